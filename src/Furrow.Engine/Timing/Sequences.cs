using System.Collections;

namespace Furrow.Engine.Timing;

/// <summary>
/// A timed sequence: a C# iterator run by the engine. It may yield <c>null</c> (next frame), an
/// <see cref="IWait"/>, another iterator (run to its end first) or a <see cref="Sequence"/> (wait for it).
/// </summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator> _stack = new();
    private IWait? _wait;
    private Sequence? _waitingFor;
    private bool _moved; // what the last step of the iterator answered

    internal Sequence(Component owner, IEnumerator routine, string name)
    {
        Owner = owner; Name = name;
        _stack.Push(routine);
    }

    public Component Owner { get; }
    public string Name { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// What the sequence waits on now, or null (it runs again next frame, or waits on another
    /// sequence). A test waits on the task of a <see cref="WaitForTask"/> here instead of on the clock.
    /// </summary>
    public IWait? Waiting => _wait;

    public void Stop() => IsRunning = false;

    /// <summary>Advances the sequence if its wait is over. Returns false once it has ended.</summary>
    internal bool Tick(GameClock clock, Engine engine)
    {
        if (!IsRunning) return false;
        if (_waitingFor != null) { if (_waitingFor.IsRunning) return true; _waitingFor = null; }
        if (_wait != null) { if (!_wait.IsDone(clock)) return true; _wait = null; }
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            _moved = false;
            if (!engine.Guard(Owner, "sequence", Name, this, static s => s._moved = s._stack.Peek().MoveNext())) { IsRunning = false; break; }
            if (!_moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return true;
                case IWait w:
                    w.Begin(clock);
                    if (w.IsDone(clock) && w is not WaitForSeconds and not WaitForRealSeconds) continue;
                    _wait = w; return true;
                case IEnumerator inner: _stack.Push(inner); continue;
                case Sequence other: if (other.IsRunning) { _waitingFor = other; return true; } continue;
                default: return true; // unknown yields wait one frame
            }
        }
        IsRunning = false;
        return false;
    }
}

/// <summary>All running sequences of an engine, advanced once per frame after the components' Update.</summary>
public sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly List<Sequence> _running = new();

    internal SequenceRunner(Engine engine) { _engine = engine; }

    public IReadOnlyList<Sequence> Running => _running;

    internal Sequence Start(Component owner, IEnumerator routine, string name)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException($"{owner} is destroyed and cannot start '{name}'.");
        if (!owner.GameObject.ActiveInHierarchy && !owner.Engine.Objects.Building)
        {
            _engine.Log.Warning($"sequence '{name}' not started: {owner} is inactive");
            var dead = new Sequence(owner, routine, name);
            dead.Stop();
            return dead;
        }
        var s = new Sequence(owner, routine, name);
        _running.Add(s);
        // Runs at once up to its first wait, as a call would.
        s.Tick(_engine.Clock, _engine);
        return s;
    }

    internal void Stop(Component owner, string name)
    {
        foreach (var s in _running) if (s.Owner == owner && s.Name == name) s.Stop();
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running) if (s.Owner == owner) s.Stop();
    }

    internal bool IsRunning(Component owner, string name)
        => _running.Any(s => s.IsRunning && s.Owner == owner && s.Name == name);

    internal void TickAll()
    {
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var s = _running[i];
            if (s.IsRunning && !s.Owner.IsDestroyed) s.Tick(_engine.Clock, _engine);
            else s.Stop();
        }
        _running.RemoveAll(s => !s.IsRunning);
    }
}
