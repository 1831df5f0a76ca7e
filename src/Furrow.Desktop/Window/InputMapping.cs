using Furrow.Engine;
using Raylib_cs;

namespace Furrow.Desktop.Window;

/// <summary>Which physical keys and pad buttons are which engine keys and buttons, and the pad's axis shaping.</summary>
internal static class InputMapping
{
    /// <summary>Keyboard keys per engine key (the keypad's digits and Enter count as the main ones).</summary>
    public static readonly IReadOnlyDictionary<Key, KeyboardKey[]> Keys = BuildKeys();

    /// <summary>The engine key a keyboard key stands for.</summary>
    public static readonly IReadOnlyDictionary<KeyboardKey, Key> ByKeyboardKey =
        Keys.SelectMany(kv => kv.Value.Select(code => (code, kv.Key))).ToDictionary(p => p.code, p => p.Key);

    private static Dictionary<Key, KeyboardKey[]> BuildKeys()
    {
        var map = new Dictionary<Key, KeyboardKey[]>
        {
            [Key.Up] = [KeyboardKey.Up], [Key.Down] = [KeyboardKey.Down],
            [Key.Left] = [KeyboardKey.Left], [Key.Right] = [KeyboardKey.Right],
            [Key.Space] = [KeyboardKey.Space], [Key.Escape] = [KeyboardKey.Escape],
            [Key.Enter] = [KeyboardKey.Enter, KeyboardKey.KpEnter], [Key.Tab] = [KeyboardKey.Tab],
            [Key.Backspace] = [KeyboardKey.Backspace], [Key.Insert] = [KeyboardKey.Insert], [Key.Delete] = [KeyboardKey.Delete],
            [Key.Home] = [KeyboardKey.Home], [Key.End] = [KeyboardKey.End],
            [Key.PageUp] = [KeyboardKey.PageUp], [Key.PageDown] = [KeyboardKey.PageDown],
            [Key.LeftShift] = [KeyboardKey.LeftShift], [Key.RightShift] = [KeyboardKey.RightShift],
            [Key.LeftControl] = [KeyboardKey.LeftControl], [Key.RightControl] = [KeyboardKey.RightControl],
            [Key.LeftAlt] = [KeyboardKey.LeftAlt], [Key.RightAlt] = [KeyboardKey.RightAlt],
            [Key.Minus] = [KeyboardKey.Minus, KeyboardKey.KpSubtract], [Key.Equal] = [KeyboardKey.Equal, KeyboardKey.KpEqual],
            [Key.LeftBracket] = [KeyboardKey.LeftBracket], [Key.RightBracket] = [KeyboardKey.RightBracket],
            [Key.Semicolon] = [KeyboardKey.Semicolon], [Key.Apostrophe] = [KeyboardKey.Apostrophe],
            [Key.Comma] = [KeyboardKey.Comma], [Key.Period] = [KeyboardKey.Period, KeyboardKey.KpDecimal],
            [Key.Slash] = [KeyboardKey.Slash, KeyboardKey.KpDivide], [Key.Backslash] = [KeyboardKey.Backslash],
            [Key.Grave] = [KeyboardKey.Grave],
        };
        // Letters and the function keys share their names with the library's.
        foreach (var key in Enum.GetValues<Key>())
        {
            var name = key.ToString();
            if ((name.Length == 1 && char.IsLetter(name[0])) || (name[0] == 'F' && name.Length > 1 && char.IsDigit(name[1])))
                map[key] = [Enum.Parse<KeyboardKey>(name)];
        }
        KeyboardKey[] digits = [KeyboardKey.Zero, KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four,
            KeyboardKey.Five, KeyboardKey.Six, KeyboardKey.Seven, KeyboardKey.Eight, KeyboardKey.Nine];
        KeyboardKey[] keypad = [KeyboardKey.Kp0, KeyboardKey.Kp1, KeyboardKey.Kp2, KeyboardKey.Kp3, KeyboardKey.Kp4,
            KeyboardKey.Kp5, KeyboardKey.Kp6, KeyboardKey.Kp7, KeyboardKey.Kp8, KeyboardKey.Kp9];
        for (var d = 0; d <= 9; d++) map[Enum.Parse<Key>("Num" + d)] = [digits[d], keypad[d]];
        return map;
    }

    /// <summary>The pad's buttons by the engine's names (A is the lower face button).</summary>
    public static readonly IReadOnlyDictionary<PadButton, GamepadButton> PadButtons = new Dictionary<PadButton, GamepadButton>
    {
        [PadButton.A] = GamepadButton.RightFaceDown,
        [PadButton.B] = GamepadButton.RightFaceRight,
        [PadButton.X] = GamepadButton.RightFaceLeft,
        [PadButton.Y] = GamepadButton.RightFaceUp,
        [PadButton.DpadUp] = GamepadButton.LeftFaceUp,
        [PadButton.DpadDown] = GamepadButton.LeftFaceDown,
        [PadButton.DpadLeft] = GamepadButton.LeftFaceLeft,
        [PadButton.DpadRight] = GamepadButton.LeftFaceRight,
        [PadButton.LeftBumper] = GamepadButton.LeftTrigger1,
        [PadButton.RightBumper] = GamepadButton.RightTrigger1,
        [PadButton.Back] = GamepadButton.MiddleLeft,
        [PadButton.Start] = GamepadButton.MiddleRight,
        [PadButton.LeftStick] = GamepadButton.LeftThumb,
        [PadButton.RightStick] = GamepadButton.RightThumb,
    };

    public static readonly IReadOnlyDictionary<PadAxis, GamepadAxis> Sticks = new Dictionary<PadAxis, GamepadAxis>
    {
        [PadAxis.LeftStickX] = GamepadAxis.LeftX,
        [PadAxis.LeftStickY] = GamepadAxis.LeftY,
        [PadAxis.RightStickX] = GamepadAxis.RightX,
        [PadAxis.RightStickY] = GamepadAxis.RightY,
    };

    // The same tables as arrays, walked each frame without the boxed enumerator a read-only dictionary hands out.
    internal static readonly KeyValuePair<Key, KeyboardKey[]>[] KeyList = Keys.ToArray();
    internal static readonly KeyValuePair<PadButton, GamepadButton>[] PadButtonList = PadButtons.ToArray();
    internal static readonly KeyValuePair<PadAxis, GamepadAxis>[] StickList = Sticks.ToArray();

    public const float StickDeadZone = 0.1f;

    /// <summary>A stick axis with the dead zone removed and the rest stretched back to −1…1.</summary>
    public static float ApplyDeadZone(float value, float deadZone = StickDeadZone)
    {
        if (float.IsNaN(value)) return 0;
        var a = MathF.Abs(value);
        if (a <= deadZone) return 0;
        return MathF.Sign(value) * MathF.Min(1, (a - deadZone) / (1 - deadZone));
    }

    /// <summary>
    /// What one key did since the last frame, from the state the game was last told, whether the key is in
    /// the library's queue of presses, and whether it is down now. A key in the queue that is up again was
    /// tapped within the frame: it is pressed and released, so the tap counts. Changes go to <paramref name="set"/> in order.
    /// </summary>
    public static void KeyChanges(bool wasDown, bool queued, bool downNow, Action<bool> set)
    {
        if (queued)
        {
            if (wasDown) set(false); // let go and pressed again within the frame
            set(true);
            if (!downNow) set(false);
        }
        else if (downNow != wasDown) set(downNow);
    }

    /// <summary>
    /// The main pointer button's changes since the last frame. With the X server's raw events
    /// (<paramref name="raw"/> not null) every press and release is taken in order — a press only while the
    /// pointer is over the window, a release whenever the game holds a press; otherwise the library's
    /// state is sampled, and a click shorter than a frame is not seen. Returns the button's new state.
    /// </summary>
    public static bool PointerChanges(bool wasDown, IReadOnlyList<bool>? raw, bool sampledDown, bool overWindow, Action<bool> set)
    {
        if (raw == null)
        {
            if (sampledDown != wasDown) set(sampledDown);
            return sampledDown;
        }
        var down = wasDown;
        foreach (var press in raw)
        {
            if (press == down || (press && !overWindow)) continue;
            down = press;
            set(press);
        }
        return down;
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
