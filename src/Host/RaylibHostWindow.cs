using V3D.Engine.Raylib;

namespace V3D.Host;

/// <summary>The native window as the frame loop's window.</summary>
public sealed class RaylibHostWindow(RaylibWindow window) : IHostWindow
{
    public bool PollCloseRequest() => window.PollCloseRequest();
    public void Dispose() => window.Dispose();
}
