// How input reaches the engine, and how tests simulate it:
// Devices never write the frame state. They post events (key down/up, pointer button down/up, pointer
// move, wheel, touch begin/move/end) into a queue; at the start of every EngineLoop.Step, right after
// the clock, Input applies the queued events in order and derives this frame's presses, releases and
// movements. The window backend posts what its device saw since the last frame; tests post the same
// events through an InputSimulator and then step a frame:
//     var sim = new InputSimulator();
//     sim.MovePointer(100, 50); sim.PointerDown(0);
//     EngineLoop.Step();            // Input.GetPointerButtonDown(0) is true in this frame
//     sim.PointerUp(0); EngineLoop.Step();
// Positions are screen pixels with the origin at the bottom-left corner, y up.

namespace V3D.Engine;

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen in the current frame.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        Phase = phase;
    }

    /// <summary>Stays the same from the touch's begin to its end.</summary>
    public int FingerId { get; }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; }

    /// <summary>Movement since the previous frame (zero in the frame the touch began).</summary>
    public Vector2 DeltaPosition { get; }

    public TouchPhase Phase { get; }

    public override string ToString() => $"Touch({FingerId}, {Position}, {DeltaPosition}, {Phase})";
}

/// <summary>
/// The keys, pointer, wheel and touches of the current frame. Key names are lower case and matched
/// without regard to case (see <see cref="KeyNames"/>). Pointer buttons: 0 primary, 1 secondary, 2 middle.
/// </summary>
public static class Input
{
    /// <summary>Pixels of pointer movement per unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public const float PixelsPerAxisUnit = 10f;

    /// <summary>Largest number of events applied in one frame; the rest wait for the next frame.</summary>
    public const int MaxEventsPerFrame = 4096;

    /// <summary>The names of the keys a device can report.</summary>
    public static readonly IReadOnlyList<string> KeyNames = BuildKeyNames();

    const int ButtonCount = 3;
    const int MaxTouches = 10;

    static readonly HashSet<string> KnownKeys = new(KeyNames, StringComparer.Ordinal);
    static readonly object QueueLock = new();
    static readonly Queue<InputEvent> Queue = new();

    static readonly HashSet<string> Held = new(StringComparer.Ordinal);
    static readonly HashSet<string> Pressed = new(StringComparer.Ordinal);
    static readonly HashSet<string> Released = new(StringComparer.Ordinal);
    static readonly List<string> PressedOrder = new();
    static readonly bool[] ButtonHeld = new bool[ButtonCount];
    static readonly bool[] ButtonPressed = new bool[ButtonCount];
    static readonly bool[] ButtonReleased = new bool[ButtonCount];
    static readonly List<TouchRecord> Touches = new();
    static readonly System.Text.StringBuilder Typed = new();
    static string _typed = "";
    static Vector2 _pointer, _pointerAtFrameStart;

    sealed class TouchRecord
    {
        public int Id;
        public Vector2 Position, FrameStart;
        public TouchPhase Phase;
        public bool Moved, Ended, Canceled;
    }

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public static Vector2 PointerPosition => _pointer;

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public static Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel movement in this frame, in notches; y positive turns away from the user.</summary>
    public static Vector2 WheelDelta { get; private set; }

    /// <summary>True while any key or pointer button is held.</summary>
    public static bool AnyKey => Held.Count > 0 || ButtonHeld.Any(static b => b);

    /// <summary>The keys that went down in this frame, in the order they did.</summary>
    public static IReadOnlyList<string> KeysPressedThisFrame => PressedOrder;

    public static int TouchCount => Touches.Count;

    /// <summary>The characters typed in this frame (composed characters as the keyboard sent them).</summary>
    public static string inputString => _typed;

    /// <summary>True while the key is held (false for a key pressed and released within the frame).</summary>
    public static bool GetKey(string name) => name != null && Held.Contains(name.ToLowerInvariant());

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(string name) => name != null && Pressed.Contains(name.ToLowerInvariant());

    /// <summary>True in the frame the key came up.</summary>
    public static bool GetKeyUp(string name) => name != null && Released.Contains(name.ToLowerInvariant());

    public static bool GetPointerButton(int button) => (uint)button < ButtonCount && ButtonHeld[button];

    public static bool GetPointerButtonDown(int button) => (uint)button < ButtonCount && ButtonPressed[button];

    public static bool GetPointerButtonUp(int button) => (uint)button < ButtonCount && ButtonReleased[button];

    /// <summary>The touch at <paramref name="index"/> (0 to TouchCount - 1), in the order the touches began.</summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)Touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"touch index {index} is outside 0..{Touches.Count - 1}");
        var t = Touches[index];
        return new Touch(t.Id, t.Position, t.Phase == TouchPhase.Began ? Vector2.Zero : t.Position - t.FrameStart, t.Phase);
    }

    /// <summary>"Mouse X" and "Mouse Y": the pointer's movement in this frame, in units of <see cref="PixelsPerAxisUnit"/> pixels (y up).</summary>
    public static float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.x / PixelsPerAxisUnit,
        "Mouse Y" => PointerDelta.y / PixelsPerAxisUnit,
        _ => throw new ArgumentException($"unknown input axis \"{name}\" (known: \"Mouse X\", \"Mouse Y\")", nameof(name)),
    };

    // ---- event queue (any thread) ----

    internal enum Kind : byte { KeyDown, KeyUp, ButtonDown, ButtonUp, PointerMove, Wheel, TouchBegin, TouchMove, TouchEnd, TouchCancel, Text }

    internal readonly record struct InputEvent(Kind Kind, string? Key, int Index, Vector2 Value);

    internal static void Post(InputEvent e)
    {
        lock (QueueLock) Queue.Enqueue(e);
    }

    /// <summary>Number of events waiting for the next frame.</summary>
    public static int PendingEvents
    {
        get { lock (QueueLock) return Queue.Count; }
    }

    internal static bool IsKnownKey(string name) => KnownKeys.Contains(name);

    // ---- frame ----

    /// <summary>Starts a frame: forgets last frame's edges, applies queued events and derives movement.</summary>
    internal static void BeginFrame()
    {
        Pressed.Clear();
        Released.Clear();
        PressedOrder.Clear();
        Array.Clear(ButtonPressed);
        Array.Clear(ButtonReleased);
        WheelDelta = Vector2.Zero;
        for (int i = Touches.Count - 1; i >= 0; i--)
        {
            var t = Touches[i];
            if (t.Ended || t.Canceled) Touches.RemoveAt(i);
            else
            {
                t.FrameStart = t.Position;
                t.Moved = false;
                t.Phase = TouchPhase.Stationary;
            }
        }
        _pointerAtFrameStart = _pointer;
        Typed.Clear();

        int applied = 0;
        while (applied < MaxEventsPerFrame)
        {
            InputEvent e;
            lock (QueueLock)
            {
                if (!Queue.TryDequeue(out e)) break;
            }
            Apply(e);
            applied++;
        }
        PointerDelta = _pointer - _pointerAtFrameStart;
        _typed = Typed.Length == 0 ? "" : Typed.ToString();
    }

    static void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case Kind.KeyDown:
                if (Held.Add(e.Key!) && Pressed.Add(e.Key!)) PressedOrder.Add(e.Key!);
                break;
            case Kind.KeyUp:
                if (Held.Remove(e.Key!)) Released.Add(e.Key!);
                break;
            case Kind.ButtonDown:
                if (!ButtonHeld[e.Index]) { ButtonHeld[e.Index] = true; ButtonPressed[e.Index] = true; }
                break;
            case Kind.ButtonUp:
                if (ButtonHeld[e.Index]) { ButtonHeld[e.Index] = false; ButtonReleased[e.Index] = true; }
                break;
            case Kind.PointerMove:
                _pointer = e.Value;
                break;
            case Kind.Wheel:
                WheelDelta += e.Value;
                break;
            case Kind.Text:
                Typed.Append(e.Key);
                break;
            case Kind.TouchBegin:
                if (FindLiveTouch(e.Index) != null || Touches.Count >= MaxTouches) break;
                Touches.Add(new TouchRecord { Id = e.Index, Position = e.Value, FrameStart = e.Value, Phase = TouchPhase.Began });
                break;
            case Kind.TouchMove:
                if (FindLiveTouch(e.Index) is { } moving)
                {
                    moving.Position = e.Value;
                    if (moving.Phase != TouchPhase.Began) moving.Phase = TouchPhase.Moved;
                }
                break;
            case Kind.TouchEnd:
            case Kind.TouchCancel:
                if (FindLiveTouch(e.Index) is { } ending)
                {
                    bool cancel = e.Kind == Kind.TouchCancel;
                    ending.Ended = !cancel;
                    ending.Canceled = cancel;
                    ending.Phase = cancel ? TouchPhase.Canceled : TouchPhase.Ended;
                }
                break;
        }
    }

    /// <summary>The touch of the finger that has not ended; a finger lifted and put down again within one frame
    /// has its ended touch and its new one reported side by side.</summary>
    static TouchRecord? FindLiveTouch(int id)
    {
        foreach (var t in Touches)
            if (t.Id == id && !t.Ended && !t.Canceled) return t;
        return null;
    }

    /// <summary>Forgets every held key, button, touch and queued event.</summary>
    public static void Reset()
    {
        lock (QueueLock) Queue.Clear();
        Typed.Clear();
        _typed = "";
        Held.Clear();
        Pressed.Clear();
        Released.Clear();
        PressedOrder.Clear();
        Array.Clear(ButtonHeld);
        Array.Clear(ButtonPressed);
        Array.Clear(ButtonReleased);
        Touches.Clear();
        _pointer = _pointerAtFrameStart = Vector2.Zero;
        PointerDelta = Vector2.Zero;
        WheelDelta = Vector2.Zero;
    }

    static string[] BuildKeyNames()
    {
        var names = new List<string>();
        for (char c = 'a'; c <= 'z'; c++) names.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++) names.Add(c.ToString());
        for (int i = 1; i <= 12; i++) names.Add("f" + i);
        names.AddRange([
            "space", "return", "escape", "tab", "backspace", "delete", "insert", "home", "end", "page up", "page down",
            "up", "down", "left", "right",
            "left shift", "right shift", "left ctrl", "right ctrl", "left alt", "right alt",
            "-", "=", "[", "]", ";", "'", ",", ".", "/", "\\", "`",
        ]);
        return names.ToArray();
    }
}

/// <summary>
/// Posts device events into the engine's input queue: the window backend uses it for what its device
/// reports, tests and scripted runs use it to press keys, move and click the pointer, scroll and touch.
/// Events take effect at the start of the next frame, in the order they were posted.
/// </summary>
public sealed class InputSimulator
{
    public void KeyDown(string key) => Input.Post(new(Input.Kind.KeyDown, CheckKey(key), 0, default));

    public void KeyUp(string key) => Input.Post(new(Input.Kind.KeyUp, CheckKey(key), 0, default));

    /// <summary>Typed characters, seen in Input.inputString of the next frame.</summary>
    public void Type(string text)
    {
        if (!string.IsNullOrEmpty(text)) Input.Post(new(Input.Kind.Text, text, 0, default));
    }

    /// <summary>Key down and key up: the key counts as pressed and released in the same next frame.</summary>
    public void Tap(string key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>Moves the pointer to screen pixels (origin bottom-left).</summary>
    public void MovePointer(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) throw new ArgumentException("pointer position must be finite");
        Input.Post(new(Input.Kind.PointerMove, null, 0, new Vector2(x, y)));
    }

    public void PointerDown(int button = 0) => Input.Post(new(Input.Kind.ButtonDown, null, CheckButton(button), default));

    public void PointerUp(int button = 0) => Input.Post(new(Input.Kind.ButtonUp, null, CheckButton(button), default));

    /// <summary>Wheel notches: y positive turns away from the user, x positive to the right.</summary>
    public void Scroll(float y, float x = 0)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) throw new ArgumentException("wheel movement must be finite");
        Input.Post(new(Input.Kind.Wheel, null, 0, new Vector2(x, y)));
    }

    public void TouchBegin(int fingerId, float x, float y) => Input.Post(new(Input.Kind.TouchBegin, null, fingerId, CheckPoint(x, y)));

    public void TouchMove(int fingerId, float x, float y) => Input.Post(new(Input.Kind.TouchMove, null, fingerId, CheckPoint(x, y)));

    public void TouchEnd(int fingerId) => Input.Post(new(Input.Kind.TouchEnd, null, fingerId, default));

    public void TouchCancel(int fingerId) => Input.Post(new(Input.Kind.TouchCancel, null, fingerId, default));

    static string CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var name = key.ToLowerInvariant();
        if (!Input.IsKnownKey(name)) throw new ArgumentException($"unknown key \"{key}\"", nameof(key));
        return name;
    }

    static int CheckButton(int button)
    {
        if ((uint)button >= 3) throw new ArgumentOutOfRangeException(nameof(button), "pointer buttons are 0, 1 and 2");
        return button;
    }

    static Vector2 CheckPoint(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) throw new ArgumentException("touch position must be finite");
        return new Vector2(x, y);
    }
}
