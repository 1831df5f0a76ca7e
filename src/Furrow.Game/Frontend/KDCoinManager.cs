using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Services;
using Furrow.Game.State;

namespace Furrow.Game.Frontend;

/// <summary>
/// The menu's wallet: every spend and earning of the main-menu scene goes through here. The balance
/// lives only in the stored "TotalCoins"; each change re-reads it first, because the gameplay scene
/// writes it too.
/// </summary>
public sealed class KDCoinManager : Singleton<KDCoinManager>
{
    public const int RewardedVideoCoins = 500;
    public const int RewardedVideoPurpose = 1;

    public static KDCoinManager? Instance => Live;

    public GameObject? KDGetMoreCoinsPannel;
    /// <summary>Every label that shows the balance.</summary>
    public Label[] KDCashText = [];
    private int KDTotalCoins;

    /// <summary>The balance last shown.</summary>
    public int ShownBalance => KDTotalCoins;

    protected override void Start()
    {
        KDTotalCoins = CoinBalance.Read();
        Refresh();
    }

    public void KDShowVideoPopUp()
    {
        MenuSound.Click();
        KDGetMoreCoinsPannel?.SetActive(true);
        AdsManager.Instance.ShowBanner_Admob(1);
    }

    public void KDHideVideoPopUp()
    {
        MenuSound.Click();
        KDGetMoreCoinsPannel?.SetActive(false);
        AdsManager.Instance.HideBanner_Admob(1);
    }

    public void KDShowRewardedVideoAd()
    {
        MenuSound.Click();
        var ads = AdsManager.Instance;
        ads.RewardedNo = RewardedVideoPurpose;
        ads.ShowRewardedVideoAd();
    }

    /// <summary>
    /// Adds a signed amount to the stored balance. It never refuses (spenders check first); the balance stops
    /// at the limits of the stored number.
    /// </summary>
    public void KDUpdateCoin(int CashAmount)
    {
        KDGetMoreCoinsPannel?.SetActive(false);
        AdsManager.Instance.HideBanner_Admob(1);
        KDTotalCoins = CoinBalance.Add(CashAmount);
        Refresh();
    }

    public void KDUpdateCashOnRewardedVideo() => KDUpdateCoin(RewardedVideoCoins);

    private void Refresh()
    {
        var text = KDTotalCoins.ToString(CultureInfo.InvariantCulture);
        foreach (var label in KDCashText)
            if (label != null) label.Text = text;
    }
}
