using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Furrow.Engine;

/// <summary>
/// A pin between this object's rigid body and <see cref="ConnectedBody"/> about the up axis: a towing hitch.
/// <see cref="Anchor"/> is the pin's place on this body and <see cref="ConnectedAnchor"/> on the connected
/// one, both in metres in the body's own frame (x right, z forward). The two bodies do not collide with each
/// other while connected.
///
/// Angles are the heading of the connected body relative to this one, in degrees, positive to the right;
/// 0 is straight in line. Limits apply when <see cref="UseLimits"/> is on; when a connection is made at an
/// angle outside them, that connection's limits are widened to include it so the pin does not jerk.
/// Connecting and disconnecting take effect at once, or right after the step when asked for during one.
/// </summary>
public sealed class HingeJoint : Component
{
    private Rigidbody? _connected;
    private bool _useLimits;
    private float _minAngle = -70f, _maxAngle = 70f;

    internal bool Registered;
    internal bool Dirty;
    internal RevoluteJoint? LibraryJoint;

    /// <summary>The body this one is pinned to; null when free. Setting it connects or disconnects.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connected is { IsDestroyed: false } ? _connected : null;
        set
        {
            if (ReferenceEquals(_connected, value)) return;
            _connected = value;
            Changed();
        }
    }

    /// <summary>The pin on this body, local metres (x right, z forward; y ignored).</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>The pin on the connected body, local metres (x right, z forward; y ignored).</summary>
    public Vector3 ConnectedAnchor { get; set; }

    /// <summary>When connecting, place <see cref="ConnectedAnchor"/> where <see cref="Anchor"/> is at that moment (no pull together).</summary>
    public bool AutoConfigureConnectedAnchor { get; set; }

    public bool UseLimits { get => _useLimits; set { _useLimits = value; Changed(); } }
    public float MinAngle { get => _minAngle; set { _minAngle = value; Changed(); } }
    public float MaxAngle { get => _maxAngle; set { _maxAngle = value; Changed(); } }

    /// <summary>True while a body is connected (the pin is active from the next step at the latest).</summary>
    public bool IsConnected => ConnectedBody != null;

    /// <summary>True once the pin is active in the physics world.</summary>
    public bool IsActive => LibraryJoint != null;

    /// <summary>Heading of the connected body relative to this one, degrees, positive to the right.</summary>
    public float Angle
    {
        get
        {
            var own = GetComponentInParent<Rigidbody>();
            var other = ConnectedBody;
            if (own == null || other == null) return 0;
            return Wrap(other.Yaw - own.Yaw);
        }
    }

    /// <summary>Connects to a body (the same as setting <see cref="ConnectedBody"/>).</summary>
    public void Connect(Rigidbody body) => ConnectedBody = body ?? throw new ArgumentNullException(nameof(body));

    /// <summary>Frees the pin.</summary>
    public void Disconnect() => ConnectedBody = null;

    /// <summary>Pushes the current limit settings onto an active pin.</summary>
    public void ApplyLimits() => Changed();

    internal static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return deg;
    }

    private void Changed()
    {
        if (GameObject != null && Registered) Engine.Physics.Bodies.JointChanged(this);
    }

    protected internal override void OnEnable() => Engine.Physics.Bodies.Register(this);
    protected internal override void OnDisable() => Engine.Physics.Bodies.Unregister(this);
    protected internal override void OnDestroy() => Engine.Physics.Bodies.Unregister(this);
}
