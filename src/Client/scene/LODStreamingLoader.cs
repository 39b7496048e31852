/*
 * Serves streamed mesh requests through three levels: the loader hands out ids and finds the
 * bundle, the bundle finds the asset entry, and the entry talks to the asset cache and answers the
 * callbacks. Giving a request up follows the same path by id. An entry left without requests waits
 * in its bundle until Update finds its time passed, and a bundle left without entries goes back to
 * its pool in the same pass. Update therefore has to run regularly, or unused assets stay loaded.
 * Bundles and entries are pooled, and it is their Clear that gives the assets back.
 */
using V3D.Engine;

namespace V3D.Client;

/// <summary>
/// Loads streamed level meshes on demand: its own request ids, one asset-cache request per (bundle, asset),
/// each request answered once, an unused asset released <see cref="AssetCacheTime"/> seconds after its last use.
/// </summary>
public sealed class LODStreamingLoader
{
    public float AssetCacheTime = 10f;

    /// <summary>
    /// Shared by the bundles, which take their entries here and return them here. Clear is passed
    /// for two hooks, so it has to be harmless on an entry that is already empty.
    /// </summary>
    public readonly ObjectPool<LODStreamingAssetInfo> AssetInfoPool =
        new(null, static a => a.Clear(), static a => a.Clear(), 200, true);

    private readonly ObjectPool<LODStreamingBundleInfo> m_BundleInfoPool =
        new(null, static b => b.Clear(), static b => b.Clear(), 10, true);

    /// <summary>
    /// Incremented before use, so the first id is 1.
    /// </summary>
    private int m_ReqIndex;
    private readonly Dictionary<string, LODStreamingBundleInfo> m_BundleNameToBundleInfo = new(StringComparer.Ordinal);
    /// <summary>
    /// An id stays here after its callback has run. The caller must still give it up, because the
    /// asset counts as used until then.
    /// </summary>
    private readonly Dictionary<int, LODStreamingBundleInfo> m_ReqIDToBundleInfo = new();
    private readonly List<LODStreamingBundleInfo> m_WillClearBundleInfos = new();

    /// <summary>Bundles with streamed assets now (for counters).</summary>
    public int BundleCount => m_BundleNameToBundleInfo.Count;

    /// <summary>Asks for a mesh; the callback gets (id, object or none) once, inside this call when it is loaded already.</summary>
    public int LoadAsset(string bundleName, string assetName, Action<int, EngineObject?> loadedAction)
    {
        int id = ++m_ReqIndex;
        if (!m_BundleNameToBundleInfo.TryGetValue(bundleName, out var bundle))
        {
            bundle = m_BundleInfoPool.Get();
            bundle.Init(this, bundleName);
            m_BundleNameToBundleInfo[bundleName] = bundle;
        }
        // Recorded before the bundle is asked, because the callback may run inside that call and
        // may already give this id up.
        m_ReqIDToBundleInfo[id] = bundle;
        bundle.LoadAsset(id, assetName, loadedAction);
        return id;
    }

    /// <summary>Gives a request up; unknown ids are ignored and a request given up is never answered.</summary>
    public void UnLoadAsset(int reqID)
    {
        // Looking up and forgetting are one step, so giving the same id up twice ends here the
        // second time.
        if (!m_ReqIDToBundleInfo.Remove(reqID, out var bundle)) return;
        bundle.UnLoadAsset(reqID);
    }

    public void Update()
    {
        m_WillClearBundleInfos.Clear();
        foreach (var bundle in m_BundleNameToBundleInfo.Values)
        {
            bundle.Update();
            // An asset still in its cache time keeps its entry, and so keeps the bundle here too.
            if (bundle.IsNotRef()) m_WillClearBundleInfos.Add(bundle);
        }
        foreach (var bundle in m_WillClearBundleInfos)
        {
            // The key is read first, since the pool's Clear hook empties BundleName and the
            // removal would then miss.
            string name = bundle.BundleName;
            m_BundleInfoPool.Release(bundle);
            m_BundleNameToBundleInfo.Remove(name);
        }
        m_WillClearBundleInfos.Clear();
    }

    /// <summary>Forgets every request and releases every asset; ids start again at 1.</summary>
    public void Clear()
    {
        // Clearing a bundle releases its assets in turn, and callbacks still waiting are dropped
        // unanswered. Ids from before must not be used afterwards, because new requests get the
        // same numbers.
        foreach (var bundle in m_BundleNameToBundleInfo.Values) m_BundleInfoPool.Release(bundle);
        m_BundleNameToBundleInfo.Clear();
        m_ReqIDToBundleInfo.Clear();
        m_WillClearBundleInfos.Clear();
        m_ReqIndex = 0;
    }
}

/// <summary>The streamed assets of one bundle.</summary>
public sealed class LODStreamingBundleInfo
{
    public string BundleName = "";
    public LODStreamingLoader? StreamingLoader;

    private readonly Dictionary<string, LODStreamingAssetInfo> m_AssetNameToAssetInfo = new(StringComparer.Ordinal);
    private readonly Dictionary<int, LODStreamingAssetInfo> m_ReqIDToAssetInfo = new();
    /// <summary>
    /// Entries whose last request was given up. One that is requested again stays here until the
    /// next Update takes it out.
    /// </summary>
    private readonly HashSet<LODStreamingAssetInfo> m_WillClearAssetInfos = new();
    private readonly List<LODStreamingAssetInfo> m_EndClearAssetInfos = new();

    public void Init(LODStreamingLoader loader, string bundleName)
    {
        StreamingLoader = loader;
        BundleName = bundleName;
    }

    public void LoadAsset(int reqID, string assetName, Action<int, EngineObject?> loadedAction)
    {
        if (!m_AssetNameToAssetInfo.TryGetValue(assetName, out var asset))
        {
            asset = StreamingLoader!.AssetInfoPool.Get();
            asset.Init(this, assetName);
            m_AssetNameToAssetInfo[assetName] = asset;
        }
        // Both maps are filled before Load for the same reason as in the loader: the callback can
        // give the id up at once.
        m_ReqIDToAssetInfo[reqID] = asset;
        asset.Load(reqID, loadedAction);
    }

    public void UnLoadAsset(int reqID)
    {
        if (!m_ReqIDToAssetInfo.Remove(reqID, out var asset)) return;
        asset.UnLoad(reqID);
        if (asset.IsNotRef() && m_WillClearAssetInfos.Add(asset))
            asset.CacheOverTime = LODManager.Instance.NowTime + StreamingLoader!.AssetCacheTime;
    }

    public void Update()
    {
        m_EndClearAssetInfos.Clear();
        foreach (var asset in m_WillClearAssetInfos)
        {
            if (asset.CanClear())
            {
                // Read before the release, which resets the name that the dictionary is keyed by.
                string name = asset.AssetName;
                StreamingLoader!.AssetInfoPool.Release(asset);
                m_AssetNameToAssetInfo.Remove(name);
                m_EndClearAssetInfos.Add(asset);
            }
            else if (!asset.IsNotRef())
            {
                // In use again: it leaves the waiting set but stays in the dictionary, so its next
                // give-up sets a new time.
                m_EndClearAssetInfos.Add(asset);
            }
        }
        foreach (var asset in m_EndClearAssetInfos) m_WillClearAssetInfos.Remove(asset);
        m_EndClearAssetInfos.Clear();
    }

    public bool IsNotRef() => m_AssetNameToAssetInfo.Count == 0;

    public bool CanClear() => IsNotRef();

    public void Clear()
    {
        // Null on a bundle that was not initialised or is already cleared; there are no entries to
        // return then.
        var loader = StreamingLoader;
        if (loader != null)
            foreach (var asset in m_AssetNameToAssetInfo.Values) loader.AssetInfoPool.Release(asset);
        BundleName = "";
        m_AssetNameToAssetInfo.Clear();
        m_ReqIDToAssetInfo.Clear();
        m_WillClearAssetInfos.Clear();
        m_EndClearAssetInfos.Clear();
        StreamingLoader = null;
    }
}

/// <summary>One streamed asset: one asset-cache request shared by every loader request for it.</summary>
public sealed class LODStreamingAssetInfo
{
    public LODStreamingLoader? StreamingLoader;
    public string BundleName = "";
    public string AssetName = "";
    public float CacheOverTime;

    /// <summary>
    /// Zero means that no cache request has been made, so there is nothing to unload.
    /// </summary>
    private int m_AssetReqID;
    private bool m_IsLoaded;
    private EngineObject? m_AssetObject;
    /// <summary>
    /// Holds the live requests, answered or not, and decides whether the asset is in use. The
    /// dictionary below holds just those still waiting for an answer.
    /// </summary>
    private readonly HashSet<int> m_ReqIDSet = new();
    private readonly Dictionary<int, Action<int, EngineObject?>> m_ReqIDToLoadedAction = new();
    /// <summary>
    /// Created once per pooled entry, so that requests reuse one delegate.
    /// </summary>
    private readonly AssetCacheManager.RequestCallBack m_OnLoadedAsset;

    public LODStreamingAssetInfo() => m_OnLoadedAsset = OnLoadedAsset;

    public void Init(LODStreamingBundleInfo bundle, string assetName)
    {
        StreamingLoader = bundle.StreamingLoader;
        BundleName = bundle.BundleName;
        AssetName = assetName;
    }

    public void Load(int reqID, Action<int, EngineObject?> loadedAction)
    {
        if (!m_ReqIDSet.Add(reqID)) return;
        // Also true after a load that yielded no object; later requests are then answered with
        // none at once.
        if (m_IsLoaded)
        {
            loadedAction(reqID, m_AssetObject);
            return;
        }
        m_ReqIDToLoadedAction[reqID] = loadedAction;
        // A cache request is under way already, and its callback will answer this one as well.
        if (m_AssetReqID > 0) return;
        m_AssetReqID = AssetCacheManager.Instance._LoadAsset(BundleName, AssetName, AssetName,
            AssetCacheManager.AssetCacheType.Asset, 0f, false, m_OnLoadedAsset);
    }

    public void UnLoad(int reqID)
    {
        m_ReqIDSet.Remove(reqID);
        m_ReqIDToLoadedAction.Remove(reqID);
    }

    public void OnLoadedAsset(int cacheReqID, bool isSuccess)
    {
        m_AssetObject = AssetManager.Instance.GetAssetObj(BundleName, AssetName);
        m_IsLoaded = true;
        if (m_ReqIDToLoadedAction.Count == 0) return;
        // A callback may give up or add requests; answer the ones waiting now.
        var waiting = ListPool<KeyValuePair<int, Action<int, EngineObject?>>>.Get();
        waiting.AddRange(m_ReqIDToLoadedAction);
        m_ReqIDToLoadedAction.Clear();
        foreach (var (id, action) in waiting) action(id, m_AssetObject);
        ListPool<KeyValuePair<int, Action<int, EngineObject?>>>.Release(waiting);
    }

    public bool IsNotRef() => m_ReqIDSet.Count == 0;

    /// <summary>
    /// The comparison is strict: given up at time 20 with a cache time of 10, the entry may go at
    /// the first Update later than 30.
    /// </summary>
    public bool IsCacheOver() => CacheOverTime < LODManager.Instance.NowTime;

    public bool CanClear() => IsNotRef() && IsCacheOver();

    /// <summary>Releases the asset through the asset cache's reference count only; clearing twice releases once.</summary>
    public void Clear()
    {
        // An empty name marks an entry that is not in use, which is what keeps a second Clear from
        // unloading again.
        if (AssetName.Length > 0)
        {
            m_AssetObject = null;
            if (m_AssetReqID > 0) AssetCacheManager.Instance.Unload(m_AssetReqID);
        }
        BundleName = "";
        AssetName = "";
        m_AssetReqID = 0;
        m_IsLoaded = false;
        m_AssetObject = null;
        m_ReqIDSet.Clear();
        m_ReqIDToLoadedAction.Clear();
        StreamingLoader = null;
        CacheOverTime = 0f;
    }
}
