/*
 * Checks a lens flare's fade and the quads it builds, with one camera and one flare made by Scene.
 * Frames drives the engine; the flare then tests whether its sun is visible, moves its alpha
 * towards the target and writes it to the renderer's property block, where Fade reads it. Alpha
 * changes by 0.45 a second, which is 0.01 for a frame of 1/45, and the expected numbers rest on
 * that rate.
 */
using V3D.Client.Tests.Core;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client.Tests.Scene;

public class LensFlareTests
{
    const float Eps = 1e-4f;

    /// <summary>A camera at the origin looking along +z, and a flare whose sun lies straight ahead.</summary>
    static (Camera cam, VLensFlare flare, MeshRenderer renderer) Scene(float quadSize = 0.2f)
    {
        var camGo = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var cam = camGo.AddComponent<Camera>();
        cam.Aspect = 2f;
        var go = new SceneObject("flare");
        // Kept inactive until the filter, renderer, settings and layers are in place, because
        // enabling the flare builds its mesh from them.
        go.SetActive(false);
        go.Transform.Rotation = Quaternion.Euler(0, 180, 0); // the sun lies along the negative forward axis
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(BuiltinShaders.Unlit);
        var flare = go.AddComponent<VLensFlare>();
        flare.FlareSettingList.Add(new VLensFlare.FlareSetting { FlareSize = new Vector2(quadSize, quadSize) });
        flare.ColliderLayers = new LayerMask(1);
        go.SetActive(true);
        return (cam, flare, r);
    }

    static void Frames(ClientHarness h, int n, double dt = 1.0 / 45)
    {
        for (int i = 0; i < n; i++)
        {
            h.Clock.Advance(dt);
            EngineLoop.Step();
        }
    }

    /// <summary>
    /// The value lives in the renderer's property block and not in the material, so the shared
    /// material stays unchanged.
    /// </summary>
    static float Fade(MeshRenderer r)
    {
        var b = new MaterialPropertyBlock();
        r.GetPropertyBlock(b);
        return b.GetFloat("_Fade");
    }

    [Fact]
    public void A_flare_starts_invisible_fades_in_over_time_and_out_behind_an_occluder()
    {
        using var h = new ClientHarness();
        var (_, flare, r) = Scene();
        Assert.Equal(0f, Fade(r));
        Frames(h, 1);
        Assert.Equal(0.01f, flare.m_CurrentAlpha, Eps);
        Frames(h, 99);
        Assert.Equal(1f, flare.m_CurrentAlpha, Eps);
        // A hundred steps reach 1 only within rounding; five more show that the value is clamped
        // to exactly 1.
        Frames(h, 5);
        Assert.Equal(1f, flare.m_CurrentAlpha);
        Assert.Equal(1f, Fade(r));

        // The wall stands on the line from the camera to the sun. The target drops to 0, and fifty
        // frames take 50 * 0.01 off the full alpha.
        var wall = new SceneObject("pillar");
        wall.Transform.Position = new Vector3(0, 0, 10);
        wall.AddComponent<BoxCollider>();
        Frames(h, 50);
        Assert.Equal(0f, flare.m_TargetAlpha);
        Assert.Equal(0.5f, flare.m_CurrentAlpha, 1e-3f);
        Frames(h, 60);
        Assert.Equal(0f, flare.m_CurrentAlpha);
        Assert.Equal(0f, Fade(r));
    }

    [Fact]
    public void The_fade_follows_real_time_and_moves_once_a_frame_whatever_the_cameras()
    {
        using var h = new ClientHarness();
        var (_, flare, _) = Scene();
        var mirror = new SceneObject("mirror camera").AddComponent<Camera>();
        mirror.Depth = 1;
        // Half a second gives 0.5 * 0.45 = 0.225. A fixed step per frame, or one step for each of
        // the two cameras, would give 0.45.
        Frames(h, 45, 1.0 / 90); // half a second at twice the frame rate
        Assert.Equal(0.225f, flare.m_CurrentAlpha, 1e-3f);
    }

    [Fact]
    public void Quads_sit_around_the_sun_in_device_units_with_their_width_divided_by_the_aspect()
    {
        using var h = new ClientHarness();
        var (cam, flare, r) = Scene(0.5f);
        Frames(h, 1);
        var v = r.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        Assert.Equal(4, v.Length);
        // Half the width is 0.5 / 2 = 0.25 because of the aspect, while the height reaches the
        // full 0.5 to either side of the sun at the centre.
        Assert.Equal(-0.25f, v[0].x, Eps);
        Assert.Equal(-0.5f, v[0].y, Eps);
        Assert.Equal(0.25f, v[2].x, Eps);
        Assert.Equal(0.5f, v[2].y, Eps);
        Assert.True(flare.m_MeshInScreen);

        // Looking away: the quads go off screen and the fade freezes.
        cam.Transform.Rotation = Quaternion.Euler(0, 180, 0);
        float before = flare.m_CurrentAlpha;
        Frames(h, 10);
        Assert.False(flare.m_MeshInScreen);
        Assert.Equal(before, flare.m_CurrentAlpha);
        // Device units run from -1 to 1, so an x below -1 on every corner puts the quads past the
        // left edge.
        Assert.All(r.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Vertices, p => Assert.True(p.x < -1f));
    }

    [Fact]
    public void Disabling_destroys_the_mesh_and_enabling_builds_a_new_one_from_alpha_zero()
    {
        using var h = new ClientHarness();
        var (_, flare, r) = Scene();
        Frames(h, 20);
        var filter = r.SceneObject.GetComponent<MeshFilter>()!;
        var mesh = filter.SharedMesh!;
        flare.SceneObject.SetActive(false);
        Assert.Null(filter.SharedMesh);
        // The filter lets go of the mesh at once, but its destruction shows only after a frame.
        Frames(h, 1);
        Assert.True(mesh.IsDestroyed);
        flare.SceneObject.SetActive(true);
        Assert.NotNull(filter.SharedMesh);
        Assert.True(filter.SharedMesh!.IsDynamic);
        // Twenty frames had brought alpha to about 0.2; enabling starts it from zero again.
        Assert.Equal(0f, flare.m_CurrentAlpha);
    }
}
