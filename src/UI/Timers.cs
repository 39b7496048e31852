using V3D.Engine;

namespace V3D.UI;

/// <summary>
/// Callbacks the stage calls once a frame (after the widgets' own per-frame callbacks), each with the
/// parameter it was added with. A callback added again keeps one entry and takes the new parameter; one
/// may add or remove callbacks while it runs. Main thread only.
/// </summary>
public sealed class WidgetTimers
{
    static WidgetTimers? s_inst;

    public static WidgetTimers inst => s_inst ??= new WidgetTimers();

    readonly List<(Action<object?> Callback, object? Param)> _updates = new();
    readonly List<(Action<object?> Callback, object? Param)> _running = new();

    public int updateCount => _updates.Count;

    public void AddUpdate(Action<object?> callback, object? param = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        int i = IndexOf(callback);
        if (i >= 0) _updates[i] = (callback, param);
        else _updates.Add((callback, param));
    }

    public bool Exists(Action<object?> callback) => IndexOf(callback) >= 0;

    public void Remove(Action<object?> callback)
    {
        int i = IndexOf(callback);
        if (i >= 0) _updates.RemoveAt(i);
    }

    int IndexOf(Action<object?> callback)
    {
        for (int i = 0; i < _updates.Count; i++)
            if (_updates[i].Callback == callback) return i;
        return -1;
    }

    internal void Update()
    {
        if (_updates.Count == 0) return;
        _running.Clear();
        _running.AddRange(_updates);
        foreach (var (cb, param) in _running)
        {
            // Removed by an earlier callback of this frame: skipped.
            if (IndexOf(cb) < 0) continue;
            try { cb(param); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        _running.Clear();
    }

    /// <summary>Forgets every callback (engine reset and tests).</summary>
    public static void Reset() => s_inst = null;
}
