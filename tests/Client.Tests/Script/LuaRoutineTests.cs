/*
 * Checks coroutines that Lua functions run on an engine component: when they resume, what they may
 * yield and how they end. Setup boots a host and publishes a component as "host" and a note
 * function that stamps each value with the current frame. Scripts start routines on that
 * component, the test steps frames by hand, and Notes returns the stamped log, so the expected
 * strings state both order and timing. The caller of Setup owns the fixture and has to dispose it.
 */
using System.Collections;
using V3D.Engine;
using V3D.Lua;

namespace V3D.Client.Tests.Script;

public class LuaRoutineTests
{
    /// <summary>A component the scripts find as the global "host".</summary>
    public sealed class Holder : ScriptComponent
    {
        /// <summary>
        /// Turns its arguments into an enumerator that gives one item per step; a null item is a
        /// plain one-frame wait.
        /// </summary>
        public static IEnumerator Items(params object?[] items)
        {
            foreach (var i in items) yield return i;
        }
    }

    static (ScriptFixture f, Holder holder) Setup()
    {
        var f = new ScriptFixture().Boot();
        var holder = new SceneObject("holder").AddComponent<Holder>();
        f.State["host"] = holder;
        f.State["log"] = null;
        // An entry reads value@frame, so "2@1" means that the value 2 was noted in frame 1.
        f.Host.DoString("log = {} function note(x) log[#log + 1] = tostring(x) .. '@' .. Time.FrameCount end");
        return (f, holder);
    }

    /// <summary>
    /// Reads the Lua array from 1 to its length; the casts to string hold because note stores only
    /// strings.
    /// </summary>
    static string[] Notes(ScriptFixture f)
    {
        var t = (LuaTable)f.Global("log")!;
        return Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToArray();
    }

    [Fact]
    public void NilYieldsWaitOneFrameEach()
    {
        var (f, _) = Setup();
        using (f)
        {
            f.Host.DoString("""
                r = host:StartRoutine(function()
                  for i = 1, 3 do note(i) coroutine.yield(nil) end
                  note("end")
                end)
                """);
            var routine = (Routine)f.Global("r")!;
            // The function starts at once in frame 0, resumes in frames 1 and 2, and ends in frame
            // 3; the fourth step shows that nothing follows.
            for (int i = 0; i < 4; i++) f.Frame();
            Assert.Equal(new[] { "1@0", "2@1", "3@2", "end@3" }, Notes(f));
            Assert.False(routine.IsRunning);
        }
    }

    [Fact]
    public void StartCoroutineIsTheSameOperation()
    {
        var (f, _) = Setup();
        using (f)
        {
            f.Host.DoString("host:StartCoroutine(function() note('a') coroutine.yield() note('b') end)");
            f.Frame();
            Assert.Equal(new[] { "a@0", "b@1" }, Notes(f));
        }
    }

    /// <summary>
    /// Records the frame of each step, so the list shows when the engine advanced the enumerator.
    /// </summary>
    static IEnumerator EngineSteps(List<int> frames)
    {
        for (int i = 0; i < 3; i++)
        {
            frames.Add(Time.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void StartCoroutineGivenAnEngineEnumeratorStartsTheEnginesOwnRoutine()
    {
        var (f, _) = Setup();
        using (f)
        {
            var frames = new List<int>();
            f.State["steps"] = EngineSteps(frames);
            // The same method name takes an enumerator as well as a function; the number 5 fits
            // neither, and pcall keeps that error in err.
            f.Host.DoString("r = host:StartCoroutine(steps) ok, err = pcall(host.StartCoroutine, host, 5)");
            var routine = Assert.IsType<Routine>(f.Global("r"));
            // The first step has already run inside StartCoroutine, before any frame was stepped.
            Assert.Equal(new[] { 0 }, frames);
            // Two frames give the remaining items; the third finds the enumerator finished and
            // ends the routine.
            for (int i = 0; i < 3; i++) f.Frame();
            Assert.Equal(new[] { 0, 1, 2 }, frames);
            Assert.False(routine.IsRunning);
            Assert.Equal("No matched override function StartCoroutine to call", f.Global("err"));
            Assert.Empty(f.Errors);
        }
    }

    [Fact]
    public void EngineYieldValuesPassThrough()
    {
        var (f, _) = Setup();
        using (f)
        {
            f.Host.DoString("host:StartRoutine(function() coroutine.yield(WaitForSeconds(0.5)) note('waited') end)");
            for (int i = 0; i < 22; i++) f.Frame(); // 22 / 45 s < 0.5 s
            Assert.Empty(Notes(f));
            // The 23rd frame brings the clock to 23 / 45 s, about 0.511 s, which is past the half
            // second.
            f.Frame();
            Assert.Equal(new[] { "waited@23" }, Notes(f));
        }
    }

    [Fact]
    public void AnEnumeratorIsWalkedOneItemPerResumptionThenTheFunctionGoesOnInTheSameFrame()
    {
        var (f, _) = Setup();
        using (f)
        {
            f.State["items"] = Holder.Items(null, null);
            f.Host.DoString("host:StartRoutine(function() note('before') coroutine.yield(items) note('after') end)");
            Assert.Equal(new[] { "before@0" }, Notes(f));
            f.Frame(); // first item handed to the engine at start, second now
            Assert.Equal(new[] { "before@0" }, Notes(f));
            f.Frame(); // the enumerator ends: the function resumes in this frame
            Assert.Equal(new[] { "before@0", "after@2" }, Notes(f));
        }
    }

    /// <summary>
    /// A YieldBreak item ends the walk early: its values become the results of the script's
    /// coroutine.yield, and the enumerator is not advanced past it.
    /// </summary>
    [Fact]
    public void YieldBreakResumesWithItsValuesAndDropsTheRest()
    {
        var (f, _) = Setup();
        using (f)
        {
            bool lastTaken = false;
            IEnumerator Items()
            {
                yield return null;
                yield return new EngineExtension.YieldBreak(1L, 2L);
                lastTaken = true;
                yield return null;
            }
            f.State["items"] = Items();
            f.Host.DoString("host:StartRoutine(function() local a, b = coroutine.yield(items) note(a) note(b) end)");
            // The null was handed over at the start, so this single frame reaches the YieldBreak
            // and resumes the function within the same frame.
            f.Frame();
            Assert.Equal(new[] { "1@1", "2@1" }, Notes(f));
            Assert.False(lastTaken);
        }
    }

    [Fact]
    public void AnErrorEndsTheRoutineAndReachesOnlyTheErrorLog()
    {
        var (f, _) = Setup();
        using (f)
        {
            // The app table is loaded first because hook errors go to __G__TRACKBACK__ once it is
            // there; without it a count of zero would prove little.
            f.Module("app.lua", "return {}");
            f.Host.InitLuaObj();
            f.Host.DoString("""
                handled = 0
                function __G__TRACKBACK__() handled = handled + 1 end
                r = host:StartRoutine(function() coroutine.yield() error("routine broke") end)
                """);
            var routine = (Routine)f.Global("r")!;
            f.Frame();
            // A second step after the failure shows that the ended routine is not resumed and logs
            // nothing more.
            f.Frame();
            Assert.False(routine.IsRunning);
            var error = Assert.Single(f.Errors);
            Assert.Contains("status 2", error);
            Assert.Contains("routine broke", error);
            Assert.Equal(0L, f.Int("handled"));
        }
    }

    [Fact]
    public void TheRoutinesOfADisabledComponentStop()
    {
        var (f, holder) = Setup();
        using (f)
        {
            f.Host.DoString("host:StartRoutine(function() while true do note('tick') coroutine.yield() end end)");
            f.Frame();
            // The routine has ticked at its start and in frame 1; after this the two further
            // frames must add no entry, although its loop never ends by itself.
            holder.Enabled = false;
            f.Frame();
            f.Frame();
            Assert.Equal(new[] { "tick@0", "tick@1" }, Notes(f));
        }
    }

    [Fact]
    public void ARoutineOfAClosedStateEndsQuietly()
    {
        var (f, _) = Setup();
        using (f)
        {
            f.Host.DoString("r = host:StartRoutine(function() while true do coroutine.yield() end end)");
            var routine = (Routine)f.Global("r")!;
            // Closes the state while the routine is suspended. The next frame must end the routine
            // with one logged error and no exception out of the step.
            f.Host.Stop();
            f.Frame();
            Assert.False(routine.IsRunning);
            Assert.Single(f.Errors, e => e.Contains("state was closed"));
        }
    }
}
