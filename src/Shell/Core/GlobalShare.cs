using GameHall.Engine;

namespace LuaFramework;

/// <summary>Values the hall's scripts and a game's scripts hand to each other; the shell never reads them.</summary>
[ScriptVisible("GlobalShare")]
public static class GlobalShare
{
    [ScriptVisible] public static string smallGameStartArg { get; set; } = "";
    [ScriptVisible] public static string ext1 { get; set; } = "";
    [ScriptVisible] public static bool needUpdateGame { get; set; }
}
