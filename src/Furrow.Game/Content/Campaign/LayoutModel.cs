using System.Numerics;
using Furrow.Game.Content.Art;

namespace Furrow.Game.Content.Campaign;

/// <summary>A place and heading on the ground: X and Z in metres, yaw in degrees (0 = +Z, 90 = +X).</summary>
public readonly record struct Pose(float X, float Z, float Yaw)
{
    public Pose(Vector2 point, float yaw) : this(point.X, point.Y, yaw) { }

    public Vector2 Point => new(X, Z);
    public Vector2 Forward => Geo.Dir(Yaw);
    public Vector2 Right => Geo.Side(Yaw);

    /// <summary>The same heading, moved along it (negative: backwards) and to its right.</summary>
    public Pose Moved(float ahead, float right = 0) => new(Point + Forward * ahead + Right * right, Yaw);

    /// <summary>The same place, turned.</summary>
    public Pose Turned(float degrees) => new(X, Z, Yaw + degrees);

    /// <summary>A point given in this pose's frame (right, ahead).</summary>
    public Vector2 Local(float right, float ahead) => Point + Right * right + Forward * ahead;

    public override string ToString() => $"({X:0.#}, {Z:0.#}) heading {Yaw:0.#}°";
}

/// <summary>The world a level is played in.</summary>
public enum LevelWorld { Parking, OffRoad, Farm, DeathRoad }

/// <summary>What the driver does on one stretch of a level's route.</summary>
public enum RouteAction
{
    /// <summary>Wait until the level's cut-scene has handed over to play.</summary>
    WaitCutScene,
    /// <summary>Drive forwards through the points.</summary>
    Drive,
    /// <summary>Drive backwards through the points (the tractor's rear leads).</summary>
    Reverse,
    /// <summary>Back up to the waiting trolley or tanker until it is hitched (the points, if any, come first).</summary>
    Hitch,
    /// <summary>Work the field lane by lane until the job is done.</summary>
    Sweep,
    /// <summary>At the fuel station: hold the fuel button until the tank is full.</summary>
    Refuel,
}

/// <summary>One stretch of a route: an action, its waypoints and the speed it is driven at.</summary>
public sealed record RouteStep(RouteAction Action, IReadOnlyList<Vector2> Points, float SpeedKmh)
{
    public static RouteStep WaitCutScene() => new(RouteAction.WaitCutScene, Array.Empty<Vector2>(), 0);
    public static RouteStep Drive(float kmh, params Vector2[] points) => new(RouteAction.Drive, points, kmh);
    public static RouteStep Reverse(float kmh, params Vector2[] points) => new(RouteAction.Reverse, points, kmh);
    public static RouteStep Hitch(params Vector2[] approach) => new(RouteAction.Hitch, approach, 5);
    public static RouteStep Sweep(float kmh) => new(RouteAction.Sweep, Array.Empty<Vector2>(), kmh);
    public static RouteStep Refuel() => new(RouteAction.Refuel, Array.Empty<Vector2>(), 0);
}

/// <summary>A tagged trigger volume: a box of <see cref="Size"/> (width, depth) on the ground at <see cref="Pose"/>.</summary>
public sealed record Volume(string Name, string Tag, Pose Pose, Vector2 Size);

/// <summary>Solid things of a level that the rules or the driver care about.</summary>
public enum ObstacleKind
{
    /// <summary>A red-and-white barrier ("BarierHit"); <see cref="Obstacle.Length"/> metres long across its heading.</summary>
    Barrier,
    /// <summary>A traffic cone marking a course ("BarierHit": knocking it counts as a hit).</summary>
    Cone,
    /// <summary>A cow standing loose ("AnimalHit").</summary>
    Cow,
    /// <summary>A horse standing loose ("AnimalHit").</summary>
    Horse,
    /// <summary>A concrete guard block at the edge of a drop ("BarierHit").</summary>
    GuardBlock,
}

public sealed record Obstacle(ObstacleKind Kind, Pose Pose, float Length = 3f);

/// <summary>Scenery: drawn, and solid where a real one would stop a tractor.</summary>
public enum PropKind
{
    Tree, Pine, Bush, Rock, LampPost, SignBoard, HayBale, LogPile, Crate, Well, Windmill,
    House, Barn, Shed, Silo, Stable, Office, Warehouse, MarketStall, FuelStation, WaterTower, Trough,
    Cow, Horse, Sheep, Farmer, Car, Bench,
}

public sealed record Prop(PropKind Kind, Pose Pose, float Scale = 1f, string? Colour = null)
{
    /// <summary>What a sign board shows on its front (the side its heading points to); null: a plain board.</summary>
    public SignFace? Face { get; init; }
    /// <summary>What it shows on its back (seen by someone coming the other way); null: a bare back.</summary>
    public SignFace? Back { get; init; }
}

/// <summary>The looks of a sign's front.</summary>
public enum SignStyle
{
    /// <summary>Places with an arrow each (a line a place).</summary>
    Directions,
    /// <summary>A farm's name beside a barn.</summary>
    Farm,
    /// <summary>The training ground: a parking "P" and the school's name.</summary>
    Course,
    /// <summary>A bend ahead: chevrons pointing its way and the speed to take it at.</summary>
    Bend,
    /// <summary>Journey's end: the place's name beside a chequered flag.</summary>
    Arrival,
}

/// <summary>
/// What a sign board shows: its <see cref="Style"/>, its <see cref="Text"/> (lines separated by '|'; on a direction
/// sign each line starts with '&lt;', '&gt;' or '^' for its arrow; on a bend sign '&lt;' or '&gt;' is the bend's way) and a
/// <see cref="Number"/> (the speed a bend is taken at, km/h).
/// </summary>
public sealed record SignFace(SignStyle Style, string Text = "", int Number = 0)
{
    /// <summary>
    /// A direction sign standing at <paramref name="sign"/>, its front towards its heading, pointing each place
    /// the way it lies as seen by someone reading it: ahead, left or right.
    /// </summary>
    public static SignFace Directions(Pose sign, params (string Name, Vector2 At)[] places)
    {
        var lines = places.Select(p =>
        {
            // The reader faces the front, so looks the opposite way to the sign's heading.
            var turn = Geo.Wrap(Geo.Heading(sign.Point, p.At) - (sign.Yaw + 180));
            return (MathF.Abs(turn) < 35 ? "^" : turn > 0 ? ">" : "<") + p.Name;
        });
        return new SignFace(SignStyle.Directions, string.Join("|", lines));
    }

    /// <summary>The same places seen from the back of the sign: every arrow turned for a reader facing the other way.</summary>
    public static SignFace DirectionsBehind(Pose sign, params (string Name, Vector2 At)[] places) => Directions(sign.Turned(180), places);
}

/// <summary>The yard gate that opens once a trolley is hitched (volume "GateTrigger" with the gate's animator).</summary>
public sealed record GateSpec(Pose Pose, float Width, float TriggerDepth);

/// <summary>The fuel stop of the refuel level: the station, where the tractor is held and the camera that watches.</summary>
public sealed record FuelSpec(Pose Station, Pose Stop, Vector3 Camera, Vector3 LookAt);

/// <summary>
/// A field of square tiles: <see cref="Columns"/> across (X) by <see cref="Rows"/> along (Z), centred on
/// <see cref="Centre"/>, each <see cref="TileSize"/> metres.
/// </summary>
public sealed record FieldSpec(Vector2 Centre, int Columns, int Rows, float TileSize)
{
    public int Tiles => Columns * Rows;
    public float Width => Columns * TileSize;
    public float Depth => Rows * TileSize;
    public float Left => Centre.X - Width / 2;
    public float Bottom => Centre.Y - Depth / 2;
    public float Top => Centre.Y + Depth / 2;

    /// <summary>Centre of column <paramref name="c"/> (X).</summary>
    public float ColumnX(int c) => Left + (c + 0.5f) * TileSize;
}

/// <summary>The short scene before a cut-scene level: a camera glide and the driver walking to the tractor.</summary>
public sealed record CutScenePlan(float Seconds, Vector3 CameraFrom, Vector3 CameraTo, IReadOnlyList<Vector2> DriverWalk);

/// <summary>
/// One level's design: where the vehicles start, the route a careful driver takes (and the autopilot drives),
/// the tagged volumes and obstacles, the props, and the level's special parts. Shared worlds (the parking
/// ground, the off-road world, the farm) hold the scenery; the level object holds what is listed here.
/// </summary>
public sealed record LevelLayout
{
    public required int Level { get; init; }
    public required LevelWorld World { get; init; }
    public required Pose Tractor { get; init; }
    /// <summary>Where the trolley (or the tanker, level 18) stands at the start.</summary>
    public required Pose Trolley { get; init; }
    /// <summary>The trolley starts hitched: its joint is connected when the scene starts.</summary>
    public bool TrolleyHitched { get; init; }
    public required IReadOnlyList<RouteStep> Route { get; init; }

    public IReadOnlyList<Volume> Volumes { get; init; } = Array.Empty<Volume>();
    public IReadOnlyList<Obstacle> Obstacles { get; init; } = Array.Empty<Obstacle>();
    public IReadOnlyList<Prop> Props { get; init; } = Array.Empty<Prop>();
    /// <summary>Painted lines of the level's course (pairs of points), drawn on the ground.</summary>
    public IReadOnlyList<Vector2[]> Markings { get; init; } = Array.Empty<Vector2[]>();
    /// <summary>Roads the level itself lays (a death road, a detour): drawn and kept clear of trees.</summary>
    public IReadOnlyList<Road> Roads { get; init; } = Array.Empty<Road>();
    /// <summary>Ground the level adds (its own island, embankments), with the colour of each patch.</summary>
    public IReadOnlyList<GroundPatch> Ground { get; init; } = Array.Empty<GroundPatch>();
    /// <summary>Water the level adds; each is drawn and tagged "Water".</summary>
    public IReadOnlyList<Volume> Water { get; init; } = Array.Empty<Volume>();
    public IReadOnlyList<BridgeSpec> Bridges { get; init; } = Array.Empty<BridgeSpec>();

    /// <summary>The finish volume ("Finish"); null where the level ends another way (field work, fuel, bales).</summary>
    public Pose? Finish { get; init; }
    public float FinishWidth { get; init; } = 9f;
    public GateSpec? Gate { get; init; }
    /// <summary>The tool pick-up spot of a field job ("ToolPick").</summary>
    public Vector2? ToolPick { get; init; }
    public FuelSpec? Fuel { get; init; }
    /// <summary>Fodder bales lying in the field ("Fodder").</summary>
    public IReadOnlyList<Vector2> Bales { get; init; } = Array.Empty<Vector2>();
    /// <summary>The level's own field tiles (level 8); other field jobs use the farm's field.</summary>
    public FieldSpec? OwnField { get; init; }
    /// <summary>The guide arrows the level controller switches (first and second objective).</summary>
    public Vector2? Arrow01 { get; init; }
    public Vector2? Arrow02 { get; init; }
    public CutScenePlan? CutScene { get; init; }
    /// <summary>A death road's look (its own world).</summary>
    public DeathRoadTheme Theme { get; init; }
}

public enum RoadSurface { Asphalt, Dirt, Gravel, Planks }

/// <summary>A road: control points rounded with <see cref="CornerRadius"/>, <see cref="Width"/> metres wide.</summary>
public sealed record Road(string Name, IReadOnlyList<Vector2> Points, float Width, RoadSurface Surface, float CornerRadius = 12f, bool CentreLine = false, bool EdgeLines = false)
{
    private Vector2[]? _centre;
    /// <summary>The rounded centre line (what is drawn and what routes along the road follow).</summary>
    public IReadOnlyList<Vector2> Centre => _centre ??= Geo.Smooth(Points, CornerRadius);
}

/// <summary>
/// A patch of ground drawn at <see cref="Height"/> (negative: below the road, the floor of a drop), showing the
/// patterns of its <see cref="Kind"/>; with a <see cref="Feather"/> its edge fades into the ground round it over
/// that many metres, without one it ends sharply (a kerb, a lot, a field's soil).
/// </summary>
public sealed record GroundPatch(Pose Pose, Vector2 Size, string Colour, float Height = 0f, GroundKind Kind = GroundKind.Grass, float Feather = 0f);

/// <summary>A bridge deck over water or a drop, along its heading.</summary>
public sealed record BridgeSpec(Pose Pose, float Length, float Width, bool Rails);

public enum DeathRoadTheme { None, Canyon, Lake, Autumn, Dusk, Highland }
