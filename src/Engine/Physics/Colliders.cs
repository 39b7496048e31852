using V3D.Engine.Rendering;

namespace V3D.Engine;

/// <summary>
/// A shape that physics queries can hit. Queries only: nothing moves or collides by itself. A collider
/// counts while it is enabled and its object is active; a trigger collider is hit only when the query
/// asks for triggers. Its world shape is recomputed only when its transform or its settings change.
/// </summary>
public abstract class Collider : Behaviour
{
    internal int _registrySlot = -1;
    int _syncedStamp = -1;
    int _syncedVersion = -1;
    int _version;
    bool _isTrigger;

    /// <summary>World bounds as of the last sync.</summary>
    internal Vector3 _min, _max;

    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The rigid body on this object or the nearest one above it, or null.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>(true);

    /// <summary>World-space axis-aligned bounds of the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            Sync();
            var b = new Bounds();
            b.SetMinMax(_min, _max);
            return b;
        }
    }

    /// <summary>Call after a setting of the shape changed.</summary>
    protected void Changed() => _version++;

    Transform? _transform;

    internal void Sync()
    {
        var t = _transform ??= Transform;
        if (t.ChangeStamp == _syncedStamp && _version == _syncedVersion && !ContentChanged) return;
        _syncedStamp = t.ChangeStamp;
        _syncedVersion = _version;
        Rebuild(t.LocalToWorldMatrix);
    }

    /// <summary>True when data the shape reads from elsewhere (a mesh) changed since the last rebuild.</summary>
    private protected virtual bool ContentChanged => false;

    /// <summary>Recomputes the world shape and <see cref="_min"/>/<see cref="_max"/> from the object's matrix.</summary>
    private protected abstract void Rebuild(in Matrix4x4 m);

    /// <summary>Nearest hit of a sphere of <paramref name="radius"/> (0: a ray) moving from o along unit d within max.
    /// A shape that already holds the ray's origin (or overlaps the sphere at its start) is not hit.</summary>
    internal abstract bool Cast(Vector3 o, Vector3 d, float radius, float max, out float t, out Vector3 normal);

    internal override void OnEnabledInternal() => Physics.Register(this);

    internal override void OnDisabledInternal() => Physics.Unregister(this);

    internal override void OnDestroyingInternal() => Physics.Unregister(this);

    internal override void CopyFrom(Component source, Cloner cloner)
    {
        base.CopyFrom(source, cloner);
        _registrySlot = -1;
        _transform = null;
        _syncedStamp = -1;
        _syncedVersion = -1;
    }

    internal static float MaxAbs(float a, float b, float c) => MathF.Max(MathF.Abs(a), MathF.Max(MathF.Abs(b), MathF.Abs(c)));

    internal static Vector3 Column(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.m00, m.m10, m.m20),
        1 => new Vector3(m.m01, m.m11, m.m21),
        _ => new Vector3(m.m02, m.m12, m.m22),
    };
}

/// <summary>A sphere around <see cref="Center"/> (local); its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    Vector3 _worldCenter;
    float _worldRadius;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; Changed(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; Changed(); }
    }

    private protected override void Rebuild(in Matrix4x4 m)
    {
        _worldCenter = m.MultiplyPoint3x4(_center);
        float s = MaxAbs(Column(m, 0).Magnitude, Column(m, 1).Magnitude, Column(m, 2).Magnitude);
        _worldRadius = MathF.Abs(_radius) * s;
        var e = new Vector3(_worldRadius, _worldRadius, _worldRadius);
        _min = _worldCenter - e;
        _max = _worldCenter + e;
    }

    internal override bool Cast(Vector3 o, Vector3 d, float radius, float max, out float t, out Vector3 normal) =>
        CastMath.Sphere(o, d, _worldCenter, _worldRadius + radius, max, out t, out normal);
}

/// <summary>
/// A capsule: a segment of <see cref="Height"/> - 2 × <see cref="Radius"/> along the local axis
/// <see cref="Direction"/> (0 x, 1 y, 2 z) through <see cref="Center"/>, swept by the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;
    Vector3 _a, _b;
    float _worldRadius;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; Changed(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; Changed(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; Changed(); }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "the capsule direction is 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            Changed();
        }
    }

    private protected override void Rebuild(in Matrix4x4 m)
    {
        float axisScale = Column(m, _direction).Magnitude;
        float side1 = Column(m, (_direction + 1) % 3).Magnitude, side2 = Column(m, (_direction + 2) % 3).Magnitude;
        _worldRadius = MathF.Abs(_radius) * MathF.Max(side1, side2);
        float halfWorld = MathF.Max(0f, MathF.Abs(_height) * axisScale * 0.5f - _worldRadius);
        var c = m.MultiplyPoint3x4(_center);
        var axis = Column(m, _direction);
        axis = axis.SqrMagnitude > 0 ? axis.Normalized : Vector3.Up;
        _a = c - axis * halfWorld;
        _b = c + axis * halfWorld;
        var e = new Vector3(_worldRadius, _worldRadius, _worldRadius);
        _min = Vector3.Min(_a, _b) - e;
        _max = Vector3.Max(_a, _b) + e;
    }

    internal override bool Cast(Vector3 o, Vector3 d, float radius, float max, out float t, out Vector3 normal) =>
        CastMath.Capsule(o, d, _a, _b, _worldRadius + radius, max, out t, out normal);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;
    Vector3 _worldCenter, _half;
    Vector3 _ax, _ay, _az;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; Changed(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; Changed(); }
    }

    private protected override void Rebuild(in Matrix4x4 m)
    {
        _worldCenter = m.MultiplyPoint3x4(_center);
        Vector3 cx = Column(m, 0), cy = Column(m, 1), cz = Column(m, 2);
        float lx = cx.Magnitude, ly = cy.Magnitude, lz = cz.Magnitude;
        _ax = lx > 0 ? cx / lx : Vector3.Right;
        _ay = ly > 0 ? cy / ly : Vector3.Up;
        _az = lz > 0 ? cz / lz : Vector3.Forward;
        _half = new Vector3(MathF.Abs(_size.x) * lx, MathF.Abs(_size.y) * ly, MathF.Abs(_size.z) * lz) * 0.5f;
        var e = new Vector3(
            MathF.Abs(_ax.x) * _half.x + MathF.Abs(_ay.x) * _half.y + MathF.Abs(_az.x) * _half.z,
            MathF.Abs(_ax.y) * _half.x + MathF.Abs(_ay.y) * _half.y + MathF.Abs(_az.y) * _half.z,
            MathF.Abs(_ax.z) * _half.x + MathF.Abs(_ay.z) * _half.y + MathF.Abs(_az.z) * _half.z);
        _min = _worldCenter - e;
        _max = _worldCenter + e;
    }

    internal override bool Cast(Vector3 o, Vector3 d, float radius, float max, out float t, out Vector3 normal) =>
        CastMath.Box(o, d, _worldCenter, _ax, _ay, _az, _half, radius, max, out t, out normal);
}

/// <summary>The triangles of <see cref="SharedMesh"/>, hit from either side.</summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    int _meshVersion = -1;
    Vector3[] _world = [];
    int[] _triangles = [];

    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; Changed(); }
    }

    private protected override bool ContentChanged => _mesh is not null && _mesh.Version != _meshVersion;

    internal override bool Cast(Vector3 o, Vector3 d, float radius, float max, out float t, out Vector3 normal) =>
        CastMath.Triangles(o, d, _world, _triangles, radius, max, out t, out normal);

    private protected override void Rebuild(in Matrix4x4 m)
    {
        if (_mesh is null || _mesh.IsDestroyed)
        {
            _world = [];
            _triangles = [];
            _min = _max = m.MultiplyPoint3x4(Vector3.Zero);
            return;
        }
        _meshVersion = _mesh.Version;
        var v = _mesh.VertexSpan;
        if (_world.Length != v.Length) _world = new Vector3[v.Length];
        var min = Vector3.PositiveInfinity;
        var max = Vector3.NegativeInfinity;
        for (int i = 0; i < v.Length; i++)
        {
            var w = m.MultiplyPoint3x4(v[i]);
            _world[i] = w;
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        _triangles = _mesh.Triangles;
        if (v.Length == 0) min = max = m.MultiplyPoint3x4(Vector3.Zero);
        _min = min;
        _max = max;
    }
}

/// <summary>
/// Groups the colliders on its object and below it into one body for queries: a hit names the body's
/// object. Nothing is simulated.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; } = true;
    public bool UseGravity { get; set; }
    public float Mass { get; set; } = 1f;
}
