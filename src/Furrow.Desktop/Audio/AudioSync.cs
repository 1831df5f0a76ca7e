using Furrow.Engine.Audio;

namespace Furrow.Desktop.Audio;

/// <summary>What the sound device offers the game: clips loaded once, a voice per playing source.</summary>
internal interface ISoundBackend
{
    /// <summary>Loads a clip's samples; returns a handle, or −1 when the clip cannot be played (no samples).</summary>
    int LoadClip(AudioClip clip);
    /// <summary>
    /// A voice that plays a loaded clip independently of other voices of the same clip; a
    /// <paramref name="loop"/> voice plays it over and over, without a gap at the seam, until stopped.
    /// </summary>
    int NewVoice(int clip, bool loop);
    void FreeVoice(int voice);
    void Play(int voice);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
}

/// <summary>
/// Follows the engine's audio state each frame: a source whose play count changed starts again from
/// the beginning, volumes and pitches follow the source and the listener, looping sources play on
/// looping voices (and are restarted should the device ever finish one), and sources the engine no
/// longer plays are stopped.
/// </summary>
internal sealed class AudioSync
{
    private sealed class Voice
    {
        public int Handle = -1;
        public AudioClip? Clip;
        public bool Loop;
        public int PlayVersion = -1;
        public float Volume = -1;
        public float Pitch = -1;
        public bool Sounding;
    }

    private readonly ISoundBackend _backend;
    private readonly Dictionary<AudioClip, int> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioSource> _seen = new(ReferenceEqualityComparer.Instance);

    public AudioSync(ISoundBackend backend) { _backend = backend; }

    public int VoiceCount => _voices.Count;
    public int ClipCount => _clips.Count;

    public void Sync(AudioState state)
    {
        _seen.Clear();
        var playing = state.Playing;
        for (var i = 0; i < playing.Count; i++) // by index: a read-only list's enumerator would be allocated each frame
        {
            var s = playing[i];
            if (s.IsDestroyed || !s.IsPlaying || s.Clip == null) continue;
            var clip = ClipHandle(s.Clip);
            if (clip < 0) continue;
            if (!_voices.TryGetValue(s, out var v)) { v = new Voice(); _voices[s] = v; }
            if (!ReferenceEquals(v.Clip, s.Clip) || v.Loop != s.Loop)
            {
                if (v.Handle >= 0) { _backend.Stop(v.Handle); _backend.FreeVoice(v.Handle); }
                v.Handle = _backend.NewVoice(clip, s.Loop);
                v.Clip = s.Clip;
                v.Loop = s.Loop;
                v.PlayVersion = -1; v.Volume = -1; v.Pitch = -1;
            }
            _seen.Add(s);

            var volume = Math.Clamp(s.Volume * state.ListenerVolume, 0f, 1f);
            if (volume != v.Volume) { _backend.SetVolume(v.Handle, volume); v.Volume = volume; }
            var pitch = Math.Clamp(s.Pitch, 0.05f, 8f);
            if (pitch != v.Pitch) { _backend.SetPitch(v.Handle, pitch); v.Pitch = pitch; }

            if (v.PlayVersion != s.PlayVersion)
            {
                _backend.Play(v.Handle); // from the start, also when it still sounded
                v.PlayVersion = s.PlayVersion;
            }
            else if (s.Loop && !_backend.IsPlaying(v.Handle))
                _backend.Play(v.Handle); // a device that could not keep the loop going
            v.Sounding = true;
        }

        List<AudioSource>? gone = null;
        foreach (var (s, v) in _voices)
        {
            if (_seen.Contains(s)) continue;
            if (v.Sounding) { _backend.Stop(v.Handle); v.Sounding = false; }
            if (s.IsDestroyed) (gone ??= new()).Add(s);
        }
        if (gone != null)
            foreach (var s in gone) { _backend.FreeVoice(_voices[s].Handle); _voices.Remove(s); }
    }

    private int ClipHandle(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var h))
        {
            h = clip.Samples.Length == 0 || clip.SampleRate <= 0 ? -1 : _backend.LoadClip(clip);
            _clips[clip] = h;
        }
        return h;
    }

    /// <summary>Stops every voice (the window closes).</summary>
    public void StopAll()
    {
        foreach (var v in _voices.Values) if (v.Handle >= 0) _backend.Stop(v.Handle);
    }
}
