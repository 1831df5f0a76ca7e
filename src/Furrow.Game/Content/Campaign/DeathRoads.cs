using System.Numerics;

namespace Furrow.Game.Content.Campaign;

/// <summary>How one death road is made: its control points and how unforgiving it is.</summary>
public sealed record DeathRoadDesign(
    int Level,
    DeathRoadTheme Theme,
    Vector2[] Points,
    float Width,
    float CornerRadius,
    float Shoulder,
    // Stretches (by control-point index range) laid as plank bridges over the water.
    (int From, int To)[] Planks,
    float SpeedKmh,
    float CornerSpeedKmh);

/// <summary>What a death road design turns into: the parts of its level object.</summary>
public sealed record DeathRoadParts(
    Road Road,
    Pose Start,
    Pose End,
    List<Volume> Water,
    List<Obstacle> Guards,
    List<GroundPatch> Ground,
    List<BridgeSpec> Bridges,
    List<Prop> Props,
    Vector2[] Route);

/// <summary>
/// The five death roads: a narrow road on a ridge of rock with water below on both sides, from a start pad to
/// a finish pad. Each is narrower, tighter and longer in its dangerous parts than the one before: guard blocks
/// ("BarierHit") stand on the outside of the bends, and leaving the road drops the tractor into the water
/// ("Water").
/// </summary>
public static class DeathRoads
{
    private static Vector2 P(float x, float z) => new(x, z);

    public const float PadLength = 22f, PadWidth = 16f;
    /// <summary>Width of each water volume beside the road, metres.</summary>
    public const float WaterBand = 16f;
    /// <summary>Length of road each pair of water volumes covers.</summary>
    public const float WaterStep = 5f;
    /// <summary>How far below the road the water lies (drawn only).</summary>
    public const float Drop = 4.5f;

    public static readonly DeathRoadDesign[] Designs =
    {
        // 4: the first taste, wide and gently curving.
        new(4, DeathRoadTheme.Canyon,
            new[] { P(0, -130), P(0, -80), P(30, -40), P(30, 10), P(0, 50), P(0, 110) }, 7.5f, 26, 1.8f,
            Array.Empty<(int, int)>(), 24, 18),
        // 10: longer, with an S over the lake.
        new(10, DeathRoadTheme.Lake,
            new[] { P(0, -170), P(0, -124), P(40, -94), P(40, -50), P(-8, -14), P(-8, 30), P(34, 64), P(34, 104), P(0, 132) }, 7f, 22, 1.4f,
            new[] { (4, 5) }, 24, 17),
        // 19: a trolley behind, switchbacks on a lake in autumn.
        new(19, DeathRoadTheme.Autumn,
            new[] { P(0, -250), P(0, -205), P(42, -175), P(42, -128), P(-6, -92), P(-6, -46), P(42, -10), P(42, 38), P(0, 76), P(0, 120) }, 6.8f, 20, 1.2f,
            new[] { (3, 4), (7, 8) }, 20, 14),
        // 24: dusk, sharper bends and long plank stretches.
        new(24, DeathRoadTheme.Dusk,
            new[] { P(0, -220), P(0, -180), P(44, -150), P(44, -112), P(-8, -80), P(-8, -42), P(40, -6), P(40, 36), P(-2, 70), P(-2, 104) }, 6.4f, 18, 1.0f,
            new[] { (2, 3), (5, 6), (8, 9) }, 19, 13),
        // 29: the highland ridge, narrowest of all, bends one after another.
        new(29, DeathRoadTheme.Highland,
            new[] { P(0, -230), P(0, -192), P(40, -164), P(40, -128), P(-6, -100), P(-6, -64), P(38, -36), P(38, 0), P(-4, 28), P(-4, 62), P(30, 90), P(30, 118) }, 6.0f, 16, 0.8f,
            new[] { (3, 4), (6, 7), (9, 10) }, 18, 12),
    };

    public static DeathRoadDesign Design(int level) => Designs.First(d => d.Level == level);

    public static DeathRoadParts Build(DeathRoadDesign d)
    {
        var road = new Road("DeathRoad", d.Points, d.Width, RoadSurface.Asphalt, d.CornerRadius, CentreLine: true, EdgeLines: true);
        var centre = road.Centre;
        var startYaw = Geo.Heading(centre[0], centre[1]);
        var endYaw = Geo.Heading(centre[^2], centre[^1]);
        // The tractor waits on the start pad a little behind where the road begins; the finish is on the far pad.
        var start = new Pose(centre[0], startYaw).Moved(-PadLength / 2 + 6);
        var end = new Pose(centre[^1], endYaw).Moved(PadLength / 2 - 4);
        var half = d.Width / 2;
        var ridge = half + d.Shoulder;

        var water = new List<Volume>();
        var guards = new List<Obstacle>();
        var ground = new List<GroundPatch>();
        var bridges = new List<BridgeSpec>();
        var props = new List<Prop>();

        // Pads at both ends, with water round their open sides.
        foreach (var (pad, back) in new[] { (new Pose(centre[0], startYaw).Moved(-PadLength / 2), -1f), (new Pose(centre[^1], endYaw).Moved(PadLength / 2), 1f) })
        {
            ground.Add(new GroundPatch(pad, P(PadWidth, PadLength), "#9A9288", 0.0f, Furrow.Game.Content.Art.GroundKind.Gravel));
            var far = pad.Moved(back * (PadLength / 2 + WaterBand / 2 + 0.5f));
            water.Add(new Volume("Drop", "Water", far, P(PadWidth + 2 * WaterBand, WaterBand)));
            foreach (var s in new[] { -1f, 1f })
                water.Add(new Volume("Drop", "Water", pad.Moved(0, s * (PadWidth / 2 + WaterBand / 2 + 0.5f)), P(WaterBand, PadLength + 1)));
            // Guard blocks across the far end of the pads.
            var wall = new List<Obstacle>();
            Courses.Wall(wall, pad.Moved(back * (PadLength / 2 - 0.6f)), PadWidth - 1);
            guards.AddRange(wall.Select(o => o with { Kind = ObstacleKind.GuardBlock }));
        }

        // Water on both sides of the ridge, in short boxes that follow the bends; on the inside of a bend
        // the box is trimmed so it never reaches past the bend's centre towards the road.
        var samples = Geo.Resample(centre, WaterStep);
        for (var i = 0; i + 1 < samples.Length; i++)
        {
            var a = samples[i]; var b = samples[i + 1];
            var mid = (a + b) / 2;
            var yaw = Geo.Heading(a, b);
            var turn = LocalTurn(samples, i);      // degrees per metre, positive to the right
            foreach (var s in new[] { -1f, 1f })
            {
                var band = WaterBand;
                var inside = MathF.Sign(turn) == MathF.Sign(s) && MathF.Abs(turn) > 1e-3f;
                if (inside)
                {
                    var radius = 1f / (MathF.Abs(turn) * Geo.Deg2Rad);
                    band = Math.Clamp(radius - ridge - 2f, 2f, WaterBand);
                }
                var off = ridge + 0.2f + band / 2;
                water.Add(new Volume("Drop", "Water", new Pose(mid + Geo.Side(yaw) * (s * off), yaw), P(band, Vector2.Distance(a, b) + 1.2f)));
            }
        }

        // Guard blocks on the outside of each bend, and a warning board before it.
        for (var i = 1; i + 1 < d.Points.Length; i++)
        {
            var inYaw = Geo.Heading(d.Points[i - 1], d.Points[i]);
            var outYaw = Geo.Heading(d.Points[i], d.Points[i + 1]);
            var turn = Geo.Wrap(outYaw - inYaw);
            if (MathF.Abs(turn) < 8) continue;
            var outside = turn > 0 ? -1f : 1f;
            // The part of the rounded centre line nearest the corner: where the blocks go.
            var placed = 0;
            for (var j = 0; j < centre.Count; j++)
            {
                if (Vector2.Distance(centre[j], d.Points[i]) >= d.CornerRadius * 1.1f || placed++ % 2 == 1) continue;
                var prev = centre[Math.Max(0, j - 1)]; var next = centre[Math.Min(centre.Count - 1, j + 1)];
                var h = Geo.Heading(prev, next);
                var p = centre[j] + Geo.Side(h) * (outside * (half + 0.75f));
                guards.Add(new Obstacle(ObstacleKind.GuardBlock, new Pose(p, h - 90), 1.8f));
            }
            var before = Geo.Resample(new[] { d.Points[i], d.Points[i - 1] }, d.CornerRadius + 10).Skip(1).FirstOrDefault();
            if (before != default)
                props.Add(new Prop(PropKind.SignBoard, new Pose(before + Geo.Side(inYaw) * (outside * (ridge - 0.3f)), inYaw + 180), 0.7f, "#F2C12E")
                {
                    Face = new SignFace(SignStyle.Bend, turn > 0 ? ">" : "<", (int)MathF.Round(d.CornerSpeedKmh)),
                    Back = new SignFace(SignStyle.Bend, turn > 0 ? "<" : ">", (int)MathF.Round(d.CornerSpeedKmh)),
                });
        }

        foreach (var (from, to) in d.Planks)
        {
            var a = d.Points[from]; var b = d.Points[to];
            var dir = Vector2.Normalize(b - a);
            var len = Vector2.Distance(a, b);
            // Leave the rounded corners at both ends on rock; the straight middle is a plank deck.
            var trim = MathF.Min(d.CornerRadius, len * 0.3f);
            var p0 = a + dir * trim; var p1 = b - dir * trim;
            bridges.Add(new BridgeSpec(new Pose((p0 + p1) / 2, Geo.Heading(a, b)), Vector2.Distance(p0, p1), d.Width + 0.4f, false));
        }

        var route = Geo.Resample(new[] { start.Point }.Concat(centre).Concat(new[] { end.Moved(6).Point }).ToArray(), 1.5f);
        return new DeathRoadParts(road, start, end, water, guards, ground, bridges, props, route);
    }

    /// <summary>The heading change per metre around sample <paramref name="i"/>, degrees, positive to the right.</summary>
    private static float LocalTurn(Vector2[] s, int i)
    {
        var a = s[Math.Max(0, i - 1)]; var b = s[i]; var c = s[Math.Min(s.Length - 1, i + 1)]; var d = s[Math.Min(s.Length - 1, i + 2)];
        var h1 = Geo.Heading(a, b); var h2 = Geo.Heading(c, d);
        var dist = Vector2.Distance(b, c) + 0.5f * (Vector2.Distance(a, b) + Vector2.Distance(c, d));
        return dist < 1e-3f ? 0 : Geo.Wrap(h2 - h1) / dist;
    }
}
