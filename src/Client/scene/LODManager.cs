/*
 * Runs the level checks of the registered groups on each Update and holds the bias that scales
 * their distances. Static groups come as one array, walked in slices that continue at
 * NextCheckedIndex; dynamic groups sit in a set. The loader is updated last, after the groups have
 * made their requests. Groups read LODBias at each check, while components such as the grass learn
 * of a change through the listener list. Registering a group calls its Init and removing it calls
 * its Clear.
 */
using V3D.Engine;

namespace V3D.Client;

/// <summary>
/// Level-of-detail switching: the scene's static groups are checked a budget per frame in round-robin order,
/// dynamic groups every frame, by squared distance to the main camera scaled by <see cref="LODBias"/>.
/// </summary>
public sealed class LODManager : Singleton<LODManager>
{
    private LODModelGroup[]? m_StaticLODGroups;
    private readonly HashSet<LODModelGroup> m_DynamicLODGroupSet = new();
    private Action? m_ScriptBiasChanged;
    private Action? m_BiasChangedListeners;
    private float m_LODBias = 1f;

    public bool EnableStaticGroupCheck = true;
    public int CheckedNumEveryUpdate = 500;
    public int NextCheckedIndex;
    public float NowTime;
    public LODStreamingLoader? StreamingLoader = new();

    /// <summary>The scripts' bias callback; an assignment replaces the previous script callback only.</summary>
    public Action? LODBiasChangedAction { set => m_ScriptBiasChanged = value; }

    /// <summary>Components subscribe and unsubscribe themselves here.</summary>
    public void AddLODBiasChangedListener(Action listener) => m_BiasChangedListeners += listener;

    public void RemoveLODBiasChangedListener(Action listener) => m_BiasChangedListeners -= listener;

    /// <summary>Every set raises the change, also when the value is the same.</summary>
    public float LODBias
    {
        get => m_LODBias;
        set
        {
            // Stored before the calls because listeners read LODBias back, as
            // RefreshGroupLODDistance does. Component listeners run before the script callback.
            m_LODBias = value;
            m_BiasChangedListeners?.Invoke();
            m_ScriptBiasChanged?.Invoke();
        }
    }

    public float AssetCacheTime
    {
        get => StreamingLoader?.AssetCacheTime ?? 0f;
        set { if (StreamingLoader != null) StreamingLoader.AssetCacheTime = value; }
    }

    public void Start() { }

    public void Update()
    {
        UpdateNowTime();
        UpdateStaticLODGroups();
        UpdateDynamicLODGroups();
        StreamingLoader?.Update();
    }

    public void Stop() => Clear();

    /// <summary>
    /// Also drops the bias listeners, so a component that stays enabled must subscribe again to
    /// hear later changes.
    /// </summary>
    public void Clear()
    {
        StreamingLoader?.Clear();
        ClearStaticLODGroups();
        ClearDynamicLODGroups();
        m_ScriptBiasChanged = null;
        m_BiasChangedListeners = null;
    }

    /// <summary>Removes the subscribers that are Lua functions; their state is being closed.</summary>
    internal void DropScriptSubscribers()
    {
        if (m_ScriptBiasChanged?.Target is V3D.Lua.LuaDelegation.BridgeBase) m_ScriptBiasChanged = null;
        if (m_BiasChangedListeners == null) return;
        // GetInvocationList returns an array of its own, so removing from the field inside the
        // loop does not disturb the iteration.
        foreach (var d in m_BiasChangedListeners.GetInvocationList())
            if (d.Target is V3D.Lua.LuaDelegation.BridgeBase)
                m_BiasChangedListeners -= (Action)d;
    }

    public void SetStaticLODGroups(LODModelGroup[]? groups)
    {
        // Clearing comes before Init so that a group present in both the old and the new array
        // ends up initialised; the reverse order would switch it off again.
        ClearStaticLODGroups();
        m_StaticLODGroups = groups;
        if (groups == null) return;
        foreach (var g in groups) g?.Init();
    }

    public LODModelGroup[]? GetStaticLODGroups() => m_StaticLODGroups;

    /// <summary>Gives up the static groups' own requests; dynamic groups keep theirs.</summary>
    public void ClearStaticLODGroups()
    {
        if (m_StaticLODGroups == null) return;
        foreach (var g in m_StaticLODGroups) g?.Clear();
        m_StaticLODGroups = null;
    }

    public void AddDynamicLODGroup(LODModelGroup? group)
    {
        // A second add of the same group is ignored; another Init would reset its indices to -2
        // and make it request its level again.
        if (group != null && m_DynamicLODGroupSet.Add(group)) group.Init();
    }

    public void RemoveDynamicLODGroup(LODModelGroup? group)
    {
        if (group != null && m_DynamicLODGroupSet.Remove(group)) group.Clear();
    }

    public void ClearDynamicLODGroups()
    {
        foreach (var g in m_DynamicLODGroupSet) g.Clear();
        m_DynamicLODGroupSet.Clear();
    }

    public void UpdateNowTime() => NowTime = Time.RealtimeSinceStartup;

    /// <summary>
    /// Takes the same slice as a normal update and moves NextCheckedIndex on; it covers the whole
    /// array only if the budget is negative or large enough.
    /// </summary>
    public void UpdateStaticLODGroupsImmediate() => UpdateStaticLODGroups();

    private static Transform? MainCameraTransform()
    {
        if (!CameraManager.HasInstance) return null;
        var t = CameraManager.Instance.MainCameraTransform;
        return EngineObject.IsAlive(t) ? t : null;
    }

    private void UpdateStaticLODGroups()
    {
        var groups = m_StaticLODGroups;
        if (!EnableStaticGroupCheck || groups == null) return;
        var cam = MainCameraTransform();
        if (cam == null) return;
        int n = CheckedNumEveryUpdate, len = groups.Length, first, last;
        if (n < 0)
        {
            first = 0;
            last = len - 1;
            NextCheckedIndex = 0;
        }
        else
        {
            // With 1200 groups and a budget of 500 the slices are 0 to 499, 500 to 999 and 1000 to
            // 1199, then 0 again. A budget of 0 checks nothing. An index left beyond the end of a
            // shorter new array gives one empty slice and wraps to 0.
            first = NextCheckedIndex;
            last = Math.Min(NextCheckedIndex + n - 1, len - 1);
            NextCheckedIndex = NextCheckedIndex + n < len ? NextCheckedIndex + n : 0;
        }
        var pos = cam.Position;
        for (int i = Math.Max(first, 0); i <= last; i++)
        {
            var g = groups[i];
            if (g != null && g.m_IsInit) g.UpdateLODsDraw(pos);
        }
    }

    private void UpdateDynamicLODGroups()
    {
        if (m_DynamicLODGroupSet.Count == 0) return;
        var cam = MainCameraTransform();
        if (cam == null) return;
        var pos = cam.Position;
        foreach (var g in m_DynamicLODGroupSet)
            if (g.m_IsInit) g.UpdateLODsDraw(pos);
    }

    public bool IsAllStaticGroupDrawing()
    {
        if (m_StaticLODGroups == null) return true;
        foreach (var g in m_StaticLODGroups)
            if (g != null && !g.IsDrawing()) return false;
        return true;
    }

    /// <summary>
    /// Stricter than IsAllStaticGroupDrawing: a group still showing its old level while the new one
    /// loads gives false.
    /// </summary>
    public bool IsAllStaticGroupCurrentLODDrawing()
    {
        if (m_StaticLODGroups == null) return true;
        foreach (var g in m_StaticLODGroups)
            if (g != null && !g.IsCurrentLODDrawing()) return false;
        return true;
    }

    /// <summary>
    /// Counts null entries too, which GetCurrentLODDrawingStaticLODGroupNum skips: three slots with
    /// one null give 3 here and at most 2 there.
    /// </summary>
    public int GetStaticLODGroupNum() => m_StaticLODGroups?.Length ?? 0;

    public int GetCurrentLODDrawingStaticLODGroupNum()
    {
        if (m_StaticLODGroups == null) return 0;
        int n = 0;
        foreach (var g in m_StaticLODGroups)
            if (g != null && g.IsCurrentLODDrawing()) n++;
        return n;
    }
}
