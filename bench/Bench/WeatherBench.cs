/*
 * Times the weather's late update and the lens flare in one scene that Setup builds once and all
 * the benchmarks share. Both weather benchmarks make the same call to Late, which moves a manual
 * clock one frame on and then updates the weather; what separates them is the state their
 * iteration setup leaves behind. The flare benchmarks use the camera, the flare and the pillar's
 * collider, and do not advance the clock.
 */
using BenchmarkDotNet.Attributes;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Rendering;
using Scheme = V3D.Client.MapSetting.CWeatherSetting.CWeatherScheme;

namespace V3D.Bench;

/// <summary>
/// The weather's late update in a steady frame and in a cross-fade frame (sky dome, two layers and stars with
/// materials, rain and lightning on), and one lens flare render with its occlusion ray against a pillar, next
/// to the bare ray cast it makes.
/// </summary>
[MemoryDiagnoser]
public class WeatherBench
{
    readonly ManualClock _clock = new();
    MapSetting _map = null!;
    VLensFlare _flare = null!;
    Camera _cam = null!;
    /// <summary>
    /// Late only adds to this, so the clock never runs backwards between iterations.
    /// </summary>
    double _now = 10;

    /// <summary>
    /// Both schemes get WeatherID 1, so TimeID alone tells them apart: 1 and 3, the values the
    /// iteration setups pass.
    /// </summary>
    static Scheme Make(int time, bool rain)
    {
        var s = new Scheme { TimeID = time, WeatherID = 1 };
        s.skyDomeParam.enableDay = true;
        s.skyLayer1Param.enable = true;
        s.skyStarParam.enable = true;
        s.rainParam.enable = rain;
        s.lightningParam.enable = rain;
        return s;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Time.SetClock(_clock);
        EngineLog.Enabled = false;
        _cam = new SceneObject("camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var root = new SceneObject("scene");
        var sky = new SceneObject("sky");
        foreach (var n in new[] { "Dome", "Layer1", "Layer2", "Layer1Temp", "Layer2Temp", "Star", "StarTemp" })
        {
            var go = SceneObject.CreatePrimitive(PrimitiveType.Sphere);
            go.Name = n;
            go.Transform.SetParent(sky.Transform, false);
            go.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(BuiltinShaders.Unlit);
        }
        var rain = new SceneObject("rain");
        rain.AddComponent<ParticleController>();
        var holder = new SceneObject("env");
        holder.Transform.SetParent(root.Transform, false);
        // Inactive while it is filled in, so the map setting is first activated with its schemes,
        // sky and switch time in place.
        holder.SetActive(false);
        _map = holder.AddComponent<MapSetting>();
        _map.CommonSetting.IsGameMode = true;
        var a = Make(1, true);
        a.rainParam.rainFallEffect = rain;
        var b = Make(3, false);
        _map.WeatherSetting.WeatherSchemeList.AddRange([a, b]);
        _map.WeatherSetting.sky = sky;
        _map.WeatherSetting.WeatherSwitchTime = 1e9f; // a cross-fade that never ends
        holder.SetActive(true);

        var pillar = new SceneObject("pillar");
        pillar.Transform.Position = new Vector3(0.3f, 0, 10);
        pillar.AddComponent<BoxCollider>();
        var f = new SceneObject("flare");
        f.SetActive(false);
        // The half turn points the flare's forward at -z, so the negated direction in FlareRender
        // is +z, the side the pillar stands on.
        f.Transform.Rotation = Quaternion.Euler(0, 180, 0);
        f.AddComponent<MeshFilter>();
        f.AddComponent<MeshRenderer>();
        _flare = f.AddComponent<VLensFlare>();
        _flare.FlareSettingList.Add(new VLensFlare.FlareSetting { FlareSize = new Vector2(0.2f, 0.2f) });
        _flare.FlareSettingList.Add(new VLensFlare.FlareSetting { FlareSize = new Vector2(0.05f, 0.05f) });
        _flare.ColliderLayers = new LayerMask(1);
        f.SetActive(true);
        EngineLoop.Step();
    }

    void Late()
    {
        // One frame at 45 per second; the clock must be set before the weather reads the time.
        _now += 1.0 / 45;
        _clock.Seconds = _now;
        _map.CommonSetting.RefreshSunDirection();
        _map.WeatherSetting.LateUpdate();
    }

    [IterationSetup(Target = nameof(SteadyLateUpdate))]
    public void Steady()
    {
        var w = _map.WeatherSetting;
        // Needed only when a fade is still running, for example one left by Fading.
        if (w.IsChangingWeatherScheme()) w.ChangeWeatherSchemeDirect(1, 1);
        Late();
    }

    [Benchmark]
    public void SteadyLateUpdate() => Late();

    [IterationSetup(Target = nameof(CrossFadeLateUpdate))]
    public void Fading()
    {
        var w = _map.WeatherSetting;
        // Jumping back to time 1 first gives every iteration the same start; the unmeasured Late
        // below then takes the fade's first frame.
        w.ChangeWeatherSchemeDirect(1, 1);
        w.ChangeCurrentWeatherScheme(3, 1);
        Late();
    }

    [Benchmark]
    public void CrossFadeLateUpdate() => Late();

    // The flare's per-render work through its public steps: the quads around the projected sun, the upload and
    // the occlusion ray with its fade step (the projection itself is a matrix product).
    [Benchmark]
    public void FlareRender()
    {
        var dir = -(_flare.Transform.Rotation * Vector3.Forward);
        var pos = _cam.Transform.Position + dir * _flare.FlareLenth;
        var c = _cam.ProjectionMatrix * _cam.WorldToCameraMatrix * new Vector4(pos.x, pos.y, pos.z, 1f);
        // x and y are divided by w, while z and w go in undivided.
        _flare.RefreshMeshVertices(_cam, new Vector4(c.x / c.w, c.y / c.w, c.z, c.w));
        _flare.RefreshUploadMeshData();
        _flare.RefreshOcclusion(dir, pos, 1f / 45);
    }

    /// <summary>
    /// Starts at z = 1000 and ends at the origin, so the pillar around z = 10 is within reach.
    /// Returning the result keeps the call from being optimised away.
    /// </summary>
    [Benchmark]
    public bool FlareRayAlone() => Physics.Raycast(new Vector3(0, 0, 1000), new Vector3(0, 0, -1), out _, 1000f, 1);
}
