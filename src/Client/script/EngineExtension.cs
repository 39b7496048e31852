using System.Collections;
using V3D.Engine;
using V3D.Lua;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Client;

/// <summary>Lua functions run as engine routines of a script component, on their own Lua threads.</summary>
[LuaExtension(typeof(ScriptComponent))]
public static class EngineExtension
{
    /// <summary>
    /// An item an enumerator yielded by a Lua routine may produce: it ends that enumerator and resumes
    /// the Lua function with <see cref="values"/> as the results of its pending yield.
    /// </summary>
    public sealed class YieldBreak
    {
        public object?[]? values;

        public YieldBreak(params object?[]? values) => this.values = values;
    }

    /// <summary>Starts <paramref name="func"/> as a routine of the component; its first step runs now.</summary>
    public static Routine StartRoutine(this ScriptComponent component, LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(func);
        return component.StartRoutine(new LuaRoutine(func));
    }

    /// <summary>The same as <see cref="StartRoutine(ScriptComponent, LuaFunction)"/>, under the scripts' other name.</summary>
    public static Routine StartCoroutine(this ScriptComponent component, LuaFunction func) => StartRoutine(component, func);

    /// <summary>The engine's own routine of an enumerator, under the scripts' other name.</summary>
    public static Routine StartCoroutine(this ScriptComponent component, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.StartRoutine(routine);
    }
}

/// <summary>
/// The enumerator of a Lua routine. Each step resumes the Lua thread and hands what it yielded to the
/// engine (nil waits a frame); an enumerator it yields is walked here one item per step. A Lua error
/// ends the routine with an error-log entry only.
/// </summary>
internal sealed class LuaRoutine : IEnumerator, IDisposable
{
    readonly LuaState _state;
    LuaThread? _thread;
    IntPtr _co;
    bool _started;
    object?[]? _resume;
    IEnumerator? _walk;
    object? _current;

    public LuaRoutine(LuaFunction func)
    {
        if (!func.IsAlive) throw new LuaException("Lua routine: the function's state is closed");
        if (Environment.CurrentManagedThreadId != func.State.ThreadId) throw new LuaException("Lua routine: started from a thread other than the state's");
        _state = func.State;
        IntPtr L = _state.Handle;
        int top = lua_gettop(L);
        try
        {
            _co = lua_newthread(L);
            _thread = LuaConv.CheckLuaThread(L, -1);
            func.Push(L);
            lua_xmove(L, _co, 1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public object? Current => _current;

    public bool MoveNext()
    {
        while (_thread != null)
        {
            if (_walk != null)
            {
                bool more;
                try
                {
                    more = _walk.MoveNext();
                }
                catch
                {
                    Finish();
                    throw;
                }
                if (more)
                {
                    var item = _walk.Current;
                    if (item is not EngineExtension.YieldBreak stop)
                    {
                        _resume = null;
                        _current = item;
                        return true;
                    }
                    _resume = stop.values;
                }
                _walk = null;
            }
            if (!Resume(out var yielded))
            {
                Finish();
                return false;
            }
            if (yielded is IEnumerator inner)
            {
                _walk = inner;
                continue;
            }
            _current = yielded;
            return true;
        }
        return false;
    }

    bool Resume(out object? yielded)
    {
        yielded = null;
        if (!_thread!.IsAlive)
        {
            EngineLog.LogError("Lua routine: its Lua state was closed");
            return false;
        }
        IntPtr L = _state.Handle, co = _co;
        int status = lua_status(co);
        if (_started ? status != LUA_YIELD : status != LUA_OK)
        {
            EngineLog.LogError("Lua routine: the thread cannot be resumed (status " + status + ")");
            return false;
        }
        int nargs = 0;
        if (_started) lua_settop(co, 0);
        _started = true;
        if (_resume is { } args)
        {
            lua_checkstack(co, args.Length + 1);
            foreach (var a in args) LuaConv.PushAny(co, a);
            nargs = args.Length;
        }
        status = lua_resume(co, L, nargs);
        if (status == LUA_OK) return false;
        if (status != LUA_YIELD)
        {
            string message = lua_tostring(co, -1) ?? "(error object is not a string)";
            EngineLog.LogError("Lua routine failed (status " + status + "): " + message + "\n" + Traceback(L, co));
            return false;
        }
        int n = lua_gettop(co);
        lua_checkstack(co, 2);
        if (n == 1) yielded = LuaConv.ToAny(co, 1);
        else if (n > 1)
        {
            var values = new object?[n];
            for (int i = 0; i < n; i++) values[i] = LuaConv.ToAny(co, i + 1);
            yielded = values;
        }
        return true;
    }

    static unsafe string Traceback(IntPtr L, IntPtr co)
    {
        int top = lua_gettop(L);
        luaL_traceback(L, co, null, 0);
        string text = lua_tostring(L, -1) ?? "";
        lua_settop(L, top);
        return text;
    }

    void Finish()
    {
        _walk = null;
        _current = null;
        _resume = null;
        _co = IntPtr.Zero;
        _thread?.Dispose();
        _thread = null;
    }

    public void Reset() => throw new NotSupportedException("a Lua routine cannot be reset");

    /// <summary>Ends the routine without resuming the thread again and releases the thread.</summary>
    public void Dispose() => Finish();
}
