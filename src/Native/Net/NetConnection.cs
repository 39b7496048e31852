using System.Buffers;
using System.Net;
using System.Net.Sockets;

namespace V3D.Native;

internal enum NetEventKind : byte { Connected, ConnectFailed, Data, Disconnected }

/// <summary>What a connection thread hands to the main thread; Data carries whole frames only.</summary>
internal struct NetEvent
{
    public NetEventKind Kind;
    public int Id;
    public byte[]? Buffer;
    public int Count;
    public string? Text;
}

/// <summary>
/// One game-server connection. Its thread (<see cref="Run"/>) connects, reads and cuts frames. The socket does
/// not block: a send from any thread goes out at once when nothing waits before it; what the socket does not
/// take waits in an outbound buffer that an asynchronous send drains, so no caller ever blocks on a slow peer. Closing from another thread shuts the socket down, which wakes the reading thread.
/// </summary>
internal sealed class NetConnection
{
    /// <summary>Bytes waiting to go out before the connection counts as stalled and is closed.</summary>
    public const int MaxOutbound = 8 << 20;

    public readonly int Id;
    public readonly string Host;
    public readonly ushort Port;
    public readonly TimeSpan Timeout;
    readonly NetModule _module;

    readonly CancellationTokenSource _cancel = new();
    volatile Socket? _socket;
    volatile bool _open;
    volatile bool _stopped;
    volatile string? _closeReason;
    int _threadStarted;

    // stall watch, in ticks of the module's clock (0: nothing pending)
    long _partialSince;
    long _sendSince;

    // outbound
    readonly object _sendGate = new();
    byte[] _pending = new byte[4096];
    int _pendingLength;
    byte[] _flight = new byte[4096];
    bool _sending;
    readonly SocketAsyncEventArgs _sendArgs = new();

    /// <summary>Set on the main thread once the connection is closed from this side: frames still queued are not delivered.</summary>
    public bool Dropping;

    public NetConnection(NetModule module, int id, string host, ushort port, TimeSpan timeout)
    {
        _module = module;
        Id = id;
        Host = host;
        Port = port;
        Timeout = timeout;
        _sendArgs.Completed += (_, e) => SendLoop(e);
    }

    public bool IsOpen => _open;

    public bool IsStopped => _stopped;

    /// <summary>The connection's loop: connect, then read until the connection ends. Returns at once when stopped before it began.</summary>
    public void Run()
    {
        if (Interlocked.Exchange(ref _threadStarted, 1) != 0) return;
        if (_stopped) return;
        Socket? socket = null;
        try
        {
            socket = Connect();
            if (socket == null) return;
            socket.Blocking = false;
            _open = true;
            _module.Post(this, new NetEvent { Kind = NetEventKind.Connected, Id = Id });
            string reason = Read(socket);
            _open = false;
            if (!_stopped) _module.Post(this, new NetEvent { Kind = NetEventKind.Disconnected, Id = Id, Text = _closeReason ?? reason });
        }
        finally
        {
            _open = false;
            try { socket?.Dispose(); } catch (Exception) { }
        }
    }

    Socket? Connect()
    {
        string? failure;
        try
        {
            _cancel.CancelAfter(Timeout);
            var addresses = IPAddress.TryParse(Host, out var ip)
                ? new[] { ip }
                : Dns.GetHostAddressesAsync(Host, _cancel.Token).GetAwaiter().GetResult();
            var address = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.FirstOrDefault();
            if (address == null) failure = $"no address for {Host}";
            else
            {
                var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                _socket = socket;
                try
                {
                    socket.ConnectAsync(new IPEndPoint(address, Port), _cancel.Token).AsTask().GetAwaiter().GetResult();
                }
                catch (Exception)
                {
                    socket.Dispose();
                    throw;
                }
                _cancel.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);
                if (_closeReason == null && !_stopped) return socket;
                socket.Dispose();
                failure = _closeReason ?? "stopped";
            }
        }
        catch (OperationCanceledException)
        {
            failure = _closeReason ?? (_stopped ? "stopped" : $"no connection within {Timeout.TotalMilliseconds:0} ms");
        }
        catch (Exception e)
        {
            failure = e is SocketException se ? se.SocketErrorCode + ": " + se.Message : e.Message;
        }
        if (!_stopped)
        {
            NetLog.Write($"connection {Id} to {Host}:{Port} failed: {failure}");
            _module.Post(this, new NetEvent { Kind = NetEventKind.ConnectFailed, Id = Id, Text = failure });
        }
        return null;
    }

    // Reads until the peer closes, an error, a refused frame or a close from this side; returns why it ended.
    string Read(Socket socket)
    {
        int maxPayload = NetFrame.MaxPayload;
        byte[] buffer = NetBuffers.Rent(NetBuffers.ChunkSize);
        int length = 0;
        try
        {
            while (true)
            {
                int n;
                try
                {
                    // the socket does not block (so sends can go out at once from any thread): wait for data here
                    n = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None, out var error);
                    if (error == SocketError.WouldBlock)
                    {
                        socket.Poll(-1, SelectMode.SelectRead);
                        continue;
                    }
                    if (error != SocketError.Success) return _closeReason ?? "receive failed: " + error;
                }
                catch (ObjectDisposedException)
                {
                    return _closeReason ?? "closed";
                }
                if (n == 0)
                    return _closeReason ?? (length > 0 ? "the server closed the connection inside a frame" : "the server closed the connection");
                length += n;

                // whole frames from the front
                int pos = 0;
                int need = 0;
                while (length - pos >= NetFrame.HeaderSize)
                {
                    uint payload = NetFrame.ReadLength(buffer.AsSpan(pos));
                    var refused = NetFrame.CheckLength(payload, maxPayload);
                    if (refused != null)
                    {
                        NetLog.Write($"connection {Id} to {Host}:{Port} closed: {refused}");
                        if (pos > 0) HandOver(ref buffer, ref length, pos, 0);
                        return refused;
                    }
                    int total = NetFrame.HeaderSize + (int)payload;
                    if (length - pos < total)
                    {
                        need = total;
                        break;
                    }
                    pos += total;
                }
                if (pos > 0 || need > buffer.Length) HandOver(ref buffer, ref length, pos, need);
                if (length == 0) Volatile.Write(ref _partialSince, 0);
                else if (pos > 0 || Volatile.Read(ref _partialSince) == 0) Volatile.Write(ref _partialSince, _module.Clock.Now.Ticks);
                if (_closeReason != null) return _closeReason;
            }
        }
        finally
        {
            NetBuffers.Return(buffer);
        }
    }

    // Posts the first pos bytes (whole frames) and moves the rest to a fresh buffer big enough for the frame it begins.
    void HandOver(ref byte[] buffer, ref int length, int pos, int need)
    {
        var next = NetBuffers.Rent(Math.Max(NetBuffers.ChunkSize, need));
        buffer.AsSpan(pos, length - pos).CopyTo(next);
        if (pos > 0) _module.Post(this, new NetEvent { Kind = NetEventKind.Data, Id = Id, Buffer = buffer, Count = pos });
        else NetBuffers.Return(buffer);
        buffer = next;
        length -= pos;
    }

    // ------------------------------------------------------------------ sending

    /// <summary>Queues one frame; false when the connection is not open or its outbound buffer is full (which closes it).</summary>
    public bool Send(int cmd, ReadOnlySpan<byte> payload)
    {
        if (!_open || _closeReason != null) return false;
        if (payload.Length > NetFrame.MaxPayload)
        {
            NetLog.Write($"connection {Id}: a payload of {payload.Length} bytes exceeds the bound of {NetFrame.MaxPayload}; not sent");
            return false;
        }
        int frame = NetFrame.HeaderSize + payload.Length;
        int flightLength = 0;
        string? failure = null;
        lock (_sendGate)
        {
            if (_pendingLength + frame > MaxOutbound)
            {
                flightLength = -1;
            }
            else
            {
                if (_pendingLength + frame > _pending.Length)
                    Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _pendingLength + frame));
                NetFrame.WriteHeader(_pending.AsSpan(_pendingLength), cmd, payload.Length);
                payload.CopyTo(_pending.AsSpan(_pendingLength + NetFrame.HeaderSize));
                _pendingLength += frame;
                if (!_sending)
                {
                    // nothing in flight: write at once, without blocking; what does not fit goes asynchronously
                    int sent = 0;
                    var error = SocketError.NotConnected;
                    try
                    {
                        sent = _socket?.Send(_pending, 0, _pendingLength, SocketFlags.None, out error) ?? 0;
                    }
                    catch (ObjectDisposedException) { }
                    if (error == SocketError.Success && sent == _pendingLength) _pendingLength = 0;
                    else if (error is SocketError.Success or SocketError.WouldBlock)
                    {
                        Buffer.BlockCopy(_pending, sent, _pending, 0, _pendingLength - sent);
                        _pendingLength -= sent;
                        _sending = true;
                        flightLength = SwapLocked();
                    }
                    else
                    {
                        _pendingLength = 0;
                        failure = "send failed: " + error;
                    }
                }
            }
        }
        if (flightLength < 0)
        {
            Close($"{MaxOutbound} bytes wait to be sent: the server does not read");
            return false;
        }
        if (failure != null)
        {
            Close(failure);
            return false;
        }
        if (flightLength > 0) StartSend(flightLength);
        return true;
    }

    int SwapLocked()
    {
        (_pending, _flight) = (_flight, _pending);
        int n = _pendingLength;
        _pendingLength = 0;
        return n;
    }

    void StartSend(int length)
    {
        Volatile.Write(ref _sendSince, _module.Clock.Now.Ticks);
        _sendArgs.SetBuffer(_flight, 0, length);
        var socket = _socket;
        try
        {
            if (socket == null || socket.SendAsync(_sendArgs)) return;
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
        {
            EndSending();
            return;
        }
        SendLoop(_sendArgs);
    }

    // Runs after each completed send (synchronously or on a completion thread) and starts the next one.
    void SendLoop(SocketAsyncEventArgs e)
    {
        while (true)
        {
            if (e.SocketError != SocketError.Success || e.BytesTransferred == 0)
            {
                EndSending();
                Close("send failed: " + e.SocketError);
                return;
            }
            if (e.Offset + e.BytesTransferred < e.Offset + e.Count)
            {
                e.SetBuffer(e.Offset + e.BytesTransferred, e.Count - e.BytesTransferred);
            }
            else
            {
                int length;
                lock (_sendGate)
                {
                    if (_pendingLength == 0 || _closeReason != null)
                    {
                        _sending = false;
                        Volatile.Write(ref _sendSince, 0);
                        return;
                    }
                    length = SwapLocked();
                }
                Volatile.Write(ref _sendSince, _module.Clock.Now.Ticks);
                e.SetBuffer(_flight, 0, length);
            }
            var socket = _socket;
            try
            {
                if (socket == null || socket.SendAsync(e)) return;
            }
            catch (Exception ex) when (ex is ObjectDisposedException or SocketException or InvalidOperationException)
            {
                EndSending();
                return;
            }
        }
    }

    void EndSending()
    {
        lock (_sendGate)
        {
            _sending = false;
            _pendingLength = 0;
        }
        Volatile.Write(ref _sendSince, 0);
    }

    // ------------------------------------------------------------------ closing

    /// <summary>Closes the connection from any thread; the first reason is the one reported.</summary>
    public void Close(string reason)
    {
        Interlocked.CompareExchange(ref _closeReason, reason, null);
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
        var socket = _socket;
        if (socket == null) return;
        try { socket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
    }

    /// <summary>Makes <see cref="Run"/> return promptly, also before it began; nothing more is reported.</summary>
    public void Stop()
    {
        _stopped = true;
        Close("stopped");
    }

    /// <summary>Main thread, each update: closes a connection that has not connected, finished a frame or a send within its time-out.</summary>
    public void CheckStall(long now)
    {
        long limit = Timeout.Ticks;
        long partial = Volatile.Read(ref _partialSince);
        long send = Volatile.Read(ref _sendSince);
        if (!_open) return; // the connect time-out runs on the connection's own token
        if (partial != 0 && now - partial > limit)
        {
            NetLog.Write($"connection {Id} to {Host}:{Port} closed: a frame stayed incomplete for {Timeout.TotalMilliseconds:0} ms");
            Close($"the server stalled inside a frame for {Timeout.TotalMilliseconds:0} ms");
        }
        else if (send != 0 && now - send > limit)
        {
            NetLog.Write($"connection {Id} to {Host}:{Port} closed: a send did not complete in {Timeout.TotalMilliseconds:0} ms");
            Close($"a send did not complete within {Timeout.TotalMilliseconds:0} ms");
        }
    }
}

internal static class NetLog
{
    public static void Write(string text) => GameToolDll.Log("NetWork: " + text);
}

/// <summary>
/// Receive buffers: 64 KiB chunks kept in a stack of our own (rented on connection threads, returned on the
/// main thread, so a steady stream allocates nothing); bigger ones for long frames come from the shared pool.
/// </summary>
internal static class NetBuffers
{
    public const int ChunkSize = 64 * 1024;
    const int Keep = 256;

    static readonly Stack<byte[]> Chunks = new();

    public static byte[] Rent(int size)
    {
        if (size > ChunkSize) return ArrayPool<byte>.Shared.Rent(size);
        lock (Chunks)
            if (Chunks.TryPop(out var chunk)) return chunk;
        return new byte[ChunkSize];
    }

    public static void Return(byte[] buffer)
    {
        if (buffer.Length != ChunkSize)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            return;
        }
        lock (Chunks)
            if (Chunks.Count < Keep) Chunks.Push(buffer);
    }
}
