using StbImageWriteSharp;

namespace V3D.Engine.Rendering;

/// <summary>Encodes texture pixels as image files, without a GPU.</summary>
public static class ImageEncoding
{
    /// <summary>The texture as a PNG file (RGBA, top row first as image files have it).</summary>
    public static byte[] EncodeToPng(Texture2D texture)
    {
        var rgba = TopDownRgba(texture);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>The texture as a JPEG file of the given quality (1 to 100).</summary>
    public static byte[] EncodeToJpg(Texture2D texture, int quality = 75)
    {
        if (quality < 1 || quality > 100) throw new ArgumentOutOfRangeException(nameof(quality), "JPEG quality is 1 to 100");
        var rgba = TopDownRgba(texture);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, stream, quality);
        return stream.ToArray();
    }

    static byte[] TopDownRgba(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed) throw new ArgumentException("the texture is destroyed", nameof(texture));
        int w = texture.Width, h = texture.Height;
        var src = texture.PixelSpan; // bottom row first
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            var row = src.Slice((h - 1 - y) * w, w);
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                var p = row[x];
                rgba[o] = p.r;
                rgba[o + 1] = p.g;
                rgba[o + 2] = p.b;
                rgba[o + 3] = p.a;
            }
        }
        return rgba;
    }
}
