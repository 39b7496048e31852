using System.Text.Json;
using V3D.Engine;

namespace V3D.UI;

public enum ListLayoutType
{
    SingleColumn = 0,
    SingleRow = 1,
    /// <summary>Rows of <see cref="ListWidget.columnCount"/> items (or as many as fit the width).</summary>
    FlowHorizontal = 2,
    /// <summary>Horizontal pages of the view's size, each filled row by row.</summary>
    Pagination = 3,
}

public enum ListSelectionMode
{
    Single = 0,
    Multiple = 1,
    None = 2,
}

/// <summary>Fills item widget <paramref name="item"/> for item index <paramref name="index"/>.</summary>
public delegate void ListItemRenderer(int index, Widget item);

/// <summary>The item address to make item <paramref name="index"/> from, or null for the list's default item.</summary>
public delegate string? ListItemProvider(int index);

/// <summary>Idle widgets by the item address they were made from, reused before new ones are made.</summary>
public sealed class WidgetPool
{
    readonly Dictionary<string, Stack<Widget>> _idle = new(StringComparer.Ordinal);

    public int count { get; private set; }

    /// <summary>An idle widget of that address, or a new one; null when the address names no item.</summary>
    public Widget? GetObject(string url)
    {
        if (_idle.TryGetValue(url, out var stack) && stack.Count > 0)
        {
            count--;
            return stack.Pop();
        }
        var w = WidgetPackage.CreateObjectFromURL(url);
        if (w != null) w._poolKey = url;
        return w;
    }

    /// <summary>Keeps a widget for reuse (a widget made elsewhere is kept under its package item's address).</summary>
    public void ReturnObject(Widget w)
    {
        if (w.isDisposed) return;
        w.RemoveFromParent();
        var key = w._poolKey;
        if (key == null)
        {
            if (w.packageItem == null) { w.Dispose(); return; }
            key = w._poolKey = WidgetPackage.URL_PREFIX + w.packageItem.owner.id + "/" + w.packageItem.id;
        }
        if (!_idle.TryGetValue(key, out var stack)) _idle[key] = stack = new Stack<Widget>();
        stack.Push(w);
        count++;
    }

    public void Clear()
    {
        foreach (var s in _idle.Values)
            while (s.Count > 0) s.Pop().Dispose();
        count = 0;
    }
}

/// <summary>
/// A list of item widgets made from item addresses (the default item, or what the item provider names),
/// laid out in a column, a row, a flow of columns or horizontal pages, filled by the item renderer.
/// Items come from and go back to the list's pool. A virtual list keeps only the items in view as
/// children and recycles them as it scrolls (all items then share the default item's size), so child
/// indices differ from item indices there. Touches select items (single or multiple selection; per item
/// index a selection can be blocked) and a click raises the click-item event with the item as data.
/// A selection controller follows the selection both ways.
/// </summary>
public sealed class ListWidget : ContainerWidget
{
    readonly WidgetPool _pool = new();
    readonly HashSet<int> _selected = new();
    /// <summary>Whether selection by touch is allowed per item index (absent: allowed).</summary>
    internal readonly Dictionary<int, bool> _dictIndexEnabled = new();

    ListLayoutType _layout;
    int _lineGap, _columnGap, _columnCount, _lineCount;
    bool _layoutDirty = true;
    bool _virtual;
    int _numItems;
    int _firstIndex;
    Vector2 _itemSize;
    int _lastSelected = -1;
    bool _syncingController, _inRefresh;
    PageController? _selectionController;
    Widget? _selectedOnBegin;

    public string defaultItem = "";
    internal string? _controllerName;
    public ListItemRenderer? itemRenderer;
    public ListItemProvider? itemProvider;
    public ListSelectionMode selectionMode = ListSelectionMode.Single;
    /// <summary>Whether a clicked item is scrolled into view (animated).</summary>
    public bool scrollItemToViewOnClick = true;
    /// <summary>A touched item takes the selection when the touch begins, also in a list that scrolls.</summary>
    public bool forceClickedTouch;
    /// <summary>Hidden items take no place in the layout.</summary>
    public bool foldInvisibleItems;

    public ListWidget() => opaque = true;

    public WidgetPool itemPool => _pool;

    public ListLayoutType layout { get => _layout; set { _layout = value; Relayout(); } }
    public int lineGap { get => _lineGap; set { _lineGap = value; Relayout(); } }
    public int columnGap { get => _columnGap; set { _columnGap = value; Relayout(); } }
    /// <summary>Items per row of a flow or page (0: as many as fit).</summary>
    public int columnCount { get => _columnCount; set { _columnCount = Math.Max(0, value); Relayout(); } }
    /// <summary>Rows per page (0: as many as fit).</summary>
    public int lineCount { get => _lineCount; set { _lineCount = Math.Max(0, value); Relayout(); } }

    public bool isVirtual => _virtual;

    void Relayout()
    {
        _layoutDirty = true;
        if (_virtual) RefreshVirtual(true);
    }

    // ------------------------------------------------------------------ items

    /// <summary>The item count: creating, recycling and rendering items to match.</summary>
    public int numItems
    {
        get => _virtual ? _numItems : numChildren;
        set
        {
            int n = Math.Max(0, value);
            _selected.RemoveWhere(i => i >= n);
            if (_lastSelected >= n) _lastSelected = -1;
            if (_virtual)
            {
                _numItems = n;
                RefreshVirtual(true);
                return;
            }
            _inRefresh = true;
            try
            {
                while (numChildren > n) _pool.ReturnObject(GetChildAt(numChildren - 1));
                while (numChildren < n) AddChild(MakeItem(numChildren));
                for (int i = 0; i < n; i++) RenderItem(i, GetChildAt(i));
            }
            finally { _inRefresh = false; }
            _layoutDirty = true;
        }
    }

    Widget MakeItem(int index)
    {
        string? url = null;
        if (itemProvider != null)
        {
            try { url = itemProvider(index); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        Widget? w = null;
        if (!string.IsNullOrEmpty(url)) w = _pool.GetObject(url);
        if (w == null && defaultItem.Length > 0) w = _pool.GetObject(defaultItem);
        if (w == null)
        {
            // Neither address names an item: an empty placeholder keeps the indices in step.
            w = new ContainerWidget { name = "item", opaque = true, _poolKey = "" };
            w.SetSize(_itemSize.x > 0 ? _itemSize.x : 100, _itemSize.y > 0 ? _itemSize.y : 30);
        }
        return w;
    }

    void RenderItem(int index, Widget item)
    {
        if (item is ButtonWidget b) b.SetSelectedState(_selected.Contains(index));
        if (itemRenderer == null) return;
        try { itemRenderer(index, item); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    /// <summary>Renders every item again (a virtual list only the ones in view).</summary>
    public void RefreshVirtualList()
    {
        if (_virtual) RefreshVirtual(true);
        else
            for (int i = 0; i < numChildren; i++) RenderItem(i, GetChildAt(i));
    }

    /// <summary>An item of the address from the pool (or made), not added; null when the address names nothing.</summary>
    public Widget? GetFromPool(string? url) => _pool.GetObject(string.IsNullOrEmpty(url) ? defaultItem : url);

    public Widget? AddItemFromPool() => AddItemFromPool(null);

    /// <summary>Adds an item of the address (the default item for none) from the pool; null when neither names an item.</summary>
    public Widget? AddItemFromPool(string? url)
    {
        var w = GetFromPool(url);
        if (w == null && !string.IsNullOrEmpty(url)) w = GetFromPool(null);
        if (w != null) AddChild(w);
        return w;
    }

    public void RemoveChildToPool(Widget child)
    {
        if (child.parent == this) _pool.ReturnObject(child);
    }

    public void RemoveChildrenToPool()
    {
        while (numChildren > 0) _pool.ReturnObject(GetChildAt(numChildren - 1));
    }

    protected override void OnChildrenChanged() => _layoutDirty = true;

    /// <summary>The item index of a child position (they differ in a virtual list).</summary>
    public int ChildIndexToItemIndex(int index) => _virtual ? index + _firstIndex : index;

    /// <summary>The child position of an item index (outside 0..children-1 when a virtual item is not in view).</summary>
    public int ItemIndexToChildIndex(int index) => _virtual ? index - _firstIndex : index;

    // ------------------------------------------------------------------ virtual mode

    /// <summary>
    /// Makes the list virtual: only items in view exist, all of the default item's size. Gives the list a
    /// scroll pane (vertical, or horizontal for a row or pages) when it has none.
    /// </summary>
    public void SetVirtual()
    {
        if (_virtual) return;
        var pane = scrollPane ?? SetupScroll(_layout is ListLayoutType.SingleRow or ListLayoutType.Pagination ? ScrollType.Horizontal : ScrollType.Vertical);
        if (_layout == ListLayoutType.Pagination) pane.pageMode = true;
        var probe = GetFromPool(null);
        _itemSize = probe != null ? probe.size : new Vector2(100, 30);
        if (probe != null) _pool.ReturnObject(probe);
        _numItems = numChildren;
        RemoveChildrenToPool();
        _firstIndex = 0;
        _virtual = true;
        pane.scrolled = OnPaneScrolled;
        RefreshVirtual(true);
    }

    /// <summary>The size every item of a virtual list takes.</summary>
    public Vector2 virtualItemSize
    {
        get => _itemSize;
        set { _itemSize = value; if (_virtual) RefreshVirtual(true); }
    }

    void OnPaneScrolled()
    {
        if (_virtual && !_inRefresh) RefreshVirtual(false);
    }

    protected override void OnSizeChanged()
    {
        base.OnSizeChanged();
        if (_virtual) RefreshVirtual(false);
        else _layoutDirty = true;
    }

    int ColumnsFor(float view, float cell, int gap) =>
        _columnCount > 0 ? _columnCount : Math.Max(1, (int)MathF.Floor((view + gap) / Math.Max(1f, cell + gap)));

    int RowsPerPage(float rowH) => _lineCount > 0 ? _lineCount : Math.Max(1, (int)MathF.Floor((height + _lineGap) / Math.Max(1f, rowH)));

    // Content size of the virtual layout and the range of items in view.
    void VirtualRange(out int first, out int last)
    {
        var pane = scrollPane!;
        float colW = _itemSize.x + _columnGap, rowH = _itemSize.y + _lineGap;
        int n = _numItems;
        first = 0;
        last = -1;
        switch (_layout)
        {
            case ListLayoutType.SingleRow:
            {
                pane.SetContentSize(Math.Max(0, n * colW - _columnGap), _itemSize.y);
                if (n == 0) return;
                first = (int)MathF.Floor(pane.posX / Math.Max(1f, colW));
                last = (int)MathF.Ceiling((pane.posX + width) / Math.Max(1f, colW)) - 1;
                break;
            }
            case ListLayoutType.FlowHorizontal:
            {
                int cols = ColumnsFor(width, _itemSize.x, _columnGap);
                int rows = (n + cols - 1) / cols;
                pane.SetContentSize(Math.Max(0, cols * colW - _columnGap), Math.Max(0, rows * rowH - _lineGap));
                if (n == 0) return;
                int r0 = (int)MathF.Floor(pane.posY / Math.Max(1f, rowH));
                int r1 = (int)MathF.Ceiling((pane.posY + height) / Math.Max(1f, rowH)) - 1;
                first = r0 * cols;
                last = (r1 + 1) * cols - 1;
                break;
            }
            case ListLayoutType.Pagination:
            {
                int cols = ColumnsFor(width, _itemSize.x, _columnGap), per = cols * RowsPerPage(rowH);
                int pages = (n + per - 1) / per;
                pane.SetContentSize(pages * width, height);
                if (n == 0 || width <= 0) return;
                int p0 = (int)MathF.Floor(pane.posX / width), p1 = (int)MathF.Ceiling((pane.posX + width) / width) - 1;
                first = p0 * per;
                last = (p1 + 1) * per - 1;
                break;
            }
            default:
            {
                pane.SetContentSize(_itemSize.x, Math.Max(0, n * rowH - _lineGap));
                if (n == 0) return;
                first = (int)MathF.Floor(pane.posY / Math.Max(1f, rowH));
                last = (int)MathF.Ceiling((pane.posY + height) / Math.Max(1f, rowH)) - 1;
                break;
            }
        }
        first = Math.Clamp(first, 0, n - 1);
        last = Math.Clamp(last, first, n - 1);
    }

    /// <summary>Where item index lies in the content (also items not in view of a virtual list).</summary>
    public Rect GetItemRect(int index)
    {
        if (!_virtual)
        {
            EnsureLayout();
            if (index < 0 || index >= numChildren) return default;
            var c = GetChildAt(index);
            return new Rect(c.x, c.y, c.width, c.height);
        }
        var p = VirtualPosition(index);
        return new Rect(p.x, p.y, _itemSize.x, _itemSize.y);
    }

    Vector2 VirtualPosition(int i)
    {
        float colW = _itemSize.x + _columnGap, rowH = _itemSize.y + _lineGap;
        switch (_layout)
        {
            case ListLayoutType.SingleRow: return new Vector2(i * colW, 0);
            case ListLayoutType.FlowHorizontal:
            {
                int cols = ColumnsFor(width, _itemSize.x, _columnGap);
                return new Vector2(i % cols * colW, i / cols * rowH);
            }
            case ListLayoutType.Pagination:
            {
                int cols = ColumnsFor(width, _itemSize.x, _columnGap), per = cols * RowsPerPage(rowH);
                int page = i / per, k = i % per;
                return new Vector2(page * width + k % cols * colW, k / cols * rowH);
            }
            default: return new Vector2(0, i * rowH);
        }
    }

    void RefreshVirtual(bool all)
    {
        if (_inRefresh || scrollPane == null) return;
        _inRefresh = true;
        try
        {
            if (all) RemoveChildrenToPool();
            VirtualRange(out int first, out int last);
            if (last < first) { RemoveChildrenToPool(); _firstIndex = 0; return; }
            while (numChildren > 0 && _firstIndex < first) { _pool.ReturnObject(GetChildAt(0)); _firstIndex++; }
            while (numChildren > 0 && _firstIndex + numChildren - 1 > last) _pool.ReturnObject(GetChildAt(numChildren - 1));
            if (numChildren == 0) _firstIndex = first;
            for (int i = _firstIndex - 1; i >= first; i--)
            {
                var w = MakeItem(i);
                AddChildAt(w, 0);
                Place(w, i);
                RenderItem(i, w);
            }
            _firstIndex = first;
            for (int i = _firstIndex + numChildren; i <= last; i++)
            {
                var w = MakeItem(i);
                AddChild(w);
                Place(w, i);
                RenderItem(i, w);
            }
        }
        finally { _inRefresh = false; }
    }

    void Place(Widget w, int index)
    {
        var p = VirtualPosition(index);
        w.SetXY(p.x, p.y);
    }

    // ------------------------------------------------------------------ layout

    internal override void EnsureLayout()
    {
        if (_virtual || !_layoutDirty) return;
        _layoutDirty = false;
        float x = 0, y = 0, rowH = 0, maxW = 0, maxH = 0;
        int col = 0, row = 0, page = 0;
        int cols = 0, rowsPerPage = 0;
        if (_layout == ListLayoutType.Pagination && numChildren > 0)
        {
            var c0 = GetChildAt(0);
            cols = ColumnsFor(width, c0.width, _columnGap);
            rowsPerPage = RowsPerPage(c0.height + _lineGap);
        }
        for (int i = 0; i < numChildren; i++)
        {
            var c = GetChildAt(i);
            if (foldInvisibleItems && !c.visible) continue;
            switch (_layout)
            {
                case ListLayoutType.SingleRow:
                    c.SetXY(x, 0);
                    x += c.width + _columnGap;
                    break;
                case ListLayoutType.FlowHorizontal:
                    if (col > 0 && (_columnCount > 0 ? col >= _columnCount : x + c.width > width))
                    {
                        x = 0; y += rowH + _lineGap; rowH = 0; col = 0;
                    }
                    c.SetXY(x, y);
                    x += c.width + _columnGap;
                    rowH = Math.Max(rowH, c.height);
                    col++;
                    break;
                case ListLayoutType.Pagination:
                    if (col >= cols) { col = 0; row++; }
                    if (row >= rowsPerPage) { row = 0; page++; }
                    c.SetXY(page * width + col * (c.width + _columnGap), row * (c.height + _lineGap));
                    col++;
                    break;
                default:
                    c.SetXY(0, y);
                    y += c.height + _lineGap;
                    break;
            }
            maxW = Math.Max(maxW, c.x + c.width);
            maxH = Math.Max(maxH, c.y + c.height);
        }
        if (_layout == ListLayoutType.Pagination) maxW = (page + 1) * width;
        scrollPane?.SetContentSize(maxW, maxH);
    }

    // ------------------------------------------------------------------ selection

    /// <summary>The last selected item index, or -1.</summary>
    public int selectedIndex
    {
        get => _lastSelected;
        set
        {
            _selected.Clear();
            _lastSelected = -1;
            if (value >= 0 && value < numItems) { _selected.Add(value); _lastSelected = value; }
            SelectionChanged();
        }
    }

    public bool IsSelected(int index) => _selected.Contains(index);

    /// <summary>The selected item indices in ascending order.</summary>
    public void GetSelection(List<int> into)
    {
        into.Clear();
        into.AddRange(_selected);
        into.Sort();
    }

    public void AddSelection(int index, bool scrollItToView = false)
    {
        if (index < 0 || index >= numItems || selectionMode == ListSelectionMode.None) return;
        if (selectionMode == ListSelectionMode.Single) _selected.Clear();
        _selected.Add(index);
        _lastSelected = index;
        SelectionChanged();
        if (scrollItToView) ScrollToView(index);
    }

    public void RemoveSelection(int index)
    {
        if (!_selected.Remove(index)) return;
        if (_lastSelected == index) _lastSelected = -1;
        SelectionChanged();
    }

    public void ClearSelection()
    {
        _selected.Clear();
        _lastSelected = -1;
        SelectionChanged();
    }

    void SelectionChanged()
    {
        for (int i = 0; i < numChildren; i++)
            if (GetChildAt(i) is ButtonWidget b) b.SetSelectedState(_selected.Contains(ChildIndexToItemIndex(i)));
        var c = _selectionController;
        if (c != null && !_syncingController && _lastSelected >= 0 && _lastSelected < c.pageCount && c.selectedIndex != _lastSelected)
        {
            _syncingController = true;
            try { c.selectedIndex = _lastSelected; }
            finally { _syncingController = false; }
        }
    }

    /// <summary>A page controller that follows the selection, and whose page changes select the item of that index.</summary>
    public PageController? selectionController
    {
        get => _selectionController;
        set
        {
            if (_selectionController != null) _selectionController.follower = null;
            _selectionController = value;
            if (value != null) value.follower = OnControllerChanged;
        }
    }

    void OnControllerChanged(int index)
    {
        if (_syncingController) return;
        _syncingController = true;
        try { selectedIndex = index; }
        finally { _syncingController = false; }
    }

    /// <summary>Scrolls item index into view (a virtual list makes it exist).</summary>
    public void ScrollToView(int index, bool ani = false, bool setFirst = false)
    {
        if (scrollPane == null || index < 0 || index >= numItems) return;
        scrollPane.ScrollToView(GetItemRect(index), ani, setFirst);
    }

    /// <summary>Switches touch scrolling of the list's scroll pane (nothing without one).</summary>
    public void SetScrollEnable(bool val)
    {
        if (scrollPane != null) scrollPane.touchEffect = val;
    }

    /// <summary>Allows (true) or blocks (false) selection by touch of item index.</summary>
    public void SetIndexEnabled(int index, bool val) => _dictIndexEnabled[index] = val;

    Widget? ItemOf(Widget? w)
    {
        for (; w != null; w = w.parent)
            if (w.parent == this) return w;
        return null;
    }

    bool ScrollsByTouch()
    {
        for (ContainerWidget? p = this; p != null; p = p.parent)
            if (p.scrollPane is { touchEffect: true }) return true;
        return false;
    }

    internal override void HandleOwnEvent(WidgetEventContext context)
    {
        base.HandleOwnEvent(context);
        var item = ItemOf(context.initiator);
        if (item == null) return;
        switch (context.type)
        {
            case WidgetEvents.TouchBegin:
                _selectedOnBegin = null;
                if (forceClickedTouch || !ScrollsByTouch())
                {
                    SelectByTouch(item);
                    _selectedOnBegin = item;
                }
                break;
            case WidgetEvents.Click:
                if (_selectedOnBegin != item) SelectByTouch(item);
                _selectedOnBegin = null;
                int index = ChildIndexToItemIndex(GetChildIndex(item));
                if (scrollItemToViewOnClick && scrollPane != null) ScrollToView(index, true);
                TryGetListener(WidgetEvents.ClickItem)?.Call(item, context.inputEvent);
                break;
        }
    }

    void SelectByTouch(Widget item)
    {
        int index = ChildIndexToItemIndex(GetChildIndex(item));
        if (_dictIndexEnabled.TryGetValue(index, out bool allowed) && !allowed)
        {
            SelectionChanged();
            return;
        }
        switch (selectionMode)
        {
            case ListSelectionMode.Single:
                if (_selected.Count == 1 && _selected.Contains(index)) { SelectionChanged(); return; }
                _selected.Clear();
                _selected.Add(index);
                _lastSelected = index;
                break;
            case ListSelectionMode.Multiple:
                if (!_selected.Remove(index)) { _selected.Add(index); _lastSelected = index; }
                else if (_lastSelected == index) _lastSelected = -1;
                break;
            default:
                return;
        }
        SelectionChanged();
    }

    public WidgetEventListener onClickItem => Listener(WidgetEvents.ClickItem);

    // ------------------------------------------------------------------ package settings

    internal override void ReadInstance(JsonElement e)
    {
        base.ReadInstance(e);
        if (e.TryGetProperty("layout", out var l) && l.ValueKind == JsonValueKind.String && Enum.TryParse<ListLayoutType>(l.GetString(), true, out var lv)) _layout = lv;
        if (e.TryGetProperty("lineGap", out var lg) && lg.TryGetInt32(out var lgv)) _lineGap = lgv;
        if (e.TryGetProperty("columnGap", out var cg) && cg.TryGetInt32(out var cgv)) _columnGap = cgv;
        if (e.TryGetProperty("columnCount", out var cc) && cc.TryGetInt32(out var ccv)) _columnCount = Math.Max(0, ccv);
        if (e.TryGetProperty("lineCount", out var lc) && lc.TryGetInt32(out var lcv)) _lineCount = Math.Max(0, lcv);
        if (e.TryGetProperty("selectionMode", out var sm) && sm.ValueKind == JsonValueKind.String && Enum.TryParse<ListSelectionMode>(sm.GetString(), true, out var smv)) selectionMode = smv;
        if (e.TryGetProperty("scroll", out var sc) && sc.ValueKind == JsonValueKind.String && Enum.TryParse<ScrollType>(sc.GetString(), true, out var st))
        {
            var pane = SetupScroll(st);
            if (e.TryGetProperty("pageMode", out var pm) && pm.ValueKind == JsonValueKind.True) pane.pageMode = true;
            if (e.TryGetProperty("bounce", out var bo) && bo.ValueKind == JsonValueKind.False) pane.bouncebackEffect = false;
        }
        _layoutDirty = true;
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        selectionController = null;
        base.Dispose();
        _pool.Clear();
    }
}
