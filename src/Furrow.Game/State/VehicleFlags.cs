using Furrow.Engine.Storage;

namespace Furrow.Game.State;

/// <summary>
/// The flag rule shared by the tractor, the trolley and the texture components: a vehicle
/// shows its flag exactly when the stored flag number is both unlocked and marked shown for it.
/// </summary>
public static class VehicleFlags
{
    public static bool IsShown(string vehicleName, int selectedFlag)
        => Prefs.GetInt(StoredKeys.FlagLocked(vehicleName, selectedFlag), 0) == 1
        && Prefs.GetInt(StoredKeys.FlagShow(vehicleName, selectedFlag), 0) == 1;

    /// <summary>The rule with the stored "SelectedFlag".</summary>
    public static bool IsShown(string vehicleName) => IsShown(vehicleName, Prefs.GetInt(StoredKeys.SelectedFlag, 0));
}
