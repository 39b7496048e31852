namespace V3D.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>Base of images the renderer samples.</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
}

/// <summary>An RGBA32 image held in memory; row 0 is the bottom row. Apply() publishes changes to the window backend.</summary>
public sealed class Texture2D : Texture
{
    public const int MaxSize = 16384;

    int _width;
    int _height;
    Color32[] _pixels;

    public Texture2D(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Raised by Apply(); the window backend re-uploads when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, bottom row first, without copying.</summary>
    public ReadOnlySpan<Color32> PixelSpan => _pixels;

    /// <summary>The pixels to write in place; Apply() publishes them.</summary>
    internal Span<Color32> PixelWritable => _pixels;

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), "texture size " + width + "x" + height + " is outside 1.." + MaxSize);
    }

    int Index(int x, int y) => Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1);

    /// <summary>The pixel at (x, y), coordinates clamped to the image.</summary>
    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    public Color32 GetPixel32(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        _pixels[y * _width + x] = color;
    }

    /// <summary>Bilinear sample at normalised coordinates, clamped.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = Mathf.Clamp01(u) * (_width - 1);
        var fy = Mathf.Clamp01(v) * (_height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException("expected " + _pixels.Length + " pixels, got " + pixels.Length, nameof(pixels));
        pixels.CopyTo(_pixels, 0);
    }

    public Color[] GetPixels()
    {
        var result = new Color[_pixels.Length];
        for (var i = 0; i < result.Length; i++) result[i] = _pixels[i];
        return result;
    }

    public void SetPixels(Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException("expected " + _pixels.Length + " pixels, got " + pixels.Length, nameof(pixels));
        for (var i = 0; i < pixels.Length; i++) _pixels[i] = pixels[i];
    }

    /// <summary>Fills the image from RGBA bytes, bottom row first.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length * 4)
            throw new ArgumentException("expected " + _pixels.Length * 4 + " bytes of RGBA, got " + rgba.Length, nameof(rgba));
        for (var i = 0; i < _pixels.Length; i++)
        {
            var o = i * 4;
            _pixels[i] = new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
        }
    }

    public byte[] GetRawTextureData()
    {
        var bytes = new byte[_pixels.Length * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var p = _pixels[i];
            var o = i * 4;
            bytes[o] = p.r;
            bytes[o + 1] = p.g;
            bytes[o + 2] = p.b;
            bytes[o + 3] = p.a;
        }
        return bytes;
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>Copies a block of the active render texture (or the screen) into this image at (destX, destY); call Apply to publish.</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var src = RenderTexture.Active;
        int srcW = src?.Width ?? Screen.Width, srcH = src?.Height ?? Screen.Height;
        int x = Math.Max(0, (int)source.x), y = Math.Max(0, (int)source.y);
        int w = Math.Min((int)source.width, Math.Min(srcW - x, _width - destX));
        int h = Math.Min((int)source.height, Math.Min(srcH - y, _height - destY));
        if (w <= 0 || h <= 0 || destX < 0 || destY < 0) return;
        var block = new Color32[w * h];
        RenderPipeline.Device.ReadPixels(src, x, y, w, h, block);
        for (int row = 0; row < h; row++)
            block.AsSpan(row * w, w).CopyTo(_pixels.AsSpan((destY + row) * _width + destX, w));
    }

    // While only bands of rows changed: the version they started from and the union of the bands.
    int _rowsBase = -1;
    int _rowLow, _rowHigh;

    /// <summary>Publishes the pixel changes.</summary>
    public void Apply()
    {
        Version++;
        _rowsBase = -1;
    }

    /// <summary>Publishes changes that lie in rows [rowStart, rowStart + rowCount) only (row 0 is the bottom);
    /// bands published before the backend took them are joined, so it uploads one band.</summary>
    public void ApplyRows(int rowStart, int rowCount)
    {
        int low = Math.Clamp(rowStart, 0, _height), high = Math.Clamp(rowStart + rowCount, low, _height);
        if (_rowsBase < 0)
        {
            _rowsBase = Version;
            (_rowLow, _rowHigh) = (low, high);
        }
        else (_rowLow, _rowHigh) = (Math.Min(_rowLow, low), Math.Max(_rowHigh, high));
        Version++;
    }

    /// <summary>The band of rows changed since uploadedVersion, when only bands were published since then;
    /// false means the whole image must be taken.</summary>
    public bool TryGetChangedRows(int uploadedVersion, out int rowStart, out int rowCount)
    {
        rowStart = _rowLow;
        rowCount = _rowHigh - _rowLow;
        return _rowsBase >= 0 && uploadedVersion == _rowsBase;
    }

    /// <summary>Called by the backend once it holds the current version: later bands start from it.</summary>
    public void ChangesTaken() => _rowsBase = -1;

    protected override EngineObject CloneAsset()
    {
        var copy = new Texture2D(_width, _height) { Name = Name, FilterMode = FilterMode, WrapMode = WrapMode };
        _pixels.CopyTo(copy._pixels, 0);
        copy.Version = 1;
        return copy;
    }
}
