/*
 * Tests the scene object helpers for resetting and reparenting, plus the script call that sets a
 * raycaster's event mask. The transform tests use parents with a scale or rotation of their own,
 * so that local and world values differ and a mix-up shows. The script test passes a component
 * into the Lua state and calls its method from there.
 */
using V3D.Client.Tests.Script;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client.Tests.Actor;

public class SceneObjectOperationTests : ActorTest
{
    /// <summary>
    /// Zeroing the local position would leave the child at (3, 4, 5), so the world pose is what
    /// gets reset. Scale is reset locally, and the parent's factor of 2 still applies in the world.
    /// Reset also activates the object.
    /// </summary>
    [Fact]
    public void ResetPutsAChildAtTheWorldOriginWithScaleOneUnderItsParent()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(3, 4, 5);
        parent.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var go = new SceneObject("go");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(1, 1, 1);
        go.Transform.LocalScale = new Vector3(5, 5, 5);
        go.SetActive(false);
        go.Reset();
        Assert.True(go.ActiveSelf);
        Near(Vector3.Zero, go.Transform.Position);
        Assert.True(Quaternion.Angle(Quaternion.Identity, go.Transform.Rotation) < 0.01f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    /// <summary>
    /// Keeping the world pose under a parent of scale 2 leaves the world scale at 1; keeping local
    /// values lets it become 2.
    /// </summary>
    [Fact]
    public void SetParentKeepsTheWorldPoseOrTheLocalValues()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var kept = new SceneObject("kept");
        var local = new SceneObject("local");
        kept.SetParent(parent, true);
        local.SetParent(parent.Transform, false);
        Assert.Equal(Vector3.One, kept.Transform.LossyScale);
        Assert.Equal(new Vector3(2, 2, 2), local.Transform.LossyScale);
        // The casts pick the overload: a null Transform detaches the child, whereas a null
        // SceneObject is an error.
        local.SetParent((Transform?)null, true);
        Assert.Null(local.Transform.Parent);
        Assert.Throws<ArgumentNullException>(() => kept.SetParent((SceneObject)null!, true));
    }

    [Fact]
    public void TheScriptsSetTheRaycastersMask()
    {
        using var f = new ScriptFixture().Boot();
        var cam = MakeCamera();
        // The script sees the same component as the test, so the mask it sets can be read back
        // from the camera's object.
        f.State["r"] = cam.SceneObject.GetComponent<PhysicsPointerRaycaster>();
        f.State.DoString("r:SetMask(0)");
        Assert.Equal(0, cam.SceneObject.GetComponent<PhysicsPointerRaycaster>()!.EventMask);
    }
}
