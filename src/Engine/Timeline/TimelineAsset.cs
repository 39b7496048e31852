// Timeline, a descriptor asset:
// { "type": "Timeline", "name": "cut01", "fields": {
//     "duration": 6,                                   seconds; default the end of the last clip
//     "tracks": [ { "type": "AnimationTrack", "name": "Player", "muted": false,
//         "clips": [ { "name": "walk", "start": 0, "duration": 2,
//                      "content": { "type": "AnimationPlayableAsset", "clip": REF, ... } } ] } ] } }
// Track and clip-content types are registered by name (TrackAsset.Register, PlayableAsset.Register);
// "content" without a "type" takes the track's default content type. A clip's content reads its own fields.

using V3D.Engine.Animation;
using V3D.Engine.Assets;

namespace V3D.Engine.Timeline;

/// <summary>Tracks of clips laid out in time.</summary>
public sealed class TimelineAsset : DescriptorAsset
{
    public const string TypeName = "Timeline";
    public const int MaxTracks = 256;
    public const int MaxClips = 4096;

    readonly List<TrackAsset> _tracks = new();
    double? _duration;

    public IReadOnlyList<TrackAsset> Tracks => _tracks;

    public double Duration
    {
        get
        {
            if (_duration is { } d) return d;
            double end = 0;
            foreach (var t in _tracks)
                foreach (var c in t.Clips)
                    end = Math.Max(end, c.End);
            return end;
        }
        set => _duration = double.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public static void Register()
    {
        Register(TypeName, static () => new TimelineAsset());
        TrackAsset.Register(AnimationTrack.TypeName, static () => new AnimationTrack());
        PlayableAsset.Register(AnimationPlayableAsset.TypeName, static () => new AnimationPlayableAsset());
    }

    public void AddTrack(TrackAsset track)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (_tracks.Count >= MaxTracks) throw new InvalidOperationException("too many tracks");
        _tracks.Add(track);
    }

    public TrackAsset? FindTrack(string name) => _tracks.Find(t => t.Name == name);

    protected internal override void Read(DescriptorReader reader)
    {
        try
        {
            if (reader.Has("duration")) Duration = reader.GetFloat("duration");
            foreach (var tr in reader.GetRecords("tracks", MaxTracks))
            {
                if (tr == null) throw new InvalidDataException("\"tracks\": expected objects");
                string type = tr.GetString("type") ?? throw new InvalidDataException("a track needs a \"type\"");
                var track = TrackAsset.Create(type) ?? throw new InvalidDataException($"unknown track type \"{type}\"");
                track.Name = tr.GetString("name") ?? "";
                track.Muted = tr.GetBool("muted");
                track.Read(tr);
                foreach (var cr in tr.GetRecords("clips", MaxClips))
                {
                    if (cr == null) throw new InvalidDataException("\"clips\": expected objects");
                    var content = cr.GetRecord("content");
                    string ctype = content?.GetString("type") ?? track.DefaultContentType ?? throw new InvalidDataException($"a clip of \"{track.Name}\" needs content");
                    var asset = PlayableAsset.Create(ctype) ?? throw new InvalidDataException($"unknown clip content type \"{ctype}\"");
                    if (content != null) asset.Read(content);
                    float start = cr.GetFloat("start"), duration = cr.GetFloat("duration", (float)asset.DefaultDuration);
                    if (!(start >= 0) || !(duration >= 0)) throw new InvalidDataException("a clip's start and duration must not be negative");
                    track.AddClip(new TimelineClip(asset, start, duration) { DisplayName = cr.GetString("name") ?? "" });
                }
                AddTrack(track);
            }
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException)
        {
            _tracks.Clear();
            EngineLog.LogError($"Timeline \"{Name}\" does not load: {e.Message}");
        }
    }
}

/// <summary>A span of a track playing one piece of content.</summary>
public sealed class TimelineClip
{
    public TimelineClip(PlayableAsset asset, double start, double duration)
    {
        Asset = asset ?? throw new ArgumentNullException(nameof(asset));
        Start = start;
        Duration = duration;
    }

    public PlayableAsset Asset { get; }
    public double Start { get; set; }
    public double Duration { get; set; }
    public double End => Start + Duration;
    public string DisplayName { get; set; } = "";
    public TrackAsset? Track { get; internal set; }
}

/// <summary>The content of a clip: makes the clip's playable.</summary>
public abstract class PlayableAsset
{
    static readonly NamedFactories<PlayableAsset> Types = new();

    public static void Register(string typeName, Func<PlayableAsset> create) => Types.Register(typeName, create);

    public static PlayableAsset? Create(string typeName) => Types.Create(typeName);

    /// <summary>Length of a clip that does not give its own.</summary>
    public virtual double DefaultDuration => 1;

    public virtual Playable CreatePlayable(PlayableGraph graph, SceneObject? owner) => Playable.Create(graph);

    /// <summary>Reads the stored fields of the content.</summary>
    public virtual void Read(DescriptorReader reader) { }
}

/// <summary>A row of clips bound to one object; its mixer gets one input per clip.</summary>
public abstract class TrackAsset
{
    static readonly NamedFactories<TrackAsset> Types = new();

    readonly List<TimelineClip> _clips = new();

    public static void Register(string typeName, Func<TrackAsset> create) => Types.Register(typeName, create);

    public static TrackAsset? Create(string typeName) => Types.Create(typeName);

    public string Name { get; set; } = "";

    public bool Muted { get; set; }

    public IReadOnlyList<TimelineClip> Clips => _clips;

    /// <summary>The component type the track is bound to (null: the scene object).</summary>
    public virtual Type? BindingType => null;

    /// <summary>The content type of clips stored without one.</summary>
    public virtual string? DefaultContentType => null;

    public TimelineClip AddClip(TimelineClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_clips.Count >= TimelineAsset.MaxClips) throw new InvalidOperationException("too many clips");
        clip.Track = this;
        _clips.Add(clip);
        return clip;
    }

    /// <summary>The track's mixer: a playable with one input per clip.</summary>
    public virtual Playable CreateTrackMixer(PlayableGraph graph, SceneObject? owner, int inputCount) =>
        Playable.Create(graph, null, inputCount);

    /// <summary>Reads the stored fields of the track.</summary>
    public virtual void Read(DescriptorReader reader) { }

    public override string ToString() => Name;
}

/// <summary>Clip content that plays an animation clip on the track's bound object.</summary>
public sealed class AnimationPlayableAsset : PlayableAsset
{
    public const string TypeName = "AnimationPlayableAsset";

    /// <summary>The clip played; a director may play another one in its place (Director.SetClip).</summary>
    public AnimationClip? Clip { get; set; }

    public override double DefaultDuration => Clip?.Length ?? 1;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject? owner) =>
        Playable.Create(graph, new AnimationClipBehaviour(this));

    public override void Read(DescriptorReader reader) => Clip = reader.GetObject<AnimationClip>("clip");

    internal sealed class AnimationClipBehaviour(AnimationPlayableAsset asset) : PlayableBehaviour
    {
        public AnimationPlayableAsset Asset { get; } = asset;
    }
}

/// <summary>Plays animation clips on the bound object's hierarchy; where clips overlap the later one wins.</summary>
public sealed class AnimationTrack : TrackAsset
{
    public const string TypeName = "AnimationTrack";

    public override string? DefaultContentType => AnimationPlayableAsset.TypeName;

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject? owner, int inputCount) =>
        Playable.Create(graph, new Mixer(), inputCount);

    sealed class Mixer : PlayableBehaviour
    {
        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            var root = playerData switch
            {
                SceneObject go => go.Transform,
                Component c => c.Transform,
                _ => null,
            };
            if (!EngineObject.IsAlive(root)) return;
            var director = playable.Graph.Director;
            for (int i = 0; i < playable.InputCount; i++)
            {
                if (playable.GetInputWeight(i) <= 0) continue;
                var input = playable.GetInput(i);
                if (input?.Behaviour is not AnimationPlayableAsset.AnimationClipBehaviour b) continue;
                var clip = director != null ? director.GetClip(b.Asset) : b.Asset.Clip;
                if (EngineObject.IsAlive(clip)) Animator.SampleOnto(clip!, root!, (float)input.Time);
            }
        }
    }
}
