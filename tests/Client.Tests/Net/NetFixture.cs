/*
 * Provides the two ends of the network tests: the client side, driven through Lua, and a bare
 * socket peer for checking exact bytes. A test creates the fixture, asks it for a game server or
 * opens a RawPeer, calls Connect, and then pumps until the Lua handlers have recorded the result.
 * Pump serves what arrives through the manager's update, while WaitUntil only polls and suits
 * state that other threads change. The clocks and the logger are static, so Dispose must run
 * before another test relies on them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using V3D.Client.Tests.Script;
using V3D.Engine;
using V3D.GameServer;
using V3D.Native;

namespace V3D.Client.Tests.Net;

/// <summary>
/// A script host with every class registered, a started network manager and Lua handlers that record
/// what arrives in the global list "events" (receive: "recv id cmd" plus the message in "last").
/// Real sockets: <see cref="Pump"/> updates the manager until a condition holds (bounded).
/// </summary>
internal sealed class NetFixture : IDisposable
{
    public const string Prelude = """
        net = V3DClient.NetManager.GetInstance()
        events = {}
        received = 0
        function onConnect(id, ok, why)
          events[#events + 1] = "connect " .. id .. " " .. tostring(ok) .. (why and (" " .. why) or "")
        end
        function onDisconnect(id, why) events[#events + 1] = "disconnect " .. id .. " " .. why end
        function onRecv(id, cmd, msg)
          received = received + 1
          last = msg
          events[#events + 1] = "recv " .. id .. " " .. cmd
          if onMessage then onMessage(id, cmd, msg) end
        end
        net:RegisterLuaHandler(onConnect, onDisconnect, onRecv)
        """;

    public readonly ScriptFixture S = new();
    public readonly List<string> NativeLog = new();
    readonly List<GameServer.GameServer> _servers = new();

    public NetFixture(ManualMonotonicClock? clock = null, bool start = true)
    {
        if (clock != null)
        {
            // Both clocks are replaced before Start, so that the manager's work never begins on
            // the system clock.
            NetManager.Clock = clock;
            NetWorkDll.Clock = clock;
        }
        GameToolDll.GameTool_SetLoggerFunc(t => { lock (NativeLog) NativeLog.Add(t); });
        S.Boot();
        if (start) Start();
    }

    /// <summary>Starts the manager and registers the recording handlers.</summary>
    public void Start()
    {
        Net.Start();
        Run(Prelude);
    }

    public NetManager Net => NetManager.Instance;

    public GameServer.GameServer Server(ServerMode mode = ServerMode.Echo, int pushCount = 0)
    {
        var server = new GameServer.GameServer(new GameServerOptions { Mode = mode, PushCount = pushCount });
        _servers.Add(server);
        return server;
    }

    public void Run(string lua) => S.State.DoString(lua);

    /// <summary>
    /// Gives null when the expression returns nothing. Lua integers arrive as long, which is why
    /// Connect can unbox its id directly.
    /// </summary>
    public object? Eval(string expression) => S.State.DoString("return " + expression).FirstOrDefault();

    public long Connect(int port, int timeoutMs = 0) => (long)Eval($"net:ConnectAsyn('127.0.0.1', {port}, {timeoutMs})")!;

    public List<string> Events
    {
        get
        {
            var list = new List<string>();
            long n = (long)Eval("#events")!;
            for (int i = 1; i <= n; i++) list.Add((string)Eval($"events[{i}]")!);
            return list;
        }
    }

    /// <summary>Updates the manager (as the scripts do every frame) until the condition holds; false after 10 s.</summary>
    public bool Pump(Func<bool> until)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            // The update comes before the check, so even a condition that already holds gets one
            // update.
            Net.Update();
            if (until()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>
    /// Only a real Lua true counts; a number or a table, though truthy in Lua, keeps the pump going
    /// until it times out.
    /// </summary>
    public bool PumpFor(string lua) => Pump(() => Eval(lua) is true);

    /// <summary>
    /// Matches a prefix: "connect" accepts a success or a failure, while "connect 1 true" accepts
    /// only a success of id 1. Disconnects do not match either.
    /// </summary>
    public bool HasEvent(string prefix) => Events.Any(e => e.StartsWith(prefix, StringComparison.Ordinal));

    public static bool WaitUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        // The manager stops first, while its servers and its clock are still in place; the Lua
        // state goes last.
        Net.Stop();
        foreach (var s in _servers) s.Dispose();
        NetManager.Clock = SystemMonotonicClock.Instance;
        NetWorkDll.Clock = SystemMonotonicClock.Instance;
        GameToolDll.GameTool_SetLoggerFunc(null);
        S.Dispose();
    }
}

/// <summary>A bare TCP peer: records every byte a client sends and sends what the test gives it.</summary>
internal sealed class RawPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which Port reports once the constructor has
    /// started the listener.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    Socket? _socket;
    readonly List<byte> _received = new();
    Thread? _reader;

    public RawPeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Accept()
    {
        // Blocks until a client connects, so call it after Connect. Send also depends on it, as
        // the socket is set here.
        _socket = _listener.AcceptSocket();
        _reader = new Thread(() =>
        {
            var buffer = new byte[4096];
            try
            {
                int n;
                // Zero means the client closed its side. The lock pairs with Received, which hands
                // out a copy that later reads cannot change.
                while ((n = _socket.Receive(buffer)) > 0)
                    lock (_received) _received.AddRange(buffer.AsSpan(0, n).ToArray());
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }) { IsBackground = true };
        _reader.Start();
    }

    public byte[] Received
    {
        get { lock (_received) return _received.ToArray(); }
    }

    public void Clear()
    {
        lock (_received) _received.Clear();
    }

    public void Send(byte[] bytes) => _socket!.Send(bytes);

    public void Dispose()
    {
        // The shutdown wakes a blocked Receive, so the Join below can finish. A peer that never
        // accepted has no socket or reader to end.
        try { _socket?.Shutdown(SocketShutdown.Both); } catch (SocketException) { }
        _socket?.Dispose();
        _reader?.Join();
        _listener.Stop();
    }
}
