/*
 * Lets managed code drive a Lua 5.3 state through its C functions. The static constructor installs
 * an import resolver, which turns the single import name into whichever platform library loads
 * first. The externs then map straight to the C entry points, while the small methods below them
 * rebuild the header's macros and convert between .NET text and Lua's counted bytes. Nothing is
 * kept here per state: arguments and results travel on the Lua stack of the L passed in, so a
 * method's effect on stack height is part of its contract. LuaDebug mirrors the C record that
 * lua_getinfo writes into.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace V3D.Lua.Native;

/// <summary>
/// The Lua 5.3 C API over the installed shared library, with the C macros rewritten.
/// Functions marked <see cref="SuppressGCTransitionAttribute"/> never allocate, so they can
/// never run a finalizer (a call back into managed code) or raise.
/// Never call lua_error or luaL_error from managed code: a raise is a longjmp.
/// </summary>
public static unsafe class LuaApi
{
    /// <summary>
    /// A key and not a file name: Resolve compares against it and loads an entry of Candidates
    /// instead.
    /// </summary>
    const string Lib = "lua53";

    /// <summary>
    /// Numbering of Lua 5.3; other Lua versions assign some of these codes differently.
    /// </summary>
    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRGCMM = 5, LUA_ERRERR = 6;
    /// <summary>
    /// None and nil are the only tags at or below zero, which lua_isnoneornil relies on.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;
    public const int LUA_MULTRET = -1;
    public const int LUAI_MAXSTACK = 1000000;
    /// <summary>
    /// Gives -1001000, a pseudo-index no real stack slot can have. It must equal the value the
    /// native library was built with, so LUAI_MAXSTACK cannot be changed on this side alone.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -LUAI_MAXSTACK - 1000;
    public const int LUA_RIDX_MAINTHREAD = 1, LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// luaL_ref answers LUA_REFNIL for a nil value and a positive number for anything else, so a
    /// test for "&gt; 0" tells a usable reference from both of these constants.
    /// </summary>
    public const int LUA_NOREF = -2, LUA_REFNIL = -1;
    /// <summary>
    /// Memory in use is split over two queries: LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB
    /// the remaining bytes, so the total is count * 1024 + countb.
    /// </summary>
    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4, LUA_GCSTEP = 5;

    static LuaApi()
    {
        // An assembly accepts one resolver; a second registration throws
        // InvalidOperationException. Candidates is already filled here, because static field
        // initializers run before the constructor body.
        NativeLibrary.SetDllImportResolver(typeof(LuaApi).Assembly, Resolve);
    }

    /// <summary>Forces the resolver to be installed before the first call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void EnsureLoaded() { }

    /// <summary>
    /// Order is preference: Resolve stops at the first name that loads.
    /// </summary>
    static readonly string[] Candidates =
        OperatingSystem.IsWindows() ? new[] { "lua53.dll", "lua5.3.dll", "lua.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "liblua5.3.dylib", "liblua.5.3.dylib", "liblua53.dylib" }
        : new[] { "liblua5.3.so.0", "liblua5.3.so", "liblua53.so" };

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        // Zero hands any other library name back to the runtime's normal search.
        if (name != Lib) return IntPtr.Zero;
        foreach (var c in Candidates)
            if (NativeLibrary.TryLoad(c, assembly, path, out var h)) return h;
        // Throwing, where zero would start the default search for the bare import name, puts the
        // names tried into the error.
        throw new DllNotFoundException("Lua 5.3 not found (tried " + string.Join(", ", Candidates) + ")");
    }

    /// <summary>
    /// Upvalues count from 1 and sit just below the registry index: i = 1 gives -1001001.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    // state
    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    /// <summary>
    /// Runs the __gc metamethods of objects still alive, so managed finalizer callbacks can be
    /// entered during this call.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    /// <summary>
    /// The new thread is also pushed on L's stack and is garbage collected like other values, so
    /// keep it referenced for as long as the returned pointer is used.
    /// </summary>
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib)] public static extern IntPtr lua_atpanic(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> panicf);
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);

    // stack
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int fromidx, int toidx);
    /// <summary>
    /// Returns 0 when the stack cannot grow. Pushes do not check for room themselves, so call this
    /// before pushing many values.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    /// <summary>
    /// Both threads must belong to the same Lua state.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    // access
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    /// <summary>
    /// Also true for numbers, since they convert to strings; compare lua_type with LUA_TSTRING to
    /// accept strings only.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isstring(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isuserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Turns a number into a string in its stack slot, so using it on a key during lua_next breaks
    /// the traversal. The pointer holds only while the string stays referenced in Lua.
    /// </summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);

    // push
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, void* p);
    [DllImport(Lib)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern byte* lua_pushstring(IntPtr L, byte* s);
    /// <summary>
    /// Pops n values from the stack and keeps them as the function's upvalues.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib)] public static extern int lua_pushthread(IntPtr L);

    // get
    [DllImport(Lib)] public static extern int lua_getglobal(IntPtr L, byte* name);
    [DllImport(Lib)] public static extern int lua_gettable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_getfield(IntPtr L, int idx, byte* k);
    /// <summary>
    /// Replaces the key on top with the value found, leaving the height unchanged.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgetp(IntPtr L, int idx, void* p);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern void* lua_newuserdata(IntPtr L, nuint sz);
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int objindex);

    // set
    [DllImport(Lib)] public static extern void lua_setglobal(IntPtr L, byte* name);
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern void lua_rawsetp(IntPtr L, int idx, void* p);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int objindex);

    // calls
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    /// <summary>
    /// This version has no out parameter for the result count: after a return or yield, the values
    /// are what is on the coroutine's stack.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, IntPtr from, int narg);
    [DllImport(Lib)] public static extern int lua_status(IntPtr L);
    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);

    // debug
    [DllImport(Lib)] public static extern byte* lua_getupvalue(IntPtr L, int funcindex, int n);
    [DllImport(Lib)] public static extern void lua_sethook(IntPtr L, IntPtr func, int mask, int count);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_gethook(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gethookmask(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gethookcount(IntPtr L);
    /// <summary>Fills <paramref name="ar"/>; only the options "S", "l", "u", "t" and "f", which neither allocate nor raise.</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getinfo(IntPtr L, byte* what, LuaDebug* ar);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tocfunction(IntPtr L, int idx);
    public const int LUA_HOOKCALL = 0, LUA_HOOKRET = 1, LUA_HOOKLINE = 2, LUA_HOOKCOUNT = 3, LUA_HOOKTAILCALL = 4;
    /// <summary>
    /// Each mask is the bit of its event number, so LUA_MASKCOUNT is 1 &lt;&lt; 3 = 8.
    /// </summary>
    public const int LUA_MASKCALL = 1 << LUA_HOOKCALL, LUA_MASKRET = 1 << LUA_HOOKRET, LUA_MASKLINE = 1 << LUA_HOOKLINE, LUA_MASKCOUNT = 1 << LUA_HOOKCOUNT;

    // auxiliary
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    // macros
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static void lua_pushcfunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> f) => lua_pushcclosure(L, f, 0);
    public static bool lua_isfunction(IntPtr L, int n) => lua_type(L, n) == LUA_TFUNCTION;
    public static bool lua_istable(IntPtr L, int n) => lua_type(L, n) == LUA_TTABLE;
    public static bool lua_isnil(IntPtr L, int n) => lua_type(L, n) == LUA_TNIL;
    public static bool lua_isnoneornil(IntPtr L, int n) => lua_type(L, n) <= 0;
    public static bool lua_isboolean(IntPtr L, int n) => lua_type(L, n) == LUA_TBOOLEAN;
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);
    /// <summary>
    /// Rotating by -1 brings the value at idx to the top and shifts those above it down, keeping
    /// their order.
    /// </summary>
    public static void lua_remove(IntPtr L, int idx) { lua_rotate(L, idx, -1); lua_pop(L, 1); }
    public static void lua_replace(IntPtr L, int idx) { lua_copy(L, -1, idx); lua_pop(L, 1); }
    /// <summary>
    /// With no continuation given, the called function cannot yield across this call.
    /// </summary>
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);
    public static double lua_tonumber(IntPtr L, int i) => lua_tonumberx(L, i, null);
    public static long lua_tointeger(IntPtr L, int i) => lua_tointegerx(L, i, null);
    public static int lua_rawgetglobals(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
    /// <summary>
    /// Lua 5.3 by default reserves one pointer's worth of bytes just before each lua_State. A new
    /// thread's area starts as a copy of the main thread's.
    /// </summary>
    public static void* lua_getextraspace(IntPtr L) => (byte*)L - sizeof(void*);

    /// <summary>Pushes text as UTF-8 without allocating for short strings.</summary>
    public static void lua_pushstring(IntPtr L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        // A UTF-16 unit needs at most 3 UTF-8 bytes (a surrogate pair takes 4 for two units). So
        // 170 characters give 510 and use the stack buffer, while 171 give 513 and go to the heap.
        int max = s.Length * 3;
        if (max <= 512)
        {
            // The extra byte keeps the buffer non-empty for an empty string.
            byte* buf = stackalloc byte[max + 1];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            // The length is passed explicitly, so no terminator is needed and embedded zeros
            // survive. Lua copies the bytes, so the buffer may die on return.
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void lua_pushstring(IntPtr L, ReadOnlySpan<byte> utf8)
    {
        fixed (byte* p = utf8) lua_pushlstring(L, p, (nuint)utf8.Length);
    }

    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields null, so a dummy non-null address stands in; with length 0
        // it is not read.
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)1 : p, (nuint)bytes.Length);
    }

    /// <summary>The value at idx as text (strings and numbers), else null.</summary>
    public static string? lua_tostring(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        // Copies at once, so the result does not depend on the Lua string staying alive. Invalid
        // UTF-8 becomes replacement characters; lua_tobytes keeps the exact bytes.
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    public static byte[]? lua_tobytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    public static void lua_getglobal(IntPtr L, string name)
    {
        // The stack goes [G], [G, name], [G, value], [value]. The raw read skips any __index on
        // the globals table, so a missing name gives nil.
        lua_rawgetglobals(L);
        lua_pushstring(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    public static void lua_setglobal(IntPtr L, string name)
    {
        // value on top
        lua_rawgetglobals(L);
        lua_pushstring(L, name);
        // The stack is now [value, G, name, value], so -3 below is the globals table. The raw
        // write skips __newindex, and the final pop removes G and the caller's value.
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_pop(L, 2);
    }

    public static int luaL_loadbuffer(IntPtr L, ReadOnlySpan<byte> chunk, string name)
    {
        // The C side reads the name up to a zero byte, which .NET strings do not supply in their
        // encoded bytes.
        var nameBytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = chunk)
        fixed (byte* n = nameBytes)
        fixed (byte* m = "bt\0"u8)
            return luaL_loadbufferx(L, p == null ? (byte*)1 : p, (nuint)chunk.Length, n, m);
    }

    /// <summary>
    /// Both userdata kinds give the same name, so the text cannot tell a light pointer from a full
    /// object.
    /// </summary>
    public static string lua_typename(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };
}

/// <summary>The activation record of Lua 5.3's debug interface (the C layout, its private frame pointer last).</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LuaDebug
{
    /// <summary>
    /// Field order and sizes must match the C struct, because the library writes through the
    /// pointer without checking.
    /// </summary>
    public int Event;
    /// <summary>
    /// These point into memory Lua owns. Name and NameWhat are filled only by the option "n", so
    /// they keep their earlier contents under the options allowed for lua_getinfo here.
    /// </summary>
    public byte* Name, NameWhat, What, Source;
    /// <summary>
    /// CurrentLine is -1 where no line is known, as in a C function.
    /// </summary>
    public int CurrentLine, LineDefined, LastLineDefined;
    public byte Nups, Nparams, IsVararg, IsTailCall;
    /// <summary>
    /// The size must equal the library's LUA_IDSIZE. On 64-bit this array covers offsets 56 to 115
    /// and the frame pointer follows at 120, so another size could misplace it.
    /// </summary>
    public fixed byte ShortSrc[60];
    /// <summary>The frame's call record: the same for a frame's call and return events.</summary>
    public IntPtr Frame;
}
