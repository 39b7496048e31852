using System.Net;
using System.Net.Sockets;
using V3D.Engine;
using V3D.Lua;
using V3D.Sdk;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Client;

/// <summary>Calls into the host activity, its fixed wrappers and the device queries.</summary>
public sealed partial class GameTool
{
    /// <summary>The player class whose static field holds the current host activity.</summary>
    public static readonly string AndroidPlayerClass = "v3d.host.PlayerActivity";

    /// <summary>How long a host-name resolution may take before the call fails.</summary>
    public static TimeSpan ResolveTimeout = TimeSpan.FromSeconds(3);

    /// <summary>How long a resolved host name is answered from memory.</summary>
    public static TimeSpan ResolveCacheTime = TimeSpan.FromSeconds(60);

    /// <summary>The current activity, fetched anew for every call; none on a platform without one.</summary>
    static HostActivity? Activity => HostActivity.Current;

    /// <summary>Calls the activity's method; nothing happens where there is no activity.</summary>
    [LuaHide]
    public static void CallAndroidFunc(string funcName, object[]? paramArr)
    {
        ArgumentNullException.ThrowIfNull(funcName);
        Activity?.Call(funcName, paramArr ?? []);
    }

    /// <summary>A call with a result; the neutral value (false, 0, empty text) where there is no activity.</summary>
    [LuaHide]
    public static T CallAndroidFunc<T>(string funcName, object[]? paramArr)
    {
        ArgumentNullException.ThrowIfNull(funcName);
        var a = Activity;
        if (a == null) return typeof(T) == typeof(string) ? (T)(object)"" : default!;
        return a.Call<T>(funcName, paramArr ?? []);
    }

    /// <summary>Lua: GameTool.CallAndroidFunc(name, ...): calls the method now with the booleans, integers and texts after the name.</summary>
    [LuaRaw]
    public static int CallAndroidFunc(IntPtr l)
    {
        var (name, args) = RawCall(l);
        CallAndroidFunc(name, args);
        return 0;
    }

    /// <summary>Lua: GameTool.CallAndroidFuncOnUIThread(name, ...): the same call, made later on the activity's UI thread.</summary>
    [LuaRaw]
    public static int CallAndroidFuncOnUIThread(IntPtr l)
    {
        var (name, args) = RawCall(l);
        var a = Activity;
        if (a == null) return 0;
        a.RunOnUiThread(() => Activity?.Call(name, args));
        return 0;
    }

    /// <summary>
    /// The method name at 1 and the arguments after it: a boolean, an integer (32-bit) or a text. Any
    /// other value refuses the call, so the activity never receives a shifted argument list.
    /// </summary>
    static (string, object[]) RawCall(IntPtr l)
    {
        int top = lua_gettop(l);
        if (top < 1 || lua_type(l, 1) != LUA_TSTRING) throw LuaConv.ArgError(l, 1, "string");
        var name = LuaConv.CheckString(l, 1)!;
        var args = new object[top - 1];
        for (int i = 2; i <= top; i++)
        {
            switch (lua_type(l, i))
            {
                case LUA_TBOOLEAN: args[i - 2] = lua_toboolean(l, i) != 0; break;
                case LUA_TNUMBER:
                    args[i - 2] = Int32At(l, i);
                    break;
                case LUA_TSTRING: args[i - 2] = LuaConv.CheckString(l, i)!; break;
                default: throw LuaConv.ArgError(l, i, "boolean, integer or string");
            }
        }
        return (name, args);
    }

    static unsafe int Int32At(IntPtr l, int i)
    {
        int ok;
        long v = lua_tointegerx(l, i, &ok);
        if (ok == 0 || v is < int.MinValue or > int.MaxValue) throw LuaConv.ArgError(l, i, "32-bit integer");
        return (int)v;
    }

    public static void ShowQuitAlert() => CallAndroidFunc("ShowQuitAlert", null);

    public static void SetCrashLogAppInfo(string channel, string appVersion) => CallAndroidFunc("SetCrashLogAppInfo", [channel, appVersion]);

    /// <summary>Sets the window brightness on the activity's UI thread, clamped to 0..1; returns at once.</summary>
    public static void SetScreenBrightValue(float val)
    {
        if (float.IsNaN(val)) throw new ArgumentException("brightness is not a number", nameof(val));
        float v = Math.Clamp(val, 0f, 1f);
        var a = Activity;
        a?.RunOnUiThread(() =>
        {
            var window = (ActivityWindow)a.Call("getWindow", null)!;
            var attributes = window.GetAttributes();
            attributes.ScreenBrightness = v;
            window.SetAttributes(attributes);
        });
    }

    public static float GetScreenBrightValue() => CallAndroidFunc<float>("GetScreenBrightness", null);

    public static void OpenPhoto(string photoName, string crop, int aspectX, int aspectY, int outputX, int outputY) =>
        CallAndroidFunc("openPhoto", [photoName, crop, aspectX, aspectY, outputX, outputY]);

    public static void OpenCamera(string photoName, string crop, int aspectX, int aspectY, int outputX, int outputY) =>
        CallAndroidFunc("openCamera", [photoName, crop, aspectX, aspectY, outputX, outputY]);

    public static void CopyToClipboard(string content) => CallAndroidFunc("copyToClipboard", [content]);

    public static void OpenVideo(string filter) => CallAndroidFunc("openVideo", [string.IsNullOrEmpty(filter) ? "video/*" : filter]);

    public static void RequestPermissions(string[] permissionsArray)
    {
        ArgumentNullException.ThrowIfNull(permissionsArray);
        CallAndroidFunc("requestPermission", [string.Join(",", permissionsArray)]);
    }

    public static bool CheckPermission(string permission) => CallAndroidFunc<bool>("checkPermission", [permission]);

    public static int GetAndroidSdkVersion() => CallAndroidFunc<int>("getAndroidSdkVersion", null);

    public static int GetTargetSdkVersion() => CallAndroidFunc<int>("getTargetSdkVersion", null);

    public static void CallOpenCustomerService() => CallAndroidFunc("CallOpenCustomerService", null);

    public static long GetFreeDiskSpace() => CallAndroidFunc<long>("getFreeDiskSpace", null);

    public static int GetCustomerServiceMsgNum() => CallAndroidFunc<int>("GetCustomerServiceMsgNum", null);

    public static void CallDownloadApk() => CallAndroidFunc("downloadApk", null);

    public static bool IsSdkDownloadApk() => CallAndroidFunc<bool>("isSdkDownloadApk", null);

    /// <summary>The device's unique identifier.</summary>
    public static string GetDeviceID() => DeviceIdentity.Id;

    static readonly Dictionary<string, (DateTime At, IPAddress[] Addresses)> Resolved = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The last IPv4 and the last IPv6 address of the host (null when it has none). Literal addresses need
    /// no lookup; names are resolved on a worker, at most <see cref="ResolveTimeout"/>, and kept a while.
    /// </summary>
    public static void GetIpAddress(string hostName, out string? ipV4, out string? ipV6)
    {
        ArgumentException.ThrowIfNullOrEmpty(hostName);
        ipV4 = ipV6 = null;
        foreach (var address in Resolve(hostName))
        {
            if (address.AddressFamily == AddressFamily.InterNetworkV6) ipV6 = address.ToString();
            else if (address.AddressFamily == AddressFamily.InterNetwork) ipV4 = address.ToString();
        }
    }

    static IPAddress[] Resolve(string hostName)
    {
        if (IPAddress.TryParse(hostName, out var literal)) return [literal];
        var now = DateTime.UtcNow;
        if (Resolved.TryGetValue(hostName, out var cached) && now - cached.At < ResolveCacheTime) return cached.Addresses;
        var task = Dns.GetHostAddressesAsync(hostName);
        try
        {
            if (!task.Wait(ResolveTimeout)) throw new TimeoutException($"resolving \"{hostName}\" took longer than {ResolveTimeout.TotalSeconds:0.#} s");
        }
        catch (AggregateException e) when (e.InnerException != null)
        {
            throw e.InnerException;
        }
        var addresses = task.Result;
        if (Resolved.Count > 256) Resolved.Clear();
        Resolved[hostName] = (now, addresses);
        return addresses;
    }
}

/// <summary>The device identifier: made once and kept in the writable data folder.</summary>
internal static class DeviceIdentity
{
    const string FileName = "device.id";
    static string? _id;

    public static string Id => _id ??= LoadOrCreate();

    static string LoadOrCreate()
    {
        var path = Path.Combine(Application.PersistentDataPath, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text;
            }
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Application.PersistentDataPath);
            File.WriteAllText(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("GameTool: device id not stored: " + e.Message);
            return Guid.NewGuid().ToString("N");
        }
    }

    internal static void Reset() => _id = null;
}
