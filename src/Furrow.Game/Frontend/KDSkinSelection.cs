using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Game.State;
using Furrow.Game.World;

namespace Furrow.Game.Frontend;

/// <summary>
/// The paint panel: one button per paint of the vehicle shown in a garage. The first paint is always
/// owned; every other one is unlocked for that vehicle by one rewarded video and applied at once.
/// </summary>
public sealed class KDSkinSelection : UnlockPanel<KDSkinSelection>
{
    public const int UnlockVideoPurpose = 5;

    public static KDSkinSelection? Instance => Live;

    public GameObject? KDCustiomizationPanel;

    /// <summary>The paint number last tapped.</summary>
    public int TappedSkin => Tapped;

    protected override int VideoPurpose => UnlockVideoPurpose;
    protected override GameObject? OwnPanel => KDCustiomizationPanel;
    protected override string UnlockedKey(string vehicle, int choice) => StoredKeys.SkinLocked(vehicle, choice);

    public void SetVehicleSkinButton(GameObject go) => Bind(go);

    public void KDSelectCurrentSkin(int SkinNumber) => Tap(SkinNumber);

    /// <summary>The reward of the paint video: the tapped paint is unlocked and put on at once.</summary>
    public void OnSkinRewardedComplete() => Unlock();

    public void HideCustomizationPanel() => Close();

    protected override void ShowTicks(GameObject vehicle) => ShowTick(Prefs.GetInt(StoredKeys.CurrentSkin(vehicle.Name), 0));

    protected override void Choose(GameObject vehicle, int choice) => Apply(vehicle, choice);

    protected override void OnUnlocked(GameObject vehicle, int choice) => Apply(vehicle, choice);

    private void Apply(GameObject vehicle, int k)
    {
        vehicle.GetComponent<KDChangeTextures>()?.SelectCurrentTexture(k);
        Prefs.SetInt(StoredKeys.CurrentSkin(vehicle.Name), k);
        ShowTick(k);
    }

    private void ShowTick(int skin)
    {
        var index = skin <= 1 ? 0 : skin - 1;
        for (var j = 0; j < TickImages.Length; j++) TickImages[j]?.GameObject.SetActive(j == index);
    }
}
