/*
 * Keeps uploaded voice files in memory and serves them over HTTP by random id. The constructor
 * binds a port and starts one thread that takes requests and passes each to the thread pool, where
 * Serve routes it to Upload or Download. Requests run concurrently, so the files sit in a
 * concurrent dictionary, with a queue of ids beside it that records upload order for eviction.
 * Dispose stops the listener, which also ends the request thread.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace V3D.GameServer;

/// <summary>
/// The voice-message store of the game server over HTTP, under "http://ADDRESS:PORT/voice/":
///   POST files?name=NAME  body: a WAV file  → 200, the share id as text (400 not a WAV, 413 too large)
///   GET  files/ID                           → 200, the file, its name in "X-Voice-Name" (404 unknown id)
/// Share ids are random and unguessable. Files live in memory; the oldest goes when the store is full.
/// </summary>
public sealed class VoiceFileServer : IDisposable
{
    /// <summary>
    /// 8 MiB, that is 8388608 bytes; a file of exactly this size is accepted.
    /// </summary>
    public const long MaxFileBytes = 8L << 20;
    public const int MaxNameLength = 128;

    readonly HttpListener _listener = new();
    readonly ConcurrentDictionary<string, (string Name, byte[] Bytes)> _files = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> _order = new();
    readonly Action<string>? _log;
    readonly Thread _thread;
    volatile bool _stopping;

    /// <param name="port">0 picks a free port.</param>
    public VoiceFileServer(IPAddress address, int port, int maxFiles = 1024, Action<string>? log = null)
    {
        // At least one, since a limit of 0 would evict each file right after its upload.
        MaxFiles = Math.Max(1, maxFiles);
        _log = log;
        // HttpListener takes "+" for all addresses, and an IPv6 address needs brackets inside a
        // URL.
        string host = address.Equals(IPAddress.Any) ? "+" : address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + address + "]" : address.ToString();
        // With port 0, another process can take the free port between FreePort and Start, so up to
        // six ports are tried. A fixed port gets one try and its exception reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            Port = port != 0 ? port : FreePort(address);
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://{host}:{Port}/voice/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (port == 0 && attempt < 5) { }
        }
        // The "+" wildcard is no address a client could use, so the loopback address stands in for
        // it.
        Url = $"http://{(address.Equals(IPAddress.Any) ? "127.0.0.1" : host)}:{Port}/voice/";
        _thread = new Thread(Loop) { IsBackground = true, Name = "v3dserver voice" };
        _thread.Start();
    }

    public int Port { get; }

    /// <summary>The endpoint's base URL, ending with "/voice/".</summary>
    public string Url { get; }

    public int MaxFiles { get; }

    public int Count => _files.Count;

    /// <summary>The stored file of a share id; null when unknown.</summary>
    public byte[]? Get(string shareId) => _files.TryGetValue(shareId, out var f) ? f.Bytes : null;

    /// <summary>
    /// Binds a temporary listener to port 0, notes the number the system chose and releases it
    /// again.
    /// </summary>
    static int FreePort(IPAddress address)
    {
        var l = new System.Net.Sockets.TcpListener(address.Equals(IPAddress.Any) ? IPAddress.Loopback : address, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    void Loop()
    {
        while (!_stopping)
        {
            HttpListenerContext ctx;
            try
            {
                // Blocks until a request arrives. Stopping the listener makes it throw, and the
                // filter below then ends the thread.
                ctx = _listener.GetContext();
            }
            catch (Exception) when (_stopping || !_listener.IsListening)
            {
                return;
            }
            catch (HttpListenerException)
            {
                continue;
            }
            // A slow upload thus does not hold up the requests behind it.
            ThreadPool.QueueUserWorkItem(_ => Serve(ctx));
        }
    }

    void Serve(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var resp = ctx.Response;
        try
        {
            string path = req.Url?.AbsolutePath ?? "";
            const string prefix = "/voice/files";
            // The path excludes the query string. An upload must match it exactly, while for a
            // download everything after "/voice/files/" is the id.
            if (req.HttpMethod == "POST" && path == prefix) Upload(req, resp);
            else if (req.HttpMethod is "GET" or "HEAD" && path.StartsWith(prefix + "/", StringComparison.Ordinal)) Download(path[(prefix.Length + 1)..], req, resp);
            else Answer(resp, 404, "no such voice endpoint");
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Part of the response may already be sent, so the failure is only logged.
            _log?.Invoke("v3dserver: voice request failed: " + e.Message);
        }
        finally
        {
            // Close completes the response and can itself throw when the client has gone.
            try { resp.Close(); } catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        }
    }

    void Upload(HttpListenerRequest req, HttpListenerResponse resp)
    {
        string name = req.QueryString["name"] ?? "";
        // A missing name counts as empty and is refused, as are path separators and the two dot
        // names.
        if (name.Length is 0 or > MaxNameLength || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name is "." or "..")
        {
            Answer(resp, 400, "the name is a plain file name of 1 to 128 characters");
            return;
        }
        // Refuses early on the declared size. A chunked request declares none and reads as -1, so
        // the loop below counts the real bytes as well.
        if (req.ContentLength64 > MaxFileBytes)
        {
            Answer(resp, 413, $"a voice file is at most {MaxFileBytes} bytes");
            return;
        }
        using var body = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = req.InputStream.Read(chunk)) > 0)
        {
            // Tested before the write, so the collected body never exceeds the limit.
            if (body.Length + read > MaxFileBytes)
            {
                Answer(resp, 413, $"a voice file is at most {MaxFileBytes} bytes");
                return;
            }
            body.Write(chunk, 0, read);
        }
        byte[] bytes = body.ToArray();
        // The length test comes first and keeps the slice at byte 8 in range. Only the two markers
        // are checked, not the audio data.
        if (bytes.Length < 44 || !bytes.AsSpan().StartsWith("RIFF"u8) || !bytes.AsSpan(8).StartsWith("WAVE"u8))
        {
            Answer(resp, 400, "a voice file is a RIFF/WAVE file");
            return;
        }
        string id = NewShareId();
        _files[id] = (name, bytes);
        // The file is stored before its id is queued, so a dequeued id already has its entry. With
        // MaxFiles 2, a third upload raises the count to 3 and the first id is removed.
        _order.Enqueue(id);
        while (_files.Count > MaxFiles && _order.TryDequeue(out var oldest)) _files.TryRemove(oldest, out _);
        _log?.Invoke($"v3dserver: voice file {id} ({name}, {bytes.Length} bytes) stored");
        Answer(resp, 200, id);
    }

    void Download(string id, HttpListenerRequest req, HttpListenerResponse resp)
    {
        if (!_files.TryGetValue(id, out var file))
        {
            Answer(resp, 404, "no voice file " + id);
            return;
        }
        resp.StatusCode = 200;
        resp.ContentType = "audio/wav";
        resp.Headers["X-Voice-Name"] = file.Name;
        // HEAD gets the same headers, including the length, but no body.
        resp.ContentLength64 = file.Bytes.Length;
        if (req.HttpMethod == "GET") resp.OutputStream.Write(file.Bytes);
    }

    /// <summary>
    /// 12 random bytes become 24 lower-case hex digits.
    /// </summary>
    static string NewShareId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    static void Answer(HttpListenerResponse resp, int status, string text)
    {
        // The length header needs the encoded byte count, which can exceed the number of
        // characters.
        var bytes = Encoding.UTF8.GetBytes(text);
        resp.StatusCode = status;
        resp.ContentType = "text/plain; charset=utf-8";
        resp.ContentLength64 = bytes.Length;
        resp.OutputStream.Write(bytes);
    }

    /// <summary>
    /// The flag is set before the stop, so the request thread sees it when its wait fails. The join
    /// covers that thread only, for at most two seconds; requests already on the pool are not
    /// awaited.
    /// </summary>
    public void Dispose()
    {
        _stopping = true;
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
        _thread.Join(2000);
    }
}
