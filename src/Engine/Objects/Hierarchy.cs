/*
 * Keeps the cached active flag and the scene reference of every object in a subtree in step with
 * the tree. RefreshActivation works in two phases: Collect rewrites the flags and records which
 * objects changed, then the components of those objects bring their callbacks in line. The working
 * lists come from a shared pool, so whoever calls Rent hands the list back with Return and stops
 * using it.
 */
namespace V3D.Engine;

/// <summary>Active-in-hierarchy bookkeeping and the callbacks it triggers.</summary>
internal static class Hierarchy
{
    static readonly Stack<List<SceneObject>> Pool = new();

    internal static List<SceneObject> Rent() => Pool.Count > 0 ? Pool.Pop() : new List<SceneObject>();

    internal static void Return(List<SceneObject> list)
    {
        list.Clear();
        Pool.Push(list);
    }

    /// <summary>Recomputes ActiveInHierarchy below <paramref name="top"/>, then runs Awake/OnEnable/OnDisable parent first.</summary>
    internal static void RefreshActivation(SceneObject top)
    {
        var changed = Rent();
        Collect(top, top.ParentActive, changed);
        // Callbacks start only once the flags below top are settled, so an Awake that looks at a
        // child sees its new state. A callback may toggle objects itself: the nested call rents
        // another list, and RefreshLiveState compares with the current state, so nothing fires
        // twice.
        for (var i = 0; i < changed.Count; i++)
        {
            var list = changed[i]._components;
            for (var c = 0; c < list.Count; c++) list[c].RefreshLiveState();
        }
        Return(changed);
    }

    static void Collect(SceneObject o, bool parentActive, List<SceneObject> changed)
    {
        var now = parentActive && o.ActiveSelf && o._scene is not null && !o._destroying && !o._destroyed;
        // An unchanged object ends the descent, because its children depend on it only through
        // this value.
        if (now == o._activeInHierarchy) return;
        o._activeInHierarchy = now;
        changed.Add(o);
        var children = o.Transform._children;
        if (children is null) return;
        for (var i = 0; i < children.Count; i++) Collect(children[i].SceneObject, now, changed);
    }

    internal static void SetScene(SceneObject o, Scene? scene)
    {
        o._scene = scene;
        var children = o.Transform._children;
        if (children is null) return;
        for (var i = 0; i < children.Count; i++) SetScene(children[i].SceneObject, scene);
    }

    /// <summary>The object and its descendants, parent first.</summary>
    internal static void CollectSubtree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var children = o.Transform._children;
        if (children is null) return;
        for (var i = 0; i < children.Count; i++) CollectSubtree(children[i].SceneObject, into);
    }
}
