using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>One batch of a grass cell: a mesh and a material per detail level (0 the finest) and its instances.</summary>
[Serializable]
public sealed class InstancingItem
{
    public Mesh?[]? mesh;
    public Material?[]? mat;
    /// <summary>Per instance: lightmap scale (x, y) and offset (z, w), handed to the shader as "_lightmap".</summary>
    public Vector4[]? lightmapArr;
    /// <summary>Per instance: object to world.</summary>
    public Matrix4x4[]? matrixArr;

    [NonSerialized] public int refCount;
    [NonSerialized] public CommandBuffer? buffer;
    [NonSerialized] public MaterialPropertyBlock? propertyBlock;
    /// <summary>The camera the buffer is attached to, so it leaves that camera even after the component moved on.</summary>
    [NonSerialized] internal Camera? bufferCamera;
    /// <summary>The level the buffer draws.</summary>
    [NonSerialized] internal int bufferLevel = -1;
    /// <summary>Refused at enable (nothing to draw with): never counted, never drawn.</summary>
    [NonSerialized] internal bool refused;

    internal int Levels => Math.Min(mesh?.Length ?? 0, mat?.Length ?? 0);
}

/// <summary>One square cell of the ground grid: its batches and its bounding sphere.</summary>
[Serializable]
public sealed class GridInstancingInfo
{
    public int gridID;
    public List<InstancingItem> instanceList = new();
    public float radius;
    public Vector3 position;
}

/// <summary>
/// Draws a map's grass as instanced batches, one per kind of grass in each 50 m cell of the ground grid. A
/// culling group tests one sphere per cell against the camera; a cell that becomes visible, or moves to another
/// distance band, gets for each item a command buffer holding one instanced draw at the item's level for that
/// band, run before the camera's opaque objects. Bands are <see cref="BoundingDistances"/> scaled by the LOD bias.
/// </summary>
public sealed class GrassInstancing : ScriptComponent
{
    public const float GridSize = 50f;
    public const int MaxColumn = 10000;
    public static readonly int[] GridOffsets = [-1, 0, 1];
    const string BufferName = "GrassInstancing";

    public List<GridInstancingInfo> mGridList = new();
    public Transform? mTarget;
    public Camera? mCamera;
    public bool m_AutoUseMainCamera;
    public int mCurGridID = -1;
    public int mCurGridX = -1;
    public int mCurGridZ = -1;
    public Vector3 mCurPos;
    public List<float> BoundingDistances = [50f, 100f, 150f];

    private int mLightmapPropID;
    private CullingGroup? m_CullingGroup;
    private BoundingSphere[] m_GroupBounds = [];
    private int[] m_GridIDs = [];
    private readonly Dictionary<int, GridInstancingInfo> m_GridIDToInstanceInfoDict = new();
    private readonly List<float> m_LODBoundingDistances = new();
    private float[] m_DistanceScratch = [];
    private Camera? m_GroupCamera;
    private Action? m_OnMainCameraChanged, m_OnLodBiasChanged;
    private Action<CullingGroupEvent>? m_OnChange;

    public static int CalcAxisGrid(float val) => (int)MathF.Floor(val / GridSize);

    public static int CalcGridID(int gridX, int gridZ) => gridX + gridZ * MaxColumn;

    public static int CalcGridByPos(float x, float z) => CalcGridID(CalcAxisGrid(x), CalcAxisGrid(z));

    /// <summary>The distance band limits after scaling by the LOD bias.</summary>
    public IReadOnlyList<float> LODBoundingDistances => m_LODBoundingDistances;

    protected override void Awake() => mLightmapPropID = Shader.PropertyToID("_lightmap");

    public void UseMainCamera()
    {
        mCamera = CameraManager.Instance.MainCamera;
        RefreshGroupCamera();
    }

    public void SetCamera(Camera? cam)
    {
        mCamera = cam;
        RefreshGroupCamera();
    }

    public void SetTarget(Transform? t) => mTarget = t;

    /// <summary>Replaces the band limits; nil is refused and the old limits stay.</summary>
    public void SetDistances(float[]? distances)
    {
        if (distances == null)
        {
            EngineLog.LogWarning("GrassInstancing SetDistances: no distances given; the old ones stay");
            return;
        }
        BoundingDistances = new List<float>(distances);
        RefreshGroupLODDistance();
    }

    /// <summary>Sets whether the component follows the main camera; switching it on takes the main camera now.</summary>
    public void SetAutoUseMainCamera(bool auto)
    {
        m_AutoUseMainCamera = auto;
        if (auto) UseMainCamera();
    }

    public bool IsAutoUseMainCamera() => m_AutoUseMainCamera;

    protected override void OnEnable()
    {
        if (m_AutoUseMainCamera) mCamera = CameraManager.Instance.MainCamera;
        int n = mGridList?.Count ?? 0;
        m_CullingGroup = new CullingGroup();
        m_GroupBounds = new BoundingSphere[n];
        m_GridIDs = new int[n];
        m_GridIDToInstanceInfoDict.Clear();
        for (int j = 0; j < n; j++)
        {
            var cell = mGridList![j];
            if (cell == null)
            {
                m_GridIDs[j] = int.MinValue;
                continue;
            }
            if (!m_GridIDToInstanceInfoDict.TryAdd(cell.gridID, cell))
                EngineLog.LogWarning($"GrassInstancing: cell {cell.gridID} is listed twice; the first one is used");
            else
                CheckItems(cell);
            m_GroupBounds[j] = new BoundingSphere(cell.position, cell.radius);
            m_GridIDs[j] = cell.gridID;
        }
        m_CullingGroup.SetBoundingSpheres(m_GroupBounds);
        m_CullingGroup.SetBoundingSphereCount(n);
        m_CullingGroup.OnStateChanged = m_OnChange ??= OnChange;
        m_GroupCamera = null;
        RefreshGroupCamera();
        RefreshGroupLODDistance();
        m_OnMainCameraChanged ??= OnMainCameraChanged;
        m_OnLodBiasChanged ??= OnLodBiasChanged;
        CameraManager.Instance.RemoveMainCameraChangedListener(m_OnMainCameraChanged);
        CameraManager.Instance.AddMainCameraChangedListener(m_OnMainCameraChanged);
        LODManager.Instance.RemoveLODBiasChangedListener(m_OnLodBiasChanged);
        LODManager.Instance.AddLODBiasChangedListener(m_OnLodBiasChanged);
    }

    /// <summary>Items with nothing to draw with are refused here, once, with a log line.</summary>
    static void CheckItems(GridInstancingInfo cell)
    {
        var items = cell.instanceList;
        if (items == null) return;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == null) continue;
            string? why = item.Levels == 0 ? "no meshes or no materials"
                : item.matrixArr == null ? "no instances"
                : HasGap(item) ? "a missing mesh or material" : null;
            item.refused = why != null;
            if (why != null) EngineLog.LogWarning($"GrassInstancing: cell {cell.gridID} item {i} has {why}; it is not drawn");
        }
    }

    static bool HasGap(InstancingItem item)
    {
        for (int l = 0; l < item.Levels; l++)
            if (!EngineObject.IsAlive(item.mesh![l]) || !EngineObject.IsAlive(item.mat![l])) return true;
        return false;
    }

    protected override void OnDisable()
    {
        if (m_OnMainCameraChanged != null && CameraManager.HasInstance) CameraManager.Instance.RemoveMainCameraChangedListener(m_OnMainCameraChanged);
        if (m_OnLodBiasChanged != null && LODManager.HasInstance) LODManager.Instance.RemoveLODBiasChangedListener(m_OnLodBiasChanged);
        Cleanup();
        m_CullingGroup?.Dispose();
        m_CullingGroup = null;
        m_GroupCamera = null;
    }

    /// <summary>
    /// Points the culling group at the camera. When the camera changes, every cell's buffers leave the camera they
    /// were attached to and the group starts afresh, so the cells the new camera sees are built for it.
    /// </summary>
    public void RefreshGroupCamera()
    {
        if (m_CullingGroup == null) return;
        var cam = EngineObject.IsAlive(mCamera) ? mCamera : null;
        if (!ReferenceEquals(cam, m_GroupCamera))
        {
            // Without a camera before, nothing was tested or attached: nothing to undo.
            if (m_GroupCamera != null)
            {
                foreach (var id in m_GridIDToInstanceInfoDict.Keys) DisableGridInstance(id, true);
                m_CullingGroup.Dispose();
                m_CullingGroup = new CullingGroup();
                m_CullingGroup.SetBoundingSpheres(m_GroupBounds);
                m_CullingGroup.OnStateChanged = m_OnChange;
                if (m_LODBoundingDistances.Count > 0) m_CullingGroup.SetBoundingDistances(ScaledDistances());
            }
            m_GroupCamera = cam;
        }
        m_CullingGroup.TargetCamera = cam;
        m_CullingGroup.SetDistanceReferencePoint(cam != null ? cam.Transform : null);
    }

    public void RefreshGroupLODDistance()
    {
        float bias = LODManager.Instance.LODBias;
        m_LODBoundingDistances.Clear();
        if (BoundingDistances != null)
            foreach (var d in BoundingDistances) m_LODBoundingDistances.Add(d * bias);
        m_CullingGroup?.SetBoundingDistances(ScaledDistances());
    }

    float[] ScaledDistances()
    {
        if (m_DistanceScratch.Length != m_LODBoundingDistances.Count) m_DistanceScratch = new float[m_LODBoundingDistances.Count];
        m_LODBoundingDistances.CopyTo(m_DistanceScratch);
        return m_DistanceScratch;
    }

    /// <summary>The culling group's report for one cell.</summary>
    public void OnChange(CullingGroupEvent e)
    {
        if ((uint)e.Index >= (uint)m_GridIDs.Length) return;
        int id = m_GridIDs[e.Index];
        if (e.IsVisible)
        {
            if (e.HasBecomeVisible) EnableGridInstance(id, e.CurrentDistance);
            else if (e.CurrentDistance != e.PreviousDistance)
            {
                DisableGridInstance(id, false);
                EnableGridInstance(id, e.CurrentDistance);
            }
        }
        else if (e.HasBecomeInvisible)
        {
            DisableGridInstance(id, false);
        }
    }

    /// <summary>Counts the cell's items in; those without a buffer get one at their own level for the band.</summary>
    public void EnableGridInstance(int gridID, int lodLevel)
    {
        if (!m_GridIDToInstanceInfoDict.TryGetValue(gridID, out var cell) || cell.instanceList == null) return;
        foreach (var item in cell.instanceList)
        {
            if (item == null || item.refused) continue;
            item.refCount++;
            if (item.refCount > 1 && item.buffer == null) EngineLog.LogErrorFormat("EnableGridInstance Error {0}", gridID);
            if (item.propertyBlock == null)
            {
                item.propertyBlock = new MaterialPropertyBlock();
                if (item.lightmapArr != null) item.propertyBlock.SetVectorArray(mLightmapPropID, item.lightmapArr);
            }
            if (item.buffer != null) continue;
            // Each item takes its own level: a coarse earlier item never makes a later one coarser.
            int level = Math.Max(0, Math.Min(lodLevel, item.Levels - 1));
            var buffer = new CommandBuffer { Name = BufferName };
            buffer.DrawMeshInstanced(item.mesh![level]!, 0, item.mat![level]!, 0, item.matrixArr!, item.matrixArr!.Length, item.propertyBlock);
            item.buffer = buffer;
            item.bufferLevel = level;
            var cam = EngineObject.IsAlive(mCamera) ? mCamera : null;
            cam?.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);
            item.bufferCamera = cam;
        }
    }

    /// <summary>Counts the cell's items out; an item whose count reaches 0 leaves its camera. A clean-up sets every count to 0.</summary>
    public void DisableGridInstance(int gridID, bool cleanup)
    {
        if (!m_GridIDToInstanceInfoDict.TryGetValue(gridID, out var cell) || cell.instanceList == null) return;
        foreach (var item in cell.instanceList)
        {
            if (item == null || item.refused) continue;
            if (item.refCount == 0 && !cleanup) EngineLog.LogErrorFormat("DisableGridInstance Error {0}", gridID);
            if (item.refCount <= 0) continue;
            item.refCount = cleanup ? 0 : item.refCount - 1;
            if (item.refCount > 0) continue;
            if (item.buffer != null)
            {
                if (EngineObject.IsAlive(item.bufferCamera)) item.bufferCamera!.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, item.buffer);
                item.buffer.Clear();
                item.buffer = null;
            }
            item.bufferCamera = null;
            item.bufferLevel = -1;
        }
    }

    public void Cleanup()
    {
        foreach (var id in m_GridIDToInstanceInfoDict.Keys) DisableGridInstance(id, true);
        m_GridIDToInstanceInfoDict.Clear();
    }

    private void OnMainCameraChanged()
    {
        if (m_AutoUseMainCamera) UseMainCamera();
    }

    private void OnLodBiasChanged() => RefreshGroupLODDistance();
}
