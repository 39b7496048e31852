using SkiaSharp;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.UI;

/// <summary>Where a rasterised glyph sits in the atlas and how it stands on the pen position.</summary>
public readonly struct GlyphSlot
{
    public readonly Texture2D? texture;
    /// <summary>Pixel rectangle in the atlas, image rows top first.</summary>
    public readonly int x, y, width, height;
    /// <summary>Offset of the bitmap's top-left corner from the pen position on the baseline, in pixels (y down).</summary>
    public readonly int left, top;

    public GlyphSlot(Texture2D? texture, int x, int y, int width, int height, int left, int top)
    {
        this.texture = texture; this.x = x; this.y = y; this.width = width; this.height = height; this.left = left; this.top = top;
    }

    /// <summary>True for a glyph with pixels (a space has none).</summary>
    public bool HasPixels => texture != null && width > 0 && height > 0;
}

/// <summary>
/// Glyphs rasterised on first use into shared atlas pages (white with coverage in alpha, tinted by the vertex
/// colour). Pages are engine textures; the window backend uploads a page when its version moves. New glyphs
/// per frame are limited to <see cref="GlyphsPerFrame"/> so a page of new text spreads over frames.
/// </summary>
public sealed class GlyphAtlas
{
    public static readonly GlyphAtlas shared = new();

    public const int PageSize = 1024;
    const int Pad = 1;

    readonly record struct Key(int face, uint glyph, int size, bool bold, int outline);

    readonly Dictionary<Key, GlyphSlot> _slots = new();
    readonly List<Texture2D> _pages = new();
    // Pages that gained glyphs since the last publish, with the band of texture rows they changed.
    readonly Dictionary<Texture2D, (int low, int high)> _dirty = new(ReferenceEqualityComparer.Instance);
    int _shelfX, _shelfY, _shelfH;
    int _frame = -1, _newThisFrame;
    SKBitmap? _scratch;
    readonly SKPaint _paint = new() { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
    readonly SKPaint _boldPaint = new() { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.StrokeAndFill, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>How many new glyphs one frame rasterises; the rest wait for the next frames.</summary>
    public int GlyphsPerFrame { get; set; } = 128;

    public IReadOnlyList<Texture2D> Pages => _pages;
    public int GlyphCount => _slots.Count;

    /// <summary>The glyph's slot, rasterised now when it is new and the frame's budget allows; false when it must wait.</summary>
    public bool TryGet(FontFace face, uint glyph, int pixelSize, out GlyphSlot slot) => TryGet(face, glyph, pixelSize, false, 0, out slot);

    /// <summary>As the other overload; a bold glyph is emboldened by a stroke of <see cref="TextLayout.BoldWeight"/> of its size,
    /// and an outline above 0 gives the glyph grown by that many pixels on every side (a text's stroke, drawn under it).</summary>
    public bool TryGet(FontFace face, uint glyph, int pixelSize, bool bold, int outline, out GlyphSlot slot)
    {
        var key = new Key(face.id, glyph, pixelSize, bold, outline);
        if (_slots.TryGetValue(key, out slot)) return true;
        int frame = Time.FrameCount;
        if (frame != _frame) { _frame = frame; _newThisFrame = 0; }
        if (_newThisFrame >= GlyphsPerFrame) return false;
        _newThisFrame++;
        slot = Rasterise(face, glyph, pixelSize, bold, outline);
        _slots.Add(key, slot);
        return true;
    }

    /// <summary>Publishes the pages that gained glyphs since the last call: one upload each, of the rows that changed.</summary>
    public void Publish()
    {
        if (_dirty.Count == 0) return;
        foreach (var (t, band) in _dirty) t.ApplyRows(band.low, band.high - band.low + 1);
        _dirty.Clear();
    }

    GlyphSlot Rasterise(FontFace face, uint glyph, int pixelSize, bool bold, int outline)
    {
        using var font = new SKFont(face.typeface, pixelSize) { Edging = SKFontEdging.Antialias, Subpixel = false, Hinting = SKFontHinting.Slight };
        using var path = font.GetGlyphPath((ushort)glyph);
        if (path == null || path.IsEmpty) return default;
        float bolden = bold ? pixelSize * TextLayout.BoldWeight : 0f;
        float stroke = bolden + 2 * outline, shift = bolden / 2;
        var b = path.Bounds;
        // A stroke grows the shape by half its width on every side; a bold glyph's extra advance goes right.
        if (stroke > 0) b = new SKRect(b.Left - stroke / 2 + shift, b.Top - stroke / 2, b.Right + stroke / 2 + shift, b.Bottom + stroke / 2);
        int left = (int)MathF.Floor(b.Left), top = (int)MathF.Floor(b.Top);
        int w = (int)MathF.Ceiling(b.Right) - left, h = (int)MathF.Ceiling(b.Bottom) - top;
        if (w <= 0 || h <= 0) return default;
        w = Math.Min(w, PageSize - 2 * Pad);
        h = Math.Min(h, PageSize - 2 * Pad);

        if (_scratch == null || _scratch.Width < w || _scratch.Height < h)
        {
            _scratch?.Dispose();
            _scratch = new SKBitmap(Math.Max(w, 64), Math.Max(h, 64), SKColorType.Alpha8, SKAlphaType.Premul);
        }
        _scratch.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(_scratch))
        {
            canvas.Translate(-left, -top);
            if (stroke > 0)
            {
                canvas.Translate(shift, 0);
                _boldPaint.StrokeWidth = stroke;
                canvas.DrawPath(path, _boldPaint);
            }
            else canvas.DrawPath(path, _paint);
        }

        var (page, px, py) = Place(w + 2 * Pad, h + 2 * Pad);
        px += Pad; py += Pad;
        int stride = _scratch.RowBytes;
        var src = _scratch.GetPixelSpan();
        int ph = page.Height;
        for (int row = 0; row < h; row++)
        {
            // Texture rows are stored bottom first.
            int ty = ph - 1 - (py + row);
            for (int col = 0; col < w; col++)
            {
                byte a = src[row * stride + col];
                if (a != 0) page.SetPixel(px + col, ty, new Color32(255, 255, 255, a));
            }
        }
        int low = ph - py - h, high = ph - 1 - py;
        _dirty[page] = _dirty.TryGetValue(page, out var band) ? (Math.Min(band.low, low), Math.Max(band.high, high)) : (low, high);
        return new GlyphSlot(page, px, py, w, h, left, top);
    }

    (Texture2D page, int x, int y) Place(int w, int h)
    {
        if (_pages.Count == 0 || _shelfX + w > PageSize)
        {
            _shelfY += _shelfH;
            _shelfX = 0;
            _shelfH = 0;
        }
        if (_pages.Count == 0 || _shelfY + h > PageSize) NewPage();
        var page = _pages[^1];
        int x = _shelfX, y = _shelfY;
        _shelfX += w;
        _shelfH = Math.Max(_shelfH, h);
        return (page, x, y);
    }

    void NewPage()
    {
        var t = new Texture2D(PageSize, PageSize) { Name = "GlyphAtlas" + _pages.Count, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var px = new Color32[PageSize * PageSize];
        Array.Fill(px, new Color32(255, 255, 255, 0));
        t.SetPixels32(px);
        _pages.Add(t);
        _shelfX = _shelfY = _shelfH = 0;
    }

    /// <summary>Forgets every glyph and page (the restart's font clean-up).</summary>
    public void Clear()
    {
        foreach (var p in _pages) EngineObject.Destroy(p);
        _pages.Clear();
        _slots.Clear();
        _dirty.Clear();
        _shelfX = _shelfY = _shelfH = 0;
        _frame = -1;
        _newThisFrame = 0;
    }
}
