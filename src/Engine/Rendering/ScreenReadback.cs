namespace V3D.Engine.Rendering;

/// <summary>
/// A read-back of the screen that starts now and is collected later, so the main thread does not wait for
/// the frame's drawing to finish. Offered by a window backend that can do it; <see cref="Device"/> is null otherwise.
/// </summary>
public interface IScreenReadback
{
    /// <summary>Starts reading the bottom-left width × height block of the screen as drawn so far; -1 when it cannot.</summary>
    int Begin(int width, int height);

    /// <summary>Copies a started read into dest (rows bottom first) and frees it; false when the handle is unknown.</summary>
    bool End(int handle, Span<Color32> dest);

    /// <summary>Frees a started read without collecting it.</summary>
    void Release(int handle);
}

public static class ScreenReadback
{
    /// <summary>The backend's asynchronous read-back, or null.</summary>
    public static IScreenReadback? Device { get; set; }
}
