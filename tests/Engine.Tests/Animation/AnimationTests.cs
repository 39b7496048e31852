/*
 * Pins down the numbers that curves, clips and the animator produce. `CurveTests` evaluates curves
 * directly against closed formulas and needs no engine loop. `AnimatorTests` builds a figure with
 * one child, "Arm", steps frames of known length and reads the child's transform, so an expected
 * position can be worked out from clip values and elapsed time. State changes are also recorded by
 * a behaviour that writes to a static log, which is cleared whenever a figure is built.
 */
using V3D.Engine.Animation;

namespace V3D.Engine.Tests.Animation;

public sealed class CurveTests
{
    /// <summary>
    /// The times -1 and 9 lie outside the keys and must give the end values, not an extrapolation.
    /// For bezier at 0.5, u is 0.25, so the value is 4 (0.1875 - 0.03125) = 0.625.
    /// </summary>
    public static TheoryData<string, float, float> Cases => new()
    {
        // linear between (0,0) and (2,4): 2t
        { "linear", 0.5f, 1f }, { "linear", 1.5f, 3f }, { "linear", -1f, 0f }, { "linear", 9f, 4f },
        // constant holds the left key
        { "constant", 0f, 0f }, { "constant", 1.999f, 0f }, { "constant", 2f, 4f },
        // bezier with flat slopes from (0,0) to (2,4): 4 (3u^2 - 2u^3), u = t/2
        { "bezier", 0.5f, 4f * (3 * 0.0625f - 2 * 0.015625f) }, { "bezier", 1f, 2f }, { "bezier", 1.5f, 4f * (3 * 0.5625f - 2 * 0.421875f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Curves_match_their_closed_forms(string mode, float t, float expected)
    {
        // Any name other than the first two selects bezier, so a misspelt row would be tested as
        // bezier.
        var interp = mode switch { "linear" => CurveInterpolation.Linear, "constant" => CurveInterpolation.Constant, _ => CurveInterpolation.Bezier };
        var c = new AnimationCurve([new Keyframe(0, 0), new Keyframe(2, 4)], interp);
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Bezier_slopes_follow_the_hermite_form_at_many_times_whatever_the_hint()
    {
        // slopes m0 = 3, m1 = -1 over [1, 3]: h(u) = h00 p0 + h10 dt m0 + h01 p1 + h11 dt m1
        var c = new AnimationCurve([new Keyframe(0, 5), new Keyframe(1, 1, 0, 3), new Keyframe(3, 2, -1, 0)], CurveInterpolation.Bezier);
        // The same hint is passed through the whole loop, and each result is compared with the
        // call that takes no hint, so the hint can affect speed but not the value.
        int hint = 0;
        for (int i = 0; i <= 200; i++)
        {
            // u is the position within the segment from 1 to 3, and dt is its length, which scales
            // the slopes from per second to per segment.
            float t = 1 + 2f * i / 200, u = (t - 1) / 2, dt = 2;
            float expected = (2 * u * u * u - 3 * u * u + 1) * 1 + (u * u * u - 2 * u * u + u) * dt * 3 + (-2 * u * u * u + 3 * u * u) * 2 + (u * u * u - u * u) * dt * -1;
            Assert.Equal(expected, c.Evaluate(t, ref hint), 4);
            Assert.Equal(expected, c.Evaluate(t), 4);
        }
        // At 0.5 the first segment applies, from 5 to 1 with flat slopes, so its midpoint is 3.
        Assert.Equal(3f, c.Evaluate(0.5f, ref hint), 4); // hint far ahead: still the right segment
    }

    [Fact]
    public void A_looping_clip_wraps_at_the_seam_and_a_held_one_keeps_its_end()
    {
        var clip = new AnimationClip("c") { Loop = true };
        clip.SetCurve("", "position.x", new AnimationCurve([new Keyframe(0, 0), new Keyframe(1, 10)]));
        Assert.Equal(1f, clip.Length);
        Assert.Equal(0.999f, clip.WrapTime(0.999f), 5);
        // The end time itself already belongs to the next round, so a looping clip never shows its
        // last key at exactly 1.
        Assert.Equal(0f, clip.WrapTime(1f));
        Assert.Equal(0.25f, clip.WrapTime(2.25f), 5);
        clip.Loop = false;
        // Without looping, times past the end clamp to the length.
        Assert.Equal(1f, clip.WrapTime(2.25f));
    }

    /// <summary>
    /// Times have to rise strictly: the rows try a falling pair, a duplicate and a NaN.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 0 })]
    [InlineData(new float[] { 0, 0 })]
    [InlineData(new float[] { float.NaN })]
    public void Keys_out_of_order_or_not_finite_are_refused(float[] times) =>
        Assert.Throws<ArgumentException>(() => new AnimationCurve(times.Select(t => new Keyframe(t, 0)).ToArray()));
}

public sealed class AnimatorTests : EngineTest
{
    sealed class Recorder : StateBehaviour
    {
        /// <summary>
        /// Static because the instances come out of the registered factory, where a test has no
        /// reference to them.
        /// </summary>
        public static readonly List<string> Log = new();
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int layer) => Log.Add($"enter:{Name(s)}");
        public override void OnStateExit(Animator a, AnimatorStateInfo s, int layer) => Log.Add($"exit:{Name(s)}");
        static string Name(AnimatorStateInfo s) => s.IsName("idle") ? "idle" : s.IsName("run") ? "run" : "other";
    }

    /// <summary>
    /// Moves Arm's x in a straight line over one second, so x is from + (to - from) * t. Clip(0,
    /// 10) gives 3 after 0.3 s.
    /// </summary>
    static AnimationClip Clip(string name, float from, float to, bool loop = true)
    {
        var c = new AnimationClip(name) { Loop = loop };
        c.SetCurve("Arm", "position.x", new AnimationCurve([new Keyframe(0, from), new Keyframe(1, to)]));
        return c;
    }

    /// <summary>
    /// "idle" comes first and no default is named, and the tests expect it to be the starting
    /// state. The parameter "Go" starts at 0.
    /// </summary>
    static AnimatorController Controller(AnimationClip idle, AnimationClip run, params StateTransition[] idleTransitions) =>
        AnimatorController.Create("c", [("Go", 0)], new AnimatorLayerDef
        {
            Name = "Base",
            States =
            [
                new AnimatorStateDef { Name = "idle", Clip = idle, Behaviours = ["rec"], Transitions = idleTransitions },
                new AnimatorStateDef { Name = "run", Clip = run, Behaviours = ["rec"] },
            ],
        });

    (Animator, Transform) Figure(AnimatorController c)
    {
        // Ties the name "rec" used in the state definitions to the recorder, before the controller
        // is handed to the animator.
        StateBehaviour.Register("rec", () => new Recorder());
        Recorder.Log.Clear();
        var root = new SceneObject("figure");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        // No clip made by `Clip` touches y, so 7 serves as a marker that must survive the
        // animation.
        arm.Transform.LocalPosition = new Vector3(0, 7, 0);
        var a = root.AddComponent<Animator>();
        a.Controller = c;
        return (a, arm.Transform);
    }

    [Fact]
    public void Default_state_plays_its_clip_and_untouched_channels_keep_their_pose()
    {
        var (a, arm) = Figure(Controller(Clip("idle", 0, 10), Clip("run", 100, 200)));
        Frames(3, 0.1);
        Assert.Equal(3f, arm.LocalPosition.x, 3);
        Assert.Equal(7f, arm.LocalPosition.y);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("idle"));
        // The full path is the layer name, a dot and the state name, while `IsName` also accepts
        // the short name.
        Assert.Equal(Animator.StringToHash("Base.idle"), info.FullPathHash);
        Assert.Equal(0.3f, info.NormalizedTime, 3);
        Assert.Equal(["enter:idle"], Recorder.Log);
    }

    [Fact]
    public void Cross_fade_blends_over_fixed_seconds_then_leaves_the_source()
    {
        var (a, arm) = Figure(Controller(Clip("idle", 0, 0), Clip("run", 100, 100)));
        Frame(0.1);
        a.CrossFadeInFixedTime(Animator.StringToHash("run"), 0.4f);
        Frame(0.2);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("run"));
        // 0.2 s of a 0.4 s fade is half the weight, so x is midway between 0 and 100.
        Assert.Equal(50f, arm.LocalPosition.x, 2);
        Frame(0.2);
        Assert.False(a.IsInTransition(0));
        Assert.Equal(100f, arm.LocalPosition.x, 2);
        // The target is entered when the fade starts, but the source is left only when it ends, so
        // the exit comes last.
        Assert.Equal(["enter:idle", "enter:run", "exit:idle"], Recorder.Log);
    }

    [Fact]
    public void Cross_fade_of_zero_switches_at_once_and_play_leaves_a_running_state_alone()
    {
        var (a, arm) = Figure(Controller(Clip("idle", 0, 10), Clip("run", 100, 200)));
        Frames(5, 0.1);
        a.Play("idle");
        Frame(0.1);
        // `Play` without a time on the running state lets it continue, so 0.6 s gives 6.
        Assert.Equal(6f, arm.LocalPosition.x, 3); // not restarted
        // An explicit start time, even 0, restarts the state, so one more frame gives 1.
        a.Play("idle", 0, 0f);
        Frame(0.1);
        Assert.Equal(1f, arm.LocalPosition.x, 3); // restarted on request
        // A negative duration acts like zero: the switch is immediate, and 0.25 s into run gives
        // 100 + 25 = 125.
        a.CrossFadeInFixedTime("run", -1f);
        Frame(0.25);
        Assert.False(a.IsInTransition(0));
        Assert.Equal(125f, arm.LocalPosition.x, 3);
    }

    [Fact]
    public void Transitions_fire_on_their_integer_condition_after_the_exit_time()
    {
        // Both parts must hold: Go equals 2, and idle is at least halfway through. Its clip lasts
        // 1 s, so 0.5 means 0.5 s here.
        var to = new StateTransition
        {
            To = "run", Duration = 0, ExitTime = 0.5f,
            Conditions = [new TransitionCondition("Go", ConditionMode.Equals, 2)],
        };
        var (a, _) = Figure(Controller(Clip("idle", 0, 1), Clip("run", 0, 1), to));
        Frame(0.1);
        a.SetInteger("Go", 2);
        Frame(0.1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle")); // before the exit time
        // These frames bring the total to 0.6 s, past the exit time, with the condition already
        // met.
        Frames(4, 0.1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("run"));
        Assert.Equal(2, a.GetInteger("Go"));
        // Reading an unknown parameter gives 0 instead of throwing.
        Assert.Equal(0, a.GetInteger("Missing"));
    }

    [Fact]
    public void An_override_controller_replaces_clips_by_placeholder_name_while_playing()
    {
        var idle = Clip("idle", 0, 10);
        var baseController = Controller(idle, Clip("run", 0, 1));
        var over = new AnimatorOverrideController(baseController);
        var (a, arm) = Figure(over);
        Frame(0.1);
        Assert.Equal(1f, arm.LocalPosition.x, 3);
        // Swapping the clip does not restart the state: at 0.2 s the new clip gives 50 + 2 = 52.
        over["idle"] = Clip("mine", 50, 60);
        Frame(0.1);
        Assert.Equal(52f, arm.LocalPosition.x, 3);
        // The override lives in the wrapper, so other users of the base controller keep their
        // clip.
        Assert.Same(idle, baseController.ClipFor(baseController.Layers[0].States[0]));
    }

    [Fact]
    public void A_channel_the_new_state_leaves_alone_returns_to_its_rest_pose()
    {
        var scaleOnly = new AnimationClip("run") { Loop = true };
        // One key is enough for a constant, here 3 for as long as the state plays.
        scaleOnly.SetCurve("Arm", "scale.y", new AnimationCurve([new Keyframe(0, 3)]));
        var (a, arm) = Figure(Controller(Clip("idle", 9, 9), scaleOnly));
        Frame();
        Assert.Equal(9f, arm.LocalPosition.x);
        a.Play("run");
        Frame();
        // Run has no position curve, so x goes from 9 back to the 0 it had before the animation
        // began.
        Assert.Equal(new Vector3(0, 7, 0), arm.LocalPosition);
        Assert.Equal(3f, arm.LocalScale.y);
        arm.LocalPosition = new Vector3(5, 5, 5); // no longer animated: left to others
        Frame();
        Assert.Equal(new Vector3(5, 5, 5), arm.LocalPosition);
    }

    [Fact]
    public void An_instantiated_animator_plays_on_its_own_copy()
    {
        var (a, arm) = Figure(Controller(Clip("idle", 0, 10), Clip("run", 100, 200)));
        Frame(0.2);
        var copy = EngineObject.Instantiate(a.SceneObject);
        Frame(0.1);
        Assert.Equal(3f, arm.LocalPosition.x, 3);
        // The copy starts its clip from the beginning, so after one frame it is at 1 while the
        // source is at 3.
        Assert.Equal(1f, copy.Transform.Find("Arm")!.LocalPosition.x, 3);
    }
}
