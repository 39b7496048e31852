using System.Globalization;
using ICSharpCode.SharpZipLib.Zip;
using V3D.Engine;
using V3D.Lua;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Client;

/// <summary>Where the script host looks for modules first.</summary>
public enum ScriptModeType
{
    AssetBundle = 0,
    LocalRawMode = 1,
    RemoteRawMode = 2,
}

/// <summary>
/// The script host: the one Lua state, class registration, the app table (the module "app") and its
/// hooks, and the routing of script errors to the scripts' "__G__TRACKBACK__". Every call into Lua is
/// protected; a script error never leaves a host call. Main thread only.
/// </summary>
public sealed partial class ScriptManager : Singleton<ScriptManager>
{
    public const string TrackbackName = "__G__TRACKBACK__";
    public const string AppModuleName = "app";
    const string ChunkName = "temp buffer";

    private LuaState? mLuaServer;
    private LuaTable? mLuaMainObj;
    private LuaFunction? mLuaUpdateFunc;
    private LuaFunction? mLuaAssetLoadFunc;
    private LuaFunction? mLuaStreamingAssetLoadFunc;
    private LuaFunction? mLuaDownloadFailedFunc;
    private readonly List<ZipFile> mSearchZipList = new();
    private readonly List<string> mSearchPathList = new();
    private readonly List<string> mSearchUrlList = new();

    public static new ScriptManager GetInstance() => Instance;

    /// <summary>True while a Lua state exists.</summary>
    public bool IsStarted => mLuaServer is { IsClosed: false };

    /// <summary>True once the app table has loaded.</summary>
    public bool IsAppLoaded => mLuaMainObj != null;

    /// <summary>Creates a new Lua state with the standard libraries and the binding layer's globals; no class is registered yet.</summary>
    public void Start()
    {
        var state = new LuaState();
        state.ErrorSink = OnError;
        mLuaServer = state;
        // Lua's own searchers load nothing relative to the working directory.
        state.DoString("""
            local function rooted(p)
              local t = {}
              for e in string.gmatch(p, "[^;]+") do
                if string.sub(e, 1, 1) == "/" or string.match(e, "^%a:[\\/]") then t[#t + 1] = e end
              end
              return table.concat(t, ";")
            end
            package.path = rooted(package.path)
            package.cpath = rooted(package.cpath)
            """, "=ScriptManager");
    }

    /// <summary>Closes the state (every reference into it dies), releases the archives, empties the search lists and forgets the app table.</summary>
    public void Stop()
    {
        if (mLuaServer != null)
        {
            mLuaServer.Close();
            mLuaServer = null;
            // Subscribers of the surviving camera tracker that belong to the closed state.
            if (CameraManager.HasInstance) CameraManager.Instance.DropScriptSubscribers();
            if (LODManager.HasInstance) LODManager.Instance.DropScriptSubscribers();
            RtMap.DropScriptCallbacks();
            RtLocation.DropScriptCallbacks();
        }
        foreach (var zip in mSearchZipList) zip.Close();
        mSearchZipList.Clear();
        mSearchPathList.Clear();
        mSearchUrlList.Clear();
        mLuaMainObj = null;
        mLuaUpdateFunc = null;
        mLuaAssetLoadFunc = null;
        mLuaStreamingAssetLoadFunc = null;
        mLuaDownloadFailedFunc = null;
    }

    /// <summary>The Lua state, or null while stopped. Its handle is the native lua_State pointer.</summary>
    public LuaState? GetLuaState() => mLuaServer is { IsClosed: false } s ? s : null;

    /// <summary>Registry reference of the state's message handler (LUA_NOREF while stopped).</summary>
    public int GetLuaErrorHandler() => GetLuaState()?.ErrorHandlerRef ?? LUA_NOREF;

    /// <summary>
    /// Registers every class of the bind lists, then the support and extra libraries, then calls
    /// <paramref name="completeFunc"/>. Without <paramref name="tickFunc"/> all of it runs inside this call.
    /// </summary>
    public void StartInitScript(Action<int>? tickFunc, Action completeFunc)
    {
        ArgumentNullException.ThrowIfNull(completeFunc);
        var state = GetLuaState();
        if (state == null)
        {
            EngineLog.LogError("ScriptManager: StartInitScript without a Lua state");
            return;
        }
        LuaBinder.ExtensionLibraries ??= s => V3D.Native.LuaExtDll.luaS_openextlibs(s.Handle);
        LuaBinder.Start(state, true, tickFunc, completeFunc);
    }

    /// <summary>Loads the app table from the module "app" and caches its "Update" and three asset hooks.</summary>
    public void InitLuaObj()
    {
        var state = GetLuaState();
        if (state == null) return;
        var results = state.DoString("return require(\"" + AppModuleName + "\")", ChunkName);
        if (results.Length == 0 || results[0] is not LuaTable app)
        {
            EngineLog.LogError("ScriptManager: Load main.lua Error!");
            return;
        }
        mLuaMainObj = app;
        mLuaUpdateFunc = app.GetPath("Update") as LuaFunction;
        mLuaAssetLoadFunc = app.GetPath("OnAssetLoaded") as LuaFunction;
        mLuaStreamingAssetLoadFunc = app.GetPath("OnStreamingAssetLoaded") as LuaFunction;
        mLuaDownloadFailedFunc = app.GetPath("OnDownloadAssetFailed") as LuaFunction;
    }

    /// <summary>Calls the cached "Update", then lets the state do its per-frame work.</summary>
    public void OnUpdate()
    {
        mLuaUpdateFunc?.Call();
        GetLuaState()?.Update();
    }

    /// <summary>Calls hook <paramref name="name"/> without arguments; false when the app table is not loaded or has no such function.</summary>
    public bool CallFunction(string name)
    {
        var f = FindHook(name);
        if (f == null) return false;
        f.Call();
        return true;
    }

    public bool CallFunction(string name, object? arg)
    {
        var f = FindHook(name);
        if (f == null) return false;
        f.Call(arg);
        return true;
    }

    public bool CallFunction(string name, object? arg1, object? arg2)
    {
        var f = FindHook(name);
        if (f == null) return false;
        f.Call(arg1, arg2);
        return true;
    }

    /// <summary>Calls hook <paramref name="name"/>; <paramref name="result"/> is null for no value, the value for one, an array for several.</summary>
    public bool CallFunction(string name, out object? result)
    {
        result = null;
        var f = FindHook(name);
        if (f == null) return false;
        var r = f.Invoke();
        result = r.Length == 0 ? null : r.Length == 1 ? r[0] : r;
        return true;
    }

    public void OnAssetLoaded(int reqId, bool success) => mLuaAssetLoadFunc?.Call(reqId, success);

    public void OnStreamingAssetLoaded(int reqId, bool success) => mLuaStreamingAssetLoadFunc?.Call(reqId, success);

    public void OnDownloadAssetFailed(string url) => mLuaDownloadFailedFunc?.Call(url);

    private LuaFunction? FindHook(string name)
    {
        if (mLuaMainObj == null) return null;
        if (mLuaMainObj.GetPath(name) is LuaFunction f) return f;
        EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "ScriptManager : Function {0} Not Found!", name));
        return null;
    }

    /// <summary>
    /// The state's error sink (the message handler has already written the text to the error log):
    /// before the app table exists the text becomes a warning; after, it goes to "__G__TRACKBACK__"
    /// when that global is a function. An error of the handler itself is a warning and is not routed again.
    /// </summary>
    public void OnError(string text)
    {
        if (mLuaMainObj == null)
        {
            EngineLog.LogWarning(text);
            return;
        }
        var state = GetLuaState();
        if (state == null) return;
        IntPtr L = state.Handle;
        int top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, 4) == 0) return;
            lua_rawgetglobals(L);
            lua_pushstring(L, TrackbackName);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TFUNCTION) return;
            lua_pushstring(L, text);
            if (lua_pcall(L, 1, 0, 0) != LUA_OK)
                EngineLog.LogWarning(lua_tostring(L, -1) ?? TrackbackName + " failed with an error object that is not text");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Runs a chunk (starting the host first when there is no state); a compile error throws <see cref="LuaException"/>.</summary>
    public void DoString(string text)
    {
        if (GetLuaState() == null) Start();
        GetLuaState()!.DoString(text, ChunkName);
    }

    /// <summary>Lua heap size in kilobytes.</summary>
    public int GetMemory() => GetLuaState()?.MemoryKB ?? 0;

    /// <summary>One collector step of the size (1 when it finished a cycle), or a full collection for 0 (returns 0).</summary>
    public int RunGC(int step)
    {
        var state = GetLuaState();
        if (state?.GetFunction("collectgarbage") is not LuaFunction gc) return 0;
        if (step == 0)
        {
            gc.Invoke("collect");
            return 0;
        }
        var r = gc.Invoke("step", step);
        return r.Length > 0 && r[0] is true ? 1 : 0;
    }

    public void StopGC()
    {
        var state = GetLuaState();
        if (state != null) lua_gc(state.Handle, LUA_GCSTOP, 0);
    }
}
