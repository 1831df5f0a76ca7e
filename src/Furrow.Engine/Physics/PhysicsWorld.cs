using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Furrow.Engine.Physics;

/// <summary>
/// The engine's physics world on the ground plane: world (x, z) is the plane's (x, y), height is visual only,
/// and a body's angle is minus its heading in radians (a heading turns +Z towards +X).
///
/// How a step goes (called by the engine inside each fixed step, after FixedUpdate):
/// <list type="number">
/// <item>Pending changes are applied: bodies and colliders added, removed, enabled, disabled or resized,
///   transforms moved by game code (the body is moved there), joints connected or freed.</item>
/// <item>The library steps. It is never asked to call game code: contact starts are only queued.</item>
/// <item>Transforms take their bodies' poses.</item>
/// <item>Trigger overlaps are found here, not by the library (which ignores kinematic bodies against static
///   volumes): each moving body's colliders are looked up in the broad phase and tested exactly. Work is
///   proportional to moving bodies, not to the number of colliders.</item>
/// <item>Queued events are delivered: trigger exits, trigger enters, collision enters, to the components
///   (enabled, on active objects) of both colliders' objects and of each collider's rigid body's object.</item>
/// </list>
/// Event rules: one enter and one exit per pair of colliders. An exit is also sent when a collider stops
/// overlapping because it was disabled, destroyed or its object deactivated; it arrives after the next
/// physics step, and the collider handed over may by then be destroyed (its name and tag stay readable).
/// A scene change drops every pair without exits. Body type changes, forces and joint changes asked for
/// while the library is stepping are applied right after the step.
///
/// Between steps, moving bodies' transforms are set part-way between the last two steps' poses
/// (<see cref="Interpolation"/>), so motion looks smooth at any frame rate.
///
/// The roles live in their own types: <see cref="BodySync"/> keeps the library in step with the components
/// and writes poses back, <see cref="TriggerOverlaps"/> finds trigger pairs, <see cref="PhysicsEvents"/>
/// queues and delivers the callbacks, <see cref="PhysicsQueries"/> answers ray casts. This class makes the
/// library's world (a fresh one for each scene) and runs the step in the order above.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly BodySync _bodies;
    private readonly TriggerOverlaps _triggers = new();
    private readonly PhysicsEvents _events;
    private readonly PhysicsQueries _queries;

    internal PhysicsWorld(Engine engine)
    {
        _events = new PhysicsEvents(engine);
        _bodies = new BodySync(NewWorld());
        _queries = new PhysicsQueries(_bodies);
    }

    /// <summary>Set transforms part-way between the last two steps when a frame ends between steps.</summary>
    public bool Interpolation { get; set; } = true;

    /// <summary>Moving bodies in the world (dynamic or kinematic, enabled).</summary>
    public int MovingBodyCount => _bodies.Moving.Count;

    /// <summary>Colliders in the world.</summary>
    public int ColliderCount => _bodies.ColliderCount;

    /// <summary>Trigger overlaps found by the last step.</summary>
    public int TriggerPairCount => _triggers.Count;

    /// <summary>True while the library steps (changes are queued until it has finished).</summary>
    public bool IsStepping => _bodies.World.IsLocked;

    /// <summary>Where the physics components report their changes.</summary>
    internal BodySync Bodies => _bodies;

    private World NewWorld()
    {
        var world = new World(AVector2.Zero);
        world.ContactManager.ContactFilter = (a, b) => !a.IsSensor && !b.IsSensor; // triggers are ours
        world.ContactManager.BeginContact = _events.OnBeginContact;
        world.ContactManager.EndContact = _events.OnEndContact;
        return world;
    }

    // ---- the step -------------------------------------------------------------------------------

    /// <summary>One physics step of <paramref name="dt"/> game seconds, then the queued contact callbacks.</summary>
    internal void Step(float dt)
    {
        _bodies.Sync();
        _bodies.RememberPoses();
        _bodies.World.Step(dt);
        _bodies.AfterStep();
        _bodies.TakeStepPoses();
        _triggers.Find(_bodies.World, _bodies.Moving, _events);
        _events.Deliver();
    }

    /// <summary>After the frame's fixed steps: apply moves made since, and show bodies between their last two poses.</summary>
    internal void AfterFixedSteps(float alpha)
    {
        _bodies.Sync();
        if (!Interpolation || _bodies.Moving.Count == 0) return;
        _bodies.Interpolate(alpha);
    }

    internal void OnSceneUnloaded()
    {
        _bodies.MoveTo(NewWorld());
        _triggers.Clear();
        _events.Clear();
    }

    /// <summary>
    /// The nearest collider along a ray on the ground plane (the direction's height is ignored; distances are
    /// measured on the ground). Triggers count unless <paramref name="includeTriggers"/> is false; disabled
    /// colliders never do. A ray starting inside a collider does not hit that collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = true)
        => _queries.Raycast(origin, direction, maxDistance, out hit, includeTriggers);
}
