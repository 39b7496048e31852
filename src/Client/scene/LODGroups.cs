/*
 * Picks a detail level for a group of renderers from the squared camera distance and puts that
 * level's mesh and materials on them, loading meshes on demand where the group streams.
 * UpdateLODsDraw drives it: LODUtils picks the level, each LODModel gets RequestAsset, and once
 * all of them report IsRequestAssetEnd, DrawRequest switches them in one pass. A group needs Init
 * first, and Clear gives its loads back to the loader. In the level indices, -2 means nothing
 * decided yet and -1 means no level applies.
 */
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>Gives the distance at which the camera leaves a level.</summary>
public interface ILODSwitchSetting
{
    float GetLeaveDistance();
}

/// <summary>One level's leave distance, before scaling by the bias.</summary>
[Serializable]
public sealed class LODModelSwitchSetting : ILODSwitchSetting
{
    public float LeaveDistance;

    public float GetLeaveDistance() => LeaveDistance;
}

/// <summary>The content of one level of one model.</summary>
[Serializable]
public sealed class LODModelAsset
{
    /// <summary>
    /// Used when the group does not stream; a streaming group loads by the bundle and asset names
    /// instead. The materials serve both cases.
    /// </summary>
    public Mesh? MeshAsset;
    public Material?[] MaterialAssets = [];
    public string MeshBundleName = "";
    public string MeshAssetName = "";
}

/// <summary>Level choice by squared distance.</summary>
public static class LODUtils
{
    public static float CalculateDistanceSquared(float x1, float y1, float z1, float x2, float y2, float z2)
    {
        float dx = x1 - x2, dy = y1 - y2, dz = z1 - z2;
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>The first level whose scaled leave distance the camera is strictly inside; -1 when none is.</summary>
    public static int ComputeModelLOD(ILODSwitchSetting[]? switchSettings, Vector3 groupPosition, Vector3 cameraPosition, float lodBias)
    {
        if (switchSettings == null || switchSettings.Length == 0) return -1;
        float d2 = CalculateDistanceSquared(groupPosition.x, groupPosition.y, groupPosition.z, cameraPosition.x, cameraPosition.y, cameraPosition.z);
        // Example: leave distances 10 and 30 with bias 2 give limits 20 and 60. At distance 25, d2
        // is 625: not below 400, but below 3600, so level 1. At exactly 60 the test 3600 < 3600
        // fails and the result is -1.
        for (int j = 0; j < switchSettings.Length; j++)
        {
            float s = switchSettings[j].GetLeaveDistance() * lodBias;
            if (d2 < s * s) return j;
        }
        return -1;
    }
}

/// <summary>One renderer of a group: applies the group's level, streaming its mesh when asked.</summary>
[Serializable]
public sealed class LODModel
{
    public MeshFilter? MeshFilterComponent;
    public Renderer? RendererComponent;
    public LODModelAsset?[] LODModelAssets = [];
    public Material?[] s_EmptyMaterials = [];

    internal bool m_IsStreaming;
    internal int m_RequestAssetLODIndex = -2;
    internal Mesh? m_RequestMesh;
    internal int m_RequestMeshReqID = -1;
    internal bool m_RequestMeshLoaded;
    internal int m_DrawLODIndex = -2;
    internal Mesh? m_DrawMesh;
    internal int m_DrawMeshReqID = -1;

    // The loader each id came from: a replaced loader never sees ids of the old one.
    private LODStreamingLoader? m_RequestLoader;
    private LODStreamingLoader? m_DrawLoader;
    private readonly Action<int, EngineObject?> m_OnMeshLoaded;

    public LODModel() => m_OnMeshLoaded = OnMeshLoaded;

    public void Init(bool isStreaming)
    {
        m_IsStreaming = isStreaming;
        m_RequestAssetLODIndex = -2;
        m_DrawLODIndex = -2;
    }

    public void Clear()
    {
        m_RequestAssetLODIndex = -2;
        m_RequestMesh = null;
        m_RequestMeshLoaded = false;
        ReleaseRequest();
        m_DrawLODIndex = -2;
        m_DrawMesh = null;
        if (m_DrawMeshReqID != -1) m_DrawLoader?.UnLoadAsset(m_DrawMeshReqID);
        m_DrawMeshReqID = -1;
        m_DrawLoader = null;
    }

    private void ReleaseRequest()
    {
        if (m_RequestMeshReqID != -1) m_RequestLoader?.UnLoadAsset(m_RequestMeshReqID);
        m_RequestMeshReqID = -1;
        m_RequestLoader = null;
    }

    public void RequestAsset(int lodIndex)
    {
        if (lodIndex == m_RequestAssetLODIndex) return;
        m_RequestAssetLODIndex = lodIndex;
        if (!m_IsStreaming) return;
        // Gives up a load that was never drawn, for instance when the camera moves on to level 2
        // while level 1 is still pending. The drawn mesh is unaffected, because DrawRequest moved
        // its id out of this field.
        if (m_RequestMeshReqID >= 0)
        {
            m_RequestMesh = null;
            ReleaseRequest();
        }
        m_RequestMeshReqID = -1;
        var entry = lodIndex >= 0 && lodIndex < LODModelAssets.Length ? LODModelAssets[lodIndex] : null;
        var loader = LODManager.Instance.StreamingLoader;
        if (entry != null && !string.IsNullOrEmpty(entry.MeshAssetName) && loader != null)
        {
            // The answer may come inside LoadAsset when the mesh is loaded already.
            m_RequestMeshLoaded = false;
            m_RequestLoader = loader;
            m_RequestMeshReqID = loader.LoadAsset(entry.MeshBundleName, entry.MeshAssetName, m_OnMeshLoaded);
        }
        else
        {
            // No level, no asset name or no loader: the request ends at once with a null mesh, so
            // the group does not wait for it.
            m_RequestMesh = null;
            m_RequestMeshLoaded = true;
        }
    }

    /// <summary>
    /// A null or non-Mesh answer still ends the request, so it does not hold the whole group at its
    /// old level; the model is then drawn without a mesh.
    /// </summary>
    public void OnMeshLoaded(int reqID, EngineObject? asset)
    {
        m_RequestMesh = asset as Mesh;
        m_RequestMeshLoaded = true;
    }

    public bool IsRequestAssetEnd() => !m_IsStreaming || m_RequestMeshLoaded;

    public void DrawRequest()
    {
        int i = m_RequestAssetLODIndex;
        if (i == m_DrawLODIndex) return;
        m_DrawLODIndex = i;
        var entry = i >= 0 && i < LODModelAssets.Length ? LODModelAssets[i] : null;
        Material?[]? materials = s_EmptyMaterials;
        Mesh? mesh;
        if (m_IsStreaming)
        {
            // The old mesh is unloaded only now, when its replacement has arrived, so the model
            // keeps showing it during the load.
            if (m_DrawMeshReqID >= 0)
            {
                m_DrawMesh = null;
                m_DrawLoader?.UnLoadAsset(m_DrawMeshReqID);
            }
            // The load changes owner from request to draw. Were the request id left set, the next
            // RequestAsset would unload the mesh being shown.
            m_DrawMesh = m_RequestMesh;
            m_DrawMeshReqID = m_RequestMeshReqID;
            m_DrawLoader = m_RequestLoader;
            m_RequestMesh = null;
            m_RequestMeshReqID = -1;
            m_RequestLoader = null;
            mesh = m_DrawMesh;
            if (entry != null) materials = entry.MaterialAssets;
        }
        else
        {
            mesh = entry?.MeshAsset;
            if (entry != null) materials = entry.MaterialAssets;
        }

        // Only a mesh filter carries the mesh here: no renderer of ours holds a mesh of its own.
        if (EngineObject.IsAlive(MeshFilterComponent)) MeshFilterComponent!.SharedMesh = mesh;
        if (EngineObject.IsAlive(RendererComponent)) RendererComponent!.SharedMaterials = materials ?? s_EmptyMaterials;
    }
}

/// <summary>Renderers at one position that always show the same level together.</summary>
[Serializable]
public sealed class LODModelGroup
{
    /// <summary>
    /// The index here is also the level index into LODModelAssets. Limits must rise, since the
    /// first match wins: with 30 followed by 10, level 1 could not be reached.
    /// </summary>
    public LODModelSwitchSetting[] ModelSwitchSetting = [];
    public LODModel[] Models = [];
    public Transform? GroupTransform;
    public Vector3 GroupPostion;
    public bool IsStreaming;

    internal bool m_IsInit;
    internal int m_CurrentLogicLODIndex = -2;
    internal int m_CurrentShowLODIndex = -2;

    public void Init()
    {
        foreach (var m in Models) m.Init(IsStreaming);
        m_CurrentLogicLODIndex = -2;
        m_CurrentShowLODIndex = -2;
        m_IsInit = true;
    }

    public void Clear()
    {
        foreach (var m in Models) m.Clear();
        m_CurrentLogicLODIndex = -2;
        m_CurrentShowLODIndex = -2;
        m_IsInit = false;
    }

    public void Update(Vector3 cameraPosition)
    {
        if (m_IsInit) UpdateLODsDraw(cameraPosition);
    }

    public void UpdateLODsDraw(Vector3 cameraPosition)
    {
        if (EngineObject.IsAlive(GroupTransform)) GroupPostion = GroupTransform!.Position;
        int i = LODUtils.ComputeModelLOD(ModelSwitchSetting, GroupPostion, cameraPosition, LODManager.Instance.LODBias);
        if (i != m_CurrentLogicLODIndex)
        {
            m_CurrentLogicLODIndex = i;
            foreach (var m in Models) m.RequestAsset(i);
        }
        // While the two indices differ, each later call tries again, so a late load only delays
        // the switch. If the camera returns to the shown level meanwhile, they match again and
        // nothing is redrawn.
        if (m_CurrentLogicLODIndex == m_CurrentShowLODIndex) return;
        foreach (var m in Models)
            if (!m.IsRequestAssetEnd()) return; // keep the old level until every mesh of the new one is in
        m_CurrentShowLODIndex = m_CurrentLogicLODIndex;
        foreach (var m in Models) m.DrawRequest();
    }

    /// <summary>
    /// -1 counts as drawing, as the group has settled on showing nothing; only -2, before the first
    /// draw, gives false.
    /// </summary>
    public bool IsDrawing() => m_CurrentShowLODIndex >= -1;

    public bool IsCurrentLODDrawing() => m_CurrentShowLODIndex >= -1 && m_CurrentShowLODIndex == m_CurrentLogicLODIndex;
}
