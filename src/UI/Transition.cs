using V3D.Engine;
using V3D.Tween;

namespace V3D.UI;

/// <summary>What a transition item animates.</summary>
public enum TransitionActionType
{
    XY,
    Scale,
    Alpha,
    Rotation,
    Visible,
}

/// <summary>One keyed change of a transition: a target child, a start time, and a tween (or a jump when duration is 0).</summary>
public sealed class TransitionItem
{
    public TransitionActionType type;
    /// <summary>Name of the child it animates; empty for the owner itself.</summary>
    public string targetName = "";
    public float time;
    public float duration;
    public Ease ease = Ease.OutQuad;
    /// <summary>Start and end values: (x, y) for XY and Scale, x for Alpha and Rotation, x != 0 for Visible.</summary>
    public Vector2 start, end;
    /// <summary>When false the tween starts from the target's current value.</summary>
    public bool hasStart = true;
    internal Widget? target;
    internal Tween.Tween? tweener;
    internal bool done;
}

/// <summary>
/// A timeline of position, scale, alpha, rotation and visibility keys over the children of a component.
/// Play runs it from time 0 (a number of times, -1 for ever) and calls the completion callback at its end.
/// </summary>
public sealed class WidgetTransition
{
    readonly ContainerWidget _owner;
    readonly List<TransitionItem> _items = new();
    float _elapsed;
    int _times;
    Action? _onComplete;
    Tweener<float>? _clock;

    public string name = "";
    public bool autoPlay;
    public float totalDuration { get; private set; }
    public bool playing { get; private set; }

    public WidgetTransition(ContainerWidget owner) => _owner = owner;

    public IReadOnlyList<TransitionItem> items => _items;

    public void AddItem(TransitionItem item)
    {
        _items.Add(item);
        totalDuration = Math.Max(totalDuration, item.time + item.duration);
    }

    public void Play() => Play(1, 0f, null);

    public void Play(Action? onComplete) => Play(1, 0f, onComplete);

    /// <summary>Plays times times (-1 for ever) after delay seconds; onComplete runs once at the end.</summary>
    public void Play(int times, float delay, Action? onComplete)
    {
        Stop(false, false);
        _times = times == 0 ? 1 : times;
        _onComplete = onComplete;
        playing = true;
        foreach (var it in _items)
            it.target = it.targetName.Length == 0 ? _owner : _owner.GetChildByName(it.targetName);
        StartRun(delay);
    }

    void StartRun(float delay)
    {
        _elapsed = 0f;
        foreach (var it in _items) { it.done = false; it.tweener = null; }
        // One clock tween drives the items so that the whole timeline dies with the owner.
        float d = Math.Max(totalDuration, 0.0001f);
        _clock = (Tweener<float>)Tweens.To(() => _elapsed, v => { _elapsed = v; Advance(); }, d, d).SetEase(Ease.Linear).SetDelay(delay).SetTarget(_owner);
        _clock.OnComplete(RunEnded);
        if (delay <= 0f) Advance();
    }

    void Advance()
    {
        foreach (var it in _items)
        {
            if (it.done || _elapsed < it.time) continue;
            it.done = true;
            var w = it.target;
            if (w == null || w.isDisposed) continue;
            if (it.duration <= 0f || it.type == TransitionActionType.Visible) { Apply(w, it, it.end); continue; }
            if (it.hasStart) Apply(w, it, it.start);
            it.tweener = it.type switch
            {
                TransitionActionType.XY => w.TweenMove(it.end, it.duration),
                TransitionActionType.Scale => w.TweenScale(it.end, it.duration),
                TransitionActionType.Alpha => w.TweenFade(it.end.x, it.duration),
                _ => w.TweenRotate(it.end.x, it.duration),
            };
            it.tweener.SetEase(it.ease);
        }
    }

    static void Apply(Widget w, TransitionItem it, Vector2 v)
    {
        switch (it.type)
        {
            case TransitionActionType.XY: w.SetXY(v.x, v.y); break;
            case TransitionActionType.Scale: w.SetScale(v.x, v.y); break;
            case TransitionActionType.Alpha: w.alpha = v.x; break;
            case TransitionActionType.Rotation: w.rotation = v.x; break;
            case TransitionActionType.Visible: w.visible = v.x != 0f; break;
        }
    }

    void RunEnded()
    {
        _clock = null;
        if (!playing) return;
        // Items still tweening end at their end values.
        foreach (var it in _items) it.tweener?.Complete();
        if (_times < 0 || --_times > 0) { StartRun(0f); return; }
        playing = false;
        var done = _onComplete;
        _onComplete = null;
        try { done?.Invoke(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    /// <summary>Stops; with setToComplete the items jump to their end values; with processCallback the completion callback runs.</summary>
    public void Stop(bool setToComplete = true, bool processCallback = false)
    {
        if (!playing) return;
        playing = false;
        _clock?.Kill();
        _clock = null;
        foreach (var it in _items)
        {
            if (setToComplete)
            {
                if (it.tweener != null) it.tweener.Complete();
                else if (it.target != null && !it.target.isDisposed) Apply(it.target, it, it.end);
            }
            else it.tweener?.Kill();
            it.tweener = null;
        }
        var done = _onComplete;
        _onComplete = null;
        if (processCallback)
        {
            try { done?.Invoke(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}

/// <summary>A page controller: named pages and a selected index; a change calls its change listener.</summary>
public sealed class PageController
{
    readonly List<string> _pages = new();
    int _selected = -1;
    int _previous = -1;
    Action<int, int>? _changed;

    public string name = "";
    public ContainerWidget? parent;

    public int pageCount => _pages.Count;
    public int previsousIndex => _previous;

    /// <summary>Called with the new and the previous index after each change.</summary>
    public event Action<int, int>? onChanged
    {
        add => _changed += value;
        remove => _changed -= value;
    }

    public void ClearChangedHandlers() => _changed = null;

    /// <summary>The toolkit's own follower of changes (a list's selection); clearing the handlers keeps it.</summary>
    internal Action<int>? follower;

    /// <summary>Sets the stored index without any event; the previous index stays.</summary>
    public void SetSelectedIndexSilently(int value)
    {
        if (value < -1 || value >= _pages.Count) throw new ArgumentOutOfRangeException(nameof(value), "page index " + value + " out of range");
        _selected = value;
    }

    public int selectedIndex
    {
        get => _selected;
        set
        {
            if (value < -1 || value >= _pages.Count) throw new ArgumentOutOfRangeException(nameof(value), "page index " + value + " out of range");
            if (value == _selected) return;
            _previous = _selected;
            _selected = value;
            follower?.Invoke(_selected);
            _changed?.Invoke(_selected, _previous);
        }
    }

    public string? selectedPage => _selected >= 0 ? _pages[_selected] : null;

    public void AddPage(string? pageName = "")
    {
        _pages.Add(pageName ?? "");
        // The first page is selected as it comes; later pages leave the selection alone.
        if (_selected < 0 && _pages.Count == 1) _selected = 0;
    }

    public void ClearPages()
    {
        _pages.Clear();
        _selected = _previous = -1;
    }

    public string GetPageName(int index) => _pages[index];
}

/// <summary>A display gear: its widget shows only while the controller is on one of the pages.</summary>
public sealed class GearDisplay
{
    public GearDisplay(PageController controller, params int[] pages)
    {
        this.controller = controller ?? throw new ArgumentNullException(nameof(controller));
        this.pages = pages ?? [];
    }

    public readonly PageController controller;
    public readonly int[] pages;

    public bool Allows()
    {
        int sel = controller.selectedIndex;
        for (int i = 0; i < pages.Length; i++) if (pages[i] == sel) return true;
        return false;
    }
}

/// <summary>The shared context of rich text: pools of the objects rich text places in lines.</summary>
public sealed class RichTextPageContext
{
    public static readonly RichTextPageContext inst = new();

    readonly List<Widget>[] _pools = [new(), new(), new(), new(), new()];

    /// <summary>The five pools: images, inputs, buttons, selects, links.</summary>
    public IReadOnlyList<Widget> GetPool(int index) => _pools[index];

    internal void AddToPool(int index, Widget w) => _pools[index].Add(w);

    /// <summary>Disposes every pooled object of the five pools and empties them.</summary>
    public void ClearPool()
    {
        foreach (var pool in _pools)
        {
            foreach (var w in pool) w.Dispose();
            pool.Clear();
        }
    }
}
