/*
 * Checks the engine's maths types against hand-worked values and against their own inverses:
 * rotations, matrices, colours, boxes and angle differences. Near compares points by the distance
 * between them and SameRotation compares quaternions by the angle between them, so rounding in a
 * single component doesn't fail a test. Angles are in degrees, and the tests fix the conventions
 * that the other engine code sees, such as turn direction and multiplication order. No test
 * changes shared state, so they can run in any order.
 */
using V3D.Engine;

namespace V3D.Engine.Tests;

public class MathsTests
{
    const float Tol = 1e-4f;

    static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
    {
        Assert.True((expected - actual).Magnitude <= tol, $"expected {expected:F5}, got {actual:F5}");
    }

    /// <summary>
    /// A quaternion and its negation turn vectors alike, so comparing components could reject two
    /// equal rotations; the angle between them is what matters.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        var angle = Quaternion.Angle(expected, actual);
        Assert.True(angle <= degrees, $"rotations differ by {angle} degrees: {expected} vs {actual}");
    }

    /// <summary>
    /// Every pitch here lies less than 90 degrees from level. Past that, (x, y, z) and (180 - x, y
    /// + 180, z + 180) are the same rotation, and the input could not be expected to read back
    /// unchanged.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 },
        { 30, 0, 0 },
        { 0, 45, 0 },
        { 0, 0, 60 },
        { 10, 20, 30 },
        { 350, 200, 100 },
        { 45, 135, 225 },
        { 89, 30, 40 },
        { 271, 30, 40 },
        { 89.9f, 10, 5 },
        { 270.1f, 300, 350 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_round_trips_and_reads_back_in_range(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var e = q.EulerAngles;
        for (var i = 0; i < 3; i++) Assert.InRange(e[i], 0f, 359.99999f);
        // The tolerance is wider than Tol because at pitches such as 89.9 yaw and roll turn about
        // nearly the same axis, and small rounding shifts both.
        Near(new Vector3(x, y, z), e, 0.05f);
        SameRotation(q, Quaternion.Euler(e));
    }

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 30, 0)]
    [InlineData(90, 10, 50)]
    [InlineData(-90, 200, 20)]
    public void Euler_at_straight_up_or_down_keeps_the_rotation(float x, float y, float z)
    {
        // At a pitch of 90 or -90 yaw and roll share one axis, so only their combination can be
        // recovered. The test expects roll 0 with the whole turn in yaw: (90, 10, 50) becomes yaw
        // 10 - 50 = -40, read as 320, and (-90, 200, 20) becomes yaw 220.
        var q = Quaternion.Euler(x, y, z);
        var e = q.EulerAngles;
        Assert.Equal(Mathf.WrapAngle(x), e.x, 2);
        Assert.Equal(0f, e.z, 3);
        SameRotation(q, Quaternion.Euler(e), 0.05f);
    }

    [Theory]
    [InlineData(-30, 0, 0, 330, 0, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 720, 0, 0, 0, 0)]
    [InlineData(0, 0, -1, 0, 0, 359)]
    public void Negative_and_large_angles_wrap(float x, float y, float z, float ex, float ey, float ez)
    {
        // The angles are compared as plain numbers, so a reading of 359.99 where 0 is expected
        // fails although the rotation is almost the same.
        Near(new Vector3(ex, ey, ez), Quaternion.Euler(x, y, z).EulerAngles, 0.01f);
    }

    [Fact]
    public void Positive_pitch_looks_down_and_yaw_turns_right()
    {
        var down = Quaternion.Euler(30, 0, 0) * Vector3.Forward;
        Assert.True(down.y < 0);
        Near(new Vector3(0, -0.5f, MathF.Sqrt(3) / 2), down);
        Near(Vector3.Right, Quaternion.Euler(0, 90, 0) * Vector3.Forward);
        Near(Vector3.Up, Quaternion.Euler(0, 0, 90) * Vector3.Right);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // The right-hand factor acts first, so this product rolls, then pitches, then yaws.
        var composed = Quaternion.Euler(0, 40, 0) * Quaternion.Euler(25, 0, 0) * Quaternion.Euler(0, 0, 70);
        SameRotation(composed, Quaternion.Euler(25, 40, 70));
    }

    [Fact]
    public void Look_rotation_points_forward_and_matches_euler()
    {
        // Equal x and z give a yaw of 45, and a drop of 1 over a run of sqrt(2) gives a pitch of
        // atan(1 / sqrt(2)) = 35.264.
        var dir = new Vector3(1, -1, 1);
        var q = Quaternion.LookRotation(dir, Vector3.Up);
        Near(dir.Normalized, q * Vector3.Forward);
        // The forward direction alone leaves roll free; this rules out an upside-down result.
        Assert.True((q * Vector3.Up).y > 0);
        var e = q.EulerAngles;
        Assert.Equal(45f, e.y, 3);
        Assert.Equal(35.26439f, e.x, 3);
        Assert.Equal(0f, e.z, 3);
    }

    [Fact]
    public void From_to_inverse_angle_axis_slerp()
    {
        var q = Quaternion.FromToRotation(Vector3.Up, Vector3.Forward);
        Near(Vector3.Forward, q * Vector3.Up);
        // Opposite vectors have a zero cross product and so no unique axis. Only the landing point
        // is checked, since any perpendicular half turn is valid.
        var opposite = Quaternion.FromToRotation(Vector3.Right, Vector3.Left);
        Near(Vector3.Left, opposite * Vector3.Right);

        var r = Quaternion.Euler(10, 20, 30);
        SameRotation(Quaternion.Identity, r * Quaternion.Inverse(r));
        SameRotation(Quaternion.Euler(0, 90, 0), Quaternion.AngleAxis(90, Vector3.Up));
        Assert.Equal(90f, Quaternion.Angle(Quaternion.Identity, Quaternion.Euler(0, 90, 0)), 3);
        SameRotation(Quaternion.Euler(0, 45, 0), Quaternion.Slerp(Quaternion.Identity, Quaternion.Euler(0, 90, 0), 0.5f));
    }

    [Fact]
    public void Trs_inverse_undoes_the_placement()
    {
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(20, 40, 60), new Vector3(2, 3, 0.5f));
        var p = new Vector3(-4, 5, 6);
        var world = m.MultiplyPoint(p);
        Near(p, m.Inverse.MultiplyPoint(world), 1e-3f);
        var id = m * m.Inverse;
        for (var i = 0; i < 16; i++) Assert.Equal(Matrix4x4.Identity[i], id[i], 4);
        // A zero scale on one axis flattens space and has no inverse; the contract is a zero
        // matrix, not an exception or NaN values.
        Assert.Equal(Matrix4x4.Zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).Inverse);
    }

    [Fact]
    public void Trs_is_translate_rotate_scale()
    {
        var rot = Quaternion.Euler(0, 90, 0);
        var m = Matrix4x4.TRS(new Vector3(10, 0, 0), rot, new Vector3(2, 2, 2));
        // (0,0,1) scaled to (0,0,2), turned right to (2,0,0), moved to (12,0,0).
        Near(new Vector3(12, 0, 0), m.MultiplyPoint(Vector3.Forward));
        // A direction is scaled and turned but not moved, hence no 10 in x.
        Near(new Vector3(2, 0, 0), m.MultiplyVector(Vector3.Forward));
        SameRotation(rot, m.Rotation);
        Near(new Vector3(2, 2, 2), m.LossyScale);
        var composed = Matrix4x4.Translate(new Vector3(10, 0, 0)) * Matrix4x4.Rotate(rot) * Matrix4x4.Scale(new Vector3(2, 2, 2));
        for (var i = 0; i < 16; i++) Assert.Equal(composed[i], m[i], 5);
    }

    [Fact]
    public void Perspective_maps_near_and_far_to_clip_range()
    {
        var p = Matrix4x4.Perspective(60, 16f / 9f, 0.3f, 1000f);
        // The camera looks along -z, and -1 and 1 appear only after the division by w.
        Assert.Equal(-1f, p.MultiplyPoint(new Vector3(0, 0, -0.3f)).z, 4);
        Assert.Equal(1f, p.MultiplyPoint(new Vector3(0, 0, -1000f)).z, 3);
        // Half of the 60 degree field is 30, so at depth 5 the top edge is at tan(30) * 5 = 2.89;
        // reaching y = 1 there shows that the field is vertical.
        var top = p.MultiplyPoint(new Vector3(0, MathF.Tan(30 * Mathf.Deg2Rad) * 5, -5));
        Assert.Equal(1f, top.y, 4);
        var o = Matrix4x4.Ortho(-2, 2, -1, 1, 0, 10);
        Near(new Vector3(1, 1, 1), o.MultiplyPoint(new Vector3(2, 1, -10)));
    }

    /// <summary>
    /// 0.04045 is where the curve changes from a straight line to a power, and 2 shows that values
    /// above 1 are not clamped.
    /// </summary>
    public static TheoryData<float, float> GammaCases => new()
    {
        { 0f, 0f },
        { 0.04045f, 0.04045f / 12.92f },
        { 0.5f, 0.21404114f },
        { 1f, 1f },
        { 2f, 4.9538474f },
    };

    [Theory]
    [MemberData(nameof(GammaCases))]
    public void Colour_gamma_and_linear_follow_the_srgb_curve(float gamma, float linear)
    {
        var c = new Color(gamma, gamma, gamma, 0.3f);
        var lin = c.Linear;
        Assert.Equal(linear, lin.r, 4);
        Assert.Equal(linear, lin.b, 4);
        Assert.Equal(0.3f, lin.a);
        var back = lin.Gamma;
        Assert.Equal(gamma, back.g, 4);
        Assert.Equal(0.3f, back.a);
    }

    [Fact]
    public void Colour32_round_trips()
    {
        Color32 c = new Color(1f, 0.5f, 0f, 0.25f);
        // Channels round to nearest: 0.5 * 255 = 127.5 gives 128 and 0.25 * 255 = 63.75 gives 64,
        // where truncation would give 127 and 63.
        Assert.Equal(new Color32(255, 128, 0, 64), c);
        Color back = c;
        Assert.Equal(0.5f, back.g, 2);
    }

    [Fact]
    public void Bounds_and_rect()
    {
        // The second argument is the full size, so the box spans -1 to 1 until the point stretches
        // its x maximum to 3. The ray from x = -10 then enters at x = -1, a distance of 9.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        b.Encapsulate(new Vector3(3, 0, 0));
        Near(new Vector3(3, 1, 1), b.Max);
        Assert.True(b.IntersectRay(new Ray(new Vector3(-10, 0, 0), Vector3.Right), out var d));
        Assert.Equal(9f, d, 4);
        Assert.False(b.IntersectRay(new Ray(new Vector3(-10, 5, 0), Vector3.Right)));
        var r = new Rect(0, 0, 10, 5);
        Assert.True(r.Contains(new Vector2(0, 0)));
        // The minimum edges belong to the rectangle and the maximum edges do not, so adjoining
        // rectangles don't both claim a point.
        Assert.False(r.Contains(new Vector2(10, 2)));
        Assert.True(r.Overlaps(new Rect(9, 4, 5, 5)));
    }

    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    public void Delta_angle_is_shortest(float a, float b, float expected)
    {
        // The result is signed from a to b: 350 - 10 = 340 wraps to -20. An exact half turn comes
        // out as +180.
        Assert.Equal(expected, Mathf.DeltaAngle(a, b), 4);
    }
}
