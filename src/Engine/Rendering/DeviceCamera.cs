namespace V3D.Engine.Rendering;

/// <summary>
/// A camera of the device: its name, which way it faces, and the pictures it takes. A device is opened at a
/// requested size and then gives frames by time since it was opened; the platform (or a fake) implements it.
/// </summary>
public abstract class CameraDevice
{
    protected CameraDevice(string name, bool isFrontFacing = false)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        IsFrontFacing = isFrontFacing;
    }

    public string Name { get; }
    public bool IsFrontFacing { get; }

    /// <summary>Whether the pictures arrive upside down (the texture then says so; the user turns them).</summary>
    public virtual bool VerticallyMirrored => false;

    /// <summary>Opens the device for a picture of about the requested size; returns the size it delivers.</summary>
    public abstract (int Width, int Height) Open(int requestedWidth, int requestedHeight);

    /// <summary>
    /// The number of the frame the device shows <paramref name="seconds"/> after it was opened; when it differs
    /// from <paramref name="lastFrame"/>, that frame's pixels (bottom row first, the opened size) are written.
    /// </summary>
    public abstract long ReadFrame(double seconds, long lastFrame, Span<Color32> pixels);

    /// <summary>Releases what <see cref="Open"/> took.</summary>
    public virtual void Close() { }
}

/// <summary>
/// The device's cameras and the user's permission to use them. The host or a test sets the devices; a
/// permission request goes to the platform's handler, which answers later through <see cref="SetPermission"/>.
/// </summary>
public static class DeviceCameras
{
    static CameraDevice[] _devices = [];
    static volatile bool _permitted;

    /// <summary>Sets the cameras there are (none by default).</summary>
    public static void SetDevices(params CameraDevice[] devices)
    {
        ArgumentNullException.ThrowIfNull(devices);
        foreach (var d in devices) ArgumentNullException.ThrowIfNull(d, nameof(devices));
        _devices = (CameraDevice[])devices.Clone();
    }

    public static IReadOnlyList<CameraDevice> Devices => _devices;

    public static CameraDevice? Find(string name)
    {
        foreach (var d in _devices) if (d.Name == name) return d;
        return null;
    }

    /// <summary>Whether the user allowed the camera.</summary>
    public static bool HasPermission => _permitted;

    /// <summary>The platform's answer to a request (any thread).</summary>
    public static void SetPermission(bool granted) => _permitted = granted;

    /// <summary>The platform's permission dialog: asked by <see cref="RequestPermission"/>, it answers later. Unset, nobody answers.</summary>
    public static Action? PermissionRequestHandler { get; set; }

    /// <summary>Asks the user for the camera; the answer arrives later.</summary>
    public static void RequestPermission()
    {
        try { PermissionRequestHandler?.Invoke(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    /// <summary>No devices, no permission, no handler (engine reset and tests).</summary>
    public static void Reset()
    {
        foreach (var t in DeviceCameraTexture.Live.ToArray()) t.Stop();
        _devices = [];
        _permitted = false;
        PermissionRequestHandler = null;
    }
}

/// <summary>
/// The live picture of a device camera as a texture. It takes the requested size until it plays, then the
/// device's; while playing, reading its pixels or drawing it shows the device's frame of the engine's real
/// time. Main thread only.
/// </summary>
public sealed class DeviceCameraTexture : Texture
{
    public const int MaxSize = 4096;

    internal static readonly List<DeviceCameraTexture> Live = new();

    readonly CameraDevice _device;
    readonly Texture2D _frame;
    double _openedAt;
    long _lastFrame = -1;

    /// <param name="deviceName">a name of <see cref="DeviceCameras.Devices"/></param>
    /// <exception cref="ArgumentException">no such device</exception>
    /// <exception cref="ArgumentOutOfRangeException">a size outside 1..<see cref="MaxSize"/></exception>
    public DeviceCameraTexture(string deviceName, int requestedWidth, int requestedHeight)
    {
        ArgumentNullException.ThrowIfNull(deviceName);
        if (requestedWidth < 1 || requestedWidth > MaxSize || requestedHeight < 1 || requestedHeight > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(requestedWidth), $"camera picture size {requestedWidth}x{requestedHeight} is outside 1..{MaxSize}");
        _device = DeviceCameras.Find(deviceName) ?? throw new ArgumentException($"no camera named \"{deviceName}\"", nameof(deviceName));
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        DeviceName = deviceName;
        _frame = new Texture2D(requestedWidth, requestedHeight) { Name = "camera " + deviceName, WrapMode = TextureWrapMode.Clamp };
        Name = deviceName;
        WrapMode = TextureWrapMode.Clamp;
    }

    public string DeviceName { get; }
    public int RequestedWidth { get; }
    public int RequestedHeight { get; }

    public override int Width => _frame.Width;
    public override int Height => _frame.Height;

    public bool IsPlaying { get; private set; }

    public bool VideoVerticallyMirrored => _device.VerticallyMirrored;

    /// <summary>Raised with every new frame taken.</summary>
    public int Version => _frame.Version;

    /// <summary>Opens the device and starts taking frames.</summary>
    public void Play()
    {
        if (IsDestroyed) throw new InvalidOperationException("the camera texture is destroyed");
        if (IsPlaying) return;
        var (w, h) = _device.Open(RequestedWidth, RequestedHeight);
        if (w < 1 || h < 1 || w > MaxSize || h > MaxSize)
        {
            _device.Close();
            throw new InvalidOperationException($"camera \"{DeviceName}\" opened at {w}x{h}");
        }
        if (w != _frame.Width || h != _frame.Height) _frame.Reinitialize(w, h);
        _openedAt = Time.RealtimeSinceStartupAsDouble;
        _lastFrame = -1;
        IsPlaying = true;
        Live.Add(this);
        Refresh();
    }

    /// <summary>Stops taking frames and closes the device; the last frame stays.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Live.Remove(this);
        _device.Close();
    }

    /// <summary>Takes the device's current frame when it has a new one; the texture that holds it.</summary>
    public Texture2D Refresh()
    {
        if (IsPlaying && !IsDestroyed)
        {
            long n = _device.ReadFrame(Time.RealtimeSinceStartupAsDouble - _openedAt, _lastFrame, _frame.PixelWritable);
            if (n != _lastFrame)
            {
                _lastFrame = n;
                _frame.Apply();
            }
        }
        return _frame;
    }

    /// <summary>The current frame's pixels, bottom row first.</summary>
    public ReadOnlySpan<Color32> PixelSpan => Refresh().PixelSpan;

    public Color32[] GetPixels32() => Refresh().GetPixels32();

    internal override void OnDestroyedInternal()
    {
        Stop();
        DestroyImmediate(_frame);
    }
}
