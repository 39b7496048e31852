using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Assets;

namespace V3D.Bench;

/// <summary>
/// 2,000 single-asset requests over 500 bundles with dependencies, driven frame by frame until every callback
/// has come, then every request released and the bundles unloaded. The global set-up prints the frame figures
/// (frames to completion, longest frame, main-thread bytes per frame on a warm run).
/// </summary>
[MemoryDiagnoser]
public class AssetPipelineBench
{
    private AssetPipelineScenario mScenario = null!;

    [GlobalSetup]
    public void Setup()
    {
        mScenario = new AssetPipelineScenario();
        mScenario.Report(Console.Out);
    }

    [GlobalCleanup]
    public void Cleanup() => mScenario.Dispose();

    [Benchmark]
    public int TwoThousandRequests() => mScenario.Run(inline: false).Frames;
}

/// <summary>Drives a <see cref="PipelineBenchDriver"/> frame by frame over bundles written to a scratch folder.</summary>
public sealed class AssetPipelineScenario : IDisposable
{
    public const int Bundles = 500;
    public const int Requests = 2000;
    private const int AssetsPerBundle = 4;

    private readonly string mDir = Path.Combine(Path.GetTempPath(), "v3d-bench-" + Guid.NewGuid().ToString("N"));
    private readonly (int Bundle, int Asset)[] mOrder;
    // Made once, so that a wave's figures hold only what the pipeline allocates.
    private readonly string[] mBundleNames = Enumerable.Range(0, Bundles).Select(Name).ToArray();
    private readonly string[] mAssetNames = Enumerable.Range(0, AssetsPerBundle).Select(a => "a" + a).ToArray();

    public sealed record Result(int Frames, double LongestFrameMs, double LongestUpdateMs, double LongestDrainMs,
        double MeanFrameMs, double P99FrameMs, long BytesPerFrame, long PeakFrameBytes, long IdleFrameBytes, int Answered, int Gen0, int Gen1, int Gen2, long AllThreadsBytes, double PauseMs)
    {
        /// <summary>Every thread's bytes from the first request to the end of the release.</summary>
        public long WaveBytes { get; set; }
    }

    public AssetPipelineScenario()
    {
        Directory.CreateDirectory(mDir);
        for (int i = 0; i < Bundles; i++)
        {
            var w = new BundleWriter(Name(i));
            for (int a = 0; a < AssetsPerBundle; a++)
                w.Add("a" + a, AssetKind.Text, Encoding.UTF8.GetBytes(new string((char)('a' + a), 256)));
            w.WriteFile(Path.Combine(mDir, Name(i) + ".bin"), new byte[i % 7 * 16]);
        }
        var rng = new Random(1234);
        mOrder = new (int, int)[Requests];
        for (int r = 0; r < Requests; r++)
            mOrder[r] = (r % Bundles, r / Bundles % AssetsPerBundle);
        rng.Shuffle(mOrder);
    }

    private static string Name(int i) => $"b{i:D3}.bundle";

    /// <summary>Up to two dependencies on lower-numbered bundles: a chain within groups of five and a hub per ten.</summary>
    private static IEnumerable<string> Dependencies(int i)
    {
        if (i % 5 != 0)
            yield return Name(i - 1);
        int hub = i / 10 * 10;
        if (i >= 10 && i % 10 != 0 && hub != i - 1)
            yield return Name(hub);
    }

    /// <summary>When set, sampled only over the frames before every callback has come.</summary>
    public AllocationProfile? Profile { get; set; }

    /// <summary>Profiles the requests and the release at the end of a wave instead of its frames.</summary>
    public bool ProfileOutsideFrames;

    public int PeakFrame;
    public int ProfileFrame = -1;
    public long PeakUpdate;

    private ManualClock? mClock;
    private PipelineBenchDriver? mDriver;

    /// <summary>
    /// One wave of requests. With <paramref name="keepManager"/> the manager, its records and pools stay from the
    /// wave before (a client in play); otherwise the wave starts on a new manager and stops it at the end.
    /// </summary>
    public Result Run(bool inline, bool keepManager = false)
    {
        if (!keepManager || mDriver == null)
            SetUp(inline);
        var clock = mClock!;
        var driver = mDriver!;
        var manager = AssetManager.Instance;

        if (Profile != null && ProfileOutsideFrames) Profile.On = true;
        long waveStart = GC.GetTotalAllocatedBytes(true);
        int answered = 0;
        Action<int, bool> done = (_, ok) => answered += ok ? 1 : 0;
        var ids = new int[Requests];
        for (int r = 0; r < Requests; r++)
            ids[r] = manager.LoadAssetAsync(mBundleNames[mOrder[r].Bundle], mAssetNames[mOrder[r].Asset], false, done);

        if (Profile != null && ProfileOutsideFrames) Profile.On = false;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long allBefore = GC.GetTotalAllocatedBytes(true);
        var pauseBefore = GC.GetTotalPauseDuration();
        int frames = 0;
        double longest = 0, total = 0;
        long bytes = 0, peakBytes = 0;
        var sw = new Stopwatch();
        driver.UpdateMs = 0;
        driver.LongestUpdateMs = 0;
        double longestDrain = 0;
        var frameMs = new List<double>(1024);
        while (answered < Requests && frames < 100_000)
        {
            clock.Advance(1.0 / 60);
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (Profile != null && !ProfileOutsideFrames && (frames == ProfileFrame || ProfileFrame < 0)) Profile.On = true;
            sw.Restart();
            EngineLoop.Step();
            if (Profile != null && !ProfileOutsideFrames && (frames == ProfileFrame || ProfileFrame < 0)) Profile.On = false;
            sw.Stop();
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            double ms = sw.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, ms);
            longestDrain = Math.Max(longestDrain, ms - driver.UpdateMs);
            total += ms;
            bytes += frameBytes;
            if (frameBytes > peakBytes) { peakBytes = frameBytes; PeakFrame = frames; PeakUpdate = driver.UpdateBytes; }
            frameMs.Add(ms);
        }

        long allThreads = GC.GetTotalAllocatedBytes(true) - allBefore;
        double pauseMs = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
        gen0 = GC.CollectionCount(0) - gen0;
        gen1 = GC.CollectionCount(1) - gen1;
        gen2 = GC.CollectionCount(2) - gen2;

        // One idle frame once everything has been answered.
        clock.Advance(1.0 / 60);
        long idleBefore = GC.GetAllocatedBytesForCurrentThread();
        EngineLoop.Step();
        long idle = GC.GetAllocatedBytesForCurrentThread() - idleBefore;

        frameMs.Sort();
        double p99 = frameMs.Count > 0 ? frameMs[(int)(frameMs.Count * 0.99)] : 0;
        var result = new Result(frames, longest, driver.LongestUpdateMs, longestDrain, total / Math.Max(1, frames), p99,
            bytes / Math.Max(1, frames), peakBytes, idle, answered, gen0, gen1, gen2, allThreads, pauseMs);

        if (Profile != null && ProfileOutsideFrames) Profile.On = true;
        foreach (var id in ids)
            manager.UnLoad(id);
        for (int f = 0; f < 1000 && (manager.GetWaitTaskNum() > 0 || AssetJobs.InFlight > 0 || AssetJobs.Waiting > 0); f++)
        {
            clock.Advance(1.0 / 60);
            EngineLoop.Step();
        }
        if (Profile != null && ProfileOutsideFrames) Profile.On = false;
        result.WaveBytes = GC.GetTotalAllocatedBytes(true) - waveStart;
        if (!keepManager)
            TearDown();
        return result;
    }

    private void SetUp(bool inline)
    {
        EngineLoop.Reset();
        var clock = new ManualClock();
        Time.SetClock(clock);
        EngineLog.Enabled = false;
        AssetJobs.RunInline = inline;
        AssetJobs.BudgetClock = new SystemClock();
        GameConfig.SetClientConfig("ResRawMode", "False");
        AssetManager.DestroyInstance();
        AssetPathCache.DestroyInstance();
        var paths = AssetPathCache.Instance;
        paths.Start();
        for (int i = 0; i < Bundles; i++)
            paths.SetCacheItem(new AssetPathCache.PathCacheItem
            {
                bundleName = Name(i), fileName = Name(i) + ".bin", bundlePath = Path.Combine(mDir, Name(i) + ".bin"),
                prefixBytesCount = i % 7 * 16, crc = "1",
            });
        var manager = AssetManager.Instance;
        manager.Start();
        for (int i = 0; i < Bundles; i++)
            manager.AddDependency(Name(i), Dependencies(i).ToList());
        mDriver = new SceneObject("_Bench").AddComponent<PipelineBenchDriver>();
        AppInterface.StartRoutine = mDriver.StartRoutine;
        mClock = clock;
    }

    private void TearDown()
    {
        AssetManager.Instance.Stop(false);
        AppInterface.StartRoutine = null;
        AssetJobs.WaitForWorkers();
        EngineLoop.Reset();
        AssetJobs.RunInline = false;
        mDriver = null;
        mClock = null;
    }

    /// <summary>
    /// With jobs inline and on worker threads: a cold run, then <paramref name="waves"/> waves each on a new
    /// manager, then as many on one manager kept between them; each group ends with how many waves saw a collection.
    /// </summary>
    public void Report(TextWriter output, int waves = 3)
    {
        foreach (bool inline in new[] { true, false })
        {
            Run(inline); // cold: JIT, pools and file cache
            foreach (bool keep in new[] { false, true })
            {
                output.WriteLine($"asset pipeline, {(inline ? "jobs inline" : "worker threads")}, {Requests} requests over {Bundles} bundles, " +
                    (keep ? "waves on one manager (after a first wave):" : "each wave on a new manager:"));
                if (keep) Run(inline, keepManager: true);
                int collected = 0;
                double longestPause = 0;
                for (int i = 0; i < waves; i++)
                {
                    var r = Run(inline, keep);
                    if (r.Gen0 > 0) collected++;
                    longestPause = Math.Max(longestPause, r.PauseMs);
                    output.WriteLine($"  {r.Answered} answered in {r.Frames} frames; longest frame {r.LongestFrameMs:F2} ms " +
                        $"(asset manager update {r.LongestUpdateMs:F2} ms, engine hand-back {r.LongestDrainMs:F2} ms), " +
                        $"99th percentile {r.P99FrameMs:F2} ms, mean {r.MeanFrameMs:F2} ms; main-thread bytes per frame {r.BytesPerFrame} " +
                        $"(peak {r.PeakFrameBytes} in frame {PeakFrame}, of it {PeakUpdate} in the manager's update), {r.BytesPerFrame * r.Frames / Requests} per request, " +
                        $"idle frame {r.IdleFrameBytes}; all threads {r.AllThreadsBytes / 1024} KB in its frames, {r.WaveBytes / 1024} KB with the requests and the release; collections gen0/1/2 {r.Gen0}/{r.Gen1}/{r.Gen2}" +
                        (r.PauseMs > 0 ? $", paused {r.PauseMs:F1} ms" : ""));
                }
                output.WriteLine($"  {collected} of {waves} waves saw a collection" + (collected > 0 ? $" (longest pause {longestPause:F1} ms)" : ""));
                if (keep) TearDown();
            }
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }
}

/// <summary>Runs the asset manager's Update in the frame's Update phase and times it.</summary>
public sealed class PipelineBenchDriver : ScriptComponent
{
    private readonly Stopwatch mWatch = new();
    public double UpdateMs;
    public double LongestUpdateMs;
    public long UpdateBytes;

    protected override void Update()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        mWatch.Restart();
        AssetManager.Instance.Update();
        mWatch.Stop();
        UpdateBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        UpdateMs = mWatch.Elapsed.TotalMilliseconds;
        LongestUpdateMs = Math.Max(LongestUpdateMs, UpdateMs);
    }
}
