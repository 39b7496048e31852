/*
 * Runs Water and Reflection components through whole engine frames and checks which cameras
 * render, which texture a surface holds when it is drawn, and what is released. MainCamera and
 * Surface build the scene, Frame moves the clock and steps the engine once, and the assertions
 * then read the components. Two observers supply the evidence: Count tallies finished renders per
 * camera from the static Camera.PostRender event, and RecordDraws notes a material's texture at
 * the moment of each draw. Reflection cameras and textures are read only after a frame has run.
 * Handlers on static events are removed again, because they outlive the scene.
 */
using V3D.Client.Tests.Core;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client.Tests.Scene;

/// <summary>Water and mirrors, headless: which cameras render, what each surface binds at its own draw, what is kept and freed.</summary>
public sealed class PlanarReflectionTests : IDisposable
{
    readonly ClientHarness _h = new();
    /// <summary>
    /// Keys compare by reference, so a tally belongs to one camera instance whatever equality the
    /// engine type defines.
    /// </summary>
    readonly Dictionary<Camera, int> _renders = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with an empty
    /// tally and its own subscription.
    /// </summary>
    public PlanarReflectionTests() => Camera.PostRender += Count;

    public void Dispose()
    {
        // The event is static: left subscribed, this instance would go on counting the cameras of
        // later tests.
        Camera.PostRender -= Count;
        _h.Dispose();
    }

    /// <summary>
    /// PostRender comes at the end of a render, so one broken off by an exception before that adds
    /// nothing to the tally.
    /// </summary>
    void Count(Camera c) => _renders[c] = Renders(c) + 1;

    /// <summary>
    /// A missing camera and one that has not rendered both give 0, so callers can pass a reflection
    /// camera that was never made.
    /// </summary>
    int Renders(Camera? c) => c != null && _renders.TryGetValue(c, out var n) ? n : 0;

    void Frame()
    {
        // The clock moves before the step, so each call is a frame with a new time, 1/45 s after
        // the last.
        _h.Clock.Advance(1.0 / 45);
        EngineLoop.Step();
    }

    /// <summary>The main camera 2 above the ground at -6 z, looking 20 degrees down towards the origin.</summary>
    static Camera MainCamera()
    {
        var go = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        go.Transform.Position = new Vector3(0, 2, -6);
        go.Transform.Rotation = Quaternion.Euler(20, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.Aspect = 1.5f;
        return cam;
    }

    /// <summary>
    /// The material is assigned as the shared one, not a copy: surfaces given the same material
    /// compete for its texture slots, which the sharing tests depend on.
    /// </summary>
    static MeshRenderer Surface(string name, Vector3 at, Material material, int layer = 0)
    {
        var go = SceneObject.CreatePrimitive(PrimitiveType.Plane);
        go.Name = name;
        go.Layer = layer;
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(0.3f, 1f, 0.3f);
        var r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>What the named texture of the shared material held when each renderer was drawn, per camera.</summary>
    static List<(Renderer r, Camera? cam, Texture? tex)> RecordDraws(string property, params Renderer[] renderers)
    {
        // The list is returned empty and fills during later frames. The texture is read inside
        // BeforeDraw because a shared material is rebound between draws; after the frame it would
        // show just the last binding.
        var seen = new List<(Renderer, Camera?, Texture?)>();
        foreach (var r in renderers) r.BeforeDraw += x => seen.Add((x, Camera.Current, x.SharedMaterial!.GetTexture(property)));
        return seen;
    }

    /// <summary>
    /// A second camera that is not the main one must not trigger a reflection. It is disabled, so
    /// the frame skips it, and is rendered by hand further down.
    /// </summary>
    [Fact]
    public void Water_renders_for_the_main_camera_only_and_lies_its_planes_just_above_the_surface()
    {
        var cam = MainCamera();
        var r = Surface("pond", new Vector3(0, 0.5f, 0), new Material(BuiltinShaders.Water), layer: 4);
        var water = r.SceneObject.AddComponent<Water>();
        var other = new SceneObject("preview").AddComponent<Camera>();
        other.Transform.Position = new Vector3(0, 3, -6);
        other.Transform.Rotation = Quaternion.Euler(30, 0, 0);
        other.Enabled = false;
        Frame();

        Assert.NotNull(water.ReflectTexture);
        Assert.Same(water.ReflectTexture, r.SharedMaterial!.GetTexture(Water.ReflectTexName));
        Assert.Equal(1, Renders(water.ReflectCamera));
        Assert.Null(water.RefractCamera);
        // Refraction is off unless asked for: no camera is made and the material gets no
        // refraction texture.
        Assert.False(r.SharedMaterial.TryGetTexture(Water.RefractTexName, out _));
        // Mirror plane n · x = n · p + 0.08 for a surface at y = 0.5 facing up.
        Assert.Equal(new Vector4(0, 1, 0, -0.58f), water.ReflectPlane);
        // The pond sits on layer 4, so bit 16 must be clear in the mask: the water does not draw
        // its own layer into its reflection.
        Assert.Equal(0, water.ReflectCamera!.CullingMask & (1 << 4));

        other.Render();
        // Still 1 from the frame before: the hand-made render of the other camera started no
        // reflection.
        Assert.Equal(1, Renders(water.ReflectCamera));
        Assert.False(Water.IsProcessing);
        Assert.False(Graphics.InvertCulling);
    }

    [Fact]
    public void Water_texture_size_change_replaces_only_the_texture_and_refraction_draws_below()
    {
        MainCamera();
        var r = Surface("pond", Vector3.Zero, new Material(BuiltinShaders.Water));
        var water = r.SceneObject.AddComponent<Water>();
        water.m_refractEnable = true;
        Frame();
        // Camera and texture are held from before the resize, so that the camera can be shown to
        // be kept and the 1024 texture to be destroyed, not merely dropped.
        var camera = water.ReflectCamera;
        var first = water.ReflectTexture!;
        Assert.Equal(1024, first.Width);
        water.m_reflectTextureSize = 512;
        Frame();
        Assert.Same(camera, water.ReflectCamera);
        Assert.Equal(512, water.ReflectTexture!.Width);
        Assert.True(first.IsDestroyed);
        Assert.Same(water.RefractTexture, r.SharedMaterial!.GetTexture(Water.RefractTexName));
        // The refraction keeps the half-space below the surface: a point under it is on the kept side of the clip plane.
        var below = water.RefractCamera!.WorldToCameraMatrix.MultiplyPoint3x4(new Vector3(0, -1, 2));
        // The clip plane is in the refraction camera's view space, so both world points are taken
        // through WorldToCameraMatrix first. They differ only in height, -1 and 1, around the
        // surface at 0, so the sign of the plane equation tells the sides apart.
        var clip = water.RefractClipPlane;
        Assert.True(clip.x * below.x + clip.y * below.y + clip.z * below.z + clip.w > 0);
        var above = water.RefractCamera.WorldToCameraMatrix.MultiplyPoint3x4(new Vector3(0, 1, 2));
        Assert.True(clip.x * above.x + clip.y * above.y + clip.z * above.z + clip.w < 0);
    }

    [Fact]
    public void Two_water_surfaces_sharing_a_material_each_show_their_own_reflection_at_their_draw()
    {
        MainCamera();
        var shared = new Material(BuiltinShaders.Water);
        var a = Surface("pond a", new Vector3(-1, 0, 0), shared);
        var b = Surface("pond b", new Vector3(1, 0.2f, 0), shared);
        var wa = a.SceneObject.AddComponent<Water>();
        var wb = b.SceneObject.AddComponent<Water>();
        Frame();
        // Recording starts after a first frame, so both ponds already have their textures and the
        // list holds the draws of the second frame alone.
        var seen = RecordDraws(Water.ReflectTexName, a, b);
        Frame();

        Assert.NotSame(wa.ReflectTexture, wb.ReflectTexture);
        var main = Camera.Main;
        Assert.Contains((a, main, wa.ReflectTexture), seen);
        Assert.Contains((b, main, wb.ReflectTexture), seen);
        // Looks at the draws of every camera, not just the main one: pond a must not show b's
        // texture in a reflection pass either.
        Assert.DoesNotContain(seen, s => s.r == a && ReferenceEquals(s.tex, wb.ReflectTexture));
        // One reflection each a frame, none started from inside the other's.
        Assert.Equal(2, Renders(wa.ReflectCamera));
        Assert.Equal(2, Renders(wb.ReflectCamera));
    }

    /// <summary>
    /// Seen from the main camera the cube is about 42 degrees above the view axis (4 up over 10
    /// forward, plus the 20 degree pitch). From the mirrored position near y = -2, looking 20
    /// degrees up, it is only about 19 degrees off. Culling with the main view would therefore lose
    /// it.
    /// </summary>
    [Fact]
    public void The_reflection_culls_with_its_mirrored_view_not_the_main_one()
    {
        // Above the main camera, outside its view, but plainly in the mirrored view from below the water.
        var cam = MainCamera();
        Surface("pond", Vector3.Zero, new Material(BuiltinShaders.Water)).SceneObject.AddComponent<Water>();
        var high = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        high.Transform.Position = new Vector3(0, 6, 4);
        var vp = cam.WorldToViewportPoint(high.Transform.Position);
        // Guards the setup: 1 is the top edge of the view, so a cube lower than this could be
        // drawn by the main camera and the test would prove nothing.
        Assert.True(vp.y > 1.2f, "the cube must lie above the main view");
        var drawnBy = new List<Camera?>();
        high.GetComponent<MeshRenderer>()!.BeforeDraw = _ => drawnBy.Add(Camera.Current);
        Frame();
        var water = EngineObject.FindObjectsOfType<Water>()[0];
        // The exact list matters: one draw, by the reflection camera, and none by the main camera.
        Assert.Equal([water.ReflectCamera], drawnBy);
    }

    [Fact]
    public void A_render_that_throws_leaves_no_flag_stuck_and_restores_culling()
    {
        MainCamera();
        var water = Surface("pond", Vector3.Zero, new Material(BuiltinShaders.Water)).SceneObject.AddComponent<Water>();
        Frame();
        // Makes the handler throw once only, so the frame after the failure can show that
        // rendering recovers.
        bool thrown = false;
        void Throw(Camera c)
        {
            if (c != water.ReflectCamera || thrown) return;
            thrown = true;
            throw new InvalidOperationException("broken pre-render");
        }
        Camera.PreRender += Throw;
        try
        {
            Frame();
            Assert.True(thrown);
            Assert.False(Water.IsProcessing);
            Assert.False(Graphics.InvertCulling);
            Frame();
            // Three frames but two finished renders: the first and the last count, the broken one
            // never reached PostRender. A processing flag left set would have blocked the last.
            Assert.Equal(2, Renders(water.ReflectCamera));
        }
        finally
        {
            Camera.PreRender -= Throw;
        }
    }

    /// <summary>
    /// Mirrors a and b stay in the default group 1 and c moves to group 2, all on one material. The
    /// group's texture is shared, so the cost is one render per group, not one per mirror.
    /// </summary>
    [Fact]
    public void Mirror_groups_render_once_a_frame_and_each_mirror_binds_its_groups_texture()
    {
        MainCamera();
        var shared = new Material(BuiltinShaders.Mirror);
        var a = Surface("mirror a", new Vector3(-1, 0, 0), shared);
        var b = Surface("mirror b", new Vector3(0, 0, 0), shared);
        var c = Surface("mirror c", new Vector3(1, 0, 0), shared);
        var ma = a.SceneObject.AddComponent<Reflection>();
        var mb = b.SceneObject.AddComponent<Reflection>();
        var mc = c.SceneObject.AddComponent<Reflection>();
        mc.mGroupID = 2;
        Frame();
        // Drops the tally of the first frame, so the sum below counts one frame.
        _renders.Clear();
        var seen = RecordDraws(Reflection.ReflectionTexName, a, b, c);
        Frame();

        var g1 = Reflection.GroupTexture(1);
        var g2 = Reflection.GroupTexture(2);
        Assert.NotNull(g1);
        Assert.NotSame(g1, g2);
        Assert.Equal(256, g1!.Width);
        // Sorted by name because draw order is not what is checked. Three entries in all also
        // means that no reflection camera drew a mirror.
        Assert.Equal([(a, Camera.Main, g1), (b, Camera.Main, g1), (c, Camera.Main, (Texture?)g2)],
            seen.OrderBy(s => s.r.SceneObject.Name).ToList());
        int mirrorRenders = _renders.Where(kv => kv.Key.SceneObject.Name.StartsWith("_relect_cam_", StringComparison.Ordinal)).Sum(kv => kv.Value);
        Assert.Equal(2, mirrorRenders);
        // One of the two group-1 mirrors holds the group's camera; which one is left open.
        Assert.Equal(1, ma.ReflectCameraCount + mb.ReflectCameraCount);

        // Disabling one group-1 mirror keeps the texture the other still draws with; the last one gives it back.
        ma.Enabled = false;
        Assert.Same(g1, Reflection.GroupTexture(1));
        mb.Enabled = false;
        Assert.Null(Reflection.GroupTexture(1));
        Assert.Same(g2, Reflection.GroupTexture(2));
        Assert.Equal(0, ma.ReflectCameraCount);
    }

    [Fact]
    public void Mirror_restores_the_culling_state_it_found_and_bounds_its_texture_size()
    {
        MainCamera();
        var m = Surface("mirror", Vector3.Zero, new Material(BuiltinShaders.Mirror)).SceneObject.AddComponent<Reflection>();
        // Asks for 1048576 pixels a side; the texture must come out at the upper bound of 2048.
        m.mReflectTexSize = 1 << 20;
        bool during = false;
        void Look(Camera c)
        {
            if (c.SceneObject.Name.StartsWith("_relect_cam_", StringComparison.Ordinal)) during = Graphics.InvertCulling;
        }
        Camera.PreRender += Look;
        try
        {
            // Starts from the unusual state. A mirror that reset the flag to false after its
            // render, instead of putting back what it found, would pass from the usual state and
            // fail here.
            Graphics.InvertCulling = true;
            Frame();
            Assert.True(during);
            Assert.True(Graphics.InvertCulling);
            Graphics.InvertCulling = false;
        }
        finally
        {
            Camera.PreRender -= Look;
        }
        Assert.Equal(2048, Reflection.GroupTexture(1)!.Width);
    }

    /// <summary>
    /// A group renders once a frame, for the first camera that qualifies. The depth camera and the
    /// pond's reflection camera both could reach the mirror before the main camera; if either used
    /// up the turn, the main view would have no reflection.
    /// </summary>
    [Fact]
    public void Neither_a_depth_camera_nor_a_water_camera_drawing_first_takes_the_groups_render_of_the_frame()
    {
        var main = MainCamera();
        // A pond drawn before the mirror, whose reflection sees the mirror.
        var pond = Surface("pond", new Vector3(0, -0.5f, -2), new Material(BuiltinShaders.Water), layer: 4);
        var water = pond.SceneObject.AddComponent<Water>();
        var m = Surface("mirror", Vector3.Zero, new Material(BuiltinShaders.Mirror)).SceneObject.AddComponent<Reflection>();
        var depth = new SceneObject("depth").AddComponent<Camera>();
        depth.Transform.Position = new Vector3(0, 10, 0);
        depth.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        depth.TargetTexture = new RenderTexture(64, 64, 16, RenderTextureFormat.Depth);
        Frame();
        Assert.Equal(1, Renders(water.ReflectCamera));
        Assert.Equal(1, m.ReflectCameraCount);
        Assert.NotNull(m.ReflectCameraFor(main));
    }

    /// <summary>
    /// Nothing moves between the frames, so the matrix must stay equal. An oblique near plane
    /// applied on top of the previous frame's result would change it a little more each time.
    /// </summary>
    [Fact]
    public void The_mirror_projection_is_made_again_each_frame_not_from_the_last_oblique_one()
    {
        var main = MainCamera();
        var m = Surface("mirror", Vector3.Zero, new Material(BuiltinShaders.Mirror)).SceneObject.AddComponent<Reflection>();
        Frame();
        var first = m.ReflectCameraFor(main)!.ProjectionMatrix;
        Frame();
        Frame();
        Assert.Equal(first, m.ReflectCameraFor(main)!.ProjectionMatrix);
    }

    [Fact]
    public void The_reflection_camera_of_a_destroyed_camera_is_released()
    {
        var main = MainCamera();
        var m = Surface("mirror", Vector3.Zero, new Material(BuiltinShaders.Mirror)).SceneObject.AddComponent<Reflection>();
        var second = new SceneObject("second").AddComponent<Camera>();
        second.Transform.Position = new Vector3(0, 2, -5);
        second.Transform.Rotation = Quaternion.Euler(25, 0, 0);
        // A group renders once a frame, for the first camera: each camera gets a frame of its own.
        second.Enabled = false;
        Frame();
        second.Enabled = true;
        main.Enabled = false;
        Frame();
        // One reflection camera for each viewing camera, kept even while its viewer is disabled.
        Assert.Equal(2, m.ReflectCameraCount);
        var mirrorOfSecond = m.ReflectCameraFor(second)!;
        EngineObject.DestroyImmediate(second.SceneObject);
        main.Enabled = true;
        Frame();
        Assert.Equal(1, m.ReflectCameraCount);
        // The local still holds its reference; the engine's own equality makes a destroyed object
        // compare equal to null.
        Assert.True(mirrorOfSecond == null);
    }

    /// <summary>
    /// The default mask is bits 10 to 15. Renaming the SkyBox layer makes its lookup by name fail,
    /// and only bit 15 drops out: 64512 becomes 31744.
    /// </summary>
    [Theory]
    [InlineData(null, 0b1111110000000000)]
    [InlineData("SkyBox", 0b0111110000000000)]
    public void Default_mirror_layers_skip_missing_names(string? missing, int expected)
    {
        if (missing != null) LayerMask.SetLayerName(LayerMask.NameToLayer(missing), "Renamed");
        var go = new SceneObject("mirror");
        var m = go.AddComponent<Reflection>();
        Assert.Equal(expected, m.GetReflectLayer());
        // Zero is a valid choice and must be kept, not taken as unset and replaced by the default
        // mask.
        m.SetReflectLayer(0);
        Assert.Equal(0, m.GetReflectLayer());
    }
}

/// <summary>The mirror as the scripts see it.</summary>
public class ReflectionScriptTests
{
    /// <summary>
    /// Settings go out through Lua and are read back in C#, so both directions of the binding are
    /// covered.
    /// </summary>
    [Fact]
    public void Scripts_read_and_write_the_mirror_settings()
    {
        using var f = new Script.ScriptFixture().Boot();
        var m = new SceneObject("mirror").AddComponent<Reflection>();
        f.State["m"] = m;
        // The offset is compared with a tolerance because a float 0.07 widened to a Lua number is
        // not exactly 0.07. The layer mask is also read and assigned back as an object, which must
        // leave its value at 5.
        f.State.DoString("""
            assert(m.mGroupID == 1 and m.mReflectTexSize == 256)
            assert(math.abs(m.mClipPlaneOffset - 0.07) < 1e-6)
            m.mGroupID = 3
            m.mReflectTexSize = 128
            m:SetReflectLayer(5)
            assert(m:GetReflectLayer() == 5)
            local layer = m.mReflectLayer
            m.mReflectLayer = layer
            assert(m:GetReflectLayer() == 5)
            """);
        Assert.Equal((3, 128, 5), (m.mGroupID, m.mReflectTexSize, m.mReflectLayer.Value));
    }
}
