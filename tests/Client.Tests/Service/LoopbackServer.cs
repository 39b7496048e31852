using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace V3D.Client.Tests.Service;

/// <summary>
/// An in-process HTTP server on 127.0.0.1 and a free port. "/echo" answers 200 with the request's
/// body and gives its method and content type in the headers "X-Method" and "X-Content-Type";
/// "/hold/NAME" answers "NAME" only once <see cref="Release"/> is called for that name (a stalling
/// endpoint until then). Every request it saw is kept in <see cref="Seen"/>.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly ConcurrentDictionary<string, TaskCompletionSource> _holds = new();
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public readonly ConcurrentQueue<(string Method, string Path, string? ContentType, byte[] Body, string RawUrl)> Seen = new();

    public LoopbackServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(BaseUrl);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _loop = Task.Run(Loop);
    }

    /// <summary>Lets the held request NAME (made before or after this call) answer.</summary>
    public void Release(string name) => Hold(name).TrySetResult();

    TaskCompletionSource Hold(string name) => _holds.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening)
            {
                return;
            }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    async Task Serve(HttpListenerContext ctx)
    {
        try
        {
            var req = ctx.Request;
            var body = new MemoryStream();
            await req.InputStream.CopyToAsync(body);
            var path = req.Url!.AbsolutePath;
            Seen.Enqueue((req.HttpMethod, path, req.ContentType, body.ToArray(), req.RawUrl ?? ""));
            var res = ctx.Response;
            byte[] answer;
            if (path == "/echo")
            {
                res.Headers["X-Method"] = req.HttpMethod;
                res.Headers["X-Content-Type"] = req.ContentType ?? "";
                answer = body.ToArray();
            }
            else if (path.StartsWith("/hold/", StringComparison.Ordinal))
            {
                var name = path["/hold/".Length..];
                await Hold(name).Task.WaitAsync(_stop.Token);
                answer = System.Text.Encoding.UTF8.GetBytes(name);
            }
            else
            {
                res.StatusCode = 404;
                answer = [];
            }
            res.ContentLength64 = answer.Length;
            await res.OutputStream.WriteAsync(answer);
            res.Close();
        }
        catch (Exception)
        {
            // The client went away or the server stops.
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
        try { _loop.Wait(2000); } catch (AggregateException) { }
    }
}
