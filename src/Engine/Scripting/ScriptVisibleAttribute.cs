namespace GameHall.Engine;

/// <summary>
/// Marks a type or member that Lua scripts may reach. Anything without it stays hidden from scripts.
/// </summary>
/// <remarks>
/// On a type, <see cref="LuaName"/> is the global table path the type is published under
/// (for example "LuaFramework.Util"); by default the type's namespace and name. On a member it is an
/// optional Lua-side name when the script name differs from the C# one.
/// </remarks>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface
    | AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor
    | AttributeTargets.Event, Inherited = false)]
public sealed class ScriptVisibleAttribute(string? luaName = null) : Attribute
{
    public string? LuaName { get; } = luaName;
}
