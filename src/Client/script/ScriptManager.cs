using V3D.Engine;

namespace V3D.Client;

/// <summary>Where the script host looks for modules first.</summary>
public enum ScriptModeType
{
    AssetBundle = 0,
    LocalRawMode = 1,
    RemoteRawMode = 2,
}

/// <summary>
/// The script host: the one Lua state, the script sources and the app table's hooks.
/// Until the Lua state is built here there is no app table, so every hook call does nothing.
/// </summary>
public sealed class ScriptManager : Singleton<ScriptManager>
{
    private readonly List<string> mSearchPathList = new();
    private readonly List<string> mSearchUrlList = new();
    private ScriptModeType mScriptMode;
    private bool mStarted;

    public static ScriptManager GetInstance() => Instance;

    public bool IsStarted => mStarted;

    public void Start() => mStarted = true;

    public void Stop()
    {
        mStarted = false;
        mSearchPathList.Clear();
        mSearchUrlList.Clear();
    }

    public void SetScriptLoadMode(ScriptModeType mode) => mScriptMode = mode;

    public void AddSearchPath(string path) => mSearchPathList.Add(path);

    public void AddSearchUrl(string url) => mSearchUrlList.Add(url);

    public void AddSearchBundle(string bundleName, string assetName, string key, uint decryptKey) { }

    public void StartInitScript(Action<int>? progress, Action? done) => done?.Invoke();

    public void InitLuaObj() { }

    public void OnUpdate() { }

    /// <summary>Calls an app-table hook; false while the app table is not loaded.</summary>
    public bool CallFunction(string name) => false;

    public bool CallFunction(string name, bool arg) => false;
}
