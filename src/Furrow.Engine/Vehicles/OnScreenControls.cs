using System.Numerics;
using Furrow.Engine.Rendering;
using Furrow.Engine.UI;

namespace Furrow.Engine.Vehicles;

/// <summary>
/// The on-screen driving controls of a play interface: the accelerator and brake pedals (always shown) and
/// either left/right buttons (<see cref="ControlMode.TouchScreen"/>) or a steering wheel
/// (<see cref="ControlMode.SteeringWheel"/>), following <see cref="VehicleSettings.ControlMode"/>.
/// Widgets set in scene data are bound as they are; missing ones are built (bottom corners of the canvas).
/// Held buttons drive <see cref="Inputs"/> through their press and release.
/// </summary>
public sealed class OnScreenControls : Component
{
    private ControlMode? _shownMode;
    private bool _bound;

    public DashboardInputs? Inputs;
    /// <summary>Holder of the left and right buttons.</summary>
    public GameObject? TouchSet;
    /// <summary>Holder of the steering wheel.</summary>
    public GameObject? WheelSet;
    /// <summary>Holder of the pedals.</summary>
    public GameObject? Pedals;
    public Button? LeftButton;
    public Button? RightButton;
    public Button? AcceleratorButton;
    public Button? BrakeButton;
    public SteeringWheel? Wheel;

    /// <summary>The mode whose set is shown now.</summary>
    public ControlMode ShownMode => _shownMode ?? VehicleSettings.ControlMode;

    protected internal override void Awake()
    {
        Inputs ??= GetComponentInParent<DashboardInputs>() ?? GetComponentInChildren<DashboardInputs>(true);
        if (GetComponent<UIRect>() == null) Ui.Place(GameObject, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        BuildMissing();
        Bind();
        ShowMode(VehicleSettings.ControlMode);
    }

    protected internal override void Update()
    {
        if (_shownMode != VehicleSettings.ControlMode) ShowMode(VehicleSettings.ControlMode);
    }

    /// <summary>Shows the set of a mode (the pedals stay) and lets go of whatever the hidden set held.</summary>
    public void ShowMode(ControlMode mode)
    {
        _shownMode = mode;
        TouchSet?.SetActive(mode == ControlMode.TouchScreen);
        WheelSet?.SetActive(mode == ControlMode.SteeringWheel);
        if (Inputs != null)
        {
            Inputs.SetLeft(false);
            Inputs.SetRight(false);
            Inputs.WheelSteer = 0;
        }
    }

    private void BuildMissing()
    {
        var root = Transform;
        if (TouchSet == null && (LeftButton == null || RightButton == null))
            TouchSet = Ui.Empty(root, "TouchSteering");
        LeftButton ??= HeldButton(TouchSet!.Transform, "Left", Anchor.BottomLeft, new Vector2(60, -60), new Vector2(210, 210), ControlArt.Arrow(left: true), round: true);
        RightButton ??= HeldButton(TouchSet!.Transform, "Right", Anchor.BottomLeft, new Vector2(310, -60), new Vector2(210, 210), ControlArt.Arrow(left: false), round: true);

        if (WheelSet == null && Wheel == null) WheelSet = Ui.Empty(root, "WheelSteering");
        if (Wheel == null)
        {
            var img = Ui.Image(WheelSet!.Transform, "SteeringWheel", Anchor.BottomLeft, new Vector2(50, -40), new Vector2(400, 400), Color.White);
            img.Sprite = ControlArt.Wheel();
            img.PreserveAspect = true;
            Wheel = img.GameObject.AddComponent<SteeringWheel>();
        }

        if (Pedals == null && (AcceleratorButton == null || BrakeButton == null)) Pedals = Ui.Empty(root, "Pedals");
        BrakeButton ??= HeldButton(Pedals!.Transform, "Brake", Anchor.BottomRight, new Vector2(-290, -40), new Vector2(200, 210), ControlArt.Pedal(brake: true));
        AcceleratorButton ??= HeldButton(Pedals!.Transform, "Accelerator", Anchor.BottomRight, new Vector2(-60, -40), new Vector2(170, 260), ControlArt.Pedal(brake: false));
    }

    private static Button HeldButton(Transform parent, string name, Anchor anchor, Vector2 pos, Vector2 size, Texture2D art, bool round = false)
    {
        var img = Ui.Image(parent, name, anchor, pos, size, Color.White, cornerRadius: round ? size.X / 2 : 26f);
        img.Sprite = art;
        img.Shadow = true;
        return img.GameObject.AddComponent<Button>(b => b.PressedDarken = 0.7f);
    }

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        Hold(LeftButton, held => Inputs?.SetLeft(held));
        Hold(RightButton, held => Inputs?.SetRight(held));
        Hold(AcceleratorButton, held => Inputs?.SetAccelerator(held));
        Hold(BrakeButton, held => Inputs?.SetBrake(held));
        if (Wheel != null) Wheel.Inputs ??= Inputs;
    }

    private static void Hold(Button? button, Action<bool> set)
    {
        if (button == null) return;
        button.OnPress += () => set(true);
        button.OnRelease += () => set(false);
    }
}

/// <summary>Pictures of the on-screen controls, painted in code once per process.</summary>
internal static class ControlArt
{
    private static readonly Lazy<Texture2D> s_left = new(() => PaintArrow(true));
    private static readonly Lazy<Texture2D> s_right = new(() => PaintArrow(false));
    private static readonly Lazy<Texture2D> s_accelerator = new(() => PaintPedal(false));
    private static readonly Lazy<Texture2D> s_brake = new(() => PaintPedal(true));
    private static readonly Lazy<Texture2D> s_wheel = new(PaintWheel);

    public static Texture2D Arrow(bool left) => left ? s_left.Value : s_right.Value;
    public static Texture2D Pedal(bool brake) => brake ? s_brake.Value : s_accelerator.Value;
    public static Texture2D Wheel() => s_wheel.Value;

    private static readonly Color Rim = new(0.12f, 0.13f, 0.15f, 0.88f);
    private static readonly Color Face = new(0.22f, 0.24f, 0.27f, 0.82f);
    private static readonly Color Mark = new(0.97f, 0.97f, 0.95f, 1f);
    private static readonly Color Accent = Color.Hex("#F2B33D");

    private static Texture2D PaintArrow(bool left) => Texture2D.Generate(128, 128, (u, v) =>
    {
        var x = u * 2 - 1; var y = v * 2 - 1;
        var r = MathF.Sqrt(x * x + y * y);
        if (r > 0.98f) return Color.Clear;
        if (left) x = -x;
        // A solid triangle pointing right, slightly rounded by the disc.
        var inside = x < 0.45f && x > -0.35f && MathF.Abs(y) < (0.45f - x) * 0.85f;
        var baseColor = r > 0.9f ? Rim : Color.Lerp(Face, Rim, r * 0.4f);
        return inside ? Mark : baseColor;
    }, left ? "control-left" : "control-right");

    private static Texture2D PaintPedal(bool brake) => Texture2D.Generate(96, 128, (u, v) =>
    {
        var x = u * 2 - 1; var y = v * 2 - 1;
        var edge = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        if (edge > 0.97f) return Color.Clear;
        if (edge > 0.88f) return Rim;
        // Rubber ridges across the pad, and a coloured strip: red for the brake, amber for the accelerator.
        var ridge = (int)((v * 10f) % 2f) == 0 && MathF.Abs(x) < 0.7f && MathF.Abs(y) < 0.62f;
        if (ridge) return new Color(0.34f, 0.36f, 0.4f, 0.95f);
        if (y > 0.7f) return brake ? new Color(0.85f, 0.2f, 0.18f, 1f) : Accent;
        return Face;
    }, brake ? "control-brake" : "control-accelerator");

    private static Texture2D PaintWheel() => Texture2D.Generate(256, 256, (u, v) =>
    {
        var x = u * 2 - 1; var y = v * 2 - 1;
        var r = MathF.Sqrt(x * x + y * y);
        if (r > 0.98f) return Color.Clear;
        if (r > 0.78f)
        {
            if (y < 0 && MathF.Abs(x) < 0.07f) return Accent;
            return r > 0.94f || r < 0.82f ? Rim : new Color(0.18f, 0.19f, 0.21f, 0.95f);
        }
        if (r < 0.2f) return r < 0.12f ? Accent : Rim;
        // Three spokes: left, right and down; a mark at the top shows the turn.
        var spoke = (MathF.Abs(y) < 0.09f) || (y > 0 && MathF.Abs(x) < 0.09f);
        if (spoke) return new Color(0.25f, 0.27f, 0.3f, 0.95f);
        return Color.Clear;
    }, "control-wheel");
}
