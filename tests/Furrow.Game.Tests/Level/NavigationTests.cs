/*
 * Drives the play interface through its button handlers, keys and window focus, and checks what
 * pausing, resuming, retrying, going on, leaving and choosing a control scheme do to the level.
 * Each test opens its own PlayFixture, whose constructor stores the chosen level and loads the
 * gameplay scene. Sound, time scale and control mode are static, so tests set the ones they depend
 * on before acting. A pause stops game time, so waits that are measured across it use real time.
 */
namespace Furrow.Game.Tests.Level;

using Furrow.Engine;
using Furrow.Engine.Audio;
using Furrow.Engine.Vehicles;
using Furrow.Game.Frontend;
using Furrow.Game.Level;
using Furrow.Game.State;
using Xunit;

public class NavigationTests
{
    [Fact]
    public void The_play_interface_tells_the_menu_the_player_comes_from_a_level()
    {
        using var f = new PlayFixture(3);
        // Loading the scene is enough to set this static flag; the test presses nothing.
        Assert.True(KDMainMenuManager.isFromGamePlay);
        Assert.False(f.Ui.KDPausePanel.ActiveSelf);
        Assert.False(f.Ui.KDLoadingPanel.ActiveSelf);
    }

    /// <summary>Drives level 4 away from its start: seat belt, engine, throttle held for two seconds.</summary>
    private static void DriveOff(PlayFixture f)
    {
        f.Gm.HideInstructionPanel();
        f.Gm.SeatBelt();
        f.Gm.StartTractorEngine();
        // The key is never released, so the tractor is still under throttle when a caller pauses
        // and resumes.
        f.Engine.Input.SetKey(Key.Up, true);
        f.Seconds(2);
        Assert.True(f.Gm.CurrentVehicle!.CurrentSpeed > 5, "the tractor drives");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pause_freezes_the_level_at_once_and_the_panel_follows_the_interstitial(bool ads)
    {
        using var f = new PlayFixture(4, ads: ads);
        DriveOff(f);
        var tractor = f.Gm.CurrentTractorObject!.Transform;
        f.Ui.KDOnOPauseButtonClick();
        // The moment pause is pressed: silent, time stopped, countdown and tractor held where they are.
        Assert.Equal((0f, 0f), (Time.TimeScale, AudioListener.Volume));
        // Taken right after the press, before another frame runs, so later comparisons also catch
        // movement in the frames before the panel opens.
        var (left, at, text) = (f.Gm.KDLevelTime, tractor.Position, f.Gm.KDLeveltimeText.Text);
        Assert.False(f.Ui.KDPausePanel.ActiveSelf);

        // The advert (if any) runs over the frozen level; the panel comes half a second of real time after it.
        var adOver = ads ? f.RunUntilReal(() => f.Ads!.MoveOnAfterAd(), 10) : 0;
        // The fixture's interstitial lasts 2 s, so an end within the first second would mean that
        // it was not waited for.
        if (ads) Assert.True(adOver > 1, "the interstitial takes its time");
        var more = f.RunUntilReal(() => f.Ui.KDPausePanel.ActiveSelf, 5);
        // The 0.02 s margin is a little more than one 1/60 s frame, the finest step at which the
        // panel can be seen to open.
        Assert.InRange(more, 0.5 - 0.02, 0.5 + 0.02);
        f.Frames(30);
        Assert.Equal((left, at, text), (f.Gm.KDLevelTime, tractor.Position, f.Gm.KDLeveltimeText.Text));
        Assert.Equal((0f, 0f), (Time.TimeScale, AudioListener.Volume));

        // Resuming brings sound and time back, and the level goes on from where it stood.
        f.Ui.KDOnResumeButtonClick();
        Assert.Equal((1f, 1f), (Time.TimeScale, AudioListener.Volume));
        Assert.False(f.Ui.KDPausePanel.ActiveSelf);
        f.Frames(30);
        // KDLevelTime counts down, so a smaller value shows that the clock is running again.
        Assert.True(f.Gm.KDLevelTime < left);
        Assert.NotEqual(at, tractor.Position);
    }

    [Fact]
    public void The_fuel_bar_does_not_fill_while_paused_and_goes_on_from_its_count_after_resuming()
    {
        using var f = new PlayFixture(9);
        var gm = f.Gm;
        // The bar and button are switched on by hand, which spares the test from playing the level
        // up to the refill.
        gm.L9FeulBar.SetActive(true);
        gm.L9FeulButton.SetActive(true);
        gm.StartRefeulTractor(); // the fuel button held…
        f.Frames(30);
        var counted = gm.RefillCounter;
        f.Ui.KDOnOPauseButtonClick(); // …and the game paused
        f.RunUntilReal(() => f.Ui.KDPausePanel.ActiveSelf, 2);

        // Twice the frames of a whole refill would complete the level if the counter still ran
        // while paused.
        f.Frames(GameManager.RefillFrames * 2);
        Assert.Equal(counted, gm.RefillCounter);
        Assert.False(GameManager.isLevelCompleted);
        Assert.True(gm.L9FeulBar.ActiveSelf);

        f.Ui.KDOnResumeButtonClick();
        // Only the missing frames are run: with a count of 30, RefillFrames - 30 more must land
        // exactly on the full count, so a restart from zero would fail here.
        f.Frames(GameManager.RefillFrames - counted);
        Assert.Equal(GameManager.RefillFrames, gm.RefillCounter);
        Assert.True(GameManager.isLevelCompleted);
    }

    [Fact]
    public void Escape_pauses_only_when_the_pause_button_could_be_pressed_and_resumes_from_the_panel()
    {
        using var f = new PlayFixture(6);
        // The instruction panel covers the pause button at the start: Escape does nothing.
        Escape(f);
        f.Seconds(1);
        Assert.False(f.Ui.KDPausePanel.ActiveSelf);
        Assert.Equal(1, AudioListener.Volume);

        f.Gm.HideInstructionPanel();
        // Gives the interface frames to take in the closed panel before the key is tried.
        f.Frames(2);
        Escape(f);
        Assert.Equal(0, AudioListener.Volume);
        // RunUntil limits the number of frames, here 5 × 60 = 300, so it ends even though game
        // time stands still.
        f.RunUntil(() => f.Ui.KDPausePanel.ActiveSelf, 5);
        Assert.Equal(0, Time.TimeScale);

        Escape(f);
        Assert.False(f.Ui.KDPausePanel.ActiveSelf);
        Assert.Equal((1f, 1f), (Time.TimeScale, AudioListener.Volume));
    }

    [Fact]
    public void Losing_the_window_focus_pauses_like_the_pause_button_and_coming_back_does_not_resume()
    {
        using var f = new PlayFixture(6);
        // Under the instruction panel the pause button cannot be pressed: losing the focus changes nothing.
        f.Engine.Input.SetFocused(false);
        f.Seconds(1);
        Assert.False(f.Ui.KDPausePanel.ActiveSelf);
        f.Engine.Input.SetFocused(true);

        f.Gm.HideInstructionPanel();
        f.Frames(2);
        f.Engine.Input.SetFocused(false);
        // The loss of focus is acted on during a frame, so one has to run before the volume is
        // read.
        f.Frames(1);
        Assert.Equal(0, AudioListener.Volume); // the pause button's own first step
        f.RunUntil(() => f.Ui.KDPausePanel.ActiveSelf, 5);
        Assert.Equal(0, Time.TimeScale);

        f.Engine.Input.SetFocused(true);
        f.Seconds(2);
        // Regaining the focus must leave the panel up, so that the level goes on only when the
        // player resumes it.
        Assert.True(f.Ui.KDPausePanel.ActiveSelf);
        Assert.Equal(0, Time.TimeScale);
        // Losing it again while paused presses nothing (the pause button is under the panel).
        f.Engine.Input.SetFocused(false);
        f.Frames(2);
        Assert.True(f.Ui.KDPausePanel.ActiveSelf);
    }

    [Fact]
    public void Pause_and_back_are_actions_a_rebound_key_pauses_and_escape_still_resumes()
    {
        using var f = new PlayFixture(6);
        f.Gm.HideInstructionPanel();
        f.Frames(2);
        // This replaces the key in slot 0 of the Pause action, so Escape stops pausing but keeps
        // its separate role as back.
        Assert.True(f.Engine.Input.Bindings.Assign(InputAction.Pause, 0, InputBinding.ForKey(Key.P)).Done);
        Escape(f); // now only the menu's back: nothing to go back from while driving
        f.Seconds(1);
        Assert.False(f.Ui.KDPausePanel.ActiveSelf);
        f.Engine.Input.SetKey(Key.P, true);
        f.Engine.Input.SetKey(Key.P, false); // a tap within one frame
        f.RunUntil(() => f.Ui.KDPausePanel.ActiveSelf, 5);
        // With the panel open, Escape has something to go back from, so it resumes although it is
        // no longer the pause key.
        Escape(f);
        Assert.False(f.Ui.KDPausePanel.ActiveSelf);
    }

    private static void Escape(PlayFixture f)
    {
        // The key is down for exactly one frame. Its release is set without running another, so
        // callers can check the effect of the press straight away.
        f.Engine.Input.SetKey(Key.Escape, true);
        f.Frames(1);
        f.Engine.Input.SetKey(Key.Escape, false);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Retry_and_next_reload_after_two_seconds_the_interstitial_and_three_more(bool next, bool ads)
    {
        using var f = new PlayFixture(7, ads: ads);
        Time.TimeScale = 0; // pressed while paused
        // A retry loads the same scene again, so the load count shows the reload where the scene
        // name could not.
        var loads = f.SceneLoads;
        if (next) f.Ui.KDOnNextButtonClick(); else f.Ui.KDOnRetyButtonClick();
        // The button has to restart time itself, because the delays before the reload are measured
        // in game time.
        Assert.Equal(1, Time.TimeScale);
        Assert.True(f.Ui.KDLoadingPanel.ActiveSelf);
        // The level is stored at the click, before the wait, and the reloaded scene then plays it:
        // next turns 7 into 8, retry keeps 7.
        Assert.Equal(next ? 8 : 7, f.Prefs.GetInt(StoredKeys.SelectedLevel));

        var start = f.Engine.Clock.Time;
        double? adOver = null;
        f.RunUntil(() =>
        {
            // Noted once, on the first frame after the opening two seconds on which the advert
            // manager lets the game move on. Earlier frames are skipped because no interstitial is
            // due yet.
            if (ads && adOver == null && f.Engine.Clock.Time - start > 2.01 && f.Ads!.MoveOnAfterAd()) adOver = f.Engine.Clock.Time - start;
            return f.SceneLoads > loads;
        }, 30);
        var took = f.Engine.Clock.Time - start;
        // Without adverts the waits add up to 2 + 3 = 5 s. With them, three seconds count from the
        // noted end, so an end at 4.5 gives 7.5.
        var expected = ads ? adOver!.Value + 3 : 5;
        if (ads) Assert.True(adOver > 2.5, "the interstitial was shown");
        Assert.InRange(took, expected - 0.04, expected + 0.04);
        f.Frames(1);
        // The level comes from the new scene's controller, which shows that the stored number was
        // read again.
        Assert.Equal(next ? 8 : 7, GameManager.Instance!.KDCurrentLevel);
        // Every load of the scene reports its start, so a retry reports the same level again.
        Assert.Equal(next ? 1 : 2, f.Events.Count(e => e == "startmode01level07"));
        Assert.Equal(next ? 1 : 0, f.Events.Count(e => e == "startmode01level08"));
    }

    [Fact]
    public void The_stored_sound_volume_holds_in_a_level_and_after_a_pause_and_the_pause_still_mutes()
    {
        // The callback writes the volume before the engine is created, so the level starts with it
        // already stored.
        using var f = new PlayFixture(6, prefs: p => p.SetFloat("KDCurrentGameSoundVolume", 0.35f));
        Assert.Equal(0.35f, AudioListener.Volume);
        f.Ui.KDOnOPauseButtonClick();
        Assert.Equal(0f, AudioListener.Volume);
        f.RunUntil(() => f.Ui.KDPausePanel.ActiveSelf, 2);
        f.Ui.KDOnResumeButtonClick();
        Assert.Equal(0.35f, AudioListener.Volume);

        f.Ui.KDOnRetyButtonClick();
        // Reading the count after the click is early enough, since the reload comes only after the
        // delay.
        var loads = f.SceneLoads;
        f.RunUntil(() => f.SceneLoads > loads, 10);
        f.Frames(1);
        Assert.Equal(0.35f, AudioListener.Volume);
        // Silenced by hand so that the menu button has to bring back the stored 0.35 rather than
        // leave the volume as it was.
        AudioListener.Volume = 0;
        f.Ui.KDOnMenuButtonClick();
        Assert.Equal(0.35f, AudioListener.Volume);
    }

    [Fact]
    public void Menu_leaves_at_once_without_an_advert_and_unmutes()
    {
        using var f = new PlayFixture(9);
        AudioListener.Volume = 0;
        Time.TimeScale = 0;
        f.Ui.KDOnMenuButtonClick();
        // The change of scene is complete after one frame, with none of the delays that retry and
        // next have.
        f.Frames(1);
        Assert.Equal(GameManager.MenuScene, f.Engine.Scenes.ActiveSceneName);
        // No volume is stored in this test, so unmuting goes to full.
        Assert.Equal((1f, 1f), (Time.TimeScale, AudioListener.Volume));
    }

    [Theory]
    [InlineData(1, ControlMode.SteeringWheel, 2)]
    [InlineData(2, ControlMode.TouchScreen, 1)]
    [InlineData(0, ControlMode.TouchScreen, 0)]  // never chosen: the toggle does nothing
    public void The_control_toggle_swaps_the_scheme(int stored, ControlMode mode, int after)
    {
        using var f = new PlayFixture(6, prefs: p => p.SetInt(StoredKeys.KDControlSelect, stored));
        // The mode is static and could be left over from another test. Starting from touch also
        // means that the row for 0 must leave it alone.
        VehicleSettings.ControlMode = ControlMode.TouchScreen;
        f.Ui.KDOnControlChangeButtonClicked();
        Assert.Equal(mode, VehicleSettings.ControlMode);
        // A stored 1 stands for touch and 2 for the wheel, so the toggle turns 1 into 2 and 2 into
        // 1, while 0 stays 0.
        Assert.Equal(after, f.Prefs.GetInt(StoredKeys.KDControlSelect));
    }

    [Theory]
    [InlineData(1, ControlMode.TouchScreen)]
    [InlineData(2, ControlMode.SteeringWheel)]
    public void The_level_one_choice_stores_the_scheme_and_closes_its_panel(int choice, ControlMode mode)
    {
        using var f = new PlayFixture(1);
        // Starts from the opposite scheme, so the final mode can only come from the choice.
        VehicleSettings.ControlMode = choice == 1 ? ControlMode.SteeringWheel : ControlMode.TouchScreen;
        f.Gm.HideInstructionPanel();
        f.Ui.KDOnControlChangeButtonClicked(choice);
        Assert.Equal(choice, f.Prefs.GetInt(StoredKeys.KDControlSelect));
        Assert.Equal(mode, VehicleSettings.ControlMode);
        Assert.False(f.Gm.KDChangeControlPannel.ActiveSelf);
    }
}
