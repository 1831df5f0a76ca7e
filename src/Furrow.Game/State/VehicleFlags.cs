using Furrow.Engine.Storage;

namespace Furrow.Game.State;

/// <summary>
/// The flag rule shared by the tractor, the trolley and the texture components: a vehicle
/// shows its flag exactly when the stored flag number is both unlocked and marked shown for it.
/// </summary>
public static class VehicleFlags
{
    public static bool IsShown(string vehicleName, int selectedFlag) => IsShown(KeysOf(vehicleName, selectedFlag));

    /// <summary>The two stored keys the rule reads for a vehicle and flag number (kept by a caller that asks every frame).</summary>
    public static (string Locked, string Show) KeysOf(string vehicleName, int selectedFlag)
        => (StoredKeys.FlagLocked(vehicleName, selectedFlag), StoredKeys.FlagShow(vehicleName, selectedFlag));

    public static bool IsShown((string Locked, string Show) keys)
        => Prefs.GetInt(keys.Locked, 0) == 1 && Prefs.GetInt(keys.Show, 0) == 1;

    /// <summary>The rule with the stored "SelectedFlag".</summary>
    public static bool IsShown(string vehicleName) => IsShown(vehicleName, Prefs.GetInt(StoredKeys.SelectedFlag, 0));
}
