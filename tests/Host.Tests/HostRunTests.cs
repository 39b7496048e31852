/*
 * Runs the host application headless on a manual clock and checks how a run starts, counts frames
 * and ends. A probe component on the app's root counts quit and destroy calls in static fields,
 * which a test sets before the run and reads after it. A fake window supplies close requests at
 * chosen polls. Each test has its own temporary data folder, and the constructor resets the engine
 * and the probe so no counts carry over.
 */
using V3D.Engine;

namespace V3D.Host.Tests;

/// <summary>Counts the quit protocol's calls; cancels as many quits as told.</summary>
public sealed class QuitProbe : ScriptComponent
{
    /// <summary>
    /// Static because HostApp's root callback creates the component, out of the tests' reach. A
    /// QuitAtFrame of 0 means the probe never asks to quit.
    /// </summary>
    public static int Quits, Destroys, CancelQuits, QuitAtFrame;

    public static void Clear() => Quits = Destroys = CancelQuits = QuitAtFrame = 0;

    protected override void Update()
    {
        // The request repeats at each multiple: with QuitAtFrame 2, frames 2 and 4 both ask, so a
        // cancelled first quit gets a second chance.
        if (QuitAtFrame > 0 && Time.FrameCount % QuitAtFrame == 0) Application.Quit();
    }

    /// <summary>
    /// Counts the call before deciding, so cancelled quits are included in Quits.
    /// </summary>
    public override void OnApplicationQuit()
    {
        Quits++;
        if (CancelQuits > 0)
        {
            CancelQuits--;
            Application.CancelQuit();
        }
    }

    protected override void OnDestroy() => Destroys++;
}

/// <summary>
/// Polls count from 1, and a window made with no arguments never asks to close.
/// </summary>
sealed class FakeWindow(params int[] closeAtPolls) : IHostWindow
{
    public int Polls;
    public bool PollCloseRequest() => closeAtPolls.Contains(++Polls);
    public void Dispose() { }
}

public sealed class HostRunTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("v3d-data").FullName;
    readonly List<string> _errors = new();

    public HostRunTests()
    {
        EngineLoop.Reset();
        QuitProbe.Clear();
        // Only errors and exceptions are kept, so a test can demand an empty list despite ordinary
        // log lines.
        Application.LogMessageReceived += (text, _, type) => { if (type is LogType.Error or LogType.Exception) _errors.Add(text); };
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Directory.Delete(_data, true);
    }

    HostApp Start(int? frames = null)
    {
        var app = new HostApp(new HostOptions { DataDir = _data, Frames = frames, Headless = true },
            root => root.AddComponent<QuitProbe>()) { Clock = new ManualClock() };
        app.Start();
        return app;
    }

    void WriteStartScene(string json)
    {
        string dir = Directory.CreateDirectory(Path.Combine(_data, "StreamingAssets", "scenes")).FullName;
        File.WriteAllText(Path.Combine(dir, "start.json"), json);
    }

    [Fact]
    public void FrameLimitRunsQuitAndDestroyPath()
    {
        QuitProbe.CancelQuits = 1; // the frame limit ends the run all the same
        var app = Start(frames: 5);
        Assert.Equal(0, app.Run(null));
        Assert.Equal(5, app.FramesRun);
        // The quit callback ran and cancelled, but the run still ended and destroyed the probe
        // once.
        Assert.Equal(1, QuitProbe.Quits);
        Assert.Equal(1, QuitProbe.Destroys);
        Assert.True(Directory.Exists(Path.Combine(_data, "Persistent")));
        Assert.Equal(Path.Combine(_data, "StreamingAssets"), Application.StreamingAssetsPath);
        Assert.Equal(Path.Combine(_data, "Persistent"), Application.PersistentDataPath);
    }

    [Fact]
    public void CancelledCloseRequestKeepsRunning()
    {
        QuitProbe.CancelQuits = 1;
        var app = Start();
        var window = new FakeWindow(3, 6);
        Assert.Equal(0, app.Run(window));
        // Poll 3 asks to close and is cancelled; poll 6 closes before frame 6.
        Assert.Equal(6, window.Polls);
        // Each poll comes before its frame: polls 1 to 5 are each followed by a frame, the
        // cancelled one at 3 included, and poll 6 ends the run, leaving 5 frames.
        Assert.Equal(5, app.FramesRun);
        Assert.Equal(2, QuitProbe.Quits);
    }

    [Fact]
    public void ApplicationQuitIsHonouredAtEndOfFrameUnlessCancelled()
    {
        QuitProbe.QuitAtFrame = 2;
        QuitProbe.CancelQuits = 1;
        var app = Start();
        Assert.Equal(0, app.Run(new FakeWindow()));
        // The quit at frame 2 is cancelled and the one at frame 4 holds. Frame 4 is finished and
        // counted before the run stops.
        Assert.Equal(4, app.FramesRun);
        Assert.Equal(2, QuitProbe.Quits);
    }

    [Fact]
    public void StartSceneIsLoadedBesideAppRoot()
    {
        WriteStartScene("""{ "objects": [ { "name": "Cam", "tag": "MainCamera", "camera": {} }, { "name": "Box", "primitive": { "type": "Cube" } } ] }""");
        Start();
        Assert.Equal(HostApp.StartSceneName, SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.NotNull(SceneObject.Find(HostApp.RootName)?.GetComponent<QuitProbe>());
        Assert.NotNull(SceneObject.Find("Box"));
        Assert.Equal("Cam", V3D.Engine.Rendering.Camera.Main?.SceneObject.Name);
        Assert.Empty(_errors);
    }

    [Fact]
    public void BadStartSceneIsLoggedAndRunGoesOnEmpty()
    {
        // The first object is valid and the second has a number for a name. The box must be
        // missing as well, so a scene with one bad entry leaves nothing behind.
        WriteStartScene("""{ "objects": [ { "name": "Box", "primitive": { "type": "Cube" } }, { "name": 3 } ] }""");
        var app = Start(frames: 2);
        Assert.Contains(_errors, e => e.Contains("start.json") && e.Contains("objects[1].name"));
        Assert.Null(SceneObject.Find("Box"));
        Assert.Single(SceneManager.ActiveScene.GetRootObjects());
        Assert.Equal(0, app.Run(null));
        Assert.Equal(2, app.FramesRun);
    }
}
