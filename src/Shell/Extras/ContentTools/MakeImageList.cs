using System.Globalization;
using System.Numerics;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Shell.Extras.ContentTools;

/// <summary>At start makes a child per sprite: a sprite renderer or a UI image at natural size, named after the sprite or its index.</summary>
public sealed class MakeImageList : Component
{
    public Sprite[] images = [];
    public bool useSprite = true;
    public bool useImgName = true;

    protected override void Start()
    {
        for (var i = 0; i < images.Length; i++)
        {
            var sprite = images[i];
            if (sprite is null)
                continue;
            var name = useImgName ? sprite.name : i.ToString(CultureInfo.InvariantCulture);
            var child = new Node(name, Node, isUi: !useSprite);
            child.Transform.localPosition = Vector3.Zero;
            child.Transform.localScale = Vector3.One;
            if (useSprite)
            {
                child.AddComponent<SpriteRenderer>().sprite = sprite;
            }
            else
            {
                var image = child.AddComponent<Image>();
                image.sprite = sprite;
                image.SetNativeSize();
            }
        }
    }
}
