using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace V3D.Engine.Raylib;

/// <summary>
/// The window's keyboard, pointer and wheel: once a frame, before the engine steps, posts what the device
/// saw since the last frame as input events (the same events an <see cref="InputSimulator"/> posts in tests).
/// Window coordinates (origin top-left, y down) become screen coordinates (origin bottom-left) here.
/// A desktop window has no touches.
/// </summary>
static class RaylibInput
{
    static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();
    static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    static readonly InputSimulator Device = new();
    static readonly HashSet<KeyboardKey> Queued = new();
    static Vector2 _last = new(float.NaN, float.NaN);

    static (KeyboardKey, string)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, string)>();
        for (int i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, ((char)('a' + i)).ToString()));
        for (int i = 0; i < 10; i++) keys.Add((KeyboardKey.Zero + i, ((char)('0' + i)).ToString()));
        for (int i = 0; i < 12; i++) keys.Add((KeyboardKey.F1 + i, "f" + (i + 1)));
        keys.AddRange([
            (KeyboardKey.Space, "space"), (KeyboardKey.Enter, "return"), (KeyboardKey.Escape, "escape"),
            (KeyboardKey.Tab, "tab"), (KeyboardKey.Backspace, "backspace"), (KeyboardKey.Delete, "delete"),
            (KeyboardKey.Insert, "insert"), (KeyboardKey.Home, "home"), (KeyboardKey.End, "end"),
            (KeyboardKey.PageUp, "page up"), (KeyboardKey.PageDown, "page down"),
            (KeyboardKey.Up, "up"), (KeyboardKey.Down, "down"), (KeyboardKey.Left, "left"), (KeyboardKey.Right, "right"),
            (KeyboardKey.LeftShift, "left shift"), (KeyboardKey.RightShift, "right shift"),
            (KeyboardKey.LeftControl, "left ctrl"), (KeyboardKey.RightControl, "right ctrl"),
            (KeyboardKey.LeftAlt, "left alt"), (KeyboardKey.RightAlt, "right alt"),
            (KeyboardKey.Minus, "-"), (KeyboardKey.Equal, "="), (KeyboardKey.LeftBracket, "["),
            (KeyboardKey.RightBracket, "]"), (KeyboardKey.Semicolon, ";"), (KeyboardKey.Apostrophe, "'"),
            (KeyboardKey.Comma, ","), (KeyboardKey.Period, "."), (KeyboardKey.Slash, "/"),
            (KeyboardKey.Backslash, "\\"), (KeyboardKey.Grave, "`"),
        ]);
        return keys.ToArray();
    }

    static readonly System.Text.StringBuilder Typed = new();

    /// <summary>Call once a frame, after the window polled its events and before EngineLoop.Step.</summary>
    public static void Poll()
    {
        var m = RL.GetMousePosition();
        var p = new Vector2(m.X, Screen.Height - m.Y);
        if (float.IsFinite(p.x) && float.IsFinite(p.y) && (p.x != _last.x || p.y != _last.y))
        {
            _last = p;
            Device.MovePointer(p.x, p.y);
        }
        // The press queue also holds keys pressed and released again since the last frame, which the
        // held state no longer shows.
        Queued.Clear();
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) Queued.Add((KeyboardKey)k);
        foreach (var (key, name) in Keys)
        {
            bool tapped = Queued.Contains(key);
            if (RL.IsKeyPressed(key) || tapped) Device.KeyDown(name);
            if (RL.IsKeyReleased(key) || (tapped && !RL.IsKeyDown(key))) Device.KeyUp(name);
        }
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (RL.IsMouseButtonPressed(Buttons[i])) Device.PointerDown(i);
            if (RL.IsMouseButtonReleased(Buttons[i])) Device.PointerUp(i);
        }
        Typed.Clear();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) Typed.Append(char.ConvertFromUtf32(c));
        if (Typed.Length > 0) Device.Type(Typed.ToString());
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) Device.Scroll(wheel.Y, wheel.X);
    }
}
