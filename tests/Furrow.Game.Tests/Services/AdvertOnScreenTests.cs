using Furrow.Game.Platform;
using Furrow.Game.Services;
using Xunit;
using Kind = Furrow.Game.Services.AdsManager.AdKind;

namespace Furrow.Game.Tests.Services;

/// <summary>An advert on screen belongs to its show: loads and retries that complete meanwhile must not touch it.</summary>
public sealed class AdvertOnScreenTests
{
    private const int Purpose = 96;

    /// <summary>The full-screen kinds (the manager's own enumeration is internal).</summary>
    public enum Advert { Interstitial, Rewarded, RewardedInterstitial }

    private static Kind KindOf(Advert a) => a switch
    {
        Advert.Interstitial => Kind.Interstitial,
        Advert.Rewarded => Kind.Rewarded,
        _ => Kind.RewardedInterstitial,
    };

    public enum Race
    {
        /// <summary>A slower load, started before the one that was shown, completes during the show.</summary>
        SecondLoad,
        /// <summary>An earlier load found no fill; its retry runs during the show.</summary>
        Retry,
    }

    private static void Load(AdsManager ads, Kind kind)
    {
        switch (kind)
        {
            case Kind.Interstitial: ads.LoadInterstitialAd_Admob(); break;
            case Kind.Rewarded: ads.LoadRewardedAd_Admob(); break;
            default: ads.LoadRewardedInterstitialAd_Admob(); break;
        }
    }

    [Theory]
    [InlineData(Advert.Rewarded, Race.SecondLoad)]
    [InlineData(Advert.Rewarded, Race.Retry)]
    [InlineData(Advert.RewardedInterstitial, Race.SecondLoad)]
    [InlineData(Advert.RewardedInterstitial, Race.Retry)]
    [InlineData(Advert.Interstitial, Race.SecondLoad)]
    [InlineData(Advert.Interstitial, Race.Retry)]
    public void A_load_that_completes_during_a_show_keeps_the_advert_on_screen_and_every_event_of_it_arrives(Advert advert, Race race)
    {
        var kind = KindOf(advert);
        // The set-up's own loads are the slow ones: 3 s with fill, or a no-fill answer after 1 s whose
        // retry comes 2 s later. Both land while the advert loaded next (0.3 s) is on screen.
        using var w = new AdsTestWorld(fill: race == Race.SecondLoad, latency: race == Race.SecondLoad ? 3 : 1);
        w.Network.AutomationMode = true;
        w.Network.Settings.InterstitialMinIntervalSeconds = 0; // the fresh interstitial at the end is shown at once
        var target = RewardTarget.InScene(w, "KDMainMenu");
        var ads = AdsManager.Instance;
        ads.RewardRoutes.Add(RewardRouteTable.Route("KDMainMenu", Purpose, "onscreen", () => RewardTarget.Instance, t => t.Grant()));
        w.Run(0.15); // initialised: the slow loads are in flight
        w.Network.Settings.Fill = true;
        w.Network.Settings.LatencySeconds = 0.3;
        Load(ads, kind);
        w.Run(0.4);
        var shown = Assert.IsAssignableFrom<DesktopFullScreenAd>(ads.Held(kind));
        var closed = 0;
        shown.Closed += () => closed++;
        shown.ShowFailed += _ => Assert.Fail("the show failed");

        ads.RewardedNo = Purpose;
        if (kind == Kind.Interstitial) ads.ShowInterstitial();
        else if (kind == Kind.Rewarded) ads.ShowRewardedVideoAd();
        else ads.ShowRewardedInterstitialAd();
        w.Run(1.1);
        Assert.Same(shown, w.Network.Showing);
        w.Run(6);

        Assert.Equal(1, closed);
        Assert.Null(w.Network.Showing);
        if (kind == Kind.Interstitial)
        {
            Assert.True(ads.MoveOnAfterAd());
            Assert.False(ads.AdMayAppearPanel!.ActiveSelf);
        }
        else
        {
            Assert.Equal(1, target.Granted);
            Assert.Equal(["rewarded_for_onscreen"], w.EventNames);
            Assert.Equal(0, ads.RewardedNo);
        }
        // The shown advert is let go after its show, and the kind has a fresh one ready.
        Assert.DoesNotContain(shown, w.Network.LiveAdverts);
        w.Run(3);
        var next = Assert.IsAssignableFrom<DesktopFullScreenAd>(ads.Held(kind));
        Assert.True(next.CanShow());
    }

    [Fact]
    public void A_manager_gone_during_an_interstitial_leaves_nobody_waiting()
    {
        using var w = new AdsTestWorld();
        var ads = w.StartAds();
        var host = new Furrow.Engine.GameObject("Garage");
        Furrow.Engine.GameObject.DontDestroyOnLoad(host);
        var garage = host.AddComponent<RewardTarget>();
        garage.StartSequence(Furrow.Game.Frontend.KDTractorSelection.LoadLevel("KDGamePlay"), "LoadNextScene");
        w.Run(3.2);
        var shown = Assert.IsAssignableFrom<DesktopFullScreenAd>(w.Network.Showing);

        Furrow.Engine.GameObject.Destroy(ads.GameObject);
        w.Run(4);

        Assert.DoesNotContain(shown, w.Network.LiveAdverts); // let go with its manager
        Assert.Equal("KDGamePlay", w.Engine.Scenes.ActiveSceneName); // the garage's wait ended all the same
    }
}
