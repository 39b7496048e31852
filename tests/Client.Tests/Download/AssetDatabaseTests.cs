/*
 * Checks how AssetPathCache merges the packaged file list and a line-based database of downloaded
 * bundles into one map from bundle name to file, CRC, prefix byte count and priority. A typical
 * test writes a packaged list, boots the cache, changes entries through UpdateDBCache or
 * ResetDBCache, then stops or restarts it and compares both the map and the raw database lines.
 * The order start, read, open matters: the map can change once reading has finished, but lines are
 * written only after OpenDB. Folders, wall clock and user store are process-wide, so AssetFolders
 * sets them up and Dispose resets them.
 */
using V3D.Engine;
using static V3D.Client.Tests.Download.AssetFolders;

namespace V3D.Client.Tests.Download;

public sealed class AssetDatabaseTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so a test never sees the folders or the
    /// cache of another one.
    /// </summary>
    readonly AssetFolders _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Packaged_items_resolve_in_the_package_and_the_last_downloaded_line_wins_across_restarts()
    {
        _f.Packaged(-77, Entry("ui.ab", "ui/ui.ab", 111, prefix: 16, priority: 1), Entry("map.ab", "map.ab", 222));
        var cache = _f.Boot();
        Assert.Equal(-77, cache.GetDefaultDecryteSeed());
        Assert.Equal(_f.Streaming + "ui/ui.ab", cache.GetBundlePath("ui.ab"));
        Assert.Equal(16, cache.GetFilePrefixBytesCount("ui.ab"));
        Assert.Equal("111", cache.GetFileCrc("ui.ab"));
        // A bundle found in neither source still gets a path, the streaming folder plus its own
        // name, but a null CRC. A path alone therefore does not show that the bundle is known.
        Assert.Equal(_f.Streaming + "nothing.ab", cache.GetBundlePath("nothing.ab"));
        Assert.Null(cache.GetFileCrc("nothing.ab"));

        Assert.True(cache.UpdateDBCache("ui.ab", "dl/ui-1.ab", "333", 8, 2));
        Assert.True(cache.UpdateDBCache("ui.ab", "dl/ui-2.ab", "444", 4, 3));
        Assert.Equal(_f.Persistent + "dl/ui-2.ab", cache.GetBundlePath("ui.ab"));

        // The wall clock has not moved, so nothing is compacted and both appended lines remain. On
        // reading, the later line (CRC 444) replaces the earlier one (CRC 333).
        cache = _f.Restart();
        var item = cache.GetCacheItem("ui.ab")!;
        Assert.False(item.isOrgRes);
        Assert.Equal(("dl/ui-2.ab", "444", 4, 3), (item.fileName, item.crc, item.prefixBytesCount, item.priority));
        Assert.Equal(_f.Persistent + "dl/ui-2.ab", cache.GetBundlePath("ui.ab"));
        Assert.True(cache.GetCacheItem("map.ab")!.isOrgRes);
        Assert.Equal(2, File.ReadAllLines(_f.DBPath(_f.StoredTime)).Length);
    }

    [Fact]
    public void A_cut_short_last_line_is_ignored_and_cut_off_before_the_next_append()
    {
        // The packaged CRC of c.ab is 3, the same text that remains of the cut-off "30" below. The
        // CRC check alone could not tell the two sources apart; the isOrgRes check does.
        _f.Packaged(0, Entry("a.ab", "a.ab", 1), Entry("c.ab", "c.ab", 3));
        _f.Boot();
        _f.Cache.UpdateDBCache("a.ab", "a-new.ab", "10", 0, 0);
        _f.Cache.Stop();
        string db = _f.DBPath(_f.StoredTime);
        // Power lost while "c.ab|c-new.ab|30|0|0" was being written.
        File.AppendAllText(db, "c.ab|c-new.ab|3");

        var cache = _f.Boot();
        Assert.Equal("10", cache.GetFileCrc("a.ab"));
        Assert.Equal("3", cache.GetFileCrc("c.ab"));
        Assert.True(cache.GetCacheItem("c.ab")!.isOrgRes);
        Assert.Contains(_f.Lines, l => l.Contains("was cut short"));

        // If the fragment stayed in the file, this append would continue it as
        // "c.ab|c-new.ab|3c.ab|c-new.ab|30|0|0", which has seven fields instead of five, and the
        // update would be lost at the restart.
        cache.UpdateDBCache("c.ab", "c-new.ab", "30", 0, 0);
        cache = _f.Restart();
        Assert.Equal("30", cache.GetFileCrc("c.ab"));
        Assert.Equal(["a.ab|a-new.ab|10|0|0", "c.ab|c-new.ab|30|0|0"], File.ReadAllLines(db));
    }

    [Fact]
    public void Lines_of_the_wrong_shape_or_with_bad_numbers_are_skipped()
    {
        _f.Packaged(0, Entry("a.ab", "a.ab", 1));
        _f.Boot();
        _f.Cache.Stop();
        // Holds an empty line, a line with one field, one with four, and one whose prefix count is
        // not a number. The single "\r" before z.ab must also end a line, or the only valid entry
        // would be swallowed by the bad one before it.
        File.WriteAllText(_f.DBPath(_f.StoredTime), "\n a\r\nx.ab|x|1|0\r\ny.ab|y|1|zero|0\rz.ab|z|5|0|1\n");
        var cache = _f.Boot();
        Assert.Equal(["a.ab", "z.ab"], cache.GetLocalBundleNames().Order());
        Assert.Equal("5", cache.GetFileCrc("z.ab"));
    }

    [Fact]
    public void File_names_that_leave_their_folder_are_skipped_in_both_lists()
    {
        _f.Packaged(0, Entry("a.ab", "a.ab", 1), Entry("up.ab", "..//big.ab", 2), Entry("abs.ab", "/etc/passwd", 3));
        _f.Boot();
        Assert.Null(_f.Cache.GetCacheItem("up.ab"));
        Assert.Null(_f.Cache.GetCacheItem("abs.ab"));
        _f.Cache.Stop();
        // "sub/../../c.ab" goes down one folder and up two, so it ends outside. The a.ab line uses
        // a backslash to climb; because it is skipped, a.ab keeps its packaged entry and streaming
        // path.
        File.WriteAllText(_f.DBPath(_f.StoredTime), "b.ab|sub/b.ab|5|0|0\nc.ab|sub/../../c.ab|6|0|0\na.ab|..\\a.ab|7|0|0\n");
        var cache = _f.Boot();
        Assert.Equal(["a.ab", "b.ab"], cache.GetLocalBundleNames().Order());
        Assert.Equal(_f.Streaming + "a.ab", cache.GetBundlePath("a.ab"));
        Assert.Equal(_f.Persistent + "sub/b.ab", cache.GetBundlePath("b.ab"));
        Assert.Contains(_f.Lines, l => l.Contains("\"sub/../../c.ab\"") && l.Contains("must stay inside"));
    }

    // Stored times around 2^31 seconds: the database keeps working after 2038.
    [Theory]
    [InlineData(1_700_000_000L, 604800, false)]
    [InlineData(1_700_000_000L, 604801, true)]
    [InlineData(2_147_400_000L, 604801, true)]
    [InlineData(2_200_000_000L, 604800, false)]
    [InlineData(2_200_000_000L, 604801, true)]
    public void The_database_is_compacted_only_when_strictly_older_than_a_week(long created, long age, bool compacted)
    {
        // The clock is set before booting because a new database is named after the current time.
        // A week is 7 * 86400 = 604800 seconds, so an age of 604800 keeps the file and 604801
        // compacts it. The third case starts below 2^31 and ends above it.
        _f.Now = created;
        _f.Packaged(0, Entry("a.ab", "a.ab", 1), Entry("b.ab", "b.ab", 2));
        _f.Boot();
        Assert.Equal(created, _f.StoredTime);
        _f.Cache.UpdateDBCache("a.ab", "a1.ab", "11", 0, 0);
        _f.Cache.UpdateDBCache("a.ab", "a2.ab", "12", 0, 0);
        _f.Cache.UpdateDBCache("b.ab", "b1.ab", "21", 0, 0);
        _f.Cache.Stop();
        string oldDb = _f.DBPath(created);

        _f.Now = created + age;
        string newDb = _f.DBPath(_f.Now);
        // A file already sits at the path that compaction would write to. Compaction must replace
        // its content rather than append to it, and without compaction it must stay untouched.
        File.WriteAllText(newDb, "left over from an interrupted compaction\n");
        // Boot is spelled out here so that the stored time can be checked between reading and
        // OpenDB: reading leaves it alone, and only opening switches to the new file.
        _f.Cache.Start();
        _f.Cache.StartInitCache();
        _f.WaitFor(_f.Cache.IsInitFinish, "the asset database");
        Assert.Equal(created, _f.StoredTime);
        _f.Cache.OpenDB();

        Assert.Equal("12", _f.Cache.GetFileCrc("a.ab"));
        // The old file keeps its three lines in both cases. The compacted one has a line per
        // bundle with its last values, so a1.ab is gone.
        Assert.Equal(3, File.ReadAllLines(oldDb).Length);
        if (compacted)
        {
            Assert.Equal(_f.Now, _f.StoredTime);
            Assert.Equal(["a.ab|a2.ab|12|0|0", "b.ab|b1.ab|21|0|0"], File.ReadAllLines(newDb));
        }
        else
        {
            Assert.Equal(created, _f.StoredTime);
            Assert.Equal(["left over from an interrupted compaction"], File.ReadAllLines(newDb));
        }
    }

    [Fact]
    public void Without_a_database_file_a_new_one_is_named_after_now()
    {
        // The store names a time for which no file exists. Opening must not reuse 12345 but store
        // the current time and create the file under that.
        UserRecord.Instance.SetString(AssetPathCache.DBTimeKey, "12345");
        var cache = _f.Boot();
        Assert.Equal(_f.Now, _f.StoredTime);
        Assert.True(cache.UpdateDBCache("n.ab", "n.ab", "1", 0, 0));
        cache.CloseDB();
        Assert.Equal(["n.ab|n.ab|1|0|0"], File.ReadAllLines(_f.DBPath(_f.Now)));
    }

    [Fact]
    public void Before_the_database_is_open_updates_change_the_map_only_and_before_start_up_nothing()
    {
        _f.Packaged(0, Entry("a.ab", "a.ab", 1));
        var cache = _f.Cache;
        cache.Start();
        Assert.False(cache.UpdateDBCache("a.ab", "x.ab", "2", 0, 0));
        Assert.False(cache.ResetDBCache("a.ab"));
        cache.StartInitCache();
        _f.WaitFor(cache.IsInitFinish, "the asset database");
        Assert.Equal("1", cache.GetFileCrc("a.ab"));

        // False here means that no line was written, not that the call had no effect: the map
        // already points to x.ab. Opening the database later does not write such changes
        // afterwards, so the file stays empty.
        Assert.False(cache.UpdateDBCache("a.ab", "x.ab", "2", 0, 0));
        Assert.Equal(_f.Persistent + "x.ab", cache.GetBundlePath("a.ab"));
        cache.OpenDB();
        cache.CloseDB();
        Assert.Empty(File.ReadAllText(_f.DBPath(_f.StoredTime)));
    }

    [Fact]
    public void Reset_points_a_packaged_bundle_into_the_writable_folder_with_crc_zero()
    {
        _f.Packaged(0, Entry("a.ab", "sub/a.ab", 1, prefix: 3, priority: 2));
        var cache = _f.Boot();
        // Reset keeps the file name, prefix count 3 and priority 2, and changes only the CRC and
        // the folder. An unknown bundle gives false.
        Assert.True(cache.ResetDBCache("a.ab"));
        Assert.False(cache.ResetDBCache("none.ab"));
        Assert.Equal("0", cache.GetFileCrc("a.ab"));
        Assert.Equal(_f.Persistent + "sub/a.ab", cache.GetBundlePath("a.ab"));
        cache.CloseDB();
        Assert.Equal(["a.ab|sub/a.ab|0|3|2"], File.ReadAllLines(_f.DBPath(_f.StoredTime)));
    }

    [Fact]
    public void Appends_are_flushed_at_the_next_update_then_at_most_every_five_seconds()
    {
        var cache = _f.Boot();
        string db = _f.DBPath(_f.StoredTime);
        string Read()
        {
            // The cache still has the database open for writing, so the reader must share write
            // access to be able to open it.
            using var s = new FileStream(db, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd();
        }

        cache.UpdateDBCache("a.ab", "a.ab", "1", 0, 0);
        Assert.Empty(Read());
        _f.Frame();
        cache.Update();
        Assert.Single(Read().Split('\n', StringSplitOptions.RemoveEmptyEntries));

        cache.UpdateDBCache("b.ab", "b.ab", "2", 0, 0);
        // With the frame's 1/45 second this makes about 4.92 seconds since the last flush, too
        // early for the next. The further 0.2 seconds and one more frame bring it to about 5.14.
        _f.Clock.Advance(4.9);
        _f.Frame();
        cache.Update();
        Assert.Single(Read().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        _f.Clock.Advance(0.2);
        _f.Frame();
        cache.Update();
        Assert.Equal(2, Read().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void A_repeated_or_unreadable_packaged_list_leaves_the_first_line_or_nothing()
    {
        // Within the packaged list the first line of a bundle wins, the opposite of the database,
        // where the last one does.
        _f.Packaged(0, Entry("a.ab", "a1.ab", 1), Entry("a.ab", "a2.ab", 2));
        var cache = _f.Boot();
        Assert.Equal("1", cache.GetFileCrc("a.ab"));
        Assert.Contains(_f.Lines, l => l.Contains("repeats bundle a.ab"));

        cache.Stop();
        File.WriteAllBytes(_f.Streaming + AssetPathCache.FileListName, [1, 2, 3, 4]);
        cache = _f.Boot();
        Assert.Empty(cache.GetLocalBundleNames());
        Assert.True(cache.IsInitFinish());
    }
}
