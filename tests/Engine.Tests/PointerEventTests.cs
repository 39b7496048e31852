/*
 * Follows pointer input from the simulator to the scripts that receive it. The constructor sets up
 * a camera with a raycaster, each test places cubes with a collider and a logging Receiver, and
 * Frame() lets the event system read the simulated input, cast into the scene and call the
 * receivers. Tests then compare the log, which keeps growing unless a test clears it.
 */
using V3D.Engine.Rendering;

namespace V3D.Engine.Tests;

public class PointerEventTests : EngineTest
{
    /// <summary>
    /// Writes each event as a short line, so one list shows kind, order and pointer. The mouse
    /// appears as pointer -1, a touch under its own id.
    /// </summary>
    public sealed class Receiver : ScriptComponent, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IMoveReceiver
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEvent e) => Log.Add("down " + e.PointerId);
        public void OnPointerUp(PointerEvent e) => Log.Add("up " + e.PointerId);
        public void OnPointerClick(PointerEvent e) => Log.Add("click " + e.ClickCount);
        public void OnMove(MoveEvent e) => Log.Add("move " + e.MoveDir);
    }

    readonly InputSimulator _sim = new();
    readonly PhysicsPointerRaycaster _raycaster;
    /// <summary>
    /// The middle of the screen: a viewport starting at half the width begins at x 640. A ray
    /// through here runs straight ahead and meets a cube at (0, 0, 5).
    /// </summary>
    static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Runs anew for each test. The raycaster is kept in a field so that a test can change its
    /// EventMask.
    /// </summary>
    public PointerEventTests()
    {
        var cam = new SceneObject("camera");
        cam.AddComponent<Camera>();
        _raycaster = cam.AddComponent<PhysicsPointerRaycaster>();
    }

    /// <summary>
    /// The collider is on the new cube, and the Receiver goes on receiverOn if one is given,
    /// otherwise on the cube itself.
    /// </summary>
    static Receiver Cube(string name, Vector3 pos, SceneObject? receiverOn = null)
    {
        var go = new SceneObject(name);
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>();
        return (receiverOn ?? go).AddComponent<Receiver>();
    }

    /// <summary>
    /// Press and release get a frame each, and the pointer is moved before either, so each is
    /// judged at its own position.
    /// </summary>
    void Click(Vector2 down, Vector2 up)
    {
        _sim.MovePointer(down.x, down.y);
        _sim.PointerDown();
        Frame();
        _sim.MovePointer(up.x, up.y);
        _sim.PointerUp();
        Frame();
    }

    [Fact]
    public void APressAndReleaseOnAnObjectGiveDownUpAndClick()
    {
        var r = Cube("cube", new Vector3(0, 0, 5));
        Click(Centre, Centre);
        Assert.Equal(["down -1", "up -1", "click 1"], r.Log);
    }

    [Fact]
    public void TheReleaseGoesToThePressedObjectAndAClickNeedsTheSameObject()
    {
        var a = Cube("a", new Vector3(0, 0, 5));
        var b = Cube("b", new Vector3(3, 0, 5));
        // Confirms first that the second point really lies over b. Otherwise b's empty log would
        // prove nothing.
        Assert.True(PointerEventSystem.Raycast(new Vector2(1014, 360), out var over) && over.Object == b.SceneObject);
        Click(Centre, new Vector2(1014, 360)); // released over b, which lies right of the centre
        Assert.Equal(["down -1", "up -1"], a.Log);
        Assert.Empty(b.Log);
        Click(Centre, new Vector2(10, 10)); // released over nothing
        // The log still holds the first pair. Even a release over nothing sends "up" to the
        // pressed object, but no click.
        Assert.Equal(["down -1", "up -1", "down -1", "up -1"], a.Log);
    }

    [Fact]
    public void AParentWithAReceiverHearsItsChildsCollider()
    {
        var parent = new SceneObject("parent");
        var r = parent.AddComponent<Receiver>();
        var child = new SceneObject("child");
        child.AddComponent<BoxCollider>();
        // The child has the collider and no receiver, so the event has to climb to the nearest
        // ancestor that can take it.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 5);
        Click(Centre, Centre);
        Assert.Equal(["down -1", "up -1", "click 1"], r.Log);
    }

    [Fact]
    public void UiMasksAndDisabledReceiversKeepEventsAway()
    {
        var r = Cube("cube", new Vector3(0, 0, 5));
        // The centre's x of 640 is above 600, so the UI claims the point and the scene behind it
        // gets nothing.
        PointerEventSystem.UiHitTest = p => p.x > 600;
        Click(Centre, Centre);
        Assert.Empty(r.Log);
        PointerEventSystem.UiHitTest = null;

        _raycaster.EventMask = 0;
        Click(Centre, Centre);
        Assert.Empty(r.Log);
        // Lets through all layers except 9, the one the cube is moved to.
        _raycaster.EventMask = ~(1 << 9);
        r.SceneObject.Layer = 9;
        Click(Centre, Centre);
        Assert.Empty(r.Log);
        r.SceneObject.Layer = 0;

        r.Enabled = false;
        Click(Centre, Centre);
        Assert.Empty(r.Log);
        r.Enabled = true;
        // With the blocks lifted, the same click gives down, up and click. This shows that the
        // silence before was due to the blocks.
        Click(Centre, Centre);
        Assert.Equal(3, r.Log.Count);
    }

    [Fact]
    public void TouchesArePointersOfTheirOwnAndACancelGivesNoClick()
    {
        var r = Cube("cube", new Vector3(0, 0, 5));
        _sim.TouchBegin(3, Centre.x, Centre.y);
        // One pixel aside still meets the same cube, so both touches press the same object while
        // keeping separate states.
        _sim.TouchBegin(4, Centre.x + 1, Centre.y);
        Frame();
        _sim.TouchEnd(3);
        // A cancelled touch still gets "up", so the receiver can end its press, but it never
        // counts as a click.
        _sim.TouchCancel(4);
        Frame();
        Assert.Equal(["down 3", "down 4", "up 3", "click 1", "up 4"], r.Log);
    }

    [Fact]
    public void QuickPressesCountClicksAndArrowsMoveTheSelection()
    {
        var r = Cube("cube", new Vector3(0, 0, 5));
        Click(Centre, Centre);
        Click(Centre, Centre); // 0.2 s after the first press
        // The extra frames put the third press too late to continue the series, so its count
        // starts again at 1.
        Frames(3);
        Click(Centre, Centre);
        Assert.Equal(["click 1", "click 2", "click 1"], r.Log.Where(l => l.StartsWith("click")).ToArray());

        r.Log.Clear();
        // Move events go to the selected object, wherever the pointer is.
        PointerEventSystem.Selected = r.SceneObject;
        _sim.Tap("left");
        Frame();
        Assert.Equal(["move Left"], r.Log);
    }

    [Fact]
    public void TheCameraOfHighestDepthWinsAndAPointOutsideItsViewportMissesIt()
    {
        var near = Cube("near", new Vector3(0, 0, 5));
        var cam2 = new SceneObject("camera 2");
        var c2 = cam2.AddComponent<Camera>();
        c2.Depth = 1;
        c2.Rect = new Rect(0.5f, 0, 0.5f, 1); // the right half of the screen
        cam2.AddComponent<PhysicsPointerRaycaster>();
        cam2.Transform.Position = new Vector3(100, 0, 0);
        var other = Cube("other", new Vector3(100, 0, 5));

        // 960 is the middle of the right half (640 to 1280), so the second camera's ray runs
        // straight ahead from x 100 to "other".
        Assert.True(PointerEventSystem.Raycast(new Vector2(960, 360), out var hit));
        Assert.Same(other.SceneObject, hit.Object);
        // 639 is one pixel left of the second viewport, so its greater depth no longer matters.
        Assert.True(PointerEventSystem.Raycast(new Vector2(640 - 1, 360), out hit)); // left half: only the first camera
        Assert.Same(near.SceneObject, hit.Object);
    }
}
