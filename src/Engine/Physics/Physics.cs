namespace V3D.Engine;

/// <summary>Whether a query hits trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>One hit of a query.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; set; }

    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal { get; set; }

    /// <summary>Distance from the query's origin along its direction (for a sphere cast, that of the sphere's centre).</summary>
    public float Distance { get; set; }

    public Collider? Collider { get; set; }

    public readonly Rigidbody? Rigidbody => Collider is { } c ? c.AttachedRigidbody : null;

    /// <summary>The transform of the hit collider's rigid body when it has one, else the collider's own.</summary>
    public readonly Transform? Transform => Collider is { } c ? (c.AttachedRigidbody is { } b ? b.Transform : c.Transform) : null;
}

/// <summary>
/// Physics queries (no simulation): nearest ray hit, every hit along a ray and sphere casts, against the
/// live colliders on the layers of a mask. Broad phase: each collider's world box is cached and rebuilt
/// only when its transform or shape changes; a query tests the boxes first and runs the exact shape test
/// only on the boxes the ray (grown by the sphere) meets nearer than the best hit so far.
/// </summary>
public static class Physics
{
    /// <summary>Layer 2, "Ignore Raycast".</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = -1;

    /// <summary>Whether queries that do not say otherwise hit trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    static Collider[] _colliders = new Collider[64];
    static int _count;
    static readonly List<RaycastHit> Scratch = new();

    /// <summary>Number of live colliders.</summary>
    public static int ColliderCount => _count;

    internal static void Register(Collider c)
    {
        if (c._registrySlot >= 0) return;
        if (_count == _colliders.Length) Array.Resize(ref _colliders, _count * 2);
        c._registrySlot = _count;
        _colliders[_count++] = c;
    }

    internal static void Unregister(Collider c)
    {
        int slot = c._registrySlot;
        if (slot < 0 || slot >= _count || !ReferenceEquals(_colliders[slot], c)) return;
        var last = _colliders[--_count];
        _colliders[slot] = last;
        last._registrySlot = slot;
        _colliders[_count] = null!;
        c._registrySlot = -1;
    }

    internal static void Reset()
    {
        for (int i = 0; i < _count; i++) _colliders[i]._registrySlot = -1;
        Array.Clear(_colliders, 0, _count);
        _count = 0;
        QueriesHitTriggers = true;
    }

    // ---- nearest ray hit ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Nearest(origin, direction, 0f, maxDistance, layerMask, queryTriggerInteraction, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Nearest(origin, direction, 0f, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Nearest(ray.Origin, ray.Direction, 0f, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    // ---- every hit along a ray (one per collider, in no particular order) ----

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Scratch.Clear();
        All(origin, direction, maxDistance, layerMask, queryTriggerInteraction, Scratch, int.MaxValue);
        var result = Scratch.Count == 0 ? Array.Empty<RaycastHit>() : Scratch.ToArray();
        Scratch.Clear();
        return result;
    }

    /// <summary>Fills <paramref name="results"/> with up to its length of hits; returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        Scratch.Clear();
        All(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction, Scratch, results.Length);
        int n = Scratch.Count;
        for (int i = 0; i < n; i++) results[i] = Scratch[i];
        Scratch.Clear();
        return n;
    }

    // ---- sphere casts ----

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CheckRadius(radius);
        return Nearest(origin, direction, radius, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CheckRadius(radius);
        return Nearest(ray.Origin, ray.Direction, radius, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
    }

    static void CheckRadius(float radius)
    {
        if (!(radius >= 0) || float.IsInfinity(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), "a sphere cast's radius must be a finite number >= 0");
    }

    // ---- the walk ----

    static bool Prepare(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!(maxDistance >= 0)) return false;
        if (!float.IsFinite(origin.x) || !float.IsFinite(origin.y) || !float.IsFinite(origin.z)) return false;
        float len = direction.Magnitude;
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    static bool Nearest(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(origin, ref direction, maxDistance)) return false;
        bool hitTriggers = HitsTriggers(triggers);
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        var cols = _colliders;
        var box = new RayBox(origin, direction);
        for (int i = 0; i < _count; i++)
        {
            var c = cols[i];
            if (!Passes(c, layerMask, hitTriggers)) continue;
            c.Sync();
            if (!box.Hits(c._min, c._max, radius, best)) continue;
            if (c.Cast(origin, direction, radius, best, out float t, out var n) && (bestCollider is null || t < best))
            {
                best = t;
                bestCollider = c;
                bestNormal = n;
            }
        }
        if (bestCollider is null) return false;
        hit = new RaycastHit
        {
            Collider = bestCollider,
            Distance = best,
            Normal = bestNormal,
            Point = origin + direction * best - bestNormal * radius,
        };
        return true;
    }

    static void All(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers,
        List<RaycastHit> into, int limit)
    {
        if (limit <= 0 || !Prepare(origin, ref direction, maxDistance)) return;
        bool hitTriggers = HitsTriggers(triggers);
        var cols = _colliders;
        var box = new RayBox(origin, direction);
        for (int i = 0; i < _count && into.Count < limit; i++)
        {
            var c = cols[i];
            if (!Passes(c, layerMask, hitTriggers)) continue;
            c.Sync();
            if (!box.Hits(c._min, c._max, 0f, maxDistance)) continue;
            if (c.Cast(origin, direction, 0f, maxDistance, out float t, out var n))
                into.Add(new RaycastHit { Collider = c, Distance = t, Normal = n, Point = origin + direction * t });
        }
    }

    static bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    static bool Passes(Collider c, int layerMask, bool hitTriggers) =>
        ((layerMask >> c._sceneObject!.Layer) & 1) != 0 && (hitTriggers || !c.IsTrigger);

    /// <summary>A ray prepared for box tests: the inverse of each direction component (0 for a component of about 0).</summary>
    readonly struct RayBox
    {
        public readonly Vector3 O, Inv;
        public readonly bool Px, Py, Pz; // direction component of about 0: the origin must lie within the slab

        public RayBox(Vector3 o, Vector3 d)
        {
            O = o;
            Px = MathF.Abs(d.x) < 1e-12f;
            Py = MathF.Abs(d.y) < 1e-12f;
            Pz = MathF.Abs(d.z) < 1e-12f;
            Inv = new Vector3(Px ? 0 : 1f / d.x, Py ? 0 : 1f / d.y, Pz ? 0 : 1f / d.z);
        }

        /// <summary>Whether the ray meets the box grown by r within max (also when it starts inside).</summary>
        public bool Hits(in Vector3 min, in Vector3 max, float r, float maxDistance)
        {
            float tmin = 0f, tmax = maxDistance;
            return Slab(O.x, Inv.x, Px, min.x - r, max.x + r, ref tmin, ref tmax)
                && Slab(O.y, Inv.y, Py, min.y - r, max.y + r, ref tmin, ref tmax)
                && Slab(O.z, Inv.z, Pz, min.z - r, max.z + r, ref tmin, ref tmax);
        }

        static bool Slab(float o, float inv, bool parallel, float lo, float hi, ref float tmin, ref float tmax)
        {
            if (parallel) return o >= lo && o <= hi;
            float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            return tmin <= tmax;
        }
    }
}
