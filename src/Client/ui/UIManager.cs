using V3D.Engine;
using V3D.Engine.Audio;
using V3D.Engine.Rendering;
using V3D.UI;

namespace V3D.Client;

/// <summary>
/// The UI layer's manager: the stage camera, the persistent UI root on the "UI" layer, the black extra
/// camera and the content scale of the 720 x 1280 design; the screen-size hook to the scripts; UI
/// packages from loaded bundles; screen and world panels; the sprite descriptors by sprite type.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    public readonly int ResolutionX;
    public readonly int ResolutionY;
    private SceneObject? mUIRoot;
    private Transform? mUIRootTrans;
    private Transform? mCameraTrans;
    private Camera? mCamera;
    private int mUILayerMask;
    public static readonly string UIRootName;
    private SceneObject? mExtraCamObj;
    private readonly Dictionary<string, SpriteDesc> mSpriteDescMap;
    private int mNotchHeight;
    private int mViewportWidth;
    private int mViewportHeight;
    private int mScreenSizeVer;

    static UIManager() => UIRootName = "_UIRoot";

    /// <summary>Depth of the "_ExtraCamera": drawn first, so its black clear stays behind the scene.</summary>
    public const float ExtraCameraDepth = -1000f;

    public UIManager()
    {
        ResolutionX = 720;
        ResolutionY = 1280;
        mSpriteDescMap = new Dictionary<string, SpriteDesc>(StringComparer.Ordinal);
        mScreenSizeVer = -1;
        InstallToolkitHooks();
    }

    public void Start()
    {
        InstallToolkitHooks();
        mUILayerMask = LayerMask.NameToLayer("UI");
        UIStageCamera.CheckMainCamera();
        const string stageCameraName = UIStageCamera.StageCameraName;
        var stage = SceneObject.Find(stageCameraName);
        if (stage == null)
        {
            EngineLog.LogError($"UIManager: Can't Find UICamera {stageCameraName}");
            return;
        }
        mCameraTrans = stage.Transform;
        mCamera = stage.GetComponent<Camera>();

        mUIRoot = new SceneObject(UIRootName) { Layer = mUILayerMask };
        mUIRootTrans = mUIRoot.Transform;
        EngineObject.DontDestroyOnLoad(mUIRoot);

        mExtraCamObj = new SceneObject("_ExtraCamera");
        var cam = mExtraCamObj.AddComponent<Camera>();
        cam.CullingMask = 0;
        // It only clears behind everything else: below the scene cameras, which default to depth 0 here.
        cam.Depth = ExtraCameraDepth;
        cam.Orthographic = false;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        EngineObject.DontDestroyOnLoad(mExtraCamObj);

        WidgetRoot.inst.SetContentScaleFactor(ResolutionX, ResolutionY, 0);
    }

    public void Update()
    {
        int ver = UIStageCamera.screenSizeVer;
        if (ver == mScreenSizeVer)
            return;
        mScreenSizeVer = ver;
        ScriptManager.Instance.CallFunction("OnScreenResolutionChange");
    }

    public void Stop()
    {
        // Previews live under the root: their textures, per-frame renders and slots go with it.
        RenderImage.DisposeAll();
        DestroyExtraUICam();
        mCameraTrans = null;
        mCamera = null;
        if (mUIRoot != null)
        {
            EngineObject.Destroy(mUIRoot);
            mUIRoot = null;
            mUIRootTrans = null;
        }
    }

    public Camera? GetCamera() => mCamera;

    public Transform? GetUIRootTransform() => mUIRootTrans;

    public Widget? CreateObject(string packName, string comName) => WidgetPackage.CreateObject(packName, comName);

    /// <summary>A screen panel under the UI root: sorting order applied to the stage at once, fit mode set, widget centred.</summary>
    public Transform CreateUIPanel(string packName, string comName, int order, int fitScreen, out ContainerWidget? widget, out WidgetPanel panel)
    {
        var obj = new SceneObject("UIPanel") { Layer = LayerMask.NameToLayer("UI") };
        if (mUIRootTrans != null)
            obj.Transform.SetParent(mUIRootTrans, false);
        panel = obj.AddComponent<WidgetPanel>();
        panel.packageName = packName;
        panel.componentName = comName;
        panel.container.batching = true;
        panel.SetSortingOrder(order, true);
        panel.fitScreen = (FitScreen)fitScreen;
        widget = panel.CreateUI() as ContainerWidget;
        widget?.Center(false);
        return obj.Transform;
    }

    /// <summary>A world-space panel on the given layer, drawn for the main camera; it takes no touches.</summary>
    public Transform CreatePanel(string packName, string comName, int layer, out ContainerWidget? widget, out WidgetPanel panel)
    {
        var obj = new SceneObject("Panel") { Layer = layer };
        panel = obj.AddComponent<WidgetPanel>();
        panel.packageName = packName;
        panel.componentName = comName;
        panel.container.batching = false;
        panel.renderMode = RenderMode.WorldSpace;
        panel.renderCamera = Camera.Main;
        panel.touchDisabled = true;
        widget = panel.CreateUI() as ContainerWidget;
        panel.ApplyModifiedProperties(false, false);
        widget?.Center(false);
        return obj.Transform;
    }

    /// <summary>Adds the UI package of a loaded bundle; its description is the bundle name's last segment without extension.</summary>
    public void AddUIPackage(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        int slash = bundleName.LastIndexOf('/') + 1;
        int dot = bundleName.LastIndexOf('.');
        if (dot < slash)
            throw new ArgumentException($"UIManager: bundle name {bundleName} has no extension", nameof(bundleName));
        if (UIHost.getAsset == null)
            InstallToolkitHooks();
        WidgetPackage.LoadPackage(bundleName, bundleName[slash..dot]);
    }

    public void RemoveUIPackage(string bundleName) => WidgetPackage.RemovePackage(bundleName);

    public void RemoveAllUIPackage() => WidgetPackage.RemoveAllPackages();

    /// <summary>Files a loaded sprite descriptor under its sprite type (replacing an earlier one); nothing when it is not loaded.</summary>
    public void RegisterSpriteDesc(string bundleName, string assetName)
    {
        var desc = AssetManager.Instance.GetAssetObjWithType<SpriteDesc>(bundleName, assetName);
        if (desc == null)
            return;
        mSpriteDescMap[desc.GetSpriteType()] = desc;
    }

    /// <summary>The descriptor of a sprite type; null when none is filed or its bundle was unloaded since.</summary>
    public SpriteDesc? GetSpriteDesc(string spType) =>
        mSpriteDescMap.TryGetValue(spType, out var d) && d != null ? d : null;

    public void SetNotchHeight(int height) => mNotchHeight = height;

    public int GetNotchHeight() => mNotchHeight;

    public void SetViewportSize(int viewportWidth, int viewportHeight)
    {
        mViewportWidth = viewportWidth;
        mViewportHeight = viewportHeight;
    }

    public Vector2 GetViewportSize() => new(mViewportWidth, mViewportHeight);

    public void DestroyExtraUICam()
    {
        if (mExtraCamObj != null)
            EngineObject.Destroy(mExtraCamObj);
        mExtraCamObj = null;
    }

    /// <summary>Clears the toolkit's texture and rich-text caches (restart).</summary>
    public static void ClearToolkitCaches()
    {
        WidgetTexture.DisposeEmpty();
        WidgetFontManager.Clear();
        RichTextPageContext.inst.ClearPool();
    }

    // The toolkit reaches the asset pipeline, the configuration and the sound settings through these.
    private static void InstallToolkitHooks()
    {
        UIHost.getAsset = static (b, a) => AssetManager.Instance.GetAssetObj(b, a);
        WidgetDynamicFont.LoadFontAsset = static (b, a) => AssetManager.Instance.GetFont(b, a);
        UIHost.getConfigBool = GameConfig.GetClientConfigBool;
        UIHost.getConfig = GameConfig.GetClientConfig;
        UIHost.fetchRemote = FileUtils.GetRemoteFileData;
        UIHost.fetchRemoteAsync = static (url, done) =>
        {
            if (AppInterface.StartRoutine == null)
                done(FileUtils.GetRemoteFileData(url));
            else
                FileUtils.GetFileDataAsync(url, b => done(b.Length > 0 ? b : null));
        };
        UIHost.defaultClickSound = static () => AssetManager.Instance.GetAudioClipAsset(ButtonWidget.soundBundleName, ButtonWidget.soundAssetName);
        UIHost.soundEnabled = static () => AudioManager.Instance.IsAudioEnable;
        UIHost.soundVolume = static () => AudioManager.Instance.soundVolume;
        UIHost.playSound = PlayStageSound;
        UIHost.loadUIBundle = static (bundle, cacheTime, done) =>
            AssetCacheManager.Instance.LoadAllAsset(bundle, true, cacheTime, (id, ok) => done(id, ok));
        UIHost.releaseRequest = static id => AssetCacheManager.Instance.Unload(id);
        UIStage.makeAudioListener = static () => (object?)UIStageCamera.main?.SceneObject.AddComponent<AudioListener>() ?? new object();
        UIStage.destroyAudioListener = static l => { if (l is AudioListener al) EngineObject.Destroy(al); };
    }

    // One-shot sounds of the stage play on an audio source of the stage camera's object.
    private static void PlayStageSound(AudioClip clip, float volume)
    {
        var cam = UIStageCamera.main;
        if (cam == null)
            return;
        var source = cam.SceneObject.GetComponent<AudioSource>() ?? cam.SceneObject.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
    }
}
