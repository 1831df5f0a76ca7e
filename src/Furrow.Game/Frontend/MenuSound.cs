using Furrow.Game.Level;

namespace Furrow.Game.Frontend;

/// <summary>The front end's button click: played through the persistent sound holder when one exists.</summary>
internal static class MenuSound
{
    public static void Click() => KDSoundManager.Instance?.KDButtonClickSound?.Play();
}
