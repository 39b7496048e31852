namespace V3D.Engine;

/// <summary>A part of a scene object. Lifecycle hooks run on the main thread.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject? _sceneObject;
    internal bool _awoken;
    internal bool _live;
    internal bool _destroying;

    public SceneObject SceneObject => _sceneObject!;

    public Transform Transform => _sceneObject!.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? base.Name;
        set
        {
            if (_sceneObject is not null) _sceneObject.Name = value;
            else base.Name = value;
        }
    }

    public string Tag
    {
        get => _sceneObject!.Tag;
        set => _sceneObject!.Tag = value;
    }

    public bool CompareTag(string tag) => _sceneObject!.CompareTag(tag);

    public T? GetComponent<T>() where T : class => _sceneObject!.GetComponent<T>();
    public Component? GetComponent(Type type) => _sceneObject!.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => _sceneObject!.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => _sceneObject!.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => _sceneObject!.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _sceneObject!.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _sceneObject!.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _sceneObject!.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => _sceneObject!.GetComponentsInParent<T>(includeInactive);

    /// <summary>Whether the component counts as enabled (behaviours can be switched off).</summary>
    internal virtual bool EnabledFlag => true;

    /// <summary>Brings the callbacks in line with the current state: Awake once active, then OnEnable/OnDisable.</summary>
    internal void RefreshLiveState()
    {
        if (_destroyed || _sceneObject is null) return;
        var active = _sceneObject._activeInHierarchy && !_destroying;
        if (active && !_awoken)
        {
            _awoken = true;
            OnAwakeInternal();
            if (_destroyed) return;
            active = _sceneObject._activeInHierarchy && !_destroying;
        }
        var live = active && EnabledFlag;
        if (live == _live) return;
        _live = live;
        if (live) OnEnabledInternal();
        else OnDisabledInternal();
    }

    internal virtual void OnAttachedInternal() { }
    internal virtual void OnAwakeInternal() { }
    internal virtual void OnEnabledInternal() { }
    internal virtual void OnDisabledInternal() { }

    /// <summary>Called when the component goes away; OnDestroy of scripts lives here.</summary>
    internal virtual void OnDestroyingInternal() { }

    /// <summary>Copies the state of another component of the same type while instantiating.</summary>
    internal virtual void CopyFrom(Component source, Cloner cloner) => cloner.CopyFields(source, this);
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshLiveState();
        }
    }

    internal override bool EnabledFlag => _enabled;

    /// <summary>Enabled and on a scene object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _live;

    internal override void CopyFrom(Component source, Cloner cloner)
    {
        _enabled = ((Behaviour)source)._enabled;
        base.CopyFrom(source, cloner);
    }
}

/// <summary>A component told before the hierarchy it is in is destroyed, so it can move objects it borrowed out of it.</summary>
public interface IHierarchyDestroyingNotice
{
    void OnHierarchyDestroying();
}
