/*
 * Builds one parent object with a child audio source per sound, then adds a manager component to
 * the parent and hands it those sources; nothing here starts playback.
 */
using Furrow.Engine;
using Furrow.Engine.Audio;
using Furrow.Engine.Storage;
using Furrow.Game.Level;
using Furrow.Game.State;

namespace Furrow.Game.Content.Audio;

/// <summary>
/// Places the shared sound holder with all its sources. Scene builders call <see cref="Place"/>;
/// the first holder of the run stays, a later one removes itself when it wakes.
/// </summary>
public static class SoundHolder
{
    public static KDSoundManager Place()
    {
        var go = new GameObject("KDSoundManager");
        // Unless told otherwise a source plays once at full volume. Each gets its own child
        // object, so clip, looping and loudness are set separately.
        AudioSource Source(string name, AudioClip clip, bool loop = false, float volume = 1f)
        {
            var child = new GameObject(name, go.Transform);
            return child.AddComponent<AudioSource>(s => { s.Clip = clip; s.Loop = loop; s.Volume = volume; });
        }
        // The starting loudness is read from the stored preference, with DefaultBGVolume as the
        // fallback.
        var music = Source("BackgroundMusic", GameSounds.Music, loop: true, volume: Prefs.GetFloat(StoredKeys.KDCurrentBGVolume, StoredKeys.DefaultBGVolume));
        var click = Source("ButtonClick", GameSounds.Click, volume: 0.8f);
        var complete = Source("LevelComplete", GameSounds.LevelComplete);
        var fail = Source("LevelFail", GameSounds.LevelFail);
        // Loops like the music, so once started it repeats until stopped, unlike the other
        // effects.
        var fireworks = Source("Fireworks", GameSounds.Fireworks, loop: true, volume: 0.8f);
        var start = Source("StartTractor", GameSounds.EngineStart);
        var attach = Source("AttachTrailer", GameSounds.TrailerAttach);
        // Comes last because the callback assigns sources that must already exist.
        return go.AddComponent<KDSoundManager>(m =>
        {
            m.KDGameBGMusic = music;
            m.KDButtonClickSound = click;
            m.KDLevelCompleteSound = complete;
            m.KDLevelFailSound = fail;
            m.KDFirewaroksSound = fireworks;
            m.KDStartTractorSound = start;
            m.KDAttachTrailorSound = attach;
        });
    }
}
