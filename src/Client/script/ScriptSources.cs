using System.Globalization;
using V3D.Engine;

namespace V3D.Client;

// Script sources: folders, URLs and zip archives, and the module loaders over them.
public sealed partial class ScriptManager
{
    /// <summary>Reads the bytes of a loaded text asset (bundle name, asset name); null when there is none.</summary>
    internal static Func<string, string, byte[]?> ReadTextAsset = DefaultReadTextAsset;

    internal static byte[]? DefaultReadTextAsset(string bundleName, string assetName) => AssetManager.Instance.GetBytes(bundleName, assetName);

    private bool mLoggedUrlSourceOff;

    /// <summary>Installs the mode's loader as the state's module loader: 1 folders, 2 URLs, anything else archives only.</summary>
    public void SetScriptLoadMode(ScriptModeType mode)
    {
        var state = GetLuaState();
        if (state == null)
        {
            EngineLog.LogError("ScriptManager: SetScriptLoadMode without a Lua state");
            return;
        }
        state.ModuleLoader = mode switch
        {
            ScriptModeType.LocalRawMode => ScriptFileLoader,
            ScriptModeType.RemoteRawMode => RemoteSciptFileLoader,
            _ => ScriptBundleLoader,
        };
    }

    /// <summary>Adds a folder below the application data path.</summary>
    public void AddSearchPath(string path) => mSearchPathList.Add(FileUtils.CombinePath(Application.DataPath, path ?? ""));

    /// <summary>Adds a base URL; the entry path is appended to it unchanged.</summary>
    public void AddSearchUrl(string url) => mSearchUrlList.Add(url ?? "");

    /// <summary>Deciphers the named text asset of a loaded bundle and adds it as a zip archive; InvalidDataException when it is none.</summary>
    public void AddSearchBundle(string bundleName, string assetName, uint seed)
    {
        var bytes = ReadTextAsset(bundleName, assetName);
        if (bytes == null || bytes.Length == 0)
        {
            EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "ScriptManager: Can't Find Script Bundle {0} {1}!", bundleName, assetName));
            return;
        }
        // A copy, so the asset's own bytes stay enciphered for a later reader.
        var data = (byte[])bytes.Clone();
        GameTool.DecryptData(data, (uint)data.Length, seed);
        try
        {
            mSearchZipList.Add(ZipUtility.CreateZipFile(data, null));
        }
        catch (Exception e)
        {
            // The zip reader throws many kinds of exception on damaged data: the caller sees one.
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "ScriptManager: Script Bundle {0} {1} is not a valid archive: {2}", bundleName, assetName, e.Message), e);
        }
    }

    /// <summary>Folders in order, then the archives.</summary>
    public byte[]? ScriptFileLoader(string name)
    {
        string entry = EntryPath(name);
        foreach (var folder in mSearchPathList)
        {
            string path = FileUtils.CombinePath(folder, entry);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        return ScriptBundleLoader(name);
    }

    /// <summary>
    /// URLs in order (only when config.game turned "RemoteScriptRawMode" on at boot), each chunk accepted
    /// only with a valid signature; then the archives.
    /// </summary>
    public byte[]? RemoteSciptFileLoader(string name)
    {
        string entry = EntryPath(name);
        if (GameConfig.RemoteScriptRawMode)
        {
            string publicKey = GameConfig.RemoteScriptPublicKey;
            foreach (var baseUrl in mSearchUrlList)
            {
                string url = baseUrl + entry;
                var chunk = FileUtils.GetRemoteFileData(url);
                if (chunk == null) continue;
                if (ScriptSignature.Verify(entry, chunk, FileUtils.GetRemoteFileData(url + ScriptSignature.FileSuffix), publicKey))
                    return chunk;
                EngineLog.LogError("ScriptManager: " + url + " fails the signature check and is not run");
            }
        }
        else if (mSearchUrlList.Count > 0 && !mLoggedUrlSourceOff)
        {
            mLoggedUrlSourceOff = true;
            EngineLog.LogWarning("ScriptManager: the URL script source is off (\"RemoteScriptRawMode\" is not set)");
        }
        EngineLog.Log("can not find:" + name + ".lua,  use ScriptBundleLoader(name)");
        return ScriptBundleLoader(name);
    }

    /// <summary>The archives in order of addition.</summary>
    public byte[]? ScriptBundleLoader(string name)
    {
        string entry = EntryPath(name);
        foreach (var zip in mSearchZipList)
        {
            byte[]? data;
            try
            {
                data = ZipUtility.GetUnzipData(zip, entry, null);
            }
            catch (Exception e)
            {
                // Raised to the caller of require as the module's load error.
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "ScriptManager: {0} is damaged in its script archive: {1}", entry, e.Message), e);
            }
            if (data != null) return data;
        }
        EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "ScriptManager: Can't Find File {0}!", entry));
        return null;
    }

    /// <summary>
    /// The entry path of a module: every "." becomes "/" and ".lua" is appended. A name that could
    /// leave its folder, archive or base URL (an empty segment, a leading "/", "\", ":" or a NUL) is refused.
    /// </summary>
    public static string EntryPath(string name)
    {
        if (!TryEntryPath(name, out var entry))
            throw new ArgumentException("ScriptManager: module name \"" + name + "\" is refused: it would leave its folder");
        return entry;
    }

    public static bool TryEntryPath(string? name, out string entry)
    {
        entry = "";
        if (string.IsNullOrEmpty(name)) return false;
        string path = name.Replace('.', '/');
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment.AsSpan().IndexOfAny('\\', ':', '\0') >= 0) return false;
        entry = path + ".lua";
        return true;
    }
}
