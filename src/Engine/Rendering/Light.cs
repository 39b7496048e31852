/*
 * Keeps a static list of the enabled lights: each light adds itself in the enable hook and leaves
 * in the disable hook, so ActiveLights is a live view that changes as lights switch, not a copy.
 */
namespace V3D.Engine.Rendering;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

/// <summary>A light source; plain data for the window backend.</summary>
public sealed class Light : Behaviour
{
    static readonly List<Light> LiveList = new();

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    /// <summary>
    /// -1 has all 32 bits set.
    /// </summary>
    public int CullingMask { get; set; } = -1;
    public LightShadows Shadows { get; set; }

    /// <summary>Enabled lights on active objects, in enabling order.</summary>
    public static IReadOnlyList<Light> ActiveLights => LiveList;

    internal override void OnEnabledInternal() => LiveList.Add(this);
    internal override void OnDisabledInternal() => LiveList.Remove(this);

    /// <summary>
    /// Empties the list only; the lights' own state is untouched.
    /// </summary>
    internal static void ResetAll() => LiveList.Clear();
}
