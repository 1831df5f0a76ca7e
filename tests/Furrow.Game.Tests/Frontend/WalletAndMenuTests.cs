/*
 * Follows the player's coins and the main menu's opening through real frames, from the stored
 * balance to the labels on screen. Each test builds a MenuWorld, usually seeds TotalCoins or
 * starts from an empty store, and lets the adverts play to their end by themselves. Payments
 * arrive some frames after a press, so tests step the engine up to a frame limit and then compare
 * both the store and the labels. The way back from gameplay is announced by a static flag that
 * must be set before the menu opens.
 */
using Furrow.Game.Content.Splash;
using Furrow.Game.Frontend;
using Furrow.Game.Services;
using Xunit;

namespace Furrow.Game.Tests.Frontend;

public sealed class WalletAndMenuTests
{
    /// <summary>
    /// False for a slot with no view as well as for a hidden one, so a negative check does not
    /// prove that the banner was loaded. Slot 0 is the bottom banner.
    /// </summary>
    private static bool BannerShown(int slot) => AdsManager.Instance.bannerAd_Admob![slot].BannerAdView is Platform.DesktopBannerView { Visible: true };

    [Fact]
    public void Spending_re_reads_the_balance_updates_every_label_and_closes_the_coins_panel()
    {
        using var w = new MenuWorld(p => p.SetInt("TotalCoins", 300));
        var parts = w.OpenMenu();
        Assert.All(parts.Wallet.KDCashText, l => Assert.Equal("300", l.Text));
        Assert.True(parts.Wallet.KDCashText.Length >= 7);

        // The gameplay scene may have changed the stored balance meanwhile.
        w.Prefs.SetInt("TotalCoins", 1000);
        parts.Wallet.KDShowVideoPopUp();
        // The labels still say 300 while the store holds 1000. Paying 400 must give 600; working
        // from the shown balance would give -100.
        parts.Wallet.KDUpdateCoin(-400);

        Assert.Equal(600, w.Coins);
        Assert.All(parts.Wallet.KDCashText, l => Assert.Equal("600", l.Text));
        Assert.False(parts.Wallet.KDGetMoreCoinsPannel!.ActiveSelf);
        parts.Wallet.KDUpdateCoin(-700);
        // 600 - 700 is stored as -100: a payment is not stopped at zero, only at the limits of an
        // int.
        Assert.Equal(-100, w.Coins);
        Assert.Equal("-100", parts.Wallet.KDCashText[0].Text);
    }

    [Theory]
    [InlineData(2_147_483_547, 500, int.MaxValue)]     // the case: stored −2,147,483,249 before
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(-2_147_483_000, -1000, int.MinValue)]  // a payment past the lowest balance
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(int.MaxValue, int.MinValue, -1)]
    [InlineData(-100, 700, 600)]
    public void Adding_and_paying_stop_at_the_limits_of_the_stored_balance_and_show_what_is_stored(int stored, int amount, int expected)
    {
        using var w = new MenuWorld(p => p.SetInt("TotalCoins", stored));
        var parts = w.OpenMenu();
        // The sum has to be formed in a wider type and then clamped: 2,147,483,547 + 500 is 400
        // past the highest int and becomes int.MaxValue. The highest and lowest int together make
        // -1, which fits and must come through unchanged.
        parts.Wallet.KDUpdateCoin(amount);
        Assert.Equal(expected, w.Coins);
        Assert.Equal(expected, parts.Wallet.ShownBalance);
        Assert.All(parts.Wallet.KDCashText, l => Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), l.Text));
    }

    [Fact]
    public void The_coins_video_adds_five_hundred_each_time()
    {
        using var w = new MenuWorld();
        var parts = w.OpenMenu();
        w.ReadyAds();
        for (var i = 0; i < 2; i++)
        {
            parts.Wallet.KDShowRewardedVideoAd();
            w.WaitForAdverts();
            // The video just watched is spent, so the next pass needs another one loaded before it
            // presses.
            w.ReadyAds();
        }
        Assert.Equal(1000, w.Coins);
        Assert.Equal("1000", parts.Wallet.KDCashText[0].Text);
    }

    [Fact]
    public void A_coins_video_pressed_for_while_the_next_one_loads_pays_when_watched_to_its_end()
    {
        using var w = new MenuWorld();
        var parts = w.OpenMenu();
        var ads = w.ReadyAds();
        parts.Wallet.KDShowRewardedVideoAd();
        // Counted after the press, so a rise means that the network was asked for the following
        // video. The loop stops at that moment, while the new load is still under way.
        var loads = w.Network.Requests.Count(r => r.Kind == "rewarded");
        for (var i = 0; i < 600 && w.Network.Requests.Count(r => r.Kind == "rewarded") == loads; i++) w.Engine.Step(1 / 60f);
        Assert.Equal(500, w.Coins); // the first video closed and the next one is loading

        // The panel again at once, and watch pressed while the next video still loads: a second, slower load.
        w.Network.Settings.LatencySeconds = 0.6;
        parts.Wallet.KDShowVideoPopUp();
        parts.Wallet.KDShowRewardedVideoAd();
        Assert.Null(w.Network.Showing);
        // A latency of 0.6 s is about 36 frames, so 60 are enough for the load and the loop ends
        // on the first frame that has a video.
        for (var i = 0; i < 60 && ads.rewardedAd_Admob == null; i++) w.Engine.Step(1 / 60f);
        parts.Wallet.KDShowRewardedVideoAd(); // pressed again as soon as a video is ready
        Assert.NotNull(w.Network.Showing);
        w.WaitForAdverts();

        // 500 from each video watched. The press made during loading must neither pay by itself
        // nor spoil the payment of the press that follows.
        Assert.Equal(1000, w.Coins);
        Assert.All(parts.Wallet.KDCashText, l => Assert.Equal("1000", l.Text));
        Assert.False(parts.Wallet.KDGetMoreCoinsPannel!.ActiveSelf);
    }

    [Fact]
    public void Claiming_the_daily_reward_puts_the_card_away_and_its_video_pays_five_hundred()
    {
        using var w = new MenuWorld();
        var parts = w.OpenMenu();
        w.ReadyAds();
        w.Click(parts.Menu.KDMainMenuPanel!.FindChild("KDDailyRewardButton")!);
        Assert.True(parts.Menu.PXDailyReward01!.ActiveSelf && parts.Menu.PXDailyReward02!.ActiveSelf);

        w.Click(parts.Menu.PXDailyReward01.Transform.FindDeep("KDClaimButton")!.GameObject);
        // The card goes away on the claim itself, before the video has finished; the coins are
        // checked only after the wait.
        Assert.False(parts.Menu.PXDailyReward01.ActiveSelf || parts.Menu.PXDailyReward02.ActiveSelf);
        w.WaitForAdverts();
        Assert.Equal(500, w.Coins);
        Assert.All(parts.Wallet.KDCashText, l => Assert.Equal("500", l.Text));
    }

    [Fact]
    public void From_the_splash_the_menu_appears_five_seconds_after_it_starts_with_only_the_bottom_banner()
    {
        using var w = new MenuWorld();
        w.Engine.Scenes.LoadSceneNow(SplashScene.Name);
        Assert.Equal("AdsManager", AdsManager.Instance.GameObject.Name); // the splash sets the adverts up early
        var frames = 0;
        while (w.Engine.Scenes.ActiveSceneName == SplashScene.Name && frames < 600) { w.Engine.Step(1 / 60f); frames++; }
        // Five seconds are 300 frames; the range allows 297 to 303. The loop's limit of 600 keeps
        // a splash that never ends from hanging the test.
        Assert.InRange(frames / 60f, 4.95f, 5.05f);
        Assert.Equal("KDMainMenu", w.Engine.Scenes.ActiveSceneName);
        var menu = w.Parts.Menu;
        Assert.True(menu.KDLoadingPanel!.ActiveSelf && !menu.KDMainMenuPanel!.ActiveSelf);
        Assert.True(menu.KDGameMap!.ActiveSelf);

        // Stops just short of the five-second loading screen and then steps just past it, so the
        // menu is caught appearing neither early nor late.
        w.Engine.RunSeconds(4.9f);
        Assert.False(menu.KDMainMenuPanel.ActiveSelf);
        w.Engine.RunSeconds(0.15f);
        Assert.True(menu.KDMainMenuPanel.ActiveSelf);
        Assert.False(menu.KDLoadingPanel.ActiveSelf || menu.RewardedInterPopup!.ActiveSelf);
        Assert.True(BannerShown(0));
        Assert.False(BannerShown(1));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, w.Prefs.GetInt("Sound", -1));
    }

    [Fact]
    public void Back_from_a_paused_level_the_offer_counts_down_and_its_video_pays_three_hundred()
    {
        using var w = new MenuWorld(p => p.SetInt("TotalCoins", 50));
        // Must be set before OpenMenu: the menu reads it as it starts and clears it, so that the
        // offer comes once for each return from a level.
        KDMainMenuManager.isFromGamePlay = true;
        w.Engine.Clock.TimeScale = 0; // left the level from its pause panel
        var parts = w.OpenMenu();
        var menu = parts.Menu;
        Assert.False(KDMainMenuManager.isFromGamePlay);
        Assert.True(menu.RewardedInterPopup!.ActiveSelf);
        Assert.True(BannerShown(1));

        var seen = new List<string>();
        for (var i = 0; i < 6 * 60 && menu.RewardedInterPopup.ActiveSelf; i++)
        {
            var text = menu.RewardedInterTimerText!.Text;
            // Records a text only when it changes, so the many frames of one second leave one
            // entry, and a skipped or repeated number would show up in the list.
            if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
            w.Engine.Step(1 / 60f);
        }
        Assert.Equal(["Video Starts in 05", "Video Starts in 04", "Video Starts in 03", "Video Starts in 02", "Video Starts in 01"], seen);
        Assert.False(menu.RewardedInterPopup.ActiveSelf);
        for (var i = 0; i < 600 && w.Coins == 50; i++) w.Engine.Step(1 / 60f);

        Assert.Equal(350, w.Coins);
        Assert.True(menu.CoinsRewardedMsg!.ActiveSelf);
        // 2.9 s and then 0.2 s more bracket the three seconds the message stays up.
        w.Engine.RunSeconds(2.9f);
        Assert.True(menu.CoinsRewardedMsg.ActiveSelf);
        w.Engine.RunSeconds(0.2f);
        Assert.False(menu.CoinsRewardedMsg.ActiveSelf);
        w.WaitForAdverts();
        // Checked again once the advert sequence has ended, to show that its closing does not pay
        // a second 300.
        Assert.Equal(350, w.Coins);
        Assert.Contains(w.Network.Requests, r => r.Kind == "rewarded-interstitial");
    }

    [Fact]
    public void Skip_ends_the_offer_without_an_advert()
    {
        using var w = new MenuWorld();
        KDMainMenuManager.isFromGamePlay = true;
        var parts = w.OpenMenu();
        // Taken after the menu has opened, so adverts used up to then do not count against the
        // skip.
        var shownBefore = w.Network.LiveAdverts.Count(a => a.Used);
        w.Engine.RunSeconds(2);
        parts.Menu.OnSkipRewardedInterClick();

        Assert.False(parts.Menu.RewardedInterPopup!.ActiveSelf);
        Assert.False(BannerShown(1));
        // Six seconds outlast the five-second countdown, so a timer left running after the skip
        // would have started its video by now.
        w.Engine.RunSeconds(6);
        Assert.Null(w.Network.Showing);
        Assert.Equal(shownBefore, w.Network.LiveAdverts.Count(a => a.Used));
        Assert.Equal(0, w.Coins);
        Assert.False(parts.Menu.RewardedInterPopup.ActiveSelf);
    }

    [Fact]
    public void More_levels_opens_the_support_mail_with_its_subject_and_body_as_written()
    {
        using var w = new MenuWorld();
        var parts = w.OpenMenu();
        // A fixed address keeps the expected link independent of the shipped file. The list
        // compared below holds one entry, so the press must open exactly one address, with its
        // spaces left as they are.
        GameLinks.Current = GameLinks.Parse("""{ "storeAddress": "https://store.example", "privacyPolicyPage": "https://example.org/p", "supportMail": "help@furrow.example" }""");
        parts.Menu.AddMoreLevelsInGame();
        Assert.Equal(["mailto:help@furrow.example?subject=ADD More Levels&body=ADD MORE LEVELS IN THIS GAME. I HAVE LIKED YOUR GAME"], w.Engine.System.OpenedUrls);
    }
}
