using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using V3D.Engine;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Lua;

/// <summary>
/// One Lua 5.3 state with the binding layer's support: class registry, object cache, references,
/// message handler, module searcher and the globals print, warn, printerror, import, loadfile and
/// dofile. Owned by the thread that created it.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    static readonly object s_lock = new();
    static LuaState?[] s_states = new LuaState?[8];

    readonly int _id;
    IntPtr _L;
    internal readonly int Magic;

    /// <summary>The managed thread that owns the state.</summary>
    public int ThreadId { get; }

    /// <summary>The native lua_State pointer of the main thread.</summary>
    public IntPtr Handle => _L;

    public bool IsClosed => _L == IntPtr.Zero;

    /// <summary>Registry reference of the message handler used for every protected call.</summary>
    public int ErrorHandlerRef { get; private set; }

    /// <summary>Receives the traceback text of every script error caught by the message handler.</summary>
    public Action<string>? ErrorSink { get; set; }

    /// <summary>The installed module loader: module name to chunk bytes, or null.</summary>
    public Func<string, byte[]?>? ModuleLoader { get; set; }

    internal int DescribeRef, FinishRef, UdCacheRef, TypesRef, IndexRef, NewIndexRef, DefaultMetaRef, PrearmRef, RaiserRef, SetHookRef, NoopRef, CallRef;

    /// <summary>Threads with a raise armed and not yet raised.</summary>
    internal readonly HashSet<IntPtr> ArmedThreads = new();
    readonly Dictionary<IntPtr, (IntPtr Hook, int Mask, int Count)> _savedHooks = new();
    internal readonly ObjectStore Objects = new();
    internal readonly Dictionary<Type, ClassEntry> Classes = new();
    readonly Dictionary<Type, int> _metaByType = new();
    internal readonly List<Type> TypeIds = new();
    internal readonly Dictionary<IntPtr, WeakReference<LuaFunction>> Functions = new();
    readonly ConcurrentQueue<(int Ref, IntPtr Ptr)> _releases = new();
    internal readonly int[] ValueMetas = new int[(int)ValueKind.Count];
    internal BindRun? PendingRun;

    public LuaState()
    {
        EnsureLoaded();
        ThreadId = Environment.CurrentManagedThreadId;
        lock (s_lock)
        {
            int id = Array.IndexOf(s_states, null, 1);
            if (id < 0)
            {
                id = s_states.Length;
                Array.Resize(ref s_states, id * 2);
            }
            s_states[id] = this;
            _id = id;
        }
        Magic = 0x4C550000 ^ (_id * 7919);
        Array.Fill(ValueMetas, LUA_NOREF);
        _L = luaL_newstate();
        if (_L == IntPtr.Zero) throw new LuaException("cannot create Lua state");
        *(int*)lua_getextraspace(_L) = _id;
        lua_atpanic(_L, &Panic);
        luaL_openlibs(_L);
        OpenSupport();
    }

    /// <summary>The binding-layer state of a native state or coroutine, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState FromHandle(IntPtr L) => s_states[*(int*)lua_getextraspace(L)]!;

    void OpenSupport()
    {
        IntPtr L = _L;
        int top = lua_gettop(L);
        var chunk = Encoding.UTF8.GetBytes(LuaSupport.Chunk);
        if (luaL_loadbuffer(L, chunk, "=binding") != LUA_OK)
            throw new LuaException("binding support: " + lua_tostring(L, -1));
        lua_createtable(L, 0, 4);
        SetFunc(L, "onerror"u8, &OnErrorFn);
        SetFunc(L, "log"u8, &LogFn);
        SetFunc(L, "load"u8, &LoadFn);
        SetFunc(L, "hooked"u8, &HookedFn);
        SetFunc(L, "restorehook"u8, &RestoreHookFn);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
            throw new LuaException("binding support: " + lua_tostring(L, -1));
        int t = lua_gettop(L);
        FinishRef = RefField(L, t, "finish"u8);
        DescribeRef = RefField(L, t, "describe"u8);
        ErrorHandlerRef = RefField(L, t, "handler"u8);
        UdCacheRef = RefField(L, t, "udcache"u8);
        TypesRef = RefField(L, t, "types"u8);
        IndexRef = RefField(L, t, "index"u8);
        NewIndexRef = RefField(L, t, "newindex"u8);
        PrearmRef = RefField(L, t, "prearm"u8);
        RaiserRef = RefField(L, t, "raiser"u8);
        SetHookRef = RefField(L, t, "sethook"u8);
        NoopRef = RefField(L, t, "noop"u8);
        CallRef = RefField(L, t, "call"u8);
        // metatable of objects whose class is not registered
        lua_createtable(L, 0, 2);
        lua_pushstring(L, "__gc"u8); lua_pushcclosure(L, &GcFn, 0); lua_rawset(L, -3);
        lua_pushstring(L, "__tostring"u8); lua_pushcclosure(L, &ToStringFn, 0); lua_rawset(L, -3);
        DefaultMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }

    static void SetFunc(IntPtr L, ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> f)
    {
        lua_pushstring(L, name);
        lua_pushcclosure(L, f, 0);
        lua_rawset(L, -3);
    }

    static int RefField(IntPtr L, int t, ReadOnlySpan<byte> name)
    {
        lua_pushstring(L, name);
        lua_rawget(L, t);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>True on the owning thread of an open state; otherwise logs and returns false.</summary>
    internal bool CheckThread()
    {
        if (Environment.CurrentManagedThreadId == ThreadId) return true;
        EngineLog.LogError("Lua: call from a thread other than the state's thread refused");
        return false;
    }

    /// <summary>Arms the raise of a failing host function on the running thread L.</summary>
    internal void ArmRaise(IntPtr L, string message)
    {
        if (!ArmedThreads.Add(L)) return; // the first failure of the thread is the one raised
        IntPtr hook = lua_gethook(L);
        if (hook != IntPtr.Zero) _savedHooks[L] = (hook, lua_gethookmask(L), lua_gethookcount(L));
        lua_rawgeti(L, LUA_REGISTRYINDEX, PrearmRef);
        lua_pushstring(L, message);
        if (lua_pcall(L, 1, 0, 0) != LUA_OK) lua_pop(L, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, SetHookRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, RaiserRef);
        lua_pushstring(L, ""u8);
        lua_pushinteger(L, 1);
        if (lua_pcall(L, 3, 0, 0) != LUA_OK) lua_pop(L, 1);
    }

    /// <summary>
    /// After a call made from the host: a raise still armed on L means the failing host function
    /// was called with no Lua code after it; the raise is taken back and routed as a script error.
    /// True when there was one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TakeBackRaise(IntPtr L) => ArmedThreads.Count > 0 && TakeBackSlow(L);

    bool TakeBackSlow(IntPtr L)
    {
        if (!ArmedThreads.Contains(L)) return false;
        // one Lua instruction lets the armed hook raise, under the message handler
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, ErrorHandlerRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, NoopRef);
        bool raised = lua_pcall(L, 0, 0, top + 1) != LUA_OK;
        lua_settop(L, top);
        ArmedThreads.Remove(L);
        return raised;
    }

    /// <summary>Pushes the message handler and returns its stack position.</summary>
    public int PushErrorHandler()
    {
        lua_rawgeti(_L, LUA_REGISTRYINDEX, ErrorHandlerRef);
        return lua_gettop(_L);
    }

    /// <summary>
    /// Compiles and runs a chunk, protected with the message handler. A compile error throws
    /// <see cref="LuaException"/>; a run-time error is routed and the results are empty.
    /// A leading UTF-8 byte-order mark is removed.
    /// </summary>
    public object?[] DoString(string chunk, string chunkName = "temp buffer")
    {
        var bytes = Encoding.UTF8.GetBytes(chunk);
        return DoBytes(bytes, chunkName);
    }

    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName = "temp buffer")
    {
        if (!CheckOpen()) return Array.Empty<object?>();
        if (chunk.Length >= 3 && chunk[0] == 0xEF && chunk[1] == 0xBB && chunk[2] == 0xBF) chunk = chunk[3..];
        IntPtr L = _L;
        int h = PushErrorHandler();
        if (luaL_loadbuffer(L, chunk, chunkName) != LUA_OK)
        {
            string msg = lua_tostring(L, -1) ?? "compile error";
            lua_settop(L, h - 1);
            throw new LuaException(msg);
        }
        return CallTop(h, 0);
    }

    /// <summary>Calls the function at h+1 with nargs arguments above it; returns the results and restores the stack to h-1.</summary>
    internal object?[] CallTop(int h, int nargs)
    {
        IntPtr L = _L;
        try
        {
            if (lua_pcall(L, nargs, LUA_MULTRET, h) != LUA_OK || TakeBackRaise(L)) return Array.Empty<object?>();
            int n = lua_gettop(L) - h;
            if (n == 0) return Array.Empty<object?>();
            var r = new object?[n];
            for (int i = 0; i < n; i++) r[i] = LuaConv.ToAny(L, h + 1 + i);
            return r;
        }
        finally { lua_settop(L, h - 1); }
    }

    internal bool CheckOpen()
    {
        if (IsClosed) { EngineLog.LogError("Lua: the state is closed"); return false; }
        return CheckThread();
    }

    /// <summary>A global value (dotted names walk tables raw), converted.</summary>
    public object? this[string name]
    {
        get
        {
            if (!CheckOpen()) return null;
            int top = lua_gettop(_L);
            try { PushPath(name); return LuaConv.ToAny(_L, -1); }
            finally { lua_settop(_L, top); }
        }
        set
        {
            if (!CheckOpen()) return;
            int top = lua_gettop(_L);
            LuaConv.PushAny(_L, value);
            lua_setglobal(_L, name);
            lua_settop(_L, top);
        }
    }

    /// <summary>Pushes the value at a dotted global path (raw access), nil when absent.</summary>
    internal void PushPath(string path)
    {
        IntPtr L = _L;
        lua_rawgetglobals(L);
        foreach (var seg in path.Split('.'))
        {
            if (lua_type(L, -1) != LUA_TTABLE) { lua_pop(L, 1); lua_pushnil(L); return; }
            lua_pushstring(L, seg);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
    }

    public LuaFunction? GetFunction(string path) => this[path] as LuaFunction;
    public LuaTable? GetTable(string path) => this[path] as LuaTable;

    /// <summary>A new empty table held by the returned reference (dispose it to drop the hold); null once closed.</summary>
    public LuaTable? NewTable(int arrayHint = 0, int hashHint = 0)
    {
        if (IsClosed) return null;
        lua_createtable(_L, arrayHint, hashHint);
        return new LuaTable(this, luaL_ref(_L, LUA_REGISTRYINDEX));
    }

    /// <summary>Host objects that Lua userdata stand for now.</summary>
    public int ObjectCount => Objects.Count;

    /// <summary>Lua heap in kilobytes.</summary>
    public int MemoryKB => IsClosed ? 0 : lua_gc(_L, LUA_GCCOUNT, 0);

    /// <summary>
    /// Per-frame work: frees references released by finalizers, continues a registration run
    /// that waits for a frame, and checks that the stack is back at its base.
    /// </summary>
    public void Update()
    {
        if (IsClosed || Environment.CurrentManagedThreadId != ThreadId) return;
        DrainReleases();
        PendingRun?.Step();
        int top = lua_gettop(_L);
        if (top != 0)
        {
            EngineLog.LogError("Lua: stack top is " + top + " at the end of the frame");
            lua_settop(_L, 0);
        }
    }

    internal void QueueRelease(int reference, IntPtr ptr)
    {
        if (!IsClosed) _releases.Enqueue((reference, ptr));
    }

    internal void DrainReleases()
    {
        while (_releases.TryDequeue(out var r))
        {
            if (IsClosed) return;
            luaL_unref(_L, LUA_REGISTRYINDEX, r.Ref);
            if (r.Ptr != IntPtr.Zero && Functions.TryGetValue(r.Ptr, out var w) && !w.TryGetTarget(out _))
                Functions.Remove(r.Ptr);
        }
    }

    /// <summary>Releases a reference now on the owning thread, else queues it.</summary>
    internal void Release(int reference, IntPtr ptr)
    {
        if (IsClosed) return;
        if (Environment.CurrentManagedThreadId == ThreadId)
        {
            luaL_unref(_L, LUA_REGISTRYINDEX, reference);
            if (ptr != IntPtr.Zero && Functions.TryGetValue(ptr, out var w) && !w.TryGetTarget(out _))
                Functions.Remove(ptr);
        }
        else _releases.Enqueue((reference, ptr));
    }

    /// <summary>Closes the state; every reference into it is dead from now on.</summary>
    /// <summary>Raised on the state's thread just before a state closes, with its handle, still open.</summary>
    public static event Action<IntPtr>? Closing;

    public void Close()
    {
        if (_L == IntPtr.Zero) return;
        IntPtr L = _L;
        try { Closing?.Invoke(L); }
        catch (Exception e) { TryLog(e); }
        _L = IntPtr.Zero;
        PendingRun = null;
        lua_close(L);
        while (_releases.TryDequeue(out _)) { }
        Functions.Clear();
        Classes.Clear();
        _metaByType.Clear();
        Objects.Clear();
        lock (s_lock) s_states[_id] = null;
    }

    public void Dispose() => Close();

    // ---- classes and objects ----

    internal sealed class ClassEntry
    {
        public int RecRef, MetaRef, TypeId;
    }

    /// <summary>Registry reference of the metatable for objects of a runtime type.</summary>
    internal int MetaFor(Type t)
    {
        if (_metaByType.TryGetValue(t, out int m)) return m;
        m = DefaultMetaRef;
        for (var b = t; b != null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
            if (Classes.TryGetValue(b, out var e)) { m = e.MetaRef; break; }
        _metaByType[t] = m;
        return m;
    }

    internal void ClassFinished(Type t, ClassEntry e)
    {
        if (Classes.TryGetValue(t, out var old))
        {
            luaL_unref(_L, LUA_REGISTRYINDEX, old.RecRef);
            luaL_unref(_L, LUA_REGISTRYINDEX, old.MetaRef);
        }
        Classes[t] = e;
        _metaByType.Clear();
        var kind = LuaConv.KindOf(t);
        if (kind != ValueKind.None) ValueMetas[(int)kind] = e.MetaRef;
    }

    /// <summary>
    /// What the scripts see of a registered class, read back from its tables: its Lua name, whether
    /// it has a constructor, and the members it adds to its parent's. Null when it is not registered.
    /// </summary>
    internal ClassView? DescribeClass(Type t)
    {
        if (!CheckOpen() || !Classes.TryGetValue(t, out var e)) return null;
        IntPtr L = _L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, DescribeRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, e.RecRef);
        var p = FindParent(t.BaseType);
        if (p != null) lua_rawgeti(L, LUA_REGISTRYINDEX, p.RecRef); else lua_pushnil(L);
        string text = lua_pcall(L, 2, 1, 0) == LUA_OK ? lua_tostring(L, -1) ?? "" : throw new LuaException(lua_tostring(L, -1) ?? "describe");
        lua_settop(L, top);
        var v = new ClassView();
        foreach (var line in text.Split('\n'))
        {
            var f = line.Split(' ');
            switch (f[0])
            {
                case "N": v.LuaName = f[1]; break;
                case "C": v.HasConstructor = f[1] == "true"; break;
                case "S": v.StaticFunctions.Add(f[1]); break;
                case "I": v.InstanceFunctions.Add(f[1]); break;
                case "P": case "Q": v.Properties.Add(new ClassView.Property(f[1], f[0] == "Q", f[2][0] == 'r', f[2][1] == 'w')); break;
            }
        }
        return v;
    }

    internal sealed class ClassView
    {
        public readonly record struct Property(string Name, bool IsStatic, bool CanRead, bool CanWrite);
        public string LuaName = "";
        public bool HasConstructor;
        public readonly List<string> StaticFunctions = new(), InstanceFunctions = new();
        public readonly List<Property> Properties = new();
    }

    internal ClassEntry? FindParent(Type? declaredBase)
    {
        for (var b = declaredBase; b != null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
            if (Classes.TryGetValue(b, out var e)) return e;
        return null;
    }

    readonly Dictionary<Type, int> _typeIds = new();

    internal int TypeId(Type t)
    {
        if (_typeIds.TryGetValue(t, out int id)) return id;
        TypeIds.Add(t);
        _typeIds[t] = TypeIds.Count;
        return TypeIds.Count;
    }

    // ---- host functions of the support chunk ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Panic(IntPtr L)
    {
        string msg = "Lua panic: " + (lua_tostring(L, -1) ?? "unknown error");
        try { EngineLog.LogError(msg); } catch { }
        Environment.FailFast(msg);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnErrorFn(IntPtr L)
    {
        try
        {
            string text = lua_tostring(L, 1) ?? "";
            EngineLog.LogError(text);
            FromHandle(L).ErrorSink?.Invoke(text);
        }
        catch (Exception e) { TryLog(e); }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int HookedFn(IntPtr L)
    {
        try { FromHandle(L).ArmedThreads.Remove(L); }
        catch (Exception e) { TryLog(e); }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RestoreHookFn(IntPtr L)
    {
        try
        {
            var s = FromHandle(L);
            if (s._savedHooks.Remove(L, out var h)) lua_sethook(L, h.Hook, h.Mask, h.Count);
            else lua_sethook(L, IntPtr.Zero, 0, 0);
        }
        catch (Exception e) { TryLog(e); }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int LogFn(IntPtr L)
    {
        try
        {
            long level = lua_tointeger(L, 1);
            string text = lua_tostring(L, 2) ?? "";
            if (level == 2) EngineLog.LogError(text);
            else if (level == 1) EngineLog.LogWarning(text);
            else EngineLog.Log(text);
        }
        catch (Exception e) { TryLog(e); }
        return 0;
    }

    // (name) -> chunk | nil, message | nil
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int LoadFn(IntPtr L)
    {
        try
        {
            string name = lua_tostring(L, 1) ?? "";
            var loader = FromHandle(L).ModuleLoader;
            byte[]? bytes = loader?.Invoke(name);
            if (bytes == null) { lua_pushnil(L); return 1; }
            if (luaL_loadbuffer(L, bytes, "@" + name) != LUA_OK) { lua_pushnil(L); lua_insert(L, -2); return 2; }
            return 1;
        }
        catch (Exception e)
        {
            lua_pushnil(L);
            lua_pushstring(L, e.Message);
            return 2;
        }
    }

    /// <summary>Key under which an object's method cache holds the object's userdata.</summary>
    internal static readonly void* SelfKey = NativeMemory.Alloc(1);

    // __index of objects: (object, key); upvalues: the methods and the getters of the class, the
    // metatable of method caches and the class metatable. Nothing on the found paths can throw
    // (the getters catch their own exceptions). The first method found for a userdata gives it a
    // metatable of its own whose __index is a table, its method cache, so that a method found
    // once is a plain table hit afterwards (no call); a miss in the cache comes to CacheIndexFn.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int IndexFn(IntPtr L)
    {
        lua_pushvalue(L, 2);
        if (lua_rawget(L, lua_upvalueindex(1)) != LUA_TNIL)
        {
            if (lua_type(L, 1) == LUA_TUSERDATA) OwnMeta(L);
            return 1;
        }
        lua_pop(L, 1);
        lua_pushvalue(L, 2);
        int t = lua_rawget(L, lua_upvalueindex(2));
        if (t == LUA_TLIGHTUSERDATA)
        {
            var getter = (delegate*<IntPtr, int>)lua_touserdata(L, -1);
            lua_pop(L, 1);
            return getter(L);
        }
        if (t == LUA_TBOOLEAN) return WriteOnly(L);
        return 1;
    }

    // Stack: object, key, method. Sets the object's own metatable: the fields of its class
    // metatable with __index the new method cache, which holds the object and the method.
    static void OwnMeta(IntPtr L)
    {
        lua_checkstack(L, 6);
        if (lua_getmetatable(L, 1) == 0) return;
        if (lua_rawequal(L, 4, lua_upvalueindex(4)) == 0) { lua_settop(L, 3); return; } // not an object of this class
        lua_createtable(L, 0, 5);
        lua_pushnil(L);
        while (lua_next(L, 4) != 0)
        {
            lua_pushvalue(L, -2);
            lua_insert(L, -2);
            lua_rawset(L, 5);
        }
        lua_pushstring(L, "__index"u8);
        lua_createtable(L, 0, 2);
        lua_pushvalue(L, 1);
        lua_rawsetp(L, -2, SelfKey);
        lua_pushvalue(L, 2);
        lua_pushvalue(L, 3);
        lua_rawset(L, -3);
        lua_pushvalue(L, lua_upvalueindex(3));
        lua_setmetatable(L, -2);
        lua_rawset(L, 5);
        lua_setmetatable(L, 1);
        lua_settop(L, 3);
    }

    // __index of an object's method cache: (cache, key); upvalues: the methods and the getters
    // of the class. A property is read through its getter every time, with the object put at 1
    // (properties first: they come here on every read, a method only once); a method found goes
    // into the cache.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int CacheIndexFn(IntPtr L)
    {
        lua_pushvalue(L, 2);
        int t = lua_rawget(L, lua_upvalueindex(2));
        if (t == LUA_TLIGHTUSERDATA)
        {
            var getter = (delegate*<IntPtr, int>)lua_touserdata(L, -1);
            lua_rawgetp(L, 1, SelfKey);
            lua_copy(L, -1, 1);
            lua_settop(L, 2);
            return getter(L);
        }
        if (t == LUA_TBOOLEAN) return WriteOnly(L);
        lua_pushvalue(L, 2);
        if (lua_rawget(L, lua_upvalueindex(1)) != LUA_TNIL)
        {
            lua_pushvalue(L, 2);
            lua_pushvalue(L, -2);
            lua_rawset(L, 1);
        }
        return 1;
    }

    static int WriteOnly(IntPtr L)
    {
        try { return LuaConv.Fail(L, "property " + lua_tostring(L, 2) + " is write only"); }
        catch (Exception e) { TryLog(e); return 0; }
    }

    // __newindex of objects: (object, key, value); upvalue: the setters of the class
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int NewIndexFn(IntPtr L)
    {
        try
        {
            lua_pushvalue(L, 2);
            int t = lua_rawget(L, lua_upvalueindex(1));
            if (t == LUA_TLIGHTUSERDATA)
            {
                var setter = (delegate*<IntPtr, int>)lua_touserdata(L, -1);
                lua_pop(L, 1);
                return setter(L);
            }
            string key = lua_type(L, 2) == LUA_TSTRING || lua_type(L, 2) == LUA_TNUMBER ? lua_tostring(L, 2)! : lua_typename(lua_type(L, 2));
            if (t == LUA_TBOOLEAN) return LuaConv.Fail(L, "property " + key + " is read only");
            return LuaConv.Fail(L, "can not find " + key);
        }
        catch (Exception e) { return LuaConv.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int GcFn(IntPtr L)
    {
        try
        {
            var s = FromHandle(L);
            int* p = (int*)lua_touserdata(L, 1);
            if (p != null && p[1] == s.Magic) s.Objects.Free(p[0]);
        }
        catch (Exception e) { TryLog(e); }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    internal static int ToStringFn(IntPtr L)
    {
        try
        {
            object? o = LuaConv.ToObject(L, 1);
            lua_pushstring(L, o?.ToString() ?? "null");
        }
        catch (Exception e) { lua_pushstring(L, e.Message); }
        return 1;
    }

    static void TryLog(Exception e)
    {
        try { EngineLog.LogException(e); } catch { }
    }
}

/// <summary>The host objects that Lua userdata stand for; one slot per userdata.</summary>
sealed class ObjectStore
{
    object?[] _objs = new object?[256];
    readonly Stack<int> _free = new();
    int _next = 1;
    readonly Dictionary<object, int> _index = new(ReferenceEqualityComparer.Instance);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(int slot) => (uint)slot < (uint)_objs.Length ? _objs[slot] : null;

    public bool TryFind(object o, out int slot) => _index.TryGetValue(o, out slot);

    public int Add(object o, bool identity)
    {
        int slot;
        if (_free.Count > 0) slot = _free.Pop();
        else
        {
            slot = _next++;
            if (slot >= _objs.Length) Array.Resize(ref _objs, _objs.Length * 2);
        }
        _objs[slot] = o;
        if (identity) _index[o] = slot;
        return slot;
    }

    public void Free(int slot)
    {
        if ((uint)slot >= (uint)_objs.Length) return;
        var o = _objs[slot];
        if (o == null) return;
        _objs[slot] = null;
        if (_index.TryGetValue(o, out int s) && s == slot) _index.Remove(o);
        _free.Push(slot);
    }

    public int Count => _index.Count;

    public void Clear()
    {
        Array.Clear(_objs);
        _free.Clear();
        _index.Clear();
        _next = 1;
    }
}
