using GameHall.Engine.Graphics;

namespace GameHall.Shell.Extras.ContentTools;

/// <summary>How the content tools name an item after its sprite.</summary>
public static class ItemNames
{
    /// <summary>The sprite's name, blanks trimmed, cut before its first "_" ("ka01_big" → "ka01").</summary>
    public static string Of(Sprite sprite)
    {
        var name = sprite.name.Trim();
        var cut = name.IndexOf('_', StringComparison.Ordinal);
        return cut >= 0 ? name[..cut] : name;
    }
}
