using V3D.Engine;

namespace V3D.Native;

/// <summary>
/// The network module of the core library, reached by entry name. A module is an opaque handle. Each
/// connection runs on the caller's thread inside <see cref="NetWork_UpdateThread"/>; the module calls the
/// scripts' Lua handlers only inside <see cref="NetWork_Update"/> on the main thread. <see cref="NetWork_Send"/>
/// may be called from any thread. Connection ids count up for the whole process and are never reused.
/// The connect time-out is in milliseconds (0: 10 s); it also bounds how long a frame may stay half
/// received and a send may stay unfinished before the connection is closed. Wire format: <see cref="NetFrame"/>.
/// </summary>
public static class NetWorkDll
{
    static readonly object TableGate = new();
    static readonly Dictionary<nint, NetModule> Modules = new();
    static long _nextHandle;

    /// <summary>The clock of the stall watch of modules created from now on.</summary>
    public static IMonotonicClock Clock { get; set; } = SystemMonotonicClock.Instance;

    public static nint NetWork_Create()
    {
        lock (TableGate)
        {
            var handle = (nint)(++_nextHandle);
            Modules[handle] = new NetModule(Clock);
            return handle;
        }
    }

    /// <summary>The main Lua state (its native pointer) and the registry reference of its message handler; replaces earlier ones.</summary>
    public static void NetWork_RegisterLuaState(nint handle, IntPtr L, int errRef) => Guard(handle, m => m.RegisterLuaState(L, errRef), nameof(NetWork_RegisterLuaState));

    public static void NetWork_Start(nint handle) { }

    public static void NetWork_Update(nint handle) => Guard(handle, m => m.Update(), nameof(NetWork_Update));

    /// <summary>Returns at once with the id of a new connection; it proceeds in <see cref="NetWork_UpdateThread"/> for that id.</summary>
    public static int NetWork_ConnectAsyn(nint handle, string ip, ushort port, ulong timeout)
    {
        var m = Find(handle);
        return m == null ? 0 : m.Connect(ip, port, timeout);
    }

    /// <summary>The connection's loop; returns when the connection ends or after <see cref="NetWork_StopThread"/>.</summary>
    public static void NetWork_UpdateThread(nint handle, int netID) => Guard(handle, m => m.RunConnection(netID), nameof(NetWork_UpdateThread));

    /// <summary>Queues one frame; the bytes are copied. False when the connection is not open.</summary>
    public static bool NetWork_Send(nint handle, int id, int cmd, byte[]? data, uint datalen)
    {
        var m = Find(handle);
        if (m == null) return false;
        if (datalen > (uint)(data?.Length ?? 0))
        {
            NetLog.Write($"NetWork_Send: length {datalen} exceeds the buffer of {data?.Length ?? 0} bytes");
            return false;
        }
        try
        {
            return m.Send(id, cmd, data.AsSpan(0, (int)datalen));
        }
        catch (Exception e)
        {
            NetLog.Write("NetWork_Send: " + e.Message);
            return false;
        }
    }

    public static void NetWork_Disconnect(nint handle, int id) => Guard(handle, m => m.Disconnect(id), nameof(NetWork_Disconnect));

    public static void NetWork_StopThread(nint handle, int netID) => Guard(handle, m => m.StopThread(netID), nameof(NetWork_StopThread));

    public static void NetWork_Stop(nint handle) => Guard(handle, m => m.Stop(), nameof(NetWork_Stop));

    public static void NetWork_Destroy(nint handle) => Guard(handle, m => m.Destroy(), nameof(NetWork_Destroy));

    public static void NetWork_RegisterLuaHandler(nint handle, int conHandle, int disHandle, int rcvHandle) =>
        Guard(handle, m => m.RegisterLuaHandler(conHandle, disHandle, rcvHandle), nameof(NetWork_RegisterLuaHandler));

    /// <summary>Reads (manager, name, fields [, cmd]) from the registered state's stack.</summary>
    public static bool NetWork_RegisterLuaProtocal(nint handle) => Guard(handle, m => m.RegisterProtocol(), nameof(NetWork_RegisterLuaProtocal));

    /// <summary>Reads (manager, id, cmd, msg) from the registered state's stack.</summary>
    public static bool NetWork_SendLuaProtocal(nint handle) => Guard(handle, m => m.SendProtocol(), nameof(NetWork_SendLuaProtocal));

    /// <summary>Reads (manager, msg) from the registered state's stack.</summary>
    public static void NetWork_ReuseProtocal(nint handle) => Guard(handle, m => m.ReuseProtocol(), nameof(NetWork_ReuseProtocal));

    /// <summary>Connections the module holds (started and not yet ended and delivered).</summary>
    public static int NetWork_ConnectionCount(nint handle) => Find(handle)?.ConnectionCount ?? 0;

    /// <summary>Modules alive in the process.</summary>
    public static int ModuleCount
    {
        get { lock (TableGate) return Modules.Count; }
    }

    internal static void Forget(NetModule module)
    {
        lock (TableGate)
        {
            foreach (var kv in Modules)
                if (kv.Value == module)
                {
                    Modules.Remove(kv.Key);
                    return;
                }
        }
    }

    static NetModule? Find(nint handle)
    {
        lock (TableGate) return Modules.GetValueOrDefault(handle);
    }

    static void Guard(nint handle, Action<NetModule> action, string entry)
    {
        var m = Find(handle);
        if (m == null) return;
        try
        {
            action(m);
        }
        catch (Exception e)
        {
            NetLog.Write(entry + ": " + e.Message);
        }
    }

    static bool Guard(nint handle, Func<NetModule, bool> action, string entry)
    {
        var m = Find(handle);
        if (m == null) return false;
        try
        {
            return action(m);
        }
        catch (Exception e)
        {
            NetLog.Write(entry + ": " + e.Message);
            return false;
        }
    }
}
