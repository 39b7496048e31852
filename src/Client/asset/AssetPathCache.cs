using V3D.Engine;

namespace V3D.Client;

/// <summary>
/// Where each bundle lives on the device: file, byte offset, CRC text and download priority per bundle name.
/// This is the in-memory part the asset manager uses; the packaged file list and the device database that fill
/// it come with the asset database itself. Until then <see cref="SetCacheItem"/> fills the map.
/// </summary>
public sealed class AssetPathCache : Singleton<AssetPathCache>
{
    public sealed class PathCacheItem
    {
        public string bundleName = "";
        public string fileName = "";
        public string? bundlePath;
        public string? crc;
        public int prefixBytesCount;
        public int priority;
        public bool isOrgRes = true;
    }

    private readonly Dictionary<string, PathCacheItem> mPathCacheMap = new(StringComparer.Ordinal);
    private volatile bool mInitFinish;

    public static new AssetPathCache GetInstance() => Instance;

    private static string StreamingRoot => Application.StreamingAssetsPath + "/android/";

    private static string PersistentRoot => Application.PersistentDataPath + "/";

    public void Start()
    {
        mInitFinish = false;
        mPathCacheMap.Clear();
    }

    public void StartInitCache() => mInitFinish = true;

    public bool IsInitFinish() => mInitFinish;

    public void OpenDB() { }

    public void CloseDB() { }

    public void Update() { }

    public void Stop()
    {
        mInitFinish = false;
        mPathCacheMap.Clear();
    }

    /// <summary>Adds or replaces an item (tools and tests); the map counts as complete from then on.</summary>
    public void SetCacheItem(PathCacheItem item)
    {
        mPathCacheMap[item.bundleName] = item;
        mInitFinish = true;
    }

    public PathCacheItem? GetCacheItem(string bundleName) =>
        mInitFinish && bundleName != null && mPathCacheMap.TryGetValue(bundleName, out var item) ? item : null;

    public string GetBundlePath(string bundleName)
    {
        var item = GetCacheItem(bundleName);
        if (item == null)
            return StreamingRoot + bundleName;
        return item.bundlePath ??= (item.isOrgRes ? StreamingRoot : PersistentRoot) + item.fileName;
    }

    public string? GetFileCrc(string bundleName) => GetCacheItem(bundleName)?.crc;

    public int GetFilePrefixBytesCount(string bundleName) => GetCacheItem(bundleName)?.prefixBytesCount ?? 0;

    /// <summary>Records a downloaded bundle in memory; false while the map is incomplete.</summary>
    public bool UpdateDBCache(string bundleName, string filePath, string crc, int prefixBytesCount, int priority)
    {
        if (!mInitFinish)
            return false;
        if (!mPathCacheMap.TryGetValue(bundleName, out var item))
            mPathCacheMap[bundleName] = item = new PathCacheItem();
        item.bundleName = bundleName;
        item.fileName = filePath;
        item.prefixBytesCount = prefixBytesCount;
        item.crc = crc;
        item.priority = priority;
        item.isOrgRes = false;
        item.bundlePath = PersistentRoot + filePath;
        return false;
    }

    public Dictionary<string, string?> GetAllFileCrc()
    {
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var kv in mPathCacheMap)
            map[kv.Key] = kv.Value.crc;
        return map;
    }

    public Dictionary<string, PathCacheItem> GetPathCacheMap() => mPathCacheMap;

    public List<string> GetLocalBundleNames() => new(mPathCacheMap.Keys);
}
