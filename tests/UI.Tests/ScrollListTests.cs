/*
 * Checks scrolling, list layout, item recycling and selection by feeding touches to UIStage.inst
 * and reading back positions, children and events. Most tests register the small package in
 * ListJson, build a list with NewList or by hand, and then let Frame pass time between touch
 * calls, since release speed, inertia and page snapping depend on it. The expected numbers come
 * from the item sizes in ListJson and from the drag threshold, which is taken off the finger's
 * path before content moves.
 */
using V3D.Engine;

namespace V3D.UI.Tests;

public class ScrollListTests : UITest
{
    /// <summary>
    /// The sizes here carry the tests' arithmetic: Item is 40 high, so a 400 high view shows ten,
    /// and Wide is 80 high, so a height tells which of the two was made. In Main the list is tied
    /// to the controller "tab", and the shape onB is shown on page index 1 only.
    /// </summary>
    const string ListJson = """
        { "id": "list0001", "name": "lists",
          "items": [
            { "type": "component", "id": "c1", "name": "Item", "extension": "button", "size": [200, 40], "mode": "radio",
              "children": [ { "type": "text", "name": "title", "xy": [0, 0], "size": [200, 40] } ] },
            { "type": "component", "id": "c2", "name": "Wide", "extension": "button", "size": [200, 80], "mode": "radio" },
            { "type": "component", "id": "c0", "name": "Main", "size": [720, 1280],
              "controllers": [ { "name": "tab", "pages": [ "a", "b", "c" ], "selected": 0 } ],
              "children": [
                { "type": "list", "name": "list", "xy": [0, 0], "size": [200, 400], "defaultItem": "Item", "scroll": "vertical",
                  "controller": "tab", "numItems": 3 },
                { "type": "shape", "name": "onB", "xy": [300, 0], "size": [10, 10], "gear": { "controller": "tab", "pages": [1] } } ] } ] }
        """;

    /// <summary>
    /// The loader answers only for the asset "lists" and gives null for other names. Item URLs use
    /// the package id list0001, while CreateObject is called with the name "lists".
    /// </summary>
    static WidgetPackage AddLists() => WidgetPackage.AddPackage("ui/lists.ab", "lists", (b, a) => a == "lists" ? new V3D.Engine.Assets.TextAsset(ListJson, "lists") : null);

    /// <summary>
    /// The list joins the stage and turns virtual before numItems is set, so a virtual list never
    /// starts by making a widget for each of its items.
    /// </summary>
    static ListWidget NewList(int items, bool isVirtual, float w = 200, float h = 400)
    {
        var list = new ListWidget { defaultItem = "ui://list0001/c1" };
        list.SetSize(w, h);
        list.SetupScroll(ScrollType.Vertical);
        Root.AddChild(list);
        if (isVirtual) list.SetVirtual();
        list.numItems = items;
        return list;
    }

    /// <summary>
    /// Time passes before each move, and the last move is followed at once by the release, so the
    /// finger is still at speed when it lifts. From 300 to 100 in 5 steps the moves land on 260,
    /// 220, 180, 140 and 100.
    /// </summary>
    void Drag(int touch, float x, float y0, float y1, int steps, double dt = 1 / 60.0)
    {
        var s = UIStage.inst;
        s.TouchBegin(touch, x, y0);
        for (int i = 1; i <= steps; i++)
        {
            Frame(dt);
            s.TouchMove(touch, x, y0 + (y1 - y0) * i / steps);
        }
        s.TouchEnd(touch, x, y1);
    }

    [Fact]
    public void A_quick_drag_keeps_scrolling_after_release_and_stops_inside_the_content()
    {
        AddLists();
        var list = NewList(100, false);
        var pane = list.scrollPane!;
        Assert.Equal(100 * 40, pane.contentHeight);
        int ends = 0;
        list.Listener(WidgetEvents.ScrollEnd).Add(() => ends++);

        Drag(0, 100, 300, 100, 5);
        float atRelease = pane.posY;
        // The finger went 200 up, and the threshold comes off that, so the content is a little
        // short of 200.
        Assert.InRange(atRelease, 150, 200);
        Assert.True(pane.isAnimating);
        // 120 frames of 1/60 make two seconds, enough for the inertia to run out.
        for (int i = 0; i < 120; i++) Frame(1 / 60.0);
        Assert.False(pane.isAnimating);
        Assert.True(pane.posY > atRelease + 100, "inertia carried the content on: " + pane.posY);
        Assert.InRange(pane.posY, 0, pane.maxY);
        // Drag and inertia together count as one scroll, so the event comes once, when the
        // movement is over.
        Assert.Equal(1, ends);

        // a finger that rests before lifting leaves no speed
        float before = pane.posY;
        var s = UIStage.inst;
        s.TouchBegin(0, 100, 300);
        Frame(); s.TouchMove(0, 100, 280);
        Frame(); s.TouchMove(0, 100, 250);
        Frame(0.5);
        s.TouchEnd(0, 100, 250);
        // The finger moved 50, and the first 10 went to the threshold.
        Assert.Equal(before + 40, pane.posY, 2);
        Assert.False(pane.isAnimating);
    }

    [Fact]
    public void A_touch_that_ended_while_the_list_was_off_the_stage_does_not_hold_its_scrolling()
    {
        AddLists();
        var list = NewList(100, false);
        var s = UIStage.inst;
        s.TouchBegin(0, 100, 300);
        // The list leaves the stage between begin and end, so the touch ends while the list is not
        // there to receive it. The later drag uses the same touch id 0 and must still be accepted
        // as a new one.
        Root.RemoveChild(list);
        s.TouchEnd(0, 100, 300);
        Root.AddChild(list);
        Drag(0, 100, 300, 200, 4, 0.2);
        // The finger travels 100, so a position of 70 or more means that the drag took hold and
        // lost little beyond the threshold.
        Assert.InRange(list.scrollPane!.posY, 70, 100);
    }

    [Fact]
    public void A_move_seen_at_once_in_a_slow_frame_scrolls_by_all_but_the_threshold()
    {
        AddLists();
        var list = NewList(100, false);
        var s = UIStage.inst;
        s.TouchBegin(0, 100, 300);
        // Half a second passes and then the whole 200 arrives in one move. The single move has to
        // both start the drag and scroll, or the position would stay at 0.
        Frame(0.5);
        s.TouchMove(0, 100, 100);
        s.TouchEnd(0, 100, 100);
        Assert.Equal(200 - WidgetScrollPane.DragThreshold, list.scrollPane!.posY, 3);
    }

    [Fact]
    public void A_pull_beyond_the_top_bounces_back_and_reports_the_release()
    {
        AddLists();
        var list = NewList(20, false);
        var pane = list.scrollPane!;
        int down = 0, up = 0;
        list.Listener(WidgetEvents.PullDownRelease).Add(() => down++);
        list.Listener(WidgetEvents.PullUpRelease).Add(() => up++);
        var s = UIStage.inst;
        s.TouchBegin(0, 100, 100);
        // The finger goes down by 160 in total while the list is already at the top. The content
        // follows by less than that, so posY ends between -160 and 0.
        for (int i = 1; i <= 4; i++) { Frame(); s.TouchMove(0, 100, 100 + i * 40); }
        Assert.True(pane.posY < 0, "pulled beyond the top at half speed: " + pane.posY);
        Assert.True(pane.posY > -160);
        s.TouchEnd(0, 100, 260);
        // The event is raised at the release itself, before any frame of the way back has run.
        Assert.Equal((1, 0), (down, up));
        for (int i = 0; i < 30; i++) Frame(1 / 60.0);
        Assert.Equal(0, pane.posY);

        // Without the bounce the position is held at maxY while the finger pulls on by 160, and as
        // nothing was pulled beyond the edge, the release counts stay as they were.
        pane.bouncebackEffect = false;
        pane.ScrollBottom();
        s.TouchBegin(0, 100, 300);
        for (int i = 1; i <= 4; i++) { Frame(); s.TouchMove(0, 100, 300 - i * 40); }
        Assert.Equal(pane.maxY, pane.posY);
        s.TouchEnd(0, 100, 140);
        Assert.Equal((1, 0), (down, up));
    }

    [Fact]
    public void A_drag_cancels_the_click_and_a_cancelled_drag_moves_no_more()
    {
        AddLists();
        var list = NewList(20, false);
        int clicks = 0;
        list.onClickItem.Add(() => clicks++);
        // The touch begins and ends on the list, but the movement turns it into a drag, so neither
        // a click nor a selection may follow.
        Drag(0, 100, 300, 200, 4);
        Assert.Equal(0, clicks);
        Assert.Equal(-1, list.selectedIndex);

        var pane = list.scrollPane!;
        // The inertia of the first drag has to die down first, or it would add to the distance
        // measured from here.
        for (int i = 0; i < 60; i++) Frame();
        float at = pane.posY;
        var s = UIStage.inst;
        s.TouchBegin(0, 100, 300);
        Frame(); s.TouchMove(0, 100, 280);
        Frame(); s.TouchMove(0, 100, 260);
        // By now the finger has gone 40, which is 30 of scrolling after the threshold. The further
        // 160 up to the release must add nothing.
        pane.CancelDragging();
        Frame(); s.TouchMove(0, 100, 100);
        s.TouchEnd(0, 100, 100);
        Assert.Equal(at + 30, pane.posY, 2);
    }

    [Fact]
    public void Percentages_pages_and_animated_sets()
    {
        var c = new ContainerWidget();
        c.SetSize(100, 100);
        var pane = c.SetupScroll(ScrollType.Horizontal);
        pane.pageMode = true;
        Root.AddChild(c);
        for (int i = 0; i < 4; i++) Add(c, new ShapeWidget(), i * 100, 0, 100, 100);
        // Four shapes of 100 side by side make 400 of content, and the view of 100 leaves 300 to
        // scroll.
        Assert.Equal(300, pane.maxX);
        pane.percX = 0.5f;
        Assert.Equal(150, pane.posX);
        // At 150 the view is one and a half pages in, and the page number rounds up to 2.
        Assert.Equal(2, pane.currentPageX);
        pane.SetCurrentPageX(3, true);
        // An animated set leaves the position alone until time passes: it is on its way after 0.1
        // seconds and has arrived after 0.4.
        Assert.Equal(150, pane.posX);
        Frame(0.1);
        Assert.InRange(pane.posX, 151, 299);
        Frame(0.3);
        Assert.Equal(300, pane.posX);
        Assert.Equal(1f, pane.percX);
        // A share above 1 is held at the end of the range instead of scrolling past it.
        pane.percX = 7;
        Assert.Equal(300, pane.posX);

        // a slow drag past the middle of a page snaps to the next one; a short one snaps back
        pane.posX = 0;
        var s = UIStage.inst;
        // Steps of 10 in 0.2 seconds keep the finger slow, so the distance should decide the page
        // and not a flick.
        s.TouchBegin(0, 90, 50);
        for (int i = 1; i <= 6; i++) { Frame(0.2); s.TouchMove(0, 90 - i * 10, 50); }
        s.TouchEnd(0, 30, 50);
        for (int i = 0; i < 20; i++) Frame(1 / 30.0);
        Assert.Equal(100, pane.posX);
        // Starting from 100, a path of 30 less the threshold reaches about 120, which is nearer to
        // page 1 than to page 2 at 200.
        s.TouchBegin(0, 90, 50);
        for (int i = 1; i <= 3; i++) { Frame(0.2); s.TouchMove(0, 90 - i * 10, 50); }
        s.TouchEnd(0, 60, 50);
        for (int i = 0; i < 20; i++) Frame(1 / 30.0);
        Assert.Equal(100, pane.posX);
    }

    [Fact]
    public void Children_are_drawn_hit_and_converted_at_their_scrolled_place_and_clipped_to_the_view()
    {
        var c = new ContainerWidget();
        Add(Root, c, 10, 10, 100, 100);
        var pane = c.SetupScroll(ScrollType.Vertical);
        var a = Add(c, new ShapeWidget { color = Color.Red }, 0, 0, 100, 80, "a");
        var b = Add(c, new ShapeWidget { color = Color.Red }, 0, 80, 100, 80, "b");
        pane.posY = 50;
        // The container starts at y 10 and is scrolled by 50, so the stage point y 50 is 50 - 10 +
        // 50 = 90 in the content, inside b, which spans 80 to 160. The point y 20 becomes 60,
        // inside a.
        Assert.Same(b, UIStage.inst.HitTest(50, 50));
        Assert.Same(a, UIStage.inst.HitTest(50, 20));
        // The scroll counts in the conversion too: 10 + 80 - 50 = 40.
        Assert.Equal(new Vector2(10, 40), b.LocalToGlobal(Vector2.Zero));
        Assert.Null(UIStage.inst.HitTest(50, 150));
        Assert.True(pane.IsChildInView(a) && pane.IsChildInView(b));
        // The view now covers 60 to 160, so only the last 20 of a show, and a partly visible child
        // still counts as in view.
        pane.posY = 60;
        Assert.True(pane.IsChildInView(a));
        // The two children fill just 160, which would stop the scrolling at 60. A content height
        // of 400 lets the view go to 200, past both of them.
        pane.SetContentSize(100, 400);
        pane.posY = 200;
        Assert.False(pane.IsChildInView(a) || pane.IsChildInView(b));
        pane.ScrollToView(a);
        Assert.Equal(0, pane.posY);

        var lists = UIStage.inst.BuildDrawLists();
        var quad = lists.SelectMany(l => l.Batches).First();
        Assert.True(quad.Clipped);
        // The clip is in stage coordinates: the container's place and size, whatever the scroll
        // position.
        Assert.Equal(new Rect(10, 10, 100, 100), quad.Clip);
    }

    [Fact]
    public void The_horizontal_bar_goes_to_the_top_and_back_and_the_bars_can_hide()
    {
        var c = new ContainerWidget();
        Add(Root, c, 0, 0, 100, 100);
        var pane = c.SetupScroll(ScrollType.Both);
        Add(c, new ShapeWidget(), 0, 0, 300, 300);
        pane.SetHorizontalBarTop(true, 10);
        c.SetSize(120, 100);
        // The new size is laid out by an explicit call, without waiting for a frame.
        pane.LayoutBars();
        Assert.Equal(10, pane.hzScrollBar.y);
        // With the bar at the top the mask is 100 by 100 in a container of 120 by 100. With the
        // bar back at the bottom it covers the container's full 120 by 110.
        Assert.Equal(new Rect(0, 0, 100, 100), pane.maskRect);
        pane.SetHorizontalBarTop(false, 10);
        c.SetSize(120, 110);
        pane.LayoutBars();
        Assert.Equal(110 - pane.hzScrollBar.height, pane.hzScrollBar.y);
        Assert.Equal(new Rect(0, 0, 120, 110), pane.maskRect);

        int Quads() => UIStage.inst.BuildDrawLists().Sum(l => l.Quads.Count);
        // The count is compared with itself before and after, so the quad of the shape inside does
        // not matter.
        int withBars = Quads();
        pane.SetScrollBarVisible(false);
        Assert.Equal(withBars - 2, Quads());
        Assert.False(pane.vtScrollBar.visible);
    }

    [Fact]
    public void A_virtual_list_keeps_the_items_in_view_and_renders_only_new_ones()
    {
        AddLists();
        var rendered = new List<int>();
        var list = new ListWidget { defaultItem = "ui://list0001/c1" };
        list.SetSize(200, 400);
        // The renderer logs each index it is asked for, which is how the test tells a new item
        // from one that was kept.
        list.itemRenderer = (i, w) => { rendered.Add(i); ((ButtonWidget)w).title = "item " + i; };
        Root.AddChild(list);
        list.SetVirtual();
        list.numItems = 1000;
        // Only 400 / 40 = 10 widgets exist, yet the content height is that of all the items, 1000
        // * 40, so that scrolling covers the full range.
        Assert.Equal(10, list.numChildren);
        Assert.Equal(Enumerable.Range(0, 10), rendered);
        Assert.Equal(40_000, list.scrollPane!.contentHeight);

        rendered.Clear();
        // The view now covers 100 to 500. Items 0 and 1 have left, and item 2, from 80 to 120, is
        // still partly seen and becomes child 0. Items 10 to 12 are new and are the only ones
        // rendered.
        list.scrollPane.posY = 100;
        Assert.Equal(new[] { 10, 11, 12 }, rendered);
        Assert.Equal(2, list.ChildIndexToItemIndex(0));
        Assert.Equal(3, list.ItemIndexToChildIndex(5));
        // Children lie at their place in the content, 5 * 40 = 200, not at their place in the
        // view.
        Assert.Equal(new Vector2(0, 200), list.GetChildAt(3).xy);
        Assert.Equal("item 5", ((ButtonWidget)list.GetChildAt(3)).title);

        // far jumps recycle every item: nothing new is made
        var made = new HashSet<Widget>();
        for (int p = 0; p < 30; p++)
        {
            // The step of 1333 is longer than the view, so no item stays from one jump to the
            // next, and most stops cut through an item, which takes 11 widgets instead of 10. The
            // set counts distinct widgets over all the jumps.
            list.scrollPane.posY = p * 1333 % 39_600;
            for (int i = 0; i < list.numChildren; i++) made.Add(list.GetChildAt(i));
        }
        Assert.InRange(made.Count, 10, 12);
        list.scrollPane.ScrollBottom();
        Assert.Equal(999, list.ChildIndexToItemIndex(list.numChildren - 1));

        rendered.Clear();
        // The list stands at its end when it shrinks to 120 of content, so the position has to
        // come back to 0 and the three items are rendered afresh.
        list.numItems = 3;
        Assert.Equal(3, list.numChildren);
        Assert.Equal(0, list.scrollPane.posY);
        Assert.Equal(new[] { 0, 1, 2 }, rendered);
    }

    [Fact]
    public void Flow_and_page_layouts_place_items_by_columns()
    {
        AddLists();
        var list = new ListWidget { defaultItem = "ui://list0001/c1", layout = ListLayoutType.FlowHorizontal, columnCount = 3, columnGap = 10, lineGap = 5 };
        list.SetSize(700, 400);
        Root.AddChild(list);
        list.numItems = 7;
        // Places are read only after EnsureLayout, as no Frame runs here to bring them up to date.
        list.EnsureLayout();
        // Column 2 starts at 2 * (200 + 10) = 420, and a row takes 40 + 5 = 45, so item 6, first
        // in row 2, is at 90.
        Assert.Equal(new Vector2(420, 0), list.GetChildAt(2).xy);
        Assert.Equal(new Vector2(0, 45), list.GetChildAt(3).xy);
        Assert.Equal(new Vector2(0, 90), list.GetChildAt(6).xy);

        var pages = new ListWidget { defaultItem = "ui://list0001/c1", layout = ListLayoutType.Pagination };
        pages.SetSize(200, 80);
        pages.SetupScroll(ScrollType.Horizontal).pageMode = true;
        Root.AddChild(pages);
        pages.numItems = 5;
        pages.EnsureLayout();
        // A page of 200 by 80 holds two items one above the other. Item 2 opens the second page at
        // x 200 and item 4 the third at 400.
        Assert.Equal(new Vector2(200, 0), pages.GetChildAt(2).xy);
        Assert.Equal(new Vector2(400, 0), pages.GetChildAt(4).xy);
        Assert.Equal(3, pages.scrollPane!.pageCountX);
    }

    [Fact]
    public void A_blocked_index_follows_the_item_when_a_virtual_list_recycles()
    {
        AddLists();
        var list = NewList(100, true);
        list.SetIndexEnabled(5, false);
        var s = UIStage.inst;
        // Begin and end at one point with no frame between make a plain click, with no movement
        // that could turn it into a drag.
        void Tap(float y) { s.TouchBegin(0, 100, y); s.TouchEnd(0, 100, y); }

        Tap(5 * 40 + 20);
        Assert.Equal(-1, list.selectedIndex);
        // Scrolling by 200 makes item 5 the first child. A tap at 20 now meets item 5, and a tap
        // at 220, where item 5 was before, meets item 10.
        list.scrollPane!.posY = 200;
        Assert.Equal(5, list.ChildIndexToItemIndex(0));
        Tap(20);
        Assert.Equal(-1, list.selectedIndex);
        Tap(5 * 40 + 20);
        Assert.Equal(10, list.selectedIndex);
        // Child 5 shows item 5 + 5 = 10 at this scroll position.
        Assert.True(((ButtonWidget)list.GetChildAt(5)).selected);
        list.SetIndexEnabled(5, true);
        Tap(20);
        Assert.Equal(5, list.selectedIndex);
        // Item 10 loses its mark when item 5 is picked, as one item is selected at a time.
        Assert.False(((ButtonWidget)list.GetChildAt(5)).selected);
    }

    [Fact]
    public void Clicks_report_the_item_and_the_selection_controller_follows_both_ways()
    {
        AddLists();
        var main = (ContainerWidget)WidgetPackage.CreateObject("lists", "Main")!;
        Root.AddChild(main);
        var list = (ListWidget)main.GetChildByName("list")!;
        var tab = main.GetController("tab")!;
        // The link comes from the list's "controller" entry in ListJson, so no code here connects
        // the two.
        Assert.Same(tab, list.selectionController);
        Assert.Equal(3, list.numItems);
        var onB = main.GetChildByName("onB")!;
        Assert.False(onB.isShown);

        object? clicked = null;
        list.onClickItem.Add(ctx => clicked = ctx.data);
        var changes = new List<(int, int)>();
        tab.onChanged += (a, b) => changes.Add((a, b));
        // At y 60 the touch is on item 1, which spans 40 to 80.
        UIStage.inst.TouchBegin(0, 50, 60);
        UIStage.inst.TouchEnd(0, 50, 60);
        Assert.Same(list.GetChildAt(1), clicked);
        Assert.Equal(1, list.selectedIndex);
        Assert.Equal(1, tab.selectedIndex);
        // The handler gets the new index first and the previous one second. A single entry shows
        // that list and controller do not set each other off again.
        Assert.Equal(new[] { (1, 0) }, changes);
        Assert.True(onB.isShown);
        Assert.Same(onB, UIStage.inst.HitTest(305, 5));

        // The other direction: the controller is set, and both the selection and the buttons'
        // state have to follow. Page 2 also hides onB, which then takes no touches.
        tab.selectedIndex = 2;
        Assert.Equal(2, list.selectedIndex);
        Assert.True(((ButtonWidget)list.GetChildAt(2)).selected);
        Assert.False(((ButtonWidget)list.GetChildAt(1)).selected);
        Assert.False(onB.isShown);
        Assert.Null(UIStage.inst.HitTest(305, 5));
    }

    [Fact]
    public void An_item_provider_picks_items_and_a_missing_answer_falls_back_to_the_default()
    {
        AddLists();
        var list = new ListWidget { defaultItem = "ui://list0001/c1" };
        list.SetSize(200, 400);
        // Index 0 throws, 2 gives null and 3 names an unknown package. These three get the default
        // item of height 40, and only index 1 gets the 80 high one.
        list.itemProvider = i => i switch { 1 => "ui://list0001/c2", 2 => null, 3 => "ui://nowhere/x", _ => throw new InvalidOperationException("bad") };
        Root.AddChild(list);
        list.numItems = 4;
        Assert.Equal(new[] { 40f, 80f, 40f, 40f }, Enumerable.Range(0, 4).Select(i => list.GetChildAt(i).height));

        var empty = new ListWidget();
        Root.AddChild(empty);
        // With no default item and no provider the list still makes a child per item, so indices
        // and counts stay in step.
        empty.numItems = 2;
        Assert.Equal(2, empty.numChildren);

        // removed items go back to the pool and come out again
        var first = list.GetChildAt(0);
        list.numItems = 0;
        Assert.Equal(4, list.itemPool.count);
        list.itemProvider = null;
        list.numItems = 1;
        // The very widget that stood at index 0 before the list was emptied is used again.
        Assert.Same(first, list.GetChildAt(0));
        // A URL that cannot be resolved still gives a widget, and that widget is added to the list
        // as its second child.
        Assert.NotNull(list.AddItemFromPool("ui://nowhere/x"));
        Assert.Equal(2, list.numChildren);
    }
}
