/*
 * Builds the daily bonus card and a gift picture, both hidden, and returns them as a pair. The
 * close button hands over to m.Menu, while CLAIM hides both objects and then asks m.Wallet for the
 * rewarded video. CLAIM reaches them through the menu's PXDailyReward01 and PXDailyReward02
 * fields, not through the locals here, so it hides only what those fields hold at the time of the
 * click.
 */
using System.Globalization;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Frontend;
using static Furrow.Game.Content.MainMenu.MenuStyle;

namespace Furrow.Game.Content.MainMenu;

/// <summary>The daily reward: the card that offers the day's bonus video, and the gift that opens it.</summary>
internal static class DailyRewardScreen
{
    public static (GameObject Card, GameObject Gift) Build(Transform c, MenuContext m)
    {
        var card = Ui.Empty(c, "PXDailyReward01");
        MenuStyle.Backdrop(card.Transform, "Backdrop");
        var box = Card(card.Transform, "Card", "DAILY REWARD", Anchor.Center, new Vector2(0, 50), new Vector2(900, 660));
        CloseButton(box.Transform, "KDCloseButton", () => m.Menu.KDHideDailyReward());
        Ui.Text(box.Transform, "Text", "Your daily bonus is here! Watch a short video and take " + KDCoinManager.RewardedVideoCoins.ToString(CultureInfo.InvariantCulture) + " coins for the garage.",
            Anchor.Center, new Vector2(0, 40), new Vector2(760, 110), 38, Cream, TextAlign.Center, false);
        // Claiming puts the card away: left open after the coins arrived it would still offer the bonus.
        IconButton(box.Transform, "KDClaimButton", "CLAIM", MenuIcons.Video, Go, Anchor.Bottom, new Vector2(0, -50), new Vector2(420, 130), () =>
        {
            // A field that is still null is skipped, and the video is requested all the same.
            m.Menu.PXDailyReward01?.SetActive(false);
            m.Menu.PXDailyReward02?.SetActive(false);
            m.Wallet.KDShowRewardedVideoAd();
        }, 50);
        card.SetActive(false);

        var gift = Ui.Empty(c, "PXDailyReward02", Anchor.Center, new Vector2(0, -120), new Vector2(240, 240));
        // The corner radius of 120 is half the side of 240, which turns the square into a disc.
        var halo = Ui.Image(gift.Transform, "Halo", Anchor.Center, Vector2.Zero, new Vector2(240), Color.Hex("#FFD34D40"), 120);
        halo.RaycastTarget = false;
        Icon(gift.Transform, "Gift", MenuIcons.Gift, Anchor.Center, Vector2.Zero, new Vector2(190));
        gift.SetActive(false);
        return (card, gift);
    }
}
