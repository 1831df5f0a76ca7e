using System.Numerics;

namespace Furrow.Game.Content.Campaign;

/// <summary>A stand of trees: <see cref="Count"/> trees scattered in a disc, kept clear of roads, yards and water.</summary>
public sealed record Wood(Vector2 Centre, float Radius, int Count, int Seed, bool Pines = false);

/// <summary>A grassy hill in the distance (drawn only; the ground the tractor drives on is flat).</summary>
public sealed record Hill(Vector2 Centre, float Radius, float Height, string Colour = "#6E9F48");

/// <summary>A fenced yard: its fence runs round the rectangle, leaving an opening on one side.</summary>
public sealed record Yard(string Name, Vector2 Centre, Vector2 Size, string Ground, Vector2 Entrance, float EntranceWidth);

/// <summary>
/// One of the three shared worlds as data: its ground, roads, water, yards and buildings, woods and hills,
/// the animals near its roads, and (on the farm) the field and the tools standing in the yard.
/// </summary>
public sealed record MapDesign
{
    public required string Name { get; init; }
    /// <summary>Side of the square of ground, metres.</summary>
    public required float Size { get; init; }
    public required string GroundColour { get; init; }
    public IReadOnlyList<Road> Roads { get; init; } = Array.Empty<Road>();
    /// <summary>Junctions drawn as round patches of road (centre, radius).</summary>
    public IReadOnlyList<(Vector2 Centre, float Radius)> Junctions { get; init; } = Array.Empty<(Vector2, float)>();
    /// <summary>Water volumes ("Water"), drawn as water with banks.</summary>
    public IReadOnlyList<Volume> Water { get; init; } = Array.Empty<Volume>();
    public IReadOnlyList<BridgeSpec> Bridges { get; init; } = Array.Empty<BridgeSpec>();
    public IReadOnlyList<Yard> Yards { get; init; } = Array.Empty<Yard>();
    /// <summary>Plain fence lines (solid, not counted as hits).</summary>
    public IReadOnlyList<Vector2[]> Fences { get; init; } = Array.Empty<Vector2[]>();
    /// <summary>Hedges (solid rows of bushes).</summary>
    public IReadOnlyList<Vector2[]> Hedges { get; init; } = Array.Empty<Vector2[]>();
    public IReadOnlyList<Prop> Props { get; init; } = Array.Empty<Prop>();
    public IReadOnlyList<Wood> Woods { get; init; } = Array.Empty<Wood>();
    public IReadOnlyList<Hill> Hills { get; init; } = Array.Empty<Hill>();
    public IReadOnlyList<GroundPatch> Ground { get; init; } = Array.Empty<GroundPatch>();
    /// <summary>Painted lines (pairs of points): parking bays, crossings.</summary>
    public IReadOnlyList<Vector2[]> Markings { get; init; } = Array.Empty<Vector2[]>();
    /// <summary>Stretches where animals graze by the road ("Animals": entering shows a warning).</summary>
    public IReadOnlyList<Volume> AnimalZones { get; init; } = Array.Empty<Volume>();
    /// <summary>Animals loose beside the roads ("AnimalHit").</summary>
    public IReadOnlyList<Obstacle> Animals { get; init; } = Array.Empty<Obstacle>();
    /// <summary>The working field (farm): its tile placeholders are filled with the level's crop.</summary>
    public FieldSpec? Field { get; init; }
    /// <summary>Where the four farm tools stand in the yard (grass cutter, cultivator, seeder, crop cutter).</summary>
    public IReadOnlyList<Pose> ToolSpots { get; init; } = Array.Empty<Pose>();
}
