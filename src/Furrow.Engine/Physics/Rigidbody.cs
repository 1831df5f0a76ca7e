using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Furrow.Engine;

/// <summary>
/// A body moved by physics on the ground plane (height is visual only). The colliders on its object and
/// below it are its shape. Its object's transform and the body stay together: after each physics step the
/// transform takes the body's place and heading; when game code moves the transform (a teleport,
/// <see cref="Transform.CopyPlacement"/>) the body is moved there before the next step.
///
/// A kinematic body is not pushed by forces or contacts but still reports triggers. Disabling the component
/// (or deactivating its object) takes the body and its colliders out of the world until it is enabled again.
///
/// Directions: <see cref="AngularVelocity"/> and <see cref="AddTorque"/> are about the up axis, positive
/// turning to the right (the heading <see cref="Transform.Yaw"/> grows).
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _kinematic;
    private float _mass = 1000f;
    private Vector3 _velocity;
    private float _angularVelocity;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private bool _freezeRotation;

    // Physics world bookkeeping (owned by BodySync).
    internal bool Registered;
    internal bool Dirty;
    internal bool TeleportPending;
    internal bool MassDirty;
    internal Body? Body;
    internal int Depth;
    internal AVector2 PrevPos, CurPos;
    internal float PrevAngle, CurAngle;
    internal bool HasPose;

    /// <summary>Kinematic bodies ignore forces and contacts; switching in either direction stops the body.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (GameObject != null) Engine.Physics.Bodies.BodyTypeChanged(this);
        }
    }

    /// <summary>Mass in kilograms (more than 0). Spread evenly over the solid colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), $"mass must be above 0, not {value}");
            if (_mass == value) return;
            _mass = value;
            if (GameObject != null) Engine.Physics.Bodies.MassChanged(this);
        }
    }

    /// <summary>Velocity on the ground plane in m/s (Y is always 0).</summary>
    public Vector3 Velocity
    {
        get
        {
            var b = LiveBody;
            return b == null ? _velocity : new Vector3(b.LinearVelocity.X, 0, b.LinearVelocity.Y);
        }
        set
        {
            _velocity = new Vector3(value.X, 0, value.Z);
            var b = LiveBody;
            if (b != null) Engine.Physics.Bodies.Run(this, static rb => { if (rb.LiveBody is { } lb) lb.LinearVelocity = new AVector2(rb._velocity.X, rb._velocity.Z); });
        }
    }

    /// <summary>Turn rate about the up axis in radians per second, positive to the right.</summary>
    public float AngularVelocity
    {
        get { var b = LiveBody; return b == null ? _angularVelocity : -b.AngularVelocity; }
        set
        {
            _angularVelocity = value;
            var b = LiveBody;
            if (b != null) Engine.Physics.Bodies.Run(this, static rb => { if (rb.LiveBody is { } lb) lb.AngularVelocity = -rb._angularVelocity; });
        }
    }

    /// <summary>Linear damping per second (0 = none): a body left alone slows down by this rate.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = Math.Max(0, value); var b = Body; if (b != null) b.LinearDamping = _linearDamping; }
    }

    /// <summary>Angular damping per second (0 = none).</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = Math.Max(0, value); var b = Body; if (b != null) b.AngularDamping = _angularDamping; }
    }

    /// <summary>Keeps the body from turning (it still moves).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (Body != null) Engine.Physics.Bodies.Run(this, static rb => { if (rb.Body is { } b) b.FixedRotation = rb._freezeRotation; }); }
    }

    /// <summary>The body's place on the ground, at the height of its object.</summary>
    public Vector3 Position
    {
        get
        {
            var b = LiveBody;
            return b == null ? Transform.Position : new Vector3(b.Position.X, Transform.Position.Y, b.Position.Y);
        }
    }

    /// <summary>The body's heading in degrees (0 = +Z, 90 = +X).</summary>
    public float Yaw
    {
        get { var b = LiveBody; return b == null ? Transform.Yaw : -b.Rotation * MathUtil.Rad2Deg; }
    }

    /// <summary>The body's forward direction on the ground (unit length).</summary>
    public Vector3 Forward
    {
        get { var y = Yaw * MathUtil.Deg2Rad; return new Vector3(MathF.Sin(y), 0, MathF.Cos(y)); }
    }

    /// <summary>The body's right direction on the ground (unit length).</summary>
    public Vector3 Right
    {
        get { var y = Yaw * MathUtil.Deg2Rad; return new Vector3(MathF.Cos(y), 0, -MathF.Sin(y)); }
    }

    /// <summary>True when the body is in the world (enabled, active) and the library holds it.</summary>
    public bool IsInWorld => Body is { Enabled: true } && Registered;

    /// <summary>Applies a force in newtons through the centre of mass until the next step.</summary>
    public void AddForce(Vector3 force)
    {
        var b = LiveBody;
        if (b == null || _kinematic) return;
        b.ApplyForce(new AVector2(force.X, force.Z));
    }

    /// <summary>Applies a force in newtons at a world point (it may turn the body).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        var b = LiveBody;
        if (b == null || _kinematic) return;
        b.ApplyForce(new AVector2(force.X, force.Z), new AVector2(worldPoint.X, worldPoint.Z));
    }

    /// <summary>Changes the velocity at once by an impulse in newton-seconds through the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        var b = LiveBody;
        if (b == null || _kinematic) return;
        b.ApplyLinearImpulse(new AVector2(impulse.X, impulse.Z));
    }

    /// <summary>Changes the velocity at once by an impulse at a world point.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        var b = LiveBody;
        if (b == null || _kinematic) return;
        b.ApplyLinearImpulse(new AVector2(impulse.X, impulse.Z), new AVector2(worldPoint.X, worldPoint.Z));
    }

    /// <summary>Applies a torque in newton-metres about the up axis, positive turning to the right.</summary>
    public void AddTorque(float torque)
    {
        var b = LiveBody;
        if (b == null || _kinematic) return;
        b.ApplyTorque(-torque);
    }

    /// <summary>Velocity of the body at a world point (m/s, Y = 0).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var b = LiveBody;
        if (b == null) return _velocity;
        var v = b.GetLinearVelocityFromWorldPoint(new AVector2(worldPoint.X, worldPoint.Z));
        return new Vector3(v.X, 0, v.Y);
    }

    /// <summary>Rotational inertia about the centre of mass (kg·m²), 0 before the body exists.</summary>
    internal float InertiaAboutCentre { get { var b = LiveBody; if (b == null) return 0; var c = b.LocalCenter; return b.Inertia - b.Mass * (c.X * c.X + c.Y * c.Y); } }

    /// <summary>Centre of mass along the body's forward axis (local z, m).</summary>
    internal float LocalCentreZ { get { var b = LiveBody; return b == null ? 0 : b.LocalCenter.Y; } }

    /// <summary>The library body, brought up to date with pending changes first (null while not in the world).</summary>
    internal Body? LiveBody => GameObject == null ? null : Engine.Physics.Bodies.BodyOf(this);

    internal Vector3 StoredVelocity => _velocity;
    internal float StoredAngularVelocity => _angularVelocity;
    internal void ClearStoredMotion() { _velocity = Vector3.Zero; _angularVelocity = 0; }

    protected internal override void OnEnable() => Engine.Physics.Bodies.Register(this);
    protected internal override void OnDisable() => Engine.Physics.Bodies.Unregister(this);
    protected internal override void OnDestroy() => Engine.Physics.Bodies.Unregister(this);
}
