/*
 * Checks what scene components do when a map comes to life, while it runs and when it is
 * destroyed. MakeMap fills a MapInfo while its object is inactive and then activates it, so set-up
 * sees complete data; most assertions read global state such as RenderSettings, LightmapSettings
 * or Shader afterwards. Tests of delayed activation call HostRoutines first, because that work is
 * spread over frames by a routine that needs a host. Destroy takes effect at the end of a frame,
 * so a test steps one before it checks the tear-down.
 */
using System.Collections;
using V3D.Client.Tests.Core;
using V3D.Engine;
using V3D.Engine.Animation;
using V3D.Engine.Rendering;

namespace V3D.Client.Tests.Scene;

/// <summary>Runs the application's routines on a plain component, as the root component does.</summary>
public sealed class RoutineHost : ScriptComponent { }

public class SceneSetupTests
{
    /// <summary>
    /// Points the static routine delegates at a host in the current scene. The host is separate
    /// from the map, so destroying the map does not stop its routines by itself.
    /// </summary>
    static void HostRoutines()
    {
        var host = new SceneObject("routine host").AddComponent<RoutineHost>();
        AppInterface.StartRoutine = host.StartRoutine;
        AppInterface.StopRoutine = host.StopRoutine;
    }

    /// <summary>
    /// The object is switched off before the component is added, which holds back its wake-up until
    /// the fields are filled. Activated any earlier, the map would set up from empty fields. On
    /// return the set-up has already run.
    /// </summary>
    static MapInfo MakeMap(Action<MapInfo> fill, out SceneObject root)
    {
        root = new SceneObject("map");
        root.SetActive(false);
        var info = root.AddComponent<MapInfo>();
        fill(info);
        root.SetActive(true);
        return info;
    }

    [Fact]
    public void Delayed_objects_wake_one_then_fifteen_a_frame_and_then_the_terrain_is_batched()
    {
        using var h = new ClientHarness();
        HostRoutines();
        var terrain = new SceneObject("terrain_root");
        var props = new SceneObject?[31];
        for (int i = 0; i < props.Length; i++)
        {
            // Leaves a hole in the list: 31 slots but 30 objects, so a null entry must be passed
            // over without stopping the rest.
            if (i == 15) continue;
            var p = SceneObject.CreatePrimitive(PrimitiveType.Cube);
            p.Transform.SetParent(terrain.Transform, false);
            p.SetActive(false);
            props[i] = p;
        }
        // The map gets the list alone; the terrain object is not handed to it.
        MakeMap(m => m.mDelayObjsList = props, out _);
        int Active() => props.Count(p => p != null && p.ActiveSelf);
        var counts = new List<int> { Active() };
        // One object is awake as soon as the map is, and all 30 after the first frame. The further
        // frames show that the count stays put and give the batching time to run.
        for (int f = 0; f < 4; f++)
        {
            h.Frame();
            counts.Add(Active());
        }
        // Index 15 is missing: no wait there, so 1..30 come in two frames.
        Assert.Equal([1, 30, 30, 30, 30], counts);
        Assert.Contains(Enumerable.Range(0, terrain.Transform.ChildCount).Select(terrain.Transform.GetChild), t => t.Name.StartsWith("Combined Mesh"));
        Assert.All(props.Where(p => p != null), p => Assert.True(p!.GetComponent<MeshRenderer>()!.IsPartOfStaticBatch));
    }

    /// <summary>
    /// The camera and the ground exist before the map wakes, since set-up reaches out to both. The
    /// ground is an inactive child, so the search by name has to include inactive objects.
    /// </summary>
    [Fact]
    public void Set_up_places_lightmaps_by_name_and_tear_down_removes_only_what_it_set()
    {
        using var h = new ClientHarness();
        var cam = new SceneObject("cam") { Tag = Tags.MainCamera }.AddComponent<Camera>();
        var ground = SceneObject.CreatePrimitive(PrimitiveType.Plane);
        ground.Name = "ground";
        var lm = new Texture2D(2, 2);
        var info = MakeMap(m =>
        {
            ground.Transform.SetParent(m.Transform, false);
            ground.SetActive(false);
            m.mTexLightmapList = [lm];
            // Three entries, one usable: index 3 lies beyond the single lightmap and the last
            // entry is null. Neither may fail the set-up or overwrite what the first one gave the
            // ground.
            m.mListLightMapInfo = [new LightMapDesc { _name = "ground", _index = 0, _scaleOffset = new Vector4(0.5f, 0.5f, 0, 0) },
                new LightMapDesc { _name = "ground", _index = 3 }, null];
            m.mFogEnabled = true;
            m.mFogMode = FogMode.Exponential;
            m.mCameraClearFlags = CameraClearFlags.Skybox;
        }, out var root);
        var r = ground.GetComponent<MeshRenderer>()!;
        Assert.Equal((0, new Vector4(0.5f, 0.5f, 0, 0)), (r.LightmapIndex, r.LightmapScaleOffset));
        Assert.Same(lm, LightmapSettings.ColorOf(0));
        Assert.True(RenderSettings.Fog);
        Assert.Equal(FogMode.Exponential, RenderSettings.FogMode);
        Assert.True(Shader.IsKeywordEnabled(BuiltinShaders.LightmapKeyword));
        Assert.Equal(CameraClearFlags.Skybox, cam.ClearFlags);

        // Another scene component takes over the lightmaps: the map leaves them, but its fog goes.
        var other = new LightmapData { LightmapColor = new Texture2D(1, 1) };
        LightmapSettings.Lightmaps = [other];
        EngineObject.Destroy(root);
        // Carries out the Destroy; the checks below would otherwise see the map still in place.
        h.Frame();
        Assert.Same(other.LightmapColor, LightmapSettings.ColorOf(0));
        Assert.False(RenderSettings.Fog);
    }

    /// <summary>
    /// The sleeping objects are not children of the map, so they outlive it and can still be
    /// counted.
    /// </summary>
    [Fact]
    public void The_delayed_activation_ends_with_its_scene()
    {
        using var h = new ClientHarness();
        HostRoutines();
        var props = Enumerable.Range(0, 40).Select(_ => { var o = new SceneObject("p"); o.SetActive(false); return (SceneObject?)o; }).ToArray();
        MakeMap(m => m.mDelayObjsList = props, out var root);
        h.Frame();
        EngineObject.Destroy(root);
        // The root goes at the end of this frame, after the routine's next step: 1 + 15 + 15, and no more.
        h.Frame();
        h.Frame();
        h.Frame();
        // 9 of the 40 stay asleep. Had the routine gone on, the two extra frames would have woken
        // them.
        Assert.Equal(31, props.Count(p => p!.ActiveSelf));
    }

    [Fact]
    public void Shader_info_pushes_its_kind_and_answers_vector_queries()
    {
        using var h = new ClientHarness();
        var go = new SceneObject("light sync");
        var info = go.AddComponent<ShaderInfo>();
        info.mIsScene = false;
        // An item without a key must be skipped by the refresh, not passed on as a shader property
        // name.
        info.mVectorItems = info.mVectorItems.Append(new ShaderInfo.ShaderItemVector { Key = null, IsScene = false }).ToArray();
        info.RefreshLight();
        Assert.Equal(new Vector4(205f / 255f, 205f / 255f, 205f / 255f, 1), Shader.GetGlobalVector("_GlobalObjAmbientColor"));
        Assert.Equal(new Vector4(1, 1, 1, 0), Shader.GetGlobalVector("_GlobalObjMainLightColor"));
        // The shadow factor belongs to the scene kind, so a refresh for objects leaves it at 0; it
        // turns to 0.8 once mIsScene is set and the light is refreshed again.
        Assert.Equal(0f, Shader.GetGlobalFloat("_ShadowFactor"));
        Assert.True(info.GetShaderVector("_GlobalObjAmbientColor", out var x, out var y, out var z, out var w));
        // The query gives w = 0 although the global pushed for the same name has w = 1, so the two
        // are not interchangeable.
        Assert.Equal((205f / 255f, 205f / 255f, 205f / 255f, 0f), (x, y, z, w));
        // An unknown name returns false and clears the outputs, so values from the query before do
        // not linger.
        Assert.False(info.GetShaderVector("nope", out x, out _, out _, out w));
        Assert.Equal((0f, 0f), (x, w));
        info.mIsScene = true;
        Assert.False(info.Check());
        info.RefreshLight();
        Assert.Equal(0.8f, Shader.GetGlobalFloat("_ShadowFactor"));

        var modify = go.AddComponent<ShaderModify>();
        modify.EnableStandard(false);
        Assert.Equal(200, Shader.GlobalMaximumLOD);
        modify.EnableShaderSceneLightMap(true);
        Assert.True(Shader.IsKeywordEnabled(BuiltinShaders.LightmapKeyword));
    }

    /// <summary>
    /// The renderer is stored disabled in the template. A controller that assumed it was on would
    /// see no change at the first play and leave it invisible.
    /// </summary>
    [Fact]
    public void Particle_controller_switches_renderers_only_on_change_and_starts_from_their_stored_state()
    {
        using var h = new ClientHarness();
        var template = SceneObject.CreateTemplate("fx");
        var ps = template.AddComponent<ParticleSystem>();
        var pr = template.AddComponent<ParticleSystemRenderer>();
        pr.Enabled = false;
        var anim = template.AddComponent<Animator>();
        var pc = template.AddComponent<ParticleController>();
        // The null entry stands for a list slot with nothing in it; every call below has to step
        // over it.
        pc.mParticleSystems = [ps, null];
        pc.mRenderers = [pr];
        pc.mAnimators = [anim];
        var fx = EngineObject.Instantiate(template);
        var c = fx.GetComponent<ParticleController>()!;
        var r = fx.GetComponent<ParticleSystemRenderer>()!;
        var s = fx.GetComponent<ParticleSystem>()!;
        // Instantiate must redirect the references to the copy's own parts; otherwise the calls
        // below would act on the template.
        Assert.Same(s, c.mParticleSystems![0]);

        c.PlayParitcle();
        Assert.True(r.Enabled);
        Assert.True(s.IsPlaying);
        c.StopParitcle();
        Assert.False(r.Enabled);
        Assert.False(s.IsEmitting);
        Assert.Equal(AnimatorCullingMode.CullCompletely, fx.GetComponent<Animator>()!.CullingMode);
        // Pausing after a stop brings the renderer back: a paused effect stays visible, a stopped
        // one does not.
        c.PauseParitcle();
        Assert.True(r.Enabled);
        Assert.False(s.IsPlaying);
        c.ReplayParitcle();
        Assert.True(s.IsPlaying && s.IsEmitting);
        Assert.Equal(("", 0, 0f), fx.GetComponent<Animator>()!.LastPlay);
        c.SetDuration(1f);
        // The system keeps a duration of 5: the value given to SetDuration is not copied onto it.
        Assert.Equal(5f, s.Duration);
    }

    [Fact]
    public void Player_position_and_billboard_follow_every_frame()
    {
        using var h = new ClientHarness();
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(1, 2, 3);
        player.AddComponent<PlayerPos>();
        // Made before there is any camera. It still has no rotation after a frame in which one
        // exists, while the board made later copies the camera's rotation.
        var lonely = new SceneObject("early board").AddComponent<Billboard>();
        var cam = new SceneObject("cam") { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>();
        cam.Transform.Rotation = Quaternion.Euler(10, 20, 0);
        var board = new SceneObject("board").AddComponent<Billboard>();
        h.Frame();
        Assert.Equal(new Vector4(1, 2, 3, 0), Shader.GetGlobalVector("_G_PlayerPos"));
        Assert.Equal(cam.Transform.Rotation, board.Transform.Rotation);
        Assert.Equal(Quaternion.Identity, lonely.Transform.Rotation);
    }

    /// <summary>
    /// A default-constructed quaternion struct is all zeros, which is no rotation at all, so the
    /// records have to set the identity themselves. The list text starts as an empty JSON array,
    /// which parses, where null would not.
    /// </summary>
    [Fact]
    public void Scene_records_default_to_identity_rotations()
    {
        Assert.Equal(Quaternion.Identity, new MonsterInfo()._rotation);
        Assert.Equal(Quaternion.Identity, new SceneAreaInfo()._rotation);
        Assert.Equal("[]", new SceneJsonInfo().mon);
        Assert.Equal(0.5f, new SceneObject("s").AddComponent<SceneInfo>()._sampleStep);
    }

    [Fact]
    public void The_map_navigation_data_is_the_active_mesh_while_the_map_lives()
    {
        using var h = new ClientHarness();
        // Clears the static first, so that a mesh found afterwards can only have come from this
        // map.
        V3D.Engine.Navigation.NavMesh.Active = null;
        // One triangle at height 3. The order 0, 2, 1 makes its normal point up, and the sample at
        // (1, 1) lies inside because 1 + 1 is less than 4.
        var data = new V3D.Engine.Assets.NavMeshData([new(0, 3, 0), new(4, 3, 0), new(0, 3, 4)], [0, 2, 1]);
        MakeMap(m => m.mNaMeshData = data, out var root);
        var mesh = V3D.Engine.Navigation.NavMesh.Active;
        Assert.NotNull(mesh);
        Assert.True(mesh!.SampleVertical(1, 1, out var hit));
        Assert.Equal(3f, hit.Position.y, 4);
        EngineObject.Destroy(root);
        h.Frame();
        Assert.Null(V3D.Engine.Navigation.NavMesh.Active);
    }
}
