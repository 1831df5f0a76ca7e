using System.Numerics;

namespace Furrow.Engine.Vehicles;

/// <summary>
/// A towed implement: a rigid body pinned to a tractor's body by a <see cref="HingeJoint"/> when its hitch
/// sensor (a trigger collider, <see cref="HitchSensor"/>) meets a tractor's hitch trigger (a collider with a
/// <see cref="TractorHitch"/>, or on a child named "Hitch").
///
/// The attach step is made of package steps that a game subclass may interleave with its own; the default
/// <see cref="Attach"/> runs them in this order: <see cref="CooldownActive"/> (end if true),
/// <see cref="PackageBeginAttach"/>, <see cref="PackageConnectJoint"/>, <see cref="PackageApplyLimits"/>,
/// <see cref="PackageHandLights"/>, <see cref="PackageRegisterWithTractor"/>, <see cref="PackageReleaseBody"/>,
/// <see cref="PackageFocusCamera"/>.
///
/// While unhitched the trailer stands on its support legs as a kinematic body; hitched, it rolls on its
/// wheels, which do not slide sideways at <see cref="AxleOffset"/>.
/// </summary>
public class Trailer : Component
{
    private readonly List<VehicleLight> _lights = new();
    private float _cooldown;
    private Rigidbody? _body;
    private HingeJoint? _joint;
    private bool _prepared;

    /// <summary>The trailer's hitch sensor (a trigger collider on a child at the drawbar's end).</summary>
    public Collider? HitchSensor;
    /// <summary>Objects shown while the trailer stands alone and hidden while it is hitched.</summary>
    public GameObject[] SupportLegs = Array.Empty<GameObject>();
    /// <summary>Lamp objects (with <see cref="VehicleLight"/> on them or below) that follow the tractor once hitched.</summary>
    public GameObject[] Lights = Array.Empty<GameObject>();
    /// <summary>Seconds after an attach during which another attach does nothing.</summary>
    public float AttachCooldown = 1f;
    /// <summary>Where the wheels' axle is along the trailer (local z, m).</summary>
    public float AxleOffset;
    /// <summary>Turn of the trailer relative to the tractor allowed by the hitch, degrees each way.</summary>
    public float HitchAngleLimit = 75f;

    /// <summary>The tractor this trailer is hitched to (or being hitched to), if any.</summary>
    public VehicleController? ConnectedTractor { get; protected set; }

    /// <summary>Seconds left of the attach cool-down.</summary>
    public float CooldownRemaining => _cooldown;

    /// <summary>The trailer's body (found on its object when it starts).</summary>
    public Rigidbody Body => _body ??= GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>(r => { r.Mass = 1500f; r.IsKinematic = true; });

    /// <summary>The hitch joint (found or added on the trailer's object).</summary>
    public HingeJoint Joint => _joint ??= GetComponent<HingeJoint>() ?? GameObject.AddComponent<HingeJoint>();

    /// <summary>The lamps collected by the last attach.</summary>
    public IReadOnlyList<VehicleLight> CollectedLights => _lights;

    // ---- start step -----------------------------------------------------------------------------

    /// <summary>
    /// Prepares the body and the joint (limits, hitch sensor). A joint already connected to a body (set in
    /// scene data) goes to <see cref="OnJointConnectedAtStart"/>; otherwise the tractor link is cleared and the
    /// joint reset, and the trailer stands parked.
    /// </summary>
    protected internal override void Start()
    {
        PackagePrepare();
        var connected = Joint.ConnectedBody;
        if (connected != null) OnJointConnectedAtStart(connected.GetComponentInParent<VehicleController>());
        else
        {
            ConnectedTractor = null;
            Joint.Disconnect();
            Body.IsKinematic = true;
        }
    }

    /// <summary>Finds the body and the joint, sets the joint's limits and hooks up the hitch sensor. Safe to call again.</summary>
    protected void PackagePrepare()
    {
        if (_prepared) return;
        _prepared = true;
        var body = Body;
        // Rolling resistance and a steady drawbar unless the scene chose its own.
        if (body.LinearDamping == 0f) body.LinearDamping = 0.3f;
        if (body.AngularDamping < 1f) body.AngularDamping = 1f;
        var joint = Joint;
        joint.UseLimits = true;
        joint.MinAngle = -HitchAngleLimit;
        joint.MaxAngle = HitchAngleLimit;
        if (HitchSensor != null)
        {
            var sensor = HitchSensor.GetComponent<TrailerHitchSensor>() ?? HitchSensor.GameObject.AddComponent<TrailerHitchSensor>();
            sensor.Trailer = this;
            if (joint.Anchor == Vector3.Zero) joint.Anchor = LocalOnBody(HitchSensor.Transform.Position);
        }
    }

    /// <summary>
    /// Decides what a joint found connected at start means. By default the trailer attaches to the connected
    /// body's vehicle (nothing happens when that body has none).
    /// </summary>
    protected virtual void OnJointConnectedAtStart(VehicleController? vehicle)
    {
        if (vehicle != null) Attach(vehicle);
    }

    // ---- attach step ----------------------------------------------------------------------------

    /// <summary>Hitches the trailer to a tractor: the package steps in order, unless the cool-down runs.</summary>
    public virtual void Attach(VehicleController tractor)
    {
        if (CooldownActive) return;
        PackageBeginAttach(tractor);
        PackageConnectJoint();
        PackageApplyLimits();
        PackageHandLights();
        PackageRegisterWithTractor();
        PackageReleaseBody();
        PackageFocusCamera();
    }

    /// <summary>Attach step 1: true while the attach cool-down runs (an attach must end at once).</summary>
    protected bool CooldownActive => _cooldown > 0f;

    /// <summary>Attach step 2: remembers the tractor, collects the trailer's lamps and starts the cool-down.</summary>
    protected void PackageBeginAttach(VehicleController tractor)
    {
        PackagePrepare();
        ConnectedTractor = tractor ?? throw new ArgumentNullException(nameof(tractor));
        _lights.Clear();
        foreach (var obj in Lights)
            if (obj != null) _lights.AddRange(obj.GetComponentsInChildren<VehicleLight>(true));
        _cooldown = AttachCooldown;
    }

    /// <summary>Attach step 3: pins the joint to the remembered tractor's body, at the tractor's hitch.</summary>
    protected void PackageConnectJoint()
    {
        var tractor = ConnectedTractor;
        if (tractor == null) return;
        var joint = Joint;
        var hitch = FindHitch(tractor);
        if (hitch != null)
        {
            joint.AutoConfigureConnectedAnchor = false;
            var local = tractor.Transform.InverseTransformPoint(hitch.Position);
            joint.ConnectedAnchor = new Vector3(local.X, 0, local.Z);
        }
        else joint.AutoConfigureConnectedAnchor = true;
        if (!ReferenceEquals(joint.ConnectedBody, tractor.Body)) joint.ConnectedBody = tractor.Body;
    }

    /// <summary>Attach step 4: applies the joint's angle limits and hides the support legs.</summary>
    protected void PackageApplyLimits()
    {
        Joint.ApplyLimits();
        foreach (var leg in SupportLegs) leg?.SetActive(false);
    }

    /// <summary>Attach step 11: hands the tractor to each collected lamp and lights it from the tractor's state.</summary>
    protected void PackageHandLights()
    {
        foreach (var light in _lights) light.Initialise(ConnectedTractor);
    }

    /// <summary>Attach step 12: registers this trailer as the tractor's attached trailer.</summary>
    protected void PackageRegisterWithTractor()
    {
        if (ConnectedTractor != null) ConnectedTractor.AttachedTrailer = this;
    }

    /// <summary>Attach step 13: lets physics move the trailer's body (no longer kinematic).</summary>
    protected void PackageReleaseBody() => Body.IsKinematic = false;

    /// <summary>Attach step 14: when the scene's follow camera has auto-focus on, frames the trailer and the tractor.</summary>
    protected void PackageFocusCamera()
    {
        var camera = FollowCamera.Active;
        if (camera != null && camera.AutoFocus && ConnectedTractor != null) camera.Focus(Transform, ConnectedTractor.Transform);
    }

    /// <summary>Unhitches: frees the joint, stands the trailer on its legs and unregisters it from the tractor.</summary>
    public virtual void Detach()
    {
        Joint.Disconnect();
        foreach (var leg in SupportLegs) leg?.SetActive(true);
        foreach (var light in _lights) light.Initialise(null);
        if (ConnectedTractor != null && ReferenceEquals(ConnectedTractor.AttachedTrailer, this)) ConnectedTractor.AttachedTrailer = null;
        ConnectedTractor = null;
        Body.IsKinematic = true;
    }

    // ---- frame ----------------------------------------------------------------------------------

    protected internal override void Update()
    {
        if (_cooldown > 0f) _cooldown = Math.Max(0f, _cooldown - Time.DeltaTime);
    }

    protected internal override void FixedUpdate()
    {
        var b = Body;
        if (b.IsKinematic || !b.IsInWorld) return;
        // The wheels roll but do not slide: cancel the sideways speed at the axle with an impulse there.
        var right = b.Right;
        var axle = Transform.Position + b.Forward * AxleOffset;
        var sideways = Vector3.Dot(b.GetPointVelocity(axle), right);
        if (MathF.Abs(sideways) < 1e-5f) return;
        var lever = Vector3.Dot(axle - b.Position, b.Forward) - b.LocalCentreZ;
        var inertia = MathF.Max(1e-3f, b.InertiaAboutCentre);
        var effectiveMass = 1f / (1f / b.Mass + lever * lever / inertia);
        b.AddImpulseAtPosition(-right * (sideways * effectiveMass), axle);
    }

    /// <summary>Called by the hitch sensor when it meets another collider.</summary>
    internal void HitchTouched(Collider other)
    {
        if (!IsActiveAndEnabled) return;
        if (other.GetComponent<TractorHitch>() == null && other.GameObject.Name != "Hitch") return;
        var tractor = other.GetComponentInParent<VehicleController>();
        if (tractor == null) return;
        if (ReferenceEquals(ConnectedTractor, tractor) && Joint.IsConnected) return; // already hitched to it
        Attach(tractor);
    }

    private static Transform? FindHitch(VehicleController tractor)
    {
        var marked = tractor.GetComponentInChildren<TractorHitch>(true);
        if (marked != null) return marked.Transform;
        return tractor.Transform.FindDeep("Hitch");
    }

    private Vector3 LocalOnBody(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return new Vector3(local.X, 0, local.Z);
    }
}

/// <summary>Passes what the trailer's hitch sensor meets to its <see cref="Vehicles.Trailer"/>.</summary>
public sealed class TrailerHitchSensor : Component
{
    public Trailer? Trailer;

    protected internal override void OnTriggerEnter(Collider other) => Trailer?.HitchTouched(other);
}
