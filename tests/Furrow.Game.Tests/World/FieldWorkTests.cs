/*
 * Tests field work from the single tile up: the progress label and win check, crops growing on
 * field slots, and the tools that work the tiles. WorldFixture starts a level, and the level
 * number decides which template grows and what a worked tile turns into. Its setup callback builds
 * the field, tools and tiles before the test runs its own frames. The mower finds tiles by ray and
 * adds to the game manager's TriggerCounter, while the volume tool keeps its own TilesWorked.
 * Neither works tiles in reverse.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Content.Models;
using Furrow.Game.World;
using Xunit;

namespace Furrow.Game.Tests.World;

public sealed class FieldWorkTests
{
    /// <summary>
    /// The share is taken of 900 tiles. Level 18 is won from 70%, which is 630 tiles, and levels 3
    /// and 23 from 80%, which is 720. The label has at least two digits: 50 tiles are 5.56% and
    /// show as 06%. Above 900 it goes on counting, so 909 tiles show 101%.
    /// </summary>
    [Theory]
    [InlineData(18, 629, "70%", false)] // the label rounds 69.89 up, the win test does not
    [InlineData(18, 630, "70%", true)]
    [InlineData(3, 719, "80%", false)]
    [InlineData(23, 720, "80%", true)]
    [InlineData(3, 1, "00%", false)]
    [InlineData(3, 50, "06%", false)]
    [InlineData(8, 900, "100%", true)]
    [InlineData(8, 909, "101%", true)]
    public void Progress_is_counted_in_single_precision_and_shown_rounded(int level, int tiles, string label, bool won)
    {
        using var f = WorldFixture.Start(level);
        FieldWork.ShowProgress(tiles, level, f.Player);
        Assert.Equal(label, f.Gm.KDFarmingFillPercentage.Text);
        // The comparison is exact, so the fill must come from the same float division. It is not
        // capped either: 909 tiles give 1.01.
        Assert.Equal(tiles / 900f, f.Gm.KDFarmingFillImage.FillAmount);
        Assert.Equal(won, f.CompletedStarted);
    }

    /// <summary>
    /// Builds a field of empty slots 1.5 m apart along X, with the crop generator on their parent.
    /// The templates hang under Farm and not under Field, so they do not count as slots. The
    /// callback has run by the time Start returns, which is why gen is set. The caller must dispose
    /// the fixture.
    /// </summary>
    private static (WorldFixture F, KDGenerateCrops Gen) FieldOf(int level, int slots)
    {
        KDGenerateCrops? gen = null;
        var f = WorldFixture.Start(level, w =>
        {
            var farm = new GameObject("Farm").Transform;
            var templates = FarmTools.BuildTemplates(farm);
            var field = new GameObject("Field", farm);
            for (var i = 0; i < slots; i++) new GameObject("Slot" + i, field.Transform).Transform.LocalPosition = new Vector3(i * 1.5f, 0, 0);
            gen = field.AddComponent<KDGenerateCrops>(g =>
            {
                g.KDCropGrass = templates.CropGrass; g.KDCropForCultivate = templates.CropForCultivate;
                g.KDCropForSeeder = templates.CropForSeeder; g.KDCropReady = templates.CropReady;
            });
        });
        return (f, gen!);
    }

    [Theory]
    [InlineData(3, "KDCropGrass")]
    [InlineData(13, "KDCropForCultivate")]
    [InlineData(18, "KDCropForSeeder")]
    [InlineData(23, "KDCropReady")]
    public void Crops_grow_one_tile_a_frame_from_the_level_template(int level, string template)
    {
        var (f, gen) = FieldOf(level, 5);
        // The fixture comes out of a tuple, so this second variable is what disposes it at the end
        // of the test.
        using var _ = f;
        var before = gen.Generated;
        // Starting the world already runs a frame or two, so the test counts on from whatever has
        // grown.
        Assert.InRange(before, 1, 2);
        f.Frames(1);
        Assert.Equal(before + 1, gen.Generated);
        // More frames than there are empty slots, so this also shows that growing stops at five.
        f.Frames(10);
        Assert.Equal(5, gen.Generated);
        for (var i = 0; i < 5; i++)
        {
            var tile = gen.GameObject.GetChild(i).GetChild(0);
            Assert.Equal(template, tile.Name);
            Assert.True(tile.ActiveInHierarchy);
            Assert.Equal("LandTrigger", tile.Tag);
            Assert.Equal(gen.GameObject.GetChild(i).Transform.Position, tile.Transform.Position);
        }
    }

    [Fact]
    public void The_cultivating_level_grows_no_tiles()
    {
        var (f, gen) = FieldOf(8, 5);
        using var _ = f;
        // At one tile a frame, ten frames would have filled all five slots, so zero means that the
        // level grows nothing rather than that it is slow.
        f.Frames(10);
        Assert.Equal(0, gen.Generated);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(0, gen.GameObject.GetChild(i).ChildCount));
    }

    /// <summary>A row of tiles along +Z in front of the tractor's mounted mower.</summary>
    private static (WorldFixture F, RayCastManager Ray, GameObject[] Tiles) MowerOverRow(int tiles)
    {
        var row = new List<GameObject>();
        RayCastManager? ray = null;
        var f = WorldFixture.Start(3, w =>
        {
            var templates = FarmTools.BuildTemplates(new GameObject("Farm").Transform);
            w.Player.Tools = FarmTools.MountTools(w.Tractor, templates: templates);
            w.Player.Tools[0]!.SetActive(true);
            ray = w.Player.Tools[0]!.GetComponent<RayCastManager>();
            // Tiles start just ahead of the mower (a ray never hits the tile it starts in), 0.6 m apart.
            for (var i = 0; i < tiles; i++)
            {
                var t = GameObject.Instantiate(templates.CropGrass, null);
                // Six tiles stand from 4.5 m to 7.5 m ahead. They are added nearest first, and the
                // test relies on that order when it checks which tiles were cut.
                t.Transform.Position = WorldFixture.Parking + new Vector3(0, 0, 4.5f + i * 0.6f);
                row.Add(t);
            }
        });
        return (f, ray!, row.ToArray());
    }

    [Fact]
    public void The_mower_cuts_one_tile_a_frame_only_once_farming_started_and_never_in_reverse()
    {
        var (f, ray, tiles) = MowerOverRow(6);
        using var _ = f;
        var dust = ray.particles!;
        f.Frames(3);
        Assert.All(tiles, t => Assert.False(t.IsDestroyed)); // farming has not started
        Assert.Equal(0, f.Gm.TriggerCounter);

        f.SetGear(reverse: true);
        Assert.Equal(-1, f.Dashboard.Direction);
        f.Gm.isStartFarming = true;
        // Switched on by hand so that reversing has something to turn off; otherwise the check
        // below would hold without the mower doing anything.
        dust.SetActive(true);
        f.Frames(3);
        Assert.Equal(0, f.Gm.TriggerCounter);
        Assert.All(tiles, t => Assert.False(t.IsDestroyed));
        Assert.False(dust.ActiveSelf);

        f.SetGear(reverse: false);
        Assert.True(tiles[0].IsDestroyed); // the forward gear's first frames already cut
        var counted = f.Gm.TriggerCounter;
        // SetGear steps frames of its own, each of which may cut a tile, so the exact count is not
        // fixed and the next checks are relative to it.
        Assert.InRange(counted, 1, 3);
        f.Frames(1);
        // One tile a frame, nearest first, never the whole row at once.
        Assert.Equal(counted + 1, f.Gm.TriggerCounter);
        Assert.Equal(counted + 1, tiles.Count(t => t.IsDestroyed));
        Assert.True(tiles.Take(counted + 1).All(t => t.IsDestroyed));
        Assert.True(dust.ActiveSelf); // a counted tile shows the dust even though the tractor stands still
        // At most four tiles are cut by now, and 4 / 900 is 0.44%, which rounds to 00%.
        Assert.Equal("00%", f.Gm.KDFarmingFillPercentage.Text);
    }

    /// <summary>
    /// The name is that of the child object a worked tile ends up with. Null stands for level 23,
    /// where the tile is destroyed instead.
    /// </summary>
    [Theory]
    [InlineData(8, "Cultivation")]
    [InlineData(13, "Seeder")]
    [InlineData(18, "Wheat")]
    [InlineData(23, null)]
    public void A_volume_tool_works_every_tile_it_covers_once_and_counts_on_its_own(int level, string? grown)
    {
        var tiles = new List<GameObject>();
        KDHarvestor? tool = null;
        using var f = WorldFixture.Start(level, w =>
        {
            var templates = FarmTools.BuildTemplates(new GameObject("Farm").Transform);
            w.Player.Tools = FarmTools.MountTools(w.Tractor, templates: templates);
            w.Player.Tools[1]!.SetActive(true); // the cultivator on the rear linkage
            tool = w.Player.Tools[1]!.GetComponent<KDHarvestor>();
            for (var i = 0; i < 3; i++)
            {
                var t = GameObject.Instantiate(templates.CropForSeeder, null);
                t.Transform.Position = new Vector3(-1.2f + i * 1.2f, 0, 0);
                tiles.Add(t);
            }
        });
        f.Gm.isStartFarming = true;
        Assert.Equal("00%", f.Gm.KDFarmingFillPercentage.Text);
        // Put the tractor so that its cultivator lies over the three tiles.
        var toolOffset = tool!.Transform.Position - f.Tractor.Transform.Position;
        // Moving the tractor by the negative offset brings the tool itself to the origin, where
        // the tiles lie at x = -1.2, 0 and 1.2.
        f.Place(-toolOffset);
        f.Place(-toolOffset + new Vector3(0, 0, 0.3f)); // staying on them counts nothing more
        Assert.Equal(3, tool.TilesWorked);
        Assert.Equal(0, f.Gm.TriggerCounter);
        Assert.Equal("00%", f.Gm.KDFarmingFillPercentage.Text);
        // The tractor stands still (below 5 km/h): the effect each worked tile showed is taken away again.
        Assert.False(tool.particles!.GameObject.ActiveSelf);
        Assert.True(tool.IsEffectHidden);
        foreach (var t in tiles)
        {
            if (grown == null) { Assert.True(t.IsDestroyed); continue; }
            // A worked tile has its collider off, so the tool cannot meet it a second time.
            Assert.False(t.GetComponent<BoxCollider>()!.Enabled);
            // The grown crop is added behind the children the tile already had, so it is looked up
            // as the last one.
            Assert.Equal(grown, t.GetChild(t.ChildCount - 1).Name);
            Assert.True(t.GetChild(t.ChildCount - 1).ActiveInHierarchy);
        }

    }

    [Fact]
    public void Reversing_over_tiles_neither_works_nor_counts_them()
    {
        var tiles = new List<GameObject>();
        KDHarvestor? tool = null;
        using var f = WorldFixture.Start(13, w =>
        {
            var templates = FarmTools.BuildTemplates(new GameObject("Farm").Transform);
            w.Player.Tools = FarmTools.MountTools(w.Tractor, templates: templates);
            w.Player.Tools[2]!.SetActive(true);
            tool = w.Player.Tools[2]!.GetComponent<KDHarvestor>();
            for (var i = 0; i < 2; i++)
            {
                var t = GameObject.Instantiate(templates.CropForCultivate, null);
                t.Transform.Position = new Vector3(-0.8f + i * 1.6f, 0, 0);
                tiles.Add(t);
            }
        });
        f.Gm.isStartFarming = true;
        // Reverse has to be engaged before the tractor is placed, because in a forward gear the
        // placing alone would work the tiles.
        f.SetGear(reverse: true);
        // Turned on by hand, so that its being off at the end shows that reversing hid it.
        tool!.particles!.GameObject.SetActive(true);
        f.Place(-(tool.Transform.Position - f.Tractor.Transform.Position));
        Assert.Equal(0, tool.TilesWorked);
        // The colliders stay on, so these tiles can still be worked on a later forward pass.
        Assert.All(tiles, t => Assert.True(t.GetComponent<BoxCollider>()!.Enabled));
        Assert.False(tool.particles.GameObject.ActiveSelf);
        Assert.Equal("00%", f.Gm.KDFarmingFillPercentage.Text);
    }
}
