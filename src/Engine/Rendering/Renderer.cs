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

/// <summary>Draws something with a material. Renderers on active objects are listed for the window backend.</summary>
public abstract class Renderer : Component
{
    static readonly List<Renderer> LiveList = new();

    Material? _shared;
    bool _ownsMaterial;

    public bool Enabled { get; set; } = true;

    /// <summary>Enabled and on an active object.</summary>
    public bool IsVisible => Enabled && _live;

    public int SortingOrder { get; set; }

    /// <summary>The material, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => EngineObject.IsAlive(_shared) ? _shared : null;
        set
        {
            _shared = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the shared one is copied on first use.</summary>
    public Material? Material
    {
        get
        {
            var shared = SharedMaterial;
            if (shared is null) return null;
            if (!_ownsMaterial)
            {
                _shared = new Material(shared) { Name = shared.Name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _shared;
        }
        set
        {
            _shared = value;
            _ownsMaterial = value is not null;
        }
    }

    /// <summary>Bounds in the renderer's local space.</summary>
    public virtual Bounds LocalBounds => default;

    /// <summary>World-space box around the renderer.</summary>
    public Bounds Bounds
    {
        get
        {
            var local = LocalBounds;
            var m = Transform.LocalToWorldMatrix;
            var c = m.MultiplyPoint3x4(local.Center);
            var e = local.Extents;
            // Extents of a transformed box: sum of the absolute axis contributions.
            var ex = MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z;
            var ey = MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z;
            var ez = MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z;
            return new Bounds(c, new Vector3(ex, ey, ez) * 2f);
        }
    }

    /// <summary>Renderers on active objects, in activation order; check IsVisible before drawing.</summary>
    public static IReadOnlyList<Renderer> ActiveRenderers => LiveList;

    internal override void OnEnabledInternal() => LiveList.Add(this);
    internal override void OnDisabledInternal() => LiveList.Remove(this);

    internal override void CopyFrom(Component source, Cloner cloner)
    {
        base.CopyFrom(source, cloner);
        // The copy shares the material; its own instance is made on first use.
        _shared = ((Renderer)source)._shared;
        _ownsMaterial = false;
    }

    internal static void ResetAll() => LiveList.Clear();
}

/// <summary>Draws the mesh of the object's mesh filter.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Bounds LocalBounds => SceneObject.GetComponent<MeshFilter>()?.Mesh?.Bounds ?? default;
}
