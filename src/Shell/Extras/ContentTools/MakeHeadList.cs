using System.Numerics;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Shell.Extras.ContentTools;

/// <summary>
/// Builds card items beside a template from three sprite lists: switching <see cref="bMake"/> on makes (or
/// refreshes) one item per sprite, named after it, and puts the sprite at natural size on the item's child
/// at the list's path.
/// </summary>
public sealed class MakeHeadList : Component
{
    public bool bMake;
    public Node? template;
    public Sprite[] kaImgs = [];
    public string KaPath = "Image";
    public Sprite[] ka2Imgs = [];
    public string Ka2Path = "bigImg";
    public Sprite[] lblImgs = [];
    public string LbPath = "Label";

    protected override void Update()
    {
        if (!bMake)
            return;
        bMake = false;
        Make();
    }

    public void Make()
    {
        if (template is null)
        {
            Log.Warning("MakeHeadList: no template node");
            return;
        }
        Fill(kaImgs, KaPath);
        Fill(ka2Imgs, Ka2Path);
        Fill(lblImgs, LbPath);
        Log.Info("卡牌生成完成");
    }

    private void Fill(Sprite[] sprites, string path)
    {
        foreach (var sprite in sprites)
        {
            if (sprite is null)
                continue;
            var name = ItemNames.Of(sprite);
            var item = ItemFor(template!, name);
            var child = item.FindChild(path);
            if (child?.GetComponent<Image>() is not { } image)
            {
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "找不到路径:{0}, {1}", path, name));
                return;
            }
            image.sprite = sprite;
            image.SetNativeSize();
            item.name = name;
        }
    }

    /// <summary>The sibling of that name beside the template, or a new copy of the template.</summary>
    internal static Node ItemFor(Node template, string name)
    {
        if (template.Parent?.FindChild(name) is { } existing && existing != template)
            return existing;
        var copy = Node.Instantiate(template, template.Parent?.Transform);
        copy.Transform.localPosition = Vector3.Zero;
        copy.Transform.localScale = Vector3.One;
        copy.name = name;
        return copy;
    }
}
