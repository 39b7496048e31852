using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;
using V3D.Client;
using V3D.Engine.Assets;
using V3D.Native;

namespace V3D.Pack.FileLists;

/// <summary>One bundle file of a file list.</summary>
public sealed record FileListEntry(string BundleName, string FileName, long Size, ulong Crc, int Prefix, int Priority);

/// <summary>
/// The two file lists of a set of bundles and the bundles' signatures. The server list is plain text, one
/// line "bundle|file|size|crc|prefix|priority" per bundle; the packaged list is a seed line followed by the
/// same lines, BZip2-compressed and enciphered whole with the core library's key. Sizes are the whole file,
/// CRCs the CRC-32 of the whole file (prefix bytes included). Every bundle gets a detached signature file
/// beside it (<see cref="DownloadSignature"/>), which the client checks before it trusts a download or the
/// script archive.
/// </summary>
public static class FileListPacker
{
    public const string ServerListName = "filelist.txt";

    /// <summary>Longest run of bytes searched for the bundle header.</summary>
    public const int MaxPrefixSearch = 1 << 20;

    /// <summary>Every bundle file below the folder (signature files and the lists themselves left out), ordered by file name.</summary>
    public static List<FileListEntry> Scan(string bundleDir, Func<string, int> priorityOf)
    {
        if (!Directory.Exists(bundleDir)) throw new PackException($"no folder {bundleDir}");
        var root = Path.GetFullPath(bundleDir);
        var entries = new List<FileListEntry>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string file = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (file.EndsWith(DownloadSignature.Extension, StringComparison.Ordinal) || file.EndsWith(".part", StringComparison.Ordinal)
                || file == ServerListName || file == AssetPathCache.FileListName)
                continue;
            var entry = Describe(path, file, priorityOf);
            if (!names.Add(entry.BundleName)) throw new PackException($"bundle {entry.BundleName} is in two files ({file})");
            entries.Add(entry);
        }
        if (entries.Count == 0) throw new PackException($"no bundles below {bundleDir}");
        return entries;
    }

    /// <summary>The list entry of one bundle file: its bundle name and prefix from the container header found in it.</summary>
    public static FileListEntry Describe(string path, string fileName, Func<string, int> priorityOf)
    {
        CheckField(fileName, "file name");
        if (!AssetDownloadManager.IsSafeFileName(fileName)) throw new PackException($"file name {fileName} leaves its folder");
        using var handle = File.OpenHandle(path);
        long size = RandomAccess.GetLength(handle);
        var (prefix, index) = FindBundle(handle, size, fileName);
        string name = index.Name;
        CheckField(name, "bundle name");
        CheckEntries(handle, index, fileName);
        ulong crc = FileCrc(handle, size);
        return new FileListEntry(name, fileName, size, crc, prefix, priorityOf(name));
    }

    /// <summary>Every entry must match its CRC and decode as its kind: a damaged bundle is never listed or signed.</summary>
    static void CheckEntries(SafeFileHandle handle, BundleIndex index, string fileName)
    {
        foreach (var entry in index.Entries)
        {
            try
            {
                AssetCodecs.Compile(entry.Kind, BundleFormat.ReadEntry(handle, index, entry));
            }
            catch (Exception e) when (e is not PackException)
            {
                throw new PackException($"{fileName}: entry {entry.Name} is damaged ({e.Message}); nothing is signed");
            }
        }
    }

    static (int Prefix, BundleIndex Index) FindBundle(SafeFileHandle handle, long size, string fileName)
    {
        int window = (int)Math.Min(size, MaxPrefixSearch + BundleFormat.HeaderSize);
        var head = new byte[window];
        RandomAccess.Read(handle, head, 0);
        for (int i = 0; i + BundleFormat.HeaderSize <= window; i++)
        {
            if (!BundleFormat.LooksLikeHeader(head.AsSpan(i)))
                continue;
            try
            {
                return (i, BundleFormat.ReadIndex(handle, i));
            }
            catch (InvalidDataException)
            {
                // Prefix bytes that happen to look like a header: go on searching.
            }
        }
        throw new PackException($"{fileName} holds no bundle within its first {MaxPrefixSearch} bytes");
    }

    static ulong FileCrc(SafeFileHandle handle, long size)
    {
        var buffer = new byte[1 << 16];
        uint crc = 0;
        for (long at = 0; at < size;)
        {
            int n = RandomAccess.Read(handle, buffer, at);
            if (n == 0) break;
            crc = Crc32.Append(crc, buffer.AsSpan(0, n));
            at += n;
        }
        return crc;
    }

    static void CheckField(string text, string what)
    {
        if (text.Length == 0 || text.IndexOfAny(['|', '\r', '\n']) >= 0)
            throw new PackException($"{what} \"{text}\" is empty or holds \"|\" or a line break");
    }

    public static string ItemLine(FileListEntry e) => string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}|{3}|{4}|{5}",
        e.BundleName, e.FileName, e.Size, e.Crc, e.Prefix, e.Priority);

    public static string ServerListText(IEnumerable<FileListEntry> entries)
    {
        var sb = new StringBuilder();
        foreach (var e in entries) sb.Append(ItemLine(e)).Append('\n');
        return sb.ToString();
    }

    public static string PackagedListText(int seed, IEnumerable<FileListEntry> entries) =>
        seed.ToString(CultureInfo.InvariantCulture) + "\n" + ServerListText(entries);

    /// <summary>The packaged list as it ships: BZip2 of the text, enciphered with the core library's key.</summary>
    public static byte[] EncodePackagedList(int seed, IEnumerable<FileListEntry> entries)
    {
        var data = ZipUtility.ZipData(Encoding.UTF8.GetBytes(PackagedListText(seed, entries)));
        GameToolDll.GameTool_EncryptData(data, (uint)data.Length, unchecked((uint)GameToolDll.GameTool_GetDecryptKey()));
        return data;
    }

    /// <summary>Writes NAME.sig beside every bundle file.</summary>
    public static void SignBundles(ECDsa privateKey, string bundleDir, IEnumerable<FileListEntry> entries)
    {
        foreach (var e in entries)
        {
            var path = Path.Combine(bundleDir, e.FileName);
            PackFiles.WriteAtomically(path + DownloadSignature.Extension, DownloadSignature.Sign(privateKey, e.BundleName, PackFiles.Read(path)));
        }
    }

    /// <summary>
    /// Signs every bundle below <paramref name="bundleDir"/>, writes the packaged list beside them (where the client reads it)
    /// and the server list into <paramref name="serverDir"/>; the entries written.
    /// </summary>
    public static List<FileListEntry> Build(string bundleDir, string serverDir, ECDsa privateKey, int seed, Func<string, int> priorityOf)
    {
        var entries = Scan(bundleDir, priorityOf);
        SignBundles(privateKey, bundleDir, entries);
        PackFiles.WriteAtomically(Path.Combine(bundleDir, AssetPathCache.FileListName), EncodePackagedList(seed, entries));
        PackFiles.WriteAtomically(Path.Combine(serverDir, ServerListName), Encoding.UTF8.GetBytes(ServerListText(entries)));
        return entries;
    }

    /// <summary>The P-256 private key of a PKCS#8 PEM file (as v3dpack keygen writes it).</summary>
    public static ECDsa LoadPrivateKey(string path)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(Encoding.ASCII.GetString(PackFiles.Read(path)));
            key.ExportParameters(true);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackException($"{path} holds no P-256 private key: {e.Message}", e);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new PackException($"{path} holds a {key.KeySize}-bit key; a P-256 key is needed");
        }
        return key;
    }
}
