using System.Numerics;
using Furrow.Engine.Replays;

namespace Furrow.Engine;

/// <summary>
/// Keyboard keys as the engine knows them. The desktop host and the automation driver both write them;
/// game code reads <see cref="InputAction"/>s, which bindings turn keys into. The keypad's digits and Enter
/// count as the main ones. The first fifteen are the keys the game was first played with; the rest were
/// added so any common key can be bound. New keys go at the end (bindings are stored by name, but tests
/// and tools may hold the numbers).
/// </summary>
public enum Key
{
    Up, Down, Left, Right, W, A, S, D, Space, Escape, Enter, F11, P, R, Tab,
    Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9, Num0,
    B, C, E, F, G, H, I, J, K, L, M, N, O, Q, T, U, V, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F12,
    Backspace, Insert, Delete, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equal, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Grave,
}

/// <summary>The buttons of a game pad, named by where they sit (A is the lower face button).</summary>
public enum PadButton
{
    A, B, X, Y, DpadUp, DpadDown, DpadLeft, DpadRight, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
}

/// <summary>A game pad's axes: sticks −1 … 1 (dead zone already removed), triggers 0 (released) … 1.</summary>
public enum PadAxis
{
    LeftStickX, LeftStickY, RightStickX, RightStickY, LeftTrigger, RightTrigger,
}

/// <summary>
/// Input state for one engine: the physical devices (keys, pad buttons and axes, the pointer in canvas
/// reference units of 1920×1080, the window's focus) that hosts write before each <see cref="Engine.Step"/>,
/// and the named <see cref="InputAction"/>s the game reads, worked out from them through
/// <see cref="Bindings"/>. A press and a release that arrive in the same frame both count: the key (or
/// button) reads as pressed and released in that frame, and pointer presses are kept in order.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly HashSet<PadButton> _padHeld = new();
    private readonly HashSet<PadButton> _padPressed = new();
    private readonly HashSet<PadButton> _padReleased = new();
    private readonly float[] _axes = new float[Enum.GetValues<PadAxis>().Length];
    private readonly float[] _axesLastFrame = new float[Enum.GetValues<PadAxis>().Length];
    private readonly List<bool> _pointerEvents = new();
    private readonly Dictionary<InputAction, float> _injected = new();
    private readonly Dictionary<InputAction, float> _injectedLastFrame = new();
    private static readonly int[] OneWay = [1];
    private static readonly int[] BothWays = [1, -1];

    // ---- keys ----

    public bool IsHeld(Key k) => _held.Contains(k);
    /// <summary>The key went down during this frame (it may already be up again).</summary>
    public bool WasPressed(Key k) => _pressed.Contains(k);
    public bool WasReleased(Key k) => _released.Contains(k);

    public void SetKey(Key k, bool down)
    {
        if (down) { if (_held.Add(k)) { _pressed.Add(k); Note(new FrameOp(OpKind.KeyDown, Code: (int)k)); } }
        else if (_held.Remove(k)) { _released.Add(k); Note(new FrameOp(OpKind.KeyUp, Code: (int)k)); }
    }

    /// <summary>Keys pressed this frame, for a screen that waits for "any key" (rebinding).</summary>
    public IReadOnlyCollection<Key> PressedKeys => _pressed;

    /// <summary>A screen is waiting for the player's next key or pad input to bind it: the window's own keys (full screen) hold still meanwhile.</summary>
    public bool ListeningForBinding { get; set; }

    /// <summary>
    /// What a player pressed this frame, as a binding: a key (with Alt when an Alt key is held; an Alt key on
    /// its own is left out, it may start a chord), else a pad button, else a pad axis pushed past half way.
    /// Null when nothing new was pressed.
    /// </summary>
    public InputBinding? NewlyPressedBinding()
    {
        foreach (var k in _pressed)
            if (k is not (Key.LeftAlt or Key.RightAlt)) return InputBinding.ForKey(k, AltHeld);
        foreach (var b in _padPressed) return InputBinding.ForButton(b);
        foreach (var a in Enum.GetValues<PadAxis>())
        {
            foreach (var dir in a is PadAxis.LeftTrigger or PadAxis.RightTrigger ? OneWay : BothWays)
            {
                var binding = InputBinding.ForAxis(a, dir);
                if (binding.AxisTravel(_axes[(int)a]) >= ActionBindings.AxisPressPoint && binding.AxisTravel(_axesLastFrame[(int)a]) < ActionBindings.AxisPressPoint)
                    return binding;
            }
        }
        return null;
    }

    /// <summary>Lets go of every key, pad button and pointer press and of what was pressed for actions.</summary>
    public void ReleaseAll()
    {
        foreach (var k in _held.ToArray()) SetKey(k, false);
        foreach (var b in _padHeld.ToArray()) SetPadButton(b, false);
        // Through the setters, so a recording sees each let-go.
        for (var a = 0; a < _axes.Length; a++) SetPadAxis((PadAxis)a, 0);
        foreach (var a in _injected.Keys.ToArray()) Press(a, 0);
        if (PointerHeld) SetPointerButton(false);
    }

    // ---- game pad ----

    public bool IsHeld(PadButton b) => _padHeld.Contains(b);
    public bool WasPressed(PadButton b) => _padPressed.Contains(b);
    public IReadOnlyCollection<PadButton> PressedPadButtons => _padPressed;

    public void SetPadButton(PadButton b, bool down)
    {
        if (down) { if (_padHeld.Add(b)) { _padPressed.Add(b); Note(new FrameOp(OpKind.PadDown, Code: (int)b)); } }
        else if (_padHeld.Remove(b)) { _padReleased.Add(b); Note(new FrameOp(OpKind.PadUp, Code: (int)b)); }
    }

    /// <summary>An axis now: sticks −1 … 1, triggers 0 … 1.</summary>
    public float Axis(PadAxis a) => _axes[(int)a];
    internal float AxisLastFrame(PadAxis a) => _axesLastFrame[(int)a];

    public void SetPadAxis(PadAxis a, float value)
    {
        var min = a is PadAxis.LeftTrigger or PadAxis.RightTrigger ? 0f : -1f;
        var v = float.IsFinite(value) ? Math.Clamp(value, min, 1f) : 0f;
        if (v.Equals(_axes[(int)a])) return;
        _axes[(int)a] = v;
        Note(new FrameOp(OpKind.Axis, Code: (int)a, Value: v));
    }

    // ---- pointer ----

    private Vector2? _pointer;

    /// <summary>Pointer position on the canvas in reference units; null when off the window.</summary>
    public Vector2? Pointer
    {
        get => _pointer;
        set
        {
            if (value == _pointer) return;
            _pointer = value;
            // Only a held pointer's moves matter to the game (a drag, the steering wheel); a hovering one is not recorded.
            if (PointerHeld) Note(PointerOp(OpKind.PointerMove));
        }
    }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>The pointer button's changes during this frame, in the order they happened (true = down).</summary>
    public IReadOnlyList<bool> PointerEvents => _pointerEvents;

    /// <summary>The mouse wheel's turn this frame, in notches: positive away from the player, negative towards.</summary>
    public float Scroll { get; private set; }

    public void AddScroll(float notches)
    {
        if (float.IsFinite(notches)) Scroll += notches;
    }

    public void SetPointerButton(bool down)
    {
        if (down == PointerHeld) return;
        if (down) PointerPressed = true; else PointerReleased = true;
        PointerHeld = down;
        _pointerEvents.Add(down);
        Note(PointerOp(down ? OpKind.PointerDown : OpKind.PointerUp));
    }

    private FrameOp PointerOp(OpKind kind) => _pointer is { } p ? new FrameOp(kind, X: p.X, Y: p.Y) : new FrameOp(kind, Code: 1);

    // ---- window focus ----

    /// <summary>Whether the window has the keyboard focus (always true without a window).</summary>
    public bool Focused { get; private set; } = true;
    /// <summary>The window lost the focus during this frame.</summary>
    public bool FocusLost { get; private set; }

    public void SetFocused(bool focused)
    {
        if (focused == Focused) return;
        Focused = focused;
        if (!focused) FocusLost = true;
        Note(new FrameOp(OpKind.Focus, Code: focused ? 1 : 0));
    }

    // ---- actions ----

    /// <summary>Which keys, pad buttons and axes stand for each action; starts as the defaults.</summary>
    public ActionBindings Bindings { get; set; } = ActionBindings.CreateDefaults();

    /// <summary>
    /// Presses an action directly, 0 (let go) … 1, on top of whatever the devices do: the autopilot's hands
    /// and the automation driver. Stays until changed or <see cref="ReleaseAll"/>.
    /// </summary>
    public void Press(InputAction action, float value = 1f)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        if (value.Equals(_injected.GetValueOrDefault(action))) return;
        if (value <= 0) _injected.Remove(action);
        else _injected[action] = value;
        Note(new FrameOp(OpKind.Action, Code: (int)action, Value: value));
    }

    /// <summary>How far an action is pressed now, 0 … 1: 1 for a bound key or button, the travel of a bound axis.</summary>
    public float Value(InputAction action) => MathF.Max(DigitalHeld(action) ? 1f : 0f, Analog(action));

    /// <summary>The action is held: a bound key or button is down, or a bound axis or a direct press is past half way.</summary>
    public bool IsHeld(InputAction action) => Value(action) >= ActionBindings.AxisPressPoint;

    /// <summary>A bound key or pad button is down (all-or-nothing devices only).</summary>
    public bool DigitalHeld(InputAction action)
    {
        // Indexed, not foreach: these run many times a frame, and a list seen through its interface would
        // hand out a new enumerator each time.
        var bindings = Bindings.Of(action);
        for (var i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.Kind == BindingKind.Key && KeyHeld(b)) return true;
            if (b.Kind == BindingKind.PadButton && _padHeld.Contains(b.Button)) return true;
        }
        return false;
    }

    /// <summary>The travel of the bound axes and of a direct press, 0 … 1 (the largest of them).</summary>
    public float Analog(InputAction action)
    {
        var v = _injected.GetValueOrDefault(action);
        var bindings = Bindings.Of(action);
        for (var i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.Kind == BindingKind.PadAxis) v = MathF.Max(v, b.AxisTravel(_axes[(int)b.Axis]));
        }
        return v;
    }

    /// <summary>The action was pressed during this frame: a bound key or button went down, or an axis passed half way.</summary>
    public bool WasPressed(InputAction action)
    {
        var bindings = Bindings.Of(action);
        for (var i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            switch (b.Kind)
            {
                case BindingKind.Key when _pressed.Contains(b.Key) && ModifierMatches(b):
                    return true;
                case BindingKind.PadButton when _padPressed.Contains(b.Button):
                    return true;
                case BindingKind.PadAxis when b.AxisTravel(_axes[(int)b.Axis]) >= ActionBindings.AxisPressPoint
                                             && b.AxisTravel(_axesLastFrame[(int)b.Axis]) < ActionBindings.AxisPressPoint:
                    return true;
            }
        }
        return _injected.GetValueOrDefault(action) >= ActionBindings.AxisPressPoint
            && _injectedLastFrame.GetValueOrDefault(action) < ActionBindings.AxisPressPoint;
    }

    private bool KeyHeld(InputBinding b) => _held.Contains(b.Key) && ModifierMatches(b);

    private bool AltHeld => _held.Contains(Key.LeftAlt) || _held.Contains(Key.RightAlt);

    // Alt+Enter and plain Enter are two bindings: while Alt is down a key that also has an Alt chord
    // belongs to the chord, so going full screen does not also confirm.
    private bool ModifierMatches(InputBinding b) => b.Alt ? AltHeld : !AltHeld || !Bindings.HasAltChord(b.Key);

    // ---- recording and replays ----

    /// <summary>
    /// While a run is recorded, every change a host makes between frames (the window, the autopilot, the
    /// automation driver) is handed here; changes the game's own code makes during a frame are not, because
    /// a replay makes them again by itself.
    /// </summary>
    internal Action<FrameOp>? OpSink;
    internal Func<bool>? BetweenFrames;

    private void Note(in FrameOp op)
    {
        if (OpSink != null && BetweenFrames?.Invoke() != false) OpSink(op);
    }

    /// <summary>Everything this state holds now except the bindings, so a replay can start from it.</summary>
    internal InputSnapshot Snapshot() => new(
        _held.ToArray(), _pressed.ToArray(), _released.ToArray(),
        _padHeld.ToArray(), _padPressed.ToArray(), _padReleased.ToArray(),
        (float[])_axes.Clone(), (float[])_axesLastFrame.Clone(),
        _injected.ToArray(), _injectedLastFrame.ToArray(),
        Focused, FocusLost, _pointer, PointerHeld);

    /// <summary>Puts this state back as it was in <paramref name="s"/> (nothing is noted).</summary>
    internal void Restore(InputSnapshot s)
    {
        static void Fill<T>(HashSet<T> set, T[] items) { set.Clear(); foreach (var i in items) set.Add(i); }
        static void FillMap(Dictionary<InputAction, float> map, KeyValuePair<InputAction, float>[] items) { map.Clear(); foreach (var (k, v) in items) map[k] = v; }
        Fill(_held, s.Held); Fill(_pressed, s.Pressed); Fill(_released, s.Released);
        Fill(_padHeld, s.PadHeld); Fill(_padPressed, s.PadPressed); Fill(_padReleased, s.PadReleased);
        Array.Clear(_axes); Array.Copy(s.Axes, _axes, Math.Min(s.Axes.Length, _axes.Length));
        Array.Clear(_axesLastFrame); Array.Copy(s.AxesLastFrame, _axesLastFrame, Math.Min(s.AxesLastFrame.Length, _axesLastFrame.Length));
        FillMap(_injected, s.Injected); FillMap(_injectedLastFrame, s.InjectedLastFrame);
        Focused = s.Focused;
        FocusLost = s.FocusLost;
        _pointer = s.Pointer;
        PointerHeld = s.PointerHeld;
        PointerPressed = PointerReleased = false;
        _pointerEvents.Clear();
    }

    /// <summary>Called by the engine at the end of each frame: "pressed this frame" becomes history.</summary>
    internal void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _padPressed.Clear();
        _padReleased.Clear();
        Array.Copy(_axes, _axesLastFrame, _axes.Length);
        _injectedLastFrame.Clear();
        foreach (var (a, v) in _injected) _injectedLastFrame[a] = v;
        _pointerEvents.Clear();
        Scroll = 0;
        PointerPressed = false;
        PointerReleased = false;
        FocusLost = false;
    }
}

/// <summary>An input state at one moment (see <see cref="InputState.Snapshot"/>).</summary>
public sealed record InputSnapshot(
    Key[] Held, Key[] Pressed, Key[] Released,
    PadButton[] PadHeld, PadButton[] PadPressed, PadButton[] PadReleased,
    float[] Axes, float[] AxesLastFrame,
    KeyValuePair<InputAction, float>[] Injected, KeyValuePair<InputAction, float>[] InjectedLastFrame,
    bool Focused, bool FocusLost, Vector2? Pointer, bool PointerHeld)
{
    /// <summary>Nothing held, the window focused.</summary>
    public static InputSnapshot Idle { get; } = new([], [], [], [], [], [], [], [], [], [], true, false, null, false);
}
