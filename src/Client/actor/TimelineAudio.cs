using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Audio;
using V3D.Engine.Timeline;

namespace V3D.Client;

/// <summary>A timeline track that plays its clips' sounds on the audio source bound to it (not through AudioManager).</summary>
public sealed class TimelineAudioTrack : TrackAsset
{
    public const string TypeName = nameof(TimelineAudioTrack);

    public static void Register()
    {
        TrackAsset.Register(TypeName, static () => new TimelineAudioTrack());
        PlayableAsset.Register(TimelineAudioClip.TypeName, static () => new TimelineAudioClip());
    }

    public override Type? BindingType => typeof(AudioSource);

    public override string? DefaultContentType => TimelineAudioClip.TypeName;

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject? owner, int inputCount) =>
        Playable.Create(graph, new TimelineAudioMixerBehaviour(), inputCount);
}

/// <summary>A sound clip of the audio track: { "Clip": REF, "Volume": 1, "StartTime": 0 }. No looping, blending or speed change.</summary>
public sealed class TimelineAudioClip : PlayableAsset
{
    public const string TypeName = nameof(TimelineAudioClip);

    public TimelineAudioBehaviour template = new();

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject? owner) => Playable.CreateFromTemplate(graph, template);

    public override double DefaultDuration => template.BehaviourData.Clip?.Length ?? 1;

    public override void Read(DescriptorReader reader)
    {
        var d = template.BehaviourData;
        d.Clip = reader.GetObject<AudioClip>("Clip");
        d.Volume = reader.GetFloat("Volume");
        d.StartTime = reader.GetFloat("StartTime");
    }
}

public sealed class TimelineAudioBehaviour : PlayableBehaviour
{
    public TimelineAudioBehaviourData BehaviourData = new();
}

public sealed class TimelineAudioBehaviourData
{
    public AudioClip? Clip;
    public float Volume;
    public float StartTime;

    string m_ClipTimeDesc => string.Format(System.Globalization.CultureInfo.InvariantCulture, "音效时长: {0}", Clip != null ? Clip.Length : 0f);

    /// <summary>The length text the authoring tools show.</summary>
    internal string ClipTimeDesc => m_ClipTimeDesc;
}

/// <summary>
/// Switches each clip's sound on when its weight rises above zero and off when it falls back; the weight never
/// scales the volume. The source belongs to the clip that began last: an earlier clip's end leaves it playing.
/// </summary>
public sealed class TimelineAudioMixerBehaviour : PlayableBehaviour
{
    AudioSource? m_TrackBinding;
    readonly Dictionary<int, TimelineAudioBehaviourData> m_RunningInput = new();
    int mOwner = -1;

    internal static bool IsZero(float w) => MathF.Abs(w) < 8f * float.Epsilon;

    public override void OnGraphStart(Playable playable) { }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        m_TrackBinding = playerData as AudioSource;
        int n = playable.InputCount;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            float w = playable.GetInputWeight(i);
            if (!IsZero(w))
            {
                if (m_RunningInput.ContainsKey(i)) continue;
                if (playable.GetInput(i)?.GetBehaviour<TimelineAudioBehaviour>() is not { } b) continue;
                m_RunningInput[i] = b.BehaviourData;
                Begin(i, b.BehaviourData);
            }
            else if (m_RunningInput.Count > 0 && m_RunningInput.Remove(i))
            {
                End(i);
            }
        }
    }

    public override void OnGraphStop(Playable playable)
    {
        foreach (var i in m_RunningInput.Keys.Order().ToArray()) End(i);
        m_RunningInput.Clear();
    }

    void Begin(int input, TimelineAudioBehaviourData data)
    {
        var src = m_TrackBinding;
        if (src == null || !src) return;
        src.Clip = data.Clip;
        src.Volume = data.Volume;
        src.Play();
        src.Time = data.StartTime;
        mOwner = input;
    }

    void End(int input)
    {
        var src = m_TrackBinding;
        if (src == null || !src || mOwner != input) return;
        src.Clip = null;
        src.Stop();
        mOwner = -1;
    }
}
