using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>
/// A flat mirror. Mirrors with the same group id share one reflection a frame, rendered into a pooled texture from the
/// plane of the group's first mirror drawn; each mirror binds its group's texture to its material as "_ReflectionTex"
/// just before its own draw.
/// </summary>
public sealed class Reflection : ScriptComponent, IRenderObjectEvents
{
    public const string ReflectionTexName = "_ReflectionTex";

    static readonly string[] DefaultLayerNames = ["Terrain", "MapElementMain", "MapElementSub", "MapElementMin", "MapElementAlwaysShow", "SkyBox"];

    static bool mRunning;
    static readonly Dictionary<int, RenderTexture> mGroupIDToRenderTexture = new();
    static readonly HashSet<int> mAlreadyRenderGroup = new();
    static readonly List<Reflection> Live = new();
    static readonly List<Camera> Gone = new();

    Renderer? mRenderer;
    readonly Dictionary<Camera, Camera> mReflectCamMap = new(ReferenceEqualityComparer.Instance);
    public Vector4 TempVector4;
    public float mClipPlaneOffset = 0.07f;
    public int mReflectTexSize = 256;
    public LayerMask mReflectLayer;
    public int mGroupID = 1;

    Action<Renderer>? _bind;
    Renderer? _hooked;
    // The camera and frame for which the render step reached its bind, and the texture it bound.
    Camera? _boundFor;
    int _boundFrame = -1;
    RenderTexture? _boundTexture;

    /// <summary>The texture of a group, when one is held.</summary>
    public static RenderTexture? GroupTexture(int group) => mGroupIDToRenderTexture.TryGetValue(group, out var t) ? t : null;

    /// <summary>Number of group textures held.</summary>
    public static int GroupTextureCount => mGroupIDToRenderTexture.Count;

    /// <summary>The reflection camera made for a source camera, if any.</summary>
    public Camera? ReflectCameraFor(Camera cam) => mReflectCamMap.TryGetValue(cam, out var c) ? c : null;

    public int ReflectCameraCount => mReflectCamMap.Count;

    public void SetReflectLayer(int value) => mReflectLayer = value;

    public int GetReflectLayer() => mReflectLayer.Value;

    protected override void Awake()
    {
        // Unknown names are skipped and the bits or-ed, so a missing layer never adds a stray bit.
        if (mReflectLayer.Value == 0) mReflectLayer = LayerMask.GetMask(DefaultLayerNames);
    }

    protected override void OnEnable() => Live.Add(this);

    protected override void Update() => mAlreadyRenderGroup.Clear();

    public void OnWillRenderObject()
    {
        if (Camera.Current is { } cam) RenderStep(cam);
    }

    protected override void OnDisable()
    {
        Live.Remove(this);
        mAlreadyRenderGroup.Clear();
        // Only this mirror's group texture goes back, and only when no other live mirror of the group draws with it.
        bool shared = false;
        foreach (var m in Live) shared |= m != null && m.mGroupID == mGroupID;
        if (!shared && mGroupIDToRenderTexture.Remove(mGroupID, out var tex)) RenderTexture.ReleaseTemporary(tex);
        foreach (var c in mReflectCamMap.Values)
            if (c != null) DestroyImmediate(c.SceneObject);
        mReflectCamMap.Clear();
        _boundTexture = null;
    }

    protected override void OnDestroy()
    {
        if (_hooked is not null && _bind is not null) _hooked.BeforeDraw -= _bind;
        _hooked = null;
    }

    void RenderStep(Camera cam)
    {
        // Neither a depth-only camera (the shadow camera) nor a water surface's cameras draw a picture of the mirror
        // to keep: they must not take the group's one render of the frame, or the main camera would show the
        // reflection seen from the light or from under the water.
        if (cam == null || mRunning || Water.IsProcessing || cam.TargetTexture is { Format: RenderTextureFormat.Depth }) return;
        mRunning = true;
        try
        {
            var tex = GroupTextureFor();
            if (mAlreadyRenderGroup.Add(mGroupID)) RenderGroup(cam, tex);
            Bind(cam, tex);
        }
        finally
        {
            mRunning = false;
        }
    }

    RenderTexture GroupTextureFor()
    {
        if (mGroupIDToRenderTexture.TryGetValue(mGroupID, out var tex) && tex != null) return tex;
        int size = PlanarMirror.ClampSize(mReflectTexSize);
        tex = RenderTexture.GetTemporary(size, size, 16);
        tex.Name = "_relect" + GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture);
        tex.FilterMode = FilterMode.Bilinear;
        mGroupIDToRenderTexture[mGroupID] = tex;
        return tex;
    }

    void RenderGroup(Camera cam, RenderTexture tex)
    {
        var rc = ReflectCamera(cam);
        var p = Transform.Position;
        var n = Transform.Up.Normalized;
        TempVector4 = PlanarMirror.SurfacePlane(p, n, mClipPlaneOffset);
        var r = Matrix4x4.Identity;
        PlanarMirror.CalcReflectMatrix(ref r, TempVector4);
        var o = cam.Transform.Position;
        var mirrored = r.MultiplyPoint3x4(o);
        // The projection is made again from the camera's settings each time, never from last frame's oblique one.
        rc.ResetProjectionMatrix();
        PlanarMirror.Aim(rc, rc, cam.WorldToCameraMatrix * r, p, n, 1f, mClipPlaneOffset);
        rc.CullingMask = mReflectLayer.Value;
        bool culling = Graphics.InvertCulling;
        Graphics.InvertCulling = true;
        var e = cam.Transform.EulerAngles;
        rc.Transform.SetPositionAndRotation(mirrored, Quaternion.Euler(0f, e.y, e.z));
        try
        {
            PlanarMirror.RenderInto(rc, tex);
        }
        finally
        {
            rc.Transform.Position = o;
            Graphics.InvertCulling = culling;
        }
    }

    Camera ReflectCamera(Camera cam)
    {
        // Cameras destroyed since the last render take their reflection cameras with them.
        foreach (var (src, rc) in mReflectCamMap)
            if (src == null) Gone.Add(src!);
        foreach (var src in Gone)
        {
            if (mReflectCamMap.Remove(src, out var rc) && rc != null) DestroyImmediate(rc.SceneObject);
        }
        Gone.Clear();
        if (mReflectCamMap.TryGetValue(cam, out var c) && c != null) return c;
        c = PlanarMirror.NewCamera("_relect_cam_" + cam.SceneObject.Name);
        c.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        c.FarClipPlane = cam.FarClipPlane;
        c.NearClipPlane = cam.NearClipPlane;
        c.Orthographic = cam.Orthographic;
        c.FieldOfView = cam.FieldOfView;
        c.Aspect = cam.Aspect;
        c.OrthographicSize = cam.OrthographicSize;
        mReflectCamMap[cam] = c;
        return c;
    }

    void Bind(Camera cam, RenderTexture tex)
    {
        if (mRenderer == null) mRenderer = SceneObject.GetComponent<Renderer>();
        if (mRenderer == null || mRenderer.SharedMaterial == null) return;
        mRenderer.SharedMaterial.SetTexture(ReflectionTexName, tex);
        _boundFor = cam;
        _boundFrame = Time.FrameCount;
        _boundTexture = tex;
        if (!ReferenceEquals(_hooked, mRenderer))
        {
            if (_hooked is not null && _bind is not null) _hooked.BeforeDraw -= _bind;
            _bind ??= BindOwn;
            mRenderer.BeforeDraw += _bind;
            _hooked = mRenderer;
        }
    }

    // Just before this mirror's own draw: its group's texture, when its render step bound one for this camera and frame.
    void BindOwn(Renderer renderer)
    {
        if (_boundTexture == null || _boundFrame != Time.FrameCount || !ReferenceEquals(_boundFor, Camera.Current)) return;
        renderer.SharedMaterial?.SetTexture(ReflectionTexName, _boundTexture);
    }

    internal static void ResetShared()
    {
        mRunning = false;
        mGroupIDToRenderTexture.Clear();
        mAlreadyRenderGroup.Clear();
        Live.Clear();
    }
}
