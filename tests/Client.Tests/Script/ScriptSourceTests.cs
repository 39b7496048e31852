using V3D.Client.Tests.Tools;
using System.Security.Cryptography;
using V3D.Pack;

namespace V3D.Client.Tests.Script;

public class ScriptSourceTests
{
    /// <summary>Sources that each hold module m (and some hold more); the loaders are switched per case.</summary>
    sealed class Sources : IDisposable
    {
        public readonly ScriptFixture F = new();
        public readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        readonly Dictionary<string, byte[]> _assets = new();

        public Sources(bool remoteOn = true)
        {
            GameConfig.SetClientConfig("RemoteScriptRawMode", remoteOn ? "True" : "False");
            GameConfig.SetClientConfig(ScriptSignature.PublicKeyConfigKey, Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo()));
            GameConfig.ReadBootSettings();
            ScriptManager.ReadTextAsset = (bundle, asset) => _assets.GetValueOrDefault(bundle + "/" + asset);
            F.Host.Start();
            bool done = false;
            F.Host.StartInitScript(null, () => done = true);
            Assert.True(done);
        }

        public void Folder(string name, params (string entry, string source)[] modules)
        {
            foreach (var (entry, source) in modules) F.Module(entry, source, name);
            F.Host.AddSearchPath(name);
        }

        /// <summary>A base URL (a folder read through the remote reader) whose chunks are signed unless told otherwise.</summary>
        public void Url(string name, bool sign, params (string entry, string source)[] modules)
        {
            foreach (var (entry, source) in modules)
            {
                F.Module(entry, source, name);
                if (sign) F.Dir.Write(Path.Combine(name, entry + ".sig"), ScriptSignature.Sign(Key, entry, File.ReadAllBytes(F.Dir[Path.Combine(name, entry)])));
            }
            F.Host.AddSearchUrl(F.Dir[name] + "/");
        }

        public void Archive(string name, params (string entry, string source)[] modules)
        {
            foreach (var (entry, source) in modules) F.Module(entry, source, "src-" + name);
            _assets["scripts.ab/" + name] = ScriptArchivePacker.Build(F.Dir["src-" + name]).Archive;
            F.Host.AddSearchBundle("scripts.ab", name, NativeCore.GetDecryptKey());
        }

        /// <summary>An archive whose plain zip bytes <paramref name="damage"/> changes before it is enciphered.</summary>
        public void DamagedArchive(string name, Action<byte[]> damage, params (string entry, string source)[] modules)
        {
            foreach (var (entry, source) in modules) F.Module(entry, source, "src-" + name);
            var bytes = ScriptArchivePacker.Build(F.Dir["src-" + name]).Archive;
            uint key = (uint)NativeCore.GetDecryptKey();
            GameTool.DecryptData(bytes, (uint)bytes.Length, key);
            damage(bytes);
            GameTool.EncryptData(bytes, (uint)bytes.Length, key);
            _assets["scripts.ab/" + name] = bytes;
            F.Host.AddSearchBundle("scripts.ab", name, NativeCore.GetDecryptKey());
        }

        /// <summary>The module's result through dofile, or the error text.</summary>
        public string Load(string module)
        {
            F.Host.DoString($"ok, result = pcall(dofile, '{module}')");
            return F.Global("result")?.ToString() ?? "nil";
        }

        public void Dispose()
        {
            GameConfig.SetClientConfig("RemoteScriptRawMode", "False");
            GameConfig.SetClientConfig(ScriptSignature.PublicKeyConfigKey, "");
            GameConfig.ReadBootSettings();
            Key.Dispose();
            F.Dispose();
        }
    }

    static Sources Everywhere()
    {
        var s = new Sources();
        s.Folder("folderA", ("m.lua", "return 'folderA'"));
        s.Folder("folderB", ("m.lua", "return 'folderB'"), ("onlyB.lua", "return 'folderB'"));
        s.Url("url1", true, ("m.lua", "return 'url1'"));
        s.Url("url2", true, ("m.lua", "return 'url2'"), ("onlyU2.lua", "return 'url2'"));
        s.Archive("zip1", ("m.lua", "return 'zip1'"), ("only/zip.lua", "return 'zip1'"));
        s.Archive("zip2", ("m.lua", "return 'zip2'"), ("only/zip.lua", "return 'zip2'"), ("onlyZ2.lua", "return 'zip2'"));
        return s;
    }

    [Theory]
    [InlineData(0, "m", "zip1")]
    [InlineData(1, "m", "folderA")]
    [InlineData(2, "m", "url1")]
    [InlineData(7, "m", "zip1")]
    [InlineData(-1, "m", "zip1")]
    [InlineData(1, "onlyB", "folderB")]
    [InlineData(2, "onlyU2", "url2")]
    [InlineData(1, "only.zip", "zip1")]
    [InlineData(2, "only.zip", "zip1")]
    [InlineData(0, "onlyZ2", "zip2")]
    [InlineData(0, "onlyB", "Can't find onlyB")]
    [InlineData(1, "onlyU2", "Can't find onlyU2")]
    [InlineData(2, "onlyB", "Can't find onlyB")]
    public void SearchOrderPerModeFirstAddedWins(int mode, string module, string expected)
    {
        using var s = Everywhere();
        s.F.Host.SetScriptLoadMode((ScriptModeType)mode);
        Assert.Equal(expected, s.Load(module));
    }

    [Fact]
    public void MissTexts()
    {
        using var s = Everywhere();
        s.F.Host.SetScriptLoadMode(ScriptModeType.LocalRawMode);
        s.Load("only.zip");
        Assert.Empty(s.F.Log); // a folder miss falls through silently

        s.F.Host.SetScriptLoadMode(ScriptModeType.RemoteRawMode);
        s.Load("only.zip");
        Assert.Equal(new[] { "can not find:only.zip.lua,  use ScriptBundleLoader(name)" }, s.F.Infos);

        s.F.Log.Clear();
        s.Load("a.b.c");
        Assert.Contains("ScriptManager: Can't Find File a/b/c.lua!", s.F.Errors);
    }

    [Fact]
    public void ModeZeroWithoutArchivesFailsEveryRequire()
    {
        using var s = new Sources();
        s.F.Host.SetScriptLoadMode(ScriptModeType.AssetBundle);
        s.F.Host.DoString("ok, err = pcall(require, 'ui.main')");
        Assert.Equal(false, s.F.Global("ok"));
        Assert.Contains("module 'ui.main' not found", (string)s.F.Global("err")!);
        Assert.Contains("ScriptManager: Can't Find File ui/main.lua!", s.F.Errors);
    }

    [Fact]
    public void CompileErrorsNameTheModule()
    {
        using var s = new Sources();
        s.Folder("scripts", ("a/b/c.lua", "return = 1"));
        s.F.Host.SetScriptLoadMode(ScriptModeType.LocalRawMode);
        s.F.Host.DoString("ok, err = pcall(require, 'a.b.c')");
        Assert.StartsWith("a.b.c:1:", (string)s.F.Global("err")!);
    }

    [Fact]
    public void BaseUrlIsJoinedWithoutASeparator()
    {
        using var s = new Sources();
        s.F.Module("sapp.lua", "return 'joined'", "remote");
        s.F.Dir.Write("remote/sapp.lua.sig", ScriptSignature.Sign(s.Key, "app.lua", File.ReadAllBytes(s.F.Dir["remote/sapp.lua"])));
        s.F.Host.AddSearchUrl(s.F.Dir["remote"] + "/s");
        s.F.Host.SetScriptLoadMode(ScriptModeType.RemoteRawMode);
        Assert.Equal("joined", s.Load("app"));
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("..secret")]
    [InlineData("a..b")]
    [InlineData("a\\\\..\\\\b")]
    [InlineData("c:x")]
    [InlineData("x.")]
    public void NamesThatWouldLeaveTheirFolderAreRefused(string module)
    {
        using var s = new Sources();
        s.F.Dir.Write("secret.lua", "leaked = true return 'leaked'");
        s.F.Dir.Write("etc/passwd.lua", "leaked = true return 'leaked'");
        s.Folder("scripts/inner");
        foreach (var mode in new[] { 0, 1, 2 })
        {
            s.F.Host.SetScriptLoadMode((ScriptModeType)mode);
            Assert.Contains("refused", s.Load(module));
        }
        Assert.Null(s.F.Global("leaked"));
    }

    [Fact]
    public void UrlChunksThatFailTheSignatureCheckAreNotRun()
    {
        using var s = new Sources();
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        s.F.Module("good.lua", "return 'good'", "u");
        s.F.Dir.Write("u/good.lua.sig", ScriptSignature.Sign(s.Key, "good.lua", File.ReadAllBytes(s.F.Dir["u/good.lua"])));
        // not signed at all
        s.F.Module("unsigned.lua", "ran = true return 'unsigned'", "u");
        // signed by another key
        s.F.Module("forged.lua", "ran = true return 'forged'", "u");
        s.F.Dir.Write("u/forged.lua.sig", ScriptSignature.Sign(other, "forged.lua", File.ReadAllBytes(s.F.Dir["u/forged.lua"])));
        // changed after signing
        s.F.Dir.Write("u/tampered.lua.sig", ScriptSignature.Sign(s.Key, "tampered.lua", "return 'tampered'"u8.ToArray()));
        s.F.Module("tampered.lua", "ran = true return 'tampered'", "u");
        // a valid chunk of another module served under this name
        s.F.Module("swapped.lua", "ran = true return 'swapped'", "u");
        s.F.Dir.Write("u/swapped.lua.sig", ScriptSignature.Sign(s.Key, "good.lua", File.ReadAllBytes(s.F.Dir["u/swapped.lua"])));
        // garbage signature
        s.F.Module("garbage.lua", "ran = true return 'garbage'", "u");
        s.F.Dir.Write("u/garbage.lua.sig", "not base64 at all!");
        s.F.Host.AddSearchUrl(s.F.Dir["u"] + "/");
        s.Archive("zip", ("forged.lua", "return 'from the archive'"));
        s.F.Host.SetScriptLoadMode(ScriptModeType.RemoteRawMode);

        Assert.Equal("good", s.Load("good"));
        foreach (var name in new[] { "unsigned", "tampered", "swapped", "garbage" })
        {
            Assert.Equal("Can't find " + name, s.Load(name));
            Assert.Contains($"ScriptManager: {s.F.Dir["u"]}/{name}.lua fails the signature check and is not run", s.F.Errors);
        }
        Assert.Equal("from the archive", s.Load("forged"));
        Assert.Null(s.F.Global("ran"));
    }

    [Fact]
    public void AFolderSignedByThePackToolServesAsUrlSource()
    {
        using var s = new Sources();
        s.F.Module("app.lua", "return 'signed app'", "site");
        s.F.Module("ui/main.lua", "return 'signed ui'", "site");
        var output = new StringWriter();
        string key = s.F.Dir["keys/scripts.pem"];
        Assert.Equal(0, PackCli.Run(["keygen", key], output, TextWriter.Null));
        string publicKey = output.ToString().Trim();
        Assert.Equal(0, PackCli.Run(["sign", key, s.F.Dir["site"]], TextWriter.Null, TextWriter.Null));
        Assert.True(File.Exists(s.F.Dir["site/ui/main.lua.sig"]));
        GameConfig.SetClientConfig(ScriptSignature.PublicKeyConfigKey, publicKey);
        GameConfig.ReadBootSettings();
        s.F.Host.AddSearchUrl("file://" + s.F.Dir["site"] + "/");
        s.F.Host.SetScriptLoadMode(ScriptModeType.RemoteRawMode);
        Assert.Equal("signed app", s.Load("app"));
        Assert.Equal("signed ui", s.Load("ui.main"));
        Assert.Equal(2, PackCli.Run(["sign", key], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void WithoutAConfiguredKeyNoUrlChunkRuns()
    {
        using var s = new Sources();
        s.Url("u", true, ("m.lua", "ran = true return 'm'"));
        GameConfig.SetClientConfig(ScriptSignature.PublicKeyConfigKey, "");
        GameConfig.ReadBootSettings();
        s.F.Host.SetScriptLoadMode(ScriptModeType.RemoteRawMode);
        Assert.Equal("Can't find m", s.Load("m"));
        Assert.Null(s.F.Global("ran"));
    }

    [Theory]
    [InlineData(4, 0, 0x5A)] // garbage after the signature: no archive at all
    [InlineData(-22, 22, 0xFF)] // the end record is overwritten
    public void ADamagedArchiveIsRefusedWithOneClearError(int at, int length, byte fill)
    {
        using var s = new Sources();
        var e = Assert.Throws<InvalidDataException>(() => s.DamagedArchive("bad", b =>
        {
            int start = at >= 0 ? at : b.Length + at;
            b.AsSpan(start, length > 0 ? length : b.Length - start).Fill(fill);
        }, ("m.lua", "return 'bad'")));
        Assert.StartsWith("ScriptManager: Script Bundle scripts.ab bad is not a valid archive", e.Message);
        s.Archive("good", ("m.lua", "return 'good'"));
        s.F.Host.SetScriptLoadMode(ScriptModeType.AssetBundle);
        Assert.Equal("good", s.Load("m"));
    }

    // The directory still reads; the entry's local header or its compressed data does not.
    [Theory]
    [InlineData(26, 2)] // the name length runs far past the end
    [InlineData(35, 8)] // the deflated data
    public void ADamagedEntryIsTheModulesLoadError(int at, int length)
    {
        using var s = new Sources();
        s.DamagedArchive("data", b => b.AsSpan(at, length).Fill(0xFF), ("m.lua", "return 'data' -- " + new string('x', 200)));
        s.F.Host.SetScriptLoadMode(ScriptModeType.AssetBundle);
        Assert.StartsWith("ScriptManager: m.lua is damaged in its script archive", s.Load("m"));
    }

    [Fact]
    public void ScriptsCannotSwitchOnUrlLoadingWithAKeyOfTheirOwn()
    {
        using var s = new Sources(remoteOn: false);
        using var theirs = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        s.Url("u", false, ("m.lua", "ran = true return 'm'"));
        s.F.Dir.Write(Path.Combine("u", "m.lua.sig"), ScriptSignature.Sign(theirs, "m.lua", File.ReadAllBytes(s.F.Dir[Path.Combine("u", "m.lua")])));
        s.F.Host.DoString($$"""
            V3DClient.GameConfig.SetClientConfig("RemoteScriptRawMode", "True")
            V3DClient.GameConfig.SetClientConfig("RemoteScriptPublicKey", "{{Convert.ToBase64String(theirs.ExportSubjectPublicKeyInfo())}}")
            V3DClient.GameConfig.Init()
            """);
        Assert.Equal("True", GameConfig.GetClientConfig("RemoteScriptRawMode", ""));
        s.F.Host.SetScriptLoadMode(ScriptModeType.RemoteRawMode);
        Assert.Equal("Can't find m", s.Load("m"));
        Assert.Null(s.F.Global("ran"));
    }

    [Fact]
    public void TheUrlSourceIsOffUnlessTheConfigurationTurnsItOn()
    {
        using var s = new Sources(remoteOn: false);
        s.Url("u", true, ("m.lua", "ran = true return 'm'"));
        s.F.Host.SetScriptLoadMode(ScriptModeType.RemoteRawMode);
        Assert.Equal("Can't find m", s.Load("m"));
        Assert.Null(s.F.Global("ran"));
        Assert.Contains(s.F.Warnings, w => w.Contains("URL script source is off"));
    }

    [Fact]
    public void ScriptBundles()
    {
        using var s = new Sources();
        s.F.Host.AddSearchBundle("scripts.ab", "missing", 1);
        Assert.Contains("ScriptManager: Can't Find Script Bundle scripts.ab missing!", s.F.Errors);

        ScriptManager.ReadTextAsset = (_, _) => "not a zip archive"u8.ToArray();
        Assert.ThrowsAny<Exception>(() => s.F.Host.AddSearchBundle("scripts.ab", "data", NativeCore.GetDecryptKey()));
        s.F.Host.SetScriptLoadMode(ScriptModeType.AssetBundle);
        Assert.Equal("Can't find m", s.Load("m"));
    }

    [Fact]
    public void LoadfileAndDofileUseTheLoader()
    {
        using var s = new Sources();
        s.Folder("scripts", ("tool.lua", "local n = ... return (n or 0) + 1"));
        s.F.Host.SetScriptLoadMode(ScriptModeType.LocalRawMode);
        s.F.Host.DoString("f = loadfile('tool') r1 = f(41) r2 = dofile('tool') ok, e = pcall(loadfile, 'none')");
        Assert.Equal(42L, s.F.Global("r1"));
        Assert.Equal(1L, s.F.Global("r2"));
        Assert.Equal("Can't find none", s.F.Global("e"));
    }
}
