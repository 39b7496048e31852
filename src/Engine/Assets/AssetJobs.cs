using System.Collections.Concurrent;

namespace V3D.Engine.Assets;

/// <summary>
/// Worker threads for file reading and decoding, and the queue that hands their results back to the main
/// thread. <see cref="Drain"/> runs at the start of every frame, under a time budget, so an operation is never
/// done inside the call that started it.
/// </summary>
public static class AssetJobs
{
    static readonly ConcurrentQueue<Completion> Done = new();
    static readonly BlockingCollection<Action> Work = new(new ConcurrentQueue<Action>());
    static readonly object StartLock = new();
    static Thread[]? _workers;
    static int _inFlight;
    static int _generation;

    readonly struct Completion
    {
        public readonly int Generation;
        public readonly Action Run;

        public Completion(int generation, Action run)
        {
            Generation = generation;
            Run = run;
        }
    }

    /// <summary>Tests and tools: the work of a job runs at once on the calling thread (results still wait for the next drain).</summary>
    public static bool RunInline { get; set; }

    /// <summary>Clock of the drain budget; a stopwatch by default, a manual clock in tests.</summary>
    public static IClock BudgetClock { get; set; } = new SystemClock();

    /// <summary>Main-thread milliseconds a frame may spend turning finished jobs into engine objects; the first job of a frame always runs.</summary>
    public static int DrainBudgetMs { get; set; } = 2;

    /// <summary>Jobs whose work has not finished yet.</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Results waiting for the main thread.</summary>
    public static int Waiting => Done.Count;

    /// <summary>Runs <paramref name="work"/> off the main thread, then <paramref name="complete"/> on it with the result or the exception.</summary>
    internal static void Run<T>(Func<T> work, Action<T?, Exception?> complete)
    {
        int generation = Volatile.Read(ref _generation);
        Interlocked.Increment(ref _inFlight);
        void Job()
        {
            T? result = default;
            Exception? error = null;
            try { result = work(); }
            catch (Exception e) { error = e; }
            Done.Enqueue(new Completion(generation, () => complete(result, error)));
            Interlocked.Decrement(ref _inFlight);
        }
        if (RunInline)
        {
            Job();
            return;
        }
        EnsureWorkers();
        Work.Add(Job);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the next drain.</summary>
    internal static void Post(Action action) => Done.Enqueue(new Completion(Volatile.Read(ref _generation), action));

    /// <summary>Main thread, once a frame: completes finished jobs, oldest first, until the budget is spent.</summary>
    public static void Drain()
    {
        if (Done.IsEmpty) return;
        int generation = Volatile.Read(ref _generation);
        double start = BudgetClock.Seconds;
        int count = Done.Count;
        for (int i = 0; i < count; i++)
        {
            if (i > 0 && (long)((BudgetClock.Seconds - start) * 1000.0) > DrainBudgetMs) break;
            if (!Done.TryDequeue(out var c)) break;
            if (c.Generation != generation) continue;
            try { c.Run(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    /// <summary>Blocks until every job's work has finished (tests and tools; not a wait on the clock).</summary>
    public static void WaitForWorkers()
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref _inFlight) > 0) spin.SpinOnce();
    }

    /// <summary>Forgets every result not yet handed to the main thread; work still running is dropped when it ends.</summary>
    internal static void Reset()
    {
        Interlocked.Increment(ref _generation);
        while (Done.TryDequeue(out _)) { }
    }

    static void EnsureWorkers()
    {
        if (_workers != null) return;
        lock (StartLock)
        {
            if (_workers != null) return;
            int n = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);
            var workers = new Thread[n];
            for (int i = 0; i < n; i++)
            {
                workers[i] = new Thread(WorkerLoop) { IsBackground = true, Name = "asset worker " + i };
                workers[i].Start();
            }
            _workers = workers;
        }
    }

    static void WorkerLoop()
    {
        foreach (var job in Work.GetConsumingEnumerable()) job();
    }
}
