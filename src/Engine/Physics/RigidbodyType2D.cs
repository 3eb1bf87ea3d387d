namespace GameHall.Engine.Physics;

[ScriptVisible("Engine.RigidbodyType2D")]
public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic = 0,
    /// <summary>Moved only by its velocity or its node; pushes dynamic bodies, is not pushed.</summary>
    Kinematic = 1,
    /// <summary>Never moves.</summary>
    Static = 2,
}
