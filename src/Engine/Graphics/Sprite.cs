using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Graphics;

/// <summary>A region of a texture drawn as one picture, with a pivot in normalised coordinates.</summary>
[ScriptVisible("Engine.Sprite")]
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect? region = null, Vector2? pivot = null, string name = "")
    {
        this.texture = texture;
        Region = region ?? new Rect(0, 0, texture.width, texture.height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.name = name;
    }

    [ScriptVisible] public Texture2D texture { get; }

    /// <summary>Pixel rectangle in the texture (top-left origin).</summary>
    public Rect Region { get; }

    public Vector2 Pivot { get; }

    /// <summary>The region in normalised texture coordinates.</summary>
    public Rect Uv => new(Region.X / texture.width, Region.Y / texture.height, Region.Width / texture.width, Region.Height / texture.height);

    [ScriptVisible] public Rect rect => Region;

    /// <summary>Nine-slice borders in pixels (left, top, right, bottom); zero for none.</summary>
    public Vector4 Border { get; init; }

    [ScriptVisible] public Vector4 border => Border;
}
