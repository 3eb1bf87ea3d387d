using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace GameHall.Engine.Physics;

internal enum ContactMoment
{
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    CollisionEnter,
    CollisionStay,
    CollisionExit,
}

/// <summary>Delivers one contact moment to one side of a pair.</summary>
internal delegate void ContactDelivery(Collider2D own, ContactMoment moment, Collider2D other, Collision2D? record);

/// <summary>
/// Turns the world's touching contacts after a step into enter, stay and exit moments by comparing them with the
/// pairs of the step before. Pairs are kept in the order the world lists them, so moments come in the same
/// order in every run.
/// </summary>
internal sealed class ContactTracker
{
    private List<Pair> _previous = [];
    private List<Pair> _current = [];
    private readonly HashSet<(int, int)> _previousKeys = [];
    private readonly HashSet<(int, int)> _currentKeys = [];

    private readonly record struct Pair(Collider2D A, Collider2D B, bool Trigger)
    {
        public (int, int) Key => (A.Id, B.Id);
    }

    public int TouchingPairs => _previous.Count;

    public void Update(AetherWorld world, ContactDelivery deliver)
    {
        _current.Clear();
        _currentKeys.Clear();
        var head = world.ContactList;
        for (var c = head.Next; c is not null && c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled || c.FixtureA?.Tag is not Collider2D a || c.FixtureB?.Tag is not Collider2D b || a == b)
                continue;
            // The world's normal points from its fixture A to B; keep it with the pair's own order.
            var swapped = a.Id > b.Id;
            if (swapped)
                (a, b) = (b, a);
            var pair = new Pair(a, b, a.isTrigger || b.isTrigger);
            if (!_currentKeys.Add(pair.Key))
                continue;
            _current.Add(pair);
            var entered = !_previousKeys.Contains(pair.Key);
            if (pair.Trigger)
            {
                var moment = entered ? ContactMoment.TriggerEnter : ContactMoment.TriggerStay;
                deliver(a, moment, b, null);
                deliver(b, moment, a, null);
            }
            else
            {
                var moment = entered ? ContactMoment.CollisionEnter : ContactMoment.CollisionStay;
                c.GetWorldManifold(out var normal, out var points);
                var count = c.Manifold.PointCount;
                var point = count > 0 ? new Vector2(points[0].X, points[0].Y) : default;
                var n = swapped ? new Vector2(-normal.X, -normal.Y) : new Vector2(normal.X, normal.Y);
                var va = Velocity(a);
                var vb = Velocity(b);
                deliver(a, moment, b, new Collision2D(a, b, vb - va, point, n, count));
                deliver(b, moment, a, new Collision2D(b, a, va - vb, point, -n, count));
            }
        }
        foreach (var pair in _previous)
        {
            if (!_currentKeys.Contains(pair.Key))
                Exit(pair, deliver);
        }
        (_previous, _current) = (_current, _previous);
        _previousKeys.Clear();
        _previousKeys.UnionWith(_currentKeys);
    }

    /// <summary>A collider leaves the world: the other side of each of its pairs hears the exit now.</summary>
    public void Forget(Collider2D gone, ContactDelivery deliver)
    {
        for (var i = _previous.Count - 1; i >= 0; i--)
        {
            var pair = _previous[i];
            if (pair.A != gone && pair.B != gone)
                continue;
            _previous.RemoveAt(i);
            _previousKeys.Remove(pair.Key);
            var other = pair.A == gone ? pair.B : pair.A;
            if (pair.Trigger)
                deliver(other, ContactMoment.TriggerExit, gone, null);
            else
                deliver(other, ContactMoment.CollisionExit, gone, new Collision2D(other, gone, default, default, default, 0));
        }
    }

    private static void Exit(Pair pair, ContactDelivery deliver)
    {
        if (pair.Trigger)
        {
            deliver(pair.A, ContactMoment.TriggerExit, pair.B, null);
            deliver(pair.B, ContactMoment.TriggerExit, pair.A, null);
        }
        else
        {
            deliver(pair.A, ContactMoment.CollisionExit, pair.B, new Collision2D(pair.A, pair.B, Velocity(pair.B) - Velocity(pair.A), default, default, 0));
            deliver(pair.B, ContactMoment.CollisionExit, pair.A, new Collision2D(pair.B, pair.A, Velocity(pair.A) - Velocity(pair.B), default, default, 0));
        }
    }

    private static Vector2 Velocity(Collider2D c) => c.attachedRigidbody?.StepStartVelocity ?? default;
}
