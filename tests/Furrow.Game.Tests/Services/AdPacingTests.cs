using Furrow.Engine;
using Furrow.Game.Services;
using Xunit;

namespace Furrow.Game.Tests.Services;

/// <summary>
/// The desktop network caps interstitials to one in a build-set stretch of real time. A capped request is
/// "no advert ready": the caller goes on at once. Rewarded adverts the player asks for are never capped.
/// </summary>
public sealed class AdPacingTests
{
    private static int Shown(AdsTestWorld w, string kind)
        => w.Engine.Log.Lines.Count(l => l.Contains($"ad network: {kind} ", StringComparison.Ordinal) && l.EndsWith(" shown", StringComparison.Ordinal));

    /// <summary>Asks for an interstitial and runs until the caller may go on; answers the real seconds it took.</summary>
    private static double Interstitial(AdsTestWorld w, AdsManager ads)
    {
        var start = w.Engine.Clock.RealTime;
        ads.ShowInterstitial();
        if (ads.MoveOnAfterAd()) return 0;
        w.RunUntil(ads.MoveOnAfterAd, 20);
        return w.Engine.Clock.RealTime - start;
    }

    [Fact]
    public void Interstitials_come_at_most_once_in_the_interval_of_real_time_and_rewarded_adverts_are_never_held_back()
    {
        using var w = new AdsTestWorld();
        w.Network.AutomationMode = true;
        Assert.Equal(90, w.Network.Settings.InterstitialMinIntervalSeconds);
        var ads = w.StartAds();

        Assert.True(Interstitial(w, ads) > 1, "the first interstitial is shown");
        Assert.Equal(1, Shown(w, "interstitial"));
        var firstShown = w.Engine.Clock.RealTime - w.Network.Settings.InterstitialSeconds;

        // Thirty seconds later, paused (game time stands still; real time runs on): capped, so the caller goes on at once
        // and no "An advertisement may appear" panel comes up.
        w.Run(30);
        Time.TimeScale = 0;
        Assert.Equal(0, Interstitial(w, ads));
        Assert.False(ads.AdMayAppearPanel!.ActiveSelf);
        Assert.Null(w.Network.Showing);

        // A rewarded video the player asks for plays all the same.
        ads.ShowRewardedVideoAd();
        w.Run(0.1);
        Assert.Equal("rewarded", w.Network.Showing?.Kind);
        w.RunUntil(() => w.Network.Showing == null, 10);

        // Still inside the interval: capped again.
        w.RunUntil(() => w.Engine.Clock.RealTime - firstShown >= 89, 90);
        Assert.Equal(0, Interstitial(w, ads));
        Assert.Equal(1, Shown(w, "interstitial"));

        // Once the interval has passed the next one is shown.
        w.RunUntil(() => w.Engine.Clock.RealTime - firstShown >= 90, 5);
        Assert.True(Interstitial(w, ads) > 1);
        Assert.Equal(2, Shown(w, "interstitial"));
        Assert.Equal(1, Shown(w, "rewarded"));
        Time.TimeScale = 1;
    }

    [Fact]
    public void An_interval_of_zero_caps_nothing()
    {
        using var w = new AdsTestWorld();
        w.Network.AutomationMode = true;
        w.Network.Settings.InterstitialMinIntervalSeconds = 0;
        var ads = w.StartAds();
        Assert.True(Interstitial(w, ads) > 1);
        w.Run(2);
        Assert.True(Interstitial(w, ads) > 1);
        Assert.Equal(2, Shown(w, "interstitial"));
    }
}
