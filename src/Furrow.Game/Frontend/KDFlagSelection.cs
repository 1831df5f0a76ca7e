using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Storage;
using Furrow.Engine.UI;
using Furrow.Game.Services;
using Furrow.Game.State;
using Furrow.Game.World;

namespace Furrow.Game.Frontend;

/// <summary>
/// The flag panel: choose a flag design for the vehicle shown in a garage and switch it on or off.
/// Flags are unlocked per vehicle by one rewarded video; one shared material carries the picture.
/// </summary>
public sealed class KDFlagSelection : Component
{
    public const int UnlockVideoPurpose = 4;

    private static readonly EngineLocal<KDFlagSelection?> s_instance = new();
    public static KDFlagSelection? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    public GameObject? KDTractorSelectionPanel;
    public GameObject? KDTrolleySelectionPanel;
    public GameObject? KDFlagPanel;
    public GameObject? KDRewardedAdPopUp;
    public Material? KDFlagMaterial;
    public Texture2D[] KDFlagTexture = [];
    public GameObject[] RewardedVideoButton = [];
    public Image[] LockedImages = [];
    public Image[] TickImages = [];

    private int CurrentFlagNo;
    private GameObject? objectused;

    public GameObject? BoundVehicle => objectused;
    public int TappedFlag => CurrentFlagNo;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private int FlagCount => TickImages.Length;

    public void SetFlagButton(GameObject go)
    {
        objectused = go;
        for (var j = 0; j < RewardedVideoButton.Length; j++)
        {
            var owned = Prefs.GetInt(StoredKeys.FlagLocked(go.Name, j + 1), 0) == 1;
            RewardedVideoButton[j]?.SetActive(!owned);
            if (j < LockedImages.Length) LockedImages[j]?.GameObject.SetActive(!owned);
        }
        // The ticks describe the vehicle now bound, not the one the panel showed before.
        for (var j = 0; j < TickImages.Length; j++)
            TickImages[j]?.GameObject.SetActive(Prefs.GetInt(StoredKeys.FlagShow(go.Name, j + 1), 0) == 1);
    }

    public void KDSelectCurrentFlag(int CurrentFlag)
    {
        CurrentFlagNo = CurrentFlag;
        MenuSound.Click();
        if (objectused == null) return;
        var name = objectused.Name;
        var k = CurrentFlag;
        if (Prefs.GetInt(StoredKeys.FlagLocked(name, k), 0) != 1)
        {
            KDRewardedAdPopUp?.SetActive(true);
            return;
        }
        if (Prefs.GetInt(StoredKeys.FlagShow(name, k), 0) != 1)
        {
            HideAllTicks();
            ClearShown(name);
            Tick(k)?.GameObject.SetActive(true);
            FlagObject()?.SetActive(true);
            SetFlagPicture(k);
            Prefs.SetInt(StoredKeys.FlagShow(name, k), 1);
            Prefs.SetInt(StoredKeys.SelectedFlag, k);
        }
        else
        {
            Prefs.SetInt(StoredKeys.FlagShow(name, k), 0);
            Tick(k)?.GameObject.SetActive(false);
            FlagObject()?.SetActive(false);
        }
    }

    public void KDShowRewardedVideoAd()
    {
        var ads = AdsManager.Instance;
        ads.RewardedNo = UnlockVideoPurpose;
        ads.ShowRewardedVideoAd();
    }

    public void KDHideRewardedVideoPanel() => KDRewardedAdPopUp?.SetActive(false);

    /// <summary>The reward of the flag video: the tapped flag is unlocked and switched on at once.</summary>
    public void OnFlagRewardedComplete()
    {
        var k = CurrentFlagNo;
        if (objectused == null || k < 1) return;
        var name = objectused.Name;
        SetFlagPicture(k);
        if (k - 1 < RewardedVideoButton.Length) RewardedVideoButton[k - 1]?.SetActive(false);
        if (k - 1 < LockedImages.Length) LockedImages[k - 1]?.GameObject.SetActive(false);
        KDHideRewardedVideoPanel();
        Prefs.SetInt(StoredKeys.FlagLocked(name, k), 1);
        Prefs.SetInt(StoredKeys.SelectedFlag, k);
        Prefs.SetInt(StoredKeys.CanShowFlag(name), 1);
        FlagObject()?.SetActive(true);
        HideAllTicks();
        Tick(k)?.GameObject.SetActive(true);
        ClearShown(name);
        Prefs.SetInt(StoredKeys.FlagShow(name, k), 1);
    }

    public void HideFlagPanel()
    {
        MenuSound.Click();
        KDSkinSelection.ReturnToGarage(KDTractorSelectionPanel, KDTrolleySelectionPanel);
        KDFlagPanel?.SetActive(false);
    }

    private GameObject? FlagObject() => objectused?.GetComponent<KDChangeTextures>()?.KDTractorFlag;

    private Image? Tick(int k) => k >= 1 && k <= TickImages.Length ? TickImages[k - 1] : null;

    private void HideAllTicks()
    {
        foreach (var t in TickImages) t?.GameObject.SetActive(false);
    }

    private void ClearShown(string vehicleName)
    {
        for (var m = 1; m <= FlagCount; m++) Prefs.SetInt(StoredKeys.FlagShow(vehicleName, m), 0);
    }

    private void SetFlagPicture(int k)
    {
        if (KDFlagMaterial != null && k >= 1 && k <= KDFlagTexture.Length) KDFlagMaterial.MainTexture = KDFlagTexture[k - 1];
    }
}
