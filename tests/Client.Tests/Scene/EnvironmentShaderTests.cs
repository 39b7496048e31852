/*
 * Checks the GLSL of the lit, sky and flare environment shaders for the keyword subsets that
 * GlslCheck yields, in a temporary directory that is deleted even when the check fails.
 */
using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Tests.Shared;

namespace V3D.Client.Tests.Scene;

public class EnvironmentShaderTests
{
    [Fact]
    public void Every_environment_shader_variant_compiles()
    {
        EngineLoop.Reset();
        EnvironmentShaders.Register();
        var dir = Directory.CreateTempSubdirectory("v3d-env-glsl").FullName;
        try
        {
            // Failures are gathered over all shaders and reported together, so one broken variant
            // does not hide the next.
            var failures = new List<string>();
            int stages = 0;
            foreach (var name in new[] { EnvironmentShaders.Lit, EnvironmentShaders.SkyDome, EnvironmentShaders.SkyLayer, EnvironmentShaders.SkyStars, EnvironmentShaders.Flare })
            {
                var shader = Shader.Find(name)!;
                foreach (var keys in GlslCheck.Subsets(shader.Definition.Keywords))
                    GlslCheck.Check(dir, shader, keys, failures, ref stages);
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
