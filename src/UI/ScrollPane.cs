using V3D.Engine;

namespace V3D.UI;

public enum ScrollType
{
    Horizontal = 0,
    Vertical = 1,
    Both = 2,
}

/// <summary>
/// Moves a container's children inside its view: a scroll position clamped to the content size, set at
/// once or animated, by percentage or by page; touch drags with inertia on release and a bounce back from
/// beyond the edges; page snapping; scroll bars; a clip rectangle that follows the view size. Events go
/// to the owner's listeners: scroll (every step), scroll end, pull-down release (released beyond the top
/// or left edge) and pull-up release (beyond the bottom or right edge).
/// </summary>
public sealed class WidgetScrollPane : IStageTicker
{
    /// <summary>Stage pixels a touch moves before it drags.</summary>
    public const float DragThreshold = 10f;
    /// <summary>Duration of an animated set and of a page snap, in seconds.</summary>
    public const float AnimationTime = 0.3f;
    const float BarSize = 6f;
    const float MinGrip = 16f;

    readonly ContainerWidget _owner;
    readonly ScrollBarWidget _vtBar = new(), _hzBar = new();
    float _posX, _posY;
    float _contentW, _contentH;
    bool _contentFixed;
    Rect _mask;

    // drag
    int _touchId = -1;
    bool _dragging;
    Vector2 _beginLocal;
    float _startPosX, _startPosY;
    float _lastPosX, _lastPosY, _lastTime;
    float _velX, _velY;

    // animation
    bool _animating, _ticking;
    float _fromX, _fromY, _toX, _toY, _animT, _animD;

    public ScrollType scrollType = ScrollType.Vertical;
    /// <summary>Releases snap to whole pages of the view's size.</summary>
    public bool pageMode;
    /// <summary>Drags may pull the content beyond its edges; it springs back on release.</summary>
    public bool bouncebackEffect = true;
    /// <summary>Whether touches scroll the pane.</summary>
    public bool touchEffect = true;
    /// <summary>Whether a release keeps the content moving with the drag's speed.</summary>
    public bool inertiaEnabled = true;

    /// <summary>The owner's own reaction to a scroll step (a virtual list), before the scroll listeners.</summary>
    internal Action? scrolled;

    internal bool _hzBarTop;
    internal int _offsetY;
    /// <summary>Size changes leave the clip rectangle as it was.</summary>
    public bool maskDisabled;
    /// <summary>Whether the bars show (while the content overflows the view).</summary>
    public bool scrollBarVisible = true;

    internal WidgetScrollPane(ContainerWidget owner)
    {
        _owner = owner;
        _mask = new Rect(0, 0, owner.width, owner.height);
    }

    public ContainerWidget owner => _owner;
    public ScrollBarWidget vtScrollBar => _vtBar;
    public ScrollBarWidget hzScrollBar => _hzBar;

    public float viewWidth => _owner.width;
    public float viewHeight => _owner.height;

    /// <summary>The clip rectangle of the content, in the owner's coordinates.</summary>
    public Rect maskRect => _mask;

    public float contentWidth { get { UpdateContentSize(); return _contentW; } }
    public float contentHeight { get { UpdateContentSize(); return _contentH; } }

    /// <summary>Fixes the content size (virtual lists); without it the content is the children's bounds.</summary>
    public void SetContentSize(float w, float h)
    {
        _contentFixed = true;
        _contentW = Math.Max(0, w);
        _contentH = Math.Max(0, h);
        ClampPosition();
    }

    void UpdateContentSize()
    {
        _owner.EnsureLayout();
        if (_contentFixed) return;
        float w = 0, h = 0;
        for (int i = 0; i < _owner.numChildren; i++)
        {
            var c = _owner.GetChildAt(i);
            if (!c.isShown) continue;
            w = Math.Max(w, c.x + c.width);
            h = Math.Max(h, c.y + c.height);
        }
        _contentW = w;
        _contentH = h;
    }

    public float maxX => Math.Max(0, contentWidth - viewWidth);
    public float maxY => Math.Max(0, contentHeight - viewHeight);

    bool ScrollsX => scrollType != ScrollType.Vertical;
    bool ScrollsY => scrollType != ScrollType.Horizontal;

    internal Affine2 OffsetMatrix => new(1, 0, 0, 1, -_posX, -_posY);

    // ------------------------------------------------------------------ position

    public float posX { get => _posX; set => SetPosX(value, false); }
    public float posY { get => _posY; set => SetPosY(value, false); }

    public void SetPosX(float value, bool ani) => MoveTo(Math.Clamp(value, 0, maxX), _animating ? _toY : _posY, ani);
    public void SetPosY(float value, bool ani) => MoveTo(_animating ? _toX : _posX, Math.Clamp(value, 0, maxY), ani);

    /// <summary>Horizontal scroll percentage, 0..1 (0 when the content fits the view).</summary>
    public float percX { get => Perc(_posX, maxX); set => SetPercX(value, false); }
    public float percY { get => Perc(_posY, maxY); set => SetPercY(value, false); }

    static float Perc(float pos, float max) => max <= 0 ? 0 : Math.Clamp(pos / max, 0f, 1f);

    public void SetPercX(float value, bool ani) => SetPosX(maxX * Math.Clamp(value, 0f, 1f), ani);
    public void SetPercY(float value, bool ani) => SetPosY(maxY * Math.Clamp(value, 0f, 1f), ani);

    public bool isBottomMost => _posY >= maxY;
    public bool isRightMost => _posX >= maxX;

    public void ScrollTop(bool ani = false) => SetPercY(0, ani);
    public void ScrollBottom(bool ani = false) => SetPercY(1, ani);
    public void ScrollLeft(bool ani = false) => SetPercX(0, ani);
    public void ScrollRight(bool ani = false) => SetPercX(1, ani);

    // ------------------------------------------------------------------ pages

    public int pageCountX => viewWidth <= 0 ? 1 : Math.Max(1, (int)MathF.Ceiling(contentWidth / viewWidth - 0.001f));
    public int pageCountY => viewHeight <= 0 ? 1 : Math.Max(1, (int)MathF.Ceiling(contentHeight / viewHeight - 0.001f));

    /// <summary>The page whose area holds the middle of the view.</summary>
    public int currentPageX
    {
        get => Page(_posX, viewWidth, pageCountX);
        set => SetCurrentPageX(value, false);
    }

    public int currentPageY
    {
        get => Page(_posY, viewHeight, pageCountY);
        set => SetCurrentPageY(value, false);
    }

    static int Page(float pos, float size, int count) => size <= 0 ? 0 : Math.Clamp((int)MathF.Floor((pos + size * 0.5f) / size), 0, count - 1);

    public void SetCurrentPageX(int page, bool ani) => SetPosX(Math.Max(0, page) * viewWidth, ani);
    public void SetCurrentPageY(int page, bool ani) => SetPosY(Math.Max(0, page) * viewHeight, ani);

    // ------------------------------------------------------------------ view

    /// <summary>Scrolls so that a rectangle of the content is in view (with setFirst, at the view's start).</summary>
    public void ScrollToView(Rect rect, bool ani = false, bool setFirst = false)
    {
        float x = _animating ? _toX : _posX, y = _animating ? _toY : _posY;
        if (ScrollsY)
        {
            if (setFirst || rect.y < y || rect.height >= viewHeight) y = rect.y;
            else if (rect.y + rect.height > y + viewHeight) y = rect.y + rect.height - viewHeight;
        }
        if (ScrollsX)
        {
            if (setFirst || rect.x < x || rect.width >= viewWidth) x = rect.x;
            else if (rect.x + rect.width > x + viewWidth) x = rect.x + rect.width - viewWidth;
        }
        if (pageMode)
        {
            if (ScrollsX && viewWidth > 0) x = MathF.Floor(x / viewWidth) * viewWidth;
            if (ScrollsY && viewHeight > 0) y = MathF.Floor(y / viewHeight) * viewHeight;
        }
        MoveTo(Math.Clamp(x, 0, maxX), Math.Clamp(y, 0, maxY), ani);
    }

    /// <summary>Scrolls a descendant of the owner into view.</summary>
    public void ScrollToView(Widget obj, bool ani = false, bool setFirst = false)
    {
        if (ContentRect(obj) is Rect r) ScrollToView(r, ani, setFirst);
    }

    /// <summary>True when a descendant of the owner overlaps the visible area.</summary>
    public bool IsChildInView(Widget? obj)
    {
        if (obj == null || ContentRect(obj) is not Rect r) return false;
        if (ScrollsY && (r.y + r.height <= _posY || r.y >= _posY + viewHeight)) return false;
        if (ScrollsX && (r.x + r.width <= _posX || r.x >= _posX + viewWidth)) return false;
        return true;
    }

    // The rectangle of a descendant in the content's coordinates (null when it is not below the owner).
    Rect? ContentRect(Widget obj)
    {
        float x = obj.x, y = obj.y;
        var p = obj.parent;
        while (p != null && p != _owner)
        {
            x += p.x;
            y += p.y;
            if (p.scrollPane != null) { x -= p.scrollPane.posX; y -= p.scrollPane.posY; }
            p = p.parent;
        }
        return p == _owner ? new Rect(x, y, obj.width, obj.height) : null;
    }

    // ------------------------------------------------------------------ moving

    void MoveTo(float x, float y, bool ani)
    {
        if (ani && (x != _posX || y != _posY))
        {
            Animate(x, y, AnimationTime);
            return;
        }
        StopAnimation();
        SetPos(x, y);
    }

    void SetPos(float x, float y)
    {
        if (x == _posX && y == _posY) return;
        _posX = x;
        _posY = y;
        scrolled?.Invoke();
        _owner.TryGetListener(WidgetEvents.Scroll)?.Call();
    }

    void Animate(float x, float y, float duration)
    {
        _fromX = _posX;
        _fromY = _posY;
        _toX = x;
        _toY = y;
        _animT = 0;
        _animD = Math.Max(0.01f, duration);
        _animating = true;
        StartTicking();
    }

    void StopAnimation() => _animating = false;

    void StartTicking()
    {
        if (_ticking) return;
        _ticking = true;
        UIStage.inst.AddTicker(this);
    }

    void IStageTicker.Tick(float dt)
    {
        if (!_animating || _owner.isDisposed)
        {
            _ticking = false;
            UIStage.inst.RemoveTicker(this);
            return;
        }
        _animT += dt;
        float k = _animT >= _animD ? 1f : 1f - MathF.Pow(1f - _animT / _animD, 3f);
        SetPos(_fromX + (_toX - _fromX) * k, _fromY + (_toY - _fromY) * k);
        if (_animating && _animT >= _animD)
        {
            _animating = false;
            _owner.TryGetListener(WidgetEvents.ScrollEnd)?.Call();
        }
    }

    /// <summary>True while an animated set, a snap or an inertia move is running.</summary>
    public bool isAnimating => _animating;

    /// <summary>True while a touch drags the content.</summary>
    public bool isDragged => _dragging;

    /// <summary>Ends the drag in progress: the touch scrolls no more and its release does nothing.</summary>
    public void CancelDragging()
    {
        _touchId = -1;
        _dragging = false;
    }

    // ------------------------------------------------------------------ touches

    internal void HandleEvent(WidgetEventContext ctx)
    {
        if (!touchEffect) return;
        var e = ctx.inputEvent;
        switch (ctx.type)
        {
            case WidgetEvents.TouchBegin:
                // A touch whose end never came here (the pane left the stage meanwhile) is given up.
                if (_touchId >= 0 && _touchId != e.touchId && UIStage.inst.IsTouchDown(_touchId)) return;
                _touchId = e.touchId;
                _dragging = false;
                _beginLocal = _owner.GlobalToLocal(e.position);
                _velX = _velY = 0;
                _lastTime = Time.UnscaledTime;
                ctx.CaptureTouch();
                break;
            case WidgetEvents.TouchMove:
                if (e.touchId == _touchId) DragTo(e);
                break;
            case WidgetEvents.TouchEnd:
                if (e.touchId == _touchId) Release();
                break;
        }
    }

    void DragTo(InputEvent e)
    {
        var p = _owner.GlobalToLocal(e.position);
        float dx = ScrollsX ? p.x - _beginLocal.x : 0, dy = ScrollsY ? p.y - _beginLocal.y : 0;
        if (!_dragging)
        {
            var m = _owner.LocalToStageMatrix();
            float scale = Math.Max(MathF.Sqrt(m.a * m.a + m.b * m.b), 1e-6f);
            float moved = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            if (moved * scale < DragThreshold) return;
            // The drag starts where the touch crossed the threshold: what it moved beyond it scrolls at once
            // (a slow frame may see the whole move at once), and the content does not jump by the threshold.
            float k = DragThreshold / scale / moved;
            _beginLocal = new Vector2(_beginLocal.x + dx * k, _beginLocal.y + dy * k);
            dx -= dx * k;
            dy -= dy * k;
            _dragging = true;
            StopAnimation();
            _startPosX = _posX;
            _startPosY = _posY;
            _lastPosX = _posX;
            _lastPosY = _posY;
            _lastTime = Time.UnscaledTime;
            UIStage.inst.CancelClick(e.touchId);
        }
        float x = Overshoot(_startPosX - dx, maxX, viewWidth);
        float y = Overshoot(_startPosY - dy, maxY, viewHeight);
        float now = Time.UnscaledTime, dt = now - _lastTime;
        if (dt > 0)
        {
            // Recent motion weighs most: the release speed is the speed of the last moves.
            float k = Math.Min(1f, dt / 0.05f);
            _velX += ((x - _lastPosX) / dt - _velX) * k;
            _velY += ((y - _lastPosY) / dt - _velY) * k;
            _lastPosX = x;
            _lastPosY = y;
            _lastTime = now;
        }
        SetPos(ScrollsX ? x : _posX, ScrollsY ? y : _posY);
    }

    // Beyond an edge the content follows the finger at half speed (or stops there without bounce).
    float Overshoot(float pos, float max, float view)
    {
        if (pos >= 0 && pos <= max) return pos;
        if (!bouncebackEffect) return Math.Clamp(pos, 0, max);
        float limit = view * 0.5f;
        return pos < 0 ? Math.Max(-limit, pos * 0.5f) : Math.Min(max + limit, max + (pos - max) * 0.5f);
    }

    void Release()
    {
        bool dragged = _dragging;
        _touchId = -1;
        _dragging = false;
        if (!dragged) return;
        // A finger that rested before lifting leaves no speed.
        if (Time.UnscaledTime - _lastTime > 0.1f) _velX = _velY = 0;
        float pos = ScrollsY ? _posY : _posX, max = ScrollsY ? maxY : maxX;
        if (pos < 0) _owner.TryGetListener(WidgetEvents.PullDownRelease)?.Call();
        else if (pos > max) _owner.TryGetListener(WidgetEvents.PullUpRelease)?.Call();

        float tx = Target(_posX, _velX, maxX, viewWidth, ScrollsX, out float dxT);
        float ty = Target(_posY, _velY, maxY, viewHeight, ScrollsY, out float dyT);
        float d = Math.Max(dxT, dyT);
        if (tx == _posX && ty == _posY) { _owner.TryGetListener(WidgetEvents.ScrollEnd)?.Call(); return; }
        Animate(tx, ty, d);
    }

    // Where a release ends: with inertia a cubic ease-out that starts at the release speed
    // (its distance is speed × duration / 3); pages snap to the nearest page, or the next one
    // in the direction of a quick flick.
    float Target(float pos, float vel, float max, float view, bool axis, out float duration)
    {
        duration = AnimationTime;
        if (!axis) return pos;
        if (pageMode && view > 0)
        {
            float page = MathF.Floor((pos + view * 0.5f) / view);
            if (MathF.Abs(vel) > 500f && inertiaEnabled)
            {
                float start = MathF.Floor(pos / view);
                page = vel > 0 ? start + 1 : start;
            }
            return Math.Clamp(page * view, 0, max);
        }
        float target = pos;
        if (inertiaEnabled && pos >= 0 && pos <= max && MathF.Abs(vel) > 50f)
        {
            duration = Math.Clamp(0.3f + MathF.Abs(vel) / 3000f, 0.3f, 1.2f);
            target = pos + vel * duration / 3f;
        }
        return Math.Clamp(target, 0, max);
    }

    // ------------------------------------------------------------------ layout and bars

    internal void OnOwnerSizeChanged()
    {
        if (!maskDisabled) _mask = new Rect(0, 0, viewWidth, viewHeight);
        ClampPosition();
    }

    void ClampPosition()
    {
        if (_dragging) return;
        float x = Math.Clamp(_posX, 0, maxX), y = Math.Clamp(_posY, 0, maxY);
        if (_animating) { _toX = Math.Clamp(_toX, 0, maxX); _toY = Math.Clamp(_toY, 0, maxY); }
        SetPos(x, y);
    }

    /// <summary>Places the horizontal bar at the top (at offsetY) or back at the bottom; the top form also stops the clip following the size.</summary>
    public void SetHorizontalBarTop(bool val, int offsetY)
    {
        _hzBarTop = val;
        maskDisabled = val;
        _offsetY = offsetY;
    }

    public void SetScrollBarVisible(bool val)
    {
        _vtBar.visible = val;
        _hzBar.visible = val;
        scrollBarVisible = val;
    }

    /// <summary>Lays the pane out again for the owner's current size.</summary>
    public void OnOwnerSizeChangedNow() => OnOwnerSizeChanged();

    /// <summary>Places the bars for the current view and position (drawing calls it).</summary>
    internal void LayoutBars()
    {
        float vw = viewWidth, vh = viewHeight;
        _vtBar.SetXY(vw - BarSize, 0);
        _vtBar.SetSize(BarSize, vh);
        float cw = contentWidth, ch = contentHeight;
        _vtBar.overflow = ScrollsY && ch > vh;
        if (_vtBar.overflow)
        {
            float grip = Math.Max(MinGrip, vh * vh / ch);
            _vtBar.SetGrip(0, (vh - grip) * Math.Clamp(_posY / Math.Max(1f, ch - vh), 0f, 1f), BarSize, grip);
        }
        _hzBar.SetXY(0, _hzBarTop ? _offsetY : vh - BarSize);
        _hzBar.SetSize(vw, BarSize);
        _hzBar.overflow = ScrollsX && cw > vw;
        if (_hzBar.overflow)
        {
            float grip = Math.Max(MinGrip, vw * vw / cw);
            _hzBar.SetGrip((vw - grip) * Math.Clamp(_posX / Math.Max(1f, cw - vw), 0f, 1f), 0, grip, BarSize);
        }
    }

    internal void DrawBars(DrawContext dc, in Affine2 m, float alpha, bool grey)
    {
        if (!scrollBarVisible) return;
        LayoutBars();
        if (_vtBar.overflow) dc.DrawWidget(_vtBar, m, alpha, grey);
        if (_hzBar.overflow) dc.DrawWidget(_hzBar, m, alpha, grey);
    }

    internal void Dispose()
    {
        _animating = false;
        if (_ticking) UIStage.inst.RemoveTicker(this);
        _ticking = false;
        _vtBar.Dispose();
        _hzBar.Dispose();
    }
}

/// <summary>A scroll bar of a scroll pane: a track with a grip that shows the view's place in the content.</summary>
public sealed class ScrollBarWidget : Widget
{
    readonly WidgetShape _grip = new();
    float _gx, _gy, _gw, _gh;
    internal bool overflow;

    public ScrollBarWidget()
    {
        displayObject = _grip;
        _grip.DrawRect(0, Color.Clear, new Color(1f, 1f, 1f, 0.55f));
        touchable = false;
    }

    public WidgetShape grip => _grip;
    public Rect gripRect => new(_gx, _gy, _gw, _gh);

    internal void SetGrip(float x, float y, float w, float h)
    {
        _gx = x; _gy = y; _gw = w; _gh = h;
    }

    internal override void Draw(DrawContext dc, in Affine2 m, float alphaValue, bool grey) =>
        dc.DrawShape(_grip, m.Then(new Affine2(1, 0, 0, 1, _gx, _gy)), _gw, _gh, alphaValue, grey);
}
