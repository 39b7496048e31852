namespace V3D.Engine.Rendering;

/// <summary>A sphere a culling group tests.</summary>
public struct BoundingSphere(Vector3 position, float radius)
{
    public Vector3 Position = position;
    public float Radius = radius;
}

/// <summary>A change of one sphere's visibility or distance band.</summary>
public readonly record struct CullingGroupEvent(int Index, bool IsVisible, bool WasVisible, int CurrentDistance, int PreviousDistance)
{
    public bool HasBecomeVisible => IsVisible && !WasVisible;
    public bool HasBecomeInvisible => !IsVisible && WasVisible;
}

/// <summary>
/// Tests spheres against the view of its target camera while that camera culls, and reports each sphere whose
/// visibility or distance band changed. Band i holds the spheres whose nearest point lies closer to the reference
/// point than distance i (and not closer than distance i - 1); the spheres beyond the last distance are in band
/// "number of distances". Spheres start invisible in band 0.
/// </summary>
public sealed class CullingGroup : IDisposable
{
    static readonly List<CullingGroup> Live = new();

    BoundingSphere[] _spheres = [];
    int _count;
    float[] _distances = [];
    bool[] _visible = [];
    int[] _band = [];
    Transform? _referenceTransform;
    Vector3 _referencePoint;
    bool _disposed;

    public CullingGroup() => Live.Add(this);

    /// <summary>The camera whose culling runs the tests; none: no tests.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>Called on the main thread, during the target camera's culling, once per changed sphere.</summary>
    public Action<CullingGroupEvent>? OnStateChanged { get; set; }

    public bool IsDisposed => _disposed;

    /// <summary>The spheres to test (kept, not copied); the count given by SetBoundingSphereCount, at first all.</summary>
    public void SetBoundingSpheres(BoundingSphere[] spheres)
    {
        ArgumentNullException.ThrowIfNull(spheres);
        _spheres = spheres;
        _count = spheres.Length;
        _visible = new bool[spheres.Length];
        _band = new int[spheres.Length];
    }

    public void SetBoundingSphereCount(int count) => _count = Math.Clamp(count, 0, _spheres.Length);

    /// <summary>Band limits in ascending order (copied).</summary>
    public void SetBoundingDistances(float[] distances)
    {
        ArgumentNullException.ThrowIfNull(distances);
        if (_distances.Length != distances.Length) _distances = new float[distances.Length];
        distances.CopyTo(_distances, 0);
    }

    /// <summary>Distances are measured from this transform's position each test; none: from the fixed point.</summary>
    public void SetDistanceReferencePoint(Transform? transform) => _referenceTransform = transform;

    public void SetDistanceReferencePoint(Vector3 point)
    {
        _referenceTransform = null;
        _referencePoint = point;
    }

    public bool IsVisible(int index) => (uint)index < (uint)_count && _visible[index];

    public int GetDistance(int index) => (uint)index < (uint)_count ? _band[index] : 0;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Live.Remove(this);
        OnStateChanged = null;
        TargetCamera = null;
        _referenceTransform = null;
    }

    int BandOf(float distance)
    {
        int b = 0;
        while (b < _distances.Length && distance >= _distances[b]) b++;
        return b;
    }

    void Test(Func<Vector3, float, bool> inView)
    {
        var t = _referenceTransform;
        var reference = EngineObject.IsAlive(t) ? t!.Position : _referencePoint;
        for (int i = 0; i < _count && !_disposed; i++)
        {
            var s = _spheres[i];
            bool visible = inView(s.Position, s.Radius);
            int band = BandOf(MathF.Max(0f, (s.Position - reference).Magnitude - s.Radius));
            bool was = _visible[i];
            int before = _band[i];
            if (visible == was && band == before) continue;
            _visible[i] = visible;
            _band[i] = band;
            try
            {
                OnStateChanged?.Invoke(new CullingGroupEvent(i, visible, was, band, before));
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    /// <summary>Runs the tests of the groups that target the camera.</summary>
    internal static void TestFor(Camera camera, Func<Vector3, float, bool> inView)
    {
        for (int g = 0; g < Live.Count; g++)
        {
            var group = Live[g];
            if (ReferenceEquals(group.TargetCamera, camera)) group.Test(inView);
        }
    }

    internal static void ResetAll() => Live.Clear();
}
