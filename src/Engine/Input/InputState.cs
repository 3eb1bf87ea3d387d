using System.Numerics;

namespace GameHall.Engine.Input;

/// <summary>Pointer and keyboard as read at the start of a frame, in design-canvas coordinates.</summary>
public sealed record InputState
{
    public static readonly InputState Empty = new();

    /// <summary>Pointer position on the design canvas (1280 x 720, y down).</summary>
    public Vector2 PointerPosition { get; init; }

    /// <summary>Pointer position in window pixels, when a window supplies it; none means the design position.</summary>
    public Vector2? ScreenPosition { get; init; }

    /// <summary>Buttons held: bit 0 left, bit 1 right, bit 2 middle.</summary>
    public int ButtonsDown { get; init; }

    /// <summary>Buttons that went down this frame.</summary>
    public int ButtonsPressed { get; init; }

    /// <summary>Buttons that went up this frame.</summary>
    public int ButtonsReleased { get; init; }

    public Vector2 Wheel { get; init; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText { get; init; } = "";

    /// <summary>Keys that went down this frame (engine key codes, see <see cref="Keys"/>).</summary>
    public IReadOnlyList<int> KeysPressed { get; init; } = [];

    /// <summary>A control key is held (for paste and select-all shortcuts).</summary>
    public bool ControlHeld { get; init; }

    public bool IsDown(int button = 0) => (ButtonsDown & (1 << button)) != 0;

    public bool WasPressed(int button = 0) => (ButtonsPressed & (1 << button)) != 0;

    public bool WasReleased(int button = 0) => (ButtonsReleased & (1 << button)) != 0;
}

/// <summary>Key codes the engine knows (a subset of the desktop's).</summary>
public static class Keys
{
    public const int Backspace = 259;
    public const int Delete = 261;
    public const int Enter = 257;
    public const int Escape = 256;
    public const int Left = 263;
    public const int Right = 262;
    public const int Home = 268;
    public const int End = 269;
    public const int Tab = 258;
    public const int V = 86;
    public const int Control = 341;
    public const int A = 65;
    public const int C = 67;
    public const int RightControl = 345;
    public const int KeypadEnter = 335;
}
