using System.Globalization;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Timeline;

namespace V3D.Client;

/// <summary>A command clip's data: { "CommandType": 1, "CommandParameters": ["a", "b"] }.</summary>
public sealed class TimelineLuaCommandBehaviourData
{
    public int CommandType = 1;
    public List<string> CommandParameters = new();
}

public sealed class TimelineLuaCommandBehaviour : PlayableBehaviour
{
    public TimelineLuaCommandBehaviourData BehaviourData = new();
}

public sealed class TimelineLuaCommandClip : PlayableAsset
{
    public const string TypeName = nameof(TimelineLuaCommandClip);

    public TimelineLuaCommandBehaviour template = new();

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject? owner) => Playable.CreateFromTemplate(graph, template);

    public override void Read(DescriptorReader reader)
    {
        template.BehaviourData.CommandType = reader.GetInt("CommandType", 1);
        template.BehaviourData.CommandParameters = reader.GetStrings("CommandParameters", 256);
    }
}

/// <summary>A timeline track whose clips tell the scripts, through "OnTimelineCommand", when a command begins and ends.</summary>
public sealed class TimelineLuaCommandTrack : TrackAsset
{
    public const string TypeName = nameof(TimelineLuaCommandTrack);

    public static void Register()
    {
        TrackAsset.Register(TypeName, static () => new TimelineLuaCommandTrack());
        PlayableAsset.Register(TimelineLuaCommandClip.TypeName, static () => new TimelineLuaCommandClip());
    }

    public override string? DefaultContentType => TimelineLuaCommandClip.TypeName;

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject? owner, int inputCount) =>
        Playable.Create(graph, new TimelineLuaCommandMixerBehaviour(), inputCount);
}

/// <summary>
/// Sends "CmdBegin" when a clip's weight rises above zero and "CmdEnd" when it falls back or the graph stops.
/// A begin lost before the game finished starting sends no end; graph-stop ends go out in input order.
/// </summary>
public sealed class TimelineLuaCommandMixerBehaviour : PlayableBehaviour
{
    public SceneObject? m_TrackBinding;
    readonly Dictionary<int, (TimelineLuaCommandBehaviourData Data, bool Delivered)> m_RunningInput = new();

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        m_TrackBinding = playerData as SceneObject;
        int n = playable.InputCount;
        for (int i = 0; i < n; i++)
        {
            float w = playable.GetInputWeight(i);
            if (TimelineAudioMixerBehaviour.IsZero(w))
            {
                if (m_RunningInput.Count > 0 && m_RunningInput.Remove(i, out var run) && run.Delivered) MessageCommandEnd(run.Data);
            }
            else if (!m_RunningInput.ContainsKey(i) && playable.GetInput(i)?.GetBehaviour<TimelineLuaCommandBehaviour>() is { } b)
            {
                m_RunningInput[i] = (b.BehaviourData, false);
                m_RunningInput[i] = (b.BehaviourData, MessageCommandBegin(b.BehaviourData));
            }
        }
    }

    public override void OnGraphStop(Playable playable)
    {
        foreach (var i in m_RunningInput.Keys.Order().ToArray())
            if (m_RunningInput[i].Delivered) MessageCommandEnd(m_RunningInput[i].Data);
        m_RunningInput.Clear();
    }

    /// <summary>Sends the begin table; false when it could not be sent (the game has not finished starting).</summary>
    public bool MessageCommandBegin(TimelineLuaCommandBehaviourData data) => Send("CmdBegin", data);

    public bool MessageCommandEnd(TimelineLuaCommandBehaviourData data) => Send("CmdEnd", data);

    static bool Send(string kind, TimelineLuaCommandBehaviourData data)
    {
        if (!AppDelegate.GetInstance().IsGameStartEnd) return false;
        var sm = ScriptManager.GetInstance();
        var table = sm.GetLuaState()?.NewTable(2 + data.CommandParameters.Count);
        if (table == null) return false;
        using (table)
        {
            table[1] = kind;
            table[2] = data.CommandType.ToString(CultureInfo.InvariantCulture);
            for (int i = 0; i < data.CommandParameters.Count; i++) table[3 + i] = data.CommandParameters[i];
            sm.CallFunction("OnTimelineCommand", table);
        }
        return true;
    }
}
