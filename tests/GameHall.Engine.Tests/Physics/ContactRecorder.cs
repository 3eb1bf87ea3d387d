/*
 * Records contact moments in the order they arrive, so that a test can compare them with an
 * expected list. Trigger and collision moments go into one list of texts, and collisions are also
 * kept whole for tests that look at their details.
 */
using GameHall.Engine.Physics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Tests.Physics;

/// <summary>Writes down every contact moment its node hears, as "Moment:other node".</summary>
internal sealed class ContactRecorder : Component, IContactReceiver
{
    public List<string> Moments { get; } = [];

    /// <summary>
    /// Holds collisions only, so its indexes match those of Moments only while no trigger moment
    /// has been heard.
    /// </summary>
    public List<Collision2D> Collisions { get; } = [];

    public void OnTriggerEnter(Collider2D other) => Moments.Add("TriggerEnter:" + other.Node.name);

    public void OnTriggerStay(Collider2D other) => Moments.Add("TriggerStay:" + other.Node.name);

    public void OnTriggerExit(Collider2D other) => Moments.Add("TriggerExit:" + other.Node.name);

    public void OnCollisionEnter(Collision2D collision) => Add("CollisionEnter", collision);

    public void OnCollisionStay(Collision2D collision) => Add("CollisionStay", collision);

    public void OnCollisionExit(Collision2D collision) => Add("CollisionExit", collision);

    private void Add(string moment, Collision2D collision)
    {
        Moments.Add(moment + ":" + collision.gameObject.name);
        Collisions.Add(collision);
    }

    /// <summary>The moments with runs of the same one folded: "TriggerStay:x" ×5 becomes one "TriggerStay:x*".</summary>
    public List<string> Folded()
    {
        var folded = new List<string>();
        foreach (var m in Moments)
        {
            // Both forms are compared because the first repeat meets the plain text and later ones
            // the starred text. Three "TriggerStay:x" give "TriggerStay:x", then "TriggerStay:x*",
            // which the third leaves as it is. A moment heard once keeps no star.
            if (folded.Count > 0 && (folded[^1] == m || folded[^1] == m + "*"))
                folded[^1] = m + "*";
            else
                folded.Add(m);
        }
        return folded;
    }
}
