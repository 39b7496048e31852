/*
 * Checks that a field of 3000 grass blades looks the same whether the window backend draws it in
 * one instanced call or blade by blade. One set of seeded matrices feeds both halves, and one
 * camera shoots both into the same render texture, so only the drawing path differs. The instanced
 * grass is switched off before the single blades are built, otherwise both would be in the second
 * picture. Draw counters prove which path ran, and a pixel count then compares the two pictures.
 */
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Raylib;
using V3D.Engine.Rendering;

namespace V3D.Host.Tests;

/// <summary>The grass field drawn instanced by the window backend against the same blades drawn one by one.</summary>
public sealed class GrassPixelTests : IDisposable
{
    public GrassPixelTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    const int Size = 256;

    /// <summary>A blade: a tapering quad, both faces wound so it shows from either side.</summary>
    static Mesh Blade()
    {
        // The quad is 0.08 wide at the root, 0.02 at the tip and 0.7 tall, with its root at the
        // origin, so a matrix's translation plants it on the ground. The last six triangle indices
        // repeat the first six in reverse winding.
        Vector3[] v = [new(-0.04f, 0, 0), new(-0.01f, 0.7f, 0), new(0.01f, 0.7f, 0), new(0.04f, 0, 0)];
        return new Mesh
        {
            Vertices = v,
            Normals = [Vector3.Back, Vector3.Back, Vector3.Back, Vector3.Back],
            UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3, 2, 1, 0, 3, 2, 0],
        };
    }

    static Matrix4x4[] Field(int n, int seed)
    {
        // The fixed seed makes each run draw the same field, but the result also hangs on the
        // order of the NextDouble calls. Positions fall in -4 to 4 on x and z, yaw in 0 to 360
        // degrees, lean in -10 to 10 and scale in 0.7 to 1.3.
        var rng = new Random(seed);
        var m = new Matrix4x4[n];
        for (int i = 0; i < n; i++)
        {
            var at = new Vector3((float)rng.NextDouble() * 8f - 4f, 0f, (float)rng.NextDouble() * 8f - 4f);
            m[i] = Matrix4x4.TRS(at, Quaternion.Euler(0, (float)rng.NextDouble() * 360f, (float)rng.NextDouble() * 20f - 10f),
                Vector3.One * (0.7f + (float)rng.NextDouble() * 0.6f));
        }
        return m;
    }

    /// <summary>
    /// Renders the camera by hand, then copies the active render texture into a readable one. The
    /// active texture is put back to null so later reads don't pick up this target.
    /// </summary>
    static Color32[] Shoot(Camera cam, RenderTexture rt)
    {
        cam.Render();
        RenderTexture.Active = rt;
        var t = new Texture2D(Size, Size);
        t.ReadPixels(new Rect(0, 0, Size, Size), 0, 0);
        RenderTexture.Active = null;
        return t.GetPixels32();
    }

    [Fact]
    public void An_instanced_grass_field_matches_the_same_blades_drawn_one_by_one()
    {
        Display.Require();
        using var window = RaylibWindow.Open(Size, Size, "grass test");
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Quaternion.Euler(50, 30, 0);
        var rt = new RenderTexture(Size, Size, 24);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.TargetTexture = rt;
        cam.Enabled = false;
        cam.Transform.Position = new Vector3(0, 3, -7);
        cam.Transform.Rotation = Quaternion.Euler(25, 0, 0);

        var mesh = Blade();
        var mat = new Material(BuiltinShaders.Standard) { Color = new Color(0.3f, 0.8f, 0.2f) };
        var matrices = Field(3000, 7);

        // Instanced: one cell, one item, one draw.
        var go = new SceneObject("grass");
        // The object stays inactive until the grid list and the camera are set, so the component
        // is first active with both in place.
        go.SetActive(false);
        var grass = go.AddComponent<GrassInstancing>();
        // The radius of 6 takes in the whole field: its farthest corner lies at sqrt(4² + 4²),
        // about 5.66, from the centre. The lightmap array needs one entry per matrix, so it is
        // built from them.
        grass.mGridList.Add(new GridInstancingInfo
        {
            gridID = 0, position = Vector3.Zero, radius = 6f,
            instanceList = [new InstancingItem { mesh = [mesh], mat = [mat], matrixArr = matrices, lightmapArr = matrices.Select(_ => new Vector4(1, 1, 0, 0)).ToArray() }],
        });
        grass.mCamera = cam;
        go.SetActive(true);
        // The counters run on, so each check takes a difference from a value noted before the
        // shot.
        int before = RenderStats.DrawCalls;
        var instanced = Shoot(cam, rt);
        Assert.Equal(1, RenderStats.DrawCalls - before);

        // One by one: a renderer per blade, each with a property block of its own, so none is batched.
        go.SetActive(false);
        // No command buffer may stay on the camera, or the instanced grass would show up in the
        // second picture too.
        Assert.Equal(0, cam.CommandBufferCount);
        var block = new MaterialPropertyBlock();
        // The block repeats the material's own colour, so it changes how the blades are drawn but
        // not how they look.
        block.SetColor("_Color", mat.Color);
        foreach (var m in matrices)
        {
            var b = new SceneObject("blade");
            // Transforming the zero vector yields the matrix's translation. Splitting into
            // position, rotation and scale loses nothing here because the scale is uniform and
            // there is no shear.
            b.Transform.Position = m.MultiplyPoint3x4(Vector3.Zero);
            b.Transform.Rotation = m.Rotation;
            b.Transform.LocalScale = m.LossyScale;
            b.AddComponent<MeshFilter>().Mesh = mesh;
            var r = b.AddComponent<MeshRenderer>();
            r.SharedMaterial = mat;
            r.SetPropertyBlock(block);
        }
        int draws = RenderStats.DrawCalls, instancedDraws = RenderStats.InstancedDraws; // a camera's own render adds to the frame's counts
        var single = Shoot(cam, rt);
        Assert.InRange(RenderStats.DrawCalls - draws, matrices.Length / 2, matrices.Length); // blades outside the view are culled
        Assert.Equal(instancedDraws, RenderStats.InstancedDraws);

        int covered = 0, differ = 0;
        for (int i = 0; i < instanced.Length; i++)
        {
            var a = instanced[i];
            var b = single[i];
            // The background is black, so any pixel with a non-zero channel belongs to a blade.
            if (b.r + b.g + b.b > 0) covered++;
            if (Math.Abs(a.r - b.r) > 2 || Math.Abs(a.g - b.g) > 2 || Math.Abs(a.b - b.b) > 2) differ++;
        }
        // Of 65536 pixels, at least 6554 must show grass, so two black pictures can't pass as a
        // match. At most 327 may differ by more than 2 steps in some channel.
        Assert.True(covered > instanced.Length / 10, $"the field covers only {covered} pixels");
        Assert.True(differ <= instanced.Length * 0.005, $"{differ} of {instanced.Length} pixels differ");
    }
}
