using System.Text;

namespace Furrow.Engine;

/// <summary>What the player can do with keys and a pad; the game reads these, never the keys themselves.</summary>
public enum InputAction
{
    Throttle, Brake, SteerLeft, SteerRight, Handbrake, Pause, FullScreen, Back, Confirm,
}

public enum BindingKind { Key, PadButton, PadAxis }

/// <summary>Where an action is read, so that one key can serve one action in each place.</summary>
public enum ActionContext
{
    /// <summary>In a level, at the wheel.</summary>
    Driving,
    /// <summary>On panels and menus.</summary>
    Menu,
    /// <summary>Everywhere (the window's own keys): it shares its bindings with nothing.</summary>
    Everywhere,
}

/// <summary>
/// One key (optionally with Alt), one pad button, or one direction of a pad axis. Stored as text:
/// <c>key:W</c>, <c>key:Alt+Enter</c>, <c>pad:Start</c>, <c>axis:LeftStickX-</c>, <c>axis:RightTrigger+</c>.
/// </summary>
public readonly record struct InputBinding
{
    private InputBinding(BindingKind kind, Key key, bool alt, PadButton button, PadAxis axis, int direction)
    {
        Kind = kind; Key = key; Alt = alt; Button = button; Axis = axis; Direction = direction;
    }

    public BindingKind Kind { get; }
    public Key Key { get; }
    public bool Alt { get; }
    public PadButton Button { get; }
    public PadAxis Axis { get; }
    /// <summary>+1 or −1: which way along the axis counts.</summary>
    public int Direction { get; }

    public static InputBinding ForKey(Key key, bool alt = false) => new(BindingKind.Key, key, alt, default, default, 0);
    public static InputBinding ForButton(PadButton button) => new(BindingKind.PadButton, default, false, button, default, 0);
    public static InputBinding ForAxis(PadAxis axis, int direction)
    {
        if (direction is not (1 or -1)) throw new ArgumentOutOfRangeException(nameof(direction), "an axis binding points +1 or −1");
        if (direction < 0 && axis is PadAxis.LeftTrigger or PadAxis.RightTrigger)
            throw new ArgumentOutOfRangeException(nameof(direction), "a trigger only moves one way");
        return new(BindingKind.PadAxis, default, false, default, axis, direction);
    }

    /// <summary>A key binding belongs in a key slot; pad buttons and axes in a pad slot.</summary>
    public bool IsPad => Kind != BindingKind.Key;

    /// <summary>How far this direction of the axis is moved, 0 … 1.</summary>
    public float AxisTravel(float axisValue) => Math.Clamp(axisValue * Direction, 0f, 1f);

    /// <summary>The stored form.</summary>
    public override string ToString() => Kind switch
    {
        BindingKind.Key => "key:" + (Alt ? "Alt+" : "") + Key,
        BindingKind.PadButton => "pad:" + Button,
        _ => "axis:" + Axis + (Direction > 0 ? "+" : "-"),
    };

    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        var colon = text.IndexOf(':');
        if (colon <= 0) return false;
        var kind = text[..colon];
        var rest = text[(colon + 1)..];
        switch (kind)
        {
            case "key":
                var alt = rest.StartsWith("Alt+", StringComparison.Ordinal) && rest.Length > 4;
                if (alt) rest = rest[4..];
                if (!IsName(rest) || !Enum.TryParse<Key>(rest, out var key)) return false;
                binding = ForKey(key, alt);
                return true;
            case "pad":
                if (!IsName(rest) || !Enum.TryParse<PadButton>(rest, out var button)) return false;
                binding = ForButton(button);
                return true;
            case "axis":
                if (rest.Length < 2 || rest[^1] is not ('+' or '-')) return false;
                var name = rest[..^1];
                if (!IsName(name) || !Enum.TryParse<PadAxis>(name, out var axis)) return false;
                var dir = rest[^1] == '+' ? 1 : -1;
                if (dir < 0 && axis is PadAxis.LeftTrigger or PadAxis.RightTrigger) return false;
                binding = ForAxis(axis, dir);
                return true;
            default:
                return false;
        }
    }

    // Enum.TryParse also takes numbers and comma lists; a stored binding is one name.
    private static bool IsName(string s) => s.Length > 0 && char.IsLetter(s[0]) && s.All(char.IsLetterOrDigit);

    /// <summary>What the controls screen shows: "↑", "W", "Alt+Enter", "A button", "Start", "D-pad ↑", "Left stick ←".</summary>
    public string DisplayName => Kind switch
    {
        BindingKind.Key => (Alt ? "Alt+" : "") + KeyName(Key),
        BindingKind.PadButton => ButtonName(Button),
        _ => AxisName(Axis, Direction),
    };

    // Kept as tables, several arms a line (the formatter would put each on its own line).
#pragma warning disable IDE0055
    private static string KeyName(Key k) => k switch
    {
        Key.Up => "↑", Key.Down => "↓", Key.Left => "←", Key.Right => "→",
        Key.Escape => "Esc", Key.Backspace => "Backspace", Key.PageUp => "Page Up", Key.PageDown => "Page Down",
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift", Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl", Key.LeftAlt => "Left Alt", Key.RightAlt => "Right Alt",
        Key.Minus => "-", Key.Equal => "=", Key.LeftBracket => "[", Key.RightBracket => "]", Key.Semicolon => ";",
        Key.Apostrophe => "'", Key.Comma => ",", Key.Period => ".", Key.Slash => "/", Key.Backslash => "\\", Key.Grave => "`",
        >= Key.Num1 and <= Key.Num0 => k.ToString()[3..],
        _ => k.ToString(),
    };

    private static string ButtonName(PadButton b) => b switch
    {
        PadButton.A or PadButton.B or PadButton.X or PadButton.Y => b + " button",
        PadButton.DpadUp => "D-pad ↑", PadButton.DpadDown => "D-pad ↓", PadButton.DpadLeft => "D-pad ←", PadButton.DpadRight => "D-pad →",
        PadButton.LeftBumper => "LB", PadButton.RightBumper => "RB",
        PadButton.LeftStick => "L stick press", PadButton.RightStick => "R stick press",
        _ => b.ToString(),
    };
#pragma warning restore IDE0055

    private static string AxisName(PadAxis a, int dir) => a switch
    {
        PadAxis.LeftTrigger => "Left trigger",
        PadAxis.RightTrigger => "Right trigger",
        PadAxis.LeftStickX => dir < 0 ? "Left stick ←" : "Left stick →",
        PadAxis.LeftStickY => dir < 0 ? "Left stick ↑" : "Left stick ↓",
        PadAxis.RightStickX => dir < 0 ? "Right stick ←" : "Right stick →",
        _ => dir < 0 ? "Right stick ↑" : "Right stick ↓",
    };
}

/// <summary>What <see cref="ActionBindings.Assign"/> did.</summary>
/// <param name="Done">The binding is now in the slot.</param>
/// <param name="TakenFrom">The actions that had the binding before and lost it (now unbound there).</param>
/// <param name="SwappedTo">The driving action among them that may not be left without a binding: it got the one the slot had.</param>
/// <param name="Refusal">Why nothing changed, when <paramref name="Done"/> is false.</param>
public sealed record BindingChange(bool Done, IReadOnlyList<InputAction> TakenFrom, InputAction? SwappedTo, string? Refusal);

/// <summary>
/// Which keys and pad inputs stand for each <see cref="InputAction"/>: two key slots and two pad slots an
/// action (a slot may be empty). One binding serves one action in each <see cref="ActionContext"/>:
/// binding it elsewhere moves it, and the action it leaves shows an empty slot. Throttle, brake and both
/// steering directions are never left without any binding. Stored as one line of text with the other settings.
/// </summary>
public sealed class ActionBindings
{
    public const int KeySlots = 2;
    public const int PadSlots = 2;
    public const int SlotsPerAction = KeySlots + PadSlots;
    /// <summary>How far an axis must move for its action to count as pressed.</summary>
    public const float AxisPressPoint = 0.5f;

    public static readonly IReadOnlyList<InputAction> Actions = Enum.GetValues<InputAction>();

    private readonly InputBinding?[][] _slots;
    private readonly List<InputBinding>[] _lists;
    private readonly HashSet<Key> _altChords = new();

    private ActionBindings()
    {
        _slots = new InputBinding?[Actions.Count][];
        _lists = new List<InputBinding>[Actions.Count];
        for (var i = 0; i < Actions.Count; i++) { _slots[i] = new InputBinding?[SlotsPerAction]; _lists[i] = new(); }
    }

    /// <summary>The game's first bindings: arrows or WASD, Space, Escape, F11 or Alt+Enter, Enter; triggers, stick, d-pad, Start and A.</summary>
    public static ActionBindings CreateDefaults()
    {
        var b = new ActionBindings();
        b.ResetToDefaults();
        return b;
    }

    private static InputBinding?[] DefaultSlots(InputAction a)
    {
        static InputBinding K(Key k, bool alt = false) => InputBinding.ForKey(k, alt);
        static InputBinding P(PadButton p) => InputBinding.ForButton(p);
        static InputBinding X(PadAxis x, int d) => InputBinding.ForAxis(x, d);
        return a switch
        {
            InputAction.Throttle => [K(Key.Up), K(Key.W), X(PadAxis.RightTrigger, 1), P(PadButton.DpadUp)],
            InputAction.Brake => [K(Key.Down), K(Key.S), X(PadAxis.LeftTrigger, 1), P(PadButton.DpadDown)],
            InputAction.SteerLeft => [K(Key.Left), K(Key.A), X(PadAxis.LeftStickX, -1), P(PadButton.DpadLeft)],
            InputAction.SteerRight => [K(Key.Right), K(Key.D), X(PadAxis.LeftStickX, 1), P(PadButton.DpadRight)],
            InputAction.Handbrake => [K(Key.Space), null, null, null],
            InputAction.Pause => [K(Key.Escape), null, P(PadButton.Start), null],
            InputAction.FullScreen => [K(Key.F11), K(Key.Enter, alt: true), null, null],
            InputAction.Back => [K(Key.Escape), null, P(PadButton.Start), null],
            InputAction.Confirm => [K(Key.Enter), null, P(PadButton.A), null],
            _ => throw new ArgumentOutOfRangeException(nameof(a)),
        };
    }

    public static ActionContext ContextOf(InputAction a) => a switch
    {
        InputAction.Back or InputAction.Confirm => ActionContext.Menu,
        InputAction.FullScreen => ActionContext.Everywhere,
        _ => ActionContext.Driving,
    };

    /// <summary>Actions that must keep at least one binding: without them the tractor cannot be driven.</summary>
    public static bool IsRequired(InputAction a) => a is InputAction.Throttle or InputAction.Brake or InputAction.SteerLeft or InputAction.SteerRight;

    /// <summary>Two actions compete for a binding when they are read in the same place.</summary>
    public static bool Compete(InputAction a, InputAction b)
    {
        var ca = ContextOf(a);
        var cb = ContextOf(b);
        return ca == cb || ca == ActionContext.Everywhere || cb == ActionContext.Everywhere;
    }

    public static bool IsPadSlot(int slot) => slot >= KeySlots;

    /// <summary>Bumped on every change, so screens can tell when to show the table again.</summary>
    public int Version { get; private set; }

    /// <summary>The bindings of an action, in slot order, without the empty slots.</summary>
    public IReadOnlyList<InputBinding> Of(InputAction a) => _lists[(int)a];

    public InputBinding? Slot(InputAction a, int slot) => _slots[(int)a][slot];

    internal bool HasAltChord(Key k) => _altChords.Contains(k);

    /// <summary>Puts <paramref name="binding"/> into a slot of <paramref name="action"/>, moving it from any action it competes with.</summary>
    public BindingChange Assign(InputAction action, int slot, InputBinding binding)
    {
        if (slot is < 0 or >= SlotsPerAction) throw new ArgumentOutOfRangeException(nameof(slot));
        if (binding.IsPad != IsPadSlot(slot))
            return Refused(binding.IsPad ? "this place takes a key; press a key" : "this place takes a pad button or stick; use the pad");
        var mine = _slots[(int)action];
        var old = mine[slot];
        if (old == binding) return new BindingChange(true, [], null, null);

        var holders = new List<(InputAction Action, int Slot)>();
        foreach (var other in Actions)
        {
            if (other == action || !Compete(action, other)) continue;
            var i = Array.IndexOf(_slots[(int)other], binding);
            if (i >= 0) holders.Add((other, i));
        }
        // One binding is in at most one driving action, so at most one holder can be left with nothing.
        InputAction? swapTo = null;
        foreach (var (other, _) in holders)
        {
            if (!IsRequired(other) || Of(other).Count != 1) continue;
            if (old == null)
                return Refused($"{Title(other)} needs a binding; give it another one first");
            swapTo = other;
        }

        // The same binding in another slot of this action moves into the new slot.
        var dup = Array.IndexOf(mine, binding);
        if (dup >= 0) mine[dup] = null;
        mine[slot] = binding;
        foreach (var (other, i) in holders) _slots[(int)other][i] = other == swapTo ? old : null;
        Changed();
        return new BindingChange(true, holders.Select(h => h.Action).ToArray(), swapTo, null);
    }

    private static BindingChange Refused(string why) => new(false, [], null, why);

    /// <summary>Every action back to the game's first bindings.</summary>
    public void ResetToDefaults()
    {
        foreach (var a in Actions) DefaultSlots(a).CopyTo(_slots[(int)a], 0);
        Changed();
    }

    public bool IsDefault => Actions.All(a => DefaultSlots(a).SequenceEqual(_slots[(int)a]));

    public ActionBindings Clone()
    {
        var c = new ActionBindings();
        for (var i = 0; i < _slots.Length; i++) _slots[i].CopyTo(c._slots[i], 0);
        c.Changed();
        return c;
    }

    /// <summary>The title the controls screen gives an action.</summary>
    public static string Title(InputAction a) => a switch
    {
        InputAction.Throttle => "Throttle",
        InputAction.Brake => "Brake / reverse",
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.Handbrake => "Handbrake",
        InputAction.Pause => "Pause",
        InputAction.FullScreen => "Full screen",
        InputAction.Back => "Menu: back",
        InputAction.Confirm => "Menu: confirm",
        _ => a.ToString(),
    };

    /// <summary>One line: <c>Throttle=key:Up,key:W,axis:RightTrigger+,pad:DpadUp;Brake=…</c>, an empty slot as <c>-</c>.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        foreach (var a in Actions)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(a).Append('=');
            sb.AppendJoin(',', _slots[(int)a].Select(s => s?.ToString() ?? "-"));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads <see cref="ToText"/>'s form. What cannot be used is left out and named in
    /// <paramref name="problems"/>: an unknown action or binding, a binding in the wrong kind of slot, one
    /// that another action already has. Actions missing from the text keep their defaults, and a driving
    /// action left without any binding gets its defaults back.
    /// </summary>
    public static ActionBindings Parse(string? text, out List<string> problems)
    {
        problems = new List<string>();
        var b = CreateDefaults();
        if (string.IsNullOrWhiteSpace(text)) return b;
        var seen = new HashSet<InputAction>();
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = entry.IndexOf('=');
            var name = eq < 0 ? entry : entry[..eq];
            if (eq < 0 || !Enum.TryParse<InputAction>(name, out var action) || !char.IsLetter(name[0]) || !Enum.IsDefined(action))
            {
                problems.Add($"unknown action '{Short(name)}'");
                continue;
            }
            if (!seen.Add(action)) { problems.Add($"{action} is given twice"); continue; }
            var parts = entry[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries);
            if (parts.Length != SlotsPerAction) problems.Add($"{action} has {parts.Length} places instead of {SlotsPerAction}");
            var slots = b._slots[(int)action];
            Array.Clear(slots);
            for (var i = 0; i < Math.Min(parts.Length, SlotsPerAction); i++)
            {
                if (parts[i] is "-" or "") continue;
                if (!InputBinding.TryParse(parts[i], out var binding)) { problems.Add($"{action}: unknown binding '{Short(parts[i])}'"); continue; }
                if (binding.IsPad != IsPadSlot(i)) { problems.Add($"{action}: {binding} is in a {(IsPadSlot(i) ? "pad" : "key")} place"); continue; }
                if (Array.IndexOf(slots, binding) >= 0) continue;
                var holder = Actions.FirstOrDefault(o => o != action && seen.Contains(o) && Compete(o, action) && Array.IndexOf(b._slots[(int)o], binding) >= 0, (InputAction)(-1));
                if ((int)holder >= 0) { problems.Add($"{action}: {binding} is already {holder}'s"); continue; }
                slots[i] = binding;
            }
        }
        // Defaults kept for actions the text did not name may clash with what it gave: the named ones win.
        foreach (var a in Actions.Where(a => !seen.Contains(a)))
        {
            var slots = b._slots[(int)a];
            for (var i = 0; i < slots.Length; i++)
                if (slots[i] is { } d && seen.Any(o => Compete(o, a) && Array.IndexOf(b._slots[(int)o], d) >= 0)) slots[i] = null;
        }
        // Without a way to drive, the stored table is of no use: all defaults rather than a guess.
        if (Actions.Where(IsRequired).FirstOrDefault(a => b._slots[(int)a].All(s => s == null), (InputAction)(-1)) is var empty && (int)empty >= 0)
        {
            problems.Add($"{empty} has no binding; the default controls are used");
            b.ResetToDefaults();
            return b;
        }
        b.Changed();
        return b;
    }

    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private void Changed()
    {
        _altChords.Clear();
        for (var i = 0; i < _slots.Length; i++)
        {
            _lists[i].Clear();
            foreach (var s in _slots[i])
            {
                if (s is not { } b) continue;
                _lists[i].Add(b);
                if (b.Kind == BindingKind.Key && b.Alt) _altChords.Add(b.Key);
            }
        }
        Version++;
    }

    public override string ToString() => ToText();
}
