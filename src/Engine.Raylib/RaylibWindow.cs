using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace V3D.Engine.Raylib;

/// <summary>
/// The native window: draws the engine's cameras at every EngineLoop render, feeds size, focus and
/// minimise to the engine, and turns the close button into a request the host can refuse.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    static bool _open, _native;

    /// <summary>
    /// When set, Dispose keeps the native window and its GL context, and the next Open reuses them at
    /// the new size. For processes that open many windows in turn (tests): the GL stack does not
    /// survive being torn down and started again many times in one process.
    /// </summary>
    public static bool KeepNativeWindow { get; set; }

    readonly SceneRenderer _renderer;
    readonly ScreenLayerRenderer _screenLayers;
    readonly RaylibAudio? _audio = RaylibAudio.TryOpen();
    readonly PboScreenReadback? _readback = PboScreenReadback.TryCreate();
    readonly string? _screenshotPath;
    Image _lastFrame;
    bool _hasLastFrame;
    bool _focused = true, _minimised;
    int _fps = -1;
    bool _disposed;

    RaylibWindow(string? screenshotPath)
    {
        _screenshotPath = screenshotPath;
        _renderer = new SceneRenderer();
        _screenLayers = new ScreenLayerRenderer(_renderer.Cache.Texture);
        V3D.Engine.Rendering.ScreenReadback.Device = _readback;
        EngineLoop.Render += Draw;
        Clipboard.Backend = (static () => RL.GetClipboardText_(), static text => RL.SetClipboardText(text));
    }

    /// <summary>Opens the window at the given size and sets Screen to it. One window per process.</summary>
    /// <param name="screenshotPath">When set, the last drawn frame is saved there as PNG on Dispose.</param>
    public static RaylibWindow Open(int width, int height, string title, string? screenshotPath = null)
    {
        if (_open) throw new InvalidOperationException("a window is already open");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open a window on (DISPLAY is not set); run headless or under xvfb-run");

        if (_native)
        {
            RL.ClearWindowState(ConfigFlags.HiddenWindow);
            RL.SetWindowSize(width, height);
            RL.SetWindowTitle(title);
        }
        else
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            RL.InitWindow(width, height, title);
            if (!RL.IsWindowReady())
                throw new InvalidOperationException("the window could not be opened (no OpenGL 3.3 display?)");
            _native = true;
        }
        _open = true;
        // Escape is a key like any other; only the close button asks to quit.
        RL.SetExitKey(KeyboardKey.Null);
        Screen.Width = RL.GetScreenWidth();
        Screen.Height = RL.GetScreenHeight();
        try
        {
            return new RaylibWindow(screenshotPath);
        }
        catch
        {
            CloseNative();
            _open = false;
            throw;
        }
    }

    /// <summary>Number of mesh uploads so far (first use and each change).</summary>
    public int MeshUploads => _renderer.Cache.MeshUploads;
    public int TextureUploads => _renderer.Cache.TextureUploads;

    /// <summary>Feeds this frame's window events to the engine; true when the user asked to close the window.</summary>
    public bool PollCloseRequest()
    {
        var r = RL.GetScreenWidth();
        var h = RL.GetScreenHeight();
        if (r > 0 && h > 0) { Screen.Width = r; Screen.Height = h; }

        bool minimised = RL.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            EngineLoop.SendPause(minimised);
        }
        bool focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            EngineLoop.SendFocus(focused);
        }
        RaylibInput.Poll();

        int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
        if (fps != _fps)
        {
            _fps = fps;
            RL.SetTargetFPS(fps);
        }
        return RL.WindowShouldClose();
    }

    void Draw()
    {
        RL.BeginDrawing();
        _renderer.Render(RL.GetRenderWidth(), RL.GetRenderHeight());
        _screenLayers.Draw();
        GuiRenderer.Draw();
        // End-of-frame routines read this frame's pixels before it is presented.
        EngineLoop.RunEndOfFrame();
        if (_screenshotPath != null)
        {
            if (_hasLastFrame) RL.UnloadImage(_lastFrame);
            _lastFrame = RL.LoadImageFromScreen();
            _hasLastFrame = true;
        }
        RL.EndDrawing();
    }

    static unsafe byte[] EncodePng(Image image)
    {
        int size = 0;
        byte* data;
        using (var ext = ".png".ToUtf8Buffer()) data = RL.ExportImageToMemory(image, ext.AsPointer(), &size);
        if (data == null || size <= 0) throw new IOException("PNG encoding failed");
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            RL.MemFree(data);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EngineLoop.Render -= Draw;
        Clipboard.Backend = null;
        if (_hasLastFrame)
        {
            string path = Path.GetFullPath(_screenshotPath!);
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            try
            {
                File.WriteAllBytes(path, EncodePng(_lastFrame));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError($"screenshot \"{path}\" could not be written: {e.Message}");
            }
            RL.UnloadImage(_lastFrame);
            _hasLastFrame = false;
        }
        _screenLayers.Dispose();
        if (ReferenceEquals(V3D.Engine.Rendering.ScreenReadback.Device, _readback)) V3D.Engine.Rendering.ScreenReadback.Device = null;
        _readback?.Dispose();
        _renderer.Dispose();
        _audio?.Dispose();
        CloseNative();
        _open = false;
    }

    static void CloseNative()
    {
        if (KeepNativeWindow)
        {
            // kept for the next Open, out of the way of other windows on the display
            RL.SetWindowState(ConfigFlags.HiddenWindow);
            return;
        }
        RL.CloseWindow();
        _native = false;
    }
}
