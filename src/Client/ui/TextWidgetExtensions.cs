using System.Globalization;
using V3D.Engine;
using V3D.Lua;
using V3D.UI;

namespace V3D.Client;

/// <summary>The scripts' text operations: text, laid-out size, format (size, font, colour, gradient, alignment), shadow and stroke.</summary>
[LuaExtension(typeof(TextWidget))]
public static class TextWidgetExtension
{
    public static void SetText(this TextWidget t, string txt) => t.text = txt;
    public static string GetText(this TextWidget t) => t.text;

    /// <summary>Size of the laid-out text, not of the widget.</summary>
    public static Vector2 GetSize(this TextWidget t) => t.textSize;

    /// <summary>Changes the size in the format; it shows at the next layout.</summary>
    public static void SetFontSize(this TextWidget t, int fontSize) => t.textFormat.size = fontSize;

    public static void SetFontName(this TextWidget t, string fontName)
    {
        t.textFormat.font = fontName ?? "";
        t.ApplyFormat();
    }

    /// <summary>The font of a package item; nothing when the package or the item does not exist.</summary>
    public static void SetFontName(this TextWidget t, string bundleName, string assetName)
    {
        var url = WidgetPackage.GetItemURL(bundleName, assetName);
        if (url != null) t.SetFontName(url);
    }

    public static void SetFontColor(this TextWidget t, byte r, byte g, byte b) => t.SetFontColor(r, g, b, 255);
    public static void SetFontColor(this TextWidget t, byte r, byte g, byte b, byte a) => t.textFormat.color = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    public static void SetFontColor(this TextWidget t, Color32 color) => t.SetFontColor(color.r, color.g, color.b, color.a);

    public static int GetLines(this TextWidget t) => t.displayObject is WidgetTextField ? t.lines : 0;

    /// <summary>UTF-16 units minus high surrogates: a character outside the basic plane counts once.</summary>
    public static int GetTextlength(this TextWidget t)
    {
        var s = t.text;
        int n = s.Length;
        foreach (var c in s) if (char.IsHighSurrogate(c)) n--;
        return n;
    }

    public static void SetGradientColor(this TextWidget t, Color32 color1, Color32 color2, Color32 color3, Color32 color4)
    {
        var g = t.textFormat.gradientColors ??= new Color32[4];
        g[0] = color1; g[1] = color2; g[2] = color3; g[3] = color4;
        t.ApplyFormat();
    }

    public static void SetGradientColor(this TextWidget t, byte r1, byte g1, byte b1, byte a1, byte r2, byte g2, byte b2, byte a2,
        byte r3, byte g3, byte b3, byte a3, byte r4, byte g4, byte b4, byte a4) =>
        t.SetGradientColor(new Color32(r1, g1, b1, a1), new Color32(r2, g2, b2, a2), new Color32(r3, g3, b3, a3), new Color32(r4, g4, b4, a4));

    public static void SetAlign(this TextWidget t, AlignType align) => t.align = align;
    public static void SetVerticalAlign(this TextWidget t, VertAlignType align) => t.verticalAlign = align;
    public static void SetShadowOffset(this TextWidget t, int x, int y) => t.shadowOffset = new Vector2(x, y);

    /// <summary>The shadow's colour (the shadow draws in its own colour, apart from the stroke).</summary>
    public static void SetShadowColor(this TextWidget t, byte r, byte g, byte b, byte a) => t.shadowColor = new Color(r / 255f, g / 255f, b / 255f, a / 255f);

    public static void SetStrokeColor(this TextWidget t, byte r, byte g, byte b, byte a) => t.strokeColor = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
}

/// <summary>The scripts' rich-text operations: the emoji set of a UI package, lines and link underlining.</summary>
[LuaExtension(typeof(RichTextWidget))]
public static class RichTextWidgetExtension
{
    /// <summary>Builds the emoji map from the package's items whose names spell code points in hexadecimal ("1f600", "1f1e8-1f1f3").</summary>
    public static void SetupEmoji(this RichTextWidget rt, string bundleName, int emojiW = 0, int emojiH = 0)
    {
        var pkg = WidgetPackage.GetByName(bundleName);
        if (pkg == null) return;
        var map = new Dictionary<ulong, Emoji>();
        foreach (var item in pkg.items)
        {
            if (string.IsNullOrEmpty(item.name)) continue;
            if (!TryNameToUint(item.name, out var key))
            {
                EngineLog.LogWarning("RichTextWidgetExtension: emoji item '" + item.name + "' of " + bundleName + " is not hexadecimal code points, skipped");
                continue;
            }
            if (map.ContainsKey(key)) continue;
            var url = WidgetPackage.GetItemURL(bundleName, item.name);
            if (url == null) continue;
            map.Add(key, new Emoji(url, emojiW != 0 ? emojiW : item.width, emojiH != 0 ? emojiH : item.height));
        }
        rt.emojies = map;
    }

    public static int GetLines(this RichTextWidget rt) => rt.displayObject is WidgetTextField ? rt.lines : 0;

    public static void EnableLinkUnderline(this RichTextWidget rt, bool isEnable) => rt.parseOptions.linkUnderline = isEnable;

    /// <summary>The emoji key of an item name; distinct names of code points give distinct keys ("2a-20e3" is not "2a20e3").</summary>
    [LuaHide]
    public static ulong NameToUint(string name) =>
        TryNameToUint(name, out var k) ? k : throw new FormatException("emoji name '" + name + "' is not hexadecimal code points");

    static bool TryNameToUint(string name, out ulong key)
    {
        key = 0;
        var parts = name.Split('-');
        Span<ulong> values = parts.Length <= 16 ? stackalloc ulong[parts.Length] : new ulong[parts.Length];
        bool codepoints = parts.Length <= 3;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i].AsSpan();
            if (p.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) p = p[2..];
            if (p.Length == 0 || !ulong.TryParse(p, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
                return false;
            values[i] = v;
            codepoints &= v <= 0x10FFFF;
        }
        if (codepoints)
        {
            Span<int> cps = stackalloc int[values.Length];
            for (int i = 0; i < values.Length; i++) cps[i] = (int)values[i];
            key = RichTextWidget.EmojiKey(cps);
            return true;
        }
        // Longer names and values beyond the code points: hashed with the top bit set, apart from the packed keys.
        ulong h = 14695981039346656037UL ^ (ulong)values.Length;
        foreach (var v in values)
            for (int b = 0; b < 64; b += 8)
            {
                h ^= (v >> b) & 0xFF;
                h *= 1099511628211UL;
            }
        key = h | (1UL << 63);
        return true;
    }
}

/// <summary>The scripts' text-input operations: focus, change and submit callbacks and the on-screen keyboard.</summary>
[LuaExtension(typeof(TextInputWidget))]
public static class TextInputWidgetExtension
{
    // Registering replaces the earlier callback, as every other widget event does.
    static void Register(WidgetEventListener l, WidgetExtension.EventVoidDelegate? callback)
    {
        l.Clear();
        if (callback != null) l.Add(() => callback());
    }

    public static void AddFocusInCallback(this TextInputWidget input, WidgetExtension.EventVoidDelegate callback) => Register(input.onFocusIn, callback);
    public static void AddFocusOutCallback(this TextInputWidget input, WidgetExtension.EventVoidDelegate callback) => Register(input.onFocusOut, callback);
    public static void AddChangeCallback(this TextInputWidget input, WidgetExtension.EventVoidDelegate callback) => Register(input.onChanged, callback);
    public static void AddSubmitCallback(this TextInputWidget input, WidgetExtension.EventVoidDelegate callback) => Register(input.onSubmit, callback);

    public static void CloseKeyBoard(this TextInputWidget input) => UIStage.inst.CloseKeyBoard();
}
