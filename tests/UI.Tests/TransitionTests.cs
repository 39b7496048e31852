/*
 * Checks transitions, tweens and ease curves by advancing the manual clock of UITest and reading
 * the values between frames. Each test starts an animation, calls Frame with chosen seconds and
 * compares the result, so the expected numbers follow from elapsed time divided by duration.
 */
using V3D.Engine;
using V3D.Tween;

namespace V3D.UI.Tests;

public class TransitionTests : UITest
{
    [Fact]
    public void A_transition_fades_its_target_over_its_duration_and_calls_back_once_at_the_end()
    {
        AddMenu();
        var main = (ContainerWidget)WidgetPackage.CreateObject("menu", "Main")!;
        Root.AddChild(main);
        var icon = main.GetChildByName("icon")!;
        int done = 0;
        main.GetTransition("open")!.Play(() => done++);
        Assert.Equal(0f, icon.alpha);
        // A quarter second of the 0.5 s linear fade gives an alpha near 0.5.
        Frame(0.25);
        Assert.InRange(icon.alpha, 0.45f, 0.55f);
        Frame(0.3);
        // The fade ended in the frame before, so this extra one would expose a second callback.
        Frame(0.1);
        Assert.Equal(1f, icon.alpha);
        Assert.Equal(1, done);
        Assert.False(main.GetTransition("open")!.playing);
    }

    [Fact]
    public void Tweens_die_with_their_widget()
    {
        var w = Add(Root, new Widget(), 0, 0, 10, 10);
        int completed = 0;
        w.TweenMove(new Vector2(100, 0), 1f).OnComplete(() => completed++);
        Frame(0.5);
        Assert.True(Tweens.IsTweening(w));
        w.Dispose();
        // This frame would carry the move past its 1 s duration, so a tween that outlived the
        // widget would raise completed.
        Frame(1);
        Assert.False(Tweens.IsTweening(w));
        Assert.Equal(0, completed);
    }

    /// <summary>
    /// At t = 0.5, InQuad gives 0.5 * 0.5 = 0.25 and OutQuad gives 1 - 0.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.InBack, 0f, 0f)]
    public void Eases_start_at_0_end_at_1_and_bend_between(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurve.Evaluate(ease, t), 4);

    [Fact]
    public void A_tween_reaches_its_end_value_calls_back_and_kill_by_target_stops_the_others()
    {
        float a = 0, b = 0;
        var target = new object();
        int done = 0;
        Tweens.To(() => a, v => a = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Tweens.To(() => b, v => b = v, 10f, 1f).SetTarget(target);
        Frame(0.25);
        Frame(0.25);
        Assert.Equal(5f, a, 3);
        // Kill returns how many tweens it stopped; the tween on a has no such target and runs on
        // to 10.
        Assert.Equal(1, Tweens.Kill(target));
        Frame(0.3);
        Frame(0.3);
        Assert.Equal((10f, 1), (a, done));
        Assert.True(b < 10f);
    }

    [Fact]
    public void Value_tweens_move_vectors_and_rotations_and_a_changed_end_runs_again_from_the_start()
    {
        var v = Vector3.Zero;
        var t = ValueTweens.To(() => v, x => v = x, new Vector3(10, 0, 0), 1f);
        t.SetEase(Ease.Linear);
        Frame(0.25);
        Frame(0.25);
        Assert.Equal(5f, v.x, 3);
        Assert.Equal(new Vector3(10, 0, 0), t.changeValue);
        // The value stands at (5, 0, 0) here. Half a second later x is 0 and y is 10, which shows
        // that the run restarts from the first start value, not from the current one.
        t.ChangeEndValue(new Vector3(0, 20, 0), 1f);
        Frame(0.25);
        Frame(0.25);
        Assert.Equal(new Vector3(0, 10, 0), v);
        // Setting the change moves the end to start plus change, here zero plus (0, 0, 4).
        t.changeValue = new Vector3(0, 0, 4);
        Assert.Equal(new Vector3(0, 0, 4), t.endValue);

        var q = Quaternion.Identity;
        var r = ValueTweens.Rotate(() => q, x => q = x, new Vector3(0, 90, 0), 0.5f);
        r.SetEase(Ease.Linear);
        Frame(0.25);
        Frame(0.3);
        Assert.Equal(90f, q.EulerAngles.y, 2);
    }
}
