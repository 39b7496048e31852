using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using V3D.Lua.Native;

namespace V3D.Client;

/// <summary>
/// Prepares, on a background thread, the libraries the first frames of start-up use (the record stores'
/// database engine, JSON, the HTTP stack, signature checks, the Lua library, the archive reader): their code is
/// loaded and their first-use set-up done while the main thread is busy with the rest, instead of in turn on
/// it. Nothing it does is visible: a failure only leaves that work to the main thread.
/// </summary>
public static class StartupWarmup
{
    private static int sStarted;

    public static void Begin()
    {
        if (Interlocked.Exchange(ref sStarted, 1) != 0)
            return;
        new Thread(Run) { IsBackground = true, Name = "start-up warm-up" }.Start();
    }

    private static void Run()
    {
        Try(static () =>
        {
            using var db = new SqliteConnection("Data Source=:memory:");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "CREATE TABLE t (k TEXT PRIMARY KEY, v TEXT); INSERT INTO t VALUES ('a', 'b'); SELECT v FROM t WHERE k = 'a';";
            cmd.ExecuteScalar();
        });
        Try(static () =>
        {
            using var doc = JsonDocument.Parse("""{ "a": [1, 2.5, "c", true, null], "b": { "c": "d" } }""");
            foreach (var p in doc.RootElement.EnumerateObject()) _ = p.Value.ValueKind;
        });
        Try(static () =>
        {
            using var http = new HttpClient();
            _ = http.Timeout;
        });
        Try(static () =>
        {
            using var ec = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            byte[] data = [1, 2, 3];
            ec.VerifyData(data, ec.SignData(data, HashAlgorithmName.SHA256), HashAlgorithmName.SHA256);
        });
        Try(static () =>
        {
            IntPtr L = LuaApi.luaL_newstate();
            if (L != IntPtr.Zero) LuaApi.lua_close(L);
        });
        Try(static () =>
        {
            using var zip = new MemoryStream();
            using (var z = new ICSharpCode.SharpZipLib.Zip.ZipOutputStream(zip) { IsStreamOwner = false })
            {
                z.PutNextEntry(new ICSharpCode.SharpZipLib.Zip.ZipEntry("a"));
                z.WriteByte(1);
            }
            zip.Position = 0;
            using var read = new ICSharpCode.SharpZipLib.Zip.ZipFile(zip);
            _ = read.Count;
        });
    }

    private static void Try(Action step)
    {
        try { step(); }
        catch (Exception) { /* the main thread does this work itself */ }
    }
}
