using System.Text;
using ICSharpCode.SharpZipLib.BZip2;
using ICSharpCode.SharpZipLib.Zip;
using V3D.Engine;

namespace V3D.Client;

/// <summary>
/// Zip archives (deflate, optional traditional password) and BZip2 streams. Entry names are UTF-8,
/// every written entry carries the zip format's earliest time, 1980-01-01 00:00:00.
/// </summary>
public static class ZipUtility
{
    /// <summary>True leaves the entry out; <paramref name="name"/> is the bare file or folder name.</summary>
    public delegate bool ZipFilter(string name, bool isDir);

    private static readonly DateTime mDefaultDateTime = DateTime.MinValue;
    private static readonly StringCodec Codec = StringCodec.FromEncoding(Encoding.UTF8);
    private const int DefaultLevel = 6;
    private const int BlockSize = 1024;

    /// <summary>Largest output <see cref="UnzipData"/> produces before it gives up.</summary>
    internal static int MaxUnzipDataSize = 256 * 1024 * 1024;

    /// <summary>Most bytes one <see cref="UnzipFile"/> writes in all; the entry that would pass it fails the extraction.</summary>
    public static long MaxUnzipFileBytes { get; set; } = 1L << 30;

    // In-memory archives (the script archive).

    /// <summary>The archive read in place from the array, which must stay unchanged while it is used.</summary>
    public static ZipFile CreateZipFile(byte[] zipData, string? psw)
    {
        var archive = new ZipFile(new MemoryStream(zipData, false), false, Codec);
        if (!string.IsNullOrEmpty(psw)) archive.Password = psw;
        return archive;
    }

    /// <summary>The whole content of the entry named exactly <paramref name="fileName"/>, or null.</summary>
    public static byte[]? GetUnzipData(ZipFile archive, string fileName, string? psw)
    {
        int index = archive.FindEntry(fileName, false);
        if (index < 0) return null;
        var entry = archive[index];
        if (entry.Size > int.MaxValue) throw new OverflowException($"zip entry {fileName} is {entry.Size} bytes");
        var data = new byte[entry.Size];
        using var input = archive.GetInputStream(entry);
        input.ReadExactly(data);
        return data;
    }

    // BZip2.

    /// <summary>The decompressed bytes, or null (logged) when the data is not a complete BZip2 stream.</summary>
    public static byte[]? UnzipData(byte[] data)
    {
        try
        {
            using var input = new BZip2InputStream(new MemoryStream(data, false));
            using var output = new MemoryStream();
            var block = new byte[BlockSize];
            int n;
            while ((n = input.Read(block, 0, BlockSize)) > 0)
            {
                if (output.Length + n > MaxUnzipDataSize)
                    throw new InvalidDataException($"BZip2 data inflates beyond {MaxUnzipDataSize} bytes");
                output.Write(block, 0, n);
            }
            return output.ToArray();
        }
        catch (Exception e)
        {
            EngineLog.LogError("[ZipUtility.UnzipData]: " + e.Message);
            return null;
        }
    }

    /// <summary>The BZip2 stream of the data with 900 000-byte blocks.</summary>
    public static byte[] ZipData(byte[] data)
    {
        var output = new MemoryStream();
        using (var bz = new BZip2OutputStream(output, 9) { IsStreamOwner = false }) bz.Write(data, 0, data.Length);
        return output.ToArray();
    }

    /// <summary>The decompressed bytes read as ASCII text, or null on failure.</summary>
    public static string? UnzipFileList(byte[] data)
    {
        var bytes = UnzipData(data);
        return bytes == null ? null : Encoding.ASCII.GetString(bytes);
    }

    // Writing archives. Each creates or replaces savePath; a failed call still leaves a complete
    // archive of the entries added so far.

    /// <summary>Each path in order: a folder with all its content, a file by itself.</summary>
    public static bool ZipFileList(string[] fileList, string savePath, string? psw, ZipFilter? filterFunc) =>
        WriteArchive(savePath, psw, DefaultLevel, zip =>
        {
            foreach (var path in fileList)
            {
                bool ok = Directory.Exists(path) ? _ZipDir(path, "", filterFunc, zip, true)
                    : File.Exists(path) && _ZipFile(path, "", filterFunc, zip);
                if (!ok) return false;
            }
            return true;
        });

    /// <summary>One folder with all its content, under its own name.</summary>
    public static bool ZipDir(string dirPath, string savePath, string? pwd, ZipFilter? filterFunc) =>
        WriteArchive(savePath, pwd, DefaultLevel, zip => Directory.Exists(dirPath) && _ZipDir(dirPath, "", filterFunc, zip, true));

    /// <summary>One file.</summary>
    public static bool ZipFile(string filePath, string savePath, string? pwd) =>
        WriteArchive(savePath, pwd, DefaultLevel, zip => File.Exists(filePath) && _ZipFile(filePath, "", null, zip));

    /// <summary>
    /// Each path under its folder relative to <paramref name="entryRootPath"/>; a folder adds only
    /// its own entry.
    /// </summary>
    public static bool ZipFileList2(string[] fileList, string savePath, string entryRootPath, int zipLevel, string? psw) =>
        WriteArchive(savePath, psw, zipLevel, zip =>
        {
            foreach (var path in fileList)
            {
                var relative = FileUtils.GetRelativePath(entryRootPath, path);
                int slash = relative.LastIndexOf('/');
                var parent = slash < 0 ? "" : relative[..slash];
                bool ok = Directory.Exists(path) ? _ZipDir(path, parent, null, zip, false)
                    : File.Exists(path) && _ZipFile(path, parent, null, zip);
                if (!ok) return false;
            }
            return true;
        });

    private static bool WriteArchive(string savePath, string? psw, int level, Func<ZipOutputStream, bool> addSources)
    {
        ZipOutputStream zip;
        try
        {
            zip = new ZipOutputStream(File.Create(savePath), Codec);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError("[ZipUtility.ZipFile]: " + e);
            return false;
        }
        using (zip)
        {
            zip.SetLevel(level);
            if (!string.IsNullOrEmpty(psw)) zip.Password = psw;
            try
            {
                return addSources(zip);
            }
            finally
            {
                zip.Finish();
            }
        }
    }

    private static bool _ZipFile(string filePath, string parentPath, ZipFilter? filterFunc, ZipOutputStream zipStream)
    {
        try
        {
            var name = Path.GetFileName(filePath);
            if (filterFunc != null && filterFunc(name, false)) return true;
            var content = File.ReadAllBytes(filePath);
            zipStream.PutNextEntry(NewEntry(FileUtils.CombinePath(parentPath, name), content.Length, false));
            zipStream.Write(content, 0, content.Length);
            zipStream.CloseEntry();
            return true;
        }
        catch (Exception e)
        {
            EngineLog.LogError("[ZipUtility.ZipFile]: " + e);
            return false;
        }
    }

    private static bool _ZipDir(string filePath, string parentPath, ZipFilter? filterFunc, ZipOutputStream zipStream, bool recursive)
    {
        try
        {
            var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(filePath));
            var entryPath = FileUtils.CombinePath(parentPath, name);
            if (filterFunc != null && filterFunc(name, true)) return true;
            zipStream.PutNextEntry(NewEntry(entryPath + "/", 0, true));
            zipStream.CloseEntry();
            if (!recursive) return true;
            foreach (var file in Directory.GetFiles(filePath)) _ZipFile(file, entryPath, filterFunc, zipStream);
            foreach (var dir in Directory.GetDirectories(filePath))
                if (!_ZipDir(dir, entryPath, filterFunc, zipStream, true)) return false;
            return true;
        }
        catch (Exception e)
        {
            EngineLog.LogError("[ZipUtility.ZipDirectory]: " + e);
            return false;
        }
    }

    // Entries are marked as made on a Unix host with modes 0644 and 0755, so that extractors take
    // the UTF-8 names as they are instead of converting them from a DOS code page.
    private static ZipEntry NewEntry(string name, long size, bool isDir) => new(name)
    {
        CompressionMethod = CompressionMethod.Deflated,
        DateTime = mDefaultDateTime,
        Size = size,
        HostSystem = (int)HostSystemID.Unix,
        ExternalFileAttributes = isDir ? (0x41ED << 16) | 0x10 : 0x81A4 << 16,
    };

    // Extracting.

    /// <summary>Extracts the zip file into the folder; false (logged) on any failure.</summary>
    public static bool UnzipFile(string filePath, string savePath, string? psw)
    {
        try
        {
            return _UnzipFile(File.OpenRead(filePath), savePath, psw);
        }
        catch (Exception e)
        {
            EngineLog.LogError("[ZipUtility.UnzipFile]: " + e);
            return false;
        }
    }

    /// <summary>
    /// Extracts every entry below <paramref name="savePath"/>. An entry that resolves outside it
    /// stops the extraction; a file entry needs its folder to exist already. Damaged archives and
    /// wrong passwords raise the reader's error. The stream is closed in every case.
    /// </summary>
    public static bool _UnzipFile(Stream? inStream, string? savePath, string? psw)
    {
        if (inStream == null) return false;
        if (string.IsNullOrEmpty(savePath))
        {
            inStream.Dispose();
            return false;
        }
        using var zip = new ZipInputStream(inStream, Codec);
        Directory.CreateDirectory(savePath);
        if (!string.IsNullOrEmpty(psw)) zip.Password = psw;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(savePath));
        var block = new byte[BlockSize];
        long written = 0, cap = MaxUnzipFileBytes;
        ZipEntry? entry;
        while ((entry = zip.GetNextEntry()) != null)
        {
            if (entry.Name.Length == 0) continue;
            var target = Path.GetFullPath(FileUtils.CombinePath(savePath, entry.Name));
            if (!IsInside(root, target))
            {
                EngineLog.LogError("[ZipUtility.UnzipFile]: " + entry.Name);
                return false;
            }
            if (entry.IsDirectory)
            {
                Directory.CreateDirectory(target);
                continue;
            }
            if (entry.Size > cap - written)
                return TooLarge(entry.Name, cap);
            try
            {
                using var output = File.Create(target);
                int n;
                while ((n = zip.Read(block, 0, BlockSize)) > 0)
                {
                    // The declared size may lie: count what really comes out.
                    if (n > cap - written) return TooLarge(entry.Name, cap);
                    output.Write(block, 0, n);
                    written += n;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError("[ZipUtility.UnzipFile]: " + e);
                return false;
            }
        }
        return true;
    }

    private static bool TooLarge(string name, long cap)
    {
        EngineLog.LogError($"[ZipUtility.UnzipFile]: {name} takes the output past {cap} bytes");
        return false;
    }

    private static bool IsInside(string root, string target)
    {
        if (target == root) return true;
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return target.StartsWith(prefix, StringComparison.Ordinal);
    }
}
