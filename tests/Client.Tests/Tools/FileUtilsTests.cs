/*
 * Tests FileUtils: joining and shortening paths, reading bytes from disk or over HTTP, and
 * decoding images into textures. Local cases work in a temporary directory, and LogCapture is
 * opened just before the reads that are expected to fail, so its entries belong to them. Remote
 * cases talk to OneShotHttpServer on a loopback port, where Respond has to be called before the
 * request it is meant for. Damaged images are built by hand or given as hex, and must be refused
 * without a large allocation.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace V3D.Client.Tests.Tools;

public class FileUtilsTests
{
    /// <summary>
    /// Backslashes count as separators on each platform, and a rooted second part replaces the
    /// first. An empty second part still leaves the separator, "a/", where Path.Combine would give
    /// "a".
    /// </summary>
    [Theory]
    [InlineData("a\\b", "c", "a/b/c")]
    [InlineData("a", "/abs", "/abs")]
    [InlineData("a/", "b\\c", "a/b/c")]
    [InlineData("a\\", "b", "a/b")]
    [InlineData("", "b", "b")]
    [InlineData("a", "", "a/")]
    public void CombinePath(string p1, string p2, string expected) => Assert.Equal(expected, FileUtils.CombinePath(p1, p2));

    /// <summary>
    /// The root is removed wherever it occurs, not just at the start: taking both d out of
    /// "/d/x/d/y" leaves "//x//y", and without the leading slashes "x//y". A root that doesn't
    /// occur costs the path only its leading slash.
    /// </summary>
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
        // A root made only of slashes leaves no name to remove and is refused.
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
        // The failure value depends on the method: GetFileData gives an empty array, the other two
        // give null. A directory counts as unreadable too.
        Assert.Empty(FileUtils.GetFileData(dir["missing"]));
        Assert.Null(FileUtils.GetFileRawData(dir["missing"]));
        Assert.Null(FileUtils.GetRemoteFileData(dir["missing"]));
        Assert.Empty(FileUtils.GetFileData(dir.Path));
        Assert.False(File.Exists(dir["missing"]));
        // All four failed reads use paths under dir.Path, yet exactly three entries may name it.
        Assert.Equal(3, log.Entries.Count(e => e.Text.Contains(dir.Path)));
    }

    /// <summary>A 24-bit BMP of one column, pixels given bottom row first.</summary>
    static byte[] Bmp(params (byte R, byte G, byte B)[] bottomUp)
    {
        // A pixel takes 3 bytes and BMP rows are padded to a multiple of 4. The headers take 14 +
        // 40 = 54 bytes, so two rows make a file of 62.
        int rows = bottomUp.Length, rowSize = 4;
        var bmp = new byte[54 + rows * rowSize];
        bmp[0] = (byte)'B';
        bmp[1] = (byte)'M';
        BitConverter.GetBytes(bmp.Length).CopyTo(bmp, 2);
        BitConverter.GetBytes(54).CopyTo(bmp, 10);
        BitConverter.GetBytes(40).CopyTo(bmp, 14);
        BitConverter.GetBytes(1).CopyTo(bmp, 18);
        // A positive height means that the bottom row is stored first.
        BitConverter.GetBytes(rows).CopyTo(bmp, 22);
        BitConverter.GetBytes((short)1).CopyTo(bmp, 26);
        BitConverter.GetBytes((short)24).CopyTo(bmp, 28);
        for (int y = 0; y < rows; y++)
        {
            // BMP stores blue, green, red; the fourth byte of the row stays zero as padding.
            bmp[54 + y * rowSize] = bottomUp[y].B;
            bmp[55 + y * rowSize] = bottomUp[y].G;
            bmp[56 + y * rowSize] = bottomUp[y].R;
        }
        return bmp;
    }

    [Fact]
    public void TextureReadsKeepTheBottomRowFirst()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir["i.bmp"], Bmp((255, 0, 0), (0, 0, 255)));
        var texture = FileUtils.GetFileDataTexture(dir["i.bmp"])!;
        Assert.Equal((1, 2), (texture.Width, texture.Height));
        // Row 0 of the texture is the bottom one, so the first pixel passed to Bmp, red, is found
        // at y = 0.
        Assert.Equal(new V3D.Engine.Color32(255, 0, 0, 255), texture.GetPixel32(0, 0));
        Assert.Equal(new V3D.Engine.Color32(0, 0, 255, 255), texture.GetPixel32(0, 1));

        using var log = new LogCapture();
        File.WriteAllBytes(dir["bad.png"], Encoding.ASCII.GetBytes("\x89PNG not really"));
        Assert.Null(FileUtils.GetFileDataTexture(dir["bad.png"]));
        Assert.Null(FileUtils.GetFileDataTexture(dir["missing.png"]));
        var huge = Bmp((1, 2, 3));
        // Offset 18 is the width field. The file still holds one pixel, so the refusal has to come
        // from the size the header claims.
        BitConverter.GetBytes(100_000).CopyTo(huge, 18);
        File.WriteAllBytes(dir["huge.bmp"], huge);
        Assert.Null(FileUtils.GetFileDataTexture(dir["huge.bmp"]));
        Assert.Contains(log.Entries, e => e.Text.Contains("too large"));
    }

    [Fact]
    public void AWellFormedJpegStillDecodes()
    {
        using var dir = new TempDir();
        var rgb = new byte[16 * 8 * 3];
        for (int i = 0; i < rgb.Length; i += 3) rgb[i] = 250;
        // The block closes the file before it is read back.
        using (var file = File.Create(dir["red.jpg"]))
            new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, 16, 8, StbImageWriteSharp.ColorComponents.RedGreenBlue, file, 90);
        var texture = FileUtils.GetFileDataTexture(dir["red.jpg"])!;
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        // JPEG is lossy, so the 250 written comes back only approximately.
        Assert.InRange(texture.GetPixel32(3, 3).r, 230, 255);
        Assert.InRange(texture.GetPixel32(3, 3).g, 0, 20);
    }

    [Theory]
    [InlineData("ffd8ffe00010")] // a segment length past the end: the decoder used to loop for ever
    [InlineData("ffd8ffdb0043000102")]
    [InlineData("ffd8ffc0001108000100010301110002110003110100ffd9")] // no scan
    [InlineData("ffd8ffda000c03010002110311003f00")] // a scan before the frame header
    // 16384 x 16384 in 35 bytes: each side passes, the pixel count does not
    [InlineData("4749463839610040004000000021f90401000000002c000000000040004000000202440100003b")]
    // A PNG chunk length that makes the header reader seek before the start (found by the fuzzer)
    [InlineData("89504e470d0a1a0a0000000d49484452000000030000000208060000009d7466fca3417760a13295787c1a000000234944415478010b636060d0f81fc0a0f17f0183c67f06860a8dff01151aff175468fc070070950a330d292227000000004927d6d0fd6b23ac4a454e44ae426082")]
    // A 3 x 2 PNG whose data chunk claims 687 MB: the decoder took it all before reading (found by the fuzzer)
    [InlineData("89504E470D0A1A0A0000000D49484452000000030000000208060000009D74661A29000023494441547801636060D0F81FC0A0F1000183C67F0686278DFF01151AFF177F06860A8DFF01151AFF175468FC070070950A330D00220A0000000049454E44AE4260825468FC070070C3AC0C1C5C7F1C7D8398810080330D2922270000000049454E44AE426082")]
    public void DamagedOrOversizedImagesAreRefusedBeforeDecoding(string hex)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir["bad.img"], Convert.FromHexString(hex));
        using var log = new LogCapture();
        // Taken after the file and the log are set up, so their allocations don't count. The
        // counter sees managed memory of this thread only. The limit is 1 MiB, while decoding the
        // 16384 x 16384 image at 4 bytes a pixel would take 1 GiB.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(FileUtils.GetFileDataTexture(dir["bad.img"]));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Contains(log.Entries, e => e.Text.StartsWith("FileUtils: can't decode"));
    }

    [Fact]
    public void RemoteReadGivesTheBodyOrNullOnAnErrorStatus()
    {
        using var server = new OneShotHttpServer();
        server.Respond("200 OK", "hello");
        Assert.Equal("hello", Encoding.ASCII.GetString(FileUtils.GetRemoteFileData(server.Url + "ok")!));
        server.Respond("404 Not Found", "missing");
        // The two methods treat an error status differently: GetRemoteFileData gives null, while
        // GetFileData below returns the body of the 500 response.
        Assert.Null(FileUtils.GetRemoteFileData(server.Url + "nope"));
        server.Respond("500 Internal Server Error", "err");
        Assert.Equal("err", Encoding.ASCII.GetString(FileUtils.GetFileData(server.Url + "err")));
        // The server still answers with the 500 response set above, since a response stays until
        // the next Respond.
        Assert.Null(FileUtils.GetRemoteFileDataTexture(server.Url + "err"));
    }

    [Fact]
    public void RemoteReadOfAClosedPortIsNull()
    {
        // Port 0 lets the system choose a free port. Stopping the listener then leaves a port
        // number where nothing accepts connections.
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
        /// <summary>
        /// Written by the test's thread and read by the serving task, hence volatile.
        /// </summary>
        volatile string _response = "";

        public OneShotHttpServer()
        {
            // Must come before Url is built: the real port is known only once the listener is
            // bound.
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
            _ = Task.Run(Serve);
        }

        public string Url { get; }

        /// <summary>
        /// Content-Length counts characters, which equals the bytes sent only for ASCII bodies.
        /// </summary>
        public void Respond(string status, string body) =>
            _response = $"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";

        async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                // Clients are served one at a time. Each is disposed at the end of its round,
                // which closes the connection as the header announces.
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var request = new StringBuilder();
                // A request may arrive in several pieces, so reading goes on to the blank line
                // that ends the headers, or until the client closes. A request body is not waited
                // for.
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
            // Cancelling ends a pending accept or read, and with it the serving loop, which
            // nothing awaits.
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
