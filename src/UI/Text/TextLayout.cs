using System.Globalization;
using System.Text;
using HB = HarfBuzzSharp;

namespace V3D.UI;

/// <summary>One shaped glyph placed on its line: pen position on the baseline, in the layout's units (y down).</summary>
public struct PlacedGlyph
{
    public FontFace face;
    public uint glyph;
    public float x, y;
    public float advance;
    /// <summary>Pen position on the line before the glyph's own offset.</summary>
    public float pen;
    /// <summary>UTF-16 index of the first character of the glyph's cluster.</summary>
    public int cluster;
    public int line;
    /// <summary>Size the glyph is shaped and drawn at, and whether it is drawn bold.</summary>
    public float size;
    public bool bold;
}

/// <summary>A range of UTF-16 indices of a text drawn at its own size (0: the layout's) and, when bold, emboldened.</summary>
public readonly record struct TextStyleRun(int start, int end, float size, bool bold);

/// <summary>
/// Lays text out headless: splits it into runs by the face that covers each character (the primary face,
/// else the fallback), shapes each run with the face's own advances, kerning and mark positioning, breaks
/// lines at new lines and, with a wrap width, after spaces or between ideographs, and aligns the lines.
/// Reuses its buffers, so laying out again allocates nothing once they have grown.
/// </summary>
public sealed class TextLayout
{
    readonly List<PlacedGlyph> _glyphs = new();
    readonly List<float> _lineWidths = new();
    // Per line: the top, the height and the baseline below the top.
    readonly List<float> _lineTops = new();
    readonly List<float> _lineHeights = new();
    readonly List<float> _lineAscents = new();
    readonly HB.Buffer _buffer = new();
    IReadOnlyList<TextStyleRun>? _styles;

    /// <summary>Extra advance of a bold glyph, as a fraction of its size (the stroke that emboldens it).</summary>
    public const float BoldWeight = 1f / 24f;

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;
    public int GlyphCount => _glyphs.Count;
    public PlacedGlyph this[int i] => _glyphs[i];

    /// <summary>Widest line and total height, in the layout's units.</summary>
    public float width { get; private set; }
    public float height { get; private set; }
    public int lines => _lineWidths.Count;
    /// <summary>Height and ascent of a line at the layout's own size.</summary>
    public float lineHeight { get; private set; }
    public float ascent { get; private set; }
    public float LineWidth(int line) => _lineWidths[line];
    /// <summary>Top of a line, its height and its baseline (below the layout's top); lines with larger runs are taller.</summary>
    public float LineTop(int line) => _lineTops[line];
    public float LineHeight(int line) => _lineHeights[line];
    public float LineBaseline(int line) => _lineTops[line] + _lineAscents[line];

    /// <summary>Lays text out at size; wrapWidth > 0 wraps lines; boxWidth aligns the lines inside a box of that width;
    /// style runs (sorted, not overlapping) give ranges their own size and weight.</summary>
    public void Layout(string text, FontFace primary, FontFace? fallback, float size, float wrapWidth = 0f,
        AlignType align = AlignType.Left, float boxWidth = 0f, float lineSpacing = 0f, IReadOnlyList<TextStyleRun>? styles = null)
    {
        _glyphs.Clear();
        _lineWidths.Clear();
        _lineTops.Clear();
        _lineHeights.Clear();
        _lineAscents.Clear();
        _styles = styles is { Count: > 0 } ? styles : null;
        float pscale = size / primary.unitsPerEm;
        ascent = primary.ascender * pscale;
        lineHeight = (primary.ascender - primary.descender + primary.lineGap) * pscale + lineSpacing;
        width = height = 0f;
        if (string.IsNullOrEmpty(text)) return;

        int line = 0;
        int paraStart = 0;
        while (paraStart <= text.Length)
        {
            int nl = text.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? text.Length : nl;
            int end = paraEnd > paraStart && text[paraEnd - 1] == '\r' ? paraEnd - 1 : paraEnd;
            int first = _glyphs.Count;
            ShapeParagraph(text, paraStart, end, primary, fallback, size, line);
            line = WrapParagraph(text, first, wrapWidth, line);
            if (nl < 0) break;
            paraStart = nl + 1;
            line++;
        }

        // Line metrics: each line as tall as its largest run.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_glyphs);
        for (int l = 0; l < _lineWidths.Count; l++) { _lineHeights.Add(size); _lineAscents.Add(0f); }
        if (_styles != null)
            for (int i = 0; i < span.Length; i++)
                if (span[i].size > _lineHeights[span[i].line]) _lineHeights[span[i].line] = span[i].size;
        float top = 0f, unit = (primary.ascender - primary.descender + primary.lineGap) / (float)primary.unitsPerEm;
        for (int l = 0; l < _lineWidths.Count; l++)
        {
            float lineSize = _lineHeights[l];
            _lineTops.Add(top);
            _lineAscents[l] = primary.ascender * lineSize / primary.unitsPerEm;
            _lineHeights[l] = unit * lineSize + lineSpacing;
            top += _lineHeights[l];
        }

        // Baselines and alignment.
        float widest = 0f;
        for (int i = 0; i < _lineWidths.Count; i++) widest = MathF.Max(widest, _lineWidths[i]);
        width = widest;
        height = top - lineSpacing;
        float box = boxWidth > 0 ? boxWidth : widest;
        for (int i = 0; i < span.Length; i++)
        {
            ref var g = ref span[i];
            float lw = _lineWidths[g.line];
            float off = align switch { AlignType.Center => (box - lw) / 2f, AlignType.Right => box - lw, _ => 0f };
            g.x += off;
            g.pen += off;
            g.y += _lineTops[g.line] + _lineAscents[g.line];
        }
    }

    // The style run holding a UTF-16 index, or -1.
    int StyleAt(int i)
    {
        var st = _styles!;
        for (int k = 0; k < st.Count; k++)
        {
            if (i < st[k].start) return -1;
            if (i < st[k].end) return k;
        }
        return -1;
    }

    void ShapeParagraph(string text, int start, int end, FontFace primary, FontFace? fallback, float size, int line)
    {
        int i = start;
        float pen = 0f;
        while (i < end)
        {
            var face = FaceFor(text, i, primary, fallback);
            int style = _styles == null ? -1 : StyleAt(i);
            int runEnd = i + CharLen(text, i);
            while (runEnd < end)
            {
                int cp = CodePoint(text, runEnd);
                // Marks and joiners stay with the run before them.
                if (!IsExtender(cp) && (FaceFor(text, runEnd, primary, fallback) != face || (_styles != null && StyleAt(runEnd) != style))) break;
                runEnd += CharLen(text, runEnd);
            }
            var st = style < 0 ? new TextStyleRun(i, runEnd, size, false) : _styles![style];
            pen = ShapeRun(text, i, runEnd, face, st.size > 0f ? st.size : size, st.bold, line, pen);
            i = runEnd;
        }
        if (end == start) _lineWidths.Add(0f);
        else EnsureLine(line);
    }

    void EnsureLine(int line)
    {
        while (_lineWidths.Count <= line) _lineWidths.Add(0f);
    }

    float ShapeRun(string text, int start, int end, FontFace face, float size, bool bold, int line, float pen)
    {
        var buf = _buffer;
        buf.ClearContents();
        buf.AddUtf16(text.AsSpan(), start, end - start);
        buf.GuessSegmentProperties();
        face.hbFont.Shape(buf);
        var infos = buf.GetGlyphInfoSpan();
        var pos = buf.GetGlyphPositionSpan();
        float s = size / face.unitsPerEm;
        float extra = bold ? size * BoldWeight : 0f;
        for (int k = 0; k < infos.Length; k++)
        {
            float adv = pos[k].XAdvance * s;
            if (adv > 0) adv += extra;
            _glyphs.Add(new PlacedGlyph
            {
                face = face, glyph = infos[k].Codepoint, x = pen + pos[k].XOffset * s, pen = pen, y = -pos[k].YOffset * s,
                advance = adv, cluster = (int)infos[k].Cluster, line = line, size = size, bold = bold,
            });
            pen += adv;
        }
        return pen;
    }

    // Moves glyphs of one paragraph onto lines no wider than wrapWidth, each line's pens from 0; returns the last line used.
    int WrapParagraph(string text, int first, float wrapWidth, int line)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_glyphs);
        int n = span.Length;
        EnsureLine(line);
        if (first == n) return line;
        int lineFirst = first;
        float lineStart = span[first].pen;
        int lastBreak = -1;
        for (int i = first; i < n; i++)
        {
            ref var g = ref span[i];
            if (wrapWidth > 0 && i > lineFirst && g.advance > 0 && g.pen + g.advance - lineStart > wrapWidth && !IsSpaceAt(text, g.cluster))
            {
                int breakAt = lastBreak > lineFirst ? lastBreak : i;
                _lineWidths[line] = LineEnd(text, span, lineFirst, breakAt) - lineStart;
                Rebase(span, lineFirst, breakAt, lineStart);
                line++;
                EnsureLine(line);
                lineFirst = breakAt;
                lineStart = span[breakAt].pen;
                for (int j = breakAt; j <= i; j++) span[j].line = line;
                lastBreak = -1;
            }
            g.line = line;
            if (i + 1 < n && IsBreakAfter(text, g.cluster, span[i + 1].cluster)) lastBreak = i + 1;
        }
        _lineWidths[line] = LineEnd(text, span, lineFirst, n) - lineStart;
        Rebase(span, lineFirst, n, lineStart);
        return line;
    }

    static void Rebase(Span<PlacedGlyph> span, int from, int to, float start)
    {
        for (int j = from; j < to; j++) { span[j].x -= start; span[j].pen -= start; }
    }

    static float LineEnd(string text, Span<PlacedGlyph> span, int from, int to)
    {
        // Trailing spaces do not count toward a line's width.
        int last = to - 1;
        while (last > from && IsSpaceAt(text, span[last].cluster)) last--;
        return span[last].pen + span[last].advance;
    }

    static bool IsSpaceAt(string text, int i) => i < text.Length && (text[i] == ' ' || text[i] == '\t' || text[i] == '\u3000');

    static bool IsBreakAfter(string text, int cluster, int nextCluster)
    {
        if (cluster >= text.Length || nextCluster >= text.Length) return false;
        if (IsSpaceAt(text, cluster) && !IsSpaceAt(text, nextCluster)) return true;
        int a = CodePoint(text, cluster), b = CodePoint(text, nextCluster);
        if (IsExtender(b) || IsSpaceAt(text, nextCluster)) return false;
        return IsIdeographic(a) || IsIdeographic(b);
    }

    static bool IsIdeographic(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    static FontFace FaceFor(string text, int i, FontFace primary, FontFace? fallback)
    {
        int cp = CodePoint(text, i);
        if (fallback == null || fallback == primary || primary.HasGlyph(cp) || !fallback.HasGlyph(cp)) return primary;
        return fallback;
    }

    static bool IsExtender(int cp)
    {
        if (cp is 0x200D or 0x200C || cp is >= 0xFE00 and <= 0xFE0F) return true;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    static int CodePoint(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    static int CharLen(string s, int i) => char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;

    /// <summary>UTF-16 index of the glyph cluster under a point of the layout, or -1.</summary>
    public int ClusterAt(float x, float y)
    {
        if (lineHeight <= 0 || y < 0 || _lineTops.Count == 0) return -1;
        int line = _lineTops.Count - 1;
        while (line > 0 && y < _lineTops[line]) line--;
        if (y >= _lineTops[line] + _lineHeights[line]) return -1;
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            if (g.line == line && x >= g.pen && x < g.pen + MathF.Max(g.advance, 1f)) return g.cluster;
        }
        return -1;
    }

    /// <summary>The caret index (UTF-16, in the laid-out text) nearest a point: before the glyph under it, or after it past
    /// its middle; past a line's end the line's end (before its new line); above the text line 0, below it the last line.</summary>
    public int CaretIndexAt(string text, float x, float y)
    {
        if (_lineTops.Count == 0) return 0;
        int line = _lineTops.Count - 1;
        while (line > 0 && y < _lineTops[line]) line--;
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            if (g.line < line) continue;
            if (g.line > line)
            {
                // The line's end: where the next line starts, less the new line that broke it.
                int end = g.cluster;
                return end > 0 && text[end - 1] == '\n' ? end - 1 - (end > 1 && text[end - 2] == '\r' ? 1 : 0) : end;
            }
            if (x < g.pen + g.advance / 2f) return g.cluster;
        }
        int last = text.Length;
        return last > 0 && line < _lineTops.Count - 1 && text[last - 1] == '\n' ? last - 1 : last;
    }

    /// <summary>The first glyph of a cluster, or -1.</summary>
    public int GlyphOfCluster(int cluster)
    {
        for (int i = 0; i < _glyphs.Count; i++) if (_glyphs[i].cluster == cluster) return i;
        return -1;
    }

    /// <summary>The text as runs of glyph ids (for debugging and tests): "face:glyph@x" separated by spaces.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var g in _glyphs) sb.Append(g.glyph).Append('@').Append(g.x.ToString("0.#", CultureInfo.InvariantCulture)).Append(' ');
        return sb.ToString();
    }
}
