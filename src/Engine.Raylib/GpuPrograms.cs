/*
 * Compiles a shader variant's pass into a GL program, looks up its uniform locations and stores
 * the result in the variant's DeviceData, one slot per pass. Get is the way in: it returns the
 * stored program or calls Compile, and gives null for a pass that cannot be drawn. The Set methods
 * write to whichever program is currently enabled, so the caller enables the program first. They
 * skip negative locations, which lets callers set uniforms that a shader does not use.
 */
using Raylib_cs;
using V3D.Engine.Rendering;

namespace V3D.Engine.Raylib;

/// <summary>A compiled shader variant pass with its uniform locations and texture units.</summary>
sealed class GpuProgram
{
    /// <summary>
    /// Stays at 0 or the default shader's id when Failed is set, so it must not be used or unloaded
    /// then.
    /// </summary>
    public uint Id;
    public bool Failed;
    public ShaderProperty[] Properties = [];
    public int[] Locations = [];
    /// <summary>
    /// Parallel to Properties: the texture unit of each property, or -1 when it is not a texture or
    /// the program does not use it.
    /// </summary>
    public int[] Units = [];
    public int MatrixVP, CameraPos, LightDir, LightColor, Ambient, FogColor, FogParams, Lightmap, LightmapUnit;
    public int ShadowTex, ShadowMatrix, ShadowBias, ShadowUnit, Time;
    /// <summary>The camera serial for which the per-camera uniforms were last set.</summary>
    public int CameraStamp = -1;
}

/// <summary>Compiles each shader variant pass once, on first use, and keeps it on the variant.</summary>
static unsafe class GpuPrograms
{
    /// <summary>
    /// Shared by all variants, so a shader and keyword set is logged once even when several of its
    /// passes fail.
    /// </summary>
    static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    public static GpuProgram? Get(ShaderVariant variant, int pass)
    {
        var sub = variant.Shader.ActiveSubShader;
        if (sub is null || pass >= sub.Passes.Count || pass >= variant.DeviceData.Length) return null;
        // The stored program is reused only while its property count matches the shader's
        // definition, because Locations and Units are indexed in step with Properties. Failures
        // are stored too, so a broken shader is not compiled again on each call.
        if (variant.DeviceData[pass] is GpuProgram p && !ReferenceEquals(p.Properties, null) && p.Properties.Length == variant.Shader.Definition.Properties.Count)
            return p.Failed ? null : p;
        p = Compile(variant, sub.Passes[pass]);
        variant.DeviceData[pass] = p;
        return p.Failed ? null : p;
    }

    static GpuProgram Compile(ShaderVariant variant, ShaderPass pass)
    {
        var p = new GpuProgram();
        string vs = variant.Source(pass, false), fs = variant.Source(pass, true);
        using (var v = vs.ToUtf8Buffer())
        using (var f = fs.ToUtf8Buffer())
            p.Id = Rlgl.LoadShaderCode(v.AsPointer(), f.AsPointer());
        RenderStats.ProgramsCompiled++;
        p.Properties = variant.Shader.Definition.Properties.ToArray();
        // Rlgl answers a failed build with 0 or its default shader, so both count as failure.
        if (p.Id == 0 || p.Id == Rlgl.GetShaderIdDefault())
        {
            p.Failed = true;
            string key = variant.Shader.Name + "/" + string.Join(",", variant.Keywords);
            if (Reported.Add(key)) EngineLog.LogError($"shader \"{key}\" did not compile; its objects are not drawn");
            return p;
        }
        p.Locations = new int[p.Properties.Length];
        p.Units = new int[p.Properties.Length];
        int unit = 0;
        for (int i = 0; i < p.Properties.Length; i++)
        {
            p.Locations[i] = Loc(p.Id, p.Properties[i].Name);
            // Units are handed out only to textures the program really uses. With three texture
            // properties of which the second is unused, the units are 0, -1, 1; the lightmap then
            // gets 2 and the shadow map 3.
            p.Units[i] = p.Properties[i].Type == ShaderPropertyType.Texture && p.Locations[i] >= 0 ? unit++ : -1;
        }
        p.MatrixVP = Loc(p.Id, "_V3D_MatrixVP");
        p.CameraPos = Loc(p.Id, "_V3D_CameraPos");
        p.LightDir = Loc(p.Id, "_V3D_LightDir");
        p.LightColor = Loc(p.Id, "_V3D_LightColor");
        p.Ambient = Loc(p.Id, "_V3D_Ambient");
        p.FogColor = Loc(p.Id, "_V3D_FogColor");
        p.FogParams = Loc(p.Id, "_V3D_FogParams");
        p.Lightmap = Loc(p.Id, "_V3D_Lightmap");
        p.LightmapUnit = unit;
        p.ShadowTex = Loc(p.Id, BuiltinShaders.ShadowTexture);
        p.ShadowMatrix = Loc(p.Id, BuiltinShaders.ShadowMatrix);
        p.ShadowBias = Loc(p.Id, BuiltinShaders.ShadowBias);
        p.ShadowUnit = unit + 1;
        p.Time = Loc(p.Id, "_V3D_Time");
        return p;
    }

    /// <summary>
    /// Gives -1 when the program has no active uniform of that name, including one the GLSL
    /// compiler removed as unused.
    /// </summary>
    static int Loc(uint id, string name)
    {
        using var b = name.ToUtf8Buffer();
        return Rlgl.GetLocationUniform(id, b.AsPointer());
    }

    /// <summary>
    /// Failed programs are skipped because their id may be Rlgl's shared default shader. Clearing
    /// the slots makes a later Get compile afresh.
    /// </summary>
    public static void Unload(ShaderVariant variant)
    {
        for (int i = 0; i < variant.DeviceData.Length; i++)
        {
            if (variant.DeviceData[i] is GpuProgram { Failed: false } p) Rlgl.UnloadShaderProgram(p.Id);
            variant.DeviceData[i] = null;
        }
    }

    public static void SetInt(int loc, int value)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Int, 1);
    }

    public static void SetFloat(int loc, float value)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
    }

    public static void SetVec3(int loc, float x, float y, float z)
    {
        if (loc < 0) return;
        // Copied into the numerics type so that the address handed to GL points at three
        // consecutive floats.
        var n = new System.Numerics.Vector3(x, y, z);
        Rlgl.SetUniform(loc, &n, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void SetVec4(int loc, Vector4 v)
    {
        if (loc < 0) return;
        var n = new System.Numerics.Vector4(v.x, v.y, v.z, v.w);
        Rlgl.SetUniform(loc, &n, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void SetMatrix(int loc, Matrix4x4 m)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, ToGl(m));
    }

    /// <summary>The binding's matrix holds row i, column j in Mij and uploads column-major, as the engine's m_ij.</summary>
    public static System.Numerics.Matrix4x4 ToGl(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);
}
