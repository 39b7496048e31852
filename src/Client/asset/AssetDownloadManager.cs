using V3D.Engine;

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
    public int FileSize;
    public int Priority;
    public int PrefixBytesCount;
    public DownloadState State;
    public bool IsSuccess;
    public int RetryCount;

    public bool IsFinish => State == DownloadState.Finish;

    public float Progress => State switch
    {
        DownloadState.Finish => 1f,
        _ => 0f,
    };
}

/// <summary>
/// The download items of the file-list comparison and the bundle tests the asset manager fronts. This is the
/// part the asset manager uses; the transfers themselves come with the downloader, until then a started item
/// waits for <see cref="OnDownloadCallBack"/>.
/// </summary>
public sealed class AssetDownloadManager
{
    private readonly Dictionary<string, AssetDownloadInfo> mDownloadItemMap = new(StringComparer.Ordinal);
    private readonly List<string> mItemOrder = new();
    private readonly object mLock = new();
    private Thread? mCompareFileListThread;
    private volatile bool mCompareFileListDone;
    private string mFileList = "";
    private int mDownloadPriority;

    public static AssetDownloadManager? GetInstance() => AssetManager.Instance.GetDonwloadManager();

    public void Start() { }

    public void Update() { }

    public void Stop() => StopCompareFileList();

    public void StartCompareFileList(string fileList)
    {
        if (mCompareFileListThread != null)
            return;
        mFileList = fileList ?? "";
        mCompareFileListDone = false;
        var local = AssetPathCache.Instance.GetAllFileCrc();
        mCompareFileListThread = new Thread(() => CompareFileList(local)) { IsBackground = true, Name = "file list comparison" };
        mCompareFileListThread.Start();
    }

    private void CompareFileList(Dictionary<string, string?> local)
    {
        try
        {
            foreach (var raw in mFileList.Split('\n', '\r'))
            {
                if (raw.Length == 0)
                    continue;
                var f = raw.Split('|');
                if (f.Length != 6 || !int.TryParse(f[5], out int priority) || !int.TryParse(f[2], out int size)
                    || !ulong.TryParse(f[3], out ulong crc) || !int.TryParse(f[4], out int prefix))
                    continue;
                if (priority >= mDownloadPriority && local.TryGetValue(f[0], out var localCrc) && localCrc == f[3])
                    continue;
                lock (mLock)
                {
                    if (mDownloadItemMap.ContainsKey(f[0]))
                        continue;
                    mDownloadItemMap[f[0]] = new AssetDownloadInfo
                    {
                        BundleName = f[0], FileName = f[1], FileSize = size, Crc32 = crc, Crc32Str = f[3],
                        PrefixBytesCount = prefix, Priority = priority,
                    };
                    mItemOrder.Add(f[0]);
                }
            }
        }
        finally
        {
            mCompareFileListDone = true;
        }
    }

    public void StopCompareFileList()
    {
        mCompareFileListThread?.Join();
        mCompareFileListThread = null;
    }

    public bool IsCompaireFileListFinish() => mCompareFileListDone;

    public void SetDownloadPriority(int priority) => mDownloadPriority = priority;

    public List<string> GetPriorityDownloadList(out int sz)
    {
        var list = new List<string>();
        sz = 0;
        lock (mLock)
        {
            foreach (var name in mItemOrder)
            {
                var item = mDownloadItemMap[name];
                if (item.Priority < mDownloadPriority)
                    continue;
                list.Add(name);
                sz += item.FileSize;
            }
        }
        return list;
    }

    public int GetDownloadPriority(string bundleName) => GetDownloadInfo(bundleName)?.Priority ?? 0;

    public int GetDonwloadSize(string bundleName) => GetDownloadInfo(bundleName)?.FileSize ?? 0;

    public AssetDownloadInfo? GetDownloadInfo(string name)
    {
        lock (mLock)
            return name != null && mDownloadItemMap.TryGetValue(name, out var item) ? item : null;
    }

    /// <summary>Hands an idle item to the downloader and returns it.</summary>
    public AssetDownloadInfo? StartDownload(string name)
    {
        var item = GetDownloadInfo(name);
        if (item != null && item.State == AssetDownloadInfo.DownloadState.None)
            item.State = AssetDownloadInfo.DownloadState.Downloading;
        return item;
    }

    public bool IsDownloaded(string name) => GetDownloadInfo(name)?.IsFinish ?? true;

    public float GetProgress(string name) => GetDownloadInfo(name)?.Progress ?? 1f;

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

    /// <summary>Result of one transfer (main thread).</summary>
    public void OnDownloadCallBack(string name, bool success)
    {
        var item = GetDownloadInfo(name);
        if (item == null)
            return;
        if (success)
        {
            item.State = AssetDownloadInfo.DownloadState.Finish;
            item.IsSuccess = true;
            AssetPathCache.Instance.UpdateDBCache(item.BundleName, item.FileName, item.Crc32Str, item.PrefixBytesCount, item.Priority);
            return;
        }
        item.RetryCount++;
        if (item.RetryCount < 3)
        {
            item.State = AssetDownloadInfo.DownloadState.None;
            StartDownload(item.BundleName);
            return;
        }
        item.State = AssetDownloadInfo.DownloadState.Finish;
        item.IsSuccess = false;
    }
}
