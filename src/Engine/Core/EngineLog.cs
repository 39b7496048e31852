/*
 * Funnels every log call into Write, which prints at once on the calling thread and then delivers
 * the entry to Application's log event. On the main thread the event is raised directly; from
 * other threads the entry waits in a queue until EngineLoop calls DrainPending, at the start of a
 * step or during shutdown. Listeners therefore run on the main thread, but may see entries in a
 * different order from the console. EngineLoop rebinds the main thread before each drain, so the
 * thread that steps the engine is the one that raises.
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace V3D.Engine;

public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

/// <summary>The engine log: one line per entry on standard output, and the Application.LogMessageReceived event.</summary>
public static class EngineLog
{
    readonly struct Entry
    {
        public readonly string Text;
        public readonly string StackTrace;
        public readonly LogType Type;

        public Entry(string text, string stackTrace, LogType type)
        {
            Text = text;
            StackTrace = stackTrace;
            Type = type;
        }
    }

    static readonly ConcurrentQueue<Entry> Pending = new();
    /// <summary>
    /// Keeps console lines from different threads from interleaving; the event is raised outside
    /// it, so a slow listener does not hold up other threads' output.
    /// </summary>
    static readonly object WriteLock = new();
    /// <summary>
    /// Volatile because Write reads it on any thread without taking a lock.
    /// </summary>
    static volatile bool _enabled = true;
    /// <summary>
    /// Starts as the thread that runs this type's initialiser, and holds until BindMainThread is
    /// called.
    /// </summary>
    static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>When false nothing is written or raised.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Whether entries are also written to standard output.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>The thread that raises log events; entries from other threads wait for the next frame.</summary>
    public static int MainThreadId => _mainThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static void Log(object? message) => Write(LogType.Log, ToText(message), "");
    public static void LogWarning(object? message) => Write(LogType.Warning, ToText(message), "");
    public static void LogError(object? message) => Write(LogType.Error, ToText(message), "");
    public static void LogAssertion(object? message) => Write(LogType.Assert, ToText(message), "");

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        // The console gets only the type name and message; the stack trace goes to listeners,
        // empty for an exception that was never thrown.
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? "");
    }

    /// <summary>
    /// Formatting happens before Write tests Enabled, so a malformed format string throws even
    /// while the log is off.
    /// </summary>
    public static void LogFormat(string format, params object?[] args) =>
        Write(LogType.Log, string.Format(CultureInfo.InvariantCulture, format, args), "");

    public static void LogWarningFormat(string format, params object?[] args) =>
        Write(LogType.Warning, string.Format(CultureInfo.InvariantCulture, format, args), "");

    public static void LogErrorFormat(string format, params object?[] args) =>
        Write(LogType.Error, string.Format(CultureInfo.InvariantCulture, format, args), "");

    /// <summary>Writes an entry of the given type.</summary>
    public static void Write(LogType type, string text, string stackTrace)
    {
        if (!_enabled) return;
        if (WriteToConsole)
        {
            lock (WriteLock) Console.Out.WriteLine("[" + Prefix(type) + "] " + text);
        }
        if (IsMainThread) Application.RaiseLog(text, stackTrace, type);
        else Pending.Enqueue(new Entry(text, stackTrace, type));
    }

    static string Prefix(LogType type) => type switch
    {
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        LogType.Warning => "Warning",
        LogType.Exception => "Exception",
        _ => "Log",
    };

    /// <summary>
    /// Formattable values use the invariant culture, so 1.5 is logged as "1.5" on a machine that
    /// writes decimals with a comma.
    /// </summary>
    static string ToText(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };

    /// <summary>Raises the entries queued by other threads; called on the main thread each frame.</summary>
    internal static void DrainPending()
    {
        while (Pending.TryDequeue(out var e))
        {
            // Enabled is tested again here: an entry queued while the log was on is dropped if it
            // is off by the time of the drain.
            if (_enabled) Application.RaiseLog(e.Text, e.StackTrace, e.Type);
        }
    }

    /// <summary>Makes the calling thread the main thread.</summary>
    public static void BindMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Queued entries are discarded without being raised, and the main thread binding is kept.
    /// </summary>
    internal static void Reset()
    {
        Pending.Clear();
        _enabled = true;
        WriteToConsole = true;
    }
}
