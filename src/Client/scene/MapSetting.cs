/*
 * Ties a map scene's settings to the engine's global shader state, its lightmaps and the LOD
 * manager. Awake gives the setting objects their link back to the component and then applies each
 * of them; LateUpdate publishes the sun direction before it runs the weather; OnDestroy turns off
 * the keywords and withdraws the LOD groups. The setting objects hold the stored values, and their
 * Refresh methods push those values out, so a changed field has no effect until the matching
 * Refresh runs. The sun direction is the exception, since it is pushed every frame.
 */
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>
/// The environment of a map scene: lightmaps, the sun direction, the environment texture and screen colour, the
/// physically based shading keyword and the weather schemes with their cross-fades. Installed when the scene loads,
/// refreshed after every frame's updates, switched off when the scene unloads.
/// </summary>
public partial class MapSetting : ScriptComponent
{
    public CWeatherSetting WeatherSetting = new();
    public CCommonSetting CommonSetting = new();
    public CLightmapSetting LightmapSetting = new();
    public CLODSetting LODSetting = new();

    public const string NewPbrKeyword = "_G_NEW_PBR_ON";

    protected override void Awake()
    {
        // The links come first: RefreshLightmap reads IsGameMode through m_MapSetting and takes a
        // missing link for game mode.
        CommonSetting.m_MapSetting = this;
        WeatherSetting.Init(this);
        LightmapSetting.m_MapSetting = this;
        LODSetting.m_MapSetting = this;
        CommonSetting.OnAwake();
        // Schemes are stopped before one is chosen, so the stop cannot hit the scheme that has
        // just been started.
        WeatherSetting.Stop();
        WeatherSetting.InitCurrentWeatherScheme();
        LightmapSetting.RefreshLightmap();
        LightmapSetting.RefreshLowLightmap();
        LODSetting.OnAwake();
    }

    protected override void LateUpdate()
    {
        // The direction is published again each frame, so changing SunDirection is enough for it
        // to show on the next frame.
        CommonSetting.RefreshSunDirection();
        WeatherSetting.LateUpdate();
    }

    protected override void OnDestroy()
    {
        WeatherSetting.OnDestroy();
        CommonSetting.OnDestroy();
        LODSetting.OnDestroy();
    }

    /// <summary>The scene's static LOD groups, handed to the LOD manager while the scene is loaded.</summary>
    [Serializable]
    public sealed class CLODSetting
    {
        public LODModelGroup[]? LODModelGroups;
        [NonSerialized] public MapSetting? m_MapSetting;

        public void Init(MapSetting mapSetting) => m_MapSetting = mapSetting;

        public void OnAwake()
        {
            if (LODModelGroups != null) LODManager.Instance.SetStaticLODGroups(LODModelGroups);
        }

        public void OnDestroy()
        {
            // Groups are cleared only by a scene that has some to hand over; a scene without
            // groups leaves the manager untouched.
            if (LODModelGroups != null) LODManager.Instance.ClearStaticLODGroups();
        }
    }

    /// <summary>Property ids resolved once for the process.</summary>
    public static class CShaderPropNameToID
    {
        public static readonly int VLightmapST = Shader.PropertyToID("_VLightmapST");
        public static readonly int VDecompressLightmapST = Shader.PropertyToID("_VDecompressLightmapST");
    }

    /// <summary>The sun, the environment texture and the full-screen colour.</summary>
    [Serializable]
    public sealed class CCommonSetting
    {
        /// <summary>
        /// When true, UpdateSunDirection without arguments ignores MainLight, and RefreshLightmap
        /// installs the lightmaps without touching the compression keyword.
        /// </summary>
        public bool IsGameMode;
        [NonSerialized] public MapSetting? m_MapSetting;
        public Light? MainLight;
        /// <summary>
        /// Need not have unit length; RefreshSunDirection scales a copy and leaves this value as it
        /// is.
        /// </summary>
        public Vector4 SunDirection = new(1, 1, 1, 0);
        public Texture? EnvTex;
        public Color ScreenColor = new(0, 0, 0, 0);

        public void Init(MapSetting mapSetting) => m_MapSetting = mapSetting;

        // Published normalised: shaders take it as a unit direction towards the sun.
        public void RefreshSunDirection()
        {
            var d = new Vector3(SunDirection.x, SunDirection.y, SunDirection.z);
            float len = d.Magnitude;
            // Zero, tiny, infinite or NaN lengths cannot be normalised and give straight up (0, 1,
            // 0) instead. The default (1, 1, 1) has length about 1.732 and is published as about
            // (0.577, 0.577, 0.577), with w at 0.
            var v = len > 1e-6f && float.IsFinite(len) ? new Vector4(d.x / len, d.y / len, d.z / len, 0) : new Vector4(0, 1, 0, 0);
            Shader.SetGlobalVector("_G_SunDirection", v);
            Shader.SetGlobalVector("_GlobalObjMainLightDir", v);
        }

        /// <summary>
        /// The stored colour is converted to linear space on the way out, so ScreenColor itself
        /// should hold the unconverted colour.
        /// </summary>
        public void RefreshScreenColor() => Shader.SetGlobalColor("_G_ScreenColor", ScreenColor.Linear);

        public void RefreshEnvTex() => Shader.SetGlobalTexture("_EnvTex", EnvTex);

        /// <summary>The sun direction of Euler angles in degrees: the negated forward axis of that rotation.</summary>
        public void ChangeCustomLightDir(ref Vector3 rot)
        {
            var f = Quaternion.Euler(rot.x, rot.y, rot.z) * Vector3.Forward;
            // Forward is the way the light travels, while the shaders want the way back to the
            // sun, hence the minus. Zero angles give the opposite of Vector3.Forward. The result
            // is stored as well, or the next LateUpdate would publish the old direction again.
            f = -f.Normalized;
            SunDirection = new Vector4(f.x, f.y, f.z, 0);
            RefreshSunDirection();
        }

        public void UpdateSunDirection()
        {
            // In game mode the stored direction stands and the light is not read.
            if (IsGameMode) return;
            if (MainLight != null)
            {
                var f = -MainLight.Transform.Forward.Normalized;
                SunDirection = new Vector4(f.x, f.y, f.z, 0);
            }
            // Without a MainLight the stored direction is published unchanged.
            RefreshSunDirection();
        }

        /// <summary>
        /// Takes a direction towards the sun of any length; it is stored as given and normalised
        /// only when published.
        /// </summary>
        public void UpdateSunDirection(Vector3 dir)
        {
            SunDirection = new Vector4(dir.x, dir.y, dir.z, 0);
            RefreshSunDirection();
        }

        public void OnAwake()
        {
            Shader.EnableKeyword(NewPbrKeyword);
            RefreshSunDirection();
            RefreshScreenColor();
            RefreshEnvTex();
        }

        public void OnDestroy() => Shader.DisableKeyword(NewPbrKeyword);

        public void OnEnvTexChanged() => RefreshEnvTex();

        public void OnScreenColorChanged() => RefreshScreenColor();

        public void Update() { }

        public void LateUpdate() => RefreshSunDirection();
    }

    /// <summary>The scene's lightmaps, each lightmapped renderer's place in them, and the low-quality lightmap.</summary>
    [Serializable]
    public sealed class CLightmapSetting
    {
        public const string CompressKeyword = "_V_LIGHTMAP_COMPRESS_ON";

        public bool IsUseCompressLightmap;
        public List<CRenderLightmapData> RenderLightmapDataList = new();
        public List<Texture2D?> VLightmapList = new();
        /// <summary>
        /// Indexed by a record's LightmapIndex, like VLightmapList, so the two lists must keep the
        /// same order.
        /// </summary>
        public List<Vector4> VLightmapDecompressSTList = new();
        [NonSerialized] public MapSetting? m_MapSetting;
        public Texture? LowLightmapTex;
        public Vector4 LowLightmapBounds;

        /// <summary>
        /// Places one renderer in the lightmaps. An index of -1, the default, means it has none and
        /// is skipped.
        /// </summary>
        [Serializable]
        public sealed class CRenderLightmapData
        {
            public Renderer? LightmapRenderer;
            public int LightmapIndex = -1;
            public Vector4 LightmapScaleOffset;
        }

        public void Init(MapSetting mapSetting) => m_MapSetting = mapSetting;

        public void RefreshLightmap()
        {
            // Without a link to the map setting the code behaves as in game mode.
            bool gameMode = m_MapSetting == null || m_MapSetting.CommonSetting.IsGameMode;
            if (!gameMode)
            {
                if (!IsUseCompressLightmap)
                {
                    // Outside game mode with compression off, only the keyword is cleared; the
                    // engine's lightmaps and the renderers' blocks stay as they are.
                    Shader.DisableKeyword(CompressKeyword);
                    return;
                }
                Shader.EnableKeyword(CompressKeyword);
            }
            var maps = new LightmapData[VLightmapList.Count];
            // Null textures keep their slot, because leaving them out would shift the later
            // indices.
            for (int i = 0; i < maps.Length; i++) maps[i] = new LightmapData { LightmapColor = VLightmapList[i] };
            LightmapSettings.Lightmaps = maps;

            var block = new MaterialPropertyBlock();
            foreach (var rec in RenderLightmapDataList)
            {
                // A record past the stored lists is skipped like one without a lightmap.
                if (rec == null || rec.LightmapRenderer == null || rec.LightmapIndex < 0 || rec.LightmapIndex >= VLightmapDecompressSTList.Count)
                    continue;
                // One block serves all renderers. It is emptied and then filled with the
                // renderer's own values, so that nothing carries over from the previous renderer
                // and properties set elsewhere survive the write.
                block.Clear();
                rec.LightmapRenderer.GetPropertyBlock(block);
                block.SetVector(CShaderPropNameToID.VLightmapST, rec.LightmapScaleOffset);
                // The index was checked against this list above: with two entries, indices 0 and 1
                // pass and 2 is skipped.
                block.SetVector(CShaderPropNameToID.VDecompressLightmapST, VLightmapDecompressSTList[rec.LightmapIndex]);
                rec.LightmapRenderer.SetPropertyBlock(block);
            }
        }

        public void RefreshLowLightmap()
        {
            Shader.SetGlobalTexture("_LowLightmapTex", LowLightmapTex);
            Shader.SetGlobalVector("_LowLightmapBounds", LowLightmapBounds);
        }

        public void OnAwake()
        {
            RefreshLightmap();
            RefreshLowLightmap();
        }
    }
}
