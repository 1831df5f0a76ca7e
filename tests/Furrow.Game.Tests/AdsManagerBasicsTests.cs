/*
 * Checks that first access to the ads manager builds one configured, persistent instance that
 * survives a scene change.
 */
using Xunit;
using Furrow.Engine;
using Furrow.Game.Services;

namespace Furrow.Game.Tests;

using Engine = Furrow.Engine.Engine;

public sealed class AdsManagerBasicsTests
{
    [Fact]
    public void First_use_creates_a_persistent_manager_with_the_build_settings_and_loads_every_kind()
    {
        using var w = new AdsTestWorld();
        // Runs one second of engine time, which covers the test network's 0.1 s initialisation and
        // 0.5 s latency.
        var ads = w.StartAds();

        Assert.Same(ads, AdsManager.Instance);
        Assert.Equal("AdsManager", ads.GameObject.Name);
        Assert.True(ads.GameObject.IsPersistent);
        Assert.Equal(3, ads.bannerAd_Admob!.Length);
        Assert.NotNull(ads.AdMayAppearPanel);
        Assert.Equal("No", w.Engine.Prefs.GetString("IsAdRemoved"));
        Assert.NotNull(ads.interstitialAd_Admob);
        Assert.NotNull(ads.rewardedAd_Admob);
        Assert.NotNull(ads.rewardedInterstitialAd_Admob);

        w.Engine.Scenes.LoadSceneNow("KDMainMenu");
        Assert.Same(ads, AdsManager.Instance);
        Assert.False(ads.IsDestroyed);
    }
}
