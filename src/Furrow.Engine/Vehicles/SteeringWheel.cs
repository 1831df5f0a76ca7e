using System.Numerics;
using Furrow.Engine.UI;

namespace Furrow.Engine.Vehicles;

/// <summary>
/// An on-screen steering wheel: pressing on it and dragging around its centre turns it, up to
/// <see cref="MaxAngle"/> each way; let go, it springs back to the middle. The turn is published as
/// <see cref="Angle"/> (degrees, clockwise on screen), drawn through the wheel image's
/// <see cref="Image.Rotation"/>, and as <see cref="Value"/> (−1…1) to <see cref="Inputs"/>.
/// </summary>
public sealed class SteeringWheel : Component
{
    private Image? _image;
    private UIRect? _rect;
    private float _lastPointerAngle;

    /// <summary>Greatest turn each way, degrees.</summary>
    public float MaxAngle = 150f;
    /// <summary>How fast the released wheel returns to the middle, degrees per second.</summary>
    public float ReturnSpeed = 420f;
    /// <summary>Where the turn goes (its wheel steering input).</summary>
    public DashboardInputs? Inputs;

    /// <summary>Turn now, degrees, clockwise positive (steering right).</summary>
    public float Angle { get; private set; }
    /// <summary>Turn as a steering input, −1 … 1.</summary>
    public float Value => MaxAngle > 0 ? Math.Clamp(Angle / MaxAngle, -1f, 1f) : 0f;
    /// <summary>True while the pointer holds the wheel.</summary>
    public bool IsHeld { get; private set; }

    protected internal override void Start()
    {
        _image = GetComponent<Image>();
        _rect = GetComponent<UIRect>();
    }

    protected internal override void Update()
    {
        var input = Engine.Input;
        var p = input.Pointer;
        if (input.PointerPressed && p.HasValue && _rect != null && IsUnder(p.Value))
        {
            IsHeld = true;
            _lastPointerAngle = PointerAngle(p.Value);
        }
        if (IsHeld && (!input.PointerHeld || !p.HasValue)) IsHeld = false;

        if (IsHeld && p.HasValue && _rect != null)
        {
            var rect = _rect.ScreenRect;
            // Near the hub the angle jumps about: ignore the pointer there until it moves out again.
            if (Vector2.Distance(p.Value, rect.Center) > 0.12f * MathF.Min(rect.Width, rect.Height))
            {
                var a = PointerAngle(p.Value);
                Angle = Math.Clamp(Angle + HingeJoint.Wrap(a - _lastPointerAngle), -MaxAngle, MaxAngle);
                _lastPointerAngle = a;
            }
        }
        else Angle = MathUtil.MoveTowards(Angle, 0f, ReturnSpeed * Time.UnscaledDeltaTime);

        if (_image != null) _image.Rotation = Angle;
        if (Inputs != null) Inputs.WheelSteer = Value;
    }

    protected internal override void OnDisable()
    {
        IsHeld = false;
        Angle = 0;
        if (_image != null) _image.Rotation = 0;
        if (Inputs != null) Inputs.WheelSteer = 0;
    }

    private bool IsUnder(Vector2 p)
    {
        var hit = Engine.UI.HitTest(p);
        return hit != null && hit.Transform.IsChildOf(Transform);
    }

    /// <summary>Angle of the pointer around the wheel's centre: 0 straight up, clockwise positive (y grows downwards).</summary>
    private float PointerAngle(Vector2 p)
    {
        var c = _rect!.ScreenRect.Center;
        return MathF.Atan2(p.X - c.X, -(p.Y - c.Y)) * MathUtil.Rad2Deg;
    }
}
