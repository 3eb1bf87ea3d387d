using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Physics;

/// <summary>What one side of a collision is told: the other collider, its node and body, and how they met.</summary>
[ScriptVisible("Engine.Collision2D")]
public sealed class Collision2D
{
    internal Collision2D(Collider2D own, Collider2D other, Vector2 relativeVelocity, Vector2 point, Vector2 normal, int contactCount)
    {
        otherCollider = own;
        collider = other;
        this.relativeVelocity = relativeVelocity;
        this.point = point;
        this.normal = normal;
        this.contactCount = contactCount;
    }

    /// <summary>The other side's collider.</summary>
    [ScriptVisible] public Collider2D collider { get; }

    /// <summary>The receiving side's own collider.</summary>
    [ScriptVisible] public Collider2D otherCollider { get; }

    [ScriptVisible] public Node gameObject => collider.Node;

    [ScriptVisible] public Rigidbody2D? rigidbody => collider.attachedRigidbody;

    /// <summary>Velocity of the other body relative to this one as the step began (the impact speed on entering).</summary>
    [ScriptVisible] public Vector2 relativeVelocity { get; }

    /// <summary>A world point of the contact (the first manifold point), zero for an exit.</summary>
    [ScriptVisible] public Vector2 point { get; }

    /// <summary>Contact normal pointing from this side towards the other, zero for an exit.</summary>
    [ScriptVisible] public Vector2 normal { get; }

    [ScriptVisible] public int contactCount { get; }
}
