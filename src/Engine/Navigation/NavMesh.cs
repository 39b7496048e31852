namespace V3D.Engine.Navigation;

/// <summary>What a navigation query found: the point, the normal there (or of the edge), the distance and the area mask.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
    public int Mask;
    public bool Hit;
}

/// <summary>
/// A walkable surface of convex polygons (triangles, each wound counter-clockwise in the x/z plane) with
/// their shared-edge adjacency and a grid over x/z. Queries: nearest point, vertical sample, A* over the
/// polygons with a funnel pass for the corners, a straight-line trace to the boundary and the closest
/// boundary edge. The query scratch is held by the mesh: queries run on one thread (the main thread).
/// </summary>
public sealed class NavMesh
{
    /// <summary>The mask that admits every area.</summary>
    public const int AllAreas = -1;

    /// <summary>The mask of the one area the meshes carry.</summary>
    public const int WalkableMask = 1;

    /// <summary>The mesh the queries of the current scene use, or none.</summary>
    public static NavMesh? Active { get; set; }

    readonly Vector3[] _v;
    readonly int[] _tri;   // 3 vertex indices per polygon
    readonly int[] _nbr;   // 3 neighbours per polygon (edge i = vertex i to i+1), -1 on the boundary
    readonly int[] _boundary; // polygon * 3 + edge of every boundary edge
    readonly float _minX, _minZ, _cell;
    readonly int _gw, _gh;
    readonly int[] _cellStart, _cellItems;

    // scratch of the queries
    // per polygon: the search's node (one cache line for all it reads) and the corner positions
    struct Node
    {
        public int Stamp, HeapPos, Parent, Via;
        public float G;
        public Vector3 Entry;
    }

    readonly Node[] _node;
    readonly Vector3[] _pv;
    readonly float[] _heapF;
    readonly int[] _heap;
    int _visit;
    readonly List<int> _corridor = new();
    readonly List<(Vector3 L, Vector3 R)> _portals = new();

    /// <summary>The welded vertices.</summary>
    public ReadOnlySpan<Vector3> Vertices => _v;

    /// <summary>The polygons' vertex indices, three per polygon.</summary>
    public ReadOnlySpan<int> Triangles => _tri;

    public int PolygonCount => _tri.Length / 3;

    NavMesh(Vector3[] v, int[] tri, bool landmarks)
    {
        _v = v;
        _tri = tri;
        int n = tri.Length / 3;
        _nbr = new int[tri.Length];
        Array.Fill(_nbr, -1);
        _pv = new Vector3[tri.Length];
        for (int i = 0; i < tri.Length; i++) _pv[i] = v[tri[i]];
        var edges = new Dictionary<long, int>(tri.Length, MixedKey.Instance);
        for (int p = 0; p < n; p++)
            for (int e = 0; e < 3; e++)
            {
                int a = tri[p * 3 + e], b = tri[p * 3 + (e + 1) % 3];
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (edges.TryGetValue(key, out int other))
                {
                    // a third polygon on one edge stays on the boundary
                    if (other >= 0 && _nbr[other] < 0)
                    {
                        _nbr[other] = p;
                        _nbr[p * 3 + e] = other / 3;
                        edges[key] = -1;
                    }
                }
                else edges[key] = p * 3 + e;
            }
        var boundary = new List<int>();
        for (int i = 0; i < _nbr.Length; i++) if (_nbr[i] < 0) boundary.Add(i);
        _boundary = boundary.ToArray();

        // grid over x/z: about two polygons per cell
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var p in v) { minX = MathF.Min(minX, p.x); minZ = MathF.Min(minZ, p.z); maxX = MathF.Max(maxX, p.x); maxZ = MathF.Max(maxZ, p.z); }
        if (v.Length == 0) minX = minZ = maxX = maxZ = 0;
        float w = MathF.Max(maxX - minX, 1e-3f), h = MathF.Max(maxZ - minZ, 1e-3f);
        _cell = MathF.Max(MathF.Sqrt(w * h / Math.Max(1, n / 2)), 1e-3f);
        _gw = Math.Clamp((int)(w / _cell) + 1, 1, 1024);
        _gh = Math.Clamp((int)(h / _cell) + 1, 1, 1024);
        _cell = MathF.Max(w / _gw, h / _gh) * 1.0001f;
        _minX = minX;
        _minZ = minZ;
        var counts = new int[_gw * _gh + 1];
        ForEachCell(n, (c, _) => counts[c + 1]++);
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        _cellStart = (int[])counts.Clone();
        _cellItems = new int[counts[^1]];
        ForEachCell(n, (c, p) => _cellItems[counts[c]++] = p);

        _node = new Node[n];
        _heapF = new float[n];
        _heap = new int[n];
        _lmCount = n < 64 || !landmarks ? 0 : Landmarks;
        _lm = new float[n * _lmCount];
        PlaceLandmarks();
    }

    // ------------------------------------------------------------------ landmarks

    /// <summary>Landmark polygons whose distances to every polygon make the search's lower bound.</summary>
    const int Landmarks = 6;

    /// <summary>
    /// Distances run from centroid to centroid, longer than the straight legs between a path's corners, so the
    /// bound takes a share of the landmark difference only (a larger share picks longer corridors on floors full
    /// of holes; paths stay within a few percent of the shortest, which the path tests check against Dijkstra).
    /// </summary>
    const float LandmarkShare = 0.8f;

    readonly int _lmCount;
    readonly float[] _lm; // polygon * count + landmark: distance over the adjacency, +inf when unreachable
    readonly float[] _lmGoal = new float[Landmarks];

    /// <summary>Farthest-point landmarks: each next one is the polygon farthest from those chosen (over the adjacency).</summary>
    void PlaceLandmarks()
    {
        int n = PolygonCount, k = _lmCount;
        if (k == 0) return;
        var centroid = new Vector3[n];
        for (int p = 0; p < n; p++) centroid[p] = (V(p, 0) + V(p, 1) + V(p, 2)) * (1f / 3f);
        var dist = new float[n];
        var nearest = new float[n];
        Array.Fill(nearest, float.PositiveInfinity);
        Flood(0, centroid, dist);
        int next = Farthest(dist, null);
        for (int l = 0; l < k; l++)
        {
            Flood(next, centroid, dist);
            for (int p = 0; p < n; p++)
            {
                _lm[p * k + l] = dist[p];
                if (dist[p] < nearest[p]) nearest[p] = dist[p];
            }
            next = Farthest(nearest, dist);
        }
    }

    /// <summary>The polygon with the greatest finite value (preferring ones the last flood reached).</summary>
    static int Farthest(float[] d, float[]? reach)
    {
        int best = 0;
        float top = -1;
        for (int p = 0; p < d.Length; p++)
            if (float.IsFinite(d[p]) && d[p] > top && (reach == null || float.IsFinite(reach[p]))) { top = d[p]; best = p; }
        return best;
    }

    /// <summary>Dijkstra from one polygon over the adjacency, centroid to centroid.</summary>
    void Flood(int from, Vector3[] centroid, float[] dist)
    {
        Array.Fill(dist, float.PositiveInfinity);
        var open = new PriorityQueue<int, float>();
        dist[from] = 0;
        open.Enqueue(from, 0);
        while (open.TryDequeue(out int p, out float d))
        {
            if (d > dist[p]) continue;
            for (int e = 0; e < 3; e++)
            {
                int q = _nbr[p * 3 + e];
                if (q < 0) continue;
                float nd = d + Dist(centroid[p], centroid[q]);
                if (nd < dist[q])
                {
                    dist[q] = nd;
                    open.Enqueue(q, nd);
                }
            }
        }
    }

    /// <summary>The landmark bound on the distance from polygon p to the goal whose distances sit in _lmGoal.</summary>
    float LandmarkBound(int p)
    {
        float best = 0;
        int b = p * _lmCount;
        for (int l = 0; l < _lmCount; l++)
        {
            float d = _lm[b + l], g = _lmGoal[l];
            if (float.IsPositiveInfinity(d) || float.IsPositiveInfinity(g)) continue;
            float diff = MathF.Abs(g - d);
            if (diff > best) best = diff;
        }
        return best * LandmarkShare;
    }

    void ForEachCell(int n, Action<int, int> add)
    {
        for (int p = 0; p < n; p++)
        {
            Vector3 a = _v[_tri[p * 3]], b = _v[_tri[p * 3 + 1]], c = _v[_tri[p * 3 + 2]];
            int x0 = CellX(MathF.Min(a.x, MathF.Min(b.x, c.x))), x1 = CellX(MathF.Max(a.x, MathF.Max(b.x, c.x)));
            int z0 = CellZ(MathF.Min(a.z, MathF.Min(b.z, c.z))), z1 = CellZ(MathF.Max(a.z, MathF.Max(b.z, c.z)));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) add(z * _gw + x, p);
        }
    }

    int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _minX) / _cell), 0, _gw - 1);
    int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _minZ) / _cell), 0, _gh - 1);

    /// <summary>
    /// Builds a mesh from world-space triangles: vertices closer than <paramref name="weld"/> merge, polygons
    /// steeper than <paramref name="maxSlope"/> degrees and degenerate ones are dropped. With
    /// <paramref name="landmarks"/> the build also measures distances from a few landmark polygons, which
    /// narrow the path search on meshes with long detours.
    /// </summary>
    public static NavMesh Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, float maxSlope = 90f, float weld = 0.001f, bool landmarks = true)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("the triangle list is not a multiple of three", nameof(triangles));
        if (!(weld > 0)) throw new ArgumentOutOfRangeException(nameof(weld));
        float minUp = MathF.Cos(Math.Clamp(maxSlope, 0f, 90f) * MathF.PI / 180f) - 1e-5f;
        var map = new int[vertices.Length];
        var welded = new Dictionary<(long, long, long), int>(vertices.Length);
        var outV = new List<Vector3>(vertices.Length);
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = vertices[i];
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y) || !float.IsFinite(p.z)) { map[i] = -1; continue; }
            var key = ((long)MathF.Round(p.x / weld), (long)MathF.Round(p.y / weld), (long)MathF.Round(p.z / weld));
            if (!welded.TryGetValue(key, out int idx)) { idx = outV.Count; welded[key] = idx; outV.Add(p); }
            map[i] = idx;
        }
        var outT = new List<int>(triangles.Length);
        for (int t = 0; t < triangles.Length; t += 3)
        {
            int ia = triangles[t], ib = triangles[t + 1], ic = triangles[t + 2];
            if ((uint)ia >= (uint)map.Length || (uint)ib >= (uint)map.Length || (uint)ic >= (uint)map.Length)
                throw new ArgumentException("a triangle names a missing vertex", nameof(triangles));
            int a = map[ia], b = map[ib], c = map[ic];
            if (a < 0 || b < 0 || c < 0 || a == b || b == c || a == c) continue;
            var n = Vector3.Cross(outV[b] - outV[a], outV[c] - outV[a]);
            float len = n.Magnitude;
            float area2 = Cross2(outV[a], outV[b], outV[c]);
            if (len < 1e-12f || MathF.Abs(area2) < 1e-9f) continue;
            if (MathF.Abs(n.y) / len < minUp) continue;
            outT.Add(a);
            if (area2 > 0) { outT.Add(b); outT.Add(c); }
            else { outT.Add(c); outT.Add(b); }
        }
        return new NavMesh(outV.ToArray(), outT.ToArray(), landmarks);
    }

    /// <summary>Positive when c lies counter-clockwise of the line a to b in the x/z plane.</summary>
    static float Cross2(Vector3 a, Vector3 b, Vector3 c) => (b.x - a.x) * (c.z - a.z) - (b.z - a.z) * (c.x - a.x);

    Vector3 V(int p, int i) => _pv[p * 3 + i];

    bool ContainsXZ(int p, float x, float z, float eps = 1e-5f)
    {
        var q = new Vector3(x, 0, z);
        return Cross2(V(p, 0), V(p, 1), q) >= -eps && Cross2(V(p, 1), V(p, 2), q) >= -eps && Cross2(V(p, 2), V(p, 0), q) >= -eps;
    }

    float HeightAt(int p, float x, float z)
    {
        Vector3 a = V(p, 0), b = V(p, 1), c = V(p, 2);
        float d = Cross2(a, b, c);
        var q = new Vector3(x, 0, z);
        float wa = Cross2(b, c, q) / d, wb = Cross2(c, a, q) / d;
        return wa * a.y + wb * b.y + (1 - wa - wb) * c.y;
    }

    Vector3 NormalOf(int p)
    {
        var n = Vector3.Cross(V(p, 1) - V(p, 0), V(p, 2) - V(p, 0)).Normalized;
        return n.y < 0 ? -n : n;
    }

    /// <summary>The nearest mesh point within <paramref name="maxDistance"/> of the point.</summary>
    public bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        if ((areaMask & WalkableMask) == 0 || !(maxDistance >= 0) || PolygonCount == 0 || !IsFinite(point)) return false;
        int p = Nearest(point, maxDistance, out var best, out float d);
        if (p < 0) return false;
        hit = new NavMeshHit { Position = best, Normal = NormalOf(p), Distance = d, Mask = WalkableMask, Hit = true };
        return true;
    }

    static bool IsFinite(Vector3 p) => float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z);

    /// <summary>The polygon and point nearest to the point within the limit, searching grid rings outward.</summary>
    int Nearest(Vector3 q, float limit, out Vector3 bestPoint, out float bestDist)
    {
        bestPoint = default;
        bestDist = float.MaxValue;
        int best = -1;
        int visit = ++_visit;
        int cx = CellX(q.x), cz = CellZ(q.z);
        int maxRing = Math.Max(_gw, _gh);
        for (int r = 0; r <= maxRing; r++)
        {
            bool any = false;
            for (int z = cz - r; z <= cz + r; z++)
            {
                if (z < 0 || z >= _gh) continue;
                bool edgeRow = z == cz - r || z == cz + r;
                for (int x = cx - r; x <= cx + r; x += edgeRow ? 1 : 2 * r)
                {
                    if (x >= 0 && x < _gw)
                    {
                        float dx = MathF.Max(0, MathF.Max(_minX + x * _cell - q.x, q.x - (_minX + (x + 1) * _cell)));
                        float dz = MathF.Max(0, MathF.Max(_minZ + z * _cell - q.z, q.z - (_minZ + (z + 1) * _cell)));
                        float cd = MathF.Sqrt(dx * dx + dz * dz);
                        if (cd <= limit && cd <= bestDist)
                        {
                            any = true;
                            int c = z * _gw + x;
                            for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++)
                            {
                                int p = _cellItems[i];
                                if (_node[p].Stamp == visit) continue;
                                _node[p].Stamp = visit;
                                var cp = ClosestOnTriangle(q, V(p, 0), V(p, 1), V(p, 2));
                                float d = (cp - q).Magnitude;
                                if (d <= limit && d < bestDist) { bestDist = d; bestPoint = cp; best = p; }
                            }
                        }
                    }
                    if (r == 0) break;
                }
            }
            if (!any && r > 0) break;
        }
        return best;
    }

    /// <summary>The highest mesh point straight above or below (x, z).</summary>
    public bool SampleVertical(float x, float z, out NavMeshHit hit)
    {
        hit = default;
        if (PolygonCount == 0 || !float.IsFinite(x) || !float.IsFinite(z)) return false;
        int c = CellZ(z) * _gw + CellX(x);
        float top = float.MinValue;
        int found = -1;
        for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++)
        {
            int p = _cellItems[i];
            if (!ContainsXZ(p, x, z)) continue;
            float h = HeightAt(p, x, z);
            if (h > top) { top = h; found = p; }
        }
        if (found < 0) return false;
        hit = new NavMeshHit { Position = new Vector3(x, top, z), Normal = NormalOf(found), Mask = WalkableMask, Hit = true };
        return true;
    }

    /// <summary>The polygon under a point on the mesh (nearest in height), or the nearest polygon within a small reach.</summary>
    int Locate(Vector3 q)
    {
        int c = CellZ(q.z) * _gw + CellX(q.x);
        int found = -1;
        float bestDy = float.MaxValue;
        for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++)
        {
            int p = _cellItems[i];
            if (!ContainsXZ(p, q.x, q.z)) continue;
            float dy = MathF.Abs(HeightAt(p, q.x, q.z) - q.y);
            if (dy < bestDy) { bestDy = dy; found = p; }
        }
        return found >= 0 ? found : Nearest(q, 0.01f, out _, out _);
    }

    static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + d1 / (d1 - d3) * ab;
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + d2 / (d2 - d6) * ac;
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (d4 - d3) / (d4 - d3 + (d5 - d6)) * (c - b);
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// The corners of the shortest path found from start to end (both on the mesh), start and end included.
    /// False, with no corners, when either point is off the mesh or the end cannot be reached. A path may
    /// take off-mesh links whose area the mask admits; <paramref name="linkCorners"/>, when given, receives
    /// the index of every corner from which a link leads to the next corner.
    /// </summary>
    public bool CalculatePath(Vector3 start, Vector3 end, List<Vector3> corners, int areaMask = AllAreas, List<int>? linkCorners = null)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        linkCorners?.Clear();
        if ((areaMask & WalkableMask) == 0 || PolygonCount == 0 || !IsFinite(start) || !IsFinite(end)) return false;
        ResolveLinks();
        _searchMask = areaMask;
        int s = Locate(start), t = Locate(end);
        if (s < 0 || t < 0 || !Search(s, t, start, end)) return false;
        _corridor.Clear();
        for (int p = t; p != s; p = _node[p].Parent) _corridor.Add(p);
        _corridor.Add(s);
        _corridor.Reverse();
        int i0 = 0;
        var from = start;
        for (int i = 1; i < _corridor.Count; i++)
        {
            int k = _node[_corridor[i]].Via;
            if (k < 0) continue;
            Segment(i0, i - 1, from, _links[k].Start, corners);
            linkCorners?.Add(corners.Count - 1);
            from = _links[k].End;
            i0 = i;
        }
        Segment(i0, _corridor.Count - 1, from, end, corners);
        return true;
    }

    /// <summary>The corners across the corridor polygons i0 to i1, from a to b, appended.</summary>
    void Segment(int i0, int i1, Vector3 a, Vector3 b, List<Vector3> corners)
    {
        int first = corners.Count;
        Funnel(i0, i1, a, b, corners);
        Shortcut(corners, first);
    }

    /// <summary>
    /// The corridor A* picks is not always the one of the shortest path: drops every corner from index first on
    /// that the straight line between its neighbours can skip while staying on the mesh.
    /// </summary>
    void Shortcut(List<Vector3> corners, int first)
    {
        int keep = first;
        for (int i = first; i + 1 < corners.Count; i++)
        {
            int far = i + 1;
            while (far + 1 < corners.Count && Clear(corners[i], corners[far + 1])) far++;
            corners[keep++] = corners[i];
            if (far > i + 1) { corners.RemoveRange(i + 1, far - i - 1); }
        }
        corners[keep++] = corners[^1];
        corners.RemoveRange(keep, corners.Count - keep);
    }

    bool Clear(Vector3 a, Vector3 b)
    {
        var d = b - a;
        if (d.SqrMagnitude < 1e-10f) return true;
        return !Raycast(a + d * 1e-4f, b - d * 1e-4f, out _);
    }

    /// <summary>
    /// A* over polygon adjacency and the resolved off-mesh links; a polygon is entered where the line towards the
    /// goal crosses the shared edge, or at a link's end. The open list is a binary heap holding the keys inline.
    /// </summary>
    bool Search(int s, int t, Vector3 start, Vector3 end)
    {
        int visit = ++_visit;
        int count = 0;
        bool links = _linkHead != null;
        _node[s] = new Node { Stamp = visit, Parent = -1, Via = -1, Entry = start };
        // links join polygons the landmark distances know as far apart: the bound holds only without them
        _useLandmarks = _lmCount > 0 && !links;
        if (_useLandmarks)
            for (int l = 0; l < _lmCount; l++) _lmGoal[l] = _lm[t * _lmCount + l];
        Push(s, Dist(start, end), ref count);
        while (count > 0)
        {
            int cur = Pop(ref count);
            if (cur == t) return true;
            ref var c = ref _node[cur];
            c.HeapPos = Closed;
            var from = c.Entry;
            float gCur = c.G;
            int b3 = cur * 3;
            for (int e = 0; e < 3; e++)
            {
                int n = _nbr[b3 + e];
                if (n < 0) continue;
                ref var nn = ref _node[n];
                bool seen = nn.Stamp == visit;
                if (seen && nn.HeapPos == Closed) continue;
                var enter = n == t ? end : EntryPoint(from, end, _pv[b3 + e], _pv[b3 + (e == 2 ? 0 : e + 1)]);
                Relax(n, cur, -1, enter, gCur + Dist(enter, from), end, seen, visit, ref count);
            }
            if (!links) continue;
            for (int k = _linkHead![cur]; k >= 0; k = _linkNext[k])
            {
                ref readonly var l = ref _links[k];
                if ((uint)l.Area >= 32u || (_searchMask >> l.Area & 1) == 0) continue;
                int n = l.To;
                ref var nn = ref _node[n];
                bool seen = nn.Stamp == visit;
                if (seen && nn.HeapPos == Closed) continue;
                Relax(n, cur, k, l.End, gCur + Dist(l.Start, from) + l.Cost, end, seen, visit, ref count);
            }
        }
        return false;
    }

    const int Closed = -2;

    bool _useLandmarks;

    void Relax(int n, int cur, int via, Vector3 enter, float g, Vector3 end, bool seen, int visit, ref int count)
    {
        ref var node = ref _node[n];
        if (seen && g >= node.G) return;
        node.G = g;
        node.Parent = cur;
        node.Via = via;
        node.Entry = enter;
        float h = Dist(enter, end);
        if (_useLandmarks) h = MathF.Max(h, LandmarkBound(n));
        float f = g + h;
        if (seen) Up(node.HeapPos, n, f);
        else
        {
            node.Stamp = visit;
            Push(n, f, ref count);
        }
    }

    static float Dist(Vector3 a, Vector3 b)
    {
        float x = a.x - b.x, y = a.y - b.y, z = a.z - b.z;
        return MathF.Sqrt(x * x + y * y + z * z);
    }

    /// <summary>Where the line from the current point towards the goal crosses the edge, clamped inside its ends.</summary>
    static Vector3 EntryPoint(Vector3 from, Vector3 goal, Vector3 a, Vector3 b)
    {
        float fa = Cross2(from, goal, a), fb = Cross2(from, goal, b);
        float t = fa == fb ? 0.5f : fa / (fa - fb);
        t = Math.Clamp(t, 0.05f, 0.95f);
        return new Vector3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    }

    void Push(int p, float f, ref int count) => Up(count++, p, f);

    /// <summary>Moves the entry (p, f) up from slot i to its place.</summary>
    void Up(int i, int p, float f)
    {
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (f >= _heapF[parent]) break;
            _heap[i] = _heap[parent];
            _heapF[i] = _heapF[parent];
            _node[_heap[i]].HeapPos = i;
            i = parent;
        }
        _heap[i] = p;
        _heapF[i] = f;
        _node[p].HeapPos = i;
    }

    int Pop(ref int count)
    {
        int top = _heap[0];
        count--;
        if (count == 0) return top;
        int p = _heap[count];
        float f = _heapF[count];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= count) break;
            int r = l + 1;
            int m = r < count && _heapF[r] < _heapF[l] ? r : l;
            if (_heapF[m] >= f) break;
            _heap[i] = _heap[m];
            _heapF[i] = _heapF[m];
            _node[_heap[i]].HeapPos = i;
            i = m;
        }
        _heap[i] = p;
        _heapF[i] = f;
        _node[p].HeapPos = i;
        return top;
    }

    /// <summary>Pulls the path across corridor polygons i0 to i1 taut: the corners are a, the vertices it bends round, and b.</summary>
    void Funnel(int i0, int i1, Vector3 start, Vector3 end, List<Vector3> corners)
    {
        _portals.Clear();
        _portals.Add((start, start));
        for (int i = i0; i < i1; i++)
        {
            int a = _corridor[i], b = _corridor[i + 1];
            for (int e = 0; e < 3; e++)
                if (_nbr[a * 3 + e] == b)
                {
                    // polygons wind counter-clockwise, so seen from inside a the edge's end is on the left
                    _portals.Add((V(a, (e + 1) % 3), V(a, e)));
                    break;
                }
        }
        _portals.Add((end, end));

        int first = corners.Count;
        corners.Add(start);
        Vector3 apex = start, left = start, right = start;
        int apexIdx = 0, leftIdx = 0, rightIdx = 0;
        for (int i = 1; i < _portals.Count; i++)
        {
            var (l, r) = _portals[i];
            if (Cross2(apex, right, r) >= 0)
            {
                if (apex == right || Cross2(apex, left, r) < 0) { right = r; rightIdx = i; }
                else
                {
                    apex = left; apexIdx = leftIdx;
                    if (corners[^1] != apex) corners.Add(apex);
                    left = right = apex; leftIdx = rightIdx = apexIdx;
                    i = apexIdx;
                    continue;
                }
            }
            if (Cross2(apex, left, l) <= 0)
            {
                if (apex == left || Cross2(apex, right, l) > 0) { left = l; leftIdx = i; }
                else
                {
                    apex = right; apexIdx = rightIdx;
                    if (corners[^1] != apex) corners.Add(apex);
                    left = right = apex; leftIdx = rightIdx = apexIdx;
                    i = apexIdx;
                    continue;
                }
            }
        }
        if (corners.Count == first + 1 || corners[^1] != end) corners.Add(end);
    }

    /// <summary>
    /// Traces the straight line (over x/z) from start towards end along the mesh. True when the boundary stops
    /// it first: the stop point, the distance travelled and the boundary's normal pointing into the mesh.
    /// </summary>
    public bool Raycast(Vector3 start, Vector3 end, out NavMeshHit hit, int areaMask = AllAreas)
    {
        hit = default;
        if ((areaMask & WalkableMask) == 0 || PolygonCount == 0 || !IsFinite(start) || !IsFinite(end)) return false;
        int p = Locate(start);
        if (p < 0)
        {
            // a start off the mesh is stopped where it stands
            hit = new NavMeshHit { Position = start, Mask = 0, Hit = true };
            return true;
        }
        int from = -1;
        var s = new Vector3(start.x, 0, start.z);
        var d = new Vector3(end.x, 0, end.z) - s;
        float tLast = 0;
        for (int guard = 0; guard <= PolygonCount; guard++)
        {
            float tOut = float.MaxValue;
            int exit = -1;
            for (int e = 0; e < 3; e++)
            {
                if (from >= 0 && _nbr[p * 3 + e] == from) continue;
                Vector3 a = V(p, e), b = V(p, (e + 1) % 3);
                float fs = Cross2(a, b, s), fe = Cross2(a, b, s + d);
                if (fe >= fs) continue; // not heading out through this edge
                float t = fs / (fs - fe);
                if (t < tOut) { tOut = t; exit = e; }
            }
            if (exit < 0 || tOut >= 1f) return false;
            int n = _nbr[p * 3 + exit];
            if (n < 0)
            {
                tOut = MathF.Max(tOut, 0);
                var at = s + d * tOut;
                Vector3 a = V(p, exit), b = V(p, (exit + 1) % 3);
                var inward = new Vector3(-(b.z - a.z), 0, b.x - a.x).Normalized;
                hit = new NavMeshHit
                {
                    Position = new Vector3(at.x, HeightAt(p, at.x, at.z), at.z),
                    Normal = inward,
                    Distance = d.Magnitude * tOut,
                    Mask = WalkableMask,
                    Hit = true,
                };
                return true;
            }
            from = p;
            p = n;
            tLast = tOut;
        }
        // a walk that never settles (round a vertex on a broken mesh) is stopped rather than let through
        var stop = s + d * MathF.Max(tLast, 0);
        hit = new NavMeshHit { Position = new Vector3(stop.x, start.y, stop.z), Distance = d.Magnitude * MathF.Max(tLast, 0), Mask = WalkableMask, Hit = true };
        return true;
    }

    /// <summary>The boundary edge nearest to the point's place on the mesh: the nearest edge point, the distance and the edge's normal pointing into the mesh.</summary>
    public bool FindClosestEdge(Vector3 point, out NavMeshHit hit, int areaMask = AllAreas)
    {
        hit = default;
        if ((areaMask & WalkableMask) == 0 || PolygonCount == 0 || !IsFinite(point)) return false;
        if (Nearest(point, float.MaxValue, out var on, out _) < 0) return false;
        float best = float.MaxValue;
        Vector3 bestPoint = default, normal = default;
        foreach (int be in _boundary)
        {
            int p = be / 3, e = be % 3;
            Vector3 a = V(p, e), b = V(p, (e + 1) % 3);
            var ab = b - a;
            float t = Math.Clamp(Vector3.Dot(on - a, ab) / MathF.Max(ab.SqrMagnitude, 1e-12f), 0f, 1f);
            var cp = a + ab * t;
            float dist = (cp - on).Magnitude;
            if (dist < best)
            {
                best = dist;
                bestPoint = cp;
                normal = new Vector3(-(b.z - a.z), 0, b.x - a.x).Normalized;
            }
        }
        if (best == float.MaxValue) return false;
        hit = new NavMeshHit { Position = bestPoint, Normal = normal, Distance = best, Mask = WalkableMask, Hit = true };
        return true;
    }
    // ------------------------------------------------------------------ off-mesh links

    static readonly Dictionary<int, NavMeshLinkData> s_links = new();
    static int s_linkVersion, s_nextLink;

    /// <summary>How far from the mesh a link's end may lie and still be joined to it.</summary>
    public const float LinkReach = 1f;

    /// <summary>Adds a link record that every mesh's paths may take; the handle removes it.</summary>
    public static NavMeshLinkInstance AddLink(NavMeshLinkData link)
    {
        if (!IsFinite(link.StartPosition) || !IsFinite(link.EndPosition)) return default;
        int id = ++s_nextLink;
        s_links[id] = link;
        s_linkVersion++;
        return new NavMeshLinkInstance(id);
    }

    /// <summary>Removes a link record; nothing for a handle already removed or never valid.</summary>
    public static void RemoveLink(NavMeshLinkInstance handle)
    {
        if (s_links.Remove(handle.Id)) s_linkVersion++;
    }

    public static bool IsLinkValid(NavMeshLinkInstance handle) => handle.Id != 0 && s_links.ContainsKey(handle.Id);

    /// <summary>Link records held.</summary>
    public static int LinkCount => s_links.Count;

    /// <summary>Drops every link record.</summary>
    public static void RemoveAllLinks()
    {
        if (s_links.Count == 0) return;
        s_links.Clear();
        s_linkVersion++;
    }

    /// <summary>No active mesh and no link records (a fresh engine).</summary>
    public static void Reset()
    {
        Active = null;
        RemoveAllLinks();
    }

    struct Link
    {
        public int To, Area;
        public Vector3 Start, End;
        public float Cost;
    }

    Link[] _links = [];
    int[]? _linkHead;
    int[] _linkNext = [];
    int _linksSeen = -1, _searchMask = AllAreas;

    /// <summary>Joins the link records to this mesh's polygons (again after the records changed): one directed edge per way.</summary>
    void ResolveLinks()
    {
        if (_linksSeen == s_linkVersion) return;
        _linksSeen = s_linkVersion;
        var links = new List<(int From, Link L)>();
        foreach (var d in s_links.Values)
        {
            int a = Nearest(d.StartPosition, LinkReach, out var pa, out _);
            int b = Nearest(d.EndPosition, LinkReach, out var pb, out _);
            if (a < 0 || b < 0) continue;
            float cost = Dist(pa, pb) * (d.CostModifier > 0 ? d.CostModifier : 1f);
            links.Add((a, new Link { To = b, Area = d.Area, Start = pa, End = pb, Cost = cost }));
            if (d.Bidirectional) links.Add((b, new Link { To = a, Area = d.Area, Start = pb, End = pa, Cost = cost }));
        }
        if (links.Count == 0)
        {
            _linkHead = null;
            return;
        }
        _linkHead ??= new int[PolygonCount];
        Array.Fill(_linkHead, -1);
        _links = new Link[links.Count];
        _linkNext = new int[links.Count];
        for (int k = 0; k < links.Count; k++)
        {
            _links[k] = links[k].L;
            _linkNext[k] = _linkHead[links[k].From];
            _linkHead[links[k].From] = k;
        }
    }
}

/// <summary>A link record: two points joined for paths across a gap, one way or both.</summary>
public struct NavMeshLinkData
{
    public Vector3 StartPosition;
    public Vector3 EndPosition;
    public float Width;
    /// <summary>Multiplies the link's length as its path cost; 0 or less: no override (1).</summary>
    public float CostModifier;
    public bool Bidirectional;
    public int Area;
    public int AgentTypeID;
}

/// <summary>The handle of a link record.</summary>
public readonly struct NavMeshLinkInstance
{
    internal NavMeshLinkInstance(int id) => Id = id;

    public int Id { get; }

    public bool Valid => NavMesh.IsLinkValid(this);
}


/// <summary>Hashes a pair of indices packed in a long: the default hash (the halves xored) collides on neighbouring indices.</summary>
sealed class MixedKey : IEqualityComparer<long>
{
    public static readonly MixedKey Instance = new();

    public bool Equals(long a, long b) => a == b;

    public int GetHashCode(long k) => (int)(((ulong)k * 0x9E3779B97F4A7C15UL) >> 32);
}
