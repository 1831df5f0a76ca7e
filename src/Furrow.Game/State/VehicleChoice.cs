using Furrow.Engine.Storage;
using Furrow.Engine.Systems;

namespace Furrow.Game.State;

/// <summary>
/// The one rule that turns the stored "CurrentTractor" or "CurrentTrolley" into the model a level plays.
/// A stored index stands when the scene has a model for it and the player owns it. Anything else — a
/// locked vehicle the garage was browsed to, a number with no model, a damaged store — is played as
/// model 0, the vehicle each garage opens on and always owns; the stored key is corrected to match
/// and the log says so, so every later reader of the key agrees with what is on screen.
/// Model 0 counts as owned whatever its key says: the garages store it as bought every time they start.
/// </summary>
public static class VehicleChoice
{
    /// <summary>The tractor to play among <paramref name="models"/> tractor models.</summary>
    public static int Tractor(IPrefsStore prefs, int models)
        => Choose(prefs, StoredKeys.CurrentTractor, StoredKeys.TractorUnlockKeys, models, "tractor");

    /// <summary>The trolley to play among <paramref name="models"/> trolley models.</summary>
    public static int Trolley(IPrefsStore prefs, int models)
        => Choose(prefs, StoredKeys.CurrentTrolley, StoredKeys.TrolleyUnlockKeys, models, "trolley");

    /// <summary>Whether <paramref name="index"/> names one of <paramref name="models"/> models that the player owns.</summary>
    public static bool Playable(IPrefsStore prefs, IReadOnlyList<string> unlockKeys, int index, int models)
        => index >= 0 && index < models && (index == 0 || (index < unlockKeys.Count && prefs.GetInt(unlockKeys[index], 0) != 0));

    private static int Choose(IPrefsStore prefs, string key, IReadOnlyList<string> unlockKeys, int models, string what)
    {
        var stored = prefs.GetInt(key, 0);
        if (Playable(prefs, unlockKeys, stored, models)) return stored;
        var reason = stored >= 0 && stored < models ? $"a {what} the player does not own" : $"not a {what} model (0 to {models - 1})";
        Debug.LogWarning($"level start: stored \"{key}\" = {stored} is {reason}; playing {what} 0 and storing it.");
        prefs.SetInt(key, 0);
        return 0;
    }
}
