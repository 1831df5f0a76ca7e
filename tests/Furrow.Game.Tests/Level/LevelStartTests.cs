/*
 * Checks the start of a level and its running countdown: the typed instructions, the opening cut
 * scene, the banners, the controls and the time-up offer. Tests create a PlayFixture for a level,
 * move its clock to a given moment or by single steps, and call the game manager's methods as the
 * buttons would. Dismissing the instruction panel brings up the level object and any cut scene,
 * and starting the engine is what sets the countdown going. The last tests cover level numbers
 * outside the campaign and the agreement between the scene's objects and the shared name and level
 * tables.
 */
namespace Furrow.Game.Tests.Level;

using Furrow.Engine;
using Furrow.Engine.Vehicles;
using Furrow.Game.Level;
using Furrow.Game.State;
using Xunit;

public class LevelStartTests
{
    [Fact]
    public void Level_one_types_its_text_by_2_55_s_and_offers_OK_at_3_6_s()
    {
        using var f = new PlayFixture(1);
        const string text = "Welcome! Let's Learn Some Basic Controls of Tractor.";
        // The first letter is there at time 0 and another follows every 0.05 s, so the 52nd
        // appears at 51 × 0.05 = 2.55 s.
        Assert.Equal(52, text.Length);
        Assert.Equal("W", f.Gm.KDLevelInstructionDescription.Text);

        // One frame earlier the final full stop must still be missing, which pins the moment down
        // to a single frame.
        f.RunTo(2.55 - PlayFixture.Frame);
        Assert.Equal(text[..51], f.Gm.KDLevelInstructionDescription.Text);
        f.RunTo(2.55);
        Assert.Equal(text, f.Gm.KDLevelInstructionDescription.Text);

        // OK becomes usable 1.05 s after the last letter, again checked on both sides of the
        // frame.
        f.RunTo(3.6 - PlayFixture.Frame);
        Assert.False(f.Gm.KDOkButton.Interactable);
        f.RunTo(3.6);
        Assert.True(f.Gm.KDOkButton.Interactable);
        Assert.Contains("startmode01level01", f.Events);
    }

    [Fact]
    public void OK_shows_the_level_object_and_in_level_one_the_control_choice()
    {
        using var f = new PlayFixture(1);
        f.RunTo(3.7);
        Assert.False(f.Gm.KDGameLevels[0].ActiveSelf);
        f.Gm.HideInstructionPanel();
        Assert.False(f.Gm.KDLevelInstructionPannel.ActiveSelf);
        Assert.True(f.Gm.KDGameLevels[0].ActiveSelf);
        Assert.True(f.Gm.KDChangeControlPannel.ActiveSelf);
    }

    [Theory]
    [InlineData(1, " Training 01", "Welcome! Let's Learn Some Basic Controls of Tractor.", "")]
    [InlineData(2, " Transport Cow", "Hi Driver! Your Job is to Transport the cow from cattle farm to farmer house.", "Attach your tractor with trolley")]
    [InlineData(8, "Cultivation Field", "Farming Time! Attach Cultivator With Tractor and culivate the fields.", "Attach Cultivate With Tractor")]
    [InlineData(14, "Death Road 03", "In this Level Your Job is to Reach your Detination by crossing the dangerous bridge. Hold Your Nerves!", "")]
    [InlineData(16, " Drive Reverse", "Training Time! You have to drive your tractor in reverse.Don't hit your tractor.", "")]
    [InlineData(23, "Collect Crop", "Farming Time! Crop is Ready,Attach Cutter With Your Tractor and Cut the Fields.", "")]
    [InlineData(26, "Reverse Drive", "Training Time! You have to drive your tractor in reverse.Don't hit your tractor.", "")]
    [InlineData(28, "Collect Fooder", "Farming Time! Attach Trolley with Tractor and collect Fodder.", "Attach Trolley With Tractor")]
    public void The_panel_shows_the_levels_title_as_written_and_types_its_text(int level, string title, string text, string mini)
    {
        using var f = new PlayFixture(level);
        var gm = f.Gm;
        Assert.Equal(title, gm.KDLevelInstructionTitle.Text);
        // The whole text is held here from the start, while the description on the panel is still
        // being typed.
        Assert.Equal(text, gm.KDLevelInstrucionString);
        Assert.Equal(mini, gm.KDLevelMiniInstructionText.Text);
        // The last letter is due one interval before length × interval, so this leaves that
        // interval and 0.05 s to spare.
        f.RunTo(GameManager.TypingInterval * text.Length + 0.05);
        Assert.Equal(text, gm.KDLevelInstructionDescription.Text);
    }

    /// <summary>
    /// Needs a fixture made with ads on. A slot without a visible desktop banner view counts as
    /// down.
    /// </summary>
    private static bool BannerUp(PlayFixture f, int slot)
        => f.Ads!.bannerAd_Admob![slot].BannerAdView is Furrow.Game.Platform.DesktopBannerView { Visible: true };

    [Theory]
    [InlineData(2, true)]
    [InlineData(28, true)]
    [InlineData(4, false)]
    [InlineData(9, false)]
    public void OK_hides_the_garages_banner_and_a_cut_scene_keeps_banner_two_up_until_it_ends(int level, bool cutScene)
    {
        using var f = new PlayFixture(level, ads: true);
        var gm = f.Gm;
        f.Ads!.ShowBanner_Admob(1); // the garage showed it before loading the level
        f.RunUntil(() => gm.KDOkButton.Interactable, 10);
        // Banner one has to be up at this point, or its being hidden after OK would prove nothing.
        Assert.True(BannerUp(f, 1));
        Assert.False(BannerUp(f, 2));

        gm.HideInstructionPanel();
        Assert.False(BannerUp(f, 1));
        Assert.Equal(cutScene, BannerUp(f, 2));
        if (!cutScene) return;
        // Ends the cut scene at once instead of waiting for it to play out; banner two must go
        // with it.
        gm.StartGameLevel();
        Assert.False(BannerUp(f, 2));
    }

    [Fact]
    public void The_countdown_starts_with_the_engine_and_level_two_first_shows_07_29()
    {
        using var f = new PlayFixture(2);
        // Ten frames pass with the engine off, and the full 450 s (7:30) must still be there.
        f.Frames(10);
        Assert.Equal(450f, f.Gm.KDLevelTime);
        Assert.NotEqual("07:29", f.Gm.KDLeveltimeText.Text);
        f.Gm.StartTractorEngine();
        Assert.True(f.Gm.CurrentVehicle!.EngineRunning);
        // One frame takes the time just below 450 s, and with the fraction dropped the display
        // goes straight to 07:29.
        f.Frames(1);
        Assert.Equal("07:29", f.Gm.KDLeveltimeText.Text);
    }

    [Theory]
    [InlineData(15.125f, "white")]   // 15.0625 after the frame: not yet
    [InlineData(15.0625f, "green")]  // exactly 15.0 after the frame
    [InlineData(7.125f, "green")]
    [InlineData(7.0625f, "red")]     // exactly 7.0 after the frame
    public void The_countdown_turns_green_at_15_and_red_at_7(float before, string colour)
    {
        using var f = new PlayFixture(6);
        var gm = f.Gm;
        gm.StartTractorEngine();
        // Set after the engine start, and then stepped once by hand with a chosen length, so the
        // result falls exactly on a mark or just above it. The marks themselves count: 15.0 is
        // already green and 7.0 already red.
        gm.KDLevelTime = before;
        // A sixteenth of a second is exact in binary, so the value after one frame is exactly 15.0 or 7.0.
        f.Engine.Step(0.0625f);
        // In the last row the time passes below 15 and reaches 7 in the same frame, and red has to
        // win over green.
        var expected = colour switch { "red" => new Color(1, 0, 0, 1), "green" => new Color(0, 1, 0, 1), _ => Color.White };
        Assert.Equal(expected, gm.KDLeveltimeText.Color);
    }

    [Fact]
    public void Time_up_shows_00_00_freezes_the_tractor_and_extra_time_replaces_the_rest_with_30_s_in_white()
    {
        using var f = new PlayFixture(6);
        var gm = f.Gm;
        gm.StartTractorEngine();
        var body = gm.CurrentTractorObject!.GetComponent<Rigidbody>()!;
        // The step is longer than the time left, so the countdown would fall to about -0.03; the
        // display must stop at 00:00.
        gm.KDLevelTime = 0.03f;
        f.Engine.Step(0.0625f);
        Assert.Equal("00:00", gm.KDLeveltimeText.Text);
        // The offer comes one step after the time runs out, not in the same one.
        Assert.False(gm.KDGetMoreTimePopUp.ActiveSelf);
        f.Engine.Step(0.0625f);
        Assert.True(gm.KDGetMoreTimePopUp.ActiveSelf);
        Assert.True(body.IsKinematic);
        Assert.False(gm.CurrentVehicle!.EngineRunning);
        Assert.False(gm.isStartLevelTime);
        f.Frames(30);
        Assert.True(gm.KDGetMoreTimePopUp.ActiveSelf);

        gm.KDGetExtraTime();
        Assert.Equal(30f, gm.KDLevelTime);
        Assert.False(gm.KDGetMoreTimePopUp.ActiveSelf);
        Assert.False(body.IsKinematic);
        Assert.True(gm.CurrentVehicle.EngineRunning);
        Assert.Equal(Color.White, gm.KDLeveltimeText.Color);
        // Past the green and red marks the display stays white: the switches were already used.
        gm.KDLevelTime = 6f;
        // Six seconds lie below both marks, so either colour would show up here if its switch
        // could be used again.
        f.Frames(2);
        Assert.Equal(Color.White, gm.KDLeveltimeText.Color);

        // More time replaces what is left rather than adding to it.
        gm.KDLevelTime = 12f;
        gm.KDGetExtraTime();
        Assert.Equal(30f, gm.KDLevelTime);
    }

    [Fact]
    public void Outside_level_one_the_light_controls_show_no_tutorial_and_the_clock_runs_from_the_engine()
    {
        using var f = new PlayFixture(6);
        var gm = f.Gm;
        // The cards, dark overlays and hand images of the tutorial, checked together at the end
        // after the controls have been used.
        var cards = new[]
        {
            gm.SeatBeltInstruction, gm.StartEngineInstruction, gm.ShowIndictorLightInstruction, gm.ShowLeftIndictortOnInstruction,
            gm.ShowLeftIndictortOffInstruction, gm.CloseIndictorLightInstruction, gm.LevelEndInstruction, gm.SeatBeltBlackImage,
            gm.StartEngineBlackImage, gm.IndicatorLightBlackImage, gm.LeftIndicatorLightBlackImage, gm.CloseIndicatorLightBlackImage,
            gm.LeftIndicatorLightHandImage, gm.CloseIndicatorLightHandImage,
        };
        gm.HideInstructionPanel();
        gm.SeatBelt();
        gm.StartTractorEngine();
        Assert.True(gm.isStartLevelTime);
        Assert.True(gm.ControlsButton.ActiveSelf && gm.KDLightButton.ActiveSelf);

        gm.ShowLightButton();
        Assert.True(gm.LeftIndicatorButton.ActiveSelf && gm.RightIndicatorButton.ActiveSelf && gm.CrossButton.ActiveSelf);
        gm.TurnOnLeftIndicator();
        Assert.Equal(1, gm.indicatorCounter);
        // The same call switches the indicator on and off, so the counter goes from 0 to 1 and
        // back to 0.
        gm.TurnOnLeftIndicator();
        Assert.Equal(0, gm.indicatorCounter);
        Assert.True(gm.LeftIndicatorButton.GetComponent<Furrow.Engine.UI.Button>()!.Interactable);
        gm.HideLightButton();
        Assert.False(gm.LeftIndicatorButton.ActiveSelf || gm.CrossButton.ActiveSelf);
        Assert.False(GameManager.isTautorailComplete);
        Assert.All(cards, c => Assert.False(c.ActiveSelf, c.Name + " shown"));
    }

    [Fact]
    public void Giving_up_at_time_up_fails_the_level_five_seconds_later_without_adverts()
    {
        using var f = new PlayFixture(6);
        // The offer is raised by hand and time is stopped, so the test can see that giving up both
        // closes the offer and sets the time scale back to 1. The five-second wait is then
        // measured on the running clock.
        f.Gm.KDGetMoreTimePopUp.SetActive(true);
        Time.TimeScale = 0;
        f.Gm.KDSkipTime();
        Assert.Equal(1, Time.TimeScale);
        Assert.False(f.Gm.KDGetMoreTimePopUp.ActiveSelf);
        Assert.True(f.Gm.KDLoadingPannel.ActiveSelf);
        var took = f.RunUntil(() => f.Gm.KDLevelFailPannel.ActiveSelf);
        Assert.InRange(took, 5 - 0.02, 5 + 0.02);
        Assert.False(f.Gm.KDLoadingPannel.ActiveSelf);
        Assert.Contains("failmode01level06", f.Events);
    }

    [Fact]
    public void A_cut_scene_ends_by_itself_and_hands_over_with_the_level_changes()
    {
        using var f = new PlayFixture(7, trolley: 2);
        var gm = f.Gm;
        Assert.True(gm.KDBlackCutSceneImage.ActiveSelf);
        Assert.True(gm.SkipCutScenButton.ActiveSelf);
        // The chosen trolley stays hidden during the opening scene and appears only at the
        // handover.
        Assert.False(gm.KDTrolleies[2].ActiveSelf);
        f.RunTo(3.7);
        gm.HideInstructionPanel();
        // The cut scene is a child of the level object, so it can only be active in the hierarchy
        // once OK has shown that object.
        Assert.True(gm.KDTimeLine[7].ActiveInHierarchy);
        // Nothing skips the scene here; it has to switch itself off, and the checks after it
        // describe the state handed to the player.
        f.RunUntil(() => !gm.KDTimeLine[7].ActiveSelf, 15);
        Assert.False(gm.KDBlackCutSceneImage.ActiveSelf);
        Assert.False(gm.SkipCutScenButton.ActiveSelf);
        Assert.True(gm.SeatBeltButton.ActiveSelf);
        Assert.True(gm.KDTrolleies[2].ActiveSelf);
        Assert.True(gm.KDWoodOnTrolley[2].ActiveSelf);
        Assert.True(gm.KDFollowCamera.ActiveSelf);
    }

    [Fact]
    public void A_stored_level_outside_the_campaign_goes_back_to_the_menu()
    {
        // The numbers just below the first level and just above the last.
        foreach (var level in new[] { 0, LevelCatalogue.Count + 1 })
        {
            using var f = new PlayFixture(level);
            f.Frames(1);
            Assert.Equal(GameManager.MenuScene, f.Engine.Scenes.ActiveSceneName);
            // The level must be turned down before its start is reported.
            Assert.DoesNotContain(f.Events, e => e.StartsWith("startmode", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_scene_is_complete_and_quiet_when_it_starts()
    {
        using var f = new PlayFixture(3);
        f.Frames(5);
        Assert.Empty(f.Engine.Errors);
        Assert.DoesNotContain(f.Engine.Log.Lines, l => l.Contains("not set", StringComparison.Ordinal) || l.Contains("missing", StringComparison.OrdinalIgnoreCase));
        // Level object names are the shared ones the level selection builds its keys from.
        Assert.Equal(LevelNames.All, f.Gm.KDGameLevels.Select(l => l.Name));
        // The order is compared as well as the names, because the stored tractor and trolley
        // numbers are used as positions in these arrays.
        Assert.Equal(VehicleNames.Tractors, f.Gm.KDTractors.Select(t => t.Name));
        Assert.Equal(VehicleNames.Trolleys, f.Gm.KDTrolleies.Select(t => t.Name));
        Assert.All(f.Gm.KDTractors, t => Assert.NotNull(t.GetComponent<VehicleController>()));
        Assert.All(f.Gm.KDTrolleies, t => Assert.NotNull(t.GetComponent<Trailer>()));
        // One cut-scene object for each cut-scene level, at the number its record gives it.
        Assert.Equal(LevelCatalogue.All.Count(l => l.IsCutSceneLevel), f.Gm.KDTimeLine.Length);
        // Levels count from 1 and the array from 0, hence the minus one. Each record's own number
        // must lead to the cut scene found under its level object.
        Assert.All(LevelCatalogue.All.Where(l => l.IsCutSceneLevel),
            l => Assert.Same(f.Gm.KDGameLevels[l.Level - 1].FindChild("TimeLine"), f.Gm.KDTimeLine[l.CutScene!.TimeLine]));
        // The checks above only compare the scene with the catalogue and would still pass if both
        // lost cut scenes; this one sets a lower limit.
        Assert.True(f.Gm.KDTimeLine.Length >= 8);
    }
}
