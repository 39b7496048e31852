using System.Collections.Concurrent;

namespace V3D.Engine.Assets;

/// <summary>
/// A unit of asset work that is its own queue entry: <see cref="Work"/> runs on a worker (or inline), then
/// <see cref="Complete"/> on the main thread at a drain. Jobs the engine starts often are pooled by their
/// makers (a job dropped by a reset is simply not returned), so a load costs no closures.
/// </summary>
internal abstract class AssetJob
{
    internal int Generation;

    /// <summary>Worker side; an exception escaping it is logged at the drain, and <see cref="Complete"/> still runs.</summary>
    protected internal abstract void Work();

    /// <summary>Main thread.</summary>
    protected internal abstract void Complete();
}

/// <summary>Idle jobs of one kind, for the engine's frequent jobs (any thread).</summary>
internal static class JobPool<T> where T : AssetJob, new()
{
    static readonly Stack<T> Idle = new();

    public static T Take()
    {
        lock (Idle)
            if (Idle.TryPop(out var job)) return job;
        return new T();
    }

    public static void Put(T job)
    {
        lock (Idle) Idle.Push(job);
    }
}

/// <summary>
/// Worker threads for file reading and decoding, and the queue that hands their results back to the main
/// thread. <see cref="Drain"/> runs at the start of every frame, under a time budget, so an operation is never
/// done inside the call that started it.
/// </summary>
public static class AssetJobs
{
    static readonly ConcurrentQueue<Completion> Done = new();
    // Set whenever a result is queued for the main thread; reset by the drain.
    static readonly ManualResetEventSlim ResultQueued = new(false);
    static readonly BlockingCollection<object> Work = new(new ConcurrentQueue<object>());
    static readonly object StartLock = new();
    static Thread[]? _workers;
    static int _inFlight;
    static int _generation;

    readonly struct Completion
    {
        public readonly int Generation;
        // An Action or an AssetJob.
        public readonly object Run;

        public Completion(int generation, object run)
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
            Hand(new Completion(generation, () => complete(result, error)));
            Interlocked.Decrement(ref _inFlight);
        }
        if (RunInline)
        {
            Job();
            return;
        }
        EnsureWorkers();
        Work.Add((Action)Job);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the next drain.</summary>
    internal static void Post(Action action) => Hand(new Completion(Volatile.Read(ref _generation), action));

    static void Hand(Completion c)
    {
        Done.Enqueue(c);
        if (!ResultQueued.IsSet) ResultQueued.Set();
    }

    /// <summary>
    /// Blocks until a result waits for the main thread or the timeout passes; true when one waits. A frame loop
    /// that sleeps between frames can wake for it instead of sleeping the whole frame.
    /// </summary>
    public static bool WaitForResult(TimeSpan timeout) => !Done.IsEmpty || ResultQueued.Wait(timeout);

    /// <summary>Runs the job's work off the main thread, then its completion on it.</summary>
    internal static void Run(AssetJob job)
    {
        job.Generation = Volatile.Read(ref _generation);
        Interlocked.Increment(ref _inFlight);
        if (RunInline)
        {
            WorkAndQueue(job);
            return;
        }
        EnsureWorkers();
        Work.Add(job);
    }

    /// <summary>Runs only the job's completion, at the next drain.</summary>
    internal static void Post(AssetJob job)
    {
        job.Generation = Volatile.Read(ref _generation);
        Hand(new Completion(job.Generation, job));
    }

    static void WorkAndQueue(AssetJob job)
    {
        // A job's work catches what it expects; anything else must not kill the worker.
        try { job.Work(); }
        catch (Exception e) { Hand(new Completion(job.Generation, (Action)(() => EngineLog.LogException(e)))); }
        Hand(new Completion(job.Generation, job));
        Interlocked.Decrement(ref _inFlight);
    }

    /// <summary>Main thread, once a frame: completes finished jobs, oldest first, until the budget is spent.</summary>
    public static void Drain()
    {
        ResultQueued.Reset();
        if (Done.IsEmpty) return;
        int generation = Volatile.Read(ref _generation);
        double start = BudgetClock.Seconds;
        int count = Done.Count;
        for (int i = 0; i < count; i++)
        {
            if (i > 0 && (long)((BudgetClock.Seconds - start) * 1000.0) > DrainBudgetMs) break;
            if (!Done.TryDequeue(out var c)) break;
            if (c.Generation != generation) continue;
            try
            {
                if (c.Run is AssetJob job) job.Complete();
                else ((Action)c.Run)();
            }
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
        foreach (var item in Work.GetConsumingEnumerable())
        {
            if (item is AssetJob job) WorkAndQueue(job);
            else ((Action)item)();
        }
    }
}
