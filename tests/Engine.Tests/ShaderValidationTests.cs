/*
 * Walks the built-in shaders, builds keyword sets for each and passes every set to
 * GlslCheck.Check. One temporary folder, one failure list and one stage counter are shared by the
 * whole run. The failures are asserted after the last variant, so a single run reports them
 * together.
 */
using V3D.Engine.Rendering;
using V3D.Tests.Shared;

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
        // Each bit of the mask switches one non-fog keyword. With two such keywords and two
        // supported fog modes the mask runs from 0 to 3 and each value yields three sets, 12 in
        // all.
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
                    GlslCheck.Check(dir, shader, keys, failures, ref checkedStages);
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
            // Without this floor of two stages per shader, a checker that skipped its work would
            // leave the failure list empty and pass.
            Assert.True(checkedStages >= 2 * BuiltinShaders.Names.Count);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
