/*
 * Gives scripts a flat set of static calls over a widget's properties, events and gestures. Input
 * registrations wrap the script function in a Handler, which translates the event context into
 * plain arguments, and SetNormal or SetCapture then swaps it in as the listener's callback.
 * Gesture registrations clear the widget's current gesture, attach a new one and hook its action.
 * The remaining methods keep no state here: they read or write the widget directly, converting
 * units, coordinates or names where the script's form differs.
 */
using V3D.Engine;
using V3D.Lua;
using V3D.Tween;
using V3D.UI;

namespace V3D.Client;

/// <summary>
/// The scripts' operations on every widget: one Lua callback per input event (registering again, in either
/// phase, replaces it), the long-press and pinch gestures, and short operations for placement, state,
/// colour, child lookup, coordinate conversion, size, centring, shader and tweens.
/// </summary>
[LuaExtension(typeof(Widget))]
public static class WidgetExtension
{
    /// <summary>
    /// Also carries gesture results, so the arguments depend on the registration: a pinch passes
    /// its scale as x and its delta as y.
    /// </summary>
    public delegate void EventPosDelegate(float x, float y, bool isDoubleClick, int touchID);
    /// <summary>
    /// Returning true stops the event from propagating further; false lets it continue.
    /// </summary>
    public delegate bool EventPosCapatureDelegate(float x, float y, bool isDoubleClick, int touchID);
    public delegate void EventClickLinkDelegate(string data);
    public delegate void EventVoidDelegate();

    /// <summary>Holds one Lua callback; added to a listener or gesture, it calls the callback per event.</summary>
    private sealed class Handler
    {
        private readonly EventPosDelegate? mPos;
        private readonly EventPosCapatureDelegate? mCapture;
        private readonly EventClickLinkDelegate? mLink;
        /// <summary>
        /// When false, the callback is told isDoubleClick is false whatever the event says.
        /// </summary>
        private readonly bool mPassDoubleClick;
        private readonly bool mCaptureTouch;
        /// <summary>
        /// Bound by the constructor to the method matching the delegate it was given, so only that
        /// one of the three function fields can be set.
        /// </summary>
        public readonly EventCallback1 Callback;

        public Handler(EventPosDelegate? fn, bool passDoubleClick, bool captureTouch)
        {
            mPos = fn;
            mPassDoubleClick = passDoubleClick;
            mCaptureTouch = captureTouch;
            Callback = OnPos;
        }

        public Handler(EventPosCapatureDelegate? fn, bool passDoubleClick, bool captureTouch)
        {
            mCapture = fn;
            mPassDoubleClick = passDoubleClick;
            mCaptureTouch = captureTouch;
            Callback = OnCapture;
        }

        public Handler(EventClickLinkDelegate? fn)
        {
            mLink = fn;
            Callback = OnLink;
        }

        /// <summary>
        /// Capture is requested after the callback returns and does not depend on the function:
        /// with a null one, a handler made with captureTouch still captures.
        /// </summary>
        private void OnPos(WidgetEventContext ctx)
        {
            var e = ctx.inputEvent;
            mPos?.Invoke(e.x, e.y, mPassDoubleClick && e.isDoubleClick, e.touchId);
            if (mCaptureTouch)
                ctx.CaptureTouch();
        }

        /// <summary>
        /// The function's answer is kept until the touch has been captured, so capture happens
        /// whether or not propagation is then stopped. A null function counts as false.
        /// </summary>
        private void OnCapture(WidgetEventContext ctx)
        {
            var e = ctx.inputEvent;
            bool stop = mCapture != null && mCapture(e.x, e.y, mPassDoubleClick && e.isDoubleClick, e.touchId);
            if (mCaptureTouch)
                ctx.CaptureTouch();
            if (stop)
                ctx.StopPropagation();
        }

        /// <summary>
        /// String data passes unchanged, other data through ToString, and null data arrives as an
        /// empty string, so the function never receives null.
        /// </summary>
        private void OnLink(WidgetEventContext ctx) => mLink?.Invoke(ctx.data as string ?? ctx.data?.ToString() ?? "");
    }

    /// <summary>
    /// Clearing first keeps one callback per listener. Registering a null function therefore
    /// removes the earlier callback and leaves a handler that calls nothing.
    /// </summary>
    private static void SetNormal(WidgetEventListener listener, Handler h)
    {
        listener.Clear();
        listener.Add(h.Callback);
    }

    /// <summary>
    /// Uses the same listener as SetNormal and clears it too, so for one event a capture callback
    /// and a normal one cannot both be registered through these methods.
    /// </summary>
    private static void SetCapture(WidgetEventListener listener, Handler h)
    {
        listener.Clear();
        listener.AddCapture(h.Callback);
    }

    // ------------------------------------------------------------------ callbacks

    public static void AddClickCallBack(this Widget w, EventPosDelegate? fn) => SetNormal(w.onClick, new Handler(fn, true, false));

    public static void AddClickLinkCallBack(this Widget w, EventClickLinkDelegate? fn) => SetNormal(w.onClickLink, new Handler(fn));

    /// <summary>
    /// Touch begin is the registration that asks for touch capture; the move and end registrations
    /// below pass false for it.
    /// </summary>
    public static void SetTouchBeginCallBack(this Widget w, EventPosDelegate? fn) => SetNormal(w.onTouchBegin, new Handler(fn, false, true));

    public static void SetTouchMoveCallBack(this Widget w, EventPosDelegate? fn) => SetNormal(w.onTouchMove, new Handler(fn, false, false));

    public static void SetTouchEndCallBack(this Widget w, EventPosDelegate? fn) => SetNormal(w.onTouchEnd, new Handler(fn, false, false));

    public static void SetTouchRollOutCallBack(this Widget w, EventPosDelegate? fn) => SetNormal(w.onRollOut, new Handler(fn, false, false));

    /// <summary>
    /// The capture variants take a function that returns bool, which is how a parent's script can
    /// keep an event from going on to the widgets below it.
    /// </summary>
    public static void AddClickCaptureCallBack(this Widget w, EventPosCapatureDelegate? fn) => SetCapture(w.onClick, new Handler(fn, true, false));

    public static void SetTouchBeginCaptureCallBack(this Widget w, EventPosCapatureDelegate? fn) => SetCapture(w.onTouchBegin, new Handler(fn, false, true));

    public static void SetTouchMoveCaptureCallBack(this Widget w, EventPosCapatureDelegate? fn) => SetCapture(w.onTouchMove, new Handler(fn, false, false));

    public static void SetTouchEndCaptureCallBack(this Widget w, EventPosCapatureDelegate? fn) => SetCapture(w.onTouchEnd, new Handler(fn, false, false));

    /// <summary>A long press that fires once, dur seconds into the hold, with (x, y, false, 0).</summary>
    public static void SetLongClickLinkCallBack(this Widget w, EventPosDelegate? fn, float dur = 1f)
    {
        // Shares the widget's long-press gesture with SetLongPressCallBack, so calling either one
        // replaces what the other set up.
        w.ClearLongPressGesture();
        var g = new WidgetLongPressGesture(w) { once = true, trigger = dur };
        w.SetLongPressGesture(g);
        g.onAction.Add(ctx => fn?.Invoke(ctx.inputEvent.x, ctx.inputEvent.y, false, 0));
    }

    /// <summary>A long press that fires trigger seconds into the hold and, unless once, every interval seconds after.</summary>
    public static void SetLongPressCallBack(this Widget w, EventPosDelegate? fn, bool once, float interval, float trigger)
    {
        // Going through Handler, this passes the event's own double-click flag and touch id, where
        // SetLongClickLinkCallBack passes the constants false and 0.
        var h = new Handler(fn, true, false);
        w.ClearLongPressGesture();
        var g = new WidgetLongPressGesture(w) { once = once, interval = interval, trigger = trigger };
        w.SetLongPressGesture(g);
        g.onAction.Add(h.Callback);
    }

    /// <summary>A two-finger pinch: the function gets (scale, delta, false, 0) on each step.</summary>
    public static void SetPinchGestureCallBack(this Widget w, EventPosDelegate? fn)
    {
        w.ClearPincheGesture();
        var g = new WidgetPinchGesture(w);
        w.SetPincheGesture(g);
        // The closure reads scale and delta from the gesture when the action fires, so each step
        // delivers current values.
        g.onAction.Add(() => fn?.Invoke(g.scale, g.delta, false, 0));
    }

    // ------------------------------------------------------------------ common operations

    /// <summary>The child of that name, or the widget at the end of a "/" path; null when a segment is missing.</summary>
    public static Widget? GetChild(this Widget w, string name)
    {
        if (name == null)
            return null;
        // A slash always means a path, so a child whose own name contains one cannot be found
        // here.
        if (!name.Contains('/'))
            return (w as ContainerWidget)?.GetChildByName(name);
        Widget? cur = w;
        foreach (var seg in name.Split('/'))
        {
            // For "a/b" this finds a in w, then b in a. A widget on the way that is not a
            // container yields null and ends the search.
            cur = (cur as ContainerWidget)?.GetChildByName(seg);
            if (cur == null)
                return null;
        }
        return cur;
    }

    public static void SetPositionX(this Widget w, float val) => w.x = val;
    public static void SetPositionY(this Widget w, float val) => w.y = val;
    /// <summary>
    /// Relative to the current position, so repeated calls add up: from x = 10, two calls with 5
    /// give 20.
    /// </summary>
    public static void SetPositionOffsetX(this Widget w, float val) => w.x += val;
    public static void SetPositionOffsetY(this Widget w, float val) => w.y += val;

    public static void SetPosition(this Widget w, float x, float y)
    {
        w.x = x;
        w.y = y;
    }

    public static void GetPosition(this Widget w, out float x, out float y)
    {
        x = w.x;
        y = w.y;
    }

    public static void SetRotation(this Widget w, float val) => w.rotation = val;

    public static void SetVisible(this Widget w, bool val)
    {
        // Writes only on a change, so a repeated call with the same value does not run the setter.
        if (w.visible != val)
            w.visible = val;
    }

    public static bool IsVisible(this Widget w) => w.visible;
    public static void SetEnable(this Widget w, bool val) => w.enabled = val;
    public static bool IsEnable(this Widget w) => w.enabled;
    public static void SetGray(this Widget w, bool val) => w.grayed = val;
    public static bool IsGray(this Widget w) => w.grayed;
    public static void SetTouchEnable(this Widget w, bool val) => w.touchable = val;
    public static void SetAlpha(this Widget w, float val) => w.alpha = val;
    public static float GetAlpha(this Widget w) => w.alpha;
    public static void SetSortingOrder(this Widget w, int val) => w.sortingOrder = val;

    /// <summary>Colour from components on a 0..255 scale (not clamped); widgets without a colour are left alone.</summary>
    public static void SetColor(this Widget w, float r, float g, float b, float a)
    {
        // Each component is divided by 255: 255 gives 1, 51 gives 0.2, and 510 gives 2 because
        // nothing is clamped.
        if (w is IColorWidget cw)
            cw.color = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    /// <summary>The screen position (origin bottom-left) of a widget-local point.</summary>
    public static void ToScreenPos(this Widget w, float x, float y, out float newX, out float newY)
    {
        var p = w.LocalToGlobal(new Vector2(x, y));
        newX = p.x;
        // Global y grows downward, so it is flipped: on a screen 1280 high, global y 200 becomes
        // 1080.
        newY = Screen.Height - p.y;
    }

    /// <summary>
    /// The same conversion as ToScreenPos without the flip, so y stays measured from the top.
    /// </summary>
    public static void ToGlobalPos(this Widget w, float x, float y, out float newX, out float newY)
    {
        var p = w.LocalToGlobal(new Vector2(x, y));
        newX = p.x;
        newY = p.y;
    }

    /// <summary>
    /// The inverse of ToGlobalPos: it expects y measured from the top, so a result of ToScreenPos
    /// must be flipped back first.
    /// </summary>
    public static void ToLocalPos(this Widget w, float x, float y, out float newX, out float newY)
    {
        var p = w.GlobalToLocal(new Vector2(x, y));
        newX = p.x;
        newY = p.y;
    }

    /// <summary>Rebuilds the widget from the package item (pkgName, resName); unknown names leave it unchanged.</summary>
    public static void SetPackageItem(this Widget w, string pkgName, string resName)
    {
        var url = WidgetPackage.GetItemURL(pkgName, resName);
        var item = url != null ? WidgetPackage.GetItemByURL(url) : null;
        if (item == null)
            return;
        // The item must be assigned before the rebuild, which takes no argument and works from the
        // widget's own state.
        w.packageItem = item;
        w.ConstructFromResource();
    }

    /// <summary>
    /// The widget's own width and height; for a text widget, TextWidgetExtension.GetSize returns
    /// the size of the laid-out text instead.
    /// </summary>
    public static Vector2 GetSize(this Widget w) => new(w.width, w.height);

    /// <summary>Centres horizontally in the parent (or the root); y stays as it is.</summary>
    public static void CenterX(this Widget w, int unused = 0)
    {
        var p = (Widget?)w.parent ?? WidgetRoot.inst;
        // The cast drops the fraction toward zero, keeping x whole: width 101 in a parent of 720
        // gives 309, and a widget 101 wider than its parent gives -50.
        w.SetXY((int)((p.width - w.width) * 0.5f), w.y);
    }

    /// <summary>Centres vertically in the parent (or the root); x stays as it is.</summary>
    public static void CenterY(this Widget w, int unused = 0)
    {
        var p = (Widget?)w.parent ?? WidgetRoot.inst;
        // Truncated as in CenterX: height 300 in a parent of 1280 gives y = 490.
        w.SetXY(w.x, (int)((p.height - w.height) * 0.5f));
    }

    public static void SetMaxWidth(this Widget w, int val) => w.maxWidth = val;
    public static void SetMaxHeight(this Widget w, int val) => w.maxHeight = val;

    public static void SetShader(this Widget w, string name)
    {
        // A widget without a display object is left alone, and the name is not kept for later.
        if (w.displayObject != null)
            w.displayObject.shader = name;
    }

    public static void SetWidth(this Widget w, float val) => w.width = val;
    public static void SetHeight(this Widget w, float val) => w.height = val;

    /// <summary>The own active flag of the scene object behind the widget's display object.</summary>
    public static bool GetActive(this Widget w) => w.displayObject != null && w.displayObject.gameObject.ActiveSelf;

    /// <summary>
    /// Here and in the tweens below, ease goes to SetEase as a plain number, and the tween is
    /// returned so the caller can go on configuring it.
    /// </summary>
    public static Tween.Tween TweenMoveExtend(this Widget w, Vector2 endValue, float duration, int ease) => w.TweenMove(endValue, duration).SetEase(ease);
    public static Tween.Tween TweenScaleExtend(this Widget w, Vector2 endValue, float duration, int ease) => w.TweenScale(endValue, duration).SetEase(ease);
    public static Tween.Tween TweenResizeExtend(this Widget w, Vector2 endValue, float duration, int ease) => w.TweenResize(endValue, duration).SetEase(ease);
    public static Tween.Tween TweenFadeExtend(this Widget w, float endValue, float duration, int ease) => w.TweenFade(endValue, duration).SetEase(ease);
    public static Tween.Tween TweenRotateExtend(this Widget w, float endValue, float duration, int ease) => w.TweenRotate(endValue, duration).SetEase(ease);
}
