/*
 * Times EventManager.Send with ten registered handlers that all add to one shared _sum. The
 * argument array has two elements, so each send adds 10 * 2 = 20.
 */
using BenchmarkDotNet.Attributes;
using LuaFramework;

namespace GameHall.Benchmarks.Engine;

/// <summary>The event bus dispatching one event to ten handlers.</summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    private const int EventId = 77;
    private readonly object?[] _args = [1, "payload"];
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        // The bus is a shared instance, so earlier registrations are dropped to leave exactly
        // these ten.
        EventManager.Inst.Clear();
        for (var i = 0; i < 10; i++)
        {
            var handler = new Handler(this);
            EventManager.Inst.Register(EventId, handler.Handle);
        }
    }

    [Benchmark]
    public int SendToTenHandlers()
    {
        EventManager.Inst.Send(EventId, _args);
        return _sum;
    }

    private sealed class Handler(EventBusBenchmarks owner)
    {
        public void Handle(object?[]? args) => owner._sum += args!.Length;
    }
}
