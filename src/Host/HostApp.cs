using System.Diagnostics;
using V3D.Engine;

namespace V3D.Host;

/// <summary>Start-up, frame loop and shut-down of the client, with a window or headless.</summary>
public sealed class HostApp
{
    public const string RootName = "_AppRoot";
    public const string StartSceneName = "start";
    const long MaxSceneBytes = 16 << 20;

    readonly HostOptions _options;
    readonly Action<SceneObject>? _addRootComponents;

    /// <param name="addRootComponents">Adds the client's root components to "_AppRoot".</param>
    public HostApp(HostOptions options, Action<SceneObject>? addRootComponents = null)
    {
        _options = options;
        _addRootComponents = addRootComponents;
    }

    /// <summary>The clock of the run; a system clock unless a caller sets another before Run.</summary>
    public IClock Clock { get; set; } = new SystemClock();

    /// <summary>The host activity with the publisher's service, made current by Start.</summary>
    public V3D.Sdk.SimulatedDevice? Device { get; private set; }

    /// <summary>
    /// While this says true (the client before its game runs), a headless frame ends its wait early when
    /// background asset work hands a result back, so start-up steps do not each wait out a whole frame.
    /// </summary>
    public Func<bool>? WakeForResults { get; set; }

    /// <summary>While this says true (start-up work that waits only for the next frame), a headless frame does not wait.</summary>
    public Func<bool>? NextFrameNow { get; set; }

    /// <summary>Frames stepped so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Sets up the engine and the start scene; call after the window (if any) has set the screen size.</summary>
    public void Start()
    {
        string data = _options.ResolveDataDir();
        // The camera's pictures decode on a worker while the engine starts; the devices are set in their place below.
        var camera = Task.Run(() => _options.LoadCamera(data));
        Application.StreamingAssetsPath = Path.Combine(data, "StreamingAssets");
        Application.PersistentDataPath = Path.Combine(data, "Persistent");
        Application.DataPath = data;
        // Resource mode reads DATA/Assets/Resources.
        V3D.Engine.Assets.Resources.ProjectFolder = data;
        Directory.CreateDirectory(Application.PersistentDataPath);
        Time.SetClock(Clock);
        V3D.Engine.Audio.Microphone.SetDevices(_options.Microphone is { } mic ? [mic] : []);
        Device ??= new V3D.Sdk.SimulatedDevice(Application.PersistentDataPath, RootName);
        V3D.Sdk.Voice.VoiceEngine.Configure(Path.Combine(data, "voice_service.json"));
        var (device, warning) = camera.GetAwaiter().GetResult();
        if (warning != null) EngineLog.LogWarning(warning);
        V3D.Engine.Rendering.DeviceCameras.SetDevices(device is { } c ? [c] : []);

        SceneManager.LoadScene(SceneManager.CreateScene(StartSceneName), additive: false);
        var root = new SceneObject(RootName);
        _addRootComponents?.Invoke(root);

        string startScene = Path.Combine(Application.StreamingAssetsPath, "scenes", "start.json");
        if (File.Exists(startScene)) LoadScene(startScene);
    }

    static void LoadScene(string path)
    {
        try
        {
            if (new FileInfo(path).Length > MaxSceneBytes)
                throw new FormatException($"larger than {MaxSceneBytes} bytes");
            SceneDocument.Load(File.ReadAllText(path));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"scene \"{path}\" not loaded: {e.Message}");
        }
    }

    /// <summary>Runs frames until a quit that nobody cancels, or until --frames; returns the exit code.</summary>
    public int Run(IHostWindow? window)
    {
        // Headless frames keep the target frame rate, also with --frames: work on other threads
        // (bundle reads, downloads) takes the real time it takes, as in a window.
        var pacer = window == null ? Stopwatch.StartNew() : null;
        long nextTick = 0;
        while (true)
        {
            if (window != null && window.PollCloseRequest() && EngineLoop.RequestQuit()) break;

            EngineLoop.Step();
            FramesRun++;

            if (Application.QuitRequested && EngineLoop.RequestQuit()) break;
            if (_options.Frames is int max && FramesRun >= max)
            {
                // The frame limit ends the run whatever OnApplicationQuit says.
                EngineLoop.RequestQuit();
                break;
            }
            if (pacer == null) continue;
            if (NextFrameNow?.Invoke() == true) nextTick = pacer.ElapsedTicks;
            else nextTick = Pace(pacer, nextTick, WakeForResults?.Invoke() ?? false);
        }
        EngineLoop.Shutdown();
        Device?.Dispose();
        Device = null;
        return 0;
    }

    /// <summary>
    /// Sleeps until the next frame of the target frame rate (60 when none is set); with <paramref name="wake"/>,
    /// only until a background result waits, the frames after it keeping the rate from then on.
    /// </summary>
    static long Pace(Stopwatch clock, long nextTick, bool wake)
    {
        int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
        long period = Stopwatch.Frequency / fps;
        long now = clock.ElapsedTicks;
        nextTick = Math.Max(nextTick + period, now - period);
        long wait = nextTick - now;
        if (wait <= 0) return nextTick;
        var timeout = TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency);
        if (!wake)
        {
            Thread.Sleep(timeout);
            return nextTick;
        }
        return V3D.Engine.Assets.AssetJobs.WaitForResult(timeout) ? clock.ElapsedTicks : nextTick;
    }
}
