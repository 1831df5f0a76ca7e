/*
 * Checks how a level ends: the reward, the unlocking of the next level, the closing scenes and
 * which result panel may be up. Each test builds a PlayFixture for one level, with stored values
 * seeded through its callback, and starts a result sequence by name on the game manager. It then
 * steps the simulated clock until a panel or scene changes. RunUntil and RunUntilReal return the
 * seconds that took, so durations are compared with a tolerance of about one frame. Results are
 * read from the scene objects, the stored keys and the list of reported events.
 */
namespace Furrow.Game.Tests.Level;

using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Level;
using Furrow.Game.State;
using Xunit;

public class LevelEndTests
{
    /// <summary>Stands for the campaign's last level in a table of cases.</summary>
    private const int Last = -1;

    /// <summary>
    /// A missing key reads as 0 here, the same as a stored 0. Tests that must tell the two apart
    /// ask HasKey instead.
    /// </summary>
    private static int Key(PlayFixture f, string key) => f.Prefs.GetInt(key, 0);

    [Fact]
    public void Two_finish_starts_in_one_frame_pay_once_and_the_panel_comes_after_eleven_seconds()
    {
        // Level 4 pays 500, so one payment on top of these 100 coins gives 600 and a second one
        // would give 1100.
        using var f = new PlayFixture(4, prefs: p => p.SetInt(StoredKeys.TotalCoins, 100));
        var gm = f.Gm;
        gm.StartTractorEngine();
        f.Frames(2);
        gm.StartSequence(nameof(GameManager.ShowLevelCompletedPanel));
        gm.StartSequence(nameof(GameManager.ShowLevelCompletedPanel));
        // No frame has passed since the two starts, so these checks need the first part of the
        // sequence to run inside StartSequence itself, before its first wait.
        Assert.True(GameManager.isLevelCompleted);
        Assert.False(gm.isStartLevelTime);
        Assert.False(gm.CurrentVehicle!.EngineRunning);
        Assert.True(gm.CurrentTractorObject!.GetComponent<Rigidbody>()!.IsKinematic);

        var took = f.RunUntil(() => gm.KDLevelCompletePannel.ActiveSelf, 20);
        // The 11 seconds are 6 for the end flight and 5 for the loading panel that follows it.
        Assert.InRange(took, 11 - 0.02, 11 + 0.02);
        // The extra frames give a doubled sequence the chance to pay, report or save a second time
        // before the totals are read.
        f.Frames(5);
        Assert.Equal(600, Key(f, StoredKeys.TotalCoins));
        Assert.Equal("600", gm.KDTotalScoreText.Text);
        Assert.Equal("500", gm.KDLevelRewardText.Text);
        Assert.Single(f.Events, e => e == "completemode01level04");
        Assert.Single(f.Engine.Audio.PlayHistory, c => c == "level complete");
        Assert.Equal(1, Key(f, StoredKeys.LevelLock(5)));
        // One flush has to cover the coins, the unlocked level and the completion mark together.
        Assert.Equal(1, f.Prefs.Saves);
    }

    [Fact]
    public void The_end_flight_hides_the_interface_then_the_fireworks_play_for_five_seconds()
    {
        // Level 6 has no closing scene of its own, so the flight is already on when StartSequence
        // returns; level 5 would put its scene in front.
        using var f = new PlayFixture(6);
        var gm = f.Gm;
        var canvas = gm.KDCanvas.GetComponent<Furrow.Engine.UI.Canvas>()!;
        gm.StartSequence(nameof(GameManager.ShowLevelCompletedPanel));
        Assert.False(canvas.Enabled);
        Assert.True(gm.KDLevelEndAnimation.ActiveSelf);
        Assert.False(gm.KDFollowCamera.ActiveSelf);
        // The fireworks sound is looked for just after the first second of the flight. Five
        // seconds more make 6.05 s, just past the flight's end at 6 s, when the interface and the
        // loading panel must be back.
        f.Seconds(1.05f);
        Assert.True(KDSoundManager.Instance!.KDFirewaroksSound!.IsPlaying);
        f.Seconds(5f);
        Assert.False(KDSoundManager.Instance.KDFirewaroksSound.IsPlaying);
        Assert.True(canvas.Enabled);
        Assert.True(gm.KDFollowCamera.ActiveSelf);
        Assert.False(gm.KDLevelEndAnimation.ActiveSelf);
        Assert.True(gm.KDLoadingPannel.ActiveSelf);
    }

    [Fact]
    public void Level_five_plays_its_closing_scene_in_real_time_even_while_paused()
    {
        using var f = new PlayFixture(5);
        var gm = f.Gm;
        gm.StartSequence(nameof(GameManager.ShowLevelCompletedPanel));
        Assert.True(gm.KDLevel05TimeLine.ActiveSelf);
        Assert.False(gm.KDFollowCamera.ActiveSelf);
        // With the scale at zero the scaled clock stands still, so the closing scene can only end
        // if it waits on real time.
        Time.TimeScale = 0;
        var took = f.RunUntilReal(() => !gm.KDLevel05TimeLine.ActiveSelf, 12);
        Assert.InRange(took, 10 - 0.02, 10 + 0.02);
        // The flight has to be on as soon as the closing scene goes, with no gap between the two
        // views.
        Assert.True(gm.KDLevelEndAnimation.ActiveSelf);
    }

    [Theory]
    [InlineData(5, true)]   // its closing scene puts the bars up
    [InlineData(2, false)]  // a cut-scene level fails while its opening scene still has the bars up
    public void A_result_panel_never_shows_over_the_letterbox_bars(int level, bool completed)
    {
        using var f = new PlayFixture(level);
        var gm = f.Gm;
        // Only the failing case needs its opening scene set going: dismissing the instruction
        // panel leaves level 2's cut scene playing when the failure comes. Level 5 raises the bars
        // itself on completion.
        if (!completed) { f.RunTo(4.5); gm.HideInstructionPanel(); }
        var panel = completed ? gm.KDLevelCompletePannel : gm.KDLevelFailPannel;
        gm.StartSequence(completed ? nameof(GameManager.ShowLevelCompletedPanel) : nameof(GameManager.ShowLevelFailedPanel));
        // Without this check the last one would also pass for a level that never raised the bars.
        Assert.True(gm.KDBlackCutSceneImage.ActiveSelf);
        f.RunUntilReal(() => panel.ActiveSelf, 30);
        Assert.False(gm.KDBlackCutSceneImage.ActiveSelf);
    }

    /// <summary>
    /// A slot counts as up only if it holds a desktop banner view that is visible; an empty slot or
    /// another kind of view counts as down. The fixture must have been made with ads on, or f.Ads
    /// is null.
    /// </summary>
    private static bool BannerUp(PlayFixture f, int slot)
        => f.Ads!.bannerAd_Admob![slot].BannerAdView is Furrow.Game.Platform.DesktopBannerView { Visible: true };

    [Fact]
    public void With_adverts_level_five_shows_banner_two_over_its_closing_scene_and_banner_one_over_the_loading_panel()
    {
        using var f = new PlayFixture(5, ads: true);
        var gm = f.Gm;
        gm.HideInstructionPanel();
        gm.SeatBelt();
        gm.StartTractorEngine();
        f.Frames(2);
        // The buttons must be seen on screen first, otherwise finding them hidden after the level
        // ends would prove nothing.
        Assert.True(gm.KDLightButton.ActiveSelf && gm.ControlsButton.ActiveSelf);

        gm.StartSequence(nameof(GameManager.ShowLevelCompletedPanel));
        Assert.True(BannerUp(f, 2));
        Assert.True(gm.KDBlackCutSceneImage.ActiveSelf);
        Assert.False(gm.KDLightButton.ActiveSelf || gm.ControlsButton.ActiveSelf);
        f.RunUntilReal(() => !gm.KDLevel05TimeLine.ActiveSelf, 12);
        // Between the closing scene and the loading panel, during the flight, neither banner may
        // be up.
        Assert.False(BannerUp(f, 2));
        Assert.False(BannerUp(f, 1));

        var flight = f.RunUntil(() => gm.KDLoadingPannel.ActiveSelf, 10);
        Assert.InRange(flight, 6 - 0.02, 6 + 0.02);
        Assert.True(BannerUp(f, 1));

        // Two seconds on the loading panel, the interstitial, then three more seconds.
        var start = f.Engine.Clock.Time;
        // Stays null until the interstitial is over, then keeps the first moment at which that was
        // seen, in seconds since the loading panel came up.
        double? adOver = null;
        f.RunUntil(() =>
        {
            // The ad manager is asked only after 2.01 s, once the two-second wait is over, so that
            // an answer given before the interstitial starts is not taken for its end. The null
            // test comes first, so it is not asked again once the moment is known.
            if (adOver == null && f.Engine.Clock.Time - start > 2.01 && f.Ads!.MoveOnAfterAd()) adOver = f.Engine.Clock.Time - start;
            return gm.KDLevelCompletePannel.ActiveSelf;
        }, 30);
        // Without an interstitial the moment would be found just after 2.01 s. A null also fails
        // this comparison, so the value can be read on the next line.
        Assert.True(adOver > 2.5, "the interstitial was shown");
        // Both the end of the advert and the opening of the panel are noticed up to a frame late,
        // hence twice the usual tolerance.
        Assert.InRange(f.Engine.Clock.Time - start, adOver!.Value + 3 - 0.04, adOver.Value + 3 + 0.04);
        Assert.False(gm.KDLoadingPannel.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(9, 0)] // no such model: the level is played with model 0, and so is its flight
    public void The_end_flight_starts_at_the_follow_cameras_view_and_glides_to_the_selected_tractors_end_view(int stored, int tractor)
    {
        using var f = new PlayFixture(6, tractor: stored);
        Assert.Same(f.Gm.KDTractors[tractor], f.Gm.CurrentTractorObject);
        var gm = f.Gm;
        f.Frames(3);
        var lens = gm.KDFollowCamera.GetComponentInChildren<Camera>()!.Transform;
        // The position is copied with no frame between here and the start of the flight, which is
        // why the two can be compared for exact equality below.
        var from = lens.Position;
        var flight = gm.KDLevelEndAnimation.GetComponent<KDLevelEndAnimation>()!;
        var target = flight.KDEndTarget[tractor];
        // The end view is a child of the tractor, so it moves along with the model it belongs to.
        Assert.Same(gm.KDTractors[tractor].Transform, target.Parent);

        // The flight is switched on directly, without the result sequence. Its start position and
        // tractor number must be set by the activation alone, as no frame runs before they are
        // checked.
        gm.KDLevelEndAnimation.SetActive(true);
        Assert.Equal(tractor, flight.KDCurrentTractor);
        Assert.Equal(from, flight.Transform.Position);
        Assert.False(gm.KDFollowCamera.ActiveSelf);

        var before = System.Numerics.Vector3.Distance(from, target.Position);
        f.Frames(60);
        var after = System.Numerics.Vector3.Distance(flight.Transform.Position, target.Position);
        // One second at speed 2 in steps of 0.02 s: 0.96^50 of the way is left.
        Assert.InRange(after / before, MathF.Pow(0.96f, 50) - 0.02f, MathF.Pow(0.96f, 50) + 0.02f);
    }

    [Theory]
    // level, next level's lock before, this level's completion before (-1 = not stored) → after
    [InlineData(7, -1, -1, 1, 1)]
    [InlineData(7, 1, 1, 1, 1)]
    [InlineData(7, 1, -1, 1, -1)]  // the next level was open already: nothing is written
    [InlineData(7, 2, -1, 2, -1)]  // any value but 0 counts as open
    [InlineData(7, 0, 2, 1, 2)]    // a completion key that is not 0 is left as it is
    [InlineData(Last, -1, -1, -1, 1)] // the last level unlocks nothing and is marked completed
    public void Saving_progress_unlocks_the_next_level_and_marks_this_one(int level, int nextBefore, int doneBefore, int nextAfter, int doneAfter)
    {
        // The marker must be replaced before the keys are built, since both are derived from the
        // level number.
        if (level == Last) level = LevelCatalogue.Count;
        // After the last level there is no next name to look up, so the key is built from the
        // number that would follow. That lets the test show that no such key gets written.
        var nextKey = StoredKeys.LevelLock(StoredKeys.PlayedMode, level < LevelCatalogue.Count ? LevelNames.ObjectName(level + 1) : "Level" + (LevelCatalogue.Count + 1));
        var doneKey = StoredKeys.LevelCompleted(level);
        using var f = new PlayFixture(level, prefs: p =>
        {
            // Only negative table values mean "not stored". A 0 is really written, as in the row
            // 7, 0, 2, where the lock goes from 0 to 1 and the completion stays 2.
            if (nextBefore >= 0) p.SetInt(nextKey, nextBefore);
            if (doneBefore >= 0) p.SetInt(doneKey, doneBefore);
        });
        f.Gm.SaveGameStatus();
        // Gives null for a missing key, so that "nothing was written" is not confused with a
        // stored 0.
        int? Stored(string key) => f.Prefs.HasKey(key) ? f.Prefs.GetInt(key) : null;
        Assert.Equal(nextAfter < 0 ? null : nextAfter, Stored(nextKey));
        Assert.Equal(doneAfter < 0 ? null : doneAfter, Stored(doneKey));
        // The flush comes in every row, even in those where no key changes.
        Assert.Equal(1, f.Prefs.Saves);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Saving_with_a_stored_level_outside_the_campaign_only_flushes(bool pastTheLast)
    {
        var stored = pastTheLast ? LevelCatalogue.Count + 1 : 0;
        // The stored number counts, not the level the scene started with.
        using var f = new PlayFixture(7);
        // Written only after the scene has started on level 7; a fixture started with such a
        // number would go back to the menu instead.
        f.Prefs.SetInt(StoredKeys.SelectedLevel, stored);
        f.Gm.SaveGameStatus();
        // Looks at the first level, the one being played, the one after it and the last, where a
        // wrongly derived key would most likely land.
        foreach (var level in new[] { 1, 7, 8, LevelCatalogue.Count })
            Assert.False(f.Prefs.HasKey(StoredKeys.LevelLock(level)) || f.Prefs.HasKey(StoredKeys.LevelCompleted(level)), $"level {level} key written");
        Assert.Equal(1, f.Prefs.Saves);
    }

    [Fact]
    public void Completing_level_seven_again_pays_its_600_coins_again()
    {
        // Level 8 is already open and level 7 already completed, so saving has no progress to
        // write. The payment must not depend on that: 1000 + 600 = 1600.
        using var f = new PlayFixture(7, prefs: p =>
        {
            p.SetInt(StoredKeys.LevelLock(8), 1);
            p.SetInt(StoredKeys.LevelCompleted(7), 1);
            p.SetInt(StoredKeys.TotalCoins, 1000);
        });
        f.Gm.StartSequence(nameof(GameManager.ShowLevelCompletedPanel));
        f.RunUntil(() => f.Gm.KDLevelCompletePannel.ActiveSelf, 20);
        // The balance is read one frame after the panel shows, so it does not matter whether the
        // coins are paid just before or just after the panel opens.
        f.Frames(1);
        Assert.Equal(1600, Key(f, StoredKeys.TotalCoins));
        Assert.Equal(1, f.Prefs.Saves);
    }

    [Fact]
    public void Level_thirty_pays_1000_and_the_coin_video_adds_500_once()
    {
        using var f = new PlayFixture(30, prefs: p => p.SetInt(StoredKeys.TotalCoins, 1000));
        var gm = f.Gm;
        gm.StartSequence(nameof(GameManager.ShowLevelCompletedPanel));
        f.RunUntil(() => gm.KDLevelCompletePannel.ActiveSelf, 20);
        f.Frames(1);
        Assert.Equal(("2000", "1000"), (gm.KDTotalScoreText.Text, gm.KDLevelRewardText.Text));
        Assert.Equal(1, Key(f, StoredKeys.LevelCompleted(30)));
        // The reward is granted directly, without a video: 2000 + 500 = 2500. Hiding the button
        // afterwards is what takes the offer off the panel.
        gm.Get500Coins();
        Assert.Equal(2500, Key(f, StoredKeys.TotalCoins));
        Assert.Equal("2500", gm.KDTotalScoreText.Text);
        Assert.False(gm.KDRewardedVideoButton.ActiveSelf);
        Assert.Equal(1, f.Prefs.Saves); // the coin video does not flush
    }

    [Fact]
    public void The_level_reward_and_the_coin_video_stop_at_the_largest_balance_instead_of_wrapping()
    {
        // The balance is 600 short of the largest int, so adding 1000 would overflow by 400. The
        // stored total must stop at the maximum while the reward text still names the full 1000.
        using var f = new PlayFixture(30, prefs: p => p.SetInt(StoredKeys.TotalCoins, int.MaxValue - 600));
        var gm = f.Gm;
        gm.StartSequence(nameof(GameManager.ShowLevelCompletedPanel));
        f.RunUntil(() => gm.KDLevelCompletePannel.ActiveSelf, 20);
        f.Frames(1);
        Assert.Equal(int.MaxValue, Key(f, StoredKeys.TotalCoins));
        Assert.Equal(("2147483647", "1000"), (gm.KDTotalScoreText.Text, gm.KDLevelRewardText.Text));
        gm.Get500Coins();
        Assert.Equal(int.MaxValue, Key(f, StoredKeys.TotalCoins));
        Assert.Equal("2147483647", gm.KDTotalScoreText.Text);
    }

    [Fact]
    public void Skipping_level_four_by_video_unlocks_and_loads_level_five_without_coins()
    {
        using var f = new PlayFixture(4, prefs: p => p.SetInt(StoredKeys.TotalCoins, 300));
        var gm = f.Gm;
        gm.StartSequence(nameof(GameManager.ShowLevelFailedPanel));
        f.RunUntil(() => gm.KDLevelFailPannel.ActiveSelf, 10);
        gm.StartSequence(nameof(GameManager.ShowLevelFailedPanel)); // still waiting when the reward comes
        // Skipping must also stop the second failure sequence, or its panel would come up later
        // over the loading of level 5.
        gm.KDSkipLevelOnRewardedVideo();
        Assert.False(gm.KDLevelFailPannel.ActiveSelf);
        Assert.False(gm.IsSequenceRunning(nameof(GameManager.ShowLevelFailedPanel)));
        Assert.Equal(1, Key(f, StoredKeys.LevelLock(5)));
        Assert.Equal(1, Key(f, StoredKeys.LevelCompleted(4)));
        // The selected level has to be stored before the scene loads again, because the new scene
        // takes its level from there.
        Assert.Equal(5, Key(f, StoredKeys.SelectedLevel));
        var loads = f.SceneLoads;
        f.RunUntil(() => f.SceneLoads > loads, 10);
        f.Frames(1);
        // The instance is looked up anew because gm still refers to the manager of the scene that
        // was replaced.
        Assert.Equal(5, GameManager.Instance!.KDCurrentLevel);
        Assert.Equal(300, Key(f, StoredKeys.TotalCoins));
        Assert.Contains("startmode01level05", f.Events);
    }

    /// <summary>What can end a level, started on a driving level with the countdown running.</summary>
    public enum Outcome { Failed, Completed, GaveUp }

    /// <summary>
    /// Giving up goes through KDSkipTime, which closes the offer and leads to the failure panel
    /// after a wait; the other two outcomes start their sequence by name.
    /// </summary>
    private static void Begin(GameManager gm, Outcome o)
    {
        if (o == Outcome.GaveUp) gm.KDSkipTime();
        else gm.StartSequence(o == Outcome.Failed ? nameof(GameManager.ShowLevelFailedPanel) : nameof(GameManager.ShowLevelCompletedPanel));
    }

    /// <summary>
    /// The extra-time offer counts as a result panel too, so a countdown that runs out after the
    /// level has ended is caught as a second panel.
    /// </summary>
    private static GameObject[] ResultPanelsUp(GameManager gm)
        => new[] { gm.KDLevelFailPannel, gm.KDLevelCompletePannel, gm.KDGetMoreTimePopUp }.Where(p => p.ActiveSelf).ToArray();

    [Theory]
    [InlineData(Outcome.Failed, null)]
    [InlineData(Outcome.Completed, null)]
    [InlineData(Outcome.Failed, Outcome.Failed)]     // water after the third barrier hit
    [InlineData(Outcome.Failed, Outcome.Completed)]  // an animal hit, then rolling over the finish line
    [InlineData(Outcome.Completed, Outcome.Failed)]
    public void An_ended_level_stops_its_countdown_and_shows_one_result_panel_only(Outcome first, Outcome? second)
    {
        using var f = new PlayFixture(11);
        var gm = f.Gm;
        gm.HideInstructionPanel();
        gm.SeatBelt();
        gm.StartTractorEngine();
        f.Frames(2);
        gm.KDLevelTime = 3f; // the time would run out while the result sequence waits
        f.Frames(1);
        Begin(gm, first);
        var left = gm.KDLevelTime;
        f.Seconds(1);
        // The second ending comes one second after the first, while the first sequence is still
        // waiting to show its panel. A null leaves the first to run alone.
        if (second is { } s) Begin(gm, s);

        var shown = first == Outcome.Failed ? gm.KDLevelFailPannel : gm.KDLevelCompletePannel;
        // Twenty seconds at 60 frames each, checked after every frame so that a wrong panel is
        // caught even if it is up only briefly.
        for (var i = 0; i < 60 * 20; i++)
        {
            f.Frames(1);
            var up = ResultPanelsUp(gm);
            Assert.True(up.Length <= 1, "up together: " + string.Join(", ", up.Select(p => p.Name)));
            Assert.True(up.Length == 0 || up[0] == shown, $"{up.FirstOrDefault()?.Name} is up instead of {shown.Name}");
        }
        Assert.True(shown.ActiveSelf);
        Assert.False(gm.isStartLevelTime);
        Assert.Equal(left, gm.KDLevelTime);
        // One frame was taken from 3 s before the level ended, leaving about 2.98 s, and the
        // display drops the fraction.
        Assert.Equal("00:02", gm.KDLeveltimeText.Text);
        // One result is reported, once.
        Assert.Equal(1, f.Events.Count(e => e is "failmode01level11" or "completemode01level11"));
    }

    [Theory]
    [InlineData(Outcome.Failed)]     // the tractor's world rules still run while the offer is up
    [InlineData(Outcome.Completed)]  // level 9's fuel bar fills on while its button is held
    [InlineData(Outcome.GaveUp)]
    public void A_result_that_comes_while_the_time_up_offer_is_up_replaces_the_offer(Outcome outcome)
    {
        using var f = new PlayFixture(11);
        var gm = f.Gm;
        gm.StartTractorEngine();
        // Less than one frame is left: the first frame uses it up, the next one raises the offer,
        // and the third is spare.
        gm.KDLevelTime = 0.01f;
        f.Frames(3);
        Assert.True(gm.KDGetMoreTimePopUp.ActiveSelf);
        Begin(gm, outcome);
        f.RunUntilReal(() => gm.KDLevelFailPannel.ActiveSelf || gm.KDLevelCompletePannel.ActiveSelf, 20);
        Assert.Single(ResultPanelsUp(gm));
        // An extra-time reward that arrives after the level ended changes nothing.
        gm.KDGetExtraTime();
        Assert.False(gm.isStartLevelTime);
        Assert.Single(ResultPanelsUp(gm));
        // Only a completed level must leave the tractor frozen; after a failure either state is
        // accepted.
        Assert.True(gm.CurrentTractorObject!.GetComponent<Rigidbody>()!.IsKinematic || outcome != Outcome.Completed);
    }
}
