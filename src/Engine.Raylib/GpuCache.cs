using System.Runtime.InteropServices;
using Raylib_cs;
using Mesh = V3D.Engine.Rendering.Mesh;
using Texture2D = V3D.Engine.Rendering.Texture2D;
using V3D.Engine.Rendering;

namespace V3D.Engine.Raylib;

/// <summary>GPU copies of the engine's meshes and textures: uploaded on first use, again when their version moves, freed when unused or destroyed.</summary>
sealed unsafe class GpuCache : IDisposable
{
    const int GlFloat = 0x1406;
    const int GlMagFilter = 0x2800, GlMinFilter = 0x2801, GlWrapS = 0x2802, GlWrapT = 0x2803;
    const int GlNearest = 0x2600, GlLinear = 0x2601;
    const int GlRepeat = 0x2901, GlClampToEdge = 0x812F, GlMirroredRepeat = 0x8370;
    const int KeepUnusedFrames = 300;

    internal sealed class GpuMesh
    {
        public uint Vao;
        public uint[] Buffers = Array.Empty<uint>();
        public int Count;
        public bool Indexed;
        public bool HasNormals;
        public int Version;
        public int LastUsed;
    }

    sealed class GpuTexture
    {
        public uint Id;
        public int Width, Height, Version, LastUsed;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    readonly List<object> _drop = new();
    int _frame;

    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }

    public GpuMesh? Mesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh { Version = -1 };
            _meshes.Add(mesh, g);
        }
        g.LastUsed = _frame;
        if (g.Version != mesh.Version)
        {
            Free(g);
            Upload(mesh, g);
            g.Version = mesh.Version;
            MeshUploads++;
        }
        return g.Count > 0 ? g : null;
    }

    static void Upload(Mesh mesh, GpuMesh g)
    {
        ReadOnlySpan<Vector3> vertices = mesh.VertexSpan;
        ReadOnlySpan<Vector3> normals = mesh.NormalSpan;
        ReadOnlySpan<Vector2> uv = mesh.UVSpan;
        ReadOnlySpan<int> triangles = mesh.TriangleSpan;
        int n = vertices.Length;
        int triCount = triangles.Length - triangles.Length % 3;
        if (n == 0 || triCount == 0) return;
        bool hasNormals = normals.Length == n;
        bool hasUv = uv.Length == n;
        foreach (int t in triangles[..triCount])
            if ((uint)t >= (uint)n) return; // a broken index list draws nothing rather than reading past the buffers

        // 16-bit indices while they fit; larger meshes are drawn unindexed.
        g.Indexed = n <= ushort.MaxValue + 1;
        if (!g.Indexed)
        {
            vertices = Expand(vertices, triangles[..triCount]);
            if (hasNormals) normals = Expand(normals, triangles[..triCount]);
            if (hasUv) uv = Expand(uv, triangles[..triCount]);
        }

        var buffers = new List<uint>(4);
        g.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.Vao);
        buffers.Add(Attribute(LitShader.PositionAttrib, MemoryMarshal.Cast<Vector3, float>(vertices), 3));
        if (hasUv) buffers.Add(Attribute(LitShader.UvAttrib, MemoryMarshal.Cast<Vector2, float>(uv), 2));
        if (hasNormals) buffers.Add(Attribute(LitShader.NormalAttrib, MemoryMarshal.Cast<Vector3, float>(normals), 3));
        if (g.Indexed)
        {
            var idx = new ushort[triCount];
            for (int i = 0; i < triCount; i++) idx[i] = (ushort)triangles[i];
            fixed (ushort* p = idx) buffers.Add(Rlgl.LoadVertexBufferElement(p, idx.Length * sizeof(ushort), false));
        }
        Rlgl.DisableVertexArray();
        g.Buffers = buffers.ToArray();
        g.Count = g.Indexed ? triCount : vertices.Length;
        g.HasNormals = hasNormals;
    }

    static uint Attribute(int index, ReadOnlySpan<float> data, int size)
    {
        uint id;
        fixed (float* p = data) id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute((uint)index, size, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)index);
        return id;
    }

    static T[] Expand<T>(ReadOnlySpan<T> values, ReadOnlySpan<int> triangles)
    {
        var r = new T[triangles.Length];
        for (int i = 0; i < r.Length; i++) r[i] = values[triangles[i]];
        return r;
    }

    static void Free(GpuMesh g)
    {
        if (g.Vao != 0) Rlgl.UnloadVertexArray(g.Vao);
        foreach (uint b in g.Buffers) Rlgl.UnloadVertexBuffer(b);
        g.Vao = 0;
        g.Buffers = Array.Empty<uint>();
        g.Count = 0;
    }

    public void Draw(GpuMesh g)
    {
        Rlgl.EnableVertexArray(g.Vao);
        if (g.Indexed) Rlgl.DrawVertexArrayElements(0, g.Count, null);
        else Rlgl.DrawVertexArray(0, g.Count);
        Rlgl.DisableVertexArray();
    }

    /// <summary>The GL texture of a Texture2D.</summary>
    public uint Texture(Texture2D texture)
    {
        if (!_textures.TryGetValue(texture, out var g))
        {
            g = new GpuTexture { Version = -1 };
            _textures.Add(texture, g);
        }
        g.LastUsed = _frame;
        if (g.Version != texture.Version || g.Filter != texture.FilterMode || g.Wrap != texture.WrapMode)
        {
            int w = texture.Width, h = texture.Height;
            // Rows bottom first, as GL reads them.
            fixed (Color32* p = texture.PixelSpan)
            {
                if (g.Id != 0 && g.Width == w && g.Height == h)
                    Rlgl.UpdateTexture(g.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
                else
                {
                    if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
                    g.Id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                }
            }
            int filter = texture.FilterMode == FilterMode.Point ? GlNearest : GlLinear;
            int wrap = texture.WrapMode switch { TextureWrapMode.Clamp => GlClampToEdge, TextureWrapMode.Mirror => GlMirroredRepeat, _ => GlRepeat };
            Rlgl.TextureParameters(g.Id, GlMagFilter, filter);
            Rlgl.TextureParameters(g.Id, GlMinFilter, filter);
            Rlgl.TextureParameters(g.Id, GlWrapS, wrap);
            Rlgl.TextureParameters(g.Id, GlWrapT, wrap);
            g.Width = w;
            g.Height = h;
            g.Version = texture.Version;
            g.Filter = texture.FilterMode;
            g.Wrap = texture.WrapMode;
            TextureUploads++;
        }
        return g.Id;
    }

    /// <summary>Ends a frame: frees the copies of destroyed objects and of those unused for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _drop.Clear();
        foreach (var (m, g) in _meshes)
            if (!EngineObject.IsAlive(m) || _frame - g.LastUsed > KeepUnusedFrames) { Free(g); _drop.Add(m); }
        foreach (var (t, g) in _textures)
            if (!EngineObject.IsAlive(t) || _frame - g.LastUsed > KeepUnusedFrames) { if (g.Id != 0) Rlgl.UnloadTexture(g.Id); _drop.Add(t); }
        foreach (var o in _drop)
        {
            if (o is Mesh m) _meshes.Remove(m);
            else _textures.Remove((Texture2D)o);
        }
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Free(g);
        foreach (var g in _textures.Values) if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
        _meshes.Clear();
        _textures.Clear();
    }
}
