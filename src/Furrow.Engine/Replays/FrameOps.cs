namespace Furrow.Engine.Replays;

/// <summary>Where in a frame a recorded change takes effect.</summary>
public enum ReplayPhase : byte
{
    /// <summary>Before the frame: what the host, the autopilot or the automation driver did since the last frame.</summary>
    Before,
    /// <summary>With the interface's pointer handling (buttons pressed, released and clicked by the pointer).</summary>
    Pointer,
    /// <summary>Just before the components' Update (what a persistent service such as the advert network did then).</summary>
    Update,
    /// <summary>Just before LateUpdate (from timed sequences and delayed calls).</summary>
    Late,
}

/// <summary>What one recorded change is.</summary>
public enum OpKind : byte
{
    KeyDown, KeyUp, PadDown, PadUp,
    /// <summary>A pad axis took <see cref="FrameOp.Value"/>.</summary>
    Axis,
    /// <summary>An action was pressed directly (the autopilot's hands, the driver's action command) as far as <see cref="FrameOp.Value"/>.</summary>
    Action,
    /// <summary>The window's focus: <see cref="FrameOp.Code"/> 1 gained, 0 lost.</summary>
    Focus,
    /// <summary>The pointer button went down, at <see cref="FrameOp.X"/>, <see cref="FrameOp.Y"/> (see <see cref="FrameOp.Path"/>).</summary>
    PointerDown,
    PointerUp,
    /// <summary>The pointer moved while held.</summary>
    PointerMove,
    /// <summary>A button (by path) was pressed, released or clicked.</summary>
    ButtonPress, ButtonRelease, ButtonClick,
    /// <summary>A slider (by path) took <see cref="FrameOp.Value"/>.</summary>
    SliderValue,
    /// <summary>Something from outside the game happened (an advert's reward): name in <see cref="FrameOp.Path"/>, argument in <see cref="FrameOp.Code"/>.</summary>
    Event,
}

/// <summary>
/// One change a recording holds. Pointer positions are kept relative to a widget, so a replay in a window of
/// another shape puts the pointer on the same part of the same widget: <see cref="Path"/> names the widget
/// the press landed on (its rectangle is 0…1 in <see cref="X"/> and <see cref="Y"/>, and a drag beyond it goes
/// past those); without a widget X and Y are canvas units, and <see cref="Code"/> 1 means the pointer was off the window.
/// </summary>
public readonly record struct FrameOp(OpKind Kind, ReplayPhase Phase = ReplayPhase.Before, int Code = 0, float Value = 0, float X = 0, float Y = 0, string? Path = null)
{
    public override string ToString() => Kind switch
    {
        OpKind.KeyDown or OpKind.KeyUp => $"{Kind} {(Key)Code}",
        OpKind.PadDown or OpKind.PadUp => $"{Kind} {(PadButton)Code}",
        OpKind.Axis => $"Axis {(PadAxis)Code} {Value}",
        OpKind.Action => $"Action {(InputAction)Code} {Value}",
        OpKind.Event => $"Event {Path} {Code} ({Phase})",
        _ => $"{Kind} {Path} {X},{Y} {Value} ({Phase})",
    };
}

/// <summary>One recorded frame: the real time it was given and what changed before and during it.</summary>
public sealed class FrameRecord
{
    public FrameRecord(float delta) { Delta = delta; }

    /// <summary>The real seconds the frame was stepped with (the engine's clock clamps them as it did then).</summary>
    public float Delta { get; }

    private List<FrameOp>? _ops;
    /// <summary>The changes, in the order they were made (made on first use: most frames have none).</summary>
    public List<FrameOp> Ops => _ops ??= new();
    public bool HasOps => _ops is { Count: > 0 };
}
