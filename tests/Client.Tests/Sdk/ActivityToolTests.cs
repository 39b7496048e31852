using System.Diagnostics;
using V3D.Client.Tests.Script;
using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Sdk;

namespace V3D.Client.Tests.Sdk;

/// <summary>The script host with every class registered, inside the simulated host activity.</summary>
sealed class ActivityFixture : IDisposable
{
    public readonly ScriptFixture Scripts = new();
    public readonly SimulatedDevice Device;

    public ActivityFixture()
    {
        Application.PersistentDataPath = Scripts.Dir["persistent"];
        Device = new SimulatedDevice(Application.PersistentDataPath);
        Device.Sdk.Latency = TimeSpan.Zero;
        Scripts.Boot();
    }

    public HostActivity Activity => Device.Activity;

    /// <summary>Runs a chunk; the error text when it raised, null otherwise.</summary>
    public string? Try(string lua)
    {
        var r = Scripts.State.DoString($"local ok, e = pcall(function() {lua} end) return ok and '' or tostring(e)");
        return r[0] as string is { Length: > 0 } e ? e : null;
    }

    public object?[] Lua(string chunk) => Scripts.State.DoString(chunk);

    public void Dispose()
    {
        Device.Dispose();
        Scripts.Dispose();
    }
}

public class ActivityToolTests
{
    [Fact]
    public void RawCallsPassBooleansIntegersAndTextsAndRefuseAnythingElse()
    {
        using var f = new ActivityFixture();
        object?[]? got = null;
        f.Activity.AddMethod("m", [typeof(bool), typeof(int), typeof(string)], a => got = a);
        Assert.Null(f.Try("V3DClient.GameTool.CallAndroidFunc('m', true, 7, 'x')"));
        Assert.Equal(new object[] { true, 7, "x" }, got);

        got = null;
        foreach (var bad in new[] { "true, 7, {}, 'x'", "true, 7.5, 'x'", "true, 2^40, 'x'", "nil, 7, 'x'" })
            Assert.True(f.Try($"V3DClient.GameTool.CallAndroidFunc('m', {bad})") != null, bad);
        Assert.Null(got);

        // A failing activity call is a Lua error in the caller.
        Assert.Contains("no method nope", f.Try("V3DClient.GameTool.CallAndroidFunc('nope')"));
        Assert.Contains("argument", f.Try("V3DClient.GameTool.CallAndroidFunc('m', 7, 7, 'x')"));
        f.Activity.FailNext("m", "boom");
        Assert.Contains("boom", f.Try("V3DClient.GameTool.CallAndroidFunc('m', true, 1, 'y')"));
    }

    [Fact]
    public void UiThreadCallsRunLaterOnTheActivitysThread()
    {
        using var f = new ActivityFixture();
        var ran = new ManualResetEventSlim();
        f.Activity.AddMethod("slow", [typeof(string)], _ => { ran.Wait(); return null; });
        Assert.Null(f.Try("V3DClient.GameTool.CallAndroidFuncOnUIThread('slow', 'a')"));
        // The script did not wait for the call.
        Assert.DoesNotContain(f.Activity.Calls, c => c.Method == "slow" && c.ThreadId == EngineLog.MainThreadId);
        ran.Set();
        f.Activity.WaitUiIdle();
        var call = Assert.Single(f.Activity.Calls, c => c.Method == "slow");
        Assert.True(call.OnUiThread);

        GameTool.SetScreenBrightValue(1.7f);
        f.Activity.WaitUiIdle();
        Assert.Equal(1f, GameTool.GetScreenBrightValue());
        GameTool.SetScreenBrightValue(0.25f);
        f.Activity.WaitUiIdle();
        Assert.Equal(0.25f, GameTool.GetScreenBrightValue());
    }

    [Fact]
    public void FixedWrappersSendTheirArguments()
    {
        using var f = new ActivityFixture();
        Assert.Null(f.Try("""
            local T = V3DClient.GameTool
            T.OpenVideo('')
            T.RequestPermissions({'CAMERA', 'RECORD_AUDIO'})
            T.OpenPhoto('me', 'true', 1, 1, 64, 32)
            T.CopyToClipboard('hello')
            T.SetCrashLogAppInfo('ch', '1.2')
            """));
        var calls = f.Activity.Calls;
        Assert.Equal(["video/*"], calls.Single(c => c.Method == "openVideo").Args);
        Assert.Equal(["CAMERA,RECORD_AUDIO"], calls.Single(c => c.Method == "requestPermission").Args);
        Assert.Equal(new object[] { "me", "true", 1, 1, 64, 32 }, calls.Single(c => c.Method == "openPhoto").Args);
        Assert.Equal("hello", f.Device.Device.ClipboardText);
        Assert.True(GameTool.CheckPermission("CAMERA"));
        Assert.False(GameTool.CheckPermission("LOCATION"));
        Assert.Equal(33, GameTool.GetAndroidSdkVersion());
        Assert.True(GameTool.GetFreeDiskSpace() > 0);

        // The picked photo is a real file, announced by a message at the next frame.
        f.Device.WaitIdle();
        Assert.True(File.Exists(Path.Combine(f.Device.Sdk.GalleryFolder, "me.png")));
        Assert.Equal(1, HostMessages.Pending);
    }

    [Fact]
    public void WithoutAnActivityCallsDoNothingAndGiveNeutralValues()
    {
        using var f = new ActivityFixture();
        HostActivity.Current = null;
        GameTool.ShowQuitAlert();
        Assert.False(GameTool.CheckPermission("CAMERA"));
        Assert.Equal(0, GameTool.GetTargetSdkVersion());
        Assert.Equal("", GameTool.CallAndroidFunc<string>("GetSDKTag", null));
        Assert.Null(f.Try("V3DClient.GameTool.CallAndroidFunc('anything', 1)"));
        Assert.Empty(f.Activity.Calls);
    }

    [Fact]
    public void DeviceQueriesFromTheScripts()
    {
        using var f = new ActivityFixture();
        var r = f.Lua("return V3DClient.GameTool.GetIpAddress('127.0.0.1')");
        Assert.Equal(new object?[] { null, "127.0.0.1", null }.Skip(1), r.Skip(r.Length - 2));
        GameTool.GetIpAddress("localhost", out var v4, out _);
        Assert.Equal("127.0.0.1", v4);
        Assert.Throws<System.Net.Sockets.SocketException>(() => GameTool.GetIpAddress("no-such-host.invalid", out _, out _));

        // Made once in this writable folder, then read back from it.
        DeviceIdentity.Reset();
        var id = GameTool.GetDeviceID();
        Assert.Matches("^[0-9a-f]{32}$", id);
        DeviceIdentity.Reset();
        Assert.Equal(id, GameTool.GetDeviceID());
    }
}

public class ProcessAndFileToolTests
{
    [Fact]
    public void NumbersAndTimeStamps()
    {
        Assert.Equal("18446744073709551615", GameTool.ToU64String(-1));
        Assert.Equal("9223372036854775808", GameTool.ToU64String(long.MinValue));
        // Past the 32-bit range of seconds, and half seconds round to even.
        Assert.Equal(2147483648L, GameTool.UnixSeconds(new DateTime(2038, 1, 19, 3, 14, 8, DateTimeKind.Utc)));
        Assert.Equal(2L, GameTool.UnixSeconds(DateTime.UnixEpoch.AddMilliseconds(2500)));
        Assert.Equal(4L, GameTool.UnixSeconds(DateTime.UnixEpoch.AddMilliseconds(3500)));
        Assert.InRange(GameTool.GetTimeStamp() - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -1, 1);

        GameTool.StartWatch();
        GameTool.StopWatch();
        long stopped = GameTool.GetWatchTime();
        Assert.Equal(stopped, GameTool.GetWatchTime());
        Assert.False(GameTool.Watcher.IsRunning);
    }

    [Fact]
    public void FileHelpers()
    {
        using var dir = new Tools.TempDir();
        Assert.False(GameTool.CreateDirectory(dir["a/b"]));
        Assert.True(GameTool.CreateDirectory(dir["a/b"]));
        Assert.Equal(0, GameTool.GetFileSize(dir["a/b"]));
        Assert.Equal(0, GameTool.GetFileSize(dir["missing"]));
        Assert.False(GameTool.IsFileExist(dir["a/b"]));
        Assert.True(GameTool.WriteImage(dir["a/f.bin"], [1, 2, 250]));
        Assert.True(GameTool.IsFileExist(dir["a/f.bin"]));
        Assert.Equal(3, GameTool.GetFileSize(dir["a/f.bin"]));
        Assert.Equal("AQL6", GameTool.ReadImageToBase64(dir["a/f.bin"]));
        Assert.Equal("AQL6", GameTool.ByteToBase64([1, 2, 250]));
        Assert.Throws<FileNotFoundException>(() => GameTool.ReadImageToBase64(dir["nope"]));
        Assert.Throws<DirectoryNotFoundException>(() => GameTool.WriteImage(dir["x/y/z"], [1]));
    }

    [Fact]
    public void AMutexIsHeldOnceAndTheFirstGuardStays()
    {
        string a = "v3d-test-" + Guid.NewGuid().ToString("N"), b = a + "-b";
        Assert.True(GameTool.CheckMutex(a));
        Assert.False(GameTool.CheckMutex(a));
        Assert.Equal(a, GameTool.GetMyMutexName());
        Assert.True(GameTool.CheckMutex(b));
        Assert.Equal(b, GameTool.GetMyMutexName());
        // The first guard is still held after the second replaced it as "mine".
        Assert.False(GameTool.CheckMutex(a));
    }

    [Fact]
    public void ProcessCounts()
    {
        var name = GameTool.GetProcessName();
        Assert.Equal(Process.GetCurrentProcess().ProcessName, name);
        Assert.True(GameTool.GetProcessNum(name) >= 1);
        Assert.Equal(0, GameTool.GetProcessNum("no-such-process-" + Guid.NewGuid().ToString("N")[..8]));
    }
}

public class ScriptVisibleSdkTests
{
    [Fact]
    public void TheScriptsReachTheCaptureTheHelpersAndTheEventRecord()
    {
        using var f = new ActivityFixture();
        var oldStart = AppInterface.StartRoutine;
        AppInterface.StartRoutine = new SceneObject("_AppRoot").AddComponent<RoutineHost>().StartRoutine;
        try
        {
            Screen.Width = 1080;
            Screen.Height = 1920;
            Assert.Null(f.Try("""
                V3DClient.GameTool.StartCaptureAllScreen(function(t) captured = t.Width .. "x" .. t.Height end)
                V3DClient.IOHelper.GetInstance():SetSystemCopyBuffer("from lua")
                assert(V3DClient.SdkHelper.SdkEvent ~= nil)
                """));
            f.Scripts.Frame();
            Assert.Equal("1080x1920", f.Scripts.Global("captured"));
            Assert.Equal("from lua", Clipboard.Text);

            var ball = new SceneObject("ball");
            ball.AddComponent<SphereCollider>();
            new SceneObject("plain");
            Assert.Null(f.Try("V3DClient.GMHelper.GetInstance():DoDrawColliderBound(SceneObject.Find('ball').Transform)"));
            Assert.Contains("no sphere collider", f.Try("V3DClient.GMHelper.GetInstance():DoDrawColliderBound(SceneObject.Find('plain').Transform)"));
        }
        finally
        {
            AppInterface.StartRoutine = oldStart;
        }
    }
}

public class LinkUnderlineDefaultTests
{
    [Fact]
    public void TheDefaultAppliesToRichTextMadeAfterwards()
    {
        try
        {
            GameTool.EnableDefaultLinkUnderline(false);
            var later = new V3D.UI.RichTextWidget { text = "[url=a]link[/url]" };
            Assert.False(later.parseOptions.linkUnderline);
            GameTool.EnableDefaultLinkUnderline(true);
            Assert.True(new V3D.UI.RichTextWidget().parseOptions.linkUnderline);
            Assert.False(later.parseOptions.linkUnderline);
        }
        finally
        {
            GameTool.EnableDefaultLinkUnderline(true);
        }
    }
}
