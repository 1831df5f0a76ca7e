using Furrow.Game.Platform;

namespace Furrow.Game.Services;

/// <summary>
/// One banner slot of the <see cref="AdsManager"/>: where and how big its banner is, and the live banner view.
/// A slot's banner is loaded hidden and becomes visible only through a show, so a loaded banner can appear
/// later without a new load.
/// </summary>
public sealed class Banner_Admob
{
    public bool IsPrivacyPolicyAcceptedBanner = true;
    public string BannerAdId_Admob = "";
    public BannerPositions Banner_Position = BannerPositions.BottomCentre;
    public BannerSizes BannerSize = BannerSizes.Standard_320x50;
    public IBannerView? BannerAdView;

    /// <summary>The service the slot's views come from; the manager sets it.</summary>
    internal IAdsSdk? Sdk;

    /// <summary>Whether the game last asked this slot to be visible (the automation state reports it).</summary>
    internal bool ShownByGame;

    public void LoadBannerAd()
    {
        if (BannerAdView == null) CreateBannerAdView();
        BannerAdView!.LoadAd(CreateBannerAdRequest());
        BannerAdView.Hide();
        ShownByGame = false;
    }

    public void ShowBanner()
    {
        if (BannerAdView == null) LoadBannerAd();
        BannerAdView!.Show();
        ShownByGame = true;
    }

    public void HideBanner()
    {
        if (BannerAdView == null) return;
        BannerAdView.Hide();
        ShownByGame = false;
    }

    public void DestroyBanner()
    {
        if (BannerAdView == null) return;
        BannerAdView.Destroy();
        BannerAdView = null;
        ShownByGame = false;
    }

    internal void CreateBannerAdView()
    {
        var sdk = Sdk ?? throw new InvalidOperationException("the banner slot is not attached to an advert service");
        if (BannerAdView != null)
        {
            BannerAdView.Destroy();
            BannerAdView = null;
        }
        BannerAdView = sdk.CreateBannerView(BannerAdId_Admob, GetBannerAdSize(), GetBannerPosition());
    }

    internal AdRequest CreateBannerAdRequest() => AdsManager.BuildRequest(IsPrivacyPolicyAcceptedBanner);

    internal AdSize GetBannerAdSize() => BannerSize switch
    {
        BannerSizes.Standard_320x50 => AdSize.Standard,
        BannerSizes.Large_320x100 => AdSize.Custom(320, 100),
        BannerSizes.MediumRectangle_300x250 => AdSize.MediumRectangle,
        BannerSizes.Adaptive_AutoWidthHeight => Sdk!.AnchoredAdaptiveSize(Sdk.FullWidth),
        _ => AdSize.Standard,
    };

    internal AdAnchor GetBannerPosition() => Banner_Position switch
    {
        BannerPositions.TopCentre => AdAnchor.Top,
        BannerPositions.TopRight => AdAnchor.TopRight,
        BannerPositions.TopLeft => AdAnchor.TopLeft,
        BannerPositions.BottomCentre => AdAnchor.Bottom,
        BannerPositions.BottomRight => AdAnchor.BottomRight,
        BannerPositions.BottomLeft => AdAnchor.BottomLeft,
        BannerPositions.ScreenCentre => AdAnchor.Center,
        BannerPositions.CentreLeft => AdAnchor.CenterLeft,
        _ => AdAnchor.Bottom,
    };
}
