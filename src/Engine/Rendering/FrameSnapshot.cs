namespace GameHall.Engine.Rendering;

/// <summary>
/// The draw list of the last frame a renderer presented, with the versions of the textures and text meshes
/// it drew. A renderer compares the next draw list with it and leaves the screen as it is when nothing in
/// it changed: scripts, timers and input still run every frame, only the drawing is saved. Any change
/// (a moved node, a new text, a texture's pixels, a video frame) makes the frame different.
/// </summary>
public sealed class FrameSnapshot
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private int[] _versions = new int[256];
    private int _count = -1;
    private long _extra;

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
            ref readonly var a = ref commands[i];
            ref readonly var b = ref _commands[i];
            if (a.Kind != b.Kind || a.Destination != b.Destination || a.Source != b.Source || a.Color != b.Color
                || a.Rotation != b.Rotation || !ReferenceEquals(a.Texture, b.Texture) || !ReferenceEquals(a.Font, b.Font) || !ReferenceEquals(a.Mesh, b.Mesh)
                || a.FontSize != b.FontSize || a.Align != b.Align || a.Wrap != b.Wrap || a.LineSpacing != b.LineSpacing
                || !string.Equals(a.Text, b.Text, StringComparison.Ordinal) || VersionOf(a) != _versions[i])
                return false;
        }
        return true;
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
        commands.CopyTo(_commands);
        for (var i = 0; i < commands.Length; i++)
            _versions[i] = VersionOf(commands[i]);
        // Drop references beyond the frame so old textures and meshes can be collected.
        Array.Clear(_commands, commands.Length, Math.Max(0, _count - commands.Length));
        _count = commands.Length;
        _extra = extra;
    }

    private static int VersionOf(in DrawCommand c) => c.Kind switch
    {
        DrawKind.Texture => c.Texture?.Version ?? 0,
        DrawKind.Glyphs => c.Mesh?.Version ?? 0,
        _ => 0,
    };
}
