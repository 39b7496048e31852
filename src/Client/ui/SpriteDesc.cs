using System.Text.Json;
using V3D.Engine;
using V3D.Engine.Assets;

namespace V3D.Client;

/// <summary>
/// A sprite descriptor asset: for one sprite type, the groups of sprites and the bundle and UI package
/// that hold each group. Stored as a descriptor of type "SpriteDesc" with the fields "mSpriteType" and
/// "mSpriteInfoList": [ { "bundlePath": "...", "bundleName": "...", "spriteList": [ "name", ... ] }, ... ].
/// </summary>
public sealed class SpriteDesc : DescriptorAsset
{
    public const string TypeName = "SpriteDesc";

    [Serializable]
    public sealed class SpriteInfo
    {
        public string bundlePath = "";
        public string bundleName = "";
        public List<string> spriteList = new();
    }

    public string mSpriteType = "";
    public List<SpriteInfo> mSpriteInfoList = new();
    private Dictionary<string, SpriteInfo>? mSpriteMap;

    public static void RegisterType() => Register(TypeName, static () => new SpriteDesc());

    protected override void Read(DescriptorReader reader)
    {
        mSpriteType = reader.GetString("mSpriteType") ?? "";
        mSpriteInfoList = new List<SpriteInfo>();
        if (!reader.TryGetRaw("mSpriteInfoList", out var list) || list.ValueKind != JsonValueKind.Array)
            return;
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object)
                continue;
            var info = new SpriteInfo
            {
                bundlePath = Text(e, "bundlePath"),
                bundleName = Text(e, "bundleName"),
            };
            if (e.TryGetProperty("spriteList", out var names) && names.ValueKind == JsonValueKind.Array)
                foreach (var n in names.EnumerateArray())
                    if (n.ValueKind == JsonValueKind.String)
                        info.spriteList.Add(n.GetString()!);
            mSpriteInfoList.Add(info);
        }
    }

    private static string Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    public string GetSpriteType() => mSpriteType;

    /// <summary>The bundle path of the sprite's group and, in bundleName, its package name; null and null for an unlisted sprite.</summary>
    public string? GetSpriteBundleInfo(string spName, out string? bundleName)
    {
        CheckInit();
        if (spName != null && mSpriteMap!.TryGetValue(spName, out var info))
        {
            bundleName = info.bundleName;
            return info.bundlePath;
        }
        bundleName = null;
        return null;
    }

    /// <summary>Builds the name map once; a name listed twice keeps its first group (the repeat is logged).</summary>
    public void CheckInit()
    {
        if (mSpriteMap != null)
            return;
        mSpriteMap = new Dictionary<string, SpriteInfo>(StringComparer.Ordinal);
        foreach (var info in mSpriteInfoList)
            foreach (var name in info.spriteList)
                if (!mSpriteMap.TryAdd(name, info))
                    EngineLog.LogWarning($"SpriteDesc {mSpriteType}: sprite {name} is listed twice; the first group is kept");
    }
}
