/*
 * Tests ZipUtility: archives made from folders and path lists, extraction to disk, entries read
 * from an archive in memory, and BZip2 data. The archives come from ZipUtility itself or, where a
 * test needs entries that it would not write, from RawZip and RawNames. Failed extraction is
 * expected as false or null with an engine error that LogCapture records, whereas CreateZipFile
 * throws. The size limits are static, so the tests that lower them restore them in a finally
 * block.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace V3D.Client.Tests.Tools;

public class ZipUtilityTests
{
    /// <summary>
    /// Gives the names in archive order, which the tests compare exactly. The list has to be built
    /// before the method returns, because the file is closed at that point.
    /// </summary>
    static List<string> EntryNames(string archive)
    {
        using var zip = new ZipFile(archive);
        return zip.Cast<ZipEntry>().Select(e => e.Name).ToList();
    }

    /// <summary>A/f, A/B/ (empty) and A/C/g.</summary>
    static string MakeTree(TempDir dir)
    {
        dir.Write("A/f", "file f");
        // Nothing is ever put in here: an empty folder only survives zipping if it gets an entry
        // of its own.
        Directory.CreateDirectory(dir["A/B"]);
        dir.Write("A/C/g", "file g");
        return dir["A"];
    }

    [Fact]
    public void ZipDirPutsTheFolderOnTopFilesBeforeSubfolders()
    {
        using var dir = new TempDir();
        var a = MakeTree(dir);
        Directory.Delete(dir["A/C"], true);
        Assert.True(ZipUtility.ZipDir(a, dir["a.zip"], null, null));
        // The chosen folder itself comes first, then its files, then its subfolders. Folder
        // entries end in a slash.
        Assert.Equal(["A/", "A/f", "A/B/"], EntryNames(dir["a.zip"]));

        using var zip = new ZipFile(dir["a.zip"]);
        var f = zip.GetEntry("A/f");
        Assert.Equal(CompressionMethod.Deflated, f.CompressionMethod);
        // Entries carry this fixed time, the earliest that a zip's date field can hold, and not
        // the time of the file on disk.
        Assert.Equal(new DateTime(1980, 1, 1, 0, 0, 0), f.DateTime);
        Assert.Equal(6, f.Size);
    }

    [Fact]
    public void FilterLeavesOutAFolderAndEverythingBelowIt()
    {
        using var dir = new TempDir();
        var a = MakeTree(dir);
        var seen = new List<(string, bool)>();
        // The filter answers true for what is to be left out, and it gets the bare name, not the
        // path.
        Assert.True(ZipUtility.ZipDir(a, dir["a.zip"], null, (name, isDir) => { seen.Add((name, isDir)); return name == "C"; }));
        Assert.Equal(["A/", "A/f", "A/B/"], EntryNames(dir["a.zip"]));
        Assert.Contains(("f", false), seen);
        Assert.Contains(("C", true), seen);
        // Since C was refused, the walk never went into it and the filter was not asked about g.
        Assert.DoesNotContain(("g", false), seen);
    }

    [Fact]
    public void ZipFileListStopsAtAMissingPathAndLeavesAReadableArchive()
    {
        using var dir = new TempDir();
        var file = dir.Write("one.txt", "1");
        var a = MakeTree(dir);
        // The paths are handled in order: one.txt is written, the missing path ends the run, and
        // the folder after it is not reached.
        Assert.False(ZipUtility.ZipFileList([file, dir["missing"], a], dir["l.zip"], null, null));
        Assert.Equal(["one.txt"], EntryNames(dir["l.zip"]));

        // Writes to the same target again; the names below show that the new archive replaces the
        // old one and does not add to it.
        Assert.True(ZipUtility.ZipFileList([file, a], dir["l.zip"], "", null));
        Assert.Equal(["one.txt", "A/", "A/f", "A/B/", "A/C/", "A/C/g"], EntryNames(dir["l.zip"]));

        Assert.False(ZipUtility.ZipFile(dir["missing"], dir["f.zip"], null));
        // A failed call still leaves a valid archive without entries, so the existence of the file
        // does not mean success.
        Assert.Empty(EntryNames(dir["f.zip"]));
        Assert.False(ZipUtility.ZipDir(dir["missing"], dir["d.zip"], null, null));
        Assert.Empty(EntryNames(dir["d.zip"]));
    }

    [Fact]
    public void ZipFileList2PlacesEachPathUnderItsRelativeFolder()
    {
        using var dir = new TempDir();
        MakeTree(dir);
        // Names are taken relative to the given root folder. A folder in this list adds only its
        // own entry: A/C gives "A/C/", and g is there once because it was listed itself.
        Assert.True(ZipUtility.ZipFileList2([dir["A/C/g"], dir["A/C"], dir["A/f"]], dir["z.zip"], dir.Path, 9, null));
        Assert.Equal(["A/C/g", "A/C/", "A/f"], EntryNames(dir["z.zip"]));
    }

    [Fact]
    public void AnUnwritableArchivePathIsFalseAndLogged()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        // The folder of the archive is not created on demand, so opening the target fails and the
        // error is logged under the method's name.
        Assert.False(ZipUtility.ZipFile(dir.Write("x", "x"), dir["no/such/dir/x.zip"], null));
        Assert.Contains(log.Errors, e => e.StartsWith("[ZipUtility.ZipFile]: "));
    }

    [Fact]
    public void UnzipRoundTripWithPassword()
    {
        using var dir = new TempDir();
        var a = MakeTree(dir);
        Assert.True(ZipUtility.ZipDir(a, dir["p.zip"], "s3cret", null));
        // Only file entries are checked for encryption, since folder entries have no content to
        // protect.
        using (var zip = new ZipFile(dir["p.zip"])) Assert.All(zip.Cast<ZipEntry>().Where(e => e.IsFile), e => Assert.True(e.IsCrypted));

        Assert.True(ZipUtility.UnzipFile(dir["p.zip"], dir["out"], "s3cret"));
        Assert.Equal("file g", File.ReadAllText(dir["out/A/C/g"]));
        Assert.True(Directory.Exists(dir["out/A/B"]));

        // Starts after the good extraction, so the two errors counted below are those of the wrong
        // password and of the missing archive.
        using var log = new LogCapture();
        Assert.False(ZipUtility.UnzipFile(dir["p.zip"], dir["bad"], "wrong"));
        Assert.False(ZipUtility.UnzipFile(dir["missing.zip"], dir["bad"], null));
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("[ZipUtility.UnzipFile]: ")));
    }

    /// <summary>
    /// Null content makes an entry without data, as a folder has; no folder entries are added on
    /// their own.
    /// </summary>
    static byte[] RawZip(params (string Name, string? Content)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            foreach (var (name, content) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name));
                if (content != null) zip.Write(Encoding.ASCII.GetBytes(content));
                zip.CloseEntry();
            }
        }
        // Must come after the zip stream is disposed, because closing it writes the central
        // directory without which the archive is incomplete.
        return ms.ToArray();
    }

    /// <summary>A zip whose stored names are written byte for byte, bypassing the writer's name clean-up.</summary>
    static byte[] RawNames(params (string Name, string Content)[] entries)
    {
        // Each placeholder is as long as the real name, so the lengths and offsets in the archive
        // stay right after the swap. For the names "ok.txt" and "../x" they are "A#####" and
        // "B###"; the first letter keeps them apart. Names must be ASCII and not empty.
        var placeholders = entries.Select((e, i) => ((char)('A' + i)) + new string('#', e.Name.Length - 1)).ToArray();
        var bytes = RawZip(entries.Select((e, i) => (placeholders[i], (string?)e.Content)).ToArray());
        for (int i = 0; i < entries.Length; i++)
        {
            var from = Encoding.ASCII.GetBytes(placeholders[i]);
            var to = Encoding.ASCII.GetBytes(entries[i].Name);
            // The name stands in the local header and in the central directory.
            for (int at = 0, k; (k = bytes.AsSpan(at).IndexOf(from)) >= 0; at += k + from.Length)
                to.CopyTo(bytes, at + k);
        }
        return bytes;
    }

    /// <summary>
    /// The second case enters d and goes up twice, so it ends beside the target folder just like
    /// the first. The third uses a backslash and the last an absolute path.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("d/../../x")]
    [InlineData("..\\x")]
    [InlineData("/tmp/v3d-abs-entry")]
    public void EntriesPointingOutsideTheFolderAreRefused(string name)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir["evil.zip"], RawNames(("ok.txt", "fine"), (name, "evil")));
        using var log = new LogCapture();
        Assert.False(ZipUtility.UnzipFile(dir["evil.zip"], dir["out"], null));
        // The good entry comes first and stays on disk: a refused entry stops the extraction but
        // does not undo it.
        Assert.Equal("fine", File.ReadAllText(dir["out/ok.txt"]));
        // Where "../x" would land when resolved from the out folder.
        Assert.False(File.Exists(dir["x"]));
        Assert.False(File.Exists("/tmp/v3d-abs-entry"));
        // Exactly one error, which names the entry as it is stored in the archive.
        Assert.Equal(["[ZipUtility.UnzipFile]: " + name], log.Errors);
    }

    [Fact]
    public void AFileEntryWithoutItsFolderEntryFails()
    {
        using var dir = new TempDir();
        // The archive has d/f but no entry d/. Folders are made from their own entries only, so
        // the file has nowhere to go.
        File.WriteAllBytes(dir["d.zip"], RawZip(("d/f", "x")));
        using var log = new LogCapture();
        Assert.False(ZipUtility.UnzipFile(dir["d.zip"], dir["out"], null));
        Assert.False(File.Exists(dir["out/d/f"]));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void TruncatedArchives()
    {
        using var dir = new TempDir();
        // Random data hardly compresses even as Base64, so a.lua takes up most of the archive.
        // Half of the bytes thus end inside its data, and the central directory at the end is
        // gone.
        var noise = new byte[5000];
        new Random(1).NextBytes(noise);
        var bytes = RawZip(("a.lua", Convert.ToBase64String(noise)), ("b.lua", "return 1"));
        var cut = bytes[..(bytes.Length / 2)];
        // Opening in memory relies on the central directory and throws at once, while UnzipFile
        // below turns the failure into false and one logged error.
        Assert.ThrowsAny<Exception>(() => ZipUtility.CreateZipFile(cut, null));
        File.WriteAllBytes(dir["cut.zip"], cut);
        using var log = new LogCapture();
        Assert.False(ZipUtility.UnzipFile(dir["cut.zip"], dir["out"], null));
        Assert.Single(log.Errors);
        // A missing stream and an empty target folder are both refused, even though the second
        // call gets an intact archive.
        Assert.False(ZipUtility._UnzipFile(null, dir["out"], null));
        Assert.False(ZipUtility._UnzipFile(new MemoryStream(bytes), "", null));
    }

    [Fact]
    public void ExtractionStopsBeforeTheOutputCap()
    {
        using var dir = new TempDir();
        // Two files of 600000 bytes against a limit of 1000000: each fits alone, but after a.txt
        // only 400000 bytes remain for b.txt. The limit therefore counts the whole extraction and
        // not one file.
        var big = new string('0', 600_000);
        File.WriteAllBytes(dir["bomb.zip"], RawZip(("a.txt", big), ("b.txt", big)));
        var saved = ZipUtility.MaxUnzipFileBytes;
        ZipUtility.MaxUnzipFileBytes = 1_000_000;
        try
        {
            using var log = new LogCapture();
            Assert.False(ZipUtility.UnzipFile(dir["bomb.zip"], dir["out"], null));
            Assert.Equal(600_000, new FileInfo(dir["out/a.txt"]).Length);
            // Either outcome is allowed, no b.txt or a partial one, as long as the total stays
            // within the limit.
            Assert.True(!File.Exists(dir["out/b.txt"]) || new FileInfo(dir["out/b.txt"]).Length <= 400_000);
            Assert.Contains(log.Errors, e => e.Contains("b.txt takes the output past 1000000 bytes"));
            // Exactly the sum of both files, which shows that output equal to the limit still
            // passes.
            ZipUtility.MaxUnzipFileBytes = 1_200_000;
            Assert.True(ZipUtility.UnzipFile(dir["bomb.zip"], dir["all"], null));
        }
        finally
        {
            ZipUtility.MaxUnzipFileBytes = saved;
        }
    }

    [Fact]
    public void InMemoryArchiveReadsEntriesByExactName()
    {
        var bytes = RawZip(("app.lua", "return 'app'"), ("ui/main.lua", "return 'ui'"), ("Dir/", null));
        using var zip = ZipUtility.CreateZipFile(bytes, null);
        Assert.Equal("return 'ui'", Encoding.ASCII.GetString(ZipUtility.GetUnzipData(zip, "ui/main.lua", null)!));
        // The lookup is case-sensitive, so a different spelling counts as missing.
        Assert.Null(ZipUtility.GetUnzipData(zip, "UI/main.lua", null));
        Assert.Null(ZipUtility.GetUnzipData(zip, "missing.lua", null));
        // A folder entry exists but has no data, so it gives an empty array, unlike the null for a
        // missing name.
        Assert.Empty(ZipUtility.GetUnzipData(zip, "Dir/", null)!);
    }

    [Fact]
    public void BZip2RoundTripAndBadStreams()
    {
        // The numbers 0 to 19999, each with a comma, make 88890 digits and 20000 commas, 108890
        // bytes in all.
        var data = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 20000).Select(i => i + ",")));
        var packed = ZipUtility.ZipData(data);
        // The signature of a bzip2 stream, followed by the digit for the largest block size.
        Assert.Equal("BZh9", Encoding.ASCII.GetString(packed, 0, 4));
        Assert.Equal(data, ZipUtility.UnzipData(packed));
        Assert.Equal(Encoding.ASCII.GetString(data), ZipUtility.UnzipFileList(packed));
        // Packed empty data is a valid stream and gives an empty array; zero bytes of input, tried
        // below, are no stream at all and give null.
        Assert.Empty(ZipUtility.UnzipData(ZipUtility.ZipData([]))!);

        using var log = new LogCapture();
        Assert.Null(ZipUtility.UnzipData(Encoding.ASCII.GetBytes("not bzip2 at all")));
        // Cuts off the end marker and checksum, so data that does not end properly is refused as a
        // whole.
        Assert.Null(ZipUtility.UnzipData(packed[..(packed.Length - 10)]));
        Assert.Null(ZipUtility.UnzipData([]));
        Assert.Null(ZipUtility.UnzipFileList(packed[..20]));
        // One error for each of the four calls. UnzipFileList logs under the name of UnzipData
        // too, so the prefix does not tell which of them was called.
        Assert.Equal(4, log.Errors.Count(e => e.StartsWith("[ZipUtility.UnzipData]: ")));
    }

    [Fact]
    public void BZip2OutputIsBounded()
    {
        var saved = ZipUtility.MaxUnzipDataSize;
        ZipUtility.MaxUnzipDataSize = 100_000;
        try
        {
            // One byte more than the limit fails, and exactly 100000 bytes pass below, so the
            // limit itself is still allowed.
            var bomb = ZipUtility.ZipData(new byte[100_001]);
            using var log = new LogCapture();
            Assert.Null(ZipUtility.UnzipData(bomb));
            Assert.Contains(log.Errors, e => e.Contains("inflates beyond"));
            Assert.NotNull(ZipUtility.UnzipData(ZipUtility.ZipData(new byte[100_000])));
        }
        finally
        {
            // Restored even when an assertion throws, as the lowered limit would otherwise apply
            // to later tests in the process.
            ZipUtility.MaxUnzipDataSize = saved;
        }
    }
}
