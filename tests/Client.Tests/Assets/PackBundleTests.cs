/*
 * Drives the bundle command-line tool in process and checks its exit codes, its text and the files
 * it writes. The build tests lay out sources and a manifest in a src folder under the harness
 * directory, call Run with the arguments a user would type, and compare what comes back. Exit code
 * 0 stands for success, 1 for a failed operation and 2 for wrong usage. The first test also opens
 * the built file through the engine, so the tool and the runtime have to agree on the format.
 * xUnit makes a new instance for each test case, so each case gets its own harness.
 */
using System.Text;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Rendering;
using V3D.Pack.Bundles;

namespace V3D.Client.Tests.Assets;

public class PackBundleTests : IDisposable
{
    private readonly AssetHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Creates missing parent folders, so nested names such as tex/stone.png work, and overwrites a
    /// file written earlier under the same name.
    /// </summary>
    private string Src(string rel, byte[] bytes)
    {
        string path = Path.Combine(h.Dir, "src", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private string Src(string rel, string text) => Src(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// New writers for each call keep the output of an earlier command out of a later assertion.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = BundleCommands.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The manifest goes into the root of src because its "file" entries are written relative to
    /// that folder.
    /// </summary>
    private string Manifest(string json) => Src("bundle.json", json);

    [Fact]
    public void BuildListAndDumpAManifestBehindAChosenPrefix()
    {
        Src("tex/stone.png", AssetHarness.Png(3, 2));
        Src("mat/wall.mat", """{ "mainTexture": { "asset": "stone" } }""");
        Src("mesh/rock.mesh.json", """{ "vertices": [0,0,0, 1,0,0, 0,1,0], "triangles": [0,1,2] }""");
        Src("text/notes.txt", "packed text");
        Src("scenes/town.scene", """{ "objects": [ { "name": "Town" } ] }""");
        // The prefix of 12 is there to be overridden: the build passes --prefix 300 and the header
        // is expected at 300. Four assets and one scene make the five entries. Entries are later
        // looked up by bare file name (stone, wall, rock), except where "name" replaces it, as
        // with readme.
        string manifest = Manifest("""
            { "name": "town.bundle", "dependencies": [ "common.bundle" ], "prefix": 12,
              "assets": [ { "file": "tex/stone.png" }, { "file": "mat/wall.mat" },
                          { "file": "mesh/rock.mesh.json", "kind": "mesh" }, { "file": "text/notes.txt", "name": "readme" } ],
              "scenes": [ { "file": "scenes/town.scene" } ] }
            """);
        string output = Path.Combine(h.Dir, "out", "town.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);

        var built = Run("build", manifest, output, "--prefix", "300");
        Assert.Equal(0, built.Code);
        Assert.Contains("5 entries", built.Out);
        var bytes = File.ReadAllBytes(output);
        Assert.True(BundleFormat.LooksLikeHeader(bytes.AsSpan(300)));
        // The filler in front of the bundle must be reproducible: the same name and length have to
        // give the same 300 bytes again.
        Assert.Equal(BundleCommands.PrefixBytes("town.bundle", 300), bytes[..300]);

        // No --offset is passed, so the tool has to find the bundle behind the prefix by itself.
        var list = Run("list", output);
        Assert.Equal(0, list.Code);
        Assert.Contains("bundle town.bundle at offset 300: 5 entries", list.Out);
        Assert.Contains("dependencies: common.bundle", list.Out);
        foreach (var line in new[] { "texture", "material", "mesh", "text", "scene" })
            Assert.Contains(line, list.Out);
        Assert.Contains("readme", list.Out);

        Assert.Equal("packed text", Run("dump", output, "readme", "--offset", "300").Out);
        string dumped = Path.Combine(h.Dir, "stone.png");
        Assert.Equal(0, Run("dump", output, "stone", "--out", dumped).Code);
        Assert.Equal(File.ReadAllBytes(Path.Combine(h.Dir, "src", "tex", "stone.png")), File.ReadAllBytes(dumped));
        Assert.Equal(1, Run("dump", output, "stone").Code); // binary needs --out
        Assert.Equal(1, Run("dump", output, "nothing").Code);

        // What the tool wrote, the engine opens at the prefix's offset.
        var b = Bundle.LoadFromFile(output, 0, 300)!;
        var mat = (Material)b.LoadAsset("wall")!;
        // The width of 3 comes from Png(3, 2), so this passes only if the material's reference to
        // "stone" was resolved to the packed texture.
        Assert.Equal(3, mat.MainTexture!.Width);
        Assert.Equal(3, ((Mesh)b.LoadAsset("rock")!).VertexCount);
        Assert.Equal(["town"], b.GetAllScenePaths());
    }

    [Theory]
    [InlineData("""{ "name": "x.bundle", "assets": [ { "file": "../outside.txt" } ] }""", "outside")]
    [InlineData("""{ "name": "x.bundle", "assets": [ { "file": "bad.mat" } ] }""", "not a valid material")]
    [InlineData("""{ "name": "x.bundle", "assets": [ { "file": "a.txt" }, { "file": "a.txt" } ] }""", "already has an entry")]
    [InlineData("""{ "name": "x.bundle", "assets": [ { "file": "a.unknown" } ] }""", "give a \"kind\"")]
    [InlineData("""{ "name": "x.bundle", "assets": [ { "file": "a.txt", "kind": "hologram" } ] }""", "unknown kind")]
    [InlineData("""{ "name": "x.bundle", "dependencies": [ "x.bundle" ], "assets": [] }""", "itself")]
    [InlineData("""{ "assets": [] }""", "needs a \"name\"")]
    [InlineData("""{ "name": "x.bundle", "scenes": [ { "file": "bad.scene" } ] }""", "not a valid scene")]
    public void BadManifestsFailWithAMessage(string manifest, string message)
    {
        // The files the rows name are all written first, so a row fails for the reason in its
        // message and not because a source is missing.
        Src("a.txt", "a");
        Src("a.unknown", "a");
        Src("bad.mat", "{ not json");
        // This is well-formed JSON, unlike bad.mat, so the rejection has to come from checking the
        // scene's content.
        Src("bad.scene", """{ "objects": [ { "name": "A" } ], "bind": [ { "path": "A", "components": [ { "fields": {} } ] } ] }""");
        // Lies one level above src, so "../outside.txt" points at a file that does exist.
        File.WriteAllText(Path.Combine(h.Dir, "outside.txt"), "x");
        var r = Run("build", Manifest(manifest), Path.Combine(h.Dir, "x.bin"));
        Assert.Equal(1, r.Code);
        Assert.Contains(message, r.Err);
        // A failed build must not leave an output file behind.
        Assert.False(File.Exists(Path.Combine(h.Dir, "x.bin")));
    }

    [Fact]
    public void UsageErrorsAndUnreadableBundles()
    {
        // An unknown command and a missing argument both count as wrong usage, hence 2; a
        // well-formed command that fails on its input gives 1.
        Assert.Equal(2, Run("explode").Code);
        Assert.Equal(2, Run("list").Code);
        string junk = Path.Combine(h.Dir, "junk.bin");
        File.WriteAllText(junk, "no bundle here");
        var r = Run("list", junk);
        Assert.Equal(1, r.Code);
        Assert.Contains("no bundle", r.Err);
        Assert.Equal(1, Run("list", junk, "--offset", "3").Code);
        Assert.Equal(1, Run("list", Path.Combine(h.Dir, "missing.bin")).Code);
    }
}
