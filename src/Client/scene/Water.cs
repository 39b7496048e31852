using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>
/// A flat water surface: each time the main camera is about to draw it, renders the scene mirrored in its plane into
/// "_ReflectTex" and, when enabled, the scene below it into "_RefractTex", with two hidden cameras of its own. The
/// textures are bound to the surface's shared material just before the surface's own draw, so surfaces sharing a
/// material each show their own.
/// </summary>
public sealed class Water : ScriptComponent, IRenderObjectEvents
{
    public const string ReflectTexName = "_ReflectTex", RefractTexName = "_RefractTex";
    const int WaterLayerBit = 1 << 4;

    public bool m_useEngineSky;
    public int m_reflectTextureSize = 1024;
    public LayerMask m_reflectLayers = -1;
    public int m_reflectTextureSizeOld;
    public int m_refractTextureSize = 1024;
    public LayerMask m_refractLayers = -1;
    public int m_refractTextureSizeOld;
    public float m_clipPlaneOffset = 0.08f;

    static bool isProcessing;

    public Renderer? m_renderer;
    Camera? m_reflectCamera;
    RenderTexture? m_reflectTexture;
    Vector4 m_reflectPlane;
    Vector4 m_reflectClipPlane;
    Camera? m_refractCamera;
    RenderTexture? m_refractTexture;
    Vector4 m_refractClipPlane;
    public bool m_refractEnable;

    Renderer? _hooked;
    Action<Renderer>? _bind;

    /// <summary>Whether some water surface is rendering its cameras now.</summary>
    public static bool IsProcessing => isProcessing;

    public Camera? ReflectCamera => m_reflectCamera;
    public Camera? RefractCamera => m_refractCamera;
    public RenderTexture? ReflectTexture => m_reflectTexture;
    public RenderTexture? RefractTexture => m_refractTexture;

    /// <summary>The mirror plane of the last reflection (normal, distance).</summary>
    public Vector4 ReflectPlane => m_reflectPlane;

    public Vector4 ReflectClipPlane => m_reflectClipPlane;
    public Vector4 RefractClipPlane => m_refractClipPlane;

    protected override void Start()
    {
        m_renderer = SceneObject.GetComponent<Renderer>();
        Hook(m_renderer);
    }

    void Hook(Renderer? renderer)
    {
        if (ReferenceEquals(_hooked, renderer)) return;
        Unhook();
        if (renderer is null) return;
        _bind ??= BindOwn;
        renderer.BeforeDraw += _bind;
        _hooked = renderer;
    }

    void Unhook()
    {
        if (_hooked is not null && _bind is not null) _hooked.BeforeDraw -= _bind;
        _hooked = null;
    }

    public void OnWillRenderObject()
    {
        if (Camera.Current is { } cam) ProcessScene(cam);
    }

    protected override void OnDestroy()
    {
        Unhook();
        ClearReflectTexture();
        ClearReflectCamera();
        ClearRefractTexture();
        ClearRefractCamera();
        m_renderer = null;
    }

    void ProcessScene(Camera cam)
    {
        if (cam == null || cam != Camera.Main || !IsActiveAndEnabled) return;
        if (m_renderer == null || !m_renderer.Enabled || m_renderer.SharedMaterial == null || isProcessing) return;
        isProcessing = true;
        try
        {
            ReflectScene(cam);
            RefractScene(cam);
        }
        finally
        {
            // Reset on every path: a render that throws must not leave every water surface switched off.
            isProcessing = false;
        }
    }

    void ReflectScene(Camera cam)
    {
        int size = PlanarMirror.ClampSize(m_reflectTextureSize);
        if (size != m_reflectTextureSizeOld) ClearReflectTexture();
        m_reflectCamera ??= PlanarMirror.NewCamera("WaterReflectCamera");
        if (m_reflectTexture == null)
        {
            m_reflectTexture = new RenderTexture(size, size, 16) { Name = "WaterReflectTexture", FilterMode = FilterMode.Bilinear };
            m_reflectTextureSizeOld = size;
        }
        UpdateCamera(cam, m_reflectCamera);
        bool culling = Graphics.InvertCulling;
        Graphics.InvertCulling = !culling;
        try
        {
            var p = Transform.Position;
            var n = Transform.Up.Normalized;
            m_reflectPlane = PlanarMirror.SurfacePlane(p, n, m_clipPlaneOffset);
            var r = Matrix4x4.Identity;
            PlanarMirror.CalcReflectMatrix(ref r, m_reflectPlane);
            m_reflectClipPlane = PlanarMirror.Aim(m_reflectCamera, cam, cam.WorldToCameraMatrix * r, p, n, 1f, m_clipPlaneOffset);
            m_reflectCamera.CullingMask = m_reflectLayers.Value & ~WaterLayerBit;
            PlanarMirror.RenderInto(m_reflectCamera, m_reflectTexture);
            m_renderer!.SharedMaterial!.SetTexture(ReflectTexName, m_reflectTexture);
        }
        finally
        {
            Graphics.InvertCulling = culling;
        }
    }

    void RefractScene(Camera cam)
    {
        if (!m_refractEnable) return;
        int size = PlanarMirror.ClampSize(m_refractTextureSize);
        if (size != m_refractTextureSizeOld) ClearRefractTexture();
        m_refractCamera ??= PlanarMirror.NewCamera("WaterRefractCamera");
        if (m_refractTexture == null)
        {
            m_refractTexture = new RenderTexture(size, size, 16) { Name = "WaterRefractTexture" };
            m_refractTextureSizeOld = size;
        }
        UpdateCamera(cam, m_refractCamera);
        var t = cam.Transform;
        m_refractCamera.Transform.SetPositionAndRotation(t.Position, t.Rotation);
        var p = Transform.Position;
        var n = Transform.Up.Normalized;
        m_refractClipPlane = PlanarMirror.Aim(m_refractCamera, cam, cam.WorldToCameraMatrix, p, n, -1f, m_clipPlaneOffset);
        m_refractCamera.CullingMask = m_refractLayers.Value & ~WaterLayerBit;
        PlanarMirror.RenderInto(m_refractCamera, m_refractTexture);
        m_renderer!.SharedMaterial!.SetTexture(RefractTexName, m_refractTexture);
    }

    void UpdateCamera(Camera? src, Camera? dest)
    {
        if (src == null || dest == null) return;
        dest.ClearFlags = m_useEngineSky ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor;
        dest.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        dest.FarClipPlane = src.FarClipPlane;
        dest.NearClipPlane = src.NearClipPlane;
        dest.FieldOfView = src.FieldOfView;
        dest.Aspect = src.Aspect;
        dest.Orthographic = src.Orthographic;
        dest.OrthographicSize = src.OrthographicSize;
    }

    // Just before this surface's draw: its own textures on the shared material, whoever rendered last.
    void BindOwn(Renderer renderer)
    {
        var mat = renderer.SharedMaterial;
        if (mat == null) return;
        if (m_reflectTexture != null) mat.SetTexture(ReflectTexName, m_reflectTexture);
        if (m_refractEnable && m_refractTexture != null) mat.SetTexture(RefractTexName, m_refractTexture);
    }

    void ClearReflectTexture() => DestroyTexture(ref m_reflectTexture);
    void ClearRefractTexture() => DestroyTexture(ref m_refractTexture);
    void ClearReflectCamera() => DestroyCamera(ref m_reflectCamera);
    void ClearRefractCamera() => DestroyCamera(ref m_refractCamera);

    static void DestroyTexture(ref RenderTexture? t)
    {
        if (t != null)
        {
            t.Release();
            DestroyImmediate(t);
        }
        t = null;
    }

    static void DestroyCamera(ref Camera? c)
    {
        if (c != null) DestroyImmediate(c.SceneObject);
        c = null;
    }
}
