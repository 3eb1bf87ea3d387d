using System.Runtime.CompilerServices;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Assets;

/// <summary>
/// The dormant root under which loaded templates live: inactive, so nothing in a template ever wakes,
/// and kept across scene loads, since packs outlive scenes.
/// </summary>
internal static class TemplateHolder
{
    private static readonly ConditionalWeakTable<GameEngine, Node> Holders = new();

    public static Node For(GameEngine engine)
    {
        if (Holders.TryGetValue(engine, out var holder) && !holder.IsDestroyed)
            return holder;
        holder = new Node("[PackTemplates]", null) { SurvivesSceneLoad = true };
        holder.SetActive(false);
        Holders.AddOrUpdate(engine, holder);
        return holder;
    }
}
