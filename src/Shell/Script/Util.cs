using GameHall.Engine;

namespace LuaFramework;

/// <summary>The script utility library; its members live in the files named Util.*.cs beside this one.</summary>
[ScriptVisible("LuaFramework.Util")]
public static partial class Util
{
    /// <summary>The start-up command's environment check; the player's environment always qualifies.</summary>
    [ScriptVisible]
    public static bool CheckEnvironment() => true;
}
