/*
 * Checks that grass cells draw the right level of detail for their distance, attach command
 * buffers to the right camera and detach them again. The helpers build a camera, items and cells,
 * and Grass joins them into a live component. Rendering a frame runs the culling that attaches or
 * rebuilds the buffers, so tests render first and then read the mesh names through Drawn.
 * Reference counts on the items decide how long a cell keeps drawing, and the harness log shows
 * whether a step was refused or went wrong.
 */
using V3D.Client.Tests.Core;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client.Tests.Scene;

public class GrassInstancingTests
{
    /// <summary>
    /// The index is the level of detail, so a drawn name such as "m1" tells which level was picked.
    /// The arrays are shared by the tests and must not be changed.
    /// </summary>
    private static readonly Mesh[] Meshes = [new() { Name = "m0" }, new() { Name = "m1" }, new() { Name = "m2" }];
    private static readonly Material[] Mats = [new() { Name = "a0" }, new() { Name = "a1" }, new() { Name = "a2" }];

    private static Camera Cam(string name = "cam", bool main = false)
    {
        var o = new SceneObject(name);
        if (main) o.Tag = "MainCamera";
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Takes the first levels entries of the shared arrays, so levels may be at most 3. The index
    /// of an instance is its x position and also the z of its lightmap vector, which lets a test
    /// recognise a single instance.
    /// </summary>
    private static InstancingItem Item(int levels, int instances = 2) => new()
    {
        mesh = Meshes[..levels], mat = Mats[..levels],
        matrixArr = Enumerable.Range(0, instances).Select(i => Matrix4x4.Translate(new Vector3(i, 0, 0))).ToArray(),
        lightmapArr = Enumerable.Range(0, instances).Select(i => new Vector4(1, 1, i, 0)).ToArray(),
    };

    /// <summary>A cell straight ahead of a camera at the origin, its sphere's near edge at the given distance.</summary>
    private static GridInstancingInfo Cell(int id, float distance, params InstancingItem[] items) =>
        new() { gridID = id, position = new Vector3(0, 0, distance + 5), radius = 5, instanceList = items.ToList() };

    /// <summary>
    /// The object stays inactive until the cells and the camera are set, so the component is
    /// enabled with both in place.
    /// </summary>
    private static GrassInstancing Grass(Camera? cam, params GridInstancingInfo[] cells)
    {
        var o = new SceneObject("grass");
        o.SetActive(false);
        var g = o.AddComponent<GrassInstancing>();
        g.mGridList = cells.ToList();
        g.mCamera = cam;
        o.SetActive(true);
        return g;
    }

    /// <summary>The meshes of the draws attached before the opaque objects, in order.</summary>
    private static string[] Drawn(Camera cam) =>
        cam.GetCommandBuffers(CameraEvent.BeforeForwardOpaque).SelectMany(b => b.Draws).Select(d => d.Mesh.Name).ToArray();

    /// <summary>
    /// The bands end at 50, 100 and 150, measured to the near edge of the cell: 10 falls in band 0,
    /// 60 in band 1 and 120 in band 2. An item with fewer levels than the band asks for falls back
    /// to its last one.
    /// </summary>
    [Theory]
    [InlineData(10f, new[] { 3 }, new[] { "m0" })]
    [InlineData(60f, new[] { 3 }, new[] { "m1" })]
    [InlineData(200f, new[] { 3, 3 }, new[] { "m2", "m2" })]  // beyond the last band: the coarsest level
    // Each item its own level: a one-level item in band 2 draws its only level, and the item after it still draws level 2.
    [InlineData(120f, new[] { 3, 1, 3 }, new[] { "m2", "m0", "m2" })]
    public void EachItemDrawsItsOwnLevelForTheBand(float distance, int[] levels, string[] expected)
    {
        using var h = new ClientHarness();
        var cam = Cam();
        var grass = Grass(cam, Cell(7, distance, levels.Select(l => Item(l)).ToArray()));
        RenderPipeline.RenderFrame();
        Assert.Equal(expected, Drawn(cam));
        var draw = cam.GetCommandBuffers(CameraEvent.BeforeForwardOpaque)[0].Draws[0];
        Assert.Equal("GrassInstancing", cam.GetCommandBuffers(CameraEvent.BeforeForwardOpaque)[0].Name);
        Assert.Equal(2, draw.Count);
        // Instance 1 was built with the lightmap (1, 1, 1, 0), so this shows that the array
        // reaches the draw in instance order.
        Assert.Equal(new Vector4(1, 1, 1, 0), draw.Block!.GetVectorArray("_lightmap")![1]);
        // The pipeline hands every item's draw to the device as one instanced call.
        Assert.Equal(levels.Length, RenderPipeline.LastList!.Commands.Count);
        Assert.Equal(levels.Length, RenderStats.InstancedDraws);
        // Becoming visible counts as one enable for each item in the cell.
        Assert.All(grass.mGridList[0].instanceList, i => Assert.Equal(1, i.refCount));
        Assert.DoesNotContain(h.Log, l => l.type == LogType.Error);
    }

    [Fact]
    public void BandChangeRebuildsInTheSameFrameAndLeavingTheViewDetaches()
    {
        using var h = new ClientHarness();
        var cam = Cam();
        Grass(cam, Cell(1, 10, Item(3), Item(3)));
        RenderPipeline.RenderFrame();
        Assert.Equal(["m0", "m0"], Drawn(cam));
        // Kept so that the old buffers can still be inspected after the camera has let go of them.
        var before = cam.GetCommandBuffers(CameraEvent.BeforeForwardOpaque);

        cam.Transform.Position = new Vector3(0, 0, -50); // the cell is now 60 m away: band 1
        RenderPipeline.RenderFrame();
        Assert.Equal(["m1", "m1"], Drawn(cam));
        // The frame's own draw list must show the new level too; a rebuild that came too late
        // would still draw m0 here.
        Assert.Equal(["m1", "m1"], RenderPipeline.LastList!.Commands.Select(c => c.Draw.Mesh.Name));
        Assert.All(before, b => Assert.Empty(b.Draws)); // the old buffers were emptied, not left attached

        // Half a turn around the y axis puts the cell, which lies along +z, behind the camera.
        cam.Transform.Rotation = Quaternion.Euler(0, 180, 0); // looking away
        RenderPipeline.RenderFrame();
        Assert.Equal(0, cam.CommandBufferCount);
        Assert.DoesNotContain(h.Log, l => l.type == LogType.Error);
    }

    [Fact]
    public void LodBiasScalesTheBands()
    {
        using var h = new ClientHarness();
        var cam = Cam();
        // At the normal bias the first band ends at 50, so a distance of 30 gives level 0.
        var grass = Grass(cam, Cell(1, 30, Item(3)));
        RenderPipeline.RenderFrame();
        Assert.Equal(["m0"], Drawn(cam));

        // A script assigning the bias callback does not take the component's subscription away.
        LODManager.Instance.LODBiasChangedAction = () => { };
        LODManager.Instance.LODBias = 0.5f;
        // The bias multiplies the distances 50, 100 and 150. With the first band now ending at 25,
        // the unmoved cell at 30 falls in band 1.
        Assert.Equal([25f, 50f, 75f], grass.LODBoundingDistances);
        RenderPipeline.RenderFrame();
        Assert.Equal(["m1"], Drawn(cam));
    }

    [Fact]
    public void DisablingDetachesEverythingQuietlyAndRepeatedEnablesCount()
    {
        using var h = new ClientHarness();
        var cam = Cam();
        // Each cell has one item, and each item gets one buffer, hence the count of 2.
        var grass = Grass(cam, Cell(3, 10, Item(2)), Cell(4, 10, Item(1)));
        RenderPipeline.RenderFrame();
        Assert.Equal(2, cam.CommandBufferCount);

        grass.EnableGridInstance(3, 0); // a second enable: no log, still one buffer
        Assert.Equal(2, cam.CommandBufferCount);
        // The count goes from 2 to 1 here, and the buffer is removed only when it reaches 0.
        grass.DisableGridInstance(3, false); // one disable of two: the item keeps drawing
        Assert.Equal(1, grass.mGridList[0].instanceList[0].refCount);
        Assert.Equal(2, cam.CommandBufferCount);
        grass.EnableGridInstance(99, 0); // unknown ids do nothing
        Assert.DoesNotContain(h.Log, l => l.type == LogType.Error);

        grass.DisableGridInstance(3, false);
        grass.DisableGridInstance(3, false); // one too many: logged
        Assert.Contains(h.Log, l => l.text == "DisableGridInstance Error 3");
        // Cleared so that the error check below sees only what disabling the component logs.
        h.Log.Clear();

        // Cell 3 is already at zero and cell 4 at one. Both must end at zero, and the cell that is
        // already off must not be reported as disabled once too often.
        grass.Enabled = false;
        Assert.Equal(0, cam.CommandBufferCount);
        Assert.All(grass.mGridList.SelectMany(c => c.instanceList), i => Assert.Equal(0, i.refCount));
        Assert.DoesNotContain(h.Log, l => l.type == LogType.Error);

        // Enabled again, the cells draw again from the next culling.
        grass.Enabled = true;
        RenderPipeline.RenderFrame();
        Assert.Equal(2, cam.CommandBufferCount);
    }

    [Fact]
    public void ACameraChangeMovesTheBuffersToTheNewCamera()
    {
        using var h = new ClientHarness();
        var first = Cam("first");
        var second = Cam("second");
        var grass = Grass(first, Cell(1, 10, Item(3)));
        RenderPipeline.RenderFrame();
        Assert.Equal(["m0"], Drawn(first));

        grass.SetCamera(second);
        // No frame has been rendered since the change, so the old camera must have been released
        // by SetCamera itself.
        Assert.Equal(0, first.CommandBufferCount);
        RenderPipeline.RenderFrame();
        Assert.Equal(0, first.CommandBufferCount);
        Assert.Equal(["m0"], Drawn(second)); // the cell was visible at the change and draws for the new camera

        // Without a camera the buffers are removed at once, and the next frame attaches none.
        grass.SetCamera(null);
        Assert.Equal(0, second.CommandBufferCount);
        RenderPipeline.RenderFrame();
        Assert.Equal(0, first.CommandBufferCount + second.CommandBufferCount);
        Assert.DoesNotContain(h.Log, l => l.type == LogType.Error);
    }

    [Fact]
    public void AutoMainCameraDoesWhatItsNameSays()
    {
        using var h = new ClientHarness();
        var other = Cam("other");
        var grass = Grass(other, Cell(1, 10, Item(1)));
        Assert.False(grass.IsAutoUseMainCamera());

        var main = Cam("main", main: true);
        // The tag alone is not enough: the manager has to look for the main camera before the
        // component can take it over.
        CameraManager.Instance.UpdateMainCamera();
        grass.SetAutoUseMainCamera(true);
        Assert.True(grass.IsAutoUseMainCamera());
        Assert.Same(main, grass.mCamera);

        // A new main camera is followed while the flag is set...
        main.SceneObject.SetActive(false);
        // The former main camera is inactive by now, so this one is the only candidate. The
        // component is not called directly; it follows the manager's update.
        var next = Cam("next", main: true);
        CameraManager.Instance.UpdateMainCamera();
        Assert.Same(next, grass.mCamera);
        RenderPipeline.RenderFrame();
        Assert.Equal(["m0"], Drawn(next));

        // ...and no longer once it is cleared.
        grass.SetAutoUseMainCamera(false);
        Assert.False(grass.IsAutoUseMainCamera());
        next.SceneObject.SetActive(false);
        main.SceneObject.SetActive(true);
        CameraManager.Instance.UpdateMainCamera();
        // The main camera has changed back, but with the flag cleared the component keeps the last
        // camera it followed.
        Assert.Same(next, grass.mCamera);
    }

    [Fact]
    public void ItemsWithNothingToDrawAndNilDistancesAreRefused()
    {
        using var h = new ClientHarness();
        var cam = Cam();
        // Three ways to be unusable: no meshes, no materials, and a missing mesh at one level. The
        // good item stands between them to show that its neighbours do not stop it.
        var noMesh = new InstancingItem { mesh = [], mat = Mats, matrixArr = [Matrix4x4.Identity] };
        var noMat = new InstancingItem { mesh = Meshes, matrixArr = [Matrix4x4.Identity] };
        var gap = new InstancingItem { mesh = [Meshes[0], null], mat = Mats[..2], matrixArr = [Matrix4x4.Identity] };
        var grass = Grass(cam, Cell(5, 10, noMesh, Item(1), noMat, gap));
        // The reasons are logged when the component is enabled, before any frame is rendered.
        Assert.Equal(3, h.Log.Count(l => l.text.StartsWith("GrassInstancing: cell 5 item", StringComparison.Ordinal)));
        RenderPipeline.RenderFrame();
        Assert.Equal(["m0"], Drawn(cam));
        grass.Enabled = false;
        Assert.Equal(0, cam.CommandBufferCount);

        grass.SetDistances(null);
        Assert.Contains(h.Log, l => l.text.Contains("SetDistances", StringComparison.Ordinal));
        // A refused null leaves the previous distances in force.
        Assert.Equal([50f, 100f, 150f], grass.BoundingDistances);
        // Fewer distances than before are accepted, and at the normal bias the scaled ones equal
        // those given.
        grass.SetDistances([10f, 20f]);
        Assert.Equal([10f, 20f], grass.LODBoundingDistances);
        Assert.DoesNotContain(h.Log, l => l.type == LogType.Error);
    }

    /// <summary>
    /// Cells are 50 units wide and an id is row * 10000 + column. At x = -0.1 and z = 120 the
    /// column is -1 and the row 2, so the id is 20000 - 1 = 19999. The column has to be rounded
    /// down: cutting -0.1 to 0 would give 20000, the id of the neighbouring cell.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0)]
    [InlineData(49.9f, 50f, 10000)]
    [InlineData(-0.1f, 120f, 19999)] // column -1 of row 2
    public void GridIdsCountFromTheOrigin(float x, float z, int id)
    {
        Assert.Equal(id, GrassInstancing.CalcGridByPos(x, z));
        // Going through the two axis indexes must give the same id as the direct call.
        Assert.Equal(GrassInstancing.CalcGridID(GrassInstancing.CalcAxisGrid(x), GrassInstancing.CalcAxisGrid(z)), id);
    }
}
