namespace Furrow.Engine;

/// <summary>A body moved by physics on the ground plane (height is visual only).</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; }
    public float Mass { get; set; } = 1000f;
}
