using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using V3D.Engine.Assets;

namespace V3D.Pack.Bundles;

/// <summary>
/// The bundle commands of the content tool.
///
///   v3dpack bundle build MANIFEST.json OUT [--prefix N]   build a bundle behind N prefix bytes
///   v3dpack bundle list FILE [--offset N]                 list a bundle's entries
///   v3dpack bundle dump FILE ENTRY [--offset N] [--out F] write an entry's stored bytes (to standard output without --out)
///
/// Without --offset, list and dump look for the bundle in the first MiB of the file.
///
/// Manifest (JSON; comments and trailing commas allowed; files relative to the manifest's folder and inside it):
///   { "name": "town.bundle", "dependencies": [ "common.bundle" ], "prefix": 0,
///     "assets": [ { "file": "tex/stone.png", "name": "stone", "kind": "texture" }, ... ],
///     "scenes": [ { "file": "town.scene", "name": "town" } ] }
/// "name" of an asset defaults to the file name without its extension, "kind" to the kind of the extension
/// (texture, material, template, mesh, font, text, audio, navmesh, shader, descriptor, scene).
/// A scene file is { "objects": [ ... ] } with, as templates have, optional "bind" entries (meshes, materials and
/// component records; their paths start at a top-level object, "Top/child"); a bad entry fails the build.
/// </summary>
public static class BundleCommands
{
    public const string Usage = """
        usage: v3dpack bundle build MANIFEST.json OUT [--prefix N]
               v3dpack bundle list FILE [--offset N]
               v3dpack bundle dump FILE ENTRY [--offset N] [--out FILE]
        """;

    const int MaxPrefix = 64 << 20;
    const int SearchBytes = 1 << 20;

    /// <summary>Runs a bundle command (arguments after "bundle"); 0 on success, 1 on a failed command, 2 on a usage error.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var rest = new List<string>(args);
        try
        {
            long? offset = TakeNumber(rest, "--offset");
            long? prefix = TakeNumber(rest, "--prefix");
            string? outFile = TakeValue(rest, "--out");
            switch (rest.Count > 0 ? rest[0] : "", rest.Count)
            {
                case ("build", 3):
                    var info = Build(rest[1], rest[2], prefix);
                    output.WriteLine($"bundle {info.Name}: {info.Entries} entries, {info.Bytes} bytes at offset {info.Prefix} in {rest[2]}");
                    return 0;
                case ("list", 2):
                    List(rest[1], offset, output);
                    return 0;
                case ("dump", 3):
                    Dump(rest[1], rest[2], offset, outFile, output);
                    return 0;
                default:
                    error.WriteLine("v3dpack bundle: unknown command or wrong argument count: " + string.Join(' ', args));
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (BundleToolException e)
        {
            error.WriteLine("v3dpack: error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            error.WriteLine("v3dpack: error: " + e.Message);
            return 1;
        }
    }

    public sealed record BuildResult(string Name, int Entries, long Bytes, long Prefix);

    /// <summary>Builds the bundle a manifest describes; <paramref name="prefix"/> overrides the manifest's prefix.</summary>
    public static BuildResult Build(string manifestPath, string outPath, long? prefix = null)
    {
        string baseDir = Path.GetDirectoryName(Path.GetFullPath(manifestPath))!;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(manifestPath),
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new BundleToolException($"{manifestPath}: not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new BundleToolException($"{manifestPath}: the manifest must be an object");
            string? name = null;
            long manifestPrefix = 0;
            var deps = new List<string>();
            var items = new List<(JsonElement Item, bool Scene)>();
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": name = Text(p.Value, "name"); break;
                    case "prefix":
                        if (!p.Value.TryGetInt64(out manifestPrefix)) throw new BundleToolException("\"prefix\" must be a whole number");
                        break;
                    case "dependencies":
                        foreach (var d in Array(p.Value, "dependencies")) deps.Add(Text(d, "dependencies"));
                        break;
                    case "assets":
                        foreach (var a in Array(p.Value, "assets")) items.Add((a, false));
                        break;
                    case "scenes":
                        foreach (var a in Array(p.Value, "scenes")) items.Add((a, true));
                        break;
                    default: throw new BundleToolException($"{manifestPath}: unknown key \"{p.Name}\"");
                }
            }
            if (string.IsNullOrEmpty(name)) throw new BundleToolException($"{manifestPath}: the manifest needs a \"name\"");
            long prefixCount = prefix ?? manifestPrefix;
            if (prefixCount < 0 || prefixCount > MaxPrefix) throw new BundleToolException($"prefix must be 0 to {MaxPrefix} bytes");

            var writer = new BundleWriter(name);
            foreach (var d in deps) writer.AddDependency(d);
            foreach (var (item, scene) in items) AddItem(writer, baseDir, item, scene);

            var prefixBytes = PrefixBytes(name, (int)prefixCount);
            string tmp = outPath + ".tmp";
            writer.WriteFile(tmp, prefixBytes);
            File.Move(tmp, outPath, true);
            return new BuildResult(name, items.Count, new FileInfo(outPath).Length - prefixCount, prefixCount);
        }
    }

    static void AddItem(BundleWriter writer, string baseDir, JsonElement item, bool scene)
    {
        if (item.ValueKind != JsonValueKind.Object) throw new BundleToolException("each asset must be an object with a \"file\"");
        string? file = null, name = null, kindName = null;
        foreach (var p in item.EnumerateObject())
        {
            switch (p.Name)
            {
                case "file": file = Text(p.Value, "file"); break;
                case "name": name = Text(p.Value, "name"); break;
                case "kind": kindName = Text(p.Value, "kind"); break;
                default: throw new BundleToolException($"unknown asset key \"{p.Name}\"");
            }
        }
        if (file == null) throw new BundleToolException("an asset needs a \"file\"");
        string full = InsideFolder(baseDir, file);
        if (!File.Exists(full)) throw new BundleToolException($"{file}: no such file");
        name ??= StripExtensions(Path.GetFileName(file));
        AssetKind kind;
        if (scene) kind = AssetKind.Scene;
        else if (kindName != null)
            kind = AssetCodecs.ParseKind(kindName) ?? throw new BundleToolException($"{file}: unknown kind \"{kindName}\"");
        else
            kind = AssetCodecs.KindOfExtension(Path.GetExtension(file))
                ?? throw new BundleToolException($"{file}: give a \"kind\"; the extension names none");
        byte[] stored;
        try
        {
            stored = AssetCodecs.Compile(kind, File.ReadAllBytes(full));
        }
        catch (InvalidDataException e)
        {
            throw new BundleToolException($"{file}: not a valid {kind.ToString().ToLowerInvariant()}: {e.Message}");
        }
        try
        {
            writer.Add(name, kind, stored);
        }
        catch (ArgumentException e)
        {
            throw new BundleToolException(e.Message);
        }
    }

    /// <summary>"rock.mesh.json" -> "rock": the name up to its first dot.</summary>
    static string StripExtensions(string fileName)
    {
        int dot = fileName.IndexOf('.');
        return dot > 0 ? fileName[..dot] : fileName;
    }

    static string InsideFolder(string baseDir, string relative)
    {
        if (Path.IsPathRooted(relative)) throw new BundleToolException($"{relative}: files are named relative to the manifest");
        string full = Path.GetFullPath(Path.Combine(baseDir, relative));
        string root = Path.TrimEndingDirectorySeparator(baseDir) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal)) throw new BundleToolException($"{relative}: outside the manifest's folder");
        return full;
    }

    /// <summary>Filler in front of the bundle: the same bytes for the same name and count.</summary>
    public static byte[] PrefixBytes(string bundleName, int count)
    {
        var bytes = new byte[count];
        new Random((int)Crc32.Compute(Encoding.UTF8.GetBytes(bundleName))).NextBytes(bytes);
        return bytes;
    }

    public static void List(string file, long? offset, TextWriter output)
    {
        using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        var (index, at) = Open(handle, file, offset);
        output.WriteLine($"bundle {index.Name} at offset {at}: {index.Entries.Count} entries, {index.DataLength} data bytes");
        if (index.Dependencies.Count > 0) output.WriteLine("dependencies: " + string.Join(", ", index.Dependencies));
        foreach (var e in index.Entries)
        {
            string kind = BundleFormat.IsKnownKind(e.Kind) ? e.Kind.ToString().ToLowerInvariant() : $"kind{(int)e.Kind}";
            output.WriteLine($"{kind,-10} {e.Length,10} {e.Crc:x8}  {e.Name}");
        }
    }

    public static void Dump(string file, string entryName, long? offset, string? outFile, TextWriter output)
    {
        using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        var (index, _) = Open(handle, file, offset);
        if (!index.TryGet(entryName, out var entry)) throw new BundleToolException($"{file}: no entry \"{entryName}\"");
        var bytes = BundleFormat.ReadEntry(handle, index, entry);
        if (outFile != null)
        {
            File.WriteAllBytes(outFile, bytes);
            output.WriteLine($"{entryName}: {bytes.Length} bytes written to {outFile}");
            return;
        }
        if (entry.Kind is AssetKind.Texture or AssetKind.Mesh or AssetKind.NavMesh or AssetKind.Font or AssetKind.Audio)
            throw new BundleToolException($"{entryName} is binary ({entry.Kind.ToString().ToLowerInvariant()}); give --out FILE");
        output.Write(Encoding.UTF8.GetString(bytes));
    }

    static (BundleIndex Index, long Offset) Open(SafeFileHandle handle, string file, long? offset)
    {
        if (offset is { } at) return (BundleFormat.ReadIndex(handle, at), at);
        long length = RandomAccess.GetLength(handle);
        var head = new byte[(int)Math.Min(length, SearchBytes + BundleFormat.HeaderSize)];
        int n = RandomAccess.Read(handle, head, 0);
        for (int i = 0; i + BundleFormat.HeaderSize <= n; i++)
        {
            if (head[i] != (byte)'V' || !BundleFormat.LooksLikeHeader(head.AsSpan(i))) continue;
            try { return (BundleFormat.ReadIndex(handle, i), i); }
            catch (InvalidDataException) { }
        }
        throw new BundleToolException($"{file}: no bundle in its first {SearchBytes} bytes (give --offset)");
    }

    static long? TakeNumber(List<string> args, string flag)
    {
        string? v = TakeValue(args, flag);
        if (v == null) return null;
        return long.TryParse(v, out long n) && n >= 0 ? n : throw new BundleToolException($"{flag} needs a whole number, not \"{v}\"");
    }

    static string? TakeValue(List<string> args, string flag)
    {
        int i = args.IndexOf(flag);
        if (i < 0) return null;
        if (i + 1 >= args.Count) throw new BundleToolException($"{flag} needs a value");
        string v = args[i + 1];
        args.RemoveRange(i, 2);
        return v;
    }

    static string Text(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.String && e.GetString()!.Length > 0 ? e.GetString()! : throw new BundleToolException($"\"{key}\" must be a non-empty string");

    static JsonElement.ArrayEnumerator Array(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new BundleToolException($"\"{key}\" must be an array");
}

/// <summary>A failed bundle command with a message for the user.</summary>
public sealed class BundleToolException(string message) : Exception(message);
