using GameHall.Engine.Scene;

namespace GameHall.Engine.Rendering;

/// <summary>How a frame differs from the one on screen.</summary>
public enum FrameChange
{
    /// <summary>Nothing it draws changed.</summary>
    None,

    /// <summary>Only the areas listed changed; the rest of the picture stands.</summary>
    Areas,

    /// <summary>The whole picture is drawn again.</summary>
    Whole,
}

/// <summary>
/// The draw list of the last frame a renderer presented, with the versions of the textures and text meshes
/// it drew. A renderer compares the next draw list with it and leaves the screen as it is when nothing in
/// it changed: scripts, timers and input still run every frame, only the drawing is saved. Any change
/// (a moved node, a new text, a texture's pixels, a video frame) makes the frame different. When the list keeps
/// its shape, <see cref="Compare"/> also tells where: the areas the changed commands covered before and cover now,
/// which a renderer that keeps its last picture redraws alone.
/// </summary>
public sealed class FrameSnapshot
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private int[] _versions = new int[256];
    private Rect[] _bounds = new Rect[256];
    private Rect[] _nextBounds = new Rect[256];
    private readonly Stack<Rect> _oldClips = new();
    private readonly Stack<Rect> _newClips = new();
    private int _count = -1;
    private long _extra;
    private bool _boundsKnown;
    private int _nextBoundsCount = -1;

    /// <summary>Changed commands beyond this many make the whole frame change (their areas would cover most of it).</summary>
    public const int MostChangedCommands = 64;

    /// <summary>At most this many areas after merging: each is one more pass over the draw list.</summary>
    public const int MostAreas = 6;

    /// <summary>Areas this close (design units) merge: one pass over a slightly larger area is cheaper than two.</summary>
    public const float MergeGap = 16;

    /// <summary>Changed areas covering more than this share of the canvas make the whole frame change.</summary>
    public const float WholeShare = 0.5f;

    /// <summary>Forgets the last frame, so the next one is drawn whatever it holds.</summary>
    public void Invalidate() => _count = -1;

    /// <summary>
    /// True when <paramref name="drawList"/> and <paramref name="extra"/> (what else the renderer's picture
    /// depends on: window size, font atlases, cursor) match the last recorded frame.
    /// </summary>
    public bool Matches(DrawList drawList, long extra)
    {
        var commands = drawList.Commands;
        if (commands.Length != _count || extra != _extra)
            return false;
        for (var i = 0; i < commands.Length; i++)
        {
            if (!Same(commands[i], i))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Compares <paramref name="drawList"/> with the last recorded frame and, when only some of its commands
    /// changed, fills <paramref name="areas"/> (design-canvas coordinates, within the canvas) with where their
    /// pixels were and are now. A changed clip counts its old and new areas, which hold everything it clipped.
    /// The list's extents are kept for the next comparison when this list is then <see cref="Record"/>ed.
    /// </summary>
    public FrameChange Compare(DrawList drawList, long extra, ITextBounds? text, List<Rect> areas)
    {
        areas.Clear();
        var commands = drawList.Commands;
        if (_nextBounds.Length < commands.Length)
            _nextBounds = new Rect[commands.Length * 2];
        _nextBoundsCount = commands.Length;
        bool whole;
        if (_count < 0 || extra != _extra || !_boundsKnown)
        {
            MeasureFrom(commands, text, 0);
            whole = true;
        }
        else
            whole = !(commands.Length == _count ? CompareInPlace(commands, text, areas) : CompareAround(commands, text, areas));
        if (whole)
        {
            areas.Clear();
            return FrameChange.Whole;
        }
        // Changes that put no pixels on the canvas (empty or off it) leave the picture as it is.
        if (areas.Count == 0)
            return FrameChange.None;
        Merge(areas);
        var covered = 0f;
        foreach (var a in areas)
            covered += a.Width * a.Height;
        if (covered > WholeShare * Canvas.Width * Canvas.Height)
        {
            areas.Clear();
            return FrameChange.Whole;
        }
        return FrameChange.Areas;
    }

    private void MeasureFrom(ReadOnlySpan<DrawCommand> commands, ITextBounds? text, int from)
    {
        for (var i = from; i < commands.Length; i++)
            _nextBounds[i] = DrawBounds.Of(commands[i], text);
    }

    // A list of the same length: each command against the one at its place. False when the whole must be drawn.
    private bool CompareInPlace(ReadOnlySpan<DrawCommand> commands, ITextBounds? text, List<Rect> areas)
    {
        var changed = 0;
        ResetClips();
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            var same = Same(c, i);
            _nextBounds[i] = same ? _bounds[i] : DrawBounds.Of(c, text);
            if (c.Kind != _commands[i].Kind || !same && ++changed > MostChangedCommands)
            {
                MeasureFrom(commands, text, i + 1);
                return false;
            }
            if (!same)
            {
                AddArea(areas, DrawBounds.Overlap(_bounds[i], _oldClips.Peek()));
                AddArea(areas, DrawBounds.Overlap(_nextBounds[i], _newClips.Peek()));
            }
            Clip(_oldClips, _commands[i].Kind, _bounds[i]);
            Clip(_newClips, c.Kind, _nextBounds[i]);
        }
        return true;
    }

    // Commands came or went (a caret blinking, a toast): the unchanged runs at the start and at the end stand, and
    // what lies between them changed, as it was and as it is. The end's run stands only under the same clips.
    private bool CompareAround(ReadOnlySpan<DrawCommand> commands, ITextBounds? text, List<Rect> areas)
    {
        int now = commands.Length, before = _count, head = 0, tail = 0;
        while (head < now && head < before && Same(commands[head], head))
            head++;
        while (tail < now - head && tail < before - head && Same(commands[now - 1 - tail], before - 1 - tail))
            tail++;
        _bounds.AsSpan(0, head).CopyTo(_nextBounds);
        _bounds.AsSpan(before - tail, tail).CopyTo(_nextBounds.AsSpan(now - tail));
        for (var i = head; i < now - tail; i++)
            _nextBounds[i] = DrawBounds.Of(commands[i], text);
        if (now - tail - head + (before - tail - head) > MostChangedCommands)
            return false;
        ResetClips();
        for (var i = 0; i < before - tail; i++)
        {
            if (i >= head)
                AddArea(areas, DrawBounds.Overlap(_bounds[i], _oldClips.Peek()));
            Clip(_oldClips, _commands[i].Kind, _bounds[i]);
        }
        for (var i = 0; i < now - tail; i++)
        {
            if (i >= head)
                AddArea(areas, DrawBounds.Overlap(_nextBounds[i], _newClips.Peek()));
            Clip(_newClips, commands[i].Kind, _nextBounds[i]);
        }
        return _oldClips.SequenceEqual(_newClips);
    }

    private void ResetClips()
    {
        _oldClips.Clear();
        _newClips.Clear();
        _oldClips.Push(Canvas);
        _newClips.Push(Canvas);
    }

    /// <summary>Records <paramref name="drawList"/> as the frame now on screen.</summary>
    public void Record(DrawList drawList, long extra)
    {
        var commands = drawList.Commands;
        if (_commands.Length < commands.Length)
        {
            _commands = new DrawCommand[commands.Length * 2];
            _versions = new int[commands.Length * 2];
        }
        // The extents the comparison just worked out belong to this list; without one they are not known.
        _boundsKnown = _nextBoundsCount == commands.Length;
        if (_boundsKnown)
            (_bounds, _nextBounds) = (_nextBounds, _bounds);
        _nextBoundsCount = -1;
        commands.CopyTo(_commands);
        for (var i = 0; i < commands.Length; i++)
            _versions[i] = VersionOf(commands[i]);
        // Drop references beyond the frame so old textures and meshes can be collected.
        Array.Clear(_commands, commands.Length, Math.Max(0, _count - commands.Length));
        _count = commands.Length;
        _extra = extra;
    }

    private static readonly Rect Canvas = new(0, 0, DesignCanvas.Width, DesignCanvas.Height);

    private bool Same(in DrawCommand a, int i)
    {
        ref readonly var b = ref _commands[i];
        return a.Kind == b.Kind && a.Destination == b.Destination && a.Source == b.Source && a.Color == b.Color
            && a.Rotation == b.Rotation && ReferenceEquals(a.Texture, b.Texture) && ReferenceEquals(a.Font, b.Font) && ReferenceEquals(a.Mesh, b.Mesh)
            && a.FontSize == b.FontSize && a.Align == b.Align && a.Wrap == b.Wrap && a.LineSpacing == b.LineSpacing
            && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && VersionOf(a) == _versions[i];
    }

    // The clip stack as the renderer keeps it: a clip narrows the one around it, and the canvas is never popped.
    private static void Clip(Stack<Rect> clips, DrawKind kind, Rect area)
    {
        if (kind == DrawKind.PushClip)
            clips.Push(DrawBounds.Overlap(area, clips.Peek()));
        else if (kind == DrawKind.PopClip && clips.Count > 1)
            clips.Pop();
    }

    private static void AddArea(List<Rect> areas, Rect area)
    {
        if (!DrawBounds.IsEmpty(area))
            areas.Add(area);
    }

    // Areas that meet or nearly meet become one; then the closest pairs until few enough are left.
    private static void Merge(List<Rect> areas)
    {
        for (var i = 0; i < areas.Count; i++)
        {
            for (var j = i + 1; j < areas.Count; j++)
            {
                if (!Near(areas[i], areas[j]))
                    continue;
                areas[i] = DrawBounds.Union(areas[i], areas[j]);
                areas.RemoveAt(j);
                // The grown area may now reach ones already passed.
                j = i;
            }
        }
        while (areas.Count > MostAreas)
        {
            var (best, bestI, bestJ) = (float.MaxValue, 0, 1);
            for (var i = 0; i < areas.Count; i++)
            {
                for (var j = i + 1; j < areas.Count; j++)
                {
                    var u = DrawBounds.Union(areas[i], areas[j]);
                    var growth = u.Width * u.Height - areas[i].Width * areas[i].Height - areas[j].Width * areas[j].Height;
                    if (growth < best)
                        (best, bestI, bestJ) = (growth, i, j);
                }
            }
            areas[bestI] = DrawBounds.Union(areas[bestI], areas[bestJ]);
            areas.RemoveAt(bestJ);
        }
    }

    private static bool Near(Rect a, Rect b) =>
        a.X - MergeGap < b.Right && b.X - MergeGap < a.Right && a.Y - MergeGap < b.Bottom && b.Y - MergeGap < a.Bottom;

    private static int VersionOf(in DrawCommand c) => c.Kind switch
    {
        // A destroyed texture is no longer drawn: the frame differs from one that drew it.
        DrawKind.Texture => c.Texture is { IsDestroyed: true } ? int.MinValue : c.Texture?.Version ?? 0,
        DrawKind.Glyphs => c.Mesh?.Version ?? 0,
        _ => 0,
    };
}
