/*
 * Gives each UI test a known engine state and the means to drive it by hand. The engine, stage and
 * packages are reached through static members, so the constructor resets them before a test and
 * Dispose does so again after it. Tests then build widgets with Add or load the sample package
 * with AddMenu, and move time only through Frame.
 */
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.UI.Tests;

/// <summary>A clean engine and stage per test, a manual clock and helpers to build widgets and packages.</summary>
public abstract class UITest : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, which hands it to Time.
    /// </summary>
    protected readonly ManualClock Clock = new();

    protected UITest()
    {
        Time.SetClock(Clock);
        EngineLoop.Reset();
        EngineLog.WriteToConsole = false;
        UIStage.Reset();
        UIHost.Reset();
        WidgetPackage.RemoveAllPackages();
        Screen.Width = 720;
        Screen.Height = 1280;
        UIStage.inst.readWindowPointer = false;
    }

    protected void Frame(double seconds = 0.1)
    {
        // The clock moves first, so that the engine step and then the stage update work with the
        // new time.
        Clock.Advance(seconds);
        EngineLoop.Step();
        UIStage.inst.Update();
    }

    protected static ContainerWidget Root => WidgetRoot.inst;

    /// <summary>
    /// Name, position and size are set before the widget joins its parent. The widget comes back
    /// with its own type, so a call can be chained or stored without a cast.
    /// </summary>
    protected static T Add<T>(ContainerWidget parent, T w, float x, float y, float width, float height, string name = "") where T : Widget
    {
        w.name = name;
        w.SetXY(x, y);
        w.SetSize(width, height);
        parent.AddChild(w);
        return w;
    }

    /// <summary>A 64 x 32 atlas: left half red, right half green.</summary>
    protected static Texture2D Atlas()
    {
        var t = new Texture2D(64, 32) { Name = "atlas" };
        // The split at x = 32 matches the "rect" entries of MenuJson: red takes x 0 to 31, green x
        // 32 to 63.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++) t.SetPixel(x, y, x < 32 ? Color.Red : Color.Green);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Items refer to each other by name through "src", and to the atlas by its index. The "open"
    /// transition takes the alpha of "icon" from 0 to 1 in 0.5 s; the timing in TransitionTests
    /// depends on these numbers.
    /// </summary>
    protected const string MenuJson = """
        { "id": "menu0001", "name": "menu",
          "atlases": [ { "file": "atlas0", "width": 64, "height": 32 } ],
          "items": [
            { "type": "image", "id": "i0", "name": "red", "atlas": 0, "rect": [0, 0, 32, 32] },
            { "type": "image", "id": "i1", "name": "green", "atlas": 0, "rect": [32, 0, 32, 32], "scale9": [4, 4, 24, 24] },
            { "type": "component", "id": "c1", "name": "Button", "extension": "button", "size": [100, 40], "mode": "check",
              "children": [ { "type": "image", "name": "bg", "src": "green", "xy": [0, 0], "size": [100, 40] },
                            { "type": "text", "name": "title", "xy": [0, 0], "size": [100, 40], "text": "OK", "fontSize": 20 } ] },
            { "type": "component", "id": "c0", "name": "Main", "size": [720, 1280],
              "children": [ { "type": "image", "name": "icon", "src": "red", "xy": [10, 20] },
                            { "type": "component", "name": "ok", "src": "Button", "xy": [300, 600] } ],
              "transitions": [ { "name": "open", "items": [
                  { "type": "Alpha", "target": "icon", "time": 0, "duration": 0.5, "ease": "Linear", "start": [0, 0], "end": [1, 0] } ] } ] } ] }
        """;

    /// <summary>Registers the menu package from a fake bundle "ui/menu.ab" whose atlas is <see cref="Atlas"/>.</summary>
    protected static WidgetPackage AddMenu(string bundle = "ui/menu.ab", string json = MenuJson)
    {
        // Built once outside the callback, so repeated requests for the atlas get the same
        // texture.
        var atlas = Atlas();
        // The callback ignores the bundle path and answers by asset name only; a name other than
        // these two yields null.
        return WidgetPackage.AddPackage(bundle, "menu", (b, a) => a switch
        {
            "menu" => new V3D.Engine.Assets.TextAsset(json, "menu"),
            "menu@atlas0" => atlas,
            _ => null,
        });
    }

    /// <summary>
    /// xUnit calls this after each test, also when the test failed.
    /// </summary>
    public void Dispose()
    {
        WidgetPackage.RemoveAllPackages();
        UIStage.Reset();
        UIHost.Reset();
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }
}
