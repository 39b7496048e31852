using System.Diagnostics;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Audio;
using V3D.Engine.Rendering;

namespace V3D.Host.Tests;

/// <summary>The demo packed by scripts/pack-demo.sh in both modes, once for the class.</summary>
public sealed class PackedDemo : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("v3d-demo").FullName;

    public PackedDemo()
    {
        Bundles = Path.Combine(_root, "bundles");
        Raw = Path.Combine(_root, "raw");
        Pack("--out", Bundles);
        Pack("--raw", "--out", Raw);
    }

    /// <summary>Bundle mode: scripts and content in signed bundles found through the packaged file list.</summary>
    public string Bundles { get; }

    /// <summary>Raw mode: loose scripts, content under Assets/Resources.</summary>
    public string Raw { get; }

    public string Of(string mode) => mode == "raw" ? Raw : Bundles;

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "V3DClient.sln")))
                return dir.FullName;
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    static void Pack(params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(RepoRoot(), "scripts", "pack-demo.sh"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(true);
            throw new TimeoutException("pack-demo.sh did not end within 300 s");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"pack-demo.sh {string.Join(' ', args)}: exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
    }

    /// <summary>
    /// The demo's scene built in this process by the app's own Start (from the raw build's loose scripts) on a
    /// screen of the given size, to ask the engine what stands where; <see cref="StopSceneHere"/> ends it.
    /// </summary>
    public Camera StartSceneHere(int width, int height)
    {
        EngineLoop.Reset();
        Screen.Width = width;
        Screen.Height = height;
        Application.DataPath = Raw;
        var host = ScriptManager.Instance;
        host.Start();
        host.SetScriptLoadMode(ScriptModeType.LocalRawMode);
        host.AddSearchPath("scripts");
        host.StartInitScript(null, () => { });
        host.InitLuaObj();
        Assert.True(host.CallFunction("Start"));
        return Camera.Main!;
    }

    public static void StopSceneHere()
    {
        ScriptManager.Instance.Stop();
        ScriptManager.DestroyInstance();
        AssetCacheManager.Instance.ClearAllCache();
        AssetCacheManager.DestroyInstance();
        AssetManager.DestroyInstance();
        EngineLoop.Reset();
    }

    public void Dispose() => Directory.Delete(_root, true);
}

/// <summary>The demo as scripts/pack-demo.sh builds it, run by the built executable.</summary>
public sealed class DemoRunTests : IClassFixture<PackedDemo>, IDisposable
{
    // Where app.lua places the arch and where its parts sit in samples/demo/content/props/Arch.prefab.
    static readonly Vector3 ArchPosition = new(0, 0, 3);
    static readonly Vector3 Lintel = new(0, 2.3f, 0);
    static readonly Vector3 LeftPillar = new(-1.5f, 1.6f, 0);

    readonly PackedDemo _demo;

    public DemoRunTests(PackedDemo demo)
    {
        _demo = demo;
        EngineLoop.Reset();
    }

    public void Dispose() => PackedDemo.StopSceneHere();

    [Theory]
    [InlineData("bundles")]
    [InlineData("raw")]
    public void HeadlessRunBootsAndLoadsTheProps(string mode)
    {
        string data = _demo.Of(mode);
        Assert.Equal(mode == "raw", Directory.Exists(Path.Combine(data, "Assets", "Resources")));
        var r = Exe.Run(["--data", data, "--headless", "--frames", "300"], env => env.Remove("DISPLAY"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var lines = r.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        string[] expected =
        {
            "[Log] V3DClient InitialState Enter!", "[Log] V3DClient LoadingState Enter!", "[Log] V3DClient RunningState Enter!",
            "[Log] demo: Start", "[Log] demo: props loaded", "[Log] demo: Update frame 200",
        };
        int at = -1;
        foreach (var line in expected)
        {
            int next = lines.IndexOf(line, at + 1);
            Assert.True(next > at, $"\"{line}\" missing or out of order in:\n{r.Stdout}");
            at = next;
        }
        Assert.Single(lines, "[Log] demo: props loaded");
        Assert.DoesNotContain(lines, l => l.StartsWith("[Error]") || l.StartsWith("[Exception]") || l.Contains("demo: props failed"));
    }

    [Fact]
    public void A_headless_tour_opens_every_menu_entry_once_with_no_script_error()
    {
        var (r, lines) = Headless(1200, "V3D_DEMO_TOUR");
        var start = lines.FirstOrDefault(l => l.StartsWith("[Log] demo: tour of ", StringComparison.Ordinal));
        Assert.True(start != null, r.Stdout);
        int entries = int.Parse(start!.Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture);
        // Every entry but the deliberate script error.
        Assert.Contains($"[Log] demo: tour done, {entries - 1} entries opened", lines);
    }

    /// <summary>A headless run of the packed demo with one switch of the environment set; no script error in it.</summary>
    (ExeResult R, List<string> Lines) Headless(int frames, string variable)
    {
        var r = Exe.Run(["--data", _demo.Bundles, "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)], env =>
        {
            env.Remove("DISPLAY");
            env[variable] = "1";
        });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var lines = r.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.DoesNotContain(lines, l => l.StartsWith("[Error]") || l.StartsWith("[Exception]"));
        return (r, lines);
    }

    [Fact]
    public void The_roaming_scene_builds_its_mesh_and_walks_the_avatar_to_the_far_corner()
    {
        var (_, lines) = Headless(600, "V3D_DEMO_ROAM");
        Assert.Contains("[Log] demo roam: building the navigation mesh: true", lines);
        Assert.Contains("[Log] demo roam: the avatar stands at 14.0, 14.0", lines);
    }

    [Fact]
    public void ASecondClientSeesTheInstanceGuardHeldAndTheHostAnswers()
    {
        // This process holds the demo's guard (taken here, or by the demo's Start run in this process by another
        // test): the client started next is the second one. A demo client of another test holds it until it ends.
        const string guard = "v3d-demo-instance";
        var until = DateTime.UtcNow.AddSeconds(150);
        bool held;
        while (!(held = GameTool.GetMyMutexName() == guard || GameTool.CheckMutex(guard)) && DateTime.UtcNow < until) Thread.Sleep(200);
        Assert.True(held, "the demo's instance guard stayed held by another process");
        var r = Exe.Run(["--data", _demo.Raw, "--headless", "--frames", "20"], env => env.Remove("DISPLAY"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("[Log] demo sdk: another client holds the instance guard v3d-demo-instance", r.Stdout);
        // The simulated activity answered start-up with the publisher's tag.
        Assert.Contains("SDK \"mavrel\"", r.Stdout);
    }

    [Fact]
    public void TheWindowShowsTheSceneAndTheArchFromTheBundles()
    {
        Display.Require();
        string png = Path.Combine(_demo.Bundles, "shot.png");
        var r = Exe.Run(["--data", _demo.Bundles, "--frames", "30", "--screenshot", png]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("[Log] demo: props loaded", r.Stdout);
        var shot = new Shot(png);

        // The same scene built here, to ask the engine where things project.
        var cam = _demo.StartSceneHere(shot.Width, shot.Height);
        Color At(Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world);
            return shot.At(p.x, p.y);
        }
        Color AtObject(string name) => At(SceneObject.Find(name)!.Transform.Position);

        static bool Dominant(float own, float a, float b) => own > 0.2f && own > 2 * a && own > 2 * b;
        var red = AtObject("Red Cube");
        var green = AtObject("Green Sphere");
        Assert.True(Dominant(red.r, red.g, red.b), $"red cube is {red}");
        Assert.True(Dominant(green.g, green.r, green.b), $"green sphere is {green}");
        // the menu, open at the start, widens with its entries and may stand in front of the blue cube
        if (cam.WorldToScreenPoint(SceneObject.Find("Blue Cube")!.Transform.Position).x * 1280f / shot.Width < DemoMenuTests.MenuLeft - 2)
        {
            var blue = AtObject("Blue Cube");
            Assert.True(Dominant(blue.b, blue.r, blue.g), $"blue cube is {blue}");
        }
        shot.AssertColour(cam.BackgroundColor, shot.Width - 3, shot.Height - 3, "sky in the top-right corner");
        var ground = cam.WorldToScreenPoint(new Vector3(0, 0, -3));
        var g = shot.At(ground.x, ground.y);
        Assert.True(g.r > 0.2f && MathF.Abs(g.r - g.g) < 0.1f, $"lit ground is {g}");

        // The arch's amber material (0.95, 0.55, 0.1) from demo/materials.ab, lit: red strongest, green about
        // half of it, little blue.
        static bool Amber(Color c) => c.r > 0.3f && c.g > 0.35f * c.r && c.g < 0.8f * c.r && c.b < 0.5f * c.g;
        foreach (var (part, offset) in new[] { ("lintel", Lintel), ("left pillar", LeftPillar) })
        {
            var c = At(ArchPosition + offset);
            Assert.True(Amber(c), $"arch {part} is {c}");
        }
    }

    [Fact]
    public void TheDemoPlaysItsSoundsAndRecordsTheFakeMicrophone()
    {
        var clock = new ManualClock();
        var log = new List<string>();
        Application.LogMessageReceived += (text, _, _) => log.Add(text);
        var app = new HostApp(new HostOptions { DataDir = _demo.Raw, Headless = true, Microphone = new ToneMicrophone(440) },
            root => root.AddComponent<V3DClient>()) { Clock = clock };
        app.Start();
        var sim = new InputSimulator();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                clock.Advance(1.0 / 45);
                EngineLoop.Step();
            }
        }
        // Clips load on worker threads: wait for them in real time, at most 10 s.
        AudioSource[] Playing(string clip) => AudioSystem.ActiveSources.Where(s => s.IsPlaying && s.Clip?.Name == clip).ToArray();
        void Until(Func<bool> done, string what)
        {
            var wall = Stopwatch.StartNew();
            while (!done() && wall.Elapsed < TimeSpan.FromSeconds(10))
            {
                Frames(1);
                Thread.Sleep(2);
            }
            Assert.True(done(), what);
        }
        // Where the script writes: the client's writable data folder (fixed for the process at its first use).
        string recording = AssetConfig.PersistentDataPath + "recordings/demo.wav";
        if (File.Exists(recording)) File.Delete(recording);

        // The chime loops in 3D on the sphere and reaches the camera's listener from ahead.
        Until(() => Playing("chime").Length == 1, "the 3D chime does not play");
        var chime = Playing("chime")[0];
        Assert.Equal((1f, true), (chime.SpatialBlend, chime.Loop));
        // Placed where the sphere stood at the start; the sphere bobs 0.25 about it.
        Assert.InRange(Vector3.Distance(SceneObject.Find("Green Sphere")!.Transform.Position, chime.Transform.Position), 0f, 0.3f);
        Assert.Same(Camera.Main!.SceneObject, AudioSystem.ActiveListener!.SceneObject);
        chime.GetOutputGains(out float left, out float right);
        Assert.True(left > 0.1f && MathF.Abs(left - right) < 0.05f, $"chime gains {left}, {right}");

        // A click plays the one-shot, which the manager takes back once it has ended.
        sim.PointerDown();
        sim.PointerUp();
        Until(() => Playing("click").Length == 1, "the click does not play");
        Until(() => !AudioSystem.ActiveSources.Any(s => s.Clip?.Name == "click"), "the click is not reclaimed");

        // L starts the hum; L again fades it out over 1 s.
        sim.Tap("l");
        Until(() => Playing("hum").Length == 1, "the hum does not start");
        var hum = Playing("hum")[0];
        Assert.Equal(0.5f, hum.Volume);
        sim.Tap("l");
        Frames(23);
        Assert.InRange(hum.Volume, 0.01f, 0.3f);
        Frames(30);
        Assert.Empty(Playing("hum"));

        // T records 3 s of the fake microphone's tone; Y plays it back.
        sim.Tap("t");
        Frames(3 * 45 + 10);
        Assert.True(File.Exists(recording), "no recording; the log:\n" + string.Join("\n", log));
        var wav = File.ReadAllBytes(recording);
        var clip = WavCodec.Read(wav);
        Assert.Equal((1, 16000, 48000), (clip.Channels, clip.Frequency, clip.Samples));
        sim.Tap("y");
        Frames(1);
        Assert.True(SceneObject.Find("MicrophoneMgr")!.GetComponent<AudioSource>()!.IsPlaying);
        EngineLoop.Shutdown();
    }
}

/// <summary>The demo's menu screen in the window: where the layout puts it, its QR code readable, real clicks reaching Lua.</summary>
public sealed class DemoMenuTests : IClassFixture<PackedDemo>
{
    // demo/menu.lua: the menu 16 pixels from the right edge of the 1280 x 720 window, scaled 0.7, centred vertically;
    // its buttons (214 x 46) in two columns 226 apart (one more column, and 226 more width, for every 13 rows beyond),
    // rows 54 apart, from (20, 84) in the 480-wide menu, which is 748 high for nine rows and grows or shrinks by 54 a
    // row, with the icon and the QR code below the list.
    const float Scale = 0.7f, ListX = 20, ListY = 84, Column = 226, Row = 54;
    static readonly string[] Titles = File.ReadLines(Path.Combine(PackedDemo.RepoRoot(), "samples", "demo", "scripts", "demo", "menu_entries.lua"))
        .Select(l => l.TrimStart()).Where(l => l.StartsWith("{ title = \"", StringComparison.Ordinal))
        .Select(l => l.Split('"')[1]).ToArray();
    static readonly int Entries = Titles.Length;
    static readonly int Columns = Math.Max(2, (Entries + 12) / 13);
    static readonly float Left = 1280 - 16 - (480 + (Columns - 2) * Column) * Scale;

    /// <summary>The window x where the menu's panel begins (in a 1280-wide window).</summary>
    internal static float MenuLeft => Left;

    static readonly float Grow = ((Entries + Columns - 1) / Columns - 9) * Row;
    static readonly float Top = MathF.Floor((720 - (748 + Grow) * Scale) * 0.5f);
    static (float X, float Y) InMenu(float x, float y) => (Left + x * Scale, Top + y * Scale);
    static (float X, float Y) InButton(int i, float x, float y) => InMenu(ListX + i % Columns * Column + x, ListY + i / Columns * Row + y);

    readonly PackedDemo _demo;

    public DemoMenuTests(PackedDemo demo) => _demo = demo;

    [Fact]
    public void The_menu_shows_its_buttons_where_the_layout_puts_them_and_a_QR_code_zbarimg_reads()
    {
        Display.Require();
        string png = Path.Combine(_demo.Bundles, "menu-shot.png");
        var r = Exe.Run(["--data", _demo.Bundles, "--frames", "60", "--screenshot", png]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains($"[Log] demo: menu ready ({Entries} entries)", r.Stdout);
        Assert.True(Top >= 0, $"the menu of {Entries} entries is higher than the window");
        Assert.Contains("[Log] demo: menu icon loaded", r.Stdout);
        var shot = new Shot(png);
        // Screenshot rows count from the bottom.
        Color At((float X, float Y) p) => shot.At(p.X, shot.Height - 1 - p.Y);
        var button = new Color(0x3a / 255f, 0x5f / 255f, 0xa8 / 255f);
        bool IsButton(Color c) => MathF.Abs(c.r - button.r) < 0.05f && MathF.Abs(c.g - button.g) < 0.05f && MathF.Abs(c.b - button.b) < 0.05f;
        foreach (int i in new[] { 0, 3, Entries - 1 })
            Assert.True(IsButton(At(InButton(i, 20, 23))), $"button {i} is {At(InButton(i, 20, 23))}");
        // the columns and the rows stand apart
        Assert.False(IsButton(At(InButton(0, 220, 23))), "between the columns");
        Assert.False(IsButton(At(InButton(0, 20, 50))), "between the rows");
        var star = At(InMenu(60 + 60, 578 + Grow + 60));
        Assert.True(star.r > 0.8f && star.g > 0.55f && star.b < 0.2f, $"descriptor icon is {star}");
        var outside = At(InMenu(-40, 350));
        Assert.False(MathF.Abs(outside.r - button.r) < 0.05f && MathF.Abs(outside.b - button.b) < 0.05f, "the scene left of the menu");

        var zbar = Process.Start(new ProcessStartInfo("zbarimg", ["--raw", "-q", png]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string text = zbar.StandardOutput.ReadToEnd();
        zbar.WaitForExit();
        Assert.Equal("https://example.com/v3d-demo", text.Trim());
    }

    [Fact]
    public void A_real_click_on_a_menu_button_reaches_its_Lua_callback()
    {
        Display.Require();
        using var p = StartClient(2000, out var lines);
        try
        {
            Assert.True(WaitFor(lines, "demo: menu opened", 30), "the menu did not open");
            // "Next message (H)"; held a moment as a hand would, so the window sees the press and the release apart.
            Click(InButton(1, 107, 23));
            Assert.True(WaitFor(lines, "demo: menu click Next message (H)", 20), "the click did not reach the Lua callback");
            // a feature reached only through its key before
            Click(InButton(Array.IndexOf(Titles, "Orbit camera (O)"), 107, 23));
            Assert.True(WaitFor(lines, "demo: orbit camera on", 20), "\"Orbit camera (O)\" did not switch the orbit camera on");
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
    }

    [Fact]
    public void The_LOD_and_grass_entry_opens_the_field_and_minus_lowers_the_LOD_bias()
    {
        Display.Require();
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "v3dclient.dll"), "--data", _demo.Bundles, "--frames", "3000" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        try
        {
            Assert.True(WaitFor(lines, "demo: menu opened", 30), "the menu did not open");
            Click(InButton(Array.IndexOf(Titles, "LOD and grass"), 107, 23));
            Assert.True(WaitFor(lines, "demo lod: field open: 2500 LOD groups", 60), "the field did not open");
            string? drawing = null;
            Assert.True(WaitFor(lines, "demo lod: drawing ", 60, l => drawing = l), "the field did not report what it draws");
            // "drawing N instanced draws, G of 2500 groups at their level, S streamed meshes shown"
            var n = System.Text.RegularExpressions.Regex.Matches(drawing!, @"\d+").Select(m => int.Parse(m.Value)).ToArray();
            Assert.True(n[0] > 0 && n[3] > 0, drawing);
            var xdo = Process.Start("xdotool", ["search", "--sync", "--name", "^v3dclient$", "windowfocus", "--sync", "%1", "key", "minus"])!;
            xdo.WaitForExit();
            Assert.True(WaitFor(lines, "demo lod: LOD bias 0.80", 20), "- did not lower the LOD bias");
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
    }

    [Fact]
    public void A_real_flick_scrolls_the_inventory_on_after_the_release_and_a_resting_finger_stops_it()
    {
        Display.Require();
        using var p = StartClient(4000, out var lines);
        try
        {
            Assert.True(WaitFor(lines, "demo: menu opened", 30), "the menu did not open");
            Click(InButton(Array.IndexOf(Titles, "Inventory & widgets"), 107, 23));
            Assert.True(WaitFor(lines, "demo widgets: ready", 30), "the widgets screen did not open");
            Thread.Sleep(500);
            // demo/widgets.lua: the screen (scale 0.9) holds the inventory from window (468, 203) to (963, 590);
            // 200 window pixels are 222 pixels of the list's content
            float Drag(bool rest)
            {
                var args = new List<string> { "search", "--sync", "--name", "^v3dclient$", "mousemove", "--window", "%1", "700", "550", "mousedown", "1" };
                for (int k = 1; k <= 8; k++) args.AddRange(["sleep", "0.02", "mousemove", "--window", "%1", "700", (550 - 25 * k).ToString()]);
                if (rest) args.AddRange(["sleep", "0.4"]);
                args.AddRange(["mouseup", "1"]);
                var xdo = Process.Start("xdotool", args)!;
                xdo.WaitForExit();
                Assert.Equal(0, xdo.ExitCode);
                string? line = null;
                var until = DateTime.UtcNow.AddSeconds(20);
                while (line == null && DateTime.UtcNow < until)
                    if (lines.TryTake(out var l, 200) && l.Contains("demo widgets: inventory at ")) line = l;
                Assert.NotNull(line);
                return float.Parse(line!.Split("inventory at ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            }
            float flick = Drag(false);
            Assert.True(flick > 1.3f * 222, $"a flick of 200 pixels carries the list on after the release: it stopped at {flick}");
            float rested = Drag(true) - flick;
            Assert.True(rested > 150 && rested < 230, $"a finger that rests before lifting leaves the list where it is: it moved {rested}");
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
    }

    // The client in its window on the packed demo, its output lines collected as they come.
    Process StartClient(int frames, out System.Collections.Concurrent.BlockingCollection<string> lines)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "v3dclient.dll"), "--data", _demo.Bundles, "--frames", frames.ToString() })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var collected = lines = new System.Collections.Concurrent.BlockingCollection<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) collected.Add(e.Data); };
        p.BeginOutputReadLine();
        return p;
    }

    static void Click((float X, float Y) at)
    {
        var xdo = Process.Start("xdotool", ["search", "--sync", "--name", "^v3dclient$", "mousemove", "--window", "%1",
            ((int)at.X).ToString(), ((int)at.Y).ToString(), "mousedown", "1", "sleep", "0.2", "mouseup", "1"])!;
        xdo.WaitForExit();
        Assert.Equal(0, xdo.ExitCode);
    }

    static bool WaitFor(System.Collections.Concurrent.BlockingCollection<string> lines, string text, int seconds, Action<string>? seen = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
            if (lines.TryTake(out var line, 200) && line.Contains(text))
            {
                seen?.Invoke(line);
                return true;
            }
        return false;
    }
}
