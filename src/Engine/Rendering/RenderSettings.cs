namespace V3D.Engine.Rendering;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>The scene's fog, skybox and ambient light.</summary>
public static class RenderSettings
{
    public static bool Fog { get; set; }
    public static FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; } = 300f;
    public static float FogDensity { get; set; } = 0.01f;

    /// <summary>Drawn behind everything by cameras that clear to the skybox; without one they clear to their background colour.</summary>
    public static Material? Skybox { get; set; }

    /// <summary>Light added to every lit surface when a directional light shines.</summary>
    public static Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.35f, 1f);

    /// <summary>The fog factor the built-in shaders use: 1 keeps the surface colour, 0 is all fog.</summary>
    public static float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        float f = FogMode switch
        {
            FogMode.Linear => (FogEndDistance - distance) / MathF.Max(FogEndDistance - FogStartDistance, 1e-5f),
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return Mathf.Clamp01(f);
    }

    /// <summary>The fog keyword of the current mode, or null when fog is off.</summary>
    public static string? FogKeyword => !Fog ? null : FogMode switch
    {
        FogMode.Linear => BuiltinShaders.FogLinear,
        FogMode.Exponential => BuiltinShaders.FogExp,
        _ => BuiltinShaders.FogExp2,
    };

    internal static void Reset()
    {
        Fog = false;
        FogMode = FogMode.ExponentialSquared;
        FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        FogDensity = 0.01f;
        Skybox = null;
        AmbientLight = new Color(0.35f, 0.35f, 0.35f, 1f);
    }
}

public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}

/// <summary>One lightmap: its colour texture (and a direction texture the built-in shaders ignore).</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }
    public Texture2D? LightmapDir { get; set; }
}

/// <summary>The lightmaps of the loaded scenes; a renderer's LightmapIndex selects one.</summary>
public static class LightmapSettings
{
    static LightmapData[] _lightmaps = [];

    /// <summary>A copy of the list is kept.</summary>
    public static LightmapData[] Lightmaps
    {
        get => (LightmapData[])_lightmaps.Clone();
        set => _lightmaps = value is null ? [] : (LightmapData[])value.Clone();
    }

    public static LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;

    /// <summary>The colour texture of lightmap index, or null.</summary>
    public static Texture2D? ColorOf(int index) =>
        (uint)index < (uint)_lightmaps.Length && _lightmaps[index]?.LightmapColor is { } t && EngineObject.IsAlive(t) ? t : null;

    internal static void Reset()
    {
        _lightmaps = [];
        LightmapsMode = LightmapsMode.NonDirectional;
    }
}

/// <summary>What the renderer did: per-frame counts (reset when a frame's cameras start) and running totals.</summary>
public static class RenderStats
{
    /// <summary>Draw calls this frame, instanced ones counted once.</summary>
    public static int DrawCalls { get; internal set; }

    /// <summary>Draw calls this frame that drew more than one instance.</summary>
    public static int InstancedDraws { get; internal set; }

    /// <summary>Objects drawn this frame (instances counted one by one).</summary>
    public static int ObjectsDrawn { get; internal set; }

    /// <summary>Cameras rendered this frame.</summary>
    public static int Cameras { get; internal set; }

    /// <summary>Shader variants made so far.</summary>
    public static int VariantsCreated { get; internal set; }

    /// <summary>GPU programs compiled so far (one per variant and pass, by the window backend).</summary>
    public static int ProgramsCompiled { get; set; }

    /// <summary>Temporary render textures taken and not yet given back.</summary>
    public static int TemporaryTexturesOut { get; internal set; }

    /// <summary>Render textures made so far (pooled ones included, when the pool had none to give).</summary>
    public static int TexturesCreated { get; internal set; }

    /// <summary>Shown on screen by the window backend.</summary>
    public static bool ShowOverlay { get; set; }

    internal static void BeginFrame()
    {
        DrawCalls = 0;
        InstancedDraws = 0;
        ObjectsDrawn = 0;
        Cameras = 0;
    }

    internal static void Reset()
    {
        BeginFrame();
        VariantsCreated = 0;
        ProgramsCompiled = 0;
        TemporaryTexturesOut = 0;
        ShowOverlay = false;
    }
}
