using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Rendering;

public enum DrawKind
{
    Rectangle,
    Texture,
    Text,
    PushClip,
    PopClip,
    /// <summary>Laid-out glyphs of a UI text (<see cref="DrawCommand.Mesh"/>), placed relative to the destination's corner.</summary>
    Glyphs,
}

[Flags]
public enum TextAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
    Top = 0,
    Middle = 4,
    Bottom = 8,
}

/// <summary>One drawing command in design-canvas coordinates.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Rect Destination;
    /// <summary>Part of the texture to draw, in normalised coordinates (0..1).</summary>
    public Rect Source;
    public Texture2D? Texture;
    /// <summary>The texture's <see cref="Texture2D.Version"/> when drawn: new pixels in the same texture change the command.</summary>
    public int TextureVersion;
    public Color Color;
    public string? Text;
    public Font? Font;
    public float FontSize;
    public TextAlign Align;
    public bool Wrap;
    public float LineSpacing;
    /// <summary>For <see cref="DrawKind.Glyphs"/>: the text's mesh, one quad of six vertices per character.</summary>
    public UI.MeshBuffer? Mesh;
    /// <summary>For <see cref="DrawKind.Texture"/> and <see cref="DrawKind.Rectangle"/>: degrees clockwise on screen about the destination's centre.</summary>
    public float Rotation;
}

/// <summary>
/// What one frame draws, in order, in design-canvas coordinates (1280 x 720). The renderer scales it to
/// the window. The list is reused frame to frame so building it allocates nothing once it has grown.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        ref var item = ref _items[Count++];
        item = default;
        item.Kind = kind;
        return ref item;
    }

    public void Rectangle(Rect destination, Color color)
    {
        ref var c = ref Add(DrawKind.Rectangle);
        c.Destination = destination;
        c.Color = color;
    }

    /// <summary>A filled rectangle turned by <paramref name="rotation"/> degrees clockwise about the centre of <paramref name="destination"/>.</summary>
    public void Rectangle(Rect destination, Color color, float rotation)
    {
        ref var c = ref Add(DrawKind.Rectangle);
        c.Destination = destination;
        c.Color = color;
        c.Rotation = rotation;
    }

    public void Texture(Texture2D texture, Rect destination, Rect source, Color color)
    {
        ref var c = ref Add(DrawKind.Texture);
        c.Texture = texture;
        c.TextureVersion = texture.Version;
        c.Destination = destination;
        c.Source = source;
        c.Color = color;
    }

    /// <summary>A texture turned by <paramref name="rotation"/> degrees clockwise about the centre of <paramref name="destination"/>.</summary>
    public void Texture(Texture2D texture, Rect destination, Rect source, Color color, float rotation)
    {
        ref var c = ref Add(DrawKind.Texture);
        c.Texture = texture;
        c.TextureVersion = texture.Version;
        c.Destination = destination;
        c.Source = source;
        c.Color = color;
        c.Rotation = rotation;
    }

    public void Text(string text, Rect destination, Font? font, float size, Color color, TextAlign align = TextAlign.Left, bool wrap = false)
    {
        ref var c = ref Add(DrawKind.Text);
        c.Text = text;
        c.Destination = destination;
        c.Font = font;
        c.FontSize = size;
        c.Color = color;
        c.Align = align;
        c.Wrap = wrap;
    }

    public void PushClip(Rect area)
    {
        ref var c = ref Add(DrawKind.PushClip);
        c.Destination = area;
    }

    public void PopClip() => Add(DrawKind.PopClip);

    /// <summary>Draws a laid-out text mesh; vertex positions are relative to the corner of <paramref name="destination"/>.</summary>
    public void Glyphs(UI.MeshBuffer mesh, Rect destination, Font? font, float size, Color tint)
    {
        ref var c = ref Add(DrawKind.Glyphs);
        c.Mesh = mesh;
        c.Destination = destination;
        c.Font = font;
        c.FontSize = size;
        c.Color = tint;
    }
}
