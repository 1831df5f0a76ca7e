using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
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
        if (Overlap(a, mine, _queryTransform, b, other, otherTransform)) _pairs.Add(pair);
        return true;
    }

    /// <summary>
    /// The library's exact overlap test (the distance between the two shapes, their skins included, is
    /// within 10 × its epsilon), with each collider's support shape made once and kept instead of made
    /// anew for every test: this runs for every trigger a moving body touches, every step.
    /// </summary>
    internal static bool Overlap(Collider a, Fixture fa, LibTransform at, Collider b, Fixture fb, LibTransform bt)
    {
        var input = new DistanceInput { ProxyA = ProxyOf(a, fa), ProxyB = ProxyOf(b, fb), TransformA = at, TransformB = bt, UseRadii = true };
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 10f * Settings.Epsilon;
    }

    private static DistanceProxy ProxyOf(Collider c, Fixture f)
    {
        // A new fixture or a new outline (the collider was reshaped) gives the shape new vertices.
        if (c.ProxyFixture != f || c.ProxyOutline != c.Outline)
        {
            c.Proxy = new DistanceProxy(f.Shape, 0);
            c.ProxyFixture = f;
            c.ProxyOutline = c.Outline;
        }
        return c.Proxy;
    }

    /// <summary>A scene change: every pair is dropped without exits.</summary>
    public void Clear()
    {
        _pairs.Clear();
        _previousPairs.Clear();
    }
}
