/*
 * Encodes a 2x2 texture as PNG, decodes it with StbImageSharp and compares the bytes; for JPEG it
 * checks only that there is output and that quality 0 is refused.
 */
using StbImageSharp;
using V3D.Engine.Rendering;

namespace V3D.Engine.Tests;

public class ImageEncodingTests : EngineTest
{
    [Fact]
    public void APngHoldsThePixelsWithTheBottomRowLast()
    {
        var tex = new Texture2D(2, 2);
        tex.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 128), new Color32(9, 9, 9, 255)]);
        var png = ImageEncoding.EncodeToPng(tex);
        var img = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((2, 2), (img.Width, img.Height));
        // Texture rows start at the bottom and PNG rows at the top, so the second pair comes
        // first.
        Assert.Equal(new byte[] { 0, 0, 255, 128, 9, 9, 9, 255, 255, 0, 0, 255, 0, 255, 0, 255 }, img.Data);
        Assert.True(ImageEncoding.EncodeToJpg(tex, 90).Length > 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageEncoding.EncodeToJpg(tex, 0));
    }
}
