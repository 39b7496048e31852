using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Timeline;

namespace V3D.Client;

/// <summary>
/// Lets a timeline override the scene's weather: while WeatherCase names a case (TimeID × 100 + WeatherID) the
/// component holds the weather hook and cross-fades to it; at -1, or when disabled, it releases the hook.
/// </summary>
public sealed class TimelineWeather : ScriptComponent
{
    public static readonly IReadOnlyList<(int Value, string Label)> s_WeatherCases =
    [
        (-1, "不控制"), (101, "白天-晴天"), (106, "白天-夕晖"), (301, "黄昏-晴天"), (404, "黑夜-雷雨"), (407, "黑夜-繁星"),
    ];

    [NonSerialized] int m_UsingWeatherCase = -1;
    public int WeatherCase = -1;
    [NonSerialized] MapSetting? m_MapSetting;
    [NonSerialized] bool mHadMapSetting;

    /// <summary>The case last applied.</summary>
    public int UsingWeatherCase => m_UsingWeatherCase;

    public static void Register()
    {
        TemplateComponents.Register<TimelineWeather>(nameof(TimelineWeather), static (w, r) => w.WeatherCase = r.Fields.GetInt("WeatherCase", -1));
        TrackAsset.Register(TimelineWeatherTrack.TypeName, static () => new TimelineWeatherTrack());
        PlayableAsset.Register(TimelineWeatherClip.TypeName, static () => new TimelineWeatherClip());
    }

    protected override void OnEnable()
    {
        m_MapSetting = FindObjectOfType<MapSetting>();
        mHadMapSetting = m_MapSetting != null;
    }

    protected override void Update() => RefreshWeather();

    protected override void OnDisable()
    {
        WeatherCase = -1;
        RefreshWeather();
        m_MapSetting = null;
        mHadMapSetting = false;
    }

    public void RefreshWeather()
    {
        if (m_MapSetting == null || !m_MapSetting)
        {
            // The environment went away first: forget the case, so keying it again in the next scene applies it.
            if (mHadMapSetting) m_UsingWeatherCase = -1;
            return;
        }
        if (WeatherCase == m_UsingWeatherCase) return;
        m_UsingWeatherCase = WeatherCase;
        var setting = m_MapSetting.WeatherSetting;
        if (WeatherCase == -1)
        {
            setting.SetChangeWeatherHook(false);
            return;
        }
        if (!setting.m_IsChangeWeatherHook)
        {
            setting.m_IsChangeWeatherHook = true;
            if (setting.currWeatherScheme != null)
            {
                setting.m_OriginTimeIDWhenHook = setting.currWeatherScheme.TimeID;
                setting.m_OriginWeatherIDWhenHook = setting.currWeatherScheme.WeatherID;
            }
        }
        setting.ChangeCurrentWeatherSchemeWhenHook(WeatherCase / 100, WeatherCase % 100);
    }
}

/// <summary>Keys TimelineWeather.WeatherCase: inside a clip the clip's case, outside every clip -1.</summary>
public sealed class TimelineWeatherTrack : TrackAsset
{
    public const string TypeName = nameof(TimelineWeatherTrack);

    public override Type? BindingType => typeof(TimelineWeather);

    public override string? DefaultContentType => TimelineWeatherClip.TypeName;

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject? owner, int inputCount) =>
        Playable.Create(graph, new Mixer(), inputCount);

    sealed class Mixer : PlayableBehaviour
    {
        TimelineWeather? mBound;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            if (playerData is not TimelineWeather w) return;
            mBound = w;
            int weatherCase = -1;
            for (int i = 0; i < playable.InputCount; i++)
                if (playable.GetInputWeight(i) > 0 && playable.GetInput(i)?.GetBehaviour<CaseBehaviour>() is { } b) weatherCase = b.Case;
            w.WeatherCase = weatherCase;
        }

        /// <summary>A stopped timeline no longer controls the weather.</summary>
        public override void OnGraphStop(Playable playable)
        {
            if (mBound != null && mBound) mBound.WeatherCase = -1;
            mBound = null;
        }
    }

    internal sealed class CaseBehaviour(int weatherCase) : PlayableBehaviour
    {
        public int Case { get; } = weatherCase;
    }
}

/// <summary>A span of the weather track: { "WeatherCase": 404 }.</summary>
public sealed class TimelineWeatherClip : PlayableAsset
{
    public const string TypeName = nameof(TimelineWeatherClip);

    public int WeatherCase = -1;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject? owner) =>
        Playable.Create(graph, new TimelineWeatherTrack.CaseBehaviour(WeatherCase));

    public override void Read(DescriptorReader reader) => WeatherCase = reader.GetInt("WeatherCase", -1);
}
