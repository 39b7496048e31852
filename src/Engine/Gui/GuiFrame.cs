namespace V3D.Engine.Gui;

/// <summary>What a draw command of the immediate-mode GUI shows.</summary>
public enum GuiCommandKind
{
    /// <summary>A filled rectangle in <see cref="GuiCommand.Color"/>.</summary>
    Box,
    /// <summary>Text (lines split at "\n") in <see cref="GuiCommand.Color"/>, from the rectangle's top-left corner.</summary>
    Label,
    /// <summary>A framed rectangle with its text centred.</summary>
    Button,
}

/// <summary>
/// One draw command. Rectangles are in GUI coordinates: pixels of the screen, origin top-left, y down.
/// </summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string Text, Color Color, int FontSize);

/// <summary>A component or other object that fills the GUI in each pass.</summary>
public interface IGuiHandler
{
    void OnGUI();
}

/// <summary>
/// The immediate-mode GUI: handlers run once per pass and add draw commands; the window backend
/// runs a pass after the scene is drawn and then draws the commands. Headless, nothing runs passes
/// unless the caller does. Main thread only.
/// </summary>
public static class GuiFrame
{
    public const int DefaultFontSize = 20;

    static readonly List<IGuiHandler> Handlers = new();
    static readonly List<GuiCommand> CommandList = new();
    static readonly List<IGuiHandler> PassHandlers = new();
    static bool _inPass;
    static bool _clickTaken;

    /// <summary>The draw commands of the last pass, in the order they were added.</summary>
    public static IReadOnlyList<GuiCommand> Commands => CommandList;

    /// <summary>Font size of the commands added from now on in this pass.</summary>
    public static int FontSize { get; set; } = DefaultFontSize;

    public static int HandlerCount => Handlers.Count;

    public static void AddHandler(IGuiHandler handler)
    {
        if (!Handlers.Contains(handler)) Handlers.Add(handler);
    }

    public static void RemoveHandler(IGuiHandler handler) => Handlers.Remove(handler);

    /// <summary>
    /// Empties the command list and calls every handler in the order they were added; a handler that
    /// is a behaviour runs only while active and enabled. A handler that throws is logged and the
    /// pass goes on.
    /// </summary>
    public static void RunPass()
    {
        if (_inPass) return;
        _inPass = true;
        CommandList.Clear();
        FontSize = DefaultFontSize;
        _clickTaken = false;
        PassHandlers.Clear();
        PassHandlers.AddRange(Handlers);
        try
        {
            foreach (var h in PassHandlers)
            {
                if (h is Behaviour b && (b.IsDestroyed || !b.IsActiveAndEnabled)) continue;
                try { h.OnGUI(); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
        finally
        {
            PassHandlers.Clear();
            _inPass = false;
        }
    }

    public static void Box(Rect rect, Color color) => CommandList.Add(new GuiCommand(GuiCommandKind.Box, rect, "", color, FontSize));

    public static void Label(Rect rect, string text) => Label(rect, text, Color.White);

    public static void Label(Rect rect, string text, Color color) =>
        CommandList.Add(new GuiCommand(GuiCommandKind.Label, rect, text ?? "", color, FontSize));

    /// <summary>Adds a button; true when the pointer went down inside it for this pass (the first such button takes the press).</summary>
    public static bool Button(Rect rect, string text)
    {
        CommandList.Add(new GuiCommand(GuiCommandKind.Button, rect, text ?? "", Color.White, FontSize));
        if (_clickTaken || !GuiInput.PointerPressed || !rect.Contains(GuiInput.PointerPosition)) return false;
        _clickTaken = true;
        return true;
    }

    /// <summary>Height in pixels of a label of the given number of lines.</summary>
    public static float LineHeight(int fontSize) => fontSize + 4;

    /// <summary>Forgets every handler and command (tests, engine reset).</summary>
    public static void Reset()
    {
        Handlers.Clear();
        CommandList.Clear();
        FontSize = DefaultFontSize;
        GuiInput.Reset();
    }
}
