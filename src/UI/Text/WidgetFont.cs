using V3D.Engine;
using V3D.Engine.Assets;

namespace V3D.UI;

/// <summary>A font of the toolkit's registry: a name and the face it draws with.</summary>
public class WidgetBaseFont
{
    public string name { get; protected set; } = "";
    /// <summary>The face text of this font is shaped and drawn with.</summary>
    public FontFace? face { get; protected set; }
}

/// <summary>
/// A font taken from the first source that yields one: the loaded font asset of a bundle, the machine's
/// font of that name (or the first available of a comma-separated list), the default font, the built-in face.
/// </summary>
public sealed class WidgetDynamicFont : WidgetBaseFont
{
    /// <summary>Finds an already loaded font asset by bundle and asset name (set by the client's asset layer).</summary>
    public static Func<string, string, Font?>? LoadFontAsset;

    static FontFace? s_builtin;
    static bool s_builtinTried;

    public WidgetDynamicFont(string name) : this(name, "", "") { }

    public WidgetDynamicFont(string name, string bundleName, string assetName)
    {
        this.name = name ?? "";
        face = FromAsset(bundleName, assetName) ?? FromSystem(this.name) ?? FromDefault(this.name) ?? Builtin()
            ?? throw new InvalidOperationException("Cant load font '" + this.name + "'");
    }

    FontFace? FromAsset(string bundleName, string assetName)
    {
        if (string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(assetName) || LoadFontAsset == null) return null;
        var asset = LoadFontAsset(bundleName, assetName);
        if (asset == null) return null;
        var f = FontFace.FromBytes(asset.Data, 0, name);
        if (f == null) EngineLog.LogWarning("WidgetDynamicFont: font asset " + bundleName + ":" + assetName + " is not a font");
        return f;
    }

    static FontFace? FromSystem(string name)
    {
        if (name.Length == 0) return null;
        if (!name.Contains(',')) return FontFace.FromSystem(name);
        foreach (var part in name.Split(','))
        {
            var f = FontFace.FromSystem(part.Trim());
            if (f != null) return f;
        }
        return null;
    }

    static FontFace? FromDefault(string name)
    {
        if (name == WidgetFontManager.defaultFontName) return null;
        return WidgetFontManager.GetFont(WidgetFontManager.defaultFontName)?.face;
    }

    static FontFace? Builtin()
    {
        if (!s_builtinTried)
        {
            s_builtinTried = true;
            s_builtin = FontFace.Builtin();
        }
        return s_builtin;
    }
}

/// <summary>The font of a package's font item, registered under its "ui://" address.</summary>
public sealed class WidgetPackageFont : WidgetBaseFont
{
    public WidgetPackageFont(string url, FontFace face)
    {
        name = url;
        this.face = face;
    }
}

/// <summary>The toolkit's font registry: fonts by name and alias; the default font serves unknown names.</summary>
public static class WidgetFontManager
{
    /// <summary>The default font's name: a list of the machine's fonts, the first found wins.</summary>
    public static string defaultFontName = "Noto Sans CJK SC, Noto Sans CJK JP, Noto Sans, DejaVu Sans";

    static readonly Dictionary<string, WidgetBaseFont> Fonts = new();

    public static void RegisterFont(WidgetBaseFont font, string? alias = null)
    {
        ArgumentNullException.ThrowIfNull(font);
        Fonts[font.name] = font;
        if (!string.IsNullOrEmpty(alias)) Fonts[alias] = font;
    }

    public static void UnregisterFont(WidgetBaseFont font)
    {
        foreach (var k in Fonts.Where(p => p.Value == font).Select(p => p.Key).ToList()) Fonts.Remove(k);
    }

    /// <summary>Registers a dynamic font under name (and alias) unless name is already taken.</summary>
    public static void RegisterDynamicFont(string name, string? alias, string bundleName, string assetName)
    {
        if (Fonts.ContainsKey(name)) return;
        var font = new WidgetDynamicFont(name, bundleName, assetName);
        Fonts[name] = font;
        if (!string.IsNullOrEmpty(alias) && !Fonts.ContainsKey(alias)) Fonts[alias] = font;
    }

    /// <summary>The font registered under name; an unregistered name is made as a dynamic font of the machine's fonts. Null when none can be made.</summary>
    public static WidgetBaseFont? GetFont(string? name)
    {
        if (string.IsNullOrEmpty(name)) name = defaultFontName;
        if (Fonts.TryGetValue(name, out var f)) return f;
        if (name.StartsWith(WidgetPackage.URL_PREFIX, StringComparison.Ordinal)) return PackageFont(name);
        try
        {
            var made = new WidgetDynamicFont(name);
            Fonts[name] = made;
            return made;
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogWarning(e.Message);
            return null;
        }
    }

    // A package item address: the item's font, else the default font (kept under the address until packages change).
    static WidgetBaseFont? PackageFont(string url)
    {
        var face = WidgetPackage.GetItemByURL(url)?.LoadFont();
        if (face != null) return Fonts[url] = new WidgetPackageFont(url, face);
        EngineLog.LogWarning("Cant load font '" + url + "'");
        var fallback = GetFont(defaultFontName);
        if (fallback != null) Fonts[url] = fallback;
        return fallback;
    }

    /// <summary>Drops the fonts found by package address, so a package added or removed is looked at again.</summary>
    public static void ForgetPackageFonts()
    {
        List<string>? gone = null;
        foreach (var k in Fonts.Keys)
            if (k.StartsWith(WidgetPackage.URL_PREFIX, StringComparison.Ordinal)) (gone ??= new()).Add(k);
        if (gone != null) foreach (var k in gone) Fonts.Remove(k);
    }

    /// <summary>Empties the registry (the restart's clean-up); the glyphs of the atlas go too.</summary>
    public static void Clear()
    {
        Fonts.Clear();
        GlyphAtlas.shared.Clear();
    }
}
