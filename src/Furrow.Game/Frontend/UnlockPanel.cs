using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.UI;
using Furrow.Game.Services;

namespace Furrow.Game.Frontend;

/// <summary>
/// What the paint and flag panels share: one button per choice for the vehicle shown in a garage, each
/// choice locked for that vehicle until one rewarded video unlocks it (the video marker and the lock on its
/// button say so), a pop-up that offers the video for a locked choice, and the way back to the garage the
/// panel was opened from. Choices are numbered from 1; what choosing one does is the panel's own.
/// </summary>
public abstract class UnlockPanel<T> : Singleton<T> where T : UnlockPanel<T>, new()
{
    public GameObject? KDTractorSelectionPanel;
    public GameObject? KDTrolleySelectionPanel;
    public GameObject? KDRewardedAdPopUp;
    /// <summary>Per choice, the watch-video marker on its button.</summary>
    public GameObject[] RewardedVideoButton = [];
    /// <summary>Per choice, the lock marker.</summary>
    public Image[] LockedImages = [];
    /// <summary>Per choice, the tick on what the vehicle wears now.</summary>
    public Image[] TickImages = [];

    private GameObject? objectused;
    private int _tapped;

    /// <summary>The vehicle the panel works on.</summary>
    public GameObject? BoundVehicle => objectused;

    /// <summary>The choice tapped last.</summary>
    protected int Tapped => _tapped;

    /// <summary>The purpose the unlock video carries, so its reward comes back to this panel.</summary>
    protected abstract int VideoPurpose { get; }
    /// <summary>The panel itself.</summary>
    protected abstract GameObject? OwnPanel { get; }
    /// <summary>The stored key that is 1 once choice <paramref name="choice"/> is unlocked for <paramref name="vehicle"/>.</summary>
    protected abstract string UnlockedKey(string vehicle, int choice);
    /// <summary>Sets the ticks for a newly bound vehicle.</summary>
    protected abstract void ShowTicks(GameObject vehicle);
    /// <summary>An unlocked choice was tapped.</summary>
    protected abstract void Choose(GameObject vehicle, int choice);
    /// <summary>The video for the tapped choice was watched; the choice is already stored as unlocked.</summary>
    protected abstract void OnUnlocked(GameObject vehicle, int choice);

    /// <summary>Binds the panel to <paramref name="vehicle"/>: its locks, video markers and ticks.</summary>
    protected void Bind(GameObject vehicle)
    {
        objectused = vehicle;
        for (var j = 0; j < RewardedVideoButton.Length; j++)
        {
            var owned = Prefs.GetInt(UnlockedKey(vehicle.Name, j + 1), 0) == 1;
            RewardedVideoButton[j]?.SetActive(!owned);
            if (j < LockedImages.Length) LockedImages[j]?.GameObject.SetActive(!owned);
        }
        ShowTicks(vehicle);
    }

    /// <summary>A tap on a choice: a locked one offers its video, an unlocked one is chosen.</summary>
    protected void Tap(int choice)
    {
        MenuSound.Click();
        _tapped = choice;
        if (objectused == null) return;
        if (Prefs.GetInt(UnlockedKey(objectused.Name, choice), 0) != 1)
        {
            KDRewardedAdPopUp?.SetActive(true);
            return;
        }
        Choose(objectused, choice);
    }

    public void KDShowRewardedVideoAd()
    {
        var ads = AdsManager.Instance;
        ads.RewardedNo = VideoPurpose;
        ads.ShowRewardedVideoAd();
    }

    public void KDHideRewardedVideoPanel() => KDRewardedAdPopUp?.SetActive(false);

    /// <summary>The reward of the unlock video: the tapped choice is unlocked for the bound vehicle.</summary>
    protected void Unlock()
    {
        var k = _tapped;
        if (objectused == null || k < 1) return;
        if (k - 1 < RewardedVideoButton.Length) RewardedVideoButton[k - 1]?.SetActive(false);
        if (k - 1 < LockedImages.Length) LockedImages[k - 1]?.GameObject.SetActive(false);
        KDHideRewardedVideoPanel();
        Prefs.SetInt(UnlockedKey(objectused.Name, k), 1);
        OnUnlocked(objectused, k);
    }

    /// <summary>Closes the panel and shows the garage it was opened from, clearing that origin.</summary>
    protected void Close()
    {
        MenuSound.Click();
        if (KDMainMenuManager.isFromTractorSelection)
        {
            KDMainMenuManager.isFromTractorSelection = false;
            KDTractorSelectionPanel?.SetActive(true);
        }
        else if (KDMainMenuManager.isFromTrolleySelection)
        {
            KDMainMenuManager.isFromTrolleySelection = false;
            KDTrolleySelectionPanel?.SetActive(true);
        }
        else
        {
            KDTractorSelectionPanel?.SetActive(true);
        }
        OwnPanel?.SetActive(false);
    }
}
