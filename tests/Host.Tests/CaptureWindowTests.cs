/*
 * Compares the client's screen captures, pixel by pixel, with the screenshot the window saves. Two
 * solid-colour cameras give a picture whose orientation can be recognised, then a whole-screen and
 * a sized capture are requested and one more frame is stepped. Their callbacks keep the textures
 * for comparison after the window has closed. The test replaces the global
 * AppInterface.StartRoutine, so the old value is saved and put back.
 */
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Raylib;
using V3D.Engine.Rendering;

namespace V3D.Host.Tests;

/// <summary>
/// Adds nothing of its own; the test needs a component in the scene whose StartRoutine it can hand
/// to AppInterface.
/// </summary>
public sealed class CaptureRoutineHost : ScriptComponent { }

/// <summary>Screen captures in the window against the window's own screenshot of the same frame.</summary>
public sealed class CaptureWindowTests : IDisposable
{
    readonly string _png = Path.Combine(Path.GetTempPath(), "v3d-capture-" + Guid.NewGuid().ToString("N") + ".png");
    /// <summary>
    /// Field initialisers run before the constructor body and the test, so this is the value from
    /// before the replacement.
    /// </summary>
    readonly AppInterface.StartRoutineFunc? _oldStart = AppInterface.StartRoutine;

    public CaptureWindowTests()
    {
        EngineLoop.Reset();
        SdkHelper.DestroyInstance();
    }

    public void Dispose()
    {
        AppInterface.StartRoutine = _oldStart;
        SdkHelper.DestroyInstance();
        EngineLoop.Reset();
        // File.Delete accepts a file that does not exist, so a test that ends before the
        // screenshot is written still cleans up.
        File.Delete(_png);
    }

    /// <summary>
    /// The rectangle is given in fractions of the screen. The camera with the higher depth draws
    /// later, which puts blue on top of red.
    /// </summary>
    static void SolidCamera(Color colour, Rect rect, float depth)
    {
        var cam = new SceneObject("cam " + depth).AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = colour;
        cam.Rect = rect;
        cam.Depth = depth;
    }

    [Fact]
    public void CapturedPixelsEqualTheScreenshotAndTheClipboardRoundTrips()
    {
        Display.Require();
        Texture2D? whole = null, part = null;
        using (var window = RaylibWindow.Open(160, 120, "capture test", _png))
        {
            Time.SetClock(new ManualClock());
            // Red everywhere, blue in the bottom-left corner: a flipped or shifted read shows.
            SolidCamera(new Color(0.9f, 0.1f, 0.1f, 1f), new Rect(0, 0, 1, 1), 0);
            // Covers 0.5 x 160 = 80 by 0.3 x 120 = 36 pixels.
            SolidCamera(new Color(0.1f, 0.2f, 0.9f, 1f), new Rect(0, 0, 0.5f, 0.3f), 1);
            // Must be in place before the captures are requested, since they need a running
            // component to carry their routines.
            AppInterface.StartRoutine = new SceneObject("_AppRoot").AddComponent<CaptureRoutineHost>().StartRoutine;
            EngineLoop.Step();
            GameTool.StartCaptureAllScreen(t => whole = t);
            GameTool.StartCaptureScreenWithSize(5, 7, 100, 40, t => part = t);
            EngineLoop.Step();

            IOHelper.Instance.SetSystemCopyBuffer("copied from the client");
            Assert.Equal("copied from the client", Clipboard.Text);
        }
        var shot = new Shot(_png);
        Assert.NotNull(whole);
        Assert.NotNull(part);
        // 160 x 120 is wider than 3:4: a centred 90 x 120 crop.
        Assert.Equal((90, 120), (whole!.Width, whole.Height));
        Assert.Equal((100, 40), (part!.Width, part.Height));
        // Pixel (x, y) of the capture must match the screenshot at (ox + x, oy + y). One step of
        // difference per channel is allowed for rounding, but alpha must be exactly 255.
        void Same(Texture2D t, int ox, int oy)
        {
            for (int y = 0; y < t.Height; y++)
                for (int x = 0; x < t.Width; x++)
                {
                    var c = (Color32)shot.At(ox + x, oy + y);
                    var p = t.GetPixel32(x, y);
                    Assert.True(Math.Abs(c.r - p.r) <= 1 && Math.Abs(c.g - p.g) <= 1 && Math.Abs(c.b - p.b) <= 1 && p.a == 255,
                        $"pixel ({x}, {y}) of the capture at ({ox}, {oy}) is {p}, the screenshot has {c}");
                }
        }
        // The centred crop starts at (160 - 90) / 2 = 35.
        Same(whole, 35, 0);
        Same(part, 5, 7);
        // The part begins at (5, 7): its first pixel lies inside the 80 x 36 blue area, and its
        // last, at screen (104, 46), lies outside it.
        Assert.True(part.GetPixel32(0, 0).b > 200 && part.GetPixel32(99, 39).r > 200, "blue bottom-left, red top-right");
    }
}
