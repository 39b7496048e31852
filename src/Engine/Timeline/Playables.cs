namespace V3D.Engine.Timeline;

/// <summary>What a frame of a playing graph hands to the behaviours.</summary>
public readonly record struct FrameData(double Time, float DeltaTime, float Weight, bool IsPlaying);

/// <summary>Code run by a node of a playable graph.</summary>
public abstract class PlayableBehaviour
{
    public virtual void OnGraphStart(Playable playable) { }

    public virtual void OnGraphStop(Playable playable) { }

    /// <summary>Every evaluated frame; playerData is the track's bound object for a track's mixer.</summary>
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData) { }

    /// <summary>A copy for a new playable made from a template (member-wise; override for deeper copies).</summary>
    public virtual PlayableBehaviour Clone() => (PlayableBehaviour)MemberwiseClone();
}

/// <summary>A node of a playable graph: a behaviour, its local time and weighted inputs.</summary>
public sealed class Playable
{
    Playable?[] _inputs;
    float[] _weights;

    Playable(PlayableGraph graph, PlayableBehaviour? behaviour, int inputCount)
    {
        Graph = graph;
        Behaviour = behaviour;
        _inputs = new Playable?[inputCount];
        _weights = new float[inputCount];
    }

    public PlayableGraph Graph { get; }

    public PlayableBehaviour? Behaviour { get; }

    public T? GetBehaviour<T>() where T : PlayableBehaviour => Behaviour as T;

    /// <summary>Local time in seconds.</summary>
    public double Time { get; set; }

    public double Duration { get; set; }

    public int InputCount => _inputs.Length;

    public Playable? GetInput(int index) => (uint)index < (uint)_inputs.Length ? _inputs[index] : null;

    public float GetInputWeight(int index) => (uint)index < (uint)_weights.Length ? _weights[index] : 0f;

    public void SetInputWeight(int index, float weight)
    {
        if ((uint)index < (uint)_weights.Length) _weights[index] = weight;
    }

    public void ConnectInput(int index, Playable? input, float weight = 0f)
    {
        if ((uint)index >= (uint)_inputs.Length) throw new ArgumentOutOfRangeException(nameof(index));
        _inputs[index] = input;
        _weights[index] = weight;
    }

    public static Playable Create(PlayableGraph graph, PlayableBehaviour? behaviour = null, int inputCount = 0)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentOutOfRangeException.ThrowIfNegative(inputCount);
        var p = new Playable(graph, behaviour, inputCount);
        graph.Add(p);
        return p;
    }

    /// <summary>A playable whose behaviour is a copy of the template.</summary>
    public static Playable CreateFromTemplate(PlayableGraph graph, PlayableBehaviour template, int inputCount = 0) =>
        Create(graph, template.Clone(), inputCount);
}

/// <summary>The playables of one playing timeline; owned by its director.</summary>
public sealed class PlayableGraph
{
    readonly List<Playable> _all = new();

    internal PlayableGraph(Director? director) => Director = director;

    /// <summary>The director that plays the graph (null for a graph made by hand).</summary>
    public Director? Director { get; }

    public bool IsPlaying { get; internal set; }

    public IReadOnlyList<Playable> Playables => _all;

    public static PlayableGraph Create() => new(null);

    internal void Add(Playable p) => _all.Add(p);
}
