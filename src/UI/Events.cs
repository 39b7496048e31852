using V3D.Engine;

namespace V3D.UI;

/// <summary>The input behind an event: stage position (pixels, origin top-left, y down), touch and clicks.</summary>
public sealed class InputEvent
{
    public float x;
    public float y;
    public int touchId;
    public bool isDoubleClick;
    public int button;
    public int clickCount;

    public Vector2 position => new(x, y);
}

/// <summary>Event callbacks: with the event's context, or without arguments.</summary>
public delegate void EventCallback1(WidgetEventContext context);
public delegate void EventCallback0();

/// <summary>
/// One event as it travels: its type, the widget it started at (initiator), the widget now handling it
/// (sender), its data and input. A handler stops it with <see cref="StopPropagation"/>; a touch-begin
/// handler takes the rest of the touch with <see cref="CaptureTouch"/>.
/// </summary>
public sealed class WidgetEventContext
{
    public string type = "";
    public Widget? sender;
    public Widget? initiator;
    public object? data;
    public InputEvent inputEvent = new();
    internal bool _stopsPropagation;
    internal bool _touchCapture;
    internal bool _defaultPrevented;

    public bool isPropagationStopped => _stopsPropagation;
    public bool isDefaultPrevented => _defaultPrevented;

    public void StopPropagation() => _stopsPropagation = true;
    public void PreventDefault() => _defaultPrevented = true;

    /// <summary>The remaining move and end events of this touch also go to the sender, wherever the touch is.</summary>
    public void CaptureTouch() => _touchCapture = true;

    internal void Reset(string t, Widget? init, object? d)
    {
        type = t;
        initiator = init;
        sender = null;
        data = d;
        _stopsPropagation = false;
        _touchCapture = false;
        _defaultPrevented = false;
    }

    static readonly Stack<WidgetEventContext> Pool = new();

    internal static WidgetEventContext Get(string type, Widget? initiator, object? data)
    {
        var c = Pool.Count > 0 ? Pool.Pop() : new WidgetEventContext();
        c.Reset(type, initiator, data);
        return c;
    }

    internal static void Release(WidgetEventContext c)
    {
        c.sender = c.initiator = null;
        c.data = null;
        Pool.Push(c);
    }
}

/// <summary>
/// The handlers of one event of one widget: normal-phase and capture-phase lists. Handlers run in the
/// order added; a handler may add, remove or clear during the call (the running call goes on with the
/// handlers it started with). Clear removes both phases.
/// </summary>
public sealed class WidgetEventListener
{
    static readonly Delegate[] None = [];

    Delegate[] _normal = None;
    Delegate[] _capture = None;

    public WidgetEventListener(Widget owner, string type)
    {
        this.owner = owner;
        this.type = type;
    }

    public readonly Widget owner;
    public readonly string type;

    public bool isEmpty => _normal.Length == 0 && _capture.Length == 0;
    public bool hasCapture => _capture.Length > 0;
    public int handlerCount => _normal.Length + _capture.Length;

    public void Add(EventCallback1 callback) => _normal = Append(_normal, callback);
    public void Add(EventCallback0 callback) => _normal = Append(_normal, callback);
    public void AddCapture(EventCallback1 callback) => _capture = Append(_capture, callback);
    public void Remove(EventCallback1 callback) => _normal = Without(_normal, callback);
    public void Remove(EventCallback0 callback) => _normal = Without(_normal, callback);
    public void RemoveCapture(EventCallback1 callback) => _capture = Without(_capture, callback);

    /// <summary>Replaces every normal handler by the given one.</summary>
    public void Set(EventCallback1 callback)
    {
        _normal = None;
        Add(callback);
    }

    public void Set(EventCallback0 callback)
    {
        _normal = None;
        Add(callback);
    }

    /// <summary>Removes every handler of both phases.</summary>
    public void Clear()
    {
        _normal = None;
        _capture = None;
    }

    /// <summary>Calls this listener's normal handlers only (no bubbling); true when one stopped propagation.</summary>
    public bool Call(object? data = null) => Call(data, null);

    /// <summary>Calls the normal handlers with a copy of the input that caused the event.</summary>
    public bool Call(object? data, InputEvent? input)
    {
        var ctx = WidgetEventContext.Get(type, owner, data);
        try
        {
            ctx.sender = owner;
            if (input != null) EventDispatch.Copy(input, ctx.inputEvent);
            else EventDispatch.Copy(EmptyInput, ctx.inputEvent);
            Invoke(ctx, false);
            return ctx.isPropagationStopped;
        }
        finally { WidgetEventContext.Release(ctx); }
    }

    /// <summary>Dispatches from the owner up through its parents (capture from the top first).</summary>
    public bool BubbleCall(object? data = null) => EventDispatch.Bubble(owner, type, data, null);

    static readonly InputEvent EmptyInput = new();

    internal void Invoke(WidgetEventContext ctx, bool capture)
    {
        var list = capture ? _capture : _normal;
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                if (list[i] is EventCallback1 c1) c1(ctx);
                else ((EventCallback0)list[i])();
            }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    static Delegate[] Append(Delegate[] list, Delegate d)
    {
        ArgumentNullException.ThrowIfNull(d);
        var n = new Delegate[list.Length + 1];
        list.CopyTo(n, 0);
        n[^1] = d;
        return n;
    }

    static Delegate[] Without(Delegate[] list, Delegate d)
    {
        int i = Array.IndexOf(list, d);
        if (i < 0) return list;
        if (list.Length == 1) return None;
        var n = new Delegate[list.Length - 1];
        Array.Copy(list, 0, n, 0, i);
        Array.Copy(list, i + 1, n, i, list.Length - i - 1);
        return n;
    }
}

/// <summary>Event dispatch through the widget tree: capture from the root down to the target, then bubbling up.</summary>
internal static class EventDispatch
{
    [ThreadStatic] static List<Widget>? t_chain;

    /// <summary>
    /// Dispatches type from target: capture handlers from the top ancestor down to the target, then the
    /// toolkit's own handling and the normal handlers from the target up. True when propagation was stopped.
    /// </summary>
    public static bool Bubble(Widget target, string type, object? data, InputEvent? input, List<Widget>? captured = null)
    {
        var chain = t_chain ??= new List<Widget>(32);
        int start = chain.Count;
        for (Widget? w = target; w != null; w = w.parent) chain.Add(w);
        var ctx = WidgetEventContext.Get(type, target, data);
        if (input != null) Copy(input, ctx.inputEvent);
        try
        {
            for (int i = chain.Count - 1; i >= start && !ctx._stopsPropagation; i--)
            {
                var w = chain[i];
                var l = w.TryGetListener(type);
                if (l == null || !l.hasCapture) continue;
                ctx.sender = w;
                l.Invoke(ctx, true);
                if (ctx._touchCapture) { captured?.Add(w); ctx._touchCapture = false; }
            }
            for (int i = start; i < chain.Count && !ctx._stopsPropagation; i++)
            {
                var w = chain[i];
                if (w.isDisposed) break;
                ctx.sender = w;
                w.HandleOwnEvent(ctx);
                var l = w.TryGetListener(type);
                if (l != null) l.Invoke(ctx, false);
                if (ctx._touchCapture) { captured?.Add(w); ctx._touchCapture = false; }
            }
            return ctx._stopsPropagation;
        }
        finally
        {
            chain.RemoveRange(start, chain.Count - start);
            WidgetEventContext.Release(ctx);
        }
    }

    /// <summary>Dispatches to one widget only (roll-over and roll-out, captured touches): its own handling, capture and normal handlers.</summary>
    public static void Direct(Widget w, string type, InputEvent? input, List<Widget>? captured = null)
    {
        var ctx = WidgetEventContext.Get(type, w, null);
        if (input != null) Copy(input, ctx.inputEvent);
        try
        {
            ctx.sender = w;
            var l = w.TryGetListener(type);
            if (l != null && l.hasCapture) l.Invoke(ctx, true);
            if (!ctx._stopsPropagation)
            {
                w.HandleOwnEvent(ctx);
                l?.Invoke(ctx, false);
            }
            if (ctx._touchCapture) captured?.Add(w);
        }
        finally { WidgetEventContext.Release(ctx); }
    }

    internal static void Copy(InputEvent from, InputEvent to)
    {
        to.x = from.x;
        to.y = from.y;
        to.touchId = from.touchId;
        to.isDoubleClick = from.isDoubleClick;
        to.button = from.button;
        to.clickCount = from.clickCount;
    }
}

/// <summary>Names of the events the toolkit sends.</summary>
public static class WidgetEvents
{
    public const string Click = "onClick";
    public const string ClickLink = "onClickLink";
    public const string TouchBegin = "onTouchBegin";
    public const string TouchMove = "onTouchMove";
    public const string TouchEnd = "onTouchEnd";
    public const string RollOver = "onRollOver";
    public const string RollOut = "onRollOut";
    public const string AddedToStage = "onAddedToStage";
    public const string RemovedFromStage = "onRemovedFromStage";
    public const string Changed = "onChanged";
    public const string SizeChanged = "onSizeChanged";
    public const string PositionChanged = "onPositionChanged";
    public const string Action = "onAction";
    public const string End = "onEnd";
    public const string Scroll = "onScroll";
    public const string ScrollEnd = "onScrollEnd";
    public const string PullDownRelease = "onPullDownRelease";
    public const string PullUpRelease = "onPullUpRelease";
    public const string ClickItem = "onClickItem";
    public const string GripTouchEnd = "onGripTouchEnd";
    public const string PlayEnd = "onPlayEnd";
}
