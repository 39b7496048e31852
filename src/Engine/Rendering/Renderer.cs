namespace V3D.Engine.Rendering;

/// <summary>Holds the mesh a mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>The same mesh; meshes are shared.</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
}

/// <summary>Events a component receives about the renderer on its object.</summary>
public interface IRenderObjectEvents
{
    /// <summary>Before the renderer is drawn by a camera that sees it.</summary>
    void OnWillRenderObject() { }

    /// <summary>The renderer became visible to some camera.</summary>
    void OnBecameVisible() { }

    /// <summary>No camera sees the renderer any more.</summary>
    void OnBecameInvisible() { }
}

/// <summary>
/// Draws something with materials: material i draws submesh i; materials beyond the submeshes draw the last
/// submesh again (overlays). Renderers on active objects are listed for the cameras.
/// </summary>
public abstract class Renderer : Component
{
    static readonly List<Renderer> LiveList = new();

    Material?[] _materials = [null];
    bool[] _owned = [false];
    MaterialPropertyBlock? _block;

    public bool Enabled { get; set; } = true;

    /// <summary>Enabled and on an active object.</summary>
    public bool IsVisible => Enabled && _live;

    public int SortingOrder { get; set; }

    /// <summary>Index into LightmapSettings.Lightmaps; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the second uv set into the lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>Merged into a static batch: the batch draws it instead.</summary>
    public bool IsPartOfStaticBatch { get; internal set; }

    /// <summary>Seen by some camera in the last rendered frame.</summary>
    public bool IsVisibleToAnyCamera { get; internal set; }

    internal int _seenFrame = -1;

    /// <summary>
    /// Runs just before a camera draws this renderer (Camera.Current is that camera): a surface sharing its material
    /// with others binds its own values here. A renderer with a hook is never drawn instanced with others.
    /// </summary>
    public Action<Renderer>? BeforeDraw { get; set; }

    /// <summary>The first material, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => EngineObject.IsAlive(_materials[0]) ? _materials[0] : null;
        set
        {
            _materials[0] = value;
            _owned[0] = false;
        }
    }

    /// <summary>This renderer's own first material: the shared one is copied on first use.</summary>
    public Material? Material
    {
        get => OwnAt(0);
        set
        {
            _materials[0] = value;
            _owned[0] = value is not null;
        }
    }

    /// <summary>The materials, possibly shared; setting takes a copy of the list.</summary>
    public Material?[] SharedMaterials
    {
        get
        {
            var a = new Material?[_materials.Length];
            for (int i = 0; i < a.Length; i++) a[i] = EngineObject.IsAlive(_materials[i]) ? _materials[i] : null;
            return a;
        }
        set
        {
            // The list is copied into the renderer's own arrays, reused while the count stays.
            int n = value is { Length: > 0 } ? value.Length : 1;
            if (_materials.Length != n)
            {
                _materials = new Material?[n];
                _owned = new bool[n];
            }
            else
            {
                Array.Clear(_owned);
            }
            if (value is { Length: > 0 }) value.CopyTo(_materials, 0);
            else _materials[0] = null;
        }
    }

    /// <summary>This renderer's own copies of its materials, made on first access; setting takes them as its own.</summary>
    public Material?[] Materials
    {
        get
        {
            var a = new Material?[_materials.Length];
            for (int i = 0; i < a.Length; i++) a[i] = OwnAt(i);
            return a;
        }
        set
        {
            SharedMaterials = value;
            for (int i = 0; i < _owned.Length; i++) _owned[i] = _materials[i] is not null;
        }
    }

    public int MaterialCount => _materials.Length;

    /// <summary>Material i as drawn, without copying.</summary>
    public Material? GetSharedMaterial(int index) => EngineObject.IsAlive(_materials[index]) ? _materials[index] : null;

    Material? OwnAt(int i)
    {
        var shared = EngineObject.IsAlive(_materials[i]) ? _materials[i] : null;
        if (shared is null) return null;
        if (!_owned[i])
        {
            _materials[i] = new Material(shared) { Name = shared.Name + " (Instance)" };
            _owned[i] = true;
        }
        return _materials[i];
    }

    /// <summary>Stores a copy of the block's values; null or an empty block removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _block?.Clear();
            return;
        }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Fills block with the renderer's values (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (_block is null) block.Clear();
        else block.CopyFrom(_block);
    }

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    internal MaterialPropertyBlock? PropertyBlock => _block is { IsEmpty: false } ? _block : null;

    /// <summary>Bounds in the renderer's local space.</summary>
    public virtual Bounds LocalBounds => default;

    /// <summary>World-space box around the renderer.</summary>
    public virtual Bounds Bounds
    {
        get => WorldBox(LocalBounds, Transform.LocalToWorldMatrix);
    }

    /// <summary>The world box around a local box placed by m.</summary>
    internal static Bounds WorldBox(in Bounds local, in Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.Center);
        var e = local.Extents;
        // Extents of a transformed box: sum of the absolute axis contributions.
        var ex = MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z;
        var ey = MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z;
        var ez = MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z;
        return new Bounds(c, new Vector3(ex, ey, ez) * 2f);
    }

    /// <summary>The world box culled against, given what GetDrawMesh returned.</summary>
    internal virtual Bounds DrawBounds(Mesh mesh, in Matrix4x4 model) => Bounds;

    /// <summary>The mesh a camera draws for this renderer and its model matrix; false when there is nothing to draw.</summary>
    internal abstract bool GetDrawMesh(Camera camera, out Mesh mesh, out Matrix4x4 model);

    /// <summary>Renderers on active objects, in activation order; check IsVisible before drawing.</summary>
    public static IReadOnlyList<Renderer> ActiveRenderers => LiveList;

    internal override void OnEnabledInternal() => LiveList.Add(this);
    internal override void OnDisabledInternal() => LiveList.Remove(this);

    internal override void CopyFrom(Component source, Cloner cloner)
    {
        base.CopyFrom(source, cloner);
        var src = (Renderer)source;
        // The copy shares the materials; its own instances are made on first use.
        _materials = (Material?[])src._materials.Clone();
        _owned = new bool[_materials.Length];
        _block = src._block is { IsEmpty: false } ? CopyBlock(src._block) : null;
        _seenFrame = -1;
        IsVisibleToAnyCamera = false;
    }

    static MaterialPropertyBlock CopyBlock(MaterialPropertyBlock b)
    {
        var c = new MaterialPropertyBlock();
        c.CopyFrom(b);
        return c;
    }

    internal static void ResetAll() => LiveList.Clear();
}

/// <summary>Draws the mesh of the object's mesh filter.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    MeshFilter? Filter => _filter is { IsDestroyed: false } && ReferenceEquals(_filter.SceneObject, SceneObject) ? _filter : _filter = SceneObject.GetComponent<MeshFilter>();

    public override Bounds LocalBounds => Filter?.Mesh?.Bounds ?? default;

    internal override bool GetDrawMesh(Camera camera, out Mesh mesh, out Matrix4x4 model)
    {
        mesh = Filter?.Mesh!;
        model = Transform.LocalToWorldMatrix;
        return EngineObject.IsAlive(mesh);
    }

    // The mesh and matrix just fetched give the box without looking them up again.
    internal override Bounds DrawBounds(Mesh mesh, in Matrix4x4 model) => WorldBox(mesh.Bounds, model);

    internal override void CopyFrom(Component source, Cloner cloner)
    {
        base.CopyFrom(source, cloner);
        _filter = null;
    }
}
