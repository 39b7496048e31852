using V3D.Engine;

namespace V3D.Client;

/// <summary>The scripts' asset cache: request ids, reference counts and delayed release.</summary>
public sealed class AssetCacheManager : Singleton<AssetCacheManager>
{
    public enum AssetCacheType
    {
        Invalid = 0,
        Bundle = 1,
        Asset = 2,
        AllAsset = 3,
        Scene = 4,
        Download = 5,
    }

    private static int s_NextRequestId;
    private readonly Dictionary<int, Action<int, bool>> mWaiting = new();
    private readonly List<int> mAnswer = new();

    public static AssetCacheManager GetInstance() => Instance;

    public void Start() { }

    public void Stop()
    {
        mWaiting.Clear();
        mAnswer.Clear();
    }

    /// <summary>No bundle can be loaded yet: every request is answered with failure at the next update.</summary>
    public int _LoadAsset(string bundleName, string assetName, string key, AssetCacheType type, float cacheTime, bool isUI,
        Action<int, bool> callback)
    {
        int id = ++s_NextRequestId;
        mWaiting[id] = callback;
        mAnswer.Add(id);
        return id;
    }

    public void Unload(int reqID) => mWaiting.Remove(reqID);

    public void Update()
    {
        if (mAnswer.Count == 0)
            return;
        foreach (int id in mAnswer)
            if (mWaiting.Remove(id, out var callback))
                callback(id, false);
        mAnswer.Clear();
    }
}
