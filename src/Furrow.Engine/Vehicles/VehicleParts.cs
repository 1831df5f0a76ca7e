using System.Numerics;
using Furrow.Engine.Rendering;

namespace Furrow.Engine.Vehicles;

/// <summary>
/// A wheel model that rolls with its body's speed and, when <see cref="Steers"/>, turns with the tractor's
/// front wheels. The model's axle runs along its local X (as <see cref="Mesh.Wheel"/> builds it).
/// </summary>
public sealed class VehicleWheel : Component
{
    private Rigidbody? _body;
    private VehicleController? _vehicle;
    private Quaternion _rest = Quaternion.Identity;
    private float _spin;

    /// <summary>Rolling radius, m.</summary>
    public float Radius = 0.5f;
    /// <summary>Turns with the steering (front wheels).</summary>
    public bool Steers;

    /// <summary>Turn of the wheel about its axle so far, radians.</summary>
    public float SpinAngle => _spin;

    protected internal override void Start()
    {
        _rest = Transform.LocalRotation;
        _body = GetComponentInParent<Rigidbody>();
        _vehicle = GetComponentInParent<VehicleController>();
    }

    protected internal override void Update()
    {
        if (_body == null) return;
        var speed = Vector3.Dot(_body.Velocity, _body.Forward);
        _spin = (_spin + speed * Time.DeltaTime / MathF.Max(0.05f, Radius)) % (2 * MathF.PI);
        var steer = Steers && _vehicle != null ? _vehicle.SteerAngle : 0f;
        Transform.LocalRotation = MathUtil.Yaw(steer) * _rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin);
    }
}

/// <summary>What a vehicle lamp shows.</summary>
public enum VehicleLightKind { Head, Brake, Reverse }

/// <summary>
/// A lamp that lights from a vehicle's state: head lamps while the engine runs, brake lamps while braking,
/// reverse lamps in reverse. <see cref="Glow"/> (a bright child) is shown while lit; with
/// <see cref="LitMaterial"/> and <see cref="UnlitMaterial"/> the object's renderer swaps between them.
/// A trailer's lamps are handed their tractor when it hitches (<see cref="Initialise"/>).
/// </summary>
public sealed class VehicleLight : Component
{
    private MeshRenderer? _renderer;
    private bool _shown;

    public VehicleLightKind Kind = VehicleLightKind.Brake;
    public VehicleController? Vehicle;
    public GameObject? Glow;
    public Material? LitMaterial;
    public Material? UnlitMaterial;

    public bool IsLit { get; private set; }

    /// <summary>Binds the lamp to a vehicle and shows its state at once.</summary>
    public void Initialise(VehicleController? vehicle)
    {
        Vehicle = vehicle;
        Refresh();
    }

    protected internal override void Start()
    {
        _renderer = GetComponent<MeshRenderer>();
        Vehicle ??= GetComponentInParent<VehicleController>();
        Refresh();
    }

    protected internal override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var v = Vehicle is { IsDestroyed: false } ? Vehicle : null;
        var lit = v != null && Kind switch
        {
            VehicleLightKind.Head => v.EngineRunning,
            VehicleLightKind.Brake => v.IsBraking,
            VehicleLightKind.Reverse => v.IsReversing && v.EngineRunning,
            _ => false,
        };
        if (_shown && lit == IsLit) return;
        _shown = true;
        IsLit = lit;
        if (Glow != null && Glow.ActiveSelf != lit) Glow.SetActive(lit);
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer != null && LitMaterial != null && UnlitMaterial != null) _renderer.Material = lit ? LitMaterial : UnlitMaterial;
    }
}

/// <summary>Marks a tractor's hitch trigger: a trailer's hitch sensor that meets it hitches to the tractor.</summary>
public sealed class TractorHitch : Component
{
    /// <summary>The tractor this hitch belongs to (its parent's vehicle controller).</summary>
    public VehicleController? Vehicle => GetComponentInParent<VehicleController>();
}
