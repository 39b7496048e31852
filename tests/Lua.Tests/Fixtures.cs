/*
 * Supplies the C# types that the Lua tests bind, plus the two bind lists that register them. The
 * assembly attributes map the fixture namespace to the Lua table Test and the engine namespace to
 * the globals, which is why scripts write Test.Events but plain Vector3. Most types isolate one
 * binding feature, such as overloads, out parameters, events, nesting, extensions or inheritance,
 * and their results are simple enough to predict by hand. Tests rely on the exact values and
 * strings, so changing one here changes what a script sees.
 */
using V3D.Engine;
using V3D.Lua;
using V3D.Lua.Tests.Fixtures;

[assembly: LuaNamespace("V3D.Lua.Tests.Fixtures", "Test")]
[assembly: LuaNamespace("V3D.Engine", "")]

namespace V3D.Lua.Tests.Fixtures
{
    /// <summary>
    /// The values have a gap and do not start at zero, so converting by position instead of by
    /// value would give a wrong member.
    /// </summary>
    public enum Mode { A = 1, B = 5 }

    public class Animal
    {
        public string Name { get; set; } = "animal";
        public int Legs = 4;
        public readonly int Id = 7;
        /// <summary>
        /// Has no getter; what was written can be checked through LastSecret.
        /// </summary>
        public int Secret { set => LastSecret = value; }
        public int LastSecret;
        public static int Population { get; set; } = 3;
        public static string Kingdom => "animals";
        public virtual string Speak() => "...";
        public string Describe() => Name + ":" + Legs;
        [LuaHide] public void Hidden() { }
    }

    public class Dog : Animal
    {
        /// <summary>
        /// Runs after the base initializer, so "dog" replaces "animal".
        /// </summary>
        public Dog() { Name = "dog"; }
        public Dog(string name) { Name = name; }
        public override string Speak() => "woof";
        public Mode Mode { get; set; } = Mode.B;
    }

    public class Calc
    {
        public static int Add(int a, int b) => a + b;
        /// <summary>
        /// The Mix overloads return the name of their own signature, so the result tells which one
        /// was picked. With two arguments, only the type of the first separates int, Dog and bool.
        /// </summary>
        public static string Mix(int a) => "int";
        public static string Mix(string a) => "string";
        public static string Mix(int a, int b) => "int,int";
        public static string Mix(Dog d, int b) => "dog,int";
        public static string Mix(bool a, int b) => "bool,int";
        /// <summary>
        /// Yields three values. For 7 they are false, 3 and "half 3", since integer division drops
        /// the remainder; for 6 they are true, 3 and "half 3".
        /// </summary>
        public static bool TryHalf(int v, out int half, out string text)
        {
            half = v / 2;
            text = "half " + half;
            return v % 2 == 0;
        }
        /// <summary>
        /// Returns nothing itself, so its results are just the two out values: 42 gives 4 and 2.
        /// </summary>
        public static void Split(int v, out int a, out int b) { a = v / 10; b = v % 10; }
        /// <summary>
        /// Opt(1) gives "1,2,c" and Opt(1, 5) gives "1,5,c".
        /// </summary>
        public static string Opt(int a, int b = 2, string c = "c") => a + "," + b + "," + c;
        /// <summary>
        /// Without arguments the array is empty and the sum is 0.
        /// </summary>
        public static int Sum(params int[] v) { int s = 0; foreach (var x in v) s += x; return s; }
        public static void Throw(string message) => throw new InvalidOperationException(message);
        /// <summary>
        /// Reverses a clone, so the caller's array keeps its order.
        /// </summary>
        public static byte[] Bytes(byte[] b) { var r = (byte[])b.Clone(); Array.Reverse(r); return r; }
        public static int[] Doubles(int[] v) => Array.ConvertAll(v, x => x * 2);
        public static long Wide(long v) => v;
        public static ulong UWide(ulong v) => v;
        public static sbyte Tiny(sbyte v) => v;
        public static ushort Short(ushort v) => v;
        public static uint UInt(uint v) => v;
        public static float Single(float v) => v;
        public static double Twice(double v) => v * 2;
        public static string? Echo(string? s) => s;
        /// <summary>
        /// Any value other than A gives A, including numbers that are no declared member.
        /// </summary>
        public static Mode NextMode(Mode m) => m == Mode.A ? Mode.B : Mode.A;
        public static Vector3 Scale(Vector3 v, float f) => new(v.x * f, v.y * f, v.z * f);
        public static Color Dim(Color c) => new(c.r / 2, c.g / 2, c.b / 2, c.a);
        public static Quaternion Same(Quaternion q) => q;
        public static Vector2 Flip(Vector2 v) => new(v.y, v.x);
        /// <summary>
        /// Grows by 1 on each side: a 2 by 2 rectangle at (0, 0) becomes 4 by 4 at (-1, -1).
        /// </summary>
        public static Rect Grow(Rect r) => new(r.x - 1, r.y - 1, r.width + 2, r.height + 2);
        public static Animal? Nothing() => null;
        public static object? Any(object? o) => o;
        public static Type? TypeOf(Type? t) => t;
    }

    /// <summary>
    /// Offers delegates as fields, as a property and as an event. Code outside the class can only
    /// add to or remove from Changed, so its firing and counting have to happen in here.
    /// </summary>
    public class Events
    {
        public Action? OnVoid;
        public Action<int>? OnInt;
        public Func<float, float, bool, int, bool>? Capture { get; set; }
        public event Action<string>? Changed;
        public int Fired;

        public void FireVoid() => OnVoid?.Invoke();
        public void FireInt(int v) => OnInt?.Invoke(v);
        /// <summary>
        /// Without a handler the result is false, the same as from a handler that returns false.
        /// </summary>
        public bool FireCapture(float x, float y, bool dbl, int id) => Capture?.Invoke(x, y, dbl, id) ?? false;
        public void FireChanged(string s) => Changed?.Invoke(s);
        /// <summary>
        /// Counts entries, not distinct handlers, so one added twice counts as 2; with none
        /// attached the event is null and the count is 0.
        /// </summary>
        public int ChangedCount => Changed?.GetInvocationList().Length ?? 0;
        public int VoidCount => OnVoid?.GetInvocationList().Length ?? 0;

        /// <summary>
        /// Static, so a stored delegate stays until the next Keep call, even after the state it
        /// came from is closed.
        /// </summary>
        public static Action? Stored1;
        public static Action? Stored2;
        public static void Keep1(Action a) => Stored1 = a;
        public static void Keep2(Action a) => Stored2 = a;
        /// <summary>
        /// The null test keeps two unset fields from counting as the same delegate.
        /// </summary>
        public static bool SameStored => ReferenceEquals(Stored1, Stored2) && Stored1 != null;
    }

    public class Outer
    {
        public class Inner
        {
            public int Value => 42;
        }
    }

    public static class AnimalExtensions
    {
        public static string Shout(this Animal a, string word) => a.Name + " " + word + "!";
        /// <summary>
        /// Works on the Lua stack directly: it pushes 1 and then 2, and the returned 2 is the
        /// number of results, not a value.
        /// </summary>
        [LuaRaw]
        public static int Pair_s(IntPtr L)
        {
            V3D.Lua.Native.LuaApi.lua_pushinteger(L, 1);
            V3D.Lua.Native.LuaApi.lua_pushinteger(L, 2);
            return 2;
        }
    }

    [LuaExtension(typeof(Animal))]
    public static class AnimalLuaExtensions
    {
        /// <summary>
        /// Written as a static call because a.Shout(word) would be ambiguous between the two
        /// extension classes. For an animal named "dog", the word "hi" gives "dog hi!", while the
        /// overload below gives "dog x3" for 3.
        /// </summary>
        public static string Shout(this Animal a, string word) => AnimalExtensions.Shout(a, word);
        public static string Shout(this Animal a, int times) => a.Name + " x" + times;

        /// <summary>
        /// The results reach Lua in push order, the population first and the text second; the
        /// returned count must match the number of pushes.
        /// </summary>
        [LuaRaw]
        public static int Census_s(IntPtr L)
        {
            V3D.Lua.Native.LuaApi.lua_pushinteger(L, Animal.Population);
            V3D.Lua.Native.LuaApi.lua_pushstring(L, "census");
            return 2;
        }
    }

    /// <summary>
    /// The private constructor leaves Make as the way for other code to get an instance.
    /// </summary>
    public class NoNew
    {
        NoNew() { }
        public static NoNew Make() => new();
    }

    /// <summary>
    /// A three-level chain for the second bind list, which names Leaf before MidBase. Each level
    /// adds one method, so a missing link in the chain shows as a missing method.
    /// </summary>
    public class GrandBase { public string G() => "g"; }
    public class MidBase : GrandBase { public string M() => "m"; }
    public class Leaf : MidBase { public string L() => "l"; }
}

namespace V3D.Lua.Tests
{
    [LuaBindList(0)]
    [LuaBind(typeof(Mode))]
    [LuaBind(typeof(Animal))]
    [LuaBind(typeof(Dog))]
    [LuaBind(typeof(Calc))]
    [LuaBind(typeof(Events))]
    [LuaBind(typeof(Outer))]
    [LuaBind(typeof(Outer.Inner))]
    [LuaBind(typeof(List<int>), Name = "ListInt")]
    [LuaBind(typeof(Vector3))]
    [LuaBind(typeof(NoNew))]
    public static partial class TestBind { }

    // a subclass registered before its nearest ancestor
    [LuaBindList(1)]
    [LuaBind(typeof(GrandBase))]
    [LuaBind(typeof(Leaf))]
    [LuaBind(typeof(MidBase))]
    public static partial class TestBindOrder { }
}
