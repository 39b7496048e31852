namespace V3D.Engine.Rendering;

/// <summary>
/// The shaders that come with the engine. Every vertex stage reads the same attributes: position 0, uv 1,
/// normal 2, colour 3, second uv 4, the instance's model matrix 5-8 and lightmap scale-offset 9. The engine sets
/// _V3D_MatrixVP, _V3D_CameraPos, the main light (_V3D_LightDir towards the scene, _V3D_LightColor, _V3D_Ambient),
/// the fog (_V3D_FogColor; _V3D_FogParams = start, end, density) and _V3D_Lightmap.
/// </summary>
public static class BuiltinShaders
{
    public const string Standard = "Standard";
    public const string Unlit = "V3D/Unlit";
    public const string ParticleAdd = "V3D/ParticleAdd";
    public const string SkyGradient = "V3D/SkyGradient";
    public const string Blit = "V3D/Blit";
    public const string Glow = "V3D/Glow";

    /// <summary>Keywords the engine sets itself: the lightmap (only for renderers that have one) and the fog mode.</summary>
    public const string LightmapKeyword = "_G_LIGHTMAP_ON";
    public const string FogLinear = "_V3D_FOG_LINEAR", FogExp = "_V3D_FOG_EXP", FogExp2 = "_V3D_FOG_EXP2";

    public static IReadOnlyList<string> Names { get; } = [Standard, Unlit, ParticleAdd, SkyGradient, Blit, Glow];

    const string VertexInputs = """
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec2 aUv;
        layout(location = 2) in vec3 aNormal;
        layout(location = 3) in vec4 aColor;
        layout(location = 4) in vec2 aUv2;
        layout(location = 5) in mat4 aModel;
        layout(location = 9) in vec4 aLightmapST;
        uniform mat4 _V3D_MatrixVP;
        """;

    const string LitVertex = VertexInputs + """

        out vec2 vUv;
        out vec2 vUv2;
        out vec3 vNormal;
        out vec3 vWorld;
        out vec4 vColor;
        void main()
        {
            vec4 world = aModel * vec4(aPosition, 1.0);
            vWorld = world.xyz;
            // Uniform scale assumed: the model's rotation part turns the normal.
            vNormal = mat3(aModel) * aNormal;
            vUv = aUv;
            vUv2 = aUv2 * aLightmapST.xy + aLightmapST.zw;
            vColor = aColor;
            gl_Position = _V3D_MatrixVP * world;
        }
        """;

    const string Fog = """
        uniform vec4 _V3D_CameraPos;
        uniform vec4 _V3D_FogColor;
        uniform vec4 _V3D_FogParams;
        vec3 V3D_ApplyFog(vec3 c, vec3 world)
        {
        #if defined(_V3D_FOG_LINEAR) || defined(_V3D_FOG_EXP) || defined(_V3D_FOG_EXP2)
            float dist = length(world - _V3D_CameraPos.xyz);
        #if defined(_V3D_FOG_LINEAR)
            float f = (_V3D_FogParams.y - dist) / max(_V3D_FogParams.y - _V3D_FogParams.x, 0.00001);
        #elif defined(_V3D_FOG_EXP)
            float f = exp(-_V3D_FogParams.z * dist);
        #else
            float k = _V3D_FogParams.z * dist;
            float f = exp(-k * k);
        #endif
            return mix(_V3D_FogColor.rgb, c, clamp(f, 0.0, 1.0));
        #else
            return c;
        #endif
        }
        """;

    const string StandardFragment = Fog + """

        in vec2 vUv;
        in vec2 vUv2;
        in vec3 vNormal;
        in vec3 vWorld;
        in vec4 vColor;
        uniform vec4 _Color;
        uniform vec4 _EmissionColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _V3D_Lightmap;
        uniform vec3 _V3D_LightDir;
        uniform vec3 _V3D_LightColor;
        uniform vec3 _V3D_Ambient;
        out vec4 outColor;
        void main()
        {
            vec4 c = _Color * texture(_MainTex, vUv) * vColor;
        #ifdef _G_LIGHTMAP_ON
            c.rgb *= texture(_V3D_Lightmap, vUv2).rgb;
        #else
            float d = dot(vNormal, vNormal) > 1e-12 ? max(dot(normalize(vNormal), -_V3D_LightDir), 0.0) : 1.0;
            c.rgb *= _V3D_Ambient + d * _V3D_LightColor;
        #endif
            c.rgb += _EmissionColor.rgb;
            outColor = vec4(V3D_ApplyFog(c.rgb, vWorld), c.a);
        }
        """;

    const string UnlitFragment = Fog + """

        in vec2 vUv;
        in vec3 vWorld;
        in vec4 vColor;
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        out vec4 outColor;
        void main()
        {
            vec4 c = _Color * texture(_MainTex, vUv) * vColor;
            outColor = vec4(V3D_ApplyFog(c.rgb, vWorld), c.a);
        }
        """;

    const string ParticleFragment = """
        in vec2 vUv;
        in vec4 vColor;
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        out vec4 outColor;
        void main()
        {
            vec4 c = _Color * texture(_MainTex, vUv) * vColor;
            outColor = vec4(c.rgb * c.a, c.a);
        }
        """;

    const string GlowFragment = """
        in vec3 vNormal;
        in vec3 vWorld;
        uniform vec4 _V3D_CameraPos;
        uniform vec4 _Color;
        uniform float _Power;
        out vec4 outColor;
        void main()
        {
            vec3 n = normalize(vNormal);
            vec3 v = normalize(_V3D_CameraPos.xyz - vWorld);
            float rim = pow(1.0 - abs(dot(n, v)), _Power);
            outColor = vec4(_Color.rgb * rim * _Color.a, 1.0);
        }
        """;

    const string SkyVertex = VertexInputs + """

        out vec3 vDir;
        void main()
        {
            vDir = aPosition;
            vec4 p = _V3D_MatrixVP * vec4(aPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    const string SkyFragment = """
        in vec3 vDir;
        uniform vec4 _SkyColor;
        uniform vec4 _HorizonColor;
        uniform vec4 _GroundColor;
        uniform float _Exponent;
        uniform float _Exposure;
        out vec4 outColor;
        void main()
        {
            float t = normalize(vDir).y;
            vec3 c = t >= 0.0 ? mix(_HorizonColor.rgb, _SkyColor.rgb, pow(t, _Exponent))
                              : mix(_HorizonColor.rgb, _GroundColor.rgb, pow(-t, _Exponent));
            outColor = vec4(c * _Exposure, 1.0);
        }
        """;

    const string BlitVertex = VertexInputs + """

        out vec2 vUv;
        void main()
        {
            vUv = aUv;
            gl_Position = _V3D_MatrixVP * (aModel * vec4(aPosition, 1.0));
        }
        """;

    const string BlitFragment = """
        in vec2 vUv;
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        out vec4 outColor;
        void main()
        {
            outColor = _Color * texture(_MainTex, vUv);
        }
        """;

    static ShaderProperty Col(string name, float r, float g, float b, float a = 1f) => new(name, ShaderPropertyType.Color, new Vector4(r, g, b, a), "white");
    static ShaderProperty Num(string name, float v) => new(name, ShaderPropertyType.Float, new Vector4(v, 0, 0, 0), "white");
    static ShaderProperty Tex(string name, string def = "white") => new(name, ShaderPropertyType.Texture, Vector4.Zero, def);

    static ShaderDefinition One(string name, ShaderProperty[] props, string[] keywords, int queue, BlendMode blend, bool zwrite, CullMode cull,
        string vs, string fs) =>
        new(name, props, keywords, [new SubShader(100, [new ShaderPass("", queue, blend, zwrite, true, cull, vs, fs)])]);

    /// <summary>The definition of a built-in shader, or null.</summary>
    public static ShaderDefinition? Get(string name) => name switch
    {
        Standard => One(Standard, [Col("_Color", 1, 1, 1), Tex("_MainTex"), Col("_EmissionColor", 0, 0, 0, 0)],
            [LightmapKeyword, FogLinear, FogExp, FogExp2], 2000, BlendMode.Opaque, true, CullMode.Back, LitVertex, StandardFragment),
        Unlit => One(Unlit, [Col("_Color", 1, 1, 1), Tex("_MainTex")], [FogLinear, FogExp, FogExp2], 2000, BlendMode.Opaque, true,
            CullMode.Back, LitVertex, UnlitFragment),
        ParticleAdd => One(ParticleAdd, [Col("_Color", 1, 1, 1), Tex("_MainTex")], [], 3000, BlendMode.Additive, false, CullMode.Off,
            LitVertex, ParticleFragment),
        Glow => One(Glow, [Col("_Color", 1, 0.8f, 0.3f), Num("_Power", 2f)], [], 3000, BlendMode.Additive, false, CullMode.Back,
            LitVertex, GlowFragment),
        SkyGradient => One(SkyGradient, [Col("_SkyColor", 0.25f, 0.45f, 0.85f), Col("_HorizonColor", 0.8f, 0.85f, 0.9f),
            Col("_GroundColor", 0.3f, 0.28f, 0.25f), Num("_Exponent", 1f), Num("_Exposure", 1f)], [], 1000, BlendMode.Opaque, false,
            CullMode.Off, SkyVertex, SkyFragment),
        Blit => One(Blit, [Col("_Color", 1, 1, 1), Tex("_MainTex")], [], 2000, BlendMode.Opaque, false, CullMode.Off, BlitVertex, BlitFragment),
        _ => null,
    };
}
