/*
 * Pins down how each level of the campaign sets up its scene: which map survives, the time and
 * reward, the camera and fog, and which controls, trolley and props the player starts with. Each
 * case builds a PlayFixture for one level and reads the state its GameManager has produced, in the
 * last test after ending the cut-scene by hand. Levels count from 1, while the arrays of level
 * objects and markers count from 0, hence level - 1.
 */
namespace Furrow.Game.Tests.Level;

using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Level;
using Xunit;

public class LevelConfigurationTests
{
    // level: shown map (P/O/F/-), destroyed maps, level object at start, seconds, coins, fog, far clip, frozen, start (S seat belt / C cut-scene), hit bar (1 on / 0 off / - untouched), trolley shown
    [Theory]
    [InlineData(1, "P", "OF", false, 90, 500, true, false, false, 'S', '1', false)]
    [InlineData(2, "O", "PF", false, 450, 500, false, false, false, 'C', '-', false)]
    [InlineData(4, "-", "POF", true, 90, 500, true, true, false, 'S', '-', false)]
    [InlineData(7, "O", "PF", false, 300, 600, false, false, false, 'C', '-', false)]
    [InlineData(8, "F", "PO", false, 420, 500, false, false, false, 'C', '-', false)]
    [InlineData(9, "F", "PO", false, 180, 600, false, false, false, 'S', '-', false)]
    [InlineData(12, "O", "PF", false, 180, 700, false, false, true, 'S', '0', false)]
    [InlineData(14, "O", "PF", true, 240, 700, false, true, true, 'S', '-', false)]
    [InlineData(15, "O", "PF", false, 240, 700, true, false, false, 'S', '0', true)]
    [InlineData(16, "P", "OF", false, 120, 800, false, false, false, 'S', '1', false)]
    [InlineData(19, "-", "POF", true, 240, 800, false, true, false, 'S', '-', true)]
    [InlineData(26, "P", "OF", false, 180, 1000, false, false, false, 'S', '1', false)]
    [InlineData(28, "F", "PO", false, 360, 1000, false, false, false, 'C', '-', true)]
    [InlineData(29, "-", "OF", true, 180, 1000, true, false, false, 'S', '-', true)]
    public void Each_level_keeps_its_world_limits_and_start_controls(int level, string shown, string destroyed, bool objectAtStart,
        float seconds, int coins, bool fog, bool farClip, bool frozen, char start, char hitBar, bool trolley)
    {
        // Tractor 1 and trolley 3 are not the first of their kind, so code that ignores the
        // selection and uses index 0 is caught.
        using var f = new PlayFixture(level, tractor: 1, trolley: 3);
        var gm = f.Gm;
        var maps = new Dictionary<char, GameObject> { ['P'] = gm.ParkingMap, ['O'] = gm.OffRoadMap, ['F'] = gm.FarmingMap };
        f.Frames(1); // destroys happen at the end of the frame
        foreach (var (key, map) in maps)
        {
            Assert.Equal(destroyed.Contains(key), map.IsDestroyed);
            // A map in neither column has to survive but stay hidden: in level 29 the parking map
            // is not destroyed and not active either.
            if (!map.IsDestroyed) Assert.Equal(shown.Contains(key), map.ActiveSelf);
        }
        Assert.Equal(objectAtStart, gm.KDGameLevels[level - 1].ActiveSelf);
        Assert.Equal(seconds, gm.KDLevelTime);
        Assert.Equal(coins, gm.KDLevelScore);
        Assert.Equal(fog, f.Engine.Render.Fog);
        var lens = gm.KDFollowCamera.GetComponentInChildren<Camera>(true)!;
        // Works both ways: a level without the far clip fails if its camera happens to sit at 700.
        Assert.Equal(farClip, lens.FarClip == 700f);
        Assert.Equal(frozen, gm.CurrentTractorObject!.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(start == 'C', gm.KDBlackCutSceneImage.ActiveSelf);
        Assert.Equal(start == 'C', gm.SkipCutScenButton.ActiveSelf);
        Assert.Equal(start == 'S', gm.SeatBeltButton.ActiveSelf);
        // "0" and "-" both expect a hidden bar; the two marks differ only for the reader of the
        // table.
        Assert.Equal(hitBar == '1', gm.HitBar.ActiveSelf);
        Assert.Equal(trolley, gm.KDTrolleies[3].ActiveSelf);

        // Placement: the selected tractor at its marker (the trolley at its marker even when hidden).
        Assert.True(gm.KDTractors[1].ActiveSelf);
        Assert.False(gm.KDTractors[0].ActiveSelf);
        // Compared within 0.05 and not exactly, because a frame has already run since the tractor
        // was placed.
        Assert.True(System.Numerics.Vector3.Distance(gm.KDTractorPosition[level - 1].Position, gm.KDTractors[1].Transform.Position) < 0.05f);
        Assert.True(System.Numerics.Vector3.Distance(gm.KDTrolleyPosition[level - 1].Position, gm.KDTrolleies[3].Transform.Position) < 0.05f);
        Assert.False(gm.CurrentVehicle!.EngineRunning);
    }

    [Theory]
    [InlineData(17, "milk")]
    [InlineData(22, "double")]
    [InlineData(25, "cement")]
    [InlineData(27, "drums")]
    [InlineData(28, "fodder")]
    [InlineData(30, "horse")]
    [InlineData(18, "tanker")]
    [InlineData(15, "mini")]
    public void The_props_of_a_level_are_shown_on_the_selected_trolley(int level, string prop)
    {
        using var f = new PlayFixture(level, trolley: 2);
        var gm = f.Gm;
        // Props kept per trolley are read at index 2, the selected trolley; the tanker and the
        // mini instruction exist once. A name with no arm of its own falls through to the mini
        // instruction, so a new prop needs its arm here or its case would check the wrong object.
        var shown = prop switch
        {
            "milk" => gm.KDMilkFrumOnTrolley[2],
            "double" => gm.KDDoubleTrolleies[2],
            "cement" => gm.KDCementBlock[2],
            "drums" => gm.KDOilDrums[2],
            "fodder" => gm.Fooder[2],
            "horse" => gm.KDHorseOnTrolley[2],
            "tanker" => gm.KDWaterTanker,
            _ => gm.KDLevelMiniInstruction,
        };
        Assert.True(shown.ActiveSelf);
        // Runs for every case, so it also proves that no other level listed here couples a second
        // trolley.
        Assert.Equal(level == 22, gm.KDTrolleies[2].GetComponent<Furrow.Game.World.KDTrailer>()!.HasSecondTrolley);
        if (prop == "tanker") Assert.Equal(gm.L18KDWaterTanekerPosition.Position, gm.KDWaterTanker.Transform.Position);
        // The same props of the other trolleys stay hidden.
        Assert.False(gm.KDMilkFrumOnTrolley[1].ActiveSelf || gm.KDHorseOnTrolley[1].ActiveSelf || gm.Fooder[1].ActiveSelf);
    }

    [Theory]
    [InlineData(2, "KDLevel02Arrow01", true)]
    [InlineData(3, "KDArrow01", false)]
    [InlineData(8, "KDLevel09Arrow01", false)]
    [InlineData(28, "KDLevel28Arrow01", true)]
    public void The_end_of_a_cut_scene_shows_its_first_arrow_and_the_objective(int level, string arrow, bool trolley)
    {
        using var f = new PlayFixture(level);
        var gm = f.Gm;
        // The instruction panel is closed before the level is started, the order in which this
        // test brings a cut-scene level to its playable state.
        gm.HideInstructionPanel();
        gm.StartGameLevel();
        // The arrow is looked up by name because the names follow no rule from the level number:
        // level 8 uses KDLevel09Arrow01. GetField finds public fields only, so renaming or hiding
        // one breaks the test when it runs, not when it is built.
        var field = typeof(GameManager).GetField(arrow)!;
        Assert.True(((GameObject)field.GetValue(gm)!).ActiveSelf);
        Assert.True(gm.KDLevelMiniInstruction.ActiveSelf);
        // The fixture is given no trolley here, so the check looks at index 0. Levels 3 and 8 must
        // leave that trolley hidden even after the cut-scene.
        Assert.Equal(trolley, gm.KDTrolleies[0].ActiveSelf);
        Assert.True(gm.SeatBeltButton.ActiveSelf);
        Assert.False(gm.KDBlackCutSceneImage.ActiveSelf);
    }
}
