using V3D.Engine;

namespace V3D.Tween;

/// <summary>Options of a value tween: snapping to whole numbers, and for rotations the short or the full way.</summary>
public sealed class ValueTweenOptions
{
    public bool snapping;
    /// <summary>Rotations: true turns through the Euler angles as given (may go the long way); false takes the shortest way.</summary>
    public bool fullRotation;
}

/// <summary>
/// A tween of a value of type T driven by values of type TDriver (the scripts see the 3-vector form as
/// ValueTweenV3V3 and the rotation-by-Euler-angles form as ValueTweenQuV3): start, end and change values,
/// options, and the getter and setter of the value it moves. Changing a value restarts the tween from
/// its beginning, optionally with a new duration.
/// </summary>
public sealed class ValueTween<T, TDriver> : Tween
{
    readonly Func<TDriver, TDriver, float, ValueTweenOptions, T> _at;
    readonly Func<T, TDriver> _toDriver;
    readonly Func<TDriver, TDriver, TDriver> _minus;
    readonly Func<TDriver, TDriver, TDriver> _plus;
    Func<T>? _getter;
    Action<T>? _setter;
    bool _startFromGetter = true;

    public TDriver startValue;
    public TDriver endValue;
    public ValueTweenOptions options = new();

    internal ValueTween(Func<T>? getter, Action<T>? setter, TDriver end, float duration,
        Func<TDriver, TDriver, float, ValueTweenOptions, T> at, Func<T, TDriver> toDriver, Func<TDriver, TDriver, TDriver> minus, Func<TDriver, TDriver, TDriver> plus)
    {
        _getter = getter;
        _setter = setter;
        _at = at;
        _toDriver = toDriver;
        _minus = minus;
        _plus = plus;
        startValue = end;
        endValue = end;
        Duration = duration;
    }

    /// <summary>The value's getter (write-only for the scripts).</summary>
    public Func<T> getter { set => _getter = value; }

    /// <summary>The value's setter (write-only for the scripts).</summary>
    public Action<T> setter { set => _setter = value; }

    /// <summary>End minus start; setting it moves the end.</summary>
    public TDriver changeValue
    {
        get => _minus(endValue, startValue);
        set => endValue = _plus(startValue, value);
    }

    public ValueTween<T, TDriver> ChangeStartValue(TDriver newStart, float newDuration = -1f)
    {
        startValue = newStart;
        _startFromGetter = false;
        return Restart(newDuration);
    }

    public ValueTween<T, TDriver> ChangeEndValue(TDriver newEnd, float newDuration = -1f)
    {
        endValue = newEnd;
        return Restart(newDuration);
    }

    public ValueTween<T, TDriver> ChangeValues(TDriver newStart, TDriver newEnd, float newDuration = -1f)
    {
        startValue = newStart;
        endValue = newEnd;
        _startFromGetter = false;
        return Restart(newDuration);
    }

    public ValueTween<T, TDriver> SetOptions(bool snapping, bool fullRotation = false)
    {
        options.snapping = snapping;
        options.fullRotation = fullRotation;
        return this;
    }

    ValueTween<T, TDriver> Restart(float newDuration)
    {
        if (newDuration >= 0f) Duration = newDuration;
        RestartClock();
        return this;
    }

    protected override void Begin()
    {
        if (_startFromGetter && _getter != null) startValue = _toDriver(_getter());
    }

    protected override void Apply(float e) => _setter?.Invoke(_at(startValue, endValue, e, options));
}

/// <summary>Starts value tweens.</summary>
public static class ValueTweens
{
    /// <summary>A 3-vector tween.</summary>
    public static ValueTween<Vector3, Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Tweens.Add(new ValueTween<Vector3, Vector3>(getter, setter, end, duration,
            static (a, b, t, o) =>
            {
                var v = Vector3.LerpUnclamped(a, b, t);
                return o.snapping ? new Vector3(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z)) : v;
            },
            static v => v, static (a, b) => a - b, static (a, b) => a + b));

    /// <summary>A rotation tween driven by Euler angles in degrees.</summary>
    public static ValueTween<Quaternion, Vector3> Rotate(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration) =>
        Tweens.Add(new ValueTween<Quaternion, Vector3>(getter, setter, endEuler, duration,
            static (a, b, t, o) => o.fullRotation
                ? Quaternion.Euler(Vector3.LerpUnclamped(a, b, t))
                : Quaternion.SlerpUnclamped(Quaternion.Euler(a), Quaternion.Euler(b), t),
            static q => q.EulerAngles, static (a, b) => a - b, static (a, b) => a + b));
}
