/*
 * Compiles a fixed vertex and fragment shader pair, keeps the program id and its uniform
 * locations, and offers typed setters for them. Construction needs a current GL context and throws
 * if the program cannot be built, so an existing instance has a usable program. The setters write
 * to the program currently enabled, so the caller enables Id before using them with the stored
 * locations.
 */
using Raylib_cs;
using Color = V3D.Engine.Color;

namespace V3D.Engine.Raylib;

/// <summary>The one shader every mesh draws with: material colour times main texture, lambert from one directional light.</summary>
sealed unsafe class LitShader : IDisposable
{
    public const int PositionAttrib = 0;
    public const int UvAttrib = 1;
    public const int NormalAttrib = 2;

    /// <summary>
    /// The layout locations have to equal the three constants above. Normals go through the inverse
    /// transpose of the model matrix so they stay perpendicular under uneven scale: with x scaled
    /// by 2, (1, 1, 0) becomes (0.5, 1, 0).
    /// </summary>
    const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec2 aUv;
        layout(location = 2) in vec3 aNormal;
        uniform mat4 uMvp;
        uniform mat4 uModel;
        out vec2 vUv;
        out vec3 vNormal;
        void main()
        {
            vUv = aUv;
            vNormal = transpose(inverse(mat3(uModel))) * aNormal;
            gl_Position = uMvp * vec4(aPosition, 1.0);
        }
        """;

    /// <summary>
    /// uLightDir is the direction the light travels, hence the minus sign, and must have unit
    /// length since it is not normalized here. With ambient 0.2, white light and a surface tilted
    /// 60 degrees, d is 0.5 and the colour is scaled by 0.7. Alpha is never lit.
    /// </summary>
    const string FragmentSource = """
        #version 330
        in vec2 vUv;
        in vec3 vNormal;
        uniform vec4 uColor;
        uniform sampler2D uTexture;
        uniform int uLit;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform float uAmbient;
        out vec4 outColor;
        void main()
        {
            vec4 c = uColor * texture(uTexture, vUv);
            if (uLit != 0)
            {
                float d = max(dot(normalize(vNormal), -uLightDir), 0.0);
                c.rgb *= vec3(uAmbient) + d * uLightColor;
            }
            outColor = c;
        }
        """;

    public readonly uint Id;
    public readonly int Mvp, Model, Color, Texture, Lit, LightDir, LightColor, Ambient;

    public LitShader()
    {
        using (var vs = VertexSource.ToUtf8Buffer())
        using (var fs = FragmentSource.ToUtf8Buffer())
            Id = Rlgl.LoadShaderCode(vs.AsPointer(), fs.AsPointer());
        // A failed build can come back as Rlgl's default shader, so testing for 0 alone would miss
        // it.
        if (Id == 0 || Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the mesh shader did not compile");
        Mvp = Loc("uMvp");
        Model = Loc("uModel");
        Color = Loc("uColor");
        Texture = Loc("uTexture");
        Lit = Loc("uLit");
        LightDir = Loc("uLightDir");
        LightColor = Loc("uLightColor");
        Ambient = Loc("uAmbient");
    }

    /// <summary>
    /// The name is passed as a null-terminated UTF-8 buffer, which is released as soon as the
    /// lookup returns.
    /// </summary>
    int Loc(string name)
    {
        using var b = name.ToUtf8Buffer();
        return Rlgl.GetLocationUniform(Id, b.AsPointer());
    }

    public void SetInt(int loc, int value) => Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Int, 1);
    public void SetFloat(int loc, float value) => Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);

    public void SetVec3(int loc, Vector3 v)
    {
        var n = new System.Numerics.Vector3(v.x, v.y, v.z);
        Rlgl.SetUniform(loc, &n, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void SetColor(int loc, Color c)
    {
        var n = new System.Numerics.Vector4(c.r, c.g, c.b, c.a);
        Rlgl.SetUniform(loc, &n, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void SetMatrix(int loc, Matrix4x4 m) => Rlgl.SetUniformMatrix(loc, ToGl(m));

    /// <summary>The binding's matrix holds row i, column j in Mij and uploads column-major, as the engine's m_ij.</summary>
    public static System.Numerics.Matrix4x4 ToGl(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    /// <summary>
    /// Needs the GL context to be still current.
    /// </summary>
    public void Dispose() => Rlgl.UnloadShaderProgram(Id);
}
