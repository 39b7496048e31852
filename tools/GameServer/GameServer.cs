/*
 * Accepts TCP connections and treats each according to the configured mode, from plain echo to
 * deliberately broken frames that exercise a client's error handling. The constructor starts
 * listening and launches the accept thread, which gives each connection its own thread running
 * Serve. Serve picks the behaviour, and Echo does the frame parsing and replying. Counters are
 * shared through interlocked access and the client list through a lock. Dispose stops the accept
 * thread first, then shuts down the sockets and waits for their threads.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using V3D.Native;

namespace V3D.GameServer;

/// <summary>What the server does with each connection.</summary>
public enum ServerMode
{
    /// <summary>Sends every frame back; counts heartbeats and answers the count query.</summary>
    Echo,
    /// <summary>Pushes <see cref="GameServerOptions.PushCount"/> frames at once, then echoes.</summary>
    Push,
    /// <summary>Closes each connection right after accepting it.</summary>
    Close,
    /// <summary>Sends half a frame, then closes.</summary>
    CloseMidFrame,
    /// <summary>Sends a frame header whose length exceeds the bound, then waits.</summary>
    Oversize,
    /// <summary>Sends half a frame, then neither sends nor reads again.</summary>
    Stall,
}

/// <summary>
/// The server keeps a reference to this object and reads it while running, so a changed Mode
/// applies to connections served afterwards.
/// </summary>
public sealed class GameServerOptions
{
    public IPAddress Address = IPAddress.Loopback;
    /// <summary>
    /// With 0 the system picks a free port; GameServer.Port then tells which.
    /// </summary>
    public int Port;
    public ServerMode Mode = ServerMode.Echo;
    /// <summary>Frames of this command with a payload of four zero bytes are heartbeats: counted, not echoed.</summary>
    public int HeartbeatCmd = 1;
    /// <summary>A frame of this command is answered with the connection's heartbeat count (int32) under the same command.</summary>
    public int CountCmd = 2;
    public int PushCmd = 3;
    /// <summary>
    /// Zero or less pushes nothing and goes straight to echoing.
    /// </summary>
    public int PushCount = 1000;
    /// <summary>Payload of a pushed frame: int32 sequence number, u32 length and filler bytes (at least 8 bytes in all).</summary>
    public int PushPayload = 56;
    /// <summary>
    /// Called from several connection threads, so the handler must cope with concurrent calls.
    /// </summary>
    public Action<string>? Log;
    /// <summary>Called on the connection's thread for every heartbeat counted.</summary>
    public Action? OnHeartbeat;
}

/// <summary>
/// A game server speaking the client's frame format (<see cref="NetFrame"/>) on TCP, a thread per
/// connection. Tests run it in-process on port 0; `v3dserver` runs it from the command line.
/// </summary>
public sealed class GameServer : IDisposable
{
    readonly GameServerOptions _options;
    readonly TcpListener _listener;
    readonly Thread _acceptThread;
    /// <summary>
    /// Guards _clients, which the accept thread changes while Open and Dispose read it from other
    /// threads.
    /// </summary>
    readonly object _gate = new();
    readonly List<(Socket Socket, Thread Thread)> _clients = new();
    volatile bool _stopping;
    /// <summary>
    /// Total over all connections; the count sent back to a client is the local one kept in Serve.
    /// </summary>
    long _heartbeats;
    long _frames;
    int _accepted;

    /// <summary>
    /// Throws a SocketException when the address or port cannot be bound. The listener starts
    /// before Port is read, because a port of 0 gets its real number only then.
    /// </summary>
    public GameServer(GameServerOptions? options = null)
    {
        _options = options ?? new GameServerOptions();
        _listener = new TcpListener(_options.Address, _options.Port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "v3dserver accept" };
        _acceptThread.Start();
    }

    public int Port { get; }

    public ServerMode Mode => _options.Mode;

    public long Heartbeats => Interlocked.Read(ref _heartbeats);

    public long FramesReceived => Interlocked.Read(ref _frames);

    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>Connections open now.</summary>
    public int Open
    {
        // Finished connections stay in the list until the next accept, so live threads are counted
        // rather than entries.
        get { lock (_gate) return _clients.Count(c => c.Thread.IsAlive); }
    }

    void Log(string text) => _options.Log?.Invoke("v3dserver: " + text);

    void AcceptLoop()
    {
        while (!_stopping)
        {
            Socket socket;
            try
            {
                // Blocks until a client connects. Dispose stops the listener, which makes this
                // call throw, and the _stopping filter then ends the loop.
                socket = _listener.AcceptSocket();
            }
            catch (Exception) when (_stopping)
            {
                return;
            }
            catch (SocketException)
            {
                // A failed accept while the server is still running costs only that one
                // connection.
                continue;
            }
            // Sends small frames at once instead of letting the system gather them.
            socket.NoDelay = true;
            int n = Interlocked.Increment(ref _accepted);
            var thread = new Thread(() => Serve(socket, n)) { IsBackground = true, Name = "v3dserver " + n };
            lock (_gate)
            {
                // Pruning comes before the add, since a thread not yet started also counts as not
                // alive. Only this loop prunes, and it starts each thread before the next round,
                // so no new connection is dropped.
                _clients.RemoveAll(c => !c.Thread.IsAlive);
                _clients.Add((socket, thread));
            }
            thread.Start();
        }
    }

    void Serve(Socket socket, int n)
    {
        Log($"connection {n} from {socket.RemoteEndPoint} opened");
        long beats = 0;
        // Socket errors are an ordinary way for a connection to end: they are swallowed, and the
        // finally block closes the socket on every path, early returns included.
        try
        {
            switch (_options.Mode)
            {
                case ServerMode.Close:
                    return;
                case ServerMode.CloseMidFrame:
                    socket.Send(HalfFrame());
                    return;
                case ServerMode.Oversize:
                    var header = new byte[NetFrame.HeaderSize];
                    // Announces one byte more than the allowed payload. The 64 bytes after it are
                    // only the beginning of that payload, and Drain keeps the connection open so
                    // that the client has to react.
                    NetFrame.WriteHeader(header, 7, NetFrame.MaxPayload + 1);
                    socket.Send(header);
                    socket.Send(new byte[64]);
                    Drain(socket);
                    return;
                case ServerMode.Stall:
                    // The loop after this send checks _stopping every 20 ms, as no socket call is
                    // there for Dispose to interrupt.
                    socket.Send(HalfFrame());
                    while (!_stopping) Thread.Sleep(20);
                    return;
                case ServerMode.Push:
                    Push(socket);
                    break;
            }
            Echo(socket, ref beats);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
        }
        finally
        {
            // Shutdown throws if the peer is already gone; that must not prevent the dispose and
            // the log line.
            try { socket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
            socket.Dispose();
            Log($"connection {n} closed after {beats} heartbeats");
        }
    }

    static byte[] HalfFrame()
    {
        var frame = NetFrame.Build(5, new byte[32]);
        // With the 8-byte header that Push's offsets imply, the frame has 40 bytes and 20 are
        // sent: the whole header and 12 of 32 payload bytes.
        return frame.AsSpan(0, frame.Length / 2).ToArray();
    }

    void Drain(Socket socket)
    {
        var buffer = new byte[4096];
        // Receive returns 0 once the peer closes its side.
        while (!_stopping && socket.Receive(buffer) > 0) { }
    }

    /// <summary>
    /// Prepares a block of complete frames once and then rewrites only the sequence numbers before
    /// each send, which keeps the push fast for large counts.
    /// </summary>
    void Push(Socket socket)
    {
        int payload = Math.Max(8, _options.PushPayload);
        int frame = NetFrame.HeaderSize + payload;
        // Example: 64-byte frames give 262144 / 64 = 4096 per block. A frame larger than 256 KiB
        // still gets a block of one.
        int perBlock = Math.Max(1, (256 * 1024) / frame);
        var block = new byte[perBlock * frame];
        for (int i = 0; i < perBlock; i++)
        {
            var f = block.AsSpan(i * frame, frame);
            NetFrame.WriteHeader(f, _options.PushCmd, payload);
            // The offsets 12 and 16 are fixed and rely on an 8-byte header: sequence number at 8,
            // filler length at 12, filler from 16. A payload of 56 holds 48 filler bytes.
            BinaryPrimitives.WriteUInt32LittleEndian(f[12..], (uint)(payload - 8));
            for (int k = 16; k < frame; k++) f[k] = (byte)k;
        }
        int sent = 0;
        while (sent < _options.PushCount && !_stopping)
        {
            // The last block may be partial: 5000 frames at 4096 per block go out as 4096 and 904.
            int count = Math.Min(perBlock, _options.PushCount - sent);
            for (int i = 0; i < count; i++)
                BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(i * frame + NetFrame.HeaderSize), sent + i);
            int length = count * frame, off = 0;
            while (off < length) off += socket.Send(block, off, length - off, SocketFlags.None);
            sent += count;
        }
    }

    /// <summary>
    /// Bytes 0 to length of the buffer are received but not yet consumed, and pos marks the next
    /// frame among them. A frame may arrive in pieces or many in one read.
    /// </summary>
    void Echo(Socket socket, ref long beats)
    {
        var buffer = new byte[64 * 1024];
        var output = new byte[64 * 1024];
        var reply = new byte[NetFrame.HeaderSize + 4];
        int length = 0;
        while (!_stopping)
        {
            // A full buffer here holds one incomplete frame. Without growing it, Receive would be
            // asked for 0 bytes and its result of 0 would look like a closed connection.
            if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
            int n = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (n == 0) return;
            length += n;
            int pos = 0, outLength = 0;
            while (length - pos >= NetFrame.HeaderSize)
            {
                uint payload = NetFrame.ReadLength(buffer.AsSpan(pos));
                // A non-null result is the reason for refusal. The check precedes the cast to int
                // and keeps the buffer from growing without bound.
                if (NetFrame.CheckLength(payload, NetFrame.MaxPayload) is { } refused)
                {
                    Log("closing: " + refused);
                    return;
                }
                int total = NetFrame.HeaderSize + (int)payload;
                if (length - pos < total) break;
                int cmd = NetFrame.ReadCmd(buffer.AsSpan(pos));
                var body = buffer.AsSpan(pos + NetFrame.HeaderSize, (int)payload);
                Interlocked.Increment(ref _frames);
                // The heartbeat command with any other payload is treated as an ordinary frame.
                if (cmd == _options.HeartbeatCmd && payload == 4 && BinaryPrimitives.ReadInt32LittleEndian(body) == 0)
                {
                    beats++;
                    Interlocked.Increment(ref _heartbeats);
                    _options.OnHeartbeat?.Invoke();
                }
                else
                {
                    if (cmd == _options.CountCmd)
                    {
                        NetFrame.WriteHeader(reply, cmd, 4);
                        BinaryPrimitives.WriteInt32LittleEndian(reply.AsSpan(NetFrame.HeaderSize), (int)beats);
                    }
                    // The reply array is reused for each query, which works because its bytes are
                    // copied to output before the next frame is read.
                    ReadOnlySpan<byte> frame = cmd == _options.CountCmd ? reply : buffer.AsSpan(pos, total);
                    if (outLength + frame.Length > output.Length) Array.Resize(ref output, Math.Max(output.Length * 2, outLength + frame.Length));
                    frame.CopyTo(output.AsSpan(outLength));
                    outLength += frame.Length;
                }
                pos += total;
            }
            // Replies to all frames of one read leave together, in the order the frames came.
            int off = 0;
            while (off < outLength) off += socket.Send(output, off, outLength - off, SocketFlags.None);
            // Moves the unfinished tail to the front: with length 100 and pos 80, 20 bytes move
            // and length becomes 20.
            buffer.AsSpan(pos, length - pos).CopyTo(buffer);
            length -= pos;
        }
    }

    /// <summary>
    /// The accept thread is joined first, so the client list is final and every thread in it has
    /// been started. Shutting down the sockets then wakes blocked reads. Calling this from
    /// OnHeartbeat would never return, as the connection thread would wait for itself.
    /// </summary>
    public void Dispose()
    {
        _stopping = true;
        _listener.Stop();
        _acceptThread.Join();
        List<(Socket Socket, Thread Thread)> clients;
        lock (_gate) clients = _clients.ToList();
        foreach (var c in clients)
        {
            try { c.Socket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        }
        foreach (var c in clients) c.Thread.Join();
    }
}
