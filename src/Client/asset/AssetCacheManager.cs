/*
 * Shares loads between script requests and decides when each result is reported and when the load
 * is returned. The load methods funnel into _LoadAsset, which finds or creates the entry, starts a
 * load if none is held and records a request against it. OnLoadFinish stores the result on the
 * entry and queues the waiting request ids; Update then drains that queue and sweeps the entries
 * whose cache time has run out. A request stays in mRequestMap after its answer, because it is the
 * caller's hold on the entry, and ends only through Unload or ClearAllCache. Start installs the
 * callback used by requests that bring none of their own.
 */
using V3D.Engine;

namespace V3D.Client;

/// <summary>
/// The scripts' face of the asset pipeline. A request names a bundle (and an asset or scene) and gets an id at
/// once; the answer (id, success) comes from a later <see cref="Update"/>, never inside the request. One entry
/// per (bundle, key) counts the requests holding it, asks the asset manager for its load only for the first
/// holder, and gives the load back a configurable time after the last holder lets go. Main thread only.
/// </summary>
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

    public enum AssetCacheState
    {
        None = 0,
        Caching = 1,
        Unload = 2,
    }

    public delegate void RequestCallBack(int reqID, bool isSuccess);

    /// <summary>
    /// These keys share assetMap with plain asset names, so they must stay distinct from real ones:
    /// an asset named "__bundle_key" would join the entry of the whole bundle.
    /// </summary>
    public static readonly string _BUNDLE_KEY;
    public static readonly string _ALL_ASSET_KEY;
    public static readonly string _SCENE_KEY;
    public static readonly string _DOWNLOAD_KEY;

    static AssetCacheManager()
    {
        _BUNDLE_KEY = "__bundle_key";
        _ALL_ASSET_KEY = "__all_asset_key";
        _SCENE_KEY = "__scene_key";
        _DOWNLOAD_KEY = "__download_key";
    }

    public sealed class BundleInfo
    {
        public string bundleName = "";
        public readonly Dictionary<string, AssetInfo> assetMap = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Stays in its bundle's map after its load is given back, with id reset to 0, and is used
    /// again by the next request for the same key. isUI and cacheTime keep the values of the
    /// request that created it.
    /// </summary>
    public sealed class AssetInfo
    {
        /// <summary>
        /// Load id from the asset manager; 0 means no load is held, which makes the next request
        /// start one and makes _UnloadAsset return at once.
        /// </summary>
        public int id;
        public int refCount;
        public string assetName = "";
        public string assetKey = "";
        public AssetCacheType cacheType;
        public AssetCacheState cacheState;
        public bool loadFinish;
        public bool loadSuccess;
        public bool isUI;
        public float cacheTime;
        /// <summary>
        /// Moment on the Time.RealtimeSinceStartup scale, in seconds, after which the sweep may
        /// unload the entry; set when the last holder leaves.
        /// </summary>
        public float releaseTime;
        public BundleInfo bundleInfo = null!;
        /// <summary>
        /// Ids of the requests waiting for the running load. A released request's id may remain
        /// here; it is ignored later because mRequestMap no longer knows it.
        /// </summary>
        public readonly List<int> requestList = new();
    }

    public sealed class RequestInfo
    {
        public static RequestCallBack? DefaultRequestCallBack;

        public int reqID;
        public AssetInfo? assetInfo;
        public RequestCallBack? callback;

        public void ExcuteCallBack()
        {
            // Read when the answer is delivered, not when the load ended; a request without an
            // entry reports failure.
            bool success = assetInfo?.loadSuccess ?? false;
            if (callback != null)
            {
                var cb = callback;
                // Cleared before the call because the callback may unload this very request, which
                // puts the object back in the pool, and then load again, which reuses it. Clearing
                // afterwards would wipe the new request's callback.
                callback = null;
                cb(reqID, success);
            }
            else
            {
                DefaultRequestCallBack?.Invoke(reqID, success);
            }
        }
    }

    private const float UnloadInterval = 0.03f;

    private bool mNeedDownload;
    private readonly Dictionary<string, BundleInfo> mBundleMap = new(StringComparer.Ordinal);
    private int mRequestID;
    private readonly Queue<RequestInfo> mRequestInfoPool = new();
    private readonly Dictionary<int, RequestInfo> mRequestMap = new();
    private readonly Queue<int> mFinishRequestList = new();
    private readonly List<AssetInfo> mUnloadAssetList = new();
    private readonly Dictionary<int, AssetInfo> mAssetInfoLoadMap = new();
    private float mNextUnloadTime;
    private IClock mWatch = new SystemClock();
    /// <summary>
    /// Milliseconds per Update that may be spent on answers.
    /// </summary>
    private readonly int mOverTime = 5;
    /// <summary>
    /// One delegate kept for all loads, so that a new one is not allocated for each.
    /// </summary>
    private readonly Action<int, bool> mOnLoadFinish;

    public AssetCacheManager() => mOnLoadFinish = OnLoadFinish;

    public static new AssetCacheManager GetInstance() => Instance;

    /// <summary>Clock of the answer budget (a stopwatch unless a test sets one).</summary>
    internal IClock BudgetClock
    {
        get => mWatch;
        set => mWatch = value ?? new SystemClock();
    }

    // ------------------------------------------------------------------ lifecycle

    public void Start() => RequestInfo.DefaultRequestCallBack = static (id, ok) => ScriptManager.Instance.OnAssetLoaded(id, ok);

    public void Stop() => ClearAllCache();

    /// <summary>
    /// Affects only loads started afterwards; a request that joins a load already held does not
    /// restart it with the new setting.
    /// </summary>
    public void SetNeedDownload(bool val) => mNeedDownload = val;

    // ------------------------------------------------------------------ requests

    public int LoadBundle(string bundleName, float cacheTime) =>
        _LoadAsset(bundleName, _BUNDLE_KEY, _BUNDLE_KEY, AssetCacheType.Bundle, cacheTime, false, null);

    public int LoadAsset(string bundleName, string assetName, float cacheTime) =>
        _LoadAsset(bundleName, assetName, assetName, AssetCacheType.Asset, cacheTime, false, null);

    public int LoadAsset(string bundleName, string assetName, float cacheTime, RequestCallBack? callback) =>
        _LoadAsset(bundleName, assetName, assetName, AssetCacheType.Asset, cacheTime, false, callback);

    public int LoadAllAsset(string bundleName, bool isUI, float cacheTime) =>
        _LoadAsset(bundleName, _ALL_ASSET_KEY, _ALL_ASSET_KEY, AssetCacheType.AllAsset, cacheTime, isUI, null);

    public int LoadAllAsset(string bundleName, bool isUI, float cacheTime, RequestCallBack? callback) =>
        _LoadAsset(bundleName, _ALL_ASSET_KEY, _ALL_ASSET_KEY, AssetCacheType.AllAsset, cacheTime, isUI, callback);

    public int LoadScene(string bundleName, string assetName) =>
        _LoadAsset(bundleName, assetName, _SCENE_KEY, AssetCacheType.Scene, 0f, false, null);

    public int DownloadBundle(string bundleName) =>
        _LoadAsset(bundleName, _DOWNLOAD_KEY, _DOWNLOAD_KEY, AssetCacheType.Download, 0f, false, null);

    /// <summary>Streaming-asset reads are asked of the asset manager; this form does nothing.</summary>
    public int LoadStreamingAsset(string path, float cacheTime) => 0;

    public int _LoadAsset(string bundleName, string assetName, string key, AssetCacheType type, float cacheTime, bool isUI,
        RequestCallBack? callback)
    {
        if (!mBundleMap.TryGetValue(bundleName, out var bundle))
            mBundleMap[bundleName] = bundle = new BundleInfo { bundleName = bundleName };
        if (!bundle.assetMap.TryGetValue(key, out var entry))
        {
            entry = new AssetInfo
            {
                assetKey = key, assetName = assetName, isUI = isUI, cacheType = type, cacheTime = cacheTime, bundleInfo = bundle,
            };
            bundle.assetMap[key] = entry;
        }
        entry.refCount++;
        entry.cacheState = AssetCacheState.Caching;
        if (entry.id == 0)
        {
            entry.id = StartLoad(bundleName, assetName, type);
            // The completion must come after this registration, since OnLoadFinish finds the entry
            // by its id in this map.
            if (entry.id > 0)
                mAssetInfoLoadMap[entry.id] = entry;
        }

        var req = mRequestInfoPool.Count > 0 ? mRequestInfoPool.Dequeue() : new RequestInfo();
        // Ids only count up and are not reset by ClearAllCache, so an old id left in a queue or
        // held by a script does not hit a newer request, even though the request objects are
        // pooled.
        req.reqID = ++mRequestID;
        req.assetInfo = entry;
        req.callback = callback;
        mRequestMap[req.reqID] = req;
        // A finished load, failed ones included, answers from the stored result through the queue.
        // A failure is therefore repeated to new requests until the entry is unloaded, and only
        // then is the load tried again.
        if (entry.loadFinish)
            mFinishRequestList.Enqueue(req.reqID);
        else
            entry.requestList.Add(req.reqID);
        return req.reqID;
    }

    private int StartLoad(string bundleName, string assetName, AssetCacheType type)
    {
        var am = AssetManager.Instance;
        return type switch
        {
            AssetCacheType.Bundle => am.LoadBundleAsync(bundleName, mNeedDownload, mOnLoadFinish),
            AssetCacheType.Asset => am.LoadAssetAsync(bundleName, assetName, mNeedDownload, mOnLoadFinish),
            AssetCacheType.AllAsset => am.LoadAllAssetAsync(bundleName, mNeedDownload, mOnLoadFinish),
            AssetCacheType.Scene => am.LoadSceneAsync(bundleName, assetName, mNeedDownload, mOnLoadFinish),
            AssetCacheType.Download => am.DownloadBundleAsync(bundleName, mOnLoadFinish),
            _ => 0,
        };
    }

    /// <summary>Completion of a load asked of the asset manager.</summary>
    public void OnLoadFinish(int id, bool success)
    {
        // An id is missing here once its load has been given back, so a completion arriving after
        // that only logs a warning.
        if (!mAssetInfoLoadMap.TryGetValue(id, out var entry))
        {
            EngineLog.LogWarning($"AssetCacheManager: OnLoadFinish AssetInfo Not Exist {id}");
            return;
        }
        entry.loadFinish = true;
        entry.loadSuccess = success;
        if (entry.isUI && success)
        {
            // A package that cannot be added fails the load: the waiting requests are still answered.
            try
            {
                UIManager.Instance.AddUIPackage(entry.bundleInfo.bundleName);
            }
            catch (Exception e)
            {
                EngineLog.LogError($"AssetCacheManager: UI package of {entry.bundleInfo.bundleName} not added: {e.Message}");
                // Also keeps _UnloadAsset from removing a package that was not added.
                entry.loadSuccess = false;
            }
        }
        foreach (int reqID in entry.requestList)
            mFinishRequestList.Enqueue(reqID);
        entry.requestList.Clear();
    }

    public float GetProgress(int reqID)
    {
        if (!mRequestMap.TryGetValue(reqID, out var req) || req.assetInfo == null || req.assetInfo.id == 0)
            return 0f;
        return AssetManager.Instance.GetRequestProgress(req.assetInfo.id);
    }

    // ------------------------------------------------------------------ per frame

    public void Update()
    {
        if (mFinishRequestList.Count > 0)
        {
            double start = mWatch.Seconds;
            // The time is checked before each answer and cut to whole milliseconds: at 4.9 ms the
            // value is 4 and another answer goes out, at 5.0 ms the rest wait for the next Update.
            // One slow callback can still overrun the budget. Requests made inside a callback for
            // a finished load join this same queue.
            while (mFinishRequestList.Count > 0 && (long)((mWatch.Seconds - start) * 1000.0) < mOverTime)
            {
                int id = mFinishRequestList.Dequeue();
                // A request unloaded while its answer was queued is no longer in the map and gets
                // no callback.
                if (mRequestMap.TryGetValue(id, out var req))
                    req.ExcuteCallBack();
            }
        }

        if (mUnloadAssetList.Count > 0)
        {
            float now = Time.RealtimeSinceStartup;
            if (now > mNextUnloadTime)
            {
                // Spreads the unloading: at most one entry per pass, and passes lie more than 0.03
                // s apart, so five entries due together need over 0.12 s.
                mNextUnloadTime = now + UnloadInterval;
                for (int i = 0; i < mUnloadAssetList.Count; i++)
                {
                    var entry = mUnloadAssetList[i];
                    // An entry requested again while it waited has refCount above 0 and is passed
                    // over. With a cacheTime of 5 and the last release at 10 s, releaseTime is 15
                    // and the first pass after 15 s unloads it.
                    if (entry.cacheState == AssetCacheState.Caching && entry.refCount <= 0 && entry.releaseTime < now)
                    {
                        mUnloadAssetList.RemoveAt(i);
                        _UnloadAsset(entry);
                        break;
                    }
                }
            }
        }

        UpdateStreamingAssetRequests();
    }

    private void UpdateStreamingAssetRequests()
    {
        // Takes at most one finished streaming read per frame; id 0 means there is none.
        int id = AssetManager.Instance.GetFinishStreamingRequest(out bool success);
        if (id != 0)
            ScriptManager.Instance.OnStreamingAssetLoaded(id, success);
    }

    // ------------------------------------------------------------------ release

    public void Unload(int reqID)
    {
        // Removing the request first makes a second Unload of the same id do nothing, so refCount
        // drops once per request.
        if (!mRequestMap.Remove(reqID, out var req))
            return;
        var entry = req.assetInfo!;
        entry.refCount--;
        req.assetInfo = null;
        req.callback = null;
        mRequestInfoPool.Enqueue(req);
        if (entry.refCount > 0 || entry.cacheState == AssetCacheState.Unload)
            return;
        // Scenes and downloads are requested with a cache time of 0, so they are given back here
        // at once, even while still loading.
        if (entry.cacheTime <= 0)
        {
            _UnloadAsset(entry);
            return;
        }
        entry.releaseTime = Time.RealtimeSinceStartup + entry.cacheTime;
        mUnloadAssetList.Add(entry);
    }

    private void _UnloadAsset(AssetInfo entry)
    {
        if (entry.id == 0)
            return;
        // Must run before id is reset below, because the id is the key; the UnLoad call needs it
        // as well.
        mAssetInfoLoadMap.Remove(entry.id);
        if (entry.isUI && entry.loadSuccess)
        {
            try
            {
                UIManager.Instance.RemoveUIPackage(entry.bundleInfo.bundleName);
            }
            catch (Exception e)
            {
                EngineLog.LogWarning($"AssetCacheManager: UI package of {entry.bundleInfo.bundleName} not removed: {e.Message}");
            }
        }
        AssetManager.Instance.UnLoad(entry.id);
        entry.loadFinish = false;
        entry.loadSuccess = false;
        entry.id = 0;
        entry.requestList.Clear();
        entry.cacheState = AssetCacheState.Unload;
    }

    public void ClearAllCache()
    {
        // Walks a copy of the keys, since Unload removes from the map. Requests still waiting are
        // dropped without an answer.
        foreach (int id in mRequestMap.Keys.ToArray())
            Unload(id);
        mRequestMap.Clear();
        // Entries with cache time left were only listed by the loop above; they are unloaded now
        // regardless of releaseTime. Those already given back have id 0 and are skipped.
        foreach (var entry in mUnloadAssetList)
            _UnloadAsset(entry);
        mUnloadAssetList.Clear();
        mRequestInfoPool.Clear();
        mAssetInfoLoadMap.Clear();
        mFinishRequestList.Clear();
        mBundleMap.Clear();
    }

    // ------------------------------------------------------------------ inspection (tests and tools)

    internal AssetInfo? GetEntry(string bundleName, string key) =>
        mBundleMap.TryGetValue(bundleName, out var b) ? b.assetMap.GetValueOrDefault(key) : null;

    /// <summary>
    /// Counts queued ids, including those of requests released since they were queued.
    /// </summary>
    internal int PendingAnswers => mFinishRequestList.Count;

    internal int LastRequestID => mRequestID;

    internal int PendingReleases => mUnloadAssetList.Count;
}
