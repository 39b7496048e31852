using System.Diagnostics;
using V3D.Engine.Rendering;

namespace V3D.Engine.Tests;

/// <summary>Every built-in shader, in every keyword set it can be drawn with, passes the reference GLSL compiler front end.</summary>
public class ShaderValidationTests : EngineTest
{
    /// <summary>All subsets of the declared keywords, where fog modes exclude each other.</summary>
    static IEnumerable<string[]> KeywordSets(Shader shader)
    {
        var fog = new[] { BuiltinShaders.FogLinear, BuiltinShaders.FogExp, BuiltinShaders.FogExp2 };
        var others = shader.Definition.Keywords.Where(k => !fog.Contains(k)).ToArray();
        var fogChoices = new List<string?> { null };
        fogChoices.AddRange(fog.Where(shader.HasKeyword));
        for (int mask = 0; mask < 1 << others.Length; mask++)
        {
            foreach (var f in fogChoices)
            {
                var set = others.Where((_, i) => (mask & (1 << i)) != 0).ToList();
                if (f != null) set.Add(f);
                yield return set.ToArray();
            }
        }
    }

    [Fact]
    public void Every_builtin_shader_variant_compiles()
    {
        var dir = Directory.CreateTempSubdirectory("v3d-glsl").FullName;
        try
        {
            var failures = new List<string>();
            int checkedStages = 0;
            foreach (var name in BuiltinShaders.Names)
            {
                var shader = Shader.Find(name)!;
                foreach (var keys in KeywordSets(shader))
                {
                    var variant = shader.GetVariant(keys);
                    foreach (var sub in shader.Definition.SubShaders)
                    {
                        foreach (var pass in sub.Passes)
                        {
                            foreach (var fragment in new[] { false, true })
                            {
                                var file = Path.Combine(dir, $"s{checkedStages++}.{(fragment ? "frag" : "vert")}");
                                File.WriteAllText(file, variant.Source(pass, fragment));
                                var (code, output) = Validate(file);
                                if (code != 0) failures.Add($"{name} [{string.Join(",", keys)}] {(fragment ? "fragment" : "vertex")}:\n{output}");
                            }
                        }
                    }
                }
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
            Assert.True(checkedStages >= 2 * BuiltinShaders.Names.Count);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    static (int, string) Validate(string file)
    {
        var psi = new ProcessStartInfo("glslangValidator", [file]) { RedirectStandardOutput = true, RedirectStandardError = true };
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("glslangValidator is not installed (Debian glslang-tools; scripts/install-deps.sh installs it)");
            throw;
        }
        using (p)
        {
            string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
    }
}
