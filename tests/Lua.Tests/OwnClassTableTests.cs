using System.Reflection;
using V3D.Client;
using Xunit.Abstractions;

namespace V3D.Lua.Tests;

/// <summary>The own classes the scripts see, against the table of what they must see.</summary>
public class OwnClassTableTests
{
    readonly ITestOutputHelper _out;
    public OwnClassTableTests(ITestOutputHelper o) => _out = o;

    static readonly BindListInfo[] ClientLists =
    {
        new("BindEngine", BindEngine.RegistrationOrder, BindEngine.GetBindList),
        new("BindEngineUI", BindEngineUI.RegistrationOrder, BindEngineUI.GetBindList),
        new("BindDll", BindDll.RegistrationOrder, BindDll.GetBindList),
        new("BindEngineAds", BindEngineAds.RegistrationOrder, BindEngineAds.GetBindList),
        new("BindCustom", BindCustom.RegistrationOrder, BindCustom.GetBindList),
    };

    static TestLua Registered()
    {
        var t = new TestLua(register: false);
        bool done = false;
        LuaBinder.Start(t.State, ClientLists, false, null, () => done = true);
        Assert.True(done);
        return t;
    }

    static readonly LuaBindMissingAttribute[] Missing = typeof(BindCustom).GetCustomAttributes<LuaBindMissingAttribute>().ToArray();

    [Fact]
    public void Classes_still_missing_are_counted_and_reach_no_script()
    {
        _out.WriteLine($"own classes still missing: {Missing.Length} of 56");
        foreach (var m in Missing.OrderBy(m => m.BuiltBy, StringComparer.Ordinal).ThenBy(m => m.LuaName, StringComparer.Ordinal))
            _out.WriteLine($"  {m.LuaName,-32} {m.BuiltBy}");
        Assert.Equal(Missing.Length, Missing.Select(m => m.LuaName).Distinct().Count());
        using var t = Registered();
        foreach (var m in Missing)
        {
            // walk the dotted name from the global table (the generator refuses a bound class listed here)
            var found = t.One($"local v = _G for s in ('{m.LuaName}'):gmatch('[^.]+') do v = type(v) == 'table' and rawget(v, s) or nil end return v ~= nil");
            Assert.False((bool)found!, m.LuaName + " is registered but listed as missing");
        }
    }
}
