using BenchmarkDotNet.Attributes;
using V3D.Engine;
using V3D.Engine.Navigation;

namespace V3D.Bench;

/// <summary>
/// Navigation queries on a 10,000-triangle floor: a 72 x 70 grid of squares cut by walls every ten rows, each
/// open at alternating ends, so the worst path winds across the whole floor. RandomPairs runs 100 paths per call;
/// the "WithoutLandmarks" rows are the same work on a mesh searched with the straight-line bound alone.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class NavMeshBench
{
    const int W = 72, H = 70;
    Vector3[] _v = null!;
    int[] _t = null!;
    NavMesh _mesh = null!, _plain = null!;
    readonly List<Vector3> _corners = new(64);
    (Vector3, Vector3)[] _pairs = null!;
    Vector3[] _samples = null!;
    int _next;

    [GlobalSetup]
    public void Setup()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z <= H; z++)
            for (int x = 0; x <= W; x++) v.Add(new Vector3(x, (x + z) * 0.01f, z));
        for (int z = 0; z < H; z++)
            for (int x = 0; x < W; x++)
            {
                bool wall = z % 10 == 5 && (z / 10 % 2 == 0 ? x < W - 2 : x >= 2);
                if (wall) continue;
                int a = z * (W + 1) + x, b = a + 1, c = a + W + 1, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        _v = v.ToArray();
        _t = t.ToArray();
        _mesh = NavMesh.Build(_v, _t);
        _plain = NavMesh.Build(_v, _t, landmarks: false);
        var rng = new Random(1);
        Vector3 Point()
        {
            while (true)
            {
                float x = (float)rng.NextDouble() * W, z = (float)rng.NextDouble() * H;
                if (_mesh.SampleVertical(x, z, out var hit)) return hit.Position;
            }
        }
        _pairs = Enumerable.Range(0, 100).Select(_ => (Point(), Point())).ToArray();
        _samples = Enumerable.Range(0, 1024).Select(_ => new Vector3((float)rng.NextDouble() * W, 1f, (float)rng.NextDouble() * H)).ToArray();
    }

    [Benchmark]
    public int Build() => NavMesh.Build(_v, _t).PolygonCount;

    [Benchmark]
    public int WorstCaseDetour()
    {
        _mesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0.7f, H - 0.5f), _corners);
        return _corners.Count;
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public int RandomPairs()
    {
        int n = 0;
        foreach (var (a, b) in _pairs)
        {
            _mesh.CalculatePath(a, b, _corners);
            n += _corners.Count;
        }
        return n;
    }

    /// <summary>The same pairs searched with the straight-line bound alone (a mesh built without landmarks).</summary>
    [Benchmark(OperationsPerInvoke = 100)]
    public int RandomPairsWithoutLandmarks()
    {
        int n = 0;
        foreach (var (a, b) in _pairs)
        {
            _plain.CalculatePath(a, b, _corners);
            n += _corners.Count;
        }
        return n;
    }

    [Benchmark]
    public int BuildWithoutLandmarks() => NavMesh.Build(_v, _t, landmarks: false).PolygonCount;

    [Benchmark]
    public bool Sample()
    {
        var p = _samples[_next++ & 1023];
        return _mesh.SamplePosition(p, out _, 2f);
    }
}
