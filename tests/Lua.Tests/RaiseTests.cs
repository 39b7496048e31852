/*
 * Checks how an exception in a host function travels once a Lua script or the host itself has
 * called it. Scripts must be able to catch it with pcall, xpcall or a coroutine, while failures
 * nobody catches end up in the Errors list of TestLua. Most tests then look at the state again,
 * because a raise must leave it able to run more code and must not leave a debug hook behind.
 */
using V3D.Lua.Tests.Fixtures;

namespace V3D.Lua.Tests;

/// <summary>Failures of host functions reach the scripts as Lua errors in every calling position.</summary>
public class RaiseTests
{
    /// <summary>
    /// Each chunk yields a when the failure arrived as a Lua error. sub(3) strips the h: that the
    /// handler put in front, and the a$ match accepts text that coroutine.wrap may place before the
    /// message. The Secret case only proves that some error came.
    /// </summary>
    [Theory]
    [InlineData("local ok, e = pcall(Test.Calc.Throw, 'a') return e")]
    [InlineData("local ok, e = pcall(function() Test.Calc.Throw('a') end) return e")]
    [InlineData("local ok, e = pcall(function() return Test.Calc.Throw('a') end) return e")]
    [InlineData("local ok, e = xpcall(Test.Calc.Throw, function(m) return 'h:' .. m end, 'a') return e:sub(3)")]
    [InlineData("local ok, e = pcall(coroutine.wrap(Test.Calc.Throw), 'a') return e:match('a$')")]
    [InlineData("local ok, e = coroutine.resume(coroutine.create(Test.Calc.Throw), 'a') return e")]
    [InlineData("local ok, e = coroutine.resume(coroutine.create(function() local x = Test.Calc.Throw('a') return 1 end)) return e")]
    [InlineData("local ok, e = pcall(function() local t = {3, 1, 2} table.sort(t, function(x, y) return Test.Calc.Throw('a') end) end) return e")]
    [InlineData("local ok, e = pcall(function() local d = Test.Dog() local s = d.Secret end) return e and 'a'")]
    public void The_error_is_caught_where_the_script_expects_it(string chunk)
    {
        using var t = new TestLua();
        Assert.Equal("a", t.One(chunk));
        Assert.Equal(1L, t.One("return 1"));
        Assert.Null(t.One("return debug.gethook()"));
    }

    [Fact]
    public void A_debug_hook_of_the_scripts_survives_a_raise()
    {
        using var t = new TestLua();
        // Gives the mask l only if the call failed and the very same hook function is still
        // installed; any other outcome gives lost.
        Assert.Equal("l", t.One(@"
            local function h() end
            debug.sethook(h, 'l')
            local ok = pcall(Test.Calc.Throw, 'x')
            local f, m = debug.gethook()
            debug.sethook()
            return (not ok and f == h) and m or 'lost'"));
    }

    [Fact]
    public void A_host_function_called_directly_from_the_host_routes_its_failure()
    {
        using var t = new TestLua();
        var f = t.State.GetFunction("Test.Calc.Throw")!;
        // Call answers true even though the function failed: the failure goes to Errors and no
        // exception reaches the host.
        Assert.True(f.Call("direct"));
        Assert.Single(t.Errors);
        Assert.Contains("direct", t.Errors[0]);
        Assert.Equal(1L, t.Run("return 1")[0]);
        var d = f.ToDelegate<Action<string>>();
        d("again");
        Assert.Equal(2, t.Errors.Count);
        Assert.Equal(1L, t.Run("return 1")[0]);
        // Still two, so neither failure was left pending to surface in a later, harmless chunk.
        Assert.Equal(2, t.Errors.Count);
    }

    [Fact]
    public void An_error_inside_a_callback_called_by_a_host_function_stays_in_the_callback()
    {
        using var t = new TestLua();
        // FireInt returns normally although its handler failed, so the script goes on to its last
        // line and the error is reported once on the side.
        Assert.Equal("after", t.Run(@"
            local e = Test.Events()
            e.OnInt = function(v) Test.Calc.Throw('in callback ' .. v) end
            e:FireInt(3)
            return 'after'")[0]);
        Assert.Single(t.Errors);
        Assert.Contains("in callback 3", t.Errors[0]);
    }

    [Fact]
    public void Failures_in_many_coroutines_leave_no_hook_behind()
    {
        using var t = new TestLua();
        // A coroutine counts only if it failed and its own hook is nil, so 100 means that none of
        // them kept one.
        Assert.Equal(100L, t.One(@"
            local n = 0
            for i = 1, 100 do
                local co = coroutine.create(function() Test.Calc.Mix({}) end)
                local ok = coroutine.resume(co)
                if not ok and debug.gethook(co) == nil then n = n + 1 end
            end
            return n"));
    }
}
