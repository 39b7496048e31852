/*
 * Checks the static GameToolDll entry points, which are a seeded cipher over byte buffers, an MD5
 * digest, a logger hook and the decrypt key, together with the DeploymentSettings they share a
 * project with. The cipher works in place, so the tests keep a copy or a known starting value to
 * compare with. The logger and the loaded settings are static state that outlives a test, so the
 * tests that replace them put them back in a finally block.
 */
using System.Text;
using V3D.Native;

namespace V3D.Native.Tests;

public class ToolModuleTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(1000)]
    public void DecipherRestoresEnciphered(int length)
    {
        var original = new byte[length];
        // The length doubles as the random seed, so a failing case repeats with the same bytes.
        new Random(length).NextBytes(original);
        var data = (byte[])original.Clone();

        GameToolDll.GameTool_EncryptData(data, (uint)length, 0xCAFEBABE);
        // Short buffers are left out because they may legitimately come out unchanged: an empty
        // one has nothing to change, and a single byte stays the same whenever its stream byte is
        // 0. From 8 bytes on such a coincidence is negligible.
        if (length >= 8) Assert.NotEqual(original, data);
        GameToolDll.GameTool_DecryptData(data, (uint)length, 0xCAFEBABE);

        Assert.Equal(original, data);
    }

    [Fact]
    public void OnlyTheFirstLengthBytesChange()
    {
        var data = new byte[32];
        GameToolDll.GameTool_EncryptData(data, 20, 7);
        // The buffer starts as zeros, so any byte that is nonzero at index 20 or later shows a
        // write past the given length.
        Assert.All(data[20..], b => Assert.Equal(0, b));
        Assert.Contains(data[..20], b => b != 0);
    }

    [Fact]
    public void SeedsGiveDifferentStreamsAndTheStreamIsFixed()
    {
        var a = new byte[16];
        var b = new byte[16];
        GameToolDll.GameTool_EncryptData(a, 16, 1);
        GameToolDll.GameTool_EncryptData(b, 16, 2);
        Assert.NotEqual(a, b);
        // Shipped content is enciphered with this stream: it must never change.
        Assert.Equal("b51fe578289fa51ef564a11fd183f6b2", Convert.ToHexStringLower(a));
    }

    [Fact]
    public void LengthBeyondTheBufferIsRefusedAndLogged()
    {
        var lines = new List<string>();
        GameToolDll.GameTool_SetLoggerFunc(lines.Add);
        try
        {
            var data = new byte[4] { 1, 2, 3, 4 };
            // Asking for 5 bytes of a 4-byte array must throw before anything is written, which
            // the unchanged contents then confirm. This refusal and the MD5 one each add one line
            // to the log, hence the count of 2.
            Assert.Throws<ArgumentOutOfRangeException>(() => GameToolDll.GameTool_DecryptData(data, 5, 1));
            Assert.Equal(new byte[] { 1, 2, 3, 4 }, data);
            Assert.Throws<ArgumentOutOfRangeException>(() => GameToolDll.GameTool_GetMD5(data, 9));
            Assert.Equal(2, lines.Count);
            Assert.StartsWith("GameTool_DecryptData: length 5", lines[0]);
        }
        finally
        {
            GameToolDll.GameTool_SetLoggerFunc(null);
        }
        // A null buffer is accepted as long as the length is 0.
        GameToolDll.GameTool_EncryptData(null, 0, 1);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5MatchesTheReferenceVectors(string text, string digest)
    {
        // The added "tail" proves that the digest stops at the given length: for "abc" the buffer
        // holds 7 bytes and 3 are hashed. ASCII gives one byte per character, so text.Length is
        // also the byte count.
        var bytes = Encoding.ASCII.GetBytes(text + "tail");
        Assert.Equal(digest, GameToolDll.GameTool_GetMD5(bytes, text.Length));
    }

    [Fact]
    public void DecryptKeyComesFromTheShippedSettings()
    {
        int key = GameToolDll.GameTool_GetDecryptKey();
        Assert.Equal(key, GameToolDll.GameTool_GetDecryptKey());
        // The expected key is read from the deployment.json beside the test binaries, so changing
        // the setting needs no change here.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "deployment.json")));
        Assert.Equal(doc.RootElement.GetProperty("DecryptKey").GetInt32(), key);
    }

    [Fact]
    public void MissingSettingNamesKeyAndFile()
    {
        var path = Path.Combine(Path.GetTempPath(), $"v3d-settings-{Guid.NewGuid():N}.json");
        // "Other" is a number and reads back as one, "Text" is a number where a string will be
        // asked for, and the seed is absent. One file thus covers success, wrong type and missing
        // key.
        File.WriteAllText(path, "{\"Other\": 1, \"Text\": 5}");
        // Load replaces the settings for the whole process, so the earlier path is kept and loaded
        // again at the end.
        var previous = DeploymentSettings.SettingsPath;
        try
        {
            DeploymentSettings.Load(path);
            var e = Assert.Throws<InvalidOperationException>(() => DeploymentSettings.GetUInt32("GameConfigSeed"));
            Assert.Contains("\"GameConfigSeed\"", e.Message);
            Assert.Contains(path, e.Message);
            Assert.Throws<InvalidOperationException>(() => DeploymentSettings.GetString("Text"));
            Assert.Equal(1, DeploymentSettings.GetInt32("Other"));
        }
        finally
        {
            DeploymentSettings.Load(previous);
            File.Delete(path);
        }
    }

    [Fact]
    public void UnreadableOrMalformedSettingsFileIsAClearError()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"v3d-settings-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            Assert.Contains("cannot be read", Assert.Throws<InvalidOperationException>(() => DeploymentSettings.Load(Path.Combine(dir, "none.json"))).Message);
            // The text stops after the colon, so the file can be read but not parsed, which must
            // give a different message from the absent file above.
            File.WriteAllText(Path.Combine(dir, "bad.json"), "{\"a\": ");
            Assert.Contains("not valid JSON", Assert.Throws<InvalidOperationException>(() => DeploymentSettings.Load(Path.Combine(dir, "bad.json"))).Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
