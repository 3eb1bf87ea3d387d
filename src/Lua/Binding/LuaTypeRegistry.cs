using System.Reflection;
using GameHall.Engine;

namespace GameHall.Lua.Binding;

/// <summary>
/// The types published to every state created afterwards (by <see cref="LuaState.BindRegisteredTypes"/>). Types
/// carry <see cref="ScriptVisibleAttribute"/>; only their marked members are reachable from Lua.
/// </summary>
public static class LuaTypeRegistry
{
    private static readonly Lock s_gate = new();
    private static readonly List<Type> s_types = [];
    private static readonly HashSet<Assembly> s_assemblies = [];

    /// <summary>
    /// Says why an object may no longer be used from Lua (for example a destroyed scene node), or null when it is
    /// fine. Called on every object a bound member receives.
    /// </summary>
    /// <remarks>The default refuses destroyed engine objects (nodes, components, assets).</remarks>
    public static Func<object, string?>? LivenessCheck
    {
        get => s_liveness;
        set
        {
            s_liveness = value;
            UsesDefaultLiveness = value is not null && value.Target is null && value.Method == s_default.Method;
        }
    }

    private static readonly Func<object, string?> s_default = DefaultLivenessCheck;
    private static Func<object, string?>? s_liveness = s_default;

    /// <summary>True while <see cref="LivenessCheck"/> is the default, which the binding tests inline.</summary>
    internal static bool UsesDefaultLiveness { get; private set; } = true;

    public static string? DefaultLivenessCheck(object o) => o is GameHall.Engine.Scene.EngineObject { IsDestroyed: true } e
        ? $"{LuaNames.Of(e.GetType())} '{e.name}' was destroyed"
        : null;

    public static IReadOnlyList<Type> Types
    {
        get
        {
            lock (s_gate)
            {
                return [.. s_types];
            }
        }
    }

    /// <summary>Publishes a type as a global table (static members, constructors as "New", enum values).</summary>
    public static void Register(Type type)
    {
        lock (s_gate)
        {
            if (!s_types.Contains(type))
            {
                s_types.Add(type);
            }
        }
    }

    /// <summary>Registers every type of an assembly that carries <see cref="ScriptVisibleAttribute"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (s_gate)
        {
            if (!s_assemblies.Add(assembly))
            {
                return;
            }
        }
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(ScriptVisibleAttribute), false) && !type.IsGenericTypeDefinition)
            {
                Register(type);
            }
        }
    }

    /// <summary>
    /// Builds the bindings of an assembly's script-visible types (and of the vectors) ahead of their first use, on
    /// any thread, without registering anything: a start does the reflection beside its other work, so the first
    /// state's <see cref="LuaState.BindRegisteredTypes"/> only fills its tables.
    /// </summary>
    public static void Prepare(Assembly assembly)
    {
        foreach (var type in TypeBinding.NumericsTypes)
        {
            TypeBinding.Get(type);
        }
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(ScriptVisibleAttribute), false) && !type.IsGenericTypeDefinition)
            {
                TypeBinding.Get(type);
            }
        }
    }

    /// <summary>Forgets a type (tests).</summary>
    public static void Unregister(Type type)
    {
        lock (s_gate)
        {
            s_types.Remove(type);
        }
    }
}
