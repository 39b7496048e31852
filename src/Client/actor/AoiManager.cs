using V3D.Lua;
using V3D.Native;

namespace V3D.Client;

/// <summary>
/// The area of interest: a facade over the native module, which keeps objects and watchers on a map of
/// zones and calls the scripts' enter and leave functions (watcherId, objId, type, userData) inside
/// <see cref="Update"/>, which the scripts call once a frame. The manager holds the two functions while the
/// module may call them. Calls other than <see cref="Start"/> and <see cref="Stop"/> while no module exists
/// fail with an error to the calling script.
/// </summary>
public sealed class AoiManager : Singleton<AoiManager>
{
    private nint mAoiPtr;
    private LuaFunction? mEnterFunc;
    private LuaFunction? mLeaveFunc;

    public bool IsStarted => mAoiPtr != 0;

    /// <summary>The module handle (0: none).</summary>
    public long AoiPtr => mAoiPtr;

    /// <summary>Whether the manager holds the scripts' enter and leave functions.</summary>
    internal bool HoldsHandlers => mEnterFunc != null || mLeaveFunc != null;

    /// <summary>Creates the module and hands it the Lua state and its error handler; a module still held is destroyed first.</summary>
    public void Start()
    {
        if (mAoiPtr != 0) Stop();
        mAoiPtr = AoiDll.AoiManager_Create();
        var state = ScriptManager.Instance.GetLuaState();
        AoiDll.AoiManager_RegisterLuaState(mAoiPtr, state?.Handle ?? IntPtr.Zero, ScriptManager.Instance.GetLuaErrorHandler());
    }

    public void Update() => AoiDll.AoiManager_Update(Ptr());

    /// <summary>Destroys the module and lets go of the scripts' functions, which die with the Lua state that follows.</summary>
    public void Stop()
    {
        mEnterFunc = null;
        mLeaveFunc = null;
        if (mAoiPtr == 0) return;
        AoiDll.AoiManager_Destroy(mAoiPtr);
        mAoiPtr = 0;
    }

    public void RegisterLuaHandler(LuaFunction? enterFunc, LuaFunction? leaveFunc)
    {
        if (enterFunc is not { IsAlive: true } || leaveFunc is not { IsAlive: true })
            throw new ArgumentException("AoiManager.RegisterLuaHandler: the enter and the leave function are both needed");
        nint ptr = Ptr();
        mEnterFunc = enterFunc;
        mLeaveFunc = leaveFunc;
        AoiDll.AoiManager_RegisterLuaHandler(ptr, enterFunc.Reference, leaveFunc.Reference);
    }

    /// <summary>Map and zone sizes in map units; sizes that are not positive are refused by the module, which keeps its map.</summary>
    public void InitAoiInfo(int mapW, int mapH, int zoneW, int zoneH) => AoiDll.AoiManager_InitAoiInfo(Ptr(), mapW, mapH, zoneW, zoneH);

    public void Clear() => AoiDll.AoiManager_Clear(Ptr());

    public int AddObj(int x, int y, int type, int userData) => AoiDll.AoiManager_AddObj(Ptr(), x, y, type, userData);

    public void UpdateObj(int id, int x, int y) => AoiDll.AoiManager_UpdateObj(Ptr(), id, x, y);

    public void DelObj(int id) => AoiDll.AoiManager_DelObj(Ptr(), id);

    /// <summary>A watcher at (x, y) whose area is the zones its w x h rectangle touches, taking the object types whose bits are set in mask.</summary>
    public int AddWatcher(int x, int y, int w, int h, int mask) => AoiDll.AoiManager_AddWatcher(Ptr(), x, y, w, h, mask);

    public void UpdateWatcher(int id, int x, int y) => AoiDll.AoiManager_UpdateWatcher(Ptr(), id, x, y);

    public void DelWatcher(int id) => AoiDll.AoiManager_DelWatcher(Ptr(), id);

    /// <summary>Calls luaFunc (watcherId, objId, type, userData) for every object in the watcher's area, before returning.</summary>
    public void GetAoiZoneObjs(int id, LuaFunction? luaFunc)
    {
        if (luaFunc is not { IsAlive: true }) throw new ArgumentException("AoiManager.GetAoiZoneObjs: a function is needed");
        AoiDll.AoiManager_GetAoiZoneObjs(Ptr(), id, luaFunc.Reference);
    }

    nint Ptr([System.Runtime.CompilerServices.CallerMemberName] string caller = "") =>
        mAoiPtr != 0 ? mAoiPtr : throw new InvalidOperationException("AoiManager." + caller + ": the area-of-interest module is not started");
}
