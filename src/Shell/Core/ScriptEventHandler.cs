using GameHall.Lua;

namespace LuaFramework;

/// <summary>
/// The event handler made for a script function. Handlers are equal when their targets are, so two
/// of these made for the same Lua function (a registration and a later removal) are equal.
/// </summary>
internal sealed class ScriptEventHandler(LuaFunction function)
{
    public static EventHandler_mgr? For(LuaFunction? function) =>
        function is null ? null : new ScriptEventHandler(function).Invoke;

    // The values travel as one argument, an array the binding hands over as a table. A function whose
    // Lua state is closed (a game that quit without removing it) cannot run and is passed over.
    private void Invoke(object?[]? args)
    {
        if (!function.IsDisposed)
            function.Call(args);
    }

    public override bool Equals(object? obj) => obj is ScriptEventHandler other && other.Matches(function);

    private bool Matches(LuaFunction f) => ReferenceEquals(f, function) || f.RawEquals(function);

    // All script handlers share a hash: equality asks the Lua state, which the hash cannot.
    public override int GetHashCode() => typeof(ScriptEventHandler).GetHashCode();
}
