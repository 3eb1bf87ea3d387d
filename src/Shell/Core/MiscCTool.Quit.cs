using GameHall.Engine;
using GameHall.Engine.Scene;

namespace LuaFramework;

/// <summary>Quitting the hall or the application.</summary>
public static partial class MiscCTool
{
    /// <value>Ends the process with an exit code; replaced in tests, which must not end the test run.</value>
    internal static Action<int> ExitProcess { get; set; } = Environment.Exit;

    /// <summary>Quits the application in the way <see cref="QuitExcutor"/> mode <paramref name="type"/> describes.</summary>
    [ScriptVisible]
    public static void Quit(int type)
    {
        var node = new Node("quit");
        node.AddComponent<QuitExcutor>().step = type;
    }

    /// <summary>Ends the process at once, without the orderly end.</summary>
    [ScriptVisible]
    public static void CsQuit(int code) => ExitProcess(code);

    /// <summary>Clears the hall facade.</summary>
    [ScriptVisible]
    public static void QuitPlat() => AppFacade.Clear(FaceType.ePlat);
}
