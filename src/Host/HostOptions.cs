using V3D.Engine;
using V3D.Engine.Audio;
using V3D.Engine.Rendering;
using V3D.Sdk;

namespace V3D.Host;

/// <summary>Command line of v3dclient: [--data DIR] [--headless] [--frames N] [--screenshot FILE] [--microphone DEVICE] [--camera SOURCE].</summary>
public sealed class HostOptions
{
    public const string Usage = "usage: v3dclient [--data DIR] [--headless] [--frames N] [--screenshot FILE] [--microphone none|tone[:HZ]|wav:FILE] [--camera none|FOLDER|IMAGE]";

    /// <summary>Folder holding StreamingAssets and Persistent; null picks the default.</summary>
    public string? DataDir { get; set; }
    public bool Headless { get; set; }
    /// <summary>Stop after this many frames; null runs until quit.</summary>
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>The microphone the engine offers: none (the default), a tone, or a WAV file heard over and over.</summary>
    public MicrophoneDevice? Microphone { get; set; }
    /// <summary>The camera the device offers: one filming an image file or a folder's images; null with <see cref="CameraSet"/> means none.</summary>
    public CameraDevice? Camera { get; set; }
    /// <summary>Whether --camera was given; without it the data folder's "camera" folder is filmed when it exists.</summary>
    public bool CameraSet { get; set; }

    /// <summary>Parses the arguments; throws ArgumentException with a readable message on a bad one.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--data":
                    o.DataDir = Value(args, ref i, a);
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value(args, ref i, a);
                    break;
                case "--microphone":
                    o.Microphone = ParseMicrophone(Value(args, ref i, a));
                    break;
                case "--camera":
                    o.Camera = ParseCamera(Value(args, ref i, a));
                    o.CameraSet = true;
                    break;
                case "--frames":
                    string v = Value(args, ref i, a);
                    if (!int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new ArgumentException($"--frames needs a whole number of at least 1, got \"{v}\"");
                    o.Frames = n;
                    break;
                default:
                    throw new ArgumentException($"unknown argument \"{a}\"");
            }
        }
        if (o.ScreenshotPath != null && o.Headless)
            throw new ArgumentException("--screenshot needs a window; drop --headless");
        return o;
    }

    static MicrophoneDevice? ParseMicrophone(string v)
    {
        if (v == "none") return null;
        if (v == "tone") return new ToneMicrophone(440);
        if (v.StartsWith("tone:", StringComparison.Ordinal))
        {
            if (double.TryParse(v.AsSpan(5), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double hz) && hz is >= 20 and <= 20000)
                return new ToneMicrophone(hz);
            throw new ArgumentException($"--microphone tone:HZ needs a frequency from 20 to 20000, got \"{v[5..]}\"");
        }
        if (v.StartsWith("wav:", StringComparison.Ordinal) && v.Length > 4)
        {
            try
            {
                return new WavFileMicrophone(v[4..]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
            {
                throw new ArgumentException($"--microphone {v}: {e.Message}");
            }
        }
        throw new ArgumentException($"--microphone takes none, tone, tone:HZ or wav:FILE, got \"{v}\"");
    }

    public const string CameraName = "back camera";
    /// <summary>Pictures a second of the camera the host makes: slow enough to watch each picture.</summary>
    public const double CameraFramesPerSecond = 1;

    static CameraDevice? ParseCamera(string v)
    {
        if (v == "none") return null;
        try
        {
            return Directory.Exists(v) ? ImageFileCamera.FromFolder(CameraName, v, CameraFramesPerSecond) : new ImageFileCamera(CameraName, [v], CameraFramesPerSecond);
        }
        catch (InvalidDataException e)
        {
            throw new ArgumentException($"--camera {v}: {e.Message}");
        }
    }

    /// <summary>The camera of the run: --camera, else one filming DATA/camera when that folder holds images.</summary>
    public CameraDevice? ResolveCamera(string dataDir)
    {
        var (camera, warning) = LoadCamera(dataDir);
        if (warning != null) EngineLog.LogWarning(warning);
        return camera;
    }

    /// <summary>What <see cref="ResolveCamera"/> finds, with its warning instead of a log line; safe off the main thread.</summary>
    internal (CameraDevice? Camera, string? Warning) LoadCamera(string dataDir)
    {
        if (CameraSet) return (Camera, null);
        string folder = Path.Combine(dataDir, "camera");
        if (!Directory.Exists(folder)) return (null, null);
        try
        {
            return (ImageFileCamera.FromFolder(CameraName, folder, CameraFramesPerSecond), null);
        }
        catch (InvalidDataException e)
        {
            return (null, "camera folder not filmed: " + e.Message);
        }
    }

    static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{name} needs a value");
        return args[++i];
    }

    /// <summary>The data folder: --data, else samples/demo/build under the current directory, else the executable's folder.</summary>
    public string ResolveDataDir()
    {
        if (DataDir != null) return Path.GetFullPath(DataDir);
        string demo = Path.GetFullPath(Path.Combine("samples", "demo", "build"));
        if (Directory.Exists(demo)) return demo;
        return AppContext.BaseDirectory;
    }
}
