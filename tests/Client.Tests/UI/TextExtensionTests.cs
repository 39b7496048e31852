/*
 * Tests the text operations on TextWidget, RichTextWidget and TextInputWidget: measuring, styling,
 * emoji, links and typing. The emoji tests load a small package through AddEmojiPackage, and
 * SetupEmoji then builds a map from its items, keyed by NameToUint of the item name. Input reaches
 * the widgets as touches on UIStage or as keys from an InputSimulator, which take effect when
 * Frame runs. Tests that build widgets make their own fixture first, while the key tests call
 * NameToUint alone.
 */
using V3D.Engine;
using V3D.UI;

namespace V3D.Client.Tests.UI;

public class TextExtensionTests
{
    /// <summary>
    /// The unit is the code point. The emoji takes two UTF-16 units but counts once, so the first
    /// case gives 4 and not 5, while a combining accent counts separately from its letter, giving
    /// 2.
    /// </summary>
    [Theory]
    [InlineData("abc\U0001F600", 4)]
    [InlineData("", 0)]
    [InlineData("e\u0301", 2)]
    [InlineData("中文", 2)]
    public void Text_length_counts_a_character_outside_the_basic_plane_once(string text, int expected)
    {
        using var u = new UiFixture();
        var t = new TextWidget { text = text };
        Assert.Equal(expected, t.GetTextlength());
    }

    [Fact]
    public void Font_size_and_colour_show_at_the_next_layout_while_font_name_and_gradient_apply_at_once()
    {
        using var u = new UiFixture();
        var t = new TextWidget { text = "Hi" };
        t.SetFontSize(40);
        t.SetFontColor(255, 0, 0);
        Assert.Equal(20, t.textField.fontSize);
        // Setting the same text again is enough to bring in the waiting size and colour; until
        // then the field keeps its size of 20.
        t.SetText("Hi");
        Assert.Equal((40, new Color(1, 0, 0, 1)), (t.textField.fontSize, t.textField.color));

        t.SetGradientColor(new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8), new Color32(9, 10, 11, 12), new Color32(13, 14, 15, 16));
        // The corners keep the order of the arguments, so index 3 is the fourth colour.
        Assert.Equal(new Color32(13, 14, 15, 16), t.textField.gradientColors![3]);
        t.SetFontName("DejaVu Sans");
        Assert.Equal("DejaVu Sans", t.textField.font);
        Assert.Equal("DejaVu Sans", t.textField.Face!.name);
    }

    [Fact]
    public void Shadow_colour_and_stroke_colour_are_kept_apart()
    {
        using var u = new UiFixture();
        var t = new TextWidget();
        t.SetShadowColor(255, 0, 0, 255);
        t.SetStrokeColor(0, 0, 255, 255);
        Assert.Equal((new Color(1, 0, 0, 1), new Color(0, 0, 1, 1)), (t.shadowColor, t.strokeColor));
    }

    [Fact]
    public void Laid_out_size_and_lines_are_the_texts_not_the_widgets()
    {
        using var u = new UiFixture();
        var t = new TextWidget();
        t.SetSize(500, 300);
        t.SetText("中文\n文");
        var size = t.GetSize();
        // The wider line has two full-width characters of 20 each. The widget's own 500 x 300
        // plays no part.
        Assert.Equal(40f, size.x, 0.5f);
        Assert.True(size.y > 40 && size.y < 80, "height " + size.y);
        Assert.Equal(2, t.GetLines());
    }

    /// <summary>
    /// A leading zero, a 0x prefix and upper case don't change the key.
    /// </summary>
    [Theory]
    [InlineData("1f600", "1f600")]
    [InlineData("01f600", "1f600")]
    [InlineData("0x1F600", "1f600")]
    public void Emoji_names_of_the_same_code_points_give_one_key(string a, string b) =>
        Assert.Equal(RichTextWidgetExtension.NameToUint(a), RichTextWidgetExtension.NameToUint(b));

    /// <summary>
    /// The pairs differ where a careless key would lose it: in the separator, in the last part of a
    /// long sequence, and in a trailing zero part.
    /// </summary>
    [Theory]
    [InlineData("2a-20e3", "2a20e3")]
    [InlineData("1f468-200d-1f469", "1f468-200d-1f46a")]
    [InlineData("1f468-200d-1f469-200d-1f467", "1f468-200d-1f469-200d-1f466")]
    [InlineData("1-2-3-4-5", "1-2-3-4-5-0")]
    public void Distinct_emoji_names_give_distinct_keys(string a, string b) =>
        Assert.NotEqual(RichTextWidgetExtension.NameToUint(a), RichTextWidgetExtension.NameToUint(b));

    /// <summary>
    /// Four items give two usable keys: e0 and e1 name the same code point, and smile isn't
    /// hexadecimal. The rect of e3 is 20 x 24, so its height can be told from the 32 of the others.
    /// </summary>
    const string EmojiJson = """
        { "id": "emoji001", "name": "emoji",
          "atlases": [ { "file": "atlas0", "width": 64, "height": 32 } ],
          "items": [
            { "type": "image", "id": "e0", "name": "1f600", "atlas": 0, "rect": [0, 0, 32, 32] },
            { "type": "image", "id": "e1", "name": "01f600", "atlas": 0, "rect": [32, 0, 32, 32] },
            { "type": "image", "id": "e2", "name": "smile", "atlas": 0, "rect": [0, 0, 16, 16] },
            { "type": "image", "id": "e3", "name": "2a-20e3", "atlas": 0, "rect": [0, 0, 20, 24] } ] }
        """;

    static void AddEmojiPackage(UiFixture u) =>
        WidgetPackage.AddPackage("ui/emoji.ab", "emoji", (_, a) => a switch
        {
            "emoji" => new V3D.Engine.Assets.TextAsset(EmojiJson),
            "emoji@atlas0" => u.AtlasTexture,
            _ => null,
        });

    [Fact]
    public void Setup_emoji_keeps_the_first_item_of_a_key_skips_a_name_that_is_not_hexadecimal_and_sizes_by_the_arguments()
    {
        using var u = new UiFixture();
        AddEmojiPackage(u);
        var rt = new RichTextWidget();
        rt.SetupEmoji("emoji", 32, 0);
        var map = rt.emojies!;
        Assert.Equal(2, map.Count);
        var smile = map[RichTextWidgetExtension.NameToUint("1f600")];
        // The URL shows that e0 won over e1, which has the same key.
        Assert.Equal((WidgetPackage.GetItemURL("emoji", "1f600"), 32, 32), (smile.url, smile.width, smile.height));
        // The height argument is 0, so the item's own 24 is used.
        Assert.Equal(24, map[RichTextWidgetExtension.NameToUint("2a-20e3")].height);

        // An unknown package leaves the map as it was.
        rt.SetupEmoji("nothing");
        Assert.Same(map, rt.emojies);
    }

    [Fact]
    public void Rich_text_draws_emoji_pictures_colours_and_an_underlined_link_that_a_click_reports()
    {
        using var u = new UiFixture();
        AddEmojiPackage(u);
        var rt = new RichTextWidget();
        rt.SetSize(600, 60);
        WidgetRoot.inst.AddChild(rt);
        rt.SetupEmoji("emoji");
        rt.text = "a[color=#ff0000]b[/color]\U0001F600 [url=go:1]link[/url]";
        // The tags vanish and the emoji becomes one U+3000 placeholder, so b is at index 1 and the
        // picture at index 2, as checked below.
        Assert.Equal("ab\u3000 link", rt.plainText);
        var f = rt.textField;
        Assert.Equal(new Color32(255, 0, 0, 255), f.charColors![1]);
        var pic = Assert.Single(f.pictures!);
        Assert.Equal(2, pic.index);
        var link = Assert.Single(f.links!);
        Assert.Equal(("go:1", true), (link.href, link.underline));

        var quads = Assert.Single(UIStage.inst.BuildDrawLists()).Quads;
        Assert.Contains(quads, q => q.Color == new Color32(255, 0, 0, 255));
        Assert.Contains(quads, q => MathF.Abs(q.P2.x - q.P0.x) > 20 && q.P2.y - q.P0.y < 3); // the underline

        string? clicked = null;
        rt.onClickLink.Add(c => clicked = (string?)c.data);
        var layout = f.Layout()!;
        // Aims at the second letter of the link, 2 units past where its glyph starts, so that the
        // press lands inside the link.
        var g = layout[layout.GlyphOfCluster(link.start + 1)];
        UIStage.inst.TouchBegin(0, g.pen + 2, layout.lineHeight / 2);
        UIStage.inst.TouchEnd(0, g.pen + 2, layout.lineHeight / 2);
        Assert.Equal("go:1", clicked);

        // Set before the new text, whose links are then made without an underline.
        rt.EnableLinkUnderline(false);
        rt.text = "[url=x]y[/url]";
        Assert.False(Assert.Single(rt.textField.links!).underline);
    }

    [Fact]
    public void Typing_edits_by_whole_characters_and_enter_submits_with_the_latest_callback_only()
    {
        using var u = new UiFixture();
        var input = new TextInputWidget();
        input.SetSize(300, 40);
        WidgetRoot.inst.AddChild(input);
        var seen = new List<string>();
        input.AddSubmitCallback(() => seen.Add("old"));
        // Replaces the callback above; if both were kept, "old" would also show up in the list.
        input.AddSubmitCallback(() => seen.Add("new:" + input.text));
        int changes = 0;
        input.AddChangeCallback(() => changes++);
        int focusIn = 0;
        input.AddFocusInCallback(() => focusIn++);

        UIStage.inst.TouchBegin(0, 10, 10);
        UIStage.inst.TouchEnd(0, 10, 10);
        Assert.Equal((input, 1), (UIStage.inst.focus, focusIn));

        var sim = new InputSimulator();
        sim.Type("cafe\u0301 中文\U0001F600");
        Frame();
        Assert.Equal("cafe\u0301 中文\U0001F600", input.text);
        // Removes the whole emoji, though it is a surrogate pair of two UTF-16 units.
        sim.Tap("backspace");
        Frame();
        Assert.Equal("cafe\u0301 中文", input.text);
        // Three steps left pass the two Chinese characters and the space, leaving the cursor just
        // after the accented e.
        for (int i = 0; i < 3; i++)
        {
            sim.Tap("left");
            Frame();
        }
        // The e and its combining accent go together: a single backspace leaves "caf" before the
        // space.
        sim.Tap("backspace");
        Frame();
        Assert.Equal("caf 中文", input.text);
        sim.Tap("return");
        Frame();
        Assert.Equal(["new:caf 中文"], seen);
        // Typing and the two deletions each change the text, so at least three calls are due.
        Assert.True(changes >= 3);

        // A press outside the 300 x 40 input takes the focus away.
        UIStage.inst.TouchBegin(0, 500, 500);
        UIStage.inst.TouchEnd(0, 500, 500);
        Assert.Null(UIStage.inst.focus);
    }

    /// <summary>
    /// Steps the engine and then updates the stage. The tests call it after each key, so that one
    /// key has taken effect before the next is sent.
    /// </summary>
    static void Frame()
    {
        EngineLoop.Step();
        UIStage.inst.Update();
    }

    [Fact]
    public void The_scripts_see_the_text_operations()
    {
        using var u = new UiFixture();
        u.Run("""
            local t = UI.TextWidget()
            t:SetText("abc")
            t:SetFontColor(1, 2, 3)
            t:SetAlign(UI.AlignType.Center)
            log[#log + 1] = t:GetText() .. ":" .. t:GetTextlength() .. ":" .. t:GetLines()
            local i = UI.TextInputWidget()
            i:AddSubmitCallback(function() log[#log + 1] = "submit:" .. i:GetText() end)
            i:SetText("go")
            i:CloseKeyBoard()
            local r = UI.RichTextWidget()
            r:EnableLinkUnderline(false)
            log[#log + 1] = tostring(r:GetLines())
            UI.WidgetFontManager.RegisterDynamicFont("DejaVu Sans", "body", "", "")
            log[#log + 1] = UI.WidgetFontManager.GetFont("body").name
            i.onSubmit:Call()
            """);
        // The submit note comes last because setting the text and closing the keyboard don't
        // submit; the explicit onSubmit call does. An empty rich text has 0 lines, and a font
        // registered as body keeps its real name.
        Assert.Equal(["abc:3:1", "0", "DejaVu Sans", "submit:go"], u.Notes());
    }
}
