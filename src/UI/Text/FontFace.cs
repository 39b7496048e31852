using System.Runtime.InteropServices;
using SkiaSharp;
using HB = HarfBuzzSharp;

namespace V3D.UI;

/// <summary>
/// One face of a font file (a face of a collection picked by index): shaping through its own tables and
/// glyph outlines for the atlas. Positions come in font units; multiply by size / unitsPerEm.
/// </summary>
public sealed class FontFace : IDisposable
{
    static int s_nextId;

    readonly GCHandle _pin;
    readonly HB.Blob _blob;
    readonly HB.Face _face;
    internal readonly HB.Font hbFont;
    internal readonly SKTypeface typeface;

    /// <summary>Unique per face; glyph atlas keys use it.</summary>
    public readonly int id;
    public readonly string name;
    public readonly int faceIndex;
    public readonly int unitsPerEm;
    /// <summary>Ascender, descender (negative below the baseline) and line gap in font units.</summary>
    public readonly int ascender, descender, lineGap;

    FontFace(byte[] data, int index, string name, SKTypeface tf)
    {
        _pin = GCHandle.Alloc(data, GCHandleType.Pinned);
        _blob = new HB.Blob(_pin.AddrOfPinnedObject(), data.Length, HB.MemoryMode.ReadOnly);
        _face = new HB.Face(_blob, index);
        hbFont = new HB.Font(_face);
        unitsPerEm = Math.Max(1, _face.UnitsPerEm);
        hbFont.SetScale(unitsPerEm, unitsPerEm);
        hbFont.SetFunctionsOpenType();
        if (hbFont.TryGetHorizontalFontExtents(out var ext))
        {
            ascender = ext.Ascender;
            descender = ext.Descender;
            lineGap = ext.LineGap;
        }
        else
        {
            ascender = unitsPerEm * 8 / 10;
            descender = -unitsPerEm * 2 / 10;
        }
        typeface = tf;
        faceIndex = index;
        this.name = name;
        id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>The face of a font file's bytes (index picks the face of a collection); null when the bytes hold no such face.</summary>
    public static FontFace? FromBytes(byte[] data, int index = 0, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12 || index < 0) return null;
        SKTypeface? tf;
        using (var sk = SKData.CreateCopy(data)) tf = SKTypeface.FromData(sk, index);
        if (tf == null) return null;
        var f = new FontFace(data, index, name, tf);
        if (f._face.GlyphCount <= 0) { f.Dispose(); return null; }
        return f;
    }

    public static FontFace? FromFile(string path, int index = 0, string name = "")
    {
        if (!File.Exists(path)) return null;
        return FromBytes(File.ReadAllBytes(path), index, name.Length > 0 ? name : Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>A font installed on this machine by family name; null when the machine has no family of that name.</summary>
    public static FontFace? FromSystem(string family)
    {
        if (string.IsNullOrWhiteSpace(family)) return null;
        using var tf = SKFontManager.Default.MatchFamily(family.Trim());
        if (tf == null || !string.Equals(tf.FamilyName, family.Trim(), StringComparison.OrdinalIgnoreCase)) return null;
        return FromTypeface(tf, family.Trim());
    }

    /// <summary>The machine's default sans-serif face; null on a machine without fonts.</summary>
    public static FontFace? Builtin()
    {
        using var tf = SKFontManager.Default.MatchFamily(null) ?? SKTypeface.Default;
        return tf == null ? null : FromTypeface(tf, tf.FamilyName);
    }

    static FontFace? FromTypeface(SKTypeface tf, string name)
    {
        using var stream = tf.OpenStream(out int index);
        if (stream == null || !stream.HasLength) return null;
        var data = new byte[stream.Length];
        if (stream.Read(data, data.Length) != data.Length) return null;
        return FromBytes(data, index, name);
    }

    /// <summary>True when the face has a glyph for the code point.</summary>
    public bool HasGlyph(int codepoint) => hbFont.TryGetGlyph((uint)codepoint, out var g) && g != 0;

    public void Dispose()
    {
        hbFont.Dispose();
        _face.Dispose();
        _blob.Dispose();
        typeface.Dispose();
        if (_pin.IsAllocated) _pin.Free();
    }
}
