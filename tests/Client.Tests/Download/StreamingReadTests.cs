/*
 * Checks how reads of streaming assets are shared, answered and released. Ids for the same path
 * hang on one StreamingAssetInfo with a reference count, and the manager answers them through the
 * app table's OnStreamingAssetLoaded hook. The Lua hook collects the answers in a global string,
 * which Streamed turns into a list while Settle steps the frames of the CacheHarness.
 */
using V3D.Engine;

namespace V3D.Client.Tests.Download;

public sealed class StreamingReadTests : IDisposable
{
    readonly CacheHarness c = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// constructor replaces it.
    /// </summary>
    readonly string _oldStreaming = Application.StreamingAssetsPath;
    readonly LuaApp _app = new("""
        local app = {}
        function app.OnStreamingAssetLoaded(id, ok)
          streamed = (streamed or "") .. id .. "=" .. tostring(ok) .. ";"
        end
        return app
        """);
    readonly List<(int Frame, int Id, bool Ok)> _streamed = new();

    /// <summary>The answers the app table's hook received, each with the frame it came in.</summary>
    List<(int Frame, int Id, bool Ok)> Streamed
    {
        get
        {
            var parts = _app.Text("streamed").Split(';', StringSplitOptions.RemoveEmptyEntries);
            // Parses just the answers that are new since the last read: with one noted and two in
            // the string, the loop starts at 1. An answer is stamped with the frame of this read,
            // so the property has to be read in every frame for the numbers to be right, which
            // Settle does through its condition.
            for (int i = _streamed.Count; i < parts.Length; i++)
            {
                var kv = parts[i].Split('=');
                _streamed.Add((c.H.Frame, int.Parse(kv[0]), kv[1] == "true"));
            }
            return _streamed;
        }
    }

    /// <summary>Steps frame by frame, noting answers as they come, until <paramref name="count"/> have come.</summary>
    void Settle(int count) => c.Settle(() => Streamed.Count >= count);

    public StreamingReadTests()
    {
        Application.StreamingAssetsPath = c.H.Dir;
        // The file begins with a byte order mark, and the tests expect the text without it.
        File.WriteAllText(Path.Combine(c.H.Dir, "note.txt"), "\uFEFFstreamed");
    }

    public void Dispose()
    {
        Application.StreamingAssetsPath = _oldStreaming;
        _app.Dispose();
        c.Dispose();
    }

    AssetManager M => c.H.Manager;

    /// <summary>The shared read of a path, without keeping a reference to it.</summary>
    StreamingAssetInfo Info(string path)
    {
        var info = M.GetStreamingAssetInfo(path);
        // Fetching the info takes a reference. Unless it is given back, the count for two ids
        // would be 3 and the record would outlive the last id.
        info.DelRef();
        return info;
    }

    [Fact]
    public void Two_ids_share_one_read_and_are_answered_on_successive_frames()
    {
        int a = M.LoadStreamingAssetAsync("note.txt");
        int b = M.LoadStreamingAssetAsync("note.txt");
        var info = Info("note.txt");
        var reader = info.Reader!;
        Assert.Equal(2, info.RefCount);
        Assert.Equal(StreamingAssetInfo.AssetState.Loading, info.State);
        // A repeated load must keep the running reader, and further down the finished one, instead
        // of starting a second read.
        info.LoadAssetAsync();
        Assert.Same(reader, info.Reader);

        Settle(2);
        Assert.Equal([a, b], Streamed.Select(s => s.Id));
        Assert.All(Streamed, s => Assert.True(s.Ok));
        // One read serves both ids, yet their answers come one frame apart and in the order of the
        // requests.
        Assert.Equal(Streamed[0].Frame + 1, Streamed[1].Frame);
        info.LoadAssetAsync();
        Assert.Same(reader, info.Reader);

        M.UnloadStreamingAsset(a);
        Assert.Equal("streamed", M.GetTextFromStreamingAsset("note.txt"));
        M.UnloadStreamingAsset(b);
        Assert.True(reader.IsDisposed);
        Assert.True(info.IsUnloaded);
        Assert.Null(M.GetTextFromStreamingAsset("note.txt"));
    }

    [Fact]
    public void Releasing_the_last_id_while_reading_stops_the_read_and_drops_the_record()
    {
        int a = M.LoadStreamingAssetAsync("note.txt");
        var info = Info("note.txt");
        M.UnloadStreamingAsset(a);
        Assert.True(info.IsUnloaded);
        Assert.Null(info.Reader);
        // Gives a read that was not really stopped some frames in which to answer.
        c.H.Step(3);
        Assert.Empty(Streamed);
        Assert.True(info.IsUnloaded);
        Assert.NotSame(info, Info("note.txt"));
    }

    [Fact]
    public void An_absolute_path_is_read_through_a_file_address()
    {
        string abs = Path.Combine(c.H.Dir, "note.txt");
        Assert.Equal("file://" + abs, new StreamingAssetInfo(abs).Address);
        Assert.Equal("file://" + Path.Combine(c.H.Dir, "sub/x.png"), new StreamingAssetInfo("sub/x.png").Address);
        int id = M.LoadStreamingAssetAsync(abs);
        Settle(1);
        Assert.Equal((id, true), (Streamed[0].Id, Streamed[0].Ok));
        Assert.Equal("streamed", M.GetTextFromStreamingAsset(abs));
    }

    [Fact]
    public void A_read_that_breaks_off_answers_each_id_with_failure()
    {
        int a = M.LoadStreamingAssetAsync("note.txt");
        int b = M.LoadStreamingAssetAsync("note.txt");
        var info = Info("note.txt");
        // Disposing the reader behind the manager's back imitates a read that breaks off.
        info.Reader!.Dispose();
        Settle(2);
        Assert.Equal([(a, false), (b, false)], Streamed.Select(s => (s.Id, s.Ok)));
        Assert.Contains(c.H.Log, l => l.Text.StartsWith("StreamingAssetInfo._LoadAssetAsync(): "));
        Assert.Null(M.GetTextFromStreamingAsset("note.txt"));
        // The state stays at Loading after a broken read, so callers learn of the failure from the
        // answers and not from the state.
        Assert.Equal(StreamingAssetInfo.AssetState.Loading, info.State);
    }
}
