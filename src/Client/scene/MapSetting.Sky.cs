/*
 * Holds the values of a sky's dome, cloud layer and stars, and blends them from one weather scheme
 * to another. A blend writes its result into the block it is called on, reading the source blocks
 * passed in, and Apply then sends that block to a material, so a blend shows only after a later
 * Apply. Things that cannot be mixed, such as textures and meshes, are swapped or faded instead: t
 * is progress through the whole change, while t2 is used as progress within the current half, so
 * it has to run from 0 to 1 twice, restarting when t reaches 0.5. ResetData pulls stored values
 * into a block and BakeData pushes them back out.
 */
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

public partial class MapSetting
{
    public partial class CWeatherSetting
    {
        /// <summary>The sky dome's material values and their blend between two schemes.</summary>
        [Serializable]
        public sealed class CSkyDomeParam
        {
            /// <summary>
            /// Stands in for a side whose day, night or moon is off, so colours fade to or from
            /// nothing. Being static, it is skipped by the reflection in CopyTo.
            /// </summary>
            static readonly Color Black = new(0, 0, 0, 1);

            public bool enableDay;
            public Texture? mieTex;
            public Texture? rayleighTex;
            /// <summary>
            /// Sent as the fourth component beside the sky colour. LerpDay takes it to zero to hide
            /// the change of scattering textures.
            /// </summary>
            public float scatterIntensity = 1f;
            public Color skyColor = Color.White;
            public Color sunColor = Color.White;
            /// <summary>
            /// Apply sends this and sunSize2 as distances below 100, so a larger value gives a
            /// smaller magnitude in the material.
            /// </summary>
            public float sunSize = 80f;
            public float sunSize2 = 20f;
            public bool enableNight;
            public Color nightBackColor = Color.White;
            public Color nightFadeColor = Color.White;
            public float nightFadeBase;
            public float nightFadeCoef = 1f;
            public bool nightFadeNeg;
            /// <summary>
            /// Multiplies the fade colour only while nightFadeNeg is set; otherwise Apply ignores
            /// it. ResetData and BakeData both leave the destination's own value in place.
            /// </summary>
            public float nightFadeNegCoef = -1f;
            public Texture? moonTex;
            public Color moonColor = new(0, 0, 0, 0);
            public float moonAlpha;
            public Color moonInnerColor = new(0, 0, 0, 0);
            public float moonInnerCoef;
            public Color moonOuterColor = new(0, 0, 0, 0);
            public float moonOuterCoef;
            public float moonSize;
            public float moonHAngle;
            public float moonVAngle;
            public bool syncSunMoonPos;
            public bool enableDiy1;
            public Texture? diy1Tex;
            public Vector4 diy1UV;
            public Vector2 diy1UVCoef;
            public float diy1Intensity;
            public float diy1Alpha;
            /// <summary>
            /// In degrees. Apply subtracts 135 before converting to radians.
            /// </summary>
            public float diy1Angle;
            public float diy1DirHAngle;
            public float diy1DirVAngle;
            public bool enableDiy2;
            public Texture? diy2Tex;
            public Vector4 diy2UV;
            public Vector2 diy2UVCoef;
            public float diy2Intensity;
            public float diy2Alpha;
            public float diy2Angle;
            public float diy2DirHAngle;
            public float diy2DirVAngle;
            public float globalIntensity = 1f;
            public float fogHeight;
            public float fogIntensity = 1f;

            /// <summary>
            /// Writes the whole block to the material. Keywords and textures stay on a material
            /// between calls, so each switched section also needs its off branch: without it, a
            /// section turned off later would keep drawing with its old state. The other vectors of
            /// an off section are left as they were, since the keyword is what selects it.
            /// </summary>
            public void Apply(Material? mat)
            {
                if (mat == null) return;
                if (enableDay)
                {
                    mat.EnableKeyword("_DAY_ON");
                    mat.SetTexture("_MieTex", mieTex);
                    mat.SetTexture("_RayleighTex", rayleighTex);
                    // The fourth component is zero here but carries scatterIntensity in the
                    // Rayleigh vector below, so that one number scales through the sky colour's
                    // vector only.
                    mat.SetVector("_cMieInScatteringConst", new Vector4(sunColor.r, sunColor.g, sunColor.b, 0));
                    mat.SetVector("_cRayleighInScatteringConst", new Vector4(skyColor.r, skyColor.g, skyColor.b, scatterIntensity));
                }
                else
                {
                    mat.DisableKeyword("_DAY_ON");
                    mat.SetTexture("_MieTex", null);
                    mat.SetTexture("_RayleighTex", null);
                }
                if (syncSunMoonPos) mat.EnableKeyword("_SYNC_SUN_MOON_POS");
                else mat.DisableKeyword("_SYNC_SUN_MOON_POS");
                if (enableNight)
                {
                    // The factor can push the colour below zero, which makes the gradient darken
                    // the base instead of brightening it: a red of 0.4 with a factor of -1 is sent
                    // as -0.4. The fade methods rely on this to move smoothly between the two
                    // signs.
                    var c = nightFadeNeg ? nightFadeColor * nightFadeNegCoef : nightFadeColor;
                    mat.EnableKeyword("_NIGHT_ON");
                    mat.SetTexture("_MoonTex", moonTex);
                    // Mind the pairing: the base colour's vector carries nightFadeCoef, while the
                    // delta colour's vector carries nightFadeBase. Swapping them to match the
                    // names would change what the shader receives.
                    mat.SetVector("_cNightSkyColBase", new Vector4(nightBackColor.r, nightBackColor.g, nightBackColor.b, nightFadeCoef));
                    mat.SetVector("_cNightSkyColDelta", new Vector4(c.r, c.g, c.b, nightFadeBase));
                    var moon = AngleToDir(moonHAngle, moonVAngle);
                    mat.SetVector("_cNightMoonDirSize", new Vector4(moon.x, moon.y, moon.z, moonSize));
                    mat.SetVector("_cNightMoonColor", new Vector4(moonColor.r, moonColor.g, moonColor.b, moonAlpha));
                    mat.SetVector("_cNightMoonInnerCoronaColorScale", new Vector4(moonInnerColor.r, moonInnerColor.g, moonInnerColor.b, moonInnerCoef));
                    mat.SetVector("_cNightMoonOuterCoronaColorScale", new Vector4(moonOuterColor.r, moonOuterColor.g, moonOuterColor.b, moonOuterCoef));
                }
                else
                {
                    mat.DisableKeyword("_NIGHT_ON");
                    mat.SetTexture("_MoonTex", null);
                }
                // Both custom layers go through one helper and differ only in their property names
                // and fields, so a new layer value has to be added to the helper and to both
                // calls.
                ApplyDiy(mat, enableDiy1, "_DIY1_ON", "_Diy1Tex", "_cDiy1UV", "_cDiy1Dir", "_cDiy1Param",
                    diy1Tex, diy1UV, diy1UVCoef, diy1Intensity, diy1Alpha, diy1Angle, diy1DirHAngle, diy1DirVAngle);
                ApplyDiy(mat, enableDiy2, "_DIY2_ON", "_Diy2Tex", "_cDiy2UV", "_cDiy2Dir", "_cDiy2Param",
                    diy2Tex, diy2UV, diy2UVCoef, diy2Intensity, diy2Alpha, diy2Angle, diy2DirHAngle, diy2DirVAngle);
                // With the defaults, sunSize 80 gives -20 for x, and sunSize2 20 adds 0.001 * 80
                // to 20, giving 20.08 for y. The small term keeps y slightly larger in magnitude
                // than x as long as sunSize2 is below 100. The overall intensity rides along in z.
                mat.SetVector("_cPhaseFunctionConstants", new Vector4(-(100 - sunSize), (100 - sunSize) + 0.001f * (100 - sunSize2), globalIntensity, 0));
                mat.SetVector("_cMapAndFogParam", new Vector4(0, 0, fogHeight, fogIntensity));
            }

            /// <summary>
            /// Sets one custom layer. When off, it drops the keyword and the texture and returns,
            /// so none of the remaining arguments matter in that case.
            /// </summary>
            static void ApplyDiy(Material mat, bool on, string keyword, string texName, string uvName, string dirName, string paramName,
                Texture? tex, Vector4 uv, Vector2 uvCoef, float intensity, float alpha, float angle, float h, float v)
            {
                if (!on)
                {
                    mat.DisableKeyword(keyword);
                    mat.SetTexture(texName, null);
                    return;
                }
                mat.EnableKeyword(keyword);
                mat.SetTexture(texName, tex);
                mat.SetVector(uvName, uv);
                var d = Dir(h, v);
                mat.SetVector(dirName, new Vector4(d.x, d.y, d.z, intensity));
                // The angle is measured from 135 degrees: 135 is sent as 0 and 180 as 45 degrees,
                // about 0.785 radians.
                mat.SetVector(paramName, new Vector4(uvCoef.x, uvCoef.y, (angle - 135f) * Mathf.Deg2Rad, alpha));
            }

            /// <summary>The unit direction for a rotation angle h and an elevation v, in degrees.</summary>
            public Vector4 AngleToDir(float h, float v) => Dir(h, v);

            /// <summary>
            /// Spherical to Cartesian with y up. Angles (0, 0) give (1, 0, 0), (90, 0) give (0, 0,
            /// 1), and an elevation of 90 gives (0, 1, 0) whatever h is. The length is always 1 up
            /// to rounding, and w is 0 so callers can put their own value in that slot.
            /// </summary>
            static Vector4 Dir(float h, float v)
            {
                float hr = h * Mathf.Deg2Rad, vr = v * Mathf.Deg2Rad;
                return new Vector4(MathF.Cos(vr) * MathF.Cos(hr), MathF.Sin(vr), MathF.Cos(vr) * MathF.Sin(hr), 0);
            }

            /// <summary>
            /// A shallow copy: numbers and colours become independent, while referenced textures
            /// are shared with the source.
            /// </summary>
            public CSkyDomeParam Clone() => (CSkyDomeParam)MemberwiseClone();

            /// <summary>
            /// Blends each section from prev to next. Call it on a third block, not on prev or
            /// next: the results overwrite this block's fields, so a source that is also the target
            /// would be blended again from its already blended values on the next call. With a
            /// separate target the five steps do not depend on each other's order.
            /// </summary>
            public void Lerp(CSkyDomeParam prev, CSkyDomeParam next, float t, float t2, float t3)
            {
                LerpGlobal(prev, next, t, t2, t3);
                LerpDay(prev, next, t, t2, t3);
                LerpNightBg(prev, next, t, t2, t3);
                LerpNightMoon(prev, next, t, t2, t3);
                LerpDiy(prev, next, t, t2, t3);
            }

            /// <summary>
            /// Only the overall intensity is blended; both fog values are taken from prev for the
            /// whole change.
            /// </summary>
            public void LerpGlobal(CSkyDomeParam prev, CSkyDomeParam next, float t, float t2, float t3)
            {
                fogHeight = prev.fogHeight;
                fogIntensity = prev.fogIntensity;
                globalIntensity = Mathf.Lerp(prev.globalIntensity, next.globalIntensity, t);
            }

            public void LerpDay(CSkyDomeParam prev, CSkyDomeParam next, float t, float t2, float t3)
            {
                // Both sides have a day sky with their own textures, so one is faded out before
                // the other fades in. For an intensity of 2 on each side, t 0.25 with t2 0.5 gives
                // 1 from prev, the middle gives 0, and t 0.75 with t2 0.5 gives 1 from next. The
                // texture, colour and sun size changes happen at that zero.
                if (prev.enableDay && next.enableDay)
                {
                    CSkyDomeParam src;
                    if (t < 0.5f)
                    {
                        scatterIntensity = Mathf.Lerp(prev.scatterIntensity, 0f, t2);
                        src = prev;
                    }
                    else
                    {
                        scatterIntensity = Mathf.Lerp(0f, next.scatterIntensity, t2);
                        src = next;
                    }
                    mieTex = src.mieTex;
                    rayleighTex = src.rayleighTex;
                    skyColor = src.skyColor;
                    sunColor = src.sunColor;
                    sunSize = src.sunSize;
                    sunSize2 = src.sunSize2;
                }
                else if (prev.enableDay || next.enableDay)
                {
                    // Only one side has a day sky, so there is no texture to swap. Its textures
                    // and intensity hold for the whole change, and the colours do the fading,
                    // running over t to or from black.
                    var src = prev.enableDay ? prev : next;
                    mieTex = src.mieTex;
                    rayleighTex = src.rayleighTex;
                    scatterIntensity = src.scatterIntensity;
                    skyColor = Color.Lerp(prev.enableDay ? prev.skyColor : Black, next.enableDay ? next.skyColor : Black, t);
                    sunColor = Color.Lerp(prev.enableDay ? prev.sunColor : Black, next.enableDay ? next.sunColor : Black, t);
                    sunSize = src.sunSize;
                    sunSize2 = src.sunSize2;
                }
                // The day section stays on while either side needs it. If neither does, the
                // branches above are skipped and the other day fields keep their earlier values,
                // which Apply does not send while the flag is off.
                enableDay = prev.enableDay || next.enableDay;
            }

            public void LerpNightBg(CSkyDomeParam prev, CSkyDomeParam next, float t, float t2, float t3)
            {
                if (prev.enableNight && next.enableNight)
                {
                    nightBackColor = Color.Lerp(prev.nightBackColor, next.nightBackColor, t);
                    nightFadeColor = Color.Lerp(prev.nightFadeColor, next.nightFadeColor, t);
                    nightFadeBase = Mathf.Lerp(prev.nightFadeBase, next.nightFadeBase, t);
                    nightFadeCoef = Mathf.Lerp(prev.nightFadeCoef, next.nightFadeCoef, t);
                    // The flag cannot be blended, so it is forced on and the factor carries the
                    // difference, with 1 standing for a side that is not negated. From a plain
                    // side to one with a factor of -1, t 0.25 gives 0.5 and t 0.5 gives 0, so the
                    // colour passes through zero without a jump.
                    nightFadeNeg = true;
                    nightFadeNegCoef = Mathf.Lerp(prev.nightFadeNeg ? prev.nightFadeNegCoef : 1f, next.nightFadeNeg ? next.nightFadeNegCoef : 1f, t);
                }
                else if (prev.enableNight || next.enableNight)
                {
                    // With night on one side only, the missing side counts as black with zero fade
                    // values, so the gradient grows from nothing or shrinks to it across the full
                    // range of t.
                    nightBackColor = Color.Lerp(prev.enableNight ? prev.nightBackColor : Black, next.enableNight ? next.nightBackColor : Black, t);
                    nightFadeColor = Color.Lerp(prev.enableNight ? prev.nightFadeColor : Black, next.enableNight ? next.nightFadeColor : Black, t);
                    nightFadeBase = Mathf.Lerp(prev.enableNight ? prev.nightFadeBase : 0f, next.enableNight ? next.nightFadeBase : 0f, t);
                    nightFadeCoef = Mathf.Lerp(prev.enableNight ? prev.nightFadeCoef : 0f, next.enableNight ? next.nightFadeCoef : 0f, t);
                    nightFadeNeg = prev.nightFadeNeg || next.nightFadeNeg;
                    // The sign holds steady here, as the fade is already done by the colour going
                    // to or from black.
                    nightFadeNegCoef = nightFadeNeg ? -1f : 1f;
                }
                enableNight = prev.enableNight || next.enableNight;
            }

            /// <summary>
            /// The moon does not cross-fade: the first half shows only prev's moon and the second
            /// only next's, because texture, size and position jump at the midpoint and must do so
            /// while the moon is faded out.
            /// </summary>
            public void LerpNightMoon(CSkyDomeParam prev, CSkyDomeParam next, float t, float t2, float t3)
            {
                bool first = t < 0.5f;
                var side = first ? prev : next;
                if (!side.enableNight || side.moonTex == null)
                {
                    // An alpha of 2 with black colours is the faded-out state, the same end point
                    // the lerps below use, so a side without a moon joins a fading side without a
                    // step. The texture, size and angles are left alone on this path.
                    moonAlpha = 2f;
                    moonColor = moonInnerColor = moonOuterColor = Black;
                    syncSunMoonPos = false;
                    return;
                }
                if (first)
                {
                    // Alpha rises towards 2 as the moon disappears, so it does not act as plain
                    // opacity: from 1, a t2 of 0.5 gives 1.5.
                    moonAlpha = Mathf.Lerp(prev.moonAlpha, 2f, t2);
                    moonColor = Color.Lerp(prev.moonColor, Black, t2);
                    moonInnerColor = Color.Lerp(prev.moonInnerColor, Black, t2);
                    moonOuterColor = Color.Lerp(prev.moonOuterColor, Black, t2);
                }
                else
                {
                    moonAlpha = Mathf.Lerp(2f, next.moonAlpha, t2);
                    moonColor = Color.Lerp(Black, next.moonColor, t2);
                    moonInnerColor = Color.Lerp(Black, next.moonInnerColor, t2);
                    moonOuterColor = Color.Lerp(Black, next.moonOuterColor, t2);
                }
                // Everything that cannot fade comes from the side now showing, including whether
                // the sun and moon share a position.
                moonTex = side.moonTex;
                moonInnerCoef = side.moonInnerCoef;
                moonOuterCoef = side.moonOuterCoef;
                moonSize = side.moonSize;
                moonHAngle = side.moonHAngle;
                moonVAngle = side.moonVAngle;
                syncSunMoonPos = side.syncSunMoonPos;
            }

            /// <summary>
            /// Switches from prev's custom layers to next's at the midpoint; at that point the
            /// outgoing intensity should have reached zero, which holds when t2 ends the first half
            /// at 1.
            /// </summary>
            public void LerpDiy(CSkyDomeParam prev, CSkyDomeParam next, float t, float t2, float t3)
            {
                if (t < 0.5f) FadeOutDiy(prev, t2);
                else FadeInDiy(next, t2);
            }

            /// <summary>
            /// Here t is the progress of this fade alone, 0 to 1, not of the whole change; LerpDiy
            /// passes its t2.
            /// </summary>
            public void FadeOutDiy(CSkyDomeParam param, float t) => FadeDiy(param, t, true);

            public void FadeInDiy(CSkyDomeParam param, float t) => FadeDiy(param, t, false);

            /// <summary>
            /// Copies each layer from p and scales only its intensity, down to zero when outwards
            /// is true and up from zero otherwise. An intensity of 4 at x 0.25 gives 3 going out
            /// and 1 coming in. A layer that is off in p has just its flag copied and keeps its
            /// other fields, which Apply ignores while it is off.
            /// </summary>
            void FadeDiy(CSkyDomeParam p, float x, bool outwards)
            {
                enableDiy1 = p.enableDiy1;
                if (enableDiy1)
                {
                    diy1Tex = p.diy1Tex;
                    diy1UV = p.diy1UV;
                    diy1UVCoef = p.diy1UVCoef;
                    diy1Intensity = outwards ? Mathf.Lerp(p.diy1Intensity, 0f, x) : Mathf.Lerp(0f, p.diy1Intensity, x);
                    diy1Alpha = p.diy1Alpha;
                    diy1Angle = p.diy1Angle;
                    diy1DirHAngle = p.diy1DirHAngle;
                    diy1DirVAngle = p.diy1DirVAngle;
                }
                enableDiy2 = p.enableDiy2;
                if (enableDiy2)
                {
                    diy2Tex = p.diy2Tex;
                    diy2UV = p.diy2UV;
                    diy2UVCoef = p.diy2UVCoef;
                    diy2Intensity = outwards ? Mathf.Lerp(p.diy2Intensity, 0f, x) : Mathf.Lerp(0f, p.diy2Intensity, x);
                    diy2Alpha = p.diy2Alpha;
                    diy2Angle = p.diy2Angle;
                    diy2DirHAngle = p.diy2DirHAngle;
                    diy2DirVAngle = p.diy2DirVAngle;
                }
            }

            /// <summary>Copies every field of <paramref name="data"/> into this block except the night gradient's negative factor.</summary>
            public void ResetData(CSkyDomeParam data)
            {
                var keep = nightFadeNegCoef;
                data.CopyTo(this);
                nightFadeNegCoef = keep;
            }

            /// <summary>
            /// The reverse of ResetData: this block's values go into data, which keeps its own
            /// negative factor. That factor has to be saved first, because CopyTo overwrites it.
            /// </summary>
            public void BakeData(CSkyDomeParam data)
            {
                var keep = data.nightFadeNegCoef;
                CopyTo(data);
                data.nightFadeNegCoef = keep;
            }

            /// <summary>
            /// Reflection picks up public instance fields, so a new public field is copied with no
            /// change here, while a private or static one is not. The fade methods list their
            /// fields by hand and do need the new one added.
            /// </summary>
            void CopyTo(CSkyDomeParam d)
            {
                foreach (var f in typeof(CSkyDomeParam).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
                    f.SetValue(d, f.GetValue(this));
            }
        }

        /// <summary>One scrolling cloud layer's material values.</summary>
        [Serializable]
        public sealed class CSkyLayerParam
        {
            public bool enable;
            public Texture? mainTex;
            public float speed = 1f;
            public float globalUBegin;
            public float globalVBegin;
            public float globalVLen = 0.5f;
            public float globalHDR = 2f;
            public float fogHeight;
            public float fogIntensity = 1f;
            public float alpha = 1f;
            public Vector4 _beginLenUV = new(0, 0, 2, 0);
            public float _globalURepeat = 1f;
            public float _localHDR;

            /// <summary>
            /// Sends the layer to its material. There is no keyword here: an off layer only loses
            /// its texture, and the numbers stay as last set until the layer is applied again while
            /// on.
            /// </summary>
            public void Apply(Material? mat)
            {
                if (mat == null) return;
                if (!enable)
                {
                    mat.SetTexture("_MainTex", null);
                    return;
                }
                mat.SetTexture("_MainTex", mainTex);
                mat.SetFloat("_cSpeed", speed);
                mat.SetFloat("_cGlobalUBegin", globalUBegin);
                mat.SetFloat("_cGlobalVBegin", globalVBegin);
                mat.SetFloat("_cGlobalVLen", globalVLen);
                mat.SetFloat("_cGlobalHDR", globalHDR);
                mat.SetVector("_cBeginLenUV", _beginLenUV);
                mat.SetFloat("_cGlobalURepeat", _globalURepeat);
                mat.SetFloat("_cLocalHDR", _localHDR);
                // Fog and opacity share one vector: height in x, intensity in y, alpha in w.
                mat.SetVector("_cFogParam", new Vector4(fogHeight, fogIntensity, 0, alpha));
            }

            /// <summary>
            /// Shallow, so the copy refers to the same texture while its numbers are its own.
            /// </summary>
            public CSkyLayerParam Clone() => (CSkyLayerParam)MemberwiseClone();

            // The three underscore values are copied too: a fading layer drawn with the constructor's would jump.
            public void CopyParam(CSkyLayerParam p)
            {
                mainTex = p.mainTex;
                globalUBegin = p.globalUBegin;
                globalVBegin = p.globalVBegin;
                globalVLen = p.globalVLen;
                speed = p.speed;
                fogHeight = p.fogHeight;
                fogIntensity = p.fogIntensity;
                globalHDR = p.globalHDR;
                alpha = p.alpha;
                _beginLenUV = p._beginLenUV;
                _globalURepeat = p._globalURepeat;
                _localHDR = p._localHDR;
            }

            /// <summary>
            /// Fades param out over the first half and keeps it invisible in the second. At t 0.25
            /// with t2 0.5 the alpha is 0.5; from t 0.5 on it is 0, although t2 has started again
            /// from zero. The test on t is what stops the layer from reappearing.
            /// </summary>
            public void FadeOut(CSkyLayerParam param, float t, float t2, float t3)
            {
                enable = param.enable;
                if (!enable) return;
                CopyParam(param);
                // Must follow CopyParam, which also writes alpha and would undo the fade.
                alpha = t < 0.5f ? 1f - t2 : 0f;
            }

            /// <summary>
            /// The counterpart of FadeOut: invisible for the first half, then alpha follows t2 up
            /// to 1. Pairing the two on separate blocks lets one layer vanish before the other
            /// appears.
            /// </summary>
            public void FadeIn(CSkyLayerParam param, float t, float t2, float t3)
            {
                enable = param.enable;
                if (!enable) return;
                CopyParam(param);
                alpha = t < 0.5f ? 0f : t2;
            }

            public void ResetData(CSkyLayerParam data) => Transfer(data, this);

            public void BakeData(CSkyLayerParam data) => Transfer(this, data);

            /// <summary>
            /// Shared by both directions, from s to d. The destination keeps its own alpha,
            /// _beginLenUV, _globalURepeat and _localHDR, so this is narrower than CopyParam; a
            /// field added to the class has to be considered for both lists.
            /// </summary>
            static void Transfer(CSkyLayerParam s, CSkyLayerParam d)
            {
                d.enable = s.enable;
                d.mainTex = s.mainTex;
                d.speed = s.speed;
                d.globalUBegin = s.globalUBegin;
                d.globalVBegin = s.globalVBegin;
                d.globalVLen = s.globalVLen;
                d.globalHDR = s.globalHDR;
                d.fogHeight = s.fogHeight;
                d.fogIntensity = s.fogIntensity;
            }
        }

        /// <summary>The star layer's material values and mesh.</summary>
        [Serializable]
        public sealed class CSkyStarParam
        {
            public bool enable;
            public Mesh? mesh;
            public float starSize;
            public float starIntensity;
            public float starGamma;
            public float starFlashSpeed;

            /// <summary>
            /// When disabled it returns without touching the material or the mesh filter, so both
            /// keep what they last had. The two targets are independent, and either may be null. A
            /// null mesh is still assigned, which clears the filter's mesh.
            /// </summary>
            public void Apply(Material? mat, MeshFilter? meshFilter)
            {
                if (!enable) return;
                if (mat != null)
                {
                    mat.SetFloat("_cStarSize", starSize);
                    mat.SetFloat("_cStarIntensity", starIntensity);
                    mat.SetFloat("_cStarGamma", starGamma);
                    mat.SetFloat("_cStarFlashSpeed", starFlashSpeed);
                }
                if (meshFilter != null) meshFilter.SharedMesh = mesh;
            }

            public CSkyStarParam Clone() => (CSkyStarParam)MemberwiseClone();

            /// <summary>
            /// Dims param's stars to zero over the first half and holds them there by fixing the
            /// factor at 1, since t2 restarts in the second half. An intensity of 0.8 at t2 0.5
            /// gives 0.4.
            /// </summary>
            public void FadeOut(CSkyStarParam param, float t, float t2, float t3)
            {
                enable = param.enable;
                if (!enable) return;
                CopyFrom(param);
                starIntensity = Mathf.Lerp(param.starIntensity, 0f, t < 0.5f ? t2 : 1f);
            }

            /// <summary>
            /// Holds the intensity at zero until t reaches 0.5, then raises it with t2 to param's
            /// full value.
            /// </summary>
            public void FadeIn(CSkyStarParam param, float t, float t2, float t3)
            {
                enable = param.enable;
                if (!enable) return;
                CopyFrom(param);
                starIntensity = Mathf.Lerp(0f, param.starIntensity, t < 0.5f ? 0f : t2);
            }

            /// <summary>
            /// Omits enable and starIntensity on purpose of the split with its callers: each fade
            /// method sets those two itself, so any new caller must do the same or it will keep the
            /// old brightness.
            /// </summary>
            void CopyFrom(CSkyStarParam p)
            {
                mesh = p.mesh;
                starSize = p.starSize;
                starGamma = p.starGamma;
                starFlashSpeed = p.starFlashSpeed;
            }

            public void ResetData(CSkyStarParam data) => Transfer(data, this);

            public void BakeData(CSkyStarParam data) => Transfer(this, data);

            /// <summary>
            /// Copies the full set of fields, intensity included, unlike CopyFrom. The mesh is
            /// passed by reference, so both blocks then point to the same one.
            /// </summary>
            static void Transfer(CSkyStarParam s, CSkyStarParam d)
            {
                d.enable = s.enable;
                d.mesh = s.mesh;
                d.starSize = s.starSize;
                d.starIntensity = s.starIntensity;
                d.starGamma = s.starGamma;
                d.starFlashSpeed = s.starFlashSpeed;
            }
        }
    }
}
