using GameHall.Lua;

namespace GameHall.PackTool;

/// <summary>
/// Compiles scripts with the LuaJIT the shell runs (without running them), so a script that does not compile
/// stops the build instead of shipping and failing at run time. Every failing file is named, as
/// "file:line: message".
/// </summary>
public static class ScriptCompileCheck
{
    /// <summary>The compile errors of <paramref name="scripts"/> (name shown in messages, bytes); empty when all compile.</summary>
    public static List<string> Problems(IEnumerable<(string Name, byte[] Source)> scripts)
    {
        var problems = new List<string>();
        using var lua = new LuaState();
        foreach (var (name, source) in scripts)
        {
            try
            {
                lua.Compile(source, "@" + name);
            }
            catch (LuaException ex)
            {
                problems.Add(ex.Message);
            }
        }
        return problems;
    }

    /// <summary>Throws a build error listing every script that does not compile.</summary>
    public static void Require(IEnumerable<(string Name, byte[] Source)> scripts)
    {
        var problems = Problems(scripts);
        if (problems.Count > 0)
            throw new PackBuildException("scripts that do not compile:\n  " + string.Join("\n  ", problems));
    }
}
