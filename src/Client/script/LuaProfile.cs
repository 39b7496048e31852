using System.Globalization;
using V3D.Engine;
using V3D.Native;

namespace V3D.Client;

/// <summary>
/// The scripts' profiler of their own Lua state, over the core library's profiler module. Each
/// instance owns one native profiler, released when the instance is disposed or collected; every
/// operation does nothing (and <see cref="GetProfileTime"/> gives 0) without one.
/// </summary>
public sealed class LuaProfile : Singleton<LuaProfile>, IDisposable
{
    private nint mPtr;

    public LuaProfile()
    {
        mPtr = 0;
        mPtr = LuaProfileDll.LuaProfile_Create();
    }

    ~LuaProfile() => Release();

    /// <summary>Releases the native profiler; it detaches from its state.</summary>
    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        nint p = Interlocked.Exchange(ref mPtr, 0);
        if (p != 0) LuaProfileDll.LuaProfile_Destroy(p);
    }

    /// <summary>Attaches to the script host's current state.</summary>
    public void Start()
    {
        if (mPtr == 0) return;
        var state = ScriptManager.Instance.GetLuaState();
        if (state != null) LuaProfileDll.LuaProfile_Start(mPtr, state.Handle);
    }

    public void Stop()
    {
        if (mPtr != 0) LuaProfileDll.LuaProfile_Stop(mPtr);
    }

    /// <summary>Writes the report to "profile_{frame}.txt" in the writable data folder (a second save in a frame gets its own name).</summary>
    public void Save()
    {
        if (mPtr == 0) return;
        LuaProfileDll.LuaProfile_Save(mPtr, string.Format(CultureInfo.InvariantCulture, "{0}profile_{1}.txt", AssetConfig.PersistentDataPath, Time.FrameCount));
    }

    public void AddUserData(string key, string val)
    {
        if (mPtr != 0) LuaProfileDll.LuaProfile_AddUserData(mPtr, key, val);
    }

    /// <summary>Milliseconds profiled so far.</summary>
    public int GetProfileTime() => mPtr == 0 ? 0 : LuaProfileDll.LuaProfile_GetProfileTime(mPtr);

    public void OnFrameEnd()
    {
        if (mPtr != 0) LuaProfileDll.LuaProfile_OnFrameEnd(mPtr);
    }
}
