using V3D.Engine;
using V3D.Engine.Assets;

namespace V3D.Client;

/// <summary>
/// The scene's environment component. This holds the weather schemes, the switch between them and the hook a
/// timeline takes to control the weather; the shading of the schemes (sky, fog, light, rain) is not here yet.
/// </summary>
public sealed class MapSetting : ScriptComponent
{
    public CWeatherSetting WeatherSetting = new();

    /// <summary>Makes the component loadable from templates:
    /// { "type": "MapSetting", "fields": { "WeatherSwitchTime": 2, "SelectSchemeTimeID": 1, "SelectSchemeWeatherID": 1,
    ///   "schemes": [ { "TimeID": 1, "WeatherID": 1, "TimeName": "白天", "WeatherName": "晴天" } ] } }</summary>
    public static void Register() =>
        TemplateComponents.Register<MapSetting>(nameof(MapSetting), static (m, r) =>
        {
            var w = m.WeatherSetting;
            w.WeatherSwitchTime = r.Fields.GetFloat("WeatherSwitchTime", 2f);
            w.SelectSchemeTimeID = r.Fields.GetInt("SelectSchemeTimeID", 1);
            w.SelectSchemeWeatherID = r.Fields.GetInt("SelectSchemeWeatherID", 1);
            foreach (var s in r.Fields.GetRecords("schemes", 256))
                if (s != null)
                    w.WeatherSchemeList.Add(new CWeatherSetting.CWeatherScheme
                    {
                        TimeID = s.GetInt("TimeID"),
                        WeatherID = s.GetInt("WeatherID"),
                        TimeName = s.GetString("TimeName") ?? "",
                        WeatherName = s.GetString("WeatherName") ?? "",
                    });
        });

    protected override void Awake()
    {
        WeatherSetting.m_MapSetting = this;
        WeatherSetting.WeatherSchemeList = WeatherSetting.WeatherSchemeList.Select(s => s.Clone()).ToList();
        WeatherSetting.ChangeCurrentWeatherScheme(WeatherSetting.SelectSchemeTimeID, WeatherSetting.SelectSchemeWeatherID);
    }

    protected override void LateUpdate() => WeatherSetting.LateUpdate();

    public sealed class CWeatherSetting
    {
        [NonSerialized] public MapSetting? m_MapSetting;
        public List<CWeatherScheme> WeatherSchemeList = new();
        public int SelectSchemeTimeID = 1;
        public int SelectSchemeWeatherID = 1;
        public float WeatherSwitchTime = 2f;
        public int m_OriginTimeIDWhenHook = -1;
        public int m_OriginWeatherIDWhenHook = -1;
        public bool m_IsChangeWeatherHook;
        public CWeatherScheme? WeatherSchemeTemplate;
        public CWeatherScheme? prevWeatherScheme;
        public CWeatherScheme? nextWeatherScheme;
        public CWeatherScheme? currWeatherScheme;
        float mSwitchStart;

        public sealed class CWeatherScheme
        {
            public string TimeName = "";
            public int TimeID;
            public string WeatherName = "";
            public int WeatherID;

            public CWeatherScheme Clone() => (CWeatherScheme)MemberwiseClone();

            public bool IsSame(CWeatherScheme ws) => TimeID == ws.TimeID && WeatherID == ws.WeatherID;
        }

        public CWeatherScheme? FindWeatherScheme(int timeID, int weatherID) =>
            WeatherSchemeList.Find(s => s.TimeID == timeID && s.WeatherID == weatherID);

        public CWeatherScheme? FindWeatherSchemeByCase(int ws) => FindWeatherScheme(ws / 100, ws % 100);

        public bool HasWeatherScheme(int timeID, int weatherID) => FindWeatherScheme(timeID, weatherID) != null;

        public bool IsChangingWeatherScheme() => nextWeatherScheme != null;

        /// <summary>Request by ids: remembered while a timeline holds the hook, else switched to.</summary>
        public bool ChangeCurrentWeatherScheme(int timeID, int weatherID)
        {
            var scheme = FindWeatherScheme(timeID, weatherID);
            if (scheme == null) return false;
            if (m_IsChangeWeatherHook)
            {
                m_OriginTimeIDWhenHook = timeID;
                m_OriginWeatherIDWhenHook = weatherID;
                return true;
            }
            ChangeCurrentWeatherScheme(scheme);
            return true;
        }

        public bool ChangeWeatherScheme(int timeID, int weatherID) => ChangeCurrentWeatherScheme(timeID, weatherID);

        /// <summary>The switch: a cross-fade over WeatherSwitchTime seconds of real time from the current target; the first switch is direct.</summary>
        public void ChangeCurrentWeatherScheme(CWeatherScheme target)
        {
            if (WeatherSchemeTemplate != null)
            {
                if (target.IsSame(WeatherSchemeTemplate)) return;
                prevWeatherScheme = WeatherSchemeTemplate;
                nextWeatherScheme = target;
                currWeatherScheme = WeatherSchemeTemplate.Clone();
                WeatherSchemeTemplate = target;
                mSwitchStart = Time.RealtimeSinceStartup;
                return;
            }
            WeatherSchemeTemplate = target;
            prevWeatherScheme = nextWeatherScheme = null;
            currWeatherScheme = target;
        }

        public void SetChangeWeatherHook(bool isHook)
        {
            if (isHook == m_IsChangeWeatherHook) return;
            m_IsChangeWeatherHook = isHook;
            if (isHook)
            {
                if (currWeatherScheme != null)
                {
                    m_OriginTimeIDWhenHook = currWeatherScheme.TimeID;
                    m_OriginWeatherIDWhenHook = currWeatherScheme.WeatherID;
                }
                return;
            }
            if (m_OriginTimeIDWhenHook == -1) return;
            int t = m_OriginTimeIDWhenHook, w = m_OriginWeatherIDWhenHook;
            m_OriginTimeIDWhenHook = m_OriginWeatherIDWhenHook = -1;
            ChangeCurrentWeatherScheme(t, w);
        }

        public bool ChangeCurrentWeatherSchemeWhenHook(int timeID, int weatherID)
        {
            if (!m_IsChangeWeatherHook) return false;
            var scheme = FindWeatherScheme(timeID, weatherID);
            if (scheme == null) return false;
            ChangeCurrentWeatherScheme(scheme);
            return true;
        }

        /// <summary>Ends a cross-fade once its time has passed: the target becomes current.</summary>
        public void LateUpdate()
        {
            if (nextWeatherScheme == null) return;
            if (Time.RealtimeSinceStartup - mSwitchStart < WeatherSwitchTime) return;
            currWeatherScheme = nextWeatherScheme;
            prevWeatherScheme = nextWeatherScheme = null;
        }
    }
}
