using Furrow.Engine;

namespace Furrow.Game.Services;

/// <summary>
/// The rule the game's long-lived holders share (ad manager, analytics logger, feed loader, sound holder,
/// link opener): the first copy keeps its place for the whole run and survives scene loads; any later
/// copy removes itself when it is created.
/// </summary>
internal static class PersistentSingleton
{
    /// <summary>The live holder in <paramref name="slot"/>, or a new one on its own object.</summary>
    public static T GetOrCreate<T>(EngineLocal<T?> slot, string objectName) where T : Component, new()
    {
        if (slot.Value is { IsDestroyed: false } current) return current;
        var made = new GameObject(objectName).AddComponent<T>();
        // Made during a scene build, its Awake waits for the builder: claim the place now so a second
        // look-up in the same build does not make a second holder.
        if (slot.Value is not { IsDestroyed: false }) slot.Value = made;
        return made;
    }

    /// <summary>
    /// Called from Awake. The first copy claims the slot and is kept across scene loads (as a root object);
    /// a later copy is switched off and destroyed, and false is returned.
    /// </summary>
    public static bool Claim<T>(EngineLocal<T?> slot, T self) where T : Component
    {
        if (slot.Value is { IsDestroyed: false } existing && existing != self)
        {
            self.GameObject.SetActive(false);
            GameObject.Destroy(self.GameObject);
            return false;
        }
        slot.Value = self;
        if (self.Transform.Parent != null) self.Transform.SetParent(null, true);
        GameObject.DontDestroyOnLoad(self.GameObject);
        return true;
    }
}
