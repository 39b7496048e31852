/*
 * Runs the whole client from packed bundles and follows it through start-up, a restart, a bundle
 * upgrade over HTTP and the refusal of a bad script archive. Pack fills the temporary streaming
 * folder and must come before Start, which creates the client harness with the public key and
 * boots it. After that the tests drive frames with FramesUntil until a state or callback arrives,
 * since loading takes many frames. What the Lua script did is read back through a global in its
 * Lua state and a counter in ChatRecord, which outlives that state.
 */
using System.Security.Cryptography;
using V3D.Client.Tests.Core;
using V3D.Client.Tests.Tools;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Native;
using V3D.Pack.FileLists;

namespace V3D.Client.Tests.Download;

/// <summary>
/// The client booting from bundles: the packaged file list, the signed script archive "data1.ab" and a
/// bundle of content, all built by the packer into a temporary streaming-assets folder.
/// </summary>
public sealed class BundleBootTests : IDisposable
{
    /// <summary>
    /// The global "started" belongs to one Lua state and disappears with it, while "starts" is kept
    /// in ChatRecord. Together they show whether a new state ran Start again: after a restart the
    /// flag is true in the new state and the counter has gone from 1 to 2.
    /// </summary>
    const string AppSource = """
        local app = {}
        function app.Start()
          local store = V3DClient.ChatRecord.GetInstance()
          store:SetInt("starts", store:GetInt("starts", 0) + 1)
          started = true
        end
        function app.Update() updates = (updates or 0) + 1 end
        return app
        """;

    readonly TempDir _dir = new();
    readonly ECDsa _key = DownloadSignature.CreateKey();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the paths from before
    /// the constructor redirects them.
    /// </summary>
    readonly string _oldStreaming = Application.StreamingAssetsPath;
    readonly string _oldPersistent = Application.PersistentDataPath;
    /// <summary>
    /// Stays null until Start is called, which is why Dispose checks for null: a test may fail
    /// while packing.
    /// </summary>
    ClientHarness _h = null!;

    public BundleBootTests()
    {
        // The stores' folder is fixed on first use; it must not become this test's temporary folder.
        _ = AssetConfig.PersistentDataPath;
        Application.StreamingAssetsPath = _dir["StreamingAssets"];
        Application.PersistentDataPath = _dir["Persistent"];
        Directory.CreateDirectory(Application.PersistentDataPath);
    }

    public void Dispose()
    {
        // The harness goes first, while the paths still point to the temporary folder and the
        // folder still exists.
        _h?.Dispose();
        Application.StreamingAssetsPath = _oldStreaming;
        Application.PersistentDataPath = _oldPersistent;
        _key.Dispose();
        _dir.Dispose();
    }

    string Android => AssetPathCache.StreamingRoot;

    /// <summary>Packs the scripts and a content bundle, signs them and writes the packaged list.</summary>
    void Pack(string appSource = AppSource)
    {
        _dir.Write("lua/app.lua", appSource);
        // The target folder must exist before the packers write to it. Build comes last because it
        // works on the bundles already lying in that folder.
        Directory.CreateDirectory(Android);
        ScriptBundlePacker.Pack(_dir["lua"], Android + "data1.ab");
        var keep = new BundleWriter("keep.ab");
        keep.Add("note", AssetKind.Text, "kept"u8.ToArray());
        // The seven bytes are a prefix in front of the bundle's content; the downloaded edition
        // further down has three, so the recorded prefix count has to change with the file.
        keep.WriteFile(Android + "content/keep.ab", new byte[7]);
        // The 5 is the seed that the client later returns from GetDefaultDecryteSeed, and the
        // callback gives the files priority 0.
        FileListPacker.Build(Android, Android, _key, 5, _ => 0);
    }

    void Start(params (string, string)[] extra)
    {
        // The extra settings come after the default ones, so a test can pass the public key
        // setting again to override it.
        _h = new ClientHarness([("LogEnable", "True"), (AssetSignature.PublicKeyConfig, DownloadSignature.ExportPublicKey(_key)), .. extra]);
        // Zeroed before booting, so the counter holds only the starts made by this test.
        ChatRecord.Instance.SetInt("starts", 0);
        _h.Boot();
    }

    void FramesUntil(Func<bool> done, string what)
    {
        // Tries at most 2000 frames and sleeps a millisecond after an unsuccessful one, which
        // gives background work time to finish. The condition is evaluated several times per round
        // and once more at the end, so it must be free of side effects.
        for (int i = 0; i < 2000 && !done(); i++)
        {
            _h.Frame();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "timed out waiting for " + what);
    }

    bool Running => GameStateMachine.Instance.CurrentState is RunningState;

    IEnumerable<string> Lines => _h.Log.Select(l => l.text);

    [Fact]
    public void The_scripts_come_from_the_signed_archive_and_a_restart_keeps_the_persistent_bundle()
    {
        Pack();
        Start();
        FramesUntil(() => Running, "the running state");
        var oldState = ScriptManager.Instance.GetLuaState()!;
        Assert.True(oldState["started"] is true, string.Join("\n", Lines));
        Assert.Equal(1, ChatRecord.Instance.GetInt("starts", 0));
        Assert.Equal(Android + "content/keep.ab", AssetPathCache.Instance.GetBundlePath("keep.ab"));
        Assert.Equal(5, AssetPathCache.Instance.GetDefaultDecryteSeed());
        var archive = AssetCacheManager.Instance.GetEntry("data1.ab", "data")!;
        Assert.Equal(0, archive.id); // released once the classes were registered
        int firstRun = AssetCacheManager.Instance.LastRequestID;

        // A persistent bundle, loaded before the restart.
        var assets = AssetManager.Instance;
        // Marks the bundle to be kept across the restart. The record, the bundle object and the
        // global bundle count are remembered here to prove afterwards that it was neither closed
        // nor opened a second time.
        assets.SetPersistentRes("keep.ab");
        bool loaded = false;
        assets.LoadAssetAsync("keep.ab", "note", false, (_, ok) => loaded = ok);
        FramesUntil(() => loaded, "the persistent bundle");
        var record = assets.GetBundleInfo("keep.ab");
        var bundle = record.AssetBundleObj;
        Assert.NotNull(bundle);
        int bundles = AssetBundleInfo.sAssetBundleNum;

        // Drops the calls of the first start, so the list compared below holds only those of the
        // restart.
        _h.Trace.Clear();
        AppDelegate.Instance.Restart();
        // Waiting for the intermediate state first is needed: the client still counts as running
        // right after Restart, so waiting for Running at once could end before anything had
        // stopped.
        FramesUntil(() => GameStateMachine.Instance.CurrentState is RestartState, "the restart state");
        Assert.True(oldState.IsClosed);
        FramesUntil(() => Running, "the running state after the restart");

        // The order is part of the check. AssetPathCache is stopped last and started first, so the
        // managers that look up bundle paths have it on both sides. ChatRecord has a Start but no
        // Stop here, which fits its counter surviving.
        var calls = _h.Trace.Where(s => s.EndsWith(".Stop") || s.EndsWith(".Start") || s is "MaterialManager.Clear" or "UIToolkit.ClearCaches" or "RunGC").ToList();
        Assert.Equal(new[]
        {
            "MaterialManager.Clear", "NetManager.Stop", "AoiManager.Stop", "ScriptManager.Stop", "AssetCacheManager.Stop",
            "AssetManager.Stop", "UIManager.Stop", "SdkHelper.Stop", "UserRecord.Stop", "AudioManager.Stop",
            "UIToolkit.ClearCaches", "AssetPathCache.Stop",
            "AssetPathCache.Start", "UserRecord.Start", "ChatRecord.Start", "SdkHelper.Start", "UIManager.Start",
            "AssetCacheManager.Start", "AssetManager.Start", "ScriptManager.Start", "AoiManager.Start", "NetManager.Start",
            "AudioManager.Start", "RunGC",
        }, calls);
        var states = Lines.Where(l => l.StartsWith("V3DClient ") && l.EndsWith("Enter!")).ToList();
        Assert.Equal(["V3DClient InitialState Enter!", "V3DClient LoadingState Enter!", "V3DClient RunningState Enter!",
            "V3DClient RestartState Enter!", "V3DClient InitialState Enter!", "V3DClient LoadingState Enter!", "V3DClient RunningState Enter!"], states);

        // The archive was asked for again under a new id, by a new entry of the emptied cache.
        Assert.True(AssetCacheManager.Instance.LastRequestID > firstRun);
        Assert.NotSame(archive, AssetCacheManager.Instance.GetEntry("data1.ab", "data"));

        // A new Lua state ran "Start" again.
        var newState = ScriptManager.Instance.GetLuaState()!;
        Assert.NotSame(oldState, newState);
        Assert.True(newState["started"] is true);
        Assert.Equal(2, ChatRecord.Instance.GetInt("starts", 0));

        // The persistent bundle stayed loaded and is not opened again.
        Assert.Same(record, assets.GetBundleInfo("keep.ab"));
        Assert.True(record.IsLoaded);
        Assert.Same(bundle, record.AssetBundleObj);
        loaded = false;
        assets.LoadBundleAsync("keep.ab", false, (_, ok) => loaded = ok);
        FramesUntil(() => loaded, "the persistent bundle after the restart");
        Assert.Same(bundle, record.AssetBundleObj);
        Assert.Equal(bundles, AssetBundleInfo.sAssetBundleNum);
        Assert.Equal("kept", assets.GetTextAsset("keep.ab", "note")!.Text);
    }

    [Fact]
    public void A_changed_bundle_is_downloaded_recorded_and_opened_from_the_writable_folder()
    {
        Pack();
        using var server = new V3D.Tests.Download.DownloadServer();
        // The new edition has other content and three prefix bytes, so its CRC differs from the
        // packaged one and the comparison must ask for an upgrade.
        var v2 = new BundleWriter("keep.ab");
        v2.Add("note", AssetKind.Text, "kept, second edition"u8.ToArray());
        var served = server.Put("android/content/keep.ab", v2.ToArray(new byte[3]));
        var entry = FileListPacker.Describe(served, "content/keep.ab", _ => 0);
        FileListPacker.SignBundles(_key, Path.Combine(server.Root, "android"), [entry]);
        Start();
        FramesUntil(() => Running, "the running state");
        GameConfig.SetServerConfig("res_url", server.BaseUrl);

        var assets = AssetManager.Instance;
        // The line for data1.ab is made by hand with the CRC the client already has. It counts as
        // up to date although its listed size is 1, so only keep.ab and its size end up in the
        // download list.
        assets.StartCompareFileList(FileListPacker.ServerListText([entry]) + "data1.ab|data1.ab|1|" + AssetPathCache.Instance.GetFileCrc("data1.ab") + "|0|0\n");
        FramesUntil(assets.IsCompareFileListFinish, "the comparison");
        Assert.True(assets.IsNeedUpgradeBundle("keep.ab"));
        Assert.False(assets.IsNeedUpgradeBundleDeep("data1.ab"));
        Assert.Equal(["keep.ab"], assets.GetPriorityDownloadList(out long size));
        Assert.Equal(entry.Size, size);

        var cache = AssetCacheManager.Instance;
        cache.SetNeedDownload(true);
        // Null means that the callback has not come yet, which separates waiting from a load that
        // ended in failure.
        bool? ok = null;
        int req = cache.LoadAsset("keep.ab", "note", 0, (_, success) => ok = success);
        FramesUntil(() => ok != null, "the download and the load");
        Assert.True(ok);
        Assert.Equal("kept, second edition", assets.GetTextAsset("keep.ab", "note")!.Text);
        // The path has moved from the streaming to the writable folder and the prefix count from 7
        // to 3; a stale count would make the reader start at the wrong byte.
        Assert.Equal(AssetPathCache.PersistentRoot + "content/keep.ab", AssetPathCache.Instance.GetBundlePath("keep.ab"));
        Assert.Equal(3, AssetPathCache.Instance.GetFilePrefixBytesCount("keep.ab"));
        Assert.False(assets.IsNeedUpgradeBundleDeep("keep.ab"));
        cache.Unload(req);
        cache.SetNeedDownload(false);

        // The next start reads the downloaded line back.
        AssetPathCache.Instance.CloseDB();
        // Finds the database by its 32-character name. GetFiles does not descend into subfolders,
        // so the bundle below "content" is not considered, and Single fails on none or several
        // matches.
        var db = Directory.GetFiles(AssetPathCache.PersistentRoot).Single(f => Path.GetFileName(f).Length == 32);
        Assert.Equal([$"keep.ab|content/keep.ab|{entry.Crc}|3|0"], File.ReadAllLines(db));
    }

    [Theory]
    [InlineData("tampered")]
    [InlineData("unsigned")]
    [InlineData("other key")]
    public void An_archive_that_fails_its_signature_is_refused_and_the_client_waits(string fault)
    {
        // Packing signs everything correctly first; the fault is added afterwards, so it is the
        // only difference from a start that works.
        Pack();
        string archive = Android + "data1.ab";
        switch (fault)
        {
            case "tampered":
                var bytes = File.ReadAllBytes(archive);
                // Flips one bit of the last byte, which leaves the length as it was, so a check of
                // the size alone would not notice.
                bytes[^1] ^= 1;
                File.WriteAllBytes(archive, bytes);
                break;
            case "unsigned":
                File.Delete(archive + DownloadSignature.Extension);
                break;
        }
        using var other = DownloadSignature.CreateKey();
        // Here the files are intact and properly signed, but the client is given the public key of
        // a different pair.
        Start(fault == "other key" ? [(AssetSignature.PublicKeyConfig, DownloadSignature.ExportPublicKey(other))] : []);
        FramesUntil(() => Lines.Any(l => l.Contains("refused")), "the refusal");
        // Runs on for 20 frames to show that the client stays in the loading state after the
        // refusal instead of moving on without scripts.
        for (int i = 0; i < 20; i++) _h.Frame();
        Assert.IsType<LoadingState>(GameStateMachine.Instance.CurrentState);
        Assert.Contains(Lines, l => l.StartsWith("V3DClient LoadingState: script archive data1.ab at " + archive + " refused: "));
        Assert.Null(AssetCacheManager.Instance.GetEntry("data1.ab", "data"));
        Assert.Equal(0, ChatRecord.Instance.GetInt("starts", 0));
    }
}
