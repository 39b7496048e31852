using V3D.Engine;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Lua;

/// <summary>A bind list as the binding layer finds it: its name, registration order and list.</summary>
public sealed record BindListInfo(string Name, int Order, Func<Action<IntPtr>[]> GetBindList);

/// <summary>
/// The class registry run: finds the bind lists, orders them by registration order, concatenates
/// them and calls every registration function once with the state, reporting progress.
/// </summary>
public static class LuaBinder
{
    static readonly List<BindListInfo> s_lists = new();

    /// <summary>Opens the native core library's extra Lua libraries when a run asks for them.</summary>
    public static Action<LuaState>? ExtensionLibraries { get; set; }

    /// <summary>Announces a bind list; called by the module initializer of the code that holds it.</summary>
    public static void AddBindList(string name, int order, Func<Action<IntPtr>[]> getBindList)
    {
        lock (s_lists)
        {
            if (s_lists.Exists(l => l.Name == name)) return;
            s_lists.Add(new BindListInfo(name, order, getBindList));
        }
    }

    /// <summary>Every bind list announced so far.</summary>
    public static IReadOnlyList<BindListInfo> BindLists
    {
        get { lock (s_lists) return s_lists.ToArray(); }
    }

    /// <summary>The lists sorted by registration order, their functions concatenated.</summary>
    public static Action<IntPtr>[] Collect(IEnumerable<BindListInfo> lists)
    {
        var all = new List<Action<IntPtr>>();
        foreach (var l in lists.OrderBy(l => l.Order)) all.AddRange(l.GetBindList());
        return all.ToArray();
    }

    /// <summary>Runs the registry of every announced list (see the other overload).</summary>
    public static void Start(LuaState state, bool openExtensionLibraries, Action<int>? tick, Action complete) =>
        Start(state, BindLists, openExtensionLibraries, tick, complete);

    /// <summary>
    /// Registers every class of the lists into the state. Without a tick callback the whole run,
    /// completion included, happens inside this call; with one, progress values that are new
    /// multiples of 5 each let one frame (one <see cref="LuaState.Update"/>) pass.
    /// </summary>
    public static void Start(LuaState state, IEnumerable<BindListInfo> lists, bool openExtensionLibraries, Action<int>? tick, Action complete)
    {
        var run = new BindRun(state, lists, openExtensionLibraries, tick, complete);
        run.Begin();
    }
}

sealed class BindRun
{
    readonly LuaState _state;
    readonly IEnumerable<BindListInfo> _lists;
    readonly bool _ext;
    readonly Action<int>? _tick;
    readonly Action _complete;
    Action<IntPtr>[] _entries = Array.Empty<Action<IntPtr>>();
    int _next;
    int _last = 2;

    public BindRun(LuaState state, IEnumerable<BindListInfo> lists, bool ext, Action<int>? tick, Action complete)
    {
        _state = state;
        _lists = lists;
        _ext = ext;
        _tick = tick;
        _complete = complete;
    }

    public void Begin()
    {
        _tick?.Invoke(0);
        _entries = LuaBinder.Collect(_lists);
        _tick?.Invoke(2);
        Step();
    }

    /// <summary>Runs entries until one reports progress (then waits for the next frame) or all are done.</summary>
    public void Step()
    {
        _state.PendingRun = null;
        IntPtr L = _state.Handle;
        int total = _entries.Length;
        while (_next < total)
        {
            if (_state.IsClosed) return;
            int i = _next++;
            int top = lua_gettop(L);
            try { _entries[i](L); }
            catch (Exception e) { EngineLog.LogError("Lua: registration " + i + " failed: " + e.Message); }
            if (lua_gettop(L) != top)
            {
                EngineLog.LogError("Lua: registration " + i + " left the stack at " + lua_gettop(L) + " instead of " + top);
                lua_settop(L, top);
            }
            int p = 2 + (int)(98.0 * (double)((float)i / (float)total));
            if (_tick != null && p != _last && p % 5 == 0)
            {
                _last = p;
                _tick(p);
                if (_next < total) { _state.PendingRun = this; return; }
            }
        }
        _tick?.Invoke(100);
        if (_ext) LuaBinder.ExtensionLibraries?.Invoke(_state);
        _complete();
        if (!_state.IsClosed && lua_gettop(L) != 0) EngineLog.LogError("Lua: stack top is " + lua_gettop(L) + " after registration");
    }
}
