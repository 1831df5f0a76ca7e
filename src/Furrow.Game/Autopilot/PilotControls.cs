using Furrow.Engine;
using Furrow.Engine.UI;

namespace Furrow.Game.Autopilot;

/// <summary>
/// The autopilot's hands: it presses the driving actions (steering, throttle and brake as far as a stick or
/// trigger would, the handbrake), which the play interface's dashboard reads like any player's keys or pad
/// whatever they are bound to, and it presses on-screen
/// buttons under the same rules as a pointer: only a button that is shown, interactable and not covered by
/// another widget can be pressed. It never calls game code behind the interface's back.
/// </summary>
public sealed class PilotControls
{
    private readonly Engine.Engine _engine;
    private Button? _held;

    public PilotControls(Engine.Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Clicks made so far, in order (button paths), for reports and tests.</summary>
    public List<string> Clicks { get; } = new();

    /// <summary>Presses the driving actions: steering −1 … 1, throttle and brake 0 … 1, and the handbrake.</summary>
    public void Drive(float steer, float throttle, float brake, bool handbrake)
    {
        var input = _engine.Input;
        steer = float.IsFinite(steer) ? Math.Clamp(steer, -1f, 1f) : 0f;
        input.Press(InputAction.SteerLeft, Math.Max(0, -steer));
        input.Press(InputAction.SteerRight, Math.Max(0, steer));
        input.Press(InputAction.Throttle, throttle);
        input.Press(InputAction.Brake, brake);
        input.Press(InputAction.Handbrake, handbrake ? 1 : 0);
    }

    /// <summary>Lets go of every driving action.</summary>
    public void LetGo() => Drive(0, 0, 0, false);

    /// <summary>True when a player could press the button now.</summary>
    public bool CanPress(GameObject? buttonObject) => Pressable(buttonObject) != null;

    /// <summary>Clicks the button when a player could; returns whether it did.</summary>
    public bool TryClick(GameObject? buttonObject)
    {
        var b = Pressable(buttonObject);
        if (b == null) return false;
        // The events of a tap: press, release over the button, click.
        b.Press();
        b.Release();
        b.Click();
        Clicks.Add(b.GameObject.Path);
        return true;
    }

    /// <summary>Puts a finger on a held button (the fuel button) and keeps it there until <see cref="Release"/>.</summary>
    public bool TryHold(GameObject? buttonObject)
    {
        var b = Pressable(buttonObject);
        if (b == null) return false;
        if (_held == b) return true;
        Release();
        b.Press();
        _held = b;
        Clicks.Add(b.GameObject.Path + " (held)");
        return true;
    }

    public bool IsHolding => _held is { IsDestroyed: false, IsPressed: true };

    public void Release()
    {
        if (_held is { IsDestroyed: false } b && b.IsPressed) b.Release();
        _held = null;
    }

    private Button? Pressable(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return null;
        var b = UISystem.ButtonOf(go) ?? go.GetComponentInChildren<Button>();
        if (b == null || UISystem.WhyNotClickable(b) != null) return null;
        if (b.GetComponent<UIRect>() is { } rect)
        {
            // A finger on the middle of the button must land on it, not on a panel lying over it.
            var hit = _engine.UI.HitTest(rect.ScreenRect.Center);
            if (hit != null && UISystem.ButtonOf(hit) != b) return null;
        }
        return b;
    }
}
