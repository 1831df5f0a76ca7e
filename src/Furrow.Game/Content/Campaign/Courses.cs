using System.Numerics;

namespace Furrow.Game.Content.Campaign;

/// <summary>A training course: the lane's rounded centre line and what marks it out.</summary>
public sealed record Course(Vector2[] Centre, List<Obstacle> Obstacles, List<Vector2[]> Markings, Pose Start, Pose End);

/// <summary>
/// Lays out the courses of the parking ground: a lane of the given width along rounded control points,
/// edged with barriers and cones ("BarierHit"), closed by a barrier wall behind the start and beyond the end,
/// with painted edge lines and a dashed centre line.
/// </summary>
public static class Courses
{
    /// <summary>Spacing of the markers along each edge, metres.</summary>
    public const float MarkerSpacing = 3.6f;
    public const float BarrierLength = 2.4f;

    /// <param name="points">Control points of the lane's centre line, from start to end.</param>
    /// <param name="width">Width between the markers, metres.</param>
    /// <param name="radius">Corner radius of the centre line.</param>
    /// <param name="startWallAhead">The wall at the start stands ahead of the tractor (a reverse course) instead of behind it.</param>
    public static Course Lane(Vector2[] points, float width, float radius, bool startWallAhead = false)
    {
        var centre = Geo.Smooth(points, radius, 1.5f);
        var half = width / 2;
        var obstacles = new List<Obstacle>();
        var markings = new List<Vector2[]>();
        var startYaw = Geo.Heading(centre[0], centre[1]);
        var endYaw = Geo.Heading(centre[^2], centre[^1]);

        foreach (var side in new[] { -1f, 1f })
        {
            var edge = Geo.Offset(centre, side * (half + 0.3f));
            var samples = Geo.Resample(edge, MarkerSpacing);
            for (var i = 0; i < samples.Length; i++)
            {
                var prev = samples[Math.Max(0, i - 1)];
                var next = samples[Math.Min(samples.Length - 1, i + 1)];
                var heading = Geo.Heading(prev, next);
                if (i % 2 == 0) obstacles.Add(new Obstacle(ObstacleKind.Barrier, new Pose(samples[i], heading - 90), BarrierLength));
                else obstacles.Add(new Obstacle(ObstacleKind.Cone, new Pose(samples[i], heading)));
            }
            markings.Add(Geo.Offset(centre, side * (half - 0.5f)));
        }
        // Dashes down the middle.
        var dashes = Geo.Resample(centre, 2f);
        for (var i = 2; i + 1 < dashes.Length - 2; i += 3) markings.Add(new[] { dashes[i], dashes[i + 1] });

        // Walls across the lane before its start (behind the tractor, or in front of it on a reverse course,
        // where it faces out of the dead end) and beyond the end.
        var start = new Pose(centre[0], startYaw);
        var end = new Pose(centre[^1], endYaw);
        Wall(obstacles, start.Moved(startWallAhead ? -4.8f : -4.4f), width + 0.6f);
        Wall(obstacles, end.Moved(4.2f), width + 0.6f);
        return new Course(centre, obstacles, markings, start, end);
    }

    /// <summary>A row of barriers across a heading, centred on the pose.</summary>
    public static void Wall(List<Obstacle> into, Pose across, float width)
    {
        var n = Math.Max(1, (int)MathF.Ceiling(width / BarrierLength));
        var length = width / n;
        for (var i = 0; i < n; i++)
        {
            var x = -width / 2 + (i + 0.5f) * length;
            into.Add(new Obstacle(ObstacleKind.Barrier, across.Moved(0, x), length));
        }
    }
}
