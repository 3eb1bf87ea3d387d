/*
 * Checks which contact moments nodes hear when bodies fall into triggers, land on solid ground or
 * lose it. Faller builds a node with a moving body and Box one without, and a ContactRecorder on
 * either side writes down what it hears. The tests step the engine at 30 frames a second, then
 * compare the folded record and the place where the body ended up. Recorders are added before the
 * first step so that no moment is missed.
 */
using System.Numerics;
using GameHall.Engine.Physics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Tests.Physics;

public sealed class ContactMomentTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The body is added before the shape, so the collider is made on a node that already has one.
    /// X is 0, so the node falls straight down onto whatever Box has placed around the origin.
    /// </summary>
    private static Node Faller(string name, Func<Node, Collider2D> shape, float y = 3)
    {
        var node = new Node(name);
        node.Transform.position = new Vector3(0, y, 0);
        Rigidbody2D.Add(node);
        shape(node);
        return node;
    }

    /// <summary>
    /// Gets no Rigidbody2D, so it stays where it is put and can meet only nodes that have one.
    /// </summary>
    private static Node Box(string name, Vector2 at, Vector2 size, bool trigger)
    {
        var node = new Node(name);
        node.Transform.position = new Vector3(at, 0);
        var box = BoxCollider2D.Add(node);
        box.size = size;
        box.isTrigger = trigger;
        return node;
    }

    [Fact]
    public void FallingBody_EntersATriggerOnceStaysAndExitsOnce()
    {
        var body = Faller("ball", n => CircleCollider2D.Add(n));
        // The zone reaches from y -0.5 to 0.5. The body starts at 3 and has to pass right through
        // it within the three seconds stepped below.
        var zone = Box("zone", new Vector2(0, 0), new Vector2(4, 1), trigger: true);
        var bodyHears = body.AddComponent<ContactRecorder>();
        var zoneHears = zone.AddComponent<ContactRecorder>();

        _fx.Step(90);

        // The star stands for two or more stays in a row, and the exact list rules out a second
        // enter or exit.
        Assert.Equal(["TriggerEnter:zone", "TriggerStay:zone*", "TriggerExit:zone"], bodyHears.Folded());
        Assert.Equal(["TriggerEnter:ball", "TriggerStay:ball*", "TriggerExit:ball"], zoneHears.Folded());
        Assert.True(body.Transform.position.Y < -2, "the trigger did not hold the body up");
    }

    public static TheoryData<string, Func<Node, Collider2D>> Shapes => new()
    {
        { "box", n => BoxCollider2D.Add(n) },
        { "circle", n => CircleCollider2D.Add(n) },
        { "polygon", n => { var p = PolygonCollider2D.Add(n); p.points = [new(-0.5f, -0.4f), new(0.5f, -0.4f), new(0, 0.5f)]; return p; } },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Landing_IsACollisionWithTheOtherNode(string kind, Func<Node, Collider2D> shape)
    {
        var body = Faller("crate", shape);
        // Centred at -0.5 and 1 high, the ground has its top at y 0.
        var ground = Box("ground", new Vector2(0, -0.5f), new Vector2(10, 1), trigger: false);
        var bodyHears = body.AddComponent<ContactRecorder>();
        var groundHears = ground.AddComponent<ContactRecorder>();

        _fx.Step(90);

        // The body is still lying on the ground at the end, so no exit may appear.
        Assert.Equal(["CollisionEnter:ground", "CollisionStay:ground*"], bodyHears.Folded());
        Assert.Equal(["CollisionEnter:crate", "CollisionStay:crate*"], groundHears.Folded());
        // The first recorded collision belongs to the enter moment, when the body still has its
        // falling speed.
        var landing = bodyHears.Collisions[0];
        // Seen from the body, collider is the other side and otherCollider its own.
        Assert.Same(ground.GetComponent<BoxCollider2D>(), landing.collider);
        Assert.Same(body.GetComponent<Collider2D>(), landing.otherCollider);
        // The velocity is the other side's minus the body's own: the ground stands still and the
        // body moves down, so Y comes out positive.
        Assert.True(landing.relativeVelocity.Y > 3, $"{kind}: the ground came up at {landing.relativeVelocity.Y} relative to the falling body");
        Assert.True(landing.normal.Y < -0.9f, $"{kind}: normal {landing.normal} does not point down to the ground");
        // The resting height depends on the shape. The polygon's base is 0.4 below its centre, for
        // example, so it rests near 0.4.
        Assert.InRange(body.Transform.position.Y, 0.2f, 0.7f);
    }

    [Fact]
    public void RemovedGround_EndsTheCollisionAndTheBodyFallsOn()
    {
        var body = Faller("crate", n => BoxCollider2D.Add(n));
        var ground = Box("ground", new Vector2(0, -0.5f), new Vector2(10, 1), trigger: false);
        var hears = body.AddComponent<ContactRecorder>();
        // Two seconds are enough to land and lie still, so the stays are recorded before the
        // ground goes.
        _fx.Step(60);

        EngineObject.Destroy(ground);
        _fx.Step(30);

        // The exit still names the ground although its node was destroyed, so the name must be
        // readable when the moment is delivered.
        Assert.Equal(["CollisionEnter:ground", "CollisionStay:ground*", "CollisionExit:ground"], hears.Folded());
        Assert.True(body.Transform.position.Y < -1);
    }

    [Fact]
    public void MovingATriggerFromAScript_ReachesThePhysics()
    {
        var body = Faller("ball", n => CircleCollider2D.Add(n), y: 0);
        // Without gravity the body stays at the origin, so only the zone's own move can bring the
        // two together.
        body.GetComponent<Rigidbody2D>()!.gravityScale = 0;
        var zone = Box("zone", new Vector2(10, 0), new Vector2(1, 1), trigger: true);
        var hears = body.AddComponent<ContactRecorder>();
        _fx.Step(5);
        Assert.Empty(hears.Moments);

        zone.Transform.position = Vector3.Zero;
        _fx.Step(5);

        Assert.Equal("TriggerEnter:zone", hears.Moments[0]);
    }

    [Fact]
    public void CollidersWithoutAMovingBody_NeverMeet()
    {
        // The two boxes overlap completely and one is a trigger, so the missing Rigidbody2D is the
        // only thing that keeps them from meeting.
        var a = Box("a", Vector2.Zero, Vector2.One, trigger: true);
        Box("b", Vector2.Zero, Vector2.One, trigger: false);
        var hears = a.AddComponent<ContactRecorder>();

        _fx.Step(10);

        Assert.Empty(hears.Moments);
    }

    [Fact]
    public void ReceiverThatThrows_DoesNotCostTheOthers()
    {
        var body = Faller("ball", n => CircleCollider2D.Add(n));
        var zone = Box("zone", Vector2.Zero, new Vector2(4, 1), trigger: true);
        // Added ahead of the recorder, so a delivery in that order meets the exception first and
        // must still go on to the recorder.
        zone.AddComponent<Thrower>();
        var hears = zone.AddComponent<ContactRecorder>();

        _fx.Step(90);

        Assert.Contains("TriggerEnter:ball", hears.Moments);
    }

    private sealed class Thrower : Component, IContactReceiver
    {
        public void OnTriggerEnter(Collider2D other) => throw new InvalidOperationException("boom");
        public void OnTriggerStay(Collider2D other) => throw new InvalidOperationException("boom");
        public void OnTriggerExit(Collider2D other) => throw new InvalidOperationException("boom");
        public void OnCollisionEnter(Collision2D collision) => throw new InvalidOperationException("boom");
        public void OnCollisionStay(Collision2D collision) => throw new InvalidOperationException("boom");
        public void OnCollisionExit(Collision2D collision) => throw new InvalidOperationException("boom");
    }
}
