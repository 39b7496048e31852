namespace V3D.Native;

/// <summary>
/// The area-of-interest module of the core library, reached by entry name (see <see cref="AoiModule"/>). A
/// module is an opaque handle, never 0; an entry given a handle that names no module does nothing (and
/// returns 0). Every entry runs on the main thread, and the module calls Lua only inside
/// <see cref="AoiManager_Update"/> and <see cref="AoiManager_GetAoiZoneObjs"/>. Map and zone sizes that are
/// not positive, or that make more than <see cref="AoiModule.MaxZones"/> zones, are refused and logged.
/// Positions outside the map count at its nearest edge.
/// </summary>
public static class AoiDll
{
    public const string DLLNAME = "v3dcore";

    static readonly Dictionary<nint, AoiModule> Modules = new();
    static long _nextHandle;

    public static nint AoiManager_Create()
    {
        lock (Modules)
        {
            var handle = (nint)(++_nextHandle);
            Modules[handle] = new AoiModule();
            return handle;
        }
    }

    /// <summary>Frees a module; inside one of its own calls into Lua the teardown waits for that call to end.</summary>
    public static void AoiManager_Destroy(nint ptr) => Find(ptr)?.Destroy();

    /// <summary>Reports what entered and left the watchers since the last update; returns the number of such events.</summary>
    public static int AoiManager_Update(nint ptr) => Find(ptr)?.Update() ?? 0;

    public static int AoiManager_AddObj(nint ptr, int x, int y, int type, int userData) => Find(ptr)?.AddObj(x, y, type, userData) ?? 0;

    public static void AoiManager_UpdateObj(nint ptr, int id, int x, int y) => Find(ptr)?.UpdateObj(id, x, y);

    public static void AoiManager_DelObj(nint ptr, int id) => Find(ptr)?.DelObj(id);

    public static int AoiManager_AddWatcher(nint ptr, int x, int y, int w, int h, int mask) => Find(ptr)?.AddWatcher(x, y, w, h, mask) ?? 0;

    public static void AoiManager_UpdateWatcher(nint ptr, int id, int x, int y) => Find(ptr)?.UpdateWatcher(id, x, y);

    public static void AoiManager_DelWatcher(nint ptr, int id) => Find(ptr)?.DelWatcher(id);

    public static void AoiManager_GetAoiZoneObjs(nint ptr, int id, int handler) => Find(ptr)?.GetZoneObjs(id, handler);

    public static void AoiManager_InitAoiInfo(nint ptr, int mapW, int mapH, int zoneW, int zoneH)
    {
        var m = Find(ptr);
        if (m != null && !m.Init(mapW, mapH, zoneW, zoneH))
            GameToolDll.Log($"AoiManager_InitAoiInfo: map {mapW} x {mapH} with zones of {zoneW} x {zoneH} refused (sizes must be positive, at most {AoiModule.MaxZones} zones)");
    }

    public static void AoiManager_Clear(nint ptr) => Find(ptr)?.Clear();

    /// <summary>The Lua state (its native pointer) and the registry reference of its message handler.</summary>
    public static void AoiManager_RegisterLuaState(nint ptr, IntPtr L, int errRef) => Find(ptr)?.RegisterLuaState(L, errRef);

    /// <summary>The registry references of the enter and leave functions; replaces the earlier ones.</summary>
    public static void AoiManager_RegisterLuaHandler(nint ptr, int enterHandler, int leaveHandler) => Find(ptr)?.RegisterLuaHandler(enterHandler, leaveHandler);

    /// <summary>Modules alive in the process.</summary>
    public static int ModuleCount
    {
        get { lock (Modules) return Modules.Count; }
    }

    /// <summary>Objects and watchers a module holds (0, 0 for a handle that names none).</summary>
    public static (int Objects, int Watchers) Counts(nint ptr) => Find(ptr) is { } m ? (m.ObjectCount, m.WatcherCount) : (0, 0);

    internal static void Forget(AoiModule module)
    {
        lock (Modules)
            foreach (var kv in Modules)
                if (kv.Value == module)
                {
                    Modules.Remove(kv.Key);
                    return;
                }
    }

    static AoiModule? Find(nint ptr)
    {
        if (ptr == 0) return null;
        lock (Modules)
        {
            var m = Modules.GetValueOrDefault(ptr);
            return m is { Destroyed: false } ? m : null;
        }
    }
}
