/*
 * Checks how Lua functions become C# delegates: how delegate members and events are assigned,
 * added to and removed from, how delegates are cached, and how a bridge converts arguments and
 * results. Scripts work on the Events fixture, whose Fire methods invoke the stored delegates from
 * C#. Later tests cover the limits: a closed state, a foreign thread and a delegate type that has
 * no bridge.
 */
using V3D.Lua.Tests.Fixtures;

namespace V3D.Lua.Tests;

public class DelegateTests
{
    [Fact]
    public void Assign_add_and_remove_forms()
    {
        using var t = new TestLua();
        var e = new Events();
        t.State["e"] = e;
        // f adds 1 and g adds 10. The expected totals are 1 after f, 12 after f and g together,
        // and 22 after g alone.
        t.Run("n = 0 f = function() n = n + 1 end g = function() n = n + 10 end");
        t.Run("e.OnVoid = f");
        e.FireVoid();
        Assert.Equal(1L, t.State["n"]);
        t.Run("e.OnVoid = {'+=', g}");
        e.FireVoid();
        Assert.Equal(12L, t.State["n"]);
        Assert.Equal(2, e.VoidCount);
        t.Run("e.OnVoid = {'-=', f}");
        e.FireVoid();
        Assert.Equal(22L, t.State["n"]);
        t.Run("e.OnVoid = g");
        // Plain assignment replaces the whole invocation list, so the count is 1 whatever was
        // attached before.
        Assert.Equal(1, e.VoidCount);
        t.Run("e.OnVoid = nil");
        Assert.Null(e.OnVoid);
        // events: add and remove
        t.Run("s = '' h = function(x) s = s .. x end e.Changed = {'+=', h} e.Changed = {'+=', h}");
        // The same function was added twice, so it runs twice and s becomes "aa". The removal
        // below takes out one of the two occurrences, leaving a count of 1.
        e.FireChanged("a");
        Assert.Equal("aa", t.State["s"]);
        t.Run("e.Changed = {'-=', h}");
        Assert.Equal(1, e.ChangedCount);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void One_delegate_per_function_and_delegate_type()
    {
        // Both calls receive the same function and the same delegate type, so they must store one
        // identical delegate. Removal with '-=' depends on this.
        using var t = new TestLua();
        t.Run("local f = function() end Test.Events.Keep1(f) Test.Events.Keep2(f)");
        Assert.True(Events.SameStored);
        t.Run("Test.Events.Keep1(function() end) Test.Events.Keep2(function() end)");
        Assert.False(Events.SameStored);
        var fn = (LuaFunction)t.State.DoString("g = function() end return g")[0]!;
        // Reading the function again gives the same LuaFunction object, so its delegates are
        // shared too.
        Assert.Same(fn, t.State["g"]);
        Assert.Same(fn.ToDelegate<Action>(), ((LuaFunction)t.State["g"]!).ToDelegate<Action>());
        // Action and ThreadStart have the same signature but are different types, so each needs a
        // delegate of its own.
        Assert.NotSame((Delegate)fn.ToDelegate<Action>(), fn.ToDelegate<System.Threading.ThreadStart>());
    }

    [Fact]
    public void Bridge_passes_arguments_and_reads_the_first_result()
    {
        using var t = new TestLua();
        var e = new Events();
        t.State["e"] = e;
        // got is overwritten by each call, so the check below sees the second one, with id 7. The
        // floats arrive as Lua floats, which is why 2 prints as "2.0", while id keeps the integer
        // subtype.
        t.Run("e.Capture = function(x, y, dbl, id) got = {x, y, dbl, id, math.type(id)} return id == 7 end");
        Assert.False(e.FireCapture(1.5f, 2f, true, 8));
        Assert.True(e.FireCapture(1.5f, 2f, true, 7));
        Assert.Equal("1.5,2.0,true,7,integer", t.One("return table.concat({tostring(got[1]), tostring(got[2]), tostring(got[3]), tostring(got[4]), got[5]}, ',')"));
        // Taken before the calls that give no usable result, to compare with at the end.
        int top = Native.LuaApi.lua_gettop(t.State.Handle);
        // not a boolean, nothing, or an error: false, and the stack is restored
        t.Run("e.Capture = function() return 1 end");
        // The number 1 is truthy in Lua, but the bridge accepts only a real boolean here.
        Assert.False(e.FireCapture(0, 0, false, 0));
        t.Run("e.Capture = function() end");
        Assert.False(e.FireCapture(0, 0, false, 0));
        t.Run("e.Capture = function() error('bad') end");
        Assert.False(e.FireCapture(0, 0, false, 0));
        // Only the function that raised is reported; a result of the wrong type or no result at
        // all stays silent.
        Assert.Single(t.Errors);
        Assert.Contains("bad", t.Errors[0]);
        Assert.Contains("stack traceback", t.Errors[0]);
        Assert.Equal(top, Native.LuaApi.lua_gettop(t.State.Handle));
    }

    [Fact]
    public void Bridge_results_take_the_default_of_their_type()
    {
        using var t = new TestLua();
        // One function serves two delegate types. As a string, 12 becomes "12" and a missing
        // result becomes null; as an int, 'x' is not a number and becomes 0.
        var fn = (LuaFunction)t.State.DoString("return function(i) if i == 1 then return 12 elseif i == 2 then return 'x' end end")[0]!;
        var text = fn.ToDelegate<Func<int, string?>>();
        Assert.Equal("12", text(1));
        Assert.Equal("x", text(2));
        Assert.Null(text(3));
        var ease = ((LuaFunction)t.State.DoString("return function() end")[0]!).ToDelegate<Func<float, float, float, float, float>>();
        Assert.Equal(0f, ease(1, 2, 3, 4));
        var mode = ((LuaFunction)t.State.DoString("return function(m) return m == Test.Mode.A and Test.Mode.B or 99 end")[0]!).ToDelegate<Func<Mode, Mode>>();
        Assert.Equal(Mode.B, mode(Mode.A));
        // 99 is no declared member of Mode, yet it comes through by value and is not replaced by a
        // default.
        Assert.Equal((Mode)99, mode(Mode.B));
        var num = fn.ToDelegate<Func<int, int>>();
        Assert.Equal(12, num(1));
        Assert.Equal(0, num(2));
    }

    [Fact]
    public void Delegates_of_a_closed_state_run_no_lua_and_fail_to_their_invoker()
    {
        // No using here, because the test closes the state itself while d and fn are still held.
        var t = new TestLua();
        var fn = (LuaFunction)t.State.DoString("return function() ran = true end")[0]!;
        var d = fn.ToDelegate<Action>();
        t.State.Close();
        // The delegate throws to its invoker, whereas Call on the function reports the same
        // condition by returning false.
        Assert.Throws<LuaException>(() => d());
        Assert.False(fn.Call());
    }

    [Fact]
    public void Delegate_from_another_thread_is_refused()
    {
        using var t = new TestLua();
        var fn = (LuaFunction)t.State.DoString("return function() ran = true end")[0]!;
        var d = fn.ToDelegate<Action>();
        Exception? caught = null;
        // The exception is caught inside the thread, since one left unhandled there would end the
        // process. Join makes sure caught is set before it is read.
        var th = new Thread(() => { try { d(); } catch (Exception e) { caught = e; } });
        th.Start();
        th.Join();
        Assert.IsType<LuaException>(caught);
        Assert.Null(t.State["ran"]);
    }

    [Fact]
    public void Delegate_type_without_bridge_fails_the_conversion()
    {
        using var t = new TestLua();
        var fn = (LuaFunction)t.State.DoString("return function() end")[0]!;
        // The failure comes from ToDelegate itself, so a signature without a bridge shows up at
        // conversion and not at the first call.
        Assert.Throws<LuaException>(() => fn.ToDelegate<Func<int, int, int, int, int, int, int>>());
    }
}
