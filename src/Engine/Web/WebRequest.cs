using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace V3D.Engine;

/// <summary>
/// One HTTP GET or POST to an http or https URL. The transfer runs on the thread pool; its result is
/// handed to the main thread once a frame, at the start of the frame, so <see cref="IsDone"/> and every
/// result turn true or appear only there. The timeout counts real time on the engine clock, so a test
/// that steps the clock steps the timeout. No header, cookie or retry is added to what the caller gives.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Seconds a request may take when its <see cref="Timeout"/> is 0 or less.</summary>
    public static int DefaultTimeoutSeconds { get; set; } = 10;

    /// <summary>Largest response body a new request accepts, in bytes.</summary>
    public static long DefaultMaxBodyBytes { get; set; } = 64L * 1024 * 1024;

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    // Transfers finished on the pool, waiting for the main thread.
    static readonly ConcurrentQueue<WebRequest> Finished = new();
    // Requests sent and not yet done (main thread only).
    static readonly HashSet<WebRequest> InFlight = new();
    // The earliest deadline of a request in flight; frames before it skip the timeout scan.
    static double _nextDeadline = double.PositiveInfinity;
    static int _generation;

    const int Idle = 0, Sending = 1, Transferred = 2, Closed = 3;

    readonly Uri _uri;
    readonly byte[]? _body;
    readonly string? _contentType;
    readonly AsyncOperation _operation = new();
    CancellationTokenSource? _cancel;
    int _state;
    int _sentGeneration;
    double _deadline;
    // Written by the transfer before it queues the request, read on the main thread after.
    long _wStatus;
    string? _wReason;
    byte[]? _wBody;
    string? _wError;

    WebRequest(string url, string method, byte[]? body, string? contentType)
    {
        ArgumentNullException.ThrowIfNull(url);
        // The path and query go out as given: no dot segments removed, no escapes changed.
        if (!Uri.TryCreate(url, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }, out var uri) || !uri.IsAbsoluteUri)
            throw new ArgumentException("WebRequest: not an absolute URL: " + url, nameof(url));
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("WebRequest: only http and https URLs are supported: " + url, nameof(url));
        _uri = uri;
        Url = url;
        Method = method;
        _body = body;
        _contentType = contentType;
    }

    /// <summary>A GET of the URL.</summary>
    public static WebRequest Get(string url) => new(url, "GET", null, null);

    /// <summary>A POST of the form's body with the form's content type.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, "POST", form.Data, form.ContentType);
    }

    /// <summary>A POST of raw bytes with the given content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(contentType);
        if (!MediaTypeHeaderValue.TryParse(contentType, out _))
            throw new ArgumentException("WebRequest: not a content type: " + contentType, nameof(contentType));
        return new WebRequest(url, "POST", (byte[])body.Clone(), contentType);
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds of real time from <see cref="Send"/> to a failure with a timeout error; 0 or less means <see cref="DefaultTimeoutSeconds"/>.</summary>
    public int Timeout { get; set; }

    /// <summary>Largest response body accepted; a longer one fails the request.</summary>
    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    public bool IsDone { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when none came.</summary>
    public long StatusCode { get; private set; }

    /// <summary>Null on success; the text of an HTTP error status or of a network-level failure otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>True when the request failed without a usable answer: no connection, a name that does not resolve, the timeout, a body over the limit.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>True when the answer had a 4xx or 5xx status.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The whole response body once done (empty when there was none).</summary>
    public byte[]? Body { get; private set; }

    /// <summary>The body as UTF-8 text; invalid sequences become U+FFFD.</summary>
    public string? Text => Body == null ? null : Encoding.UTF8.GetString(Body);

    /// <summary>Requests sent and not yet done.</summary>
    public static int InFlightCount => InFlight.Count;

    /// <summary>Starts the transfer; the operation is done on the main thread once the request is.</summary>
    public AsyncOperation Send()
    {
        if (!EngineLog.IsMainThread) throw new InvalidOperationException("WebRequest: sent from a thread other than the main thread");
        if (Interlocked.CompareExchange(ref _state, Sending, Idle) != Idle)
            throw new InvalidOperationException("WebRequest: a request is sent once");
        int seconds = Timeout > 0 ? Timeout : DefaultTimeoutSeconds;
        _deadline = Time.RealtimeSinceStartupAsDouble + seconds;
        _sentGeneration = _generation;
        _cancel = new CancellationTokenSource();
        InFlight.Add(this);
        if (_deadline < _nextDeadline) _nextDeadline = _deadline;
        var token = _cancel.Token;
        _ = Task.Run(() => Transfer(token));
        return _operation;
    }

    /// <summary>Stops the transfer; a request not yet done ends with the error "request aborted".</summary>
    public void Abort()
    {
        if (Interlocked.Exchange(ref _state, Closed) is not (Sending or Transferred)) return;
        CancelTransfer();
        Finish(0, null, null, "request aborted", true);
    }

    /// <summary>Stops a transfer still running, without completing the request, and drops the body.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _state, Closed) is Sending or Transferred) InFlight.Remove(this);
        CancelTransfer();
        Body = null;
    }

    void CancelTransfer()
    {
        var cancel = _cancel;
        _cancel = null;
        if (cancel == null) return;
        cancel.Cancel();
        cancel.Dispose();
    }

    async Task Transfer(CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), _uri);
            if (_body != null)
            {
                message.Content = new ByteArrayContent(_body);
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType!);
            }
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            _wStatus = (int)response.StatusCode;
            _wReason = response.ReasonPhrase;
            long max = MaxBodyBytes;
            long? length = response.Content.Headers.ContentLength;
            if (length > max) throw new BodyTooLongException(max);
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            _wBody = await ReadBounded(stream, length, max, token).ConfigureAwait(false);
        }
        catch (BodyTooLongException e)
        {
            Fail(e.Message);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Timed out, aborted or disposed: the main thread has already ended the request.
            return;
        }
        catch (Exception e)
        {
            Fail("network error: " + Innermost(e));
        }
        if (Interlocked.CompareExchange(ref _state, Transferred, Sending) == Sending) Finished.Enqueue(this);
    }

    void Fail(string error)
    {
        _wError = error;
        _wBody = null;
    }

    static async Task<byte[]> ReadBounded(Stream stream, long? length, long max, CancellationToken token)
    {
        var buffer = new byte[length is > 0 and <= 1 << 20 ? (int)length + 1 : 16 * 1024];
        int used = 0;
        while (true)
        {
            if (used == buffer.Length)
            {
                long grown = Math.Min((long)buffer.Length * 2, max + 1);
                if (grown <= used) throw new BodyTooLongException(max);
                Array.Resize(ref buffer, (int)Math.Min(grown, Array.MaxLength));
            }
            int n = await stream.ReadAsync(buffer.AsMemory(used), token).ConfigureAwait(false);
            if (n == 0) break;
            used += n;
            if (used > max) throw new BodyTooLongException(max);
        }
        if (used == buffer.Length) return buffer;
        return buffer.AsSpan(0, used).ToArray();
    }

    static string Innermost(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!string.IsNullOrEmpty(inner.Message) && !text.Contains(inner.Message, StringComparison.Ordinal)) text += ": " + inner.Message;
        return text;
    }

    // Main thread: publishes the result and completes the operation.
    void Finish(long status, string? reason, byte[]? body, string? networkError, bool removeFromFlight)
    {
        if (removeFromFlight) InFlight.Remove(this);
        // The transfer has ended (or was cancelled before this call): nothing is left to cancel.
        _cancel?.Dispose();
        _cancel = null;
        StatusCode = status;
        if (networkError != null)
        {
            Error = networkError;
            IsNetworkError = true;
        }
        else if (status >= 400)
        {
            Error = string.IsNullOrEmpty(reason)
                ? "HTTP " + status.ToString(CultureInfo.InvariantCulture)
                : "HTTP " + status.ToString(CultureInfo.InvariantCulture) + " " + reason;
            IsHttpError = true;
        }
        Body = networkError == null ? body ?? [] : null;
        IsDone = true;
        _operation.Complete();
    }

    /// <summary>Main thread, at the start of every frame: ends the requests whose transfer finished, then those whose time is up.</summary>
    internal static void Update()
    {
        while (Finished.TryDequeue(out var r))
        {
            if (r._sentGeneration != _generation) continue;
            if (Interlocked.CompareExchange(ref r._state, Closed, Transferred) != Transferred) continue;
            r.Finish(r._wStatus, r._wReason, r._wBody, r._wError, true);
        }
        if (InFlight.Count == 0)
        {
            _nextDeadline = double.PositiveInfinity;
            return;
        }
        double now = Time.RealtimeSinceStartupAsDouble;
        if (now < _nextDeadline) return;
        List<WebRequest>? expired = null;
        double next = double.PositiveInfinity;
        foreach (var r in InFlight)
        {
            if (now >= r._deadline) (expired ??= new List<WebRequest>()).Add(r);
            else if (r._deadline < next) next = r._deadline;
        }
        _nextDeadline = next;
        if (expired == null) return;
        foreach (var r in expired)
        {
            // A transfer that finished meanwhile is ended by the next frame's drain.
            if (Interlocked.CompareExchange(ref r._state, Closed, Sending) != Sending) continue;
            InFlight.Remove(r);
            r.CancelTransfer();
            int seconds = r.Timeout > 0 ? r.Timeout : DefaultTimeoutSeconds;
            r.Finish(0, null, null, "request timed out after " + seconds.ToString(CultureInfo.InvariantCulture) + " s", false);
        }
    }

    /// <summary>Cancels every transfer; their results are dropped.</summary>
    internal static void Reset()
    {
        _generation++;
        foreach (var r in InFlight.ToArray())
        {
            Interlocked.Exchange(ref r._state, Closed);
            r.CancelTransfer();
        }
        InFlight.Clear();
        _nextDeadline = double.PositiveInfinity;
        while (Finished.TryDequeue(out _)) { }
    }

    sealed class BodyTooLongException(long max) : Exception("response body exceeds the limit of " + max.ToString(CultureInfo.InvariantCulture) + " bytes");
}
