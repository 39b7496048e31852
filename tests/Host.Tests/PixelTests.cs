/*
 * Renders small scenes through the engine into an offscreen texture and compares single pixels
 * with colours worked out on the CPU. Each test requires a display, opens a window, makes a
 * RenderTexture and hands it to TargetCamera, then builds its scene, calls Render and checks
 * pixels through Read and Near. The window has to be open before rendering, because the drawing
 * and the read-back need its graphics context. Fog, lightmap keyword, skybox and clock are static
 * engine state shared between tests, so the order of setting, rendering and clearing them matters.
 */
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Raylib;
using V3D.Engine.Rendering;
using Scheme = V3D.Client.MapSetting.CWeatherSetting.CWeatherScheme;
using SkyDome = V3D.Client.MapSetting.CWeatherSetting.CSkyDomeParam;

namespace V3D.Host.Tests;

/// <summary>The window backend's pixels, read back from a render texture on the GPU, against the engine's formulas.</summary>
public sealed class PixelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts right after a reset even
    /// when the one before it failed halfway.
    /// </summary>
    public PixelTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// Two steps of an 8-bit channel, about 0.0078, which leaves room for rounding in the shader
    /// and in the stored pixel.
    /// </summary>
    const float Tolerance = 2f / 255f;

    // Clockwise seen from a camera on -z, as the engine winds front faces.
    static SceneObject Quad(string name, float z, float half, Material material)
    {
        // Corners run lower left, upper left, upper right, lower right, and the two triangles
        // share the diagonal 0-2. UV follows position, so (0, 0) is the lower left corner; the
        // lightmap test relies on that to know which texel lies where. Each call makes its own
        // mesh, so changing one quad's vertices leaves the others alone.
        var mesh = new Mesh
        {
            Vertices = [new(-half, -half, z), new(-half, half, z), new(half, half, z), new(half, -half, z)],
            UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var go = new SceneObject(name);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    static Camera TargetCamera(RenderTexture rt)
    {
        var go = new SceneObject("Camera");
        var cam = go.AddComponent<Camera>();
        // A black background makes a missed draw visible: a pixel the scene did not cover reads as
        // zero in all three colour channels.
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.TargetTexture = rt;
        // The tests draw by calling Render themselves, so the camera stays disabled and a frame is
        // drawn at the moment the test chooses.
        cam.Enabled = false;
        return cam;
    }

    /// <summary>
    /// ReadPixels takes its pixel from the active render texture, so rt is made active first and
    /// released afterwards. x and y are in the same space as WorldToScreenPoint, with rows counted
    /// from the bottom, so projected points can be passed in after truncation to int.
    /// </summary>
    static Color Read(RenderTexture rt, int x, int y)
    {
        RenderTexture.Active = rt;
        var t = new Texture2D(1, 1);
        t.ReadPixels(new Rect(x, y, 1, 1), 0, 0);
        RenderTexture.Active = null;
        return t.GetPixel(0, 0);
    }

    /// <summary>
    /// Compares red, green and blue separately; alpha is not checked.
    /// </summary>
    static void Near(Color expected, Color actual, string what)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) <= Tolerance && MathF.Abs(expected.g - actual.g) <= Tolerance
            && MathF.Abs(expected.b - actual.b) <= Tolerance, $"{what}: expected {expected} got {actual}");
    }

    /// <summary>
    /// With the usual formulas the factor at 50 units is (100 - 50) / 100 = 0.5 for linear fog, and
    /// exp(-0.02 * 50) = exp(-1), about 0.37, for both exponential modes, since squaring an
    /// exponent of 1 changes nothing. Linear fog works from the start and end distances, not the
    /// density.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 0.01f)]
    [InlineData(FogMode.Exponential, 0.02f)]
    [InlineData(FogMode.ExponentialSquared, 0.02f)]
    public void A_far_surface_takes_the_fog_colour_by_the_fog_formula(FogMode mode, float density)
    {
        Display.Require();
        using var window = RaylibWindow.Open(64, 64, "fog test");
        var rt = new RenderTexture(64, 64, 24);
        var cam = TargetCamera(rt);
        // The camera stays at the origin looking along +z, and a wall 200 units wide at z = 50
        // fills the centre of its view.
        Quad("far wall", 50f, 100f, new Material { Color = Color.White });
        RenderSettings.Fog = true;
        RenderSettings.FogMode = mode;
        RenderSettings.FogColor = new Color(0f, 0f, 1f, 1f);
        RenderSettings.FogStartDistance = 0f;
        RenderSettings.FogEndDistance = 100f;
        RenderSettings.FogDensity = density;
        cam.Render();

        // The centre pixel looks straight at the wall, 50 units away.
        float f = RenderSettings.FogFactor(50f);
        // A factor of 1 means no fog and 0 means fog only, so linear fog at 0.5 gives (0.5, 0.5,
        // 1).
        var expected = Color.Lerp(RenderSettings.FogColor, Color.White, f);
        Near(expected, Read(rt, 32, 32), mode + " fog at 50");
        // Keeps the case meaningful: with a factor near 0 or 1 the pixel would match even if the
        // surface were drawn in plain fog colour or without fog.
        Assert.InRange(f, 0.3f, 0.6f);
    }

    [Fact]
    public void A_lightmapped_surface_shows_its_lightmap_texel_through_the_second_uv_set()
    {
        Display.Require();
        using var window = RaylibWindow.Open(64, 64, "lightmap test");
        var rt = new RenderTexture(64, 64, 24);
        var cam = TargetCamera(rt);
        cam.Transform.Position = new Vector3(0, 0, -10);
        // Point filtering keeps the four texels as flat quarters of the quad, so a sample well
        // inside a quarter reads one texel unblended.
        var lightmap = new Texture2D(2, 2) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        lightmap.SetPixel(0, 0, new Color(1f, 0f, 0f));
        lightmap.SetPixel(1, 0, new Color(0f, 1f, 0f));
        lightmap.SetPixel(0, 1, new Color(0f, 0f, 1f));
        lightmap.SetPixel(1, 1, new Color(0.5f, 0.25f, 0.75f));
        lightmap.Apply();
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = lightmap }];
        // Lightmapping needs both this global keyword and a LightmapIndex on the renderer that
        // points into Lightmaps.
        Shader.EnableKeyword(BuiltinShaders.LightmapKeyword);
        var ground = Quad("ground", 0f, 3f, new Material { Color = Color.White });
        var r = ground.GetComponent<MeshRenderer>()!;
        r.LightmapIndex = 0;
        cam.Render();

        // The quad spans -3 to 3, so 1.5 units from the middle is the centre of a quarter: x =
        // -1.5 gives u = (-1.5 + 3) / 6 = 0.25, inside texel 0. The camera does not move, so these
        // points stay valid for the later renders.
        var lowerLeft = cam.WorldToScreenPoint(new Vector3(-1.5f, -1.5f, 0));
        var upperRight = cam.WorldToScreenPoint(new Vector3(1.5f, 1.5f, 0));
        var lowerRight = cam.WorldToScreenPoint(new Vector3(1.5f, -1.5f, 0));
        Near(new Color(1f, 0f, 0f), Read(rt, (int)lowerLeft.x, (int)lowerLeft.y), "texel (0, 0)");
        Near(new Color(0f, 1f, 0f), Read(rt, (int)lowerRight.x, (int)lowerRight.y), "texel (1, 0)");
        Near(new Color(0.5f, 0.25f, 0.75f), Read(rt, (int)upperRight.x, (int)upperRight.y), "texel (1, 1)");

        // Scale-offset into the upper-right texel only.
        r.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.5f, 0.5f);
        cam.Render();
        Near(new Color(0.5f, 0.25f, 0.75f), Read(rt, (int)lowerLeft.x, (int)lowerLeft.y), "scaled into texel (1, 1)");

        // Without the global keyword the surface is lit as usual: white, with no light in the scene.
        Shader.DisableKeyword(BuiltinShaders.LightmapKeyword);
        cam.Render();
        Near(Color.White, Read(rt, (int)lowerLeft.x, (int)lowerLeft.y), "keyword off");
    }

    [Fact]
    public void A_sky_dome_mid_fade_is_drawn_between_the_two_schemes_colours_in_order()
    {
        Display.Require();
        var clock = new ManualClock(1);
        // The clock is static, so the finally block has to put a SystemClock back even when an
        // assertion fails.
        Time.SetClock(clock);
        try
        {
            using var window = RaylibWindow.Open(64, 64, "sky fade test");
            EnvironmentShaders.Register();
            var rt = new RenderTexture(64, 64, 24);
            var cam = TargetCamera(rt);
            var sky = new SceneObject("sky");
            var dome = SceneObject.CreatePrimitive(PrimitiveType.Sphere);
            dome.Name = "Dome";
            dome.Transform.SetParent(sky.Transform, false);
            dome.Transform.LocalScale = new Vector3(50, 50, 50);
            dome.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(EnvironmentShaders.SkyDome);

            // Night-only domes without fog or moon: the drawn colour is the back colour times 0.2 and the global intensity.
            static Scheme Night(int time, Color back) => new()
            {
                TimeID = time, WeatherID = 1,
                skyDomeParam = new SkyDome
                {
                    enableNight = true, nightBackColor = back, nightFadeColor = Color.Black, globalIntensity = 4f, fogIntensity = 0f,
                },
            };
            var holder = new SceneObject("map setting");
            // The component is added while its object is inactive and is activated only after its
            // schemes, sky and camera are set, so it does not start up half configured.
            holder.SetActive(false);
            var map = holder.AddComponent<MapSetting>();
            map.CommonSetting.IsGameMode = true;
            map.WeatherSetting.WeatherSchemeList.AddRange([Night(1, new Color(1f, 0.1f, 0f)), Night(3, new Color(0f, 0.5f, 1f))]);
            map.WeatherSetting.sky = sky;
            map.WeatherSetting.skyCamera = cam;
            holder.SetActive(true);

            // The clock is set before the step so that the weather update sees the new time, and
            // the render comes after it so that the pixel shows the updated sky.
            Color Frame(double at)
            {
                clock.Seconds = at;
                EngineLoop.Step();
                cam.Render();
                return Read(rt, 32, 32);
            }

            var seen = new List<Color> { Frame(1) };
            // Picks the scheme with TimeID 3 and WeatherID 1. The clock still stands at 1, so the
            // fade is timed from there and the later frames are given as 1 plus a share of
            // WeatherSwitchTime.
            Assert.True(map.WeatherSetting.ChangeCurrentWeatherScheme(3, 1));
            foreach (var t in new[] { 0.25, 0.5, 0.75 })
            {
                seen.Add(Frame(1 + t * map.WeatherSetting.WeatherSwitchTime));
                Assert.True(map.WeatherSetting.IsChangingWeatherScheme(), $"still fading at t = {t}");
            }
            seen.Add(Frame(1 + map.WeatherSetting.WeatherSwitchTime + 0.5));
            Assert.False(map.WeatherSetting.IsChangingWeatherScheme());

            var (from, to) = (seen[0], seen[^1]);
            // Back colour times 0.2 times the intensity of 4, which is 0.8 in total: (1, 0.1, 0)
            // becomes (0.8, 0.08, 0).
            Near(new Color(0.8f, 0.08f, 0f), from, "first scheme's sky");
            Near(new Color(0f, 0.4f, 0.8f), to, "second scheme's sky");
            // Each channel must move by more than the tolerance toward its end value at every
            // step. Red falls from 0.8 to 0, so its sign is -1 and a drop counts as positive. A
            // channel equal in both schemes would have sign 0 and fail, so the two colours must
            // differ in all three.
            for (int i = 1; i < seen.Count; i++)
                for (int ch = 0; ch < 3; ch++)
                {
                    float dir = MathF.Sign(to[ch] - from[ch]);
                    Assert.True((seen[i][ch] - seen[i - 1][ch]) * dir > Tolerance,
                        $"channel {ch} does not move from {seen[i - 1]} toward {to} at step {i}: {seen[i]}");
                }
        }
        finally
        {
            Time.SetClock(new SystemClock());
        }
    }

    [Fact]
    public void Instanced_cubes_property_blocks_skybox_and_a_blit_draw_what_the_engine_holds()
    {
        Display.Require();
        using var window = RaylibWindow.Open(96, 64, "instancing test");
        var rt = new RenderTexture(96, 64, 24);
        var cam = TargetCamera(rt);
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.ClearFlags = CameraClearFlags.Skybox;
        var sky = new Material(BuiltinShaders.SkyGradient);
        sky.SetColor("_HorizonColor", new Color(0.2f, 0.4f, 0.6f));
        RenderSettings.Skybox = sky;
        var shared = new Material(BuiltinShaders.Unlit) { Color = new Color(1f, 1f, 0f) };
        var xs = new[] { -3f, -1f, 1f, 3f };
        var cubes = new List<MeshRenderer>();
        foreach (var x in xs)
        {
            var go = SceneObject.CreatePrimitive(PrimitiveType.Cube);
            go.Transform.Position = new Vector3(x, 0, 0);
            var mr = go.GetComponent<MeshRenderer>()!;
            mr.SharedMaterial = shared;
            cubes.Add(mr);
        }
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(0f, 1f, 1f));
        // The block overrides the colour for this renderer alone; the shared material stays yellow
        // for the other three.
        cubes[3].SetPropertyBlock(block);
        // Compiled programs are counted relative to this value, so the checks do not depend on
        // what was compiled earlier. The first render must add two and the second none.
        int programs = RenderStats.ProgramsCompiled;
        cam.Render();
        Assert.Equal(2, RenderPipeline.LastList!.Batches.Count);
        Assert.Equal(programs + 2, RenderStats.ProgramsCompiled);

        for (int i = 0; i < 4; i++)
        {
            // Aims at the centre of the face toward the camera, half a unit in front of the cube's
            // middle.
            var p = cam.WorldToScreenPoint(new Vector3(xs[i], 0, -0.5f));
            Near(i == 3 ? new Color(0f, 1f, 1f) : new Color(1f, 1f, 0f), Read(rt, (int)p.x, (int)p.y), "cube " + i);
        }
        // Straight ahead between the cubes, level with the camera: the horizon colour.
        var gap = cam.WorldToScreenPoint(new Vector3(0, 0, 0));
        Near(new Color(0.2f, 0.4f, 0.6f), Read(rt, (int)gap.x, (int)gap.y), "sky at the horizon");

        cam.Render();
        Assert.Equal(programs + 2, RenderStats.ProgramsCompiled);

        // The copy has the same size as the source, so a point projected for the camera names the
        // same pixel in both. Yellow (1, 1, 0) times the grey tint gives (0.5, 0.5, 0).
        var copy = new RenderTexture(96, 64, 0);
        var tint = new Material(BuiltinShaders.Blit) { Color = new Color(0.5f, 0.5f, 0.5f) };
        Graphics.Blit(rt, copy, tint);
        var p0 = cam.WorldToScreenPoint(new Vector3(xs[0], 0, -0.5f));
        Near(new Color(0.5f, 0.5f, 0f), Read(copy, (int)p0.x, (int)p0.y), "blit through a tinting material");
    }
    [Theory]
    [InlineData(BuiltinShaders.Standard)]
    [InlineData(BuiltinShaders.Unlit)]
    public void Vertex_colours_tint_a_mesh_that_has_them_and_a_mesh_without_them_draws_as_white(string shader)
    {
        Display.Require();
        using var window = RaylibWindow.Open(64, 64, "vertex colour test");
        var rt = new RenderTexture(64, 64, 24);
        var cam = TargetCamera(rt);
        cam.Transform.Position = new Vector3(0, 0, -10);
        var material = new Material(shader) { Color = new Color(1f, 1f, 0.5f) };
        var plain = Quad("plain", 0f, 1f, material);
        plain.Transform.Position = new Vector3(-2, 0, 0);
        var tinted = Quad("tinted", 0f, 1f, material);
        tinted.Transform.Position = new Vector3(2, 0, 0);
        var vc = new Color(0.5f, 1f, 0.25f);
        // One colour per vertex, all alike, so interpolation leaves the quad evenly tinted
        // wherever it is sampled.
        tinted.GetComponent<MeshFilter>()!.Mesh!.Colors = [vc, vc, vc, vc];
        cam.Render();

        var p = cam.WorldToScreenPoint(new Vector3(-2, 0, 0));
        var t = cam.WorldToScreenPoint(new Vector3(2, 0, 0));
        var basis = Read(rt, (int)p.x, (int)p.y);
        // Unlit has to show the material colour itself; for Standard the plain quad's own pixel is
        // the reference for the tinted one.
        Near(shader == BuiltinShaders.Unlit ? material.Color : basis, basis, "no vertex colours");
        // Rules out the black background, since a zero basis would make the product below zero as
        // well.
        Assert.True(basis.g > 0.5f, $"plain quad drawn: {basis}");
        // For Unlit, (1, 1, 0.5) times (0.5, 1, 0.25) gives (0.5, 1, 0.125).
        Near(new Color(basis.r * vc.r, basis.g * vc.g, basis.b * vc.b), Read(rt, (int)t.x, (int)t.y), "vertex coloured");
    }
}
