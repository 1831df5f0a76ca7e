using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Level;

/// <summary>The exponential approach both camera glides use, one physics step at a time.</summary>
public static class Glide
{
    /// <summary>Moves <paramref name="mover"/> the fraction <c>speed × d</c> (at most all) of the way to the target.</summary>
    public static void Step(Transform mover, Transform target, float speed, float d)
    {
        var t = Math.Clamp(speed * d, 0f, 1f);
        mover.Position = Vector3.Lerp(mover.Position, target.Position, t);
        mover.Rotation = Quaternion.Slerp(mover.Rotation, target.Rotation, t);
    }
}

/// <summary>A cut-scene camera: jumps to its start marker whenever it is shown, then glides to its target.</summary>
public class KDCameraMovement : Component
{
    public Transform? KDTarget;
    public Transform? KDStartPosition;
    /// <summary>Approach rate per second.</summary>
    public float Speed = 2f;

    protected override void OnEnable()
    {
        if (KDStartPosition != null) Transform.CopyPlacement(KDStartPosition);
    }

    protected override void FixedUpdate()
    {
        if (KDTarget != null) Glide.Step(Transform, KDTarget, Speed, Time.DeltaTime);
    }
}
