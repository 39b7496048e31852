namespace V3D.Client;

/// <summary>Crash reporting: the settings start-up hands to the reporter when "CrashLogEnable" is on.</summary>
public static class CrashReport
{
    public static bool Enabled { get; private set; }
    public static string AppId { get; private set; } = "";
    public static string Version { get; private set; } = "";
    public static int ReportLevel { get; private set; }

    public static void Init(string appId, string version, int reportLevel)
    {
        Enabled = true;
        AppId = appId;
        Version = version;
        ReportLevel = reportLevel;
    }
}
