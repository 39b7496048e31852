/*
 * Runs streamed level switching from end to end: a group asks for a mesh, the asset cache loads it
 * from a bundle built in the constructor, and the answer lets the group show its level. Tests move
 * the camera along x to pick a level and call Frame to let requests, answers and timed releases
 * happen. The managers are singletons shared by the whole process, so the constructor and Dispose
 * both destroy them. Waiting loops stop after five frames, so a lost answer fails an assertion and
 * does not hang the run.
 */
using System.Text;
using V3D.Client.Tests.Assets;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Rendering;

namespace V3D.Client.Tests.Scene;

/// <summary>Streamed levels loaded from a real bundle through the asset cache and the asset manager.</summary>
public sealed class LODStreamingTests : IDisposable
{
    private readonly AssetHarness h = new();
    private readonly Transform cam;

    /// <summary>
    /// The old singletons go first, so that the budget clock lands on a fresh cache. The main
    /// camera is looked up last, once the tagged object exists.
    /// </summary>
    public LODStreamingTests()
    {
        CameraManager.DestroyInstance();
        LODManager.DestroyInstance();
        AssetCacheManager.DestroyInstance();
        AssetCacheManager.Instance.BudgetClock = h.Budget;
        h.Bundle("lod.bundle", w =>
        {
            // All three meshes hold the same triangle, so the tests tell them apart by object
            // identity and not by content.
            foreach (var name in new[] { "m0", "m1", "m2" })
                w.Add(name, AssetKind.Mesh, AssetCodecs.Compile(AssetKind.Mesh,
                    Encoding.UTF8.GetBytes("""{ "vertices": [0,0,0, 1,0,0, 0,1,0], "triangles": [0,1,2] }""")));
        });
        var c = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam = c.Transform;
        CameraManager.Instance.UpdateMainCamera();
    }

    /// <summary>
    /// Groups are cleared while the cache still exists, because giving up their requests goes
    /// through it. The harness that supplies the clock and the bundle goes last.
    /// </summary>
    public void Dispose()
    {
        LODManager.Instance.Clear();
        AssetCacheManager.Instance.Stop();
        CameraManager.DestroyInstance();
        LODManager.DestroyInstance();
        AssetCacheManager.DestroyInstance();
        h.Dispose();
    }

    /// <summary>
    /// Moves the clock only by what exceeds 1/30, so a default call adds nothing here and Frame(5)
    /// adds almost five seconds. The cache updates before the levels, so that an answer given in
    /// this frame can already count in the level update.
    /// </summary>
    private void Frame(double seconds = 1.0 / 30)
    {
        h.Clock.Advance(seconds - 1.0 / 30);
        h.Step();
        AssetCacheManager.Instance.Update();
        LODManager.Instance.Update();
    }

    /// <summary>
    /// Each name makes one level, in order; a null name becomes an empty one, meaning a level
    /// without a mesh.
    /// </summary>
    private static LODModel Model(out MeshFilter filter, params string?[] meshNames)
    {
        var obj = new SceneObject("m");
        filter = obj.AddComponent<MeshFilter>();
        return new LODModel
        {
            MeshFilterComponent = filter, RendererComponent = obj.AddComponent<MeshRenderer>(),
            LODModelAssets = meshNames.Select(n => new LODModelAsset { MeshBundleName = "lod.bundle", MeshAssetName = n ?? "" }).ToArray(),
        };
    }

    /// <summary>
    /// Level 0 ends at 10 and level 1 at 20, so with the group at its default position a camera at
    /// x = 15 picks level 1 and one at 50 picks none.
    /// </summary>
    private static LODModelGroup Group(params LODModel[] models) => new()
    {
        IsStreaming = true, Models = models,
        ModelSwitchSetting = [new LODModelSwitchSetting { LeaveDistance = 10 }, new LODModelSwitchSetting { LeaveDistance = 20 }],
    };

    /// <summary>
    /// Looks the mesh up without requesting it, so the null checks can show that it has been
    /// released.
    /// </summary>
    private Mesh? Loaded(string name) => AssetManager.Instance.GetMesh("lod.bundle", name);

    [Fact]
    public void GroupSwitchesOnlyWhenEveryStreamedMeshHasArrived()
    {
        var lods = LODManager.Instance;
        var warm = Group(Model(out var warmFilter, "m0"));
        lods.AddDynamicLODGroup(warm);
        Frame();
        Assert.Null(warmFilter.SharedMesh); // the cache answers at a later update, never inside the request
        for (int i = 0; i < 5 && warmFilter.SharedMesh == null; i++) Frame();
        Assert.Same(Loaded("m0"), warmFilter.SharedMesh);

        // m0 is answered at once, m1 later: neither model shows its level before both have arrived.
        var group = Group(Model(out var a, "m0"), Model(out var b, "m1"));
        lods.AddDynamicLODGroup(group);
        Frame();
        Assert.Null(a.SharedMesh);
        Assert.False(group.IsDrawing());
        for (int i = 0; i < 5 && b.SharedMesh == null; i++)
        {
            Frame();
            // Holds in every frame: either both filters are still empty or both have their mesh,
            // never a mix.
            Assert.Equal(a.SharedMesh == null, b.SharedMesh == null);
        }
        Assert.Same(Loaded("m0"), a.SharedMesh);
        Assert.Same(Loaded("m1"), b.SharedMesh);
        Assert.True(group.IsCurrentLODDrawing());
    }

    [Fact]
    public void UnusedMeshIsReleasedAfterItsCacheTimeAndReuseWithinItLoadsNothing()
    {
        var lods = LODManager.Instance;
        var (g1, g2) = (Group(Model(out var f1, "m0")), Group(Model(out var f2, "m0")));
        lods.AddDynamicLODGroup(g1);
        lods.AddDynamicLODGroup(g2);
        for (int i = 0; i < 5 && f2.SharedMesh == null; i++) Frame();
        var mesh = Loaded("m0");
        Assert.NotNull(mesh);
        Assert.Same(mesh, f1.SharedMesh);

        cam.Position = new Vector3(50, 0, 0); // beyond every level: both requests given up
        Frame();
        Assert.Null(f1.SharedMesh);
        // Nobody uses the mesh now, yet after five seconds it is still there, because the loader
        // keeps a given-up mesh for its cache time.
        Frame(5);
        Assert.Same(mesh, Loaded("m0")); // within the cache time

        cam.Position = Vector3.Zero; // back again: answered at once, the same object
        Frame();
        Assert.Same(mesh, f1.SharedMesh);

        // Giving the mesh up again starts the cache time anew. Nine seconds later the bundle is
        // still counted, although about fourteen have passed since the first release; two more
        // seconds end it.
        cam.Position = new Vector3(50, 0, 0);
        Frame();
        Frame(9);
        Assert.Equal(1, lods.StreamingLoader!.BundleCount);
        Frame(2); // past the cache time of the last unload
        Assert.Equal(0, lods.StreamingLoader.BundleCount);
        // The loader has let go, but the cache may need some more updates before the mesh itself
        // is gone.
        for (int i = 0; i < 5 && Loaded("m0") != null; i++) Frame();
        Assert.Null(Loaded("m0"));
    }

    [Fact]
    public void ReleaseLeavesAMeshThatSomeoneElseStillHolds()
    {
        var lods = LODManager.Instance;
        // With no cache time the loader drops its request soon after the group gives it up, so
        // only the direct request below can keep the mesh.
        lods.AssetCacheTime = 0;
        int held = AssetCacheManager.Instance.LoadAsset("lod.bundle", "m0", 0, (_, _) => { });
        var g = Group(Model(out var f, "m0"));
        lods.AddDynamicLODGroup(g);
        for (int i = 0; i < 5 && f.SharedMesh == null; i++) Frame();
        Assert.NotNull(f.SharedMesh);
        cam.Position = new Vector3(50, 0, 0);
        for (int i = 0; i < 5; i++) Frame();
        // The loader's count is zero while the mesh lives on: the loader gives up its own hold and
        // does not destroy the asset.
        Assert.Equal(0, lods.StreamingLoader!.BundleCount);
        Assert.NotNull(Loaded("m0"));
        AssetCacheManager.Instance.Unload(held);
        for (int i = 0; i < 5 && Loaded("m0") != null; i++) Frame();
        Assert.Null(Loaded("m0"));
    }

    [Fact]
    public void ClearingStaticGroupsKeepsTheDynamicGroupsRequests()
    {
        var lods = LODManager.Instance;
        var dynamicGroup = Group(Model(out var df, "m0", "m1"));
        lods.AddDynamicLODGroup(dynamicGroup);
        // The static group requests m2 from the same loader, so clearing it must give up that
        // request alone.
        lods.SetStaticLODGroups([Group(Model(out _, "m2"))]);
        for (int i = 0; i < 5 && df.SharedMesh == null; i++) Frame();
        Assert.Same(Loaded("m0"), df.SharedMesh);

        lods.ClearStaticLODGroups();
        // A new request must not share an id with the one the dynamic group still holds.
        var other = Group(Model(out var of, "m0"));
        lods.AddDynamicLODGroup(other);
        for (int i = 0; i < 3; i++) Frame();
        Assert.Same(Loaded("m0"), of.SharedMesh);

        cam.Position = new Vector3(15, 0, 0); // the dynamic group moves to level 1 and gives its m0 up
        for (int i = 0; i < 5 && df.SharedMesh != Loaded("m1"); i++) Frame();
        Assert.Same(Loaded("m1"), df.SharedMesh);
        Assert.True(other.IsCurrentLODDrawing());
        // Twenty seconds is well past the default cache time, so m0 would be gone by now if no
        // request held it.
        Frame(20);
        Frame();
        Assert.NotNull(Loaded("m0")); // the other group still holds its request: not released
    }

    [Fact]
    public void RequestGivenUpBeforeItsAnswerIsNeverAnswered()
    {
        // This loader does not belong to the manager; Frame matters here because it updates the
        // cache that answers.
        var loader = new LODStreamingLoader();
        var answered = new List<int>();
        int first = loader.LoadAsset("lod.bundle", "m0", (id, _) => answered.Add(id));
        int second = loader.LoadAsset("lod.bundle", "m0", (id, _) => answered.Add(id));
        // Both requests want the same mesh, so giving up the first must silence only its own id
        // and leave the second waiting.
        loader.UnLoadAsset(first);
        loader.UnLoadAsset(first); // again: ignored
        for (int i = 0; i < 5 && answered.Count == 0; i++) Frame();
        Assert.Equal([second], answered);
        int third = loader.LoadAsset("lod.bundle", "m0", (id, _) => answered.Add(id));
        Assert.Equal([second, third], answered); // loaded already: answered inside the call
        loader.Clear();
        // Clear also starts the ids again at 1, so an id kept from before it must not be used
        // afterwards.
        Assert.Equal(1, loader.LoadAsset("lod.bundle", "m1", (_, _) => { }));
        loader.Clear();
    }
}
