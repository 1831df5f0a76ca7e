using System.Collections;
using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.Timing;
using Furrow.Engine.UI;
using Furrow.Game.Services;
using Furrow.Game.State;

namespace Furrow.Game.Frontend;

/// <summary>
/// The trolley garage, for levels played with a trolley: the trolleys offered behind the chosen
/// tractor, with the same buy, video, paint and flag buttons as the tractor garage. Choosing loads the level.
/// </summary>
public sealed class KDTrolleySelection : Component
{
    public const int UnlockVideoPurpose = 3;

    private static readonly EngineLocal<KDTrolleySelection?> s_instance = new();
    public static KDTrolleySelection? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>Stored unlock key of each trolley.</summary>
    public readonly string[] SAUTOPREFS = StoredKeys.TrolleyUnlockKeys.ToArray();

    /// <summary>Per tractor index, the holder of the trolleys offered with it; its children are trolleys 0, 1, 2, …</summary>
    public GameObject[] KDTractors = [];
    public int[] KDTrolleyPrice = [];
    public GameObject? KDNextBtn;
    public GameObject? KDPrevBtn;
    public GameObject? KDBuyBtn;
    public Label? KDPriceText;
    public GameObject? KDSelect;
    public GameObject? KDRewardedVideoBtn;
    public GameObject? KDFlagButton;
    public GameObject? KDCustomiztionBtn;
    public Label? KDTrolleyRewardedVideoCounter;
    public GameObject? KDFlagPanel;
    public GameObject? KDCustomizationPanel;
    public GameObject? KDTractorSelectionPanel;
    public GameObject? KDTrolleyPanel;
    public GameObject? KDLoadingPanel;
    public GameObject? KDTractorCamera;
    public GameObject? KDTrolleyCamera;

    private int KDCurrentTrolley;

    /// <summary>Index of the trolley shown.</summary>
    public int CurrentTrolleyIndex => KDCurrentTrolley;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        GarageSteps.InitialiseOnce(StoredKeys.KDTrolleyRewardedVideoCounter, StoredKeys.TrolleyRewardedVideoCounter, StoredKeys.TrolleyRewardedVideoCounterTotal);
        KDCurrentTrolley = 0;
        Prefs.SetInt(SAUTOPREFS[0], 1);
        Prefs.SetInt(StoredKeys.CurrentTrolley, 0);
        KDTractorSelection.SetInteractable(KDPrevBtn, false);
        ApplyOwnedState(IsOwned(0));
    }

    /// <summary>The holder behind the tractor stored as chosen.</summary>
    public GameObject? CurrentHolder
    {
        get
        {
            var i = Prefs.GetInt(StoredKeys.CurrentTractor, 0);
            return i >= 0 && i < KDTractors.Length ? KDTractors[i] : null;
        }
    }

    private int TrolleyCount => CurrentHolder?.ChildCount ?? 0;

    private bool IsOwned(int index) => index >= 0 && index < SAUTOPREFS.Length && Prefs.GetInt(SAUTOPREFS[index], 0) != 0;

    private int Price(int index) => index < KDTrolleyPrice.Length ? KDTrolleyPrice[index] : 0;

    private void ApplyOwnedState(bool owned)
    {
        KDSelect?.SetActive(owned);
        KDFlagButton?.SetActive(owned);
        KDCustomiztionBtn?.SetActive(owned);
        KDBuyBtn?.SetActive(!owned);
        KDRewardedVideoBtn?.SetActive(!owned);
    }

    /// <summary>
    /// Called when the garage opens behind a tractor: the holder shows the trolley the labels and
    /// "CurrentTrolley" describe, so the level never starts with a trolley other than the one shown.
    /// A holder with fewer trolleys than the index brings the index back to its last trolley.
    /// </summary>
    public void ShowHolderTrolley()
    {
        var count = TrolleyCount;
        if (count == 0) return;
        if (KDCurrentTrolley > count - 1) KDCurrentTrolley = count - 1;
        ShowCurrent();
        KDTractorSelection.SetInteractable(KDPrevBtn, KDCurrentTrolley > 0);
        KDTractorSelection.SetInteractable(KDNextBtn, KDCurrentTrolley < count - 1);
    }

    public void KDShowNextTrolley()
    {
        MenuSound.Click();
        if (KDCurrentTrolley < TrolleyCount - 1) KDCurrentTrolley++;
        ShowCurrent();
        StartSequence(nameof(NextBtnInteract));
    }

    public void KDShowPreviousTrolley()
    {
        MenuSound.Click();
        if (KDCurrentTrolley > 0) KDCurrentTrolley--;
        ShowCurrent();
        StartSequence(nameof(PrevBtnInteract));
    }

    private void ShowCurrent()
    {
        if (KDTrolleyRewardedVideoCounter != null)
            KDTrolleyRewardedVideoCounter.Text = GarageSteps.Fraction(StoredKeys.TrolleyRewardedVideoCounter(KDCurrentTrolley), StoredKeys.TrolleyRewardedVideoCounterTotal(KDCurrentTrolley));
        Prefs.SetInt(StoredKeys.CurrentTrolley, KDCurrentTrolley);
        var holder = CurrentHolder;
        if (holder != null)
        {
            for (var i = 0; i < holder.ChildCount; i++) holder.GetChild(i).SetActive(false);
            if (KDCurrentTrolley < holder.ChildCount) holder.GetChild(KDCurrentTrolley).SetActive(true);
        }
        if (KDPriceText != null) KDPriceText.Text = Price(KDCurrentTrolley).ToString(CultureInfo.InvariantCulture);
        ApplyOwnedState(IsOwned(KDCurrentTrolley));
    }

    private IEnumerator NextBtnInteract()
        => GarageSteps.LockArrows(KDNextBtn, KDPrevBtn, atEnd: () => KDCurrentTrolley >= TrolleyCount - 1, isNext: true);

    private IEnumerator PrevBtnInteract()
        => GarageSteps.LockArrows(KDNextBtn, KDPrevBtn, atEnd: () => KDCurrentTrolley == 0, isNext: false);

    public void KDBuyTrolley()
    {
        MenuSound.Click();
        if (!GarageSteps.TryPay(Price(KDCurrentTrolley))) return;
        Prefs.SetInt(SAUTOPREFS[KDCurrentTrolley], 1);
        KDUnlockTrolley();
    }

    public void KDShowRewardedVideoToUnlockTrolley() => GarageSteps.ShowUnlockVideo(UnlockVideoPurpose);

    /// <summary>The reward of one watched video towards the trolley shown.</summary>
    public void KDTrolleyUnlockOnVideoComplete()
    {
        if (GarageSteps.CountVideo(StoredKeys.TrolleyRewardedVideoCounter(KDCurrentTrolley), StoredKeys.TrolleyRewardedVideoCounterTotal(KDCurrentTrolley), KDTrolleyRewardedVideoCounter))
        {
            KDUnlockTrolley();
            Prefs.SetInt(SAUTOPREFS[KDCurrentTrolley], 1);
        }
    }

    public void KDUnlockTrolley() => ApplyOwnedState(true);

    public void KDShowNextPanel()
    {
        MenuSound.Click();
        KDLoadingPanel?.SetActive(true);
        KDTrolleyPanel?.SetActive(false);
        StartSequence(nameof(LoadNextScene));
    }

    private IEnumerator LoadNextScene() => GarageSteps.LoadLevel(KDTractorSelection.GameplayScene);

    public void KDShowPreviousPanel()
    {
        MenuSound.Click();
        CurrentHolder?.SetActive(false);
        KDTractorCamera?.SetActive(true);
        KDTrolleyCamera?.SetActive(false);
        KDTractorSelectionPanel?.SetActive(true);
        KDTrolleyPanel?.SetActive(false);
    }

    private GameObject? ShownTrolley()
    {
        var holder = CurrentHolder;
        return holder != null && KDCurrentTrolley < holder.ChildCount ? holder.GetChild(KDCurrentTrolley) : null;
    }

    public void KDShowFlagPanel()
    {
        MenuSound.Click();
        KDMainMenuManager.isFromTrolleySelection = true;
        var trolley = ShownTrolley();
        if (trolley != null) KDFlagSelection.Instance?.SetFlagButton(trolley);
        KDTrolleyPanel?.SetActive(false);
        KDFlagPanel?.SetActive(true);
    }

    public void KDShowCustomizationPanel()
    {
        MenuSound.Click();
        KDMainMenuManager.isFromTrolleySelection = true;
        var trolley = ShownTrolley();
        if (trolley != null) KDSkinSelection.Instance?.SetVehicleSkinButton(trolley);
        KDTrolleyPanel?.SetActive(false);
        KDCustomizationPanel?.SetActive(true);
    }
}
