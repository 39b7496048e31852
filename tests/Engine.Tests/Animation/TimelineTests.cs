/*
 * Covers timelines played by a `Director`, their loading from bundles, and the notice sent before
 * a hierarchy is destroyed. For playback, a probe track puts a `Probe` into the graph, which logs
 * the start, each processed frame with its input weights and bound object, and the stop. The
 * static `ProbeTrack.Last` points at the newest probe, so a test reads it before another graph is
 * built. The bundle tests write JSON descriptors into a bundle and load them back through the
 * asset system.
 */
using System.Text;
using V3D.Engine.Animation;
using V3D.Engine.Assets;
using V3D.Engine.Tests.Assets;
using V3D.Engine.Timeline;

namespace V3D.Engine.Tests.Animation;

public sealed class TimelineTests : AssetTestBase
{
    /// <summary>
    /// A frame is logged as time, one digit per input and the bound object's name: "0.2:11:cut"
    /// means both clips have weight at 0.2 s with "cut" bound.
    /// </summary>
    sealed class Probe : PlayableBehaviour
    {
        public readonly List<string> Log = new();
        public override void OnGraphStart(Playable p) => Log.Add("start");
        public override void OnGraphStop(Playable p) => Log.Add("stop");
        public override void ProcessFrame(Playable p, FrameData info, object? data)
        {
            var on = new StringBuilder();
            // Only whether a weight is above zero is kept, so a partial weight would also show as
            // 1.
            for (int i = 0; i < p.InputCount; i++) on.Append(p.GetInputWeight(i) > 0 ? '1' : '0');
            Log.Add($"{info.Time:0.0}:{on}:{(data as SceneObject)?.Name}");
        }
    }

    sealed class ProbeTrack : TrackAsset
    {
        /// <summary>
        /// The graph asks the track for its mixer, so this is how a test gets hold of the probe. A
        /// later graph overwrites it.
        /// </summary>
        public static Probe? Last;
        public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject? owner, int inputCount) =>
            Playable.Create(graph, Last = new Probe(), inputCount);
    }

    static TimelineAsset Timeline(params (double Start, double Duration)[] clips)
    {
        var t = new TimelineAsset { Name = "t" };
        var track = new ProbeTrack { Name = "probe" };
        foreach (var (s, d) in clips) track.AddClip(new TimelineClip(new AnimationPlayableAsset(), s, d));
        t.AddTrack(track);
        return t;
    }

    Director Director(TimelineAsset t, DirectorWrapMode wrap)
    {
        var go = new SceneObject("cut");
        var d = go.AddComponent<Director>();
        // Playing on awake is turned off so that the wrap mode, asset and binding are in place
        // before a test calls `Play`.
        d.PlayOnAwake = false;
        d.WrapMode = wrap;
        d.Asset = t;
        // Binds the track to the director's own object, which is why the log lines end in "cut".
        d.SetGenericBinding(t.Tracks[0], go);
        return d;
    }

    [Fact]
    public void Inputs_weigh_one_inside_their_clips_and_wrap_none_stops_after_the_last_frame()
    {
        // The clips cover 0.1 to 0.3 and 0.2 to 0.7, so they overlap at 0.2.
        var d = Director(Timeline((0.1, 0.2), (0.2, 0.5)), DirectorWrapMode.None);
        int stopped = 0;
        d.Stopped += _ => stopped++;
        d.Play();
        Frames(8, 0.1);
        // At 0.3 the first clip has already lost its weight, while the second keeps its weight at
        // 0.7, where the timeline itself ends. The stop is logged once after that frame.
        Assert.Equal(["start", "0.1:10:cut", "0.2:11:cut", "0.3:01:cut", "0.4:01:cut", "0.5:01:cut", "0.6:01:cut", "0.7:01:cut", "stop"], ProbeTrack.Last!.Log);
        Assert.Equal(1, stopped);
        Assert.Equal(PlayState.Paused, d.State);
        // A stopped director is rewound to the start, not left at 0.7.
        Assert.Equal(0, d.Time);
    }

    [Fact]
    public void Loop_wraps_and_hold_keeps_the_end_with_clips_that_reach_it()
    {
        var loop = Director(Timeline((0, 0.25)), DirectorWrapMode.Loop);
        loop.Play();
        Frames(3, 0.2);
        // Three frames of 0.2 s make 0.6 s, and two full rounds of 0.25 s leave 0.1.
        Assert.Equal(0.1, loop.Time, 6);
        Assert.Equal(PlayState.Playing, loop.State);
        // Read before the second director plays, because its graph replaces `Last`.
        Assert.Equal("0.1:1:cut", ProbeTrack.Last!.Log[^1]);
        var hold = Director(Timeline((0, 0.3)), DirectorWrapMode.Hold);
        hold.Play();
        Frames(3, 0.2);
        Assert.Equal(PlayState.Playing, hold.State);
        // Time stays at 0.3 while the state remains playing, and the clip ending there still
        // weighs 1.
        Assert.Equal(0.3, hold.Time, 6);
        Assert.EndsWith(":1:cut", ProbeTrack.Last!.Log[^1]);
    }

    [Fact]
    public void Destroying_the_director_stops_its_graph()
    {
        var d = Director(Timeline((0, 5)), DirectorWrapMode.Hold);
        d.Play();
        Frame();
        EngineObject.Destroy(d.SceneObject);
        Frame();
        // The destroyed object's graph must log its stop without a call to `Stop`.
        Assert.Equal("stop", ProbeTrack.Last!.Log[^1]);
    }

    [Fact]
    public void A_director_swaps_a_clip_for_itself_only()
    {
        // Both clips have the same name, so only a comparison by reference can tell them apart.
        var shared = new AnimationClip("walk");
        var asset = new AnimationPlayableAsset { Clip = shared };
        var mine = new AnimationClip("walk");
        var a = new SceneObject("a").AddComponent<Director>();
        var b = new SceneObject("b").AddComponent<Director>();
        a.SetClip(asset, mine);
        Assert.Same(mine, a.GetClip(asset));
        Assert.Same(shared, b.GetClip(asset));
        Assert.Same(shared, asset.Clip);
        a.SetClip(asset, null);
        // Null is stored as an override meaning no clip, and does not bring the shared clip back.
        Assert.Null(a.GetClip(asset));
    }

    /// <summary>
    /// The arm turns 90 degrees in one second, and scale.y steps from 1 to 2 at 0.5 s. The last key
    /// sets the clip length, so it loops every second.
    /// </summary>
    const string ClipJson = """
        { "type": "AnimationClip", "name": "swing", "fields": { "loop": true, "curves": [
            { "path": "Arm", "property": "euler.z", "keys": [[0, 0], [1, 90]] },
            { "path": "Arm", "property": "scale.y", "interpolation": "constant", "keys": [[0, 1], [0.5, 2]] } ] } }
        """;

    const string ControllerJson = """
        { "type": "AnimatorController", "name": "ctl", "fields": { "parameters": [ { "name": "Mode" } ],
            "layers": [ { "name": "Base", "defaultState": "swing", "states": [ { "name": "swing", "clip": { "asset": "swing.asset" } } ] } ] } }
        """;

    /// <summary>
    /// The clip occupies only the second half of the two seconds, so its local time is the
    /// director's time minus 1.
    /// </summary>
    const string TimelineJson = """
        { "type": "Timeline", "name": "cut", "fields": { "duration": 2, "tracks": [
            { "type": "AnimationTrack", "name": "Actor", "clips": [ { "start": 1, "duration": 1, "content": { "clip": { "asset": "swing.asset" } } } ] } ] } }
        """;

    const string TemplateJson = """
        { "object": { "name": "Figure", "children": [ { "name": "Arm" }, { "name": "Stand-in", "children": [ { "name": "Arm" } ] } ] },
          "bind": [
            { "path": "", "components": [ { "type": "Animator", "fields": { "controller": { "asset": "ctl.asset" } } },
                                          { "type": "Director", "fields": { "timeline": { "asset": "cut.asset" }, "wrapMode": "None", "bindings": { "Actor": "Stand-in" } } } ] } ] }
        """;

    [Fact]
    public void A_template_from_a_bundle_carries_an_animator_and_a_director_bound_by_path()
    {
        // The controller and the timeline both refer to "swing.asset" by name, so the names given
        // here must match the JSON.
        var w = new BundleWriter("anim.bundle");
        w.Add("swing.asset", AssetKind.Descriptor, Utf8(ClipJson));
        w.Add("ctl.asset", AssetKind.Descriptor, Utf8(ControllerJson));
        w.Add("cut.asset", AssetKind.Descriptor, Utf8(TimelineJson));
        w.Add("figure.prefab", AssetKind.Template, Utf8(TemplateJson));
        var bundle = OpenAsync(Write("anim.bundle", w))!;
        var template = (SceneObject)LoadAsync(bundle, "figure.prefab")!;
        var go = EngineObject.Instantiate(template);
        var director = go.GetComponent<Director>()!;
        // The template does not mention playing on awake, so the director starts by default once
        // instantiated.
        Assert.Equal(PlayState.Playing, director.State);
        Assert.Same(go.Transform.Find("Stand-in")!.SceneObject, director.GetGenericBinding(director.Asset!.Tracks[0]));
        Frames(5, 0.25);
        var arm = go.Transform.Find("Arm")!;
        Assert.Equal(22.5f, arm.LocalEulerAngles.z, 2); // 1.25 s into a 1 s loop
        // The looped time of 0.25 s is before the step at 0.5 s, so the scale is still 1.
        Assert.Equal(1f, arm.LocalScale.y);
        var standIn = go.Transform.Find("Stand-in/Arm")!;
        Assert.Equal(22.5f, standIn.LocalEulerAngles.z, 2); // 0.25 s into its clip
        Assert.DoesNotContain(Log, l => l.Type is LogType.Error or LogType.Warning);
    }

    [Fact]
    public void A_bad_clip_is_an_error_and_loads_empty()
    {
        var w = new BundleWriter("bad.bundle");
        // "q" is not an axis of a position. The load must still return a clip, with no curve in
        // it, and name the property in the error.
        w.Add("bad.asset", AssetKind.Descriptor, Utf8("""{ "type": "AnimationClip", "fields": { "curves": [ { "property": "position.q", "keys": [[0, 1]] } ] } }"""));
        var clip = (AnimationClip)LoadAsync(OpenAsync(Write("bad.bundle", w))!, "bad.asset")!;
        Assert.Equal(0, clip.PathCount);
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Text.Contains("position.q"));
    }
}

public sealed class DestroyNoticeTests : EngineTest
{
    /// <summary>
    /// Stands for a component that has taken in an object it does not own and has to give it back
    /// before its own hierarchy goes.
    /// </summary>
    sealed class Lender : ScriptComponent, IHierarchyDestroyingNotice
    {
        public Transform? Borrowed;
        /// <summary>
        /// Without a parent the object is no longer part of the hierarchy being destroyed. Nothing
        /// happens when nothing was borrowed.
        /// </summary>
        public void OnHierarchyDestroying() => Borrowed?.SetParent(null);
    }

    [Fact]
    public void A_component_can_move_a_borrowed_child_out_before_its_hierarchy_is_destroyed()
    {
        var root = new SceneObject("cut");
        var player = new SceneObject("player");
        player.Transform.SetParent(root.Transform);
        root.AddComponent<Lender>().Borrowed = player.Transform;
        EngineObject.Destroy(root);
        // The destruction is checked after a frame, by which time the notice must have moved the
        // player out.
        Frame();
        Assert.True(root.IsDestroyed);
        Assert.False(player.IsDestroyed);
        Assert.Null(player.Transform.Parent);
    }
}
