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

    /// <summary>A tagged mesh at least this tall is a solid: it stands on the surfaces below it.</summary>
    public const float SolidHeight = 0.2f;

    /// <summary>How far round a solid's footprint the surfaces below its top are cut away.</summary>
    public const float CarveMargin = 0.2f;

    /// <summary>
    /// The world-space triangles of the tagged meshes that touch the box. A solid (a tagged mesh at least
    /// <see cref="SolidHeight"/> tall) cuts away every triangle whose centre lies within its footprint, widened by
    /// <see cref="CarveMargin"/>, below its top: its own sides and bottom and the ground it stands on, so paths go
    /// round it; its top stays.
    /// </summary>
    public static (Vector3[] Vertices, int[] Triangles) CollectSources(Bounds box)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var solids = new List<Bounds>();
        foreach (var tag in FindObjectsOfType<NavMeshSourceTag>())
        {
            var mesh = tag.GetComponent<MeshFilter>()?.Mesh;
            if (mesh == null) continue;
            var src = mesh.VertexSpan;
            var idx = mesh.TriangleSpan;
            int baseIndex = verts.Count;
            var tr = tag.Transform;
            for (int i = 0; i < src.Length; i++) verts.Add(tr.TransformPoint(src[i]));
            if (src.Length > 0)
            {
                var all = new Bounds(verts[baseIndex], Vector3.Zero);
                for (int i = baseIndex + 1; i < verts.Count; i++) all.Encapsulate(verts[i]);
                if (all.Size.y >= SolidHeight && all.Intersects(box)) solids.Add(all);
            }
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
        if (solids.Count > 0) Carve(verts, tris, solids);
        return (verts.ToArray(), tris.ToArray());
    }

    static void Carve(List<Vector3> verts, List<int> tris, List<Bounds> solids)
    {
        int keep = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var c = (verts[tris[i]] + verts[tris[i + 1]] + verts[tris[i + 2]]) * (1f / 3f);
            bool cut = false;
            foreach (var s in solids)
            {
                Vector3 lo = s.Min, hi = s.Max;
                if (c.x >= lo.x - CarveMargin && c.x <= hi.x + CarveMargin && c.z >= lo.z - CarveMargin && c.z <= hi.z + CarveMargin
                    && c.y < hi.y - 1e-3f && c.y > lo.y - SolidHeight)
                {
                    cut = true;
                    break;
                }
            }
            if (cut) continue;
            tris[keep++] = tris[i];
            tris[keep++] = tris[i + 1];
            tris[keep++] = tris[i + 2];
        }
        tris.RemoveRange(keep, tris.Count - keep);
    }
}
