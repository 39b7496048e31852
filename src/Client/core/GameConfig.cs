using V3D.Engine.Animation;
using System.Globalization;
using System.Text;
using System.Text.Json;
using V3D.Engine;
using V3D.Native;

namespace V3D.Client;

/// <summary>
/// The client configuration (read from config.game at start-up) and the server configuration
/// filled by the scripts. Stored values are text; booleans as "True" and "False".
/// </summary>
public static class GameConfig
{
    /// <summary>Deployment settings read here: the config.game cipher seed and the service host names.</summary>
    public const string SeedSetting = "GameConfigSeed";
    public const string ConfigGamePcSetting = "ConfigGamePc";
    public const string DevHostSetting = "DevHost";
    public const string ReleaseHostSetting = "ReleaseHost";

    public const string ConfigFileName = "config.game";

    private static Dictionary<string, string> mClientConfigMap = new();
    private static readonly Dictionary<string, string> mServerConfigMap = new();
    private static readonly uint mGameConfigEncryteSeed;
    private static readonly string? mDevHost;
    private static readonly string? mReleaseHost;

    /// <summary>File name of the PC edition's configuration bundle; read by nothing in the client.</summary>
    public static string ConfigGamePc { get; set; } = "";

    /// <summary>The animation controller shared by all character models; set by the scripts, reset by <see cref="Init()"/>.</summary>
    public static AnimatorController? DefaultAnimatorController { get; set; }

    static GameConfig()
    {
        try
        {
            mGameConfigEncryteSeed = DeploymentSettings.GetUInt32(SeedSetting);
            ConfigGamePc = DeploymentSettings.GetString(ConfigGamePcSetting);
            mDevHost = DeploymentSettings.GetString(DevHostSetting);
            mReleaseHost = DeploymentSettings.GetString(ReleaseHostSetting);
        }
        catch (InvalidOperationException e)
        {
            // config.game will not decipher; every key keeps its default.
            EngineLog.LogError("GameConfig: " + e.Message);
        }
    }

    /// <summary>Reads config.game from the engine's streaming-assets folder into the client map.</summary>
    public static void Init() => Init(FileUtils.CombinePath(Application.StreamingAssetsPath, ConfigFileName));

    internal static void Init(string path)
    {
        DefaultAnimatorController = null;
        var bytes = FileUtils.GetFileData(path);
        if (bytes.Length > 0)
        {
            GameToolDll.GameTool_DecryptData(bytes, (uint)bytes.Length, mGameConfigEncryteSeed);
            try
            {
                JsonConverter.ParseJson(Encoding.ASCII.GetString(bytes), ref mClientConfigMap);
            }
            catch (JsonException e)
            {
                EngineLog.LogError("GameConfig: " + path + " does not decipher to valid JSON: " + e.Message);
            }
        }
        if (!mBootSettingsRead) ReadBootSettings();
    }

    /// <summary>
    /// "RemoteScriptRawMode" as read at boot: later writes through <see cref="SetClientConfig"/> and later
    /// calls of <see cref="Init"/> do not switch URL scripts on.
    /// </summary>
    public static bool RemoteScriptRawMode { get; private set; }

    /// <summary>"RemoteScriptPublicKey" as read at boot; later writes do not change the key URL scripts are checked with.</summary>
    public static string RemoteScriptPublicKey { get; private set; } = "";

    private static bool mBootSettingsRead;

    /// <summary>The next <see cref="Init"/> reads the two settings again (a new boot in the same process).</summary>
    internal static void ForgetBootSettings() => mBootSettingsRead = false;

    /// <summary>Takes the two settings from the map; the first <see cref="Init"/> of the process does it.</summary>
    internal static void ReadBootSettings()
    {
        mBootSettingsRead = true;
        RemoteScriptRawMode = GetClientConfigBool("RemoteScriptRawMode", false);
        RemoteScriptPublicKey = GetClientConfig(ScriptSignature.PublicKeyConfigKey, "");
    }

    public static string GetClientConfig(string key, string defaultValue) =>
        mClientConfigMap.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetClientConfig(string key, string value) => mClientConfigMap[key] = value;

    public static int GetClientConfigInt(string key) => GetClientConfigInt(key, 0);

    public static int GetClientConfigInt(string key, int defaultValue) =>
        mClientConfigMap.TryGetValue(key, out var v) &&
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : defaultValue;

    public static bool GetClientConfigBool(string key) => GetClientConfigBool(key, false);

    public static bool GetClientConfigBool(string key, bool defaultValue) =>
        mClientConfigMap.TryGetValue(key, out var v) && bool.TryParse(v, out var b) ? b : defaultValue;

    /// <summary>The server value; "res_url" and "version_url" answer the client key "ResUrl" when it is set.</summary>
    public static string GetServerConfig(string key)
    {
        if (key is "version_url" or "res_url")
        {
            var resUrl = GetClientConfig("ResUrl", "");
            if (resUrl.Length > 0) return resUrl;
        }
        return mServerConfigMap.TryGetValue(key, out var v) ? v : "";
    }

    public static void SetServerConfig(string key, string value) => mServerConfigMap[key] = value;

    /// <summary>Adds a server value; a key already present is an error.</summary>
    public static void AddServerConfig(string key, string value) => mServerConfigMap.Add(key, value);

    public static void ClearServerConfig() => mServerConfigMap.Clear();

    /// <summary>Base URL of the web service of the environment "dev", "rv" or "base"; null for any other.</summary>
    public static string? GetRootUrl(string mode) => mode switch
    {
        "dev" when mDevHost != null => "http://" + mDevHost + ":10501/vt/api_active.php",
        "base" when mDevHost != null => "http://" + mDevHost + ":10505/vt/api_active.php",
        "rv" when mReleaseHost != null => "http://" + mReleaseHost + "/vt/api_active.php",
        _ => null,
    };

    public static bool IsDefinePc() => false;
}
