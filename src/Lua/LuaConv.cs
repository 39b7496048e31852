/*
 * Converts values between slots of the Lua stack and host values, in both directions. Tests such
 * as IsNumber or IsObject inspect a slot without throwing, the Check readers return a host value
 * or throw a LuaException naming the argument, and a Push leaves one new value on top. Host
 * objects cross as small userdata that point into the state's object store, while engine structs
 * cross as tables of their fields. The generic To, Push and ToResult choose among these by static
 * type, ToAny and PushAny by runtime type. Registry references and the object store come from the
 * LuaState looked up from L.
 */
using System.Runtime.CompilerServices;
using System.Text;
using V3D.Engine;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Lua;

/// <summary>Engine value types that cross as Lua tables of their fields.</summary>
public enum ValueKind { None, Vector2, Vector3, Vector4, Quaternion, Color, Color32, Rect, Count }

/// <summary>
/// Conversions between Lua values and host values, and the result protocol of registered
/// functions: true and the results on success, false and a message on failure.
/// </summary>
public static unsafe class LuaConv
{
    // ---- result protocol ----

    /// <summary>
    /// Fails the running host function: returns no results and has the message raised as a Lua
    /// error at the caller's next instruction (the raise is Lua code, never managed code).
    /// </summary>
    public static int Fail(IntPtr L, string message)
    {
        // A Lua error raised from here would jump across managed frames, so the message is handed
        // to the state and the call returns normally. The 0 is the result count the wrapper has to
        // return to Lua.
        LuaState.FromHandle(L).ArmRaise(L, message);
        return 0;
    }

    /// <summary>
    /// Just the message text crosses to Lua; the exception's type and stack trace are dropped here.
    /// </summary>
    public static int Fail(IntPtr L, Exception e) => Fail(L, e.Message);

    /// <summary>
    /// Ends an overload choice in which no candidate accepted the arguments. It returns 0 as Fail
    /// does, so a wrapper can return this call's result directly.
    /// </summary>
    public static int NoMatch(IntPtr L, string name) => Fail(L, "No matched override function " + name + " to call");

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, which lets the compiler see that
    /// the path ends there. A table at 2 where a number is due gives "bad argument #2 (number
    /// expected, got table)".
    /// </summary>
    public static LuaException ArgError(IntPtr L, int i, string expected) =>
        new("bad argument #" + i + " (" + expected + " expected, got " + lua_typename(lua_type(L, i)) + ")");

    // ---- objects ----

    /// <summary>True when the object stands for a destroyed engine object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsDead(object o) => o is EngineObject e && e.IsDestroyed;

    /// <summary>The host object of a binding userdata at i, or null (also for destroyed engine objects).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ToObject(IntPtr L, int i)
    {
        // full userdata of 8 bytes only (light userdata have length 0)
        int* p = (int*)lua_touserdata(L, i);
        // The size is tested before p[1] is read: a userdata made by other code may be shorter
        // than the two ints PushObject writes, and the read would run past its end.
        if (p == null || lua_rawlen(L, i) != 8) return null;
        var s = LuaState.FromHandle(L);
        // The second int must carry this state's magic. Without the test, an unrelated 8-byte
        // userdata would have its first int taken for a slot of this store.
        if (p[1] != s.Magic) return null;
        var o = s.Objects.Get(p[0]);
        // The store may still hold an engine object after its destruction. Reporting null here
        // makes the readers built on this method treat such an object as gone.
        return o is EngineObject e && e.IsDestroyed ? null : o;
    }

    /// <summary>
    /// Reads the receiver of an instance call, which sits at stack index 1. Unlike CheckObject it
    /// does not let null through: a nil, destroyed or wrongly typed receiver throws.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(IntPtr L) where T : class
    {
        if (ToObject(L, 1) is T t) return t;
        throw SelfError(L);
    }

    /// <summary>
    /// Returns a reference into the boxed struct held by the object store, so a wrapper that sets a
    /// field through it changes the value the userdata stands for. Copying the result to a local
    /// first would lose such writes.
    /// </summary>
    public static ref T CheckSelfValue<T>(IntPtr L) where T : struct
    {
        // The object is looked up again for the unboxing because a pattern variable of type T
        // would be a copy, and a reference to that copy would not reach the box.
        if (ToObject(L, 1) is T) return ref Unsafe.Unbox<T>(ToObject(L, 1)!);
        throw SelfError(L);
    }

    /// <summary>
    /// Chooses between two messages. A missing or nil receiver, a plain Lua value such as a number,
    /// and a destroyed object all report null; a live object of the wrong class reports its runtime
    /// type name.
    /// </summary>
    public static LuaException SelfError(IntPtr L) =>
        lua_type(L, 1) <= LUA_TNIL || ToObject(L, 1) == null
            ? new LuaException("expect self, but get null")
            : new LuaException("expect self of another type, but get " + ToObject(L, 1)!.GetType().Name);

    /// <summary>
    /// Reads a reference argument. Nil and an absent argument (type none, which is below nil) give
    /// null, and a value of the wrong type throws.
    /// </summary>
    public static T? CheckObject<T>(IntPtr L, int i) where T : class
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA)
        {
            // A userdata that resolves to nothing, for instance a destroyed engine object, is
            // passed on as null instead of raising an error.
            object? o = ToObject(L, i);
            if (o == null) return null;
            if (o is T r) return r;
        }
        else
        {
            // Plain Lua values are converted first and then matched against T. With T as object, 3
            // arrives as a boxed long and 3.5 as a boxed double; with T as string, text matches.
            object? o = ToAny(L, i);
            if (o is T r) return r;
        }
        throw ArgError(L, i, typeof(T).Name);
    }

    /// <summary>
    /// Tests by Lua type without converting, so no reference is created for a table or function.
    /// Nil, an absent argument and a userdata that resolves to null pass for every T, in line with
    /// the nulls CheckObject returns.
    /// </summary>
    public static bool IsObject<T>(IntPtr L, int i) where T : class
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return true;
        if (t == LUA_TUSERDATA) { var o = ToObject(L, i); return o == null || o is T; }
        if (typeof(T) == typeof(object)) return true;
        if (t == LUA_TSTRING) return typeof(T) == typeof(string);
        if (t == LUA_TFUNCTION) return typeof(T) == typeof(LuaFunction);
        // A registered class table stands for its type, so a table also passes where a Type is
        // wanted; CheckType does the actual lookup.
        if (t == LUA_TTABLE) return typeof(T) == typeof(LuaTable) || typeof(T) == typeof(Type);
        return false;
    }

    /// <summary>
    /// Reads a struct held as a boxed userdata and returns a copy of it, unlike CheckSelfValue. Nil
    /// or an absent argument gives the default value, so a missing vector becomes the zero vector.
    /// </summary>
    public static T CheckValue<T>(IntPtr L, int i) where T : struct
    {
        if (ToObject(L, i) is T v) return v;
        if (lua_type(L, i) <= LUA_TNIL) return default;
        throw ArgError(L, i, typeof(T).Name);
    }

    /// <summary>
    /// Nil passes because CheckValue turns it into the default value.
    /// </summary>
    public static bool IsValue<T>(IntPtr L, int i) where T : struct =>
        lua_type(L, i) <= LUA_TNIL || ToObject(L, i) is T;

    /// <summary>Pushes a host object: the one userdata of a reference object, nil for null or destroyed.</summary>
    public static void PushObject(IntPtr L, object? o)
    {
        if (o == null || IsDead(o)) { lua_pushnil(L); return; }
        var s = LuaState.FromHandle(L);
        var store = s.Objects;
        // A boxed struct has no lasting identity, since boxing makes a new object, so it skips the
        // lookup and gets a new slot and userdata on each push. Reference objects reuse theirs.
        bool identity = !o.GetType().IsValueType;
        if (identity && store.TryFind(o, out int slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.UdCacheRef);
            // Returning the cached userdata keeps one host object equal to itself in Lua, also as
            // a table key. The cache table below the userdata is removed so that one value remains
            // on the stack.
            if (lua_rawgeti(L, -1, slot) == LUA_TUSERDATA) { lua_remove(L, -2); return; }
            // The store knew the object but the cache had no userdata for its slot. Both the value
            // read and the cache table are dropped before a new slot and userdata are made.
            lua_pop(L, 2);
        }
        slot = store.Add(o, identity);
        // The layout is two ints, the slot and then the state's magic. ToObject depends on this
        // order and on the size of 8, so the two methods must change together.
        int* p = (int*)lua_newuserdata(L, 8);
        p[0] = slot;
        p[1] = s.Magic;
        // The metatable follows the object's runtime type, not the type declared by the method
        // that returned it.
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.MetaFor(o.GetType()));
        lua_setmetatable(L, -2);
        if (identity)
        {
            // Records the new userdata under its slot for later pushes. With the cache table on
            // top the userdata is at -2; its copy is consumed by the store and the final pop
            // leaves the userdata on top.
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.UdCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            lua_pop(L, 1);
        }
    }

    // ---- numbers ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(IntPtr L, int i) => lua_type(L, i) == LUA_TNUMBER;

    /// <summary>
    /// Follows Lua's own number conversion, so the string "1.5" is accepted although IsNumber
    /// rejects it. Nil throws here; it does not become 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckDouble(IntPtr L, int i)
    {
        // The flag is needed because a failed conversion also returns 0, which could not be told
        // from a real zero.
        int ok;
        double v = lua_tonumberx(L, i, &ok);
        if (ok == 0) throw ArgError(L, i, "number");
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CheckSingle(IntPtr L, int i) => (float)CheckDouble(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long CheckInt64(IntPtr L, int i)
    {
        // The integer read comes first because a double holds whole numbers exactly just up to
        // 2^53. A number with a fraction fails that read and is truncated toward zero by the
        // second one: 2.7 gives 2 and -2.7 gives -2.
        int ok;
        long v = lua_tointegerx(L, i, &ok);
        if (ok != 0) return v;
        double d = lua_tonumberx(L, i, &ok);
        if (ok == 0) throw ArgError(L, i, "number");
        return (long)d;
    }

    /// <summary>
    /// This reader and the narrower ones below cast the 64-bit value without a range test. In
    /// unchecked arithmetic, the language default, the low bits remain: 300 read as a byte gives
    /// 44, and -1 read as a uint gives 4294967295.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CheckInt32(IntPtr L, int i) => (int)CheckInt64(L, i);
    public static uint CheckUInt32(IntPtr L, int i) => (uint)CheckInt64(L, i);
    public static short CheckInt16(IntPtr L, int i) => (short)CheckInt64(L, i);
    public static ushort CheckUInt16(IntPtr L, int i) => (ushort)CheckInt64(L, i);
    public static sbyte CheckSByte(IntPtr L, int i) => (sbyte)CheckInt64(L, i);
    public static byte CheckByte(IntPtr L, int i) => (byte)CheckInt64(L, i);
    public static char CheckChar(IntPtr L, int i) => (char)CheckInt64(L, i);
    /// <summary>
    /// Goes through double, so the digits of a long decimal beyond double's precision are not kept.
    /// </summary>
    public static decimal CheckDecimal(IntPtr L, int i) => (decimal)CheckDouble(L, i);

    public static ulong CheckUInt64(IntPtr L, int i)
    {
        int ok;
        long v = lua_tointegerx(L, i, &ok);
        // Undoes the signed form in which ulong values are pushed: ulong.MaxValue travels as -1,
        // and the cast restores it.
        if (ok != 0) return (ulong)v;
        double d = lua_tonumberx(L, i, &ok);
        if (ok == 0) throw ArgError(L, i, "number");
        // The constant is 2^63, the first value a long cannot hold. From there on the double is
        // cast directly, so 1e19 keeps its value; below it the cast goes through long, so -1.5
        // becomes -1 and then wraps to ulong.MaxValue.
        return d >= 9223372036854775808.0 ? (ulong)d : (ulong)(long)d;
    }

    /// <summary>
    /// Nil counts as a boolean, but an absent argument does not: its type is none, not nil. This
    /// differs from the tests that compare with &lt;= LUA_TNIL.
    /// </summary>
    public static bool IsBoolean(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TBOOLEAN || t == LUA_TNIL; }

    /// <summary>
    /// Stricter than Lua's truth rule: 0 or a text throws instead of counting as true. Nil and an
    /// absent argument read as false.
    /// </summary>
    public static bool CheckBoolean(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, i) != 0;
        if (t <= LUA_TNIL) return false;
        throw ArgError(L, i, "boolean");
    }

    /// <summary>
    /// These overloads win when the argument has exactly their type. A float or a short goes to the
    /// generic Push instead, because an exact generic match beats a widening conversion.
    /// </summary>
    public static void Push(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void Push(IntPtr L, int v) => lua_pushinteger(L, v);
    public static void Push(IntPtr L, long v) => lua_pushinteger(L, v);
    /// <summary>
    /// Lua integers are signed, so a value above long.MaxValue shows as negative in scripts;
    /// CheckUInt64 restores it from the same bits.
    /// </summary>
    public static void Push(IntPtr L, ulong v) => lua_pushinteger(L, (long)v);
    public static void Push(IntPtr L, double v) => lua_pushnumber(L, v);
    public static void Push(IntPtr L, decimal v) => lua_pushnumber(L, (double)v);
    public static void Push(IntPtr L, string? v) => lua_pushstring(L, v);

    // ---- text and bytes ----

    public static bool IsString(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TSTRING || t <= LUA_TNIL; }

    /// <summary>
    /// Accepts more than IsString does: a number is read as its text, although the test rejects
    /// numbers. A userdata that holds a host string is accepted too.
    /// </summary>
    public static string? CheckString(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING || t == LUA_TNUMBER) return lua_tostring(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && ToObject(L, i) is string s) return s;
        throw ArgError(L, i, "string");
    }

    /// <summary>
    /// Takes a Lua string as raw bytes, or a table as a sequence of numbers converted one by one
    /// through CheckArray.
    /// </summary>
    public static byte[]? CheckBytes(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING) return lua_tobytes(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TTABLE) return CheckArray<byte>(L, i);
        // This is the host's own array, not a copy, so changes made to it are seen by its other
        // holders.
        if (ToObject(L, i) is byte[] b) return b;
        throw ArgError(L, i, "string");
    }

    /// <summary>
    /// Bytes cross as one Lua string, not as a table. Null becomes nil, while an empty array is
    /// still pushed as a value of its own.
    /// </summary>
    public static void Push(IntPtr L, byte[]? v)
    {
        if (v == null) lua_pushnil(L);
        else lua_pushbytes(L, v);
    }

    // ---- enumerations ----

    public static T CheckEnum<T>(IntPtr L, int i) where T : struct, Enum
    {
        // The number is reinterpreted by the enumeration's size, without boxing and without
        // testing that a member has that value. For a one-byte enumeration 258 keeps its low byte
        // and gives 2.
        long v = CheckInt64(L, i);
        if (Unsafe.SizeOf<T>() == 4) { int x = (int)v; return Unsafe.As<int, T>(ref x); }
        if (Unsafe.SizeOf<T>() == 8) return Unsafe.As<long, T>(ref v);
        if (Unsafe.SizeOf<T>() == 2) { short x = (short)v; return Unsafe.As<short, T>(ref x); }
        byte b = (byte)v; return Unsafe.As<byte, T>(ref b);
    }

    /// <summary>
    /// Two-, four- and eight-byte enumerations are read as signed and one-byte ones as unsigned. A
    /// uint member with its top bit set therefore comes out negative, but CheckEnum gets the member
    /// back because it reads the low bits.
    /// </summary>
    public static long EnumValue<T>(T v) where T : struct, Enum
    {
        if (Unsafe.SizeOf<T>() == 4) return Unsafe.As<T, int>(ref v);
        if (Unsafe.SizeOf<T>() == 8) return Unsafe.As<T, long>(ref v);
        if (Unsafe.SizeOf<T>() == 2) return Unsafe.As<T, short>(ref v);
        return Unsafe.As<T, byte>(ref v);
    }

    public static void PushEnum<T>(IntPtr L, T v) where T : struct, Enum => lua_pushinteger(L, EnumValue(v));

    // ---- references and delegates ----

    public static bool IsFunction(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TFUNCTION || t <= LUA_TNIL; }
    public static bool IsTable(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TTABLE || t <= LUA_TNIL; }

    /// <summary>
    /// Accepts the forms CheckDelegate converts: a function, nil, or a userdata holding a delegate
    /// of exactly this kind.
    /// </summary>
    public static bool IsDelegate<T>(IntPtr L, int i) where T : Delegate
    {
        int t = lua_type(L, i);
        return t == LUA_TFUNCTION || t <= LUA_TNIL || (t == LUA_TUSERDATA && ToObject(L, i) is T);
    }

    /// <summary>The one function reference of the Lua function at i (the same object while it lives).</summary>
    public static LuaFunction? CheckLuaFunction(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TFUNCTION) throw ArgError(L, i, "function");
        return LuaFunction.Of(L, i);
    }

    /// <summary>
    /// Makes a new registry reference on each call, so reading one table twice gives two LuaTable
    /// objects, unlike CheckLuaFunction.
    /// </summary>
    public static LuaTable? CheckLuaTable(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw ArgError(L, i, "table");
        // luaL_ref pops the value it stores, so a copy is pushed first and the argument stays in
        // its slot.
        lua_pushvalue(L, i);
        return new LuaTable(LuaState.FromHandle(L), luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// The registry reference keeps the coroutine from being collected while it is held. As with
    /// tables, reading the same thread twice gives two objects.
    /// </summary>
    public static LuaThread? CheckLuaThread(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTHREAD) throw ArgError(L, i, "thread");
        lua_pushvalue(L, i);
        return new LuaThread(LuaState.FromHandle(L), luaL_ref(L, LUA_REGISTRYINDEX));
    }

    public static void Push(IntPtr L, LuaRef? r)
    {
        // A registry index has meaning just inside its own Lua state. A released reference or one
        // from another state is pushed as nil, since its number could name an unrelated value
        // here.
        if (r == null || !r.IsAlive || r.State.Handle != MainOf(L)) lua_pushnil(L);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, r.Reference);
    }

    /// <summary>
    /// L may be a coroutine, whose pointer differs from the main one. Comparing the main handles
    /// lets a reference be pushed on a coroutine of the same state.
    /// </summary>
    static IntPtr MainOf(IntPtr L) => LuaState.FromHandle(L).Handle;

    /// <summary>A delegate of type T for the value at i: nil gives null, a host delegate is used as it is, a Lua function gets its bridge.</summary>
    public static T? CheckDelegate<T>(IntPtr L, int i) where T : Delegate
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TFUNCTION) return (T)LuaFunction.Of(L, i).ToDelegate(typeof(T));
        // Unlike in CheckObject, a userdata that resolves to null falls through to the error.
        if (t == LUA_TUSERDATA && ToObject(L, i) is T d) return d;
        throw ArgError(L, i, "function");
    }

    /// <summary>
    /// The callback-member assignment forms: a function replaces the callback, {"+=", f} adds f,
    /// any other table {x, f} removes f; anything else fails with "expect valid Delegate".
    /// </summary>
    public static T? AssignDelegate<T>(IntPtr L, int i, T? current) where T : Delegate
    {
        int t = lua_type(L, i);
        // These forms replace the callback outright and ignore the current one; nil clears it.
        if (t == LUA_TFUNCTION || t <= LUA_TNIL || (t == LUA_TUSERDATA && ToObject(L, i) is T)) return CheckDelegate<T>(L, i);
        if (t == LUA_TTABLE)
        {
            // The type is tested before the text, so a number in the first place is not converted.
            // The text must be exactly "+=": {"+=", f} adds, while {"-=", f} and {0, f} both
            // remove.
            bool add = lua_rawgeti(L, i, 1) == LUA_TSTRING && lua_tostring(L, -1) == "+=";
            lua_pop(L, 1);
            lua_rawgeti(L, i, 2);
            try
            {
                // The element is passed by its absolute index, which stays right if the conversion
                // pushes values of its own.
                var d = CheckDelegate<T>(L, lua_gettop(L));
                if (d == null) throw new LuaException("expect valid Delegate");
                // Combine accepts a null current and returns d alone. Remove matches by delegate
                // equality: it returns null when the last entry goes, and the current delegate
                // unchanged when d is not in it.
                return add ? (T?)Delegate.Combine(current, d) : (T?)Delegate.Remove(current, d);
            }
            catch (LuaException) { throw new LuaException("expect valid Delegate"); }
            finally { lua_pop(L, 1); }
        }
        throw new LuaException("expect valid Delegate");
    }

    /// <summary>For events: true to add (a function, or {"+=", f}), false to remove the delegate returned in d.</summary>
    public static bool EventDelegate<T>(IntPtr L, int i, out T d) where T : Delegate
    {
        // Nil is refused here, unlike in AssignDelegate, because an event can be added to or
        // removed from but not replaced or cleared.
        int t0 = lua_type(L, i);
        if (t0 == LUA_TFUNCTION || (t0 == LUA_TUSERDATA && ToObject(L, i) is T))
        {
            d = CheckDelegate<T>(L, i)!;
            return true;
        }
        if (t0 == LUA_TTABLE)
        {
            bool add = lua_rawgeti(L, i, 1) == LUA_TSTRING && lua_tostring(L, -1) == "+=";
            lua_pop(L, 1);
            lua_rawgeti(L, i, 2);
            try
            {
                // The type test keeps nil and plain values out. A conversion that throws is
                // swallowed below, so every refusal ends in the same message, and the finally
                // block pops the element in each case.
                if (lua_type(L, -1) == LUA_TFUNCTION || lua_type(L, -1) == LUA_TUSERDATA)
                {
                    var x = CheckDelegate<T>(L, lua_gettop(L));
                    if (x != null) { d = x; return add; }
                }
            }
            catch (LuaException) { }
            finally { lua_pop(L, 1); }
        }
        throw new LuaException("expect valid Delegate");
    }

    // ---- types ----

    public static bool IsType(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TTABLE || t <= LUA_TNIL || ToObject(L, i) is Type; }

    /// <summary>A type from a registered class table or a Type object.</summary>
    public static Type? CheckType(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TTABLE)
        {
            var s = LuaState.FromHandle(L);
            // Looks the class table up as a key in the types table, which SetTypeOf fills during
            // registration. That table is pushed before i is read, so i has to be an absolute
            // index.
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.TypesRef);
            lua_pushvalue(L, i);
            lua_rawget(L, -2);
            long id = lua_tointeger(L, -1);
            lua_pop(L, 2);
            // Ids start at 1 while the list starts at 0, so id 3 is found at index 2. A table that
            // was not registered yields nil, which reads as id 0 and fails the range test.
            if (id > 0 && id <= s.TypeIds.Count) return s.TypeIds[(int)id - 1];
        }
        else if (ToObject(L, i) is Type ty) return ty;
        throw ArgError(L, i, "class");
    }

    // ---- arrays ----

    public static bool IsArray(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TTABLE || t <= LUA_TNIL || (t == LUA_TUSERDATA && ToObject(L, i) is Array); }

    /// <summary>
    /// Nil gives null, a host array of the right type is returned itself and not copied, and a Lua
    /// table is converted element by element into a new array.
    /// </summary>
    public static T[]? CheckArray<T>(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && ToObject(L, i) is T[] a0) return a0;
        if (typeof(T) == typeof(byte) && t == LUA_TSTRING) return (T[])(object)lua_tobytes(L, i)!;
        if (t != LUA_TTABLE) throw ArgError(L, i, "table");
        // Pushing an element shifts relative indexes: -1 would then mean the element instead of
        // the table.
        i = lua_absindex(L, i);
        // The raw length ignores a __len metamethod. For a sequence with holes Lua may report any
        // border, so elements after a nil can be left out.
        int n = (int)lua_rawlen(L, i);
        var a = new T[n];
        for (int k = 0; k < n; k++)
        {
            lua_rawgeti(L, i, k + 1);
            // The pop is in a finally block so that an element that fails to convert does not
            // leave its value on the stack.
            try { a[k] = To<T>(L, lua_gettop(L)); }
            finally { lua_pop(L, 1); }
        }
        return a;
    }

    /// <summary>Arrays cross as Lua sequences.</summary>
    public static void PushArray<T>(IntPtr L, T[]? a)
    {
        // Null becomes nil, whereas an empty array becomes an empty table, or a string for bytes.
        if (a == null) { lua_pushnil(L); return; }
        if (typeof(T) == typeof(byte)) { lua_pushbytes(L, (byte[])(object)a); return; }
        lua_createtable(L, a.Length, 0);
        for (int k = 0; k < a.Length; k++)
        {
            // Elements go through the generic Push, and a[0] lands at key 1. A null element leaves
            // a hole, so the length Lua reports may then differ from the array's.
            Push(L, a[k]);
            lua_rawseti(L, -2, k + 1);
        }
    }

    // ---- engine value types ----

    public static ValueKind KindOf(Type t) =>
        t == typeof(Vector3) ? ValueKind.Vector3 :
        t == typeof(Vector2) ? ValueKind.Vector2 :
        t == typeof(Vector4) ? ValueKind.Vector4 :
        t == typeof(Quaternion) ? ValueKind.Quaternion :
        t == typeof(Color) ? ValueKind.Color :
        t == typeof(Color32) ? ValueKind.Color32 :
        t == typeof(Rect) ? ValueKind.Rect : ValueKind.None;

    /// <summary>
    /// The count sizes the table for the fields that follow, so filling it needs no regrowth.
    /// </summary>
    static void BeginValue(IntPtr L, int n) => lua_createtable(L, 0, n);

    static void EndValue(IntPtr L, ValueKind k)
    {
        // The reference is indexed by ValueKind. While the entry is LUA_NOREF the value stays a
        // plain table that still has its fields but no metatable.
        int m = LuaState.FromHandle(L).ValueMetas[(int)k];
        if (m == LUA_NOREF) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, m);
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// Expects the table on top and leaves it there: the key and value pushed above it put the
    /// table at -3, and the raw set consumes both.
    /// </summary>
    static void Field(IntPtr L, ReadOnlySpan<byte> name, double v)
    {
        lua_pushstring(L, name);
        lua_pushnumber(L, v);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Needs an absolute index, because the key is pushed before the table is read. A missing or
    /// non-numeric field reads as 0, so {x=1} becomes the vector (1, 0, 0); the raw read does not
    /// consult the metatable.
    /// </summary>
    static double Read(IntPtr L, int i, ReadOnlySpan<byte> name)
    {
        lua_pushstring(L, name);
        lua_rawget(L, i);
        double v = lua_tonumberx(L, -1, null);
        lua_pop(L, 1);
        return v;
    }

    /// <summary>
    /// Besides testing for a table, it rewrites i to an absolute index, which Read relies on.
    /// </summary>
    static bool ValueTable(IntPtr L, ref int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TTABLE) { i = lua_absindex(L, i); return true; }
        return false;
    }

    /// <summary>
    /// Looks at the Lua type alone, not at the fields, so it cannot tell a vector from a color. The
    /// reader that follows does the real check.
    /// </summary>
    public static bool IsValueTable(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TTABLE || t <= LUA_TNIL || t == LUA_TUSERDATA; }

    /// <summary>
    /// This push and the ones below build a new table from a copy of the struct, so a script that
    /// changes a field changes its own table and not the host's value.
    /// </summary>
    public static void Push(IntPtr L, Vector2 v) { BeginValue(L, 2); Field(L, "x"u8, v.x); Field(L, "y"u8, v.y); EndValue(L, ValueKind.Vector2); }
    public static void Push(IntPtr L, Vector3 v) { BeginValue(L, 3); Field(L, "x"u8, v.x); Field(L, "y"u8, v.y); Field(L, "z"u8, v.z); EndValue(L, ValueKind.Vector3); }
    public static void Push(IntPtr L, Vector4 v) { BeginValue(L, 4); Field(L, "x"u8, v.x); Field(L, "y"u8, v.y); Field(L, "z"u8, v.z); Field(L, "w"u8, v.w); EndValue(L, ValueKind.Vector4); }
    public static void Push(IntPtr L, Quaternion v) { BeginValue(L, 4); Field(L, "x"u8, v.x); Field(L, "y"u8, v.y); Field(L, "z"u8, v.z); Field(L, "w"u8, v.w); EndValue(L, ValueKind.Quaternion); }
    public static void Push(IntPtr L, Color v) { BeginValue(L, 4); Field(L, "r"u8, v.r); Field(L, "g"u8, v.g); Field(L, "b"u8, v.b); Field(L, "a"u8, v.a); EndValue(L, ValueKind.Color); }
    /// <summary>
    /// Field takes a double, so the channels reach Lua as floats in the range 0 to 255.
    /// </summary>
    public static void Push(IntPtr L, Color32 v) { BeginValue(L, 4); Field(L, "r"u8, v.r); Field(L, "g"u8, v.g); Field(L, "b"u8, v.b); Field(L, "a"u8, v.a); EndValue(L, ValueKind.Color32); }
    public static void Push(IntPtr L, Rect v) { BeginValue(L, 4); Field(L, "x"u8, v.x); Field(L, "y"u8, v.y); Field(L, "width"u8, v.width); Field(L, "height"u8, v.height); EndValue(L, ValueKind.Rect); }

    /// <summary>
    /// Like the readers below, takes a table by its fields and leaves the rest to CheckValue, which
    /// unboxes a userdata and turns nil into the default value.
    /// </summary>
    public static Vector2 CheckVector2(IntPtr L, int i)
    {
        if (ValueTable(L, ref i)) return new Vector2((float)Read(L, i, "x"u8), (float)Read(L, i, "y"u8));
        return CheckValue<Vector2>(L, i);
    }

    public static Vector3 CheckVector3(IntPtr L, int i)
    {
        if (ValueTable(L, ref i)) return new Vector3((float)Read(L, i, "x"u8), (float)Read(L, i, "y"u8), (float)Read(L, i, "z"u8));
        return CheckValue<Vector3>(L, i);
    }

    public static Vector4 CheckVector4(IntPtr L, int i)
    {
        if (ValueTable(L, ref i)) return new Vector4((float)Read(L, i, "x"u8), (float)Read(L, i, "y"u8), (float)Read(L, i, "z"u8), (float)Read(L, i, "w"u8));
        return CheckValue<Vector4>(L, i);
    }

    /// <summary>
    /// An empty table or nil gives a quaternion of four zeros, not the identity rotation.
    /// </summary>
    public static Quaternion CheckQuaternion(IntPtr L, int i)
    {
        if (ValueTable(L, ref i))
        {
            var q = new Quaternion();
            q.x = (float)Read(L, i, "x"u8); q.y = (float)Read(L, i, "y"u8); q.z = (float)Read(L, i, "z"u8); q.w = (float)Read(L, i, "w"u8);
            return q;
        }
        return CheckValue<Quaternion>(L, i);
    }

    /// <summary>
    /// A missing alpha reads as 0, not 1: {r=1, g=1, b=1} gives a color with alpha 0.
    /// </summary>
    public static Color CheckColor(IntPtr L, int i)
    {
        if (ValueTable(L, ref i)) return new Color((float)Read(L, i, "r"u8), (float)Read(L, i, "g"u8), (float)Read(L, i, "b"u8), (float)Read(L, i, "a"u8));
        return CheckValue<Color>(L, i);
    }

    public static Color32 CheckColor32(IntPtr L, int i)
    {
        // The casts drop fractions, so 127.9 gives 127, and values outside 0 to 255 are not
        // clamped.
        if (ValueTable(L, ref i)) return new Color32((byte)Read(L, i, "r"u8), (byte)Read(L, i, "g"u8), (byte)Read(L, i, "b"u8), (byte)Read(L, i, "a"u8));
        return CheckValue<Color32>(L, i);
    }

    public static Rect CheckRect(IntPtr L, int i)
    {
        if (ValueTable(L, ref i)) return new Rect((float)Read(L, i, "x"u8), (float)Read(L, i, "y"u8), (float)Read(L, i, "width"u8), (float)Read(L, i, "height"u8));
        return CheckValue<Rect>(L, i);
    }

    // ---- any value ----

    /// <summary>The value at i as a host value: numbers as long or double, text, booleans, references, objects.</summary>
    public static object? ToAny(IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TNUMBER:
                // Lua's integer and float subtypes are kept apart: 3 becomes a long, 3.0 a double.
                if (lua_isinteger(L, i) != 0) return lua_tointeger(L, i);
                return lua_tonumber(L, i);
            case LUA_TSTRING: return lua_tostring(L, i);
            case LUA_TBOOLEAN: return lua_toboolean(L, i) != 0;
            case LUA_TFUNCTION: return LuaFunction.Of(L, i);
            case LUA_TTABLE:
                // The copy is consumed by luaL_ref, so the original slot is untouched and the
                // stack keeps its height.
                lua_pushvalue(L, i);
                return new LuaTable(LuaState.FromHandle(L), luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TTHREAD:
                lua_pushvalue(L, i);
                return new LuaThread(LuaState.FromHandle(L), luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA: return ToObject(L, i);
            // Covers nil, an absent argument and light userdata.
            default: return null;
        }
    }

    /// <summary>
    /// The Check form for parameters of type object. It refuses nothing: a value with no host form
    /// arrives as null.
    /// </summary>
    public static object? CheckAny(IntPtr L, int i) => ToAny(L, i);

    /// <summary>Pushes any host value with its natural Lua form.</summary>
    public static void PushAny(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: lua_pushstring(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int v: lua_pushinteger(L, v); return;
            case long v: lua_pushinteger(L, v); return;
            case double v: lua_pushnumber(L, v); return;
            case float v: lua_pushnumber(L, v); return;
            case uint v: lua_pushinteger(L, v); return;
            case short v: lua_pushinteger(L, v); return;
            case ushort v: lua_pushinteger(L, v); return;
            case byte v: lua_pushinteger(L, v); return;
            case sbyte v: lua_pushinteger(L, v); return;
            case ulong v: lua_pushinteger(L, (long)v); return;
            case char v: lua_pushinteger(L, v); return;
            case decimal v: lua_pushnumber(L, (double)v); return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e)); return;
            case byte[] a: lua_pushbytes(L, a); return;
            case int[] a: PushArray(L, a); return; // arrays cross as Lua sequences, also through delegate bridges
            case LuaRef r: Push(L, r); return;
            // The engine structs must be matched before the default case, which would box them
            // into userdata instead of giving scripts a table of fields.
            case Vector3 v: Push(L, v); return;
            case Vector2 v: Push(L, v); return;
            case Vector4 v: Push(L, v); return;
            case Quaternion v: Push(L, v); return;
            case Color v: Push(L, v); return;
            case Color32 v: Push(L, v); return;
            case Rect v: Push(L, v); return;
            // Arrays other than byte[] and int[], such as float[], also end here. They cross as
            // userdata, which CheckArray reads back as the same array.
            default: PushObject(L, o); return;
        }
    }

    // ---- generic forms (bridges, arrays) ----

    /// <summary>Pushes a value of a static type without boxing the common value types.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T v)
    {
        // For a value type the typeof tests are settled at JIT time, so one branch remains and
        // Unsafe.As rereads v in place without a box. A type outside the chain, such as object or
        // a nullable, goes to PushAny, which looks at the runtime type.
        if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref v));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref v));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref v));
        else if (typeof(T) == typeof(uint)) lua_pushinteger(L, Unsafe.As<T, uint>(ref v));
        else if (typeof(T) == typeof(ulong)) lua_pushinteger(L, (long)Unsafe.As<T, ulong>(ref v));
        else if (typeof(T) == typeof(short)) lua_pushinteger(L, Unsafe.As<T, short>(ref v));
        else if (typeof(T) == typeof(ushort)) lua_pushinteger(L, Unsafe.As<T, ushort>(ref v));
        else if (typeof(T) == typeof(byte)) lua_pushinteger(L, Unsafe.As<T, byte>(ref v));
        else if (typeof(T) == typeof(sbyte)) lua_pushinteger(L, Unsafe.As<T, sbyte>(ref v));
        else if (typeof(T) == typeof(char)) lua_pushinteger(L, Unsafe.As<T, char>(ref v));
        else if (typeof(T) == typeof(Vector3)) Push(L, Unsafe.As<T, Vector3>(ref v));
        else if (typeof(T) == typeof(Vector2)) Push(L, Unsafe.As<T, Vector2>(ref v));
        else if (typeof(T) == typeof(Vector4)) Push(L, Unsafe.As<T, Vector4>(ref v));
        else if (typeof(T) == typeof(Quaternion)) Push(L, Unsafe.As<T, Quaternion>(ref v));
        else if (typeof(T) == typeof(Color)) Push(L, Unsafe.As<T, Color>(ref v));
        else if (typeof(T) == typeof(Color32)) Push(L, Unsafe.As<T, Color32>(ref v));
        else if (typeof(T) == typeof(Rect)) Push(L, Unsafe.As<T, Rect>(ref v));
        else if (typeof(T) == typeof(string)) lua_pushstring(L, Unsafe.As<T, string>(ref v));
        else if (typeof(T).IsEnum) lua_pushinteger(L, Unsafe.SizeOf<T>() switch
        {
            8 => Unsafe.As<T, long>(ref v),
            4 => Unsafe.As<T, int>(ref v),
            2 => Unsafe.As<T, short>(ref v),
            _ => Unsafe.As<T, byte>(ref v),
        });
        else PushAny(L, v);
    }

    /// <summary>Reads a value of a static type; throws when it does not convert.</summary>
    public static T To<T>(IntPtr L, int i)
    {
        // Mirrors the generic Push: the checked reader for T does the work and Unsafe.As returns
        // its result without boxing. Nil follows that reader, so it throws for numbers but gives
        // false for bool and the zero value for engine structs.
        if (typeof(T) == typeof(int)) { int x = CheckInt32(L, i); return Unsafe.As<int, T>(ref x); }
        if (typeof(T) == typeof(float)) { float x = CheckSingle(L, i); return Unsafe.As<float, T>(ref x); }
        if (typeof(T) == typeof(bool)) { bool x = CheckBoolean(L, i); return Unsafe.As<bool, T>(ref x); }
        if (typeof(T) == typeof(double)) { double x = CheckDouble(L, i); return Unsafe.As<double, T>(ref x); }
        if (typeof(T) == typeof(long)) { long x = CheckInt64(L, i); return Unsafe.As<long, T>(ref x); }
        if (typeof(T) == typeof(uint)) { uint x = CheckUInt32(L, i); return Unsafe.As<uint, T>(ref x); }
        if (typeof(T) == typeof(ulong)) { ulong x = CheckUInt64(L, i); return Unsafe.As<ulong, T>(ref x); }
        if (typeof(T) == typeof(short)) { short x = CheckInt16(L, i); return Unsafe.As<short, T>(ref x); }
        if (typeof(T) == typeof(ushort)) { ushort x = CheckUInt16(L, i); return Unsafe.As<ushort, T>(ref x); }
        if (typeof(T) == typeof(byte)) { byte x = CheckByte(L, i); return Unsafe.As<byte, T>(ref x); }
        if (typeof(T) == typeof(sbyte)) { sbyte x = CheckSByte(L, i); return Unsafe.As<sbyte, T>(ref x); }
        if (typeof(T) == typeof(char)) { char x = CheckChar(L, i); return Unsafe.As<char, T>(ref x); }
        if (typeof(T) == typeof(Vector3)) { var x = CheckVector3(L, i); return Unsafe.As<Vector3, T>(ref x); }
        if (typeof(T) == typeof(Vector2)) { var x = CheckVector2(L, i); return Unsafe.As<Vector2, T>(ref x); }
        if (typeof(T) == typeof(Vector4)) { var x = CheckVector4(L, i); return Unsafe.As<Vector4, T>(ref x); }
        if (typeof(T) == typeof(Quaternion)) { var x = CheckQuaternion(L, i); return Unsafe.As<Quaternion, T>(ref x); }
        if (typeof(T) == typeof(Color)) { var x = CheckColor(L, i); return Unsafe.As<Color, T>(ref x); }
        if (typeof(T) == typeof(Color32)) { var x = CheckColor32(L, i); return Unsafe.As<Color32, T>(ref x); }
        if (typeof(T) == typeof(Rect)) { var x = CheckRect(L, i); return Unsafe.As<Rect, T>(ref x); }
        if (typeof(T) == typeof(string)) return (T)(object)CheckString(L, i)!;
        if (typeof(T) == typeof(byte[])) return (T)(object)CheckBytes(L, i)!;
        if (typeof(T).IsEnum)
        {
            // T has no enumeration constraint here, so CheckEnum cannot be called. The low bytes
            // are written straight into a default T, chosen by size as CheckEnum does.
            long x = CheckInt64(L, i);
            T e = default!;
            switch (Unsafe.SizeOf<T>())
            {
                case 8: Unsafe.As<T, long>(ref e) = x; break;
                case 4: Unsafe.As<T, int>(ref e) = (int)x; break;
                case 2: Unsafe.As<T, short>(ref e) = (short)x; break;
                default: Unsafe.As<T, byte>(ref e) = (byte)x; break;
            }
            return e;
        }
        if (typeof(Delegate).IsAssignableFrom(typeof(T)))
        {
            // Handles nil and Lua functions alone; a userdata holding a host delegate falls
            // through to the general match below.
            int t = lua_type(L, i);
            if (t <= LUA_TNIL) return default!;
            if (t == LUA_TFUNCTION) return (T)(object)LuaFunction.Of(L, i).ToDelegate(typeof(T));
        }
        // Has to come before ToAny, which would turn a class table into a LuaTable and miss the
        // type.
        if (typeof(T) == typeof(Type)) return (T)(object)CheckType(L, i)!;
        object? o = ToAny(L, i);
        if (o is T r) return r;
        // default(T) is null for reference types and nullables, so nil converts to null for them,
        // while a plain struct goes on to the error.
        if (o == null && default(T) == null) return default!;
        throw ArgError(L, i, typeof(T).Name);
    }

    /// <summary>A bridge result: the value at i as T, or T's default when it does not convert.</summary>
    public static T ToResult<T>(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (typeof(T) == typeof(bool))
        {
            // Just a real true counts: a number, a text or no result at all gives false, where
            // CheckBoolean would throw for the first two.
            bool b = t == LUA_TBOOLEAN && lua_toboolean(L, i) != 0;
            return Unsafe.As<bool, T>(ref b);
        }
        if (typeof(T) == typeof(string))
            return t == LUA_TSTRING || t == LUA_TNUMBER ? (T)(object)lua_tostring(L, i)! : default!;
        // Returns before To is tried, since To throws on nil for numeric types; a callback that
        // returns nothing yields 0 for an int.
        if (t <= LUA_TNIL) return default!;
        // A value that does not convert becomes the default instead of an error in the host code
        // that invoked the bridge: for an int result "12" gives 12 and "abc" gives 0.
        try { return To<T>(L, i); }
        catch (LuaException) { return default!; }
    }
}
