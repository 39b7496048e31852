/*
 * Stores a rotation as four floats and builds it from Euler angles, an angle and axis, a look
 * direction or a pair of directions. Products chain rotations or turn a Vector3, and they expect
 * unit-length input because neither one renormalises. LookRotation passes its three axes to
 * FromBasis, while the interpolation methods finish in Normalize so their results stay usable. The
 * fields are public and unchecked, so callers who write them directly must restore unit length
 * themselves. A default value is all zeros, not Identity, though Normalize maps it to Identity.
 */
using System.Globalization;

namespace V3D.Engine;

/// <summary>A rotation. Euler angles in degrees apply Z, then X, then Y (rotation = Y·X·Z); positive x pitches down.</summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    /// <summary>
    /// Stores the four components as given, without normalising.
    /// </summary>
    public void Set(float newX, float newY, float newZ, float newW) { x = newX; y = newY; z = newZ; w = newW; }

    public static Quaternion Euler(float x, float y, float z)
    {
        // Multiplying degrees by PI/360 gives half the angle in radians, which is what a
        // quaternion stores. Euler(90, 0, 0) has a half angle of 45°, giving (0.7071, 0, 0,
        // 0.7071).
        var hx = x * (Math.PI / 360.0);
        var hy = y * (Math.PI / 360.0);
        var hz = z * (Math.PI / 360.0);
        double sx = Math.Sin(hx), cx = Math.Cos(hx);
        double sy = Math.Sin(hy), cy = Math.Cos(hy);
        double sz = Math.Sin(hz), cz = Math.Cos(hz);
        // qy * qx * qz
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        readonly get
        {
            // Doubles keep rounding low in the matrix terms, which matters most near the poles,
            // where small differences decide the branch below.
            double qx = x, qy = y, qz = z, qw = w;
            var n = qx * qx + qy * qy + qz * qz + qw * qw;
            if (n < 1e-12) return Vector3.Zero;
            // Dividing by the squared length makes the matrix entries correct for a quaternion
            // that isn't unit length, so no separate normalising is needed.
            var s = 2.0 / n;
            // Rotation matrix entries used by the Y·X·Z decomposition.
            var m02 = s * (qx * qz + qw * qy);
            var m22 = 1 - s * (qx * qx + qy * qy);
            var m10 = s * (qx * qy + qw * qz);
            var m11 = 1 - s * (qx * qx + qz * qz);
            var m12 = s * (qy * qz - qw * qx);
            // Here m10 is cosX·sinZ and m11 is cosX·cosZ, so this root is the size of cos X. It
            // can't be negative, which limits pitch to -90..90 before wrapping: a rotation built
            // with Euler(100, 0, 0) reads back as about (80, 180, 180), the same rotation in other
            // angles.
            var cosX = Math.Sqrt(m10 * m10 + m11 * m11);
            var ax = Math.Atan2(-m12, cosX);
            double ay, az;
            if (cosX > 1e-6)
            {
                ay = Math.Atan2(m02, m22);
                az = Math.Atan2(m10, m11);
            }
            else
            {
                // Looking straight up or down: roll folds into yaw.
                var m00 = 1 - s * (qy * qy + qz * qz);
                var m20 = s * (qx * qz - qw * qy);
                ay = Math.Atan2(-m20, m00);
                az = 0;
            }
            const double toDeg = 180.0 / Math.PI;
            return new Vector3(Wrap(ax * toDeg), Wrap(ay * toDeg), Wrap(az * toDeg));
        }
        // Rebuilds the whole rotation. Reading the angles back can give a different but equivalent
        // triple, so avoid adjusting one axis by repeated read and write.
        set => this = Euler(value);
    }

    /// <summary>
    /// Brings an angle into [0, 360), so -10 becomes 350. The last check is needed because a tiny
    /// negative such as -1e-9 becomes 359.999999999 as a double, which rounds to 360 as a float and
    /// must be returned as 0.
    /// </summary>
    static float Wrap(double degrees)
    {
        var a = degrees % 360.0;
        if (a < 0) a += 360.0;
        var f = (float)a;
        return f >= 360f ? 0f : f;
    }

    /// <summary>
    /// The angle is in degrees and the axis may have any usable length. Vector3.Normalized returns
    /// zero for an axis of length 1e-5 or less, and that case gives Identity.
    /// </summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var n = axis.Normalized;
        if (n.SqrMagnitude == 0f) return Identity;
        var half = angle * (Math.PI / 360.0);
        var s = (float)Math.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, (float)Math.Cos(half));
    }

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        var q = Normalize(this);
        // q and -q are the same rotation; choosing the one with w >= 0 keeps the reported angle
        // within 0 to 180 degrees.
        if (q.w < 0) q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        angle = 2f * MathF.Acos(Mathf.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        // This is the sine of the half angle, the factor that scales the axis inside x, y and z.
        // Near zero rotation it vanishes, so Right is returned as an arbitrary axis instead of
        // dividing by it.
        var s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        axis = s < 1e-6f ? Vector3.Right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>Rotation whose forward (Z) axis points along <paramref name="forward"/> and whose up is as close to <paramref name="upwards"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var f = forward.Normalized;
        if (f.SqrMagnitude == 0f) return Identity;
        // The order of this product fixes handedness: Up crossed with Forward gives Right. A zero
        // upwards vector also gives a zero result and takes the fallback below.
        var r = Vector3.Cross(upwards, f);
        if (r.SqrMagnitude < 1e-12f)
        {
            // Up parallel to forward: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.y) < 0.9f ? Vector3.Up : Vector3.Forward, f);
        }
        r = r.Normalized;
        // Recomputed from two perpendicular unit vectors, so the basis is orthonormal even when
        // upwards was tilted towards forward.
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>Quaternion from an orthonormal basis given as the columns of a rotation matrix.</summary>
    internal static Quaternion FromBasis(Vector3 c0, Vector3 c1, Vector3 c2)
    {
        float m00 = c0.x, m10 = c0.y, m20 = c0.z;
        float m01 = c1.x, m11 = c1.y, m21 = c1.z;
        float m02 = c2.x, m12 = c2.y, m22 = c2.z;
        // Each branch solves first for a component that is well away from zero, then divides by s,
        // which is four times that component. Using one fixed formula would divide by almost
        // nothing for some rotations. An identity basis has trace 3, so s = 4 and w = 1; a half
        // turn about Y has trace -1 and takes the m11 branch with s = 4 and y = 1.
        var trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        var a = fromDirection.Normalized;
        var b = toDirection.Normalized;
        if (a.SqrMagnitude == 0f || b.SqrMagnitude == 0f) return Identity;
        var dot = Vector3.Dot(a, b);
        // For opposite directions the general formula below shrinks to a zero quaternion, so a
        // half turn about some perpendicular axis is built instead. Right serves to find that axis
        // unless a itself lies along X, when Up takes over.
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.Right, a);
            if (axis.SqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.Up, a);
            return AngleAxis(180f, axis);
        }
        var c = Vector3.Cross(a, b);
        // The cross product carries sin and 1 + dot carries 1 + cos, so normalising yields the
        // half angle without trigonometry. From Right to Up this is (0, 0, 1, 1) before scaling, a
        // 90° turn about Z.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + dot));
    }

    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) => this = FromToRotation(fromDirection, toDirection);
    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);
    public void SetLookRotation(Vector3 view) => this = LookRotation(view, Vector3.Up);

    /// <summary>
    /// Dividing the conjugate by the squared length makes this a true inverse for non-unit input
    /// too. A zero quaternion has no inverse and gives Identity.
    /// </summary>
    public static Quaternion Inverse(Quaternion q)
    {
        var n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n == 0f) return Identity;
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats q and -q as one rotation, and the cap at 1 keeps Acos from
        // returning NaN after rounding.
        var d = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        // Acos is too coarse this close to 1, so differences below roughly 0.05° are reported as
        // exactly 0, which RotateTowards relies on to finish.
        return d > 0.9999999f ? 0f : 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }

    public static Quaternion Normalize(Quaternion q)
    {
        var m = MathF.Sqrt(Dot(q, q));
        return m < 1e-9f ? Identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public void Normalize() => this = Normalize(this);
    public readonly Quaternion Normalized => Normalize(this);

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Expects unit inputs, because their dot product is read as the cosine of the angle between
    /// them. A t outside 0 to 1 extrapolates.
    /// </summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var dot = Dot(a, b);
        if (dot < 0f)
        {
            // Negating b keeps its rotation but makes the path take the shorter arc.
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }
        // With nearly equal inputs sin(theta) approaches zero and the weights below would lose
        // precision, while a normalised linear blend is practically identical.
        if (dot > 0.9995f) return LerpUnclamped(a, b, t);
        var theta = MathF.Acos(MathF.Min(dot, 1f));
        var sin = MathF.Sin(theta);
        // For rotations 90° apart theta is 45°, so at t = 0.5 both weights are 0.3827 / 0.7071,
        // about 0.541.
        var wa = MathF.Sin((1f - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        // Returning the target here avoids dividing by zero and lands exactly on it.
        if (angle == 0f) return to;
        // Capping the fraction at 1 prevents overshoot: with 90° left and a step of 30°, t is 1/3.
        // A negative step gives a negative t and turns away from the target.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>
    /// In a * b, b is applied first and then a; swapping the operands generally changes the result.
    /// Long chains drift from unit length through rounding, so normalise them now and then.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Needs a unit quaternion, since nothing divides by its length. The t terms hold 2(q×v),
    /// reused for both later parts of the sum. A 90° turn about Y takes Forward to Right.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v + 2w(q×v) + 2q×(q×v)
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vector3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    /// <summary>Approximate equality: the two represent the same rotation.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", " +
               z.ToString(format, formatProvider) + ", " + w.ToString(format, formatProvider) + ")";
    }
}
