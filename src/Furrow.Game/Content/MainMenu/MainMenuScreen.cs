using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.UI;
using Furrow.Game.Services.CrossPromotion;
using static Furrow.Game.Content.MainMenu.MenuStyle;

namespace Furrow.Game.Content.MainMenu;

/// <summary>
/// The main menu screen: the game's name, the coin balance, play, and the round buttons (daily reward, more
/// levels, rate us, settings, privacy, exit) with the cross-promotion icon. The settings and exit buttons are
/// handed back for the panels that answer them.
/// </summary>
internal static class MainMenuScreen
{
    public static (GameObject Panel, Button Settings, Button Exit) Build(Transform c, MenuContext m)
    {
        var panel = Ui.Empty(c, "KDMainMenuPanel");
        var p = panel.Transform;
        // A soft shade on the right so the buttons read well over the sky.
        var shade = Ui.Image(p, "Shade", Anchor.Right, Vector2.Zero, new Vector2(900, 1080), new Color(0.05f, 0.1f, 0.12f, 0.0f));
        shade.GradientBottom = new Color(0.05f, 0.1f, 0.12f, 0.45f);
        shade.RaycastTarget = false;

        Icon(p, "Logo", MenuIcons.LogoTractor, Anchor.TopLeft, new Vector2(50, 30), new Vector2(230));
        Ui.Text(p, "Title", "FURROW", Anchor.TopLeft, new Vector2(290, 40), new Vector2(700, 150), 140, Gold, TextAlign.Left, true);
        Ui.Text(p, "Subtitle", "FARM TRACTOR DRIVING", Anchor.TopLeft, new Vector2(298, 180), new Vector2(700, 60), 40, Cream, TextAlign.Left, true);
        m.AddCoinPill(p);

        const float column = 430; // distance of the button column's centre from the right edge
        // The column sits high enough that the lowest captions stay clear of the bottom banner
        // (its top edge is 100 units above the bottom of a 16:9 screen).
        const float rowOne = 95, rowTwo = 285;
        var play = IconButton(p, "KDPlayButton", "PLAY", MenuIcons.Play, Go, Anchor.Right, new Vector2(-(column - 290), -110), new Vector2(580, 170), () => m.Menu.KDPlayButton(), 76);
        play.GetComponent<Image>()!.OutlineColor = new Color(1, 1, 1, 0.5f);

        Button Round(string name, string caption, Texture2D icon, Color color, float dx, float dy, Action onClick)
            => RoundButton(p, name, caption, icon, color, Anchor.Right, new Vector2(-(column - 66) + dx, dy), 132, onClick);
        Round("KDDailyRewardButton", "DAILY REWARD", MenuIcons.Gift, Buy, -215, rowOne, () => m.Menu.KDShowDailyReward());
        Round("KDMoreLevelsButton", "MORE LEVELS", MenuIcons.Envelope, Info, 0, rowOne, () => m.Menu.AddMoreLevelsInGame());
        Round("KDRateUsButton", "RATE US", MenuIcons.Star, Color.Hex("#E0B020"), 215, rowOne, () => m.Menu.KDRateUS());
        var settings = Round("KDSettingsButton", "SETTINGS", MenuIcons.Gear, Neutral, -215, rowTwo, () => { });
        Round("KDPrivacyPolicyButton", "PRIVACY", MenuIcons.Shield, Color.Hex("#3AA58C"), 0, rowTwo, () => m.Menu.KDPrivavyPolicy());
        var exit = Round("KDExitButton", "EXIT", MenuIcons.Power, Danger, 215, rowTwo, () => { });
        CrossPromotionUi.BuildIconAd(p, Anchor.BottomLeft, new Vector2(60, -60));
        return (panel, settings, exit);
    }
}
