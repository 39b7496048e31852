/*
 * Implements the 4x4 matrix used for placement and projection, with translation in the fourth
 * column. TRS is the central builder: SetTRS, Rotate and LookAt all go through it, while
 * Perspective and Ortho fill their own entries. Rotation, LossyScale and GetPosition take a TRS
 * matrix apart again, and the first two must treat mirrored matrices alike for their results to
 * fit together. Determinant and Inverse share one helper for the 2x2 minors. Because vectors stand
 * on the right, a product a * b applies b first.
 */
using System.Globalization;

namespace V3D.Engine;

/// <summary>A 4x4 matrix applied to column vectors (M * v); fields are mRowColumn.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    /// <summary>
    /// The fields are declared row by row, whereas the single-index accessor counts column by
    /// column. Code that copies the struct as raw memory therefore gets rows first, a different
    /// order from looping over the index 0 to 15.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    /// <summary>
    /// Each argument becomes a column, not a row, so column3 carries the translation.
    /// </summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m01 = column1.x; m02 = column2.x; m03 = column3.x;
        m10 = column0.y; m11 = column1.y; m12 = column2.y; m13 = column3.y;
        m20 = column0.z; m21 = column1.z; m22 = column2.z; m23 = column3.z;
        m30 = column0.w; m31 = column1.w; m32 = column2.w; m33 = column3.w;
    }

    public static Matrix4x4 Zero => default;

    public static Matrix4x4 Identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>
    /// Keep row and column within 0 to 3, since the range check applies to the combined index only.
    /// Row 1, column 3 becomes 1 + 3 * 4 = 13, which is m13.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Element by column-major index (row + column * 4).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException(),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>Translation, then rotation, then scale: M = T * R * S.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // The formulas below assume a unit quaternion; another length would mix extra scale and
        // distortion into the basis columns.
        var q = rotation;
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        // The struct starts unassigned, so all sixteen fields have to be written before it can be
        // returned.
        Matrix4x4 m;
        // Each scale component multiplies a whole column, which is what applying scale before
        // rotation means. For a quarter turn about z, zz and wz are both 0.5, so with unit scale
        // the first column is (0, 1, 0): the x axis turns onto y.
        m.m00 = (1f - 2f * (yy + zz)) * scale.x;
        m.m10 = 2f * (xy + wz) * scale.x;
        m.m20 = 2f * (xz - wy) * scale.x;
        m.m30 = 0f;
        m.m01 = 2f * (xy - wz) * scale.y;
        m.m11 = (1f - 2f * (xx + zz)) * scale.y;
        m.m21 = 2f * (yz + wx) * scale.y;
        m.m31 = 0f;
        m.m02 = 2f * (xz + wy) * scale.z;
        m.m12 = 2f * (yz - wx) * scale.z;
        m.m22 = (1f - 2f * (xx + yy)) * scale.z;
        m.m32 = 0f;
        // The position goes in unscaled and unrotated because translation is applied last.
        m.m03 = position.x;
        m.m13 = position.y;
        m.m23 = position.z;
        m.m33 = 1f;
        return m;
    }

    /// <summary>
    /// Replaces the whole matrix, so nothing of the earlier contents remains.
    /// </summary>
    public void SetTRS(Vector3 position, Quaternion rotation, Vector3 scale) => this = TRS(position, rotation, scale);

    public static Matrix4x4 Translate(Vector3 v)
    {
        var m = Identity;
        m.m03 = v.x;
        m.m13 = v.y;
        m.m23 = v.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 v)
    {
        var m = Identity;
        m.m00 = v.x;
        m.m11 = v.y;
        m.m22 = v.z;
        return m;
    }

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.Zero, q, Vector3.One);

    /// <summary>Perspective projection to clip space with z in [-1, 1]; the view space looks down -Z.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // The field of view is the full vertical angle in degrees. Half of it enters the tangent,
        // so 90 degrees gives f = 1, and a narrower angle gives a larger f and a magnified image.
        var f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        var m = Zero;
        // Only x is divided by the aspect ratio (width over height), so the vertical view stays
        // the same when the width changes. The aspect must not be 0.
        m.m00 = f / aspect;
        m.m11 = f;
        // These two entries send the near plane to -1 and the far plane to 1 after the divide, and
        // need zNear and zFar to differ. With planes 1 and 3 they are -2 and -3: a point at z = -1
        // gives -1 / 1 = -1, and one at z = -3 gives 3 / 3 = 1.
        m.m22 = -(zFar + zNear) / (zFar - zNear);
        m.m23 = -2f * zFar * zNear / (zFar - zNear);
        // Makes the resulting w equal to -z, the distance in front of the viewer, so dividing by w
        // shrinks far objects. m33 has to stay 0 for this, which is why the matrix starts from
        // Zero.
        m.m32 = -1f;
        return m;
    }

    /// <summary>Orthographic projection to clip space with z in [-1, 1]; the view space looks down -Z.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        // Starting from Identity keeps w at 1, so size does not depend on depth. Opposite planes
        // must differ, or the divisions below have a zero divisor.
        var m = Identity;
        // Scale and offset together map each range onto [-1, 1]. With left 0 and right 200, m00 is
        // 0.01 and m03 is -1, so x = 0 lands on -1 and x = 200 on 1.
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        // The sign is negative because visible points have negative z, while depth has to grow
        // away from the viewer.
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>Placement at <paramref name="from"/> with its forward axis toward <paramref name="to"/>.</summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up) =>
        TRS(from, Quaternion.LookRotation(to - from, up), Vector3.One);

    /// <summary>
    /// For a pure rotation this equals the inverse, at far lower cost.
    /// </summary>
    public readonly Matrix4x4 Transpose => new()
    {
        m00 = m00, m01 = m10, m02 = m20, m03 = m30,
        m10 = m01, m11 = m11, m12 = m21, m13 = m31,
        m20 = m02, m21 = m12, m22 = m22, m23 = m32,
        m30 = m03, m31 = m13, m32 = m23, m33 = m33,
    };

    public readonly float Determinant => Minors(out _, out _);

    // The 2x2 minors of the top two rows (s) and the bottom two rows (c), shared by the determinant and the inverse.
    private readonly float Minors(out (float s0, float s1, float s2, float s3, float s4, float s5) s,
        out (float c0, float c1, float c2, float c3, float c4, float c5) c)
    {
        // Each s value uses two columns of rows 0 and 1; each c value uses the same column pair of
        // rows 2 and 3. s0 and c0 belong to columns 0 and 1, s5 and c5 to columns 2 and 3.
        var s0 = m00 * m11 - m10 * m01;
        var s1 = m00 * m12 - m10 * m02;
        var s2 = m00 * m13 - m10 * m03;
        var s3 = m01 * m12 - m11 * m02;
        var s4 = m01 * m13 - m11 * m03;
        var s5 = m02 * m13 - m12 * m03;
        var c5 = m22 * m33 - m32 * m23;
        var c4 = m21 * m33 - m31 * m23;
        var c3 = m21 * m32 - m31 * m22;
        var c2 = m20 * m33 - m30 * m23;
        var c1 = m20 * m32 - m30 * m22;
        var c0 = m20 * m31 - m30 * m21;
        s = (s0, s1, s2, s3, s4, s5);
        c = (c0, c1, c2, c3, c4, c5);
        // Every top minor is multiplied by the bottom minor of the two remaining columns, with the
        // signs of the expansion. For a diagonal of 2, 3, 4, 1 only s0 = 6 and c5 = 4 are
        // non-zero, so the determinant is 24.
        return s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
    }

    /// <summary>The inverse; the zero matrix when singular.</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            var det = Minors(out var s, out var c);
            var (s0, s1, s2, s3, s4, s5) = s;
            var (c0, c1, c2, c3, c4, c5) = c;
            // Only an exact zero or NaN counts as singular. A nearly singular matrix is still
            // inverted and can give very large entries.
            if (det == 0f || float.IsNaN(det)) return Zero;
            var inv = 1f / det;
            // The result is built in a separate variable because each entry still reads the source
            // fields.
            Matrix4x4 r;
            // Each entry is a signed 3x3 cofactor, assembled from the minors and already
            // transposed, times 1 / det. With the diagonal 2, 3, 4, 1 this one is 3 * 4 / 24 =
            // 0.5, the reciprocal of 2. The signs and minor numbers follow a strict pattern, so
            // check any change by multiplying the result with the source matrix.
            r.m00 = (m11 * c5 - m12 * c4 + m13 * c3) * inv;
            r.m01 = (-m01 * c5 + m02 * c4 - m03 * c3) * inv;
            r.m02 = (m31 * s5 - m32 * s4 + m33 * s3) * inv;
            r.m03 = (-m21 * s5 + m22 * s4 - m23 * s3) * inv;
            r.m10 = (-m10 * c5 + m12 * c2 - m13 * c1) * inv;
            r.m11 = (m00 * c5 - m02 * c2 + m03 * c1) * inv;
            r.m12 = (-m30 * s5 + m32 * s2 - m33 * s1) * inv;
            r.m13 = (m20 * s5 - m22 * s2 + m23 * s1) * inv;
            r.m20 = (m10 * c4 - m11 * c2 + m13 * c0) * inv;
            r.m21 = (-m00 * c4 + m01 * c2 - m03 * c0) * inv;
            r.m22 = (m30 * s4 - m31 * s2 + m33 * s0) * inv;
            r.m23 = (-m20 * s4 + m21 * s2 - m23 * s0) * inv;
            r.m30 = (-m10 * c3 + m11 * c1 - m12 * c0) * inv;
            r.m31 = (m00 * c3 - m01 * c1 + m02 * c0) * inv;
            r.m32 = (-m30 * s3 + m31 * s1 - m32 * s0) * inv;
            r.m33 = (m20 * s3 - m21 * s1 + m22 * s0) * inv;
            return r;
        }
    }

    public static Matrix4x4 Invert(Matrix4x4 m) => m.Inverse;

    /// <summary>
    /// The comparison is exact, so a matrix multiplied by its inverse may fail this test through
    /// rounding alone.
    /// </summary>
    public readonly bool IsIdentity => this == Identity;

    /// <summary>Rotation part of a TRS matrix.</summary>
    public readonly Quaternion Rotation
    {
        get
        {
            // Normalizing the columns removes the scale and leaves the directions of the rotated
            // axes.
            var c0 = new Vector3(m00, m10, m20).Normalized;
            var c1 = new Vector3(m01, m11, m21).Normalized;
            var c2 = new Vector3(m02, m12, m22).Normalized;
            // A negative determinant means the basis is mirrored, which no rotation can express.
            // Flipping the x column makes it a proper basis, and LossyScale negates x to match.
            if (Determinant < 0f) c0 = -c0;
            return Quaternion.FromBasis(c0, c1, c2);
        }
    }

    /// <summary>Scale part of a TRS matrix (lengths of the basis columns).</summary>
    public readonly Vector3 LossyScale
    {
        get
        {
            var s = new Vector3(new Vector3(m00, m10, m20).Magnitude, new Vector3(m01, m11, m21).Magnitude, new Vector3(m02, m12, m22).Magnitude);
            // Lengths lose their sign, so a mirrored matrix gets its minus on x, whichever axis
            // was negative at first. A scale of (1, -2, 1) without rotation reads back as (-1, 2,
            // 1), and Rotation then supplies a half turn about z; the two together still rebuild
            // the same matrix.
            if (Determinant < 0f) s.x = -s.x;
            return s;
        }
    }

    /// <summary>
    /// Reads the translation column directly, without regard to the bottom row.
    /// </summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>Transforms a point, with the perspective divide.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        var y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        var z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        var w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // Affine matrices give w = 1 and need no division. With w = 0 the point has no finite
        // image, so the undivided x, y and z are returned instead of infinities.
        if (w != 1f && w != 0f)
        {
            var inv = 1f / w;
            x *= inv;
            y *= inv;
            z *= inv;
        }
        return new Vector3(x, y, z);
    }

    /// <summary>Transforms a point by the affine part only.</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Leaves out the fourth column, so directions and offsets turn and scale but do not move.
    /// Surface normals under uneven scale need the inverse transpose instead.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// The order matters: (a * b) * v equals a * (b * v), so a parent's matrix goes on the left of
    /// its child's.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r;
        // Each entry is a row of a times a column of b.
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;
        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
        return r;
    }

    /// <summary>
    /// Keeps the computed w and does no perspective divide, unlike MultiplyPoint. An input w of 1
    /// includes the translation, and 0 leaves it out.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// Compares exactly, without a tolerance, so matrices that differ only by rounding are unequal.
    /// A matrix containing NaN does not even equal itself.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o) =>
        m00 == o.m00 && m01 == o.m01 && m02 == o.m02 && m03 == o.m03 &&
        m10 == o.m10 && m11 == o.m11 && m12 == o.m12 && m13 == o.m13 &&
        m20 == o.m20 && m21 == o.m21 && m22 == o.m22 && m23 == o.m23 &&
        m30 == o.m30 && m31 == o.m31 && m32 == o.m32 && m33 == o.m33;

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));
    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // A null format means five decimals, and a null provider means the invariant culture.
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                if (c > 0) sb.Append('\t');
                sb.Append(this[r, c].ToString(format, formatProvider));
            }
            // Every row ends with a line break, the last one included, so the text is four
            // tab-separated lines with a trailing newline.
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
