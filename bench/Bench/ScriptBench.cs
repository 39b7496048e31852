/*
 * Measures the Lua script host at three scales: one per-frame hook call, one engine frame with 500
 * Lua callback components, and a whole client process. The two in-process classes go through
 * ScriptBenchHost, whose Boot writes the script into a temporary folder and returns its path,
 * which they keep and hand to Stop at cleanup. They share the ScriptManager singleton and the
 * static engine loop, clock and data path, so one booted host has to be stopped before the next is
 * booted. The start-up benchmark works through a child process and its standard output instead.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using V3D.Client;
using V3D.Engine;

namespace V3D.Bench;

/// <summary>A script host booted on one app.lua in a temporary data folder.</summary>
static class ScriptBenchHost
{
    public static string Boot(string appSource)
    {
        EngineLoop.Reset();
        Time.SetClock(new ManualClock());
        EngineLog.Enabled = false;
        string dir = Directory.CreateTempSubdirectory("v3d-bench").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "scripts"));
        File.WriteAllText(Path.Combine(dir, "scripts", "app.lua"), appSource);
        Application.DataPath = dir;
        var host = ScriptManager.Instance;
        host.Start();
        host.SetScriptLoadMode(ScriptModeType.LocalRawMode);
        host.AddSearchPath("scripts");
        host.StartInitScript(null, () => { });
        host.InitLuaObj();
        return dir;
    }

    public static void Stop(string dir)
    {
        ScriptManager.Instance.Stop();
        EngineLoop.Reset();
        Directory.Delete(dir, true);
    }
}

/// <summary>The running state's per-frame call of the app table's cached "Update".</summary>
[MemoryDiagnoser]
public class ScriptUpdateHookBench
{
    string _dir = "";

    /// <summary>
    /// The hook only increments an upvalue, so the time is mainly the crossing from C# into Lua.
    /// </summary>
    [GlobalSetup]
    public void Setup() => _dir = ScriptBenchHost.Boot("local n = 0 return { Update = function() n = n + 1 end }");

    [GlobalCleanup]
    public void Cleanup() => ScriptBenchHost.Stop(_dir);

    [Benchmark]
    public void OnUpdate() => ScriptManager.Instance.OnUpdate();
}

/// <summary>One engine frame with 500 Lua callback components, with and without a function in their "Update" slot.</summary>
[MemoryDiagnoser]
public class ScriptCallbackComponentsBench
{
    const int Count = 500;
    string _dir = "";

    [Params(true, false)]
    public bool WithUpdateSlot;

    [GlobalSetup]
    public void Setup()
    {
        _dir = ScriptBenchHost.Boot("return {}");
        // Doubled braces interpolate and single ones stay Lua text: the loop reads "for i = 1, 500
        // do", and with the slot off the condition reads "if false", which leaves 500 components
        // without the function.
        ScriptManager.Instance.DoString($$"""
            n = 0
            local f = function() n = n + 1 end
            for i = 1, {{Count}} do
              local c = SceneObject("c" .. i):AddComponent(LuaCommonComponent)
              if {{(WithUpdateSlot ? "true" : "false")}} then c:AddLuaFunction("Update", f) end
            end
            """);
        // Done here so that the one-off Start work stays out of the measured frames.
        EngineLoop.Step(); // Start of every component
    }

    [GlobalCleanup]
    public void Cleanup() => ScriptBenchHost.Stop(_dir);

    [Benchmark]
    public void Frame() => EngineLoop.Step();
}

/// <summary>
/// Process start to the app table's "Start" hook: the built v3dclient runs the packed demo headless
/// (scripts/pack-demo.sh first) and the time until it prints "demo: Start" is measured.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class ScriptStartupBench
{
    string _exe = "", _data = "";

    [GlobalSetup]
    public void Setup()
    {
        // Climbs from the output folder until a parent holds the solution file; root ends as null
        // once the climb passes the topmost folder.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "V3DClient.sln"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("run the benchmark inside the repository");
        _exe = Path.Combine(root.FullName, "src", "Host", "bin", "Release", "net10.0", "v3dclient.dll");
        _data = Path.Combine(root.FullName, "samples", "demo", "build");
        if (!File.Exists(_exe)) throw new InvalidOperationException("build src/Host in Release first: " + _exe);
        if (!File.Exists(Path.Combine(_data, "StreamingAssets", "config.game"))) throw new InvalidOperationException("run scripts/pack-demo.sh first");
    }

    [Benchmark]
    public void ProcessStartToStartHook()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { _exe, "--data", _data, "--headless", "--frames", "3" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string? line;
        // Ends on the marker line, or on null when the child closes its output without printing
        // it.
        while ((line = p.StandardOutput.ReadLine()) != null && !line.Contains("demo: Start")) { }
        if (line == null) throw new InvalidOperationException("the demo never reached its Start hook");
        // Drains the remaining output before waiting, since a child blocked on a full pipe would
        // not exit.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
    }
}
