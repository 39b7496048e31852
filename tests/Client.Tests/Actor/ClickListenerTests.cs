/*
 * Presses a cube through simulated input and records the listener's callbacks in a log whose order
 * and content are then compared. The constructor builds camera, cube and listener and lets half a
 * second of game time pass, so most tests start away from time zero. Press, Release and Hold
 * advance the clock in steps of 0.05 s, which makes the length of a press exact in frames. The
 * last test sets the callbacks from Lua instead.
 */
using V3D.Client.Tests.Script;
using V3D.Engine;

namespace V3D.Client.Tests.Actor;

/// <summary>The click listener fed by the real event system: a cube in front of a camera, pressed at the screen centre.</summary>
public class ClickListenerTests : ActorTest
{
    const double Step = 0.05;
    readonly ClickEventTriggerListener _l;
    readonly List<string> _log = new();

    public ClickListenerTests()
    {
        MakeCamera();
        var cube = Box("cube", new Vector3(0, 0, 5), Vector3.One);
        _l = ClickEventTriggerListener.Get(cube.Transform);
        Sim.MovePointer(640, 360);
        Frames(10, Step); // past the first 0.2 s of game time
    }

    /// <summary>
    /// Input is only queued by the simulator; the frame delivers it. A press and a release thus
    /// cost 0.05 s each, and a full click 0.1 s.
    /// </summary>
    void Press() { Sim.PointerDown(); Frame(Step); }

    void Release() { Sim.PointerUp(); Frame(Step); }

    /// <summary>
    /// Rounding matters because a quotient such as 0.35 / 0.05 can fall just below 7, and the cast
    /// alone would then lose a frame.
    /// </summary>
    void Hold(double seconds) => Frames((int)Math.Round(seconds / Step), Step);

    void Click() { Press(); Release(); }

    void LongPressCallbacks()
    {
        _l.onLongPress = n => _log.Add("tick " + n);
        _l.onLongPressEnd = () => _log.Add("end");
    }

    /// <summary>
    /// A hold of 0.2 s is too short for a tick and ends in a click. After 0.45 s two ticks have
    /// come, and the release gives the end callback in place of the click.
    /// </summary>
    [Fact]
    public void AShortPressClicksAndALongOneTicksAndEnds()
    {
        _l.onClick = (x, y) => _log.Add($"click {x},{y}");
        LongPressCallbacks();
        Press();
        Hold(0.2);
        Release();
        Assert.Equal(["click 640,360"], _log);

        _log.Clear();
        Press();
        Hold(0.45);
        Release();
        Assert.Equal(["tick 1", "tick 2", "end"], _log);
    }

    [Fact]
    public void WithoutALongPressCallbackALongHoldStillClicksAndNeverEnds()
    {
        _l.onClick = (x, y) => _log.Add("click");
        _l.onLongPressEnd = () => _log.Add("end");
        Press();
        Hold(1);
        Release();
        Assert.Equal(["click"], _log);
    }

    /// <summary>
    /// The first two clicks make a pair, and the third opens a new window. With a double-click
    /// callback set, a single click is held back until that window has passed, so it shows up only
    /// after the further 0.3 s.
    /// </summary>
    [Fact]
    public void ThreeQuickClicksGiveADoubleClickAndALateSingleClick()
    {
        _l.onClick = (x, y) => _log.Add("click");
        _l.onDoubleClick = () => _log.Add("double");
        Click();
        Click();
        Click();
        Assert.Equal(["double"], _log);
        Hold(0.3);
        Assert.Equal(["double", "click"], _log);
    }

    [Fact]
    public void TouchDownAndUpComeWithEveryPressAndTouchEnableGatesThem()
    {
        _l.onTouchDown = (x, y) => _log.Add("down");
        _l.onTouchUp = (x, y) => _log.Add("up");
        _l.onClick = (x, y) => _log.Add("click");
        LongPressCallbacks();
        Click();
        Assert.Equal(["down", "up", "click"], _log);

        _log.Clear();
        _l.SetTouchEnable(false);
        Press();
        Hold(0.35);
        Release();
        Assert.Equal(["tick 1", "end"], _log); // long presses still tick and end
    }

    /// <summary>
    /// Setting a new callback in the same press does not restart the timer. The release still
    /// reports the end, because the press had already ticked once, and the counter goes back to 0.
    /// </summary>
    [Fact]
    public void ClearingTheLongPressCallbackDuringAPressStopsTheTick()
    {
        LongPressCallbacks();
        Press();
        Hold(0.35);
        _l.onLongPress = null;
        Hold(0.5);
        Assert.False(_l.IsInvoking("InvokeLongPress"));
        _l.onLongPress = n => _log.Add("late tick " + n);
        Hold(0.5);
        Release();
        Assert.Equal(["tick 1", "end"], _log);
        Assert.Equal(0, _l.longPressCounter);
    }

    /// <summary>
    /// Both fingers land on the cube. A timer for each would double the ticks, and an end for each
    /// would repeat the last entry.
    /// </summary>
    [Fact]
    public void TwoTouchesRunOneTickTimer()
    {
        LongPressCallbacks();
        Sim.TouchBegin(1, 640, 360);
        Sim.TouchBegin(2, 642, 360);
        Frame(Step);
        Hold(0.45);
        Sim.TouchEnd(1);
        Sim.TouchEnd(2);
        Frame(Step);
        Assert.Equal(["tick 1", "tick 2", "end"], _log);
    }

    [Fact]
    public void AnInactiveObjectStopsTickingAndEndsItsPress()
    {
        LongPressCallbacks();
        Press();
        Hold(0.35);
        _l.SceneObject.SetActive(false);
        Hold(0.5);
        _l.SceneObject.SetActive(true);
        Hold(0.5);
        Release(); // the press is over; no second end
        Assert.Equal(["tick 1", "end"], _log);
    }

    [Fact]
    public void AFirstClickEarlyInTheGameOpensTheWindowInsteadOfClosingIt()
    {
        // The reset takes game time back to the start and clears the scene, so camera, cube and
        // listener are built again. A last click time read as 0 would make the click at 0.1 s look
        // like the second of a pair.
        EngineLoop.Reset();
        MakeCamera();
        var l = ClickEventTriggerListener.Get(Box("cube", new Vector3(0, 0, 5), Vector3.One).Transform);
        l.onDoubleClick = () => _log.Add("double");
        l.onClick = (x, y) => _log.Add("click");
        Sim.MovePointer(640, 360);
        Click(); // at 0.1 s of game time
        Assert.Empty(_log);
        Click();
        Assert.Equal(["double"], _log);
    }

    [Fact]
    public void TheScriptsWriteCallbacksAndAFailingOneDoesNotStopTheListener()
    {
        using var f = new ScriptFixture().Boot();
        MakeCamera();
        var cube = Box("cube", new Vector3(0, 0, 5), Vector3.One);
        f.State["cube"] = cube.Transform;
        // Each write to onClick replaces the function before it, so only the formatted entry
        // reaches the log. Reading the property raises an error, which leaves readable false.
        f.State.DoString("""
            log = {}
            l = ClickEventTriggerListener.Get(cube)
            assert(ClickEventTriggerListener.Get(cube) == l)
            l.onTouchDown = function(x, y) error("boom") end
            l.onLongPress = function(n) log[#log + 1] = "tick " .. n end
            l.onClick = function(x, y) log[#log + 1] = "first" end
            l.onClick = function(x, y) log[#log + 1] = string.format("click %d %d", x, y) end
            readable = pcall(function() return l.onClick end)
            """);
        Assert.Equal(false, f.Global("readable"));
        Sim.MovePointer(640, 360);
        f.Frame();
        Sim.PointerDown();
        f.Frame();
        Assert.True(cube.GetComponent<ClickEventTriggerListener>()!.IsInvoking("InvokeLongPress")); // step 2 ran after the error
        Sim.PointerUp();
        f.Frame();
        var log = (V3D.Lua.LuaTable)f.Global("log")!;
        Assert.Equal(1, log.Length);
        Assert.Equal("click 640 360", log[1]);
    }
}
