using GameHall.Desktop.Platform;
using GameHall.Desktop.Rendering;
using GameHall.Engine;
using GameHall.Engine.Rendering;
using GameHall.Shell.Platform;
using GameHall.TestSupport;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Desktop.Tests;

/// <summary>
/// A fresh engine drawing into the real window (one window for the whole test run, reopened only if a
/// test closed it), on a fake clock, with the shell's process-wide state reset and a temporary data root.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const double Frame = 1.0 / 30;
    private static RaylibRenderer? _window;

    public WindowFixture()
    {
        Clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        DataRoot = Directory.CreateTempSubdirectory("desktop").FullName.Replace('\\', '/');
        ShellState.Reset(DataRoot);
        // The bridge and the web views' browser launcher the desktop app installs at start (on the recording
        // device the reset put in place); without the launcher a web view in a window test never opens.
        AndroidBridge.Current = new DesktopAndroidBridge();
        GameHall.Shell.Web.WebBrowserHost.Launcher ??= new GameHall.Desktop.Web.LinuxBrowserLauncher();
        Window = SharedWindow();
        Window.Resize(1280, 720);
        Engine = new GameEngine(new EngineOptions { Clock = Clock, Renderer = new BorrowedWindow(Window), Input = Window.Input });
        Window.Attach(Engine);
    }

    public static RaylibRenderer SharedWindow()
    {
        if (_window is { IsOpen: true })
            return _window;
        _window = new RaylibRenderer(new WindowOptions { Title = "GameHall tests" });
        AppDomain.CurrentDomain.ProcessExit += (_, _) => _window?.Dispose();
        return _window;
    }

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2024, 1, 2, 15, 4, 5, TimeSpan.Zero));

    public GameEngine Engine { get; }

    public RaylibRenderer Window { get; }

    public string DataRoot { get; }

    public void Step(int frames = 1) => Engine.StepFrames(Clock, Frame, frames);

    public void Dispose()
    {
        Engine.Dispose();
        ShellState.Leave(DataRoot);
    }
}

/// <summary>Lends the shared window to one engine without letting the engine close it.</summary>
internal sealed class BorrowedWindow(RaylibRenderer window) : IRenderer
{
    public (int Width, int Height) OutputSize => window.OutputSize;

    public bool CloseRequested => window.CloseRequested;

    public void Present(DrawList drawList, GameEngine engine) => window.Present(drawList, engine);

    public void SaveScreenshot(string path) => window.SaveScreenshot(path);

    public void Dispose()
    {
    }
}
