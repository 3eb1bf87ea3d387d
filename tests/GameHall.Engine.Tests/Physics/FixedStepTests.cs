/*
 * Runs one scene of falling bodies at different frame rates and compares where every body was at
 * each physics step. Run builds the scene on a new engine and clock, steps it until enough physics
 * steps are done and returns the places a StepLog wrote down. The lists are compared for exact
 * equality, so the smallest drift in one float fails the test.
 */
using System.Numerics;
using GameHall.Engine.Physics;
using GameHall.Engine.Scene;
using GameHall.TestSupport;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Engine.Tests.Physics;

/// <summary>The physics moves by fixed steps only: the same scene gives the same motion at any frame rate and in every run.</summary>
public sealed class FixedStepTests
{
    /// <summary>Where each body was before every physics step, read by a fixed-step component.</summary>
    private sealed class StepLog : Component
    {
        public Node[] Bodies = [];
        public List<Vector3> Places { get; } = [];

        /// <summary>
        /// Adds one place per body on each physics step, in the order of Bodies. Place k of the
        /// list therefore belongs to body k % 6 at step k / 6.
        /// </summary>
        protected override void FixedUpdate()
        {
            foreach (var b in Bodies)
                Places.Add(b.Transform.position);
        }
    }

    private static List<Vector3> Run(double frame, int steps)
    {
        var clock = new FakeTimeProvider();
        using var engine = new GameEngine(new EngineOptions { Clock = clock });
        var ground = new Node("ground");
        ground.Transform.position = new Vector3(0, -0.5f, 0);
        BoxCollider2D.Add(ground).size = new Vector2(20, 1);
        var bodies = new List<Node>();
        for (var i = 0; i < 6; i++)
        {
            var n = new Node("b" + i);
            // The bodies start close together, at different heights and 17 degrees further turned
            // each, so they can knock against one another and turn on the way down.
            n.Transform.position = new Vector3(i * 0.45f - 1.2f, 1 + i * 0.8f, 0);
            n.Transform.localEulerAngles = new Vector3(0, 0, i * 17);
            Rigidbody2D.Add(n);
            if (i % 2 == 0)
                BoxCollider2D.Add(n);
            else
                CircleCollider2D.Add(n);
            bodies.Add(n);
        }
        var log = new Node("log").AddComponent<StepLog>();
        log.Bodies = [.. bodies];
        // Counts physics steps, not frames: runs at different frame rates need different numbers
        // of frames to reach the same step.
        while (engine.Physics.StepCount < steps)
            engine.StepFrames(clock, frame, 1);
        // One frame can hold more than one physics step and so run past the goal. Cutting to 150 *
        // 6 = 900 places makes the lists equally long.
        return log.Places.Take(steps * bodies.Count).ToList();
    }

    [Fact]
    public void SameScene_MovesTheSameAtAnyFrameRate()
    {
        var at30 = Run(1.0 / 30, 150);
        var again = Run(1.0 / 30, 150);
        var at60 = Run(1.0 / 60, 150);

        Assert.Equal(at30, again);
        Assert.Equal(at30, at60);
        Assert.NotEqual(at30[0], at30[^1]);
    }
}
