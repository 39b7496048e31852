using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace V3D.Client;

/// <summary>
/// Prepares, on a background thread, the two libraries whose first use costs the first frame most: the record
/// stores' database engine (assemblies, native library, first connection) and the signature checks' crypto
/// library (the download manager imports its key), while the main thread starts the engine and reads the
/// configuration. Nothing it does is visible: a failure only leaves that work to the main thread.
/// </summary>
public static class StartupWarmup
{
    private static int sStarted;

    public static void Begin()
    {
        if (Interlocked.Exchange(ref sStarted, 1) != 0)
            return;
        new Thread(WarmJson) { IsBackground = true, Name = "start-up warm-up" }.Start();
        new Thread(Run) { IsBackground = true, Name = "start-up warm-up" }.Start();
    }

    private static void WarmJson()
    {
        try
        {
            var node = System.Text.Json.Nodes.JsonNode.Parse("""{"a":[{"t":1.5,"b":true}],"s":"x"}""");
            _ = node?["a"]?[0]?["t"]?.GetValue<double>();
        }
        catch (Exception)
        {
            // The main thread does this set-up itself.
        }
    }

    private static void Run()
    {
        try
        {
            using var db = new SqliteConnection("Data Source=:memory:");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "CREATE TABLE t (k TEXT PRIMARY KEY, v TEXT); INSERT INTO t VALUES ('a', 'b'); SELECT v FROM t WHERE k = 'a';";
            cmd.ExecuteScalar();
            using var ec = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            byte[] data = [1, 2, 3];
            ec.VerifyData(data, ec.SignData(data, HashAlgorithmName.SHA256), HashAlgorithmName.SHA256);
        }
        catch (Exception)
        {
            // The main thread does this set-up itself.
        }
    }
}
