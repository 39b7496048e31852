using System.Collections.Concurrent;
using System.Diagnostics;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Host.Tests;

/// <summary>
/// Real input in the demo's window: xdotool clicks, long-presses, types, drags and scrolls under the X display,
/// and the demo's Lua callbacks and its orbit camera answer on the client's output.
/// </summary>
public sealed class RealInputTests : IClassFixture<PackedDemo>
{
    const string Title = "v3dclient";
    readonly PackedDemo _demo;

    public RealInputTests(PackedDemo demo) => _demo = demo;

    sealed class Client : IDisposable
    {
        readonly Process _p;
        public readonly ConcurrentQueue<string> Lines = new();
        readonly List<string> _seen = new();

        public Client(string data)
        {
            _p = Process.Start(Exe.StartInfo(["--data", data, "--frames", "20000"]))!;
            _p.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
            _p.ErrorDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue("stderr: " + e.Data); };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        public string Output => string.Join('\n', _seen);

        /// <summary>Waits (real time: the client is another process) for a line that matches.</summary>
        public string WaitFor(Func<string, bool> match, string what, int seconds = 30)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                while (Lines.TryDequeue(out var line))
                {
                    _seen.Add(line);
                    if (match(line)) return line;
                }
                if (_p.HasExited) break;
                Thread.Sleep(20);
            }
            while (Lines.TryDequeue(out var rest)) _seen.Add(rest);
            Assert.Fail($"no line {what} within {seconds} s; output:\n{Output}");
            return "";
        }

        public string WaitFor(string text, int seconds = 30) => WaitFor(l => l.Contains(text, StringComparison.Ordinal), "\"" + text + "\"", seconds);

        public int Exit()
        {
            X11.SendClose(Title);
            if (!_p.WaitForExit(30_000)) _p.Kill(true);
            _p.WaitForExit();
            return _p.ExitCode;
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(true);
            _p.Dispose();
        }
    }

    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool could not be started (scripts/install-deps.sh installs it)");
        string output = p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {err}");
        return output.Trim();
    }

    /// <summary>Window pixel (origin top-left) of a world point in the demo's fixed view.</summary>
    static (int X, int Y) Pixel(Vector3 world)
    {
        // the fixed camera of samples/demo/scripts/demo/scene.lua
        EngineLoop.Reset();
        Screen.Width = 1280;
        Screen.Height = 720;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 3, -7);
        cam.Transform.LocalEulerAngles = new Vector3(15, 0, 0);
        var p = cam.WorldToScreenPoint(world);
        EngineLoop.Reset();
        return ((int)MathF.Round(p.x), (int)MathF.Round(720 - p.y));
    }

    [Fact]
    public void Text_typed_into_the_focused_chat_field_reaches_its_submit_callback()
    {
        Display.Require();
        using var client = new Client(_demo.Raw);
        client.WaitFor("demo chat: ready");
        string window = Xdotool("search", "--sync", "--name", "^" + Title + "$").Split('\n')[0];
        Xdotool("windowfocus", "--sync", window);
        Xdotool("key", "q");
        client.WaitFor("demo chat: open");
        // ASCII: xdotool types other characters by remapping a spare key code, which races with the client
        // reading the key map; composed and CJK typing is covered by the simulated input.
        const string typed = "Hello world, 42 ok";
        Xdotool("type", "--delay", "60", typed);
        Xdotool("key", "Return");
        client.WaitFor("demo chat: submit " + typed);
        Assert.Equal(0, client.Exit());
        // Typed letters were not taken as the demo's key shortcuts.
        Assert.DoesNotContain("deliberate demo error", client.Output);
    }

    [Fact]
    public void ClicksLongPressesDragsAndTheWheelReachTheScriptsAndTheOrbitCamera()
    {
        Display.Require();
        using var client = new Client(_demo.Raw);
        client.WaitFor("demo: props loaded");
        // the frame that builds the menu's buttons is a long one: a short click within it would be missed
        // (the menu and the props load side by side: either may be reported first)
        if (!client.Output.Contains("demo: menu opened", StringComparison.Ordinal)) client.WaitFor("demo: menu opened");
        string window = Xdotool("search", "--sync", "--name", "^" + Title + "$").Split('\n')[0];
        Xdotool("windowfocus", "--sync", window);

        var red = Pixel(new Vector3(-2.5f, 0.5f, 0));
        Xdotool("mousemove", "--window", window, red.X.ToString(), red.Y.ToString());
        client.WaitFor("demo: under the pointer: Red Cube");
        Xdotool("mousedown", "1", "sleep", "0.1", "mouseup", "1");
        var click = client.WaitFor("demo: click Red Cube");
        // the position the script gets is the screen point, origin bottom-left
        Assert.Contains($"at {red.X}, {720 - red.Y}", click);

        // the widened menu stands over the blue cube: close it first
        Xdotool("key", "m");
        client.WaitFor("demo: menu closed");
        var blue = Pixel(new Vector3(2.5f, 0.5f, 0));
        Xdotool("mousemove", "--window", window, blue.X.ToString(), blue.Y.ToString());
        Xdotool("mousedown", "1", "sleep", "0.8", "mouseup", "1");
        client.WaitFor("demo: long press Blue Cube tick 1");
        client.WaitFor("demo: long press end Blue Cube");

        Xdotool("key", "o");
        client.WaitFor("demo: orbit camera on");
        var sky = Pixel(new Vector3(0, 12, 30));
        Xdotool("mousemove", "--window", window, sky.X.ToString(), sky.Y.ToString(), "mousedown", "1");
        for (int i = 1; i <= 10; i++)
        {
            Xdotool("mousemove", "--window", window, (sky.X + 25 * i).ToString(), sky.Y.ToString(), "sleep", "0.03");
        }
        Xdotool("mouseup", "1");
        var yaw = client.WaitFor(l => l.Contains("demo: orbit yaw "), "with the orbit's yaw");
        int turned = int.Parse(yaw.Split("demo: orbit yaw ")[1].Split(' ')[0]);
        Assert.True(turned > 35 && turned < 60, $"a drag of 250 pixels to the right turns the camera from yaw 20 by about 25: {yaw}");
        Assert.Contains("pitch 18", yaw); // a level drag leaves the pitch

        Xdotool("click", "--repeat", "3", "--delay", "50", "4"); // the wheel, away from the user: zoom in
        var zoom = client.WaitFor(l => l.Contains("demo: orbit distance"), "with the orbit distance");
        Assert.Contains("demo: orbit distance 8.2", zoom);

        Assert.Equal(0, client.Exit());
        client.WaitFor("demo: OnQuit");
        Assert.DoesNotContain("[Error]", client.Output);
    }

    [Fact]
    public void PickingNamesTheObjectDrawnAtThePoint()
    {
        Display.Require();
        string png = Path.Combine(_demo.Raw, "picking.png");
        var r = Exe.Run(["--data", _demo.Raw, "--frames", "20", "--screenshot", png]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var shot = new Shot(png);

        // the same scene, built here by the app's own Start, to pick through the same camera
        try
        {
            var cam = _demo.StartSceneHere(shot.Width, shot.Height);

            // the figure's body (id 3) stands still; its cloth is orange-red: green about a third of red
            static bool BodyColour(Color c) => c.r > 0.25f && c.g > 0.22f * c.r && c.g < 0.5f * c.r && c.b < 0.5f * c.r;
            int bodyPoints = 0, checkedPoints = 0;
            for (int y = 150; y < 500; y += 6)
                for (int x = 150; x < 450; x += 6)
                {
                    int id = cam.CheckRaycastObj(x, y, 200, -1);
                    bool steady = true; // the same answer a few pixels around: away from edges
                    foreach (var (dx, dy) in new[] { (-3, 0), (3, 0), (0, -3), (0, 3) })
                        steady &= cam.CheckRaycastObj(x + dx, y + dy, 200, -1) == id;
                    if (!steady) continue;
                    var c = shot.At(x, y);
                    checkedPoints++;
                    if (id == 3)
                    {
                        bodyPoints++;
                        Assert.True(BodyColour(c), $"picked the body at ({x}, {y}) where {c} is drawn");
                    }
                    else
                    {
                        Assert.False(BodyColour(c), $"the body's colour {c} is drawn at ({x}, {y}) but picking answers {id}");
                    }
                }
            Assert.True(bodyPoints > 20 && checkedPoints > 1000, $"{bodyPoints} body points of {checkedPoints}");
        }
        finally
        {
            PackedDemo.StopSceneHere();
        }
    }
}
