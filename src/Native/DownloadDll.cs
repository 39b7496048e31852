/*
 * Fetches files over HTTP on threads the caller supplies and puts them in place only after size,
 * CRC and signature checks. DownloadDll maps integer handles to DownloadManagerCore objects and
 * shares one HttpClient among them; a call with an unknown handle does nothing or returns a
 * default. An added task waits in a queue until a thread inside DownloadManager_UpdateThread runs
 * it through Transfer and queues a result, which DownloadManager_Update later hands to the
 * callback. The key has to be set before transfers begin, since Transfer refuses work without one,
 * and a manager whose threads were stopped takes no further tasks.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;

namespace V3D.Native;

/// <summary>Receives the result of one download task; called only inside <see cref="DownloadDll.DownloadManager_Update"/>.</summary>
public delegate void DownloadCallBack(string name, bool success);

/// <summary>
/// The download module of the core library. A manager is reached through an opaque handle; its tasks
/// are transferred by the threads the caller runs in <see cref="DownloadManager_UpdateThread"/>, and
/// every added task is reported exactly once, by name, from a later <see cref="DownloadManager_Update"/>
/// on the caller's thread. A success means the whole file, of the listed size and CRC and signed for
/// its name (<see cref="DownloadSignature"/>), has been renamed into place at the save path together
/// with its signature file; a half-written file never takes the place of the old one.
/// </summary>
public static class DownloadDll
{
    /// <summary>
    /// Guards the handle table, the handle counter and the shared client; it is held only for
    /// lookups and swaps, not during a transfer.
    /// </summary>
    static readonly object TableGate = new();
    static readonly Dictionary<nint, DownloadManagerCore> Managers = new();
    static long _nextHandle;
    static HttpClient? _http;

    /// <summary>Longest wait for the server's headers or for the next piece of a body.</summary>
    public static TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public static bool DownloadManager_GlobalInit()
    {
        lock (TableGate) _http ??= CreateClient();
        return true;
    }

    /// <summary>
    /// A worker loop keeps the client it received on entry, so cleanup belongs after the loops have
    /// returned. A later Client() call builds a new one.
    /// </summary>
    public static bool DownloadManager_GlobalCleanup()
    {
        lock (TableGate)
        {
            _http?.Dispose();
            _http = null;
        }
        return true;
    }

    public static nint DownloadManager_Create()
    {
        lock (TableGate)
        {
            // Incremented before use, so the first handle is 1 and a zero handle finds no manager.
            var handle = (nint)(++_nextHandle);
            Managers[handle] = new DownloadManagerCore();
            return handle;
        }
    }

    /// <summary>Forgets the manager; its handle names nothing afterwards.</summary>
    public static void DownloadManager_Destroy(nint handle)
    {
        DownloadManagerCore? core;
        lock (TableGate)
        {
            // Removal under the lock lets just one of two competing calls go on to stop and
            // dispose the core. The worker threads are not joined here; the caller does that after
            // DownloadManager_StopThread and before destroying.
            if (!Managers.Remove(handle, out core)) return;
        }
        core.StopThreads();
        core.Dispose();
    }

    public static void DownloadManager_SetDownloadCallBack(nint handle, DownloadCallBack? callback)
    {
        var core = Find(handle);
        if (core != null) core.Callback = callback;
    }

    /// <summary>The key every download's signature is checked against (base64 SubjectPublicKeyInfo); false when it is unusable. Without a key every task fails.</summary>
    public static bool DownloadManager_SetPublicKey(nint handle, string? publicKey)
    {
        var core = Find(handle);
        if (core == null) return false;
        var key = DownloadSignature.ImportPublicKey(publicKey, out _);
        // An unusable text gives a null key, which also replaces a good key set earlier.
        core.SetKey(key);
        return key != null;
    }

    public static void DownloadManager_Start(nint handle) => Find(handle)?.Start();

    /// <summary>Worker loop: transfers queued tasks one after another; returns soon after <see cref="DownloadManager_StopThread"/>.</summary>
    public static void DownloadManager_UpdateThread(nint handle)
    {
        var core = Find(handle);
        if (core == null) return;
        core.RunWorker(Client());
    }

    /// <summary>Delivers every result finished so far through the callback, on the calling thread.</summary>
    public static void DownloadManager_Update(nint handle) => Find(handle)?.DeliverResults();

    public static void DownloadManager_AddTask(nint handle, string name, string url, string savePath, long size, ulong crc32) =>
        Find(handle)?.Add(new DownloadTask(name, url, savePath, size, crc32));

    public static float DownloadManager_GetProgress(nint handle, string name) => Find(handle)?.GetProgress(name) ?? 0f;

    /// <summary>Asks the worker loops to return; transfers in flight are cancelled and not reported.</summary>
    public static void DownloadManager_StopThread(nint handle) => Find(handle)?.StopThreads();

    /// <summary>Drops queued tasks and undelivered results.</summary>
    public static void DownloadManager_Stop(nint handle) => Find(handle)?.Stop();

    static DownloadManagerCore? Find(nint handle)
    {
        lock (TableGate) return Managers.GetValueOrDefault(handle);
    }

    static HttpClient Client()
    {
        lock (TableGate) return _http ??= CreateClient();
    }

    /// <summary>
    /// Decompression stays off because the listed size and CRC are compared with the bytes as sent.
    /// The client's own timeout is infinite; the linked tokens in Transfer and FetchSignature bound
    /// the waits instead.
    /// </summary>
    static HttpClient CreateClient() => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    { Timeout = Timeout.InfiniteTimeSpan };
}

internal sealed record DownloadTask(string Name, string Url, string SavePath, long Size, ulong Crc32)
{
    /// <summary>
    /// Bytes written so far. The worker writes it while GetProgress reads it on another thread,
    /// hence Interlocked: a plain 64-bit read can tear in a 32-bit process.
    /// </summary>
    public long Received;
}

internal sealed class DownloadManagerCore : IDisposable
{
    const int BufferSize = 64 * 1024;

    /// <summary>
    /// Guards _pending and _stopThreads, and is the monitor idle workers wait on.
    /// </summary>
    readonly object _gate = new();
    readonly Queue<DownloadTask> _pending = new();
    readonly ConcurrentQueue<(string Name, bool Success)> _results = new();
    /// <summary>
    /// Serves progress queries only. Finished tasks stay listed until Stop, so a completed download
    /// keeps reading 1.
    /// </summary>
    readonly ConcurrentDictionary<string, DownloadTask> _byName = new(StringComparer.Ordinal);
    readonly CancellationTokenSource _cancel = new();
    /// <summary>
    /// Keeps SetKey from disposing the key while a worker verifies with it; separate from _gate so
    /// that a verification does not hold up the queue.
    /// </summary>
    readonly object _keyGate = new();
    ECDsa? _key;
    bool _stopThreads;

    public DownloadCallBack? Callback;

    /// <summary>
    /// Takes ownership of the key and disposes the one it replaces.
    /// </summary>
    public void SetKey(ECDsa? key)
    {
        lock (_keyGate)
        {
            _key?.Dispose();
            _key = key;
        }
    }

    public void Start() { }

    public void Add(DownloadTask task)
    {
        if (task.Name == null) return;
        // A repeated name redirects progress to the newer task, but the older one stays queued and
        // yields its own result.
        _byName[task.Name] = task;
        lock (_gate)
        {
            _pending.Enqueue(task);
            Monitor.Pulse(_gate);
        }
    }

    public float GetProgress(string name)
    {
        if (name == null || !_byName.TryGetValue(name, out var task)) return 0f;
        // Avoids dividing by zero, so an empty file reads 0 even when done. Otherwise 49152 of
        // 65536 bytes gives 0.75.
        if (task.Size <= 0) return 0f;
        return (float)Math.Min(1.0, Interlocked.Read(ref task.Received) / (double)task.Size);
    }

    public void RunWorker(HttpClient http)
    {
        // One buffer per worker thread, reused for its successive tasks.
        var buffer = new byte[BufferSize];
        while (true)
        {
            DownloadTask task;
            lock (_gate)
            {
                while (!_stopThreads && _pending.Count == 0) Monitor.Wait(_gate);
                if (_stopThreads) return;
                task = _pending.Dequeue();
            }
            string? error;
            // An idle timeout also raises OperationCanceledException. The filter lets only a
            // requested stop leave silently; a timeout falls to the general handler and is
            // reported as a failure.
            try
            {
                error = Transfer(http, task, buffer, _cancel.Token);
            }
            catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
            {
                Cleanup(task);
                return;
            }
            catch (Exception e)
            {
                error = e.GetType().Name + ": " + e.Message;
            }
            if (error != null)
            {
                Cleanup(task);
                GameToolDll.Log($"DownloadManager: {task.Name} from {task.Url} failed: {error}");
            }
            // A stop can also surface as an I/O or HTTP error, or arrive just as a transfer ends;
            // in these cases too no result is queued.
            if (_cancel.IsCancellationRequested) return;
            _results.Enqueue((task.Name, error == null));
        }
    }

    public void DeliverResults()
    {
        // The count is taken once, so results finishing during delivery wait for the next call:
        // with 3 queued at entry, a fourth stays. Without a callback set, results are removed and
        // lost.
        int count = _results.Count;
        for (int i = 0; i < count && _results.TryDequeue(out var r); i++)
        {
            try
            {
                Callback?.Invoke(r.Name, r.Success);
            }
            catch (Exception e)
            {
                GameToolDll.Log($"DownloadManager: callback for {r.Name} failed: {e.Message}");
            }
        }
    }

    public void StopThreads()
    {
        lock (_gate)
        {
            _stopThreads = true;
            Monitor.PulseAll(_gate);
        }
        // Interrupts transfers in flight, which the pulse cannot reach. It runs outside _gate
        // because cancellation callbacks may execute on this thread.
        _cancel.Cancel();
    }

    /// <summary>
    /// A transfer already taken from the queue carries on and still queues its result.
    /// </summary>
    public void Stop()
    {
        lock (_gate) _pending.Clear();
        _results.Clear();
        _byName.Clear();
    }

    public void Dispose()
    {
        _cancel.Dispose();
        SetKey(null);
    }

    // One attempt; null on success, else why it failed.
    string? Transfer(HttpClient http, DownloadTask task, byte[] buffer, CancellationToken stop)
    {
        if (!Uri.TryCreate(task.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return "not an http or https address";
        if (task.Size < 0) return $"listed size {task.Size} is negative";
        // An early refusal that saves the download; the key is read again for the actual
        // verification, as it may change meanwhile.
        lock (_keyGate)
        {
            if (_key == null) return "no public key to check its signature; refused";
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(task.SavePath));
        if (folder != null) Directory.CreateDirectory(folder);

        string part = task.SavePath + ".part";
        Interlocked.Exchange(ref task.Received, 0);
        var crc = 0u;
        using var sha = DownloadSignature.BeginHash(task.Name);
        // This block's end closes the output file, which is opened unshared and must be closed
        // before it can be renamed.
        using (var idle = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            idle.CancelAfter(DownloadDll.IdleTimeout);
            using var response = Send(http, uri, idle.Token, out var sendError);
            if (response == null) return sendError;
            if (!response.IsSuccessStatusCode) return $"HTTP {(int)response.StatusCode}";
            var length = response.Content.Headers.ContentLength;
            // The length is null when the server does not announce it; the running total then does
            // the checking alone.
            if (length != null && length != task.Size) return $"server sends {length} bytes, the list says {task.Size}";
            using var body = response.Content.ReadAsStream(idle.Token);
            using var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize);
            long total = 0;
            while (true)
            {
                // Restarts the clock for each piece, so a slow but steady body may take far longer
                // than IdleTimeout in total.
                idle.CancelAfter(DownloadDll.IdleTimeout);
                int n;
                try
                {
                    // The asynchronous read is used, and blocked on, because it accepts the token
                    // that ends a stalled read.
                    n = body.ReadAsync(buffer, idle.Token).AsTask().GetAwaiter().GetResult();
                }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                {
                    return $"no data for {DownloadDll.IdleTimeout.TotalSeconds} s";
                }
                catch (IOException e)
                {
                    return $"body cut off after {total} of {task.Size} bytes: {e.Message}";
                }
                if (n == 0) break;
                total += n;
                // Checked before writing, so the partial file cannot outgrow the listed size.
                if (total > task.Size) return $"body is longer than the listed {task.Size} bytes";
                var piece = buffer.AsSpan(0, n);
                crc = V3D.Engine.Assets.Crc32.Append(crc, piece);
                sha.AppendData(piece);
                output.Write(piece);
                Interlocked.Exchange(ref task.Received, total);
            }
            if (total != task.Size) return $"body cut off after {total} of {task.Size} bytes";
            if (crc != task.Crc32) return $"CRC {crc} instead of the listed {task.Crc32}";
            // Forces the data to disk before the rename makes it visible.
            output.Flush(true);
        }

        // The extension is appended to the address text: one ending in a.pak leads to a.pak.sig.
        var signature = FetchSignature(http, new Uri(task.Url + DownloadSignature.Extension), stop, out var sigError);
        if (signature == null) return "signature: " + sigError;
        var digest = sha.GetHashAndReset();
        bool valid;
        lock (_keyGate) valid = _key != null && DownloadSignature.Verify(_key, digest, signature);
        if (!valid) return "signature does not match the content; refused";

        string sigPart = task.SavePath + DownloadSignature.Extension + ".part";
        using (var sigOut = new FileStream(sigPart, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            sigOut.Write(signature);
            sigOut.Flush(true);
        }
        File.Move(sigPart, task.SavePath + DownloadSignature.Extension, true);
        // Content moves last, so when the new file appears its signature is already beside it.
        File.Move(part, task.SavePath, true);
        return null;
    }

    static HttpResponseMessage? Send(HttpClient http, Uri uri, CancellationToken token, out string? error)
    {
        error = null;
        try
        {
            // Returning at the headers lets Transfer check status and length before reading the
            // body. Cancellation is not caught here and passes to the caller.
            return http.Send(new HttpRequestMessage(HttpMethod.Get, uri), HttpCompletionOption.ResponseHeadersRead, token);
        }
        catch (HttpRequestException e)
        {
            error = e.Message;
            return null;
        }
    }

    static byte[]? FetchSignature(HttpClient http, Uri uri, CancellationToken stop, out string? error)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(stop);
        // Set once, so this limit covers the headers and the whole signature body together.
        idle.CancelAfter(DownloadDll.IdleTimeout);
        using var response = Send(http, uri, idle.Token, out error);
        if (response == null) return null;
        if (!response.IsSuccessStatusCode)
        {
            error = $"HTTP {(int)response.StatusCode}";
            return null;
        }
        using var body = response.Content.ReadAsStream(idle.Token);
        // One byte beyond the limit exposes oversized files: a 2000-byte reply stops at 1025,
        // which ParseFile rejects.
        var data = new byte[DownloadSignature.MaxFileBytes + 1];
        int total = 0, n;
        while (total < data.Length && (n = body.ReadAsync(data.AsMemory(total), idle.Token).AsTask().GetAwaiter().GetResult()) > 0) total += n;
        if (DownloadSignature.ParseFile(data.AsSpan(0, total)) == null)
        {
            error = $"{total} bytes that are no signature";
            return null;
        }
        // Returns the raw text, not the decoded signature, because Verify parses it again and
        // Transfer stores it unchanged.
        return data[..total];
    }

    static void Cleanup(DownloadTask task)
    {
        TryDelete(task.SavePath + ".part");
        TryDelete(task.SavePath + DownloadSignature.Extension + ".part");
    }

    /// <summary>
    /// A leftover that cannot be deleted is tolerated, since FileMode.Create overwrites it on the
    /// next attempt.
    /// </summary>
    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
