/*
 * Drives the pack commands through PackCli.Run inside the test process and checks what they wrote
 * with the client's own readers: GameConfig for configs, GameTool and ZipUtility for script
 * archives. Each test works in its own TempDir and judges a run by its exit code (0 for done, 1
 * for bad input, 2 for bad usage), its output and error text, and the files it leaves. One test
 * starts the built executable as a separate process instead. GameConfig and DeploymentSettings are
 * static, so a test that loads other settings has to put the usual ones back.
 */
using System.Text;
using System.Text.Json;
using V3D.Native;
using V3D.Pack;

namespace V3D.Client.Tests.Tools;

public class PackTests
{
    /// <summary>
    /// Fresh writers for each call keep Out and Err to the text of that one run, so two runs can be
    /// compared without clearing anything.
    /// </summary>
    static (int Code, string Out, string Err) Pack(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = PackCli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void EncodedConfigIsReadByTheClientAndDecodesBack()
    {
        using var dir = new TempDir();
        var json = dir.Write("config.json", """
            { "pack.LogEnable": true, "pack.LogMode": 2, "pack.Name": "Zoë <&>", "pack.Rate": 0.25, "pack.Null": null }
            """);
        // The out folder does not exist yet, so success also means that the command creates the
        // folder of its target.
        var (code, _, err) = Pack("config-encode", json, dir["out/config.game"]);
        Assert.True(code == 0, err);

        var stored = File.ReadAllBytes(dir["out/config.game"]);
        // A key that can be read in the stored bytes would mean the file was written as plain
        // text. ASCII decoding turns foreign bytes into '?', so it does not throw on enciphered
        // data.
        Assert.DoesNotContain("pack.LogEnable", Encoding.ASCII.GetString(stored));
        GameConfig.Init(dir["out/config.game"]);
        Assert.True(GameConfig.GetClientConfigBool("pack.LogEnable"));
        Assert.Equal(2, GameConfig.GetClientConfigInt("pack.LogMode"));
        Assert.Equal("Zoë <&>", GameConfig.GetClientConfig("pack.Name", ""));
        // A JSON number is also readable through the text getter, with the digits it had in the
        // source.
        Assert.Equal("0.25", GameConfig.GetClientConfig("pack.Rate", ""));

        var decoded = Pack("config-decode", dir["out/config.game"]);
        Assert.Equal(0, decoded.Code);
        using var doc = JsonDocument.Parse(decoded.Out);
        Assert.Equal("Zoë <&>", doc.RootElement.GetProperty("pack.Name").GetString());
        // The null member has to survive as a JSON null, neither dropped nor turned into an empty
        // string.
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("pack.Null").ValueKind);

        // With a second path the decoded JSON goes to that file instead of the output writer, and
        // the text must be the same either way.
        Assert.Equal(0, Pack("config-decode", dir["out/config.game"], dir["back.json"]).Code);
        Assert.Equal(decoded.Out, File.ReadAllText(dir["back.json"]));
    }

    [Theory]
    [InlineData("""{"a": {"b": 1}}""", "member \"a\" is not a scalar")]
    [InlineData("""{"a": [1]}""", "member \"a\" is not a scalar")]
    [InlineData("""{"a": 1, "a": 2}""", "member \"a\" appears twice")]
    [InlineData("""{"": 1}""", "empty name")]
    [InlineData("""[1, 2]""", "one JSON object")]
    [InlineData("""{"a": 1""", "not valid JSON")]
    public void ConfigTheClientWouldNotReadWholeIsRefusedAndNothingIsWritten(string json, string message)
    {
        using var dir = new TempDir();
        // Stands for the result of a previous good run, which a refused run must leave untouched.
        File.WriteAllText(dir["config.game"], "earlier");
        var (code, _, err) = Pack("config-encode", dir.Write("c.json", json), dir["config.game"]);
        Assert.Equal(1, code);
        Assert.Contains(message, err);
        Assert.Equal("earlier", File.ReadAllText(dir["config.game"]));
        // The wildcard would also match a partial or temporary file beside the target, such as
        // config.game.tmp, so a single hit means that nothing was left behind.
        Assert.Single(Directory.GetFiles(dir.Path, "config.game*"));
    }

    [Fact]
    public void BadFilesAreClearErrors()
    {
        using var dir = new TempDir();
        var missing = Pack("config-encode", dir["none.json"], dir["config.game"]);
        Assert.Equal(1, missing.Code);
        Assert.Contains("cannot read", missing.Err);
        Assert.False(File.Exists(dir["config.game"]));

        // Readable JSON is not passed through by the decoder: input that was never enciphered is
        // an error.
        File.WriteAllText(dir["plain.game"], """{"not": "enciphered"}""");
        var plain = Pack("config-decode", dir["plain.game"]);
        Assert.Equal(1, plain.Code);
        Assert.Contains("does not decipher", plain.Err);

        // Code 2 is kept for wrong usage, here no command, a missing operand and an unknown
        // command, while code 1 above means that the command was understood but its input failed.
        Assert.Equal(2, Pack().Code);
        Assert.Equal(2, Pack("config-encode", "one").Code);
        Assert.Equal(2, Pack("bundle", "a", "b").Code);
        Assert.Equal(0, Pack("--help").Code);
    }

    [Fact]
    public void AnotherSettingsFileGivesAnotherSeed()
    {
        using var dir = new TempDir();
        // Taken before any run with --settings, so that the finally block can load the same file
        // again.
        var settings = DeploymentSettings.SettingsPath;
        using (var doc = JsonDocument.Parse(File.ReadAllText(settings)))
        {
            // Copies the other settings as they stand, which leaves the seed as the only
            // difference between the two files.
            var other = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => (object)p.Value.Clone());
            other[GameConfig.SeedSetting] = 12345u;
            File.WriteAllText(dir["alt.json"], JsonSerializer.Serialize(other));
        }
        var json = dir.Write("c.json", """{"k": "v"}""");
        try
        {
            Assert.Equal(0, Pack("--settings", dir["alt.json"], "config-encode", json, dir["alt.game"]).Code);
            Assert.Equal(0, Pack("--settings", dir["alt.json"], "config-decode", dir["alt.game"]).Code);
            // The same archive that decoded one line earlier must fail under the usual settings,
            // which shows that the seed takes part in the cipher.
            Assert.Equal(1, Pack("--settings", settings, "config-decode", dir["alt.game"]).Code);
            var none = Pack("--settings", dir["none.json"], "config-decode", dir["alt.game"]);
            Assert.Equal(1, none.Code);
            Assert.Contains("deployment settings cannot be read", none.Err);
        }
        finally
        {
            // The loaded settings are shared by the whole process, so without this, even after a
            // failed assertion, later tests would run with whatever file was loaded last.
            DeploymentSettings.Load(settings);
        }
    }

    [Fact]
    public void ScriptArchiveIsReadByTheClientsArchiveReader()
    {
        using var dir = new TempDir();
        dir.Write("lua/app.lua", "return require('ui.main')");
        dir.Write("lua/ui/main.lua", "return 'main'");
        dir.Write("lua/ui/widgets/button.lua", "return 'button'");
        // Only .lua files count as modules, so this one appears neither in the 3/3 progress nor in
        // the archive.
        dir.Write("lua/README.txt", "not a module");
        var (code, output, err) = Pack("scripts", dir["lua"], dir["data.bytes"]);
        Assert.True(code == 0, err);
        Assert.Contains("scripts: 3/3 (100%)", output);
        Assert.Contains("scripts: 3 modules", output);

        var bytes = File.ReadAllBytes(dir["data.bytes"]);
        // A plain zip begins with the letters PK, so another first byte shows that the archive was
        // enciphered.
        Assert.NotEqual((byte)'P', bytes[0]);
        // Deciphers in place: from here on the same array holds the plain zip that is opened below
        // and saved for unzip.
        GameTool.DecryptData(bytes, (uint)bytes.Length, (uint)GameTool.GetDecryptKey());
        using var archive = ZipUtility.CreateZipFile(bytes, null);
        // Entry names are relative to the packed folder and use forward slashes, the form in which
        // the reader looks them up.
        Assert.Equal(["app.lua", "ui/main.lua", "ui/widgets/button.lua"],
            archive.Cast<ICSharpCode.SharpZipLib.Zip.ZipEntry>().Select(e => e.Name));
        Assert.Equal("return 'main'", Encoding.ASCII.GetString(ZipUtility.GetUnzipData(archive, "ui/main.lua", null)!));
        Assert.Null(ZipUtility.GetUnzipData(archive, "README.txt", null));

        // The archive itself is a plain zip for other tools.
        File.WriteAllBytes(dir["plain.zip"], bytes);
        Assert.Contains("ui/widgets/button.lua", DebianTool.Ok("unzip", dir.Path, "-l", "plain.zip"));
    }

    [Fact]
    public void ScriptFolderWithoutModulesIsAnError()
    {
        using var dir = new TempDir();
        dir.Write("lua/notes.txt", "x");
        var empty = Pack("scripts", dir["lua"], dir["data.bytes"]);
        Assert.Equal(1, empty.Code);
        Assert.Contains("no .lua files", empty.Err);
        Assert.Equal(1, Pack("scripts", dir["missing"], dir["data.bytes"]).Code);
        // Checked after both failures, so neither the folder without modules nor the missing
        // folder may create the target.
        Assert.False(File.Exists(dir["data.bytes"]));
    }

    [Fact]
    public void TheExecutableRunsTheSameCommands()
    {
        using var dir = new TempDir();
        var json = dir.Write("c.json", """{"exe.Key": "value"}""");
        // The tool is expected beside the test assembly, so the build has to place it in that
        // folder.
        var exe = Path.Combine(AppContext.BaseDirectory, "v3dpack");
        // The order matters, because the second command decodes the file that the first one
        // writes.
        foreach (var args in new[] { new[] { "config-encode", json, dir["config.game"] }, new[] { "config-decode", dir["config.game"], dir["back.json"] } })
        {
            var (code, _, err) = DebianTool.RunProcess(exe, dir.Path, args);
            Assert.True(code == 0, err);
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(dir["back.json"]));
        Assert.Equal("value", doc.RootElement.GetProperty("exe.Key").GetString());
    }
}
