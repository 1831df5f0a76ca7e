using System.Numerics;
using Furrow.Game.Autopilot;
using Furrow.Game.Content.Campaign;
using Furrow.Game.Content.Models;
using Furrow.Game.Level;
using Xunit;

namespace Furrow.Game.Tests.Campaign;

public class LayoutValidationTests
{
    [Fact]
    public void The_campaign_designs_and_maps_pass_their_checks()
    {
        CampaignValidation.Validate(CampaignLevels.All);
        foreach (var m in new[] { CampaignMaps.Parking, CampaignMaps.OffRoad, CampaignMaps.Farm }) CampaignValidation.ValidateMap(m);
        Assert.True(CampaignMaps.Farm.Field!.Tiles >= 900);
        Assert.True(CampaignLevels.Get(8).OwnField!.Tiles >= 900);
    }

    public static IEnumerable<object[]> Broken()
    {
        LevelLayout L(int n) => CampaignLevels.Get(n);
        var nan = new[] { new Vector2(0, 0), new Vector2(float.NaN, 3) };
        yield return new object[] { L(6) with { Route = new[] { RouteStep.Drive(20, nan) } }, "level 6 Route[0].Points[1]" };
        yield return new object[] { L(6) with { World = LevelWorld.Farm }, "level 6 World" };
        yield return new object[] { L(15) with { Route = L(15).Route.Where(s => s.Action != RouteAction.Hitch).ToList() }, "level 15 Route: the level needs its trolley" };
        yield return new object[] { L(22) with { TrolleyHitched = true, Route = L(22).Route.Where(s => s.Action != RouteAction.Hitch).ToList() }, "level 22 TrolleyHitched: the double trolley" };
        yield return new object[] { L(2) with { Route = L(2).Route.Skip(1).ToList() }, "level 2 Route[0]: a cut-scene level" };
        yield return new object[] { L(12) with { Finish = null }, "level 12 Finish: missing" };
        yield return new object[] { L(28) with { Bales = L(28).Bales.Take(7).ToList() }, "level 28 Bales: 7 bales" };
        yield return new object[] { L(14) with { Water = new[] { new Volume("Pond", "Wet", new Pose(500, 500, 0), new Vector2(5, 5)) } }, "level 14 Water[0].Tag" };
        // A route laid through the lake beside the road to the cattle farm, and one through a barrier of its own course.
        yield return new object[] { L(20) with { Route = new[] { RouteStep.Drive(20, new Vector2(-30, -40), new Vector2(-90, -85)) } }, "of water \"Lake\"" };
        var end = L(6).Finish!.Value.Moved(1);
        yield return new object[] { L(6) with { Route = new[] { RouteStep.Drive(20, end.Moved(-3).Point, end.Moved(5.5f).Point) } }, "of a Barrier at" };
        yield return new object[] { L(5) with { Route = new[] { RouteStep.Drive(20, new Vector2(150, 160), new Vector2(150, 180)) } }, "of a House at" };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_design_is_refused_with_the_level_and_the_field_named(LevelLayout layout, string expected)
    {
        var e = Assert.Throws<CampaignDataException>(() => CampaignValidation.ValidateLevel(layout, LevelCatalogue.Get(layout.Level)));
        Assert.True(e.Message.Contains(expected), e.Message);
    }

    [Fact]
    public void A_table_out_of_order_or_a_map_with_a_short_field_is_refused()
    {
        var swapped = CampaignLevels.All.ToArray();
        (swapped[3], swapped[4]) = (swapped[4], swapped[3]);
        Assert.Contains("entry 3 is for level 5", Assert.Throws<CampaignDataException>(() => CampaignValidation.Validate(swapped)).Message);
        var small = CampaignMaps.Farm with { Field = new FieldSpec(Vector2.Zero, 10, 80, 1.5f) };
        Assert.Contains("map FarmingMap Field: 800 tiles", Assert.Throws<CampaignDataException>(() => CampaignValidation.ValidateMap(small)).Message);
    }

    [Fact]
    public void The_stored_vehicle_geometry_matches_the_models_the_routes_were_planned_for()
    {
        // Waiting trolleys are placed HitchGap behind the tow point of tractor 0 and trolley 0.
        using var engine = new Furrow.Engine.Engine();
        Assert.Equal(-CampaignLevels.TractorHitch, VehicleModels.TractorHitchZ(0), 2);
        var trolley = VehicleModels.BuildTrolley(0, null);
        Assert.Equal(CampaignLevels.TrolleyEye, trolley.FindChild("Hitch")!.Transform.LocalPosition.Z, 2);
        Assert.Equal(CampaignLevels.TankerEye, VehicleModels.BuildWaterTanker("T", null).FindChild("Hitch")!.Transform.LocalPosition.Z, 2);
    }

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

    [Theory]
    [InlineData("0")]
    [InlineData("31")]
    [InlineData("5-2")]
    [InlineData("a")]
    [InlineData("")]
    [InlineData("-3")]
    public void Bad_level_lists_are_refused(string text) => Assert.False(LevelList.TryParse(text, out _, out var error) || error == null);

    [Theory]
    [InlineData(12, 1.5f)]
    [InlineData(4, 4.5f)]
    [InlineData(16, 1.5f)]
    [InlineData(6, 4.5f)]
    public void The_sweep_visits_every_lane_with_turns_wide_enough(int lanes, float spacing)
    {
        var order = FieldSweep.Order(lanes, spacing);
        Assert.Equal(lanes, order.Distinct().Count());
        for (var i = 1; i < order.Count; i++) Assert.True(Math.Abs(order[i] - order[i - 1]) * spacing >= FieldSweep.MinTurnSpacing, string.Join(",", order));
    }
    [Fact]
    public void A_road_of_another_surface_carrying_on_from_a_road_end_is_drawn_above_it_unless_a_junction_covers_the_join()
    {
        var a = new Road("A", new[] { new Vector2(0, 0), new Vector2(0, 50) }, 7, RoadSurface.Dirt);
        var b = new Road("B", new[] { new Vector2(0, 50), new Vector2(0, 60) }, 9, RoadSurface.Gravel, 0);
        var apart = b with { Points = new[] { new Vector2(30, 50), new Vector2(30, 60) } };
        Assert.True(WorldBuilder.OverlapsEarlierRoadEnd(new MapDesign { Name = "Test", Size = 200, GroundColour = "#6FA83C", Roads = new[] { a, b } }, 1));
        Assert.False(WorldBuilder.OverlapsEarlierRoadEnd(new MapDesign { Name = "Test", Size = 200, GroundColour = "#6FA83C", Roads = new[] { a, b } }, 0));
        Assert.False(WorldBuilder.OverlapsEarlierRoadEnd(new MapDesign { Name = "Test", Size = 200, GroundColour = "#6FA83C", Roads = new[] { a, b with { Surface = RoadSurface.Dirt } } }, 1));
        Assert.False(WorldBuilder.OverlapsEarlierRoadEnd(new MapDesign { Name = "Test", Size = 200, GroundColour = "#6FA83C", Roads = new[] { a, apart } }, 1));
        Assert.False(WorldBuilder.OverlapsEarlierRoadEnd(new MapDesign { Name = "Test", Size = 200, GroundColour = "#6FA83C", Roads = new[] { a, b }, Junctions = new[] { (new Vector2(0, 50), 6f) } }, 1));

        // In the off-road world that is exactly the five yard tracks, each starting at its gate.
        var offRoad = CampaignMaps.OffRoad;
        var raised = Enumerable.Range(0, offRoad.Roads.Count).Where(i => WorldBuilder.OverlapsEarlierRoadEnd(offRoad, i)).Select(i => offRoad.Roads[i].Name);
        Assert.Equal(new[] { "CattleYard", "FarmerYard", "HorseYard", "MarketYard", "SawmillYard" }, raised);
    }
}
