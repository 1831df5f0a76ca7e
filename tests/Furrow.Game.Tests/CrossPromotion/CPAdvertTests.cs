/*
 * Exercises the icon advert and the full-screen pop-up as a player meets them, by running frames
 * and clicking on their buttons. ServedWorld sets up a local server with both feeds and the
 * pictures; a test then builds the advert, runs until its picture has arrived, and checks what is
 * visible and which store page was opened. The pop-up's settings decide its course: with a
 * count-down it waits for OpenPopUpAd, otherwise it opens by itself.
 */
using System.Numerics;
using Furrow.Engine.UI;
using Furrow.Game.Services.CrossPromotion;
using Xunit;
using static Furrow.Game.Tests.CrossPromotion.PromoWorld;

namespace Furrow.Game.Tests.CrossPromotion;

public sealed class CPAdvertTests
{
    /// <summary>
    /// The icon feed has the running game on both sides of alpha, and the pop-up feed offers beta
    /// alone, so what each advert must show is certain although picks are random. The pictures
    /// differ in size, so that a width of 48 or 80 tells which one arrived.
    /// </summary>
    private static PromoWorld ServedWorld(string? adsRemoved = "No")
    {
        var w = new PromoWorld(adsRemoved);
        w.ServeFeed(IconPath, Own, "com.test.alpha", Own);
        w.ServeFeed(PopUpPath, "com.test.beta");
        w.ServePictures(("com.test.alpha", 48, 48), ("com.test.beta", 80, 45));
        return w;
    }

    [Fact]
    public void The_icon_advert_shows_another_game_and_a_tap_opens_its_store_page()
    {
        using var w = ServedWorld();
        var canvas = Ui.Canvas("Menu", 0);
        var ad = CrossPromotionUi.BuildIconAd(canvas.Transform, Anchor.TopRight, new Vector2(-40, 40));
        // The first frame comes long before the feeds are asked for, so there is no picture yet
        // and the button must be hidden.
        w.Engine.Step(1 / 60f);
        Assert.False(ad.MyAdBtn!.ActiveSelf);
        // The menu panel it sits on is hidden while the feed arrives (the player went on to the levels).
        canvas.SetActive(false);
        w.RunUntilQuiet(3);
        // ActiveSelf reads the button's own switch, not that of the hidden canvas above it, so
        // this shows that the advert itself has held back.
        Assert.False(ad.MyAdBtn.ActiveSelf);
        canvas.SetActive(true);

        Assert.True(w.RunUntil(() => ad.MyAdBtn.ActiveSelf));
        Assert.Equal(StoreLink("com.test.alpha"), ad.AdStoreLink);
        Assert.Equal(48, ad.MyAdBtn.GetComponent<Image>()!.Sprite!.Width);
        // The running game left the shared icon feed for good.
        Assert.Equal(1, CPFeed.Entries(CPManager.Instance.GetIconAdXml()!).Count);

        // A tap uses the advert up: the store page opens once, and both the button and the object
        // that holds it are switched off.
        w.ClickOn(ad.MyAdBtn);
        Assert.Equal([StoreLink("com.test.alpha")], w.Engine.System.OpenedUrls);
        Assert.False(ad.MyAdBtn.ActiveSelf);
        Assert.False(ad.GameObject.ActiveSelf);
    }

    [Fact]
    public void With_adverts_removed_the_icon_advert_is_destroyed_and_the_popup_switches_itself_off()
    {
        using var w = ServedWorld(adsRemoved: "Yes");
        var canvas = Ui.Canvas("Menu", 0);
        var icon = CrossPromotionUi.BuildIconAd(canvas.Transform, Anchor.TopRight, Vector2.Zero);
        var button = icon.MyAdBtn!;
        var popUp = CrossPromotionUi.BuildPopUpAd();
        w.Engine.Run(3);
        Assert.True(icon.IsDestroyed);
        Assert.True(button.IsDestroyed);
        Assert.False(popUp.GameObject.ActiveSelf);
        // Feeds are normally asked for two seconds after the start, so three seconds with an empty
        // request list show that nothing is going to ask.
        w.Engine.RunSeconds(3);
        Assert.Empty(w.Server.Requests);
    }

    /// <summary>
    /// The label goes down by one each second and keeps its fraction, so the last one shown is the
    /// last value above zero. Both 2.5 and 3 therefore give three labels and hold the close button
    /// back for three seconds.
    /// </summary>
    [Theory]
    [InlineData(2.5f, new[] { "2.5", "1.5", "0.5" })]
    [InlineData(3f, new[] { "3", "2", "1" })]
    public void The_count_down_popup_waits_to_be_opened_and_holds_the_close_button_back(float countDown, string[] labels)
    {
        using var w = ServedWorld();
        var ad = CrossPromotionUi.BuildPopUpAd(waitForCountDown: true, countDown: countDown);
        Assert.True(w.RunUntil(() => ad.IsAdLoaded));
        // A loaded picture alone must not open this kind of pop-up, so it gets a further second in
        // which it could do so wrongly.
        w.Engine.RunSeconds(1);
        Assert.False(ad.AdHolder!.ActiveSelf); // it waits for the level selection to open it
        Assert.Equal(80, ad.AdImage!.Sprite!.Width);

        w.Engine.Clock.TimeScale = 0; // the count-down runs in real time, also while the game is paused
        ad.OpenPopUpAd();
        Assert.True(ad.AdHolder.ActiveSelf && ad.BgImage!.Enabled);
        var label = ad.CountDownText!.GetComponent<Label>()!;
        foreach (var expected in labels)
        {
            Assert.Equal(expected, label.Text);
            Assert.True(ad.CountDownText.ActiveSelf);
            Assert.False(ad.CloseIcon!.ActiveSelf);
            w.ClickOn(ad.CloseBtn!); // does nothing yet
            Assert.True(ad.GameObject.ActiveSelf);
            w.Engine.Run(58); // with the two frames of the click: one second
        }
        // The loop has used up the three seconds exactly; two more frames carry the count-down
        // past its last change.
        w.Engine.Run(2);
        Assert.True(ad.IsClickableNow);
        Assert.True(ad.CloseIcon!.ActiveSelf);
        Assert.False(ad.CountDownText.ActiveSelf);

        w.ClickOn(ad.CloseBtn!);
        Assert.False(ad.GameObject.ActiveSelf);
        Assert.False(ad.BgImage.Enabled);
        // Closing is not a tap on the advert, so no store page may have been opened.
        Assert.Empty(w.Engine.System.OpenedUrls);
        Assert.True(CPManager.Instance.IsSequenceRunning("DownloadPopUpAdImageCo")); // the next pop-up is on its way
    }

    [Fact]
    public void Tapping_the_picture_during_the_count_down_opens_the_store_page_at_once()
    {
        using var w = ServedWorld();
        var ad = CrossPromotionUi.BuildPopUpAd(waitForCountDown: true);
        Assert.True(w.RunUntil(() => ad.IsAdLoaded));
        ad.OpenPopUpAd();
        w.Engine.RunSeconds(0.5f);
        // The count-down holds back only the close button; the picture answers to a tap from the
        // moment the pop-up is open.
        w.ClickOn(ad.AdImage!.GameObject);
        Assert.Equal([StoreLink("com.test.beta")], w.Engine.System.OpenedUrls);
        Assert.False(ad.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_count_down_of_zero_allows_closing_at_once()
    {
        using var w = ServedWorld();
        var ad = CrossPromotionUi.BuildPopUpAd(waitForCountDown: true, countDown: 0);
        Assert.True(w.RunUntil(() => ad.IsAdLoaded));
        ad.OpenPopUpAd();
        // No frame is run after opening, so with a count-down of zero OpenPopUpAd itself must
        // release the close button.
        Assert.True(ad.IsClickableNow);
        Assert.True(ad.CloseIcon!.ActiveSelf);
        Assert.False(ad.CountDownText!.ActiveSelf);
        w.ClickOn(ad.CloseBtn!);
        Assert.False(ad.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false, true)] // closeable: opens by itself, backdrop, close button at once
    [InlineData(true, true, false)]  // not closeable (the count-down switch is forced off): no backdrop, no close button
    public void The_self_opening_popups_open_as_soon_as_a_picture_is_ready(bool waitForCountDown, bool notCloseable, bool closeable)
    {
        using var w = ServedWorld();
        var ad = CrossPromotionUi.BuildPopUpAd(waitForCountDown: waitForCountDown, notCloseable: notCloseable);
        Assert.True(w.RunUntil(() => ad.IsAdLoaded));
        // Nobody has called OpenPopUpAd here; the pop-up has opened itself once the picture was
        // there.
        Assert.True(ad.AdHolder!.ActiveSelf);
        Assert.Equal(closeable, ad.BgImage!.Enabled);
        Assert.Equal(closeable, ad.CloseBtn!.ActiveSelf);
        Assert.False(ad.IsWaitForCountDownToCloseAd);
        if (closeable)
        {
            w.ClickOn(ad.CloseBtn);
            Assert.False(ad.GameObject.ActiveSelf);
        }
        else
        {
            // Without a close button the picture is what the player can tap, and that leads to the
            // store page.
            w.ClickOn(ad.AdImage!.GameObject);
            Assert.Equal([StoreLink("com.test.beta")], w.Engine.System.OpenedUrls);
        }
    }
}
