namespace V3D.Engine.Audio;

/// <summary>How a 3D sound fades with distance between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>min / distance, held from the maximum distance on.</summary>
    Logarithmic = 0,
    /// <summary>Full up to the minimum distance, silent from the maximum distance, straight between.</summary>
    Linear = 1,
}

/// <summary>
/// Plays a clip on a scene object. Its play position runs on the engine clock's real time (times the pitch),
/// advanced once a frame whether or not a device listens, so headless runs keep the same state.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f, _spatialBlend, _pan, _minDistance = 1f, _maxDistance = 500f;
    internal double _position;        // in clip frames
    internal double _lastAdvance;     // engine real time the position was last advanced to
    internal bool _playing, _paused;
    internal int _playVersion;        // changes on every start and seek, so the mixer re-reads the position
    internal double _mixCursor;
    internal int _mixVersion = -1;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume { get => _volume; set => _volume = Clamp(value, 0f, 1f); }

    /// <summary>Speed of play, 0 to 3; it also raises or lowers the sound.</summary>
    public float Pitch { get => _pitch; set => _pitch = Clamp(value, 0f, 3f); }

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>0 plays the sound flat (2D), 1 places it at the object (3D); between mixes both.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Clamp(value, 0f, 1f); }

    /// <summary>Left -1 to right 1, for the 2D part of the sound.</summary>
    public float PanStereo { get => _pan; set => _pan = Clamp(value, -1f, 1f); }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public float MinDistance { get => _minDistance; set => _minDistance = Math.Max(0f, float.IsNaN(value) ? 0f : value); }
    public float MaxDistance { get => _maxDistance; set => _maxDistance = Math.Max(0f, float.IsNaN(value) ? 0f : value); }

    /// <summary>True from Play until Pause, Stop or the end of a clip that does not loop.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Play position in seconds.</summary>
    public float Time
    {
        get => _clip is null ? 0f : (float)(_position / _clip.Frequency);
        set
        {
            if (_clip is null || float.IsNaN(value)) return;
            Seek(Math.Clamp((double)value * _clip.Frequency, 0, _clip.Samples));
        }
    }

    /// <summary>Play position in sample frames.</summary>
    public int TimeSamples
    {
        get => (int)_position;
        set
        {
            if (_clip is null) return;
            Seek(Math.Clamp(value, 0, _clip.Samples));
        }
    }

    /// <summary>Starts the clip: from the start when it was playing, else from the current position (resuming a pause).</summary>
    public void Play()
    {
        if (_playing && !_paused) _position = 0;
        if (!IsActiveAndEnabled) EngineLog.LogWarning("an audio source that is disabled or inactive cannot play");
        if (_clip is null || _clip.Samples == 0 || !IsActiveAndEnabled)
        {
            _playing = _paused = false;
            return;
        }
        if (_position >= _clip.Samples) _position = 0;
        _playing = true;
        _paused = false;
        _lastAdvance = Engine.Time.RealtimeSinceStartupAsDouble;
        _playVersion++;
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        AudioSystem.Advance(this, Engine.Time.RealtimeSinceStartupAsDouble);
        _paused = _playing;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _lastAdvance = Engine.Time.RealtimeSinceStartupAsDouble;
        _playVersion++;
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        _playing = _paused = false;
        _position = 0;
    }

    /// <summary>This frame's gain of the left and right output, from volume, mute, 3D distance and direction to the listener.</summary>
    public void GetOutputGains(out float left, out float right) => AudioSystem.Gains(this, out left, out right);

    void Seek(double frames)
    {
        _position = frames;
        _lastAdvance = Engine.Time.RealtimeSinceStartupAsDouble;
        _playVersion++;
    }

    static float Clamp(float v, float lo, float hi) => float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);

    internal override void OnEnabledInternal() => AudioSystem.Sources.Add(this);

    internal override void OnDisabledInternal()
    {
        Stop();
        AudioSystem.Sources.Remove(this);
    }
}

/// <summary>The ears of the scene: 3D sounds are heard from the listener enabled last.</summary>
public sealed class AudioListener : Behaviour
{
    static float _volume = 1f;

    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal override void OnEnabledInternal() => AudioSystem.Listeners.Add(this);
    internal override void OnDisabledInternal() => AudioSystem.Listeners.Remove(this);

    internal static void ResetVolume() => _volume = 1f;
}
