/*
 * Runs the sample scripts inside a client harness and judges them by their log lines, the scene
 * they build and the GUI commands they issue. Each test creates a Demo, which loads the sample
 * configuration, points the data path at the sample folder and boots; the test then drives frames,
 * feeding keys through GuiInput or Lua chunks through ScriptManager. Configuration, data path and
 * GUI state are global to the process, so Demo puts them back or clears them on Dispose. The
 * preview, profile and network tests also clean up their own folder, report file or server.
 */
using V3D.Client.Tests.Core;
using V3D.Engine;
using V3D.Engine.Gui;
using V3D.Engine.Rendering;

namespace V3D.Client.Tests.Script;

/// <summary>The demo's own scripts and configuration, run in-process frame by frame.</summary>
public class DemoScriptTests
{
    /// <summary>
    /// Climbs from the test output folder until a parent holds the solution file, so the tests work
    /// from any build configuration's folder. At the drive root Parent is null, which ends the loop
    /// and leads to the exception.
    /// </summary>
    static string DemoFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "V3DClient.sln")))
                return Path.Combine(dir.FullName, "samples", "demo");
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    sealed class Demo : IDisposable
    {
        public readonly ClientHarness H;
        /// <summary>
        /// Field initialisers run before the constructor body, so this keeps the path from before
        /// the demo changes it.
        /// </summary>
        readonly string _oldDataPath = Application.DataPath;
        readonly Dictionary<string, string> _config = new();

        public Demo(params (string Key, string Value)[] overrides)
        {
            string demo = DemoFolder();
            JsonConverter.ParseJson(File.ReadAllText(Path.Combine(demo, "config.json")), ref _config);
            // Overrides are applied after the file is read, so they win over the sample's own
            // value for the same key.
            foreach (var (key, value) in overrides) _config[key] = value;
            H = new ClientHarness(_config.Select(kv => (kv.Key, kv.Value)).ToArray());
            GuiFrame.Reset();
            // The data path has to be set before Boot, since the scripts are found beneath it.
            Application.DataPath = demo;
            H.Boot();
        }

        public IEnumerable<string> Lines => H.Log.Select(e => e.text);

        public void Dispose()
        {
            // The client shuts down first, while its configuration and data path are still in
            // force. The keys are then blanked one by one because GameConfig is global and would
            // carry them into the next test.
            H.Dispose();
            foreach (var key in _config.Keys) GameConfig.SetClientConfig(key, "");
            GuiFrame.Reset();
            Application.DataPath = _oldDataPath;
        }
    }

    [Fact]
    public void StartBuildsTheSceneAndUpdateAnimatesIt()
    {
        using var d = new Demo();
        for (int i = 0; i < 3; i++) d.H.Frame();
        Assert.Contains("demo: Start", d.Lines);
        Assert.Contains("demo: Update frame 1", d.Lines);

        var camera = Camera.Main;
        Assert.NotNull(camera);
        Assert.Equal(CameraClearFlags.SolidColor, camera!.ClearFlags);
        Assert.Contains(Light.ActiveLights, l => l.Type == LightType.Directional);
        foreach (var name in new[] { "Ground", "Red Cube", "Green Sphere", "Blue Cube" })
            Assert.NotNull(SceneObject.Find(name)?.GetComponent<MeshRenderer>());
        Assert.Same(camera, CameraManager.Instance.MainCamera);

        var red = SceneObject.Find("Red Cube")!.Transform;
        var sphere = SceneObject.Find("Green Sphere")!.Transform;
        // Only a difference is checked later, so the animation's speed and range may change as
        // long as 50 frames do not bring either value back to where it was.
        float yaw = red.LocalEulerAngles.y, height = sphere.LocalPosition.y;
        for (int i = 0; i < 50; i++) d.H.Frame();
        Assert.NotEqual(yaw, red.LocalEulerAngles.y);
        Assert.NotEqual(height, sphere.LocalPosition.y);
        Assert.Contains("demo: routine tick 1", d.Lines); // 50 frames at 45 per second
        Assert.DoesNotContain(d.H.Log, e => e.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void ThePreviewScreenShowsTheFigureReadsTheCamerasCodeAndGivesItAllBackWhenClosed()
    {
        string dir = Directory.CreateTempSubdirectory("v3d-democam").FullName;
        try
        {
            // The code is drawn into a PNG that the image-file camera then serves as its picture,
            // so decoding runs the whole way from camera to log line. The size comes from the out
            // values w and h, and pixels are stored row by row, hence y * w + x.
            var pixels = QRCodes.Encode("code seen by the demo", 2, 200, 200, out int w, out int h);
            File.WriteAllBytes(Path.Combine(dir, "1.png"), V3D.Tests.Shared.TestPng.Encode(w, h, (x, y) =>
            {
                var c = pixels[y * w + x];
                return (c.r, c.g, c.b, (byte)255);
            }));
            // Declared inside the try block, the demo is disposed before the finally block deletes
            // the folder its camera reads from.
            using var d = new Demo();
            DeviceCameras.SetDevices(V3D.Sdk.ImageFileCamera.FromFolder("back", dir));
            var dialog = new V3D.Sdk.CameraPermissionDialog();
            for (int i = 0; i < 3; i++) d.H.Frame();
            ScriptManager.Instance.DoString("require('demo.preview').Toggle()");
            // The script's camera request must be answered before the frames run, as the twelve
            // frames are only meant to cover opening the camera and decoding.
            dialog.WaitIdle();
            for (int i = 0; i < 12; i++) d.H.Frame();
            Assert.Contains("demo preview: decoded code seen by the demo", d.Lines);
            Assert.Equal(1, dialog.Requests);
            var figure = SceneObject.Find("PreviewFigure")!;
            Assert.Equal(RenderImage.SlotY(0), figure.Transform.Parent!.Position.y);
            Assert.True(figure.ActiveInHierarchy);

            ScriptManager.Instance.DoString("require('demo.preview').Toggle()");
            d.H.Frame();
            Assert.Contains("demo preview: closed", d.Lines);
            // Closing has to give back each render slot: a count above 0 would mean that a slot is
            // still held.
            Assert.All(RenderImage.ArrayCounter, c => Assert.Equal(0, c));
            Assert.False(figure.ActiveInHierarchy);
            Assert.DoesNotContain(d.H.Log, e => e.type is LogType.Error or LogType.Exception);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheErrorKeyShowsTheErrorRouteAndTheFramesGoOn()
    {
        using var d = new Demo();
        for (int i = 0; i < 3; i++) d.H.Frame();
        // The key is down for a single frame and then reset; left down, it could raise the error
        // again and break the checks for exactly one error.
        GuiInput.SetFrame(Vector2.Zero, false, ["e"]);
        d.H.Frame();
        GuiInput.Reset();
        GuiFrame.RunPass();
        // With the 3 frames before and the key frame this makes 104, so the line for frame 100 can
        // only come from an Update that ran well after the error.
        for (int i = 0; i < 100; i++) d.H.Frame();

        var error = Assert.Single(d.H.Log, e => e.type == LogType.Error).text;
        Assert.StartsWith("app:", error);
        Assert.Contains("deliberate demo error (key E)\nstack traceback:", error);
        Assert.Contains(d.Lines, l => l.StartsWith("demo: __G__TRACKBACK__ got: app:") && l.EndsWith("deliberate demo error (key E)"));
        Assert.Contains("demo: Update frame 100", d.Lines);
        // the demo's list shows warnings too (yellow); the error is the one red label
        var label = Assert.Single(GuiFrame.Commands, c => c.Kind == GuiCommandKind.Label && c.Color == Color.Red);
        Assert.StartsWith("app:", label.Text);
        Assert.Contains(GuiFrame.Commands, c => c.Kind == GuiCommandKind.Button && c.Text == "clear");
    }

    [Fact]
    public void TheProfileKeyProfilesTheScriptsAndSavesTheReport()
    {
        using var d = new Demo();
        void Press(string key)
        {
            GuiInput.SetFrame(Vector2.Zero, false, [key]);
            d.H.Frame();
            GuiInput.Reset();
        }
        for (int i = 0; i < 3; i++) d.H.Frame();
        Press("p");
        for (int i = 0; i < 5; i++) d.H.Frame();
        Press("p");
        // The report's name contains the frame count at the moment of saving, so it must be worked
        // out before another frame runs.
        string report = AssetConfig.PersistentDataPath + "profile_" + Time.FrameCount + ".txt";
        try
        {
            Assert.Contains("demo: profiling the scripts (P stops and saves)", d.Lines);
            Assert.Contains(d.Lines, l => l.StartsWith("demo: profile saved after ") && l.Contains("profile_" + Time.FrameCount + ".txt"));
            var text = File.ReadAllText(report);
            // Five frames lie between the two key presses, and one of the two key frames counts as
            // well, which makes six.
            Assert.Contains("frames\t6", text);
            Assert.Contains("app:", text);
            Assert.Contains("started at frame\t", text);
        }
        finally
        {
            // The profiler is a process-wide instance, so it is disposed and dropped even when an
            // assertion fails, or later tests would run with it.
            File.Delete(report);
            LuaProfile.Instance.Dispose();
            LuaProfile.DestroyInstance();
        }
    }

    [Fact]
    public void TheNetworkPartChatsThroughTheGameServerCountsItsHeartbeatsAndSurvivesItsEnd()
    {
        // The server comes first because the demo needs its port in the configuration before it
        // boots. It has no using declaration, since stopping it midway is part of the test.
        var server = new V3D.GameServer.GameServer();
        using var d = new Demo(("GameServerPort", server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Network replies arrive in real time and not in frame time, so frames are run until the
        // condition holds, with a 10 second limit and a 1 ms sleep to let other threads work.
        bool FramesUntil(Func<bool> seen)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!seen())
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(10)) return false;
                d.H.Frame();
                Thread.Sleep(1);
            }
            return true;
        }
        void Press(string key)
        {
            GuiInput.SetFrame(Vector2.Zero, false, [key]);
            d.H.Frame();
            GuiInput.Reset();
        }
        try
        {
            Assert.True(FramesUntil(() => d.Lines.Any(l => l.StartsWith("demo net: connected"))));
            Press("c");
            Assert.True(FramesUntil(() => d.Lines.Contains("demo net: chat back: player: hello, line 1")));
            // Waiting for a heartbeat on the server's side first ensures that the count asked for
            // with the next key is not 0.
            Assert.True(FramesUntil(() => server.Heartbeats >= 1));
            Press("b");
            Assert.True(FramesUntil(() => d.Lines.Any(l => l.StartsWith("demo net: the server counted ") && !l.Contains(" 0 "))));
        }
        finally
        {
            // This both cleans up after a failure and, on the normal path, causes the disconnect
            // that the next assertion waits for.
            server.Dispose();
        }
        Assert.True(FramesUntil(() => d.Lines.Contains("demo net: disconnected: the server closed the connection")));
        // The number of frames spent waiting differs from run to run, so the test compares counts
        // of Update lines instead of looking for a fixed frame number.
        int frames = d.Lines.Count(l => l.StartsWith("demo: Update frame"));
        for (int i = 0; i < 100; i++) d.H.Frame();
        Assert.True(d.Lines.Count(l => l.StartsWith("demo: Update frame")) > frames);
        Assert.DoesNotContain(d.H.Log, e => e.type is LogType.Error or LogType.Exception);
    }
}
