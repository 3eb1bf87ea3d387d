using GameHall.Engine;
using Raylib_cs;

namespace GameHall.Desktop.Rendering;

/// <summary>
/// Tells the engine when the window gains or loses the keyboard focus and when it is minimised (the player is
/// paused) or restored, and when it is resized (input that keeps the frame rate up). Read once per presented
/// frame; the engine passes on changes only.
/// </summary>
internal static class WindowMoments
{
    public static void Report(GameEngine engine)
    {
        var minimised = Raylib.IsWindowMinimized();
        engine.SetPaused(minimised);
        // A minimised window has no player in front of it, whatever the window system still says of its focus
        // (how soon focus leaves an unmapped window depends on the window manager).
        engine.SetFocus(Raylib.IsWindowFocused() && !minimised);
        if (Raylib.IsWindowResized())
            engine.IdleRate.NoteActivity();
    }
}
