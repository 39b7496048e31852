using System.Diagnostics;
using System.Globalization;

namespace V3D.Client;

/// <summary>Small file operations, the time stamp, the shared stopwatch and the process checks.</summary>
public sealed partial class GameTool
{
    /// <summary>The one shared stopwatch.</summary>
    public static Stopwatch Watcher = new();

    static Mutex? MyMutex;
    static string? MyMutexName;
    // Guards taken after the first one; kept so none of them is released before the process ends.
    static readonly List<Mutex> HeldMutexes = new();

    public static string ReadImageToBase64(string path) => Convert.ToBase64String(File.ReadAllBytes(path));

    public static string ByteToBase64(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>Creates or overwrites the file with the bytes.</summary>
    public static bool WriteImage(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        File.WriteAllBytes(path, bytes);
        return true;
    }

    public static bool IsFileExist(string path) => File.Exists(path);

    /// <summary>True when the folder existed already; false when it was created now.</summary>
    public static bool CreateDirectory(string path)
    {
        if (Directory.Exists(path)) return true;
        Directory.CreateDirectory(path);
        return false;
    }

    /// <summary>The file's length, or 0 when there is no such file.</summary>
    public static long GetFileSize(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    /// <summary>Whole seconds since 1970-01-01 UTC, rounded to the nearest (a tie to even); 64-bit, so it goes on past 2038.</summary>
    public static long GetTimeStamp() => UnixSeconds(DateTime.UtcNow);

    internal static long UnixSeconds(DateTime utc) =>
        (long)Math.Round((utc - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);

    public static void StartWatch() => Watcher.Restart();

    public static long GetWatchTime() => Watcher.ElapsedMilliseconds;

    public static void StopWatch() => Watcher.Stop();

    public static string ToU64String(long val) => unchecked((ulong)val).ToString(CultureInfo.InvariantCulture);

    public static string GetProcessName()
    {
        using var p = Process.GetCurrentProcess();
        return p.ProcessName;
    }

    public static int GetProcessNum(string name)
    {
        var found = Process.GetProcessesByName(name);
        foreach (var p in found) p.Dispose();
        return found.Length;
    }

    /// <summary>
    /// Takes the named system mutex when no process holds it: true, and the mutex stays held until the
    /// process ends; false when it exists already (in this process or another).
    /// </summary>
    public static bool CheckMutex(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var mutex = new Mutex(true, name, out bool createdNew);
        if (!createdNew)
        {
            mutex.Dispose();
            return false;
        }
        if (MyMutex != null) HeldMutexes.Add(MyMutex);
        MyMutex = mutex;
        MyMutexName = name;
        return true;
    }

    public static string? GetMyMutexName() => MyMutexName;

    /// <summary>The UI toolkit's default for underlining links, for rich text made afterwards.</summary>
    public static void EnableDefaultLinkUnderline(bool isEnable) => V3D.UI.RichTextParseOptions.defaultLinkUnderline = isEnable;

    /// <summary>A full collection of the client's object heap; the Lua state keeps its own collector.</summary>
    public static void RunGC()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
