namespace GameHall.Engine.Rendering;

/// <summary>Puts a frame's draw list on a screen (a window) or nowhere (headless).</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Size of the output in pixels.</summary>
    (int Width, int Height) OutputSize { get; }

    /// <summary>True when the user asked to close the window.</summary>
    bool CloseRequested { get; }

    void Present(DrawList drawList, GameEngine engine);

    /// <summary>Saves what the last frame showed as a PNG file.</summary>
    void SaveScreenshot(string path);
}
