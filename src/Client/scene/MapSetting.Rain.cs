/*
 * Runs the rain and lightning of a weather scheme. The scheme calls BeginSwitch when a change
 * starts, copies or fades the blocks while it blends, and calls LateUpdate to do the work: switch
 * effects by their enable flag, place them around camera and player, and advance the lightning
 * timer. A flash raises a brightness factor that is passed to the current scheme's sun colour.
 * Effect objects are scene references that several schemes may share, while the particle
 * controllers are found at run time and dropped on Stop or BeginSwitch.
 */
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

public partial class MapSetting
{
    public partial class CWeatherSetting
    {
        /// <summary>
        /// One generator shared by the callers of Range. Random is not thread-safe, so they have to
        /// stay on one thread.
        /// </summary>
        internal static readonly Random Rng = new();

        /// <summary>
        /// The random part is at least 0 and below 1: for 1 to 6, a draw of 0.5 gives 3.5.
        /// </summary>
        internal static float Range(float min, float max) => min + (float)Rng.NextDouble() * (max - min);

        static ParticleController? ControllerOf(SceneObject? effect) => effect != null ? effect.GetComponent<ParticleController>() : null;

        static void SetActive(SceneObject? go, bool on)
        {
            // Acts on a change of state alone, since Play and Stop are called again in every
            // LateUpdate.
            if (go != null && !go.IsDestroyed && go.ActiveSelf != on) go.SetActive(on);
        }

        /// <summary>Falling rain kept ahead of the camera and a ground effect at the player.</summary>
        [Serializable]
        public sealed class CRainParam
        {
            public bool enable;
            public SceneObject? rainFallEffect;
            public float rainDistance;
            public float rainHeight = 1f;
            public SceneObject? rainGroundEffect;
            /// <summary>
            /// Also serves as the mark that the particles were started: while it is set, Play does
            /// not start them again.
            /// </summary>
            [NonSerialized] public ParticleController? rainFallCtrl;

            /// <summary>
            /// The clone refers to the same effect objects but has no controller, so its first Play
            /// looks one up and starts the particles.
            /// </summary>
            public CRainParam Clone()
            {
                var c = new CRainParam();
                c.Copy(this);
                c.rainFallCtrl = null;
                return c;
            }

            public void Copy(CRainParam param)
            {
                enable = param.enable;
                rainFallEffect = param.rainFallEffect;
                rainDistance = param.rainDistance;
                rainHeight = param.rainHeight;
                rainGroundEffect = param.rainGroundEffect;
            }

            /// <summary>True when both blocks are on and drive the same effect objects.</summary>
            internal bool SharesEffectsWith(CRainParam other) =>
                enable && other.enable && ReferenceEquals(rainFallEffect, other.rainFallEffect) && ReferenceEquals(rainGroundEffect, other.rainGroundEffect);

            public void Play()
            {
                SetActive(rainFallEffect, true);
                SetActive(rainGroundEffect, true);
                // The lookup happens inside the condition, so an effect without a controller is
                // merely activated.
                if (rainFallCtrl == null && rainFallEffect != null && (rainFallCtrl = ControllerOf(rainFallEffect)) != null)
                    rainFallCtrl.PlayParitcle();
            }

            public void Stop()
            {
                SetActive(rainFallEffect, false);
                SetActive(rainGroundEffect, false);
                // A disabled block calls Stop in every LateUpdate; clearing the controller makes
                // the repeats do nothing to the particles.
                if (rainFallCtrl != null)
                {
                    rainFallCtrl.StopParitcle();
                    rainFallCtrl = null;
                }
            }

            /// <summary>
            /// Forgets the controller without stopping it, so rain that is falling goes on and the
            /// next Play fetches it anew.
            /// </summary>
            public void BeginSwitch() => rainFallCtrl = null;

            public void EndSwitch() => Stop();

            /// <summary>
            /// Rain has no partial strength: t is not used, and the other block's settings are
            /// taken over whole.
            /// </summary>
            public void FadeIn(CRainParam param, float t) => Copy(param);

            public void FadeOut(CRainParam param, float t) => Copy(param);

            public void LateUpdate(Camera? cam, SceneObject? player, MapSetting? mapSetting)
            {
                if (!enable)
                {
                    Stop();
                    return;
                }
                Play();
                if (rainFallEffect != null && cam != null)
                {
                    var ct = cam.Transform;
                    var f = ct.Forward * rainDistance;
                    var t = rainFallEffect.Transform;
                    // Takes just the horizontal part of the view direction, so looking down pulls
                    // the rain closer. With forward (0, -0.8, 0.6) and distance 10, it sits 6
                    // ahead and rainHeight below the camera.
                    t.Position = ct.Position + new Vector3(f.x, -rainHeight, f.z);
                    // Follows the camera's turn but not its tilt, which keeps the rain upright.
                    t.LocalRotation = Quaternion.Euler(0f, ct.LocalEulerAngles.y, 0f);
                }
                // Without a player the ground effect is put at the world origin.
                if (rainGroundEffect != null)
                    rainGroundEffect.Transform.Position = player != null ? player.Transform.Position : Vector3.Zero;
            }
        }

        /// <summary>Flashes at random intervals that brighten the sun colour, with an effect placed around the player.</summary>
        [Serializable]
        public sealed class CLightningParam
        {
            public bool enable;
            public SceneObject? effect;
            public float LightningTimeMin = 1f, LightningTimeMax = 2f;
            public float LightningCycleMin = 1f, LightningCycleMax = 6f;
            public float LightningBrightnessMin = 1f, LightningBrightnessMax = 5f;
            public float LightningBrightPercentMin = 10f, LightningBrightPercentMax = 20f;
            public float LightningRadiusMin, LightningRadiusMax;
            public float LightningScaleMin, LightningScaleMax;
            public float LightningHeightMin, LightningHeightMax;
            [NonSerialized] public ParticleController? _particleCtrl;
            [NonSerialized] public bool _show;
            /// <summary>
            /// Start of the current flash, or of the wait after BeginSwitch. Both the flash phases
            /// and the time to the next flash are measured from it.
            /// </summary>
            [NonSerialized] public float _startTime;
            [NonSerialized] public float _cycle = 2f;
            [NonSerialized] public float _time;
            [NonSerialized] public float _brightness = 1f;
            [NonSerialized] public float _brightPercent = 10f;
            [NonSerialized] public float _radius = 100f;
            [NonSerialized] public float _scale = 1f;
            [NonSerialized] public float _height = 60f;

            /// <summary>The brightness factor the last late update computed (1 outside a flash).</summary>
            public float Brightness { get; private set; } = 1f;

            public CLightningParam Clone()
            {
                var c = (CLightningParam)MemberwiseClone();
                c._particleCtrl = null;
                c._show = false;
                // With an infinite start the elapsed time is minus infinity, which exceeds no
                // cycle, so a clone does not flash until BeginSwitch sets both values.
                c._startTime = float.PositiveInfinity;
                c._cycle = float.PositiveInfinity;
                return c;
            }

            public void Play()
            {
                SetActive(effect, true);
                if (_particleCtrl == null && effect != null) _particleCtrl = ControllerOf(effect);
            }

            public void Stop()
            {
                SetActive(effect, false);
                if (_particleCtrl != null)
                {
                    _particleCtrl.StopParitcle();
                    _particleCtrl = null;
                }
            }

            /// <summary>
            /// Restarts the timer with no flash showing; the first one comes after a random cycle,
            /// not at once.
            /// </summary>
            public void BeginSwitch()
            {
                _particleCtrl = null;
                _show = false;
                _startTime = Time.RealtimeSinceStartup;
                _cycle = Range(LightningCycleMin, LightningCycleMax);
            }

            public void EndSwitch() => Stop();

            /// <summary>
            /// Takes over the switch and the effect; the timer and the ranges remain this block's
            /// own, and t is not used.
            /// </summary>
            public void FadeIn(CLightningParam param, float t)
            {
                enable = param.enable;
                effect = param.effect;
            }

            public void FadeOut(CLightningParam param, float t)
            {
                enable = param.enable;
                effect = param.effect;
                // No new flash can become due, while one already showing plays out, because its
                // phases do not read the cycle.
                _cycle = float.PositiveInfinity;
            }

            public void LateUpdate(Camera? cam, SceneObject? player, MapSetting? mapSetting)
            {
                // Reset first, so the early return below leaves the neutral factor behind.
                Brightness = 1f;
                if (!enable || mapSetting == null)
                {
                    Stop();
                    return;
                }
                Play();
                float now = Time.RealtimeSinceStartup;
                float e = now - _startTime;
                float k = 1f;
                if (_show)
                {
                    // The flash rises until a, holds until b and falls until its end. With a time
                    // of 2 and a percentage of 20, a is 0.8 and b is 1.2. The rise is quadratic:
                    // at brightness 5 and 0.4 seconds, the factor is 1 + 4 * 0.25 = 2.
                    float a = _time * (50f - _brightPercent / 2f) * 0.01f;
                    float b = _time * (50f + _brightPercent / 2f) * 0.01f;
                    if (e < a) k = 1f + (_brightness - 1f) * (e / a) * (e / a);
                    else if (e < b) k = _brightness;
                    else if (e < _time)
                    {
                        // Runs from 1 down to 0 over the fall and is squared, mirroring the rise:
                        // at 1.6 seconds in the same example it is 0.5, again giving 2.
                        float x = 1f - (e - b) / (_time - b);
                        k = 1f + (_brightness - 1f) * x * x;
                    }
                    else
                    {
                        // The start time is kept, so the next flash is due one cycle after this
                        // one began, not after it ended.
                        _show = false;
                        _particleCtrl?.StopParitcle();
                    }
                }
                else if (e > _cycle)
                {
                    _show = true;
                    _startTime = now;
                    _time = Range(LightningTimeMin, LightningTimeMax);
                    _cycle = Range(LightningCycleMin, LightningCycleMax);
                    _brightness = Range(LightningBrightnessMin, LightningBrightnessMax);
                    _brightPercent = Range(LightningBrightPercentMin, LightningBrightPercentMax);
                    // The limits depend on each other, so the cycle comes first: a cycle of 1.5
                    // cuts a flash of 2 to 1.4, and it ends before the next is due. A percentage
                    // below 100 keeps a above zero and b below the flash time, which the divisions
                    // above need.
                    if (_cycle < 1f) _cycle = 1f;
                    if (_time > _cycle - 0.1f) _time = _cycle - 0.1f;
                    if (_brightness < 1f) _brightness = 1f;
                    if (_brightPercent > 99.9f) _brightPercent = 99.9f;
                    _radius = Range(LightningRadiusMin, LightningRadiusMax);
                    _scale = Range(LightningScaleMin, LightningScaleMax);
                    _height = Range(LightningHeightMin, LightningHeightMax);
                    if (effect != null && player != null && cam != null)
                    {
                        // Picks a direction within 30 degrees either side of the camera's heading
                        // and converts it to radians. A heading of 0 points along z, one of 90
                        // along x.
                        float d = Range(-30f, 30f);
                        float angle = (d + cam.Transform.LocalEulerAngles.y) * 0.017453292f;
                        var t = effect.Transform;
                        t.Position = player.Transform.Position + new Vector3(0, _height, 0) + new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * _radius;
                        t.LocalScale = new Vector3(_scale, _scale, _scale);
                        if (_particleCtrl != null)
                        {
                            // The duration is set between stop and play, so the restarted
                            // particles run for the length of this flash.
                            _particleCtrl.StopParitcle();
                            _particleCtrl.SetDuration(_time);
                            _particleCtrl.PlayParitcle();
                        }
                    }
                }
                if (_show)
                {
                    Brightness = k;
                    // Overwrites the sun colour that the scheme's Refresh published with factor 1
                    // just before. No reset is needed after the flash, as the next Refresh writes
                    // factor 1 again.
                    mapSetting.WeatherSetting.currWeatherScheme?.RefreshSunColor(k);
                }
            }
        }
    }
}
