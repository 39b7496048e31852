/*
 * Tests the RenderImage preview that a ShapeWidget makes through GetRenderImage or SetModel. The
 * constructor starts UIManager and puts a 720 x 1280 screen on the stage; Holder adds widgets to
 * it and Model makes cubes to show. On the stage a preview with a real size holds a slot, a render
 * texture and an update called each frame, and off the stage it holds none of them. The tests
 * follow this through the slot, liveCount, ArrayCounter and the timers' updateCount, which
 * previews share, so the exact numbers depend on starting from a fresh fixture.
 */
using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.UI;

namespace V3D.Client.Tests.UI;

/// <summary>Model previews in shape widgets: slots, textures while on the stage, the drag strip, tear-down.</summary>
public sealed class RenderImageTests : IDisposable
{
    readonly UiFixture _u = new();
    readonly ContainerWidget _screen;

    public RenderImageTests()
    {
        UIManager.Instance.Start();
        _screen = new ContainerWidget();
        _screen.SetSize(720, 1280);
        WidgetRoot.inst.AddChild(_screen);
    }

    public void Dispose() => _u.Dispose();

    /// <summary>
    /// The widget gets its size and parent before it is returned, because a preview fixes its
    /// texture size when it is made and refuses a holder without a parent.
    /// </summary>
    ShapeWidget Holder(float x = 100, float y = 200, float w = 300, float h = 400, ContainerWidget? parent = null)
    {
        var g = new ShapeWidget();
        g.SetXY(x, y);
        g.SetSize(w, h);
        (parent ?? _screen).AddChild(g);
        return g;
    }

    /// <summary>
    /// The local offset of 4 along z survives the move under a preview's model root, which the slot
    /// test reads back as a world position.
    /// </summary>
    static SceneObject Model(string name = "figure")
    {
        var go = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        go.Name = name;
        go.Layer = LayerMask.NameToLayer("UI");
        go.Transform.LocalPosition = new Vector3(0, 0, 4);
        return go;
    }

    /// <summary>
    /// Makes the slot visible as a height: slot 0 puts the camera at -150 and slot 1 at -180, 30
    /// units lower, so that previews don't film each other's models.
    /// </summary>
    static float CameraY(RenderImage p) => p.camera!.Transform.Position.y;

    [Fact]
    public void Previews_take_the_lowest_free_slot_and_the_scripts_get_one_from_SetModel()
    {
        _u.F.State["g"] = Holder();
        _u.F.State["go"] = Model();
        _u.Run("p = g:SetModel(go)");
        var first = Assert.IsType<RenderImage>(_u.F.Global("p"));
        var second = Holder(400).GetRenderImage();
        Assert.Equal((-150f, -180f), (CameraY(first), CameraY(second)));
        Assert.Equal(-150f, first.modelRoot.Position.y);
        Assert.Same(first.modelRoot, SceneObject.Find("figure")!.Transform.Parent);
        // The local position (0, 0, 4) under a root at height -150 gives (0, -150, 4) in the
        // world.
        Assert.Equal(new Vector3(0, -150, 4), SceneObject.Find("figure")!.Transform.Position);

        // Frees slot 0 while the second preview still holds slot 1. The next one must fill the gap
        // and not go on to slot 2.
        first.Dispose();
        var third = Holder(700).GetRenderImage();
        Assert.Equal(0, third.slot);
        Assert.Equal(-150f, CameraY(third));
    }

    [Fact]
    public void A_preview_gives_its_slot_back_off_the_stage_so_previews_never_share_one()
    {
        var hidden = new List<RenderImage>();
        // Makes more previews than there are slots, but takes each off the stage before the next
        // is made. If leaving the stage kept the slot, the slots would run out here.
        for (int i = 0; i < RenderImage.SlotCount + 10; i++)
        {
            var g = Holder();
            hidden.Add(g.GetRenderImage());
            _screen.RemoveChild(g);
        }
        Assert.All(hidden, p => Assert.Equal(-1, p.slot));
        var a = Holder().GetRenderImage();
        var b = Holder().GetRenderImage();
        Assert.Equal((0, 1), (a.slot, b.slot));
        Assert.DoesNotContain(_u.F.Log, l => l.Text.Contains("share"));
    }

    [Fact]
    public void Off_the_stage_a_preview_has_no_texture_no_render_and_a_hidden_model_and_on_it_renders_at_once()
    {
        // The box isn't on the stage yet, so the holder has the parent that a preview demands
        // while still being off the stage.
        var box = new ContainerWidget();
        var g = new ShapeWidget();
        g.SetSize(120, 80);
        box.AddChild(g);
        var go = Model();
        var p = g.SetModel(go);
        Assert.Null(p.renderTexture);
        Assert.False(p.camera!.SceneObject.ActiveSelf);
        Assert.False(go.ActiveInHierarchy);
        Assert.Equal(0, WidgetTimers.inst.updateCount);

        _screen.AddChild(box);
        var rt = Assert.IsType<RenderTexture>(p.renderTexture);
        Assert.Equal((120, 80), (rt.Width, rt.Height));
        // No frame has run since AddChild, so a version above zero shows that joining the stage
        // renders by itself.
        Assert.True(rt.Version > 0);
        Assert.Same(rt, g.image().texture!.nativeTexture);
        Assert.True(go.ActiveInHierarchy);
        int v = rt.Version;
        _u.Frame(0.1);
        Assert.True(rt.Version > v);  // rendered every frame

        // Back again after a resize: a new texture of the size recorded when the preview was made.
        _screen.RemoveChild(box);
        Assert.Null(p.renderTexture);
        Assert.False(go.ActiveInHierarchy);
        g.SetSize(500, 500);
        _screen.AddChild(box);
        Assert.Equal((120, 80), (p.renderTexture!.Width, p.renderTexture.Height));
    }

    [Fact]
    public void Dragging_the_strip_right_turns_the_model_half_a_degree_a_unit_and_up_and_down_do_nothing()
    {
        var g = Holder(100, 200, 300, 400);
        var go = Model();
        var p = g.SetModel(go);
        var strip = p.dragGraph!;
        // The strip is a sibling of the holder, placed directly beneath it in the same parent, not
        // a child of it.
        Assert.Same(strip, _screen.GetChildAt(_screen.GetChildIndex(g) - 1));
        // A margin of 50 is left on each side: x is 100 + 50 and the width is 300 - 2 x 50, while
        // y and height are the holder's.
        Assert.Equal((150f, 200f, 200f, 400f), (strip.x, strip.y, strip.width, strip.height));

        // The picture takes no touches: a press on the holder lands on the strip beneath it.
        Assert.Same(strip, UIStage.inst.HitTest(250, 400));
        UIStage.inst.TouchBegin(0, 250, 400);
        UIStage.inst.TouchMove(0, 270, 400);
        // 20 units to the right turn the model by -10 degrees, which reads back as 350.
        Assert.Equal(350f, go.Transform.LocalEulerAngles.y, 3);
        UIStage.inst.TouchMove(0, 270, 300);
        Assert.Equal(350f, go.Transform.LocalEulerAngles.y, 3);
        UIStage.inst.TouchMove(0, 700, 300);  // off the strip: the touch is captured
        // Another 430 units right make -215 degrees, and 350 - 215 = 135. From the press at 250
        // that is 450 units in all, or -225 degrees.
        Assert.Equal(135f, go.Transform.LocalEulerAngles.y, 3);
        UIStage.inst.TouchEnd(0, 700, 300);

        p.SetRotateEnable(false);
        Assert.NotSame(strip, UIStage.inst.HitTest(250, 400));
    }

    /// <summary>
    /// Made with GetRenderImage and not SetModel, the preview has no single model to turn, so the
    /// drag goes to the model root. 20 units left give +10 degrees there, and the loaded models
    /// turn along with their own local angles unchanged.
    /// </summary>
    [Fact]
    public void An_empty_preview_turns_its_model_root_and_everything_under_it()
    {
        var g = Holder(0, 0, 400, 400);
        var p = g.GetRenderImage();
        p.LoadModel(Model("a"));
        p.LoadModel(Model("b"));
        UIStage.inst.TouchBegin(0, 200, 200);
        UIStage.inst.TouchMove(0, 180, 200);
        UIStage.inst.TouchEnd(0, 180, 200);
        Assert.Equal(10f, p.modelRoot.LocalEulerAngles.y, 3);
        Assert.Equal(0f, SceneObject.Find("a")!.Transform.LocalEulerAngles.y, 3);
    }

    /// <summary>
    /// The margins take 50 from each side. A width of 101 leaves a strip 1 wide at 10 + 50 = 60; a
    /// width of 100 would leave 0 and 80 would leave less, so these fall back to the holder's full
    /// width at its own x.
    /// </summary>
    [Theory]
    [InlineData(80f, 10f, 80f)]    // too narrow for the margins: the whole width
    [InlineData(100f, 10f, 100f)]
    [InlineData(101f, 60f, 1f)]
    public void A_narrow_holder_gets_a_strip_it_can_be_turned_by(float width, float stripX, float stripWidth)
    {
        var p = Holder(10, 0, width, 50).GetRenderImage();
        Assert.Equal((stripX, stripWidth), (p.dragGraph!.x, p.dragGraph.width));
    }

    [Fact]
    public void A_zero_size_holder_renders_nothing_and_breaks_nothing()
    {
        var p = Holder(0, 0, 0, 0).GetRenderImage();
        Assert.Null(p.renderTexture);
        Assert.Contains(_u.F.Log, l => l.Text.Contains("renders nothing"));
        // Runs a frame to show that a preview without a texture doesn't fail later, when updates
        // are called.
        _u.Frame(0.1);
        Assert.Empty(_u.F.Errors);
    }

    [Fact]
    public void Stopping_the_ui_manager_drops_every_texture_render_and_slot()
    {
        var a = Holder().GetRenderImage();
        var b = Holder().SetModel(Model());
        // Kept in a local because the preview's own reference is null after the stop, and the
        // texture is still needed to check that it was destroyed.
        var rt = a.renderTexture!;
        // One update for each of the two previews on the stage.
        Assert.Equal(2, WidgetTimers.inst.updateCount);
        UIManager.Instance.Stop();
        Assert.Null(a.renderTexture);
        Assert.Null(b.renderTexture);
        Assert.Equal(0, WidgetTimers.inst.updateCount);
        Assert.Equal(0, RenderImage.liveCount);
        // ArrayCounter is the slot bookkeeping; zero in each entry means that no slot is left
        // taken.
        Assert.All(RenderImage.ArrayCounter, c => Assert.Equal(0, c));
        _u.Frame(0.1);
        Assert.True(rt.IsDestroyed);
        Assert.Empty(_u.F.Errors);
    }

    [Fact]
    public void A_holder_disposed_alone_or_with_its_container_releases_its_preview()
    {
        var aloneHolder = Holder();
        var alone = aloneHolder.GetRenderImage();
        var box = new ContainerWidget();
        _screen.AddChild(box);
        var inBox = Holder(parent: box).GetRenderImage();
        Assert.Equal((0, 1), (alone.slot, inBox.slot));

        // Disposing the holder alone frees its slot at once. Disposing the box below has to reach
        // the other preview through its child holder; the shared counts are read after a frame.
        aloneHolder.Dispose();
        Assert.Equal(-1, alone.slot);
        box.Dispose();
        _u.Frame(0.1);
        Assert.Equal(0, RenderImage.liveCount);
        Assert.All(RenderImage.ArrayCounter, c => Assert.Equal(0, c));
        Assert.Equal(0, WidgetTimers.inst.updateCount);
    }

    [Fact]
    public void A_holder_without_a_parent_is_refused_before_any_preview_exists()
    {
        _u.F.State["g"] = new ShapeWidget();
        _u.Run("ok, err = pcall(function() return g:GetRenderImage() end)");
        Assert.Equal(false, _u.F.Global("ok"));
        Assert.Contains("no parent", (string)_u.F.Global("err")!);
        // The refusal comes before the preview is counted, so a failed call leaves nothing to
        // release.
        Assert.Equal(0, RenderImage.liveCount);
    }

    [Fact]
    public void SetSceneObject_shows_the_object_in_the_widget_which_then_takes_no_touches()
    {
        var g = Holder(0, 0, 100, 100);
        var go = new SceneObject("shown");
        _u.F.State["g"] = g;
        _u.F.State["go"] = go;
        _u.Run("w = g:SetSceneObject(go)");
        var w = Assert.IsType<WidgetSceneObjectWrapper>(_u.F.Global("w"));
        Assert.Same(go, w.wrapTarget);
        Assert.Same(w, g.displayObject);
        Assert.NotSame(g, UIStage.inst.HitTest(50, 50));
    }
}

static class ShapeTestExtensions
{
    /// <summary>
    /// Fails the test when the widget shows something other than a WidgetImage, so callers can go
    /// straight to its texture.
    /// </summary>
    public static WidgetImage image(this ShapeWidget g) => Assert.IsType<WidgetImage>(g.displayObject);
}
