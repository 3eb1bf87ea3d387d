/*
 * Turns one parsed template into live nodes under a holder, in two passes joined by a queue.
 * BuildNode walks the JSON depth first, creates nodes and components and puts their field objects
 * in _fieldSets; Build then hands each queued pair to ApplyFields. There a field name is matched
 * to a member through MemberSetters and its JSON goes through TryConvert, which resolves
 * references by path from _root or by asset name from a pack. Neither _fieldSets nor _root is ever
 * reset, so an instance serves a single Build call.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using Color = GameHall.Engine.Scene.Color;

namespace GameHall.Engine.Assets;

/// <summary>
/// Builds a real node tree from a template's JSON. Nodes and components are made first, then every field
/// is set, so a field may point at any node or component of the same template.
/// </summary>
/// <remarks>
/// A template is built under a dormant holder node: its components are attached but never woken, and a
/// copy made with <see cref="Node.Instantiate"/> comes to life on its own. Faults in single fields are
/// logged and skipped, so one bad value does not lose a whole screen.
/// </remarks>
internal sealed class TemplateBuilder(AssetPack pack, string templateName)
{
    /// <summary>
    /// Filled parent before child, and within a node the transform before its components; applied
    /// in that same order. The elements read from their JsonDocument, so it must stay undisposed
    /// until Build returns.
    /// </summary>
    private readonly List<(object Target, JsonElement Fields)> _fieldSets = [];
    private Node? _root;

    /// <summary>The top node once it exists, also when a later part of the build failed.</summary>
    public Node? Root => _root;

    /// <summary>
    /// Only faults inside ApplyFields are turned into warnings. A structural fault met by
    /// BuildNode, such as a component without "type" or an "active" that is not a boolean, is
    /// thrown to the caller, with Root already set if the top node had been constructed.
    /// </summary>
    public Node Build(JsonElement json, Node holder)
    {
        BuildNode(json, holder);
        foreach (var (target, fields) in _fieldSets)
            ApplyFields(target, fields);
        return _root!;
    }

    private Node BuildNode(JsonElement json, Node parent)
    {
        var isUi = json.TryGetProperty("ui", out var ui) && ui.GetBoolean();
        var node = new Node(json.TryGetProperty("name", out var n) ? n.GetString() ?? "Node" : "Node", parent, isUi);
        // The outermost call gets here before it recurses into children, so the top node is kept
        // and later nodes leave it alone.
        _root ??= node;
        if (json.TryGetProperty("tag", out var tag))
            node.tag = tag.GetString() ?? "Untagged";
        if (json.TryGetProperty("layer", out var layer))
            node.layer = layer.GetInt32();
        if (json.TryGetProperty("active", out var active))
            node.SetActive(active.GetBoolean());
        if (json.TryGetProperty("transform", out var transform))
            _fieldSets.Add((node.Transform, transform));
        if (json.TryGetProperty("components", out var components))
        {
            foreach (var item in components.EnumerateArray())
            {
                var typeName = item.GetProperty("type").GetString() ?? "";
                var type = ComponentTypes.Find(typeName);
                if (type is null)
                {
                    // An unknown type costs only this component: its fields are never queued, and
                    // the node's other components and children are still built.
                    Warn($"no component type named {typeName}");
                    continue;
                }
                var component = node.AddComponent(type);
                if (item.TryGetProperty("fields", out var fields))
                    _fieldSets.Add((component, fields));
            }
        }
        if (json.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
                BuildNode(child, node);
        return node;
    }

    /// <summary>
    /// Members are looked up on the runtime type of the target, ignoring case. Fields are set in
    /// JSON order, so when two names reach the same member the later value stays.
    /// </summary>
    private void ApplyFields(object target, JsonElement fields)
    {
        foreach (var field in fields.EnumerateObject())
        {
            var slot = MemberSetters.Find(target.GetType(), field.Name);
            if (slot is null)
            {
                Warn($"{target.GetType().Name} has no settable member {field.Name}");
                continue;
            }
            try
            {
                if (TryConvert(field.Value, slot.Type, out var value))
                    slot.Set(target, value);
                else
                    Warn($"{target.GetType().Name}.{field.Name}: cannot use {field.Value.GetRawText()}");
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException
                or KeyNotFoundException or IndexOutOfRangeException or OverflowException
                or System.Reflection.TargetInvocationException)
            {
                // Reflection wraps an exception thrown by a property setter in
                // TargetInvocationException, so the inner message is the one that tells the cause.
                // Exception types outside the filter end the build.
                Warn($"{target.GetType().Name}.{field.Name}: {ex.InnerException?.Message ?? ex.Message}");
            }
        }
    }

    /// <summary>
    /// Converts one JSON value to a member's type. Both a false result and a listed exception, such
    /// as the FormatException from reading 1.5 as an int, end as a warning in ApplyFields and leave
    /// the member as it was. Case order matters: node, transform and component types are resolved
    /// in the tree, and only EngineObject types left after them are looked up as assets.
    /// </summary>
    private bool TryConvert(JsonElement v, Type type, out object? value)
    {
        value = null;
        // JSON null is a valid value for reference types and nullable structs; for a plain int or
        // Vector2 it is refused.
        if (v.ValueKind == JsonValueKind.Null)
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        type = Nullable.GetUnderlyingType(type) ?? type;
        switch (type)
        {
            case var _ when type == typeof(string):
                // Other JSON kinds keep their raw text, so 12 gives "12" and true gives "true".
                value = v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
                return true;
            case var _ when type == typeof(bool):
                value = v.GetBoolean();
                return true;
            case var _ when type == typeof(int):
                value = v.GetInt32();
                return true;
            case var _ when type == typeof(long):
                value = v.GetInt64();
                return true;
            case var _ when type == typeof(float):
                value = v.GetSingle();
                return true;
            case var _ when type == typeof(double):
                value = v.GetDouble();
                return true;
            case var _ when type.IsEnum:
                // Names match in any case and an unknown name throws; numbers are taken without a
                // check that a member has that value.
                value = v.ValueKind == JsonValueKind.String
                    ? Enum.Parse(type, v.GetString()!, ignoreCase: true)
                    : Enum.ToObject(type, v.GetInt64());
                return true;
            case var _ when type == typeof(Vector2):
                value = v.ValueKind == JsonValueKind.Array ? new Vector2(F(v, 0), F(v, 1)) : new Vector2(P(v, "x"), P(v, "y"));
                return true;
            case var _ when type == typeof(Vector3):
                // The third array item is optional, so [4, 5] gives (4, 5, 0), while a shorter
                // array throws in F.
                value = v.ValueKind == JsonValueKind.Array
                    ? new Vector3(F(v, 0), F(v, 1), v.GetArrayLength() > 2 ? F(v, 2) : 0)
                    : new Vector3(P(v, "x"), P(v, "y"), P(v, "z"));
                return true;
            case var _ when type == typeof(Vector4):
                value = new Vector4(F(v, 0), F(v, 1), F(v, 2), F(v, 3));
                return true;
            case var _ when type == typeof(Quaternion):
                value = new Quaternion(F(v, 0), F(v, 1), F(v, 2), F(v, 3));
                return true;
            case var _ when type == typeof(Rect):
                value = new Rect(F(v, 0), F(v, 1), F(v, 2), F(v, 3));
                return true;
            case var _ when type == typeof(Color):
                return TryColor(v, out value);
            case var _ when type.IsArray:
                return TryList(v, type.GetElementType()!, out value, asArray: true);
            case var _ when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
                return TryList(v, type.GetGenericArguments()[0], out value, asArray: false);
            case var _ when type == typeof(Node):
                value = FindNode(v);
                return value is not null;
            case var _ when typeof(Transform).IsAssignableFrom(type):
                value = FindNode(v)?.Transform;
                return value is not null && type.IsInstanceOfType(value);
            case var _ when typeof(Component).IsAssignableFrom(type):
                value = FindComponent(v, type);
                return value is not null;
            case var _ when typeof(EngineObject).IsAssignableFrom(type):
                value = FindAsset(v, type);
                return value is not null;
        }
        return false;
    }

    private static float F(JsonElement array, int i) => array[i].GetSingle();

    /// <summary>
    /// An absent coordinate counts as zero: {"x": 3} gives the Vector2 (3, 0).
    /// </summary>
    private static float P(JsonElement obj, string name) => obj.TryGetProperty(name, out var p) ? p.GetSingle() : 0;

    /// <summary>
    /// Takes [r, g, b] or [r, g, b, a] as floats with alpha 1 by default, or a "#" string of six or
    /// eight hex digits.
    /// </summary>
    private static bool TryColor(JsonElement v, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.Array)
        {
            value = new Color(F(v, 0), F(v, 1), F(v, 2), v.GetArrayLength() > 3 ? F(v, 3) : 1);
            return true;
        }
        var text = v.GetString();
        if (text is null || text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            return false;
        // Six digits lack alpha, so they move up one byte and get full alpha: "#FF8000" parses to
        // 0x00FF8000, becomes 0xFF8000FF and splits into 255, 128, 0, 255.
        if (text.Length == 7)
            rgb = (rgb << 8) | 0xFF;
        value = Color.FromRgba((byte)(rgb >> 24), (byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        return true;
    }

    /// <summary>
    /// Elements go back through TryConvert, so lists may nest and may hold node or asset
    /// references. One refused element refuses the whole list.
    /// </summary>
    private bool TryList(JsonElement v, Type elementType, out object? value, bool asArray)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Array)
            return false;
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        foreach (var item in v.EnumerateArray())
        {
            if (!TryConvert(item, elementType, out var element))
                return false;
            list.Add(element);
        }
        if (asArray)
        {
            // The member needs an array of its exact element type, which is known only at run
            // time.
            var array = Array.CreateInstance(elementType, list.Count);
            list.CopyTo(array, 0);
            value = array;
        }
        else
        {
            value = list;
        }
        return true;
    }

    /// <summary>{"node": "path/from/root"}; an empty path is the template's root.</summary>
    private Node? FindNode(JsonElement v)
    {
        // A bare string is taken as the path as well. An object without "node" gives no path and
        // so no node.
        var path = v.ValueKind == JsonValueKind.String ? v.GetString()
            : v.TryGetProperty("node", out var p) ? p.GetString() : null;
        if (path is null || _root is null)
            return null;
        return path.Length == 0 ? _root : _root.FindChild(path);
    }

    /// <summary>{"node": "path", "component": "Image"}; without "component" the field's own type is looked for.</summary>
    private Component? FindComponent(JsonElement v, Type fieldType)
    {
        var node = FindNode(v);
        if (node is null)
            return null;
        var wanted = fieldType;
        // The named type is used only if the field can hold it; otherwise the search stays with
        // the field's own type.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("component", out var c)
            && ComponentTypes.Find(c.GetString() ?? "") is { } named && fieldType.IsAssignableFrom(named))
            wanted = named;
        return node.GetComponent(wanted);
    }

    /// <summary>"name" (this pack) or {"asset": "name", "pack": "full pack name"}.</summary>
    private EngineObject? FindAsset(JsonElement v, Type type)
    {
        string? assetName;
        var source = pack;
        if (v.ValueKind == JsonValueKind.String)
        {
            assetName = v.GetString();
        }
        else
        {
            assetName = v.TryGetProperty("asset", out var a) ? a.GetString() : null;
            if (v.TryGetProperty("pack", out var p) && p.GetString() is { Length: > 0 } packName && packName != pack.Name)
            {
                // Nothing here opens a pack, so one that a template refers to must be open before
                // the build. A failed lookup logs twice: the reason here, then the rejected field
                // in ApplyFields.
                source = AssetPack.FindOpen(packName);
                if (source is null)
                {
                    Warn($"pack {packName} is not open for asset {assetName}");
                    return null;
                }
            }
        }
        if (assetName is null)
            return null;
        var loadType = type == typeof(EngineObject) ? null : type;
        var asset = source.LoadAsset(assetName, loadType);
        if (asset is null)
            Warn($"asset {assetName} ({type.Name}) is not in pack {source.Name}");
        return asset;
    }

    private void Warn(string message) => Log.Warning($"template {templateName} of {pack.Name}: {message}");
}
