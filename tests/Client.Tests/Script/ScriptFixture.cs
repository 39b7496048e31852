using V3D.Client.Tests.Core;
using V3D.Client.Tests.Tools;
using V3D.Engine;
using V3D.Engine.Gui;
using V3D.Lua;
using static V3D.Lua.Native.LuaApi;

namespace V3D.Client.Tests.Script;

/// <summary>
/// A clean engine with a fresh script host whose application data path is a temporary folder:
/// fixture modules are written below it, frames are stepped by hand on a manual clock.
/// </summary>
internal sealed class ScriptFixture : IDisposable
{
    public readonly TempDir Dir = new();
    public readonly ManualClock Clock = new();
    public readonly List<(LogType Type, string Text)> Log = new();
    readonly string _oldDataPath = Application.DataPath;

    public ScriptFixture()
    {
        EngineLoop.Reset();
        Time.SetClock(Clock);
        EngineLog.Enabled = true;
        ClientHarness.ResetSingletons();
        GuiFrame.Reset();
        Application.DataPath = Dir.Path;
        Application.LogMessageReceived += OnLog;
    }

    public ScriptManager Host => ScriptManager.Instance;

    public LuaState State => Host.GetLuaState()!;

    void OnLog(string text, string stack, LogType type) => Log.Add((type, text));

    public IEnumerable<string> Errors => Log.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text);
    public IEnumerable<string> Warnings => Log.Where(e => e.Type == LogType.Warning).Select(e => e.Text);
    public IEnumerable<string> Infos => Log.Where(e => e.Type == LogType.Log).Select(e => e.Text);

    /// <summary>Writes a module below the folder "scripts" (or another folder) of the data path.</summary>
    public void Module(string entryPath, string source, string folder = "scripts") => Dir.Write(Path.Combine(folder, entryPath), source);

    /// <summary>Starts the host, installs the folder loader on "scripts" and registers every class.</summary>
    public ScriptFixture Boot(ScriptModeType mode = ScriptModeType.LocalRawMode, string folder = "scripts")
    {
        Host.Start();
        Host.SetScriptLoadMode(mode);
        Host.AddSearchPath(folder);
        bool done = false;
        Host.StartInitScript(null, () => done = true);
        Assert.True(done);
        return this;
    }

    /// <summary>Boots with an app.lua of the given source and loads the app table.</summary>
    public ScriptFixture App(string appSource)
    {
        Module("app.lua", appSource);
        Boot();
        Host.InitLuaObj();
        return this;
    }

    /// <summary>A global of the state, converted.</summary>
    public object? Global(string name) => State[name];

    public long Int(string name) => Global(name) is long v ? v : -1;

    public void Frame()
    {
        Clock.Advance(1.0 / 45);
        EngineLoop.Step();
    }

    public int StackTop => lua_gettop(State.Handle);

    public void Dispose()
    {
        Application.LogMessageReceived -= OnLog;
        ScriptManager.Instance.Stop();
        ScriptManager.ReadTextAsset = ScriptManager.DefaultReadTextAsset;
        Application.DataPath = _oldDataPath;
        EngineLoop.Reset();
        GuiFrame.Reset();
        ClientHarness.ResetSingletons();
        Dir.Dispose();
    }
}
