using V3D.Client.Tests.Tools;
using V3D.Engine;
using V3D.Native;
using V3D.Pack.FileLists;

namespace V3D.Client.Tests.Download;

/// <summary>
/// A fresh engine world whose streaming-assets and writable folders are temporary, a user store that lives in
/// its cache only, and a settable wall clock (seconds since 1970) for the asset database.
/// </summary>
internal sealed class AssetFolders : IDisposable
{
    public readonly TempDir Dir = new();
    public readonly ManualClock Clock = new();
    public readonly LogCapture Log;
    public long Now = 1_700_000_000;
    private readonly string mOldStreaming = Application.StreamingAssetsPath;
    private readonly string mOldPersistent = Application.PersistentDataPath;

    public AssetFolders()
    {
        EngineLoop.Reset();
        Time.SetClock(Clock);
        EngineLog.Enabled = true;
        EngineLog.WriteToConsole = false;
        // The stores' folder is fixed on first use; it must not become this test's temporary folder.
        _ = AssetConfig.PersistentDataPath;
        Application.StreamingAssetsPath = Dir["StreamingAssets"];
        Application.PersistentDataPath = Dir["Persistent"];
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Persistent);
        UserRecord.DestroyInstance();
        AssetPathCache.DestroyInstance();
        AssetPathCache.UnixTimeNow = () => Now;
        GameToolDll.GameTool_SetLoggerFunc(AppDelegate.LogCore);
        Log = new LogCapture();
    }

    public string Streaming => AssetPathCache.StreamingRoot;

    public string Persistent => AssetPathCache.PersistentRoot;

    public AssetPathCache Cache => AssetPathCache.Instance;

    public IEnumerable<string> Lines => Log.Entries.Select(e => e.Text);

    /// <summary>Writes the packaged file list the packer makes for these entries.</summary>
    public void Packaged(int seed, params FileListEntry[] entries) =>
        File.WriteAllBytes(Streaming + AssetPathCache.FileListName, FileListPacker.EncodePackagedList(seed, entries));

    public static FileListEntry Entry(string bundle, string file, ulong crc, int prefix = 0, int priority = 0, long size = 10) =>
        new(bundle, file, size, crc, prefix, priority);

    public void Frame()
    {
        Clock.Advance(1.0 / 45);
        EngineLoop.Step();
    }

    /// <summary>Steps frames (without moving the clock) until the condition holds; bounded.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        for (int i = 0; i < 20000 && !condition(); i++)
        {
            EngineLoop.Step();
            if (!condition()) Thread.Sleep(1);
        }
        Assert.True(condition(), "timed out waiting for " + what);
        EngineLoop.Step();
    }

    /// <summary>The start-up of the initial state: both sources read, the database open.</summary>
    public AssetPathCache Boot()
    {
        Cache.Start();
        Cache.StartInitCache();
        WaitFor(Cache.IsInitFinish, "the asset database");
        Cache.OpenDB();
        return Cache;
    }

    /// <summary>The restart state's stop and start, then start-up again.</summary>
    public AssetPathCache Restart()
    {
        Cache.Stop();
        return Boot();
    }

    public string DBPath(long time) => AssetPathCache.GetDBPath(time);

    public long StoredTime => long.Parse(UserRecord.Instance.GetString(AssetPathCache.DBTimeKey, "-1"));

    public void Dispose()
    {
        Log.Dispose();
        AssetPathCache.Instance.Stop();
        AssetPathCache.DestroyInstance();
        UserRecord.DestroyInstance();
        AssetPathCache.UnixTimeNow = static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        GameToolDll.GameTool_SetLoggerFunc(null);
        Application.StreamingAssetsPath = mOldStreaming;
        Application.PersistentDataPath = mOldPersistent;
        EngineLog.WriteToConsole = true;
        EngineLoop.Reset();
        Dir.Dispose();
    }
}
