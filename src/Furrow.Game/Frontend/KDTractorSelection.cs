using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Services;
using Furrow.Game.State;

namespace Furrow.Game.Frontend;

/// <summary>
/// The tractor garage: browse the tractors, buy one with coins or unlock it with rewarded videos,
/// paint it, give it a flag, and continue to the trolley garage or straight into the level.
/// </summary>
public sealed class KDTractorSelection : Garage<KDTractorSelection>
{
    public const int UnlockVideoPurpose = 2;

    private static readonly GarageKeys Keys = new(StoredKeys.TractorUnlockKeys, StoredKeys.KDRewardedVideoCounter,
        StoredKeys.RewardedVideoCounter, StoredKeys.RewardedVideoCounterTotal, StoredKeys.CurrentTractor, UnlockVideoPurpose);

    public static KDTractorSelection? Instance => Live;

    public GameObject[] KDTractors = [];
    /// <summary>Per tractor, the holder of the trolleys offered with it (shown by the trolley garage).</summary>
    public GameObject[] KDTroleyParent = [];
    public int[] KDTractorPrice = [];
    public Label? KDRewardedVideoCounter;
    public GameObject? KDFlagBtn;
    public GameObject? KDCustomizationBtn;
    public GameObject? KDLevelSelectionPanel;

    public KDTractorSelection() : base(Keys) { }

    /// <summary>Index of the tractor shown.</summary>
    public int CurrentTractorIndex => Current;

    protected override int Count => KDTractors.Length;
    protected override int[] Prices => KDTractorPrice;
    protected override Label? VideoCounter => KDRewardedVideoCounter;
    protected override GameObject? FlagButton => KDFlagBtn;
    protected override GameObject? PaintButton => KDCustomizationBtn;
    protected override GameObject? OwnPanel => KDTractorSelectionPanel;
    protected override GameObject? ShownVehicle => Current < KDTractors.Length ? KDTractors[Current] : null;
    protected override void MarkOrigin() => KDMainMenuManager.isFromTractorSelection = true;

    protected override void ShowVehicle(int index)
    {
        foreach (var t in KDTractors) t.SetActive(false);
        if (index < KDTractors.Length) KDTractors[index].SetActive(true);
    }

    protected override void OnOpenedAtFirst() => ShowVehicle(0);

    public void KDShowNextTractor() => ShowNext();

    public void KDShowPreviousTractor() => ShowPrevious();

    public void KDBuyTractor() => Buy();

    public void KDShowRewardedVideoToUnlockTractor() => ShowUnlockVideo();

    /// <summary>The reward of one watched video towards the tractor shown.</summary>
    public void KDTractorUnlockOnVideoComplete() => CountUnlockVideo();

    public void KDUnlockTractor() => ShowOwned();

    public void KDShowNextPanel()
    {
        MenuSound.Click();
        KDTractorSelectionPanel?.SetActive(false);
        if (KDLevelsSelection.isShowTrolleySelection)
        {
            KDTrolleyPanel?.SetActive(true);
            KDTractorCamera?.SetActive(false);
            KDTrolleyCamera?.SetActive(true);
            if (Current < KDTroleyParent.Length) KDTroleyParent[Current].SetActive(true);
            KDTrolleySelection.Instance?.ShowHolderTrolley();
            return;
        }
        KDLoadingPanel?.SetActive(true);
        LoadTheLevel();
    }

    public void KDShowPreviousPanel()
    {
        MenuSound.Click();
        KDTractorSelectionPanel?.SetActive(false);
        KDLevelSelectionPanel?.SetActive(true);
        AdsManager.Instance.ShowBanner_Admob(2);
    }
}
