using V3D.Engine;
using V3D.Engine.Gui;
using V3D.Tween;

namespace V3D.UI;

/// <summary>
/// The base of every widget: placement in its parent (top-left corner, size, scale and rotation about a
/// pivot), opacity, visibility, touch and grey state, sorting order, its event listeners and its two
/// gesture slots. A widget lives until <see cref="Dispose"/>; its tweens die with it.
/// </summary>
public class Widget : ITweenTarget
{
    float _x, _y, _width, _height, _scaleX = 1f, _scaleY = 1f, _rotation, _alpha = 1f;
    bool _visible = true;
    int _sortingOrder;
    Dictionary<string, WidgetEventListener>? _listeners;
    Action? _frameCallback;

    public string name = "";
    public string id = "";
    public object? data;
    public float pivotX, pivotY;
    public int maxWidth, maxHeight;
    public float sourceWidth, sourceHeight;
    public bool touchable = true;
    public bool grayed;

    /// <summary>The item address a pool made the widget from (its key in the pool), or null.</summary>
    internal string? _poolKey;

    /// <summary>The package item the widget was built from, or null.</summary>
    public WidgetPackageItem? packageItem;

    /// <summary>The widget's current long-press gesture (set and cleared through the slot operations).</summary>
    public WidgetLongPressGesture? longPressGesture;
    /// <summary>The widget's current pinch gesture.</summary>
    public WidgetPinchGesture? pinchGesture;

    public ContainerWidget? parent { get; internal set; }
    public bool isDisposed { get; private set; }
    bool ITweenTarget.IsTweenTargetGone => isDisposed;

    /// <summary>The display content behind the widget (image, shape, text), or null for pure containers.</summary>
    public DisplayObject? displayObject
    {
        get => _displayObject;
        protected set
        {
            _displayObject = value;
            if (value != null) value.owner = this;
        }
    }

    DisplayObject? _displayObject;

    // ------------------------------------------------------------------ placement

    public float x { get => _x; set => SetXY(value, _y); }
    public float y { get => _y; set => SetXY(_x, value); }
    public Vector2 xy { get => new(_x, _y); set => SetXY(value.x, value.y); }

    public void SetXY(float xv, float yv)
    {
        if (_x == xv && _y == yv) return;
        _x = xv;
        _y = yv;
        TryGetListener(WidgetEvents.PositionChanged)?.Call();
    }

    /// <summary>The toolkit's form: x, y and a depth the 2D stage ignores.</summary>
    public void SetPosition(float xv, float yv, float zv) => SetXY(xv, yv);

    public float width { get => _width; set => SetSize(value, _height); }
    public float height { get => _height; set => SetSize(_width, value); }
    public Vector2 size { get => new(_width, _height); set => SetSize(value.x, value.y); }

    public void SetSize(float w, float h)
    {
        if (w < 0) w = 0;
        if (h < 0) h = 0;
        if (_width == w && _height == h) return;
        _width = w;
        _height = h;
        OnSizeChanged();
        TryGetListener(WidgetEvents.SizeChanged)?.Call();
    }

    protected virtual void OnSizeChanged() { }

    public float scaleX { get => _scaleX; set => _scaleX = value; }
    public float scaleY { get => _scaleY; set => _scaleY = value; }
    public Vector2 scale { get => new(_scaleX, _scaleY); set { _scaleX = value.x; _scaleY = value.y; } }

    /// <summary>Horizontal scale, then vertical scale.</summary>
    public void SetScale(float sx, float sy)
    {
        _scaleX = sx;
        _scaleY = sy;
    }

    /// <summary>Rotation in degrees, clockwise on the screen, about the pivot.</summary>
    public float rotation { get => _rotation; set => _rotation = value; }

    public void SetPivot(float px, float py)
    {
        pivotX = px;
        pivotY = py;
    }

    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    public bool visible
    {
        get => _visible;
        set => _visible = value;
    }

    /// <summary>Shows the widget only on some pages of a page controller of its parent (null: on every page).</summary>
    public GearDisplay? gearDisplay;

    /// <summary>Visible and on a page its display gear allows: what drawing and hit testing use.</summary>
    public bool isShown => _visible && (gearDisplay == null || gearDisplay.Allows());

    /// <summary>A disabled widget is grey and takes no touches.</summary>
    public bool enabled
    {
        get => !grayed && touchable;
        set { grayed = !value; touchable = value; }
    }

    /// <summary>Drawing order among siblings: a higher order is drawn above a lower one.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (value < 0) value = 0;
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            parent?.ChildSortingOrderChanged(this);
        }
    }

    /// <summary>Centres the widget in its parent (or in the root when it has none).</summary>
    public void Center(bool restraint = false)
    {
        var p = (Widget?)parent ?? WidgetRoot.inst;
        SetXY((int)((p.width - width) * 0.5f), (int)((p.height - height) * 0.5f));
    }

    // ------------------------------------------------------------------ tree and stage

    public bool onStage
    {
        get
        {
            Widget w = this;
            while (w.parent != null) w = w.parent;
            return w is ContainerWidget c && c.isStageRoot;
        }
    }

    public void RemoveFromParent() => parent?.RemoveChild(this);

    /// <summary>The map from this widget's local space to the stage.</summary>
    public Affine2 LocalToStageMatrix()
    {
        var m = LocalMatrix;
        for (var p = parent; p != null; p = p.parent) m = p.ContentMatrix.Then(m);
        return m;
    }

    internal Affine2 LocalMatrix => Affine2.Local(_x, _y, pivotX * _width, pivotY * _height, _rotation, _scaleX, _scaleY);

    public Vector2 LocalToGlobal(Vector2 p) => LocalToStageMatrix().Apply(p.x, p.y);

    public Vector2 GlobalToLocal(Vector2 p) =>
        LocalToStageMatrix().TryInvert(out var inv) ? inv.Apply(p.x, p.y) : Vector2.Zero;

    /// <summary>True when the local point lies inside the widget's rectangle.</summary>
    public virtual bool HitTestLocal(float lx, float ly) => lx >= 0 && ly >= 0 && lx < _width && ly < _height;

    // ------------------------------------------------------------------ events

    protected internal WidgetEventListener Listener(string type)
    {
        _listeners ??= new Dictionary<string, WidgetEventListener>(StringComparer.Ordinal);
        if (!_listeners.TryGetValue(type, out var l)) _listeners[type] = l = new WidgetEventListener(this, type);
        return l;
    }

    internal WidgetEventListener? TryGetListener(string type) =>
        _listeners != null && _listeners.TryGetValue(type, out var l) ? l : null;

    public WidgetEventListener onClick => Listener(WidgetEvents.Click);
    public WidgetEventListener onClickLink => Listener(WidgetEvents.ClickLink);
    public WidgetEventListener onTouchBegin => Listener(WidgetEvents.TouchBegin);
    public WidgetEventListener onTouchMove => Listener(WidgetEvents.TouchMove);
    public WidgetEventListener onTouchEnd => Listener(WidgetEvents.TouchEnd);
    public WidgetEventListener onRollOver => Listener(WidgetEvents.RollOver);
    public WidgetEventListener onRollOut => Listener(WidgetEvents.RollOut);
    public WidgetEventListener onAddedToStage => Listener(WidgetEvents.AddedToStage);
    public WidgetEventListener onRemovedFromStage => Listener(WidgetEvents.RemovedFromStage);
    public WidgetEventListener onPositionChanged => Listener(WidgetEvents.PositionChanged);
    public WidgetEventListener onSizeChanged => Listener(WidgetEvents.SizeChanged);

    /// <summary>Called once a frame while the widget is on the stage (null: none).</summary>
    public Action? onFrame
    {
        get => _frameCallback;
        set
        {
            _frameCallback = value;
            if (value != null) UIStage.inst.AddFrameWidget(this);
        }
    }

    /// <summary>The toolkit's own handling of an event at this widget, before its normal-phase handlers.</summary>
    internal virtual void HandleOwnEvent(WidgetEventContext context) { }

    internal void NotifyStage(bool added)
    {
        TryGetListener(added ? WidgetEvents.AddedToStage : WidgetEvents.RemovedFromStage)?.Call();
        displayObject?.NotifyStage(added);
        if (this is ContainerWidget c)
            for (int i = 0; i < c.numChildren; i++) c.GetChildAt(i).NotifyStage(added);
    }

    // ------------------------------------------------------------------ gesture slots

    /// <summary>Stores the gesture; a different gesture stored before is switched off, so one long press rules the widget.</summary>
    public void SetLongPressGesture(WidgetLongPressGesture? gesture)
    {
        if (longPressGesture != null && longPressGesture != gesture) ClearLongPressGesture();
        longPressGesture = gesture;
    }

    public void ClearLongPressGesture()
    {
        if (longPressGesture == null) return;
        longPressGesture.enabled = false;
        longPressGesture.host = null;
        longPressGesture = null;
    }

    public void SetPincheGesture(WidgetPinchGesture? gesture) => pinchGesture = gesture;

    public void ClearPincheGesture()
    {
        if (pinchGesture == null) return;
        pinchGesture.Dispose();
        pinchGesture = null;
    }

    // ------------------------------------------------------------------ tweens

    public Tweener<Vector2> TweenMove(Vector2 end, float duration) =>
        (Tweener<Vector2>)Tweens.To(() => xy, v => xy = v, end, duration).SetTarget(this);

    public Tweener<Vector2> TweenScale(Vector2 end, float duration) =>
        (Tweener<Vector2>)Tweens.To(() => scale, v => scale = v, end, duration).SetTarget(this);

    public Tweener<Vector2> TweenResize(Vector2 end, float duration) =>
        (Tweener<Vector2>)Tweens.To(() => size, v => size = v, end, duration).SetTarget(this);

    public Tweener<float> TweenFade(float end, float duration) =>
        (Tweener<float>)Tweens.To(() => alpha, v => alpha = v, end, duration).SetTarget(this);

    public Tweener<float> TweenRotate(float end, float duration) =>
        (Tweener<float>)Tweens.To(() => rotation, v => rotation = v, end, duration).SetTarget(this);

    // ------------------------------------------------------------------ package items

    /// <summary>Builds the widget's content from its package item (called after creation and on a change of item).</summary>
    public virtual void ConstructFromResource() { }

    /// <summary>Reads the per-instance settings of a child description inside a component.</summary>
    internal virtual void ReadInstance(System.Text.Json.JsonElement e) => PackageReader.ReadWidgetBase(this, e);

    // ------------------------------------------------------------------ drawing

    internal virtual void Draw(DrawContext dc, in Affine2 m, float alphaValue, bool grey) { }

    // ------------------------------------------------------------------ lifetime

    public virtual void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        Tweens.Kill(this);
        RemoveFromParent();
        _listeners?.Clear();
        _frameCallback = null;
        displayObject?.Dispose();
    }

    public override string ToString() => GetType().Name + "(" + name + ")";
}

/// <summary>
/// A widget holding children, drawn in sorting order (then order added). With <see cref="clipChildren"/>
/// children are cut to its rectangle (a scissor in the backend); with <see cref="opaque"/> its empty area
/// takes touches too.
/// </summary>
public class ContainerWidget : Widget
{
    readonly List<Widget> _children = new();
    internal bool isStageRoot;

    public bool clipChildren;
    public bool opaque;
    /// <summary>Children drawn in batches by texture.</summary>
    public bool batching = true;

    public readonly List<WidgetTransition> transitions = new();
    public readonly List<PageController> controllers = new();

    /// <summary>The scroll pane that moves the children inside the container's view, or null.</summary>
    public WidgetScrollPane? scrollPane { get; private set; }

    /// <summary>Gives the container a scroll pane (once; later calls change its scroll type).</summary>
    public WidgetScrollPane SetupScroll(ScrollType type = ScrollType.Vertical)
    {
        scrollPane ??= new WidgetScrollPane(this);
        scrollPane.scrollType = type;
        opaque = true;
        return scrollPane;
    }

    /// <summary>The map from the children's space to the container's parent (the scroll offset applied).</summary>
    internal Affine2 ContentMatrix => scrollPane == null ? LocalMatrix : LocalMatrix.Then(scrollPane.OffsetMatrix);

    /// <summary>The children's space of the container given its own stage map.</summary>
    internal Affine2 ChildSpace(in Affine2 m) => scrollPane == null ? m : m.Then(scrollPane.OffsetMatrix);

    /// <summary>Lays the children out when something changed (lists); drawing and hit testing call it.</summary>
    internal virtual void EnsureLayout() { }

    /// <summary>Called after a child was added or removed.</summary>
    protected virtual void OnChildrenChanged() { }

    protected override void OnSizeChanged() => scrollPane?.OnOwnerSizeChanged();

    internal override void HandleOwnEvent(WidgetEventContext context) => scrollPane?.HandleEvent(context);

    public int numChildren => _children.Count;

    public Widget GetChildAt(int index) => _children[index];

    public int GetChildIndex(Widget child) => _children.IndexOf(child);

    /// <summary>The first child of that name, or null.</summary>
    public Widget? GetChildByName(string childName)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].name == childName) return _children[i];
        return null;
    }

    public Widget? GetChildById(string childId)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].id == childId) return _children[i];
        return null;
    }

    public Widget AddChild(Widget child) => AddChildAt(child, _children.Count);

    public Widget AddChildAt(Widget child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this) throw new ArgumentException("a widget cannot be its own child", nameof(child));
        for (var p = parent; p != null; p = p.parent)
            if (p == child) throw new ArgumentException("a widget cannot be added below itself", nameof(child));
        if (child.parent == this)
        {
            _children.Remove(child);
            _children.Insert(InsertPosition(child, Math.Clamp(index, 0, _children.Count)), child);
            OnChildrenChanged();
            return child;
        }
        child.RemoveFromParent();
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(InsertPosition(child, index), child);
        child.parent = this;
        if (onStage) child.NotifyStage(true);
        OnChildrenChanged();
        return child;
    }

    // Children stay ordered by sorting order; among equal orders the index asked for holds.
    int InsertPosition(Widget child, int index)
    {
        int order = child.sortingOrder;
        int lo = 0;
        while (lo < _children.Count && _children[lo].sortingOrder < order) lo++;
        int hi = lo;
        while (hi < _children.Count && _children[hi].sortingOrder <= order) hi++;
        return Math.Clamp(index, lo, hi);
    }

    internal void ChildSortingOrderChanged(Widget child)
    {
        _children.Remove(child);
        _children.Insert(InsertPosition(child, _children.Count), child);
    }

    public Widget? RemoveChild(Widget child, bool dispose = false)
    {
        int i = _children.IndexOf(child);
        return i < 0 ? null : RemoveChildAt(i, dispose);
    }

    public Widget RemoveChildAt(int index, bool dispose = false)
    {
        var child = _children[index];
        bool wasOnStage = onStage;
        _children.RemoveAt(index);
        child.parent = null;
        if (wasOnStage) child.NotifyStage(false);
        if (dispose) child.Dispose();
        OnChildrenChanged();
        return child;
    }

    public void RemoveChildren(bool dispose = false)
    {
        for (int i = _children.Count - 1; i >= 0; i--) RemoveChildAt(i, dispose);
    }

    /// <summary>Rebuilds the children, controllers and transitions from the package item.</summary>
    public override void ConstructFromResource()
    {
        if (packageItem == null || packageItem.type != PackageItemType.Component) return;
        foreach (var t in transitions) t.Stop(false, false);
        transitions.Clear();
        controllers.Clear();
        RemoveChildren(true);
        packageItem.owner.BuildComponent(this, packageItem, 0);
    }

    public WidgetTransition? GetTransition(string transitionName)
    {
        foreach (var t in transitions) if (t.name == transitionName) return t;
        return null;
    }

    public PageController? GetController(string controllerName)
    {
        foreach (var c in controllers) if (c.name == controllerName) return c;
        return null;
    }

    internal override void Draw(DrawContext dc, in Affine2 m, float alphaValue, bool grey)
    {
        EnsureLayout();
        bool pushed = false;
        var pane = scrollPane;
        if (pane != null) pushed = dc.PushClip(m, pane.maskRect);
        else if (clipChildren) pushed = dc.PushClip(m, width, height);
        var cm = ChildSpace(m);
        for (int i = 0; i < _children.Count; i++) dc.DrawWidget(_children[i], cm, alphaValue, grey);
        if (pushed) dc.PopClip();
        pane?.DrawBars(dc, m, alphaValue, grey);
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        scrollPane?.Dispose();
        foreach (var t in transitions) t.Stop(false, false);
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            _children.RemoveAt(i);
            c.parent = null;
            c.Dispose();
        }
        base.Dispose();
    }
}
