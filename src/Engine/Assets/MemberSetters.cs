using System.Collections.Concurrent;
using System.Reflection;

namespace GameHall.Engine.Assets;

/// <summary>A public field or settable property that a template can fill by name.</summary>
internal sealed record MemberSlot(string Name, Type Type, Action<object, object?> Set);

/// <summary>The writable public members of a type by name, found once per type.</summary>
internal static class MemberSetters
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberSlot>> Cache = new();

    public static MemberSlot? Find(Type type, string name) =>
        Cache.GetOrAdd(type, Collect).GetValueOrDefault(name);

    private static Dictionary<string, MemberSlot> Collect(Type type)
    {
        // Case-insensitive, so "Color" and "color" both reach a member; the most derived member wins.
        var slots = new Dictionary<string, MemberSlot>(StringComparer.OrdinalIgnoreCase);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsLiteral)
                    continue;
                slots.TryAdd(field.Name, new MemberSlot(field.Name, field.FieldType, field.SetValue));
            }
            foreach (var prop in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (prop.GetIndexParameters().Length > 0 || prop.SetMethod is not { IsPublic: true })
                    continue;
                slots.TryAdd(prop.Name, new MemberSlot(prop.Name, prop.PropertyType, prop.SetValue));
            }
        }
        return slots;
    }
}
