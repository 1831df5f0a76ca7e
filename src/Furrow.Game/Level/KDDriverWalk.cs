using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Level;

/// <summary>A cut-scene character that walks its waypoints in order, turning smoothly towards the next.</summary>
public class KDDriverWalk : Component
{
    public const float WalkingSpeed = 0.8f;
    public const float TurnRate = 2f;

    public Transform[] KDDriverPath = Array.Empty<Transform>();
    /// <summary>Units per second; set when the scene starts.</summary>
    public float speed;
    public float reachDistance = 0.1f;
    public int currentPoint;
    public Vector3 targetPoint;
    public Quaternion targetRotation = Quaternion.Identity;

    protected override void Start() => speed = WalkingSpeed;

    protected override void Update()
    {
        // Past the last waypoint there is nowhere to go: stand still.
        if (currentPoint < 0 || currentPoint >= KDDriverPath.Length || KDDriverPath[currentPoint] == null) return;
        var d = Time.DeltaTime;
        var w = KDDriverPath[currentPoint].Position;
        var p = Transform.Position;

        var step = speed * d;
        var toWaypoint = w - p;
        var remaining = toWaypoint.Length();
        var moved = remaining <= step ? w : p + toWaypoint / remaining * step;
        Transform.Position = moved;

        targetPoint = w - moved;
        if (targetPoint.LengthSquared() > 1e-10f)
        {
            targetRotation = MathUtil.LookRotation(targetPoint, Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, targetRotation, Math.Clamp(TurnRate * d, 0f, 1f));
        }

        if (Vector3.Distance(p, w) < reachDistance) currentPoint++;
    }
}
