/*
 * Carries one bundle operation from set-up to completion callbacks and back to a blank state for
 * reuse. An Init method fixes the bundle, type and flags and takes a bundle reference where the
 * type calls for it; ProcessRequest then starts the work. OnTaskFinish stores the outcome and
 * OnRequestFinish hands it to the caller, so they must run in that order for the caller to see the
 * real result. Reset comes last, because it returns the reference and drops the bundle.
 */
namespace V3D.Client;

/// <summary>
/// One job a caller asked of <see cref="AssetManager"/>: it holds a reference on its bundle record (for the
/// types that need one), turns itself into the record's start steps and one task, and carries the caller's
/// finish callback. Owned and pooled by the manager.
/// </summary>
public sealed class AssetRequest
{
    public enum AssetRequestType
    {
        LoadOne = 0,
        UnloadOne = 1,
        LoadAll = 2,
        LoadScene = 3,
        LoadBundle = 4,
        UnloadScene = 5,
        Download = 6,
    }

    public int RequestID { get; set; }
    public AssetRequestType RequestType { get; private set; }
    public string AssetName { get; private set; } = "";
    public AssetBundleInfo? BundleInfo { get; private set; }
    /// <summary>
    /// True from the Init call onwards, so a request that is set up but not yet processed already
    /// counts as running.
    /// </summary>
    public bool IsRunning { get; private set; }
    public bool IsSuccess { get; private set; }
    public bool IsCancel { get; set; }
    /// <summary>
    /// Set only for the two unload types; the load types and Download leave it false.
    /// </summary>
    public bool AutoRelease { get; private set; }
    public bool NeedDownload { get; private set; }
    public Action<AssetRequest>? TaskFinishCallBack { get; private set; }
    public Action<int, bool>? RequestFinishCallBack { get; private set; }

    /// <summary>
    /// Types that hold a bundle reference from Init until Reset. UnloadOne and Download are absent,
    /// so they neither add nor drop one. The same set must serve both sides, or the counts would
    /// drift.
    /// </summary>
    private static readonly HashSet<int> s_AddBundleRefRequestTypeSet = new()
    {
        (int)AssetRequestType.LoadBundle,
        (int)AssetRequestType.LoadOne,
        (int)AssetRequestType.LoadAll,
        (int)AssetRequestType.LoadScene,
        (int)AssetRequestType.UnloadScene,
    };

    public void InitLoadAssetRequest(AssetBundleInfo bundleInfo, string assetName, bool needDownload)
    {
        Set(bundleInfo, AssetRequestType.LoadOne, false);
        AssetName = assetName;
        NeedDownload = needDownload;
        TryAddBundleRef(bundleInfo, RequestType);
    }

    public void InitUnLoadAssetRequest(AssetBundleInfo bundleInfo, string assetName)
    {
        Set(bundleInfo, AssetRequestType.UnloadOne, true);
        AssetName = assetName;
        TryAddBundleRef(bundleInfo, RequestType);
    }

    public void InitLoadAllAssetsRequest(AssetBundleInfo bundleInfo, bool needDownload)
    {
        Set(bundleInfo, AssetRequestType.LoadAll, false);
        NeedDownload = needDownload;
        TryAddBundleRef(bundleInfo, RequestType);
    }

    public void InitLoadSceneRequest(AssetBundleInfo bundleInfo, string assetName, bool needDownload)
    {
        Set(bundleInfo, AssetRequestType.LoadScene, false);
        AssetName = assetName;
        NeedDownload = needDownload;
        TryAddBundleRef(bundleInfo, RequestType);
    }

    public void InitLoadBundleRequest(AssetBundleInfo bundleInfo, bool needDownload)
    {
        Set(bundleInfo, AssetRequestType.LoadBundle, false);
        NeedDownload = needDownload;
        TryAddBundleRef(bundleInfo, RequestType);
    }

    public void InitUnloadSceneRequest(AssetBundleInfo bundleInfo, string assetName)
    {
        Set(bundleInfo, AssetRequestType.UnloadScene, true);
        AssetName = assetName;
        TryAddBundleRef(bundleInfo, RequestType);
    }

    public void InitDownloadRequest(AssetBundleInfo bundleInfo)
    {
        Set(bundleInfo, AssetRequestType.Download, false);
        TryAddBundleRef(bundleInfo, RequestType);
    }

    /// <summary>
    /// Must run before TryAddBundleRef, which works on the BundleInfo field stored here.
    /// </summary>
    private void Set(AssetBundleInfo bundleInfo, AssetRequestType type, bool autoRelease)
    {
        BundleInfo = bundleInfo;
        RequestType = type;
        IsRunning = true;
        AutoRelease = autoRelease;
    }

    private void TryAddBundleRef(AssetBundleInfo bundleInfo, AssetRequestType requestType)
    {
        if (s_AddBundleRefRequestTypeSet.Contains((int)requestType))
            BundleInfo?.AddRef();
    }

    /// <summary>
    /// Relies on BundleInfo and RequestType still holding what Init stored; a null bundle makes it
    /// do nothing.
    /// </summary>
    private void TryDelBundleRef(AssetBundleInfo? bundleInfo, AssetRequestType requestType)
    {
        if (s_AddBundleRefRequestTypeSet.Contains((int)requestType))
            BundleInfo?.DelRef();
    }

    /// <summary>
    /// Needs a prior Init, since BundleInfo is null after Reset. LoadOne, LoadAll and LoadScene
    /// start the bundle load with null and then queue their own task, while LoadBundle and Download
    /// pass this request to the record and queue nothing here.
    /// </summary>
    public void ProcessRequest()
    {
        var info = BundleInfo!;
        var manager = AssetManager.Instance;
        switch (RequestType)
        {
            case AssetRequestType.LoadOne:
                info.StartLoadBundle(NeedDownload, null);
                manager.AddTask(LoadAssetTask.Get(info, this));
                break;
            case AssetRequestType.UnloadOne:
                manager.AddTask(UnLoadAssetTask.Get(info, this));
                break;
            case AssetRequestType.LoadAll:
                info.StartLoadBundle(NeedDownload, null);
                manager.AddTask(new LoadAllAssetTask(info, this));
                break;
            case AssetRequestType.LoadScene:
                info.StartLoadBundle(NeedDownload, null);
                manager.AddTask(new LoadSceneTask(info, this));
                break;
            case AssetRequestType.LoadBundle:
                info.StartLoadBundle(NeedDownload, this);
                break;
            case AssetRequestType.UnloadScene:
                manager.AddTask(new UnloadSceneTask(info, this));
                break;
            case AssetRequestType.Download:
                info.StartDownloadBundle(this);
                break;
        }
    }

    public void OnTaskFinish(bool success)
    {
        // State is stored before the callback runs, so the callback can already read IsRunning and
        // IsSuccess.
        IsRunning = false;
        IsSuccess = success;
        TaskFinishCallBack?.Invoke(this);
    }

    public void OnRequestFinish()
    {
        var callback = RequestFinishCallBack;
        if (callback == null)
            return;
        // Cleared before the call, so a second OnRequestFinish does nothing and a callback
        // registered from inside the call is kept.
        RequestFinishCallBack = null;
        callback(RequestID, IsSuccess);
    }

    /// <summary>
    /// Asks the bundle record for the figure that matches the type. The unload types report 0
    /// throughout, even when finished, as does a request without a bundle.
    /// </summary>
    public float GetProgress()
    {
        var info = BundleInfo;
        if (info == null)
            return 0f;
        return RequestType switch
        {
            AssetRequestType.LoadOne => info.GetLoadAssetProgress(AssetName),
            AssetRequestType.LoadAll => info.GetLoadAllAssetProgress(),
            AssetRequestType.LoadScene => info.GetLoadSceneProgress(),
            AssetRequestType.LoadBundle => info.GetLoadBundleProgress(),
            AssetRequestType.Download => info.GetDownloadProgress(),
            _ => 0f,
        };
    }

    public void SetTaskFinishCallBack(Action<AssetRequest>? callback) => TaskFinishCallBack = callback;

    public void SetRequestFinishCallBack(Action<int, bool>? callback) => RequestFinishCallBack = callback;

    public void Reset()
    {
        // Must come before BundleInfo is cleared, or the reference would never be returned. A
        // second Reset finds no bundle and so drops nothing twice. RequestID, RequestType,
        // AssetName and NeedDownload keep their old values.
        TryDelBundleRef(BundleInfo, RequestType);
        TaskFinishCallBack = null;
        RequestFinishCallBack = null;
        IsRunning = false;
        IsSuccess = false;
        IsCancel = false;
        AutoRelease = false;
        BundleInfo = null;
    }
}
