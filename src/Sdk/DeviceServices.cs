using System.Collections.Concurrent;

namespace V3D.Sdk;

/// <summary>
/// The activity's own device functions: quit alert, brightness, clipboard, permissions, versions, disk
/// space, customer service, application download, the album index and the crash reporter's start.
/// </summary>
public sealed class DeviceServices
{
    readonly HostActivity _activity;
    readonly ConcurrentDictionary<string, bool> _granted = new(StringComparer.Ordinal);

    public DeviceServices(HostActivity activity, string dataFolder)
    {
        _activity = activity;
        DataFolder = dataFolder;
        Install();
    }

    /// <summary>The folder whose volume "getFreeDiskSpace" measures.</summary>
    public string DataFolder { get; }

    public int SdkVersion { get; set; } = 33;
    public int TargetSdkVersion { get; set; } = 33;

    /// <summary>The device's clipboard (the activity's "copyToClipboard" writes it).</summary>
    public string ClipboardText { get; private set; } = "";

    public int CustomerServiceMessages { get; set; }

    /// <summary>The brightness the window shows when it follows the system's setting.</summary>
    public float SystemBrightness { get; set; } = 0.5f;

    /// <summary>Files the album indexed through "scanFile", oldest first.</summary>
    public ConcurrentQueue<string> ScannedFiles { get; } = new();

    public int QuitAlerts;

    /// <summary>Grants or revokes a permission; "requestPermission" grants what it is asked for.</summary>
    public void SetPermission(string name, bool granted) => _granted[name] = granted;

    void Install()
    {
        var a = _activity;
        a.AddMethod("ShowQuitAlert", [], _ => { Interlocked.Increment(ref QuitAlerts); return null; });
        a.AddMethod("SetCrashLogAppInfo", [typeof(string), typeof(string)], args =>
        {
            CrashReporter.SetAppInfo((string)args[0]!, (string)args[1]!);
            return null;
        });
        a.AddMethod("InitCrashLog", [typeof(string), typeof(bool)], args =>
        {
            CrashReporter.StartNativeSide((string)args[0]!, (bool)args[1]!);
            return null;
        });
        a.AddMethod("GetScreenBrightness", [], _ =>
        {
            float b = a.Window.GetAttributes().ScreenBrightness;
            return b < 0 ? SystemBrightness : b;
        });
        a.AddMethod("copyToClipboard", [typeof(string)], args => { ClipboardText = (string)args[0]!; return null; });
        a.AddMethod("requestPermission", [typeof(string)], args =>
        {
            foreach (var p in ((string)args[0]!).Split(',', StringSplitOptions.RemoveEmptyEntries)) _granted.TryAdd(p, true);
            return null;
        });
        a.AddMethod("checkPermission", [typeof(string)], args => _granted.TryGetValue((string)args[0]!, out var g) && g);
        a.AddMethod("getAndroidSdkVersion", [], _ => SdkVersion);
        a.AddMethod("getTargetSdkVersion", [], _ => TargetSdkVersion);
        a.AddMethod("CallOpenCustomerService", [], _ => null);
        a.AddMethod("GetCustomerServiceMsgNum", [], _ => CustomerServiceMessages);
        a.AddMethod("getFreeDiskSpace", [], _ =>
        {
            Directory.CreateDirectory(DataFolder);
            return new DriveInfo(Path.GetFullPath(DataFolder)).AvailableFreeSpace;
        });
        a.AddMethod("downloadApk", [], _ => null);
        a.AddMethod("isSdkDownloadApk", [], _ => false);
        a.AddMethod("scanFile", [typeof(string)], args =>
        {
            var path = (string)args[0]!;
            if (!File.Exists(path)) throw new FileNotFoundException("no file to index", path);
            ScannedFiles.Enqueue(path);
            return null;
        });
    }
}
