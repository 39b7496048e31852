/*
 * Checks how a map's weather setting picks, fades and publishes its schemes, mostly by reading
 * back global shader colours, vectors and keywords. A test opens a ClientHarness, builds schemes
 * with MakeScheme, puts them in a map with MakeMap, then moves clock and engine with Step. MakeMap
 * already runs the load, so settings that matter at load go in its fill callback, while switches
 * are requested on the returned map. Step times are absolute seconds, and a fade's progress is the
 * gap between the clock at the request and at the step. The last test covers the static LOD groups
 * the same component registers.
 */
using V3D.Client.Tests.Core;
using V3D.Engine;
using V3D.Engine.Rendering;
using Weather = V3D.Client.MapSetting.CWeatherSetting;
using Scheme = V3D.Client.MapSetting.CWeatherSetting.CWeatherScheme;

namespace V3D.Client.Tests.Scene;

public class WeatherTests
{
    const float Eps = 1e-4f;

    /// <summary>
    /// A map whose test sets no selection looks for time 1 and weather 1, so a listed scheme with
    /// these ids is shown from the start unless a stored template takes its place.
    /// </summary>
    static Scheme MakeScheme(int time, int weather, Color fog, float intensify = 2.5f) =>
        new() { TimeID = time, WeatherID = weather, FogColor = fog, SunIntensify = intensify };

    /// <summary>A scene root holding the environment component, as the content tools place it.</summary>
    static MapSetting MakeMap(Action<MapSetting> fill, out SceneObject holder)
    {
        var root = new SceneObject("scene root");
        holder = new SceneObject("map setting");
        holder.Transform.SetParent(root.Transform, false);
        // The holder stays inactive while the component is added and filled, because activation is
        // what runs the load. On an active holder the load would see the default settings and an
        // empty scheme list.
        holder.SetActive(false);
        var map = holder.AddComponent<MapSetting>();
        map.CommonSetting.IsGameMode = true;
        fill(map);
        holder.SetActive(true);
        return map;
    }

    static Camera MainCamera()
    {
        var go = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        return go.AddComponent<Camera>();
    }

    static void Step(ClientHarness h, double at)
    {
        // The clock is set first so that the frame sees the new time. Passing the same value twice
        // gives a frame in which no time has passed, which two tests use to look at the very start
        // of a fade.
        h.Clock.Seconds = at;
        EngineLoop.Step();
    }

    static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, Eps);
        Assert.Equal(expected.g, actual.g, Eps);
        Assert.Equal(expected.b, actual.b, Eps);
        Assert.Equal(expected.a, actual.a, Eps);
    }

    /// <summary>
    /// The rows fit 2t below the middle and 2t - 1 above it for HalfSplit, so 0.25 and 0.75 both
    /// give 0.5. EaseOut fits 1 - (1 - t)^3: at 0.25 that is 1 - 0.421875 = 0.578125. Both keep 0
    /// and 1 as they are, so a fade starts and ends on exact values.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f, 0.578125f)]
    [InlineData(0.75f, 0.5f, 0.984375f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    public void Fade_factors_split_in_halves_and_ease_out(float t, float t2, float t3)
    {
        Assert.Equal(t2, Scheme.HalfSplit(t), Eps);
        Assert.Equal(t3, Scheme.EaseOut(t), Eps);
    }

    [Fact]
    public void A_switch_cross_fades_the_globals_over_the_switch_time_in_real_time_and_then_publishes_the_target()
    {
        using var h = new ClientHarness();
        var day = MakeScheme(1, 1, new Color(0.5f, 0.5f, 0.5f, 1));
        var dusk = MakeScheme(3, 1, new Color(1, 0, 0, 1), intensify: 1f);
        dusk.EmissionColor = new Color(0, 0, 1, 1);
        var map = MakeMap(m => m.WeatherSetting.WeatherSchemeList.AddRange([day, dusk]), out _);
        Step(h, 10);
        // The sRGB reference: a gamma grey of 0.5 is published as linear 0.2140.
        Assert.Equal(0.2140f, Shader.GetGlobalColor("_G_FogColor").r, 1e-3f);
        Time.TimeScale = 0f; // game time is paused; the fade runs on real time

        // The request falls at second 10 and the default switch time is 2 seconds, so the step at
        // 10.5 is a quarter of the way and the one at 12.01 is just past the end.
        Assert.True(map.WeatherSetting.ChangeCurrentWeatherScheme(3, 1));
        Assert.True(map.WeatherSetting.IsChangingWeatherScheme());
        Step(h, 10.5);
        // Colours are blended as gamma values and converted afterwards: red is 0.5 + 0.25 * 0.5 =
        // 0.625, then made linear. Blending values that are already linear would give another
        // result.
        var blend = Color.Lerp(day.FogColor, dusk.FogColor, 0.25f);
        Near(blend.Linear, Shader.GetGlobalColor("_G_FogColor"));
        // The intensity follows the same order, blended first (2.5 down to 2.125) and then
        // converted, and it is published in the alpha of the sun colour.
        float k = Mathf.GammaToLinearSpace(Mathf.Lerp(2.5f, 1f, 0.25f));
        Assert.Equal(k, Shader.GetGlobalColor("_G_SunColor").a, Eps);
        // Emission is not blended: the old scheme's until the end.
        Near(day.EmissionColor.Linear, Shader.GetGlobalColor("_G_EmissionColor"));

        Step(h, 12.01);
        Assert.False(map.WeatherSetting.IsChangingWeatherScheme());
        // After the fade the current scheme is the listed object itself, not a blended copy, so
        // identity is checked and not just equal colours.
        Assert.Same(dusk, map.WeatherSetting.currWeatherScheme);
        Near(dusk.FogColor.Linear, Shader.GetGlobalColor("_G_FogColor"));
        Near(dusk.EmissionColor.Linear, Shader.GetGlobalColor("_G_EmissionColor"));
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// The second step runs at the same clock reading as the request, so the elapsed time is 0. A
    /// plain division by a switch time of 0 would be 0 / 0, which is NaN and would reach the shader
    /// colours; the fade has to count as finished instead.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_switch_time_of_zero_or_less_ends_the_fade_at_the_first_late_update(float switchTime)
    {
        using var h = new ClientHarness();
        var a = MakeScheme(1, 1, new Color(0.2f, 0.2f, 0.2f, 1));
        var b = MakeScheme(4, 7, new Color(0.9f, 0.8f, 0.1f, 1));
        var map = MakeMap(m =>
        {
            m.WeatherSetting.WeatherSchemeList.AddRange([a, b]);
            m.WeatherSetting.WeatherSwitchTime = switchTime;
        }, out _);
        Step(h, 1);
        map.WeatherSetting.ChangeCurrentWeatherScheme(4, 7);
        Step(h, 1); // a frame-constant clock: no time has passed
        Assert.False(map.WeatherSetting.IsChangingWeatherScheme());
        var fog = Shader.GetGlobalColor("_G_FogColor");
        Assert.False(float.IsNaN(fog.r));
        Near(b.FogColor.Linear, fog);
    }

    [Fact]
    public void Scene_load_publishes_the_environment_and_unload_switches_the_keywords_off()
    {
        using var h = new ClientHarness();
        var a = MakeScheme(1, 1, Color.Black);
        a.SunColor = new Color(0.5f, 1, 1, 0.3f);
        var map = MakeMap(m =>
        {
            m.WeatherSetting.WeatherSchemeList.Add(a);
            m.CommonSetting.ScreenColor = new Color(0.5f, 0, 1, 0.25f);
        }, out var holder);
        // This keyword is on as soon as MakeMap returns, with no step run, which shows that
        // activation alone publishes the common settings.
        Assert.True(Shader.IsKeywordEnabled("_G_NEW_PBR_ON"));
        // Only the colour channels are converted to linear: red 0.5 becomes 0.2140, while alpha
        // 0.25 goes out unchanged.
        Near(new Color(0.2140f, 0, 1, 0.25f), RoundTo3(Shader.GetGlobalColor("_G_ScreenColor")));
        Step(h, 1);
        Assert.True(Shader.IsKeywordEnabled("_G_WEATHER_ON"));
        // The default (1, 1, 1, 0) goes out as a unit vector, the same in both names.
        var dir = Shader.GetGlobalVector("_G_SunDirection");
        Assert.Equal(1f, new Vector3(dir.x, dir.y, dir.z).Magnitude, Eps);
        Assert.Equal(dir, Shader.GetGlobalVector("_GlobalObjMainLightDir"));
        // The alpha carries the intensity whatever the colour's alpha.
        float k = Mathf.GammaToLinearSpace(2.5f);
        // Each linear channel is multiplied by the linear intensity k, so red 0.5 gives 0.2140 * k
        // and the full channels give k. The scheme's own alpha of 0.3 does not appear.
        Near(new Color(0.2140f * k, k, k, k), RoundTo3(Shader.GetGlobalColor("_G_SunColor"), k));

        // Destroy takes effect only when the engine steps, so the keywords are read after the next
        // Step and not straight away.
        EngineObject.Destroy(holder);
        Step(h, 2);
        Assert.False(Shader.IsKeywordEnabled("_G_WEATHER_ON"));
        Assert.False(Shader.IsKeywordEnabled("_G_NEW_PBR_ON"));
    }

    /// <summary>
    /// Rounds to three decimals in units of scale, so that the four-digit reference 0.2140 can be
    /// compared within Eps. Dividing by the scale first matters for the sun colour, where the small
    /// gap between 0.2140 and the exact value is multiplied by k as well.
    /// </summary>
    static Color RoundTo3(Color c, float scale = 1f)
    {
        static float R(float v, float s) => MathF.Round(v / s, 3) * s;
        return new Color(R(c.r, scale), R(c.g, scale), R(c.b, scale), R(c.a, scale));
    }

    [Fact]
    public void Ids_that_match_no_scheme_show_the_bake_preview_which_switches_the_weather_keyword_off()
    {
        using var h = new ClientHarness();
        var map = MakeMap(m =>
        {
            m.WeatherSetting.WeatherSchemeList.Add(MakeScheme(1, 1, Color.Black));
            // No listed scheme has time 9, so the lookup finds nothing and the map falls back to
            // its bake scheme.
            m.WeatherSetting.SelectSchemeTimeID = 9;
        }, out _);
        Step(h, 1);
        Assert.Same(map.WeatherSetting.BakeModeWeatherScheme, map.WeatherSetting.currWeatherScheme);
        Assert.False(Shader.IsKeywordEnabled("_G_WEATHER_ON"));
    }

    [Fact]
    public void The_stored_target_with_the_selected_ids_shows_from_the_first_frame_and_other_ids_fade_from_it()
    {
        using var h = new ClientHarness();
        var stored = MakeScheme(1, 1, new Color(0, 1, 0, 1));
        var listed = MakeScheme(1, 1, new Color(1, 0, 0, 1));
        var other = MakeScheme(2, 1, new Color(0, 0, 1, 1));
        var map = MakeMap(m =>
        {
            m.WeatherSetting.WeatherSchemeList.AddRange([listed, other]);
            // Both the stored and the listed scheme carry the selected ids 1, 1; green fog rather
            // than red shows that the stored one wins.
            m.WeatherSetting.WeatherSchemeTemplate = stored;
        }, out _);
        Step(h, 1);
        Assert.Same(stored, map.WeatherSetting.currWeatherScheme);
        Near(stored.FogColor.Linear, Shader.GetGlobalColor("_G_FogColor"));

        var map2 = MakeMap(m =>
        {
            m.WeatherSetting.WeatherSchemeList.AddRange([listed, other]);
            m.WeatherSetting.WeatherSchemeTemplate = stored;
            m.WeatherSetting.SelectSchemeTimeID = 2;
        }, out _);
        // With time 2 selected, the stored scheme no longer matches, so the load itself starts a
        // fade from it to the listed one, before any step.
        Assert.True(map2.WeatherSetting.IsChangingWeatherScheme());
        Assert.Same(stored, map2.WeatherSetting.prevWeatherScheme);
    }

    [Fact]
    public void A_request_during_a_fade_restarts_from_the_scheme_faded_in_and_the_same_ids_do_nothing()
    {
        using var h = new ClientHarness();
        var a = MakeScheme(1, 1, new Color(0, 0, 0, 1));
        var b = MakeScheme(2, 1, new Color(1, 1, 1, 1));
        var c = MakeScheme(3, 1, new Color(1, 0, 0, 1));
        var map = MakeMap(m => m.WeatherSetting.WeatherSchemeList.AddRange([a, b, c]), out _);
        var w = map.WeatherSetting;
        Step(h, 1);
        w.ChangeCurrentWeatherScheme(2, 1);
        var clone = w.currWeatherScheme;
        Step(h, 1.5);
        w.ChangeCurrentWeatherScheme(2, 1);
        Assert.Same(clone, w.currWeatherScheme); // not restarted
        w.ChangeCurrentWeatherScheme(3, 1);
        // The new fade starts from b, the scheme that was coming in, and not from the half-blended
        // state or from a.
        Assert.Same(b, w.prevWeatherScheme);
        Assert.Same(c, w.nextWeatherScheme);
        // The clock has not moved since the request, so the fade is at 0 and the fog is exactly
        // b's white.
        Step(h, 1.5);
        Near(b.FogColor.Linear, Shader.GetGlobalColor("_G_FogColor"));
    }

    [Fact]
    public void The_hook_holds_requests_and_on_release_goes_to_the_last_one_or_to_the_scheme_that_was_fading_in()
    {
        using var h = new ClientHarness();
        var a = MakeScheme(1, 1, Color.Black);
        var b = MakeScheme(2, 1, Color.White);
        var c = MakeScheme(3, 1, Color.White);
        var map = MakeMap(m => m.WeatherSetting.WeatherSchemeList.AddRange([a, b, c]), out _);
        var w = map.WeatherSetting;
        Step(h, 1);
        w.ChangeCurrentWeatherScheme(2, 1);
        Step(h, 1.5);
        w.SetChangeWeatherHook(true); // taken mid-fade towards b
        Assert.True(w.ChangeCurrentWeatherSchemeWhenHook(3, 1));
        // The held change to c is asked for at 1.5, so by second 4 more than the 2 seconds of a
        // fade have gone by and c must be current.
        Step(h, 4);
        Assert.Same(c, w.currWeatherScheme);
        w.SetChangeWeatherHook(false);
        Assert.Same(b, w.nextWeatherScheme); // back to the scheme being faded in, not to a

        // Three seconds after the release the fade back to b is over, so the second half starts
        // from a settled scheme.
        Step(h, 7);
        w.SetChangeWeatherHook(true);
        Assert.True(w.ChangeCurrentWeatherScheme(1, 1)); // remembered, nothing visible
        Assert.True(w.ChangeCurrentWeatherScheme(3, 1));
        Assert.False(w.IsChangingWeatherScheme());
        // Ids that match no scheme are refused and leave the remembered request alone, so the
        // release below still goes to time 3, the last valid one.
        Assert.False(w.ChangeCurrentWeatherScheme(8, 8));
        w.SetChangeWeatherHook(false);
        Assert.Same(c, w.nextWeatherScheme);
        // The release also clears the remembered origin, with -1 meaning none is held.
        Assert.Equal(-1, w.m_OriginTimeIDWhenHook);
    }

    [Fact]
    public void Static_lod_groups_are_handed_over_at_load_and_cleared_at_unload_even_when_empty()
    {
        using var h = new ClientHarness();
        // The stale array is there to be replaced. The empty array must still be registered at
        // load and cleared to null at unload; skipping arrays of length 0 would leave the stale
        // one in place.
        var stale = new[] { new LODModelGroup() };
        LODManager.Instance.SetStaticLODGroups(stale);
        var groups = Array.Empty<LODModelGroup>();
        MakeMap(m => m.LODSetting.LODModelGroups = groups, out var holder);
        Assert.Same(groups, LODManager.Instance.GetStaticLODGroups());
        EngineObject.Destroy(holder);
        Step(h, 1);
        Assert.Null(LODManager.Instance.GetStaticLODGroups());

        LODManager.Instance.SetStaticLODGroups(stale);
        MakeMap(m => { }, out var other); // no array stored: neither registers nor clears
        EngineObject.Destroy(other);
        Step(h, 2);
        Assert.Same(stale, LODManager.Instance.GetStaticLODGroups());
    }
}
