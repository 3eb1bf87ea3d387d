using System.Collections.Concurrent;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Shell.Net;
using GameHall.TestSupport;
using LuaFramework;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Shell.Tests.Net;

/// <summary>One NetMsg as the scripts saw it.</summary>
public sealed record NetMsgSeen(byte Slot, int EvtId, ushort MainId, ushort SubId, byte[]? Body, ushort Length);

/// <summary>One Game3rdNet event, with its data copied out of the shared buffer.</summary>
public sealed record Net3rdSeen(int Kind, int Type, byte[]? Data, int Size);

/// <summary>
/// A fresh engine on a fake clock with the connection facades, recording what reaches the scripts and the log.
/// Waits for socket traffic by awaiting the queues' signal (with a time-out), never by sleeping.
/// </summary>
public sealed class NetFixture : IDisposable
{
    public const double Frame = 1.0 / 30;
    private readonly SemaphoreSlim _queued = new(0);
    private readonly CaptureSink _sink = new();
    private readonly EventHandler_mgr _onNetMsg;
    private readonly EventHandler_mgr _on3rd;

    public NetFixture()
    {
        // Other tests may leave socket hooks or the release flag set; the connections and scripts here read them.
        ShellState.ResetSockets();
        Engine = new GameEngine(new EngineOptions { Clock = Clock });
        Log.AddSink(_sink);
        NetFacade.MessageQueued = Signal;
        SimpleScoket.SocketClient.MessageQueued = Signal;
        PomeloFacade.MessageQueued = Signal;
        _onNetMsg = args => NetMsgs.Add(new NetMsgSeen((byte)args![0]!, (int)args[1]!, (ushort)args[2]!, (ushort)args[3]!, (byte[]?)args[4], (ushort)args[5]!));
        _on3rd = args => Net3rd.Add(args!.Length == 1
            ? new Net3rdSeen((int)args[0]!, -1, null, 0)
            : new Net3rdSeen((int)args[0]!, (int)args[1]!, ((byte[])args[2]!).AsSpan(0, (int)args[3]!).ToArray(), (int)args[3]!));
        EventManager.Inst.Register((int)EEvent.NetMsg, _onNetMsg);
        EventManager.Inst.Register((int)EEvent.Game3rdNet, _on3rd);
    }

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2024, 1, 2, 15, 4, 5, TimeSpan.Zero));

    public GameEngine Engine { get; }

    public NetFacade Facade => NetFacade.Inst;

    public List<NetMsgSeen> NetMsgs { get; } = [];

    public List<Net3rdSeen> Net3rd { get; } = [];

    public IReadOnlyList<LogEntry> LogEntries => _sink.Entries.ToArray();

    public bool Logged(string text) => _sink.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public int CountLogged(string text) => _sink.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Step(int frames = 1) => Engine.StepFrames(Clock, Frame, frames);

    /// <summary>Steps frames until <paramref name="done"/> holds, waiting for queued traffic between frames.</summary>
    public async Task PumpUntil(Func<bool> done, double seconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Step();
            if (done())
                return;
            var left = TimeSpan.FromSeconds(seconds) - watch.Elapsed;
            if (left <= TimeSpan.Zero)
                throw new TimeoutException("the expected socket traffic did not arrive in time");
            await _queued.WaitAsync(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
        }
    }

    /// <summary>Waits (bounded) for a condition that socket threads make true without queuing a message.</summary>
    public static async Task WaitFor(Func<bool> condition, double seconds = 10)
    {
        var ok = await Task.Run(() => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(seconds)));
        if (!ok)
            throw new TimeoutException("the condition did not come true in time");
    }

    private void Signal() => _queued.Release();

    public void Dispose()
    {
        NetFacade.MessageQueued = null;
        SimpleScoket.SocketClient.MessageQueued = null;
        PomeloFacade.MessageQueued = null;
        ShellState.ResetSockets();
        EventManager.Inst.Clear();
        Engine.Dispose();
        Log.RemoveSink(_sink);
        _queued.Dispose();
    }

    private sealed class CaptureSink : ILogSink
    {
        public ConcurrentQueue<LogEntry> Entries { get; } = new();

        public void Write(in LogEntry entry) => Entries.Enqueue(entry);
    }
}
