using System.Diagnostics;
using V3D.UI;

namespace V3D.Bench;

/// <summary>
/// Text figures from one headless run: laying out 1,000 CJK characters (a cached layout and a fresh shaping)
/// with the bytes allocated, and the first use of new glyphs (raster into the atlas) per glyph.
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
        return 0;
    }
}
