/*
 * Tests mesh building, path finding, sampling, ray casts and edge queries, partly against slow but
 * simple oracles that work on the raw triangles. Grid makes the vertices and indices, which go
 * both to NavMesh.Build and to the oracles, so the two sides judge the same floor. OnMesh tests a
 * point, SegmentOnMesh samples a line with it, and ShortestLength runs Dijkstra over the lines
 * that pass. Every test keeps its own mesh in a local variable, and the random ones use fixed
 * seeds, so their inputs repeat from run to run.
 */
using V3D.Engine.Navigation;

namespace V3D.Engine.Tests.Navigation;

public class NavMeshTests
{
    /// <summary>A flat grid of unit squares at the given height, leaving out the cells the filter refuses.</summary>
    static (Vector3[] V, int[] T) Grid(int w, int h, Func<int, int, bool>? open = null, float y = 0)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z <= h; z++)
            for (int x = 0; x <= w; x++) v.Add(new Vector3(x, y, z));
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                if (open != null && !open(x, z)) continue;
                // With w = 6, the square at x = 2, z = 1 has a = 9, b = 10, c = 16 and d = 17.
                // Vertices are added for refused squares too, so this formula holds whatever the
                // filter leaves out.
                int a = z * (w + 1) + x, b = a + 1, c = a + w + 1, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        return (v.ToArray(), t.ToArray());
    }

    // ---- brute-force oracles over the same triangles ----

    static bool OnMesh((Vector3[] V, int[] T) m, float x, float z)
    {
        // Works in x and z only and ignores height, so it suits floors with a single layer.
        for (int i = 0; i < m.T.Length; i += 3)
        {
            Vector3 a = m.V[m.T[i]], b = m.V[m.T[i + 1]], c = m.V[m.T[i + 2]];
            // Each value is positive on one side of an edge and negative on the other. For the
            // triangle (0,0), (0,1), (1,0), the point (0.25, 0.25) gives -0.25, -0.5, -0.25 and is
            // inside, while (1, 1) gives -1, 1, -1 and is outside.
            float d1 = (b.x - a.x) * (z - a.z) - (b.z - a.z) * (x - a.x);
            float d2 = (c.x - b.x) * (z - b.z) - (c.z - b.z) * (x - b.x);
            float d3 = (a.x - c.x) * (z - c.z) - (a.z - c.z) * (x - c.x);
            // Only mixed signs reject a point, so either winding works, and the 1e-4 band counts
            // points on an edge as inside. Without it, rounding could open cracks between
            // neighbouring triangles.
            bool neg = d1 < -1e-4f || d2 < -1e-4f || d3 < -1e-4f, pos = d1 > 1e-4f || d2 > 1e-4f || d3 > 1e-4f;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    static bool SegmentOnMesh((Vector3[] V, int[] T) m, Vector3 a, Vector3 b)
    {
        // Takes about 50 samples per unit of length, and at least two steps so that even a very
        // short segment has its middle checked along with both ends.
        int steps = Math.Max(2, (int)((b - a).Magnitude * 50));
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector3.LerpUnclamped(a, b, i / (float)steps);
            if (!OnMesh(m, p.x, p.z)) return false;
        }
        return true;
    }

    /// <summary>Dijkstra over the visibility graph of the mesh vertices, the start and the end: the exact shortest length.</summary>
    static float ShortestLength((Vector3[] V, int[] T) m, Vector3 s, Vector3 e)
    {
        var nodes = new List<Vector3> { s, e };
        // A shortest path round holes bends only at vertices, so these nodes are enough for an
        // exact answer. Going through the indices drops repeats and leaves out vertices that no
        // triangle uses.
        nodes.AddRange(m.T.Distinct().Select(i => m.V[i]));
        var dist = Enumerable.Repeat(float.MaxValue, nodes.Count).ToArray();
        var done = new bool[nodes.Count];
        dist[0] = 0;
        for (int k = 0; k < nodes.Count; k++)
        {
            int u = -1;
            // Picks the nearest reached node that is not yet settled; a linear scan is enough for
            // floors this small.
            for (int i = 0; i < nodes.Count; i++) if (!done[i] && dist[i] < float.MaxValue && (u < 0 || dist[i] < dist[u])) u = i;
            // Nothing reachable is left, so the end is cut off and the method returns
            // float.MaxValue, which callers read as no path.
            if (u < 0) break;
            // Node 1 is the end. Once it is the nearest unsettled node, no later step can shorten
            // its distance.
            if (u == 1) return dist[1];
            done[u] = true;
            for (int i = 0; i < nodes.Count; i++)
            {
                if (done[i]) continue;
                float d = dist[u] + (nodes[i] - nodes[u]).Magnitude;
                // The length is compared first because sampling the segment is the costly part and
                // is wasted on a line that would not improve the distance.
                if (d < dist[i] && SegmentOnMesh(m, nodes[u], nodes[i])) dist[i] = d;
            }
        }
        return float.MaxValue;
    }

    static float Length(List<Vector3> c)
    {
        float l = 0;
        for (int i = 1; i < c.Count; i++) l += (c[i] - c[i - 1]).Magnitude;
        return l;
    }

    [Fact]
    public void PathBendsRoundAWallAtTheShortestLength()
    {
        // a 6x6 floor with a wall across x = 3 open only at the top row
        var m = Grid(6, 6, (x, z) => x != 3 || z == 5);
        var mesh = NavMesh.Build(m.V, m.T);
        var corners = new List<Vector3>();
        var s = new Vector3(0.4f, 0, 0.3f);
        var e = new Vector3(5.6f, 0, 0.3f);
        Assert.True(mesh.CalculatePath(s, e, corners), "no path");
        Assert.True(corners.Count == 4, string.Join(" ", corners));
        Assert.Equal(s, corners[0]);
        Assert.Equal(e, corners[^1]);
        // The wall column covers x from 3 to 4 and its opening starts at z = 5, so the shortest
        // way touches the two lower corners of the opening.
        Assert.Equal(new Vector3(3, 0, 5), corners[1]);
        Assert.Equal(new Vector3(4, 0, 5), corners[2]);
        Assert.Equal(4, corners.Count);
        Assert.Equal(ShortestLength(m, s, e), Length(corners), 3);
    }

    [Fact]
    public void PathsOnRandomFloorsStayOnTheMeshAndMatchReachability()
    {
        var rng = new Random(7);
        for (int round = 0; round < 12; round++)
        {
            var holes = new bool[7, 7];
            for (int i = 0; i < 12; i++) holes[rng.Next(7), rng.Next(7)] = true;
            // The start and end lie in these two cells. They are reopened before the pinch check
            // because opening a cell can itself create a pinch.
            holes[0, 0] = holes[6, 6] = false;
            // Stepping round back makes sure that twelve usable floors are tested. The generator
            // has moved on, so the retry draws different holes.
            if (HasPinch(holes)) { round--; continue; }
            var m = Grid(7, 7, (x, z) => !holes[x, z]);
            var mesh = NavMesh.Build(m.V, m.T);
            var s = new Vector3(0.3f, 0, 0.6f);
            var e = new Vector3(6.7f, 0, 6.2f);
            float best = ShortestLength(m, s, e);
            var corners = new List<Vector3>();
            bool found = mesh.CalculatePath(s, e, corners);
            Assert.Equal(best < float.MaxValue, found);
            // A failed search must leave the list empty, so there is nothing more to measure in
            // this round.
            if (!found) { Assert.Empty(corners); continue; }
            for (int i = 1; i < corners.Count; i++) Assert.True(SegmentOnMesh(m, corners[i - 1], corners[i]), $"round {round}: leg {i} leaves the mesh");
            float len = Length(corners);
            // The path may be up to 5 per cent longer than the exact answer, but no shorter beyond
            // rounding, since that would mean cutting across a hole.
            Assert.InRange(len, best - 1e-3f, best * 1.05f);
        }
    }

    /// <summary>Two open cells meeting only at a corner: the oracle would pass through the point, the mesh rightly does not.</summary>
    static bool HasPinch(bool[,] holes)
    {
        for (int x = 0; x + 1 < holes.GetLength(0); x++)
            for (int z = 0; z + 1 < holes.GetLength(1); z++)
            {
                bool a = holes[x, z], b = holes[x + 1, z], c = holes[x, z + 1], d = holes[x + 1, z + 1];
                // Looks at each 2 by 2 block for one open diagonal and one closed. With holes at
                // (1, 0) and (0, 1), the cells (0, 0) and (1, 1) touch only at the vertex (1, 1).
                if ((!a && !d && b && c) || (!b && !c && a && d)) return true;
            }
        return false;
    }

    [Fact]
    public void AnEndOnAnotherIslandIsAFailureNotAPartialPath()
    {
        var m = Grid(5, 1, (x, _) => x != 2);
        var mesh = NavMesh.Build(m.V, m.T);
        // The list starts with a stale entry to show that a failed search clears it.
        var corners = new List<Vector3> { Vector3.One };
        Assert.False(mesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(4.5f, 0, 0.5f), corners));
        Assert.Empty(corners);
    }

    [Fact]
    public void SampleFindsTheNearestPointLikeABruteForceScan()
    {
        // a sloped floor with holes, sampled from points around and above it
        var (v, t) = Grid(6, 6, (x, z) => (x + z) % 4 != 1);
        // Raises the floor by 0.3 per unit of x, a slope of about 17 degrees. This has to happen
        // before Build and before the scan, so that both see the same heights.
        for (int i = 0; i < v.Length; i++) v[i].y = v[i].x * 0.3f;
        var mesh = NavMesh.Build(v, t);
        var rng = new Random(3);
        for (int q = 0; q < 40; q++)
        {
            var p = new Vector3((float)rng.NextDouble() * 8 - 1, (float)rng.NextDouble() * 4 - 1, (float)rng.NextDouble() * 8 - 1);
            float brute = float.MaxValue;
            for (int i = 0; i < t.Length; i += 3)
                for (int a = 0; a <= 40; a++)
                    for (int b = 0; a + b <= 40; b++)
                    {
                        // a / 40 and b / 40 are weights along two sides of the triangle, and a + b
                        // <= 40 keeps the point inside it, which gives 861 points per triangle.
                        var s = v[t[i]] + (v[t[i + 1]] - v[t[i]]) * (a / 40f) + (v[t[i + 2]] - v[t[i]]) * (b / 40f);
                        brute = MathF.Min(brute, (s - p).Magnitude);
                    }
            Assert.True(mesh.SamplePosition(p, out var hit, 100f));
            // The scanned points all lie on the floor, so the scan can overstate the true distance
            // but not understate it. The mesh may therefore be closer by up to 0.03, but farther
            // only by rounding.
            Assert.InRange(hit.Distance, brute - 0.03f, brute + 1e-4f);
            Assert.Equal(hit.Distance, (hit.Position - p).Magnitude, 3);
            Assert.Equal(brute <= 0.5f, mesh.SamplePosition(p, out _, 0.5f) || brute > 0.49f && brute < 0.53f);
        }
        // The point is far above the floor and the search radius is zero, so the query fails and
        // the hit says so too.
        Assert.False(mesh.SamplePosition(new Vector3(3, 10, 3), out var none, 0f));
        Assert.False(none.Hit);
    }

    /// <summary>
    /// The columns are start x and z, end x and z, whether the ray is stopped, then the hit's x and
    /// z, its distance and its normal's x and z. In the second row the distance is 4 - 1.2 = 2.8,
    /// and the normal (-1, 0) points back into the floor. When nothing stops the ray, the last five
    /// are not checked.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 1.1f, 3.3f, 2.9f, false, 0f, 0f, 0f, 0f, 0f)]      // ends inside the floor
    [InlineData(1.2f, 1.3f, 6f, 1.3f, true, 4f, 1.3f, 2.8f, -1f, 0f)]    // stopped by the right edge
    [InlineData(2.3f, 2.2f, 2.3f, -3f, true, 2.3f, 0f, 2.2f, 0f, 1f)]    // stopped by the near edge
    [InlineData(0.4f, 0.6f, 3.5f, 0.6f, true, 1f, 0.6f, 0.6f, -1f, 0f)]  // stopped by a hole's side
    public void RaycastStopsAtTheBoundary(float sx, float sz, float ex, float ez, bool stopped, float hx, float hz, float dist, float nx, float nz)
    {
        var m = Grid(4, 4, (x, z) => !(x == 1 && z == 0));
        var mesh = NavMesh.Build(m.V, m.T);
        Assert.Equal(stopped, mesh.Raycast(new Vector3(sx, 0, sz), new Vector3(ex, 0, ez), out var hit));
        if (!stopped) return;
        Assert.Equal(hx, hit.Position.x, 3);
        Assert.Equal(hz, hit.Position.z, 3);
        Assert.Equal(dist, hit.Distance, 3);
        Assert.Equal(nx, hit.Normal.x, 3);
        Assert.Equal(nz, hit.Normal.z, 3);
        Assert.Equal(NavMesh.WalkableMask, hit.Mask);
    }

    [Fact]
    public void RaycastThroughVerticesNeitherStopsEarlyNorSlipsThroughAHole()
    {
        var open = NavMesh.Build(Grid(4, 4).V, Grid(4, 4).T);
        // This ray passes exactly through the vertices (1, 1), (2, 2) and (3, 3), and the next one
        // runs along the shared edges at z = 1. Neither may be mistaken for a boundary.
        Assert.False(open.Raycast(new Vector3(0.5f, 0, 0.5f), new Vector3(3.5f, 0, 3.5f), out _));
        Assert.False(open.Raycast(new Vector3(0.5f, 0, 1f), new Vector3(3.5f, 0, 1f), out _));
        var m = Grid(4, 4, (x, z) => !(x == 2 && z == 2));
        var holed = NavMesh.Build(m.V, m.T);
        Assert.True(holed.Raycast(new Vector3(0.5f, 0, 0.5f), new Vector3(3.5f, 0, 3.5f), out var hit));
        // The ray first meets the missing square at its corner (2, 2), after 1.5 along each axis,
        // hence 1.5 * sqrt(2).
        Assert.Equal(2f, hit.Position.x, 3);
        Assert.Equal(2f, hit.Position.z, 3);
        Assert.Equal(1.5f * MathF.Sqrt(2), hit.Distance, 3);
    }

    [Fact]
    public void ClosestEdgeGivesThePointDistanceAndInwardNormal()
    {
        var m = Grid(10, 10);
        var mesh = NavMesh.Build(m.V, m.T);
        // The left edge is 2 away and the others at least 5, so the answer is unique; the normal
        // points from the edge into the floor.
        Assert.True(mesh.FindClosestEdge(new Vector3(2, 0, 5), out var hit));
        Assert.Equal(new Vector3(0, 0, 5), hit.Position);
        Assert.Equal(2f, hit.Distance, 4);
        Assert.Equal(new Vector3(1, 0, 0), hit.Normal);
        Assert.True(mesh.FindClosestEdge(new Vector3(5, 0, 9.5f), out hit));
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);
        Assert.Equal(0.5f, hit.Distance, 4);
        // interior edges between the squares are never reported
        Assert.False(NavMesh.Build([], []).FindClosestEdge(Vector3.Zero, out _));
    }

    [Fact]
    public void BuildWeldsSeparateSourcesAndDropsSteepAndBrokenPolygons()
    {
        // two squares with their own vertices meeting at x = 1, a wall standing on the far edge, a degenerate triangle
        Vector3[] v =
        [
            new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1),
            new(1.0001f, 0, 0), new(2, 0, 0), new(1.0001f, 0, 1), new(2, 0, 1),
            new(2, 1, 0), new(2, 1, 1),
        ];
        // The first twelve indices are the two squares, the next six the wall at x = 2, and the
        // last three a triangle that uses vertex 0 twice. Of seven triangles, four remain: the
        // wall's two are steeper than 45 degrees and the last has no area.
        int[] t = [0, 2, 1, 1, 2, 3, 4, 6, 5, 5, 6, 7, 5, 7, 8, 8, 7, 9, 0, 0, 1];
        var mesh = NavMesh.Build(v, t, maxSlope: 45f);
        Assert.Equal(4, mesh.PolygonCount);
        var corners = new List<Vector3>();
        Assert.True(mesh.CalculatePath(new Vector3(0.2f, 0, 0.5f), new Vector3(1.8f, 0, 0.5f), corners));
        // Just two corners means a straight path over the seam, so vertices 0.0001 apart were
        // joined into one edge.
        Assert.Equal(2, corners.Count);
        // Index 99 lies past the ten vertices. Assert.Throws wants exactly ArgumentException, so a
        // derived type would fail here.
        Assert.Throws<ArgumentException>(() => NavMesh.Build(v, [0, 1, 99]));
    }

    [Fact]
    public void VerticalSampleTakesTheTopLayer()
    {
        var low = Grid(2, 2);
        var high = Grid(2, 2, y: 5f);
        var v = low.V.Concat(high.V).ToArray();
        // The upper layer's indices move up by the lower layer's nine vertices; otherwise they
        // would describe the lower floor a second time.
        var t = low.T.Concat(high.T.Select(i => i + low.V.Length)).ToArray();
        var mesh = NavMesh.Build(v, t);
        // The point is over both layers, at heights 0 and 5, and the higher one must win. The
        // later query at x = 3 is beyond the floor's width of 2.
        Assert.True(mesh.SampleVertical(1.5f, 0.5f, out var hit));
        Assert.Equal(5f, hit.Position.y, 4);
        Assert.False(mesh.SampleVertical(3f, 0.5f, out _));
    }
}
