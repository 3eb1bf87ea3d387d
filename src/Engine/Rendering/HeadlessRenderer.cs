namespace GameHall.Engine.Rendering;

/// <summary>Runs the same frames as a window without drawing; keeps the last draw list for inspection.</summary>
public sealed class HeadlessRenderer(int width = 1280, int height = 720) : IRenderer
{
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
    }

    public void SaveScreenshot(string path) =>
        throw new NotSupportedException("a headless renderer has no pixels; run with a window for screenshots");

    public void Dispose()
    {
    }
}
