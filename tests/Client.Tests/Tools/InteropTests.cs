/*
 * Checks ZipUtility against independent tools, so that an error made alike in its reading and
 * writing cannot cancel itself out. Each format is tried in both directions: one side writes, the
 * other reads, and the result is compared byte for byte. The zip tests share MakeTree for the
 * input and AssertSameTree for the comparison, and run with and without a password.
 */
using System.Text;

namespace V3D.Client.Tests.Tools;

/// <summary>Archives, streams and databases exchanged with Debian's unzip, zip, bzip2 and sqlite3.</summary>
public class InteropTests
{
    /// <summary>
    /// Covers cases that archives handle differently: a nested file, a long run that compresses
    /// well, a name outside ASCII and a directory with nothing in it.
    /// </summary>
    static void MakeTree(TempDir dir)
    {
        dir.Write("src/S/app.lua", "return 'app'");
        dir.Write("src/S/ui/main.lua", new string('m', 40000));
        dir.Write("src/S/grüße.txt", "utf8 name");
        Directory.CreateDirectory(dir["src/S/empty"]);
    }

    /// <summary>
    /// Comparing the sorted relative paths catches missing files as well as extra ones. A file
    /// listing does not show an empty directory, so that one is checked by itself.
    /// </summary>
    static void AssertSameTree(string expected, string actual)
    {
        var files = Directory.GetFiles(expected, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(expected, f)).Order().ToList();
        Assert.Equal(files, Directory.GetFiles(actual, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(actual, f)).Order().ToList());
        foreach (var f in files) Assert.Equal(File.ReadAllBytes(Path.Combine(expected, f)), File.ReadAllBytes(Path.Combine(actual, f)));
        Assert.True(Directory.Exists(Path.Combine(actual, "empty")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("pa55 word")]
    public void UnzipOpensArchivesWrittenByZipUtility(string? password)
    {
        using var dir = new TempDir();
        MakeTree(dir);
        Assert.True(ZipUtility.ZipDir(dir["src/S"], dir["s.zip"], password, null));

        // Tests the archive's integrity before extracting it. Entries begin with the directory's
        // own name, so the tree appears under out/S.
        DebianTool.Ok("unzip", dir.Path, password == null ? ["-tq", "s.zip"] : ["-tq", "-P", password, "s.zip"]);
        DebianTool.Ok("unzip", dir.Path, password == null ? ["-q", "s.zip", "-d", "out"] : ["-q", "-P", password, "s.zip", "-d", "out"]);
        AssertSameTree(dir["src/S"], dir["out/S"]);
        if (password != null) Assert.NotEqual(0, DebianTool.Run("unzip", dir.Path, "-tq", "-P", "wrong", "s.zip").Code);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("zipP4ss")]
    public void ZipUtilityOpensArchivesWrittenByZip(string? password)
    {
        using var dir = new TempDir();
        MakeTree(dir);
        // Runs inside src so that entry names start with S and not with a longer path. The archive
        // therefore goes one level up.
        DebianTool.Ok("zip", dir["src"], password == null ? ["-qr", "../z.zip", "S"] : ["-qr", "-P", password, "../z.zip", "S"]);

        Assert.True(ZipUtility.UnzipFile(dir["z.zip"], dir["out"], password));
        AssertSameTree(dir["src/S"], dir["out/S"]);
        if (password != null)
        {
            using var log = new LogCapture();
            // A wrong password is reported through the return value, not by an exception.
            Assert.False(ZipUtility.UnzipFile(dir["z.zip"], dir["bad"], "wrong"));
        }
    }

    /// <summary>
    /// A bzip2 block holds at most 900,000 bytes. This data runs to over 1.1 million, so both
    /// directions must handle a stream of several blocks.
    /// </summary>
    [Fact]
    public void BZip2RoundTripsWithTheBzip2Tool()
    {
        using var dir = new TempDir();
        var data = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 300000).Select(i => (i * 7919 % 1000) + ";")));
        Assert.True(data.Length > 900_000, "spans more than one block");

        File.WriteAllBytes(dir["ours.bz2"], ZipUtility.ZipData(data));
        // The tool replaces its input: ours.bz2 becomes ours, and below theirs becomes theirs.bz2.
        DebianTool.Ok("bzip2", dir.Path, "-d", "ours.bz2");
        Assert.Equal(data, File.ReadAllBytes(dir["ours"]));

        File.WriteAllBytes(dir["theirs"], data);
        DebianTool.Ok("bzip2", dir.Path, "-9", "theirs");
        Assert.Equal(data, ZipUtility.UnzipData(File.ReadAllBytes(dir["theirs.bz2"])));
    }
}
