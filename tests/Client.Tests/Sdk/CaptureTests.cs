using System.Diagnostics;
using V3D.Client.Tests.Tools;
using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Sdk;

namespace V3D.Client.Tests.Sdk;

public sealed class RoutineHost : ScriptComponent { }

public sealed class CaptureTests : IDisposable
{
    readonly ManualClock _clock = new();
    readonly TempDir _dir = new();
    readonly string _oldPersistent = Application.PersistentDataPath;
    readonly AppInterface.StartRoutineFunc? _oldStart = AppInterface.StartRoutine;

    public CaptureTests()
    {
        EngineLoop.Reset();
        Time.SetClock(_clock);
        Application.PersistentDataPath = _dir["persistent"];
        SdkHelper.DestroyInstance();
        AppInterface.StartRoutine = new SceneObject("_AppRoot").AddComponent<RoutineHost>().StartRoutine;
    }

    public void Dispose()
    {
        AppInterface.StartRoutine = _oldStart;
        Application.PersistentDataPath = _oldPersistent;
        SdkHelper.DestroyInstance();
        EngineLoop.Reset();
        _dir.Dispose();
    }

    void Frame()
    {
        _clock.Advance(1.0 / 45);
        EngineLoop.Step();
    }

    [Theory]
    [InlineData(1920, 1080, 0, 554, 0, 812, 1080)]
    [InlineData(1080, 2400, 0, 0, 1, 1080, 2397)]
    [InlineData(1080, 1920, 80, 0, 0, 1080, 1840)]
    [InlineData(720, 1280, 0, 0, 0, 720, 1280)]
    public void TheWholeScreenCropIsCentredBelowTheNotch(int sw, int sh, int notch, int x, int y, int w, int h) =>
        Assert.Equal((x, y, w, h), GameTool.AllScreenRect(sw, sh, notch));

    [Fact]
    public void ScreenCapturesArriveAtTheEndOfTheFrame()
    {
        Screen.Width = 1920;
        Screen.Height = 1080;
        var got = new List<Texture2D>();
        int frameOfCall = -1;
        GameTool.StartCaptureAllScreen(t => { got.Add(t); frameOfCall = Time.FrameCount; });
        GameTool.StartCaptureScreenWithSize(10, 20, 30, 40, got.Add);
        Assert.Empty(got);
        Frame();
        Assert.Equal(2, got.Count);
        Assert.Equal(1, frameOfCall);
        Assert.Equal((812, 1080), (got[0].Width, got[0].Height));
        Assert.Equal((30, 40), (got[1].Width, got[1].Height));
        Assert.All(got[0].GetPixels32(), p => Assert.Equal(255, p.a));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTool.StartCaptureScreenWithSize(0, 0, 0, 5, got.Add));
    }

    static Camera SolidCamera(Color colour, Rect rect)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = colour;
        cam.Rect = rect;
        return cam;
    }

    [Fact]
    public void CamerasRenderInOrderIntoOneImageAndArePutBack()
    {
        var half = new Rect(0.5f, 0f, 0.5f, 1f);
        var red = SolidCamera(Color.Red, new Rect(0, 0, 1, 1));
        var green = SolidCamera(Color.Green, half);
        var own = new RenderTexture(8, 8);
        green.TargetTexture = own;
        var texture = GameTool.CaptureCamerasToTexture2D([red, green], 16, 8);
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        Assert.Equal(new Color32(0, 255, 0, 255), texture.GetPixel32(3, 3));
        Assert.Equal(half, green.Rect);
        Assert.Same(own, green.TargetTexture);
        Assert.Null(red.TargetTexture);
        Assert.Equal(0, RenderStats.TemporaryTexturesOut);
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void ACameraThatThrowsIsPutBackAndTheTargetReleased()
    {
        var cam = SolidCamera(Color.Blue, new Rect(0.25f, 0.25f, 0.5f, 0.5f));
        Action<Camera> fail = _ => throw new InvalidOperationException("render failed");
        Camera.PreRender += fail;
        try
        {
            Assert.Throws<InvalidOperationException>(() => GameTool.CaptureCamerasToTexture2D([cam], 4, 4));
        }
        finally
        {
            Camera.PreRender -= fail;
        }
        Assert.Null(cam.TargetTexture);
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), cam.Rect);
        Assert.Equal(0, RenderStats.TemporaryTexturesOut);
    }

    static Texture2D Gradient(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 60), 200, 255));
        t.Apply();
        return t;
    }

    /// <summary>RGB bytes of a picture, top row first, as ffmpeg decodes it.</summary>
    static byte[] DecodeOutside(string path)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-i", path, "-f", "rawvideo", "-pix_fmt", "rgb24", "-" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        return ms.ToArray();
    }

    [Fact]
    public void TheAlbumGetsARealPngThatIsNeverReplaced()
    {
        using var device = new SimulatedDevice(Application.PersistentDataPath);
        var texture = Gradient(5, 3);
        var path = GameTool.SaveTexture2DToAlbum(texture, "shot");
        Assert.Equal(Path.Combine(GameTool.AlbumFolder, "shot.png"), path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(path)[..4]);
        var rgb = DecodeOutside(path);
        Assert.Equal(5 * 3 * 3, rgb.Length);
        // Top-left of the file is the texture's top row (y = 2).
        Assert.Equal(new byte[] { 0, 120, 200 }, rgb[..3]);
        Assert.Equal(new byte[] { 160, 0, 200 }, rgb[^3..]);

        var again = GameTool.SaveTexture2DToAlbum(Gradient(2, 2), "shot");
        Assert.Equal(Path.Combine(GameTool.AlbumFolder, "shot_1.png"), again);
        Assert.Equal(rgb, DecodeOutside(path));
        Assert.Equal([path, again], device.Device.ScannedFiles);

        foreach (var bad in new[] { "../escape", "a/b", "", "..", "x\\y" })
            Assert.Throws<ArgumentException>(() => GameTool.SaveTexture2DToAlbum(texture, bad));
        Assert.Equal(["shot.png", "shot_1.png"], Directory.GetFiles(GameTool.AlbumFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "DCIM", "escape.png")));
    }
}
