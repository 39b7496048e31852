/*
 * Compares the cost of scrolling a long list in three forms, one after the other: virtual with a
 * C# renderer, plain, and virtual with a Lua renderer. Run registers a small in-memory widget
 * package first, because the lists create their items from its URL. Scroll then drives each list
 * through the same page steps and returns time and bytes per frame. Bare times the Lua renderer's
 * work without a list, so that its share of the cost per item can be printed.
 */
using System.Diagnostics;
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Lua;
using V3D.UI;

namespace V3D.Bench;

/// <summary>
/// List figures from one run: a virtual list of 10,000 items scrolled one page per frame for 600 frames,
/// with a C# item renderer (bytes and time per frame after a warm-up) and with a Lua renderer (cost per
/// newly shown item), side by side with a plain list that holds all 10,000 items (set-up, items held,
/// per-frame cost of the same scrolling).
/// </summary>
public static class ListFigures
{
    const int Items = 10_000, Frames = 600, WarmUp = 60;

    const string Json = """
        { "id": "bench001", "name": "bench",
          "items": [ { "type": "component", "id": "c1", "name": "Item", "extension": "button", "size": [300, 40], "mode": "radio",
                       "children": [ { "type": "text", "name": "title", "size": [300, 40] } ] } ] }
        """;

    public static int Run(TextWriter o)
    {
        EngineLog.BindMainThread();
        EngineLog.WriteToConsole = false;
        EngineLoop.Reset();
        UIStage.Reset();
        Screen.Width = 720;
        Screen.Height = 1280;
        WidgetPackage.AddPackage("ui/bench.ab", "bench", (_, a) => a == "bench" ? new TextAsset(Json) : null);
        // Labels are built beforehand so that the C# renderers allocate no strings of their own.
        // The mask i & 63 needs exactly 64 entries: item 130 gets label 2.
        var labels = new string[64];
        for (int i = 0; i < labels.Length; i++) labels[i] = "item " + i;

        int shown = 0;
        var list = Virtual((i, w) => { ((ButtonWidget)w).title = labels[i & 63]; shown++; });
        var (ms, bytes) = Scroll(list, out int perFrame);
        o.WriteLine($"virtual list of {Items:N0} items, C# renderer, one page per frame ({perFrame} new items a frame, {list.numChildren} children): " +
                    $"{ms * 1000:0.0} us a frame, {bytes:0} bytes a frame after {WarmUp} frames of warm-up");

        var sw = Stopwatch.StartNew();
        var plain = new ListWidget { defaultItem = "ui://bench001/c1" };
        plain.SetSize(300, 600);
        plain.SetupScroll(ScrollType.Vertical);
        WidgetRoot.inst.AddChild(plain);
        plain.itemRenderer = (i, w) => ((ButtonWidget)w).title = labels[i & 63];
        plain.numItems = Items;
        // Layout is forced inside the timed span, so it counts as set-up and not as scrolling.
        plain.EnsureLayout();
        double setup = sw.Elapsed.TotalMilliseconds;
        var (pms, pbytes) = Scroll(plain, out _);
        o.WriteLine($"plain list of the same {Items:N0} items: {setup:0} ms to set up, {plain.numChildren:N0} item widgets held; " +
                    $"scrolling {pms * 1000:0.0} us a frame, {pbytes:0} bytes a frame");
        // Both earlier lists go before the Lua part, so they add nothing to its figures.
        plain.Dispose();
        list.Dispose();

        using var lua = new LuaState();
        // The bindings must be registered before the script below can call methods on the list and
        // its items.
        LuaBinder.Start(lua, ClientLists(), false, null, () => { });
        // Starts without a renderer; the script adds its own callback before scrolling begins.
        var luaList = Virtual(null);
        lua["list"] = luaList;
        lua["labels"] = labels;
        lua.DoString("list:AddRenderCallback(function(i, item) item:SetText('item ' .. i) end)");
        var (lms, lbytes) = Scroll(luaList, out int luaPerFrame);
        var (bms, _) = Bare(lua);
        // Time per frame divided by new items per frame: 90 us with 15 items would print 6.00 us,
        // to be read against Bare's time for one call.
        o.WriteLine($"the same list with a Lua renderer (item:SetText('item ' .. i)): {lms * 1000:0.0} us a frame, " +
                    $"{lms * 1000 / luaPerFrame:0.00} us per newly shown item ({bms * 1000:0.00} us of it the Lua call and SetText alone), {lbytes:0} bytes a frame");
        // Disposed by hand so that the list, which holds a Lua callback, goes before the Lua state
        // that is closed on return.
        luaList.Dispose();
        return 0;
    }

    /// <summary>
    /// SetVirtual comes before numItems, so the list is already virtual when it learns of its
    /// 10,000 items.
    /// </summary>
    static ListWidget Virtual(ListItemRenderer? renderer)
    {
        var list = new ListWidget { defaultItem = "ui://bench001/c1" };
        list.SetSize(300, 600);
        WidgetRoot.inst.AddChild(list);
        list.SetVirtual();
        list.itemRenderer = renderer;
        list.numItems = Items;
        return list;
    }

    // One page per frame from the top to the bottom and back; the measured frames follow the warm-up.
    static (double MsPerFrame, double BytesPerFrame) Scroll(ListWidget list, out int newPerFrame)
    {
        var pane = list.scrollPane!;
        float page = pane.viewHeight;
        // Only whole pages count, and at least one is needed, since the modulo in Step would
        // otherwise divide by zero. The list must already have a scroll pane.
        int pages = (int)(pane.maxY / page);
        int frame = 0;
        void Step()
        {
            // A back-and-forth sweep: with 3 pages, k runs from 0 to 5 and the position goes 0, 1,
            // 2, 3, 2, 1 pages, then repeats. The frame counter carries on from the warm-up into
            // the measured frames.
            int k = frame++ % (2 * pages);
            pane.posY = (k < pages ? k : 2 * pages - k) * page;
        }
        for (int i = 0; i < WarmUp; i++) Step();
        // A step of a full page leaves no item of the previous page in view, so a virtual list's
        // child count serves as its number of new items per frame. For the plain list it is the
        // full item count, and Run discards it.
        newPerFrame = list.numChildren;
        // Collects the warm-up's garbage now, so it is less likely to trigger a collection during
        // the timed frames.
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) Step();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMilliseconds / Frames, (double)bytes / Frames);
    }

    // The Lua part alone: the renderer's call into Lua and its SetText on one item, as often as the list made it.
    static (double Ms, long Bytes) Bare(LuaState lua)
    {
        var item = (ButtonWidget)WidgetPackage.CreateObjectFromURL("ui://bench001/c1")!;
        lua["probe"] = item;
        // Converted to the delegate type the list's itemRenderer has, so each call crosses from C#
        // into Lua through a ListItemRenderer.
        var f = ((LuaFunction)lua.DoString("return function(i, item) item:SetText('item ' .. i) end")[0]!).ToDelegate<ListItemRenderer>();
        // Warm-up calls, left out of the timing.
        for (int i = 0; i < 1000; i++) f(i, item);
        var sw = Stopwatch.StartNew();
        const int n = 20_000;
        for (int i = 0; i < n; i++) f(i, item);
        return (sw.Elapsed.TotalMilliseconds / n, 0);
    }

    static BindListInfo[] ClientLists() =>
    [
        new("BindEngine", BindEngine.RegistrationOrder, BindEngine.GetBindList),
        new("BindEngineUI", BindEngineUI.RegistrationOrder, BindEngineUI.GetBindList),
        new("BindDll", BindDll.RegistrationOrder, BindDll.GetBindList),
        new("BindEngineAds", BindEngineAds.RegistrationOrder, BindEngineAds.GetBindList),
        new("BindCustom", BindCustom.RegistrationOrder, BindCustom.GetBindList),
    ];
}
