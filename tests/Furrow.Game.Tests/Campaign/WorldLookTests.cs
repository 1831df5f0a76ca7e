using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Storage;
using Furrow.Game.Content.Art;
using Furrow.Game.Content.Campaign;
using Furrow.Game.Content.Models;
using Furrow.Game.Level;
using Xunit;
using static Furrow.Game.Content.Campaign.Geo;

namespace Furrow.Game.Tests.Campaign;

/// <summary>The rules the worlds' looks must keep: level ground where anyone drives, water that covers its box, signs with pictures.</summary>
public class WorldLookTests
{
    public static IEnumerable<object[]> Worlds() => new[] { LevelWorld.Parking, LevelWorld.OffRoad, LevelWorld.Farm }.Select(w => new object[] { w });

    private static IReadOnlyList<LevelLayout> LevelsIn(LevelWorld world) => LevelCatalogue.All.Select(l => l.Layout).Where(l => l.World == world).ToList();

    [Theory]
    [MemberData(nameof(Worlds))]
    public void The_ground_is_level_on_every_road_and_route_and_rolls_elsewhere(LevelWorld world)
    {
        var map = CampaignMaps.For(world)!;
        var levels = LevelsIn(world);
        var relief = WorldBuilder.ReliefOf(map, levels);

        // Across the whole width of a road, and three metres either side of a route's line (a tractor and trolley).
        var lanes = map.Roads.Select(r => (Line: r.Centre, Half: r.Width / 2 + 1))
            .Concat(levels.SelectMany(l => l.Roads).Select(r => (Line: r.Centre, Half: r.Width / 2 + 1)))
            .Concat(levels.SelectMany(l => l.Route).Where(s => s.Points.Count > 0).Select(s => (Line: s.Points, Half: 3f)));
        foreach (var (line, half) in lanes)
        {
            var points = line.Count == 1 ? line.ToArray() : Resample(line, 1f);
            for (var i = 0; i < points.Length; i++)
            {
                var ahead = points[Math.Min(i + 1, points.Length - 1)] - points[Math.Max(i - 1, 0)];
                var across = ahead.LengthSquared() > 1e-6f ? Vector2.Normalize(new Vector2(-ahead.Y, ahead.X)) : Vector2.UnitX;
                for (var s = -half; s <= half + 1e-3f; s += half / 3)
                {
                    var p = points[i] + across * s;
                    Assert.True(relief.Height(p) == 0, $"{world}: the ground rises {relief.Height(p):0.00} m at {p} on a lane");
                }
            }
        }
        // The starts and finishes too.
        foreach (var l in levels)
        {
            Assert.Equal(0, relief.Height(l.Tractor.Point));
            if (l.Finish is { } f) Assert.Equal(0, relief.Height(f.Point));
        }

        // And it does roll somewhere: away from everything, towards the map's edge.
        var highest = 0f;
        for (var x = -map.Size / 2; x <= map.Size / 2; x += 10)
            for (var z = -map.Size / 2; z <= map.Size / 2; z += 10)
                highest = MathF.Max(highest, relief.Height(new Vector2(x, z)));
        Assert.True(highest > 2, $"{world}: the ground never rises above {highest:0.00} m");
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void A_world_built_again_has_the_same_meadow_and_one_built_for_other_levels_its_own(LevelWorld world)
    {
        using var engine = new Furrow.Engine.Engine(new EngineOptions { ThrowOnComponentError = true, Prefs = new MemoryPrefsStore() });
        var map = CampaignMaps.For(world)!;
        var templates = FarmTools.BuildTemplates(new GameObject("Templates").Transform);
        Vector3[] Ground(IReadOnlyList<LevelLayout> levels)
        {
            var root = WorldBuilder.BuildMap(map, levels, templates, out _);
            var mesh = root.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.Mesh?.Name == map.Name + " ground").Mesh!;
            return mesh.Parts.Where(p => p.Surface != null).SelectMany(p => p.Surface!.Points).ToArray();
        }

        var first = Ground(LevelsIn(world));
        // Without its levels, nothing keeps their starts, finishes and routes level: the meadow differs.
        var bare = Ground(Array.Empty<LevelLayout>());
        var again = Ground(LevelsIn(world));
        Assert.Equal(first, again);
        Assert.NotEqual(first, bare);
        Assert.Equal(bare, Ground(Array.Empty<LevelLayout>()));
    }

    [Fact]
    public void Each_death_road_has_its_own_sea_every_time_it_is_built()
    {
        using var engine = new Furrow.Engine.Engine(new EngineOptions { ThrowOnComponentError = true, Prefs = new MemoryPrefsStore() });
        var templates = FarmTools.BuildTemplates(new GameObject("Templates").Transform);
        Color[] Sea(LevelInfo level)
        {
            var root = LevelObjects.Build(level, templates).Root;
            var mesh = root.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.Mesh?.Name == root.Name + " water").Mesh!;
            return mesh.Parts.Where(p => p.Surface != null).SelectMany(p => p.Surface!.Colors).ToArray();
        }

        var roads = LevelCatalogue.All.Where(l => l.Layout.World == LevelWorld.DeathRoad).ToList();
        Assert.True(roads.Count >= 2);
        var first = roads.Select(Sea).ToList();
        var again = roads.Select(Sea).ToList();
        for (var i = 0; i < roads.Count; i++)
        {
            Assert.Equal(first[i], again[i]);
            // The lighter water follows each level's own ridge.
            if (i > 0) Assert.NotEqual(first[0], first[i]);
        }
    }

    public static IEnumerable<object[]> Ponds()
    {
        foreach (var world in new[] { LevelWorld.Parking, LevelWorld.OffRoad, LevelWorld.Farm })
        {
            var map = CampaignMaps.For(world)!;
            var levels = LevelsIn(world);
            foreach (var body in WaterShapes.Bodies(map.Water)) yield return new object[] { $"{world} {body.Name}", body, WorldBuilder.Drive(map.Roads, levels) };
            foreach (var l in levels)
                foreach (var body in WaterShapes.Bodies(l.Water)) yield return new object[] { $"level {l.Level} {body.Name}", body, WorldBuilder.Drive(l.Roads, new[] { l }) };
        }
    }

    [Theory]
    [MemberData(nameof(Ponds))]
    public void Drawn_water_curves_round_its_whole_box(string name, Volume box, WorldBuilder.KeepClear drive)
    {
        var outline = WaterShapes.Outline(box, drive);
        // Every corner of the box the rules test lies under the drawn water, so nothing dry-looking counts as water.
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            var corner = box.Pose.Local(sx * box.Size.X / 2, sz * box.Size.Y / 2);
            Assert.True(Inside(outline, corner), $"{name}: the box's corner {corner} is not under the drawn water");
        }
        // No corners: from one point of the bank to the next the shore turns by a little only (a box turns by 90°).
        var sharpest = 0f;
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[(i + outline.Length - 1) % outline.Length]; var b = outline[i]; var c = outline[(i + 1) % outline.Length];
            var turn = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(b - a), Vector2.Normalize(c - b)), -1, 1)) * 180 / MathF.PI;
            sharpest = MathF.Max(sharpest, turn);
        }
        Assert.True(sharpest < 40, $"{name}: the shore turns by {sharpest:0}° at one point");
        // And the banks wander: the shore is not one rounded box at a constant distance.
        var distances = outline.Select(p => DistanceToBox(p, box)).ToArray();
        Assert.True(distances.Max() - distances.Min() > 0.5f, $"{name}: the bank keeps one distance from the box");
    }

    [Fact]
    public void Every_sign_in_the_worlds_shows_a_picture_on_both_sides()
    {
        var props = new[] { CampaignMaps.Parking, CampaignMaps.OffRoad, CampaignMaps.Farm }.SelectMany(m => m.Props.Select(p => (Where: m.Name, Prop: p)))
            .Concat(LevelCatalogue.All.SelectMany(l => l.Layout.Props.Select(p => (Where: $"level {l.Layout.Level}", Prop: p))))
            .Where(x => x.Prop.Kind == PropKind.SignBoard).ToList();
        Assert.True(props.Count >= 30, $"only {props.Count} signs found");
        foreach (var (where, p) in props)
            foreach (var face in new[] { p.Face, p.Back })
            {
                Assert.True(face != null, $"{where}: a sign at {p.Pose.Point} has a bare side");
                var board = p.Colour != null ? Furrow.Engine.Color.Hex(p.Colour) : Scenery.SignGreen;
                var picture = SignArt.Picture(face!, board);
                // Something other than the board and its trim is painted on it: at least a tenth of the middle.
                var painted = 0; var total = 0;
                for (var y = 16; y < picture.Height - 16; y++)
                    for (var x = 16; x < picture.Width - 16; x++)
                    {
                        var c = picture.GetPixel(x, y);
                        total++;
                        if (MathF.Abs(c.R - board.R) + MathF.Abs(c.G - board.G) + MathF.Abs(c.B - board.B) > 0.25f) painted++;
                    }
                Assert.True(painted > total / 10, $"{where}: the sign at {p.Pose.Point} ({face!.Style} \"{face.Text}\") is {painted * 100 / total}% painted");
            }
    }

    [Theory]
    // Where a place lies for someone reading the front (metres ahead of them and to their right), and the
    // arrows on the front and the back ("" where the place is behind that reader: no arrow is checked).
    [InlineData(50, 0, "^", "")]
    [InlineData(5, 50, ">", "<")]
    [InlineData(5, -50, "<", ">")]
    [InlineData(-50, 2, "", "^")]
    public void Direction_arrows_point_where_the_place_lies_for_the_reader(float ahead, float right, string front, string back)
    {
        foreach (var yaw in new[] { 0f, 160f, 250f })
        {
            var sign = new Pose(14, 3, yaw);
            // The reader of the front faces the sign, so looks the opposite way to its heading.
            var place = new Pose(sign.Point, yaw + 180).Moved(ahead, right).Point;
            if (front != "") Assert.Equal(front + "PLACE", SignFace.Directions(sign, ("PLACE", place)).Text);
            if (back != "") Assert.Equal(back + "PLACE", SignFace.DirectionsBehind(sign, ("PLACE", place)).Text);
        }
    }

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i]; var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Metres from a point outside a box to the box (0 inside).</summary>
    private static float DistanceToBox(Vector2 p, Volume box)
    {
        var d = p - box.Pose.Point;
        var local = new Vector2(Vector2.Dot(d, Side(box.Pose.Yaw)), Vector2.Dot(d, Dir(box.Pose.Yaw)));
        var outside = Vector2.Max(Vector2.Abs(local) - box.Size / 2, Vector2.Zero);
        return outside.Length();
    }
}
