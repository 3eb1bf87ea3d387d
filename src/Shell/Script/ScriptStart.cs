using GameHall.Lua;

namespace LuaFramework;

/// <summary>The first Lua call of a facade: "BaseLogic/Main.lua" and its global "Main".</summary>
internal static class ScriptStart
{
    public const string MainScript = "BaseLogic/Main.lua";
    public const string MainFunction = "Main";

    /// <summary>
    /// Runs the main script and calls "Main". Errors go to the state's error sink (the log) as before;
    /// the result is the message of what failed, or null when the scripts started.
    /// </summary>
    public static string? RunMain(LuaState lua)
    {
        try
        {
            lua.DoFile(MainScript);
            using var main = lua.GetFunction(MainFunction)
                ?? throw new LuaException(MainScript + " defines no global function " + MainFunction);
            main.Invoke();
            return null;
        }
        catch (LuaException ex)
        {
            lua.ReportError(ex);
            return ex.Message;
        }
    }
}
