using System.Collections;
using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.Systems;
using Furrow.Engine.Timing;
using Furrow.Engine.UI;
using Furrow.Game.Level;
using Furrow.Game.Services;
using Furrow.Game.Settings;
using Furrow.Game.State;

namespace Furrow.Game.Frontend;

/// <summary>
/// Controller of the main-menu scene: the loading screen, the menu panel and its buttons, and the
/// rewarded-interstitial offer made to a player who has just come back from a level.
/// </summary>
public partial class KDMainMenuManager : Singleton<KDMainMenuManager>
{
    public const float LoadingSeconds = 5f;
    public const int RewardedInterCoins = 300;
    public const int RewardedInterPurpose = 6;
    public const string CountdownPrefix = "Video Starts in 0";
    public const float NoticeSeconds = 3f;

    public static KDMainMenuManager? Instance => Live;

    public GameObject? KDGameMap;
    public GameObject? PXDailyReward01;
    public GameObject? PXDailyReward02;
    public GameObject? KDLoadingPanel;
    public GameObject? KDMainMenuPanel;
    public GameObject? KDLevelSelectionPanel;
    public GameObject? RewardedInterPopup;
    public GameObject? CoinsRewardedMsg;
    public Label? RewardedInterTimerText;

    private int RewardedInterTime = 5;
    /// <summary>The countdown may still end in the advert (cleared by skip).</summary>
    public bool isShowRewardedInterAd = true;

    /// <summary>Seconds left in the countdown.</summary>
    public int RewardedInterTimeLeft => RewardedInterTime;

    protected override void Awake()
    {
        base.Awake();
        KDGameMap?.SetActive(true);
    }

    protected override void Start()
    {
        isFromTractorSelection = false;
        isFromTrolleySelection = false;
        Prefs.SetInt(StoredKeys.Sound, 0);
        // A level left while paused must not freeze the loading screen.
        Time.TimeScale = 1f;
        KDMainMenuPanel?.SetActive(false);
        KDLoadingPanel?.SetActive(true);
        StartSequence(nameof(KDShowMainMenuPannel));
    }

    private IEnumerator KDShowMainMenuPannel()
    {
        yield return new WaitForSeconds(0.5f);
        yield return new WaitForSeconds(0.5f);
        AdsManager.Instance.ShowBanner_Admob(0);
        AdsManager.Instance.ShowBanner_Admob(1);
        yield return new WaitForSeconds(2f);
        yield return new WaitForSeconds(2f);
        KDMainMenuPanel?.SetActive(true);
        KDLoadingPanel?.SetActive(false);
        KDSoundManager.Instance?.KDGameBGMusic?.Play();
        if (isFromGamePlay)
        {
            isFromGamePlay = false;
            StartSequence(nameof(ShowRewardedInterstitialPopup));
        }
        else
        {
            AdsManager.Instance.HideBanner_Admob(1);
        }
    }

    private IEnumerator ShowRewardedInterstitialPopup()
    {
        RewardedInterPopup?.SetActive(true);
        while (true)
        {
            if (RewardedInterTime <= 0)
            {
                if (isShowRewardedInterAd)
                {
                    var ads = AdsManager.Instance;
                    ads.RewardedNo = RewardedInterPurpose;
                    ads.ShowRewardedInterstitialAd();
                }
                RewardedInterPopup?.SetActive(false);
                // The side rectangle came with the offer. A paid offer and a skip take it down; an advert closed
                // early or none at all used to leave it up over the level list's card and the garages' arrows for
                // the rest of the visit. The full-screen advert is drawn above it, so it can go now.
                AdsManager.Instance.HideBanner_Admob(1);
                yield break;
            }
            if (RewardedInterTimerText != null)
                RewardedInterTimerText.Text = CountdownPrefix + RewardedInterTime.ToString(CultureInfo.InvariantCulture);
            RewardedInterTime--;
            yield return new WaitForSeconds(1f);
        }
    }

    private IEnumerator ShowNotification(GameObject go)
    {
        go.SetActive(true);
        yield return new WaitForSeconds(NoticeSeconds);
        go.SetActive(false);
    }

    public void KDPlayButton()
    {
        KDMainMenuPanel?.SetActive(false);
        KDLevelSelectionPanel?.SetActive(true);
        MenuSound.Click();
        AdsManager.Instance.ShowBanner_Admob(2);
        AdsManager.Instance.ShowInterstitial();
    }

    public void KDShowDailyReward()
    {
        PXDailyReward01?.SetActive(true);
        PXDailyReward02?.SetActive(true);
        MenuSound.Click();
    }

    /// <summary>Closes the daily-reward card again.</summary>
    public void KDHideDailyReward()
    {
        MenuSound.Click();
        PXDailyReward01?.SetActive(false);
        PXDailyReward02?.SetActive(false);
    }

    public void OnSkipRewardedInterClick()
    {
        isShowRewardedInterAd = false;
        StopSequence(nameof(ShowRewardedInterstitialPopup));
        RewardedInterPopup?.SetActive(false);
        AdsManager.Instance.HideBanner_Admob(1);
    }

    /// <summary>The reward of the rewarded interstitial.</summary>
    public void GiveReward()
    {
        KDCoinManager.Instance?.KDUpdateCoin(RewardedInterCoins);
        if (CoinsRewardedMsg != null)
        {
            // A second reward while the notice is up restarts its three seconds.
            StopSequence(nameof(ShowNotification));
            StartSequence(ShowNotification(CoinsRewardedMsg), nameof(ShowNotification));
        }
    }

    public void KDRateUS()
    {
        MenuSound.Click();
        KDURLManager.Instance?.KDRateUS();
    }

    public void KDPrivavyPolicy()
    {
        MenuSound.Click();
        KDURLManager.Instance?.KDPrivacyPolicy();
    }

    public void AddMoreLevelsInGame()
    {
        var links = GameLinks.Current;
        if (links == null)
        {
            Debug.LogWarning("more levels: no support mail address is set in this build");
            return;
        }
        Application.OpenURL(links.MoreLevelsMailLink);
    }
}
