/*
 * Renders small scenes in a real window and checks single pixels of mirrors, water, shadows and an
 * image effect. Helpers build the camera, boxes and floors; a test then steps frames, projects a
 * world point to the screen with the same camera, and reads the pixel there. Flat, unlike colours
 * make a wrong pixel easy to tell from a right one. The constructor resets the engine before it
 * installs the manual clock, and each test opens its own window before it makes any render
 * texture.
 */
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Raylib;
using V3D.Engine.Rendering;

namespace V3D.Host.Tests;

/// <summary>Mirrors, water and the shadow camera in the window backend's pixels, against positions worked out on the CPU.</summary>
public sealed class MirrorPixelTests : IDisposable
{
    /// <summary>
    /// Three steps of an 8-bit channel, about 0.012, which leaves room for rounding on the way
    /// through a texture.
    /// </summary>
    const float Tolerance = 3f / 255f;
    readonly ManualClock _clock = new();

    public MirrorPixelTests()
    {
        EngineLoop.Reset();
        Time.SetClock(_clock);
    }

    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// The clock moves before the step, so each frame sees 1/45 of a second go by, however long it
    /// really takes.
    /// </summary>
    void Frame()
    {
        _clock.Advance(1.0 / 45);
        EngineLoop.Step();
    }

    /// <summary>
    /// Reads one pixel, with the fraction of the screen position cut off. A null target reads the
    /// screen itself. The active texture is cleared afterwards so the next read starts from the
    /// screen.
    /// </summary>
    static Color Read(RenderTexture? rt, Vector3 screen)
    {
        RenderTexture.Active = rt;
        var t = new Texture2D(1, 1);
        t.ReadPixels(new Rect((int)screen.x, (int)screen.y, 1, 1), 0, 0);
        RenderTexture.Active = null;
        return t.GetPixel(0, 0);
    }

    static void Near(Color expected, Color actual, string what) =>
        Assert.True(MathF.Abs(expected.r - actual.r) <= Tolerance && MathF.Abs(expected.g - actual.g) <= Tolerance
            && MathF.Abs(expected.b - actual.b) <= Tolerance, $"{what}: expected {expected} got {actual}");

    /// <summary>
    /// The pure blue background appears in no mirror reflection, so it tells the main camera's
    /// clear colour from the black the reflection shows. A positive pitch looks down.
    /// </summary>
    static Camera MainCamera(RenderTexture? rt, Vector3 at, float pitch)
    {
        var go = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.Euler(pitch, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 1f, 1f);
        cam.TargetTexture = rt;
        return cam;
    }

    static SceneObject Box(Vector3 at, Vector3 scale, Material material, int layer = 0)
    {
        var go = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        go.Layer = layer;
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        go.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return go;
    }

    static MeshRenderer Floor(Vector3 at, float size, Material material, int layer = 0)
    {
        var go = SceneObject.CreatePrimitive(PrimitiveType.Plane);
        go.Layer = layer;
        go.Transform.Position = at;
        // The plane primitive is 10 units wide at scale 1, so a size of 6 needs a scale of 0.6 and
        // reaches 3 units each way from its centre.
        go.Transform.LocalScale = new Vector3(size / 10f, 1f, size / 10f);
        var r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>A floor mirror in front of the camera and a red cube above it, on a layer the mirror reflects.</summary>
    static (Camera cam, Vector3 cube, float offset) MirrorScene(RenderTexture? rt)
    {
        var cam = MainCamera(rt, new Vector3(0, 1.5f, -5), 12f);
        var mirror = Floor(Vector3.Zero, 6f, new Material(BuiltinShaders.Mirror)).SceneObject.AddComponent<Reflection>();
        var cube = new Vector3(0.8f, 0.9f, 1f);
        // Unlit, so the cube and its image are both exactly red and can be compared without any
        // light in the scene.
        Box(cube, new Vector3(0.5f, 0.5f, 0.5f), new Material(BuiltinShaders.Unlit) { Color = new Color(1f, 0f, 0f) }, LayerMask.NameToLayer("Terrain"));
        return (cam, cube, mirror.mClipPlaneOffset);
    }

    [Fact]
    public void The_red_cubes_mirrored_image_appears_in_the_mirror_where_the_cpu_projects_it()
    {
        Display.Require();
        using var window = RaylibWindow.Open(160, 120, "mirror test");
        var rt = new RenderTexture(160, 120, 24);
        var (cam, cube, offset) = MirrorScene(rt);
        Frame();
        Frame();

        // The mirror plane lies offset above the floor: the cube's centre mirrors to 2 · offset − y.
        var image = new Vector3(cube.x, 2f * offset - cube.y, cube.z);
        // The image lies below the floor, so its line of sight crosses the mirror on the way. With
        // an offset of 0, the line from (0, 1.5, -5) to (0.8, -0.9, 1) meets the floor at (0.5, 0,
        // -1.25), well inside the mirror's edge.
        var at = cam.WorldToScreenPoint(image);
        Near(new Color(1f, 0f, 0f), Read(rt, at), "mirrored cube");
        Near(new Color(1f, 0f, 0f), Read(rt, cam.WorldToScreenPoint(cube)), "cube itself");
        // Elsewhere on the mirror: the reflection camera's clear colour, not the main camera's blue.
        var empty = cam.WorldToScreenPoint(new Vector3(-1.6f, 0f, 0.5f));
        Near(Color.Black, Read(rt, empty), "mirror beside the image");
        // The unmirrored position of the cube over the floor (where a sampling without the flip would put it) stays empty.
        var straight = cam.WorldToScreenPoint(new Vector3(cube.x, 0f, cube.z + 1.4f));
        Near(Color.Black, Read(rt, straight), "mirror behind the image");
    }

    [Fact]
    public void Read_back_of_a_render_texture_equals_the_same_view_drawn_to_the_screen()
    {
        Display.Require();
        using var window = RaylibWindow.Open(160, 120, "read-back test");
        var rt = new RenderTexture(160, 120, 24);
        var (cam, _, _) = MirrorScene(rt);
        Frame();
        Frame();
        var viaTexture = new Texture2D(160, 120);
        RenderTexture.Active = rt;
        viaTexture.ReadPixels(new Rect(0, 0, 160, 120), 0, 0);
        RenderTexture.Active = null;

        // The texture was read first; now the same camera draws the unchanged scene straight to
        // the screen, without another step that would advance the clock.
        cam.TargetTexture = null;
        cam.Render();
        var viaScreen = new Texture2D(160, 120);
        viaScreen.ReadPixels(new Rect(0, 0, 160, 120), 0, 0);

        int off = 0;
        for (int y = 0; y < 120; y++)
        for (int x = 0; x < 160; x++)
        {
            Color a = viaTexture.GetPixel(x, y), b = viaScreen.GetPixel(x, y);
            if (MathF.Abs(a.r - b.r) > Tolerance || MathF.Abs(a.g - b.g) > Tolerance || MathF.Abs(a.b - b.b) > Tolerance) off++;
        }
        // At most 96 of the 19200 pixels may be off.
        Assert.True(off <= 160 * 120 / 200, $"{off} of {160 * 120} pixels differ");
        // Two blank pictures would also match, so a sample of every fourth pixel each way must
        // hold at least three colours.
        var colours = new HashSet<Color32>();
        for (int y = 0; y < 120; y += 4)
            for (int x = 0; x < 160; x += 4) colours.Add(viaScreen.GetPixel(x, y));
        Assert.True(colours.Count >= 3, "the screen holds a picture (sky, mirror, cube), not one colour");
    }

    [Fact]
    public void The_water_shows_the_sky_mirrored_in_it()
    {
        Display.Require();
        using var window = RaylibWindow.Open(160, 120, "water test");
        var rt = new RenderTexture(160, 120, 24);
        var cam = MainCamera(rt, new Vector3(0, 2, -6), 20f);
        cam.ClearFlags = CameraClearFlags.Skybox;
        var sky = new Material(BuiltinShaders.SkyGradient);
        var blue = new Color(0.2f, 0.5f, 0.9f);
        // Sky and horizon share one blue, so the expected colour doesn't depend on the angle of
        // the mirrored ray. Brown below the horizon would give away a ray that points down.
        sky.SetColor("_SkyColor", blue);
        sky.SetColor("_HorizonColor", blue);
        sky.SetColor("_GroundColor", new Color(0.6f, 0.3f, 0.1f));
        RenderSettings.Skybox = sky;
        var water = new Material(BuiltinShaders.Water);
        water.SetFloat("_Reflectivity", 1f);
        var pond = Floor(Vector3.Zero, 8f, water, layer: 4).SceneObject.AddComponent<Water>();
        pond.m_useEngineSky = true;
        pond.m_reflectTextureSize = 256;
        Frame();
        Frame();

        // Looking down at the water: the mirrored ray rises, so the pond shows the sky, never the ground colour below the horizon.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 0));
        Near(blue, Read(rt, centre), "pond centre");
        // The pond reaches 4 units each way, so this point is still on the water, at a different
        // view angle from the centre.
        var near = cam.WorldToScreenPoint(new Vector3(-2, 0, -2.5f));
        Near(blue, Read(rt, near), "pond near edge");
        // The material must hold the very texture the pond renders into, not merely one that looks
        // alike.
        Assert.Same(pond.ReflectTexture, water.GetTexture(Water.ReflectTexName));
    }

    [Fact]
    public void The_arch_darkens_the_ground_where_the_shadow_matrix_maps_it_under_the_lintel()
    {
        Display.Require();
        using var window = RaylibWindow.Open(160, 120, "shadow test");
        var rt = new RenderTexture(160, 120, 24);
        var cam = MainCamera(rt, new Vector3(0, 7, -8), 40f);
        var sun = new SceneObject("Sun");
        // The light shines straight down, so the lintel's shadow falls directly beneath it and the
        // expected points need no slant worked in.
        sun.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = Color.White;
        // On white ground facing the light, 0.7 plus the ambient 0.3 gives exactly 1, and shadow
        // leaves 0.3.
        light.Intensity = 0.7f;
        RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.3f);
        var white = new Material(BuiltinShaders.Standard) { Color = Color.White };
        Floor(Vector3.Zero, 12f, white);
        Box(new Vector3(-1.5f, 1f, 0), new Vector3(0.5f, 2f, 0.5f), white);
        Box(new Vector3(1.5f, 1f, 0), new Vector3(0.5f, 2f, 0.5f), white);
        // The pillars stand from 0 to 2 and the lintel lies on them from 2 to 2.4, reaching 1.75
        // to each side and 0.4 to the front and back.
        Box(new Vector3(0, 2.2f, 0), new Vector3(3.5f, 0.4f, 0.8f), white);

        var depth = new SceneObject("Shadow Camera");
        // Kept inactive until the camera and the helper have their settings, so neither is active
        // with defaults.
        depth.SetActive(false);
        depth.Transform.Position = new Vector3(0, 10, 0);
        depth.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        var dc = depth.AddComponent<Camera>();
        dc.Orthographic = true;
        dc.OrthographicSize = 6;
        // From a height of 10 the ground is 10 away and the lintel's top 7.6, both between the
        // clip planes.
        dc.NearClipPlane = 0.5f;
        dc.FarClipPlane = 20f;
        dc.ClearFlags = CameraClearFlags.SolidColor;
        depth.AddComponent<ShadowCameraHelper>().mShadowBias = 0.002f;
        depth.SetActive(true);
        Frame();
        Frame();

        // Under the lintel, between the pillars: the matrix maps the lintel and the ground to one texel, the lintel nearer.
        var m = Shader.GetGlobalMatrix(BuiltinShaders.ShadowMatrix);
        var under = new Vector3(0, 0, 0);
        var ground = m.MultiplyPoint(under);
        var lintel = m.MultiplyPoint(new Vector3(0, 2.4f, 0));
        Assert.InRange(ground.x, 0.01f, 0.99f);
        // The two points differ only in height and the camera looks straight down, so they share a
        // texel. The one with the smaller depth is what casts the shadow.
        Assert.Equal(ground.x, lintel.x, 1e-4f);
        Assert.Equal(ground.y, lintel.y, 1e-4f);
        Assert.True(lintel.z < ground.z);
        // At x = 3.5 the point is past the lintel's end at 1.75 but still on the floor, which ends
        // at 6. It must also fall inside the shadow texture, so that it counts as lit by
        // comparison and not for lying outside.
        var open = new Vector3(3.5f, 0, -2f);
        var openInTexture = m.MultiplyPoint(open);
        Assert.InRange(openInTexture.x, 0.01f, 0.99f);
        Assert.InRange(openInTexture.y, 0.01f, 0.99f);

        // Lit ground: ambient plus the light; in the shadow: the ambient alone.
        Near(new Color(1f, 1f, 1f), Read(rt, cam.WorldToScreenPoint(open)), "open ground");
        Near(new Color(0.3f, 0.3f, 0.3f), Read(rt, cam.WorldToScreenPoint(under)), "ground under the lintel");
    }

    [Fact]
    public void A_two_pass_image_effect_draws_the_cameras_image_through_its_material_on_the_screen_and_into_a_target()
    {
        Display.Require();
        using var window = RaylibWindow.Open(160, 120, "image effect test");
        var desc = new MaterialDesc();
        desc.mMaterialList.Add(new MaterialItem { material = new Material(BuiltinShaders.Blur) { Name = "halve", Color = new Color(0.5f, 0.5f, 0.5f) } });
        // The manager is shared by the whole process, so it is emptied before the test and again
        // at its end.
        MaterialManager.Instance.Clear();
        MaterialManager.Instance.RegisterMaterialDesc(desc);
        var rt = new RenderTexture(160, 120, 24);
        var cam = MainCamera(rt, new Vector3(0, 0, -5), 0f);
        // Each channel is halved twice: 0.8 to 0.4 to 0.2, 0.6 to 0.15 and 0.4 to 0.1. The
        // channels differ, so a swapped order would show.
        cam.BackgroundColor = new Color(0.8f, 0.6f, 0.4f, 1f);
        // The effect finds its material by the name "halve", which has to match the registered
        // material's Name.
        cam.StartImageEffect("halve", 1, 2, false);
        Frame();
        // Two passes of a uniform picture through a material that halves it: a quarter.
        Near(new Color(0.2f, 0.15f, 0.1f), Read(rt, new Vector3(80, 60, 0)), "into a target");
        cam.TargetTexture = null;
        Frame();
        // Draws to the screen once more right before the read, so the pixel comes from this render
        // and not from what the step left there.
        cam.Render();
        Near(new Color(0.2f, 0.15f, 0.1f), Read(null, new Vector3(80, 60, 0)), "on the screen");
        MaterialManager.Instance.Clear();
    }
}
