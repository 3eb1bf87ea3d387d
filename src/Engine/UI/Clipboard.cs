namespace GameHall.Engine.UI;

/// <summary>Where pasted text comes from and copied text goes: the window's clipboard, or memory.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>The engine's clipboard; the desktop window installs the system one.</summary>
public static class Clipboard
{
    private sealed class MemoryClipboard : IClipboard
    {
        private string _text = "";

        public string GetText() => _text;

        public void SetText(string text) => _text = text ?? "";
    }

    public static IClipboard Backend { get; set; } = new MemoryClipboard();

    public static string Text
    {
        get => Backend.GetText();
        set => Backend.SetText(value);
    }
}
