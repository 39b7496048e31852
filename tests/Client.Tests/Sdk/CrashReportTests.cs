using V3D.Client.Tests.Core;
using V3D.Engine;
using V3D.Sdk;

namespace V3D.Client.Tests.Sdk;

public sealed class CrashReportTests : IDisposable
{
    public void Dispose() => CrashReporter.Reset();

    static string[] Reports() =>
        Directory.Exists(CrashReporter.ReportFolder) ? Directory.GetFiles(CrashReporter.ReportFolder).Order(StringComparer.Ordinal).ToArray() : [];

    [Fact]
    public void StartUpConfiguresTheReporterAndTheActivityAndReportsFromTheLevelOn()
    {
        using var h = new ClientHarness(("CrashLogEnable", "True"), ("CrashLogID", "app-9"), ("AppDate", "20261229"), ("CrashLogLogLevel", "5"), ("LogEnable", "True"));
        using var device = new SimulatedDevice(Application.PersistentDataPath);
        var folder = Path.Combine(Application.PersistentDataPath, "crash");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        h.Boot();
        h.Frame();
        Assert.True(CrashReporter.HandlerEnabled);
        Assert.Equal(("app-9", "", "20261229", "veldt", false, 0L),
            (CrashReporter.AppId, CrashReporter.Channel, CrashReporter.Version, CrashReporter.User, CrashReporter.DebugMode, CrashReporter.StartDelayMs));
        Assert.Equal(5, CrashReporter.ReportLevel);
        Assert.Equal(new object[] { "app-9", false }, device.Activity.Calls.Single(c => c.Method == "InitCrashLog").Args);
        Assert.Equal(("app-9", false), CrashReporter.NativeSide);

        EngineLog.LogWarning("only a warning");
        EngineLog.LogError("the save failed");
        EngineLog.LogException(new InvalidOperationException("broken state"));
        CrashReporter.Flush();
        var reports = Reports();
        Assert.Equal(2, reports.Length);
        var first = File.ReadAllText(reports[0]);
        Assert.Contains("app: app-9\n", first);
        Assert.Contains("message: the save failed\n", first);
        Assert.Contains("broken state", File.ReadAllText(reports[1]));
    }

    [Fact]
    public void WithoutTheSettingNothingIsReported()
    {
        using var h = new ClientHarness();
        using var device = new SimulatedDevice(Application.PersistentDataPath);
        h.Boot();
        h.Frame();
        Assert.False(CrashReporter.Configured);
        Assert.DoesNotContain(device.Activity.Calls, c => c.Method == "InitCrashLog");
        Assert.False(CrashReporter.Report("x", "y", ""));
    }

    [Fact]
    public void AFloodOfErrorsStopsAtTheLimit()
    {
        CrashReporter.Configure(false, "a", "", "1", "u", 0);
        CrashReporter.ReportFolder = Path.Combine(Path.GetTempPath(), "v3d-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            CrashReporter.EnableExceptionHandler();
            for (int i = 0; i < CrashReporter.MaxReports + 20; i++) CrashReporter.Report("Error", "e" + i, "");
            CrashReporter.Flush();
            Assert.Equal(CrashReporter.MaxReports, Reports().Length);
        }
        finally
        {
            var folder = CrashReporter.ReportFolder;
            CrashReporter.Reset();
            Directory.Delete(folder, true);
        }
    }
}
