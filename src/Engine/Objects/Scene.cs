/*
 * Tracks which scenes are loaded, which one receives new objects, and which top-level objects each
 * one holds. A Scene is mostly a root list; SceneManager holds the static state and does the
 * loading, unloading and moving. Loading or unloading destroys roots through World.DestroyNow,
 * while moving an object updates both root lists, then the scene references, then the activation.
 * The static constructor calls Reset, so an active scene and the kept scene exist before any other
 * member runs.
 */
namespace V3D.Engine;

public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>A set of top-level scene objects.</summary>
public sealed class Scene
{
    static int _nextHandle;
    internal readonly List<SceneObject> _roots = new();

    internal Scene(string name)
    {
        Name = name;
        Handle = ++_nextHandle;
    }

    public string Name { get; }
    public int Handle { get; }
    public string Path { get; set; } = "";
    public bool IsLoaded { get; internal set; }
    public int RootCount => _roots.Count;

    public SceneObject[] GetRootObjects() => _roots.ToArray();

    /// <summary>
    /// Replaces the contents of the list, which lets a caller reuse one list without allocating an
    /// array per call.
    /// </summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(_roots);
    }

    /// <summary>
    /// Touches only the list; the caller also has to set the object's _scene, as MoveToScene and
    /// the SceneObject constructor do.
    /// </summary>
    internal void AddRoot(SceneObject go) => _roots.Add(go);
    internal void RemoveRoot(SceneObject go) => _roots.Remove(go);

    public override string ToString() => Name;
}

/// <summary>The loaded scenes, the active one, and loading and unloading.</summary>
public static class SceneManager
{
    public const string KeptSceneName = "DontDestroyOnLoad";

    /// <summary>
    /// The kept scene is the last entry at all times. SceneCount, the lookups and the inserts at
    /// Count - 1 rely on that position.
    /// </summary>
    static readonly List<Scene> Loaded = new();
    static Scene _active = null!;
    static Scene _kept = null!;

    static SceneManager() => Reset();

    /// <summary>The scene new objects go to.</summary>
    public static Scene ActiveScene => _active;

    /// <summary>The scene of objects kept across scene loads.</summary>
    internal static Scene KeptScene => _kept;

    /// <summary>Loaded scenes, the kept scene last.</summary>
    internal static List<Scene> LoadedScenes => Loaded;

    public static event Action<Scene, LoadSceneMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Loaded scenes, not counting the scene of kept objects.</summary>
    public static int SceneCount => Loaded.Count - 1;

    public static Scene GetSceneAt(int index)
    {
        // The kept scene sits at index SceneCount, so this check also keeps it out of reach.
        if ((uint)index >= (uint)SceneCount) throw new ArgumentOutOfRangeException(nameof(index));
        return Loaded[index];
    }

    public static Scene? GetSceneByName(string name)
    {
        for (var i = 0; i < Loaded.Count - 1; i++)
        {
            if (Loaded[i].Name == name) return Loaded[i];
        }
        return null;
    }

    /// <summary>Creates an empty loaded scene next to the others.</summary>
    public static Scene CreateScene(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a scene needs a name", nameof(name));
        // GetSceneByName skips the kept scene, so its name needs a test of its own.
        if (GetSceneByName(name) is not null || name == KeptSceneName)
            throw new ArgumentException("a scene named '" + name + "' is already loaded", nameof(name));
        var scene = new Scene(name) { IsLoaded = true };
        Loaded.Insert(Loaded.Count - 1, scene);
        return scene;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (scene is null || !scene.IsLoaded || ReferenceEquals(scene, _kept)) return false;
        if (ReferenceEquals(scene, _active)) return true;
        var old = _active;
        // Switched before the event, so a handler that creates objects already puts them in the
        // new scene.
        _active = scene;
        ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Loads a scene. Non-additive: it becomes the active scene and every object of the other loaded
    /// scenes is destroyed, except those kept across scene loads.</summary>
    public static void LoadScene(Scene scene, bool additive)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (ReferenceEquals(scene, _kept)) throw new ArgumentException("the scene of kept objects cannot be loaded", nameof(scene));
        // A scene that is already loaded is not inserted twice, but the rest of the method still
        // runs for it, including the SceneLoaded event.
        if (!scene.IsLoaded)
        {
            scene.IsLoaded = true;
            Loaded.Insert(Loaded.Count - 1, scene);
        }
        if (!additive)
        {
            // Made active before the others are emptied, so objects created by destroy callbacks
            // land in the new scene.
            SetActiveScene(scene);
            // Starts at Count - 2 to spare the kept scene and runs backwards so that RemoveAt does
            // not shift entries still to be visited. With A and B loaded, loading C gives A, B, C,
            // kept; C is skipped, B and A are removed, and C, kept remain.
            for (var i = Loaded.Count - 2; i >= 0; i--)
            {
                var other = Loaded[i];
                if (ReferenceEquals(other, scene)) continue;
                DestroyRoots(other);
                other.IsLoaded = false;
                Loaded.RemoveAt(i);
                SceneUnloaded?.Invoke(other);
            }
        }
        SceneLoaded?.Invoke(scene, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
    }

    /// <summary>Destroys the scene's objects and removes it; the last scene stays.</summary>
    public static bool UnloadScene(Scene scene)
    {
        if (scene is null || !scene.IsLoaded || ReferenceEquals(scene, _kept)) return false;
        // At least one ordinary scene has to remain, because ActiveScene must have something to
        // point to.
        if (SceneCount <= 1)
        {
            EngineLog.LogWarning("the last loaded scene cannot be unloaded");
            return false;
        }
        DestroyRoots(scene);
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        // The scene is already out of the list and another ordinary one is left, so index 0 cannot
        // be the kept scene.
        if (ReferenceEquals(scene, _active)) SetActiveScene(Loaded[0]);
        SceneUnloaded?.Invoke(scene);
        return true;
    }

    /// <summary>Moves a top-level object (with its hierarchy) to another loaded scene.</summary>
    public static void MoveObjectToScene(SceneObject go, Scene scene)
    {
        if (!EngineObject.IsAlive(go)) throw new ArgumentException("the object is null or destroyed", nameof(go));
        ArgumentNullException.ThrowIfNull(scene);
        // Only roots are listed in a scene; a child belongs to the scene of its parent and would
        // have to be detached first.
        if (go.Transform._parent is not null)
        {
            EngineLog.LogError("only top-level objects can move to another scene: '" + go.Name + "'");
            return;
        }
        if (!scene.IsLoaded) throw new ArgumentException("the scene is not loaded", nameof(scene));
        MoveToScene(go, scene);
    }

    internal static void MoveToScene(SceneObject root, Scene scene)
    {
        if (ReferenceEquals(root._scene, scene)) return;
        // A template has no scene, so there may be no list to leave.
        root._scene?.RemoveRoot(root);
        scene.AddRoot(root);
        // Has to come before the refresh, since activation depends on _scene being set. Moving
        // between two loaded scenes leaves the flags as they are and triggers no callbacks;
        // placing an active template in a scene wakes it.
        Hierarchy.SetScene(root, scene);
        Hierarchy.RefreshActivation(root);
    }

    static void DestroyRoots(Scene scene)
    {
        // The last root is read afresh on each pass, so roots that destroy callbacks add to this
        // scene are destroyed as well.
        while (scene._roots.Count > 0)
        {
            var root = scene._roots[^1];
            World.DestroyNow(root);
            // DestroyNow detaches the root; guard against a root that could not be removed.
            if (scene._roots.Count > 0 && ReferenceEquals(scene._roots[^1], root)) scene._roots.RemoveAt(scene._roots.Count - 1);
        }
    }

    internal static void Reset()
    {
        // Drops the scenes without destroying their objects, so no destroy callbacks run from
        // here. Scene instances still held elsewhere report that they are not loaded.
        foreach (var s in Loaded) s.IsLoaded = false;
        Loaded.Clear();
        _kept = new Scene(KeptSceneName) { IsLoaded = true };
        _active = new Scene("Untitled") { IsLoaded = true };
        Loaded.Add(_active);
        Loaded.Add(_kept);
        // Handlers from before the reset would otherwise keep being called for the new scenes.
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }
}
