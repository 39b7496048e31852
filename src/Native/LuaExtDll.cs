using static V3D.Lua.Native.LuaApi;

namespace V3D.Native;

/// <summary>The core library's Lua extension: its extra Lua libraries, opened once per state.</summary>
public static unsafe class LuaExtDll
{
    /// <summary>The registry field that marks a state whose extra libraries are open.</summary>
    public const string OpenedKey = "v3dcore.extlibs";

    /// <summary>The extra libraries, in opening order; each gets the state with an empty stack top. None yet.</summary>
    static readonly (string Name, Action<IntPtr> Open)[] Libraries = Array.Empty<(string, Action<IntPtr>)>();

    /// <summary>Opens the extra libraries in the state of <paramref name="L"/>; a second call on one state does nothing.</summary>
    public static void luaS_openextlibs(IntPtr L)
    {
        if (L == IntPtr.Zero) return;
        int top = lua_gettop(L);
        lua_pushstring(L, OpenedKey);
        bool opened = lua_rawget(L, LUA_REGISTRYINDEX) != LUA_TNIL;
        lua_settop(L, top);
        if (opened) return;
        foreach (var (name, open) in Libraries)
        {
            try { open(L); }
            catch (Exception e) { GameToolDll.Log("luaS_openextlibs: " + name + ": " + e.Message); }
            lua_settop(L, top);
        }
        lua_pushstring(L, OpenedKey);
        lua_pushboolean(L, 1);
        lua_rawset(L, LUA_REGISTRYINDEX);
    }
}
