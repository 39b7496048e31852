/*
 * Steps the engine with a map controller, a map and a camera on one object, then compares the
 * camera's render texture with the controller's own map texture, pixel by pixel. A manual clock
 * keeps real time out of the result.
 */
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Raylib;
using V3D.Engine.Rendering;
using V3D.Sdk;

namespace V3D.Host.Tests;

/// <summary>The map camera's picture in a real window's render texture.</summary>
public sealed class MapWindowTests : IDisposable
{
    public MapWindowTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void The_map_is_drawn_into_the_cameras_texture()
    {
        Display.Require();
        using var window = RaylibWindow.Open(160, 120, "map test");
        Time.SetClock(new ManualClock());
        var view = new SceneObject("map view");
        var cam = view.AddComponent<Camera>();
        // Nothing here renders the camera by hand, so the picture must come from the map
        // components during the two steps.
        cam.Enabled = false;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        var ctrl = view.AddComponent<MapController>();
        var map = view.AddComponent<RtMap>();
        map.MapCtrl = ctrl;
        map.MapCamera = cam;
        var target = new RenderTexture(96, 64, 24);
        cam.TargetTexture = target;
        EngineLoop.Step();
        EngineLoop.Step();

        var px = new Color32[96 * 64];
        RenderPipeline.Device.ReadPixels(target, 0, 0, 96, 64, px);
        // Both arrays are read with one index, so the map texture must share the target's 96 by 64
        // layout. At least 5837 of 6144 pixels must agree within 3 steps per channel.
        var expected = ctrl.MapTexture.GetPixels32();
        int same = 0;
        for (int i = 0; i < px.Length; i++)
            if (Math.Abs(px[i].r - expected[i].r) <= 3 && Math.Abs(px[i].g - expected[i].g) <= 3 && Math.Abs(px[i].b - expected[i].b) <= 3) same++;
        Assert.True(same > px.Length * 0.95, $"{same} of {px.Length} pixels are the map's; centre {px[32 * 96 + 48]}, map {expected[32 * 96 + 48]}");
    }
}
