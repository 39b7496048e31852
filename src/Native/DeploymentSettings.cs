using System.Text.Json;

namespace V3D.Native;

/// <summary>
/// Values supplied with an installation rather than built into the code: cipher seeds and keys, the
/// URL-signing key, service host names. They are read from one flat JSON object, the file named by
/// the environment variable V3D_DEPLOYMENT when it is set, else "deployment.json" beside the
/// executable. A missing file or key is an error that names both.
/// </summary>
public static class DeploymentSettings
{
    public const string FileName = "deployment.json";
    public const string PathVariable = "V3D_DEPLOYMENT";

    static readonly object Gate = new();
    static Dictionary<string, JsonElement>? _values;
    static string? _path;

    /// <summary>The file the settings come from (loaded on first use).</summary>
    public static string SettingsPath
    {
        get
        {
            lock (Gate) return _path ??= DefaultPath();
        }
    }

    public static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable(PathVariable);
        return string.IsNullOrEmpty(env) ? Path.Combine(AppContext.BaseDirectory, FileName) : env;
    }

    /// <summary>Reads the settings from another file; later reads use it.</summary>
    public static void Load(string path)
    {
        var values = Read(path);
        lock (Gate)
        {
            _path = path;
            _values = values;
        }
    }

    public static bool Has(string key) => Values().ContainsKey(key);

    public static string GetString(string key)
    {
        var v = Get(key);
        if (v.ValueKind != JsonValueKind.String) throw Bad(key, "a string");
        return v.GetString()!;
    }

    public static uint GetUInt32(string key)
    {
        var v = Get(key);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt32(out var n)) throw Bad(key, "an unsigned 32-bit number");
        return n;
    }

    public static int GetInt32(string key)
    {
        var v = Get(key);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw Bad(key, "a signed 32-bit number");
        return n;
    }

    static JsonElement Get(string key)
    {
        if (!Values().TryGetValue(key, out var v))
            throw new InvalidOperationException($"deployment setting \"{key}\" is missing in {SettingsPath}");
        return v;
    }

    static InvalidOperationException Bad(string key, string what) =>
        new($"deployment setting \"{key}\" in {SettingsPath} is not {what}");

    static Dictionary<string, JsonElement> Values()
    {
        lock (Gate)
        {
            if (_values != null) return _values;
            _path ??= DefaultPath();
            return _values = Read(_path);
        }
    }

    static Dictionary<string, JsonElement> Read(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"deployment settings cannot be read from {path}: {e.Message}", e);
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidOperationException($"deployment settings in {path} are not a JSON object");
            var map = new Dictionary<string, JsonElement>();
            foreach (var p in doc.RootElement.EnumerateObject()) map[p.Name] = p.Value.Clone();
            return map;
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"deployment settings in {path} are not valid JSON: {e.Message}", e);
        }
    }
}
