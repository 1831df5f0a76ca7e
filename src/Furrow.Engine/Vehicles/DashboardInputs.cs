namespace Furrow.Engine.Vehicles;

/// <summary>
/// The driving inputs of one play interface. Every frame it gathers the driving actions (throttle, brake,
/// steering, handbrake: the keys and pad inputs bound to them, by default arrows or WASD, Space, the
/// triggers and the left stick) and the on-screen controls (buttons held, the steering wheel's turn) and
/// writes them to <see cref="Vehicle"/>, the vehicle the game hands it.
///
/// <see cref="Direction"/> is +1 while driving forwards and −1 while the vehicle is in reverse; the game's
/// field tools read it. On-screen buttons bind to <see cref="SetLeft"/>, <see cref="SetRight"/>,
/// <see cref="SetAccelerator"/> and <see cref="SetBrake"/> (press: true, release: false).
///
/// With <see cref="DrivingControls"/> set, the inputs drive only while those controls are shown: when the game
/// hides them (before the engine may be used, a tutorial step, a refuel), no device drives and the vehicle
/// is let go, so the keyboard and the gamepad obey the same rules as the on-screen buttons.
/// </summary>
public sealed class DashboardInputs : Component
{
    private VehicleController? _vehicle;
    private float _keySteer;

    /// <summary>How fast keyboard steering swings to full lock, per second (keys are all-or-nothing).</summary>
    public float KeySteerRate = 4f;

    /// <summary>The vehicle these inputs drive. Changing it lets go of the previous vehicle's pedals.</summary>
    public VehicleController? Vehicle
    {
        get => _vehicle is { IsDestroyed: false } ? _vehicle : null;
        set
        {
            if (ReferenceEquals(_vehicle, value)) return;
            _vehicle?.ReleaseInputs();
            _vehicle = value;
        }
    }

    /// <summary>+1 forwards, −1 while the vehicle is reversing.</summary>
    public int Direction => Vehicle is { IsReversing: true } ? -1 : 1;

    public bool LeftHeld { get; private set; }
    public bool RightHeld { get; private set; }
    public bool AcceleratorHeld { get; private set; }
    public bool BrakeHeld { get; private set; }

    /// <summary>The on-screen steering wheel's turn, −1 (full left) … 1 (full right).</summary>
    public float WheelSteer { get; set; }

    /// <summary>The on-screen driving controls of this interface; while they are hidden nothing drives.</summary>
    public GameObject? DrivingControls;

    /// <summary>Whether the inputs may drive now.</summary>
    public bool Driving => DrivingControls == null || DrivingControls.ActiveInHierarchy;

    /// <summary>What was last written to the vehicle (for dashboards and tests).</summary>
    public float Steer { get; private set; }
    public float Throttle { get; private set; }
    public float Brake { get; private set; }

    public void SetLeft(bool held) => LeftHeld = held;
    public void SetRight(bool held) => RightHeld = held;
    public void SetAccelerator(bool held) => AcceleratorHeld = held;
    public void SetBrake(bool held) => BrakeHeld = held;

    /// <summary>Lets go of every on-screen control (a panel covering them, a pause).</summary>
    public void ReleaseAll()
    {
        LeftHeld = RightHeld = AcceleratorHeld = BrakeHeld = false;
        WheelSteer = 0;
    }

    protected internal override void Update()
    {
        var v = Vehicle;
        if (v == null) return;
        if (!Driving)
        {
            // Buttons that were held when the controls went away count as let go.
            ReleaseAll();
            _keySteer = 0;
            Steer = Throttle = Brake = 0;
            v.ReleaseInputs();
            return;
        }
        var input = Engine.Input;

        // Keys and pad buttons are all-or-nothing and swing the wheel gradually; sticks and direct presses
        // steer as far as they are moved. Whatever the player bound to the actions drives.
        var keyTarget = 0f;
        if (input.DigitalHeld(InputAction.SteerLeft)) keyTarget -= 1;
        if (input.DigitalHeld(InputAction.SteerRight)) keyTarget += 1;
        var dt = Time.DeltaTime;
        // Letting go centres twice as fast.
        var rate = keyTarget == 0 ? KeySteerRate * 2 : KeySteerRate;
        _keySteer = MathUtil.MoveTowards(_keySteer, keyTarget, rate * dt);

        var buttons = (RightHeld ? 1f : 0f) - (LeftHeld ? 1f : 0f);
        var analog = input.Analog(InputAction.SteerRight) - input.Analog(InputAction.SteerLeft);
        var steer = _keySteer + analog + buttons + (VehicleSettings.ControlMode == ControlMode.SteeringWheel ? WheelSteer : 0f);

        var throttle = Math.Max(AcceleratorHeld ? 1f : 0f, input.Value(InputAction.Throttle));
        var brake = Math.Max(BrakeHeld ? 1f : 0f, input.Value(InputAction.Brake));

        Steer = Math.Clamp(steer, -1f, 1f);
        Throttle = Math.Clamp(throttle, 0f, 1f);
        Brake = Math.Clamp(brake, 0f, 1f);
        v.Steer = Steer;
        v.Throttle = Throttle;
        v.Brake = Brake;
        v.Handbrake = input.IsHeld(InputAction.Handbrake);
    }

    protected internal override void OnDisable()
    {
        ReleaseAll();
        _vehicle?.ReleaseInputs();
    }
}
