using System.Collections;
using V3D.Engine;
using V3D.Engine.Assets;

namespace V3D.Client;

/// <summary>One piece of engine work for a bundle record (an open, a load, a scene step, a download), shared by tasks through its ID.</summary>
public abstract class AssetOperate
{
    public virtual bool IsDone => false;
    public virtual bool IsSuccess => false;
    public virtual string OperateID => "";
    public virtual float Progress => 0f;

    public abstract void Excute();

    /// <summary>The resource folder a bundle name stands for: the name without the part from its last dot.</summary>
    internal static string ResourceFolder(string bundleName)
    {
        int dot = bundleName.LastIndexOf('.');
        return dot > 0 ? bundleName[..dot] : bundleName;
    }
}

/// <summary>Opens the record's bundle file at its path and byte offset; nothing in resource mode.</summary>
public sealed class LoadBundleOperate : AssetOperate
{
    public static readonly string ID = "__assetbundle";

    private readonly bool mResourceMode;
    private readonly AssetBundleInfo mAssetBundleInfo;
    private BundleCreateRequest? mAssetBundleRequest;

    public LoadBundleOperate(AssetBundleInfo info, bool resMode)
    {
        mAssetBundleInfo = info;
        mResourceMode = resMode;
    }

    public override string OperateID => ID;

    public override void Excute()
    {
        if (mResourceMode)
            return;
        var name = mAssetBundleInfo.AssetBundleName;
        var paths = AssetPathCache.Instance;
        string path = paths.GetBundlePath(name);
        long offset = paths.GetCacheItem(name)?.prefixBytesCount ?? 0;
        mAssetBundleRequest = Bundle.LoadFromFileAsync(path, 0, offset);
    }

    public override bool IsDone => mResourceMode || (mAssetBundleRequest?.IsDone ?? true);

    public override bool IsSuccess => mResourceMode || (mAssetBundleRequest != null && mAssetBundleRequest.Bundle != null);

    public override float Progress => mResourceMode ? 1f : mAssetBundleRequest?.Progress ?? 1f;

    public Bundle? GetAssetBundle() => mResourceMode ? null : mAssetBundleRequest?.Bundle;

    /// <summary>Nobody will take the bundle this open gives: close it when the open ends.</summary>
    internal void Abandon()
    {
        if (mAssetBundleRequest != null)
            mAssetBundleRequest.Completed += static op => ((BundleCreateRequest)op).Bundle?.Unload(true);
    }
}

/// <summary>Loads one asset; pooled by the manager and filed on the record under the asset name.</summary>
public sealed class LoadAssetOperate : AssetOperate
{
    private bool mResourceMode;
    private string? mAssetName;
    private AssetBundleInfo? mAssetBundleInfo;
    private BundleAssetRequest? mBundleRequest;
    private ResourceRequest? mResRequest;

    // Bundle load handles outlive the operates the pool drops, so they keep their own pool (main thread).
    private static readonly Stack<BundleAssetRequest> sRequests = new();
    private const int MaxIdleRequests = 4096;

    // Tasks polling this operate; while any does, a release from the record waits for them.
    internal int mHolders;
    internal bool mReleasePending;

    public void Init(AssetBundleInfo info, string assetName, bool resMode)
    {
        mAssetBundleInfo = info;
        mAssetName = assetName;
        mResourceMode = resMode;
    }

    public void Reset()
    {
        mResourceMode = false;
        mAssetName = null;
        mAssetBundleInfo = null;
        ReturnRequest();
        mResRequest = null;
        mHolders = 0;
        mReleasePending = false;
    }

    public override string OperateID => mAssetName ?? "";

    public override void Excute()
    {
        if (mAssetBundleInfo == null || mAssetName == null)
            return;
        if (mResourceMode)
        {
            mResRequest = Resources.LoadAsync(ResourceFolder(mAssetBundleInfo.AssetBundleName) + "/" + mAssetName);
            return;
        }
        var bundle = mAssetBundleInfo.AssetBundleObj;
        if (bundle != null)
            mBundleRequest = bundle.LoadAssetAsync(mAssetName, sRequests.TryPop(out var idle) ? idle : new BundleAssetRequest());
    }

    private AsyncOperation? Handle => mResourceMode ? mResRequest : mBundleRequest;

    public override bool IsDone => Handle?.IsDone ?? true;

    public override bool IsSuccess => GetAssetObj() != null;

    public override float Progress => Handle?.Progress ?? 1f;

    public EngineObject? GetAssetObj()
    {
        var obj = mResourceMode ? mResRequest?.Asset : mBundleRequest?.Asset;
        return EngineObject.IsAlive(obj) ? obj : null;
    }

    // A load still running into the handle no longer reaches it once it is armed again.
    private void ReturnRequest()
    {
        if (mBundleRequest != null && sRequests.Count < MaxIdleRequests)
            sRequests.Push(mBundleRequest);
        mBundleRequest = null;
    }

    internal void Hold() => mHolders++;

    /// <summary>A task lets go; the last one hands a released operate back to the pool.</summary>
    internal void Unhold()
    {
        if (mHolders > 0)
            mHolders--;
        if (mHolders == 0 && mReleasePending)
        {
            mReleasePending = false;
            ReturnRequest();
            AssetManager.Instance.LoadAssetOperatePool.Release(this);
        }
    }

    /// <summary>The record drops the operate: back to the pool now, or once no task polls it.</summary>
    internal void ReleaseToPool()
    {
        if (mHolders > 0)
        {
            mReleasePending = true;
            return;
        }
        ReturnRequest();
        AssetManager.Instance.LoadAssetOperatePool.Release(this);
    }
}

/// <summary>Loads every asset of the record through a frame-stepped routine.</summary>
public sealed class LoadAllAssetOperate : AssetOperate
{
    public static readonly string ID = "__load_all_asset";

    private readonly bool mResourceMode;
    private readonly AssetBundleInfo mAssetBundleInfo;
    private BundleAssetRequest? mAssetRequest;
    private bool mIsDone;
    private bool mIsSuccess;
    private float mProgress;
    private EngineObject[]? mAssetObjs;

    public LoadAllAssetOperate(AssetBundleInfo info, bool resMode)
    {
        mAssetBundleInfo = info;
        mResourceMode = resMode;
    }

    public override string OperateID => ID;

    public override void Excute()
    {
        var start = AppInterface.StartRoutine;
        if (start == null)
        {
            // No root component to run routines on: nothing can be loaded.
            mIsDone = true;
            return;
        }
        start(mResourceMode ? LoadAllFromResource() : LoadAllFromBundle());
    }

    public override bool IsDone => mIsDone;

    public override bool IsSuccess => mIsSuccess;

    public override float Progress => mResourceMode ? mProgress : mAssetRequest?.Progress ?? 1f;

    public EngineObject[]? GetAssetObjs() => mAssetObjs;

    private IEnumerator LoadAllFromResource()
    {
        string resPath = ResourceFolder(mAssetBundleInfo.AssetBundleName) + "/";
        string folder = Path.Combine(Resources.ProjectFolder, "Assets/Resources/" + resPath);
        var names = new List<string>();
        if (Directory.Exists(folder))
        {
            var files = Directory.GetFiles(folder);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
                if (!f.EndsWith(".meta", StringComparison.Ordinal))
                    names.Add(Path.GetFileNameWithoutExtension(f));
        }
        yield return null;
        var result = new List<EngineObject>();
        for (int i = 0; i < names.Count; i++)
        {
            // Set while name i loads, so 0, 1/n, ..., (n - 1)/n are all seen before the final 1.
            mProgress = (float)i / names.Count;
            var req = Resources.LoadAsync(resPath + names[i]);
            yield return req;
            if (EngineObject.IsAlive(req.Asset))
                result.Add(req.Asset!);
        }
        mAssetObjs = result.ToArray();
        mIsDone = true;
        mIsSuccess = mAssetObjs.Length > 0;
        mProgress = 1f;
    }

    private IEnumerator LoadAllFromBundle()
    {
        var bundle = mAssetBundleInfo.AssetBundleObj;
        if (bundle != null)
        {
            mAssetRequest = bundle.LoadAllAssetsAsync();
            yield return mAssetRequest;
            if (mAssetRequest.AllAssets != null)
                mAssetObjs = mAssetRequest.AllAssets;
        }
        mIsDone = true;
        mIsSuccess = mAssetObjs != null && mAssetObjs.Length > 0;
    }
}

/// <summary>Loads the record's scene additively: the bundle's first scene, or the named resource scene.</summary>
public sealed class LoadSceneOperate : AssetOperate
{
    public static readonly string ID = "__load_scene";

    private readonly bool mResourceMode;
    private readonly string mAssetName;
    private readonly AssetBundleInfo mAssetBundleInfo;
    private AsyncOperation? mOperate;

    public LoadSceneOperate(AssetBundleInfo info, string assetName, bool resMode)
    {
        mAssetBundleInfo = info;
        mAssetName = assetName;
        mResourceMode = resMode;
    }

    public override string OperateID => ID;

    public override void Excute()
    {
        var name = SceneName(mAssetBundleInfo, mAssetName, mResourceMode);
        if (name != null)
            mOperate = SceneLoading.LoadSceneAsync(name, LoadSceneMode.Additive);
    }

    /// <summary>The scene a request names: "Resources/folder/asset" in resource mode, else the bundle's first scene (null without one).</summary>
    internal static string? SceneName(AssetBundleInfo info, string? assetName, bool resMode)
    {
        if (resMode)
            return "Resources/" + ResourceFolder(info.AssetBundleName) + "/" + assetName;
        var bundle = info.AssetBundleObj;
        if (bundle == null)
            return null;
        var scenes = bundle.GetAllScenePaths();
        return scenes.Length > 0 ? scenes[0] : null;
    }

    public override bool IsDone => mOperate?.IsDone ?? true;

    public override bool IsSuccess => mOperate?.IsDone ?? false;

    public override float Progress => mOperate?.Progress ?? 1f;
}

/// <summary>Unloads the record's scene (same naming rule as the scene load); never filed.</summary>
public sealed class UnloadSceneOperate : AssetOperate
{
    private readonly bool mResourceMode;
    private readonly string mAssetName;
    private readonly AssetBundleInfo mAssetBundleInfo;
    private AsyncOperation? mOperate;

    public UnloadSceneOperate(AssetBundleInfo info, string assetName, bool resMode)
    {
        mAssetBundleInfo = info;
        mAssetName = assetName;
        mResourceMode = resMode;
    }

    public override void Excute()
    {
        var name = LoadSceneOperate.SceneName(mAssetBundleInfo, mAssetName, mResourceMode);
        if (name != null)
            mOperate = SceneLoading.UnloadSceneAsync(name);
    }

    public override bool IsDone => mOperate?.IsDone ?? true;

    public override bool IsSuccess => mOperate?.IsDone ?? false;

    public override float Progress => mOperate?.Progress ?? 1f;
}

/// <summary>The engine's sweep of assets nothing references.</summary>
public sealed class UnloadUnuseAssetOperate : AssetOperate
{
    private AsyncOperation? mAsyncOperate;

    public override void Excute() => mAsyncOperate = Resources.UnloadUnusedAssets();

    public override bool IsDone => mAsyncOperate?.IsDone ?? false;

    public override bool IsSuccess => mAsyncOperate?.IsDone ?? false;

    public override float Progress => mAsyncOperate?.Progress ?? 0f;
}

/// <summary>Downloads the record's bundle through the download manager's item for it.</summary>
public sealed class DownloadBundleOperate : AssetOperate
{
    public static readonly string ID = "__download";

    private readonly AssetBundleInfo mAssetBundleInfo;
    private AssetDownloadInfo? mAssetDownloadInfo;
    private bool mStart;

    public DownloadBundleOperate(AssetBundleInfo info) => mAssetBundleInfo = info;

    public override string OperateID => ID;

    public override void Excute()
    {
        mStart = true;
        var manager = AssetManager.Instance.GetDonwloadManager();
        if (manager?.GetDownloadInfo(mAssetBundleInfo.AssetBundleName) != null)
            mAssetDownloadInfo = manager.StartDownload(mAssetBundleInfo.AssetBundleName);
    }

    public override bool IsDone => mAssetDownloadInfo?.IsFinish ?? true;

    public override bool IsSuccess => mAssetDownloadInfo?.IsSuccess ?? true;

    public override float Progress => !mStart ? 0f : mAssetDownloadInfo?.Progress ?? 1f;
}
