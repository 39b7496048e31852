/*
 * Writes a map's stored look into global engine state on Awake and takes part of it back on
 * OnDestroy. The lightmaps, fog and nav mesh it applied are remembered and compared with the
 * current state at tear-down, so a map that has set its own in the meantime keeps them. Camera and
 * skybox settings are not restored. The last step of Awake starts a routine that spreads object
 * activation over several steps and batches the static roots at the end. The edit-time methods
 * reuse the same lightmap steps.
 */
using System.Collections;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Navigation;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>Where one renderer sits in the lightmaps: the object's name, the lightmap index and the scale-offset.</summary>
[Serializable]
public sealed class LightMapDesc
{
    public string? _name;
    public int _index;
    public Vector4 _scaleOffset;
}

/// <summary>
/// Prepares the engine for a map scene when its root is created: camera clear mode, skybox, lightmaps and each
/// renderer's place in them, fog, the lightmap keyword, and the activation of heavy objects over several frames
/// followed by static batching. Tear-down removes the lightmaps and the fog it set, when nothing replaced them since.
/// </summary>
public class MapInfo : ScriptComponent
{
    public bool mEnableEditLightmap;
    public bool mInitedLightInfo;
    public List<Texture2D?>? mTexLightmapList;
    public NavMeshData? mNaMeshData;
    public List<LightMapDesc?> mListLightMapInfo = new();
    public bool mFogEnabled;
    public Color mFogColor = Color.White;
    public FogMode mFogMode = FogMode.Linear;
    public float mFogStart;
    public float mFogEnd = 300f;
    public float mFogDensity = 0.01f;
    public SceneObject?[]? mDelayObjsList;
    public CameraClearFlags mCameraClearFlags = CameraClearFlags.SolidColor;
    public Color mCameraBackgroundColor = Color.Black;
    public Material? mSkyboxMaterial;

    /// <summary>
    /// The entries handed to the engine, kept to recognise them at tear-down; null when none are
    /// applied.
    /// </summary>
    LightmapData[]? mAppliedLightmaps;
    bool mAppliedFog;
    Routine? mDelayRoutine;

    protected override void Awake()
    {
        ApplyCameraSettings();
        ApplySkybox();
        AssignLightMapPostion();
        AssignLightMap();
        ApplyNavMeshData();
        ApplyFogSetting();
        ApplySceneShader();
        StartInitDelayObjs();
    }

    protected override void OnDestroy()
    {
        // The routine was started through AppInterface, so it is stopped there as well. The handle
        // is null once the routine has run to its end.
        if (mDelayRoutine != null) AppInterface.StopRoutine?.Invoke(mDelayRoutine);
        mDelayRoutine = null;
        if (OwnsLightmaps()) UnApplyLightMap();
        if (OwnsFog()) UnApplyFogSetting();
        if (mAppliedNavMesh != null && NavMesh.Active == mAppliedNavMesh) NavMesh.Active = null;
    }

    /// <summary>
    /// Compares entry by entry by reference, so textures that are equal but wrapped in other
    /// LightmapData objects count as someone else's.
    /// </summary>
    bool OwnsLightmaps()
    {
        if (mAppliedLightmaps == null) return false;
        var now = LightmapSettings.Lightmaps;
        if (now.Length != mAppliedLightmaps.Length) return false;
        for (int i = 0; i < now.Length; i++)
            if (!ReferenceEquals(now[i], mAppliedLightmaps[i])) return false;
        return true;
    }

    /// <summary>
    /// One differing value is enough to treat the fog as replaced, and tear-down then leaves it
    /// alone.
    /// </summary>
    bool OwnsFog() => mAppliedFog && RenderSettings.Fog == mFogEnabled && RenderSettings.FogColor == mFogColor
        && RenderSettings.FogMode == mFogMode && RenderSettings.FogStartDistance == mFogStart && RenderSettings.FogEndDistance == mFogEnd
        && RenderSettings.FogDensity == mFogDensity;

    void ApplyCameraSettings()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        cam.ClearFlags = mCameraClearFlags;
        cam.BackgroundColor = Color.Black;
    }

    void ApplySkybox()
    {
        // Without a material the skybox that is set already stays.
        if (mSkyboxMaterial != null) RenderSettings.Skybox = mSkyboxMaterial;
    }

    void AssignLightMapPostion()
    {
        // Placement runs once per instance. A later ApplyLightMap skips it and sets the textures
        // alone.
        if (mInitedLightInfo) return;
        mInitedLightInfo = true;
        var byName = new Dictionary<string, LightMapDesc>(StringComparer.Ordinal);
        // Null entries and entries without a name are skipped, and the first of several equal
        // names wins.
        foreach (var d in mListLightMapInfo)
            if (d?._name != null) byName.TryAdd(d._name, d);
        if (byName.Count == 0) return;
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(true))
        {
            // Matching is by exact object name, so renderers on objects of the same name get the
            // same index and scale-offset.
            if (!byName.TryGetValue(r.SceneObject.Name, out var d)) continue;
            r.LightmapIndex = d._index;
            r.LightmapScaleOffset = d._scaleOffset;
        }
    }

    void AssignLightMap()
    {
        if (mTexLightmapList == null) return;
        var data = new LightmapData[mTexLightmapList.Count];
        // A null texture still takes its slot; dropping it would shift the later ones away from
        // the indices stored for the renderers.
        for (int i = 0; i < data.Length; i++) data[i] = new LightmapData { LightmapColor = mTexLightmapList[i] };
        LightmapSettings.Lightmaps = data;
        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
        mAppliedLightmaps = data;
        mEnableEditLightmap = true;
    }

    NavMesh? mAppliedNavMesh;

    void ApplyNavMeshData()
    {
        // Without data the active nav mesh is left as it is and nothing is remembered for
        // tear-down.
        if (mNaMeshData != null) NavMesh.Active = mAppliedNavMesh = NavMesh.Build(mNaMeshData.Vertices, mNaMeshData.Triangles);
    }

    void ApplyFogSetting()
    {
        RenderSettings.Fog = mFogEnabled;
        RenderSettings.FogColor = mFogColor;
        RenderSettings.FogMode = mFogMode;
        RenderSettings.FogStartDistance = mFogStart;
        RenderSettings.FogEndDistance = mFogEnd;
        RenderSettings.FogDensity = mFogDensity;
        mAppliedFog = true;
    }

    static void ApplySceneShader() => Shader.EnableKeyword(BuiltinShaders.LightmapKeyword);

    void StartInitDelayObjs()
    {
        if (mDelayObjsList == null) return;
        // With no StartRoutine set, the handle stays null and the delayed objects are not
        // activated here.
        mDelayRoutine = AppInterface.StartRoutine?.Invoke(InitDelayObjs());
    }

    IEnumerator InitDelayObjs()
    {
        var list = mDelayObjsList!;
        for (int i = 0; i < list.Length; i++)
        {
            // Checked after each resume, because the map can be destroyed between two steps.
            if (IsDestroyed) yield break;
            var o = list[i];
            if (o == null) continue;
            o.SetActive(true);
            // Pauses after indices 0, 15, 30 and so on. A full list of 40 is activated as 1, 15,
            // 15 and 9 objects.
            if (i % 15 == 0) yield return null;
        }
        // Batching waits one more step after the last activation. This pause also keeps the
        // routine from finishing before its handle has been stored.
        yield return null;
        if (IsDestroyed) yield break;
        mDelayRoutine = null;
        ApplyStaticBatch();
    }

    static void ApplyStaticBatch()
    {
        // The roots are looked up by fixed names; one that is not found is skipped.
        foreach (var name in new[] { "terrain_root", "map_element" })
        {
            var root = SceneObject.Find(name);
            if (root != null) StaticBatching.Combine(root);
        }
    }

    // ---- edit-time operations

    public void AddLightMapData(LightMapDesc desc) => mListLightMapInfo.Add(desc);

    public void EnabledLightMap(bool enabled)
    {
        mEnableEditLightmap = enabled;
        if (!enabled) UnApplyLightMap();
        else ApplyLightMap();
    }

    public void ApplyLightMap()
    {
        AssignLightMapPostion();
        AssignLightMap();
    }

    public void UnApplyLightMap()
    {
        // Empties the global list whoever filled it. The ownership check is made by OnDestroy, not
        // here.
        LightmapSettings.Lightmaps = [];
        mAppliedLightmaps = null;
    }

    public void UnApplyFogSetting()
    {
        // Switches fog off but leaves colour, mode and distances as they were.
        RenderSettings.Fog = false;
        mAppliedFog = false;
    }
}

/// <summary>Map coordinates of a scene object; data only.</summary>
public class MapCoordInfo : ScriptComponent
{
    public int x;
    public int y;
    public Vector3 position;
}
