/*
 * Drives MapSetting's weather schemes through lightning, rain and sky, and reads the results from
 * shader globals, materials and object states. MakeMap selects the first scheme of the list and
 * activates the map last; Step then sets the clock to an absolute time and runs one frame, so the
 * expected values follow from the chosen times. ChangeCurrentWeatherScheme starts a fade at the
 * current clock time, which takes two seconds in these scenes. Three tests call a lightning or sky
 * block directly, to check its arithmetic without relying on a running scheme.
 */
using V3D.Client.Tests.Core;
using V3D.Engine;
using V3D.Engine.Rendering;
using Weather = V3D.Client.MapSetting.CWeatherSetting;
using Scheme = V3D.Client.MapSetting.CWeatherSetting.CWeatherScheme;

namespace V3D.Client.Tests.Scene;

public class WeatherEffectTests
{
    const float Eps = 1e-3f;

    /// <summary>
    /// The holder stays inactive until the schemes are filled in and one is selected, because the
    /// weather begins with whatever is selected when it wakes. With an empty list the selection is
    /// left alone.
    /// </summary>
    static MapSetting MakeMap(Action<MapSetting> fill)
    {
        var root = new SceneObject("scene root");
        var holder = new SceneObject("map setting");
        holder.Transform.SetParent(root.Transform, false);
        holder.SetActive(false);
        var map = holder.AddComponent<MapSetting>();
        map.CommonSetting.IsGameMode = true;
        fill(map);
        // The first scheme of the list is the one shown at load.
        if (map.WeatherSetting.WeatherSchemeList is [var first, ..])
            (map.WeatherSetting.SelectSchemeTimeID, map.WeatherSetting.SelectSchemeWeatherID) = (first.TimeID, first.WeatherID);
        holder.SetActive(true);
        return map;
    }

    /// <summary>
    /// Takes the time itself, not a difference: a test can jump straight to the interesting moment,
    /// but its times have to rise from call to call.
    /// </summary>
    static void Step(ClientHarness h, double at)
    {
        h.Clock.Seconds = at;
        EngineLoop.Step();
    }

    static Camera MainCamera(Vector3 at)
    {
        var go = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        go.Transform.Position = at;
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// The effect starts switched off, so finding it active later proves that the weather turned it
    /// on.
    /// </summary>
    static SceneObject Effect(string name, out ParticleSystem ps)
    {
        var go = new SceneObject(name);
        ps = go.AddComponent<ParticleSystem>();
        var ctrl = go.AddComponent<ParticleController>();
        ctrl.mParticleSystems = [ps];
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Each range has equal ends, so the random draw has one possible result: a 2 s flash every 3
    /// s, three times as bright, with 20 percent of it at the peak. That is 0.4 s around the
    /// middle. A sun intensity of 1 lets the colour's alpha be read as the flash factor.
    /// </summary>
    [Fact]
    public void A_flash_rises_peaks_and_falls_on_the_sun_colour_at_the_drawn_times()
    {
        using var h = new ClientHarness();
        var storm = new Scheme { TimeID = 4, WeatherID = 4, SunIntensify = 1f };
        var l = storm.lightningParam;
        l.enable = true;
        (l.LightningTimeMin, l.LightningTimeMax) = (2f, 2f);
        (l.LightningCycleMin, l.LightningCycleMax) = (3f, 3f);
        (l.LightningBrightnessMin, l.LightningBrightnessMax) = (3f, 3f);
        (l.LightningBrightPercentMin, l.LightningBrightPercentMax) = (20f, 20f);
        MakeMap(m => m.WeatherSetting.WeatherSchemeList.Add(storm)); // direct switch at t = 0: the wait is drawn from 0
        float Sun() => Shader.GetGlobalColor("_G_SunColor").a;
        // Just short of the 3 s wait, so no flash yet.
        Step(h, 2.9);
        Assert.Equal(1f, Sun(), Eps);
        Step(h, 3.5); // e > 3: the flash starts, factor 1 in its first frame
        Assert.True(l._show);
        Assert.Equal(1f, Sun(), Eps);
        // Rise until 0.8 s, peak until 1.2 s, fall until 2 s.
        foreach (var (dt, k) in new[] { (0.4, 1.5f), (1.0, 3f), (1.6, 1.5f), (1.9, 1f + 2f * 0.125f * 0.125f) })
        {
            Step(h, 3.5 + dt);
            // Both slopes are squared: 0.4 s is half of the 0.8 s rise, and 1 + 2 * 0.5 * 0.5 =
            // 1.5. At 1.9 s the fall has 0.1 of its 0.8 s left, an eighth, which gives about 1.03.
            Assert.Equal(k, Sun(), 2e-3f);
        }
        // 2.1 s after the start, just over the 2 s length, so the factor is back at 1.
        Step(h, 5.6);
        Assert.False(l._show);
        Assert.Equal(1f, Sun(), Eps);
        // The next flash comes a cycle after this one started.
        Step(h, 6.4);
        Assert.False(l._show);
        Step(h, 6.6);
        Assert.True(l._show);
    }

    [Fact]
    public void A_drawn_cycle_of_one_limits_the_flash_and_brightness_below_one_is_raised()
    {
        using var h = new ClientHarness();
        // This block is not part of the map's scheme; the test calls it by hand, so the map's own
        // update does not touch it.
        var l = new Weather.CLightningParam
        {
            enable = true,
            LightningTimeMin = 5, LightningTimeMax = 5,
            LightningCycleMin = 0.2f, LightningCycleMax = 0.2f,
            LightningBrightnessMin = 0.5f, LightningBrightnessMax = 0.5f,
        };
        var map = MakeMap(m => m.WeatherSetting.WeatherSchemeList.Add(new Scheme { TimeID = 1, WeatherID = 1 }));
        // Begins the wait at the present clock time, so it has to come before the step to 1 s.
        l.BeginSwitch();
        Step(h, 1);
        l.LateUpdate(null, null, map);
        Assert.True(l._show);
        // The drawn 0.2 is raised to 1, and the 5 s flash is then cut to 0.9 so that it ends
        // before the next cycle. Brightness 0.5 becomes 1, since a lower factor would darken the
        // sun.
        Assert.Equal(1f, l._cycle);
        Assert.Equal(0.9f, l._time, 1e-5f);
        Assert.Equal(1f, l._brightness);
    }

    /// <summary>
    /// The two effects have different anchors: falling rain is placed from the camera and turned
    /// with it, the splash sits on the player.
    /// </summary>
    [Fact]
    public void Rain_follows_the_camera_and_the_ground_effect_stays_at_the_player()
    {
        using var h = new ClientHarness();
        var cam = MainCamera(new Vector3(5, 10, 0));
        cam.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        var fall = Effect("rain", out var ps);
        var ground = Effect("splash", out _);
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(1, 2, 3);
        var wet = new Scheme { TimeID = 1, WeatherID = 2 };
        wet.rainParam = new Weather.CRainParam { enable = true, rainFallEffect = fall, rainGroundEffect = ground, rainDistance = 4, rainHeight = 2 };
        MakeMap(m =>
        {
            m.WeatherSetting.WeatherSchemeList.Add(wet);
            m.WeatherSetting.player = player;
        });
        Step(h, 1);
        Assert.True(fall.ActiveSelf && ground.ActiveSelf);
        Assert.True(ps.IsPlaying);
        var p = fall.Transform.Position;
        // Turned 90 degrees, the camera looks along +x: 5 plus the distance 4 gives x = 9, and the
        // height 2 is taken off the camera's 10 to give y = 8.
        Assert.Equal(9f, p.x, Eps);
        Assert.Equal(8f, p.y, Eps);
        Assert.Equal(0f, p.z, Eps);
        Assert.Equal(90f, fall.Transform.LocalEulerAngles.y, 0.01f);
        Assert.Equal(new Vector3(1, 2, 3), ground.Transform.Position);
    }

    /// <summary>
    /// Both wet schemes refer to the same effect object. If the outgoing scheme simply stopped its
    /// rain, it would also stop the rain of the incoming one.
    /// </summary>
    [Fact]
    public void A_fade_between_two_rainy_schemes_keeps_the_shared_rain_falling_and_a_fade_to_dry_stops_it()
    {
        using var h = new ClientHarness();
        MainCamera(Vector3.Zero);
        var fall = Effect("rain", out var ps);
        Scheme Wet(int time) => new()
        {
            TimeID = time, WeatherID = 2,
            rainParam = new Weather.CRainParam { enable = true, rainFallEffect = fall },
        };
        var a = Wet(1);
        var b = Wet(4);
        var dry = new Scheme { TimeID = 1, WeatherID = 1 };
        var map = MakeMap(m => m.WeatherSetting.WeatherSchemeList.AddRange([a, b, dry]));
        Step(h, 1);
        Step(h, 2);
        float before = ps.Time;
        map.WeatherSetting.ChangeCurrentWeatherScheme(4, 2);
        // The fade runs from 2 s to 4 s. The loop checks every step of it and goes on past the
        // end, where the old scheme is let go.
        for (double t = 2.1; t < 4.6; t += 0.1)
        {
            Step(h, t);
            Assert.True(fall.ActiveSelf);
            Assert.True(ps.IsPlaying);
        }
        Assert.False(map.WeatherSetting.IsChangingWeatherScheme());
        Assert.True(ps.Time > before); // never restarted

        map.WeatherSetting.ChangeCurrentWeatherScheme(1, 1);
        // This fade began near 4.5 s, so 5 s lies within it and 7 s is well after its end.
        Step(h, 5);
        Assert.True(fall.ActiveSelf); // the old rain goes on during the fade
        Step(h, 7);
        Assert.False(fall.ActiveSelf);
        Assert.False(ps.IsEmitting);
    }

    /// <summary>
    /// Builds a sky whose parts are found by their names, with a Temp twin for each layer and for
    /// the stars to hold the incoming side of a fade. The two schemes differ in every value that is
    /// checked, so a result shows which side it came from.
    /// </summary>
    static (Scheme a, Scheme b, SceneObject sky, Material dome, Material layer1, Material layer1Temp) SkyScene(ClientHarness h)
    {
        var sky = new SceneObject("sky");
        // Each part gets a material of its own. The test keeps that same instance, so it reads
        // exactly what the weather writes.
        Material Part(string name)
        {
            var go = SceneObject.CreatePrimitive(PrimitiveType.Sphere);
            go.Name = name;
            go.Transform.SetParent(sky.Transform, false);
            var m = new Material(BuiltinShaders.Unlit);
            go.GetComponent<MeshRenderer>()!.SharedMaterial = m;
            return m;
        }
        var dome = Part("Dome");
        var l1 = Part("Layer1");
        var l1t = Part("Layer1Temp");
        Part("Layer2");
        Part("Layer2Temp");
        Part("Star");
        Part("StarTemp");
        var texA = new Texture2D(1, 1);
        var texB = new Texture2D(1, 1);
        var a = new Scheme { TimeID = 1, WeatherID = 1 };
        a.skyDomeParam = new Weather.CSkyDomeParam { enableDay = true, mieTex = texA, scatterIntensity = 2, fogHeight = 7 };
        a.skyLayer1Param = new Weather.CSkyLayerParam { enable = true, mainTex = texA, _beginLenUV = new Vector4(1, 2, 3, 4), _localHDR = 5 };
        var b = new Scheme { TimeID = 3, WeatherID = 1 };
        b.skyDomeParam = new Weather.CSkyDomeParam { enableDay = true, mieTex = texB, scatterIntensity = 4, fogHeight = 1 };
        b.skyLayer1Param = new Weather.CSkyLayerParam { enable = true, mainTex = texB, _beginLenUV = new Vector4(9, 8, 7, 6), _globalURepeat = 3 };
        return (a, b, sky, dome, l1, l1t);
    }

    [Fact]
    public void The_sky_follows_the_camera_and_its_blocks_cross_fade_on_the_dome_and_layer_materials()
    {
        using var h = new ClientHarness();
        var cam = MainCamera(new Vector3(3, 4, 5));
        var (a, b, sky, dome, l1, l1t) = SkyScene(h);
        var map = MakeMap(m =>
        {
            m.WeatherSetting.WeatherSchemeList.AddRange([a, b]);
            m.WeatherSetting.sky = sky;
        });
        Step(h, 1);
        Assert.Equal(new Vector3(3, 4, 5), sky.Transform.Position);
        Assert.True(dome.IsKeywordEnabled("_DAY_ON"));
        Assert.Same(a.skyDomeParam.mieTex, dome.GetTexture("_MieTex"));
        // Outside a fade there is no incoming layer to show, so the twin stays hidden. The star
        // object is hidden because neither scheme enables stars.
        Assert.False(sky.Transform.Find("Layer1Temp")!.SceneObject.ActiveSelf);
        Assert.False(sky.Transform.Find("Star")!.SceneObject.ActiveSelf);

        // The fade starts at 1 s and lasts 2 s, so the steps at 1.5 and 2.5 stand at a quarter and
        // three quarters.
        map.WeatherSetting.ChangeCurrentWeatherScheme(3, 1);
        Step(h, 1.5); // t = 0.25: the old sky dims on its own textures; the old layer fades out
        Assert.Same(a.skyDomeParam.mieTex, dome.GetTexture("_MieTex"));
        // The dome has one material, so it cannot blend two skies: the old one dims to nothing in
        // the first half and the new one brightens in the second. A quarter in, the old intensity
        // 2 is halfway down, which is 1.
        Assert.Equal(1f, dome.GetVector("_cRayleighInScatteringConst").w, Eps);
        Assert.Equal(7f, dome.GetVector("_cMapAndFogParam").z, Eps); // fog of the old dome for the whole fade
        Assert.Equal(0.5f, l1.GetVector("_cFogParam").w, Eps);
        Assert.Equal(new Vector4(1, 2, 3, 4), l1.GetVector("_cBeginLenUV"));
        Assert.Equal(5f, l1.GetFloat("_cLocalHDR"));
        Assert.True(sky.Transform.Find("Layer1Temp")!.SceneObject.ActiveSelf);
        Step(h, 2.5); // t = 0.75: the new sky on its textures, the new layer half in with its own values
        Assert.Same(b.skyDomeParam.mieTex, dome.GetTexture("_MieTex"));
        // Halfway through the second half, the new intensity 4 has reached 2.
        Assert.Equal(2f, dome.GetVector("_cRayleighInScatteringConst").w, Eps);
        Assert.Equal(0.5f, l1t.GetVector("_cFogParam").w, Eps);
        Assert.Equal(new Vector4(9, 8, 7, 6), l1t.GetVector("_cBeginLenUV"));
        Assert.Equal(3f, l1t.GetFloat("_cGlobalURepeat"));
        // Past the end at 3 s: the twin is put away and the new scheme's own fog height of 1 takes
        // over.
        Step(h, 3.5);
        Assert.False(sky.Transform.Find("Layer1Temp")!.SceneObject.ActiveSelf);
        Assert.Equal(1f, dome.GetVector("_cMapAndFogParam").z, Eps);
    }

    [Fact]
    public void A_fresh_dome_block_writes_its_phase_constants_and_disables_every_keyword()
    {
        var m = new Material(BuiltinShaders.Unlit);
        // Switches all five keywords on beforehand, as on a material used by an earlier sky; Apply
        // has to turn off what its block does not enable, not just turn on what it does.
        foreach (var k in new[] { "_DAY_ON", "_NIGHT_ON", "_DIY1_ON", "_DIY2_ON", "_SYNC_SUN_MOON_POS" }) m.EnableKeyword(k);
        new Weather.CSkyDomeParam().Apply(m);
        var p = m.GetVector("_cPhaseFunctionConstants");
        Assert.Equal(-20f, p.x, 1e-4f);
        Assert.Equal(20.08f, p.y, 1e-4f);
        Assert.Equal(new Vector4(0, 0, 0, 1), m.GetVector("_cMapAndFogParam"));
        Assert.Empty(m.ShaderKeywords);
    }

    /// <summary>
    /// Works on the blocks alone, without a harness or scene. The sides differ on purpose: only
    /// prev fades its gradient negatively, and only next has a moon texture.
    /// </summary>
    [Fact]
    public void A_night_to_night_fade_subtracts_the_gradient_with_a_factor_between_both_sides_and_hides_a_moon_without_texture()
    {
        var prev = new Weather.CSkyDomeParam { enableNight = true, nightFadeNeg = true, nightFadeNegCoef = -3, moonAlpha = 0.5f };
        var next = new Weather.CSkyDomeParam { enableNight = true, nightFadeNeg = false, moonTex = new Texture2D(1, 1), moonAlpha = 0.2f };
        // Lerp writes into the object it is called on, so it works on a copy and both ends stay as
        // they were for the second call.
        var d = prev.Clone();
        // A quarter of the whole fade is halfway through its first half, hence the 0.5.
        d.Lerp(prev, next, 0.25f, 0.5f, Scheme.EaseOut(0.25f));
        Assert.True(d.nightFadeNeg);
        Assert.Equal(-2f, d.nightFadeNegCoef, 1e-4f);
        // A moon alpha of 2 means hidden here, so larger values show less; prev's own 0.5 is
        // ignored.
        Assert.Equal(2f, d.moonAlpha); // prev has no moon texture: hidden in its half
        d.Lerp(prev, next, 0.75f, 0.5f, Scheme.EaseOut(0.75f));
        // Halfway through the second half the moon has come half the way from the hidden 2 to
        // next's 0.2: (2 + 0.2) / 2 = 1.1.
        Assert.Equal(1.1f, d.moonAlpha, 1e-4f);
        Assert.Same(next.moonTex, d.moonTex);
    }
}
