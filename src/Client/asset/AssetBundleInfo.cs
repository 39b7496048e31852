/*
 * Keeps one bundle's state while the manager's tasks do the work step by step. References, loads
 * and the dependency check run down the dependency graph, which must stay free of cycles because
 * these walks are recursive. The Start methods change the state and queue tasks; the Create
 * methods start engine work and mostly file the operate, so that later callers share it; the On
 * methods take in the results. Wire the dependencies before the first reference is taken. The last
 * DelRef only queues an unload, and TryUnload decides later whether it still applies.
 */
using V3D.Engine;
using V3D.Engine.Assets;

namespace V3D.Client;

/// <summary>
/// The record of one bundle, shared by every request for it: reference count and direct dependencies, load
/// and download state, the operates doing its engine work (by operate ID) and the objects loaded from it
/// (by their own names).
/// </summary>
public sealed class AssetBundleInfo
{
    public enum AssetState
    {
        Unload = 0,
        Loading = 1,
        Loaded = 2,
    }

    public enum DownloadState
    {
        None = 0,
        Downloading = 1,
        Downloaded = 2,
    }

    public string AssetBundleName { get; }
    private int mRefCount;
    private readonly bool mResourceMode;
    /// <summary>
    /// Remembers only a positive answer of IsDependencesLoaded; UnloadSelf resets it.
    /// </summary>
    private bool mDepBundleLoaded;
    private readonly List<AssetBundleInfo> mDirDepsBundleList = new();
    private AssetState mState = AssetState.Unload;
    private Bundle? mAssetBundle;
    /// <summary>
    /// Keyed by each object's own name, compared ordinally, so lookups are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, EngineObject> mAssetObjMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetOperate> mOperateMap = new(StringComparer.Ordinal);
    public static int sAssetBundleNum;
    private DownloadState mDownloadState = DownloadState.None;
    /// <summary>
    /// Means something only once the state is Downloaded; until then it is false.
    /// </summary>
    private bool mDownloadSuccess;
    public bool IsPersistent { get; set; }

    public AssetBundleInfo(string name, bool resourceMode)
    {
        AssetBundleName = name;
        mResourceMode = resourceMode;
    }

    public int RefCount => mRefCount;
    public AssetState State => mState;
    public DownloadState DownloadStatus => mDownloadState;
    public IReadOnlyList<AssetBundleInfo> Dependencies => mDirDepsBundleList;
    public bool IsResourceMode => mResourceMode;

    /// <summary>
    /// Appends to the list rather than replacing it, so wiring a record anew needs ClearDependency
    /// first. Do it while the count is zero: AddRef and DelRef pass references on to whatever the
    /// list holds at that moment, and a change in between would unbalance the dependencies' counts.
    /// </summary>
    public void InitDependency(List<string>? depsList)
    {
        if (depsList == null || depsList.Count == 0)
            return;
        var manager = AssetManager.Instance;
        foreach (var name in depsList)
        {
            var dep = manager.GetBundleInfo(name);
            // The registry refuses cycles; this also guards records kept across a restart with older wiring.
            if (dep == this || dep.Reaches(this))
            {
                EngineLog.LogError($"AssetManager: dependency of {AssetBundleName} on {name} would form a cycle; ignored");
                continue;
            }
            mDirDepsBundleList.Add(dep);
        }
    }

    /// <summary>
    /// Walks the graph with its own stack. The seen set keeps a dependency shared by several
    /// bundles from being expanded twice and ends the walk even if a loop exists.
    /// </summary>
    private bool Reaches(AssetBundleInfo target)
    {
        var seen = new HashSet<AssetBundleInfo>();
        var stack = new Stack<AssetBundleInfo>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var r = stack.Pop();
            if (!seen.Add(r))
                continue;
            foreach (var d in r.mDirDepsBundleList)
            {
                if (d == target)
                    return true;
                stack.Push(d);
            }
        }
        return false;
    }

    /// <summary>
    /// Only empties the list; references already passed on to the dependencies are not given back.
    /// </summary>
    public void ClearDependency() => mDirDepsBundleList.Clear();

    public void ResetDownloadState()
    {
        mDownloadState = DownloadState.None;
        mDownloadSuccess = false;
    }

    // ------------------------------------------------------------ references

    public void AddRef()
    {
        // Only the step from 0 to 1 reaches the dependencies, so each holds one reference per
        // referenced dependent, however many requests that dependent has. With A depending on B,
        // two calls on A leave A at 2 and B at 1.
        int old = mRefCount++;
        if (old == 0)
            foreach (var dep in mDirDepsBundleList)
                dep.AddRef();
    }

    public void DelRef()
    {
        // Must pair with an earlier AddRef, since the release is tied to the exact step from 1 to
        // 0. The unload is queued, not done here, so a new reference taken before the task runs
        // can still keep the bundle.
        int old = mRefCount--;
        if (old == 1)
        {
            StartUnloadBundle();
            foreach (var dep in mDirDepsBundleList)
                dep.DelRef();
        }
    }

    // ------------------------------------------------------------ starting work

    public void StartLoadBundle(bool needDownload, AssetRequest? req)
    {
        if (mState == AssetState.Unload)
        {
            // Set before the dependencies are visited. If B and C both depend on D, the second
            // visit finds D already Loading and, having no request, returns without a second task.
            mState = AssetState.Loading;
            foreach (var dep in mDirDepsBundleList)
                dep.StartLoadBundle(needDownload, null);
            if (needDownload)
                StartDownloadBundle(null);
            AssetManager.Instance.AddTask(LoadBundleTask.Get(this, needDownload, req));
            return;
        }
        if (req == null)
            return;
        // An open task that waits for a download must have one to wait for.
        if (needDownload && mDownloadState == DownloadState.None)
            StartDownloadBundle(null);
        // A request arriving while the bundle is loading or loaded still gets a task of its own.
        AssetManager.Instance.AddTask(LoadBundleTask.Get(this, needDownload, req));
    }

    public void StartDownloadBundle(AssetRequest? req)
    {
        // Without a request, one download is enough, whether running or finished. With a request a
        // task is queued in any state, but a finished state is not set back to Downloading.
        if (req == null && mDownloadState != DownloadState.None)
            return;
        AssetManager.Instance.AddTask(new DownloadBundleTask(this, req));
        if (mDownloadState == DownloadState.None)
            mDownloadState = DownloadState.Downloading;
    }

    public void StartUnloadBundle() => AssetManager.Instance.AddTask(UnLoadBundleTask.Get(this));

    // ------------------------------------------------------------ operates

    private AssetOperate? GetAssetOperate(string name) => mOperateMap.GetValueOrDefault(name);

    private void RemoveAssetOperate(string name)
    {
        if (!mOperateMap.Remove(name, out var op))
            return;
        // Single-asset operates come from the manager's pool and go back to it; the other kinds
        // are simply dropped.
        if (op is LoadAssetOperate load)
            load.ReleaseToPool();
    }

    /// <summary>
    /// Looks up by id but files under the operate's own OperateID, so the two must be equal for the
    /// next call to find it. The result is null when the filed operate is of another type.
    /// </summary>
    private T? GetOrCreate<T>(string id, Func<T> create) where T : AssetOperate
    {
        if (!mOperateMap.TryGetValue(id, out var op))
        {
            op = create();
            op.Excute();
            mOperateMap[op.OperateID] = op;
        }
        return op as T;
    }

    public LoadBundleOperate? CreateLoadBundleOperate()
    {
        if (mOperateMap.TryGetValue(LoadBundleOperate.ID, out var filed))
            return filed as LoadBundleOperate;
        var op = new LoadBundleOperate(this, mResourceMode);
        op.Excute();
        mOperateMap[op.OperateID] = op;
        return op;
    }

    public LoadAssetOperate? CreateLoadAssetOperate(string assetName)
    {
        if (mOperateMap.TryGetValue(assetName, out var filed))
            return filed as LoadAssetOperate;
        // A pooled operate carries no target until Init, which therefore has to come before
        // Excute.
        var op = AssetManager.Instance.LoadAssetOperatePool.Get();
        op.Init(this, assetName, mResourceMode);
        op.Excute();
        mOperateMap[op.OperateID] = op;
        return op;
    }

    public LoadAllAssetOperate? CreateLoadAllAssetOperate() =>
        GetOrCreate(LoadAllAssetOperate.ID, () => new LoadAllAssetOperate(this, mResourceMode));

    /// <summary>
    /// All scenes of the record share one ID: while an operate is filed, a call with another scene
    /// name returns that same operate. OnSceneUnloaded frees the place.
    /// </summary>
    public LoadSceneOperate? CreateLoadSceneOperate(string assetName) =>
        GetOrCreate(LoadSceneOperate.ID, () => new LoadSceneOperate(this, assetName, mResourceMode));

    public DownloadBundleOperate? CreateDownloadBundleOperate() =>
        GetOrCreate(DownloadBundleOperate.ID, () => new DownloadBundleOperate(this));

    /// <summary>
    /// Not filed, so every call starts a new unload.
    /// </summary>
    public UnloadSceneOperate CreateUnloadSceneOperate(string assetName)
    {
        var op = new UnloadSceneOperate(this, assetName, mResourceMode);
        op.Excute();
        return op;
    }

    public static UnloadUnuseAssetOperate CreateUnloadUnuseAssetOperate() => new();

    /// <summary>The operate filed under an ID, or null (tests and tools).</summary>
    public AssetOperate? PeekOperate(string id) => GetAssetOperate(id);

    // ------------------------------------------------------------ results

    public void OnAssetBundleLoaded(Bundle? bundle)
    {
        // Set even when bundle is null, so Loaded says that the open has ended, not that there is
        // a bundle; AssetBundleObj tells the two apart.
        mState = AssetState.Loaded;
        if (mAssetBundle == null)
        {
            sAssetBundleNum++;
            mAssetBundle = bundle;
            // Room for every asset and its operate at once, instead of growing as they load.
            if (bundle != null)
            {
                mAssetObjMap.EnsureCapacity(bundle.EntryCount);
                mOperateMap.EnsureCapacity(bundle.EntryCount + 1);
            }
        }
    }

    public void OnAssetLoaded(EngineObject? obj)
    {
        if (obj == null)
            return;
        // The first object under a name wins; a later one with the same name is not stored.
        mAssetObjMap.TryAdd(obj.Name, obj);
    }

    public void OnAllAssetObjLoaded(EngineObject[]? objs)
    {
        if (objs == null)
            return;
        foreach (var obj in objs)
            if (obj != null)
                mAssetObjMap.TryAdd(obj.Name, obj);
    }

    public void OnSceneUnloaded() => RemoveAssetOperate(LoadSceneOperate.ID);

    public void OnDownloaded(bool success)
    {
        // Downloaded covers failure too, so check IsDownloadSuccess. After a failure,
        // StartDownloadBundle(null) does nothing until ResetDownloadState.
        mDownloadState = DownloadState.Downloaded;
        mDownloadSuccess = success;
    }

    // ------------------------------------------------------------ unloading

    public bool TryUnload()
    {
        // True means there is nothing left to do, here because the bundle is in use again. False
        // comes only while an unreferenced record is still loading, and the caller has to ask
        // again.
        if (mRefCount > 0)
            return true;
        switch (mState)
        {
            case AssetState.Unload:
                return true;
            case AssetState.Loading:
                return false;
            default:
                UnloadSelf();
                return true;
        }
    }

    public void UnloadSelf()
    {
        if (mState != AssetState.Loaded)
            EngineLog.LogError(string.Format("Invalid Unload Bundle {0}", AssetBundleName));
        if (mAssetBundle != null)
        {
            mAssetBundle.Unload(true);
            mAssetBundle = null;
        }
        mState = AssetState.Unload;
        // Pooled operates must be handed back before the map is cleared, or they would be lost to
        // the pool. The download state is left alone, so reopening the bundle does not by itself
        // start another download.
        foreach (var op in mOperateMap.Values)
            if (op is LoadAssetOperate load)
                load.ReleaseToPool();
        mOperateMap.Clear();
        mAssetObjMap.Clear();
        mDepBundleLoaded = false;
        sAssetBundleNum--;
    }

    public bool TryUnloadAsset(string assetName)
    {
        // Dropping the operate lets the next load of this asset start a fresh one instead of
        // receiving the finished one.
        RemoveAssetOperate(assetName);
        if (mAssetObjMap.Remove(assetName, out var obj) && EngineObject.IsAlive(obj))
            Resources.UnloadAsset(obj);
        return true;
    }

    /// <summary>
    /// The manager forgets the record's open task (stop or restart) while it is loading: the bundle that open
    /// gives is closed when it arrives, and the record starts again from unloaded, so that a later request
    /// opens it anew instead of waiting for an open that no task finishes.
    /// </summary>
    internal void DropPendingOpen()
    {
        if (mState != AssetState.Loading)
            return;
        // No operate may be filed yet if the load task has not got that far; then only the state
        // goes back.
        if (mOperateMap.Remove(LoadBundleOperate.ID, out var op))
            ((LoadBundleOperate)op).Abandon();
        mState = AssetState.Unload;
    }

    // ------------------------------------------------------------ queries

    public bool IsDependencesLoaded
    {
        get
        {
            if (mDepBundleLoaded)
                return true;
            // Checks the whole chain: with A on B on C, A gets false while C is loading, even if B
            // is loaded.
            foreach (var dep in mDirDepsBundleList)
                if (dep.mState != AssetState.Loaded || !dep.IsDependencesLoaded)
                    return false;
            mDepBundleLoaded = true;
            return true;
        }
    }

    public bool IsLoaded => mState == AssetState.Loaded;

    public bool IsDownloadedFinish => mDownloadState == DownloadState.Downloaded;

    public bool IsDownloadSuccess => mDownloadSuccess;

    public EngineObject? GetAssetObj(string name) =>
        name != null && mAssetObjMap.TryGetValue(name, out var obj) && obj != null ? obj : null;

    public T? GetAssetObjWithType<T>(string name) where T : class => GetAssetObj(name) as T;

    public Bundle? AssetBundleObj => mAssetBundle != null ? mAssetBundle : null;

    public float GetDownloadProgress()
    {
        switch (mDownloadState)
        {
            case DownloadState.Downloaded:
                return 1f;
            case DownloadState.None:
                return 0f;
        }
        var op = GetAssetOperate(DownloadBundleOperate.ID);
        // Downloading is set when the task is queued, so there may be no operate yet.
        if (op == null)
            return 0f;
        return op.IsDone ? 1f : op.Progress;
    }

    public float GetLoadBundleProgress()
    {
        // Download counts for 0.9 and opening for 0.1, averaged equally with the direct
        // dependencies. Downloaded and half opened gives 0.95; with one loaded and one untouched
        // dependency the result is (0.95 + 1 + 0) / 3 = 0.65.
        float p = GetDownloadProgress() * 0.9f + (GetAssetOperate(LoadBundleOperate.ID)?.Progress ?? 0f) * 0.1f;
        if (mDirDepsBundleList.Count == 0)
            return p;
        float sum = p;
        foreach (var dep in mDirDepsBundleList)
            sum += dep.mState == AssetState.Loaded ? 1f : dep.GetLoadBundleProgress();
        return sum / (mDirDepsBundleList.Count + 1);
    }

    public float GetLoadAssetProgress(string assetName)
    {
        var op = assetName != null ? GetAssetOperate(assetName) : null;
        // Without an operate the answer is 0, whatever the bundle's own progress.
        if (op == null)
            return 0f;
        if (op.IsDone)
            return 1f;
        return GetLoadBundleProgress() * 0.8f + op.Progress * 0.2f;
    }

    public float GetLoadSceneProgress() => StepProgress(LoadSceneOperate.ID);

    public float GetLoadAllAssetProgress() => StepProgress(LoadAllAssetOperate.ID);

    private float StepProgress(string id)
    {
        var op = GetAssetOperate(id);
        // Unlike a single asset, a step without an operate still shows the bundle's share. Bundle
        // and step both at half give 0.35 + 0.15 = 0.5.
        float s = op == null ? 0f : op.IsDone ? 0.3f : op.Progress * 0.3f;
        return GetLoadBundleProgress() * 0.7f + s;
    }
}
