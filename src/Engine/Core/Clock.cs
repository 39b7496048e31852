using System.Diagnostics;

namespace V3D.Engine;

/// <summary>Real seconds since start-up.</summary>
public interface IClock
{
    double Seconds { get; }
}

public sealed class SystemClock : IClock
{
    readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>A clock moved by hand, for tests and scripted runs.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double seconds = 0) => Seconds = seconds;

    public double Seconds { get; set; }

    public void Advance(double seconds) => Seconds += seconds;
}
