/*
 * Turns engine meshes, textures and render textures into OpenGL objects through Rlgl and hands out
 * their ids for drawing. Each lookup finds or adds an entry keyed by object reference; meshes and
 * textures are stamped with the current frame and uploaded again only when the stored version, or
 * a texture's filter or wrap mode, differs. EndFrame advances the frame counter and sweeps stale
 * entries, so it has to run once per frame for those ages to count frames. The constructor already
 * creates textures, so a current GL context is needed from construction through Dispose.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Mesh = V3D.Engine.Rendering.Mesh;
using Texture2D = V3D.Engine.Rendering.Texture2D;
using RenderTexture = V3D.Engine.Rendering.RenderTexture;
using Color = V3D.Engine.Color;
using V3D.Engine.Rendering;

namespace V3D.Engine.Raylib;

/// <summary>
/// GPU copies of the engine's meshes, textures and render targets: uploaded on first use, again when their
/// version moves, freed when unused or destroyed. Every mesh carries all five vertex attributes (missing ones
/// filled with neutral values) plus the instance attributes 5-9, which point into a shared instance buffer.
/// </summary>
sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// Attribute slots the vertex shaders have to match. The model matrix takes four slots from
    /// ModelAttrib, 5 to 8, one per column, which puts the lightmap vector at 9; together they read
    /// the 16 + 4 = 20 floats of one instance.
    /// </summary>
    public const int PositionAttrib = 0, UvAttrib = 1, NormalAttrib = 2, ColorAttrib = 3, Uv2Attrib = 4, ModelAttrib = 5, LightmapAttrib = 9;
    /// <summary>Floats per instance: the model matrix by columns, then the lightmap scale-offset.</summary>
    public const int InstanceFloats = 20;

    const int GlFloat = 0x1406;
    const int GlMagFilter = 0x2800, GlMinFilter = 0x2801, GlWrapS = 0x2802, GlWrapT = 0x2803;
    const int GlNearest = 0x2600, GlLinear = 0x2601;
    const int GlRepeat = 0x2901, GlClampToEdge = 0x812F, GlMirroredRepeat = 0x8370;
    /// <summary>
    /// Age in frames past which an unused mesh or texture is freed. It does not apply to render
    /// targets, whose pixels are drawn on the GPU and could not be uploaded again.
    /// </summary>
    const int KeepUnusedFrames = 300;

    internal sealed class GpuMesh
    {
        /// <summary>
        /// 0 while nothing is uploaded, which Free relies on to skip the unload.
        /// </summary>
        public uint Vao;
        public uint[] Buffers = Array.Empty<uint>();
        /// <summary>
        /// Number of indices when Indexed, of expanded vertices otherwise; 0 means there is nothing
        /// to draw.
        /// </summary>
        public int Count;
        public bool Indexed;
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

    internal sealed class GpuTarget
    {
        /// <summary>
        /// Depth stays 0 when the render texture asks for no depth bits; Format and Free both test
        /// for that.
        /// </summary>
        public uint Fbo, Color, Depth;
        public int Width, Height;
    }

    /// <summary>
    /// Keys compare by reference, so two engine objects with equal contents keep separate entries
    /// and a destroyed object can still be looked up and removed.
    /// </summary>
    readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, GpuTarget> _targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for EndFrame, kept as a field so that a sweep does not allocate a new one.
    /// </summary>
    readonly List<object> _drop = new();
    readonly Dictionary<string, uint> _defaults = new(StringComparer.Ordinal);
    int _frame;

    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }

    public GpuCache()
    {
        _defaults["white"] = Solid(255, 255, 255, 255);
        _defaults["black"] = Solid(0, 0, 0, 255);
        _defaults["grey"] = Solid(128, 128, 128, 255);
        // Read as a normal map, 128, 128, 255 unpacks to about (0, 0, 1), a flat surface: 128 /
        // 255 * 2 - 1 is roughly 0.004.
        _defaults["bump"] = Solid(128, 128, 255, 255);
    }

    static uint Solid(byte r, byte g, byte b, byte a)
    {
        var px = stackalloc byte[4] { r, g, b, a };
        return Rlgl.LoadTexture(px, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
    }

    /// <summary>
    /// An unknown name falls back to white, which leaves a multiplied colour unchanged. The ids
    /// belong to the cache and must not be unloaded by the caller.
    /// </summary>
    public uint DefaultTexture(string name) => _defaults.TryGetValue(name, out var id) ? id : _defaults["white"];

    /// <summary>
    /// Returns the up-to-date GPU copy, or null when the mesh has nothing drawable. The result is
    /// only valid until the mesh is uploaded again or swept, so ask for it in each frame rather
    /// than keeping it.
    /// </summary>
    public GpuMesh? Mesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh { Version = -1 };
            _meshes.Add(mesh, g);
        }
        g.LastUsed = _frame;
        // A rejected mesh also gets its version stored, so it is not checked again until that
        // version moves. Free runs first because Upload overwrites the ids and returns early on
        // bad data, which must leave Count at 0.
        if (g.Version != mesh.Version)
        {
            Free(g);
            Upload(mesh, g);
            g.Version = mesh.Version;
            MeshUploads++;
        }
        return g.Count > 0 ? g : null;
    }

    /// <summary>
    /// All or nothing: a length other than n drops the given values entirely. Four vertices with
    /// three normals get four zero normals, not three real ones and a filler.
    /// </summary>
    static T[] Filled<T>(ReadOnlySpan<T> values, int n, T neutral)
    {
        var a = new T[n];
        if (values.Length == n) values.CopyTo(a);
        else Array.Fill(a, neutral);
        return a;
    }

    static void Upload(Mesh mesh, GpuMesh g)
    {
        ReadOnlySpan<Vector3> vertices = mesh.VertexSpan;
        int n = vertices.Length;
        ReadOnlySpan<int> triangles = mesh.TriangleSpan;
        // Drops a trailing partial triangle: 8 indices give 8 - 8 % 3 = 6.
        int triCount = triangles.Length - triangles.Length % 3;
        if (n == 0 || triCount == 0) return;
        // The cast to uint checks both ends at once, since a negative index becomes a huge number.
        // This has to come before Expand, which indexes the vertex arrays with these values.
        foreach (int t in triangles[..triCount])
            if ((uint)t >= (uint)n) return; // a broken index list draws nothing rather than reading past the buffers

        ReadOnlySpan<Vector3> normals = Filled(mesh.NormalSpan, n, Vector3.Zero);
        ReadOnlySpan<Vector2> uv = Filled(mesh.UVSpan, n, Vector2.Zero);
        // Without a matching second set, the lightmap coordinates are the first set, already
        // filled to n entries.
        ReadOnlySpan<Vector2> uv2 = mesh.UV2Span.Length == n ? mesh.UV2Span : uv;
        ReadOnlySpan<Color> colors = Filled(mesh.ColorSpan, n, Color.White);

        // 16-bit indices while they fit; larger meshes are drawn unindexed (submesh ranges stay the same).
        g.Indexed = n <= ushort.MaxValue + 1;
        // 65,536 vertices still fit, as their highest index is 65,535. Beyond that each index is
        // replaced by a copy of its vertex, so position k in the index list becomes vertex k and a
        // submesh's start and count keep their meaning.
        if (!g.Indexed)
        {
            var tris = triangles[..triCount];
            vertices = Expand(vertices, tris);
            normals = Expand(normals, tris);
            uv = Expand(uv, tris);
            uv2 = Expand(uv2, tris);
            colors = Expand(colors, tris);
        }

        var buffers = new List<uint>(6);
        g.Vao = Rlgl.LoadVertexArray();
        // The vertex array records the attribute pointers and the index buffer bound while it is
        // enabled, so all the loading below has to happen before DisableVertexArray.
        Rlgl.EnableVertexArray(g.Vao);
        bool dynamic = mesh.IsDynamic;
        buffers.Add(Attribute(PositionAttrib, MemoryMarshal.Cast<Vector3, float>(vertices), 3, dynamic));
        buffers.Add(Attribute(UvAttrib, MemoryMarshal.Cast<Vector2, float>(uv), 2, dynamic));
        buffers.Add(Attribute(NormalAttrib, MemoryMarshal.Cast<Vector3, float>(normals), 3, dynamic));
        buffers.Add(Attribute(ColorAttrib, MemoryMarshal.Cast<Color, float>(colors), 4, dynamic));
        buffers.Add(Attribute(Uv2Attrib, MemoryMarshal.Cast<Vector2, float>(uv2), 2, dynamic));
        // A divisor of 1 advances these attributes once per instance instead of once per vertex.
        // No buffer is attached here; the caller has to point them at the instance data before
        // drawing.
        for (int i = 0; i < 5; i++)
        {
            Rlgl.EnableVertexAttribute((uint)(ModelAttrib + i));
            Rlgl.SetVertexAttributeDivisor((uint)(ModelAttrib + i), 1);
        }
        if (g.Indexed)
        {
            var idx = new ushort[triCount];
            // The narrowing cannot lose anything: every index is below n, and n is at most 65,536
            // on this path.
            for (int i = 0; i < triCount; i++) idx[i] = (ushort)triangles[i];
            fixed (ushort* p = idx) buffers.Add(Rlgl.LoadVertexBufferElement(p, idx.Length * sizeof(ushort), dynamic));
        }
        Rlgl.DisableVertexArray();
        g.Buffers = buffers.ToArray();
        g.Count = g.Indexed ? triCount : vertices.Length;
    }

    /// <summary>
    /// Loads one tightly packed float buffer and ties it to an attribute slot. The load leaves the
    /// buffer bound, and the attribute pointer picks up whichever buffer is bound, so the order
    /// matters. The caller owns the returned id.
    /// </summary>
    static uint Attribute(int index, ReadOnlySpan<float> data, int size, bool dynamic)
    {
        uint id;
        fixed (float* p = data) id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), dynamic);
        Rlgl.SetVertexAttribute((uint)index, size, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)index);
        return id;
    }

    /// <summary>
    /// Flattens indexed data: values a, b, c, d with indices 0, 1, 2, 2, 1, 3 become a, b, c, c, b,
    /// d.
    /// </summary>
    static T[] Expand<T>(ReadOnlySpan<T> values, ReadOnlySpan<int> triangles)
    {
        var r = new T[triangles.Length];
        for (int i = 0; i < r.Length; i++) r[i] = values[triangles[i]];
        return r;
    }

    /// <summary>
    /// Resets the entry to its empty state after unloading, so it can be passed to Upload again and
    /// a second call unloads nothing.
    /// </summary>
    static void Free(GpuMesh g)
    {
        if (g.Vao != 0) Rlgl.UnloadVertexArray(g.Vao);
        foreach (uint b in g.Buffers) Rlgl.UnloadVertexBuffer(b);
        g.Vao = 0;
        g.Buffers = Array.Empty<uint>();
        g.Count = 0;
    }

    /// <summary>Draws indices [start, start + count) of the mesh, instances times; the instance attributes must point at their data.</summary>
    public static void DrawInstanced(GpuMesh g, int start, int count, int instances)
    {
        // For an indexed mesh the null pointer means the indices come from the buffer recorded in
        // the vertex array.
        if (g.Indexed) Rlgl.DrawVertexArrayElementsInstanced(start, count, null, instances);
        else Rlgl.DrawVertexArrayInstanced(start, count, instances);
    }

    /// <summary>The GL texture of an engine texture; 0 when it has none.</summary>
    public uint Texture(Texture? texture) => texture switch
    {
        Texture2D t => Texture(t),
        RenderTexture r => Target(r).Format(r),
        DeviceCameraTexture c => Texture(c.Refresh()),
        _ => 0,
    };

    public uint Texture(Texture2D texture)
    {
        if (!_textures.TryGetValue(texture, out var g))
        {
            g = new GpuTexture { Version = -1 };
            _textures.Add(texture, g);
        }
        g.LastUsed = _frame;
        // Filter and wrap are compared as well, because they can change without the pixels
        // changing.
        if (g.Version != texture.Version || g.Filter != texture.FilterMode || g.Wrap != texture.WrapMode)
        {
            int w = texture.Width, h = texture.Height;
            // Rows bottom first, as GL reads them.
            fixed (Color32* p = texture.PixelSpan)
            {
                // The texture is updated in place only while its size is unchanged. If the changed
                // rows since the stored version are known, just those are sent, and none when rows
                // is 0; otherwise the whole image is. With w = 256 and row = 10 the source starts
                // 2,560 pixels in.
                if (g.Id != 0 && g.Width == w && g.Height == h && texture.TryGetChangedRows(g.Version, out int row, out int rows))
                {
                    if (rows > 0) Rlgl.UpdateTexture(g.Id, 0, row, w, rows, PixelFormat.UncompressedR8G8B8A8, p + row * w);
                }
                else if (g.Id != 0 && g.Width == w && g.Height == h)
                    Rlgl.UpdateTexture(g.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
                else
                {
                    // A new size needs new storage, so the id changes here; callers should fetch
                    // it from this method each time instead of storing it.
                    if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
                    g.Id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                }
            }
            Parameters(g.Id, texture.FilterMode, texture.WrapMode);
            g.Width = w;
            g.Height = h;
            g.Version = texture.Version;
            // Comes after the upload, since the changed rows have to be read before they are
            // reported as taken.
            texture.ChangesTaken();
            g.Filter = texture.FilterMode;
            g.Wrap = texture.WrapMode;
            TextureUploads++;
        }
        return g.Id;
    }

    static void Parameters(uint id, FilterMode filterMode, TextureWrapMode wrapMode)
    {
        // The minification filter has no mipmap mode because the textures are loaded with a single
        // level.
        int filter = filterMode == FilterMode.Point ? GlNearest : GlLinear;
        int wrap = wrapMode switch { TextureWrapMode.Clamp => GlClampToEdge, TextureWrapMode.Mirror => GlMirroredRepeat, _ => GlRepeat };
        Rlgl.TextureParameters(id, GlMagFilter, filter);
        Rlgl.TextureParameters(id, GlMinFilter, filter);
        Rlgl.TextureParameters(id, GlWrapS, wrap);
        Rlgl.TextureParameters(id, GlWrapT, wrap);
    }

    /// <summary>The framebuffer of a render texture, made on first use (a colour texture, and a depth texture when it has depth bits).</summary>
    public GpuTarget Target(RenderTexture rt)
    {
        // The size is fixed when the entry is made; after a change of size the render texture
        // needs ReleaseTarget before this builds a new framebuffer.
        if (_targets.TryGetValue(rt, out var g)) return g;
        g = new GpuTarget { Width = rt.Width, Height = rt.Height };
        g.Fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(g.Fbo);
        // Depth-only textures keep a colour attachment too, so the framebuffer is complete everywhere.
        g.Color = Rlgl.LoadTexture(null, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        Parameters(g.Color, rt.FilterMode, rt.WrapMode);
        Rlgl.FramebufferAttach(g.Fbo, g.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (rt.Depth > 0)
        {
            g.Depth = Rlgl.LoadTextureDepth(rt.Width, rt.Height, false);
            Rlgl.FramebufferAttach(g.Fbo, g.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }
        // A failure is only logged. The target is still stored, so the message appears once for it
        // and not on each use.
        if (!Rlgl.FramebufferComplete(g.Fbo)) EngineLog.LogError($"render texture {rt.Width}x{rt.Height} could not get a complete framebuffer");
        Rlgl.DisableFramebuffer();
        _targets.Add(rt, g);
        rt.DeviceData = g;
        return g;
    }

    public bool HasTarget(RenderTexture rt) => _targets.ContainsKey(rt);

    /// <summary>
    /// Does nothing for a render texture without a target. DeviceData is cleared as well, so that
    /// it does not keep pointing at freed GL objects.
    /// </summary>
    public void ReleaseTarget(RenderTexture rt)
    {
        if (!_targets.Remove(rt, out var g)) return;
        Free(g);
        rt.DeviceData = null;
    }

    static void Free(GpuTarget g)
    {
        Rlgl.UnloadFramebuffer(g.Fbo);
        if (g.Color != 0) Rlgl.UnloadTexture(g.Color);
        if (g.Depth != 0) Rlgl.UnloadTexture(g.Depth);
    }

    /// <summary>Ends a frame: frees the copies of destroyed objects and of those unused for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        // Sweeps on every 60th frame only. A mesh last used at frame 10 has age 290 at frame 300
        // and stays; at frame 360 its age is 350, over the limit, and it is freed.
        if (_frame % 60 != 0) return;
        _drop.Clear();
        foreach (var (m, g) in _meshes)
            if (!EngineObject.IsAlive(m) || _frame - g.LastUsed > KeepUnusedFrames) { Free(g); _drop.Add(m); }
        foreach (var (t, g) in _textures)
            if (!EngineObject.IsAlive(t) || _frame - g.LastUsed > KeepUnusedFrames) { if (g.Id != 0) Rlgl.UnloadTexture(g.Id); _drop.Add(t); }
        foreach (var (r, g) in _targets)
            if (!EngineObject.IsAlive(r)) { Free(g); _drop.Add(r); }
        // Entries are removed only after the three loops, so no dictionary is changed while it is
        // being enumerated.
        foreach (var o in _drop)
        {
            if (o is Mesh m) _meshes.Remove(m);
            else if (o is Texture2D t) _textures.Remove(t);
            else _targets.Remove((RenderTexture)o);
        }
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Free(g);
        foreach (var g in _textures.Values) if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
        foreach (var g in _targets.Values) Free(g);
        foreach (var id in _defaults.Values) Rlgl.UnloadTexture(id);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        _defaults.Clear();
    }
}

/// <summary>
/// Picks the attachment to sample. A depth-format texture without a depth attachment falls back to
/// its colour texture, so the id is not 0 merely because depth is missing.
/// </summary>
static class GpuTargetExtensions
{
    /// <summary>The texture a render texture is sampled as: its depth for depth textures, else its colour.</summary>
    public static uint Format(this GpuCache.GpuTarget g, RenderTexture rt) => rt.Format == RenderTextureFormat.Depth && g.Depth != 0 ? g.Depth : g.Color;
}
