namespace V3D.Engine.Rendering;

/// <summary>Where in a camera's frame an attached command buffer runs.</summary>
public enum CameraEvent
{
    /// <summary>After the background (clear and sky), before the opaque objects.</summary>
    BeforeForwardOpaque,
}

/// <summary>
/// One recorded instanced draw: a submesh with one material pass at every matrix. The matrices are kept, not
/// copied, and must not change once recorded; the window backend uploads them once into a buffer of its own and
/// frees it when the draw is cleared. A property block's vector array "_lightmap" gives each instance its
/// lightmap scale-offset.
/// </summary>
public sealed class InstancedDraw
{
    internal InstancedDraw(Mesh mesh, int subMesh, Material material, int pass, Matrix4x4[] matrices, int count, MaterialPropertyBlock? block)
    {
        Mesh = mesh;
        SubMesh = subMesh;
        Material = material;
        Pass = pass;
        Matrices = matrices;
        Count = count;
        Block = block;
    }

    public Mesh Mesh { get; }
    public int SubMesh { get; }
    public Material Material { get; }
    public int Pass { get; }
    public Matrix4x4[] Matrices { get; }
    public int Count { get; }
    public MaterialPropertyBlock? Block { get; }

    /// <summary>Set when the command buffer that held the draw was cleared: the device drops what it keeps for it.</summary>
    public bool IsReleased { get; internal set; }

    /// <summary>What the window backend keeps for this draw (its instance buffer).</summary>
    public object? DeviceData { get; set; }
}

/// <summary>A list of draws recorded once and run by every camera it is attached to, each frame, at its stage.</summary>
public sealed class CommandBuffer
{
    readonly List<InstancedDraw> _draws = new();

    public string Name { get; set; } = "";

    public IReadOnlyList<InstancedDraw> Draws => _draws;

    /// <summary>Records one instanced draw of count matrices (at most the array's length; instance i uses matrices[i]).</summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int shaderPass, Matrix4x4[] matrices, int count,
        MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        if (count < 0 || count > matrices.Length) throw new ArgumentOutOfRangeException(nameof(count), $"count {count} outside 0..{matrices.Length}");
        if (subMesh < 0 || shaderPass < 0) throw new ArgumentOutOfRangeException(subMesh < 0 ? nameof(subMesh) : nameof(shaderPass));
        _draws.Add(new InstancedDraw(mesh, subMesh, material, shaderPass, matrices, count, properties));
    }

    /// <summary>Forgets every recorded draw.</summary>
    public void Clear()
    {
        foreach (var d in _draws) d.IsReleased = true;
        _draws.Clear();
    }
}

public sealed partial class Camera
{
    readonly List<(CameraEvent Stage, CommandBuffer Buffer)> _commandBuffers = new();

    /// <summary>Runs the buffer at the stage of every frame of this camera; a buffer can be added more than once.</summary>
    public void AddCommandBuffer(CameraEvent stage, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _commandBuffers.Add((stage, buffer));
    }

    /// <summary>Removes every attachment of the buffer at the stage.</summary>
    public void RemoveCommandBuffer(CameraEvent stage, CommandBuffer buffer)
    {
        for (int i = _commandBuffers.Count - 1; i >= 0; i--)
            if (_commandBuffers[i].Stage == stage && ReferenceEquals(_commandBuffers[i].Buffer, buffer)) _commandBuffers.RemoveAt(i);
    }

    public void RemoveCommandBuffers(CameraEvent stage)
    {
        for (int i = _commandBuffers.Count - 1; i >= 0; i--)
            if (_commandBuffers[i].Stage == stage) _commandBuffers.RemoveAt(i);
    }

    public CommandBuffer[] GetCommandBuffers(CameraEvent stage)
    {
        var list = new List<CommandBuffer>();
        foreach (var e in _commandBuffers)
            if (e.Stage == stage) list.Add(e.Buffer);
        return list.ToArray();
    }

    public int CommandBufferCount => _commandBuffers.Count;

    internal List<(CameraEvent Stage, CommandBuffer Buffer)> CommandBufferList => _commandBuffers;
}
