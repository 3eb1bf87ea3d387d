using GameHall.Engine;
using GameHall.Shell.Authoring;

namespace GameHall.Desktop.Authoring;

/// <summary>What the app adds for the authors of halls and games: the error overlay, and development mode when asked for.</summary>
public static class AuthoringHooks
{
    public static void Attach(GameEngine engine, DesktopOptions options)
    {
        ErrorOverlay.Install(engine);
        if (options.DevContent is { } content)
            DevelopmentMode.Enable(engine, content);
    }

    public static void Detach()
    {
        DevelopmentMode.Reset();
        ErrorOverlay.Reset();
    }
}
