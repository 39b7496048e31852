using System.Net;
using System.Net.Sockets;
using System.Text;

namespace V3D.Client.Tests.Tools;

public class FileUtilsTests
{
    [Theory]
    [InlineData("a\\b", "c", "a/b/c")]
    [InlineData("a", "/abs", "/abs")]
    [InlineData("a/", "b\\c", "a/b/c")]
    [InlineData("a\\", "b", "a/b")]
    [InlineData("", "b", "b")]
    [InlineData("a", "", "a/")]
    public void CombinePath(string p1, string p2, string expected) => Assert.Equal(expected, FileUtils.CombinePath(p1, p2));

    [Theory]
    [InlineData("/root/dir/", "/root/dir/sub/f.txt", "sub/f.txt")]
    [InlineData("\\root\\dir", "\\root\\dir\\sub\\f.txt", "sub/f.txt")]
    [InlineData("d", "/d/x/d/y", "x//y")]
    [InlineData("/other", "/root/f", "root/f")]
    public void GetRelativePathRemovesEveryOccurrence(string root, string path, string expected) =>
        Assert.Equal(expected, FileUtils.GetRelativePath(root, path));

    [Fact]
    public void BadPathArguments()
    {
        Assert.Throws<ArgumentNullException>(() => FileUtils.CombinePath(null!, "a"));
        Assert.Throws<ArgumentNullException>(() => FileUtils.CombinePath("a", null!));
        Assert.Throws<ArgumentException>(() => FileUtils.GetRelativePath("//", "/a/b"));
    }

    [Fact]
    public void LocalReads()
    {
        using var dir = new TempDir();
        var file = dir.Write("f.bin", "data");
        Assert.Equal("data", Encoding.ASCII.GetString(FileUtils.GetFileData(file)));
        Assert.Equal("data", Encoding.ASCII.GetString(FileUtils.GetFileData(new Uri(file).AbsoluteUri)));
        Assert.Equal("data", Encoding.ASCII.GetString(FileUtils.GetFileRawData(file)!));
        Assert.Equal("data", Encoding.ASCII.GetString(FileUtils.GetRemoteFileData(file)!));

        using var log = new LogCapture();
        Assert.Empty(FileUtils.GetFileData(dir["missing"]));
        Assert.Null(FileUtils.GetFileRawData(dir["missing"]));
        Assert.Null(FileUtils.GetRemoteFileData(dir["missing"]));
        Assert.Empty(FileUtils.GetFileData(dir.Path));
        Assert.False(File.Exists(dir["missing"]));
        Assert.Equal(3, log.Entries.Count(e => e.Text.Contains(dir.Path)));
    }

    [Fact]
    public void RemoteReadGivesTheBodyOrNullOnAnErrorStatus()
    {
        using var server = new OneShotHttpServer();
        server.Respond("200 OK", "hello");
        Assert.Equal("hello", Encoding.ASCII.GetString(FileUtils.GetRemoteFileData(server.Url + "ok")!));
        server.Respond("404 Not Found", "missing");
        Assert.Null(FileUtils.GetRemoteFileData(server.Url + "nope"));
        server.Respond("500 Internal Server Error", "err");
        Assert.Equal("err", Encoding.ASCII.GetString(FileUtils.GetFileData(server.Url + "err")));
    }

    [Fact]
    public void RemoteReadOfAClosedPortIsNull()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Assert.Null(FileUtils.GetRemoteFileData($"http://127.0.0.1:{port}/x"));
    }

    /// <summary>Answers each request on a loopback port with the response set last.</summary>
    sealed class OneShotHttpServer : IDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource _stop = new();
        volatile string _response = "";

        public OneShotHttpServer()
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
            _ = Task.Run(Serve);
        }

        public string Url { get; }

        public void Respond(string status, string body) =>
            _response = $"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";

        async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var request = new StringBuilder();
                while (!request.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) break;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                await stream.WriteAsync(Encoding.ASCII.GetBytes(_response), _stop.Token);
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
