namespace V3D.Client;

/// <summary>
/// The client configuration (read from config.game at start-up) and the server configuration
/// filled by the scripts. Stored values are text; booleans as "True" and "False".
/// </summary>
public static class GameConfig
{
    private static readonly Dictionary<string, string> mClientConfigMap = new();
    private static readonly Dictionary<string, string> mServerConfigMap = new();

    public static void Init()
    {
        // Reading config.game comes with the configuration reader; until then every key takes its default.
    }

    public static string GetClientConfig(string key, string defaultValue) =>
        mClientConfigMap.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetClientConfig(string key, string value) => mClientConfigMap[key] = value;

    public static int GetClientConfigInt(string key) => GetClientConfigInt(key, 0);

    public static int GetClientConfigInt(string key, int defaultValue) =>
        mClientConfigMap.TryGetValue(key, out var v) && int.TryParse(v.Trim(), System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : defaultValue;

    public static bool GetClientConfigBool(string key) => GetClientConfigBool(key, false);

    public static bool GetClientConfigBool(string key, bool defaultValue) =>
        mClientConfigMap.TryGetValue(key, out var v) && bool.TryParse(v.Trim(), out var b) ? b : defaultValue;

    public static string GetServerConfig(string key) =>
        mServerConfigMap.TryGetValue(key, out var v) ? v : "";

    public static void SetServerConfig(string key, string value) => mServerConfigMap[key] = value;
}
