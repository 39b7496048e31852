using V3D.Engine;

namespace V3D.Tween;

/// <summary>
/// Starts and runs tweens. They advance once a frame from a hidden runner object (kept across scene
/// loads; made again when the engine was reset) or from <see cref="Step"/> when a caller drives them.
/// Main thread only.
/// </summary>
public static class Tweens
{
    static readonly List<Tween> Running = new();
    static readonly List<Tween> Adding = new();
    static TweenRunner? _runner;
    static bool _stepping;

    /// <summary>Number of live tweens.</summary>
    public static int Count => Running.Count + Adding.Count;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new Tweener<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tweener<double> To(Func<double> getter, Action<double> setter, double end, float duration) =>
        Add(new Tweener<double>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new Tweener<Vector2>(getter, setter, end, duration, static (a, b, t) => new Vector2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new Tweener<Vector3>(getter, setter, end, duration, static (a, b, t) => Vector3.LerpUnclamped(a, b, t)));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new Tweener<Color>(getter, setter, end, duration, static (a, b, t) => Color.LerpUnclamped(a, b, t)));

    internal static TT Add<TT>(TT tween) where TT : Tween
    {
        EnsureRunner();
        (_stepping ? Adding : Running).Add(tween);
        return tween;
    }

    /// <summary>Kills every tween of the target; with complete they first jump to their end.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var list in new[] { Running, Adding })
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
            }
        return n;
    }

    public static bool IsTweening(object target)
    {
        foreach (var t in Running) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        foreach (var t in Adding) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    public static void KillAll()
    {
        foreach (var t in Running.ToArray()) t.Kill();
        foreach (var t in Adding.ToArray()) t.Kill();
        Running.Clear();
        Adding.Clear();
    }

    /// <summary>Advances every tween by one frame's deltas.</summary>
    public static void Step(float scaledDelta, float unscaledDelta)
    {
        if (_stepping) return;
        _stepping = true;
        try
        {
            for (int i = 0; i < Running.Count; i++)
            {
                var t = Running[i];
                bool alive;
                try { alive = t.Step(scaledDelta, unscaledDelta); }
                catch (Exception e) { EngineLog.LogException(e); t.IsActive = false; alive = false; }
                if (!alive) t.IsActive = false;
            }
            Running.RemoveAll(static t => !t.IsActive);
            Running.AddRange(Adding);
            Adding.Clear();
        }
        finally { _stepping = false; }
    }

    static void EnsureRunner()
    {
        if (_runner != null) return;
        // The engine was reset (or this is the first tween): tweens of the old world are gone.
        Running.Clear();
        Adding.Clear();
        var obj = new SceneObject("[Tweens]");
        EngineObject.DontDestroyOnLoad(obj);
        _runner = obj.AddComponent<TweenRunner>();
    }

    internal sealed class TweenRunner : ScriptComponent
    {
        protected override void Update() => Step(Time.DeltaTime, Time.UnscaledDeltaTime);
    }
}
