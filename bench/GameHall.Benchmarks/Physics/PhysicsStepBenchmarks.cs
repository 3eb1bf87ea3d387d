/*
 * Measures one physics step in a crowded scene that never comes to rest. Setup builds four walls,
 * 100 trigger zones and 500 moving balls, then runs 50 steps so that measuring starts with
 * contacts under way. FixedStep advances that same world, so an invocation continues from the
 * state the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameHall.Engine;
using GameHall.Engine.Physics;
using GameHall.Engine.Scene;

namespace GameHall.Benchmarks.Physics;

/// <summary>
/// One fixed physics step of 500 moving bodies (bouncing in a walled box without gravity, so nothing settles or
/// sleeps) among 100 triggers, with every contact moment delivered to a receiver on each side. Target: under
/// 2 ms per step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private GameEngine _engine = null!;

    private sealed class Counter : Component, IContactReceiver
    {
        /// <summary>
        /// Static, so the zones and balls all add to one total. The increment gives the callbacks a
        /// visible effect at very little cost.
        /// </summary>
        public static long Moments;
        public void OnTriggerEnter(Collider2D other) => Moments++;
        public void OnTriggerStay(Collider2D other) => Moments++;
        public void OnTriggerExit(Collider2D other) => Moments++;
        public void OnCollisionEnter(Collision2D collision) => Moments++;
        public void OnCollisionStay(Collision2D collision) => Moments++;
        public void OnCollisionExit(Collision2D collision) => Moments++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions());
        _engine.Physics.Gravity = Vector2.Zero;
        // The fixed seed gives the same positions and velocities in repeated runs on one runtime.
        var rng = new Random(5);
        const float half = 30;
        // The walls are 1 thick and centred 30 from the origin, so their inner faces are at 29.5
        // and the start positions below fall inside.
        Wall(new Vector2(0, -half), new Vector2(2 * half, 1));
        Wall(new Vector2(0, half), new Vector2(2 * half, 1));
        Wall(new Vector2(-half, 0), new Vector2(1, 2 * half));
        Wall(new Vector2(half, 0), new Vector2(1, 2 * half));
        for (var i = 0; i < 100; i++)
        {
            var zone = new Node("zone" + i);
            zone.Transform.position = new Vector3(rng.NextSingle() * 50 - 25, rng.NextSingle() * 50 - 25, 0);
            var box = BoxCollider2D.Add(zone);
            box.size = new Vector2(3, 3);
            box.isTrigger = true;
            zone.AddComponent<Counter>();
        }
        for (var i = 0; i < 500; i++)
        {
            var ball = new Node("ball" + i);
            // A grid of 25 columns and 20 rows: ball 26 is in column 1, row 1, at (-22, -21.6).
            // The spacing of 2 and 2.4 exceeds the 0.8 diameter, so no balls overlap at the start.
            ball.Transform.position = new Vector3(i % 25 * 2f - 24, i / 25 * 2.4f - 24, 0);
            var rb = Rigidbody2D.Add(ball);
            rb.velocity = new Vector2(rng.NextSingle() * 10 - 5, rng.NextSingle() * 10 - 5);
            var circle = CircleCollider2D.Add(ball);
            circle.radius = 0.4f;
            // Full bounce and no friction, with gravity off, keep the balls moving.
            circle.bounciness = 1;
            circle.friction = 0;
            ball.AddComponent<Counter>();
        }
        for (var i = 0; i < 50; i++)
            _engine.Physics.Step(0.02f);
    }

    private static void Wall(Vector2 at, Vector2 size)
    {
        var wall = new Node("wall");
        wall.Transform.position = new Vector3(at, 0);
        var box = BoxCollider2D.Add(wall);
        box.size = size;
        box.bounciness = 1;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void FixedStep() => _engine.Physics.Step(0.02f);
}
