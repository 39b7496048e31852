/*
 * Keeps the display state in static properties that just store what they are given, until Reset
 * restores the defaults.
 */
namespace V3D.Engine;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The screen size and settings, set by the host.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Dpi { get; set; } = 96f;
    /// <summary>
    /// The qualified name is needed because plain SleepTimeout here means this int property.
    /// </summary>
    public static int SleepTimeout { get; set; } = V3D.Engine.SleepTimeout.SystemSetting;
    public static bool FullScreen { get; set; }

    /// <summary>
    /// Repeats the property initialisers by hand, so change both together.
    /// </summary>
    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        Dpi = 96f;
        SleepTimeout = V3D.Engine.SleepTimeout.SystemSetting;
        FullScreen = false;
    }
}
