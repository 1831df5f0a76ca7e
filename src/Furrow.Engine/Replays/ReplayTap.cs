using Furrow.Engine.UI;

namespace Furrow.Engine.Replays;

/// <summary>
/// What sits between an engine and the world outside it while a run is recorded (<see cref="InputRecorder"/>)
/// or played back (<see cref="InputPlayback"/>); see <see cref="Engine.Replay"/>. The engine calls it at fixed
/// points of every frame; game code asks it the questions whose answers come from outside the game
/// (<see cref="Answer"/>) and tells it of outside events it must see again (<see cref="Event"/>).
/// </summary>
public abstract class ReplayTap
{
    protected ReplayTap(Engine engine) { Engine = engine; }

    protected Engine Engine { get; }

    /// <summary>Frames begun so far (the first recorded frame is 1).</summary>
    public int Frame { get; protected set; }

    /// <summary>After every frame's LateUpdate, before its destroys and scene load: the game checks for the end of its run here.</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// A question the game asks the world outside it, such as "is an advert on screen": recorded, the live
    /// answer is kept; played back, the kept answer is given in the same order (and
    /// <paramref name="whenExhausted"/> once the recording has none left). <paramref name="live"/> is not called then.
    /// </summary>
    public abstract bool Answer(string channel, Func<bool> live, bool whenExhausted);

    /// <summary>
    /// Something from outside happened that the game must see again in a replay, at the same point of the
    /// frame (an advert's reward). Recorded, it is noted; played back, it is ignored here: the recorded one
    /// comes through <see cref="InputPlayback.EventReplayed"/> instead.
    /// </summary>
    public abstract void Event(string name, int argument);

    /// <summary>Whether the host's input is kept away from the game (played back: the controls are inert).</summary>
    public virtual bool Diverts => false;

    internal abstract float BeginFrame(float realDelta);
    internal virtual void AtPhase(ReplayPhase phase) { }
    internal virtual void EndFrame() => FrameEnded?.Invoke();
    /// <summary>The interface, or a host between frames, used a button; false: leave it alone (a replay's controls).</summary>
    internal virtual bool ButtonUsed(Button b, OpKind op, ReplayPhase phase) => true;
    internal virtual void SliderMoved(Slider s, float value) { }
    internal virtual void Stopped() { }
}
