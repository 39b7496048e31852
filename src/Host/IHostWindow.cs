namespace V3D.Host;

/// <summary>The window the frame loop runs in: it draws through the engine's render callbacks.</summary>
public interface IHostWindow : IDisposable
{
    /// <summary>Feeds the window's events to the engine (size, focus, minimise) and tells whether the user asked to close it.</summary>
    bool PollCloseRequest();
}
