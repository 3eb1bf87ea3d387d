using GameHall.Engine;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Web;

// Showing and hiding over time: a fade and a slide from an edge of the screen, then a completion.
public sealed partial class WebView
{
    /// <summary>Shows the view, fading in and/or sliding in from <paramref name="edge"/> over <paramref name="duration"/> seconds.</summary>
    [ScriptVisible]
    public bool Show(bool fade = false, WebViewTransitionEdge edge = WebViewTransitionEdge.None, float duration = 0.4f) =>
        Show(fade, edge, duration, null);

    /// <summary>Shows the view; <paramref name="completion"/> runs when the transition has ended.</summary>
    public bool Show(bool fade, WebViewTransitionEdge edge, float duration, Action? completion)
    {
        if (_visible && _transition is not { Showing: false })
            return false;
        _visible = true;
        _transition = new Transition(true, fade, edge, Math.Max(0, duration), completion);
        UpdateScreencast();
        return true;
    }

    /// <summary>Hides the view with the reverse transition; it stops drawing and taking input when it ends.</summary>
    [ScriptVisible]
    public bool Hide(bool fade = false, WebViewTransitionEdge edge = WebViewTransitionEdge.None, float duration = 0.4f) =>
        Hide(fade, edge, duration, null);

    /// <summary>Hides the view; <paramref name="completion"/> runs when the transition has ended.</summary>
    public bool Hide(bool fade, WebViewTransitionEdge edge, float duration, Action? completion)
    {
        if (!_visible || _transition is { Showing: false })
            return false;
        _transition = new Transition(false, fade, edge, Math.Max(0, duration), completion);
        return true;
    }

    private void StepTransition(float delta)
    {
        if (_transition is not { } t)
            return;
        t.Elapsed += delta;
        if (t.Elapsed < t.Duration)
            return;
        _transition = null;
        if (!t.Showing)
        {
            _visible = false;
            _focused = false;
            UpdateScreencast();
        }
        t.Completion?.Invoke();
    }

    /// <summary>The frame's place this frame (a sliding transition moves it) and its opacity.</summary>
    private (Rect Area, float Alpha) Placement()
    {
        var area = Frame;
        if (_transition is not { } t || t.Duration <= 0)
            return (area, 1);
        var shown = Math.Clamp(t.Elapsed / t.Duration, 0, 1);
        if (!t.Showing)
            shown = 1 - shown;
        var hidden = 1 - shown;
        area = t.Edge switch
        {
            WebViewTransitionEdge.Top => area with { Y = area.Y - hidden * (area.Y + area.Height) },
            WebViewTransitionEdge.Bottom => area with { Y = area.Y + hidden * (DesignCanvas.Height - area.Y) },
            WebViewTransitionEdge.Left => area with { X = area.X - hidden * (area.X + area.Width) },
            WebViewTransitionEdge.Right => area with { X = area.X + hidden * (DesignCanvas.Width - area.X) },
            _ => area,
        };
        return (area, t.Fade ? shown : 1);
    }

    private sealed class Transition(bool showing, bool fade, WebViewTransitionEdge edge, float duration, Action? completion)
    {
        public bool Showing { get; } = showing;
        public bool Fade { get; } = fade;
        public WebViewTransitionEdge Edge { get; } = edge;
        public float Duration { get; } = duration;
        public Action? Completion { get; } = completion;
        public float Elapsed { get; set; }
    }
}
