namespace GameHall.Shell.Platform;

/// <summary>
/// A script function the shell holds on to and calls back later (an asset load's completion, a panel's
/// creation). The Lua binding layer wraps its function references in this.
/// </summary>
public interface IScriptFunction : IDisposable
{
    /// <summary>Calls the function with the arguments; errors are the binding layer's to report.</summary>
    void Call(params object?[] args);
}

/// <summary>A component bound to a script table; the panel factory hands the table to the scripts.</summary>
public interface IScriptBound
{
    object? LuaTable { get; }
}
