using V3D.Engine;

namespace V3D.Client;

/// <summary>
/// The root component on the start scene's root object: forwards the engine's callbacks to
/// <see cref="AppDelegate"/>.
/// </summary>
public sealed class V3DClient : ScriptComponent
{
    protected override void Awake() => DontDestroyOnLoad(SceneObject);

    protected override void OnEnable() => ReplayManager.Instance.InitRecordEvent();

    protected override void Start()
    {
        InitInterface();
        AppDelegate.Instance.Start();
    }

    protected override void Update() => AppDelegate.Instance.Update();

    protected override void OnDestroy() => AppDelegate.Instance.Destroy();

    public override void OnApplicationPause(bool pauseStatus) => AppDelegate.Instance.OnPause(pauseStatus);

    public override void OnApplicationFocus(bool hasFocus) => AppDelegate.Instance.OnFocus(hasFocus);

    public override void OnApplicationQuit()
    {
        if (!CheckPcClose())
            AppDelegate.Instance.OnQuit();
    }

    /// <summary>Cancels the quit and tells the scripts when the PC-close protocol holds it back.</summary>
    public bool CheckPcClose()
    {
        if (!AppDelegate.Instance.CheckPcClose())
            return false;
        Application.CancelQuit();
        AppDelegate.Instance.OnPcClose();
        return true;
    }

    /// <summary>Entry for text messages from the host platform.</summary>
    [V3D.Lua.LuaHide]
    public void OnNativeMessage(string msg) => SdkHelper.Instance.OnNativeMessage(msg);

    private void InitInterface()
    {
        AppInterface.StartRoutine = StartRoutine;
        AppInterface.StopRoutine = StopRoutine;
        AppInterface.AddComponent = SceneObject.AddComponent;
    }
}
