using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>A template material and its type: 0 replaces an object's main material, other values are overlay kinds.</summary>
public sealed class MaterialItem
{
    public Material? material;
    public int type;
}

/// <summary>Which shader replaces the shader named srcShaderName: dstShaderName inside the ShaderDesc (dstBundleName, dstAssetName).</summary>
public sealed class ShaderExchangeItem
{
    public string? srcShaderName;
    public string? dstBundleName;
    public string? dstAssetName;
    public string? dstShaderName;
}

/// <summary>
/// A data asset listing template materials and shader exchanges. Stored fields: "mMaterialList": [ { "material":
/// { "asset": "glow" }, "type": 1 } ], "mShaderExchangeList": [ { "srcShaderName": ..., "dstBundleName": ...,
/// "dstAssetName": ..., "dstShaderName": ... } ].
/// </summary>
public sealed class MaterialDesc : DescriptorAsset
{
    public const string TypeName = "MaterialDesc";
    const int MaxItems = 4096;

    public List<MaterialItem?> mMaterialList = new();
    public List<ShaderExchangeItem?>? mShaderExchangeList = new();

    public static void Register() => DescriptorAsset.Register(TypeName, static () => new MaterialDesc());

    protected override void Read(DescriptorReader reader)
    {
        var mats = reader.GetRecords("mMaterialList", MaxItems);
        foreach (var r in mats)
            mMaterialList.Add(r is null ? null : new MaterialItem { material = r.GetObject<Material>("material"), type = r.GetInt("type") });
        if (!reader.Has("mShaderExchangeList"))
        {
            mShaderExchangeList = null;
            return;
        }
        foreach (var r in reader.GetRecords("mShaderExchangeList", MaxItems))
        {
            mShaderExchangeList!.Add(r is null ? null : new ShaderExchangeItem
            {
                srcShaderName = r.GetString("srcShaderName"),
                dstBundleName = r.GetString("dstBundleName"),
                dstAssetName = r.GetString("dstAssetName"),
                dstShaderName = r.GetString("dstShaderName"),
            });
        }
    }

    public int GetMaterialNum() => mMaterialList.Count;

    public MaterialItem? GetMaterialItem(int idx) => (uint)idx < (uint)mMaterialList.Count ? mMaterialList[idx] : null;

    public int GetShaderExchangeNum() => mShaderExchangeList?.Count ?? 0;

    public ShaderExchangeItem? GetShaderExchangeItem(int idx) =>
        mShaderExchangeList != null && (uint)idx < (uint)mShaderExchangeList.Count ? mShaderExchangeList[idx] : null;
}

/// <summary>A data asset listing shaders: "mShaderList": [ { "asset": "glow.shader" }, ... ] (shader assets of a bundle).</summary>
public sealed class ShaderDesc : DescriptorAsset
{
    public const string TypeName = "ShaderDesc";

    public List<Shader?> mShaderList = new();

    public static void Register() => DescriptorAsset.Register(TypeName, static () => new ShaderDesc());

    protected override void Read(DescriptorReader reader)
    {
        foreach (var a in reader.GetObjects<ShaderAsset>("mShaderList"))
            mShaderList.Add(a?.GetShader());
    }

    /// <summary>The first listed shader whose name is exactly name; null when none.</summary>
    public Shader? GetShader(string name)
    {
        foreach (var s in mShaderList)
            if (s != null && s.Name == name) return s;
        return null;
    }
}
