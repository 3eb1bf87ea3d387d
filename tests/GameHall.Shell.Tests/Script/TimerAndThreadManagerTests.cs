using System.Diagnostics;
using LuaFramework;

namespace GameHall.Shell.Tests.Script;

public sealed class TimerAndThreadManagerTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose()
    {
        ThreadManager.UnregisterHandler("Echo");
        _host.Dispose();
    }

    [Fact]
    public void Timers_fire_on_game_time_for_their_count_and_can_be_removed()
    {
        var timers = _host.Hall.GetManager<TimerManager>(ManagerName.Timer)!;
        _host.Lua.State!.SetGlobal("timers", timers);
        _host.Lua.State.DoString("""
            fired, forever = 0, 0
            timers:AddTimer(0.1, 3, function(id) fired = fired + 1 end)
            foreverId = timers:AddTimer(0.05, 0, function(id) forever = forever + 1; if forever == 2 then error("timer failed") end end)
            """);
        _host.Fx.Step(30); // one second
        Assert.Equal(3.0, _host.Eval("fired"));
        Assert.True((double)_host.Eval("forever")! >= 15);
        Assert.Single(_host.Errors);
        Assert.Equal(true, _host.Eval("timers:RemoveTimer(foreverId)"));
        var count = _host.Eval("forever");
        _host.Fx.Step(10);
        Assert.Equal(count, _host.Eval("forever"));
        Assert.Equal(0, timers.TimerCount);
    }

    [Fact]
    public void Jobs_run_on_the_worker_and_notify_on_the_main_thread_until_withdrawn()
    {
        var main = Environment.CurrentManagedThreadId;
        ThreadManager.RegisterHandler("Echo", (ev, notify, _) =>
        {
            notify(new NotiData("Worker", Environment.CurrentManagedThreadId));
            notify(new NotiData("Done", ev.evParams[0]));
        });
        var threads = _host.Hall.GetManager<ThreadManager>(ManagerName.Thread)!;
        var got = new List<(string Name, object? Value, int Thread)>();
        void Callback(NotiData d) => got.Add((d.evName, d.evParam, Environment.CurrentManagedThreadId));
        threads.AddEvent(new ThreadEvent { Key = "Echo", evParams = { "payload" } }, Callback);
        var watch = Stopwatch.StartNew();
        while (got.Count < 2 && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            _host.Fx.Step();
        }
        Assert.Equal(2, got.Count);
        Assert.NotEqual(main, (int)got[0].Value!);
        Assert.All(got, g => Assert.Equal(main, g.Thread));
        Assert.Equal(("Done", "payload"), (got[1].Name, got[1].Value));

        threads.RmEvent(null, Callback);
        threads.AddEvent(new ThreadEvent { Key = "Echo", evParams = { "again" } }, Callback);
        threads.RmEvent(null, Callback);
        var frames = 0;
        watch.Restart();
        while (threads.Pending > 0 && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            _host.Fx.Step();
            frames++;
        }
        _host.Fx.Step(3);
        Assert.Equal(2, got.Count);
    }
}
