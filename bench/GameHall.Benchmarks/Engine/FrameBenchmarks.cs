/*
 * Times GameEngine.Step over a fixed scene whose components do nothing, which leaves the engine's
 * own per-frame work as the cost. Setup builds the scene once, and Frame steps that same engine
 * until Cleanup disposes it.
 */
using BenchmarkDotNet.Attributes;
using GameHall.Engine;
using GameHall.Engine.Scene;

namespace GameHall.Benchmarks.Engine;

/// <summary>One frame over a large scene: 10,000 nodes carrying 20,000 components with empty steps.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private GameEngine _engine = null!;

    private sealed class EmptySteps : Component
    {
        protected override void Update()
        {
        }

        protected override void LateUpdate()
        {
        }
    }

    private sealed class EmptyUpdate : Component
    {
        protected override void Update()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions());
        // A realistic shape: 100 panels of 99 children each, two components per node.
        for (var p = 0; p < 100; p++)
        {
            var panel = new Node("panel" + p);
            panel.AddComponent<EmptySteps>();
            panel.AddComponent<EmptyUpdate>();
            // With its panel each group has 100 nodes, so 100 panels give 10,000 nodes and, at two
            // components each, 20,000 components, half of which override LateUpdate.
            for (var c = 0; c < 99; c++)
            {
                var child = new Node("c" + c, panel);
                child.AddComponent<EmptySteps>();
                child.AddComponent<EmptyUpdate>();
            }
        }
        // Three unmeasured frames keep first-frame work out of the timings.
        for (var i = 0; i < 3; i++)
            _engine.Step(1.0 / 30);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.Step(1.0 / 30);
}
