/*
 * Drives the client's network module from Lua against real peers on the loopback interface and
 * checks the events, native log, threads and sockets that result. NetFixture holds the script host
 * and the module. Connections work on their own threads, but their results reach the Lua handlers
 * during Update, so a test connects and then pumps updates until the expected event shows.
 * WaitUntil, by contrast, waits without updating, which lets a test see what has happened before
 * the scripts are told. The second class covers NetManager calls that need no peer.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using V3D.Engine;
using V3D.GameServer;
using V3D.Native;

namespace V3D.Client.Tests.Net;

/// <summary>Connections against the game server and a plain echo peer: delivery, faults, reclaiming and shutdown.</summary>
public class ConnectionTests
{
    [Fact]
    public void RawFramesEchoedByAPlainPeerComeBackWholeAndInOrder()
    {
        using var f = new NetFixture();
        int port = FreePort();
        // With fork, socat serves each connection in a child process and keeps listening, so the
        // probes made by CanConnect do not use up the listener. PIPE sends the bytes back as they
        // came.
        using var socat = Process.Start(new ProcessStartInfo("socat", $"TCP-LISTEN:{port},bind=127.0.0.1,reuseaddr,fork PIPE")
        { UseShellExecute = false, RedirectStandardError = true })!;
        try
        {
            Assert.True(NetFixture.WaitUntil(() => CanConnect(port)), "socat listens");
            long id = f.Connect(port);
            Assert.True(f.Pump(() => f.HasEvent("connect " + id + " true")));
            // sizes around the reader's 64 KiB chunk, and an empty payload
            f.Run($$"""
                sizes = { 0, 1, 1000, 65536 - 8, 65536, 200000, 3 }
                got = {}
                function onMessage(id, cmd, msg) got[#got + 1] = { cmd = cmd, msg = msg } end
                for i, n in ipairs(sizes) do
                  assert(net:SendLuaProtocal({{id}}, 100 + i, string.rep(string.char(i), n)))
                end
                """);
            // Message i carries command 100 + i and is filled with byte i, so a swapped, merged or
            // cut frame shows. A frame starts with 8 bytes, length and command, so the payload of
            // 65536 - 8 bytes makes a frame of exactly 64 KiB.
            Assert.True(f.PumpFor("#got == #sizes"));
            f.Run("""
                ok = true
                for i, n in ipairs(sizes) do
                  ok = ok and got[i].cmd == 100 + i and got[i].msg == string.rep(string.char(i), n)
                end
                """);
            Assert.Equal(true, f.Eval("ok"));
        }
        finally
        {
            // The children forked for the connections have to go too, hence the whole process
            // tree.
            socat.Kill(entireProcessTree: true);
            socat.WaitForExit();
        }
    }

    [Fact]
    public void MessagesReachTheScriptsOnlyInsideUpdate()
    {
        using var f = new NetFixture();
        var server = f.Server();
        long id = f.Connect(server.Port);
        Assert.True(NetFixture.WaitUntil(() => server.Accepted == 1));
        // The server has accepted, so the pause lets the result reach the client. An event showing
        // up now would mean a handler ran outside an update.
        Thread.Sleep(50);
        Assert.Empty(f.Events);
        Assert.True(f.Pump(() => f.HasEvent("connect " + id + " true")));
        f.Run($"net:SendLuaProtocal({id}, 9, 'ping')");
        Assert.True(NetFixture.WaitUntil(() => server.FramesReceived >= 1));
        // Time for the echo to come back; it must wait in the module, with received still at 0.
        Thread.Sleep(50);
        Assert.Equal(0L, f.Eval("received"));
        Assert.True(f.PumpFor("received == 1 and last == 'ping'"));
    }

    [Theory]
    [InlineData(ServerMode.Close, "disconnect {0} the server closed the connection")]
    [InlineData(ServerMode.CloseMidFrame, "disconnect {0} the server closed the connection inside a frame")]
    [InlineData(ServerMode.Oversize, "disconnect {0} frame length 1048577 exceeds the bound of 1048576 bytes")]
    [InlineData(ServerMode.Stall, "disconnect {0} the server stalled inside a frame for 2000 ms")]
    public void AFaultyServerEndsItsConnectionAndTheClientGoesOn(ServerMode mode, string expected)
    {
        var clock = new ManualMonotonicClock();
        using var f = new NetFixture(clock);
        var bad = f.Server(mode);
        long id = f.Connect(bad.Port, 2000);
        string line = string.Format(expected, id);
        Assert.True(f.Pump(() =>
        {
            // The clock moves by one second per pass, so the stall case reaches the 2000 ms limit
            // given to Connect within a few passes and without really waiting that long.
            clock.Advance(TimeSpan.FromSeconds(1));
            return f.HasEvent("disconnect");
        }), mode + " ends the connection");
        Assert.Equal(new[] { "connect " + id + " true", line }, f.Events);
        if (mode == ServerMode.Oversize) Assert.Contains(f.NativeLog, l => l.Contains("exceeds the bound"));

        // A second connection on the same module shows that the fault ended its own connection and
        // nothing more.
        var good = f.Server();
        long next = f.Connect(good.Port);
        Assert.True(f.Pump(() => f.HasEvent("connect " + next + " true")));
        f.Run($"net:SendLuaProtocal({next}, 4, 'still here')");
        Assert.True(f.PumpFor("last == 'still here'"));
    }

    [Fact]
    public void SendsToAServerThatDoesNotReadNeverBlockAndEndTheConnection()
    {
        using var f = new NetFixture();
        var server = f.Server(ServerMode.Stall);
        // A limit of one hour keeps the stall check out of play, so the connection must end
        // because of the data waiting to be sent.
        long id = f.Connect(server.Port, 3_600_000);
        Assert.True(f.Pump(() => f.HasEvent("connect " + id + " true")));
        f.Run($$"""
            local chunk = string.rep("z", 1000000)
            sends = 0
            while sends < 1000 and net:SendLuaProtocal({{id}}, 8, chunk) do sends = sends + 1 end
            """);
        long sends = (long)f.Eval("sends")!;
        // The loop ends on a refused send or at 1000. A count of at most 999 therefore proves that
        // a send returned false instead of blocking.
        Assert.InRange(sends, 8, 999);
        Assert.True(f.Pump(() => f.HasEvent("disconnect")));
        Assert.Contains($"disconnect {id} {NetConnection.MaxOutbound} bytes wait to be sent: the server does not read", f.Events);
    }

    [Fact]
    public void ANegativeFrameLengthClosesTheConnectionAfterTheWholeFramesBeforeIt()
    {
        using var f = new NetFixture();
        using var peer = new RawPeer();
        long id = f.Connect(peer.Port);
        peer.Accept();
        Assert.True(f.Pump(() => f.HasEvent("connect")));
        // A whole frame with command 6 is followed in the same buffer by a bare header whose
        // length bytes FFFFFFFF read as -1. The first frame must still be delivered before the
        // connection closes.
        peer.Send([.. NetFrame.Build(6, "ok"u8), .. Convert.FromHexString("FFFFFFFF06000000")]);
        Assert.True(f.Pump(() => f.HasEvent("disconnect")));
        Assert.Equal(new[] { $"connect {id} true", $"recv {id} 6", $"disconnect {id} frame length -1 is negative" }, f.Events);
        Assert.Contains(f.NativeLog, l => l.Contains("frame length -1 is negative"));
    }

    [Fact]
    public void AMessageThatDoesNotHoldItsProtocolClosesTheConnection()
    {
        using var f = new NetFixture();
        var server = f.Server();
        f.Run("assert(net:RegisterLuaProtocal('Pos', { {'x', 'int32'}, {'y', 'int32'} }, 40))");
        long id = f.Connect(server.Port);
        Assert.True(f.Pump(() => f.HasEvent("connect")));
        // raw bytes under the protocol's command: the echo holds 5 bytes, not two int32
        f.Run($"net:SendLuaProtocal({id}, 40, 'short') net:SendLuaProtocal({id}, 41, 'after')");
        Assert.True(f.Pump(() => f.HasEvent("disconnect")));
        Assert.Contains($"disconnect {id} malformed message for 'Pos' (command 40)", f.Events);
        // The message 'after' uses command 41, which has no registered protocol, and would be
        // deliverable by itself. It is dropped because the malformed message before it closed the
        // connection.
        Assert.Equal(0L, f.Eval("received"));
        Assert.Contains(f.NativeLog, l => l.Contains("does not hold the fields of Pos(x, y)"));
    }

    [Fact]
    public void AConnectionThatCannotConnectReportsWhy()
    {
        using var f = new NetFixture();
        // Nothing listens on this port, so the connect is refused.
        int port = FreePort();
        long id = f.Connect(port);
        Assert.True(f.Pump(() => f.HasEvent("connect")));
        Assert.StartsWith($"connect {id} false ConnectionRefused", f.Events.Single());
    }

    [Fact]
    public void FinishedConnectionThreadsAreReclaimedOnePerUpdateOldestFirst()
    {
        using var f = new NetFixture();
        var server = f.Server(ServerMode.Close);
        var ids = Enumerable.Range(0, 3).Select(_ => (int)f.Connect(server.Port)).ToList();
        // Waiting without an update lets the three threads end while their entries are still in
        // Threads, so the loop below sees the reclaiming from its start.
        Assert.True(NetFixture.WaitUntil(() => f.Net.Threads.All(t => !t.thread.IsAlive)));
        for (int left = 2; left >= 0; left--)
        {
            f.Net.Update();
            // After the first update left is 2, and Skip(1) expects the two newer ids; after the
            // third left is 0 and the list must be empty.
            Assert.Equal(ids.Skip(3 - left), f.Net.Threads.Select(t => t.id));
        }
        Assert.Equal(3, f.Events.Count(e => e.StartsWith("disconnect")));
    }

    [Fact]
    public void DisconnectInsideAHandlerDropsTheRestAndReportsLater()
    {
        using var f = new NetFixture();
        var server = f.Server(ServerMode.Push, pushCount: 50);
        f.Run("function onMessage(id) net:Disconnect(id) end");
        long id = f.Connect(server.Port);
        Assert.True(f.Pump(() => f.HasEvent("disconnect")));
        // The handler disconnects on the first of 50 pushed messages, so the others must not reach
        // it, even those that have already arrived.
        Assert.Equal(1L, f.Eval("received"));
        Assert.Equal($"disconnect {id} closed by the client", f.Events.Last());
    }

    [Fact]
    public void StopAndStartInsideAHandlerRunAfterTheUpdate()
    {
        using var f = new NetFixture();
        var server = f.Server(ServerMode.Push, pushCount: 50);
        // Kept to tell the module started inside the handler from this one.
        long before = f.Net.NetPtr;
        // Stop is called while the module is still handing out messages, so the manager has to put
        // off the stop and the start until its update is over. The test on received keeps the
        // handler from restarting the module again.
        f.Run("function onMessage() if received == 1 then net:Stop() net:Start() end end");
        f.Connect(server.Port);
        Assert.True(f.PumpFor("received >= 1"));
        // the rest of the batch went with the old module; the new one exists and knows no handlers
        Assert.Equal(1L, f.Eval("received"));
        Assert.True(f.Net.IsStarted);
        Assert.NotEqual(before, f.Net.NetPtr);
        Assert.Empty(f.Net.Threads);
        Assert.Equal(1, NetWorkDll.ModuleCount);

        f.Run("function onMessage() net:Stop() end");
        // The prelude has to run again to register the handlers with the new module.
        f.Run(NetFixture.Prelude);
        f.Connect(server.Port);
        Assert.True(f.Pump(() => !f.Net.IsStarted));
        Assert.Equal(0, NetWorkDll.ModuleCount);
        // An update after the stop finds no module and must return without throwing.
        f.Net.Update();
    }

    [Fact]
    public void AModuleWhoseLuaStateClosedCallsNoHandler()
    {
        using var f = new NetFixture();
        var server = f.Server();
        long id = f.Connect(server.Port);
        Assert.True(f.Pump(() => f.HasEvent("connect " + id + " true")));
        // the state goes without the network's stop first: the echoes that arrive later must not touch it
        f.S.Host.Stop();
        // The Lua state is gone, so the test sends through the native functions directly.
        for (int i = 0; i < 100; i++) Assert.True(NetWorkDll.NetWork_Send((nint)f.Net.NetPtr, (int)id, 3, new byte[16], 16));
        Assert.True(NetFixture.WaitUntil(() => server.FramesReceived == 100));
        // The server has the 100 frames by now. Repeated updates with short pauses give the echoes
        // time to arrive and to be handled without a Lua state.
        for (int i = 0; i < 50; i++)
        {
            f.Net.Update();
            Thread.Sleep(1);
        }
        f.Net.Stop();
        Assert.Equal(0, NetWorkDll.ModuleCount);
    }

    [Fact]
    public void StopEndsAConnectionThatNeverConnects()
    {
        using var f = new NetFixture();
        // a listener whose backlog is full never completes another connect
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        int port = ((IPEndPoint)full.LocalEndPoint!).Port;
        var fillers = Enumerable.Range(0, 8).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false }).ToList();
        foreach (var s in fillers)
        {
            // A non-blocking connect that cannot finish at once throws, and that is the expected
            // result here: the pending attempts are what fills the backlog.
            try { s.Connect(IPAddress.Loopback, port); } catch (SocketException) { }
        }
        // With a limit of one hour, Stop cannot succeed merely because the connect timed out.
        f.Connect(port, 3_600_000);
        f.Connect(10, 3_600_000); // a thread that has not begun yet, too
        // Stop runs on its own thread so that a hang fails the test after 10 seconds instead of
        // blocking the run.
        var stop = new Thread(() => f.Net.Stop());
        stop.Start();
        Assert.True(stop.Join(TimeSpan.FromSeconds(10)), "Stop waited for a connect");
        Assert.Empty(f.Net.Threads);
        fillers.ForEach(s => s.Dispose());
    }

    [Fact]
    public void HundredConnectDisconnectCyclesLeaveNoThreadOrSocketBehind()
    {
        using var f = new NetFixture();
        var server = f.Server();
        void Cycle()
        {
            // Without this, an event from an earlier cycle could satisfy the waits below.
            f.Run("events = {}");
            long id = f.Connect(server.Port);
            Assert.True(f.Pump(() => f.HasEvent("connect " + id + " true")));
            f.Run($"net:SendLuaProtocal({id}, 7, 'x')");
            Assert.True(f.PumpFor("last == 'x'"));
            // Clearing last makes the next cycle wait for its own echo, since the text is the same
            // each time.
            f.Run($"last = nil net:Disconnect({id})");
            Assert.True(f.Pump(() => f.HasEvent("disconnect " + id) && f.Net.ThreadCount == 0));
        }
        // One cycle goes ahead of the count, so threads and sockets created on first use belong to
        // the baseline and do not look like leaks.
        Cycle();
        Assert.True(NetFixture.WaitUntil(() => server.Open == 0));
        int threads = Process.GetCurrentProcess().Threads.Count;
        int sockets = OpenSockets();
        for (int i = 0; i < 100; i++) Cycle();
        Assert.Equal(0, NetWorkDll.NetWork_ConnectionCount((nint)f.Net.NetPtr));
        Assert.True(NetFixture.WaitUntil(() => server.Open == 0));
        // Sockets may close a little after the disconnect event, so the count is polled until it
        // falls back to the baseline.
        Assert.True(NetFixture.WaitUntil(() => OpenSockets() <= sockets), $"sockets {OpenSockets()} > {sockets}");
        // thread-pool threads come and go; a leak of one thread per connection would be 100
        Assert.True(NetFixture.WaitUntil(() => Process.GetCurrentProcess().Threads.Count <= threads + 8),
            $"threads {Process.GetCurrentProcess().Threads.Count} > {threads} + 8");
    }

    /// <summary>
    /// Works on Linux, where the entries of /proc/self/fd are links and a socket's target begins
    /// with "socket:". A descriptor can close between the listing and the look at its link; the
    /// IOException then counts it as no socket.
    /// </summary>
    static int OpenSockets() =>
        Directory.GetFiles("/proc/self/fd").Count(fd =>
        {
            try { return new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true; }
            catch (IOException) { return false; }
        });

    static int FreePort() => V3D.Tests.Download.DownloadServer.FreePort();

    /// <summary>
    /// A failed connect gives false, so WaitUntil can go on asking until the listener is up.
    /// </summary>
    static bool CanConnect(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

public class NetManagerCallTests
{
    [Theory]
    [InlineData("net.SendLuaProtocal({}, 1, 2)", "expect self")]
    [InlineData("coroutine.wrap(function() return net:SendLuaProtocal(1, 2) end)()", "must be called on the main Lua thread")]
    [InlineData("coroutine.wrap(function() net:ReuseProtocal({}) end)()", "must be called on the main Lua thread")]
    public void RawFunctionsRefuseAnotherReceiverOrAnotherLuaThread(string call, string error)
    {
        using var f = new NetFixture();
        // The call runs inside pcall, which turns a Lua error into ok = false plus the message.
        // coroutine.wrap passes an error from its coroutine on to the caller, so the coroutine
        // cases arrive here too.
        f.Run($"ok, err = pcall(function() return {call} end)");
        Assert.Equal(false, f.Eval("ok"));
        Assert.Contains(error, (string)f.Eval("tostring(err)")!);
    }

    [Fact]
    public void RegisterAndSendGiveTheScriptOneBooleanAndReuseNothing()
    {
        using var f = new NetFixture();
        // table.pack records the number of results in n, which tells no result from a nil one.
        // Sending to the unknown connection 99 must return false and not raise an error.
        f.Run("a = table.pack(net:RegisterLuaProtocal('P', {}, 1)) b = table.pack(net:SendLuaProtocal(99, 1, {})) c = table.pack(net:ReuseProtocal({}))");
        Assert.Equal(true, f.Eval("a.n == 1 and a[1] == true and b.n == 1 and b[1] == false and c.n == 0"));
    }

    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "en0=", "eth0=0A1B2C3D4E5F" }, "")]
    [InlineData(new[] { "lo=", "eth0=0a1b2c3d4e5f", "en0=112233445566" }, "0A1B2C3D4E5F")]
    [InlineData(new[] { "lo=", "wlan=", "en0=112233445566" }, "112233445566")]
    public void MacAddressIsTheFirstWithAnAddressUnlessEn0ComesFirst(string[] interfaces, string expected)
    {
        // An entry with nothing after the equals sign becomes an empty byte array, an interface
        // without an address.
        var list = interfaces.Select(i => i.Split('=')).Select(p => (p[0], Convert.FromHexString(p[1])));
        // Interfaces without an address are skipped, so "lo=" followed by eth0 gives eth0's
        // address, even with en0 behind it. An en0 in first place ends the search even when it is
        // empty, which is why the second case expects no address although eth0 has one. The result
        // is in upper-case hex.
        Assert.Equal(expected, NetManager.PickMacAddress(list));
    }
}
