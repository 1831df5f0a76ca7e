using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Automation;
using Furrow.Engine.Vehicles;

namespace Furrow.Game.World;

/// <summary>What the world adds to the automation driver.</summary>
public static class WorldAutomation
{
    public static void Register(AutomationDriver driver) => driver.AfterTeleport.Add(BringTrailers);

    /// <summary>
    /// After the driver moved a tractor, moves whatever it tows by the same turn and shift, so every hitch
    /// keeps its place and no joint is torn. Trailers that hang below another moved trailer (the second
    /// trolley) already travel with their parent.
    /// </summary>
    public static void BringTrailers(GameObject moved, Vector3 fromPosition, Quaternion fromRotation)
    {
        var tractor = moved.GetComponent<VehicleController>();
        if (tractor == null) return;
        var to = moved.Transform;
        var turn = to.Rotation * Quaternion.Inverse(fromRotation);
        var towed = moved.Engine.Objects.FindAll<Trailer>()
            .Where(t => ReferenceEquals(t.ConnectedTractor, tractor) && t.Joint.IsConnected)
            .ToList();
        foreach (var trailer in towed)
        {
            if (towed.Any(other => !ReferenceEquals(other, trailer) && trailer.Transform.IsChildOf(other.Transform))) continue;
            var t = trailer.Transform;
            var offset = Vector3.Transform(t.Position - fromPosition, turn);
            t.SetPositionAndRotation(to.Position + offset, turn * t.Rotation);
            trailer.Body.Velocity = Vector3.Zero;
            trailer.Body.AngularVelocity = 0;
        }
    }
}
