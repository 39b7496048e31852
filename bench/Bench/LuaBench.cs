/*
 * Measures what crossing between Lua and C# costs, per call and per registration. LuaBench.Setup
 * builds one Lua state and ready-made Lua functions that each repeat one operation N times, so a
 * benchmark method only starts a loop and the harness divides by N. The bridge cases run the other
 * way, with the loop in C# and a small Lua function as target. LuaQuick drives the same object
 * without the harness: Setup, stopwatch rounds, Cleanup, then memory and first-use figures in
 * states of its own.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using V3D.Client;
using V3D.Engine;
using V3D.Lua;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Bench;

/// <summary>A transform operation as the scripts' transform extensions give it.</summary>
[LuaExtension(typeof(Transform))]
public static class BenchTransformExtensions
{
    /// <summary>
    /// Scripts reach this both as t:SetPosition and as BenchTransform.SetPosition, so cases (b) and
    /// (b') differ only in how the loop finds the function.
    /// </summary>
    public static void SetPosition(this Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);
}

public static class BenchMath
{
    public static double Add(double a, double b) => a + b;
}

/// <summary>A short job run in this process (the executable's name differs from the project's).</summary>
public sealed class ShortInProcess : ManualConfig
{
    public ShortInProcess() => AddJob(Job.ShortRun.WithWarmupCount(5).WithIterationCount(15).WithToolchain(InProcessEmitToolchain.Instance));
}

[LuaBindList(100)]
[LuaBind(typeof(Transform), Name = "BenchTransform")]
[LuaBind(typeof(BenchMath), Name = "BenchMath")]
public static partial class BindBench { }

/// <summary>
/// Calls between Lua and C#: (a) a raw C function, (b) a generated wrapper of SetPosition(x, y, z)
/// on a userdata, (c) a static function of two numbers, (d) a property read, (e) a C#-to-Lua bridge
/// call, (f) registering every class of the client's lists into a fresh state.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortInProcess))]
public unsafe class LuaBench
{
    /// <summary>
    /// Goes into the Lua loop text and into OperationsPerInvoke alike. LuaQuick divides by the same
    /// number written out, so a change here has to be made there too.
    /// </summary>
    const int N = 100_000;
    LuaState _s = null!;
    LuaFunction _raw = null!, _wrapped = null!, _static = null!, _prop = null!;
    Func<float, float, bool, int, bool> _bridge = null!;
    BindListInfo[] _clientLists = null!;

    /// <summary>
    /// Lua calls this through a plain cdecl pointer, so it is pushed by address, and no managed
    /// exception may leave it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int RawSetPosition(IntPtr L)
    {
        // Index 1 is the object and 2 to 4 are the coordinates; a first argument that is not a
        // Transform leaves nothing written.
        if (LuaConv.ToObject(L, 1) is Transform t)
            t.LocalPosition = new Vector3((float)lua_tonumberx(L, 2, null), (float)lua_tonumberx(L, 3, null), (float)lua_tonumberx(L, 4, null));
        return 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.BindMainThread();
        EngineLog.WriteToConsole = false;
        EngineLoop.Reset();
        _clientLists = new[]
        {
            new BindListInfo("BindEngine", BindEngine.RegistrationOrder, BindEngine.GetBindList),
            new BindListInfo("BindEngineUI", BindEngineUI.RegistrationOrder, BindEngineUI.GetBindList),
            new BindListInfo("BindDll", BindDll.RegistrationOrder, BindDll.GetBindList),
            new BindListInfo("BindEngineAds", BindEngineAds.RegistrationOrder, BindEngineAds.GetBindList),
            new BindListInfo("BindCustom", BindCustom.RegistrationOrder, BindCustom.GetBindList),
        };
        _s = new LuaState();
        LuaBinder.Start(_s, new[] { new BindListInfo("bench", 0, BindBench.GetBindList) }, false, null, () => { });
        IntPtr L = _s.Handle;
        lua_pushcclosure(L, &RawSetPosition, 0);
        lua_setglobal(L, "rawSetPosition");
        _s["tr"] = new SceneObject("bench").Transform;
        // Function and object are copied into locals before the loop, so global lookups stay out
        // of the per-call figure.
        _raw = Loop("local f, t = rawSetPosition, tr for i = 1, N do f(t, 1, 2, 3) end");
        _wrapped = Loop("local t = tr for i = 1, N do t:SetPosition(1, 2, 3) end");
        _static = Loop("local add = BenchMath.Add local s = 0 for i = 1, N do s = add(s, 1) end");
        _prop = Loop("local t = tr local c = 0 for i = 1, N do c = c + t.ChildCount end");
        _wrappedLocal = Loop("local t = tr local f = BenchTransform.SetPosition for i = 1, N do f(t, 1, 2, 3) end");
        // the raw function also as a method of the transform class, found the way (b) is found
        lua_settop(L, 0);
        // Walks to the table in which methods are looked up: the metatable, its __index function,
        // and that function's first upvalue, which must be the method table for this to work. With
        // key and closure pushed on top, the table sits at -3, where rawset stores the entry and
        // pops both.
        LuaConv.PushObject(L, _s["tr"]);
        lua_getmetatable(L, -1);
        lua_pushstring(L, "__index"u8);
        lua_rawget(L, -2);
        lua_getupvalue(L, -1, 1);
        lua_pushstring(L, "RawSetPosition"u8);
        lua_pushcclosure(L, &RawSetPosition, 0);
        lua_rawset(L, -3);
        lua_settop(L, 0);
        _rawMethod = Loop("local t = tr for i = 1, N do t:RawSetPosition(1, 2, 3) end");
        _bridge = ((LuaFunction)_s.DoString("return function(x, y, dbl, id) return dbl end")[0]!).ToDelegate<Func<float, float, bool, int, bool>>();
        _s.DoString("bareTarget = function(x, y, dbl, id) return dbl end");
        lua_getglobal(L, "bareTarget");
        // luaL_ref pops the function and returns an integer key into the registry, so BarePcall
        // fetches it without a name lookup.
        _bareRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    int _bareRef;

    // The floor of the bridge: the same Lua function called by hand from a cached reference.
    bool BarePcall(bool withHandler)
    {
        IntPtr L = _s.Handle;
        bool r = false;
        for (int i = 0; i < N; i++)
        {
            // Zero tells lua_pcall there is no message handler; otherwise h is the handler's stack
            // index, which has to lie below the function and its arguments.
            int h = 0;
            if (withHandler)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _s.ErrorHandlerRef);
                h = lua_gettop(L);
            }
            lua_rawgeti(L, LUA_REGISTRYINDEX, _bareRef);
            lua_pushnumber(L, 1f);
            lua_pushnumber(L, 2f);
            lua_pushboolean(L, 1);
            lua_pushinteger(L, i);
            // Four arguments, one result. The target hands back its third argument, true, so each
            // successful call flips r; after 100,000 flips it is false again.
            if (lua_pcall(L, 4, 1, h) == LUA_OK) r ^= lua_toboolean(L, -1) != 0;
            // Drops the result or error message together with the handler, so the stack does not
            // grow over the iterations: with h = 1 the top returns to 0.
            lua_settop(L, h > 0 ? h - 1 : 0);
        }
        return r;
    }

    [Benchmark(OperationsPerInvoke = N, Description = "(e0) bare cached lua_pcall with the state's message handler")]
    public bool BarePcallWithHandler() => BarePcall(true);

    [Benchmark(OperationsPerInvoke = N, Description = "(e00) bare cached lua_pcall without a handler")]
    public bool BarePcallWithoutHandler() => BarePcall(false);

    /// <summary>
    /// The chunk builds and returns a function, so the text is compiled once here and a benchmark
    /// call only executes it.
    /// </summary>
    LuaFunction Loop(string body) => (LuaFunction)_s.DoString("return function() local N = " + N + " " + body + " end")[0]!;

    LuaFunction _wrappedLocal = null!, _rawMethod = null!;

    [Benchmark(OperationsPerInvoke = N, Description = "(a') raw function as a method t:RawSetPosition(x, y, z)")]
    public void RawAsMethod() => _rawMethod.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "(b') wrapper SetPosition as a local function f(t, x, y, z)")]
    public void WrapperAsLocal() => _wrappedLocal.Call();

    [GlobalCleanup]
    public void Cleanup() => _s.Close();

    [Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "(a) raw lua_pushcclosure function")]
    public void RawCFunction() => _raw.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "(b) wrapper Transform:SetPosition(x, y, z)")]
    public void WrapperSetPosition() => _wrapped.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "(c) static function of two numbers")]
    public void StaticTwoNumbers() => _static.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "(d) property read")]
    public void PropertyRead() => _prop.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "(e) bridge (float, float, bool, int) -> bool")]
    public bool BridgeCall()
    {
        bool r = false;
        var b = _bridge;
        for (int i = 0; i < N; i++) r ^= b(1f, 2f, true, i);
        return r;
    }

    /// <summary>
    /// The time includes creating and closing the state; FreshState measures that part alone so
    /// that it can be subtracted.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1, Description = "(f) register the client lists into a fresh state")]
    public void RegisterAll()
    {
        using var s = new LuaState();
        LuaBinder.Start(s, _clientLists, false, null, () => { });
    }

    [Benchmark(OperationsPerInvoke = 1, Description = "fresh state alone (part of f)")]
    public void FreshState()
    {
        using var s = new LuaState();
    }
}

/// <summary>Best-of-N figures of the Lua calls in this process, and the cost of pushing new objects.</summary>
public static unsafe class LuaQuick
{
    /// <summary>
    /// The first three rounds run but are not recorded, so rounds has to be above 3 for the figures
    /// to mean anything.
    /// </summary>
    public static void Run(int rounds = 200)
    {
        var b = new LuaBench();
        b.Setup();
        var cases = new (string, Action)[]
        {
            ("(a) raw", b.RawCFunction), ("(a') raw as method", b.RawAsMethod), ("(b) t:SetPosition", b.WrapperSetPosition),
            ("(b') wrapper as local", b.WrapperAsLocal), ("(c) static", b.StaticTwoNumbers), ("(d) property", b.PropertyRead),
            ("(e) bridge", () => b.BridgeCall()),
        };
        // rounds interleave the cases, so that a slow spell of the machine hits them all
        var best = new double[cases.Length];
        Array.Fill(best, double.MaxValue);
        for (int r = 0; r < rounds; r++)
            for (int c = 0; c < cases.Length; c++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                cases[c].Item2();
                // The minimum is kept because interference only adds time. A loop of 2 ms gives
                // 2,000,000 / 100,000 = 20 ns per call.
                if (r > 2) best[c] = Math.Min(best[c], System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalNanoseconds / 100_000);
            }
        for (int c = 0; c < cases.Length; c++) Console.WriteLine($"{cases[c].Item1,-24} {best[c],8:F1} ns  {best[c] / best[0],5:F2} x (a)");
        double bestF = double.MaxValue;
        for (int r = 0; r < 10; r++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            b.RegisterAll();
            bestF = Math.Min(bestF, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Console.WriteLine($"{"(f) register all",-24} {bestF,8:F2} ms");
        b.Cleanup();
        Pushes();
    }

    /// <summary>
    /// Lua reports its heap as whole kilobytes plus a remainder: 3 and 512 give 3 * 1024 + 512 =
    /// 3584 bytes.
    /// </summary>
    static int Bytes(IntPtr L) => lua_gc(L, LUA_GCCOUNT, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0);

    // memory per pushed object and the cost of the first push and of the first method call
    static void Pushes()
    {
        const int M = 10_000;
        double bestPush = double.MaxValue, bestCall = double.MaxValue, pushed = 0, called = 0;
        for (int r = 0; r < 5; r++)
        {
            // Each round needs a new state and new objects, since only the first push and first
            // call of an object are wanted.
            using var s = new LuaState();
            LuaBinder.Start(s, new[] { new BindListInfo("bench", 0, BindBench.GetBindList) }, false, null, () => { });
            IntPtr L = s.Handle;
            var objs = new Transform[M];
            for (int i = 0; i < M; i++) objs[i] = new SceneObject("p").Transform;
            // Sized for M before the baseline is read, so growing the table counts in neither time
            // nor bytes. It must land at stack index 1, which the rawseti below uses.
            lua_createtable(L, M, 0);
            lua_gc(L, LUA_GCCOLLECT, 0);
            int before = Bytes(L);
            // A stopped collector keeps its steps out of the timed pushes; it is restarted for the
            // full collection before the byte count, so only live memory is compared.
            lua_gc(L, LUA_GCSTOP, 0);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < M; i++) { LuaConv.PushObject(L, objs[i]); lua_rawseti(L, 1, i + 1); }
            bestPush = Math.Min(bestPush, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalNanoseconds / M);
            lua_gc(L, LUA_GCRESTART, 0);
            lua_gc(L, LUA_GCCOLLECT, 0);
            // Overwritten in each round, so the printed byte figures come from the last round
            // while the times are the best of five.
            pushed = (Bytes(L) - before) / (double)M;
            lua_setglobal(L, "objs");
            var call = (LuaFunction)s.DoString("return function() for i = 1, #objs do objs[i]:SetPosition(1, 2, 3) end end")[0]!;
            t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            call.Call();
            bestCall = Math.Min(bestCall, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalNanoseconds / M);
            lua_gc(L, LUA_GCCOLLECT, 0);
            // Taken from the same baseline as pushed, so the difference between the two figures is
            // what the first calls added.
            called = (Bytes(L) - before) / (double)M;
        }
        Console.WriteLine($"bytes/object after push {pushed:F0}, after a first method call {called:F0}");
        Console.WriteLine($"first push {bestPush:F0} ns/object, first t:SetPosition {bestCall:F0} ns/object");
    }
}
