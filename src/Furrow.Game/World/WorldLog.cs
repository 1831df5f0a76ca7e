using Furrow.Engine;
using Furrow.Engine.Systems;

namespace Furrow.Game.World;

/// <summary>
/// The one-line report a world rule gives when an object it addresses is not in the scene: the rule
/// skips that step and carries on, so a half-built layout never stops a level.
/// </summary>
internal static class WorldLog
{
    public static void Missing(Component owner, string what, string rule)
        => Debug.LogWarning($"{owner.GameObject.Name} ({owner.GetType().Name}): '{what}' is missing; step of '{rule}' skipped.");
}
