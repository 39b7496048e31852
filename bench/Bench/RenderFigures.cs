/*
 * Compares the engine's renderer with raw Raylib instancing in one window, then measures
 * allocations with property blocks and programs compiled for pooled materials. For each case Run
 * builds the same grid twice, as engine objects through Scene and as matrices through
 * RawInstancer.Prepare, and times both with Measure. Scene objects are tracked in the shared list
 * Made, which Clear empties between scenes. Some steps swap RenderPipeline.Device for the headless
 * one to time the CPU part alone and must put the window's device back before the next drawn
 * frame. MaterialPoolBench is a separate benchmark of the material pool.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Raylib;
using V3D.Engine.Rendering;
using EColor = V3D.Engine.Color;
using EMaterial = V3D.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace V3D.Bench;

/// <summary>
/// Renderer figures from one run in a window (under Xvfb: xvfb-run -a dotnet Bench.dll render-figures):
/// 1. ms per frame of the engine's renderer (the unlit built-in shader: main texture times colour) and of raw
///    Raylib DrawMeshInstanced drawing the same cubes with the same shading (diffuse map times diffuse colour), in
///    the same window from the same camera: 500 / 2,000 / 4,000 / 8,000 cubes in one material, 4,000 in 8 materials.
/// 2. Managed bytes allocated per frame by the frame loop while 1,000 renderers carry property blocks.
/// 3. Programs compiled for 100 pooled copies of one template material.
/// </summary>
public static unsafe class RenderFigures
{
    const int Width = 1280, Height = 720, Warmup = 20, Frames = 40;

    // V3D_BENCH_ROUNDS (default 8) and V3D_BENCH_CUBES (e.g. "4000,8000": those counts in one material only) narrow a run.
    static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("V3D_BENCH_ROUNDS"), out int r) && r > 0 ? r : 8;

    /// <summary>
    /// Pairs of cube count and material count. "4000,8000" gives (4000, 1) and (8000, 1); an unset
    /// or empty variable gives the full table, and a part that is no integer throws.
    /// </summary>
    static (int, int)[] Cases() => Environment.GetEnvironmentVariable("V3D_BENCH_CUBES") is { Length: > 0 } only
        ? only.Split(',').Select(c => (int.Parse(c, CultureInfo.InvariantCulture), 1)).ToArray()
        : [(500, 1), (2000, 1), (4000, 1), (8000, 1), (4000, 8)];

    public static int Run()
    {
        V3D.Engine.Time.SetClock(new ManualClock());
        EngineLoop.Reset();
        EngineLog.WriteToConsole = false;
        using var window = RaylibWindow.Open(Width, Height, "render figures");
        string? shots = Environment.GetEnvironmentVariable("V3D_BENCH_SHOTS");
        // Zero lifts Raylib's frame cap; with a cap, EndDrawing would wait and both sides would
        // show the cap instead of their cost.
        RL.SetTargetFPS(0);
        // Created after the window, because loading a shader and a mesh needs its graphics
        // context; disposed below while the window is still open.
        var raw = new RawInstancer();
        Console.WriteLine("cubes  materials  engine ms/frame  raw ms/frame  ratio  engine draws (instanced)  of which culling, sorting, batching");
        foreach (var (n, mats) in Cases())
        {
            var colours = Palette(mats);
            var positions = Grid(n);
            Scene(positions, colours);
            raw.Prepare(positions, colours);
            // Rounds that alternate the two, so load from elsewhere on the machine falls on both; the best round of each counts.
            double engine = double.MaxValue, rawMs = double.MaxValue;
            for (int round = 0; round < Rounds; round++)
            {
                // Each Measure runs 20 untimed and 40 timed frames, so the untimed ones absorb the
                // switch from the other renderer.
                engine = Math.Min(engine, Measure(() => EngineLoop.Step()));
                rawMs = Math.Min(rawMs, Measure(raw.Frame));
            }
            // The last round ended on a raw frame, so one more engine frame is drawn for the
            // counts and the screenshot. The counts are read before the headless passes below,
            // which run the pipeline again.
            EngineLoop.Step();
            int draws = RenderStats.DrawCalls, inst = RenderStats.InstancedDraws;
            var device = RenderPipeline.Device;
            // The same scene goes through RenderFrame with no drawing behind it, which leaves the
            // CPU share of the engine's time.
            RenderPipeline.Device = HeadlessDevice.Instance;
            double build = Measure(RenderPipeline.RenderFrame);
            RenderPipeline.Device = device;
            if (shots != null) RL.TakeScreenshot(Path.Combine(shots, $"engine-{n}-{mats}.png"));
            raw.Frame();
            if (shots != null) RL.TakeScreenshot(Path.Combine(shots, $"raw-{n}-{mats}.png"));
            Clear();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,5}  {1,9}  {2,15:F3}  {3,12:F3}  {4,5:F2}  {5,12} ({6})  {7,8:F3}",
                n, mats, engine, rawMs, engine / rawMs, draws, inst, build));
        }
        raw.Dispose();

        // Property blocks: the frame loop allocates nothing once warm.
        var pos = Grid(1000);
        Scene(pos, Palette(4));
        var block = new MaterialPropertyBlock();
        int i = 0;
        foreach (var r in Renderer.ActiveRenderers)
        {
            // Gives ten red levels from 0.0 to 0.9 in turn; the thirteenth renderer has i = 12 and
            // gets 0.2.
            block.SetColor("_Color", new EColor((i++ % 10) / 10f, 0.5f, 0.5f, 1f));
            r.SetPropertyBlock(block);
        }
        for (int w = 0; w < Warmup; w++) EngineLoop.Step();
        // Counts only what this thread allocates, so work on other threads does not show in the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++) EngineLoop.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "frame loop with 1,000 property blocks: {0:F1} bytes per frame ({1} draws)",
            (double)bytes / Frames, RenderStats.DrawCalls));
        var gpu = RenderPipeline.Device;
        RenderPipeline.Device = HeadlessDevice.Instance;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++) RenderPipeline.RenderFrame();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        RenderPipeline.Device = gpu;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  of which culling, sorting and batching: {0:F1} bytes per frame", (double)bytes / Frames));

        // Pooled copies share their template's variant: one program.
        Clear();
        var desc = new MaterialDesc();
        desc.mMaterialList.Add(new MaterialItem { material = new EMaterial(BuiltinShaders.Standard) { Name = "tpl" }, type = 0 });
        MaterialManager.Instance.Clear();
        MaterialManager.Instance.RegisterMaterialDesc(desc);
        Camera();
        // Read before the copies exist, so a program counts whether it is compiled when a copy is
        // made or when it is first drawn in the two steps below.
        int before2 = RenderStats.ProgramsCompiled;
        foreach (var p in Grid(100))
        {
            var go = SceneObject.CreatePrimitive(PrimitiveType.Cube);
            Made.Add(go);
            go.Transform.Position = p;
            go.GetComponent<MeshRenderer>()!.SharedMaterial = MaterialManager.Instance.CreateMaterial("tpl", null, out _);
        }
        EngineLoop.Step();
        EngineLoop.Step();
        Console.WriteLine($"100 pooled copies of one template: {RenderStats.ProgramsCompiled - before2} program(s) compiled");
        MaterialManager.Instance.Clear();
        return 0;
    }

    static double Measure(Action frame) => RawInstancedShading.MsPerFrame(frame, Warmup, Frames);

    /// <summary>
    /// Spreads the hues evenly: 8 colours get 0, 0.125 and so on to 0.875. Hue 1 is left out
    /// because it is the same red as 0.
    /// </summary>
    static EColor[] Palette(int n) => Enumerable.Range(0, n).Select(i => EColor.HSVToRGB(i / (float)n, 0.7f, 0.9f)).ToArray();

    /// <summary>A square grid of cubes in front of the camera, 1.5 units apart, in the XY plane.</summary>
    static Vector3[] Grid(int n)
    {
        // The side is rounded up so that all cubes fit, and the last row may be short: 500 cubes
        // give side 23, x from -17.25 to 15.75, and 17 cubes in the last row.
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var p = new Vector3[n];
        for (int i = 0; i < n; i++) p[i] = new Vector3((i % side - side / 2f) * 1.5f, (i / side - side / 2f) * 1.5f, 0f);
        return p;
    }

    /// <summary>
    /// Distance at which a 60 degree field of view spans the grid's height, plus 5 percent. For 500
    /// cubes it is about 30.5, where the view reaches 17.6 units up and down from the centre.
    /// </summary>
    static float Distance(int n) => MathF.Sqrt(n) * 1.5f * 0.5f / MathF.Tan(30f * Mathf.Deg2Rad) * 1.05f;

    static Camera Camera(float distance = 30f)
    {
        var go = new SceneObject("Camera") { Tag = Tags.MainCamera };
        Made.Add(go);
        go.Transform.Position = new Vector3(0, 0, -distance);
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = EColor.Black;
        cam.FarClipPlane = 2000f;
        return cam;
    }

    /// <summary>
    /// Holds the objects that Clear must destroy; one created without being added here would stay
    /// in the later scenes and change their figures.
    /// </summary>
    static readonly List<SceneObject> Made = new();

    /// <summary>Removes the last scene; the engine itself is not reset, so the window stays hooked to the frame loop.</summary>
    static void Clear()
    {
        foreach (var o in Made) EngineObject.DestroyImmediate(o);
        Made.Clear();
    }

    static void Scene(Vector3[] positions, EColor[] colours)
    {
        Clear();
        Screen.Width = Width;
        Screen.Height = Height;
        Camera(Distance(positions.Length));
        var mats = colours.Select(c => new EMaterial(BuiltinShaders.Unlit) { Color = c }).ToArray();
        // The cubes share one mesh and one material per colour, to match the raw side, which draws
        // each material's cubes in one call.
        var mesh = V3D.Engine.Rendering.Mesh.GetBuiltin(PrimitiveType.Cube);
        for (int i = 0; i < positions.Length; i++)
        {
            var go = new SceneObject("cube");
            Made.Add(go);
            go.Transform.Position = positions[i];
            go.Transform.Rotation = Quaternion.Euler(30, 45, 0);
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = mats[i % mats.Length];
        }
    }

    /// <summary>The same cubes through Raylib's own instanced mesh drawing, one call per material.</summary>
    sealed class RawInstancer : IDisposable
    {

        readonly Raylib_cs.Shader _shader;
        readonly Raylib_cs.Mesh _mesh;
        Raylib_cs.Material[] _materials = [];
        System.Numerics.Matrix4x4[][] _transforms = [];
        Camera3D _camera;

        public RawInstancer()
        {
            _shader = RawInstancedShading.Load();
            _mesh = RL.GenMeshCube(1, 1, 1);
        }

        /// <summary>
        /// The array is emptied after unloading, so a later call cannot unload the same materials
        /// again. The shared shader survives for the next Prepare.
        /// </summary>
        void UnloadMaterials()
        {
            foreach (var m in _materials) RawInstancedShading.Unload(m);
            _materials = [];
        }

        public void Prepare(Vector3[] positions, EColor[] colours)
        {
            UnloadMaterials();
            // The casts cut off fractions, so a channel of 0.9 becomes 229; alpha is always
            // opaque.
            _materials = colours.Select(c =>
                RawInstancedShading.Material(_shader, new Raylib_cs.Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255))).ToArray();
            // The arguments are yaw, pitch, roll, so this is the same 30 degrees about x and 45
            // about y that Scene sets with Euler(30, 45, 0).
            var rot = System.Numerics.Matrix4x4.CreateFromYawPitchRoll(45f * MathF.PI / 180f, 30f * MathF.PI / 180f, 0f);
            _transforms = new System.Numerics.Matrix4x4[colours.Length][];
            for (int k = 0; k < colours.Length; k++)
            {
                var list = new List<System.Numerics.Matrix4x4>();
                // Takes every cube whose index modulo the colour count is k, the rule Scene uses
                // for materials, so each cube has the same colour on both sides. With 4,000 cubes
                // and 8 colours each array holds 500.
                for (int i = k; i < positions.Length; i += colours.Length)
                    list.Add(System.Numerics.Matrix4x4.Transpose(rot * System.Numerics.Matrix4x4.CreateTranslation(positions[i].x, positions[i].y, positions[i].z)));
                _transforms[k] = list.ToArray();
            }
            float d = Distance(positions.Length);
            // Stands at +d while the engine's camera stands at -d; the grid lies in the plane z =
            // 0, so both see it from the same distance.
            _camera = new Camera3D(new System.Numerics.Vector3(0, 0, d), System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitY, 60f, CameraProjection.Perspective);
        }

        /// <summary>
        /// Draws what the latest Prepare set up; materials and transforms are parallel arrays, one
        /// entry per colour.
        /// </summary>
        public void Frame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            RL.BeginMode3D(_camera);
            for (int k = 0; k < _materials.Length; k++) RL.DrawMeshInstanced(_mesh, _materials[k], _transforms[k], _transforms[k].Length);
            RL.EndMode3D();
            RL.EndDrawing();
        }

        public void Dispose()
        {
            UnloadMaterials();
            RL.UnloadMesh(_mesh);
            RL.UnloadShader(_shader);
        }
    }
}

/// <summary>Taking a pooled material copy and giving it back, once warm.</summary>
[MemoryDiagnoser]
public class MaterialPoolBench
{
    EMaterial? _org;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        var desc = new MaterialDesc();
        desc.mMaterialList.Add(new MaterialItem { material = new EMaterial(BuiltinShaders.Standard) { Name = "glow" }, type = 1 });
        MaterialManager.Instance.Clear();
        MaterialManager.Instance.RegisterMaterialDesc(desc);
        _org = new EMaterial { MainTexture = new V3D.Engine.Rendering.Texture2D(1, 1) };
        // Takes and returns one copy before timing, so the first measured call does not pay for
        // filling the pool.
        MaterialManager.Instance.FreeMaterial(MaterialManager.Instance.CreateMaterial("glow", _org, out _));
    }

    [Benchmark]
    public void TakeAndGive()
    {
        var m = MaterialManager.Instance.CreateMaterial("glow", _org, out _);
        // Each copy goes back before the next call; keeping it would make the benchmark measure
        // new copies instead of reuse.
        MaterialManager.Instance.FreeMaterial(m);
    }
}
