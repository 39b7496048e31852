/*
 * Runs a script's callbacks for the engine and logs whatever they throw, so one failing script
 * does not break the loop that called it. Enabling and disabling register the script with World,
 * whose lists keep their positions in the slot fields here and later call RunUpdate and
 * RunLateUpdate. Reflection finds once per type which per-frame callbacks are overridden, so
 * scripts without them stay off those lists.
 */
using System.Reflection;

namespace V3D.Engine;

/// <summary>
/// A behaviour with script callbacks. Order: Awake when it comes to life, OnEnable right after while active and
/// enabled, Start before its first Update (in a later frame), Update, LateUpdate, OnDisable, OnDestroy.
/// </summary>
public partial class ScriptComponent : Behaviour
{
    [Flags]
    internal enum Hooks
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
    }

    static readonly Dictionary<Type, Hooks> HookCache = new();

    internal bool _started;
    internal bool _startQueued;
    /// <summary>
    /// Index in World's update list, or -1 while unlisted. ScriptList writes the slots through a
    /// ref and trusts them when it blanks an entry.
    /// </summary>
    internal int _updateSlot = -1;
    internal int _lateUpdateSlot = -1;
    internal int _liveSlot = -1;
    /// <summary>
    /// -1 means not looked up yet; real results lie between 0 and 3.
    /// </summary>
    Hooks _hooks = (Hooks)(-1);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Whether Start has run.</summary>
    public bool HasStarted => _started;

    internal Hooks OverriddenHooks
    {
        get
        {
            if ((int)_hooks == -1) _hooks = HooksOf(GetType());
            return _hooks;
        }
    }

    static Hooks HooksOf(Type type)
    {
        if (HookCache.TryGetValue(type, out var hooks)) return hooks;
        hooks = Hooks.None;
        if (Declares(type, nameof(Update))) hooks |= Hooks.Update;
        if (Declares(type, nameof(LateUpdate))) hooks |= Hooks.LateUpdate;
        HookCache[type] = hooks;
        return hooks;
    }

    static bool Declares(Type type, string name)
    {
        // GetMethod finds the most derived match, so an override in an intermediate base class
        // counts too.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(ScriptComponent);
    }

    internal override void OnAwakeInternal()
    {
        try { Awake(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal override void OnEnabledInternal()
    {
        // Registered before the callback, so a script that disables itself in OnEnable is already
        // listed when the removal comes.
        World.OnScriptEnabled(this);
        try { OnEnable(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal override void OnDisabledInternal()
    {
        World.OnScriptDisabled(this);
        try { OnDisable(); }
        catch (Exception e) { EngineLog.LogException(e); }
        StopAllRoutines();
    }

    internal override void OnDestroyingInternal()
    {
        if (!_awoken) return;
        try { OnDestroy(); }
        catch (Exception e) { EngineLog.LogException(e); }
        StopAllRoutines();
        CancelInvoke();
    }

    internal void RunStart()
    {
        // Set before the call: a Start that throws still counts as run, and updates follow.
        _started = true;
        try { Start(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal void RunPause(bool paused)
    {
        try { OnApplicationPause(paused); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal void RunFocus(bool focused)
    {
        try { OnApplicationFocus(focused); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal void RunQuit()
    {
        try { OnApplicationQuit(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal override void CopyFrom(Component source, Cloner cloner)
    {
        base.CopyFrom(source, cloner);
        // The copy begins unregistered. With a copied slot of 5, ScriptList.Add would take it as
        // already listed and skip it.
        _started = false;
        _startQueued = false;
        _updateSlot = -1;
        _lateUpdateSlot = -1;
        _liveSlot = -1;
    }
}
