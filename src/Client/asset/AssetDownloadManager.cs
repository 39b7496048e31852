using System.Globalization;
using V3D.Engine;
using V3D.Native;

namespace V3D.Client;

/// <summary>One bundle the file-list comparison found outdated or missing.</summary>
public sealed class AssetDownloadInfo
{
    public enum DownloadState
    {
        None = 0,
        Downloading = 1,
        Finish = 2,
    }

    public string BundleName = "";
    public string FileName = "";
    public ulong Crc32;
    public string Crc32Str = "";
    public long FileSize;
    public int Priority;
    public int PrefixBytesCount;
    public DownloadState State;
    public bool IsSuccess;
    public int RetryCount;

    internal AssetDownloadManager? mOwner;

    public bool IsFinish => State == DownloadState.Finish;

    public float Progress => State switch
    {
        DownloadState.None => 0f,
        DownloadState.Finish => 1f,
        _ => mOwner?.GetDownloadProgress(BundleName) ?? 0f,
    };
}

/// <summary>
/// Compares the server's file list with the asset database on a thread of its own and keeps one download item
/// per bundle to fetch; retries failed downloads, records finished ones in the asset database and reports the
/// first bundle that cannot be fetched to the scripts. One manager per start of the asset manager.
///
/// Server file list: lines "bundle|file|size|crc|prefix|priority" separated by LF, CR or both; size is a 64-bit
/// byte count, crc an unsigned decimal. Empty lines, lines of another field count or with numbers that do not
/// parse, and lines whose file name is rooted or climbs out of its folder are skipped.
/// </summary>
public sealed class AssetDownloadManager
{
    public const int MaxAttempts = 3;

    private readonly Dictionary<string, AssetDownloadInfo> mDownloadItemMap = new(StringComparer.Ordinal);
    private readonly List<AssetDownloadInfo> mItemOrder = new();
    private readonly object mLock = new();
    private Thread? mCompareFileListThread;
    private bool mCompareFileListDone;
    private string mFileList = "";
    private readonly AssetDownloader mDownloader;
    private int mDownloadPriority;
    private bool mIsFirstTimeFailedToDownloadAsset = true;

    public AssetDownloadManager() => mDownloader = new AssetDownloader(this);

    public static bool GlobalInit() => DownloadDll.DownloadManager_GlobalInit();

    public static bool GlobalCleanUp() => DownloadDll.DownloadManager_GlobalCleanup();

    internal AssetDownloader Downloader => mDownloader;

    internal Thread? CompareThread => mCompareFileListThread;

    public void Start() => mDownloader.Start();

    public void Update() => mDownloader.Update();

    public void Stop()
    {
        StopCompareFileList();
        mDownloader.Stop();
    }

    // ------------------------------------------------------------------ comparison

    public void StartCompareFileList(string fileList)
    {
        if (mCompareFileListThread != null)
            return;
        mFileList = fileList ?? "";
        Volatile.Write(ref mCompareFileListDone, false);
        var local = AssetPathCache.Instance.GetAllFileCrc();
        int priority = mDownloadPriority;
        mCompareFileListThread = new Thread(() => _CompareFileList(local, priority)) { IsBackground = true, Name = "file list comparison" };
        mCompareFileListThread.Start();
    }

    private void _CompareFileList(Dictionary<string, string?> local, int downloadPriority)
    {
        int bad = 0;
        try
        {
            // Lines are read as spans: strings are made only for the bundles that need a download.
            var localCrc = local.GetAlternateLookup<ReadOnlySpan<char>>();
            Span<Range> f = stackalloc Range[7];
            var reader = new LineReader(mFileList, false);
            while (reader.MoveNext(out var line))
            {
                if (line.Length == 0 || line.Split(f, '|') != 6)
                    continue;
                if (!int.TryParse(line[f[5]], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int priority))
                {
                    bad++;
                    continue;
                }
                var name = line[f[0]];
                if (priority >= downloadPriority && localCrc.TryGetValue(name, out var localValue) && localValue != null
                    && line[f[3]].SequenceEqual(localValue))
                    continue;
                if (!long.TryParse(line[f[2]], NumberStyles.None, CultureInfo.InvariantCulture, out long size)
                    || !ulong.TryParse(line[f[3]], NumberStyles.None, CultureInfo.InvariantCulture, out ulong crc)
                    || !int.TryParse(line[f[4]], NumberStyles.None, CultureInfo.InvariantCulture, out int prefix))
                {
                    bad++;
                    continue;
                }
                var fileName = line[f[1]];
                if (!IsSafeFileName(fileName))
                {
                    EngineLog.LogError($"AssetDownloadManager: refused file name \"{fileName}\" of bundle {name}: it must stay inside the bundle folder");
                    continue;
                }
                lock (mLock)
                {
                    if (mDownloadItemMap.GetAlternateLookup<ReadOnlySpan<char>>().ContainsKey(name))
                        continue;
                    var item = new AssetDownloadInfo
                    {
                        State = AssetDownloadInfo.DownloadState.None, BundleName = name.ToString(), FileName = fileName.ToString(), FileSize = size,
                        Crc32 = crc, Crc32Str = line[f[3]].ToString(), PrefixBytesCount = prefix, Priority = priority, mOwner = this,
                    };
                    mDownloadItemMap.Add(item.BundleName, item);
                    mItemOrder.Add(item);
                }
            }
            if (bad > 0)
                EngineLog.LogError($"AssetDownloadManager: {bad} lines of the server file list have numbers that do not parse; skipped");
        }
        finally
        {
            Volatile.Write(ref mCompareFileListDone, true);
        }
    }

    /// <summary>A relative name that stays below its root: not rooted, no drive or scheme, no ".." segment.</summary>
    public static bool IsSafeFileName(string name) => name != null && IsSafeFileName(name.AsSpan());

    public static bool IsSafeFileName(ReadOnlySpan<char> name)
    {
        if (name.IsEmpty || name[0] == '/' || name[0] == '\\' || Path.IsPathRooted(name))
            return false;
        int segment = 0;
        for (int i = 0; i <= name.Length; i++)
        {
            char c = i < name.Length ? name[i] : '/';
            if (c == ':' || c < ' ')
                return false;
            if (c is '/' or '\\')
            {
                if (i - segment == 2 && name[segment] == '.' && name[segment + 1] == '.')
                    return false;
                segment = i + 1;
            }
        }
        return true;
    }

    public void StopCompareFileList()
    {
        mCompareFileListThread?.Join();
        mCompareFileListThread = null;
    }

    public bool IsCompaireFileListFinish() => Volatile.Read(ref mCompareFileListDone);

    // ------------------------------------------------------------------ queries

    public void SetDownloadPriority(int priority) => mDownloadPriority = priority;

    /// <summary>The bundles at or above the download priority, in the order they were added, and their total size.</summary>
    public List<string> GetPriorityDownloadList(out long sz)
    {
        var list = new List<string>();
        sz = 0;
        lock (mLock)
        {
            foreach (var item in mItemOrder)
            {
                if (item.Priority < mDownloadPriority)
                    continue;
                list.Add(item.BundleName);
                sz += item.FileSize;
            }
        }
        return list;
    }

    public int GetDownloadPriority(string bundleName) => GetDownloadInfo(bundleName)?.Priority ?? 0;

    public long GetDonwloadSize(string bundleName) => GetDownloadInfo(bundleName)?.FileSize ?? 0;

    public AssetDownloadInfo? GetDownloadInfo(string name)
    {
        if (name == null)
            return null;
        lock (mLock)
            return mDownloadItemMap.GetValueOrDefault(name);
    }

    /// <summary>Hands an idle item to the downloader; returns the item (or none without one).</summary>
    public AssetDownloadInfo? StartDownload(string name)
    {
        var item = GetDownloadInfo(name);
        if (item != null && item.State == AssetDownloadInfo.DownloadState.None)
            mDownloader.AddDownloadItem(item);
        return item;
    }

    public bool IsDownloaded(string name) => GetDownloadInfo(name)?.IsFinish ?? true;

    public float GetProgress(string name) => GetDownloadInfo(name)?.Progress ?? 1f;

    public float GetDownloadProgress(string name) => mDownloader.GetProgress(name);

    public bool IsNeedUpgradeBundle(string bundleName)
    {
        var item = GetDownloadInfo(bundleName);
        return item != null && item.Crc32Str != AssetPathCache.Instance.GetFileCrc(bundleName);
    }

    public bool IsMissingBundle(string bundleName)
    {
        var item = GetDownloadInfo(bundleName);
        return item != null && item.Crc32Str == AssetPathCache.Instance.GetFileCrc(bundleName)
            && !File.Exists(AssetPathCache.Instance.GetBundlePath(bundleName));
    }

    public bool IsNeedUpgradeBundleDeep(string bundleName) => IsNeedUpgradeBundle(bundleName) || IsMissingBundle(bundleName);

    // ------------------------------------------------------------------ results

    /// <summary>Raised with each result before it is acted on (tests).</summary>
    internal event Action<AssetDownloadInfo, bool>? ResultArrived;

    /// <summary>Result of one transfer, on the main thread inside the downloader's update.</summary>
    public void OnDownloadCallBack(string name, bool success)
    {
        var item = GetDownloadInfo(name);
        // Each task is reported once; a result for an item with no task out is not one of ours.
        if (item == null || item.State != AssetDownloadInfo.DownloadState.Downloading)
            return;
        ResultArrived?.Invoke(item, success);
        if (success)
        {
            item.State = AssetDownloadInfo.DownloadState.Finish;
            item.IsSuccess = true;
            AssetPathCache.Instance.UpdateDBCache(item.BundleName, item.FileName, item.Crc32Str, item.PrefixBytesCount, item.Priority);
            return;
        }
        item.RetryCount++;
        if (item.RetryCount < MaxAttempts)
        {
            item.State = AssetDownloadInfo.DownloadState.None;
            StartDownload(item.BundleName);
            return;
        }
        item.State = AssetDownloadInfo.DownloadState.Finish;
        item.IsSuccess = false;
        if (!mIsFirstTimeFailedToDownloadAsset)
            return;
        mIsFirstTimeFailedToDownloadAsset = false;
        ScriptManager.Instance.OnDownloadAssetFailed(
            // The URL as it was requested (res_url already ends in "/": no doubled slash).
            "Url = " + mDownloader.GetResUrl() + item.FileName + " Bundle Name = " + item.BundleName);
    }
}

/// <summary>The native download manager's handle, its two worker threads, request URLs and save paths.</summary>
public sealed class AssetDownloader
{
    /// <summary>Client key holding the public key (base64 SubjectPublicKeyInfo) that downloads are checked against.</summary>
    public const string PublicKeyConfig = AssetSignature.PublicKeyConfig;

    public static int MaxThreadNum = 2;

    // Held for the life of the process: the native side may call it at any later update.
    private static readonly DownloadCallBack s_Callback = DownloadCallBack;

    // The manager whose update is delivering results, so each handle's results reach its own manager.
    [ThreadStatic]
    private static AssetDownloadManager? s_Delivering;

    private readonly AssetDownloadManager mOwner;
    private nint mDownloadPtr;
    private string? mResUrl;
    private Thread[]? mDownloadThreads;
    private bool mHasKey;

    public AssetDownloader(AssetDownloadManager owner) => mOwner = owner;

    internal nint Handle => mDownloadPtr;

    internal Thread[]? Threads => mDownloadThreads;

    public void Start()
    {
        if (mDownloadPtr == 0)
        {
            mDownloadPtr = DownloadDll.DownloadManager_Create();
            DownloadDll.DownloadManager_SetDownloadCallBack(mDownloadPtr, s_Callback);
            mHasKey = DownloadDll.DownloadManager_SetPublicKey(mDownloadPtr, GameConfig.GetClientConfig(PublicKeyConfig, ""));
            DownloadDll.DownloadManager_Start(mDownloadPtr);
        }
        if (mDownloadThreads == null)
        {
            nint handle = mDownloadPtr;
            mDownloadThreads = new Thread[MaxThreadNum];
            for (int i = 0; i < MaxThreadNum; i++)
            {
                mDownloadThreads[i] = new Thread(() => DownloadDll.DownloadManager_UpdateThread(handle)) { IsBackground = true, Name = "download " + i };
                mDownloadThreads[i].Start();
            }
        }
    }

    public void Update()
    {
        if (mDownloadPtr == 0)
            return;
        var previous = s_Delivering;
        s_Delivering = mOwner;
        try
        {
            DownloadDll.DownloadManager_Update(mDownloadPtr);
        }
        finally
        {
            s_Delivering = previous;
        }
    }

    public void Stop()
    {
        if (mDownloadPtr == 0)
            return;
        DownloadDll.DownloadManager_StopThread(mDownloadPtr);
        if (mDownloadThreads != null)
            foreach (var t in mDownloadThreads)
                t.Join();
        mDownloadThreads = null;
        DownloadDll.DownloadManager_Stop(mDownloadPtr);
        DownloadDll.DownloadManager_Destroy(mDownloadPtr);
        mDownloadPtr = 0;
    }

    /// <summary>Queues one native task for the item (only while a handle exists).</summary>
    public void AddDownloadItem(AssetDownloadInfo item)
    {
        if (mDownloadPtr == 0)
            return;
        item.State = AssetDownloadInfo.DownloadState.Downloading;
        if (!mHasKey)
            EngineLog.LogError($"AssetDownloader: client key {PublicKeyConfig} holds no usable public key; download of {item.BundleName} refused");
        string url = GetResUrl() + item.FileName;
        string savePath = AssetPathCache.PersistentRoot + item.FileName;
        var folder = Path.GetDirectoryName(savePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
        DownloadDll.DownloadManager_AddTask(mDownloadPtr, item.BundleName, url, savePath, item.FileSize, item.Crc32);
    }

    public string GetResUrl() => mResUrl ??= GameConfig.GetServerConfig("res_url") + "android/";

    public float GetProgress(string name) => mDownloadPtr == 0 ? 0f : DownloadDll.DownloadManager_GetProgress(mDownloadPtr, name);

    public static void DownloadCallBack(string name, bool success) =>
        (s_Delivering ?? AssetManager.Instance.GetDonwloadManager())?.OnDownloadCallBack(name, success);
}
