/*
 * Builds the rewarded-video offer once, as a hidden panel that other code has to switch on. The
 * menu context links it to the rest of the menu: the buttons forward to its wallet, and the
 * balance pill joins its cash list. Both button handlers read the wallet only when pressed, not
 * while the panel is being built.
 */
using System.Globalization;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Frontend;
using static Furrow.Game.Content.MainMenu.MenuStyle;

namespace Furrow.Game.Content.MainMenu;

/// <summary>The get-more-coins offer: a video for coins, opened by every coin balance's plus and by a purchase the wallet cannot pay.</summary>
internal static class GetMoreCoinsScreen
{
    public static GameObject Build(Transform c, MenuContext m)
    {
        var panel = Ui.Empty(c, "KDGetMoreCoinsPannel");
        MenuStyle.Backdrop(panel.Transform, "Backdrop");
        var card = Card(panel.Transform, "Card", "GET MORE COINS", Anchor.Center, new Vector2(170, 30), new Vector2(900, 640));
        CloseButton(card.Transform, "KDCloseButton", () => m.Wallet.KDHideVideoPopUp());
        for (var i = 0; i < 3; i++)
            Icon(card.Transform, "Coin" + i, MenuIcons.Coin, Anchor.Top, new Vector2(-30 + i * 90, 100 + (i == 1 ? -20 : 0)), new Vector2(140));
        Ui.Text(card.Transform, "Text", "Watch a short video and get", Anchor.Center, new Vector2(0, 10), new Vector2(800, 60), 40, Cream);
        // The amount is read from the coin manager once, at build time, so the label would not
        // follow a later change to that value.
        Ui.Text(card.Transform, "Amount", KDCoinManager.RewardedVideoCoins.ToString(CultureInfo.InvariantCulture) + " COINS", Anchor.Center, new Vector2(0, 80), new Vector2(800, 90), 72, Gold, TextAlign.Center, true);
        IconButton(card.Transform, "KDWatchButton", "WATCH VIDEO", MenuIcons.Video, Video, Anchor.Bottom, new Vector2(0, -50), new Vector2(500, 130), () => m.Wallet.KDShowRewardedVideoAd(), 46);
        var balance = CoinPill(card.Transform, "Balance", Anchor.TopLeft, new Vector2(36, 100));
        // CoinPill is given only a parent, a name and a position, so adding its result to the cash
        // list is what ties this balance to the menu's shared state.
        m.Cash.Add(balance);
        panel.SetActive(false);
        return panel;
    }
}
