/*
 * Checks how HudComponent turns and scales itself against the main camera. The constructor makes a
 * tilted camera the main one, Hud places an object at a chosen depth, and Frame runs the update
 * whose results are then read. Two scale modes are covered: interpolation over a depth range after
 * SetScale, and a constant apparent size otherwise.
 */
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client.Tests.Actor;

public class HudTests : ActorTest
{
    readonly Camera _cam;

    public HudTests()
    {
        _cam = MakeCamera();
        _cam.Transform.Rotation = Quaternion.Euler(10, 20, 0);
        CameraManager.Instance.UpdateMainCamera();
    }

    /// <summary>
    /// The position is measured from the world origin along the camera's axes, so depth equals
    /// camera depth only while the camera stands at the origin.
    /// </summary>
    HudComponent Hud(float depth, float side = 0)
    {
        var go = new SceneObject("hud");
        go.Transform.Position = _cam.Transform.Forward * depth + _cam.Transform.Right * side;
        return go.AddComponent<HudComponent>();
    }

    /// <summary>
    /// Depth 20 lies halfway through 10 to 30 and gives 0.02; depths outside the range are held at
    /// the nearer limit.
    /// </summary>
    [Theory]
    [InlineData(20f, 0.02f)]
    [InlineData(5f, 0.01f)]
    [InlineData(50f, 0.03f)]
    [InlineData(-20f, 0.01f)] // behind the camera
    public void DistanceModeInterpolatesOverTheDepthRange(float depth, float scale)
    {
        var hud = Hud(depth);
        hud.SetScale(10, 30, 0.01f, 0.03f);
        Frame();
        Assert.Equal(scale, hud.Transform.LocalScale.x, 5);
        Assert.Equal(hud.Transform.LocalScale.x, hud.Transform.LocalScale.z);
    }

    /// <summary>
    /// Scale is proportional to depth: 10 × 0.0014 × 0.57735 (tan 30°) = 0.0080829, and twice that
    /// at 20.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.0080829f)]
    [InlineData(20f, 0.0161658f)]
    [InlineData(-10f, 0.0080829f)] // the absolute depth
    public void ConstantSizeFollowsTheVisibleHeight(float depth, float scale)
    {
        var hud = Hud(depth);
        Frame();
        Assert.Equal(scale, hud.Transform.LocalScale.y, 6);
    }

    [Fact]
    public void TheHudIsParallelToTheImagePlaneAndTheLastSetterPicksTheMode()
    {
        var left = Hud(10, -5);
        var right = Hud(10, 5);
        right.SetScale(1, 2, 3, 4);
        right.SetScaleFactor(0.0014f);
        Frame();
        Assert.Equal(_cam.Transform.Rotation, left.Transform.Rotation);
        Assert.Equal(_cam.Transform.Rotation, right.Transform.Rotation);
        Assert.False(right.mUseOldCalcFunc);
        Assert.Equal(left.Transform.LocalScale, right.Transform.LocalScale);
    }

    /// <summary>
    /// With both limits at 10 the range has no width, so depth 5 must take the lower scale and
    /// depth 15 the upper.
    /// </summary>
    [Fact]
    public void AnEmptyDepthRangeStepsBetweenTheLimitsInsteadOfGivingNaN()
    {
        var near = Hud(5);
        var far = Hud(15);
        near.SetScale(10, 10, 0.01f, 0.03f);
        far.SetScale(10, 10, 0.01f, 0.03f);
        Frame();
        Assert.Equal(0.01f, near.Transform.LocalScale.x);
        Assert.Equal(0.03f, far.Transform.LocalScale.x);
    }

    [Fact]
    public void WithoutAMainCameraTheHudKeepsItsLastScale()
    {
        var hud = Hud(20);
        Frame();
        var scale = hud.Transform.LocalScale;
        _cam.SceneObject.SetActive(false);
        // Deactivated, the camera no longer qualifies as main. The move to depth 40 would double
        // the scale if it were still updated.
        CameraManager.Instance.UpdateMainCamera();
        hud.Transform.Position = _cam.Transform.Forward * 40;
        Frame();
        Assert.Equal(scale, hud.Transform.LocalScale);
    }
}
