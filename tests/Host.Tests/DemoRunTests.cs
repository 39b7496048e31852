using V3D.Client;
using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Native;

namespace V3D.Host.Tests;

/// <summary>The demo as scripts/pack-demo.sh builds it, run by the built executable.</summary>
public sealed class DemoRunTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("v3d-demo").FullName;

    public DemoRunTests()
    {
        EngineLoop.Reset();
        string demo = DemoFolder();
        // config.game: the demo's configuration enciphered with the deployment's seed, as v3dpack config-encode writes it.
        var config = File.ReadAllBytes(Path.Combine(demo, "config.json"));
        GameToolDll.GameTool_EncryptData(config, (uint)config.Length, DeploymentSettings.GetUInt32(GameConfig.SeedSetting));
        Directory.CreateDirectory(Path.Combine(_data, "StreamingAssets"));
        File.WriteAllBytes(Path.Combine(_data, "StreamingAssets", GameConfig.ConfigFileName), config);
        foreach (var file in Directory.GetFiles(Path.Combine(demo, "scripts"), "*.lua", SearchOption.AllDirectories))
        {
            string target = Path.Combine(_data, "scripts", Path.GetRelativePath(Path.Combine(demo, "scripts"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        ScriptManager.Instance.Stop();
        ScriptManager.DestroyInstance();
        EngineLoop.Reset();
        Directory.Delete(_data, true);
    }

    static string DemoFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "V3DClient.sln")))
                return Path.Combine(dir.FullName, "samples", "demo");
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void HeadlessRunBootsToTheRunningState()
    {
        var r = Exe.Run(["--data", _data, "--headless", "--frames", "300"], env => env.Remove("DISPLAY"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var lines = r.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        string[] expected =
        {
            "[Log] V3DClient InitialState Enter!", "[Log] V3DClient LoadingState Enter!", "[Log] V3DClient RunningState Enter!",
            "[Log] demo: Start", "[Log] demo: Update frame 1", "[Log] demo: Update frame 200",
        };
        int at = -1;
        foreach (var line in expected)
        {
            int next = lines.IndexOf(line, at + 1);
            Assert.True(next > at, $"\"{line}\" missing or out of order in:\n{r.Stdout}");
            at = next;
        }
        Assert.DoesNotContain(lines, l => l.StartsWith("[Error]") || l.StartsWith("[Exception]"));
    }

    [Fact]
    public void TheWindowShowsTheSceneBuiltByTheApp()
    {
        Display.Require();
        string png = Path.Combine(_data, "shot.png");
        var r = Exe.Run(["--data", _data, "--frames", "30", "--screenshot", png]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("[Log] demo: Start", r.Stdout);
        var shot = new Shot(png);

        // The same scene built here by the app's own Start, to ask the engine where things project.
        Screen.Width = shot.Width;
        Screen.Height = shot.Height;
        Application.DataPath = _data;
        var host = ScriptManager.Instance;
        host.Start();
        host.SetScriptLoadMode(ScriptModeType.LocalRawMode);
        host.AddSearchPath("scripts");
        host.StartInitScript(null, () => { });
        host.InitLuaObj();
        Assert.True(host.CallFunction("Start"));
        var cam = Camera.Main!;
        Color At(string name)
        {
            var p = cam.WorldToScreenPoint(SceneObject.Find(name)!.Transform.Position);
            return shot.At(p.x, p.y);
        }

        static bool Dominant(float own, float a, float b) => own > 0.2f && own > 2 * a && own > 2 * b;
        var red = At("Red Cube");
        var green = At("Green Sphere");
        var blue = At("Blue Cube");
        Assert.True(Dominant(red.r, red.g, red.b), $"red cube is {red}");
        Assert.True(Dominant(green.g, green.r, green.b), $"green sphere is {green}");
        Assert.True(Dominant(blue.b, blue.r, blue.g), $"blue cube is {blue}");
        shot.AssertColour(cam.BackgroundColor, shot.Width - 3, shot.Height - 3, "sky in the top-right corner");
        var ground = cam.WorldToScreenPoint(new Vector3(0, 0, -3));
        var g = shot.At(ground.x, ground.y);
        Assert.True(g.r > 0.2f && MathF.Abs(g.r - g.g) < 0.1f, $"lit ground is {g}");
    }
}
