/*
 * Follows the client through its game states, from boot to a running Lua app, and checks restart,
 * a missing app, direct state changes, script source priority and the rule for wiping stored
 * records. Most tests use RawClient, which writes app.lua into a temporary folder and sets up a
 * harness for loose scripts, but leaves Boot to the test. Each H.Frame call moves the state
 * machine on, and results are read from the log and from the singletons. The last test uses a bare
 * harness because it varies the resource settings.
 */
using V3D.Client.Tests.Core;
using V3D.Client.Tests.Tools;
using V3D.Engine;

namespace V3D.Client.Tests.Script;

public class GameStateTests
{
    const string App = """
        local app = {}
        function app.Start() print("app Start") end
        function app.Update() print("app Update " .. Time.FrameCount) end
        return app
        """;

    /// <summary>A client booting from loose scripts of a temporary data folder.</summary>
    internal sealed class RawClient : IDisposable
    {
        public readonly TempDir Dir = new();
        public readonly ClientHarness H;
        readonly string _oldDataPath = Application.DataPath;

        /// <summary>
        /// Boot is not called here, so that a test can still delete the script or add settings that
        /// must be in place when the client starts.
        /// </summary>
        public RawClient(string app = App)
        {
            H = new ClientHarness(("ResRawMode", "True"), ("ScriptRawMode", "True"), ("ScriptAppPath", "scripts"), ("LogEnable", "True"));
            Dir.Write("scripts/app.lua", app);
            Application.DataPath = Dir.Path;
        }

        public IEnumerable<string> Lines => H.Log.Select(e => e.text);

        public void Dispose()
        {
            // The harness is stopped before the temporary folder is removed, as the client loads
            // its scripts from there.
            H.Dispose();
            GameConfig.SetClientConfig("ScriptAppPath", "");
            Application.DataPath = _oldDataPath;
            Dir.Dispose();
        }
    }

    [Fact]
    public void BootsThroughInitialAndLoadingToRunning()
    {
        using var c = new RawClient();
        c.H.Boot();
        var states = new List<string>();
        var lines = new List<string[]>();
        for (int i = 0; i < 4; i++)
        {
            // Clearing the log before each frame ties its lines to that frame. Frame 1 enters both
            // Initial and Loading, frame 2 enters Running and calls Start, and Update first runs
            // in frame 3.
            c.H.Log.Clear();
            c.H.Frame();
            states.Add(GameStateMachine.Instance.CurrentState!.GetType().Name);
            lines.Add(c.Lines.Where(l => l.StartsWith("V3DClient") || l.StartsWith("app")).ToArray());
        }
        Assert.Equal(new[] { "LoadingState", "RunningState", "RunningState", "RunningState" }, states);
        Assert.Equal(new[] { "V3DClient InitialState Enter!", "V3DClient LoadingState Enter!" }, lines[0]);
        Assert.Equal(new[] { "V3DClient RunningState Enter!", "app Start" }, lines[1]);
        Assert.Equal(new[] { "app Update 3" }, lines[2]);
        Assert.Equal(new[] { "app Update 4" }, lines[3]);
        Assert.DoesNotContain(c.H.Log, e => e.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void ARestartRunsTheAppAgainInANewState()
    {
        using var c = new RawClient();
        c.H.Boot();
        c.H.Frame();
        c.H.Frame();
        // Kept before the restart, because the manager drops its state and only this reference can
        // still show that the old one was closed and not reused.
        var first = ScriptManager.Instance.GetLuaState()!;
        AppDelegate.Instance.Restart();
        c.H.Frame(); // restart state: managers stopped
        Assert.Null(ScriptManager.Instance.GetLuaState());
        c.H.Frame(); // started again, initial
        c.H.Frame(); // loading
        c.H.Frame(); // running
        var second = ScriptManager.Instance.GetLuaState()!;
        Assert.NotSame(first, second);
        Assert.True(first.IsClosed);
        Assert.Equal(2, c.Lines.Count(l => l == "app Start"));
        Assert.IsType<RunningState>(GameStateMachine.Instance.CurrentState);
    }

    [Fact]
    public void AMissingAppLeavesTheRunningStateWithoutScriptWork()
    {
        using var c = new RawClient();
        // The file has to go before Boot. Four frames then log the load error exactly once, so the
        // running state does not try the load again each frame.
        File.Delete(c.Dir["scripts/app.lua"]);
        c.H.Boot();
        for (int i = 0; i < 4; i++) c.H.Frame();
        Assert.IsType<RunningState>(GameStateMachine.Instance.CurrentState);
        Assert.Single(c.Lines, l => l == "ScriptManager: Load main.lua Error!");
        Assert.DoesNotContain(c.Lines, l => l.Contains("Not Found"));
    }

    [Fact]
    public void ChangeStateAndAddState()
    {
        using var c = new RawClient();
        c.H.Boot();
        c.H.Frame();
        var machine = GameStateMachine.Instance;
        Assert.Throws<ArgumentException>(() => machine.AddState(GameStateID.Loading, new LoadingState()));
        // The boot has already logged an entry into Initial, which would otherwise be counted too.
        // Two changes to the same state give two Enter lines, so asking for the current state
        // enters it again and is not skipped.
        c.H.Log.Clear();
        machine.ChangeState(GameStateID.Initial);
        machine.ChangeState(GameStateID.Initial);
        Assert.Equal(2, c.Lines.Count(l => l == "V3DClient InitialState Enter!"));
        Assert.Throws<ArgumentException>(() => machine.ChangeState((GameStateID)9));
    }

    [Fact]
    public void LocalWinsOverRemoteAndNoUrlIsAdded()
    {
        using var c = new RawClient();
        // Both script sources are configured before Boot. The local app must start, and the remote
        // address must not show up in any log line.
        GameConfig.SetClientConfig("RemoteScriptRawMode", "True");
        GameConfig.SetClientConfig("RemoteScriptAppPath", "http://127.0.0.1:9/never/");
        c.H.Boot();
        c.H.Frame();
        c.H.Frame();
        Assert.Contains("app Start", c.Lines);
        Assert.DoesNotContain(c.H.Log, e => e.text.Contains("127.0.0.1"));
        GameConfig.SetClientConfig("RemoteScriptAppPath", "");
    }

    // ResRawMode, UpdateResEnable, stored date (null: none), configured date, wiped, date stored afterwards
    [Theory]
    [InlineData(false, true, null, "20260101", true, "20260101")]
    [InlineData(false, true, "20260101", "20260101", false, "20260101")]
    [InlineData(false, true, "20260101", "20260202", true, "20260202")]
    [InlineData(true, true, "20260101", "20260202", false, "20260101")]
    [InlineData(false, false, "20260101", "20260202", false, "20260101")]
    public void AppDateWipeRule(bool rawRes, bool updateRes, string? stored, string configured, bool wiped, string storedAfter)
    {
        // Records are wiped only when updates are enabled, raw resources are off and the
        // configured date differs from the stored one; having no stored date counts as different.
        // After a wipe the new date is stored, otherwise the old one stays, even where it differs.
        using var h = new ClientHarness(("ResRawMode", rawRes ? "True" : "False"), ("UpdateResEnable", updateRes ? "True" : "False"), ("AppDate", configured));
        var user = UserRecord.Instance;
        var chat = ChatRecord.Instance;
        user.Start();
        chat.Start();
        // Leftovers from earlier runs are dropped first, so the markers and the optional date are
        // the only contents. Both records are then stopped so that the booting client opens them
        // itself.
        user.DropDB();
        chat.DropDB();
        if (stored != null) user.SetString("AppDate", stored);
        user.SetString("Marker", "kept");
        chat.SetString("Marker", "kept");
        user.Stop();
        chat.Stop();

        h.Boot();
        h.Frame();

        // Stopping and starting again makes the checks read what was stored, and not what the
        // client's session still holds.
        user.Stop();
        chat.Stop();
        user.Start();
        chat.Start();
        // A wiped marker is seen as the fallback passed to GetString. Both records are checked
        // because the rule applies to user and chat data alike.
        string expected = wiped ? "" : "kept";
        Assert.Equal(expected, user.GetString("Marker", ""));
        Assert.Equal(expected, chat.GetString("Marker", ""));
        Assert.Equal(storedAfter, user.GetString("AppDate", ""));
        user.DropDB();
        chat.DropDB();
        user.Stop();
        chat.Stop();
        GameConfig.SetClientConfig("AppDate", "");
    }
}
