using System.Collections.Concurrent;
using System.Text;
using V3D.Engine;

namespace V3D.Sdk;

/// <summary>
/// The crash-reporting service: keeps its settings, and once its exception handler is on, turns unhandled
/// exceptions and log messages at or above the report level into report files, written on its own thread.
/// Levels: 0 log, 1 debug, 2 info, 3 warning, 4 assert, 5 error, 6 exception.
/// </summary>
public static class CrashReporter
{
    public const int LevelException = 6;

    /// <summary>Reports a run writes at most, so a log loop cannot fill the disk.</summary>
    public const int MaxReports = 200;

    static readonly object Lock = new();
    static BlockingCollection<(string Path, string Text)>? _queue;
    static Thread? _writer;
    static int _written, _pending, _sequence;
    static bool _handlerOn;

    public static bool Configured { get; private set; }
    public static bool DebugMode { get; private set; }
    public static string AppId { get; private set; } = "";
    public static string Channel { get; private set; } = "";
    public static string Version { get; private set; } = "";
    public static string User { get; private set; } = "";
    public static long StartDelayMs { get; private set; }
    public static int ReportLevel { get; private set; } = LevelException;
    public static bool HandlerEnabled => _handlerOn;

    /// <summary>What the activity's side was started with ("InitCrashLog"): application id and debug flag.</summary>
    public static (string AppId, bool Debug)? NativeSide { get; private set; }

    /// <summary>Where reports go; the writable data folder's "crash" folder unless set.</summary>
    public static string ReportFolder { get; set; } = "";

    public static int ReportsWritten => Volatile.Read(ref _written);

    public static void Configure(bool debug, string appId, string channel, string version, string user, long startDelayMs)
    {
        lock (Lock)
        {
            DebugMode = debug;
            AppId = appId ?? "";
            Channel = channel ?? "";
            Version = version ?? "";
            User = user ?? "";
            StartDelayMs = Math.Max(0, startDelayMs);
            Configured = true;
        }
    }

    public static void SetAppInfo(string channel, string version)
    {
        lock (Lock)
        {
            Channel = channel ?? "";
            Version = version ?? "";
        }
    }

    public static void StartNativeSide(string appId, bool debug) => NativeSide = (appId ?? "", debug);

    /// <summary>Messages at this level or above are reported (clamped to 0..6).</summary>
    public static void SetReportLevel(int level) => ReportLevel = Math.Clamp(level, 0, LevelException);

    /// <summary>Starts reporting unhandled exceptions and log messages; a second call does nothing.</summary>
    public static void EnableExceptionHandler()
    {
        lock (Lock)
        {
            if (!Configured) throw new InvalidOperationException("the crash reporter is not configured");
            if (_handlerOn) return;
            _handlerOn = true;
            if (ReportFolder.Length == 0) ReportFolder = Path.Combine(Application.PersistentDataPath, "crash");
            _queue = new BlockingCollection<(string, string)>();
            var queue = _queue;
            _writer = new Thread(() => Write(queue)) { IsBackground = true, Name = "crash reports" };
            _writer.Start();
        }
        Application.LogMessageReceived += OnLog;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    /// <summary>The level of an engine log type on the reporter's scale.</summary>
    public static int LevelOf(LogType type) => type switch
    {
        LogType.Log => 2,
        LogType.Warning => 3,
        LogType.Assert => 4,
        LogType.Error => 5,
        _ => LevelException,
    };

    static void OnLog(string text, string stackTrace, LogType type)
    {
        int level = LevelOf(type);
        if (level >= ReportLevel) Report(type.ToString(), text, stackTrace, wait: false);
    }

    static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        var ex = e.ExceptionObject as Exception;
        // The process is going down: the report is on disk before the handler returns.
        Report("Crash", ex?.GetType().FullName + ": " + ex?.Message, ex?.StackTrace ?? "", wait: true);
    }

    /// <summary>Queues one report; false when reporting is off or the run's limit is reached.</summary>
    public static bool Report(string kind, string message, string stackTrace, bool wait = false)
    {
        BlockingCollection<(string, string)>? queue;
        string path, text;
        lock (Lock)
        {
            queue = _queue;
            if (!_handlerOn || queue == null || _sequence >= MaxReports) return false;
            int n = ++_sequence;
            path = Path.Combine(ReportFolder, $"report_{DateTime.UtcNow:yyyyMMdd_HHmmss}_{n:D3}.txt");
            var sb = new StringBuilder();
            sb.Append("app: ").Append(AppId).Append('\n');
            sb.Append("version: ").Append(Version).Append('\n');
            sb.Append("channel: ").Append(Channel).Append('\n');
            sb.Append("user: ").Append(User).Append('\n');
            sb.Append("kind: ").Append(kind).Append('\n');
            sb.Append("time: ").Append(DateTime.UtcNow.ToString("O")).Append('\n');
            sb.Append("message: ").Append(message).Append('\n');
            sb.Append("stack:\n").Append(stackTrace).Append('\n');
            text = sb.ToString();
            Interlocked.Increment(ref _pending);
        }
        try { queue.Add((path, text)); }
        catch (InvalidOperationException) { Interlocked.Decrement(ref _pending); return false; }
        if (wait) Flush();
        return true;
    }

    /// <summary>Waits until every queued report is on disk.</summary>
    public static void Flush()
    {
        SpinWait spin = default;
        while (Volatile.Read(ref _pending) > 0) spin.SpinOnce();
    }

    static void Write(BlockingCollection<(string Path, string Text)> queue)
    {
        foreach (var (path, text) in queue.GetConsumingEnumerable())
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
                Interlocked.Increment(ref _written);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("crash reporter: " + e.Message);
            }
            finally { Interlocked.Decrement(ref _pending); }
        }
    }

    /// <summary>Switches reporting off and forgets the settings (tests, end of run).</summary>
    public static void Reset()
    {
        Application.LogMessageReceived -= OnLog;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        Thread? writer;
        lock (Lock)
        {
            _handlerOn = false;
            _queue?.CompleteAdding();
            writer = _writer;
            _queue = null;
            _writer = null;
            Configured = false;
            DebugMode = false;
            AppId = Channel = Version = User = ReportFolder = "";
            StartDelayMs = 0;
            ReportLevel = LevelException;
            NativeSide = null;
            _sequence = 0;
            _written = 0;
        }
        writer?.Join();
    }
}
