/*
 * Runs enumerators as routines that pause at each yield and resume when the yielded wait is over.
 * Routine holds one enumerator stack and its current wait: Advance calls Step, which moves the
 * innermost enumerator and records what to wait for. Routines holds the list and resumes its
 * members in two phases, RunFramePhase for most waits and RunEndOfFramePhase for the end of the
 * frame. Stopping only marks a routine; the list is compacted after a phase, so indices stay valid
 * while routines start and stop one another.
 */
using System.Collections;

namespace V3D.Engine;

/// <summary>A running routine: an enumerator stepped by the engine loop, resumed when what it yielded is over.</summary>
public sealed class Routine : YieldInstruction
{
    internal enum Wait
    {
        NextFrame,
        Seconds,
        Realtime,
        EndOfFrame,
        Async,
        Routine,
        Custom,
    }

    readonly IEnumerator _root;
    /// <summary>
    /// Stack of yielded enumerators, the last being the one that runs; _root lies beneath it and is
    /// not in the list.
    /// </summary>
    List<IEnumerator>? _nested;
    internal Wait _wait;
    /// <summary>
    /// Measured on the scaled game clock for Seconds and on the real-time clock for Realtime.
    /// </summary>
    internal double _due;
    internal object? _waitObject;
    internal int _waitFrame;
    internal int _eofStamp;
    /// <summary>
    /// True while Step is on the call stack; it blocks re-entry and postpones disposal.
    /// </summary>
    bool _advancing;

    internal Routine(ScriptComponent? owner, IEnumerator root)
    {
        Owner = owner;
        _root = root;
        IsRunning = true;
    }

    public ScriptComponent? Owner { get; }

    public bool IsRunning { get; private set; }

    internal void Stop()
    {
        if (!IsRunning) return;
        // Cleared first, so a Stop reached again from the callbacks or finally blocks below
        // returns at once and _stopped is raised only once.
        IsRunning = false;
        _waitObject = null;
        Routines.OnStopped(this);
        // A routine stopped from inside its own step is disposed once that step has returned.
        if (!_advancing) DisposeEnumerators();
    }

    // Disposing runs the finally blocks of a routine that was stopped while it waited.
    void DisposeEnumerators()
    {
        var nested = _nested;
        _nested = null;
        // Innermost first, the order in which nested finally blocks would unwind.
        if (nested != null)
            for (var i = nested.Count - 1; i >= 0; i--) DisposeQuietly(nested[i]);
        DisposeQuietly(_root);
    }

    static void DisposeQuietly(IEnumerator e)
    {
        if (e is not IDisposable d) return;
        // A failing finally block is logged so that the remaining enumerators are still disposed.
        try { d.Dispose(); }
        catch (Exception ex) { EngineLog.LogException(ex); }
    }

    /// <summary>Runs the routine until its next yield (nested enumerators run as part of it).</summary>
    internal void Advance()
    {
        if (_advancing) return;
        _advancing = true;
        try
        {
            Step();
        }
        finally
        {
            _advancing = false;
            // Covers routines that finished, threw or were stopped during the step; Stop left
            // their disposal to this point.
            if (!IsRunning) DisposeEnumerators();
        }
    }

    void Step()
    {
        // Loops only when a nested enumerator is pushed or has ended, so entering one and
        // returning to its parent cost no extra frame.
        while (IsRunning)
        {
            var top = _nested is { Count: > 0 } ? _nested[^1] : _root;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception from a nested enumerator ends the whole routine; the outer
                // enumerators get no chance to catch it.
                EngineLog.LogException(e);
                Stop();
                return;
            }
            // The body may have stopped its own routine, in which case the value it yielded is
            // ignored.
            if (!IsRunning) return;
            if (!moved)
            {
                if (_nested is { Count: > 0 })
                {
                    _nested.RemoveAt(_nested.Count - 1);
                    continue;
                }
                Stop();
                return;
            }
            var value = top.Current;
            _waitFrame = Time.FrameCount;
            _waitObject = null;
            switch (value)
            {
                case null:
                    _wait = Wait.NextFrame;
                    return;
                case WaitForSeconds w:
                    _wait = Wait.Seconds;
                    _due = Time.GameTimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    _wait = Wait.Realtime;
                    _due = Time.RealtimeSinceStartupAsDouble + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    _wait = Wait.EndOfFrame;
                    // If the phase raises the stamp from 7 to 8, a routine that yielded before it
                    // holds 7 and resumes; one that yields during it holds 8 and waits for the
                    // next.
                    _eofStamp = Routines.EndOfFrameStamp;
                    return;
                case AsyncOperation op:
                    _wait = Wait.Async;
                    _waitObject = op;
                    return;
                case Routine other:
                    _wait = Wait.Routine;
                    _waitObject = other;
                    return;
                // Must come before the IEnumerator case, which this type also matches; there it
                // would be stepped as a nested enumerator instead of being polled.
                case CustomYieldInstruction custom:
                    _wait = Wait.Custom;
                    _waitObject = custom;
                    return;
                case IEnumerator inner:
                    (_nested ??= new List<IEnumerator>(2)).Add(inner);
                    continue;
                default:
                    // Any other value waits one frame.
                    _wait = Wait.NextFrame;
                    return;
            }
        }
    }

    /// <summary>Whether the routine may resume in the routine phase of this frame.</summary>
    internal bool ReadyInFramePhase(double gameTime, double realTime)
    {
        // A yield made in frame 10 resumes in frame 11 at the earliest, even for a wait of zero
        // seconds.
        if (_waitFrame >= Time.FrameCount) return false;
        switch (_wait)
        {
            case Wait.NextFrame: return true;
            case Wait.Seconds: return gameTime >= _due;
            case Wait.Realtime: return realTime >= _due;
            case Wait.Async: return ((AsyncOperation)_waitObject!).IsDone;
            // Being stopped ends the wait just as finishing does. Phases go in list order, so a
            // waiter listed after the awaited routine can resume in the same phase.
            case Wait.Routine: return !((Routine)_waitObject!).IsRunning;
            case Wait.Custom:
                try
                {
                    return !((CustomYieldInstruction)_waitObject!).KeepWaiting;
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                    // Without this, a throwing condition would escape into the phase loop and hold
                    // up the other routines.
                    Stop();
                    return false;
                }
            default: return false;
        }
    }
}

/// <summary>The scheduler of all running routines.</summary>
internal static class Routines
{
    static readonly List<Routine> Running = new();
    /// <summary>
    /// Stopped routines still sitting in Running; Count subtracts them, and Compact clears both
    /// together.
    /// </summary>
    static int _stopped;

    internal static int EndOfFrameStamp { get; private set; }

    internal static int Count => Running.Count - _stopped;

    internal static void Adopt(Routine r) => Running.Add(r);

    internal static void OnStopped(Routine r)
    {
        _stopped++;
        r.Owner?.ForgetRoutine(r);
    }

    /// <summary>After Update: resumes routines waiting on a frame, time, an operation, another routine or a condition.</summary>
    internal static void RunFramePhase()
    {
        // Routines adopted during the loop are appended beyond n and are not visited in this
        // phase.
        var n = Running.Count;
        if (n == 0) return;
        // Both clocks are read once, so all routines in the phase are judged against the same
        // moment.
        var gameTime = Time.GameTimeAsDouble;
        var realTime = Time.RealtimeSinceStartupAsDouble;
        for (var i = 0; i < n; i++)
        {
            var r = Running[i];
            if (!r.IsRunning || r._wait == Routine.Wait.EndOfFrame) continue;
            if (r.ReadyInFramePhase(gameTime, realTime)) r.Advance();
        }
        Compact();
    }

    /// <summary>After rendering: resumes routines waiting for the end of the frame.</summary>
    internal static void RunEndOfFramePhase()
    {
        // Raised before the loop, so waits recorded earlier carry a lower stamp and qualify.
        EndOfFrameStamp++;
        var n = Running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = Running[i];
            if (r.IsRunning && r._wait == Routine.Wait.EndOfFrame && r._eofStamp < EndOfFrameStamp) r.Advance();
        }
        Compact();
    }

    static void Compact()
    {
        if (_stopped == 0) return;
        Running.RemoveAll(static r => !r.IsRunning);
        _stopped = 0;
    }

    internal static void Reset()
    {
        // Iterates over a copy because Stop runs finally blocks, which may start routines and so
        // change Running.
        foreach (var r in Running.ToArray()) r.Stop();
        Running.Clear();
        // Zeroed after the stops, since each of them raised it.
        _stopped = 0;
        EndOfFrameStamp = 0;
    }
}
