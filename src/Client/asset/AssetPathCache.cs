using System.Globalization;
using System.Text;
using V3D.Engine;
using V3D.Native;

namespace V3D.Client;

/// <summary>
/// Where each bundle lives on the device: file, byte offset, CRC text and download priority per bundle name.
/// Two sources fill it: the packaged file list shipped with the application, and the device's asset database,
/// an append-only text file in the writable data folder with one line per downloaded bundle.
///
/// Packaged file list (streaming root + <see cref="FileListName"/>): the list text, BZip2-compressed, then
/// enciphered whole with the core library's cipher under its run-time key. Line 1 is a signed 32-bit seed
/// handed to the scripts; every further line is "bundle|file|size|crc|prefix|priority". Lines end with LF,
/// CR or both; empty lines and lines of another field count are skipped.
///
/// Asset database (persistent root + MD5 of "vdb_{creation time}"): UTF-8 lines "bundle|file|crc|prefix|priority",
/// each ended by the platform's line end; a later line for a bundle overrides what came before. The creation
/// time (seconds since 1970, 64-bit) is kept in the user store under "AssetDB"; the file is rewritten with one
/// line per downloaded bundle when it is older than a week. A last line without its line end was cut short by
/// an interrupted write: it is ignored when reading and cut off before appending.
/// </summary>
public sealed class AssetPathCache : Singleton<AssetPathCache>
{
    public sealed class PathCacheItem
    {
        public string bundleName = "";
        public string fileName = "";
        public string? bundlePath;
        public string? crc;
        public int prefixBytesCount;
        public int priority;
        public bool isOrgRes = true;
    }

    public const string FileListName = "fi833373639ac782l23c455cb1a1141ast.db";
    public const string DBTimeKey = "AssetDB";
    public const int RenewDBInterval = 604800;
    private const float FlushInterval = 5f;

    /// <summary>Seconds since 1970-01-01 UTC; replaced by tests.</summary>
    internal static Func<long> UnixTimeNow = GameTool.GetTimeStamp;

    private readonly string mFileListName = FileListName;
    private readonly Dictionary<string, PathCacheItem> mPathCacheMap = new(StringComparer.Ordinal);
    private Thread? mInitDBThread;
    private bool mInitFinish;
    private string mOldDBPath = "";
    private string mNewDBPath = "";
    private long mRenewDBTime;
    private readonly int mRenewDBInterval = RenewDBInterval;
    private bool mNeedRenew;
    private bool mRenewFinish;
    private FileStream? mFileStream;
    private StreamWriter? mDBWriter;
    private int mDecryteSeed;
    private bool mDirty;
    private float mNextFlushTime;

    public static new AssetPathCache GetInstance() => Instance;

    /// <summary>The bundle root inside the application package (the streaming-assets folder + "/android/").</summary>
    public static string StreamingRoot => Application.StreamingAssetsPath + "/android/";

    /// <summary>The writable data folder + "/", where downloaded bundles and the database live.</summary>
    public static string PersistentRoot => Application.PersistentDataPath + "/";

    /// <summary>The database file of a creation time.</summary>
    public static string GetDBPath(long createTime) =>
        PersistentRoot + GameTool.GetMD5(string.Format(CultureInfo.InvariantCulture, "vdb_{0}", createTime));

    public void Start()
    {
        Volatile.Write(ref mInitFinish, false);
        mDirty = false;
        mPathCacheMap.Clear();
    }

    public bool IsInitFinish() => Volatile.Read(ref mInitFinish);

    /// <summary>Reads the packaged list, then the database on a thread of its own; <see cref="IsInitFinish"/> tells when the map is complete.</summary>
    public void StartInitCache()
    {
        InitFileList();
        if (mInitDBThread != null)
            return;
        Volatile.Write(ref mInitFinish, false);
        mNeedRenew = false;
        mRenewFinish = false;
        long now = UnixTimeNow();
        long created = GetStoredDBTime();
        mOldDBPath = GetDBPath(created);
        if (File.Exists(mOldDBPath))
        {
            if (created + mRenewDBInterval < now)
            {
                mNeedRenew = true;
                mRenewDBTime = now;
                mNewDBPath = GetDBPath(now);
                TryDelete(mNewDBPath);
            }
            // An empty database has nothing to read: finish at once, as when there is no file.
            if (new FileInfo(mOldDBPath).Length == 0)
            {
                _InitCache();
                return;
            }
            mInitDBThread = new Thread(_InitCache) { IsBackground = true, Name = "asset database start-up" };
            mInitDBThread.Start();
        }
        else
        {
            SetStoredDBTime(now);
            mOldDBPath = GetDBPath(now);
            Volatile.Write(ref mInitFinish, true);
        }
    }

    public string GetFileListPath() => StreamingRoot + mFileListName;

    private void InitFileList()
    {
        string path = GetFileListPath();
        if (!File.Exists(path))
            return;
        byte[] data = FileUtils.GetFileData(path);
        if (data.Length == 0)
            return;
        byte[]? plain;
        try
        {
            GameToolDll.GameTool_DecryptData(data, (uint)data.Length, unchecked((uint)GameToolDll.GameTool_GetDecryptKey()));
            plain = ZipUtility.UnzipData(data);
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogError("AssetPathCache: packaged file list " + path + " cannot be deciphered: " + e.Message);
            return;
        }
        if (plain == null)
        {
            EngineLog.LogError("AssetPathCache: packaged file list " + path + " does not decompress; no packaged bundles");
            return;
        }

        var text = Encoding.UTF8.GetString(plain);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int lineNo = 0, bad = 0;
        var fields = new string[6];
        foreach (var line in new LineReader(text, false))
        {
            lineNo++;
            if (lineNo == 1)
            {
                if (!int.TryParse(line, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out mDecryteSeed))
                    EngineLog.LogError("AssetPathCache: packaged file list seed \"" + line + "\" is not a number");
                continue;
            }
            if (line.Length == 0 || !Split(line, fields))
                continue;
            if (!TryInt(fields[4], out int prefix) || !TryInt(fields[5], out int priority))
            {
                bad++;
                continue;
            }
            if (!AssetDownloadManager.IsSafeFileName(fields[1]))
            {
                EngineLog.LogError($"AssetPathCache: packaged file list names file \"{fields[1]}\" for bundle {fields[0]} on line {lineNo}: it must stay inside the bundle folder; skipped");
                continue;
            }
            if (!seen.Add(fields[0]))
            {
                EngineLog.LogError("AssetPathCache: packaged file list repeats bundle " + fields[0] + " on line " + lineNo + "; the first line stays");
                continue;
            }
            // An item already present comes from an earlier read of this list or the database: it stays.
            if (mPathCacheMap.ContainsKey(fields[0]))
                continue;
            mPathCacheMap[fields[0]] = new PathCacheItem
            {
                bundleName = fields[0], fileName = fields[1], crc = fields[3], prefixBytesCount = prefix, priority = priority, isOrgRes = true,
            };
        }
        if (bad > 0)
            EngineLog.LogError($"AssetPathCache: {bad} lines of the packaged file list have numbers that do not parse; skipped");
    }

    // Start-up thread: applies the database, writes the compacted file when due, then publishes the map.
    private void _InitCache()
    {
        try
        {
            var info = new FileInfo(mOldDBPath);
            if (info.Exists && info.Length > 0)
                ApplyDBText(File.ReadAllText(mOldDBPath, Encoding.UTF8), mOldDBPath);
            if (mNeedRenew)
            {
                using (var fs = new FileStream(mNewDBPath, FileMode.Create, FileAccess.Write, FileShare.None))
                using (var w = new StreamWriter(fs, new UTF8Encoding(false)))
                {
                    foreach (var item in mPathCacheMap.Values)
                        if (!item.isOrgRes)
                            w.WriteLine(FormatLine(item.bundleName, item.fileName, item.crc, item.prefixBytesCount, item.priority));
                    w.Flush();
                    fs.Flush(true);
                }
                mRenewFinish = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file stays the database; what was read so far is kept.
            EngineLog.LogError("AssetPathCache: asset database " + mOldDBPath + ": " + e.Message);
        }
        finally
        {
            Volatile.Write(ref mInitFinish, true);
        }
    }

    private void ApplyDBText(string text, string path)
    {
        var fields = new string[5];
        int bad = 0;
        var reader = new LineReader(text, true);
        while (reader.MoveNext())
        {
            string line = reader.Current;
            if (line.Length == 0 || !Split(line, fields))
                continue;
            if (!TryInt(fields[3], out int prefix) || !TryInt(fields[4], out int priority))
            {
                bad++;
                continue;
            }
            if (!AssetDownloadManager.IsSafeFileName(fields[1]))
            {
                EngineLog.LogError($"AssetPathCache: {path} names file \"{fields[1]}\" for bundle {fields[0]}: it must stay inside the bundle folder; skipped");
                continue;
            }
            if (!mPathCacheMap.TryGetValue(fields[0], out var item))
                mPathCacheMap[fields[0]] = item = new PathCacheItem();
            item.bundleName = fields[0];
            item.fileName = fields[1];
            item.crc = fields[2];
            item.prefixBytesCount = prefix;
            item.priority = priority;
            item.isOrgRes = false;
            item.bundlePath = null;
        }
        if (reader.DroppedTail)
            EngineLog.LogWarning("AssetPathCache: the last line of " + path + " was cut short; ignored");
        if (bad > 0)
            EngineLog.LogError($"AssetPathCache: {bad} lines of {path} have numbers that do not parse; skipped");
    }

    /// <summary>Opens the database for appending (after a compaction, the new file).</summary>
    public void OpenDB()
    {
        if (mNeedRenew && mRenewFinish)
        {
            mNeedRenew = false;
            mRenewFinish = false;
            SetStoredDBTime(mRenewDBTime);
        }
        if (mFileStream != null)
            return;
        string path = GetDBPath(GetStoredDBTime());
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            if (CutPartialLine(fs))
                EngineLog.LogWarning("AssetPathCache: cut an unfinished last line off " + path);
            fs.Seek(0, SeekOrigin.End);
            mFileStream = fs;
            mDBWriter = new StreamWriter(fs, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("AssetPathCache: can't open the asset database " + path + ": " + e.Message);
        }
    }

    // Truncates after the last line end, so that the next line does not join a partial one; true when it cut.
    private static bool CutPartialLine(FileStream fs)
    {
        long length = fs.Length;
        if (length == 0)
            return false;
        var buffer = new byte[4096];
        long end = length;
        while (end > 0)
        {
            int n = (int)Math.Min(buffer.Length, end);
            fs.Seek(end - n, SeekOrigin.Begin);
            fs.ReadExactly(buffer, 0, n);
            for (int i = n - 1; i >= 0; i--)
            {
                if (buffer[i] == '\n' || buffer[i] == '\r')
                {
                    long keep = end - n + i + 1;
                    if (keep == length)
                        return false;
                    fs.SetLength(keep);
                    return true;
                }
            }
            end -= n;
        }
        fs.SetLength(0);
        return true;
    }

    public void CloseDB()
    {
        try
        {
            mDBWriter?.Dispose();
            mFileStream?.Dispose();
        }
        catch (IOException e)
        {
            EngineLog.LogError("AssetPathCache: closing the asset database: " + e.Message);
        }
        mDBWriter = null;
        mFileStream = null;
        mDirty = false;
    }

    public void Update()
    {
        if (mDBWriter == null || !mDirty)
            return;
        float now = Time.RealtimeSinceStartup;
        if (now <= mNextFlushTime)
            return;
        mDirty = false;
        mNextFlushTime = now + FlushInterval;
        try
        {
            mDBWriter.Flush();
        }
        catch (IOException e)
        {
            EngineLog.LogError("AssetPathCache: writing the asset database: " + e.Message);
        }
    }

    public void Stop()
    {
        mInitDBThread?.Join();
        mInitDBThread = null;
        mPathCacheMap.Clear();
        CloseDB();
    }

    /// <summary>Adds or replaces an item (tools and tests); the map counts as complete from then on.</summary>
    public void SetCacheItem(PathCacheItem item)
    {
        mPathCacheMap[item.bundleName] = item;
        Volatile.Write(ref mInitFinish, true);
    }

    public PathCacheItem? GetCacheItem(string bundleName) =>
        IsInitFinish() && bundleName != null && mPathCacheMap.TryGetValue(bundleName, out var item) ? item : null;

    public string GetBundlePath(string bundleName)
    {
        var item = GetCacheItem(bundleName);
        if (item == null)
            return StreamingRoot + bundleName;
        return item.bundlePath ??= (item.isOrgRes ? StreamingRoot : PersistentRoot) + item.fileName;
    }

    public string? GetFileCrc(string bundleName) => GetCacheItem(bundleName)?.crc;

    public int GetFilePrefixBytesCount(string bundleName) => GetCacheItem(bundleName)?.prefixBytesCount ?? 0;

    /// <summary>Records a downloaded bundle; true when its line was written to the open database.</summary>
    public bool UpdateDBCache(string bundleName, string filePath, string crc, int prefixBytesCount, int priority)
    {
        if (!IsInitFinish() || bundleName == null)
            return false;
        if (!mPathCacheMap.TryGetValue(bundleName, out var item))
            mPathCacheMap[bundleName] = item = new PathCacheItem();
        item.bundleName = bundleName;
        item.fileName = filePath;
        item.prefixBytesCount = prefixBytesCount;
        item.crc = crc;
        item.priority = priority;
        item.isOrgRes = false;
        item.bundlePath = PersistentRoot + filePath;
        if (mDBWriter == null)
            return false;
        mDirty = true;
        try
        {
            mDBWriter.WriteLine(FormatLine(bundleName, filePath, crc, prefixBytesCount, priority));
        }
        catch (IOException e)
        {
            EngineLog.LogError("AssetPathCache: writing the asset database: " + e.Message);
            return false;
        }
        return true;
    }

    /// <summary>Marks a bundle as downloaded with CRC "0", so every later comparison finds it changed.</summary>
    public bool ResetDBCache(string bundleName)
    {
        var item = GetCacheItem(bundleName);
        if (item == null)
            return false;
        return UpdateDBCache(bundleName, item.fileName, "0", item.prefixBytesCount, item.priority);
    }

    public Dictionary<string, string?> GetAllFileCrc()
    {
        var map = new Dictionary<string, string?>(mPathCacheMap.Count, StringComparer.Ordinal);
        foreach (var kv in mPathCacheMap)
            map[kv.Key] = kv.Value.crc;
        return map;
    }

    public int GetDefaultDecryteSeed() => mDecryteSeed;

    public Dictionary<string, PathCacheItem> GetPathCacheMap() => mPathCacheMap;

    public List<string> GetLocalBundleNames() => new(mPathCacheMap.Keys);

    private static string FormatLine(string bundleName, string fileName, string? crc, int prefix, int priority) =>
        string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}|{3}|{4}", bundleName, fileName, crc, prefix, priority);

    private static long GetStoredDBTime() =>
        long.TryParse(UserRecord.Instance.GetString(DBTimeKey, "-1"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long t) ? t : -1;

    private static void SetStoredDBTime(long time) =>
        UserRecord.Instance.SetString(DBTimeKey, time.ToString(CultureInfo.InvariantCulture));

    private static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Splits on "|" into exactly <c>fields.Length</c> fields; false for another count.</summary>
    internal static bool Split(string line, string[] fields)
    {
        int start = 0, n = 0;
        for (int i = 0; i <= line.Length; i++)
        {
            if (i < line.Length && line[i] != '|')
                continue;
            if (n == fields.Length)
                return false;
            fields[n++] = line.Substring(start, i - start);
            start = i + 1;
        }
        return n == fields.Length;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("AssetPathCache: can't delete " + path + ": " + e.Message);
        }
    }
}

/// <summary>
/// The lines of a text split at LF, CR or CR LF. With <c>completeOnly</c>, a last line that has no line end is
/// left out (<see cref="DroppedTail"/> tells whether one was).
/// </summary>
internal struct LineReader
{
    private readonly string mText;
    private readonly bool mCompleteOnly;
    private int mPos;

    public LineReader(string text, bool completeOnly)
    {
        mText = text;
        mCompleteOnly = completeOnly;
        mPos = 0;
        Current = "";
        DroppedTail = false;
    }

    public string Current { get; private set; }

    public bool DroppedTail { get; private set; }

    public LineReader GetEnumerator() => this;

    public bool MoveNext()
    {
        if (!NextRange(out int start, out int length))
            return false;
        Current = mText.Substring(start, length);
        return true;
    }

    /// <summary>The next line as a span of the text, without making a string of it.</summary>
    public bool MoveNext(out ReadOnlySpan<char> line)
    {
        bool more = NextRange(out int start, out int length);
        line = more ? mText.AsSpan(start, length) : default;
        return more;
    }

    private bool NextRange(out int start, out int length)
    {
        start = mPos;
        length = 0;
        if (mPos >= mText.Length)
            return false;
        int end = mText.IndexOfAny(LineEnds, mPos);
        if (end < 0)
        {
            mPos = mText.Length;
            if (mCompleteOnly)
            {
                DroppedTail = true;
                return false;
            }
            length = mText.Length - start;
            return true;
        }
        length = end - start;
        mPos = end + 1;
        if (mText[end] == '\r' && mPos < mText.Length && mText[mPos] == '\n')
            mPos++;
        return true;
    }

    private static readonly char[] LineEnds = ['\r', '\n'];
}
