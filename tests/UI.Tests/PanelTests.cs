/*
 * Checks how WidgetPanel puts a component on the screen, by sorting order, fit mode or projection
 * through a camera, and how the stage scales with the screen and is run by the engine loop. The
 * tests set up scene objects and screen values first, then call Frame or build the draw lists, and
 * read the outcome from UIStage.inst. Stage, screen and scale factor are reached through static
 * members, so what one step sets still holds for the steps after it.
 */
using V3D.Engine;

namespace V3D.UI.Tests;

public class PanelTests : UITest
{
    /// <summary>
    /// Order and fit mode are set before CreateUI, so the component is built with both in place. It
    /// comes from the "menu" package, so callers run AddMenu first.
    /// </summary>
    WidgetPanel Panel(int order, FitScreen fit = FitScreen.None)
    {
        var obj = new SceneObject("UIPanel");
        var p = obj.AddComponent<WidgetPanel>();
        p.packageName = "menu";
        p.componentName = "Button";
        p.SetSortingOrder(order, true);
        p.fitScreen = fit;
        p.CreateUI();
        return p;
    }

    [Fact]
    public void Panels_draw_and_take_touches_in_sorting_order_and_go_with_their_object()
    {
        AddMenu();
        WidgetRoot.inst.SetContentScaleFactor(720, 1280, 0);
        // The higher order is made first, so creation order alone would give the wrong list. Both
        // then move to (0, 0) to compete for the touch at (10, 10).
        var high = Panel(10);
        var low = Panel(1);
        high.ui!.SetXY(0, 0);
        low.ui!.SetXY(0, 0);
        var lists = UIStage.inst.BuildDrawLists();
        Assert.Equal([1, 10], lists.Select(l => l.SortingOrder));
        Assert.True(UIStage.IsOnChain(UIStage.inst.HitTest(10, 10)!, high.ui));

        EngineObject.Destroy(high.SceneObject);
        Frame();
        Assert.True(UIStage.IsOnChain(UIStage.inst.HitTest(10, 10)!, low.ui));
        Assert.Single(UIStage.inst.BuildDrawLists());
    }

    /// <summary>
    /// The button is 100 by 40 and the design screen 720 by 1280. Setting the middle gives y =
    /// (1280 - 40) / 2 = 620, and setting the centre gives x = (720 - 100) / 2 = 310.
    /// </summary>
    [Theory]
    [InlineData(FitScreen.FitSize, 0f, 0f, 720f, 1280f)]
    [InlineData(FitScreen.FitWidthAndSetMiddle, 0f, 620f, 720f, 40f)]
    [InlineData(FitScreen.FitHeightAndSetCenter, 310f, 0f, 100f, 1280f)]
    [InlineData(FitScreen.FitNotchSize, 0f, 0f, 100f, 40f)]
    public void Fit_modes_size_the_widget_to_the_screen(FitScreen fit, float x, float y, float w, float h)
    {
        AddMenu();
        Screen.Width = 360;
        Screen.Height = 640;
        WidgetRoot.inst.SetContentScaleFactor(720, 1280, 0);
        var p = Panel(0, fit);
        Frame();
        Assert.Equal(0.5f, p.container.scaleX);
        Assert.Equal((x, y, w, h), (p.ui!.x, p.ui.y, p.ui.width, p.ui.height));
    }

    [Fact]
    public void Content_scale_matches_the_smaller_side_and_the_screen_size_version_moves_on_a_resize()
    {
        WidgetRoot.inst.SetContentScaleFactor(720, 1280, 0);
        // The sides give 720 / 720 = 1 and 1600 / 1280 = 1.25, and the smaller one counts.
        Screen.Width = 720;
        Screen.Height = 1600;
        int v = UIStageCamera.screenSizeVer;
        Frame();
        Assert.Equal(1f, WidgetRoot.contentScaleFactor);
        Assert.Equal(v, UIStageCamera.screenSizeVer);
        // Unturned, the design size would give 720 / 1280 = 0.5625 here. Both sides change before
        // one Frame, so the version moves by one, not two.
        Screen.Width = 1280;
        Screen.Height = 720;
        Frame();
        // Landscape: the design resolution turns with the screen.
        Assert.Equal(1280f / 1280f, WidgetRoot.contentScaleFactor);
        Assert.Equal(v + 1, UIStageCamera.screenSizeVer);
    }

    [Fact]
    public void The_stage_camera_is_made_once_and_runs_the_stage()
    {
        UIStageCamera.CheckMainCamera();
        UIStageCamera.CheckMainCamera();
        var cam = SceneObject.Find("Stage Camera");
        Assert.NotNull(cam);
        Assert.Single(cam!.GetComponents<UIStageCamera>());
        var w = Add(Root, new Widget(), 0, 0, 10, 10);
        int frames = 0;
        w.onFrame = () => frames++;
        // The clock advances once for two steps, so onFrame is counted per step and not per
        // advance.
        Clock.Advance(0.1);
        EngineLoop.Step();
        EngineLoop.Step();
        Assert.Equal(2, frames);
    }

    [Fact]
    public void World_space_panels_project_through_their_camera_far_ones_first_under_the_screen_ui()
    {
        AddMenu();
        var cam = new SceneObject("cam").AddComponent<V3D.Engine.Rendering.Camera>();
        WidgetPanel World(float z)
        {
            var obj = new SceneObject("plate");
            var p = obj.AddComponent<WidgetPanel>();
            p.packageName = "menu";
            p.componentName = "Button";
            p.renderMode = RenderMode.WorldSpace;
            p.renderCamera = cam;
            p.CreateUI();
            obj.Transform.Position = new Vector3(0, 0, z);
            obj.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            return p;
        }
        var near = World(5);
        var far = World(20);
        Panel(0);
        var lists = UIStage.inst.BuildDrawLists();
        Assert.Equal([int.MinValue, int.MinValue, 0], lists.Select(l => l.SortingOrder));
        float Width(V3D.Engine.Gui.ScreenDrawList l) => l.Quads[0].P1.x - l.Quads[0].P0.x;
        var q = lists[1].Quads[0];
        Assert.Equal(360, q.P0.x, 1);
        Assert.Equal(640, q.P0.y, 1);
        // Size on screen falls with distance: 20 / 5 = 4, which also shows that the far panel is
        // first in the list.
        Assert.Equal(4f, Width(lists[1]) / Width(lists[0]), 2);
        Assert.True(q.P3.y > q.P0.y, "the widget's y runs down the screen");
        Assert.False(UIStage.inst.HitTest(361, 641) is { } hit && UIStage.IsOnChain(hit, near.ui!));

        // Behind the camera the near panel yields no draw list. That leaves the far one and the
        // screen panel, with no Frame needed in between.
        near.Transform.Position = new Vector3(0, 0, -5);
        Assert.Equal(2, UIStage.inst.BuildDrawLists().Count);
        EngineObject.Destroy(far.SceneObject);
        Frame();
        Assert.Single(UIStage.inst.BuildDrawLists());
    }
}
