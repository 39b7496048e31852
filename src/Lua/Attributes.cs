namespace V3D.Lua;

/// <summary>
/// Marks a bind list: a static partial class whose <see cref="LuaBindAttribute"/> entries, in
/// source order, are the classes it registers. The generator writes its <c>GetBindList</c>,
/// its <c>RegistrationOrder</c> and the wrappers of its classes.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaBindListAttribute : Attribute
{
    public LuaBindListAttribute(int order) => Order = order;
    public int Order { get; }
}

/// <summary>
/// One entry of a bind list: a class, structure, interface or enumeration to register, or
/// another bind list, whose entries are repeated at this position.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaBindAttribute : Attribute
{
    public LuaBindAttribute(Type type) => Type = type;
    public Type Type { get; }
    /// <summary>Lua name in place of the mapped full name (aliases).</summary>
    public string? Name { get; set; }
    /// <summary>Comma-separated member names: only these are visible. Each must name a member the
    /// scripts can reach; a name that matches none is a build error.</summary>
    public string? Only { get; set; }
    /// <summary>Comma-separated member names the class should show but does not have yet: accepted by
    /// the generator, not visible to the scripts. When a member is built, its name moves to Only
    /// (a pending name that matches a member is a build error).</summary>
    public string? Pending { get; set; }
    /// <summary>Comma-separated member names hidden from the scripts.</summary>
    public string? Except { get; set; }
    /// <summary>Registers the class without a constructor.</summary>
    public bool NoConstructor { get; set; }
}

/// <summary>Maps a C# namespace to its Lua namespace ("" puts its classes in the global table).</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaNamespaceAttribute : Attribute
{
    public LuaNamespaceAttribute(string csharp, string lua) { CSharp = csharp; Lua = lua; }
    public string CSharp { get; }
    public string Lua { get; }
}

/// <summary>
/// A static class whose extension methods and raw functions are members of <see cref="Target"/>
/// for the scripts. A raw function named "X_s" is the static X and replaces the target's own X.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaExtensionAttribute : Attribute
{
    public LuaExtensionAttribute(Type target) => Target = target;
    public Type Target { get; }
}

/// <summary>Hides a member from the scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute { }

/// <summary>
/// A raw Lua function: <c>public static int Name(IntPtr L)</c> reads its arguments from the stack
/// (an instance one finds its object at 1), pushes its results and returns their count; it throws
/// to fail; the binding layer turns the exception into a Lua error.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LuaRawAttribute : Attribute
{
    public LuaRawAttribute(bool isStatic = true) => IsStatic = isStatic;
    public bool IsStatic { get; }
}

/// <summary>
/// A class that a bind list registers at this position once it is built: its Lua name and the work
/// that builds it. The scripts see nothing of it; the entry is replaced by a <see cref="LuaBindAttribute"/>
/// line when the class exists (a bound class still listed here is a build error).
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaBindMissingAttribute : Attribute
{
    public LuaBindMissingAttribute(string luaName, string builtBy) { LuaName = luaName; BuiltBy = builtBy; }
    public string LuaName { get; }
    public string BuiltBy { get; }
}
