/*
 * Checks the long-press and pinch gestures, which listen to a widget's touches and report through
 * onAction. Long presses depend on time, so the tests hold a touch and run frames of a chosen
 * length with Frame, while pinches depend on touch positions alone. A gesture works from its
 * construction on; the widget's gesture slot decides which one stays active when several are
 * assigned.
 */
namespace V3D.UI.Tests;

public class GestureTests : UITest
{
    [Fact]
    public void Long_press_fires_after_the_trigger_then_every_interval_and_takes_the_click()
    {
        var w = Add(Root, new Widget(), 0, 0, 100, 100);
        var g = new WidgetLongPressGesture(w) { trigger = 1f, interval = 0.2f, once = false };
        var times = new List<double>();
        int clicks = 0;
        g.onAction.Add(_ => times.Add(Clock.Seconds));
        w.onClick.Add(() => clicks++);
        UIStage.inst.TouchBegin(0, 10, 10);
        // Fifteen frames of 0.1 s hold the touch for 1.5 s, past the third action at 1.4 but short
        // of a fourth at 1.6.
        for (int i = 0; i < 15; i++) Frame(0.1);
        UIStage.inst.TouchEnd(0, 10, 10);
        Assert.Equal(3, times.Count);      // at 1.0, 1.2, 1.4 s into the hold
        // The release happens over the widget and would normally be a click, but a long press that
        // has fired uses it up.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Long_press_once_fires_a_single_time_and_a_move_out_of_range_cancels_it()
    {
        var w = Add(Root, new Widget(), 0, 0, 300, 300);
        var g = new WidgetLongPressGesture(w) { trigger = 0.5f, once = true };
        int fired = 0;
        g.onAction.Add(() => fired++);
        UIStage.inst.TouchBegin(0, 10, 10);
        // Two seconds are four times the trigger, so a gesture that repeated would be counted more
        // than once.
        for (int i = 0; i < 20; i++) Frame(0.1);
        UIStage.inst.TouchEnd(0, 10, 10);
        Assert.Equal(1, fired);

        UIStage.inst.TouchBegin(0, 10, 10);
        Frame(0.1);
        // The move of 190 pixels comes after 0.1 s, before the 0.5 s trigger. The full second that
        // follows must not fire the gesture, though the touch is still down.
        UIStage.inst.TouchMove(0, 200, 10);
        for (int i = 0; i < 10; i++) Frame(0.1);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_second_gesture_in_the_slot_switches_the_first_off_and_clearing_switches_off_the_second()
    {
        var w = Add(Root, new Widget(), 0, 0, 100, 100);
        var first = new WidgetLongPressGesture(w) { trigger = 0.2f };
        var second = new WidgetLongPressGesture(w) { trigger = 0.2f };
        int a = 0, b = 0;
        first.onAction.Add(() => a++);
        second.onAction.Add(() => b++);
        w.SetLongPressGesture(first);
        // Filling the slot again must disable the gesture it held, so the hold below raises b but
        // not a.
        w.SetLongPressGesture(second);
        Assert.Same(second, w.longPressGesture);
        UIStage.inst.TouchBegin(0, 5, 5);
        Frame(0.3);
        UIStage.inst.TouchEnd(0, 5, 5);
        Assert.Equal((0, 1), (a, b));

        w.ClearLongPressGesture();
        // Clearing an empty slot must do nothing, so the call is made twice.
        w.ClearLongPressGesture();
        UIStage.inst.TouchBegin(0, 5, 5);
        Frame(0.3);
        UIStage.inst.TouchEnd(0, 5, 5);
        Assert.Equal((0, 1), (a, b));
        Assert.Null(w.longPressGesture);
    }

    [Fact]
    public void Pinch_reports_scale_and_delta_of_the_two_touches()
    {
        var w = Add(Root, new Widget(), 0, 0, 500, 500);
        var g = new WidgetPinchGesture(w);
        var steps = new List<(float, float)>();
        g.onAction.Add(() => steps.Add((g.scale, g.delta)));
        UIStage.inst.TouchBegin(0, 100, 100);
        UIStage.inst.TouchBegin(1, 200, 100);
        UIStage.inst.TouchMove(1, 300, 100);
        UIStage.inst.TouchMove(0, 0, 100);
        // The touches start 100 apart. Moving one makes 200, a scale of 2; moving the other makes
        // 300, a scale of 3. Scale is measured against the starting distance, while delta is the
        // change since the last report, 1 both times.
        Assert.Equal([(2f, 1f), (3f, 1f)], steps);
        w.ClearPincheGesture();
        w.SetPincheGesture(g);
        w.ClearPincheGesture();
        UIStage.inst.TouchMove(0, 50, 100);
        // The last move sets the distance to 250 and would give a third report if the gesture were
        // still active after leaving the slot.
        Assert.Equal(2, steps.Count);
    }
}
