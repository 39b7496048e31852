/*
 * Tests the key-value stores UserRecord and ChatRecord, and the SqliteTool that runs plain SQL. A
 * store answers from a cache in memory and, while a database is open, also writes each value to a
 * table in its own .vdb file. Stop followed by Start leaves only what reached the database, and
 * the tests use this pair to tell stored values from cached ones. A store that was never started,
 * or could not open its file, still works from the cache alone.
 */
namespace V3D.Client.Tests.Tools;

public class RecordStoreTests
{
    /// <summary>
    /// Start gets its folder with a closing slash throughout these tests; the database file then
    /// lies directly inside the folder, as user.vdb or chat.vdb.
    /// </summary>
    static string Folder(TempDir dir) => dir.Path + "/";

    [Fact]
    public void QuotesRoundTripAndPersistAcrossStopAndStart()
    {
        using var dir = new TempDir();
        var store = new UserRecord();
        store.Start(Folder(dir));
        // A quote in the key and in the value would end an SQL literal early if the text went into
        // a statement unescaped, so both must come back character for character.
        store.SetString("it's", "O'Brien said \"hi\"; DROP TABLE ClientInfo; --");
        store.SetString("empty", "");
        store.SetInt("n", -7);
        store.SetBool("b", true);
        store.Stop();

        store.Start(Folder(dir));
        Assert.Equal("O'Brien said \"hi\"; DROP TABLE ClientInfo; --", store.GetString("it's", "d"));
        // An empty string is a stored value like any other, so the default is not used for it.
        Assert.Equal("", store.GetString("empty", "d"));
        Assert.Equal(-7, store.GetInt("n", 0));
        Assert.True(store.GetBool("b", false));
        Assert.Equal("d", store.GetString("absent", "d"));
        // GetRecord has no default to fall back on and reports an absent key as null.
        Assert.Null(store.GetRecord("absent"));
        store.Stop();
    }

    /// <summary>
    /// The whole text must be a number that fits an int: "12abc" gives the default 1 and not 12,
    /// and 99999999999 lies above 2147483647, so it gives the default as well.
    /// </summary>
    [Theory]
    [InlineData("-7", 1, -7)]
    [InlineData("12abc", 1, 1)]
    [InlineData("", 1, 1)]
    [InlineData("99999999999", 1, 1)]
    public void GetIntParsesDecimalText(string stored, int defaultValue, int expected)
    {
        var store = new ChatRecord();
        store.SetString("k", stored);
        Assert.Equal(expected, store.GetInt("k", defaultValue));
    }

    /// <summary>
    /// "1" is not read as true. Its two cases differ only in the default, and the result follows
    /// the default each time.
    /// </summary>
    [Theory]
    [InlineData("true", false, true)]
    [InlineData("FALSE", true, false)]
    [InlineData("1", false, false)]
    [InlineData("1", true, true)]
    [InlineData("", true, true)]
    public void GetBoolParsesTrueAndFalseInAnyCase(string stored, bool defaultValue, bool expected)
    {
        var store = new UserRecord();
        store.SetString("k", stored);
        Assert.Equal(expected, store.GetBool("k", defaultValue));
    }

    [Fact]
    public void DropKeepsTheCacheUntilStop()
    {
        using var dir = new TempDir();
        var store = new UserRecord();
        store.Start(Folder(dir));
        store.SetString("a", "1");
        store.Stop();
        store.Start(Folder(dir));
        // Read after a restart, this shows that the value was in the database before the drop.
        Assert.Equal("1", store.GetString("a", "d"));
        store.DropDB();
        // DropDB removes the stored data only, so the cache still answers until the store is
        // restarted.
        Assert.Equal("1", store.GetString("a", "d"));
        store.Stop();
        store.Start(Folder(dir));
        Assert.Null(store.GetRecord("a"));
        store.Stop();
    }

    [Fact]
    public void AfterCloseDbWritesReachTheCacheOnly()
    {
        using var dir = new TempDir();
        var store = new ChatRecord();
        store.Start(Folder(dir));
        store.SetString("kept", "yes");
        // Splits the two writes: "kept" reached the database before this call, while "lost" can
        // only go to the cache.
        store.CloseDB();
        store.SetString("lost", "cache only");
        Assert.Equal("cache only", store.GetString("lost", "d"));
        store.Stop();
        store.Start(Folder(dir));
        Assert.Equal("d", store.GetString("lost", "d"));
        Assert.Equal("yes", store.GetString("kept", "d"));
        store.Stop();
    }

    [Fact]
    public void StartTwiceKeepsTheOpenDatabaseAndNullKeysFail()
    {
        using var dir = new TempDir();
        var store = new ChatRecord();
        store.Start(Folder(dir));
        store.SetString("a", "1");
        // The store is already open, so this second folder is ignored and nothing is created for
        // it.
        store.Start(dir.Path + "-elsewhere/");
        Assert.False(Directory.Exists(dir.Path + "-elsewhere"));
        Assert.Throws<ArgumentNullException>(() => store.SetString(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => store.GetString(null!, "x"));
        store.Stop();
    }

    [Fact]
    public void AMissingFolderLeavesACacheOnlyStore()
    {
        using var dir = new TempDir();
        var store = new UserRecord();
        // Must exist before Start, because it only sees entries logged after it subscribed.
        using var log = new LogCapture();
        store.Start(dir["no/such/"]);
        Assert.Contains(log.Errors, e => e.StartsWith("Sqlite: "));
        // Two errors are expected for one failed open: one with the Sqlite prefix and one that
        // names the store's own table.
        Assert.Contains("Create ClientInfo DB Fail!", log.Errors);
        store.SetInt("n", 3);
        Assert.Equal(3, store.GetInt("n", 0));
        Assert.False(Directory.Exists(dir["no"]));
        store.Stop();
    }

    [Fact]
    public void ADamagedFileIsNeitherUsedNorOverwritten()
    {
        using var dir = new TempDir();
        var junk = new byte[4096];
        // A fixed seed gives the same 4096 junk bytes on every run, so a failure can be repeated.
        new Random(3).NextBytes(junk);
        File.WriteAllBytes(dir["chat.vdb"], junk);
        var store = new ChatRecord();
        using var log = new LogCapture();
        store.Start(Folder(dir));
        Assert.Contains("Create ChatInfo DB Fail!", log.Errors);
        store.SetString("k", "v");
        Assert.Equal("v", store.GetString("k", "d"));
        // Even a drop must leave the damaged file alone; the byte comparison at the end covers
        // this call too.
        store.DropDB();
        store.Stop();
        Assert.Equal(junk, File.ReadAllBytes(dir["chat.vdb"]));
    }

    [Fact]
    public void Sqlite3ReadsTheStoreFiles()
    {
        using var dir = new TempDir();
        var user = new UserRecord();
        var chat = new ChatRecord();
        user.Start(Folder(dir));
        chat.Start(Folder(dir));
        user.SetString("name", "d'Artagnan");
        user.SetBool("sound", false);
        chat.SetInt("unread", 12);
        // Both stores are closed before another process opens their files.
        user.Stop();
        chat.Stop();

        // The sqlite3 tool prints one row per line with '|' between columns. The bool false is
        // stored as the text False, which GetBool accepts in any case.
        Assert.Equal("name|d'Artagnan\nsound|False\n",
            DebianTool.Ok("sqlite3", dir.Path, "user.vdb", "SELECT ClientKey, ClientValue FROM ClientInfo ORDER BY ClientKey"));
        Assert.Equal("unread|12\n", DebianTool.Ok("sqlite3", dir.Path, "chat.vdb", "SELECT ChatKey, ClientValue FROM ChatInfo"));
        Assert.Contains("PRIMARY KEY (ChatKey)", DebianTool.Ok("sqlite3", dir.Path, "chat.vdb", ".schema ChatInfo"));

        // And what sqlite3 writes, the store reads.
        DebianTool.Ok("sqlite3", dir.Path, "user.vdb", "INSERT INTO ClientInfo VALUES('from', 'sqlite3''s')");
        user.Start(Folder(dir));
        Assert.Equal("sqlite3's", user.GetString("from", "d"));
        user.Stop();
    }

    [Fact]
    public void SqliteToolQueriesAndCommands()
    {
        using var dir = new TempDir();
        var tool = new SqliteTool();
        // Without an open database a command reports false, whereas a query throws, as it has no
        // result to hand back.
        Assert.False(tool.ExecuteCmd("CREATE TABLE t(x)"));
        Assert.Throws<InvalidOperationException>(() => tool.ExecuteQuery("SELECT 1"));
        tool.OpenDB("URI=file:" + dir["t.db"]);
        Assert.True(tool.ExecuteCmd("CREATE TABLE t(x)"));
        Assert.True(tool.ExecuteCmd("INSERT INTO t VALUES(1),(2)"));
        // Starts after the failed command above, so the single error counted below belongs to the
        // insert into the unknown table.
        using var log = new LogCapture();
        Assert.False(tool.ExecuteCmd("INSERT INTO nowhere VALUES(1)"));
        Assert.Single(log.Errors);
        var reader = tool.ExecuteQuery("SELECT sum(x) FROM t");
        Assert.True(reader.Read());
        Assert.Equal(3, reader.GetInt32(0));
        // Closing the database also closes a reader that is still open, so results have to be read
        // before this.
        tool.CloseDB();
        Assert.True(reader.IsClosed);
        Assert.False(tool.IsOpen);
    }
}
