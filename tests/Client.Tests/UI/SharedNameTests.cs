/*
 * Checks that a script call to an overloaded widget method reaches the form matching its
 * arguments, and that a call matching none raises an error. Each test runs one script in its own
 * fixture and compares the globals it leaves behind.
 */
using V3D.UI;

namespace V3D.Client.Tests.UI;

/// <summary>Names that the toolkit and the client's operations share: the argument form picks the operation.</summary>
public class SharedNameTests
{
    [Fact]
    public void A_widgets_SetPosition_takes_the_toolkits_form_and_the_clients()
    {
        using var u = new UiFixture();
        u.Main();
        u.Run("""
            w = main:GetChild('a')
            w:SetPosition(30, 40, 99)
            x3, y3 = w:GetPosition()
            w:SetPosition(10, 20)
            x2, y2 = w:GetPosition()
            ok, err = pcall(w.SetPosition, w, 1)
            """);
        // Three numbers and two numbers both set x and y. One number fits neither form; pcall gets
        // the widget as an explicit first argument in place of the colon call.
        Assert.Equal(new object?[] { 30.0, 40.0, 10.0, 20.0 }, new[] { "x3", "y3", "x2", "y2" }.Select(u.F.Global).ToArray());
        Assert.Equal("No matched override function SetPosition to call", u.F.Global("err"));
    }

    [Fact]
    public void A_lists_AddItemFromPool_takes_the_toolkits_forms_and_the_clients()
    {
        using var u = new UiFixture();
        u.Run("""
            l = UI.ListWidget()
            l.defaultItem = UI.WidgetPackage.GetItemURL('menu', 'Box')
            a = l:AddItemFromPool().name
            b = l:AddItemFromPool(UI.WidgetPackage.GetItemURL('menu', 'Leaf')).name
            c = l:AddItemFromPool('menu', 'Leaf').name
            d = l:AddItemFromPool('menu', 'Nothing').name
            n = l.numChildren
            ok, err = pcall(l.AddItemFromPool, l, 'menu', 'Leaf', 1)
            """);
        // The menu package has no item called Nothing, so that call falls back to the default
        // item, Box, and still adds a child: hence 4. The count is taken before the failing call.
        Assert.Equal(new object?[] { "Box", "Leaf", "Leaf", "Box", 4L }, new[] { "a", "b", "c", "d", "n" }.Select(u.F.Global).ToArray());
        Assert.Equal("No matched override function AddItemFromPool to call", u.F.Global("err"));
    }
}
