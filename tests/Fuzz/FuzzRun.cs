/*
 * Drives one fuzz target from two threads. The worker runs the set-up, takes seeds and then
 * Mutator output, calls the target and collects failures, while the calling thread polls a counter
 * of finished inputs to notice a hang. The current input and the counter cross threads through
 * Volatile and Interlocked; the failure list is read after the worker has been joined. Parallel
 * tests are turned off for the assembly, because the targets change static engine settings.
 */
using System.Globalization;
using System.Text;
using Xunit.Abstractions;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace V3D.Fuzz;

/// <summary>
/// Runs one target over mutated inputs on a thread of its own. A target breaks its contract when it throws,
/// when one input takes longer than <see cref="HangLimit"/>, or when one input allocates more than its
/// bound. Failing inputs are saved (bin/.../fuzz-failures/TARGET-N.bin) and listed in the failure message.
/// CI runs each target's own input count; V3D_FUZZ_INPUTS=N runs N inputs per target, V3D_FUZZ_SEED=S
/// another sequence.
/// </summary>
public static class FuzzRun
{
    /// <summary>
    /// Measured from the last change of the finished-input count, so a set-up or clean-up that
    /// takes this long is reported as a hang too.
    /// </summary>
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-5", " 5", "1,000", 0 and numbers too big for an
    /// int fall back to ciCount.
    /// </summary>
    public static int Inputs(int ciCount) =>
        int.TryParse(Environment.GetEnvironmentVariable("V3D_FUZZ_INPUTS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : ciCount;

    static int Seed =>
        int.TryParse(Environment.GetEnvironmentVariable("V3D_FUZZ_SEED"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s) ? s : 1;

    /// <summary>
    /// Runs <paramref name="setup"/> once and then <paramref name="target"/> for each input, all on one new
    /// thread (which becomes the engine's main thread for the run). The seeds run first, unchanged.
    /// </summary>
    public static void Run(ITestOutputHelper output, string name, IReadOnlyList<byte[]> seeds, int ciCount, bool text,
        Func<IDisposable?> setup, Action<byte[]> target, long maxBytesPerInput = 256L << 20)
    {
        int count = Inputs(ciCount);
        var failures = new List<(byte[] Input, string Why)>();
        var kinds = new HashSet<string>();
        byte[]? current = null;
        long done = 0;
        Exception? setupError = null;

        // The 64 MiB stack gives recursive readers room on deeply nested input, since .NET cannot
        // catch a stack overflow and the whole process would end. As a background thread, a hung
        // worker does not keep the process alive.
        var thread = new Thread(() =>
        {
            IDisposable? scope = null;
            try
            {
                scope = setup();
                var mutator = new Mutator(Seed * 7919 + name.GetHashCode(StringComparison.Ordinal) % 7919, text);
                for (int i = 0; i < count; i++)
                {
                    // With five seeds, inputs 0 to 4 are the seeds and input 5 is the first
                    // mutation. A seed is handed over without a copy, so a target that wrote into
                    // its input would change what later mutations start from.
                    var input = i < seeds.Count ? seeds[i] : mutator.Next(seeds);
                    Volatile.Write(ref current, input);
                    // Counts everything this thread allocates, garbage included, and not what
                    // other threads allocate for the target.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    string? why = null;
                    try
                    {
                        target(input);
                    }
                    catch (Exception e)
                    {
                        why = e.GetType().Name + ": " + e.Message + " at " + FirstFrame(e);
                    }
                    long used = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (why == null && used > maxBytesPerInput) why = $"allocated {used} bytes (bound {maxBytesPerInput})";
                    if (why != null)
                    {
                        // The prefix is added before the kind is cut out below, so each failing
                        // seed counts as a kind of its own.
                        if (i < seeds.Count) why = "seed " + i + " fails: " + why;
                        lock (failures)
                        {
                            // One saved input per kind of failure is enough to reproduce it.
                            string kind = why.Length > 120 ? why[..120] : why;
                            if (kinds.Add(kind)) failures.Add((input, why));
                        }
                    }
                    Interlocked.Increment(ref done);
                }
            }
            catch (Exception e)
            {
                // Reached by errors outside the inner try, such as those from setup; an exception
                // from the target never gets here.
                setupError = e;
            }
            finally
            {
                scope?.Dispose();
                Volatile.Write(ref current, null);
            }
        }, 64 << 20) { IsBackground = true, Name = "fuzz " + name };
        thread.Start();

        long seen = -1;
        var still = System.Diagnostics.Stopwatch.StartNew();
        while (!thread.Join(100))
        {
            long now = Interlocked.Read(ref done);
            // seen starts at -1, so the first poll counts as progress and the stopwatch
            // effectively starts there.
            if (now != seen) { seen = now; still.Restart(); continue; }
            if (still.Elapsed > HangLimit)
            {
                // current is null while the set-up or clean-up runs, in which case an empty input
                // is saved. The finished count now is also the zero-based index of the stuck
                // input.
                var stuck = Volatile.Read(ref current) ?? [];
                Save(name, 0, stuck);
                Report(output, name, now, 1);
                Assert.Fail($"{name}: input {now} runs longer than {HangLimit.TotalSeconds} s: {Hex(stuck)}");
            }
        }
        // Join has returned true, so the worker has ended and its plain writes to setupError and
        // failures can be read without a lock.
        if (setupError != null) throw new InvalidOperationException(name + ": set-up failed", setupError);

        Report(output, name, count, failures.Count);
        if (failures.Count == 0) return;
        var message = new StringBuilder($"{name}: {failures.Count} kinds of contract failure in {count} inputs\n");
        for (int i = 0; i < failures.Count; i++)
        {
            string file = Save(name, i, failures[i].Input);
            // Every kind is saved to a file, but only the first eight are spelled out in the
            // message.
            if (i < 8) message.Append("  ").Append(failures[i].Why).Append("\n    input ").Append(file).Append(": ").Append(Hex(failures[i].Input)).Append('\n');
        }
        Assert.Fail(message.ToString());
    }

    static string FirstFrame(Exception e)
    {
        var trace = e.StackTrace ?? "";
        int nl = trace.IndexOf('\n');
        return (nl < 0 ? trace : trace[..nl]).Trim();
    }

    static string Hex(byte[] b) => b.Length <= 200 ? Convert.ToHexString(b) : Convert.ToHexString(b, 0, 200) + $"... ({b.Length} bytes)";

    static string Save(string name, int i, byte[] input)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "fuzz-failures");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, $"{name}-{i}.bin");
        File.WriteAllBytes(path, input);
        return path;
    }

    static void Report(ITestOutputHelper output, string name, long inputs, int failureKinds)
    {
        string line = $"{name}: {inputs} inputs, {failureKinds} kinds of failure";
        output.WriteLine(line);
        lock (typeof(FuzzRun))
            File.AppendAllText(Path.Combine(AppContext.BaseDirectory, "fuzz-results.txt"), DateTime.UtcNow.ToString("s", CultureInfo.InvariantCulture) + " " + line + "\n");
    }
}
