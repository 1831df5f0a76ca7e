namespace Furrow.Game.Tests.Level;

using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Game.Level;
using Furrow.Game.State;
using Xunit;

public class LevelEndTests
{
    private static int Key(PlayFixture f, string key) => f.Prefs.GetInt(key, 0);

    [Fact]
    public void Two_finish_starts_in_one_frame_pay_once_and_the_panel_comes_after_eleven_seconds()
    {
        using var f = new PlayFixture(4, prefs: p => p.SetInt(StoredKeys.TotalCoins, 100));
        var gm = f.Gm;
        gm.StartTractorEngine();
        f.Frames(2);
        gm.StartSequence(nameof(GameManager.ShowLevelCompletedPanel));
        gm.StartSequence(nameof(GameManager.ShowLevelCompletedPanel));
        Assert.True(GameManager.isLevelCompleted);
        Assert.False(gm.isStartLevelTime);
        Assert.False(gm.CurrentVehicle!.EngineRunning);
        Assert.True(gm.CurrentTractorObject!.GetComponent<Rigidbody>()!.IsKinematic);

        var took = f.RunUntil(() => gm.KDLevelCompletePannel.ActiveSelf, 20);
        Assert.InRange(took, 11 - 0.02, 11 + 0.02);
        f.Frames(5);
        Assert.Equal(600, Key(f, StoredKeys.TotalCoins));
        Assert.Equal("600", gm.KDTotalScoreText.Text);
        Assert.Equal("500", gm.KDLevelRewardText.Text);
        Assert.Single(f.Events, e => e == "completemode01level04");
        Assert.Single(f.Engine.Audio.PlayHistory, c => c == "level complete");
        Assert.Equal(1, Key(f, StoredKeys.LevelLock(5)));
        Assert.Equal(1, f.Prefs.Saves);
    }

    [Fact]
    public void The_end_flight_hides_the_interface_then_the_fireworks_play_for_five_seconds()
    {
        using var f = new PlayFixture(6);
        var gm = f.Gm;
        var canvas = gm.KDCanvas.GetComponent<Furrow.Engine.UI.Canvas>()!;
        gm.StartSequence(nameof(GameManager.ShowLevelCompletedPanel));
        Assert.False(canvas.Enabled);
        Assert.True(gm.KDLevelEndAnimation.ActiveSelf);
        Assert.False(gm.KDFollowCamera.ActiveSelf);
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
        Time.TimeScale = 0;
        var took = f.RunUntilReal(() => !gm.KDLevel05TimeLine.ActiveSelf, 12);
        Assert.InRange(took, 10 - 0.02, 10 + 0.02);
        Assert.True(gm.KDLevelEndAnimation.ActiveSelf);
    }

    [Theory]
    // level, next level's lock already set, this level's completion already set → next lock, completion
    [InlineData(7, false, false, 1, 1)]
    [InlineData(7, true, true, 1, 1)]
    [InlineData(7, true, false, 1, 0)]   // the next level was open already: nothing is written
    [InlineData(30, false, false, -1, 1)] // the last level unlocks nothing and is marked completed
    public void Saving_progress_unlocks_the_next_level_and_marks_this_one(int level, bool nextOpen, bool doneBefore, int nextLock, int done)
    {
        using var f = new PlayFixture(level, prefs: p =>
        {
            if (nextOpen && level < 30) p.SetInt(StoredKeys.LevelLock(level + 1), 1);
            if (doneBefore) p.SetInt(StoredKeys.LevelCompleted(level), 1);
        });
        f.Gm.SaveGameStatus();
        if (nextLock >= 0) Assert.Equal(nextLock, Key(f, StoredKeys.LevelLock(level + 1)));
        else Assert.False(f.Prefs.HasKey(StoredKeys.LevelLock(StoredKeys.PlayedMode, "Level31")) || f.Prefs.HasKey(StoredKeys.LevelLock(30)));
        Assert.Equal(done, Key(f, StoredKeys.LevelCompleted(level)));
        Assert.Equal(1, f.Prefs.Saves);
    }

    [Fact]
    public void Completing_level_seven_again_pays_its_600_coins_again()
    {
        using var f = new PlayFixture(7, prefs: p =>
        {
            p.SetInt(StoredKeys.LevelLock(8), 1);
            p.SetInt(StoredKeys.LevelCompleted(7), 1);
            p.SetInt(StoredKeys.TotalCoins, 1000);
        });
        f.Gm.StartSequence(nameof(GameManager.ShowLevelCompletedPanel));
        f.RunUntil(() => f.Gm.KDLevelCompletePannel.ActiveSelf, 20);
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
        gm.Get500Coins();
        Assert.Equal(2500, Key(f, StoredKeys.TotalCoins));
        Assert.Equal("2500", gm.KDTotalScoreText.Text);
        Assert.False(gm.KDRewardedVideoButton.ActiveSelf);
        Assert.Equal(1, f.Prefs.Saves); // the coin video does not flush
    }

    [Fact]
    public void Skipping_level_four_by_video_unlocks_and_loads_level_five_without_coins()
    {
        using var f = new PlayFixture(4, prefs: p => p.SetInt(StoredKeys.TotalCoins, 300));
        var gm = f.Gm;
        gm.StartSequence(nameof(GameManager.ShowLevelFailedPanel));
        f.RunUntil(() => gm.KDLevelFailPannel.ActiveSelf, 10);
        gm.StartSequence(nameof(GameManager.ShowLevelFailedPanel)); // still waiting when the reward comes
        gm.KDSkipLevelOnRewardedVideo();
        Assert.False(gm.KDLevelFailPannel.ActiveSelf);
        Assert.False(gm.IsSequenceRunning(nameof(GameManager.ShowLevelFailedPanel)));
        Assert.Equal(1, Key(f, StoredKeys.LevelLock(5)));
        Assert.Equal(1, Key(f, StoredKeys.LevelCompleted(4)));
        Assert.Equal(5, Key(f, StoredKeys.SelectedLevel));
        var loads = f.SceneLoads;
        f.RunUntil(() => f.SceneLoads > loads, 10);
        f.Frames(1);
        Assert.Equal(5, GameManager.Instance!.KDCurrentLevel);
        Assert.Equal(300, Key(f, StoredKeys.TotalCoins));
        Assert.Contains("startmode01level05", f.Events);
    }

    [Fact]
    public void Failure_during_the_completed_sequence_still_runs_and_both_report()
    {
        using var f = new PlayFixture(11);
        var gm = f.Gm;
        gm.StartSequence(nameof(GameManager.ShowLevelCompletedPanel));
        gm.StartSequence(nameof(GameManager.ShowLevelFailedPanel));
        f.RunUntil(() => gm.KDLevelFailPannel.ActiveSelf && gm.KDLevelCompletePannel.ActiveSelf, 20);
        Assert.Contains("completemode01level11", f.Events);
        Assert.Contains("failmode01level11", f.Events);
    }
}
