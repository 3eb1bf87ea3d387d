using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

[ScriptVisible("Engine.HorizontalWrapMode")]
public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

/// <summary>
/// A text laid out in its rectangle: font (the renderer's CJK font when none is set), size, colour,
/// alignment, wrapping, line spacing and colour tags. The glyph mesh is rebuilt only when something that
/// shapes it changes; mesh effects on the same node (<see cref="IMeshModifier"/>) edit it after each rebuild.
/// </summary>
[ScriptVisible("Engine.Text")]
public sealed class Text : Graphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 24;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _wrap = HorizontalWrapMode.Wrap;
    private float _lineSpacing = 1;
    private bool _richText = true;
    private MeshBuffer _mesh = new();
    private TextLayout _layout = new();
    private int _builtVersion = -1;
    private int _builtMetrics = -1;
    private float _builtWidth = -1;
    private float _builtHeight = -1;
    private Font? _builtFont;

    [ScriptVisible] public string text { get => _text; set { value ??= ""; if (_text != value) { _text = value; SetDirty(); } } }

    [ScriptVisible] public Font? font { get => _font; set { _font = value; SetDirty(); } }

    [ScriptVisible] public int fontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); SetDirty(); } }

    [ScriptVisible] public TextAnchor alignment { get => _alignment; set { _alignment = value; SetDirty(); } }

    [ScriptVisible] public HorizontalWrapMode horizontalOverflow { get => _wrap; set { _wrap = value; SetDirty(); } }

    /// <value>Multiplier of the font's line height; 1 by default.</value>
    [ScriptVisible] public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetDirty(); } }

    [ScriptVisible] public bool supportRichText { get => _richText; set { _richText = value; SetDirty(); } }

    /// <summary>The current glyph mesh (after mesh effects), laid out at the last drawn size.</summary>
    public MeshBuffer Mesh => _mesh;

    /// <summary>The font the mesh is measured with: this text's, or the UI's default font.</summary>
    public Font? ResolvedFont => _font ?? Engine.UI.DefaultFont;

    [ScriptVisible]
    public float preferredWidth
    {
        get
        {
            EnsureMesh(float.PositiveInfinity, rectTransform.LayoutRect.Height);
            return _layout.PreferredWidth;
        }
    }

    [ScriptVisible]
    public float preferredHeight
    {
        get
        {
            EnsureMesh(rectTransform.LayoutRect.Width, rectTransform.LayoutRect.Height);
            return _layout.PreferredHeight;
        }
    }

    protected internal override void OnCloned(Component original)
    {
        _mesh = new MeshBuffer();
        _layout = new TextLayout();
        _builtVersion = -1;
    }

    protected internal override void Populate(DrawList list, Rect rect, float alpha)
    {
        if (_text.Length == 0 || color.a * alpha <= 0)
            return;
        EnsureMesh(rect.Width, rect.Height);
        list.Glyphs(_mesh, rect, ResolvedFont, _fontSize, StateTint with { a = StateTint.a * alpha });
    }

    /// <summary>Lays the text out for a rectangle of the given size unless the current mesh already fits it.</summary>
    public void EnsureMesh(float width, float height)
    {
        var ui = Engine.UI;
        var font = ResolvedFont;
        if (_builtVersion == Version && _builtMetrics == ui.MetricsVersion && _builtWidth == width
            && _builtHeight == height && _builtFont == font)
            return;
        _builtVersion = Version;
        _builtMetrics = ui.MetricsVersion;
        _builtWidth = width;
        _builtHeight = height;
        _builtFont = font;
        _layout.Build(_mesh, _text, _richText, color, font, _fontSize, width, height, _alignment,
            _wrap == HorizontalWrapMode.Wrap, _lineSpacing, ui.FontMetrics);
        if (_mesh.VertexCount == 0)
            return;
        var components = Node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier modifier && components[i].isActiveAndEnabled)
            {
                try
                {
                    modifier.ModifyMesh(_mesh);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }
}
