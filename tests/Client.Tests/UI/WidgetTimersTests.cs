using V3D.UI;

namespace V3D.Client.Tests.UI;

public sealed class WidgetTimersTests
{
    [Fact]
    public void The_scripts_per_frame_callbacks_run_with_their_parameter_until_removed_even_by_one_another()
    {
        using var u = new UiFixture();
        u.Run("""
            timers = UI.WidgetTimers.inst
            calls = {}
            function a(p) calls[#calls + 1] = 'a' .. tostring(p); if #calls >= 3 then timers:Remove(b) end end
            function b(p) calls[#calls + 1] = 'b' .. tostring(p) end
            timers:AddUpdate(a, 1)
            timers:AddUpdate(b, 2)
            timers:AddUpdate(a, 7)
            """);
        u.Frame(0.1);
        u.Frame(0.1);
        u.Run("timers:Remove(a)");
        u.Frame(0.1);
        u.Run("result = table.concat(calls, ' ')");
        // a keeps one entry with its new parameter; b, removed by a during the second frame, does not run after it.
        Assert.Equal("a7 b2 a7", (string)u.F.Global("result")!);
        Assert.Equal(0, WidgetTimers.inst.updateCount);
    }
}
