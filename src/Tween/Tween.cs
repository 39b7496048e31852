using V3D.Engine;

namespace V3D.Tween;

/// <summary>A target that tells its tweens when it is gone (UI widgets after Dispose).</summary>
public interface ITweenTarget
{
    bool IsTweenTargetGone { get; }
}

/// <summary>
/// A running tween (the handle the scripts get). It moves a value from its start to its end over
/// <see cref="Duration"/> seconds of game time (or real time with <see cref="SetUpdate"/>), eased, then
/// calls its completion callback once and dies. A tween dies with its target: a destroyed engine object
/// or a target that reports itself gone.
/// </summary>
public abstract class Tween
{
    float _elapsed;
    float _delay;
    bool _started;

    public object? Target { get; private set; }
    public float Duration { get; protected set; }
    public Ease EaseType { get; private set; } = Ease.OutQuad;
    public bool IgnoreTimeScale { get; private set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; private set; }
    public int Loops { get; private set; } = 1;

    public Action? onComplete;
    public Action? onUpdate;
    public Action? onKill;

    public float Elapsed => _elapsed;

    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    public Tween SetEase(int ease) => SetEase(Enum.IsDefined(typeof(Ease), ease) ? (Ease)ease : Ease.Linear);
    public Tween SetDelay(float seconds) { _delay = Math.Max(0f, seconds); return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }

    /// <summary>Number of runs (-1 repeats for ever, restarting from the start value).</summary>
    public Tween SetLoops(int loops) { Loops = loops == 0 ? 1 : loops; return this; }
    public Tween OnComplete(Action? action) { onComplete = action; return this; }
    public Tween OnUpdate(Action? action) { onUpdate = action; return this; }
    public Tween OnKill(Action? action) { onKill = action; return this; }

    /// <summary>Stops the tween; with complete it first jumps to the end value and calls the completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        Die();
    }

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        Finish();
        Die();
    }

    internal bool TargetGone => Target switch
    {
        null => false,
        EngineObject o => o == null,
        ITweenTarget t => t.IsTweenTargetGone,
        _ => false,
    };

    /// <summary>Runs again from the beginning (keeping the start value it has).</summary>
    protected void RestartClock()
    {
        _elapsed = 0f;
        IsComplete = false;
    }

    /// <summary>Advances by one frame's time; false once the tween is dead.</summary>
    internal bool Step(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return false;
        if (TargetGone) { Die(); return false; }
        float dt = IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (_delay > 0f)
        {
            _delay -= dt;
            if (_delay > 0f) return true;
            dt = -_delay;
            _delay = 0f;
        }
        if (!_started) { _started = true; Begin(); }
        _elapsed += dt;
        if (Duration <= 0f || _elapsed >= Duration)
        {
            if (Loops < 0 || Loops > 1)
            {
                if (Loops > 1) Loops--;
                _elapsed = Duration > 0f ? _elapsed % Duration : 0f;
                Apply(EaseCurve.Evaluate(EaseType, Duration > 0f ? _elapsed / Duration : 1f));
                onUpdate?.Invoke();
                return true;
            }
            Finish();
            Die();
            return false;
        }
        Apply(EaseCurve.Evaluate(EaseType, _elapsed / Duration));
        onUpdate?.Invoke();
        return IsActive;
    }

    void Finish()
    {
        if (IsComplete) return;
        if (!_started) { _started = true; Begin(); }
        IsComplete = true;
        if (!TargetGone) Apply(1f);
        var done = onComplete;
        onComplete = null;
        try { done?.Invoke(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    void Die()
    {
        if (!IsActive) return;
        IsActive = false;
        var kill = onKill;
        onKill = null;
        try { kill?.Invoke(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    /// <summary>Reads the start value (first step).</summary>
    protected abstract void Begin();

    /// <summary>Sets the value at eased progress e (1 = end).</summary>
    protected abstract void Apply(float e);
}

/// <summary>A tween of one value of type T through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly Func<T, T, float, T> _lerp;
    bool _fromSet;

    public T StartValue { get; private set; } = default!;
    public T EndValue { get; private set; }

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        EndValue = end;
        Duration = duration;
    }

    /// <summary>Starts from the given value instead of the current one.</summary>
    public Tweener<T> From(T start)
    {
        StartValue = start;
        _fromSet = true;
        return this;
    }

    public Tweener<T> ChangeEndValue(T end) { EndValue = end; return this; }

    protected override void Begin()
    {
        if (!_fromSet) StartValue = _getter();
    }

    protected override void Apply(float e) => _setter(_lerp(StartValue, EndValue, e));
}
