/*
 * Tests the Lua state as the host sees it: the lifetime of function and table references, value
 * conversion, error routing and the global functions offered to scripts. Host references occupy
 * slots in the Lua registry, and several tests turn on when those slots are freed and what a
 * reference does once its state is closed. Some tests listen to the process-wide log event, so
 * they subscribe first and unsubscribe in a finally block.
 */
using System.Text;
using V3D.Engine;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Lua.Tests;

public class StateTests
{
    [Fact]
    public void References_of_a_closed_state_do_nothing_and_log_once()
    {
        EngineLog.BindMainThread();
        var logs = new List<string>();
        LogCallback h = (m, s, ty) => logs.Add(m);
        Application.LogMessageReceived += h;
        try
        {
            var t = new TestLua(register: false);
            var fn = (LuaFunction)t.State.DoString("return function() ran = true end")[0]!;
            var tbl = (LuaTable)t.State.DoString("return {a = 1}")[0]!;
            t.State.Close();
            // None of the uses may throw: Call gives false, Invoke an empty result and the indexer
            // null.
            Assert.False(fn.Call());
            Assert.False(fn.Call(1));
            Assert.Empty(fn.Invoke(1, 2));
            Assert.Null(tbl["a"]);
            // Four uses but two messages, one per reference: fn was used three times and tbl once.
            Assert.Equal(2, logs.Count(l => l.Contains("used after its state was closed")));
            // Disposing after the close must be harmless as well, since owners may let go of
            // references late.
            fn.Dispose();
            tbl.Dispose();
        }
        finally { Application.LogMessageReceived -= h; }
    }

    [Fact]
    public void Finalized_references_are_released_at_the_next_update()
    {
        using var t = new TestLua(register: false);
        t.Run("f = function() end");
        int before = LiveRefs(t.State.Handle);
        // The objects are made in a separate method so that no local of this one keeps them
        // reachable during the collection.
        MakeGarbage(t.State);
        // 100 tables plus one shared function make 101 slots, hence more than 100.
        Assert.True(LiveRefs(t.State.Handle) > before + 100);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers only queue the releases; the main thread frees them.
        Assert.True(LiveRefs(t.State.Handle) > before + 100);
        // Update runs on the thread that owns the state and drains the queued releases, which
        // brings the count back to the starting value.
        t.State.Update();
        Assert.Equal(before, LiveRefs(t.State.Handle));
        Assert.True(t.State.GetFunction("f")!.IsAlive);
    }

    /// <summary>
    /// Inlining would move the temporaries into the caller's frame, where they could stay alive
    /// past the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void MakeGarbage(LuaState s)
    {
        // One reference for the function (the same object while it lives), one per table.
        for (int i = 0; i < 100; i++) { _ = s.GetFunction("f"); _ = s.DoString("return {}")[0]; }
    }

    /// <summary>Registry slots that hold a function or a table (freed slots hold the free list's numbers).</summary>
    static int LiveRefs(IntPtr L)
    {
        int n = 0;
        // A nil key starts the walk, and lua_next then replaces the key on top with the next key
        // and its value.
        lua_pushnil(L);
        while (lua_next(L, LUA_REGISTRYINDEX) != 0)
        {
            // The or belongs to the pattern, so the number key is required for functions and
            // tables alike. Other registry tables may be counted too, so only differences between
            // two counts mean something.
            if (lua_type(L, -2) == LUA_TNUMBER && lua_type(L, -1) is LUA_TFUNCTION or LUA_TTABLE) n++;
            // Pops the value and leaves the key, which the next lua_next needs.
            lua_pop(L, 1);
        }
        return n;
    }

    [Fact]
    public void Table_reference_reads_converted_values()
    {
        using var t = new TestLua();
        var tbl = (LuaTable)t.State.DoString("return {n = 1, s = 'x', d = Test.Dog('t'), f = function() end, t = {}, [1] = 2.5}")[0]!;
        // Whole numbers arrive as long and numbers with a fraction as double, so comparing with an
        // int would fail.
        Assert.Equal(1L, tbl["n"]);
        Assert.Equal("x", tbl["s"]);
        Assert.IsType<Fixtures.Dog>(tbl["d"]);
        Assert.IsType<LuaFunction>(tbl["f"]);
        Assert.IsType<LuaTable>(tbl["t"]);
        Assert.Null(tbl["missing"]);
        Assert.Equal(2.5, tbl[1]);
        Assert.Equal("t", ((Fixtures.Dog)tbl.GetPath("d")!).Name);
    }

    [Fact]
    public void Destroyed_engine_objects_read_as_nil()
    {
        EngineLoop.Reset();
        using var t = new TestLua();
        var so = new SceneObject("x");
        t.State["o"] = so;
        Assert.Equal(true, t.One("return o ~= nil"));
        EngineObject.DestroyImmediate(so);
        // o was stored before the object was destroyed, so the script still holds it; the object
        // turns into nil on its way through a host call. Assigning it afresh, as with p below,
        // gives nil at once.
        Assert.Equal(true, t.One("return Test.Calc.Any(o) == nil"));
        t.State["p"] = so;
        Assert.Equal(true, t.One("return p == nil"));
    }

    [Fact]
    public void Message_handler_routes_errors_and_the_stack_stays_at_base()
    {
        using var t = new TestLua(register: false);
        t.Run("local function inner() error('oops') end inner()");
        Assert.Single(t.Errors);
        Assert.StartsWith("[string \"temp buffer\"]:1: oops", t.Errors[0]);
        Assert.Contains("stack traceback", t.Errors[0]);
        Assert.Equal(0, lua_gettop(t.State.Handle));
        // A chunk that doesn't compile throws from DoString, whereas the runtime error above went
        // to Errors. Both paths must leave the stack empty.
        var ex = Assert.Throws<LuaException>(() => t.State.DoString("this is not lua"));
        Assert.Contains("temp buffer", ex.Message);
        Assert.Equal(0, lua_gettop(t.State.Handle));
        // A leading byte order mark is skipped; Lua would reject it as an unexpected symbol.
        Assert.Equal(3L, t.State.DoString("\uFEFFreturn 3")[0]);
    }

    [Fact]
    public void Globals_print_import_loadfile_dofile_and_the_module_searcher()
    {
        EngineLog.BindMainThread();
        var logs = new List<(string, LogType)>();
        LogCallback h = (m, s, ty) => logs.Add((m, ty));
        Application.LogMessageReceived += h;
        try
        {
            using var t = new TestLua();
            t.Run("print('a', 1, nil) warn('w') printerror('e')");
            Assert.Contains(("a\t1\tnil", LogType.Log), logs);
            Assert.Contains(("w", LogType.Warning), logs);
            Assert.Contains(("e", LogType.Error), logs);

            t.Run("import('Test.Outer')");
            Assert.Equal(42L, t.One("return Inner().Value"));
            // The first import already made Inner a global, so repeating it reports the clash
            // instead of overwriting it.
            Assert.Contains("already exists", t.ErrorOf("import('Test.Outer')"));

            var files = new Dictionary<string, string>
            {
                ["m.a"] = "return { v = ... }",
                ["bad"] = "return +",
                ["run"] = "return 1, 2",
            };
            var asked = new List<string>();
            // The loader gets the name exactly as the script wrote it, dots included, and null
            // means not found. Recording the names shows how often it is asked.
            t.State.ModuleLoader = n => { asked.Add(n); return files.TryGetValue(n, out var s) ? Encoding.UTF8.GetBytes(s) : null; };
            Assert.Equal("m.a", t.One("return require('m.a').v"));
            Assert.Equal(new object?[] { 1L, 2L }, t.Run("return dofile('run')"));
            Assert.Equal("function", t.One("return type(loadfile('run'))"));
            Assert.Equal("Can't find nope", t.ErrorOf("loadfile('nope')"));
            Assert.Equal("Can't find nope", t.ErrorOf("dofile('nope')"));
            Assert.Contains("bad", t.ErrorOf("require('bad')"));
            Assert.StartsWith("bad:1:", t.ErrorOf("require('bad')"));
            Assert.Contains("module 'zz' not found", t.ErrorOf("require('zz')"));
            // run and nope appear twice because dofile and loadfile each ask anew. bad appears
            // twice because a failed require is not remembered, while each lookup asks only once.
            Assert.Equal(new[] { "m.a", "run", "run", "nope", "nope", "bad", "bad", "zz" }, asked);
        }
        finally { Application.LogMessageReceived -= h; }
    }
}
