using V3D.Engine;

namespace V3D.Client;

// The nine tasks of the asset pipeline. Ban masks: 104 = UnloadUnuseAsset | UnloadScene | LoadScene,
// 64 = UnloadUnuseAsset, 40 = UnloadScene | LoadScene.

/// <summary>Opens a bundle (after its download when asked) and marks the record loaded.</summary>
public sealed class LoadBundleTask : AssetTask
{
    private static readonly int mTaskType = (int)AssetTaskType.LoadBundle;
    private static readonly int mBanSelfRunTaskMask = 104;

    private AssetBundleInfo? mBundleInfo;
    private LoadBundleOperate? mOperate;
    private readonly bool mNeedDownload;
    private AssetRequest? mRequest;

    public LoadBundleTask(AssetBundleInfo info, bool needDownload, AssetRequest? req)
    {
        mBundleInfo = info;
        mNeedDownload = needDownload;
        mRequest = req;
    }

    public AssetBundleInfo? BundleInfo => mBundleInfo;

    public override int TaskType => mTaskType;
    public override int BanSelfRunTaskMask => mBanSelfRunTaskMask;

    protected override bool OnStart()
    {
        if (mNeedDownload && mBundleInfo!.DownloadStatus != AssetBundleInfo.DownloadState.Downloaded)
            return false;
        mOperate = mBundleInfo!.CreateLoadBundleOperate();
        return true;
    }

    protected override bool OnUpdate() => mOperate?.IsDone ?? true;

    protected override void OnEnd()
    {
        mBundleInfo!.OnAssetBundleLoaded(mOperate?.GetAssetBundle());
        mRequest?.OnTaskFinish(mOperate?.IsSuccess ?? false);
    }

    protected internal override void OnReset()
    {
        mBundleInfo = null;
        mOperate = null;
        mRequest = null;
    }
}

/// <summary>Loads one asset once the record and its dependencies are loaded.</summary>
public sealed class LoadAssetTask : AssetTask
{
    private static readonly int mTaskType = (int)AssetTaskType.LoadAsset;
    private static readonly int mBanSelfRunTaskMask = 104;

    private AssetBundleInfo? mBundleInfo;
    private AssetRequest? mRequest;
    private LoadAssetOperate? mOperate;

    public LoadAssetTask(AssetBundleInfo info, AssetRequest req)
    {
        mBundleInfo = info;
        mRequest = req;
    }

    public AssetRequest? LoadRequest => mRequest;
    public AssetBundleInfo? BundleInfo => mBundleInfo;

    public override int TaskType => mTaskType;
    public override int BanSelfRunTaskMask => mBanSelfRunTaskMask;

    protected override bool OnStart()
    {
        if (!mBundleInfo!.IsLoaded || !mBundleInfo.IsDependencesLoaded)
            return false;
        mOperate = mBundleInfo.CreateLoadAssetOperate(mRequest!.AssetName);
        mOperate?.Hold();
        return true;
    }

    protected override bool OnUpdate() => mOperate?.IsDone ?? true;

    protected override void OnEnd()
    {
        mBundleInfo!.OnAssetLoaded(mOperate?.GetAssetObj());
        mRequest!.OnTaskFinish(mOperate?.IsSuccess ?? false);
    }

    protected internal override void OnReset()
    {
        var op = mOperate;
        mBundleInfo = null;
        mRequest = null;
        mOperate = null;
        op?.Unhold();
    }
}

/// <summary>Loads every asset of a loaded record.</summary>
public sealed class LoadAllAssetTask : AssetTask
{
    private static readonly int mTaskType = (int)AssetTaskType.LoadAllAsset;
    private static readonly int mBanSelfRunTaskMask = 104;

    private AssetBundleInfo? mBundleInfo;
    private AssetRequest? mRequest;
    private LoadAllAssetOperate? mOperate;

    public LoadAllAssetTask(AssetBundleInfo info, AssetRequest req)
    {
        mBundleInfo = info;
        mRequest = req;
    }

    public AssetRequest? LoadRequest => mRequest;
    public AssetBundleInfo? BundleInfo => mBundleInfo;

    public override int TaskType => mTaskType;
    public override int BanSelfRunTaskMask => mBanSelfRunTaskMask;

    protected override bool OnStart()
    {
        if (!mBundleInfo!.IsLoaded || !mBundleInfo.IsDependencesLoaded)
            return false;
        mOperate = mBundleInfo.CreateLoadAllAssetOperate();
        return true;
    }

    protected override bool OnUpdate() => mOperate?.IsDone ?? true;

    protected override void OnEnd()
    {
        mBundleInfo!.OnAllAssetObjLoaded(mOperate?.GetAssetObjs());
        mRequest!.OnTaskFinish(mOperate?.IsSuccess ?? false);
    }

    protected internal override void OnReset()
    {
        mBundleInfo = null;
        mRequest = null;
        mOperate = null;
    }
}

/// <summary>Loads the record's scene additively.</summary>
public sealed class LoadSceneTask : AssetTask
{
    private static readonly int mTaskType = (int)AssetTaskType.LoadScene;
    private static readonly int mBanSelfRunTaskMask = 104;

    private AssetBundleInfo? mBundleInfo;
    private AssetRequest? mRequest;
    private LoadSceneOperate? mOperate;

    public LoadSceneTask(AssetBundleInfo info, AssetRequest req)
    {
        mBundleInfo = info;
        mRequest = req;
    }

    public override int TaskType => mTaskType;
    public override int BanSelfRunTaskMask => mBanSelfRunTaskMask;

    protected override bool OnStart()
    {
        if (!mBundleInfo!.IsLoaded || !mBundleInfo.IsDependencesLoaded)
            return false;
        mOperate = mBundleInfo.CreateLoadSceneOperate(mRequest!.AssetName);
        return true;
    }

    protected override bool OnUpdate() => mOperate?.IsDone ?? true;

    protected override void OnEnd() => mRequest!.OnTaskFinish(mOperate?.IsSuccess ?? false);

    protected internal override void OnReset()
    {
        mBundleInfo = null;
        mRequest = null;
        mOperate = null;
    }
}

/// <summary>Unloads a record whose count reached zero, once it is no longer loading.</summary>
public sealed class UnLoadBundleTask : AssetTask
{
    private static readonly int mTaskType = (int)AssetTaskType.UnloadBundle;
    private static readonly int mBanSelfRunTaskMask = 64;

    private AssetBundleInfo? mBundleInfo;

    public UnLoadBundleTask(AssetBundleInfo info) => mBundleInfo = info;

    public AssetBundleInfo? BundleInfo => mBundleInfo;

    public override int TaskType => mTaskType;
    public override int BanSelfRunTaskMask => mBanSelfRunTaskMask;

    protected override bool OnStart() => true;

    protected override bool OnUpdate() => mBundleInfo!.TryUnload();

    protected override void OnEnd() { }

    protected internal override void OnReset() => mBundleInfo = null;
}

/// <summary>Drops one asset's operate and object from the record.</summary>
public sealed class UnLoadAssetTask : AssetTask
{
    private static readonly int mTaskType = (int)AssetTaskType.UnLoadAsset;
    private static readonly int mBanSelfRunTaskMask = 104;

    private AssetBundleInfo? mBundleInfo;
    private AssetRequest? mRequest;

    public UnLoadAssetTask(AssetBundleInfo info, AssetRequest req)
    {
        mBundleInfo = info;
        mRequest = req;
    }

    public AssetRequest? LoadRequest => mRequest;
    public AssetBundleInfo? BundleInfo => mBundleInfo;

    public override int TaskType => mTaskType;
    public override int BanSelfRunTaskMask => mBanSelfRunTaskMask;

    protected override bool OnStart() => true;

    protected override bool OnUpdate() => mBundleInfo!.TryUnloadAsset(mRequest!.AssetName);

    protected override void OnEnd() => mRequest!.OnTaskFinish(true);

    protected internal override void OnReset()
    {
        mBundleInfo = null;
        mRequest = null;
    }
}

/// <summary>Unloads the record's scene and forgets its scene-load operate.</summary>
public sealed class UnloadSceneTask : AssetTask
{
    private static readonly int mTaskType = (int)AssetTaskType.UnloadScene;
    private static readonly int mBanSelfRunTaskMask = 40;

    private AssetBundleInfo? mBundleInfo;
    private AssetRequest? mRequest;
    private UnloadSceneOperate? mOperate;

    public UnloadSceneTask(AssetBundleInfo info, AssetRequest req)
    {
        mBundleInfo = info;
        mRequest = req;
    }

    public override int TaskType => mTaskType;
    public override int BanSelfRunTaskMask => mBanSelfRunTaskMask;

    protected override bool OnStart()
    {
        mOperate = mBundleInfo!.CreateUnloadSceneOperate(mRequest!.AssetName);
        return true;
    }

    protected override bool OnUpdate() => mOperate!.IsDone;

    protected override void OnEnd()
    {
        mBundleInfo!.OnSceneUnloaded();
        mRequest!.OnTaskFinish(mOperate!.IsSuccess);
    }

    protected internal override void OnReset()
    {
        mBundleInfo = null;
        mRequest = null;
        mOperate = null;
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
public sealed class DownloadBundleTask : AssetTask
{
    private static readonly int mTaskType = (int)AssetTaskType.DonwloadBundle;
    private static readonly int mBanSelfRunTaskMask = 0;

    private AssetBundleInfo? mBundleInfo;
    private AssetRequest? mRequest;
    private DownloadBundleOperate? mOperate;

    public DownloadBundleTask(AssetBundleInfo info, AssetRequest? req)
    {
        mBundleInfo = info;
        mRequest = req;
    }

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

    protected override bool OnUpdate() => mOperate?.IsDone ?? true;

    protected override void OnEnd()
    {
        bool success = mOperate?.IsSuccess ?? true;
        mBundleInfo!.OnDownloaded(success);
        mRequest?.OnTaskFinish(success);
    }

    protected internal override void OnReset()
    {
        mBundleInfo = null;
        mRequest = null;
        mOperate = null;
    }
}
