using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace GameHall.Engine.Physics;

/// <summary>
/// The engine's 2D physics on Aether.Physics2D. After each fixed step the engine steps the world by the fixed
/// step: node moves made by scripts go to the bodies, the world steps, dynamic bodies write their place back to
/// their nodes, then the contact moments go to the <see cref="IContactReceiver"/> components of both nodes.
/// </summary>
/// <remarks>
/// Everything runs on the main thread and on the fixed step alone, so the same scene gives the same motion and
/// the same moments in every run, whatever the frame rate. A receiver that throws is logged and the others still
/// hear the contact.
/// </remarks>
[ScriptVisible("Engine.Physics2D")]
public sealed class PhysicsWorld
{
    private readonly AetherWorld _world = new(new AVector2(0, -9.81f));
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<Collider2D> _colliders = [];
    private readonly ContactTracker _contacts = new();
    private bool _dirty;

    internal PhysicsWorld()
    {
    }

    /// <summary>The running engine's world's gravity, in units per second squared.</summary>
    [ScriptVisible]
    public static Vector2 gravity
    {
        get => GameEngine.Current.Physics.Gravity;
        set => GameEngine.Current.Physics.Gravity = value;
    }

    public Vector2 Gravity
    {
        get => new(_world.Gravity.X, _world.Gravity.Y);
        set => _world.Gravity = new AVector2(value.X, value.Y);
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => _bodies.Count;

    public int ColliderCount => _colliders.Count;

    internal void Add(Rigidbody2D body)
    {
        if (_bodies.Contains(body))
            return;
        _bodies.Add(body);
        body.CreateBody(_world);
        _dirty = true;
    }

    internal void Remove(Rigidbody2D body)
    {
        if (!_bodies.Remove(body))
            return;
        // Its colliders fall back to static bodies of their own (or to a body further up) at the rebuild.
        foreach (var c in _colliders)
            if (c.attachedRigidbody == body)
                c.Detach(_world);
        body.DropBody(_world);
        _dirty = true;
    }

    internal void Add(Collider2D collider)
    {
        if (_colliders.Contains(collider))
            return;
        _colliders.Add(collider);
        _dirty = true;
    }

    internal void Remove(Collider2D collider)
    {
        if (!_colliders.Remove(collider))
            return;
        collider.Detach(_world);
        _contacts.Forget(collider, Deliver);
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>One physics step of <paramref name="seconds"/>.</summary>
    public void Step(float seconds)
    {
        if (_colliders.Count == 0 && _bodies.Count == 0)
            return;
        if (_dirty)
            Rebuild();
        PushTransforms(seconds);
        _world.Step(seconds);
        StepCount++;
        PullTransforms();
        _contacts.Update(_world, Deliver);
    }

    private void Rebuild()
    {
        _dirty = false;
        foreach (var c in _colliders)
            c.Attach(_world);
    }

    /// <summary>Bodies follow nodes that scripts moved; kinematic and static ones always follow their node.</summary>
    private void PushTransforms(float seconds)
    {
        var g = _world.Gravity;
        foreach (var rb in _bodies)
        {
            if (rb.Body is not { } body)
                continue;
            if (rb.Node.Transform.Version != rb.SyncedVersion)
            {
                var (position, angle) = Pose(rb.Node);
                body.SetTransform(position, angle);
                body.Awake = true;
                rb.SyncedVersion = rb.Node.Transform.Version;
            }
            rb.StepStartVelocity = new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y);
            if (rb.gravityScale != 1f && rb.bodyType == RigidbodyType2D.Dynamic && seconds > 0)
                body.ApplyForce(g * ((rb.gravityScale - 1f) * body.Mass));
        }
        foreach (var c in _colliders)
        {
            if (c.OwnBody is { } own && c.Node.Transform.Version != c.SyncedVersion)
            {
                var (position, angle) = Pose(c.Node);
                own.SetTransform(position, angle);
                c.SyncedVersion = c.Node.Transform.Version;
            }
        }
    }

    private void PullTransforms()
    {
        foreach (var rb in _bodies)
        {
            if (rb.Body is not { BodyType: not nkast.Aether.Physics2D.Dynamics.BodyType.Static } body || !body.Awake)
                continue;
            var t = rb.Node.Transform;
            var p = t.position;
            t.position = new Vector3(body.Position.X, body.Position.Y, p.Z);
            var e = t.localEulerAngles;
            t.localEulerAngles = new Vector3(e.X, e.Y, body.Rotation * (180f / MathF.PI));
            rb.SyncedVersion = t.Version;
        }
    }

    /// <summary>A node's place for the physics: its world x, y and its turn about the view axis in radians.</summary>
    internal static (AVector2 Position, float Angle) Pose(Node node)
    {
        var p = node.Transform.position;
        var angle = 0f;
        for (var n = node; n is not null; n = n.Parent)
            angle += n.Transform.localEulerAngles.Z;
        return (new AVector2(p.X, p.Y), angle * (MathF.PI / 180f));
    }

    /// <summary>Tells the receivers on <paramref name="own"/>'s node (and on its body's node) of one contact moment.</summary>
    private static void Deliver(Collider2D own, ContactMoment moment, Collider2D other, Collision2D? record)
    {
        var node = own.Node;
        Send(node, moment, other, record);
        if (own.attachedRigidbody is { } rb && rb.Node != node)
            Send(rb.Node, moment, other, record);
    }

    private static void Send(Node node, ContactMoment moment, Collider2D other, Collision2D? record)
    {
        if (node.IsDestroyed)
            return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IContactReceiver r || !components[i].isActiveAndEnabled)
                continue;
            try
            {
                switch (moment)
                {
                    case ContactMoment.TriggerEnter: r.OnTriggerEnter(other); break;
                    case ContactMoment.TriggerStay: r.OnTriggerStay(other); break;
                    case ContactMoment.TriggerExit: r.OnTriggerExit(other); break;
                    case ContactMoment.CollisionEnter: r.OnCollisionEnter(record!); break;
                    case ContactMoment.CollisionStay: r.OnCollisionStay(record!); break;
                    case ContactMoment.CollisionExit: r.OnCollisionExit(record!); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
