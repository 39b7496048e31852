/*
 * Exercises bundles end to end: a BundleWriter builds the bytes in memory, they go to a scratch
 * file, and the bundle and its assets are loaded back through the asynchronous calls. A load is
 * armed, must still be pending, and completes only when Frame() runs, so nearly every check comes
 * after a frame. Some tests edit the raw bytes instead and recompute the index checksum, so that
 * the reader gets past it to the rule under test. BundleTests covers the container, sharing,
 * unloading, scenes and request reuse, while ComponentRecordTests covers component data inside
 * templates and scenes, using RecordProbe as the component that receives it.
 */
using System.Buffers.Binary;
using V3D.Engine.Assets;
using V3D.Engine.Audio;
using V3D.Engine.Rendering;

namespace V3D.Engine.Tests.Assets;

/// <summary>
/// Receives the "fields" of a descriptor entry. Other has the same type as its owner, so an entry
/// can name itself and show that a self-reference resolves to the object being loaded.
/// </summary>
public sealed class TestDesc : DescriptorAsset
{
    public int Count;
    public EngineObject? Target;
    public TestDesc? Other;

    protected override void Read(DescriptorReader reader)
    {
        Count = reader.GetInt("count");
        Target = reader.GetObject<EngineObject>("target");
        Other = reader.GetObject<TestDesc>("other");
    }
}

public class BundleTests : AssetTestBase
{
    /// <summary>
    /// The stored "type" string is looked up in this registration, so it has to happen before a
    /// test loads the "desc" entry.
    /// </summary>
    public BundleTests() => DescriptorAsset.Register("TestDesc", () => new TestDesc());

    /// <summary>Red top row, blue bottom row.</summary>
    static readonly byte[] StonePng = Png(2, 2, (x, y) => y == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)128));

    /// <summary>
    /// Builds a new writer with one entry of each kind these tests use. The entries refer to each
    /// other by name: crate needs cube_mesh and stone_mat, stone_mat needs stone, and desc needs
    /// crate and itself. Renaming one entry therefore breaks the others, as well as the tests that
    /// list the names.
    /// </summary>
    static BundleWriter AllKinds()
    {
        var w = new BundleWriter("kinds.bundle");
        w.Add("stone", AssetKind.Texture, StonePng);
        w.Add("stone_mat", AssetKind.Material, Utf8("""
            { "name": "Stone", "shader": "Scene/Rock", "color": [0.5, 0.25, 1], "mainTexture": { "asset": "stone" },
              "floats": { "_Gloss": 0.75 }, "keywords": [ "WET" ] }
            """));
        // Meshes and navigation meshes are compiled from JSON to their stored form here, while the
        // material, template, shader, descriptor and scene entries are stored as JSON text.
        w.Add("cube_mesh", AssetKind.Mesh, AssetCodecs.Compile(AssetKind.Mesh, Utf8("""
            { "vertices": [0,0,0, 1,0,0, 0,1,0], "uv": [0,0, 1,0, 0,1], "triangles": [0,1,2] }
            """)));
        w.Add("crate", AssetKind.Template, Utf8("""
            { "object": { "name": "Crate", "position": [1, 2, 3], "children": [ { "name": "Lid" } ] },
              "bind": [ { "path": "Lid", "mesh": { "asset": "cube_mesh" }, "materials": [ { "asset": "stone_mat" } ] } ] }
            """));
        w.Add("ui_font", AssetKind.Font, FakeFont());
        w.Add("notes", AssetKind.Text, Utf8("hello bundle"));
        // 11025 sample frames at the helper's default rate of 22050 Hz last half a second, which
        // the clip length check relies on.
        w.Add("beep", AssetKind.Audio, Wav(11025));
        w.Add("walk", AssetKind.NavMesh, AssetCodecs.Compile(AssetKind.NavMesh, Utf8("""{ "vertices": [0,0,0, 4,0,0, 0,0,4], "triangles": [0,1,2] }""")));
        w.Add("rock_shader", AssetKind.Shader, Utf8("""{ "name": "Scene/Rock", "queue": 2000 }"""));
        w.Add("desc", AssetKind.Descriptor, Utf8("""
            { "type": "TestDesc", "name": "Desc", "fields": { "count": 7, "target": { "asset": "crate" }, "other": { "asset": "desc" } } }
            """));
        w.Add("level", AssetKind.Scene, Utf8("""{ "objects": [ { "name": "LevelRoot", "children": [ { "name": "Tree" } ] } ] }"""));
        return w;
    }

    /// <summary>
    /// Opens the same bundle behind 0, 1, 333 and 65536 leading bytes, so offsets inside it must
    /// count from the bundle's start and not from the file's. Each kind is then loaded and compared
    /// with what AllKinds stored.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(333)]
    [InlineData(65536)]
    public void EveryKindRoundTripsBehindAPrefix(int prefix)
    {
        string path = Write("kinds.bin", AllKinds(), prefix);
        var b = OpenAsync(path, prefix)!;
        Assert.NotNull(b);
        Assert.Equal("kinds.bundle", b.BundleName);
        // Scenes are listed apart from assets: "level" shows up here, but Contains and
        // LoadAssetAsync do not find it.
        Assert.Equal(["level"], b.GetAllScenePaths());
        Assert.False(b.Contains("level"));

        var tex = Assert.IsType<Texture2D>(LoadAsync(b, "stone"));
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        Assert.Equal(new Color32(0, 0, 255, 128), tex.GetPixel32(0, 0)); // bottom row first
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(1, 1));

        var mat = Assert.IsType<Material>(LoadAsync(b, "stone_mat"));
        Assert.Equal("Stone", mat.Name);
        Assert.Equal("Scene/Rock", mat.ShaderName);
        // The material's reference yields the very texture loaded above, not a second decoded
        // copy. The order of loads matters to this check, as stone is already in the bundle's set
        // of loaded objects.
        Assert.Same(tex, mat.MainTexture);
        Assert.Equal(0.75f, mat.GetFloat("_Gloss"));
        Assert.True(mat.IsKeywordEnabled("WET"));
        // The stored colour has three numbers, so alpha is filled in as 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), mat.Color);

        var crate = Assert.IsType<SceneObject>(LoadAsync(b, "crate"));
        Assert.True(crate.IsTemplate);
        Assert.Equal("Crate", crate.Name);
        var lid = crate.Transform.Find("Lid")!.SceneObject;
        var mesh = lid.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal([0, 1, 2], mesh.Triangles);
        Assert.Equal(new Vector2(1, 0), mesh.UV[1]);
        Assert.Same(mat, lid.GetComponent<MeshRenderer>()!.SharedMaterial);
        // The mesh was never asked for by name before this; loading the crate brought it in, and
        // the direct load returns that same object.
        Assert.Same(mesh, b.LoadAsset("cube_mesh"));

        Assert.Equal(FakeFont(), Assert.IsType<Font>(LoadAsync(b, "ui_font")).Data);
        Assert.Equal("hello bundle", Assert.IsType<TextAsset>(LoadAsync(b, "notes")).Text);
        var clip = Assert.IsType<AudioClip>(LoadAsync(b, "beep"));
        Assert.Equal((AudioFormat.Wav, 1, 22050, 11025), (clip.Format, clip.Channels, clip.Frequency, clip.Samples));
        // The WAV helper writes i * 37 for sample i, so sample 1 is 37, scaled to a float by
        // dividing by 32768.
        Assert.Equal(37 / 32768f, clip.Pcm[1]);
        Assert.Equal(0.5f, clip.Length);
        var nav = Assert.IsType<NavMeshData>(LoadAsync(b, "walk"));
        Assert.Equal(new Vector3(4, 0, 0), nav.Vertices[1]);
        Assert.Equal("Scene/Rock", Assert.IsType<ShaderAsset>(LoadAsync(b, "rock_shader")).ShaderName);

        var desc = Assert.IsType<TestDesc>(LoadAsync(b, "desc"));
        Assert.Equal(("Desc", 7), (desc.Name, desc.Count));
        Assert.Same(crate, desc.Target);
        Assert.Same(desc, desc.Other); // a reference back to itself

        Assert.Null(LoadAsync(b, "level")); // scenes are not objects
        Assert.Null(LoadAsync(b, "missing"));
    }

    /// <summary>
    /// Eleven entries are stored and ten come back, because the scene is left out. Names come from
    /// the JSON where it gives the object one ("Stone", "Crate", "Desc") and otherwise from the
    /// entry. The shader keeps its entry name, since its JSON name goes to ShaderName.
    /// </summary>
    [Fact]
    public void LoadAllGivesEveryAssetInStoredOrderAndSharesLoadedObjects()
    {
        var b = OpenAsync(Write("kinds.bin", AllKinds()))!;
        var tex = LoadAsync(b, "stone");
        var op = b.LoadAllAssetsAsync();
        Frame();
        Assert.True(op.IsDone);
        Assert.Equal(["stone", "Stone", "cube_mesh", "Crate", "ui_font", "notes", "beep", "walk", "rock_shader", "Desc"],
            op.AllAssets!.Select(o => o.Name));
        // The texture loaded before the bulk load is handed out again instead of being decoded a
        // second time.
        Assert.Same(tex, op.AllAssets![0]);
    }

    /// <summary>
    /// Each string picks a branch of the switch in the test below, so a case added here needs a
    /// branch there, or the undamaged bundle is opened and the test fails.
    /// </summary>
    public static TheoryData<string> CorruptCases => new() { "missing file", "truncated", "header only", "index flipped", "offset past end", "offset in prefix", "wrong crc", "not a bundle" };

    /// <summary>
    /// Whatever is wrong with the file, the open must not throw: it finishes at the next frame with
    /// a null bundle, logs an error, and leaves nothing in the list of loaded bundles.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptCases))]
    public void ABadBundleOpensAsNullAtTheNextFrame(string @case)
    {
        var w = new BundleWriter("bad.bundle");
        w.Add("notes", AssetKind.Text, Utf8("some text that makes the data area longer"));
        // The good bytes include the 8-byte prefix, so positions inside the bundle are written as
        // 8 plus the position, and the open uses offset 8 unless a case changes it.
        byte[] good = w.ToArray(new byte[8]);
        string path = Path.Combine(Dir, "bad.bin");
        long offset = 8;
        uint crc = 0;
        byte[] bytes = (byte[])good.Clone();
        switch (@case)
        {
            case "missing file": path = Path.Combine(Dir, "nothing.bin"); break;
            // Five bytes are lost from the end, so the header and index are whole but the data
            // area is shorter than the index says.
            case "truncated": bytes = good[..^5]; break;
            case "header only": bytes = good[..(8 + BundleFormat.HeaderSize)]; break;
            // Flips one bit in the fourth byte of the index without resealing it, so the checksum
            // stored in the header no longer matches.
            case "index flipped": bytes[8 + BundleFormat.HeaderSize + 3] ^= 0x40; break;
            case "offset past end": offset = good.Length + 10; break;
            // Offset 3 lies inside the zero prefix, so the reader meets five zero bytes where the
            // header should begin.
            case "offset in prefix": offset = 3; break;
            case "wrong crc": crc = 12345; break;
            case "not a bundle": bytes = Utf8("just some text, not a bundle at all, long enough"); offset = 0; break;
        }
        if (@case != "missing file") File.WriteAllBytes(path, bytes);

        var op = Bundle.LoadFromFileAsync(path, crc, offset);
        Frame();
        Assert.True(op.IsDone);
        Assert.Null(op.Bundle);
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Text.Contains("Failed to open bundle"));
        Assert.Empty(Bundle.AllLoaded);
    }

    /// <summary>
    /// A count read from a file must be checked against the bytes that are there before it sizes
    /// anything. The test forges the count, reseals the index, and measures how much memory the
    /// refusal takes.
    /// </summary>
    [Fact]
    public void AnIndexClaimingMoreEntriesThanItHoldsIsRefusedBeforeMakingRoomForThem()
    {
        var w = new BundleWriter("count.bundle");
        w.Add("notes", AssetKind.Text, Utf8("text"));
        byte[] bytes = w.ToArray();
        // In the header, the index length sits at byte 8 and the checksum of the index at byte 12,
        // both little-endian. The tests that patch an index use the same two positions.
        int indexLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        var indexSpan = bytes.AsSpan(BundleFormat.HeaderSize, indexLength);
        // name (2 + 12 bytes), dependency count (4), then the entry count.
        BinaryPrimitives.WriteUInt32LittleEndian(indexSpan[18..], 900_000);
        // Without a matching checksum the read would stop at the seal and never reach the entry
        // count.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), Crc32.Compute(indexSpan));

        // The counter covers the current thread only, which works because ReadIndex runs right
        // here and not on a worker.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => BundleFormat.ReadIndex(bytes));
        Assert.Contains("corrupt", e.Message);
        // The limit is 1 MiB. An array of 900,000 references alone would take about 7 MB with
        // 8-byte references, so making room for the claimed count would go well over it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "room was made for the claimed entries");
    }

    /// <summary>
    /// Looks up every name in indexes of several sizes and checks that each gives the entry at its
    /// stored position, then forges a duplicate name and expects the index to be refused.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(40)]
    public void EveryEntryIsFoundByNameAndADuplicateNameIsRefused(int count)
    {
        var w = new BundleWriter("names.bundle");
        // Two-digit numbers keep each name at three bytes, so the later rename can overwrite one
        // in place without moving the rest of the index.
        for (int i = 0; i < count; i++) w.Add($"e{i:D2}", AssetKind.Text, Utf8("v" + i));
        byte[] bytes = w.ToArray();
        var index = BundleFormat.ReadIndex(bytes);
        for (int i = 0; i < count; i++)
        {
            Assert.True(index.TryGet($"e{i:D2}", out var e));
            Assert.Equal(i, index.Entries.ToList().IndexOf(e));
        }
        // "e" begins every stored name but is not one itself, so a lookup must match the whole
        // name. A null name is answered with false and does not throw.
        Assert.False(index.TryGet("e", out _));
        Assert.False(index.TryGetIndex(null!, out _));
        // With a single entry the last one is also the first, so renaming it could not make a
        // duplicate.
        if (count == 1) return;

        // Rename the last entry after the first and seal the index again.
        int indexLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        var indexSpan = bytes.AsSpan(BundleFormat.HeaderSize, indexLength);
        // For 40 entries this turns the last name, "e39", into "e00". The search runs from the end
        // to reach the name in the last entry.
        Utf8("e00").CopyTo(indexSpan[indexSpan.LastIndexOf(Utf8($"e{count - 1:D2}"))..]);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), Crc32.Compute(indexSpan));
        var error = Assert.Throws<InvalidDataException>(() => BundleFormat.ReadIndex(bytes));
        Assert.Contains("\"e00\" twice", error.Message);
    }

    /// <summary>
    /// The expected checksum covers the bundle's bytes only. The five prefix bytes are skipped when
    /// it is computed, just as the offset skips them when the bundle is opened.
    /// </summary>
    [Fact]
    public void TheRightCrcOpens()
    {
        var w = new BundleWriter("crc.bundle");
        w.Add("notes", AssetKind.Text, Utf8("x"));
        string path = Write("crc.bin", w, 5);
        uint crc = Crc32.Compute(File.ReadAllBytes(path).AsSpan(5));
        Assert.NotNull(OpenAsync(path, 5, crc));
    }

    /// <summary>
    /// Damage to one entry must not spoil its neighbours: the bundle opens, the good entry loads,
    /// and each bad one gives null and an error with its name. The kinds of damage are a flipped
    /// data byte, an unknown kind and bytes that are no image.
    /// </summary>
    [Fact]
    public void ACorruptEntryOrAnUnknownKindFailsOnlyItsOwnLoad()
    {
        var w = new BundleWriter("partly.bundle");
        w.Add("good", AssetKind.Text, Utf8("fine"));
        w.Add("broken", AssetKind.Text, Utf8("will be flipped"));
        w.Add("alien", AssetKind.Text, Utf8("kind will be patched"));
        w.Add("badpng", AssetKind.Texture, Utf8("not an image"));
        byte[] bytes = w.ToArray();
        var index = BundleFormat.ReadIndex(bytes);
        var broken = index.Entries.Single(e => e.Name == "broken");
        // Entry offsets count from DataStart. Flipping the lowest bit turns the first letter "w"
        // into "v", which is still valid text, so the load can fail only because the content is
        // checked against what was stored.
        bytes[index.DataStart + broken.Offset] ^= 1;
        // Patch the kind byte of "alien" and seal the index again.
        int indexLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        var indexSpan = bytes.AsSpan(BundleFormat.HeaderSize, indexLength);
        // The kind byte comes right after the name in the index, hence the five bytes of "alien"
        // are added to where it starts.
        int at = indexSpan.IndexOf("alien"u8) + 5;
        indexSpan[at] = 99;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), Crc32.Compute(indexSpan));
        string path = Path.Combine(Dir, "partly.bin");
        File.WriteAllBytes(path, bytes);

        var b = OpenAsync(path)!;
        Assert.Equal("fine", Assert.IsType<TextAsset>(LoadAsync(b, "good")).Text);
        Assert.Null(LoadAsync(b, "broken"));
        Assert.Null(LoadAsync(b, "alien"));
        Assert.Null(LoadAsync(b, "badpng"));
        // The bulk load leaves failed entries out of its result: it holds no nulls in their place
        // and does not fail as a whole.
        var all = b.LoadAllAssetsAsync();
        Frame();
        Assert.Equal(["good"], all.AllAssets!.Select(o => o.Name));
        foreach (var name in new[] { "broken", "alien", "badpng" })
            Assert.Contains(Log, l => l.Type == LogType.Error && l.Text.Contains($"Failed to load \"{name}\""));
    }

    /// <summary>
    /// Checks that finished loads do not keep decoded data alive. Only weak references to the
    /// text's bytes and the texture remain here, so anything still alive after the collections is
    /// held by the engine.
    /// </summary>
    [Fact]
    public void AFinishedLoadKeepsNothingOfWhatItDecodedOnceTheBundleIsUnloaded()
    {
        var w = new BundleWriter("kept.bundle");
        w.Add("notes", AssetKind.Text, Utf8("decoded once"));
        w.Add("stone", AssetKind.Texture, StonePng);
        w.Add("stone_mat", AssetKind.Material, Utf8("""{ "name": "Stone", "mainTexture": { "asset": "stone" } }"""));
        string path = Path.Combine(Dir, "kept.bin");
        w.WriteFile(path);
        var b = OpenAsync(path)!;
        var (bytes, texture) = LoadAndForget(b);
        b.Unload(true);
        // Objects with finalizers outlive the first collection. Waiting for the finalizers and
        // collecting again gives those a chance to go as well.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(bytes.IsAlive, "the text's bytes are still held");
        Assert.False(texture.IsAlive, "the material's texture is still held");
    }

    /// <summary>
    /// The strong references live only in this method's frame. Were it inlined, the caller's frame
    /// could keep them alive through the collections and the test would fail without a leak.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    (WeakReference Bytes, WeakReference Texture) LoadAndForget(Bundle b)
    {
        var text = Assert.IsType<TextAsset>(LoadAsync(b, "notes"));
        var mat = Assert.IsType<Material>(LoadAsync(b, "stone_mat"));
        return (new WeakReference(text.Bytes), new WeakReference(mat.MainTexture));
    }

    /// <summary>
    /// Unloading with true destroys the loaded objects, which then compare equal to null although
    /// the C# references still point at them. Unloading with false closes the bundle and leaves its
    /// objects usable.
    /// </summary>
    [Fact]
    public void UnloadWithObjectsMakesThemCompareEqualToNull()
    {
        string path = Write("kinds.bin", AllKinds());
        var b = OpenAsync(path)!;
        var mat = LoadAsync(b, "stone_mat")!;
        var tex = ((Material)mat).MainTexture!;
        Assert.Null(OpenAsync(path)); // the same bundle name cannot be open twice

        b.Unload(true);
        // These use == rather than Assert.Null, because only the engine's operator treats a
        // destroyed object as null; Assert.Null looks at the reference, which is still set.
        Assert.True(b == null);
        Assert.True(mat == null);
        Assert.True(tex == null);

        // The unload freed the bundle name, so the file opens again, and the material is decoded
        // into a new object instead of the destroyed one being returned.
        var again = OpenAsync(path)!;
        var mat2 = LoadAsync(again, "stone_mat")!;
        Assert.NotSame(mat, mat2);
        again.Unload(false);
        Assert.True(mat2 != null); // kept without the bundle
        // A load from a closed bundle still completes at the next frame, with a null asset.
        Assert.Null(LoadAsync(again, "stone"));
    }

    /// <summary>
    /// A reference may name another bundle. It is resolved against the bundles open at load time,
    /// so the wall is loaded once without the common bundle and once with it.
    /// </summary>
    [Fact]
    public void ObjectsReferToObjectsOfTheBundlesTheyDependOn()
    {
        var common = new BundleWriter("common.bundle");
        common.Add("stone", AssetKind.Texture, StonePng);
        var town = new BundleWriter("town.bundle");
        town.AddDependency("common.bundle");
        town.Add("wall", AssetKind.Material, Utf8("""{ "mainTexture": { "bundle": "common.bundle", "asset": "stone" } }"""));
        string commonPath = Write("common.bin", common), townPath = Write("town.bin", town);

        var t = OpenAsync(townPath)!;
        Assert.Equal(["common.bundle"], t.Dependencies);
        var lonely = (Material)LoadAsync(t, "wall")!;
        Assert.Null(lonely.MainTexture); // dependency not open: a missing reference
        // The town bundle is closed and opened anew so that the wall is decoded again, this time
        // with its dependency open.
        t.Unload(true);

        var c = OpenAsync(commonPath)!;
        t = OpenAsync(townPath)!;
        var wall = (Material)LoadAsync(t, "wall")!;
        Assert.Same(c.LoadAsset("stone"), wall.MainTexture);
        c.Unload(true);
        // The texture was destroyed with its bundle. As Assert.Null compares the reference, the
        // property itself must return a real null and not the destroyed object.
        Assert.Null(wall.MainTexture);
    }

    /// <summary>
    /// Both loading and unloading a scene take effect at the next frame, and the active scene stays
    /// the same. A name that cannot be loaded or unloaded gives a null operation at once, so
    /// callers must check for it.
    /// </summary>
    [Fact]
    public void ScenesLoadAdditivelyAndUnloadByName()
    {
        var b = OpenAsync(Write("kinds.bin", AllKinds()))!;
        var active = SceneManager.ActiveScene;
        var load = SceneLoading.LoadSceneAsync("level")!;
        Assert.False(load.IsDone);
        Assert.Null(SceneManager.GetSceneByName("level"));
        Frame();
        Assert.True(load.IsDone);
        var level = SceneManager.GetSceneByName("level")!;
        Assert.Same(active, SceneManager.ActiveScene);
        Assert.Equal("LevelRoot", level.GetRootObjects().Single().Name);
        Assert.NotNull(SceneObject.Find("Tree"));

        Assert.Null(SceneLoading.LoadSceneAsync("nowhere"));
        var unload = SceneLoading.UnloadSceneAsync("level")!;
        Assert.True(level.IsLoaded);
        Frame();
        Assert.True(unload.IsDone);
        Assert.False(level.IsLoaded);
        Assert.Null(SceneObject.Find("Tree"));
        Assert.Null(SceneLoading.UnloadSceneAsync("level"));
    }

    /// <summary>
    /// A loaded template belongs to no scene, so Find does not see it. Instantiate puts the copy in
    /// the active scene, with the stored position and the child's resolved material.
    /// </summary>
    [Fact]
    public void TemplatesStayOutOfScenesAndInstantiateIntoTheActiveOne()
    {
        var b = OpenAsync(Write("kinds.bin", AllKinds()))!;
        var crate = (SceneObject)LoadAsync(b, "crate")!;
        Assert.Null(SceneObject.Find("Crate"));
        var copy = EngineObject.Instantiate(crate);
        Assert.Same(SceneManager.ActiveScene, copy.Scene);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.NotNull(copy.Transform.Find("Lid")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    /// <summary>
    /// Turns inline jobs off to use real worker threads. Even once the workers have finished, the
    /// operation stays pending until Frame() hands over the result, so callers never see it
    /// complete in the middle of a frame.
    /// </summary>
    [Fact]
    public void WorkerThreadsHandResultsBackAtTheNextFrame()
    {
        AssetJobs.RunInline = false;
        string path = Write("kinds.bin", AllKinds());
        var open = Bundle.LoadFromFileAsync(path);
        AssetJobs.WaitForWorkers();
        Assert.False(open.IsDone);
        Frame();
        var b = open.Bundle!;
        var load = b.LoadAssetAsync("stone_mat");
        AssetJobs.WaitForWorkers();
        Assert.False(load.IsDone);
        Frame();
        Assert.Same(b.LoadAsset("stone"), ((Material)load.Asset!).MainTexture);
    }

    /// <summary>
    /// With inline jobs the work is finished when the load call returns, but its result still waits
    /// for a frame. WaitForResult reports exactly that state: false with nothing queued, true
    /// before the frame, false after it. The first Frame() clears leftovers.
    /// </summary>
    [Fact]
    public void AWaitForAResultEndsAtOnceWhileOneWaitsForTheMainThread()
    {
        Frame();
        Assert.False(AssetJobs.WaitForResult(TimeSpan.Zero));
        string path = Write("kinds.bin", AllKinds());
        var open = Bundle.LoadFromFileAsync(path);
        Assert.True(AssetJobs.WaitForResult(TimeSpan.Zero));
        Frame();
        Assert.True(open.IsDone);
        Assert.False(AssetJobs.WaitForResult(TimeSpan.Zero));
    }

    /// <summary>
    /// One request object may be armed repeatedly, and the latest load wins. This runs both inline
    /// and with workers, because the first load's work may already be finished or still under way
    /// when the request is armed again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReusedRequestTakesOnlyItsLatestLoad(bool inline)
    {
        string path = Write("kinds.bin", AllKinds());
        var b = OpenAsync(path)!;
        AssetJobs.RunInline = inline;
        var request = new BundleAssetRequest();
        int completions = 0;
        Assert.Same(request, b.LoadAssetAsync("stone", request));
        request.Completed += _ => completions++;
        // Armed again before the first load ends: that load's handler and result are gone.
        b.LoadAssetAsync("notes", request);
        // Captured inside the handler to show that Asset is already set when Completed is raised.
        EngineObject? atCompletion = null;
        request.Completed += op => atCompletion = ((BundleAssetRequest)op).Asset;
        AssetJobs.WaitForWorkers();
        Frame();
        Assert.True(request.IsDone);
        Assert.Equal(0, completions);
        Assert.Equal("hello bundle", Assert.IsType<TextAsset>(atCompletion).Text);
        Assert.Same(atCompletion, request.Asset);

        // Done, then reused for an asset already loaded and for one that is missing.
        b.LoadAssetAsync("notes", request);
        // Arming the request again clears its old result, even for an asset that is already
        // loaded; the shared object arrives with the next frame.
        Assert.False(request.IsDone);
        Assert.Null(request.Asset);
        Frame();
        Assert.Same(b.LoadAsset("notes"), request.Asset);
        b.LoadAssetAsync("missing", request);
        AssetJobs.WaitForWorkers();
        Frame();
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
    }
}

/// <summary>A component of template data with one field of each stored kind.</summary>
public sealed class RecordProbe : ScriptComponent
{
    /// <summary>
    /// A nested object inside a component's list, filled from a JSON object by field name.
    /// </summary>
    public sealed class Entry
    {
        public string? name;
        public Vector4 offset;
    }

    public int count;
    public V3D.Engine.Rendering.FogMode mode;
    public Color tint;
    public List<Entry?> entries = new();
    /// <summary>
    /// References to scene objects, stored as paths and resolved to objects of the copy or scene
    /// that the component belongs to.
    /// </summary>
    public SceneObject?[]? delayed;
    public V3D.Engine.Rendering.Texture2D? map;
    public V3D.Engine.Rendering.Material? sky;
    /// <summary>
    /// Takes the value of count at the moment Awake runs. It would stay 0 if the component woke
    /// before its stored fields were filled in.
    /// </summary>
    public int awakeCount;

    protected override void Awake() => awakeCount = count;
}

public class ComponentRecordTests : AssetTestBase
{
    /// <summary>
    /// Loads a template with component data and instantiates it, then checks the copy. The unknown
    /// field "nosuch" and the unregistered component type are included to show that neither stops
    /// the template from loading.
    /// </summary>
    [Fact]
    public void Template_component_records_fill_fields_resolve_assets_and_point_into_each_copy()
    {
        ComponentRecords.Register("RecordProbe", typeof(RecordProbe));
        var w = new BundleWriter("map.bundle");
        w.Add("lm", AssetKind.Texture, Png(1, 1, (_, _) => ((byte)9, (byte)8, (byte)7, (byte)255)));
        w.Add("sky", AssetKind.Material, Utf8("""{ "shader": "V3D/SkyGradient" }"""));
        w.Add("Map", AssetKind.Template, Utf8("""
            { "object": { "name": "Map", "children": [ { "name": "props", "children": [ { "name": "a", "active": false }, { "name": "b", "active": false } ] } ] },
              "bind": [ { "path": "", "components": [
                { "type": "RecordProbe", "fields": {
                    "count": 3, "mode": "Exponential", "tint": [1, 0.5, 0],
                    "entries": [ { "name": "ground", "offset": [1, 1, 0, 0] }, null ],
                    "delayed": [ { "path": "props/a" }, { "path": "props/b" }, { "path": "props/none" } ],
                    "map": { "asset": "lm" }, "sky": { "asset": "sky" }, "nosuch": 1 } },
                { "type": "NotRegistered" } ] } ] }
            """));
        var b = OpenAsync(Write("map.bin", w, 0), 0)!;
        var template = Assert.IsType<SceneObject>(LoadAsync(b, "Map"));
        var copy = EngineObject.Instantiate(template);
        var probe = copy.GetComponent<RecordProbe>()!;
        Assert.Equal(3, probe.awakeCount);
        Assert.Equal((V3D.Engine.Rendering.FogMode.Exponential, new Color(1, 0.5f, 0, 1)), (probe.mode, probe.tint));
        Assert.Equal("ground", probe.entries[0]!.name);
        Assert.Null(probe.entries[1]);
        // The path must lead to the copy's own child, not to the template's, and it works although
        // that child is inactive. A path that matches nothing, "props/none", leaves null in its
        // slot.
        Assert.Same(copy.Transform.Find("props/a")!.SceneObject, probe.delayed![0]);
        Assert.Null(probe.delayed[2]);
        Assert.Equal(new Color32(9, 8, 7, 255), probe.map!.GetPixel32(0, 0));
        Assert.Equal("V3D/SkyGradient", probe.sky!.ShaderName);
    }

    /// <summary>
    /// In a scene, paths begin with the name of a top object, as in "Map/props/a", and may cross
    /// into another top object. An empty path means the object that carries the component. The bind
    /// entry for "Nowhere/x" matches nothing and does not stop the load.
    /// </summary>
    [Fact]
    public void Scene_component_records_wake_filled_in_the_loaded_scene_with_paths_from_its_top_objects()
    {
        ComponentRecords.Register("RecordProbe", typeof(RecordProbe));
        var common = new BundleWriter("common.bundle");
        common.Add("lm", AssetKind.Texture, Png(1, 1, (_, _) => ((byte)9, (byte)8, (byte)7, (byte)255)));
        // Must be open before the scene loads, since the probe's map texture refers to it by
        // bundle name. The map bundle declares no dependency; being open is enough.
        OpenAsync(Write("common.bin", common, 0), 0);
        var w = new BundleWriter("map.bundle");
        w.Add("sky", AssetKind.Material, Utf8("""{ "shader": "V3D/SkyGradient" }"""));
        w.Add("tri", AssetKind.Mesh, AssetCodecs.Compile(AssetKind.Mesh, Utf8("""{ "vertices": [0,0,0, 1,0,0, 0,1,0], "triangles": [0,1,2] }""")));
        w.Add("map", AssetKind.Scene, AssetCodecs.Compile(AssetKind.Scene, Utf8("""
            { "objects": [ { "name": "Map", "children": [ { "name": "props", "children": [ { "name": "a", "active": false } ] } ] },
                           { "name": "Rocks", "children": [ { "name": "rock" } ] } ],
              "bind": [
                { "path": "Rocks/rock", "mesh": { "asset": "tri" }, "materials": [ { "asset": "sky" } ] },
                { "path": "Map", "components": [ { "type": "RecordProbe", "fields": {
                    "count": 4, "delayed": [ { "path": "Map/props/a" }, { "path": "Rocks/rock" }, { "path": "" } ],
                    "map": { "bundle": "common.bundle", "asset": "lm" }, "sky": { "asset": "sky" } } } ] },
                { "path": "Nowhere/x", "components": [ { "type": "RecordProbe" } ] } ] }
            """)));
        OpenAsync(Write("map.bin", w, 0), 0);

        Assert.NotNull(SceneLoading.LoadSceneAsync("map"));
        Frame();
        var scene = SceneManager.GetSceneByName("map")!;
        Assert.Equal(["Map", "Rocks"], scene.GetRootObjects().Select(o => o.Name));
        var map = scene.GetRootObjects()[0];
        var probe = map.GetComponent<RecordProbe>()!;
        Assert.True(probe.SceneObject.ActiveInHierarchy);
        Assert.Equal(4, probe.awakeCount); // the fields were in place when it woke
        var rock = scene.GetRootObjects()[1].Transform.Find("rock")!.SceneObject;
        Assert.Equal([map.Transform.Find("props/a")!.SceneObject, rock, map], probe.delayed!);
        Assert.Equal(new Color32(9, 8, 7, 255), probe.map!.GetPixel32(0, 0));
        // The probe and the rock's renderer name the same material entry and must share one
        // object.
        Assert.Same(probe.sky, rock.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(3, rock.GetComponent<MeshFilter>()!.Mesh!.VertexCount);
    }

    /// <summary>
    /// Mistakes in scene data surface when it is compiled, not when it is loaded. The cases are a
    /// bind that is no array, a mesh that is a number, a component without a type, and an unknown
    /// key.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [], "bind": { "path": "A" } }""")]
    [InlineData("""{ "objects": [], "bind": [ { "path": "A", "mesh": 3 } ] }""")]
    [InlineData("""{ "objects": [], "bind": [ { "path": "A", "components": [ { "fields": {} } ] } ] }""")]
    [InlineData("""{ "objects": [], "bind": [ { "path": "A", "colour": 1 } ] }""")]
    public void Bad_scene_bind_entries_are_refused_when_compiled(string json)
    {
        Assert.Throws<InvalidDataException>(() => AssetCodecs.Compile(AssetKind.Scene, Utf8(json)));
    }
}
