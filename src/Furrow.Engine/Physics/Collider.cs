using System.Numerics;

namespace Furrow.Engine;

/// <summary>Base of the colliders; the physics world turns them into shapes on the ground plane.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger only reports overlaps; a solid collider blocks and reports collisions.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The rigid body this collider moves with (its own object's or a parent's), if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}

/// <summary>What a collision-enter callback receives: the other collider and where it was hit.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 relativeVelocity)
    {
        Collider = collider; Point = point; RelativeVelocity = relativeVelocity;
    }
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 Point { get; }
    public Vector3 RelativeVelocity { get; }
}
