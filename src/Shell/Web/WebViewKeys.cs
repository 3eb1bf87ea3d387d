using GameHall.Engine.Input;

namespace GameHall.Shell.Web;

/// <summary>The engine's key codes as the browser's key events name them.</summary>
internal static class WebViewKeys
{
    public readonly record struct KeyEvent(string Key, string Code, int KeyCode, string? Text);

    private static readonly Dictionary<int, KeyEvent> Named = new()
    {
        [Keys.Enter] = new("Enter", "Enter", 13, "\r"),
        [Keys.KeypadEnter] = new("Enter", "NumpadEnter", 13, "\r"),
        [Keys.Backspace] = new("Backspace", "Backspace", 8, null),
        [Keys.Delete] = new("Delete", "Delete", 46, null),
        [Keys.Tab] = new("Tab", "Tab", 9, null),
        [Keys.Escape] = new("Escape", "Escape", 27, null),
        [Keys.Left] = new("ArrowLeft", "ArrowLeft", 37, null),
        [Keys.Right] = new("ArrowRight", "ArrowRight", 39, null),
        [265] = new("ArrowUp", "ArrowUp", 38, null),
        [264] = new("ArrowDown", "ArrowDown", 40, null),
        [Keys.Home] = new("Home", "Home", 36, null),
        [Keys.End] = new("End", "End", 35, null),
    };

    /// <summary>A key that types nothing (or a line break); null for keys whose text arrives as typed text.</summary>
    public static KeyEvent? Describe(int key) => Named.TryGetValue(key, out var e) ? e : null;

    /// <summary>The key event for one typed character.</summary>
    public static (string Key, string Code, int KeyCode) ForText(string text)
    {
        if (text.Length == 1)
        {
            var c = text[0];
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z')
                return (text, "Key" + char.ToUpperInvariant(c), char.ToUpperInvariant(c));
            if (c is >= '0' and <= '9')
                return (text, "Digit" + c, c);
            if (c == ' ')
                return (text, "Space", 32);
        }
        return (text, "", 0);
    }
}
