using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using LibCollision = nkast.Aether.Physics2D.Collision.Collision;
using LibTransform = nkast.Aether.Physics2D.Common.Transform;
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
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;
    private World _world = null!;

    private readonly List<Rigidbody> _bodies = new();          // in the world and enabled, parents before children
    private readonly List<Rigidbody> _dirtyBodies = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<HingeJoint> _dirtyJoints = new();
    private readonly List<Rigidbody> _massDirty = new();
    private readonly List<HingeJoint> _joints = new();
    private readonly HashSet<Component> _members = new(ReferenceEqualityComparer.Instance);
    private readonly List<Action> _afterStep = new();

    private HashSet<ColliderPair> _pairs = new();
    private HashSet<ColliderPair> _previousPairs = new();
    private readonly HashSet<ColliderPair> _touching = new();
    private List<PhysicsEvent> _events = new();
    private List<PhysicsEvent> _delivering = new();
    private readonly List<Component> _receivers = new();

    private bool _syncing;
    private bool _writingPoses;

    // Query state, kept in fields so the library callbacks need no allocations.
    private Fixture? _queryFixture;
    private LibTransform _queryTransform;
    private readonly QueryReportFixtureDelegate _overlapCallback;
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private float _rayBest;
    private Fixture? _rayFixture;
    private AVector2 _rayPoint, _rayNormal;
    private bool _rayTriggers;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _overlapCallback = OverlapCandidate;
        _rayCallback = RayCandidate;
        NewWorld();
    }

    /// <summary>Set transforms part-way between the last two steps when a frame ends between steps.</summary>
    public bool Interpolation { get; set; } = true;

    /// <summary>Moving bodies in the world (dynamic or kinematic, enabled).</summary>
    public int MovingBodyCount => _bodies.Count;

    /// <summary>Colliders in the world.</summary>
    public int ColliderCount { get { Sync(); var n = 0; foreach (var m in _members) if (m is Collider { Fixture: not null }) n++; return n; } }

    /// <summary>Trigger overlaps found by the last step.</summary>
    public int TriggerPairCount => _pairs.Count;

    /// <summary>True while the library steps (changes are queued until it has finished).</summary>
    public bool IsStepping => _world.IsLocked;

    private void NewWorld()
    {
        _world = new World(AVector2.Zero);
        _world.ContactManager.ContactFilter = (a, b) => !a.IsSensor && !b.IsSensor; // triggers are ours
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
    }

    // ---- registration (component callbacks) ------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        if (!rb.Registered) { rb.Registered = true; rb.Transform.PhysicsRefs++; }
        _members.Add(rb);
        rb.TeleportPending = true;
        MarkDirty(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Registered) { rb.Registered = false; rb.Transform.PhysicsRefs--; }
        MarkDirty(rb);
    }

    internal void Register(Collider c)
    {
        if (!c.Registered) { c.Registered = true; c.Transform.PhysicsRefs++; }
        _members.Add(c);
        MarkDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.Registered) { c.Registered = false; c.Transform.PhysicsRefs--; }
        MarkDirty(c);
    }

    internal void Register(HingeJoint j)
    {
        j.Registered = true;
        _members.Add(j);
        if (!_joints.Contains(j)) _joints.Add(j);
        JointChanged(j);
    }

    internal void Unregister(HingeJoint j)
    {
        j.Registered = false;
        MarkDirty(j);
        if (!_world.IsLocked) Sync();
    }

    internal void ColliderChanged(Collider c) => MarkDirty(c);

    internal void MassChanged(Rigidbody rb)
    {
        if (rb.Body != null) QueueMass(rb);
    }

    internal void JointChanged(HingeJoint j)
    {
        MarkDirty(j);
        if (!_world.IsLocked) Sync(); // connect at once when we can, so IsActive reads true straight away
    }

    internal void BodyTypeChanged(Rigidbody rb)
    {
        if (rb.Body == null) return; // created with the right type later
        Run(() => ApplyBodyType(rb));
    }

    /// <summary>Runs a change to the library now, or right after the step when the library is stepping.</summary>
    internal void Run(Action change)
    {
        if (_world.IsLocked) _afterStep.Add(change);
        else change();
    }

    /// <summary>A transform with physics components moved (or one of its parents did).</summary>
    internal void TransformChanged(Transform t)
    {
        if (_writingPoses) return;
        foreach (var comp in t.GameObject.Components)
        {
            if (comp is Rigidbody rb && rb.Registered) { rb.TeleportPending = true; MarkDirty(rb); }
            else if (comp is Collider c && c.Registered) MarkDirty(c);
        }
    }

    internal Body? BodyOf(Rigidbody rb)
    {
        if (rb.Dirty || rb.Body == null) Sync();
        return rb.Body;
    }

    private void MarkDirty(Rigidbody rb) { if (!rb.Dirty) { rb.Dirty = true; _dirtyBodies.Add(rb); } }
    private void MarkDirty(Collider c) { if (!c.Dirty) { c.Dirty = true; _dirtyColliders.Add(c); } }
    private void MarkDirty(HingeJoint j) { if (!j.Dirty) { j.Dirty = true; _dirtyJoints.Add(j); } }
    private void QueueMass(Rigidbody rb) { if (!rb.MassDirty) { rb.MassDirty = true; _massDirty.Add(rb); } }

    // ---- the step -------------------------------------------------------------------------------

    /// <summary>One physics step of <paramref name="dt"/> game seconds, then the queued contact callbacks.</summary>
    internal void Step(float dt)
    {
        Sync();
        foreach (var rb in _bodies)
        {
            var b = rb.Body!;
            rb.PrevPos = b.Position;
            rb.PrevAngle = b.Rotation;
        }

        _world.Step(dt);

        if (_afterStep.Count > 0)
        {
            var changes = _afterStep.ToArray();
            _afterStep.Clear();
            foreach (var change in changes) change();
        }
        Sync();

        _writingPoses = true;
        try
        {
            foreach (var rb in _bodies)
            {
                var b = rb.Body!;
                rb.CurPos = b.Position;
                rb.CurAngle = b.Rotation;
                rb.HasPose = true;
                WritePose(rb, rb.CurPos, rb.CurAngle);
            }
        }
        finally { _writingPoses = false; }

        FindTriggerOverlaps();
        Deliver();
    }

    /// <summary>After the frame's fixed steps: apply moves made since, and show bodies between their last two poses.</summary>
    internal void AfterFixedSteps(float alpha)
    {
        Sync();
        if (!Interpolation || _bodies.Count == 0) return;
        alpha = Math.Clamp(alpha, 0f, 1f);
        _writingPoses = true;
        try
        {
            foreach (var rb in _bodies)
            {
                if (!rb.HasPose) continue;
                var pos = rb.PrevPos + (rb.CurPos - rb.PrevPos) * alpha;
                var da = rb.CurAngle - rb.PrevAngle;
                if (da > MathF.PI) da -= 2 * MathF.PI;
                if (da < -MathF.PI) da += 2 * MathF.PI;
                WritePose(rb, pos, rb.PrevAngle + da * alpha);
            }
        }
        finally { _writingPoses = false; }
    }

    internal void OnSceneUnloaded()
    {
        NewWorld();
        _bodies.Clear();
        _pairs.Clear();
        _previousPairs.Clear();
        _touching.Clear();
        _events.Clear();
        _afterStep.Clear();
        _dirtyBodies.Clear(); _dirtyColliders.Clear(); _dirtyJoints.Clear(); _massDirty.Clear();
        _joints.RemoveAll(j => j.IsDestroyed);
        _members.RemoveWhere(m => m.IsDestroyed);
        // Persistent objects keep their physics: rebuild them in the fresh world.
        foreach (var m in _members)
        {
            switch (m)
            {
                case Rigidbody rb:
                    rb.Body = null; rb.Dirty = false; rb.MassDirty = false; rb.HasPose = false; rb.TeleportPending = true;
                    MarkDirty(rb);
                    break;
                case Collider c:
                    c.Fixture = null; c.StaticBody = null; c.Outline = null; c.Dirty = false;
                    MarkDirty(c);
                    break;
                case HingeJoint j:
                    j.LibraryJoint = null; j.Dirty = false;
                    MarkDirty(j);
                    break;
            }
        }
    }

    // ---- applying pending changes ---------------------------------------------------------------

    private void Sync()
    {
        if (_syncing || _world.IsLocked) return;
        if (_dirtyBodies.Count == 0 && _dirtyColliders.Count == 0 && _dirtyJoints.Count == 0 && _massDirty.Count == 0) return;
        _syncing = true;
        try
        {
            for (var i = 0; i < _dirtyBodies.Count; i++) SyncBody(_dirtyBodies[i]);
            _dirtyBodies.Clear();
            for (var i = 0; i < _dirtyColliders.Count; i++) SyncCollider(_dirtyColliders[i]);
            _dirtyColliders.Clear();
            for (var i = 0; i < _massDirty.Count; i++) UpdateMass(_massDirty[i]);
            _massDirty.Clear();
            for (var i = 0; i < _dirtyJoints.Count; i++) SyncJoint(_dirtyJoints[i]);
            _dirtyJoints.Clear();
        }
        finally { _syncing = false; }
    }

    private void SyncBody(Rigidbody rb)
    {
        rb.Dirty = false;
        if (rb.IsDestroyed) { RemoveBody(rb); _members.Remove(rb); return; }
        var want = rb.Registered && rb.IsActiveAndEnabled;
        if (!want)
        {
            if (rb.Body is { Enabled: true } off) off.Enabled = false;
            _bodies.Remove(rb);
            rb.HasPose = false;
            return;
        }

        if (rb.Body == null)
        {
            var (pos, angle) = PoseOf(rb.Transform);
            var b = _world.CreateBody(pos, angle, rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic);
            b.Tag = rb;
            b.LinearDamping = rb.LinearDamping;
            b.AngularDamping = rb.AngularDamping;
            b.FixedRotation = rb.FreezeRotation;
            b.SleepingAllowed = true;
            b.LinearVelocity = new AVector2(rb.StoredVelocity.X, rb.StoredVelocity.Z);
            b.AngularVelocity = -rb.StoredAngularVelocity;
            rb.ClearStoredMotion();
            rb.Body = b;
            rb.TeleportPending = false;
            rb.PrevPos = rb.CurPos = pos;
            rb.PrevAngle = rb.CurAngle = angle;
            rb.HasPose = true;
            QueueMass(rb);
            // Colliders waiting for this body (added before it, or left on static bodies) join it now.
            foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>(true))
                if (c.Registered) MarkDirty(c);
            foreach (var j in _joints) MarkDirty(j);
        }
        else if (!rb.Body.Enabled)
        {
            rb.Body.Enabled = true;
            foreach (var j in _joints) MarkDirty(j);
        }

        if (!_bodies.Contains(rb))
        {
            rb.Depth = DepthOf(rb.Transform);
            var at = _bodies.Count;
            while (at > 0 && _bodies[at - 1].Depth > rb.Depth) at--;
            _bodies.Insert(at, rb);
        }

        if (rb.TeleportPending)
        {
            rb.TeleportPending = false;
            var depth = DepthOf(rb.Transform);
            if (depth != rb.Depth)
            {
                // Re-parented: keep parents' poses written before their children's.
                rb.Depth = depth;
                _bodies.Remove(rb);
                var at = _bodies.Count;
                while (at > 0 && _bodies[at - 1].Depth > depth) at--;
                _bodies.Insert(at, rb);
            }
            var (pos, angle) = PoseOf(rb.Transform);
            var b = rb.Body;
            if ((b.Position - pos).LengthSquared() > 1e-12f || MathF.Abs(b.Rotation - angle) > 1e-6f)
            {
                b.SetTransform(pos, angle);
                b.Awake = true;
            }
            rb.PrevPos = rb.CurPos = pos;
            rb.PrevAngle = rb.CurAngle = angle;
            rb.HasPose = true;
        }
    }

    private void RemoveBody(Rigidbody rb)
    {
        _bodies.Remove(rb);
        var b = rb.Body;
        if (b == null) return;
        foreach (var f in b.FixtureList)
            if (f.Tag is Collider c) { c.Fixture = null; c.Outline = null; if (!c.IsDestroyed) MarkDirty(c); }
        _world.Remove(b);
        rb.Body = null;
        rb.HasPose = false;
        foreach (var j in _joints) MarkDirty(j);
    }

    private void ApplyBodyType(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        var type = rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic;
        if (b.BodyType != type) b.BodyType = type;
        // A switch either way stops the body: a kinematic body would otherwise drift on forever.
        b.LinearVelocity = AVector2.Zero;
        b.AngularVelocity = 0;
        b.Awake = true;
        QueueMass(rb);
        if (!_world.IsLocked) Sync();
    }

    private void SyncCollider(Collider c)
    {
        c.Dirty = false;
        var want = c.Registered && !c.IsDestroyed && c.IsActiveAndEnabled;
        Rigidbody? owner = want ? FindOwner(c) : null;
        Body? target = null;
        if (want)
        {
            if (owner != null) target = owner.Body; // null until the body exists; it marks us dirty then
            else
            {
                if (c.StaticBody == null)
                {
                    var (pos, angle) = PoseOf(c.Transform);
                    c.StaticBody = _world.CreateBody(pos, angle, BodyType.Static);
                }
                target = c.StaticBody;
            }
        }

        if (c.Fixture != null && (target == null || c.Fixture.Body != target || c.FixtureIsTrigger != c.IsTrigger))
            RemoveFixture(c);
        if ((owner != null || !want) && c.StaticBody != null)
        {
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        if (c.IsDestroyed) { _members.Remove(c); return; }
        if (target == null) return;

        // The static body follows the collider's own placement; a moving body's frame is its object's.
        var frame = owner?.Transform ?? c.Transform;
        var (framePos, frameAngle) = PoseOf(frame);
        if (owner == null && ((target.Position - framePos).LengthSquared() > 1e-12f || MathF.Abs(target.Rotation - frameAngle) > 1e-6f))
            target.SetTransform(framePos, frameAngle);

        var outline = Outline(c, framePos, frameAngle);
        if (c.Fixture == null)
        {
            var shape = new PolygonShape(ToVertices(outline), 1f);
            var f = target.CreateFixture(shape);
            f.IsSensor = c.IsTrigger;
            f.Tag = c;
            f.Friction = 0.4f;
            f.Restitution = 0f;
            c.Fixture = f;
            c.FixtureIsTrigger = c.IsTrigger;
            c.Outline = outline;
            c.Owner = owner;
            if (owner != null) { QueueMass(owner); target.Awake = true; }
        }
        else if (!SameOutline(c.Outline, outline))
        {
            // Reshape in place: the fixture keeps its contacts, so a resize is no new collision.
            ((PolygonShape)c.Fixture.Shape).Vertices = ToVertices(outline);
            c.Outline = outline;
            if (owner != null) { QueueMass(owner); target.Awake = true; }
            else target.SetTransform(target.Position, target.Rotation); // refresh the broad phase
        }
    }

    private void RemoveFixture(Collider c)
    {
        var f = c.Fixture!;
        var body = f.Body;
        body?.Remove(f);
        c.Fixture = null;
        c.Outline = null;
        if (body?.Tag is Rigidbody rb) QueueMass(rb);
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    private void UpdateMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        var b = rb.Body;
        if (b == null) return;
        float area = 0;
        foreach (var f in b.FixtureList)
            if (!f.IsSensor) area += Area(((PolygonShape)f.Shape).Vertices);
        var density = area > 1e-9f ? rb.Mass / area : 0f;
        foreach (var f in b.FixtureList)
        {
            var d = f.IsSensor ? 0f : density;
            if (f.Shape.Density != d) f.Shape.Density = d;
        }
        b.ResetMassData();
        if (b.BodyType == BodyType.Dynamic && density == 0f)
        {
            // Only triggers or no colliders: give it the stated mass and a plausible inertia.
            b.Mass = rb.Mass;
            if (!rb.FreezeRotation) b.Inertia = rb.Mass;
        }
    }

    private void SyncJoint(HingeJoint j)
    {
        j.Dirty = false;
        var own = j.IsDestroyed ? null : j.GetComponentInParent<Rigidbody>();
        var other = j.ConnectedBody;
        var want = j.Registered && !j.IsDestroyed && j.IsActiveAndEnabled
                   && own?.Body != null && other?.Body != null && !ReferenceEquals(own, other);
        var lib = j.LibraryJoint;
        if (lib != null && (!want || lib.BodyA != own!.Body || lib.BodyB != other!.Body || lib.World == null))
        {
            if (lib.World != null) _world.Remove(lib);
            j.LibraryJoint = lib = null;
        }
        if (j.IsDestroyed) { _joints.Remove(j); _members.Remove(j); return; }
        if (!want) return;

        var a = own!.Body!;
        var b = other!.Body!;
        if (lib == null)
        {
            var anchorA = new AVector2(j.Anchor.X, j.Anchor.Z);
            AVector2 anchorB;
            if (j.AutoConfigureConnectedAnchor)
            {
                anchorB = b.GetLocalPoint(a.GetWorldPoint(anchorA));
                j.ConnectedAnchor = new Vector3(anchorB.X, 0, anchorB.Y);
            }
            else anchorB = new AVector2(j.ConnectedAnchor.X, j.ConnectedAnchor.Z);
            lib = new RevoluteJoint(a, b, anchorA, anchorB, false) { CollideConnected = false };
            lib.ReferenceAngle = 0f; // angles count from straight in line
            _world.Add(lib);
            j.LibraryJoint = lib;
            a.Awake = true; b.Awake = true;
        }

        if (j.UseLimits)
        {
            // Library angle = connected minus own, counter-clockwise; ours is the heading, clockwise.
            var lower = -j.MaxAngle * MathUtil.Deg2Rad;
            var upper = -j.MinAngle * MathUtil.Deg2Rad;
            if (lower > upper) (lower, upper) = (upper, lower);
            var current = lib.JointAngle;
            lib.SetLimits(MathF.Min(lower, current), MathF.Max(upper, current));
            lib.LimitEnabled = true;
        }
        else lib.LimitEnabled = false;
    }

    // ---- poses ----------------------------------------------------------------------------------

    private static (AVector2 Pos, float Angle) PoseOf(Transform t)
    {
        var p = t.Position;
        return (new AVector2(p.X, p.Z), -t.Yaw * MathUtil.Deg2Rad);
    }

    private static int DepthOf(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private static void WritePose(Rigidbody rb, AVector2 pos, float angle)
    {
        var t = rb.Transform;
        var p = t.Position;
        if (MathF.Abs(p.X - pos.X) > 1e-6f || MathF.Abs(p.Z - pos.Y) > 1e-6f)
            t.Position = new Vector3(pos.X, p.Y, pos.Y);
        var targetYaw = -angle * MathUtil.Rad2Deg;
        var delta = HingeJoint.Wrap(targetYaw - t.Yaw);
        if (MathF.Abs(delta) > 1e-5f)
        {
            var q = t.Rotation;
            // Upright objects take the heading directly; tilted ones are turned about the up axis.
            t.Rotation = MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Z) < 1e-6f
                ? MathUtil.Yaw(targetYaw)
                : Quaternion.Normalize(MathUtil.Yaw(delta) * q);
        }
    }

    // ---- outlines -------------------------------------------------------------------------------

    private static AVector2[] Outline(Collider c, AVector2 framePos, float frameAngle)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        var n = c.GetLocalOutline(corners);
        var m = c.Transform.WorldMatrix;
        var cos = MathF.Cos(-frameAngle);
        var sin = MathF.Sin(-frameAngle);
        var result = new AVector2[n];
        for (var i = 0; i < n; i++)
        {
            var w = Vector3.Transform(corners[i], m);
            var dx = w.X - framePos.X;
            var dy = w.Z - framePos.Y;
            result[i] = new AVector2(cos * dx - sin * dy, sin * dx + cos * dy);
        }
        return result;
    }

    private static Vertices ToVertices(AVector2[] outline)
    {
        var v = new Vertices(outline.Length);
        foreach (var p in outline) v.Add(p);
        if (Area(v) < 0 || !v.IsCounterClockWise()) v.ForceCounterClockWise();
        return v;
    }

    private static float Area(IReadOnlyList<AVector2> v)
    {
        float a = 0;
        for (var i = 0; i < v.Count; i++)
        {
            var p = v[i];
            var q = v[(i + 1) % v.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(a) / 2;
    }

    private static bool SameOutline(AVector2[]? a, AVector2[] b)
    {
        if (a == null || a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
            if (MathF.Abs(a[i].X - b[i].X) > 1e-5f || MathF.Abs(a[i].Y - b[i].Y) > 1e-5f) return false;
        return true;
    }

    // ---- triggers -------------------------------------------------------------------------------

    private void FindTriggerOverlaps()
    {
        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        _pairs.Clear();
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            body.GetTransform(out _queryTransform);
            foreach (var f in body.FixtureList)
            {
                _queryFixture = f;
                f.Shape.ComputeAABB(out var box, ref _queryTransform, 0);
                _world.QueryAABB(_overlapCallback, ref box);
            }
        }
        _queryFixture = null;

        foreach (var p in _previousPairs)
            if (!_pairs.Contains(p)) _events.Add(new PhysicsEvent(EventKind.TriggerExit, p.A, p.B, default, default));
        foreach (var p in _pairs)
            if (!_previousPairs.Contains(p)) _events.Add(new PhysicsEvent(EventKind.TriggerEnter, p.A, p.B, default, default));
    }

    private bool OverlapCandidate(Fixture other)
    {
        var mine = _queryFixture!;
        if (other.Body == mine.Body) return true;
        if (!mine.IsSensor && !other.IsSensor) return true;
        if (mine.Tag is not Collider a || other.Tag is not Collider b) return true;
        var pair = ColliderPair.Of(a, b);
        if (_pairs.Contains(pair)) return true;
        other.Body.GetTransform(out var otherTransform);
        if (LibCollision.TestOverlap(mine.Shape, 0, other.Shape, 0, ref _queryTransform, ref otherTransform))
            _pairs.Add(pair);
        return true;
    }

    // ---- collisions (library contacts; only queued here, the world is locked) --------------------

    private bool OnBeginContact(Contact contact)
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

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is Collider a && contact.FixtureB?.Tag is Collider b)
            _touching.Remove(ColliderPair.Of(a, b));
    }

    // ---- delivery -------------------------------------------------------------------------------

    private void Deliver()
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
                        ToSide(e.A, c => c.OnCollisionEnter(forA), "OnCollisionEnter");
                        ToSide(e.B, c => c.OnCollisionEnter(forB), "OnCollisionEnter");
                        break;
                }
            }
        }
        finally { _delivering.Clear(); }
    }

    private static Vector3 WithHeight(Vector3 p, Collider c) => new(p.X, c.IsDestroyed ? 0 : c.Transform.Position.Y, p.Z);

    private void ToBothSides(Collider a, Collider b, Action<Component, Collider> call, string what)
    {
        ToSide(a, c => call(c, b), what);
        ToSide(b, c => call(c, a), what);
    }

    private void ToSide(Collider self, Action<Component> call, string what)
    {
        var obj = self.GameObject;
        var bodyObj = self.Owner is { IsDestroyed: false } owner ? owner.GameObject : null;
        Call(obj, call, what);
        if (bodyObj != null && bodyObj != obj) Call(bodyObj, call, what);
    }

    private void Call(GameObject obj, Action<Component> call, string what)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var start = _receivers.Count;
        foreach (var c in obj.Components)
            if (c is not Transform and not Collider and not Rigidbody and not HingeJoint) _receivers.Add(c);
        var end = _receivers.Count;
        try
        {
            for (var i = start; i < end; i++)
            {
                var c = _receivers[i];
                if (!c.IsActiveAndEnabled) continue;
                _engine.Guard(c, what, () => call(c));
            }
        }
        finally { _receivers.RemoveRange(start, end - start); }
    }

    // ---- ray casts ------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider along a ray on the ground plane (the direction's height is ignored; distances are
    /// measured on the ground). Triggers count unless <paramref name="includeTriggers"/> is false; disabled
    /// colliders never do. A ray starting inside a collider does not hit that collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = true)
    {
        hit = default;
        var d = new AVector2(direction.X, direction.Z);
        var length = d.Length();
        if (length < 1e-6f || !(maxDistance > 0)) return false;
        if (maxDistance > 100_000f) maxDistance = 100_000f;
        Sync();
        d /= length;
        var p1 = new AVector2(origin.X, origin.Z);
        var p2 = p1 + d * maxDistance;
        _rayBest = float.MaxValue;
        _rayFixture = null;
        _rayTriggers = includeTriggers;
        _world.RayCast(_rayCallback, p1, p2);
        var f = _rayFixture;
        _rayFixture = null;
        if (f?.Tag is not Collider c) return false;
        hit = new RaycastHit(c, new Vector3(_rayPoint.X, origin.Y, _rayPoint.Y), _rayBest * maxDistance, new Vector3(_rayNormal.X, 0, _rayNormal.Y));
        return true;
    }

    private float RayCandidate(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (f.Tag is not Collider c || !c.IsActiveAndEnabled) return -1;
        if (f.IsSensor && !_rayTriggers) return -1;
        if (fraction < _rayBest)
        {
            _rayBest = fraction;
            _rayFixture = f;
            _rayPoint = point;
            _rayNormal = normal;
        }
        return fraction; // clip the ray here: only nearer fixtures are reported from now on
    }

    private enum EventKind { TriggerEnter, TriggerExit, CollisionEnter }

    private readonly record struct PhysicsEvent(EventKind Kind, Collider A, Collider B, Vector3 Point, Vector3 RelativeVelocity);

    /// <summary>Two colliders in a fixed order, so a pair found from either side is the same key.</summary>
    private readonly record struct ColliderPair(Collider A, Collider B)
    {
        public static ColliderPair Of(Collider x, Collider y) => x.Id <= y.Id ? new(x, y) : new(y, x);
        public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);
        public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
    }
}

/// <summary>What a ray cast hit: the collider, its object, the point on the ground (at the ray's height) and the distance.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, float distance, Vector3 normal)
    {
        Collider = collider; Point = point; Distance = distance; Normal = normal;
    }

    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.Owner;
    public Vector3 Point { get; }
    public float Distance { get; }
    /// <summary>The surface's outward direction on the ground where the ray met it.</summary>
    public Vector3 Normal { get; }
}

/// <summary>Short access to the current engine's physics, for game code.</summary>
public static class Physics
{
    /// <summary>The nearest collider (triggers included) along a ray on the ground plane within <paramref name="maxDistance"/> metres.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
        => Engine.Current.Physics.Raycast(origin, direction, maxDistance, out hit);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, float, out RaycastHit)"/>, choosing whether triggers count.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers)
        => Engine.Current.Physics.Raycast(origin, direction, maxDistance, out hit, includeTriggers);
}
