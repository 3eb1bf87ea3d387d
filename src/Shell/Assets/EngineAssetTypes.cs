using GameHall.Engine;
using GameHall.Engine.Scene;

namespace LuaFramework;

/// <summary>
/// Asset types of the engine by the names scripts and the id index use. The engine's short names map to
/// our kinds ("GameObject" is a node template); full names are the engine's own type names.
/// </summary>
internal static class EngineAssetTypes
{
    /// <summary>Prefix under which a bare name is tried again, as in "GameHall.Engine.Sprite".</summary>
    public const string NamespacePrefix = "GameHall.Engine.";

    private static readonly Dictionary<string, Type> ByName = Build();

    public static Type? Find(string name) => ByName.GetValueOrDefault(name);

    private static Dictionary<string, Type> Build()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in typeof(GameEngine).Assembly.GetExportedTypes())
        {
            if (!typeof(EngineObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
                continue;
            map[type.FullName!] = type;
            // The prefixed short form ("GameHall.Engine.Sprite") is what the retry asks for.
            map[NamespacePrefix + type.Name] = type;
        }
        map[NamespacePrefix + "GameObject"] = typeof(Node);
        map[NamespacePrefix + "Object"] = typeof(EngineObject);
        return map;
    }
}
