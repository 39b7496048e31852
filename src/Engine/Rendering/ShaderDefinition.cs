// Shader asset format: JSON plus GLSL 330 sources.
//
// {
//   "name": "Scene/Lit",                         the name materials give as their shader
//   "properties": {                              uniforms bound by name: property block, material, global, default
//     "_Color":   { "type": "color",   "default": [1, 1, 1, 1] },
//     "_Cutoff":  { "type": "float",   "default": 0.5 },
//     "_Offset":  { "type": "vector",  "default": [0, 0, 0, 0] },
//     "_MainTex": { "type": "texture", "default": "white" }      white, black, grey or bump
//   },
//   "keywords": ["_G_LIGHTMAP_ON", "FOG_LINEAR"],  each enabled one becomes a #define of its variant
//   "subShaders": [                              the first whose "lod" is within the maximum level of detail draws
//     { "lod": 200, "passes": [ {
//         "name": "Forward", "queue": 2000,      draw order group: below 2500 opaque, from 2500 transparent
//         "blend": "opaque" | "alpha" | "additive", "zwrite": true, "ztest": true,
//         "cull": "back" | "front" | "off",
//         "vertex": "GLSL" or ["line", ...], "fragment": "GLSL" or ["line", ...] } ] } ]
// }
//
// Sources start after "#version 330"; the variant's defines are put in front. Sizes are bounded and
// every key is checked: a bad asset throws FormatException.

using System.Globalization;
using System.Text.Json;

namespace V3D.Engine.Rendering;

/// <summary>
/// Picks how ReadProperty reads a default: Color and Vector take an array of 3 or 4 numbers, Float
/// a single number kept in x, Texture the name of a stock texture.
/// </summary>
public enum ShaderPropertyType
{
    Color,
    Vector,
    Float,
    Texture,
}

/// <summary>
/// Set by a pass's "blend" key alone; it changes neither the queue nor the depth writes of the
/// pass.
/// </summary>
public enum BlendMode
{
    Opaque,
    Alpha,
    Additive,
}

public enum CullMode
{
    Off,
    Front,
    Back,
}

/// <summary>A uniform of a shader with its default.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 DefaultVector, string DefaultTexture);

/// <summary>One draw of a sub-shader with its render state.</summary>
public sealed record ShaderPass(string Name, int Queue, BlendMode Blend, bool ZWrite, bool ZTest, CullMode Cull,
    string VertexSource, string FragmentSource);

/// <summary>
/// Shader picks the first sub-shader whose Lod is not above the maximum. One that comes from Parse
/// has 1 to 16 passes, so reading Passes[0] holds.
/// </summary>
public sealed record SubShader(int Lod, IReadOnlyList<ShaderPass> Passes);

/// <summary>
/// Parse builds it top down: Read takes the root object, ReadProperty one uniform, ReadSubShader
/// and ReadPass the drawing part. List order carries meaning: a keyword's index becomes its bit in
/// a variant's mask, and sub-shaders are tried in the order listed.
/// </summary>
public sealed record ShaderDefinition(string Name, IReadOnlyList<ShaderProperty> Properties, IReadOnlyList<string> Keywords,
    IReadOnlyList<SubShader> SubShaders)
{
    /// <summary>
    /// Shader gives keyword i the bit 1UL &lt;&lt; i. C# takes the shift count modulo 64, so a
    /// keyword at index 64 would share bit 0 with the first one.
    /// </summary>
    public const int MaxKeywords = 64;
    const int MaxProperties = 256;
    /// <summary>
    /// Counted in characters after the lines of an array are joined: 262144 for one stage of one
    /// pass.
    /// </summary>
    const int MaxSourceLength = 256 * 1024;
    /// <summary>
    /// ShaderVariant.DeviceData has 16 slots, one per pass; raising this limit means enlarging that
    /// array too.
    /// </summary>
    const int MaxPasses = 16;

    /// <summary>Reads a shader asset.</summary>
    /// <exception cref="FormatException">The text is not a valid shader.</exception>
    public static ShaderDefinition Parse(string json)
    {
        // Null is a caller's mistake and gives ArgumentNullException, not the FormatException of a
        // bad asset.
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            // Elements are readable only until the document is disposed, so Read copies their text
            // and numbers into its own objects before returning. The format nests six levels at
            // its deepest (root, subShaders, sub-shader, passes, pass, source lines), well within
            // the depth limit.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
            return Read(doc.RootElement);
        }
        catch (JsonException e)
        {
            // Syntax errors become FormatException, the type ShaderAssetExtensions.GetShader
            // catches and logs; those thrown by Read pass through as they are.
            throw new FormatException("shader is not valid JSON: " + e.Message, e);
        }
    }

    static ShaderDefinition Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Bad("", "the shader must be an object");
        string? name = null;
        var props = new List<ShaderProperty>();
        var keywords = new List<string>();
        var subs = new List<SubShader>();
        // Keys may come in any order, so the required ones are checked after the loop. A repeated
        // "name" replaces the earlier one, while repeated lists add to what was already read.
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": name = Str(p.Value, "name"); break;
                case "properties":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Bad("properties", "expected an object");
                    foreach (var q in p.Value.EnumerateObject())
                    {
                        // Tested before adding, so exactly 256 properties still pass.
                        if (props.Count >= MaxProperties) throw Bad("properties", "more than " + MaxProperties);
                        if (!IsIdentifier(q.Name)) throw Bad("properties." + q.Name, "not a GLSL identifier");
                        props.Add(ReadProperty(q.Name, q.Value));
                    }
                    break;
                case "keywords":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Bad("keywords", "expected an array");
                    foreach (var k in p.Value.EnumerateArray())
                    {
                        var s = Str(k, "keywords");
                        if (!IsIdentifier(s)) throw Bad("keywords", "\"" + s + "\" is not an identifier");
                        // A repeated keyword is dropped, as a second entry would take another bit
                        // for the same name.
                        if (!keywords.Contains(s)) keywords.Add(s);
                        // Tested after adding, so repeats do not count: 64 distinct keywords pass
                        // and the 65th throws.
                        if (keywords.Count > MaxKeywords) throw Bad("keywords", "more than " + MaxKeywords);
                    }
                    break;
                case "subShaders":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Bad("subShaders", "expected an array");
                    // File order is kept and decides which one draws: with levels 300 and 200 and
                    // a maximum of 250 the second is chosen, but listed as 200 then 300 the 300
                    // one would never be reached.
                    foreach (var s in p.Value.EnumerateArray()) subs.Add(ReadSubShader(s));
                    break;
                // Unknown keys are refused, so a misspelt one is reported instead of silently
                // leaving a default in place.
                default: throw Bad(p.Name, "unknown key");
            }
        }
        if (string.IsNullOrEmpty(name)) throw Bad("name", "missing");
        if (subs.Count == 0) throw Bad("subShaders", "at least one is needed");
        return new ShaderDefinition(name, props, keywords, subs);
    }

    /// <summary>
    /// Type and default are collected first and interpreted after the loop, since "default" may
    /// stand before the "type" that gives it meaning.
    /// </summary>
    static ShaderProperty ReadProperty(string name, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad("properties." + name, "expected an object");
        ShaderPropertyType? type = null;
        // An unset JsonElement has the kind Undefined, which marks a missing default. An explicit
        // JSON null has the kind Null and fails the checks below.
        JsonElement def = default;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type":
                    type = Str(p.Value, "type") switch
                    {
                        "color" => ShaderPropertyType.Color,
                        "vector" => ShaderPropertyType.Vector,
                        "float" => ShaderPropertyType.Float,
                        "texture" => ShaderPropertyType.Texture,
                        var t => throw Bad("properties." + name + ".type", "unknown type \"" + t + "\""),
                    };
                    break;
                case "default": def = p.Value; break;
                default: throw Bad("properties." + name + "." + p.Name, "unknown key");
            }
        }
        if (type is null) throw Bad("properties." + name, "missing type");
        // Both defaults are always filled: a texture property keeps a zero vector, and the other
        // types keep "white".
        var v = Vector4.Zero;
        var tex = "white";
        if (def.ValueKind != JsonValueKind.Undefined)
        {
            switch (type)
            {
                case ShaderPropertyType.Float:
                    if (def.ValueKind != JsonValueKind.Number) throw Bad("properties." + name, "expected a number");
                    v = new Vector4((float)def.GetDouble(), 0, 0, 0);
                    break;
                case ShaderPropertyType.Texture:
                    tex = Str(def, "properties." + name);
                    if (tex is not ("white" or "black" or "grey" or "bump")) throw Bad("properties." + name, "unknown default texture \"" + tex + "\"");
                    break;
                default:
                    if (def.ValueKind != JsonValueKind.Array || def.GetArrayLength() is < 3 or > 4) throw Bad("properties." + name, "expected 3 or 4 numbers");
                    var f = new float[4];
                    // The fourth number may be left out: [1, 0.5, 0] becomes (1, 0.5, 0, 1) as a
                    // color, hence opaque, and (1, 0.5, 0, 0) as a vector.
                    f[3] = type == ShaderPropertyType.Color ? 1f : 0f;
                    int i = 0;
                    foreach (var n in def.EnumerateArray())
                    {
                        if (n.ValueKind != JsonValueKind.Number) throw Bad("properties." + name, "expected numbers");
                        // The length check above keeps i within the four slots.
                        f[i++] = (float)n.GetDouble();
                    }
                    v = new Vector4(f[0], f[1], f[2], f[3]);
                    break;
            }
        }
        else if (type == ShaderPropertyType.Color) v = new Vector4(1, 1, 1, 1);
        return new ShaderProperty(name, type.Value, v, tex);
    }

    static SubShader ReadSubShader(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad("subShaders", "expected objects");
        // A sub-shader without "lod" counts as level 100.
        int lod = 100;
        var passes = new List<ShaderPass>();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "lod": lod = Int(p.Value, "lod"); break;
                case "passes":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Bad("passes", "expected an array");
                    foreach (var q in p.Value.EnumerateArray())
                    {
                        if (passes.Count >= MaxPasses) throw Bad("passes", "more than " + MaxPasses);
                        passes.Add(ReadPass(q));
                    }
                    break;
                default: throw Bad("subShaders." + p.Name, "unknown key");
            }
        }
        // Shader.RenderQueue reads Passes[0] without a check and relies on this.
        if (passes.Count == 0) throw Bad("passes", "at least one is needed");
        return new SubShader(lod, passes);
    }

    static ShaderPass ReadPass(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad("passes", "expected objects");
        string name = "";
        // The default stays 2000 whatever the blend mode, so an alpha pass must name a queue of
        // 2500 or more to be grouped as transparent.
        int queue = 2000;
        var blend = BlendMode.Opaque;
        bool zwrite = true, ztest = true;
        var cull = CullMode.Back;
        // Null means the key was absent; an empty source text is accepted.
        string? vs = null, fs = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": name = Str(p.Value, "name"); break;
                case "queue":
                    queue = Int(p.Value, "queue");
                    if (queue is < 0 or > 5000) throw Bad("queue", "outside 0..5000");
                    break;
                case "blend":
                    blend = Str(p.Value, "blend") switch
                    {
                        "opaque" => BlendMode.Opaque,
                        "alpha" => BlendMode.Alpha,
                        "additive" => BlendMode.Additive,
                        var b => throw Bad("blend", "unknown mode \"" + b + "\""),
                    };
                    break;
                case "zwrite": zwrite = Bool(p.Value, "zwrite"); break;
                case "ztest": ztest = Bool(p.Value, "ztest"); break;
                case "cull":
                    cull = Str(p.Value, "cull") switch
                    {
                        "back" => CullMode.Back,
                        "front" => CullMode.Front,
                        "off" => CullMode.Off,
                        var c => throw Bad("cull", "unknown mode \"" + c + "\""),
                    };
                    break;
                case "vertex": vs = Source(p.Value, "vertex"); break;
                case "fragment": fs = Source(p.Value, "fragment"); break;
                default: throw Bad("passes." + p.Name, "unknown key");
            }
        }
        if (vs is null || fs is null) throw Bad("passes", "a pass needs a vertex and a fragment source");
        return new ShaderPass(name, queue, blend, zwrite, ztest, cull, vs, fs);
    }

    /// <summary>
    /// An array of lines is joined with line feeds, so ["a", "b"] gives two lines and a directive
    /// such as #define can have its own entry. No line feed follows the last one;
    /// ShaderVariant.Source adds it.
    /// </summary>
    static string Source(JsonElement e, string key)
    {
        string s;
        if (e.ValueKind == JsonValueKind.String) s = e.GetString()!;
        else if (e.ValueKind == JsonValueKind.Array)
        {
            var lines = new List<string>();
            foreach (var l in e.EnumerateArray()) lines.Add(Str(l, key));
            s = string.Join('\n', lines);
        }
        else throw Bad(key, "expected text or an array of lines");
        if (s.Length > MaxSourceLength) throw Bad(key, "longer than " + MaxSourceLength + " characters");
        // ShaderVariant.Source writes the version line first, and GLSL allows no second one after
        // it. The search covers the whole text, comments included.
        if (s.Contains("#version", StringComparison.Ordinal)) throw Bad(key, "the source must not carry its own #version");
        return s;
    }

    /// <summary>
    /// Accepts 1 to 64 ASCII letters, digits and underscores, not starting with a digit: "_Color"
    /// passes, "2D" and "a-b" fail. Keywords are pasted into #define lines, where a space or line
    /// break would change the source.
    /// </summary>
    static bool IsIdentifier(string s)
    {
        if (s.Length is 0 or > 64 || char.IsAsciiDigit(s[0])) return false;
        foreach (var c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    static string Str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Bad(key, "expected text");

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on an element that is not a number.
    /// Values such as 1.5 or 3000000000 make it return false and end as a FormatException.
    /// </summary>
    static int Int(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Bad(key, "expected an integer");

    static bool Bool(JsonElement e, string key) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Bad(key, "expected true or false"),
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Bad(...) inside
    /// switch and conditional expressions. Bad("queue", "outside 0..5000") reads "shader: queue:
    /// outside 0..5000"; an empty key leaves out the middle part.
    /// </summary>
    static FormatException Bad(string key, string what) =>
        new(string.Format(CultureInfo.InvariantCulture, "shader: {0}{1}", key.Length > 0 ? key + ": " : "", what));
}
