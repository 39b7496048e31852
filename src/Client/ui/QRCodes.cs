using V3D.Engine;
using V3D.Engine.Rendering;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace V3D.Client;

/// <summary>QR codes: text to pixels and back, through ZXing.Net.</summary>
public static class QRCodes
{
    public const int MaxSize = 4096;

    /// <summary>
    /// The QR code of text as width x height pixels (black modules on white), rows from the top, UTF-8,
    /// with the given quiet-zone margin in modules. The encoder may return a larger image than asked for
    /// when the code does not fit; the returned size is what it drew.
    /// </summary>
    public static Color32[] Encode(string text, int margin, int width, int height, out int outWidth, out int outHeight)
    {
        ArgumentNullException.ThrowIfNull(text);
        width = Math.Clamp(width, 1, MaxSize);
        height = Math.Clamp(height, 1, MaxSize);
        var hints = new Dictionary<EncodeHintType, object>
        {
            [EncodeHintType.CHARACTER_SET] = "UTF-8",
            [EncodeHintType.MARGIN] = Math.Clamp(margin, 0, 64),
        };
        BitMatrix m = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, width, height, hints);
        outWidth = Math.Min(m.Width, MaxSize);
        outHeight = Math.Min(m.Height, MaxSize);
        var pixels = new Color32[outWidth * outHeight];
        var black = new Color32(0, 0, 0, 255);
        var white = new Color32(255, 255, 255, 255);
        for (int y = 0; y < outHeight; y++)
            for (int x = 0; x < outWidth; x++)
                pixels[y * outWidth + x] = m[x, y] ? black : white;
        return pixels;
    }

    /// <summary>The text of the first QR code in a texture, or null.</summary>
    public static string? Decode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height;
        var lum = new byte[w * h];
        Luminance(texture.PixelSpan, w, h, lum);
        var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true, [DecodeHintType.CHARACTER_SET] = "UTF-8" };
        return Decode(new QRCodeReader(), lum, w, h, hints)?.Text;
    }

    /// <summary>Grey levels of pixels held bottom row first, written top row first as the reader wants them.</summary>
    public static void Luminance(ReadOnlySpan<Color32> px, int w, int h, byte[] lum)
    {
        for (int y = 0; y < h; y++)
        {
            int src = (h - 1 - y) * w, dst = y * w;
            for (int x = 0; x < w; x++)
            {
                var c = px[src + x];
                lum[dst + x] = (byte)((c.r * 299 + c.g * 587 + c.b * 114) / 1000);
            }
        }
    }

    /// <summary>The first QR code in w x h grey levels (top row first), or null.</summary>
    public static Result? Decode(QRCodeReader reader, byte[] lum, int w, int h, IDictionary<DecodeHintType, object>? hints = null)
    {
        var bitmap = new BinaryBitmap(new HybridBinarizer(new PlanarYUVLuminanceSource(lum, w, h, 0, 0, w, h, false)));
        try
        {
            return reader.decode(bitmap, hints);
        }
        catch (ReaderException)
        {
            return null;
        }
    }
}
