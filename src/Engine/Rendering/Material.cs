namespace V3D.Engine.Rendering;

/// <summary>
/// A shader name plus named properties (colours, floats, vectors, textures) and keywords. Color is the "_Color"
/// property and MainTexture the "_MainTex" property.
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    static Material? _default;

    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string shaderName = "Standard")
    {
        ShaderName = shaderName ?? "Standard";
        Name = "";
        _vectors[ColorProperty] = (Vector4)Color.White;
    }

    /// <summary>A copy of another material.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        _keywords.UnionWith(source._keywords);
    }

    /// <summary>The material of primitives and of renderers without one.</summary>
    public static Material Default
    {
        get
        {
            if (_default is null || _default.IsDestroyed) _default = new Material("Standard") { Name = "Default-Material" };
            return _default;
        }
    }

    public string ShaderName { get; set; }

    /// <summary>Draw order group; -1 uses the shader's own.</summary>
    public int RenderQueue { get; set; } = -1;

    /// <summary>Raised on every property change.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasProperty(string name) =>
        _vectors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        _vectors[name] = value;
        Version++;
    }

    public Color GetColor(string name) => _vectors.TryGetValue(name, out var v) ? (Color)v : Color.Clear;

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>Sets a texture property; null clears it to none.</summary>
    public void SetTexture(string name, Texture? value)
    {
        _textures[name] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && EngineObject.IsAlive(t) ? t : null;

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public string[] ShaderKeywords
    {
        get
        {
            var a = new string[_keywords.Count];
            _keywords.CopyTo(a);
            Array.Sort(a, StringComparer.Ordinal);
            return a;
        }
    }

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _vectors.Clear();
        _floats.Clear();
        _textures.Clear();
        _keywords.Clear();
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        _keywords.UnionWith(source._keywords);
        Version++;
    }

    protected override EngineObject CloneAsset() => new Material(this);

    internal static void ResetDefault() => _default = null;
}

/// <summary>Global shader values shared by every material.</summary>
public static class Shader
{
    static readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    static readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Texture?> Textures = new(StringComparer.Ordinal);
    static readonly HashSet<string> Keywords = new(StringComparer.Ordinal);

    public static void SetGlobalVector(string name, Vector4 value) => Vectors[name] = value;
    public static Vector4 GetGlobalVector(string name) => Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public static void SetGlobalColor(string name, Color value) => Vectors[name] = value;
    public static Color GetGlobalColor(string name) => Vectors.TryGetValue(name, out var v) ? (Color)v : Color.Clear;
    public static void SetGlobalFloat(string name, float value) => Floats[name] = value;
    public static float GetGlobalFloat(string name) => Floats.TryGetValue(name, out var v) ? v : 0f;
    public static void SetGlobalTexture(string name, Texture? value) => Textures[name] = value;
    public static Texture? GetGlobalTexture(string name) => Textures.TryGetValue(name, out var t) && EngineObject.IsAlive(t) ? t : null;
    public static void EnableKeyword(string keyword) => Keywords.Add(keyword);
    public static void DisableKeyword(string keyword) => Keywords.Remove(keyword);
    public static bool IsKeywordEnabled(string keyword) => Keywords.Contains(keyword);

    internal static void ResetGlobals()
    {
        Vectors.Clear();
        Floats.Clear();
        Textures.Clear();
        Keywords.Clear();
    }
}
