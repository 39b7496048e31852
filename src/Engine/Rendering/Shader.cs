using V3D.Engine.Assets;

namespace V3D.Engine.Rendering;

/// <summary>
/// A shader: its definition, the global shader state shared by every material (values, keywords, maximum level of
/// detail) and its variants, one per set of enabled keywords, made on first use.
/// </summary>
public sealed class Shader : EngineObject
{
    static readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    static readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Texture?> Textures = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Matrix4x4> Matrices = new(StringComparer.Ordinal);
    static readonly HashSet<string> Keywords = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    static readonly List<string> IdNames = new();
    static int _globalLod = int.MaxValue;

    readonly Dictionary<string, int> _keywordBits = new(StringComparer.Ordinal);
    readonly Dictionary<string, ShaderProperty> _properties = new(StringComparer.Ordinal);
    readonly Dictionary<ulong, ShaderVariant> _variants = new();
    int _maximumLod = int.MaxValue;
    int _globalMaskVersion = -1;
    ulong _globalMask;

    Shader(ShaderDefinition definition)
    {
        Definition = definition;
        Name = definition.Name;
        for (int i = 0; i < definition.Keywords.Count; i++) _keywordBits[definition.Keywords[i]] = i;
        foreach (var p in definition.Properties) _properties[p.Name] = p;
        ChooseSubShader();
    }

    public ShaderDefinition Definition { get; }

    /// <summary>Raised by every change of the global keywords or the global level of detail.</summary>
    public static int GlobalVersion { get; private set; }

    /// <summary>Shaders whose sub-shaders all lie above this level of detail draw nothing.</summary>
    public static int GlobalMaximumLOD
    {
        get => _globalLod;
        set
        {
            if (_globalLod == value) return;
            _globalLod = value;
            GlobalVersion++;
            foreach (var s in Registry.Values) s.ChooseSubShader();
        }
    }

    /// <summary>This shader's own maximum level of detail.</summary>
    public int MaximumLOD
    {
        get => _maximumLod;
        set
        {
            _maximumLod = value;
            ChooseSubShader();
        }
    }

    /// <summary>The sub-shader that draws: the first within both maximum levels of detail; none when all lie above.</summary>
    public SubShader? ActiveSubShader { get; private set; }

    public bool IsSupported => ActiveSubShader is not null;

    /// <summary>The draw order group of the first pass.</summary>
    public int RenderQueue => (ActiveSubShader ?? Definition.SubShaders[0]).Passes[0].Queue;

    public IEnumerable<ShaderVariant> Variants => _variants.Values;

    /// <summary>Number of variants made so far.</summary>
    public int VariantCount => _variants.Count;

    void ChooseSubShader()
    {
        int max = Math.Min(_globalLod, _maximumLod);
        ActiveSubShader = null;
        foreach (var s in Definition.SubShaders)
        {
            if (s.Lod <= max)
            {
                ActiveSubShader = s;
                break;
            }
        }
    }

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public bool TryGetProperty(string name, out ShaderProperty property) => _properties.TryGetValue(name, out property!);

    public bool HasKeyword(string keyword) => _keywordBits.ContainsKey(keyword);

    /// <summary>The bit of a declared keyword, or 0.</summary>
    public ulong KeywordBit(string keyword) => _keywordBits.TryGetValue(keyword, out var i) ? 1UL << i : 0UL;

    /// <summary>The declared keywords that are enabled globally.</summary>
    public ulong GlobalKeywordMask
    {
        get
        {
            if (_globalMaskVersion != GlobalVersion)
            {
                ulong m = 0;
                foreach (var k in Keywords) m |= KeywordBit(k);
                _globalMask = m;
                _globalMaskVersion = GlobalVersion;
            }
            return _globalMask;
        }
    }

    /// <summary>The variant for a keyword set, made and counted on first use.</summary>
    public ShaderVariant GetVariant(ulong mask)
    {
        if (!_variants.TryGetValue(mask, out var v))
        {
            var names = new List<string>();
            for (int i = 0; i < Definition.Keywords.Count; i++)
                if ((mask & (1UL << i)) != 0) names.Add(Definition.Keywords[i]);
            v = new ShaderVariant(this, mask, names.ToArray());
            _variants.Add(mask, v);
            RenderStats.VariantsCreated++;
        }
        return v;
    }

    public ShaderVariant GetVariant(params string[] keywords)
    {
        ulong m = 0;
        foreach (var k in keywords) m |= KeywordBit(k);
        return GetVariant(m);
    }

    // ------------------------------------------------------------------ the registry

    /// <summary>The shader of that name: registered from an asset, or built in; none when unknown.</summary>
    public static Shader? Find(string? name)
    {
        if (name is null) return null;
        if (Registry.TryGetValue(name, out var s) && !s.IsDestroyed) return s;
        var def = BuiltinShaders.Get(name);
        return def is null ? null : Register(def);
    }

    /// <summary>Makes a definition findable by its name; a later one of the same name takes its place.</summary>
    public static Shader Register(ShaderDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var s = new Shader(definition);
        Registry[definition.Name] = s;
        return s;
    }

    /// <summary>The registered shaders.</summary>
    public static IReadOnlyCollection<Shader> All => Registry.Values;

    // ------------------------------------------------------------------ property ids

    /// <summary>A number standing for a property name, the same for the whole run.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Ids.TryGetValue(name, out var id))
        {
            id = IdNames.Count;
            IdNames.Add(name);
            Ids.Add(name, id);
        }
        return id;
    }

    /// <summary>The name of a property id; null for a number no name was given.</summary>
    public static string? PropertyName(int id) => (uint)id < (uint)IdNames.Count ? IdNames[id] : null;

    // ------------------------------------------------------------------ global values

    public static void SetGlobalVector(string name, Vector4 value) => Vectors[name] = value;
    public static Vector4 GetGlobalVector(string name) => Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public static bool TryGetGlobalVector(string name, out Vector4 value) => Vectors.TryGetValue(name, out value);
    public static void SetGlobalColor(string name, Color value) => Vectors[name] = value;
    public static Color GetGlobalColor(string name) => Vectors.TryGetValue(name, out var v) ? (Color)v : Color.Clear;
    public static void SetGlobalFloat(string name, float value) => Floats[name] = value;
    public static float GetGlobalFloat(string name) => Floats.TryGetValue(name, out var v) ? v : 0f;
    public static bool TryGetGlobalFloat(string name, out float value) => Floats.TryGetValue(name, out value);
    public static void SetGlobalInt(string name, int value) => Floats[name] = value;
    public static void SetGlobalTexture(string name, Texture? value) => Textures[name] = value;
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Matrices[name] = value;
    public static Matrix4x4 GetGlobalMatrix(string name) => Matrices.TryGetValue(name, out var m) ? m : default;
    public static bool TryGetGlobalMatrix(string name, out Matrix4x4 value) => Matrices.TryGetValue(name, out value);
    public static Texture? GetGlobalTexture(string name) => Textures.TryGetValue(name, out var t) && EngineObject.IsAlive(t) ? t : null;

    public static void EnableKeyword(string keyword)
    {
        if (Keywords.Add(keyword)) GlobalVersion++;
    }

    public static void DisableKeyword(string keyword)
    {
        if (Keywords.Remove(keyword)) GlobalVersion++;
    }

    public static bool IsKeywordEnabled(string keyword) => Keywords.Contains(keyword);

    internal static void ResetGlobals()
    {
        Vectors.Clear();
        Floats.Clear();
        Textures.Clear();
        Matrices.Clear();
        Keywords.Clear();
        Registry.Clear();
        _globalLod = int.MaxValue;
        GlobalVersion++;
    }
}

/// <summary>A shader compiled for one set of enabled keywords; the backend keeps its programs here.</summary>
public sealed class ShaderVariant
{
    static int _nextId;

    internal ShaderVariant(Shader shader, ulong mask, string[] keywords)
    {
        Id = ++_nextId;
        Shader = shader;
        Mask = mask;
        Keywords = keywords;
        DeviceData = new object?[16];
    }

    /// <summary>Unique over the run; orders draws by shader.</summary>
    public int Id { get; }
    public Shader Shader { get; }
    public ulong Mask { get; }
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Per pass of the active sub-shader: what the backend made of it (its program).</summary>
    public object?[] DeviceData { get; }

    /// <summary>The full source of one stage: version, the variant's defines, then the pass's text.</summary>
    public string Source(ShaderPass pass, bool fragment)
    {
        var sb = new System.Text.StringBuilder("#version 330\n");
        sb.Append(fragment ? "#define V3D_FRAGMENT 1\n" : "#define V3D_VERTEX 1\n");
        foreach (var k in Keywords) sb.Append("#define ").Append(k).Append(" 1\n");
        sb.Append("#line 1\n");
        sb.Append(fragment ? pass.FragmentSource : pass.VertexSource);
        sb.Append('\n');
        return sb.ToString();
    }
}

/// <summary>A shader asset's parsed shader, registered under its name on first use.</summary>
public static class ShaderAssetExtensions
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ShaderAsset, Shader> Parsed = new();

    /// <summary>The shader the asset describes; none (with an error in the log) when its text is not a valid shader.</summary>
    public static Shader? GetShader(this ShaderAsset asset)
    {
        if (Parsed.TryGetValue(asset, out var s) && !s.IsDestroyed) return s;
        try
        {
            s = Shader.Register(ShaderDefinition.Parse(asset.Source));
        }
        catch (FormatException e)
        {
            EngineLog.LogError("shader \"" + asset.ShaderName + "\": " + e.Message);
            return null;
        }
        Parsed.AddOrUpdate(asset, s);
        return s;
    }
}
