using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Tests.Shared;

namespace V3D.Client.Tests.Assets;

/// <summary>Runs the asset manager's Update from the frame's Update phase, and the routines of its operates.</summary>
public sealed class PipelineDriver : ScriptComponent
{
    public Action? BeforeUpdate;

    protected override void Update()
    {
        BeforeUpdate?.Invoke();
        AssetManager.Instance.Update();
    }
}

/// <summary>
/// A fresh engine world and asset manager; asset jobs run inline so results arrive exactly at the next frame;
/// both budgets read <see cref="Budget"/>, which only moves when a test moves it.
/// </summary>
internal sealed class AssetHarness : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly ManualClock Budget = new();
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "v3d-am-" + Guid.NewGuid().ToString("N"));
    public readonly List<(string Text, LogType Type)> Log = new();
    public readonly List<(int Frame, int Id, bool Success)> Answers = new();
    public PipelineDriver Driver = null!;
    private readonly string mPersistent = Application.PersistentDataPath;
    private readonly string mStreaming = Application.StreamingAssetsPath;
    private readonly string mResUrl = GameConfig.GetServerConfig("res_url");
    // Downloads go to a peer that takes the connection and never answers, so the real transfer stays
    // in flight while a test drives the download results by hand.
    private readonly System.Net.Sockets.TcpListener mSilentPeer = new(System.Net.IPAddress.Loopback, 0);

    public AssetHarness(bool resourceMode = false)
    {
        EngineLoop.Reset();
        mSilentPeer.Start();
        GameConfig.SetServerConfig("res_url", $"http://127.0.0.1:{((System.Net.IPEndPoint)mSilentPeer.LocalEndpoint).Port}/");
        Time.SetClock(Clock);
        EngineLog.WriteToConsole = false;
        AssetJobs.RunInline = true;
        AssetJobs.BudgetClock = Budget;
        Directory.CreateDirectory(Dir);
        Resources.ProjectFolder = Dir;
        Application.LogMessageReceived += OnLog;
        AssetManager.DestroyInstance();
        AssetPathCache.DestroyInstance();
        AssetPathCache.Instance.Start();
        AssetBundleInfo.sAssetBundleNum = 0;
        AssetPathCache.Instance.StartInitCache();
        GameConfig.SetClientConfig("ResRawMode", resourceMode ? "True" : "False");
        Manager.BudgetClock = Budget;
        Manager.Start();
        var root = new SceneObject("_Pipeline");
        Driver = root.AddComponent<PipelineDriver>();
        AppInterface.StartRoutine = Driver.StartRoutine;
        AppInterface.StopRoutine = Driver.StopRoutine;
    }

    public AssetManager Manager => AssetManager.Instance;

    public int Frame => Time.FrameCount;

    /// <summary>A callback that notes the frame it ran in.</summary>
    public Action<int, bool> Note => (id, ok) => Answers.Add((Frame, id, ok));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 30);
            EngineLoop.Step();
        }
    }

    /// <summary>Writes a bundle file and points the path cache at it.</summary>
    public string Bundle(string name, Action<BundleWriter> fill, int prefix = 0)
    {
        var w = new BundleWriter(name);
        fill(w);
        string file = Path.Combine(Dir, name + ".bin");
        w.WriteFile(file, new byte[prefix]);
        AssetPathCache.Instance.SetCacheItem(new AssetPathCache.PathCacheItem
        {
            bundleName = name, fileName = name + ".bin", bundlePath = file, prefixBytesCount = prefix, crc = "1",
        });
        return file;
    }

    /// <summary>A bundle with text assets of the given names (their text is the name).</summary>
    public string TextBundle(string name, params string[] assets) =>
        Bundle(name, w =>
        {
            foreach (var a in assets)
                w.Add(a, AssetKind.Text, Encoding.UTF8.GetBytes(a));
        });

    public void Depend(string bundle, params string[] deps) => Assert.True(Manager.AddDependency(bundle, deps.ToList()));

    public AssetBundleInfo Info(string bundle) => Manager.GetBundleInfo(bundle);

    private void OnLog(string text, string stack, LogType type) => Log.Add((text, type));

    public static byte[] Png(int w, int h) =>
        TestPng.Encode(w, h, (x, y) => ((byte)(x * 40), (byte)(y * 40), 200, 255));

    public void Dispose()
    {
        Application.LogMessageReceived -= OnLog;
        Application.PersistentDataPath = mPersistent;
        Application.StreamingAssetsPath = mStreaming;
        AppInterface.StartRoutine = null;
        AppInterface.StopRoutine = null;
        Manager.Stop(false);
        mSilentPeer.Stop();
        GameConfig.SetServerConfig("res_url", mResUrl);
        EngineLoop.Reset();
        AssetJobs.RunInline = false;
        AssetJobs.BudgetClock = new SystemClock();
        AssetManager.DestroyInstance();
        AssetPathCache.DestroyInstance();
        GameConfig.SetClientConfig("ResRawMode", "False");
        AssetTask.ResetTaskNum();
        AssetBundleInfo.sAssetBundleNum = 0;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
