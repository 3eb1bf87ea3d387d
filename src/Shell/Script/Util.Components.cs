using GameHall.Engine;
using GameHall.Engine.Scene;

namespace LuaFramework;

/// <summary>Component look-up by class name, for scripts, which cannot pass a C# type.</summary>
public static partial class Util
{
    /// <summary>
    /// The first component of <paramref name="go"/> whose class, or one of whose base classes, is named
    /// <paramref name="typeName"/> (short name such as "Text", or full name); none when there is none.
    /// </summary>
    [ScriptVisible]
    public static Component? GetComponentByName(Node? go, string typeName)
    {
        if (go is null || go.IsDestroyed || string.IsNullOrEmpty(typeName))
            return null;
        foreach (var component in go.Components)
        {
            for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
            {
                if (type.Name == typeName || type.FullName == typeName)
                    return component;
            }
        }
        return null;
    }
}
