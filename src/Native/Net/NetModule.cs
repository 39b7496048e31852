/*
 * Carries network traffic between connection threads and Lua scripts. Connect records a
 * connection, RunConnection runs it, and Post puts its events in a queue guarded by _gate, which
 * makes threads with data wait while too many bytes are queued. Update swaps that queue with an
 * empty one and drains it without the lock, decoding each frame through NetProtocols and calling
 * the Lua handlers stored as registry references. In the other direction, SendProtocol encodes a
 * Lua value into one shared writer and hands the bytes to the connection. A Destroy requested by a
 * handler waits until the running Update has finished.
 */
using System.Buffers;
using V3D.Engine;
using V3D.Lua;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Native;

/// <summary>
/// One network module: its connections, their event queue, the protocols and the Lua handlers. Connection
/// threads only post events; the main thread delivers them to Lua inside <see cref="Update"/>.
/// </summary>
internal sealed unsafe class NetModule
{
    /// <summary>Receive buffers waiting for the main thread, in bytes, before the connection threads stop reading.</summary>
    public const long MaxQueuedBytes = 4L << 20;

    /// <summary>
    /// Applies when Connect is given a timeout of 0.
    /// </summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Shared by all modules and changed only through Interlocked, so two modules cannot hand out
    /// the same id.
    /// </summary>
    static int s_nextId;

    public readonly IMonotonicClock Clock;
    readonly object _gate = new();
    // room for every data event the byte bound lets wait, so the queues never grow while data flows
    Queue<NetEvent> _incoming = new(256);
    /// <summary>
    /// Empty whenever Update swaps the queues, because Drain empties it even when a handler throws.
    /// The two queues therefore trade places and keep their capacity.
    /// </summary>
    Queue<NetEvent> _draining = new(256);
    /// <summary>
    /// Sum of the full lengths of the data buffers posted and not yet drained; read and written
    /// under _gate.
    /// </summary>
    long _queuedBytes;
    bool _stopping;
    /// <summary>
    /// Guarded by _gate, since other threads look connections up here. _byId holds the same
    /// connections for the main thread, which can then read them without the lock.
    /// </summary>
    readonly Dictionary<int, NetConnection> _connections = new();

    // main thread
    readonly Dictionary<int, NetConnection> _byId = new();
    readonly List<NetConnection> _live = new();
    readonly NetProtocols _protocols = new();
    readonly NetWriter _writer = new();
    LuaState? _state;
    IntPtr _L;
    /// <summary>
    /// Registry references are positive once set, so the code tests for &gt; 0 and treats LUA_NOREF
    /// as "no handler".
    /// </summary>
    int _errRef = LUA_NOREF, _conRef = LUA_NOREF, _disRef = LUA_NOREF, _rcvRef = LUA_NOREF;
    bool _inUpdate;
    /// <summary>
    /// Set when Destroy is called during an update: the remaining events are then discarded without
    /// reaching Lua, and Update destroys the module as it ends.
    /// </summary>
    bool _destroyPending;
    public bool Destroyed;

    public NetModule(IMonotonicClock clock) => Clock = clock;

    public int ConnectionCount
    {
        get { lock (_gate) return _connections.Count; }
    }

    /// <summary>
    /// Checked before each use of the stored state, which the host can close while this module
    /// still holds its handle.
    /// </summary>
    bool LuaOpen => _state is { IsClosed: false } && _L != IntPtr.Zero;

    /// <summary>
    /// A zero handle detaches the module from Lua: later updates still drain events and return
    /// buffers, but call no handler.
    /// </summary>
    public void RegisterLuaState(IntPtr L, int errRef)
    {
        _L = L;
        _state = L == IntPtr.Zero ? null : LuaState.FromHandle(L);
        _errRef = errRef;
    }

    public void RegisterLuaHandler(int con, int dis, int rcv)
    {
        _conRef = con;
        _disRef = dis;
        _rcvRef = rcv;
    }

    // ------------------------------------------------------------------ connections

    public int Connect(string ip, ushort port, ulong timeoutMs)
    {
        int id = Interlocked.Increment(ref s_nextId); // never reused, not even by a later module
        // 0 selects the default; larger values are capped at int.MaxValue milliseconds, about 24.8
        // days, so a huge ulong cannot overflow the TimeSpan.
        var timeout = timeoutMs == 0 ? DefaultTimeout : TimeSpan.FromMilliseconds(Math.Min(timeoutMs, int.MaxValue));
        var conn = new NetConnection(this, id, ip ?? "", port, timeout);
        // Entered in the locked map for other threads and in the main-thread collections; Forget
        // must undo all three.
        lock (_gate) _connections[id] = conn;
        _byId[id] = conn;
        _live.Add(conn);
        return id;
    }

    NetConnection? Find(int id)
    {
        lock (_gate) return _connections.GetValueOrDefault(id);
    }

    public void RunConnection(int id) => Find(id)?.Run();

    /// <summary>
    /// False when the id is unknown or already forgotten, otherwise whatever the connection
    /// answers.
    /// </summary>
    public bool Send(int id, int cmd, ReadOnlySpan<byte> payload) => Find(id)?.Send(cmd, payload) ?? false;

    /// <summary>Closes one connection; its frames still queued are dropped and its disconnect comes in a later update.</summary>
    public void Disconnect(int id)
    {
        if (!_byId.TryGetValue(id, out var conn)) return;
        // Set before Close so that Deliver skips this connection's data from here on, including
        // the rest of a buffer whose handler made this call.
        conn.Dropping = true;
        conn.Close("closed by the client");
    }

    public void StopThread(int id)
    {
        // Stop comes before the pulse: a thread woken in Post tests IsStopped again, and would go
        // back to waiting if it were not yet set.
        Find(id)?.Stop();
        lock (_gate) Monitor.PulseAll(_gate); // a thread waiting for room in the queue gives up
    }

    /// <summary>
    /// Takes over the event's buffer: it is either queued for Drain to return or returned here when
    /// the event is refused. Only data events wait for room, so connects and disconnects get
    /// through a full queue. The bound is tested before the new buffer is added, so the total can
    /// pass it by one buffer.
    /// </summary>
    public void Post(NetConnection from, NetEvent e)
    {
        lock (_gate)
        {
            while (e.Kind == NetEventKind.Data && _queuedBytes > MaxQueuedBytes && !_stopping && !from.IsStopped) Monitor.Wait(_gate);
            if (_stopping || from.IsStopped)
            {
                if (e.Buffer != null) NetBuffers.Return(e.Buffer);
                return;
            }
            _incoming.Enqueue(e);
            _queuedBytes += e.Buffer?.Length ?? 0; // whole buffers: a queue of small reads holds its buffers too
        }
    }

    // ------------------------------------------------------------------ delivery

    /// <summary>
    /// Closes stalled connections, then delivers the events queued before this call: connect (id, true) or
    /// (id, false, reason); disconnect (id, reason); receive (id, cmd, message) with a table for a command
    /// with a protocol and the payload as a string otherwise. A nested call does nothing.
    /// </summary>
    public void Update()
    {
        // A handler may call back into Update; the outer call is still working through _draining,
        // so a nested one must not swap the queues.
        if (_inUpdate || Destroyed) return;
        _inUpdate = true;
        try
        {
            long now = Clock.Now.Ticks;
            for (int i = 0; i < _live.Count; i++) _live[i].CheckStall(now);
            // Holding the lock just for the swap lets threads post while handlers run. What they
            // post lands in the other queue and waits for the next update.
            lock (_gate) (_incoming, _draining) = (_draining, _incoming);
            if (_draining.Count > 0) Drain();
        }
        finally
        {
            // Cleared before Destroy, which would otherwise only set _destroyPending again.
            _inUpdate = false;
            if (_destroyPending) Destroy();
        }
    }

    /// <summary>
    /// Runs even without an open Lua state, because buffers must still be returned, finished
    /// connections forgotten and waiting threads woken.
    /// </summary>
    void Drain()
    {
        bool lua = LuaOpen;
        IntPtr L = _L;
        int top = 0, errf = 0;
        if (lua)
        {
            top = lua_gettop(L);
            lua_checkstack(L, 32);
            if (_errRef > 0)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _errRef);
                // Absolute stack index of the message handler for lua_pcall; it stays 0, meaning
                // none, when no error reference is set.
                errf = top + 1;
            }
        }
        long drained = 0;
        try
        {
            while (_draining.TryDequeue(out var e))
            {
                if (e.Kind == NetEventKind.Data)
                {
                    drained += e.Buffer!.Length;
                    try
                    {
                        if (lua && !_destroyPending) Deliver(L, errf, e);
                    }
                    finally
                    {
                        NetBuffers.Return(e.Buffer!);
                    }
                    continue;
                }
                // A disconnect or failed connect ends the connection. It is forgotten before the
                // handler runs, so a Send to that id from inside the handler returns false.
                if (e.Kind != NetEventKind.Connected) Forget(e.Id);
                if (!lua || _destroyPending) continue;
                int handler = e.Kind == NetEventKind.Disconnected ? _disRef : _conRef;
                if (handler <= 0) continue;
                lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
                lua_pushinteger(L, e.Id);
                // The id and a second value; a connect event with a text passes it as a third
                // argument.
                int nargs = 2;
                if (e.Kind == NetEventKind.Disconnected) lua_pushstring(L, e.Text ?? "");
                else
                {
                    lua_pushboolean(L, e.Kind == NetEventKind.Connected ? 1 : 0);
                    if (e.Text != null)
                    {
                        lua_pushstring(L, e.Text);
                        nargs = 3;
                    }
                }
                Call(L, nargs, errf);
            }
        }
        finally
        {
            // A handler may have closed the state, and its stack must not be touched after that.
            if (lua && !_state!.IsClosed) lua_settop(L, top);
            while (_draining.TryDequeue(out var e))
                if (e.Buffer != null) NetBuffers.Return(e.Buffer);
            // The bytes are released only after delivery, so buffers being drained still count
            // against the bound. The pulse then lets waiting threads test it again.
            lock (_gate)
            {
                _queuedBytes -= drained;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>
    /// Walks the frames packed into one buffer. The buffer must hold whole frames with accepted
    /// lengths, as nothing is checked against e.Count inside a frame. A payload of 5 bytes at
    /// position 0 moves pos to 13, where the next header starts.
    /// </summary>
    void Deliver(IntPtr L, int errf, NetEvent e)
    {
        if (!_byId.TryGetValue(e.Id, out var conn) || conn.Dropping || _rcvRef <= 0) return;
        fixed (byte* b = e.Buffer)
        {
            int pos = 0;
            while (pos < e.Count)
            {
                int length = (int)NetFrame.ReadLength(new ReadOnlySpan<byte>(b + pos, 4));
                int cmd = NetFrame.ReadCmd(new ReadOnlySpan<byte>(b + pos, 8));
                byte* payload = b + pos + NetFrame.HeaderSize;
                pos += NetFrame.HeaderSize + length;
                lua_rawgeti(L, LUA_REGISTRYINDEX, _rcvRef);
                lua_pushinteger(L, e.Id);
                lua_pushinteger(L, cmd);
                var p = _protocols.ForCmd(cmd);
                if (p == null) lua_pushlstring(L, payload, (nuint)length);
                else if (!_protocols.Decode(L, p, payload, length))
                {
                    // Decode pushed nothing, so the handler, the id and the command are what is
                    // left to remove.
                    lua_pop(L, 3);
                    NetLog.Write($"connection {e.Id}: a message of command {cmd} ({length} bytes) does not hold the fields of {NetProtocols.Describe(p)}; closing");
                    conn.Dropping = true;
                    conn.Close($"malformed message for '{p.Name}' (command {cmd})");
                    return;
                }
                Call(L, 3, errf);
                // The handler may have destroyed the module, disconnected this connection or
                // closed the state; each makes the remaining frames undeliverable.
                if (_destroyPending || conn.Dropping || _state!.IsClosed) return;
            }
        }
    }

    /// <summary>
    /// Calls the function below its nargs arguments and leaves neither on the stack. An error is
    /// logged here only when no message handler was given to lua_pcall; its message is popped
    /// either way.
    /// </summary>
    void Call(IntPtr L, int nargs, int errf)
    {
        if (lua_pcall(L, nargs, 0, errf) == LUA_OK) return;
        if (errf == 0) NetLog.Write("handler failed: " + lua_tostring(L, -1));
        lua_pop(L, 1);
    }

    void Forget(int id)
    {
        if (!_byId.Remove(id, out var conn)) return;
        _live.Remove(conn);
        lock (_gate) _connections.Remove(id);
    }

    // ------------------------------------------------------------------ the scripts' protocols

    public bool RegisterProtocol()
    {
        if (!LuaOpen) return false;
        var error = _protocols.Register(_L);
        if (error == null) return true;
        NetLog.Write("RegisterLuaProtocal: " + error);
        return false;
    }

    /// <summary>Lua: net:SendLuaProtocal(id, cmd, msg): msg a table of cmd's protocol, a string of raw payload bytes, or nil for none.</summary>
    public bool SendProtocol()
    {
        if (!LuaOpen) return false;
        IntPtr L = _L;
        int isnum;
        long id = lua_tointegerx(L, 2, &isnum);
        // lua_tointegerx also converts strings such as "5", so the type is tested as well. Index 1
        // is the object the method was called on, so arguments start at 2.
        if (isnum == 0 || lua_type(L, 2) != LUA_TNUMBER) return Refuse("the connection id must be an integer");
        long cmd = lua_tointegerx(L, 3, &isnum);
        if (isnum == 0 || lua_type(L, 3) != LUA_TNUMBER || cmd < int.MinValue || cmd > int.MaxValue)
            return Refuse("the command must be a 32-bit integer");
        _writer.Reset();
        switch (lua_type(L, 4))
        {
            case LUA_TNONE:
            case LUA_TNIL:
                break;
            case LUA_TSTRING:
            {
                nuint len;
                byte* s = lua_tolstring(L, 4, &len);
                // Copied while the string is still on the Lua stack, which keeps its memory alive.
                _writer.Bytes(new ReadOnlySpan<byte>(s, checked((int)len)));
                break;
            }
            case LUA_TTABLE:
            {
                var p = _protocols.ForCmd((int)cmd);
                if (p == null) return Refuse($"command {cmd} has no protocol to write a table with");
                var error = _protocols.Encode(L, p, 4, _writer);
                if (error != null) return Refuse(error);
                break;
            }
            default:
                return Refuse("the message must be a table, a string or nil, not " + lua_typename(lua_type(L, 4)));
        }
        // No connection can have such an id, and the cast below would wrap it onto a different
        // one.
        if (id < int.MinValue || id > int.MaxValue) return false;
        return Send((int)id, (int)cmd, _writer.Written);
    }

    static bool Refuse(string why)
    {
        NetLog.Write("SendLuaProtocal: " + why);
        return false;
    }

    public void ReuseProtocol()
    {
        if (LuaOpen) _protocols.Reuse(_L, 2);
    }

    // ------------------------------------------------------------------ lifetime

    /// <summary>Every connection thread has been joined: drops what is still queued and forgets the connections.</summary>
    public void Stop()
    {
        // Copied under the lock and stopped outside it, so no connection's Stop runs while _gate
        // is held.
        List<NetConnection> all;
        lock (_gate)
        {
            // Set before the pulse so that threads waiting in Post wake, see it and give their
            // buffers back.
            _stopping = true;
            Monitor.PulseAll(_gate);
            while (_incoming.TryDequeue(out var e))
                if (e.Buffer != null) NetBuffers.Return(e.Buffer);
            _queuedBytes = 0;
            all = _connections.Values.ToList();
            _connections.Clear();
        }
        foreach (var c in all) c.Stop();
        _byId.Clear();
        _live.Clear();
    }

    /// <summary>Frees the module; inside its own update the teardown waits for the update to end.</summary>
    public void Destroy()
    {
        // Tearing down now would release the references and the state that Drain is still using
        // further up the call stack.
        if (_inUpdate)
        {
            _destroyPending = true;
            return;
        }
        if (Destroyed) return;
        Destroyed = true;
        Stop();
        // The references can be freed only through an open state, so this comes before the handle
        // is cleared.
        if (LuaOpen) _protocols.Release(_L);
        _state = null;
        _L = IntPtr.Zero;
        NetWorkDll.Forget(this);
    }
}
