using System.Reflection;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Assets;

/// <summary>
/// Finds component types by the names node templates use. Areas register their components here
/// (<c>ComponentTypes.Register("Image", typeof(Image))</c> or a whole assembly at once); a name that was not
/// registered is looked up among the component classes of the loaded assemblies, by full name or class name.
/// </summary>
public static class ComponentTypes
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Type> Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type?> Discovered = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="type"/> reachable under <paramref name="name"/>; a later registration wins.</summary>
    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!IsComponent(type))
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        lock (Gate)
            Registered[name] = type;
    }

    /// <summary>Forgets a registration; the name then falls back to the class name scan.</summary>
    public static void Unregister(string name)
    {
        lock (Gate)
            Registered.Remove(name);
    }

    /// <summary>Registers every public concrete component class of an assembly under its class name and its full name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetExportedTypes())
        {
            if (!IsComponent(type))
                continue;
            Register(type.Name, type);
            if (type.FullName is { } full)
                Register(full, type);
        }
    }

    /// <summary>The component type for a template's type name, or none.</summary>
    public static Type? Find(string name)
    {
        lock (Gate)
        {
            if (Registered.TryGetValue(name, out var type))
                return type;
            if (Discovered.TryGetValue(name, out type))
                return type;
            type = Scan(name);
            // Misses are not remembered: an assembly loaded later may still bring the type.
            if (type is not null)
                Discovered[name] = type;
            return type;
        }
    }

    private static Type? Scan(string name)
    {
        Type? byShortName = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
                continue;
            Type[] types;
            try
            {
                types = assembly.GetExportedTypes();
            }
            catch (Exception ex) when (ex is NotSupportedException or ReflectionTypeLoadException or FileNotFoundException)
            {
                continue;
            }
            foreach (var type in types)
            {
                if (!IsComponent(type))
                    continue;
                if (type.FullName == name)
                    return type;
                if (type.Name == name)
                    byShortName ??= type;
            }
        }
        return byShortName;
    }

    private static bool IsComponent(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters
        && type.GetConstructor(Type.EmptyTypes) is not null;
}
