using System.Diagnostics;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;
using GameHall.Shell.Core;
using GameHall.Shell.Update;
using GameHall.TestSupport;
using GameHall.UpdateServer;
using LuaFramework;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Shell.Tests.Update;

/// <summary>
/// An engine on a fake clock, the shell's state reset, a temporary data root, and a real update server on
/// 127.0.0.1 serving <see cref="ServerRoot"/>. Frames advance the fake clock by 1/30 s each.
/// </summary>
public sealed class UpdateFixture : IDisposable
{
    public const double Frame = 1.0 / 30;
    private readonly List<LogEntry> _log = [];
    private readonly Lock _logLock = new();

    public UpdateFixture(Func<string, IUpdateServer>? server = null)
    {
        Clock = new FakeTimeProvider(new DateTimeOffset(2024, 3, 5, 14, 7, 9, TimeSpan.Zero));
        Clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        Root = Directory.CreateTempSubdirectory("update").FullName.Replace('\\', '/');
        ServerRoot = Root + "/server";
        Directory.CreateDirectory(ServerRoot + "/Android");
        ShellState.Reset(Root);
        LoadingScreens.Reset();
        ServerSearch.Current = null;
        UpdateWorker.autoCheckNet = false;
        NetworkStatus.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Log.MessageReceived += Capture;
        Server = server?.Invoke(ServerRoot) ?? new KestrelServer(ServerRoot);
        Url = Server.Start();
        AppConst.WebUrl = Url + "Android/";
        // Never the public default: a probe of "the internet" goes to a closed local port unless a test says otherwise.
        UpdateSettings.ConnectivityUrl = "http://127.0.0.1:9/";
        Engine = new GameEngine(new EngineOptions { Clock = Clock });
    }

    public FakeTimeProvider Clock { get; }

    public GameEngine Engine { get; }

    public string Root { get; }

    public string ServerRoot { get; }

    public IUpdateServer Server { get; }

    /// <summary>The in-process server's host, for faults and the request log (none for other servers).</summary>
    public UpdateServerHost? Host => (Server as KestrelServer)?.Host;

    public string Url { get; }

    public string DataRoot => ShellPlatform.PersistentDataPath + "/";

    public IReadOnlyList<LogEntry> LogEntries
    {
        get
        {
            lock (_logLock)
                return [.. _log];
        }
    }

    public bool Logged(LogKind kind, string text) => LogEntries.Any(e => e.Kind == kind && e.Message.Contains(text, StringComparison.Ordinal));

    private void Capture(LogEntry entry)
    {
        lock (_logLock)
            _log.Add(entry);
    }

    public void Step(int frames = 1) => Engine.StepFrames(Clock, Frame, frames);

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, failing after <paramref name="realSeconds"/> of real time.
    /// Frames are paced at about ten times real speed, so that game-time waits and time-outs stay long
    /// compared with the real time a local transfer takes.
    /// </summary>
    public void RunUntil(Func<bool> done, double realSeconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < realSeconds, "the condition did not hold in time");
            Step();
            GameHall.Engine.Timing.FramePacer.Idle(TimeSpan.FromMilliseconds(3));
        }
    }

    public void Dispose()
    {
        Log.MessageReceived -= Capture;
        Engine.Dispose();
        Server.Dispose();
        AppFacade.ResetRegistry();
        EventManager.Inst.Clear();
        LoadingScreens.Reset();
        AppConst.RestoreDefaults();
        UpdateSettings.Reset();
        NetworkStatus.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A server the update road runs against: the in-process one, or a real web server.</summary>
public interface IUpdateServer : IDisposable
{
    /// <summary>Starts it and returns its base URL, ending in "/".</summary>
    string Start();
}

public sealed class KestrelServer(string root) : IUpdateServer
{
    public UpdateServerHost Host { get; } = new(root);

    public string Start()
    {
        var start = Host.StartAsync(0);
        return start.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
    }

    public void Dispose() => Host.StopAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
}
