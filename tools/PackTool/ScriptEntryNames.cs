using GameHall.Shell.Script;

namespace GameHall.PackTool;

/// <summary>How a script's path becomes its entry name in the script pack: the rule the script loader reads by.</summary>
public static class ScriptEntryNames
{
    /// <summary>"BaseLogic/Main.lua" → "BaseLogic_Main.lua.bytes"; ".lua" is added when missing.</summary>
    public static string For(string scriptPath) => ScriptFileReader.EntryName(scriptPath);
}
