namespace V3D.Engine;

/// <summary>A press, release or click of one pointer (the primary pointer button or one finger), as the event system hands it to 3D objects.</summary>
public sealed class PointerEvent
{
    /// <summary>-1 for the primary pointer button, else the finger id of the touch.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Pointer movement in the frame of the event.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Real time of the press, in seconds since start-up.</summary>
    public float PressTime { get; internal set; }

    /// <summary>Presses in a row on the same object, each within 0.3 s of the one before.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>The object that received the press (and gets the release and the click), or null.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The object hit by the press, whether or not it handles presses.</summary>
    public SceneObject? RawPressedObject { get; internal set; }

    /// <summary>What the ray of the current position hit.</summary>
    public PointerHit CurrentHit { get; internal set; }

    public PointerEvent() { }

    public PointerEvent(float x, float y) => Position = new Vector2(x, y);
}

/// <summary>The nearest collider under a screen point, found through a camera's <see cref="PhysicsPointerRaycaster"/>.</summary>
public readonly struct PointerHit
{
    public PointerHit(SceneObject obj, Rendering.Camera camera, Vector3 worldPosition, Vector3 worldNormal, float distance)
    {
        Object = obj;
        Camera = camera;
        WorldPosition = worldPosition;
        WorldNormal = worldNormal;
        Distance = distance;
    }

    public SceneObject? Object { get; }
    public Rendering.Camera? Camera { get; }
    public Vector3 WorldPosition { get; }
    public Vector3 WorldNormal { get; }
    public float Distance { get; }
}

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}

/// <summary>A navigation move (arrow keys) sent to the selected object.</summary>
public sealed class MoveEvent
{
    public MoveEvent() { }

    public MoveEvent(float x, float y) => MoveVector = new Vector2(x, y);

    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

public interface IPointerDownReceiver
{
    void OnPointerDown(PointerEvent eventData);
}

public interface IPointerUpReceiver
{
    void OnPointerUp(PointerEvent eventData);
}

public interface IPointerClickReceiver
{
    void OnPointerClick(PointerEvent eventData);
}

public interface IMoveReceiver
{
    void OnMove(MoveEvent eventData);
}

/// <summary>
/// Put beside a camera: the event system finds 3D objects under the pointer through it, among the colliders
/// on the layers of both <see cref="EventMask"/> and the camera's culling mask.
/// </summary>
public sealed class PhysicsPointerRaycaster : Behaviour
{
    internal static readonly List<PhysicsPointerRaycaster> Live = new();

    /// <summary>Bit n stands for layer n; 0 stops every pointer event through this raycaster.</summary>
    public int EventMask { get; set; } = -1;

    /// <summary>The layers it finally considers.</summary>
    public int FinalEventMask => GetComponent<Rendering.Camera>() is { } cam ? EventMask & cam.CullingMask : 0;

    internal override void OnEnabledInternal() => Live.Add(this);

    internal override void OnDisabledInternal() => Live.Remove(this);

    internal override void OnDestroyingInternal() => Live.Remove(this);
}

/// <summary>
/// Delivers pointer presses, releases and clicks to the 3D objects under the pointer, once a frame right
/// after the input of the frame is read. The primary pointer button and every touch are pointers of their
/// own. A press goes to the nearest object on the ray that (or whose nearest ancestor that) has a
/// live component taking presses; the release always goes back to that pressed object, and a click
/// follows when the release is over the same object. A press that lands on a touchable UI widget
/// (<see cref="UiHitTest"/>) belongs to the UI: the 3D objects see neither it nor its release.
/// Arrow keys send moves to <see cref="Selected"/>.
/// </summary>
public static class PointerEventSystem
{
    sealed class PointerState
    {
        public int Id;
        public PointerEvent? Event;
        public bool UiOwned;
        public SceneObject? LastPressed;
        public float LastPressTime = float.NegativeInfinity;
        public int Clicks;
    }

    const float MultiClickTime = 0.3f;

    static readonly PointerState Mouse = new() { Id = -1 };
    static readonly List<PointerState> Touches = new();
    static readonly List<Component> Receivers = new();

    /// <summary>When false, no pointer or move event is delivered.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Set by the UI layer: true when a touchable widget lies at the screen point (origin bottom-left).</summary>
    public static Func<Vector2, bool>? UiHitTest { get; set; }

    /// <summary>The object that receives navigation moves.</summary>
    public static SceneObject? Selected { get; set; }

    internal static void Reset()
    {
        Mouse.Event = null;
        Mouse.UiOwned = false;
        Mouse.LastPressed = null;
        Mouse.LastPressTime = float.NegativeInfinity;
        Touches.Clear();
        Enabled = true;
        UiHitTest = null;
        Selected = null;
        PhysicsPointerRaycaster.Live.Clear();
    }

    /// <summary>The nearest object under a screen point over every camera with a raycaster, the camera of highest depth first.</summary>
    public static bool Raycast(Vector2 screenPosition, out PointerHit hit)
    {
        hit = default;
        bool found = false;
        float bestDepth = float.NegativeInfinity;
        foreach (var r in PhysicsPointerRaycaster.Live)
        {
            var cam = r.GetComponent<Rendering.Camera>();
            if (cam is null || !cam.IsActiveAndEnabled) continue;
            int mask = r.EventMask & cam.CullingMask;
            if (mask == 0 || !cam.PixelRect.Contains(screenPosition)) continue;
            if (found && cam.Depth < bestDepth) continue;
            var ray = cam.ScreenPointToRay(new Vector3(screenPosition.x, screenPosition.y, 0));
            if (!Physics.Raycast(ray, out var h, cam.FarClipPlane - cam.NearClipPlane, mask)) continue;
            if (found && cam.Depth == bestDepth && h.Distance >= hit.Distance) continue;
            hit = new PointerHit(h.Collider!.SceneObject, cam, h.Point, h.Normal, h.Distance);
            bestDepth = cam.Depth;
            found = true;
        }
        return found;
    }

    /// <summary>One frame of event delivery; the engine loop calls it after reading input.</summary>
    internal static void Process()
    {
        if (!Enabled) return;
        if (Input.TouchCount == 0)
        {
            if (Input.GetPointerButtonDown(0)) Press(Mouse, Input.PointerPosition);
            if (Input.GetPointerButtonUp(0)) Release(Mouse, Input.PointerPosition, false);
        }
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            var state = TouchState(t.FingerId);
            if (t.Phase == TouchPhase.Began) Press(state, t.Position);
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Release(state, t.Position, t.Phase == TouchPhase.Canceled);
                Touches.Remove(state);
            }
        }
        if (Selected is { } sel && sel)
        {
            var v = Input.GetKeyDown("left") ? new Vector2(-1, 0) : Input.GetKeyDown("right") ? new Vector2(1, 0)
                : Input.GetKeyDown("up") ? new Vector2(0, 1) : Input.GetKeyDown("down") ? new Vector2(0, -1) : Vector2.Zero;
            if (v != Vector2.Zero)
            {
                var e = new MoveEvent(v.x, v.y)
                {
                    MoveDir = v.x < 0 ? MoveDirection.Left : v.x > 0 ? MoveDirection.Right : v.y > 0 ? MoveDirection.Up : MoveDirection.Down,
                };
                Deliver<IMoveReceiver>(sel, r => r.OnMove(e));
            }
        }
    }

    static PointerState TouchState(int id)
    {
        foreach (var s in Touches)
            if (s.Id == id) return s;
        var state = new PointerState { Id = id };
        Touches.Add(state);
        return state;
    }

    static void Press(PointerState s, Vector2 pos)
    {
        s.Event = null;
        s.UiOwned = UiHitTest is { } ui && ui(pos);
        if (s.UiOwned) return;
        var hitFound = Raycast(pos, out var hit);
        var obj = hitFound ? hit.Object : null;
        var e = new PointerEvent
        {
            PointerId = s.Id,
            Position = pos,
            PressPosition = pos,
            Delta = s.Id == -1 ? Input.PointerDelta : Vector2.Zero,
            PressTime = Time.RealtimeSinceStartup,
            RawPressedObject = obj,
            CurrentHit = hit,
        };
        s.Event = e;
        if (obj is null) return;
        var downTarget = FindReceiver<IPointerDownReceiver>(obj);
        var target = downTarget ?? FindReceiver<IPointerClickReceiver>(obj);
        if (target is not null && target == s.LastPressed && e.PressTime - s.LastPressTime < MultiClickTime) s.Clicks++;
        else s.Clicks = 1;
        s.LastPressed = target;
        s.LastPressTime = e.PressTime;
        e.ClickCount = s.Clicks;
        e.PressedObject = target;
        if (downTarget is not null) Deliver<IPointerDownReceiver>(downTarget, r => r.OnPointerDown(e));
    }

    static void Release(PointerState s, Vector2 pos, bool canceled)
    {
        var e = s.Event;
        s.Event = null;
        if (s.UiOwned || e is null)
        {
            s.UiOwned = false;
            return;
        }
        e.Position = pos;
        var hitFound = Raycast(pos, out var hit);
        e.CurrentHit = hit;
        var pressed = e.PressedObject;
        if (pressed is null || !pressed) return;
        Deliver<IPointerUpReceiver>(pressed, r => r.OnPointerUp(e));
        if (canceled || !hitFound || hit.Object is null || !pressed) return;
        if (FindReceiver<IPointerClickReceiver>(hit.Object) == pressed)
            Deliver<IPointerClickReceiver>(pressed, r => r.OnPointerClick(e));
    }

    /// <summary>The object itself or its nearest ancestor with a live component of type T.</summary>
    static SceneObject? FindReceiver<T>(SceneObject obj) where T : class
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var go = t.SceneObject;
            for (int i = 0; i < go.ComponentCount; i++)
                if (go.GetComponentAt(i) is T && IsLive(go.GetComponentAt(i))) return go;
        }
        return null;
    }

    static bool IsLive(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : c.SceneObject.ActiveInHierarchy;

    /// <summary>Calls every live component of type T on the object; an exception in one is logged and the rest still run.</summary>
    static void Deliver<T>(SceneObject obj, Action<T> call) where T : class
    {
        Receivers.Clear();
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (c is T && IsLive(c)) Receivers.Add(c);
        }
        var list = Receivers.ToArray();
        Receivers.Clear();
        foreach (var c in list)
        {
            if (!c || !IsLive(c)) continue;
            try { call((c as T)!); }
            catch (Exception ex) { EngineLog.LogException(ex); }
        }
    }
}
