/*
 * Checks AdsManager against the desktop ad network on a simulated clock: its single persistent
 * instance, loading and retry back-off, consent, removed adverts, the interstitial sequence and
 * the banner slots. Time drives nearly all of it. With the world's defaults the network is
 * initialised at 0.1 s and answers a load 0.5 s later, so StartAds, which runs one second, returns
 * after the first loads have been answered at about 0.6 s. The tests then count requests to tell
 * which action caused a load, so the lengths of the runs matter as much as the calls.
 */
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Platform;
using Furrow.Game.Services;
using Xunit;
using Kind = Furrow.Game.Services.AdsManager.AdKind;

namespace Furrow.Game.Tests.Services;

public sealed class AdsManagerTests
{
    /// <summary>
    /// The manager is made by the first look-up of Instance. It must outlive a scene change without
    /// initialising the network again.
    /// </summary>
    [Fact]
    public void First_use_makes_one_persistent_manager_from_the_build_settings_that_loads_every_kind_hidden()
    {
        using var w = new AdsTestWorld();
        var ads = w.StartAds();

        Assert.Same(ads, AdsManager.Instance);
        Assert.Equal("AdsManager", ads.GameObject.Name);
        // The preference was absent, so the manager has written its default. Tests that store a
        // value of their own do so before the manager exists.
        Assert.Equal("No", w.Engine.Prefs.GetString("IsAdRemoved"));
        // This order is the slot numbering used by the show, hide and destroy calls: 0 is bottom,
        // 1 the side rectangle, 2 top.
        Assert.Equal(new[] { "furrow-desktop/banner/bottom", "furrow-desktop/banner/side-rectangle", "furrow-desktop/banner/top" },
            ads.bannerAd_Admob!.Select(s => s.BannerAdId_Admob));
        Assert.NotNull(ads.interstitialAd_Admob);
        Assert.NotNull(ads.rewardedAd_Admob);
        Assert.NotNull(ads.rewardedInterstitialAd_Admob);
        // Banners were loaded after initialisation but stay hidden until a show.
        Assert.Equal(3, w.Network.Banners.Count);
        Assert.All(w.Network.Banners, b => Assert.True(b.Loaded && !b.OnScreen));
        Assert.Equal(1, w.Network.InitialiseCalls);
        Assert.True(w.Network.RaiseEventsOnMainThread);

        w.Engine.Scenes.LoadSceneNow("KDMainMenu");
        w.Run(0.5);
        Assert.False(ads.IsDestroyed);
        Assert.Same(ads, AdsManager.Instance);
        Assert.Equal(1, w.Network.InitialiseCalls);
    }

    /// <summary>
    /// The first manager is given a failure count of 1 and a held interstitial, so that a second
    /// one resetting or reloading anything would show. The runs end at 1.7 s, before the rewarded
    /// retry due at 2.6 s could change the count.
    /// </summary>
    [Fact]
    public void A_second_manager_removes_its_own_object_and_the_first_keeps_its_adverts_and_counters()
    {
        using var w = new AdsTestWorld(fill: false);
        var first = w.StartAds();
        Assert.Equal(1, first.ReloadRewardedAdAttempts);
        w.Network.Settings.Fill = true;
        first.LoadInterstitialAd_Admob();
        w.Run(0.6);
        var held = first.interstitialAd_Admob;
        Assert.NotNull(held);

        AdsManager? placed = null;
        // Replaces the world's empty scene builder with one that places its own manager, as a
        // scene holding the component would.
        w.Engine.Scenes.Register("KDMainMenu", _ => placed = new GameObject("Managers").AddComponent<AdsManager>());
        w.Engine.Scenes.LoadSceneNow("KDMainMenu");
        w.Run(0.1);

        Assert.NotNull(placed);
        Assert.True(placed!.GameObject.IsDestroyed);
        Assert.Same(first, AdsManager.Instance);
        Assert.Same(held, first.interstitialAd_Admob);
        Assert.Equal(1, first.ReloadRewardedAdAttempts);
        Assert.Equal(1, w.Network.InitialiseCalls);
        Assert.Single(w.Engine.Objects.FindAll<AdsManager>(includeInactive: true));
    }

    /// <summary>
    /// Both look-ups happen inside the scene builder, before another frame runs, so the second has
    /// to find the manager the first has just made.
    /// </summary>
    [Fact]
    public void Two_look_ups_during_a_scene_build_give_one_manager()
    {
        using var w = new AdsTestWorld();
        AdsManager? a = null, b = null;
        w.Engine.Scenes.Register("KDMainMenu", _ => { a = AdsManager.Instance; b = AdsManager.Instance; });
        w.Engine.Scenes.LoadSceneNow("KDMainMenu");
        w.Run(1);

        Assert.Same(a, b);
        Assert.False(a!.IsDestroyed);
        Assert.Single(w.Engine.Objects.FindAll<AdsManager>(includeInactive: true));
    }

    [Fact]
    public void Failed_loads_wait_2_4_8_16_32_64_64_seconds_and_one_success_starts_again_at_2()
    {
        using var w = new AdsTestWorld(fill: false);
        var ads = w.StartAds();
        // At 1 s each kind has failed once, at about 0.6 s, and waits for its first retry.
        foreach (var kind in Enum.GetValues<Kind>())
            Assert.Equal(2f, ads.PendingRetryOf(kind)!.Value.Delay);

        var waits = new List<float>();
        for (var failure = 1; failure <= 7; failure++)
        {
            // Waits for the answer, not just the request, since the count and the next delay
            // change only when the load fails. The limit of 130 s leaves ample room for the
            // longest gap of 64.5 s, and the coarse 0.05 s frame keeps the number of steps down.
            w.RunUntil(() => w.RequestsOf("interstitial").Length == failure && w.RequestsOf("interstitial")[^1].Outcome != "pending", 130, 0.05f);
            Assert.Equal(failure, ads.ReloadInterstitialAdAttempts);
            waits.Add(ads.PendingRetryOf(Kind.Interstitial)!.Value.Delay);
        }
        // The delay doubles with each failure in a row up to the sixth, then stays at 64: failure
        // 3 waits 8 s, failures 6 and 7 both 64 s.
        Assert.Equal(new float[] { 2, 4, 8, 16, 32, 64, 64 }, waits);

        // The retries really waited that long (each gap is the previous wait plus the network's latency).
        var times = w.RequestsOf("interstitial").Select(r => r.Time).ToArray();
        // Taking off the 0.5 s latency leaves the wait itself. The tolerance of 0.06 s is just
        // over one 0.05 s frame, as a retry can only start on a frame.
        for (var i = 1; i < times.Length; i++)
            Assert.InRange(times[i] - times[i - 1] - 0.5, waits[i - 1] - 0.06, waits[i - 1] + 0.06);

        w.Network.Settings.Fill = true;
        // The retry after the seventh failure is still 64 s away, plus latency, so 70 s is just
        // enough.
        w.RunUntil(() => ads.interstitialAd_Admob != null, 70, 0.05f);
        Assert.Equal(0, ads.ReloadInterstitialAdAttempts);
        Assert.Null(ads.PendingRetryOf(Kind.Interstitial));

        w.Network.Settings.Fill = false;
        ads.LoadInterstitialAd_Admob();
        Assert.Null(ads.interstitialAd_Admob); // a new load lets go of the held advert first
        w.Run(0.6);
        Assert.Equal(1, ads.ReloadInterstitialAdAttempts);
        Assert.Equal(2f, ads.PendingRetryOf(Kind.Interstitial)!.Value.Delay);
    }

    /// <summary>
    /// The runs end at 0.7, 1.3, 3.3 and 5.7 s. The third request is due at 5.2 s, so two requests
    /// at 3.3 s and three at 5.7 s prove that only the later retry is alive.
    /// </summary>
    [Fact]
    public void A_failure_while_a_retry_waits_replaces_that_retry()
    {
        using var w = new AdsTestWorld(fill: false);
        var ads = w.StartAds(0.7); // initialised at 0.1, first failure at 0.6: a retry waits until 2.6
        Assert.Single(w.RequestsOf("rewarded"));

        ads.ShowRewardedVideoAd(); // nothing to show: loads again at once, fails at 1.2 → the retry now waits 4 s
        w.Run(0.6);
        Assert.Equal(2, ads.ReloadRewardedAdAttempts);
        Assert.Equal(4f, ads.PendingRetryOf(Kind.Rewarded)!.Value.Delay);

        w.Run(2.0); // past 2.6: the replaced retry must not run
        Assert.Equal(2, w.RequestsOf("rewarded").Length);
        w.Run(2.4); // past 1.2 + 4
        Assert.Equal(3, w.RequestsOf("rewarded").Length);
    }

    /// <summary>
    /// Only the exact text "No" keeps banners and interstitials; an empty value or another casing
    /// counts as removed.
    /// </summary>
    [Theory]
    [InlineData("Yes")]
    [InlineData("")]
    [InlineData("no")]
    public void Ads_removed_silences_banners_and_interstitials_but_not_rewarded_adverts(string stored)
    {
        using var w = new AdsTestWorld(e => e.Prefs.SetString("IsAdRemoved", stored));
        // Lets the rewarded advert finish without a tap on its close button.
        w.Network.AutomationMode = true;
        var ads = w.StartAds();
        var target = RewardTarget.InScene(w, "KDMainMenu");
        ads.RewardRoutes.Add(RewardRouteTable.Route("KDMainMenu", 90, "testreward", () => RewardTarget.Instance, t => t.Grant()));

        Assert.Equal(stored, w.Engine.Prefs.GetString("IsAdRemoved"));
        ads.ShowBanner_Admob(0);
        ads.ShowBanner_Admob(2);
        ads.ShowInterstitial();
        Assert.True(ads.MoveOnAfterAd()); // at once, no panel
        Assert.False(ads.AdMayAppearPanel!.ActiveSelf);
        w.Run(2);
        Assert.Empty(w.Network.Banners);
        Assert.Empty(w.RequestsOf("banner"));
        Assert.Empty(w.RequestsOf("interstitial"));
        Assert.Null(w.Network.Showing);

        ads.RewardedNo = 90;
        ads.ShowRewardedVideoAd();
        w.Run(6);
        Assert.Equal(1, target.Granted);
        Assert.Contains("rewarded_for_testreward", w.EventNames);
    }

    /// <summary>
    /// A missing answer counts as consent, but a stored one must be exactly "Yes"; "yes" is taken
    /// as a refusal.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("Yes", true)]
    [InlineData("No", false)]
    [InlineData("yes", false)]
    public void Without_consent_every_request_banners_included_asks_for_npa_and_rdp(string? stored, bool consent)
    {
        using var w = new AdsTestWorld(e => { if (stored != null) e.Prefs.SetString("IsPrivacyPolicyAccepted", stored); });
        var ads = w.StartAds();
        ads.DestroyBanner_Admob(1);
        ads.ShowBanner_Admob(1); // rebuilt on show, with a request of its own
        ads.ShowRewardedVideoAd();
        // Closing the advert sets off another rewarded load, so requests made after a show are
        // checked as well as those of the set-up.
        w.Network.Showing?.Close();
        w.Run(1);

        Assert.Equal(new[] { "banner", "interstitial", "rewarded", "rewarded-interstitial" },
            w.Network.Requests.Select(r => r.Kind).Distinct().Order());
        Assert.Equal(4, w.RequestsOf("banner").Length); // three after initialisation, one for the rebuilt slot
        var expected = consent ? Array.Empty<KeyValuePair<string, string>>() : [new("npa", "1"), new("rdp", "1")];
        Assert.All(w.Network.Requests, r => Assert.Equal(expected, r.Extras));
        // Consent also reaches the request configuration as its second value, so it has to agree
        // with the extras.
        Assert.All(w.Network.Requests, r => Assert.Equal(new RequestConfiguration(AdContentRating.MA, consent, false), r.Configuration));
    }

    /// <summary>
    /// A time scale of 0 stands for a paused game: the one-second wait must run on real time or the
    /// caller would never get on. It must also end when the panel is missing or destroyed.
    /// </summary>
    [Theory]
    [InlineData(1f, "present")]
    [InlineData(0f, "present")]
    [InlineData(1f, "missing")]
    [InlineData(0f, "destroyed")]
    public void With_no_interstitial_ready_the_panel_shows_for_one_real_second_then_the_caller_moves_on(float timeScale, string panel)
    {
        using var w = new AdsTestWorld(fill: false);
        var ads = w.StartAds(0.7);
        // Kept in a local because the manager's own reference is cleared in the "missing" case.
        var shown = ads.AdMayAppearPanel!;
        if (panel == "missing") ads.AdMayAppearPanel = null;
        if (panel == "destroyed") { GameObject.Destroy(shown); w.Run(0.05); }
        w.Engine.Clock.TimeScale = timeScale;
        var loads = w.RequestsOf("interstitial").Length;

        ads.ShowInterstitial();
        Assert.False(ads.MoveOnAfterAd());
        if (panel == "present") Assert.True(UISystem.IsShown(shown));
        w.Run(0.95);
        Assert.False(ads.MoveOnAfterAd());
        if (panel == "present") Assert.True(shown.ActiveSelf);
        Assert.Equal(loads, w.RequestsOf("interstitial").Length);

        w.Run(0.1);
        Assert.True(ads.MoveOnAfterAd());
        Assert.False(shown.ActiveSelf);
        // This load comes from the end of the sequence. The clock is at about 1.8 s, and the retry
        // of the first failure is not due until 2.6 s.
        Assert.Equal(loads + 1, w.RequestsOf("interstitial").Length);
    }

    [Fact]
    public void A_ready_interstitial_keeps_the_caller_waiting_until_the_player_closes_it_then_loads_the_next()
    {
        using var w = new AdsTestWorld();
        var ads = w.StartAds();
        var advert = ads.interstitialAd_Admob;

        ads.ShowInterstitial();
        // The panel stands alone for the first second, so the advert has been up for about 0.1 s
        // here.
        w.Run(1.1);
        Assert.Same(advert, w.Network.Showing);
        Assert.False(ads.MoveOnAfterAd());
        Assert.True(ads.AdMayAppearPanel!.ActiveSelf);

        var close = w.Network.Overlay!.CardObject!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == "Close");
        // No way out for the first 3 seconds: the close button counts them down in its place.
        Assert.NotNull(UISystem.WhyNotClickable(close));
        Assert.Equal("3", close.Transform.Find("Count")!.GameObject.GetComponent<Label>()!.Text);
        // About 3.1 s into the show, just past the countdown. Automation mode is off, so only the
        // tap ends the advert.
        w.Run(3);
        Assert.Null(UISystem.WhyNotClickable(close));
        w.Engine.Tap(close.GameObject);
        w.Run(0.1);

        Assert.Null(w.Network.Showing);
        Assert.True(ads.MoveOnAfterAd());
        Assert.False(ads.AdMayAppearPanel.ActiveSelf);
        Assert.False(advert!.CanShow());
        Assert.Equal(2, w.RequestsOf("interstitial").Length);
        w.Run(0.6);
        Assert.NotNull(ads.interstitialAd_Admob);
        Assert.NotSame(advert, ads.interstitialAd_Admob);
    }

    [Fact]
    public void A_failed_show_ends_the_interstitial_sequence_like_a_close()
    {
        using var w = new AdsTestWorld();
        var ads = w.StartAds();
        // Applies to the next show. The failure comes once the panel's second is over, and must
        // free the caller and start a load.
        w.Network.SetNext(NextAdBehaviour.FailShow);

        ads.ShowInterstitial();
        w.Run(1.1);

        Assert.Null(w.Network.Showing);
        Assert.True(ads.MoveOnAfterAd());
        Assert.Equal(2, w.RequestsOf("interstitial").Length);
    }

    /// <summary>
    /// StartAds is not used here, because the calls must come before the network is initialised.
    /// Consent is "No" so that requests sent without the manager's set-up would stand out.
    /// </summary>
    [Fact]
    public void Adverts_asked_for_in_the_frame_the_manager_is_made_are_configured_consented_and_stay_shown()
    {
        using var w = new AdsTestWorld(e => e.Prefs.SetString("IsPrivacyPolicyAccepted", "No"));
        var ads = AdsManager.Instance;
        ads.ShowBanner_Admob(0); // the first scene asks at once; initialisation ends 0.1 s later
        ads.ShowRewardedVideoAd();
        w.Run(1);

        // The loads that follow initialisation must not hide a banner already asked for, nor bring
        // up one that was not.
        Assert.True(((DesktopBannerView)ads.bannerAd_Admob![0].BannerAdView!).OnScreen);
        Assert.False(((DesktopBannerView)ads.bannerAd_Admob[1].BannerAdView!).OnScreen);
        // The requests made by the two early calls come first, ahead of the set-up's own.
        Assert.Equal(["banner", "rewarded"], w.Network.Requests.Take(2).Select(r => r.Kind));
        Assert.All(w.Network.Requests, r => Assert.Equal(new RequestConfiguration(AdContentRating.MA, false, false), r.Configuration));
        Assert.All(w.Network.Requests, r => Assert.Equal([new("npa", "1"), new("rdp", "1")], r.Extras));
    }

    [Fact]
    public void Banner_slots_show_hide_and_rebuild_by_index_and_ignore_other_indices()
    {
        using var w = new AdsTestWorld();
        var ads = w.StartAds();
        // Copied now, so the original views can still be checked after a slot is destroyed and
        // rebuilt.
        var views = w.Network.Banners.ToArray();

        ads.ShowBanner_Admob(0);
        ads.ShowBanner_Admob(1);
        w.Run(0.05);
        Assert.Equal(new[] { true, true, false }, views.Select(v => v.OnScreen));
        Assert.Equal(3, w.RequestsOf("banner").Length); // shown without a new load
        var onScreen = w.Network.Overlay!.BannerObject(views[1])!;
        Assert.True(UISystem.IsShown(onScreen));
        Assert.Contains(onScreen.GetComponentsInChildren<Label>(), l => l.Text == "Advertisement");

        ads.HideBanner_Admob(0);
        ads.DestroyBanner_Admob(2);
        // With three slots only 0 to 2 exist; 3, -1 and 7 must do nothing and not throw.
        ads.ShowBanner_Admob(3);
        ads.ShowBanner_Admob(-1);
        ads.HideBanner_Admob(7);
        w.Run(0.05);
        Assert.False(views[0].OnScreen);
        Assert.True(views[2].Destroyed);
        Assert.Null(ads.bannerAd_Admob![2].BannerAdView);

        ads.ShowBanner_Admob(2); // destroyed slot: created, loaded and shown
        w.Run(0.6);
        var rebuilt = (DesktopBannerView)ads.bannerAd_Admob[2].BannerAdView!;
        Assert.True(rebuilt.OnScreen);
        // The new view takes its place and size from the slot's settings, which outlive the
        // destroyed view.
        Assert.Equal(AdAnchor.Top, rebuilt.Anchor);
        Assert.Equal(AdSize.Standard, rebuilt.Size);
        Assert.Equal(4, w.RequestsOf("banner").Length);
    }
}
