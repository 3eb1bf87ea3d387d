using GameHall.Engine.Logging;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace LuaFramework;

/// <summary>On-screen list of the latest script log lines and of every exception, for testers.</summary>
public sealed class TestLog : Component, IOverlayDrawer
{
    public const int MaxLogs = 20;

    /// <summary>One line of the list: type 0 a script line, 1 an exception.</summary>
    public readonly record struct LogCls(int type, string log);

    /// <summary>A text style of the immediate-mode overlay.</summary>
    public readonly record struct TextStyle(Color Color, int Size);

    private static readonly List<LogCls> logs = [];

    public TextStyle exfontStyle;
    public TextStyle fontStyle;

    public static IReadOnlyList<LogCls> Logs => logs;

    /// <summary>Appends a line; the oldest goes once there are more than 20. Works while the list is hidden.</summary>
    public static void PushLog(string log, int type)
    {
        logs.Add(new LogCls(type, log));
        if (logs.Count > MaxLogs)
            logs.RemoveAt(0);
    }

    protected override void Start()
    {
        logs.Clear();
        exfontStyle = new TextStyle(Color.Red, 25);
        fontStyle = new TextStyle(Color.Yellow, 20);
        Log.MessageReceived += OnLogEntry;
    }

    protected override void OnDestroy() => Log.MessageReceived -= OnLogEntry;

    private static void OnLogEntry(LogEntry entry)
    {
        if (entry.Kind == LogKind.Exception)
            PushLog(entry.Message, 1);
    }

    /// <summary>Newest first from (150, 20) in 900 x 55 boxes; 80 lower after an exception, 40 after a line.</summary>
    public void DrawOverlay(DrawList drawList)
    {
        float y = 20;
        for (var i = logs.Count - 1; i >= 0; i--)
        {
            var item = logs[i];
            var style = item.type == 1 ? exfontStyle : fontStyle;
            drawList.Text(item.log, new Rect(150, y, 900, 55), null, style.Size, style.Color, TextAlign.Left, wrap: true);
            y += item.type == 1 ? 80 : 40;
        }
    }
}
