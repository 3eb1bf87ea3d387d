using GameHall.Desktop.Automation;
using GameHall.Desktop.Platform;
using GameHall.Desktop.Rendering;
using GameHall.Engine;
using GameHall.Engine.Input;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;
using GameHall.Engine.Rendering;
using GameHall.Shell.Core;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Platform;
using Raylib_cs;

namespace GameHall.Desktop;

/// <summary>What a host runs on besides its options: the clock and, for tests, a renderer or a clock it moves itself.</summary>
public sealed class HostEnvironment
{
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <value>
    /// When set, each frame lasts exactly 1 / the engine's frame rate seconds and the host moves the clock by that
    /// much itself (a fake clock in tests); nothing waits for real time.
    /// </value>
    public Action<TimeSpan>? AdvanceClock { get; init; }

    /// <value>Overrides the renderer chosen from the options.</value>
    public IRenderer? Renderer { get; init; }
}

/// <summary>
/// The desktop app put together: applies the options to the shell's platform settings, creates the engine
/// (window or headless), logs into a file under the data root, builds the first scene and runs the frame
/// loop until the app quits, the window closes or a limit is reached.
/// </summary>
public sealed class ShellHost : IDisposable
{
    public const string LogFileName = "logs/gamehall.log";
    public const string PreferencesFileName = "preferences.json";

    /// <summary>Earlier runs' log files kept beside the current one ("gamehall.1.log" is the last run's).</summary>
    public const int LogFilesKept = 4;

    /// <summary>A run's log file is rotated once it passes this size.</summary>
    public const long LogFileCap = 16L << 20;

    private readonly DesktopOptions _options;
    private readonly HostEnvironment _env;
    private readonly FileLogSink _fileLog;
    private readonly ScriptedInput? _autopilot;
    private readonly Diagnostics.FrameTrace? _frameTrace;
    private IDisposable? _reachability;
    private readonly List<IDisposable> _hooks = [];
    private (int Width, int Height)? _appliedWindowSize;
    private bool _appliedFullScreen;

    public ShellHost(DesktopOptions options, HostEnvironment? environment = null)
    {
        _options = options;
        _env = environment ?? new HostEnvironment();
        ApplyPlatform(options);
        // The web views' browser is the desktop's: started on the first view, in a sandbox of its own.
        GameHall.Shell.Web.WebBrowserHost.Launcher ??= new Web.LinuxBrowserLauncher();
        DataRoot = ShellPlatform.PersistentDataPath;
        Directory.CreateDirectory(DataRoot);
        LogPath = Path.Combine(DataRoot, LogFileName);
        ShellPlatform.LogFilePath = LogPath;
        _fileLog = new FileLogSink(LogPath, LogFilesKept, LogFileCap);
        Log.AddSink(_fileLog);
        if (options.TraceFrames is { } tracePath)
            _frameTrace = Diagnostics.FrameTrace.TryOpen(tracePath);
        // The run's first line says which shell wrote the log, so a report can be matched to a release.
        Log.Info($"gamehall: version {ShellPlatform.AppVersion} (pid {Environment.ProcessId}), {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}");
        try
        {
            var renderer = _env.Renderer ?? (options.Headless ? new HeadlessRenderer() : CreateWindow());
            IInputSource? input = (renderer as RaylibRenderer)?.Input;
            if (options.InputScript is { } script)
                input = _autopilot = new ScriptedInput(Automation.InputScript.Parse(File.ReadAllText(script)), input, () => Engine!);
            Engine = new GameEngine(new EngineOptions
            {
                Clock = _env.Clock,
                Renderer = renderer,
                Input = input,
                PreferencesPath = Path.Combine(DataRoot, PreferencesFileName),
            });
            (renderer as RaylibRenderer)?.Attach(Engine);
            // The window's frame wait is the loop's, after the whole frame, as a headless run's is.
            if (renderer is RaylibRenderer window)
                window.HostWaits = true;
            _frameTrace?.Attach(Engine);
            // A window left alone draws less often; headless runs keep their rate.
            Engine.IdleRate.Enabled = !options.Headless && options.IdleFrameRate > 0;
            Engine.IdleRate.Rate = options.IdleFrameRate;
            if (options.Overlay)
                Engine.Diagnostics.ShowOverlay(true);
            Profiler = new Diagnostics.LuaProfileSession(Engine);
            if (options.DebugPort is { } port)
                Debugger = TryStartDebugger(options, port, renderer);
            if (renderer is RaylibRenderer && Audio.RaylibAudioOutput.TryOpen() is { } speakers)
                Engine.Audio.Output = speakers;
        }
        catch
        {
            _frameTrace?.Dispose();
            Log.RemoveSink(_fileLog);
            _fileLog.Dispose();
            throw;
        }
    }

    public GameEngine Engine { get; }

    /// <summary>The debug adapter (--debug PORT); null when debugging is off.</summary>
    public Debugging.DebugAdapter? Debugger { get; }

    private Debugging.DebugAdapter StartDebugger(DesktopOptions options, int port, IRenderer renderer)
    {
        var sources = options.DebugSources ?? options.DevContent ?? Path.Combine(Directory.GetCurrentDirectory(), "content");
        Action<TimeSpan> keepAlive = renderer is RaylibRenderer window
            ? _ => window.KeepAlive("Paused in the debugger")
            : _ => { };
        return new Debugging.DebugAdapter(Engine, new Debugging.SourceMap(sources), port, keepAlive, () => Engine.Renderer.CloseRequested);
    }

    private Debugging.DebugAdapter? TryStartDebugger(DesktopOptions options, int port, IRenderer renderer)
    {
        try
        {
            return StartDebugger(options, port, renderer);
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            Log.Error($"debugger: cannot listen on 127.0.0.1:{port}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The Lua profiler (--profile-lua, F4).</summary>
    public Diagnostics.LuaProfileSession Profiler { get; }

    public string DataRoot { get; }

    public string LogPath { get; }

    public long FramesRun { get; private set; }

    public bool Started { get; private set; }

    /// <summary>Puts the shell's process-wide platform state where the options say.</summary>
    public static void ApplyPlatform(DesktopOptions options)
    {
        ShellPlatform.Profile = options.Profile;
        ShellPlatform.PersistentDataPath = Path.GetFullPath(options.DataRoot ?? ShellPlatform.DefaultPersistentDataPath()).Replace('\\', '/').TrimEnd('/');
        ShellPlatform.EngineDataPath = Path.GetFullPath(options.Content ?? Path.Combine(AppContext.BaseDirectory, "Data")).Replace('\\', '/').TrimEnd('/');
        BuiltinResources.ClearOverrides();
        if (options.ConfigFile is not null)
            BuiltinResources.Override(AppStart.ConfigResourceName, Path.GetFullPath(options.ConfigFile));
        if (options.UrlsFile is not null)
            BuiltinResources.Override(ConfigUpdate.UrlsResourceName, Path.GetFullPath(options.UrlsFile));
        ShellKeys.Current = options.KeysFile is null ? ShellKeys.Defaults : ShellKeys.Load(options.KeysFile);
        LaunchOptions.Current = new LaunchOptions
        {
            CommandLine = ["gamehall", .. options.StartParameters],
            LaunchLink = options.LaunchLink,
            Extras = options.Extras,
        };
        AndroidBridge.Current = new DesktopAndroidBridge();
        AppStart.DesktopDisplay = true;
    }

    private static RaylibRenderer CreateWindow() => new(new WindowOptions { Title = "GameHall" });

    /// <summary>Builds the first scene; its creation steps (the boot's configuration read among them) run here.</summary>
    public void Start()
    {
        if (Started)
            return;
        Started = true;
        // Scripts and the update workers read the network state; the desktop takes it from its interfaces.
        _reachability = InterfaceReachability.Track();
        Log.Info($"gamehall: data root {DataRoot}, installation {ShellPlatform.EngineDataPath}, profile {ShellPlatform.Profile}");
        Authoring.AuthoringHooks.Attach(Engine, _options);
        if (_options.ProfileLua is { } profile)
            Profiler.Start(profile);
        _hooks.Add(Engine.AddHook(FramePhase.EarlyUpdate, () =>
        {
            if (Engine.Input.KeysPressed.Count > 0)
                Profiler.ReadKeys(Engine.Input, DataRoot, Engine.Clock);
        }));
        // A window gone idle hands back what loading left resident (headless runs never go idle).
        var trim = new Platform.IdleMemoryTrim(() => Engine.IdleRate.IsIdle, new Platform.IdleMemoryTrim.ProcessHeap());
        _hooks.Add(Engine.AddHook(FramePhase.EndOfFrame, trim.OnFrame));
        var boot = _options.Launcher ? FirstScene.BuildLauncher() : FirstScene.BuildBoot(ShellPlatform.EngineDataPath);
        // The device hands its launch link to the boot component; the launcher's boot node is still inactive
        // (so a search by name misses it), so the component is reached through the builder's result.
        if (_options.LaunchLink is { } link)
            boot.OnLaunchInfo(link);
    }

    /// <summary>Runs one frame; false once the app should stop (quit asked, window closed, a limit reached).</summary>
    public bool Step(double deltaSeconds)
    {
        Start();
        Engine.Step(deltaSeconds);
        FramesRun++;
        ApplyWindowSettings();
        return !ShouldStop();
    }

    private bool ShouldStop() =>
        Engine.QuitRequested
        || Engine.Renderer.CloseRequested
        || (_options.ExitAfterFrames is { } frames && FramesRun >= frames)
        || (_options.ExitAfterSeconds is { } seconds && Engine.RealtimeSinceStartup.TotalSeconds >= seconds);

    /// <summary>Runs the frame loop to its end; the exit code is the app's quit code.</summary>
    public int Run()
    {
        Start();
        while (true)
        {
            bool more;
            if (_env.AdvanceClock is { } advance)
            {
                var delta = 1.0 / Math.Max(1, Engine.FrameRate);
                advance(TimeSpan.FromSeconds(delta));
                more = Step(delta);
            }
            else
            {
                Engine.Step();
                FramesRun++;
                ApplyWindowSettings();
                more = !ShouldStop();
                // The frame limiter: idle for what is left of this frame at the target rate (taking replies
                // that tasks wait for as they come in); the window leaves its wait to this too.
                if (more && Engine.Renderer is HeadlessRenderer or RaylibRenderer { HostWaits: true })
                    Engine.IdleUntilNextFrame();
            }
            if (!more)
                break;
        }
        SaveScreenshot();
        return Engine.QuitExitCode;
    }

    private void SaveScreenshot()
    {
        if (_options.ScreenshotPath is not { } path)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Engine.Renderer.SaveScreenshot(path);
            Log.Info($"gamehall: screenshot {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"gamehall: screenshot {path} failed: {ex.Message}");
        }
    }

    /// <summary>The desktop display file's requests (full screen, a window size) reach the window.</summary>
    private void ApplyWindowSettings()
    {
        if (Engine.Renderer is not RaylibRenderer window)
            return;
        var screen = Engine.Screen;
        if (screen.FullScreen != _appliedFullScreen)
        {
            _appliedFullScreen = screen.FullScreen;
            if (Raylib.IsWindowFullscreen() != screen.FullScreen)
                Raylib.ToggleFullscreen();
        }
        if (!screen.FullScreen && screen.WindowSize is { } size && size != _appliedWindowSize)
        {
            _appliedWindowSize = size;
            window.Resize(size.Width, size.Height);
        }
    }

    public void Dispose()
    {
        Debugger?.Dispose();
        Profiler.Stop();
        foreach (var hook in _hooks)
            hook.Dispose();
        _autopilot?.Dispose();
        _reachability?.Dispose();
        Authoring.AuthoringHooks.Detach();
        Engine.Dispose();
        GameHall.Shell.Web.WebBrowserHost.Shutdown();
        _frameTrace?.Dispose();
        Log.RemoveSink(_fileLog);
        _fileLog.Dispose();
    }
}
