using System.Collections.Concurrent;
using System.Reflection;
using GameHall.Engine;

namespace GameHall.Lua.Binding;

/// <summary>The names types and members have on the Lua side.</summary>
public static class LuaNames
{
    private static readonly ConcurrentDictionary<Type, string> s_names = new();

    /// <summary>The global table path of a type: its attribute's name, else its full name.</summary>
    public static string Of(Type type) => s_names.GetOrAdd(type, static t =>
        t.GetCustomAttribute<ScriptVisibleAttribute>(false)?.LuaName
        ?? (t.Namespace == "System.Numerics" ? t.Name : (t.FullName ?? t.Name).Replace('+', '.')));

    /// <summary>The Lua name of a member: its attribute's name, else the member's own name.</summary>
    public static string Of(MemberInfo member)
        => member.GetCustomAttribute<ScriptVisibleAttribute>(true)?.LuaName ?? member.Name;

    internal static bool IsVisible(MemberInfo member) => Attribute.IsDefined(member, typeof(ScriptVisibleAttribute), true);
}
