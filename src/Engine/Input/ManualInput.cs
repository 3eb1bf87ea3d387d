using System.Numerics;
using System.Text;

namespace GameHall.Engine.Input;

/// <summary>Input driven by code: tests and synthetic clicks move the pointer and press buttons between frames.</summary>
public sealed class ManualInput : IInputSource
{
    private readonly StringBuilder _typed = new();
    private readonly List<int> _keys = [];
    private Vector2 _wheel;

    public Vector2 Position { get; set; }

    public int Buttons { get; set; }

    public bool ControlHeld { get; set; }

    /// <summary>Window pixel position to report with the pointer; none reports the design position only.</summary>
    public Vector2? ScreenPosition { get; set; }

    public void MoveTo(float x, float y) => Position = new Vector2(x, y);

    public void Press(int button = 0) => Buttons |= 1 << button;

    public void Release(int button = 0) => Buttons &= ~(1 << button);

    public void Type(string text) => _typed.Append(text);

    public void Key(int key) => _keys.Add(key);

    public void Scroll(float dx, float dy) => _wheel += new Vector2(dx, dy);

    public InputState Poll(InputState previous)
    {
        // An idle frame reuses the previous state, so a still pointer costs no allocation.
        if (_typed.Length == 0 && _keys.Count == 0 && _wheel == Vector2.Zero && Position == previous.PointerPosition
            && Buttons == previous.ButtonsDown && previous.ButtonsPressed == 0 && previous.ButtonsReleased == 0
            && previous.Wheel == Vector2.Zero && previous.TypedText.Length == 0 && previous.KeysPressed.Count == 0)
            return previous;
        var state = new InputState
        {
            PointerPosition = Position,
            ScreenPosition = ScreenPosition,
            ButtonsDown = Buttons,
            ButtonsPressed = Buttons & ~previous.ButtonsDown,
            ButtonsReleased = previous.ButtonsDown & ~Buttons,
            Wheel = _wheel,
            TypedText = _typed.ToString(),
            KeysPressed = _keys.Count == 0 ? [] : _keys.ToArray(),
            ControlHeld = ControlHeld,
        };
        _typed.Clear();
        _keys.Clear();
        _wheel = Vector2.Zero;
        return state;
    }
}
