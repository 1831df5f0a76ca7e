using Furrow.Engine;
using Furrow.Engine.Audio;
using Furrow.Game.Services;

namespace Furrow.Game.Level;

/// <summary>
/// The shared sounds of every scene. The first copy placed in a scene keeps itself for the rest of
/// the run; a copy placed by a later scene removes itself, so the first one goes on playing.
/// Callers test <see cref="Instance"/> and play nothing when there is none.
/// </summary>
public class KDSoundManager : Component
{
    private static readonly EngineLocal<KDSoundManager?> s_instance = new();
    public static KDSoundManager? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>Background music of the menus; its volume is the stored music volume.</summary>
    public AudioSource? KDGameBGMusic;
    /// <summary>The click of every button.</summary>
    public AudioSource? KDButtonClickSound;
    public AudioSource? KDLevelCompleteSound;
    public AudioSource? KDLevelFailSound;
    public AudioSource? KDFirewaroksSound;
    public AudioSource? KDStartTractorSound;
    public AudioSource? KDAttachTrailorSound;

    protected override void Awake()
    {
        PersistentSingleton.Claim(s_instance, this);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
