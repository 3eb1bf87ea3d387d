using GameHall.Engine;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Platform;

/// <summary>A short notice drawn near the bottom of the screen for two seconds, the desktop's toast.</summary>
public sealed class ToastOverlay : Component, IOverlayDrawer
{
    /// <summary>How long a toast stays, as a device's short toast.</summary>
    public const float Seconds = 2f;

    private static readonly Color Backdrop = Color.FromRgba(0, 0, 0, 180);

    private string _message = "";
    private float _left;

    public string Message => _message;

    public bool Showing => _left > 0;

    /// <summary>Shows <paramref name="message"/> on the running engine's screen, replacing a toast still shown.</summary>
    public static ToastOverlay Show(string message)
    {
        var node = GameEngine.Current.Scene.Find("Toast") ?? new Node("Toast") { SurvivesSceneLoad = true };
        var toast = node.GetComponent<ToastOverlay>() ?? node.AddComponent<ToastOverlay>();
        toast._message = message ?? "";
        toast._left = Seconds;
        return toast;
    }

    protected override void Update()
    {
        if (_left > 0)
            _left -= Engine.Time.UnscaledDeltaTime;
    }

    public void DrawOverlay(DrawList drawList)
    {
        if (_left <= 0 || _message.Length == 0)
            return;
        var area = new Rect(DesignCanvas.Width / 2 - 320, DesignCanvas.Height - 120, 640, 56);
        drawList.Rectangle(area, Backdrop);
        drawList.Text(_message, area, null, 26, Color.White, TextAlign.Center, wrap: true);
    }
}
