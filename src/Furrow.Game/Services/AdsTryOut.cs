using System.Globalization;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Platform;

namespace Furrow.Game.Services;

/// <summary>
/// A small panel for trying the adverts in a sandbox scene: show an interstitial, a rewarded video or the
/// banners, and read what the ad network holds. Rewards earned here go nowhere (the scene routes none), but
/// every advert event shows in the log.
/// </summary>
public sealed class AdsTryOut : Component
{
    [DoNotCopy] private Label? _status;
    [DoNotCopy] private bool _banners;

    /// <summary>Adds the panel at the right edge of <paramref name="canvas"/>.</summary>
    public static AdsTryOut AddTo(Transform canvas)
    {
        var panel = Ui.Panel(canvas, "AdsTryOut", Anchor.Right, new Vector2(-30, 0), new Vector2(420, 470));
        var t = panel.Transform;
        Ui.Text(t, "Title", "Adverts", Anchor.Top, new Vector2(0, 18), new Vector2(380, 56), 40, Ui.AccentColor, TextAlign.Center, bold: true);
        var tryOut = panel.AddComponent<AdsTryOut>();
        Ui.Button(t, "ShowInterstitial", "Interstitial", Anchor.Top, new Vector2(0, 88), new Vector2(360, 84), null, () => AdsManager.Instance.ShowInterstitial(), 36);
        Ui.Button(t, "ShowRewardedVideo", "Rewarded video", Anchor.Top, new Vector2(0, 186), new Vector2(360, 84), Color.Hex("#2D6FB5"),
            () => AdsManager.Instance.ShowRewardedVideoAd(), 36);
        Ui.Button(t, "ToggleBanners", "Banners", Anchor.Top, new Vector2(0, 284), new Vector2(360, 84), Color.Hex("#7A5A2E"), tryOut.ToggleBanners, 36);
        tryOut._status = Ui.Text(t, "Status", "", Anchor.Bottom, new Vector2(0, -14), new Vector2(380, 76), 24, Color.White, TextAlign.Center);
        return tryOut;
    }

    private void ToggleBanners()
    {
        _banners = !_banners;
        var ads = AdsManager.Instance;
        for (var i = 0; i < 3; i++)
        {
            if (_banners) ads.ShowBanner_Admob(i);
            else ads.HideBanner_Admob(i);
        }
    }

    protected override void Update()
    {
        if (_status == null) return;
        var ads = AdsManager.InstanceOrNull;
        if (ads == null) { _status.Text = "no adverts yet"; return; }
        static string Ready(IFullScreenAd? ad) => ad?.CanShow() == true ? "ready" : "loading";
        _status.Text = string.Create(CultureInfo.InvariantCulture,
            $"interstitial {Ready(ads.interstitialAd_Admob)}, video {Ready(ads.rewardedAd_Admob)}\nmove on: {(ads.MoveOnAfterAd() ? "yes" : "no")}");
    }
}
