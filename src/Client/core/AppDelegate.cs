/*
 * Runs the client's life cycle: configuration and logging come up first, then the managers start,
 * tick once per Update and stop in Destroy. Each manager step goes through Call, which reports its
 * name to Trace and lets exceptions through, so a failing step ends the sequence it belongs to.
 * Application events take another path and are forwarded to the Lua side by
 * ScriptManager.CallFunction. Quit and restart requests are held as flags: IsRealyQuit makes
 * CheckPcClose let the close proceed, while RestartNextFrame is only recorded here for a caller to
 * act on.
 */
using V3D.Engine;

namespace V3D.Client;

/// <summary>
/// Owns the fixed orders in which the managers start, tick every frame and stop, turns
/// operating-system events into app-table hooks, runs the PC-close protocol and holds the
/// scripts' restart request.
/// </summary>
public sealed class AppDelegate : Singleton<AppDelegate>
{
    /// <summary>
    /// As a constant, this value is compiled into any other assembly that names it, so those need
    /// rebuilding after a change; GetCoreVersion returns the value at run time.
    /// </summary>
    public const int CoreVersion = 2600;

    /// <summary>Receives each manager call of start-up, frame and shutdown by name (for tests and tracing).</summary>
    internal static Action<string>? Trace;

    // Held for the life of the process so the native library's callback stays valid.
    private static readonly Action<string> s_LogCore = LogCore;

    public bool RestartNextFrame { get; set; }
    public bool IsGameStartBegin;
    public bool IsGameStartEnd;
    public bool IsRealyQuit;
    public string WinExeMd5;
    public string WinExeMd5Win32;

    public AppDelegate()
    {
        // Build data of the PC edition; nothing in the client compares them.
        WinExeMd5 = "00000000000000000000000000000000";
        WinExeMd5Win32 = "00000000000000000000000000000000";
    }

    /// <summary>
    /// Meant to run once per process: a second call would subscribe OnAppMemory again, and scripts
    /// would then get two OnLowMemory calls per event.
    /// </summary>
    public void Start()
    {
        IsGameStartBegin = true;
        Application.TargetFrameRate = 45;
        Application.LowMemory += OnAppMemory;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        // Set before the first native download call below, so that text the library logs from then
        // on can reach EngineLog through LogCore.
        NativeCore.SetLoggerFunc(s_LogCore);
        // Must precede InitCrashLog and the managers, because it loads the configuration they may
        // read.
        InitGameConfig();
        InitCrashLog();
        NativeCore.DownloadGlobalInit();

        StartRestartableManagers();
        Call("GameStateMachine.Start", static () => GameStateMachine.Instance.Start());
        Call("VoiceManager.Start", static () => VoiceManager.Instance.Start());
        Call("MicrophoneManager.Start", static () => MicrophoneManager.Instance.Start());
        Call("ReplayManager.Start", static () => ReplayManager.Instance.Start());
        Call("CameraManager.Start", static () => CameraManager.Instance.Start());
        Call("LODManager.Start", static () => LODManager.Instance.Start());

        // Set last: if a start step throws, IsGameStartBegin is true while this stays false.
        IsGameStartEnd = true;
    }

    /// <summary>The managers started at start-up and started again by the restart, in that order.</summary>
    internal static void StartRestartableManagers()
    {
        // This list is separate from Start so that a restart does not repeat the low-memory
        // subscription, the native download initialisation or the starts of the managers listed
        // only there.
        Call("AssetPathCache.Start", static () => AssetPathCache.Instance.Start());
        Call("UserRecord.Start", static () => UserRecord.Instance.Start());
        Call("ChatRecord.Start", static () => ChatRecord.Instance.Start());
        Call("SdkHelper.Start", static () => SdkHelper.Instance.Start());
        Call("UIManager.Start", static () => UIManager.Instance.Start());
        Call("AssetCacheManager.Start", static () => AssetCacheManager.Instance.Start());
        Call("AssetManager.Start", static () => AssetManager.Instance.Start());
        Call("ScriptManager.Start", static () => ScriptManager.Instance.Start());
        Call("AoiManager.Start", static () => AoiManager.Instance.Start());
        Call("NetManager.Start", static () => NetManager.Instance.Start());
        Call("AudioManager.Start", static () => AudioManager.Instance.Start());
    }

    public void Update()
    {
        Call("AssetManager.Update", static () => AssetManager.Instance.Update());
        Call("AssetCacheManager.Update", static () => AssetCacheManager.Instance.Update());
        Call("AssetPathCache.Update", static () => AssetPathCache.Instance.Update());
        Call("GameStateMachine.Update", static () => GameStateMachine.Instance.Update());
        Call("VoiceManager.Update", static () => VoiceManager.Instance.Update());
        Call("AudioManager.Update", static () => AudioManager.Instance.Update());
        Call("UIManager.Update", static () => UIManager.Instance.Update());
        // Keeps the current camera while it is enabled and active; otherwise it takes Camera.Main
        // and notifies subscribers of a change, so they have run before LODManager.Update in the
        // same frame.
        Call("CameraManager.UpdateMainCamera", static () => CameraManager.Instance.UpdateMainCamera());
        Call("LODManager.Update", static () => LODManager.Instance.Update());
    }

    public void Destroy()
    {
        Call("NetManager.Stop", static () => NetManager.Instance.Stop());
        Call("AoiManager.Stop", static () => AoiManager.Instance.Stop());
        Call("ScriptManager.Stop", static () => ScriptManager.Instance.Stop());
        Call("CameraManager.Stop", static () => CameraManager.Instance.Stop());
        Call("LODManager.Stop", static () => LODManager.Instance.Stop());
        Call("AssetCacheManager.Stop", static () => AssetCacheManager.Instance.Stop());
        Call("AssetManager.Stop", static () => AssetManager.Instance.Stop(false));
        Call("UIManager.Stop", static () => UIManager.Instance.Stop());
        Call("SdkHelper.Stop", static () => SdkHelper.Instance.Stop());
        Call("UserRecord.Stop", static () => UserRecord.Instance.Stop());
        Call("AudioManager.Stop", static () => AudioManager.Instance.Stop());
        Call("VoiceManager.Stop", static () => VoiceManager.Instance.Stop());
        Call("AssetPathCache.Stop", static () => AssetPathCache.Instance.Stop());
        Call("MicrophoneManager.Stop", static () => MicrophoneManager.Instance.Stop());
        // Counterpart of DownloadGlobalInit in Start; it is reached only when every stop above has
        // returned.
        Call("DownloadManager_GlobalCleanup", static () => NativeCore.DownloadGlobalCleanup());
        Call("ReplayManager.Stop", static () => ReplayManager.Instance.Stop());
        // The chat store stays open until the process ends.
    }

    public void OnPause(bool pauseStatus) => ScriptManager.Instance.CallFunction("OnPause", pauseStatus);

    public void OnFocus(bool hasFocus) => ScriptManager.Instance.CallFunction("OnFocus", hasFocus);

    public void OnQuit() => ScriptManager.Instance.CallFunction("OnQuit");

    public void OnPcClose() => ScriptManager.Instance.CallFunction("OnPcClose");

    public void OnAppMemory() => ScriptManager.Instance.CallFunction("OnLowMemory");

    /// <summary>
    /// True means a PC client whose quit is not yet confirmed. With IsPcClient set, the result is
    /// true at first and false once DoPcClose has run; without it, the result is false throughout.
    /// </summary>
    public bool CheckPcClose() => GameConfig.GetClientConfigBool("IsPcClient", false) && !IsRealyQuit;

    public void DoPcClose()
    {
        // Set before Quit, so a CheckPcClose made while the application is quitting already
        // returns false.
        IsRealyQuit = true;
        Application.Quit();
    }

    /// <summary>
    /// Ends the application by the normal quit path; no exception is raised.
    /// </summary>
    public void Crash() => DoPcClose();

    public void Restart() => RestartNextFrame = true;

    public int GetCoreVersion() => CoreVersion;

    public bool IsNewSDK() => false;

    public void InitGameConfig()
    {
        // Has to come first, since LogEnable is read from the loaded configuration. If it is on
        // but AppInterface.AddComponent is still null, no VLogger is added and no error is raised.
        GameConfig.Init();
        if (GameConfig.GetClientConfigBool("LogEnable", false))
            AppInterface.AddComponent?.Invoke(typeof(VLogger));
        else
            EngineLog.Enabled = false;
    }

    public void InitCrashLog()
    {
        // Without CrashLogEnable, CrashReport is never initialised here and the other crash
        // settings are not read.
        if (!GameConfig.GetClientConfigBool("CrashLogEnable", false))
            return;
        CrashReport.Init(
            appId: GameConfig.GetClientConfig("CrashLogID", ""),
            version: GameConfig.GetClientConfig("AppDate", ""),
            reportLevel: GameConfig.GetClientConfigInt("CrashLogLogLevel", 6));
    }

    public static void LogCore(string text) => EngineLog.Log(text);

    internal static void Call(string name, Action action)
    {
        // The name is reported before the action runs, so after an exception the last traced name
        // is the step that failed.
        Trace?.Invoke(name);
        action();
    }
}
