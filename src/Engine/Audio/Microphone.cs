namespace V3D.Engine.Audio;

/// <summary>A capture device: gives mono samples at any rate, frame after frame.</summary>
public abstract class MicrophoneDevice
{
    protected MicrophoneDevice(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    /// <summary>Writes the device's frames from <paramref name="firstFrame"/> on (counted from the recording's start) at <paramref name="rate"/> Hz.</summary>
    public abstract void Read(Span<float> mono, long firstFrame, int rate);
}

/// <summary>A device that hears a steady sine tone.</summary>
public sealed class ToneMicrophone : MicrophoneDevice
{
    public ToneMicrophone(double frequency, float amplitude = 0.5f) : base($"tone {frequency.ToString(System.Globalization.CultureInfo.InvariantCulture)} Hz")
    {
        if (!(frequency > 0 && frequency < 100000)) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "a tone is above 0 and below 100000 Hz");
        Frequency = frequency;
        Amplitude = Math.Clamp(amplitude, 0f, 1f);
    }

    public double Frequency { get; }
    public float Amplitude { get; }

    public override void Read(Span<float> mono, long firstFrame, int rate)
    {
        double w = 2 * Math.PI * Frequency / rate;
        for (int i = 0; i < mono.Length; i++)
            mono[i] = Amplitude * (float)Math.Sin(w * ((firstFrame + i) % ((long)rate * 1000)));
    }
}

/// <summary>A device that hears a WAV file over and over (its channels averaged, resampled to the recording's rate).</summary>
public sealed class WavFileMicrophone : MicrophoneDevice
{
    readonly float[] _mono;
    readonly int _rate;

    /// <exception cref="InvalidDataException">not a readable WAV</exception>
    public WavFileMicrophone(string path) : base("wav " + Path.GetFileName(path))
    {
        var (pcm, channels, rate) = WavCodec.Decode(File.ReadAllBytes(path));
        _mono = new float[pcm.Length / channels];
        for (int f = 0; f < _mono.Length; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += pcm[f * channels + c];
            _mono[f] = sum / channels;
        }
        _rate = rate;
    }

    public override void Read(Span<float> mono, long firstFrame, int rate)
    {
        if (_mono.Length == 0) { mono.Clear(); return; }
        double step = (double)_rate / rate;
        for (int i = 0; i < mono.Length; i++)
        {
            double at = (firstFrame + i) * step;
            long i0 = (long)at;
            float t = (float)(at - i0);
            float a = _mono[i0 % _mono.Length], b = _mono[(i0 + 1) % _mono.Length];
            mono[i] = a + (b - a) * t;
        }
    }
}

/// <summary>
/// Recording from the devices the host names (none by default). A recording fills its clip at the pace of
/// the engine clock's real time: once a frame, as many frames as the time since the last frame holds.
/// </summary>
public static class Microphone
{
    sealed class Recording
    {
        public required MicrophoneDevice Device;
        public required AudioClip Clip;
        public bool Loop;
        public double Start;     // engine real time the recording began
        public long Written;     // device frames written so far
    }

    static MicrophoneDevice[] _devices = [];
    static Recording? _recording;
    static float[] _chunk = new float[4096];

    /// <summary>The device names, the default first.</summary>
    public static string[] Devices
    {
        get
        {
            var names = new string[_devices.Length];
            for (int i = 0; i < names.Length; i++) names[i] = _devices[i].Name;
            return names;
        }
    }

    /// <summary>Sets the devices there are (the host's option, or a test); ends a recording.</summary>
    public static void SetDevices(params MicrophoneDevice[] devices)
    {
        ArgumentNullException.ThrowIfNull(devices);
        _recording = null;
        _devices = (MicrophoneDevice[])devices.Clone();
    }

    static MicrophoneDevice? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return _devices.Length > 0 ? _devices[0] : null;
        foreach (var d in _devices) if (d.Name == name) return d;
        return null;
    }

    /// <summary>Starts recording into a new mono clip of <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz;
    /// null (with an error in the log) for an unknown device or bad sizes. Ends the device's running recording first.</summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        var device = Find(deviceName);
        if (device is null)
        {
            EngineLog.LogError($"microphone \"{deviceName}\" does not exist");
            return null;
        }
        if (lengthSec is < 1 or > 3600 || frequency is < 1000 or > 192000 || (long)lengthSec * frequency > AudioClip.MaxValues)
        {
            EngineLog.LogError($"a recording is 1 to 3600 s long at 1000 to 192000 Hz, not {lengthSec} s at {frequency} Hz");
            return null;
        }
        var clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        _recording = new Recording { Device = device, Clip = clip, Loop = loop, Start = Time.RealtimeSinceStartupAsDouble };
        return clip;
    }

    public static void End(string? deviceName)
    {
        if (_recording != null && Find(deviceName) == _recording.Device) _recording = null;
    }

    public static bool IsRecording(string? deviceName) => _recording != null && Find(deviceName) == _recording.Device;

    /// <summary>The frame in the clip the recording writes next; 0 when the device is not recording.</summary>
    public static int GetPosition(string? deviceName)
    {
        if (!IsRecording(deviceName)) return 0;
        var r = _recording!;
        return (int)(r.Written % r.Clip.Samples);
    }

    internal static void Tick(double now)
    {
        var r = _recording;
        if (r == null) return;
        int rate = r.Clip.Frequency, length = r.Clip.Samples;
        long due = (long)Math.Floor((now - r.Start) * rate + 1e-6); // a clock summed from steps lands a hair short
        if (!r.Loop) due = Math.Min(due, length);
        else if (due - r.Written > length) r.Written = due - length; // after a stall, one clip's worth is enough
        var buffer = r.Clip.Buffer;
        while (r.Written < due)
        {
            int at = (int)(r.Written % length);
            int n = (int)Math.Min(Math.Min(due - r.Written, length - at), _chunk.Length);
            var chunk = _chunk.AsSpan(0, n);
            r.Device.Read(chunk, r.Written, rate);
            chunk.CopyTo(buffer.AsSpan(at, n));
            r.Written += n;
        }
        if (!r.Loop && r.Written >= length) _recording = null;
    }

    internal static void Reset()
    {
        _recording = null;
        _devices = [];
    }
}
