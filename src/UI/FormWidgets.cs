using System.Text.Json;
using V3D.Engine;
using V3D.Tween;

namespace V3D.UI;

/// <summary>Shared look of the widgets that draw default parts when no package item gave them any.</summary>
internal static class DefaultParts
{
    public static readonly Color Track = new(0.16f, 0.18f, 0.24f, 0.9f);
    public static readonly Color Fill = new(0.33f, 0.62f, 0.95f, 1f);
    public static readonly Color Grip = new(0.92f, 0.94f, 0.98f, 1f);

    public static ShapeWidget Shape(ContainerWidget parent, string name, Color color, float w, float h)
    {
        var s = new ShapeWidget { name = name, color = color };
        s.SetSize(w, h);
        parent.AddChild(s);
        return s;
    }

    public static TextWidget Text(ContainerWidget parent, string name, float w, float h, int size)
    {
        var t = new TextWidget { name = name, align = AlignType.Center, verticalAlign = VertAlignType.Middle };
        t.textFormat.color = Color.White;
        t.fontSize = size;
        t.SetSize(w, h);
        parent.AddChild(t);
        return t;
    }

    /// <summary>A fraction of a range; 0 for an empty or inverted range, so a maximum of 0 divides nothing.</summary>
    public static float Fraction(double value, double min, double max) =>
        max > min ? (float)Math.Clamp((value - min) / (max - min), 0.0, 1.0) : 0f;
}

/// <summary>
/// A slider: a value between min and max shown by its "bar" (filled to the value's fraction) and its
/// "grip" (moved along the width). Dragging the grip, or touching the track, changes the value and raises
/// the change event on every change; letting go of the grip raises the grip-end event. Without package
/// parts it draws a track, a bar and a grip of its own.
/// </summary>
public class SliderWidget : ContainerWidget
{
    double _min, _max = 100, _value;
    int _touchId = -1;
    float _barMax = -1;
    bool _partsChecked;

    public bool wholeNumbers;
    /// <summary>A touch on the track moves the grip there.</summary>
    public bool changeOnClick = true;

    public SliderWidget() => opaque = true;

    public WidgetEventListener onChanged => Listener(WidgetEvents.Changed);
    public WidgetEventListener onGripTouchEnd => Listener(WidgetEvents.GripTouchEnd);

    public double min { get => _min; set { _min = value; SetValueInternal(_value, false); } }
    public double max { get => _max; set { _max = value; SetValueInternal(_value, false); } }

    /// <summary>The value, kept inside min..max (a set from code raises no change event).</summary>
    public double value { get => _value; set => SetValueInternal(value, false); }

    public bool isDragging => _touchId >= 0;

    void SetValueInternal(double v, bool notify)
    {
        if (double.IsNaN(v)) v = _min;
        v = _max >= _min ? Math.Clamp(v, _min, _max) : _min;
        if (wholeNumbers) v = Math.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateParts();
        if (changed && notify) TryGetListener(WidgetEvents.Changed)?.Call();
    }

    void EnsureParts()
    {
        if (_partsChecked) return;
        _partsChecked = true;
        if (GetChildByName("grip") != null || packageItem != null) return;
        float h = Math.Max(1, height);
        DefaultParts.Shape(this, "track", DefaultParts.Track, width, h);
        DefaultParts.Shape(this, "bar", DefaultParts.Fill, width, h);
        DefaultParts.Shape(this, "grip", DefaultParts.Grip, h, h);
        _barMax = width;
    }

    protected override void OnSizeChanged()
    {
        base.OnSizeChanged();
        EnsureParts();
        if (GetChildByName("track") is { } t && packageItem == null) t.SetSize(width, height);
        if (packageItem == null && GetChildByName("grip") is { } g) { g.SetSize(height, height); _barMax = width; }
        UpdateParts();
    }

    void UpdateParts()
    {
        EnsureParts();
        var bar = GetChildByName("bar");
        var grip = GetChildByName("grip");
        float f = DefaultParts.Fraction(_value, _min, _max);
        if (bar != null)
        {
            if (_barMax < 0) _barMax = bar.width;
            bar.width = _barMax * f;
        }
        if (grip != null) grip.x = (width - grip.width) * f;
    }

    internal override void EnsureLayout()
    {
        EnsureParts();
        base.EnsureLayout();
    }

    double ValueAt(float stageX, float stageY)
    {
        var p = GlobalToLocal(new Vector2(stageX, stageY));
        float gw = GetChildByName("grip")?.width ?? 0;
        float usable = width - gw;
        float f = usable > 0 ? Math.Clamp((p.x - gw * 0.5f) / usable, 0f, 1f) : 0f;
        return _min + (_max - _min) * f;
    }

    internal override void HandleOwnEvent(WidgetEventContext context)
    {
        base.HandleOwnEvent(context);
        var e = context.inputEvent;
        switch (context.type)
        {
            case WidgetEvents.TouchBegin:
                if (_touchId >= 0 && _touchId != e.touchId && UIStage.inst.IsTouchDown(_touchId)) return;
                _touchId = e.touchId;
                context.CaptureTouch();
                var grip = GetChildByName("grip");
                if (changeOnClick && (grip == null || !UIStage.IsOnChain(context.initiator!, grip))) SetValueInternal(ValueAt(e.x, e.y), true);
                break;
            case WidgetEvents.TouchMove:
                if (e.touchId == _touchId) SetValueInternal(ValueAt(e.x, e.y), true);
                break;
            case WidgetEvents.TouchEnd:
                if (e.touchId != _touchId) return;
                _touchId = -1;
                TryGetListener(WidgetEvents.GripTouchEnd)?.Call();
                break;
        }
    }

    internal override void ReadInstance(JsonElement e)
    {
        base.ReadInstance(e);
        if (e.TryGetProperty("min", out var mi) && mi.TryGetDouble(out var miv)) _min = miv;
        if (e.TryGetProperty("max", out var ma) && ma.TryGetDouble(out var mav)) _max = mav;
        if (e.TryGetProperty("value", out var v) && v.TryGetDouble(out var vv)) SetValueInternal(vv, false);
    }
}

/// <summary>How a progress bar's "title" text shows the value.</summary>
public enum ProgressTitleType
{
    Percent = 0,
    ValueAndMax = 1,
    Value = 2,
    Max = 3,
}

/// <summary>
/// A progress bar: a value between min and max shown by its "bar" (filled to the value's fraction) and
/// its "title" text. A value tween moves the shown value to the new one over time while <see cref="value"/>
/// already reads the new one. Without package parts it draws a track, a bar and a percentage of its own.
/// </summary>
public class ProgressBarWidget : ContainerWidget
{
    double _min, _max = 100, _value, _shown;
    float _barMax = -1;
    bool _partsChecked;
    Tweener<double>? _tween;
    string _titleText = "";

    public ProgressTitleType titleType;

    public double min { get => _min; set { _min = value; Update(_shown); } }
    public double max { get => _max; set { _max = value; Update(_shown); } }

    /// <summary>The value (the target of a running tween); setting it stops the tween.</summary>
    public double value
    {
        get => _value;
        set
        {
            _tween?.Kill();
            _tween = null;
            _value = value;
            Update(value);
        }
    }

    /// <summary>The value the bar shows now (moves during a tween).</summary>
    public double shownValue => _shown;

    public bool isTweening => _tween is { IsActive: true };

    /// <summary>Moves the shown value from where it is to value over duration seconds.</summary>
    public Tweener<double> TweenValue(double target, float duration)
    {
        _tween?.Kill();
        _value = target;
        _tween = (Tweener<double>)Tweens.To(() => _shown, Update, target, duration).SetEase(Ease.Linear).SetTarget(this);
        return _tween;
    }

    void Update(double shown)
    {
        _shown = shown;
        EnsureParts();
        float f = DefaultParts.Fraction(shown, _min, _max);
        if (GetChildByName("bar") is { } bar)
        {
            if (_barMax < 0) _barMax = bar.width;
            bar.width = _barMax * f;
        }
        if (GetChildByName("title") is TextWidget t)
        {
            string s = titleType switch
            {
                ProgressTitleType.ValueAndMax => Math.Round(shown) + "/" + Math.Round(_max),
                ProgressTitleType.Value => Math.Round(shown).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ProgressTitleType.Max => Math.Round(_max).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => (int)Math.Round(f * 100) + "%",
            };
            if (s != _titleText) { _titleText = s; t.text = s; }
        }
    }

    void EnsureParts()
    {
        if (_partsChecked) return;
        _partsChecked = true;
        if (GetChildByName("bar") != null || packageItem != null) return;
        DefaultParts.Shape(this, "track", DefaultParts.Track, width, height);
        DefaultParts.Shape(this, "bar", DefaultParts.Fill, width, height);
        DefaultParts.Text(this, "title", width, height, Math.Max(8, (int)(height * 0.6f)));
        _barMax = width;
    }

    internal override void EnsureLayout()
    {
        if (!_partsChecked) Update(_shown);
        base.EnsureLayout();
    }

    protected override void OnSizeChanged()
    {
        base.OnSizeChanged();
        if (!_partsChecked || packageItem != null) return;
        foreach (var n in new[] { "track", "title" }) GetChildByName(n)?.SetSize(width, height);
        if (GetChildByName("bar") is { } bar) { bar.height = height; _barMax = width; }
        Update(_shown);
    }

    internal override void ReadInstance(JsonElement e)
    {
        base.ReadInstance(e);
        if (e.TryGetProperty("min", out var mi) && mi.TryGetDouble(out var miv)) _min = miv;
        if (e.TryGetProperty("max", out var ma) && ma.TryGetDouble(out var mav)) _max = mav;
        if (e.TryGetProperty("value", out var v) && v.TryGetDouble(out var vv)) value = vv;
    }
}

/// <summary>
/// A text with an optional picture: its "title" text child (made when it has none) and "icon" loader.
/// </summary>
public class LabelWidget : ContainerWidget
{
    string _title = "";

    TextWidget TitleText()
    {
        if (GetChildByName("title") is TextWidget t) return t;
        var made = DefaultParts.Text(this, "title", width, height, 20);
        made.align = AlignType.Left;
        return made;
    }

    public string title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            TitleText().text = _title;
        }
    }

    public Color titleColor { get => TitleText().color; set => TitleText().color = value; }
    public int titleFontSize { get => TitleText().fontSize; set => TitleText().fontSize = value; }

    protected override void OnSizeChanged()
    {
        base.OnSizeChanged();
        if (packageItem == null && GetChildByName("title") is TextWidget t) t.SetSize(width, height);
    }

    internal override void ReadInstance(JsonElement e)
    {
        base.ReadInstance(e);
        if (e.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String) title = t.GetString()!;
    }
}

/// <summary>
/// Pictures shown one after another: frames of a package item (a component whose "frames" name image
/// items, with "interval", "repeatDelay" and "swing"), advanced once a frame while on the stage and
/// playing. With a finite number of plays it stops on the last frame and raises the play-end event.
/// </summary>
public class MovieClipWidget : Widget, IColorWidget, IStageTicker
{
    readonly WidgetImage _image = new();
    readonly List<WidgetTexture> _frames = new();
    int _frame;
    float _elapsed;
    bool _playing = true, _ticking, _reverse, _waiting;
    int _played;

    public float interval = 0.1f;
    public float repeatDelay;
    /// <summary>Plays forwards, then backwards.</summary>
    public bool swing;
    /// <summary>How many times to play before stopping (0: for ever).</summary>
    public int times;

    public MovieClipWidget() => displayObject = _image;

    public WidgetEventListener onPlayEnd => Listener(WidgetEvents.PlayEnd);

    public Color color { get => _image.color; set => _image.color = value; }

    public int frameCount => _frames.Count;

    public int frame
    {
        get => _frame;
        set
        {
            _frame = _frames.Count == 0 ? 0 : Math.Clamp(value, 0, _frames.Count - 1);
            _image.texture = _frames.Count > 0 ? _frames[_frame] : null;
        }
    }

    public bool playing
    {
        get => _playing;
        set
        {
            _playing = value;
            if (value) StartTicking();
        }
    }

    /// <summary>Plays again from the first frame (times plays, 0 for ever).</summary>
    public void Play(int playTimes = 0)
    {
        times = Math.Max(0, playTimes);
        _played = 0;
        _elapsed = 0;
        _reverse = _waiting = false;
        frame = 0;
        playing = true;
    }

    public void SetFrames(IReadOnlyList<WidgetTexture> frames)
    {
        _frames.Clear();
        _frames.AddRange(frames);
        frame = 0;
        if (_playing) StartTicking();
    }

    public override void ConstructFromResource()
    {
        var item = packageItem;
        if (item == null || item.type != PackageItemType.Component) return;
        var e = item.componentData;
        _frames.Clear();
        if (e.TryGetProperty("frames", out var fr) && fr.ValueKind == JsonValueKind.Array)
            foreach (var f in fr.EnumerateArray())
                if (f.ValueKind == JsonValueKind.String && item.owner.GetItemByName(f.GetString()!) is { type: PackageItemType.Image } img && img.texture != null)
                    _frames.Add(img.texture);
        interval = e.TryGetProperty("interval", out var iv) && iv.TryGetSingle(out var ivv) && ivv > 0 ? ivv : 0.1f;
        repeatDelay = e.TryGetProperty("repeatDelay", out var rd) && rd.TryGetSingle(out var rdv) ? Math.Max(0, rdv) : 0f;
        swing = e.TryGetProperty("swing", out var sw) && sw.ValueKind == JsonValueKind.True;
        _elapsed = 0;
        _reverse = _waiting = false;
        frame = 0;
        if (item.width > 0 && item.height > 0) SetSize(item.width, item.height);
        else if (_frames.Count > 0) SetSize(_frames[0].width, _frames[0].height);
        if (_playing) StartTicking();
    }

    void StartTicking()
    {
        if (_ticking || _frames.Count < 2 || isDisposed) return;
        _ticking = true;
        UIStage.inst.AddTicker(this);
    }

    void IStageTicker.Tick(float dt)
    {
        if (isDisposed || !_playing || _frames.Count < 2)
        {
            _ticking = false;
            UIStage.inst.RemoveTicker(this);
            return;
        }
        if (!onStage) return;
        _elapsed += dt;
        while (_playing)
        {
            float wait = _waiting ? repeatDelay : interval;
            if (_elapsed < wait) break;
            _elapsed -= wait;
            if (_waiting) { _waiting = false; continue; }
            Advance();
        }
    }

    void Advance()
    {
        int last = _frames.Count - 1;
        int next = _reverse ? _frame - 1 : _frame + 1;
        bool cycleDone = false;
        if (swing)
        {
            if (next > last) { _reverse = true; next = last - 1; }
            else if (next < 0) { _reverse = false; next = 1; cycleDone = true; }
        }
        else if (next > last) { next = 0; cycleDone = true; }
        if (cycleDone)
        {
            _played++;
            if (times > 0 && _played >= times)
            {
                _playing = false;
                TryGetListener(WidgetEvents.PlayEnd)?.Call();
                return;
            }
            if (repeatDelay > 0) _waiting = true;
        }
        frame = next;
    }

    internal override void Draw(DrawContext dc, in Affine2 m, float alphaValue, bool grey) => dc.DrawImage(_image, m, width, height, alphaValue, grey);

    public override void Dispose()
    {
        if (isDisposed) return;
        if (_ticking) UIStage.inst.RemoveTicker(this);
        _ticking = false;
        base.Dispose();
    }
}

/// <summary>
/// A drop-down choice: its "title" shows the selected item; a click opens a popup list of the items
/// (at most <see cref="visibleItemCount"/> rows at once, scrolling for more) below it, or above it when
/// the screen has no room below; choosing a row selects it, closes the popup and raises the change event
/// with the input of the choosing click. A touch outside closes the popup. Without package parts it draws
/// a box and a title of its own.
/// </summary>
public class ComboBoxWidget : ContainerWidget
{
    const float RowHeight = 36f;

    string[] _items = [];
    int _selected = -1;
    bool _partsChecked;
    ContainerWidget? _layer;
    ListWidget? _popup;

    /// <summary>The number of rows the popup shows at once.</summary>
    public int visibleItemCount = 10;

    public ComboBoxWidget() => opaque = true;

    public WidgetEventListener onChanged => Listener(WidgetEvents.Changed);

    public string text
    {
        get => TitleText()?.text ?? "";
        set { var t = TitleText(); if (t != null) t.text = value ?? ""; }
    }

    public string[] items
    {
        get => _items;
        set
        {
            _items = value == null ? [] : (string[])value.Clone();
            if (_selected >= _items.Length) _selected = -1;
            if (_selected >= 0) text = _items[_selected];
        }
    }

    /// <summary>The selected item (-1: none); an index outside the items is refused.</summary>
    public int selectedIndex
    {
        get => _selected;
        set
        {
            if (value < -1 || value >= _items.Length) return;
            _selected = value;
            text = value >= 0 ? _items[value] : "";
        }
    }

    public bool isPopupOpen => _layer != null && !_layer.isDisposed;

    /// <summary>The popup's list while it is open.</summary>
    public ListWidget? popupList => isPopupOpen ? _popup : null;

    TextWidget? TitleText()
    {
        EnsureParts();
        return GetChildByName("title") as TextWidget;
    }

    void EnsureParts()
    {
        if (_partsChecked) return;
        _partsChecked = true;
        if (GetChildByName("title") != null || packageItem != null) return;
        DefaultParts.Shape(this, "bg", DefaultParts.Track, width, height);
        DefaultParts.Text(this, "title", width, height, Math.Max(8, (int)(height * 0.5f)));
    }

    internal override void EnsureLayout()
    {
        EnsureParts();
        base.EnsureLayout();
    }

    protected override void OnSizeChanged()
    {
        base.OnSizeChanged();
        if (packageItem != null) return;
        GetChildByName("bg")?.SetSize(width, height);
        GetChildByName("title")?.SetSize(width, height);
    }

    internal override void HandleOwnEvent(WidgetEventContext context)
    {
        base.HandleOwnEvent(context);
        if (context.type != WidgetEvents.Click || _items.Length == 0) return;
        if (isPopupOpen) ClosePopup();
        else OpenPopup();
    }

    /// <summary>Opens the popup list under the root (nothing without items).</summary>
    public void OpenPopup()
    {
        if (isPopupOpen || _items.Length == 0) return;
        // The popup goes on top of the combo box's own stage root (a panel's, or the root widget).
        WidgetRoot.ApplyContentScaleFactor();
        ContainerWidget root = WidgetRoot.inst;
        if (onStage)
            for (var p0 = parent; p0 != null; p0 = p0.parent) root = p0;
        _layer = new ContainerWidget { name = "ComboBoxPopup", opaque = true, sortingOrder = int.MaxValue };
        var rootSize = root == WidgetRoot.inst ? root.size : root.GlobalToLocal(new Vector2(Screen.Width, Screen.Height));
        _layer.SetSize(rootSize.x, rootSize.y);
        _layer.onTouchBegin.Add(ctx => { if (ctx.initiator == _layer) ClosePopup(); });
        var list = _popup = new ListWidget { name = "list", scrollItemToViewOnClick = false };
        int rows = Math.Clamp(visibleItemCount, 1, _items.Length);
        var p = root.GlobalToLocal(LocalToGlobal(new Vector2(0, height)));
        var top = root.GlobalToLocal(LocalToGlobal(Vector2.Zero));
        var right = root.GlobalToLocal(LocalToGlobal(new Vector2(width, 0)));
        float w = Math.Max(right.x - top.x, 1), h = rows * RowHeight;
        float y = p.y + h <= rootSize.y ? p.y : Math.Max(0, top.y - h);
        list.SetXY(top.x, y);
        list.SetSize(w, h);
        list.SetupScroll(ScrollType.Vertical);
        DefaultParts.Shape(_layer, "bg", new Color(0.1f, 0.12f, 0.17f, 0.96f), w, h).SetXY(top.x, y);
        for (int i = 0; i < _items.Length; i++)
        {
            var row = new ButtonWidget { name = "item", mode = ButtonMode.Radio };
            row.SetSize(w, RowHeight);
            DefaultParts.Shape(row, "bg", i == _selected ? DefaultParts.Fill : new Color(1, 1, 1, i % 2 == 0 ? 0.06f : 0.02f), w, RowHeight);
            var t = DefaultParts.Text(row, "title", w - 16, RowHeight, 18);
            t.SetXY(8, 0);
            t.align = AlignType.Left;
            row.title = _items[i];
            list.AddChild(row);
        }
        list.onClickItem.Add(ctx =>
        {
            if (ctx.data is Widget item) Choose(list.GetChildIndex(item), ctx.inputEvent);
        });
        _layer.AddChild(list);
        root.AddChild(_layer);
        if (_selected >= 0) list.ScrollToView(_selected);
    }

    void Choose(int index, InputEvent input)
    {
        ClosePopup();
        if (index < 0 || index >= _items.Length) return;
        selectedIndex = index;
        TryGetListener(WidgetEvents.Changed)?.Call(null, input);
    }

    public void ClosePopup()
    {
        var layer = _layer;
        _layer = null;
        _popup = null;
        layer?.Dispose();
    }

    internal override void ReadInstance(JsonElement e)
    {
        base.ReadInstance(e);
        if (e.TryGetProperty("items", out var it) && it.ValueKind == JsonValueKind.Array)
            items = it.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).ToArray();
        if (e.TryGetProperty("visibleItemCount", out var vc) && vc.TryGetInt32(out var vcv)) visibleItemCount = Math.Max(1, vcv);
        if (e.TryGetProperty("selectedIndex", out var si) && si.TryGetInt32(out var siv)) selectedIndex = siv;
    }

    public override void Dispose()
    {
        ClosePopup();
        base.Dispose();
    }
}
