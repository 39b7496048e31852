/*
 * Measures the asset database and the download module against scratch folders that
 * DownloadBenchFolders creates and removes. The path cache is a shared singleton: each Setup fills
 * it, and the benchmarks then read or reopen it, so it must be initialised before any comparison
 * starts. Work started on other threads is awaited by polling a finish flag, and results are read
 * only after that. The download benchmark also pumps the manager's Update itself, as no engine
 * loop runs here.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Native;
using V3D.Tests.Download;

namespace V3D.Bench;

/// <summary>Scratch engine folders and a cache-only user store for the asset database.</summary>
public sealed class DownloadBenchFolders : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps runs from sharing or deleting one another's files.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "v3d-bench-" + Guid.NewGuid().ToString("N"));

    public DownloadBenchFolders()
    {
        EngineLoop.Reset();
        Time.SetClock(new ManualClock());
        EngineLog.Enabled = false;
        // Both application paths are set before the cache's roots are asked for below, so that the
        // folders are made under Root.
        Application.StreamingAssetsPath = Path.Combine(Root, "StreamingAssets");
        Application.PersistentDataPath = Path.Combine(Root, "Persistent");
        Directory.CreateDirectory(AssetPathCache.StreamingRoot);
        Directory.CreateDirectory(AssetPathCache.PersistentRoot);
    }

    public void Dispose()
    {
        // The cache is stopped before the delete because it keeps the database file open for
        // appending.
        AssetPathCache.Instance.Stop();
        // An IOException leaves the scratch folder behind instead of failing the run; other
        // exceptions still pass through.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// The asset database: opening a device database of 100,000 lines (the start-up thread reads and applies it,
/// the main thread opens the file for appending), and comparing a server file list of 50,000 lines (half of
/// them up to date) with it on the comparison thread.
/// </summary>
[MemoryDiagnoser]
public class AssetDatabaseBench
{
    public const int DatabaseLines = 100_000;
    public const int ServerLines = 50_000;

    private DownloadBenchFolders mFolders = null!;
    private string mServerList = "";

    [GlobalSetup]
    public void Setup()
    {
        mFolders = new DownloadBenchFolders();
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The recorded time and the file name from GetDBPath must carry the same value, since the
        // record is what ties the cache to this file.
        UserRecord.Instance.SetString(AssetPathCache.DBTimeKey, now.ToString(CultureInfo.InvariantCulture));
        var db = new StringBuilder();
        // Names repeat after 60,000 lines, so bundle/5.ab comes at i = 5 and again at i = 60005
        // with another file name and number. Loading therefore has to deal with 40,000 repeated
        // names as well as new ones.
        for (int i = 0; i < DatabaseLines; i++)
            db.Append(CultureInfo.InvariantCulture, $"bundle/{i % 60000}.ab|bundle/{i % 60000}-{i}.ab|{1000000 + i}|0|{i % 3}\n");
        File.WriteAllText(AssetPathCache.GetDBPath(now), db.ToString());

        // Loads the file just written. The next line needs the map, and so do the other two
        // benchmarks, which do not open the database themselves.
        OpenDatabase();
        var crcs = AssetPathCache.Instance.GetAllFileCrc();
        var list = new StringBuilder();
        for (int i = 0; i < ServerLines; i++)
        {
            string name = $"bundle/{i}.ab";
            // Even entries copy the device's checksum and count as up to date. Odd ones get
            // 4,000,000,000 + i, which still fits in 32 bits (at most 4,000,049,999) and lies far
            // above the 1,000,000 to 1,099,999 written to the database, so it cannot match by
            // chance.
            string crc = i % 2 == 0 && crcs.TryGetValue(name, out var c) ? c! : (4000000000UL + (ulong)i).ToString(CultureInfo.InvariantCulture);
            list.Append(CultureInfo.InvariantCulture, $"{name}|{name}|{100000 + i}|{crc}|0|{i % 3}\n");
        }
        mServerList = list.ToString();
    }

    [GlobalCleanup]
    public void Cleanup() => mFolders.Dispose();

    [Benchmark]
    public int OpenDatabase()
    {
        var cache = AssetPathCache.Instance;
        // Stopping first lets the same singleton be opened again on each call.
        cache.Stop();
        cache.Start();
        cache.StartInitCache();
        var spin = new SpinWait();
        // OpenDB must wait until the start-up thread has finished reading and applying the file.
        while (!cache.IsInitFinish())
            spin.SpinOnce();
        cache.OpenDB();
        return cache.GetPathCacheMap().Count;
    }

    /// <summary>The floor: a plain single-threaded parse and compare of the same list against the same map.</summary>
    [Benchmark(Baseline = true)]
    public int PlainParseAndCompare()
    {
        var local = AssetPathCache.Instance.GetPathCacheMap();
        var outdated = new List<string>();
        foreach (var line in mServerList.Split('\n'))
        {
            var f = line.Split('|');
            // The list ends with a newline, so Split yields a last empty line; it has one field
            // instead of six and is skipped here.
            if (f.Length != 6 || !int.TryParse(f[5], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) continue;
            // Entries with an equal checksum leave before the three number checks below, so only
            // changed or unknown bundles pay for them.
            if (local.TryGetValue(f[0], out var item) && item.crc == f[3]) continue;
            if (!long.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out _)
                || !ulong.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out _)
                || !int.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out _)) continue;
            outdated.Add(f[0]);
        }
        return outdated.Count;
    }

    [Benchmark]
    public int CompareServerList()
    {
        // A new manager for each call starts without results from the call before.
        var manager = new AssetDownloadManager();
        manager.StartCompareFileList(mServerList);
        var spin = new SpinWait();
        while (!manager.IsCompaireFileListFinish())
            spin.SpinOnce();
        // The comparison is stopped before its list is read, and the count returned keeps the
        // result in use.
        manager.StopCompareFileList();
        return manager.GetPriorityDownloadList(out _).Count;
    }
}

/// <summary>
/// Download throughput against nginx on the loopback address: 16 signed bundles of 4 MiB each, fetched by the
/// two worker threads of the download module, checked (size, CRC, signature), renamed into place and recorded
/// in the asset database. One operation is the whole set; throughput = 64 MiB / time per operation.
/// </summary>
public class DownloadThroughputBench
{
    public const int Bundles = 16;
    /// <summary>
    /// This is the payload size, 4,194,304 bytes; sixteen of them make the 64 MiB of one operation.
    /// The finished bundle is larger by its container, so the list below takes its length from the
    /// built bytes.
    /// </summary>
    public const int BundleBytes = 4 << 20;

    private DownloadBenchFolders mFolders = null!;
    private DownloadServer mServer = null!;
    private string mServerList = "";

    [GlobalSetup]
    public void Setup()
    {
        mFolders = new DownloadBenchFolders();
        mServer = new DownloadServer();
        using var key = DownloadSignature.CreateKey();
        // The client gets only the public half; the private key signs the bundles below and is
        // disposed when Setup ends.
        GameConfig.SetClientConfig(AssetSignature.PublicKeyConfig, DownloadSignature.ExportPublicKey(key));
        GameConfig.SetServerConfig("res_url", mServer.BaseUrl);
        AssetDownloadManager.GlobalInit();
        var list = new StringBuilder();
        var payload = new byte[BundleBytes];
        for (int i = 0; i < Bundles; i++)
        {
            // Seeding with the index gives each bundle different content that is the same on every
            // run.
            new Random(i).NextBytes(payload);
            var w = new BundleWriter($"big{i}.ab");
            w.Add("data", AssetKind.Text, payload);
            var bytes = w.ToArray();
            string file = $"big/{i}.ab";
            mServer.Put("android/" + file, bytes);
            // The signature covers the bundle name as well as the bytes, so the name here must
            // equal the first field of the list line.
            mServer.Put("android/" + file + DownloadSignature.Extension, DownloadSignature.Sign(key, $"big{i}.ab", bytes));
            // The list holds the path without the android/ prefix under which the server stores
            // the file.
            list.Append(CultureInfo.InvariantCulture, $"big{i}.ab|{file}|{bytes.Length}|{Crc32.Compute(bytes)}|0|0\n");
        }
        mServerList = list.ToString();
        AssetPathCache.Instance.Start();
        AssetPathCache.Instance.StartInitCache();
        AssetPathCache.Instance.OpenDB();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mServer.Dispose();
        mFolders.Dispose();
        AssetDownloadManager.GlobalCleanUp();
    }

    [Benchmark]
    public int DownloadSixtyFourMiB()
    {
        // The previous operation's downloads count as changed again.
        for (int i = 0; i < Bundles; i++)
            AssetPathCache.Instance.ResetDBCache($"big{i}.ab");
        var manager = new AssetDownloadManager();
        manager.Start();
        manager.StartCompareFileList(mServerList);
        var spin = new SpinWait();
        // Downloads are requested by name, so the comparison must have taken in the list first.
        while (!manager.IsCompaireFileListFinish())
            spin.SpinOnce();
        var items = new List<AssetDownloadInfo>();
        for (int i = 0; i < Bundles; i++)
            items.Add(manager.StartDownload($"big{i}.ab")!);
        // Finished covers failed downloads too, so the loop ends either way and success is counted
        // afterwards. The 1 ms sleep leaves the processor to the workers, at the price of noticing
        // the end slightly late.
        while (items.Exists(item => !item.IsFinish))
        {
            manager.Update();
            Thread.Sleep(1);
        }
        manager.Stop();
        int ok = items.Count(item => item.IsSuccess);
        // Throwing keeps an operation with failed downloads from being reported as a fast one.
        if (ok != Bundles)
            throw new InvalidOperationException($"{Bundles - ok} downloads failed");
        return ok;
    }
}
