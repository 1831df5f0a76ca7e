using System.Numerics;

namespace Furrow.Engine;

/// <summary>Keys the game reads. The desktop host and the automation driver both write them.</summary>
public enum Key
{
    Up, Down, Left, Right, W, A, S, D, Space, Escape, Enter, F11, P, R, Tab,
    Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9, Num0,
}

/// <summary>
/// Input state for one engine: keys held and pressed this frame, the pointer in canvas reference
/// units (1920×1080), and a gamepad's sticks. Hosts write it before each <see cref="Engine.Step"/>.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();

    public bool IsHeld(Key k) => _held.Contains(k);
    public bool WasPressed(Key k) => _pressed.Contains(k);
    public bool WasReleased(Key k) => _released.Contains(k);

    public void SetKey(Key k, bool down)
    {
        if (down) { if (_held.Add(k)) _pressed.Add(k); }
        else if (_held.Remove(k)) _released.Add(k);
    }

    public void ReleaseAll() { foreach (var k in _held.ToArray()) SetKey(k, false); }

    /// <summary>Pointer position on the canvas in reference units; null when off the window.</summary>
    public Vector2? Pointer { get; set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    public void SetPointerButton(bool down)
    {
        if (down && !PointerHeld) PointerPressed = true;
        if (!down && PointerHeld) PointerReleased = true;
        PointerHeld = down;
    }

    /// <summary>Gamepad: steering −1…1 (dead zone already applied), throttle 0…1, brake 0…1.</summary>
    public float PadSteer { get; set; }
    public float PadThrottle { get; set; }
    public float PadBrake { get; set; }

    /// <summary>Called by the engine at the end of each frame: "pressed this frame" becomes history.</summary>
    internal void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        PointerPressed = false;
        PointerReleased = false;
    }
}
