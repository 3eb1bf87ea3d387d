namespace GameHall.PackTool;

/// <summary>How a script's path becomes its entry name in the script pack (the loader asks by the same rule).</summary>
public static class ScriptEntryNames
{
    /// <summary>"BaseLogic/Main.lua" → "BaseLogic_Main.lua.bytes"; ".lua" is added when missing.</summary>
    public static string For(string scriptPath)
    {
        var name = scriptPath.Replace('\\', '_').Replace('/', '_');
        if (!name.EndsWith(".lua", StringComparison.Ordinal))
            name += ".lua";
        return name + ".bytes";
    }
}
