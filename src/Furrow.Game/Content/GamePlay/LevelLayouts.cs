using System.Numerics;

namespace Furrow.Game.Content.GamePlay;

/// <summary>How a level's own object is laid out by the builder.</summary>
public enum RouteKind
{
    /// <summary>A lane between barrier blocks on the parking ground, driven forwards.</summary>
    Training,
    /// <summary>The same, but the tractor starts facing away from the course and drives it in reverse.</summary>
    Reverse,
    /// <summary>A run along the off-road world's tracks to a destination yard.</summary>
    Transport,
    /// <summary>A narrow road over water with its own scenery (the three worlds are gone).</summary>
    DeathRoad,
    /// <summary>A field job on the farm: a tool spot, a field with its tiles and its entry volume.</summary>
    Farming,
    /// <summary>A run to the fuel station on the farm.</summary>
    Refuel,
}

/// <summary>Scenery of a level that brings its own world.</summary>
public enum DeathRoadTheme { None, Canyon, Lake, Autumn, Dusk, Highland }

/// <summary>
/// One level's placement data: where the vehicles start, the route the player follows (its last point
/// is the finish), and the level's special spots. Points are on the ground plane (X, Z); yaw in degrees,
/// 0 = +Z. The builder turns this into the level object; a designer replaces this table only.
/// </summary>
public sealed record LevelLayout(
    int Level,
    RouteKind Kind,
    Vector2[] Route,
    float LaneWidth = 8f,
    DeathRoadTheme Theme = DeathRoadTheme.None,
    /// <summary>Yard gate in front of the finish (trolley levels): opens once a trolley is attached.</summary>
    bool GateAtFinish = false,
    /// <summary>Farming: centre of the field (30 × 30 m of tiles).</summary>
    Vector2? Field = null,
    /// <summary>Farming: where the tool is picked up.</summary>
    Vector2? ToolSpot = null,
    /// <summary>Refuel: the fuel station.</summary>
    Vector2? FuelStation = null,
    /// <summary>A trolley waits this far behind the tractor's hitch (the player reverses into it).</summary>
    float TrolleyGap = 2.0f)
{
    /// <summary>The tractor's start point: the first point of the route.</summary>
    public Vector2 Start => Route[0];

    /// <summary>Heading of the first leg; reverse levels face the other way.</summary>
    public float StartYaw
    {
        get
        {
            var yaw = Heading(Route[0], Route[1]);
            return Kind == RouteKind.Reverse ? yaw + 180f : yaw;
        }
    }

    public Vector2 Finish => Route[^1];
    public float FinishYaw => Heading(Route[^2], Route[^1]);

    public static float Heading(Vector2 from, Vector2 to) => MathF.Atan2(to.X - from.X, to.Y - from.Y) * 180f / MathF.PI;
}

/// <summary>The first drivable version of the thirty levels (one entry per level, in order).</summary>
public static class LevelLayouts
{
    private static Vector2 P(float x, float z) => new(x, z);

    // Off-road world destinations (the yards the maps build).
    internal static readonly Vector2 CattleFarm = P(-120, -100);
    internal static readonly Vector2 FarmerHouse = P(100, 120);
    internal static readonly Vector2 Market = P(140, -60);
    internal static readonly Vector2 HorseFarm = P(-110, 130);
    internal static readonly Vector2 Sawmill = P(-40, -160);

    // Farm spots.
    /// <summary>Where each farm tool stands in the yard, in tool-slot order (grass cutter, cultivator, seeder, crop cutter).</summary>
    internal static readonly Vector2[] ToolSpots = { P(14, -13), P(20, -13), P(26, -13), P(32, -13) };
    internal static readonly Vector2 FieldWest = P(-45, 60);
    internal static readonly Vector2 FieldEast = P(45, 65);
    internal static readonly Vector2 FieldNorth = P(0, 130);
    internal static readonly Vector2 FuelStationSpot = P(70, 35);

    public static readonly IReadOnlyList<LevelLayout> All = new LevelLayout[]
    {
        new(1, RouteKind.Training, new[] { P(-40, -32), P(-40, 5), P(-10, 8), P(0, 30) }),
        new(2, RouteKind.Transport, new[] { P(-112, -84), P(-100, -60), P(-60, -40), P(0, 0), P(40, 70), P(92, 108) }, GateAtFinish: true),
        new(3, RouteKind.Farming, new[] { P(0, -32), P(0, -8), P(14, -8) }, Field: FieldWest, ToolSpot: ToolSpots[0]),
        new(4, RouteKind.DeathRoad, new[] { P(0, -120), P(0, -80), P(25, -50), P(25, -10), P(-15, 25), P(-15, 70), P(10, 110) }, 6f, DeathRoadTheme.Canyon),
        new(5, RouteKind.Transport, new[] { P(10, -10), P(0, 0), P(40, 70), P(92, 108) }),
        new(6, RouteKind.Training, new[] { P(30, -35), P(30, -10), P(10, 0), P(10, 15), P(30, 25), P(30, 38) }, 7.5f),
        new(7, RouteKind.Transport, new[] { P(-44, -148), P(-30, -110), P(0, -60), P(70, -30), P(130, -52) }, GateAtFinish: true),
        new(8, RouteKind.Farming, new[] { P(0, -32), P(0, -8), P(20, -8) }, Field: FieldEast, ToolSpot: ToolSpots[1]),
        new(9, RouteKind.Refuel, new[] { P(-20, -20), P(0, 0), P(40, 20), P(70, 35) }, FuelStation: FuelStationSpot),
        new(10, RouteKind.DeathRoad, new[] { P(-60, -100), P(-60, -60), P(-20, -40), P(20, -60), P(50, -20), P(20, 20), P(40, 60), P(0, 100) }, 6f, DeathRoadTheme.Lake),
        new(11, RouteKind.Training, new[] { P(-45, -35), P(-45, 0), P(-25, 20), P(0, 20), P(0, -20), P(25, -20), P(40, 0) }, 7.5f),
        new(12, RouteKind.Transport, new[] { P(10, 10), P(-50, 70), P(-102, 120) }),
        new(13, RouteKind.Farming, new[] { P(0, -32), P(0, -8), P(26, -8) }, Field: FieldEast, ToolSpot: ToolSpots[2]),
        new(14, RouteKind.Transport, new[] { P(130, 40), P(160, 40), P(190, 40), P(215, 40), P(240, 45) }, 6f),
        new(15, RouteKind.Transport, new[] { P(-10, -10), P(0, 0), P(70, -30), P(132, -56) }, GateAtFinish: true),
        new(16, RouteKind.Reverse, new[] { P(30, -35), P(30, -5), P(30, 25) }, 8.5f),
        new(17, RouteKind.Transport, new[] { P(92, 108), P(40, 70), P(0, 0), P(-60, -40), P(-112, -90) }, GateAtFinish: true),
        new(18, RouteKind.Farming, new[] { P(0, -30), P(0, 0), P(0, 40), P(0, 110) }, Field: FieldNorth),
        new(19, RouteKind.DeathRoad, new[] { P(0, -130), P(30, -100), P(-10, -60), P(30, -20), P(-10, 20), P(30, 60), P(0, 110) }, 6f, DeathRoadTheme.Autumn),
        new(20, RouteKind.Transport, new[] { P(132, -56), P(70, -30), P(0, 0), P(-60, -40), P(-112, -90) }),
        new(21, RouteKind.Training, new[] { P(-50, -38), P(-50, 30), P(-20, 38), P(20, 38), P(50, 30), P(50, -20), P(20, -30), P(0, -10) }, 8f),
        new(22, RouteKind.Transport, new[] { P(-10, -20), P(0, 0), P(40, 70), P(92, 108) }, 9f, GateAtFinish: true, TrolleyGap: 2.0f),
        new(23, RouteKind.Farming, new[] { P(0, -32), P(0, -8), P(32, -8) }, Field: FieldWest, ToolSpot: ToolSpots[3]),
        new(24, RouteKind.DeathRoad, new[] { P(-80, -80), P(-40, -80), P(-20, -40), P(-50, 0), P(-20, 40), P(30, 40), P(60, 80) }, 6f, DeathRoadTheme.Dusk),
        new(25, RouteKind.Transport, new[] { P(132, -56), P(70, -30), P(0, 0), P(-50, 70), P(-102, 122) }, GateAtFinish: true),
        new(26, RouteKind.Reverse, new[] { P(-30, -35), P(-30, 0), P(-10, 20), P(15, 25) }, 9f),
        new(27, RouteKind.Transport, new[] { P(-112, -84), P(-150, 20), P(-110, 80), P(-104, 118) }, GateAtFinish: true),
        new(28, RouteKind.Farming, new[] { P(0, -30), P(0, 0), P(0, 40), P(0, 110) }, Field: FieldNorth),
        new(29, RouteKind.DeathRoad, new[] { P(0, -120), P(-30, -80), P(10, -40), P(-25, 0), P(15, 40), P(-20, 80), P(5, 120) }, 6f, DeathRoadTheme.Highland),
        new(30, RouteKind.Transport, new[] { P(132, -56), P(160, 40), P(100, 110), P(40, 70), P(-50, 70), P(-102, 122) }, GateAtFinish: true),
    };

    public static LevelLayout Get(int level) => All[level - 1];

    /// <summary>Checks the table when the scene is built; names the level and the field at fault.</summary>
    public static void Validate()
    {
        if (All.Count != 30) throw new InvalidOperationException($"level layouts: {All.Count} entries, expected 30");
        for (var i = 0; i < All.Count; i++)
        {
            var l = All[i];
            if (l.Level != i + 1) throw new InvalidOperationException($"level layouts: entry {i} is for level {l.Level}, expected {i + 1}");
            if (l.Route.Length < 2) throw new InvalidOperationException($"level layouts: level {l.Level} Route needs at least two points");
            if (l.LaneWidth < 4) throw new InvalidOperationException($"level layouts: level {l.Level} LaneWidth {l.LaneWidth} is narrower than a tractor can pass");
            if (l.Kind == RouteKind.Farming && l.Field == null) throw new InvalidOperationException($"level layouts: level {l.Level} Field is missing");
            if (l.Kind == RouteKind.Refuel && l.FuelStation == null) throw new InvalidOperationException($"level layouts: level {l.Level} FuelStation is missing");
            if (l.Kind == RouteKind.DeathRoad && l.Theme == DeathRoadTheme.None) throw new InvalidOperationException($"level layouts: level {l.Level} Theme is missing");
        }
    }
}
