using System.Collections;

namespace V3D.Engine;

/// <summary>Base of the values a routine can yield to wait.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits for the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Waits for the given seconds of real time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

/// <summary>Waits until the frame has been rendered.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>A yield value that keeps the routine waiting while <see cref="KeepWaiting"/> is true.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool KeepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => KeepWaiting;

    public virtual void Reset() { }
}

/// <summary>Waits until the predicate is true.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public override bool KeepWaiting => !_predicate();
}

/// <summary>Waits while the predicate is true.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public override bool KeepWaiting => _predicate();
}

/// <summary>Work that finishes later; a routine that yields it waits for <see cref="IsDone"/>. Its producer sets the progress and completes it.</summary>
public class AsyncOperation : YieldInstruction
{
    Action<AsyncOperation>? _completed;
    bool _isDone;

    public float Progress { get; set; }

    public int Priority { get; set; }

    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Setting true completes the operation: progress 1, then the Completed event, once.</summary>
    public bool IsDone
    {
        get => _isDone;
        set
        {
            if (!value || _isDone) return;
            Complete();
        }
    }

    /// <summary>Raised once when done; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (_isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Back to not done, without handlers, for an owner that reuses the operation.</summary>
    internal void ResetOperation()
    {
        _isDone = false;
        _completed = null;
        Progress = 0f;
    }

    public void Complete()
    {
        if (_isDone) return;
        _isDone = true;
        Progress = 1f;
        var handler = _completed;
        _completed = null;
        if (handler is null) return;
        try { handler(this); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}
