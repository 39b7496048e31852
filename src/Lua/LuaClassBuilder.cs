using System.Text;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Lua;

/// <summary>
/// Registers one class (operations used by the generated wrappers): opens the class table by
/// its dotted Lua name, collects function members and properties, and finishes the class with
/// its constructor and its parent link. Leaves the stack as it found it.
/// </summary>
public unsafe ref struct LuaClassBuilder
{
    const int SF = 2, IF = 3, SG = 4, SS = 5, IG = 6, IS = 7;
    readonly IntPtr L;
    readonly int _base;
    readonly ReadOnlySpan<byte> _name;

    public LuaClassBuilder(IntPtr L, ReadOnlySpan<byte> luaName)
    {
        this.L = L;
        _name = luaName;
        _base = lua_gettop(L);
        lua_checkstack(L, 24);
        OpenTable(L, luaName);
        for (int i = SF; i <= IS; i++) lua_createtable(L, 0, 4);
    }

    /// <summary>Walks the global table along the dotted name, creating missing tables; pushes the last.</summary>
    public static void OpenTable(IntPtr L, ReadOnlySpan<byte> dotted)
    {
        lua_rawgetglobals(L);
        while (true)
        {
            int dot = dotted.IndexOf((byte)'.');
            var seg = dot < 0 ? dotted : dotted[..dot];
            lua_pushstring(L, seg);
            if (lua_rawget(L, -2) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 4);
                lua_pushstring(L, seg);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
            if (dot < 0) return;
            dotted = dotted[(dot + 1)..];
        }
    }

    /// <summary>A function member by its wrapper name: "X_s" is the static X, any other name an instance member.</summary>
    public void Function(ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        bool isStatic = name.Length > 2 && name[^2] == (byte)'_' && name[^1] == (byte)'s';
        Function(isStatic ? name[..^2] : name, fn, isStatic);
    }

    /// <summary>A function member under its name unchanged, on the given side.</summary>
    public void Function(ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, bool isStatic)
    {
        lua_pushstring(L, name);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, _base + (isStatic ? SF : IF));
    }

    /// <summary>
    /// An instance property or field; a missing getter or setter makes it write-only or read-only.
    /// The accessors get the object at 1, the key at 2 and the value at 3.
    /// </summary>
    public void Property(ReadOnlySpan<byte> name, delegate*<IntPtr, int> getter, delegate*<IntPtr, int> setter)
    {
        lua_pushstring(L, name);
        if (getter != null) lua_pushlightuserdata(L, getter); else lua_pushboolean(L, 0);
        lua_rawset(L, _base + IG);
        lua_pushstring(L, name);
        if (setter != null) lua_pushlightuserdata(L, setter); else lua_pushboolean(L, 0);
        lua_rawset(L, _base + IS);
    }

    /// <summary>A static property or field: Lua C functions, the value at 1.</summary>
    public void StaticProperty(ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        lua_pushstring(L, name);
        if (getter != null) lua_pushcclosure(L, getter, 0); else lua_pushboolean(L, 0);
        lua_rawset(L, _base + SG);
        lua_pushstring(L, name);
        if (setter != null) lua_pushcclosure(L, setter, 0); else lua_pushboolean(L, 0);
        lua_rawset(L, _base + SS);
    }

    /// <summary>
    /// Finishes the class: constructor or none, its type and declared base type. The parent link
    /// goes to the nearest ancestor registered at this moment.
    /// </summary>
    public void Finish(delegate* unmanaged[Cdecl]<IntPtr, int> ctor, Type type, Type? baseType)
    {
        var s = LuaState.FromHandle(L);
        bool isValue = LuaConv.KindOf(type) != ValueKind.None;
        var parent = s.FindParent(baseType);
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.FinishRef);
        for (int i = 1; i <= IS; i++) lua_pushvalue(L, _base + i);
        if (ctor != null) lua_pushcclosure(L, ctor, 0); else lua_pushnil(L);
        if (parent != null) lua_rawgeti(L, LUA_REGISTRYINDEX, parent.RecRef); else lua_pushnil(L);
        lua_pushstring(L, _name);
        lua_pushboolean(L, isValue ? 1 : 0);
        lua_pushcclosure(L, &LuaState.GcFn, 0);
        lua_pushcclosure(L, &LuaState.ToStringFn, 0);
        if (lua_pcall(L, 13, 2, 0) != LUA_OK)
        {
            string msg = lua_tostring(L, -1) ?? "";
            lua_settop(L, _base);
            throw new LuaException("registering " + Encoding.UTF8.GetString(_name) + ": " + msg);
        }
        // the instance side: __index and __newindex over the flattened member tables
        int mt = lua_gettop(L);
        lua_pushstring(L, "__index"u8);
        lua_pushvalue(L, _base + IF);
        lua_pushvalue(L, _base + IG);
        // the metatable of the objects' method caches
        lua_createtable(L, 0, 1);
        lua_pushstring(L, "__index"u8);
        lua_pushvalue(L, _base + IF);
        lua_pushvalue(L, _base + IG);
        lua_pushcclosure(L, &LuaState.CacheIndexFn, 2);
        lua_rawset(L, -3);
        lua_pushvalue(L, mt);
        lua_pushcclosure(L, &LuaState.IndexFn, 4);
        lua_rawset(L, mt);
        lua_pushstring(L, "__newindex"u8);
        lua_pushvalue(L, _base + IS);
        lua_pushcclosure(L, &LuaState.NewIndexFn, 1);
        lua_rawset(L, mt);
        var e = new LuaState.ClassEntry();
        e.MetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        e.RecRef = luaL_ref(L, LUA_REGISTRYINDEX);
        e.TypeId = s.TypeId(type);
        SetTypeOf(L, s, _base + 1, e.TypeId);
        s.ClassFinished(type, e);
        lua_settop(L, _base);
    }

    internal static void SetTypeOf(IntPtr L, LuaState s, int table, int typeId)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.TypesRef);
        lua_pushvalue(L, table);
        lua_pushinteger(L, typeId);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }
}

/// <summary>Registers one enumeration: a table of integer constants under its dotted Lua name.</summary>
public ref struct LuaEnumBuilder
{
    readonly IntPtr L;
    readonly int _base;

    public LuaEnumBuilder(IntPtr L, ReadOnlySpan<byte> luaName)
    {
        this.L = L;
        _base = lua_gettop(L);
        LuaClassBuilder.OpenTable(L, luaName);
    }

    public void Constant(ReadOnlySpan<byte> name, long value)
    {
        lua_pushstring(L, name);
        lua_pushinteger(L, value);
        lua_rawset(L, _base + 1);
    }

    public void Finish(Type type)
    {
        var s = LuaState.FromHandle(L);
        LuaClassBuilder.SetTypeOf(L, s, _base + 1, s.TypeId(type));
        lua_settop(L, _base);
    }
}
