/*
 * Checks how CameraManager follows the camera tagged MainCamera and when it notifies its
 * listeners. The tests create cameras with MakeMain, call UpdateMainCamera by hand without booting
 * the client, and count the notifications. The harness is there for its reset, so each test begins
 * with no cached camera.
 */
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client.Tests.Core;

public class CameraManagerTests
{
    /// <summary>
    /// The camera is not handed to the manager, which has to find it in the scene by its tag.
    /// </summary>
    private static Camera MakeMain(string name)
    {
        var obj = new SceneObject(name) { Tag = "MainCamera" };
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void SwitchesOnceWhenTheMainCameraIsDeactivated()
    {
        using var h = new ClientHarness();
        var tracker = CameraManager.Instance;
        int raised = 0;
        tracker.AddMainCameraChangedListener(() => raised++);
        var first = MakeMain("first");
        tracker.UpdateMainCamera();
        Assert.Same(first, tracker.MainCamera);
        Assert.Equal(1, raised);

        var second = MakeMain("second");
        tracker.UpdateMainCamera(); // the cached camera is still usable
        Assert.Same(first, tracker.MainCamera);

        first.SceneObject.SetActive(false);
        tracker.UpdateMainCamera();
        tracker.Update(); // a second refresh in the same frame raises nothing more
        Assert.Same(second, tracker.MainCamera);
        Assert.Same(second.Transform, tracker.MainCameraTransform);
        // One notification for finding the first camera and one for the switch; the repeated
        // refresh adds none.
        Assert.Equal(2, raised);
    }

    /// <summary>
    /// Going from no camera to no camera is not a change, however often it is refreshed.
    /// </summary>
    [Fact]
    public void NoCameraRaisesNothingUntilOneExists()
    {
        using var h = new ClientHarness();
        var tracker = CameraManager.Instance;
        int raised = 0;
        tracker.AddMainCameraChangedListener(() => raised++);
        tracker.UpdateMainCamera();
        tracker.UpdateMainCamera();
        Assert.Null(tracker.MainCamera);
        Assert.Equal(0, raised);
        var cam = MakeMain("late");
        tracker.UpdateMainCamera();
        Assert.Same(cam, tracker.MainCamera);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void DestroyedCameraWithoutReplacementRaisesNothing()
    {
        using var h = new ClientHarness();
        var tracker = CameraManager.Instance;
        var cam = MakeMain("cam");
        tracker.UpdateMainCamera();
        int raised = 0;
        // Added after the camera was found, so that first change is not counted.
        tracker.AddMainCameraChangedListener(() => raised++);
        EngineObject.DestroyImmediate(cam.SceneObject);
        tracker.UpdateMainCamera();
        // Assert.Null looks at the bare reference and would fail on a destroyed camera object that
        // is still held, hence the == comparison.
        Assert.True(tracker.MainCamera == null);
        Assert.Equal(0, raised);

        // Losing the camera was silent, but gaining one is reported, so listeners cannot rely on a
        // call when the camera goes away.
        var next = MakeMain("next");
        tracker.UpdateMainCamera();
        Assert.Same(next, tracker.MainCamera);
        Assert.Equal(1, raised);
        tracker.Stop();
        Assert.Null(tracker.MainCamera);
    }

    [Fact]
    public void AnAssignmentReplacesEverySubscriber()
    {
        using var h = new ClientHarness();
        var tracker = CameraManager.Instance;
        int first = 0, second = 0;
        tracker.AddMainCameraChangedListener(() => first++);
        // Assigning the property overwrites the whole delegate, so the listener added before it is
        // dropped and only the second counter moves.
        tracker.MainCameraChangedAction = () => second++;
        MakeMain("cam");
        tracker.UpdateMainCamera();
        Assert.Equal((0, 1), (first, second));
    }
}
