/*
 * Tests the download manager against a local server, from adding a task to the file on disk. The
 * constructor sets up logger, callback and public key, starts the manager and runs two worker
 * threads inside it, while results come only when the test thread calls Update, which Pump does in
 * a loop. A download counts as good only if size, CRC and a signature over name and content all
 * agree. Serve publishes correct data and the tests then spoil one of these at a time. Shutdown
 * has to stop and join the workers before the handle is destroyed.
 */
using System.Security.Cryptography;
using V3D.Engine.Assets;
using V3D.Native;
using V3D.Tests.Download;

namespace V3D.Native.Tests;

public sealed class DownloadModuleTests : IDisposable
{
    readonly DownloadServer _server = new();
    readonly ECDsa _key = DownloadSignature.CreateKey();
    readonly string _save = Path.Combine(Path.GetTempPath(), "v3d-dl-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Needs no lock because the callback runs inside Update on the test thread; the thread id is
    /// stored to prove that. The log below is locked since workers may write to it.
    /// </summary>
    readonly List<(string Name, bool Success, int Thread)> _results = new();
    readonly List<string> _log = new();
    readonly nint _handle;
    readonly Thread[] _workers = new Thread[2];

    public DownloadModuleTests()
    {
        Directory.CreateDirectory(_save);
        GameToolDll.GameTool_SetLoggerFunc(t => { lock (_log) _log.Add(t); });
        DownloadDll.DownloadManager_GlobalInit();
        _handle = DownloadDll.DownloadManager_Create();
        DownloadDll.DownloadManager_SetDownloadCallBack(_handle, (n, ok) => _results.Add((n, ok, Environment.CurrentManagedThreadId)));
        // The key must be in place before tasks are added, as tasks without one are refused.
        Assert.True(DownloadDll.DownloadManager_SetPublicKey(_handle, DownloadSignature.ExportPublicKey(_key)));
        DownloadDll.DownloadManager_Start(_handle);
        for (int i = 0; i < _workers.Length; i++)
        {
            // UpdateThread keeps the thread until StopThread is called. As background threads they
            // can't hold the process open.
            _workers[i] = new Thread(() => DownloadDll.DownloadManager_UpdateThread(_handle)) { IsBackground = true };
            _workers[i].Start();
        }
    }

    public void Dispose()
    {
        // The order matters: the workers must have left the manager before it is stopped and
        // destroyed, and the server must outlive the transfers they may still be running.
        DownloadDll.DownloadManager_StopThread(_handle);
        foreach (var w in _workers) w.Join();
        DownloadDll.DownloadManager_Stop(_handle);
        DownloadDll.DownloadManager_Destroy(_handle);
        GameToolDll.GameTool_SetLoggerFunc(null);
        _server.Dispose();
        _key.Dispose();
        try { Directory.Delete(_save, true); } catch (IOException) { }
    }

    static byte[] Content(int size, int seed)
    {
        var data = new byte[size];
        // A fixed seed gives the same bytes for the same size on each run, so a failure can be
        // repeated.
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>Serves a bundle and its signature under <paramref name="name"/>.</summary>
    byte[] Serve(string file, string name, int size, int seed = 1)
    {
        var data = Content(size, seed);
        _server.Put(file, data);
        // The signature binds the task's name, not the URL path: b/one.ab on the server is signed
        // as one.ab.
        _server.Put(file + DownloadSignature.Extension, DownloadSignature.Sign(_key, name, data));
        return data;
    }

    /// <summary>
    /// size and crc play the part of the download list, so a test can claim values that differ from
    /// what the server sends.
    /// </summary>
    void Add(string name, string urlPath, long size, ulong crc) =>
        DownloadDll.DownloadManager_AddTask(_handle, name, _server.BaseUrl + urlPath, Path.Combine(_save, name), size, crc);

    /// <summary>Calls Update until <paramref name="count"/> results have come (bounded).</summary>
    void Pump(int count)
    {
        // At most 20000 rounds of about 1 ms each, so a lost result fails the test after some
        // twenty seconds or more instead of hanging it.
        for (int i = 0; i < 20000 && _results.Count < count; i++)
        {
            DownloadDll.DownloadManager_Update(_handle);
            if (_results.Count < count) Thread.Sleep(1);
        }
        // Equality also catches too many results, for instance a task reported twice in one
        // Update.
        Assert.Equal(count, _results.Count);
    }

    [Fact]
    public void A_complete_signed_file_lands_at_the_save_path_and_is_reported_on_the_calling_thread()
    {
        var data = Serve("b/one.ab", "one.ab", 300_000);
        Add("one.ab", "b/one.ab", data.Length, Crc32.Compute(data));
        Pump(1);
        Assert.Equal(("one.ab", true, Environment.CurrentManagedThreadId), _results[0]);
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(_save, "one.ab")));
        // The signature is stored beside the file and must still parse.
        Assert.NotNull(DownloadSignature.ParseFile(File.ReadAllBytes(Path.Combine(_save, "one.ab.sig"))));
        Assert.Empty(Directory.GetFiles(_save, "*.part"));
        // Progress stays at 1 after the task is done, and an unknown name reads as 0 rather than
        // as an error.
        Assert.Equal(1f, DownloadDll.DownloadManager_GetProgress(_handle, "one.ab"));
        Assert.Equal(0f, DownloadDll.DownloadManager_GetProgress(_handle, "other"));
        // Nothing more is reported for it later.
        DownloadDll.DownloadManager_Update(_handle);
        Assert.Single(_results);
    }

    /// <summary>
    /// The path prefix selects how the server misbehaves for the same file, and the delta makes the
    /// list disagree with it. A listed size of 20100 for 20000 bytes is noticed up front on the
    /// plain path, but only at the end of the body under chunked.
    /// </summary>
    public static TheoryData<string, string, int, string> Faults => new()
    {
        // case, url path, size delta against the served file, expected part of the log line
        { "wrong crc", "b/x.ab", 0, "CRC" },
        { "listed larger than served", "b/x.ab", 100, "the list says" },
        { "body ends early", "chunked/b/x.ab", 100, "cut off" },
        { "body runs long", "chunked/b/x.ab", -100, "longer than" },
        { "server error", "error500/b/x.ab", 0, "HTTP 500" },
        { "missing file", "b/missing.ab", 0, "HTTP 404" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_transfer_fails_and_leaves_the_old_file_in_place(string fault, string urlPath, int sizeDelta, string reason)
    {
        var data = Serve("b/x.ab", "x.ab", 20_000);
        string target = Path.Combine(_save, "x.ab");
        // An earlier version of the file is already there; a failed transfer must not overwrite or
        // delete it.
        File.WriteAllText(target, "old");
        ulong crc = Crc32.Compute(data);
        // Flipping one bit is enough to guarantee a mismatch while the size and signature stay
        // right.
        if (fault == "wrong crc") crc ^= 1;
        Add("x.ab", urlPath, data.Length + sizeDelta, crc);
        Pump(1);
        Assert.False(_results[0].Success, fault);
        Assert.Equal("old", File.ReadAllText(target));
        // No signature may appear next to the old file, as it would belong to content that was
        // refused.
        Assert.False(File.Exists(target + DownloadSignature.Extension));
        Assert.Empty(Directory.GetFiles(_save, "*.part"));
        lock (_log) Assert.Contains(_log, l => l.Contains("x.ab") && l.Contains(reason));
    }

    [Fact]
    public void A_file_signed_for_another_name_or_unsigned_is_refused()
    {
        var data = Content(5000, 7);
        _server.Put("b/a.ab", data);
        // Size and CRC of a.ab are correct, so only the name inside the signature can cause the
        // refusal. u.ab has no signature on the server at all, which shows up as a 404.
        _server.Put("b/a.ab.sig", DownloadSignature.Sign(_key, "b.ab", data));
        _server.Put("b/u.ab", data);
        Add("a.ab", "b/a.ab", data.Length, Crc32.Compute(data));
        Add("u.ab", "b/u.ab", data.Length, Crc32.Compute(data));
        Pump(2);
        Assert.All(_results, r => Assert.False(r.Success));
        Assert.False(File.Exists(Path.Combine(_save, "a.ab")));
        Assert.False(File.Exists(Path.Combine(_save, "u.ab")));
        lock (_log)
        {
            Assert.Contains(_log, l => l.Contains("a.ab") && l.Contains("signature does not match"));
            Assert.Contains(_log, l => l.Contains("u.ab") && l.Contains("signature: HTTP 404"));
        }
    }

    [Fact]
    public void Without_a_public_key_every_task_is_refused()
    {
        // The rejected text also clears the valid key set in the constructor; otherwise the
        // correctly signed file below would be accepted.
        Assert.False(DownloadDll.DownloadManager_SetPublicKey(_handle, "not a key"));
        var data = Serve("b/k.ab", "k.ab", 100);
        Add("k.ab", "b/k.ab", data.Length, Crc32.Compute(data));
        Pump(1);
        Assert.False(_results[0].Success);
        Assert.False(File.Exists(Path.Combine(_save, "k.ab")));
        lock (_log) Assert.Contains(_log, l => l.Contains("no public key"));
    }

    [Fact]
    public void Many_tasks_are_each_reported_once_and_stop_returns_both_workers()
    {
        var crcs = new Dictionary<string, uint>();
        for (int i = 0; i < 20; i++)
        {
            // Size and seed both vary with i, so a mix-up between tasks would fail the size or CRC
            // check.
            var data = Serve($"m/{i}.ab", $"{i}.ab", 1000 + i, i);
            Add($"{i}.ab", $"m/{i}.ab", data.Length, Crc32.Compute(data));
        }
        Pump(20);
        // With two workers the finishing order is open, so both sides are sorted. Equal sequences
        // mean that no name is missing or doubled.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"{i}.ab").Order(), _results.Select(r => r.Name).Order());
        Assert.All(_results, r => Assert.True(r.Success));

        // Dispose calls StopThread again on the same handle, so a second call has to be harmless.
        DownloadDll.DownloadManager_StopThread(_handle);
        foreach (var w in _workers) Assert.True(w.Join(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void A_destroyed_handle_names_nothing()
    {
        var h = DownloadDll.DownloadManager_Create();
        DownloadDll.DownloadManager_Destroy(h);
        DownloadDll.DownloadManager_AddTask(h, "z", _server.BaseUrl + "z", Path.Combine(_save, "z"), 1, 0);
        DownloadDll.DownloadManager_Update(h);
        // Called on the test thread itself: for a dead handle it must return at once, or the test
        // would never end.
        DownloadDll.DownloadManager_UpdateThread(h);
        Assert.Equal(0f, DownloadDll.DownloadManager_GetProgress(h, "z"));
    }
}
