/*
 * Compares the client's network module with bare sockets doing the same work, then checks
 * heartbeat timing. Run goes through the three parts in order; they share one NetManager and one
 * Lua state, and each starts the manager, registers its own Lua handlers and stops the manager
 * again. In the first two, handlers count messages in the Lua global n, which Count reads while
 * the calling thread keeps pumping net.Update. The push server is a child process held by
 * ServerProcess; the other parts use an in-process GameServer.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using V3D.Client;
using V3D.Engine;
using V3D.GameServer;
using V3D.Native;

namespace V3D.Bench;

/// <summary>
/// Network figures from one headless run, side by side with a bare socket doing the same work:
///   dotnet bench/Bench/bin/Release/net10.0/Bench.dll net-figures [frames]
/// 1. v3dserver (its own process, so its allocations do not count) pushes 1,000,000 frames of 64 bytes:
///    messages per second read by a bare socket loop, delivered to a Lua handler as raw strings, and as
///    protocol tables handed back with ReuseProtocal; managed bytes allocated (all threads) per 100,000 messages
///    after the first fifth, in which the receive-buffer pool fills up.
/// 2. Round trips one at a time against the echo server: Lua handler that sends the next, and a bare socket.
/// 3. Heartbeat: ten beats at 1 s, each beat's distance from its time as the server sees it; Stop during a sleep.
/// </summary>
public static class NetFigures
{
    const int FrameBytes = 64;
    const int Payload = FrameBytes - NetFrame.HeaderSize;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1_000_000;
        string dir = ScriptBenchHost.Boot("return {}");
        try
        {
            Push(frames);
            RoundTrips(20_000);
            Heartbeat();
        }
        finally
        {
            NetManager.Instance.Stop();
            ScriptBenchHost.Stop(dir);
        }
        return 0;
    }

    static void Line(string what, double perSecond, string extra = "") =>
        Console.WriteLine($"  {what,-44} {perSecond,14:N0} /s {extra}");

    // ------------------------------------------------------------------ push

    static void Push(int frames)
    {
        Console.WriteLine($"push: {frames:N0} frames of {FrameBytes} bytes from v3dserver (own process)");
        // One server serves the bare socket and both module runs in turn, and each connection is
        // expected to receive the full count.
        using var server = ServerProcess.Start($"--mode push --push-count {frames} --push-payload {Payload}");

        // bare socket read loop: whole frames cut from 64 KiB reads
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Connect(IPAddress.Loopback, server.Port);
            var buffer = new byte[64 * 1024];
            // Widened before multiplying: 40,000,000 frames of 64 bytes make 2,560,000,000, past
            // the range of int.
            long total = (long)frames * FrameBytes, got = 0;
            int length = 0, count = 0;
            var watch = Stopwatch.StartNew();
            while (got < total)
            {
                int n = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
                if (n == 0) break;
                got += n;
                length += n;
                int pos = 0;
                while (length - pos >= NetFrame.HeaderSize)
                {
                    // ReadLength gives the size without the header, so the header is added. A
                    // frame whose rest has not arrived stays for the next read.
                    int size = NetFrame.HeaderSize + (int)NetFrame.ReadLength(buffer.AsSpan(pos));
                    if (length - pos < size) break;
                    count++;
                    pos += size;
                }
                // Moves the incomplete tail to the front, where the next read appends to it. With
                // 150 bytes held, two frames of 64 are counted and 22 bytes move. CopyTo copes
                // with overlapping ranges.
                buffer.AsSpan(pos, length - pos).CopyTo(buffer);
                length -= pos;
            }
            Line("bare socket read loop", count / watch.Elapsed.TotalSeconds);
        }

        var net = NetManager.Instance;
        net.Start();
        var state = ScriptManager.Instance.GetLuaState()!;
        state.DoString("""
            net = V3DClient.NetManager.GetInstance()
            n = 0
            net:RegisterLuaHandler(function() end, function(id, why) closed = why end, function(id, cmd, msg) n = n + 1 end)
            """);
        Measure(net, state, frames, server.Port, "module raw frames to a Lua handler");

        // Once the protocol is registered the handler gets a table. It must read msg.seq before
        // handing that table back for reuse.
        state.DoString("""
            assert(net:RegisterLuaProtocal("Push", { {"seq", "int32"}, {"data", "bytes"} }, 3))
            n = 0
            net:RegisterLuaHandler(function() end, function(id, why) closed = why end,
              function(id, cmd, msg) n = n + 1 last = msg.seq net:ReuseProtocal(msg) end)
            """);
        Measure(net, state, frames, server.Port, "module protocol tables + ReuseProtocal");
        // Sequence numbers start at 0, so the last of 1,000,000 is 999,999. A mismatch is only
        // printed, and the run goes on.
        if (state["last"] is long seq && seq != frames - 1) Console.WriteLine($"  (last sequence {seq}, expected {frames - 1})");
        net.Stop();
    }

    static void Measure(NetManager net, V3D.Lua.LuaState state, int frames, int port, string what)
    {
        state.DoString("n = 0 closed = nil");
        int id = net.ConnectAsyn("127.0.0.1", (ushort)port, 0);
        long warm = frames / 5; // the receive-buffer pool fills up in the first part
        while (Count(state) < warm) net.Update();
        // Read again rather than taken as warm, since one Update may deliver several messages and
        // overshoot.
        long startCount = Count(state);
        // The byte count is taken before the clock starts, and again after the elapsed time is
        // read, so its own cost stays out of the rate.
        long startBytes = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        while (Count(state) < frames) net.Update();
        double seconds = watch.Elapsed.TotalSeconds;
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - startBytes;
        long delivered = Count(state) - startCount;
        if (state["closed"] is string why) throw new InvalidOperationException("connection closed: " + why);
        Line(what, delivered / seconds, $"  {bytes * 100_000.0 / delivered:N0} B allocated per 100,000");
        // Pumps on until the module's threads are gone, so the next run does not overlap with this
        // one.
        net.Disconnect(id);
        while (net.ThreadCount > 0) net.Update();
    }

    // The global n, read without a managed allocation (the figure counts allocations while this polls).
    static unsafe long Count(V3D.Lua.LuaState state)
    {
        IntPtr L = state.Handle;
        // The name carries its own terminating zero because a raw pointer is passed. lua_tointeger
        // yields 0 while n is not a number, and the pop keeps the stack level however often this
        // is polled.
        fixed (byte* name = "n\0"u8) V3D.Lua.Native.LuaApi.lua_getglobal(L, name);
        long n = V3D.Lua.Native.LuaApi.lua_tointeger(L, -1);
        V3D.Lua.Native.LuaApi.lua_pop(L, 1);
        return n;
    }

    // ------------------------------------------------------------------ round trips

    static void RoundTrips(int count)
    {
        Console.WriteLine($"round trips: {count:N0}, one at a time, 16-byte frames, in-process echo server");
        using var server = new GameServer.GameServer();
        {
            // NoDelay sends each small frame at once instead of holding it back to merge with
            // later data.
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Connect(IPAddress.Loopback, server.Port);
            var frame = NetFrame.Build(9, new byte[8]);
            var reply = new byte[frame.Length];
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < count; i++)
            {
                socket.Send(frame);
                // TCP may hand the echo over in pieces, so receives add up until the whole reply
                // is in; only then is the next frame sent.
                for (int got = 0; got < reply.Length;) got += socket.Receive(reply, got, reply.Length - got, SocketFlags.None);
            }
            Line("bare socket echo", count / watch.Elapsed.TotalSeconds);
        }
        var net = NetManager.Instance;
        net.Start();
        var state = ScriptManager.Instance.GetLuaState()!;
        // The connect handler sends the first message and each reply below the count sends one
        // more, so 20,000 trips are 1 + 19,999 sends with one in flight at a time.
        state.DoString($$"""
            net = V3DClient.NetManager.GetInstance()
            n = 0
            local payload = string.rep("x", 8)
            net:RegisterLuaHandler(function(id, ok) if ok then net:SendLuaProtocal(id, 9, payload) end end, function() end,
              function(id, cmd, msg) n = n + 1 if n < {{count}} then net:SendLuaProtocal(id, 9, payload) end end)
            """);
        int id = net.ConnectAsyn("127.0.0.1", (ushort)server.Port, 0);
        while (Count(state) < 1) net.Update();
        // Starts after the first reply, which keeps connecting and the first trip out of the time;
        // hence count - 1 below.
        var w = Stopwatch.StartNew();
        while (Count(state) < count) net.Update();
        Line("module, Lua handler sends the next", (count - 1) / w.Elapsed.TotalSeconds);
        net.Disconnect(id);
        net.Stop();
    }

    // ------------------------------------------------------------------ heartbeat

    static void Heartbeat()
    {
        Console.WriteLine("heartbeat: 1 s interval, ten beats timed by the server; Stop during a sleep");
        // Filled by the server's callback and read by this method, so every access takes the lock.
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        using var server = new GameServer.GameServer(new GameServerOptions { OnHeartbeat = () => { lock (times) times.Add(clock.Elapsed.TotalMilliseconds); } });
        var net = NetManager.Instance;
        net.Start();
        var state = ScriptManager.Instance.GetLuaState()!;
        state.DoString("net = V3DClient.NetManager.GetInstance() up = false net:RegisterLuaHandler(function(id, ok) up = ok end, function() end, function() end)");
        int id = net.ConnectAsyn("127.0.0.1", (ushort)server.Port, 0);
        while (state["up"] is not true) net.Update();
        net.SetBackGroundHeartBeatInfo(id, 1);
        net.SetBackGroundHeartBeatEnable(true, 1, 60);
        while (true)
        {
            lock (times) if (times.Count >= 10) break;
            net.Update();
            Thread.Sleep(5);
        }
        double[] beats;
        lock (times) beats = times.Take(10).ToArray();
        // Each beat is compared with the first plus k seconds, not with its neighbour, so drift
        // adds up: intervals 1 ms too long put the beat at k = 9 off by 9 ms.
        double worst = beats.Select((t, k) => Math.Abs(t - beats[0] - k * 1000.0)).Max();
        Console.WriteLine($"  ten beats: worst distance from its time {worst:0.0} ms (beat k at first + k s)");
        net.SetBackGroundHeartBeatEnable(true, 5, 60);
        Thread.Sleep(200); // the thread is inside a 5 s sleep
        // If Stop had to wait out the sleep, the figure would come near 5,000 ms; a small one
        // means the sleep was interrupted.
        var stop = Stopwatch.StartNew();
        net.Stop();
        Console.WriteLine($"  Stop during a 5 s sleep returned in {stop.Elapsed.TotalMilliseconds:0.0} ms");
    }

    /// <summary>v3dserver in a process of its own, on a free loopback port, stopped by its process id.</summary>
    sealed class ServerProcess : IDisposable
    {
        readonly Process _process;
        public readonly int Port;

        ServerProcess(Process process, int port)
        {
            _process = process;
            Port = port;
        }

        public static ServerProcess Start(string arguments)
        {
            // The server is expected beside the benchmark's own binaries. Port 0 lets the system
            // pick a free port, so the number has to be read from the output.
            string exe = Path.Combine(AppContext.BaseDirectory, "v3dserver.dll");
            var p = Process.Start(new ProcessStartInfo("dotnet", $"\"{exe}\" --port 0 {arguments}")
            { UseShellExecute = false, RedirectStandardOutput = true })!;
            string? line;
            // Blocks until the server announces itself; null means its output ended first, which
            // is treated as a failed start.
            while ((line = p.StandardOutput.ReadLine()) != null && !line.Contains("listening on", StringComparison.Ordinal)) { }
            if (line == null) throw new InvalidOperationException("v3dserver did not start");
            // Takes what follows the last colon, up to the next space: a line ending in "host:5123
            // ready" gives 5123.
            int port = int.Parse(line.Split(':')[^1].Split(' ')[0], CultureInfo.InvariantCulture);
            // Keeps emptying the pipe in the background and is not awaited; a full pipe would
            // block the server when it writes.
            p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return new ServerProcess(p, port);
        }

        public void Dispose()
        {
            try { _process.Kill(); } catch (InvalidOperationException) { }
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
