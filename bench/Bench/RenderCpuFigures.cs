/*
 * Measures RenderPipeline.RenderFrame on the headless device, where no window or GPU work enters
 * the time. For each count Run resets the engine, sets the device again, builds a grid through
 * Cubes and passes two frame actions to Best, first with the cubes at rest and then with all of
 * them moved before each frame. The moving figure therefore includes the cost of writing the
 * positions.
 */
using System.Diagnostics;
using System.Globalization;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Bench;

/// <summary>
/// The renderer's own share of a frame without a window (culling, sorting, batching, instance data): ms per
/// RenderFrame on the data-only device for 500 to 8,000 cubes in one material, cubes standing still and all moving.
/// </summary>
public static class RenderCpuFigures
{
    public static int Run(TextWriter output)
    {
        Time.SetClock(new ManualClock());
        EngineLoop.Reset();
        EngineLog.WriteToConsole = false;
        RenderPipeline.Device = HeadlessDevice.Instance;
        output.WriteLine("cubes  still ms/frame  moving ms/frame");
        foreach (int n in new[] { 500, 2000, 4000, 8000 })
        {
            EngineLoop.Reset();
            RenderPipeline.Device = HeadlessDevice.Instance;
            var cubes = Cubes(n);
            double still = Best(() => RenderPipeline.RenderFrame());
            int f = 0;
            double moving = Best(() =>
            {
                f++;
                // Odd frames move the cubes by -0.01 and even ones by +0.01, so they change every
                // frame but never drift away from the grid.
                foreach (var t in cubes) t.Position += new Vector3(0, 0, (f & 1) == 0 ? 0.01f : -0.01f);
                RenderPipeline.RenderFrame();
            });
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,5}  {1,14:F3}  {2,15:F3}", n, still, moving));
        }
        EngineLoop.Reset();
        return 0;
    }

    /// <summary>
    /// Each of 8 rounds runs 10 untimed and 30 timed frames; the lowest mean counts, since other
    /// load on the machine can only lengthen a round.
    /// </summary>
    static double Best(Action frame)
    {
        double best = double.MaxValue;
        for (int round = 0; round < 8; round++)
        {
            for (int i = 0; i < 10; i++) frame();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 30; i++) frame();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / 30);
        }
        return best;
    }

    static List<Transform> Cubes(int n)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var cam = new SceneObject("Camera") { Tag = Tags.MainCamera };
        // Moves the camera back with the grid's size so that it stays in view: about 30.5 units
        // for 500 cubes and 122 for 8,000, well inside the far plane of 2,000.
        cam.Transform.Position = new Vector3(0, 0, -MathF.Sqrt(n) * 1.5f * 0.5f / MathF.Tan(30f * Mathf.Deg2Rad) * 1.05f);
        cam.AddComponent<Camera>().FarClipPlane = 2000f;
        var mat = new Material(BuiltinShaders.Unlit) { Color = Color.White };
        var mesh = Mesh.GetBuiltin(PrimitiveType.Cube);
        var list = new List<Transform>(n);
        for (int i = 0; i < n; i++)
        {
            var go = new SceneObject("cube");
            go.Transform.Position = new Vector3((i % side - side / 2f) * 1.5f, (i / side - side / 2f) * 1.5f, 0f);
            go.Transform.Rotation = Quaternion.Euler(30, 45, 0);
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
            list.Add(go.Transform);
        }
        return list;
    }
}
