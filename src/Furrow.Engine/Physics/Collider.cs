using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Furrow.Engine;

/// <summary>
/// Base of the colliders; the physics world turns them into shapes on the ground plane (x, z of the world;
/// height is visual only).
///
/// Where a collider lives: under a <see cref="Rigidbody"/> (on its own object or a parent's) it becomes part
/// of that body, placed by its offset and turn relative to the body's object; without one it is static
/// scenery. Its component switch (and its object's active state) adds or removes it from the world; the
/// change takes effect before the next physics step or ray cast.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    // Physics world bookkeeping (owned by BodySync).
    internal bool Registered;
    internal bool Dirty;
    internal Fixture? Fixture;
    internal Body? StaticBody;
    internal Rigidbody? Owner;
    internal bool FixtureIsTrigger;
    internal AVector2[]? Outline;
    // The fixture's support shape for overlap tests, and the fixture and outline it was made from.
    internal DistanceProxy Proxy;
    internal Fixture? ProxyFixture;
    internal AVector2[]? ProxyOutline;
    internal readonly int Id = Interlocked.Increment(ref s_ids);
    private static int s_ids;

    /// <summary>A trigger only reports overlaps (enter/exit); a solid collider blocks and reports collisions.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider moves with (its own object's or a parent's), if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>True while the collider takes part in the physics world (enabled, active, registered).</summary>
    public bool IsInWorld => Fixture != null;

    /// <summary>The corners of the collider's outline in its object's local space, in order around it.</summary>
    internal abstract int GetLocalOutline(Span<Vector3> corners);

    /// <summary>Subclasses call this when their size or offset changes.</summary>
    protected void ShapeChanged()
    {
        if (GameObject != null && (Registered || Fixture != null)) Engine.Physics.Bodies.ColliderChanged(this);
    }

    protected internal override void OnEnable() => Engine.Physics.Bodies.Register(this);
    protected internal override void OnDisable() => Engine.Physics.Bodies.Unregister(this);
    protected internal override void OnDestroy() => Engine.Physics.Bodies.Unregister(this);
}

/// <summary>A box on the ground plane: <see cref="Center"/> and <see cref="Size"/> in the object's local space (x and z are used).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    /// <summary>Full size of the box (not half extents). Sizes below 1 cm are treated as 1 cm.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }

    internal override int GetLocalOutline(Span<Vector3> corners)
    {
        var hx = MathF.Max(MathF.Abs(_size.X), 0.01f) / 2;
        var hz = MathF.Max(MathF.Abs(_size.Z), 0.01f) / 2;
        corners[0] = _center + new Vector3(-hx, 0, -hz);
        corners[1] = _center + new Vector3(hx, 0, -hz);
        corners[2] = _center + new Vector3(hx, 0, hz);
        corners[3] = _center + new Vector3(-hx, 0, hz);
        return 4;
    }
}

/// <summary>What a collision-enter callback receives: the other collider and where it was hit.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 relativeVelocity)
    {
        Collider = collider; Point = point; RelativeVelocity = relativeVelocity;
    }
    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    /// <summary>The other collider's object (its tag is what the game's rules test).</summary>
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.GameObject.Tag;
    public Rigidbody? Rigidbody => Collider.Owner ?? Collider.AttachedRigidbody;
    /// <summary>A contact point on the ground plane, at the height of the receiving object.</summary>
    public Vector3 Point { get; }
    /// <summary>Velocity of the other body relative to the receiving one at first touch (m/s).</summary>
    public Vector3 RelativeVelocity { get; }
}
