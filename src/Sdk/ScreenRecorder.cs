using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using StbImageWriteSharp;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Sdk;

/// <summary>Where the recorder takes its pictures from: rows bottom first, as the engine keeps them.</summary>
public interface IScreenFrameSource
{
    bool IsAvailable { get; }
    int Width { get; }
    int Height { get; }
    void Read(Span<Color32> dest);

    /// <summary>Starts a read collected in a later frame by <see cref="EndRead"/>; -1 when only <see cref="Read"/> works.</summary>
    int BeginRead() => -1;

    bool EndRead(int handle, Span<Color32> dest) => false;
}

/// <summary>The window's framebuffer; unavailable without a window (headless the device draws nothing).</summary>
public sealed class WindowFrameSource : IScreenFrameSource
{
    public bool IsAvailable => RenderPipeline.Device is not HeadlessDevice;
    public int Width => Screen.Width;
    public int Height => Screen.Height;
    public void Read(Span<Color32> dest) => RenderPipeline.Device.ReadPixels(null, 0, 0, Width, Height, dest);

    public int BeginRead() => ScreenReadback.Device?.Begin(Width, Height) ?? -1;

    public bool EndRead(int handle, Span<Color32> dest) => ScreenReadback.Device?.End(handle, dest) ?? false;
}

/// <summary>
/// The device's screen recorder. The main thread reads the frame at the end of each frame slot (a fixed
/// rate), worker threads turn the pictures into JPEG and append them in order to an MP4 file, which
/// becomes the one finished recording (the preview) when the recording stops. Its two events are raised
/// on the main thread, in the frame after the change: the initialisation state (0 success, 1 failed) and
/// the recording state (0 started, 1 stopped, 2 failed, 3 a finished recording is available).
/// </summary>
public sealed class ScreenRecorder
{
    public const int StateStarted = 0, StateStopped = 1, StateFailed = 2, StateAvailable = 3;
    public const int InitSuccess = 0, InitFailed = 1;

    /// <summary>Frames kept in flight between the main thread and the encoders; more are dropped.</summary>
    public const int MaxFramesInFlight = 8;

    static ScreenRecorder? s_shared;
    static int s_fileCounter;

    /// <summary>The device's recorder (made on first use, over the window).</summary>
    public static ScreenRecorder Shared
    {
        get => s_shared ??= new ScreenRecorder(new WindowFrameSource());
        set => s_shared = value;
    }

    readonly IScreenFrameSource _source;
    readonly ConcurrentQueue<(bool Init, int State, string Message)> _events = new();
    readonly Queue<string> _startFailures = new();
    Session? _session;
    Task? _finishing;
    string? _preview;
    SceneObject? _driver;
    int _maxQuality;

    public ScreenRecorder(IScreenFrameSource source, string? folder = null)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        Folder = folder ?? Path.Combine(Application.TemporaryCachePath, "screen-recorder");
    }

    /// <summary>Raised on the main thread with the initialisation state and a message.</summary>
    public event Action<int, string>? DidInitialise;

    /// <summary>Raised on the main thread with the recording state and a message.</summary>
    public event Action<int, string>? DidRecordingStateChange;

    /// <summary>Where the recordings are written.</summary>
    public string Folder { get; }

    public int FramesPerSecond { get; set; } = 15;
    public int JpegQuality { get; set; } = 80;
    public int EncoderThreads { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 3);

    public bool IsRecordingAPIAvailable => _source.IsAvailable;

    /// <summary>True from an accepted start until the stop.</summary>
    public bool IsRecording => _session is { Accepting: true };

    public bool IsPreviewAvailable => _preview != null;

    /// <summary>The finished recording's file, or null.</summary>
    public string? PreviewPath => _preview;

    /// <summary>Whether the running (or last) recording asked for the microphone.</summary>
    public bool WithMicrophone { get; private set; }

    /// <summary>Times the preview screen was opened.</summary>
    public int PreviewsShown { get; private set; }

    /// <summary>Figures of the running or last recording.</summary>
    public RecordingStats Stats { get; private set; } = new();

    /// <summary>The work that finishes the last stopped recording (tests and benchmarks wait on it).</summary>
    public Task Finishing => _finishing ?? Task.CompletedTask;

    /// <summary>0 1080p, 1 720p, 2 480p: the longest short side of the pictures; larger screens are scaled down.</summary>
    public void SetMaxQuality(int quality) => _maxQuality = Math.Clamp(quality, 0, 2);

    public int MaxShortSide => _maxQuality switch { 0 => 1080, 1 => 720, _ => 480 };

    /// <summary>The next start fails with this message (scripted failure).</summary>
    public void FailNextStart(string message) => _startFailures.Enqueue(message ?? "");

    public void Initialise()
    {
        EnsureDriver();
        _events.Enqueue(IsRecordingAPIAvailable
            ? (true, InitSuccess, "")
            : (true, InitFailed, "screen recording is not available on this device"));
    }

    public void StartRecording(bool microphone)
    {
        EnsureDriver();
        if (IsRecording) return;
        if (!IsRecordingAPIAvailable)
        {
            Raise(StateFailed, "screen recording is not available on this device");
            return;
        }
        if (_startFailures.TryDequeue(out var failure))
        {
            Raise(StateFailed, failure);
            return;
        }
        int w = _source.Width, h = _source.Height;
        if (w <= 0 || h <= 0)
        {
            Raise(StateFailed, "the screen has no size");
            return;
        }
        DiscardPreviewFile();
        var (ow, oh) = OutputSize(w, h, MaxShortSide);
        string path = Path.Combine(Folder, $"recording-{Environment.ProcessId}-{Interlocked.Increment(ref s_fileCounter)}.mp4");
        try
        {
            Directory.CreateDirectory(Folder);
            Stats = new RecordingStats();
            _session = new Session(path, w, h, ow, oh, FramesPerSecond, JpegQuality, EncoderThreads, Stats);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Raise(StateFailed, e.Message);
            return;
        }
        WithMicrophone = microphone;
        Raise(StateStarted, "");
    }

    public void StopRecording()
    {
        var session = _session;
        if (session is not { Accepting: true }) return;
        session.Collect(_source, true);
        session.StopAccepting(Time.RealtimeSinceStartupAsDouble);
        Raise(StateStopped, "");
        _finishing = Task.Run(() =>
        {
            try
            {
                session.Finish();
                _events.Enqueue((false, StateAvailable, session.Path));
            }
            catch (Exception e)
            {
                session.Delete();
                _events.Enqueue((false, StateFailed, "the recording could not be written: " + e.Message));
            }
        });
    }

    /// <summary>Deletes the finished recording; false when there is none.</summary>
    public bool Discard()
    {
        if (_preview == null) return false;
        DiscardPreviewFile();
        return true;
    }

    /// <summary>Opens the preview of the finished recording; false when there is none.</summary>
    public bool Preview()
    {
        if (_preview == null || !File.Exists(_preview)) return false;
        PreviewsShown++;
        return true;
    }

    /// <summary>Hands the finished recording's file to the caller, who then owns it; null when there is none.</summary>
    public string? TakeRecording()
    {
        var path = _preview;
        _preview = null;
        return path;
    }

    void DiscardPreviewFile()
    {
        if (_preview == null) return;
        TryDelete(_preview);
        _preview = null;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.LogWarning("screen recorder: " + e.Message); }
    }

    void Raise(int state, string message) => _events.Enqueue((false, state, message));

    /// <summary>Delivers the events that arrived so far (main thread, once a frame).</summary>
    public void Pump()
    {
        int n = _events.Count;
        while (n-- > 0 && _events.TryDequeue(out var e))
        {
            if (!e.Init && e.State == StateAvailable)
            {
                if (_session is { Path: var p } && p == e.Message) _session = null;
                // A recording that finished after a newer one began is not the preview any more.
                if (IsRecording) TryDelete(e.Message);
                else _preview = e.Message;
            }
            if (!e.Init && e.State == StateFailed && _session is { Accepting: false }) _session = null;
            try
            {
                if (e.Init) DidInitialise?.Invoke(e.State, e.Message);
                else DidRecordingStateChange?.Invoke(e.State, e.State == StateAvailable ? "" : e.Message);
            }
            catch (Exception ex) { EngineLog.LogException(ex); }
        }
    }

    /// <summary>Reads this frame when a new frame slot began (main thread, after the frame was drawn).</summary>
    public void CaptureEndOfFrame()
    {
        var s = _session;
        if (s is not { Accepting: true }) return;
        long start = Stopwatch.GetTimestamp();
        s.Capture(_source, Time.RealtimeSinceStartupAsDouble);
        Stats.AddMainThreadTicks(Stopwatch.GetTimestamp() - start);
    }

    void EnsureDriver()
    {
        if (_driver != null) return;
        _driver = new SceneObject("ScreenRecorder");
        EngineObject.DontDestroyOnLoad(_driver);
        _driver.AddComponent<ScreenRecorderDriver>().Recorder = this;
    }

    /// <summary>The picture size: the screen scaled so that its short side is at most <paramref name="maxShortSide"/>.</summary>
    public static (int W, int H) OutputSize(int width, int height, int maxShortSide)
    {
        int shortSide = Math.Min(width, height);
        if (shortSide <= maxShortSide) return (width, height);
        double k = (double)maxShortSide / shortSide;
        return (Math.Max(1, (int)Math.Round(width * k)), Math.Max(1, (int)Math.Round(height * k)));
    }

    /// <summary>One recording: pictures in flight, the encoders and the file.</summary>
    sealed class Session
    {
        sealed record Frame(Color32[] Pixels, long Slot, int Sequence);

        readonly int _w, _h, _ow, _oh, _fps, _quality;
        readonly RecordingStats _stats;
        readonly BlockingCollection<Frame> _queue = new(MaxFramesInFlight + 1);
        readonly ConcurrentBag<Color32[]> _free = new();
        readonly Thread[] _encoders;
        readonly object _writeLock = new();
        readonly Dictionary<int, (byte[] Jpeg, long Slot)> _waiting = new();
        readonly Mp4MjpegWriter _mp4;
        int _buffers, _sequence, _nextToWrite;
        double _t0 = -1;
        long _lastSlot = -1, _endSlot;
        (int Handle, long Slot, Color32[] Pixels, int Frame)? _pending;
        volatile Exception? _error;

        public Session(string path, int w, int h, int ow, int oh, int fps, int quality, int encoders, RecordingStats stats)
        {
            Path = path;
            (_w, _h, _ow, _oh, _fps, _quality, _stats) = (w, h, ow, oh, fps, Math.Clamp(quality, 1, 100), stats);
            stats.Width = ow;
            stats.Height = oh;
            _mp4 = new Mp4MjpegWriter(new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read, 1 << 16), ow, oh, fps);
            _encoders = new Thread[Math.Max(1, encoders)];
            for (int i = 0; i < _encoders.Length; i++)
            {
                _encoders[i] = new Thread(Encode) { IsBackground = true, Name = "screen recorder encoder " + i };
                _encoders[i].Start();
            }
        }

        public string Path { get; }
        public bool Accepting { get; private set; } = true;

        public void Capture(IScreenFrameSource source, double now)
        {
            Collect(source, false);
            if (_t0 < 0) _t0 = now;
            long slot = (long)Math.Floor((now - _t0) * _fps + 1e-6);
            if (slot <= _lastSlot) return;
            _lastSlot = slot;
            if (source.Width != _w || source.Height != _h || _error != null || !TryTakeBuffer(out var pixels))
            {
                _stats.Dropped++;
                return;
            }
            int handle = source.BeginRead();
            if (handle >= 0)
            {
                _pending = (handle, slot, pixels, Time.FrameCount);
                return;
            }
            source.Read(pixels);
            Queue(pixels, slot);
        }

        bool TryTakeBuffer(out Color32[] pixels)
        {
            if (_free.TryTake(out pixels!)) return true;
            if (_buffers >= MaxFramesInFlight) return false;
            _buffers++;
            pixels = new Color32[_w * _h];
            return true;
        }

        void Queue(Color32[] pixels, long slot)
        {
            _queue.Add(new Frame(pixels, slot, _sequence++));
            _stats.Captured++;
        }

        /// <summary>Collects a read started in an earlier frame (any started read when <paramref name="now"/>).</summary>
        public void Collect(IScreenFrameSource source, bool now)
        {
            if (_pending is not { } p || (!now && p.Frame == Time.FrameCount)) return;
            _pending = null;
            if (source.EndRead(p.Handle, p.Pixels)) Queue(p.Pixels, p.Slot);
            else
            {
                _free.Add(p.Pixels);
                _stats.Dropped++;
            }
        }

        public void StopAccepting(double now)
        {
            Accepting = false;
            _endSlot = _t0 < 0 ? 1 : Math.Max(_lastSlot + 1, (long)Math.Floor((now - _t0) * _fps + 1e-6));
            _queue.CompleteAdding();
        }

        void Encode()
        {
            var rgb = new byte[_ow * _oh * 3];
            var jpeg = new MemoryStream();
            var writer = new ImageWriter();
            foreach (var f in _queue.GetConsumingEnumerable())
            {
                if (_error != null)
                {
                    _free.Add(f.Pixels);
                    continue;
                }
                try
                {
                    ToTopDownRgb(f.Pixels, _w, _h, rgb, _ow, _oh);
                    _free.Add(f.Pixels);
                    jpeg.SetLength(0);
                    writer.WriteJpg(rgb, _ow, _oh, ColorComponents.RedGreenBlue, jpeg, _quality);
                    var bytes = jpeg.ToArray();
                    lock (_writeLock)
                    {
                        _waiting[f.Sequence] = (bytes, f.Slot);
                        while (_waiting.Remove(_nextToWrite, out var next))
                        {
                            _mp4.WriteSample(next.Jpeg, next.Slot);
                            _nextToWrite++;
                            _stats.Encoded++;
                        }
                    }
                }
                catch (Exception e)
                {
                    _error ??= e;
                }
            }
        }

        /// <summary>Rows bottom first, RGBA, to rows top first, RGB, scaled by nearest pixel.</summary>
        static void ToTopDownRgb(Color32[] src, int w, int h, byte[] dest, int ow, int oh)
        {
            var bytes = MemoryMarshal.AsBytes(src.AsSpan());
            int o = 0;
            for (int y = 0; y < oh; y++)
            {
                int sy = h - 1 - (int)((long)y * h / oh);
                int row = sy * w * 4;
                if (ow == w)
                {
                    for (int x = 0; x < w; x++)
                    {
                        int i = row + x * 4;
                        dest[o++] = bytes[i];
                        dest[o++] = bytes[i + 1];
                        dest[o++] = bytes[i + 2];
                    }
                }
                else
                {
                    for (int x = 0; x < ow; x++)
                    {
                        int i = row + (int)((long)x * w / ow) * 4;
                        dest[o++] = bytes[i];
                        dest[o++] = bytes[i + 1];
                        dest[o++] = bytes[i + 2];
                    }
                }
            }
        }

        public void Finish()
        {
            foreach (var t in _encoders) t.Join();
            try
            {
                if (_error != null) throw new IOException(_error.Message, _error);
                _mp4.Finish(_endSlot);
            }
            finally
            {
                _mp4.Dispose();
            }
        }

        public void Delete()
        {
            try { File.Delete(Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Figures of one recording: frames read, dropped and written, the picture size and the main thread's time.</summary>
public sealed class RecordingStats
{
    long _mainTicks;
    volatile int _encoded;

    public int Captured { get; internal set; }
    public int Dropped { get; internal set; }
    public int Encoded { get => _encoded; internal set => _encoded = value; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }

    internal void AddMainThreadTicks(long ticks) => _mainTicks += ticks;

    /// <summary>Main-thread time spent reading frames, in milliseconds.</summary>
    public double MainThreadMilliseconds => _mainTicks * 1000.0 / Stopwatch.Frequency;
}

/// <summary>Runs the recorder on the main thread: its events each frame, its capture at the end of each frame.</summary>
public sealed class ScreenRecorderDriver : ScriptComponent
{
    static readonly WaitForEndOfFrame EndOfFrame = new();

    internal ScreenRecorder? Recorder;

    protected override void Start() => StartRoutine(CaptureLoop());

    protected override void Update() => Recorder?.Pump();

    IEnumerator CaptureLoop()
    {
        while (true)
        {
            yield return EndOfFrame;
            Recorder?.CaptureEndOfFrame();
        }
    }
}
