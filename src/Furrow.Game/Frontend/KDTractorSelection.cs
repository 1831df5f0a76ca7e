using System.Collections;
using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Scenes;
using Furrow.Engine.Storage;
using Furrow.Engine.Timing;
using Furrow.Engine.UI;
using Furrow.Game.Services;
using Furrow.Game.State;

namespace Furrow.Game.Frontend;

/// <summary>
/// The tractor garage: browse the tractors, buy one with coins or unlock it with rewarded videos,
/// paint it, give it a flag, and continue to the trolley garage or straight into the level.
/// </summary>
public sealed class KDTractorSelection : Component
{
    public const string GameplayScene = "KDGamePlay";
    public const float ArrowLockSeconds = 0.5f;
    public const int UnlockVideoPurpose = 2;

    private static readonly EngineLocal<KDTractorSelection?> s_instance = new();
    public static KDTractorSelection? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>Stored unlock key of each tractor.</summary>
    public readonly string[] SAUTOPREFS = StoredKeys.TractorUnlockKeys.ToArray();

    public GameObject[] KDTractors = [];
    public GameObject[] KDTroleyParent = [];
    public int[] KDTractorPrice = [];
    public GameObject? KDNextBtn;
    public GameObject? KDPrevBtn;
    public GameObject? KDBuyBtn;
    public Label? KDPriceText;
    public GameObject? KDSelect;
    public GameObject? KDRewardedVideoBtn;
    public Label? KDRewardedVideoCounter;
    public GameObject? KDFlagBtn;
    public GameObject? KDCustomizationBtn;
    public GameObject? KDTractorSelectionPanel;
    public GameObject? KDTrolleyPanel;
    public GameObject? KDLevelSelectionPanel;
    public GameObject? KDLoadingPanel;
    public GameObject? KDTractorCamera;
    public GameObject? KDTrolleyCamera;
    public GameObject? KDFlagPanel;
    public GameObject? KDCustomizationPanel;

    private int KDCurrentTractor;

    /// <summary>Index of the tractor shown.</summary>
    public int CurrentTractorIndex => KDCurrentTractor;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        GarageSteps.InitialiseOnce(StoredKeys.KDRewardedVideoCounter, StoredKeys.RewardedVideoCounter, StoredKeys.RewardedVideoCounterTotal);
        KDCurrentTractor = 0;
        Prefs.SetInt(SAUTOPREFS[0], 1);
        foreach (var t in KDTractors) t.SetActive(false);
        if (KDTractors.Length > 0) KDTractors[0].SetActive(true);
        Prefs.SetInt(StoredKeys.CurrentTractor, 0);
        SetInteractable(KDPrevBtn, false);
        ApplyOwnedState(true);
    }

    private bool IsOwned(int index) => index < SAUTOPREFS.Length && Prefs.GetInt(SAUTOPREFS[index], 0) != 0;

    private int Price(int index) => index < KDTractorPrice.Length ? KDTractorPrice[index] : 0;

    private void ApplyOwnedState(bool owned)
    {
        KDSelect?.SetActive(owned);
        KDFlagBtn?.SetActive(owned);
        KDCustomizationBtn?.SetActive(owned);
        KDBuyBtn?.SetActive(!owned);
        KDRewardedVideoBtn?.SetActive(!owned);
    }

    internal static void SetInteractable(GameObject? go, bool on)
    {
        var b = go?.GetComponent<Button>();
        if (b != null) b.Interactable = on;
    }

    public void KDShowNextTractor()
    {
        MenuSound.Click();
        if (KDCurrentTractor < KDTractors.Length - 1) KDCurrentTractor++;
        ShowCurrent();
        StartSequence(nameof(NextBtnInteract));
    }

    public void KDShowPreviousTractor()
    {
        MenuSound.Click();
        if (KDCurrentTractor > 0) KDCurrentTractor--;
        ShowCurrent();
        StartSequence(nameof(PrevBtnInteract));
    }

    private void ShowCurrent()
    {
        if (KDRewardedVideoCounter != null)
            KDRewardedVideoCounter.Text = GarageSteps.Fraction(StoredKeys.RewardedVideoCounter(KDCurrentTractor), StoredKeys.RewardedVideoCounterTotal(KDCurrentTractor));
        Prefs.SetInt(StoredKeys.CurrentTractor, KDCurrentTractor);
        foreach (var t in KDTractors) t.SetActive(false);
        if (KDCurrentTractor < KDTractors.Length) KDTractors[KDCurrentTractor].SetActive(true);
        if (KDPriceText != null) KDPriceText.Text = Price(KDCurrentTractor).ToString(CultureInfo.InvariantCulture);
        ApplyOwnedState(IsOwned(KDCurrentTractor));
    }

    private IEnumerator NextBtnInteract()
        => GarageSteps.LockArrows(KDNextBtn, KDPrevBtn, atEnd: () => KDCurrentTractor == KDTractors.Length - 1, isNext: true);

    private IEnumerator PrevBtnInteract()
        => GarageSteps.LockArrows(KDNextBtn, KDPrevBtn, atEnd: () => KDCurrentTractor == 0, isNext: false);

    public void KDBuyTractor()
    {
        MenuSound.Click();
        if (!GarageSteps.TryPay(Price(KDCurrentTractor))) return;
        Prefs.SetInt(SAUTOPREFS[KDCurrentTractor], 1);
        KDUnlockTractor();
    }

    public void KDShowRewardedVideoToUnlockTractor() => GarageSteps.ShowUnlockVideo(UnlockVideoPurpose);

    /// <summary>The reward of one watched video towards the tractor shown.</summary>
    public void KDTractorUnlockOnVideoComplete()
    {
        if (GarageSteps.CountVideo(StoredKeys.RewardedVideoCounter(KDCurrentTractor), StoredKeys.RewardedVideoCounterTotal(KDCurrentTractor), KDRewardedVideoCounter))
        {
            KDUnlockTractor();
            Prefs.SetInt(SAUTOPREFS[KDCurrentTractor], 1);
        }
    }

    public void KDUnlockTractor() => ApplyOwnedState(true);

    public void KDShowNextPanel()
    {
        MenuSound.Click();
        KDTractorSelectionPanel?.SetActive(false);
        if (KDLevelsSelection.isShowTrolleySelection)
        {
            KDTrolleyPanel?.SetActive(true);
            KDTractorCamera?.SetActive(false);
            KDTrolleyCamera?.SetActive(true);
            if (KDCurrentTractor < KDTroleyParent.Length) KDTroleyParent[KDCurrentTractor].SetActive(true);
            KDTrolleySelection.Instance?.ShowHolderTrolley();
            return;
        }
        KDLoadingPanel?.SetActive(true);
        StartSequence(nameof(LoadNextScene));
    }

    private IEnumerator LoadNextScene() => GarageSteps.LoadLevel(GameplayScene);

    public void KDShowPreviousPanel()
    {
        MenuSound.Click();
        KDTractorSelectionPanel?.SetActive(false);
        KDLevelSelectionPanel?.SetActive(true);
        AdsManager.Instance.ShowBanner_Admob(2);
    }

    public void KDShowFlagPanel()
    {
        MenuSound.Click();
        KDMainMenuManager.isFromTractorSelection = true;
        if (KDCurrentTractor < KDTractors.Length) KDFlagSelection.Instance?.SetFlagButton(KDTractors[KDCurrentTractor]);
        KDTractorSelectionPanel?.SetActive(false);
        KDFlagPanel?.SetActive(true);
    }

    public void KDShowCustomizationPanel()
    {
        MenuSound.Click();
        KDMainMenuManager.isFromTractorSelection = true;
        if (KDCurrentTractor < KDTractors.Length) KDSkinSelection.Instance?.SetVehicleSkinButton(KDTractors[KDCurrentTractor]);
        KDTractorSelectionPanel?.SetActive(false);
        KDCustomizationPanel?.SetActive(true);
    }
}

/// <summary>What the two garages share: the first-run video counters, the fraction label and the way into the level.</summary>
internal static class GarageSteps
{
    public static void InitialiseOnce(string markerKey, Func<int, string> counterKey, Func<int, string> totalKey)
    {
        if (Prefs.GetInt(markerKey, 0) != 0) return;
        Prefs.SetInt(markerKey, 1);
        for (var i = 0; i < StoredKeys.VideoCounterSlots; i++)
        {
            Prefs.SetInt(counterKey(i), 0);
            Prefs.SetInt(totalKey(i), StoredKeys.FirstRunVideoTotals[i]);
        }
    }

    /// <summary>After an arrow press: both arrows locked for a moment, then the one at the end of the row stays off.</summary>
    public static IEnumerator LockArrows(GameObject? next, GameObject? prev, Func<bool> atEnd, bool isNext)
    {
        KDTractorSelection.SetInteractable(next, false);
        KDTractorSelection.SetInteractable(prev, false);
        yield return new WaitForSeconds(KDTractorSelection.ArrowLockSeconds);
        KDTractorSelection.SetInteractable(next, true);
        KDTractorSelection.SetInteractable(prev, true);
        if (atEnd()) KDTractorSelection.SetInteractable(isNext ? next : prev, false);
    }

    /// <summary>Pays a price from the wallet; too few coins opens the get-more-coins offer and pays nothing.</summary>
    public static bool TryPay(int price)
    {
        if (CoinBalance.Read() < price)
        {
            KDCoinManager.Instance?.KDShowVideoPopUp();
            return false;
        }
        var wallet = KDCoinManager.Instance;
        if (wallet != null) wallet.KDUpdateCoin(-price);
        else CoinBalance.Add(-price);
        return true;
    }

    public static void ShowUnlockVideo(int purpose)
    {
        var ads = AdsManager.Instance;
        ads.RewardedNo = purpose;
        ads.ShowRewardedVideoAd();
    }

    /// <summary>
    /// Counts one watched video and shows the fraction; true when the count has reached or passed its total
    /// (a count stored beyond its total, or a total of 0, unlocks with the next video instead of never).
    /// </summary>
    public static bool CountVideo(string counterKey, string totalKey, Label? label)
    {
        var watched = (int)Math.Min((long)Prefs.GetInt(counterKey, 0) + 1, int.MaxValue);
        Prefs.SetInt(counterKey, watched);
        if (label != null) label.Text = Fraction(counterKey, totalKey);
        return watched >= Prefs.GetInt(totalKey, 0);
    }

    public static string Fraction(string counterKey, string totalKey)
        => Prefs.GetInt(counterKey, 0).ToString(CultureInfo.InvariantCulture) + "/" + Prefs.GetInt(totalKey, 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>Banner, a short wait, an interstitial (waited for), another wait, then the level.</summary>
    public static IEnumerator LoadLevel(string scene)
    {
        AdsManager.Instance.ShowBanner_Admob(1);
        yield return new WaitForSeconds(2f);
        AdsManager.Instance.ShowInterstitial();
        yield return new WaitUntil(() => AdsManager.Instance.MoveOnAfterAd());
        yield return new WaitForSeconds(3f);
        Scene.Load(scene);
    }
}
