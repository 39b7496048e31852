using System.Text;
using V3D.Engine;
using V3D.Engine.Gui;

namespace V3D.Client;

/// <summary>
/// Log capture, added to the root object when "LogEnable" is on: keeps the engine log entries that pass
/// the level filter and, by mode, appends them to "outLog.txt", shows the first few on screen, or hands
/// errors to the app table's "ErrorLog".
/// </summary>
public sealed class VLogger : ScriptComponent, IGuiHandler
{
    public enum LogMode
    {
        None = 0,
        Console = 1,
        Screen = 2,
        File = 3,
        View = 4,
    }

    public enum LogLevel
    {
        None = 0,
        Verbose = 1,
        Warning = 2,
        Error = 3,
    }

    public readonly record struct LogInfo(string msg, string? stack, LogType level);

    public const string LogFileName = "outLog.txt";

    /// <summary>Entries shown or forwarded per GUI pass.</summary>
    public static int LogScreenMaxNum = 3;

    /// <summary>Most entries kept on screen or for the view hook; later ones are dropped until the list is drained. File mode keeps every entry.</summary>
    public const int MaxKept = 256;

    private readonly List<LogInfo> mLogInfoList = new();
    private LogLevel mLogLevel;
    private LogMode mLogMode;
    private string? mLogFilePath;

    public IReadOnlyList<LogInfo> Entries => mLogInfoList;

    public LogMode Mode => mLogMode;

    protected override void Awake()
    {
        mLogMode = (LogMode)GameConfig.GetClientConfigInt("LogMode", 0);
        mLogLevel = (LogLevel)GameConfig.GetClientConfigInt("LogLevel", 0);
        if (mLogMode == LogMode.File)
        {
            mLogFilePath = AssetConfig.PersistentDataPath + LogFileName;
            try
            {
                File.Delete(mLogFilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogWarning("VLogger: can't delete " + mLogFilePath + ": " + e.Message);
            }
        }
        Application.LogMessageReceived += OnLog;
    }

    protected override void OnEnable() => GuiFrame.AddHandler(this);

    protected override void OnDisable() => GuiFrame.RemoveHandler(this);

    protected override void OnDestroy()
    {
        Application.LogMessageReceived -= OnLog;
        GuiFrame.RemoveHandler(this);
    }

    /// <summary>Whether the level filter keeps an entry of this type.</summary>
    public static bool Admits(LogLevel level, LogType type) => level switch
    {
        LogLevel.Verbose => true,
        LogLevel.Warning => type != LogType.Log,
        LogLevel.Error => type is LogType.Error or LogType.Assert or LogType.Exception,
        _ => false,
    };

    private void OnLog(string text, string stackTrace, LogType type)
    {
        // In these modes nothing would ever drain the list.
        if (mLogMode is LogMode.None or LogMode.Console) return;
        if (!Admits(mLogLevel, type)) return;
        if (mLogMode != LogMode.File && mLogInfoList.Count >= MaxKept) return;
        string? stack = type is LogType.Error or LogType.Exception && !string.IsNullOrEmpty(stackTrace) ? stackTrace : null;
        mLogInfoList.Add(new LogInfo(text, stack, type));
    }

    protected override void Update()
    {
        if (mLogMode != LogMode.File || mLogInfoList.Count == 0 || mLogFilePath == null) return;
        foreach (var info in mLogInfoList)
        {
            using var writer = new StreamWriter(mLogFilePath, append: true, new UTF8Encoding(false));
            writer.Write(info.msg);
            writer.Write('\n');
            if (info.stack != null)
            {
                writer.Write(info.stack);
                writer.Write('\n');
            }
        }
        mLogInfoList.Clear();
    }

    public void OnGUI()
    {
        switch (mLogMode)
        {
            case LogMode.Screen:
                DrawScreenList();
                break;
            case LogMode.View:
                ForwardErrors();
                break;
        }
    }

    private void DrawScreenList()
    {
        const float x = 10, width = 1200, maxLines = 4;
        float y = 10;
        int n = Math.Min(LogScreenMaxNum, mLogInfoList.Count);
        float line = GuiFrame.LineHeight(GuiFrame.FontSize);
        for (int i = 0; i < n; i++)
        {
            var info = mLogInfoList[i];
            string text = FirstLines(info.msg, (int)maxLines, out int lines);
            var colour = info.level switch
            {
                LogType.Error or LogType.Assert or LogType.Exception => Color.Red,
                LogType.Warning => Color.Yellow,
                _ => Color.White,
            };
            GuiFrame.Label(new Rect(x, y, width, lines * line), text, colour);
            y += lines * line + 4;
        }
        if (mLogInfoList.Count > 0 && GuiFrame.Button(new Rect(x, y, 100, line + 8), "clear"))
            mLogInfoList.Clear();
    }

    private void ForwardErrors()
    {
        int kept = mLogInfoList.Count;
        if (kept == 0) return;
        int n = Math.Min(LogScreenMaxNum, kept);
        var first = mLogInfoList.GetRange(0, n);
        foreach (var info in first)
            if (info.level is LogType.Error or LogType.Assert or LogType.Exception)
                ScriptManager.Instance.CallFunction("ErrorLog", info.msg);
        // Entries logged by the calls themselves (a missing hook, say) stay for the next pass.
        mLogInfoList.RemoveRange(0, kept);
    }

    private static string FirstLines(string text, int max, out int lines)
    {
        lines = 1;
        int at = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', at);
            if (nl < 0) return text;
            if (lines == max) return text[..nl];
            lines++;
            at = nl + 1;
        }
    }
}
