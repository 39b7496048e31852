namespace V3D.Engine;

/// <summary>Frame time: read from the injectable clock once per frame by the engine loop.</summary>
public static class Time
{
    static IClock _clock = new SystemClock();
    static double _lastFrameReal;
    static double _gameTime;
    static double _unscaledTime;
    static double _deltaTime;
    static double _unscaledDeltaTime;
    static float _timeScale = 1f;

    public static IClock Clock => _clock;

    /// <summary>Uses the given clock from now on; frame deltas count from its current reading.</summary>
    public static void SetClock(IClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        _lastFrameReal = clock.Seconds;
    }

    public static double RealtimeSinceStartupAsDouble => _clock.Seconds;
    public static float RealtimeSinceStartup => (float)_clock.Seconds;

    /// <summary>Scaled game time since start-up, at the start of this frame.</summary>
    public static float GameTime => (float)_gameTime;
    public static double GameTimeAsDouble => _gameTime;
    public static float UnscaledTime => (float)_unscaledTime;
    public static double UnscaledTimeAsDouble => _unscaledTime;
    public static float DeltaTime => (float)_deltaTime;
    public static float UnscaledDeltaTime => (float)_unscaledDeltaTime;
    public static int FrameCount { get; private set; }

    /// <summary>Largest frame delta fed to scaled time, in seconds.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.3333333f;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be >= 0");
            _timeScale = value;
        }
    }

    /// <summary>Starts a frame: reads the clock, computes the deltas, counts the frame.</summary>
    internal static void BeginFrame()
    {
        var now = _clock.Seconds;
        var raw = now - _lastFrameReal;
        if (raw < 0 || double.IsNaN(raw)) raw = 0;
        _lastFrameReal = now;
        _unscaledDeltaTime = raw;
        _unscaledTime += raw;
        var clamped = Math.Min(raw, MaximumDeltaTime);
        _deltaTime = clamped * _timeScale;
        _gameTime += _deltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        _lastFrameReal = _clock.Seconds;
        _gameTime = 0;
        _unscaledTime = 0;
        _deltaTime = 0;
        _unscaledDeltaTime = 0;
        _timeScale = 1f;
        MaximumDeltaTime = 0.3333333f;
        FrameCount = 0;
    }
}
