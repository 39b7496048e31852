// Animator controller, a descriptor asset:
// { "type": "AnimatorController", "name": "Default", "fields": {
//     "parameters": [ { "name": "RandomIdle", "default": 0 } ],          integer parameters
//     "layers": [ { "name": "Base Layer", "weight": 1, "defaultState": "idle",
//         "states": [ { "name": "idle", "clip": REF, "speed": 1, "behaviours": [ "IdleBehaviourType" ],
//             "transitions": [ { "to": "xiuxian", "duration": 0.25, "exitTime": 0.9, "offset": 0,
//                 "conditions": [ { "parameter": "RandomIdle", "mode": "equals" | "notEqual" | "greater" | "less", "value": 1 } ] } ] } ] } ] } }
// A transition without "exitTime" may fire at any time; "duration" is in seconds; "offset" is the target's
// normalised start. Behaviour names must be registered (StateBehaviour.Register).
//
// Override controller, a descriptor asset:
// { "type": "AnimatorOverrideController", "fields": { "controller": REF, "clips": { "placeholderName": REF } } }

using System.Text;
using System.Text.Json;
using V3D.Engine.Assets;

namespace V3D.Engine.Animation;

public enum ConditionMode
{
    Equals = 0,
    NotEqual = 1,
    Greater = 2,
    Less = 3,
}

public sealed record TransitionCondition(string Parameter, ConditionMode Mode, int Value)
{
    /// <summary>
    /// Index into the controller's parameter list, or -1 until Link resolves Parameter. The index
    /// is stored in the condition itself, so an instance fits only the controller that linked it
    /// last. As a field of a record it also takes part in equality: a linked condition differs from
    /// an unlinked one with the same name, mode and value.
    /// </summary>
    internal int ParameterIndex = -1;

    /// <summary>
    /// Greater and Less are strict, so with Value 3 an input of 3 satisfies neither. Less is the
    /// fallback arm, so an undefined mode would compare as less-than too.
    /// </summary>
    internal bool Holds(int v) => Mode switch
    {
        ConditionMode.Equals => v == Value,
        ConditionMode.NotEqual => v != Value,
        ConditionMode.Greater => v > Value,
        _ => v < Value,
    };
}

public sealed class StateTransition
{
    /// <summary>
    /// Matched by exact name against states of the same layer; a transition cannot lead into
    /// another layer.
    /// </summary>
    public required string To { get; init; }
    public float Duration { get; init; }
    /// <summary>Normalised time of the source after which the transition may fire; null for any time.</summary>
    public float? ExitTime { get; init; }
    public float Offset { get; init; }
    public IReadOnlyList<TransitionCondition> Conditions { get; init; } = [];
    /// <summary>
    /// Position of the target in its layer's States, set by Link; -1 before that.
    /// </summary>
    internal int TargetIndex = -1;
}

public sealed class AnimatorStateDef
{
    public required string Name { get; init; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; init; } = 1f;
    public IReadOnlyList<string> Behaviours { get; init; } = [];
    public IReadOnlyList<StateTransition> Transitions { get; init; } = [];
    /// <summary>
    /// Hash of the bare name, written by Link. States in different layers may share it.
    /// </summary>
    public int NameHash { get; internal set; }
    /// <summary>
    /// Hash of the layer name, a dot and the state name, as in "Base Layer.idle", which tells
    /// same-named states of different layers apart.
    /// </summary>
    public int FullPathHash { get; internal set; }
}

public sealed class AnimatorLayerDef
{
    public required string Name { get; init; }
    public float Weight { get; init; } = 1f;
    public IReadOnlyList<AnimatorStateDef> States { get; init; } = [];
    /// <summary>
    /// An index into States, not a name. Link checks its range, except for a layer without states,
    /// where 0 is accepted and points at nothing.
    /// </summary>
    public int DefaultState { get; init; }

    /// <summary>
    /// Accepts either form of hash, so callers need not say whether they hold a short name or a
    /// full path. The first match in state order wins, and -1 means the layer has no such state.
    /// </summary>
    internal int IndexOf(int hash)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].NameHash == hash || States[i].FullPathHash == hash) return i;
        return -1;
    }
}

/// <summary>Layers of states with clips, integer parameters and conditioned transitions.</summary>
public class AnimatorController : DescriptorAsset
{
    public const string TypeName = "AnimatorController";

    /// <summary>
    /// Filled by Create or Read. An override controller inherits this list but leaves it empty,
    /// which is why the public properties go through Graph.
    /// </summary>
    readonly List<AnimatorLayerDef> _layers = new();
    /// <summary>
    /// Order matters: linked conditions refer to parameters by position, so inserting or reordering
    /// entries after Link would make them test the wrong one.
    /// </summary>
    readonly List<(string Name, int Default)> _parameters = new();

    public IReadOnlyList<AnimatorLayerDef> Layers => Graph._layers;

    public IReadOnlyList<(string Name, int Default)> Parameters => Graph._parameters;

    /// <summary>The controller that holds the layers: this one, or the base of an override controller.</summary>
    internal virtual AnimatorController Graph => this;

    /// <summary>Bumped when the clips a state plays may have changed.</summary>
    internal virtual int ClipVersion => 0;

    /// <summary>The clip a state plays (an override controller may replace the placeholder).</summary>
    public virtual AnimationClip? ClipFor(AnimatorStateDef state) => state.Clip;

    public static void Register()
    {
        Register(TypeName, static () => new AnimatorController());
        // The null base is only a starting point; Read assigns the real one from the descriptor.
        Register(AnimatorOverrideController.TypeName, static () => new AnimatorOverrideController(null));
    }

    /// <summary>Builds a controller in code (tests, tools). State names within a layer must be distinct.</summary>
    public static AnimatorController Create(string name, IEnumerable<(string Name, int Default)> parameters, params AnimatorLayerDef[] layers)
    {
        var c = new AnimatorController { Name = name };
        c._parameters.AddRange(parameters);
        c._layers.AddRange(layers);
        // A bad graph throws InvalidDataException to the caller here, whereas Read catches it and
        // logs.
        c.Link();
        return c;
    }

    /// <summary>
    /// Searches the graph's list, so an override controller returns the same indexes as its base.
    /// The result is -1 for an unknown name and the first position for a duplicated one.
    /// </summary>
    internal int ParameterIndex(string name) => Graph._parameters.FindIndex(p => p.Name == name);

    /// <summary>
    /// Turns the names in the graph into hashes and indexes and rejects names that resolve to
    /// nothing. It must run after the layers and parameters are all in place, since conditions look
    /// up the parameter list.
    /// </summary>
    void Link()
    {
        foreach (var layer in _layers)
        {
            // A fresh set per layer: "idle" may appear in two layers but not twice in one.
            var names = new HashSet<string>();
            foreach (var s in layer.States)
            {
                if (!names.Add(s.Name)) throw new InvalidDataException($"layer \"{layer.Name}\" has two states named \"{s.Name}\"");
                s.NameHash = Animator.StringToHash(s.Name);
                s.FullPathHash = Animator.StringToHash(layer.Name + "." + s.Name);
            }
            // The unsigned cast covers both ends in one comparison: -1 becomes 4294967295 and
            // fails just as an index past the end does.
            if (layer.States.Count > 0 && (uint)layer.DefaultState >= (uint)layer.States.Count)
                throw new InvalidDataException($"layer \"{layer.Name}\" has no default state {layer.DefaultState}");
            foreach (var s in layer.States)
                foreach (var t in s.Transitions)
                {
                    t.TargetIndex = layer.States.ToList().FindIndex(x => x.Name == t.To);
                    if (t.TargetIndex < 0) throw new InvalidDataException($"state \"{s.Name}\" has a transition to a missing state \"{t.To}\"");
                    foreach (var c in t.Conditions)
                    {
                        c.ParameterIndex = _parameters.FindIndex(p => p.Name == c.Parameter);
                        if (c.ParameterIndex < 0) throw new InvalidDataException($"a transition of \"{s.Name}\" uses a missing parameter \"{c.Parameter}\"");
                    }
                }
        }
    }

    /// <summary>
    /// Loading is all or nothing for invalid data: the exceptions thrown here, in ReadState and in
    /// Link end in the catch below, which leaves an empty controller and a logged error.
    /// </summary>
    protected internal override void Read(DescriptorReader reader)
    {
        try
        {
            foreach (var p in reader.GetRecords("parameters", 1024))
            {
                if (p == null) throw new InvalidDataException("\"parameters\": expected objects");
                _parameters.Add((p.GetString("name") ?? throw new InvalidDataException("a parameter needs a name"), p.GetInt("default")));
            }
            foreach (var l in reader.GetRecords("layers", 64))
            {
                if (l == null) throw new InvalidDataException("\"layers\": expected objects");
                var states = new List<AnimatorStateDef>();
                foreach (var s in l.GetRecords("states", 4096))
                    states.Add(ReadState(s ?? throw new InvalidDataException("\"states\": expected objects")));
                string? def = l.GetString("defaultState");
                // With no "defaultState" the first state is used. A name that matches no state
                // gives -1 and fails the load.
                int defIndex = def == null ? 0 : states.FindIndex(s => s.Name == def);
                if (defIndex < 0) throw new InvalidDataException($"the default state \"{def}\" is missing");
                _layers.Add(new AnimatorLayerDef
                {
                    Name = l.GetString("name") ?? "Layer" + _layers.Count,
                    Weight = l.GetFloat("weight", 1f),
                    States = states,
                    DefaultState = defIndex,
                });
            }
            Link();
        }
        catch (InvalidDataException e)
        {
            // The failure may come after some layers were added or half linked, so both lists are
            // emptied to keep unresolved -1 indexes from being used.
            _layers.Clear();
            _parameters.Clear();
            EngineLog.LogError($"Animator controller \"{Name}\" does not load: {e.Message}");
        }
    }

    static AnimatorStateDef ReadState(DescriptorReader s)
    {
        var behaviours = new List<string>();
        if (s.TryGetRaw("behaviours", out var b))
        {
            if (b.ValueKind != JsonValueKind.Array) throw new InvalidDataException("\"behaviours\": expected an array of names");
            foreach (var n in b.EnumerateArray())
            {
                string name = n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new InvalidDataException("\"behaviours\": expected names");
                // An unregistered name only warns and is still kept in the list, unlike a
                // malformed entry, which fails the whole controller.
                if (!StateBehaviour.IsRegistered(name)) EngineLog.LogWarning($"Animator state behaviour \"{name}\" is not a known type");
                behaviours.Add(name);
            }
        }
        var transitions = new List<StateTransition>();
        foreach (var t in s.GetRecords("transitions", 256))
        {
            if (t == null) throw new InvalidDataException("\"transitions\": expected objects");
            var conds = new List<TransitionCondition>();
            foreach (var c in t.GetRecords("conditions", 64))
            {
                if (c == null) throw new InvalidDataException("\"conditions\": expected objects");
                // An absent mode means "equals". Matching is case-sensitive, so "Equals" is
                // rejected as unknown.
                var mode = c.GetString("mode", "equals") switch
                {
                    "equals" => ConditionMode.Equals,
                    "notEqual" => ConditionMode.NotEqual,
                    "greater" => ConditionMode.Greater,
                    "less" => ConditionMode.Less,
                    var m => throw new InvalidDataException($"unknown condition mode \"{m}\""),
                };
                conds.Add(new TransitionCondition(c.GetString("parameter") ?? throw new InvalidDataException("a condition needs a parameter"), mode, c.GetInt("value")));
            }
            // A negative duration becomes 0. The exit time is tested for presence first, because a
            // written 0 must stay 0 while a missing one becomes null, meaning any time.
            transitions.Add(new StateTransition
            {
                To = t.GetString("to") ?? throw new InvalidDataException("a transition needs \"to\""),
                Duration = Math.Max(0, t.GetFloat("duration")),
                ExitTime = t.Has("exitTime") ? t.GetFloat("exitTime") : null,
                Offset = t.GetFloat("offset"),
                Conditions = conds,
            });
        }
        return new AnimatorStateDef
        {
            Name = s.GetString("name") ?? throw new InvalidDataException("a state needs a name"),
            Clip = s.GetObject<AnimationClip>("clip"),
            Speed = s.GetFloat("speed", 1f),
            Behaviours = behaviours,
            Transitions = transitions,
        };
    }
}

/// <summary>A controller that plays the states of another with some clips replaced, keyed by the placeholder clip's name.</summary>
public sealed class AnimatorOverrideController : AnimatorController
{
    public new const string TypeName = "AnimatorOverrideController";

    static readonly AnimatorController Empty = Create("", []);

    readonly Dictionary<string, AnimationClip?> _overrides = new(StringComparer.Ordinal);
    AnimatorController? _base;
    /// <summary>
    /// Raised by the setters below, so a reader of ClipVersion can notice that clips resolved
    /// earlier may be stale.
    /// </summary>
    int _version;

    public AnimatorOverrideController(AnimatorController? baseController) => _base = baseController;

    public AnimatorController? BaseController
    {
        get => EngineObject.IsAlive(_base) ? _base : null;
        set
        {
            _base = value;
            _version++;
        }
    }

    /// <summary>
    /// Recursive, so an override of an override reaches the plain controller at the bottom of the
    /// chain.
    /// </summary>
    internal override AnimatorController Graph => BaseController?.Graph ?? Empty;

    /// <summary>
    /// Adds the versions down the chain, so a clip replaced in a base override shows here as well:
    /// own 2 and base 3 give 5, then 6 after the base changes.
    /// </summary>
    internal override int ClipVersion => _version + (BaseController?.ClipVersion ?? 0);

    /// <summary>The clip standing in for a placeholder name (null when none is set or it was set to null).</summary>
    public AnimationClip? this[string placeholderName]
    {
        // Looks only at this controller's own table, not at replacements made by its base.
        get => _overrides.TryGetValue(placeholderName, out var c) && EngineObject.IsAlive(c) ? c : null;
        set
        {
            ArgumentNullException.ThrowIfNull(placeholderName);
            _overrides[placeholderName] = value;
            _version++;
        }
    }

    /// <summary>
    /// Counts entries whose clip is null or no longer alive, although those replace nothing in
    /// ClipFor.
    /// </summary>
    public int OverridesCount => _overrides.Count;

    /// <summary>
    /// The base resolves first and the name of its result is the key. If the base override turns
    /// "A" into a clip named "B", an entry here must be keyed "B" to take effect. A state whose
    /// base clip is null cannot be given one, and a null or dead replacement falls back to the base
    /// clip.
    /// </summary>
    public override AnimationClip? ClipFor(AnimatorStateDef state)
    {
        var baseClip = BaseController?.ClipFor(state);
        if (baseClip != null && _overrides.TryGetValue(baseClip.Name, out var c) && EngineObject.IsAlive(c)) return c;
        return baseClip;
    }

    /// <summary>
    /// Does not call the inherited Read, as this descriptor has no layers or parameters of its own.
    /// Entries in "clips" that do not parse as references are skipped without an error.
    /// </summary>
    protected internal override void Read(DescriptorReader reader)
    {
        _base = reader.GetObject<AnimatorController>("controller");
        if (reader.TryGetRaw("clips", out var clips) && clips.ValueKind == JsonValueKind.Object)
            foreach (var p in clips.EnumerateObject())
                if (AssetRef.TryParse(p.Value, out _))
                    _overrides[p.Name] = reader.ObjectOf<AnimationClip>(p.Value);
    }
}

internal static class Utf8Hash
{
    public static int Of(string s)
    {
        Span<byte> small = stackalloc byte[256];
        int n = Encoding.UTF8.GetByteCount(s);
        // The length is in UTF-8 bytes, not characters: 100 three-byte characters need 300 bytes
        // and go to the heap. The stack buffer is cut to exactly n, so its unused tail does not
        // enter the checksum.
        var buf = n <= small.Length ? small[..n] : new byte[n];
        Encoding.UTF8.GetBytes(s, buf);
        // Checksums above int.MaxValue wrap to negative values instead of throwing, so a negative
        // hash is normal.
        return unchecked((int)Crc32.Compute(buf));
    }
}
