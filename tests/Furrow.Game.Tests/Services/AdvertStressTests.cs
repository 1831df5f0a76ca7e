using System.Collections;
using Furrow.Engine;
using Furrow.Engine.Timing;
using Furrow.Game.Frontend;
using Furrow.Game.Platform;
using Furrow.Game.Services;
using Xunit;
using Kind = Furrow.Game.Services.AdsManager.AdKind;

namespace Furrow.Game.Tests.Services;

/// <summary>
/// Loads, retries and shows at uneven latencies, with presses before anything has loaded, interstitial
/// sequences and the garage's way into a level, all mixed by a seeded random player. Every advert that is
/// shown must end in exactly one of reward-and-close, close or failure, a video watched to its end must pay,
/// and every wait must end.
/// </summary>
public sealed class AdvertStressTests
{
    private const int Purpose = 97;
    private const float Frame = 1f / 60f;

    /// <summary>What one advert did, as its own events tell it.</summary>
    private sealed class Life
    {
        public int Opened, Closed, Failed, Rewards;
    }

    /// <summary>Holds the test's own sequences across scene loads.</summary>
    private sealed class Host : Component { }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Every_shown_advert_ends_once_every_watched_video_pays_and_every_wait_ends(int seed)
    {
        using var w = new AdsTestWorld(latency: 0.5);
        var net = w.Network;
        net.AutomationMode = true; // every advert ends by itself: at its end, or halfway when told to close early
        net.Settings.InterstitialSeconds = 1.5;
        net.Settings.InterstitialCloseAfterSeconds = 1;
        net.Settings.RewardedSeconds = 2;
        var random = new Random(seed);

        var lives = new Dictionary<DesktopFullScreenAd, Life>();
        void Watch()
        {
            foreach (var ad in net.LiveAdverts)
            {
                if (lives.ContainsKey(ad)) continue;
                var life = lives[ad] = new Life();
                ad.Opened += () => life.Opened++;
                ad.Closed += () => life.Closed++;
                ad.ShowFailed += _ => life.Failed++;
            }
        }
        bool Grant()
        {
            if (net.Showing is { } on && lives.TryGetValue(on, out var life)) life.Rewards++;
            else Assert.Fail("a reward was granted with no advert of the game's on screen");
            return true;
        }

        w.Engine.Scenes.LoadSceneNow("KDMainMenu");
        var ads = w.StartAds();
        ads.RewardRoutes.Add(new RewardRoute("KDMainMenu", Purpose, "stress", Grant));
        ads.RewardRoutes.Add(new RewardRoute("KDGamePlay", Purpose, "stress", Grant));
        var hostObject = new GameObject("StressHost");
        GameObject.DontDestroyOnLoad(hostObject);
        var host = hostObject.AddComponent<Host>();

        var waitsStarted = 0;
        var waitsEnded = 0;
        IEnumerator WaitForInterstitial()
        {
            yield return new WaitUntil(ads.MoveOnAfterAd);
            waitsEnded++;
        }
        string? garageTarget = null;
        var garageRuns = 0;

        void Act()
        {
            Watch();
            switch (random.Next(9))
            {
                case 0:
                    net.Settings.LatencySeconds = new[] { 0, 0.05, 0.3, 0.8, 1.5, 2.5, 4 }[random.Next(7)];
                    break;
                case 1:
                    net.Settings.Fill = random.Next(10) < 7;
                    break;
                case 2:
                    net.SetNext(random.Next(6) switch { 0 => NextAdBehaviour.FailShow, 1 or 2 => NextAdBehaviour.CloseEarly, _ => NextAdBehaviour.Complete });
                    break;
                case 3:
                    ads.RewardedNo = Purpose; // a press, whether or not a video has loaded
                    ads.ShowRewardedVideoAd();
                    break;
                case 4:
                    ads.RewardedNo = Purpose;
                    ads.ShowRewardedInterstitialAd();
                    break;
                case 5:
                    ads.ShowInterstitial();
                    waitsStarted++;
                    host.StartSequence(WaitForInterstitial());
                    break;
                case 6:
                    // A load or retry of any kind, on top of whatever is in flight.
                    switch ((Kind)random.Next(3))
                    {
                        case Kind.Interstitial: ads.LoadInterstitialAd_Admob(); break;
                        case Kind.Rewarded: ads.LoadRewardedAd_Admob(); break;
                        default: ads.LoadRewardedInterstitialAd_Admob(); break;
                    }
                    break;
                case 7 when garageTarget == null:
                    // The garage's way into a level (or back): banner, wait, interstitial, wait, load.
                    garageTarget = w.Engine.Scenes.ActiveSceneName == "KDMainMenu" ? "KDGamePlay" : "KDMainMenu";
                    host.StartSequence(KDTractorSelection.LoadLevel(garageTarget), "Garage");
                    break;
            }
        }

        void Step()
        {
            w.Engine.Step(Frame);
            Watch();
            if (garageTarget != null && w.Engine.Scenes.ActiveSceneName == garageTarget && !host.IsSequenceRunning("Garage"))
            {
                garageTarget = null;
                garageRuns++;
            }
        }

        for (var action = 0; action < 250; action++)
        {
            Act();
            for (int i = 0, frames = random.Next(1, 100); i < frames; i++) Step();
        }

        // No more presses: every show, sequence and garage run still under way must come to its end.
        net.Settings.Fill = true;
        for (var i = 0; i < 60 * 60 && (net.Showing != null || ads.IsShowingFullScreenAd || waitsEnded < waitsStarted || garageTarget != null || !ads.MoveOnAfterAd()); i++) Step();

        Assert.Null(net.Showing);
        Assert.False(ads.IsShowingFullScreenAd);
        Assert.Equal(waitsStarted, waitsEnded);
        Assert.Null(garageTarget);
        Assert.True(ads.MoveOnAfterAd());
        Assert.False(ads.AdMayAppearPanel!.ActiveSelf);

        var shown = lives.Where(l => l.Key.Used || l.Value.Failed > 0).ToArray();
        Assert.True(shown.Length > 20, $"only {shown.Length} adverts were shown");
        Assert.True(waitsStarted > 5 && garageRuns > 3, $"{waitsStarted} interstitial waits and {garageRuns} garage runs");
        foreach (var (ad, life) in shown)
        {
            var what = $"{ad.Kind} {ad.Number} (opened {life.Opened}, closed {life.Closed}, failed {life.Failed}, rewards {life.Rewards}, ends by {ad.AutoEnd})";
            Assert.True(life.Closed + life.Failed == 1, "one end: " + what);
            Assert.True(life.Opened == life.Closed, "a shown advert closes, a failed one never opened: " + what);
            var watchedToTheEnd = life.Opened == 1 && ad.AutoEnd == NextAdBehaviour.Complete && ad is DesktopRewardedAd;
            Assert.True(life.Rewards == (watchedToTheEnd ? 1 : 0), "reward exactly when watched to the end: " + what);
        }
    }
}
