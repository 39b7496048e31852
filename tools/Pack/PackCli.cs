/*
 * Runs the content tool's commands and turns their outcome into an exit code. Run takes out the
 * settings option, offers the arguments to FileListCommands and then matches the remaining
 * commands by name and argument count. The packers signal failure by throwing PackException, which
 * Run prints as one line. The helpers the packers share are here too: Progress for long runs and
 * PackFiles for reading and writing with uniform errors.
 */
using V3D.Native;

namespace V3D.Pack;

/// <summary>Command line of the content tool.</summary>
public static class PackCli
{
    /// <summary>
    /// Kept by hand beside the switch in Run, so a new command or argument has to be entered in
    /// both. The help output appends the usage text of FileListCommands.
    /// </summary>
    public const string Usage = """
        usage: v3dpack [--settings FILE] COMMAND ARGS
          config-encode CONFIG.json CONFIG.game   encipher a flat JSON object into config.game
          config-decode CONFIG.game [OUT.json]    decipher config.game to JSON (standard output without OUT)
          scripts LUA_FOLDER ARCHIVE              zip every .lua file below the folder and encipher the archive
          keygen KEY.pem                          new P-256 key for URL scripts; prints the public key for "RemoteScriptPublicKey"
          sign KEY.pem LUA_FOLDER                 write a .sig beside every .lua file below the folder
          ui-package SRC_FOLDER OUT_FOLDER [--bundle NAME]
                                                  a UI package: description NAME.bytes and atlases NAME@atlasN.png
                                                  (with --bundle also bundle.json for "bundle build")
          cfgtable SRC.json OUT.byte              write a config table: a JSON object of records (objects or arrays) by int32 id
        --settings FILE  deployment settings holding the cipher seeds and key (default: deployment.json beside v3dpack,
                         or the file named by V3D_DEPLOYMENT)
        """;

    /// <summary>Runs one command; 0 on success, 1 on a failed command, 2 on a usage error.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var rest = new List<string>(args);
        try
        {
            // The option may stand anywhere on the line. It is loaded before any command runs, and
            // both words are then removed, since the switch below counts arguments.
            int s = rest.IndexOf("--settings");
            if (s >= 0)
            {
                if (s + 1 >= rest.Count) return UsageError(error, "--settings needs a file");
                DeploymentSettings.Load(rest[s + 1]);
                rest.RemoveRange(s, 2);
            }
            // Both cases print the help, but running without a command still counts as a usage
            // error.
            if (rest.Count == 0 || rest[0] is "-h" or "--help")
            {
                output.WriteLine(Usage + FileLists.FileListCommands.Usage);
                return rest.Count == 0 ? 2 : 0;
            }
            // A number means the command was handled there and is the exit code; null passes it
            // on. Those commands therefore take precedence over the ones below.
            if (FileLists.FileListCommands.Run(rest, output) is int done) return done;
            // The count includes the command itself, so "scripts" with its two arguments is 3. A
            // known command with a wrong count ends in the default case.
            switch (rest[0], rest.Count)
            {
                case ("config-encode", 3):
                    ConfigGamePacker.EncodeFile(rest[1], rest[2]);
                    output.WriteLine($"config-encode: {rest[2]} written");
                    return 0;
                case ("config-decode", 2):
                    // Only the decoded text goes to the output, without a status line, so it can
                    // be redirected to a file.
                    output.Write(ConfigGamePacker.DecodeFile(rest[1]));
                    return 0;
                case ("config-decode", 3):
                    PackFiles.WriteAtomically(rest[2], System.Text.Encoding.ASCII.GetBytes(ConfigGamePacker.DecodeFile(rest[1])));
                    output.WriteLine($"config-decode: {rest[2]} written");
                    return 0;
                case ("scripts", 3):
                    int count = ScriptArchivePacker.PackFolder(rest[1], rest[2], new Progress("scripts", output));
                    output.WriteLine($"scripts: {count} modules in {rest[2]}");
                    return 0;
                case ("keygen", 2):
                    output.WriteLine(ScriptSigner.CreateKey(rest[1]));
                    return 0;
                case ("sign", 3):
                    output.WriteLine($"sign: {ScriptSigner.SignFolder(rest[1], rest[2])} modules signed");
                    return 0;
                case ("ui-package", 3):
                // The condition belongs to this label alone: the form with three words needs no
                // option, while five words without "--bundle" in fourth place are a usage error.
                case ("ui-package", 5) when rest[3] == "--bundle":
                    var ui = UiPackagePacker.Pack(rest[1], rest[2], rest.Count == 5 ? rest[4] : null);
                    output.WriteLine($"ui-package {ui.Name}: {ui.Images} images in {ui.Atlases} atlases, {ui.Components} components, {ui.Fonts} fonts in {rest[2]}");
                    return 0;
                case ("cfgtable", 3):
                    output.WriteLine($"cfgtable: {CfgTablePacker.PackFile(rest[1], rest[2])} records in {rest[2]}");
                    return 0;
                default:
                    return UsageError(error, $"unknown command or wrong argument count: {string.Join(' ', rest)}");
            }
        }
        catch (PackException e)
        {
            error.WriteLine("v3dpack: error: " + e.Message);
            return 1;
        }
        catch (InvalidOperationException e)
        {
            // Deployment settings that are missing or unreadable.
            error.WriteLine("v3dpack: error: " + e.Message);
            return 1;
        }
    }

    static int UsageError(TextWriter error, string message)
    {
        error.WriteLine("v3dpack: " + message);
        error.WriteLine(Usage);
        return 2;
    }
}

/// <summary>A failed command with a message for the user.</summary>
public sealed class PackException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Prints how far a long run is, once per tenth and at the end.</summary>
public sealed class Progress(string label, TextWriter output)
{
    /// <summary>
    /// No tenth equals -1, so the first report is printed whatever its value.
    /// </summary>
    int _lastTenth = -1;

    /// <summary>
    /// Prints only when the integer tenth changes. Of 250 steps, the first prints 0%, steps 2 to 24
    /// stay silent and step 25 prints 10%. A total of zero counts as finished.
    /// </summary>
    public void Report(int done, int total)
    {
        int tenth = total == 0 ? 10 : done * 10 / total;
        if (tenth == _lastTenth) return;
        _lastTenth = tenth;
        output.WriteLine($"{label}: {done}/{total} ({tenth * 10}%)");
    }
}

/// <summary>
/// File access for the packers. Failures of the file system become PackException, which Run can
/// show to the user.
/// </summary>
internal static class PackFiles
{
    /// <summary>
    /// The cause is kept as the inner exception; GrassPacker.PackFile inspects it to decide whether
    /// the message still needs a path.
    /// </summary>
    public static byte[] Read(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot read {path}: {e.Message}", e);
        }
    }

    /// <summary>Writes the whole file or nothing: a failed run leaves an earlier output as it was.</summary>
    public static void WriteAtomically(string path, byte[] data)
    {
        var full = Path.GetFullPath(path);
        // The temporary file lies in the target's own folder, so the move is a rename within one
        // volume. The process id keeps two runs writing the same target from sharing it.
        var temp = full + ".tmp-" + Environment.ProcessId;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(temp, data);
            File.Move(temp, full, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Clears away a partly written temporary file before the failure is reported.
            File.Delete(temp);
            throw new PackException($"cannot write {path}: {e.Message}", e);
        }
    }
}
