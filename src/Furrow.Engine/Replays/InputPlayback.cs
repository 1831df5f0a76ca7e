using System.Numerics;
using Furrow.Engine.UI;

namespace Furrow.Engine.Replays;

/// <summary>
/// Plays an <see cref="InputRecording"/> into an engine, from <see cref="Engine.StartPlayback"/> on: the
/// recorded start state is put back, then each frame gets its recorded time and changes at the points of
/// the frame where they were made. The host's own input is kept away from the game meanwhile — the window
/// still writes to <see cref="Engine.LiveInput"/>, which a replay's own controls read, and only canvases
/// marked <see cref="Canvas.LiveDuringReplay"/> take the real pointer — so the controls are inert.
/// Once every recorded frame has run (<see cref="Finished"/>) frames take the host's time and nothing is held.
/// </summary>
public sealed class InputPlayback : ReplayTap
{
    private readonly InputRecording _recording;
    private readonly Dictionary<string, int> _answerRun = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _answerUsed = new(StringComparer.Ordinal);
    private FrameRecord? _frame;
    private int _next;
    private double _bank;

    internal InputPlayback(Engine engine, InputRecording recording, bool paced) : base(engine)
    {
        _recording = recording;
        Paced = paced;
        engine.InputForGame.Restore(recording.Start);
        engine.Clock.FixedAccumulator = recording.FixedAccumulator;
        engine.Clock.TimeScale = recording.TimeScale;
    }

    /// <summary>In a window: recorded frames run as real time allows (none, one or several a drawn frame), so the run plays at its own speed.</summary>
    public bool Paced { get; }

    /// <summary>Every recorded frame has run.</summary>
    public bool Finished => _next >= _recording.Frames.Count && _frame == null;

    public int FrameCount => _recording.Frames.Count;

    /// <summary>Recorded events as they come round: name and argument (the game acts on them).</summary>
    public event Action<string, int>? EventReplayed;

    /// <summary>Questions that asked for more answers than the recording holds: the replay has left the recorded run.</summary>
    public int AnswersMissing { get; private set; }

    public override bool Diverts => true;

    public override bool Answer(string channel, Func<bool> live, bool whenExhausted)
    {
        if (!_recording.Answers.TryGetValue(channel, out var runs)) { AnswersMissing++; return whenExhausted; }
        var run = _answerRun.GetValueOrDefault(channel);
        var used = _answerUsed.GetValueOrDefault(channel);
        while (run < runs.Count && used >= runs[run].Count) { run++; used = 0; }
        if (run >= runs.Count) { AnswersMissing++; return whenExhausted; }
        _answerRun[channel] = run;
        _answerUsed[channel] = used + 1;
        return runs[run].Value;
    }

    public override void Event(string name, int argument) { }

    /// <summary>How many frames to run for <paramref name="realDelta"/> real seconds (paced playback).</summary>
    internal int FramesDue(float realDelta)
    {
        if (_next >= _recording.Frames.Count) return 1;
        _bank += Math.Clamp(realDelta, 0, 0.25f);
        var n = 0;
        while (_next + n < _recording.Frames.Count && n < 8)
        {
            var d = Math.Min(_recording.Frames[_next + n].Delta, Engine.Clock.MaximumDeltaTime);
            if (_bank + 1e-6 < d) break;
            _bank -= d;
            n++;
        }
        return n;
    }

    internal override float BeginFrame(float realDelta)
    {
        Frame++;
        if (_next >= _recording.Frames.Count)
        {
            _frame = null;
            return realDelta;
        }
        _frame = _recording.Frames[_next++];
        Apply(ReplayPhase.Before);
        return _frame.Delta;
    }

    internal override void AtPhase(ReplayPhase phase)
    {
        if (_frame != null) Apply(phase);
    }

    internal override void EndFrame()
    {
        var last = _frame != null && _next >= _recording.Frames.Count;
        _frame = null;
        // The recorded player lets go with the end of the recording: nothing stays pressed for ever.
        if (last) Engine.InputForGame.ReleaseAll();
        base.EndFrame();
    }

    // Outside the game's own code only the replay's own controls answer a button.
    internal override bool ButtonUsed(Button b, OpKind op, ReplayPhase phase)
        => Engine.RunningGameCode || UISystem.CanvasOf(b.GameObject) is { LiveDuringReplay: true };

    private void Apply(ReplayPhase phase)
    {
        if (!_frame!.HasOps) return;
        var input = Engine.InputForGame;
        foreach (var op in _frame.Ops)
        {
            if (op.Phase != phase) continue;
            switch (op.Kind)
            {
                case OpKind.KeyDown: input.SetKey((Key)op.Code, true); break;
                case OpKind.KeyUp: input.SetKey((Key)op.Code, false); break;
                case OpKind.PadDown: input.SetPadButton((PadButton)op.Code, true); break;
                case OpKind.PadUp: input.SetPadButton((PadButton)op.Code, false); break;
                case OpKind.Axis: input.SetPadAxis((PadAxis)op.Code, op.Value); break;
                case OpKind.Action: input.Press((InputAction)op.Code, op.Value); break;
                case OpKind.Focus: input.SetFocused(op.Code == 1); break;
                case OpKind.PointerDown:
                    input.Pointer = PointerAt(op);
                    input.SetPointerButton(true);
                    break;
                case OpKind.PointerMove:
                    input.Pointer = PointerAt(op);
                    break;
                case OpKind.PointerUp:
                    input.Pointer = PointerAt(op);
                    input.SetPointerButton(false);
                    break;
                case OpKind.ButtonPress or OpKind.ButtonRelease or OpKind.ButtonClick:
                    if (WidgetPaths.Find(Engine, op.Path!)?.GetComponent<Button>() is { IsDestroyed: false } b)
                    {
                        if (op.Kind == OpKind.ButtonPress) b.Press();
                        else if (op.Kind == OpKind.ButtonRelease) b.Release();
                        else b.Click();
                    }
                    break;
                case OpKind.SliderValue:
                    if (WidgetPaths.Find(Engine, op.Path!)?.GetComponent<Slider>() is { IsDestroyed: false } s) s.Value = op.Value;
                    break;
                case OpKind.Event:
                    EventReplayed?.Invoke(op.Path!, op.Code);
                    break;
            }
        }
    }

    // On the same part of the widget the press landed on, wherever this window's layout put it.
    private Vector2? PointerAt(in FrameOp op)
    {
        if (op.Code == 1) return null;
        if (op.Path == null) return new Vector2(op.X, op.Y);
        if (WidgetPaths.Find(Engine, op.Path)?.GetComponent<UIRect>() is not { } rect) return null;
        var r = rect.ScreenRect;
        return new Vector2(r.X + op.X * r.Width, r.Y + op.Y * r.Height);
    }
}
