using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using V3D.Client;
using V3D.Engine;
using V3D.Tests.Download;

namespace V3D.Bench;

/// <summary>
/// Web request rate against nginx on loopback, side by side in one run: 10,000 GETs of 1 KiB with 16 in
/// flight, once through a bare HttpClient loop and once through V3DClient.HttpRequest from Lua (each
/// success callback starts the next request), the frame loop stepped as fast as it goes. Prints both
/// rates, their ratio and the main-thread time per completion: the wall and the thread-CPU time of the
/// frames in which a request completed, divided by the completions (each completion's callback also
/// starts the next request); then the same through HttpRequest's client-code form without Lua, to show
/// the Lua side's share. Run: dotnet run -c Release --project bench/Bench -- http
/// </summary>
public static class HttpFigures
{
    const int Requests = 10_000;
    const int InFlight = 16;

    sealed class Root : ScriptComponent { }

    public static void Run(TextWriter output)
    {
        using var server = new DownloadServer();
        // 1 KiB of text, as a JSON answer would be.
        var body = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 200).Select(i => $"{{\"k\":{i}}}")).PadRight(1024, ' ')[..1024]);
        server.Put("kib.bin", body);
        string url = server.BaseUrl + "kib.bin";
        var dir = ScriptBenchHost.Boot("return {}");
        var root = new SceneObject("_AppRoot").AddComponent<Root>();
        AppInterface.StartRoutine = root.StartRoutine;
        try
        {
            // One warm-up round each, then three measured rounds.
            Bare(url, 500);
            Scripted(url, 500, out _, out _);
            Direct(url, 500, out _);
            for (int round = 1; round <= 3; round++)
            {
                double bare = Bare(url, Requests);
                double scripted = Scripted(url, Requests, out double mainUs, out double mainCpuUs);
                output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "round {0}: bare HttpClient {1:F0} req/s, HttpRequest {2:F0} req/s ({3:F0}% of bare), main thread per completion {4:F2} us wall, {5:F2} us CPU",
                    round, bare, scripted, 100 * scripted / bare, mainUs, mainCpuUs));
                double direct = Direct(url, Requests, out double directCpuUs);
                output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "         HttpRequest from client code (no Lua) {0:F0} req/s ({1:F0}% of bare), main thread per completion {2:F2} us CPU",
                    direct, 100 * direct / bare, directCpuUs));
            }
        }
        finally
        {
            AppInterface.StartRoutine = null;
            ScriptBenchHost.Stop(dir);
        }
    }

    static readonly HttpClient Client = new(new SocketsHttpHandler { UseCookies = false });

    static double Bare(string url, int count)
    {
        var sw = Stopwatch.StartNew();
        int next = 0;
        var workers = Enumerable.Range(0, InFlight).Select(async _ =>
        {
            while (Interlocked.Increment(ref next) <= count)
            {
                var bytes = await Client.GetByteArrayAsync(url).ConfigureAwait(false);
                if (bytes.Length != 1024) throw new InvalidOperationException("short body");
            }
        }).ToArray();
        Task.WaitAll(workers);
        return count / sw.Elapsed.TotalSeconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    // CPU time of the calling thread: what preemption by other processes does not inflate.
    static long ThreadCpuNs()
    {
        const int ThreadCpuClock = 3;
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
    }

    // The same requests from client code: the delegate forms, without Lua.
    static double Direct(string url, int count, out double mainCpuUsPerCompletion)
    {
        int started = 0, done = 0, failed = 0;
        void Issue()
        {
            if (started >= count) return;
            started++;
            HttpRequest.CreateGetRequest(url, b => { done++; if (b.Length != 1024) failed++; Issue(); }, e => { done++; failed++; Issue(); });
        }
        for (int i = 0; i < InFlight; i++) Issue();
        long busyCpuNs = 0;
        int lastDone = 0;
        var sw = Stopwatch.StartNew();
        while (lastDone < count)
        {
            long c0 = ThreadCpuNs();
            EngineLoop.Step();
            long c1 = ThreadCpuNs();
            if (done != lastDone) busyCpuNs += c1 - c0;
            lastDone = done;
        }
        double rate = count / sw.Elapsed.TotalSeconds;
        if (failed != 0) throw new InvalidOperationException(failed + " requests failed");
        mainCpuUsPerCompletion = busyCpuNs / 1e3 / count;
        return rate;
    }

    static double Scripted(string url, int count, out double mainUsPerCompletion, out double mainCpuUsPerCompletion)
    {
        var state = ScriptManager.Instance.GetLuaState()!;
        state.DoString($$"""
            done, failed, started = 0, 0, 0
            local url, total = "{{url}}", {{count}}
            local ok, fail
            local function issue()
              if started < total then
                started = started + 1
                V3DClient.HttpRequest.CreateGetRequest(url, ok, fail)
              end
            end
            ok = function(text, bytes) done = done + 1 if #bytes ~= 1024 then failed = failed + 1 end issue() end
            fail = function(err) done = done + 1 failed = failed + 1 issue() end
            for i = 1, {{InFlight}} do issue() end
            """);
        long busyTicks = 0, busyCpuNs = 0;
        long lastDone = 0;
        var sw = Stopwatch.StartNew();
        while (lastDone < count)
        {
            long c0 = ThreadCpuNs();
            long t0 = Stopwatch.GetTimestamp();
            EngineLoop.Step();
            long t1 = Stopwatch.GetTimestamp();
            long c1 = ThreadCpuNs();
            long now = (long)state["done"]!;
            if (now != lastDone)
            {
                busyTicks += t1 - t0;
                busyCpuNs += c1 - c0;
            }
            lastDone = now;
        }
        double rate = count / sw.Elapsed.TotalSeconds;
        mainCpuUsPerCompletion = busyCpuNs / 1e3 / count;
        if ((long)state["failed"]! != 0) throw new InvalidOperationException(state["failed"] + " requests failed");
        mainUsPerCompletion = busyTicks * 1e6 / Stopwatch.Frequency / count;
        return rate;
    }
}

/// <summary>A table of 10,000 records written by the content tool: opening its index, and reading one record into Lua.</summary>
[MemoryDiagnoser]
public class CfgTableBench
{
    const int Records = 10_000;
    string _dir = "";
    string _folder = "";
    int _next;

    [GlobalSetup]
    public void Setup()
    {
        _dir = ScriptBenchHost.Boot("return {}");
        _folder = Path.Combine(_dir, "tables") + "/";
        Directory.CreateDirectory(_folder);
        var json = new StringBuilder("{");
        for (int i = 0; i < Records; i++)
            json.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                $"\"{i}\": {{\"id\": {i}, \"name\": \"item {i}\", \"price\": {i * 7}, \"tags\": [\"a\", \"b\"], \"stats\": {{\"atk\": {i % 97}, \"def\": 1.5}}}}");
        json.Append('}');
        var bytes = V3D.Pack.CfgTablePacker.Pack(Encoding.UTF8.GetBytes(json.ToString()), CfgPackTool.decryptSeed).Bytes;
        File.WriteAllBytes(_folder + "items.byte", bytes);
        CfgPackTool.CfgPackDeSerializer("items", 0, _folder);
    }

    [GlobalCleanup]
    public void Cleanup() => ScriptBenchHost.Stop(_dir);

    int _stamp;

    /// <summary>The first read of a changed file: its index, then one record.</summary>
    [Benchmark]
    public int OpenIndex()
    {
        File.SetLastWriteTimeUtc(_folder + "items.byte", new DateTime(2020, 1, 1).AddSeconds(++_stamp));
        CfgPackTool.CfgPackDeSerializer("items", 1, _folder)?.Dispose();
        return CfgPackTool.dicCfg["items"].Count;
    }

    [Benchmark]
    public object? ReadRecord()
    {
        _next = (_next + 7919) % Records;
        var t = CfgPackTool.CfgPackDeSerializer("items", _next, _folder);
        t?.Dispose();
        return t;
    }
}

