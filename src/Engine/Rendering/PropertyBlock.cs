/*
 * Stores named shader values that override a material's, and resolves the final value of a shader
 * property. The block keeps vectors, floats, textures and vector arrays in separate dictionaries,
 * with colours filed as vectors and ints as floats. The id overloads translate to a name and use
 * the same storage. ShaderValues picks the dictionary by the kind of property, so a value must be
 * set with the matching kind of setter to be found.
 */
namespace V3D.Engine.Rendering;

/// <summary>Per-renderer values that take precedence over the material's; a renderer with a non-empty block is drawn on its own.</summary>
public sealed class MaterialPropertyBlock
{
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4[]> _vectorArrays = new(StringComparer.Ordinal);

    public bool IsEmpty => _vectors.Count == 0 && _floats.Count == 0 && _textures.Count == 0 && _vectorArrays.Count == 0;

    /// <summary>Raised on every change.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Colours and vectors share one dictionary, so under the same name the later call wins, and
    /// GetVector can read what SetColor stored.
    /// </summary>
    public void SetColor(string name, Color value) { _vectors[name] = value; Version++; }
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    /// <summary>
    /// Stored as a float, which holds every whole number only up to 16777216: 16777217 reads back
    /// as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetTexture(string name, Texture? value) { _textures[name] = value; Version++; }

    /// <summary>An array of vectors (kept, not copied); instanced draws read "_lightmap" as one vector per instance.</summary>
    public void SetVectorArray(string name, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        // Changing the array's elements later shows through here but doesn't raise Version, so
        // call this again to signal the change.
        _vectorArrays[name] = values;
        Version++;
    }

    public void SetVectorArray(int id, Vector4[] values) => SetVectorArray(NameOf(id), values);

    public Vector4[]? GetVectorArray(string name) => _vectorArrays.TryGetValue(name, out var a) ? a : null;

    public void SetColor(int id, Color value) => SetColor(NameOf(id), value);
    public void SetVector(int id, Vector4 value) => SetVector(NameOf(id), value);
    public void SetFloat(int id, float value) => SetFloat(NameOf(id), value);
    public void SetInt(int id, int value) => SetFloat(NameOf(id), value);
    public void SetTexture(int id, Texture? value) => SetTexture(NameOf(id), value);

    public Color GetColor(string name) => _vectors.TryGetValue(name, out var v) ? (Color)v : Color.Clear;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>
    /// An entry can exist with a null or destroyed texture, both reported as null here;
    /// TryGetTexture hands back the raw entry.
    /// </summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && EngineObject.IsAlive(t) ? t : null;

    public bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);
    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);
    public bool TryGetTexture(string name, out Texture? value) => _textures.TryGetValue(name, out value);

    public void Clear()
    {
        // Clearing an empty block leaves Version alone.
        if (IsEmpty) return;
        _vectors.Clear();
        _floats.Clear();
        _textures.Clear();
        _vectorArrays.Clear();
        Version++;
    }

    /// <summary>Makes this block a copy of another, reusing its storage.</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Without this, copying a block onto itself would clear the source before reading it.
        if (ReferenceEquals(other, this)) return;
        _vectors.Clear();
        _floats.Clear();
        _textures.Clear();
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        _vectorArrays.Clear();
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        // Copies the reference only, so both blocks see later edits to the array.
        foreach (var kv in other._vectorArrays) _vectorArrays[kv.Key] = kv.Value;
        Version++;
    }

    static string NameOf(int id) => Shader.PropertyName(id) ?? throw new ArgumentOutOfRangeException(nameof(id), "no property has id " + id);
}

/// <summary>Where a shader property's value comes from: the property block, then the material, then the global value, then the default.</summary>
public static class ShaderValues
{
    public static Vector4 Vector(ShaderProperty p, MaterialPropertyBlock? block, Material? material)
    {
        // Float properties read only the float stores and carry the value in x: 0.5 becomes (0.5,
        // 0, 0, 0). A vector set under the same name is passed over.
        if (p.Type == ShaderPropertyType.Float)
        {
            if (block != null && block.TryGetFloat(p.Name, out var bf)) return new Vector4(bf, 0, 0, 0);
            if (material != null && material.TryGetFloat(p.Name, out var mf)) return new Vector4(mf, 0, 0, 0);
            if (Shader.TryGetGlobalFloat(p.Name, out var gf)) return new Vector4(gf, 0, 0, 0);
            return p.DefaultVector;
        }
        if (block != null && block.TryGetVector(p.Name, out var bv)) return bv;
        if (material != null && material.TryGetVector(p.Name, out var mv)) return mv;
        if (Shader.TryGetGlobalVector(p.Name, out var gv)) return gv;
        return p.DefaultVector;
    }

    /// <summary>The texture bound to a texture property; null means the property's default texture.</summary>
    public static Texture? Texture(ShaderProperty p, MaterialPropertyBlock? block, Material? material)
    {
        // A null or destroyed texture doesn't end the search, so setting null in the block falls
        // back to the material's texture, not straight to the default.
        if (block != null && block.TryGetTexture(p.Name, out var bt) && EngineObject.IsAlive(bt)) return bt;
        if (material != null && material.TryGetTexture(p.Name, out var mt) && EngineObject.IsAlive(mt)) return mt;
        return Shader.GetGlobalTexture(p.Name);
    }
}
