using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using V3D.Lua.Native;
using V3D.Lua;
using V3D.Native;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Bench;

/// <summary>
/// fib(25) in Lua (242,785 calls, 485,570 hook events), with and without the core library's
/// profiler attached to the state; beside them two floors of any managed call and return hook: one
/// that returns at once and one that only reads the clock. Allocations per hook event are checked
/// by a test (on the calling thread; the column here also counts the runtime's background threads).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortInProcess))]
public unsafe class ProfilerBench
{
    LuaState _plain = null!, _profiled = null!, _empty = null!, _clock = null!;
    static long s_sink;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void EmptyHook(IntPtr L, LuaDebug* ar) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void ClockHook(IntPtr L, LuaDebug* ar) => s_sink += Stopwatch.GetTimestamp();
    nint _profiler;

    static LuaState NewState()
    {
        var s = new LuaState();
        s.DoString("function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end");
        return s;
    }

    [GlobalSetup]
    public void Setup()
    {
        _plain = NewState();
        _profiled = NewState();
        _profiler = LuaProfileDll.LuaProfile_Create();
        LuaProfileDll.LuaProfile_Start(_profiler, _profiled.Handle);
        Fib(_profiled); // every function and thread seen once
        _empty = NewState();
        lua_sethook(_empty.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, LuaDebug*, void>)&EmptyHook, LUA_MASKCALL | LUA_MASKRET, 0);
        _clock = NewState();
        lua_sethook(_clock.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, LuaDebug*, void>)&ClockHook, LUA_MASKCALL | LUA_MASKRET, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaProfileDll.LuaProfile_Destroy(_profiler);
        _profiled.Dispose();
        _plain.Dispose();
        _empty.Dispose();
        _clock.Dispose();
    }

    static readonly byte[] FibName = "fib\0"u8.ToArray();

    static long Fib(LuaState s)
    {
        IntPtr L = s.Handle;
        fixed (byte* name = FibName) lua_getglobal(L, name);
        lua_pushinteger(L, 25);
        lua_pcall(L, 1, 1, 0);
        long r = lua_tointegerx(L, -1, null);
        lua_settop(L, 0);
        return r;
    }

    [Benchmark(Baseline = true)]
    public long Unprofiled() => Fib(_plain);

    [Benchmark]
    public long Profiled() => Fib(_profiled);

    [Benchmark]
    public long EmptyHookFloor() => Fib(_empty);

    [Benchmark]
    public long ClockHookFloor() => Fib(_clock);
}
