/*
 * Lays a text out as glyph quads in one pass through Build. Decode fills the parallel code point
 * and colour arrays, Build adds an advance for each entry, BreakLines cuts the entries into lines,
 * and Build then aligns the lines and emits the quads. All stages share the instance's buffers, of
 * which just the first _count entries belong to the current text. The preferred size and line
 * count therefore describe the latest Build and are replaced by the next one.
 */
using System.Globalization;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>
/// Turns a text into glyph quads: colour tags, line feeds, word wrapping, alignment and line spacing.
/// Buffers are kept between layouts, so laying out the same text again allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private int[] _codepoints = new int[64];
    private Color[] _colors = new Color[64];
    private float[] _advances = new float[64];
    /// <summary>
    /// Entries in use in the three arrays; whatever lies beyond is left over from a longer text.
    /// </summary>
    private int _count;
    /// <summary>
    /// Start is inclusive and End exclusive. A range keeps the line feed or space it ends with, so
    /// the ranges together cover every entry, while Width leaves out a space the line was wrapped
    /// after.
    /// </summary>
    private readonly List<(int Start, int End, float Width)> _lines = [];
    private readonly Stack<Color> _colorStack = new();

    /// <summary>Width and height of the laid-out block.</summary>
    public float PreferredWidth { get; private set; }

    public float PreferredHeight { get; private set; }

    public int LineCount => _lines.Count;

    public void Build(MeshBuffer mesh, string text, bool richText, Color color, Font? font, float size,
        float width, float height, TextAnchor anchor, bool wrap, float lineSpacing, IFontMetrics metrics)
    {
        mesh.Clear();
        mesh.FontSize = size;
        Decode(text, richText, color);
        for (var i = 0; i < _count; i++)
            _advances[i] = metrics.GetAdvance(font, _codepoints[i], size);
        // An infinite limit is never exceeded, so without wrapping only line feeds end a line.
        BreakLines(wrap ? width : float.PositiveInfinity);

        var lineHeight = metrics.GetLineHeight(font, size);
        var step = lineHeight * lineSpacing;
        // Spacing applies between lines, not after the last: three lines of height 20 with spacing
        // 1.5 give 30 * 2 + 20 = 80.
        var blockHeight = _lines.Count == 0 ? 0 : step * (_lines.Count - 1) + lineHeight;
        // Reads the anchor as a cell in a grid three wide, so the enum's numbering matters: 5
        // gives column 2 and row 1, right-aligned and vertically centred.
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var top = row switch
        {
            0 => 0f,
            1 => (height - blockHeight) / 2,
            _ => height - blockHeight,
        };
        PreferredHeight = blockHeight;
        PreferredWidth = 0;
        for (var li = 0; li < _lines.Count; li++)
        {
            var (start, end, lineWidth) = _lines[li];
            PreferredWidth = Math.Max(PreferredWidth, lineWidth);
            var x = column switch
            {
                0 => 0f,
                1 => (width - lineWidth) / 2,
                _ => width - lineWidth,
            };
            var y = top + li * step;
            for (var i = start; i < end; i++)
            {
                var cp = _codepoints[i];
                // A line feed still gets a quad, with zero advance and size, so AddQuad runs once
                // per decoded entry.
                var advance = cp == '\n' ? 0 : _advances[i];
                mesh.AddQuad(cp, x, y, advance, cp == '\n' ? 0 : size, _colors[i]);
                x += advance;
            }
        }
    }

    private void Decode(string text, bool richText, Color color)
    {
        _count = 0;
        // Drops colours left by unclosed tags in the previous text.
        _colorStack.Clear();
        var current = color;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            // On success i rests on the closing '>' and the loop's increment steps past it; on
            // failure i and the colour are unchanged and '<' is appended as text.
            if (richText && ch == '<' && TryTag(text, ref i, ref current, color))
                continue;
            if (ch == '\r')
                continue;
            var cp = (int)ch;
            // A surrogate pair becomes one code point and so one glyph; an unpaired half is kept
            // as its own entry.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            Append(cp, current);
        }
    }

    private void Append(int cp, Color color)
    {
        if (_count == _codepoints.Length)
        {
            Array.Resize(ref _codepoints, _count * 2);
            Array.Resize(ref _colors, _count * 2);
            // Advances are measured only after decoding, but must grow here too, since Build
            // indexes them up to _count.
            Array.Resize(ref _advances, _count * 2);
        }
        _codepoints[_count] = cp;
        _colors[_count] = color;
        _count++;
    }

    // Colour tags change the colour; bold, italic and size tags are accepted and dropped. Anything else stays literal.
    private bool TryTag(string text, ref int i, ref Color current, Color baseColor)
    {
        var close = text.IndexOf('>', i + 1);
        if (close < 0)
            return false;
        var tag = text.AsSpan(i + 1, close - i - 1);
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            // An unreadable colour returns before anything is pushed, so the tag shows as text.
            if (!TryParseColor(tag[6..].Trim('"'), out var parsed))
                return false;
            _colorStack.Push(current);
            // Alpha is scaled by the base colour, not the current one, so nested tags don't
            // compound it: base 0.5 with an opaque tag gives 0.5 at any depth.
            current = parsed with { a = parsed.a * baseColor.a };
        }
        else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            // A closing tag with no open partner falls back to the base colour.
            current = _colorStack.Count > 0 ? _colorStack.Pop() : baseColor;
        }
        else if (!(tag is "b" or "/b" or "i" or "/i" or "/size" || tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase)))
        {
            return false;
        }
        i = close;
        return true;
    }

    /// <summary>
    /// Accepts '#' with six or eight hex digits, or one of the lower-case names below; on failure
    /// the result is false and the colour white.
    /// </summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.White;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8)
                || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
                return false;
            // Six digits get full alpha appended: FF8000 becomes FF8000FF.
            if (hex.Length == 6)
                v = (v << 8) | 0xFF;
            color = Color.FromRgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        Color? named = value switch
        {
            "red" => Color.Red,
            "white" => Color.White,
            "black" => Color.Black,
            "yellow" => Color.Yellow,
            "green" => new Color(0, 0.5f, 0),
            "lime" => new Color(0, 1, 0),
            "blue" => new Color(0, 0, 1),
            "grey" or "gray" => Color.Grey,
            "orange" => new Color(1, 0.65f, 0),
            "cyan" or "aqua" => new Color(0, 1, 1),
            _ => null,
        };
        if (named is null)
            return false;
        color = named.Value;
        return true;
    }

    /// <summary>
    /// Greedy wrapping. With advances of 10 and a limit of 45, "ab cd" overflows at 'd' (40 + 10):
    /// the line (0, 3) is stored with width 20, 'c' is re-added to the new line, and 'd' brings it
    /// to 20.
    /// </summary>
    private void BreakLines(float maxWidth)
    {
        _lines.Clear();
        var start = 0;
        var width = 0f;
        // Index of the first entry after the latest break opportunity on this line, or -1 when
        // there is none.
        var lastBreak = -1;
        float widthAtBreak = 0;
        for (var i = 0; i < _count; i++)
        {
            var cp = _codepoints[i];
            if (cp == '\n')
            {
                _lines.Add((start, i + 1, width));
                start = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            var advance = _advances[i];
            // Requiring i > start lets a glyph wider than the limit stand alone instead of
            // producing an empty line.
            if (width + advance > maxWidth && i > start)
            {
                if (lastBreak > start)
                {
                    // Break after the last space or wide character; the rest moves to the next line.
                    _lines.Add((start, lastBreak, widthAtBreak));
                    start = lastBreak;
                    width = 0;
                    for (var k = start; k < i; k++)
                        width += _advances[k];
                }
                else
                {
                    _lines.Add((start, i, width));
                    start = i;
                    width = 0;
                }
                lastBreak = -1;
            }
            width += advance;
            if (cp == ' ' || ApproximateFontMetrics.IsWide(cp))
            {
                lastBreak = i + 1;
                // The space is left out of the width so that it doesn't shift centred or
                // right-aligned lines.
                widthAtBreak = cp == ' ' ? width - advance : width;
            }
        }
        // Empty text still yields one empty line, and a final line feed opens another: "a\n" gives
        // two lines.
        if (start < _count || _count == 0 || _codepoints[_count - 1] == '\n')
            _lines.Add((start, _count, width));
    }
}
