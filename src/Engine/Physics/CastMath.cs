/*
 * Finds the first contact of a ray or moving sphere with one world-space shape; colliders call it
 * from Cast with their cached geometry. Physics.Nearest passes its best distance so far as max, so
 * each test only has to beat that. Compound shapes work the same way inside: Box, Triangles and
 * SphereTriangle try their parts in turn and shrink a local best after each hit. The ref helpers
 * leave t and n alone on a miss, so an earlier part's hit survives. Overlap at the start must be
 * ruled out before CapsuleOutside is called, because it does not test for that itself.
 */
namespace V3D.Engine;

/// <summary>
/// Ray and swept-sphere tests against the collider shapes. A sphere of radius r moving along a ray hits a
/// shape where the ray hits the shape grown by r (its Minkowski sum with the sphere): a sphere grows to
/// a bigger sphere, a capsule to a fatter capsule, a box to three slabs and twelve edge capsules, a
/// triangle to two offset copies and three edge capsules. d is a unit direction; t is the distance
/// travelled; the normal faces the caster. A shape that holds the start point (or overlaps the sphere
/// there) is not hit.
/// </summary>
internal static class CastMath
{
    /// <summary>
    /// Compared both with squared lengths (baba, len) and with components of the unit direction, so
    /// it is not a distance tolerance.
    /// </summary>
    const float Eps = 1e-9f;

    public static bool Sphere(Vector3 o, Vector3 d, Vector3 c, float r, float max, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        // cc is negative when the start is inside; b is positive when the ray leads away from the
        // centre. Past this line the smaller root is the entry point.
        if (cc < 0 || b > 0) return false;
        // Solves t² + 2bt + cc = 0. From (-5,0,0) along +x at a unit sphere on the origin: b = -5,
        // cc = 24, disc = 1, so t = 5 - 1 = 4.
        float disc = b * b - cc;
        if (disc < 0) return false;
        // Rounding can push the root just below zero when the start touches the surface, hence the
        // clamp.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (t > max) return false;
        // A zero radius has no surface direction to divide out, so the normal simply opposes the
        // ray.
        n = r > 0 ? (o + d * t - c) / r : -d;
        return true;
    }

    public static bool Capsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float max, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        if (SqrDistanceToSegment(o, a, b) < r * r) return false;
        return CapsuleOutside(o, d, a, b, r, max, ref t, ref n);
    }

    /// <summary>Capsule test for a start point known to lie outside it; keeps t and n unless a nearer hit is found.</summary>
    static bool CapsuleOutside(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float max, ref float t, ref Vector3 n)
    {
        bool hit = false;
        float best = max;
        var ba = b - a;
        var oa = o - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > Eps)
        {
            // Side wall as a quadratic in t, multiplied through by baba to avoid normalising the
            // axis. With a = (0,0,0), b = (0,2,0), r = 0.5, o = (-3,1,0), d = +x: A = 4, B = -12,
            // C = 35, h = 4, so tt = 2.5 and y = 2, halfway up the axis.
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            float A = baba - bard * bard;
            // A shrinks to zero as the ray becomes parallel to the axis. The division by A would
            // then blow up, and only the end caps can be hit.
            if (A > Eps * baba)
            {
                float B = baba * rdoa - baoa * bard;
                float C = baba * oaoa - baoa * baoa - r * r * baba;
                float h = B * B - A * C;
                if (h >= 0)
                {
                    float tt = (-B - MathF.Sqrt(h)) / A;
                    float y = baoa + tt * bard;
                    // y is the position along the axis scaled by baba, so 0 to baba spans the
                    // segment; beyond it the caps decide.
                    if (tt >= 0 && tt <= best && y > 0 && y < baba)
                    {
                        var p = o + d * tt;
                        var q = a + ba * (y / baba);
                        best = tt;
                        t = tt;
                        n = r > 0 ? (p - q) / r : -d;
                        hit = true;
                    }
                }
            }
        }
        // Sphere zeroes its out values on a miss, so the caps write to separate locals to protect
        // a side hit already in t and n.
        if (Sphere(o, d, a, r, best, out float ta, out var na)) { best = t = ta; n = na; hit = true; }
        if (baba > Eps && Sphere(o, d, b, r, best, out float tb, out var nb)) { t = tb; n = nb; hit = true; }
        return hit;
    }

    public static bool Box(Vector3 o, Vector3 d, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half, float radius, float max,
        out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        var rel = o - c;
        // Moves the ray into the box's frame. This needs ax, ay and az to be unit length and
        // perpendicular; t then means the same distance in both frames.
        var lo = new Vector3(Vector3.Dot(rel, ax), Vector3.Dot(rel, ay), Vector3.Dot(rel, az));
        var ld = new Vector3(Vector3.Dot(d, ax), Vector3.Dot(d, ay), Vector3.Dot(d, az));
        Vector3 ln = default;
        bool hit = false;
        if (radius <= 0)
        {
            hit = Slabs(lo, ld, half, max, ref t, ref ln);
        }
        else
        {
            var closest = Vector3.Max(-half, Vector3.Min(half, lo));
            if ((closest - lo).SqrMagnitude < radius * radius) return false;
            float best = max;
            // Growing one axis at a time leaves the rounded edges and corners to the capsules.
            // Growing all three would give square corners: for half 1 and radius 0.5,
            // (1.5,1.5,1.5) is about 0.87 from the box corner.
            for (int i = 0; i < 3; i++)
            {
                var grown = half;
                grown[i] += radius;
                if (Slabs(lo, ld, grown, best, ref t, ref ln)) { best = t; hit = true; }
            }
            // the twelve edges: four along each axis
            for (int axis = 0; axis < 3; axis++)
            {
                int j = (axis + 1) % 3, k = (axis + 2) % 3;
                for (int corner = 0; corner < 4; corner++)
                {
                    var p0 = default(Vector3);
                    // The two bits of corner pick the signs on the other two axes: for axis 0,
                    // corner 1 is the edge at +half y, -half z.
                    p0[j] = (corner & 1) == 0 ? -half[j] : half[j];
                    p0[k] = (corner & 2) == 0 ? -half[k] : half[k];
                    var p1 = p0;
                    p0[axis] = -half[axis];
                    p1[axis] = half[axis];
                    if (CapsuleOutside(lo, ld, p0, p1, radius, best, ref t, ref ln)) { best = t; hit = true; }
                }
            }
        }
        if (!hit) return false;
        n = ax * ln.x + ay * ln.y + az * ln.z;
        return true;
    }

    /// <summary>Ray against an axis-aligned box around the origin; no hit from inside.</summary>
    static bool Slabs(Vector3 o, Vector3 d, Vector3 h, float max, ref float t, ref Vector3 n)
    {
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            // A ray parallel to this pair of faces never crosses them, so it must already lie
            // between them.
            if (MathF.Abs(di) < Eps)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The last slab entered is where the box is entered, so its axis gives the normal.
            if (t1 > tmin) { tmin = t1; axis = i; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // A negative tmin means the start is inside or the box is behind; axis stays -1 if no
        // component of d was usable.
        if (axis < 0 || tmin < 0 || tmin > max) return false;
        t = tmin;
        n = default;
        n[axis] = d[axis] > 0 ? -1f : 1f;
        return true;
    }

    public static bool Triangles(Vector3 o, Vector3 d, Vector3[] v, int[] tris, float radius, float max, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        bool hit = false;
        float best = max;
        // Leftover indices that do not make a full triple are ignored. On equal distances the
        // later triangle wins, since the tests accept t equal to max.
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = v[tris[i]];
            var b = v[tris[i + 1]];
            var c = v[tris[i + 2]];
            if (radius <= 0)
            {
                if (RayTriangle(o, d, a, b, c, best, out float tt, out var nn)) { best = t = tt; n = nn; hit = true; }
            }
            else if (SphereTriangle(o, d, a, b, c, radius, best, out float tt, out var nn))
            {
                best = t = tt;
                n = nn;
                hit = true;
            }
        }
        return hit;
    }

    static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float max, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // det is near zero for a ray in the triangle's plane or a triangle without area. Its sign
        // is not checked, which lets both faces be hit.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        // u and w are the weights of b and c at the crossing point; a has 1 - u - w.
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * inv;
        if (w < 0 || u + w > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0 || t > max) return false;
        n = Vector3.Cross(e1, e2).Normalized;
        if (Vector3.Dot(n, d) > 0) n = -n;
        return true;
    }

    static bool SphereTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float r, float max, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        var normal = Vector3.Cross(b - a, c - a);
        float len = normal.Magnitude;
        if (len < 1e-12f) return false;
        normal /= len;
        // The edges belong to the triangle, so passing this also meets CapsuleOutside's
        // precondition for all three.
        if ((ClosestOnTriangle(o, a, b, c) - o).SqrMagnitude < r * r) return false;
        float side = Vector3.Dot(o - a, normal);
        // Turns the normal towards the start, making side a height of zero or more above the
        // plane.
        if (side < 0) { normal = -normal; side = -side; }
        bool hit = false;
        float best = max;
        float dn = Vector3.Dot(d, normal);
        if (dn < -Eps)
        {
            // Time at which the centre is r above the plane: side 3, r 0.5, dn -1 gives 2.5. A
            // start already lower than r gives a negative time and leaves only the edges.
            float tt = (r - side) / dn;
            if (tt >= 0 && tt <= best)
            {
                var touch = o + d * tt - normal * r;
                if (InsideTriangle(touch, a, b, c, normal)) { best = t = tt; n = normal; hit = true; }
            }
        }
        if (CapsuleOutside(o, d, a, b, r, best, ref t, ref n)) { best = t; hit = true; }
        if (CapsuleOutside(o, d, b, c, r, best, ref t, ref n)) { best = t; hit = true; }
        if (CapsuleOutside(o, d, c, a, r, best, ref t, ref n)) hit = true;
        return hit;
    }

    static bool InsideTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        float s1 = Vector3.Dot(Vector3.Cross(b - a, p - a), normal);
        float s2 = Vector3.Dot(Vector3.Cross(c - b, p - b), normal);
        float s3 = Vector3.Dot(Vector3.Cross(a - c, p - c), normal);
        // Accepts either sign because the caller may have flipped the normal against the winding;
        // points on an edge count as inside.
        return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
    }

    public static float SqrDistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = Vector3.Dot(ab, ab);
        // A segment of almost no length is treated as the point a, avoiding a division by zero.
        float s = len > Eps ? Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return (a + ab * s - p).SqrMagnitude;
    }

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // Corners are tested first, then edges, then the face; the later formulas rely on the
        // earlier regions being excluded.
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // With a = (0,0,0), b = (4,0,0), c = (0,4,0), p = (1,-2,0): d1 = 4, d3 = -12, vc = -128,
        // so the fraction is 4/16 and the result (1,0,0).
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // va, vb and vc are unscaled weights of a, b and c; dividing by their sum projects p onto
        // the face. SphereTriangle rejects triangles of almost no area before calling.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
