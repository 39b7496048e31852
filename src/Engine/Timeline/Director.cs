using V3D.Engine.Animation;

namespace V3D.Engine.Timeline;

/// <summary>What a director does when its time reaches the timeline's end.</summary>
public enum DirectorWrapMode
{
    /// <summary>Holds the last frame and keeps playing.</summary>
    Hold = 0,
    Loop = 1,
    /// <summary>Stops (the graph stops and the time goes back to 0).</summary>
    None = 2,
}

public enum PlayState
{
    Paused = 0,
    Playing = 1,
}

/// <summary>
/// Plays a timeline on its object. Playing builds a graph (a mixer per track with one input per clip) and starts
/// it; every frame, after the animators, the time advances by the scaled frame step and each track's mixer runs
/// with its bound object, every input weighted 1 inside its clip and 0 outside. Stopping, disabling or destroying
/// stops the graph.
/// </summary>
public sealed class Director : Behaviour
{
    static readonly LiveSlots<Director> Live = new(static d => d._liveIndex, static (d, i) => d._liveIndex = i);

    TimelineAsset? _asset;
    readonly Dictionary<TrackAsset, EngineObject?> _bindings = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AnimationPlayableAsset, AnimationClip?> _clips = new(ReferenceEqualityComparer.Instance);
    PlayableGraph? _graph;
    Playable?[] _mixers = [];
    EngineObject?[] _trackBinding = [];
    bool _started;
    internal int _liveIndex = -1;

    public TimelineAsset? Asset
    {
        get => EngineObject.IsAlive(_asset) ? _asset : null;
        set
        {
            if (ReferenceEquals(value, _asset)) return;
            bool playing = State == PlayState.Playing;
            if (_graph != null) Stop();
            _asset = value;
            if (playing) Play();
        }
    }

    public bool PlayOnAwake { get; set; } = true;

    public DirectorWrapMode WrapMode { get; set; } = DirectorWrapMode.Hold;

    /// <summary>Seconds from the timeline's start.</summary>
    public double Time { get; set; }

    public double Duration => Asset?.Duration ?? 0;

    public PlayState State { get; private set; }

    /// <summary>The playing graph (null when stopped).</summary>
    public PlayableGraph? Graph => _graph;

    public event Action<Director>? Played;
    public event Action<Director>? Paused;
    public event Action<Director>? Stopped;

    // ------------------------------------------------------------------ bindings and clips

    public void SetGenericBinding(TrackAsset track, EngineObject? value)
    {
        ArgumentNullException.ThrowIfNull(track);
        _bindings[track] = value;
        if (Asset is { } a)
        {
            int i = IndexOf(a, track);
            if (i >= 0 && i < _trackBinding.Length) _trackBinding[i] = value;
        }
    }

    public EngineObject? GetGenericBinding(TrackAsset track)
    {
        ArgumentNullException.ThrowIfNull(track);
        return _bindings.TryGetValue(track, out var v) && EngineObject.IsAlive(v) ? v : null;
    }

    public void ClearGenericBinding(TrackAsset track) => SetGenericBinding(track, null);

    /// <summary>The clip this director plays for an animation clip content: its own replacement, else the content's clip.</summary>
    public AnimationClip? GetClip(AnimationPlayableAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var c = _clips.TryGetValue(asset, out var own) ? own : asset.Clip;
        return EngineObject.IsAlive(c) ? c : null;
    }

    /// <summary>Plays another clip (or none) for an animation clip content, in this director only; the shared content is left alone.</summary>
    public void SetClip(AnimationPlayableAsset asset, AnimationClip? clip)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _clips[asset] = clip;
    }

    static int IndexOf(TimelineAsset a, TrackAsset t)
    {
        var tracks = a.Tracks;
        for (int i = 0; i < tracks.Count; i++)
            if (ReferenceEquals(tracks[i], t)) return i;
        return -1;
    }

    // ------------------------------------------------------------------ playing

    public void Play()
    {
        if (Asset == null) return;
        if (_graph == null) BuildGraph();
        if (!_started) StartGraph();
        if (State == PlayState.Playing) return;
        State = PlayState.Playing;
        Raise(Played);
    }

    public void Pause()
    {
        if (State != PlayState.Playing) return;
        State = PlayState.Paused;
        Raise(Paused);
    }

    public void Resume() => Play();

    public void Stop()
    {
        bool had = _graph != null;
        var graph = _graph;
        if (graph != null && _started)
        {
            graph.IsPlaying = false;
            foreach (var p in graph.Playables)
            {
                try { p.Behaviour?.OnGraphStop(p); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
        _graph = null;
        _mixers = [];
        _started = false;
        State = PlayState.Paused;
        Time = 0;
        if (had) Raise(Stopped);
    }

    /// <summary>Runs every track's mixer at the current time (building the graph when there is none).</summary>
    public void Evaluate() => Evaluate(0f);

    void Evaluate(float deltaTime)
    {
        if (Asset is not { } asset) return;
        if (_graph == null) BuildGraph();
        var tracks = asset.Tracks;
        double t = Time, duration = asset.Duration;
        bool held = t >= duration;
        for (int i = 0; i < tracks.Count && i < _mixers.Length; i++)
        {
            var mixer = _mixers[i];
            var track = tracks[i];
            if (mixer == null || track.Muted) continue;
            var clips = track.Clips;
            int n = Math.Min(clips.Count, mixer.InputCount);
            for (int j = 0; j < n; j++)
            {
                var c = clips[j];
                bool inside = t >= c.Start && (t < c.End || (held && c.End >= duration));
                mixer.SetInputWeight(j, inside ? 1f : 0f);
                if (mixer.GetInput(j) is { } input) input.Time = Math.Clamp(t - c.Start, 0, c.Duration);
            }
            var binding = _trackBinding[i];
            object? data = EngineObject.IsAlive(binding) ? binding : null;
            try { mixer.Behaviour?.ProcessFrame(mixer, new FrameData(t, deltaTime, 1f, State == PlayState.Playing), data); }
            catch (Exception e) { EngineLog.LogException(e); }
            if (_graph == null) return; // stopped from inside a mixer
        }
    }

    void BuildGraph()
    {
        var asset = Asset!;
        var graph = new PlayableGraph(this);
        var tracks = asset.Tracks;
        _mixers = new Playable?[tracks.Count];
        _trackBinding = new EngineObject?[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            _trackBinding[i] = _bindings.GetValueOrDefault(track);
            try
            {
                var mixer = track.CreateTrackMixer(graph, SceneObject, track.Clips.Count);
                for (int j = 0; j < track.Clips.Count && j < mixer.InputCount; j++)
                {
                    var clip = track.Clips[j];
                    var input = clip.Asset.CreatePlayable(graph, SceneObject);
                    input.Duration = clip.Duration;
                    mixer.ConnectInput(j, input, 0f);
                }
                _mixers[i] = mixer;
            }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        _graph = graph;
    }

    void StartGraph()
    {
        var graph = _graph!;
        _started = true;
        graph.IsPlaying = true;
        foreach (var p in graph.Playables.ToArray())
        {
            try { p.Behaviour?.OnGraphStart(p); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    void Raise(Action<Director>? e)
    {
        if (e == null) return;
        try { e(this); }
        catch (Exception ex) { EngineLog.LogException(ex); }
    }

    void Advance(float deltaTime)
    {
        if (State != PlayState.Playing || Asset is not { } asset) return;
        double duration = asset.Duration;
        Time += deltaTime;
        if (Time >= duration)
        {
            switch (WrapMode)
            {
                case DirectorWrapMode.Hold:
                    Time = duration;
                    break;
                case DirectorWrapMode.Loop:
                    Time = duration > 0 ? Time % duration : 0;
                    break;
                default:
                    // The last frame is still evaluated, then the graph stops.
                    Time = duration;
                    Evaluate(deltaTime);
                    Stop();
                    return;
            }
        }
        Evaluate(deltaTime);
    }

    // ------------------------------------------------------------------ lifecycle

    internal override void OnEnabledInternal()
    {
        Live.Add(this);
        if (PlayOnAwake && State != PlayState.Playing) Play();
    }

    internal override void OnDisabledInternal()
    {
        Live.Remove(this);
        Stop();
    }

    internal override void CopyFrom(Component source, Cloner cloner)
    {
        var d = (Director)source;
        base.CopyFrom(source, cloner);
        _asset = d._asset;
        PlayOnAwake = d.PlayOnAwake;
        WrapMode = d.WrapMode;
        Time = 0;
        State = PlayState.Paused;
        _graph = null;
        _mixers = [];
        _trackBinding = [];
        _started = false;
        _liveIndex = -1;
        Played = Paused = Stopped = null;
        // Bindings inside the copied hierarchy point at the copy's objects.
        foreach (var (track, value) in d._bindings) _bindings[track] = value is null ? null : cloner.Map(value);
        foreach (var (a, c) in d._clips) _clips[a] = c;
    }

    internal static void TickAll(float deltaTime) =>
        Live.ForEach(static (d, dt) => { if (!d._destroyed) d.Advance(dt); }, deltaTime);

    internal static void ResetAll() => Live.Clear();
}
