using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vector3 = System.Numerics.Vector3;

namespace Furrow.Engine.Physics;

/// <summary>
/// The physics callbacks of a step: trigger exits and enters (from <see cref="TriggerOverlaps"/>) and
/// collision enters (solid contacts started by the library), queued while the step runs and delivered after
/// it to the components (enabled, on active objects) of both colliders' objects and of each collider's rigid
/// body's object. One enter per touching pair of solid colliders.
/// </summary>
internal sealed class PhysicsEvents
{
    private readonly Engine _engine;
    private readonly HashSet<ColliderPair> _touching = new();
    private List<PhysicsEvent> _events = new();
    private List<PhysicsEvent> _delivering = new();
    private readonly List<Component> _receivers = new();

    public PhysicsEvents(Engine engine) { _engine = engine; }

    public void TriggerEnter(Collider a, Collider b) => _events.Add(new PhysicsEvent(EventKind.TriggerEnter, a, b, default, default));
    public void TriggerExit(Collider a, Collider b) => _events.Add(new PhysicsEvent(EventKind.TriggerExit, a, b, default, default));

    /// <summary>The library's contact start (the world is locked): a collision enter is queued once per touching pair.</summary>
    public bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        if (!_touching.Add(ColliderPair.Of(a, b))) return true;
        contact.GetWorldManifold(out _, out var points);
        var p = points[0];
        var bodyA = contact.FixtureA.Body;
        var bodyB = contact.FixtureB.Body;
        var rel = bodyB.GetLinearVelocityFromWorldPoint(p) - bodyA.GetLinearVelocityFromWorldPoint(p);
        _events.Add(new PhysicsEvent(EventKind.CollisionEnter, a, b, new Vector3(p.X, 0, p.Y), new Vector3(rel.X, 0, rel.Y)));
        return true;
    }

    public void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is Collider a && contact.FixtureB?.Tag is Collider b)
            _touching.Remove(ColliderPair.Of(a, b));
    }

    /// <summary>Hands the queued events to the components, in the order they were queued.</summary>
    public void Deliver()
    {
        if (_events.Count == 0) return;
        (_delivering, _events) = (_events, _delivering);
        try
        {
            foreach (var e in _delivering)
            {
                switch (e.Kind)
                {
                    case EventKind.TriggerExit:
                        ToBothSides(e.A, e.B, static (c, other) => c.OnTriggerExit(other), "OnTriggerExit");
                        break;
                    case EventKind.TriggerEnter:
                        ToBothSides(e.A, e.B, static (c, other) => c.OnTriggerEnter(other), "OnTriggerEnter");
                        break;
                    case EventKind.CollisionEnter:
                        var forA = new Collision(e.B, WithHeight(e.Point, e.A), e.RelativeVelocity);
                        var forB = new Collision(e.A, WithHeight(e.Point, e.B), -e.RelativeVelocity);
                        ToSide(e.A, forA, static (c, hit) => c.OnCollisionEnter(hit), "OnCollisionEnter");
                        ToSide(e.B, forB, static (c, hit) => c.OnCollisionEnter(hit), "OnCollisionEnter");
                        break;
                }
            }
        }
        finally { _delivering.Clear(); }
    }

    private static Vector3 WithHeight(Vector3 p, Collider c) => new(p.X, c.IsDestroyed ? 0 : c.Transform.Position.Y, p.Z);

    // The callbacks take what they hand on as an argument (static lambdas), so delivering an event allocates nothing.
    private void ToBothSides(Collider a, Collider b, Action<Component, Collider> call, string what)
    {
        ToSide(a, b, call, what);
        ToSide(b, a, call, what);
    }

    private void ToSide<TArg>(Collider self, TArg arg, Action<Component, TArg> call, string what)
    {
        var obj = self.GameObject;
        var bodyObj = self.Owner is { IsDestroyed: false } owner ? owner.GameObject : null;
        Call(obj, arg, call, what);
        if (bodyObj != null && bodyObj != obj) Call(bodyObj, arg, call, what);
    }

    private void Call<TArg>(GameObject obj, TArg arg, Action<Component, TArg> call, string what)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var start = _receivers.Count;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not Transform and not Collider and not Rigidbody and not HingeJoint) _receivers.Add(c);
        }
        var end = _receivers.Count;
        try
        {
            for (var i = start; i < end; i++)
            {
                var c = _receivers[i];
                if (!c.IsActiveAndEnabled) continue;
                _engine.Guard(c, what, null, (c, arg, call), static s => s.call(s.c, s.arg));
            }
        }
        finally { _receivers.RemoveRange(start, end - start); }
    }

    /// <summary>A scene change: queued events and touching pairs are dropped.</summary>
    public void Clear()
    {
        _touching.Clear();
        _events.Clear();
    }

    private enum EventKind { TriggerEnter, TriggerExit, CollisionEnter }

    private readonly record struct PhysicsEvent(EventKind Kind, Collider A, Collider B, Vector3 Point, Vector3 RelativeVelocity);
}
