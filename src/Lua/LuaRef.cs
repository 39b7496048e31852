using V3D.Engine;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Lua;

/// <summary>
/// A hold on a Lua value through the registry of the state it belongs to. After that state
/// closes the reference does nothing and logs once; a reference dropped without Dispose is
/// released on the state's thread at its next update.
/// </summary>
public abstract class LuaRef : IDisposable
{
    int _ref;
    bool _loggedDead;

    protected LuaRef(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    public LuaState State { get; }

    /// <summary>The registry reference (valid while <see cref="IsAlive"/>).</summary>
    public int Reference => _ref;

    public bool IsAlive => _ref > 0 && !State.IsClosed;

    protected virtual IntPtr IdentityPointer => IntPtr.Zero;

    /// <summary>True when the reference may run Lua now; logs once when its state is closed.</summary>
    internal bool Enter()
    {
        if (!IsAlive)
        {
            if (!_loggedDead)
            {
                _loggedDead = true;
                EngineLog.LogError("Lua: " + GetType().Name + " used after its state was closed");
            }
            return false;
        }
        if (!State.CheckThread()) throw new LuaException("Lua: call from a thread other than the state's thread");
        return true;
    }

    /// <summary>Pushes the value onto the state's stack.</summary>
    public void Push(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);

    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        GC.SuppressFinalize(this);
        if (r > 0) State.Release(r, IdentityPointer);
    }

    ~LuaRef()
    {
        if (_ref > 0) State.QueueRelease(_ref, IdentityPointer);
    }
}

/// <summary>A Lua function held by the host. The same Lua function gives the same object while it lives.</summary>
public sealed class LuaFunction : LuaRef
{
    readonly IntPtr _ptr;
    Type? _delegateType;
    Delegate? _delegate;
    Dictionary<Type, Delegate>? _moreDelegates;

    LuaFunction(LuaState state, int reference, IntPtr ptr) : base(state, reference) => _ptr = ptr;

    protected override IntPtr IdentityPointer => _ptr;

    /// <summary>The function reference for the Lua function at i.</summary>
    public static LuaFunction Of(IntPtr L, int i)
    {
        var s = LuaState.FromHandle(L);
        IntPtr p = lua_topointer(L, i);
        if (s.Functions.TryGetValue(p, out var w) && w.TryGetTarget(out var f) && f.IsAlive) return f;
        lua_pushvalue(L, i);
        f = new LuaFunction(s, luaL_ref(L, LUA_REGISTRYINDEX), p);
        if (w != null) w.SetTarget(f);
        else s.Functions[p] = new WeakReference<LuaFunction>(f);
        return f;
    }

    /// <summary>The delegate of the given type made for this function; the same one on every call.</summary>
    public Delegate ToDelegate(Type delegateType)
    {
        if (_delegateType == delegateType) return _delegate!;
        if (_moreDelegates != null && _moreDelegates.TryGetValue(delegateType, out var d)) return d;
        d = LuaDelegation.Create(delegateType, this);
        if (_delegateType == null) { _delegateType = delegateType; _delegate = d; }
        else (_moreDelegates ??= new()).Add(delegateType, d);
        return d;
    }

    public T ToDelegate<T>() where T : Delegate => (T)ToDelegate(typeof(T));

    /// <summary>Calls the function protected with the state's message handler; false when nothing ran.</summary>
    public bool Call()
    {
        if (!Enter()) return false;
        IntPtr L = State.Handle;
        int h = State.PushErrorHandler();
        Push(L);
        State.CallTop(h, 0);
        return true;
    }

    public bool Call(object? a)
    {
        if (!Enter()) return false;
        IntPtr L = State.Handle;
        int h = State.PushErrorHandler();
        Push(L);
        LuaConv.PushAny(L, a);
        State.CallTop(h, 1);
        return true;
    }

    public bool Call(object? a, object? b)
    {
        if (!Enter()) return false;
        IntPtr L = State.Handle;
        int h = State.PushErrorHandler();
        Push(L);
        LuaConv.PushAny(L, a);
        LuaConv.PushAny(L, b);
        State.CallTop(h, 2);
        return true;
    }

    /// <summary>Calls with any arguments and returns every result (empty on an error or when nothing ran).</summary>
    public object?[] Invoke(params object?[] args)
    {
        if (!Enter()) return Array.Empty<object?>();
        IntPtr L = State.Handle;
        int h = State.PushErrorHandler();
        lua_checkstack(L, args.Length + 2);
        Push(L);
        foreach (var a in args) LuaConv.PushAny(L, a);
        return State.CallTop(h, args.Length);
    }
}

/// <summary>A Lua table held by the host.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Raw field by text key, converted; null for nil, a missing key or a dead reference.</summary>
    public object? this[string key]
    {
        get
        {
            if (!Enter()) return null;
            IntPtr L = State.Handle;
            int top = lua_gettop(L);
            Push(L);
            lua_pushstring(L, key);
            lua_rawget(L, -2);
            var v = LuaConv.ToAny(L, -1);
            lua_settop(L, top);
            return v;
        }
        set
        {
            if (!Enter()) return;
            IntPtr L = State.Handle;
            int top = lua_gettop(L);
            Push(L);
            lua_pushstring(L, key);
            LuaConv.PushAny(L, value);
            lua_rawset(L, -3);
            lua_settop(L, top);
        }
    }

    public object? this[int index]
    {
        get
        {
            if (!Enter()) return null;
            IntPtr L = State.Handle;
            int top = lua_gettop(L);
            Push(L);
            lua_rawgeti(L, -1, index);
            var v = LuaConv.ToAny(L, -1);
            lua_settop(L, top);
            return v;
        }
        set
        {
            if (!Enter()) return;
            IntPtr L = State.Handle;
            int top = lua_gettop(L);
            Push(L);
            LuaConv.PushAny(L, value);
            lua_rawseti(L, -2, index);
            lua_settop(L, top);
        }
    }

    /// <summary>The raw length of the sequence.</summary>
    public int Length
    {
        get
        {
            if (!Enter()) return 0;
            IntPtr L = State.Handle;
            Push(L);
            int n = (int)lua_rawlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    public LuaFunction? GetFunction(string key) => this[key] as LuaFunction;

    /// <summary>
    /// An ordinary Lua index along a dotted path (metatables apply), run protected; null when a
    /// step is not indexable or raises.
    /// </summary>
    public object? GetPath(string path)
    {
        if (!Enter()) return null;
        IntPtr L = State.Handle;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            foreach (var seg in path.Split('.'))
            {
                int t = lua_type(L, -1);
                if (t != LUA_TTABLE && t != LUA_TUSERDATA) return null;
                int at = lua_gettop(L);
                int h = State.PushErrorHandler();
                lua_rawgeti(L, LUA_REGISTRYINDEX, State.IndexRef);
                lua_pushvalue(L, at);
                lua_pushstring(L, seg);
                if (lua_pcall(L, 2, 1, h) != LUA_OK) return null;
                lua_replace(L, at);
                lua_settop(L, at);
            }
            return LuaConv.ToAny(L, -1);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The keys and values of the table, converted.</summary>
    public List<KeyValuePair<object, object?>> ToList()
    {
        var list = new List<KeyValuePair<object, object?>>();
        if (!Enter()) return list;
        IntPtr L = State.Handle;
        int top = lua_gettop(L);
        Push(L);
        int t = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            var k = LuaConv.ToAny(L, -2);
            var v = LuaConv.ToAny(L, -1);
            if (k != null) list.Add(new(k, v));
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return list;
    }
}

/// <summary>A Lua coroutine held by the host.</summary>
public sealed class LuaThread : LuaRef
{
    internal LuaThread(LuaState state, int reference) : base(state, reference) { }
}
