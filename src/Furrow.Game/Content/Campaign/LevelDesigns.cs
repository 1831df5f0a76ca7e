using System.Numerics;
using Furrow.Game.Content.Art;
using Furrow.Game.World;
using static Furrow.Game.Content.Campaign.CampaignMaps;

namespace Furrow.Game.Content.Campaign;

/// <summary>
/// The shapes the levels' designs are built from: a parking-ground course, a reverse into a bay, a drive or a
/// cargo run between two yards, a field job on the farm, a death road. Each gives a level's start for the
/// tractor and the trolley, the route a careful driver takes (which the autopilot drives) and the level's own
/// volumes, obstacles and props on top of its world; <see cref="Furrow.Game.Level.LevelCatalogue"/> calls them, one a level.
/// Routes are planned for about 25 km/h on open road and well inside each level's time limit.
/// </summary>
public static class LevelDesigns
{
    /// <summary>Tractor 0's tow point behind its origin and trolley 0's drawbar eye ahead of its centre, metres.</summary>
    public const float TractorHitch = 1.85f, TrolleyEye = 3.05f, TankerEye = 3.0f;
    /// <summary>Gap left between the tractor's tow point and a waiting trolley's drawbar eye.</summary>
    public const float HitchGap = 3.0f;
    /// <summary>Speeds (km/h) for the kinds of driving the routes ask for.</summary>
    public const float Open = 27, Trolley = 24, Yard = 12, Gate = 9, Course = 22, Backing = 8, Working = 29;

    /// <summary>A point on the ground: X and Z in metres.</summary>
    public static Vector2 P(float x, float z) => new(x, z);

    /// <summary>The pose of a trolley standing behind a tractor: hitched (<paramref name="gap"/> 0) or waiting.</summary>
    public static Pose Behind(Pose tractor, float gap, float eye = TrolleyEye) => tractor.Moved(-(TractorHitch + gap + eye));

    // ================================================================ parking ground

    public static LevelLayout Training(int level, Vector2[] points, float width, float radius, float kmh = Course)
    {
        var c = Courses.Lane(points, width, radius);
        return new LevelLayout
        {
            Level = level,
            World = LevelWorld.Parking,
            Tractor = c.Start,
            Trolley = c.Start.Moved(-30),
            Route = new[] { RouteStep.Drive(kmh, c.Centre) },
            Obstacles = c.Obstacles,
            Markings = c.Markings,
            Finish = c.End.Moved(-1),
            FinishWidth = width,
        };
    }

    /// <summary>A dead-end lane the tractor faces out of: the way to the bay is backwards.</summary>
    public static LevelLayout Reverse(int level, Vector2[] points, float width, float radius)
    {
        var c = Courses.Lane(points, width, radius, startWallAhead: true);
        var tractor = c.Start.Turned(180);
        // The bay at the end: barriers along its back, a painted box on the ground.
        var bay = c.End;
        return new LevelLayout
        {
            Level = level,
            World = LevelWorld.Parking,
            Tractor = tractor,
            Trolley = tractor.Moved(40),
            Route = new[] { RouteStep.Reverse(Backing, c.Centre) },
            Obstacles = c.Obstacles,
            Markings = c.Markings.Concat(BayBox(bay, width)).ToList(),
            Finish = bay.Moved(0.5f),
            FinishWidth = width - 0.5f,
        };
    }

    private static IEnumerable<Vector2[]> BayBox(Pose bay, float width)
    {
        var a = bay.Local(-width / 2 + 0.5f, -2.5f); var b = bay.Local(width / 2 - 0.5f, -2.5f);
        var c = bay.Local(width / 2 - 0.5f, 3.2f); var d = bay.Local(-width / 2 + 0.5f, 3.2f);
        yield return new[] { a, b, c, d, a };
    }

    // ================================================================ off-road world

    public static Pose OffRoadStart(Vector2 yard, float yaw) => new(yard, yaw);

    public static Vector2[] Rev(Vector2[] points) => points.Reverse().ToArray();

    public static Vector2[] Cat(params Vector2[][] legs)
    {
        var list = new List<Vector2>();
        foreach (var leg in legs)
            foreach (var p in leg)
                if (list.Count == 0 || Vector2.Distance(list[^1], p) > 0.5f) list.Add(p);
        return list.ToArray();
    }

    /// <summary>The route's rounded line, split where the slow run-in to a yard begins.</summary>
    private static (Vector2[] Road, Vector2[] RunIn) Split(Vector2[] controlPoints, float runIn)
    {
        var line = Geo.Resample(Geo.Smooth(controlPoints, OffRoadCorner), 2f);
        var total = Geo.Length(line);
        var acc = 0f;
        for (var i = 1; i < line.Length; i++)
        {
            acc += Vector2.Distance(line[i - 1], line[i]);
            if (acc >= total - runIn) return (line[..(i + 1)], line[i..]);
        }
        return (line, new[] { line[^1] });
    }

    /// <summary>A drive from one yard to another with no trolley.</summary>
    public static LevelLayout Drive(int level, Pose start, Vector2[] road, Vector2 destination)
    {
        var (open, runIn) = Split(Cat(new[] { start.Point }, road, new[] { destination + (destination - road[^1]) * 0.1f }), 22);
        var finishYaw = Geo.Heading(road[^1], destination);
        return new LevelLayout
        {
            Level = level,
            World = LevelWorld.OffRoad,
            Tractor = start,
            Trolley = start.Moved(-40),
            Route = new[] { RouteStep.Drive(Open, open), RouteStep.Drive(Yard, runIn) },
            Finish = new Pose(destination, finishYaw).Moved(-2),
            Props = FinishFlags(new Pose(destination, finishYaw)),
        };
    }

    /// <summary>
    /// A cargo run: out of the start yard with the loaded trolley, along the roads through the hub, and in
    /// through the destination's gate, which opens only for a tractor with a trolley.
    /// </summary>
    public static LevelLayout Transport(int level, Pose start, Vector2[] outward, Vector2[] inward, Vector2 destination,
        bool gate, bool hitched, bool cutScene = false, bool arrows = false)
    {
        var trolley = Behind(start, hitched ? 0 : HitchGap);
        var gatePoint = inward[^1];
        var finishYaw = Geo.Heading(inward[^2], gatePoint);
        var (open, runIn) = Split(Cat(new[] { start.Point }, outward, inward, new[] { destination }), 34);
        var steps = new List<RouteStep>();
        if (cutScene) steps.Add(RouteStep.WaitCutScene());
        if (!hitched) steps.Add(RouteStep.Hitch());
        steps.Add(RouteStep.Drive(Yard, open[..Math.Min(open.Length, 8)]));
        steps.Add(RouteStep.Drive(Trolley, open[Math.Min(open.Length - 1, 7)..]));
        steps.Add(RouteStep.Drive(Gate, runIn));
        return new LevelLayout
        {
            Level = level,
            World = LevelWorld.OffRoad,
            Tractor = start,
            Trolley = trolley,
            TrolleyHitched = hitched,
            Route = steps,
            Gate = gate ? new GateSpec(new Pose(gatePoint, finishYaw), 8f, 5f) : null,
            Finish = new Pose(destination, finishYaw).Moved(-3),
            Props = FinishFlags(new Pose(destination, finishYaw)),
            Arrow01 = arrows ? trolley.Point : null,
            Arrow02 = arrows ? destination : null,
        };
    }

    /// <summary>The board at a journey's end: the place's name, or "FINISH" where the road ends at no named place.</summary>
    private static SignFace Arrival(Pose finish) => new(SignStyle.Arrival, (CampaignMaps.PlaceName(finish.Point) ?? "FINISH").Replace(' ', '|'));

    private static Prop[] FinishFlags(Pose finish) => new[]
    {
        new Prop(PropKind.SignBoard, finish.Moved(-10, 6.5f).Turned(180), 0.8f, "#3E9E4A")
        {
            Face = Arrival(finish), Back = Arrival(finish),
        },
    };

    /// <summary>A narrow old bridge across a gorge lake north of the hub, reached by its own track.</summary>
    public static LevelLayout GorgeBridge(int level)
    {
        var track = new[] { P(0, 0), P(0, 70), P(12, 130), P(12, 170) };
        var far = new[] { P(12, 250), P(12, 262), P(0, 300), P(0, 330) };
        const float deckWidth = 5f, gapStart = 175, gapEnd = 245;
        var route = Geo.Resample(Geo.Smooth(Cat(new[] { P(0, 12) }, track.Skip(1).ToArray(), far), 20), 2f);
        var lakeCentre = P(12, (gapStart + gapEnd) / 2);
        const float lakeWidth = 160, lakeDepth = gapEnd - gapStart;
        var water = new List<Volume>();
        // Water on both sides of the deck, and round the far sides of the gorge.
        var side = (lakeWidth - deckWidth - 1.2f) / 2;
        water.Add(new Volume("GorgeWest", "Water", new Pose(lakeCentre - P(deckWidth / 2 + 0.6f + side / 2, 0), 0), P(side, lakeDepth)));
        water.Add(new Volume("GorgeEast", "Water", new Pose(lakeCentre + P(deckWidth / 2 + 0.6f + side / 2, 0), 0), P(side, lakeDepth)));
        var obstacles = new List<Obstacle>();
        // Barrier blocks funnel the approach onto the deck at both ends.
        foreach (var (z, dir) in new[] { (gapStart, -1f), (gapEnd, 1f) })
            for (var k = 0; k < 4; k++)
                foreach (var s in new[] { -1f, 1f })
                {
                    var x = 12 + s * (deckWidth / 2 + 0.8f + k * 0.9f);
                    obstacles.Add(new Obstacle(ObstacleKind.Barrier, new Pose(x, z + dir * (1.5f + k * 2.6f), 90 + s * 20), 2.4f));
                }
        var props = new List<Prop>();
        for (var i = 0; i < 6; i++)
        {
            props.Add(new Prop(PropKind.Rock, new Pose(12 - 30 - i * 9, gapStart - 3 + (i % 2) * 2, i * 40), 2.5f));
            props.Add(new Prop(PropKind.Rock, new Pose(12 + 30 + i * 9, gapEnd + 3 - (i % 2) * 2, i * 70), 2.5f));
        }
        var (open, runIn) = (route.TakeWhile(p => p.Y < gapStart - 30).ToArray(), route.SkipWhile(p => p.Y < gapStart - 30).ToArray());
        return new LevelLayout
        {
            Level = level,
            World = LevelWorld.OffRoad,
            Tractor = new Pose(0, 12, 0),
            Trolley = new Pose(0, -30, 0),
            Route = new[] { RouteStep.Drive(Open, open), RouteStep.Drive(11, runIn) },
            Roads = new[] { new Road("GorgeTrack", Cat(track), 7, RoadSurface.Dirt, 20), new Road("FarTrack", far, 7, RoadSurface.Dirt, 20) },
            Water = water,
            Bridges = new[] { new BridgeSpec(new Pose(12, (gapStart + gapEnd) / 2, 0), gapEnd - gapStart + 6, deckWidth, false) },
            Ground = new[] { new GroundPatch(new Pose(lakeCentre, 0), P(lakeWidth + 8, lakeDepth + 8), "#8E8477", 0.01f, GroundKind.Gravel, 2f) },
            Obstacles = obstacles,
            Props = props,
            Finish = new Pose(0, 322, 0),
        };
    }

    // ================================================================ farm

    /// <summary>
    /// Where the drive out of the yard hands over to the field sweep, which finds its own way up to the first
    /// lane: the yard's north gateway. (The runs were once meant to end at a staging point south of the field,
    /// but that point was read before it was set, so every farm route has always ended here; the campaign's
    /// timings are measured on these routes, so they stay.)
    /// </summary>
    public static readonly Vector2 FieldRunEnd = Vector2.Zero;

    /// <summary>
    /// Drive into the tool's pick-up ring, out through the yard's north gateway and on to the sweep.
    /// <paramref name="ownField"/>: the level lays out its own soil tiles over the farm's field.
    /// </summary>
    public static LevelLayout Farming(int level, FarmTool tool, bool cutScene, bool ownField = false)
    {
        var spot = ToolSpots[(int)tool].Point;
        var start = new Pose(spot.X, spot.Y - 9, 0);
        var toField = Geo.Resample(Geo.Smooth(new[] { start.Point, spot, P(spot.X, -2), FieldRunEnd, FieldRunEnd + P(0, 6) }, 7), 1.5f);
        var steps = new List<RouteStep>();
        if (cutScene) steps.Add(RouteStep.WaitCutScene());
        steps.Add(RouteStep.Drive(Yard, toField));
        steps.Add(RouteStep.Sweep(Working));
        return new LevelLayout
        {
            Level = level,
            World = LevelWorld.Farm,
            Tractor = start,
            Trolley = start.Moved(-40),
            Route = steps,
            ToolPick = spot,
            OwnField = ownField ? FarmField : null,
            Arrow01 = spot,
            Arrow02 = FarmField.Centre,
        };
    }

    /// <summary>Back up to the water tanker in the yard, tow it out through the north gateway and water the field.</summary>
    public static LevelLayout Watering(int level)
    {
        var tractor = new Pose(-14, -22, 0);
        var tanker = Behind(tractor, HitchGap, TankerEye);
        var toField = Geo.Resample(Geo.Smooth(new[] { tractor.Point, P(-14, -14), P(0, -2), P(0, 12), FieldRunEnd, FieldRunEnd + P(0, 6) }, 8), 1.5f);
        return new LevelLayout
        {
            Level = level,
            World = LevelWorld.Farm,
            Tractor = tractor,
            Trolley = tanker,
            Route = new[] { RouteStep.WaitCutScene(), RouteStep.Hitch(), RouteStep.Drive(Yard, toField), RouteStep.Sweep(Trolley) },
            Arrow01 = tanker.Point,
            Arrow02 = FarmField.Centre,
        };
    }

    /// <summary>Hitch the trolley, take the lane to the hay meadow and drive over the bales.</summary>
    public static LevelLayout Fodder(int level)
    {
        var tractor = new Pose(-18, -25, 270);
        var trolley = Behind(tractor, HitchGap);
        const float x1 = -101, x2 = -89;
        var bales = new List<Vector2>();
        for (var i = 0; i < 5; i++) bales.Add(P(x1, 52 + i * 8));
        for (var i = 0; i < 5; i++) bales.Add(P(x2, 84 - i * 8));
        var lane = Geo.Resample(Geo.Smooth(new[] { tractor.Point, YardWestExit, P(-70, -25), P(-95, 15), P(-95, 36), P(x1, 44), P(x1, 96), P(x2, 96), P(x2, 40), P(x2, 30) }, 6), 1.5f);
        var (toMeadow, overBales) = (lane.TakeWhile(p => p.Y < 36).ToArray(), lane.SkipWhile(p => p.Y < 36).ToArray());
        return new LevelLayout
        {
            Level = level,
            World = LevelWorld.Farm,
            Tractor = tractor,
            Trolley = trolley,
            Route = new[] { RouteStep.WaitCutScene(), RouteStep.Hitch(), RouteStep.Drive(Trolley, toMeadow), RouteStep.Drive(14, overBales) },
            Bales = bales,
            Arrow01 = trolley.Point,
            Arrow02 = Meadow,
        };
    }

    /// <summary>From the far end of the meadow lane through the yard to the fuel pump.</summary>
    public static LevelLayout Refuel(int level)
    {
        var start = new Pose(-170, 150, 180);
        var points = new[] { start.Point, P(-170, 80), P(-150, 40), P(-95, 40), P(-95, 15), P(-70, -25), YardWestExit, YardEastExit, P(80, -25), P(105, -5), FuelPump };
        var line = Geo.Resample(Geo.Smooth(points, 14), 2f);
        var stationYaw = Geo.Heading(P(105, -5), FuelPump);
        var station = new Pose(FuelPump, stationYaw);
        var slowFrom = line.Length - 14;
        return new LevelLayout
        {
            Level = level,
            World = LevelWorld.Farm,
            Tractor = start,
            Trolley = start.Moved(-40),
            Route = new[] { RouteStep.Drive(Open, line[..slowFrom]), RouteStep.Drive(Yard, line[(slowFrom - 1)..].Concat(new[] { station.Moved(6).Point }).ToArray()), RouteStep.Refuel() },
            Fuel = new FuelSpec(station, station.Moved(1.5f), Geo.G(station.Local(-9, -7), 4.2f), Geo.G(station.Local(1.5f, 1.5f), 1.2f)),
        };
    }

    // ================================================================ death roads

    /// <summary>The level's death road (<see cref="DeathRoads"/>); <paramref name="trolley"/>: towed, hitched from the start.</summary>
    public static LevelLayout DeathRoad(int level, bool trolley = false)
    {
        var d = DeathRoads.Design(level);
        var parts = DeathRoads.Build(d);
        var route = parts.Route;
        // Slower through the bends: the corner points are those away from the straight legs.
        return new LevelLayout
        {
            Level = level,
            World = LevelWorld.DeathRoad,
            Theme = d.Theme,
            Tractor = parts.Start,
            Trolley = trolley ? Behind(parts.Start, 0) : parts.Start.Moved(-40),
            TrolleyHitched = trolley,
            Route = new[] { RouteStep.Drive(d.SpeedKmh, route) },
            Roads = new[] { parts.Road },
            Water = parts.Water,
            Obstacles = parts.Guards,
            Ground = parts.Ground,
            Bridges = parts.Bridges,
            Props = parts.Props,
            Finish = parts.End,
            FinishWidth = DeathRoads.PadWidth - 2,
        };
    }
}
