/*
 * Registers the client's bind lists into a fresh Lua state and runs short scripts against the
 * result, checking values, error texts and table layout. A test either calls LuaBinder.Start
 * itself, to watch its completion callback and the log, or takes a ready state from Registered.
 * Either way EngineLoop is reset first and TestLua is created with register: false, so the client
 * lists are what fill the state. Values cross between C# and Lua through globals of that state.
 * The log subscription, the tweens and the AppInterface delegates are static, so the tests that
 * touch them undo that themselves.
 */
using V3D.Client;
using V3D.Engine;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Lua.Tests;

/// <summary>The client's five bind lists against a real state.</summary>
public class ClientListsTests
{
    // Given backwards: registration follows the lists' orders, not the order they are given in.
    static readonly BindListInfo[] ClientLists = Lists.Client.Reverse().ToArray();

    [Fact]
    public void The_lists_have_their_orders_and_announce_themselves()
    {
        // Both arrays are matched by position. BindDll and BindEngineAds share order 2, so the
        // number alone does not say which of those two goes first.
        Assert.Equal(new[] { 0, 1, 2, 2, 3 }, new[] { BindEngine.RegistrationOrder, BindEngineUI.RegistrationOrder, BindDll.RegistrationOrder, BindEngineAds.RegistrationOrder, BindCustom.RegistrationOrder });
        // A list without entries is still a valid list: it has an order and must appear in
        // LuaBinder.BindLists like the others.
        Assert.Empty(BindEngineAds.GetBindList());
        foreach (var n in new[] { "BindEngine", "BindEngineUI", "BindDll", "BindEngineAds", "BindCustom" })
            Assert.Contains(LuaBinder.BindLists, l => l.Name == "V3D.Client." + n);
    }

    [Fact]
    public void Every_class_registers_and_the_scripts_reach_them()
    {
        EngineLoop.Reset();
        var logs = new List<string>();
        // Held in a variable because the finally block must unsubscribe the same delegate; only
        // errors are kept, so other log output cannot fail the test.
        LogCallback h = (m, s, ty) => { if (ty == LogType.Error) logs.Add(m); };
        using var t = new TestLua(register: false);
        Application.LogMessageReceived += h;
        try
        {
            // Start must invoke its last argument before it returns, since done is checked
            // straight after the call. Registration must also log no error and leave the Lua stack
            // at zero, or later calls would run on top of leftovers.
            bool done = false;
            LuaBinder.Start(t.State, ClientLists, false, null, () => done = true);
            Assert.True(done);
            Assert.Empty(logs);
            Assert.Equal(0, lua_gettop(t.State.Handle));

            // The square root of 9 + 16 + 0 is 5, returned to C# as a double because Magnitude is
            // not an integer type.
            Assert.Equal(5.0, t.One("return Vector3(3, 4, 0).Magnitude"));
            Assert.Equal(true, t.One("return Vector3.Up.y == 1"));
            Assert.Equal("cube", t.One("local o = SceneObject('cube') return o.Name"));
            Assert.Equal(2.0, t.One("local o = SceneObject('a') o.Transform.LocalPosition = Vector3(1, 2, 3) return o.Transform.LocalPosition.y"));
            // Going from the object to its Transform and back must give a value Lua compares equal
            // to the one it started with.
            Assert.Equal(true, t.One("local o = SceneObject('b') return o.Transform.SceneObject == o"));
            Assert.Equal("Can't new this object", t.ErrorOf("return Transform()"));
            // a destroyed object: its members, looked up before or not, fail as calls without self
            var so = new SceneObject("gone");
            t.State["so"] = so;
            // Using GetComponent and Name while the object is alive covers the "looked up before"
            // case; AddComponent is first looked up on so after the destruction.
            Assert.Equal(true, t.One("return so:GetComponent(Camera) == nil and so.Name == 'gone'"));
            EngineObject.DestroyImmediate(so);
            Assert.Equal("expect self, but get null", t.ErrorOf("return so:GetComponent(Camera)"));
            Assert.Equal("expect self, but get null", t.ErrorOf("return so.Name"));
            Assert.Equal("expect self, but get null", t.ErrorOf("return so:AddComponent(Camera)"));
            t.State["so"] = null;
            // GetInstance hands out one shared object, while calling the class table constructs a
            // separate one, so the two must not compare equal.
            Assert.Equal(true, t.One("return V3DClient.UserRecord.GetInstance() == V3DClient.UserRecord.GetInstance()"));
            Assert.Equal(true, t.One("return V3DClient.UserRecord() ~= V3DClient.UserRecord.GetInstance()"));
            // The key 'none' has no entry, so the second argument comes back as the fallback. Lua
            // integers reach C# as long, hence 7L.
            Assert.Equal(7L, t.One("return V3DClient.GameConfig.GetClientConfigInt('none', 7)"));
            Assert.Equal("No matched override function GetClientConfigInt to call", t.ErrorOf("V3DClient.GameConfig.GetClientConfigInt('a', 1, 2)"));
            Assert.Equal(3L, t.One("local l = ListInt() l:Add(1) l:Add(2) l:Add(3) return l.Count"));
            // An out parameter becomes an extra result after the return value, so ok takes the
            // bool and v takes 'b'.
            Assert.Equal("b", t.One("local d = DictIntStr() d:Add(1, 'b') local ok, v = d:TryGetValue(1) return v"));
            Assert.Equal("a-b", t.One("return String.Join('-', 'a', 'b')"));
            // rawget skips metatables, so this proves that no System table was stored in the
            // globals even though String is reachable there.
            Assert.Equal(true, t.One("return rawget(_G, 'System') == nil"));
            Assert.Equal(60.0, t.One("local o = SceneObject('cam') local c = o:AddComponent(Camera) return c.FieldOfView"));
            Assert.Equal(true, t.One("local o = SceneObject('c2') local c = o:AddComponent(Camera) return o:GetComponent(Camera) == c and c.Enabled"));
            // own classes as their entries give them
            Assert.Equal(true, t.One("return V3DClient.CameraManager.GetInstance == nil and V3DClient.CameraManager() ~= nil"));
            Assert.Equal(true, t.One("return V3DClient.AssetManager() ~= V3DClient.AssetManager.GetInstance()"));
            Assert.Equal(true, t.One("return type(V3DClient.AssetPathCache.PathCacheItem) == 'table'"));
            Assert.Equal("function", t.One("return type(V3DClient.AssetManager.GetInstance().InitDependency)"));
            // A write-only member fails when read, but the assignment in the next check must go
            // through without an error.
            Assert.Equal("property MainCameraChangedAction is write only", t.ErrorOf("return V3DClient.CameraManager().MainCameraChangedAction"));
            Assert.Equal(true, t.One("local n = 0 local c = V3DClient.CameraManager() c.MainCameraChangedAction = function() end return true"));
            // Reading this missing instance member gives nil, whereas assigning an unknown name
            // raises "can not find", as the theory below shows.
            Assert.Equal(true, t.One("return V3DClient.ScriptManager.GetInstance().Start == nil"));
            Assert.Equal(true, t.One("local o = SceneObject('root') local c = o:AddComponent(V3DClient.V3DClient) return c ~= nil and c.SceneObject == o"));
            // audio: the engine's source and the manager, whose one-argument stop stays the client's own
            Assert.Equal(0.5, t.One("local s = SceneObject('s'):AddComponent(AudioSource) s.Volume = 0.5 s.RolloffMode = AudioRolloffMode.Linear return s.Volume"));
            Assert.Equal("No matched override function StopAudio to call", t.ErrorOf("V3DClient.AudioManager.GetInstance():StopAudio(1)"));
            Assert.Equal(true, t.One("V3DClient.AudioManager.GetInstance():StopAudio(1, 0.5) return V3DClient.AudioManager.GetInstance().IsAudioEnable == false"));
            // A path that does not exist gives length zero instead of an error.
            Assert.Equal(0.0, t.One("return V3DClient.MicrophoneManager.GetInstance():GetAudioLength('/nowhere.wav')"));
        }
        finally { Application.LogMessageReceived -= h; }
    }

    /// <summary>
    /// Gives the caller a state with the client lists registered; the caller owns it and disposes
    /// it with using. The empty callback is enough because Start completes before returning, which
    /// the test above asserts.
    /// </summary>
    static TestLua Registered()
    {
        EngineLoop.Reset();
        var t = new TestLua(register: false);
        LuaBinder.Start(t.State, ClientLists, false, null, () => { });
        return t;
    }

    /// <summary>
    /// Each row runs in its own state with a live tween in the global tw, so rows cannot influence
    /// one another. The rows cover construction, read-only and write-only members, unknown names,
    /// malformed delegate values, a missing self and arguments that fit no overload.
    /// </summary>
    [Theory]
    [InlineData("return Time()", "Can't new this object")]
    [InlineData("Time.FrameCount = 3", "property FrameCount is read only")]
    [InlineData("return tw.onUpdate", "property onUpdate is write only")]
    [InlineData("Vector3.Nope = 1", "can not find Nope")]
    [InlineData("tw.Nope = 1", "can not find Nope")]
    [InlineData("tw.onUpdate = 5", "expect valid Delegate")]
    [InlineData("tw.onUpdate = {'+=', 'f'}", "expect valid Delegate")]
    [InlineData("tw.onUpdate = {'+='}", "expect valid Delegate")]
    [InlineData("Transform.SetPosition(nil, 1, 2, 3)", "expect self, but get null")]
    [InlineData("return tw.ChangeEndValue()", "expect self, but get null")]
    [InlineData("tw:ChangeEndValue('x', 'y', 'z', 'w')", "No matched override function ChangeEndValue to call")]
    public void The_conventions_hold_on_the_registered_classes(string body, string message)
    {
        using var t = Registered();
        t.Run("tw = Tween.ValueTweens.To(function() return Vector3.Zero end, function(v) end, Vector3(1, 0, 0), 1)");
        Assert.Equal(message, t.ErrorOf(body));
        // The tween holds delegates made from this state's functions, so it is killed before using
        // closes the state.
        V3D.Tween.Tweens.KillAll();
    }

    /// <summary>
    /// Follows one delegate member through plain assignment, the {'+=', fn} form and removal. f
    /// adds 1 to n and g adds 10, so the total tells which handlers ran.
    /// </summary>
    [Fact]
    public void A_callback_member_is_replaced_added_to_and_removed_from()
    {
        using var t = Registered();
        t.Run("""
            tw = Tween.ValueTweens.To(function() return Vector3.Zero end, function(v) end, Vector3(1, 0, 0), 1)
            n = 0 f = function() n = n + 1 end g = function() n = n + 10 end
            tw.onUpdate = f
            tw.onUpdate = {'+=', g}
            """);
        // The C# object behind tw is fetched so the callback can be invoked directly, without
        // stepping the engine. With f and g attached, n goes from 0 to 11.
        var tw = (V3D.Tween.Tween)t.State["tw"]!;
        tw.onUpdate!();
        Assert.Equal(11L, t.State["n"]);
        // any first element but "+=" removes (the scripts write "-=")
        t.Run("tw.onUpdate = {'remove', f}");
        // Only g is left, so n goes from 11 to 21. Removal works because f converts to a delegate
        // equal to the one that was added.
        tw.onUpdate!();
        Assert.Equal(21L, t.State["n"]);
        t.Run("tw.onUpdate = {'-=', g}");
        // Removing the last handler leaves null, not an empty delegate; the plain assignment that
        // follows must work from there and takes n from 21 to 31.
        Assert.Null(tw.onUpdate);
        t.Run("tw.onUpdate = g");
        tw.onUpdate!();
        Assert.Equal(31L, t.State["n"]);
        V3D.Tween.Tweens.KillAll();
    }

    /// <summary>
    /// Nested classes must sit in the table of their outer class, and the UI classes in the UI
    /// table. rawget is used so that a lookup through a metatable cannot hide a class stored in the
    /// wrong place.
    /// </summary>
    [Fact]
    public void Nested_and_foreign_namespace_classes_sit_in_their_outer_tables()
    {
        using var t = Registered();
        Assert.Equal(true, t.One("""
            return rawget(V3DClient.SdkHelper, 'SdkEvent') ~= nil and rawget(RtMap, 'MapRgcResult') ~= nil
              and rawget(UI, 'UIRtMap') ~= nil and rawget(UI, 'Widget') ~= nil and rawget(UI, 'ShapeWidget') ~= nil
              and rawget(_G, 'UIRtMap') == nil and rawget(V3DClient, 'UIRtMap') == nil
              and rawget(_G, 'SdkEvent') == nil and rawget(_G, 'MapRgcResult') == nil
            """));
        Assert.Equal("ev", t.One("local e = V3DClient.SdkHelper.SdkEvent() e.ev = 'ev' return e.ev"));
    }

    /// <summary>
    /// Records how far the routine got: 1 once it is started, 2 only if it is resumed after the
    /// yield.
    /// </summary>
    static System.Collections.IEnumerator Steps(List<int> seen)
    {
        seen.Add(1);
        yield return null;
        seen.Add(2);
    }

    /// <summary>
    /// Scripts supply the delegates that C# calls through AppInterface. The script-side names
    /// StartCoroutine and StopCoroutine set the C# members StartRoutine and StopRoutine.
    /// </summary>
    [Fact]
    public void Scripts_assign_the_application_interface_and_the_default_controller()
    {
        EngineLoop.Reset();
        // These delegates are static and would point into a closed state after the test, so the
        // previous ones are saved here and restored in finally.
        var (start, stop, add) = (AppInterface.StartRoutine, AppInterface.StopRoutine, AppInterface.AddComponent);
        using var t = new TestLua(register: false);
        try
        {
            LuaBinder.Start(t.State, ClientLists, false, null, () => { });
            t.Run("""
                host = SceneObject('host'):AddComponent(LuaCommonComponent)
                local A = V3DClient.AppInterface
                A.StartCoroutine = function(e) return host:StartRoutine(e) end
                A.StopCoroutine = function(r) stopped = r host:StopRoutine(r) end
                A.AddComponent = function(ty) return host.SceneObject:AddComponent(ty) end
                """);
            Assert.Empty(t.Errors);
            var seen = new List<int>();
            // Starting runs the routine up to its first yield at once, so seen already holds 1
            // before any engine step.
            var routine = AppInterface.StartRoutine!(Steps(seen));
            Assert.NotNull(routine);
            Assert.Equal(new[] { 1 }, seen);
            AppInterface.StopRoutine!(routine!);
            Assert.Equal(true, t.One("return stopped ~= nil"));
            // A routine that was still running would add 2 in this step; seen staying at 1 proves
            // that the stop reached it through Lua.
            EngineLoop.Step();
            Assert.Equal(new[] { 1 }, seen);
            // The C# Type travels into the script function as ty, on into AddComponent, and the
            // new component comes back as the delegate's result.
            var cam = AppInterface.AddComponent!(typeof(V3D.Engine.Rendering.Camera));
            Assert.Equal(true, t.One("return host.SceneObject:GetComponent(Camera) ~= nil"));
            Assert.IsType<V3D.Engine.Rendering.Camera>(cam);
            foreach (var n in new[] { "StartCoroutine", "StopCoroutine", "AddComponent" })
                Assert.Equal($"property {n} is write only", t.ErrorOf($"return V3DClient.AppInterface.{n}"));
            // The C# name is not visible to scripts; only the name given to them can be assigned.
            Assert.Equal("can not find StartRoutine", t.ErrorOf("V3DClient.AppInterface.StartRoutine = print"));

            Assert.Equal(true, t.One("local c = AnimatorController() V3DClient.GameConfig.DefaultAnimatorController = c return V3DClient.GameConfig.DefaultAnimatorController == c"));
            // Init clears the default controller, so the value set by the script just before must
            // be gone.
            t.Run("V3DClient.GameConfig.Init()");
            Assert.Null(GameConfig.DefaultAnimatorController);
        }
        finally { (AppInterface.StartRoutine, AppInterface.StopRoutine, AppInterface.AddComponent) = (start, stop, add); GameConfig.DefaultAnimatorController = null; }
    }
}
