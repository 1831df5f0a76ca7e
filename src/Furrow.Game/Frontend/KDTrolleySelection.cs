using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.UI;
using Furrow.Game.State;

namespace Furrow.Game.Frontend;

/// <summary>
/// The trolley garage, for levels played with a trolley: the trolleys offered behind the chosen
/// tractor, with the same buy, video, paint and flag buttons as the tractor garage. Choosing loads the level.
/// </summary>
public sealed class KDTrolleySelection : Garage<KDTrolleySelection>
{
    public const int UnlockVideoPurpose = 3;

    private static readonly GarageKeys Keys = new(StoredKeys.TrolleyUnlockKeys, StoredKeys.KDTrolleyRewardedVideoCounter,
        StoredKeys.TrolleyRewardedVideoCounter, StoredKeys.TrolleyRewardedVideoCounterTotal, StoredKeys.CurrentTrolley, UnlockVideoPurpose);

    public static KDTrolleySelection? Instance => Live;

    /// <summary>Per tractor index, the holder of the trolleys offered with it; its children are trolleys 0, 1, 2, …</summary>
    public GameObject[] KDTractors = [];
    public int[] KDTrolleyPrice = [];
    public GameObject? KDFlagButton;
    public GameObject? KDCustomiztionBtn;
    public Label? KDTrolleyRewardedVideoCounter;

    public KDTrolleySelection() : base(Keys) { }

    /// <summary>Index of the trolley shown.</summary>
    public int CurrentTrolleyIndex => Current;

    /// <summary>The holder behind the tractor stored as chosen.</summary>
    public GameObject? CurrentHolder
    {
        get
        {
            var i = Prefs.GetInt(StoredKeys.CurrentTractor, 0);
            return i >= 0 && i < KDTractors.Length ? KDTractors[i] : null;
        }
    }

    protected override int Count => CurrentHolder?.ChildCount ?? 0;
    protected override int[] Prices => KDTrolleyPrice;
    protected override Label? VideoCounter => KDTrolleyRewardedVideoCounter;
    protected override GameObject? FlagButton => KDFlagButton;
    protected override GameObject? PaintButton => KDCustomiztionBtn;
    protected override GameObject? OwnPanel => KDTrolleyPanel;
    protected override void MarkOrigin() => KDMainMenuManager.isFromTrolleySelection = true;

    protected override GameObject? ShownVehicle
    {
        get
        {
            var holder = CurrentHolder;
            return holder != null && Current < holder.ChildCount ? holder.GetChild(Current) : null;
        }
    }

    protected override void ShowVehicle(int index)
    {
        var holder = CurrentHolder;
        if (holder == null) return;
        for (var i = 0; i < holder.ChildCount; i++) holder.GetChild(i).SetActive(false);
        if (index < holder.ChildCount) holder.GetChild(index).SetActive(true);
    }

    /// <summary>
    /// Called when the garage opens behind a tractor: the holder shows the trolley the labels and
    /// "CurrentTrolley" describe, so the level never starts with a trolley other than the one shown.
    /// A holder with fewer trolleys than the index brings the index back to its last trolley.
    /// </summary>
    public void ShowHolderTrolley()
    {
        var count = Count;
        if (count == 0) return;
        if (Current > count - 1) Current = count - 1;
        ShowCurrent();
        SetInteractable(KDPrevBtn, Current > 0);
        SetInteractable(KDNextBtn, Current < count - 1);
    }

    public void KDShowNextTrolley() => ShowNext();

    public void KDShowPreviousTrolley() => ShowPrevious();

    public void KDBuyTrolley() => Buy();

    public void KDShowRewardedVideoToUnlockTrolley() => ShowUnlockVideo();

    /// <summary>The reward of one watched video towards the trolley shown.</summary>
    public void KDTrolleyUnlockOnVideoComplete() => CountUnlockVideo();

    public void KDUnlockTrolley() => ShowOwned();

    public void KDShowNextPanel()
    {
        MenuSound.Click();
        KDLoadingPanel?.SetActive(true);
        KDTrolleyPanel?.SetActive(false);
        LoadTheLevel();
    }

    public void KDShowPreviousPanel()
    {
        MenuSound.Click();
        CurrentHolder?.SetActive(false);
        KDTractorCamera?.SetActive(true);
        KDTrolleyCamera?.SetActive(false);
        KDTractorSelectionPanel?.SetActive(true);
        KDTrolleyPanel?.SetActive(false);
    }
}
