using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using V3D.Native;

namespace V3D.Pack;

/// <summary>
/// The script archive: a zip (no password) of every .lua file below a folder, named by its path
/// relative to the folder with "/" (ui/main.lua), in ordinal order, enciphered whole with the
/// key of the native tool module.
/// </summary>
public static class ScriptArchivePacker
{
    static readonly DateTime EntryTime = new(1980, 1, 1);

    /// <summary>The enciphered archive of the folder's modules, and their number.</summary>
    public static (byte[] Archive, int Modules) Build(string folder, Progress? progress = null)
    {
        if (!Directory.Exists(folder)) throw new PackException($"no folder {folder}");
        var root = Path.GetFullPath(folder);
        var files = Directory.GetFiles(root, "*.lua", SearchOption.AllDirectories)
            .Select(f => (Path: f, Name: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToList();
        if (files.Count == 0) throw new PackException($"no .lua files below {folder}");

        var buffer = new MemoryStream();
        using (var zip = new ZipOutputStream(buffer, StringCodec.FromEncoding(Encoding.UTF8)) { IsStreamOwner = false })
        {
            zip.SetLevel(9);
            for (int i = 0; i < files.Count; i++)
            {
                var content = PackFiles.Read(files[i].Path);
                zip.PutNextEntry(new ZipEntry(files[i].Name)
                {
                    DateTime = EntryTime,
                    Size = content.Length,
                    HostSystem = (int)HostSystemID.Unix,
                    ExternalFileAttributes = 0x81A4 << 16,
                });
                zip.Write(content, 0, content.Length);
                zip.CloseEntry();
                progress?.Report(i + 1, files.Count);
            }
        }
        var bytes = buffer.ToArray();
        GameToolDll.GameTool_EncryptData(bytes, (uint)bytes.Length, (uint)GameToolDll.GameTool_GetDecryptKey());
        return (bytes, files.Count);
    }

    /// <summary>Writes the archive of the folder; returns the number of modules.</summary>
    public static int PackFolder(string folder, string outPath, Progress? progress = null)
    {
        var (archive, modules) = Build(folder, progress);
        PackFiles.WriteAtomically(outPath, archive);
        return modules;
    }
}
