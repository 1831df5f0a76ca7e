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
    {
        SetInteractable(KDNextBtn, false);
        SetInteractable(KDPrevBtn, false);
        yield return new WaitForSeconds(ArrowLockSeconds);
        SetInteractable(KDNextBtn, true);
        SetInteractable(KDPrevBtn, true);
        if (KDCurrentTractor == KDTractors.Length - 1) SetInteractable(KDNextBtn, false);
    }

    private IEnumerator PrevBtnInteract()
    {
        SetInteractable(KDNextBtn, false);
        SetInteractable(KDPrevBtn, false);
        yield return new WaitForSeconds(ArrowLockSeconds);
        SetInteractable(KDNextBtn, true);
        SetInteractable(KDPrevBtn, true);
        if (KDCurrentTractor == 0) SetInteractable(KDPrevBtn, false);
    }

    public void KDBuyTractor()
    {
        MenuSound.Click();
        var price = Price(KDCurrentTractor);
        if (Prefs.GetInt(StoredKeys.TotalCoins, 0) < price)
        {
            KDCoinManager.Instance?.KDShowVideoPopUp();
            return;
        }
        var wallet = KDCoinManager.Instance;
        if (wallet != null) wallet.KDUpdateCoin(-price);
        else Prefs.SetInt(StoredKeys.TotalCoins, Prefs.GetInt(StoredKeys.TotalCoins, 0) - price);
        Prefs.SetInt(SAUTOPREFS[KDCurrentTractor], 1);
        KDUnlockTractor();
    }

    public void KDShowRewardedVideoToUnlockTractor()
    {
        var ads = AdsManager.Instance;
        ads.RewardedNo = UnlockVideoPurpose;
        ads.ShowRewardedVideoAd();
    }

    /// <summary>The reward of one watched video towards the tractor shown.</summary>
    public void KDTractorUnlockOnVideoComplete()
    {
        var counterKey = StoredKeys.RewardedVideoCounter(KDCurrentTractor);
        var totalKey = StoredKeys.RewardedVideoCounterTotal(KDCurrentTractor);
        var watched = Prefs.GetInt(counterKey, 0) + 1;
        Prefs.SetInt(counterKey, watched);
        if (KDRewardedVideoCounter != null) KDRewardedVideoCounter.Text = GarageSteps.Fraction(counterKey, totalKey);
        if (watched == Prefs.GetInt(totalKey, 0))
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
