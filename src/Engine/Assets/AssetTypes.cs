using System.Text;
using System.Text.Json;

namespace V3D.Engine.Assets;

/// <summary>Text or bytes stored as an asset.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] _bytes;
    string? _text;

    public TextAsset(byte[] bytes, string name = "")
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
    }

    public TextAsset(string text, string name = "") : this(Encoding.UTF8.GetBytes(text ?? ""), name) => _text = text;

    /// <summary>The bytes as stored; callers must not change them.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_bytes.AsSpan().StartsWith(Utf8Bom) ? _bytes.AsSpan(3) : _bytes);

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    protected override EngineObject CloneAsset() => new TextAsset(_bytes, Name);
}

/// <summary>A TrueType or OpenType font file held in memory; the window backend rasterises it.</summary>
public sealed class Font : EngineObject
{
    public Font(byte[] data, string name = "")
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Name = name;
    }

    public byte[] Data { get; }
}

/// <summary>The walkable surface of a scene: vertices and triangles in world space.</summary>
public sealed class NavMeshData : EngineObject
{
    public NavMeshData(Vector3[] vertices, int[] triangles, string name = "")
    {
        Vertices = vertices ?? throw new ArgumentNullException(nameof(vertices));
        Triangles = triangles ?? throw new ArgumentNullException(nameof(triangles));
        Name = name;
    }

    public Vector3[] Vertices { get; }
    public int[] Triangles { get; }
}

/// <summary>A shader stored as an asset: the name materials use plus its description (JSON) for the renderer.</summary>
public sealed class ShaderAsset : EngineObject
{
    public ShaderAsset(string shaderName, string source, string name = "")
    {
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
        Source = source ?? "";
        Name = name;
    }

    /// <summary>The name a material gives as its shader.</summary>
    public string ShaderName { get; }

    /// <summary>The stored description, JSON.</summary>
    public string Source { get; }
}

/// <summary>
/// A small data asset of a registered type. Bundles store it as JSON:
/// { "type": "TypeName", "name": "object name", "fields": { ... } }; a field holding
/// { "asset": "name" } or { "bundle": "other.bundle", "asset": "name" } refers to another asset.
/// </summary>
public abstract class DescriptorAsset : EngineObject
{
    static readonly Dictionary<string, Func<DescriptorAsset>> Types = new(StringComparer.Ordinal);
    static readonly object TypesLock = new();

    /// <summary>Fills the fields from the stored JSON; called once, on the main thread, after creation.</summary>
    protected internal abstract void Read(DescriptorReader reader);

    /// <summary>Makes a stored type name loadable. Only registered types are ever created from bundle data.</summary>
    public static void Register(string typeName, Func<DescriptorAsset> create)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(create);
        lock (TypesLock) Types[typeName] = create;
    }

    public static bool IsRegistered(string typeName)
    {
        lock (TypesLock) return Types.ContainsKey(typeName);
    }

    internal static DescriptorAsset? Create(string typeName)
    {
        Func<DescriptorAsset>? create;
        lock (TypesLock) Types.TryGetValue(typeName, out create);
        return create?.Invoke();
    }
}

/// <summary>Reads a descriptor's stored fields; references come back as the loaded objects (null when missing).</summary>
public sealed class DescriptorReader
{
    readonly JsonElement _fields;
    readonly Func<AssetRef, EngineObject?> _resolve;

    internal DescriptorReader(JsonElement fields, Func<AssetRef, EngineObject?> resolve)
    {
        _fields = fields;
        _resolve = resolve;
    }

    internal JsonElement Element => _fields;
    internal Func<AssetRef, EngineObject?> Resolver => _resolve;

    public bool Has(string key) => _fields.ValueKind == JsonValueKind.Object && _fields.TryGetProperty(key, out _);

    public bool TryGetRaw(string key, out JsonElement value)
    {
        if (_fields.ValueKind == JsonValueKind.Object && _fields.TryGetProperty(key, out value)) return true;
        value = default;
        return false;
    }

    public bool GetBool(string key, bool defaultValue = false) =>
        TryGetRaw(key, out var v) ? v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => defaultValue,
        } : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGetRaw(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? (float)d : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGetRaw(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    public string? GetString(string key, string? defaultValue = null) =>
        TryGetRaw(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : defaultValue;

    /// <summary>The referenced object when the field is a reference to a loaded or loadable asset of type T.</summary>
    public T? GetObject<T>(string key) where T : EngineObject
    {
        if (!TryGetRaw(key, out var v) || !AssetRef.TryParse(v, out var r)) return null;
        return _resolve(r) as T;
    }

    /// <summary>A nested record (an object field), or null.</summary>
    public DescriptorReader? GetRecord(string key) =>
        TryGetRaw(key, out var v) && v.ValueKind == JsonValueKind.Object ? new DescriptorReader(v, _resolve) : null;

    /// <summary>The texts of an array field (non-texts skipped), at most max of them.</summary>
    public List<string> GetStrings(string key, int max)
    {
        var list = new List<string>();
        if (TryGetRaw(key, out var v) && v.ValueKind == JsonValueKind.Array)
            foreach (var item in v.EnumerateArray())
            {
                if (list.Count >= max) break;
                if (item.ValueKind == JsonValueKind.String) list.Add(item.GetString()!);
            }
        return list;
    }

    /// <summary>The object a stored reference value (taken from a raw field) stands for.</summary>
    public T? ObjectOf<T>(JsonElement value) where T : EngineObject =>
        AssetRef.TryParse(value, out var r) ? _resolve(r) as T : null;

    /// <summary>The nested records of an array field (null where an element is not an object), at most max of them.</summary>
    public DescriptorReader?[] GetRecords(string key, int max)
    {
        if (!TryGetRaw(key, out var v) || v.ValueKind != JsonValueKind.Array) return [];
        var list = new List<DescriptorReader?>();
        foreach (var item in v.EnumerateArray())
        {
            if (list.Count >= max) break;
            list.Add(item.ValueKind == JsonValueKind.Object ? new DescriptorReader(item, _resolve) : null);
        }
        return list.ToArray();
    }

    /// <summary>The referenced objects of an array field, null where a reference is missing or of another type.</summary>
    public T?[] GetObjects<T>(string key) where T : EngineObject
    {
        if (!TryGetRaw(key, out var v) || v.ValueKind != JsonValueKind.Array) return [];
        var list = new T?[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
            list[i++] = AssetRef.TryParse(item, out var r) ? _resolve(r) as T : null;
        return list;
    }
}

/// <summary>A stored reference to an asset: in the same bundle (Bundle null) or in a named bundle.</summary>
public readonly record struct AssetRef(string? Bundle, string Asset)
{
    /// <summary>Reads { "asset": "name" } or { "bundle": "b", "asset": "name" }.</summary>
    public static bool TryParse(JsonElement e, out AssetRef r)
    {
        r = default;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("asset", out var a) || a.ValueKind != JsonValueKind.String)
            return false;
        string? bundle = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "asset") continue;
            if (p.Name != "bundle" || p.Value.ValueKind != JsonValueKind.String) return false;
            bundle = p.Value.GetString();
        }
        string asset = a.GetString()!;
        if (asset.Length == 0 || bundle is { Length: 0 }) return false;
        r = new AssetRef(bundle, asset);
        return true;
    }
}
