using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Shell.Extras.ContentTools;

/// <summary>
/// Copies a template once per sprite beside itself and shows the sprite on the copy's logo node (the node at
/// the path the template's own logo has). Switching <see cref="bMake"/> on runs it.
/// </summary>
public sealed class MakeLoadingList : Component
{
    private const int MaxLevels = 10;

    public bool bMake;
    public Node? template;
    public Node? logo;
    public Sprite[] images = [];

    /// <summary>The logo's path below the template, recorded on the first run.</summary>
    public string? logoPath;

    protected override void Update()
    {
        if (!bMake)
            return;
        bMake = false;
        Make();
    }

    public void Make()
    {
        if (template is null || logo is null)
        {
            Log.Warning("MakeLoadingList: template or logo node missing");
            return;
        }
        logoPath ??= PathFromTemplate();
        if (logoPath is null)
        {
            Log.Warning($"MakeLoadingList: {logo.name} is not within {MaxLevels} levels below {template.name}");
            return;
        }
        foreach (var sprite in images)
        {
            if (sprite is null)
                continue;
            var copy = Node.Instantiate(template, template.Parent?.Transform);
            var target = logoPath.Length == 0 ? copy : copy.FindChild(logoPath);
            if (target?.GetComponent<Image>() is { } image)
            {
                image.sprite = sprite;
                image.SetNativeSize();
            }
            copy.name = ItemNames.Of(sprite);
        }
    }

    private string? PathFromTemplate()
    {
        var parts = new List<string>();
        var node = logo;
        for (var level = 0; node is not null && level <= MaxLevels; level++)
        {
            if (node == template)
                return string.Join('/', Enumerable.Reverse(parts));
            parts.Add(node.name);
            node = node.Parent;
        }
        return null;
    }
}
