/*
 * Packs small UI source folders with the ui-package command and loads the results through
 * WidgetPackage, to check images, fonts and error messages from source to widget. A test writes
 * its sources below src, packs them into an output folder and, where it loads the package,
 * registers it with a callback that maps asset names to the packed files. Packages and the UI
 * stage are static state, so they are cleared both before and after each test.
 */
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Rendering;
using V3D.Pack;
using V3D.Tests.Shared;
using V3D.UI;

namespace V3D.Client.Tests.Tools;

public sealed class UiPackageToolTests : IDisposable
{
    readonly TempDir _dir = new();

    /// <summary>
    /// The test framework builds a new instance for every test, so this runs each time and removes
    /// what other test classes left in the static state.
    /// </summary>
    public UiPackageToolTests()
    {
        EngineLoop.Reset();
        WidgetPackage.RemoveAllPackages();
        UIStage.Reset();
    }

    public void Dispose()
    {
        WidgetPackage.RemoveAllPackages();
        UIStage.Reset();
        _dir.Dispose();
    }

    /// <summary>
    /// Fills the whole image with one colour, so a single pixel is enough to tell which image a
    /// texture region came from.
    /// </summary>
    void Png(string rel, int w, int h, (byte, byte, byte, byte) c)
    {
        var file = _dir[rel];
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, TestPng.Encode(w, h, (_, _) => c));
    }

    /// <summary>
    /// For runs where only the exit code matters; the output and error text are thrown away.
    /// </summary>
    static int Run(params string[] args) => PackCli.Run(args, new StringWriter(), new StringWriter());

    [Fact]
    public void A_packed_folder_loads_as_a_package_whose_images_show_their_own_pixels()
    {
        _dir.Write("src/package.json", """{ "name": "menu" }""");
        // The two images differ in both size and colour, so a mixed-up region in the shared atlas
        // shows in at least one of the checks below.
        Png("src/images/red.png", 40, 30, (255, 0, 0, 255));
        Png("src/images/blue.png", 10, 50, (0, 0, 255, 255));
        // Settings for an image lie beside it under the same base name. The grid is x, y, width
        // and height: a border of 2 on each side of the 10 by 50 image leaves 6 by 46, which is
        // checked again at the end.
        _dir.Write("src/images/blue.json", """{ "scale9": [2, 2, 6, 46] }""");
        _dir.Write("src/components/Main.json", """
            { "size": [720, 1280], "children": [ { "type": "image", "name": "r", "src": "red", "xy": [1, 2] },
                                                { "type": "image", "name": "b", "src": "blue", "xy": [100, 2] } ] }
            """);
        Assert.Equal(0, Run("ui-package", _dir["src"], _dir["out"], "--bundle", "ui/menu.ab"));
        Assert.True(File.Exists(_dir["out/bundle.json"]));
        var manifest = File.ReadAllText(_dir["out/bundle.json"]);
        Assert.Contains("\"ui/menu.ab\"", manifest);
        Assert.Contains("menu@atlas0.png", manifest);
        Assert.Contains("menu.bytes", manifest);

        // The package asks for its assets by name without an extension. The callback therefore
        // tries the atlas picture first, then the data file, and returns null when neither exists.
        WidgetPackage.AddPackage("ui/menu.ab", "menu", (_, asset) =>
        {
            var png = _dir["out/" + asset + ".png"];
            if (File.Exists(png)) return AssetFiles.DecodeTexture(File.ReadAllBytes(png), asset);
            var bytes = _dir["out/" + asset + ".bytes"];
            return File.Exists(bytes) ? new TextAsset(File.ReadAllBytes(bytes), asset) : null;
        });
        var main = (ContainerWidget)WidgetPackage.CreateObject("menu", "Main")!;
        foreach (var (child, colour, w, h) in new[] { ("r", Color.Red, 40f, 30f), ("b", Color.Blue, 10f, 50f) })
        {
            var img = (ImageWidget)main.GetChildByName(child)!;
            Assert.Equal((w, h), (img.width, img.height));
            var t = (Texture2D)img.texture!.nativeTexture!;
            // Holds fractions of the atlas with y counted from the top, while GetPixel counts rows
            // from the bottom. A region with y 0 and height 0.5 has its centre at 0.25, so the row
            // read is 0.75 of the texture's height.
            var uv = img.texture.uvRect;
            // The region's centre, in the texture's rows that go bottom first.
            var c = t.GetPixel((int)((uv.x + uv.width / 2) * t.Width), (int)((1 - (uv.y + uv.height / 2)) * t.Height));
            Assert.Equal(colour, c);
        }
        Assert.Equal(new Rect(2, 2, 6, 46), ((ImageWidget)main.GetChildByName("b")!).image.scale9Grid);
    }

    /// <summary>
    /// The first component names an image that the package lacks; the second breaks off in the
    /// middle of its JSON.
    /// </summary>
    [Theory]
    [InlineData("""{ "size": [1, 1], "children": [ { "type": "image", "src": "nothing" } ] }""", "no item of the package")]
    [InlineData("""{ "size": [1, 1], """, "not valid JSON")]
    public void Bad_sources_fail_with_a_clear_message_and_write_nothing(string component, string message)
    {
        _dir.Write("src/package.json", """{ "name": "menu" }""");
        _dir.Write("src/components/Main.json", component);
        var err = new StringWriter();
        Assert.Equal(1, PackCli.Run(["ui-package", _dir["src"], _dir["out"]], new StringWriter(), err));
        Assert.Contains(message, err.ToString());
        Assert.False(File.Exists(_dir["out/menu.bytes"]));
    }

    [Fact]
    public void A_packed_font_is_what_text_naming_its_item_address_is_drawn_with()
    {
        // The test needs this system font: the copy below throws if it is not installed.
        const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        _dir.Write("src/package.json", """{ "name": "menu" }""");
        Directory.CreateDirectory(_dir["src/fonts"]);
        File.Copy(DejaVu, _dir["src/fonts/Title.ttf"]);
        Assert.Equal(0, Run("ui-package", _dir["src"], _dir["out"], "--bundle", "ui/menu.ab"));
        Assert.Contains("menu@font0.ttf", File.ReadAllText(_dir["out/bundle.json"]));
        // The constructor does not reset the font manager, so fonts looked up by earlier tests are
        // dropped here, before the new package is added.
        WidgetFontManager.Clear();
        WidgetPackage.AddPackage("ui/menu.ab", "menu", (_, asset) =>
        {
            var font = _dir["out/" + asset + ".ttf"];
            if (File.Exists(font)) return new Font(File.ReadAllBytes(font), asset);
            var bytes = _dir["out/" + asset + ".bytes"];
            return File.Exists(bytes) ? new TextAsset(File.ReadAllBytes(bytes), asset) : null;
        });

        var t = new TextWidget { text = "AVAWAY", fontSize = 30 };
        V3D.Client.TextWidgetExtension.SetFontName(t, "menu", "Title");
        Assert.StartsWith("ui://", t.textFormat.font);
        // Lays out the same text at the same size straight from the system's font file, as a
        // reference width for the widget that uses the packed copy.
        var own = new TextLayout();
        own.Layout("AVAWAY", FontFace.FromFile(DejaVu)!, null, 30);
        var drawn = t.textField.Layout()!;
        // Rules out that the text was merely drawn with the default font.
        Assert.NotSame(WidgetFontManager.GetFont(null)!.face, t.textField.Face);
        Assert.Equal(own.width, drawn.width, 0.01f);

        // An address that names no font falls back to the default font; a package added later is looked at again.
        Assert.Same(WidgetFontManager.GetFont(null)!.face, WidgetFontManager.GetFont("ui://menu/Nothing")!.face);
        // The address that led to the packed font a moment ago must now give the default one, so a
        // font may not stay cached beyond its package.
        WidgetPackage.RemoveAllPackages();
        Assert.Same(WidgetFontManager.GetFont(null)!.face, WidgetFontManager.GetFont(t.textFormat.font)!.face);

        // One unreadable font fails the whole run, even though the good font still lies beside it.
        File.WriteAllText(_dir["src/fonts/Bad.ttf"], "not a font at all");
        var err = new StringWriter();
        Assert.Equal(1, PackCli.Run(["ui-package", _dir["src"], _dir["out2"]], new StringWriter(), err));
        Assert.Contains("not a font file", err.ToString());
    }
}
