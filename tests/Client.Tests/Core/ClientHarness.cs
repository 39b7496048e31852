/*
 * Gives a test a client run it controls step by step. The constructor resets the engine and the
 * singletons, applies the settings and hooks the log and the trace; Boot then adds the client, and
 * Frame moves time. Almost everything it touches is static, so two harnesses must not be alive at
 * once, and Dispose has to run before the next test.
 */
using V3D.Engine;

namespace V3D.Client.Tests.Core;

/// <summary>A fresh engine world and fresh managers, with the root component on "_AppRoot".</summary>
internal sealed class ClientHarness : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly List<string> Trace = new();
    public readonly List<(string text, LogType type)> Log = new();
    /// <summary>
    /// Root and Client are null until Boot has run.
    /// </summary>
    public SceneObject Root = null!;
    public V3DClient Client = null!;

    public ClientHarness(params (string key, string value)[] config)
    {
        EngineLoop.Reset();
        // The writable data folder exists on a device; a fresh build output has none yet.
        Directory.CreateDirectory(Application.PersistentDataPath);
        Time.SetClock(Clock);
        EngineLog.Enabled = true;
        ResetSingletons();
        // Must follow ResetSingletons, which sets several of these keys to "False" and would
        // overwrite the test's values.
        foreach (var (key, value) in config)
            GameConfig.SetClientConfig(key, value);
        // Hooked after the reset, so stopping leftover managers does not show up in this test's
        // lists.
        Application.LogMessageReceived += OnLog;
        AppDelegate.Trace = Trace.Add;
    }

    public void Boot()
    {
        Root = new SceneObject("_AppRoot");
        Client = Root.AddComponent<V3DClient>();
    }

    /// <summary>Steps one frame with a 1/45 s delta.</summary>
    public void Frame()
    {
        // Time moves first, so the step already sees the new delta.
        Clock.Advance(1.0 / 45);
        EngineLoop.Step();
    }

    private void OnLog(string text, string stack, LogType type) => Log.Add((text, type));

    public static void ResetSingletons()
    {
        AppDelegate.DestroyInstance();
        GameStateMachine.DestroyInstance();
        ScriptManager.DestroyInstance();
        AssetPathCache.DestroyInstance();
        AssetCacheManager.DestroyInstance();
        AssetManager.DestroyInstance();
        UserRecord.DestroyInstance();
        ChatRecord.DestroyInstance();
        SdkHelper.DestroyInstance();
        UIManager.DestroyInstance();
        QRCodeHelper.DestroyInstance();
        RenderImage.ResetAll();
        V3D.UI.WidgetPackage.RemoveAllPackages();
        V3D.UI.UIStage.Reset();
        V3D.UI.UIHost.Reset();
        // Instance creates a missing singleton, so HasInstance keeps the reset from making a
        // manager just to stop it.
        if (AoiManager.HasInstance) AoiManager.Instance.Stop();
        AoiManager.DestroyInstance();
        if (NetManager.HasInstance) NetManager.Instance.Stop();
        NetManager.DestroyInstance();
        AudioManager.DestroyInstance();
        VoiceManager.DestroyInstance();
        V3D.Sdk.Voice.VoiceEngine.ResetShared();
        MicrophoneManager.DestroyInstance();
        ReplayManager.DestroyInstance();
        CameraManager.DestroyInstance();
        LODManager.DestroyInstance();
        MaterialManager.DestroyInstance();
        foreach (var key in new[] { "IsPcClient", "LogEnable", "CrashLogEnable", "ResRawMode", "UpdateResEnable", "ScriptRawMode", "RemoteScriptRawMode" })
            GameConfig.SetClientConfig(key, "False");
        GameConfig.ForgetBootSettings();
    }

    public void Dispose()
    {
        // Both hooks go before the engine reset, so the teardown adds nothing to the lists and the
        // static event lets go of this harness.
        AppDelegate.Trace = null;
        Application.LogMessageReceived -= OnLog;
        // A test may have left logging off through LogEnable.
        EngineLog.Enabled = true;
        EngineLoop.Reset();
        ResetSingletons();
    }
}
