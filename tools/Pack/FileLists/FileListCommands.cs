using System.Globalization;

namespace V3D.Pack.FileLists;

/// <summary>The file-list and script-bundle commands of v3dpack.</summary>
public static class FileListCommands
{
    public const string Usage = """
          filelists BUNDLE_DIR SERVER_DIR --key PRIVATE.pem [--seed N] [--priority N] [--priority-of BUNDLE=N]...
                                                 sign every bundle below BUNDLE_DIR (NAME.sig beside it), write the
                                                 packaged file list into BUNDLE_DIR and the server list
                                                 "filelist.txt" into SERVER_DIR (a key from keygen; its public
                                                 key is the client key "AssetPublicKey")
          script-bundle LUA_FOLDER OUT.ab        the script archive bundle "data1.ab" with its asset "data"
        """;

    /// <summary>Runs the command when it is one of these; null when it is not.</summary>
    public static int? Run(List<string> args, TextWriter output)
    {
        switch (args[0])
        {
            case "script-bundle" when args.Count == 3:
                int modules = ScriptBundlePacker.Pack(args[1], args[2], new Progress("script-bundle", output));
                output.WriteLine($"script-bundle: {modules} modules in {args[2]}");
                return 0;
            case "filelists" when args.Count >= 3:
                return FileLists(args, output);
            default:
                return null;
        }
    }

    static int FileLists(List<string> args, TextWriter output)
    {
        string? keyPath = null;
        int seed = 0, priority = 0;
        var priorities = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 3; i < args.Count; i++)
        {
            if (i + 1 >= args.Count) throw new PackException($"{args[i]} needs a value");
            string value = args[++i];
            switch (args[i - 1])
            {
                case "--key": keyPath = value; break;
                case "--seed": seed = Int(value, "--seed"); break;
                case "--priority": priority = Int(value, "--priority"); break;
                case "--priority-of":
                    int eq = value.LastIndexOf('=');
                    if (eq <= 0) throw new PackException($"--priority-of needs BUNDLE=N, not {value}");
                    priorities[value[..eq]] = Int(value[(eq + 1)..], "--priority-of");
                    break;
                default: throw new PackException($"unknown option {args[i - 1]}");
            }
        }
        if (keyPath == null) throw new PackException("filelists needs --key PRIVATE.pem: every bundle is signed");
        using var key = FileListPacker.LoadPrivateKey(keyPath);
        var entries = FileListPacker.Build(args[1], args[2], key, seed, name => priorities.GetValueOrDefault(name, priority));
        output.WriteLine($"filelists: {entries.Count} bundles signed, lists in {args[2]}");
        return 0;
    }

    static int Int(string text, string option) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : throw new PackException($"{option} needs a number, not {text}");
}
