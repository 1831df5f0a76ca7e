/*
 * Checks how a watched advert turns into a reward: AdsManager looks up the active scene and
 * RewardedNo in its route table, and the row found grants to its target and reports an event.
 * Setup starts the manager with an advert loaded, adds a test row and places a target; each test
 * then sets RewardedNo, shows an advert and runs time past its end.
 */
using Furrow.Game.Platform;
using Furrow.Game.Services;
using Xunit;

namespace Furrow.Game.Tests.Services;

public sealed class RewardRoutingTests
{
    /// <summary>
    /// Must not be taken by another "KDMainMenu" row, because the table refuses duplicates.
    /// </summary>
    private const int TestPurpose = 91;

    /// <summary>A manager with fresh adverts, a target in <paramref name="scene"/> and a test row in "KDMainMenu".</summary>
    private static (AdsTestWorld World, AdsManager Ads, RewardTarget Target) Setup(string scene)
    {
        // The row can be added before the target exists, since its lambda looks up
        // RewardTarget.Instance only when called. The world is handed over undisposed, so the
        // caller has to dispose it.
        var w = new AdsTestWorld();
        w.Network.AutomationMode = true;
        var ads = w.StartAds();
        ads.RewardRoutes.Add(RewardRouteTable.Route("KDMainMenu", TestPurpose, "testcoins", () => RewardTarget.Instance, t => t.Grant()));
        return (w, ads, RewardTarget.InScene(w, scene));
    }

    [Theory]
    [InlineData("KDMainMenu", TestPurpose, "video", true)]
    [InlineData("KDMainMenu", TestPurpose, "rewarded-interstitial", true)]
    [InlineData("KDMainMenu", 0, "video", false)]
    [InlineData("KDMainMenu", 92, "video", false)]
    [InlineData("KDGamePlay", TestPurpose, "video", false)] // the row belongs to the main menu only
    [InlineData("Splash", TestPurpose, "video", false)]     // a scene with no table
    public void An_earned_reward_is_routed_by_scene_and_number_and_the_number_is_cleared(string scene, int number, string kind, bool granted)
    {
        var (w, ads, target) = Setup(scene);
        using var _ = w;
        ads.RewardedNo = number;
        if (kind == "video") ads.ShowRewardedVideoAd(); else ads.ShowRewardedInterstitialAd();
        Assert.NotNull(w.Network.Showing);

        w.Run(5.2);

        Assert.Equal(granted ? 1 : 0, target.Granted);
        Assert.Equal(granted ? ["rewarded_for_testcoins"] : Array.Empty<string>(), w.EventNames);
        Assert.Equal(0, ads.RewardedNo);
        // The shown advert closed by itself and the kind loads again.
        Assert.Null(w.Network.Showing);
        // One request comes from starting the manager and one from reloading after the close.
        Assert.Equal(2, w.RequestsOf(kind == "video" ? "rewarded" : "rewarded-interstitial").Length);
    }

    [Fact]
    public void Without_an_advert_nothing_is_granted_the_number_stays_and_a_load_starts_at_once()
    {
        var (w, ads, target) = Setup("KDMainMenu");
        using var _ = w;
        // Fill goes off first, so the replacement load can't bring a new advert. Destroying and
        // clearing the loaded one leaves the manager with nothing to show.
        w.Network.Settings.Fill = false;
        ads.rewardedAd_Admob!.Destroy();
        ads.rewardedAd_Admob = null;
        ads.RewardedNo = TestPurpose;

        ads.ShowRewardedVideoAd();

        // Counted before any frame runs, which proves that the press itself started the second
        // load.
        Assert.Equal(2, w.RequestsOf("rewarded").Length);
        w.Run(1);
        Assert.Equal(0, target.Granted);
        Assert.Empty(w.EventNames);
        Assert.Equal(TestPurpose, ads.RewardedNo);
    }

    [Fact]
    public void Closing_a_rewarded_video_early_earns_nothing_and_watching_to_the_end_earns_before_the_close()
    {
        var (w, ads, target) = Setup("KDMainMenu");
        using var _ = w;
        // Without automation the advert stays open until Close is called, which lets the test
        // separate earning from closing.
        w.Network.AutomationMode = false;
        ads.RewardedNo = TestPurpose;
        ads.ShowRewardedVideoAd();
        w.Run(2);
        w.Network.Showing!.Close();
        w.Run(1);
        Assert.Equal(0, target.Granted);
        // The number survives an early close, so the second show below needs no new one.
        Assert.Equal(TestPurpose, ads.RewardedNo);

        ads.ShowRewardedVideoAd(); // the next advert loaded after the close
        w.Run(5.2);
        Assert.Equal(1, target.Granted);
        var showing = Assert.IsType<DesktopRewardedAd>(w.Network.Showing); // earned, still open until the player closes it
        Assert.True(showing.Earned);
        showing.Close();
        w.Run(0.1);
        Assert.Null(w.Network.Showing);
        Assert.Equal(["rewarded_for_testcoins"], w.EventNames);
    }

    [Fact]
    public void A_row_whose_target_is_not_in_the_scene_grants_and_reports_nothing()
    {
        var (w, ads, _) = Setup("KDMainMenu");
        using var __ = w;
        // The type argument is spelled out because a lambda that returns null gives the compiler
        // nothing to infer it from.
        ads.RewardRoutes.Add(RewardRouteTable.Route<RewardTarget>("KDMainMenu", 93, "absent", () => null, t => t.Grant()));
        ads.RewardedNo = 93;
        ads.ShowRewardedVideoAd();
        w.Run(5.2);

        Assert.Empty(w.EventNames);
        // The number is cleared even though nobody received the reward, so it can't carry over to
        // a later advert.
        Assert.Equal(0, ads.RewardedNo);
    }

    [Fact]
    public void The_table_refuses_a_second_row_for_the_same_scene_and_number()
    {
        using var w = new AdsTestWorld();
        var ads = w.StartAds();
        ads.RewardRoutes.Add(new RewardRoute("KDGamePlay", 94, "one", () => true));
        // Scene and number together form the key; a different label doesn't make the row distinct.
        // The refused row must leave the first in place.
        Assert.Throws<ArgumentException>(() => ads.RewardRoutes.Add(new RewardRoute("KDGamePlay", 94, "two", () => true)));
        Assert.Equal("one", ads.RewardRoutes.Find("KDGamePlay", 94)!.Label);
    }
}
