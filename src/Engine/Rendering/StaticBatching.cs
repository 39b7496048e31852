/*
 * Gathers visible mesh renderers under a root into groups sharing a material and lightmap, then
 * turns the groups into child objects of that root. Combine first has Find pick or open a group
 * for each submesh and Append copy the geometry into it in root space; it then builds a mesh from
 * each group that has triangles, and flags the sources last. That flag also keeps them out of a
 * later Combine.
 */
namespace V3D.Engine.Rendering;

/// <summary>Merges the meshes under a root, per material and lightmap, into combined meshes that draw in place of their sources.</summary>
public static class StaticBatching
{
    /// <summary>
    /// Limits a source mesh as well as a combined one, so a newly opened group can hold whatever
    /// mesh Combine passes on.
    /// </summary>
    const int MaxVertices = 65535;

    /// <summary>
    /// The vertex lists grow in step, one entry per vertex, except C, which stays empty until
    /// HasColors is set; T indexes into V.
    /// </summary>
    sealed class Group
    {
        public Material Material = null!;
        public int Lightmap;
        public int Layer;
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Vector2> Uv = new(), Uv2 = new();
        public readonly List<Color> C = new();
        public readonly List<int> T = new();
        public bool HasColors;
    }

    /// <summary>Combines the active mesh renderers under root; returns the number of combined meshes made.</summary>
    public static int Combine(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        var groups = new List<Group>();
        var sources = new List<MeshRenderer>();
        // Vertices end up in the root's local space, which is why the combined object is later
        // parented without keeping its world position.
        var toRoot = root.Transform.WorldToLocalMatrix;
        foreach (var r in renderers)
        {
            if (!r.IsVisible || r.IsPartOfStaticBatch || r.HasPropertyBlock) continue;
            var mesh = r.GetComponent<MeshFilter>()?.Mesh;
            if (mesh is null || mesh.VertexCount == 0 || mesh.VertexCount > MaxVertices) continue;
            // Material slot s draws submesh s, so a slot without a submesh would make GetSubMesh
            // read past the end.
            if (r.MaterialCount > mesh.SubMeshCount) continue;
            // An index whose lightmap has no colour texture counts as -1, so such renderers can
            // share groups with unlit ones.
            int lightmap = LightmapSettings.ColorOf(r.LightmapIndex) != null ? r.LightmapIndex : -1;
            var m = toRoot * r.Transform.LocalToWorldMatrix;
            for (int s = 0; s < r.MaterialCount; s++)
            {
                var mat = r.GetSharedMaterial(s) ?? Material.Default;
                var g = Find(groups, mat, lightmap, mesh.VertexCount);
                g.Layer = r.SceneObject.Layer;
                Append(g, mesh, s, m, lightmap >= 0 ? r.LightmapScaleOffset : new Vector4(1, 1, 0, 0));
            }
            sources.Add(r);
        }
        int made = 0;
        foreach (var g in groups)
        {
            // Submeshes without indices can leave a group with vertices but nothing to draw.
            if (g.T.Count == 0) continue;
            var mesh = new Mesh { Name = "Combined Mesh (root: " + root.Name + ")" };
            mesh.Vertices = g.V.ToArray();
            mesh.Normals = g.N.ToArray();
            mesh.UV = g.Uv.ToArray();
            mesh.UV2 = g.Uv2.ToArray();
            if (g.HasColors) mesh.Colors = g.C.ToArray();
            mesh.Triangles = g.T.ToArray();
            var go = new SceneObject(mesh.Name) { Layer = g.Layer };
            go.Transform.SetParent(root.Transform, false);
            go.AddComponent<MeshFilter>().Mesh = mesh;
            var mr = go.AddComponent<MeshRenderer>();
            mr.SharedMaterial = g.Material;
            mr.LightmapIndex = g.Lightmap;
            made++;
        }
        // Flagged only once the combined objects exist, so an exception before this leaves the
        // sources unmarked.
        foreach (var r in sources) r.IsPartOfStaticBatch = true;
        return made;
    }

    static Group Find(List<Group> groups, Material mat, int lightmap, int adding)
    {
        // With 60000 vertices in a group, adding 10000 would pass 65535, so the search goes on and
        // may end in a new group.
        for (int i = groups.Count - 1; i >= 0; i--)
        {
            var g = groups[i];
            if (ReferenceEquals(g.Material, mat) && g.Lightmap == lightmap && g.V.Count + adding <= MaxVertices) return g;
        }
        var n = new Group { Material = mat, Lightmap = lightmap };
        groups.Add(n);
        return n;
    }

    static void Append(Group g, Mesh mesh, int subMesh, Matrix4x4 m, Vector4 st)
    {
        // Vertices are copied once per submesh used, so each group's indices stay its own.
        var (start, count) = mesh.GetSubMesh(subMesh);
        var tris = mesh.TriangleSpan.Slice(start, count);
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var uv = mesh.UVSpan;
        var uv2 = mesh.UV2Span;
        var c = mesh.ColorSpan;
        int baseIndex = g.V.Count;
        // Normals go through the point transform, which also translates; subtracting the
        // transformed origin leaves only the rotation and scale.
        var origin = m.MultiplyPoint3x4(Vector3.Zero);
        // The first coloured mesh backfills white for vertices already present: after 300
        // uncoloured ones, 300 whites keep C aligned with V.
        if (c.Length == v.Length && c.Length > 0 && !g.HasColors)
        {
            g.HasColors = true;
            for (int i = 0; i < g.V.Count; i++) g.C.Add(Color.White);
        }
        for (int i = 0; i < v.Length; i++)
        {
            g.V.Add(m.MultiplyPoint3x4(v[i]));
            g.N.Add(n.Length == v.Length ? (m.MultiplyPoint3x4(n[i]) - origin).Normalized : Vector3.Zero);
            g.Uv.Add(uv.Length == v.Length ? uv[i] : Vector2.Zero);
            var l = uv2.Length == v.Length ? uv2[i] : uv.Length == v.Length ? uv[i] : Vector2.Zero;
            // The source's scale and offset are baked in because sources with different ones share
            // a mesh: x = 1 with scale 0.5 and offset 0.25 gives 0.75.
            g.Uv2.Add(new Vector2(l.x * st.x + st.z, l.y * st.y + st.w));
            if (g.HasColors) g.C.Add(c.Length == v.Length ? c[i] : Color.White);
        }
        // Source index 2 becomes 302 when the group already held 300 vertices.
        foreach (var t in tris) g.T.Add(baseIndex + t);
    }
}
