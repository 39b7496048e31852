using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>
/// Pooled copies of named template materials, with a type per template, and the map from shader names to
/// replacement shaders. Only copies this manager made go back to a pool, each at most once; other materials
/// given back are left to their owners.
/// </summary>
public sealed class MaterialManager : Singleton<MaterialManager>
{
    public static int MainTexKey { get; set; } = Shader.PropertyToID(Material.MainTextureProperty);

    readonly Dictionary<string, MaterialItem> mMaterialItemMap = new(StringComparer.Ordinal);
    readonly Dictionary<string, Queue<Material>> mMaterialMap = new(StringComparer.Ordinal);
    readonly Dictionary<string, ShaderExchangeItem> mShaderExchangeMap = new(StringComparer.Ordinal);
    // Copies made here (and materials handed over to be destroyed on return), and the copies now idle.
    readonly HashSet<Material> mOwned = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Material> mIdle = new(ReferenceEqualityComparer.Instance);

    public static new MaterialManager GetInstance() => Instance;

    /// <summary>Registers templates and exchanges; a name registered before keeps its first registration.</summary>
    public void RegisterMaterialDesc(MaterialDesc? desc)
    {
        if (desc == null) return;
        for (int i = 0; i < desc.GetMaterialNum(); i++)
        {
            var item = desc.GetMaterialItem(i);
            if (item?.material == null) continue;
            string key = item.material.Name;
            mMaterialItemMap.TryAdd(key, item);
            if (!mMaterialMap.ContainsKey(key)) mMaterialMap[key] = new Queue<Material>();
        }
        for (int i = 0; i < desc.GetShaderExchangeNum(); i++)
        {
            var e = desc.GetShaderExchangeItem(i);
            if (e?.srcShaderName == null) continue;
            mShaderExchangeMap.TryAdd(e.srcShaderName, e);
        }
    }

    Material? Take(string? name)
    {
        if (name == null)
        {
            EngineLog.LogWarning("MaterialManager: a material was asked for without a name");
            return null;
        }
        if (!mMaterialMap.TryGetValue(name, out var pool) || !mMaterialItemMap.TryGetValue(name, out var item)) return null;
        var template = item.material;
        if (pool.Count == 0)
        {
            if (template == null) return null;
            var made = new Material(template) { Name = name };
            mOwned.Add(made);
            pool.Enqueue(made);
            mIdle.Add(made);
        }
        var copy = pool.Dequeue();
        mIdle.Remove(copy);
        return copy;
    }

    /// <summary>A copy of the template named name with orgMat's "_MainTex", and the template's type; none and 0 when not registered.</summary>
    public Material? CreateMaterial(string name, Material? orgMat, out int type)
    {
        type = 0;
        var copy = Take(name);
        if (copy == null) return null;
        if (copy.Shader.HasProperty(Material.MainTextureProperty))
            copy.SetTexture(MainTexKey, orgMat != null ? orgMat.GetTexture(MainTexKey) : null);
        type = mMaterialItemMap[name].type;
        return copy;
    }

    /// <summary>A copy of the template named name showing mainTex; none when not registered.</summary>
    public Material? CreateMaterialWithMainTex(string name, Texture? mainTex)
    {
        var copy = Take(name);
        if (copy == null) return null;
        if (copy.Shader.HasProperty(Material.MainTextureProperty)) copy.SetTexture(MainTexKey, mainTex);
        return copy;
    }

    public int GetMaterialType(string name) => name != null && mMaterialItemMap.TryGetValue(name, out var item) ? item.type : -1;

    /// <summary>
    /// Gives a copy back to the end of its pool (its "_MainTex" cleared). A copy whose pool is gone (after Clear) and a
    /// material handed over with <see cref="TakeOwnership"/> are destroyed; a material this manager did not make is left alone.
    /// </summary>
    public void FreeMaterial(Material? mat)
    {
        if (mat == null)
        {
            EngineLog.LogWarning("MaterialManager: FreeMaterial was given no material");
            return;
        }
        if (!mOwned.Contains(mat))
        {
            EngineLog.LogWarning($"MaterialManager: \"{mat.Name}\" was not made by the material pools and is left to its owner");
            return;
        }
        if (mIdle.Contains(mat))
        {
            EngineLog.LogWarning($"MaterialManager: \"{mat.Name}\" was given back twice; the second time is ignored");
            return;
        }
        if (mMaterialMap.TryGetValue(mat.Name, out var pool) && mMaterialItemMap.ContainsKey(mat.Name))
        {
            mat.SetTexture(MainTexKey, null);
            pool.Enqueue(mat);
            mIdle.Add(mat);
            return;
        }
        mOwned.Remove(mat);
        EngineObject.Destroy(mat);
    }

    /// <summary>Lets a material made elsewhere for the pools' users (a shader-exchange copy) be destroyed when it is given back.</summary>
    internal void TakeOwnership(Material mat) => mOwned.Add(mat);

    public Shader? GetMaterialShader(string name) =>
        name != null && mMaterialItemMap.TryGetValue(name, out var item) && item.material != null ? item.material.Shader : null;

    /// <summary>The replacement of the shader named name, from its ShaderDesc when that is loaded; none otherwise.</summary>
    public Shader? GetExchangeShader(string name)
    {
        if (name == null || !mShaderExchangeMap.TryGetValue(name, out var e)) return null;
        if (e.dstBundleName == null || e.dstAssetName == null || e.dstShaderName == null) return null;
        var desc = AssetManager.GetInstance().GetShaderDesc(e.dstBundleName, e.dstAssetName);
        return desc?.GetShader(e.dstShaderName);
    }

    /// <summary>Destroys every idle copy and forgets every registration; copies in use are destroyed when given back.</summary>
    public void Clear()
    {
        foreach (var pool in mMaterialMap.Values)
        {
            foreach (var m in pool)
            {
                mOwned.Remove(m);
                EngineObject.Destroy(m);
            }
        }
        mIdle.Clear();
        mMaterialMap.Clear();
        mMaterialItemMap.Clear();
        mShaderExchangeMap.Clear();
    }
}
