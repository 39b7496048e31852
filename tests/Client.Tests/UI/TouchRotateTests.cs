/*
 * Turns an object by simulated mouse and touch input and reads its pitch (x) and yaw (y) from
 * SceneObjectTouchRotate. The object starts at a pitch of -20 and a yaw of 30, and a touchable
 * panel covers one corner of the screen. Rotation follows pointer movement between frames, so the
 * tests call Frame after each press and each move.
 */
using V3D.Engine;
using V3D.UI;

namespace V3D.Client.Tests.UI;

public sealed class TouchRotateTests : IDisposable
{
    readonly UiFixture _u = new();
    readonly InputSimulator _sim = new();
    readonly SceneObjectTouchRotate _rot;

    public TouchRotateTests()
    {
        // A touchable panel in the top-left corner of the 720 x 1280 screen.
        var panel = new ContainerWidget { opaque = true };
        panel.SetSize(200, 200);
        WidgetRoot.inst.AddChild(panel);
        var go = new SceneObject("turntable");
        go.Transform.LocalEulerAngles = new Vector3(-20, 30, 0);
        _rot = go.AddComponent<SceneObjectTouchRotate>();
        Frame();
    }

    public void Dispose() => _u.Dispose();

    void Frame() => _u.Frame(0.02);

    Vector3 Angles => _rot.LocalEulerAngles;

    [Fact]
    public void The_mouse_turns_and_tilts_only_while_its_button_is_held_without_the_touch_factor()
    {
        Assert.Equal(-20f, Angles.x, 3);  // read back as 340, brought into [-180, 180]
        _sim.MovePointer(400, 400);
        Frame();
        _sim.MovePointer(450, 380);
        Frame();
        Assert.Equal((-20f, 30f), (Angles.x, Angles.y));

        _sim.PointerDown();
        Frame();
        // The pitch goes against the vertical movement, -20 + 2 = -18, and the yaw goes with the
        // horizontal one, 30 + 5 = 35.
        _sim.MovePointer(500, 360);  // 50 right, 20 down: 5 and -2 axis units
        Frame();
        Assert.Equal(-18f, Angles.x, 3);
        Assert.Equal(35f, Angles.y, 3);
        Assert.Equal(35f, _rot.Transform.LocalEulerAngles.y, 3);
    }

    [Fact]
    public void The_pitch_stops_at_the_last_value_inside_its_range_and_the_yaw_goes_on()
    {
        _sim.MovePointer(400, 400);
        Frame();
        _sim.PointerDown();
        Frame();
        float yaw = Angles.y;
        for (int i = 0; i < 30; i++)
        {
            _sim.MovePointer(400 + (i + 1) * 10, 400 - (i + 1) * 100);  // 10 pitch and 1 yaw a frame
            Frame();
        }
        // The step that would reach the bound is dropped whole, not cut short, so the pitch stays
        // at 80 for the remaining frames.
        Assert.Equal(80f, Angles.x, 3);  // -20 + 10 x 10; 90 would reach the bound
        Assert.Equal(yaw + 30f, Angles.y, 3);
    }

    [Fact]
    public void Only_the_first_touch_turns_scaled_by_the_touch_factor()
    {
        _sim.TouchBegin(1, 400, 400);
        _sim.TouchBegin(2, 600, 600);
        Frame();
        _sim.TouchMove(1, 500, 400);
        // The second touch moves 500 units left and down in the same frame; if it counted, both
        // angles below would be far off.
        _sim.TouchMove(2, 100, 100);
        Frame();
        Assert.Equal(40f, Angles.y, 3);  // 100 pixels x 0.1
        Assert.Equal(-20f, Angles.x, 3);
    }

    [Fact]
    public void Drags_that_begin_on_the_ui_turn_nothing_and_others_still_do()
    {
        // Screen y counts from the bottom: the panel covers y 1080..1280.
        _sim.TouchBegin(1, 100, 1180);
        Frame();
        // The finger leaves the panel for open screen and still turns nothing, because the place
        // where the drag began decides.
        _sim.TouchMove(1, 600, 600);
        Frame();
        _sim.TouchEnd(1);
        Frame();
        Assert.Equal(30f, Angles.y, 3);

        _sim.MovePointer(100, 1180);
        _sim.PointerDown();
        Frame();
        _sim.MovePointer(600, 1180);
        Frame();
        _sim.PointerUp();
        Frame();
        Assert.Equal(30f, Angles.y, 3);

        // The same touch id, now starting off the panel, turns again: 50 x 0.1 = 5, from 30 to 35.
        // The earlier refusal doesn't carry over.
        _sim.TouchBegin(1, 400, 400);
        Frame();
        _sim.TouchMove(1, 450, 400);
        Frame();
        Assert.Equal(35f, Angles.y, 3);
    }
}
