/*
 * Checks timers and background jobs through a ScriptHost whose frames the tests step by hand.
 * Timer callbacks are Lua functions that count into globals, which Eval reads back. Jobs run on a
 * worker and hand results over with PostToMain, and the test steps frames until they have arrived.
 * Failures of either kind are looked up in the host's Errors.
 */
using System.Diagnostics;
using LuaFramework;

namespace GameHall.Shell.Tests.Script;

public sealed class TimerAndThreadManagerTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Timers_fire_on_game_time_for_their_count_and_can_be_removed()
    {
        var timers = _host.Hall.GetManager<TimerManager>(ManagerName.Timer)!;
        _host.Lua.State!.SetGlobal("timers", timers);
        // The first timer has time for about ten firings in the second that follows, so stopping
        // at 3 proves its count. A count of 0 sets no limit, and the error on its second firing
        // must not end that timer.
        _host.Lua.State.DoString("""
            fired, forever = 0, 0
            timers:AddTimer(0.1, 3, function(id) fired = fired + 1 end)
            foreverId = timers:AddTimer(0.05, 0, function(id) forever = forever + 1; if forever == 2 then error("timer failed") end end)
            """);
        _host.Fx.Step(30); // one second
        Assert.Equal(3.0, _host.Eval("fired"));
        // At 30 frames a second, 0.05 s is one and a half frames. Waiting two whole frames per
        // firing gives 15 and carrying the remainder gives 20, so 15 is the floor.
        Assert.True((double)_host.Eval("forever")! >= 15);
        Assert.Single(_host.Errors);
        Assert.Equal(true, _host.Eval("timers:RemoveTimer(foreverId)"));
        var count = _host.Eval("forever");
        _host.Fx.Step(10);
        Assert.Equal(count, _host.Eval("forever"));
        // The counted timer has left the manager by itself after its third firing, and the other
        // one through RemoveTimer.
        Assert.Equal(0, timers.TimerCount);
    }

    [Fact]
    public void Jobs_run_on_the_worker_in_order_and_results_come_back_on_the_main_thread()
    {
        var main = Environment.CurrentManagedThreadId;
        var threads = _host.Hall.GetManager<ThreadManager>(ManagerName.Thread)!;
        var got = new List<(string Name, int Worker, int Delivered)>();
        foreach (var name in new[] { "first", "failing", "second" })
        {
            // The failing job sits between the two good ones, so "second" arriving shows that the
            // worker survives an exception.
            threads.Enqueue(_ =>
            {
                if (name == "failing")
                {
                    throw new InvalidOperationException("job failed");
                }
                var worker = Environment.CurrentManagedThreadId;
                threads.PostToMain(() => got.Add((name, worker, Environment.CurrentManagedThreadId)));
            });
        }
        // Limits the wait in real time, so a lost job fails the asserts below instead of hanging
        // the run.
        var watch = Stopwatch.StartNew();
        // The failure is logged on the worker and reaches the log listeners at a later frame.
        while ((got.Count < 2 || !_host.Errors.Any()) && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            _host.Fx.Step();
        }
        Assert.Equal(["first", "second"], got.Select(g => g.Name));
        Assert.All(got, g => Assert.NotEqual(main, g.Worker));
        Assert.All(got, g => Assert.Equal(main, g.Delivered));
        Assert.Contains(_host.Errors, e => e.Message.Contains("job failed"));
    }
}
