namespace Furrow.Engine.Audio;

/// <summary>Mono PCM samples (−1…1) made in code; the desktop audio device turns them into sounds.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>
/// A sound emitter. Playing state is tracked by the engine in real time (clip length ÷ pitch), so it is
/// right on a machine with no audio device too.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    public AudioClip? Clip { get; set; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool IsPlaying { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; internal set; }
    /// <summary>Bumped on every Play, so the device restarts the sound.</summary>
    public int PlayVersion { get; private set; }

    protected internal override void Awake() { if (PlayOnAwake) Play(); }

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        PlaybackTime = 0;
        PlayVersion++;
        Engine.Audio.Register(this);
    }

    public void Stop() { IsPlaying = false; PlaybackTime = 0; }

    protected internal override void OnDisable() => Stop();
}

/// <summary>The audio state of one engine: the global listener volume and the sources that play.</summary>
public sealed class AudioState
{
    private readonly List<AudioSource> _playing = new();
    private float _listener = 1f;

    /// <summary>Global volume 0…1 applied on top of every source (0 mutes everything).</summary>
    public float ListenerVolume { get => _listener; set => _listener = Math.Clamp(value, 0f, 1f); }

    public IReadOnlyList<AudioSource> Playing => _playing;

    /// <summary>Names of clips started, in order (for tests and the automation driver).</summary>
    public List<string> PlayHistory { get; } = new();

    internal void Register(AudioSource s)
    {
        if (!_playing.Contains(s)) _playing.Add(s);
        PlayHistory.Add(s.Clip?.Name ?? s.Name);
        if (PlayHistory.Count > 1000) PlayHistory.RemoveRange(0, 500);
    }

    internal void Tick(float realDelta)
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.IsDestroyed || !s.IsPlaying || s.Clip == null) { s.IsPlaying = false; _playing.RemoveAt(i); continue; }
            s.PlaybackTime += realDelta * MathF.Max(0.01f, s.Pitch);
            if (s.PlaybackTime >= s.Clip.Length)
            {
                if (s.Loop) s.PlaybackTime %= MathF.Max(1e-3f, s.Clip.Length);
                else { s.IsPlaying = false; s.PlaybackTime = 0; _playing.RemoveAt(i); }
            }
        }
    }
}

/// <summary>Short access to the global listener volume, for game code.</summary>
public static class AudioListener
{
    public static float Volume { get => Engine.Current.Audio.ListenerVolume; set => Engine.Current.Audio.ListenerVolume = value; }
}
