using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace V3D.Lua.Generator;

/// <summary>
/// Writes the class wrappers of the bind lists: for every class of a [LuaBindList] class's
/// [LuaBind] entries, one Lua-callable function per member name (overloads chosen by argument
/// count and Lua types), property accessors, a constructor and the registration function; and
/// for every list its GetBindList, RegistrationOrder and the module initializer that announces it.
/// </summary>
[Generator]
public sealed class BindGenerator : IIncrementalGenerator
{
    const string Attr = "V3D.Lua.";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        context.RegisterSourceOutput(context.CompilationProvider, (spc, compilation) =>
        {
            var gen = new Emitter(compilation);
            gen.Run();
            foreach (var (name, text) in gen.Files) spc.AddSource(name, text);
            foreach (var d in gen.Diagnostics) spc.ReportDiagnostic(d);
        });
    }

    static readonly DiagnosticDescriptor UnknownName = new(
        "V3DB001", "Bind list names a member that does not exist",
        "{0}: '{1}' in Only matches no member the scripts can reach; build it or move it to Pending",
        "Binding", DiagnosticSeverity.Error, isEnabledByDefault: true);

    static readonly DiagnosticDescriptor PendingBuilt = new(
        "V3DB002", "A pending member exists",
        "{0}: pending '{1}' matches a member now; move it from Pending to Only",
        "Binding", DiagnosticSeverity.Error, isEnabledByDefault: true);

    static readonly DiagnosticDescriptor MissingBound = new(
        "V3DB004", "A class listed as missing is bound",
        "'{0}' is bound now; remove its LuaBindMissing line",
        "Binding", DiagnosticSeverity.Error, isEnabledByDefault: true);

    static readonly DiagnosticDescriptor ListedTwice = new(
        "V3DB003", "A member is both listed and pending",
        "{0}: '{1}' stands in both Only and Pending",
        "Binding", DiagnosticSeverity.Error, isEnabledByDefault: true);

    sealed class Entry
    {
        public INamedTypeSymbol Type = null!;
        public string? Name;
        public HashSet<string>? Only;
        public HashSet<string>? Except;
        public HashSet<string>? Pending;
        public bool NoCtor;
        public string Key = "";
        public Location? Location;
    }

    sealed class Emitter
    {
        readonly Compilation _c;
        readonly List<(string, string)> _files = new();
        readonly Dictionary<string, string> _nsMap = new();
        readonly Dictionary<ITypeSymbol, List<INamedTypeSymbol>> _ext = new(SymbolEqualityComparer.Default);
        readonly Dictionary<string, string> _wrappers = new();
        readonly HashSet<string> _wrapperNames = new();
        readonly Dictionary<string, string> _wrapperByKey = new();
        readonly Dictionary<INamedTypeSymbol, List<Entry>> _listEntries = new(SymbolEqualityComparer.Default);

        public readonly HashSet<ITypeSymbol> Bound = new(SymbolEqualityComparer.Default);
        public readonly List<Diagnostic> Diagnostics = new();

        public Emitter(Compilation c) => _c = c;
        public List<(string, string)> Files => _files;

        public void Run()
        {
            foreach (var a in _c.Assembly.GetAttributes())
                if (a.AttributeClass?.ToDisplayString() == Attr + "LuaNamespaceAttribute" && a.ConstructorArguments.Length == 2)
                    _nsMap[(string)a.ConstructorArguments[0].Value!] = (string)a.ConstructorArguments[1].Value!;

            var lists = new List<(INamedTypeSymbol, int)>();
            foreach (var t in AllTypes(_c.Assembly.GlobalNamespace))
            {
                foreach (var a in t.GetAttributes())
                {
                    var n = a.AttributeClass?.ToDisplayString();
                    if (n == Attr + "LuaBindListAttribute") lists.Add((t, (int)a.ConstructorArguments[0].Value!));
                    else if (n == Attr + "LuaExtensionAttribute" && a.ConstructorArguments[0].Value is ITypeSymbol target)
                    {
                        if (!_ext.TryGetValue(target, out var l)) _ext[target] = l = new List<INamedTypeSymbol>();
                        l.Add(t);
                    }
                }
            }
            foreach (var (list, _) in lists)
                foreach (var e in EntriesOf(list, new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default)))
                    Bound.Add(e.Type);
            foreach (var (list, order) in lists) EmitList(list, order);
            CheckMissing(lists.Select(l => l.Item1));
            var sb = new StringBuilder();
            foreach (var w in _wrappers.Values) sb.Append(w);
            if (sb.Length > 0)
                _files.Add(("LuaWrappers.g.cs", Header + "namespace V3D.Lua.Generated\n{\n" + sb + "}\n"));
        }

        const string Header = "// <auto-generated/>\n#nullable disable\n#pragma warning disable CS0618, CS0612, CS8500, CS0169\nusing System;\nusing System.Runtime.CompilerServices;\nusing System.Runtime.InteropServices;\nusing V3D.Lua;\nusing V3D.Lua.Native;\n\n";

        static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
        {
            foreach (var m in ns.GetMembers())
            {
                if (m is INamespaceSymbol sub) { foreach (var t in AllTypes(sub)) yield return t; }
                else if (m is INamedTypeSymbol t)
                {
                    yield return t;
                    foreach (var n in Nested(t)) yield return n;
                }
            }
        }

        static IEnumerable<INamedTypeSymbol> Nested(INamedTypeSymbol t)
        {
            foreach (var n in t.GetTypeMembers())
            {
                yield return n;
                foreach (var x in Nested(n)) yield return x;
            }
        }

        List<Entry> EntriesOf(INamedTypeSymbol list, HashSet<INamedTypeSymbol> seen)
        {
            if (_listEntries.TryGetValue(list, out var cached)) return cached;
            var result = new List<Entry>();
            if (!seen.Add(list)) return result;
            foreach (var a in list.GetAttributes())
            {
                if (a.AttributeClass?.ToDisplayString() != Attr + "LuaBindAttribute") continue;
                if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol t) continue;
                if (t.GetAttributes().Any(x => x.AttributeClass?.ToDisplayString() == Attr + "LuaBindListAttribute"))
                {
                    result.AddRange(EntriesOf(t, seen));
                    continue;
                }
                var e = new Entry { Type = t, Location = a.ApplicationSyntaxReference?.GetSyntax().GetLocation() };
                foreach (var na in a.NamedArguments)
                {
                    switch (na.Key)
                    {
                        case "Name": e.Name = na.Value.Value as string; break;
                        case "Only": e.Only = Split(na.Value.Value as string); break;
                        case "Except": e.Except = Split(na.Value.Value as string); break;
                        case "Pending": e.Pending = Split(na.Value.Value as string); break;
                        case "NoConstructor": e.NoCtor = na.Value.Value is true; break;
                    }
                }
                e.Key = t.ToDisplayString() + "|" + e.Name + "|" + Join(e.Only) + "|" + Join(e.Except) + "|" + e.NoCtor;
                result.Add(e);
            }
            _listEntries[list] = result;
            return result;
        }

        static HashSet<string>? Split(string? s) =>
            s == null ? null : new HashSet<string>(s.Split(',').Select(x => x.Trim()).Where(x => x.Length > 0));

        static string Join(HashSet<string>? s) => s == null ? "" : string.Join(",", s.OrderBy(x => x, StringComparer.Ordinal));

        void EmitList(INamedTypeSymbol list, int order)
        {
            var entries = EntriesOf(list, new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default));
            var fns = entries.Select(WrapperFor).ToList();
            var sb = new StringBuilder();
            sb.Append(Header);
            var ns = list.ContainingNamespace.IsGlobalNamespace ? null : list.ContainingNamespace.ToDisplayString();
            if (ns != null) sb.Append("namespace ").Append(ns).Append("\n{\n");
            string mod = list.DeclaredAccessibility == Accessibility.Public ? "public" : "internal";
            sb.Append(mod).Append(" static partial class ").Append(list.Name).Append("\n{\n");
            sb.Append("    /// <summary>Registration order of this bind list.</summary>\n");
            sb.Append("    public const int RegistrationOrder = ").Append(order).Append(";\n");
            sb.Append("    static readonly Action<IntPtr>[] s_bindCache = new Action<IntPtr>[").Append(fns.Count).Append("];\n\n");
            sb.Append("    /// <summary>A new array of the registration functions, in order; the functions are made once.</summary>\n");
            sb.Append("    public static Action<IntPtr>[] GetBindList()\n    {\n");
            sb.Append("        var c = s_bindCache;\n");
            sb.Append("        var a = new Action<IntPtr>[").Append(fns.Count).Append("];\n");
            for (int i = 0; i < fns.Count; i++)
                sb.Append("        a[").Append(i).Append("] = c[").Append(i).Append("] ??= global::V3D.Lua.Generated.").Append(fns[i]).Append(".Register;\n");
            sb.Append("        return a;\n    }\n\n");
            sb.Append("    /// <summary>The Lua name and the type of each entry, in the list's order.</summary>\n");
            sb.Append("    public static readonly string[] LuaNames =\n    {\n");
            foreach (var e in entries) sb.Append("        \"").Append(LuaName(e)).Append("\",\n");
            sb.Append("    };\n\n");
            sb.Append("    public static readonly Type[] EntryTypes =\n    {\n");
            foreach (var e in entries) sb.Append("        typeof(").Append(e.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)).Append("),\n");
            sb.Append("    };\n\n");
            sb.Append("    [System.Runtime.CompilerServices.ModuleInitializer]\n");
            sb.Append("    internal static void AnnounceBindList() => LuaBinder.AddBindList(\"").Append(list.ToDisplayString()).Append("\", RegistrationOrder, GetBindList);\n");
            sb.Append("}\n");
            if (ns != null) sb.Append("}\n");
            _files.Add((list.ToDisplayString().Replace('.', '_') + ".BindList.g.cs", sb.ToString()));
        }

        string WrapperFor(Entry e)
        {
            if (_wrapperByKey.TryGetValue(e.Key, out var existing)) return existing;
            string baseName = "W_" + Mangle(e.Type.ToDisplayString());
            string name = baseName;
            for (int i = 2; _wrapperNames.Contains(name); i++) name = baseName + "_" + i;
            _wrapperNames.Add(name);
            var w = new WrapperWriter(this, e, name);
            _wrapperByKey[e.Key] = name;
            _wrappers[e.Key] = w.Write();
            CheckNames(e, w.Registered);
            return name;
        }

        /// <summary>A class listed as not built yet has no entry under its Lua name.</summary>
        void CheckMissing(IEnumerable<INamedTypeSymbol> lists)
        {
            var names = new HashSet<string>();
            foreach (var l in lists)
                foreach (var e in EntriesOf(l, new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default)))
                    names.Add(LuaName(e));
            foreach (var l in lists)
                foreach (var a in l.GetAttributes())
                {
                    if (a.AttributeClass?.ToDisplayString() != Attr + "LuaBindMissingAttribute" || a.ConstructorArguments.Length != 2) continue;
                    if (a.ConstructorArguments[0].Value is not string n) continue;
                    // a name without a namespace may sit in a foreign namespace's table
                    if (names.Contains(n) || (n.IndexOf('.') < 0 && names.Any(x => x.EndsWith("." + n, StringComparison.Ordinal))))
                        Diagnostics.Add(Diagnostic.Create(MissingBound, a.ApplicationSyntaxReference?.GetSyntax().GetLocation(), n));
                }
        }

        /// <summary>Every Only name reaches the scripts; no pending name does yet.</summary>
        void CheckNames(Entry e, HashSet<string> registered)
        {
            string cls = e.Type.ToDisplayString();
            if (e.Only != null)
                foreach (var n in e.Only.OrderBy(x => x, StringComparer.Ordinal))
                    if (!registered.Contains(n)) Diagnostics.Add(Diagnostic.Create(UnknownName, e.Location, cls, n));
            if (e.Pending == null || e.Pending.Count == 0) return;
            foreach (var n in e.Pending.OrderBy(x => x, StringComparer.Ordinal))
                if (e.Only != null && e.Only.Contains(n)) Diagnostics.Add(Diagnostic.Create(ListedTwice, e.Location, cls, n));
            // what the pending names would register if they were listed
            var probe = new Entry { Type = e.Type, Name = e.Name, Only = e.Pending, Except = e.Except, NoCtor = e.NoCtor };
            var pw = new WrapperWriter(this, probe, "W_probe");
            pw.Write();
            foreach (var n in e.Pending.OrderBy(x => x, StringComparer.Ordinal))
                if (pw.Registered.Contains(n) && (e.Only == null || !e.Only.Contains(n)))
                    Diagnostics.Add(Diagnostic.Create(PendingBuilt, e.Location, cls, n));
        }

        static string Mangle(string s)
        {
            var sb = new StringBuilder();
            foreach (var ch in s) sb.Append(char.IsLetterOrDigit(ch) ? ch : '_');
            return sb.ToString();
        }

        public string LuaName(Entry e)
        {
            if (e.Name != null) return e.Name;
            var t = e.Type;
            var parts = new List<string>();
            for (var x = t; x != null; x = x.ContainingType) parts.Insert(0, x.Name);
            string ns = t.ContainingNamespace.IsGlobalNamespace ? "" : t.ContainingNamespace.ToDisplayString();
            string mapped = ns;
            string? best = null;
            foreach (var kv in _nsMap)
                if ((ns == kv.Key || ns.StartsWith(kv.Key + ".", StringComparison.Ordinal)) && (best == null || kv.Key.Length > best.Length))
                    best = kv.Key;
            if (best != null)
            {
                string rest = ns.Length > best.Length ? ns.Substring(best.Length + 1) : "";
                mapped = _nsMap[best];
                // a namespace mapped to "" drops its sub-namespaces too (engine areas share one table space)
                if (mapped.Length > 0 && rest.Length > 0) mapped += "." + rest;
            }
            return mapped.Length == 0 ? string.Join(".", parts) : mapped + "." + string.Join(".", parts);
        }

        public List<INamedTypeSymbol> ExtensionsOf(INamedTypeSymbol t) =>
            _ext.TryGetValue(t, out var l) ? l : new List<INamedTypeSymbol>();
    }

    // ---------------------------------------------------------------------------------------

    enum Conv { Bool, Int, Long, ULong, Small, UInt, Float, Double, Decimal, String, Bytes, Array, Enum, Delegate, LuaFunction, LuaTable, LuaThread, Type, Any, ValueKind, Nullable, Struct, Object }

    sealed class TypeInfo
    {
        public Conv Conv;
        public string Name = "";      // fully qualified
        public string Reader = "";    // for Small: CheckInt16 ...
        public string Elem = "";      // element / inner type
        public int Rank;
    }

    sealed class Param
    {
        public string Name = "";
        public TypeInfo Type = null!;
        public bool IsOut;
        public bool IsParams;
        public bool Optional;
    }

    sealed class Form
    {
        public string Call = "";          // how the member is called
        public bool IsStatic;
        public bool IsCtor;
        public bool IsExt;
        public List<Param> Params = new();
        public TypeInfo? Result;
        public int LuaArgs;              // Lua arguments besides self
        public bool Variadic;
        public int UseParams;            // how many declared params are given
        public int Indexer;              // 1 getter, 2 setter of an indexer
        public int Results => (Result != null ? 1 : 0) + Params.Count(p => p.IsOut);
    }

    sealed class WrapperWriter
    {
        readonly Emitter _em;
        readonly Entry _e;
        readonly string _name;
        readonly INamedTypeSymbol _t;
        readonly string _tn;
        readonly StringBuilder _sb = new();
        readonly List<string> _reg = new();
        readonly List<string> _regRaw = new();
        readonly List<string> _regProps = new();
        readonly bool _valueKind;
        /// <summary>The member names this wrapper registers.</summary>
        public readonly HashSet<string> Registered = new();

        public WrapperWriter(Emitter em, Entry e, string name)
        {
            _em = em;
            _e = e;
            _name = name;
            _t = e.Type;
            _tn = Full(_t);
            _valueKind = ValueKindName(_t) != null;
        }

        static string Full(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        /// <summary>Declared members, then those of base types that have no wrapper of their own (not hidden by a derived one).</summary>
        List<ISymbol> Members()
        {
            var list = new List<ISymbol>();
            var seen = new HashSet<string>();
            for (var t = _t; t != null; t = t.BaseType)
            {
                if (!SymbolEqualityComparer.Default.Equals(t, _t))
                {
                    if (_em.Bound.Contains(t) || t.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum) break;
                }
                foreach (var m in t.GetMembers())
                {
                    if (m is IMethodSymbol { MethodKind: MethodKind.Constructor or MethodKind.StaticConstructor } && !SymbolEqualityComparer.Default.Equals(t, _t)) continue;
                    string key = m is IMethodSymbol ms
                        ? ms.Name + "(" + string.Join(",", ms.Parameters.Select(p => Full(p.Type))) + ")"
                        : m.Name;
                    if (!seen.Add(key)) continue;
                    list.Add(m);
                }
                if (_t.TypeKind == TypeKind.Interface || _t.TypeKind == TypeKind.Enum) break;
            }
            return list;
        }

        /// <summary>A generic method made concrete when each type parameter stands in a parameter and has at most a class constraint.</summary>
        static IMethodSymbol? Concrete(IMethodSymbol m)
        {
            if (!m.IsGenericMethod) return m;
            var args = new List<ITypeSymbol>();
            foreach (var tp in m.TypeParameters)
            {
                if (tp.HasConstructorConstraint || tp.HasValueTypeConstraint || tp.HasUnmanagedTypeConstraint) return null;
                if (!m.Parameters.Any(p => SymbolEqualityComparer.Default.Equals(p.Type, tp))) return null;
                var c = tp.ConstraintTypes.Where(x => x.TypeKind == TypeKind.Class).ToList();
                if (tp.ConstraintTypes.Length > c.Count || c.Count > 1) return null;
                if (c.Count == 1) args.Add(c[0]);
                else return null;
            }
            return m.Construct(args.ToArray());
        }

        bool Extends(ITypeSymbol thisType)
        {
            for (ITypeSymbol? b = _t; b != null; b = b.BaseType)
                if (SymbolEqualityComparer.Default.Equals(b, thisType)) return true;
            return _t.AllInterfaces.Any(i => SymbolEqualityComparer.Default.Equals(i, thisType));
        }

        static string CallName(IMethodSymbol m) =>
            m.IsGenericMethod ? m.Name + "<" + string.Join(", ", m.TypeArguments.Select(Full)) + ">" : m.Name;

        bool Visible(string name) =>
            (_e.Only == null || _e.Only.Contains(name)) && (_e.Except == null || !_e.Except.Contains(name));

        static bool Hidden(ISymbol s) =>
            s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() is Attr + "LuaHideAttribute" or "System.ObsoleteAttribute");

        static bool IsRaw(IMethodSymbol m, out bool isStatic)
        {
            isStatic = true;
            var a = m.GetAttributes().FirstOrDefault(x => x.AttributeClass?.ToDisplayString() == Attr + "LuaRawAttribute");
            if (a == null) return false;
            if (a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is bool b) isStatic = b;
            return m.IsStatic && m.Parameters.Length == 1 && m.ReturnType.SpecialType == SpecialType.System_Int32;
        }

        static string? ValueKindName(ITypeSymbol t)
        {
            if (t.ContainingNamespace?.ToDisplayString() != "V3D.Engine") return null;
            return t.Name switch
            {
                "Vector2" or "Vector3" or "Vector4" or "Quaternion" or "Color" or "Color32" or "Rect" => t.Name,
                _ => null,
            };
        }

        static bool DerivesFrom(ITypeSymbol t, string fullName)
        {
            for (var b = t.BaseType; b != null; b = b.BaseType)
                if (b.ToDisplayString() == fullName) return true;
            return t.ToDisplayString() == fullName;
        }

        TypeInfo? Info(ITypeSymbol t)
        {
            var ti = new TypeInfo { Name = Full(t) };
            switch (t.SpecialType)
            {
                case SpecialType.System_Boolean: ti.Conv = Conv.Bool; ti.Rank = 1; return ti;
                case SpecialType.System_Int32: ti.Conv = Conv.Int; ti.Rank = 1; return ti;
                case SpecialType.System_Int64: ti.Conv = Conv.Long; ti.Rank = 1; return ti;
                case SpecialType.System_UInt64: ti.Conv = Conv.ULong; ti.Rank = 1; return ti;
                case SpecialType.System_UInt32: ti.Conv = Conv.UInt; ti.Rank = 1; return ti;
                case SpecialType.System_Int16: ti.Conv = Conv.Small; ti.Reader = "CheckInt16"; ti.Rank = 1; return ti;
                case SpecialType.System_UInt16: ti.Conv = Conv.Small; ti.Reader = "CheckUInt16"; ti.Rank = 1; return ti;
                case SpecialType.System_SByte: ti.Conv = Conv.Small; ti.Reader = "CheckSByte"; ti.Rank = 1; return ti;
                case SpecialType.System_Byte: ti.Conv = Conv.Small; ti.Reader = "CheckByte"; ti.Rank = 1; return ti;
                case SpecialType.System_Char: ti.Conv = Conv.Small; ti.Reader = "CheckChar"; ti.Rank = 1; return ti;
                case SpecialType.System_Single: ti.Conv = Conv.Float; ti.Rank = 1; return ti;
                case SpecialType.System_Double: ti.Conv = Conv.Double; ti.Rank = 1; return ti;
                case SpecialType.System_Decimal: ti.Conv = Conv.Decimal; ti.Rank = 1; return ti;
                case SpecialType.System_String: ti.Conv = Conv.String; ti.Rank = 2; return ti;
                case SpecialType.System_Object: ti.Conv = Conv.Any; ti.Rank = 9; return ti;
                case SpecialType.System_IntPtr:
                case SpecialType.System_UIntPtr:
                case SpecialType.System_Void:
                    return null;
            }
            if (t is IPointerTypeSymbol || t is IFunctionPointerTypeSymbol || t is ITypeParameterSymbol || t.TypeKind == TypeKind.Dynamic) return null;
            if (t.IsRefLikeType) return null;
            if (t is IArrayTypeSymbol at)
            {
                if (at.Rank != 1) return null;
                if (at.ElementType.SpecialType == SpecialType.System_Byte) { ti.Conv = Conv.Bytes; ti.Rank = 3; return ti; }
                if (Info(at.ElementType) == null) return null;
                ti.Conv = Conv.Array; ti.Elem = Full(at.ElementType); ti.Rank = 3; return ti;
            }
            if (t is not INamedTypeSymbol nt) return null;
            if (nt.IsUnboundGenericType || ContainsTypeParameter(nt)) return null;
            if (nt.TypeKind == TypeKind.Enum) { ti.Conv = Conv.Enum; ti.Rank = 1; return ti; }
            if (nt.TypeKind == TypeKind.Delegate)
            {
                var inv = nt.DelegateInvokeMethod;
                if (inv == null || inv.Parameters.Any(p => p.RefKind != RefKind.None)) return null;
                ti.Conv = Conv.Delegate; ti.Rank = 4; return ti;
            }
            switch (Full(nt))
            {
                case "global::V3D.Lua.LuaFunction": ti.Conv = Conv.LuaFunction; ti.Rank = 4; return ti;
                case "global::V3D.Lua.LuaTable": ti.Conv = Conv.LuaTable; ti.Rank = 4; return ti;
                case "global::V3D.Lua.LuaThread": ti.Conv = Conv.LuaThread; ti.Rank = 4; return ti;
                case "global::System.Type": ti.Conv = Conv.Type; ti.Rank = 5; return ti;
            }
            if (nt.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
            {
                var inner = nt.TypeArguments[0];
                if (Info(inner) == null) return null;
                ti.Conv = Conv.Nullable; ti.Elem = Full(inner); ti.Rank = 6; return ti;
            }
            var vk = ValueKindName(nt);
            if (vk != null) { ti.Conv = Conv.ValueKind; ti.Reader = vk; ti.Rank = 5; return ti; }
            if (nt.IsValueType) { ti.Conv = Conv.Struct; ti.Rank = 6; return ti; }
            ti.Conv = Conv.Object; ti.Rank = 7; return ti;
        }

        static bool ContainsTypeParameter(INamedTypeSymbol t) =>
            t.TypeArguments.Any(a => a is ITypeParameterSymbol || (a is INamedTypeSymbol n && ContainsTypeParameter(n)));

        static string Check(TypeInfo t, string i) => t.Conv switch
        {
            Conv.Bool => $"LuaConv.IsBoolean(L, {i})",
            Conv.Int or Conv.Long or Conv.ULong or Conv.Small or Conv.UInt or Conv.Float or Conv.Double or Conv.Decimal or Conv.Enum => $"LuaConv.IsNumber(L, {i})",
            Conv.String => $"LuaConv.IsString(L, {i})",
            Conv.Bytes => $"(LuaConv.IsString(L, {i}) || LuaConv.IsArray(L, {i}))",
            Conv.Array => $"LuaConv.IsArray(L, {i})",
            Conv.Delegate => $"LuaConv.IsDelegate<{t.Name}>(L, {i})",
            Conv.LuaFunction => $"LuaConv.IsFunction(L, {i})",
            Conv.LuaTable => $"LuaConv.IsTable(L, {i})",
            Conv.LuaThread => $"(LuaApi.lua_type(L, {i}) == LuaApi.LUA_TTHREAD || LuaApi.lua_isnoneornil(L, {i}))",
            Conv.Type => $"LuaConv.IsType(L, {i})",
            Conv.Any => "true",
            Conv.ValueKind => $"LuaConv.IsValueTable(L, {i})",
            Conv.Nullable => "true",
            Conv.Struct => $"LuaConv.IsValue<{t.Name}>(L, {i})",
            _ => $"LuaConv.IsObject<{t.Name}>(L, {i})",
        };

        static string Read(TypeInfo t, string i) => t.Conv switch
        {
            Conv.Bool => $"LuaConv.CheckBoolean(L, {i})",
            Conv.Int => $"LuaConv.CheckInt32(L, {i})",
            Conv.Long => $"LuaConv.CheckInt64(L, {i})",
            Conv.ULong => $"LuaConv.CheckUInt64(L, {i})",
            Conv.UInt => $"LuaConv.CheckUInt32(L, {i})",
            Conv.Small => $"LuaConv.{t.Reader}(L, {i})",
            Conv.Float => $"LuaConv.CheckSingle(L, {i})",
            Conv.Double => $"LuaConv.CheckDouble(L, {i})",
            Conv.Decimal => $"LuaConv.CheckDecimal(L, {i})",
            Conv.String => $"LuaConv.CheckString(L, {i})",
            Conv.Bytes => $"LuaConv.CheckBytes(L, {i})",
            Conv.Array => $"LuaConv.CheckArray<{t.Elem}>(L, {i})",
            Conv.Enum => $"LuaConv.CheckEnum<{t.Name}>(L, {i})",
            Conv.Delegate => $"LuaConv.CheckDelegate<{t.Name}>(L, {i})",
            Conv.LuaFunction => $"LuaConv.CheckLuaFunction(L, {i})",
            Conv.LuaTable => $"LuaConv.CheckLuaTable(L, {i})",
            Conv.LuaThread => $"LuaConv.CheckLuaThread(L, {i})",
            Conv.Type => $"LuaConv.CheckType(L, {i})",
            Conv.Any => $"LuaConv.CheckAny(L, {i})",
            Conv.ValueKind => $"LuaConv.Check{t.Reader}(L, {i})",
            Conv.Nullable => $"(LuaApi.lua_isnoneornil(L, {i}) ? ({t.Name})null : LuaConv.To<{t.Elem}>(L, {i}))",
            Conv.Struct => $"LuaConv.CheckValue<{t.Name}>(L, {i})",
            _ => $"LuaConv.CheckObject<{t.Name}>(L, {i})",
        };

        static string Push(TypeInfo t, string v) => t.Conv switch
        {
            Conv.Bool or Conv.Int or Conv.Long or Conv.ULong or Conv.Double or Conv.Decimal or Conv.ValueKind => $"LuaConv.Push(L, {v});",
            Conv.Small => $"LuaConv.Push(L, (int){v});",
            Conv.UInt => $"LuaConv.Push(L, (long){v});",
            Conv.Float => $"LuaConv.Push(L, (double){v});",
            Conv.String => $"LuaConv.Push(L, (string){v});",
            Conv.Bytes => $"LuaConv.Push(L, (byte[]){v});",
            Conv.Array => $"LuaConv.PushArray<{t.Elem}>(L, {v});",
            Conv.Enum => $"LuaConv.PushEnum<{t.Name}>(L, {v});",
            Conv.LuaFunction or Conv.LuaTable or Conv.LuaThread => $"LuaConv.Push(L, (LuaRef){v});",
            Conv.Any => $"LuaConv.PushAny(L, {v});",
            Conv.Nullable => $"LuaConv.PushAny(L, {v});",
            _ => $"LuaConv.PushObject(L, {v});",
        };

        // ---- collection ----

        public string Write()
        {
            _sb.Append("    internal static unsafe class ").Append(_name).Append("\n    {\n");
            if (_t.TypeKind == TypeKind.Enum) WriteEnum();
            else WriteClass();
            _sb.Append("    }\n\n");
            return _sb.ToString();
        }

        void WriteEnum()
        {
            var lua = _em.LuaName(_e);
            _sb.Append("        public static void Register(IntPtr L)\n        {\n");
            _sb.Append("            var b = new LuaEnumBuilder(L, \"").Append(lua).Append("\"u8);\n");
            foreach (var f in _t.GetMembers().OfType<IFieldSymbol>())
            {
                if (!f.IsConst || f.DeclaredAccessibility != Accessibility.Public || !Visible(f.Name) || Hidden(f)) continue;
                Registered.Add(f.Name);
                _sb.Append("            b.Constant(\"").Append(f.Name).Append("\"u8, ").Append(Convert.ToString(f.ConstantValue, System.Globalization.CultureInfo.InvariantCulture)).Append(");\n");
            }
            _sb.Append("            b.Finish(typeof(").Append(_tn).Append("));\n        }\n");
        }

        void WriteClass()
        {
            var groups = new Dictionary<(string, bool), List<Form>>();
            var order = new List<(string, bool)>();
            void Add(string name, bool isStatic, Form f)
            {
                var key = (name, isStatic);
                if (!groups.TryGetValue(key, out var l)) { groups[key] = l = new List<Form>(); order.Add(key); }
                l.Add(f);
            }

            // raw functions of the extension classes that replace members ("X_s" is the static X)
            var replaced = new HashSet<string>();
            var rawReplacements = new List<(string, IMethodSymbol)>();
            var raws = new List<(string, IMethodSymbol, bool)>();
            foreach (var ext in _em.ExtensionsOf(_t))
                foreach (var m in ext.GetMembers().OfType<IMethodSymbol>())
                    if (m.DeclaredAccessibility == Accessibility.Public && IsRaw(m, out bool st))
                    {
                        if (m.Name.EndsWith("_s", StringComparison.Ordinal))
                        {
                            replaced.Add(m.Name.Substring(0, m.Name.Length - 2));
                            rawReplacements.Add((m.Name, m));
                        }
                        else raws.Add((m.Name, m, st));
                    }

            var members = Members();
            foreach (var m0 in members.OfType<IMethodSymbol>())
            {
                if (m0.DeclaredAccessibility != Accessibility.Public || Hidden(m0)) continue;
                var m = Concrete(m0);
                if (m == null) continue;
                if (m.MethodKind == MethodKind.Ordinary && IsRaw(m, out bool rst))
                {
                    if (Visible(m.Name)) raws.Add((m.Name, m, rst));
                    continue;
                }
                string name;
                if (m.MethodKind == MethodKind.Ordinary) name = m.Name;
                else if ((m.MethodKind == MethodKind.PropertyGet || m.MethodKind == MethodKind.PropertySet) && m.AssociatedSymbol is IPropertySymbol { IsIndexer: true } ip && !Hidden(ip))
                    name = m.Name; // get_Item / set_Item
                else continue;
                if (replaced.Contains(name) || !Visible(name)) continue;
                if (name is "Equals" or "GetHashCode" or "GetType" or "Finalize" or "Deconstruct" or "MemberwiseClone") continue;
                if (_valueKind && !m.IsStatic && name == "set_Item") continue;
                AddForms(m, Add, name, isExt: false);
            }
            foreach (var ext in _em.ExtensionsOf(_t))
                foreach (var m0 in ext.GetMembers().OfType<IMethodSymbol>())
                {
                    if (m0.DeclaredAccessibility != Accessibility.Public || !m0.IsExtensionMethod || Hidden(m0)) continue;
                    var m = Concrete(m0);
                    if (m == null || !Extends(m.Parameters[0].Type)) continue;
                    if (!Visible(m.Name)) continue;
                    AddForms(m, Add, m.Name, isExt: true);
                }

            // functions (op 3), replacements where the member would stand
            foreach (var key in order)
            {
                var fname = Emit(key.Item1, key.Item2, groups[key]);
                Registered.Add(key.Item1);
                _reg.Add($"            b.Function(\"{key.Item1}{(key.Item2 ? "_s" : "")}\"u8, &{fname});");
            }
            foreach (var (name, m) in rawReplacements)
            {
                var fname = EmitRaw(name, m);
                Registered.Add(name.Substring(0, name.Length - 2));
                _reg.Add($"            b.Function(\"{name}\"u8, &{fname});");
            }
            foreach (var (name, m, st) in raws)
            {
                var fname = EmitRaw(name, m);
                Registered.Add(name);
                _regRaw.Add($"            b.Function(\"{name}\"u8, &{fname}, {(st ? "true" : "false")});");
            }

            // properties, fields and events (op 5)
            foreach (var mem in members)
            {
                if (mem.DeclaredAccessibility != Accessibility.Public || Hidden(mem) || !Visible(mem.Name)) continue;
                if (replaced.Contains(mem.Name)) continue;
                switch (mem)
                {
                    case IPropertySymbol p when !p.IsIndexer: EmitProperty(p); break;
                    case IFieldSymbol f when !f.IsImplicitlyDeclared: EmitField(f); break;
                    case IEventSymbol ev: EmitEvent(ev); break;
                }
            }

            // constructor
            string ctor = "null";
            bool canNew = !_e.NoCtor && !_t.IsAbstract && !_t.IsStatic && _t.TypeKind != TypeKind.Interface
                && !DerivesFrom(_t, "V3D.Engine.Component");
            if (canNew)
            {
                var forms = new List<Form>();
                foreach (var c in _t.InstanceConstructors)
                {
                    if (c.DeclaredAccessibility != Accessibility.Public || Hidden(c)) continue;
                    AddForms(c, (n, s, f) => forms.Add(f), _t.Name, isExt: false);
                }
                if (forms.Count > 0) ctor = "&" + Emit(_t.Name, true, forms, isCtor: true);
            }

            var lua = _em.LuaName(_e);
            _sb.Append("        public static void Register(IntPtr L)\n        {\n");
            _sb.Append("            var b = new LuaClassBuilder(L, \"").Append(lua).Append("\"u8);\n");
            foreach (var r in _reg) _sb.Append(r).Append('\n');
            foreach (var r in _regRaw) _sb.Append(r).Append('\n');
            foreach (var r in _regProps) _sb.Append(r).Append('\n');
            _sb.Append("            b.Finish(").Append(ctor).Append(", typeof(").Append(_tn).Append("), typeof(").Append(_tn).Append(").BaseType);\n");
            _sb.Append("        }\n");
        }

        void AddForms(IMethodSymbol m, Action<string, bool, Form> add, string name, bool isExt)
        {
            var ps = new List<Param>();
            var src = isExt ? m.Parameters.Skip(1) : m.Parameters;
            foreach (var p in src)
            {
                if (p.RefKind == RefKind.Ref || p.RefKind == RefKind.RefReadOnlyParameter) return;
                var ti = Info(p.Type);
                if (ti == null) return;
                ps.Add(new Param
                {
                    Name = p.Name,
                    Type = ti,
                    IsOut = p.RefKind == RefKind.Out,
                    IsParams = p.IsParams,
                    Optional = p.IsOptional,
                });
            }
            TypeInfo? result = null;
            if (m.MethodKind != MethodKind.Constructor && !m.ReturnsVoid)
            {
                if (m.ReturnsByRef || m.ReturnsByRefReadonly) return;
                result = Info(m.ReturnType);
                if (result == null) return;
            }
            bool isStatic = m.MethodKind == MethodKind.Constructor || (m.IsStatic && !isExt);
            string call = m.MethodKind == MethodKind.Constructor ? "new " + _tn
                : isExt ? Full(m.ContainingType) + "." + CallName(m)
                : CallName(m);
            // one form per number of given parameters (optional ones may be left out)
            var inputs = ps.Where(p => !p.IsOut).ToList();
            int required = inputs.Count(p => !p.Optional && !p.IsParams);
            int total = ps.Count;
            // a form gives declared params [0, use); out params are always given
            for (int use = total; use >= 0; use--)
            {
                var given = ps.Take(use).ToList();
                if (ps.Skip(use).Any(p => p.IsOut || p.IsParams || !p.Optional)) break;
                var f = new Form
                {
                    Call = call,
                    IsStatic = isStatic,
                    IsCtor = m.MethodKind == MethodKind.Constructor,
                    IsExt = isExt,
                    Params = given,
                    Result = result,
                    UseParams = use,
                    Variadic = given.Count > 0 && given[given.Count - 1].IsParams,
                    Indexer = m.AssociatedSymbol is IPropertySymbol { IsIndexer: true } ? (m.MethodKind == MethodKind.PropertyGet ? 1 : 2) : 0,
                };
                f.LuaArgs = given.Count(p => !p.IsOut) - (f.Variadic ? 1 : 0);
                add(name, isStatic, f);
                if (given.Count(p => !p.IsOut) < required) break;
            }
        }

        int _fn;

        string Emit(string name, bool isStatic, List<Form> forms, bool isCtor = false)
        {
            string fname = (isCtor ? "ctor_" : "m_") + San(name) + (isStatic ? "_s" : "") + "_" + (_fn++);
            _sb.Append("        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]\n");
            OpenBody(fname);
            _sb.Append("                int n = LuaApi.lua_gettop(L);\n");
            int off = isStatic ? 0 : 1;
            if (!isStatic) _sb.Append("                ").Append(SelfDecl()).Append('\n');
            // unique forms by signature
            var list = forms
                .GroupBy(f => f.LuaArgs + (f.Variadic ? "+" : "") + ":" + string.Join(",", f.Params.Where(p => !p.IsOut).Select(p => p.Type.Name)))
                .Select(g => g.First())
                .OrderBy(f => f.Variadic ? 1 : 0)
                .ThenBy(f => f.LuaArgs)
                .ThenBy(f => f.Params.Where(p => !p.IsOut).Sum(p => p.Type.Rank))
                .ToList();
            var counts = list.GroupBy(f => f.LuaArgs).ToDictionary(g => g.Key, g => g.Count());
            bool anyVariadic = list.Any(f => f.Variadic);
            foreach (var f in list)
            {
                bool typed = counts[f.LuaArgs] > 1 || anyVariadic;
                var cond = new List<string>();
                cond.Add(f.Variadic ? $"n >= {f.LuaArgs + off}" : $"n == {f.LuaArgs + off}");
                if (typed)
                {
                    int i = 1 + off;
                    foreach (var p in f.Params)
                    {
                        if (p.IsOut || p.IsParams) continue;
                        var c = Check(p.Type, i.ToString());
                        if (c != "true") cond.Add(c);
                        i++;
                    }
                }
                _sb.Append("                if (").Append(string.Join(" && ", cond)).Append(")\n                {\n");
                EmitCall(f, off, isStatic ? null : "self");
                _sb.Append("                }\n");
            }
            _sb.Append("                return LuaConv.NoMatch(L, \"").Append(name).Append("\");\n");
            CloseBody();
            return fname;
        }

        string SelfDecl()
        {
            var vk = ValueKindName(_t);
            if (vk != null) return $"var self = LuaConv.Check{vk}(L, 1);";
            if (_t.SpecialType == SpecialType.System_String) return "var self = LuaConv.CheckString(L, 1) ?? throw new LuaException(\"expect self, but get null\");";
            if (_t.IsValueType) return $"ref {_tn} self = ref LuaConv.CheckSelfValue<{_tn}>(L);";
            return $"var self = LuaConv.ToObject(L, 1) as {_tn} ?? throw LuaConv.SelfError(L);";
        }

        void EmitCall(Form f, int off, string? self)
        {
            const string ind = "                    ";
            var args = new List<string>();
            int i = 1 + off;
            int k = 0;
            foreach (var p in f.Params)
            {
                string v = "a" + k++;
                if (p.IsOut)
                {
                    _sb.Append(ind).Append(p.Type.Name).Append(' ').Append(v).Append(";\n");
                    args.Add("out " + v);
                }
                else if (p.IsParams)
                {
                    _sb.Append(ind).Append("var ").Append(v).Append(" = new ").Append(p.Type.Elem.Length > 0 ? p.Type.Elem : "byte").Append("[n - ").Append(i - 1).Append("];\n");
                    _sb.Append(ind).Append("for (int j = ").Append(i).Append("; j <= n; j++) ").Append(v).Append("[j - ").Append(i).Append("] = LuaConv.To<").Append(p.Type.Elem.Length > 0 ? p.Type.Elem : "byte").Append(">(L, j);\n");
                    args.Add(v);
                }
                else
                {
                    _sb.Append(ind).Append("var ").Append(v).Append(" = ").Append(Read(p.Type, (i++).ToString())).Append(";\n");
                    args.Add(v);
                }
            }
            string target;
            if (f.IsCtor) target = f.Call + "(" + string.Join(", ", args) + ")";
            else if (f.IsExt) target = f.Call + "(" + string.Join(", ", new[] { self! }.Concat(args)) + ")";
            else if (f.IsStatic) target = _tn + "." + f.Call + "(" + string.Join(", ", args) + ")";
            else if (f.Indexer != 0)
            {
                int nIdx = f.Indexer == 1 ? args.Count : args.Count - 1;
                string idx = string.Join(", ", args.Take(nIdx));
                target = f.Indexer == 1 ? $"{self}[{idx}]" : $"{self}[{idx}] = {args[args.Count - 1]}";
            }
            else target = self + "." + f.Call + "(" + string.Join(", ", args) + ")";

            if (f.IsCtor)
            {
                _sb.Append(ind).Append("var r = ").Append(target).Append(";\n");
                _sb.Append(ind).Append(_valueKind ? "LuaConv.Push(L, r);" : "LuaConv.PushAny(L, r);").Append('\n');
                _sb.Append(ind).Append("return 1;\n");
                return;
            }
            if (f.Result != null) _sb.Append(ind).Append("var r = ").Append(target).Append(";\n");
            else _sb.Append(ind).Append(target).Append(";\n");
            if (f.Result != null) _sb.Append(ind).Append(Push(f.Result, "r")).Append('\n');
            k = 0;
            foreach (var p in f.Params)
            {
                string v = "a" + k++;
                if (p.IsOut) _sb.Append(ind).Append(Push(p.Type, v)).Append('\n');
            }
            _sb.Append(ind).Append("return ").Append(f.Results).Append(";\n");
        }

        // The body runs outside the try of the entry function: the JIT calls native functions
        // from inside a try region through a stub instead of inline.
        void OpenBody(string fname)
        {
            _sb.Append("        static int ").Append(fname).Append("(IntPtr L)\n        {\n");
            _sb.Append("            try { return ").Append(fname).Append("_b(L); }\n");
            _sb.Append("            catch (Exception e) { return LuaConv.Fail(L, e); }\n        }\n\n");
            _sb.Append("        [MethodImpl(MethodImplOptions.NoInlining)]\n");
            _sb.Append("        static int ").Append(fname).Append("_b(IntPtr L)\n        {\n            {\n");
        }

        void CloseBody() => _sb.Append("            }\n        }\n\n");

        string EmitRaw(string name, IMethodSymbol m)
        {
            string fname = "raw_" + San(name) + "_" + (_fn++);
            _sb.Append("        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]\n");
            OpenBody(fname);
            _sb.Append("                return ").Append(Full(m.ContainingType)).Append('.').Append(m.Name).Append("(L);\n");
            CloseBody();
            return fname;
        }

        static string San(string s)
        {
            var sb = new StringBuilder();
            foreach (var ch in s) sb.Append(char.IsLetterOrDigit(ch) ? ch : '_');
            return sb.ToString();
        }

        // static accessors are Lua C functions; instance ones are called by the binding layer's
        // __index and __newindex (object at 1, key at 2, value at 3)
        void Accessor(string fname, bool isStatic, Action<string> body)
        {
            if (isStatic) _sb.Append("        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]\n");
            OpenBody(fname);
            if (!isStatic) _sb.Append("                ").Append(SelfDecl()).Append('\n');
            body(isStatic ? _tn : "self");
            CloseBody();
        }

        void EmitGetter(string fname, bool isStatic, TypeInfo ti, string member)
        {
            Accessor(fname, isStatic, owner =>
            {
                _sb.Append("                var v = ").Append(owner).Append('.').Append(member).Append(";\n");
                _sb.Append("                ").Append(Push(ti, "v")).Append("\n                return 1;\n");
            });
        }

        void EmitSetter(string fname, bool isStatic, TypeInfo ti, string member, bool readable)
        {
            int vi = isStatic ? 1 : 3;
            Accessor(fname, isStatic, owner =>
            {
                if (ti.Conv == Conv.Delegate)
                    _sb.Append("                ").Append(owner).Append('.').Append(member).Append(" = LuaConv.AssignDelegate<").Append(ti.Name).Append(">(L, ").Append(vi).Append(", ")
                       .Append(readable ? owner + "." + member : "null").Append(");\n");
                else
                    _sb.Append("                ").Append(owner).Append('.').Append(member).Append(" = ").Append(Read(ti, vi.ToString())).Append(";\n");
                _sb.Append("                return 0;\n");
            });
        }

        void EmitProperty(IPropertySymbol p)
        {
            var ti = Info(p.Type);
            if (ti == null || p.ReturnsByRef || p.ReturnsByRefReadonly) return;
            bool get = p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public;
            bool set = p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly;
            if (_valueKind && !p.IsStatic) set = false;
            if (_t.IsValueType && !p.IsStatic && !_valueKind && p.IsReadOnly) set = false;
            bool isDelegate = ti.Conv == Conv.Delegate;
            string g = "null", s = "null";
            if (get && !isDelegate) { g = "&get_" + San(p.Name) + "_" + _fn; EmitGetter(g.Substring(1), p.IsStatic, ti, p.Name); _fn++; }
            if (set) { s = "&set_" + San(p.Name) + "_" + _fn; EmitSetter(s.Substring(1), p.IsStatic, ti, p.Name, get); _fn++; }
            if (g == "null" && s == "null") return;
            _regProps.Add(PropReg(p.Name, g, s, p.IsStatic));
        }

        void EmitField(IFieldSymbol f)
        {
            if (_valueKind && !f.IsStatic) return;
            var ti = Info(f.Type);
            if (ti == null) return;
            bool isStatic = f.IsStatic || f.IsConst;
            bool isDelegate = ti.Conv == Conv.Delegate;
            bool set = !f.IsReadOnly && !f.IsConst;
            string g = "null", s = "null";
            if (!isDelegate) { g = "&get_" + San(f.Name) + "_" + _fn; EmitGetter(g.Substring(1), isStatic, ti, f.Name); _fn++; }
            if (set) { s = "&set_" + San(f.Name) + "_" + _fn; EmitSetter(s.Substring(1), isStatic, ti, f.Name, true); _fn++; }
            if (g == "null" && s == "null") return;
            _regProps.Add(PropReg(f.Name, g, s, isStatic));
        }

        void EmitEvent(IEventSymbol ev)
        {
            if (ev.AddMethod?.DeclaredAccessibility != Accessibility.Public) return;
            var ti = Info(ev.Type);
            if (ti == null || ti.Conv != Conv.Delegate) return;
            string fname = "evt_" + San(ev.Name) + "_" + (_fn++);
            int vi = ev.IsStatic ? 1 : 3;
            Accessor(fname, ev.IsStatic, owner =>
            {
                _sb.Append("                if (LuaConv.EventDelegate<").Append(ti.Name).Append(">(L, ").Append(vi).Append(", out var d)) ")
                   .Append(owner).Append('.').Append(ev.Name).Append(" += d; else ").Append(owner).Append('.').Append(ev.Name).Append(" -= d;\n");
                _sb.Append("                return 0;\n");
            });
            _regProps.Add(PropReg(ev.Name, "null", "&" + fname, ev.IsStatic));
        }

        string PropReg(string name, string g, string s, bool isStatic)
        {
            Registered.Add(name);
            return $"            b.{(isStatic ? "StaticProperty" : "Property")}(\"{name}\"u8, {g}, {s});";
        }
    }
}
