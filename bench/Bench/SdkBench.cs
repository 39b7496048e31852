using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Raylib;
using V3D.Lua;
using V3D.Sdk;

namespace V3D.Bench;

/// <summary>A call into the simulated host activity on the main thread: the scripts' raw form beside the C# form.</summary>
[MemoryDiagnoser]
public class ActivityCallBench
{
    string _dir = "";
    SimulatedDevice? _device;
    LuaFunction? _loop;

    const int Calls = 1000;

    [GlobalSetup]
    public void Setup()
    {
        _dir = ScriptBenchHost.Boot("return {}");
        _device = new SimulatedDevice(Path.Combine(_dir, "persistent"));
        _device.Activity.AddMethod("ping", [typeof(int), typeof(string)], _ => null);
        var state = ScriptManager.Instance.GetLuaState()!;
        _loop = (LuaFunction)state.DoString(
            "local call = V3DClient.GameTool.CallAndroidFunc return function(n) for i = 1, n do call('ping', i, 'x') end end")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _device?.Dispose();
        ScriptBenchHost.Stop(_dir);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void RawCallFromLua() => _loop!.Call(Calls);

    [Benchmark(Baseline = true)]
    public void CallFromCSharp() => GameTool.CallAndroidFunc("ping", [1, "x"]);
}

/// <summary>
/// "capture": a full-screen capture in a 1280 x 720 window (run under xvfb-run), timed on the main thread at
/// the end of the frame, beside the frame without a capture.
/// </summary>
public static class CaptureFigures
{
    public static int Run(TextWriter output, int frames = 60)
    {
        EngineLoop.Reset();
        Time.SetClock(new ManualClock());
        EngineLog.Enabled = false;
        using var window = RaylibWindow.Open(1280, 720, "capture figures");
        var cam = new SceneObject("cam").AddComponent<V3D.Engine.Rendering.Camera>();
        cam.ClearFlags = V3D.Engine.Rendering.CameraClearFlags.SolidColor;
        var host = new SceneObject("_AppRoot").AddComponent<FigureRoutineHost>();
        AppInterface.StartRoutine = host.StartRoutine;
        var plain = new List<double>();
        var captured = new List<double>();
        var inCallback = new List<double>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames * 2; i++)
        {
            bool capture = i % 2 == 1;
            long start = 0;
            if (capture)
                GameTool.StartCaptureAllScreen(t =>
                {
                    inCallback.Add((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency);
                    EngineObject.Destroy(t);
                });
            // The end-of-frame routine starts its read right after the frame's drawing.
            host.Mark = () => start = Stopwatch.GetTimestamp();
            double t0 = clock.Elapsed.TotalMilliseconds;
            EngineLoop.Step();
            (capture ? captured : plain).Add(clock.Elapsed.TotalMilliseconds - t0);
        }
        double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        var reads = new List<double>();
        var buf = new V3D.Engine.Color32[541 * 720]; // the 1280 x 720 crop: 541 x 720 at x = 369
        for (int i = 0; i < 20; i++)
        {
            long s0 = Stopwatch.GetTimestamp();
            V3D.Engine.Rendering.RenderPipeline.Device.ReadPixels(null, 369, 0, 541, 720, buf);
            reads.Add((Stopwatch.GetTimestamp() - s0) * 1000.0 / Stopwatch.Frequency);
        }
        output.WriteLine($"read-back of the crop alone, after the frame: median {Median(reads):F2} ms");
        output.WriteLine($"frame without capture: median {Median(plain):F2} ms");
        output.WriteLine($"frame with a full-screen capture: median {Median(captured):F2} ms");
        output.WriteLine($"capture on the main thread (read-back, crop, texture): median {Median(inCallback):F2} ms");
        return 0;
    }
}

public sealed class FigureRoutineHost : ScriptComponent
{
    public Action? Mark;

    protected override void Start() => StartRoutine(MarkEachFrame());

    System.Collections.IEnumerator MarkEachFrame()
    {
        // Runs before the capture routines of the same frame's end (started earlier).
        while (true)
        {
            yield return new WaitForEndOfFrame();
            Mark?.Invoke();
        }
    }
}
