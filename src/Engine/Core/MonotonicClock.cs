using System.Diagnostics;

namespace V3D.Engine;

/// <summary>
/// Monotonic time and timed waits for background threads (heartbeats, connection time-outs). A change of
/// the wall clock moves neither. Tests replace it with <see cref="ManualMonotonicClock"/>.
/// </summary>
public interface IMonotonicClock
{
    /// <summary>Time since an arbitrary fixed start; never goes back.</summary>
    TimeSpan Now { get; }

    /// <summary>Blocks until <paramref name="signal"/> is set or <paramref name="timeout"/> has passed on this clock; true when signalled.</summary>
    bool Wait(WaitHandle signal, TimeSpan timeout);
}

public sealed class SystemMonotonicClock : IMonotonicClock
{
    public static readonly SystemMonotonicClock Instance = new();

    readonly long _start = Stopwatch.GetTimestamp();

    public TimeSpan Now => Stopwatch.GetElapsedTime(_start);

    public bool Wait(WaitHandle signal, TimeSpan timeout) =>
        signal.WaitOne(timeout < TimeSpan.Zero ? TimeSpan.Zero : timeout > TimeSpan.FromDays(24) ? TimeSpan.FromDays(24) : timeout);
}

/// <summary>A monotonic clock moved by hand: timed waits end when <see cref="Advance"/> passes their deadline.</summary>
public sealed class ManualMonotonicClock : IMonotonicClock
{
    readonly object _gate = new();
    ManualResetEvent _moved = new(false);
    long _ticks;
    int _waiting;

    public TimeSpan Now => TimeSpan.FromTicks(Interlocked.Read(ref _ticks));

    /// <summary>Threads blocked in a timed wait right now.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    public void Advance(TimeSpan span)
    {
        ManualResetEvent moved;
        lock (_gate)
        {
            Interlocked.Add(ref _ticks, span.Ticks);
            moved = _moved;
            _moved = new ManualResetEvent(false);
        }
        moved.Set();
    }

    public bool Wait(WaitHandle signal, TimeSpan timeout)
    {
        long deadline = Interlocked.Read(ref _ticks) + Math.Max(0, timeout.Ticks);
        Interlocked.Increment(ref _waiting);
        try
        {
            while (true)
            {
                ManualResetEvent moved;
                lock (_gate) moved = _moved;
                if (signal.WaitOne(0)) return true;
                if (Interlocked.Read(ref _ticks) >= deadline) return false;
                if (WaitHandle.WaitAny(new[] { signal, moved }) == 0) return true;
            }
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
        }
    }

    /// <summary>Waits (really) until some thread is blocked in a timed wait of this clock; false after <paramref name="limit"/>.</summary>
    public bool WaitForWaiter(TimeSpan limit)
    {
        var end = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        while (Waiting == 0)
        {
            if (Stopwatch.GetTimestamp() > end) return false;
            Thread.Sleep(1);
        }
        return true;
    }
}
