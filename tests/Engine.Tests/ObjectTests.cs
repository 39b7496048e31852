/*
 * Exercises the engine's scene objects: script callbacks, destruction, scene loading, the
 * transform hierarchy, layers and cloning. The tests build objects in the active scene, step the
 * engine with Frame() and compare the results. Callback order is read from the static trace shared
 * by the Tracer scripts: Take() hands back the entries gathered since the last call, so a bare
 * Take() after setup throws away the Awake and OnEnable entries. Whether an assertion stands
 * before or after a Frame() matters, because it shows which effects are immediate and which wait
 * for the frame.
 */
namespace V3D.Engine.Tests;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this runs before each one. The
    /// trace is static and would otherwise carry entries over from an earlier test.
    /// </summary>
    public LifecycleTests() => Tracer.Trace.Clear();

    /// <summary>
    /// Awake and OnEnable run inside AddComponent, before any frame. Start waits for the first
    /// frame, runs ahead of the first Update and is not repeated on the second.
    /// </summary>
    [Fact]
    public void Callbacks_run_in_engine_order()
    {
        var go = new SceneObject("a");
        var t = go.AddComponent<Tracer>();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Tracer.Take());

        Frame();
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate" }, Tracer.Take());
        Frame();
        Assert.Equal(new[] { "a:Update", "a:LateUpdate" }, Tracer.Take());

        // The setter calls OnDisable itself, with no frame needed, and a disabled script then gets
        // no per-frame callbacks.
        t.Enabled = false;
        Assert.Equal(new[] { "a:OnDisable" }, Tracer.Take());
        Frame();
        Assert.Empty(Tracer.Take());

        // Enabling again brings OnEnable but neither Awake nor Start, which have already run for
        // this component.
        t.Enabled = true;
        Frame();
        Assert.Equal(new[] { "a:OnEnable", "a:Update", "a:LateUpdate" }, Tracer.Take());

        // Destroy only marks the component. It still gets the Update and LateUpdate of the coming
        // frame, and OnDisable and OnDestroy follow at that frame's end, so until then it must not
        // equal null.
        EngineObject.Destroy(t);
        Assert.Empty(Tracer.Take());
        Assert.True(t != null);
        Frame();
        Assert.Equal(new[] { "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, Tracer.Take());
        // The == here is the engine's own operator, which reports a destroyed object as null.
        // Assert.Null would look at the bare reference, and the local variable still holds one.
        Assert.True(t == null);
        Assert.Null(go.GetComponent<Tracer>());
    }

    [Fact]
    public void Inactive_object_defers_awake_and_start_until_activated()
    {
        var go = new SceneObject("a");
        // The object is inactive before the component arrives, so AddComponent may not wake it.
        // SetActive(true) later runs the postponed Awake and OnEnable at once, while Start still
        // waits for a frame.
        go.SetActive(false);
        go.AddComponent<Tracer>();
        Frame();
        Assert.Empty(Tracer.Take());

        go.SetActive(true);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Tracer.Take());
        Frame();
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate" }, Tracer.Take());

        // Toggling an object that has already woken gives only the OnDisable and OnEnable pair,
        // both within the calls.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable" }, Tracer.Take());
    }

    [Fact]
    public void Parent_deactivation_reaches_children_but_keeps_their_own_flag()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        var hidden = new SceneObject("h");
        child.Transform.SetParent(parent.Transform);
        hidden.Transform.SetParent(parent.Transform);
        // Switched off through its own flag before it gets a Tracer, so that Tracer never wakes
        // and no "h" entry may appear in the traces below.
        hidden.SetActive(false);
        parent.AddComponent<Tracer>();
        child.AddComponent<Tracer>();
        hidden.AddComponent<Tracer>();
        Tracer.Take();

        // The callbacks go from parent to child. The child's own flag stays true, and only the
        // state worked out from its ancestors turns false.
        parent.SetActive(false);
        Assert.Equal(new[] { "p:OnDisable", "c:OnDisable" }, Tracer.Take());
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        // Activation restores the children whose own flag is true. The hidden one was switched off
        // by itself and stays off.
        parent.SetActive(true);
        Assert.Equal(new[] { "p:OnEnable", "c:OnEnable" }, Tracer.Take());
        Assert.False(hidden.ActiveInHierarchy);

        // Moving under an inactive parent deactivates.
        var dark = new SceneObject("dark");
        dark.SetActive(false);
        // The active state is worked out again when the parent changes, so OnDisable comes from
        // within SetParent.
        child.Transform.SetParent(dark.Transform);
        Assert.Equal(new[] { "c:OnDisable" }, Tracer.Take());
    }

    /// <summary>
    /// Changes the set of running scripts from inside an Update: it adds a Tracer to its own object
    /// and destroys the victim's Tracer at once, while the engine is still going through the
    /// scripts.
    /// </summary>
    sealed class Spawner : ScriptComponent
    {
        public SceneObject? Victim;
        public int Updates;

        protected override void Update()
        {
            Updates++;
            // Only the first Update makes the changes. A second round would add another Tracer and
            // spoil the exact trace expected of the next frame.
            if (Updates != 1) return;
            SceneObject.AddComponent<Tracer>();
            EngineObject.DestroyImmediate(Victim!.GetComponent<Tracer>());
        }
    }

    [Fact]
    public void Components_added_or_destroyed_during_update_are_safe()
    {
        var victim = new SceneObject("v");
        victim.AddComponent<Tracer>();
        var host = new SceneObject("s");
        var spawner = host.AddComponent<Spawner>();
        spawner.Victim = victim;
        Tracer.Take();

        // The spawner may run before or after the victim; the new tracer waits for the next frame.
        Frame();
        // Uses Contains instead of an exact list, because the victim's Tracer may or may not get
        // its Update in before the spawner destroys it.
        var trace = Tracer.Take();
        Assert.Contains("s:Awake", trace);
        Assert.Contains("v:OnDestroy", trace);
        Assert.DoesNotContain("s:Start", trace);
        Assert.DoesNotContain("s:Update", trace);

        // The added Tracer now takes its first full frame. The exact list also proves that the
        // destroyed victim gets no further callbacks.
        Frame();
        Assert.Equal(new[] { "s:Start", "s:Update", "s:LateUpdate" }, Tracer.Take());
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_other_scripts_still_run()
    {
        var messages = new List<(string, LogType)>();
        // The handler keeps text and type together, so the test can tell a message logged as an
        // exception from ordinary output.
        Application.LogMessageReceived += (text, _, type) => messages.Add((text, type));
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Tracer>();
        Tracer.Take();
        // Frame() has to return normally: the exception from Update is caught by the engine and
        // logged, not passed to the caller.
        Frame();
        Assert.Contains("good:Update", Tracer.Take());
        Assert.Contains(messages, m => m.Item2 == LogType.Exception && m.Item1.Contains("boom"));
    }

    sealed class Thrower : ScriptComponent
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}

public class DestroyTests : EngineTest
{
    [Fact]
    public void Destroyed_objects_compare_equal_to_null_with_their_children()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var comp = child.AddComponent<Tracer>();

        // Destruction is pending until the frame ends, so the parent still differs from null and
        // its child can still be found by name.
        EngineObject.Destroy(parent);
        Assert.True(parent != null);
        Assert.NotNull(SceneObject.Find("c"));
        Frame();

        // Destroying the parent takes its children and their components along, although only the
        // parent was passed to Destroy.
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.True(comp == null);
        // Destroyed objects equal null but the references still stand.
        Assert.True(child!.Transform == null);
        // The conversion to bool and Equals(null) must agree with the == operator about a
        // destroyed object.
        Assert.False(parent);
        Assert.True(parent!.Equals(null));
        Assert.Null(SceneObject.Find("c"));
        Assert.Empty(SceneManager.ActiveScene.GetRootObjects());
        EngineObject.Destroy(parent); // a second destroy is a no-op
        Frame();
    }

    /// <summary>
    /// The object goes on the first frame where frames × dt × time scale reaches the delay. With dt
    /// 0.25 at scale 0.5 each frame adds 0.125, so a delay of 1 takes 8 frames. With dt 0.1 and
    /// delay 0.35, three frames give 0.3 and the fourth 0.4, hence 4. At scale 0 no time passes, so
    /// the object stays and the result is -1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25, 1f, 4)]
    [InlineData(0.5f, 0.25, 1f, 8)]
    [InlineData(1f, 0.1, 0.35f, 4)]
    [InlineData(0f, 0.25, 1f, -1)]
    public void Delayed_destroy_happens_on_the_frame_its_scaled_time_runs_out(float timeScale, double dt, float delay, int expectedFrame)
    {
        Time.TimeScale = timeScale;
        var go = new SceneObject("timed");
        EngineObject.Destroy(go, delay);
        var destroyedAt = -1;
        // Twelve frames exceed the largest expected count, 8, and give the loop an end in the case
        // where the object is never destroyed.
        for (var frame = 1; frame <= 12 && destroyedAt < 0; frame++)
        {
            Frame(dt);
            if (go == null) destroyedAt = frame;
        }
        Assert.Equal(expectedFrame, destroyedAt);
    }

    [Fact]
    public void Destroy_immediate_and_transform_refusal()
    {
        var go = new SceneObject("x");
        // A transform can't be destroyed apart from its object: the request has no effect and the
        // object outlives the frame.
        EngineObject.Destroy(go.Transform);
        Frame();
        Assert.True(go != null);
        EngineObject.DestroyImmediate(go);
        Assert.True(go == null);
        // The C# reference is still valid, so the call reaches the method, which rejects a
        // destroyed object with InvalidOperationException.
        Assert.Throws<InvalidOperationException>(() => go!.AddComponent<Tracer>());
    }

    [Fact]
    public void Dont_destroy_on_load_survives_a_single_scene_load()
    {
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("keptChild");
        keptChild.Transform.SetParent(kept.Transform);
        // Called on the child, yet it has to protect the whole hierarchy: the root is moved to the
        // kept scene and both objects survive the load.
        EngineObject.DontDestroyOnLoad(keptChild);
        var lost = new SceneObject("lost");
        var loaded = new List<string>();
        SceneManager.SceneLoaded += (s, mode) => loaded.Add(s.Name + ":" + mode);

        var next = SceneManager.CreateScene("next");
        // A load that is not additive makes the new scene active and destroys the objects of the
        // old one before it returns, so no Frame() is needed before the checks.
        SceneManager.LoadScene(next, additive: false);

        Assert.True(lost == null);
        Assert.True(kept != null);
        Assert.True(keptChild != null);
        Assert.Same(next, SceneManager.ActiveScene);
        Assert.Equal(new[] { "next:Single" }, loaded);
        Assert.Equal(SceneManager.KeptSceneName, kept.Scene!.Name);
        // Lookup by name covers the kept scene as well as the active one.
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.True(new SceneObject("fresh").Scene == next);

        var extra = SceneManager.CreateScene("extra");
        var inExtra = new SceneObject("inExtra");
        // New objects go to the active scene, which is still "next". Without this move, unloading
        // "extra" would not reach the object.
        SceneManager.MoveObjectToScene(inExtra, extra);
        SceneManager.LoadScene(extra, additive: true);
        // An additive load leaves the active scene as it was. Unloading then destroys the extra
        // scene's objects at once and returns true.
        Assert.Same(next, SceneManager.ActiveScene);
        Assert.True(SceneManager.UnloadScene(extra));
        Assert.True(inExtra == null);
    }
}

public class HierarchyTests : EngineTest
{
    /// <summary>
    /// Compares by the distance between the two points, since rotations leave small rounding errors
    /// that exact equality would reject. The expected value comes first.
    /// </summary>
    static void Near(Vector3 e, Vector3 a, float tol = 1e-4f) =>
        Assert.True((e - a).Magnitude <= tol, $"expected {e:F4} got {a:F4}");

    /// <summary>
    /// With this parent, a local point is doubled, turned 90 degrees about Y and then shifted by
    /// (1, 2, 3). The turn takes local +Z to world +X and local +X to world -Z.
    /// </summary>
    static SceneObject MakeParent()
    {
        var p = new SceneObject("parent");
        p.Transform.Position = new Vector3(1, 2, 3);
        p.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        return p;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_under_a_scaled_rotated_parent(bool keepWorld)
    {
        var parent = MakeParent();
        var child = new SceneObject("child");
        child.Transform.Position = new Vector3(5, 0, 0);
        child.Transform.Rotation = Quaternion.Euler(10, 20, 30);

        child.Transform.SetParent(parent.Transform, keepWorld);

        Assert.Same(parent.Transform, child.Transform.Parent);
        if (keepWorld)
        {
            Near(new Vector3(5, 0, 0), child.Transform.Position);
            Assert.True(Quaternion.Angle(Quaternion.Euler(10, 20, 30), child.Transform.Rotation) < 0.01f);
            Near(Vector3.One, child.Transform.LossyScale);
            Near(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale);
            // World offset from the parent: (5,0,0) - (1,2,3) = (4,-2,-3). Undoing the turn gives
            // (3,-2,4), and halving for the scale gives (1.5,-1,2).
            Near(new Vector3(1.5f, -1f, 2f), child.Transform.LocalPosition);
        }
        else
        {
            Near(new Vector3(5, 0, 0), child.Transform.LocalPosition);
            // (5,0,0) scaled by 2 and turned right 90 degrees about Y is (0,0,-10).
            Near(new Vector3(1, 2, -7), child.Transform.Position);
            Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
            // The parent's rotation stands on the left because the child's local rotation is
            // applied first. Swapping the factors gives a different orientation.
            Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0) * Quaternion.Euler(10, 20, 30), child.Transform.Rotation) < 0.01f);
        }

        // Back to the top level, keeping world placement.
        var world = child.Transform.Position;
        child.Transform.Parent = null;
        Near(world, child.Transform.Position);
        Assert.Contains(child, SceneManager.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void Moving_the_parent_moves_the_child_and_cycles_are_refused()
    {
        var parent = MakeParent();
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Local (0,0,1) doubles to (0,0,2), turns to (2,0,0) and shifts by (1,2,3) to (3,2,3).
        // With the parent moved to zero, (2,0,0) is left.
        Near(new Vector3(3, 2, 3), child.Transform.Position);
        parent.Transform.Position = Vector3.Zero;
        Near(new Vector3(2, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
        Near(Vector3.Right, child.Transform.Forward);

        // Putting the parent under its own child would close a loop. The call is refused without
        // an exception and leaves both links unchanged.
        parent.Transform.SetParent(child.Transform);
        Assert.Null(parent.Transform.Parent);
        Assert.True(child.Transform.IsChildOf(parent.Transform));
    }

    [Fact]
    public void Find_by_name_and_slash_path()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(root.Transform);

        // The path starts at the direct children of the transform and descends one level per
        // segment. A bare "b" therefore fails, because b is a grandchild.
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        Assert.Same(a.Transform, root.Transform.Find("a"));
        Assert.Null(root.Transform.Find("b"));
        Assert.Null(root.Transform.Find("a/x"));
        Assert.Equal(2, root.Transform.ChildCount);
        // Children keep the order in which they were attached: a is 0 and c is 1, until
        // SetSiblingIndex(0) puts c in front.
        Assert.Same(c.Transform, root.Transform.GetChild(1));
        Assert.Equal(1, c.Transform.GetSiblingIndex());
        c.Transform.SetSiblingIndex(0);
        Assert.Same(c.Transform, root.Transform.GetChild(0));
        Assert.Same(root.Transform, b.Transform.Root);

        Assert.Same(b, SceneObject.Find("b"));
        // Without a leading slash the path may start at any depth. With one, the first segment
        // must be a top-level object, so "/a/b" finds nothing.
        Assert.Same(b, SceneObject.Find("a/b"));
        Assert.Same(b, SceneObject.Find("/root/a/b"));
        Assert.Null(SceneObject.Find("/a/b"));
        // Searching the scene skips b because its parent is inactive, whereas the search through a
        // transform ignores the active state.
        a.SetActive(false);
        Assert.Null(SceneObject.Find("b"));
        Assert.Same(b.Transform, root.Transform.Find("a/b"));

        c.Tag = Tags.Player;
        Assert.Same(c, SceneObject.FindWithTag("Player"));
        Assert.True(c.CompareTag("Player"));

        root.Transform.DetachChildren();
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void Layers_by_name()
    {
        Assert.Equal(4, LayerMask.NameToLayer("Water"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
        // Default is bit 0 (1) and UI is bit 5 (32). An unknown name adds nothing to the mask,
        // although NameToLayer gives -1 for it.
        Assert.Equal(1 | 32, LayerMask.GetMask("Default", "UI", "Nope"));
        LayerMask.SetLayerName(8, "Actors");
        Assert.Equal(8, LayerMask.NameToLayer("Actors"));
        var go = new SceneObject();
        // A layer must fit one of the 32 bits of a mask, 0 to 31. The value 40 doesn't, and the
        // object is left on layer 0.
        go.Layer = 40;
        Assert.Equal(0, go.Layer);
    }

    /// <summary>
    /// Holds one reference into the cloned hierarchy, one out of it and a plain value, so the test
    /// can tell the three kinds of copying apart. Awakes counts the wake-ups of this instance.
    /// </summary>
    sealed class Linked : ScriptComponent
    {
        public Transform? Target;
        public SceneObject? Outside;
        public int Value;
        public int Awakes;

        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void Instantiate_copies_the_hierarchy_and_remaps_inner_references()
    {
        var outside = new SceneObject("outside");
        // A template is dormant: components added to it don't wake, and a search by name doesn't
        // see it.
        var template = SceneObject.CreateTemplate("tpl");
        var part = SceneObject.CreateTemplate("part");
        part.Transform.SetParent(template.Transform, false);
        part.Transform.LocalPosition = new Vector3(0, 1, 0);
        var link = template.AddComponent<Linked>();
        link.Target = part.Transform;
        link.Outside = outside;
        link.Value = 7;
        Assert.Equal(0, link.Awakes);
        Assert.Null(SceneObject.Find("tpl"));

        var copy = EngineObject.Instantiate(template);
        Assert.Equal("tpl(Clone)", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        var copyLink = copy.GetComponent<Linked>()!;
        Assert.Equal(7, copyLink.Value);
        // The copied count is 0, and the clone's own Awake makes it 1. The template's stays 0, as
        // checked below.
        Assert.Equal(1, copyLink.Awakes);
        // A reference to something inside the template must point to the matching part of the
        // copy, while one to an outside object is kept as it is.
        Assert.Same(copy.Transform.Find("part"), copyLink.Target);
        Assert.Same(outside, copyLink.Outside);
        Assert.Equal(0, link.Awakes);

        var parent = new SceneObject("holder");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // Cloning a component clones its whole object and returns the matching component. The
        // part's local (0,1,0) under a holder at (10,0,0) ends at (10,1,0), so Target is again the
        // clone's own part.
        var second = EngineObject.Instantiate(link, parent.Transform);
        Assert.Same(parent.Transform, second.Transform.Parent);
        Assert.Equal(new Vector3(10, 1, 0), second.Target!.Position);
    }

    /// <summary>
    /// A plain class, not an engine object, so cloning must copy its contents instead of sharing
    /// the instance. The list of its own type makes the copy recurse.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public int Level = 1;
        public Transform? Spot;
        public List<Settings> Children = new();
        [NonSerialized] public object? Scratch;
    }

    public sealed class WithSettings : ScriptComponent
    {
        public Settings Data = new();
        public Settings[] More = [];
    }

    [Fact]
    public void Instantiate_copies_serializable_records_by_value_with_their_references_remapped()
    {
        var template = SceneObject.CreateTemplate("tpl");
        var part = SceneObject.CreateTemplate("part");
        part.Transform.SetParent(template.Transform, false);
        var c = template.AddComponent<WithSettings>();
        // Scratch gets a value so that the null found on the copy proves the NonSerialized field
        // was skipped.
        c.Data = new Settings { Level = 5, Spot = part.Transform, Scratch = "x" };
        c.Data.Children.Add(new Settings { Level = 6, Spot = part.Transform });
        c.More = [new Settings { Level = 7 }];

        var copy = EngineObject.Instantiate(template).GetComponent<WithSettings>()!;
        Assert.NotSame(c.Data, copy.Data);
        Assert.Equal(5, copy.Data.Level);
        Assert.Null(copy.Data.Scratch);
        Assert.Same(copy.Transform.Find("part"), copy.Data.Spot);
        // Records inside lists and arrays must be separate instances too, with their references
        // remapped at each depth.
        Assert.NotSame(c.Data.Children[0], copy.Data.Children[0]);
        Assert.Same(copy.Transform.Find("part"), copy.Data.Children[0].Spot);
        Assert.NotSame(c.More[0], copy.More[0]);
        Assert.Equal(7, copy.More[0].Level);
    }

    [Fact]
    public void Find_objects_of_type_skips_inactive_unless_asked()
    {
        new SceneObject("a").AddComponent<Tracer>();
        var b = new SceneObject("b");
        b.AddComponent<Tracer>();
        b.SetActive(false);
        // Only the Tracer on "a" counts, because b is inactive. The same rule holds when searching
        // for SceneObject itself.
        Assert.Single(EngineObject.FindObjectsOfType<Tracer>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Tracer>(includeInactive: true).Length);
        Assert.Single(EngineObject.FindObjectsOfType<SceneObject>());
    }
}
