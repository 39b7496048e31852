using V3D.Engine.Rendering;

namespace V3D.Engine.Navigation;

/// <summary>Marks a mesh as a source of the navigation build.</summary>
public sealed class NavMeshSourceTag : Component
{
}

/// <summary>
/// Builds the scene's navigation mesh from the tagged meshes inside a box of <see cref="mSize"/> around the
/// tracked object (or this one), the box centre quantised to a tenth of the size. The asynchronous form
/// gathers the sources on the main thread, builds on a worker and makes the result active on a later frame.
/// </summary>
public sealed class LocalNavMeshBuilder : ScriptComponent
{
    public Transform? mTracked;
    public Vector3 mSize = new(80f, 20f, 80f);
    public float mMaxSlope = 45f;

    Task<NavMesh>? _pending;

    /// <summary>The asynchronous build under way, if any.</summary>
    public Task<NavMesh>? PendingBuild => _pending;

    /// <summary>The box the next build covers.</summary>
    public Bounds BuildBounds()
    {
        var centre = (mTracked != null ? mTracked : Transform).Position;
        return new Bounds(Quantize(centre, mSize * 0.1f), mSize);
    }

    static Vector3 Quantize(Vector3 v, Vector3 q) => new(Q(v.x, q.x), Q(v.y, q.y), Q(v.z, q.z));

    static float Q(float v, float q) => q > 0 ? q * MathF.Floor(v / q) : v;

    /// <summary>
    /// Rebuilds the mesh. Synchronously: true when the new mesh is active. Asynchronously: true when the build
    /// started (false while one is still running).
    /// </summary>
    public bool UpdateNavMesh(bool asyncUpdate)
    {
        if (asyncUpdate && _pending != null) return false;
        var (v, t) = CollectSources(BuildBounds());
        float slope = mMaxSlope;
        if (!asyncUpdate)
        {
            NavMesh.Active = NavMesh.Build(v, t, slope);
            return true;
        }
        _pending = Task.Run(() => NavMesh.Build(v, t, slope));
        return true;
    }

    protected override void Update()
    {
        if (_pending == null || !_pending.IsCompleted) return;
        var done = _pending;
        _pending = null;
        if (done.IsCompletedSuccessfully) NavMesh.Active = done.Result;
        else EngineLog.LogError("navigation build failed: " + done.Exception?.GetBaseException().Message);
    }

    /// <summary>The world-space triangles of the tagged meshes that touch the box.</summary>
    public static (Vector3[] Vertices, int[] Triangles) CollectSources(Bounds box)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var tag in FindObjectsOfType<NavMeshSourceTag>())
        {
            var mesh = tag.GetComponent<MeshFilter>()?.Mesh;
            if (mesh == null) continue;
            var src = mesh.VertexSpan;
            var idx = mesh.TriangleSpan;
            int baseIndex = verts.Count;
            var tr = tag.Transform;
            for (int i = 0; i < src.Length; i++) verts.Add(tr.TransformPoint(src[i]));
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                Vector3 a = verts[baseIndex + idx[i]], b = verts[baseIndex + idx[i + 1]], c = verts[baseIndex + idx[i + 2]];
                var tb = new Bounds(a, Vector3.Zero);
                tb.Encapsulate(b);
                tb.Encapsulate(c);
                if (!tb.Intersects(box)) continue;
                tris.Add(baseIndex + idx[i]);
                tris.Add(baseIndex + idx[i + 1]);
                tris.Add(baseIndex + idx[i + 2]);
            }
        }
        return (verts.ToArray(), tris.ToArray());
    }
}
