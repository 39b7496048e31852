/*
 * Keeps the GLSL of the environment as string constants and turns it into registered shaders. The
 * sources are built by joining shared pieces: Inputs opens the vertex stages, Common brings the
 * global uniforms with gamma, sun and fog helpers, and Noise adds hashing for clouds and stars.
 * Register pairs a vertex with a fragment source, and One wraps the pair with its properties,
 * keywords and render state into a definition of one pass. Register has to run before a shader is
 * looked up by name. A uniform, its property entry and any keyword are tied only by spelling, so
 * rename them together.
 */
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>
/// The scene environment's shaders: a lit surface, the sky dome, cloud layers, stars and the lens flare. They read
/// the global values and keywords the weather publishes (sun, fog, ambient, environment) and the sky blocks'
/// material values, so a change of weather shows. Global colours arrive linear and are drawn back in gamma space.
/// </summary>
public static class EnvironmentShaders
{
    public const string Lit = "V3D/Env/Lit";
    public const string SkyDome = "V3D/Env/SkyDome";
    public const string SkyLayer = "V3D/Env/SkyLayer";
    public const string SkyStars = "V3D/Env/SkyStars";
    public const string Flare = "V3D/Env/Flare";

    /// <summary>
    /// Locations must match the mesh and instance buffers the renderer binds. The mat4 attribute
    /// takes four consecutive locations, 5 to 8, one per column, so none of these is free for
    /// another input. A raw string has no newline at its end, so pieces joined after this one start
    /// with a blank line to keep their first statement or directive on its own line.
    /// </summary>
    const string Inputs = """
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec2 aUv;
        layout(location = 2) in vec3 aNormal;
        layout(location = 3) in vec4 aColor;
        layout(location = 5) in mat4 aModel;
        uniform mat4 _V3D_MatrixVP;
        """;

    /// <summary>
    /// Normals go through the inverse transpose so they stay perpendicular under uneven scale:
    /// stretching x by 2 scales the normal's x by 0.5. That changes their length, hence the
    /// normalize in LitFragment. The model matrix must be invertible, so no axis may have zero
    /// scale.
    /// </summary>
    const string WorldVertex = Inputs + """

        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;
        void main()
        {
            vec4 w = aModel * vec4(aPosition, 1.0);
            vWorld = w.xyz;
            vNormal = transpose(inverse(mat3(aModel))) * aNormal;
            vUv = aUv;
            vColor = aColor;
            gl_Position = _V3D_MatrixVP * w;
        }
        """;

    /// <summary>
    /// ToGamma clamps first because pow of a negative base is undefined, and SunDir falls back to
    /// straight up because a zero vector cannot be normalized. ApplyFog expects a colour already in
    /// gamma space. In _G_FogInfo, x is the start distance, y the density, z the height falloff and
    /// w the height where falloff begins. With x 10, y 0.01 and z 0, a point 110 away has 100 of
    /// fog, so f = 1 - exp(-1), about 0.63.
    /// </summary>
    const string Common = """
        uniform vec4 _V3D_CameraPos;
        uniform vec4 _G_SunDirection;
        uniform vec4 _G_SunColor;
        uniform vec4 _G_FogInfo;
        uniform vec4 _G_FogColor;
        uniform vec4 _G_FogColor2;
        uniform vec4 _G_FogColor3;
        uniform vec4 _G_EnvInfo;
        uniform vec4 _G_AmbientColor;
        uniform vec4 _G_AtmosphereColor;
        vec3 ToGamma(vec3 c) { return pow(max(c, vec3(0.0)), vec3(1.0 / 2.2)); }
        vec3 SunDir() { return dot(_G_SunDirection.xyz, _G_SunDirection.xyz) > 1e-8 ? normalize(_G_SunDirection.xyz) : vec3(0.0, 1.0, 0.0); }
        // Height and distance fog: base colour, less of the view colour looking up, more of the sun colour facing it.
        vec3 ApplyFog(vec3 c, vec3 world)
        {
        #ifdef _G_WEATHER_ON
            vec3 v = world - _V3D_CameraPos.xyz;
            float dist = max(length(v) - _G_FogInfo.x, 0.0);
            vec3 dir = normalize(v);
            float height = exp(-max(world.y - _G_FogInfo.w, 0.0) * _G_FogInfo.z);
            float f = 1.0 - exp(-dist * _G_FogInfo.y * mix(1.0, height, step(1e-6, _G_FogInfo.z)));
            vec3 fog = _G_FogColor.rgb + _G_FogColor2.rgb * (1.0 - max(dir.y, 0.0))
                + _G_FogColor3.rgb * pow(max(dot(dir, SunDir()), 0.0), 8.0);
            return mix(c, ToGamma(fog), clamp(f, 0.0, 1.0));
        #else
            return c;
        #endif
        }
        """;

    /// <summary>
    /// Light is summed in gamma space and fog comes last, so _G_EnvInfo.z brightens the surface but
    /// not the fog. Without the weather keyword, a face towards the sun gets 0.35 + 1 = 1.35 times
    /// its albedo and one facing away 0.35.
    /// </summary>
    const string LitFragment = Common + """

        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        out vec4 outColor;
        void main()
        {
            vec4 albedo = _Color * texture(_MainTex, vUv) * vColor;
            vec3 n = normalize(vNormal);
            float d = max(dot(n, SunDir()), 0.0);
        #ifdef _G_WEATHER_ON
            vec3 sun = ToGamma(_G_SunColor.rgb) * 0.5;
            vec3 ambient = ToGamma(_G_AmbientColor.rgb) * 0.35 + ToGamma(_G_AtmosphereColor.rgb) * 0.4;
            float bright = _G_EnvInfo.z;
        #else
            vec3 sun = vec3(1.0);
            vec3 ambient = vec3(0.35);
            float bright = 1.0;
        #endif
            vec3 c = albedo.rgb * (ambient + d * sun) * bright;
            outColor = vec4(ApplyFog(c, vWorld), albedo.a);
        }
        """;

    /// <summary>
    /// Only the direction from the camera counts, so the mesh's size does not alter the picture.
    /// Day and night terms add up when both keywords are on; with neither, the sky is black before
    /// fog. The square root moves the day gradient towards the horizon: at up 0.25 it is already
    /// halfway. A phase x of -20 gives size 20 and sun exponents 100 and 2. The 1e-4 offset keeps
    /// an unset moon direction from being normalized as zero. Horizon fog follows the phase z
    /// multiplier so it stays unscaled, and fades as the sixth power: 1/64 at up 0.5.
    /// </summary>
    const string DomeFragment = Common + """

        in vec3 vWorld;
        uniform vec4 _cMieInScatteringConst;
        uniform vec4 _cRayleighInScatteringConst;
        uniform vec4 _cNightSkyColBase;
        uniform vec4 _cNightSkyColDelta;
        uniform vec4 _cNightMoonDirSize;
        uniform vec4 _cNightMoonColor;
        uniform vec4 _cNightMoonInnerCoronaColorScale;
        uniform vec4 _cNightMoonOuterCoronaColorScale;
        uniform vec4 _cPhaseFunctionConstants;
        uniform vec4 _cMapAndFogParam;
        out vec4 outColor;
        void main()
        {
            vec3 dir = normalize(vWorld - _V3D_CameraPos.xyz);
            float up = clamp(dir.y, 0.0, 1.0);
            vec3 c = vec3(0.0);
        #ifdef _DAY_ON
            vec3 sky = _cRayleighInScatteringConst.rgb * _cRayleighInScatteringConst.w;
            c += mix(sky * 1.25 + vec3(0.25), sky * 0.75, pow(up, 0.5));
            float cosSun = max(dot(dir, SunDir()), 0.0);
            float size = max(-_cPhaseFunctionConstants.x, 1.0);
            c += _cMieInScatteringConst.rgb * (pow(cosSun, 2000.0 / size) * 2.0 + pow(cosSun, 40.0 / size) * 0.35) * _cRayleighInScatteringConst.w;
        #endif
        #ifdef _NIGHT_ON
            float g = _cNightSkyColDelta.w + _cNightSkyColBase.w * (1.0 - up);
            c += _cNightSkyColBase.rgb * 0.2 + _cNightSkyColDelta.rgb * clamp(g, 0.0, 1.0) * 0.3;
            float cosMoon = max(dot(dir, normalize(_cNightMoonDirSize.xyz + vec3(0.0, 1e-4, 0.0))), 0.0);
            float vis = clamp(1.0 - _cNightMoonColor.a * 0.5, 0.0, 1.0);
            float disk = smoothstep(1.0 - 0.0004 * max(_cNightMoonDirSize.w, 1.0), 1.0, cosMoon);
            c += (_cNightMoonColor.rgb * disk
                + _cNightMoonInnerCoronaColorScale.rgb * pow(cosMoon, 300.0) * _cNightMoonInnerCoronaColorScale.w
                + _cNightMoonOuterCoronaColorScale.rgb * pow(cosMoon, 20.0) * _cNightMoonOuterCoronaColorScale.w) * vis;
        #endif
            c *= _cPhaseFunctionConstants.z;
        #ifdef _G_WEATHER_ON
            float h = pow(1.0 - up, 6.0) * _cMapAndFogParam.w;
            c = mix(c, ToGamma(_G_FogColor.rgb + _G_FogColor2.rgb), clamp(h, 0.0, 1.0));
        #endif
            outColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Hash depends only on its input, so clouds and stars keep their pattern from frame to frame.
    /// ValueNoise blends the hashes of the eight surrounding lattice corners; the cubic weight has
    /// zero slope at cell borders, which avoids visible creases.
    /// </summary>
    const string Noise = """
        float Hash(vec3 p) { p = fract(p * 0.3183099 + 0.1); p *= 17.0; return fract(p.x * p.y * p.z * (p.x + p.y + p.z)); }
        float ValueNoise(vec3 x)
        {
            vec3 i = floor(x); vec3 f = fract(x); f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(Hash(i), Hash(i + vec3(1,0,0)), f.x), mix(Hash(i + vec3(0,1,0)), Hash(i + vec3(1,1,0)), f.x), f.y),
                       mix(mix(Hash(i + vec3(0,0,1)), Hash(i + vec3(1,0,1)), f.x), mix(Hash(i + vec3(0,1,1)), Hash(i + vec3(1,1,1)), f.x), f.y), f.z);
        }
        """;

    /// <summary>
    /// Directions are projected onto a flat plane; adding 0.15 to the divisor limits stretching
    /// near the horizon. The three octave weights sum to 1, so n stays within 0 to 1. A larger
    /// _cGlobalVLen lowers the cloud threshold: at 0.5, cover starts at n = 0.47 and is full at
    /// 0.85. Keep it above -0.26, where the two smoothstep edges meet and the result becomes
    /// undefined.
    /// </summary>
    const string LayerFragment = Common + Noise + """

        in vec3 vWorld;
        uniform float _cGlobalUBegin;
        uniform float _cGlobalVBegin;
        uniform float _cGlobalVLen;
        uniform float _cGlobalHDR;
        uniform vec4 _cFogParam;
        out vec4 outColor;
        void main()
        {
            vec3 dir = normalize(vWorld - _V3D_CameraPos.xyz);
            if (dir.y <= 0.0) discard;
            vec2 p = dir.xz / (dir.y + 0.15) * 2.0 + vec2(_cGlobalUBegin, _cGlobalVBegin) * 10.0;
            float n = 0.55 * ValueNoise(vec3(p, 1.0)) + 0.3 * ValueNoise(vec3(p * 2.3, 3.0)) + 0.15 * ValueNoise(vec3(p * 5.1, 7.0));
            float cover = smoothstep(0.72 - _cGlobalVLen * 0.5, 0.85, n);
            float horizon = smoothstep(0.0, 0.25, dir.y);
            vec3 lit = ToGamma(_G_SunColor.rgb) * 0.12 + ToGamma(_G_AtmosphereColor.rgb) * 0.6;
            vec3 c = mix(lit, ToGamma(_G_FogColor.rgb) + vec3(0.1), 0.35) * _cGlobalHDR * 0.6;
            outColor = vec4(c, cover * horizon * _cFogParam.w);
        }
        """;

    /// <summary>
    /// The direction is cut into cells, and a cell holds a star only if its hash reaches 0.96,
    /// roughly one in 25. The floor on _cStarGamma keeps the exponent positive, since pow(0, 0) is
    /// undefined.
    /// </summary>
    const string StarFragment = Common + Noise + """

        in vec3 vWorld;
        uniform float _cStarSize;
        uniform float _cStarIntensity;
        uniform float _cStarGamma;
        out vec4 outColor;
        void main()
        {
            vec3 dir = normalize(vWorld - _V3D_CameraPos.xyz);
            if (dir.y <= 0.0) discard;
            vec3 cell = dir * 120.0;
            vec3 id = floor(cell);
            float h = Hash(id);
            float d = length(fract(cell) - 0.5);
            float star = step(0.96, h) * smoothstep(0.22 * max(_cStarSize, 0.5), 0.0, d);
            float k = pow(star, max(_cStarGamma, 0.1)) * _cStarIntensity;
            outColor = vec4(vec3(k), 1.0);
        }
        """;

    /// <summary>
    /// Positions are taken as clip space, with no model or camera matrix applied, so whoever builds
    /// the mesh must place it on screen, -1 to 1 on both axes.
    /// </summary>
    const string FlareVertex = Inputs + """

        out vec2 vUv;
        out vec4 vColor;
        void main()
        {
            vUv = aUv;
            vColor = aColor;
            gl_Position = vec4(aPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Alpha and _Fade are multiplied into the colour because the output alpha is fixed at 1 and
    /// the pass is additive. The tint is normalized to length 1.2, so the sun's hue matters but its
    /// brightness hardly does; a black sun gives a white tint.
    /// </summary>
    const string FlareFragment = """
        in vec2 vUv;
        in vec4 vColor;
        uniform float _Fade;
        uniform vec4 _G_SunColor;
        out vec4 outColor;
        void main()
        {
            float r = length(vUv - 0.5) * 2.0;
            float glow = pow(clamp(1.0 - r, 0.0, 1.0), 2.2);
            float ring = smoothstep(0.08, 0.0, abs(r - 0.7)) * 0.25;
            vec3 sun = pow(max(_G_SunColor.rgb, vec3(0.0)), vec3(1.0 / 2.2));
            vec3 tint = dot(sun, sun) > 0.0 ? normalize(sun + vec3(0.2)) * 1.2 : vec3(1.0);
            outColor = vec4(vColor.rgb * tint * (glow + ring) * vColor.a * _Fade, 1.0);
        }
        """;

    static ShaderProperty Col(string name, float r, float g, float b, float a = 1f) => new(name, ShaderPropertyType.Color, new Vector4(r, g, b, a), "white");
    static ShaderProperty Vec(string name, float x = 0, float y = 0, float z = 0, float w = 0) => new(name, ShaderPropertyType.Vector, new Vector4(x, y, z, w), "white");
    /// <summary>
    /// The scalar travels in x of the vector default.
    /// </summary>
    static ShaderProperty Num(string name, float v) => new(name, ShaderPropertyType.Float, new Vector4(v, 0, 0, 0), "white");
    static ShaderProperty Tex(string name) => new(name, ShaderPropertyType.Texture, Vector4.Zero, "white");

    /// <summary>
    /// One puts these ahead of each shader's own properties. Their defaults describe a sun overhead
    /// and fog of zero density, which leaves colours unchanged.
    /// </summary>
    static readonly ShaderProperty[] Globals =
    [
        Vec("_G_SunDirection", 0, 1, 0), Col("_G_SunColor", 1, 1, 1), Vec("_G_FogInfo", 10), Col("_G_FogColor", 0, 0, 0),
        Col("_G_FogColor2", 0, 0, 0), Col("_G_FogColor3", 0, 0, 0), Vec("_G_EnvInfo", 0, 0.5f, 1, 0.1f), Col("_G_AmbientColor", 0, 0, 0.6f),
        Col("_G_AtmosphereColor", 0.5f, 0.5f, 0.5f),
    ];

    static ShaderDefinition One(string name, ShaderProperty[] props, string[] keywords, int queue, BlendMode blend, bool zwrite, bool ztest,
        CullMode cull, string vs, string fs) =>
        new(name, [.. Globals, .. props], keywords, [new SubShader(100, [new ShaderPass("", queue, blend, zwrite, ztest, cull, vs, fs)])]);

    /// <summary>Makes the shaders findable by name (idempotent).</summary>
    public static void Register()
    {
        // The GLSL tests this keyword by the literal _G_WEATHER_ON, so the constant must keep that
        // text for the weather branches to compile in.
        const string W = MapSetting.CWeatherSetting.WeatherKeyword;
        Shader.Register(One(Lit, [Col("_Color", 1, 1, 1), Tex("_MainTex")], [W], 2000, BlendMode.Opaque, true, true, CullMode.Back,
            WorldVertex, LitFragment));
        // Culling is off because the camera looks at the dome from inside, and depth is not
        // written so the sky cannot hide later geometry.
        Shader.Register(One(SkyDome,
            [Vec("_cMieInScatteringConst"), Vec("_cRayleighInScatteringConst"), Vec("_cNightSkyColBase"), Vec("_cNightSkyColDelta"),
             Vec("_cNightMoonDirSize"), Vec("_cNightMoonColor"), Vec("_cNightMoonInnerCoronaColorScale"), Vec("_cNightMoonOuterCoronaColorScale"),
             Vec("_cPhaseFunctionConstants", -20, 20.08f, 1), Vec("_cMapAndFogParam", 0, 0, 0, 1), Tex("_MieTex"), Tex("_RayleighTex"), Tex("_MoonTex")],
            [W, "_DAY_ON", "_NIGHT_ON", "_SYNC_SUN_MOON_POS", "_DIY1_ON", "_DIY2_ON"], 1000, BlendMode.Opaque, false, true, CullMode.Off,
            WorldVertex, DomeFragment));
        // Queue 1010 follows the stars' 1005, so cloud alpha covers the stars rather than having
        // them added on top.
        Shader.Register(One(SkyLayer,
            [Tex("_MainTex"), Num("_cSpeed", 1), Num("_cGlobalUBegin", 0), Num("_cGlobalVBegin", 0), Num("_cGlobalVLen", 0.5f), Num("_cGlobalHDR", 2),
             Vec("_cBeginLenUV", 0, 0, 2), Num("_cGlobalURepeat", 1), Num("_cLocalHDR", 0), Vec("_cFogParam", 0, 1, 0, 1)],
            [W], 1010, BlendMode.Alpha, false, true, CullMode.Off, WorldVertex, LayerFragment));
        // Additive blending lets black pixels leave the dome as it is; at the default intensity of
        // 0 the stars add nothing.
        Shader.Register(One(SkyStars,
            [Num("_cStarSize", 1), Num("_cStarIntensity", 0), Num("_cStarGamma", 1), Num("_cStarFlashSpeed", 0)],
            [W], 1005, BlendMode.Additive, false, true, CullMode.Off, WorldVertex, StarFragment));
        // Depth testing is off because the flare's vertices share one fixed depth, which says
        // nothing about the scene.
        Shader.Register(One(Flare, [Num("_Fade", 1)], [], 3100, BlendMode.Additive, false, false, CullMode.Off, FlareVertex, FlareFragment));
    }
}
