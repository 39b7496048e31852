// Animation clip, a descriptor asset:
// { "type": "AnimationClip", "name": "run", "fields": {
//     "length": 1.0,                    seconds; default the last key time of all curves
//     "loop": true,                     wraps in a state; default false (holds the last pose)
//     "curves": [ { "path": "Body/Arm", "property": "euler.x",
//                   "interpolation": "linear" | "constant" | "bezier",    default linear
//                   "keys": [ [time, value], [time, value, inSlope, outSlope], ... ] } ] } }
// Properties: position.x|y|z, rotation.x|y|z|w (a quaternion, normalised after sampling),
// euler.x|y|z (degrees), scale.x|y|z. A path is relative to the animated object ("" the object itself).

using System.Text.Json;
using V3D.Engine.Assets;

namespace V3D.Engine.Animation;

/// <summary>Curves for the local position, rotation and scale of transforms found by path.</summary>
public sealed class AnimationClip : DescriptorAsset
{
    public const string TypeName = "AnimationClip";
    public const int MaxCurves = 4096;
    public const int MaxKeys = 100_000;

    internal const int PosX = 0, RotX = 3, RotW = 6, ScaleX = 7, EulerX = 10, ChannelCount = 13;

    static readonly string[] ChannelNames =
    [
        "position.x", "position.y", "position.z", "rotation.x", "rotation.y", "rotation.z", "rotation.w",
        "scale.x", "scale.y", "scale.z", "euler.x", "euler.y", "euler.z",
    ];

    /// <summary>The curves of one path, indexed by channel (null where not animated).</summary>
    internal sealed class Track
    {
        public required string Path;
        public readonly AnimationCurve?[] Channels = new AnimationCurve?[ChannelCount];
        public bool HasPosition, HasRotation, HasEuler, HasScale;
    }

    readonly List<Track> _tracks = new();
    float? _length;

    public AnimationClip() { }

    public AnimationClip(string name) => Name = name;

    /// <summary>Length in seconds (at least the last key time unless set).</summary>
    public float Length
    {
        get => _length ?? EndOfCurves();
        set => _length = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public bool Loop { get; set; }

    internal IReadOnlyList<Track> Tracks => _tracks;

    /// <summary>The number of animated paths.</summary>
    public int PathCount => _tracks.Count;

    /// <summary>Bumped whenever a curve is set, so players rebind.</summary>
    internal int Version { get; private set; }

    public static void Register() => Register(TypeName, static () => new AnimationClip());

    public static int ChannelOf(string property) => Array.IndexOf(ChannelNames, property);

    /// <summary>Sets (or with null removes) the curve of a property on a path.</summary>
    public void SetCurve(string path, string property, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        int ch = ChannelOf(property);
        if (ch < 0) throw new ArgumentException($"unknown property \"{property}\"", nameof(property));
        var track = _tracks.Find(t => t.Path == path);
        if (track == null)
        {
            if (curve == null) return;
            if (_tracks.Count >= MaxCurves) throw new InvalidOperationException("too many animated paths");
            track = new Track { Path = path };
            _tracks.Add(track);
        }
        track.Channels[ch] = curve;
        Refresh(track);
        Version++;
    }

    public AnimationCurve? GetCurve(string path, string property)
    {
        int ch = ChannelOf(property);
        return ch < 0 ? null : _tracks.Find(t => t.Path == path)?.Channels[ch];
    }

    static void Refresh(Track t)
    {
        var c = t.Channels;
        t.HasPosition = c[0] != null || c[1] != null || c[2] != null;
        t.HasRotation = c[3] != null || c[4] != null || c[5] != null || c[6] != null;
        t.HasEuler = c[10] != null || c[11] != null || c[12] != null;
        t.HasScale = c[7] != null || c[8] != null || c[9] != null;
    }

    float EndOfCurves()
    {
        float end = 0;
        foreach (var t in _tracks)
            foreach (var c in t.Channels)
                if (c != null && c.EndTime > end) end = c.EndTime;
        return end;
    }

    /// <summary>The clip time for a time in seconds from the start: wrapped when looping, else held at the ends.</summary>
    public float WrapTime(float time)
    {
        float len = Length;
        if (len <= 0) return 0;
        if (Loop)
        {
            float t = time % len;
            return t < 0 ? t + len : t;
        }
        return Math.Clamp(time, 0, len);
    }

    protected internal override void Read(DescriptorReader reader)
    {
        try
        {
            Loop = reader.GetBool("loop");
            if (reader.TryGetRaw("length", out var len)) Length = len.ValueKind == JsonValueKind.Number ? len.GetSingle() : throw Bad("length", "expected a number");
            if (reader.TryGetRaw("curves", out var curves)) ReadCurves(curves);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or FormatException or InvalidOperationException)
        {
            _tracks.Clear();
            EngineLog.LogError($"Animation clip \"{Name}\" does not load: {e.Message}");
        }
    }

    void ReadCurves(JsonElement curves)
    {
        if (curves.ValueKind != JsonValueKind.Array) throw Bad("curves", "expected an array");
        if (curves.GetArrayLength() > MaxCurves) throw Bad("curves", $"more than {MaxCurves} curves");
        foreach (var c in curves.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object) throw Bad("curves", "expected objects");
            string path = "", property = "";
            var mode = CurveInterpolation.Linear;
            Keyframe[]? keys = null;
            foreach (var p in c.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "path": path = p.Value.GetString() ?? throw Bad("path", "expected a string"); break;
                    case "property": property = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Bad("property", "expected a string"); break;
                    case "interpolation":
                        mode = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() switch
                        {
                            "constant" => CurveInterpolation.Constant,
                            "linear" => CurveInterpolation.Linear,
                            "bezier" => CurveInterpolation.Bezier,
                            var s => throw Bad("interpolation", $"unknown \"{s}\""),
                        } : throw Bad("interpolation", "expected a string");
                        break;
                    case "keys": keys = ReadKeys(p.Value); break;
                    default: throw Bad(p.Name, "unknown key");
                }
            }
            if (ChannelOf(property) < 0) throw Bad("property", $"unknown property \"{property}\"");
            if (keys == null || keys.Length == 0) throw Bad("keys", "a curve needs keys");
            SetCurve(path, property, new AnimationCurve(keys, mode));
        }
    }

    static Keyframe[] ReadKeys(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() > MaxKeys) throw Bad("keys", $"expected an array of at most {MaxKeys} keys");
        var keys = new Keyframe[e.GetArrayLength()];
        int i = 0;
        foreach (var k in e.EnumerateArray())
        {
            int n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 0;
            if (n != 2 && n != 4) throw Bad("keys", "a key is [time, value] or [time, value, inSlope, outSlope]");
            float F(int j) => k[j].ValueKind == JsonValueKind.Number && k[j].TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Bad("keys", "expected finite numbers");
            keys[i++] = n == 2 ? new Keyframe(F(0), F(1)) : new Keyframe(F(0), F(1), F(2), F(3));
        }
        return keys;
    }

    static InvalidDataException Bad(string key, string message) => new($"\"{key}\": {message}");
}
