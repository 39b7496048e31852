/*
 * Tests the frame loop and what hangs on it: routines, delayed calls by name, time, application
 * events, logging and messages from other threads. Most tests attach small scripts to scene
 * objects, step the manual clock with Frame, and compare the frame numbers or callback names that
 * were recorded. Frame numbers start at 0, so work done before the first Frame is recorded as 0
 * and the first Frame is 1. Engine state is static; EngineTest resets it around each test, and
 * HostMessageTests does so itself.
 */
using System.Collections;

namespace V3D.Engine.Tests;

public class RoutineTests : EngineTest
{
    public sealed class Host : ScriptComponent
    {
    }

    static Host NewHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// Runs body to its end as a nested routine, then notes the frame in which it resumed. The
    /// result goes into an array because an iterator cannot have ref or out parameters.
    /// </summary>
    static IEnumerator Record(IEnumerator body, int[] doneAt)
    {
        yield return body;
        doneAt[0] = Time.FrameCount;
    }

    static IEnumerator Nulls(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }

    static IEnumerator Single(object? value)
    {
        yield return value;
    }

    /// <summary>
    /// When the inner Nulls(1) ends in frame 1, this routine goes on in the same frame and yields
    /// null, so it ends in frame 2. If finishing a nested routine cost a frame, it would be 3.
    /// </summary>
    static IEnumerator Nested()
    {
        yield return Nulls(1);
        yield return null;
    }

    /// <summary>
    /// With 0.25 s frames, one second takes 4 frames, or 8 at half speed; the realtime wait ignores
    /// the scale and still takes 4. "async" and "custom" have their condition set after frame 2, so
    /// they resume in frame 3.
    /// </summary>
    public static TheoryData<string, float, int> Cases => new()
    {
        // name, time scale, frame on which the routine ends (0.25 s frames)
        { "null", 1f, 1 },
        { "two nulls", 1f, 2 },
        { "seconds", 1f, 4 },
        { "seconds at half speed", 0.5f, 8 },
        { "realtime when paused", 0f, 4 },
        { "end of frame", 1f, 1 },
        { "async", 1f, 3 },
        { "nested", 1f, 2 },
        { "custom", 1f, 3 },
        { "routine", 1f, 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Routines_resume_on_the_right_frame(string kind, float timeScale, int expectedFrame)
    {
        Time.TimeScale = timeScale;
        var host = NewHost();
        var op = new AsyncOperation();
        var flag = false;
        // -1 means not finished yet, and the loop below relies on it.
        var doneAt = new[] { -1 };
        IEnumerator body = kind switch
        {
            "null" => Nulls(1),
            "two nulls" => Nulls(2),
            "seconds" or "seconds at half speed" => Single(new WaitForSeconds(1f)),
            "realtime when paused" => Single(new WaitForSecondsRealtime(1f)),
            "end of frame" => Single(new WaitForEndOfFrame()),
            "async" => Single(op),
            "nested" => Nested(),
            "custom" => Single(new WaitUntil(() => flag)),
            "routine" => Single(host.StartRoutine(Nulls(2))),
            _ => throw new ArgumentException(kind),
        };
        var r = host.StartRoutine(Record(body, doneAt));
        Assert.True(r.IsRunning);
        // The limit of 10 frames makes a routine that never ends fail the assertion instead of
        // hanging the test.
        for (var frame = 1; frame <= 10 && doneAt[0] < 0; frame++)
        {
            Frame(0.25);
            // Set after the frame has run, so the routines can first notice it in frame 3.
            if (frame == 2)
            {
                op.Progress = 0.5f;
                op.IsDone = true;
                flag = true;
            }
        }
        Assert.Equal(expectedFrame, doneAt[0]);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Yields_resume_at_their_phase_of_the_frame()
    {
        var host = NewHost();
        var trace = new List<string>();
        EngineLoop.Render += () => trace.Add("render");
        host.StartRoutine(Phases(trace));
        // StartRoutine runs the body up to its first yield at once, before any frame.
        Assert.Equal(new[] { "start" }, trace);
        Frame();
        // One frame covers both waits: yield null resumes before rendering and WaitForEndOfFrame
        // after it.
        Assert.Equal(new[] { "start", "after update", "render", "end of frame" }, trace);
    }

    static IEnumerator Phases(List<string> trace)
    {
        trace.Add("start");
        yield return null;
        trace.Add("after update");
        yield return new WaitForEndOfFrame();
        trace.Add("end of frame");
    }

    static IEnumerator Forever(List<int> ticks)
    {
        while (true)
        {
            ticks.Add(Time.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void Routines_stop_when_the_component_is_disabled_or_destroyed_or_asked()
    {
        var host = NewHost();
        var ticks = new List<int>();
        var a = host.StartRoutine(Forever(ticks));
        Frames(2);
        host.Enabled = false;
        Assert.False(a.IsRunning);
        Frames(2);
        // 0 comes from the start itself, then one tick per frame. The two frames after disabling
        // add nothing.
        Assert.Equal(new[] { 0, 1, 2 }, ticks);

        host.Enabled = true;
        var b = host.StartRoutine(Forever(ticks));
        host.StopRoutine(b);
        Assert.False(b.IsRunning);

        var c = host.StartRoutine(Forever(ticks));
        // Destroy is followed by a frame before the check, since c is only expected to have
        // stopped once that frame has run.
        EngineObject.Destroy(host.SceneObject);
        Frame();
        Assert.False(c.IsRunning);
        // Starting a routine on a destroyed component does not throw; it returns one that is not
        // running.
        Assert.False(host.StartRoutine(Forever(ticks)).IsRunning);
    }

    /// <summary>
    /// Takes a function instead of the routine itself, because the first step already runs inside
    /// StartRoutine, before the caller has the result.
    /// </summary>
    static IEnumerator Guarded(List<string> trace, Func<Routine?> self)
    {
        try
        {
            trace.Add("step 1");
            yield return null;
            trace.Add("step 2");
            // Stopping itself from inside its own step: the finally runs once the step has returned.
            self()?.Owner!.StopRoutine(self());
            trace.Add("after stop");
            yield return null;
            trace.Add("never");
        }
        finally
        {
            trace.Add("finally");
        }
    }

    [Fact]
    public void A_stopped_routine_runs_its_finally_blocks_once_even_when_it_stops_itself()
    {
        var host = NewHost();
        var trace = new List<string>();
        var waiting = host.StartRoutine(Guarded(trace, () => null));
        host.StopRoutine(waiting);
        // Stopping a waiting routine runs its finally block at once, without another frame.
        Assert.Equal(["step 1", "finally"], trace);

        trace.Clear();
        Routine? self = null;
        // The lambda reads the variable when it is called. By step 2, in the next frame, self has
        // been assigned.
        self = host.StartRoutine(Guarded(trace, () => self));
        Frame();
        Assert.False(self.IsRunning);
        Assert.Equal(["step 1", "step 2", "after stop", "finally"], trace);
        Frame();
        // A further frame must neither reach "never" nor run the finally block again.
        Assert.Equal(4, trace.Count);
    }

    public sealed class StartsInAwake : ScriptComponent
    {
        public Routine? Routine;
        public readonly List<int> Ticks = new();

        /// <summary>
        /// Awake runs inside AddComponent, so Routine is set as soon as that call returns, and the
        /// first tick is recorded in frame 0.
        /// </summary>
        protected override void Awake() => Routine = StartRoutine(Forever(Ticks));
    }

    [Fact]
    public void A_routine_can_start_in_awake()
    {
        var c = new SceneObject().AddComponent<StartsInAwake>();
        Assert.True(c.Routine!.IsRunning);
        Frame();
        Assert.Equal(new[] { 0, 1 }, c.Ticks);
    }

    /// <summary>
    /// Yields once before throwing, so the exception arises inside a frame and not in StartRoutine.
    /// </summary>
    static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    [Fact]
    public void An_exception_ends_only_that_routine_and_is_logged()
    {
        var logged = new List<string>();
        Application.LogMessageReceived += (text, _, type) =>
        {
            if (type == LogType.Exception) logged.Add(text);
        };
        var host = NewHost();
        var ticks = new List<int>();
        var bad = host.StartRoutine(Throws());
        // Started after the failing routine, so it also shows that the exception does not cut off
        // routines later in line.
        var good = host.StartRoutine(Forever(ticks));
        Frames(2);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.Single(logged);
        Assert.Contains("routine failed", logged[0]);
    }

    [Fact]
    public void Async_operation_completed_event_fires_once()
    {
        var op = new AsyncOperation();
        var calls = 0;
        op.Completed += _ => calls++;
        op.Complete();
        op.IsDone = true;
        // Complete already finished the operation, so setting IsDone again must not raise the
        // event a second time.
        Assert.Equal(1, calls);
        Assert.Equal(1f, op.Progress);
        op.Completed += _ => calls++;
        // A handler added after completion is called straight away, so a late subscriber does not
        // miss the event.
        Assert.Equal(2, calls);
    }
}

public class InvokeTests : EngineTest
{
    public sealed class Pinger : ScriptComponent
    {
        public readonly List<int> Frames = new();

        /// <summary>
        /// Private on purpose of the test: calls by name also reach methods that are not public.
        /// </summary>
        void Ping() => Frames.Add(Time.FrameCount);
    }

    [Fact]
    public void Invoke_calls_by_name_after_scaled_delay()
    {
        var p = new SceneObject().AddComponent<Pinger>();
        p.Invoke("Ping", 0.5f);
        Assert.True(p.IsInvoking("Ping"));
        Frames(4, 0.25);
        // 0.5 s is two frames of 0.25 s. The two frames after that show that the call is made only
        // once.
        Assert.Equal(new[] { 2 }, p.Frames);
        Assert.False(p.IsInvoking("Ping"));
    }

    [Fact]
    public void Invoke_repeating_until_cancelled()
    {
        var p = new SceneObject().AddComponent<Pinger>();
        p.InvokeRepeating("Ping", 0.5f, 0.25f);
        Frames(4, 0.25);
        // The first call comes after 0.5 s, in frame 2, and then one follows every 0.25 s, which
        // here is every frame.
        Assert.Equal(new[] { 2, 3, 4 }, p.Frames);
        p.CancelInvoke("Ping");
        Frames(2, 0.25);
        Assert.Equal(3, p.Frames.Count);
        // Without a name, IsInvoking asks about any pending call.
        Assert.False(p.IsInvoking());
    }

    [Fact]
    public void Unknown_method_is_logged_and_destroyed_owner_cancels()
    {
        var errors = new List<string>();
        Application.LogMessageReceived += (text, _, type) =>
        {
            if (type == LogType.Error) errors.Add(text);
        };
        var p = new SceneObject().AddComponent<Pinger>();
        p.Invoke("Missing", 0f);
        // The name is looked up when Invoke is called, so the error appears before any frame and
        // nothing is left pending.
        Assert.Single(errors);
        Assert.False(p.IsInvoking("Missing"));

        p.InvokeRepeating("Ping", 0f, 0.1f);
        EngineObject.DestroyImmediate(p.SceneObject);
        Frames(2);
        // Even with a delay of 0 the first call waits for a frame, so destroying the owner at once
        // prevents all of them.
        Assert.Empty(p.Frames);
        // CallByName reports whether the method was found. It still works on the destroyed
        // component, whose C# object lives on.
        Assert.True(p.CallByName("Ping"));
        Assert.False(p.CallByName("Missing"));
    }
}

public class LoopTests : EngineTest
{
    [Fact]
    public void Time_follows_the_manual_clock_with_scale_and_clamp()
    {
        Frame(0.1);
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Time.TimeScale = 2f;
        Frame(0.1);
        Assert.Equal(0.2f, Time.DeltaTime, 5);
        // Game time adds up the scaled deltas, 0.1 + 0.2, while unscaled time adds 0.1 + 0.1.
        Assert.Equal(0.3f, Time.GameTime, 5);
        Assert.Equal(0.2f, Time.UnscaledTime, 5);
        Time.TimeScale = 1f;
        Frame(2.0);
        Assert.Equal(2f, Time.UnscaledDeltaTime, 5);
        // A long frame is cut to MaximumDeltaTime for scaled time only; the unscaled delta keeps
        // the full 2 s and the real time reaches 0.1 + 0.1 + 2.0 = 2.2.
        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime, 5);
        Assert.Equal(2.2f, Time.RealtimeSinceStartup, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }

    public sealed class AppListener : ScriptComponent
    {
        public readonly List<string> Calls = new();
        public bool Refuse;

        public override void OnApplicationPause(bool paused) => Calls.Add("pause:" + paused);
        public override void OnApplicationFocus(bool focused) => Calls.Add("focus:" + focused);

        public override void OnApplicationQuit()
        {
            // Recorded before the refusal, so a refused request also appears in Calls.
            Calls.Add("quit");
            if (Refuse) Application.CancelQuit();
        }
    }

    [Fact]
    public void Pause_focus_and_quit_reach_active_enabled_scripts()
    {
        var a = new SceneObject("a").AddComponent<AppListener>();
        var off = new SceneObject("off").AddComponent<AppListener>();
        off.Enabled = false;
        a.Refuse = true;

        EngineLoop.SendPause(true);
        EngineLoop.SendFocus(false);
        Assert.True(Application.IsPaused);
        Assert.False(Application.IsFocused);

        // Quit only notes the request. RequestQuit asks the scripts; when one cancels, it returns
        // false and the noted request is dropped.
        Application.Quit();
        Assert.True(Application.QuitRequested);
        Assert.False(EngineLoop.RequestQuit());
        Assert.False(Application.IsQuitting);
        Assert.False(Application.QuitRequested);

        a.Refuse = false;
        Assert.True(EngineLoop.RequestQuit());
        Assert.True(Application.IsQuitting);
        // Two "quit" entries: the refused request and the accepted one.
        Assert.Equal(new[] { "pause:True", "focus:False", "quit", "quit" }, a.Calls);
        Assert.Empty(off.Calls);

        var low = 0;
        Application.LowMemory += () => low++;
        EngineLoop.SendLowMemory();
        Assert.Equal(1, low);
    }

    [Fact]
    public void Shutdown_destroys_everything_with_callbacks()
    {
        Tracer.Trace.Clear();
        var kept = new SceneObject("kept");
        kept.AddComponent<Tracer>();
        EngineObject.DontDestroyOnLoad(kept);
        new SceneObject("plain").AddComponent<Tracer>();
        // Drops the callbacks made while the objects were set up, so that only those from Shutdown
        // are counted.
        Tracer.Trace.Clear();
        EngineLoop.Shutdown();
        // The variable still holds its object; the comparison is true because a destroyed engine
        // object compares equal to null.
        Assert.True(kept == null);
        // Two callbacks for each of the two objects. DontDestroyOnLoad does not spare "kept" from
        // a shutdown.
        Assert.Equal(4, Tracer.Trace.Count);
        Assert.Contains("kept:OnDestroy", Tracer.Trace);
        Assert.Contains("plain:OnDestroy", Tracer.Trace);
    }

    [Fact]
    public void Log_entries_from_other_threads_are_raised_at_the_next_step()
    {
        var received = new List<(string Text, LogType Type, int Thread)>();
        Application.LogMessageReceived += (text, _, type) => received.Add((text, type, Environment.CurrentManagedThreadId));
        EngineLog.LogWarning("main");
        Assert.Single(received);
        var worker = new Thread(() => EngineLog.LogError("worker"));
        worker.Start();
        // After Join the entry has surely been logged, so the unchanged count below means it is
        // being held back, not that the worker is late.
        worker.Join();
        Assert.Single(received);
        Frame();
        Assert.Equal(2, received.Count);
        Assert.Equal(("worker", LogType.Error), (received[1].Text, received[1].Type));
        // The handler ran on the test's own thread, although the message came from the worker.
        Assert.Equal(Environment.CurrentManagedThreadId, received[1].Thread);
    }

    [Fact]
    public void Log_writes_one_prefixed_line_and_can_be_silenced()
    {
        var raised = 0;
        Application.LogMessageReceived += (_, _, _) => raised++;
        // Console output belongs to the whole process, so the old writer is put back in the
        // finally block even if logging throws.
        var old = Console.Out;
        var sw = new StringWriter();
        Console.SetOut(sw);
        try
        {
            // EngineTest turns console output off, so this test has to turn it on.
            EngineLog.WriteToConsole = true;
            EngineLog.LogWarning("careful");
            EngineLog.LogFormat("{0}+{1}", 1, 2.5);
            EngineLog.Enabled = false;
            EngineLog.LogError("hidden");
        }
        finally
        {
            Console.SetOut(old);
        }
        Assert.Equal("[Warning] careful\n[Log] 1+2.5\n", sw.ToString().Replace("\r\n", "\n"));
        // The disabled LogError raises no event either: only the warning and the formatted entry
        // count.
        Assert.Equal(2, raised);
    }

    public sealed class Idle : ScriptComponent
    {
    }

    public sealed class Busy : ScriptComponent
    {
        public int Count;
        public int Ticks;
        void Tick() => Ticks++;
        /// <summary>
        /// Update and LateUpdate share one counter, so each frame adds 2.
        /// </summary>
        protected override void Update() => Count++;
        protected override void LateUpdate() => Count++;
    }

    static IEnumerator Ticker()
    {
        // One wait object is reused for every round; creating it inside the loop would itself
        // allocate and spoil the measurement.
        var wait = new WaitForSeconds(0.05f);
        while (true)
        {
            yield return null;
            yield return wait;
        }
    }

    [Fact]
    public void A_warm_frame_allocates_nothing()
    {
        // Many scripts without callbacks, a few busy ones, a routine, a repeating call and a
        // render handler: together they exercise the main paths of a frame.
        for (var i = 0; i < 2000; i++) new SceneObject("idle" + i).AddComponent<Idle>();
        var busy = new List<Busy>();
        for (var i = 0; i < 100; i++) busy.Add(new SceneObject("busy" + i).AddComponent<Busy>());
        busy[0].StartRoutine(Ticker());
        busy[1].InvokeRepeating("Tick", 0f, 0.1f);
        EngineLoop.Render += static () => { };
        // Warm-up frames, so that one-time allocations such as growing lists happen before the
        // measurement.
        Frames(5);
        // Counts only this thread's allocations, so other threads do not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(20);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 5 + 20 frames at two counts each make 50. The repeating call has an interval of one
        // frame, 0.1 s, and so ticks 25 times.
        Assert.Equal(50, busy[5].Count);
        Assert.Equal(25, busy[1].Ticks);
    }
}

public sealed class HostMessageReceiver : ScriptComponent
{
    public readonly List<(string Text, int Frame)> Got = new();
    /// <summary>
    /// Called by name through HostMessages; stores the frame number to show when the message was
    /// delivered.
    /// </summary>
    public void OnNativeMessage(string text) => Got.Add((text, Time.FrameCount));
}

/// <summary>
/// Does not derive from EngineTest, so the test installs its own clock, resets the loop itself and
/// steps it with EngineLoop.Run.
/// </summary>
public class HostMessageTests
{
    [Fact]
    public void MessagesFromAnotherThreadArriveOnTheMainThreadAtTheNextFrame()
    {
        EngineLoop.Reset();
        var clock = new ManualClock();
        Time.SetClock(clock);
        var receiver = new SceneObject("_AppRoot").AddComponent<HostMessageReceiver>();
        var t = new Thread(() => { HostMessages.Send("_AppRoot", "OnNativeMessage", "a"); HostMessages.Send("_AppRoot", "OnNativeMessage", "b"); });
        t.Start();
        // Both messages have been sent once Join returns, so the empty list shows that sending
        // only queues them.
        t.Join();
        Assert.Empty(receiver.Got);
        EngineLoop.Run(1, clock, 0.02);
        // Both arrive in frame 1, in the order they were sent.
        Assert.Equal([("a", 1), ("b", 1)], receiver.Got);
        // No object has this name; the message is dropped without an exception and reaches no
        // other receiver.
        HostMessages.Send("nobody", "OnNativeMessage", "c");
        EngineLoop.Run(1, clock, 0.02);
        Assert.Equal(2, receiver.Got.Count);
        EngineLoop.Reset();
    }
}
