using V3D.Engine;

namespace V3D.Client;

/// <summary>
/// Turns the pointer events a 3D object with a collider receives into script callbacks: click (late by
/// the double-click window while a double-click callback is set), double click, touch down and up, move,
/// long-press ticks and the long-press end. Timers count in game time.
/// The long-press tick runs only during a press: it stops on release, when its callback is cleared and
/// when the object goes inactive, and a second press restarts it rather than adding a second one.
/// </summary>
public class ClickEventTriggerListener : ScriptComponent, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IMoveReceiver
{
    public delegate void EventPosDelegate(float x, float y);
    public delegate void EventVoidDelegate();
    public delegate void EventIntDelegate(int val);

    public static readonly float DoubleClickInterval = 0.2f;
    public static readonly float LongPressDelayTime = 0.3f;
    public static readonly float LongPressInvokeRepeatTime = 0.1f;

    const string LongPressTick = nameof(InvokeLongPress);
    const string DelayedClick = nameof(InvokeClick);

    public float lastPointerDownTime;

    /// <summary>Game time of the click that opened the double-click window; negative infinity while none is open.</summary>
    public float lastClickTime = float.NegativeInfinity;

    public int longPressCounter;
    public PointerEvent? mCacheEventData;
    public bool touchEnable = true;

    public EventPosDelegate? onClick;
    public EventVoidDelegate? onDoubleClick;
    public EventPosDelegate? onTouchDown;
    public EventPosDelegate? onTouchUp;
    public EventPosDelegate? onMove;
    public EventIntDelegate? onLongPress;
    public EventVoidDelegate? onLongPressEnd;

    /// <summary>The listener on t's object, added when there is none.</summary>
    public static ClickEventTriggerListener Get(Transform t)
    {
        if (t is null || !t) throw new ArgumentNullException(nameof(t), "the transform is missing or destroyed");
        var go = t.SceneObject;
        return go.GetComponent<ClickEventTriggerListener>() ?? go.AddComponent<ClickEventTriggerListener>();
    }

    public void SetTouchEnable(bool val) => touchEnable = val;

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (touchEnable && onTouchDown is { } down) Call(() => down(eventData.Position.x, eventData.Position.y));
        if (onLongPress is not null)
        {
            CancelInvoke(LongPressTick);
            InvokeRepeating(LongPressTick, LongPressDelayTime, LongPressInvokeRepeatTime);
        }
        lastPointerDownTime = Time.GameTime;
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (touchEnable && onTouchUp is { } up) Call(() => up(eventData.Position.x, eventData.Position.y));
        CancelInvoke(LongPressTick);
        LongPressEnd();
    }

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!touchEnable) return;
        float now = Time.GameTime;
        if (onLongPress is not null && now - lastPointerDownTime > LongPressDelayTime) return;
        if (onDoubleClick is { } dbl)
        {
            if (now - lastClickTime < DoubleClickInterval)
            {
                Call(() => dbl());
                CancelInvoke(DelayedClick);
                lastClickTime = float.NegativeInfinity;
            }
            else
            {
                lastClickTime = now;
                if (onClick is not null)
                {
                    mCacheEventData = eventData;
                    CancelInvoke(DelayedClick);
                    Invoke(DelayedClick, DoubleClickInterval);
                }
            }
            return;
        }
        if (onClick is { } click) Call(() => click(eventData.Position.x, eventData.Position.y));
    }

    public virtual void OnMove(MoveEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (touchEnable && onMove is { } move) Call(() => move(eventData.MoveVector.x, eventData.MoveVector.y));
    }

    protected virtual void InvokeClick()
    {
        if (onClick is { } click && mCacheEventData is { } e) Call(() => click(e.Position.x, e.Position.y));
    }

    protected virtual void InvokeLongPress()
    {
        if (onLongPress is not { } tick)
        {
            // The callback was cleared during the press: the tick ends here.
            CancelInvoke(LongPressTick);
            return;
        }
        longPressCounter++;
        int n = longPressCounter;
        Call(() => tick(n));
    }

    protected virtual void LongPressEnd()
    {
        if (longPressCounter <= 0) return;
        if (onLongPressEnd is { } end) Call(() => end());
        longPressCounter = 0;
    }

    protected override void OnDisable()
    {
        // An inactive object gets no release: end the press here.
        CancelInvoke(LongPressTick);
        LongPressEnd();
    }

    /// <summary>A failing callback is logged; the steps after it still run.</summary>
    static void Call(Action callback)
    {
        try { callback(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}
