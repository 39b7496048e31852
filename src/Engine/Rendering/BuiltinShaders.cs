namespace V3D.Engine.Rendering;

/// <summary>
/// The shaders that come with the engine. Every vertex stage reads the same attributes: position 0, uv 1,
/// normal 2, colour 3, second uv 4, the instance's model matrix 5-8 and lightmap scale-offset 9. The engine sets
/// _V3D_MatrixVP, _V3D_CameraPos, the main light (_V3D_LightDir towards the scene, _V3D_LightColor, _V3D_Ambient),
/// the fog (_V3D_FogColor; _V3D_FogParams = start, end, density), _V3D_Lightmap, _V3D_Time (game seconds) and the
/// shadow globals (_ShadowTex, _ShadowMatrix, _ShadowBias) that the lit shader reads.
/// </summary>
public static class BuiltinShaders
{
    public const string Standard = "Standard";
    public const string Unlit = "V3D/Unlit";
    public const string ParticleAdd = "V3D/ParticleAdd";
    public const string SkyGradient = "V3D/SkyGradient";
    public const string Blit = "V3D/Blit";
    public const string Glow = "V3D/Glow";
    /// <summary>A flat surface showing "_ReflectTex" (and "_RefractTex") at its screen position, mixed with its colour.</summary>
    public const string Water = "V3D/Water";
    /// <summary>A mirror showing "_ReflectionTex" at its screen position.</summary>
    public const string Mirror = "V3D/Mirror";
    /// <summary>A 3x3 blur of "_MainTex", one texel apart ("_TexelWidthSize", "_TexelHeightSize"), tinted.</summary>
    public const string Blur = "V3D/Blur";
    /// <summary>"_MainTex" shifted sideways by a sine wave moving with _V3D_Time.</summary>
    public const string Wave = "V3D/Wave";

    /// <summary>The shadow globals: the depth texture, world to its texture space (0..1 on all axes), the depth bias.</summary>
    public const string ShadowTexture = "_ShadowTex", ShadowMatrix = "_ShadowMatrix", ShadowBias = "_ShadowBias";

    /// <summary>Keywords the engine sets itself: the lightmap (only for renderers that have one) and the fog mode.</summary>
    public const string LightmapKeyword = "_G_LIGHTMAP_ON";
    public const string FogLinear = "_V3D_FOG_LINEAR", FogExp = "_V3D_FOG_EXP", FogExp2 = "_V3D_FOG_EXP2";

    /// <summary>Set by the engine for meshes that carry vertex colours; without it the built-in shaders take white.</summary>
    public const string VertexColorKeyword = "_V3D_VERTEX_COLOR";

    public static IReadOnlyList<string> Names { get; } = [Standard, Unlit, ParticleAdd, SkyGradient, Blit, Glow, Water, Mirror, Blur, Wave];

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
        #if defined(_V3D_VERTEX_COLOR)
            vColor = aColor;
        #else
            // A constant lets the compiler drop the colour attribute and its interpolation.
            vColor = vec4(1.0);
        #endif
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
        uniform sampler2D _ShadowTex;
        uniform mat4 _ShadowMatrix;
        uniform float _ShadowBias;
        out vec4 outColor;
        // 1 where the shadow camera's depth texture holds something nearer to the light than this point, else 0.
        float V3D_Shadow(vec3 world)
        {
            vec4 s = _ShadowMatrix * vec4(world, 1.0);
            if (s.w <= 1e-6) return 0.0;
            vec3 p = s.xyz / s.w;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 0.0;
            return p.z - _ShadowBias > texture(_ShadowTex, p.xy).r ? 1.0 : 0.0;
        }
        void main()
        {
            vec4 c = _Color * texture(_MainTex, vUv) * vColor;
        #ifdef _G_LIGHTMAP_ON
            c.rgb *= texture(_V3D_Lightmap, vUv2).rgb;
        #else
            float d = dot(vNormal, vNormal) > 1e-12 ? max(dot(normalize(vNormal), -_V3D_LightDir), 0.0) : 1.0;
            c.rgb *= _V3D_Ambient + d * (1.0 - V3D_Shadow(vWorld)) * _V3D_LightColor;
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

    const string ScreenVertex = VertexInputs + """

        out vec4 vClip;
        out vec3 vWorld;
        void main()
        {
            vec4 world = aModel * vec4(aPosition, 1.0);
            vWorld = world.xyz;
            vClip = _V3D_MatrixVP * world;
            gl_Position = vClip;
        }
        """;

    const string WaterFragment = Fog + """

        in vec4 vClip;
        in vec3 vWorld;
        uniform vec4 _Color;
        uniform float _Reflectivity;
        uniform sampler2D _ReflectTex;
        uniform sampler2D _RefractTex;
        out vec4 outColor;
        void main()
        {
            vec2 uv = vClip.xy / vClip.w * 0.5 + 0.5;
            vec3 c = mix(_Color.rgb, texture(_ReflectTex, uv).rgb, _Reflectivity) + texture(_RefractTex, uv).rgb * (1.0 - _Reflectivity);
            outColor = vec4(V3D_ApplyFog(c, vWorld), 1.0);
        }
        """;

    const string MirrorFragment = """
        in vec4 vClip;
        uniform vec4 _Color;
        uniform float _Reflectivity;
        uniform sampler2D _ReflectionTex;
        out vec4 outColor;
        void main()
        {
            vec2 uv = vClip.xy / vClip.w * 0.5 + 0.5;
            outColor = vec4(mix(_Color.rgb, texture(_ReflectionTex, uv).rgb, _Reflectivity), 1.0);
        }
        """;

    const string BlurFragment = """
        in vec2 vUv;
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        uniform float _TexelWidthSize;
        uniform float _TexelHeightSize;
        out vec4 outColor;
        void main()
        {
            vec4 sum = vec4(0.0);
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    sum += texture(_MainTex, vUv + vec2(float(x) * _TexelWidthSize, float(y) * _TexelHeightSize)) * ((2.0 - abs(float(x))) * (2.0 - abs(float(y))));
            outColor = _Color * (sum / 16.0);
        }
        """;

    const string WaveFragment = """
        in vec2 vUv;
        uniform sampler2D _MainTex;
        uniform float _Amplitude;
        uniform float _Frequency;
        uniform float _Speed;
        uniform float _V3D_Time;
        out vec4 outColor;
        void main()
        {
            vec2 uv = vUv + vec2(sin(vUv.y * _Frequency + _V3D_Time * _Speed) * _Amplitude, 0.0);
            outColor = texture(_MainTex, uv);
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
            [LightmapKeyword, FogLinear, FogExp, FogExp2, VertexColorKeyword], 2000, BlendMode.Opaque, true, CullMode.Back, LitVertex, StandardFragment),
        Unlit => One(Unlit, [Col("_Color", 1, 1, 1), Tex("_MainTex")], [FogLinear, FogExp, FogExp2, VertexColorKeyword], 2000, BlendMode.Opaque, true,
            CullMode.Back, LitVertex, UnlitFragment),
        ParticleAdd => One(ParticleAdd, [Col("_Color", 1, 1, 1), Tex("_MainTex")], [VertexColorKeyword], 3000, BlendMode.Additive, false, CullMode.Off,
            LitVertex, ParticleFragment),
        Glow => One(Glow, [Col("_Color", 1, 0.8f, 0.3f), Num("_Power", 2f)], [], 3000, BlendMode.Additive, false, CullMode.Back,
            LitVertex, GlowFragment),
        SkyGradient => One(SkyGradient, [Col("_SkyColor", 0.25f, 0.45f, 0.85f), Col("_HorizonColor", 0.8f, 0.85f, 0.9f),
            Col("_GroundColor", 0.3f, 0.28f, 0.25f), Num("_Exponent", 1f), Num("_Exposure", 1f)], [], 1000, BlendMode.Opaque, false,
            CullMode.Off, SkyVertex, SkyFragment),
        // A copy: no depth test against what the destination's depth buffer holds (a fresh target's is undefined).
        Blit => new(Blit, [Col("_Color", 1, 1, 1), Tex("_MainTex")], [],
            [new SubShader(100, [new ShaderPass("", 2000, BlendMode.Opaque, false, false, CullMode.Off, BlitVertex, BlitFragment)])]),
        Water => One(Water, [Col("_Color", 0.1f, 0.3f, 0.4f), Num("_Reflectivity", 0.7f), Tex("_ReflectTex", "black"), Tex("_RefractTex", "black")],
            [FogLinear, FogExp, FogExp2], 2000, BlendMode.Opaque, true, CullMode.Back, ScreenVertex, WaterFragment),
        Mirror => One(Mirror, [Col("_Color", 0.8f, 0.85f, 0.9f), Num("_Reflectivity", 1f), Tex("_ReflectionTex", "black")], [], 2000, BlendMode.Opaque,
            true, CullMode.Back, ScreenVertex, MirrorFragment),
        Blur => One(Blur, [Col("_Color", 1, 1, 1), Tex("_MainTex"), Num("_TexelWidthSize", 0f), Num("_TexelHeightSize", 0f)], [], 2000,
            BlendMode.Opaque, false, CullMode.Off, BlitVertex, BlurFragment),
        Wave => One(Wave, [Tex("_MainTex"), Num("_Amplitude", 0.01f), Num("_Frequency", 30f), Num("_Speed", 4f)], [], 2000, BlendMode.Opaque, false,
            CullMode.Off, BlitVertex, WaveFragment),
        _ => null,
    };
}
