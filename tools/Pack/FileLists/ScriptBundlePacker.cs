using V3D.Client;
using V3D.Engine.Assets;

namespace V3D.Pack.FileLists;

/// <summary>
/// The script archive bundle: a bundle named "data1.ab" holding one text asset "data", the enciphered script
/// archive of a folder of .lua files (<see cref="ScriptArchivePacker"/>).
/// </summary>
public static class ScriptBundlePacker
{
    /// <summary>Writes the bundle to <paramref name="outPath"/>; returns the number of modules.</summary>
    public static int Pack(string luaFolder, string outPath, Progress? progress = null)
    {
        var (archive, modules) = ScriptArchivePacker.Build(luaFolder, progress);
        var writer = new BundleWriter(GameConstant.ScriptAppBundleName);
        writer.Add(GameConstant.ScriptAssetName, AssetKind.Text, archive);
        PackFiles.WriteAtomically(outPath, writer.ToArray());
        return modules;
    }
}
