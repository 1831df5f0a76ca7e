using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Frontend;
using Furrow.Game.Platform;
using Furrow.Game.Services;
using Furrow.Game.State;
using Xunit;

namespace Furrow.Game.Tests.Frontend;

/// <summary>
/// The menu screens as a player sees them: nothing a player reads or presses sits under a banner that is
/// on screen with it, at the usual screen shapes, and the facts on a level card do not run into each other.
/// </summary>
public sealed class MenuLayoutTests
{
    private static Rect RectOf(GameObject go) => BannerClearance.RectOf(go);

    private static bool Overlap(Rect a, Rect b) => BannerClearance.Overlap(a, b);

    private static List<(int Slot, Rect Rect)> BannersOnScreen(MenuWorld w) => BannerClearance.BannersOnScreen(w.Network);

    private static void AssertClearOfBanners(MenuWorld w, string screenName, params GameObject[] screens)
        => BannerClearance.AssertClear(w.Network, screenName, screens);

    [Theory]
    [InlineData(1920, 1080)] // 16:9
    [InlineData(1920, 1440)] // 4:3
    [InlineData(2520, 1080)] // 21:9
    public void No_menu_screen_puts_words_or_buttons_under_a_banner_shown_with_it(float width, float height)
    {
        using var w = new MenuWorld(p => p.SetInt(StoredKeys.LevelLock(2), 1));
        w.Network.Settings.InterstitialMinIntervalSeconds = 0; // the play button's advert would hold back the garage's
        w.Engine.UI.CanvasSize = new Vector2(width, height);
        var parts = w.OpenMenu();
        var menu = parts.Menu;
        AssertClearOfBanners(w, "main menu", menu.KDMainMenuPanel!);

        w.Click(parts.SettingsButton.GameObject);
        var settings = w.Find("KDMenuCanvas/SettingsManager/SettingsPanel");
        Assert.Contains(BannersOnScreen(w), b => b.Slot == 1);
        AssertClearOfBanners(w, "settings", settings);
        w.Click(settings.Transform.FindDeep("CloseButton")!.GameObject);

        w.Click(parts.ExitButton.GameObject);
        var exit = w.Find("KDMenuCanvas/ExitManager/ExitPanel");
        AssertClearOfBanners(w, "exit question", exit);
        w.Click(exit.Transform.FindDeep("NoButton")!.GameObject);

        parts.Wallet.KDShowVideoPopUp();
        AssertClearOfBanners(w, "get more coins", parts.Wallet.KDGetMoreCoinsPannel!);
        parts.Wallet.KDHideVideoPopUp();

        menu.KDShowDailyReward();
        AssertClearOfBanners(w, "daily reward", menu.PXDailyReward01!, menu.PXDailyReward02!);
        menu.KDHideDailyReward();

        menu.KDPlayButton();
        w.WaitForAdverts();
        AssertClearOfBanners(w, "level selection", parts.Levels.KDLevelSelectionPanel!);
        parts.Levels.OnRightArrowButtonClicked();
        parts.Levels.OnLevelButtonClick(2);
        parts.Levels.cppopUpAd!.GameObject.SetActive(false);
        AssertClearOfBanners(w, "tractor garage", parts.Tractors.KDTractorSelectionPanel!);
        parts.Tractors.KDShowCustomizationPanel();
        AssertClearOfBanners(w, "paint shop", parts.Skins.KDCustiomizationPanel!);
        parts.Skins.HideCustomizationPanel();
        parts.Tractors.KDShowFlagPanel();
        AssertClearOfBanners(w, "flags", parts.Flags.KDFlagPanel!);
        parts.Flags.HideFlagPanel();
        parts.Tractors.KDShowNextPanel();
        AssertClearOfBanners(w, "trolley garage", parts.Trolleys.KDTrolleyPanel!);

        // Choose: the loading screen with the side rectangle, then the advert panel over it.
        parts.Trolleys.KDShowNextPanel();
        w.Engine.Step(1 / 60f);
        AssertClearOfBanners(w, "loading", parts.Trolleys.KDLoadingPanel!);
        var mayAppear = AdsManager.Instance.AdMayAppearPanel!;
        for (var i = 0; i < 600 && !mayAppear.ActiveSelf; i++) w.Engine.Step(1 / 60f);
        Assert.Contains(BannersOnScreen(w), b => b.Slot == 1);
        AssertClearOfBanners(w, "advert may appear", mayAppear);
    }

    [Theory]
    [InlineData(1920, 1080, NextAdBehaviour.CloseEarly)]
    [InlineData(1920, 1440, NextAdBehaviour.FailShow)]
    [InlineData(2520, 1080, NextAdBehaviour.CloseEarly)]
    public void A_welcome_back_offer_that_paid_nothing_takes_its_side_banner_with_it(float width, float height, NextAdBehaviour offer)
    {
        // A paid offer and a skip took the side rectangle down; an advert closed early, or none at all, left it
        // up over the level list's card and arrows and the tractor garage's left arrow for the rest of the visit.
        using var w = new MenuWorld(p => p.SetInt(StoredKeys.LevelLock(2), 1));
        w.Network.Settings.InterstitialMinIntervalSeconds = 0;
        w.Engine.UI.CanvasSize = new Vector2(width, height);
        KDMainMenuManager.isFromGamePlay = true;
        w.Network.SetNext(offer);
        var parts = w.OpenMenu();
        Assert.Contains(BannersOnScreen(w), b => b.Slot == 1);
        w.Engine.RunSeconds(parts.Menu.RewardedInterTimeLeft + 1.5f);
        w.WaitForAdverts();
        Assert.False(parts.Menu.RewardedInterPopup!.ActiveInHierarchy);
        Assert.Equal(0, w.Coins);
        Assert.DoesNotContain(BannersOnScreen(w), b => b.Slot == 1);

        parts.Menu.KDPlayButton();
        w.WaitForAdverts();
        AssertClearOfBanners(w, "level selection", parts.Levels.KDLevelSelectionPanel!);
        parts.Levels.OnRightArrowButtonClicked();
        parts.Levels.OnLevelButtonClick(2);
        parts.Levels.cppopUpAd!.GameObject.SetActive(false);
        AssertClearOfBanners(w, "tractor garage", parts.Tractors.KDTractorSelectionPanel!);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    public void The_welcome_back_offer_and_its_coin_notice_stay_clear_of_the_banners(float width, float height)
    {
        using var w = new MenuWorld();
        w.Engine.UI.CanvasSize = new Vector2(width, height);
        KDMainMenuManager.isFromGamePlay = true;
        var menu = w.OpenMenu().Menu;
        AssertClearOfBanners(w, "offer", menu.RewardedInterPopup!);

        menu.OnSkipRewardedInterClick();
        AdsManager.Instance.ShowBanner_Admob(2); // a level's pause may have left the top banner up
        menu.GiveReward();
        AssertClearOfBanners(w, "coin notice", menu.CoinsRewardedMsg!);
        // The notice belongs under the balance, not over the game's name.
        var title = w.Find("KDMenuCanvas/KDMainMenuPanel/Subtitle");
        Assert.False(Overlap(RectOf(menu.CoinsRewardedMsg!), RectOf(title)));
    }

    [Fact]
    public void Every_level_card_shows_its_facts_side_by_side_inside_the_card()
    {
        using var w = new MenuWorld();
        var sel = w.OpenMenu(waitForMenu: false).Levels;
        foreach (var card in sel.Levels)
        {
            var cardRect = RectOf(card);
            var facts = card.FindChild("Facts")!;
            var chips = Enumerable.Range(0, facts.ChildCount).Select(facts.GetChild).ToArray();
            Assert.InRange(chips.Length, 2, 3);
            for (var i = 0; i < chips.Length; i++)
            {
                var r = RectOf(chips[i]);
                Assert.True(r.X >= cardRect.X && r.X + r.Width <= cardRect.X + cardRect.Width, $"{chips[i].Path} {r} leaves its card {cardRect}");
                for (var j = i + 1; j < chips.Length; j++)
                    Assert.False(Overlap(r, RectOf(chips[j])), $"{chips[i].Path} runs into {chips[j].Name}");
                // Every chip's words stay inside the chip.
                foreach (var label in chips[i].Transform.GetComponentsInChildren<Label>(includeInactive: true))
                {
                    var l = RectOf(label.GameObject);
                    Assert.True(l.X >= r.X && l.X + l.Width <= r.X + r.Width, $"{label.GameObject.Path} sticks out of its chip");
                }
            }
        }
    }

    private static readonly string[] CloseNames = ["CloseButton", "KDCloseButton", "CloseBtn", "Close"];

    [Fact]
    public void Every_close_button_has_one_look_and_sits_on_its_card_s_top_right_corner()
    {
        using var w = new MenuWorld();
        var parts = w.OpenMenu();
        // The advert card's close button exists while a full-screen advert is up.
        AdsManager.Instance.ShowInterstitial();
        for (var i = 0; i < 120 && w.Network.Showing == null; i++) w.Engine.Step(1 / 60f);
        Assert.NotNull(w.Network.Showing);
        w.Engine.Step(1 / 60f);

        var closes = w.Engine.Objects.FindAll<Button>(includeInactive: true).Where(b => CloseNames.Contains(b.GameObject.Name)).ToList();
        Assert.True(closes.Count >= 8, $"found {closes.Count} close buttons: {string.Join(", ", closes.Select(c => c.GameObject.Path))}");
        var first = closes[0];
        foreach (var close in closes)
        {
            var path = close.GameObject.Path;
            var image = close.GetComponent<Image>()!;
            var rect = close.GetComponent<UIRect>()!;
            Assert.Equal((first.GetComponent<UIRect>()!.Size, first.GetComponent<Image>()!.Color, first.GetComponent<Image>()!.CornerRadius), (rect.Size, image.Color, image.CornerRadius));
            // The cross is a drawn icon, the same one everywhere, never a letter.
            Assert.DoesNotContain(close.Transform.GetComponentsInChildren<Label>(includeInactive: true), l => l.Text is "X" or "x" or "×");
            Assert.Contains(close.Transform.GetComponentsInChildren<Image>(includeInactive: true), i => i.Sprite == Furrow.Game.Content.MainMenu.MenuIcons.Close);
            // On the corner of the card it closes.
            var card = close.Transform.Parent!.GameObject.GetComponent<UIRect>()!.ScreenRect;
            var centre = rect.ScreenRect.Center;
            Assert.True(Vector2.Distance(centre, new Vector2(card.X + card.Width, card.Y)) < 40, $"{path} at {centre} is not on the top-right corner of {card}");
        }
    }

    [Fact]
    public void A_locked_level_card_shows_one_clear_locked_state()
    {
        using var w = new MenuWorld();
        var levels = w.OpenMenu().Levels;
        levels.SetLevelsStatus();
        var card = levels.Levels[1];
        var button = card.GetComponent<Button>()!;
        Assert.False(button.Interactable);
        var cover = card.FindChild(KDLevelsSelection.LockChildName)!;
        Assert.True(cover.ActiveSelf);
        // The cover says it: the card under it is not drawn dimmed as well, and nothing of it shows through the cover.
        Assert.False(button.DimWhenNotInteractable);
        Assert.Equal(1f, cover.GetComponent<Image>()!.Color.A);
    }
}
