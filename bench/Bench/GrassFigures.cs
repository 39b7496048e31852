/*
 * Times the same grass two ways and counts what the engine's frame loop allocates. Run makes one
 * set of blade matrices per case with Field and gives it both to Scene, which builds engine
 * objects from it, and to RawGrass.Prepare, which converts it for Raylib. Measure then times
 * EngineLoop.Step against RawGrass.Frame. Blade shape, view distance and colour have to agree on
 * both sides, or the ratio compares different pictures. The window must be open before RawGrass is
 * created and must outlive it.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Raylib;
using V3D.Engine.Rendering;
using EColor = V3D.Engine.Color;
using EMaterial = V3D.Engine.Rendering.Material;
using EMesh = V3D.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace V3D.Bench;

/// <summary>
/// Grass figures from one run in a window (under Xvfb: xvfb-run -a dotnet Bench.dll grass-figures): ms per frame
/// of a grass field drawn by <see cref="GrassInstancing"/> (the unlit built-in shader: main texture times colour)
/// and of raw Raylib DrawMeshInstanced drawing the same blade mesh at the same transforms with the same shading
/// (diffuse map times diffuse colour), from the same view, in rounds that alternate the two; the field as one cell
/// and as 16 cells of 50 m (one call per cell in both). Then the managed bytes a frame allocates with the field.
/// </summary>
public static unsafe class GrassFigures
{
    const int Width = 1280, Height = 720, Warmup = 5, Frames = 15, Rounds = 4;

    public static int Run()
    {
        V3D.Engine.Time.SetClock(new ManualClock());
        EngineLoop.Reset();
        EngineLog.WriteToConsole = false;
        // Using declarations dispose in reverse order, so raw frees its GPU objects while this
        // window's graphics context still exists.
        using var window = RaylibWindow.Open(Width, Height, "grass figures");
        string? shots = Environment.GetEnvironmentVariable("V3D_BENCH_SHOTS");
        // Zero removes the frame cap; with a cap, EndDrawing would wait and the wait would count
        // as frame time.
        RL.SetTargetFPS(0);
        using var raw = new RawGrass();
        Console.Out.Flush();
        Console.WriteLine("blades   cells  engine ms/frame  raw ms/frame  ratio  engine draws (instanced)");
        // The second number is cells per side: (100_000, 4) gives 16 cells of about 6,250 blades
        // each.
        foreach (var (n, side) in new[] { (10_000, 1), (100_000, 1), (100_000, 4) })
        {
            var cells = Field(n, side);
            Scene(cells);
            raw.Prepare(cells);
            // Each side keeps its fastest round, so a round slowed by other load on the machine
            // drops out; MaxValue makes the first round count.
            double engine = double.MaxValue, rawMs = double.MaxValue;
            for (int round = 0; round < Rounds; round++)
            {
                engine = Math.Min(engine, Measure(EngineLoop.Step));
                rawMs = Math.Min(rawMs, Measure(raw.Frame));
            }
            // The last timed frame was a raw one, so the engine draws once more before its
            // counters are read and its screenshot is taken.
            EngineLoop.Step();
            int draws = RenderStats.DrawCalls, inst = RenderStats.InstancedDraws;
            if (shots != null) RL.TakeScreenshot(Path.Combine(shots, $"grass-engine-{n}-{side * side}.png"));
            raw.Frame();
            if (shots != null) RL.TakeScreenshot(Path.Combine(shots, $"grass-raw-{n}-{side * side}.png"));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,7}  {1,6}  {2,15:F3}  {3,12:F3}  {4,5:F2}  {5,12} ({6})",
                n, side * side, engine, rawMs, engine / rawMs, draws, inst));
        }

        var field = Field(100_000, 4);
        Scene(field);
        // First-use allocations fall in these frames, outside the count, which covers the calling
        // thread only.
        for (int w = 0; w < Warmup; w++) EngineLoop.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++) EngineLoop.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "frame loop with 100,000 blades in 16 cells: {0:F1} bytes per frame", (double)bytes / Frames));
        Clear();
        return 0;
    }

    static double Measure(Action frame) => RawInstancedShading.MsPerFrame(frame, Warmup, Frames);

    /// <summary>A blade: a tapering quad, both faces wound.</summary>
    internal static (Vector3[] Vertices, Vector2[] Uv, int[] Triangles) BladeShape() =>
        ([new(-0.04f, 0, 0), new(-0.01f, 0.7f, 0), new(0.01f, 0.7f, 0), new(0.04f, 0, 0)],
         [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
         [0, 1, 2, 0, 2, 3, 2, 1, 0, 3, 2, 0]);

    /// <summary>n blades spread over side × side cells of 50 m centred on the origin, split by cell.</summary>
    static Matrix4x4[][] Field(int n, int side)
    {
        // The fixed seed gives the same field on each run. Every blade takes four numbers in the
        // order x, z, angle, scale, so reordering the calls changes the field.
        var rng = new Random(11);
        var cells = new List<Matrix4x4>[side * side];
        for (int c = 0; c < cells.Length; c++) cells[c] = new List<Matrix4x4>();
        float half = side * GrassInstancing.GridSize / 2f;
        for (int i = 0; i < n; i++)
        {
            float x = (float)rng.NextDouble() * 2 * half - half, z = (float)rng.NextDouble() * 2 * half - half;
            // With side 4 and 50 m cells, half is 100, and x = 60 gives 160 / 50 = 3.2, so column
            // 3. The Min is needed because a random number just under 1 can round to 1 as a float,
            // which puts x on the far edge and would give column 4.
            int cx = Math.Min(side - 1, (int)((x + half) / GrassInstancing.GridSize)), cz = Math.Min(side - 1, (int)((z + half) / GrassInstancing.GridSize));
            cells[cx + cz * side].Add(Matrix4x4.TRS(new Vector3(x, 0, z), Quaternion.Euler(0, (float)rng.NextDouble() * 360f, 0),
                Vector3.One * (0.8f + (float)rng.NextDouble() * 0.6f)));
        }
        return cells.Select(c => c.ToArray()).ToArray();
    }

    /// <summary>
    /// Objects of the current scene. Scene adds to the list and Clear destroys them, so one case's
    /// field is not drawn in the next.
    /// </summary>
    static readonly List<SceneObject> Made = new();

    static void Clear()
    {
        foreach (var o in Made) EngineObject.DestroyImmediate(o);
        Made.Clear();
    }

    /// <summary>
    /// Gives 55 for one cell and 220 for 16. Scene and Prepare both use it, which keeps the two
    /// cameras at the same distance.
    /// </summary>
    static float ViewDistance(int cells) => MathF.Sqrt(cells) * GrassInstancing.GridSize * 1.1f;

    static void Scene(Matrix4x4[][] cells)
    {
        Clear();
        Screen.Width = Width;
        Screen.Height = Height;
        var camObj = new SceneObject("Camera") { Tag = Tags.MainCamera };
        Made.Add(camObj);
        float d = ViewDistance(cells.Length);
        camObj.Transform.Position = new Vector3(0, d * 0.6f, -d);
        // From height 0.6d at distance d, the angle down to the origin is atan(0.6), about 31
        // degrees, so the camera looks at the middle of the field. Prepare repeats this angle.
        camObj.Transform.Rotation = Quaternion.Euler(31f, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = EColor.Black;
        cam.FarClipPlane = 2000f;

        var (v, uv, t) = BladeShape();
        var mesh = new EMesh { Vertices = v, UV = uv, Triangles = t };
        var mat = new EMaterial(BuiltinShaders.Unlit) { Color = new EColor(0.35f, 0.8f, 0.25f) };
        var go = new SceneObject("grass");
        Made.Add(go);
        // The object stays inactive until the component has its distances, camera and cells, so it
        // first becomes active with all its input in place.
        go.SetActive(false);
        var grass = go.AddComponent<GrassInstancing>();
        // A single band for the single mesh level. In the 16-cell case the farthest cell centre is
        // about 332 from the camera, well inside 1000.
        grass.BoundingDistances = [1000f];
        grass.mCamera = cam;
        // Recovers the side from the cell count, which must therefore be a square number.
        int side = (int)MathF.Sqrt(cells.Length);
        for (int c = 0; c < cells.Length; c++)
        {
            // Must undo Field's index cx + cz * side. For side 4, cell 6 is column 2, row 1, so
            // its centre is (25, 0, -25).
            var centre = new Vector3(((c % side) - side / 2f + 0.5f) * GrassInstancing.GridSize, 0, ((c / side) - side / 2f + 0.5f) * GrassInstancing.GridSize);
            // The radius of 37.5 covers the whole 50 m square, whose half diagonal is about 35.4,
            // so blades in the corners lie inside the cell's sphere.
            grass.mGridList.Add(new GridInstancingInfo
            {
                gridID = c, position = centre, radius = GrassInstancing.GridSize * 0.75f,
                instanceList = [new InstancingItem { mesh = [mesh], mat = [mat], matrixArr = cells[c] }],
            });
        }
        go.SetActive(true);
    }

    /// <summary>The same blades through Raylib's own instanced mesh drawing, one call per cell.</summary>
    sealed class RawGrass : IDisposable
    {

        readonly Raylib_cs.Shader _shader;
        readonly Raylib_cs.Mesh _mesh;
        readonly Raylib_cs.Material _material;
        System.Numerics.Matrix4x4[][] _cells = [];
        Camera3D _camera;

        /// <summary>
        /// Loads a shader and uploads a mesh, so it needs an open window.
        /// </summary>
        public RawGrass()
        {
            _shader = RawInstancedShading.Load();
            var (v, uv, t) = BladeShape();
            _mesh = new Raylib_cs.Mesh(v.Length, t.Length / 3);
            _mesh.AllocVertices();
            _mesh.AllocTexCoords();
            _mesh.AllocIndices();
            // The engine is left-handed: z flips into Raylib's right-handed world (the view flips with it).
            var verts = _mesh.VerticesAs<System.Numerics.Vector3>();
            var uvs = _mesh.TexCoordsAs<System.Numerics.Vector2>();
            var idx = _mesh.IndicesAs<ushort>();
            for (int i = 0; i < v.Length; i++)
            {
                verts[i] = new System.Numerics.Vector3(v[i].x, v[i].y, -v[i].z);
                uvs[i] = new System.Numerics.Vector2(uv[i].x, uv[i].y);
            }
            // Mirroring z reverses the winding, but the indices can be copied unchanged because
            // BladeShape lists each triangle in both directions.
            for (int i = 0; i < t.Length; i++) idx[i] = (ushort)t[i];
            RL.UploadMesh(ref _mesh, false);
            // The engine material's colour in bytes: 0.35, 0.8 and 0.25 times 255 round to 89, 204
            // and 64. Change both together.
            _material = RawInstancedShading.Material(_shader, new Raylib_cs.Color((byte)89, (byte)204, (byte)64, (byte)255));
        }

        /// <summary>
        /// Converts all matrices up front, so the conversion stays out of the timed frames.
        /// </summary>
        public void Prepare(Matrix4x4[][] cells)
        {
            var flip = System.Numerics.Matrix4x4.CreateScale(1, 1, -1);
            _cells = cells.Select(c => c.Select(m =>
            {
                // Engine matrices act on column vectors; System.Numerics on row vectors: transpose, then mirror z.
                var n = new System.Numerics.Matrix4x4(m.m00, m.m10, m.m20, m.m30, m.m01, m.m11, m.m21, m.m31,
                    m.m02, m.m12, m.m22, m.m32, m.m03, m.m13, m.m23, m.m33);
                // Mirroring on both sides turns a blade at (10, 0, 20) into one at (10, 0, -20)
                // and reverses its yaw. The last transpose puts the translation back in the fourth
                // column for DrawMeshInstanced.
                return System.Numerics.Matrix4x4.Transpose(flip * n * flip);
            }).ToArray()).ToArray();
            float d = ViewDistance(cells.Length);
            // The point where a ray falling 31 degrees from the camera crosses z = 0: for d = 55
            // the height is 33 - 33.05, just below the origin. This matches the pitch set in
            // Scene.
            var target = new System.Numerics.Vector3(0, d * 0.6f - d * MathF.Tan(31f * MathF.PI / 180f), 0);
            _camera = new Camera3D(new System.Numerics.Vector3(0, d * 0.6f, d), target, System.Numerics.Vector3.UnitY, 60f, CameraProjection.Perspective);
        }

        public void Frame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            RL.BeginMode3D(_camera);
            foreach (var c in _cells) RL.DrawMeshInstanced(_mesh, _material, c, c.Length);
            RL.EndMode3D();
            RL.EndDrawing();
        }

        /// <summary>
        /// Has to run before the window closes; UnloadMesh also frees the vertex, texture
        /// coordinate and index arrays allocated in the constructor.
        /// </summary>
        public void Dispose()
        {
            RawInstancedShading.Unload(_material);
            RL.UnloadMesh(_mesh);
            RL.UnloadShader(_shader);
        }
    }
}
