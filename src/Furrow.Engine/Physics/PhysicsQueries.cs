using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Furrow.Engine.Physics;

/// <summary>Questions asked of the physics world between steps: ray casts on the ground plane, after pending changes are applied.</summary>
internal sealed class PhysicsQueries
{
    private readonly BodySync _sync;

    // Ray state, kept in fields so the library callback needs no allocations.
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private float _rayBest;
    private Fixture? _rayFixture;
    private AVector2 _rayPoint, _rayNormal;
    private bool _rayTriggers;

    public PhysicsQueries(BodySync sync)
    {
        _sync = sync;
        _rayCallback = RayCandidate;
    }

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers)
    {
        hit = default;
        var d = new AVector2(direction.X, direction.Z);
        var length = d.Length();
        if (length < 1e-6f || !(maxDistance > 0)) return false;
        if (maxDistance > 100_000f) maxDistance = 100_000f;
        _sync.Sync();
        d /= length;
        var p1 = new AVector2(origin.X, origin.Z);
        var p2 = p1 + d * maxDistance;
        _rayBest = float.MaxValue;
        _rayFixture = null;
        _rayTriggers = includeTriggers;
        _sync.World.RayCast(_rayCallback, p1, p2);
        var f = _rayFixture;
        _rayFixture = null;
        if (f?.Tag is not Collider c) return false;
        hit = new RaycastHit(c, new Vector3(_rayPoint.X, origin.Y, _rayPoint.Y), _rayBest * maxDistance, new Vector3(_rayNormal.X, 0, _rayNormal.Y));
        return true;
    }

    private float RayCandidate(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (f.Tag is not Collider c || !c.IsActiveAndEnabled) return -1;
        if (f.IsSensor && !_rayTriggers) return -1;
        if (fraction < _rayBest)
        {
            _rayBest = fraction;
            _rayFixture = f;
            _rayPoint = point;
            _rayNormal = normal;
        }
        return fraction; // clip the ray here: only nearer fixtures are reported from now on
    }
}

/// <summary>What a ray cast hit: the collider, its object, the point on the ground (at the ray's height) and the distance.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, float distance, Vector3 normal)
    {
        Collider = collider; Point = point; Distance = distance; Normal = normal;
    }

    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.Owner;
    public Vector3 Point { get; }
    public float Distance { get; }
    /// <summary>The surface's outward direction on the ground where the ray met it.</summary>
    public Vector3 Normal { get; }
}
