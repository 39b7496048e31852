namespace V3D.Engine;

/// <summary>Base of everything the engine owns. A destroyed instance compares equal to null.</summary>
public abstract class EngineObject
{
    static int _nextId;

    readonly int _id;
    string _name = "";
    internal bool _destroyed;
    internal bool _destroyQueued;
    // The asset source and name the object was made from, if any.
    internal Assets.AssetSource? _originSource;
    internal string? _originAsset;

    protected EngineObject()
    {
        _id = ++_nextId;
    }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Whether the object was destroyed; a destroyed object compares equal to null.</summary>
    public bool IsDestroyed => _destroyed;

    public int GetInstanceID() => _id;

    /// <summary>True for a live object, false for null or a destroyed one.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj._destroyed;

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj._destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a._destroyed;
        var bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj)
    {
        if (obj is null) return _destroyed;
        if (obj is EngineObject other) return this == other;
        return false;
    }

    public override int GetHashCode() => _id;

    public override string ToString() => _destroyed ? "null" : Name + " (" + GetType().Name + ")";

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (!IsAlive(obj)) return;
        World.QueueDestroy(obj!, delaySeconds);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        World.DestroyNow(obj!);
    }

    /// <summary>Keeps the object (its whole hierarchy) alive across non-additive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        var go = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (go is null) return;
        var root = go.Transform.Root.SceneObject;
        if (root.Scene is null) return;
        SceneManager.MoveToScene(root, SceneManager.KeptScene);
    }

    /// <summary>Copies a scene object (with its hierarchy), the scene object of a component, or an asset.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
    {
        if (!IsAlive(original)) throw new ArgumentException("the object to instantiate is null or destroyed", nameof(original));
        return original switch
        {
            SceneObject go => (T)(EngineObject)Cloner.CloneHierarchy(go, parent, out _),
            Component c => (T)(EngineObject)Cloner.CloneComponentOwner(c, parent),
            _ => (T)original.CloneAsset(),
        };
    }

    /// <summary>Copies at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Instantiate(original, parent);
        var t = copy switch
        {
            SceneObject go => go.Transform,
            Component c => c.Transform,
            _ => null,
        };
        t?.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>Copies a non-scene object; assets override this.</summary>
    protected virtual EngineObject CloneAsset() =>
        throw new NotSupportedException(GetType().Name + " cannot be instantiated");

    /// <summary>Every live scene object or component of type T in the loaded scenes; inactive ones only when asked.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : EngineObject
    {
        var list = new List<T>();
        World.CollectObjects(list, includeInactive);
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : EngineObject
    {
        var list = new List<T>();
        World.CollectObjects(list, includeInactive);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>Called once when the object is destroyed, after the scene callbacks.</summary>
    internal virtual void OnDestroyedInternal() { }
}
