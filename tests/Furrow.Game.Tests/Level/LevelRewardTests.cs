/*
 * Follows the rewarded video offers of a level from the request to the reward. A test brings the
 * level to the point where the offer applies, asks for it through the game manager, and lets the
 * fixture run until the ad manager has cleared its purpose number. Then it checks the reported
 * event, the change in the level and the coin balance.
 */
namespace Furrow.Game.Tests.Level;

using Furrow.Game.Level;
using Furrow.Game.State;
using Xunit;

/// <summary>The level's video offers, watched to the end through the ad manager of the gameplay scene.</summary>
public class LevelRewardTests
{
    /// <summary>
    /// The purpose number returning to 0 marks the end of the video. Call this only after an offer
    /// has set the number, or it stops waiting at once.
    /// </summary>
    private static void WatchToTheEnd(PlayFixture f)
    {
        f.RunUntil(() => f.Ads!.RewardedNo == 0, 15);
        f.Frames(1);
    }

    [Theory]
    [InlineData(1, "getextratime")]
    [InlineData(2, "skipcutscene")]
    [InlineData(3, "skiplevel")]
    [InlineData(4, "getcoinsonlevelcomp")]
    public void Each_offer_asks_for_its_purpose_and_the_video_grants_its_own_reward(int purpose, string label)
    {
        // Skipping a cut scene needs a level that has one, so purpose 2 plays level 2 and the rest
        // play level 6.
        var level = purpose == 2 ? 2 : 6;
        using var f = new PlayFixture(level, ads: true, prefs: p => p.SetInt(StoredKeys.TotalCoins, 100));
        var gm = f.Gm;
        gm.HideInstructionPanel();
        switch (purpose)
        {
            case 1:
                gm.StartTractorEngine();
                gm.KDLevelTime = 0.05f;
                f.RunUntil(() => gm.KDGetMoreTimePopUp.ActiveSelf, 2);
                gm.KDShowVideoAdForTime();
                break;
            case 2:
                gm.ShowRewardedAdForSkipCutScene();
                break;
            case 3:
                gm.StartSequence(nameof(GameManager.ShowLevelFailedPanel));
                f.RunUntil(() => gm.KDLevelFailPannel.ActiveSelf, 15);
                gm.ShowRewardedAdForSkipLevel();
                break;
            default:
                // The level is not completed here, so the button is shown by hand to let the test
                // see it being hidden.
                gm.KDRewardedVideoButton.SetActive(true);
                gm.ShowRewardedAdForCoins();
                break;
        }
        Assert.Equal(purpose, f.Ads!.RewardedNo);
        // Asking only stores the number; the event must wait until the video has been watched.
        Assert.DoesNotContain(f.Events, e => e.StartsWith("rewarded_for_", StringComparison.Ordinal));

        WatchToTheEnd(f);

        // Comparing the whole filtered list also rules out a repeated event or one that belongs to
        // another offer.
        Assert.Equal(new[] { "rewarded_for_" + label }, f.Events.Where(e => e.StartsWith("rewarded_for_", StringComparison.Ordinal)));
        switch (purpose)
        {
            case 1:
                Assert.False(gm.KDGetMoreTimePopUp.ActiveSelf);
                Assert.True(gm.isStartLevelTime);
                // The countdown is running again and has lost a frame or so since it was set to
                // 30.
                Assert.InRange(gm.KDLevelTime, 29.9f, 30f);
                break;
            case 2:
                Assert.False(gm.SkipCutScenButton.ActiveSelf);
                Assert.True(gm.SeatBeltButton.ActiveSelf);
                Assert.False(gm.KDTimeLine[0].ActiveSelf);
                break;
            case 3:
                Assert.False(gm.KDLevelFailPannel.ActiveSelf);
                Assert.Equal(7, f.Prefs.GetInt(StoredKeys.SelectedLevel));
                Assert.Equal(1, f.Prefs.GetInt(StoredKeys.LevelLock(7)));
                Assert.True(f.Ui.KDLoadingPanel.ActiveSelf);
                break;
            default:
                Assert.Equal(600, f.Prefs.GetInt(StoredKeys.TotalCoins));
                Assert.Equal("600", gm.KDTotalScoreText.Text);
                Assert.False(gm.KDRewardedVideoButton.ActiveSelf);
                break;
        }
        if (purpose != 4) Assert.Equal(100, f.Prefs.GetInt(StoredKeys.TotalCoins));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(0)]
    public void A_number_the_gameplay_scene_does_not_route_grants_nothing_and_is_cleared(int number)
    {
        using var f = new PlayFixture(6, ads: true, prefs: p => p.SetInt(StoredKeys.TotalCoins, 100));
        // The number is set directly, since none of the level's offers asks for these values.
        f.Ads!.RewardedNo = number;
        f.Ads.ShowRewardedVideoAd();
        // Shows that a video really started, otherwise the checks below would pass without one.
        // For 0 the cleared number proves nothing, so the events and coins carry that case.
        Assert.NotNull(Furrow.Game.Services.AdsPlatform.Desktop!.Showing);
        f.Seconds(6);
        Assert.Equal(0, f.Ads.RewardedNo);
        Assert.DoesNotContain(f.Events, e => e.StartsWith("rewarded_for_", StringComparison.Ordinal));
        Assert.Equal(100, f.Prefs.GetInt(StoredKeys.TotalCoins));
    }
}
