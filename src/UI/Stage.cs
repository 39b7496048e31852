using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Audio;
using V3D.Engine.Gui;
using V3D.Engine.Rendering;

namespace V3D.UI;

/// <summary>
/// The stage: the roots of the screen UI (the root widget and the screen panels) in sorting order,
/// pointer and touch input turned into widget events (capture from the root down, then bubbling up),
/// touch capture, roll-over and roll-out, click and double click, the gestures' input, the per-frame
/// widget callbacks and the one-shot sound source. Its draw lists are collected by the window backend
/// once a frame, one per root, in sorting order. Main thread only.
/// </summary>
public sealed class UIStage : IScreenLayerSource
{
    public const int MaxTouches = 10;
    const float ClickDistance = 50f;
    const float DoubleClickTime = 0.35f;
    const float DoubleClickDistance = 20f;

    static UIStage? s_inst;

    public static UIStage inst => s_inst ??= new UIStage();

    readonly List<ContainerWidget> _roots = new();
    readonly List<ScreenDrawList> _lists = new();
    readonly DrawContext _draw = new();
    readonly TouchInfo[] _touches = new TouchInfo[MaxTouches];
    readonly List<Widget> _hover = new();
    readonly List<Widget> _newHover = new();
    readonly List<Widget> _frameWidgets = new();
    readonly List<IUIGesture> _gestures = new();
    readonly InputEvent _input = new();
    bool _rootsDirty;
    Vector2 _lastPointer = new(float.NaN, float.NaN);
    readonly Func<Vector2, bool> _uiHitTest;

    UIStage()
    {
        for (int i = 0; i < MaxTouches; i++) _touches[i] = new TouchInfo();
        ScreenLayers.Register(this);
        _uiHitTest = HitsScreenPoint;
        PointerEventSystem.UiHitTest = _uiHitTest;
    }

    /// <summary>Volume of the stage's one-shot sounds (0 plays nothing).</summary>
    public float soundVolume = 1f;
    /// <summary>Whether text inputs open the on-screen keyboard.</summary>
    public bool keyboardInput;
    /// <summary>Whether the stage reads the window's pointer each frame (off when a caller feeds it).</summary>
    public bool readWindowPointer = true;

    /// <summary>The sounds played so far (clip, volume) when no host plays them; tests read it.</summary>
    public readonly List<(AudioClip Clip, float Volume)> playedSounds = new();

    TextInputWidget? _focus;

    /// <summary>The text input that receives typing, or null; changing it fires focus out and focus in.</summary>
    public TextInputWidget? focus
    {
        get => _focus is { isDisposed: false } ? _focus : null;
        set
        {
            if (value is { isDisposed: true }) value = null;
            if (_focus == value) return;
            var old = _focus;
            _focus = value;
            if (old is { isDisposed: false }) old.onFocusOut.Call();
            if (value != null)
            {
                keyboardOpen = keyboardInput;
                value.onFocusIn.Call();
            }
            else keyboardOpen = false;
        }
    }

    /// <summary>Whether the on-screen keyboard is open.</summary>
    public bool keyboardOpen { get; private set; }

    /// <summary>Closes the on-screen keyboard, whatever input has it.</summary>
    public void CloseKeyBoard() => keyboardOpen = false;

    static bool IsUnder(Widget w, Widget ancestor)
    {
        for (Widget? p = w; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>The widget under the primary pointer, or null.</summary>
    public Widget? touchTarget { get; private set; }

    /// <summary>True while a touch that began on a touchable widget is down (the 3D side leaves it alone).</summary>
    public bool isTouchOnUI
    {
        get
        {
            foreach (var t in _touches) if (t.began && t.target != null) return true;
            return false;
        }
    }

    public IReadOnlyList<ContainerWidget> roots => _roots;

    // ------------------------------------------------------------------ roots

    internal void AddRoot(ContainerWidget root)
    {
        if (_roots.Contains(root)) return;
        root.isStageRoot = true;
        _roots.Add(root);
        _rootsDirty = true;
        root.NotifyStage(true);
    }

    internal void RemoveRoot(ContainerWidget root)
    {
        if (!_roots.Remove(root)) return;
        root.NotifyStage(false);
        root.isStageRoot = false;
    }

    internal void SortRoots() => _rootsDirty = true;

    void EnsureSorted()
    {
        if (!_rootsDirty) return;
        _rootsDirty = false;
        // Stable insertion sort by sorting order (few roots).
        for (int i = 1; i < _roots.Count; i++)
        {
            var r = _roots[i];
            int j = i - 1;
            while (j >= 0 && _roots[j].sortingOrder > r.sortingOrder) { _roots[j + 1] = _roots[j]; j--; }
            _roots[j + 1] = r;
        }
    }

    internal void AddFrameWidget(Widget w)
    {
        if (!_frameWidgets.Contains(w)) _frameWidgets.Add(w);
    }

    internal void AddGesture(IUIGesture g)
    {
        if (!_gestures.Contains(g)) _gestures.Add(g);
    }

    internal void RemoveGesture(IUIGesture g) => _gestures.Remove(g);

    readonly List<IStageTicker> _tickers = new();

    /// <summary>Ticks t once a frame with the unscaled frame time until it is removed.</summary>
    internal void AddTicker(IStageTicker t)
    {
        if (!_tickers.Contains(t)) _tickers.Add(t);
    }

    internal void RemoveTicker(IStageTicker t) => _tickers.Remove(t);

    // ------------------------------------------------------------------ frame

    /// <summary>Runs once a frame (from the stage camera): content scale, window pointer, gestures, per-frame callbacks.</summary>
    public void Update()
    {
        UIStageCamera.CheckScreenSize();
        WidgetRoot.ApplyContentScaleFactor();
        WidgetPanel.UpdateAll();
        PointerEventSystem.UiHitTest = _uiHitTest;
        if (readWindowPointer) ReadWindowPointer();
        if (focus is { } input)
        {
            if (!input.onStage) focus = null;
            else
                try { input.HandleInput(Input.inputString, Input.GetKeyDown); }
                catch (Exception e) { EngineLog.LogException(e); }
        }
        V3D.Engine.Gui.GuiInput.TextFieldFocused = focus != null;
        float now = Time.UnscaledTime;
        for (int i = _gestures.Count - 1; i >= 0; i--)
            if (i < _gestures.Count) _gestures[i].Tick(now);
        float dt = Time.UnscaledDeltaTime;
        for (int i = _tickers.Count - 1; i >= 0; i--)
        {
            if (i >= _tickers.Count) continue;
            try { _tickers[i].Tick(dt); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        for (int i = _frameWidgets.Count - 1; i >= 0; i--)
        {
            var w = _frameWidgets[i];
            if (w.isDisposed || w.onFrame == null) { _frameWidgets.RemoveAt(i); continue; }
            if (!w.onStage) continue;
            try { w.onFrame(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        WidgetTimers.inst.Update();
    }

    // The engine's input: the primary pointer button is touch 0, finger f is touch f + 1.
    void ReadWindowPointer()
    {
        var sp = Input.PointerPosition;
        var p = new Vector2(sp.x, Screen.Height - sp.y);
        bool moved = p != _lastPointer;
        _lastPointer = p;
        if (Input.GetPointerButtonDown(0) && !_touches[0].began) TouchBegin(0, p.x, p.y);
        else if (moved) { if (_touches[0].began) TouchMove(0, p.x, p.y); else PointerMove(p.x, p.y); }
        if (_touches[0].began && (Input.GetPointerButtonUp(0) || !Input.GetPointerButton(0))) TouchEnd(0, p.x, p.y);

        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            int id = t.FingerId + 1;
            if (id <= 0 || id >= MaxTouches) continue;
            float x = t.Position.x, y = Screen.Height - t.Position.y;
            switch (t.Phase)
            {
                case TouchPhase.Began: TouchBegin(id, x, y); break;
                case TouchPhase.Moved: TouchMove(id, x, y); break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled: TouchEnd(id, x, y); break;
            }
        }
    }

    /// <summary>Whether a touchable widget lies at a screen point (origin bottom-left): the 3D pointer events leave such presses alone.</summary>
    bool HitsScreenPoint(Vector2 screen) => HitTest(screen.x, Screen.Height - screen.y) != null;

    // ------------------------------------------------------------------ hit testing

    /// <summary>The deepest touchable widget under the stage point, or null.</summary>
    public Widget? HitTest(float sx, float sy)
    {
        EnsureSorted();
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var r = _roots[i];
            var hit = HitWidget(r, Affine2.Identity, sx, sy);
            if (hit != null) return hit;
        }
        return null;
    }

    static Widget? HitWidget(Widget w, in Affine2 parent, float sx, float sy)
    {
        if (!w.isShown || !w.touchable || w.isDisposed) return null;
        var m = parent.Then(w.LocalMatrix);
        if (!m.TryInvert(out var inv)) return null;
        var local = inv.Apply(sx, sy);
        if (w is ContainerWidget c)
        {
            c.EnsureLayout();
            if ((c.clipChildren || c.scrollPane != null) && !w.HitTestLocal(local.x, local.y)) return null;
            var cm = c.ChildSpace(m);
            for (int i = c.numChildren - 1; i >= 0; i--)
            {
                var hit = HitWidget(c.GetChildAt(i), cm, sx, sy);
                if (hit != null) return hit;
            }
            return c.opaque && w.HitTestLocal(local.x, local.y) ? w : null;
        }
        return w.HitTestLocal(local.x, local.y) ? w : null;
    }

    // ------------------------------------------------------------------ pointer and touches

    sealed class TouchInfo
    {
        public bool began;
        public float x, y, beginX, beginY;
        public Widget? target;
        public Widget? downTarget;
        public readonly List<Widget> captured = new();
        public bool clickCancelled;
        public float lastClickTime = -1f;
        public float lastClickX, lastClickY;
        public Widget? lastClickTarget;
    }

    TouchInfo? Touch(int touchId) => touchId >= 0 && touchId < MaxTouches ? _touches[touchId] : null;

    InputEvent MakeInput(int touchId, float x, float y, bool doubleClick = false)
    {
        _input.x = x;
        _input.y = y;
        _input.touchId = touchId;
        _input.isDoubleClick = doubleClick;
        _input.button = 0;
        _input.clickCount = doubleClick ? 2 : 1;
        return _input;
    }

    /// <summary>A touch (or the pointer button, touch 0) went down at a stage point.</summary>
    public void TouchBegin(int touchId, float x, float y)
    {
        var t = Touch(touchId);
        if (t == null) return;
        if (t.began) TouchEnd(touchId, t.x, t.y);
        t.began = true;
        t.x = t.beginX = x;
        t.y = t.beginY = y;
        t.captured.Clear();
        t.clickCancelled = false;
        var target = HitTest(x, y);
        UpdateHover(x, y, target);
        t.target = target;
        t.downTarget = target;
        if (touchId == 0) touchTarget = target;
        if (_focus != null && !(target != null && IsUnder(target, _focus))) focus = null;
        if (target == null) return;
        for (int i = _gestures.Count - 1; i >= 0; i--)
            if (i < _gestures.Count && _gestures[i].IsOnChain(target)) _gestures[i].OnTouchBegin(touchId, x, y, Time.UnscaledTime);
        EventDispatch.Bubble(target, WidgetEvents.TouchBegin, null, MakeInput(touchId, x, y), t.captured);
    }

    /// <summary>A touch that is down moved to a stage point.</summary>
    public void TouchMove(int touchId, float x, float y)
    {
        var t = Touch(touchId);
        if (t == null || !t.began) return;
        t.x = x;
        t.y = y;
        if (MathF.Abs(x - t.beginX) > ClickDistance || MathF.Abs(y - t.beginY) > ClickDistance) t.clickCancelled = true;
        var target = HitTest(x, y);
        UpdateHover(x, y, target);
        for (int i = _gestures.Count - 1; i >= 0; i--)
            if (i < _gestures.Count) _gestures[i].OnTouchMove(touchId, x, y);
        if (touchId == 0) touchTarget = target;
        var input = MakeInput(touchId, x, y);
        if (target != null) EventDispatch.Bubble(target, WidgetEvents.TouchMove, null, input);
        SendToCaptured(t, target, WidgetEvents.TouchMove, input);
    }

    /// <summary>A touch went up at a stage point: touch end, then click on the widget it began on when it ends over it.</summary>
    public void TouchEnd(int touchId, float x, float y)
    {
        var t = Touch(touchId);
        if (t == null || !t.began) return;
        t.began = false;
        t.x = x;
        t.y = y;
        for (int i = _gestures.Count - 1; i >= 0; i--)
            if (i < _gestures.Count) _gestures[i].OnTouchEnd(touchId);
        var target = HitTest(x, y);
        var input = MakeInput(touchId, x, y);
        if (target != null) EventDispatch.Bubble(target, WidgetEvents.TouchEnd, null, input);
        SendToCaptured(t, target, WidgetEvents.TouchEnd, input);

        var down = t.downTarget;
        if (down != null && target != null && !t.clickCancelled && !down.isDisposed && IsOnChain(target, down))
        {
            float now = Time.UnscaledTime;
            bool dbl = t.lastClickTarget == down && t.lastClickTime >= 0 && now - t.lastClickTime <= DoubleClickTime
                && MathF.Abs(x - t.lastClickX) <= DoubleClickDistance && MathF.Abs(y - t.lastClickY) <= DoubleClickDistance;
            t.lastClickTime = dbl ? -1f : now;
            t.lastClickX = x;
            t.lastClickY = y;
            t.lastClickTarget = dbl ? null : down;
            EventDispatch.Bubble(down, WidgetEvents.Click, null, MakeInput(touchId, x, y, dbl));
        }
        t.captured.Clear();
        t.target = t.downTarget = null;
        if (touchId == 0) touchTarget = target;
    }

    /// <summary>Stops the click that the touch would make (a gesture took it).</summary>
    internal void CancelClick(int touchId)
    {
        var t = Touch(touchId);
        if (t != null) t.clickCancelled = true;
    }

    void SendToCaptured(TouchInfo t, Widget? target, string type, InputEvent input)
    {
        for (int i = 0; i < t.captured.Count; i++)
        {
            var w = t.captured[i];
            if (w.isDisposed || (target != null && IsOnChain(target, w))) continue;
            EventDispatch.Direct(w, type, input);
        }
    }

    internal static bool IsOnChain(Widget w, Widget ancestor)
    {
        for (Widget? p = w; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>The pointer moved with no button down (hover: roll-over and roll-out).</summary>
    public void PointerMove(float x, float y)
    {
        touchTarget = HitTest(x, y);
        UpdateHover(x, y, touchTarget);
    }

    void UpdateHover(float x, float y, Widget? hit)
    {
        _newHover.Clear();
        for (Widget? w = hit; w != null; w = w.parent) _newHover.Add(w);
        var input = MakeInput(0, x, y);
        for (int i = 0; i < _hover.Count; i++)
            if (!_newHover.Contains(_hover[i]) && !_hover[i].isDisposed) EventDispatch.Direct(_hover[i], WidgetEvents.RollOut, input);
        for (int i = _newHover.Count - 1; i >= 0; i--)
            if (!_hover.Contains(_newHover[i])) EventDispatch.Direct(_newHover[i], WidgetEvents.RollOver, input);
        _hover.Clear();
        _hover.AddRange(_newHover);
    }

    /// <summary>True while touch touchId is down.</summary>
    public bool IsTouchDown(int touchId) => Touch(touchId) is { began: true };

    /// <summary>Where touch touchId is now (or was last), in stage coordinates.</summary>
    public Vector2 GetTouchPosition(int touchId)
    {
        var t = Touch(touchId);
        return t == null ? Vector2.Zero : new Vector2(t.x, t.y);
    }

    // ------------------------------------------------------------------ sound

    /// <summary>Plays a one-shot sound at volume × the stage's sound volume; nothing at volume 0.</summary>
    public void PlayOneShotSound(AudioClip clip, float volumeScale = 1f)
    {
        float v = volumeScale * soundVolume;
        if (clip == null || v <= 0f) return;
        if (UIHost.playSound != null) UIHost.playSound(clip, v);
        else playedSounds.Add((clip, v));
    }

    /// <summary>The stage's audio listener; made and dropped with <see cref="SetAudioListenerEnable"/>.</summary>
    public object? _audioListener;

    internal static Func<object>? makeAudioListener;
    internal static Action<object>? destroyAudioListener;

    public void SetAudioListenerEnable(bool val)
    {
        if (val)
        {
            _audioListener ??= makeAudioListener?.Invoke() ?? new object();
        }
        else if (_audioListener != null)
        {
            destroyAudioListener?.Invoke(_audioListener);
            _audioListener = null;
        }
    }

    // ------------------------------------------------------------------ drawing

    readonly List<WidgetPanel> _worldPanels = new();
    readonly List<ScreenDrawList> _worldLists = new();
    readonly List<(float Depth, int Index)> _worldOrder = new();

    internal void AddWorldPanel(WidgetPanel p)
    {
        if (!_worldPanels.Contains(p)) _worldPanels.Add(p);
    }

    internal void RemoveWorldPanel(WidgetPanel p) => _worldPanels.Remove(p);

    /// <summary>
    /// Rebuilds every screen root's draw list, in sorting order, after the world-space panels (projected
    /// through their cameras, farthest first, under the screen UI).
    /// </summary>
    public void CollectScreenLayers(List<ScreenDrawList> into)
    {
        CollectWorldPanels(into);
        EnsureSorted();
        while (_lists.Count < _roots.Count) _lists.Add(new ScreenDrawList());
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (!r.visible) continue;
            var list = _lists[i];
            _draw.Begin(list);
            list.SortingOrder = r.sortingOrder;
            _draw.DrawWidget(r, Affine2.Identity, 1f, false);
            if (list.Batches.Count > 0) into.Add(list);
        }
    }

    void CollectWorldPanels(List<ScreenDrawList> into)
    {
        _worldOrder.Clear();
        for (int i = 0; i < _worldPanels.Count; i++)
            if (_worldPanels[i].ScreenMatrix(out _, out float depth)) _worldOrder.Add((depth, i));
        _worldOrder.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        while (_worldLists.Count < _worldOrder.Count) _worldLists.Add(new ScreenDrawList());
        for (int k = 0; k < _worldOrder.Count; k++)
        {
            var p = _worldPanels[_worldOrder[k].Index];
            p.ScreenMatrix(out var m, out _);
            var list = _worldLists[k];
            _draw.Begin(list);
            list.SortingOrder = int.MinValue;
            _draw.DrawWidget(p.container, m, 1f, false);
            if (list.Batches.Count > 0) into.Add(list);
        }
    }

    /// <summary>The stage's draw lists of this moment (tests and tools).</summary>
    public List<ScreenDrawList> BuildDrawLists()
    {
        var l = new List<ScreenDrawList>();
        CollectScreenLayers(l);
        return l;
    }

    /// <summary>Forgets every root, touch and gesture (engine reset and tests).</summary>
    public static void Reset()
    {
        if (s_inst != null)
        {
            ScreenLayers.Unregister(s_inst);
            if (PointerEventSystem.UiHitTest == s_inst._uiHitTest) PointerEventSystem.UiHitTest = null;
        }
        s_inst = null;
        WidgetRoot.ResetStatic();
        WidgetPanel.ResetAll();
        UIStageCamera.ResetStatic();
        WidgetTimers.Reset();
    }
}

/// <summary>Something the stage advances once a frame (scroll animations, movie clips).</summary>
internal interface IStageTicker
{
    void Tick(float dt);
}

/// <summary>Input a gesture listens to (the stage feeds it every touch).</summary>
internal interface IUIGesture
{
    bool IsOnChain(Widget target);
    void OnTouchBegin(int touchId, float x, float y, float now);
    void OnTouchMove(int touchId, float x, float y);
    void OnTouchEnd(int touchId);
    void Tick(float now);
}

/// <summary>
/// The stage camera component on the scene object "Stage Camera": an orthographic camera of the UI layer
/// that clears nothing but depth. It runs the stage once a frame and keeps the screen-size version.
/// </summary>
public sealed class UIStageCamera : ScriptComponent
{
    public const string StageCameraName = "Stage Camera";

    static int s_version;
    static int s_width = -1, s_height = -1;

    /// <summary>Changes whenever the screen size changes; never negative.</summary>
    public static int screenSizeVer
    {
        get
        {
            CheckScreenSize();
            return s_version;
        }
    }

    internal static void CheckScreenSize()
    {
        if (Screen.Width == s_width && Screen.Height == s_height) return;
        s_width = Screen.Width;
        s_height = Screen.Height;
        s_version = s_version == int.MaxValue ? 0 : s_version + 1;
    }

    public static UIStageCamera? main { get; private set; }

    public Camera? cachedCamera { get; private set; }

    /// <summary>Makes the stage camera when there is none.</summary>
    public static void CheckMainCamera()
    {
        if (main != null && main.SceneObject != null) return;
        var obj = SceneObject.Find(StageCameraName);
        if (obj != null && obj.GetComponent<UIStageCamera>() is { } existing) { main = existing; return; }
        obj ??= new SceneObject(StageCameraName);
        int layer = LayerMask.NameToLayer("UI");
        if (layer >= 0) obj.Layer = layer;
        var cam = obj.GetComponent<Camera>() ?? obj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.CullingMask = layer >= 0 ? 1 << layer : 0;
        cam.Depth = 1;
        EngineObject.DontDestroyOnLoad(obj);
        main = obj.AddComponent<UIStageCamera>();
        main.cachedCamera = cam;
    }

    protected override void Update() => UIStage.inst.Update();

    protected override void OnDestroy()
    {
        if (main == this) main = null;
    }

    internal static void ResetStatic()
    {
        main = null;
        s_width = s_height = -1;
    }
}
