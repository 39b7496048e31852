/*
 * Tests how a model's own animation clips replace the placeholders of a shared animator
 * controller, and the helpers around that: clip sets, renderer switching, prefab descriptors and
 * transform extensions. Default builds the shared controller, whose state behaviours bind a clip
 * when their state is entered, and Model builds an object around it. Clips hold the Arm child at a
 * constant x, so ArmX tells which clip is playing, or how far a fade between two has come.
 * ModelController.Register runs in the constructor, before any controller naming those behaviours
 * is built.
 */
using V3D.Engine;
using V3D.Engine.Animation;

namespace V3D.Client.Tests.Actor;

public sealed class ModelAnimationTests : ActorTest
{
    readonly List<(string Text, LogType Type)> _log = new();

    public ModelAnimationTests()
    {
        ModelController.Register();
        Application.LogMessageReceived += (t, _, type) => _log.Add((t, type));
    }

    /// <summary>
    /// Both keys have the same value, so the arm's x identifies the clip at whatever time it is
    /// sampled. The clip is one second long, which the timing tests rely on.
    /// </summary>
    static AnimationClip Clip(string name, float x)
    {
        var c = new AnimationClip(name) { Loop = true };
        c.SetCurve("Arm", "position.x", new AnimationCurve([new Keyframe(0, x), new Keyframe(1, x)]));
        return c;
    }

    /// <summary>
    /// The placeholder clip puts the arm at -1, a value no model clip here uses; reading -1 means
    /// that the state is still unbound.
    /// </summary>
    static AnimatorStateDef State(string name, string behaviour, params StateTransition[] transitions) =>
        new() { Name = name, Clip = Clip(name, -1), Behaviours = [behaviour], Transitions = transitions };

    /// <summary>The shared controller: placeholder clips named like the states, each state with its behaviour.</summary>
    static AnimatorController Default() => AnimatorController.Create("default", [("RandomIdleStateNum", 0), ("RandomIdle", 0)], new AnimatorLayerDef
    {
        Name = "Base Layer",
        States =
        [
            State("idle", nameof(IdleSmBehavior),
                new StateTransition { To = "xiuxian", Duration = 0.2f, Conditions = [new TransitionCondition("RandomIdle", ConditionMode.Equals, 1)] },
                new StateTransition { To = "xiuxian1", Duration = 0.2f, Conditions = [new TransitionCondition("RandomIdle", ConditionMode.Equals, 2)] }),
            State("run", nameof(RunSmBehavior)),
            State("idle8", nameof(SwimSmBehavior)),
            State("xiuxian", nameof(Idle1SmBehavior)),
            State("xiuxian1", nameof(Idle2SmBehavior)),
        ],
    });

    ModelController Model(params AnimationClip?[] clips)
    {
        // Built only when none is set yet, and before the ModelController exists, since a new
        // model starts from this default.
        GameConfig.DefaultAnimatorController ??= Default();
        var root = new SceneObject("model");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var renderer = body.AddComponent<V3D.Engine.Rendering.MeshRenderer>();
        var animator = root.AddComponent<Animator>();
        // While the object is inactive the ModelController can be added and given its animator,
        // clips and renderers; activating it afterwards starts it with the fields filled in.
        root.SetActive(false);
        var mc = root.AddComponent<ModelController>();
        mc.mAnimator = animator;
        mc.mAnimDesc = new AnimDesc { mAnimationClipList = clips.ToList() };
        mc.mRenderers = [renderer];
        root.SetActive(true);
        return mc;
    }

    static float ArmX(ModelController mc) => mc.Transform.Find("Arm")!.LocalPosition.x;

    static int H(string s) => Animator.StringToHash(s);

    /// <summary>
    /// Only the entered state is in mAnimInitMap; run has a clip as well but stays out until it is
    /// played. A new controller brings a new override controller and an empty map, so idle has to
    /// be bound again.
    /// </summary>
    [Fact]
    public void Entering_a_state_binds_the_models_own_clip_once_per_override_controller()
    {
        var mc = Model(Clip("idle", 5), Clip("run", 7));
        Frame();
        Frame();
        Assert.Equal(5f, ArmX(mc), 3);
        Assert.Equal([H("idle")], mc.mAnimInitMap.Keys);
        var first = mc.mAnimCtrl;
        mc.SetAnimatorController(Default());
        Assert.NotSame(first, mc.mAnimCtrl);
        Assert.Empty(mc.mAnimInitMap);
        mc.PlayAnim("idle", H("idle"), 1f, 0f);
        Frame();
        Assert.Equal([H("idle")], mc.mAnimInitMap.Keys);
        Assert.Equal(5f, ArmX(mc), 3);
    }

    [Fact]
    public void Play_anim_cross_fades_in_fixed_time_and_sets_the_speed()
    {
        var mc = Model(Clip("idle", 0), Clip("run", 10));
        Frame();
        mc.PlayAnim("run", H("run"), 1f, 0.4f);
        Frame(0.2);
        // 0.2 s of a 0.4 s fade is half way from x = 0 to x = 10.
        Assert.Equal(5f, ArmX(mc), 2);
        Frame(0.2);
        Assert.Equal(10f, ArmX(mc), 2);
        mc.PlayAnim("idle", H("idle"), 2f, 0.4f);
        // At speed 2 a frame of 0.1 s advances the animator by 0.2 s, again half of the 0.4 s
        // fade.
        Frame(0.1);
        Assert.Equal(2f, mc.mAnimator!.Speed);
        Assert.Equal(5f, ArmX(mc), 2); // the fade runs on the animator's time
    }

    [Fact]
    public void The_name_map_applies_before_the_first_binding_and_after_a_new_controller()
    {
        var mc = Model(Clip("idle", 0), Clip("run", 1), Clip("sprint", 2));
        // The mapping is looked up when the state is first bound, so it has to be set before run
        // is played: the run state then takes the sprint clip with x = 2.
        mc.SetAnimMap("run", "sprint");
        mc.PlayAnim("run", H("run"), 1, 0);
        Frame();
        Assert.Equal(2f, ArmX(mc), 3);
        mc.SetAnimMap("run", "run");
        mc.PlayAnim("run", H("run"), 1, 0);
        Frame();
        Assert.Equal(2f, ArmX(mc), 3); // bound already
        // The new controller drops the bindings but not the name map, so run is looked up again,
        // now under its own name, and gives 1.
        mc.SetAnimatorController(Default());
        mc.PlayAnim("run", H("run"), 1, 0);
        Frame();
        Assert.Equal(1f, ArmX(mc), 3);
    }

    /// <summary>
    /// A failed lookup is not recorded in mAnimInitMap. That is what lets the next entry into run
    /// try again and find dash through the new mapping.
    /// </summary>
    [Fact]
    public void A_missing_clip_stays_unbound_and_binds_once_mapped()
    {
        var mc = Model(Clip("idle", 0), Clip("dash", 3));
        mc.PlayAnim("run", H("run"), 1, 0);
        Frame();
        Assert.Equal(-1f, ArmX(mc), 3); // the placeholder plays
        Assert.DoesNotContain(H("run"), mc.mAnimInitMap.Keys);
        mc.SetAnimMap("run", "dash");
        mc.PlayAnim("run", H("run"), 1, 0);
        Frame();
        Assert.Equal(3f, ArmX(mc), 3);
    }

    /// <summary>
    /// Default has neither a state nor a placeholder named run8, so its binding can only come from
    /// entering idle8.
    /// </summary>
    [Fact]
    public void The_swim_state_binds_both_of_its_clips()
    {
        var mc = Model(Clip("idle", 0), Clip("idle8", 8), Clip("run8", 9));
        mc.mAnimator!.Play("idle8");
        Frame();
        Frame();
        Assert.Contains(H("idle8"), mc.mAnimInitMap.Keys);
        Assert.Contains(H("run8"), mc.mAnimInitMap.Keys);
        Assert.Same(mc.mAnimDesc!.GetAnimClip("run8"), mc.mAnimCtrl!["run8"]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Idle_asks_for_a_variant_only_after_its_drawn_loop_count(int variants)
    {
        // Set before the model is created so that the behaviour draws its loop count from this
        // seed. The second generator with the same seed yields the same first number, 3, 4 or 5.
        IdleSmBehavior.sRandom = new Random(7);
        int threshold = new Random(7).Next(3, 6);
        var mc = Model(Clip("idle", 0));
        var a = mc.mAnimator!;
        a.SetInteger("RandomIdleStateNum", variants);
        int requestedAt = -1;
        // Idle lasts ten frames of 0.1 s per loop. The highest threshold, 5, is passed by frame 52
        // at the latest, so 70 frames are enough to conclude that no request comes.
        for (int i = 1; i <= 70 && requestedAt < 0; i++)
        {
            Frame(0.1);
            if (a.GetInteger("RandomIdle") > 0) requestedAt = i;
        }
        if (variants == 0)
        {
            Assert.Equal(-1, requestedAt);
            return;
        }
        Assert.InRange(a.GetInteger("RandomIdle"), 1, 2);
        // For a threshold of 4 the request is expected in frame 41 or 42; the spare frame allows
        // for rounding in the summed time.
        Assert.InRange(requestedAt, threshold * 10 + 1, threshold * 10 + 2); // first update past the threshold
        Frame(0.1);
        Assert.True(a.IsInTransition(0));
        Assert.Equal(-1, a.GetInteger("RandomIdle")); // reset while idle is left
    }

    /// <summary>
    /// One null and one repeated name give the two warnings counted at the end. The lookup map is
    /// built by the first GetAnimClip call, so the run clip added after it is not found.
    /// </summary>
    [Fact]
    public void Clip_sets_with_repeated_or_empty_entries_keep_the_first_and_warn()
    {
        var first = Clip("idle", 1);
        var desc = new AnimDesc { Name = "hero", mAnimationClipList = [first, null, Clip("idle", 2)] };
        Assert.Same(first, desc.GetAnimClip("idle"));
        Assert.Null(desc.GetAnimClip("run"));
        desc.mAnimationClipList.Add(Clip("run", 3));
        Assert.Null(desc.GetAnimClip("run")); // the map is built once
        Assert.Equal(2, _log.Count(l => l.Type == LogType.Warning && l.Text.StartsWith("AnimDesc hero")));
    }

    [Fact]
    public void Set_enable_switches_the_listed_renderers_only_on_change()
    {
        var mc = Model(Clip("idle", 0));
        var r = mc.mRenderers![0]!;
        r.Enabled = false;
        mc.SetEnable(true); // the flag starts true: nothing changes
        Assert.False(r.Enabled);
        mc.SetEnable(false);
        mc.SetEnable(true);
        Assert.True(r.Enabled);
    }

    /// <summary>
    /// The instance keeps the template's position and has no parent; a descriptor without a
    /// template returns null instead of throwing.
    /// </summary>
    [Fact]
    public void Prefab_descriptors_instantiate_their_template_or_give_nothing()
    {
        var template = SceneObject.CreateTemplate("hero");
        template.Transform.Position = new Vector3(1, 2, 3);
        var made = new ModelPrefabDesc { mModelObj = template }.CreateObj()!;
        Assert.Equal(new Vector3(1, 2, 3), made.Position);
        Assert.Null(made.Parent);
        Assert.Null(new ModelPrefabDesc().CreateObj());
    }

    [Fact]
    public void Transform_animator_operations_act_on_the_objects_animator()
    {
        var mc = Model(Clip("idle", 0), Clip("run", 4));
        Frame();
        // Without a clip set run keeps its placeholder, which is also one second long.
        mc.mAnimDesc = null;
        mc.Transform.PlayAnimation(H("run"), 1.5f, -3f);
        Frame(0.1);
        Assert.True(mc.mAnimator!.GetCurrentAnimatorStateInfo(0).IsName("run"));
        Assert.Equal(1.5f, mc.mAnimator.Speed);
        Assert.False(mc.Transform.IsAnimationEnd());
        // With the earlier frame this makes 0.8 s at speed 1.5, or 1.2 clip lengths, past the end.
        // The first check came at 0.15.
        Frames(7, 0.1);
        Assert.True(mc.Transform.IsAnimationEnd());
        mc.Transform.SetAlwaysAnimate(false);
        Assert.Equal(AnimatorCullingMode.CullCompletely, mc.mAnimator.CullingMode);
        // An object without an animator: playing does nothing, and the animation does not count as
        // ended.
        var bare = new SceneObject("bare").Transform;
        bare.PlayAnimation(1, 1, 1);
        Assert.False(bare.IsAnimationEnd());
    }
}
