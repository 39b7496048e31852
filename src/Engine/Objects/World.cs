/*
 * Keeps the enabled scripts in lists, runs their pending Start calls and tears objects down.
 * Enabling a script queues its Start and lists it under the callbacks it overrides; disabling
 * unlists it. QueueDestroy gathers objects, at once or with a due time, and ProcessDestroys passes
 * them to DestroyNow, which treats scene objects, components and other objects differently.
 * ScriptList stores each script's index in the script itself, so removal needs no search. The
 * state is static and has no locks, so callers have to share one thread.
 */
namespace V3D.Engine;

/// <summary>The engine's one world: destroy queues, callback lists and the per-frame phases that use them.</summary>
internal static class World
{
    readonly struct Delayed
    {
        public readonly EngineObject Obj;
        /// <summary>
        /// Moment on the Time.GameTimeAsDouble clock from which the object may be destroyed.
        /// </summary>
        public readonly double Due;

        public Delayed(EngineObject obj, double due)
        {
            Obj = obj;
            Due = due;
        }
    }

    internal static readonly ScriptList UpdateList = new(ScriptList.Kind.Update);
    internal static readonly ScriptList LateUpdateList = new(ScriptList.Kind.LateUpdate);
    internal static readonly ScriptList LiveList = new(ScriptList.Kind.Live);

    static List<ScriptComponent> _startQueue = new();
    /// <summary>
    /// Partner of the queue above. The two are swapped for each run, so callbacks can queue more
    /// while this one is walked, and neither list is allocated anew.
    /// </summary>
    static List<ScriptComponent> _startRun = new();
    static List<EngineObject> _destroyQueue = new();
    static List<EngineObject> _destroyRun = new();
    static readonly List<Delayed> DelayedDestroys = new();

    // --- script lists

    internal static void OnScriptEnabled(ScriptComponent c)
    {
        // The flag keeps a script that is disabled and enabled again before its Start from being
        // queued twice.
        if (!c._started && !c._startQueued)
        {
            c._startQueued = true;
            _startQueue.Add(c);
        }
        var hooks = c.OverriddenHooks;
        if ((hooks & ScriptComponent.Hooks.Update) != 0) UpdateList.Add(c);
        if ((hooks & ScriptComponent.Hooks.LateUpdate) != 0) LateUpdateList.Add(c);
        // Joined whatever the script overrides, unlike the two lists above.
        LiveList.Add(c);
    }

    internal static void OnScriptDisabled(ScriptComponent c)
    {
        // The start queue is left alone; RunStarts skips scripts that are not live when their turn
        // comes.
        UpdateList.Remove(c);
        LateUpdateList.Remove(c);
        LiveList.Remove(c);
    }

    /// <summary>Runs Start of the scripts enabled since the last frame.</summary>
    internal static void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        (_startQueue, _startRun) = (_startRun, _startQueue);
        var run = _startRun;
        for (var i = 0; i < run.Count; i++)
        {
            var c = run[i];
            // Cleared even if Start is skipped below, so a script disabled in the meantime is
            // queued afresh when it is next enabled.
            c._startQueued = false;
            if (!c._destroyed && c._live && !c._started) c.RunStart();
        }
        run.Clear();
    }

    // --- destroy

    internal static void QueueDestroy(EngineObject obj, float delaySeconds)
    {
        if (obj is Transform)
        {
            EngineLog.LogError("a transform cannot be destroyed on its own; destroy its scene object instead");
            return;
        }
        if (delaySeconds > 0f)
        {
            // Delayed entries do not set _destroyQueued, so an object may wait here several times;
            // the earliest due one wins and later ones are dropped in ProcessDestroys.
            DelayedDestroys.Add(new Delayed(obj, Time.GameTimeAsDouble + delaySeconds));
            return;
        }
        if (obj._destroyQueued) return;
        obj._destroyQueued = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>End of frame: destroys queued objects and those whose delay has run out.</summary>
    internal static void ProcessDestroys()
    {
        if (DelayedDestroys.Count > 0)
        {
            var now = Time.GameTimeAsDouble;
            for (var i = DelayedDestroys.Count - 1; i >= 0; i--)
            {
                var d = DelayedDestroys[i];
                if (d.Due > now) continue;
                // The last entry fills the gap. Walking backwards, it has been checked already:
                // with A, B, C and only A due, C moves to the front and nothing is missed.
                DelayedDestroys[i] = DelayedDestroys[^1];
                DelayedDestroys.RemoveAt(DelayedDestroys.Count - 1);
                if (!d.Obj._destroyed && !d.Obj._destroyQueued)
                {
                    d.Obj._destroyQueued = true;
                    _destroyQueue.Add(d.Obj);
                }
            }
        }
        // Destroy callbacks may destroy more; finish them within the frame.
        for (var round = 0; round < 64 && _destroyQueue.Count > 0; round++)
        {
            (_destroyQueue, _destroyRun) = (_destroyRun, _destroyQueue);
            // Objects queued by callbacks now land in the other list and wait for the next round.
            // Whatever remains after 64 rounds stays queued for the next call, so endless chains
            // cannot hang the frame.
            var run = _destroyRun;
            for (var i = 0; i < run.Count; i++)
            {
                run[i]._destroyQueued = false;
                DestroyNow(run[i]);
            }
            run.Clear();
        }
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj._destroyed) return;
        switch (obj)
        {
            case SceneObject go:
                DestroySceneObject(go);
                break;
            // Transform is itself a Component, so this case has to stand before the general one.
            case Transform:
                EngineLog.LogError("a transform cannot be destroyed on its own; destroy its scene object instead");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj._destroyed = true;
                obj.OnDestroyedInternal();
                break;
        }
    }

    /// <summary>
    /// Works in passes over the whole subtree: notices, marking, disabling, OnDestroy, unlinking,
    /// final flags. The scene objects are marked destroyed only in the last pass, after the
    /// OnDestroy callbacks are over.
    /// </summary>
    static void DestroySceneObject(SceneObject go)
    {
        if (go._destroying) return;
        var subtree = Hierarchy.Rent();
        Hierarchy.CollectSubtree(go, subtree);
        if (NotifyDestroying(subtree))
        {
            // Objects may have been moved out of the hierarchy.
            subtree.Clear();
            Hierarchy.CollectSubtree(go, subtree);
        }
        // Marked before the callbacks below, so one that destroys an object of this subtree again
        // returns at the guard on top.
        for (var i = 0; i < subtree.Count; i++) subtree[i]._destroying = true;
        // OnDisable, parent first.
        for (var i = 0; i < subtree.Count; i++)
        {
            var o = subtree[i];
            o._activeInHierarchy = false;
            var list = o._components;
            for (var c = 0; c < list.Count; c++) list[c].RefreshLiveState();
        }
        // OnDestroy, parent first.
        for (var i = 0; i < subtree.Count; i++)
        {
            var list = subtree[i]._components;
            for (var c = 0; c < list.Count; c++)
            {
                var comp = list[c];
                // Already being destroyed on its own, so it does not get a second OnDestroy.
                if (comp._destroying) continue;
                comp._destroying = true;
                comp.OnDestroyingInternal();
            }
        }
        // Only the top object is unlinked from its surroundings; the links inside the subtree
        // stay, as all of it goes together.
        var t = go.Transform;
        if (t._parent is not null)
        {
            t._parent._children!.Remove(t);
            t._parent = null;
        }
        else
        {
            go._scene?.RemoveRoot(go);
        }
        for (var i = 0; i < subtree.Count; i++)
        {
            var o = subtree[i];
            var list = o._components;
            for (var c = 0; c < list.Count; c++)
            {
                list[c]._destroyed = true;
                list[c].OnDestroyedInternal();
            }
            o._scene = null;
            o._destroyed = true;
            o.OnDestroyedInternal();
        }
        Hierarchy.Return(subtree);
    }

    /// <summary>
    /// Returns true when at least one component was notified, whether or not it moved anything or
    /// threw; the caller then collects the subtree again.
    /// </summary>
    static bool NotifyDestroying(List<SceneObject> subtree)
    {
        bool any = false;
        for (var i = 0; i < subtree.Count; i++)
        {
            var list = subtree[i]._components;
            for (var c = 0; c < list.Count; c++)
            {
                if (list[c] is not IHierarchyDestroyingNotice n) continue;
                any = true;
                try { n.OnHierarchyDestroying(); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
        return any;
    }

    static void DestroyComponent(Component c)
    {
        if (c._destroying) return;
        c._destroying = true;
        // Disabling comes ahead of the destroy callback, the same order as for whole scene
        // objects.
        c.RefreshLiveState();
        c.OnDestroyingInternal();
        // The counter drops only if Remove found the component in the owner's list, so it is not
        // lowered for one that was not there.
        if (c._sceneObject is { } owner && owner._components.Remove(c) && c is Rendering.IRenderObjectEvents) owner._renderEventComponents--;
        c._destroyed = true;
        c.OnDestroyedInternal();
    }

    // --- lookups

    internal static void CollectObjects<T>(List<T> results, bool includeInactive) where T : EngineObject
    {
        // Results are appended; the list is not cleared first.
        var scenes = SceneManager.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s]._roots;
            for (var i = 0; i < roots.Count; i++) Collect(roots[i], results, includeInactive);
        }
    }

    static void Collect<T>(SceneObject o, List<T> results, bool includeInactive) where T : EngineObject
    {
        // An inactive object ends the search for its whole subtree, since nothing below it can be
        // active in the hierarchy.
        if (o._destroyed || (!includeInactive && !o._activeInHierarchy)) return;
        // With T as EngineObject, both the scene object and its components are collected.
        if (o is T t) results.Add(t);
        var list = o._components;
        for (var c = 0; c < list.Count; c++)
        {
            if (list[c] is T ct && !list[c]._destroyed) results.Add(ct);
        }
        var children = o.Transform._children;
        if (children is null) return;
        for (var i = 0; i < children.Count; i++) Collect(children[i].SceneObject, results, includeInactive);
    }

    // --- reset

    internal static void Reset()
    {
        var scenes = SceneManager.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s]._roots;
            while (roots.Count > 0)
            {
                var root = roots[^1];
                DestroyNow(root);
                // DestroyNow returns early for a root already destroyed or being destroyed and
                // leaves it listed. Removing it by hand keeps the loop from spinning forever.
                if (roots.Count > 0 && ReferenceEquals(roots[^1], root)) roots.RemoveAt(roots.Count - 1);
            }
        }
        // Emptied after the destruction, whose callbacks may still add entries.
        UpdateList.Clear();
        LateUpdateList.Clear();
        LiveList.Clear();
        _startQueue.Clear();
        _startRun.Clear();
        _destroyQueue.Clear();
        _destroyRun.Clear();
        DelayedDestroys.Clear();
    }
}

/// <summary>
/// Scripts with a given callback, iterated each frame without allocating. Removal leaves a hole that is
/// squeezed out after the next pass; scripts added during a pass wait for the next one.
/// </summary>
internal sealed class ScriptList
{
    internal enum Kind
    {
        Update,
        LateUpdate,
        Live,
    }

    readonly Kind _kind;
    ScriptComponent?[] _items = new ScriptComponent?[64];
    /// <summary>
    /// Used length of the array, holes included; Count leaves the holes out.
    /// </summary>
    int _count;
    int _holes;
    /// <summary>
    /// A depth rather than a flag, because a callback may start another pass over the same list;
    /// the inner one must not compact under the outer.
    /// </summary>
    int _iterating;

    internal ScriptList(Kind kind) => _kind = kind;

    internal int Count => _count - _holes;

    /// <summary>
    /// Returns a reference to the script's own index field for this list, so a script can be in all
    /// three lists at once and assignments update it directly.
    /// </summary>
    ref int Slot(ScriptComponent c)
    {
        switch (_kind)
        {
            case Kind.Update: return ref c._updateSlot;
            case Kind.LateUpdate: return ref c._lateUpdateSlot;
            default: return ref c._liveSlot;
        }
    }

    internal void Add(ScriptComponent c)
    {
        ref var slot = ref Slot(c);
        if (slot >= 0) return;
        // Growing during a pass is harmless, as the loops read _items anew at each step.
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = c;
        slot = _count++;
    }

    internal void Remove(ScriptComponent c)
    {
        ref var slot = ref Slot(c);
        if (slot < 0) return;
        // The other entries keep their places, so a running pass neither skips nor repeats a
        // script.
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    internal void RunUpdate()
    {
        _iterating++;
        // Fixed before the loop: scripts added meanwhile land at n or beyond.
        var n = _count;
        for (var i = 0; i < n; i++)
        {
            var c = _items[i];
            // Scripts may be listed before their Start has run; they are passed over until then.
            if (c is not null && c._started) c.RunUpdate();
        }
        _iterating--;
        Compact();
    }

    internal void RunLateUpdate()
    {
        _iterating++;
        var n = _count;
        for (var i = 0; i < n; i++)
        {
            var c = _items[i];
            if (c is not null && c._started) c.RunLateUpdate();
        }
        _iterating--;
        Compact();
    }

    /// <summary>Calls <paramref name="action"/> on every script in the list.</summary>
    internal void ForEach<TArg>(Action<ScriptComponent, TArg> action, TArg arg)
    {
        _iterating++;
        var n = _count;
        for (var i = 0; i < n; i++)
        {
            var c = _items[i];
            // Scripts that have not started are included here, unlike in the update passes.
            if (c is not null) action(c, arg);
        }
        _iterating--;
        Compact();
    }

    void Compact()
    {
        if (_holes == 0 || _iterating > 0) return;
        var j = 0;
        for (var i = 0; i < _count; i++)
        {
            var c = _items[i];
            if (c is null) continue;
            // Moves entries down in order and renumbers them: [A, null, B] becomes [A, B], with
            // B's slot going from 2 to 1.
            _items[j] = c;
            Slot(c) = j;
            j++;
        }
        // Drops the leftover references at the end, so the array does not keep removed scripts
        // alive.
        Array.Clear(_items, j, _count - j);
        _count = j;
        _holes = 0;
    }

    internal void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            // Without this reset, Add would take the scripts as still listed and ignore them.
            if (_items[i] is { } c) Slot(c) = -1;
        }
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}
