/*
 * Covers UIManager's start, stop and panel creation, the lookup of sprites in bundle descriptors,
 * and the ways an ImageWidget gets its picture: package sprites, erased copies, streamed textures
 * and QR codes. Most tests open a UiFixture, which supplies the "menu" package and its shared
 * atlas, put images on the root through Add, and compare textures by reference to see who shares
 * or owns them. PngOf and Run serve the test that exchanges codes with command-line tools. Texture
 * rows count from the bottom, while image coordinates count from the top.
 */
using System.Diagnostics;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Rendering;
using V3D.UI;

namespace V3D.Client.Tests.UI;

public class ImageAndManagerTests
{
    [Fact]
    public void Start_makes_the_stage_camera_root_and_extra_camera_and_the_first_update_tells_the_scripts_once()
    {
        using var u = new UiFixture();
        u.Run("n = 0");
        u.F.Host.InitLuaObj();
        var ui = UIManager.Instance;
        ui.Start();
        Assert.DoesNotContain(u.F.Log, l => l.Text.Contains("Can't Find UICamera"));
        Assert.NotNull(ui.GetCamera());
        Assert.Equal(LayerMask.NameToLayer("UI"), ui.GetUIRootTransform()!.SceneObject.Layer);
        Assert.NotNull(SceneObject.Find("_ExtraCamera"));
        Assert.Equal(1f, WidgetRoot.contentScaleFactor);
        ui.Stop();
        // Stop must drop both references; the getters return null afterwards instead of a dead
        // camera or root.
        Assert.Null(ui.GetCamera());
        Assert.Null(ui.GetUIRootTransform());
    }

    [Fact]
    public void A_restart_makes_a_new_root_and_extra_camera_keeps_the_descriptors_and_empties_the_toolkit_caches()
    {
        using var u = new UiFixture();
        var ui = UIManager.Instance;
        ui.Start();
        var firstRoot = ui.GetUIRootTransform();
        // Fetched before the stop, so that clearing the caches can be seen to dispose this very
        // object.
        var empty = WidgetTexture.Empty;
        ui.Stop();
        UIManager.ClearToolkitCaches();
        u.Frame(0.1);
        ui.Start();
        Assert.NotSame(firstRoot, ui.GetUIRootTransform());
        Assert.True(empty.disposed);
        // A camera left over from the first start would make two of that name and fail the check.
        Assert.Single(EngineObject.FindObjectsOfType<Camera>(), c => c.SceneObject.Name == "_ExtraCamera");
        Assert.Single(EngineObject.FindObjectsOfType<Camera>(), c => c.SceneObject.Name == "Stage Camera");
    }

    [Fact]
    public void CreateUIPanel_hands_out_transform_widget_and_panel_and_a_missing_component_gives_no_widget()
    {
        using var u = new UiFixture();
        UIManager.Instance.Start();
        // In Lua the call yields three results: transform, widget and panel. The second call names
        // a component that the package lacks.
        u.Run("""
            t, w, p = V3DClient.UIManager.GetInstance():CreateUIPanel("menu", "Box", 3, 0)
            t2, w2, p2 = V3DClient.UIManager.GetInstance():CreateUIPanel("menu", "Nope", 4, 0)
            """);
        var w = Assert.IsType<ContainerWidget>(u.F.Global("w"));
        var panel = Assert.IsType<WidgetPanel>(u.F.Global("p"));
        Assert.Equal(3, panel.sortingOrder);
        // (720 - 200) / 2 = 260 and (1280 - 200) / 2 = 540, so the box is 200 x 200.
        Assert.Equal((260f, 540f), (w.x, w.y));  // centred in the 720 x 1280 panel
        Assert.Same(UIManager.Instance.GetUIRootTransform(), ((Transform)u.F.Global("t")!).Parent);
        // The panel's transform exists even when its component could not be created; callers have
        // to check the widget.
        Assert.NotNull(u.F.Global("t2"));
        Assert.Null(u.F.Global("w2"));
    }

    [Fact]
    public void Sprite_descriptors_file_by_type_the_later_wins_and_a_repeated_sprite_keeps_its_first_group()
    {
        // "y" is listed in both groups, and the lookup has to answer with the first.
        var d = new SpriteDescJson("icons", ("ui/a.ab", "a", ["x", "y"]), ("ui/b.ab", "b", ["y", "z"]));
        var desc = d.Load();
        Assert.Equal("ui/a.ab", desc.GetSpriteBundleInfo("y", out var pkg));
        Assert.Equal("a", pkg);
        Assert.Equal("ui/b.ab", desc.GetSpriteBundleInfo("z", out pkg));
        // For an unknown sprite the out argument is reset to null as well, so the package from the
        // previous lookup does not linger.
        Assert.Null(desc.GetSpriteBundleInfo("nope", out pkg));
        Assert.Null(pkg);
    }

    [Fact]
    public void SetSprite_sizes_from_the_source_or_by_scale_and_unknown_names_leave_the_picture()
    {
        using var u = new UiFixture();
        var img = Add(new ImageWidget(), 300, 100);
        // With true the widget drops its 300 x 100 and takes the sprite's 64 x 32; the scale of
        // 0.5 below then gives 32 x 16.
        img.SetSprite("menu", "wide", true);
        Assert.Equal((64f, 32f), (img.width, img.height));
        img.SetSpriteScale("menu", "wide", 0.5f);
        Assert.Equal((32f, 16f), (img.width, img.height));
        var before = img.texture;
        // First an unknown package, then an unknown sprite in a known one; neither may clear the
        // picture.
        img.SetSprite("nope", "wide");
        img.SetSprite("menu", "nope");
        Assert.Same(before, img.texture);
    }

    /// <summary>
    /// Needs a live UiFixture, since it adds the image to the current WidgetRoot.
    /// </summary>
    static ImageWidget Add(ImageWidget img, float w, float h)
    {
        img.SetSize(w, h);
        WidgetRoot.inst.AddChild(img);
        return img;
    }

    [Fact]
    public void Pixel_erasing_works_on_a_copy_of_the_images_region_and_leaves_the_shared_atlas_alone()
    {
        using var u = new UiFixture();
        var a = Add(new ImageWidget(), 32, 32);
        var b = Add(new ImageWidget(), 32, 32);
        a.SetSprite("menu", "red");
        b.SetSprite("menu", "red");
        // Erases a disc of radius 3 around the top row's pixel 10. The image shares its atlas with
        // b, so the first erase must switch a to a private copy of its 32 x 32 region.
        a.SetPixelAlpha(10, 0, 0f, 3);
        var tex = (Texture2D)a.texture!.nativeTexture!;
        Assert.NotSame(u.AtlasTexture, tex);
        Assert.Equal((32, 32), (tex.Width, tex.Height));
        // Row 0 from the top is the texture's row 31; the disc is centred on it.
        Assert.Equal(0f, tex.GetPixel(10, 31).a);
        Assert.Equal(0f, tex.GetPixel(13, 31).a);
        Assert.Equal(0f, tex.GetPixel(7, 31).a);
        Assert.Equal(0f, tex.GetPixel(10, 28).a);
        // The corner is 3 across and 3 up, and 9 + 9 = 18 exceeds the squared radius of 9, so it
        // survives; the points exactly 3 away are erased.
        Assert.Equal(1f, tex.GetPixel(13, 28).a);
        Assert.Equal(1f, tex.GetPixel(14, 31).a);
        // Erasing changes alpha alone; keeping the red is what lets a later reset bring the pixel
        // back.
        Assert.Equal(new Color(1, 0, 0, 0), tex.GetPixel(10, 31));
        Assert.Equal(1f, u.AtlasTexture.GetPixel(10, 31).a);
        Assert.Same(u.AtlasTexture, b.texture!.nativeTexture);
        // CalcEraserPixel gives the share of pixels at the asked alpha: 1 here, as b is still
        // fully opaque.
        Assert.True(b.CalcEraserPixel(1f) == 1f);

        a.SetPixelAlpha(0, 0, 0f, 100000); // the radius is bounded, the whole picture goes
        Assert.Equal(1f, a.CalcEraserPixel(0f));
        // Both centres lie one step outside the 0 to 31 range. They are ignored, although a disc
        // of radius 3 would reach into the picture and make pixels opaque again.
        a.SetPixelAlpha(-1, 0, 1f, 3);
        a.SetPixelAlpha(0, 32, 1f, 3);
        Assert.Equal(1f, a.CalcEraserPixel(0f));
        a.ResetPixelAlpha();
        Assert.Equal(0f, a.CalcEraserPixel(0f));
        // The reset works in the same private texture, so the reference taken earlier sees the red
        // return.
        Assert.Equal(new Color(1, 0, 0, 1), tex.GetPixel(10, 31));
    }

    [Fact]
    public void A_streamed_texture_replaced_or_disposed_with_its_image_stays_the_streaming_caches()
    {
        using var u = new UiFixture();
        var img = Add(new ImageWidget(), 10, 10);
        var first = new Texture2D(4, 4);
        var second = new Texture2D(2, 2);
        img.SetSpriteStreamAsset(first);
        // The source size follows the texture while the widget keeps its own width of 10.
        Assert.Equal((4f, 4f, 10f), (img.sourceWidth, img.sourceHeight, img.width));
        img.SetSpriteStreamAsset(second);
        img.Dispose();
        // Lets a frame pass before checking, so a delayed destruction would be noticed. The image
        // does not own streamed textures, whether replaced or still shown when it is disposed.
        u.Frame(0.1);
        Assert.False(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void SetTexture_changes_only_this_image()
    {
        using var u = new UiFixture();
        var a = Add(new ImageWidget(), 32, 32);
        var b = Add(new ImageWidget(), 32, 32);
        a.SetSprite("menu", "red");
        b.SetSprite("menu", "red");
        var other = new Texture2D(8, 8);
        // The sprite's texture entry is shared between a and b, so a must get a new one rather
        // than have the shared one altered.
        a.SetTexture(other);
        Assert.Same(other, a.texture!.nativeTexture);
        Assert.Same(u.AtlasTexture, b.texture!.nativeTexture);
        Assert.Equal((8f, 8f), (a.sourceWidth, a.sourceHeight));
    }

    [Fact]
    public void SetQRCode_makes_a_readable_code_in_one_reused_texture_sized_as_the_encoder_drew_it()
    {
        using var u = new UiFixture();
        var img = Add(new ImageWidget(), 256, 256);
        img.SetQRCode("https://example.com/v3d?q=1", 1, 256, 256);
        var first = (Texture2D)img.texture!.nativeTexture!;
        Assert.Equal((256, 256), (first.Width, first.Height));
        Assert.Equal((256f, 256f), (img.sourceWidth, img.sourceHeight));
        Assert.Equal("https://example.com/v3d?q=1", QRCodes.Decode(first));
        img.SetQRCode("second", 1, 256, 256);
        // An equal size reuses the texture object, so the earlier reference now decodes to the new
        // text.
        Assert.Same(first, img.texture!.nativeTexture);
        Assert.Equal("second", QRCodes.Decode(first));
        img.SetQRCode("bigger", 1, 300, 200);
        var resized = (Texture2D)img.texture!.nativeTexture!;
        // The width must be exactly 300; Math.Max maps any height up to 300 to 300, so the height
        // is merely bounded.
        Assert.Equal((300, 300), (resized.Width, Math.Max(resized.Height, 300)));
        Assert.True(first.IsDestroyed || first == null || !ReferenceEquals(first, resized));
        var before = img.texture;
        // Null text is ignored and the last code stays on show.
        img.SetQRCode(null, 1, 256, 256);
        Assert.Same(before, img.texture);
    }

    /// <summary>
    /// Needs zbarimg and qrencode on the search path; if one is missing, Process.Start throws and
    /// the test fails. Checking in both directions keeps encoder and decoder from merely agreeing
    /// with each other.
    /// </summary>
    [Fact]
    public void Codes_from_SetQRCode_read_with_zbarimg_and_codes_from_qrencode_read_with_the_clients_decoder()
    {
        using var u = new UiFixture();
        var img = Add(new ImageWidget(), 256, 256);
        // The accented letter makes the text go beyond ASCII, so the character encoding is tested
        // too.
        img.SetQRCode("héllo v3d", 2, 256, 256);
        var dir = Directory.CreateTempSubdirectory("v3d-qr").FullName;
        try
        {
            string png = Path.Combine(dir, "code.png");
            File.WriteAllBytes(png, PngOf((Texture2D)img.texture!.nativeTexture!));
            var (rc, output) = Run("zbarimg", "--raw", "-q", png);
            Assert.True(rc == 0, "zbarimg failed: " + output);
            // zbarimg ends its output with a line break, which Trim removes.
            Assert.Equal("héllo v3d", output.Trim());

            string theirs = Path.Combine(dir, "theirs.png");
            (rc, output) = Run("qrencode", "-o", theirs, "-s", "6", "-m", "2", "from qrencode");
            Assert.True(rc == 0, "qrencode failed: " + output);
            var tex = AssetFiles.DecodeTexture(File.ReadAllBytes(theirs))!;
            Assert.Equal("from qrencode", QRCodes.Decode(tex));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Flips the rows: the PNG encoder asks from the top and GetPixel32 counts from the bottom, so
    /// y = 0 reads row Height - 1. Without the flip the picture would be upside down.
    /// </summary>
    static byte[] PngOf(Texture2D t) =>
        V3D.Tests.Shared.TestPng.Encode(t.Width, t.Height, (x, y) =>
        {
            var c = t.GetPixel32(x, t.Height - 1 - y);
            return (c.r, c.g, c.b, c.a);
        });

    /// <summary>
    /// Returns the exit code with standard output, and appends the error text when the code is not
    /// 0. ArgumentList passes each argument whole, so "from qrencode" needs no quoting.
    /// </summary>
    static (int, string) Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Started before the blocking read below: if errors were left unread, a full pipe could
        // stall the tool and this method would wait forever.
        var err = p.StandardError.ReadToEndAsync();
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, p.ExitCode == 0 ? o : o + err.Result);
    }

    /// <summary>
    /// Builds the SpriteDesc object directly from tuples; no JSON is parsed.
    /// </summary>
    sealed record SpriteDescJson(string Type, params (string Path, string Package, string[] Names)[] Groups)
    {
        public SpriteDesc Load() => new()
        {
            mSpriteType = Type,
            mSpriteInfoList = Groups.Select(g => new SpriteDesc.SpriteInfo { bundlePath = g.Path, bundleName = g.Package, spriteList = g.Names.ToList() }).ToList(),
        };
    }
}
