namespace V3D.Engine.Animation;

public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,
    CullUpdateTransforms = 1,
    CullCompletely = 2,
}

/// <summary>Plays states of an animation controller. This stand-in keeps the playback settings and the last state asked for.</summary>
public sealed class Animator : Behaviour
{
    public float Speed { get; set; } = 1f;
    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>The last state asked for: its name (empty: the current state), layer and start time in seconds.</summary>
    public (string State, int Layer, float Time)? LastPlay { get; private set; }

    /// <summary>Plays a state from a time in seconds; an empty name replays the current state of the layer.</summary>
    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = float.NegativeInfinity) =>
        LastPlay = (stateName ?? "", layer, fixedTime);
}
