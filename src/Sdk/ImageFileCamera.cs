using StbImageSharp;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Sdk;

/// <summary>
/// A device camera that films image files: it shows them one after another at a steady frame rate, over and
/// over, each fitted into the opened picture (aspect kept, centred on a light grey table). PNG, JPEG, BMP
/// and TGA files; each at most <see cref="MaxFileBytes"/> bytes and <see cref="MaxImageSide"/> pixels a side.
/// </summary>
public sealed class ImageFileCamera : CameraDevice
{
    public const long MaxFileBytes = 32L << 20;
    public const int MaxImageSide = 4096;
    public const int MaxFiles = 1000;
    static readonly Color32 Table = new(200, 200, 200, 255);

    readonly (byte[] Rgba, int Width, int Height)[] _images;
    readonly bool _mirrored;
    Color32[][] _frames = [];
    int _width, _height;

    /// <exception cref="InvalidDataException">a file that is not a readable image, or none at all</exception>
    public ImageFileCamera(string name, IReadOnlyList<string> files, double framesPerSecond = 10, bool verticallyMirrored = false,
        bool isFrontFacing = false) : base(name, isFrontFacing)
    {
        ArgumentNullException.ThrowIfNull(files);
        if (files.Count == 0) throw new InvalidDataException("a camera needs at least one image file");
        if (files.Count > MaxFiles) throw new InvalidDataException($"a camera plays at most {MaxFiles} image files");
        if (!(framesPerSecond > 0 && framesPerSecond <= 240)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), "1/s to 240/s");
        FramesPerSecond = framesPerSecond;
        _mirrored = verticallyMirrored;
        _images = new (byte[], int, int)[files.Count];
        for (int i = 0; i < files.Count; i++) _images[i] = Load(files[i]);
    }

    /// <summary>A camera of the image files of a folder, in name order.</summary>
    public static ImageFileCamera FromFolder(string name, string folder, double framesPerSecond = 10)
    {
        if (!Directory.Exists(folder)) throw new InvalidDataException($"no folder \"{folder}\"");
        var files = Directory.EnumerateFiles(folder)
            .Where(static f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga")
            .Order(StringComparer.Ordinal)
            .Take(MaxFiles + 1)
            .ToList();
        return new ImageFileCamera(name, files, framesPerSecond);
    }

    public double FramesPerSecond { get; }

    public int FileCount => _images.Length;

    public override bool VerticallyMirrored => _mirrored;

    /// <summary>Whether the device is open now.</summary>
    public bool IsOpen { get; private set; }

    static (byte[], int, int) Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new InvalidDataException($"no image file \"{path}\"");
            if (info.Length > MaxFileBytes) throw new InvalidDataException($"\"{path}\" is larger than {MaxFileBytes} bytes");
            var bytes = File.ReadAllBytes(path);
            var header = ImageInfo.FromStream(new MemoryStream(bytes)) ?? throw new InvalidDataException($"\"{path}\" is not an image");
            if (header.Width < 1 || header.Height < 1 || header.Width > MaxImageSide || header.Height > MaxImageSide)
                throw new InvalidDataException($"\"{path}\" is {header.Width}x{header.Height}; a side is 1 to {MaxImageSide} pixels");
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return (img.Data, img.Width, img.Height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException($"\"{path}\": {e.Message}", e);
        }
    }

    public override (int Width, int Height) Open(int requestedWidth, int requestedHeight)
    {
        if (requestedWidth < 1 || requestedHeight < 1 || requestedWidth > MaxImageSide || requestedHeight > MaxImageSide)
            throw new ArgumentOutOfRangeException(nameof(requestedWidth), $"{requestedWidth}x{requestedHeight}");
        if (_width != requestedWidth || _height != requestedHeight)
        {
            _width = requestedWidth;
            _height = requestedHeight;
            _frames = new Color32[_images.Length][];
            for (int i = 0; i < _images.Length; i++) _frames[i] = Fit(_images[i], _width, _height);
        }
        IsOpen = true;
        return (_width, _height);
    }

    public override long ReadFrame(double seconds, long lastFrame, Span<Color32> pixels)
    {
        if (!IsOpen) return lastFrame;
        long n = (long)Math.Floor(Math.Max(0, seconds) * FramesPerSecond);
        if (n == lastFrame) return n;
        _frames[n % _frames.Length].CopyTo(pixels);
        return n;
    }

    public override void Close() => IsOpen = false;

    // The image scaled (nearest pixel) to fit w x h with its aspect kept, rows bottom first as textures hold them.
    static Color32[] Fit((byte[] Rgba, int Width, int Height) img, int w, int h)
    {
        var px = new Color32[w * h];
        Array.Fill(px, Table);
        double s = Math.Min((double)w / img.Width, (double)h / img.Height);
        int fw = Math.Max(1, (int)(img.Width * s)), fh = Math.Max(1, (int)(img.Height * s));
        int ox = (w - fw) / 2, oy = (h - fh) / 2;
        for (int y = 0; y < fh; y++)
        {
            int sy = Math.Min(img.Height - 1, (int)(y / s));
            // Image row sy (top first) lands on texture row h - 1 - (oy + y).
            int row = (h - 1 - (oy + y)) * w + ox;
            for (int x = 0; x < fw; x++)
            {
                int sx = Math.Min(img.Width - 1, (int)(x / s));
                int i = (sy * img.Width + sx) * 4;
                px[row + x] = new Color32(img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2], 255);
            }
        }
        return px;
    }
}

/// <summary>
/// The device's camera permission as the platform asks for it: a request is answered on another thread,
/// granting or refusing as set. Installs itself as the engine's permission dialog.
/// </summary>
public sealed class CameraPermissionDialog
{
    int _pending;

    public CameraPermissionDialog(bool grant = true)
    {
        Grant = grant;
        DeviceCameras.PermissionRequestHandler = Ask;
    }

    /// <summary>What the user answers.</summary>
    public bool Grant { get; set; }

    /// <summary>Requests asked so far.</summary>
    public int Requests;

    void Ask()
    {
        Interlocked.Increment(ref Requests);
        Interlocked.Increment(ref _pending);
        bool answer = Grant;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            DeviceCameras.SetPermission(answer);
            Interlocked.Decrement(ref _pending);
        });
    }

    /// <summary>Waits until every request asked so far has its answer.</summary>
    public void WaitIdle()
    {
        while (Volatile.Read(ref _pending) > 0) Thread.Yield();
    }
}
