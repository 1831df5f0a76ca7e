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
        AskForSoundBuffer();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return;
        Ready = true;
        _backend = new RaylibSoundBackend();
        _sync = new AudioSync(_backend);
    }

    public bool Ready { get; }

    /// <summary>Milliseconds of sound the sound server is asked to hold for the game.</summary>
    public const int LatencyMilliseconds = 50;

    /// <summary>
    /// The device library asks the sound server for a very short buffer (about 30 ms). On a busy
    /// machine the game's sound thread then misses it now and then, and the server plays 6 ms of
    /// silence: a crackle (seen in recordings through a real server under load). 50 ms, about three
    /// frames, is still immediate for a click and leaves room. The PulseAudio client library reads the
    /// request from its environment when the device opens; a player's own setting is kept.
    /// </summary>
    private static void AskForSoundBuffer()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC") != null) return;
        // The native environment, where the library looks (the runtime's own copy is not seen there).
        SetEnv("PULSE_LATENCY_MSEC", LatencyMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);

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
        _backend!.Dispose();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// Sounds made from the engine's clips: a one-shot voice is a sound alias (it shares the samples), a
/// looping voice is mixed by the <see cref="LoopMixer"/>, which keeps it going without a gap.
/// </summary>
internal sealed unsafe class RaylibSoundBackend : ISoundBackend, IDisposable
{
    private readonly List<(AudioClip Clip, Sound Sound)> _clips = new();
    private readonly Dictionary<int, Sound> _voices = new();
    private readonly Dictionary<int, int> _loops = new();
    private readonly LoopMixer _mixer = new();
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
        _clips.Add((clip, sound));
        return _clips.Count - 1;
    }

    public int NewVoice(int clip, bool loop)
    {
        var id = _nextVoice++;
        if (loop) _loops[id] = _mixer.Voices.NewVoice(_clips[clip].Clip);
        else _voices[id] = Raylib.LoadSoundAlias(_clips[clip].Sound);
        return id;
    }

    public void FreeVoice(int voice)
    {
        if (_voices.Remove(voice, out var s)) Raylib.UnloadSoundAlias(s);
        else if (_loops.Remove(voice, out var l)) _mixer.Voices.FreeVoice(l);
    }

    public void Play(int voice)
    {
        if (_voices.TryGetValue(voice, out var s)) Raylib.PlaySound(s);
        else if (_loops.TryGetValue(voice, out var l)) _mixer.Voices.Play(l);
    }

    public void Stop(int voice)
    {
        if (_voices.TryGetValue(voice, out var s)) Raylib.StopSound(s);
        else if (_loops.TryGetValue(voice, out var l)) _mixer.Voices.Stop(l);
    }

    public bool IsPlaying(int voice)
        => _voices.TryGetValue(voice, out var s) ? Raylib.IsSoundPlaying(s) : _loops.TryGetValue(voice, out var l) && _mixer.Voices.IsPlaying(l);

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var s)) Raylib.SetSoundVolume(s, volume);
        else if (_loops.TryGetValue(voice, out var l)) _mixer.Voices.SetVolume(l, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var s)) Raylib.SetSoundPitch(s, pitch);
        else if (_loops.TryGetValue(voice, out var l)) _mixer.Voices.SetPitch(l, pitch);
    }

    /// <summary>Stops and frees everything (before the device closes).</summary>
    public void Dispose()
    {
        _mixer.Dispose();
        foreach (var s in _voices.Values) Raylib.UnloadSoundAlias(s);
        _voices.Clear();
        _loops.Clear();
        foreach (var (_, s) in _clips) Raylib.UnloadSound(s);
        _clips.Clear();
    }
}
