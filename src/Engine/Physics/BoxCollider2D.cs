/*
 * Gives the collider base a rectangular shape: setting the size of an attached box marks the
 * physics world dirty, and the rebuild before the next step calls MakeShape.
 */
using GameHall.Engine.Scene;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace GameHall.Engine.Physics;

[ScriptVisible("Engine.BoxCollider2D")]
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    [ScriptVisible] public static BoxCollider2D Add(Node go) => go.AddComponent<BoxCollider2D>();

    /// <value>Width and height before the node's scale.</value>
    [ScriptVisible]
    public Vector2 size
    {
        get => _size;
        set
        {
            // Each component is raised to at least 0.001, so (0, 2) is stored as (0.001, 2).
            _size = Vector2.Max(value, new Vector2(0.001f));
            Reshape();
        }
    }

    /// <summary>
    /// CreateRectangle takes half extents: size (2, 1) at scale (3, 1) passes 3 and 0.5.
    /// </summary>
    private protected override Shape MakeShape(Vector2 centre, Vector2 scale) =>
        new PolygonShape(PolygonTools.CreateRectangle(_size.X * scale.X / 2, _size.Y * scale.Y / 2, V(centre), 0), density);
}
