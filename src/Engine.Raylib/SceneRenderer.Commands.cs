/*
 * Draws the instanced commands of a draw list, each from a static vertex buffer filled once from
 * the draw's matrices and optional lightmap vectors. DrawCamera calls DrawCommands before its
 * batches, and InstancesOf finds the buffer through the draw's DeviceData or makes it. Render
 * calls SweepCommandInstances after the cameras, which advances the frame counter and frees
 * released or idle buffers. Dispose calls FreeCommandInstances while the GL context still exists.
 */
using Raylib_cs;
using V3D.Engine.Rendering;

namespace V3D.Engine.Raylib;

/// <summary>
/// The command buffers' instanced draws: each draw's instances go once into a buffer of its own, kept while the
/// draw lives, so a recorded draw costs one call a frame and no upload.
/// </summary>
sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Counted in Render calls: a buffer last used at frame 100 survives the sweep that reaches 400
    /// and is freed at 401.
    /// </summary>
    const int KeepUnusedCommandFrames = 300;

    sealed class CommandInstances
    {
        /// <summary>
        /// Zero marks a freed buffer, which InstancesOf replaces with a new one.
        /// </summary>
        public uint Buffer;
        public int LastUsed;
        public InstancedDraw Draw = null!;
    }

    readonly List<CommandInstances> _commandInstances = new();
    int _commandFrame;

    /// <summary>Instance buffers made so far (one per recorded draw).</summary>
    internal int CommandUploads { get; private set; }

    /// <summary>
    /// The data is read from the draw only when the buffer is made; later calls just renew
    /// LastUsed, which keeps the sweep away.
    /// </summary>
    uint InstancesOf(InstancedDraw draw)
    {
        if (draw.DeviceData is CommandInstances c && c.Buffer != 0)
        {
            c.LastUsed = _commandFrame;
            return c.Buffer;
        }
        int n = draw.Count;
        var lightmap = draw.Block?.GetVectorArray("_lightmap");
        var data = new float[n * GpuCache.InstanceFloats];
        fixed (float* d = data)
        {
            for (int i = 0; i < n; i++)
            {
                // Instances beyond the end of the array, or without one, get scale 1 and offset 0.
                var st = lightmap != null && i < lightmap.Length ? lightmap[i] : new Vector4(1, 1, 0, 0);
                WriteInstance(d + i * GpuCache.InstanceFloats, draw.Matrices[i], st);
            }
            c = new CommandInstances { Buffer = Rlgl.LoadVertexBuffer(d, n * InstanceStride, false), LastUsed = _commandFrame, Draw = draw };
        }
        draw.DeviceData = c;
        _commandInstances.Add(c);
        CommandUploads++;
        return c.Buffer;
    }

    void DrawCommands(DrawList list, Matrix4x4 vp, Vector3 camPos)
    {
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var (draw, variant) = commands[i];
            var program = GpuPrograms.Get(variant, draw.Pass);
            if (program is null) continue;
            var gpu = _cache.Mesh(draw.Mesh);
            if (gpu is null) continue;
            ApplyState(variant.Shader.ActiveSubShader!.Passes[draw.Pass]);
            Rlgl.EnableShader(program.Id);
            if (program.CameraStamp != _cameraSerial)
            {
                SetCameraUniforms(program, vp, camPos);
                program.CameraStamp = _cameraSerial;
            }
            SetProperties(program, draw.Block, draw.Material);
            uint buffer = InstancesOf(draw);
            Rlgl.EnableVertexArray(gpu.Vao);
            // The attribute pointers are stored in the bound vertex array, so this must follow
            // EnableVertexArray.
            PointInstances(buffer, 0);
            var (start, count) = Range(draw.Mesh, draw.SubMesh, gpu);
            if (count > 0) GpuCache.DrawInstanced(gpu, start, count, draw.Count);
            Rlgl.DisableVertexArray();
        }
        if (commands.Count > 0)
        {
            Rlgl.DisableShader();
            RestoreState();
        }
    }

    /// <summary>Frees the buffers of cleared draws, and of draws no camera has drawn for a while.</summary>
    void SweepCommandInstances()
    {
        _commandFrame++;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _commandInstances.Count - 1; i >= 0; i--)
        {
            var c = _commandInstances[i];
            if (!c.Draw.IsReleased && _commandFrame - c.LastUsed <= KeepUnusedCommandFrames) continue;
            Rlgl.UnloadVertexBuffer(c.Buffer);
            c.Buffer = 0;
            // The link is cut only if it still leads to this entry, so a newer one stays attached.
            if (ReferenceEquals(c.Draw.DeviceData, c)) c.Draw.DeviceData = null;
            _commandInstances.RemoveAt(i);
        }
    }

    void FreeCommandInstances()
    {
        foreach (var c in _commandInstances)
        {
            Rlgl.UnloadVertexBuffer(c.Buffer);
            if (ReferenceEquals(c.Draw.DeviceData, c)) c.Draw.DeviceData = null;
        }
        _commandInstances.Clear();
    }
}
