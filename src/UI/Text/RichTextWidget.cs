using System.Globalization;
using System.Text;
using V3D.Engine;

namespace V3D.UI;

/// <summary>An emoji of a rich text: the address of its picture in a UI package and its size.</summary>
public sealed class Emoji
{
    public string url;
    public int width, height;

    public Emoji(string url, int width = 0, int height = 0)
    {
        this.url = url;
        this.width = width;
        this.height = height;
    }
}

/// <summary>Parse options of rich text; they apply to text parsed from then on.</summary>
public sealed class RichTextParseOptions
{
    /// <summary>Whether links of rich text made from now on are underlined.</summary>
    public static bool defaultLinkUnderline = true;

    public bool linkUnderline = defaultLinkUnderline;
    public Color linkColor = new(0.2f, 0.45f, 1f, 1f);
}

/// <summary>
/// Text with markup: [color=#rrggbb]..[/color], [size=n]..[/size] (n pixels), [b]..[/b], [url=target]..[/url] (a
/// clickable link, underlined when the parse option says so) and [img]ui://..[/img]; characters whose code
/// points match a key of the emoji map are drawn as the emoji's picture.
/// </summary>
public class RichTextWidget : TextWidget
{
    public readonly RichTextParseOptions parseOptions = new();
    Dictionary<ulong, Emoji>? _emoji;
    string _source = "";

    public RichTextWidget() => onClick.Add(OnClickText);

    /// <summary>The emoji map, keyed by <see cref="EmojiKey"/> of the code points; replaced as a whole.</summary>
    public Dictionary<ulong, Emoji>? emojies
    {
        get => _emoji;
        set { _emoji = value; Parse(); }
    }

    /// <summary>The text with its markup.</summary>
    public override string text
    {
        get => _source;
        set { _source = value ?? ""; Parse(); }
    }

    /// <summary>The text without markup, as laid out.</summary>
    public string plainText => base.text;

    void Parse()
    {
        var f = textField;
        var sb = new StringBuilder(_source.Length);
        var colors = new List<Color32>(_source.Length);
        var links = new List<TextLink>();
        var pictures = new List<TextPicture>();
        var colorStack = new Stack<Color32>();
        Color32 none = default;
        Color32 cur = none;
        var sizeStack = new Stack<float>();
        float size = 0f; // 0: the widget's own size
        int bold = 0;
        var styles = new List<TextStyleRun>();
        int linkStart = -1;
        string linkHref = "";
        string s = _source;
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '[' && TryTag(s, i, out var tag, out var arg, out int tagEnd))
            {
                switch (tag)
                {
                    case "color":
                        colorStack.Push(cur);
                        cur = TryColor(arg, out var c) ? c : cur;
                        break;
                    case "/color":
                        cur = colorStack.Count > 0 ? colorStack.Pop() : none;
                        break;
                    case "url":
                        linkStart = sb.Length;
                        linkHref = arg;
                        colorStack.Push(cur);
                        cur = parseOptions.linkColor;
                        break;
                    case "/url":
                        if (linkStart >= 0)
                        {
                            string href = linkHref.Length > 0 ? linkHref : sb.ToString(linkStart, sb.Length - linkStart);
                            links.Add(new TextLink(linkStart, sb.Length, href, parseOptions.linkUnderline));
                        }
                        linkStart = -1;
                        cur = colorStack.Count > 0 ? colorStack.Pop() : none;
                        break;
                    case "img":
                        int close = s.IndexOf("[/img]", tagEnd, StringComparison.Ordinal);
                        if (close < 0) break;
                        var url = s[tagEnd..close];
                        var item = WidgetPackage.GetItemByURL(url);
                        if (item != null) pictures.Add(new TextPicture(sb.Length, item, item.width, item.height));
                        sb.Append('\u3000');
                        colors.Add(cur);
                        tagEnd = close + 6;
                        break;
                    case "size":
                        sizeStack.Push(size);
                        if (float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var px) && px > 0 && px <= MaxMarkupSize) size = px;
                        break;
                    case "/size":
                        size = sizeStack.Count > 0 ? sizeStack.Pop() : 0f;
                        break;
                    case "b":
                        bold++;
                        break;
                    case "/b":
                        if (bold > 0) bold--;
                        break;
                }
                i = tagEnd;
                continue;
            }
            int len = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            if (_emoji != null && _emoji.Count > 0 && MatchEmoji(s, i, out int used, out var emoji))
            {
                var item = WidgetPackage.GetItemByURL(emoji!.url);
                if (item != null)
                {
                    pictures.Add(new TextPicture(sb.Length, item, emoji.width > 0 ? emoji.width : item.width, emoji.height > 0 ? emoji.height : item.height));
                    sb.Append('\u3000');
                    colors.Add(cur);
                    i += used;
                    continue;
                }
            }
            int at = sb.Length;
            sb.Append(s, i, len);
            for (int k = 0; k < len; k++) colors.Add(cur);
            if (size > 0f || bold > 0) AddStyle(styles, at, sb.Length, size, bold > 0);
            i += len;
        }
        f.styles = styles.Count > 0 ? styles : null;
        f.charColors = colors.Any(c => c.a != 0) ? colors.ToArray() : null;
        f.links = links.Count > 0 ? links : null;
        f.pictures = pictures.Count > 0 ? pictures : null;
        base.text = sb.ToString();
    }

    /// <summary>Largest size a [size=n] tag may ask for.</summary>
    public const float MaxMarkupSize = 512f;

    // Extends the last run when it ends where this one starts with the same style.
    static void AddStyle(List<TextStyleRun> styles, int start, int end, float size, bool bold)
    {
        if (styles.Count > 0)
        {
            var last = styles[^1];
            if (last.end == start && last.size == size && last.bold == bold)
            {
                styles[^1] = last with { end = end };
                return;
            }
        }
        styles.Add(new TextStyleRun(start, end, size, bold));
    }

    // Longest match first: sequences of up to eight code points.
    bool MatchEmoji(string s, int i, out int used, out Emoji? emoji)
    {
        Span<int> cps = stackalloc int[8];
        Span<int> ends = stackalloc int[8];
        int n = 0, j = i;
        while (n < 8 && j < s.Length)
        {
            int cp = CodePointAt(s, j, out int l);
            cps[n] = cp;
            j += l;
            ends[n] = j;
            n++;
        }
        for (int k = n; k >= 1; k--)
        {
            if (_emoji!.TryGetValue(EmojiKey(cps[..k]), out emoji))
            {
                used = ends[k - 1] - i;
                return true;
            }
        }
        used = 0;
        emoji = null;
        return false;
    }

    /// <summary>
    /// The key of a code point sequence: up to three code points packed 21 bits each (plus one, so a leading
    /// zero part still counts), longer sequences hashed with the top bit set; distinct sequences give distinct keys.
    /// </summary>
    public static ulong EmojiKey(ReadOnlySpan<int> codepoints)
    {
        if (codepoints.Length <= 3)
        {
            ulong k = 0;
            foreach (var cp in codepoints) k = (k << 21) | (uint)(cp + 1);
            return k;
        }
        ulong h = 14695981039346656037UL ^ (ulong)codepoints.Length;
        foreach (var cp in codepoints)
            for (int b = 0; b < 64; b += 8)
            {
                h ^= ((ulong)(uint)cp >> b) & 0xFF;
                h *= 1099511628211UL;
            }
        return h | (1UL << 63);
    }

    static int CodePointAt(string s, int i, out int length)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        length = 1;
        return s[i];
    }

    static bool TryTag(string s, int i, out string tag, out string arg, out int end)
    {
        tag = arg = "";
        end = i;
        int close = s.IndexOf(']', i + 1);
        if (close < 0 || close - i > 256) return false;
        var body = s.AsSpan(i + 1, close - i - 1);
        int eq = body.IndexOf('=');
        var name = (eq >= 0 ? body[..eq] : body).Trim().ToString().ToLowerInvariant();
        if (name is not ("color" or "/color" or "url" or "/url" or "img" or "size" or "/size" or "b" or "/b" or "i" or "/i")) return false;
        tag = name;
        arg = eq >= 0 ? body[(eq + 1)..].Trim().ToString() : "";
        end = close + 1;
        return true;
    }

    static bool TryColor(string arg, out Color32 c)
    {
        c = default;
        var h = arg.StartsWith('#') ? arg[1..] : arg;
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (h.Length == 6) v = (v << 8) | 0xFF;
        c = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    void OnClickText(WidgetEventContext ctx)
    {
        var f = textField;
        if (f.links == null) return;
        var layout = f.Layout();
        if (layout == null) return;
        var p = GlobalToLocal(new Vector2(ctx.inputEvent.x, ctx.inputEvent.y));
        int cluster = layout.ClusterAt(p.x, p.y);
        if (cluster < 0) return;
        foreach (var l in f.links)
            if (cluster >= l.start && cluster < l.end)
            {
                onClickLink.Call(l.href);
                return;
            }
    }
}

/// <summary>A link of laid-out text: UTF-16 range of the plain text, its target and whether it is underlined.</summary>
public readonly record struct TextLink(int start, int end, string href, bool underline);

/// <summary>A picture standing in the text at a UTF-16 index of the plain text.</summary>
public readonly record struct TextPicture(int index, WidgetPackageItem item, int width, int height);

