using GameHall.Engine.Scene;
using LuaFramework;

namespace GameHall.Shell.Tests.Update;

/// <summary>Runs a game resource update on a node of its own and records the event 26 payloads.</summary>
public sealed class GameUpdateRunner : IDisposable
{
    private readonly UpdateFixture _fx;
    private readonly EventHandler_mgr _handler;

    public GameUpdateRunner(UpdateFixture fx)
    {
        _fx = fx;
        _handler = args => Events.Add(args ?? []);
        EventManager.Inst.Register((int)EEvent.UpdateRes, _handler);
    }

    public List<object?[]> Events { get; } = [];

    /// <summary>Stage codes in order, with the progress ticks (stage 2) left out.</summary>
    public List<string> Stages => [.. Events.Where(static e => (int)e[1]! != 2).Select(static e => string.Join(",", e.Skip(1)))];

    public bool Ended => Events.Any(static e => (int)e[1]! == 6);

    public UpdateResWorker Start(string game)
    {
        var node = new Node("updater-" + game);
        var worker = node.AddComponent<UpdateResWorker>();
        worker.UpdateRes(game);
        return worker;
    }

    /// <summary>Runs an update of <paramref name="game"/> to its end event.</summary>
    public void Run(string game, double realSeconds = 60)
    {
        Events.Clear();
        Start(game);
        _fx.RunUntil(() => Ended, realSeconds);
        _fx.Step(2);
    }

    public void Dispose() => EventManager.Inst.UnRegister((int)EEvent.UpdateRes, _handler);
}
