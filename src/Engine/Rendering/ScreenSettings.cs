namespace GameHall.Engine.Rendering;

/// <summary>Screen, orientation, sleep and cursor settings the shell sets and the host applies.</summary>
public sealed class ScreenSettings
{
    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Orientation asked for by the scripts (0 automatic, 1 portrait, 3 landscape left, 4 landscape right).</summary>
    public int Orientation { get; set; }

    /// <summary>-1 keeps the screen awake; otherwise seconds before the system may dim it.</summary>
    public int SleepTimeout { get; set; } = -2;

    public bool CursorVisible { get; set; } = true;

    /// <summary>Texture of a custom cursor; none for the system arrow.</summary>
    public Graphics.Texture2D? CursorTexture { get; set; }

    public System.Numerics.Vector2 CursorHotspot { get; set; }

    /// <summary>Full screen asked for (the desktop display file); the host applies it.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Draw the custom cursor in the frame instead of handing it to the system.</summary>
    public bool CursorForceSoftware { get; set; }

    /// <summary>Cursor lock: 0 free, 1 locked to the window's centre, 2 confined to the window.</summary>
    public int CursorLockState { get; set; }

    /// <summary>Requested window size, when the desktop configuration gives one.</summary>
    public (int Width, int Height)? WindowSize { get; set; }
}
