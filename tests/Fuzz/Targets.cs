/*
 * Feeds damaged images, bundles, JSON, settings, archives and file lists to their readers through
 * FuzzRun.Run. Each test prepares valid seeds, creates its Sandbox or Database in the set-up
 * callback so that the engine state belongs to the fuzz thread, and then runs the reader once or
 * more per input. An exception that leaves the target is a failure, so a target catches the errors
 * its reader is allowed to raise and throws when a result breaks a rule. Static settings changed
 * for a run are put back when the object returned by the set-up is disposed.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Lua;
using V3D.Native;
using V3D.Pack;
using V3D.Pack.FileLists;
using V3D.Tests.Shared;
using Xunit.Abstractions;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Fuzz;

/// <summary>A fresh engine world on the calling thread, in a temporary folder that is deleted afterwards.</summary>
sealed class Sandbox : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "v3d-fuzz-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the paths from before the
    /// engine reset and before a test redirects them.
    /// </summary>
    readonly string _oldStreaming = Application.StreamingAssetsPath, _oldPersistent = Application.PersistentDataPath;

    public Sandbox()
    {
        EngineLoop.Reset();
        Time.SetClock(new ManualClock());
        EngineLog.WriteToConsole = false;
        Directory.CreateDirectory(Root);
    }

    /// <summary>
    /// Pass relative names only: Path.Combine drops Root when the second path is rooted.
    /// </summary>
    public string this[string relative] => Path.Combine(Root, relative);

    public void Dispose()
    {
        Application.StreamingAssetsPath = _oldStreaming;
        Application.PersistentDataPath = _oldPersistent;
        EngineLoop.Reset();
        EngineLog.WriteToConsole = true;
        // An IOException, for instance from a file still held open, leaves the folder behind
        // instead of ending the run with an error.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// Bad input of every reader from outside ends as the neutral value or a clear error: nothing escapes the
/// public operation, hangs, takes memory past its bound or writes outside its folder.
/// </summary>
public sealed class Targets(ITestOutputHelper output)
{
    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    static byte[] Png() => TestPng.Encode(3, 2, (x, y) => ((byte)(x * 80), (byte)(y * 120), 40, 255));

    static byte[] Jpeg()
    {
        var rgb = new byte[8 * 8 * 3];
        // The cast wraps, so the bytes keep varying: index 37 gives 259, stored as 3.
        for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 7);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, 8, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 80);
        return ms.ToArray();
    }

    static byte[] Bmp()
    {
        using var ms = new MemoryStream();
        // The buffer size is width * height * channels, here 4 * 3 * 3 = 36 zero bytes; Tga needs
        // 48 for its fourth channel.
        new StbImageWriteSharp.ImageWriter().WriteBmp(new byte[4 * 3 * 3], 4, 3, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    static byte[] Tga()
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteTga(new byte[4 * 3 * 4], 4, 3, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    static readonly byte[] Gif = Convert.FromHexString("47494638396102000200800000ff000000ff002c00000000020002000002028451003b");

    [Fact]
    public void ImageHeaders()
    {
        var seeds = new[] { Png(), Jpeg(), Bmp(), Tga(), Gif };
        // An image at the pixel cap may rightly take a gigabyte (RGBA and its flipped copy).
        FuzzRun.Run(output, "image", seeds, 3000, false, () => new Sandbox(), input =>
        {
            // A null texture is an accepted refusal. A decoded one is destroyed at once, or
            // thousands of inputs would pile up textures in the same engine world.
            var texture = AssetFiles.DecodeTexture(input, "fuzz", out _);
            if (texture != null) EngineObject.DestroyImmediate(texture);
        }, maxBytesPerInput: 1200L << 20);
    }

    /// <summary>
    /// Builds a small bundle whose assets refer to each other by name: the material uses "tex", and
    /// the template uses "mesh" and "mat". Renaming one entry means changing its references as
    /// well.
    /// </summary>
    static byte[] Bundle(bool withPrefix)
    {
        var w = new BundleWriter("fuzz.ab");
        w.AddDependency("other.ab");
        w.Add("note", AssetKind.Text, Utf8("hello"));
        w.Add("tex", AssetKind.Texture, Png());
        w.Add("mat", AssetKind.Material, Utf8("""{"shader":"Standard","color":[1,0.5,0,1],"mainTexture":{"asset":"tex"},"floats":{"_Glossiness":0.5},"keywords":["A"]}"""));
        w.Add("mesh", AssetKind.Mesh, AssetCodecs.Compile(AssetKind.Mesh, Utf8("""{"vertices":[0,0,0,1,0,0,0,1,0],"uv":[0,0,1,0,0,1],"triangles":[0,1,2]}""")));
        w.Add("thing", AssetKind.Template, Utf8("""{"object":{"name":"thing","children":[{"name":"part"}]},"bind":[{"path":"part","mesh":{"asset":"mesh"},"materials":[{"asset":"mat"}]}]}"""));
        w.Add("level", AssetKind.Scene, Utf8("""{"objects":[{"name":"a","position":[1,2,3]}]}"""));
        // The prefix is eight bytes long because BundleReader tries offset 8; change both
        // together.
        return w.ToArray(withPrefix ? new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 } : default);
    }

    [Fact]
    public void BundleReader()
    {
        // Assigned by the set-up on the fuzz thread, which finishes before the first input, so the
        // target can rely on it being set.
        Sandbox? box = null;
        FuzzRun.Run(output, "bundle", [Bundle(false), Bundle(true)], 1500, false, () => box = new Sandbox(), input =>
        {
            string path = box!["in.ab"];
            File.WriteAllBytes(path, input);
            // The packer's header search finds the offset; here the plain and the prefixed offsets are tried.
            foreach (long offset in new long[] { 0, 8 })
            {
                var bundle = V3D.Engine.Assets.Bundle.LoadFromFile(path, 0, offset);
                // Null is the accepted refusal. When a bundle does open, each asset is loaded as
                // well, because damage inside an entry may show only then.
                if (bundle == null) continue;
                foreach (var name in bundle.GetAllAssetNames()) bundle.LoadAsset(name);
                bundle.GetAllScenePaths();
                // Unloaded before the next offset or input uses the same path again.
                bundle.Unload(true);
            }
            // Stepping inside the target makes an error raised by the step count against the input
            // that caused it.
            EngineLoop.Step();
        });
    }

    /// <summary>
    /// Sends each input through three readers: the flat string map, the Lua converter and the scene
    /// loader. The first may raise a JsonException and the last a FormatException; the Lua
    /// converter has no permitted exception.
    /// </summary>
    [Fact]
    public void JsonConversion()
    {
        var seeds = new[]
        {
            """{"a":[1,null,{"b":2.5}],"c":"t\u00e9\n","d":{"e":true,"f":false},"g":-12345678901234,"h":1e300}""",
            """[5,"x",[[[]]],{},-0.0,123456789012345678901234567890]""",
            """{"cfg.LogEnable": true, "cfg.Name": "x\u00e9", "n": 2.0}""",
            """{"objects":[{"name":"a","active":true,"layer":0,"position":[1,2,3],"children":[{"name":"b"}]}]}""",
        }.Select(Utf8).ToArray();
        LuaState? lua = null;
        FuzzRun.Run(output, "json", seeds, 6000, true, () =>
        {
            var box = new Sandbox();
            lua = new LuaState();
            // The Lua state is closed before the engine world around it is torn down.
            return new Scope(() => { lua.Dispose(); box.Dispose(); });
        }, input =>
        {
            // Invalid UTF-8 turns into replacement characters here, whereas the Lua converter
            // below receives the raw bytes.
            string text = Encoding.UTF8.GetString(input);
            var map = new Dictionary<string, string>();
            try { JsonConverter.ParseJson(text, ref map); }
            catch (System.Text.Json.JsonException) { } // the reader's error is this operation's contract

            IntPtr L = lua!.Handle;
            // Clears the stack so that the input is its only value and the count checked after the
            // call is exact.
            lua_settop(L, 0);
            lua_pushbytes(L, input);
            int results = JsonConverter.ParseJsonToLua(L);
            // The input stays at the bottom with the results above it, so two results must leave
            // three values.
            if (results < 0 || lua_gettop(L) != 1 + results) throw new InvalidOperationException($"ParseJsonToLua left {lua_gettop(L)} values for {results} results");
            lua_settop(L, 0);

            try { foreach (var o in SceneDocument.Load(text)) EngineObject.DestroyImmediate(o); }
            catch (FormatException) { }
        });
    }

    [Fact]
    public void ConfigGame()
    {
        var seeds = new[]
        {
            ConfigGamePacker.Encode("""{"LogEnable": true, "LogMode": 3, "AppDate": "20260101", "ResUrl": "http://127.0.0.1/", "Name": "x\u00e9"}"""),
            ConfigGamePacker.Encode("""{"IsPcClient": false, "RemoteScriptRawMode": false, "n": 1.5}"""),
        };
        Sandbox? box = null;
        // Has a fixed seed of its own, apart from the one FuzzRun uses, and is advanced on every
        // second input only.
        var texts = new Mutator(5, true);
        int n = 0;
        FuzzRun.Run(output, "config.game", seeds, 1500, false, () =>
        {
            box = new Sandbox();
            // Makes the sandbox root the streaming folder, so the config.game written there for
            // each input is the one GameConfig.Init finds.
            Application.StreamingAssetsPath = box.Root;
            return box;
        }, input =>
        {
            // Half the inputs are damaged ciphertext, half damaged JSON enciphered with the packer's seed.
            var bytes = input;
            // Calls 0, 2, 4 use the input as it is. Calls 1, 3, 5 set it aside and use a mutation
            // of the first seed's decoded JSON, which reaches the JSON reader with the cipher
            // layer intact.
            if (n++ % 2 == 1)
            {
                bytes = texts.Next([Utf8(ConfigGamePacker.Decode(seeds[0]))]);
                // Enciphers the array in place; it is a new one from the mutator, so the seeds
                // stay as they were.
                GameToolDll.GameTool_EncryptData(bytes, (uint)bytes.Length, DeploymentSettings.GetUInt32(GameConfig.SeedSetting));
            }
            File.WriteAllBytes(box!["config.game"], bytes);
            GameConfig.Init();
        });
    }

    /// <summary>
    /// Builds an archive in memory from names and contents; null content writes an entry without
    /// data, used for folder names ending in a slash.
    /// </summary>
    static byte[] Zip(params (string Name, string? Content)[] entries)
    {
        var ms = new MemoryStream();
        // The zip stream has to be disposed before ToArray, since closing it writes the central
        // directory.
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            foreach (var (name, content) in entries)
            {
                // A fixed time keeps the current clock out of the seed bytes.
                zip.PutNextEntry(new ZipEntry(name) { DateTime = new DateTime(2020, 1, 1) });
                if (content != null) zip.Write(Utf8(content));
                zip.CloseEntry();
            }
        }
        return ms.ToArray();
    }

    [Fact]
    public void ZipExtraction()
    {
        var seeds = new[]
        {
            Zip(("d/", null), ("d/a.txt", "alpha"), ("b.txt", new string('b', 3000))),
            Zip(("x.lua", "return 1"), ("e/", null), ("e/f/", null), ("e/f/g.txt", "deep")),
        };
        Sandbox? box = null;
        // 4 MiB, or 4,194,304 bytes. The earlier limit is read before the run starts and restored
        // by the scope.
        const long cap = 4 << 20;
        long savedCap = ZipUtility.MaxUnzipFileBytes;
        FuzzRun.Run(output, "zip", seeds, 600, false, () =>
        {
            box = new Sandbox();
            ZipUtility.MaxUnzipFileBytes = cap;
            return new Scope(() => { ZipUtility.MaxUnzipFileBytes = savedCap; box.Dispose(); });
        }, input =>
        {
            string zipPath = box!["in.zip"], outDir = box["out"];
            File.WriteAllBytes(zipPath, input);
            ZipUtility.UnzipFile(zipPath, outDir, null);
            // Nothing but the archive and the output folder, and the output within the cap.
            foreach (var entry in Directory.EnumerateFileSystemEntries(box.Root))
                if (entry != zipPath && entry != outDir) throw new InvalidOperationException("written outside the folder: " + entry);
            // The output folder may be missing when the archive was refused early.
            if (Directory.Exists(outDir))
            {
                // Adds up all extracted files, so the cap is held against the archive as a whole
                // and not against each file.
                long total = Directory.EnumerateFiles(outDir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
                if (total > cap) throw new InvalidOperationException($"{total} bytes extracted past the cap");
                // Files left here would count towards the total of the next input.
                Directory.Delete(outDir, true);
            }
        });
    }

    [Fact]
    public void BZip2Extraction()
    {
        // One seed is a list of 2000 lines; the other is 100,000 equal bytes, which compress to
        // very little and so give a high ratio of output to input.
        var seeds = new[]
        {
            ZipUtility.ZipData(Utf8(string.Concat(Enumerable.Range(0, 2000).Select(i => $"b{i}.ab|b{i}.ab|{i}|{i * 31}|0|0\n")))),
            ZipUtility.ZipData(new byte[100_000]),
        };
        int savedMax = ZipUtility.MaxUnzipDataSize;
        FuzzRun.Run(output, "bzip2", seeds, 800, false, () =>
        {
            var box = new Sandbox();
            // 8 MiB, far below the default allocation bound of 256 MiB per input, which leaves
            // room for the decoder's buffers.
            ZipUtility.MaxUnzipDataSize = 8 << 20;
            return new Scope(() => { ZipUtility.MaxUnzipDataSize = savedMax; box.Dispose(); });
        }, input =>
        {
            var data = ZipUtility.UnzipData(input);
            if (data != null && data.Length > ZipUtility.MaxUnzipDataSize) throw new InvalidOperationException("output past the bound");
            // Takes the same bytes through the file list reader. The result is dropped, as only an
            // exception, a hang or too much memory matters here.
            ZipUtility.UnzipFileList(input);
        });
    }

    /// <summary>
    /// Shared by the packaged and the server lists. 4294967295 is the largest unsigned 32-bit
    /// value, so the lists carry a number that does not fit a signed int.
    /// </summary>
    static readonly FileListEntry[] Entries =
    [
        new("ui.ab", "ui/ui.ab", 100, 111, 16, 1),
        new("map.ab", "map.ab", 2000, 4294967295, 0, 0),
        new("data1.ab", "data1.ab", 5, 7, 0, 3),
    ];

    /// <summary>Every path the database gives stays below the streaming or the writable folder.</summary>
    static void CheckPaths(AssetPathCache cache)
    {
        string streaming = Path.GetFullPath(AssetPathCache.StreamingRoot), persistent = Path.GetFullPath(AssetPathCache.PersistentRoot);
        foreach (var name in cache.GetLocalBundleNames())
        {
            // GetFullPath resolves ".." first, so a path that starts inside a root but climbs out
            // of it is compared by where it really ends.
            var full = Path.GetFullPath(cache.GetBundlePath(name));
            if (!full.StartsWith(streaming, StringComparison.Ordinal) && !full.StartsWith(persistent, StringComparison.Ordinal))
                throw new InvalidOperationException($"bundle {name} resolves outside its folders: {full}");
        }
    }

    /// <summary>The asset database's start-up in a sandbox: packaged list, database file, store.</summary>
    sealed class Database : IDisposable
    {
        public readonly Sandbox Box = new();
        public long Now = 1_700_000_000;

        public Database()
        {
            _ = AssetConfig.PersistentDataPath; // the stores' folder is fixed on first use, outside the sandbox
            Application.StreamingAssetsPath = Box["StreamingAssets"];
            Application.PersistentDataPath = Box["Persistent"];
            Directory.CreateDirectory(AssetPathCache.StreamingRoot);
            Directory.CreateDirectory(AssetPathCache.PersistentRoot);
            // Dropping the singletons after the paths have changed makes the next use of Instance
            // build them against the sandbox.
            UserRecord.DestroyInstance();
            AssetPathCache.DestroyInstance();
            // Reads the Now field on each call, so time stands still for the database unless a
            // test changes the field.
            AssetPathCache.UnixTimeNow = () => Now;
        }

        /// <summary>
        /// Starts a new database instance and opens it. Call Stop before the next Boot, so that the
        /// files on disk are read afresh.
        /// </summary>
        public AssetPathCache Boot()
        {
            var cache = AssetPathCache.Instance;
            cache.Start();
            cache.StartInitCache();
            // Start-up moves forward with engine steps, so they are pumped here, up to 20,000 of
            // them, and Sleep(0) lets other threads run in between. Running out ends in a
            // TimeoutException, which counts as a failure of the input.
            for (int i = 0; i < 20000 && !cache.IsInitFinish(); i++) { EngineLoop.Step(); Thread.Sleep(0); }
            if (!cache.IsInitFinish()) throw new TimeoutException("the asset database did not start");
            cache.OpenDB();
            return cache;
        }

        public void Stop()
        {
            AssetPathCache.Instance.Stop();
            AssetPathCache.DestroyInstance();
        }

        public void Dispose()
        {
            // Stop goes through Instance, so it also works when the target has already stopped the
            // database; the sandbox goes last because it deletes the folder the stores use.
            Stop();
            UserRecord.DestroyInstance();
            AssetPathCache.UnixTimeNow = static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            Box.Dispose();
        }
    }

    [Fact]
    public void PackagedFileList()
    {
        var plain = Utf8(FileListPacker.PackagedListText(-77, Entries));
        var texts = new Mutator(11, true);
        Database? db = null;
        int n = 0;
        FuzzRun.Run(output, "packaged list", [FileListPacker.EncodePackagedList(-77, Entries)], 800, false, () => db = new Database(), input =>
        {
            // Half the inputs damage the stored file, half its text before it is compressed and enciphered.
            byte[] file = input;
            if (n++ % 2 == 1)
            {
                // Compressing and then enciphering the damaged text gives an intact container, so
                // the damage reaches the line parser instead of being stopped during unpacking.
                file = ZipUtility.ZipData(texts.Next([plain]));
                // unchecked keeps the bits of a negative key: -1 would become 4294967295.
                GameToolDll.GameTool_EncryptData(file, (uint)file.Length, unchecked((uint)GameToolDll.GameTool_GetDecryptKey()));
            }
            File.WriteAllBytes(AssetPathCache.StreamingRoot + AssetPathCache.FileListName, file);
            // The paths are checked between Boot and Stop, while the instance that read the file
            // is still the current one.
            CheckPaths(db!.Boot());
            db.Stop();
        });
    }

    [Fact]
    public void AssetDatabaseLines()
    {
        // ui.ab appears twice with different values, so the reader also meets a repeated name.
        var seed = Utf8("ui.ab|dl/ui-1.ab|333|8|2\nmap.ab|map-2.ab|444|0|0\nui.ab|dl/ui-2.ab|555|4|3\n");
        Database? db = null;
        string? dbPath = null;
        FuzzRun.Run(output, "asset database", [seed], 800, true, () =>
        {
            db = new Database();
            File.WriteAllBytes(AssetPathCache.StreamingRoot + AssetPathCache.FileListName, FileListPacker.EncodePackagedList(0, Entries));
            db.Boot();
            // The first boot leaves the database's time in UserRecord under DBTimeKey. The path is
            // derived from it, so each input can replace the very file the next Boot opens.
            dbPath = AssetPathCache.GetDBPath(long.Parse(UserRecord.Instance.GetString(AssetPathCache.DBTimeKey, "-1")));
            db.Stop();
            return db;
        }, input =>
        {
            // Written while the database is stopped, so the following Boot loads these bytes.
            File.WriteAllBytes(dbPath!, input);
            var cache = db!.Boot();
            CheckPaths(cache);
            // An update after loading checks that a database opened from damaged lines can still
            // take a new record.
            cache.UpdateDBCache("ui.ab", "dl/ui-3.ab", "9", 0, 0);
            db.Stop();
        });
    }

    [Fact]
    public void ServerFileList()
    {
        // The server list repeats the packaged entries and adds extra.ab, which gives the
        // comparison a bundle the packaged list does not have.
        var seed = Utf8(FileListPacker.ServerListText(Entries) + "extra.ab|sub/extra.ab|10|20|0|5\n");
        Database? db = null;
        FuzzRun.Run(output, "server list", [seed], 2000, true, () =>
        {
            db = new Database();
            File.WriteAllBytes(AssetPathCache.StreamingRoot + AssetPathCache.FileListName, FileListPacker.EncodePackagedList(0, Entries));
            db.Boot();
            // The database stays booted for the whole run, because the inputs go to a new download
            // manager each time; Dispose stops it at the end.
            return db;
        }, input =>
        {
            var manager = new AssetDownloadManager();
            manager.StartCompareFileList(Encoding.UTF8.GetString(input));
            manager.StopCompareFileList();
            foreach (var name in manager.GetPriorityDownloadList(out _))
            {
                var info = manager.GetDownloadInfo(name);
                // Checks each name the manager kept with its own rule, so an entry that slipped
                // past the list reader is caught here. A name without download info is allowed.
                if (info != null && !AssetDownloadManager.IsSafeFileName(info.FileName))
                    throw new InvalidOperationException("unsafe file name accepted: " + info.FileName);
                // Called only to see that it copes with the values kept from a damaged line.
                manager.GetDonwloadSize(name);
            }
            manager.Stop();
        });
    }
}

/// <summary>
/// Turns a clean-up action into the IDisposable a set-up callback returns; FuzzRun disposes it on
/// the fuzz thread after the last input. A second Dispose would run the action again.
/// </summary>
sealed class Scope(Action dispose) : IDisposable
{
    public void Dispose() => dispose();
}
