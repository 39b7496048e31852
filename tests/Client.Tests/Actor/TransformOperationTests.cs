/*
 * Exercises the placement, search, layer, ground-probe, collider and nav-link operations that game
 * code calls on a Transform. Each test builds a small hierarchy with Node, calls the operations
 * and reads the engine components back. Tests that repeat a call check that a component is reused,
 * not added again. Deferred destruction matters to the link tests: a link counts until a frame has
 * passed.
 */
using V3D.Client.Tests.Script;
using V3D.Engine;
using V3D.Engine.Navigation;
using V3D.Engine.Rendering;

namespace V3D.Client.Tests.Actor;

public class TransformOperationTests : ActorTest
{
    /// <summary>
    /// Without a parent the node stays a root, so its local and global values coincide.
    /// </summary>
    static Transform Node(string name, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        if (parent is not null) t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void PlacementReadsAndWritesSeparateNumbers()
    {
        var parent = Node("parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        var t = Node("t", parent);
        t.SetPosition(1, 2, 3);
        // The single-axis setter replaces x and has to leave 2 and 3 from the call before.
        t.SetPositionX(5);
        t.GetPosition(out var x, out var y, out var z);
        Assert.Equal((5f, 2f, 3f), (x, y, z));
        // The parent has no rotation or scale, so the global x is the plain sum 10 + 5 = 15.
        t.GetGlobalPosition(out x, out _, out _);
        Assert.Equal(15f, x);
        t.SetGlobalRotation(0, 90, 0);
        // A global yaw reads back unchanged as a local one because the parent is unrotated. The
        // comparison is rounded, since the angle passes through a quaternion.
        t.GetRotation(out _, out y, out _);
        Assert.Equal(90f, y, 3);
        t.ResetPRS();
        Assert.Equal((Vector3.Zero, Vector3.One), (t.LocalPosition, t.LocalScale));
    }

    [Fact]
    public void LookDirIgnoresAZeroDirectionAndWorksInTheParentsSpace()
    {
        var parent = Node("parent");
        parent.Rotation = Quaternion.Euler(0, 90, 0);
        var t = Node("t", parent);
        // The starting yaw of 10 tells a rotation left alone from one reset to identity.
        t.SetRotation(0, 10, 0);
        var before = t.LocalRotation;
        t.SetLookDir(0, 0, 0);
        Assert.Equal(before, t.LocalRotation);
        // Read in world space, the same call would leave Forward at (0, 0, 1). The turned parent
        // tells the two readings apart.
        t.SetLookDir(0, 0, 1);
        Near(new Vector3(1, 0, 0), t.Forward); // +z of the parent, turned by 90
    }

    [Fact]
    public void SetVisibleDoesNotCycleAnActiveObject()
    {
        var t = Node("t");
        var probe = t.SceneObject.AddComponent<Probe>();
        t.SetVisible(true);
        // Adding the component to an active object gives the first enable. Switching the object
        // off and on again would make the count 2.
        Assert.Equal(1, probe.Enables);
        t.SetVisible(false);
        Assert.False(t.SceneObject.ActiveSelf);
    }

    public sealed class Probe : ScriptComponent
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    [Fact]
    public void SearchChildPrefersADirectChildThenDepthFirstInChildOrder()
    {
        var root = Node("root");
        var first = Node("first", root);
        // This A lies under the first child, so a plain depth-first walk would meet it before
        // directA.
        var deepA = Node("A", first);
        var directA = Node("A", root);
        Assert.Same(directA, root.SearchChild("A"));
        // Destroyed at once, so that the next search cannot still meet it. Two nodes named A
        // remain, both one level down, and the one under the earlier child wins.
        EngineObject.DestroyImmediate(directA.SceneObject);
        var second = Node("second", root);
        Node("A", second);
        Assert.Same(deepA, root.SearchChild("A"));
        // The node that the search starts from is not a candidate.
        Assert.Null(root.SearchChild("root"));
        var obj = Node("obj");
        // The name picks the descendant to attach under, found as in SearchChild, so obj lands
        // below deepA and not below root. An unknown name gives false.
        Assert.True(root.AddChild(obj, "A"));
        Assert.Same(deepA, obj.Parent);
        Assert.False(root.AddChild(Node("x"), "missing"));
    }

    [Fact]
    public void SetLayerReturnsThePreviousLayerAndChecksTheIndex()
    {
        var root = Node("root");
        var child = Node("child", root);
        // An inactive child proves that the recursive call does not skip disabled objects.
        child.SceneObject.SetActive(false);
        Assert.Equal(0, root.SetLayer(5));
        Assert.Equal(0, child.SceneObject.Layer);
        // The result is the root's own previous layer, 5, although the child was still on 0.
        Assert.Equal(5, root.SetLayer(7, true));
        Assert.Equal(7, child.SceneObject.Layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => root.SetLayer(32));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.SetLayer(-1, true));
    }

    [Fact]
    public void TheGroundProbeFindsTheHighestSurfaceBetween1000AndMinus500()
    {
        // Tops are centre plus half the height: the floor ends at -1 + 1 = 0 and the table at 1 +
        // 1 = 2. The sky box spans 1099 to 1101, above the start of the probe.
        Box("floor", new Vector3(0, -1, 0), new Vector3(10, 2, 10));
        Box("table", new Vector3(2, 1, 2), new Vector3(1, 2, 1));
        Box("sky", new Vector3(20, 1100, 0), new Vector3(10, 2, 10));
        Assert.Equal(0f, TransformExtensions.GetHeightByRaycast(null, 0, 0, -1), 4);
        Assert.Equal(2f, TransformExtensions.GetHeightByRaycast(null, 2, 2, -1), 4);
        // The floor reaches x = 5 only, and the box overhead is out of range, so -9999 is the
        // answer for no ground.
        Assert.Equal(-9999f, TransformExtensions.GetHeightByRaycast(null, 20, 0, -1));
        // The same point gave 0 with -1, so the last argument of 0 is what excludes the floor.
        Assert.Equal(-9999f, TransformExtensions.GetHeightByRaycast(null, 0, 0, 0));
    }

    [Fact]
    public void RotationAroundTurnsAboutTheRenderersCentreBy30TimesTheQuaternionY()
    {
        var model = Node("model");
        var part = SceneObject.CreatePrimitive(PrimitiveType.Cube).Transform;
        part.SetParent(model, false);
        part.LocalPosition = new Vector3(2, 0, 0); // the box centre is (2, 0, 0)
        // A yaw of 60 has the quaternion y sin(30°) = 0.5, and 30 × 0.5 gives 15 degrees a call.
        model.SetRotationAround(0, 60, 0);
        model.SetRotationAround(0, 60, 0); // 15 degrees each
        Near(new Vector3(2, 0, 0), part.Position);
        Assert.Equal(30f, model.EulerAngles.y, 3);
        // The model starts 2 to the left of the pivot. Turning that offset by 30 degrees puts it
        // at about (0.27, 0, 1).
        Near(new Vector3(2 - 2 * MathF.Cos(MathF.PI / 6), 0, 2 * MathF.Sin(MathF.PI / 6)), model.Position);

        var empty = Node("empty");
        // With no renderer there is no centre to turn about. Two calls end at 60, so the yaw is
        // set outright: adding it would give 120, and steps of 15 would give 30.
        empty.SetRotationAround(0, 60, 0);
        empty.SetRotationAround(0, 60, 0);
        Assert.Equal(60f, empty.LocalEulerAngles.y, 3);
    }

    [Fact]
    public void CollidersSwitchBetweenSphereAndCapsuleAndZoom()
    {
        var t = Node("t");
        // Kind 1 is a sphere raised by its radius, so that it stands on the node's origin. The
        // height goes unused.
        t.SetCollider(1, 0.5f, 2);
        var sphere = t.SceneObject.GetComponent<SphereCollider>()!;
        Assert.Equal((new Vector3(0, 0.5f, 0), 0.5f, true), (sphere.Center, sphere.Radius, sphere.Enabled));
        t.SetCollider(2, 0.5f, 2);
        var capsule = t.SceneObject.GetComponent<CapsuleCollider>()!;
        // The capsule's centre is half its height. The sphere is switched off but stays on the
        // object for later use.
        Assert.Equal((new Vector3(0, 1, 0), 0.5f, 2f, true, false), (capsule.Center, capsule.Radius, capsule.Height, capsule.Enabled, sphere.Enabled));
        t.SetColliderZoom(2);
        // Zoom multiplies the current sizes, so it accumulates: the height goes 2, 4, 8 and both
        // radii 0.5, 1, 2, even on the disabled sphere.
        t.SetColliderZoom(2);
        Assert.Equal((2f, 8f, 2f), (sphere.Radius, capsule.Height, capsule.Radius));
        // Kind 3 leaves both shapes off.
        t.SetCollider(3, 1, 1);
        Assert.False(sphere.Enabled || capsule.Enabled);
        Assert.Single(t.SceneObject.GetComponents<SphereCollider>());

        t.SetSphereCollider(false, 1);
        Assert.False(sphere.Enabled);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetSphereCollider(true, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetColliderZoom(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetCollider(2, 1, float.PositiveInfinity));
    }

    [Fact]
    public void ASphereClickListenerIsSetUpOnceAndTheLastCallbackWins()
    {
        var t = Node("t");
        t.SetSphereCollider(true, 1);
        // Leaves a disabled collider behind for the listener to find.
        t.SetSphereCollider(false, 1);
        var calls = new List<string>();
        t.AddSphereClickEventListener(0.5f, (x, y) => calls.Add("first"));
        t.AddSphereClickEventListener(0.5f, (x, y) => calls.Add("second"));
        Assert.Single(t.SceneObject.GetComponents<SphereCollider>());
        Assert.Single(t.SceneObject.GetComponents<ClickEventTriggerListener>());
        Assert.False(t.SceneObject.GetComponent<SphereCollider>()!.Enabled); // left as it was
        t.SceneObject.GetComponent<ClickEventTriggerListener>()!.OnPointerClick(new PointerEvent(1, 2));
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void TagAndHudAreReusedAndAMissingTransformFails()
    {
        var t = Node("t");
        t.SetObjInfo(3);
        // The second id overwrites the first in the same component.
        t.SetObjInfo(4);
        Assert.Equal(4, Assert.Single(t.SceneObject.GetComponents<ObjInfo>()).ObjID);
        t.SetHudComponent(1, 2, 3, 4);
        t.SetHudComponentScaleFactor(0.5f);
        var hud = Assert.Single(t.SceneObject.GetComponents<HudComponent>());
        Assert.Equal((1f, 2f, 3f, 4f, 0.5f, false), (hud.mMinDist, hud.mMaxDist, hud.mMinScale, hud.mMaxScale, hud.mScaleFactor, hud.mUseOldCalcFunc));
        t.SetBillboard();
        t.SetBillboard();
        Assert.Single(t.SceneObject.GetComponents<Billboard>());
        EngineObject.DestroyImmediate(t.SceneObject);
        // A destroyed transform counts as null here, although the variable still refers to it.
        Assert.Throws<ArgumentNullException>(() => t.SetPosition(0, 0, 0));
        Assert.Throws<ArgumentNullException>(() => Node("p").AddChild(null!));
    }

    [Fact]
    public void TheScriptsCallThemAsTransformMethodsWithSeveralResults()
    {
        using var f = new ScriptFixture().Boot();
        var t = Node("t");
        f.State["t"] = t;
        var r = f.State.DoString("""
            t:SetGlobalPosition(1, 2, 3)
            local x, y, z = t:GetGlobalPosition()
            local old = t:SetLayer(9, true)
            local go = t.SceneObject
            go:SetScale(2, 2, 2)
            return x, y, z, old, t:GetHeightByRaycast(0, 0, -1)
            """);
        // Out parameters come back as extra Lua results. Coordinates are floats and the layer an
        // integer, hence 0L, and -9999 shows that no ground was hit.
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0, 0L, -9999.0 }, r);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
        Assert.Equal(9, t.SceneObject.Layer);
    }
    [Fact]
    public void AddOffMeshLink1ReusesItsChildAndComponentAndItsRecordsGoWithTheObject()
    {
        var t = Node("door");
        t.Position = new Vector3(1, 3, 2);
        var end = t.AddOffMeshLink1(7, 9);
        Assert.Same(end, t.AddOffMeshLink1(7, 9));
        Assert.Equal("_link_to", end.Name);
        Assert.Same(t, end.Parent);
        // The arguments are x and z; the height 3 is the node's own.
        Assert.Equal(new Vector3(7, 3, 9), end.Position);
        var link = t.SceneObject.GetComponent<OffMeshLink>()!;
        Assert.Single(t.SceneObject.GetComponents<OffMeshLink>());
        Assert.Equal((2, t, end), (link.Area, link.StartTransform, link.EndTransform));
        // the component's own link and one record per call
        Assert.Equal(3, NavMesh.LinkCount);
        // Destruction waits for the end of the frame, so the count is read after one.
        EngineObject.Destroy(t.SceneObject);
        Frame();
        Assert.Equal(0, NavMesh.LinkCount);
    }
    [Fact]
    public void AddOffMeshLinkLeadsOneWayAlongTheGroundAndRemoveTakesItAway()
    {
        var t = Node("ledge");
        t.Position = new Vector3(2, 4, 1);
        t.AddOffMeshLink(6, 4, 5);
        t.AddOffMeshLink(6, 4, 5);
        var link = Assert.Single(t.SceneObject.GetComponents<NavMeshLink>());
        // Unlike AddOffMeshLink1, a repeated call adds no further record.
        Assert.Equal(1, NavMesh.LinkCount);
        var d = link.LinkData;
        Assert.Equal((2, 1f, false), (d.Area, d.CostModifier, d.Bidirectional));
        // Both ends come out at y = 0, although the node and the target are at height 4.
        Assert.Equal(new Vector3(2, 0, 1), d.StartPosition);
        Assert.Equal(new Vector3(6, 0, 5), d.EndPosition);

        t.RemoveOffMeshLink();
        Assert.Equal(1, NavMesh.LinkCount); // at the end of the frame, as components go
        Frame();
        Assert.Equal(0, NavMesh.LinkCount);
        // Removing again, with no link left, is allowed.
        t.RemoveOffMeshLink();
        Assert.Throws<ArgumentNullException>(() => ((Transform)null!).RemoveOffMeshLink());
    }
}
