/*
 * Gathers raylib's mouse and keyboard state into one InputState per poll and passes clipboard
 * calls to the window. Both classes check that the renderer is open first, because raylib's calls
 * need a live window. Poll empties raylib's queues of typed characters and pressed keys, so a
 * second poll in the same frame would miss them.
 */
using System.Text;
using GameHall.Engine.Input;
using GameHall.Engine.UI;
using Raylib_cs;

namespace GameHall.Desktop.Rendering;

/// <summary>The window's mouse and keyboard, with the pointer mapped from window pixels onto the design canvas.</summary>
internal sealed class RaylibInput(RaylibRenderer renderer) : IInputSource
{
    private readonly StringBuilder _typed = new();
    private readonly List<int> _keys = [];

    public InputState Poll(InputState previous)
    {
        if (!renderer.IsOpen)
            return InputState.Empty;
        var screen = Raylib.GetMousePosition();
        int down = 0, pressed = 0, released = 0;
        // Bit b stands for raylib's button b: left and middle held together give 1 | 4 = 5.
        for (var b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Raylib.IsMouseButtonDown(button)) down |= 1 << b;
            if (Raylib.IsMouseButtonPressed(button)) pressed |= 1 << b;
            if (Raylib.IsMouseButtonReleased(button)) released |= 1 << b;
        }
        _typed.Clear();
        // Each call takes one code point off the queue and 0 means empty; one above U+FFFF becomes
        // two chars.
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            _typed.Append(char.ConvertFromUtf32(ch));
        _keys.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            _keys.Add(key);
        // Held editing keys repeat like a text box expects.
        foreach (var key in (ReadOnlySpan<KeyboardKey>)[KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right])
            if (Raylib.IsKeyPressedRepeat(key) && !_keys.Contains((int)key))
                _keys.Add((int)key);
        // Text and keys are copied out, so clearing the buffers at the next poll leaves this state
        // unchanged.
        return new InputState
        {
            PointerPosition = renderer.Viewport.ToDesign(screen),
            ScreenPosition = screen,
            ButtonsDown = down,
            ButtonsPressed = pressed,
            ButtonsReleased = released,
            Wheel = Raylib.GetMouseWheelMoveV(),
            TypedText = _typed.Length == 0 ? "" : _typed.ToString(),
            KeysPressed = _keys.Count == 0 ? [] : _keys.ToArray(),
            ControlHeld = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl),
        };
    }
}

/// <summary>The system clipboard through the window.</summary>
internal sealed class RaylibClipboard(RaylibRenderer renderer) : IClipboard
{
    public string GetText() => renderer.IsOpen ? Raylib.GetClipboardText_() ?? "" : "";

    public void SetText(string text)
    {
        if (renderer.IsOpen)
            Raylib.SetClipboardText(text ?? "");
    }
}
