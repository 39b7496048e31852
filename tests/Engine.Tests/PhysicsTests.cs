/*
 * Checks ray and sphere queries against sphere, capsule, box and mesh colliders. Make() and At()
 * place the shapes, and the tests then query Physics directly, without stepping a frame, so a
 * query itself has to pick up moved transforms, resized shapes and edited meshes. Expected
 * distances come from plain geometry on shapes of known size. The set of colliders is shared by
 * all queries, which is why tests that count hits or colliders depend on exactly what they placed.
 */
using V3D.Engine.Rendering;

namespace V3D.Engine.Tests;

public class PhysicsTests : EngineTest
{
    static SceneObject At(string name, Vector3 pos)
    {
        var go = new SceneObject(name);
        go.Transform.Position = pos;
        return go;
    }

    /// <summary>
    /// Any name other than the first three falls through to the mesh floor. The new colliders keep
    /// their default sizes, and the expected numbers in the tests rely on these.
    /// </summary>
    static Collider Make(string shape, Vector3 pos)
    {
        var go = At(shape, pos);
        switch (shape)
        {
            case "sphere": return go.AddComponent<SphereCollider>(); // radius 0.5
            case "capsule": return go.AddComponent<CapsuleCollider>(); // radius 0.5, height 2 along y
            case "box": return go.AddComponent<BoxCollider>(); // 1 x 1 x 1
            default:
                // The corner order makes both triangles' cross products point up, +Y. The case
                // that hits the floor from below still expects a normal facing the ray.
                var mesh = new Mesh { Vertices = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)], Triangles = [0, 2, 1, 0, 3, 2] };
                var mc = go.AddComponent<MeshCollider>();
                mc.SharedMesh = mesh; // a 2 x 2 floor at the object's height
                return mc;
        }
    }

    /// <summary>
    /// Offset hits follow from right triangles. Sphere 0.9 off the line with radii 0.5 + 0.5:
    /// contact is √(1 - 0.81) ≈ 0.436 before the centre, at 4.564. Capsule shoulder: the cap's
    /// centre is at y 0.5, so a ray at 0.8 is 0.3 above it and touches √(0.25 - 0.09) = 0.4 before
    /// the axis, at 4.6. Box edge: it lies 0.5 to the side of a 0.6 sphere, giving 4.5 - 0.332.
    /// Mesh rim at x 1: a ray at 1.3 is 0.3 outside, giving 2 - 0.4 = 1.6 and normal (0.3, 0.4) /
    /// 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, float, float, Vector3> Shapes => new()
    {
        // shape, its position, ray origin, direction, sphere radius, expected distance, expected normal
        { "sphere", new(0, 0, 5), Vector3.Zero, Vector3.Forward, 0f, 4.5f, Vector3.Back },
        { "sphere", new(0, 0, 5), Vector3.Zero, Vector3.Forward, 0.5f, 4f, Vector3.Back },
        { "sphere", new(0.9f, 0, 5), Vector3.Zero, Vector3.Forward, 0.5f, 5f - MathF.Sqrt(1 - 0.81f), new(-0.9f, 0, -MathF.Sqrt(1 - 0.81f)) },
        { "capsule", new(0, 0, 5), new(0, 0.3f, 0), Vector3.Forward, 0f, 4.5f, Vector3.Back },      // the side
        { "capsule", new(0, 0, 5), new(0, 0.8f, 0), Vector3.Forward, 0f, 4.6f, new(0, 0.6f, -0.8f) }, // the cap's shoulder
        { "capsule", new(0, 0, 0), new(0, 5, 0), Vector3.Down, 0f, 4f, Vector3.Up },                 // the top cap
        { "capsule", new(0, 0, 0), new(0, 5, 0), Vector3.Down, 0.25f, 3.75f, Vector3.Up },
        { "box", new(0, 0, 5), Vector3.Zero, Vector3.Forward, 0f, 4.5f, Vector3.Back },
        { "box", new(0, 0, 5), Vector3.Zero, Vector3.Forward, 0.5f, 4f, Vector3.Back },              // the face
        { "box", new(1, 0, 5), new(0, 0, 0), Vector3.Forward, 0.6f, 4.5f - MathF.Sqrt(0.36f - 0.25f), new(-0.5f / 0.6f, 0, -MathF.Sqrt(0.36f - 0.25f) / 0.6f) }, // the edge
        { "mesh", new(0, -2, 0), Vector3.Zero, Vector3.Down, 0f, 2f, Vector3.Up },
        { "mesh", new(0, 2, 0), Vector3.Zero, Vector3.Up, 0f, 2f, Vector3.Down },                    // from the back
        { "mesh", new(0, -2, 0), Vector3.Zero, Vector3.Down, 0.5f, 1.5f, Vector3.Up },
        { "mesh", new(0, -2, 0), new(1.3f, 0, 0), Vector3.Down, 0.5f, 2f - 0.4f, new(0.6f, 0.8f, 0) }, // over the rim
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesAreHitAtTheirSurface(string shape, Vector3 pos, Vector3 origin, Vector3 dir, float radius, float distance, Vector3 normal)
    {
        var c = Make(shape, pos);
        // Radius 0 selects the ray query. Both calls fill the same h, so one set of checks serves
        // thin and thick casts.
        bool hit = radius > 0
            ? Physics.SphereCast(origin, radius, dir, out var h, 100f)
            : Physics.Raycast(origin, dir, out h, 100f);
        Assert.True(hit);
        Assert.Same(c, h.Collider);
        Assert.Equal(distance, h.Distance, 3);
        Assert.True((h.Normal - normal).Magnitude < 1e-3f, $"normal {h.Normal}, expected {normal}");
        // the hit point is where the sphere touches: its centre less the radius along the normal
        Assert.True((h.Point - (origin + dir * distance - normal * radius)).Magnitude < 1e-3f, $"point {h.Point}");
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("box")]
    public void AShapeHoldingTheOriginIsNotHit(string shape)
    {
        Make(shape, Vector3.Zero);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Forward, out _));
        // This sphere's centre is outside the shape, but its front reaches z -0.3, past the
        // surface at -0.5. Overlap at the start therefore counts as no hit, just like a ray that
        // starts inside.
        Assert.False(Physics.SphereCast(new Vector3(0, 0, -0.8f), 0.5f, Vector3.Forward, out _, 10f));
    }

    [Fact]
    public void NearestOfSeveralWinsAndAllHitsReportsEachOnce()
    {
        var far = Make("box", new Vector3(0, 0, 10));
        var near = Make("sphere", new Vector3(0, 0, 3));
        Make("sphere", new Vector3(5, 0, 3)); // off the ray
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.Forward), out var h));
        Assert.Same(near, h.Collider);

        // Expected distances are 10 - 0.5 = 9.5 and 3 - 0.5 = 2.5. Contains leaves the order of
        // the results open.
        var all = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.Forward));
        Assert.Equal(2, all.Length);
        Assert.Contains(all, x => x.Collider == far && MathF.Abs(x.Distance - 9.5f) < 1e-4f);
        Assert.Contains(all, x => x.Collider == near && MathF.Abs(x.Distance - 2.5f) < 1e-4f);
        // A limit of 5 keeps the hit at 2.5 and drops the one at 9.5.
        Assert.Single(Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.Forward), 5f));
        Assert.Empty(Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.Back)));

        var buffer = new RaycastHit[1];
        // Two colliders lie on the ray but the buffer has one slot: the result is the number of
        // hits written, not the number that exist.
        Assert.Equal(1, Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.Forward), buffer));
    }

    /// <summary>
    /// Changes one filter at a time and sets it back before the next, so each miss has a single
    /// cause.
    /// </summary>
    [Fact]
    public void LayerMasksTriggersAndLiveStateFilterColliders()
    {
        var c = (SphereCollider)Make("sphere", new Vector3(0, 0, 5));
        var ray = new Ray(Vector3.Zero, Vector3.Forward);
        c.SceneObject.Layer = 8;
        // Layer 8 passes when bit 8 is in the mask. The complement holds the other 31 bits and so
        // leaves out only this collider's layer.
        Assert.True(Physics.Raycast(ray, out _, 100f, 1 << 8));
        Assert.False(Physics.Raycast(ray, out _, 100f, ~(1 << 8)));
        c.SceneObject.Layer = 2; // "Ignore Raycast" is outside the default layers
        Assert.False(Physics.Raycast(ray, out _));
        c.SceneObject.Layer = 0;

        c.IsTrigger = true;
        Assert.True(Physics.Raycast(ray, out _));
        Physics.QueriesHitTriggers = false;
        Assert.False(Physics.Raycast(ray, out _));
        // The argument of a single query overrides the global switch in both directions: Collide
        // finds the trigger while the switch is off, and Ignore skips it while the switch is on.
        Assert.True(Physics.Raycast(ray, out _, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Physics.QueriesHitTriggers = true;
        Assert.False(Physics.Raycast(ray, out _, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        c.IsTrigger = false;

        c.Enabled = false;
        Assert.False(Physics.Raycast(ray, out _));
        c.Enabled = true;
        c.SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(ray, out _));
        c.SceneObject.SetActive(true);
        Assert.True(Physics.Raycast(ray, out _));
        // Immediate destruction must also take the collider out of the physics set, or the count
        // would stay at 1.
        EngineObject.DestroyImmediate(c.SceneObject);
        Assert.False(Physics.Raycast(ray, out _));
        Assert.Equal(0, Physics.ColliderCount);
    }

    [Fact]
    public void MovingAParentOrChangingTheShapeMovesTheHit()
    {
        var parent = At("parent", Vector3.Zero);
        var child = (SphereCollider)Make("sphere", new Vector3(0, 0, 5));
        child.Transform.SetParent(parent.Transform, true);
        var ray = new Ray(Vector3.Zero, Vector3.Forward);
        Assert.True(Physics.Raycast(ray, out var h));
        Assert.Equal(4.5f, h.Distance, 4);
        // The parent's shift puts the child's centre at z 7, so the surface is at 7 - 0.5 = 6.5.
        parent.Transform.Position = new Vector3(0, 0, 2);
        Assert.True(Physics.Raycast(ray, out h));
        Assert.Equal(6.5f, h.Distance, 4);
        // Scale 2 on x alone doubles the radius to 1 on all sides, giving 7 - 1 = 6. The Z scale
        // is 1, so the centre stays at 7.
        parent.Transform.LocalScale = new Vector3(2, 1, 1); // the radius follows the largest axis
        Assert.True(Physics.Raycast(ray, out h));
        Assert.Equal(6f, h.Distance, 4);
        // The new radius is scaled as well: 1 × 2 = 2, and 7 - 2 = 5.
        child.Radius = 1f;
        Assert.True(Physics.Raycast(ray, out h));
        Assert.Equal(5f, h.Distance, 4);
    }

    [Fact]
    public void ARotatedBoxAndAChangedMeshAreHitWhereTheyStand()
    {
        var box = (BoxCollider)Make("box", new Vector3(0, 0, 5));
        box.Transform.Rotation = Quaternion.Euler(0, 45, 0);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out var h));
        // Turned by 45 degrees, the unit box points an edge at the ray. Half its diagonal is √0.5
        // ≈ 0.707, so the hit is at about 4.293.
        Assert.Equal(5f - MathF.Sqrt(0.5f), h.Distance, 3);
        box.Size = new Vector3(1, 1, 4);
        // The unit box reached only x 0.707 and would be missed here. At length 4 the turned box
        // extends to about 2 × 0.707 + 0.5 × 0.707 ≈ 1.77.
        Assert.True(Physics.Raycast(new Vector3(1.2f, 0, 0), Vector3.Forward, out h)); // the long box now reaches x 1.2

        var floor = Make("mesh", new Vector3(0, -1, 0)).GetComponent<MeshCollider>()!;
        Assert.True(Physics.Raycast(new Vector3(0, 0, -20), Vector3.Down, out _) == false);
        // Only the vertices of the shared mesh change. The collider isn't assigned again, so it
        // has to notice the edit after it has already been queried.
        floor.SharedMesh!.Vertices = [new(-1, 0, -21), new(1, 0, -21), new(1, 0, -19), new(-1, 0, -19)];
        Assert.True(Physics.Raycast(new Vector3(0, 0, -20), Vector3.Down, out h));
        Assert.Same(floor, h.Collider);
    }

    [Fact]
    public void AClonedColliderIsHitWhereTheCloneStands()
    {
        var original = Make("sphere", new Vector3(0, 0, 5));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out _)); // the original has synced its shape
        // The clone must register a collider of its own at its own place, not take over the shape
        // state already synced for the original at x 0.
        var clone = EngineObject.Instantiate(original.SceneObject, new Vector3(10, 0, 5), Quaternion.Identity);
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), Vector3.Forward, out var h));
        Assert.Same(clone, h.Collider!.SceneObject);
        Assert.Equal(2, Physics.ColliderCount);
    }

    [Fact]
    public void AHitNamesTheRigidBodyAboveTheCollider()
    {
        var body = At("body", Vector3.Zero);
        body.AddComponent<Rigidbody>();
        var part = Make("sphere", new Vector3(0, 0, 5));
        part.Transform.SetParent(body.Transform, true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out var h));
        Assert.Same(part, h.Collider);
        // The hit's Transform is that of the body above, while its Collider is still the child
        // that was struck. Code that wants the struck part must go through Collider.
        Assert.Same(body.Transform, h.Transform);
        Assert.NotNull(h.Rigidbody);
    }

    [Fact]
    public void BadQueriesHitNothingOrFailClearly()
    {
        // A valid forward ray would hit this sphere, so each miss below comes from the bad
        // argument and not from an empty scene.
        Make("sphere", new Vector3(0, 0, 5));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Forward, out _, -1f));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Forward, out _, float.NaN));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.Forward, out _));
        // A negative radius is treated as a caller's error and throws, whereas a zero direction, a
        // negative or NaN distance and a NaN origin just report no hit.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.SphereCast(Vector3.Zero, -1f, Vector3.Forward, out _));
    }
}
