/*
 * Measures per-frame animation cost on three fixtures that Setup builds once: animated object
 * trees, a playing director and a hand-wired mixer. The benchmarks call Tick, Evaluate and
 * ProcessFrame directly rather than stepping the engine loop, so nothing else in a frame is timed.
 * AnimatorFrame and StraightRotations act on the same transforms, which makes the plain writes a
 * floor for the animators' work.
 */
using BenchmarkDotNet.Attributes;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Animation;
using V3D.Engine.Timeline;

namespace V3D.Bench;

/// <summary>
/// Animation and timelines. AnimatorFrame: 200 animators of 15 animated transforms each, every one in a
/// cross-fade between two clips that turn all 15 (target 0.5 ms, 0 bytes), beside the same 3,000 local
/// rotations written straight. DirectorFrame: a director with 10 tracks x 20 clips evaluated once
/// (target 10 us). LuaCommandIdle: the Lua-command track's mixer over 100 idle clips (target 5 us).
/// </summary>
[MemoryDiagnoser]
public class AnimationBench
{
    /// <summary>
    /// 200 animators times 15 parts gives the 3,000 transforms held in _parts.
    /// </summary>
    const int Animators = 200, Parts = 15;
    readonly List<Animator> _animators = new();
    readonly List<Transform> _parts = new();
    Director _director = null!;
    Playable _mixer = null!;
    TimelineLuaCommandMixerBehaviour _luaMixer = null!;
    float _t;

    /// <summary>
    /// Builds a looping one-second clip that turns each part from 0 to amplitude at 0.5 s and back.
    /// The first and last keys are both 0, so the loop has no jump. The curve paths P0 to P14 must
    /// match the child names given in Setup.
    /// </summary>
    static AnimationClip Swing(string name, float amplitude)
    {
        var c = new AnimationClip(name) { Loop = true };
        for (int p = 0; p < Parts; p++)
            c.SetCurve("P" + p, "euler.x", new AnimationCurve(
                [new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, amplitude, 0, 0), new Keyframe(1, 0, 0, 0)], CurveInterpolation.Bezier));
        return c;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        EngineLog.Enabled = false;
        var controller = AnimatorController.Create("c", [], new AnimatorLayerDef
        {
            Name = "Base",
            States = [new AnimatorStateDef { Name = "a", Clip = Swing("a", 30) }, new AnimatorStateDef { Name = "b", Clip = Swing("b", -30) }],
        });
        for (int i = 0; i < Animators; i++)
        {
            var root = new SceneObject("m" + i);
            for (int p = 0; p < Parts; p++)
            {
                var part = new SceneObject("P" + p);
                part.Transform.SetParent(root.Transform, false);
                _parts.Add(part.Transform);
            }
            var a = root.AddComponent<Animator>();
            a.Controller = controller;
            _animators.Add(a);
        }
        foreach (var a in _animators) a.Tick(0.01f);
        // At 1/60 s a tick, a fade of 1e9 s would need 60 billion ticks to end, so both clips stay
        // blended throughout the run.
        foreach (var a in _animators) a.CrossFadeInFixedTime("b", 1e9f);
        // Warm-up ticks keep first-use work of the fade out of the measurement.
        for (int i = 0; i < 3; i++) AnimatorFrame();

        TimelineLuaCommandTrack.Register();
        var timeline = new TimelineAsset { Duration = 1e9 };
        for (int t = 0; t < 10; t++)
        {
            var track = new TimelineLuaCommandTrack { Name = "t" + t };
            for (int c = 0; c < 20; c++) track.AddClip(new TimelineClip(new TimelineLuaCommandClip(), 1000 + c, 1));
            timeline.AddTrack(track);
        }
        _director = new SceneObject("d").AddComponent<Director>();
        _director.PlayOnAwake = false;
        _director.Asset = timeline;
        _director.Play();

        var graph = PlayableGraph.Create();
        _luaMixer = new TimelineLuaCommandMixerBehaviour();
        _mixer = Playable.Create(graph, _luaMixer, 100);
        // Each input is connected with weight 0, which is the idle case that LuaCommandIdle
        // measures.
        for (int i = 0; i < 100; i++) _mixer.ConnectInput(i, Playable.CreateFromTemplate(graph, new TimelineLuaCommandBehaviour()), 0f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public void AnimatorFrame()
    {
        for (int i = 0; i < _animators.Count; i++) _animators[i].Tick(1f / 60);
    }

    [Benchmark(Baseline = true)]
    public void StraightRotations()
    {
        // The angle follows _t between -30 and 30 degrees, so successive calls write changing
        // rotations.
        _t += 1f / 60;
        var q = Quaternion.Euler(30 * MathF.Sin(_t), 0, 0);
        for (int i = 0; i < _parts.Count; i++) _parts[i].LocalRotation = q;
    }

    [Benchmark]
    public void DirectorFrame()
    {
        // Time moves on by hand, so 60 calls cover one second of the timeline.
        _director.Time += 1.0 / 60;
        _director.Evaluate();
    }

    [Benchmark]
    public void LuaCommandIdle() => _luaMixer.ProcessFrame(_mixer, default, null);
}
