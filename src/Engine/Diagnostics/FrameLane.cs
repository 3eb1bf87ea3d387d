namespace GameHall.Engine.Diagnostics;

/// <summary>What a stretch of a frame's time was spent on. <see cref="Shell"/> is everything not claimed by another lane.</summary>
public enum FrameLane
{
    Shell,
    /// <summary>The component steps, physics and frame tasks (scripts they call are <see cref="Lua"/>).</summary>
    Update,
    Lua,
    UI,
    Render,
    Network,
    Audio,
    /// <summary>Waiting out the frame (pacing, the window's buffer swap wait): not work.</summary>
    Idle,
}
