/*
 * Turns the images, shapes and text of widgets into textured quads on a ScreenDrawList. Begin has
 * to run first, because it sets the list and resets the clip state that is sent along with each
 * quad. DrawWidget folds the parent's map, opacity and grey flag into the widget's own and hands
 * the result, with this context, to Widget.Draw. The drawing methods work in the widget's local
 * units and emit what lies underneath first; Quad maps the corners to the stage and adds them to
 * the list. Only text without a usable font skips Quad and goes through AddText.
 */
using V3D.Engine;
using V3D.Engine.Gui;
using V3D.Engine.Rendering;

namespace V3D.UI;

/// <summary>
/// Builds one root's draw list: walks the visible widgets in drawing order with their stage maps,
/// opacity, grey state and clip rectangles and turns their display content into batched quads.
/// Allocates nothing once its lists have grown.
/// </summary>
internal sealed class DrawContext
{
    ScreenDrawList _list = null!;
    /// <summary>
    /// Holds the clip that was in force before each push. An entry whose x is NaN means there was
    /// no clip at all, which a real rectangle with zero size could not express.
    /// </summary>
    readonly Stack<Rect> _clips = new();
    /// <summary>
    /// Says whether _clip counts. After the outermost PopClip, _clip holds the NaN marker, so read
    /// it only together with this flag.
    /// </summary>
    bool _clipped;
    Rect _clip;

    /// <summary>
    /// Sets the target list and empties it, so the list holds one build at a time. Clip state is
    /// cleared as well, so a push left open in an earlier build can't cut this one.
    /// </summary>
    public void Begin(ScreenDrawList list)
    {
        _list = list;
        _clips.Clear();
        _clipped = false;
        list.Clear();
    }

    /// <summary>
    /// Opacity multiplies down the tree: a widget at 0.5 under a parent at 0.5 draws at 0.25. Grey
    /// only switches on, so a widget can't undo its parent's grey. At zero opacity w.Draw is not
    /// called at all.
    /// </summary>
    public void DrawWidget(Widget w, in Affine2 parentMatrix, float parentAlpha, bool parentGrey)
    {
        if (!w.isShown || w.isDisposed) return;
        float a = parentAlpha * w.alpha;
        if (a <= 0f) return;
        var m = parentMatrix.Then(w.LocalMatrix);
        w.Draw(this, m, a, parentGrey || w.grayed);
    }

    /// <summary>Clips to the widget's rectangle (axis-aligned bounds on the screen); false when nothing was pushed.</summary>
    public bool PushClip(in Affine2 m, float w, float h) => PushClip(m, new Rect(0, 0, w, h));

    /// <summary>Clips to a local rectangle of the widget (axis-aligned bounds on the screen).</summary>
    public bool PushClip(in Affine2 m, Rect local)
    {
        // The shift to the local rectangle's corner is applied before m, so Bounds can measure
        // from (0, 0). For a rotated widget the result is the box around the turned rectangle,
        // which is larger than the rectangle itself.
        var r = Bounds(m.Then(new Affine2(1, 0, 0, 1, local.x, local.y)), local.width, local.height);
        // A nested clip can only shrink the outer one. Each call pushes exactly one entry, even
        // when the overlap is empty, so each needs its own PopClip.
        if (_clipped) r = Intersect(r, _clip);
        _clips.Push(_clipped ? _clip : new Rect(float.NaN, 0, 0, 0));
        _clipped = true;
        _clip = r;
        return true;
    }

    /// <summary>
    /// Restores the clip saved by the matching PushClip. Calls must nest like brackets; popping
    /// without a push throws on the empty stack.
    /// </summary>
    public void PopClip()
    {
        var prev = _clips.Pop();
        _clipped = !float.IsNaN(prev.x);
        _clip = prev;
    }

    /// <summary>
    /// Maps all four corners, since after a rotation or a negative scale any of them can be the
    /// leftmost or topmost.
    /// </summary>
    static Rect Bounds(in Affine2 m, float w, float h)
    {
        var p0 = m.Apply(0, 0); var p1 = m.Apply(w, 0); var p2 = m.Apply(w, h); var p3 = m.Apply(0, h);
        float x0 = MathF.Min(MathF.Min(p0.x, p1.x), MathF.Min(p2.x, p3.x)), x1 = MathF.Max(MathF.Max(p0.x, p1.x), MathF.Max(p2.x, p3.x));
        float y0 = MathF.Min(MathF.Min(p0.y, p1.y), MathF.Min(p2.y, p3.y)), y1 = MathF.Max(MathF.Max(p0.y, p1.y), MathF.Max(p2.y, p3.y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Rectangles that don't meet give size 0 instead of a negative size: spans 0..10 and 20..30
    /// yield x0 = 20 and x1 = 10, so the width is clamped to 0.
    /// </summary>
    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.x + a.width, b.x + b.width), y1 = MathF.Min(a.y + a.height, b.y + b.height);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    static ScreenBlend Blend(BlendMode b) => b switch
    {
        BlendMode.Add => ScreenBlend.Add,
        BlendMode.Multiply => ScreenBlend.Multiply,
        BlendMode.Screen => ScreenBlend.Screen,
        BlendMode.None => ScreenBlend.Off,
        _ => ScreenBlend.Normal,
    };

    /// <summary>
    /// Scales alpha only and leaves the colour channels as they are. The colour is a by-value copy,
    /// so the widget's own colour doesn't change.
    /// </summary>
    static Color32 Tint(Color c, float alpha)
    {
        c.a *= alpha;
        return c;
    }

    /// <summary>
    /// Takes a local rectangle and its texture coordinates, with corners running top-left,
    /// top-right, bottom-right, bottom-left. Geometry isn't cut here; the clip goes to the list
    /// with the quad.
    /// </summary>
    void Quad(Texture? tex, string? shader, ScreenBlend blend, in Affine2 m, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color32 color)
    {
        var q = new ScreenQuad
        {
            P0 = m.Apply(x0, y0), P1 = m.Apply(x1, y0), P2 = m.Apply(x1, y1), P3 = m.Apply(x0, y1),
            Uv0 = new Vector2(u0, v0), Uv1 = new Vector2(u1, v0), Uv2 = new Vector2(u1, v1), Uv3 = new Vector2(u0, v1),
            Color = color,
        };
        _list.AddQuad(tex, shader, blend, _clipped, _clip, q);
    }

    // A quad whose corners take their own colours: top-left, top-right, bottom-right, bottom-left.
    void Quad(Texture? tex, string? shader, ScreenBlend blend, in Affine2 m, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color32 c0, Color32 c1, Color32 c2, Color32 c3)
    {
        var q = new ScreenQuad
        {
            P0 = m.Apply(x0, y0), P1 = m.Apply(x1, y0), P2 = m.Apply(x1, y1), P3 = m.Apply(x0, y1),
            Uv0 = new Vector2(u0, v0), Uv1 = new Vector2(u1, v0), Uv2 = new Vector2(u1, v1), Uv3 = new Vector2(u0, v1),
            Color = c0, C1 = c1, C2 = c2, C3 = c3, Shaded = true,
        };
        _list.AddQuad(tex, shader, blend, _clipped, _clip, q);
    }

    public void DrawImage(WidgetImage img, in Affine2 m, float w, float h, float alpha, bool grey)
    {
        var wt = img.texture;
        if (wt == null || w <= 0 || h <= 0) return;
        // Reading this may start or perform the texture's load. While it gives null the image adds
        // nothing, and a later build tries again.
        var tex = wt.nativeTexture;
        if (tex == null) return;
        string? shader = grey ? WidgetShaderConfig.GreyShader : img.shader;
        var blend = Blend(img.blendMode);
        var color = Tint(img.color, alpha);
        var uv = wt.uvRect;
        float u0 = uv.x, v0 = uv.y, u1 = uv.x + uv.width, v1 = uv.y + uv.height;
        // Mirroring swaps the texture coordinates and leaves the geometry alone, so the fill,
        // nine-slice and tile branches below all receive the swapped values.
        if ((img.flip & FlipType.Horizontal) != 0) (u0, u1) = (u1, u0);
        if ((img.flip & FlipType.Vertical) != 0) (v0, v1) = (v1, v0);

        // A partial fill cuts rectangle and texture by the same share, so the picture is cropped
        // and not squeezed. With h = 100 and an amount of 0.25, a vertical fill draws y 75..100
        // with the last quarter of the v range. This branch returns early, so nine-slice and
        // tiling apply only when no partial fill is active.
        if (img.fillMethod != FillMethod.None && img.fillAmount < 1f)
        {
            float f = Math.Clamp(img.fillAmount, 0f, 1f);
            if (f <= 0f) return;
            if (img.fillMethod == FillMethod.Vertical)
                Quad(tex, shader, blend, m, 0, h * (1 - f), w, h, u0, v0 + (v1 - v0) * (1 - f), u1, v1, color);
            else
                Quad(tex, shader, blend, m, 0, 0, w * f, h, u0, v0, u0 + (u1 - u0) * f, v1, color);
            return;
        }

        if (img.scale9Grid is Rect g && wt.width > 0 && wt.height > 0)
        {
            DrawNineSlice(tex, shader, blend, m, w, h, wt, g, u0, v0, u1, v1, color);
            return;
        }
        if (img.scaleByTile && wt.width > 0 && wt.height > 0)
        {
            DrawTiled(tex, shader, blend, m, w, h, wt.width, wt.height, u0, v0, u1, v1, color);
            return;
        }
        Quad(tex, shader, blend, m, 0, 0, w, h, u0, v0, u1, v1, color);
    }

    void DrawNineSlice(Texture tex, string? shader, ScreenBlend blend, in Affine2 m, float w, float h, WidgetTexture wt, Rect g,
        float u0, float v0, float u1, float v1, Color32 color)
    {
        float sw = wt.width, sh = wt.height;
        // Border sizes in pixels, shrunk when the widget is smaller than both borders.
        float l = g.x, t = g.y, r = sw - (g.x + g.width), b = sh - (g.y + g.height);
        // Shrinks opposite borders by one factor so they meet without crossing. Borders of 30 and
        // 30 in a width of 40 give kx = 40 / 60, so each becomes 20 wide and the middle column
        // vanishes.
        float kx = l + r > w && l + r > 0 ? w / (l + r) : 1f, ky = t + b > h && t + b > 0 ? h / (t + b) : 1f;
        Span<float> xs = [0, l * kx, w - r * kx, w];
        Span<float> ys = [0, t * ky, h - b * ky, h];
        // Texture cuts use the unshrunk borders, so a shrunk border still shows its whole strip of
        // the picture, only smaller.
        Span<float> us = [u0, u0 + (u1 - u0) * (l / sw), u0 + (u1 - u0) * ((sw - r) / sw), u1];
        Span<float> vs = [v0, v0 + (v1 - v0) * (t / sh), v0 + (v1 - v0) * ((sh - b) / sh), v1];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                // Skips cells without area, such as a border of 0 or a middle squeezed out by the
                // shrinking above.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                Quad(tex, shader, blend, m, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], color);
            }
    }

    /// <summary>
    /// Upper limit on the quads one tiled image may add. 64 by 64 tiles still fit; above the limit
    /// the picture is stretched over the widget as a single quad.
    /// </summary>
    const int MaxTiles = 4096;

    void DrawTiled(Texture tex, string? shader, ScreenBlend blend, in Affine2 m, float w, float h, float tw, float th,
        float u0, float v0, float u1, float v1, Color32 color)
    {
        int nx = (int)MathF.Ceiling(w / tw), ny = (int)MathF.Ceiling(h / th);
        // The product is taken as long because two large int counts could overflow and slip under
        // the limit.
        if ((long)nx * ny > MaxTiles) { Quad(tex, shader, blend, m, 0, 0, w, h, u0, v0, u1, v1, color); return; }
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                // The last column and row are cut at the widget's edge, and the texture by the
                // same share. With w = 100 and tw = 40 there are three columns; the third covers
                // 80..100 and shows half the tile.
                float x0 = i * tw, y0 = j * th, x1 = MathF.Min(w, x0 + tw), y1 = MathF.Min(h, y0 + th);
                float fu = (x1 - x0) / tw, fv = (y1 - y0) / th;
                Quad(tex, shader, blend, m, x0, y0, x1, y1, u0, v0, u0 + (u1 - u0) * fu, v0 + (v1 - v0) * fv, color);
            }
    }

    public void DrawShape(WidgetShape s, in Affine2 m, float w, float h, float alpha, bool grey)
    {
        if (s.isEmpty || w <= 0 || h <= 0) return;
        var tex = WidgetTexture.Empty.nativeTexture;
        string? shader = grey ? WidgetShaderConfig.GreyShader : s.shader;
        var blend = Blend(s.blendMode);
        // Limits the outline to half the shorter side so that opposite edges can't overlap: a line
        // of 5 on a 10 by 4 shape becomes 2.
        float l = Math.Min(s.lineSize, Math.Min(w, h) / 2f);
        if (s.fillColor.a > 0f)
            Quad(tex, shader, blend, m, l, l, w - l, h - l, 0, 0, 1, 1, Tint(s.fillColor, alpha));
        if (l > 0f && s.lineColor.a > 0f)
        {
            // The top and bottom bars take the full width and the side bars only the space between
            // them. With the fill inset by the line, no area is painted twice, which would show
            // with translucent colours.
            var lc = Tint(s.lineColor, alpha);
            Quad(tex, shader, blend, m, 0, 0, w, l, 0, 0, 1, 1, lc);
            Quad(tex, shader, blend, m, 0, h - l, w, h, 0, 0, 1, 1, lc);
            Quad(tex, shader, blend, m, 0, l, l, h - l, 0, 0, 1, 1, lc);
            Quad(tex, shader, blend, m, w - l, l, w, h - l, 0, 0, 1, 1, lc);
        }
    }

    public void DrawText(WidgetTextField f, in Affine2 m, float w, float h, float alpha, bool grey)
    {
        if (string.IsNullOrEmpty(f.text)) return;
        var c = f.color;
        if (grey) c = Grey(c);
        var layout = f.Layout();
        if (layout == null)
        {
            // No font on this machine: the backend's own text.
            float sc = MathF.Sqrt(m.a * m.a + m.b * m.b);
            _list.AddText(f.text, m.Apply(0, 0), f.fontSize * sc, Tint(c, alpha), _clipped, _clip,
                new Vector2(w * sc, h * MathF.Sqrt(m.c * m.c + m.d * m.d)), (int)f.align, (int)f.verticalAlign);
            return;
        }
        // Length of the mapped x axis, which is the horizontal scale with rotation cancelled out.
        // Glyphs uses it to choose the pixel size.
        float scale = MathF.Sqrt(m.a * m.a + m.b * m.b);
        var origin = f.LayoutOffset(layout, w, h);
        float ox = origin.x, oy = origin.y;
        string? shader = grey ? WidgetShaderConfig.GreyShader : f.shader;
        var blend = Blend(f.blendMode);
        var atlas = GlyphAtlas.shared;

        if (f.shadowOffset.x != 0 || f.shadowOffset.y != 0)
        {
            var sc = f.shadowColor;
            if (grey) sc = Grey(sc);
            Glyphs(layout, atlas, scale, m, ox + f.shadowOffset.x, oy + f.shadowOffset.y, shader, blend, Tint(sc, alpha), null);
        }
        if (f.stroke > 0)
        {
            var sc = f.strokeColor;
            if (grey) sc = Grey(sc);
            // The glyphs grown by the stroke, drawn once under the text.
            Glyphs(layout, atlas, scale, m, ox, oy, shader, blend, Tint(sc, alpha), null, outline: Math.Max(1, (int)MathF.Round(f.stroke * scale)));
        }
        // Grey text passes no gradient or per-character colours, since those would replace the
        // greyed base colour. Opacity goes in separately because per-character colours don't pass
        // through Tint.
        Glyphs(layout, atlas, scale, m, ox, oy, shader, blend, Tint(c, alpha), grey ? null : f.gradientColors, grey ? null : f.charColors, alpha);
        // Has to follow the last Glyphs pass, as the shadow, stroke and fill passes all look up
        // glyphs in the atlas.
        atlas.Publish();
        if (f.links != null) Underlines(f, layout, m, ox, oy, shader, blend, Tint(c, alpha), alpha);
        if (f.pictures != null) Pictures(f, layout, m, ox, oy, alpha, grey);
    }

    /// <summary>The caret of a focused input.</summary>
    public void DrawCaret(WidgetTextField f, in Affine2 m, float w, float h, int caret, float alpha)
    {
        var layout = f.Layout();
        var tex = WidgetTexture.Empty.nativeTexture;
        float lh = layout?.lineHeight ?? f.fontSize;
        float x = 0, y = 0;
        if (layout != null && layout.GlyphCount > 0)
        {
            // A negative result means no glyph belongs to the caret's index, as at the end of the
            // text; the caret then stands after the last glyph.
            int gi = layout.GlyphOfCluster(caret);
            var at = gi >= 0 ? layout[gi] : layout[layout.GlyphCount - 1];
            x = gi >= 0 ? at.pen : at.pen + at.advance;
            y = layout.LineTop(at.line);
            lh = layout.LineHeight(at.line);
        }
        float oy = f.verticalAlign switch { VertAlignType.Middle => (h - lh) / 2f, VertAlignType.Bottom => h - lh, _ => 0f };
        if (layout != null && layout.GlyphCount > 0)
        {
            var origin = f.LayoutOffset(layout, w, h);
            x += origin.x;
            oy = origin.y;
        }
        var c = f.color;
        Quad(tex, null, ScreenBlend.Normal, m, x, oy + y, x + MathF.Max(1f, f.fontSize / 16f), oy + y + lh, 0, 0, 1, 1, Tint(c, alpha));
    }

    /// <summary>The selection's highlight, one band per line it covers, drawn before the text.</summary>
    public void DrawSelection(WidgetTextField f, in Affine2 m, float w, float h, int from, int to, Color32 colour)
    {
        var layout = f.Layout();
        if (layout == null || from >= to || layout.GlyphCount == 0) return;
        var tex = WidgetTexture.Empty.nativeTexture;
        var origin = f.LayoutOffset(layout, w, h);
        float ox = origin.x, oy = origin.y;
        int line = -1;
        float x0 = 0, x1 = 0;
        for (int i = 0; i <= layout.GlyphCount; i++)
        {
            bool inside = i < layout.GlyphCount && layout[i].cluster >= from && layout[i].cluster < to;
            if (line >= 0 && (!inside || layout[i].line != line))
            {
                Quad(tex, null, ScreenBlend.Normal, m, ox + x0, oy + layout.LineTop(line), ox + x1, oy + layout.LineTop(line) + layout.LineHeight(line), 0, 0, 1, 1, colour);
                line = -1;
            }
            if (!inside) continue;
            var g = layout[i];
            if (line < 0) { line = g.line; x0 = g.pen; }
            x1 = g.pen + g.advance;
        }
    }

    /// <summary>
    /// Weighted brightness; the weights add up to 1, so white stays white, while pure red becomes
    /// 0.299. Alpha is kept.
    /// </summary>
    static Color Grey(Color c)
    {
        float l = c.r * 0.299f + c.g * 0.587f + c.b * 0.114f;
        return new Color(l, l, l, c.a);
    }

    // Each glyph is rasterised at its size on screen, so scaled and styled runs stay sharp.
    void Glyphs(TextLayout layout, GlyphAtlas atlas, float scale, in Affine2 m, float ox, float oy,
        string? shader, ScreenBlend blend, Color32 color, Color32[]? gradient, Color32[]? perChar = null, float alpha = 1f, int outline = 0)
    {
        const float inv = 1f / GlyphAtlas.PageSize;
        float tw = MathF.Max(1f, layout.width), th = MathF.Max(1f, layout.height);
        for (int i = 0, n = layout.GlyphCount; i < n; i++)
        {
            var g = layout[i];
            // Glyph sizes in the atlas are whole pixels, and k is the number of those pixels per
            // layout unit. Size 20 at scale 1.5 gives 30 pixels and k = 1.5, so a slot 15 pixels
            // wide covers 10 layout units, which the map enlarges back to 15.
            int pixelSize = Math.Max(1, (int)MathF.Round(g.size * scale));
            float k = pixelSize / g.size;
            if (!atlas.TryGet(g.face, g.glyph, pixelSize, g.bold, outline, out var slot) || !slot.HasPixels) continue;
            float x0 = ox + g.x + slot.left / k, y0 = oy + g.y + slot.top / k;
            float x1 = x0 + slot.width / k, y1 = y0 + slot.height / k;
            var col = color;
            float u0 = slot.x * inv, v0 = slot.y * inv, u1 = (slot.x + slot.width) * inv, v1 = (slot.y + slot.height) * inv;
            // A character's own colour wins over the gradient and the base colour. Alpha 0 marks
            // "not set", and the length check covers an array shorter than the text.
            if (perChar != null && g.cluster < perChar.Length && perChar[g.cluster].a != 0)
                col = new Color32(perChar[g.cluster].r, perChar[g.cluster].g, perChar[g.cluster].b, (byte)(perChar[g.cluster].a * alpha));
            else if (gradient is { Length: >= 4 })
            {
                // The gradient spans the whole text: each corner of a glyph takes the colour at its place.
                float a0 = Math.Clamp((x0 - ox) / tw, 0f, 1f), a1 = Math.Clamp((x1 - ox) / tw, 0f, 1f);
                float b0 = Math.Clamp((y0 - oy) / th, 0f, 1f), b1 = Math.Clamp((y1 - oy) / th, 0f, 1f);
                // Corner colours go clockwise here, while the gradient array lists bottom-left
                // before bottom-right; Corners does the translation.
                Quad(slot.texture, shader, blend, m, x0, y0, x1, y1, u0, v0, u1, v1,
                    Corners(gradient, a0, b0, color.a), Corners(gradient, a1, b0, color.a), Corners(gradient, a1, b1, color.a), Corners(gradient, a0, b1, color.a));
                continue;
            }
            Quad(slot.texture, shader, blend, m, x0, y0, x1, y1, u0, v0, u1, v1, col);
        }
    }

    void Underlines(WidgetTextField f, TextLayout layout, in Affine2 m, float ox, float oy, string? shader, ScreenBlend blend, Color32 color, float alpha)
    {
        var tex = WidgetTexture.Empty.nativeTexture;
        float thick = MathF.Max(1f, f.fontSize / 14f);
        foreach (var link in f.links!)
        {
            if (!link.underline) continue;
            int line = -1;
            float x0 = 0, x1 = 0, y = 0;
            Color32 col = color;
            for (int i = 0; i < layout.GlyphCount; i++)
            {
                var g = layout[i];
                if (g.cluster < link.start || g.cluster >= link.end) continue;
                // A link that wraps gets one line per text line: the finished stretch is drawn
                // when the line number changes, and the last one after the loop. Its colour comes
                // from the link's first glyph on that line.
                if (g.line != line)
                {
                    if (line >= 0) Quad(tex, shader, blend, m, ox + x0, oy + y, ox + x1, oy + y + thick, 0, 0, 1, 1, col);
                    line = g.line;
                    x0 = g.pen;
                    y = layout.LineBaseline(g.line) + thick;
                    var pc = f.charColors;
                    col = pc != null && g.cluster < pc.Length && pc[g.cluster].a != 0 ? new Color32(pc[g.cluster].r, pc[g.cluster].g, pc[g.cluster].b, (byte)(pc[g.cluster].a * alpha)) : color;
                }
                x1 = g.pen + g.advance;
            }
            if (line >= 0) Quad(tex, shader, blend, m, ox + x0, oy + y, ox + x1, oy + y + thick, 0, 0, 1, 1, col);
        }
    }

    void Pictures(WidgetTextField f, TextLayout layout, in Affine2 m, float ox, float oy, float alpha, bool grey)
    {
        foreach (var p in f.pictures!)
        {
            int gi = layout.GlyphOfCluster(p.index);
            var wt = p.item.texture;
            var tex = wt?.nativeTexture;
            if (gi < 0 || wt == null || tex == null) continue;
            var g = layout[gi];
            // A missing height falls back to the font size, and a missing width to the height,
            // giving a square.
            float h = p.height > 0 ? p.height : f.fontSize, w = p.width > 0 ? p.width : h;
            // Fit the picture into the character's cell, keeping its aspect.
            float cell = g.advance;
            float lh = layout.LineHeight(g.line);
            float sc = MathF.Min(1f, MathF.Min(cell / w, lh / h));
            w *= sc; h *= sc;
            float x0 = ox + g.pen + (cell - w) / 2f, y0 = oy + layout.LineTop(g.line) + (lh - h) / 2f;
            var uv = wt.uvRect;
            Quad(tex, grey ? WidgetShaderConfig.GreyShader : null, ScreenBlend.Normal, m, x0, y0, x0 + w, y0 + h,
                uv.x, uv.y, uv.x + uv.width, uv.y + uv.height, Tint(Color.White, alpha));
        }
    }

    /// <summary>
    /// Blends the four corner colours at u (left to right) and v (top to bottom), with the array
    /// ordered top-left, top-right, bottom-left, bottom-right. The blended alpha is scaled by the
    /// text's alpha, which already includes the widget's opacity. The casts drop fractions, so
    /// halfway between 0 and 255 gives 127.
    /// </summary>
    static Color32 Corners(Color32[] g, float u, float v, byte alpha)
    {
        static float Mix(float a, float b, float c, float d, float u, float v) => (a * (1 - u) + b * u) * (1 - v) + (c * (1 - u) + d * u) * v;
        return new Color32(
            (byte)Mix(g[0].r, g[1].r, g[2].r, g[3].r, u, v), (byte)Mix(g[0].g, g[1].g, g[2].g, g[3].g, u, v),
            (byte)Mix(g[0].b, g[1].b, g[2].b, g[3].b, u, v), (byte)(Mix(g[0].a, g[1].a, g[2].a, g[3].a, u, v) * alpha / 255f));
    }
}
