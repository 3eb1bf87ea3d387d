using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Animation;

/// <summary>
/// Delivers an animation event to the components of a node: every component with a public method of the
/// event's name taking nothing, a text, a float, an integer, an object or the event itself gets a call.
/// The calls are compiled once per component type and name, so firing allocates nothing.
/// </summary>
public static class AnimationEventReceivers
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, AnimationEvent>?> Cache = new();

    /// <summary>Calls the event on every receiving component of <paramref name="node"/>; true when one took it.</summary>
    public static bool Send(Node node, AnimationEvent e)
    {
        var taken = false;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed || !component.enabled)
                continue;
            var call = Cache.GetOrAdd((component.GetType(), e.Function), static key => Build(key.Item1, key.Item2));
            if (call is null)
                continue;
            taken = true;
            try
            {
                call(component, e);
            }
            catch (Exception ex)
            {
                // One failing receiver must not keep the event from the others, nor stop the animator.
                Logging.Log.Exception(ex);
            }
            if (components.Count <= i || !ReferenceEquals(components[i], component))
                break;
        }
        return taken;
    }

    private static Action<Component, AnimationEvent>? Build(Type type, string name)
    {
        var method = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition)
            .OrderBy(m => m.GetParameters().Length)
            .FirstOrDefault(m => m.GetParameters() is { Length: 0 } || (m.GetParameters() is [var p] && Argument(p.ParameterType) is not null));
        if (method is null)
            return null;
        var component = Expression.Parameter(typeof(Component), "c");
        var ev = Expression.Parameter(typeof(AnimationEvent), "e");
        var target = Expression.Convert(component, type);
        var parameters = method.GetParameters();
        Expression body = parameters.Length == 0
            ? Expression.Call(target, method)
            : Expression.Call(target, method, Argument(parameters[0].ParameterType)!(ev));
        return Expression.Lambda<Action<Component, AnimationEvent>>(body, component, ev).Compile();
    }

    private static Func<Expression, Expression>? Argument(Type type)
    {
        if (type == typeof(string))
            return e => Expression.Property(e, nameof(AnimationEvent.StringParameter));
        if (type == typeof(float))
            return e => Expression.Property(e, nameof(AnimationEvent.FloatParameter));
        if (type == typeof(int))
            return e => Expression.Property(e, nameof(AnimationEvent.IntParameter));
        if (type == typeof(AnimationEvent))
            return e => e;
        if (type == typeof(object) || typeof(EngineObject).IsAssignableFrom(type))
            return e => Expression.TypeAs(Expression.Property(e, nameof(AnimationEvent.ObjectParameter)), type);
        return null;
    }
}
