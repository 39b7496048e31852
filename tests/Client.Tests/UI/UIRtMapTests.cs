/*
 * Checks how a `UIRtMap` lends a render texture to a map's camera while its holder widget is on
 * the stage. The constructor puts a 720 by 1280 screen on the widget root and builds one scene
 * object with camera, controller and map, which the tests share through fields. A test then adds
 * or removes the holder and compares the camera's target, the view's image and the map's enabled
 * flag. Texture destruction is checked only after another frame has run.
 */
using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Sdk;
using V3D.UI;

namespace V3D.Client.Tests.UI;

/// <summary>Map views in shape widgets: the texture follows the widget on and off the stage.</summary>
public sealed class UIRtMapTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the fixture has booted the script host before
    /// the screen widget below is made.
    /// </summary>
    readonly UiFixture _u = new();
    readonly ContainerWidget _screen = new();
    readonly RtMap _map;
    readonly Camera _camera;

    public UIRtMapTests()
    {
        UIManager.Instance.Start();
        _screen.SetSize(720, 1280);
        WidgetRoot.inst.AddChild(_screen);
        var view = new SceneObject("map view");
        _camera = view.AddComponent<Camera>();
        _camera.Enabled = false;
        var ctrl = view.AddComponent<MapController>();
        _map = view.AddComponent<RtMap>();
        _map.MapCtrl = ctrl;
        _map.MapCamera = _camera;
    }

    public void Dispose() => _u.Dispose();

    ShapeWidget Holder(bool onStage)
    {
        var g = new ShapeWidget();
        // The fractions tell truncation from rounding: the texture is expected to be 320 by 240,
        // while rounding 320.7 would give 321.
        g.SetSize(320.7f, 240.2f);
        if (onStage) _screen.AddChild(g);
        return g;
    }

    [Fact]
    public void The_view_makes_its_texture_on_the_stage_and_destroys_it_off_the_stage()
    {
        var holder = Holder(true);
        _u.F.State["g"] = holder;
        _u.F.State["map"] = _map;
        _u.Run("v = g:GetUIRtMap(map)");
        var view = Assert.IsType<UIRtMap>(_u.F.Global("v"));
        var tex = view.CreatedRdTexture!;
        Assert.Equal((320, 240, 24), (tex.Width, tex.Height, tex.Depth));
        Assert.Same(tex, _camera.TargetTexture);
        Assert.Same(tex, view.RdImage!.texture!.nativeTexture);
        Assert.Equal(V3D.UI.BlendMode.None, view.RdImage.blendMode);
        Assert.True(_map.Enabled);
        _u.F.Frame();
        Assert.True(tex.Version > 0, "the map rendered into the view's texture");

        _screen.RemoveChild(holder);
        Assert.False(_map.Enabled);
        Assert.Null(_camera.TargetTexture);
        Assert.Null(view.RdImage.texture);
        _u.F.Frame();
        Assert.True(tex.IsDestroyed);

        // Coming back on the stage has to make a new texture, since the first one was destroyed
        // above.
        _screen.AddChild(holder);
        Assert.NotNull(view.CreatedRdTexture);
        Assert.Equal((320, 240), (view.CreatedRdTexture!.Width, view.CreatedRdTexture.Height));
        _u.Run("v:Dispose()");
        Assert.Null(view.RealtimeMap);
        Assert.Null(_camera.TargetTexture);
    }

    [Fact]
    public void A_texture_the_camera_had_stays_the_cameras()
    {
        var own = new RenderTexture(64, 64, 24);
        // The target is set before the view exists, so the view finds a texture it did not create
        // and must neither replace nor destroy it.
        _camera.TargetTexture = own;
        var holder = Holder(false);
        var view = holder.GetUIRtMap(_map);
        Assert.False(_map.Enabled);
        _screen.AddChild(holder);
        Assert.Null(view.CreatedRdTexture);
        Assert.Same(own, view.RdImage!.texture!.nativeTexture);
        view.Dispose();
        _u.F.Frame();
        Assert.False(own.IsDestroyed);
        Assert.Same(own, _camera.TargetTexture);
    }
}
