/*
 * Tests level choice and group bookkeeping with meshes that are set directly, without loading.
 * LODUtils.ComputeModelLOD is checked alone as a function of distances and bias; the other tests
 * go through the LODManager singleton, calling Update by hand where a frame would. Each of those
 * creates a ClientHarness before it touches the manager, and needs MainCamera before groups can be
 * evaluated. Group returns the filter and renderer together with the group, so that a test sees
 * what a level change wrote to them.
 */
using V3D.Client.Tests.Core;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client.Tests.Scene;

public class LODTests
{
    /// <summary>
    /// The camera manager has to look the tagged camera up once. After that, moving the returned
    /// transform is enough, with no second lookup.
    /// </summary>
    private static Transform MainCamera(Vector3 at)
    {
        var cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = at;
        CameraManager.Instance.UpdateMainCamera();
        return cam.Transform;
    }

    /// <summary>
    /// The order of the distances is the order of the levels, nearest first.
    /// </summary>
    private static LODModelSwitchSetting[] Distances(params float[] d) =>
        d.Select(x => new LODModelSwitchSetting { LeaveDistance = x }).ToArray();

    /// <summary>A group at x with one renderer whose levels are the given meshes (non-streamed).</summary>
    private static (LODModelGroup group, MeshFilter filter, MeshRenderer renderer) Group(float x, Mesh?[] meshes, float[] distances)
    {
        var obj = new SceneObject("g");
        var filter = obj.AddComponent<MeshFilter>();
        var renderer = obj.AddComponent<MeshRenderer>();
        var model = new LODModel
        {
            MeshFilterComponent = filter, RendererComponent = renderer,
            LODModelAssets = meshes.Select(m => new LODModelAsset { MeshAsset = m }).ToArray(),
        };
        return (new LODModelGroup { ModelSwitchSetting = Distances(distances), Models = [model], GroupPostion = new Vector3(x, 0, 0) }, filter, renderer);
    }

    /// <summary>
    /// A level covers distances below LeaveDistance * bias. With bias 1.01 the first limit is 10.1,
    /// so 10 is inside it; with bias 0.5 the limits are 5 and 10, so 15 is beyond both and gives
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 1)]   // exactly at level 0's scaled distance: outside it
    [InlineData(9.99f, 1f, 0)]
    [InlineData(10f, 1.01f, 0)]
    [InlineData(20f, 1f, -1)]  // exactly at the last distance: beyond every level
    [InlineData(0f, 0f, -1)]   // bias 0 draws nothing, even at the group's position
    [InlineData(15f, 0.5f, -1)]
    public void LevelIsTheFirstScaledDistanceStrictlyInside(float distance, float bias, int expected)
    {
        ILODSwitchSetting[] settings = Distances(10, 20);
        Assert.Equal(expected, LODUtils.ComputeModelLOD(settings, Vector3.Zero, new Vector3(0, distance, 0), bias));
        // Without settings there is no level to find, and both an empty and a null list answer -1
        // even at distance zero.
        Assert.Equal(-1, LODUtils.ComputeModelLOD([], Vector3.Zero, Vector3.Zero, 1));
        Assert.Equal(-1, LODUtils.ComputeModelLOD(null, Vector3.Zero, Vector3.Zero, 1));
    }

    [Fact]
    public void GroupAppliesItsLevelAndNothingBeyondTheLastDistance()
    {
        using var h = new ClientHarness();
        var lods = LODManager.Instance;
        Mesh near = new(), far = new();
        var (g, filter, renderer) = Group(0, [near, far], [10, 20]);
        var cam = MainCamera(new Vector3(5, 0, 0));
        lods.AddDynamicLODGroup(g);
        lods.AddDynamicLODGroup(g); // a second add does not re-initialise
        lods.Update();
        Assert.Same(near, filter.SharedMesh);
        Assert.True(g.IsCurrentLODDrawing());

        cam.Position = new Vector3(15, 0, 0);
        lods.Update();
        Assert.Same(far, filter.SharedMesh);

        // Past 20 the group takes "no level" as its state: the mesh is removed and the material
        // list emptied. That still counts as drawing, since the group has applied what its
        // distance asks for.
        cam.Position = new Vector3(25, 0, 0);
        lods.Update();
        Assert.Null(filter.SharedMesh);
        Assert.Equal([null], renderer.SharedMaterials); // the empty material list
        Assert.True(g.IsDrawing());

        // The renderer is touched only when the level changes: a mesh set meanwhile stays.
        var other = new Mesh();
        filter.SharedMesh = other;
        lods.Update();
        Assert.Same(other, filter.SharedMesh);

        lods.RemoveDynamicLODGroup(g);
        // Back inside level 0, where a group still managed would put its near mesh in place.
        cam.Position = new Vector3(5, 0, 0);
        lods.Update();
        Assert.Same(other, filter.SharedMesh); // cleared groups are inert and leave the renderer as it was
        Assert.False(g.IsDrawing());
    }

    [Fact]
    public void StaticGroupsAreCheckedInRoundRobinBudgets()
    {
        using var h = new ClientHarness();
        var lods = LODManager.Instance;
        // Every group sits at the origin with one level reaching to 100, so whichever group is
        // evaluated counts as drawn at once, and the count shows how many were visited.
        var groups = Enumerable.Range(0, 1200).Select(_ => Group(0, [new Mesh()], [100]).group).ToArray();
        lods.SetStaticLODGroups(groups);
        lods.Update();
        Assert.False(lods.IsAllStaticGroupDrawing()); // no main camera yet: nothing evaluated, the cursor stays
        Assert.Equal(0, lods.NextCheckedIndex);

        MainCamera(Vector3.Zero);
        int[] drawnAfter = new int[3];
        int[] cursorAfter = new int[3];
        for (int f = 0; f < 3; f++)
        {
            lods.Update();
            drawnAfter[f] = lods.GetCurrentLODDrawingStaticLODGroupNum();
            cursorAfter[f] = lods.NextCheckedIndex;
        }
        // Each update visits up to 500 groups from the cursor: 500, then 1000, then the last 200,
        // after which the cursor wraps to 0.
        Assert.Equal([500, 1000, 1200], drawnAfter);
        Assert.Equal([500, 1000, 0], cursorAfter);
        Assert.True(lods.IsAllStaticGroupCurrentLODDrawing());

        // A shorter array while the cursor lies beyond its end: nothing that frame, then from 0.
        lods.Update();
        lods.Update();
        Assert.Equal(1000, lods.NextCheckedIndex);
        // The old groups serve only as a count here; 300 new ones are made, none of them evaluated
        // yet.
        var fewer = groups.Take(300).Select(_ => Group(0, [new Mesh()], [100]).group).ToArray();
        lods.SetStaticLODGroups(fewer);
        Assert.False(groups[0].m_IsInit); // the old ones are cleared
        // The cursor stands at 1000 in an array of 300, so this update only sets it back to 0.
        lods.Update();
        Assert.Equal(0, lods.GetCurrentLODDrawingStaticLODGroupNum());
        Assert.Equal(0, lods.NextCheckedIndex);

        // A budget of 0 checks nothing, while a negative one checks the whole array in a single
        // update, so all 300 are drawn and the cursor ends at 0.
        lods.CheckedNumEveryUpdate = 0;
        lods.Update();
        Assert.Equal(0, lods.GetCurrentLODDrawingStaticLODGroupNum());
        lods.CheckedNumEveryUpdate = -1;
        lods.Update();
        Assert.Equal(300, lods.GetCurrentLODDrawingStaticLODGroupNum());
        Assert.Equal(0, lods.NextCheckedIndex);

        lods.ClearStaticLODGroups();
        // With no static groups left, "all drawing" holds because there is none to contradict it.
        Assert.True(lods.IsAllStaticGroupDrawing());
        Assert.Equal(0, lods.GetStaticLODGroupNum());
    }

    [Fact]
    public void BiasChangeReachesComponentsAndTheScriptCallbackWithoutReplacingEachOther()
    {
        using var h = new ClientHarness();
        var lods = LODManager.Instance;
        int component = 0, script = 0;
        // Listeners added here are kept apart from the single script slot below, so setting the
        // slot cannot remove them.
        lods.AddLODBiasChangedListener(() => component++);
        lods.LODBiasChangedAction = () => script++;
        lods.LODBiasChangedAction = () => script += 10; // replaces the first script callback only
        lods.LODBias = 1f; // unchanged value still raises
        Assert.Equal((1, 10), (component, script));

        // Clear forgets the listener and the script callback alike: a new bias leaves both counts
        // as they were.
        lods.Clear();
        lods.LODBias = 2f;
        Assert.Equal((1, 10), (component, script));
    }

    [Fact]
    public void BiasScalesTheSwitchAndNilLoaderDoesNotBreakTheUpdate()
    {
        using var h = new ClientHarness();
        var lods = LODManager.Instance;
        var near = new Mesh();
        var (g, filter, _) = Group(0, [near], [10]);
        g.IsStreaming = true; // no mesh names: levels count as loaded at once
        MainCamera(new Vector3(15, 0, 0));
        lods.AddDynamicLODGroup(g);
        lods.StreamingLoader = null;
        lods.Update();
        Assert.True(g.IsCurrentLODDrawing());
        Assert.Null(filter.SharedMesh);
        // Doubling the bias moves the limit from 10 to 20, so the camera at 15 comes inside level
        // 0 without moving.
        lods.LODBias = 2f;
        lods.Update();
        Assert.Equal(0, g.m_CurrentShowLODIndex);
        // With no loader there is no cache time to read, and the property answers 0 and does not
        // fail.
        Assert.Equal(0f, lods.AssetCacheTime);
    }
}
