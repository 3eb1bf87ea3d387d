namespace GameHall.Shell.Web;

// Pointer and keys over the shown frame go to the page, in page coordinates. A press, the moves while it
// is held and its release reach the page both as mouse events (trusted, from the browser's input) and as
// one-finger touch events (made in the page), so pages written for the desktop and for phones both play;
// a page that cancels the touch start gets no mouse events for that touch, as on a phone.
public sealed partial class WebView
{
    // Read and written only by page work, which runs one item at a time in order.
    private bool _touchCancelled;

    // A press over the page that has not been released yet (frame loop).
    private bool _touching;

    private void ForwardInput()
    {
        var input = Engine.Input;
        if (!_visible || _page is null || _transition is { Showing: false })
            return;
        var frame = Frame;
        var p = input.PointerPosition;
        var inside = frame.Contains(p);
        if (input.WasPressed(0))
            _focused = inside;
        double x = (p.X - frame.X) * PixelWidth(frame) / frame.Width, y = (p.Y - frame.Y) * PixelHeight(frame) / frame.Height;
        if (inside)
        {
            var buttons = input.ButtonsDown & 1;
            if (input.WasPressed(0))
            {
                _touching = true;
                OnPage("pointer", async pg =>
                {
                    _touchCancelled = await pg.TouchAsync("touchstart", x, y).ConfigureAwait(false);
                    if (!_touchCancelled)
                        await pg.MouseAsync("mousePressed", x, y, "left", 1, 1).ConfigureAwait(false);
                });
            }
            else if (p != _lastPointer)
            {
                var touch = _touching && buttons != 0;
                OnPage("pointer", async pg =>
                {
                    if (touch)
                        await pg.TouchAsync("touchmove", x, y).ConfigureAwait(false);
                    if (!(touch && _touchCancelled))
                        await pg.MouseAsync("mouseMoved", x, y, buttons != 0 ? "left" : "none", buttons).ConfigureAwait(false);
                });
            }
            if (input.Wheel != System.Numerics.Vector2.Zero)
            {
                // A wheel notch scrolls about three lines of text.
                var (dx, dy) = (-input.Wheel.X * 100.0, -input.Wheel.Y * 100.0);
                OnPage("wheel", pg => pg.MouseAsync("mouseWheel", x, y, deltaX: dx, deltaY: dy));
            }
        }
        // A touch ends wherever the button comes up, so the page never keeps a finger down.
        if (_touching && (input.WasReleased(0) || !input.IsDown(0) && !input.WasPressed(0)))
        {
            _touching = false;
            var mouseUp = inside && input.WasReleased(0);
            OnPage("pointer", async pg =>
            {
                var cancelled = _touchCancelled;
                await pg.TouchAsync("touchend", x, y).ConfigureAwait(false);
                if (mouseUp && !cancelled)
                    await pg.MouseAsync("mouseReleased", x, y, "left", 0, 1).ConfigureAwait(false);
            });
        }
        else if (inside && input.WasReleased(0))
            OnPage("pointer", pg => pg.MouseAsync("mouseReleased", x, y, "left", 0, 1));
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
