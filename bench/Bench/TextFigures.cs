using System.Diagnostics;
using V3D.UI;

namespace V3D.Bench;

/// <summary>
/// Text figures from one run: laying out 1,000 CJK characters (a cached layout and a fresh shaping) with the
/// bytes allocated, and the first use of new glyphs (raster into the atlas) per glyph. With a display (under
/// xvfb-run) also the upload: a frame's 128 new glyphs sent as the band of rows they changed, against the whole page.
/// </summary>
public static class TextFigures
{
    public static int Run(TextWriter o)
    {
        var face = FontFace.FromFile("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2);
        if (face == null) { o.WriteLine("text-figures: fonts-noto-cjk is missing"); return 1; }
        var chars = new char[1000];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)(0x4E00 + i * 7 % 3000);
        string text = new(chars);

        var field = new WidgetTextField { text = text, fontSize = 20, font = "Noto Sans CJK SC" };
        field.Layout();
        const int n = 2000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) field.Layout();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        o.WriteLine($"layout of 1,000 cached CJK characters: {sw.Elapsed.TotalMilliseconds * 1000 / n:0.00} us, {bytes / n} bytes");

        var layout = new TextLayout();
        layout.Layout(text, face, null, 20, 400);
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < 200; i++) layout.Layout(text, face, null, 20, 400);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        o.WriteLine($"shaping and wrapping 1,000 CJK characters afresh: {sw.Elapsed.TotalMilliseconds / 200:0.000} ms, {bytes / 200} bytes");

        var atlas = new GlyphAtlas { GlyphsPerFrame = int.MaxValue };
        sw.Restart();
        int made = 0;
        for (uint g = 1000; g < 4000; g++) if (atlas.TryGet(face, g, 20, out _)) made++;
        atlas.Publish();
        sw.Stop();
        o.WriteLine($"first use of {made} new glyphs at 20 px (raster into the atlas): {sw.Elapsed.TotalMilliseconds * 1000 / made:0.0} us a glyph, {atlas.Pages.Count} pages; a frame rasterises at most {new GlyphAtlas().GlyphsPerFrame}");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) o.WriteLine("upload figures need a display (xvfb-run)");
        else Upload(o, face);
        return 0;
    }

    // Rounds of 128 new glyphs (one frame's budget), each raster + band upload timed, then the same upload of the whole page.
    static void Upload(TextWriter o, FontFace face)
    {
        using var window = V3D.Engine.Raylib.RaylibWindow.Open(64, 64, "text figures");
        var cache = new V3D.Engine.Raylib.GpuCache();
        var atlas = new GlyphAtlas { GlyphsPerFrame = int.MaxValue };
        atlas.TryGet(face, 999, 20, out _);
        atlas.Publish();
        var page = atlas.Pages[0];
        cache.Texture(page);
        const int Rounds = 40, PerFrame = 128;
        double raster = 0, band = 0, bandBest = double.MaxValue, whole = double.MaxValue;
        uint glyph = 5000;
        var sw = new Stopwatch();
        for (int r = 0; r < Rounds; r++)
        {
            sw.Restart();
            for (int k = 0; k < PerFrame; k++) atlas.TryGet(face, glyph++, 20, out _);
            atlas.Publish();
            sw.Stop();
            raster += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            cache.Texture(page);
            sw.Stop();
            band += sw.Elapsed.TotalMilliseconds;
            bandBest = Math.Min(bandBest, sw.Elapsed.TotalMilliseconds);
            page.Apply();
            sw.Restart();
            cache.Texture(page);
            sw.Stop();
            whole = Math.Min(whole, sw.Elapsed.TotalMilliseconds);
        }
        double perGlyph = (raster + band) * 1000 / (Rounds * PerFrame);
        o.WriteLine($"first use of a new glyph with its upload: {perGlyph:0.0} us a glyph; a frame's 128 new glyphs: {raster / Rounds:0.00} ms raster, {band / Rounds:0.000} ms upload of the changed rows (best {bandBest:0.000}); the whole {GlyphAtlas.PageSize}x{GlyphAtlas.PageSize} page: {whole:0.000} ms best");
    }
}
