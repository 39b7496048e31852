using System.Diagnostics.Tracing;

namespace V3D.Bench;

/// <summary>Counts the runtime's sampled allocation events (one per ~100 KB) by type, for the calling thread only.</summary>
public sealed partial class AllocationProfile : EventListener
{
    private readonly Dictionary<string, long> mBytes = new();
    private ulong mThread;
    private readonly List<(DateTime From, DateTime To)> mWindows = new();
    private readonly List<(DateTime At, string Type)> mEvents = new();
    private DateTime mFrom;

    /// <summary>Starts and ends a window; events are kept by their own time stamps, as they arrive late.</summary>
    public bool On
    {
        set
        {
            if (value) mFrom = DateTime.UtcNow;
            else lock (mWindows) mWindows.Add((mFrom, DateTime.UtcNow));
        }
    }

    public void TrackThisThread() => mThread = (ulong)gettid();

    /// <summary>Counts the events of every thread, the asset workers' too.</summary>
    public bool AllThreads { get; set; }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int gettid();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal))
            return;
        if (!AllThreads && (ulong)e.OSThreadId != mThread) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string name = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (mEvents) mEvents.Add((e.TimeStamp.ToUniversalTime(), name));
    }

    public void Print(TextWriter output)
    {
        Thread.Sleep(2000);
        lock (mEvents)
            foreach (var (at, type) in mEvents)
                foreach (var w in mWindows)
                    if (at >= w.From && at <= w.To)
                        mBytes[type] = mBytes.GetValueOrDefault(type) + 1;
        lock (mBytes)
            foreach (var kv in mBytes.OrderByDescending(k => k.Value).Take(40))
                output.WriteLine($"  {kv.Value,6}  {kv.Key}");
    }
}
