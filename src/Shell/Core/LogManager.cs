using System.Globalization;
using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;

namespace LuaFramework;

/// <summary>Time-stamped log front end for scripts and socket code, with a switch for release builds.</summary>
[ScriptVisible("LogManager")]
public static class LogManager
{
    /// <summary>The <c>type</c> argument of <see cref="Log"/> and <see cref="MustLog"/>.</summary>
    public enum LogType
    {
        log = 1,
        warning = 2,
        error = 3,
        exception = 4,
        lua = 5,
    }

    public static bool bEnable { get; set; } = true;

    public static bool bGuiLog { get; set; } = true;

    /// <summary>Whether the scripts' own print output reaches the log; read by the Lua binding layer.</summary>
    public static bool LuaPrintEnabled { get; set; } = true;

    /// <summary>The node "Test" that holds the overlays; none until <see cref="Enable"/> first runs.</summary>
    public static Node? testObj { get; private set; }

    [ScriptVisible]
    public static void Log(string? str, int type)
    {
        if (!bEnable)
            return;
        _log(str, type);
        if (bGuiLog && str is not null)
            TestLog.PushLog(str, 0);
    }

    /// <summary>Writes whatever <see cref="bEnable"/> says; never to the on-screen list. Safe from any thread.</summary>
    [ScriptVisible]
    public static void MustLog(string? str, int type) => _log(str, type);

    [ScriptVisible]
    public static void Enable(bool printable, bool bFps, bool guiLog, bool bLuaEnable)
    {
        bEnable = printable;
        LuaPrintEnabled = bLuaEnable;
        bGuiLog = guiLog;
        if (testObj is null || testObj.IsDestroyed)
        {
            testObj = new Node("Test") { SurvivesSceneLoad = true };
            testObj.AddComponent<TestLog>();
            testObj.AddComponent<DebugFPS>();
        }
        testObj.GetComponent<TestLog>()!.enabled = guiLog;
        testObj.GetComponent<DebugFPS>()!.enabled = bFps;
    }

    /// <summary>"yyyy-MM-dd hh:mm:ss" (12-hour, no morning/afternoon mark), a colon, the text.</summary>
    internal static void _log(string? str, int type)
    {
        if (str is null)
            return;
        var line = string.Format("{0}:{1}", ShellClock.LocalNow.ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture), str);
        switch ((LogType)type)
        {
            case LogType.warning:
                GameHall.Engine.Logging.Log.Warning(line);
                break;
            case LogType.error:
                GameHall.Engine.Logging.Log.Error(line);
                break;
            case LogType.exception:
                break;
            default:
                GameHall.Engine.Logging.Log.Info(line);
                break;
        }
    }

    /// <summary>Back to the start-up state (a fresh process; tests).</summary>
    public static void Reset()
    {
        bEnable = true;
        bGuiLog = true;
        LuaPrintEnabled = true;
        testObj = null;
    }
}
