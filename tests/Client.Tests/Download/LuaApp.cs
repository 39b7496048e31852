/*
 * Boots the process-wide script host on a temporary data folder, so that a test can run an app
 * table written in Lua and read its globals back as C# values, until Dispose stops the host and
 * restores the old data path.
 */
using V3D.Client.Tests.Tools;
using V3D.Engine;

namespace V3D.Client.Tests.Download;

/// <summary>A script host with every class registered and the app table of the given source loaded from a temporary folder.</summary>
internal sealed class LuaApp : IDisposable
{
    readonly TempDir _dir = new();
    readonly string _oldDataPath = Application.DataPath;

    public LuaApp(string appSource)
    {
        Application.DataPath = _dir.Path;
        _dir.Write("scripts/app.lua", appSource);
        // An instance left by an earlier test would keep its Lua state, so it goes before Instance
        // is read.
        ScriptManager.DestroyInstance();
        var host = ScriptManager.Instance;
        host.Start();
        host.SetScriptLoadMode(ScriptModeType.LocalRawMode);
        host.AddSearchPath("scripts");
        bool done = false;
        host.StartInitScript(null, () => done = true);
        Assert.True(done);
        host.InitLuaObj();
        Assert.True(host.IsAppLoaded);
    }

    public object? Global(string name) => ScriptManager.Instance.GetLuaState()![name];

    public string Text(string name) => Global(name) as string ?? "";

    /// <summary>
    /// A global that is missing or no integer counts as 0.
    /// </summary>
    public long Count(string name) => Global(name) is long n ? n : 0;

    public void Dispose()
    {
        ScriptManager.Instance.Stop();
        ScriptManager.DestroyInstance();
        Application.DataPath = _oldDataPath;
        _dir.Dispose();
    }
}
