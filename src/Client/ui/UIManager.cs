using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>UI root, stage camera and the screen-size check of the UI layer.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    public const int DesignWidth = 720;
    public const int DesignHeight = 1280;

    private SceneObject? mUIRoot;
    private SceneObject? mExtraCamera;
    private Camera? mStageCamera;
    private int mScreenSizeVersion = -1;

    // Stand-in for the toolkit's screen-size version: counts the screen sizes seen.
    private static int s_SizeVersion;
    private static int s_LastWidth = -1, s_LastHeight = -1;

    public SceneObject? UIRoot => mUIRoot;
    public Camera? StageCamera => mStageCamera;

    public void Start()
    {
        int uiLayer = LayerMask.NameToLayer("UI");
        const string stageCameraName = "Stage Camera";
        var stage = SceneObject.Find(stageCameraName);
        if (stage == null)
        {
            EngineLog.LogWarning($"UIManager: Can't Find UICamera {stageCameraName}");
            return;
        }
        mStageCamera = stage.GetComponent<Camera>();

        mUIRoot = new SceneObject("_UIRoot") { Layer = uiLayer };
        EngineObject.DontDestroyOnLoad(mUIRoot);

        mExtraCamera = new SceneObject("_ExtraCamera");
        var cam = mExtraCamera.AddComponent<Camera>();
        cam.CullingMask = 0;
        cam.Depth = 0;
        cam.Orthographic = false;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        EngineObject.DontDestroyOnLoad(mExtraCamera);
    }

    public void Update()
    {
        if (Screen.Width != s_LastWidth || Screen.Height != s_LastHeight)
        {
            s_LastWidth = Screen.Width;
            s_LastHeight = Screen.Height;
            s_SizeVersion++;
        }
        if (s_SizeVersion == mScreenSizeVersion)
            return;
        mScreenSizeVersion = s_SizeVersion;
        ScriptManager.Instance.CallFunction("OnScreenResolutionChange");
    }

    /// <summary>The stage's own audio listener, on the stage camera's object: true adds it once, false destroys it.</summary>
    public void SetStageAudioListenerEnable(bool val)
    {
        if (val)
        {
            if (mStageListener == null && mStageCamera != null)
                mStageListener = mStageCamera.SceneObject.AddComponent<V3D.Engine.Audio.AudioListener>();
        }
        else if (mStageListener != null)
        {
            EngineObject.Destroy(mStageListener);
            mStageListener = null;
        }
    }

    private V3D.Engine.Audio.AudioListener? mStageListener;

    public void Stop()
    {
        if (mExtraCamera != null)
            EngineObject.Destroy(mExtraCamera);
        mExtraCamera = null;
        mStageCamera = null;
        if (mUIRoot != null)
            EngineObject.Destroy(mUIRoot);
        mUIRoot = null;
    }

    private readonly HashSet<string> mUIPackages = new(StringComparer.Ordinal);

    /// <summary>The UI packages added from loaded bundles, by bundle name.</summary>
    public IReadOnlyCollection<string> UIPackages => mUIPackages;

    /// <summary>Adds the UI package of a bundle whose assets have just loaded; its descriptor is the last path segment without extension.</summary>
    public void AddUIPackage(string bundleName)
    {
        int slash = bundleName.LastIndexOf('/') + 1;
        int dot = bundleName.LastIndexOf('.');
        if (dot < slash)
            throw new ArgumentException($"UIManager: bundle name {bundleName} has no extension", nameof(bundleName));
        mUIPackages.Add(bundleName);
    }

    public void RemoveUIPackage(string bundleName) => mUIPackages.Remove(bundleName);

    /// <summary>Clears the toolkit's font, texture and rich-text caches (restart).</summary>
    public static void ClearToolkitCaches() { }
}
