using V3D.Engine;

namespace V3D.UI;

/// <summary>
/// A gesture on a host widget: the stage feeds it every touch; it reports through its begin, action and
/// end listeners. Disposed, it hears nothing more.
/// </summary>
public abstract class WidgetGesture : IUIGesture
{
    WidgetEventListener? _onAction, _onBegin, _onEnd;
    protected Widget? _host;

    public bool enabled = true;

    protected WidgetGesture(Widget host)
    {
        _host = host;
        UIStage.inst.AddGesture(this);
    }

    public WidgetEventListener onAction => _onAction ??= new WidgetEventListener(_host ?? WidgetRoot.inst, WidgetEvents.Action);
    public WidgetEventListener onBegin => _onBegin ??= new WidgetEventListener(_host ?? WidgetRoot.inst, "onBegin");
    public WidgetEventListener onEnd => _onEnd ??= new WidgetEventListener(_host ?? WidgetRoot.inst, WidgetEvents.End);

    public virtual void Dispose()
    {
        enabled = false;
        _host = null;
        UIStage.inst.RemoveGesture(this);
        _onAction?.Clear();
        _onBegin?.Clear();
        _onEnd?.Clear();
    }

    protected void Began() => _onBegin?.Call();
    protected void Ended() => _onEnd?.Call();

    /// <summary>Calls the action handlers with an input event at (x, y) of the touch.</summary>
    protected void Fire(float x, float y, int touchId)
    {
        if (_onAction == null || _host == null) return;
        var ctx = WidgetEventContext.Get(WidgetEvents.Action, _host, this);
        try
        {
            ctx.sender = _host;
            ctx.inputEvent.x = x;
            ctx.inputEvent.y = y;
            ctx.inputEvent.touchId = touchId;
            ctx.inputEvent.isDoubleClick = false;
            _onAction.Invoke(ctx, false);
        }
        finally { WidgetEventContext.Release(ctx); }
    }

    bool IUIGesture.IsOnChain(Widget target) => _host != null && enabled && !_host.isDisposed && UIStage.IsOnChain(target, _host);

    void IUIGesture.OnTouchBegin(int touchId, float x, float y, float now) => TouchBegin(touchId, x, y, now);
    void IUIGesture.OnTouchMove(int touchId, float x, float y) => TouchMove(touchId, x, y);
    void IUIGesture.OnTouchEnd(int touchId) => TouchEnd(touchId);

    void IUIGesture.Tick(float now)
    {
        if (_host != null && _host.isDisposed) { Dispose(); return; }
        Tick(now);
    }

    private protected abstract void TouchBegin(int touchId, float x, float y, float now);
    private protected abstract void TouchMove(int touchId, float x, float y);
    private protected abstract void TouchEnd(int touchId);
    private protected virtual void Tick(float now) { }
}

/// <summary>
/// Long press on a host widget: fires its action when a touch that began on the host has been held
/// <see cref="trigger"/> seconds without leaving <see cref="holdRangeRadius"/>; unless <see cref="once"/>,
/// again every <see cref="interval"/> seconds while held. A touch that fired a long press makes no click.
/// </summary>
public sealed class WidgetLongPressGesture : WidgetGesture
{
    public const float TRIGGER = 1.5f;
    public const float INTERVAL = 1f;

    int _touchId = -1;
    float _beginX, _beginY, _nextFire;
    bool _fired;

    public float trigger = TRIGGER;
    public float interval = INTERVAL;
    public bool once;
    public int holdRangeRadius = 50;

    public WidgetLongPressGesture(Widget host) : base(host) { }

    public Widget? host
    {
        get => _host;
        set { _host = value; if (value == null) Cancel(); }
    }

    public bool isHolding => _touchId >= 0;

    public void Cancel() => _touchId = -1;

    public override void Dispose()
    {
        Cancel();
        base.Dispose();
    }

    private protected override void TouchBegin(int touchId, float x, float y, float now)
    {
        if (_touchId >= 0) return;
        _touchId = touchId;
        _beginX = x;
        _beginY = y;
        _nextFire = now + trigger;
        _fired = false;
        Began();
    }

    private protected override void TouchMove(int touchId, float x, float y)
    {
        if (touchId != _touchId) return;
        float dx = x - _beginX, dy = y - _beginY;
        if (dx * dx + dy * dy > holdRangeRadius * holdRangeRadius) Cancel();
    }

    private protected override void TouchEnd(int touchId)
    {
        if (touchId != _touchId) return;
        _touchId = -1;
        if (_fired) Ended();
    }

    private protected override void Tick(float now)
    {
        if (_touchId < 0 || !enabled || _host == null) return;
        if (now < _nextFire) return;
        if (_fired && once) return;
        bool first = !_fired;
        _fired = true;
        _nextFire = now + Math.Max(0.01f, interval);
        int touch = _touchId;
        if (first) UIStage.inst.CancelClick(touch);
        var pos = UIStage.inst.GetTouchPosition(touch);
        Fire(pos.x, pos.y, touch);
    }
}

/// <summary>
/// Two-finger pinch on a host widget: both touches began on the host; each move fires its action with
/// <see cref="scale"/> (distance now / distance at the start) and <see cref="delta"/> (change since the last action).
/// </summary>
public sealed class WidgetPinchGesture : WidgetGesture
{
    int _t0 = -1, _t1 = -1;
    float _startDist;
    bool _started;

    public float scale { get; private set; } = 1f;
    public float delta { get; private set; }

    public WidgetPinchGesture(Widget host) : base(host) { }

    public Widget? host => _host;

    public override void Dispose()
    {
        _t0 = _t1 = -1;
        base.Dispose();
    }

    float Distance() => Vector2.Distance(UIStage.inst.GetTouchPosition(_t0), UIStage.inst.GetTouchPosition(_t1));

    private protected override void TouchBegin(int touchId, float x, float y, float now)
    {
        if (_t0 < 0) { _t0 = touchId; return; }
        if (_t1 >= 0 || touchId == _t0) return;
        _t1 = touchId;
        _startDist = Math.Max(1f, Distance());
        scale = 1f;
        delta = 0f;
        _started = true;
        Began();
    }

    private protected override void TouchMove(int touchId, float x, float y)
    {
        if (!_started || (touchId != _t0 && touchId != _t1) || !enabled) return;
        float s = Distance() / _startDist;
        delta = s - scale;
        scale = s;
        Fire(x, y, touchId);
    }

    private protected override void TouchEnd(int touchId)
    {
        if (touchId == _t0) { _t0 = _t1; _t1 = -1; }
        else if (touchId == _t1) _t1 = -1;
        else return;
        if (_started) { _started = false; Ended(); }
    }
}
