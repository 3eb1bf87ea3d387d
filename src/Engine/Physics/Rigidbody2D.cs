using System.Numerics;
using GameHall.Engine.Scene;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace GameHall.Engine.Physics;

/// <summary>
/// Makes a node a physics body: the colliders on it and below it move with it. A dynamic body writes its place
/// back to the node after every physics step; moving the node from a script moves the body.
/// </summary>
/// <remarks>
/// The body's turn is written as the node's own turn about the view axis, so a body's node should not sit under a
/// rotated parent (its position is right either way).
/// </remarks>
[ScriptVisible("Engine.Rigidbody2D")]
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private Vector2 _velocity;
    private float _angularVelocity;
    private bool _fixedRotation;

    [ScriptVisible] public static Rigidbody2D Add(Node go) => go.AddComponent<Rigidbody2D>();

    [ScriptVisible]
    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            _bodyType = value;
            if (Body is not null)
                Body.BodyType = ToAether(value);
        }
    }

    /// <value>Multiplies the world's gravity for this body; 0 makes it float.</value>
    [ScriptVisible] public float gravityScale { get; set; } = 1f;

    [ScriptVisible]
    public Vector2 velocity
    {
        get => Body is null ? _velocity : new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y);
        set
        {
            _velocity = value;
            if (Body is not null)
                Body.LinearVelocity = new AVector2(value.X, value.Y);
        }
    }

    /// <value>Degrees per second.</value>
    [ScriptVisible]
    public float angularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity * (180f / MathF.PI);
        set
        {
            _angularVelocity = value;
            if (Body is not null)
                Body.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    [ScriptVisible]
    public bool freezeRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            if (Body is not null)
                Body.FixedRotation = value;
        }
    }

    [ScriptVisible] public float mass => Body?.Mass ?? 0f;

    [ScriptVisible]
    public void AddForce(Vector2 force) => Body?.ApplyForce(new AVector2(force.X, force.Y));

    [ScriptVisible]
    public void AddImpulse(Vector2 impulse) => Body?.ApplyLinearImpulse(new AVector2(impulse.X, impulse.Y));

    internal AetherBody? Body { get; private set; }

    /// <summary>The body's velocity as the current step began (a collision's impact speed, before the solver stopped it).</summary>
    internal Vector2 StepStartVelocity { get; set; }

    /// <summary>The node's transform version last written to or read from the body.</summary>
    internal int SyncedVersion { get; set; } = -1;

    protected override void OnEnable() => Engine.Physics.Add(this);

    protected override void OnDisable() => Engine.Physics.Remove(this);

    protected override void OnDestroy() => Engine.Physics.Remove(this);

    protected internal override void OnCloned(Component original)
    {
        Body = null;
        SyncedVersion = -1;
    }

    internal void CreateBody(nkast.Aether.Physics2D.Dynamics.World world)
    {
        var (position, angle) = PhysicsWorld.Pose(Node);
        Body = world.CreateBody(position, angle, ToAether(_bodyType));
        Body.Tag = this;
        Body.FixedRotation = _fixedRotation;
        Body.LinearVelocity = new AVector2(_velocity.X, _velocity.Y);
        Body.AngularVelocity = _angularVelocity * (MathF.PI / 180f);
        Body.SleepingAllowed = true;
        SyncedVersion = Node.Transform.Version;
    }

    internal void DropBody(nkast.Aether.Physics2D.Dynamics.World world)
    {
        if (Body is null)
            return;
        _velocity = velocity;
        _angularVelocity = angularVelocity;
        world.Remove(Body);
        Body = null;
    }

    private static AetherBodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => AetherBodyType.Kinematic,
        RigidbodyType2D.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };
}
