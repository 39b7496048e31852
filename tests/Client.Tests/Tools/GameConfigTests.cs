/*
 * Checks the static GameConfig store: typed reads of client settings, loading them from an
 * enciphered file, and the server settings and root URLs. Its state outlives a single test, so the
 * tests keep to their own key prefixes (test., cfg., bad., sur.) and clear the server settings
 * around their use. The Init tests write a file into a TempDir, usually through Encipher, pass its
 * path to GameConfig.Init and read the result back with the getters. LogCapture shows what Init
 * reported, because bad input is logged there and not thrown.
 */
using System.Text;
using V3D.Native;

namespace V3D.Client.Tests.Tools;

public class GameConfigTests
{
    /// <summary>
    /// Enciphers in place with the seed from the deployment settings, so the result has as many
    /// bytes as the text. The text is encoded as ASCII first: a letter such as é must be written as
    /// a JSON escape, or it would turn into a question mark.
    /// </summary>
    static byte[] Encipher(string json)
    {
        var bytes = Encoding.ASCII.GetBytes(json);
        GameToolDll.GameTool_EncryptData(bytes, (uint)bytes.Length, DeploymentSettings.GetUInt32(GameConfig.SeedSetting));
        return bytes;
    }

    /// <summary>
    /// Case and surrounding spaces are ignored, but "1" is no boolean: it gives false with default
    /// false and true with default true. The rows for real booleans pass the opposite default, so a
    /// getter that merely returned the default would fail.
    /// </summary>
    [Theory]
    [InlineData("True", true, true)]
    [InlineData(" false ", true, false)]
    [InlineData("TRUE", false, true)]
    [InlineData("true", false, true)]
    [InlineData("1", false, false)]
    [InlineData("1", true, true)]
    [InlineData("", true, true)]
    public void BoolGetterParsesTrueFalseOrGivesTheDefault(string stored, bool defaultValue, bool expected)
    {
        GameConfig.SetClientConfig("test.bool", stored);
        Assert.Equal(expected, GameConfig.GetClientConfigBool("test.bool", defaultValue));
    }

    /// <summary>
    /// The whole trimmed text must be an int. "12abc" and "2.5" are not cut down to 12 and 2, and
    /// 2147483648 is one more than int.MaxValue, so these rows give the default 9.
    /// </summary>
    [Theory]
    [InlineData("2", 2)]
    [InlineData(" -7 ", -7)]
    [InlineData("+3", 3)]
    [InlineData("2.5", 9)]
    [InlineData("12abc", 9)]
    [InlineData("2147483648", 9)]
    [InlineData("", 9)]
    public void IntGetterParsesDecimalOrGivesTheDefault(string stored, int expected)
    {
        GameConfig.SetClientConfig("test.int", stored);
        Assert.Equal(expected, GameConfig.GetClientConfigInt("test.int", 9));
    }

    /// <summary>
    /// With no default argument, a missing key reads as 0 or false.
    /// </summary>
    [Fact]
    public void MissingKeysGiveDefaults()
    {
        Assert.Equal("d", GameConfig.GetClientConfig("test.absent", "d"));
        Assert.Equal(0, GameConfig.GetClientConfigInt("test.absent"));
        Assert.Equal(6, GameConfig.GetClientConfigInt("test.absent", 6));
        Assert.False(GameConfig.GetClientConfigBool("test.absent"));
        Assert.True(GameConfig.GetClientConfigBool("test.absent", true));
    }

    /// <summary>
    /// Values are stored as text and parsed on reading. The JSON number 2.0 is kept as "2" and
    /// reads as 2, while 2.5 stays "2.5", which is no int, and so gives 0. A JSON null stores
    /// nothing, so its getter returns the caller's default.
    /// </summary>
    [Fact]
    public void InitReadsTheEncipheredFileAndASecondInitChangesNothing()
    {
        using var dir = new TempDir();
        var path = dir["config.game"];
        File.WriteAllBytes(path, Encipher("""
            {"cfg.LogEnable": true, "cfg.StrTrue": "true", "cfg.StrOne": "1", "cfg.Mode2": 2.0,
             "cfg.Mode25": 2.5, "cfg.Null": null, "cfg.Name": "x\u00e9"}
            """));

        using (var log = new LogCapture())
        {
            GameConfig.Init(path);
            Assert.Empty(log.Errors);
        }
        Assert.True(GameConfig.GetClientConfigBool("cfg.LogEnable"));
        Assert.True(GameConfig.GetClientConfigBool("cfg.StrTrue"));
        Assert.False(GameConfig.GetClientConfigBool("cfg.StrOne"));
        Assert.Equal(2, GameConfig.GetClientConfigInt("cfg.Mode2"));
        Assert.Equal(0, GameConfig.GetClientConfigInt("cfg.Mode25"));
        Assert.Equal("none", GameConfig.GetClientConfig("cfg.Null", "none"));
        Assert.Equal("xé", GameConfig.GetClientConfig("cfg.Name", ""));

        // Changed between the two loads, so that a second Init that replaced values would be
        // noticed at the end.
        GameConfig.SetClientConfig("cfg.Name", "changed");
        using (var log = new LogCapture())
        {
            GameConfig.Init(path);
            Assert.Contains("JsonConverter: Key cfg.LogEnable Error!", log.Errors);
            // The file has seven members, but the null one was not stored the first time. The
            // other six are now duplicates, with one error for each.
            Assert.Equal(6, log.Errors.Count());
        }
        Assert.Equal("changed", GameConfig.GetClientConfig("cfg.Name", ""));
    }

    [Fact]
    public void AFileThatDoesNotDecipherToJsonLeavesDefaultsAndIsLogged()
    {
        using var dir = new TempDir();
        var path = dir["config.game"];
        // Plain (not enciphered) text deciphers to noise.
        File.WriteAllBytes(path, Encoding.ASCII.GetBytes("""{"bad.Key": "v"}"""));
        // Init must return normally here. The failure shows up in the captured errors, and the key
        // keeps its default.
        using var log = new LogCapture();
        GameConfig.Init(path);
        Assert.Equal("d", GameConfig.GetClientConfig("bad.Key", "d"));
        Assert.Contains(log.Errors, e => e.Contains("does not decipher to valid JSON"));
    }

    [Fact]
    public void ALoneSurrogateInTheFileIsLoggedAndBootGoesOn()
    {
        using var dir = new TempDir();
        var path = dir["config.game"];
        File.WriteAllBytes(path, Encipher("{\"sur.Before\": \"b\", \"sur.AppDate\": \"2026\\ud800\"}"));
        using var log = new LogCapture();
        GameConfig.Init(path);
        Assert.Equal("b", GameConfig.GetClientConfig("sur.Before", ""));
        Assert.Equal("d", GameConfig.GetClientConfig("sur.AppDate", "d"));
        Assert.Contains(log.Errors, e => e.Contains("does not decipher to valid JSON"));
    }

    /// <summary>
    /// A missing file is noted in the log below error level, and Init does not create it.
    /// </summary>
    [Fact]
    public void AMissingFileLeavesDefaults()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        GameConfig.Init(dir["config.game"]);
        Assert.Empty(log.Errors);
        Assert.Contains(log.Entries, e => e.Text.StartsWith("FileUtils: can't read"));
        Assert.False(File.Exists(dir["config.game"]));
    }

    /// <summary>
    /// While ResUrl is set on the client side, it answers for both res_url and version_url, even
    /// though the server gave no version_url. Other keys still come from the server settings, and
    /// an unknown one reads as an empty string.
    /// </summary>
    [Fact]
    public void ResUrlOverridesOnlyTheTwoUrlKeys()
    {
        GameConfig.ClearServerConfig();
        GameConfig.SetServerConfig("res_url", "http://server/res/");
        GameConfig.SetServerConfig("other", "o");
        Assert.Equal("http://server/res/", GameConfig.GetServerConfig("res_url"));
        Assert.Equal("", GameConfig.GetServerConfig("version_url"));
        try
        {
            GameConfig.SetClientConfig("ResUrl", "http://local/res/");
            Assert.Equal("http://local/res/", GameConfig.GetServerConfig("res_url"));
            Assert.Equal("http://local/res/", GameConfig.GetServerConfig("version_url"));
            Assert.Equal("o", GameConfig.GetServerConfig("other"));
            Assert.Equal("", GameConfig.GetServerConfig("unknown"));
        }
        finally
        {
            // Both stores are shared with other tests, so they are reset even when an assertion
            // above fails.
            GameConfig.SetClientConfig("ResUrl", "");
            GameConfig.ClearServerConfig();
        }
    }

    /// <summary>
    /// Add throws on a second "k" and Set overwrites it, so code that may meet a key twice has to
    /// use Set. After a clear, the key reads as an empty string.
    /// </summary>
    [Fact]
    public void AddServerConfigRefusesAKeyAlreadyPresentWhileSetReplaces()
    {
        GameConfig.ClearServerConfig();
        GameConfig.AddServerConfig("k", "1");
        Assert.Throws<ArgumentException>(() => GameConfig.AddServerConfig("k", "2"));
        GameConfig.SetServerConfig("k", "3");
        Assert.Equal("3", GameConfig.GetServerConfig("k"));
        GameConfig.ClearServerConfig();
        Assert.Equal("", GameConfig.GetServerConfig("k"));
    }

    /// <summary>
    /// "dev" and "base" share a host and differ in the port, 10501 against 10505, while "rv" uses
    /// the release host without a port. The names are case-sensitive: "Dev" gives null, as does a
    /// null name.
    /// </summary>
    [Fact]
    public void RootUrlsComeFromTheDeploymentHosts()
    {
        var dev = DeploymentSettings.GetString(GameConfig.DevHostSetting);
        Assert.Equal($"http://{dev}:10501/vt/api_active.php", GameConfig.GetRootUrl("dev"));
        Assert.Equal($"http://{dev}:10505/vt/api_active.php", GameConfig.GetRootUrl("base"));
        Assert.Equal($"http://{DeploymentSettings.GetString(GameConfig.ReleaseHostSetting)}/vt/api_active.php", GameConfig.GetRootUrl("rv"));
        Assert.Null(GameConfig.GetRootUrl("Dev"));
        Assert.Null(GameConfig.GetRootUrl(null!));
        Assert.False(GameConfig.IsDefinePc());
        Assert.Matches("^[0-9a-f]{32}\\.ab$", GameConfig.ConfigGamePc);
    }
}
