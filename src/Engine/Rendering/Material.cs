/*
 * Holds a material's state as dictionaries keyed by property name, plus a keyword set and a shader
 * name that is resolved to a Shader when one is asked for. Access by integer id first turns the id
 * into its name, then takes the same path as access by name. Setters of the shader, values and
 * keywords raise Version, and KeywordMask compares that number to tell whether its cached bits
 * still hold. Code that changes the keywords of a material in use without these setters must raise
 * Version itself.
 */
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
        // Without this entry GetColor would return Color.Clear, its answer for an unset name,
        // instead of white.
        _vectors[ColorProperty] = (Vector4)Color.White;
    }

    /// <summary>A copy of another material.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        // Entries are copied into this material's own dictionaries, so later sets on either one
        // don't reach the other; the textures themselves are shared, not cloned.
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
            // Created on first use and again after being destroyed. Callers share the one
            // instance, so a change to it shows wherever it is used.
            if (_default is null || _default.IsDestroyed) _default = new Material("Standard") { Name = "Default-Material" };
            return _default;
        }
    }

    public string ShaderName
    {
        get => _shaderName;
        set
        {
            _shaderName = value ?? "Standard";
            // Dropping the cached shader makes the next read of Shader look the new name up.
            _shader = null;
            Version++;
        }
    }

    string _shaderName = "Standard";
    Shader? _shader;
    Shader? _maskShader;
    /// <summary>
    /// Version never equals -1 in normal use, so the first KeywordMask call computes the bits.
    /// </summary>
    int _maskVersion = -1;
    ulong _mask;

    /// <summary>The shader named by ShaderName; the built-in "Standard" when no shader has that name.</summary>
    public Shader Shader
    {
        get
        {
            // The name check also covers the fallback: with ShaderName "Foo" and no such shader,
            // "Standard" is cached, its name differs from "Foo", and the next read searches again,
            // so a "Foo" that appears later is picked up.
            if (_shader is null || _shader.IsDestroyed || _shader.Name != _shaderName)
                _shader = Shader.Find(_shaderName) ?? Shader.Find(BuiltinShaders.Standard)!;
            return _shader;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Name and reference are set together, so the getter's name check accepts this shader
            // without a lookup.
            _shaderName = value.Name;
            _shader = value;
            Version++;
        }
    }

    /// <summary>The draw order group: RenderQueue when set, else the shader's.</summary>
    public int EffectiveRenderQueue => RenderQueue >= 0 ? RenderQueue : Shader.RenderQueue;

    /// <summary>This material's keywords that its shader declares, as the shader's keyword bits.</summary>
    public ulong KeywordMask(Shader shader)
    {
        // One result is cached, for the last shader asked about; alternating between two shaders
        // recomputes each time. Keyword bits 1 and 4 combine to 5.
        if (!ReferenceEquals(shader, _maskShader) || _maskVersion != Version)
        {
            ulong m = 0;
            foreach (var k in _keywords) m |= shader.KeywordBit(k);
            _mask = m;
            _maskShader = shader;
            _maskVersion = Version;
        }
        return _mask;
    }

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

    /// <summary>Whether the shader declares the property or a value was set under that name.</summary>
    public bool HasProperty(string name) =>
        Shader.HasProperty(name) || _vectors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>
    /// An unknown id gives false here, while the getters and setters by id throw through NameOf.
    /// </summary>
    public bool HasProperty(int id) => Shader.PropertyName(id) is { } n && HasProperty(n);

    public void SetColor(int id, Color value) => SetColor(NameOf(id), value);
    public Color GetColor(int id) => GetColor(NameOf(id));
    public void SetVector(int id, Vector4 value) => SetVector(NameOf(id), value);
    public Vector4 GetVector(int id) => GetVector(NameOf(id));
    public void SetFloat(int id, float value) => SetFloat(NameOf(id), value);
    public float GetFloat(int id) => GetFloat(NameOf(id));
    public void SetInt(int id, int value) => SetFloat(NameOf(id), value);
    public int GetInt(int id) => GetInt(NameOf(id));
    public void SetTexture(int id, Texture? value) => SetTexture(NameOf(id), value);
    public Texture? GetTexture(int id) => GetTexture(NameOf(id));

    static string NameOf(int id) => Shader.PropertyName(id) ?? throw new ArgumentOutOfRangeException(nameof(id), "no property has id " + id);

    /// <summary>The value set on the material, for the renderer's lookup: vectors and colours, floats, textures.</summary>
    public bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);
    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);
    /// <summary>
    /// Returns the stored entry as it is, so the result can be true with a null or destroyed
    /// texture; GetTexture turns both into null.
    /// </summary>
    public bool TryGetTexture(string name, out Texture? value) => _textures.TryGetValue(name, out value);

    public void SetColor(string name, Color value)
    {
        // Colours and vectors share one dictionary, so a colour set here is also what GetVector
        // returns for that name.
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

    /// <summary>
    /// Integers are stored as floats, exact only up to 16777216 in size; 16777217 reads back as
    /// 16777216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>
    /// The cast drops the fraction: 2.7 gives 2 and an unset name 0.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>Sets a texture property; null clears it to none.</summary>
    public void SetTexture(string name, Texture? value)
    {
        // Null is stored rather than the key removed, so HasProperty stays true for the name.
        _textures[name] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && EngineObject.IsAlive(t) ? t : null;

    public void EnableKeyword(string keyword)
    {
        // Version moves only when the set really changed, so enabling a keyword twice keeps the
        // cached mask.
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
            // A hash set has no dependable order; sorting gives equal sets equal arrays.
            Array.Sort(a, StringComparer.Ordinal);
            return a;
        }
    }

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    /// <summary>
    /// Replaces the values and keywords, dropping names the source lacks; shader, render queue and
    /// name stay this material's own.
    /// </summary>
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
        // The copying above bypasses the setters, so one raise here stands for all of it.
        Version++;
    }

    protected override EngineObject CloneAsset() => new Material(this);

    /// <summary>
    /// Only forgets the reference, without destroying the material; the next read of Default builds
    /// a new one.
    /// </summary>
    internal static void ResetDefault() => _default = null;
}
