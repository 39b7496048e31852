using V3D.Client.Tests.Script;
using V3D.Engine;
using V3D.Sdk;

namespace V3D.Client.Tests.Sdk;

/// <summary>The client booted from loose scripts inside the simulated host activity.</summary>
sealed class DeviceClient : IDisposable
{
    public readonly GameStateTests.RawClient Client;
    public readonly SimulatedDevice Device;

    public DeviceClient(string app)
    {
        Client = new GameStateTests.RawClient(app);
        Device = new SimulatedDevice(Application.PersistentDataPath);
        Device.Sdk.Latency = TimeSpan.Zero;
        Client.H.Boot();
        for (int i = 0; i < 3; i++) Client.H.Frame(); // initial, loading, running
        Assert.True(ScriptManager.Instance.IsAppLoaded);
    }

    public IEnumerable<string> Lines => Client.Lines;

    /// <summary>Lets the service answer, then steps the frame that delivers its messages.</summary>
    public void Settle()
    {
        Device.WaitIdle();
        Client.H.Frame();
    }

    public void Dispose()
    {
        Device.Dispose();
        Client.Dispose();
    }
}

public class SdkBridgeTests
{
    const string App = """
        local app = {}
        local sdk = V3DClient.SdkHelper.GetInstance()
        function app.Start() end
        function app.Update() end
        function app.OnSDKEvent(ev, param)
          local keys = {}
          for k, v in pairs(param) do keys[#keys + 1] = k .. "=" .. v end
          table.sort(keys)
          print("event " .. ev .. " {" .. table.concat(keys, ",") .. "}")
        end
        function app.Call(name, t)
          local ok, err = pcall(sdk.CallSDKFunc, sdk, name, t)
          if not ok then print("refused: " .. tostring(err)) end
        end
        return app
        """;

    static string[] Events(DeviceClient c) => c.Lines.Where(l => l.StartsWith("event ") || l.StartsWith("refused")).ToArray();

    static void Call(string name, string table)
    {
        var state = ScriptManager.Instance.GetLuaState()!;
        state.DoString($"require('app').Call('{name}', {table})");
    }

    [Theory]
    [InlineData("LoginSuccess#abc#def", "event LoginSuccess {account=abc#def}")]
    [InlineData("LoginSuccessful", null)]
    [InlineData("LoginFail", "event LoginFail {}")]
    [InlineData("LoginFail#x", null)]
    [InlineData("AuthSuccess#c1", "event AuthSuccess {code=c1}")]
    [InlineData("VideoX#a", null)]
    [InlineData("Video#/v/a.mp4", "event Video {videoPath=/v/a.mp4}")]
    [InlineData("ImageCrop#me", "event ImageCrop {photoName=me}")]
    [InlineData("GameAssistantNotification#2", "event GameAssistantNotification {result=2}")]
    [InlineData("CustomerServiceUnread_True", "event CustomerServiceUnread_True {}")]
    [InlineData("RestroePaySuccess", "event RestroePaySuccess {}")]
    [InlineData("SyncDitchID#42", null)]
    [InlineData("", null)]
    public void HostMessagesBecomeEventsByTheirExactGrammar(string message, string? expected)
    {
        using var c = new DeviceClient(App);
        c.Device.Activity.SendMessage(message);
        c.Client.H.Frame();
        SdkHelper.Instance.Update();
        Assert.Equal(expected == null ? [] : [expected], Events(c));
        if (message == "SyncDitchID#42") Assert.Equal("42", SdkHelper.Instance.GetDitchID());
    }

    [Fact]
    public void StartAsksTheActivityAndTheChannelIdArrivesLater()
    {
        using var c = new DeviceClient(App);
        Assert.Equal("mavrel", SdkHelper.Instance.GetSDKTag());
        Assert.Contains("GetNotchHeight 0", c.Lines);
        c.Settle();
        Assert.Equal("10086", SdkHelper.Instance.GetDitchID());
    }

    [Fact]
    public void ALoginRoundTripReachesTheScriptsOneEventPerUpdate()
    {
        using var c = new DeviceClient(App);
        c.Device.Sdk.ScriptOutcome("CallSDKLogin", false);
        Call("CallSDKLogin", "{}");
        Call("CallSDKLogin", "{}");
        // The answers come later, from the service's thread, never inside the call.
        Assert.Equal(0, SdkHelper.Instance.QueuedEvents);
        c.Settle();
        SdkHelper.Instance.Update();
        Assert.Equal(["event LoginFail {}"], Events(c));
        SdkHelper.Instance.Update();
        Assert.Equal(["event LoginFail {}", "event LoginSuccess {account=player001}"], Events(c));
        Assert.Contains(c.Device.Activity.Calls, k => k.Method == "CallSDKLogin" && k.ThreadId == EngineLog.MainThreadId);
    }

    [Fact]
    public void PayArgumentsAreTypedAndAFractionalPriceIsRefused()
    {
        using var c = new DeviceClient(App);
        Call("CallSDKPay", "{product_id='p1', product_name='Gems', price='12.5', buy_num=1, extensions='x'}");
        Call("CallSDKPay", "{product_id='p1', product_name='Gems', price=6, buy_num=1}");
        Assert.Equal(2, Events(c).Count(l => l.StartsWith("refused")));
        Assert.Contains(Events(c), l => l.Contains("price") && l.Contains("12.5"));
        Assert.Contains(Events(c), l => l.Contains("extensions"));
        Assert.DoesNotContain(c.Device.Activity.Calls, k => k.Method == "CallSDKPay");

        Call("CallSDKLogin", "{}");
        Call("CallSDKPay", "{product_id='p1', product_name='Gems', price='6', buy_num=2, extensions=7}");
        var pay = c.Device.Activity.Calls.Single(k => k.Method == "CallSDKPay");
        Assert.Equal(new object[] { "p1", "Gems", 6, 2, "7" }, pay.Args);
        c.Settle();
        SdkHelper.Instance.Update();
        SdkHelper.Instance.Update();
        Assert.EndsWith("event PurchaseSuccess {}", Events(c).Last());
    }

    [Fact]
    public void ACallUnderAnotherSdkTagSendsNothing()
    {
        using var c = new DeviceClient(App);
        c.Device.Activity.AddMethod("GetSDKTag", [], _ => "other");
        SdkHelper.Instance.Start();
        int before = c.Device.Activity.Calls.Length;
        foreach (var name in new[] { "CallSDKLogin", "CallSetUID", "CallSDKExit" }) Call(name, "{uid='1'}");
        Assert.Equal(before, c.Device.Activity.Calls.Length);
    }

    [Fact]
    public void EventsWaitForAnAppTableAndSurviveARestart()
    {
        using var c = new DeviceClient(App);
        c.Device.Activity.SendMessage("SwitchAccount");
        c.Client.H.Frame();
        AppDelegate.Instance.Restart();
        c.Client.H.Frame(); // managers stopped
        SdkHelper.Instance.Update(); // no app table: the event waits
        Assert.Equal(1, SdkHelper.Instance.QueuedEvents);
        for (int i = 0; i < 3; i++) c.Client.H.Frame();
        SdkHelper.Instance.Update();
        Assert.Equal(["event SwitchAccount {}"], Events(c));
    }

    [Fact]
    public void TheQueueIsBounded()
    {
        using var c = new DeviceClient(App);
        for (int i = 0; i < SdkHelper.MaxQueuedEvents + 3; i++) SdkHelper.Instance.OnSdkEvent("e" + i, null);
        Assert.Equal(SdkHelper.MaxQueuedEvents, SdkHelper.Instance.QueuedEvents);
        SdkHelper.Instance.Update();
        Assert.Equal(["event e0 {}"], Events(c));
    }

    [Fact]
    public void ScriptEventsOpenQuinceAndQuitGame()
    {
        using var c = new DeviceClient(App);
        var state = ScriptManager.Instance.GetLuaState()!;
        state.DoString("V3DClient.SdkHelper.GetInstance():PushSDKEvent('Mine', {a = 1, [2] = true})");
        SdkHelper.Instance.Update();
        Assert.Equal(["event Mine {2=true,a=1}"], Events(c));

        state.DoString("""
            V3DClient.SdkHelper.GetInstance():OpenQuince({uid='u', vip='3', role_id='r', role_name='n', role_lv=9,
              server_id='s', server_name='sn', ditch_id='d', ip='1.2.3.4'})
            """);
        Assert.Equal(new object[] { "u", 3, "r", "n", "9", "s", "sn", "d", "1.2.3.4" },
            c.Device.Activity.Calls.Single(k => k.Method == "openQuince").Args);

        Call("CallSDKExit", "{}");
        c.Settle();
        Assert.True(Application.QuitRequested);
    }
}
