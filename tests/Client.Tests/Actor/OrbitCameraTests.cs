/*
 * Tests LookAtTargetCam, which places a camera around a target from a distance and a rotation,
 * then applies obstacle checks, shakes and automatic turns. The constructor creates the target and
 * the camera; a test usually calls SetTarget, sets an option, advances frames and compares the
 * camera position or the component's state. With the target at the origin the look point is (0,
 * 0.5, 0), so a distance of 10 without rotation puts the camera at (0, 0.5, -10), the reference
 * for many checks.
 */
using V3D.Engine;

namespace V3D.Client.Tests.Actor;

public class OrbitCameraTests : ActorTest
{
    /// <summary>
    /// Assigned in the constructor body, because a field initializer would run before the base
    /// constructor.
    /// </summary>
    readonly SceneObject _target;
    readonly LookAtTargetCam _orbit;

    public OrbitCameraTests()
    {
        _target = new SceneObject("target"); // after the base constructor's engine reset
        var cam = MakeCamera();
        _orbit = cam.SceneObject.AddComponent<LookAtTargetCam>();
    }

    Vector3 CamPos => _orbit.Transform.Position;

    /// <summary>
    /// Results lie from 0 up to but not including 360. A value just short of a full turn, such as
    /// 359.995, snaps to 0, while 360.005 keeps its remainder.
    /// </summary>
    [Theory]
    [InlineData(360f, 0f)]
    [InlineData(720f, 0f)]
    [InlineData(-10f, 350f)]
    [InlineData(-370f, 350f)]
    [InlineData(359.995f, 0f)]
    [InlineData(360.005f, 0.005f)]
    [InlineData(45f, 45f)]
    public void AnglesNormalise(float value, float expected) =>
        Assert.Equal(expected, LookAtTargetCam.NormalizeAngle(value), 3);

    /// <summary>
    /// SetTarget accepts a distance of 100 and a pitch of 90 as given. The first later change, even
    /// by zero, brings the distance to 50, the pitch into -7 to 70 and the yaw into one turn: 400
    /// becomes 40 and -30 becomes 330. Roll passes unchanged.
    /// </summary>
    [Fact]
    public void SetTargetStoresUnchangedAndTheOperationsClamp()
    {
        _orbit.SetTarget(_target.Transform, 100, new Vector3(90, 400, 0));
        Assert.Equal(100, _orbit.GetDistance());
        Assert.Equal(new Vector3(90, 400, 0), _orbit.GetRotation());
        _orbit.ChangeDistance(0);
        Assert.Equal(50, _orbit.GetDistance());
        _orbit.ChangeRotation(Vector3.Zero);
        Near(new Vector3(70, 40, 0), _orbit.GetRotation());
        _orbit.SetRotation(new Vector3(-20, -30, 5));
        Near(new Vector3(-7, 330, 5), _orbit.GetRotation());
        Assert.Equal(1 << 8, _orbit.mColliderMask); // "Lens"
        Assert.Equal(1 << 9, _orbit.mHeightMask);   // "Height"
    }

    [Fact]
    public void TheCameraOrbitsTheLookPointAndAimsAboveIt()
    {
        _orbit.SetTarget(_target.Transform, 10, Vector3.Zero);
        Frame();
        Near(new Vector3(0, 0.5f, -10), CamPos);
        // The camera circles a point 0.5 above the target but looks at one 0.5 higher still, so
        // its forward axis tilts up slightly.
        Near((new Vector3(0, 1, 0) - CamPos).Normalized, _orbit.Transform.Forward);

        _orbit.SetRotation(new Vector3(30, 90, 0)); // pitched down 30, from the side
        Frame();
        // Pitch 30 splits the distance of 10 into 10 × cos 30° = 8.66 sideways and 10 × sin 30° =
        // 5 upwards.
        Near(new Vector3(-10 * MathF.Cos(MathF.PI / 6), 0.5f + 5f, 0), CamPos);
    }

    [Fact]
    public void AnObstacleOnLensPullsTheCameraInAndItEasesOutTwoUnitsAFrame()
    {
        // The near face is at 4.2, yet the hit is at 4: the 0.2 between them fits a swept sphere
        // of that radius, not a thin ray.
        var wall = Box("wall", new Vector3(0, 0.5f, -4.25f), new Vector3(10, 10, 0.1f), layer: 8);
        _orbit.SetTarget(_target.Transform, 10, Vector3.Zero);
        _orbit.EnableColliderCheck(true);
        Frame();
        Assert.Equal(3.88f, _orbit.mColliderDist, 3); // hit at 4, less the 0.12 point offset
        Near(new Vector3(0, 0.5f, -3.88f), CamPos);

        wall.Enabled = false;
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Frame();
            seen.Add(_orbit.mColliderDist);
        }
        // Each frame adds 2 until the sum would pass the wanted distance of 10. mColliderDist then
        // becomes 0, which means not pulled in.
        Assert.Equal([5.88f, 7.88f, 9.88f, 0f], seen.Select(d => MathF.Round(d, 3)));
        Near(new Vector3(0, 0.5f, -10), CamPos);
    }

    /// <summary>
    /// Taking 0.12 from a hit at 0.05 gives -0.07, which would put the camera beyond the look
    /// point; the distance must stay positive. Layer 9 is the height layer, so it blocks the camera
    /// too.
    /// </summary>
    [Fact]
    public void AnObstacleCloserThanThePointOffsetKeepsTheCameraInFrontOfTheLookPoint()
    {
        Box("wall", new Vector3(0, 0.5f, -0.3f), new Vector3(10, 10, 0.1f), layer: 9); // hit at 0.05
        _orbit.SetTarget(_target.Transform, 10, Vector3.Zero);
        _orbit.EnableColliderCheck(true);
        Frame();
        Assert.True(CamPos.z < 0 && CamPos.z > -0.12f, $"camera at {CamPos}");
    }

    /// <summary>
    /// The pulled-in distance is 26.12 - 0.12 = 26. The aim offset shrinks with it to 0.25, against
    /// 0.5 in the tests without an obstacle.
    /// </summary>
    [Fact]
    public void ThePulledInDistanceFeedsTheAimOffset()
    {
        Box("wall", new Vector3(0, 0.5f, -26.37f), new Vector3(10, 10, 0.1f), layer: 8); // hit at 26.12
        _orbit.SetTarget(_target.Transform, 30, Vector3.Zero);
        _orbit.EnableColliderCheck(true);
        Frame();
        Assert.Equal(26f, _orbit.mColliderDist, 2);
        Near(new Vector3(0, 0.25f, 0), _orbit.mTmpVector);
    }

    [Fact]
    public void AZeroDistanceRangeGivesTheFullAimOffsetNotNaN()
    {
        // With equal limits the offset's interpolation has no width to divide by; the full 0.5 is
        // expected and the view direction must stay finite.
        _orbit.mMinDist = _orbit.mMaxDist = 10;
        _orbit.SetTarget(_target.Transform, 10, Vector3.Zero);
        Frame();
        Near(new Vector3(0, 0.5f, 0), _orbit.mTmpVector);
        Assert.True(float.IsFinite(_orbit.Transform.Forward.y));
    }

    /// <summary>
    /// Frames last 0.1 s, so a 0.5 s cycle takes five. The amplitude drops by a third per cycle,
    /// and after 16 frames, 1.6 s, the three cycles are over and the camera is back at x = 0.
    /// </summary>
    [Fact]
    public void AShakeDecaysOverItsCyclesAndEnds()
    {
        _orbit.SetTarget(_target.Transform, 10, Vector3.Zero);
        Frame();
        _orbit.StartShake(new Vector3(1, 0, 0), 3, 0.5f);
        Frame(); // 0.2 of the first cycle
        Assert.Equal(-0.8f, CamPos.x, 3);
        Frames(5); // 0.2 of the second cycle: amplitude 2/3
        Assert.Equal(-0.8f * 2 / 3, CamPos.x, 3);
        Frames(10);
        Assert.False(_orbit.mShakeEnable);
        Assert.Equal(0f, CamPos.x, 4);
    }

    [Theory]
    [InlineData(0f, 3)]
    [InlineData(-0.5f, 3)]
    [InlineData(0.5f, 0)]
    public void AShakeWithoutTimeOrCyclesEndsAtOnceWithoutMovingTheCamera(float cycleTime, int cycles)
    {
        _orbit.SetTarget(_target.Transform, 10, Vector3.Zero);
        Frame();
        _orbit.StartShake(new Vector3(1, 0, 0), cycles, cycleTime);
        Frame();
        Assert.False(_orbit.mShakeEnable);
        Near(new Vector3(0, 0.5f, -10), CamPos);
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 degrees through 0. Any sampled yaw between 15 and 350
    /// would show the turn going backwards through 340 degrees.
    /// </summary>
    [Fact]
    public void AFixedAngleTurnCrossesTheSeamTheShortWay()
    {
        _orbit.EnableLerpToAngle(true, 0, 100, 10, false);
        _orbit.SetTarget(_target.Transform, 10, new Vector3(0, 350, 0));
        var yaws = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            Frame(0.05);
            yaws.Add(_orbit.mRotation.y);
        }
        Assert.All(yaws, y => Assert.True(y >= 350 || y <= 15, $"yaw {y} took the long way"));
        Assert.Contains(yaws, y => y < 15);
        Assert.True(MathF.Abs(yaws[^1] - 10) < 5);

        _orbit.ChangeRotation(new Vector3(0, 1, 0)); // a manual turn cancels a fixed-angle turn
        Assert.False(_orbit.IsLerpEnable());
    }

    /// <summary>
    /// Heading 1 against yaw 359 is a raw difference of 358, though only 2 the short way. Had the
    /// turn not run, the yaw would still be 359 and fail the last check.
    /// </summary>
    [Fact]
    public void AHeadingTurnStartsOnTheRawDifferenceAndSwitchesItselfOffWhenOnce()
    {
        _target.Transform.Rotation = Quaternion.Euler(0, 1, 0);
        _orbit.EnableLerp2(true, 0, 100, 30, true);
        _orbit.EnableLerp2(true, 5, 1, 30, true); // already on: ignored
        Assert.Equal(100, _orbit.mLerpSpeedY);
        _orbit.SetTarget(_target.Transform, 10, new Vector3(0, 359, 0));
        for (int i = 0; i < 60 && _orbit.IsLerpEnable(); i++) Frame(0.05);
        Assert.False(_orbit.IsLerpEnable());
        float yaw = _orbit.mRotation.y;
        Assert.True(yaw < 6, $"yaw {yaw}");
    }

    [Fact]
    public void TheConstantOffsetMovesAlongThePreviousUpAxis()
    {
        _orbit.SetTarget(_target.Transform, 10, Vector3.Zero);
        Frame();
        // Read before the next frame, because the offset uses the up axis left by the previous
        // one. That axis is tilted a little, so it is not the world's y.
        var up = _orbit.Transform.Up;
        _orbit.SetNewShakeDir(0, 1, 0);
        Frame();
        Near(new Vector3(0, 0.5f, -10) + up, CamPos);
    }

    [Fact]
    public void WithoutATargetTheCameraStaysPut()
    {
        _orbit.Transform.Position = new Vector3(1, 2, 3);
        _orbit.SetTarget(_target.Transform, 10, Vector3.Zero);
        EngineObject.DestroyImmediate(_target);
        Frame();
        Near(new Vector3(1, 2, 3), CamPos);
    }
}
