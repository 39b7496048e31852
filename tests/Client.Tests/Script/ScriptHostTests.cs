/*
 * Checks the life of the script host: starting it, loading the app table, calling its hooks,
 * handling errors and stopping. A fixture writes app.lua to a temporary folder, Boot starts the
 * host and registers the classes, and InitLuaObj then loads the table; hook calls before that last
 * step do nothing. Errors in hooks go to the error log and then to the script's __G__TRACKBACK__,
 * while errors during loading end as warnings. Scripts record what happened in globals, which the
 * tests read back, often together with the Lua stack height to show that nothing was left behind.
 */
using V3D.Engine;
using V3D.Lua;

namespace V3D.Client.Tests.Script;

public class ScriptHostTests
{
    /// <summary>
    /// Each hook appends one line to calls, its name and arguments joined by spaces. Booleans go
    /// through tostring because table.concat takes only strings and numbers.
    /// </summary>
    const string HookApp = """
        local app = {}
        calls = {}
        local function note(name, ...) calls[#calls + 1] = table.concat({name, ...}, " ") end
        function app.Start() note("Start") end
        function app.Update() note("Update") end
        function app.OnPause(p) note("OnPause", tostring(p)) end
        function app.OnSDKEvent(name, data) note("OnSDKEvent", name, tostring(data)) end
        function app.OnAssetLoaded(id, ok) note("OnAssetLoaded", tostring(id), tostring(ok)) end
        function app.OnStreamingAssetLoaded(id, ok) note("OnStreamingAssetLoaded", tostring(id), tostring(ok)) end
        function app.OnDownloadAssetFailed(url) note("OnDownloadAssetFailed", url) end
        app.nested = { Hook = function() note("nested.Hook") end }
        function app.Pair() return 1, "two" end
        function app.One() return 42 end
        return app
        """;

    /// <summary>
    /// Copies the Lua array, which counts from 1, into a C# array in call order.
    /// </summary>
    static string[] Calls(ScriptFixture f)
    {
        var t = (LuaTable)f.Global("calls")!;
        return Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToArray();
    }

    [Fact]
    public void HooksFoundAreCalledWithTheirArguments()
    {
        using var f = new ScriptFixture().App(HookApp);
        var host = f.Host;
        Assert.True(host.IsAppLoaded);
        Assert.True(host.CallFunction("Start"));
        Assert.True(host.CallFunction("OnPause", true));
        Assert.True(host.CallFunction("OnSDKEvent", "login", 7L));
        // A dotted name is followed through nested tables, here app.nested and then its Hook
        // field.
        Assert.True(host.CallFunction("nested.Hook"));
        host.OnUpdate();
        host.OnAssetLoaded(3, true);
        host.OnStreamingAssetLoaded(4, false);
        host.OnDownloadAssetFailed("http://x/y.ab");
        Assert.Equal(new[]
        {
            "Start", "OnPause true", "OnSDKEvent login 7", "nested.Hook", "Update",
            "OnAssetLoaded 3 true", "OnStreamingAssetLoaded 4 false", "OnDownloadAssetFailed http://x/y.ab",
        }, Calls(f));

        // The shape of the result follows the count: one value comes back bare, two as an object
        // array and none as null. The return value is true in each case, since it reports that the
        // function was found.
        Assert.True(host.CallFunction("One", out var one));
        Assert.Equal(42L, one);
        Assert.True(host.CallFunction("Pair", out var pair));
        Assert.Equal(new object?[] { 1L, "two" }, (object?[])pair!);
        Assert.True(host.CallFunction("Start", out var none));
        Assert.Null(none);
        Assert.Empty(f.Errors);
        Assert.Equal(0, f.StackTop);
    }

    [Fact]
    public void MissingHooks()
    {
        // Start exists but is a number, and the other hooks are missing altogether.
        using var f = new ScriptFixture().App("return { Start = 5 }");
        // The cached hooks are absent: nothing happens, nothing is logged.
        f.Host.OnUpdate();
        f.Host.OnAssetLoaded(1, true);
        Assert.Empty(f.Log);

        // Calls by name do report a missing function: each returns false and logs one error, and a
        // field that is not a function counts as not found.
        Assert.False(f.Host.CallFunction("Update"));
        Assert.False(f.Host.CallFunction("Start")); // not a function
        Assert.False(f.Host.CallFunction("OnPause", out var result));
        Assert.Null(result);
        Assert.Equal(new[]
        {
            "ScriptManager : Function Update Not Found!",
            "ScriptManager : Function Start Not Found!",
            "ScriptManager : Function OnPause Not Found!",
        }, f.Errors);
    }

    [Fact]
    public void BeforeTheAppTableLoadsHookCallsAreSilent()
    {
        using var f = new ScriptFixture();
        // Neither a host without a state nor a booted one without the app table logs "Not Found";
        // that error appears only once the table is loaded.
        Assert.False(f.Host.CallFunction("Start"));
        f.Boot();
        Assert.False(f.Host.CallFunction("Start"));
        f.Host.OnUpdate();
        Assert.Empty(f.Log);
    }

    [Fact]
    public void FourHooksAreCachedAtLoadTheOthersLookedUpAtEachCall()
    {
        using var f = new ScriptFixture().App(HookApp);
        // require returns the same table that the host loaded, so these changes reach the live app
        // and not a copy.
        f.Host.DoString("""
            local app = require("app")
            app.Update = function() calls[#calls + 1] = "new Update" end
            app.OnAssetLoaded = nil
            app.OnPause = function() calls[#calls + 1] = "new OnPause" end
            """);
        // Update and OnAssetLoaded still run their first versions, even though one was replaced
        // and the other set to nil, because the host kept the functions at load. OnPause is looked
        // up by name now and gives the new one.
        f.Host.OnUpdate();
        f.Host.OnAssetLoaded(1, false);
        f.Host.CallFunction("OnPause", false);
        Assert.Equal(new[] { "Update", "OnAssetLoaded 1 false", "new OnPause" }, Calls(f));
    }

    /// <summary>
    /// Fail has to stay on the fourth line, since a test expects "app:4: boom". Update counts the
    /// frame before it raises, so the failing first frame is counted too.
    /// </summary>
    const string FailingApp = """
        local app = {}
        handled = {}
        function __G__TRACKBACK__(msg) handled[#handled + 1] = msg end
        function app.Fail() error("boom") end
        frames = 0
        function app.Update()
          frames = frames + 1
          if frames == 1 then error("first frame fails") end
        end
        return app
        """;

    [Fact]
    public void AHookErrorReachesTheErrorLogAndTrackbackOnceAndTheCallReturnsTrue()
    {
        using var f = new ScriptFixture().App(FailingApp);
        // True means that the function was found and called, not that it succeeded.
        Assert.True(f.Host.CallFunction("Fail"));
        var error = Assert.Single(f.Errors);
        Assert.StartsWith("app:4: boom\nstack traceback:", error);
        var handled = (LuaTable)f.Global("handled")!;
        Assert.Equal(1, handled.Length);
        // The handler receives exactly the logged text, with the stack traceback included.
        Assert.Equal(error, handled[1]);
        Assert.Equal(0, f.StackTop);
    }

    [Fact]
    public void AFailingUpdateLogsOnceAndTheNextFrameRuns()
    {
        using var f = new ScriptFixture();
        f.Module("app.lua", FailingApp);
        // The driver is created before the boot, which is harmless as no frame is stepped until
        // the app table is loaded.
        var root = new SceneObject("runner");
        root.AddComponent<UpdateDriver>();
        f.Boot();
        f.Host.InitLuaObj();
        f.Frame();
        f.Frame();
        f.Frame();
        // All three frames were counted, so the error in the first did not stop later updates, and
        // it was logged and handled once.
        Assert.Equal(3L, f.Int("frames"));
        Assert.Single(f.Errors, e => e.Contains("first frame fails"));
        Assert.Equal(1, ((LuaTable)f.Global("handled")!).Length);
    }

    /// <summary>
    /// Forwards the engine's update step to the host, so that stepping a frame calls the app's
    /// Update hook.
    /// </summary>
    sealed class UpdateDriver : ScriptComponent
    {
        protected override void Update() => ScriptManager.Instance.OnUpdate();
    }

    /// <summary>
    /// Covers a handler that is absent, a number and a table; none of them can be called as a plain
    /// function.
    /// </summary>
    [Theory]
    [InlineData("__G__TRACKBACK__ = nil")]
    [InlineData("__G__TRACKBACK__ = 12")]
    [InlineData("__G__TRACKBACK__ = {}")]
    public void WithoutATrackbackFunctionTheErrorIsDroppedAfterTheLog(string setup)
    {
        using var f = new ScriptFixture().App("return { Fail = function() error('dropped') end }");
        f.Host.DoString(setup);
        Assert.True(f.Host.CallFunction("Fail"));
        // The error is still logged once, and skipping the handler adds no warning and leaves
        // nothing on the stack.
        Assert.Single(f.Errors, e => e.Contains("dropped"));
        Assert.Empty(f.Warnings);
        Assert.Equal(0, f.StackTop);
    }

    [Fact]
    public void AFailingTrackbackBecomesAWarningAndIsNotRoutedAgain()
    {
        // The handler counts its calls before it fails, so a count of 1 proves that its own error
        // was not sent back to it.
        using var f = new ScriptFixture().App("""
            count = 0
            function __G__TRACKBACK__(msg) count = count + 1 error("handler broke") end
            return { Fail = function() error("first") end }
            """);
        Assert.True(f.Host.CallFunction("Fail"));
        Assert.Equal(1L, f.Int("count"));
        Assert.Contains(f.Warnings, w => w.Contains("handler broke"));
        Assert.Single(f.Errors);
        Assert.Equal(0, f.StackTop);
    }

    [Fact]
    public void AnErrorWhileAppLoadsIsAWarningNotATrackbackCall()
    {
        using var f = new ScriptFixture();
        // The handler is defined before the error is raised, so called staying false shows that
        // load errors are not routed, not that no handler existed.
        f.Module("app.lua", """
            called = false
            function __G__TRACKBACK__() called = true end
            error("app breaks while loading")
            """);
        f.Boot();
        f.Host.InitLuaObj();
        Assert.False(f.Host.IsAppLoaded);
        Assert.Contains(f.Warnings, w => w.Contains("app breaks while loading"));
        Assert.Equal("ScriptManager: Load main.lua Error!", f.Errors.Last());
        Assert.Equal(false, f.Global("called"));
        // The host stays registered: hooks are silent, later errors are warnings.
        Assert.False(f.Host.CallFunction("Start"));
        f.Host.DoString("error('later')");
        Assert.Contains(f.Warnings, w => w.Contains("later"));
    }

    [Fact]
    public void AnAppThatIsNotATableFailsToLoad()
    {
        using var f = new ScriptFixture();
        // The module runs without error but returns a number, so the load is refused on the type
        // of its result alone.
        f.Module("app.lua", "return 5");
        f.Boot();
        f.Host.InitLuaObj();
        Assert.False(f.Host.IsAppLoaded);
        Assert.Equal(new[] { "ScriptManager: Load main.lua Error!" }, f.Errors);
    }

    [Fact]
    public void StopAndStartGiveANewStateWithoutALoader()
    {
        using var f = new ScriptFixture().App(HookApp);
        // Kept in a local because the host gives null after Stop, and the closed state still has
        // to be inspected.
        var first = f.Host.GetLuaState()!;
        f.Host.Stop();
        Assert.Null(f.Host.GetLuaState());
        Assert.True(first.IsClosed);
        // A stopped host treats hook calls as harmless: the call by name returns false and the
        // update does nothing.
        Assert.False(f.Host.CallFunction("Start"));
        f.Host.OnUpdate();
        Assert.Equal(LuaStateNoRef, f.Host.GetLuaErrorHandler());

        f.Host.Start();
        var second = f.Host.GetLuaState()!;
        Assert.NotSame(first, second);
        Assert.False(f.Host.IsAppLoaded);
        f.Log.Clear();
        // No loader until SetScriptLoadMode: require finds nothing.
        f.Host.DoString("ok = pcall(require, 'app')");
        Assert.Equal(false, f.Global("ok"));
        f.Host.SetScriptLoadMode(ScriptModeType.LocalRawMode);
        f.Host.AddSearchPath("scripts");
        // The same require now succeeds: a failed one is not remembered by Lua, so it is tried
        // afresh with the loader and folder in place.
        f.Host.DoString("ok = pcall(require, 'app')");
        Assert.Equal(true, f.Global("ok"));
    }

    /// <summary>
    /// The value Lua uses for "no reference"; the host returns it as its error handler once it is
    /// stopped.
    /// </summary>
    const int LuaStateNoRef = -2;

    [Fact]
    public void DoStringStartsTheHostAndRaisesCompileErrors()
    {
        using var f = new ScriptFixture();
        // Nothing started the host before this line, so DoString has to create the state itself.
        f.Host.DoString("x = 1 + 1");
        Assert.Equal(2L, f.Int("x"));
        // Text that does not compile throws to the caller, unlike an error raised while a chunk
        // runs, which ends in the log. The message carries the chunk name "temp buffer".
        var e = Assert.Throws<LuaException>(() => f.Host.DoString("x = = 1"));
        Assert.Contains("temp buffer", e.Message);
    }

    [Fact]
    public void GarbageCollectorControl()
    {
        using var f = new ScriptFixture().Boot();
        Assert.True(f.Host.GetMemory() > 0);
        Assert.Equal(0, f.Host.RunGC(0));
        int finished = 0;
        // One call need not complete a collection, so it is repeated until it returns 1. The bound
        // makes a collector that never finishes fail the test instead of hanging it.
        for (int i = 0; i < 10000 && finished == 0; i++) finished = f.Host.RunGC(1);
        Assert.Equal(1, finished);
        f.Host.StopGC();
        // Asks Lua itself, so the check does not depend on what the host believes.
        f.Host.DoString("running = collectgarbage('isrunning')");
        Assert.Equal(false, f.Global("running"));
    }

    [Fact]
    public void LuaOwnSearchersLookNowhereRelative()
    {
        using var f = new ScriptFixture().Boot();
        // A relative entry such as "./?.lua" would let Lua load files from the working directory
        // past the host's own loader, so every entry of both paths has to be absolute.
        var path = (string)f.Global("package.path")!;
        var cpath = (string)f.Global("package.cpath")!;
        foreach (var entry in (path + ";" + cpath).Split(';', StringSplitOptions.RemoveEmptyEntries))
            Assert.StartsWith("/", entry);
    }

    [Fact]
    public void TheScriptsSeeTheHostsFiveMembers()
    {
        using var f = new ScriptFixture();
        // The module is written to the folder "more", which Boot does not add, so only the
        // script's own AddSearchPath call can make it reachable.
        f.Module("extra/tool.lua", "return 'from the extra folder'", "more");
        f.Boot();
        // With mode 7 the require fails although the file is there, and with mode 1 the same
        // require finds it. The last line checks that four C# members read as nil from Lua.
        f.Host.DoString("""
            local host = V3DClient.ScriptManager.GetInstance()
            same = host == V3DClient.ScriptManager.GetInstance()
            host:AddSearchPath("more")
            host:SetScriptLoadMode(7)
            archiveOnly = pcall(require, "extra.tool")
            host:SetScriptLoadMode(1)
            tool = require("extra.tool")
            hidden = host.CallFunction == nil and host.OnError == nil and host.DoString == nil and host.GetLuaState == nil
            """);
        Assert.Equal(true, f.Global("same"));
        Assert.Equal(false, f.Global("archiveOnly"));
        Assert.Equal("from the extra folder", f.Global("tool"));
        Assert.Equal(true, f.Global("hidden"));
    }

    [Fact]
    public void ScriptSubscribersOfTheCameraTrackerGoWithTheirState()
    {
        using var f = new ScriptFixture().Boot();
        f.Host.DoString("changes = 0 onChange = function() changes = changes + 1 end");
        var tracker = CameraManager.Instance;
        int hostCalls = 0;
        // Two listeners are compared: one wraps a Lua function and must go silent with its state,
        // and the other is plain C# and must go on.
        tracker.AddMainCameraChangedListener(((LuaFunction)f.Global("onChange")!).ToDelegate<Action>());
        tracker.AddMainCameraChangedListener(() => hostCalls++);
        new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<V3D.Engine.Rendering.Camera>();
        tracker.UpdateMainCamera();
        Assert.Equal(1L, f.Int("changes"));

        f.Host.Stop();
        // The first camera is removed so that the tracker finds a different main camera and has a
        // change to report after the state is closed.
        EngineObject.DestroyImmediate(SceneObject.Find("cam"));
        new SceneObject("cam2") { Tag = "MainCamera" }.AddComponent<V3D.Engine.Rendering.Camera>();
        tracker.UpdateMainCamera();
        // The C# listener heard both changes, and the empty error log shows that the second did
        // not try to call into the closed state.
        Assert.Equal(2, hostCalls);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ScriptBiasCallbackGoesWithItsStateAndKeepsTheComponentListeners()
    {
        using var f = new ScriptFixture().Boot();
        var lods = LODManager.Instance;
        int hostCalls = 0;
        lods.AddLODBiasChangedListener(() => hostCalls++);
        // The script assigns its callback and then sets the bias to 1.5, so one change reaches
        // both the callback and the C# listener.
        f.Host.DoString("""
            changes = 0
            local lods = V3DClient.LODManager.GetInstance()
            lods.LODBiasChangedAction = function() changes = changes + 1 end
            lods.LODBias = 1.5
            """);
        Assert.Equal(1L, f.Int("changes"));
        Assert.Equal(1, hostCalls);

        f.Host.Stop();
        // A value other than 1.5 is needed here, so that this is a change again; only the C#
        // listener is left to count it.
        lods.LODBias = 2f;
        Assert.Equal(2, hostCalls);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheStackIsBackAtItsBaseAfterEveryHostCall()
    {
        using var f = new ScriptFixture().App(FailingApp);
        // Four outcomes in a row: a hook that fails, a name that is not found, an update that
        // raises and one that succeeds. A value leaked by any of them would show in the final
        // height.
        f.Host.CallFunction("Fail");
        f.Host.CallFunction("Missing");
        f.Host.OnUpdate();
        f.Host.OnUpdate();
        Assert.Equal(0, f.StackTop);
    }
}
