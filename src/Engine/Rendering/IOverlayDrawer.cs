namespace GameHall.Engine.Rendering;

/// <summary>
/// A component that draws straight into the frame after everything else (debug overlays, log lists).
/// The engine calls it once per frame while the component is active and enabled.
/// </summary>
public interface IOverlayDrawer
{
    void DrawOverlay(DrawList drawList);
}
