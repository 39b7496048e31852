using System.Collections.Concurrent;
using System.Text;

namespace V3D.Native;

/// <summary>
/// The profiler module of the core library: profilers reached through opaque handles, attached to a
/// Lua state by a call and return hook (see <see cref="LuaProfiler"/>). Every entry but
/// <see cref="LuaProfile_Destroy"/> runs on the Lua state's thread; a handle that names no profiler
/// does nothing (and <see cref="LuaProfile_GetProfileTime"/> gives 0).
/// </summary>
public static class LuaProfileDll
{
    static readonly object Gate = new();
    static readonly Dictionary<nint, LuaProfiler> Profilers = new();
    static readonly ConcurrentQueue<LuaProfiler> Releases = new();
    static long _nextHandle;

    public static nint LuaProfile_Create()
    {
        lock (Gate)
        {
            var handle = (nint)(++_nextHandle);
            Profilers[handle] = new LuaProfiler();
            return handle;
        }
    }

    /// <summary>
    /// Releases a profiler; callable from any thread (an owner's finalizer). It detaches on the
    /// state's thread, at its next hook event or the next entry call, whichever comes first.
    /// </summary>
    public static void LuaProfile_Destroy(nint handle)
    {
        LuaProfiler? p;
        lock (Gate)
            if (!Profilers.Remove(handle, out p)) return;
        p.Released = true;
        Releases.Enqueue(p);
    }

    /// <summary>Attaches the profiler to the state of a Lua thread handle; an attached one moves.</summary>
    public static void LuaProfile_Start(nint handle, IntPtr luaState) => Get(handle)?.Start(luaState);

    public static void LuaProfile_Stop(nint handle) => Get(handle)?.Stop();

    /// <summary>
    /// Writes the report as UTF-8 text. An existing file is never overwritten: the report then goes
    /// to the first free name with "_2", "_3", ... before the extension. Failures are logged.
    /// </summary>
    public static void LuaProfile_Save(nint handle, string? path)
    {
        var p = Get(handle);
        if (p == null || string.IsNullOrEmpty(path)) return;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(p.Report());
            string dir = Path.GetDirectoryName(path) ?? "";
            if (dir.Length > 0) Directory.CreateDirectory(dir);
            string stem = Path.Combine(dir, Path.GetFileNameWithoutExtension(path)), ext = Path.GetExtension(path);
            for (int n = 1; ; n++)
            {
                string target = n == 1 ? path : stem + "_" + n + ext;
                try
                {
                    using var f = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                    f.Write(bytes);
                    return;
                }
                catch (IOException) when (File.Exists(target) && n < 10000) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameToolDll.Log("LuaProfile_Save: " + path + ": " + e.Message);
        }
    }

    public static void LuaProfile_AddUserData(nint handle, string? key, string? value) => Get(handle)?.AddUserData(key ?? "", value ?? "");

    /// <summary>Milliseconds the profiler has been attached, over all its starts.</summary>
    public static int LuaProfile_GetProfileTime(nint handle) => Get(handle)?.ProfileTime ?? 0;

    public static void LuaProfile_OnFrameEnd(nint handle) => Get(handle)?.OnFrameEnd();

    static LuaProfiler? Get(nint handle)
    {
        DrainReleases();
        lock (Gate) return Profilers.GetValueOrDefault(handle);
    }

    /// <summary>Detaches released profilers; on the state's thread.</summary>
    internal static void DrainReleases()
    {
        while (Releases.TryDequeue(out var p)) p.Stop();
    }

    /// <summary>The profiler behind a handle, for tests and tools of this library.</summary>
    internal static LuaProfiler? Find(nint handle)
    {
        lock (Gate) return Profilers.GetValueOrDefault(handle);
    }
}
