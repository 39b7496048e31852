using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>Tracks the current main camera and announces when it changes.</summary>
public sealed class CameraManager : Singleton<CameraManager>
{
    private Action? mMainCameraChanged;

    /// <summary>Raised when the main camera changes. A script assignment replaces every subscriber.</summary>
    public Action? MainCameraChangedAction { set => mMainCameraChanged = value; }

    /// <summary>Components subscribe and unsubscribe themselves here.</summary>
    public void AddMainCameraChangedListener(Action listener) => mMainCameraChanged += listener;

    public void RemoveMainCameraChangedListener(Action listener) => mMainCameraChanged -= listener;

    private Camera? m_MainCamera;
    private Transform? m_MainCameraTransform;
    private SceneObject? m_MainCameraSceneObject;

    public Camera? MainCamera => m_MainCamera;

    public Transform? MainCameraTransform => m_MainCameraTransform;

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
            mMainCameraChanged?.Invoke();
    }

    /// <summary>Removes the subscribers that are Lua functions; their state is being closed.</summary>
    internal void DropScriptSubscribers()
    {
        if (mMainCameraChanged == null) return;
        foreach (var d in mMainCameraChanged.GetInvocationList())
            if (d.Target is V3D.Lua.LuaDelegation.BridgeBase)
                mMainCameraChanged -= (Action)d;
    }

    public void Stop()
    {
        mMainCameraChanged = null;
        m_MainCamera = null;
        m_MainCameraTransform = null;
        m_MainCameraSceneObject = null;
    }
}
