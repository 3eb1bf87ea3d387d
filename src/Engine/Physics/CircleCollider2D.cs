/*
 * Gives the collider base a round shape: a new radius on an attached circle marks the physics
 * world dirty, and the next step's rebuild calls MakeShape.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace GameHall.Engine.Physics;

[ScriptVisible("Engine.CircleCollider2D")]
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    [ScriptVisible] public static CircleCollider2D Add(Node go) => go.AddComponent<CircleCollider2D>();

    /// <value>Radius before the node's scale (the larger of its x and y).</value>
    [ScriptVisible]
    public float radius
    {
        get => _radius;
        set
        {
            // Zero and negative radii are stored as 0.001.
            _radius = Math.Max(value, 0.001f);
            Reshape();
        }
    }

    /// <summary>
    /// A circle cannot stretch into an ellipse, so the larger scale wins: radius 0.5 at scale (2,
    /// 3) gives 1.5.
    /// </summary>
    private protected override Shape MakeShape(Vector2 centre, Vector2 scale) =>
        new CircleShape(_radius * Math.Max(scale.X, scale.Y), density) { Position = V(centre) };
}
