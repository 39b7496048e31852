/*
 * Checks how the widget tree turns into quads and batches. Each test places widgets under the Root
 * inherited from UITest, asks UIStage to build the draw lists and compares positions, texture
 * coordinates, colours or batch settings. No pixels are rendered, so a failure points at layout or
 * batching and not at the graphics driver.
 */
using V3D.Engine;
using V3D.Engine.Gui;

namespace V3D.UI.Tests;

public class DrawTests : UITest
{
    /// <summary>
    /// Rebuilds the lists on every call and fails unless there is exactly one, so read it after the
    /// last change to the widgets.
    /// </summary>
    static ScreenDrawList Single()
    {
        var lists = UIStage.inst.BuildDrawLists();
        return Assert.Single(lists);
    }

    [Fact]
    public void Many_images_of_one_atlas_draw_in_one_batch()
    {
        var pkg = AddMenu();
        for (int i = 0; i < 500; i++)
        {
            // Lays the images out in 20 columns and 25 rows of 30-pixel cells: image 45 lands at
            // (150, 60).
            var img = Add(Root, new ImageWidget(), i % 20 * 30, i / 20 * 30, 30, 30);
            img.ApplyItem(pkg.GetItemByName(i % 2 == 0 ? "red" : "green")!);
            // Without a grid an image is one quad. "green" brings a nine-slice grid from its item,
            // which would raise the count above 500.
            img.SetImageScale9Grid(null);
        }
        var list = Single();
        Assert.Equal(500, list.Quads.Count);
        Assert.Equal(1, list.DrawCalls);
    }

    [Fact]
    public void A_quad_lands_where_the_layout_puts_it_scaled_by_the_parent_and_tinted_by_alpha()
    {
        var box = Add(Root, new ContainerWidget(), 100, 50, 200, 200);
        box.SetScale(2, 2);
        box.alpha = 0.5f;
        var img = Add(box, new ImageWidget { texture = new WidgetTexture(Atlas()) }, 10, 20, 30, 40);
        img.color = new Color(1, 0, 0, 1);
        var q = Single().Quads[0];
        // The parent's scale applies to the child's offset and size: x starts at 100 + 10 × 2 =
        // 120 and ends at 120 + 30 × 2 = 180, y runs from 50 + 20 × 2 = 90 to 170. The parent's
        // alpha of 0.5 becomes 127.5, rounded to 128.
        Assert.Equal((new Vector2(120, 90), new Vector2(180, 170)), (q.P0, q.P2));
        Assert.Equal(new Color32(255, 0, 0, 128), q.Color);
    }

    [Theory]
    [InlineData(FlipType.None, 0f, 1f, 0f, 1f)]
    [InlineData(FlipType.Horizontal, 1f, 0f, 0f, 1f)]
    [InlineData(FlipType.Vertical, 0f, 1f, 1f, 0f)]
    [InlineData(FlipType.Both, 1f, 0f, 1f, 0f)]
    public void Flips_swap_texture_coordinates(FlipType flip, float u0, float u1, float v0, float v1)
    {
        Add(Root, new ImageWidget { texture = new WidgetTexture(Atlas()), flip = flip }, 0, 0, 10, 10);
        // Uv0 and Uv2 belong to opposite corners, so a horizontal flip shows as u running from 1
        // to 0 while v keeps its direction.
        var q = Single().Quads[0];
        Assert.Equal((u0, v0, u1, v1), (q.Uv0.x, q.Uv0.y, q.Uv2.x, q.Uv2.y));
    }

    [Fact]
    public void Fill_amount_cuts_the_image_and_zero_draws_nothing()
    {
        var img = Add(Root, new ImageWidget { texture = new WidgetTexture(Atlas()), fillMethod = FillMethod.Horizontal, fillAmount = 0.25f }, 0, 0, 100, 10);
        var q = Single().Quads[0];
        // A quarter of the 100-pixel width is 25, and u ends at 0.25 as well: the picture is cut
        // off, not squeezed.
        Assert.Equal((25f, 0.25f), (q.P2.x, q.Uv2.x));
        img.fillAmount = 0f;
        Assert.Empty(UIStage.inst.BuildDrawLists());
    }

    [Fact]
    public void Nine_slice_keeps_the_borders_and_stretches_the_middle()
    {
        var pkg = AddMenu();
        var img = Add(Root, new ImageWidget(), 0, 0, 100, 60);
        img.ApplyItem(pkg.GetItemByName("green")!);
        var quads = Single().Quads;
        Assert.Equal(9, quads.Count);
        // Quad 4 is the middle of the nine. With 4-pixel borders on a 100×60 image it spans x from
        // 4 to 96 and ends at y = 56, so the corners keep their size while this piece takes up the
        // stretch.
        Assert.Equal((4f, 56f), (quads[4].P0.x, quads[4].P2.y + 0));
        Assert.Equal(96f, quads[4].P2.x);
    }

    [Fact]
    public void Clipping_containers_put_a_scissor_on_their_children_and_invisible_widgets_are_skipped()
    {
        var box = Add(Root, new ContainerWidget { clipChildren = true }, 10, 10, 50, 50);
        Add(box, new ShapeWidget(), 0, 0, 100, 100).DrawRect(0, Color.Black, Color.White);
        Add(Root, new ShapeWidget { visible = false }, 0, 0, 10, 10).DrawRect(0, Color.Black, Color.White);
        var b = Single().Batches[0];
        Assert.True(b.Clipped);
        // The child is 100×100 and the box 50×50, so this rectangle can come only from the
        // container.
        Assert.Equal(new Rect(10, 10, 50, 50), b.Clip);
        Assert.Equal(1, b.QuadCount);
    }

    [Fact]
    public void Grey_widgets_draw_with_the_grey_shader_in_their_own_batch()
    {
        var t = new WidgetTexture(Atlas());
        Add(Root, new ImageWidget { texture = t }, 0, 0, 10, 10);
        Add(Root, new ImageWidget { texture = t, grayed = true }, 10, 0, 10, 10);
        var batches = Single().Batches;
        // Both images share one texture, so the shader alone splits the batch. A null shader marks
        // ordinary drawing.
        Assert.Equal([null, "grey"], batches.Select(b => b.Shader));
    }

    [Fact]
    public void Sorting_order_puts_a_child_above_its_later_siblings()
    {
        var t = new WidgetTexture(Atlas());
        var a = Add(Root, new ImageWidget { texture = t }, 0, 0, 10, 10, "a");
        Add(Root, new ImageWidget { texture = t }, 5, 0, 10, 10, "b");
        a.sortingOrder = 5;
        // Raising the order moves "a" from index 0 to 1. Point (7, 5) lies in both widgets, as
        // they overlap from x = 5 to 10, so hit testing must follow the new order too, and the
        // quad drawn last must start at a's x of 0, not b's 5.
        Assert.Equal("a", Root.GetChildAt(1).name);
        Assert.Same(a, UIStage.inst.HitTest(7, 5));
        Assert.Equal(0f, Single().Quads[1].P0.x);
    }
}
