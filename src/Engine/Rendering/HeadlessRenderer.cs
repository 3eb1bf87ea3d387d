namespace GameHall.Engine.Rendering;

/// <summary>Runs the same frames as a window without drawing; keeps the last draw list for inspection.</summary>
public sealed class HeadlessRenderer(int width = 1280, int height = 720) : IRenderer, Diagnostics.IRendererStats
{
    private readonly HashSet<Graphics.Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    private DrawCommand[] _last = [];

    public (int Width, int Height) OutputSize => (width, height);

    public bool CloseRequested => false;

    public int FramesPresented { get; private set; }

    /// <summary>Commands of the last presented frame.</summary>
    public ReadOnlySpan<DrawCommand> LastFrame => _last;

    public void Present(DrawList drawList, GameEngine engine)
    {
        FramesPresented++;
        if (_last.Length != drawList.Count)
            _last = new DrawCommand[drawList.Count];
        drawList.Commands.CopyTo(_last);
        // Only while measured: the overlay's texture figure is the one cost here.
        if (!Diagnostics.FrameLanes.Enabled)
            return;
        _textures.RemoveWhere(static t => t.IsDestroyed);
        foreach (ref readonly var c in drawList.Commands)
            if (c.Texture is { IsDestroyed: false } t)
                _textures.Add(t);
    }

    public int DrawCalls => _last.Length;

    /// <summary>Textures drawn so far and not destroyed (what a window would hold on its GPU).</summary>
    public int TextureCount => _textures.Count;

    public long TextureBytes
    {
        get
        {
            long sum = 0;
            foreach (var t in _textures)
                sum += 4L * t.width * t.height;
            return sum;
        }
    }

    public void SaveScreenshot(string path) =>
        throw new NotSupportedException("a headless renderer has no pixels; run with a window for screenshots");

    public void Dispose()
    {
    }
}
