/*
 * Supplies the 3D vector arithmetic that Quaternion and Ray build on, including products,
 * projections, angles, interpolation and smoothing. Normalized returns Zero for very short input,
 * and Quaternion's constructors of rotations test for that result to detect unusable directions.
 * Slerp in turn calls Quaternion.AngleAxis for opposite directions, so the two types depend on
 * each other. SmoothDamp keeps its state in a velocity owned by the caller. As with Vector2, == is
 * approximate and Equals is exact.
 */
using System.Globalization;

namespace V3D.Engine;

/// <summary>A 3D vector: left-handed, Y up, Z forward.</summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public static Vector3 Zero => new(0f, 0f, 0f);
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Back => new(0f, 0f, -1f);
    public static Vector3 PositiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 NegativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float SqrMagnitude => x * x + y * y + z * z;

    public readonly Vector3 Normalized
    {
        get
        {
            var m = Magnitude;
            // The cutoff avoids dividing by a near-zero length. The result is therefore either
            // about unit length or exactly Zero.
            return m > 1e-5f ? new Vector3(x / m, y / m, z / m) : Zero;
        }
    }

    public void Normalize() => this = Normalized;
    public void Set(float newX, float newY, float newZ) { x = newX; y = newY; z = newZ; }

    public static Vector3 Normalize(Vector3 v) => v.Normalized;
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// Perpendicular to both inputs, with a length that falls to zero as they become parallel.
    /// Order matters: Right crossed with Up is Forward, and swapping them gives Back.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // Dividing by both lengths lets the inputs have any length; a vanishing product returns 0
        // because no angle is defined.
        var d = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        var c = Cross(from, to);
        // The axis only decides the sign, so its length is irrelevant. With axis Up, Forward to
        // Right is +90 and Right to Forward is -90; a cross product at right angles to the axis
        // counts as positive.
        return Dot(axis, c) < 0f ? -angle : angle;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        var sq = onNormal.SqrMagnitude;
        // float.Epsilon is the smallest positive float, so only a squared length of exactly zero
        // exits here, which avoids 0/0.
        if (sq < float.Epsilon) return Zero;
        // Dividing by the squared length means onNormal needn't be unit: projecting (3, 4, 0) on
        // (2, 0, 0) gives 6 / 4 times (2, 0, 0), which is (3, 0, 0).
        return onNormal * (Dot(v, onNormal) / sq);
    }

    /// <summary>
    /// Removes the part of v along the normal. A zero normal leaves v unchanged, since Project then
    /// returns Zero.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);
    /// <summary>
    /// Expects a unit normal, as nothing here divides by its length.
    /// </summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => direction - 2f * Dot(direction, normal) * normal;

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        var sq = v.SqrMagnitude;
        if (sq <= maxLength * maxLength) return v;
        var m = MathF.Sqrt(sq);
        return v / m * maxLength;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        var m = d.Magnitude;
        // Snaps to the target when the step covers the remaining distance, and the zero check
        // protects the division below.
        if (m <= maxDistanceDelta || m == 0f) return target;
        return current + d / m * maxDistanceDelta;
    }

    /// <summary>Spherical interpolation of directions, magnitudes interpolated linearly.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        var ma = a.Magnitude;
        var mb = b.Magnitude;
        // A vector this short has no dependable direction, so a straight blend is used.
        if (ma < 1e-6f || mb < 1e-6f) return LerpUnclamped(a, b, t);
        var na = a / ma;
        var nb = b / mb;
        var dot = Mathf.Clamp(Dot(na, nb), -1f, 1f);
        var theta = MathF.Acos(dot) * t;
        Vector3 rel;
        // Opposite directions define no unique plane to turn in, and the perpendicular computed in
        // the other branch would be mostly rounding noise. Any axis at right angles to na will do;
        // Right is swapped for Up when na lies near X, to keep the cross product well away from
        // zero.
        if (dot < -0.9999f)
        {
            var axis = Cross(na, MathF.Abs(na.x) < 0.9f ? Right : Up).Normalized;
            rel = Quaternion.AngleAxis(theta * Mathf.Rad2Deg, axis) * na;
        }
        else
        {
            // Subtracting the part of nb along na leaves the direction to turn towards. It is Zero
            // when the two already point the same way, and na is then kept.
            var perp = (nb - na * dot).Normalized;
            rel = perp == Zero ? na : na * MathF.Cos(theta) + perp * MathF.Sin(theta);
        }
        // Direction and length are blended separately. Halfway from Right to Up * 3 the turn is
        // 45° and the length 2, giving about (1.414, 1.414, 0).
        return rel * (ma + (mb - ma) * t);
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The velocity is copied to locals because each axis needs its own ref, then written back
        // for the next call. The caller must keep currentVelocity between calls. maxSpeed is
        // passed to each axis separately, not applied to the combined length.
        var vx = currentVelocity.x;
        var vy = currentVelocity.y;
        var vz = currentVelocity.z;
        var r = new Vector3(
            Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.z, target.z, ref vz, smoothTime, maxSpeed, deltaTime));
        currentVelocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>
    /// Uses the engine's frame time and no speed limit, so it suits one call per frame for a given
    /// velocity.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, Time.DeltaTime);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Approximate equality, as the engine compares vectors.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < 9.99999944e-11f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// A null format means two decimals and a null provider means the invariant culture, so (1, 2,
    /// 3) prints as (1.00, 2.00, 3.00) whatever the machine's locale.
    /// </summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", " +
               z.ToString(format, formatProvider) + ")";
    }
}
