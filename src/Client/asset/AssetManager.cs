/*
 * Turns load, unload and download calls into requests with integer ids, each tied to the one
 * record kept for its bundle name. Start creates the task queue and download manager; after it,
 * Update has to be called regularly to advance tasks, downloads, finish callbacks and streaming
 * reads, in that order. A finished request reports to OnRequestFinish, which frees it or queues
 * its id for the callback; the caller later passes the id to UnLoad. Streaming reads use a
 * separate id series and are polled for. Dependency lists are registered by bundle name and handed
 * to a record when it is created.
 */
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Audio;
using V3D.Engine.Rendering;
using V3D.Lua;
using V3D.Lua.Native;

namespace V3D.Client;

/// <summary>
/// Loads and releases bundles, the assets in them and their scenes by name, with dependency reference counts,
/// a task queue walked once a frame and finish callbacks served under a time budget. Main thread only.
/// </summary>
public sealed class AssetManager : Singleton<AssetManager>
{
    /// <summary>
    /// Read from the config in Start and passed to each record as it is created, so changing it
    /// later would not reach records that already exist.
    /// </summary>
    private bool mIsResourceMode;
    /// <summary>
    /// Null means stopped: IsRunning, the request makers and AddTask all go by this field.
    /// </summary>
    private AssetTaskManager? mAssetTaskManager;
    private AssetDownloadManager? mAssetDownloadManager;
    /// <summary>
    /// One shared record per bundle name. Keys compare ordinally, so "UI.ab" and "ui.ab" would be
    /// two records.
    /// </summary>
    private readonly Dictionary<string, AssetBundleInfo> mBundleInfoMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Last id given out. It is incremented before use, so the first id is 1 and 0 stays free to
    /// mean "no request".
    /// </summary>
    private int mAssetReqID;
    private readonly Dictionary<int, AssetRequest> mAssetRequestMap = new();
    /// <summary>
    /// Freed requests waiting for reuse. An object from here gets a new id, so callers should hold
    /// on to ids and not to request objects.
    /// </summary>
    private readonly Queue<AssetRequest> mAssetRequestCache = new();
    /// <summary>
    /// Holds ids rather than requests, because a request can be freed and reused while it waits
    /// here; the lookup by id then finds nothing and the entry is skipped.
    /// </summary>
    private readonly Queue<int> mFinishRequestQueue = new();
    private readonly Dictionary<string, List<string>> mDependencyMap = new(StringComparer.Ordinal);
    /// <summary>
    /// One info per path, shared by all the request ids for that path and counted by reference.
    /// </summary>
    private readonly Dictionary<string, StreamingAssetInfo> mStreamingAssetInfoDict = new(StringComparer.Ordinal);
    private int mStreamingAssetReqID;
    private readonly Dictionary<int, StreamingAssetInfo> mStreamingAssetReqDict = new();
    /// <summary>
    /// The subset of mStreamingAssetReqDict that is still loading, so the frame update does not
    /// walk requests that have already been reported.
    /// </summary>
    private readonly Dictionary<int, StreamingAssetInfo> mLoadingStreamingReqDict = new();
    private readonly Queue<int> mFinishStreamingReqQueue = new();
    private IClock mWatch = new SystemClock();
    /// <summary>
    /// Budget in milliseconds for the finish callbacks of one Update.
    /// </summary>
    private readonly int mOverTime = 5;
    /// <summary>
    /// Public because a LoadAssetOperate puts itself back here through AssetManager.Instance,
    /// either when its record drops it or, if tasks still hold it, when the last of them lets go.
    /// </summary>
    public readonly ObjectPool<LoadAssetOperate> LoadAssetOperatePool;
    /// <summary>
    /// Scratch list of UpdateStreamingAssetRequests, empty between calls and kept as a field so
    /// that no new list is needed each frame.
    /// </summary>
    private readonly List<int> mLoadedStreamingAssetReqIDs = new();
    /// <summary>
    /// One delegate shared by all requests, which saves allocating a new one for each.
    /// </summary>
    private readonly Action<AssetRequest> mOnRequestFinish;

    public AssetManager()
    {
        LoadAssetOperatePool = new ObjectPool<LoadAssetOperate>(null, static op => op.Reset(), null, 500, true);
        mOnRequestFinish = OnRequestFinish;
        // These registrations run in the constructor, so they are complete before anything can be
        // loaded through the manager.
        ParticlePrefabDesc.Register();
        SpriteDesc.RegisterType();
        MaterialDesc.Register();
        ShaderDesc.Register();
        V3D.Engine.Animation.AnimationSystem.RegisterAssetTypes();
        ModelController.Register();
        TimelineController.Register();
        TimelineAudioTrack.Register();
        TimelineLuaCommandTrack.Register();
        TimelineWeather.Register();
        SceneComponents.Register();
    }

    public static new AssetManager GetInstance() => Instance;

    /// <summary>Clock of the finish-callback and task-walk budgets (a stopwatch unless a test sets one); taken by the next task queue.</summary>
    public IClock BudgetClock
    {
        get => mWatch;
        set => mWatch = value ?? new SystemClock();
    }

    public bool IsResourceMode => mIsResourceMode;

    public bool IsRunning => mAssetTaskManager != null;

    // ------------------------------------------------------------------ lifecycle

    public void Start()
    {
        mIsResourceMode = GameConfig.GetClientConfigBool("ResRawMode", false);
        // The queue takes the clock as it is now; a BudgetClock set later reaches only
        // UpdateFinishRequest until another queue is created.
        mAssetTaskManager = new AssetTaskManager(mWatch);
        mAssetDownloadManager = new AssetDownloadManager();
        mAssetDownloadManager.Start();
        // The task counters are static and outlive any one queue, so they are reset along with the
        // new one.
        AssetTask.ResetTaskNum();
    }

    public void Update()
    {
        // Tasks run before the finish queue is served, so a request that ends in this step can get
        // its callback in the same frame.
        mAssetTaskManager?.Update();
        if (mAssetDownloadManager != null)
            mAssetDownloadManager.Update();
        UpdateFinishRequest();
        UpdateStreamingAssetRequests();
    }

    /// <summary>
    /// Serves queued finishes until the budget is spent and leaves the rest, in order, for the next
    /// frame. Time is checked only between callbacks, so one slow callback runs to its end and can
    /// exceed the budget. The elapsed time is cut to whole milliseconds: at 4.9 ms it counts as 4
    /// and another callback starts, at 5.0 ms the loop stops.
    /// </summary>
    private void UpdateFinishRequest()
    {
        if (mFinishRequestQueue.Count == 0)
            return;
        double start = mWatch.Seconds;
        while (mFinishRequestQueue.Count > 0 && (long)((mWatch.Seconds - start) * 1000.0) < mOverTime)
        {
            int id = mFinishRequestQueue.Dequeue();
            // An id whose request was freed by UnLoad after it finished is no longer in the map,
            // so its callback is dropped here.
            if (mAssetRequestMap.TryGetValue(id, out var req))
                req.OnRequestFinish();
        }
    }

    /// <summary>Releases everything; with <paramref name="keepPersistent"/> (the restart stop) persistent records stay as they are.</summary>
    public void Stop(bool keepPersistent)
    {
        mAssetRequestMap.Clear();
        mFinishRequestQueue.Clear();
        mDependencyMap.Clear();
        LoadAssetOperatePool.Clear();
        var kept = new List<AssetBundleInfo>();
        foreach (var info in mBundleInfoMap.Values)
        {
            // With keepPersistent, a loaded persistent record skips the unload and falls to the
            // next branch, which also collects persistent records that are not loaded. Without it
            // every loaded record is unloaded, and the collected list is not used.
            if (info.IsLoaded && (!keepPersistent || !info.IsPersistent))
                info.UnloadSelf();
            else if (info.IsPersistent)
                kept.Add(info);
            // Its open task goes with the queue.
            info.DropPendingOpen();
        }
        mBundleInfoMap.Clear();
        // Kept records go back under their own names as the same objects, so a later GetBundleInfo
        // finds them instead of building new ones.
        if (keepPersistent)
            foreach (var info in kept)
                mBundleInfoMap[info.AssetBundleName] = info;
        mAssetDownloadManager?.Stop();
        mAssetDownloadManager = null;
        // Ids start again from 1 after a stop, so an id kept from before may later name a
        // different request.
        mAssetReqID = 0;
        mAssetRequestCache.Clear();
        mAssetTaskManager = null;
    }

    /// <summary>Resets the manager in place: every loaded bundle is unloaded, request ids go on counting.</summary>
    public void Restart()
    {
        mAssetRequestMap.Clear();
        mFinishRequestQueue.Clear();
        mDependencyMap.Clear();
        foreach (var info in mBundleInfoMap.Values)
        {
            // Persistent records are unloaded here too, unlike in Stop(true).
            if (info.IsLoaded)
                info.UnloadSelf();
            info.DropPendingOpen();
        }
        mBundleInfoMap.Clear();
        mAssetDownloadManager?.Stop();
        mAssetDownloadManager = new AssetDownloadManager();
        mAssetDownloadManager.Start();
        // Replacing the queue drops the tasks still waiting in the old one; IsRunning is true from
        // here on, even if the manager was stopped before.
        mAssetTaskManager = new AssetTaskManager(mWatch);
        // The running count is static, so tasks dropped with the old queue would otherwise still
        // be counted as running.
        AssetTask.CurTaskNum = 0;
    }

    // ------------------------------------------------------------------ requests

    /// <summary>A new request filed under the next id; null while the manager is stopped (no task queue).</summary>
    private AssetRequest? CreateAssetRequest()
    {
        if (mAssetTaskManager == null)
            return null;
        var req = mAssetRequestCache.Count > 0 ? mAssetRequestCache.Dequeue() : new AssetRequest();
        req.RequestID = ++mAssetReqID;
        req.SetTaskFinishCallBack(mOnRequestFinish);
        mAssetRequestMap[req.RequestID] = req;
        return req;
    }

    public AssetRequest? GetAssetRequest(int reqID) => mAssetRequestMap.GetValueOrDefault(reqID);

    /// <summary>
    /// Takes the request out of the map and puts it in the cache for reuse. Call it once per
    /// request: the cache does not look for duplicates, and an object queued twice would be handed
    /// out under two ids.
    /// </summary>
    public void FreeLoadRequest(AssetRequest req)
    {
        // Ids restart after Stop, so a request from before it can carry the id of a newer one.
        // Comparing the objects keeps the newer entry in the map.
        if (mAssetRequestMap.TryGetValue(req.RequestID, out var live) && live == req)
            mAssetRequestMap.Remove(req.RequestID);
        req.Reset();
        mAssetRequestCache.Enqueue(req);
    }

    /// <summary>
    /// Called by a request when its work ends. Cancelled and self-releasing requests are freed at
    /// once without a callback; for the others only the id is queued, and the request stays in the
    /// map, with its result readable, until UnLoad.
    /// </summary>
    private void OnRequestFinish(AssetRequest req)
    {
        if (req.IsCancel || req.AutoRelease)
            FreeLoadRequest(req);
        else
            mFinishRequestQueue.Enqueue(req.RequestID);
    }

    // The request makers return 0 and do nothing while the manager is stopped.

    public int LoadBundleAsync(string bundleName, bool needDownload, Action<int, bool>? callback)
    {
        if (!IsRunning)
            return 0;
        var info = GetBundleInfo(bundleName);
        // Cannot be null here: IsRunning was checked above, and a missing queue is the only case
        // in which CreateAssetRequest returns null.
        var req = CreateAssetRequest()!;
        req.InitLoadBundleRequest(info, needDownload);
        // The callback has to be set before ProcessRequest, which starts the work. A finish
        // reported during that call only queues the id, so the caller is not called back from
        // inside its own request.
        req.SetRequestFinishCallBack(callback);
        req.ProcessRequest();
        return req.RequestID;
    }

    public int LoadAssetAsync(string bundleName, string assetName, bool needDownwload, Action<int, bool>? callback)
    {
        if (!IsRunning)
            return 0;
        assetName ??= "";
        var info = GetBundleInfo(bundleName);
        var req = CreateAssetRequest()!;
        req.InitLoadAssetRequest(info, assetName, needDownwload);
        req.SetRequestFinishCallBack(callback);
        req.ProcessRequest();
        return req.RequestID;
    }

    /// <summary>
    /// LoadAllAssetOperate counts as successful only if it brought at least one asset, so an empty
    /// bundle or folder ends as a failure.
    /// </summary>
    public int LoadAllAssetAsync(string bundleName, bool needDownwload, Action<int, bool>? callback)
    {
        if (!IsRunning)
            return 0;
        var info = GetBundleInfo(bundleName);
        var req = CreateAssetRequest()!;
        req.InitLoadAllAssetsRequest(info, needDownwload);
        req.SetRequestFinishCallBack(callback);
        req.ProcessRequest();
        return req.RequestID;
    }

    /// <summary>
    /// The asset name picks the scene only in resource mode; from a bundle, LoadSceneOperate takes
    /// the first scene in it, whatever the name.
    /// </summary>
    public int LoadSceneAsync(string bundleName, string assetName, bool needDownwload, Action<int, bool>? callback)
    {
        if (!IsRunning)
            return 0;
        assetName ??= "";
        var info = GetBundleInfo(bundleName);
        var req = CreateAssetRequest()!;
        req.InitLoadSceneRequest(info, assetName, needDownwload);
        req.SetRequestFinishCallBack(callback);
        req.ProcessRequest();
        return req.RequestID;
    }

    /// <summary>
    /// DownloadBundleOperate reports done and successful when the download manager has no item for
    /// the bundle, so a bundle with nothing to fetch does not count as a failure.
    /// </summary>
    public int DownloadBundleAsync(string bundleName, Action<int, bool>? callback)
    {
        if (!IsRunning)
            return 0;
        var info = GetBundleInfo(bundleName);
        var req = CreateAssetRequest()!;
        req.InitDownloadRequest(info);
        req.SetRequestFinishCallBack(callback);
        req.ProcessRequest();
        return req.RequestID;
    }

    /// <summary>Queues the unload of one asset; the request frees itself and its callback is never called.</summary>
    public int UnLoadAssetAsync(string bundleName, string assetName, Action<int, bool>? callback)
    {
        if (!IsRunning)
            return 0;
        assetName ??= "";
        var info = GetBundleInfo(bundleName);
        var req = CreateAssetRequest()!;
        req.InitUnLoadAssetRequest(info, assetName);
        req.SetRequestFinishCallBack(callback);
        req.ProcessRequest();
        return req.RequestID;
    }

    /// <summary>
    /// Used by UnLoad for scene requests. It sets no callback and returns no id, so nothing outside
    /// can follow or cancel the unload.
    /// </summary>
    private void UnloadSceneAsync(string bundleName, string assetName)
    {
        if (!IsRunning)
            return;
        var info = GetBundleInfo(bundleName);
        var req = CreateAssetRequest()!;
        req.InitUnloadSceneRequest(info, assetName);
        req.ProcessRequest();
    }

    /// <summary>Cancels a running request (its task still runs to its end, then it is freed without a callback) or frees a finished one.</summary>
    public void UnLoad(int reqID)
    {
        if (!mAssetRequestMap.TryGetValue(reqID, out var req))
            return;
        // Must come before the request is freed, since the bundle and asset names of the scene are
        // read from it. The unload is a request of its own, with its own id.
        if (req.RequestType == AssetRequest.AssetRequestType.LoadScene && req.BundleInfo != null)
            UnloadSceneAsync(req.BundleInfo.AssetBundleName, req.AssetName);
        // Set before the running check: a request still at work stays in the map, and
        // OnRequestFinish sees this flag and frees it when its task ends.
        req.IsCancel = true;
        if (!req.IsRunning)
            FreeLoadRequest(req);
    }

    public void UnLoadUnuseAsset() => AddTask(new UnloadUnuseAssetTask());

    /// <summary>
    /// Returns 0 for an unknown or freed id too, so 0 alone does not show that a load is still
    /// waiting.
    /// </summary>
    public float GetRequestProgress(int reqID) => mAssetRequestMap.TryGetValue(reqID, out var req) ? req.GetProgress() : 0f;

    // ------------------------------------------------------------------ task queue controls

    public int GetWaitTaskNum() => mAssetTaskManager?.GetWaitTaskNum() ?? 0;

    /// <summary>
    /// Reads the static counter, so it gives a number even while the manager is stopped.
    /// </summary>
    public int GetRunTaskNum() => AssetTask.CurTaskNum;

    public void SetMaxTaskNum(int n) => AssetTask.SetMaxTaskNum(n);

    public void SetTaskOverTime(int val) => mAssetTaskManager?.SetTaskOverTime(val);

    /// <summary>Appends a task; dropped while the manager is stopped.</summary>
    public void AddTask(AssetTask task) => mAssetTaskManager?.AddTask(task);

    /// <summary>The current task queue (tests and tools).</summary>
    public AssetTaskManager? TaskManager => mAssetTaskManager;

    // ------------------------------------------------------------------ dependencies and records

    /// <summary>
    /// Lua: manager:InitDependency(bundleName, { dep, ... }) registers a bundle's direct dependencies (values of
    /// the table as text, in traversal order; a non-table registers an empty list). Pushes true, or false for
    /// another argument count, a name that is not text or a list refused for a cycle.
    /// </summary>
    [LuaRaw(false)]
    public static unsafe int InitDependency(IntPtr L)
    {
        // Three values: the manager itself, the bundle name and the dependency table.
        if (LuaApi.lua_gettop(L) != 3)
        {
            LuaApi.lua_pushboolean(L, 0);
            return 1;
        }
        var self = LuaConv.CheckSelf<AssetManager>(L);
        // Only a real Lua string passes; a number is refused as a name, though numbers are
        // accepted as values in the list.
        if (LuaApi.lua_type(L, 2) != LuaApi.LUA_TSTRING)
        {
            LuaApi.lua_pushboolean(L, 0);
            return 1;
        }
        string name = LuaApi.lua_tostring(L, 2)!;
        var list = new List<string>();
        if (LuaApi.lua_istable(L, 3))
        {
            // A nil key starts the traversal. Each lua_next takes the key off the stack and pushes
            // the next key and its value, or pushes nothing at the end.
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, 3) != 0)
            {
                // Strings and numbers are taken as text and booleans as "true" or "false";
                // anything else gives its type name. The table {"a", 7, {}} becomes "a", "7",
                // "table".
                list.Add(LuaApi.lua_type(L, -1) switch
                {
                    LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER => CopyText(L),
                    LuaApi.LUA_TBOOLEAN => LuaApi.lua_toboolean(L, -1) != 0 ? "true" : "false",
                    _ => LuaApi.lua_typename(LuaApi.lua_type(L, -1)),
                });
                // Pops only the value; the key must stay on top, as the next lua_next continues
                // from it.
                LuaApi.lua_pop(L, 1);
            }
        }
        LuaApi.lua_pushboolean(L, self.AddDependency(name, list) ? 1 : 0);
        return 1;
    }

    // Converts a copy, so a number value in the table stays a number while the traversal goes on.
    private static string CopyText(IntPtr L)
    {
        LuaApi.lua_pushvalue(L, -1);
        string text = LuaApi.lua_tostring(L, -1) ?? "";
        LuaApi.lua_pop(L, 1);
        return text;
    }

    /// <summary>Lua: ok, names, size = manager:GetPriorityDownloadList(); false alone for a wrong argument count.</summary>
    [LuaRaw(false)]
    public static int GetPriorityDownloadList(IntPtr L)
    {
        if (LuaApi.lua_gettop(L) != 1)
        {
            LuaApi.lua_pushboolean(L, 0);
            return 1;
        }
        var self = LuaConv.CheckSelf<AssetManager>(L);
        var names = self.GetPriorityDownloadList(out long size);
        LuaApi.lua_pushboolean(L, 1);
        LuaApi.lua_createtable(L, names.Count, 0);
        for (int i = 0; i < names.Count; i++)
        {
            LuaApi.lua_pushstring(L, names[i]);
            // Lua lists start at 1, hence i + 1. The table lies just under the pushed string, at
            // -2, and the call pops the string, so the stack is level again for the next name.
            LuaApi.lua_rawseti(L, -2, i + 1);
        }
        LuaApi.lua_pushinteger(L, size);
        // The three results are the values left on the stack in push order: true, the table of
        // names and the size.
        return 3;
    }

    /// <summary>
    /// Stores the direct dependencies of a bundle; the first registration wins. A list naming the bundle itself,
    /// or one that would close a cycle through the registered lists, is refused (false).
    /// </summary>
    public bool AddDependency(string bundleName, List<string> depList)
    {
        // True is also returned for a null name or a name already registered, although the new
        // list is ignored then; only a cycle gives false.
        if (bundleName == null || mDependencyMap.ContainsKey(bundleName))
            return true;
        depList ??= new List<string>();
        foreach (var dep in depList)
        {
            // With a → b and b → c registered, adding c → a is refused, because a reaches c by way
            // of b. Lists may arrive in any order: the one that would close the ring is the one
            // refused, so the stored graph stays free of cycles.
            if (dep == bundleName || DependsOn(dep, bundleName))
            {
                EngineLog.LogError($"AssetManager: dependencies of {bundleName} would form a cycle through {dep}; refused");
                return false;
            }
        }
        // The list is stored without a copy, so the caller must not change it afterwards. A record
        // that already exists does not learn of it until ResetBundleDepdency runs.
        mDependencyMap[bundleName] = depList;
        return true;
    }

    /// <summary>Whether <paramref name="from"/> reaches <paramref name="target"/> through the registered lists.</summary>
    private bool DependsOn(string from, string target)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        stack.Push(from);
        while (stack.Count > 0)
        {
            var name = stack.Pop();
            if (name == target)
                return true;
            // A name reached by several paths is expanded once. A name with no registered list
            // ends its branch.
            if (!seen.Add(name) || !mDependencyMap.TryGetValue(name, out var list))
                continue;
            foreach (var d in list)
                stack.Push(d);
        }
        return false;
    }

    /// <summary>The registered dependencies of a bundle, or null.</summary>
    public List<string>? GetDependency(string bundleName) => mDependencyMap.GetValueOrDefault(bundleName);

    /// <summary>
    /// Applies the registered lists again to their records, creating those that do not exist yet.
    /// Records of bundles without a registered list are left alone.
    /// </summary>
    public void ResetBundleDepdency()
    {
        // Walks a snapshot, so a registration made while the records are being reset cannot break
        // the loop.
        foreach (var kv in mDependencyMap.ToArray())
        {
            var info = GetBundleInfo(kv.Key);
            // Cleared first because GetBundleInfo has already given a newly created record its
            // list, and the InitDependency below would otherwise add it a second time.
            info.ClearDependency();
            info.ResetDownloadState();
            info.InitDependency(kv.Value);
        }
    }

    /// <summary>
    /// Finds the record or creates it, and never returns null; a null name is treated as "". The
    /// asset readers below come through here too, so merely asking for an asset of an unknown
    /// bundle leaves a record in the map.
    /// </summary>
    public AssetBundleInfo GetBundleInfo(string bundleName)
    {
        bundleName ??= "";
        if (mBundleInfoMap.TryGetValue(bundleName, out var info))
            return info;
        info = new AssetBundleInfo(bundleName, mIsResourceMode);
        // Filed before the dependencies are set, so a lookup of the same name during
        // InitDependency finds this record instead of creating a second one.
        mBundleInfoMap[bundleName] = info;
        if (mDependencyMap.TryGetValue(bundleName, out var deps))
            info.InitDependency(deps);
        return info;
    }

    /// <summary>Whether a record exists, without creating one (tests and tools).</summary>
    public bool HasBundleInfo(string bundleName) => mBundleInfoMap.ContainsKey(bundleName);

    /// <summary>
    /// Creates the record if needed, so a bundle can be marked before it is loaded. In this class
    /// the mark only matters to Stop with keepPersistent.
    /// </summary>
    public void SetPersistentRes(string name) => GetBundleInfo(name).IsPersistent = true;

    /// <summary>
    /// A static count kept by AssetBundleInfo, not the size of mBundleInfoMap.
    /// </summary>
    public int GetBundleNum() => AssetBundleInfo.sAssetBundleNum;

    // ------------------------------------------------------------------ readers

    public EngineObject? GetAssetObj(string bundleName, string assetName) => GetBundleInfo(bundleName).GetAssetObj(assetName);

    public T? GetAssetObjWithType<T>(string bundleName, string assetName) where T : class =>
        GetBundleInfo(bundleName).GetAssetObjWithType<T>(assetName);

    public Texture2D? GetTexture2D(string bundleName, string assetName) => GetAssetObjWithType<Texture2D>(bundleName, assetName);

    public Material? GetMaterial(string bundleName, string assetName) => GetAssetObjWithType<Material>(bundleName, assetName);

    public SceneObject? GetSceneObject(string bundleName, string assetName) => GetAssetObjWithType<SceneObject>(bundleName, assetName);

    /// <summary>
    /// Returns a new instance, so the caller can change it without touching the loaded template
    /// that others share; null when the template is not there.
    /// </summary>
    public SceneObject? CreateSceneObject(string bundleName, string assetName)
    {
        var template = GetSceneObject(bundleName, assetName);
        return template != null ? EngineObject.Instantiate(template) : null;
    }

    public Font? GetFont(string bundleName, string assetName) => GetAssetObjWithType<Font>(bundleName, assetName);

    public Mesh? GetMesh(string bundleName, string assetName) => GetAssetObjWithType<Mesh>(bundleName, assetName);

    public TextAsset? GetTextAsset(string bundleName, string assetName) => GetAssetObjWithType<TextAsset>(bundleName, assetName);

    public byte[]? GetBytes(string bundleName, string assetName) => GetTextAsset(bundleName, assetName)?.Bytes;

    public NavMeshData? GetNavMeshData(string bundleName, string assetName) => GetAssetObjWithType<NavMeshData>(bundleName, assetName);

    public AudioClip? GetAudioClipAsset(string bundleName, string assetName) => GetAssetObjWithType<AudioClip>(bundleName, assetName);

    public ParticlePrefabDesc? GetParticlePrefabDesc(string bundleName, string assetName) =>
        GetAssetObjWithType<ParticlePrefabDesc>(bundleName, assetName);

    public ModelPrefabDesc? GetModelPrefabDesc(string bundleName, string assetName) =>
        GetAssetObjWithType<ModelPrefabDesc>(bundleName, assetName);

    public MaterialDesc? GetMaterialDesc(string bundleName, string assetName) => GetAssetObjWithType<MaterialDesc>(bundleName, assetName);

    public ShaderDesc? GetShaderDesc(string bundleName, string assetName) => GetAssetObjWithType<ShaderDesc>(bundleName, assetName);

    // ------------------------------------------------------------------ streaming-assets reads

    public StreamingAssetInfo GetStreamingAssetInfo(string path)
    {
        if (!mStreamingAssetInfoDict.TryGetValue(path, out var info))
            mStreamingAssetInfoDict[path] = info = new StreamingAssetInfo(path);
        info.AddRef();
        return info;
    }

    /// <summary>
    /// Two loads of one path give two ids on the same info with two references, so each id needs
    /// its own unload. Unlike the request makers above, this does not check IsRunning.
    /// </summary>
    public int LoadStreamingAssetAsync(string path)
    {
        var info = GetStreamingAssetInfo(path);
        info.LoadAssetAsync();
        int id = ++mStreamingAssetReqID;
        mStreamingAssetReqDict[id] = info;
        mLoadingStreamingReqDict[id] = info;
        return id;
    }

    public void UpdateStreamingAssetRequests()
    {
        if (mLoadingStreamingReqDict.Count == 0)
            return;
        foreach (var kv in mLoadingStreamingReqDict)
        {
            if (!kv.Value.IsFinished)
                continue;
            mFinishStreamingReqQueue.Enqueue(kv.Key);
            mLoadedStreamingAssetReqIDs.Add(kv.Key);
        }
        // Removed in a second pass, so the dictionary is not changed while it is being enumerated.
        foreach (var id in mLoadedStreamingAssetReqIDs)
            mLoadingStreamingReqDict.Remove(id);
        mLoadedStreamingAssetReqIDs.Clear();
    }

    /// <summary>
    /// Hands out one finished id per call, so call it until it returns 0. Ids unloaded in the
    /// meantime are skipped: with 4 and 5 queued and 4 already unloaded, the first call returns 5.
    /// </summary>
    public int GetFinishStreamingRequest(out bool success)
    {
        while (mFinishStreamingReqQueue.Count > 0)
        {
            int id = mFinishStreamingReqQueue.Dequeue();
            if (mStreamingAssetReqDict.TryGetValue(id, out var info))
            {
                success = info.IsLoaded;
                return id;
            }
        }
        success = false;
        return 0;
    }

    public void UnloadStreamingAsset(int id)
    {
        if (!mStreamingAssetReqDict.TryGetValue(id, out var info))
            return;
        // The reference is given back before TryUnload, so that the attempt no longer counts this
        // request.
        info.DelRef();
        info.TryUnload();
        // The path is forgotten only once the info reports itself unloaded; the next request for
        // it then starts with a fresh info.
        if (info.IsUnloaded)
            mStreamingAssetInfoDict.Remove(info.AssetPath);
        mStreamingAssetReqDict.Remove(id);
        // Keeps an id dropped in mid-load from being reported as finished later.
        mLoadingStreamingReqDict.Remove(id);
    }

    /// <summary>
    /// Takes no reference, so the texture is only backed by the ids still held for the path; null
    /// if there are none loaded or requested.
    /// </summary>
    public Texture2D? GetTexture2DFromStreamingAsset(string path) =>
        mStreamingAssetInfoDict.TryGetValue(path, out var info) ? info.GetTexture2D() : null;

    public string? GetTextFromStreamingAsset(string path) =>
        mStreamingAssetInfoDict.TryGetValue(path, out var info) ? info.GetText() : null;

    // ------------------------------------------------------------------ download front

    public bool IsNeedUpgradeBundle(string bundleName) =>
        !mIsResourceMode && (mAssetDownloadManager?.IsNeedUpgradeBundle(bundleName) ?? false);

    public bool IsMissingBundle(string bundleName) =>
        !mIsResourceMode && (mAssetDownloadManager?.IsMissingBundle(bundleName) ?? false);

    public bool IsNeedUpgradeBundleDeep(string bundleName) =>
        !mIsResourceMode && (mAssetDownloadManager?.IsNeedUpgradeBundleDeep(bundleName) ?? false);

    public List<string> GetMissingBundleNames()
    {
        var list = new List<string>();
        if (mIsResourceMode)
            return list;
        // Goes through every bundle in the path cache, not just those with a record here.
        foreach (var name in AssetPathCache.Instance.GetPathCacheMap().Keys)
            if (IsMissingBundle(name))
                list.Add(name);
        return list;
    }

    public void StartCompareFileList(string fileList) => mAssetDownloadManager?.StartCompareFileList(fileList);

    public void StopCompareFileList() => mAssetDownloadManager?.StopCompareFileList();

    /// <summary>
    /// Also false while there is no download manager, so false does not prove that a comparison is
    /// under way.
    /// </summary>
    public bool IsCompareFileListFinish() => mAssetDownloadManager?.IsCompaireFileListFinish() ?? false;

    /// <summary>
    /// Touches only existing records and creates none, unlike ResetBundleDepdency.
    /// </summary>
    public void ResetAllDownloadState()
    {
        foreach (var info in mBundleInfoMap.Values)
            info.ResetDownloadState();
    }

    public void SetDownloadPriority(int priority) => mAssetDownloadManager?.SetDownloadPriority(priority);

    public int GetDownloadPriority(string bundleName) => mAssetDownloadManager?.GetDownloadPriority(bundleName) ?? 0;

    public long GetDonwloadSize(string bundleName) => mAssetDownloadManager?.GetDonwloadSize(bundleName) ?? 0;

    /// <summary>The bundle names to fetch at or above the download priority, and their total size.</summary>
    public List<string> GetPriorityDownloadList(out long totalSize)
    {
        // Assigned first because the call below is skipped when there is no download manager, and
        // the out value must be set either way.
        totalSize = 0;
        return mAssetDownloadManager?.GetPriorityDownloadList(out totalSize) ?? new List<string>();
    }

    public AssetDownloadInfo? GetDownloadInfo(string name) => mAssetDownloadManager?.GetDownloadInfo(name);

    /// <summary>
    /// Null while stopped. DownloadBundleOperate starts its downloads through this and then counts
    /// as done at once.
    /// </summary>
    public AssetDownloadManager? GetDonwloadManager() => mAssetDownloadManager;
}
