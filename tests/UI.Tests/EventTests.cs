/*
 * Drives the stage's touch and pointer entry points and checks which widgets hear of them and in
 * what order. Most tests call UIStage directly with stage coordinates; one goes through the
 * engine's input simulator to cover the path from the window to the widgets. Handlers write to
 * lists or counters, which are compared once the touches are done. Time moves only when a test
 * advances the clock, so timing cases do not depend on the machine's speed.
 */
using V3D.Engine;
namespace V3D.UI.Tests;

public class EventTests : UITest
{
    /// <summary>
    /// Filled by the handlers that Tree installs. xUnit creates a new instance of the class per
    /// test, so it starts empty.
    /// </summary>
    readonly List<string> _log = new();

    (ContainerWidget Outer, ContainerWidget Mid, Widget Leaf) Tree()
    {
        // The offsets add up: the leaf starts at 100 + 50 + 10 = 160 on both axes and is 50 wide,
        // so a tap at (170, 170) hits it inside both containers.
        var outer = Add(Root, new ContainerWidget(), 100, 100, 300, 300, "outer");
        var mid = Add(outer, new ContainerWidget(), 50, 50, 200, 200, "mid");
        var leaf = Add(mid, new Widget(), 10, 10, 50, 50, "leaf");
        foreach (var w in new Widget[] { outer, mid, leaf })
        {
            var name = w.name;
            w.onClick.AddCapture(_ => _log.Add("capture:" + name));
            w.onClick.Add(_ => _log.Add("bubble:" + name));
        }
        return (outer, mid, leaf);
    }

    /// <summary>
    /// Begins and ends a touch at the same point without running a frame, so no time passes between
    /// the two.
    /// </summary>
    void Tap(float x, float y, int touch = 0)
    {
        UIStage.inst.TouchBegin(touch, x, y);
        UIStage.inst.TouchEnd(touch, x, y);
    }

    [Fact]
    public void Click_runs_capture_from_the_root_down_then_bubbles_up()
    {
        Tree();
        Tap(170, 170);
        Assert.Equal(["capture:outer", "capture:mid", "capture:leaf", "bubble:leaf", "bubble:mid", "bubble:outer"], _log);
    }

    [Fact]
    public void A_capture_handler_that_stops_propagation_hides_the_event_from_every_later_widget()
    {
        var (_, mid, _) = Tree();
        // This handler joins mid's listener after the logging one from Tree, which is why
        // "capture:mid" still appears. The leaf and the whole bubble phase are cut off.
        mid.onClick.AddCapture(c => c.StopPropagation());
        Tap(170, 170);
        Assert.Equal(["capture:outer", "capture:mid"], _log);
    }

    [Fact]
    public void Clear_removes_both_phases_and_leaves_the_toolkits_own_handling()
    {
        var b = Add(Root, new ButtonWidget { mode = ButtonMode.Check }, 0, 0, 100, 40);
        int calls = 0;
        b.onClick.Add(() => calls++);
        b.onClick.AddCapture(_ => calls++);
        b.onClick.Clear();
        Tap(10, 10);
        Assert.Equal(0, calls);
        // A check button toggles itself when clicked. That it is selected shows that Clear removed
        // the handlers added here but not the button's own reaction.
        Assert.True(b.selected);
    }

    [Fact]
    public void Click_needs_the_touch_to_end_over_the_widget_it_began_on()
    {
        var a = Add(Root, new Widget(), 0, 0, 100, 100);
        var other = Add(Root, new Widget(), 200, 0, 100, 100);
        int clicks = 0;
        a.onClick.Add(() => clicks++);
        // Adding 100 makes a click delivered to the wrong widget stand out from an ordinary one.
        other.onClick.Add(() => clicks += 100);
        UIStage.inst.TouchBegin(0, 10, 10);
        // x = 210 lies over the other widget, so neither of the two may count a click.
        UIStage.inst.TouchEnd(0, 210, 10);
        Assert.Equal(0, clicks);
        Tap(20, 20);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Second_quick_click_is_a_double_click()
    {
        var w = Add(Root, new Widget(), 0, 0, 100, 100);
        var flags = new List<bool>();
        w.onClick.Add(c => flags.Add(c.inputEvent.isDoubleClick));
        Tap(10, 10);
        // The second tap follows 0.1 seconds later and a few pixels away, close enough to pair
        // with the first. The third comes after 2 seconds and counts as a single click again.
        Clock.Advance(0.1);
        EngineLoop.Step();
        Tap(12, 11);
        Clock.Advance(2);
        EngineLoop.Step();
        Tap(12, 11);
        Assert.Equal([false, true, false], flags);
    }

    [Fact]
    public void A_touch_captured_at_begin_sends_its_moves_and_end_to_the_widget_outside_its_bounds()
    {
        var w = Add(Root, new Widget(), 0, 0, 100, 100);
        var seen = new List<(string, float)>();
        // Capturing during the begin event ties this touch id to the widget. The widget ends at x
        // = 100, so the move at 400 and the end at 500 reach it through the capture.
        w.onTouchBegin.Add(c => c.CaptureTouch());
        w.onTouchMove.Add(c => seen.Add(("move", c.inputEvent.x)));
        w.onTouchEnd.Add(c => seen.Add(("end", c.inputEvent.x)));
        UIStage.inst.TouchBegin(3, 50, 50);
        UIStage.inst.TouchMove(3, 400, 50);
        UIStage.inst.TouchEnd(3, 500, 50);
        Assert.Equal([("move", 400f), ("end", 500f)], seen);
    }

    [Fact]
    public void Touches_are_kept_apart_by_id()
    {
        var w = Add(Root, new Widget(), 0, 0, 100, 100);
        var ids = new List<int>();
        w.onTouchBegin.Add(c => ids.Add(c.inputEvent.touchId));
        UIStage.inst.TouchBegin(1, 10, 10);
        UIStage.inst.TouchBegin(2, 20, 20);
        Assert.Equal([1, 2], ids);
        // The flag stays set while touches rest on a widget and must drop once both ids have
        // ended.
        Assert.True(UIStage.inst.isTouchOnUI);
        UIStage.inst.TouchEnd(1, 10, 10);
        UIStage.inst.TouchEnd(2, 20, 20);
        Assert.False(UIStage.inst.isTouchOnUI);
    }

    [Fact]
    public void Pointer_leaving_a_widget_rolls_it_out()
    {
        var w = Add(Root, new Widget(), 0, 0, 100, 100);
        var log = new List<string>();
        w.onRollOver.Add(() => log.Add("over"));
        w.onRollOut.Add(() => log.Add("out"));
        UIStage.inst.PointerMove(10, 10);
        // Moving within the widget must not raise a second roll-over; only the move to x = 300
        // leaves it.
        UIStage.inst.PointerMove(20, 10);
        UIStage.inst.PointerMove(300, 10);
        Assert.Equal(["over", "out"], log);
    }

    [Fact]
    public void Hidden_untouchable_and_touch_disabled_images_take_no_touch_and_the_one_below_gets_it()
    {
        var below = Add(Root, new Widget(), 0, 0, 100, 100, "below");
        var hidden = Add(Root, new Widget { visible = false }, 0, 0, 100, 100);
        var off = Add(Root, new Widget { touchable = false }, 0, 0, 100, 100);
        var img = Add(Root, new ImageWidget { touchDisabled = true }, 0, 0, 100, 100);
        // All four widgets cover the same square and later ones lie on top, so the test has to
        // pass through three of them, each excluded for a different reason, to reach the lowest.
        Assert.Same(below, UIStage.inst.HitTest(50, 50));
        img.touchDisabled = false;
        Assert.Same(img, UIStage.inst.HitTest(50, 50));
        Assert.Null(UIStage.inst.HitTest(150, 50));
    }

    [Fact]
    public void Hit_test_follows_scale_and_rotation_about_the_pivot()
    {
        var w = Add(Root, new Widget(), 100, 100, 100, 20);
        w.SetPivot(0.5f, 0.5f);
        w.rotation = 90;
        // Rotated about its centre (150, 110) it stands upright: 20 wide, 100 high.
        Assert.Same(w, UIStage.inst.HitTest(150, 70));
        Assert.Null(UIStage.inst.HitTest(110, 110));
        w.rotation = 0;
        w.SetScale(2, 1);
        // Scaling by 2 about the centre at x = 150 widens the box from 100..200 to 50..250, so x =
        // 60 now hits.
        Assert.Same(w, UIStage.inst.HitTest(60, 110));
    }

    [Fact]
    public void Added_and_removed_from_stage_reach_every_widget_of_the_subtree()
    {
        var box = new ContainerWidget();
        var leaf = new Widget();
        // The leaf joins the box while the box is still off the stage, so "added" may come only
        // when Root takes the box.
        box.AddChild(leaf);
        var log = new List<string>();
        leaf.onAddedToStage.Add(() => log.Add("added"));
        leaf.onRemovedFromStage.Add(() => log.Add("removed"));
        Root.AddChild(box);
        box.RemoveFromParent();
        Assert.Equal(["added", "removed"], log);
    }

    [Fact]
    public void A_handler_that_clears_its_listener_during_the_call_does_not_break_the_running_dispatch()
    {
        var w = Add(Root, new Widget(), 0, 0, 100, 100);
        int second = 0;
        w.onClick.Add(() => w.onClick.Clear());
        w.onClick.Add(() => second++);
        Tap(10, 10);
        Tap(10, 10);
        // The first tap still runs both handlers, although the first of them clears the list; the
        // second tap finds none left. Hence 1, not 0 or 2.
        Assert.Equal(1, second);
    }

    [Fact]
    public void The_engines_pointer_and_touches_reach_widgets_and_presses_on_them_stay_away_from_the_3d_objects()
    {
        // Makes the stage take its input from the engine, where the other tests call it directly.
        UIStage.inst.readWindowPointer = true;
        var w = Add(Root, new Widget(), 0, 0, 100, 100);
        var got = new List<(int, float, float)>();
        w.onClick.Add(c => got.Add((c.inputEvent.touchId, c.inputEvent.x, c.inputEvent.y)));
        var sim = new InputSimulator();
        // The engine counts y from the bottom of the window and the stage from the top, so Height
        // - 20 arrives as 20.
        sim.MovePointer(10, Screen.Height - 20);
        sim.PointerDown();
        // A frame runs after every change, so press and release are seen as separate states and
        // not merged into nothing.
        Frame();
        sim.PointerUp();
        Frame();
        sim.TouchBegin(0, 30, Screen.Height - 40);
        Frame();
        sim.TouchEnd(0);
        Frame();
        // The mouse pointer comes through as touch 0, so the simulator's touch 0 is reported as 1
        // and the two cannot be confused.
        Assert.Equal([(0, 10f, 20f), (1, 30f, 40f)], got);
        // The hook tells the 3D side whether a window position is covered by a widget. It takes y
        // from the bottom as well.
        Assert.True(PointerEventSystem.UiHitTest!(new Vector2(50, Screen.Height - 50)));
        Assert.False(PointerEventSystem.UiHitTest!(new Vector2(500, Screen.Height - 50)));
    }

    [Fact]
    public void A_click_plays_the_buttons_sound_at_the_games_volume_only_while_sound_is_on()
    {
        var clip = new V3D.Engine.Audio.AudioClip(new float[8], 1, 8000, "ui003");
        var silent = Add(Root, new ButtonWidget(), 200, 0, 100, 40);   // made before the sound was loaded
        // A button takes the default sound when it is created, so the one made above stays silent
        // while the next one has the clip.
        UIHost.defaultClickSound = () => clip;
        var b = Add(Root, new ButtonWidget(), 0, 0, 100, 40);
        bool on = true;
        UIHost.soundEnabled = () => on;
        UIHost.soundVolume = () => 0.5f;
        b.soundVolumeScale = 0.8f;
        Tap(10, 10);
        Tap(210, 10);
        on = false;
        Tap(10, 10);
        on = true;
        UIStage.inst.soundVolume = 0f;
        Tap(10, 10);
        // The volume is 0.5 × 0.8 = 0.4. Of the four taps only the first plays: the second hits
        // the silent button, the third comes with sound off, and the fourth has a stage volume of
        // 0.
        Assert.Equal([(clip, 0.4f)], UIStage.inst.playedSounds);
    }
}
