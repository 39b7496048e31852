using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using V3D.Lua;
using V3D.Lua.Native;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Native;

/// <summary>
/// A profiler of one Lua state, fed by a call, return and instruction-count hook: per function its
/// exact calls and its inclusive and self time, and per frame its time and the Lua memory. The hook
/// keeps a shadow stack of every thread from the call and return events; the clock is read every
/// <see cref="SampleInstructions"/> instructions, at calls and returns of host (C) functions and where
/// Lua is entered and left, and the time since the last reading goes to the functions on the stack
/// then (self to the top one, inclusive once to each). At most one profiler is attached to a state;
/// the hook it replaces is put back when it detaches. Hook events allocate nothing once every
/// function and thread has been seen.
/// </summary>
sealed unsafe class LuaProfiler
{
    // ---- what is measured ----

    struct Function
    {
        public string Name;
        public long Calls, Inclusive, Self;
        public long Mark;     // the last clock reading that gave it inclusive time
        public bool IsHost;
    }

    /// <summary>Lua instructions between two clock readings.</summary>
    public const int SampleInstructions = 200;

    readonly record struct FunctionKey(IntPtr Source, int Line, IntPtr CFunction);

    struct Frame
    {
        public long Ticks, LuaBytes, Calls;
    }

    /// <summary>The frames of one Lua thread that the hook has seen called and not yet returned.</summary>
    sealed class ThreadStack
    {
        public Entry[] Entries = new Entry[64];
        public int Count;
        public int Overflow;   // calls past the depth bound, not recorded
    }

    struct Entry
    {
        public IntPtr Frame;
        public int Function;
    }

    const int MaxDepth = 1 << 16;
    const int MaxThreads = 1024;
    const int MaxFrames = 1 << 16;

    readonly Dictionary<FunctionKey, int> _ids = new();
    // a direct-mapped cache in front of the dictionary: the hook's usual lookup
    const int CacheSize = 1024;
    readonly CacheSlot[] _cache = new CacheSlot[CacheSize];

    struct CacheSlot
    {
        public IntPtr Source, CFunction;
        public int Line, Id;   // Id is the function's id + 1; 0 marks an empty slot
    }
    Function[] _functions = new Function[64];
    int _functionCount;
    Frame[] _frames = new Frame[256];
    long _frameTotal;     // frames ended; the newest MaxFrames are kept
    long _frameStart, _frameCalls;
    long _calls;
    readonly List<KeyValuePair<string, string>> _userData = new();
    readonly Dictionary<IntPtr, ThreadStack> _threads = new();

    long _profiled, _startedAt;
    long _lastTick, _readings;
    IntPtr _main;                           // the attached state's main thread, 0 when detached
    IntPtr _savedHook;
    int _savedMask, _savedCount;
    int _savedScriptHook = LUA_NOREF;    // a hook the scripts set: {function, mask, count}
    internal volatile bool Released;

    public bool IsAttached => _main != IntPtr.Zero;

    // ---- the states' hooks (main thread only) ----

    static readonly Dictionary<IntPtr, LuaProfiler> Attached = new();
    // the hook a detached profiler found, for threads still carrying the profiler's hook
    static readonly Dictionary<IntPtr, (IntPtr Hook, int Mask, int Count)> Replaced = new();
    static IntPtr s_lastThread;
    static LuaProfiler? s_lastProfiler;
    static ThreadStack? s_lastStack;
    static bool s_hookFailed;

    static readonly IntPtr HookPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, LuaDebug*, void>)&Hook;

    static LuaProfiler() => LuaState.Closing += OnStateClosing;

    /// <summary>Attaches to the state of <paramref name="L"/>, replacing a profiler attached there.</summary>
    public void Start(IntPtr L)
    {
        if (L == IntPtr.Zero || Released) return;
        var state = LuaState.FromHandle(L);
        if (state == null || state.IsClosed) return;
        IntPtr main = state.Handle;
        if (_main == main) return;
        Stop();
        if (Attached.TryGetValue(main, out var other)) other.Stop();
        IntPtr hook = lua_gethook(main);
        if (hook == HookPtr && Replaced.TryGetValue(main, out var r)) (_savedHook, _savedMask, _savedCount) = r;
        else if (hook == HookPtr) (_savedHook, _savedMask, _savedCount) = (IntPtr.Zero, 0, 0);
        else (_savedHook, _savedMask, _savedCount) = (hook, lua_gethookmask(main), lua_gethookcount(main));
        // a hook of the scripts' own is put back through the debug library, which also keeps its function
        _savedScriptHook = hook != IntPtr.Zero && hook != HookPtr ? SaveScriptHook(main) : LUA_NOREF;
        Replaced.Remove(main);
        _main = main;
        Attached[main] = this;
        ForgetLast();
        _startedAt = _frameStart = _lastTick = Stopwatch.GetTimestamp();
        _frameCalls = _calls;
        lua_sethook(main, HookPtr, LUA_MASKCALL | LUA_MASKRET | LUA_MASKCOUNT, SampleInstructions);
    }

    /// <summary>Detaches and puts back the hook it replaced, when its own hook is still the one set.</summary>
    public void Stop()
    {
        if (_main == IntPtr.Zero) return;
        IntPtr main = _main;
        if (lua_gethook(main) == HookPtr)
        {
            if (_savedScriptHook != LUA_NOREF) RestoreScriptHook(main, _savedScriptHook);
            else lua_sethook(main, _savedHook, _savedMask, _savedCount);
        }
        if (_savedScriptHook != LUA_NOREF) luaL_unref(main, LUA_REGISTRYINDEX, _savedScriptHook);
        // threads still carrying this hook drop it (a script hook belongs to the thread that set it)
        Replaced[main] = _savedScriptHook != LUA_NOREF ? (IntPtr.Zero, 0, 0) : (_savedHook, _savedMask, _savedCount);
        _savedScriptHook = LUA_NOREF;
        Detach();
    }

    static readonly byte[] LoadedKey = "_LOADED\0"u8.ToArray(), DebugKey = "debug\0"u8.ToArray(),
        GetHookKey = "gethook\0"u8.ToArray(), SetHookKey = "sethook\0"u8.ToArray();

    static bool PushDebugFunction(IntPtr L, byte[] name)
    {
        fixed (byte* loaded = LoadedKey) lua_getfield(L, LUA_REGISTRYINDEX, loaded);
        fixed (byte* debug = DebugKey) lua_getfield(L, -1, debug);
        if (lua_type(L, -1) != LUA_TTABLE) return false;
        fixed (byte* n = name) lua_getfield(L, -1, n);
        return lua_type(L, -1) == LUA_TFUNCTION;
    }

    /// <summary>debug.gethook() of the main thread as a table {f, mask, count}, when it gives a function.</summary>
    static int SaveScriptHook(IntPtr L)
    {
        int top = lua_gettop(L);
        int r = LUA_NOREF;
        if (PushDebugFunction(L, GetHookKey) && lua_pcall(L, 0, 3, 0) == LUA_OK && lua_type(L, -3) == LUA_TFUNCTION)
        {
            lua_createtable(L, 3, 0);
            for (int i = 1; i <= 3; i++)
            {
                lua_pushvalue(L, -5 + i);
                lua_rawseti(L, -2, i);
            }
            r = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_settop(L, top);
        return r;
    }

    static void RestoreScriptHook(IntPtr L, int saved)
    {
        int top = lua_gettop(L);
        if (PushDebugFunction(L, SetHookKey))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, saved);
            for (int i = 1; i <= 3; i++) lua_rawgeti(L, top + 4, i);
            lua_remove(L, top + 4);
            if (lua_pcall(L, 3, 0, 0) != LUA_OK) lua_sethook(L, IntPtr.Zero, 0, 0);
        }
        lua_settop(L, top);
    }

    void Detach()
    {
        long now = Stopwatch.GetTimestamp();
        if (s_lastProfiler == this && s_lastStack != null) Account(s_lastStack, now);
        _threads.Clear();
        _profiled += now - _startedAt;
        Attached.Remove(_main);
        _main = IntPtr.Zero;
        ForgetLast();
    }

    static void ForgetLast()
    {
        s_lastThread = IntPtr.Zero;
        s_lastProfiler = null;
        s_lastStack = null;
    }

    static void OnStateClosing(IntPtr main)
    {
        // the state is still open here; after this nothing of it is touched again
        if (Attached.TryGetValue(main, out var p))
        {
            if (lua_gethook(main) == HookPtr) lua_sethook(main, IntPtr.Zero, 0, 0);
            p._savedScriptHook = LUA_NOREF;
            p.Detach();
        }
        Replaced.Remove(main);
        ForgetLast();
    }

    /// <summary>Profiled milliseconds, the running stretch included.</summary>
    public int ProfileTime
    {
        get
        {
            long t = _profiled + (_main != IntPtr.Zero ? Stopwatch.GetTimestamp() - _startedAt : 0);
            return (int)Math.Min(int.MaxValue, t * 1000 / Stopwatch.Frequency);
        }
    }

    public void AddUserData(string key, string value) => _userData.Add(new(key, value));

    /// <summary>Ends a frame of the attached state: its time, its calls and the state's memory.</summary>
    public void OnFrameEnd()
    {
        if (_main == IntPtr.Zero) return;
        long now = Stopwatch.GetTimestamp();
        long bytes = (long)lua_gc(_main, LUA_GCCOUNT, 0) * 1024 + lua_gc(_main, LUA_GCCOUNTB, 0);
        int slot = (int)(_frameTotal % MaxFrames);
        if (slot >= _frames.Length) Array.Resize(ref _frames, Math.Min(MaxFrames, _frames.Length * 2));
        _frames[slot] = new Frame { Ticks = now - _frameStart, LuaBytes = bytes, Calls = _calls - _frameCalls };
        _frameTotal++;
        _frameStart = now;
        _frameCalls = _calls;
    }

    // ---- the hook ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Hook(IntPtr L, LuaDebug* ar)
    {
        try
        {
            LuaProfiler? p;
            ThreadStack? st;
            if (L == s_lastThread && s_lastProfiler != null) { p = s_lastProfiler; st = s_lastStack!; }
            else if (!Resolve(L, out p, out st)) { Orphan(L); return; }
            if (p.Released)
            {
                LuaProfileDll.DrainReleases();
                return;
            }
            p.OnEvent(L, ar, st);
        }
        catch (Exception e)
        {
            if (!s_hookFailed) { s_hookFailed = true; GameToolDll.Log("LuaProfile: hook failed: " + e.Message); }
        }
    }

    static bool Resolve(IntPtr L, out LuaProfiler p, out ThreadStack st)
    {
        p = null!;
        st = null!;
        var state = LuaState.FromHandle(L);
        if (state == null || state.IsClosed || !Attached.TryGetValue(state.Handle, out var found)) return false;
        p = found;
        if (!p._threads.TryGetValue(L, out var s))
        {
            // threads that ended without a return event leave stacks behind: bound them
            if (p._threads.Count >= MaxThreads) p._threads.Clear();
            p._threads[L] = s = new ThreadStack();
        }
        st = s;
        s_lastThread = L;
        s_lastProfiler = p;
        s_lastStack = st;
        return true;
    }

    /// <summary>A thread that still carries the hook of a profiler that has left: give it back what was there.</summary>
    static void Orphan(IntPtr L)
    {
        var state = LuaState.FromHandle(L);
        if (state != null && !state.IsClosed && Replaced.TryGetValue(state.Handle, out var r)) lua_sethook(L, r.Hook, r.Mask, r.Count);
        else lua_sethook(L, IntPtr.Zero, 0, 0);
    }

    void OnEvent(IntPtr L, LuaDebug* ar, ThreadStack st)
    {
        int ev = ar->Event;
        if (ev == LUA_HOOKCOUNT)
        {
            Account(st, Stopwatch.GetTimestamp());
            return;
        }
        if (ev == LUA_HOOKRET)
        {
            if (st.Overflow > 0) { st.Overflow--; return; }
            // frames above the returning one were left by an error
            int k = st.Count - 1;
            while (k >= 0 && st.Entries[k].Frame != ar->Frame) k--;
            if (k < 0) return;
            // leaving Lua, or a host function's time
            if (k == 0 || _functions[st.Entries[k].Function].IsHost) Account(st, Stopwatch.GetTimestamp());
            st.Count = k;
            if (k == 0) st.Overflow = 0;
            return;
        }
        if (ev != LUA_HOOKCALL && ev != LUA_HOOKTAILCALL) return;
        int id = FunctionOf(L, ar);
        ref var f = ref _functions[id];
        // entering Lua (the time before belongs to no function), or a host function starts
        if (st.Count == 0 || f.IsHost) Account(st, Stopwatch.GetTimestamp());
        if (ev == LUA_HOOKTAILCALL && st.Count > 0 && st.Entries[st.Count - 1].Frame == ar->Frame) st.Count--;
        _calls++;
        f.Calls++;
        if (st.Count >= MaxDepth) { st.Overflow++; return; }
        if (st.Count == st.Entries.Length) Array.Resize(ref st.Entries, st.Entries.Length * 2);
        st.Entries[st.Count++] = new Entry { Frame = ar->Frame, Function = id };
    }

    /// <summary>Gives the time since the last reading to the stack: self to the top, inclusive once to each function.</summary>
    void Account(ThreadStack st, long now)
    {
        long elapsed = now - _lastTick;
        _lastTick = now;
        int n = st.Count;
        if (n == 0 || elapsed <= 0) return;
        long mark = ++_readings;
        var entries = st.Entries;
        _functions[entries[n - 1].Function].Self += elapsed;
        for (int i = n - 1; i >= 0; i--)
        {
            ref var f = ref _functions[entries[i].Function];
            if (f.Mark == mark) continue;
            f.Mark = mark;
            f.Inclusive += elapsed;
        }
    }

    static readonly byte[] OptS = "S\0"u8.ToArray();
    static readonly byte[] OptF = "f\0"u8.ToArray();

    // The fast path reads the called function's identity from the frame: its prototype (a Lua
    // function) or its C function, through Lua 5.3's frame, value and closure records. The layout is
    // checked against the debug interface at every lookup that misses; one mismatch turns it off.
    const int TagLuaClosure = 6 | (1 << 6), TagLightC = 6 | (1 << 4), TagCClosure = 6 | (2 << 4) | (1 << 6);
    const int ClosureBody = 24, ProtoLine = 40, ProtoSource = 104, StringBody = 24;
    static bool s_fastIdentity = IntPtr.Size == 8;
    internal static bool FastIdentity => s_fastIdentity;
    const int FastSize = 1024;
    readonly (IntPtr Identity, int Id)[] _fast = new (IntPtr, int)[FastSize];

    int FunctionOf(IntPtr L, LuaDebug* ar)
    {
        IntPtr identity = IntPtr.Zero;
        if (s_fastIdentity)
        {
            var value = *(IntPtr**)ar->Frame;
            int tag = *(int*)(value + 1);
            identity = tag is TagLuaClosure or TagCClosure ? *(IntPtr*)(value[0] + ClosureBody) : tag == TagLightC ? value[0] : IntPtr.Zero;
            ref var hit = ref _fast[(int)((ulong)identity >> 4) & (FastSize - 1)];
            if (hit.Identity == identity && identity != IntPtr.Zero) return hit.Id;
        }
        int id = SlowFunctionOf(L, ar, identity);
        if (identity != IntPtr.Zero && s_fastIdentity) _fast[(int)((ulong)identity >> 4) & (FastSize - 1)] = (identity, id);
        return id;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    int SlowFunctionOf(IntPtr L, LuaDebug* ar, IntPtr identity)
    {
        fixed (byte* s = OptS) lua_getinfo(L, s, ar);
        IntPtr cfn = IntPtr.Zero;
        bool isC = ar->What != null && ar->What[0] == (byte)'C';
        if (isC || identity != IntPtr.Zero)
        {
            fixed (byte* f = OptF) lua_getinfo(L, f, ar);
            if (isC) cfn = lua_tocfunction(L, -1);
            if (identity != IntPtr.Zero && !FastIdentityHolds(L, ar, identity, isC, cfn)) s_fastIdentity = false;
            lua_settop(L, -2);
        }
        IntPtr src = (IntPtr)ar->Source;
        int line = ar->LineDefined;
        ref var slot = ref _cache[(int)(((ulong)src >> 3) ^ ((ulong)cfn >> 3) ^ (uint)(line * 0x9E3779B1)) & (CacheSize - 1)];
        if (slot.Id != 0 && slot.Source == src && slot.Line == line && slot.CFunction == cfn) return slot.Id - 1;
        var key = new FunctionKey(src, line, cfn);
        if (!_ids.TryGetValue(key, out int id)) id = NewFunction(key, ar);
        slot = new CacheSlot { Source = src, CFunction = cfn, Line = line, Id = id + 1 };
        return id;
    }

    /// <summary>With the called function at the stack top: the frame's value is it, and its identity names its prototype or C function.</summary>
    static bool FastIdentityHolds(IntPtr L, LuaDebug* ar, IntPtr identity, bool isC, IntPtr cfn)
    {
        var value = *(IntPtr**)ar->Frame;
        int tag = *(int*)(value + 1);
        if (isC) return cfn == identity && (tag == TagLightC ? value[0] == cfn : value[0] == lua_topointer(L, -1));
        if (tag != TagLuaClosure || value[0] != lua_topointer(L, -1) || ((long)identity & 7) != 0) return false;
        IntPtr source = *(IntPtr*)(identity + ProtoSource);
        return *(int*)(identity + ProtoLine) == ar->LineDefined && source != IntPtr.Zero && source + StringBody == (IntPtr)ar->Source;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    int NewFunction(FunctionKey key, LuaDebug* ar)
    {
        string src = Marshal.PtrToStringUTF8((IntPtr)ar->ShortSrc) ?? "?";
        string name = key.CFunction != IntPtr.Zero ? "[C] 0x" + key.CFunction.ToString("x")
            : ar->What != null && ar->What[0] == (byte)'m' ? src + " (main chunk)"
            : src + ":" + key.Line;
        if (_functionCount == _functions.Length) Array.Resize(ref _functions, _functions.Length * 2);
        int id = _functionCount++;
        _functions[id] = new Function { Name = name, IsHost = key.CFunction != IntPtr.Zero };
        _ids[key] = id;
        return id;
    }

    // ---- the report ----

    /// <summary>The report as text: totals, notes, functions by self time, frames.</summary>
    public string Report()
    {
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("Lua profile\n");
        sb.Append(inv, $"profiled ms\t{ProfileTime}\ncalls\t{_calls}\nframes\t{_frameTotal}\n");
        if (_userData.Count > 0)
        {
            sb.Append("\nuser data\n");
            foreach (var kv in _userData) sb.Append(kv.Key).Append('\t').Append(kv.Value).Append('\n');
        }
        sb.Append("\nfunctions\ncalls\tinclusive ms\tself ms\tfunction\n");
        // one row per name: a chunk loaded again (a new state) names the same functions
        var rows = Functions().Where(f => f.Calls > 0).GroupBy(f => f.Name)
            .Select(g => (Name: g.Key, Calls: g.Sum(f => f.Calls), Inclusive: g.Sum(f => f.Inclusive), Self: g.Sum(f => f.Self)))
            .OrderByDescending(f => f.Self).ThenBy(f => f.Name, StringComparer.Ordinal);
        foreach (var f in rows)
            sb.Append(inv, $"{f.Calls}\t{ms(f.Inclusive):0.000}\t{ms(f.Self):0.000}\t{f.Name}\n");
        sb.Append("\nframes\nframe\tms\tlua bytes\tcalls\n");
        long first = Math.Max(0, _frameTotal - MaxFrames);
        for (long n = first; n < _frameTotal; n++)
        {
            var fr = _frames[(int)(n % MaxFrames)];
            sb.Append(inv, $"{n + 1}\t{ms(fr.Ticks):0.000}\t{fr.LuaBytes}\t{fr.Calls}\n");
        }
        return sb.ToString();
    }

    /// <summary>Calls and self and inclusive ticks of every function seen, by name (for tests and tools).</summary>
    public IEnumerable<(string Name, long Calls, long Inclusive, long Self)> Functions()
    {
        for (int i = 0; i < _functionCount; i++)
            yield return (_functions[i].Name, _functions[i].Calls, _functions[i].Inclusive, _functions[i].Self);
    }

    public long FramesEnded => _frameTotal;
}
