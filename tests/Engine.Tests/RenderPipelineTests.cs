/*
 * Renders small scenes and checks what each frame leaves behind: the draw list and its batches,
 * the counters in RenderStats, the events raised and the pixels written. Most tests place a camera
 * and some cubes with NewCamera and Cube, call RenderOnce and read the returned list; the event
 * tests call Frame from the base class and read RenderEvents.Log. That log is static and shared by
 * the recording components, so the constructor empties it before a test and tests clear it again
 * between frames. NestedRender and its test class cover a camera that renders while another one is
 * still culling.
 */
using V3D.Engine.Rendering;

namespace V3D.Engine.Tests;

/// <summary>Records the rendering events it receives, as "name:Event".</summary>
public sealed class RenderEvents : ScriptComponent, ICameraEvents, IRenderObjectEvents, IImageEffect
{
    /// <summary>
    /// Static so that components on cameras and on cubes write into one list, which makes the order
    /// of events across different objects checkable.
    /// </summary>
    public static readonly List<string> Log = new();
    /// <summary>
    /// Source and Destination keep the arguments of the latest OnRenderImage call. The test
    /// constructor does not reset them, so they mean something only after a frame that raised the
    /// event.
    /// </summary>
    public static RenderTexture? Source;
    public static RenderTexture? Destination;

    /// <summary>
    /// Name is read when the event arrives, so a component renamed after creation logs under its
    /// new name from then on.
    /// </summary>
    public void OnPreCull() => Log.Add(Name + ":PreCull");
    public void OnPreRender() => Log.Add(Name + ":PreRender");
    public void OnPostRender() => Log.Add(Name + ":PostRender");
    public void OnWillRenderObject() => Log.Add(Name + ":WillRender");
    public void OnBecameVisible() => Log.Add(Name + ":Visible");
    public void OnBecameInvisible() => Log.Add(Name + ":Invisible");

    /// <summary>
    /// The blit passes the camera's image on unchanged. An effect has to write its destination
    /// itself, and the test that reads pixels from the camera's target depends on this copy.
    /// </summary>
    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Log.Add(Name + ":Image");
        Source = source;
        Destination = destination;
        Graphics.Blit(source, destination);
    }
}

public class RenderPipelineTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so clearing here keeps the events
    /// of one test out of the next.
    /// </summary>
    public RenderPipelineTests() => RenderEvents.Log.Clear();

    /// <summary>
    /// The solid colour clear makes BackgroundColor the expected value of pixels no object covers.
    /// Rotation stays at identity, so the camera looks along +z and anything with a smaller z than
    /// its own lies behind it.
    /// </summary>
    static Camera NewCamera(Vector3 position)
    {
        var go = new SceneObject("Camera") { Tag = Tags.MainCamera };
        go.Transform.Position = position;
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        return cam;
    }

    /// <summary>
    /// Makes a new object per call but takes the same built-in mesh, so cubes given the same
    /// material instance can share one instanced draw. The materials array maps to submeshes by
    /// index.
    /// </summary>
    static MeshRenderer Cube(string name, Vector3 position, params Material[] materials)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().Mesh = Mesh.GetBuiltin(PrimitiveType.Cube);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
        return r;
    }

    /// <summary>
    /// Renders straight away and returns the list that this frame left in LastList. A change made
    /// to the scene afterwards shows up only through another call.
    /// </summary>
    DrawList RenderOnce()
    {
        RenderPipeline.RenderFrame();
        return RenderPipeline.LastList!;
    }

    [Fact]
    public void Shared_mesh_and_material_draw_as_one_instanced_batch_and_materials_group_together()
    {
        // The grid below spans -4 to 3 in x and y and 0 to 4 in z, so from z = -20 all 64 cubes
        // are in view and none is lost to culling.
        NewCamera(new Vector3(0, 0, -20));
        var mats = new Material[8];
        for (int i = 0; i < mats.Length; i++) mats[i] = new Material { Name = "m" + i };
        // Interleaved in scene order: m0 m1 ... m7 m0 m1 ...
        for (int i = 0; i < 64; i++) Cube("c" + i, new Vector3(i % 8 - 4, i / 8 - 4, i % 5), mats[i % 8]);

        var list = RenderOnce();
        Assert.Equal(64, list.Count);
        // In scene order no two neighbours share a material, so 8 batches come out only if sorting
        // brings equal materials together: i % 8 gives 8 groups of 8 cubes.
        Assert.Equal(8, list.Batches.Count);
        Assert.All(list.Batches, b => Assert.Equal(8, b.Count));
        // One draw call per material, each of them instanced, while the object count still adds up
        // the single cubes: 8 batches times 8 cubes is 64.
        Assert.Equal((8, 8, 64), (RenderStats.DrawCalls, RenderStats.InstancedDraws, RenderStats.ObjectsDrawn));
        // Within a batch, front to back.
        foreach (var b in list.Batches)
            for (int k = b.First + 1; k < b.First + b.Count; k++)
                Assert.True(list.Sorted(k - 1).Distance <= list.Sorted(k).Distance);
        // The instance data follows the sorted order.
        for (int k = 0; k < list.Count; k++) Assert.Equal(list.Sorted(k).Model, list.InstanceModels[k]);
    }

    [Fact]
    public void The_order_follows_every_change_between_frames_whatever_the_last_frame_sorted()
    {
        var cam = NewCamera(new Vector3(0, 0, -30));
        var mats = new[] { new Material { Name = "m0" }, new Material { Name = "m1" } };
        // The fixed seed repeats the same scene on every run. Whole-number coordinates make equal
        // distances possible, which the tie rule in Check needs in order to be exercised.
        var rng = new Random(7);
        var cubes = new List<MeshRenderer>();
        for (int i = 0; i < 40; i++)
            cubes.Add(Cube("c" + i, new Vector3(rng.Next(-8, 9), rng.Next(-8, 9), rng.Next(0, 20)), mats[i % 2]));

        // Renders one frame and tests the order by its properties instead of a stored result, so
        // it can run after any change to the scene. The text in when only labels a failure.
        void Check(string when)
        {
            var list = RenderOnce();
            var order = list.Order.ToArray();
            // The order must be a permutation of 0 to Count - 1. An order carried over from a
            // different list could repeat one item and drop another, and this catches both.
            Assert.Equal(Enumerable.Range(0, list.Count), order.Order());
            // One batch per material: each group's items stand together.
            Assert.Equal(order.Select(i => list[i].Material).Distinct().Count(), list.Batches.Count);
            foreach (var b in list.Batches)
                for (int k = b.First; k < b.First + b.Count; k++)
                {
                    Assert.Same(list.Sorted(b.First).Material, list.Sorted(k).Material);
                    if (k == b.First) continue;
                    var (a, c) = (list.Sorted(k - 1), list.Sorted(k));
                    // Equal distances fall back to the list index, which makes the result unique:
                    // items 3 and 9 at the same distance must come out as 3, then 9.
                    Assert.True(a.Distance < c.Distance || (a.Distance == c.Distance && order[k - 1] < order[k]), $"{when}: position {k}");
                }
        }

        Check("first frame");
        Check("unchanged");
        // The camera now looks back at the cubes from the other side, so what was nearest becomes
        // farthest. The previous order is then close to the reverse of the right one.
        cam.Transform.Position = new Vector3(0, 0, 50);
        cam.Transform.Rotation = Quaternion.Euler(0, 180, 0);
        Check("camera turned round");
        // Every third cube moves 7 units towards the camera, so the previous order is right for
        // some items and wrong for others.
        for (int i = 0; i < 40; i += 3) cubes[i].Transform.Position += new Vector3(0, 0, 7);
        Check("some cubes moved");
        // Same count and places, two renderers trade materials: the last order's ranges hold the other group's items.
        (cubes[4].SharedMaterial, cubes[5].SharedMaterial) = (cubes[5].SharedMaterial, cubes[4].SharedMaterial);
        Check("materials traded");
        // Two renderers leave and two arrive with the same materials, so the list still holds 40
        // items, 20 per material. Comparing counts alone would not reveal that the items differ.
        cubes[0].Enabled = false;
        cubes[1].Enabled = false;
        Cube("late0", new Vector3(1, 1, 1), mats[0]);
        Cube("late1", new Vector3(-1, 1, 3), mats[1]);
        Check("two renderers swapped for two new ones");
    }

    [Fact]
    public void Transparent_draws_after_opaque_from_back_to_front_and_property_blocks_draw_alone()
    {
        NewCamera(new Vector3(0, 0, -10));
        var opaque = new Material { Name = "opaque" };
        var glass = new Material(BuiltinShaders.ParticleAdd) { Name = "glass" };
        // The near cube is created before the far one, so plain scene order would give the
        // opposite of the back-to-front order expected below.
        var near = Cube("near glass", new Vector3(0, 0, 0), glass);
        var far = Cube("far glass", new Vector3(0, 0, 20), glass);
        Cube("a", new Vector3(1, 0, 0), opaque);
        Cube("b", new Vector3(-1, 0, 0), opaque);
        var tinted = Cube("tinted", new Vector3(0, 1, 0), opaque);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        // A property block holds values for this renderer alone, so the cube cannot join the
        // instanced draw of a and b although it uses the same material.
        tinted.SetPropertyBlock(block);

        var list = RenderOnce();
        var order = new List<string>();
        for (int k = 0; k < list.Count; k++) order.Add(list.Sorted(k).Renderer.Name);
        // The plain cubes a and b fill positions 0 and 1. Their order is left open, since both are
        // equally far from the camera.
        Assert.Equal("tinted", order[2]);
        Assert.Equal(["far glass", "near glass"], order.Skip(3));
        // The two glass cubes stay back to front inside their one instanced draw.
        Assert.Equal([2, 1, 2], list.Batches.Select(b => b.Count));
        // The three opaque cubes take positions 0 to 2, so the glass starts at 3 with the farther
        // cube, which blending needs drawn first.
        Assert.Same(far, list.Sorted(3).Renderer);
        Assert.Same(near, list.Sorted(4).Renderer);
    }

    [Fact]
    public void Culling_skips_objects_outside_the_view_or_the_mask_and_static_batch_sources()
    {
        var cam = NewCamera(new Vector3(0, 0, -10));
        var m = new Material();
        // Each cube after this one fails for a single reason: one stands 20 units behind the
        // camera, one lies 2010 units ahead, past the far plane, and one is in view but on a
        // masked layer.
        Cube("front", Vector3.Zero, m);
        Cube("behind", new Vector3(0, 0, -30), m);
        Cube("beyond far", new Vector3(0, 0, 2000), m);
        var water = Cube("water", new Vector3(2, 0, 0), m);
        water.SceneObject.Layer = 4;
        // The mask holds one bit per layer. Clearing bit 4 alone hides the water cube and leaves
        // the other cubes to be judged by the view.
        cam.CullingMask = ~(1 << 4);
        var list = RenderOnce();
        Assert.Equal(1, list.Count);
        Assert.Equal("front", list[0].Renderer.Name);
    }

    [Fact]
    public void Materials_beyond_the_submeshes_draw_the_last_submesh_again()
    {
        NewCamera(new Vector3(0, 0, -10));
        var mesh = new Mesh();
        // Four corners of a unit square, split into two triangles that share the diagonal from
        // vertex 0 to vertex 2, one triangle per submesh.
        mesh.Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);
        Assert.Equal([0, 2, 3], mesh.GetTriangles(1));
        // Submesh 1 begins after the three indices of submesh 0 and holds three itself.
        Assert.Equal((3, 3), mesh.GetSubMesh(1));
        var go = new SceneObject("two");
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterials = [new Material(), new Material(), new Material(BuiltinShaders.Glow)];
        var list = RenderOnce();
        // A material with no submesh of its own falls back to the last one: materials 0, 1 and 2
        // draw submeshes 0, 1 and min(2, 1) = 1. The plain indexer reads the items before sorting.
        Assert.Equal([0, 1, 1], Enumerable.Range(0, list.Count).Select(i => list[i].SubMesh));
    }

    [Fact]
    public void Engine_keywords_follow_fog_mode_lightmaps_and_global_keywords()
    {
        NewCamera(new Vector3(0, 0, -10));
        var plain = Cube("plain", Vector3.Zero, new Material());
        var mapped = Cube("mapped", new Vector3(2, 0, 0), new Material());
        mapped.LightmapIndex = 0;
        mapped.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0);
        // Enabling the keyword globally only allows it. A renderer's variant carries it when its
        // LightmapIndex also leads to an existing lightmap texture, so the plain cube stays
        // without it throughout.
        Shader.EnableKeyword(BuiltinShaders.LightmapKeyword);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;

        // Finds the keywords of the first item belonging to the renderer. First throws if the
        // renderer was culled, so a missing cube fails the test instead of passing as one without
        // keywords.
        string[] Keys(DrawList l, Renderer r) => Enumerable.Range(0, l.Count).Select(i => l[i]).First(i => i.Renderer == r).Variant.Keywords.ToArray();

        // No lightmap texture at index 0 yet: the keyword is dropped for both.
        var list = RenderOnce();
        Assert.Equal([BuiltinShaders.FogLinear], Keys(list, mapped));
        // Index 0 now has a texture, so the mapped cube gains the lightmap keyword. The fog mode
        // changes too, and its keyword must replace the linear one, not join it.
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = new Texture2D(2, 2) }];
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        list = RenderOnce();
        Assert.Equal([BuiltinShaders.LightmapKeyword, BuiltinShaders.FogExp2], Keys(list, mapped));
        Assert.Equal([BuiltinShaders.FogExp2], Keys(list, plain));
        var item = Enumerable.Range(0, list.Count).Select(i => list[i]).First(i => i.Renderer == mapped);
        Assert.Equal((0, new Vector4(0.5f, 0.5f, 0.25f, 0)), (item.LightmapIndex, item.LightmapScaleOffset));
        // Rendering the unchanged scene again must find its variants already made, so the counter
        // may not move.
        int variants = RenderStats.VariantsCreated;
        RenderOnce();
        Assert.Equal(variants, RenderStats.VariantsCreated);
    }

    /// <summary>
    /// With start 0 and end 250, linear fog at distance 50 leaves (250 - 50) / 250 = 0.8. In the
    /// exponential rows density times distance is 0.01 * 100 = 1, and both e^-1 and e^-(1 * 1) are
    /// 0.36787944.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 50f, 0.8f)]
    [InlineData(FogMode.Exponential, 100f, 0.36787944f)]
    [InlineData(FogMode.ExponentialSquared, 100f, 0.36787944f)]
    public void Fog_factor_follows_the_mode(FogMode mode, float distance, float expected)
    {
        RenderSettings.Fog = true;
        RenderSettings.FogMode = mode;
        RenderSettings.FogStartDistance = 0f;
        RenderSettings.FogEndDistance = 250f;
        RenderSettings.FogDensity = 0.01f;
        Assert.Equal(expected, RenderSettings.FogFactor(distance), 5);
    }

    [Fact]
    public void Shader_level_of_detail_picks_the_sub_shader_and_hides_shaders_above_it()
    {
        // The sub shaders stand from highest to lowest level. Without a lower limit the 600 one is
        // active, a limit of 400 leaves the 300 one, and 200 leaves none, which makes the shader
        // unsupported.
        var def = ShaderDefinition.Parse("""
            { "name": "Test/Lod", "keywords": ["A", "B"],
              "subShaders": [ { "lod": 600, "passes": [ { "name": "rich", "vertex": "void main(){}", "fragment": "void main(){}" } ] },
                              { "lod": 300, "passes": [ { "name": "cheap", "queue": 2450, "vertex": "void main(){}", "fragment": "void main(){}" } ] } ] }
            """);
        // Registering makes the name known, so the material created further down can refer to the
        // shader as Test/Lod.
        var shader = Shader.Register(def);
        Assert.Equal("rich", shader.ActiveSubShader!.Passes[0].Name);
        Shader.GlobalMaximumLOD = 400;
        Assert.Equal("cheap", shader.ActiveSubShader!.Passes[0].Name);
        // The queue comes from the pass of the sub shader now active, so lowering the limit can
        // also change when a material is drawn.
        Assert.Equal(2450, shader.RenderQueue);
        Shader.GlobalMaximumLOD = 200;
        Assert.False(shader.IsSupported);

        // The limit is still 200 here. The cube stands in view, so an empty list shows that an
        // unsupported shader keeps its renderer out.
        NewCamera(new Vector3(0, 0, -10));
        Cube("hidden", Vector3.Zero, new Material("Test/Lod"));
        Assert.Equal(0, RenderOnce().Count);

        // A variant is identified by its set of keywords, not by argument order: B, A and A, B
        // give the same object, with the keywords listed as A, B.
        Assert.Same(shader.GetVariant("B", "A"), shader.GetVariant("A", "B"));
        Assert.NotSame(shader.GetVariant("A"), shader.GetVariant("A", "B"));
        Assert.Equal(["A", "B"], shader.GetVariant("B", "A").Keywords);
        Assert.Contains("#define A 1\n#define B 1\n", shader.GetVariant("A", "B").Source(def.SubShaders[0].Passes[0], true));
    }

    /// <summary>
    /// Each row breaks a rule and expects a piece of the message that tells which. Several rows
    /// also have an empty subShaders list, an error in itself, so the unknown key or bad identifier
    /// must be reported in spite of it.
    /// </summary>
    [Theory]
    [InlineData("""{ "subShaders": [] }""", "name")]
    [InlineData("""{ "name": "x", "subShaders": [] }""", "at least one")]
    [InlineData("""{ "name": "x", "colour": 1, "subShaders": [] }""", "unknown key")]
    [InlineData("""{ "name": "x", "subShaders": [ { "passes": [ { "blend": "multiply", "vertex": "", "fragment": "" } ] } ] }""", "multiply")]
    [InlineData("""{ "name": "x", "subShaders": [ { "passes": [ { "vertex": "#version 450\n", "fragment": "" } ] } ] }""", "#version")]
    [InlineData("""{ "name": "x", "subShaders": [ { "passes": [ { "vertex": "" } ] } ] }""", "fragment")]
    [InlineData("""{ "name": "x", "properties": { "bad name": { "type": "float" } }, "subShaders": [] }""", "identifier")]
    [InlineData("""{ "name": "x", "properties": { "_C": { "type": "color", "default": [1] } }, "subShaders": [] }""", "3 or 4")]
    [InlineData("""{ "name": "x", "keywords": ["A B"], "subShaders": [] }""", "identifier")]
    [InlineData("""not json""", "JSON")]
    public void Bad_shader_assets_are_refused_with_the_reason(string json, string reason)
    {
        // Text that is not JSON at all must raise FormatException too, so a caller has a single
        // exception type to handle for a bad asset.
        var e = Assert.Throws<FormatException>(() => ShaderDefinition.Parse(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Values_come_from_the_block_then_the_material_then_the_global_then_the_default()
    {
        var shader = Shader.Find(BuiltinShaders.Standard)!;
        Assert.True(shader.TryGetProperty("_EmissionColor", out var emission));
        var material = new Material();
        var block = new MaterialPropertyBlock();
        // Sources are filled from the lowest priority to the highest, so each new value has to
        // override the one before. Here block, material and global are all unset and the shader's
        // default of zeros remains.
        Assert.Equal(new Vector4(0, 0, 0, 0), ShaderValues.Vector(emission, block, material));
        Shader.SetGlobalVector("_EmissionColor", new Vector4(1, 0, 0, 0));
        Assert.Equal(new Vector4(1, 0, 0, 0), ShaderValues.Vector(emission, block, material));
        // The material is addressed by property id and the block by name. Both must reach the same
        // property, as the round trip from name to id and back confirms at the end.
        material.SetVector(Shader.PropertyToID("_EmissionColor"), new Vector4(0, 1, 0, 0));
        Assert.Equal(new Vector4(0, 1, 0, 0), ShaderValues.Vector(emission, block, material));
        block.SetVector("_EmissionColor", new Vector4(0, 0, 1, 0));
        Assert.Equal(new Vector4(0, 0, 1, 0), ShaderValues.Vector(emission, block, material));
        Assert.Equal("_EmissionColor", Shader.PropertyName(Shader.PropertyToID("_EmissionColor")));
    }

    [Fact]
    public void Cameras_raise_their_events_and_renderers_hear_when_they_become_visible_or_not()
    {
        var cam = NewCamera(new Vector3(0, 0, -10));
        cam.SceneObject.AddComponent<RenderEvents>();
        var cube = Cube("Cube", Vector3.Zero, new Material());
        cube.SceneObject.AddComponent<RenderEvents>();
        Frame();
        // WillRender comes from culling, so it falls between PreCull and PreRender. Visible comes
        // last because visibility is settled only after the camera has finished.
        Assert.Equal(["Camera:PreCull", "Cube:WillRender", "Camera:PreRender", "Camera:Image", "Camera:PostRender", "Cube:Visible"], RenderEvents.Log);
        RenderEvents.Log.Clear();
        Frame();
        // Visible reports a change of state. The cube was already seen in the frame before, so a
        // second frame says nothing.
        Assert.DoesNotContain("Cube:Visible", RenderEvents.Log);
        // Puts the cube 40 units behind the camera. Being culled, it gets no WillRender, and the
        // change of state is reported once the camera is done.
        cube.Transform.Position = new Vector3(0, 0, -50);
        RenderEvents.Log.Clear();
        Frame();
        Assert.Equal(["Camera:PreCull", "Camera:PreRender", "Camera:Image", "Camera:PostRender", "Cube:Invisible"], RenderEvents.Log);
        Assert.False(cube.IsVisibleToAnyCamera);
    }

    [Fact]
    public void A_copy_hears_that_it_will_render_and_a_removed_listener_no_longer_does()
    {
        NewCamera(new Vector3(0, 0, -10));
        var cube = Cube("Cube", Vector3.Zero, new Material());
        var listener = cube.SceneObject.AddComponent<RenderEvents>();
        // The copy brings its own RenderEvents component, which has to be heard without anyone
        // calling AddComponent for it.
        var copy = EngineObject.Instantiate(cube.SceneObject);
        copy.Name = "Copy";
        // The log uses the component's Name, so it is set here to tell the copy's entries from
        // those of the source.
        copy.GetComponent<RenderEvents>()!.Name = "Copy";
        Frame();
        Assert.Contains("Cube:WillRender", RenderEvents.Log);
        Assert.Contains("Copy:WillRender", RenderEvents.Log);
        // DestroyImmediate takes effect before the next frame, so that frame must already skip the
        // listener while the copy's goes on hearing events.
        EngineObject.DestroyImmediate(listener);
        RenderEvents.Log.Clear();
        Frame();
        Assert.DoesNotContain("Cube:WillRender", RenderEvents.Log);
        Assert.Contains("Copy:WillRender", RenderEvents.Log);
        // A listener added again is heard again.
        cube.SceneObject.AddComponent<RenderEvents>();
        RenderEvents.Log.Clear();
        Frame();
        Assert.Contains("Cube:WillRender", RenderEvents.Log);
    }

    [Fact]
    public void A_camera_with_a_target_renders_into_it_on_demand_and_the_pixels_read_back()
    {
        var cam = NewCamera(new Vector3(0, 0, -10));
        // A disabled camera is left out of normal frames but still draws when Render is called on
        // it.
        cam.Enabled = false;
        cam.BackgroundColor = new Color(1, 0.5f, 0, 1);
        var rt = new RenderTexture(8, 4, 24);
        cam.TargetTexture = rt;
        // The pixel size follows the target texture, not the screen.
        Assert.Equal((8, 4), (cam.PixelWidth, cam.PixelHeight));
        cam.Render();
        // ReadPixels copies from the active render texture, so the target must be made active
        // first.
        RenderTexture.Active = rt;
        var image = new Texture2D(4, 4);
        // Copies 4 by 2 pixels from (2, 1) in the target to (0, 1) in the image, filling rows 1
        // and 2. Pixel (3, 2) is the last one written, with 0.5 stored as 128, while row 0 keeps
        // its initial zeros.
        image.ReadPixels(new Rect(2, 1, 4, 2), 0, 1);
        Assert.Equal(new Color32(255, 128, 0, 255), image.GetPixel32(3, 2));
        Assert.Equal(new Color32(0, 0, 0, 0), image.GetPixel32(0, 0));
    }

    [Fact]
    public void Image_effects_get_the_camera_image_in_a_temporary_texture_that_goes_back_to_the_pool()
    {
        var cam = NewCamera(new Vector3(0, 0, -10));
        cam.BackgroundColor = Color.Green;
        var final = new RenderTexture(16, 16, 0);
        cam.TargetTexture = final;
        cam.SceneObject.AddComponent<RenderEvents>();
        Frame();
        Assert.Contains("Camera:Image", RenderEvents.Log);
        Assert.NotNull(RenderEvents.Source);
        // With a single effect on the camera, that effect writes directly into the camera's
        // target.
        Assert.Same(final, RenderEvents.Destination);
        Assert.Equal(new Color32(0, 255, 0, 255), final.Pixels[5]);
        // The texture that held the camera's image must be handed back before the frame ends. The
        // second frame then takes it from the pool again, so the pool does not grow.
        Assert.Equal(0, RenderStats.TemporaryTexturesOut);
        int pool = RenderTexture.TemporaryPoolSize;
        Frame();
        Assert.Equal(pool, RenderTexture.TemporaryPoolSize);
    }

    [Fact]
    public void Temporary_textures_are_reused_by_size_and_a_double_release_is_refused()
    {
        var a = RenderTexture.GetTemporary(32, 32);
        var b = RenderTexture.GetTemporary(32, 32);
        Assert.NotSame(a, b);
        Assert.Equal(2, RenderStats.TemporaryTexturesOut);
        RenderTexture.ReleaseTemporary(a);
        // The second release must do nothing. If it counted, the number of textures out would fall
        // to 0 although b is still in use, and the pool could hand a to two users.
        RenderTexture.ReleaseTemporary(a);
        Assert.Equal(1, RenderStats.TemporaryTexturesOut);
        Assert.Same(a, RenderTexture.GetTemporary(32, 32));
        Assert.NotSame(a, RenderTexture.GetTemporary(16, 32));
    }

    [Fact]
    public void Oblique_projection_puts_the_near_plane_on_the_clip_plane()
    {
        var cam = NewCamera(Vector3.Zero);
        // A plane 5 units ahead, facing the camera (camera space looks down -z).
        var plane = new Vector4(0, 0, -1, -5);
        var m = cam.CalculateObliqueMatrix(plane);
        // This point satisfies the plane equation, -1 * -5 - 5 = 0, so it must land at depth -1,
        // the near end of the clip range. The point 45 units further on must stay within -1 to 1.
        var onPlane = m * new Vector4(1, 2, -5, 1);
        Assert.Equal(-1f, onPlane.z / onPlane.w, 3);
        var beyond = m * new Vector4(0, 0, -50, 1);
        Assert.InRange(beyond.z / beyond.w, -1f, 1f);
    }

    [Fact]
    public void Static_batching_merges_per_material_and_lightmap_and_draws_the_merged_meshes_instead()
    {
        NewCamera(new Vector3(0, 0, -20));
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = new Texture2D(1, 1) }];
        var root = new SceneObject("terrain_root");
        root.Transform.Position = new Vector3(1, 0, 0);
        var stone = new Material { Name = "stone" };
        var grass = new Material { Name = "grass" };
        for (int i = 0; i < 4; i++)
        {
            var c = Cube("s" + i, new Vector3(i, 0, 0), stone);
            // Passing true keeps the world position, so the cubes stay at x = 0 to 3 although the
            // root stands at x = 1.
            c.Transform.SetParent(root.Transform, true);
            if (i == 3)
            {
                c.LightmapIndex = 0;
                c.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.5f, 0f);
            }
        }
        Cube("g", new Vector3(0, 2, 0), grass).Transform.SetParent(root.Transform, true);

        // Three groups result: three stone cubes without a lightmap, the stone cube on lightmap 0,
        // and the grass cube. The five source renderers must then vanish from the draw list.
        Assert.Equal(3, StaticBatching.Combine(root));
        var list = RenderOnce();
        Assert.Equal(3, list.Count);
        Assert.All(Enumerable.Range(0, 3), i => Assert.StartsWith("Combined Mesh", list[i].Renderer.Name));
        var merged = list.Sorted(0).Renderer.GetComponent<MeshFilter>()!.Mesh!;
        // The first group drawn holds three cubes of 24 vertices. Its leftmost face is at world x
        // = -0.5, which is -1.5 measured from the root at x = 1.
        Assert.Equal(24 * 3, merged.VertexCount);
        // Vertices in the root's space: the first cube's centre sits at local x = -1 + ... world x 0 -> local -1.
        Assert.Equal(-1.5f, merged.Vertices.Min(v => v.x), 4);
        var mapped = Enumerable.Range(0, 3).Select(i => list[i]).Single(i => i.LightmapIndex == 0);
        // Scale and offset are baked into the merged coordinates: u * 0.5 + 0.5 maps 0 to 0.5 and
        // 1 to 1.
        var uv2 = mapped.Mesh.UV2;
        Assert.Equal(0.5f, uv2.Min(u => u.x), 4);
        Assert.Equal(1f, uv2.Max(u => u.x), 4);
    }

    [Fact]
    public void Particles_emit_while_playing_stop_pause_and_keep_their_duration_while_running()
    {
        var go = new SceneObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        go.AddComponent<ParticleSystemRenderer>();
        Assert.True(ps.IsPlaying && ps.IsEmitting);
        Frames(5);
        Assert.Equal(10, ps.ParticleCount);
        // A running system ignores a new duration and keeps its 5 seconds. The same assignment
        // works further down, after the system has been stopped and cleared.
        ps.Duration = 1f;
        Assert.Equal(5f, ps.Duration);
        ps.Pause();
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsPaused);
        Frames(3);
        // The count equals that before the pause: no particle was emitted and none expired in the
        // three paused frames.
        Assert.Equal(10, ps.ParticleCount);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsEmitting);
        ps.Duration = 1f;
        ps.Loop = false;
        ps.Play();
        // Twelve frames outlast the one-second duration and, without looping, end the emission.
        // Twelve more let the remaining particles die, after which the system stops by itself.
        Frames(12);
        Assert.False(ps.IsEmitting);
        Frames(12);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }
}

/// <summary>Renders another camera from inside the culling of the one drawing its object, as a mirror does.</summary>
public sealed class NestedRender : ScriptComponent, IRenderObjectEvents
{
    public Camera? Other;

    public void OnWillRenderObject()
    {
        // Other may see this object too, and its culling would then call this method again.
        // Comparing with the current camera ends that recursion after one level.
        if (Other != null && Camera.Current != Other) Other.Render();
    }
}

public class NestedRenderTests : EngineTest
{
    static MeshRenderer Cube(Vector3 at, Material material)
    {
        var go = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        go.Transform.Position = at;
        var r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void A_camera_rendered_during_culling_leaves_the_outer_cameras_frustum_and_hooks_run_at_each_draw()
    {
        var main = new SceneObject("Main") { Tag = Tags.MainCamera }.AddComponent<Camera>();
        main.Transform.Position = new Vector3(0, 0, -10);
        var other = new SceneObject("Other").AddComponent<Camera>();
        // From x = 100 this camera sees neither cube. If its frustum stayed in force after the
        // nested render, the cube culled next would be lost.
        other.Transform.Position = new Vector3(100, 0, -10);
        other.Enabled = false;
        var shared = new Material(BuiltinShaders.Unlit);
        var mirror = Cube(Vector3.Zero, shared);
        mirror.SceneObject.AddComponent<NestedRender>().Other = other;
        // Seen by the main camera only, culled after the nested render.
        var later = Cube(new Vector3(2, 0, 0), shared);
        var drawn = new List<(string, string)>();
        // The hook runs when the renderer is drawn, not when it is culled, so it shows whether
        // Camera.Current is the main camera again after the nested render.
        mirror.BeforeDraw = r => drawn.Add((r.SceneObject.Name + " mirror", Camera.Current!.SceneObject.Name));
        later.BeforeDraw = r => drawn.Add(("later", Camera.Current!.SceneObject.Name));
        RenderPipeline.RenderFrame();

        // Exactly two entries also prove that the other camera drew neither cube. Sorting by name
        // keeps the check independent of the draw order.
        Assert.Equal([("Cube mirror", "Main"), ("later", "Main")], drawn.OrderBy(d => d.Item1).ToList());
        // Two hooked renderers with one mesh and material are two draws, not one instanced batch.
        Assert.Equal(2, RenderPipeline.LastList!.Batches.Count);
    }
}
