using System.Net.NetworkInformation;
using V3D.Engine;
using V3D.Lua;
using V3D.Native;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Client;

/// <summary>
/// Game-server connections over the native network module, one background thread per connection, and a
/// background heartbeat. The scripts drive everything, the per-frame <see cref="Update"/> included; the
/// module calls their handlers only inside it: connect (id, ok [, reason]), disconnect (id, reason) and
/// receive (id, cmd, msg), msg being a table for a command with a registered protocol and the payload
/// string otherwise.
///
/// The heartbeat's waits end early on switching off and on <see cref="Stop"/>, and its time runs on a
/// monotonic clock. Connection ids are never reused, so heartbeat settings kept over a restart never reach
/// a new connection. <see cref="Stop"/> (and <see cref="Start"/>) called from a handler run when the
/// module's update has returned.
/// </summary>
public sealed class NetManager : Singleton<NetManager>
{
    public sealed class NetItem
    {
        public int id;
        public Thread thread = null!;
    }

    sealed class ConnectionLoop
    {
        readonly int mNetID;
        readonly NetManager mOwner;

        public ConnectionLoop(int id, NetManager owner)
        {
            mNetID = id;
            mOwner = owner;
        }

        public void Run() => NetWorkDll.NetWork_UpdateThread(mOwner.mNetPtr, mNetID);
    }

    /// <summary>Time of the heartbeat, for every manager; tests set a manual clock.</summary>
    public static IMonotonicClock Clock { get; set; } = SystemMonotonicClock.Instance;

    private volatile nint mNetPtr;
    private LuaFunction? mConnectFunc;
    private LuaFunction? mDisConnectFunc;
    private LuaFunction? mRecvFunc;
    private readonly List<NetItem> mNetThreadList = new();
    private Thread? mHeartBeatThread;
    private volatile int mBackGroundNetID;
    private volatile int mBackGroundCmd;
    private volatile int mBackGroundHeartBeatInterval = 5000;
    private volatile int mBackGroundHeartBeatDuration;
    private long mBackGroundHeartBeatStartTime;
    private volatile bool mBackGroundHeartBeatRunning;
    private volatile bool mBackGroundHeartBeatEnable;
    private readonly byte[] mZeroBytes = new byte[4];
    private ManualResetEvent? mManualResetEvent;
    // ends a heartbeat sleep early: set on switching off and on Stop
    private AutoResetEvent? mWakeEvent;

    private int mHeartBeatCycles;
    private volatile bool mHeartBeatWaitingForEnable;
    private bool mUpdating;
    private readonly List<bool> mDeferred = new(); // true: Start, false: Stop, in call order

    public bool IsStarted => mNetPtr != 0;

    /// <summary>The module handle (0: none).</summary>
    public long NetPtr => mNetPtr;

    /// <summary>Connection threads started and not yet reclaimed.</summary>
    public int ThreadCount => mNetThreadList.Count;

    internal IReadOnlyList<NetItem> Threads => mNetThreadList;

    /// <summary>Heartbeat cycles run (a send or not) since the manager was created.</summary>
    internal int HeartBeatCycles => Volatile.Read(ref mHeartBeatCycles);

    /// <summary>The heartbeat thread blocks until it is switched on.</summary>
    internal bool HeartBeatWaitingForEnable => mHeartBeatWaitingForEnable;

    public void Start()
    {
        if (mUpdating)
        {
            mDeferred.Add(true);
            return;
        }
        if (mNetPtr == 0)
        {
            var handle = NetWorkDll.NetWork_Create();
            var state = ScriptManager.Instance.GetLuaState();
            NetWorkDll.NetWork_RegisterLuaState(handle, state?.Handle ?? IntPtr.Zero, ScriptManager.Instance.GetLuaErrorHandler());
            NetWorkDll.NetWork_Start(handle);
            mNetPtr = handle;
        }
        mManualResetEvent ??= new ManualResetEvent(mBackGroundHeartBeatEnable);
        mWakeEvent ??= new AutoResetEvent(false);
        if (mHeartBeatThread == null)
        {
            mBackGroundHeartBeatRunning = true;
            mHeartBeatThread = new Thread(BackGroundHeartBeat) { IsBackground = true, Name = "heartbeat" };
            mHeartBeatThread.Start();
        }
    }

    public void Update()
    {
        if (mNetPtr == 0) return;
        mUpdating = true;
        try
        {
            NetWorkDll.NetWork_Update(mNetPtr);
        }
        finally
        {
            mUpdating = false;
        }
        if (mDeferred.Count > 0)
        {
            var deferred = mDeferred.ToArray();
            mDeferred.Clear();
            foreach (var start in deferred)
            {
                if (start) Start();
                else Stop();
            }
        }
        for (int i = 0; i < mNetThreadList.Count; i++)
        {
            var item = mNetThreadList[i];
            if (item.thread.IsAlive) continue;
            item.thread.Join();
            mNetThreadList.RemoveAt(i);
            return;
        }
    }

    public void Stop()
    {
        if (mUpdating)
        {
            // closing only flags the connections: nothing more reaches the scripts, the rest waits for the update's end
            foreach (var item in mNetThreadList) NetWorkDll.NetWork_Disconnect(mNetPtr, item.id);
            mDeferred.Add(false);
            return;
        }
        if (mHeartBeatThread != null)
        {
            mBackGroundHeartBeatRunning = false;
            mManualResetEvent?.Set();
            mWakeEvent?.Set();
            mHeartBeatThread.Join();
            mHeartBeatThread = null;
        }
        mManualResetEvent?.Dispose();
        mManualResetEvent = null;
        mWakeEvent?.Dispose();
        mWakeEvent = null;
        if (mNetPtr == 0) return;
        nint handle = mNetPtr;
        foreach (var item in mNetThreadList)
        {
            NetWorkDll.NetWork_Disconnect(handle, item.id);
            NetWorkDll.NetWork_StopThread(handle, item.id);
        }
        foreach (var item in mNetThreadList) item.thread.Join();
        mNetThreadList.Clear();
        NetWorkDll.NetWork_Stop(handle);
        NetWorkDll.NetWork_Destroy(handle);
        mNetPtr = 0;
    }

    /// <summary>Starts a connection to ip:port; timeout in milliseconds (0: 10 s). The connect handler reports the outcome.</summary>
    public int ConnectAsyn(string ip, ushort port, ulong timeout)
    {
        int id = NetWorkDll.NetWork_ConnectAsyn(mNetPtr, ip, port, timeout);
        var loop = new ConnectionLoop(id, this);
        var thread = new Thread(loop.Run) { IsBackground = true, Name = "net " + id };
        thread.Start();
        mNetThreadList.Add(new NetItem { id = id, thread = thread });
        return id;
    }

    public void Disconnect(int id) => NetWorkDll.NetWork_Disconnect(mNetPtr, id);

    public void RegisterLuaHandler(LuaFunction? connectFunc, LuaFunction? disconnectFunc, LuaFunction? recvFunc)
    {
        mConnectFunc = connectFunc;
        mDisConnectFunc = disconnectFunc;
        mRecvFunc = recvFunc;
        var state = ScriptManager.Instance.GetLuaState();
        NetWorkDll.NetWork_RegisterLuaState(mNetPtr, state?.Handle ?? IntPtr.Zero, ScriptManager.Instance.GetLuaErrorHandler());
        NetWorkDll.NetWork_RegisterLuaHandler(mNetPtr, RefOf(connectFunc), RefOf(disconnectFunc), RefOf(recvFunc));
    }

    static int RefOf(LuaFunction? f) => f is { IsAlive: true } ? f.Reference : LUA_NOREF;

    // ------------------------------------------------------------------ heartbeat

    /// <summary>Switches the heartbeat on (interval and duration in seconds, counted from now) or off.</summary>
    public void SetBackGroundHeartBeatEnable(bool b, int interval_time_sec, int duration_time_sec)
    {
        if (b)
        {
            if (interval_time_sec <= 0)
            {
                EngineLog.LogWarning($"NetManager: heartbeat interval {interval_time_sec} s is not positive; using 1 s");
                interval_time_sec = 1;
            }
            mBackGroundHeartBeatInterval = (int)Math.Min(interval_time_sec * 1000L, int.MaxValue);
            mBackGroundHeartBeatDuration = duration_time_sec;
            Interlocked.Exchange(ref mBackGroundHeartBeatStartTime, Clock.Now.Ticks);
        }
        bool wasOn = mBackGroundHeartBeatEnable;
        mBackGroundHeartBeatEnable = b;
        // off ends a sleep in progress; on after off ends the sleep of a cycle that had nothing to send
        // (set before the switch: the thread clears it as it passes the switch)
        if (b)
        {
            if (!wasOn) mWakeEvent?.Set();
            mManualResetEvent?.Set();
        }
        else
        {
            mManualResetEvent?.Reset();
            mWakeEvent?.Set();
        }
    }

    public void SetBackGroundHeartBeatInfo(int id, int cmd)
    {
        mBackGroundNetID = id;
        mBackGroundCmd = cmd;
    }

    private void BackGroundHeartBeat()
    {
        var enable = mManualResetEvent!;
        var wake = mWakeEvent!;
        var clock = Clock;
        TimeSpan next = TimeSpan.Zero;
        bool onTime = false;
        while (mBackGroundHeartBeatRunning)
        {
            mHeartBeatWaitingForEnable = true;
            enable.WaitOne();
            mHeartBeatWaitingForEnable = false;
            wake.Reset();
            if (!mBackGroundHeartBeatRunning) return;
            var now = clock.Now;
            // beats keep to their grid while nothing interrupts them
            var cycle = onTime && now - next < TimeSpan.FromMilliseconds(mBackGroundHeartBeatInterval) ? next : now;
            double elapsed = (now - TimeSpan.FromTicks(Interlocked.Read(ref mBackGroundHeartBeatStartTime))).TotalSeconds;
            if (mBackGroundHeartBeatEnable && elapsed < mBackGroundHeartBeatDuration)
                NetWorkDll.NetWork_Send(mNetPtr, mBackGroundNetID, mBackGroundCmd, mZeroBytes, 4);
            Interlocked.Increment(ref mHeartBeatCycles);
            next = cycle + TimeSpan.FromMilliseconds(mBackGroundHeartBeatInterval);
            onTime = !clock.Wait(wake, next - clock.Now);
        }
    }

    // ------------------------------------------------------------------ raw Lua functions

    /// <summary>Lua: ok = net:RegisterLuaProtocal(name, { {field, type}, ... } [, cmd]).</summary>
    [LuaRaw(false)]
    public static int RegisterLuaProtocal(IntPtr L)
    {
        var self = CheckMain(L);
        lua_pushboolean(L, NetWorkDll.NetWork_RegisterLuaProtocal(self.mNetPtr) ? 1 : 0);
        return 1;
    }

    /// <summary>Lua: ok = net:SendLuaProtocal(id, cmd, msg), msg a table of cmd's protocol, a string of raw bytes or nil.</summary>
    [LuaRaw(false)]
    public static int SendLuaProtocal(IntPtr L)
    {
        var self = CheckMain(L);
        lua_pushboolean(L, NetWorkDll.NetWork_SendLuaProtocal(self.mNetPtr) ? 1 : 0);
        return 1;
    }

    /// <summary>Lua: net:ReuseProtocal(msg) gives a received message table back to its protocol's pool.</summary>
    [LuaRaw(false)]
    public static int ReuseProtocal(IntPtr L)
    {
        var self = CheckMain(L);
        NetWorkDll.NetWork_ReuseProtocal(self.mNetPtr);
        return 0;
    }

    // The module reads the arguments from the main state's stack: a call from a coroutine would hand it another stack.
    static NetManager CheckMain(IntPtr L)
    {
        var self = LuaConv.CheckSelf<NetManager>(L);
        if (ScriptManager.Instance.GetLuaState()?.Handle != L)
            throw new LuaException("NetManager: the network functions must be called on the main Lua thread, not inside a coroutine");
        return self;
    }

    // ------------------------------------------------------------------ addresses

    public string GetIntranetIPAddress() => Network.LocalIPAddress;

    public string GetExtranetIPAddress() => "";

    public string GetMacAddress()
    {
        try
        {
            return PickMacAddress(NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.Description, n.GetPhysicalAddress().GetAddressBytes())));
        }
        catch (NetworkInformationException)
        {
            return "";
        }
    }

    /// <summary>The address of the first interface described "en0" or having an address; "" when none.</summary>
    internal static string PickMacAddress(IEnumerable<(string Description, byte[] Address)> interfaces)
    {
        foreach (var (description, address) in interfaces)
        {
            string text = Convert.ToHexString(address);
            if (description == "en0" || text.Length > 0) return text;
        }
        return "";
    }
}
