using System.Numerics;

namespace Furrow.Engine.Vehicles;

/// <summary>
/// Drives a tractor's rigid body from three inputs (<see cref="Throttle"/>, <see cref="Brake"/>,
/// <see cref="Steer"/>, plus <see cref="Handbrake"/>), written each frame by <see cref="DashboardInputs"/>,
/// a script or a test.
///
/// Handling: the rear axle never slides sideways and the body turns about it as the front wheels say
/// (a bicycle model), so the tractor goes where it points. The wheels' greatest angle shrinks as speed grows.
/// The accelerator pulls up to <see cref="TopSpeed"/>; the brake slows down, and holding it once stopped
/// engages reverse (up to <see cref="ReverseSpeed"/>), where the brake pedal drives backwards and the
/// accelerator brakes, until the accelerator is held once stopped again. With the engine off the tractor
/// is slowed to a stop by engine braking and the pedals do nothing. A hitched trailer adds its mass through
/// the hitch, so the pair accelerates and brakes more slowly.
///
/// A kinematic body (switched by the game, e.g. at a fuel stop) is left alone.
/// </summary>
public sealed class VehicleController : Component
{
    private float _throttle, _brake, _steer;
    private float _steerState;
    private Rigidbody? _body;

    // ---- tuning (scene data) --------------------------------------------------------------------

    /// <summary>Top speed forwards, km/h.</summary>
    public float TopSpeed = 35f;
    /// <summary>Top speed in reverse, km/h.</summary>
    public float ReverseSpeed = 12f;
    /// <summary>Pull of the engine at full throttle from standstill, m/s² (less near top speed).</summary>
    public float Acceleration = 3.2f;
    /// <summary>Full brake, m/s².</summary>
    public float BrakeDeceleration = 8f;
    /// <summary>Rolling to a stop with the engine running and no pedal, m/s².</summary>
    public float CoastDeceleration = 0.9f;
    /// <summary>Engine braking with the engine off, m/s².</summary>
    public float EngineOffDeceleration = 3f;
    /// <summary>Distance from the rear to the front axle, m.</summary>
    public float Wheelbase = 2.4f;
    /// <summary>Where the rear axle is along the tractor (local z, m; negative is behind the object's origin).</summary>
    public float RearAxleOffset = -0.9f;
    /// <summary>Front wheel angle at full lock when standing, degrees.</summary>
    public float MaxSteerAngle = 38f;
    /// <summary>Front wheel angle at full lock at top speed, degrees.</summary>
    public float TopSpeedSteerAngle = 12f;
    /// <summary>How fast the front wheels follow the steering input, full locks per second.</summary>
    public float SteerRate = 2.5f;
    /// <summary>Below this speed (m/s) the tractor counts as stopped for changing between forward and reverse.</summary>
    public float StopSpeed = 0.25f;
    /// <summary>Start the engine when the scene starts (a sandbox); the game starts it itself.</summary>
    public bool StartEngineOnStart;

    // ---- inputs ---------------------------------------------------------------------------------

    /// <summary>Accelerator 0…1. Negative values count as the brake pedal.</summary>
    public float Throttle { get => _throttle; set => _throttle = Math.Clamp(Finite(value), -1f, 1f); }
    /// <summary>Brake (or back) pedal 0…1; held when stopped it engages reverse.</summary>
    public float Brake { get => _brake; set => _brake = Math.Clamp(Finite(value), 0f, 1f); }
    /// <summary>Steering −1 (full left) … 1 (full right).</summary>
    public float Steer { get => _steer; set => _steer = Math.Clamp(Finite(value), -1f, 1f); }
    /// <summary>Brakes without ever engaging reverse.</summary>
    public bool Handbrake { get; set; }

    // ---- state ----------------------------------------------------------------------------------

    public bool EngineRunning { get; private set; }
    /// <summary>Reverse gear engaged: the brake pedal drives backwards.</summary>
    public bool IsReversing { get; private set; }
    /// <summary>True while a brake is applied (for brake lights).</summary>
    public bool IsBraking { get; private set; }
    /// <summary>The front wheels' angle now, degrees, positive to the right.</summary>
    public float SteerAngle { get; private set; }
    /// <summary>The trailer hitched to this tractor, if any (set by the trailer's attach step).</summary>
    public Trailer? AttachedTrailer { get; set; }

    /// <summary>Raised when the engine starts or stops (sounds, dashboards).</summary>
    public event Action<bool>? EngineChanged;

    /// <summary>The tractor's body (added with a default mass when the object has none).</summary>
    public Rigidbody Body => _body ??= GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>(r => r.Mass = 3500f);

    /// <summary>Speed along the tractor's heading in m/s, negative when rolling backwards.</summary>
    public float ForwardSpeed
    {
        get
        {
            var b = Body;
            return b.IsInWorld ? Vector3.Dot(b.Velocity, b.Forward) : 0f;
        }
    }

    /// <summary>
    /// Speed in km/h, never negative. Setting it changes the tractor's speed along its heading at once, in
    /// the current gear's direction; 0 stops the body dead (also its turning).
    /// </summary>
    public float CurrentSpeed
    {
        get => MathF.Abs(ForwardSpeed) * 3.6f;
        set
        {
            var b = Body;
            var v = Math.Max(0f, Finite(value)) / 3.6f * (IsReversing ? -1f : 1f);
            b.Velocity = b.Forward * v;
            if (v == 0f) b.AngularVelocity = 0f;
        }
    }

    public void StartEngine()
    {
        if (EngineRunning) return;
        EngineRunning = true;
        EngineChanged?.Invoke(true);
    }

    public void KillEngine()
    {
        if (!EngineRunning) return;
        EngineRunning = false;
        EngineChanged?.Invoke(false);
    }

    /// <summary>Lets go of every pedal and the steering.</summary>
    public void ReleaseInputs()
    {
        _throttle = 0; _brake = 0; _steer = 0; Handbrake = false;
    }

    protected internal override void Awake() => _ = Body;

    protected internal override void Start()
    {
        if (StartEngineOnStart) StartEngine();
    }

    protected internal override void FixedUpdate()
    {
        var b = Body;
        var dt = Time.DeltaTime;
        _steerState = MathUtil.MoveTowards(_steerState, _steer, SteerRate * dt);
        if (!b.IsInWorld || b.IsKinematic || dt <= 0)
        {
            IsBraking = false;
            return;
        }

        var forward = b.Forward;
        var right = b.Right;
        var vf = Vector3.Dot(b.Velocity, forward);

        var accelerator = Math.Max(0f, _throttle);
        var backPedal = Math.Max(_brake, Math.Max(0f, -_throttle));
        var stopped = MathF.Abs(vf) < StopSpeed;
        if (EngineRunning && stopped)
        {
            if (!IsReversing && backPedal > 0.1f && accelerator < 0.1f && !Handbrake) IsReversing = true;
            else if (IsReversing && accelerator > 0.1f && backPedal < 0.1f) IsReversing = false;
        }

        var direction = IsReversing ? -1f : 1f;
        var drive = EngineRunning ? (IsReversing ? backPedal : accelerator) : 0f;
        var brake = IsReversing ? accelerator : backPedal;
        if (Handbrake) brake = 1f;
        IsBraking = brake > 0.05f;

        var cap = (IsReversing ? ReverseSpeed : TopSpeed) / 3.6f;
        var along = vf * direction; // speed in the gear's direction
        if (drive > 0f && along < cap)
        {
            // Pull fades over the last fifth of the range so top speed is reached smoothly, not overshot.
            var fade = Math.Clamp((cap - along) / (0.2f * cap), 0.15f, 1f);
            along = Math.Min(cap, along + Acceleration * drive * fade * dt);
        }

        var decel = 0f;
        if (brake > 0f) decel += BrakeDeceleration * brake;
        if (drive <= 0f) decel += EngineRunning ? CoastDeceleration : EngineOffDeceleration;
        if (along > cap) decel += BrakeDeceleration; // pushed past the gear's top speed
        along = along > 0 ? Math.Max(0f, along - decel * dt) : Math.Min(0f, along + decel * dt);
        vf = along * direction;
        if (drive <= 0f && MathF.Abs(vf) < 0.02f) vf = 0f;

        // Bicycle model: the rear axle moves along the heading; the body turns about it.
        var lockAngle = MaxSteerAngle + (TopSpeedSteerAngle - MaxSteerAngle) * Math.Clamp(MathF.Abs(vf) / (TopSpeed / 3.6f), 0f, 1f);
        SteerAngle = _steerState * lockAngle;
        var yawRate = vf * MathF.Tan(SteerAngle * MathUtil.Deg2Rad) / MathF.Max(0.5f, Wheelbase);
        var centreAhead = b.LocalCentreZ - RearAxleOffset;
        b.Velocity = forward * vf + right * (yawRate * centreAhead);
        b.AngularVelocity = yawRate;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
