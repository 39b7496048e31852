namespace V3D.Engine.Animation;

/// <summary>How a curve moves from one key to the next.</summary>
public enum CurveInterpolation
{
    /// <summary>Holds the key's value until the next key.</summary>
    Constant = 0,
    Linear = 1,
    /// <summary>Cubic Bezier segment whose inner control points follow the keys' out and in slopes.</summary>
    Bezier = 2,
}

/// <summary>A key of a curve: time in seconds, value, and the slopes (value per second) entering and leaving it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>A float over time. Before the first key and after the last the end values hold.</summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] _keys;

    /// <param name="keys">Keys in strictly increasing time order.</param>
    public AnimationCurve(Keyframe[] keys, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        for (int i = 0; i < keys.Length; i++)
        {
            if (!float.IsFinite(keys[i].Time) || !float.IsFinite(keys[i].Value) || !float.IsFinite(keys[i].InTangent) || !float.IsFinite(keys[i].OutTangent))
                throw new ArgumentException($"key {i} is not finite", nameof(keys));
            if (i > 0 && keys[i].Time <= keys[i - 1].Time)
                throw new ArgumentException($"key {i} does not come after key {i - 1}", nameof(keys));
        }
        _keys = (Keyframe[])keys.Clone();
        Interpolation = interpolation;
    }

    public CurveInterpolation Interpolation { get; }

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    public float StartTime => _keys[0].Time;

    public float EndTime => _keys[^1].Time;

    /// <summary>The value at a time.</summary>
    public float Evaluate(float time)
    {
        int hint = 0;
        return Evaluate(time, ref hint);
    }

    /// <summary>The value at a time; <paramref name="hint"/> keeps the last segment so steady playback finds it at once.</summary>
    public float Evaluate(float time, ref int hint)
    {
        var k = _keys;
        if (time <= k[0].Time || k.Length == 1) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int i = (uint)hint < (uint)(k.Length - 1) ? hint : 0;
        if (!(k[i].Time <= time && time < k[i + 1].Time))
        {
            if (i + 2 < k.Length && k[i + 1].Time <= time && time < k[i + 2].Time) i++;
            else i = FindSegment(k, time);
            hint = i;
        }
        ref readonly var a = ref k[i];
        ref readonly var b = ref k[i + 1];
        float dt = b.Time - a.Time;
        float u = (time - a.Time) / dt;
        switch (Interpolation)
        {
            case CurveInterpolation.Constant:
                return a.Value;
            case CurveInterpolation.Linear:
                return a.Value + (b.Value - a.Value) * u;
            default:
            {
                // Control points at a third of the span along the slopes.
                float p0 = a.Value, p1 = a.Value + a.OutTangent * dt / 3f, p2 = b.Value - b.InTangent * dt / 3f, p3 = b.Value;
                float v = 1f - u;
                return v * v * v * p0 + 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u * p3;
            }
        }
    }

    static int FindSegment(Keyframe[] k, float time)
    {
        int lo = 0, hi = k.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (k[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}
