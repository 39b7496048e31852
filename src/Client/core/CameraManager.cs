using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>Tracks the current main camera and announces when it changes.</summary>
public sealed class CameraManager : Singleton<CameraManager>
{
    public event Action? MainCameraChangedAction;

    private Camera? m_MainCamera;
    private Transform? m_MainCameraTransform;
    private SceneObject? m_MainCameraSceneObject;

    public Camera? MainCamera => m_MainCamera;

    public Transform? MainCameraTransform => m_MainCameraTransform;

    /// <summary>A script assignment replaces every subscriber.</summary>
    public void SetMainCameraChangedAction(Action? action) => MainCameraChangedAction = action;

    public void Start() { }

    public void Update() => UpdateMainCamera();

    public void UpdateMainCamera()
    {
        if (m_MainCamera != null && m_MainCamera.Enabled && m_MainCameraSceneObject != null && m_MainCameraSceneObject.ActiveInHierarchy)
            return;
        var old = m_MainCamera;
        m_MainCamera = Camera.Main;
        m_MainCameraTransform = m_MainCamera != null ? m_MainCamera.Transform : null;
        m_MainCameraSceneObject = m_MainCamera != null ? m_MainCamera.SceneObject : null;
        if (m_MainCamera != old)
            MainCameraChangedAction?.Invoke();
    }

    /// <summary>Removes the subscribers that are Lua functions; their state is being closed.</summary>
    internal void DropScriptSubscribers()
    {
        if (MainCameraChangedAction == null) return;
        foreach (var d in MainCameraChangedAction.GetInvocationList())
            if (d.Target is V3D.Lua.LuaDelegation.BridgeBase)
                MainCameraChangedAction -= (Action)d;
    }

    public void Stop()
    {
        MainCameraChangedAction = null;
        m_MainCamera = null;
        m_MainCameraTransform = null;
        m_MainCameraSceneObject = null;
    }
}
