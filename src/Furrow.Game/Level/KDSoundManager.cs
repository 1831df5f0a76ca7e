using Furrow.Engine;
using Furrow.Engine.Audio;

namespace Furrow.Game.Level;

/// <summary>
/// The shared sounds of every scene. The first copy placed in a scene keeps itself for the rest of
/// the run; a copy placed by a later scene removes itself, so the first one goes on playing.
/// Callers test <see cref="Instance"/> and play nothing when there is none.
/// </summary>
public class KDSoundManager : Singleton<KDSoundManager>
{
    public static KDSoundManager? Instance => Live;

    protected override bool KeepAcrossScenes => true;

    /// <summary>Background music of the menus; its volume is the stored music volume.</summary>
    public AudioSource? KDGameBGMusic;
    /// <summary>The click of every button.</summary>
    public AudioSource? KDButtonClickSound;
    public AudioSource? KDLevelCompleteSound;
    public AudioSource? KDLevelFailSound;
    public AudioSource? KDFirewaroksSound;
    public AudioSource? KDStartTractorSound;
    public AudioSource? KDAttachTrailorSound;
}
