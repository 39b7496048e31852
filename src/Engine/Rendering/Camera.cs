namespace V3D.Engine.Rendering;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>Rendering events a component receives from the camera on its object.</summary>
public interface ICameraEvents
{
    void OnPreCull() { }
    void OnPreRender() { }
    void OnPostRender() { }
}

/// <summary>A step of the camera's image chain: fills destination (null: the screen) from source.</summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>
/// A view into the scene. View space is right-handed looking down -Z (WorldToCameraMatrix flips the engine's +Z
/// forward), projection maps to clip space with z in [-1, 1]. Screen positions are pixels with the origin bottom-left;
/// the z of a screen or viewport point is the distance in front of the camera in world units.
/// </summary>
public sealed partial class Camera : Behaviour
{
    static readonly List<Camera> LiveList = new();

    float _aspect = -1f;
    Matrix4x4? _customProjection;
    Matrix4x4? _customView;
    Matrix4x4? _customCulling;

    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    public int CullingMask { get; set; } = -1;
    public float Depth { get; set; }

    /// <summary>Viewport rectangle in normalised screen coordinates.</summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Drawn into instead of the screen; the viewport is then a part of this texture.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The viewport in pixels of the screen, or of the target texture.</summary>
    public Rect PixelRect
    {
        get
        {
            var r = ClampedRect;
            var t = TargetTexture;
            int w = t != null ? t.Width : Screen.Width, h = t != null ? t.Height : Screen.Height;
            return new Rect(r.x * w, r.y * h, r.width * w, r.height * h);
        }
    }

    /// <summary>The camera being rendered, during its rendering.</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>Raised for every camera before it culls, before it draws and after it has drawn.</summary>
    public static event Action<Camera>? PreCull, PreRender, PostRender;

    internal static void RaisePreCull(Camera c) => PreCull?.Invoke(c);
    internal static void RaisePreRender(Camera c) => PreRender?.Invoke(c);
    internal static void RaisePostRender(Camera c) => PostRender?.Invoke(c);

    /// <summary>Renders this camera now, with its events, into its target (or the screen), enabled or not.</summary>
    public void Render() => RenderPipeline.RenderCamera(this);

    /// <summary>
    /// A projection whose near plane is the given plane (in camera space: x, y, z normal, w distance), for cameras
    /// that must clip at a mirror or water surface.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        var p = ProjectionMatrix;
        // The clip-space corner opposite the plane, back in camera space.
        var q = new Vector4(
            (MathF.Sign(clipPlane.x) + p.m02) / p.m00,
            (MathF.Sign(clipPlane.y) + p.m12) / p.m11,
            -1f,
            (1f + p.m22) / p.m23);
        float dot = clipPlane.x * q.x + clipPlane.y * q.y + clipPlane.z * q.z + clipPlane.w * q.w;
        var c = clipPlane * (2f / dot);
        p.m20 = c.x - p.m30;
        p.m21 = c.y - p.m31;
        p.m22 = c.z - p.m32;
        p.m23 = c.w - p.m33;
        return p;
    }

    Rect ClampedRect
    {
        get
        {
            var r = Rect;
            var x0 = Mathf.Clamp01(r.x);
            var y0 = Mathf.Clamp01(r.y);
            var x1 = Mathf.Clamp01(r.x + r.width);
            var y1 = Mathf.Clamp01(r.y + r.height);
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.height));

    /// <summary>Width over height; follows the viewport until set.</summary>
    public float Aspect
    {
        get => _aspect > 0f ? _aspect : (float)PixelWidth / PixelHeight;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1f;

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (_customProjection is { } p) return p;
            if (Orthographic)
            {
                var h = OrthographicSize;
                var w = h * Aspect;
                return Matrix4x4.Ortho(-w, w, -h, h, NearClipPlane, FarClipPlane);
            }
            return Matrix4x4.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);
        }
        set => _customProjection = value;
    }

    public void ResetProjectionMatrix() => _customProjection = null;

    /// <summary>World to view space (right-handed, looking down -Z); scale of the transform is ignored. Settable until ResetWorldToCameraMatrix.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_customView is { } v) return v;
            var t = Transform;
            var camToWorld = Matrix4x4.TRS(t.Position, t.Rotation, Vector3.One);
            return Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * camToWorld.Inverse;
        }
        set => _customView = value;
    }

    public void ResetWorldToCameraMatrix() => _customView = null;

    /// <summary>The matrix the camera culls with: projection × world-to-camera until set (mirror cameras set their own).</summary>
    public Matrix4x4 CullingMatrix
    {
        get => _customCulling ?? ProjectionMatrix * WorldToCameraMatrix;
        set => _customCulling = value;
    }

    public void ResetCullingMatrix() => _customCulling = null;

    public Matrix4x4 CameraToWorldMatrix => WorldToCameraMatrix.Inverse;

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = WorldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = ProjectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        var w = clip.w == 0f ? 1e-7f : clip.w;
        return new Vector3(clip.x / w * 0.5f + 0.5f, clip.y / w * 0.5f + 0.5f, -view.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.x + v.x * r.width, r.y + v.y * r.height, v.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = PixelRect;
        return new Vector3(r.width == 0f ? 0f : (s.x - r.x) / r.width, r.height == 0f ? 0f : (s.y - r.y) / r.height, s.z);
    }

    /// <summary>The world point at viewport (x, y) lying z world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        Unproject(v.x, v.y, out var near, out var far, out var nearDepth, out var farDepth);
        var span = farDepth - nearDepth;
        var t = span == 0f ? 0f : (v.z - nearDepth) / span;
        return Vector3.LerpUnclamped(near, far, t);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 v)
    {
        Unproject(v.x, v.y, out var near, out var far, out _, out _);
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));

    void Unproject(float vx, float vy, out Vector3 near, out Vector3 far, out float nearDepth, out float farDepth)
    {
        var view = WorldToCameraMatrix;
        var inv = (ProjectionMatrix * view).Inverse;
        var nx = vx * 2f - 1f;
        var ny = vy * 2f - 1f;
        near = inv.MultiplyPoint(new Vector3(nx, ny, -1f));
        far = inv.MultiplyPoint(new Vector3(nx, ny, 1f));
        nearDepth = -view.MultiplyPoint3x4(near).z;
        farDepth = -view.MultiplyPoint3x4(far).z;
    }

    /// <summary>The first enabled camera, active in the hierarchy, tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            for (var i = 0; i < LiveList.Count; i++)
            {
                if (LiveList[i].SceneObject.CompareTag(Tags.MainCamera)) return LiveList[i];
            }
            return null;
        }
    }

    /// <summary>Enabled, active cameras ordered by Depth (ties keep enabling order).</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var list = new List<Camera>(LiveList.Count);
            GetAllCameras(list);
            return list.ToArray();
        }
    }

    public static int AllCamerasCount => LiveList.Count;

    /// <summary>Fills <paramref name="results"/> with the enabled, active cameras by Depth, without allocating once warm.</summary>
    public static void GetAllCameras(List<Camera> results)
    {
        results.Clear();
        for (var i = 0; i < LiveList.Count; i++)
        {
            var c = LiveList[i];
            var j = results.Count;
            results.Add(c);
            while (j > 0 && results[j - 1].Depth > c.Depth)
            {
                results[j] = results[j - 1];
                j--;
            }
            results[j] = c;
        }
    }

    internal override void OnEnabledInternal() => LiveList.Add(this);
    internal override void OnDisabledInternal() => LiveList.Remove(this);

    internal static void ResetAll() => LiveList.Clear();
}
