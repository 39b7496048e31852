using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Lua;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Client;

// Raw Lua functions that stand in place of engine members of the same name for the scripts. Each reads
// its arguments from the stack and pushes its results; a throw becomes a script error.

/// <summary>The rotation between two directions as Euler angles, from six numbers.</summary>
[LuaExtension(typeof(Quaternion))]
public static class QuaternionExtensions
{
    static Vector3 s_From;
    static Vector3 s_To;

    [LuaRaw]
    public static int FromToRotation_s(IntPtr L)
    {
        if (lua_gettop(L) != 6) return LuaConv.NoMatch(L, "FromToRotation");
        s_From.x = LuaConv.CheckSingle(L, 1);
        s_From.y = LuaConv.CheckSingle(L, 2);
        s_From.z = LuaConv.CheckSingle(L, 3);
        s_To.x = LuaConv.CheckSingle(L, 4);
        s_To.y = LuaConv.CheckSingle(L, 5);
        s_To.z = LuaConv.CheckSingle(L, 6);
        var e = Quaternion.FromToRotation(s_From, s_To).EulerAngles;
        lua_pushnumber(L, e.x);
        lua_pushnumber(L, e.y);
        lua_pushnumber(L, e.z);
        return 3;
    }
}

/// <summary>Destroy with an optional delay; a transform alone destroys its whole scene object.</summary>
[LuaExtension(typeof(EngineObject))]
public static class EngineObjectExtension
{
    [LuaRaw]
    public static int Destroy_s(IntPtr L)
    {
        switch (lua_gettop(L))
        {
            case 2:
                EngineObject.Destroy(LuaConv.CheckObject<EngineObject>(L, 1), LuaConv.CheckSingle(L, 2));
                return 0;
            case 1:
                var obj = LuaConv.CheckObject<EngineObject>(L, 1);
                if (obj is Transform t && EngineObject.IsAlive(t)) EngineObject.Destroy(t.SceneObject);
                else EngineObject.Destroy(obj);
                return 0;
            default:
                return LuaConv.NoMatch(L, "Destroy");
        }
    }
}

/// <summary>Global shader vectors passed as four plain numbers.</summary>
[LuaExtension(typeof(Shader))]
public static class EngineShaderExtension
{
    [LuaRaw]
    public static int GetGlobalVector_s(IntPtr L)
    {
        if (lua_gettop(L) != 1) return LuaConv.NoMatch(L, "GetGlobalVector");
        string name = LuaConv.CheckString(L, 1) ?? throw LuaConv.ArgError(L, 1, "string");
        var v = Shader.GetGlobalVector(name);
        lua_pushnumber(L, v.x);
        lua_pushnumber(L, v.y);
        lua_pushnumber(L, v.z);
        lua_pushnumber(L, v.w);
        return 4;
    }

    [LuaRaw]
    public static int SetGlobalVector_s(IntPtr L)
    {
        if (lua_gettop(L) != 6) return LuaConv.NoMatch(L, "SetGlobalVector");
        // The shader argument is only checked: the class has no instances, so only nil converts.
        if (!lua_isnoneornil(L, 1)) throw LuaConv.ArgError(L, 1, "Shader");
        string name = LuaConv.CheckString(L, 2) ?? throw LuaConv.ArgError(L, 2, "string");
        var v = new Vector4(LuaConv.CheckSingle(L, 3), LuaConv.CheckSingle(L, 4), LuaConv.CheckSingle(L, 5), LuaConv.CheckSingle(L, 6));
        Shader.SetGlobalVector(name, v);
        return 0;
    }
}
