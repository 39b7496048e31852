/*
 * Calls the asset manager's raw Lua entry points directly on a Lua stack, without running a
 * script. A case clears the stack, pushes the manager and then the arguments in order, because the
 * entry points read them by position and count. Call runs the function and reads its first result
 * as the success flag, and the tests then look at the manager or at the remaining results.
 */
using V3D.Lua;
using V3D.Lua.Native;

namespace V3D.Client.Tests.Assets;

public class AssetManagerLuaTests : IDisposable
{
    private readonly AssetHarness h = new();
    private readonly LuaState lua = new();

    public void Dispose()
    {
        lua.Dispose();
        h.Dispose();
    }

    private IntPtr L => lua.Handle;

    /// <summary>
    /// Leaves a new table on top of the stack, filled from index 1 as Lua lists are. Pass strings
    /// and ints only: another type pushes nothing, and rawseti would then take the table itself as
    /// the value.
    /// </summary>
    private void PushList(params object[] values)
    {
        LuaApi.lua_createtable(L, values.Length, 0);
        for (int i = 0; i < values.Length; i++)
        {
            switch (values[i])
            {
                case string s: LuaApi.lua_pushstring(L, s); break;
                case int n: LuaApi.lua_pushinteger(L, n); break;
            }
            LuaApi.lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>
    /// The first of n results lies at index -n, so with three results the flag is read at -3.
    /// </summary>
    private bool Call(Func<IntPtr, int> raw, out int results)
    {
        results = raw(L);
        return LuaApi.lua_toboolean(L, -results) != 0;
    }

    [Fact]
    public void InitDependencyRegistersTheTableValuesAsText()
    {
        LuaApi.lua_settop(L, 0);
        LuaConv.PushObject(L, h.Manager);
        LuaApi.lua_pushstring(L, "A.bundle");
        // The number comes back as the text "7".
        PushList("B.bundle", 7);
        Assert.True(Call(AssetManager.InitDependency, out int n));
        Assert.Equal(1, n);
        Assert.Equal(["B.bundle", "7"], h.Manager.GetDependency("A.bundle"));

        LuaApi.lua_settop(L, 0);
        LuaConv.PushObject(L, h.Manager);
        LuaApi.lua_pushstring(L, "B.bundle");
        PushList("A.bundle");
        Assert.False(Call(AssetManager.InitDependency, out _)); // the cycle is refused
        Assert.Null(h.Manager.GetDependency("B.bundle"));

        LuaApi.lua_settop(L, 0);
        LuaConv.PushObject(L, h.Manager);
        LuaApi.lua_pushstring(L, "C.bundle");
        LuaApi.lua_pushinteger(L, 5);
        Assert.True(Call(AssetManager.InitDependency, out _)); // not a table: an empty list that blocks later ones
        Assert.Empty(h.Manager.GetDependency("C.bundle")!);

        LuaApi.lua_settop(L, 0);
        LuaConv.PushObject(L, h.Manager);
        LuaApi.lua_pushstring(L, "D.bundle");
        Assert.False(Call(AssetManager.InitDependency, out _)); // two values
        LuaApi.lua_settop(L, 0);
        LuaConv.PushObject(L, h.Manager);
        LuaApi.lua_pushinteger(L, 1);
        PushList("x");
        Assert.False(Call(AssetManager.InitDependency, out _)); // no bundle name to register under
        Assert.Null(h.Manager.GetDependency("D.bundle"));
    }

    [Fact]
    public void GetPriorityDownloadListGivesNamesFromOneAndTheTotalSize()
    {
        // The third field is the size, so the total is 100 + 50 = 150. The line without fields is
        // skipped.
        h.Manager.StartCompareFileList("a.bundle|a.bin|100|11|0|1\nb.bundle|b.bin|50|12|0|0\nbroken line\n");
        h.Manager.StopCompareFileList();
        Assert.True(h.Manager.IsCompareFileListFinish());

        LuaApi.lua_settop(L, 0);
        LuaConv.PushObject(L, h.Manager);
        Assert.True(Call(AssetManager.GetPriorityDownloadList, out int n));
        Assert.Equal(3, n);
        // From the top down the stack holds the total, the name list and the flag.
        Assert.Equal(150, LuaApi.lua_tointeger(L, -1));
        LuaApi.lua_rawgeti(L, -2, 2);
        Assert.Equal("b.bundle", LuaApi.lua_tostring(L, -1));

        LuaApi.lua_settop(L, 0);
        LuaConv.PushObject(L, h.Manager);
        LuaApi.lua_pushinteger(L, 1);
        // One argument too many is refused, with the flag as the sole result.
        Assert.False(Call(AssetManager.GetPriorityDownloadList, out n));
        Assert.Equal(1, n);
    }
}
