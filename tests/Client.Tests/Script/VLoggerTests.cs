using V3D.Client.Tests.Core;
using V3D.Engine;
using V3D.Engine.Gui;

namespace V3D.Client.Tests.Script;

public class VLoggerTests
{
    [Fact]
    public void ScreenModeShowsThreeLabelsAndClear()
    {
        using var h = new ClientHarness(("LogEnable", "True"), ("LogMode", "2"), ("LogLevel", "1"));
        GuiFrame.Reset();
        h.Boot();
        h.Frame();
        var logger = h.Root.GetComponent<VLogger>()!;
        for (int i = 0; i < 5; i++) EngineLog.LogError("error " + i);
        GuiFrame.RunPass();
        Assert.Equal(3, GuiFrame.Commands.Count(c => c.Kind == GuiCommandKind.Label));
    }
}
