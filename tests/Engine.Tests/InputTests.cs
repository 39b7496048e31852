/*
 * Tests the Input state that scripts read, fed by an InputSimulator. Simulated events are queued
 * and take effect only when Frame runs the next step, so each test queues events, runs a frame and
 * then reads Input. Presses, releases, movement and wheel turns last for that one frame, while
 * held keys, buttons and touches stay until they are released.
 */
namespace V3D.Engine.Tests;

public class InputTests : EngineTest
{
    readonly InputSimulator _sim = new();

    [Fact]
    public void KeyEdgesLastOneFrameAndHeldStaysUntilReleased()
    {
        // Key names ignore case: "A" goes in, and both "a" and "A" find it. KeysPressedThisFrame
        // gives the lower-case form.
        _sim.KeyDown("A");
        Assert.False(Input.GetKeyDown("a")); // nothing before the frame starts
        Frame();
        Assert.True(Input.GetKeyDown("a"));
        Assert.True(Input.GetKey("A"));
        Assert.Equal(["a"], Input.KeysPressedThisFrame);
        Frame();
        Assert.False(Input.GetKeyDown("a"));
        Assert.True(Input.GetKey("a"));
        _sim.KeyUp("a");
        Frame();
        Assert.True(Input.GetKeyUp("a"));
        Assert.False(Input.GetKey("a"));
        Frame();
        Assert.False(Input.GetKeyUp("a"));
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameIsStillSeen()
    {
        _sim.Tap("space");
        _sim.PointerDown(0);
        _sim.PointerUp(0);
        Frame();
        Assert.True(Input.GetKeyDown("space"));
        Assert.True(Input.GetKeyUp("space"));
        // Both edges are reported although the key is no longer held. Looking only at the state at
        // the end of the frame would miss the tap.
        Assert.False(Input.GetKey("space"));
        Assert.True(Input.GetPointerButtonDown(0));
        Assert.True(Input.GetPointerButtonUp(0));
        Assert.False(Input.GetPointerButton(0));
    }

    [Fact]
    public void PointerButtonsAreIndependent()
    {
        _sim.PointerDown(1);
        Frame();
        Assert.True(Input.GetPointerButtonDown(1));
        Assert.False(Input.GetPointerButtonDown(0));
        Assert.True(Input.AnyKey);
        _sim.PointerUp(0); // never down: no release
        Frame();
        Assert.False(Input.GetPointerButtonUp(0));
        Assert.True(Input.GetPointerButton(1));
        // Asking for a button that does not exist returns false, whereas simulating one throws.
        Assert.False(Input.GetPointerButton(7));
    }

    [Fact]
    public void PointerDeltaAndAxesFollowMovementPerFrame()
    {
        // Sets the starting position, so that the next frame's delta is measured from (100, 100).
        _sim.MovePointer(100, 100);
        Frame();
        _sim.MovePointer(110, 95);
        _sim.MovePointer(130, 80); // two moves in one frame add up
        Frame();
        Assert.Equal(new Vector2(130, 80), Input.PointerPosition);
        // From (100, 100) to (130, 80), whatever lay between.
        Assert.Equal(new Vector2(30, -20), Input.PointerDelta);
        // The mouse axes are a tenth of the pixel delta: 30 gives 3 and -20 gives -2.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 5);
        Assert.Equal(-2f, Input.GetAxis("Mouse Y"), 5);
        Frame();
        Assert.Equal(Vector2.Zero, Input.PointerDelta);
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void WheelCountsOnlyInItsFrame()
    {
        _sim.Scroll(1);
        _sim.Scroll(2);
        Frame();
        // Scrolls within one frame add up: 1 + 2 = 3.
        Assert.Equal(3f, Input.WheelDelta.y);
        Frame();
        Assert.Equal(0f, Input.WheelDelta.y);
    }

    [Fact]
    public void TouchesGoThroughTheirPhasesWithPerFrameMovement()
    {
        _sim.TouchBegin(5, 10, 10);
        _sim.TouchMove(5, 12, 10); // a move in the frame it began keeps Began, with no delta
        Frame();
        Assert.Equal(1, Input.TouchCount);
        var t = Input.GetTouch(0);
        Assert.Equal((5, TouchPhase.Began), (t.FingerId, t.Phase));
        Assert.Equal(new Vector2(12, 10), t.Position);
        Assert.Equal(Vector2.Zero, t.DeltaPosition);

        _sim.TouchBegin(6, 200, 200);
        _sim.TouchMove(5, 20, 4);
        Frame();
        Assert.Equal(2, Input.TouchCount);
        t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.Phase);
        // Measured from where the last frame left the finger: (20, 4) - (12, 10) = (8, -6).
        Assert.Equal(new Vector2(8, -6), t.DeltaPosition);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).Phase);

        Frame();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Assert.Equal(Vector2.Zero, Input.GetTouch(0).DeltaPosition);

        _sim.TouchEnd(5);
        _sim.TouchCancel(6);
        Frame();
        // An ended or cancelled touch stays listed for one frame, so scripts can see its last
        // phase, and is gone in the next.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(1).Phase);
        Frame();
        Assert.Equal(0, Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void AFingerLiftedAndPutDownWithinOneFrameGivesAnEndedAndANewTouch()
    {
        _sim.TouchBegin(1, 0, 0);
        _sim.TouchBegin(1, 9, 9); // the finger is already down: ignored
        Frame();
        _sim.TouchEnd(1);
        _sim.TouchBegin(1, 50, 50);
        _sim.TouchMove(1, 60, 50); // moves the new touch, not the ended one
        Frame();
        Assert.Equal(2, Input.TouchCount);
        // The ended touch keeps its own position: (9, 9) was ignored and the later move belongs to
        // the new touch. Both entries come from finger 1, so the finger id alone does not tell
        // them apart within this frame.
        Assert.Equal((TouchPhase.Ended, new Vector2(0, 0)), (Input.GetTouch(0).Phase, Input.GetTouch(0).Position));
        Assert.Equal((TouchPhase.Began, new Vector2(60, 50)), (Input.GetTouch(1).Phase, Input.GetTouch(1).Position));
        Frame();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
    }

    [Fact]
    public void BadSimulatedInputIsRefused()
    {
        Assert.Throws<ArgumentException>(() => _sim.KeyDown("no such key"));
        Assert.Throws<ArgumentOutOfRangeException>(() => _sim.PointerDown(3));
        Assert.Throws<ArgumentException>(() => _sim.MovePointer(float.NaN, 0));
        // Values are checked when they are simulated, so a refused call leaves nothing in the
        // queue.
        Assert.Equal(0, Input.PendingEvents);
    }

    [Fact]
    public void ResetForgetsHeldStateAndQueuedEvents()
    {
        _sim.KeyDown("w");
        _sim.PointerDown(0);
        Frame();
        // At this point "w" and the button are held state, while "e" is still queued; Reset has to
        // clear both.
        _sim.KeyDown("e");
        EngineLoop.Reset();
        // Without this frame a surviving "e" would stay unnoticed in the queue.
        Frame();
        Assert.False(Input.GetKey("w"));
        Assert.False(Input.GetKeyDown("e"));
        Assert.False(Input.GetPointerButton(0));
    }
}
