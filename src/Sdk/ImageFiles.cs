using StbImageWriteSharp;

namespace V3D.Sdk;

/// <summary>PNG and JPEG encoding of 8-bit pixels, top row first.</summary>
public static class ImageFiles
{
    public const int DefaultJpegQuality = 75;

    public static byte[] EncodePng(byte[] pixels, int width, int height, int channels)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, Components(channels), ms);
        return ms.ToArray();
    }

    public static byte[] EncodeJpeg(byte[] pixels, int width, int height, int channels, int quality = DefaultJpegQuality)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, width, height, Components(channels), ms, quality);
        return ms.ToArray();
    }

    static ColorComponents Components(int channels) => channels switch
    {
        3 => ColorComponents.RedGreenBlue,
        4 => ColorComponents.RedGreenBlueAlpha,
        _ => throw new ArgumentOutOfRangeException(nameof(channels), "3 or 4 channels"),
    };
}

/// <summary>Checks on names of files the album and the pickers write.</summary>
public static class AlbumNames
{
    /// <summary>A non-empty name without folder separators, "..", control or reserved characters.</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200 || name == "." || name == "..") return false;
        foreach (var c in name)
            if (c < 32 || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') return false;
        return name.Trim().Length == name.Length && !name.EndsWith('.');
    }
}
