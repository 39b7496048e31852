/*
 * Provides 2D vector arithmetic as a mutable value type, with static helpers for angles,
 * interpolation, clamping and stepping. Most helpers return a new vector, while Normalize, Set and
 * the indexer setter change the one they are called on. Two kinds of equality coexist: == accepts
 * a small distance, while Equals is exact and pairs with GetHashCode. Implicit conversions link it
 * to Vector3 in both directions.
 */
using System.Globalization;

namespace V3D.Engine;

public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 Zero => new(0f, 0f);
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Down => new(0f, -1f);
    public static Vector2 Left => new(-1f, 0f);
    public static Vector2 Right => new(1f, 0f);
    public static Vector2 PositiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 NegativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Avoids the square root, so prefer it when only comparing lengths, against a squared limit.
    /// </summary>
    public readonly float SqrMagnitude => x * x + y * y;

    public readonly Vector2 Normalized
    {
        get
        {
            var m = Magnitude;
            // Vectors of length 1e-5 or less become Zero instead of being divided by an almost
            // zero length, so callers must be ready for a result that isn't unit length.
            return m > 1e-5f ? new Vector2(x / m, y / m) : Zero;
        }
    }

    public void Normalize() => this = Normalized;
    public void Set(float newX, float newY) { x = newX; y = newY; }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    /// <summary>
    /// A quarter turn anticlockwise with Y up: Right becomes Up.
    /// </summary>
    public static Vector2 Perpendicular(Vector2 v) => new(-v.y, v.x);
    /// <summary>
    /// The normal must be unit length, or the reflection is scaled wrongly. Direction (1, -1)
    /// against normal (0, 1) has dot -1 and gives (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 direction, Vector2 normal) => direction - 2f * Dot(direction, normal) * normal;

    public static float Angle(Vector2 from, Vector2 to)
    {
        // One square root of the product replaces two separate lengths, so neither input has to be
        // normalised.
        var d = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (d < 1e-15f) return 0f;
        // Rounding can push the ratio slightly past 1, for which Acos returns NaN, hence the
        // clamp.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// The sign comes from the 2D cross product: positive when to lies anticlockwise of from, so
    /// Right to Up is +90.
    /// </summary>
    public static float SignedAngle(Vector2 from, Vector2 to) =>
        Angle(from, to) * Mathf.Sign(from.x * to.y - from.y * to.x);

    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        var sq = v.SqrMagnitude;
        // Comparing squares skips the root for vectors already short enough, and a zero vector
        // leaves here too, before the division.
        if (sq <= maxLength * maxLength) return v;
        var m = MathF.Sqrt(sq);
        return new Vector2(v.x / m * maxLength, v.y / m * maxLength);
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var d = target - current;
        var m = d.Magnitude;
        // Returning the target itself prevents overshoot and rounding residue, so callers can test
        // for arrival. The zero check also stops a division by zero when the step is negative.
        if (m <= maxDistanceDelta || m == 0f) return target;
        // From (0, 0) towards (3, 4) with a step of 1, the distance is 5 and the result is (0.6,
        // 0.8).
        return current + d / m * maxDistanceDelta;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>Approximate equality, as the engine compares vectors.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < 9.99999944e-11f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>
    /// Drops z without notice, so a Vector3 sent through Vector2 and back returns with z = 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>
    /// Exact per component; float.Equals also treats NaN as equal to NaN, unlike the == operator on
    /// floats.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ")";
    }
}
