using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Furrow.Engine.Physics;

/// <summary>
/// Between the engine's 3D transforms and the library's ground plane: world (x, z) is the plane's (x, y), and a
/// body's angle is minus its heading in radians (a heading turns +Z towards +X).
/// </summary>
internal static class PlanePose
{
    /// <summary>A transform's place on the ground plane and the library's angle for its heading.</summary>
    public static (AVector2 Pos, float Angle) Of(Transform t)
    {
        var p = t.Position;
        return (new AVector2(p.X, p.Z), -t.Yaw * MathUtil.Deg2Rad);
    }

    /// <summary>How many parents a transform has (parents' poses are written before their children's).</summary>
    public static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Puts a body's pose on its transform, keeping the height and any tilt.</summary>
    public static void Write(Rigidbody rb, AVector2 pos, float angle)
    {
        var t = rb.Transform;
        var p = t.Position;
        if (MathF.Abs(p.X - pos.X) > 1e-6f || MathF.Abs(p.Z - pos.Y) > 1e-6f)
            t.Position = new Vector3(pos.X, p.Y, pos.Y);
        var targetYaw = -angle * MathUtil.Rad2Deg;
        var delta = HingeJoint.Wrap(targetYaw - t.Yaw);
        if (MathF.Abs(delta) > 1e-5f)
        {
            var q = t.Rotation;
            // Upright objects take the heading directly; tilted ones are turned about the up axis.
            t.Rotation = MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Z) < 1e-6f
                ? MathUtil.Yaw(targetYaw)
                : Quaternion.Normalize(MathUtil.Yaw(delta) * q);
        }
    }
}
