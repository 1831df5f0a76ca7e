/*
 * Plays the tractor and trolley garages through a whole menu world and checks what the player sees
 * and what is stored. Tests that show the garage reach it through OpenTractorGarage; the level
 * number passed there decides whether choosing a tractor loads the level (4) or opens the trolley
 * garage (2). From there they call the garage's own handlers, let engine time pass for the arrows'
 * rest, adverts and loading, and read panels, labels and w.Prefs. Stored values outlive a menu
 * visit, so a test can seed them before the menu opens or open the menu twice in one world.
 * Vehicle indices count from 0, while the unlock keys count from 1: index 1 goes with
 * TRACTOR02UNLOCKED.
 */
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.UI;
using Furrow.Game.Content.MainMenu;
using Xunit;

namespace Furrow.Game.Tests.Frontend;

public sealed class GarageTests
{
    /// <summary>
    /// Both lookups must succeed: a missing arrow or Button throws here and fails the test instead
    /// of reading as not interactable.
    /// </summary>
    private static bool Interactable(GameObject? go) => go!.GetComponent<Button>()!.Interactable;

    /// <summary>
    /// Swaps the panels by hand instead of pressing Play, so no Play advert has to be waited for. A
    /// second call on the same world makes a new menu visit over the same stored values.
    /// </summary>
    private static MainMenuParts OpenTractorGarage(MenuWorld w, int level = 4)
    {
        var parts = w.OpenMenu();
        // The shipped cross-promotion pop-up would open over the garage on this first level click.
        parts.Levels.cppopUpAd!.GameObject.SetActive(false);
        parts.Levels.KDLevelSelectionPanel!.SetActive(true);
        parts.Menu.KDMainMenuPanel!.SetActive(false);
        parts.Levels.OnLevelButtonClick(level);
        // One frame lets the garage's first per-frame work run before a test looks at it.
        w.Engine.Step(1 / 60f);
        return parts;
    }

    [Fact]
    public void First_run_shows_the_owned_first_tractor_and_sets_the_video_counters_up_once()
    {
        using var w = new MenuWorld();
        var g = OpenTractorGarage(w).Tractors;

        Assert.True(g.KDTractors[0].ActiveSelf);
        Assert.All(g.KDTractors.Skip(1), t => Assert.False(t.ActiveSelf));
        Assert.True(g.KDSelect!.ActiveSelf && g.KDFlagBtn!.ActiveSelf && g.KDCustomizationBtn!.ActiveSelf);
        Assert.False(g.KDBuyBtn!.ActiveSelf || g.KDRewardedVideoBtn!.ActiveSelf);
        Assert.False(Interactable(g.KDPrevBtn));
        Assert.Equal(1, w.Prefs.GetInt("TRACTOR01UNLOCKED"));
        Assert.Equal(1, w.Prefs.GetInt("KDRewardedVideoCounter"));
        // The fallback of -1 tells a key that was never written from a stored 0. Index 0, the
        // owned tractor, needs no videos; index i from 1 on needs i + 1, so the second tractor
        // asks for 2.
        Assert.Equal([0, 2, 3, 4, 5, 6], Enumerable.Range(0, 6).Select(i => w.Prefs.GetInt($"KDRewardedVideo{i}CounterTotal", -1)));
        Assert.Equal(1, w.Prefs.GetInt("KDTrolleyRewardedVideoCounter"));
        Assert.Equal([0, 2, 3, 4, 5, 6], Enumerable.Range(0, 6).Select(i => w.Prefs.GetInt($"KDTrolleyRewardedVideo{i}CounterTotal", -1)));
    }

    [Fact]
    public void Two_rewarded_videos_unlock_the_second_tractor_and_the_count_survives_a_new_visit()
    {
        using var w = new MenuWorld();
        var g = OpenTractorGarage(w).Tractors;
        var ads = w.ReadyAds();
        g.KDShowNextTractor();
        Assert.Equal("0/2", g.KDRewardedVideoCounter!.Text);
        Assert.Equal(1, w.Prefs.GetInt("CurrentTractor"));
        Assert.False(g.KDSelect!.ActiveSelf);
        Assert.True(g.KDRewardedVideoBtn!.ActiveSelf && g.KDBuyBtn!.ActiveSelf);

        w.Click(g.KDRewardedVideoBtn);
        // The 2 is there while the advert is pending, before WaitForAdverts runs it to its end;
        // after the second video the same field is back at 0.
        Assert.Equal(2, ads.RewardedNo);
        w.WaitForAdverts();
        Assert.Equal("1/2", g.KDRewardedVideoCounter.Text);
        Assert.Equal(0, w.Prefs.GetInt("TRACTOR02UNLOCKED"));

        // A new menu visit keeps the video already earned.
        g = OpenTractorGarage(w).Tractors;
        ads = w.ReadyAds();
        // The new visit starts at the first tractor again, so the second has to be brought out
        // before its counter can be read.
        g.KDShowNextTractor();
        Assert.Equal("1/2", g.KDRewardedVideoCounter!.Text);
        // Calls the handler directly where the first half of the test clicked the button, so both
        // ways in are covered.
        g.KDShowRewardedVideoToUnlockTractor();
        w.WaitForAdverts();

        Assert.Equal("2/2", g.KDRewardedVideoCounter.Text);
        Assert.Equal(1, w.Prefs.GetInt("TRACTOR02UNLOCKED"));
        Assert.True(g.KDSelect!.ActiveSelf && g.KDFlagBtn!.ActiveSelf);
        Assert.False(g.KDRewardedVideoBtn!.ActiveSelf);
        Assert.Equal(0, ads.RewardedNo);
    }

    /// <summary>
    /// One finished video adds 1 to the stored count, then the vehicle is unlocked if count &gt;=
    /// total. With 5 stored of 2 the count becomes 6, and 6 &gt;= 2 unlocks; with 0 of 2 it becomes
    /// 1 and stays locked. An equality test would leave the rows 6/2, 1/0 and 5/2 locked for good.
    /// </summary>
    [Theory]
    [InlineData("tractor", 5, 2, "6/2", true)]    // a count stored past its total
    [InlineData("tractor", 0, 0, "1/0", true)]    // a total of 0
    [InlineData("tractor", 0, 2, "1/2", false)]
    [InlineData("trolley", 4, 2, "5/2", true)]
    [InlineData("trolley", 1, 2, "2/2", true)]
    [InlineData("trolley", 0, 3, "1/3", false)]
    public void A_watched_video_unlocks_once_the_count_has_reached_or_passed_its_total(string vehicle, int counter, int total, string shown, bool owned)
    {
        var tractor = vehicle == "tractor";
        using var w = new MenuWorld(p =>
        {
            // Without this mark the first-run set-up would write its own totals over the ones
            // seeded below.
            p.SetInt(tractor ? "KDRewardedVideoCounter" : "KDTrolleyRewardedVideoCounter", 1); // counters already set up
            p.SetInt(tractor ? "KDRewardedVideo1Counter" : "KDTrolleyRewardedVideo1Counter", counter);
            p.SetInt(tractor ? "KDRewardedVideo1CounterTotal" : "KDTrolleyRewardedVideo1CounterTotal", total);
        });
        var parts = OpenTractorGarage(w, level: tractor ? 4 : 2);
        Label label;
        GameObject select;
        if (tractor)
        {
            parts.Tractors.KDShowNextTractor();
            // Calls the completion handler itself, so no advert has to be loaded or waited for.
            parts.Tractors.KDTractorUnlockOnVideoComplete();
            (label, select) = (parts.Tractors.KDRewardedVideoCounter!, parts.Tractors.KDSelect!);
        }
        else
        {
            // On level 2 this opens the trolley garage, which has to be showing before its arrows
            // and counter mean anything.
            parts.Tractors.KDShowNextPanel();
            parts.Trolleys.KDShowNextTrolley();
            parts.Trolleys.KDTrolleyUnlockOnVideoComplete();
            (label, select) = (parts.Trolleys.KDTrolleyRewardedVideoCounter!, parts.Trolleys.KDSelect!);
        }

        Assert.Equal(shown, label.Text);
        Assert.Equal(owned ? 1 : 0, w.Prefs.GetInt(tractor ? "TRACTOR02UNLOCKED" : "TROLLEY02UNLOCKED"));
        Assert.Equal(owned, select.ActiveSelf);
    }

    /// <summary>
    /// The balance is price - 1 + extra. For a price of 500 that gives 499, which is refused and
    /// left untouched, and 500, which buys and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(0, false)]   // one coin short: nothing taken, the get-more-coins panel opens
    [InlineData(1, true)]    // exactly the price: bought, nothing left
    public void Buying_needs_the_whole_price_and_takes_exactly_it(int extra, bool bought)
    {
        // Index 2 is the third tractor, hence the two steps to the right below and the key
        // TRACTOR03UNLOCKED.
        var price = GarageTuning.Default.TractorPrices[2];
        var balance = price - 1 + extra;
        using var w = new MenuWorld(p => p.SetInt("TotalCoins", balance));
        var parts = OpenTractorGarage(w);
        var g = parts.Tractors;
        g.KDShowNextTractor();
        // Lets the arrows' half-second rest run out before the next step.
        w.Engine.RunSeconds(0.6f);
        g.KDShowNextTractor();
        Assert.Equal(price.ToString(), g.KDPriceText!.Text);

        g.KDBuyTractor();

        Assert.Equal(bought ? 0 : balance, w.Coins);
        Assert.Equal(bought ? 1 : 0, w.Prefs.GetInt("TRACTOR03UNLOCKED"));
        Assert.Equal(bought, g.KDSelect!.ActiveSelf);
        Assert.Equal(!bought, parts.Wallet.KDGetMoreCoinsPannel!.ActiveSelf);
        // Each balance label must follow the stored coins, after a refusal as well as after a
        // purchase.
        Assert.All(parts.Wallet.KDCashText, l => Assert.Equal(w.Coins.ToString(), l.Text));
    }

    /// <summary>
    /// The two waits bracket the rest: both arrows are still off 0.45 s after a step, and the next
    /// step comes after 0.55 s. Four steps lead from index 0 to the last tractor, index 4.
    /// </summary>
    [Fact]
    public void The_arrows_rest_for_half_a_second_and_stop_at_the_ends()
    {
        using var w = new MenuWorld();
        var g = OpenTractorGarage(w).Tractors;
        for (var i = 0; i < 4; i++)
        {
            g.KDShowNextTractor();
            Assert.False(Interactable(g.KDNextBtn) || Interactable(g.KDPrevBtn));
            w.Engine.RunSeconds(0.45f);
            Assert.False(Interactable(g.KDNextBtn) || Interactable(g.KDPrevBtn));
            w.Engine.RunSeconds(0.1f);
        }
        Assert.Equal(4, g.CurrentTractorIndex);
        Assert.True(g.KDTractors[4].ActiveSelf);
        // After the rest only the arrow that still leads somewhere comes back, so Next stays off
        // here and Prev stays off at index 0.
        Assert.False(Interactable(g.KDNextBtn));
        Assert.True(Interactable(g.KDPrevBtn));
        // A direct call goes past the disabled button, so the handler must keep the bound itself.
        g.KDShowNextTractor(); // no wrap-around
        Assert.Equal(4, g.CurrentTractorIndex);

        for (var i = 0; i < 4; i++) { g.KDShowPreviousTractor(); w.Engine.RunSeconds(0.55f); }
        Assert.Equal(0, g.CurrentTractorIndex);
        Assert.True(Interactable(g.KDNextBtn));
        Assert.False(Interactable(g.KDPrevBtn));
    }

    /// <summary>
    /// Pins the wait from below and above: no level is built 4.9 s after the choice, and exactly
    /// one is by 14.9 s. A count of 2 would mean the scene was loaded twice.
    /// </summary>
    [Fact]
    public void Choosing_on_a_level_without_trolley_loads_the_level_after_the_banner_the_waits_and_the_advert()
    {
        using var w = new MenuWorld();
        var parts = OpenTractorGarage(w, level: 4);
        w.ReadyAds();
        parts.Tractors.KDShowNextPanel();

        Assert.True(parts.Menu.KDLoadingPanel!.ActiveSelf);
        Assert.False(parts.Tractors.KDTractorSelectionPanel!.ActiveSelf);
        w.Engine.RunSeconds(4.9f);
        Assert.Equal(0, w.GameplayBuilds);
        w.Engine.RunSeconds(10);
        Assert.Equal(1, w.GameplayBuilds);
        Assert.Equal("KDGamePlay", w.Engine.Scenes.ActiveSceneName);
        Assert.Equal(4, w.Prefs.GetInt("SelectedLevel"));
    }

    /// <summary>
    /// Counted from the first request, the empty answer comes at 0.1 s, so its retry starts near
    /// 2.1 s and is filled near 2.2 s. The slow load starts at 0.15 s and answers near 3.65 s,
    /// while the retry's advert is on screen. The level must still load, and only once.
    /// </summary>
    [Fact]
    public void The_level_loads_when_a_slower_interstitial_load_completes_while_the_garage_shows_the_first()
    {
        using var w = new MenuWorld();
        var parts = OpenTractorGarage(w, level: 4);
        var ads = w.ReadyAds();
        // Changes only the settings named in the JSON: the later call with latency alone leaves
        // fill at true, which the retry relies on.
        static void Ads(string args) => Furrow.Game.Services.AdsAutomation.Ads(System.Text.Json.Nodes.JsonNode.Parse(args)!.AsObject(), new());

        // A load that finds nothing (its retry comes 2 s later, answered quickly), and a new load answered slowly.
        Ads("""{"fill":false,"latency":0.1}""");
        ads.LoadInterstitialAd_Admob();
        w.Engine.RunSeconds(0.15f);
        Ads("""{"fill":true,"latency":3.5}""");
        ads.LoadInterstitialAd_Admob();
        // Set after the slow request has gone out, so that one keeps its 3.5 s and only the retry
        // is answered quickly.
        Ads("""{"latency":0.1}""");
        parts.Tractors.KDShowNextPanel();

        // The retry's advert is shown at 3 s; the slow load answers during it.
        w.Engine.RunSeconds(3.1f);
        Assert.NotNull(w.Network.Showing);
        // Runs at most 15 s of frames and stops as soon as a level is built, so a stuck advert
        // fails the next assert instead of hanging.
        for (var i = 0; i < 15 * 60 && w.GameplayBuilds == 0; i++) w.Engine.Step(1 / 60f);
        Assert.Equal(1, w.GameplayBuilds);
        Assert.True(ads.MoveOnAfterAd());
    }

    [Fact]
    public void The_trolley_garage_stops_at_the_last_trolley_of_a_three_trolley_holder_and_back_restores_the_tractor_view()
    {
        using var w = new MenuWorld();
        var parts = OpenTractorGarage(w, level: 2);
        var t = parts.Trolleys;
        parts.Tractors.KDShowNextPanel();
        var holder = parts.Tractors.KDTroleyParent[0];

        Assert.Equal(3, holder.ChildCount);
        Assert.True(holder.ActiveSelf && parts.Tractors.KDTrolleyPanel!.ActiveSelf);
        Assert.True(t.KDTrolleyCamera!.ActiveSelf);
        Assert.False(t.KDTractorCamera!.ActiveSelf);
        // Three steps over three trolleys: the index goes 0, 1, 2 and the third step leaves it at
        // 2.
        for (var i = 0; i < 3; i++) { t.KDShowNextTrolley(); w.Engine.RunSeconds(0.55f); }
        Assert.Equal(2, t.CurrentTrolleyIndex);
        Assert.Equal(2, w.Prefs.GetInt("CurrentTrolley"));
        Assert.True(holder.GetChild(2).ActiveSelf);
        // Exactly one trolley may stand behind the tractor; the line above alone would pass with
        // an earlier one still showing.
        Assert.Single(Enumerable.Range(0, 3), i => holder.GetChild(i).ActiveSelf);
        Assert.False(Interactable(t.KDNextBtn));

        t.KDShowPreviousPanel();
        Assert.False(holder.ActiveSelf);
        Assert.True(t.KDTractorCamera.ActiveSelf && t.KDTractorSelectionPanel!.ActiveSelf);
        Assert.False(t.KDTrolleyCamera.ActiveSelf || t.KDTrolleyPanel!.ActiveSelf);
    }

    /// <summary>
    /// The chosen trolley is one stored index shared by tractors that pull different numbers of
    /// trolleys. Index 3 is valid behind tractor 3 (0 to 3) but not behind tractor 1 (0 to 2), so
    /// it must be brought down to 2, in the stored value as well as in the view.
    /// </summary>
    [Fact]
    public void Behind_another_tractor_the_holder_shows_the_trolley_that_will_be_played()
    {
        using var w = new MenuWorld(p => { p.SetInt("TRACTOR03UNLOCKED", 1); p.SetInt("TROLLEY02UNLOCKED", 1); });
        var parts = OpenTractorGarage(w, level: 2);
        var g = parts.Tractors;
        var t = parts.Trolleys;
        g.KDShowNextTractor(); w.Engine.RunSeconds(0.55f);
        g.KDShowNextTractor(); w.Engine.RunSeconds(0.55f);
        g.KDShowNextPanel(); // tractor 3 pulls four trolleys
        for (var i = 0; i < 3; i++) { t.KDShowNextTrolley(); w.Engine.RunSeconds(0.55f); }
        Assert.Equal(3, w.Prefs.GetInt("CurrentTrolley"));

        t.KDShowPreviousPanel();
        g.KDShowPreviousTractor(); w.Engine.RunSeconds(0.55f);
        g.KDShowPreviousTractor(); w.Engine.RunSeconds(0.55f);
        g.KDShowNextPanel(); // tractor 1 pulls three: the choice falls back to its last one

        var holder = g.KDTroleyParent[0];
        Assert.Equal(2, w.Prefs.GetInt("CurrentTrolley"));
        Assert.True(holder.GetChild(2).ActiveSelf);
        // Rules out a fall back to the first trolley, or one left showing beside the right one.
        Assert.False(holder.GetChild(0).ActiveSelf);
        Assert.False(Interactable(t.KDNextBtn));
        // Trolley 2 was unlocked once, for every tractor.
        t.KDShowPreviousTrolley(); w.Engine.RunSeconds(0.55f);
        Assert.True(t.KDSelect!.ActiveSelf);
    }

    [Fact]
    public void The_trolley_garage_shows_its_trolleys_without_the_hitch_marker_a_level_guides_the_driver_with()
    {
        using var w = new MenuWorld();
        var parts = OpenTractorGarage(w, level: 2);
        parts.Tractors.KDShowNextPanel();
        w.Engine.Step(1 / 60f);

        var drawn = parts.Tractors.KDTroleyParent[0].GetComponentsInChildren<MeshRenderer>();
        // Proves that a trolley is drawn at all; with an empty list the next check would pass for
        // nothing.
        Assert.Contains(drawn, r => r.GameObject.Name == "Body");
        Assert.DoesNotContain(drawn, r => r.GameObject.Path.Contains("KDTrolleyAttachPoint", StringComparison.Ordinal));
        // Nor behind any other tractor, whichever trolley is brought out.
        foreach (var holder in parts.Tractors.KDTroleyParent)
            for (var i = 0; i < holder.ChildCount; i++)
                Assert.False(holder.GetChild(i).FindChild("KDTrolleyAttachPoint")!.ActiveSelf, holder.GetChild(i).Path);
    }
}
