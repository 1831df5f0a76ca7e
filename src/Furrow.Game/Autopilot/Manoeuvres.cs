using System.Numerics;
using Furrow.Engine.Vehicles;
using Furrow.Game.Content.Campaign;

namespace Furrow.Game.Autopilot;

/// <summary>Paths for the manoeuvres that are worked out on the spot rather than stored with a level.</summary>
public static class Manoeuvres
{
    /// <summary>Backing speed onto a trolley, m/s.</summary>
    public const float HitchSpeed = 1.2f;

    /// <summary>How far behind the tractor's origin its tow point is, metres.</summary>
    public static float TowPointDistance(VehicleController v)
    {
        var hitch = v.GetComponentInChildren<TractorHitch>(true)?.Transform;
        return hitch == null ? 1.9f : -hitch.LocalPosition.Z;
    }

    /// <summary>
    /// Backing onto a trolley: from where the tractor stands onto the line of the trolley's drawbar, out in
    /// front of the trolley, and back along it until the tow point is a little past the drawbar's eye (the
    /// hitch takes before that).
    /// </summary>
    public static DrivePath HitchPath(VehicleDriver driver, Trailer trailer, DrivingLimits limits)
    {
        var sensor = trailer.HitchSensor ?? throw new InvalidOperationException("the trolley has no hitch sensor");
        var eye = Geo.Flat(sensor.Transform.Position);
        var along = Geo.Dir(trailer.Transform.Yaw);
        var hitch = TowPointDistance(driver.Vehicle);
        var from = driver.Position;
        // Join the drawbar's line a little further back than where the tractor stands, so the way onto it is a
        // gentle slant, not a step sideways.
        var reach = Vector2.Dot(from - eye, along);
        var join = eye + along * MathF.Max(hitch + 0.3f, reach - 2.5f);
        var end = eye + along * (hitch - 0.8f);
        var pts = new List<Vector2> { from };
        if (Vector2.Distance(from, join) > 0.3f && Vector2.Distance(join, end) > 0.3f) pts.Add(join);
        pts.Add(end);
        if (Vector2.Distance(pts[0], pts[^1]) < 0.3f) pts = new List<Vector2> { from, from - Geo.Dir(driver.Yaw) * 1.2f };
        return new DrivePath(pts, -1, HitchSpeed, 0, driver.Steering, limits);
    }
}
