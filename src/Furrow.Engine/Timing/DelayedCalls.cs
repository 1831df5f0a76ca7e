/*
 * Queues calls of component methods and runs them once game time reaches their due time. Schedule
 * appends an entry, and RunDue invokes the due ones in the order they were scheduled, not by due
 * time. Cancelling only marks an entry; RunDue alone removes marked entries.
 */
using System.Reflection;

namespace Furrow.Engine.Timing;

/// <summary>
/// Delayed calls of a component's method by name, in game time: cancellable and testable for pending.
/// </summary>
public sealed class DelayedCalls
{
    private readonly Engine _engine;
    private readonly List<Entry> _pending = new();

    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public bool Cancelled;
    }

    internal DelayedCalls(Engine engine) { _engine = engine; }

    internal void Schedule(Component owner, string name, MethodInfo method, float delay)
        => _pending.Add(new Entry { Owner = owner, Name = name, Method = method, Due = _engine.Clock.Time + Math.Max(0, delay) });

    internal void Cancel(Component owner, string name)
    {
        foreach (var e in _pending) if (e.Owner == owner && e.Name == name) e.Cancelled = true;
    }

    internal void CancelAll(Component owner)
    {
        foreach (var e in _pending) if (e.Owner == owner) e.Cancelled = true;
    }

    internal bool IsPending(Component owner, string? name)
        => _pending.Any(e => !e.Cancelled && e.Owner == owner && (name == null || e.Name == name));

    internal void RunDue()
    {
        var now = _engine.Clock.Time;
        // Counted before the loop, so a call scheduled by an invoked method waits for the next
        // RunDue, even with a delay of 0.
        var n = _pending.Count;
        for (var i = 0; i < n; i++)
        {
            var e = _pending[i];
            if (e.Cancelled || e.Due > now + WaitForSeconds.Epsilon) continue;
            // Marked before the invoke, so IsPending already answers false for this entry inside
            // the method itself.
            e.Cancelled = true;
            if (e.Owner.IsDestroyed) continue;
            _engine.Guard(e.Owner, "delayed call", e.Name, e, static e => e.Method.Invoke(e.Owner, null));
        }
        _pending.RemoveAll(e => e.Cancelled);
    }
}
