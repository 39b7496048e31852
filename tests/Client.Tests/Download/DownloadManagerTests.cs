/*
 * Tests AssetDownloadManager against a local HTTP server, from comparing the server's file list
 * with the device up to the recorded download. Serve puts a signed bundle on the server and
 * returns its list entry, Compare feeds list text to the manager and waits for its comparison
 * thread, and Pump calls Update until the downloads are done. The asset database must be booted
 * and the manager started before a comparison. Server address and public key come from the global
 * GameConfig, which the constructor fills and Dispose clears.
 */
using System.Security.Cryptography;
using V3D.Engine.Assets;
using V3D.Native;
using V3D.Pack.FileLists;
using V3D.Tests.Download;
using static V3D.Client.Tests.Download.AssetFolders;

namespace V3D.Client.Tests.Download;

public sealed class DownloadManagerTests : IDisposable
{
    readonly AssetFolders _f = new();
    readonly DownloadServer _server = new();
    readonly ECDsa _key = DownloadSignature.CreateKey();
    readonly AssetDownloadManager _dm = new();
    /// <summary>
    /// The Lua function stands at the end of the failure path: "reports" counts the calls and
    /// "report" keeps the last text, so a test can check both how often and what was reported.
    /// </summary>
    readonly LuaApp _app = new("""
        local app = {}
        function app.OnDownloadAssetFailed(text)
          reports = (reports or 0) + 1
          report = text
        end
        return app
        """);

    public DownloadManagerTests()
    {
        GameConfig.SetClientConfig(AssetDownloader.PublicKeyConfig, DownloadSignature.ExportPublicKey(_key));
        GameConfig.SetClientConfig("ResUrl", "");
        GameConfig.SetServerConfig("res_url", _server.BaseUrl);
    }

    public void Dispose()
    {
        // The manager is stopped first, which ends its threads before the server, the key and the
        // folders they use are taken away.
        _dm.Stop();
        _app.Dispose();
        GameConfig.SetClientConfig(AssetDownloader.PublicKeyConfig, "");
        GameConfig.ClearServerConfig();
        _server.Dispose();
        _key.Dispose();
        _f.Dispose();
    }

    /// <summary>A signed bundle on the server below "android/", and its list entry.</summary>
    FileListEntry Serve(string bundle, string file, int payload = 2000, int priority = 0)
    {
        var w = new BundleWriter(bundle);
        var data = new byte[payload];
        // String hash codes differ between runs of the process in .NET, so the payload and its CRC
        // do too. Expected values must come from the returned entry and cannot be written down as
        // constants.
        new Random(bundle.GetHashCode()).NextBytes(data);
        w.Add("asset", AssetKind.Text, data);
        var path = _server.Put("android/" + file, w.ToArray());
        // The entry and the signature describe the file as it is now. Tests cause a mismatch by
        // changing the served file or the entry afterwards.
        var entry = FileListPacker.Describe(path, file, _ => priority);
        FileListPacker.SignBundles(_key, Path.Combine(_server.Root, "android"), [entry]);
        return entry;
    }

    void Compare(string list)
    {
        _dm.StartCompareFileList(list);
        _f.WaitFor(_dm.IsCompaireFileListFinish, "the comparison");
    }

    /// <summary>
    /// Update is called from within the condition, because results are only taken over there.
    /// WaitFor may evaluate the condition twice per frame, so Update can run more often than frames
    /// pass.
    /// </summary>
    void Pump(Func<bool> done) => _f.WaitFor(() =>
    {
        _dm.Update();
        return done();
    }, "the downloads");

    [Fact]
    public void Comparison_follows_the_download_priority_and_the_first_line_of_a_bundle_wins()
    {
        _f.Packaged(0, Entry("low.ab", "low.ab", 5), Entry("same.ab", "same.ab", 6), Entry("old.ab", "old.ab", 7));
        _f.Boot();
        _dm.Start();
        // With the priority at 2, an entry of priority 1 is treated differently from the others.
        // The fields of a line are bundle, file, size, CRC, prefix count and priority; an empty
        // line, a line with two fields and one whose size is "x" are skipped.
        _dm.SetDownloadPriority(2);
        Compare(string.Join("\r\n",
            "low.ab|low.ab|100|5|0|1",      // below the priority: an item even with the local CRC
            "same.ab|same.ab|200|6|0|2",    // up to date: no item
            "old.ab|old.ab|300|70|4|3",     // changed
            "new.ab|dir/new.ab|400|8|0|2",  // not on the device
            "new.ab|other.ab|999|9|0|5",    // a second line for a bundle: ignored
            "", "broken|line", "bad.ab|bad.ab|x|1|0|2"));

        Assert.NotNull(_dm.GetDownloadInfo("low.ab"));
        Assert.False(_dm.IsNeedUpgradeBundle("low.ab"));
        Assert.True(_dm.IsMissingBundle("low.ab"));

        // An up-to-date bundle has no item, so the queries answer with false or zero, except that
        // it counts as downloaded with full progress. Callers can ask about a bundle without
        // knowing whether it was listed for download.
        Assert.Null(_dm.GetDownloadInfo("same.ab"));
        Assert.Equal((false, false, 0, 0L), (_dm.IsNeedUpgradeBundle("same.ab"), _dm.IsMissingBundle("same.ab"),
            _dm.GetDownloadPriority("same.ab"), _dm.GetDonwloadSize("same.ab")));
        Assert.True(_dm.IsDownloaded("same.ab"));
        Assert.Equal(1f, _dm.GetProgress("same.ab"));

        Assert.True(_dm.IsNeedUpgradeBundleDeep("old.ab"));
        var newItem = _dm.GetDownloadInfo("new.ab")!;
        Assert.Equal(("dir/new.ab", 400L, 8UL, "8", 2), (newItem.FileName, newItem.FileSize, newItem.Crc32, newItem.Crc32Str, newItem.Priority));
        Assert.Null(_dm.GetDownloadInfo("bad.ab"));

        // low.ab is left out since its priority 1 is below 2, which leaves 300 + 400 = 700 bytes.
        Assert.Equal(["old.ab", "new.ab"], _dm.GetPriorityDownloadList(out long size));
        Assert.Equal(700, size);
    }

    [Fact]
    public void A_second_comparison_waits_for_stop_and_then_adds_only_new_bundles()
    {
        _f.Boot();
        _dm.Start();
        Compare("a.ab|a.ab|1|1|0|0\n");
        // Set by hand as a marker, to see below whether a later comparison replaces the item or
        // keeps it.
        _dm.GetDownloadInfo("a.ab")!.State = AssetDownloadInfo.DownloadState.Finish;

        // Ignored, as the first comparison has not been stopped. It reports finished immediately
        // because that is still the result of the first one.
        _dm.StartCompareFileList("b.ab|b.ab|1|1|0|0\n");
        Assert.True(_dm.IsCompaireFileListFinish());
        Assert.Null(_dm.GetDownloadInfo("b.ab"));

        _dm.StopCompareFileList();
        // The second list gives a.ab another file, size and CRC, yet the existing item keeps its
        // state and file name; only b.ab is added.
        Compare("a.ab|a2.ab|2|2|0|0\nb.ab|b.ab|1|1|0|0\n");
        Assert.Equal(AssetDownloadInfo.DownloadState.Finish, _dm.GetDownloadInfo("a.ab")!.State);
        Assert.Equal("a.ab", _dm.GetDownloadInfo("a.ab")!.FileName);
        Assert.NotNull(_dm.GetDownloadInfo("b.ab"));
    }

    [Theory]
    [InlineData("../escape.ab")]
    [InlineData("ok/../../escape.ab")]
    [InlineData("sub\\..\\..\\escape.ab")]
    [InlineData("/etc/escape.ab")]
    [InlineData("C:/escape.ab")]
    [InlineData("http://host/escape.ab")]
    public void File_names_that_leave_the_bundle_folder_are_refused(string file)
    {
        _f.Boot();
        _dm.Start();
        // The second line is the counter-example: "b..c.ab" contains two dots inside a name, which
        // is allowed, whereas ".." as a whole path segment is refused. It also shows that a
        // refused line does not end the comparison.
        Compare($"x.ab|{file}|1|1|0|0\nfine.ab|a/b..c.ab|1|1|0|0\n");
        Assert.Null(_dm.GetDownloadInfo("x.ab"));
        Assert.NotNull(_dm.GetDownloadInfo("fine.ab"));
        _f.Frame();
        Assert.Contains(_f.Lines, l => l.Contains("refused file name") && l.Contains(file));
    }

    [Fact]
    public void A_bundle_that_fails_twice_and_then_arrives_gives_one_database_line_and_no_report()
    {
        _f.Boot();
        _dm.Start();
        var e = Serve("hero.ab", "chars/hero.ab");
        var served = Path.Combine(_server.Root, "android", "chars", "hero.ab");
        var good = File.ReadAllBytes(served);
        // Ten bytes are missing from the served file while the list still has the full size and
        // CRC, so the attempt must fail.
        File.WriteAllBytes(served, good[..^10]);
        // Handlers see the number of failures before the current one is added: 0 at the first
        // failure, 1 at the second, 2 at the third. After two failures and a success the count
        // therefore ends at 2.
        _dm.ResultArrived += (item, ok) =>
        {
            // The server mends the file while the second failure is being handled: the third attempt succeeds.
            if (!ok && item.RetryCount == 1) File.WriteAllBytes(served, good);
        };
        Compare(FileListPacker.ServerListText([e]));

        var item = _dm.StartDownload("hero.ab")!;
        Assert.Equal(AssetDownloadInfo.DownloadState.Downloading, item.State);
        Pump(() => item.IsFinish);
        Assert.True(item.IsSuccess);
        Assert.Equal(2, item.RetryCount);
        Assert.Equal(0, _app.Count("reports"));
        Assert.Equal(good, File.ReadAllBytes(_f.Persistent + "chars/hero.ab"));
        Assert.Equal(_f.Persistent + "chars/hero.ab", _f.Cache.GetBundlePath("hero.ab"));
        Assert.Equal(e.Crc.ToString(), _f.Cache.GetFileCrc("hero.ab"));
        _f.Cache.CloseDB();
        // The two failed attempts left no line; the database is written only for the one that
        // succeeded.
        Assert.Equal([$"hero.ab|chars/hero.ab|{e.Crc}|0|0"], File.ReadAllLines(_f.DBPath(_f.StoredTime)));
    }

    [Fact]
    public void Three_failures_on_two_bundles_give_one_report_for_the_first_bundle_that_failed_for_good()
    {
        _f.Boot();
        _dm.Start();
        // Only the list entry is changed, the file and its signature stay correct, so this fails
        // on the CRC alone.
        var crc = Serve("a.ab", "a.ab") with { Crc = 12345 };      // the server's file has another CRC
        var cut = Serve("b.ab", "dir/b.ab");
        cut = cut with { Size = cut.Size + 50 };                   // the body ends before the listed size
        string? first = null;
        // Two threads download side by side, so which bundle fails for good first is not fixed. A
        // count of 2 in the handler marks the third failure, and "??=" keeps the first name, from
        // which the expected report is built.
        _dm.ResultArrived += (item, ok) => { if (!ok && item.RetryCount == 2) first ??= item.BundleName; };
        Compare(FileListPacker.ServerListText([crc, cut]));

        var a = _dm.StartDownload("a.ab")!;
        var b = _dm.StartDownload("b.ab")!;
        Pump(() => a.IsFinish && b.IsFinish);
        Assert.False(a.IsSuccess);
        Assert.False(b.IsSuccess);
        Assert.Equal((3, 3), (a.RetryCount, b.RetryCount));
        var file = first == "a.ab" ? "a.ab" : "dir/b.ab";
        // Both bundles failed three times, but the script is told only once, about the first.
        Assert.Equal(1, _app.Count("reports"));
        Assert.Equal($"Url = {_server.BaseUrl}android/{file} Bundle Name = {first}", _app.Text("report"));
        Assert.False(File.Exists(_f.Persistent + "a.ab"));
        Assert.Null(_f.Cache.GetCacheItem("a.ab"));

        // Failed for good: nothing more is fetched for the manager's life.
        Assert.Same(a, _dm.StartDownload("a.ab"));
        Assert.Equal(AssetDownloadInfo.DownloadState.Finish, a.State);
        _f.Frame();
        Assert.Contains(_f.Lines, l => l.Contains("a.ab") && l.Contains("CRC"));
        Assert.Contains(_f.Lines, l => l.Contains("b.ab") && l.Contains("the list says"));
    }

    [Fact]
    public void A_server_error_and_an_unsigned_bundle_fail_and_leave_nothing_in_place()
    {
        _f.Boot();
        _dm.Start();
        var e = Serve("s.ab", "s.ab");
        var u = Serve("u.ab", "u.ab");
        File.Delete(Path.Combine(_server.Root, "android", "u.ab.sig"));
        Compare(FileListPacker.ServerListText([e, u]));
        // Points the downloads to a path where the server answers with an error. The reported URL
        // contains that path, which shows which address was used.
        GameConfig.SetServerConfig("res_url", _server.BaseUrl + "error500/");
        var s = _dm.StartDownload("s.ab")!;
        Pump(() => s.IsFinish);
        Assert.Equal($"Url = {_server.BaseUrl}error500/android/s.ab Bundle Name = s.ab", _app.Text("report"));

        // A second manager gets a fresh state, apart from the failure and report of the first.
        // Dispose does not know it, so the finally block must stop its threads.
        var second = new AssetDownloadManager();
        try
        {
            GameConfig.SetServerConfig("res_url", _server.BaseUrl);
            second.Start();
            second.StartCompareFileList(FileListPacker.ServerListText([u]));
            _f.WaitFor(second.IsCompaireFileListFinish, "the comparison");
            var item = second.StartDownload("u.ab")!;
            _f.WaitFor(() => { second.Update(); return item.IsFinish; }, "the download");
            Assert.False(item.IsSuccess);
            Assert.False(File.Exists(_f.Persistent + "u.ab"));
            _f.Frame();
            // The bundle itself can be fetched, but its ".sig" file was deleted above, so the
            // failure comes from the signature request.
            Assert.Contains(_f.Lines, l => l.Contains("u.ab") && l.Contains("signature: HTTP 404"));
        }
        finally
        {
            second.Stop();
        }
    }

    [Fact]
    public void Without_the_public_key_downloads_are_refused_and_said_so()
    {
        // Must happen before Start, since the constructor has already set a valid key.
        GameConfig.SetClientConfig(AssetDownloader.PublicKeyConfig, "");
        _f.Boot();
        _dm.Start();
        var e = Serve("k.ab", "k.ab");
        Compare(FileListPacker.ServerListText([e]));
        var item = _dm.StartDownload("k.ab")!;
        Pump(() => item.IsFinish);
        Assert.False(item.IsSuccess);
        _f.Frame();
        Assert.Contains(_f.Lines, l => l.Contains("AssetPublicKey") && l.Contains("refused"));
        Assert.Contains(_f.Lines, l => l.Contains("k.ab") && l.Contains("no public key"));
    }

    [Fact]
    public void Stop_joins_the_comparison_and_both_download_threads()
    {
        _f.Boot();
        _dm.Start();
        // The thread objects are fetched before Stop, so that their end can be checked on the same
        // objects afterwards.
        var threads = _dm.Downloader.Threads!;
        Assert.Equal(2, threads.Length);
        Assert.All(threads, t => Assert.True(t.IsAlive));
        var e = Serve("p.ab", "p.ab", payload: 4_000_000);
        Compare(FileListPacker.ServerListText([e]));
        _dm.StartDownload("p.ab");
        // Without this stop the next comparison would be ignored. Its 20000 lines and the
        // 4,000,000-byte payload give the threads work that may still be going on when Stop is
        // called.
        _dm.StopCompareFileList();
        _dm.StartCompareFileList(string.Concat(Enumerable.Range(0, 20000).Select(i => $"b{i}.ab|b{i}.ab|1|1|0|0\n")));
        var compare = _dm.CompareThread!;
        _dm.Stop();
        Assert.False(compare.IsAlive);
        Assert.All(threads, t => Assert.False(t.IsAlive));
        Assert.Null(_dm.CompareThread);
        Assert.Equal(0, _dm.Downloader.Handle);
        // After Stop the queries fall back to their idle answers: the comparison counts as
        // finished and an unknown bundle has progress 0.
        Assert.True(_dm.IsCompaireFileListFinish());
        Assert.Equal(0f, _dm.GetDownloadProgress("p.ab"));
        // Stop must be repeatable, and Dispose calls it once more.
        _dm.Stop();
    }
}
