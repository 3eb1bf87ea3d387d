using GameHall.Engine;
using GameHall.Engine.Scene;

namespace LuaFramework;

/// <summary>
/// The nodes a facade's scripts put on screen (panels, tied to the facade by their wrapper). They live under the
/// UI root, not under the facade's node, so clearing the facade would otherwise leave them drawn and clickable
/// with handlers of a closed Lua state: a restarted hall showed its new lobby over the old one.
/// </summary>
internal static class FacadePanels
{
    /// <summary>Destroys every node tied to <paramref name="facade"/> except the facade's own node.</summary>
    public static void DestroyBoundTo(AppFacade facade)
    {
        if (GameEngine.TryGetCurrent() is not { } engine)
            return;
        var found = new List<Node>();
        foreach (var root in engine.Scene.Roots)
            Collect(root, facade, found);
        foreach (var node in found)
            EngineObject.Destroy(node);
    }

    private static void Collect(Node node, AppFacade facade, List<Node> found)
    {
        if (node.IsDestroyed || facade.IsOwnNode(node))
            return;
        if (node.GetComponent<AppFacadeWrapper>() is { } wrapper && ReferenceEquals(wrapper.appFacade, facade))
        {
            found.Add(node);
            return;
        }
        foreach (var child in node.Children)
            Collect(child, facade, found);
    }
}
