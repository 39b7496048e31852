/*
 * Drives the root client component through boot, frames, quit, restart and logging, and checks the
 * managers through the names they leave in the harness trace. Each test builds a ClientHarness,
 * calls Boot to add the component, then Frame to step the engine; the first Frame runs the start
 * callback and the first update together. The managers are process-wide singletons, so a test
 * relies on the harness to reset them before and after it. The restart tests also follow the state
 * machine from the initial state through loading to running and back.
 */
using V3D.Engine;

namespace V3D.Client.Tests.Core;

public class AppDelegateTests
{
    private static readonly string[] StartOrder =
    {
        "AssetPathCache.Start", "UserRecord.Start", "ChatRecord.Start", "SdkHelper.Start", "UIManager.Start",
        "AssetCacheManager.Start", "AssetManager.Start", "ScriptManager.Start", "AoiManager.Start", "NetManager.Start",
        "AudioManager.Start", "GameStateMachine.Start", "VoiceManager.Start", "MicrophoneManager.Start",
        "ReplayManager.Start", "CameraManager.Start", "LODManager.Start",
    };

    /// <summary>
    /// The whole list is compared, so a traced update that is added, dropped or moved fails the
    /// test.
    /// </summary>
    private static readonly string[] FrameOrder =
    {
        "AssetManager.Update", "AssetCacheManager.Update", "AssetPathCache.Update", "GameStateMachine.Update",
        "VoiceManager.Update", "AudioManager.Update", "UIManager.Update", "CameraManager.UpdateMainCamera", "LODManager.Update",
    };

    /// <summary>
    /// This is not StartOrder reversed: NetManager starts tenth but stops first, and AssetPathCache
    /// starts first but stops thirteenth. ChatRecord and GameStateMachine start without leaving a
    /// stop entry here.
    /// </summary>
    private static readonly string[] ShutdownOrder =
    {
        "NetManager.Stop", "AoiManager.Stop", "ScriptManager.Stop", "CameraManager.Stop", "LODManager.Stop",
        "AssetCacheManager.Stop", "AssetManager.Stop", "UIManager.Stop", "SdkHelper.Stop", "UserRecord.Stop",
        "AudioManager.Stop", "VoiceManager.Stop", "AssetPathCache.Stop", "MicrophoneManager.Stop",
        "DownloadManager_GlobalCleanup", "ReplayManager.Stop",
    };

    /// <summary>
    /// The first frame has to leave the 17 start names followed by the 9 update names, with nothing
    /// between or after them.
    /// </summary>
    [Fact]
    public void StartFrameAndShutdownRunInTheirOrders()
    {
        using var h = new ClientHarness();
        h.Boot();
        h.Frame(); // start callback, then the first update
        Assert.Equal(StartOrder.Concat(FrameOrder), h.Trace);
        Assert.True(AppDelegate.Instance.IsGameStartBegin);
        Assert.True(AppDelegate.Instance.IsGameStartEnd);
        Assert.Equal(45, Application.TargetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);

        // Without the 26 earlier entries the next frame must show the updates alone, which proves
        // that start runs once.
        h.Trace.Clear();
        h.Frame();
        Assert.Equal(FrameOrder, h.Trace);

        h.Trace.Clear();
        // The component shuts down inside this call, so the trace can be compared without another
        // frame.
        EngineObject.DestroyImmediate(h.Root);
        Assert.Equal(ShutdownOrder, h.Trace);
        Assert.DoesNotContain("ChatRecord.Stop", h.Trace);
    }

    /// <summary>
    /// The subscription belongs to enabling the component, which happens in Boot, before
    /// ReplayManager.Start. Disabling may unsubscribe or enabling may check first; either keeps the
    /// count at 1, and the test rules out 2.
    /// </summary>
    [Fact]
    public void EnableBeforeStartSubscribesRecordingEventsOnceHoweverOftenItRuns()
    {
        using var h = new ClientHarness();
        h.Boot();
        Assert.Equal(1, ReplayManager.Instance.RecordEventSubscriptions);
        Assert.DoesNotContain("ReplayManager.Start", h.Trace);
        h.Client.Enabled = false;
        h.Client.Enabled = true;
        Assert.Equal(1, ReplayManager.Instance.RecordEventSubscriptions);
    }

    /// <summary>
    /// On a PC client a quit request is cancelled and handed to the script's OnPcClose until
    /// DoPcClose allows it; on other clients it passes at once and the script is not called.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PcCloseProtocol(bool isPcClient)
    {
        using var dir = new V3D.Client.Tests.Tools.TempDir();
        // The script's print ends up in the engine log, where Closes counts it; that is why
        // LogEnable is on below.
        dir.Write("scripts/app.lua", """
            local app = {}
            function app.Start() end
            function app.OnPcClose() print("app OnPcClose") end
            return app
            """);
        // DataPath is shared by the whole process. It points at the temporary folder so that the
        // relative ScriptAppPath finds the script written above.
        string oldDataPath = Application.DataPath;
        Application.DataPath = dir.Path;
        try
        {
            using var h = new ClientHarness(("IsPcClient", isPcClient ? "True" : "False"),
                ("ResRawMode", "True"), ("ScriptRawMode", "True"), ("ScriptAppPath", "scripts"), ("LogEnable", "True"));
            h.Boot();
            // Two frames are needed: the first ends in loading, the second has the scripts ready,
            // and only then can the app table receive the close call.
            h.Frame();
            h.Frame();
            int Closes() => h.Log.Count(e => e.text == "app OnPcClose");
            if (!isPcClient)
            {
                Assert.True(EngineLoop.RequestQuit()); // not cancelled
                Assert.Equal(0, Closes());
                return;
            }
            Assert.False(EngineLoop.RequestQuit()); // cancelled, reported as "OnPcClose"
            Assert.Equal(1, Closes());
            // Requests are not merged: every cancelled one calls the script again, so the count
            // goes from 1 to 2.
            Assert.False(EngineLoop.RequestQuit());
            Assert.Equal(2, Closes());
            Assert.False(AppDelegate.Instance.IsRealyQuit);
            // DoPcClose both raises the flag and asks for the quit itself. The request after it
            // passes without the script, so the count stays at 2.
            AppDelegate.Instance.DoPcClose();
            Assert.True(AppDelegate.Instance.IsRealyQuit);
            Assert.True(Application.QuitRequested);
            Assert.True(EngineLoop.RequestQuit());
            Assert.Equal(2, Closes());
        }
        finally
        {
            // ScriptAppPath is not among the keys that ResetSingletons sets back, so it is
            // restored here. The harness is already disposed by now, which lets the client shut
            // down while DataPath still names the temporary folder.
            GameConfig.SetClientConfig("ScriptAppPath", "");
            Application.DataPath = oldDataPath;
        }
    }

    /// <summary>
    /// One frame is too early for the scripts' app table, so pause, focus, low memory and quit must
    /// pass without a lookup error. LogEnable is on because both assertions read the log and would
    /// hold trivially with logging off.
    /// </summary>
    [Fact]
    public void OsEventsBeforeTheAppTableExistDoNothing()
    {
        using var h = new ClientHarness(("LogEnable", "True"));
        h.Boot();
        h.Frame();
        EngineLoop.SendPause(true);
        EngineLoop.SendFocus(false);
        EngineLoop.SendLowMemory();
        EngineLoop.RequestQuit();
        Assert.DoesNotContain(h.Log, e => e.text.Contains("Not Found"));
        Assert.DoesNotContain(h.Log, e => e.type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The harness switches logging on, so finding it off shows that the client's start did it. The
    /// count is taken after start, and then neither the native route nor LogError may add a line.
    /// </summary>
    [Fact]
    public void LogDisabledWhenLogEnableIsOff()
    {
        using var h = new ClientHarness(("LogEnable", "False"));
        h.Boot();
        h.Frame();
        Assert.False(EngineLog.Enabled);
        int before = h.Log.Count;
        AppDelegate.LogCore("from the native library");
        EngineLog.LogError("anything");
        Assert.Equal(before, h.Log.Count);
    }

    [Fact]
    public void LogEnableAddsTheLogCapture()
    {
        using var h = new ClientHarness(("LogEnable", "True"));
        h.Boot();
        h.Frame();
        Assert.True(EngineLog.Enabled);
        Assert.NotNull(h.Root.GetComponent<VLogger>());
    }

    /// <summary>
    /// Needs a harness that has not been booted. The state check at the end makes a failed start
    /// show up here and not in the restart steps that follow.
    /// </summary>
    private static void EnterRunning(ClientHarness h)
    {
        h.Boot();
        h.Frame(); // start: initial state; its update opens the database and enters loading
        h.Frame(); // loading: scripts ready, enters running
        Assert.IsType<RunningState>(GameStateMachine.Instance.CurrentState);
    }

    /// <summary>
    /// Restart raises a flag that the running state reads on its next update, so two calls before
    /// that update fold into one.
    /// </summary>
    [Fact]
    public void TwoRestartRequestsGiveOneRestart()
    {
        using var h = new ClientHarness(("ResRawMode", "True"), ("LogEnable", "True"));
        EnterRunning(h);
        AppDelegate.Instance.Restart();
        AppDelegate.Instance.Restart();
        // The trace is not cleared again, so the single ScriptManager.Stop is counted over all
        // five frames that follow.
        h.Trace.Clear();
        h.Frame(); // running sees the flag: restart state stops the managers
        Assert.IsType<RestartState>(GameStateMachine.Instance.CurrentState);
        Assert.Single(h.Trace, "ScriptManager.Stop");
        Assert.False(AppDelegate.Instance.RestartNextFrame);
        h.Frame(); // starts them again and re-enters the initial state
        Assert.IsType<InitialState>(GameStateMachine.Instance.CurrentState);
        h.Frame();
        h.Frame();
        Assert.IsType<RunningState>(GameStateMachine.Instance.CurrentState);
        h.Frame();
        Assert.IsType<RunningState>(GameStateMachine.Instance.CurrentState);
        Assert.Single(h.Trace, "ScriptManager.Stop");
        Assert.Single(h.Log, e => e.text == "V3DClient RestartState Enter!");
    }

    /// <summary>
    /// The flag raised during loading is down again once the frame has entered running, and the
    /// next frame stays there. A caller that needs the restart has to ask again in the running
    /// state.
    /// </summary>
    [Fact]
    public void RestartRequestedWhileLoadingIsLost()
    {
        using var h = new ClientHarness(("ResRawMode", "True"));
        h.Boot();
        h.Frame();
        Assert.IsType<LoadingState>(GameStateMachine.Instance.CurrentState);
        AppDelegate.Instance.Restart();
        h.Frame();
        Assert.IsType<RunningState>(GameStateMachine.Instance.CurrentState);
        Assert.False(AppDelegate.Instance.RestartNextFrame);
        h.Frame();
        Assert.IsType<RunningState>(GameStateMachine.Instance.CurrentState);
    }

    [Fact]
    public void RestartOrderStopsThenStartsOnTheNextFrame()
    {
        using var h = new ClientHarness(("ResRawMode", "True"));
        EnterRunning(h);
        AppDelegate.Instance.Restart();
        h.Trace.Clear();
        h.Frame();
        // Skips the updates that ran ahead of the state machine, then takes entries up to the
        // first update whose name does not begin with Asset, such as VoiceManager.Update. An asset
        // update inside the stop sequence would stay in the list and fail the comparison.
        var stops = h.Trace.SkipWhile(s => s != "MaterialManager.Clear").TakeWhile(s => !s.EndsWith(".Update") || s.StartsWith("Asset")).ToList();
        // A restart stops less than a shutdown: camera, LOD, voice, microphone, replay and the
        // download cleanup are left out, while the material and UI toolkit caches are cleared only
        // here.
        Assert.Equal(new[]
        {
            "MaterialManager.Clear", "NetManager.Stop", "AoiManager.Stop", "ScriptManager.Stop", "AssetCacheManager.Stop",
            "AssetManager.Stop", "UIManager.Stop", "SdkHelper.Stop", "UserRecord.Stop", "AudioManager.Stop",
            "UIToolkit.ClearCaches", "AssetPathCache.Stop",
        }, stops);
        h.Trace.Clear();
        h.Frame();
        // Updates traced in the same frame are filtered out. What remains is the first eleven
        // entries of StartOrder, then one garbage collection.
        var starts = h.Trace.Where(s => s.EndsWith(".Start") || s == "RunGC").ToList();
        Assert.Equal(new[]
        {
            "AssetPathCache.Start", "UserRecord.Start", "ChatRecord.Start", "SdkHelper.Start", "UIManager.Start",
            "AssetCacheManager.Start", "AssetManager.Start", "ScriptManager.Start", "AoiManager.Start", "NetManager.Start",
            "AudioManager.Start", "RunGC",
        }, starts);
    }
}
