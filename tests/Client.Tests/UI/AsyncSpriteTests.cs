/*
 * Exercises sprite loading from a bundle into an ImageWidget through SetSpriteAsync. The
 * constructor first touches UIManager.Instance, then writes a bundle holding one package
 * descriptor and its atlas. Each test queues requests and pumps c.Settle until a callback has been
 * recorded. xUnit builds a new instance per test, so harness and bundle are not shared between
 * them.
 */
using System.Text;
using V3D.Client.Tests.Download;
using V3D.Engine.Assets;
using V3D.UI;

namespace V3D.Client.Tests.UI;

public sealed class AsyncSpriteTests : IDisposable
{
    readonly CacheHarness c = new();

    /// <summary>
    /// The two sprites differ in width, 2 against 4, so the image's sourceWidth tells which one was
    /// applied.
    /// </summary>
    const string Desc = """
        { "id": "icons001", "name": "icons", "atlases": [ { "file": "atlas0", "width": 4, "height": 2 } ],
          "items": [ { "type": "image", "id": "i0", "name": "dot", "atlas": 0, "rect": [0, 0, 2, 2] },
                     { "type": "image", "id": "i1", "name": "bar", "atlas": 0, "rect": [0, 0, 4, 2] } ] }
        """;

    public AsyncSpriteTests()
    {
        _ = UIManager.Instance; // hands the toolkit its asset hooks
        c.H.Bundle("ui/icons.ab", w =>
        {
            w.Add("icons", AssetKind.Text, Encoding.UTF8.GetBytes(Desc));
            // The atlas entry is named after the package and the descriptor's atlas file, joined
            // by @, and its 4 x 2 size matches the descriptor.
            w.Add("icons@atlas0", AssetKind.Texture, V3D.Tests.Shared.TestPng.Encode(4, 2, (_, _) => (255, 255, 255, 255)));
        });
    }

    public void Dispose() => c.Dispose();

    [Fact]
    public void A_second_request_in_the_same_frame_cancels_the_first_one_sprite_one_callback()
    {
        var img = new ImageWidget();
        img.SetSize(100, 100);
        var calls = new List<string>();
        img.SetSpriteAsync("ui/icons.ab", "icons", "dot", true, 0, ok => calls.Add("first " + ok));
        img.SetSpriteAsync("ui/icons.ab", "icons", "bar", false, 0, ok => calls.Add("second " + ok));
        Assert.Empty(calls);
        c.Settle(() => calls.Count > 0);
        // One more step gives a late callback from the first request the chance to show up in the
        // list.
        c.H.Step();
        Assert.Equal(["second True"], calls);
        // Source width 4 means "bar" was applied; the widget stays 100 wide because the second
        // request passed false for sizing.
        Assert.Equal((4f, 100f), (img.sourceWidth, img.width));
        Assert.NotEqual(0, img._asyncReqID);
        img.Dispose();
        // The image was the package's last user, so disposing it must also unload the package.
        Assert.Empty(WidgetPackage.GetPackages());
    }

    [Fact]
    public void A_sprite_the_package_lacks_reports_failure_and_changes_nothing()
    {
        var img = new ImageWidget();
        var calls = new List<bool>();
        img.SetSpriteAsync("ui/icons.ab", "icons", "nope", true, 0, calls.Add);
        c.Settle(() => calls.Count > 0);
        Assert.Equal([false], calls);
        Assert.Null(img.texture);
        // The second call has nothing left to clear and must leave the request id at 0.
        img.ClearAysncSprite();
        img.ClearAysncSprite();
        Assert.Equal(0, img._asyncReqID);
    }
}
