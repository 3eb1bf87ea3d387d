namespace GameHall.Engine.Physics;

/// <summary>
/// A component that hears the contacts of the colliders on its node: triggers (a sensor overlapping anything) and
/// collisions (two solid colliders touching). Enter and exit come once per contact, stay after every physics
/// step in between, each with the other side.
/// </summary>
public interface IContactReceiver
{
    void OnTriggerEnter(Collider2D other);

    void OnTriggerStay(Collider2D other);

    void OnTriggerExit(Collider2D other);

    void OnCollisionEnter(Collision2D collision);

    void OnCollisionStay(Collision2D collision);

    void OnCollisionExit(Collision2D collision);
}
