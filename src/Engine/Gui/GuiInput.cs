namespace V3D.Engine.Gui;

/// <summary>
/// The pointer and the keys of the current frame, as the window backend last saw them. Key names are
/// lower case: "a" to "z", "0" to "9", "f1" to "f12", "space", "return", "escape", "tab", "backspace",
/// "up", "down", "left", "right". Headless, nothing is ever pressed unless the caller sets it.
/// </summary>
public static class GuiInput
{
    static readonly HashSet<string> KeysDown = new(StringComparer.Ordinal);

    /// <summary>Pointer position in GUI coordinates (origin top-left, y down).</summary>
    public static Vector2 PointerPosition { get; private set; }

    /// <summary>True in the frame the primary pointer button went down.</summary>
    public static bool PointerPressed { get; private set; }

    /// <summary>True in the frame the key went down; false for every key while a text field has the keyboard.</summary>
    public static bool GetKeyDown(string key) => !TextFieldFocused && key != null && KeysDown.Contains(key.ToLowerInvariant());

    /// <summary>Set while a text field takes the typing, so typed letters do not also act as key shortcuts.</summary>
    public static bool TextFieldFocused { get; set; }

    /// <summary>Replaces the input of the frame (called by the backend once a frame, or by tests).</summary>
    public static void SetFrame(Vector2 pointer, bool pointerPressed, IEnumerable<string>? keysDown)
    {
        PointerPosition = pointer;
        PointerPressed = pointerPressed;
        KeysDown.Clear();
        if (keysDown != null)
            foreach (var k in keysDown) KeysDown.Add(k.ToLowerInvariant());
    }

    public static void Reset()
    {
        SetFrame(Vector2.Zero, false, null);
        TextFieldFocused = false;
    }
}
