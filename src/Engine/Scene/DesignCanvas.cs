namespace GameHall.Engine.Scene;

/// <summary>The fixed design resolution every UI is laid out on; the renderer scales it to the window.</summary>
public static class DesignCanvas
{
    public const float Width = 1280;
    public const float Height = 720;
}
