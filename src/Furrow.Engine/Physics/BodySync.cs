using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Furrow.Engine.Physics;

/// <summary>
/// Keeps the library's bodies, fixtures and joints in step with the physics components, both ways.
/// Components report changes (enabled, disabled, resized, moved by code, re-parented, body type, mass,
/// joint settings); they are queued and applied by <see cref="Sync"/> before the next step or query, and
/// changes asked for while the library steps run right after the step. After a step, each moving body's
/// pose is written to its transform (parents before children), and between steps the transforms can be
/// set part-way between the last two poses.
/// </summary>
internal sealed class BodySync
{
    private World _world;

    private readonly List<Rigidbody> _bodies = new();          // in the world and enabled, parents before children
    private readonly List<Rigidbody> _dirtyBodies = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<HingeJoint> _dirtyJoints = new();
    private readonly List<Rigidbody> _massDirty = new();
    private readonly List<HingeJoint> _joints = new();
    private readonly HashSet<Component> _members = new(ReferenceEqualityComparer.Instance);
    private readonly List<Action> _afterStep = new();

    private bool _syncing;
    private bool _writingPoses;

    public BodySync(World world) { _world = world; }

    /// <summary>The library's world the components are kept in.</summary>
    public World World => _world;

    /// <summary>Moving bodies in the world (dynamic or kinematic, enabled), parents before children. Read it, do not change it.</summary>
    public List<Rigidbody> Moving => _bodies;

    /// <summary>Colliders in the world, after applying what is pending.</summary>
    public int ColliderCount { get { Sync(); var n = 0; foreach (var m in _members) if (m is Collider { Fixture: not null }) n++; return n; } }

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

    /// <summary>
    /// <see cref="Run(Action)"/> for changes made every frame (a vehicle's velocity): the change gets its
    /// state handed in, so nothing is allocated unless the library is stepping and it must wait.
    /// </summary>
    internal void Run<T>(T state, Action<T> change)
    {
        if (_world.IsLocked) Later(state, change);
        else change(state);
    }

    private void Later<T>(T state, Action<T> change) => _afterStep.Add(() => change(state));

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

    // ---- around a step --------------------------------------------------------------------------

    /// <summary>Before a step: each moving body's pose becomes its previous one.</summary>
    public void RememberPoses()
    {
        foreach (var rb in _bodies)
        {
            var b = rb.Body!;
            rb.PrevPos = b.Position;
            rb.PrevAngle = b.Rotation;
        }
    }

    /// <summary>After a step: the changes asked for while the library stepped, then whatever else is pending.</summary>
    public void AfterStep()
    {
        if (_afterStep.Count > 0)
        {
            var changes = _afterStep.ToArray();
            _afterStep.Clear();
            foreach (var change in changes) change();
        }
        Sync();
    }

    /// <summary>After a step: each moving body's transform takes its new pose.</summary>
    public void TakeStepPoses()
    {
        _writingPoses = true;
        try
        {
            foreach (var rb in _bodies)
            {
                var b = rb.Body!;
                rb.CurPos = b.Position;
                rb.CurAngle = b.Rotation;
                rb.HasPose = true;
                PlanePose.Write(rb, rb.CurPos, rb.CurAngle);
            }
        }
        finally { _writingPoses = false; }
    }

    /// <summary>Sets moving bodies' transforms part-way (<paramref name="alpha"/>, 0…1) between their last two poses.</summary>
    public void Interpolate(float alpha)
    {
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
                PlanePose.Write(rb, pos, rb.PrevAngle + da * alpha);
            }
        }
        finally { _writingPoses = false; }
    }

    /// <summary>A scene was unloaded: everything moves to a fresh world; persistent objects' physics is rebuilt there.</summary>
    public void MoveTo(World fresh)
    {
        _world = fresh;
        _bodies.Clear();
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

    /// <summary>Applies the pending changes to the library (not while it steps, nor from inside a sync).</summary>
    internal void Sync()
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
            var (pos, angle) = PlanePose.Of(rb.Transform);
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
            rb.Depth = PlanePose.Depth(rb.Transform);
            var at = _bodies.Count;
            while (at > 0 && _bodies[at - 1].Depth > rb.Depth) at--;
            _bodies.Insert(at, rb);
        }

        if (rb.TeleportPending)
        {
            rb.TeleportPending = false;
            var depth = PlanePose.Depth(rb.Transform);
            if (depth != rb.Depth)
            {
                // Re-parented: keep parents' poses written before their children's.
                rb.Depth = depth;
                _bodies.Remove(rb);
                var at = _bodies.Count;
                while (at > 0 && _bodies[at - 1].Depth > depth) at--;
                _bodies.Insert(at, rb);
            }
            var (pos, angle) = PlanePose.Of(rb.Transform);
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
        var owner = want ? FindOwner(c) : null;
        Body? target = null;
        if (want)
        {
            if (owner != null) target = owner.Body; // null until the body exists; it marks us dirty then
            else
            {
                if (c.StaticBody == null)
                {
                    var (pos, angle) = PlanePose.Of(c.Transform);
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
        var (framePos, frameAngle) = PlanePose.Of(frame);
        if (owner == null && ((target.Position - framePos).LengthSquared() > 1e-12f || MathF.Abs(target.Rotation - frameAngle) > 1e-6f))
            target.SetTransform(framePos, frameAngle);

        var outline = ColliderOutline.Of(c, framePos, frameAngle);
        if (c.Fixture == null)
        {
            var shape = new PolygonShape(ColliderOutline.ToVertices(outline), 1f);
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
        else if (!ColliderOutline.Same(c.Outline, outline))
        {
            // Reshape in place: the fixture keeps its contacts, so a resize is no new collision.
            ((PolygonShape)c.Fixture.Shape).Vertices = ColliderOutline.ToVertices(outline);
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
            if (!f.IsSensor) area += ColliderOutline.Area(((PolygonShape)f.Shape).Vertices);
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
}
