/*
 * Draws two lines of black text on white in a real window and checks the screenshot against the
 * glyph boxes computed from layout and atlas. The second line is added after the first has been
 * drawn, so its glyphs reach an atlas page already in use. Once the window is closed, each box
 * must contain dark pixels and the rest of the line's rows must stay light. Engine, stage and
 * fonts are static state and are reset around the test.
 */
using V3D.Engine;
using V3D.Engine.Raylib;
using V3D.Engine.Rendering;
using V3D.UI;

namespace V3D.Host.Tests;

/// <summary>Text drawn in the window: every glyph's ink lies inside the box the layout and the atlas give it.</summary>
public sealed class TextPixelTests : IDisposable
{
    readonly string _png = Path.Combine(Path.GetTempPath(), "v3d-text-" + Guid.NewGuid().ToString("N") + ".png");

    public TextPixelTests()
    {
        EngineLoop.Reset();
        UIStage.Reset();
        WidgetFontManager.Clear();
    }

    public void Dispose()
    {
        UIStage.Reset();
        WidgetFontManager.Clear();
        EngineLoop.Reset();
        File.Delete(_png);
    }

    /// <summary>
    /// Adds a black line to the widget root at a top-left position. The font size of 32 has to
    /// match the size used for the atlas lookup in the test.
    /// </summary>
    static TextWidget Line(string text, float x, float y)
    {
        var t = new TextWidget { text = text, fontSize = 32, color = Color.Black };
        t.SetXY(x, y);
        t.SetSize(300, 44);
        WidgetRoot.inst.AddChild(t);
        return t;
    }

    [Fact]
    public void Glyph_boxes_of_a_drawn_line_hold_its_ink_and_glyphs_added_later_reach_the_same_page()
    {
        Display.Require();
        const int W = 320, H = 120;
        TextWidget first, second;
        using (RaylibWindow.Open(W, H, "text test", _png))
        {
            Time.SetClock(new ManualClock());
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.White;
            first = Line("Hi 中文", 10, 8);
            EngineLoop.Step();
            EngineLoop.Step();
            // New glyphs on the same atlas page a few frames later: only their rows are uploaded again.
            second = Line("新字 Ok", 10, 62);
            EngineLoop.Step();
            EngineLoop.Step();
        }
        // One page must hold both lines, which shows that the later glyphs did not open a second
        // one.
        Assert.Single(GlyphAtlas.shared.Pages);
        var shot = new Shot(_png);
        foreach (var t in new[] { first, second })
        {
            var layout = t.textField.Layout()!;
            var boxes = new List<(float x0, float y0, float x1, float y1)>();
            foreach (var g in layout.Glyphs)
            {
                Assert.True(GlyphAtlas.shared.TryGet(g.face, g.glyph, 32, out var slot));
                // The space has a slot without pixels and gets no box, so each five-character text
                // leaves the four boxes asserted below.
                if (!slot.HasPixels) continue;
                // A box starts at the widget position plus the glyph's place in the layout plus
                // the slot's offset.
                float x0 = t.x + g.x + slot.left, y0 = t.y + g.y + slot.top;
                boxes.Add((x0, y0, x0 + slot.width, y0 + slot.height));
            }
            Assert.Equal(4, boxes.Count);
            foreach (var (x0, y0, x1, y1) in boxes)
            {
                // Some dark ink inside the box (screen rows count from the bottom).
                int dark = 0;
                // Widget rows count down and Shot rows count up: with H = 120, y = 8 is read at
                // 111.5, inside row 111 from the bottom. The added 0.5 aims at pixel centres.
                for (float y = y0; y < y1; y++)
                    for (float x = x0; x < x1; x++)
                        if (shot.At(x + 0.5f, H - 1 - y + 0.5f).r < 0.35f) dark++;
                Assert.True(dark >= 6, $"glyph box at ({x0}, {y0}) of \"{t.text}\" holds {dark} dark pixels");
            }
            // Nothing dark outside the boxes along the line (two pixels of margin for filtering).
            float top = t.y, bottom = t.y + layout.height;
            // Scans the full window width, but only the rows of this line, so the other line's ink
            // does not count as stray.
            for (float y = top; y < bottom; y++)
                for (float x = 0; x < W; x++)
                {
                    bool near = boxes.Exists(b => x >= b.x0 - 2 && x < b.x1 + 2 && y >= b.y0 - 2 && y < b.y1 + 2);
                    // Stray pixels must be brighter than 0.8, far stricter than not being dark, so
                    // faint grey remains of a glyph fail too.
                    if (!near) Assert.True(shot.At(x + 0.5f, H - 1 - y + 0.5f).r > 0.8f, $"ink outside every glyph box at ({x}, {y}) of \"{t.text}\"");
                }
        }
    }
}
