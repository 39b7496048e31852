using V3D.Lua;
using V3D.UI;

namespace V3D.Client;

/// <summary>
/// The scripts' operations on containers: named transitions, the change callback of a named page
/// controller, the scroll pane's scroll, scroll-end and pull-release callbacks and bars, and the picture
/// of the child named "icon". Every registration replaces the earlier one for its event.
/// </summary>
[LuaExtension(typeof(ContainerWidget))]
public static class ContainerWidgetExtension
{
    public delegate void EventChangeDelegate(int index, int preIndex);
    public delegate void ScrollEndDelegate(float perX, float perY);

    /// <summary>Stops the transition (to its end state, without its callback) and plays it from the start.</summary>
    public static void PlayTransition(this ContainerWidget c, string name) => PlayTransition(c, name, null);

    public static void PlayTransition(this ContainerWidget c, string name, EventCallback0? callback)
    {
        var t = c.GetTransition(name);
        if (t == null)
            return;
        t.Stop(true, false);
        t.Play(callback == null ? null : () => callback());
    }

    public static void StopTransition(this ContainerWidget c, string name) => c.GetTransition(name)?.Stop(true, false);

    public static void StopAllTransition(this ContainerWidget c)
    {
        foreach (var t in c.transitions.ToArray())
            t.Stop(true, false);
    }

    /// <summary>fn(index, preIndex) on every change of the page controller named name; null when there is none.</summary>
    public static PageController? AddControllerCallback(this ContainerWidget c, string name, EventChangeDelegate? fn)
    {
        var ctrl = c.GetController(name);
        if (ctrl == null)
            return null;
        ctrl.ClearChangedHandlers();
        ctrl.onChanged += (index, pre) => fn?.Invoke(index, pre);
        return ctrl;
    }

    public static void AddScrollCallback(this ContainerWidget c, EventCallback1? fn) => SetPaneHandler(c, WidgetEvents.Scroll, fn);

    public static void AddPullDownReleaseCallback(this ContainerWidget c, EventCallback1? fn) => SetPaneHandler(c, WidgetEvents.PullDownRelease, fn);

    public static void AddPullUpReleaseCallback(this ContainerWidget c, EventCallback1? fn) => SetPaneHandler(c, WidgetEvents.PullUpRelease, fn);

    /// <summary>fn(percX, percY) of the scroll pane when a scroll ends.</summary>
    public static void AddScrollEndCallback(this ContainerWidget c, ScrollEndDelegate? fn)
    {
        var pane = c.scrollPane;
        if (pane == null)
            return;
        var l = c.Listener(WidgetEvents.ScrollEnd);
        l.Clear();
        l.Add(_ => fn?.Invoke(pane.percX, pane.percY));
    }

    internal static void SetPaneHandler(ContainerWidget c, string type, EventCallback1? fn)
    {
        if (c.scrollPane == null)
            return;
        var l = c.Listener(type);
        l.Clear();
        l.Add(ctx => fn?.Invoke(ctx));
    }

    /// <summary>Places the horizontal bar at the top (at offsetY) or the bottom, then lays the pane out for the current size.</summary>
    public static void SetHorizontalBarTop(this ContainerWidget c, bool val, int offsetY = 0)
    {
        var pane = c.scrollPane;
        if (pane == null)
            return;
        pane.SetHorizontalBarTop(val, offsetY);
        pane.OnOwnerSizeChanged();
    }

    public static void SetScrollBarVisible(this ContainerWidget c, bool val) => c.scrollPane?.SetScrollBarVisible(val);

    /// <summary>Shows a sprite in the child named "icon" (an image, or a loader, which ignores isSource).</summary>
    public static void SetIcon(this ContainerWidget c, string bundle, string name, bool isSource = false)
    {
        switch (c.GetChildByName("icon"))
        {
            case ImageWidget img:
                img.SetSprite(bundle, name, isSource);
                break;
            case LoaderWidget loader:
                loader.SetUrl(bundle, name);
                break;
        }
    }
}

/// <summary>
/// The scripts' operations on lists: renderer, item count and provider, item clicks, the selection
/// controller's callback, a stop before a horizontal page, pooled items, columns, the horizontal scroll
/// percentage and the in-view test.
/// </summary>
[LuaExtension(typeof(ListWidget))]
public static class ListWidgetExtension
{
    public delegate string? ItemProviderDelegate(int idx);
    public delegate string? ClickItemDelegate(Widget obj, int idx);
    public delegate void EventChangeDelegate(int index, Widget? obj);

    public static void AddRenderCallback(this ListWidget list, ListItemRenderer? callback) => list.itemRenderer = callback;

    public static void SetItemNum(this ListWidget list, int n) => list.numItems = n;

    public static int GetItemNum(this ListWidget list) => list.numItems;

    /// <summary>fn(idx) answers "package:resource"; an unknown item, a text without ":" or nil gives the default item.</summary>
    public static void AddItemProviderCallback(this ListWidget list, ItemProviderDelegate? fn)
    {
        if (fn == null)
        {
            list.itemProvider = null;
            return;
        }
        list.itemProvider = idx => ItemAddress(fn(idx));
    }

    internal static string? ItemAddress(string? text)
    {
        if (text == null)
            return null;
        int colon = text.IndexOf(':');
        if (colon < 0)
            return null;
        int end = text.IndexOf(':', colon + 1);
        var res = end < 0 ? text[(colon + 1)..] : text[(colon + 1)..end];
        return WidgetPackage.GetItemURL(text[..colon], res);
    }

    /// <summary>fn(item, its index among the list's children) on every item click.</summary>
    public static void AddClickItemCallback(this ListWidget list, ClickItemDelegate? fn)
    {
        var l = list.onClickItem;
        l.Clear();
        l.Add(ctx =>
        {
            if (ctx.data is Widget item && fn != null)
                fn(item, list.GetChildIndex(item));
        });
    }

    public static void SetForceClickedTouch(this ListWidget list, bool val) => list.forceClickedTouch = val;

    public static void SetScrollItemToViewOnClick(this ListWidget list, bool val) => list.scrollItemToViewOnClick = val;

    /// <summary>fn(selected index, its child or nil) on each change of the list's selection controller, when it is named name.</summary>
    public static PageController? AddControllerCallback(this ListWidget list, string name, EventChangeDelegate? fn)
    {
        var ctrl = list.selectionController;
        if (ctrl == null || ctrl.name != name)
            return null;
        ctrl.ClearChangedHandlers();
        ctrl.onChanged += (_, _) =>
        {
            int index = ctrl.selectedIndex;
            int child = list.ItemIndexToChildIndex(index);
            fn?.Invoke(index, child >= 0 && child < list.numChildren ? list.GetChildAt(child) : null);
        };
        return ctrl;
    }

    /// <summary>
    /// Shows the items before index, hides item index and stops horizontal paging before page index: a drag
    /// past it is cancelled, scrolled back to page index - 1 and reported to callback. Index 0 or less
    /// means no last page: every item shows and nothing stops.
    /// </summary>
    public static void SetLastPageCallBack(this ListWidget list, int index, EventCallback1? callback)
    {
        int n = Math.Min(list.numItems, list.numChildren);
        int shown = index <= 0 ? n : Math.Min(index, n);
        for (int i = 0; i < shown; i++)
            list.GetChildAt(i).SetVisible(true);
        if (index > 0 && index < n)
            list.GetChildAt(index).SetVisible(false);
        ContainerWidgetExtension.SetPaneHandler(list, WidgetEvents.Scroll, ctx =>
        {
            var pane = list.scrollPane;
            if (index <= 0 || pane == null || pane.currentPageX <= index - 1)
                return;
            pane.CancelDragging();
            pane.SetCurrentPageX(index - 1, true);
            callback?.Invoke(ctx);
        });
    }

    /// <summary>Adds an item of (package, res) from the list's pool; the default item when the toolkit has no such item.</summary>
    public static Widget? AddItemFromPool(this ListWidget list, string package, string res) =>
        list.AddItemFromPool(WidgetPackage.GetItemURL(package, res));

    public static void SetColumnCount(this ListWidget list, int n) => list.columnCount = n;

    public static float GetScrollPerX(this ListWidget list) => list.scrollPane?.percX ?? 0f;

    public static bool IsChildInView(this ListWidget list, Widget? obj) => list.scrollPane?.IsChildInView(obj) ?? false;
}

/// <summary>The scripts' operations on page controllers: re-selecting a page with its change, the page count, adding pages.</summary>
[LuaExtension(typeof(PageController))]
public static class PageControllerExtension
{
    /// <summary>Selects index and runs the change even when it is selected already (the previous index reads -1).</summary>
    public static void SetSelectedIndexEx(this PageController c, int index)
    {
        if (index > c.pageCount - 1 || index < -1)
            return;
        c.SetSelectedIndexSilently(-1);
        c.selectedIndex = index;
    }

    public static int GetPageCount(this PageController c) => c.pageCount;

    public static void AddPages(this PageController c, int num)
    {
        for (int i = 0; i < num; i++)
            c.AddPage("");
    }

    public static void SetPageCount(this PageController c, int count)
    {
        if (count > c.pageCount)
            AddPages(c, count - c.pageCount);
    }
}
