using V3D.Engine;

namespace V3D.Client;

// The nine tasks of the asset pipeline. Ban masks: 104 = UnloadUnuseAsset | UnloadScene | LoadScene,
// 64 = UnloadUnuseAsset, 40 = UnloadScene | LoadScene.

/// <summary>A task on one bundle record, for one request or none.</summary>
public abstract class BundleTask : AssetTask
{
    protected AssetBundleInfo? mBundleInfo;
    protected AssetRequest? mRequest;

    protected BundleTask(AssetBundleInfo info, AssetRequest? req) => Init(info, req);

    // For tasks made by their pool, which sets the record and request before the task is queued.
    protected BundleTask() { }

    private void Init(AssetBundleInfo info, AssetRequest? req)
    {
        mBundleInfo = info;
        mRequest = req;
    }

    /// <summary>An ended task of the kind from its pool, or a new one, for the record and request.</summary>
    protected static T Reuse<T>(Func<T> create, AssetBundleInfo info, AssetRequest? req) where T : BundleTask
    {
        var task = TaskPool<T>.Take() ?? create();
        task.Init(info, req);
        return task;
    }

    public AssetBundleInfo? BundleInfo => mBundleInfo;
    public AssetRequest? LoadRequest => mRequest;

    protected internal override void OnReset()
    {
        mBundleInfo = null;
        mRequest = null;
    }
}

/// <summary>A bundle task that ends when its operate is done, at once when it has none.</summary>
public abstract class OperateTask<TOperate> : BundleTask where TOperate : AssetOperate
{
    protected TOperate? mOperate;

    protected OperateTask(AssetBundleInfo info, AssetRequest? req) : base(info, req) { }

    protected OperateTask() { }

    protected override bool OnUpdate() => mOperate?.IsDone ?? true;

    protected bool Succeeded => mOperate?.IsSuccess ?? false;

    protected internal override void OnReset()
    {
        base.OnReset();
        mOperate = null;
    }
}

/// <summary>Opens a bundle (after its download when asked) and marks the record loaded.</summary>
public sealed class LoadBundleTask : OperateTask<LoadBundleOperate>
{
    private static readonly int mTaskType = (int)AssetTaskType.LoadBundle;
    private static readonly int mBanSelfRunTaskMask = 104;

    private bool mNeedDownload;

    public LoadBundleTask(AssetBundleInfo info, bool needDownload, AssetRequest? req) : base(info, req) =>
        mNeedDownload = needDownload;

    private LoadBundleTask() { }

    /// <summary>A task from the pool of ended ones, or a new one.</summary>
    public static LoadBundleTask Get(AssetBundleInfo info, bool needDownload, AssetRequest? req)
    {
        var task = Reuse(static () => new LoadBundleTask(), info, req);
        task.mNeedDownload = needDownload;
        return task;
    }

    protected internal override void Recycle() => TaskPool<LoadBundleTask>.Put(this);

    public override int TaskType => mTaskType;
    public override int BanSelfRunTaskMask => mBanSelfRunTaskMask;

    protected override bool OnStart()
    {
        if (mNeedDownload && mBundleInfo!.DownloadStatus != AssetBundleInfo.DownloadState.Downloaded)
            return false;
        mOperate = mBundleInfo!.CreateLoadBundleOperate();
        return true;
    }

    protected override void OnEnd()
    {
        mBundleInfo!.OnAssetBundleLoaded(mOperate?.GetAssetBundle());
        mRequest?.OnTaskFinish(Succeeded);
    }
}

/// <summary>Loads one asset once the record and its dependencies are loaded.</summary>
public sealed class LoadAssetTask : OperateTask<LoadAssetOperate>
{
    private static readonly int mTaskType = (int)AssetTaskType.LoadAsset;
    private static readonly int mBanSelfRunTaskMask = 104;

    public LoadAssetTask(AssetBundleInfo info, AssetRequest req) : base(info, req) { }

    private LoadAssetTask() { }

    /// <summary>A task from the pool of ended ones, or a new one.</summary>
    public static LoadAssetTask Get(AssetBundleInfo info, AssetRequest req) => Reuse(static () => new LoadAssetTask(), info, req);

    protected internal override void Recycle() => TaskPool<LoadAssetTask>.Put(this);

    public override int TaskType => mTaskType;
    public override int BanSelfRunTaskMask => mBanSelfRunTaskMask;

    protected override bool OnStart()
    {
        if (!mBundleInfo!.IsLoaded || !mBundleInfo.IsDependencesLoaded)
            return false;
        mOperate = mBundleInfo.CreateLoadAssetOperate(mRequest!.AssetName);
        // Pooled operates go back to the pool only when no task polls them.
        mOperate?.Hold();
        return true;
    }

    protected override void OnEnd()
    {
        mBundleInfo!.OnAssetLoaded(mOperate?.GetAssetObj());
        mRequest!.OnTaskFinish(Succeeded);
    }

    protected internal override void OnReset()
    {
        var op = mOperate;
        base.OnReset();
        op?.Unhold();
    }
}

/// <summary>Loads every asset of a loaded record.</summary>
public sealed class LoadAllAssetTask : OperateTask<LoadAllAssetOperate>
{
    private static readonly int mTaskType = (int)AssetTaskType.LoadAllAsset;
    private static readonly int mBanSelfRunTaskMask = 104;

    public LoadAllAssetTask(AssetBundleInfo info, AssetRequest req) : base(info, req) { }

    public override int TaskType => mTaskType;
    public override int BanSelfRunTaskMask => mBanSelfRunTaskMask;

    protected override bool OnStart()
    {
        if (!mBundleInfo!.IsLoaded || !mBundleInfo.IsDependencesLoaded)
            return false;
        mOperate = mBundleInfo.CreateLoadAllAssetOperate();
        return true;
    }

    protected override void OnEnd()
    {
        mBundleInfo!.OnAllAssetObjLoaded(mOperate?.GetAssetObjs());
        mRequest!.OnTaskFinish(Succeeded);
    }
}

/// <summary>Loads the record's scene additively.</summary>
public sealed class LoadSceneTask : OperateTask<LoadSceneOperate>
{
    private static readonly int mTaskType = (int)AssetTaskType.LoadScene;
    private static readonly int mBanSelfRunTaskMask = 104;

    public LoadSceneTask(AssetBundleInfo info, AssetRequest req) : base(info, req) { }

    public override int TaskType => mTaskType;
    public override int BanSelfRunTaskMask => mBanSelfRunTaskMask;

    protected override bool OnStart()
    {
        if (!mBundleInfo!.IsLoaded || !mBundleInfo.IsDependencesLoaded)
            return false;
        mOperate = mBundleInfo.CreateLoadSceneOperate(mRequest!.AssetName);
        return true;
    }

    protected override void OnEnd() => mRequest!.OnTaskFinish(Succeeded);
}

/// <summary>Unloads a record whose count reached zero, once it is no longer loading.</summary>
public sealed class UnLoadBundleTask : BundleTask
{
    private static readonly int mTaskType = (int)AssetTaskType.UnloadBundle;
    private static readonly int mBanSelfRunTaskMask = 64;

    public UnLoadBundleTask(AssetBundleInfo info) : base(info, null) { }

    private UnLoadBundleTask() { }

    /// <summary>A task from the pool of ended ones, or a new one.</summary>
    public static UnLoadBundleTask Get(AssetBundleInfo info) => Reuse(static () => new UnLoadBundleTask(), info, null);

    protected internal override void Recycle() => TaskPool<UnLoadBundleTask>.Put(this);

    public override int TaskType => mTaskType;
    public override int BanSelfRunTaskMask => mBanSelfRunTaskMask;

    protected override bool OnStart() => true;

    protected override bool OnUpdate() => mBundleInfo!.TryUnload();

    protected override void OnEnd() { }
}

/// <summary>Drops one asset's operate and object from the record.</summary>
public sealed class UnLoadAssetTask : BundleTask
{
    private static readonly int mTaskType = (int)AssetTaskType.UnLoadAsset;
    private static readonly int mBanSelfRunTaskMask = 104;

    public UnLoadAssetTask(AssetBundleInfo info, AssetRequest req) : base(info, req) { }

    private UnLoadAssetTask() { }

    /// <summary>A task from the pool of ended ones, or a new one.</summary>
    public static UnLoadAssetTask Get(AssetBundleInfo info, AssetRequest req) => Reuse(static () => new UnLoadAssetTask(), info, req);

    protected internal override void Recycle() => TaskPool<UnLoadAssetTask>.Put(this);

    public override int TaskType => mTaskType;
    public override int BanSelfRunTaskMask => mBanSelfRunTaskMask;

    protected override bool OnStart() => true;

    protected override bool OnUpdate() => mBundleInfo!.TryUnloadAsset(mRequest!.AssetName);

    protected override void OnEnd() => mRequest!.OnTaskFinish(true);
}

/// <summary>Unloads the record's scene and forgets its scene-load operate.</summary>
public sealed class UnloadSceneTask : OperateTask<UnloadSceneOperate>
{
    private static readonly int mTaskType = (int)AssetTaskType.UnloadScene;
    private static readonly int mBanSelfRunTaskMask = 40;

    public UnloadSceneTask(AssetBundleInfo info, AssetRequest req) : base(info, req) { }

    public override int TaskType => mTaskType;
    public override int BanSelfRunTaskMask => mBanSelfRunTaskMask;

    protected override bool OnStart()
    {
        mOperate = mBundleInfo!.CreateUnloadSceneOperate(mRequest!.AssetName);
        return true;
    }

    protected override void OnEnd()
    {
        mBundleInfo!.OnSceneUnloaded();
        mRequest!.OnTaskFinish(Succeeded);
    }
}

/// <summary>The engine's sweep of assets nothing references.</summary>
public sealed class UnloadUnuseAssetTask : AssetTask
{
    private static readonly int mTaskType = (int)AssetTaskType.UnloadUnuseAsset;
    private static readonly int mBanSelfRunTaskMask = 0;

    private AsyncOperation? mAsyncOperate;

    public override int TaskType => mTaskType;
    public override int BanSelfRunTaskMask => mBanSelfRunTaskMask;

    protected override bool OnStart()
    {
        mAsyncOperate = V3D.Engine.Assets.Resources.UnloadUnusedAssets();
        return true;
    }

    protected override bool OnUpdate() => mAsyncOperate?.IsDone ?? true;

    protected override void OnEnd() { }

    protected internal override void OnReset() => mAsyncOperate = null;
}

/// <summary>Downloads a bundle when the file-list comparison holds a newer version of it; not counted.</summary>
public sealed class DownloadBundleTask : OperateTask<DownloadBundleOperate>
{
    private static readonly int mTaskType = (int)AssetTaskType.DonwloadBundle;
    private static readonly int mBanSelfRunTaskMask = 0;

    public DownloadBundleTask(AssetBundleInfo info, AssetRequest? req) : base(info, req) { }

    public override int TaskType => mTaskType;
    public override int BanSelfRunTaskMask => mBanSelfRunTaskMask;
    public override bool IsCommonTask => false;

    protected override bool OnStart()
    {
        var name = mBundleInfo!.AssetBundleName;
        var item = AssetManager.Instance.GetDownloadInfo(name);
        if (item == null)
            return true;
        var local = AssetPathCache.Instance.GetCacheItem(name);
        if (local?.crc != null && local.crc == item.Crc32Str)
            return true;
        mOperate = mBundleInfo.CreateDownloadBundleOperate();
        return true;
    }

    protected override void OnEnd()
    {
        // Nothing to fetch counts as a success.
        bool success = mOperate?.IsSuccess ?? true;
        mBundleInfo!.OnDownloaded(success);
        mRequest?.OnTaskFinish(success);
    }
}
