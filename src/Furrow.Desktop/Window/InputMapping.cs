using Furrow.Engine;
using Raylib_cs;

namespace Furrow.Desktop.Window;

/// <summary>Which physical keys and pad buttons stand for each game key, and the pad's axis shaping.</summary>
internal static class InputMapping
{
    /// <summary>Keyboard keys per game key (the keypad's digits and Enter count too).</summary>
    public static readonly IReadOnlyDictionary<Key, KeyboardKey[]> Keys = new Dictionary<Key, KeyboardKey[]>
    {
        [Key.Up] = [KeyboardKey.Up],
        [Key.Down] = [KeyboardKey.Down],
        [Key.Left] = [KeyboardKey.Left],
        [Key.Right] = [KeyboardKey.Right],
        [Key.W] = [KeyboardKey.W],
        [Key.A] = [KeyboardKey.A],
        [Key.S] = [KeyboardKey.S],
        [Key.D] = [KeyboardKey.D],
        [Key.Space] = [KeyboardKey.Space],
        [Key.Escape] = [KeyboardKey.Escape],
        [Key.Enter] = [KeyboardKey.Enter, KeyboardKey.KpEnter],
        [Key.F11] = [KeyboardKey.F11],
        [Key.P] = [KeyboardKey.P],
        [Key.R] = [KeyboardKey.R],
        [Key.Tab] = [KeyboardKey.Tab],
        [Key.Num1] = [KeyboardKey.One, KeyboardKey.Kp1],
        [Key.Num2] = [KeyboardKey.Two, KeyboardKey.Kp2],
        [Key.Num3] = [KeyboardKey.Three, KeyboardKey.Kp3],
        [Key.Num4] = [KeyboardKey.Four, KeyboardKey.Kp4],
        [Key.Num5] = [KeyboardKey.Five, KeyboardKey.Kp5],
        [Key.Num6] = [KeyboardKey.Six, KeyboardKey.Kp6],
        [Key.Num7] = [KeyboardKey.Seven, KeyboardKey.Kp7],
        [Key.Num8] = [KeyboardKey.Eight, KeyboardKey.Kp8],
        [Key.Num9] = [KeyboardKey.Nine, KeyboardKey.Kp9],
        [Key.Num0] = [KeyboardKey.Zero, KeyboardKey.Kp0],
    };

    /// <summary>Pad buttons that press game keys: the face button confirms, Start pauses, the cross steers menus.</summary>
    public static readonly IReadOnlyDictionary<Key, GamepadButton> PadButtons = new Dictionary<Key, GamepadButton>
    {
        [Key.Enter] = GamepadButton.RightFaceDown,
        [Key.Escape] = GamepadButton.MiddleRight,
        [Key.Up] = GamepadButton.LeftFaceUp,
        [Key.Down] = GamepadButton.LeftFaceDown,
        [Key.Left] = GamepadButton.LeftFaceLeft,
        [Key.Right] = GamepadButton.LeftFaceRight,
    };

    public const float StickDeadZone = 0.1f;

    /// <summary>A stick axis with the dead zone removed and the rest stretched back to −1…1.</summary>
    public static float ApplyDeadZone(float value, float deadZone = StickDeadZone)
    {
        if (float.IsNaN(value)) return 0;
        var a = MathF.Abs(value);
        if (a <= deadZone) return 0;
        return MathF.Sign(value) * MathF.Min(1, (a - deadZone) / (1 - deadZone));
    }
}

/// <summary>
/// A pad trigger: it rests at −1 and reads +1 fully pulled. Some pads report 0 until the trigger is
/// first touched, which would read as half throttle; until the rest position has been seen the
/// trigger counts as released.
/// </summary>
internal sealed class TriggerAxis
{
    private bool _seenRest;

    public float Read(float raw)
    {
        if (float.IsNaN(raw)) return 0;
        if (raw <= -0.9f) _seenRest = true;
        if (!_seenRest) return 0;
        var v = Math.Clamp((raw + 1) / 2, 0, 1);
        return v < 0.04f ? 0 : v;
    }

    public void Reset() => _seenRest = false;
}
