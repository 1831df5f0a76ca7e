/*
 * Checks what the game's links and its own cross-promotion adverts do for the player. The link
 * tests read the addresses back from the engine's OpenedUrls list, or use an opener that fails and
 * read the notice shown on the menu. The advert test enters through the splash scene and steps
 * frames until the menu, the icon advert and the popup are ready, because each of them is awaited
 * before it is checked. Each test builds its own engine or menu world and disposes it at the end.
 */
using Furrow.Engine;
using Furrow.Engine.Systems;
using Furrow.Engine.UI;
using Furrow.Game.Content.Splash;
using Furrow.Game.Frontend;
using Furrow.Game.Services.CrossPromotion;
using Furrow.Game.Settings;
using Xunit;

namespace Furrow.Game.Tests.Settings;

using Engine = Furrow.Engine.Engine;
using FrontMenu = Furrow.Game.Tests.Frontend.MenuWorld;

public sealed class LinksTests
{
    [Fact]
    public void Rate_us_opens_this_builds_store_page_and_privacy_its_page_and_a_second_opener_removes_itself()
    {
        // The identifier given here has to come back as the id in the store address, so a link
        // with a fixed id would fail.
        using var engine = new Engine(new EngineOptions { ThrowOnComponentError = true, System = new DesktopSystemServices("com.furrow.tractor.beta", recordOnly: true, seed: 1) });
        engine.Scenes.Register("A", _ => KDURLManager.Place());
        engine.Scenes.Register("B", _ => KDURLManager.Place());
        engine.Scenes.LoadSceneNow("A");
        var first = KDURLManager.Instance!;
        // Scene B places a second opener while the first has outlived scene A. One step later only
        // the first may be left.
        engine.Scenes.LoadSceneNow("B");
        engine.Step(1 / 60f);
        Assert.Same(first, KDURLManager.Instance);
        Assert.Single(engine.Objects.FindAll<KDURLManager>());

        first.KDRateUS();
        first.KDPrivacyPolicy();
        var links = GameLinks.Current!;
        var opened = engine.System.OpenedUrls;
        Assert.Equal(2, opened.Count);
        Assert.Equal(links.StoreAddress + "/store/apps/details?id=com.furrow.tractor.beta", opened[0]);
        Assert.EndsWith("?id=" + Application.Identifier, opened[0], StringComparison.Ordinal);
        Assert.StartsWith("https://", opened[0], StringComparison.Ordinal);
        Assert.Equal(links.PrivacyPolicyPage, opened[1]);
    }
}

public sealed class MenuAdvertTests
{
    [Fact]
    public void A_new_player_offline_sees_the_icon_advert_on_the_menu_and_the_popup_after_choosing_a_level()
    {
        using var w = new FrontMenu();
        w.Engine.Scenes.LoadSceneNow(SplashScene.Name);
        // Waits for the panel as well as the scene name, since the menu has its own loading screen
        // and the later steps click inside that panel.
        Assert.True(RunUntil(w.Engine, () => w.Engine.Scenes.ActiveSceneName == "KDMainMenu" && KDMainMenuManager.Instance?.KDMainMenuPanel?.ActiveSelf == true));
        var icon = w.Engine.Objects.FindAll<CPIconAd>().Single();
        Assert.True(RunUntil(w.Engine, () => icon.MyAdBtn!.ActiveInHierarchy));
        Assert.StartsWith("https://", icon.AdStoreLink, StringComparison.Ordinal);
        // The game must not advertise itself. An address without "?id=" splits into one piece, so
        // the index would throw and fail the test too.
        Assert.NotEqual(Application.Identifier, icon.AdStoreLink!.Split("?id=")[1]);

        var popUp = KDLevelsSelection.Instance!.cppopUpAd!;
        Assert.True(RunUntil(w.Engine, () => popUp.IsAdLoaded));
        // Loaded is not the same as shown: the popup stays hidden until a level is chosen.
        Assert.False(popUp.AdHolder!.ActiveSelf);
        w.Click(KDMainMenuManager.Instance!.KDMainMenuPanel!.FindChild("KDPlayButton")!);
        w.WaitForAdverts();
        w.Click(KDLevelsSelection.Instance.Levels![0]);
        Assert.True(popUp.AdHolder.ActiveInHierarchy);
        Assert.Equal("3", popUp.CountDownText!.GetComponent<Label>()!.Text);
        Assert.NotNull(popUp.AdImage!.Sprite);

        KDMainMenuManager.Instance.KDRateUS();
        Assert.Contains(w.Engine.System.OpenedUrls, u => u.EndsWith("/store/apps/details?id=" + Application.Identifier, StringComparison.Ordinal));
    }

    // The splash, the menu's loading screen and the shipped adverts (read at once from the game's own
    // content) all fit well within 20 s of frames.
    private static bool RunUntil(Engine engine, Func<bool> condition) => engine.StepUntil(condition, maxFrames: 20 * 60);

    /// <summary>
    /// The mail button has a different notice from the two web page buttons, so the text has to
    /// depend on the kind of address.
    /// </summary>
    [Theory]
    [InlineData("KDRateUsButton", Furrow.Game.Frontend.LinkNotice.NoBrowser)]
    [InlineData("KDPrivacyPolicyButton", Furrow.Game.Frontend.LinkNotice.NoBrowser)]
    [InlineData("KDMoreLevelsButton", Furrow.Game.Frontend.LinkNotice.NoMailProgram)]
    public async Task A_link_button_says_so_on_screen_when_nothing_could_open_its_address(string button, string notice)
    {
        // An opener that finds no program, as xdg-open does on a desktop without a browser.
        var system = new Furrow.Engine.Systems.DesktopSystemServices("com.furrow.test", opener: "false");
        using var w = new Furrow.Game.Tests.Frontend.MenuWorld(system: system);
        KDURLManager.Place(); // as the splash places it
        var parts = w.OpenMenu();
        var card = w.Find("KDMenuCanvas/KDLinkNotice/Card");
        Assert.False(card.ActiveSelf);

        w.Click(parts.Menu.KDMainMenuPanel!.FindChild(button)!);
        // The opener runs as a separate process, so its failure arrives outside the frame loop.
        // The test waits for it to end and then steps once to let the notice appear.
        await system.WhenOpenersEnded();
        w.Engine.Step(1 / 60f);
        Assert.True(card.ActiveSelf, "no notice");
        Assert.Equal(notice, card.Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Text);
        // A tenth of a second past the notice's own duration, so rounding in the frame steps
        // cannot leave the card up.
        w.Engine.RunSeconds(Furrow.Game.Frontend.LinkNotice.Seconds + 0.1f);
        Assert.False(card.ActiveSelf);
    }
}
