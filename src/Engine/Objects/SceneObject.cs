/*
 * Holds a node of the scene tree: its components, its own active flag, and the cached flag that
 * also takes its ancestors into account. Adding a component or calling SetActive leads to
 * RefreshLiveState, directly or through Hierarchy, and that is where Awake, OnEnable and OnDisable
 * are raised. Component queries walk the transform links up or down and skip destroyed components.
 * The static finders start from the roots of the loaded scenes and leave a branch at the first
 * inactive object. An object without a scene is a template: it counts as inactive, so those
 * finders do not reach it.
 */
namespace V3D.Engine;

/// <summary>An object in a scene: a transform plus components, with an active flag, a layer and a tag.</summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// Kept in the order of attachment, with the transform first because the constructor adds it.
    /// GetComponent returns the first match in this order.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    // Attached components that listen to their renderer being drawn; none spares the renderer the lookup.
    internal int _renderEventComponents;
    readonly Transform _transform;
    bool _activeSelf = true;
    /// <summary>
    /// Cached so that queries need not climb the parents. Hierarchy.Collect recomputes it from the
    /// parent's flag, _activeSelf, the scene and the destruction flags.
    /// </summary>
    internal bool _activeInHierarchy;
    internal bool _destroying;
    internal Scene? _scene;
    int _layer;
    string _tag = Tags.Untagged;

    /// <summary>Creates an object at the top level of the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, SceneManager.ActiveScene)
    {
    }

    /// <summary>
    /// Wires the transform by hand instead of through Attach, so it gets no attach or live-state
    /// hooks here. A null scene makes a template, which is in no root list and stays inactive.
    /// </summary>
    SceneObject(string name, Scene? scene)
    {
        Name = name;
        _transform = new Transform();
        _transform._sceneObject = this;
        _components.Add(_transform);
        if (scene is not null)
        {
            _scene = scene;
            scene.AddRoot(this);
            // A new root has no parent and is active itself, so the value Collect would compute is
            // already known.
            _activeInHierarchy = true;
        }
    }

    /// <summary>
    /// Creates an object outside every scene, as a template for Instantiate: it and its children stay inactive
    /// in the hierarchy and get no callbacks until placed in a scene.
    /// </summary>
    public static SceneObject CreateTemplate(string name = "SceneObject") => new(name, null);

    public Transform Transform => _transform;

    /// <summary>The scene holding the object; null for a template.</summary>
    public Scene? Scene => _scene;

    public bool IsTemplate => _scene is null;

    public int Layer
    {
        get => _layer;
        set
        {
            // A bad value is logged and the old layer stays, so _layer remains a valid shift for a
            // LayerMask bit.
            if (value < 0 || value > 31)
            {
                EngineLog.LogError("a layer must be in the range 0 to 31, not " + value);
                return;
            }
            _layer = value;
        }
    }

    public string Tag
    {
        get => _tag;
        // The tag is thus never null or empty; clearing it gives Tags.Untagged.
        set => _tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        // Under an inactive parent the cached flag does not change, so no callbacks run now. The
        // new _activeSelf takes effect when the parent becomes active.
        Hierarchy.RefreshActivation(this);
    }

    /// <summary>
    /// For a root, being in a scene takes the place of an active parent; a template root therefore
    /// yields false, and so does everything below it.
    /// </summary>
    internal bool ParentActive =>
        _transform._parent is { } p ? p.SceneObject._activeInHierarchy : _scene is not null;

    // --- components

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(Transform)) throw new InvalidOperationException("a scene object has exactly one transform");
        return (T)Attach(new T());
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // An interface or an abstract class cannot be created, so it is refused here. A type
        // without a public parameterless constructor passes this test and fails in CreateInstance.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.Name + " is not a concrete component type", nameof(type));
        if (type == typeof(Transform)) throw new InvalidOperationException("a scene object has exactly one transform");
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    Component Attach(Component c)
    {
        if (_destroyed) throw new InvalidOperationException("cannot add a component to a destroyed scene object");
        // Set before any hook runs, because members such as Transform and Tag on the component
        // read through it.
        c._sceneObject = this;
        _components.Add(c);
        if (c is Rendering.IRenderObjectEvents) _renderEventComponents++;
        c.OnAttachedInternal();
        // On an active object Awake and, if enabled, OnEnable run before AddComponent returns, so
        // values the caller sets afterwards come too late for them. On an inactive object both
        // wait until it is activated.
        c.RefreshLiveState();
        return c;
    }

    /// <summary>Adds a component without callbacks; used while building copies.</summary>
    internal Component AttachSilently(Component c)
    {
        // Same wiring as Attach but without RefreshLiveState, so Awake and OnEnable wait for a
        // later refresh and the fields can be filled in first.
        c._sceneObject = this;
        _components.Add(c);
        if (c is Rendering.IRenderObjectEvents) _renderEventComponents++;
        c.OnAttachedInternal();
        return c;
    }

    public int ComponentCount => _components.Count;

    public Component GetComponentAt(int index) => _components[index];

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            // T may be an interface, since it is only constrained to a class type. The _destroyed
            // test is needed because a pattern match does not use the overloaded equality that
            // treats destroyed objects as null.
            if (list[i] is T t && !list[i]._destroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (type.IsInstanceOfType(list[i]) && !list[i]._destroyed) return list[i];
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Earlier contents are discarded, not added to.
        results.Clear();
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i]._destroyed) results.Add(t);
        }
    }

    /// <summary>The first T on this object or its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Ends the whole branch: nothing below an inactive object can be active.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = _transform._children;
        if (children is null) return null;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Cleared once here, because the recursive CollectInChildren appends at each level.
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i]._destroyed) results.Add(t);
        }
        var children = _transform._children;
        if (children is null) return;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.CollectInChildren(includeInactive, results);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        // The search begins at this object, not at its parent.
        for (var t = _transform; t is not null; t = t._parent)
        {
            var go = t.SceneObject;
            // Goes on climbing rather than stopping, since an inactive object can have an active
            // parent.
            if (!includeInactive && !go._activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        // Results run from this object up to the root, so the nearest matches come first.
        for (var t = _transform; t is not null; t = t._parent)
        {
            var go = t.SceneObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            var list = go._components;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is T c && !list[i]._destroyed) results.Add(c);
            }
        }
        return results.ToArray();
    }

    /// <summary>Calls a parameterless method by name on every script component of this object that has one.</summary>
    public void SendMessage(string methodName)
    {
        var list = _components;
        // The count is read on each pass, so a script that a called method adds to this object is
        // called too.
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is ScriptComponent s && !s._destroyed) s.CallByName(methodName);
        }
    }

    // --- lookups

    /// <summary>The first active object with this name, or along this slash path ("a/b/c"; a leading "/" anchors at a top-level object).</summary>
    public static SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // A slash switches to path lookup, so an object whose own name contains one cannot be
        // found by this method.
        if (name.Contains('/')) return FindPath(name);
        var scenes = SceneManager.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s]._roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var found = FindActive(roots[i], name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    static SceneObject? FindActive(SceneObject go, string name)
    {
        // Depth first, and an inactive object hides everything below it even when a descendant has
        // the right name.
        if (!go._activeInHierarchy || go._destroyed) return null;
        if (go.Name == name) return go;
        var children = go._transform._children;
        if (children is null) return null;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindActive(children[i].SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    static SceneObject? FindPath(string path)
    {
        var anchored = path[0] == '/';
        // Empty parts are dropped, so "/a//b" becomes a, b with the anchor noted above, and "/"
        // alone leaves nothing to look for.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var scenes = SceneManager.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s]._roots;
            for (var i = 0; i < roots.Count; i++)
            {
                // "/a/b" matches only where a is a root, while "a/b" may start at any depth.
                var found = anchored ? MatchPath(roots[i], parts, 0) : SearchPath(roots[i], parts);
                if (found is not null) return found;
            }
        }
        return null;
    }

    static SceneObject? SearchPath(SceneObject go, string[] parts)
    {
        if (!go._activeInHierarchy) return null;
        // Tries the path from this object first, then from each descendant, so a match starting
        // higher up in the branch wins.
        var found = MatchPath(go, parts, 0);
        if (found is not null) return found;
        var children = go._transform._children;
        if (children is null) return null;
        for (var i = 0; i < children.Count; i++)
        {
            found = SearchPath(children[i].SceneObject, parts);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Matches go against parts[index] and its children against the rest. It backtracks among
    /// siblings with equal names: for "a/b/c", when the first b under a has no c, the next b is
    /// tried.
    /// </summary>
    static SceneObject? MatchPath(SceneObject go, string[] parts, int index)
    {
        if (!go._activeInHierarchy || go._destroyed || go.Name != parts[index]) return null;
        if (index == parts.Length - 1) return go;
        var children = go._transform._children;
        if (children is null) return null;
        for (var i = 0; i < children.Count; i++)
        {
            var found = MatchPath(children[i].SceneObject, parts, index + 1);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first active object with this tag.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        // Scenes are searched in load-list order, so objects in the kept scene are found last.
        var scenes = SceneManager.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s]._roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var found = FindTagged(roots[i], tag);
                if (found is not null) return found;
            }
        }
        return null;
    }

    static SceneObject? FindTagged(SceneObject go, string tag)
    {
        if (!go._activeInHierarchy || go._destroyed) return null;
        // An exact, case-sensitive comparison, as in CompareTag. An untagged object matches
        // "Untagged".
        if (go._tag == tag) return go;
        var children = go._transform._children;
        if (children is null) return null;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindTagged(children[i].SceneObject, tag);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every active object with this tag.</summary>
    public static SceneObject[] FindAllWithTag(string tag)
    {
        var results = new List<SceneObject>();
        var scenes = SceneManager.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s]._roots;
            for (var i = 0; i < roots.Count; i++) CollectTagged(roots[i], tag, results);
        }
        return results.ToArray();
    }

    static void CollectTagged(SceneObject go, string tag, List<SceneObject> results)
    {
        if (!go._activeInHierarchy || go._destroyed) return;
        // A match does not end the descent, so tagged objects nested in one another are all
        // listed, parent before child.
        if (go._tag == tag) results.Add(go);
        var children = go._transform._children;
        if (children is null) return;
        for (var i = 0; i < children.Count; i++) CollectTagged(children[i].SceneObject, tag, results);
    }

    /// <summary>A new object named after the type, with a mesh filter holding the built-in mesh and a mesh renderer with the default material.</summary>
    public static SceneObject CreatePrimitive(PrimitiveType type)
    {
        var go = new SceneObject(type.ToString());
        // The object is already active in the active scene, so each component goes through its
        // wake-up before its mesh or material is assigned.
        go.AddComponent<Rendering.MeshFilter>().Mesh = Rendering.Mesh.GetBuiltin(type);
        go.AddComponent<Rendering.MeshRenderer>().SharedMaterial = Rendering.Material.Default;
        return go;
    }

    /// <summary>
    /// Writes the fields directly, without a refresh or callbacks. The cached active flag, the
    /// scene and the name are not copied, so a copy that is inactive itself needs its activation
    /// recomputed afterwards.
    /// </summary>
    internal void CopySettingsFrom(SceneObject source)
    {
        _activeSelf = source._activeSelf;
        _layer = source._layer;
        _tag = source._tag;
    }
}

/// <summary>Built-in tags.</summary>
public static class Tags
{
    /// <summary>
    /// The fallback that new objects start with and that the Tag setter uses for null or empty.
    /// </summary>
    public const string Untagged = "Untagged";
    public const string Respawn = "Respawn";
    public const string Finish = "Finish";
    public const string EditorOnly = "EditorOnly";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
    public const string GameController = "GameController";
}
