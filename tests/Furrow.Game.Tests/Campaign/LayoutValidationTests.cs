/*
 * Checks that the campaign's level table and maps pass validation, and that validation refuses
 * damaged ones with a message naming the level and the field. The damaged cases are copies of real
 * catalogue entries with a small change, put back into a full copy of the table, because Validate
 * takes the whole campaign. They therefore depend on the real levels' contents: redesigning a
 * level can mean choosing another one for its case. The remaining tests cover stored vehicle
 * measurements, the parsing of level lists, the order of field lanes and the drawing of roads that
 * meet.
 */
using System.Numerics;
using Furrow.Game.Autopilot;
using Furrow.Game.Content.Campaign;
using Furrow.Game.Content.Models;
using Furrow.Game.Level;
using Xunit;

namespace Furrow.Game.Tests.Campaign;

public class LayoutValidationTests
{
    /// <summary>
    /// The unchanged data has to pass first: the refusals tested below start from this same data,
    /// so they prove something only while it is accepted.
    /// </summary>
    [Fact]
    public void The_campaign_designs_and_maps_pass_their_checks()
    {
        Assert.Equal(30, LevelCatalogue.Count); // the campaign's size is pinned here, on purpose, and only here
        CampaignValidation.Validate(LevelCatalogue.All);
        foreach (var m in new[] { CampaignMaps.Parking, CampaignMaps.OffRoad, CampaignMaps.Farm }) CampaignValidation.ValidateMap(m);
        Assert.True(CampaignMaps.Farm.Field!.Tiles >= 900);
        Assert.True(LevelCatalogue.Get(8).Layout.OwnField!.Tiles >= 900);
    }

    private static LevelInfo L(int n) => LevelCatalogue.Get(n);
    /// <summary>
    /// Replaces the layout and leaves the rest of the record as it was, so a case can make the two
    /// disagree. The with expressions work on copies, which keeps the shared catalogue intact for
    /// other tests.
    /// </summary>
    private static LevelInfo Laid(int n, Func<LevelLayout, LevelLayout> change) => L(n) with { Layout = change(L(n).Layout) };

    /// <summary>
    /// Pairs a damaged level with a fragment of the expected message. The fragment is matched by
    /// Contains, so it can stop before coordinates or wording that may vary, but it must still
    /// single out the check that is meant.
    /// </summary>
    public static IEnumerable<object[]> Broken()
    {
        // The bad coordinate is in the second point, which is why the message has to name index 1.
        var nan = new[] { new Vector2(0, 0), new Vector2(float.NaN, 3) };
        // The layout's own faults.
        yield return new object[] { Laid(6, l => l with { Route = new[] { RouteStep.Drive(20, nan) } }), "level 6 Route[0].Points[1]" };
        yield return new object[] { Laid(6, l => l with { World = LevelWorld.Farm }), "level 6 World" };
        yield return new object[] { Laid(15, l => l with { Route = l.Route.Where(s => s.Action != RouteAction.Hitch).ToList() }), "level 15 Route: the level needs its trolley" };
        yield return new object[] { Laid(22, l => l with { TrolleyHitched = true, Route = l.Route.Where(s => s.Action != RouteAction.Hitch).ToList() }), "level 22 TrolleyHitched: the double trolley" };
        // Dropping the first step moves the second one to index 0, and that is where the complaint
        // is expected.
        yield return new object[] { Laid(2, l => l with { Route = l.Route.Skip(1).ToList() }), "level 2 Route[0]: a cut-scene level" };
        yield return new object[] { Laid(12, l => l with { Finish = null }), "level 12 Finish: missing" };
        yield return new object[] { Laid(28, l => l with { Bales = l.Bales.Take(7).ToList() }), "level 28 Bales: 7 bales" };
        yield return new object[] { Laid(14, l => l with { Water = new[] { new Volume("Pond", "Wet", new Pose(500, 500, 0), new Vector2(5, 5)) } }), "level 14 Water[0].Tag" };
        // A route laid through the lake beside the road to the cattle farm, and one through a barrier of its own course.
        yield return new object[] { Laid(20, l => l with { Route = new[] { RouteStep.Drive(20, new Vector2(-30, -40), new Vector2(-90, -85)) } }), "of water \"Lake\"" };
        // The pose is 1 m ahead of the finish, so the route below runs from 2 m before the finish
        // (1 - 3) to 6.5 m past it (1 + 5.5), straight along its heading.
        var end = L(6).Layout.Finish!.Value.Moved(1);
        yield return new object[] { Laid(6, l => l with { Route = new[] { RouteStep.Drive(20, end.Moved(-3).Point, end.Moved(5.5f).Point) } }), "of a Barrier at" };
        yield return new object[] { Laid(5, l => l with { Route = new[] { RouteStep.Drive(20, new Vector2(150, 160), new Vector2(150, 180)) } }), "of a House at" };
        // A road laid into the side of a hill, and a finish under one.
        var hill = CampaignMaps.OffRoad.Hills[0];
        // The route starts at 1.2 times the hill's radius, outside it, and ends at its centre. The
        // fragment stops after the step's name, so the measured values may change with the hill.
        yield return new object[] { Laid(12, l => l with { Route = new[] { RouteStep.Drive(20, hill.Centre + new Vector2(0, hill.Radius * 1.2f), hill.Centre) } }), "level 12 Route[0]: " };
        yield return new object[] { Laid(12, l => l with { Finish = new Pose(hill.Centre, 0) }), "level 12 Finish: " };
        // The record's own values, and a record that says something its layout does not hold.
        yield return new object[] { L(4) with { Reward = -1 }, "level 4 Reward" };
        yield return new object[] { L(4) with { TimeLimit = float.NaN }, "level 4 TimeLimit" };
        yield return new object[] { L(11) with { Title = " " }, "level 11 Title: empty" };
        // Only the record's maps change here; the layout still says OffRoad, and the message
        // quotes both sides of the disagreement.
        yield return new object[] { L(5) with { Maps = LevelMaps.Farming }, "level 5 World: OffRoad, but the level is played in Farm" };
        yield return new object[] { L(6) with { Maps = new(LevelMap.Parking, LevelMap.All) }, "level 6 Maps.Destroyed" };
        // The record stays level 6 while the layout inside it carries its own number, 7.
        yield return new object[] { L(6) with { Layout = L(7).Layout }, "level 6 Layout.Level: 7" };
        yield return new object[] { L(9) with { Goal = LevelGoal.Finish }, "level 9 Finish: missing" };
        yield return new object[] { L(3) with { Goal = LevelGoal.Finish }, "level 3 Finish: missing" };
        yield return new object[] { L(3) with { Field = null }, "level 3 Field: missing" };
        // The inner with clears the tool and keeps the rest of the field job, so the layout's tool
        // pick-up is left with nothing to hand over.
        yield return new object[] { L(3) with { Field = L(3).Field! with { Tool = null } }, "level 3 ToolPick: a tool pick-up, but the job has no tool" };
        yield return new object[] { L(13) with { Field = L(13).Field! with { Crop = FieldCrop.LaidOutByLevel } }, "level 13 OwnField" };
        yield return new object[] { L(18) with { Field = L(18).Field! with { WinPercent = 0 } }, "level 18 Field.WinPercent" };
        yield return new object[] { L(18) with { Trolley = null }, "level 18 TrolleyHitched: the level has no trolley" };
        yield return new object[] { L(7) with { CutScene = null }, "level 7 Route: waits for a cut-scene" };
        yield return new object[] { L(2) with { Arrows = null }, "level 2 Arrows: the layout places guide arrows" };
        yield return new object[] { L(2) with { Arrows = GuideArrowSwitch.AtToolPickUp }, "level 2 Arrows: they switch at the tool pick-up" };
        yield return new object[] { L(12) with { ClosingScene = true }, "level 12 ClosingScene" };
        yield return new object[] { L(28) with { ClosingScene = true }, "level 28 ClosingScene: the closing scene is played at the finish" };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_is_refused_with_the_level_and_the_field_named(LevelInfo level, string expected)
    {
        // ToArray gives this case its own table. Levels count from 1 and the table is in level
        // order, so level 6 goes back to index 5.
        var levels = LevelCatalogue.All.ToArray();
        levels[level.Level - 1] = level;
        var e = Assert.Throws<CampaignDataException>(() => CampaignValidation.Validate(levels));
        Assert.True(e.Message.Contains(expected), e.Message);
    }

    [Fact]
    public void A_table_out_of_order_or_a_map_with_a_short_field_is_refused()
    {
        var swapped = LevelCatalogue.All.ToArray();
        (swapped[3], swapped[4]) = (swapped[4], swapped[3]);
        Assert.Contains("entry 3 is for level 5", Assert.Throws<CampaignDataException>(() => CampaignValidation.Validate(swapped)).Message);
        // 10 by 80 gives the 800 tiles quoted in the message, fewer than the 900 asserted for the
        // real farm field.
        var small = CampaignMaps.Farm with { Field = new FieldSpec(Vector2.Zero, 10, 80, 1.5f) };
        Assert.Contains("map FarmingMap Field: 800 tiles", Assert.Throws<CampaignDataException>(() => CampaignValidation.ValidateMap(small)).Message);
    }

    /// <summary>
    /// These rules span several levels, so no level can break them when looked at alone.
    /// </summary>
    [Fact]
    public void The_scene_s_single_parts_belong_to_one_level_and_the_cut_scenes_are_numbered_once_each()
    {
        Refused(l => l.Level == 13 ? l with { CutScene = l.CutScene! with { TimeLine = 2 } } : l, "level 13 CutScene.TimeLine: 2");
        // Level 15 is changed but level 18 is blamed: the earlier level claims the tanker, and the
        // later one that also has it is the duplicate.
        Refused(l => l.Level == 15 ? l with { Trolley = l.Trolley! with { ShownAtStart = false, Tanker = true } } : l, "level 18 Trolley.Tanker: the water tanker belongs to level 15 already");
        // The flag is cleared on every level, since one remaining closing scene would satisfy the
        // rule.
        Refused(l => l with { ClosingScene = false }, "no level has the closing scene");

        // The change is run over every level, so a callback aimed at one level must return the
        // others unchanged.
        static void Refused(Func<LevelInfo, LevelInfo> change, string expected)
        {
            var e = Assert.Throws<CampaignDataException>(() => CampaignValidation.Validate(LevelCatalogue.All.Select(change).ToList()));
            Assert.True(e.Message.Contains(expected), e.Message);
        }
    }

    [Fact]
    public void The_stored_vehicle_geometry_matches_the_models_the_routes_were_planned_for()
    {
        // Waiting trolleys are placed HitchGap behind the tow point of tractor 0 and trolley 0.
        using var engine = new Furrow.Engine.Engine();
        // The stored hitch distance has the opposite sign to the model's Z, whereas the two eyes
        // below are compared with the same sign. All three are compared to two decimal places.
        Assert.Equal(-LevelDesigns.TractorHitch, VehicleModels.TractorHitchZ(0), 2);
        var trolley = VehicleModels.BuildTrolley(0, null);
        Assert.Equal(LevelDesigns.TrolleyEye, trolley.FindChild("Hitch")!.Transform.LocalPosition.Z, 2);
        Assert.Equal(LevelDesigns.TankerEye, VehicleModels.BuildWaterTanker("T", null).FindChild("Hitch")!.Transform.LocalPosition.Z, 2);
    }

    /// <summary>
    /// Single levels and ranges add up: "1,5,9-12" is 1 + 1 + 4 = 6 levels, running from 1 to 12.
    /// </summary>
    [Theory]
    [InlineData("1-30", 30, 1, 30)]
    [InlineData("4", 1, 4, 4)]
    [InlineData("1,5,9-12", 6, 1, 12)]
    public void Level_lists_read_ranges_and_single_levels(string text, int count, int first, int last)
    {
        Assert.True(LevelList.TryParse(text, out var levels, out _));
        Assert.Equal(count, levels.Count);
        Assert.Equal(first, levels[0]);
        Assert.Equal(last, levels[^1]);
    }

    /// <summary>
    /// The condition is false only when parsing fails and an error text is given, so a refusal
    /// without a reason fails the test too.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("5-2")]
    [InlineData("a")]
    [InlineData("")]
    [InlineData("-3")]
    public void Bad_level_lists_are_refused(string text) => Assert.False(LevelList.TryParse(text, out _, out var error) || error == null);

    [Fact]
    public void A_level_list_reaching_past_the_last_level_is_refused()
    {
        // Derived from the catalogue so that it follows the campaign's size: with 30 levels, "31"
        // and "1-31" are refused while "1-30" is still read in full.
        var past = LevelCatalogue.Count + 1;
        foreach (var text in new[] { past.ToString(System.Globalization.CultureInfo.InvariantCulture), "1-" + past })
            Assert.False(LevelList.TryParse(text, out _, out var error) || error == null, text);
        Assert.True(LevelList.TryParse("1-" + LevelCatalogue.Count, out var all, out _));
        Assert.Equal(LevelCatalogue.Count, all.Count);
    }

    [Theory]
    [InlineData(12, 1.5f)]
    [InlineData(4, 4.5f)]
    [InlineData(16, 1.5f)]
    [InlineData(6, 4.5f)]
    public void The_sweep_visits_every_lane_with_turns_wide_enough(int lanes, float spacing)
    {
        var order = FieldSweep.Order(lanes, spacing);
        Assert.Equal(lanes, order.Distinct().Count());
        // Lanes driven one after the other lie their index difference times the spacing apart:
        // lanes 0 and 4 at 1.5 m leave 6 m for the turn, lanes 0 and 2 at 4.5 m leave 9 m. Closer
        // lanes therefore need bigger jumps in the order.
        for (var i = 1; i < order.Count; i++) Assert.True(Math.Abs(order[i] - order[i - 1]) * spacing >= FieldSweep.MinTurnSpacing, string.Join(",", order));
    }
    [Fact]
    public void A_road_of_another_surface_carrying_on_from_a_road_end_is_drawn_above_it_unless_a_junction_covers_the_join()
    {
        // The first road ends at (0, 50), exactly where the second begins, and their surfaces
        // differ. The last argument of the calls below is the index of the road being asked about.
        var a = new Road("A", new[] { new Vector2(0, 0), new Vector2(0, 50) }, 7, RoadSurface.Dirt);
        var b = new Road("B", new[] { new Vector2(0, 50), new Vector2(0, 60) }, 9, RoadSurface.Gravel, 0);
        var apart = b with { Points = new[] { new Vector2(30, 50), new Vector2(30, 60) } };
        Assert.True(WorldBuilder.OverlapsEarlierRoadEnd(new MapDesign { Name = "Test", Size = 200, GroundColour = "#6FA83C", Roads = new[] { a, b } }, 1));
        // Index 0 has no earlier road to overlap, so of two joined roads only the later one is
        // raised. The next three cases each remove one condition: a different surface, a shared
        // end, a join left uncovered.
        Assert.False(WorldBuilder.OverlapsEarlierRoadEnd(new MapDesign { Name = "Test", Size = 200, GroundColour = "#6FA83C", Roads = new[] { a, b } }, 0));
        Assert.False(WorldBuilder.OverlapsEarlierRoadEnd(new MapDesign { Name = "Test", Size = 200, GroundColour = "#6FA83C", Roads = new[] { a, b with { Surface = RoadSurface.Dirt } } }, 1));
        Assert.False(WorldBuilder.OverlapsEarlierRoadEnd(new MapDesign { Name = "Test", Size = 200, GroundColour = "#6FA83C", Roads = new[] { a, apart } }, 1));
        Assert.False(WorldBuilder.OverlapsEarlierRoadEnd(new MapDesign { Name = "Test", Size = 200, GroundColour = "#6FA83C", Roads = new[] { a, b }, Junctions = new[] { (new Vector2(0, 50), 6f) } }, 1));

        // In the off-road world that is exactly the five yard tracks, each starting at its gate.
        var offRoad = CampaignMaps.OffRoad;
        var raised = Enumerable.Range(0, offRoad.Roads.Count).Where(i => WorldBuilder.OverlapsEarlierRoadEnd(offRoad, i)).Select(i => offRoad.Roads[i].Name);
        // The sequences are compared in order, so the names must follow the map's own road order;
        // adding, renaming or reordering yard tracks means updating this list.
        Assert.Equal(new[] { "CattleYard", "FarmerYard", "HorseYard", "MarketYard", "SawmillYard" }, raised);
    }
}
