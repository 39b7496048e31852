/*
 * Checks that signing, the client's signature check and the command-line packer agree with one
 * another. The tests write files below the AssetFolders fixture, then either call the signing
 * classes directly or run PackCli in-process and look at its exit code, its output and the files
 * it leaves. xUnit builds a new instance for each test, so the fixture and its folders are not
 * shared between tests.
 */
using V3D.Engine.Assets;
using V3D.Native;
using V3D.Pack;
using static V3D.Client.Tests.Download.AssetFolders;

namespace V3D.Client.Tests.Download;

public sealed class SignatureAndPackTests : IDisposable
{
    readonly AssetFolders _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Bundle_signatures_and_signed_script_chunks_are_one_scheme()
    {
        using var key = DownloadSignature.CreateKey();
        string pub = DownloadSignature.ExportPublicKey(key);
        var content = "return 42"u8.ToArray();
        Assert.True(ScriptSignature.Verify("demo/x.lua", content, DownloadSignature.Sign(key, "demo/x.lua", content), pub));

        var path = _f.Dir.Write("x.lua", "return 42");
        // Here ScriptSignature signs and AssetSignature checks, the other way round from the
        // assertion above, where DownloadSignature signs and ScriptSignature verifies.
        File.WriteAllText(path + DownloadSignature.Extension, ScriptSignature.Sign(key, "demo/x.lua", content));
        Assert.Null(AssetSignature.Check("demo/x.lua", path, pub));
        // The same bytes and signature fail under another name, because the name is signed along
        // with the content. A signed file therefore cannot be passed off under a different path.
        Assert.Equal("signature does not match", AssetSignature.Check("demo/y.lua", path, pub));
        Assert.StartsWith("client key AssetPublicKey", AssetSignature.Check("demo/x.lua", path, ""));
    }

    [Fact]
    public void A_key_with_a_changed_curve_is_refused_like_no_key()
    {
        using var key = DownloadSignature.CreateKey();
        var spki = key.ExportSubjectPublicKeyInfo();
        // The named curve's identifier (1.2.840.10045.3.1.7) ends at byte 22: name another curve.
        Assert.Equal(0x07, spki[22]);
        // The change keeps the encoding's length and structure intact, so the key still parses as
        // Base64 and differs in nothing but its curve.
        spki[22] = 0x09;
        string bad = Convert.ToBase64String(spki);
        var content = "return 42"u8.ToArray();
        var path = _f.Dir.Write("x.lua", "return 42");
        File.WriteAllBytes(path + DownloadSignature.Extension, DownloadSignature.Sign(key, "demo/x.lua", content));
        // The signature file itself is good, so the message must point at the key, as it does for
        // the empty key in the test above.
        Assert.StartsWith("client key AssetPublicKey", AssetSignature.Check("demo/x.lua", path, bad));
        Assert.False(ScriptSignature.Verify("demo/x.lua", content, DownloadSignature.Sign(key, "demo/x.lua", content), bad));
    }

    [Theory]
    [InlineData(false)] // a flipped byte: the entry's CRC fails
    [InlineData(true)]  // a texture whose bytes match their CRC but are no image
    public void The_packer_signs_nothing_when_an_entry_is_damaged(bool crcHolds)
    {
        var errors = new StringWriter();
        string android = _f.Streaming, server = _f.Dir["server"];
        var good = new BundleWriter("good.ab");
        good.Add("t", AssetKind.Text, [1, 2, 3]);
        good.WriteFile(android + "good.ab");
        var bad = new BundleWriter("bad.ab");
        bad.Add("a", AssetKind.Text, [1, 2, 3]);
        bad.Add("pic", crcHolds ? AssetKind.Texture : AssetKind.Text, "not an image at all"u8.ToArray());
        var bytes = bad.ToArray();
        // The flip comes after the bundle is built, so the stored CRC no longer fits the bytes. In
        // this case pic is a text entry, which rules out the image check as the cause of the
        // failure.
        if (!crcHolds) bytes[^3] ^= 0x40;
        File.WriteAllBytes(android + "bad.ab", bytes);
        Assert.Equal(0, PackCli.Run(["keygen", _f.Dir["k.pem"]], TextWriter.Null, TextWriter.Null));

        Assert.NotEqual(0, PackCli.Run(["filelists", android, server, "--key", _f.Dir["k.pem"]], TextWriter.Null, errors));
        Assert.Contains("bad.ab: entry pic is damaged", errors.ToString());
        Assert.False(File.Exists(android + "bad.ab" + DownloadSignature.Extension));
        // good.ab is intact and still gets no signature: one damaged bundle stops the run before
        // it leaves signatures or a list behind.
        Assert.False(File.Exists(android + "good.ab" + DownloadSignature.Extension));
        Assert.False(File.Exists(Path.Combine(server, "filelist.txt")));
    }

    [Fact]
    public void The_packer_writes_keys_signed_bundles_and_both_file_lists()
    {
        var output = new StringWriter();
        int Run(params string[] args) => PackCli.Run(args, output, output);
        string android = _f.Streaming, server = _f.Dir["server"];
        _f.Dir.Write("lua/app.lua", "return {}");
        var ui = new BundleWriter("ui/main.ab");
        ui.Add("panel", AssetKind.Text, [1, 2, 3]);
        // The 12 extra bytes are the file's prefix. Their count comes back below as the fifth
        // field of the list line and from GetFilePrefixBytesCount.
        ui.WriteFile(android + "ui/main.ab", new byte[12]);

        Assert.Equal(0, Run("keygen", _f.Dir["k.pem"]));
        // The key has to be read now, while the writer holds nothing but keygen's output. Run
        // passes one writer for both streams, and later commands append to it.
        string pub = output.ToString().Trim();
        Assert.Equal(0, Run("script-bundle", _f.Dir["lua"], android + "data1.ab"));
        Assert.Equal(0, Run("filelists", android, server, "--key", _f.Dir["k.pem"], "--seed", "-9", "--priority", "1", "--priority-of", "ui/main.ab=4"));
        Assert.Null(AssetSignature.Check("data1.ab", android + "data1.ab", pub));
        Assert.Null(AssetSignature.Check("ui/main.ab", android + "ui/main.ab", pub));

        var lines = File.ReadAllLines(Path.Combine(server, "filelist.txt"));
        long size = new FileInfo(android + "ui/main.ab").Length;
        uint crc = Crc32.Compute(File.ReadAllBytes(android + "ui/main.ab"));
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("data1.ab|data1.ab|", lines[0]);
        Assert.EndsWith("|0|1", lines[0]);
        // The last field is the priority: data1.ab takes the general 1, while ui/main.ab has its
        // own 4 from --priority-of. Size and CRC are those of the finished file on disk.
        Assert.Equal($"ui/main.ab|ui/main.ab|{size}|{crc}|12|4", lines[1]);

        var cache = _f.Boot();
        // The cache must give back what went in on the command line, including a negative seed.
        Assert.Equal(-9, cache.GetDefaultDecryteSeed());
        Assert.Equal((12, 4, crc.ToString()), (cache.GetFilePrefixBytesCount("ui/main.ab"), cache.GetCacheItem("ui/main.ab")!.priority, cache.GetFileCrc("ui/main.ab")));

        Assert.Equal(1, Run("filelists", android, server));
        Assert.Contains("needs --key", output.ToString());
    }
}
