using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Frontend;
using static Furrow.Game.Content.MainMenu.MenuStyle;

namespace Furrow.Game.Content.MainMenu;

/// <summary>The loading screen shown on the way into a level, and the art it shares with the splash.</summary>
internal static class LoadingScreen
{
    public static GameObject Build(Transform c)
    {
        var bg = Ui.Image(c, "KDLoadingPanel", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#3F7A35"));
        bg.GradientBottom = Color.Hex("#15301A");
        var p = bg.Transform;
        // Right of centre: banner slot 1, the side rectangle, is up with this screen.
        Art(p, out var fill, x: ClearOfSideBanner);
        var tip = Ui.Text(p, "Tip", "", Anchor.Center, new Vector2(ClearOfSideBanner, 232), new Vector2(1100, 56), 32, Cream, TextAlign.Center, false);
        bg.GameObject.AddComponent<LoadingTips>(l => l.Text = tip);
        bg.GameObject.AddComponent<LoadingBar>(l => { l.Fill = fill; l.Duration = KDMainMenuManager.LoadingSeconds; });
        bg.GameObject.SetActive(false);
        return bg.GameObject;
    }


    /// <summary>How far right of centre the loading screen's art sits, clear of the side banner.</summary>
    private const float ClearOfSideBanner = 290f;

    /// <summary>The title, tractor and progress bar shared by the splash and the loading screen, centred <paramref name="x"/> right of the middle.</summary>
    internal static void Art(Transform p, out Image fill, float x = 0)
    {
        for (var i = 0; i < 7; i++)
        {
            var stripe = Ui.Image(p, "Furrow" + i, Anchor.Bottom, new Vector2(0, -i * 46), new Vector2(2400, 22), new Color(0.1f, 0.2f, 0.08f, 0.25f));
            stripe.RaycastTarget = false;
        }
        Icon(p, "Tractor", MenuIcons.LogoTractor, Anchor.Center, new Vector2(x, -210), new Vector2(300));
        Ui.Text(p, "Title", "FURROW", Anchor.Center, new Vector2(x, 20), new Vector2(1000, 180), 170, Gold, TextAlign.Center, true);
        Ui.Text(p, "Subtitle", "FARM TRACTOR DRIVING", Anchor.Center, new Vector2(x, 130), new Vector2(1000, 70), 46, Cream, TextAlign.Center, true);
        fill = ProgressBar(p, "Progress", Anchor.Bottom, new Vector2(x, -190), new Vector2(900, 46));
        Ui.Text(p, "Loading", "LOADING...", Anchor.Bottom, new Vector2(x, -120), new Vector2(600, 60), 40, Cream, TextAlign.Center, true);
    }
}
