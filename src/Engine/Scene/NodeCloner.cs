using System.Collections.Concurrent;
using System.Reflection;

namespace GameHall.Engine.Scene;

/// <summary>
/// Copies a node tree. Components are copied field by field; fields that point at a node or component
/// inside the original tree are pointed at its copy, so a copied button still drives its own image.
/// </summary>
internal static class NodeCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();
    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Node Clone(Node original, Node? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        var copy = CopyTree(original, parent, map, pairs, isRoot: true);
        foreach (var (_, target) in pairs)
            Remap(target, map);
        var byNode = pairs.ToLookup(p => p.Copy.Node);
        Attach(copy, byNode);
        foreach (var (source, clone) in pairs)
            clone.OnCloned(source);
        // Bring the copy to life only once every reference is in place; parents wake before children.
        copy.SetActive(original.activeSelf);
        return copy;
    }

    private static Node CopyTree(Node source, Node? parent, Dictionary<object, object> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var node = new Node(source.name, parent, source.Transform is RectTransform)
        {
            tag = source.tag,
            layer = source.layer,
        };
        node.Transform.CopyFrom(source.Transform);
        // The copy's root stays dormant while it is assembled, so no component step sees a half-built tree.
        node.SetActive(!isRoot && source.activeSelf);
        map[source] = node;
        map[source.Transform] = node.Transform;
        foreach (var component in source.Components)
        {
            if (component.DestroyRequested)
                continue;
            var clone = (Component)CloneMethod.Invoke(component, null)!;
            clone.ResetForClone(node);
            map[component] = clone;
            pairs.Add((component, clone));
        }
        foreach (var child in source.Children)
            if (!child.DestroyRequested)
                CopyTree(child, node, map, pairs, isRoot: false);
        return node;
    }

    private static void Attach(Node node, ILookup<Node, (Component Original, Component Copy)> byNode)
    {
        foreach (var (_, clone) in byNode[node])
            node.AttachCloned(clone);
        foreach (var child in node.Children)
            Attach(child, byNode);
    }

    private static void Remap(Component target, Dictionary<object, object> map)
    {
        foreach (var field in ReferenceFields.GetOrAdd(target.GetType(), FindReferenceFields))
        {
            var value = field.GetValue(target);
            if (value is Array array)
            {
                // The field copy shares the original's array: the copy gets its own, pointing into the copy.
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    if (copy.GetValue(i) is { } item && map.TryGetValue(item, out var mapped))
                        copy.SetValue(mapped, i);
                }
                field.SetValue(target, copy);
            }
            else if (value is not null && map.TryGetValue(value, out var replacement))
                field.SetValue(target, replacement);
        }
    }

    private static bool IsSceneReference(Type type) =>
        typeof(Node).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type);

    private static FieldInfo[] FindReferenceFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsSceneReference(f.FieldType) || (f.FieldType.IsArray && IsSceneReference(f.FieldType.GetElementType()!)))
                    fields.Add(f);
            }
        }
        return [.. fields];
    }
}
