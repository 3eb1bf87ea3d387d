/*
 * Runs at the end of each view update and turns the frame's pointer, wheel and key state into page
 * calls. Each call goes through OnPage, so the page receives them in the order queued here.
 * Pointer events need the pointer inside Frame, while keys follow the focus set by the last press.
 */
namespace GameHall.Shell.Platform.Web;

// Pointer and keys over the shown frame go to the page, in page coordinates.
public sealed partial class WebView
{
    private void ForwardInput()
    {
        var input = Engine.Input;
        // Input is dropped, not queued, until the page is open and while the view hides.
        if (!_visible || _page is null || _transition is { Showing: false })
            return;
        var frame = Frame;
        var p = input.PointerPosition;
        var inside = frame.Contains(p);
        if (input.WasPressed(0))
            _focused = inside;
        if (inside)
        {
            // Scales to the viewport's whole pixels: in a frame 100.4 wide the viewport is 100, so
            // 50.2 from the left becomes 50.
            double x = (p.X - frame.X) * PixelWidth(frame) / frame.Width, y = (p.Y - frame.Y) * PixelHeight(frame) / frame.Height;
            var buttons = input.ButtonsDown & 1;
            if (input.WasPressed(0))
                OnPage("pointer", pg => pg.MouseAsync("mousePressed", x, y, "left", 1, 1));
            else if (p != _lastPointer)
                OnPage("pointer", pg => pg.MouseAsync("mouseMoved", x, y, buttons != 0 ? "left" : "none", buttons));
            if (input.WasReleased(0))
                OnPage("pointer", pg => pg.MouseAsync("mouseReleased", x, y, "left", 0, 1));
            if (input.Wheel != System.Numerics.Vector2.Zero)
            {
                // A wheel notch scrolls about three lines of text.
                var (dx, dy) = (-input.Wheel.X * 100.0, -input.Wheel.Y * 100.0);
                OnPage("wheel", pg => pg.MouseAsync("mouseWheel", x, y, deltaX: dx, deltaY: dy));
            }
        }
        // Stored outside the frame too; the initial NaN differs from any position, so the first
        // one counts as a move.
        _lastPointer = p;
        if (!_focused)
            return;
        foreach (var key in input.KeysPressed)
        {
            if (key == GameHall.Engine.Input.Keys.Escape && BackButtonEnabled)
            {
                GoBack();
                continue;
            }
            if (WebViewKeys.Describe(key) is { } k)
                OnPage("key", pg => pg.KeyAsync(k.Key, k.Code, k.KeyCode, k.Text));
        }
        // Runes keep a surrogate pair together as one key call.
        foreach (var rune in input.TypedText.EnumerateRunes())
        {
            var text = rune.ToString();
            if (text is "\r" or "\n" or "\b")
                continue;
            var (key, code, keyCode) = WebViewKeys.ForText(text);
            OnPage("key", pg => pg.KeyAsync(key, code, keyCode, text));
        }
    }
}
