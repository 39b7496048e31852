/*
 * Runs the widget functions that scripts call, through real Lua code on the `Main` widget of a
 * fresh `UiFixture`. Input tests register callbacks, feed touches at fixed positions and compare
 * the order and arguments of the logged notes. The others leave results in Lua globals or on the
 * widgets and read them back from C#. Timed behaviour depends on `Frame`, because nothing advances
 * the clock by itself.
 */
using V3D.Engine;
using V3D.UI;

namespace V3D.Client.Tests.UI;

public class WidgetExtensionTests
{
    static void Tap(float x, float y)
    {
        UIStage.inst.TouchBegin(0, x, y);
        UIStage.inst.TouchEnd(0, x, y);
    }

    [Fact]
    public void Each_event_keeps_one_Lua_callback_whichever_phase_registered_last()
    {
        using var u = new UiFixture();
        u.Main();
        u.Run("""
            leaf = main:GetChild("a/b")
            leaf:AddClickCallBack(note("f"))
            leaf:AddClickCallBack(note("g"))
            """);
        // (20, 30) lies inside Leaf, whose corner is at (10, 20). The second registration replaced
        // the first, so this logs g and not f.
        Tap(20, 30);
        // Registering for the capture phase drops the bubble callback g, so the next tap logs
        // "cap" alone.
        u.Run("""leaf:AddClickCaptureCallBack(function(x, y, d, t) log[#log + 1] = "cap" return false end)""");
        Tap(20, 30);
        // Works the other way round too: the bubble callback h removes the capture one.
        u.Run("leaf:AddClickCallBack(note('h'))");
        Tap(25, 35);
        Assert.Equal(["g:20,30,false,0", "cap", "h:25,35,false,0"], u.Notes());
    }

    [Fact]
    public void A_capture_callback_returning_true_stops_the_event_before_the_widgets_below_it()
    {
        using var u = new UiFixture();
        u.Main();
        // The box callback reads the global `stop` at each call, so the test can switch blocking
        // off between two moves without registering again.
        u.Run("""
            box = main:GetChild("a")
            leaf = main:GetChild("a/b")
            box:SetTouchMoveCaptureCallBack(function() log[#log + 1] = "box" return stop end)
            leaf:SetTouchMoveCallBack(note("leaf"))
            stop = true
            """);
        UIStage.inst.TouchBegin(0, 20, 30);
        UIStage.inst.TouchMove(0, 21, 30);
        u.Run("stop = nil");
        UIStage.inst.TouchMove(0, 22, 30);
        UIStage.inst.TouchEnd(0, 22, 30);
        // The first move is stopped at the box. With `stop` nil, the second passes the box and
        // reaches the leaf, giving "box" twice and the leaf once.
        Assert.Equal(["box", "box", "leaf:22,30,false,0"], u.Notes());
    }

    [Fact]
    public void A_touch_begin_capture_callback_returning_false_still_captures_the_touch()
    {
        using var u = new UiFixture();
        u.Main();
        u.Run("""
            leaf = main:GetChild("a/b")
            leaf:SetTouchBeginCaptureCallBack(function() return false end)
            leaf:SetTouchMoveCallBack(note("move"))
            leaf:SetTouchEndCallBack(note("end"))
            """);
        UIStage.inst.TouchBegin(4, 20, 30);
        // (600, 900) is far outside Leaf, so the move and end can reach it only because the touch
        // was captured at the begin. Touch id 4 comes back as the last logged argument.
        UIStage.inst.TouchMove(4, 600, 900);
        UIStage.inst.TouchEnd(4, 610, 900);
        Assert.Equal(["move:600,900,false,4", "end:610,900,false,4"], u.Notes());
    }

    [Fact]
    public void Long_press_fires_after_trigger_then_every_interval_and_a_new_registration_replaces_it()
    {
        using var u = new UiFixture();
        u.Main();
        u.Run("""
            leaf = main:GetChild("a/b")
            leaf:SetLongPressCallBack(note("f"), false, 0.2, 1)
            """);
        UIStage.inst.TouchBegin(0, 20, 30);
        // Fifteen frames make 1.5 s. The number 0.2 is the interval and 1 the trigger, so the
        // callback runs at about 1.0, 1.2 and 1.4 s: three notes. Read the other way round, they
        // would give only two, at 0.2 and 1.2 s.
        for (int i = 0; i < 15; i++) u.Frame(0.1);
        UIStage.inst.TouchEnd(0, 20, 30);
        Assert.Equal(3, u.Notes().Length);
        u.Run("leaf:SetLongClickLinkCallBack(note('once'))");
        UIStage.inst.TouchBegin(0, 20, 30);
        for (int i = 0; i < 30; i++) u.Frame(0.1);
        UIStage.inst.TouchEnd(0, 20, 30);
        // Three seconds of holding give one more note, so the new callback does not repeat and the
        // old one is gone. `Skip(3)` drops the notes of the first press.
        Assert.Equal(["once:20,30,false,0"], u.Notes().Skip(3));
    }

    [Fact]
    public void Pinch_keeps_the_long_press_and_only_the_newest_pinch_function_runs()
    {
        using var u = new UiFixture();
        u.Main();
        u.Run("""
            box = main:GetChild("a")
            box:SetLongPressCallBack(note("long"), true, 1, 0.5)
            box:SetPinchGestureCallBack(note("old"))
            box:SetPinchGestureCallBack(note("pinch"))
            """);
        UIStage.inst.TouchBegin(0, 50, 50);
        UIStage.inst.TouchBegin(1, 100, 50);
        // The fingers go from 50 apart to 100 apart, which gives the 2 as first argument of the
        // pinch note.
        UIStage.inst.TouchMove(1, 150, 50);
        // 0.8 s passes the long press trigger of 0.5 s, so the press must survive both the second
        // finger and the pinch.
        for (int i = 0; i < 8; i++) u.Frame(0.1);
        var notes = u.Notes();
        Assert.Equal(["pinch:2,1,false,0"], notes.Where(n => n.StartsWith("pinch") || n.StartsWith("old")));
        Assert.Single(notes, n => n.StartsWith("long:"));
    }

    [Theory]
    [InlineData("a/b", "b")]
    [InlineData("a/x/b", null)]
    [InlineData("a//b", null)]
    [InlineData("img/x", null)]
    [InlineData("img", "img")]
    public void GetChild_follows_slash_paths_and_a_missing_segment_gives_nil(string path, string? expected)
    {
        using var u = new UiFixture();
        u.Main();
        u.Run($"w = main:GetChild('{path}') name = w and w.name");
        Assert.Equal(expected, u.F.Global("name") as string);
    }

    [Fact]
    public void Common_operations_convert_coordinates_centre_keep_the_other_axis_and_scale_colours()
    {
        using var u = new UiFixture();
        var main = u.Main();
        u.Run("""
            leaf = main:GetChild("a/b")
            main:SetPosition(0, 0)
            sx, sy = leaf:ToScreenPos(0, 0)
            img = main:GetChild("img")
            img:SetPosition(5, 77)
            img:SetWidth(100)
            img:CenterX()
            cx, cy = img:GetPosition()
            img:SetColor(255, 128, 0, 255)
            img:SetVisible(false)
            vis = img:IsVisible()
            size = img:GetSize()
            """);
        // Screen y counts from the bottom: Leaf's corner is 20 below the top of a 1280 high
        // screen, so 1280 - 20 = 1260.
        Assert.Equal((10.0, 1260.0), ((double)u.F.Global("sx")!, (double)u.F.Global("sy")!));
        // Centring uses the new width: (400 - 100) / 2 = 150, while y keeps the 77 set before.
        Assert.Equal((150.0, 77.0), ((double)u.F.Global("cx")!, (double)u.F.Global("cy")!));
        var img = (ImageWidget)main.GetChildByName("img")!;
        Assert.Equal(new Color(1f, 128f / 255f, 0f, 1f), img.color);
        Assert.Equal(false, u.F.Global("vis"));
    }

    [Fact]
    public void Tweens_run_to_their_end_with_the_given_ease_and_die_with_the_widget()
    {
        using var u = new UiFixture();
        var main = u.Main();
        u.Run("""
            img = main:GetChild("img")
            t = img:TweenFadeExtend(0, 0.3, Tween.Ease.Linear)
            m = img:TweenMoveExtend(Vector2(0, 0), 10, 1)
            """);
        var img = main.GetChildByName("img")!;
        // Half of the 0.3 s linear fade, so alpha is halfway from 1 to 0.
        u.Frame(0.15);
        Assert.Equal(0.5f, img.alpha, 2);
        u.Frame(0.2);
        Assert.Equal(0f, img.alpha);
        img.Dispose();
        u.Frame(0.1);
        // The fade had already ended at 0.35 s, so this check rests on the move tween being ended
        // by the disposal.
        Assert.False(V3D.Tween.Tweens.IsTweening(img));
    }

    [Fact]
    public void The_scripts_see_the_toolkits_additions_and_not_its_internal_steps()
    {
        using var u = new UiFixture();
        u.Run("""
            r = {
              UI.FitScreen.FitNotchSize,
              UI.ButtonWidget.soundBundleName,
              UI.ButtonWidget.soundAssetName,
              UI.WidgetShaderConfig.ShaderBundleArr ~= nil,
              type(UI.WidgetPackage.LoadPackage),
              UI.WidgetPackage.AddPackage == nil,
              UI.WidgetPackage.LoadAssetFunc == nil,
              UI.UIStage.inst.SetAudioListenerEnable == nil,
              ValueTweenV3V3 ~= nil and ValueTweenQuV3 ~= nil,
            }
            """);
        var r = (V3D.Lua.LuaTable)u.F.Global("r")!;
        // Lua integers arrive as `long`, hence `4L`. The table is read from index 1.
        Assert.Equal(new object?[] { 4L, "audio/sound/ui003.ab", "ui003", true, "function", true, true, true, true },
            Enumerable.Range(1, 9).Select(i => r[i]).ToArray());
    }
}
