using V3D.Engine;
using V3D.Engine.Gui;
using V3D.Lua;

namespace V3D.Client.Tests.Script;

public class VLoggerTests
{
    static VLogger Logger(int mode, int level)
    {
        GameConfig.SetClientConfig("LogMode", mode.ToString());
        GameConfig.SetClientConfig("LogLevel", level.ToString());
        return new SceneObject("logger").AddComponent<VLogger>();
    }

    static void ResetConfig()
    {
        GameConfig.SetClientConfig("LogMode", "0");
        GameConfig.SetClientConfig("LogLevel", "0");
    }

    [Theory]
    [InlineData(VLogger.LogLevel.Verbose, "Error Assert Warning Log Exception")]
    [InlineData(VLogger.LogLevel.Warning, "Error Assert Warning Exception")]
    [InlineData(VLogger.LogLevel.Error, "Error Assert Exception")]
    [InlineData(VLogger.LogLevel.None, "")]
    [InlineData((VLogger.LogLevel)9, "")]
    public void LevelFilter(VLogger.LogLevel level, string admitted)
    {
        var kept = Enum.GetValues<LogType>().Where(t => VLogger.Admits(level, t));
        Assert.Equal(admitted, string.Join(" ", kept));
    }

    [Fact]
    public void WarningLevelKeepsStacksOfExceptionsOnly()
    {
        using var f = new ScriptFixture();
        try
        {
            var logger = Logger(2, 2);
            EngineLog.Log("plain");
            EngineLog.LogWarning("careful");
            try { throw new InvalidOperationException("thrown"); }
            catch (Exception e) { EngineLog.LogException(e); }
            Assert.Equal(2, logger.Entries.Count);
            Assert.Equal(("careful", (string?)null, LogType.Warning), (logger.Entries[0].msg, logger.Entries[0].stack, logger.Entries[0].level));
            Assert.Equal(LogType.Exception, logger.Entries[1].level);
            Assert.Contains(nameof(WarningLevelKeepsStacksOfExceptionsOnly), logger.Entries[1].stack);
        }
        finally { ResetConfig(); }
    }

    [Fact]
    public void FileModeStartsANewLogEachRun()
    {
        using var f = new ScriptFixture();
        try
        {
            string file = AssetConfig.PersistentDataPath + VLogger.LogFileName;
            Directory.CreateDirectory(AssetConfig.PersistentDataPath);
            var first = Logger(3, 1);
            EngineLog.Log("first run");
            f.Frame();
            Assert.Equal("first run\n", File.ReadAllText(file));
            EngineObject.DestroyImmediate(first.SceneObject);

            var second = Logger(3, 1);
            EngineLog.LogError("second run");
            EngineLog.Log("and more");
            f.Frame();
            Assert.Equal("second run\nand more\n", File.ReadAllText(file));
            Assert.Empty(second.Entries);
        }
        finally { ResetConfig(); }
    }

    [Fact]
    public void FileModeWritesEveryLineOfABurst()
    {
        using var f = new ScriptFixture();
        try
        {
            string file = AssetConfig.PersistentDataPath + VLogger.LogFileName;
            Directory.CreateDirectory(AssetConfig.PersistentDataPath);
            Logger(3, 1);
            for (int i = 0; i < 300; i++) EngineLog.Log("line " + i);
            f.Frame();
            var lines = File.ReadAllLines(file);
            Assert.Equal(300, lines.Length);
            Assert.Equal("line 299", lines[^1]);
        }
        finally { ResetConfig(); }
    }

    [Fact]
    public void ScreenModeShowsThreeLabelsAndAClearButton()
    {
        using var f = new ScriptFixture();
        try
        {
            var logger = Logger(2, 1);
            EngineLog.LogError("e0");
            EngineLog.LogWarning("w1");
            EngineLog.Log("l2");
            EngineLog.Log("l3");
            EngineLog.Log("l4");
            GuiFrame.RunPass();
            var labels = GuiFrame.Commands.Where(c => c.Kind == GuiCommandKind.Label).ToList();
            Assert.Equal(new[] { "e0", "w1", "l2" }, labels.Select(l => l.Text));
            Assert.Equal(new[] { Color.Red, Color.Yellow, Color.White }, labels.Select(l => l.Color));
            var clear = Assert.Single(GuiFrame.Commands, c => c.Kind == GuiCommandKind.Button);
            Assert.Equal("clear", clear.Text);

            GuiFrame.RunPass(); // shown again: entries stay until cleared
            Assert.Equal(5, logger.Entries.Count);

            GuiInput.SetFrame(clear.Rect.Center, true, null);
            GuiFrame.RunPass();
            GuiInput.Reset();
            Assert.Empty(logger.Entries);
            GuiFrame.RunPass();
            Assert.Empty(GuiFrame.Commands);
        }
        finally { ResetConfig(); }
    }

    [Fact]
    public void ViewModeForwardsThreeErrorsPerPassAndDropsTheRest()
    {
        using var f = new ScriptFixture().App("""
            got = {}
            return { ErrorLog = function(text) got[#got + 1] = text end }
            """);
        try
        {
            var logger = Logger(4, 1);
            EngineLog.LogError("e1");
            EngineLog.Log("plain");
            EngineLog.LogError("e2");
            EngineLog.LogError("e3");
            EngineLog.LogError("e4");
            GuiFrame.RunPass();
            var got = (LuaTable)f.Global("got")!;
            Assert.Equal(new[] { "e1", "e2" }, Enumerable.Range(1, got.Length).Select(i => (string)got[i]!));
            Assert.Empty(logger.Entries);
        }
        finally { ResetConfig(); }
    }

    [Fact]
    public void AMissingErrorLogHookIsReportedAgainAtTheNextPass()
    {
        using var f = new ScriptFixture().App("return {}");
        try
        {
            var logger = Logger(4, 3);
            EngineLog.LogError("e1");
            GuiFrame.RunPass();
            var left = Assert.Single(logger.Entries);
            Assert.Equal("ScriptManager : Function ErrorLog Not Found!", left.msg);
            GuiFrame.RunPass();
            Assert.Equal("ScriptManager : Function ErrorLog Not Found!", Assert.Single(logger.Entries).msg);
        }
        finally { ResetConfig(); }
    }

    [Fact]
    public void ModeNoneKeepsNothing()
    {
        using var f = new ScriptFixture();
        try
        {
            var logger = Logger(0, 1);
            EngineLog.LogError("kept nowhere");
            GuiFrame.RunPass();
            Assert.Empty(logger.Entries);
            Assert.Empty(GuiFrame.Commands);
        }
        finally { ResetConfig(); }
    }
}
