namespace V3D.Engine.Rendering;

public enum RenderTextureFormat
{
    ARGB32,
    Depth,
}

/// <summary>
/// A texture cameras and blits draw into. Without a window its pixels live in memory and clear deterministically;
/// the window backend keeps a GPU copy and reads it back on request.
/// </summary>
public sealed class RenderTexture : Texture
{
    static readonly List<RenderTexture> Pool = new();
    static RenderTexture? _active;

    readonly int _width, _height;
    Color32[]? _pixels;

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), "render texture size " + width + "x" + height + " is outside 1.." + Texture2D.MaxSize);
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), "depth bits are 0, 16, 24 or 32");
        _width = width;
        _height = height;
        RenderStats.TexturesCreated++;
        Depth = format == RenderTextureFormat.Depth && depth == 0 ? 24 : depth;
        Format = format;
        Name = "";
        FilterMode = FilterMode.Bilinear;
        WrapMode = TextureWrapMode.Clamp;
    }

    public override int Width => _width;
    public override int Height => _height;
    public int Depth { get; }
    public RenderTextureFormat Format { get; }

    /// <summary>Whether storage exists; drawing into a texture creates it.</summary>
    public bool IsCreated => _pixels is not null;

    /// <summary>Raised whenever something is drawn into it.</summary>
    public int Version { get; internal set; }

    /// <summary>What the window backend made of it (its framebuffer).</summary>
    public object? DeviceData { get; set; }

    internal bool IsTemporary { get; private set; }
    internal bool TemporaryInUse { get; private set; }

    public bool Create()
    {
        _pixels ??= new Color32[_width * _height];
        return true;
    }

    /// <summary>Frees the storage; the texture can be drawn into again later.</summary>
    public void Release()
    {
        _pixels = null;
        RenderPipeline.Device.ReleaseTexture(this);
    }

    /// <summary>The in-memory pixels, bottom row first (colour textures only).</summary>
    public Span<Color32> Pixels
    {
        get
        {
            Create();
            return _pixels;
        }
    }

    internal void Fill(Color32 c)
    {
        Pixels.Fill(c);
        Version++;
    }

    /// <summary>Where ReadPixels reads from and Blit with no destination draws; null is the screen.</summary>
    public static RenderTexture? Active
    {
        get => EngineObject.IsAlive(_active) ? _active : null;
        set => _active = value;
    }

    /// <summary>A pooled texture of that size; give it back with ReleaseTemporary.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        for (int i = 0; i < Pool.Count; i++)
        {
            var t = Pool[i];
            if (t.TemporaryInUse || t.IsDestroyed || t._width != width || t._height != height || t.Depth != depth || t.Format != format) continue;
            t.TemporaryInUse = true;
            RenderStats.TemporaryTexturesOut++;
            return t;
        }
        var rt = new RenderTexture(width, height, depth, format) { Name = "TempBuffer " + Pool.Count, IsTemporary = true, TemporaryInUse = true };
        Pool.Add(rt);
        RenderStats.TemporaryTexturesOut++;
        return rt;
    }

    /// <summary>Gives a temporary texture back to the pool; a texture that is not out is refused with a log line.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.IsTemporary || !texture.TemporaryInUse)
        {
            EngineLog.LogWarning("ReleaseTemporary: the texture is not a temporary texture that is out");
            return;
        }
        texture.TemporaryInUse = false;
        RenderStats.TemporaryTexturesOut--;
    }

    /// <summary>Number of textures the temporary pool holds.</summary>
    public static int TemporaryPoolSize => Pool.Count;

    internal static void ResetAll()
    {
        // A reset ends every pooled texture: references kept elsewhere compare equal to null afterwards.
        foreach (var t in Pool)
        {
            t._pixels = null;
            t._destroyed = true;
        }
        Pool.Clear();
        _active = null;
    }
}

/// <summary>Copies between textures through a material, and the render state switches.</summary>
public static class Graphics
{
    /// <summary>Draws triangles with their front faces culled instead of their backs (mirror cameras).</summary>
    public static bool InvertCulling { get; set; }

    /// <summary>Whether the device runs image effects; when not, effects pass the camera's image through.</summary>
    public static bool SupportsImageEffects { get; set; } = true;

    /// <summary>Draws source into dest (null: the screen) through the material's pass; the built-in blit shader when none.</summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? material = null, int pass = -1)
    {
        material ??= BlitMaterial;
        if (source != null) material.SetTexture(Material.MainTextureProperty, source);
        RenderStats.DrawCalls++;
        RenderPipeline.Device.Blit(source, dest, material, pass);
        if (dest != null) dest.Version++;
    }

    public static void Blit(Texture? source, RenderTexture? dest, Material material, int pass, int unusedDepthSlice) => Blit(source, dest, material, pass);

    static Material? _blit;

    static Material BlitMaterial => _blit is { IsDestroyed: false } ? _blit : _blit = new Material(BuiltinShaders.Blit) { Name = "Blit" };

    internal static void Reset()
    {
        InvertCulling = false;
        SupportsImageEffects = true;
        _blit = null;
    }
}

/// <summary>What draws: without a window, an in-memory device; the window backend installs its own.</summary>
public interface IRenderDevice
{
    /// <summary>Clears and draws one camera's list into target (null: the screen, inside the camera's viewport).</summary>
    void DrawCamera(Camera camera, RenderTexture? target, DrawList list);

    void Blit(Texture? source, RenderTexture? dest, Material material, int pass);

    /// <summary>Copies a block of pixels of source (null: the screen), rows bottom first.</summary>
    void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<Color32> dest);

    void ReleaseTexture(RenderTexture texture);
}

/// <summary>Draws nothing; targets clear to the camera's colour, blits copy pixels, read-back reads memory.</summary>
public sealed class HeadlessDevice : IRenderDevice
{
    public static readonly HeadlessDevice Instance = new();

    public void DrawCamera(Camera camera, RenderTexture? target, DrawList list)
    {
        var batches = list.Batches;
        for (int b = 0; b < batches.Count; b++) RenderPipeline.BeforeDraw(in list.Sorted(batches[b].First));
        if (target is null || target.Format == RenderTextureFormat.Depth) return;
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox when list.Skybox is { } sky && sky.Shader.TryGetProperty("_HorizonColor", out var horizon):
                target.Fill((Color)ShaderValues.Vector(horizon, null, sky));
                break;
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                target.Fill(camera.BackgroundColor);
                break;
        }
    }

    public void Blit(Texture? source, RenderTexture? dest, Material material, int pass)
    {
        if (dest is null || dest.Format == RenderTextureFormat.Depth) return;
        var d = dest.Pixels;
        Color tint = material.HasProperty("_Color") ? material.Color : Color.White;
        for (int y = 0; y < dest.Height; y++)
        {
            for (int x = 0; x < dest.Width; x++)
            {
                Color c = source switch
                {
                    Texture2D t => t.GetPixel(x * t.Width / dest.Width, y * t.Height / dest.Height),
                    RenderTexture r when r.Format != RenderTextureFormat.Depth => r.Pixels[y * r.Height / dest.Height * r.Width + x * r.Width / dest.Width],
                    _ => Color.Black,
                };
                d[y * dest.Width + x] = c * tint;
            }
        }
    }

    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<Color32> dest)
    {
        if (source is null || source.Format == RenderTextureFormat.Depth)
        {
            dest.Clear();
            return;
        }
        var p = source.Pixels;
        for (int row = 0; row < height; row++)
            p.Slice((y + row) * source.Width + x, width).CopyTo(dest.Slice(row * width, width));
    }

    public void ReleaseTexture(RenderTexture texture) { }
}
