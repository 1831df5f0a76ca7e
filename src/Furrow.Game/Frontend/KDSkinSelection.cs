using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.UI;
using Furrow.Game.Services;
using Furrow.Game.State;
using Furrow.Game.World;

namespace Furrow.Game.Frontend;

/// <summary>
/// The paint panel: one button per paint of the vehicle shown in a garage. The first paint is always
/// owned; every other one is unlocked for that vehicle by one rewarded video and applied at once.
/// </summary>
public sealed class KDSkinSelection : Component
{
    public const int UnlockVideoPurpose = 5;

    private static readonly EngineLocal<KDSkinSelection?> s_instance = new();
    public static KDSkinSelection? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    public GameObject? KDTractorSelectionPanel;
    public GameObject? KDTrolleySelectionPanel;
    public GameObject? KDCustiomizationPanel;
    public GameObject? KDRewardedAdPopUp;
    /// <summary>Per paint, the watch-video marker on its button.</summary>
    public GameObject[] RewardedVideoButton = [];
    /// <summary>Per paint, the lock marker.</summary>
    public Image[] LockedImages = [];
    /// <summary>Per paint, the tick on the paint the vehicle wears now.</summary>
    public Image[] TickImages = [];

    private GameObject? objectused;
    private int CurrentSkinNo;

    /// <summary>The vehicle the panel paints.</summary>
    public GameObject? BoundVehicle => objectused;
    /// <summary>The paint number last tapped.</summary>
    public int TappedSkin => CurrentSkinNo;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SetVehicleSkinButton(GameObject go)
    {
        objectused = go;
        for (var j = 0; j < RewardedVideoButton.Length; j++)
        {
            var owned = Prefs.GetInt(StoredKeys.SkinLocked(go.Name, j + 1), 0) == 1;
            RewardedVideoButton[j]?.SetActive(!owned);
            if (j < LockedImages.Length) LockedImages[j]?.GameObject.SetActive(!owned);
        }
        ShowTick(Prefs.GetInt(StoredKeys.CurrentSkin(go.Name), 0));
    }

    public void KDSelectCurrentSkin(int SkinNumber)
    {
        MenuSound.Click();
        CurrentSkinNo = SkinNumber;
        if (objectused == null) return;
        if (Prefs.GetInt(StoredKeys.SkinLocked(objectused.Name, SkinNumber), 0) != 1)
        {
            KDRewardedAdPopUp?.SetActive(true);
            return;
        }
        Apply(SkinNumber);
    }

    public void KDShowRewardedVideoAd()
    {
        var ads = AdsManager.Instance;
        ads.RewardedNo = UnlockVideoPurpose;
        ads.ShowRewardedVideoAd();
    }

    public void KDHideRewardedVideoPanel() => KDRewardedAdPopUp?.SetActive(false);

    /// <summary>The reward of the paint video: the tapped paint is unlocked and put on at once.</summary>
    public void OnSkinRewardedComplete()
    {
        var k = CurrentSkinNo;
        if (objectused == null || k < 1) return;
        if (k - 1 < RewardedVideoButton.Length) RewardedVideoButton[k - 1]?.SetActive(false);
        if (k - 1 < LockedImages.Length) LockedImages[k - 1]?.GameObject.SetActive(false);
        KDHideRewardedVideoPanel();
        Prefs.SetInt(StoredKeys.SkinLocked(objectused.Name, k), 1);
        Apply(k);
    }

    private void Apply(int k)
    {
        objectused!.GetComponent<KDChangeTextures>()?.SelectCurrentTexture(k);
        Prefs.SetInt(StoredKeys.CurrentSkin(objectused.Name), k);
        ShowTick(k);
    }

    private void ShowTick(int skin)
    {
        var index = skin <= 1 ? 0 : skin - 1;
        for (var j = 0; j < TickImages.Length; j++) TickImages[j]?.GameObject.SetActive(j == index);
    }

    public void HideCustomizationPanel()
    {
        MenuSound.Click();
        ReturnToGarage(KDTractorSelectionPanel, KDTrolleySelectionPanel);
        KDCustiomizationPanel?.SetActive(false);
    }

    /// <summary>Shows the garage panel a paint or flag panel was opened from, clearing that origin.</summary>
    internal static void ReturnToGarage(GameObject? tractorPanel, GameObject? trolleyPanel)
    {
        if (KDMainMenuManager.isFromTractorSelection)
        {
            KDMainMenuManager.isFromTractorSelection = false;
            tractorPanel?.SetActive(true);
        }
        else if (KDMainMenuManager.isFromTrolleySelection)
        {
            KDMainMenuManager.isFromTrolleySelection = false;
            trolleyPanel?.SetActive(true);
        }
        else
        {
            tractorPanel?.SetActive(true);
        }
    }
}
