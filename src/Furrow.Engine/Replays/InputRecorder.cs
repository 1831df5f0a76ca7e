using System.Numerics;
using Furrow.Engine.UI;

namespace Furrow.Engine.Replays;

/// <summary>
/// Records what drives an engine (see <see cref="InputRecording"/>), from <see cref="Engine.StartRecording"/>
/// on: the input state and physics remainder then, and per frame its real time and every change made from
/// outside the game — the host's keys, pad, pointer and focus, the autopilot's and the driver's presses and
/// button clicks between frames, the buttons and sliders the pointer worked during the frame (by path) —
/// plus the answers and events the game routes through it. Changes the game's own code makes are left out:
/// a replay makes them again.
/// </summary>
public sealed class InputRecorder : ReplayTap
{
    private readonly List<FrameOp> _between = new();
    private FrameRecord? _frame;
    private GameObject? _anchor;

    internal InputRecorder(Engine engine) : base(engine)
    {
        Recording = new InputRecording
        {
            Start = engine.InputForGame.Snapshot(),
            FixedAccumulator = engine.Clock.FixedAccumulator,
            TimeScale = engine.Clock.TimeScale,
        };
        var input = engine.InputForGame;
        input.OpSink = NoteInput;
        input.BetweenFrames = () => !engine.RunningGameCode;
    }

    public InputRecording Recording { get; }

    public override bool Answer(string channel, Func<bool> live, bool whenExhausted)
    {
        var value = live();
        Recording.AddAnswer(channel, value);
        return value;
    }

    public override void Event(string name, int argument)
    {
        var op = new FrameOp(OpKind.Event, Engine.RunningGameCode ? Engine.Phase : ReplayPhase.Before, argument, Path: name);
        Add(op);
    }

    internal override float BeginFrame(float realDelta)
    {
        Frame++;
        _frame = new FrameRecord(realDelta);
        if (_between.Count > 0)
        {
            _frame.Ops.AddRange(_between);
            _between.Clear();
        }
        if (Recording.Frames.Count < InputRecording.MaxFrames) Recording.Frames.Add(_frame);
        return realDelta;
    }

    internal override void EndFrame()
    {
        _frame = null;
        base.EndFrame();
    }

    internal override bool ButtonUsed(Button b, OpKind op, ReplayPhase phase)
    {
        Add(new FrameOp(op, phase, Path: WidgetPaths.Of(b.GameObject)));
        return true;
    }

    internal override void SliderMoved(Slider s, float value)
        => Add(new FrameOp(OpKind.SliderValue, ReplayPhase.Pointer, Value: value, Path: WidgetPaths.Of(s.GameObject)));

    internal override void Stopped()
    {
        var input = Engine.InputForGame;
        input.OpSink = null;
        input.BetweenFrames = null;
    }

    private void Add(in FrameOp op)
    {
        if (_frame != null && Engine.RunningGameCode) _frame.Ops.Add(op);
        else _between.Add(op);
    }

    // A pointer press is kept relative to the widget it landed on, and the drag that follows relative to the
    // same widget; the interface is as the last frame left it, which is what the press met.
    private void NoteInput(FrameOp op)
    {
        if (op.Kind is OpKind.PointerDown or OpKind.PointerUp or OpKind.PointerMove)
        {
            if (op.Kind == OpKind.PointerDown) _anchor = op.Code == 1 ? null : Engine.UI.HitTest(new Vector2(op.X, op.Y));
            if (op.Code == 0 && _anchor is { IsDestroyed: false } a && a.GetComponent<UIRect>() is { } rect)
            {
                var r = rect.ScreenRect;
                op = op with
                {
                    Path = WidgetPaths.Of(a),
                    X = r.Width > 0 ? (op.X - r.X) / r.Width : 0.5f,
                    Y = r.Height > 0 ? (op.Y - r.Y) / r.Height : 0.5f,
                };
            }
            if (op.Kind == OpKind.PointerUp) _anchor = null;
        }
        _between.Add(op);
    }
}
