using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>
/// A sun flare: quads given in normalised device coordinates around the projection of a point far along the sun
/// direction (the object's negative forward axis). A ray cast towards the camera decides whether the sun is hidden;
/// the flare fades out and in over time, once a frame, as the main camera sees it.
/// </summary>
public class VLensFlare : ScriptComponent, IRenderObjectEvents
{
    [Serializable]
    public sealed class FlareSetting
    {
        public Color FlareColor = Color.White;
        public Vector2 FlareSize = new(1, 1);
        public Vector4 UVScaleOffset = new(1, 1, 0, 0);
    }

    static readonly Vector2[] s_FullScreenVertices = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
    static readonly Vector2[] s_FullTextureUVScaleOffset = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
    static readonly int[] s_TrianglesBaseIndex = [0, 1, 2, 2, 3, 0];

    /// <summary>Frames per second at which one step of <see cref="FadeSpeed"/>/10 is taken per frame.</summary>
    public const float FadeStepsPerSecond = 45f;

    public Transform? m_Transform;
    public MeshRenderer? m_MeshRenderer;
    public MeshFilter? m_MeshFilter;
    readonly List<Vector3> m_Vertices = new();
    readonly List<int> m_Triangles = new();
    readonly List<Vector2> m_UVs = new();
    readonly List<Color> m_Colors = new();
    Vector3[] m_VertexArray = [];
    public bool m_MeshInScreen = true;
    public List<FlareSetting> FlareSettingList = new();
    public float FlareLenth = 1000f;
    public Vector3 MeshBoundsExtents = new(1000, 1000, 1000);
    public float m_TargetAlpha = 1f;
    public float m_CurrentAlpha = 1f;
    public RaycastHit m_HitResult;
    MaterialPropertyBlock? m_MaterialPropertyBlock;
    int m_FadePropID;
    public LayerMask ColliderLayers;
    public float FadeSpeed = 0.1f;
    int m_FadedFrame = -1;

    protected override void Awake()
    {
        m_MeshInScreen = true;
        m_FadePropID = Shader.PropertyToID("_Fade");
        m_Transform = Transform;
        m_MeshFilter ??= SceneObject.GetComponent<MeshFilter>();
        m_MeshRenderer ??= SceneObject.GetComponent<MeshRenderer>();
    }

    protected override void OnEnable()
    {
        if (m_MeshFilter != null) m_MeshFilter.SharedMesh = InitMesh();
        RefreshMeshVertices(null, default);
        RefreshMeshTriangles();
        RefreshMeshAttrs();
        RefreshUploadMeshData();
        m_TargetAlpha = m_CurrentAlpha = 0f;
        SetAlpha(0f);
        m_FadedFrame = -1;
    }

    protected override void OnDisable()
    {
        if (m_MeshFilter == null) return;
        var mesh = m_MeshFilter.SharedMesh;
        if (mesh != null) EngineObject.Destroy(mesh);
        m_MeshFilter.SharedMesh = null;
    }

    public void OnWillRenderObject()
    {
        CalculateFlareData(out var dir, out var pos, out var clip, out var cam);
        RefreshMeshVertices(cam, clip);
        RefreshUploadMeshData();
        // Mirror, water and other cameras place the quads but do not move the fade.
        if (cam == null || !ReferenceEquals(cam, Camera.Main) || m_FadedFrame == Time.FrameCount) return;
        m_FadedFrame = Time.FrameCount;
        RefreshOcclusion(dir, pos, Time.UnscaledDeltaTime);
    }

    public void CalculateFlareData(out Vector3 flareDir, out Vector3 flareWorldPos, out Vector4 clipPos, out Camera? cam)
    {
        cam = Camera.Current;
        if (cam == null)
        {
            flareDir = flareWorldPos = Vector3.Zero;
            clipPos = default;
            return;
        }
        flareDir = -(Transform.Rotation * Vector3.Forward);
        flareWorldPos = cam.Transform.Position + flareDir * FlareLenth;
        var m = cam.ProjectionMatrix * cam.WorldToCameraMatrix;
        var c = m * new Vector4(flareWorldPos.x, flareWorldPos.y, flareWorldPos.z, 1f);
        // A point behind the camera or on its plane (w <= 0) is put off screen instead of divided by zero.
        clipPos = c.w > 0f ? new Vector4(c.x / c.w, c.y / c.w, c.z, c.w) : new Vector4(-2f, -2f, c.z, c.w);
    }

    public void RefreshMeshVertices(Camera? cam, Vector4 clipPos)
    {
        m_MeshInScreen = false;
        m_Vertices.Clear();
        float aspect = cam != null ? cam.Aspect : 1f;
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 1f;
        foreach (var f in FlareSettingList)
            for (int k = 0; k < 4; k++)
            {
                if (cam == null)
                {
                    m_Vertices.Add(Vector3.Zero);
                    continue;
                }
                var corner = s_FullScreenVertices[k];
                float x = clipPos.x + corner.x * f.FlareSize.x / aspect, y = clipPos.y + corner.y * f.FlareSize.y;
                if (!m_MeshInScreen && x > -1f && x < 1f && y > -1f && y < 1f) m_MeshInScreen = true;
                m_Vertices.Add(new Vector3(x, y, 0));
            }
        var mesh = m_MeshFilter?.SharedMesh;
        if (mesh == null) return;
        if (m_VertexArray.Length != m_Vertices.Count) m_VertexArray = new Vector3[m_Vertices.Count];
        m_Vertices.CopyTo(m_VertexArray);
        mesh.SetVertices(m_VertexArray);
    }

    public void RefreshMeshTriangles()
    {
        m_Triangles.Clear();
        for (int i = 0; i < FlareSettingList.Count; i++)
            foreach (var b in s_TrianglesBaseIndex) m_Triangles.Add(4 * i + b);
        m_MeshFilter?.SharedMesh?.SetTriangles(m_Triangles.ToArray(), 0);
    }

    public void RefreshMeshAttrs()
    {
        m_UVs.Clear();
        m_Colors.Clear();
        foreach (var f in FlareSettingList)
            for (int k = 0; k < 4; k++)
            {
                var b = s_FullTextureUVScaleOffset[k];
                m_UVs.Add(new Vector2(b.x * f.UVScaleOffset.x + f.UVScaleOffset.z, b.y * f.UVScaleOffset.y + f.UVScaleOffset.w));
                m_Colors.Add(f.FlareColor);
            }
        var mesh = m_MeshFilter?.SharedMesh;
        if (mesh == null) return;
        mesh.UV = m_UVs.ToArray();
        mesh.Colors = m_Colors.ToArray();
    }

    public void RefreshUploadMeshData()
    {
        var mesh = m_MeshFilter?.SharedMesh;
        if (mesh == null) return;
        mesh.Bounds = new Bounds(mesh.Bounds.Center, MeshBoundsExtents * 2f);
    }

    /// <summary>Aims the fade at hidden or visible and moves it by FadeSpeed/10 per 1/45 s of real time.</summary>
    public void RefreshOcclusion(Vector3 flareDir, Vector3 flareWorldPos, float deltaSeconds)
    {
        if (!m_MeshInScreen) return;
        bool hit = Physics.Raycast(flareWorldPos, -flareDir, out m_HitResult, FlareLenth, ColliderLayers.Value);
        m_TargetAlpha = hit ? 0f : 1f;
        float delta = m_CurrentAlpha - m_TargetAlpha;
        float s = FadeSpeed / 10f * MathF.Max(0f, deltaSeconds) * FadeStepsPerSecond;
        float a;
        // A step lands on the target rather than short of it, so a finished fade is exactly 0 or 1.
        if (delta > 0f) a = MathF.Max(m_CurrentAlpha - s, m_TargetAlpha);
        else if (delta < 0f) a = MathF.Min(m_CurrentAlpha + s, m_TargetAlpha);
        else return;
        m_CurrentAlpha = Mathf.Clamp01(a);
        SetAlpha(m_CurrentAlpha);
    }

    public void SetAlpha(float fade)
    {
        if (m_MeshRenderer == null) return;
        m_MaterialPropertyBlock ??= new MaterialPropertyBlock();
        m_MaterialPropertyBlock.Clear();
        m_MeshRenderer.GetPropertyBlock(m_MaterialPropertyBlock);
        m_MaterialPropertyBlock.SetFloat(m_FadePropID, fade);
        m_MeshRenderer.SetPropertyBlock(m_MaterialPropertyBlock);
    }

    public Mesh InitMesh()
    {
        var mesh = new Mesh { Name = "lens flare" };
        mesh.MarkDynamic();
        return mesh;
    }
}
