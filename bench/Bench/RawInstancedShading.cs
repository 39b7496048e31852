using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace V3D.Bench;

/// <summary>
/// The floor the renderer figures compare against: Raylib's own instanced drawing with its material model (the
/// diffuse map, its default white texture, times the diffuse colour), and the frame timing both sides share.
/// </summary>
static unsafe class RawInstancedShading
{
    const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main() { fragTexCoord = vertexTexCoord; gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;
    const string Fs = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse; }
        """;

    /// <summary>Mean ms of a frame over <paramref name="frames"/> frames, after <paramref name="warmup"/> untimed ones.</summary>
    public static double MsPerFrame(Action frame, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) frame();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>The instancing shader, its matrix locations set.</summary>
    public static Shader Load()
    {
        var shader = RL.LoadShaderFromMemory(Vs, Fs);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        return shader;
    }

    /// <summary>A default material drawn by <paramref name="shader"/> in one colour.</summary>
    public static Material Material(Shader shader, Color colour)
    {
        var m = RL.LoadMaterialDefault();
        m.Shader = shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        return m;
    }

    /// <summary>Unloads a material of <see cref="Material"/>; the shared shader stays, as the material lets go of it first.</summary>
    public static void Unload(Material m)
    {
        m.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        RL.UnloadMaterial(m);
    }
}
