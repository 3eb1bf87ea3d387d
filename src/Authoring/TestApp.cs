using GameHall.Desktop;
using System.Diagnostics;
using GameHall.Desktop.Automation;
using GameHall.Engine.Assets;
using GameHall.Engine.Input;
using GameHall.Engine.Scene;
using GameHall.Shell.Authoring;
using GameHall.Shell.Core;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Platform;
using GameHall.Shell.Script;
using GameHall.Shell.Update;
using LuaFramework;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Authoring;

/// <summary>
/// The app on the deterministic headless host of <c>gamehall-dev test</c>: the real shell in this process on a
/// fake clock that moves 1/30 s per frame, with synthetic pointer input. While an HTTP request is on its way
/// the clock stands still (real time passes for the server, none for the scripts), so an update never
/// times out only because frames ran faster than the wire.
/// </summary>
public sealed class TestApp : IDisposable
{
    public const double Frame = 1.0 / 30;

    // While a wait runs, game time may pass at most this many times faster than real time (plus a start),
    // so that work on other threads (a socket's reply, a file watcher, pack reads) gets a real share of
    // the time a test allows it, while timers of the scripts still run far faster than on a clock.
    private const double MaxSpeedUp = 50;
    private static readonly TimeSpan HeadStart = TimeSpan.FromSeconds(0.25);

    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly ManualInput _input = new();
    private ShellHost? _host;

    public TestApp(TestAppOptions options)
    {
        Options = options;
    }

    public TestAppOptions Options { get; private set; }

    public ShellHost Host => _host ?? throw new InvalidOperationException("the app is not running: call start_app first");

    public bool Running => _host is not null;

    /// <summary>Game time since the first start of this app (all its restarts included).</summary>
    public TimeSpan GameTime { get; private set; }

    /// <summary>Starts the app on the data root of the options (a first start or a later one).</summary>
    public void Start(TestAppOptions? options = null)
    {
        Stop();
        if (options is not null)
            Options = options;
        ResetShell();
        var args = new List<string> { "--data-root", Options.DataRoot, "--content", Options.Installation };
        if (!Options.Window)
            args.Add("--headless");
        foreach (var (name, value) in Options.Extras)
            args.AddRange(["--extra", name + "=" + value]);
        if (Options.DevContent is { } dev)
            args.AddRange([DesktopOptions.DevOption, dev]);
        var parsed = DesktopOptions.Parse(args, out var error) ?? throw new InvalidOperationException(error);
        _host = new ShellHost(parsed, new HostEnvironment { Clock = _clock });
        _host.Engine.InputSource = _input;
        _host.Start();
    }

    /// <summary>Closes the app; the data root stays, as a player's does between two starts.</summary>
    public void Stop()
    {
        if (_host is null)
            return;
        _host.Dispose();
        _host = null;
        ResetShell();
    }

    /// <summary>One frame; the clock moves by a frame unless an HTTP request is in flight. True when time moved.</summary>
    public bool StepFrame()
    {
        var host = Host;
        if (host.Engine.WebRequests.InFlight > 0)
        {
            // A live reply is on its way: real time passes, the fake clock stands still.
            GameHall.Engine.Timing.FramePacer.Idle(TimeSpan.FromMilliseconds(1));
            host.Step(0);
            return false;
        }
        _clock.Advance(TimeSpan.FromSeconds(Frame));
        GameTime += TimeSpan.FromSeconds(Frame);
        host.Step(Frame);
        return true;
    }

    /// <summary>Runs frames until <paramref name="frames"/> of them moved the clock.</summary>
    public void StepFrames(int frames)
    {
        for (var moved = 0; moved < frames;)
            if (StepFrame())
                moved++;
    }

    /// <summary>
    /// Steps frames until the condition holds (checked before each frame). Gives up once <paramref name="seconds"/>
    /// of game time and as much real time have passed.
    /// </summary>
    public bool WaitUntil(Func<bool> condition, double seconds)
    {
        var real = Stopwatch.StartNew();
        var start = GameTime;
        var limit = TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            var game = GameTime - start;
            if (game >= limit && real.Elapsed >= limit)
                return false;
            if (game > real.Elapsed * MaxSpeedUp + HeadStart)
            {
                GameHall.Engine.Timing.FramePacer.Idle(TimeSpan.FromMilliseconds(1));
                Host.Step(0);
                continue;
            }
            StepFrame();
        }
        return true;
    }

    /// <summary>
    /// The node whose path from a scene root ends with <paramref name="path"/> ("Lobby/Tiles/Tile1" below
    /// "UIRoot/PanelRoot"): the last active one in scene order, which is drawn last and so on top (a panel
    /// opened later than another of the same name), else the last inactive one. Roots that are inactive
    /// themselves (the dormant templates of the open packs) are not searched.
    /// </summary>
    public Node? Find(string path)
    {
        var all = FindAll(path);
        return all.FindLast(n => n.activeInHierarchy) ?? (all.Count > 0 ? all[^1] : null);
    }

    /// <summary>Every node whose path ends with <paramref name="path"/>, in scene order, below the active roots.</summary>
    public List<Node> FindAll(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var found = new List<Node>();
        if (parts.Length > 0)
            foreach (var root in Host.Engine.Scene.Roots)
                if (root.activeSelf)
                    CollectBySuffix(root, parts, found);
        return found;
    }

    private static void CollectBySuffix(Node node, string[] parts, List<Node> found)
    {
        if (node.IsDestroyed)
            return;
        if (node.name == parts[^1] && NodeTargets.PathEndsWith(node, parts))
            found.Add(node);
        foreach (var child in node.Children)
            CollectBySuffix(child, parts, found);
    }

    /// <summary>
    /// Clicks the centre of the node's rectangle as a hand would: the pointer moves there, presses and
    /// releases on three frames in a row, so the event system sees a real press and release.
    /// </summary>
    public void Click(string path)
    {
        var node = Find(path) ?? throw new InvalidOperationException($"click: no node at '{path}'");
        if (!node.activeInHierarchy)
            throw new InvalidOperationException($"click: '{path}' is not active");
        var at = NodeTargets.CentreOf(node);
        _input.MoveTo(at.X, at.Y);
        StepFrame();
        // A click lands on what is on top, as a hand's would; say so when that is not the node.
        var hits = new List<Node>();
        Host.Engine.UI.RaycastAll(at, hits);
        if (hits.Count == 0)
            throw new InvalidOperationException($"click: nothing at '{path}' ({at.X:F0}, {at.Y:F0}) takes pointer input");
        if (!IsWithin(hits[0], node))
            throw new InvalidOperationException($"click: at the centre of '{path}' the top node is '{PathOf(hits[0])}'");
        _input.Press();
        StepFrame();
        _input.Release();
        StepFrame();
    }

    private static bool IsWithin(Node? node, Node ancestor)
    {
        for (; node is not null; node = node.Parent)
            if (ReferenceEquals(node, ancestor))
                return true;
        return false;
    }

    private static string PathOf(Node node) => node.Parent is null ? node.name : PathOf(node.Parent) + "/" + node.name;

    /// <summary>Whether the loading or switch screen covers the window (the layer tagged "Loading" holds a screen).</summary>
    public bool LoadingScreenShown =>
        Node.FindWithTag(FirstScene.LoadingTag) is { } layer && layer.Children.Any(c => c.activeSelf && !c.IsDestroyed);

    /// <summary>The hall's scripts run and no loading screen covers them: clicks reach the hall.</summary>
    public bool Ready => LiveReload.ScriptsStarted(FaceType.ePlat) && !LoadingScreenShown;

    /// <summary>The process-wide state of the shell back to a fresh process's, before and after an app runs.</summary>
    public static void ResetShell()
    {
        AppFacade.ResetRegistry();
        foreach (var pack in AssetPack.AllOpen())
            pack.Unload(true);
        AppConst.RestoreDefaults();
        MiscCTool.ResetPackResInfo();
        MiscCTool.bFormat = false;
        MiscCTool.SetSckLuaCb((SocketHook?)null, null, null);
        EventManager.Inst.Clear();
        LogManager.Reset();
        GameManager.ResetGates();
        ServerSearch.Current = null;
        BuiltinResources.ClearOverrides();
        ShellKeys.Current = ShellKeys.Defaults;
        LaunchOptions.Reset();
        AndroidBridge.Reset();
        AppStart.DesktopDisplay = false;
        UpdateWorker.autoCheckNet = false;
        ScriptFileReader.ResetAll();
        GameHall.Shell.Authoring.DevelopmentMode.Reset();
    }

    public void Dispose() => Stop();
}

/// <summary>Where and how a test app runs.</summary>
public sealed record TestAppOptions(string Installation, string DataRoot)
{
    /// <summary>Extra text values of the launch ("--extra NAME=VALUE").</summary>
    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>Content folder whose scripts are read as plain files (development mode); null reads the packs.</summary>
    public string? DevContent { get; init; }

    /// <summary>Run in a window (for screenshots; needs a display) instead of headless.</summary>
    public bool Window { get; init; }
}
