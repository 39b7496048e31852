/*
 * Models an axis-aligned box as a centre and half-size, from which the corners and the full size
 * are worked out on demand. Changes to a corner and both Encapsulate overloads go through
 * SetMinMax, which turns two corners back into the stored pair. The containment, overlap,
 * closest-point and ray queries read the derived corners and leave the box unchanged.
 */
namespace V3D.Engine;

/// <summary>An axis-aligned box given by centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    Vector3 _center;
    Vector3 _extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        _center = center;
        _extents = size * 0.5f;
    }

    public Vector3 Center { readonly get => _center; set => _center = value; }
    public Vector3 Extents { readonly get => _extents; set => _extents = value; }
    public Vector3 Size { readonly get => _extents * 2f; set => _extents = value * 0.5f; }
    /// <summary>
    /// Moving one corner keeps the opposite one fixed, so centre and extents both change. With
    /// Min.x -1 and Max.x 1, setting Min.x to -3 gives extents.x 2 and center.x -1.
    /// </summary>
    public Vector3 Min { readonly get => _center - _extents; set => SetMinMax(value, Max); }
    public Vector3 Max { readonly get => _center + _extents; set => SetMinMax(Min, value); }

    /// <summary>
    /// Expects min &lt;= max on each axis. Swapped corners give negative extents, and Contains then
    /// rejects every point.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        _extents = (max - min) * 0.5f;
        _center = min + _extents;
    }

    /// <summary>
    /// A default box is a zero-size box at the origin, so growing one also keeps the origin inside.
    /// Start from a box at the first point instead.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.Min);
        Encapsulate(bounds.Max);
    }

    /// <summary>
    /// The amount is added to the full size, so each face moves by half of it: Expand(2) pushes
    /// every face out by 1.
    /// </summary>
    public void Expand(float amount) => _extents += new Vector3(amount, amount, amount) * 0.5f;
    public void Expand(Vector3 amount) => _extents += amount * 0.5f;

    public readonly bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;
    }

    /// <summary>
    /// Boxes overlap when their ranges overlap on all three axes. The comparisons are inclusive, so
    /// boxes that only share a face count as intersecting.
    /// </summary>
    public readonly bool Intersects(Bounds other)
    {
        var a0 = Min; var a1 = Max; var b0 = other.Min; var b1 = other.Max;
        return a0.x <= b1.x && a1.x >= b0.x && a0.y <= b1.y && a1.y >= b0.y && a0.z <= b1.z && a1.z >= b0.z;
    }

    /// <summary>
    /// Clamps the point to the corners; a point inside comes back unchanged, which makes
    /// SqrDistance 0 there.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Min(Vector3.Max(p, Min), Max);

    public readonly float SqrDistance(Vector3 p) => (ClosestPoint(p) - p).SqrMagnitude;

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>Slab test; distance is 0 when the origin is inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        var min = Min;
        var max = Max;
        var o = ray.Origin;
        var d = ray.Direction;
        // Starting at 0 rather than minus infinity discards boxes wholly behind the origin.
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            // A ray parallel to this slab cannot enter or leave it, so the origin alone decides;
            // this also avoids dividing by almost zero.
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < min[i] || o[i] > max[i])
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            var inv = 1f / d[i];
            var t1 = (min[i] - o[i]) * inv;
            var t2 = (max[i] - o[i]) * inv;
            // A negative direction meets the max face first, so the two crossings are put in
            // order.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            // The latest entry lies past the earliest exit, so the slabs share no stretch of the
            // ray. For a slab from -1 to 1, origin -3 and direction 1, entry is 2 and exit is 4.
            if (tMin > tMax)
            {
                distance = 0f;
                return false;
            }
        }
        distance = tMin;
        return true;
    }

    public static bool operator ==(Bounds a, Bounds b) => a._center == b._center && a._extents == b._extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public readonly bool Equals(Bounds other) => _center.Equals(other._center) && _extents.Equals(other._extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(_center, _extents);
    public override readonly string ToString() => "Center: " + _center + ", Extents: " + _extents;
}
