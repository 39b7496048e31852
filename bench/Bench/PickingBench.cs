using BenchmarkDotNet.Attributes;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Bench;

/// <summary>
/// Physics queries, picking, the orbit camera's obstacle check, the pointer event system and HUDs, each in a
/// scene of its own. Frames are whole engine frames (EngineLoop.Step on a manual clock) unless named otherwise.
/// </summary>
[MemoryDiagnoser]
public class PickingBench
{
    readonly ManualClock _clock = new();
    readonly InputSimulator _sim = new();
    Camera _cam = null!;

    static void Scatter(int count, int layer, Func<int, Vector3> at)
    {
        for (int i = 0; i < count; i++)
        {
            var go = new SceneObject("c" + i) { Layer = layer };
            go.Transform.Position = at(i);
            go.AddComponent<BoxCollider>();
            go.AddComponent<ObjInfo>().ObjID = i + 1;
        }
    }

    // a grid of colliders on the floor ahead of the camera, most of them away from the picking ray
    static Vector3 Grid(int i) => new((i % 40 - 20) * 2f, (i / 40 % 5) * 2f - 4f, 5f + i / 200 * 3f);

    void Reset()
    {
        EngineLoop.Reset();
        Time.SetClock(_clock);
        EngineLog.Enabled = false;
        _cam = new SceneObject("camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        _cam.SceneObject.AddComponent<PhysicsPointerRaycaster>();
        CameraManager.Instance.UpdateMainCamera();
    }

    void Step()
    {
        _clock.Advance(1.0 / 60);
        EngineLoop.Step();
    }

    [GlobalSetup(Target = nameof(CheckRaycastObj1000))]
    public void SetupPicking()
    {
        Reset();
        Scatter(1000, 0, Grid);
        Step();
    }

    /// <summary>Picking at the screen centre among 1,000 colliders (target: 50 us, 0 bytes).</summary>
    [Benchmark]
    public int CheckRaycastObj1000() => _cam.CheckRaycastObj(640, 360, 1000, -1);

    [GlobalSetup(Target = nameof(OrbitFrame500))]
    public void SetupOrbit()
    {
        Reset();
        Scatter(500, LayerMask.NameToLayer("Lens"), i => Grid(i) + new Vector3(0, 0, -30));
        var target = new SceneObject("target");
        _cam.SetLookAtTarget(target.Transform, 10, 20, 0, 0);
        _cam.EnableColliderCheck(true);
        Step();
    }

    /// <summary>A frame whose only work is the orbit camera's late update with its obstacle cast among 500 colliders (target: 10 us, 0 bytes).</summary>
    [Benchmark]
    public void OrbitFrame500()
    {
        _cam.ChangeLookAtRotation(0, 1, 0); // the camera moves every frame, as a dragged one does
        Step();
    }

    [GlobalSetup(Target = nameof(ClickFrame200))]
    public void SetupClicks()
    {
        Reset();
        for (int i = 0; i < 200; i++)
        {
            var go = new SceneObject("clickable" + i);
            go.Transform.Position = Grid(i);
            go.AddComponent<BoxCollider>();
            ClickEventTriggerListener.Get(go.Transform).onClick = (x, y) => { };
        }
        _sim.MovePointer(640, 360);
        Step();
    }

    /// <summary>A frame of the event system with 200 clickable objects in which the pointer presses or releases (target: 50 us).</summary>
    [Benchmark]
    public void ClickFrame200()
    {
        _sim.PointerDown();
        Step();
        _sim.PointerUp();
        Step();
    }

    [GlobalSetup(Target = nameof(HudFrame500))]
    public void SetupHuds()
    {
        Reset();
        for (int i = 0; i < 500; i++)
        {
            var go = new SceneObject("hud" + i);
            go.Transform.Position = Grid(i);
            go.AddComponent<HudComponent>();
        }
        Step();
    }

    /// <summary>A frame with 500 HUDs (target: 0.2 ms).</summary>
    [Benchmark]
    public void HudFrame500() => Step();

    /// <summary>An empty frame, the floor under the frame figures above.</summary>
    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        Reset();
        Step();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => Step();
}
