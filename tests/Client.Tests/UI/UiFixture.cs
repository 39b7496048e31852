/*
 * Boots the script host, fixes the screen at 720 by 1280 and registers an in-memory widget
 * package, so UI tests run without bundles or a real pointer. Tests build the `Main` widget, run
 * Lua against it, feed touches and step frames by hand. Lua callbacks made with `note` append to
 * the global `log`, which `Notes` reads back as strings. The package list and the stage are shared
 * static state, so a fixture has to be disposed before the next one is built.
 */
using V3D.Client.Tests.Script;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Rendering;
using V3D.Lua;
using V3D.UI;

namespace V3D.Client.Tests.UI;

/// <summary>A booted script host with the stage fed by hand and a small package "menu" registered from memory.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly ScriptFixture F;
    public readonly Texture2D AtlasTexture;

    /// <summary>
    /// Main holds Box at (0, 0), and Box holds Leaf at (10, 20) with size 100, so Leaf covers x 10
    /// to 110 and y 20 to 120 within Main. The touch positions in the tests rely on these numbers.
    /// </summary>
    public const string Json = """
        { "id": "menu0001", "name": "menu",
          "atlases": [ { "file": "atlas0", "width": 64, "height": 32 } ],
          "items": [
            { "type": "image", "id": "i0", "name": "red", "atlas": 0, "rect": [0, 0, 32, 32] },
            { "type": "image", "id": "i1", "name": "wide", "atlas": 0, "rect": [0, 0, 64, 32] },
            { "type": "component", "id": "c0", "name": "Main", "size": [400, 400],
              "children": [ { "type": "component", "name": "a", "src": "Box", "xy": [0, 0] },
                            { "type": "image", "name": "img", "src": "red", "xy": [300, 300] } ] },
            { "type": "component", "id": "c1", "name": "Box", "size": [200, 200],
              "children": [ { "type": "component", "name": "b", "src": "Leaf", "xy": [10, 20] } ] },
            { "type": "component", "id": "c2", "name": "Leaf", "size": [100, 100], "opaque": true } ] }
        """;

    public UiFixture()
    {
        F = new ScriptFixture().Boot();
        Screen.Width = 720;
        Screen.Height = 1280;
        // Keeps the real mouse out, leaving the tests' own touch calls as the input.
        UIStage.inst.readWindowPointer = false;
        AtlasTexture = new Texture2D(64, 32);
        // The left 32 columns are red and the rest green, so the item "red" covers one colour and
        // "wide" covers both.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++) AtlasTexture.SetPixel(x, y, x < 32 ? Color.Red : Color.Green);
        AtlasTexture.Apply();
        WidgetPackage.AddPackage("ui/menu.ab", "menu", (_, a) => a switch
        {
            "menu" => new TextAsset(Json),
            "menu@atlas0" => AtlasTexture,
            _ => null,
        });
        // `note(x)` returns a callback that logs its name and arguments, so `note("g")` called
        // with (20.0, 30.0, false, 0) logs "g:20,30,false,0". Whole floats are printed without a
        // fraction, so expected strings don't depend on the Lua number subtype.
        F.Host.DoString("""
            log = {}
            function note(x)
                return function(...)
                    local parts = {}
                    for i = 1, select('#', ...) do
                        local v = select(i, ...)
                        parts[i] = math.type(v) == 'float' and v == math.floor(v) and string.format('%d', v) or tostring(v)
                    end
                    log[#log + 1] = x .. ':' .. table.concat(parts, ',')
                end
            end
            """);
    }

    /// <summary>Creates Main on the root and hands it to the scripts as the global "main".</summary>
    public ContainerWidget Main()
    {
        var main = (ContainerWidget)WidgetPackage.CreateObject("menu", "Main")!;
        WidgetRoot.inst.AddChild(main);
        F.State["main"] = main;
        return main;
    }

    public string[] Notes()
    {
        var t = (LuaTable)F.Global("log")!;
        // Lua sequences start at 1, hence the range from 1 to the length.
        return Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToArray();
    }

    public void Run(string lua) => F.Host.DoString(lua);

    /// <summary>The value of a Lua expression.</summary>
    public object? Eval(string expr)
    {
        // Goes through the global `__r`, which the next call overwrites.
        Run("__r = " + expr);
        return F.Global("__r");
    }

    /// <summary>Registers a package from bundle "ui/NAME.ab" whose atlas "NAME@atlas0" is <see cref="AtlasTexture"/>.</summary>
    public void AddPackage(string name, string json) =>
        WidgetPackage.AddPackage("ui/" + name + ".ab", name, (_, a) => a == name ? new TextAsset(json) : a == name + "@atlas0" ? AtlasTexture : null);

    public static void Tap(float x, float y)
    {
        UIStage.inst.TouchBegin(0, x, y);
        UIStage.inst.TouchEnd(0, x, y);
    }

    public void Frame(double seconds)
    {
        // The clock moves first so that the engine step sees the new time, and the stage updates
        // last.
        F.Clock.Advance(seconds);
        EngineLoop.Step();
        UIStage.inst.Update();
    }

    public void Dispose()
    {
        // Packages and stage are cleared while the script host is still alive.
        WidgetPackage.RemoveAllPackages();
        UIStage.Reset();
        F.Dispose();
    }
}
