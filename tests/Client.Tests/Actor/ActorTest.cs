/*
 * Puts the engine's static state into a known condition for each test and moves time by hand. The
 * constructor installs the manual clock and resets the loop, after which time moves when a test
 * calls Frame or Frames; Dispose resets the loop again. Derived tests build a scene with the
 * static helpers, queue input on Sim, step frames and check the outcome.
 */
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client.Tests.Actor;

/// <summary>A clean engine on a manual clock, with helpers for cameras, colliders and frames.</summary>
public abstract class ActorTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly InputSimulator Sim = new();

    protected ActorTest()
    {
        Time.SetClock(Clock);
        EngineLoop.Reset();
        EngineLog.WriteToConsole = false;
        V3D.Client.Tests.Core.ClientHarness.ResetSingletons();
    }

    protected void Frame(double seconds = 0.1)
    {
        // The clock moves before the step, so the step already sees the new time; in the other
        // order it would run with the time of the frame before.
        Clock.Advance(seconds);
        EngineLoop.Step();
    }

    protected void Frames(int n, double seconds = 0.1)
    {
        for (int i = 0; i < n; i++) Frame(seconds);
    }

    /// <summary>A camera at the origin looking along +z, with a physics pointer raycaster.</summary>
    protected static Camera MakeCamera(string name = "camera")
    {
        var go = new SceneObject(name) { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        go.AddComponent<PhysicsPointerRaycaster>();
        return cam;
    }

    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    public void Dispose()
    {
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }
}
