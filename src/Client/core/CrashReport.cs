using V3D.Engine;
using V3D.Sdk;

namespace V3D.Client;

/// <summary>Crash reporting, switched on at start-up when "CrashLogEnable" is on.</summary>
public static class CrashReport
{
    public const string User = "veldt";

    public static bool Enabled { get; private set; }
    public static string AppId { get; private set; } = "";
    public static string Version { get; private set; } = "";
    public static int ReportLevel { get; private set; }

    /// <summary>
    /// Configures the reporter (debug off, no channel, user "veldt", no start delay), switches its exception
    /// handler on with the report level, then starts the activity's side with (application id, false).
    /// </summary>
    public static void Init(string appId, string version, int reportLevel)
    {
        Enabled = true;
        AppId = appId;
        Version = version;
        ReportLevel = reportLevel;
        CrashReporter.Configure(debug: false, appId, channel: "", version, User, startDelayMs: 0);
        CrashReporter.ReportFolder = Path.Combine(Application.PersistentDataPath, "crash");
        CrashReporter.EnableExceptionHandler();
        CrashReporter.SetReportLevel(reportLevel);
        try
        {
            GameTool.CallAndroidFunc("InitCrashLog", [appId, false]);
        }
        catch (Exception e)
        {
            EngineLog.LogError("CrashReport: the host activity refused InitCrashLog: " + e.Message);
        }
    }
}
