/*
 * Runs GUI passes over small panel components that each draw a label and a button in one shared
 * rectangle. Handlers are added to GuiFrame, one frame of input is put into GuiInput, and RunPass
 * then calls the handlers, so the input has to be set before the pass.
 */
using V3D.Engine;
using V3D.Engine.Gui;

namespace V3D.Client.Tests.Script;

public class GuiFrameTests
{
    sealed class Panel : ScriptComponent, IGuiHandler
    {
        public string Text = "";
        public bool Clicked, Throw;
        public void OnGUI()
        {
            if (Throw) throw new InvalidOperationException("broken panel");
            GuiFrame.Label(new Rect(0, 0, 100, 20), Text);
            Clicked = GuiFrame.Button(new Rect(0, 0, 100, 20), "b");
        }
    }

    [Fact]
    public void APassRunsEnabledHandlersInOrderAndTheFirstButtonTakesThePress()
    {
        using var f = new ScriptFixture();
        var a = new SceneObject("a").AddComponent<Panel>();
        var b = new SceneObject("b").AddComponent<Panel>();
        var off = new SceneObject("off").AddComponent<Panel>();
        var broken = new SceneObject("broken").AddComponent<Panel>();
        (a.Text, b.Text, off.Text, broken.Throw) = ("A", "B", "off", true);
        off.Enabled = false;
        // The throwing panel goes first, so a and b get their turn only if the pass survives its
        // exception.
        foreach (var p in new[] { broken, a, off, b }) GuiFrame.AddHandler(p);

        // The press at (50, 10) lies inside both 100 by 20 buttons; a was added before b, so a
        // takes it.
        GuiInput.SetFrame(new Vector2(50, 10), true, ["E"]);
        GuiFrame.RunPass();
        Assert.Equal(new[] { "A", "B" }, GuiFrame.Commands.Where(c => c.Kind == GuiCommandKind.Label).Select(c => c.Text));
        Assert.True(a.Clicked);
        Assert.False(b.Clicked);
        Assert.Single(f.Errors, e => e.Contains("broken panel"));
        Assert.True(GuiInput.GetKeyDown("e"));

        GuiInput.Reset();
        GuiFrame.RunPass();
        Assert.False(a.Clicked);
        Assert.False(GuiInput.GetKeyDown("e"));
    }
}
