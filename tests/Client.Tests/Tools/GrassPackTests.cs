/*
 * Follows grass from its JSON source to the draw calls. GrassPacker bakes the source into a binary
 * cell file, and GrassCells.Read turns that back into cells, asking a resolver for the meshes and
 * materials it names. The first tests use the Resolve function here, check the layout of the field
 * and then damage the bytes in chosen places. The last test puts the same baked bytes into a
 * bundle, creates the template that refers to them and renders a frame.
 */
using System.Buffers.Binary;
using System.Text;
using V3D.Client.Tests.Assets;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Rendering;
using V3D.Pack;

namespace V3D.Client.Tests.Tools;

/// <summary>Grass cells baked by the content tool, read back, and loaded with a template from a real bundle.</summary>
public sealed class GrassPackTests
{
    /// <summary>
    /// The patch scatters 3000 blades over 100 by 30 metres, and one tuft is placed by hand far
    /// outside it, so that it gets a cell of its own. The tuft's mesh names another bundle, which
    /// lets the tests cover both a reference that resolves and one that does not.
    /// </summary>
    private const string Source = """
        { "kinds": {
            "tall": { "mesh": [ { "asset": "blade" }, { "asset": "blade_far" } ], "mat": [ { "asset": "grass" }, { "asset": "grass" } ], "height": 0.8 },
            "tuft": { "mesh": [ { "bundle": "other.ab", "asset": "tuft" } ], "mat": [ { "asset": "grass" } ] } },
          "patches": [ { "area": [-20, 10, 80, 40], "y": 1, "count": 3000, "seed": 4, "kinds": { "tall": 3, "tuft": 1 }, "scale": [0.5, 1.5] } ],
          "blades": [ { "kind": "tuft", "position": [-120, 0, 0], "yaw": 90, "scale": 2 } ],
          "lightmapArea": [-20, 10, 80, 40] }
        """;

    private static byte[] Baked(string json = Source) => GrassPacker.Pack(Encoding.UTF8.GetBytes(json)).Bytes;

    /// <summary>
    /// Shared instances, so a resolved reference can be compared with the very object expected.
    /// </summary>
    private static readonly Mesh Blade = new() { Name = "blade" }, Far = new() { Name = "blade_far" }, Tuft = new() { Name = "tuft" };
    private static readonly Material Grass = new() { Name = "grass" };

    /// <summary>
    /// A reference without a bundle arrives with an empty bundle name. An unknown pair gives null.
    /// </summary>
    private static EngineObject? Resolve(string bundle, string asset) => (bundle, asset) switch
    {
        ("", "blade") => Blade,
        ("", "blade_far") => Far,
        ("other.ab", "tuft") => Tuft,
        ("", "grass") => Grass,
        _ => null,
    };

    [Fact]
    public void BladesAreSplitIntoFiftyMetreCellsWithOneItemPerKind()
    {
        var bytes = Baked();
        Assert.Equal(bytes, Baked()); // the same seed gives the same field
        // A cell's column is its x divided by 50 and rounded down: -120 / 50 = -2.4 gives -3,
        // where rounding towards zero would give -2. In row 0 the id equals the column, and the
        // cells come back in ascending order.
        var cells = GrassCells.Read(bytes, Resolve);

        // x from -20 to 80 spans columns -1, 0 and 1; z from 10 to 40 row 0; the placed blade at -120 column -3.
        Assert.Equal([-3, -1, 0, 1], cells.Select(c => c.gridID));
        // The 3000 scattered blades plus the placed one: splitting into cells must neither lose
        // nor repeat a blade.
        Assert.Equal(3001, cells.Sum(c => c.instanceList.Sum(i => i.matrixArr!.Length)));
        var lone = cells[0].instanceList.Single();
        Assert.Equal([Tuft], lone.mesh!);
        Assert.Equal(2f, lone.matrixArr![0].LossyScale.x, 3);
        Assert.Equal(new Vector3(-120, 0, 0), lone.matrixArr[0].MultiplyPoint3x4(Vector3.Zero));

        // The first cell is skipped because it holds the placed tuft alone. The others lie under
        // the patch and have enough blades to contain both kinds, "tall" first.
        foreach (var cell in cells.Skip(1))
        {
            Assert.Equal(2, cell.instanceList.Count);
            Assert.Equal([Blade, Far], cell.instanceList[0].mesh!);
            Assert.Equal([Grass, Grass], cell.instanceList[0].mat!);
            foreach (var item in cell.instanceList)
                for (int k = 0; k < item.matrixArr!.Length; k++)
                {
                    var root = item.matrixArr[k].MultiplyPoint3x4(Vector3.Zero);
                    // Run-time code finds a cell from a position with this same function, so the
                    // packer's split has to agree with it for each root.
                    Assert.Equal(cell.gridID, GrassInstancing.CalcGridByPos(root.x, root.z));
                    Assert.True((root - cell.position).Magnitude <= cell.radius, "the cell's sphere holds its blades");
                    // The lightmap texel under the root: scale 0, offset the root's place in the area.
                    var st = item.lightmapArr![k];
                    // The area starts at (-20, 10) and measures 100 by 30. A root at x 30, z 25
                    // would get the offsets 50 / 100 = 0.5 and 15 / 30 = 0.5.
                    Assert.Equal(new Vector4(0, 0, (root.x + 20) / 100, (root.z - 10) / 30), st);
                }
        }
        // 3 : 1 weights.
        int tall = cells.Sum(c => c.instanceList.Where(i => i.mesh![0] == Blade).Sum(i => i.matrixArr!.Length));
        // Three quarters of 3000 is 2250. The kind of a blade is drawn at random, so the range
        // allows 150 either way. The placed blade is a tuft and does not count.
        Assert.InRange(tall, 2100, 2400);
    }

    /// <summary>
    /// Bad JSON syntax and broken rules alike must surface as PackException, with a message that
    /// names the cause. The fragments are parts of that message: a mesh given as a bare string
    /// fails as a reference, and an area running from 0 to -1 fails on x0 &lt; x1.
    /// </summary>
    [Theory]
    [InlineData("""{ "kinds": {} }""", "no kinds")]
    [InlineData("""{ "kinds": { "a": { "mesh": [], "mat": [ { "asset": "m" } ] } } }""", "at least one mesh")]
    [InlineData("""{ "kinds": { "a": { "mesh": [ "blade" ], "mat": [ { "asset": "m" } ] } } }""", "a reference is")]
    [InlineData("""{ "kinds": { "a": { "mesh": [ { "asset": "b" } ], "mat": [ { "asset": "m" } ] } }, "patches": [ { "area": [0, 0, -1, 1], "count": 1, "kinds": { "a": 1 } } ] }""", "x0 < x1")]
    [InlineData("""{ "kinds": { "a": { "mesh": [ { "asset": "b" } ], "mat": [ { "asset": "m" } ] } }, "patches": [ { "area": [0, 0, 1, 1], "count": 1, "kinds": { "b": 1 } } ] }""", "unknown kind \"b\"")]
    [InlineData("""{ "kinds": { "a": { "mesh": [ { "asset": "b" } ], "mat": [ { "asset": "m" } ] } }, "patches": [ { "area": [0, 0, 1, 1], "count": 5000000, "kinds": { "a": 1 } } ] }""", "more than 4000000 blades")]
    [InlineData("[1]", "one JSON object")]
    [InlineData("{", "not valid JSON")]
    public void BadSourcesAreRefusedWithTheReason(string json, string reason)
    {
        var e = Assert.Throws<PackException>(() => Baked(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void DamagedFilesAreRefusedNotReadPastTheirEnd()
    {
        var good = Baked();
        // Clones the good file for each change, so one case's damage does not leak into the next.
        byte[] Damaged(Action<byte[]> change) { var b = (byte[])good.Clone(); change(b); return b; }
        // Offset of the cell count: three 4-byte header fields, then a reference table whose
        // length depends on the names in it and so has to be measured.
        int cells = 4 + 4 + 4 + RefTableLength(good);
        var cases = new (byte[] Bytes, string Reason)[]
        {
            (good[..^1], "ends early"),
            ([.. good, 0], "bytes after"),
            (Damaged(b => b[0] = (byte)'X'), "not a grass cell file"),
            (Damaged(b => b[4] = 9), "version 9"),
            (Damaged(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(cells), 200_000)), "200000 cells"),
            // The second cell's id made equal to the first one's.
            (Damaged(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(SecondCell(good, cells)), -3)), "stored twice"),
        };
        // Each damaged file must fail with InvalidDataException and its own reason, not with an
        // index error from reading too far. That covers one byte too few, one too many, and a cell
        // count far beyond what the file holds.
        foreach (var (bytes, reason) in cases)
        {
            var e = Assert.Throws<InvalidDataException>(() => GrassCells.Read(bytes, Resolve));
            Assert.Contains(reason, e.Message);
        }
    }

    /// <summary>
    /// Walks the table to measure it. The count stands at offset 8 and the entries start at 12,
    /// with two strings for each reference. A string is a 16-bit length followed by its bytes, so
    /// "grass" takes 2 + 5 = 7 bytes.
    /// </summary>
    private static int RefTableLength(byte[] b)
    {
        int at = 12, n = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(8));
        for (int i = 0; i < n * 2; i++) at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
        return at - 12;
    }

    /// <summary>The offset of the second cell's id: the first cell holds one item of one level with its lightmap.</summary>
    private static int SecondCell(byte[] b, int cellCountAt)
    {
        int at = cellCountAt + 4 + 4 + 12 + 4 + 2; // count, id, centre, radius, item count
        at += 1 + 4 + 1 + 4;                       // one mesh level, one material level
        // The blade count of the first cell's only item. The fixed fields before it hold because
        // that cell is the lone tuft, so a change to Source that puts another cell first breaks
        // this offset.
        int n = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
        // Skips the count, n matrices of 16 floats, one byte and n lightmap vectors of 4 floats.
        // For the single blade that is 4 + 64 + 1 + 16 = 85 bytes.
        return at + 4 + n * 64 + 1 + n * 16;
    }

    [Fact]
    public void ATemplateFromARealBundleDrawsItsCells()
    {
        using var h = new AssetHarness();
        h.Bundle("G.bundle", w =>
        {
            w.Add("blade", AssetKind.Mesh, Encoding.UTF8.GetBytes("""{ "vertices": [0,0,0, 0,1,0, 0.1,0,0], "triangles": [0,1,2] }"""));
            w.Add("blade_far", AssetKind.Mesh, Encoding.UTF8.GetBytes("""{ "vertices": [0,0,0, 0,1,0, 0.1,0,0], "triangles": [0,1,2] }"""));
            w.Add("grass", AssetKind.Material, Encoding.UTF8.GetBytes("""{ "color": [0.3, 0.8, 0.2, 1] }"""));
            // The baked cells travel as a text asset, and the template's "cells" field refers to
            // them by this name.
            w.Add("meadow", AssetKind.Text, Baked());
            w.Add("field", AssetKind.Template, Encoding.UTF8.GetBytes("""
                { "object": { "name": "Field" },
                  "bind": [ { "path": "", "components": [ { "type": "GrassInstancing",
                      "fields": { "cells": { "asset": "meadow" }, "BoundingDistances": [20, 40] } } ] } ] }
                """));
        });
        h.Manager.LoadAllAssetAsync("G.bundle", false, h.Note);
        // Loading is asynchronous, so the manager is stepped until the bundle's assets are there.
        // The template is created only after that.
        h.Step(5);
        var cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The patch begins at z = 10, so the camera stands at least 70 metres from it, beyond the
        // last bounding distance of 40. Moving it closer would change the level that is drawn.
        cam.Transform.Position = new Vector3(30, 20, -60);
        cam.Transform.Rotation = Quaternion.Euler(20, 0, 0);
        var field = h.Manager.CreateSceneObject("G.bundle", "Field")!;
        var grass = field.GetComponent<GrassInstancing>()!;
        Assert.Equal([20f, 40f], grass.BoundingDistances);
        Assert.Equal(4, grass.mGridList.Count);
        // Cell 1 is column -1, the first one under the patch, and its item 0 is the "tall" kind.
        Assert.Same(h.Manager.GetMesh("G.bundle", "blade"), grass.mGridList[1].instanceList[0].mesh![0]);
        // The tuft's mesh lives in a bundle that is not there: those items are refused with a line each.
        Assert.Null(grass.mGridList[0].instanceList[0].mesh![0]);

        // The camera has to be tagged and registered as the main one before the grass is told to
        // follow it and the frame is rendered.
        CameraManager.Instance.UpdateMainCamera();
        grass.SetAutoUseMainCamera(true);
        RenderPipeline.RenderFrame();
        var drawn = cam.GetCommandBuffers(CameraEvent.BeforeForwardOpaque).SelectMany(b => b.Draws).ToList();
        Assert.Equal(3, drawn.Count); // the tall items of the three cells in view
        var far = h.Manager.GetMesh("G.bundle", "blade_far");
        Assert.All(drawn, d => Assert.Same(far, d.Mesh)); // more than 40 m away: the coarser level
        Assert.Contains(h.Log, l => l.Text.Contains("has a missing mesh or material", StringComparison.Ordinal));
    }
}
