using nkast.Aether.Physics2D.Dynamics;
using LibCollision = nkast.Aether.Physics2D.Collision.Collision;
using LibTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Furrow.Engine.Physics;

/// <summary>
/// Trigger overlaps, found by the engine rather than the library (which ignores kinematic bodies against
/// static volumes): after each step every moving body's colliders are looked up in the broad phase and
/// tested exactly, so the work grows with moving bodies, not with the number of colliders. A pair is a
/// trigger and anything else it overlaps.
/// </summary>
internal sealed class TriggerOverlaps
{
    private HashSet<ColliderPair> _pairs = new();
    private HashSet<ColliderPair> _previousPairs = new();

    // Query state, kept in fields so the library callback needs no allocations.
    private Fixture? _queryFixture;
    private LibTransform _queryTransform;
    private readonly QueryReportFixtureDelegate _overlapCallback;

    public TriggerOverlaps() { _overlapCallback = OverlapCandidate; }

    /// <summary>Overlapping pairs found by the last step.</summary>
    public int Count => _pairs.Count;

    /// <summary>Finds this step's overlaps of each moving body's colliders and queues the enters and exits since the last step.</summary>
    public void Find(World world, List<Rigidbody> moving, PhysicsEvents events)
    {
        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        _pairs.Clear();
        foreach (var rb in moving)
        {
            var body = rb.Body!;
            body.GetTransform(out _queryTransform);
            foreach (var f in body.FixtureList)
            {
                _queryFixture = f;
                f.Shape.ComputeAABB(out var box, ref _queryTransform, 0);
                world.QueryAABB(_overlapCallback, ref box);
            }
        }
        _queryFixture = null;

        foreach (var p in _previousPairs)
            if (!_pairs.Contains(p)) events.TriggerExit(p.A, p.B);
        foreach (var p in _pairs)
            if (!_previousPairs.Contains(p)) events.TriggerEnter(p.A, p.B);
    }

    private bool OverlapCandidate(Fixture other)
    {
        var mine = _queryFixture!;
        if (other.Body == mine.Body) return true;
        if (!mine.IsSensor && !other.IsSensor) return true;
        if (mine.Tag is not Collider a || other.Tag is not Collider b) return true;
        var pair = ColliderPair.Of(a, b);
        if (_pairs.Contains(pair)) return true;
        other.Body.GetTransform(out var otherTransform);
        if (LibCollision.TestOverlap(mine.Shape, 0, other.Shape, 0, ref _queryTransform, ref otherTransform))
            _pairs.Add(pair);
        return true;
    }

    /// <summary>A scene change: every pair is dropped without exits.</summary>
    public void Clear()
    {
        _pairs.Clear();
        _previousPairs.Clear();
    }
}
