using System.Globalization;
using V3D.Engine;
using V3D.Lua;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Client;

/// <summary>
/// Messages from the host activity become SDK events that the scripts take one per <see cref="Update"/>
/// (hook "OnSDKEvent"); the scripts' SDK calls go to the activity with their argument lists.
/// </summary>
public sealed class SdkHelper : Singleton<SdkHelper>
{
    /// <summary>Events waiting beyond this are refused with a warning.</summary>
    public const int MaxQueuedEvents = 256;

    public const string SdkTagOfPublisher = "mavrel";

    /// <summary>One event for the scripts: its name and its string map (or none).</summary>
    public struct SdkEvent
    {
        public string ev;
        public Dictionary<string, string>? param;

        public SdkEvent(string ev, Dictionary<string, string>? param)
        {
            this.ev = ev;
            this.param = param;
        }
    }

    // Kept across a restart: events wait until a loaded app table has taken them.
    readonly Queue<SdkEvent> mSdkEventList = new();
    string mSdkTag = "";
    string? mDitchID;
    int notchHeight;

    public int QueuedEvents => mSdkEventList.Count;

    public void Start()
    {
        try
        {
            mSdkTag = GameTool.CallAndroidFunc<string>("GetSDKTag", null) ?? "";
            if (!GameTool.CallAndroidFunc<bool>("SyncDitchIDFromSDK", null))
                mDitchID = GameConfig.GetClientConfig("DitchID", "");
            notchHeight = GameTool.CallAndroidFunc<int>("GetNotchHeight", null);
        }
        catch (Exception e)
        {
            EngineLog.LogError("SdkHelper: the host activity did not answer: " + e.Message);
        }
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "GetNotchHeight {0}", notchHeight));
    }

    /// <summary>Queued events stay for the next start (a restart); only the scripts' Update takes them.</summary>
    public void Stop() { }

    public int GetNotchHeight() => notchHeight;

    public string GetSDKTag() => mSdkTag;

    public string? GetDitchID() => mDitchID;

    [LuaHide]
    public void SetDitchID(string ditchID) => mDitchID = ditchID;

    [LuaHide]
    public void OnSdkEvent(string ev, Dictionary<string, string>? param)
    {
        if (mSdkEventList.Count >= MaxQueuedEvents)
        {
            EngineLog.LogWarning($"SdkHelper: {MaxQueuedEvents} events wait already; \"{ev}\" dropped");
            return;
        }
        mSdkEventList.Enqueue(new SdkEvent(ev, param));
    }

    /// <summary>An event built by the scripts: each pair of the table in its text form.</summary>
    public void PushSDKEvent(string ev, LuaTable? param)
    {
        ArgumentNullException.ThrowIfNull(ev);
        Dictionary<string, string>? map = null;
        if (param != null)
        {
            map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (k, v) in param.ToList()) map[TextOf(k)] = TextOf(v);
        }
        OnSdkEvent(ev, map);
    }

    /// <summary>Hands the oldest event to the app table's "OnSDKEvent"; waits while no app table is loaded.</summary>
    public void Update()
    {
        if (mSdkEventList.Count == 0) return;
        var scripts = ScriptManager.Instance;
        var state = scripts.GetLuaState();
        if (!scripts.IsAppLoaded || state == null) return;
        var e = mSdkEventList.Dequeue();
        using var table = NewTable(state, e.param);
        scripts.CallFunction("OnSDKEvent", e.ev, table);
    }

    static LuaTable NewTable(LuaState state, Dictionary<string, string>? map)
    {
        IntPtr l = state.Handle;
        lua_createtable(l, 0, map?.Count ?? 0);
        if (map != null)
            foreach (var (k, v) in map)
            {
                lua_pushstring(l, k);
                lua_pushstring(l, v);
                lua_rawset(l, -3);
            }
        var table = LuaConv.CheckLuaTable(l, -1)!;
        lua_pop(l, 1);
        return table;
    }

    /// <summary>A message of the host activity (delivered on the main thread).</summary>
    [LuaHide]
    public void OnNativeMessage(string msg)
    {
        if (msg == null) return;
        int hash = msg.IndexOf('#');
        string head = hash < 0 ? msg : msg.Substring(0, hash);
        string value = hash < 0 ? msg : msg.Substring(hash + 1);
        bool whole = hash < 0;
        switch (head)
        {
            case "LoginSuccess": OnSdkEvent(head, new() { ["account"] = value }); break;
            case "AuthSuccess": OnSdkEvent(head, new() { ["code"] = value }); break;
            case "SyncDitchID": mDitchID = value; break;
            case "ImageCrop": OnSdkEvent(head, new() { ["photoName"] = value }); break;
            case "RegisterCustomerService":
            case "GameAssistantNotification": OnSdkEvent(head, new() { ["result"] = value }); break;
            case "Video": OnSdkEvent(head, new() { ["videoPath"] = value }); break;
            case "QuitGame" when whole: Application.Quit(); break;
            case "LoginFail" or "AuthFail" or "SwitchAccount" or "LogoutSuccess" or "LogoutFail" or "SubscribeFree"
                or "SubscribePay" or "PurchaseSuccess" or "PurchaseFail" or "RestroePaySuccess" or "RestroePayFail"
                or "AppStorePay" or "CustomerServiceUnread_True" or "CustomerServiceUnread_False" when whole:
                OnSdkEvent(head, null);
                break;
            // Anything else (a longer name such as "LoginSuccessful", a "#" after a bare event) is ignored.
        }
    }

    static readonly string[] SendDataFields = ["t", "role_id", "role_name", "role_lv", "role_create_time", "server_id", "server_name"];
    static readonly string[] SendDataNewFields = ["vip", "old_vip_level", "gate_id", "gate_name"];
    static readonly string[] RoleInfoFields = ["server_id", "server_name", "role_id", "role_name", "role_lv", "role_create_time"];
    static readonly string[] PayFields = ["product_id", "product_name", "price", "buy_num", "extensions"];
    static readonly string[] QuinceFields = ["uid", "vip", "role_id", "role_name", "role_lv", "server_id", "server_name", "ditch_id", "ip"];

    /// <summary>Calls the publisher's function with its fields of <paramref name="param"/>, when the SDK is the publisher's.</summary>
    public void CallSDKFunc(string funcName, LuaTable? param)
    {
        if (mSdkTag != SdkTagOfPublisher) return;
        object[]? args = funcName switch
        {
            "CallSDKSendData" => AppDelegate.Instance.IsNewSDK()
                ? Fields(param, [.. SendDataFields, .. SendDataNewFields], "t")
                : Fields(param, SendDataFields, "t"),
            "CallSetUID" => Fields(param, ["uid"]),
            "CallSetRoleInfo" => Fields(param, RoleInfoFields),
            "CallSDKPay" => Fields(param, PayFields, "price", "buy_num"),
            "CallSDKLogin" or "CallSDKLogout" or "CallSDKShowMenu" or "CallSDKHideMenu" or "CallSDKExit" or "CallSdkShowProhibit" => [],
            _ => null,
        };
        if (args != null) GameTool.CallAndroidFunc(funcName, args);
    }

    public void OpenQuince(LuaTable? param) => GameTool.CallAndroidFunc("openQuince", Fields(param, QuinceFields, "vip"));

    public void OpenGameAssistantCustomerService() => GameTool.CallAndroidFunc("openGameAssistantCustomerService", null);

    public void RegisterGameAssistantCustomerService(string id) => GameTool.CallAndroidFunc("registerGameAssistantCustomerService", [id]);

    public void UnregisterGameAssistantCustomerService() => GameTool.CallAndroidFunc("unRegisterGameAssistantCustomerService", null);

    /// <summary>The named fields in order, as text; the integer fields as int32. A missing field or an integer field that is not a whole number fails.</summary>
    static object[] Fields(LuaTable? param, string[] names, params string[] intFields)
    {
        if (param == null) throw new ArgumentNullException(nameof(param), "a table of fields is needed");
        var args = new object[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var v = param[names[i]] ?? throw new ArgumentException($"field \"{names[i]}\" is missing");
            args[i] = Array.IndexOf(intFields, names[i]) >= 0 ? IntOf(names[i], v) : TextOf(v);
        }
        return args;
    }

    static int IntOf(string field, object v)
    {
        switch (v)
        {
            case long n when n is >= int.MinValue and <= int.MaxValue: return (int)n;
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue: return (int)d;
            case string s when int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p): return p;
        }
        throw new ArgumentException($"field \"{field}\" is not a whole number: {TextOf(v)}");
    }

    /// <summary>The text form a Lua value prints as.</summary>
    static string TextOf(object? v) => v switch
    {
        null => "nil",
        string s => s,
        bool b => b ? "true" : "false",
        long n => n.ToString(CultureInfo.InvariantCulture),
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => d.ToString("0.0", CultureInfo.InvariantCulture),
        double d => d.ToString("G14", CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}

/// <summary>The system clipboard for the scripts.</summary>
public sealed class IOHelper : Singleton<IOHelper>
{
    public void SetSystemCopyBuffer(string value) => Clipboard.Text = value ?? "";
}

/// <summary>A debugging hook: reads the bounds of the sphere collider on the target's object.</summary>
public sealed class GMHelper : Singleton<GMHelper>
{
    public void DoDrawColliderBound(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var sphere = target.SceneObject.GetComponent<SphereCollider>()
            ?? throw new InvalidOperationException($"\"{target.SceneObject.Name}\" has no sphere collider");
        _ = sphere.Bounds;
    }
}
