/*
 * Checks the window backend from inside the test process, in two ways. The first test steps the
 * engine directly, counts mesh and texture uploads, and then examines the screenshot for the moved
 * quad. The second runs a HostApp in which WindowPoker sends close requests and a resize at chosen
 * frames while QuitProbe answers the quits. WindowPoker is driven through static fields, which
 * must be set before the app starts.
 */
using V3D.Engine;
using V3D.Engine.Raylib;
using V3D.Engine.Rendering;

namespace V3D.Host.Tests;

/// <summary>Closes the window or resizes it at given frames, and notes the screen size the engine sees.</summary>
public sealed class WindowPoker : ScriptComponent
{
    /// <summary>
    /// SendClose finds the window by this title, so the window must be opened with the same text.
    /// </summary>
    public const string Title = "poked window";
    public static int[] CloseAt = [];
    public static int ResizeAt, SizeSeenAt;
    public static (int, int) SizeSeen;

    /// <summary>
    /// With the test's values, frame 2 sends a close, frame 3 resizes, and frame 5 sends the second
    /// close and then still reads the size. The two frames between resizing and reading give the
    /// change time to arrive.
    /// </summary>
    protected override void Update()
    {
        int f = Time.FrameCount;
        if (CloseAt.Contains(f)) X11.SendClose(Title);
        if (f == ResizeAt) Raylib_cs.Raylib.SetWindowSize(400, 300);
        if (f == SizeSeenAt) SizeSeen = (Screen.Width, Screen.Height);
    }
}

/// <summary>The window backend in this process: GPU copies follow the engine's meshes and textures.</summary>
public sealed class BackendTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("v3d-backend").FullName;

    public BackendTests() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// A 2 x 2 square around (cx, 0), in the order bottom left, top left, top right, bottom right.
    /// The UV and triangle arrays in the test rely on that order.
    /// </summary>
    static Vector3[] Quad(float cx) =>
    [
        new(cx - 1, -1, 0), new(cx - 1, 1, 0), new(cx + 1, 1, 0), new(cx + 1, -1, 0),
    ];

    static void Fill(Texture2D t, Color c)
    {
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++) t.SetPixel(x, y, c);
        t.Apply();
    }

    [Fact]
    public void ChangedMeshAndAppliedTextureAreUploadedAgain()
    {
        Display.Require();
        Time.SetClock(new ManualClock());
        // The picture is read only after the using block has closed the window.
        string png = Path.Combine(_dir, "shot.png");
        // Declared outside the block because they are computed while the camera and window live,
        // but compared with the picture afterwards.
        Vector3 oldCentre, newCentre;
        using (var window = RaylibWindow.Open(320, 240, "backend test", png))
        {
            Assert.Equal((320, 240), (Screen.Width, Screen.Height));
            var camObj = new SceneObject("Camera") { Tag = Tags.MainCamera };
            camObj.Transform.Position = new Vector3(0, 0, -10);
            var cam = camObj.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;

            // Clockwise seen from the camera, as the engine winds front faces.
            var mesh = new Mesh { Vertices = Quad(-3), UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
            var texture = new Texture2D(2, 2);
            Fill(texture, Color.Red);
            var quad = new SceneObject("Quad");
            quad.AddComponent<MeshFilter>().Mesh = mesh;
            quad.AddComponent<MeshRenderer>().SharedMaterial = new Material { MainTexture = texture };

            EngineLoop.Step();
            EngineLoop.Step();
            // Two frames have been drawn and each count is still 1, so unchanged data is not sent
            // again.
            Assert.Equal(1, window.MeshUploads);
            Assert.Equal(1, window.TextureUploads);

            // The same mesh and texture objects get new content; a single step must raise each
            // count from 1 to 2.
            mesh.Vertices = Quad(3);
            Fill(texture, Color.Blue);
            EngineLoop.Step();
            Assert.Equal(2, window.MeshUploads);
            Assert.Equal(2, window.TextureUploads);
            oldCentre = cam.WorldToScreenPoint(new Vector3(-3, 0, 0));
            newCentre = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        }

        var shot = new Shot(png);
        Assert.Equal((320, 240), (shot.Width, shot.Height));
        shot.AssertColour(Color.Blue, newCentre.x, newCentre.y, "moved quad with the re-uploaded texture");
        shot.AssertColour(Color.Black, oldCentre.x, oldCentre.y, "where the quad was");
    }

    [Fact]
    public void CloseButtonAsksToQuitAndACancelKeepsTheWindowOpen()
    {
        Display.Require();
        QuitProbe.Clear();
        // Only the first quit is cancelled, so the second one goes through. Set after Clear, so
        // that Clear cannot undo it.
        QuitProbe.CancelQuits = 1;
        WindowPoker.CloseAt = [2, 5];
        WindowPoker.ResizeAt = 3;
        WindowPoker.SizeSeenAt = 5;
        // Frames = 30 is only an upper limit that ends the run if the close requests have no
        // effect.
        var app = new HostApp(new HostOptions { DataDir = _dir, Frames = 30 }, root =>
        {
            root.AddComponent<QuitProbe>();
            root.AddComponent<WindowPoker>();
        }) { Clock = new ManualClock() };
        using var window = RaylibWindow.Open(320, 240, WindowPoker.Title);
        app.Start();
        Assert.Equal(0, app.Run(new RaylibHostWindow(window)));
        // Closed after frame 2: cancelled, the window stays; closed after frame 5: quits before frame 6.
        Assert.Equal(5, app.FramesRun);
        // Counts the cancelled request as well as the one that ended the run.
        Assert.Equal(2, QuitProbe.Quits);
        Assert.Equal((400, 300), WindowPoker.SizeSeen);
    }
}
