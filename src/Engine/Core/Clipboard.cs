namespace V3D.Engine;

/// <summary>The system clipboard's text; without a window it is held in memory. Main thread.</summary>
public static class Clipboard
{
    /// <summary>Set by the window backend: reads and writes the desktop's clipboard.</summary>
    public static (Func<string?> Get, Action<string> Set)? Backend { get; set; }

    static string _text = "";

    public static string Text
    {
        get => Backend is { } b ? b.Get() ?? "" : _text;
        set
        {
            value ??= "";
            if (Backend is { } b) b.Set(value);
            else _text = value;
        }
    }

    internal static void Reset() => _text = "";
}
