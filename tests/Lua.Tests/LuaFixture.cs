using V3D.Engine;

// the engine's log and main thread are process-wide
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace V3D.Lua.Tests;

/// <summary>A fresh state with the test lists registered; script errors are collected.</summary>
public sealed class TestLua : IDisposable
{
    public readonly LuaState State = new();
    public readonly List<string> Errors = new();

    public TestLua(bool register = true, params BindListInfo[] lists)
    {
        EngineLog.BindMainThread();
        EngineLog.WriteToConsole = false;
        State.ErrorSink = Errors.Add;
        if (register)
        {
            var use = lists.Length > 0 ? lists : new[] { Lists.Test };
            bool done = false;
            LuaBinder.Start(State, use, false, null, () => done = true);
            Assert.True(done);
        }
    }

    public object?[] Run(string chunk) => State.DoString(chunk);

    public object? One(string chunk)
    {
        var r = State.DoString(chunk);
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>The error message of a chunk run under pcall.</summary>
    public string? ErrorOf(string body)
    {
        var r = State.DoString("local ok, e = pcall(function() " + body + " end) if ok then return nil end return e");
        return r.Length > 0 ? r[0] as string : null;
    }

    /// <summary>A fresh state with the client's five bind lists registered, after an engine reset.</summary>
    public static TestLua WithClientLists()
    {
        EngineLoop.Reset();
        var t = new TestLua(register: false);
        bool done = false;
        LuaBinder.Start(t.State, Lists.Client, false, null, () => done = true);
        Assert.True(done);
        return t;
    }

    public void Dispose() => State.Dispose();
}

public static class Lists
{
    public static readonly BindListInfo Test = new("test", 0, TestBind.GetBindList);
    public static readonly BindListInfo Order = new("order", 1, TestBindOrder.GetBindList);

    /// <summary>The client's bind lists, as the client registers them.</summary>
    public static readonly BindListInfo[] Client =
    {
        new("BindEngine", V3D.Client.BindEngine.RegistrationOrder, V3D.Client.BindEngine.GetBindList),
        new("BindEngineUI", V3D.Client.BindEngineUI.RegistrationOrder, V3D.Client.BindEngineUI.GetBindList),
        new("BindDll", V3D.Client.BindDll.RegistrationOrder, V3D.Client.BindDll.GetBindList),
        new("BindEngineAds", V3D.Client.BindEngineAds.RegistrationOrder, V3D.Client.BindEngineAds.GetBindList),
        new("BindCustom", V3D.Client.BindCustom.RegistrationOrder, V3D.Client.BindCustom.GetBindList),
    };
}
