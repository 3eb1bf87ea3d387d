/*
 * Works out by reflection which per-frame and application callbacks a component type overrides,
 * and caches the answer per type as a set of flags, so that later lookups skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace GameHall.Engine.Scene;

/// <summary>Which per-frame steps a component type overrides; computed once per type.</summary>
[Flags]
internal enum StepMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Focus = 8,
    Pause = 16,
}

internal static class StepMasks
{
    private static readonly ConcurrentDictionary<Type, StepMask> Cache = new();

    public static StepMask Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static StepMask Compute(Type type)
    {
        var mask = StepMask.None;
        if (Overrides(type, "Update")) mask |= StepMask.Update;
        if (Overrides(type, "LateUpdate")) mask |= StepMask.LateUpdate;
        if (Overrides(type, "FixedUpdate")) mask |= StepMask.FixedUpdate;
        if (Overrides(type, "OnApplicationFocus")) mask |= StepMask.Focus;
        if (Overrides(type, "OnApplicationPause")) mask |= StepMask.Pause;
        return mask;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // Both tests are needed: the virtual slot must start in Component, which rules out a
        // same-named method that a subclass declares afresh, and the nearest implementation must
        // lie below Component.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
