/*
 * Holds process-wide state that EngineLoop and EngineLog drive and other code reads. Quit only
 * raises a flag; EngineLoop.RequestQuit then runs the scripts' quit callbacks and either sets
 * IsQuitting or, if one of them cancelled, clears the request. The pause and focus flags are set
 * by EngineLoop just before it tells the scripts. Log entries arrive through RaiseLog, which
 * EngineLog calls on its main thread.
 */
namespace V3D.Engine;

public enum RuntimePlatform
{
    WindowsPlayer,
    LinuxPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    WindowsEditor,
    LinuxEditor,
    OSXEditor,
}

public delegate void LogCallback(string text, string stackTrace, LogType type);

/// <summary>Process-wide application state: quit and pause flags, paths, platform, log event.</summary>
public static class Application
{
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Set by <see cref="Quit"/>; the host calls EngineLoop.RequestQuit() at the end of the frame.</summary>
    public static bool QuitRequested { get; internal set; }

    public static bool IsQuitting { get; internal set; }
    public static bool IsPaused { get; internal set; }
    public static bool IsFocused { get; internal set; } = true;
    public static bool IsEditor => false;

    public static string PersistentDataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public static string DataPath { get; set; } = AppContext.BaseDirectory;
    public static string TemporaryCachePath { get; set; } = Path.Combine(Path.GetTempPath(), "v3d");

    public static RuntimePlatform Platform { get; set; } = DefaultPlatform();

    public static string Version { get; set; } = "1.0";
    public static string Identifier { get; set; } = "";
    public static string ProductName { get; set; } = "";

    public static bool RunInBackground { get; set; } = true;

    public static event Action? LowMemory;
    public static event LogCallback? LogMessageReceived;

    /// <summary>
    /// RequestQuit clears this before the quit callbacks and reads it after them, so a CancelQuit
    /// made ahead of that pass is lost.
    /// </summary>
    internal static bool QuitCancelled;

    public static void Quit() => QuitRequested = true;

    /// <summary>Called from OnApplicationQuit to keep the application running.</summary>
    public static void CancelQuit() => QuitCancelled = true;

    internal static void RaiseLowMemory() => LowMemory?.Invoke();

    internal static void RaiseLog(string text, string stackTrace, LogType type)
    {
        // The local copy keeps the null test and the call on the same delegate if a listener
        // unsubscribes in between.
        var handler = LogMessageReceived;
        if (handler == null) return;
        try
        {
            // One call runs the whole listener list, so a listener that throws also keeps those
            // after it from seeing this entry.
            handler(text, stackTrace, type);
        }
        catch (Exception e)
        {
            // A failing listener must not recurse into the log.
            Console.Error.WriteLine("[Exception] log listener: " + e.Message);
        }
    }

    static RuntimePlatform DefaultPlatform()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        // A system that matches none of the tests above reports LinuxPlayer.
        return RuntimePlatform.LinuxPlayer;
    }

    /// <summary>
    /// Paths, Version, Identifier, ProductName and RunInBackground keep their values across a
    /// reset.
    /// </summary>
    internal static void Reset()
    {
        TargetFrameRate = -1;
        QuitRequested = false;
        QuitCancelled = false;
        IsQuitting = false;
        IsPaused = false;
        IsFocused = true;
        Platform = DefaultPlatform();
        // Clearing both events drops their subscribers, who must subscribe again after a reset.
        LowMemory = null;
        LogMessageReceived = null;
    }
}
