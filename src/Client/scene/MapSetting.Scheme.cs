/*
 * Holds the values of one weather and time preset and publishes them as global shader values, sky
 * object states and material parameters. LateUpdate is the entry for a frame: Refresh writes
 * everything, then rain and lightning run on top. For a change, BeginSwitch stamps the time, Lerp
 * writes the blend of two schemes into the one it is called on until it returns false, and
 * EndSwitch hands running rain to the next scheme. Sky layers and stars have a main and a
 * temporary block, so the old and the new sky can be shown together during the blend.
 */
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

public partial class MapSetting
{
    public partial class CWeatherSetting
    {
        /// <summary>One weather preset: sun, fog, environment, sky blocks, rain and lightning, and what it publishes.</summary>
        [Serializable]
        public sealed class CWeatherScheme
        {
            static readonly Color Black = new(0, 0, 0, 1);

            public string TimeName = "";
            public int TimeID;
            public string WeatherName = "";
            public int WeatherID;
            public bool IsWeatherOn = true;
            public Color SunColor = Color.White;
            public float SunIntensify = 2.5f;
            public bool UseCustomLight;
            public Vector3 CustomLightRot;
            public bool useEngineSky;
            public Material? engineSkyMaterial;
            public CSkyDomeParam skyDomeParam = new();
            public CSkyLayerParam skyLayer1Param = new();
            public CSkyLayerParam skyLayer2Param = new();
            /// <summary>
            /// Carries the incoming layer during a fade, while the main block carries the outgoing
            /// one. BeginSwitch disables it, and it is not saved with the preset.
            /// </summary>
            [NonSerialized] public CSkyLayerParam skyLayer1ParamTemp = new();
            [NonSerialized] public CSkyLayerParam skyLayer2ParamTemp = new();
            public CSkyStarParam skyStarParam = new();
            [NonSerialized] public CSkyStarParam skyStarParamTemp = new();
            public CRainParam rainParam = new();
            public CLightningParam lightningParam = new();
            [NonSerialized] public SceneObject? m_NewLensFlareRootTransform;
            /// <summary>
            /// Set through SetMapSetting. While it is null, the fade takes 2 seconds, the custom
            /// light is not applied and the sky objects are not looked up.
            /// </summary>
            [NonSerialized] public MapSetting? mapSetting;
            /// <summary>
            /// Real time at which the running switch began; Lerp measures its progress from it.
            /// </summary>
            [NonSerialized] public float enterTime;
            /// <summary>
            /// Found by name under the sky root and kept. RefreshSky looks again for those that are
            /// null or destroyed.
            /// </summary>
            [NonSerialized] public SceneObject? skyDome, skyLayer1, skyLayer1Temp, skyLayer2, skyLayer2Temp, skyStar, skyStarTemp;
            public CSkyDomeParam skyDomeParamBake = new();
            public CSkyLayerParam skyLayer1ParamBake = new();
            public CSkyLayerParam skyLayer2ParamBake = new();
            public CSkyStarParam skyStarParamBake = new();
            public float FogStartDistance = 10f;
            public float FogDensity;
            public float FogHeightDensity;
            public float FogHeightOffset;
            public Color FogColor = Black;
            public Color FogColor2 = Black;
            public Color FogColor3 = Black;
            public float EnvRainSmoothness;
            public float EnvWindStrength = 0.5f;
            public float EnvBrightness = 1f;
            public float EnvReflectStrength = 0.1f;
            public Color AmbientColor = new(0, 0, 0.8f, 1);
            public SceneObject? SunFlareTransform;
            public Color AtmosphereColor = new(0.73f, 0.73f, 0.73f, 1);
            public Color EmissionColor = new(6, 3, 0, 1);
            public Color VirtualLightColor = Color.White;
            public Vector4 CharacterLightData1 = new(1, 1, 1, 1);
            public Vector4 CharacterLightData2 = new(1, 1, 1, 1);
            public CKORVWeatherParam KORVWeatherParam = new();

            /// <summary>An imported parameter block in linear space, converted by the tools.</summary>
            [Serializable]
            public sealed class CKORVWeatherParam
            {
                public Vector3 SunColor = new(7.8f, 3.9f, 1.1f);
                public Vector4 EnvInfo = new(0.12f, 0.3f, 1, 0.54f);
                public Vector4 FogInfo = new(0, 0.04f, 0, 0.35f);
                public Vector4 FogColor = new(0.39f, 0.45f, 1, 0.34f);
                public Vector4 FogColor2 = new(0, 0, 0, 0.39f);
                public Vector4 FogColor3 = new(0.76f, 0.33f, 0.04f, 0.35f);
                public Vector4 ScreenColor = new(1, 1, 1, 0);
            }

            public CWeatherScheme Clone()
            {
                // The memberwise copy still refers to the source's blocks; Copy then replaces the
                // sky, rain and lightning blocks with clones, so blending into one scheme does not
                // alter the other. The bake blocks and KORVWeatherParam remain the same instances
                // in both.
                var c = (CWeatherScheme)MemberwiseClone();
                c.Copy(this);
                return c;
            }

            /// <summary>
            /// Takes over the blended values and clones of the blocks. Ids, names, the weather
            /// switch, the engine sky, the flare, the emission colour and the character lighting
            /// stay as the target has them.
            /// </summary>
            public void Copy(CWeatherScheme ws)
            {
                skyDomeParam = ws.skyDomeParam.Clone();
                skyLayer1Param = ws.skyLayer1Param.Clone();
                skyLayer2Param = ws.skyLayer2Param.Clone();
                skyStarParam = ws.skyStarParam.Clone();
                skyLayer1ParamTemp = ws.skyLayer1ParamTemp.Clone();
                skyLayer2ParamTemp = ws.skyLayer2ParamTemp.Clone();
                skyStarParamTemp = ws.skyStarParamTemp.Clone();
                rainParam = ws.rainParam.Clone();
                lightningParam = ws.lightningParam.Clone();
                SunColor = ws.SunColor;
                SunIntensify = ws.SunIntensify;
                UseCustomLight = ws.UseCustomLight;
                CustomLightRot = ws.CustomLightRot;
                FogStartDistance = ws.FogStartDistance;
                FogDensity = ws.FogDensity;
                FogHeightDensity = ws.FogHeightDensity;
                FogHeightOffset = ws.FogHeightOffset;
                FogColor = ws.FogColor;
                FogColor2 = ws.FogColor2;
                FogColor3 = ws.FogColor3;
                EnvRainSmoothness = ws.EnvRainSmoothness;
                EnvWindStrength = ws.EnvWindStrength;
                EnvBrightness = ws.EnvBrightness;
                EnvReflectStrength = ws.EnvReflectStrength;
                AmbientColor = ws.AmbientColor;
                AtmosphereColor = ws.AtmosphereColor;
            }

            /// <summary>
            /// Two schemes are the same when both ids match; names and values are not compared.
            /// </summary>
            public bool IsSame(CWeatherScheme ws) => TimeID == ws.TimeID && WeatherID == ws.WeatherID;

            /// <summary>
            /// Ends the rain and lightning effects; the sky objects and the published shader values
            /// stay as they are.
            /// </summary>
            public void Stop()
            {
                rainParam.Stop();
                lightningParam.Stop();
            }

            public void SetMapSetting(MapSetting mapSetting) => this.mapSetting = mapSetting;

            public void SetNewLensFlareRootTransform(SceneObject? root) => m_NewLensFlareRootTransform = root;

            public void Update() { }

            /// <summary>
            /// Restarts the timers of all the schemes taking part, so their lightning waits for a
            /// fresh cycle. Either neighbour may be null.
            /// </summary>
            public void BeginSwitch(CWeatherScheme? prev, CWeatherScheme? next)
            {
                BeginSwitch();
                prev?.BeginSwitch();
                next?.BeginSwitch();
            }

            public void BeginSwitch()
            {
                enterTime = Time.RealtimeSinceStartup;
                // The temporary blocks stay off until the first Lerp fades the next scheme's sky
                // into them.
                skyLayer1ParamTemp.enable = skyLayer2ParamTemp.enable = skyStarParamTemp.enable = false;
                // A null dome makes the next RefreshSky search the sky root again.
                skyDome = null;
                rainParam.BeginSwitch();
                lightningParam.BeginSwitch();
            }

            /// <summary>The fade's progress from this scheme's start time; 1 at once when the switch time is not positive.</summary>
            public bool Lerp(CWeatherScheme prev, CWeatherScheme next)
            {
                // Falls back to 2 seconds when no map setting is attached.
                float switchTime = mapSetting != null ? mapSetting.WeatherSetting.WeatherSwitchTime : 2f;
                float elapsed = Time.RealtimeSinceStartup - enterTime;
                // The test for a switch time of zero or less comes first and keeps the division
                // from being reached. With a switch time of 4, one second elapsed gives 0.25, and
                // anything beyond 4 gives 1.
                float t = switchTime <= 0f || elapsed > switchTime ? 1f : elapsed / switchTime;
                return Lerp(prev, next, t);
            }

            /// <summary>
            /// Runs from 0 towards 1 once in each half of the fade: 0.25 gives 0.5, 0.5 starts
            /// again at 0, and 0.75 gives 0.5. It lets a sky block do one thing in the first half
            /// and another in the second.
            /// </summary>
            public static float HalfSplit(float t) => t < 0.5f ? 2f * t : 2f * (t - 0.5f);

            /// <summary>
            /// Fast at first and slow at the end: halfway through the fade it has reached 0.875.
            /// </summary>
            public static float EaseOut(float t) => 1f - (1f - t) * (1f - t) * (1f - t);

            /// <summary>
            /// Writes the blend into this scheme and reads the other two. The result is true while
            /// the fade is still running, so at progress 1 the end values are written and false is
            /// returned. Values not assigned here, such as the emission colour, keep what this
            /// scheme already had.
            /// </summary>
            public bool Lerp(CWeatherScheme prev, CWeatherScheme next, float t)
            {
                float t2 = HalfSplit(t), t3 = EaseOut(t);
                SunColor = Color.Lerp(prev.SunColor, next.SunColor, t);
                SunIntensify = Mathf.Lerp(prev.SunIntensify, next.SunIntensify, t);
                FogStartDistance = Mathf.Lerp(prev.FogStartDistance, next.FogStartDistance, t);
                FogDensity = Mathf.Lerp(prev.FogDensity, next.FogDensity, t);
                FogHeightDensity = Mathf.Lerp(prev.FogHeightDensity, next.FogHeightDensity, t);
                FogHeightOffset = Mathf.Lerp(prev.FogHeightOffset, next.FogHeightOffset, t);
                FogColor = Color.Lerp(prev.FogColor, next.FogColor, t);
                FogColor2 = Color.Lerp(prev.FogColor2, next.FogColor2, t);
                FogColor3 = Color.Lerp(prev.FogColor3, next.FogColor3, t);
                EnvRainSmoothness = Mathf.Lerp(prev.EnvRainSmoothness, next.EnvRainSmoothness, t);
                EnvWindStrength = Mathf.Lerp(prev.EnvWindStrength, next.EnvWindStrength, t);
                EnvBrightness = Mathf.Lerp(prev.EnvBrightness, next.EnvBrightness, t);
                EnvReflectStrength = Mathf.Lerp(prev.EnvReflectStrength, next.EnvReflectStrength, t);
                AmbientColor = Color.Lerp(prev.AmbientColor, next.AmbientColor, t);
                AtmosphereColor = Color.Lerp(prev.AtmosphereColor, next.AtmosphereColor, t);

                skyDomeParam.Lerp(prev.skyDomeParam, next.skyDomeParam, t, t2, t3);
                // Read after the dome has been blended, so the flag is the one this scheme's dome
                // holds now. The light direction is not interpolated; it jumps from the previous
                // scheme's to the next one's at the halfway point.
                if (skyDomeParam.syncSunMoonPos)
                {
                    var side = t < 0.5f ? prev : next;
                    UseCustomLight = side.UseCustomLight;
                    CustomLightRot = side.CustomLightRot;
                }

                // The main blocks follow the outgoing sky and the temporary ones the incoming sky,
                // each on its own scene object, which is why both can be visible at once.
                skyLayer1Param.FadeOut(prev.skyLayer1Param, t, t2, t3);
                skyLayer2Param.FadeOut(prev.skyLayer2Param, t, t2, t3);
                skyStarParam.FadeOut(prev.skyStarParam, t, t2, t3);
                skyLayer1ParamTemp.FadeIn(next.skyLayer1Param, t, t2, t3);
                skyLayer2ParamTemp.FadeIn(next.skyLayer2Param, t, t2, t3);
                skyStarParamTemp.FadeIn(next.skyStarParam, t, t2, t3);

                // When one side alone has rain, its block is copied whole for the length of the
                // fade. When neither has it, or both have it with different effects, this scheme
                // shows no rain until the switch is over.
                bool rp = prev.rainParam.enable, rn = next.rainParam.enable;
                // Both rainy on the same effect: it keeps falling rather than stopping for the fade and restarting.
                if (rp && rn && prev.rainParam.SharesEffectsWith(next.rainParam)) rainParam.Copy(next.rainParam);
                else if (rp == rn) rainParam.enable = false;
                else rainParam.Copy(rp ? prev.rainParam : next.rainParam);

                // Lightning runs during the fade when exactly one side has it: the outgoing side
                // may finish its flash, the incoming side may start new ones. With both on or both
                // off it is disabled.
                bool lp = prev.lightningParam.enable, ln = next.lightningParam.enable;
                if (lp == ln) lightningParam.enable = false;
                else if (lp) lightningParam.FadeOut(prev.lightningParam, t);
                else lightningParam.FadeIn(next.lightningParam, t);
                // False tells the caller that the fade is complete.
                return t < 1f;
            }

            public void EndSwitch(CWeatherScheme? prev, CWeatherScheme? next)
            {
                // Effects the next scheme goes on using are handed over playing, not stopped and restarted.
                if (next != null && rainParam.SharesEffectsWith(next.rainParam))
                {
                    // A controller the next scheme has already found is kept. Having one at all
                    // stops its Play from starting the particles a second time.
                    next.rainParam.rainFallCtrl ??= rainParam.rainFallCtrl;
                    // Let go here, so that the particles are now stopped through the next scheme's
                    // block.
                    rainParam.rainFallCtrl = null;
                }
                else rainParam.Stop();
                lightningParam.Stop();
                if (next != null)
                {
                    // Once the fade is over the next scheme shows its sky through its main blocks,
                    // so the temporary ones must not stay visible.
                    next.skyLayer1ParamTemp.enable = next.skyLayer2ParamTemp.enable = next.skyStarParamTemp.enable = false;
                    next.skyDome = null;
                }
            }

            public void LateUpdate(Camera? cam)
            {
                // Has to come before the lightning, which overwrites the sun colour published here
                // while a flash is showing.
                Refresh();
                var player = mapSetting?.WeatherSetting.player;
                rainParam.LateUpdate(cam, player, mapSetting);
                lightningParam.LateUpdate(cam, player, mapSetting);
            }

            /// <summary>
            /// Writes everything again on each call, so a field changed at run time shows up
            /// without further notice. The values are global: the scheme refreshed last decides
            /// what is seen.
            /// </summary>
            public void Refresh()
            {
                RefreshIsWeatherOn();
                RefreshSunColor(1f);
                RefreshCustomLight();
                RefreshFogInfo();
                RefreshFogColor();
                RefreshEnvInfo();
                RefreshAtmosphereColor();
                RefreshAmbientColor();
                RefreshSunFlare();
                RefreshRoleSetting();
                // Must precede the material step, which writes to the sky objects found here.
                RefreshSky();
                RefreshMaterialParam();
                RefreshEmissionColor();
            }

            public void RefreshIsWeatherOn()
            {
                // The keyword is global, so it has to be switched off explicitly when this scheme
                // has no weather.
                if (IsWeatherOn) Shader.EnableKeyword(WeatherKeyword);
                else Shader.DisableKeyword(WeatherKeyword);
            }

            /// <summary>
            /// The colour and its strength are converted to linear space separately and then
            /// multiplied. The factor comes after the conversion, so a flash factor of 3 triples
            /// the published red, green and blue, and also the alpha, which carries the strength
            /// alone.
            /// </summary>
            public void RefreshSunColor(float intensity)
            {
                var l = SunColor.Linear;
                float k = Mathf.GammaToLinearSpace(SunIntensify) * intensity;
                Shader.SetGlobalColor("_G_SunColor", new Color(l.r * k, l.g * k, l.b * k, k));
            }

            public void RefreshCustomLight()
            {
                // The direction is passed by reference, so the call is able to write back into
                // this scheme's field.
                if (UseCustomLight && mapSetting != null && mapSetting.CommonSetting != null)
                    mapSetting.CommonSetting.ChangeCustomLightDir(ref CustomLightRot);
            }

            /// <summary>
            /// The order of the components is a contract with the shaders: start distance, density,
            /// height density, height offset. Changing it here means changing every reader of the
            /// vector.
            /// </summary>
            public void RefreshFogInfo() =>
                Shader.SetGlobalVector("_G_FogInfo", new Vector4(FogStartDistance, FogDensity, FogHeightDensity, FogHeightOffset));

            /// <summary>
            /// The fields keep the colours as authored; conversion to linear space happens on
            /// publishing, so it must not be done a second time beforehand.
            /// </summary>
            public void RefreshFogColor()
            {
                Shader.SetGlobalColor("_G_FogColor", FogColor.Linear);
                Shader.SetGlobalColor("_G_FogColor2", FogColor2.Linear);
                Shader.SetGlobalColor("_G_FogColor3", FogColor3.Linear);
            }

            /// <summary>
            /// Packed as rain smoothness, wind strength, brightness and reflection strength, in the
            /// order the shaders read them.
            /// </summary>
            public void RefreshEnvInfo() =>
                Shader.SetGlobalVector("_G_EnvInfo", new Vector4(EnvRainSmoothness, EnvWindStrength, EnvBrightness, EnvReflectStrength));

            public void RefreshAtmosphereColor() => Shader.SetGlobalColor("_G_AtmosphereColor", AtmosphereColor.Linear);

            public void RefreshAmbientColor() => Shader.SetGlobalColor("_G_AmbientColor", AmbientColor.Linear);

            public void RefreshEmissionColor() => Shader.SetGlobalColor("_G_EmissionColor", EmissionColor.Linear);

            public void RefreshSunFlare()
            {
                var root = m_NewLensFlareRootTransform;
                // Without a living flare root there is nothing to choose from, and the flares stay
                // as they are.
                if (root == null || root.IsDestroyed) return;
                var t = root.Transform;
                for (int i = 0; i < t.ChildCount; i++)
                {
                    var child = t.GetChild(i).SceneObject;
                    if (child.IsDestroyed) continue;
                    // Turns on the child that is this scheme's flare and turns its siblings off.
                    // With no flare set, all the children go off.
                    bool on = SunFlareTransform != null && ReferenceEquals(SunFlareTransform, child);
                    if (child.ActiveSelf != on) child.SetActive(on);
                }
            }

            public void RefreshRoleSetting()
            {
                Shader.SetGlobalColor("_G_VirtualLightColor", VirtualLightColor.Linear);
                // The two light vectors are plain data and are published unconverted, unlike the
                // colour above.
                Shader.SetGlobalVector("_G_CharacterLightData1", CharacterLightData1);
                Shader.SetGlobalVector("_G_CharacterLightData2", CharacterLightData2);
            }

            static void Find(Transform root, string name, ref SceneObject? field)
            {
                // A living reference is kept, so a repeated search costs a lookup just for the
                // objects that are missing. If the name is not found, the field stays as it was
                // and is tried again on the next refresh.
                if (field != null && !field.IsDestroyed) return;
                var t = root.Find(name);
                if (t != null) field = t.SceneObject;
            }

            /// <summary>
            /// A destroyed object can still be referenced, so a null test alone would not notice
            /// it.
            /// </summary>
            static bool Missing(SceneObject? o) => o == null || o.IsDestroyed;

            static void SetActive(SceneObject? o, bool on)
            {
                if (o != null && !o.IsDestroyed && o.ActiveSelf != on) o.SetActive(on);
            }

            public void RefreshSky()
            {
                var sky = mapSetting?.WeatherSetting.sky;
                // One missing object is enough to start the search, which means that a sky root
                // lacking one of the seven names is searched on every refresh.
                if ((Missing(skyDome) || Missing(skyLayer1) || Missing(skyLayer2) || Missing(skyStar) || Missing(skyLayer1Temp)
                     || Missing(skyLayer2Temp) || Missing(skyStarTemp)) && mapSetting != null && sky != null && !sky.IsDestroyed)
                {
                    var r = sky.Transform;
                    Find(r, "Dome", ref skyDome);
                    Find(r, "Layer1", ref skyLayer1);
                    Find(r, "Layer2", ref skyLayer2);
                    Find(r, "Layer1Temp", ref skyLayer1Temp);
                    Find(r, "Layer2Temp", ref skyLayer2Temp);
                    Find(r, "Star", ref skyStar);
                    Find(r, "StarTemp", ref skyStarTemp);
                }
                // The engine's skybox takes the place of the dome, layers and stars, so these are
                // hidden and the enable flags below are not consulted.
                if (useEngineSky)
                {
                    SetActive(skyDome, false);
                    SetActive(skyLayer1, false);
                    SetActive(skyLayer2, false);
                    SetActive(skyStar, false);
                    RenderSettings.Skybox = engineSkyMaterial;
                    return;
                }
                // Clears the skybox on each refresh while the scheme draws its own sky, which also
                // removes one set elsewhere, such as by MapInfo.
                RenderSettings.Skybox = null;
                SetActive(skyDome, true);
                // Visibility follows the blocks' enable flags, which the fades change; the dome
                // above has no such test and is shown whenever this branch runs.
                SetActive(skyLayer1, skyLayer1Param.enable);
                SetActive(skyLayer2, skyLayer2Param.enable);
                SetActive(skyLayer1Temp, skyLayer1ParamTemp.enable);
                SetActive(skyLayer2Temp, skyLayer2ParamTemp.enable);
                SetActive(skyStar, skyStarParam.enable);
                SetActive(skyStarTemp, skyStarParamTemp.enable);
            }

            /// <summary>
            /// Returns the shared material, so parameters written to it affect whatever else uses
            /// that material. The result is null for an absent or destroyed object and for one
            /// without a mesh renderer.
            /// </summary>
            public static Material? GetObjectMaterial(SceneObject? go) =>
                go != null && !go.IsDestroyed && go.GetComponent<MeshRenderer>() is { } r ? r.SharedMaterial : null;

            static MeshFilter? FilterOf(SceneObject? go) => go != null && !go.IsDestroyed ? go.GetComponent<MeshFilter>() : null;

            public void RefreshMaterialParam()
            {
                // Each block writes to the material of its own sky object. Null is passed on when
                // there is no material, so Apply has to accept it.
                skyDomeParam.Apply(GetObjectMaterial(skyDome));
                skyLayer1Param.Apply(GetObjectMaterial(skyLayer1));
                skyLayer2Param.Apply(GetObjectMaterial(skyLayer2));
                skyLayer1ParamTemp.Apply(GetObjectMaterial(skyLayer1Temp));
                skyLayer2ParamTemp.Apply(GetObjectMaterial(skyLayer2Temp));
                // Stars also receive their mesh filter, since their block works with the mesh as
                // well as the material.
                skyStarParam.Apply(GetObjectMaterial(skyStar), FilterOf(skyStar));
                skyStarParamTemp.Apply(GetObjectMaterial(skyStarTemp), FilterOf(skyStarTemp));
            }

            /// <summary>
            /// Pairs each main sky block with its bake block; FastResetData uses the same pairs, so
            /// a block added to one belongs in the other too. The temporary blocks, rain and
            /// lightning take no part.
            /// </summary>
            public void FastBakeData()
            {
                skyDomeParam.BakeData(skyDomeParamBake);
                skyLayer1Param.BakeData(skyLayer1ParamBake);
                skyLayer2Param.BakeData(skyLayer2ParamBake);
                skyStarParam.BakeData(skyStarParamBake);
            }

            public void FastResetData()
            {
                skyDomeParam.ResetData(skyDomeParamBake);
                skyLayer1Param.ResetData(skyLayer1ParamBake);
                skyLayer2Param.ResetData(skyLayer2ParamBake);
                skyStarParam.ResetData(skyStarParamBake);
            }
        }
    }
}
