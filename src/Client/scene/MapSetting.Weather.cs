/*
 * Holds a scene's weather schemes and decides which one drives rendering each frame. A switch
 * request finds a scheme by time and weather id, then applies it at once or sets up a fade, in
 * which currWeatherScheme is a clone that LateUpdate blends from prevWeatherScheme to
 * nextWeatherScheme until Lerp returns false. WeatherSchemeTemplate is the target from the moment
 * of the request, so it runs ahead of currWeatherScheme during a fade. Init has to come before
 * LateUpdate, which passes the map setting and the lens flare root on to the active scheme.
 */
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

public partial class MapSetting
{
    /// <summary>The scene's weather schemes, the switch between them with a cross-fade, and the timeline hook.</summary>
    [Serializable]
    public partial class CWeatherSetting
    {
        public const string WeatherKeyword = "_G_WEATHER_ON";

        public static readonly (string Label, int Value)[] WeatherTimes = [("白天", 1), ("清晨", 2), ("黄昏", 3), ("黑夜", 4)];
        public static readonly (string Label, int Value)[] WeatherTypes =
            [("晴天", 1), ("下雨", 2), ("起雾", 3), ("雷雨", 4), ("下雪", 5), ("夕晖", 6), ("繁星", 7), ("阴天", 8)];
        /// <summary>
        /// Each value is the time id times 100 plus the weather id, so 407 joins time 4 (黑夜) and
        /// weather 7 (繁星). FindWeatherSchemeByCase relies on this layout.
        /// </summary>
        public static readonly (string Label, int Value)[] WeatherCases =
        [
            ("清晨-晴天", 201), ("清晨-下雨", 202), ("白天-晴天", 101), ("白天-夕晖", 106), ("白天-雷雨", 104), ("白天-下雨", 102),
            ("白天-阴天", 108), ("黄昏-晴天", 301), ("黄昏-下雨", 302), ("黑夜-雷雨", 404), ("黑夜-繁星", 407),
        ];

        [NonSerialized] public MapSetting? m_MapSetting;
        [NonSerialized] public SceneObject? m_NewLensFlareRootTransform;
        public SceneObject? sky;
        public SceneObject? player;
        public Camera? skyCamera;
        public List<CWeatherScheme> WeatherSchemeList = new();
        public CWeatherScheme BakeModeWeatherScheme = NewBakeModeScheme();
        public int SelectWeatherCase = 101;
        public int SelectSchemeTimeID = 1;
        public int SelectSchemeWeatherID = 1;
        public float WeatherSwitchTime = 2f;
        /// <summary>
        /// The scheme to return to when the hook is released; -1 means there is nothing to restore.
        /// </summary>
        [NonSerialized] public int m_OriginTimeIDWhenHook = -1;
        [NonSerialized] public int m_OriginWeatherIDWhenHook = -1;
        [NonSerialized] public bool m_IsChangeWeatherHook;
        public CWeatherScheme? WeatherSchemeTemplate;
        [NonSerialized] public CWeatherScheme? prevWeatherScheme;
        [NonSerialized] public CWeatherScheme? nextWeatherScheme;
        [NonSerialized] public CWeatherScheme? currWeatherScheme;
        public int AddSchemeTimeID = 1;
        public int AddSchemeWeatherID = 1;
        public int FromWeatherCase = 101;

        static CWeatherScheme NewBakeModeScheme() => new() { TimeName = "烘焙预览", WeatherName = "烘焙预览", IsWeatherOn = false };

        public void Init(MapSetting mapSetting)
        {
            m_MapSetting = mapSetting;
            var parent = mapSetting.Transform.Parent;
            // The lens flare root is looked up under this object's parent, beside the map setting;
            // without a parent or that child it stays null.
            m_NewLensFlareRootTransform = parent?.Find("new_lens_flare")?.SceneObject;
        }

        public void Stop()
        {
            foreach (var s in WeatherSchemeList) s?.Stop();
        }

        public void InitCurrentWeatherScheme()
        {
            // The lookup fails when the list has no scheme for the selected ids; the bake preview
            // scheme then stands in, so a scheme is chosen even with an empty list.
            if (!ChangeCurrentWeatherScheme(SelectSchemeTimeID, SelectSchemeWeatherID))
                ChangeCurrentWeatherScheme(BakeModeWeatherScheme);
        }

        public CWeatherScheme? FindWeatherScheme(int timeID, int weatherID)
        {
            foreach (var s in WeatherSchemeList)
                if (s != null && s.TimeID == timeID && s.WeatherID == weatherID) return s;
            return null;
        }

        /// <summary>
        /// Splits a case number: 302 gives time 302 / 100 = 3 and weather 302 % 100 = 2.
        /// </summary>
        public CWeatherScheme? FindWeatherSchemeByCase(int ws) => FindWeatherScheme(ws / 100, ws % 100);

        public bool HasWeatherScheme(int timeID, int weatherID) => FindWeatherScheme(timeID, weatherID) != null;

        public bool IsChangingWeatherScheme() => nextWeatherScheme != null;

        /// <summary>
        /// Returns whether the scheme exists, not whether a switch began: the result is also true
        /// when the request is only remembered under the hook or when the scheme is already the
        /// target.
        /// </summary>
        public bool ChangeCurrentWeatherScheme(int timeID, int weatherID)
        {
            var scheme = FindWeatherScheme(timeID, weatherID);
            if (scheme == null) return false;
            if (m_IsChangeWeatherHook)
            {
                // The hook owner controls the weather now, so the request only replaces the scheme
                // to return to. The last request made under the hook wins.
                m_OriginTimeIDWhenHook = timeID;
                m_OriginWeatherIDWhenHook = weatherID;
                return true;
            }
            ChangeCurrentWeatherScheme(scheme);
            return true;
        }

        public bool ChangeWeatherScheme(int timeID, int weatherID) => ChangeCurrentWeatherScheme(timeID, weatherID);

        /// <summary>
        /// Applies the scheme without a fade and without consulting the hook.
        /// </summary>
        public bool ChangeWeatherSchemeDirect(int timeID, int weatherID)
        {
            var scheme = FindWeatherScheme(timeID, weatherID);
            if (scheme == null) return false;
            SwitchDirect(scheme);
            return true;
        }

        public void ChangeCurrentWeatherScheme(CWeatherScheme target)
        {
            // The template, not the current scheme, is the starting point, so a request made
            // during a fade starts from that fade's target.
            var from = WeatherSchemeTemplate;
            if (from != null)
            {
                if (target.IsSame(from)) return;
                prevWeatherScheme = from;
                nextWeatherScheme = target;
                // The blend works on a clone because Lerp runs on it every frame; the two end
                // schemes stay separate objects and can be used again.
                currWeatherScheme = from.Clone();
                currWeatherScheme.BeginSwitch(prevWeatherScheme, nextWeatherScheme);
                WeatherSchemeTemplate = target;
                return;
            }
            SwitchDirect(target);
        }

        /// <summary>
        /// Ends any running fade by clearing both ends, and makes the listed scheme itself current
        /// instead of a clone. There is no IsSame test, so the same scheme can be started again.
        /// </summary>
        void SwitchDirect(CWeatherScheme target)
        {
            WeatherSchemeTemplate = target;
            prevWeatherScheme = null;
            nextWeatherScheme = null;
            currWeatherScheme = target;
            target.BeginSwitch(null, null);
        }

        public void ChangeToBakeModeWeatherScheme() => ChangeCurrentWeatherScheme(BakeModeWeatherScheme);

        public void SetChangeWeatherHook(bool isHook)
        {
            if (isHook == m_IsChangeWeatherHook) return;
            m_IsChangeWeatherHook = isHook;
            if (isHook)
            {
                // During a fade the scheme being faded in is the one to come back to, not the clone of the old one.
                var keep = nextWeatherScheme ?? currWeatherScheme;
                if (keep != null)
                {
                    m_OriginTimeIDWhenHook = keep.TimeID;
                    m_OriginWeatherIDWhenHook = keep.WeatherID;
                }
                return;
            }
            // Nothing was current when the hook was set and nothing was requested since, so there
            // is no scheme to restore.
            if (m_OriginTimeIDWhenHook == -1) return;
            int timeID = m_OriginTimeIDWhenHook, weatherID = m_OriginWeatherIDWhenHook;
            // The ids are copied and reset before the switch. The hook flag is already false here,
            // so the call below really switches instead of storing the ids again.
            m_OriginTimeIDWhenHook = m_OriginWeatherIDWhenHook = -1;
            ChangeCurrentWeatherScheme(timeID, weatherID);
        }

        /// <summary>
        /// The hook owner's way to change the weather: it works only under the hook and leaves the
        /// remembered ids alone, so releasing the hook still restores the earlier scheme.
        /// </summary>
        public bool ChangeCurrentWeatherSchemeWhenHook(int timeID, int weatherID)
        {
            if (!m_IsChangeWeatherHook) return false;
            var scheme = FindWeatherScheme(timeID, weatherID);
            if (scheme == null) return false;
            ChangeCurrentWeatherScheme(scheme);
            return true;
        }

        public Camera? GetCamera() => skyCamera != null ? skyCamera : Camera.Main;

        public void LateUpdate()
        {
            if (currWeatherScheme == null)
            {
                // A template without a current scheme arises when a stored template is the same as
                // the first requested one: ChangeCurrentWeatherScheme returns early, and the
                // scheme is started here without a fade.
                if (WeatherSchemeTemplate == null) return;
                prevWeatherScheme = nextWeatherScheme = null;
                currWeatherScheme = WeatherSchemeTemplate;
                currWeatherScheme.BeginSwitch(null, null);
            }
            var curr = currWeatherScheme;
            curr.mapSetting = m_MapSetting;
            var cam = GetCamera();
            // The sky object follows the camera's position so that camera movement brings it no
            // nearer, unless the scheme uses the engine's sky.
            if (cam != null && sky != null && !curr.useEngineSky) sky.Transform.Position = cam.Transform.Position;
            // A false result from Lerp ends the fade. The clone is then dropped for the target
            // scheme, which already takes part in this same frame.
            if (nextWeatherScheme != null && !curr.Lerp(prevWeatherScheme!, nextWeatherScheme))
            {
                curr.EndSwitch(prevWeatherScheme, nextWeatherScheme);
                prevWeatherScheme = nextWeatherScheme = null;
                currWeatherScheme = WeatherSchemeTemplate;
                curr = currWeatherScheme!;
            }
            // Set again because curr may have just changed from the clone to the target scheme.
            curr.mapSetting = m_MapSetting;
            curr.m_NewLensFlareRootTransform = m_NewLensFlareRootTransform;
            curr.LateUpdate(cam);
        }

        /// <summary>
        /// The keyword is global shader state and would otherwise stay on after this scene.
        /// </summary>
        public void OnDestroy() => Shader.DisableKeyword(WeatherKeyword);

        public void OnAwake()
        {
            Stop();
            InitCurrentWeatherScheme();
        }

        public void Update() { }
    }
}
