/*
 * Builds two hidden pieces of the main menu: a pop-up card that offers coins under a countdown
 * text, and a strip that says the coins were added. Both read the amount from
 * KDMainMenuManager.RewardedInterCoins, so the offer and the confirmation agree. The code here
 * only lays the pieces out and switches them off; showing them, and changing the countdown label
 * handed out with the card, is left to other code.
 */
using System.Globalization;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Frontend;
using static Furrow.Game.Content.MainMenu.MenuStyle;

namespace Furrow.Game.Content.MainMenu;

/// <summary>
/// The welcome-back bonus: the pop-up that counts down to a rewarded interstitial (or is skipped), and the
/// notice that the coins were added.
/// </summary>
internal static class BonusCoinsScreen
{
    public static GameObject PopUp(Transform c, out Label timer)
    {
        var popUp = Ui.Empty(c, "RewardedInterPopup");
        MenuStyle.Backdrop(popUp.Transform, "Backdrop");
        var box = Card(popUp.Transform, "Card", "BONUS COINS", Anchor.Center, new Vector2(170, 30), new Vector2(880, 600));
        Icon(box.Transform, "Gift", MenuIcons.Gift, Anchor.Top, new Vector2(0, 80), new Vector2(150));
        Ui.Text(box.Transform, "Text", "Welcome back, driver! A short video brings you " + KDMainMenuManager.RewardedInterCoins.ToString(CultureInfo.InvariantCulture) + " coins.",
            Anchor.Center, new Vector2(0, 20), new Vector2(760, 110), 38, Cream, TextAlign.Center, false);
        // The 5 is only the first text of the label. No clock runs here, so the number stands
        // still until something writes to the label.
        timer = Ui.Text(box.Transform, "RewardedInterTimerText", KDMainMenuManager.CountdownPrefix + "5", Anchor.Center, new Vector2(0, 110), new Vector2(760, 70), 48, Gold, TextAlign.Center, true);
        var skip = IconButton(box.Transform, "KDSkipButton", "SKIP", null, Neutral, Anchor.Bottom, new Vector2(0, -40), new Vector2(320, 110), null, 44);
        // The manager is looked up on each click, so the card can be built before it exists;
        // without one the click does nothing.
        skip.OnClick += () => KDMainMenuManager.Instance?.OnSkipRewardedInterClick();
        popUp.SetActive(false);
        return popUp;
    }

    public static GameObject Notice(Transform c)
    {
        // Under the coin balance it describes, clear of the title and the top banner.
        var notice = Ui.Image(c, "CoinsRewardedMsg", Anchor.TopRight, new Vector2(-40, 150), new Vector2(760, 120), Go, 60);
        notice.GradientBottom = Go.Scale(0.75f);
        notice.Shadow = true;
        // The strip takes no pointer hits, so what lies beneath it can still be clicked.
        notice.RaycastTarget = false;
        notice.OutlineColor = new Color(1, 1, 1, 0.4f);
        notice.OutlineWidth = 3;
        Icon(notice.Transform, "Coin", MenuIcons.Coin, Anchor.Left, new Vector2(20, 0), new Vector2(90));
        Ui.Text(notice.Transform, "Text", "+" + KDMainMenuManager.RewardedInterCoins.ToString(CultureInfo.InvariantCulture) + " COINS ADDED!", Anchor.Stretch, new Vector2(50, 0), new Vector2(-120, 0), 52, Color.White, TextAlign.Center, true);
        notice.GameObject.SetActive(false);
        return notice.GameObject;
    }
}
