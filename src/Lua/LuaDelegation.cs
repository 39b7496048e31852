/*
 * Turns a Lua function held by the host into a .NET delegate of a requested type. Create asks
 * Factory for a maker, which picks a bridge class by parameter count and return type, closes it
 * over the delegate's own types and is cached per delegate type. The maker then builds a new
 * bridge for the given LuaFunction and binds the delegate to its Invoke. At call time Invoke goes
 * through Begin, which checks that Lua may run and records the stack position that the rest of the
 * call is measured from.
 */
using System.Collections.Concurrent;
using System.Reflection;
using V3D.Engine;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Lua;

/// <summary>
/// Delegate bridges: one generic bridge per signature shape (0 to 5 parameters, with or without a
/// result). A bridge closed over a Lua function stands for a callback of any delegate type with
/// that signature. Calling it pushes the message handler and the arguments, calls the function
/// protected, reads the first result as the result type (its default when the call failed or the
/// value does not convert) and restores the stack.
/// </summary>
public static class LuaDelegation
{
    /// <summary>
    /// Holds only successful lookups; a refused type is examined again on each request. A cached
    /// maker keeps the closed bridge type and its method, so later delegates of that type skip the
    /// signature work.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();

    /// <summary>
    /// Indexed by parameter count, so the order matters. Entry 0 is not generic and cannot go
    /// through MakeGenericType, which is why Factory handles zero parameters separately.
    /// </summary>
    static readonly Type[] s_actions = { typeof(Bridge), typeof(Bridge<>), typeof(Bridge<,>), typeof(Bridge<,,>), typeof(Bridge<,,,>), typeof(Bridge<,,,,>) };
    /// <summary>
    /// Also indexed by parameter count, but each entry has one more type argument than its index,
    /// because the result type comes last.
    /// </summary>
    static readonly Type[] s_funcs = { typeof(BridgeR<>), typeof(BridgeR<,>), typeof(BridgeR<,,>), typeof(BridgeR<,,,>), typeof(BridgeR<,,,,>), typeof(BridgeR<,,,,,>) };

    /// <summary>True when a bridge matches the delegate type's signature.</summary>
    public static bool HasBridge(Type delegateType) => Factory(delegateType) != null;

    /// <summary>A new delegate of the given type bound to the Lua function.</summary>
    public static Delegate Create(Type delegateType, LuaFunction fn)
    {
        // Throws for a type without a bridge, while HasBridge lets a caller test first. Each call
        // makes a fresh delegate; LuaFunction.ToDelegate is what keeps one per type.
        var f = Factory(delegateType) ?? throw new LuaException("no delegate bridge for " + delegateType.FullName);
        return f(fn);
    }

    static Func<LuaFunction, Delegate>? Factory(Type delegateType)
    {
        if (s_factories.TryGetValue(delegateType, out var f)) return f;
        var invoke = delegateType.GetMethod("Invoke");
        // An ordinary class can also have a method called Invoke, so the type itself must be a
        // delegate too.
        if (invoke == null || !typeof(Delegate).IsAssignableFrom(delegateType)) return null;
        var ps = invoke.GetParameters();
        if (ps.Length > 5) return null;
        // By-reference (ref, out, in) and pointer types cannot be generic type arguments, so no
        // bridge could be closed over them.
        foreach (var p in ps) if (p.ParameterType.IsByRef || p.ParameterType.IsPointer) return null;
        var args = new List<Type>();
        foreach (var p in ps) args.Add(p.ParameterType);
        Type bridgeType;
        if (invoke.ReturnType == typeof(void))
            bridgeType = ps.Length == 0 ? typeof(Bridge) : s_actions[ps.Length].MakeGenericType(args.ToArray());
        else
        {
            if (invoke.ReturnType.IsByRef || invoke.ReturnType.IsPointer) return null;
            // The result type goes after the parameters to match BridgeR's type order. For
            // Func<int, string>, args becomes int, string and s_funcs[1] gives BridgeR<int,
            // string>.
            args.Add(invoke.ReturnType);
            bridgeType = s_funcs[ps.Length].MakeGenericType(args.ToArray());
        }
        // Found by name through reflection, so every bridge needs exactly one public method called
        // Invoke.
        var method = bridgeType.GetMethod("Invoke")!;
        f = fn =>
        {
            var bridge = (BridgeBase)Activator.CreateInstance(bridgeType)!;
            bridge.Fn = fn;
            return Delegate.CreateDelegate(delegateType, bridge, method);
        };
        // Two threads may build the same maker at once; the later write wins, and either one gives
        // equivalent delegates.
        s_factories[delegateType] = f;
        return f;
    }

    /// <summary>The state of a bridge: the function, its state, and the refusals.</summary>
    public abstract class BridgeBase
    {
        /// <summary>
        /// Set by the maker right after construction, before the delegate can be called. The
        /// delegate holds the bridge and the bridge holds this, so the function's registry
        /// reference is not finalized while the delegate is reachable.
        /// </summary>
        public LuaFunction Fn = null!;

        /// <summary>Pushes the handler and the function; returns the handler's position.</summary>
        protected int Begin(out IntPtr L)
        {
            // Enter is false for a disposed reference as well as a closed state, and itself throws
            // on the wrong thread. This precedes any push, so a refusal leaves nothing for the
            // caller to clean up.
            if (!Fn.Enter()) throw new LuaException("Lua: delegate called after its state was closed");
            var s = Fn.State;
            L = s.Handle;
            // The handler must lie below the function, since lua_pcall removes the function and
            // its arguments but leaves the handler. Cutting the stack to h - 1 therefore restores
            // the height from before the call.
            int h = s.PushErrorHandler();
            Fn.Push(L);
            return h;
        }
    }
    public sealed class Bridge : BridgeBase
    {
        public void Invoke()
        {
            int h = Begin(out IntPtr L);
            try
            {
                // Asks for zero results. On failure the error value sits at h + 1, and the finally
                // block drops it along with the handler.
                if (lua_pcall(L, 0, 0, h) == LUA_OK) Fn.State.TakeBackRaise(L);
            }
            finally { lua_settop(L, h - 1); }
        }
    }

    public sealed class Bridge<T1> : BridgeBase
    {
        public void Invoke(T1 a1)
        {
            int h = Begin(out IntPtr L);
            try
            {
                LuaConv.Push(L, a1);
                // The count must equal the number of pushes above. If a push throws, the finally
                // block still clears the partly built call.
                if (lua_pcall(L, 1, 0, h) == LUA_OK) Fn.State.TakeBackRaise(L);
            }
            finally { lua_settop(L, h - 1); }
        }
    }

    public sealed class Bridge<T1, T2> : BridgeBase
    {
        public void Invoke(T1 a1, T2 a2)
        {
            int h = Begin(out IntPtr L);
            try
            {
                LuaConv.Push(L, a1);
                LuaConv.Push(L, a2);
                // Before the call the stack holds the handler at h, the function at h + 1, and a1
                // and a2 at h + 2 and h + 3.
                if (lua_pcall(L, 2, 0, h) == LUA_OK) Fn.State.TakeBackRaise(L);
            }
            finally { lua_settop(L, h - 1); }
        }
    }

    public sealed class Bridge<T1, T2, T3> : BridgeBase
    {
        public void Invoke(T1 a1, T2 a2, T3 a3)
        {
            int h = Begin(out IntPtr L);
            try
            {
                LuaConv.Push(L, a1);
                LuaConv.Push(L, a2);
                LuaConv.Push(L, a3);
                if (lua_pcall(L, 3, 0, h) == LUA_OK) Fn.State.TakeBackRaise(L);
            }
            finally { lua_settop(L, h - 1); }
        }
    }

    public sealed class Bridge<T1, T2, T3, T4> : BridgeBase
    {
        public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
        {
            int h = Begin(out IntPtr L);
            try
            {
                LuaConv.Push(L, a1);
                LuaConv.Push(L, a2);
                LuaConv.Push(L, a3);
                LuaConv.Push(L, a4);
                if (lua_pcall(L, 4, 0, h) == LUA_OK) Fn.State.TakeBackRaise(L);
            }
            finally { lua_settop(L, h - 1); }
        }
    }

    public sealed class Bridge<T1, T2, T3, T4, T5> : BridgeBase
    {
        public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
        {
            int h = Begin(out IntPtr L);
            try
            {
                LuaConv.Push(L, a1);
                LuaConv.Push(L, a2);
                LuaConv.Push(L, a3);
                LuaConv.Push(L, a4);
                LuaConv.Push(L, a5);
                if (lua_pcall(L, 5, 0, h) == LUA_OK) Fn.State.TakeBackRaise(L);
            }
            finally { lua_settop(L, h - 1); }
        }
    }

    public sealed class BridgeR<TR> : BridgeBase
    {
        public TR Invoke()
        {
            int h = Begin(out IntPtr L);
            try
            {
                // The tests run in order: TakeBackRaise is reached only after a successful call,
                // and the height is checked last. With LUA_MULTRET a function returning nothing
                // leaves the top at h. For h = 4, two results occupy 5 and 6, and only 5 is read.
                if (lua_pcall(L, 0, LUA_MULTRET, h) != LUA_OK || Fn.State.TakeBackRaise(L) || lua_gettop(L) <= h) return default!;
                return LuaConv.ToResult<TR>(L, h + 1);
            }
            finally { lua_settop(L, h - 1); }
        }
    }

    public sealed class BridgeR<T1, TR> : BridgeBase
    {
        public TR Invoke(T1 a1)
        {
            int h = Begin(out IntPtr L);
            try
            {
                LuaConv.Push(L, a1);
                if (lua_pcall(L, 1, LUA_MULTRET, h) != LUA_OK || Fn.State.TakeBackRaise(L) || lua_gettop(L) <= h) return default!;
                // The result is converted before the finally block cuts the stack, while its slot
                // is still valid.
                return LuaConv.ToResult<TR>(L, h + 1);
            }
            finally { lua_settop(L, h - 1); }
        }
    }

    public sealed class BridgeR<T1, T2, TR> : BridgeBase
    {
        public TR Invoke(T1 a1, T2 a2)
        {
            int h = Begin(out IntPtr L);
            try
            {
                LuaConv.Push(L, a1);
                LuaConv.Push(L, a2);
                if (lua_pcall(L, 2, LUA_MULTRET, h) != LUA_OK || Fn.State.TakeBackRaise(L) || lua_gettop(L) <= h) return default!;
                return LuaConv.ToResult<TR>(L, h + 1);
            }
            finally { lua_settop(L, h - 1); }
        }
    }

    public sealed class BridgeR<T1, T2, T3, TR> : BridgeBase
    {
        public TR Invoke(T1 a1, T2 a2, T3 a3)
        {
            int h = Begin(out IntPtr L);
            try
            {
                LuaConv.Push(L, a1);
                LuaConv.Push(L, a2);
                LuaConv.Push(L, a3);
                if (lua_pcall(L, 3, LUA_MULTRET, h) != LUA_OK || Fn.State.TakeBackRaise(L) || lua_gettop(L) <= h) return default!;
                return LuaConv.ToResult<TR>(L, h + 1);
            }
            finally { lua_settop(L, h - 1); }
        }
    }

    public sealed class BridgeR<T1, T2, T3, T4, TR> : BridgeBase
    {
        public TR Invoke(T1 a1, T2 a2, T3 a3, T4 a4)
        {
            int h = Begin(out IntPtr L);
            try
            {
                LuaConv.Push(L, a1);
                LuaConv.Push(L, a2);
                LuaConv.Push(L, a3);
                LuaConv.Push(L, a4);
                if (lua_pcall(L, 4, LUA_MULTRET, h) != LUA_OK || Fn.State.TakeBackRaise(L) || lua_gettop(L) <= h) return default!;
                return LuaConv.ToResult<TR>(L, h + 1);
            }
            finally { lua_settop(L, h - 1); }
        }
    }

    public sealed class BridgeR<T1, T2, T3, T4, T5, TR> : BridgeBase
    {
        public TR Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
        {
            int h = Begin(out IntPtr L);
            try
            {
                LuaConv.Push(L, a1);
                LuaConv.Push(L, a2);
                LuaConv.Push(L, a3);
                LuaConv.Push(L, a4);
                LuaConv.Push(L, a5);
                // A default here is 0 for an int and null for a reference type, so the caller
                // cannot tell a failed call from a function that returned nothing.
                if (lua_pcall(L, 5, LUA_MULTRET, h) != LUA_OK || Fn.State.TakeBackRaise(L) || lua_gettop(L) <= h) return default!;
                return LuaConv.ToResult<TR>(L, h + 1);
            }
            finally { lua_settop(L, h - 1); }
        }
    }

}
