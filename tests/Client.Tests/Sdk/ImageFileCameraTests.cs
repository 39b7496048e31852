using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Sdk;

namespace V3D.Client.Tests.Sdk;

public sealed class ImageFileCameraTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("v3d-cam").FullName;

    public ImageFileCameraTests() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        Directory.Delete(_dir, true);
    }

    string Png(string name, int w, int h, Func<int, int, (byte, byte, byte, byte)> px)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, V3D.Tests.Shared.TestPng.Encode(w, h, px));
        return path;
    }

    [Fact]
    public void A_frame_fits_the_image_with_its_aspect_kept_and_its_top_row_at_the_top()
    {
        // 2 x 1: left red, right green; its top row is the whole image.
        var cam = new ImageFileCamera("c", [Png("a.png", 2, 1, (x, _) => x == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)255, (byte)0, (byte)255))]);
        var (w, h) = cam.Open(8, 8);
        var px = new Color32[w * h];
        Assert.Equal(0, cam.ReadFrame(0.0, -1, px));
        // The picture fills rows 2..5 (bottom first); rows 0, 1, 6 and 7 are the table.
        Assert.Equal(new Color32(200, 200, 200, 255), px[0]);
        Assert.Equal(new Color32(200, 200, 200, 255), px[7 * 8 + 7]);
        Assert.Equal(new Color32(255, 0, 0, 255), px[3 * 8 + 1]);
        Assert.Equal(new Color32(0, 255, 0, 255), px[4 * 8 + 6]);
    }

    [Fact]
    public void The_texture_takes_a_new_frame_only_when_the_camera_has_one()
    {
        var clock = new ManualClock();
        Time.SetClock(clock);
        var red = Png("1.png", 4, 4, (_, _) => (255, 0, 0, 255));
        var blue = Png("2.png", 4, 4, (_, _) => (0, 0, 255, 255));
        DeviceCameras.SetDevices(new ImageFileCamera("c", [red, blue], framesPerSecond: 5));
        var tex = new DeviceCameraTexture("c", 4, 4);
        tex.Play();
        int v = tex.Version;
        Assert.Equal(new Color32(255, 0, 0, 255), tex.PixelSpan[0]);
        clock.Advance(0.1);
        Assert.Equal(new Color32(255, 0, 0, 255), tex.PixelSpan[0]);
        Assert.Equal(v, tex.Version);  // 0.1 s into a 0.2 s frame: no new picture
        clock.Advance(0.1);
        Assert.Equal(new Color32(0, 0, 255, 255), tex.PixelSpan[0]);
        Assert.True(tex.Version > v);
        tex.Stop();
        clock.Advance(1);
        Assert.Equal(new Color32(0, 0, 255, 255), tex.PixelSpan[0]);
    }

    [Fact]
    public void Files_that_are_no_images_are_refused_with_their_name()
    {
        string text = Path.Combine(_dir, "notes.png");
        File.WriteAllText(text, "not an image");
        string huge = Png("huge.png", 4097, 1, (_, _) => (0, 0, 0, 255));
        foreach (var bad in new[] { text, huge, Path.Combine(_dir, "missing.png") })
        {
            var e = Assert.Throws<InvalidDataException>(() => new ImageFileCamera("c", [bad]));
            Assert.Contains(Path.GetFileName(bad), e.Message);
        }
        Assert.Throws<InvalidDataException>(() => new ImageFileCamera("c", []));
        Assert.Throws<InvalidDataException>(() => ImageFileCamera.FromFolder("c", Path.Combine(_dir, "nothing here")));
    }
}
