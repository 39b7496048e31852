/*
 * Starts the built client as a separate process and judges it by exit code, error output, files
 * and screenshot. The picture tests run a fixture for a few frames, then load the same scene JSON
 * into this process without a window and let the engine's cameras say which pixel each object
 * should cover. Expected positions therefore follow the scene file instead of being fixed numbers.
 * The remaining tests cover a missing display, a headless run and bad arguments. Static engine
 * state is reset around each test.
 */
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Host.Tests;

/// <summary>Runs the executable in a window (under Xvfb) and checks its screenshot against the engine's projection.</summary>
public sealed class WindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("v3d-shot").FullName;

    public WindowTests() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Runs the fixture for three frames and returns the decoded screenshot, with the text of its
    /// start scene in sceneJson for the later projection. A failed run is reported with the
    /// client's own output, which is otherwise lost.
    /// </summary>
    Shot RunAndShoot(string fixture, out string sceneJson)
    {
        Display.Require();
        string data = Exe.FixtureData(fixture);
        string png = Path.Combine(_dir, "shot.png");
        var r = Exe.Run(["--data", data, "--frames", "3", "--screenshot", png]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.True(File.Exists(png), "no screenshot written\n" + r.Stdout + r.Stderr);
        sceneJson = File.ReadAllText(Path.Combine(data, "StreamingAssets", "scenes", "start.json"));
        return new Shot(png);
    }

    /// <summary>Loads the fixture here, headless, to ask the engine where things project on a screen of the shot's size.</summary>
    static void LoadForProjection(Shot shot, string json)
    {
        // The reset removes an earlier scene, so Find and Camera.Main see this one alone. The
        // screen size must equal the shot's, or WorldToScreenPoint would answer in pixels of
        // another picture.
        EngineLoop.Reset();
        Screen.Width = shot.Width;
        Screen.Height = shot.Height;
        SceneDocument.Load(json);
    }

    static Vector3 Centre(string name) => SceneObject.Find(name)!.Transform.Position;

    [Fact]
    public void ColoursAreWhereTheCamerasProjectThem()
    {
        var shot = RunAndShoot("colours", out string json);
        // No size is passed to the client, so this pins its default window size.
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        LoadForProjection(shot, json);
        var main = Camera.Main!;
        var overlay = SceneObject.Find("Overlay Camera")!.GetComponent<Camera>()!;
        var background = new Color(0.1f, 0.1f, 0.3f);

        void Check(Camera cam, Vector3 world, Color expected, string what)
        {
            var p = cam.WorldToScreenPoint(world);
            // A point behind the camera can still project to pixel coordinates inside the picture,
            // so the depth is checked before the colour.
            Assert.True(p.z > 0, $"{what} is behind the camera");
            shot.AssertColour(expected, p.x, p.y, what);
        }

        Check(main, Centre("Red Cube"), new Color(1, 0, 0), "red cube");
        Check(main, Centre("Green Sphere"), new Color(0, 1, 0), "green sphere in front of the wall");
        Check(main, Centre("Blue Cube"), new Color(0, 0, 1), "blue cube");
        Check(main, new Vector3(2, 2, 9.5f), new Color(1, 1, 1), "wall behind the sphere");
        Check(main, new Vector3(0, -3, -2), new Color(0.5f, 0.5f, 0.5f), "floor seen from above");
        // Keeps the cube's x and z but looks at height 3, where the main camera must show its
        // plain background because it does not draw the cube.
        Check(main, Centre("Hidden Cube") with { y = 3 }, background, "main camera's culling mask");
        shot.AssertColour(background, 2, 2, "bottom-left corner");
        // The overlay viewport starts at three quarters of the width and height, (960, 540). This
        // point, (1277, 537), lies three pixels under it.
        shot.AssertColour(background, shot.Width - 3, shot.Height * 0.75f - 3, "just below the overlay");

        // The overlay camera draws after the main one, in its own viewport, only its own layer.
        Check(overlay, Centre("Hidden Cube"), new Color(1, 0, 1), "overlay camera's water-layer cube");
        // The matching point inside the viewport's corner, (963, 543), must already show the
        // overlay's own clear colour.
        shot.AssertColour(new Color(1, 1, 0), shot.Width * 0.75f + 3, shot.Height * 0.75f + 3, "overlay clear colour");
    }

    [Fact]
    public void DemoSceneShowsItsPrimitivesUnderTheSky()
    {
        var shot = RunAndShoot("demo", out string json);
        LoadForProjection(shot, json);
        var cam = Camera.Main!;
        Color At(string name)
        {
            var p = cam.WorldToScreenPoint(Centre(name));
            return shot.At(p.x, p.y);
        }

        // Lit, so only the hue is certain: the own channel clearly above the other two.
        static bool Dominant(float own, float a, float b) => own > 0.2f && own > 2 * a && own > 2 * b;
        // Each object is sampled at the pixel its centre projects to, so nothing may stand between
        // it and the camera.
        var red = At("Red Cube");
        var green = At("Green Sphere");
        var blue = At("Blue Cube");
        Assert.True(Dominant(red.r, red.g, red.b), $"red cube is {red}");
        Assert.True(Dominant(green.g, green.r, green.b), $"green sphere is {green}");
        Assert.True(Dominant(blue.b, blue.r, blue.g), $"blue cube is {blue}");
        // The clear colour is not lit, so here the exact background can be expected.
        shot.AssertColour(cam.BackgroundColor, 2, shot.Height - 3, "sky in the top-left corner");
        var ground = cam.WorldToScreenPoint(new Vector3(0, 0, -3));
        var g = shot.At(ground.x, ground.y);
        // Red and green must be nearly equal and not dark; a coloured object covering the spot
        // would fail this.
        Assert.True(g.r > 0.2f && MathF.Abs(g.r - g.g) < 0.1f, $"lit ground is {g}");
    }

    [Fact]
    public void WithoutDisplayTheWindowRunFailsClearly()
    {
        // Both display variables are removed for the child only, so the test gives the same result
        // on a machine with a desktop. The error has to name DISPLAY, to tell the user what is
        // missing.
        var r = Exe.Run(["--data", _dir, "--frames", "1"], env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("DISPLAY", r.Stderr);
    }

    [Fact]
    public void HeadlessRunExitsZero()
    {
        // Removing DISPLAY proves that the headless path opens no window. The data directory
        // starts out empty, so the Persistent folder found afterwards was made by the run.
        var r = Exe.Run(["--headless", "--data", _dir, "--frames", "3"], env => env.Remove("DISPLAY"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.True(Directory.Exists(Path.Combine(_dir, "Persistent")));
    }

    [Fact]
    public void BadArgumentsExitWithUsage()
    {
        var r = Exe.Run(["--frames", "none"]);
        // Code 2 keeps wrong usage apart from the failed start above, which exits with 1.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("usage: v3dclient", r.Stderr);
    }
}
