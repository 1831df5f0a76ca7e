using Furrow.Engine.Audio;
using Raylib_cs;

namespace Furrow.Desktop.Audio;

/// <summary>
/// The sound device. Opened only when the host allows it; when the device is not ready (no sound
/// card, a headless machine) the game runs silently and no sound call is ever made — after a failed
/// start the library's sound functions are not safe to call.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private readonly RaylibSoundBackend? _backend;
    private readonly AudioSync? _sync;
    private bool _disposed;

    public RaylibAudio(bool allowed)
    {
        if (!allowed) return;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return;
        Ready = true;
        _backend = new RaylibSoundBackend();
        _sync = new AudioSync(_backend);
    }

    public bool Ready { get; }

    public void Sync(AudioState state)
    {
        if (!Ready || _disposed) return;
        _sync!.Sync(state);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Ready) return;
        _sync!.StopAll();
        _backend!.UnloadAll();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Sounds made from the engine's clips, and sound aliases as voices (they share the samples).</summary>
internal sealed unsafe class RaylibSoundBackend : ISoundBackend
{
    private readonly List<Sound> _clips = new();
    private readonly Dictionary<int, Sound> _voices = new();
    private int _nextVoice;

    public int LoadClip(AudioClip clip)
    {
        Sound sound;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        if (sound.FrameCount == 0) return -1;
        _clips.Add(sound);
        return _clips.Count - 1;
    }

    public int NewVoice(int clip)
    {
        var id = _nextVoice++;
        _voices[id] = Raylib.LoadSoundAlias(_clips[clip]);
        return id;
    }

    public void FreeVoice(int voice)
    {
        if (_voices.Remove(voice, out var s)) Raylib.UnloadSoundAlias(s);
    }

    public void Play(int voice) { if (_voices.TryGetValue(voice, out var s)) Raylib.PlaySound(s); }
    public void Stop(int voice) { if (_voices.TryGetValue(voice, out var s)) Raylib.StopSound(s); }
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var s) && Raylib.IsSoundPlaying(s);
    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var s)) Raylib.SetSoundVolume(s, volume); }
    public void SetPitch(int voice, float pitch) { if (_voices.TryGetValue(voice, out var s)) Raylib.SetSoundPitch(s, pitch); }

    public void UnloadAll()
    {
        foreach (var s in _voices.Values) Raylib.UnloadSoundAlias(s);
        _voices.Clear();
        foreach (var s in _clips) Raylib.UnloadSound(s);
        _clips.Clear();
    }
}
