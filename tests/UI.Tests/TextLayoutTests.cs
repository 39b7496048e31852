/*
 * Checks TextLayout, from shaping and line breaking to caret lookup, and then the quads, atlas
 * slots and input selection that are built from its result. Shaping is compared with the output of
 * the hb-shape program, and the fonts are read from fixed system paths, so both have to be
 * installed. The drawing tests clear WidgetFontManager first, set up a widget, build the draw
 * lists and only then look up glyphs in GlyphAtlas.shared, because building is what fills it. That
 * atlas outlives a single test, so a changed setting has to be put back.
 */
using System.Diagnostics;
using System.Text.Json;
using V3D.Engine;
using V3D.Engine.Gui;

namespace V3D.UI.Tests;

public class TextLayoutTests : UITest
{
    /// <summary>
    /// A collection holds several faces, so this path needs the right face index as well.
    /// </summary>
    const string Cjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// A font that cannot be loaded stops the test with its path, instead of failing later on a
    /// null face.
    /// </summary>
    static FontFace Face(string path, int index = 0) => FontFace.FromFile(path, index) ?? throw new InvalidOperationException("font missing: " + path);

    /// <summary>
    /// Shapes the text with the external program and returns its JSON. Arguments go in one by one
    /// through ArgumentList, so spaces and punctuation in the text need no quoting. Without glyph
    /// names the glyphs are printed as numbers, which is what the comparison reads.
    /// </summary>
    static string HbShape(string font, int index, string text)
    {
        var psi = new ProcessStartInfo("hb-shape") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--face-index=" + index, "--no-glyph-names", "--output-format=json", font, text }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is read to its end before the wait: a process that fills its pipe blocks until
        // someone reads, and waiting first could then hang.
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return o;
    }

    // Collection faces: 0 JP, 1 KR, 2 SC.
    [Theory]
    [InlineData(DejaVu, 0, "AVAWAY To Wa, kerning.")]
    [InlineData(Cjk, 2, "中文的文字排版，标点。")]
    [InlineData(Cjk, 0, "日本語のテキスト、カタカナ。")]
    [InlineData(Cjk, 1, "한국어 텍스트입니다")]
    [InlineData(DejaVu, 0, "cafe\u0301 n\u0303o")]
    public void Glyphs_advances_and_offsets_match_hb_shape(string font, int index, string text)
    {
        var face = Face(font, index);
        var layout = new TextLayout();
        // At a size of one em per unit the layout is in font units, as hb-shape prints them.
        layout.Layout(text, face, null, face.unitsPerEm);
        using var doc = JsonDocument.Parse(HbShape(font, index, text));
        var expected = doc.RootElement.EnumerateArray().ToArray();
        Assert.Equal(expected.Length, layout.GlyphCount);
        // The pen adds up the advances hb-shape reports, not the layout's own, so a wrong advance
        // in the layout also shows as wrong places further on.
        float pen = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            var e = expected[i];
            var g = layout[i];
            Assert.Equal(e.GetProperty("g").GetUInt32(), g.glyph);
            Assert.Equal(e.GetProperty("ax").GetInt32(), (int)MathF.Round(g.advance));
            Assert.Equal(pen + e.GetProperty("dx").GetInt32(), g.x, 0.5f);
            // Offsets from hb-shape run upwards while the layout's y runs down from the top of the
            // line, so dy is taken away from the ascent.
            Assert.Equal(layout.ascent - e.GetProperty("dy").GetInt32(), g.y, 0.5f);
            Assert.Equal(e.GetProperty("cl").GetInt32(), g.cluster);
            pen += e.GetProperty("ax").GetInt32();
        }
    }

    [Fact]
    public void Characters_the_face_lacks_are_shaped_with_the_fallback_face()
    {
        var latin = Face(DejaVu);
        var cjk = Face(Cjk, 2);
        var layout = new TextLayout();
        layout.Layout("ab中c", latin, cjk, 20);
        // The face changes for the one ideograph and comes back for the "c" after it.
        Assert.Equal([latin, latin, cjk, latin], layout.Glyphs.Select(g => g.face));
        Assert.All(layout.Glyphs, g => Assert.NotEqual(0u, g.glyph));
        // Without a fallback the ideograph is the missing glyph.
        layout.Layout("ab中c", latin, null, 20);
        Assert.Equal(0u, layout[2].glyph);
    }

    [Fact]
    public void Lines_break_at_new_lines_after_spaces_and_between_ideographs()
    {
        var face = Face(Cjk, 2);
        var layout = new TextLayout();
        layout.Layout("one two\nthree", face, null, 20);
        Assert.Equal(2, layout.lines);
        Assert.Equal(2 * layout.lineHeight, layout.height, 0.01f);

        // The difference of the two widths leaves the width of "one" alone.
        float wordWidth = Width(face, "one two") - Width(face, " two");
        // The extra 30 is too little for a space and a second word, so the three words take a line
        // each.
        layout.Layout("one two three", face, null, 20, wrapWidth: wordWidth + 30);
        Assert.Equal(3, layout.lines);
        Assert.All(layout.Glyphs, g => Assert.True(g.x + g.advance <= wordWidth + 30 + 0.01f));
        // Each line's first glyph starts at the left edge.
        var firsts = layout.Glyphs.GroupBy(g => g.line).Select(l => l.First().x).ToArray();
        Assert.All(firsts, x => Assert.Equal(0f, x, 0.5f));

        // An ideograph is 20 wide at this size: two fit into 45 and a third would need 60. The
        // width reported is that of the widest line, 40, not the wrap width.
        layout.Layout("中文中文中文", face, null, 20, wrapWidth: 45);
        Assert.Equal(3, layout.lines);
        Assert.Equal(40f, layout.width, 0.5f);
    }

    /// <summary>
    /// No wrap width is given, so the text stays on one line at size 20, the size the line tests
    /// use.
    /// </summary>
    static float Width(FontFace f, string s)
    {
        var l = new TextLayout();
        l.Layout(s, f, null, 20);
        return l.width;
    }

    [Fact]
    public void Lines_are_centred_and_right_aligned_in_the_wrap_box()
    {
        var face = Face(Cjk, 2);
        var layout = new TextLayout();
        layout.Layout("中\n中文", face, null, 20, wrapWidth: 100, align: AlignType.Center, boxWidth: 100);
        // The lines are 20 and 40 wide in a box of 100: (100 - 20) / 2 = 40 and (100 - 40) / 2 =
        // 30. The new line has no glyph, so index 1 is already the first glyph of the second line.
        Assert.Equal(40f, layout[0].x, 0.5f);
        Assert.Equal(30f, layout[1].x, 0.5f);
        layout.Layout("中", face, null, 20, wrapWidth: 100, align: AlignType.Right, boxWidth: 100);
        Assert.Equal(80f, layout[0].x, 0.5f);
    }

    [Fact]
    public void A_drawn_line_puts_each_glyph_box_where_the_layout_and_the_atlas_say()
    {
        WidgetFontManager.Clear();
        var t = Add(Root, new TextWidget(), 10, 20, 400, 40);
        t.text = "Hi 中文";
        t.fontSize = 24;
        var layout = t.textField.Layout()!;
        var list = Assert.Single(UIStage.inst.BuildDrawLists());
        var atlas = GlyphAtlas.shared;
        // Glyph 2 is the space after "Hi". It has no ink and so gets no quad.
        var inked = layout.Glyphs.Where(g => g.glyph != layout[2].glyph).ToArray();
        Assert.Equal(inked.Length, list.Quads.Count);
        for (int i = 0; i < inked.Length; i++)
        {
            Assert.True(atlas.TryGet(inked[i].face, inked[i].glyph, 24, out var slot));
            var q = list.Quads[i];
            // A quad's corner is the sum of the widget's place, the glyph's place in the layout
            // and the slot's own offset from that place.
            Assert.Equal(10 + inked[i].x + slot.left, q.P0.x, 0.01f);
            Assert.Equal(20 + inked[i].y + slot.top, q.P0.y, 0.01f);
            Assert.Equal(slot.width, q.P2.x - q.P0.x, 0.01f);
            Assert.Same(slot.texture, list.Batches[0].Texture);
            // The slot holds ink and its padding ring is clear.
            var page = slot.texture!;
            int ink = 0;
            // Slot rows count from the top of the page and GetPixel32 counts from the bottom,
            // hence the flipped y.
            for (int y = 0; y < slot.height; y++)
                for (int x = 0; x < slot.width; x++) ink += page.GetPixel32(slot.x + x, page.Height - 1 - (slot.y + y)).a > 128 ? 1 : 0;
            Assert.True(ink > 4, "glyph " + i + " has no ink");
            // This reads the row just above the slot, from one pixel left of it to one pixel
            // right, so the two upper corners are covered too.
            for (int x = -1; x <= slot.width; x++)
                Assert.Equal(0, page.GetPixel32(slot.x + x, page.Height - 1 - (slot.y - 1)).a);
        }
        // The glyphs come from two faces but share one atlas page, so one draw call is enough.
        Assert.Equal(1, list.DrawCalls);
    }

    [Fact]
    public void New_glyphs_beyond_the_frame_budget_wait_for_the_next_frames()
    {
        WidgetFontManager.Clear();
        // The text has 24 different characters, so at 10 per frame the counts go 10, 20, 24.
        GlyphAtlas.shared.GlyphsPerFrame = 10;
        try
        {
            var t = Add(Root, new TextWidget(), 0, 0, 1000, 40);
            t.text = "一二三四五六七八九十百千万亿甲乙丙丁戊己庚辛壬癸";
            int count = t.text.Length;
            Assert.Equal(10, UIStage.inst.BuildDrawLists()[0].Quads.Count);
            // Building again within the same frame must not open a new budget. Only Frame does
            // that.
            Assert.Equal(10, UIStage.inst.BuildDrawLists()[0].Quads.Count);
            Frame();
            Assert.Equal(20, UIStage.inst.BuildDrawLists()[0].Quads.Count);
            Frame();
            // The last 4 glyphs fit into the third frame's budget, and the line is complete.
            Assert.Equal(count, UIStage.inst.BuildDrawLists()[0].Quads.Count);
        }
        finally { GlyphAtlas.shared.GlyphsPerFrame = 128; }
    }

    [Fact]
    public void Size_and_bold_markup_shape_their_runs_at_their_size_and_weight_and_make_their_line_taller()
    {
        WidgetFontManager.Clear();
        var plain = Add(Root, new RichTextWidget(), 0, 0, 600, 200);
        plain.fontSize = 20;
        plain.text = "ab ab\nab";
        var styled = Add(Root, new RichTextWidget(), 0, 0, 600, 200);
        styled.fontSize = 20;
        styled.text = "ab [size=40]ab[/size]\n[b]a[size=30]b[/size][/b]";
        // The tags are gone from the plain text, so both widgets have the same characters and the
        // same glyph index means the same letter in p and s: 3 and 4 are the second "ab", 5 and 6
        // the second line.
        Assert.Equal("ab ab\nab", styled.plainText);
        var p = plain.textField.Layout()!;
        var s = styled.textField.Layout()!;

        // "ab" at 40 is twice as wide as at 20; the first line grows to the largest run.
        Assert.Equal(2 * (p[4].pen + p[4].advance - p[3].pen), s[4].pen + s[4].advance - s[3].pen, 0.5f);
        Assert.Equal((40f, false), (s[3].size, s[3].bold));
        Assert.Equal(2 * p.LineHeight(0), s.LineHeight(0), 0.5f);
        Assert.Equal(s.LineHeight(0), s.LineTop(1), 0.01f);
        Assert.True(s.LineBaseline(0) > p.LineBaseline(0));
        // The small first run sits on the baseline of the taller line, not on one of its own.
        Assert.Equal(s.LineBaseline(0), s[0].y, 0.5f);

        // Bold glyphs take the stroke's extra advance; nested size inside bold keeps the weight.
        Assert.Equal((20f, true), (s[5].size, s[5].bold));
        Assert.Equal(p[5].advance + 20f * TextLayout.BoldWeight, s[5].advance, 0.01f);
        Assert.Equal((30f, true), (s[6].size, s[6].bold));
        Assert.Equal(s.LineTop(1) + s.LineHeight(1) - 0f, s.height, 0.01f);
        // A point on the taller second half of line 0 still finds line 0's clusters.
        Assert.Equal(3, s.ClusterAt(s[3].pen + 1, s.LineHeight(0) - 2));

        // Unclosed or bad tags do not throw; a bad size keeps the current size.
        styled.text = "[size=abc]x[size=-3]y[/b][/size]";
        Assert.Equal("xy", styled.plainText);
        // Neither bad size nor the stray closing tag leaves a style behind.
        Assert.Null(styled.textField.styles);

        // The drawn bold glyph comes from its own, wider raster.
        styled.text = "[b]H[/b]H";
        var atlas = GlyphAtlas.shared;
        var l = styled.textField.Layout()!;
        UIStage.inst.BuildDrawLists();
        // Weight is part of the lookup, so the same H at size 20 has two slots. They exist only
        // because the draw lists were built just before.
        Assert.True(atlas.TryGet(l[0].face, l[0].glyph, 20, true, 0, out var bold));
        Assert.True(atlas.TryGet(l[1].face, l[1].glyph, 20, false, 0, out var regular));
        Assert.True(bold.width > regular.width);
    }

    [Fact]
    public void A_stroke_is_one_quad_per_glyph_of_the_glyph_grown_by_the_stroke_drawn_under_it()
    {
        WidgetFontManager.Clear();
        var t = Add(Root, new TextWidget(), 0, 0, 400, 60);
        t.text = "Ab";
        t.fontSize = 30;
        t.textField.stroke = 2;
        t.textField.strokeColor = Color.Red;
        var quads = Assert.Single(UIStage.inst.BuildDrawLists()).Quads;
        Assert.Equal(4, quads.Count);
        for (int i = 0; i < 2; i++)
        {
            // All outlines come before the fills, at 0 and 1 against 2 and 3, so the outline of
            // one letter cannot cover the fill of its neighbour.
            var (outline, fill) = (quads[i], quads[i + 2]);
            Assert.Equal(new Color32(255, 0, 0, 255), outline.Color);
            // The stroke of 2 is added on all four sides, which makes the outline quad 4 wider and
            // 4 higher than its fill.
            Assert.Equal(fill.P0.x - 2, outline.P0.x, 0.01f);
            Assert.Equal(fill.P0.y - 2, outline.P0.y, 0.01f);
            Assert.Equal(fill.P2.x + 2, outline.P2.x, 0.01f);
            Assert.Equal(fill.P2.y + 2, outline.P2.y, 0.01f);
        }
    }

    [Fact]
    public void A_gradient_spans_the_whole_text_with_each_glyph_corner_taking_the_colour_at_its_place()
    {
        WidgetFontManager.Clear();
        var t = Add(Root, new TextWidget(), 0, 0, 400, 60);
        t.text = "HHHH";
        t.fontSize = 30;
        var (red, blue) = (new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255));
        t.textField.gradientColors = [red, blue, red, blue];
        var quads = Assert.Single(UIStage.inst.BuildDrawLists()).Quads;
        Assert.Equal(4, quads.Count);
        Assert.All(quads, q => Assert.True(q.Shaded));
        // Left to right: red fades into blue across the glyphs, and within each glyph.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(quads[i].Color.r > quads[i].C1.r && quads[i].C1.b > quads[i].Color.b, "glyph " + i);
            // Color and C3 belong to the two left corners of the quad. The gradient runs only from
            // left to right, so they are equal, while C1 on the right is bluer.
            Assert.Equal(quads[i].Color, quads[i].C3);
            // Less red at the start of each next letter shows that the gradient runs on over the
            // text and does not start again per glyph.
            if (i > 0) Assert.True(quads[i].Color.r < quads[i - 1].Color.r);
        }
        Assert.True(quads[0].Color.r > 200 && quads[3].C1.b > 200);
    }

    [Theory]
    [InlineData("ab\ncd", 0, 1000f, 2)]   // past line 0's end: before its new line
    [InlineData("ab\ncd", 1, 1000f, 5)]   // past the last line's end: the text's end
    [InlineData("ab\ncd", 1, -5f, 3)]     // left of line 1: its start
    [InlineData("ab\n\ncd", 1, 3f, 3)]   // an empty line: between its new lines
    [InlineData("ab\n", 1, 3f, 3)]        // the empty last line: after the new line
    [InlineData("ab\r\ncd", 0, 1000f, 2)] // before a CR LF
    public void The_caret_index_at_a_point_is_the_nearest_place_between_characters(string text, int line, float x, int expected)
    {
        var layout = new TextLayout();
        layout.Layout(text, Face(DejaVu), null, 20);
        // Two pixels below the line's top the point is surely inside that line, so x alone decides
        // the index. In "ab\ncd" the second line starts at 3, after the new line, and the text
        // ends at 5.
        Assert.Equal(expected, layout.CaretIndexAt(text, x, layout.LineTop(line) + 2));
    }

    [Fact]
    public void Touching_an_input_places_the_caret_and_dragging_selects_and_highlights()
    {
        WidgetFontManager.Clear();
        var input = Add(Root, new TextInputWidget(), 20, 30, 400, 60);
        input.singleLine = false;
        input.fontSize = 24;
        input.text = "hello world\nsecond";
        // The layout is taken once and used for all the touches, which holds as long as the text
        // stays the same, until ReplaceSelection. Its places are relative to the input, so 20 and
        // 30 are added to get stage points.
        var l = input.textField.Layout()!;
        float y0 = 30 + l.LineTop(0) + 4;
        // One pixel into the "e" is nearest to its left edge, so the caret goes to 1, and the
        // start of the selection is fixed there for the drag.
        UIStage.inst.TouchBegin(0, 20 + l[1].pen + 1, y0);
        Assert.True(input.focused);
        Assert.Equal((1, 1), (input.selectionStart, input.caretPosition));
        // Past the middle of "o": after it.
        UIStage.inst.TouchMove(0, 20 + l[4].pen + l[4].advance * 0.8f, y0);
        Assert.Equal((1, 5), (input.selectionStart, input.caretPosition));
        var quads = Assert.Single(UIStage.inst.BuildDrawLists()).Quads;
        // The highlight comes first and spans "ello".
        Assert.Equal(input.selectionColor, quads[0].Color);
        Assert.Equal(20 + l[1].pen, quads[0].P0.x, 0.01f);
        Assert.Equal(20 + l[4].pen + l[4].advance, quads[0].P2.x, 0.01f);
        // Down past the end of the second line: the whole rest is selected.
        UIStage.inst.TouchMove(0, 400, 30 + l.LineTop(1) + 4);
        UIStage.inst.TouchEnd(0, 400, 30 + l.LineTop(1) + 4);
        // The end is 11 + 1 + 6 = 18, with the new line counted as a character.
        Assert.Equal((1, input.text.Length), (input.selectionStart, input.caretPosition));
        // Everything after the "h" is selected, so one letter takes the place of 17.
        input.ReplaceSelection("i");
        Assert.Equal("hi", input.text);
    }
}
