/*
 * Feeds generated shader source to the external glslangValidator tool. Subsets lists the keyword
 * combinations, Check writes the two stages of a variant's passes to files in a caller-supplied
 * folder, and Validate runs the tool on one file and returns its exit code and output. Failures
 * are gathered in the caller's list instead of thrown, so one run can report all of them.
 */
using System.Diagnostics;
using V3D.Engine.Rendering;

namespace V3D.Tests.Shared;

/// <summary>Runs shader variants through the reference GLSL compiler front end.</summary>
internal static class GlslCheck
{
    /// <summary>Every subset of the given keywords.</summary>
    public static IEnumerable<string[]> Subsets(IReadOnlyList<string> keywords)
    {
        // The bits of the mask select keywords by index: for [A, B] the masks 0 to 3 give [], [A],
        // [B] and [A, B]. The number of variants doubles with every keyword added.
        for (int mask = 0; mask < 1 << keywords.Count; mask++)
            yield return keywords.Where((_, i) => (mask & (1 << i)) != 0).ToArray();
    }

    /// <summary>Compiles both stages of every pass of a variant; returns the failures and counts the stages checked.</summary>
    public static void Check(string dir, Shader shader, string[] keys, List<string> failures, ref int checkedStages)
    {
        var variant = shader.GetVariant(keys);
        foreach (var sub in shader.Definition.SubShaders)
            foreach (var pass in sub.Passes)
                foreach (var fragment in new[] { false, true })
                {
                    // The running counter makes the file names unique across calls that share it,
                    // and the extension tells the validator which stage it is reading.
                    var file = Path.Combine(dir, $"s{checkedStages++}.{(fragment ? "frag" : "vert")}");
                    File.WriteAllText(file, variant.Source(pass, fragment));
                    var (code, output) = Validate(file);
                    if (code != 0) failures.Add($"{shader.Definition.Name} [{string.Join(",", keys)}] {(fragment ? "fragment" : "vertex")}:\n{output}");
                }
    }

    public static (int, string) Validate(string file)
    {
        var psi = new ProcessStartInfo("glslangValidator", [file]) { RedirectStandardOutput = true, RedirectStandardError = true };
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("glslangValidator is not installed (Debian glslang-tools; scripts/install-deps.sh installs it)");
        }
        using (p)
        {
            string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
    }
}
