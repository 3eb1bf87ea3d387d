using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>Something that draws straight into each frame, over all canvases (diagnostic overlays).</summary>
public interface IImmediateGui
{
    void OnGUI(ImmediateGui gui);
}

/// <summary>Look of an immediate label.</summary>
public sealed class GuiStyle
{
    public Color textColor { get; set; } = Color.White;

    public int fontSize { get; set; } = 14;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public bool wordWrap { get; set; }

    /// <summary>Box fill behind the label; none draws no background.</summary>
    public Color? background { get; set; }
}

/// <summary>
/// Immediate-mode drawing for overlays: calls made during <see cref="IImmediateGui.OnGUI"/> go into the
/// frame's draw list in design-canvas units. Text meshes come from a pool reused every frame.
/// </summary>
public sealed class ImmediateGui
{
    private readonly UISystem _ui;
    private readonly List<MeshBuffer> _pool = [];
    private readonly TextLayout _layout = new();
    private int _used;
    private DrawList? _list;

    internal ImmediateGui(UISystem ui) => _ui = ui;

    internal void BeginFrame(DrawList list)
    {
        _list = list;
        _used = 0;
    }

    public void Box(Rect position, Color color) => List.Rectangle(position, color);

    public void Label(Rect position, string? text, GuiStyle style)
    {
        if (style.background is { } bg)
            List.Rectangle(position, bg);
        if (string.IsNullOrEmpty(text))
            return;
        if (_used == _pool.Count)
            _pool.Add(new MeshBuffer());
        var mesh = _pool[_used++];
        _layout.Build(mesh, text, true, style.textColor, _ui.DefaultFont, style.fontSize, position.Width,
            position.Height, style.alignment, style.wordWrap, 1f, _ui.FontMetrics);
        List.Glyphs(mesh, position, _ui.DefaultFont, style.fontSize, Color.White);
    }

    private DrawList List => _list ?? throw new InvalidOperationException("immediate drawing happens only inside OnGUI");
}
