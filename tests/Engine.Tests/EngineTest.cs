/*
 * Shared base for tests that need the engine's static state. xUnit constructs the class anew for
 * each test, so the constructor installs a fresh manual clock and resets the loop, and Dispose
 * resets it again. Time moves only when a test calls Frame or Frames.
 */
namespace V3D.Engine.Tests;

/// <summary>Gives each test a clean world driven by a manual clock.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly ManualClock Clock = new();

    protected EngineTest()
    {
        Time.SetClock(Clock);
        EngineLoop.Reset();
        EngineLog.WriteToConsole = false;
    }

    /// <summary>Advances the clock and runs one frame.</summary>
    protected void Frame(double seconds = 0.1)
    {
        // The clock moves first, so the step that follows sees these seconds as its elapsed time.
        Clock.Advance(seconds);
        EngineLoop.Step();
    }

    protected void Frames(int count, double seconds = 0.1)
    {
        for (var i = 0; i < count; i++) Frame(seconds);
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records every callback as "name:Callback".</summary>
public class Tracer : ScriptComponent
{
    /// <summary>
    /// Static, so callbacks of all tracers form one list in call order; tests empty it before they
    /// count.
    /// </summary>
    public static readonly List<string> Trace = new();

    public static string[] Take()
    {
        var a = Trace.ToArray();
        Trace.Clear();
        return a;
    }

    protected override void Awake() => Trace.Add(Name + ":Awake");
    protected override void OnEnable() => Trace.Add(Name + ":OnEnable");
    protected override void Start() => Trace.Add(Name + ":Start");
    protected override void Update() => Trace.Add(Name + ":Update");
    protected override void LateUpdate() => Trace.Add(Name + ":LateUpdate");
    protected override void OnDisable() => Trace.Add(Name + ":OnDisable");
    protected override void OnDestroy() => Trace.Add(Name + ":OnDestroy");
}
