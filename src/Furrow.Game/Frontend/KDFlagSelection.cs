using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Storage;
using Furrow.Engine.UI;
using Furrow.Game.State;
using Furrow.Game.World;

namespace Furrow.Game.Frontend;

/// <summary>
/// The flag panel: choose a flag design for the vehicle shown in a garage and switch it on or off.
/// Flags are unlocked per vehicle by one rewarded video; one shared material carries the picture.
/// </summary>
public sealed class KDFlagSelection : UnlockPanel<KDFlagSelection>
{
    public const int UnlockVideoPurpose = 4;

    public static KDFlagSelection? Instance => Live;

    public GameObject? KDFlagPanel;
    public Material? KDFlagMaterial;
    public Texture2D[] KDFlagTexture = [];

    public int TappedFlag => Tapped;

    protected override int VideoPurpose => UnlockVideoPurpose;
    protected override GameObject? OwnPanel => KDFlagPanel;
    protected override string UnlockedKey(string vehicle, int choice) => StoredKeys.FlagLocked(vehicle, choice);

    private int FlagCount => TickImages.Length;

    public void SetFlagButton(GameObject go) => Bind(go);

    public void KDSelectCurrentFlag(int CurrentFlag) => Tap(CurrentFlag);

    /// <summary>The reward of the flag video: the tapped flag is unlocked and switched on at once.</summary>
    public void OnFlagRewardedComplete() => Unlock();

    public void HideFlagPanel() => Close();

    // The ticks describe the vehicle now bound, not the one the panel showed before.
    protected override void ShowTicks(GameObject vehicle)
    {
        for (var j = 0; j < TickImages.Length; j++)
            TickImages[j]?.GameObject.SetActive(Prefs.GetInt(StoredKeys.FlagShow(vehicle.Name, j + 1), 0) == 1);
    }

    /// <summary>An unlocked flag is switched on (the only one shown), or off when it is on.</summary>
    protected override void Choose(GameObject vehicle, int k)
    {
        var name = vehicle.Name;
        if (Prefs.GetInt(StoredKeys.FlagShow(name, k), 0) != 1)
        {
            HideAllTicks();
            ClearShown(name);
            Tick(k)?.GameObject.SetActive(true);
            FlagObject(vehicle)?.SetActive(true);
            SetFlagPicture(k);
            Prefs.SetInt(StoredKeys.FlagShow(name, k), 1);
            Prefs.SetInt(StoredKeys.SelectedFlag, k);
        }
        else
        {
            Prefs.SetInt(StoredKeys.FlagShow(name, k), 0);
            Tick(k)?.GameObject.SetActive(false);
            FlagObject(vehicle)?.SetActive(false);
        }
    }

    protected override void OnUnlocked(GameObject vehicle, int k)
    {
        var name = vehicle.Name;
        SetFlagPicture(k);
        Prefs.SetInt(StoredKeys.SelectedFlag, k);
        Prefs.SetInt(StoredKeys.CanShowFlag(name), 1);
        FlagObject(vehicle)?.SetActive(true);
        HideAllTicks();
        Tick(k)?.GameObject.SetActive(true);
        ClearShown(name);
        Prefs.SetInt(StoredKeys.FlagShow(name, k), 1);
    }

    private static GameObject? FlagObject(GameObject vehicle) => vehicle.GetComponent<KDChangeTextures>()?.KDTractorFlag;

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
