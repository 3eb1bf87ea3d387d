using System.Numerics;
using GameHall.Engine.Scene;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace GameHall.Engine.Physics;

/// <summary>
/// A 2D shape on a node, solid or a trigger. It belongs to the nearest enabled <see cref="Rigidbody2D"/> on its node
/// or an ancestor; without one it is a static collider of its own. Contacts need a body that moves on one side.
/// </summary>
[ScriptVisible("Engine.Collider2D")]
public abstract class Collider2D : Component
{
    private static int _nextId;
    private bool _isTrigger;
    private Vector2 _offset;

    /// <summary>Orders contact pairs the same way in every run.</summary>
    internal int Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    [ScriptVisible]
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (Fixture is not null)
                Fixture.IsSensor = value;
        }
    }

    /// <summary>Centre of the shape relative to the node.</summary>
    [ScriptVisible]
    public Vector2 offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Reshape();
        }
    }

    /// <value>Mass per unit area for the body's mass.</value>
    [ScriptVisible] public float density { get; set; } = 1f;

    [ScriptVisible] public float friction { get; set; } = 0.4f;

    /// <value>Bounciness, 0 to 1.</value>
    [ScriptVisible] public float bounciness { get; set; }

    [ScriptVisible] public Rigidbody2D? attachedRigidbody { get; private set; }

    internal AetherFixture? Fixture { get; private set; }

    /// <summary>The static body made for a collider that has no rigidbody.</summary>
    internal AetherBody? OwnBody { get; private set; }

    internal int SyncedVersion { get; set; } = -1;

    protected override void OnEnable() => Engine.Physics.Add(this);

    protected override void OnDisable() => Engine.Physics.Remove(this);

    protected override void OnDestroy() => Engine.Physics.Remove(this);

    protected internal override void OnCloned(Component original)
    {
        Fixture = null;
        OwnBody = null;
        attachedRigidbody = null;
        SyncedVersion = -1;
    }

    /// <summary>Makes the fixture anew on the right body (after a body came or went, or the shape changed).</summary>
    internal void Attach(nkast.Aether.Physics2D.Dynamics.World world)
    {
        Detach(world);
        var rb = FindBody();
        AetherBody body;
        Vector2 shift = default;
        if (rb?.Body is { } rbBody)
        {
            body = rbBody;
            if (rb.Node != Node)
            {
                var here = PhysicsWorld.Pose(Node).Position;
                var there = PhysicsWorld.Pose(rb.Node).Position;
                shift = new Vector2(here.X - there.X, here.Y - there.Y);
            }
        }
        else
        {
            var (position, angle) = PhysicsWorld.Pose(Node);
            body = OwnBody = world.CreateBody(position, angle, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            OwnBody.Tag = this;
            SyncedVersion = Node.Transform.Version;
        }
        attachedRigidbody = OwnBody is null ? rb : null;
        var scale = Node.Transform.localScale;
        Fixture = body.CreateFixture(MakeShape(shift + _offset, new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y))));
        Fixture.Tag = this;
        Fixture.IsSensor = _isTrigger;
        Fixture.Friction = friction;
        Fixture.Restitution = bounciness;
    }

    internal void Detach(nkast.Aether.Physics2D.Dynamics.World world)
    {
        if (Fixture is not null && OwnBody is null && Fixture.Body is { World: not null } body)
            body.Remove(Fixture);
        if (OwnBody is not null)
            world.Remove(OwnBody);
        Fixture = null;
        OwnBody = null;
        attachedRigidbody = null;
    }

    /// <summary>The shape in body coordinates, with the node's scale applied.</summary>
    private protected abstract nkast.Aether.Physics2D.Collision.Shapes.Shape MakeShape(Vector2 centre, Vector2 scale);

    /// <summary>Called by shape properties: the fixture is made again before the next step.</summary>
    private protected void Reshape()
    {
        if (Fixture is not null || OwnBody is not null)
            Engine.Physics.MarkDirty();
    }

    private Rigidbody2D? FindBody()
    {
        for (var n = Node; n is not null; n = n.Parent)
        {
            var rb = n.GetComponent<Rigidbody2D>();
            if (rb is { isActiveAndEnabled: true, Body: not null })
                return rb;
        }
        return null;
    }

    private protected static AVector2 V(Vector2 v) => new(v.X, v.Y);
}
