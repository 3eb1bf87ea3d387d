namespace GameHall.Engine;

/// <summary>
/// Marks a type or member as reachable from Lua. Only marked members are bound; everything else stays hidden.
/// On a class, struct or enum, <see cref="LuaName"/> is the dotted global table path the type is published under
/// (for example "LuaFramework.Util"); without it the type's full name is used. On a member, it is an optional
/// Lua-side name.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Method
    | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor, Inherited = true)]
public sealed class ScriptVisibleAttribute(string? luaName = null) : Attribute
{
    public string? LuaName { get; } = luaName;
}
