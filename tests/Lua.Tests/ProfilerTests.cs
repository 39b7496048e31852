/*
 * Exercises the profiler behind LuaProfileDll by running small Lua functions with known call
 * counts and comparing them with the report it saves. A test creates a profiler handle, starts it
 * on a state's native handle, runs script code, stops it and reads the numbers back through
 * Report, which parses the saved text. Handles from NewProfiler are kept in a list and destroyed
 * in Dispose, together with the report folder. The tests also follow the Lua debug hook that the
 * profiler occupies: who holds it, when it is given back, and what happens when the state or the
 * profiler goes away first.
 */
using System.Globalization;
using V3D.Native;

namespace V3D.Lua.Tests;

/// <summary>The core library's Lua profiler on real states.</summary>
public sealed class ProfilerTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "v3d-profile-" + Guid.NewGuid().ToString("N"));
    readonly List<nint> _handles = new();

    /// <summary>
    /// A state declared with using is closed when its test method returns, so the profilers here
    /// are destroyed after their states. The folder exists only if a report was saved.
    /// </summary>
    public void Dispose()
    {
        foreach (var h in _handles) LuaProfileDll.LuaProfile_Destroy(h);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    nint NewProfiler()
    {
        var h = LuaProfileDll.LuaProfile_Create();
        Assert.NotEqual(0, h);
        _handles.Add(h);
        return h;
    }

    /// <summary>The saved report: its function rows by name and its header values.</summary>
    (Dictionary<string, (long Calls, double Inclusive, double Self)> Functions, Dictionary<string, string> Head, string Text) Report(nint h)
    {
        string path = Path.Combine(_dir, "r" + Guid.NewGuid().ToString("N") + ".txt");
        // Nothing in this class creates the folder, so Save has to make it before the file can be
        // read back.
        LuaProfileDll.LuaProfile_Save(h, path);
        string text = File.ReadAllText(path);
        var fns = new Dictionary<string, (long, double, double)>();
        var head = new Dictionary<string, string>();
        string section = "";
        foreach (var line in text.Split('\n'))
        {
            var f = line.Split('\t');
            // A line without a tab opens a section and the lines with tabs are its rows. An empty
            // line also has one field, so it ends the current section.
            if (f.Length == 1) { section = line; continue; }
            // Function rows hold calls, inclusive time, self time and name. The row starting with
            // the word calls is the column header, and parsing it as a number would throw.
            if (section == "functions" && f[0] != "calls")
                fns[f[3]] = (long.Parse(f[0], CultureInfo.InvariantCulture), double.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture));
            else if (section == "Lua profile") head[f[0]] = f[1];
        }
        return (fns, head, text);
    }

    /// <summary>
    /// Reports name a function by its line, so the order matters: fib is 1, loop 2, deep 3, guarded
    /// 4. loop returns its call directly and so makes tail calls. The parentheses in deep prevent a
    /// tail call, so the error in deep(20) unwinds 21 real frames that never return normally.
    /// </summary>
    const string Functions = """
        function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end
        function loop(n) if n == 0 then return 0 end return loop(n - 1) end
        function deep(n) if n == 0 then error('bottom') end return (deep(n - 1)) end
        function guarded(n) for i = 1, n do pcall(deep, 20) end end
        """;

    // the same counts from a hook of the scripts' own
    const string Counter = """
        local counts, wanted = {}, {[fib] = 'fib', [loop] = 'loop', [deep] = 'deep'}
        debug.sethook(function()
            local name = wanted[debug.getinfo(2, 'f').func]
            if name then counts[name] = (counts[name] or 0) + 1 end
        end, 'c')
        fib(15) loop(300) guarded(4)
        debug.sethook()
        return counts.fib, counts.loop, counts.deep
        """;

    [Fact]
    public void Call_counts_agree_with_a_script_hook_counter_through_recursion_tail_calls_and_errors()
    {
        using var t = new TestLua();
        t.State.DoString(Functions, "fns");
        // The script's own call hook looks at level 2, the function just entered, which gives
        // reference counts without the profiler.
        var expected = t.State.DoString(Counter);
        // fib(15) takes 2 * 987 - 1 = 1973 calls, loop(300) is entered 301 times counting n == 0,
        // and guarded(4) runs deep(20) four times at 21 entries each, which makes 84.
        Assert.Equal(new object?[] { 1973L, 301L, 84L }, expected);

        var h = NewProfiler();
        LuaProfileDll.LuaProfile_Start(h, t.State.Handle);
        t.Run("fib(15) loop(300) guarded(4)");
        LuaProfileDll.LuaProfile_Stop(h);
        Assert.Empty(t.Errors);
        var (fns, _, _) = Report(h);
        Assert.Equal(1973L, fns["[string \"fns\"]:1"].Calls);
        Assert.Equal(301L, fns["[string \"fns\"]:2"].Calls);
        Assert.Equal(84L, fns["[string \"fns\"]:3"].Calls);
        // every return matched its call: the outermost activations closed, so inclusive time exists
        var fib = fns["[string \"fns\"]:1"];
        Assert.True(fib.Inclusive > 0 && fib.Inclusive >= fib.Self, $"fib inclusive {fib.Inclusive} self {fib.Self}");
        var guarded = fns["[string \"fns\"]:4"];
        // The outermost deep activations run inside guarded, so their time is also part of
        // guarded's.
        Assert.True(guarded.Inclusive >= fns["[string \"fns\"]:3"].Inclusive);
        Assert.Null(t.One("return debug.gethook()"));
    }

    [Fact]
    public void The_raise_hook_and_the_profiler_hook_put_each_other_back()
    {
        using var t = new TestLua();
        t.State.DoString(Functions, "fns");
        var h = NewProfiler();
        // a hook of the scripts' own is suspended while profiling and comes back after
        t.Run("mine = function() end debug.sethook(mine, 'l')");
        LuaProfileDll.LuaProfile_Start(h, t.State.Handle);
        Assert.Equal("a", t.One("local ok, e = pcall(Test.Calc.Throw, 'a') return e"));
        Assert.Equal("a", t.One("local ok, e = pcall(function() Test.Calc.Throw('a') end) return e"));
        // Lua answers with this string when the installed hook was not set through debug.sethook,
        // so after both raises above the profiler has its hook back.
        Assert.Equal("external hook", t.One("return debug.gethook()"));
        t.Run("fib(10)");
        // a raise inside a coroutine that inherited the profiler hook
        Assert.Equal("b", t.One("return select(2, coroutine.resume(coroutine.create(function() fib(3) Test.Calc.Throw('b') end)))"));
        LuaProfileDll.LuaProfile_Stop(h);
        // Function and mask must both come back, since the same function under another mask would
        // fire on other events.
        Assert.Equal(true, t.One("local f, m = debug.gethook() return f == mine and m == 'l'"));
        t.Run("debug.sethook()");
        var (fns, _, _) = Report(h);
        // fib(10) makes 177 calls and the coroutine's fib(3) makes 5. A profiler hook lost after a
        // raise would leave calls out of the sum.
        Assert.Equal(177L + 5L, fns["[string \"fns\"]:1"].Calls);
    }

    [Fact]
    public void A_closed_state_is_left_alone_and_a_new_state_is_profiled()
    {
        var h = NewProfiler();
        var first = new TestLua();
        first.State.DoString(Functions, "fns");
        LuaProfileDll.LuaProfile_Start(h, first.State.Handle);
        first.Run("fib(5)");
        // The state closes while the profiler is still attached, so the frame end and the stop
        // that follow must not touch it, yet the counts gathered before stay readable.
        first.Dispose();
        LuaProfileDll.LuaProfile_OnFrameEnd(h);
        LuaProfileDll.LuaProfile_Stop(h);
        Assert.True(LuaProfileDll.LuaProfile_GetProfileTime(h) >= 0);
        Assert.Equal(15L, Report(h).Functions["[string \"fns\"]:1"].Calls);

        using var second = new TestLua();
        second.State.DoString(Functions, "fns");
        LuaProfileDll.LuaProfile_Start(h, second.State.Handle);
        second.Run("fib(4)");
        LuaProfileDll.LuaProfile_Stop(h);
        // Counts add up over states under the same function name: fib(5) gave 15 calls and fib(4)
        // adds 9.
        Assert.Equal(15L + 9L, Report(h).Functions["[string \"fns\"]:1"].Calls);
        Assert.Null(second.One("return debug.gethook()"));
    }

    [Fact]
    public void A_released_profiler_detaches_at_the_next_event_and_its_handle_is_dead()
    {
        using var t = new TestLua();
        // Created without NewProfiler because the test destroys the handle itself, and Dispose
        // would destroy it a second time.
        var h = LuaProfileDll.LuaProfile_Create();
        LuaProfileDll.LuaProfile_Start(h, t.State.Handle);
        Assert.Equal("external hook", t.One("return debug.gethook()"));
        // released from another thread, as a finalizer does
        var other = new Thread(() => LuaProfileDll.LuaProfile_Destroy(h));
        other.Start();
        other.Join();
        // The destroy ran on another thread, so detaching waits for a hook event on this one;
        // calling tostring raises one.
        t.Run("local x = tostring(1)");
        Assert.Null(t.One("return debug.gethook()"));
        Assert.Equal(0, LuaProfileDll.LuaProfile_GetProfileTime(h));
        // Starting through the dead handle must install nothing, so gethook still gives nil.
        LuaProfileDll.LuaProfile_Start(h, t.State.Handle);
        Assert.Null(t.One("return debug.gethook()"));
    }

    [Fact]
    public void A_second_profiler_on_a_state_takes_over_and_frames_and_notes_reach_the_report()
    {
        using var t = new TestLua();
        t.State.DoString(Functions, "fns");
        var a = NewProfiler();
        var b = NewProfiler();
        LuaProfileDll.LuaProfile_Start(a, t.State.Handle);
        t.Run("fib(3)");
        // b replaces a as the state's hook, so a keeps only the 5 calls of the first fib(3) while
        // b collects 5 + 5 from the next two.
        LuaProfileDll.LuaProfile_Start(b, t.State.Handle);
        t.Run("fib(3) big = {} for i = 1, 1000 do big[i] = i end");
        LuaProfileDll.LuaProfile_OnFrameEnd(b);
        t.Run("fib(3)");
        LuaProfileDll.LuaProfile_OnFrameEnd(b);
        LuaProfileDll.LuaProfile_AddUserData(b, "map", "town");
        LuaProfileDll.LuaProfile_Stop(b);
        LuaProfileDll.LuaProfile_Stop(a);
        Assert.Null(t.One("return debug.gethook()"));
        Assert.Equal(5L, Report(a).Functions["[string \"fns\"]:1"].Calls);
        var (fns, head, text) = Report(b);
        Assert.Equal(10L, fns["[string \"fns\"]:1"].Calls);
        Assert.Equal("2", head["frames"]);
        Assert.Contains("\nmap\ttown\n", text);
        // Adding 8 skips the marker: a newline, the 6 letters of frames and another newline.
        // Skip(1) drops the column header. The rest of the text is read as frame rows, so this
        // section has to be the last one in the report.
        var frames = text[(text.IndexOf("\nframes\n", StringComparison.Ordinal) + 8)..].Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1)
            .Select(l => l.Split('\t')).ToList();
        Assert.Equal(new[] { "1", "2" }, frames.Select(f => f[0]));
        // big is a global and stays reachable, so its 1000 entries weigh on both frames and not
        // just the one that built it.
        Assert.All(frames, f => Assert.True(long.Parse(f[2], CultureInfo.InvariantCulture) > 16 * 1000));
    }

    [Fact]
    public void Saving_twice_to_one_name_keeps_both_reports()
    {
        using var t = new TestLua();
        var h = NewProfiler();
        string path = Path.Combine(_dir, "profile_7.txt");
        LuaProfileDll.LuaProfile_AddUserData(h, "n", "1");
        LuaProfileDll.LuaProfile_Save(h, path);
        LuaProfileDll.LuaProfile_AddUserData(h, "n", "2");
        LuaProfileDll.LuaProfile_Save(h, path);
        // The second Save finds the name taken and writes to profile_7_2.txt, so the first file
        // must still show the note as it was then.
        Assert.DoesNotContain("n\t2", File.ReadAllText(path));
        Assert.Contains("n\t2", File.ReadAllText(Path.Combine(_dir, "profile_7_2.txt")));
    }

    [Fact]
    public void Hook_events_allocate_nothing_once_the_functions_are_known()
    {
        using var t = new TestLua();
        t.State.DoString(Functions, "fns");
        var h = NewProfiler();
        LuaProfileDll.LuaProfile_Start(h, t.State.Handle);
        // Drives fib through the raw Lua calls, so that converting arguments and results adds no
        // managed allocation to the measurement.
        var run = () => { Lua.Native.LuaApi.lua_getglobal(t.State.Handle, "fib"); Lua.Native.LuaApi.lua_pushinteger(t.State.Handle, 15); Lua.Native.LuaApi.lua_pcall(t.State.Handle, 1, 0, 0); };
        // On the first run the profiler meets fib and may allocate for it; only the second run is
        // measured.
        run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        LuaProfileDll.LuaProfile_Stop(h);
        Assert.Equal(0, bytes);
        Assert.Equal(2 * 1973L, Report(h).Functions["[string \"fns\"]:1"].Calls);
        // Lua functions, light C functions, C closures and coroutines all kept the frame reading valid
        LuaProfileDll.LuaProfile_Start(h, t.State.Handle);
        t.Run("local d = Test.Dog() local s = tostring(d) coroutine.wrap(function() fib(3) end)() string.gsub('abc', '%w', string.upper)");
        LuaProfileDll.LuaProfile_Stop(h);
        Assert.True(LuaProfiler.FastIdentity);
    }
}
