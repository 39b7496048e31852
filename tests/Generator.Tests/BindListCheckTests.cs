/*
 * Runs BindGenerator over a small in-memory compilation and checks the diagnostics and wrapper
 * source that come out. Run joins the fixed sample types with the bind list a test passes in, and
 * returns the generator's diagnostics, the wrapper text and the updated compilation. The theory
 * feeds it the rows of Cases and compares the diagnostics as sorted text through Messages. The
 * fact uses the other two results, to see which names reach the wrappers and whether everything
 * compiles together.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using V3D.Lua.Generator;

namespace V3D.Generator.Tests;

/// <summary>The wrapper generator refuses bind entries that promise what the class does not have.</summary>
public class BindListCheckTests
{
    /// <summary>
    /// The rows of Cases depend on these names: Bar and Count can be bound, while Handle and Secret
    /// exist in C# yet must be reported as if they were missing.
    /// </summary>
    const string Classes = """
        using System;
        using V3D.Lua;
        namespace T
        {
            public class Foo
            {
                public void Bar() { }
                public static int Count { get; set; }
                public IntPtr Handle => IntPtr.Zero;   // no script form
                [LuaHide] public void Secret() { }
            }
            public enum Kind { One, Two }
        }
        """;

    /// <summary>
    /// The bind list is placed inside namespace T, so typeof(Foo) resolves without a prefix while
    /// the messages still print T.Foo.
    /// </summary>
    static (ImmutableArray<Diagnostic> Diags, string Wrappers, Compilation Output) Run(string lists)
    {
        // The runtime publishes the paths of its assemblies as one string joined by the path
        // separator; they give the probe its framework references.
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p)).ToList<MetadataReference>();
        refs.Add(MetadataReference.CreateFromFile(typeof(V3D.Lua.LuaBindAttribute).Assembly.Location));
        // With allowUnsafe, unsafe blocks in generated code do not count as errors when a test
        // asks the output for its diagnostics.
        var comp = CSharpCompilation.Create("probe",
            new[] { CSharpSyntaxTree.ParseText(Classes), CSharpSyntaxTree.ParseText("using V3D.Lua; namespace T {\n" + lists + "\n}") },
            refs, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // diags holds what the generator reports; C# errors in the probe or in the generated code
        // appear only through output.GetDiagnostics().
        var driver = CSharpGeneratorDriver.Create(new BindGenerator()).RunGeneratorsAndUpdateCompilation(comp, out var output, out var diags);
        // A run that generates no such file gives an empty string, so a Contains check fails with
        // a readable message instead of a null reference.
        var wrappers = driver.GetRunResult().GeneratedTrees.FirstOrDefault(t => t.FilePath.EndsWith("LuaWrappers.g.cs"))?.ToString() ?? "";
        return (diags, wrappers, output);
    }

    /// <summary>
    /// Ordinal sorting makes the comparison independent of reporting order, so expected arrays must
    /// be sorted too: the entry "Bar,Missing,Secret,Handle" expects Handle, Missing, Secret.
    /// </summary>
    static string[] Messages(ImmutableArray<Diagnostic> d) =>
        d.Select(x => x.Id + " " + x.GetMessage()).OrderBy(x => x, StringComparer.Ordinal).ToArray();

    public static TheoryData<string, string[]> Cases => new()
    {
        // every listed name exists: nothing to say
        { "[LuaBind(typeof(Foo), Only = \"Bar,Count\", Pending = \"Later\")]", Array.Empty<string>() },
        // a listed name with no member, one hidden, one with no script form
        { "[LuaBind(typeof(Foo), Only = \"Bar,Missing,Secret,Handle\")]", new[]
            {
                "V3DB001 T.Foo: 'Handle' in Only matches no member the scripts can reach; build it or move it to Pending",
                "V3DB001 T.Foo: 'Missing' in Only matches no member the scripts can reach; build it or move it to Pending",
                "V3DB001 T.Foo: 'Secret' in Only matches no member the scripts can reach; build it or move it to Pending",
            } },
        // a pending name that is built now, one listed twice
        { "[LuaBind(typeof(Foo), Only = \"Bar\", Pending = \"Count,Bar,Handle\")]", new[]
            {
                "V3DB002 T.Foo: pending 'Count' matches a member now; move it from Pending to Only",
                "V3DB003 T.Foo: 'Bar' stands in both Only and Pending",
            } },
        // enumeration constants are members too
        { "[LuaBind(typeof(Kind), Only = \"One,Three\")]", new[]
            { "V3DB001 T.Kind: 'Three' in Only matches no member the scripts can reach; build it or move it to Pending" } },
        // a class still listed as missing while it is bound
        { "[LuaBind(typeof(Foo), Only = \"Bar\")] [LuaBindMissing(\"T.Foo\", \"x\")] [LuaBindMissing(\"T.Other\", \"x\")]", new[]
            { "V3DB004 'T.Foo' is bound now; remove its LuaBindMissing line" } },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Entries_name_only_what_exists(string entry, string[] expected)
    {
        var (diags, _, _) = Run("[LuaBindList(9)] " + entry + " public static partial class L { }");
        Assert.Equal(expected, Messages(diags));
        // Error severity is what makes a bad entry stop a build; for a row that expects no
        // messages this check passes with nothing to look at.
        Assert.All(diags, d => Assert.Equal(DiagnosticSeverity.Error, d.Severity));
    }

    [Fact]
    public void Pending_names_reach_no_script_and_the_wrappers_compile()
    {
        var (diags, wrappers, output) = Run("[LuaBindList(9)] [LuaBind(typeof(Foo), Only = \"Bar\", Pending = \"Later,Other\")] public static partial class L { }");
        Assert.Empty(diags);
        Assert.Contains("\"Bar\"u8", wrappers);
        Assert.DoesNotContain("Later", wrappers);
        // Foo does have Count, but neither list names it, so its absence shows that Only limits
        // what is wrapped.
        Assert.DoesNotContain("Count", wrappers);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
    }
}
