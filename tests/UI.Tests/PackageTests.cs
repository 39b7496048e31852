/*
 * Checks how WidgetPackage registers, looks up and removes packages and builds widgets from their
 * items. A package comes from a JSON description supplied by a loader callback, or in raw mode by
 * the fetch delegates of UIHost, which the tests replace to record addresses and control replies.
 * The registry is static, so a package stays registered until it is removed or replaced. Error
 * cases also check that a failed load leaves no entry behind.
 */
using V3D.Engine;
using V3D.Engine.Assets;

namespace V3D.UI.Tests;

public class PackageTests : UITest
{
    [Fact]
    public void A_component_builds_its_children_from_the_items_and_images_read_the_atlas()
    {
        AddMenu();
        var main = Assert.IsType<ContainerWidget>(WidgetPackage.CreateObject("menu", "Main"));
        Assert.Equal((720f, 1280f), (main.width, main.height));
        var icon = Assert.IsType<ImageWidget>(main.GetChildByName("icon"));
        Assert.Equal((10f, 20f, 32f, 32f), (icon.x, icon.y, icon.width, icon.height));
        // The icon is 32 pixels wide in a 64-pixel atlas, so its texture coordinates cover the
        // left half.
        Assert.Equal(new Rect(0, 0, 0.5f, 1), icon.texture!.uvRect);
        Assert.Equal(64, icon.texture.nativeTexture!.Width);
        var ok = Assert.IsType<ButtonWidget>(main.GetChildByName("ok"));
        Assert.Equal(ButtonMode.Check, ok.mode);
        Assert.Equal("OK", ((TextWidget)ok.GetChildByName("title")!).text);
        Assert.Equal(new Rect(4, 4, 24, 24), ((ImageWidget)ok.GetChildByName("bg")!).image.scale9Grid);
    }

    [Fact]
    public void A_package_is_found_by_id_name_and_bundle_and_removing_it_by_any_drops_all_three()
    {
        // Removes the same package by id, by name and by bundle path in turn. Each round adds it
        // anew, since the previous one must have dropped all three entries.
        foreach (var key in new[] { "menu0001", "menu", "ui/menu.ab" })
        {
            var pkg = AddMenu();
            Assert.Same(pkg, WidgetPackage.GetById("menu0001"));
            Assert.Same(pkg, WidgetPackage.GetByName("menu"));
            Assert.Same(pkg, WidgetPackage.GetById("ui/menu.ab"));
            WidgetPackage.RemovePackage(key);
            Assert.Null(WidgetPackage.GetById("menu0001"));
            Assert.Null(WidgetPackage.GetByName("menu"));
            Assert.Null(WidgetPackage.GetById("ui/menu.ab"));
            Assert.Empty(WidgetPackage.GetPackages());
        }
    }

    [Fact]
    public void Removing_an_unknown_package_raises_an_error_naming_it()
    {
        var e = Assert.Throws<ArgumentException>(() => WidgetPackage.RemovePackage("nope"));
        Assert.Contains("'nope' is not a valid package id or name", e.Message);
    }

    [Fact]
    public void Bundle_mode_returns_the_registered_package_while_raw_mode_loads_it_again()
    {
        var first = AddMenu();
        Assert.Same(first, AddMenu());
        // Switches raw mode on: the delegate answers true for this one key and passes the caller's
        // default through for others.
        UIHost.getConfigBool = (k, d) => k == "RemoteUIRawMode" || d;
        // The description may arrive as plain bytes in raw mode, while bundle mode rejects bytes
        // as "not a text asset". The new package takes over the old one's entries, so a single one
        // remains.
        var again = WidgetPackage.AddPackage("ui/menu.ab", "menu", (b, a) => a == "menu" ? System.Text.Encoding.UTF8.GetBytes(MenuJson) : null);
        Assert.NotSame(first, again);
        Assert.Same(again, WidgetPackage.GetByName("menu"));
        Assert.Single(WidgetPackage.GetPackages());
    }

    [Fact]
    public void A_second_bundle_with_the_same_package_id_is_refused_and_the_first_keeps_working()
    {
        var first = AddMenu();
        // The same description under another bundle path carries the same id. The refusal must
        // come before the new path is registered, or the lookup below would find it.
        var e = Assert.Throws<InvalidOperationException>(() => AddMenu("ui/other.ab"));
        Assert.Contains("conflicting package id", e.Message);
        Assert.Same(first, WidgetPackage.GetById("menu0001"));
        Assert.Null(WidgetPackage.GetById("ui/other.ab"));
        WidgetPackage.RemovePackage("ui/menu.ab");
        Assert.Empty(WidgetPackage.GetPackages());
    }

    [Theory]
    [InlineData(null, "can't be loaded")]
    [InlineData("bytes", "not a text asset")]
    [InlineData("{ not json", "not valid JSON")]
    public void A_missing_or_broken_description_is_a_clear_error_and_registers_nothing(string? kind, string message)
    {
        // The argument picks the loader's result: null for a missing asset, a byte array for the
        // wrong type, and otherwise the string itself as the text to parse.
        object? desc = kind switch { null => null, "bytes" => new byte[] { 1 }, _ => new TextAsset(kind) };
        var e = Assert.ThrowsAny<Exception>(() => WidgetPackage.AddPackage("ui/bad.ab", "bad", (_, _) => desc));
        Assert.Contains(message, e.Message);
        Assert.Empty(WidgetPackage.GetPackages());
    }

    [Fact]
    public void Components_that_contain_themselves_stop_at_the_nesting_bound()
    {
        // Component A has a child built from A, so creating it would recurse without end. The
        // nesting limit turns this into an exception in place of a stack overflow, which would
        // kill the test process.
        const string loop = """{ "id": "loop", "name": "loop", "items": [ { "type": "component", "name": "A", "size": [1, 1], "children": [ { "type": "component", "src": "A" } ] } ] }""";
        WidgetPackage.AddPackage("ui/loop.ab", "loop", (_, a) => a == "loop" ? new TextAsset(loop) : null);
        Assert.Throws<InvalidDataException>(() => WidgetPackage.CreateObject("loop", "A"));
    }

    [Fact]
    public void Raw_mode_escapes_the_names_it_fetches_and_refuses_paths_that_climb_out()
    {
        var urls = new List<string>();
        UIHost.getConfigBool = (k, d) => k == "RemoteUIRawMode" || d;
        UIHost.getConfig = (k, d) => k == "RemoteUIResPath" ? "http://host/ui/" : d;
        // Recording the address and returning null makes every fetch fail, so the loader goes
        // through the extensions it knows, first .bytes and then .png, and finally returns null.
        UIHost.fetchRemote = u => { urls.Add(u); return null; };
        Assert.Null(WidgetPackage.LoadAssetFunc("ui/my bag.ab", "bag?x=1"));
        // The bundle path without its extension becomes the folder, and the asset name follows.
        // "ui" appears twice because both the configured base and the bundle path contain it. The
        // question mark must be escaped, or the rest of the name would be read as a query.
        Assert.Equal(["http://host/ui/ui/my%20bag/bag%3Fx%3D1.bytes", "http://host/ui/ui/my%20bag/bag%3Fx%3D1.png"], urls);
        // One path climbs above the base and the other has no extension to strip; both are refused
        // with an exception, not a null result.
        Assert.Throws<ArgumentException>(() => WidgetPackage.LoadAssetFunc("../secret.ab", "x"));
        Assert.Throws<ArgumentException>(() => WidgetPackage.LoadAssetFunc("noext", "x"));
    }

    [Fact]
    public void Item_addresses_resolve_by_id_and_by_name()
    {
        AddMenu();
        var url = WidgetPackage.GetItemURL("menu", "green");
        // The address is built from ids even though names were given, while the lookup below
        // accepts either form.
        Assert.Equal("ui://menu0001/i1", url);
        Assert.Equal("green", WidgetPackage.GetItemByURL(url!)!.name);
        Assert.Equal("red", WidgetPackage.GetItemByURL("ui://menu/red")!.name);
        var loader = Add(Root, new LoaderWidget(), 0, 0, 100, 50);
        loader.url = "ui://menu/red";
        // The square picture is fitted into 100×50 without distortion: it becomes 50×50 and is
        // centred, so its left edge is at (100 - 50) / 2 = 25.
        Assert.Equal((50f, 50f, 25f, 0f), (loader.contentWidth, loader.contentHeight, loader.contentXY.x, loader.contentXY.y));
    }

    [Fact]
    public void Raw_mode_atlases_arrive_later_without_blocking_and_the_images_show_once_they_have()
    {
        UIHost.getConfigBool = (k, d) => k == "RemoteUIRawMode" || d;
        UIHost.getConfig = (k, d) => k == "RemoteUIResPath" ? "http://host/" : d;
        // The description is answered at once because a package cannot be built without it.
        UIHost.fetchRemote = u => u.EndsWith("/menu.bytes") ? System.Text.Encoding.UTF8.GetBytes(MenuJson) : null;
        var pending = new List<(string Url, Action<byte[]?> Done)>();
        // Atlas requests are held back with their callbacks, so the test decides when each reply
        // arrives and can look at the stage in between.
        UIHost.fetchRemoteAsync = (u, done) => pending.Add((u, done));
        WidgetPackage.LoadPackage("ui/menu.ab", "menu");
        var main = (ContainerWidget)WidgetPackage.CreateObject("menu", "Main")!;
        Root.AddChild(main);
        // Texture width 64 identifies the atlas, which must not be drawn yet. Building the lists
        // has to succeed without it.
        Assert.DoesNotContain(UIStage.inst.BuildDrawLists().SelectMany(l => l.Batches), b => b.Texture is V3D.Engine.Rendering.Texture2D { Width: 64 });
        Assert.Equal(["http://host/ui/menu/menu%40atlas0.bytes"], pending.Select(p => p.Url));
        // A null reply means the file was not there, which must start the second request for the
        // .png form.
        pending[0].Done(null);
        Assert.Equal("http://host/ui/menu/menu%40atlas0.png", pending[1].Url);
        pending[1].Done(V3D.Tests.Shared.TestPng.Encode(64, 32, (_, _) => (255, 0, 0, 255)));
        // The same widgets now draw with the atlas: they were not created again, so the late
        // texture must have reached them.
        Assert.Contains(UIStage.inst.BuildDrawLists().SelectMany(l => l.Batches), b => b.Texture is V3D.Engine.Rendering.Texture2D { Width: 64 });
    }
}
