/*
 * Tests the Lua-facing calls of lists, containers, controllers, transitions and loaders on one
 * shared screen. Boot loads the package, creates "Screen", puts it on the root and sets the Lua
 * globals screen, pages and tabs, so it has to run before any script. Callbacks append to the Lua
 * table log, either through note or by hand; u.Notes() reads that table, and scripts empty it with
 * log = {} between phases. Scrolling and transitions move on when u.Frame is called, so tests step
 * frames before checking where things came to rest.
 */
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.UI;

namespace V3D.Client.Tests.UI;

public class ListExtensionTests
{
    /// <summary>
    /// Sizes matter to the tests: "pages" is 100 wide with items 100 wide, so one item fills one
    /// page, and "tabs" starts at y = 100 with items 50 high. The "open" transition fades the icon
    /// from 0 to 1 in 0.5 s.
    /// </summary>
    const string Json = """
        { "id": "wdgt0001", "name": "Common",
          "atlases": [ { "file": "atlas0", "width": 64, "height": 32 } ],
          "items": [
            { "type": "image", "id": "i0", "name": "red", "atlas": 0, "rect": [0, 0, 32, 32] },
            { "type": "image", "id": "i1", "name": "green", "atlas": 0, "rect": [32, 0, 32, 32] },
            { "type": "component", "id": "c1", "name": "ItemA", "extension": "button", "size": [100, 50], "mode": "radio",
              "children": [ { "type": "text", "name": "title", "size": [100, 50] } ] },
            { "type": "component", "id": "c2", "name": "ItemB", "extension": "button", "size": [100, 90], "mode": "radio" },
            { "type": "component", "id": "c3", "name": "Spin", "extension": "movieclip", "size": [32, 32],
              "frames": [ "red", "green" ], "interval": 0.1 },
            { "type": "component", "id": "c0", "name": "Screen", "size": [720, 1280],
              "controllers": [ { "name": "tab", "pages": [ "a", "b", "c" ], "selected": 0 } ],
              "children": [
                { "type": "list", "name": "pages", "xy": [0, 0], "size": [100, 50], "layout": "SingleRow", "defaultItem": "ItemA",
                  "scroll": "horizontal", "pageMode": true, "numItems": 5 },
                { "type": "list", "name": "tabs", "xy": [0, 100], "size": [300, 200], "defaultItem": "ItemA", "scroll": "vertical",
                  "controller": "tab", "numItems": 3 },
                { "type": "loader", "name": "icon", "xy": [400, 0], "size": [32, 32] } ],
              "transitions": [ { "name": "open", "items": [
                  { "type": "Alpha", "target": "icon", "time": 0, "duration": 0.5, "ease": "Linear", "start": [0, 0], "end": [1, 0] } ] } ] } ] }
        """;

    static UiFixture Boot()
    {
        var u = new UiFixture();
        u.AddPackage("common", Json);
        var screen = (ContainerWidget)WidgetPackage.CreateObject("Common", "Screen")!;
        WidgetRoot.inst.AddChild(screen);
        u.F.State["screen"] = screen;
        u.Run("pages = screen:GetChild('pages') tabs = screen:GetChild('tabs')");
        return u;
    }

    static void Tap(float x, float y) => UiFixture.Tap(x, y);

    [Fact]
    public void Controller_callbacks_on_containers_and_page_controller_operations()
    {
        using var u = Boot();
        // SetSelectedIndexEx(2) repeats the current page, 5 is past the three pages, and -1 clears
        // the selection. SetPageCount(2) asks for fewer pages than exist.
        u.Run("""
            missing = screen:AddControllerCallback("nope", note("x"))
            tab = screen:AddControllerCallback("tab", note("tab"))
            tab.selectedIndex = 2
            tab:SetSelectedIndexEx(2)
            tab:SetSelectedIndexEx(5)
            tab:SetSelectedIndexEx(-1)
            n0 = tab:GetPageCount()
            tab:SetPageCount(2) n1 = tab:GetPageCount()
            tab:SetPageCount(6) n2 = tab:GetPageCount()
            tab:AddPages(0) tab:AddPages(2) n3 = tab:GetPageCount()
            """);
        Assert.Null(u.F.Global("missing"));
        // Notes carry the new page and the one before. The first comes from the assignment, 0 to
        // 2. The second comes from SetSelectedIndexEx(2), which notifies even for the current page
        // and gives -1 as the page before. The calls with 5 and -1 add none.
        Assert.Equal(["tab:2,0", "tab:2,-1"], u.Notes());
        Assert.Equal(-1L, u.Eval("tab.selectedIndex"));
        // Page counts grow but do not shrink: 3 stays 3 when asked for 2, becomes 6, and
        // AddPages(0) adds nothing before AddPages(2) makes 8.
        Assert.Equal([3L, 3L, 6L, 8L], new[] { "n0", "n1", "n2", "n3" }.Select(n => u.F.Global(n)));
    }

    [Fact]
    public void Transitions_play_from_their_start_and_stop_at_their_end_without_the_callback()
    {
        using var u = Boot();
        var icon = ((ContainerWidget)u.F.Global("screen")!).GetChildByName("icon")!;
        u.Run("screen:PlayTransition('open', function() log[#log + 1] = 'done' end)");
        // The start value is applied by the call itself, before any frame has run.
        Assert.Equal(0f, icon.alpha);
        u.Frame(0.25);
        Assert.InRange(icon.alpha, 0.3f, 0.7f);
        // Playing again midway restarts from alpha 0 and drops the first callback, so "done" never
        // reaches the log.
        u.Run("screen:PlayTransition('open', function() log[#log + 1] = 'again' end)");
        Assert.Equal(0f, icon.alpha);
        // 0.8 s in all, which is more than the 0.5 s the transition takes.
        for (int i = 0; i < 4; i++) u.Frame(0.2);
        Assert.Equal(["again"], u.Notes());
        // Stopping jumps to the end value without calling back, and an unknown transition name is
        // ignored.
        u.Run("log = {} screen:PlayTransition('open', note('x')) screen:StopTransition('open') screen:PlayTransition('none')");
        Assert.Equal(1f, icon.alpha);
        u.Run("screen:PlayTransition('open') screen:StopAllTransition()");
        Assert.Equal(1f, icon.alpha);
        // Runs past the full duration, so a callback that outlived the stop would appear in the
        // notes.
        for (int i = 0; i < 4; i++) u.Frame(0.2);
        Assert.Empty(u.Notes());
    }

    [Fact]
    public void The_selection_controller_callback_gets_the_item_index_and_its_child()
    {
        using var u = Boot();
        // The list's selection controller is "tab", so asking for another name gives nil. Both
        // callbacks compare the object they get with the child at the reported index.
        u.Run("""
            none = tabs:AddControllerCallback("other", note("x"))
            c = tabs:AddControllerCallback("tab", function(i, obj) log[#log + 1] = i .. ':' .. tostring(obj == tabs:GetChildAt(i)) end)
            tabs:AddClickItemCallback(function(obj, idx) log[#log + 1] = 'click ' .. idx .. ' ' .. tostring(obj == tabs:GetChildAt(idx)) end)
            """);
        Assert.Null(u.F.Global("none"));
        // 75 pixels into the list falls in the second item, which spans 50 to 100, hence index 1.
        Tap(50, 100 + 75);
        // The order matters: the selection changes, and its callback runs, before the click
        // callback.
        Assert.Equal(["1:true", "click 1 true"], u.Notes());
        Assert.Equal(1L, u.Eval("c.selectedIndex"));
    }

    [Fact]
    public void An_item_provider_names_items_by_package_and_resource_and_falls_back_on_nil()
    {
        using var u = Boot();
        // Index 0 gets a name without a colon and index 2 gets nil; both fall back to defaultItem.
        // Index 3 has a third part after the resource name, which is ignored.
        u.Run("""
            l = UI.ListWidget()
            l:SetSize(100, 400)
            l.defaultItem = "ui://wdgt0001/c1"
            screen:AddChild(l)
            l:AddItemProviderCallback(function(i)
              if i == 1 then return "Common:ItemB" elseif i == 2 then return nil elseif i == 3 then return "Common:ItemB:extra" end
              return "no colon"
            end)
            l:AddRenderCallback(function(i, item) log[#log + 1] = i .. ':' .. item.name end)
            l:SetItemNum(4)
            n = l:GetItemNum()
            """);
        Assert.Equal(["0:ItemA", "1:ItemB", "2:ItemA", "3:ItemB"], u.Notes());
        Assert.Equal(4L, u.F.Global("n"));
        Assert.Equal("ItemB", u.Eval("l:AddItemFromPool('Common', 'ItemB').name"));
        // A resource that the package lacks also yields the default item rather than nil.
        Assert.Equal("ItemA", u.Eval("l:AddItemFromPool('Common', 'Nothing').name"));
    }

    [Fact]
    public void A_last_page_stops_horizontal_paging_and_index_0_means_none()
    {
        using var u = Boot();
        var pages = (ListWidget)u.F.Global("pages")!;
        var pane = pages.scrollPane!;
        u.Run("pages:SetLastPageCallBack(3, function(ctx) log[#log + 1] = 'stop' end)");
        // The item at the stop index is hidden, while the one after it keeps its visible flag.
        Assert.Equal([true, true, true, false, true], Enumerable.Range(0, 5).Select(i => pages.GetChildAt(i).visible));

        // Drags left by dx pixels in ten moves over 0.5 s, then runs one second of frames so the
        // pane can settle on a page.
        void DragLeft(float dx)
        {
            UIStage.inst.TouchBegin(0, 90, 25);
            for (int i = 1; i <= 10; i++) { u.Frame(0.05); UIStage.inst.TouchMove(0, 90 - dx * i / 10, 25); }
            UIStage.inst.TouchEnd(0, 90 - dx, 25);
            for (int i = 0; i < 30; i++) u.Frame(1 / 30.0);
        }
        // Page 2 is the last one allowed. Dragging 80 of the 100 pixels would normally turn the
        // page, but the pane returns to 2 * 100 = 200.
        pane.SetCurrentPageX(2, false);
        DragLeft(80);
        Assert.Equal(2, pane.currentPageX);
        Assert.Equal(200, pane.posX);
        Assert.NotEmpty(u.Notes());
        // The callback may run several times during one drag, so the content is checked and not
        // the number.
        Assert.All(u.Notes(), n => Assert.Equal("stop", n));

        // index 0: nothing hidden, nothing stops
        u.Run("log = {} pages:SetLastPageCallBack(0, function() log[#log + 1] = 'stop' end)");
        Assert.All(Enumerable.Range(0, 5), i => Assert.True(pages.GetChildAt(i).visible));
        DragLeft(80);
        // The same drag as before now turns the page from 2 to 3.
        Assert.Equal(3, pane.currentPageX);
        Assert.Empty(u.Notes());

        // a later scroll callback removes the stop
        u.Run("pages:SetLastPageCallBack(1, function() log[#log + 1] = 'stop' end) pages:AddScrollCallback(function() end)");
        DragLeft(80);
        Assert.Equal(4, pane.currentPageX);
        Assert.Empty(u.Notes());
    }

    [Fact]
    public void Scroll_end_pull_callbacks_percentages_and_the_in_view_test()
    {
        using var u = Boot();
        // The list "plain" has no scrolling, so its percentage is 0, its in-view test is false and
        // adding a scroll callback must not fail.
        u.Run("""
            tabs:SetItemNum(20)
            tabs:AddScrollEndCallback(note("end"))
            tabs:AddPullDownReleaseCallback(function(ctx) log[#log + 1] = 'pull ' .. tostring(ctx.sender == tabs) end)
            plain = UI.ListWidget()
            p0 = plain:GetScrollPerX()
            v0 = plain:IsChildInView(tabs:GetChildAt(0))
            plain:AddScrollCallback(note("never"))
            """);
        Assert.Equal(0.0, u.F.Global("p0"));
        Assert.Equal(false, u.F.Global("v0"));
        var tabs = (ListWidget)u.F.Global("tabs")!;
        // The animated scroll to the bottom needs the frames below to finish, and its end gives
        // the first "end:0,1", the horizontal and vertical fractions.
        tabs.scrollPane!.SetPercY(1, true);
        for (int i = 0; i < 10; i++) u.Frame(0.05);
        // Drags upward at the bottom, past the end of the content; when the pane has settled back,
        // a second end note with the same fractions follows.
        UIStage.inst.TouchBegin(0, 50, 150);
        for (int i = 1; i <= 5; i++) { u.Frame(0.05); UIStage.inst.TouchMove(0, 50, 150 - i * 10); }
        UIStage.inst.TouchEnd(0, 50, 100);
        for (int i = 0; i < 20; i++) u.Frame(0.05);
        Assert.Equal(["end:0,1", "end:0,1"], u.Notes());
        Assert.Equal(false, u.Eval("tabs:IsChildInView(tabs:GetChildAt(0))"));
        Assert.Equal(true, u.Eval("tabs:IsChildInView(tabs:GetChildAt(19))"));
        u.Run("log = {} tabs.scrollPane:ScrollTop()");
        // At the top, pulling down by 100 pixels and letting go triggers the pull-down callback.
        UIStage.inst.TouchBegin(0, 50, 110);
        for (int i = 1; i <= 5; i++) { u.Frame(0.05); UIStage.inst.TouchMove(0, 50, 110 + i * 20); }
        UIStage.inst.TouchEnd(0, 50, 210);
        // No frame runs after TouchEnd, so the callback must already have fired during the
        // release.
        Assert.Equal("pull true", u.Notes()[0]);
    }

    [Fact]
    public void Bar_placement_and_the_icon_of_a_loader()
    {
        using var u = Boot();
        u.Run("""
            tabs:SetItemNum(20)
            tabs:SetHorizontalBarTop(true, 10)
            tabs:SetScrollBarVisible(false)
            screen:SetIcon("Common", "green", true)
            """);
        var tabs = (ListWidget)u.F.Global("tabs")!;
        // The bar's position is set by the layout pass, so that is run before y is read.
        tabs.scrollPane!.LayoutBars();
        Assert.Equal(10, tabs.scrollPane.hzScrollBar.y);
        Assert.False(tabs.scrollPane.scrollBarVisible);
        var icon = (LoaderWidget)((ContainerWidget)u.F.Global("screen")!).GetChildByName("icon")!;
        // SetIcon on the container reaches its child "icon", and the names are turned into a link
        // of package id and item id.
        Assert.Equal("ui://wdgt0001/i1", icon.url);
        Assert.Equal(32, icon.width);
    }

    [Fact]
    public void A_virtual_list_reports_child_indices_and_recycles_the_renders_it_needs()
    {
        using var u = Boot();
        u.Run("""
            v = UI.ListWidget()
            v:SetSize(100, 200)
            v.defaultItem = "ui://wdgt0001/c1"
            screen:AddChild(v)
            v:SetXY(500, 500)
            v:SetVirtual()
            count = 0
            v:AddRenderCallback(function(i, item) count = count + 1 item:SetText('n' .. i) end)
            v:SetItemNum(1000)
            v:AddClickItemCallback(function(obj, idx) log[#log + 1] = idx .. ' ' .. obj:GetText() end)
            """);
        // A view 200 high shows four items of 50, so four of the 1000 are rendered.
        Assert.Equal(4L, u.F.Global("count"));
        // Scrolling by 500 pixels puts item 500 / 50 = 10 at the top, and the tap lands 10 pixels
        // below the list's upper edge.
        u.Run("v.scrollPane.posY = 500");
        Tap(550, 510);
        // The click callback gets the child index, 0 for the topmost row, whereas selectedIndex
        // below gives the item's index among all 1000.
        Assert.Equal(["0 n10"], u.Notes());
        Assert.Equal(10L, u.Eval("v.selectedIndex"));
    }
}
