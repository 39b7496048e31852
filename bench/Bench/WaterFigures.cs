/*
 * Prints three sets of rendering figures from one window: a mirror and an image effect, each
 * against raw Raylib, and the allocations of a scene with all effects on. Run builds one scene at
 * a time from the helper methods, measures it, and clears it before the next. Compare alternates
 * engine frames with RawScene frames, so both sides meet similar machine conditions. Scene objects
 * are registered through Add in the static Made list, which is what Clear destroys. Everything
 * runs on the thread that opened the window, and the raw resources are released while that window
 * is still open.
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
using RL = Raylib_cs.Raylib;

namespace V3D.Bench;

/// <summary>
/// Mirror and image-effect figures from one run in a window (under Xvfb: xvfb-run -a dotnet Bench.dll water-figures):
/// 1. ms per frame of a 256 x 256 mirror reflecting 1,000 cubes (the main view draws only the mirror) against raw Raylib
///    drawing the same cubes instanced into a 256 x 256 render texture and that texture on screen; each also without
///    the texture pass, so the reflection's own cost shows as the difference.
/// 2. ms per frame of a 2-pass half-size image effect on the camera's image against the same passes in raw Raylib
///    (the scene into a full-size texture, a copy to half size, two blur passes, the result scaled onto the screen).
/// 3. Steady state with water (with refraction), two mirror groups, the image effect, the wave effect and the shadow
///    camera all on: render textures made and managed bytes allocated per frame.
/// </summary>
public static unsafe class WaterFigures
{
    /// <summary>
    /// Width and Height size the window and also, halved to 320 x 180, the raw effect's small
    /// textures. Warmup and Frames serve both the comparisons and the steady-state run.
    /// </summary>
    const int Width = 640, Height = 360, Warmup = 30, Frames = 60, Rounds = 6, Cubes = 1000;

    /// <summary>
    /// Objects of the current scene. One created without going through Add would survive Clear and
    /// be drawn in the next measurement.
    /// </summary>
    static readonly List<SceneObject> Made = new();

    public static int Run()
    {
        var clock = new ManualClock();
        Time.SetClock(clock);
        EngineLoop.Reset();
        EngineLog.WriteToConsole = false;
        SceneComponents.Register();
        using var window = RaylibWindow.Open(Width, Height, "water figures");
        // Zero lifts Raylib's frame cap; otherwise its waiting would be counted as frame time.
        RL.SetTargetFPS(0);
        // Simulated time moves by a fixed 1/60 s per frame, however long the frame really takes,
        // so animated effects go through the same steps in each run.
        void Step()
        {
            clock.Advance(1.0 / 60);
            EngineLoop.Step();
        }

        // 1. The mirror.
        var positions = Grid(Cubes);
        var mirror = MirrorScene(positions);
        // The raw target has the same 256 x 256 size as the mirror's reflection texture, and the
        // same positions array feeds both sides.
        using (var raw = new RawScene(positions, 256, 256))
            Compare("256 x 256 mirror of 1,000 cubes        engine ms/frame  raw ms/frame  ratio", "the reflection",
                on => mirror.Enabled = on, Step, raw.MirrorFrame);
        Clear();

        // 2. The image effect.
        var cam = EffectScene(Grid(100));
        using (var raw = new RawScene(Grid(100), Width, Height))
            Compare("2-pass half-size image effect, 100 cubes  engine ms/frame  raw ms/frame  ratio", "the effect",
                on => { if (on) cam.StartImageEffect("blur", 1, 2, false); else cam.StopImageEffect(); }, Step, raw.EffectFrame);
        Clear();

        // 3. Everything on, steady state.
        SteadyScene(Grid(200));
        // Warm-up frames let one-off textures, pools and buffers come into being before the
        // counters are read.
        for (int i = 0; i < Warmup; i++) Step();
        // Both values are read again after the run. The texture count is divided by the 60 frames,
        // so 120 new textures would print as 2.00; equal pool sizes before and after show that the
        // pool did not grow.
        int made = RenderStats.TexturesCreated, pool = RenderTexture.TemporaryPoolSize;
        // Counts managed allocations of this thread alone; work done on other threads does not
        // appear in the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) Step();
        // Taken before the report is formatted, so the strings made for printing are not counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "steady state (water + refraction, 2 mirror groups, image effect, wave, shadow): {0:F2} render textures made per frame, pool {1} -> {2}, {3:F1} bytes allocated per frame ({4} cameras a frame)",
            (RenderStats.TexturesCreated - made) / (double)Frames, pool, RenderTexture.TemporaryPoolSize, (double)bytes / Frames, RenderStats.Cameras));
        Clear();
        return 0;
    }

    /// <summary>
    /// Best ms per frame over the rounds of the engine's frames with a feature on and off, and of the raw frames with
    /// it and without, printed under a title with the feature's own cost as the difference.
    /// </summary>
    static void Compare(string title, string feature, Action<bool> turn, Action step, Action<bool> rawFrame)
    {
        // Starting from the largest double lets the first measurement replace it. Keeping the
        // minimum drops rounds slowed by other work on the machine.
        double engine = double.MaxValue, engineBase = double.MaxValue, rawMs = double.MaxValue, rawBase = double.MaxValue;
        for (int round = 0; round < Rounds; round++)
        {
            // The switch comes before its measurement, whose warm-up frames absorb the cost of
            // turning the feature on or off. Each round ends with the feature off.
            turn(true);
            engine = Math.Min(engine, Measure(step));
            turn(false);
            engineBase = Math.Min(engineBase, Measure(step));
            rawMs = Math.Min(rawMs, Measure(() => rawFrame(true)));
            rawBase = Math.Min(rawBase, Measure(() => rawFrame(false)));
        }
        Console.WriteLine(title);
        Console.WriteLine(Row("  frame with " + feature, engine, rawMs));
        Console.WriteLine(Row("  frame without it", engineBase, rawBase));
        // Subtracts first and then takes the ratio: engine 2.0 and 0.5 ms against raw 1.0 and 0.4
        // ms give 1.5 and 0.6 ms, ratio 2.50. The two minima may come from different rounds, so a
        // very cheap feature can show a difference near or below zero.
        Console.WriteLine(Row($"  {feature} alone (difference)", engine - engineBase, rawMs - rawBase));
    }

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the machine's locale. A raw time of
    /// zero prints as infinity or NaN, as floating-point division does not throw.
    /// </summary>
    static string Row(string what, double engine, double raw) =>
        string.Format(CultureInfo.InvariantCulture, "{0,-40} {1,15:F3}  {2,12:F3}  {3,5:F2}", what, engine, raw, engine / raw);

    /// <summary>
    /// Engine and raw frames go through the same timer with the same frame counts, which is what
    /// makes their ratio meaningful.
    /// </summary>
    static double Measure(Action frame) => RawInstancedShading.MsPerFrame(frame, Warmup, Frames);

    /// <summary>Cubes in a grid above the floor, in front of and above a camera at (0, 1.5, -6).</summary>
    static Vector3[] Grid(int n)
    {
        // The side is the square root rounded up, so the last row may be short: 1,000 cubes give
        // side 32, with x from -9.6 to 9.0 and y from 1.5 to 17. Zero cubes give an empty array,
        // as the loop that divides by the side does not run.
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var p = new Vector3[n];
        for (int i = 0; i < n; i++) p[i] = new Vector3((i % side - side / 2f) * 0.6f, 1.5f + (i / side) * 0.5f, 8f);
        return p;
    }

    static void Clear()
    {
        // Destroys at once rather than at a later frame, because the next scene is built before
        // the loop steps again and must not share its first frame with these objects.
        foreach (var o in Made) EngineObject.DestroyImmediate(o);
        Made.Clear();
    }

    static SceneObject Add(SceneObject go)
    {
        Made.Add(go);
        return go;
    }

    static Camera MainCamera()
    {
        var go = Add(new SceneObject("Main Camera") { Tag = Tags.MainCamera });
        go.Transform.Position = new Vector3(0, 1.5f, -6);
        go.Transform.Rotation = Quaternion.Euler(5, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = EColor.Black;
        cam.FarClipPlane = 200f;
        return cam;
    }

    /// <summary>
    /// One mesh and one material serve all the cubes, as on the raw side; each cube is still its
    /// own object with its own renderer.
    /// </summary>
    static void Cubes_(Vector3[] positions, int layer)
    {
        var mat = new EMaterial(BuiltinShaders.Unlit) { Color = new EColor(0.9f, 0.2f, 0.2f) };
        var mesh = V3D.Engine.Rendering.Mesh.GetBuiltin(PrimitiveType.Cube);
        foreach (var p in positions)
        {
            var go = Add(new SceneObject("cube") { Layer = layer });
            go.Transform.Position = p;
            go.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }
    }

    static SceneObject Floor(Vector3 at, float size, EMaterial material, int layer = 0)
    {
        var go = Add(SceneObject.CreatePrimitive(PrimitiveType.Plane));
        go.Layer = layer;
        go.Transform.Position = at;
        // The built-in plane is treated as 10 units wide, so a size of 12 becomes a scale of 1.2.
        go.Transform.LocalScale = new Vector3(size / 10f, 1f, size / 10f);
        go.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return go;
    }

    static Reflection MirrorScene(Vector3[] positions)
    {
        var cam = MainCamera();
        // Mask 1 holds just layer 0, where the mirror lies. The cubes go on the Terrain layer, so
        // they are left out of the direct view and their cost belongs to the reflection.
        cam.CullingMask = 1;
        int terrain = LayerMask.NameToLayer("Terrain");
        Cubes_(positions, terrain);
        var m = Floor(new Vector3(0, 0, 3), 12f, new EMaterial(BuiltinShaders.Mirror)).AddComponent<Reflection>();
        m.mReflectTexSize = 256;
        return m;
    }

    static Camera EffectScene(Vector3[] positions)
    {
        var desc = new MaterialDesc();
        desc.mMaterialList.Add(new MaterialItem { material = new EMaterial(BuiltinShaders.Blur) { Name = "blur" } });
        desc.mMaterialList.Add(new MaterialItem { material = new EMaterial(BuiltinShaders.Wave) { Name = "mat_eff_wave" } });
        // This method runs twice in one run, for the effect comparison and for the steady scene,
        // so earlier registrations are dropped first. The name "blur" must match the one given to
        // StartImageEffect.
        MaterialManager.Instance.Clear();
        MaterialManager.Instance.RegisterMaterialDesc(desc);
        var cam = MainCamera();
        Cubes_(positions, 0);
        return cam;
    }

    static void SteadyScene(Vector3[] positions)
    {
        var cam = EffectScene(positions);
        cam.StartImageEffect("blur", 1, 2, false);
        cam.StartWaveEffect();
        var water = Floor(new Vector3(0, 0, 3), 12f, new EMaterial(BuiltinShaders.Water), layer: 4).AddComponent<Water>();
        water.m_refractEnable = true;
        water.m_reflectTextureSize = water.m_refractTextureSize = 512;
        var a = Floor(new Vector3(-3, 0.5f, 0), 2f, new EMaterial(BuiltinShaders.Mirror)).AddComponent<Reflection>();
        var b = Floor(new Vector3(3, 0.5f, 0), 2f, new EMaterial(BuiltinShaders.Mirror)).AddComponent<Reflection>();
        // The other mirror keeps its default group, so the two are handled as separate groups.
        b.mGroupID = 2;
        a.SetReflectLayer(-1);
        b.SetReflectLayer(-1);
        var shadow = Add(new SceneObject("Shadow Camera"));
        // Kept inactive while the camera and helper are added and configured, then activated as
        // the last step, so that the helper does not start on a half-configured camera.
        shadow.SetActive(false);
        shadow.Transform.Position = new Vector3(0, 20, 8);
        shadow.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        var dc = shadow.AddComponent<Camera>();
        dc.Orthographic = true;
        dc.OrthographicSize = 12;
        dc.ClearFlags = CameraClearFlags.SolidColor;
        shadow.AddComponent<ShadowCameraHelper>().mShadowBias = 0.002f;
        shadow.SetActive(true);
        var sun = Add(new SceneObject("Sun"));
        sun.Transform.Rotation = Quaternion.Euler(60, 0, 0);
        sun.AddComponent<Light>().Type = LightType.Directional;
    }

    /// <summary>The same cubes through Raylib: into a render texture shown on screen, or through two blur passes.</summary>
    sealed class RawScene : IDisposable
    {
        // The same nine taps as the engine's blur.
        const string BlurFs = """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            uniform vec2 texel;
            out vec4 finalColor;
            void main()
            {
                vec4 sum = vec4(0.0);
                for (int y = -1; y <= 1; y++)
                    for (int x = -1; x <= 1; x++)
                        sum += texture(texture0, fragTexCoord + vec2(float(x), float(y)) * texel) * ((2.0 - abs(float(x))) * (2.0 - abs(float(y))));
                finalColor = sum / 16.0;
            }
            """;

        readonly Raylib_cs.Shader _shader, _blur;
        readonly Raylib_cs.Mesh _mesh;
        readonly Raylib_cs.Material _material;
        readonly System.Numerics.Matrix4x4[] _transforms;
        readonly RenderTexture2D _target, _half0, _half1, _half2;
        readonly Camera3D _camera;
        readonly int _texelLoc;

        /// <summary>
        /// Needs an open window, since shaders, mesh and textures are created in its graphics
        /// context.
        /// </summary>
        public RawScene(Vector3[] positions, int w, int h)
        {
            _shader = RawInstancedShading.Load();
            // The null vertex shader selects Raylib's default one. The blur weighs the centre 4,
            // the four edges 2 and the four corners 1; they sum to 16, the divisor, so brightness
            // is kept.
            _blur = RL.LoadShaderFromMemory(null, BlurFs);
            _texelLoc = RL.GetShaderLocation(_blur, "texel");
            // The size is built into the mesh, so the instance matrices hold translations alone.
            // The engine side scales a built-in cube by 0.4 instead.
            _mesh = RL.GenMeshCube(0.4f, 0.4f, 0.4f);
            // The engine cubes' colour in bytes: 0.9 * 255 rounds to 230 and 0.2 * 255 is 51.
            _material = RawInstancedShading.Material(_shader, new Raylib_cs.Color(230, 51, 51, 255));
            // Looking along +z in Raylib's right-handed space, +x lies to the left, so x is
            // negated: a cube at -9.6 goes to 9.6. The transpose moves the translation from the
            // last row, where System.Numerics keeps it, to where Raylib reads it.
            _transforms = positions.Select(p => System.Numerics.Matrix4x4.Transpose(System.Numerics.Matrix4x4.CreateTranslation(-p.x, p.y, p.z))).ToArray();
            _target = RL.LoadRenderTexture(w, h);
            _half0 = RL.LoadRenderTexture(Width / 2, Height / 2);
            _half1 = RL.LoadRenderTexture(Width / 2, Height / 2);
            _half2 = RL.LoadRenderTexture(Width / 2, Height / 2);
            // Bilinear like the engine's render textures, so both sample alike.
            foreach (var t in new[] { _target, _half0, _half1, _half2 }) RL.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            // The target lies 0.8 higher at a distance of 9, an upward tilt of about 5 degrees,
            // equal in size to the pitch of the engine's main camera.
            _camera = new Camera3D(new System.Numerics.Vector3(0, 1.5f, -6), new System.Numerics.Vector3(0, 2.3f, 3), System.Numerics.Vector3.UnitY, 60f, CameraProjection.Perspective);
        }

        void Cubes()
        {
            RL.BeginMode3D(_camera);
            RL.DrawMeshInstanced(_mesh, _material, _transforms, _transforms.Length);
            RL.EndMode3D();
        }

        /// <summary>
        /// Render textures are stored bottom row first, so the negative source height flips them
        /// upright when drawn.
        /// </summary>
        static Rectangle Full(RenderTexture2D t) => new(0, 0, t.Texture.Width, -t.Texture.Height);

        /// <summary>
        /// Without the reflection the quad still shows what the target last held, so the two cases
        /// differ by the texture pass alone. The quad fills the lower half of the window, 640 x
        /// 180.
        /// </summary>
        public void MirrorFrame(bool reflection)
        {
            if (reflection)
            {
                RL.BeginTextureMode(_target);
                RL.ClearBackground(Raylib_cs.Color.Black);
                Cubes();
                RL.EndTextureMode();
            }
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            RL.DrawTexturePro(_target.Texture, Full(_target), new Rectangle(0, Height / 2f, Width, Height / 2f), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
            RL.EndDrawing();
        }

        void Pass(RenderTexture2D src, RenderTexture2D dst, bool blur)
        {
            RL.BeginTextureMode(dst);
            if (blur)
            {
                RL.BeginShaderMode(_blur);
                // One texel of the destination. The blur passes read and write textures of equal
                // size, so it is one source texel too: 1/320 by 1/180.
                var texel = new System.Numerics.Vector2(1f / dst.Texture.Width, 1f / dst.Texture.Height);
                RL.SetShaderValue(_blur, _texelLoc, texel, ShaderUniformDataType.Vec2);
            }
            RL.DrawTexturePro(src.Texture, Full(src), new Rectangle(0, 0, dst.Texture.Width, dst.Texture.Height), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
            // Raylib batches the quad and draws it when the shader mode ends, so the uniform has
            // to be set before this point.
            if (blur) RL.EndShaderMode();
            RL.EndTextureMode();
        }

        public void EffectFrame(bool effect)
        {
            if (!effect)
            {
                RL.BeginDrawing();
                RL.ClearBackground(Raylib_cs.Color.Black);
                Cubes();
                RL.EndDrawing();
                return;
            }
            RL.BeginTextureMode(_target);
            RL.ClearBackground(Raylib_cs.Color.Black);
            Cubes();
            RL.EndTextureMode();
            // The plain copy does the halving and the two blurs stay at half size. No pass reads
            // the texture it writes, which OpenGL leaves undefined.
            Pass(_target, _half0, false);
            Pass(_half0, _half1, true);
            Pass(_half1, _half2, true);
            // No clear is needed here, as the opaque result covers the whole window.
            RL.BeginDrawing();
            RL.DrawTexturePro(_half2.Texture, Full(_half2), new Rectangle(0, 0, Width, Height), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
            RL.EndDrawing();
        }

        /// <summary>
        /// Must run before the window closes, because unloading needs the live graphics context;
        /// the using blocks in Run see to that.
        /// </summary>
        public void Dispose()
        {
            RawInstancedShading.Unload(_material);
            RL.UnloadMesh(_mesh);
            RL.UnloadShader(_shader);
            RL.UnloadShader(_blur);
            RL.UnloadRenderTexture(_target);
            RL.UnloadRenderTexture(_half0);
            RL.UnloadRenderTexture(_half1);
            RL.UnloadRenderTexture(_half2);
        }
    }
}
