/*
 * Runs the real engine's audio sources through AudioSync into a recording device, to check which
 * device calls a source's state leads to. A test builds sources, changes them, calls Frame to step
 * the engine and then sync, and reads what the fake wrote down. The fake numbers voices from 0 in
 * the order they are asked for, so the literal 0 and 1 in the asserts are the first and second
 * voice of that test. xUnit makes a new instance of the class for each test, so numbering and
 * records start afresh.
 */
using Furrow.Desktop.Audio;
using Furrow.Engine;
using Furrow.Engine.Audio;
using Xunit;

namespace Furrow.Desktop.Tests;

public sealed class AudioSyncTests : IDisposable
{
    /// <summary>A sound device that writes down what it was asked to do.</summary>
    private sealed class FakeDevice : ISoundBackend
    {
        /// <summary>
        /// Holds loads, plays, stops and frees in call order. New voices, volumes and pitches are
        /// kept in the other collections and leave no entry here.
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly Dictionary<int, int> VoiceClip = new();
        public readonly HashSet<int> Looping = new();
        /// <summary>
        /// Changes only through Play, Stop or a test clearing it: the fake never finishes a clip by
        /// itself, however many frames pass.
        /// </summary>
        public readonly HashSet<int> Sounding = new();
        public readonly Dictionary<int, float> Volume = new();
        public readonly Dictionary<int, float> Pitch = new();
        public int Loaded;
        private int _next;

        /// <summary>
        /// Returns the count before adding one, so the first clip is 0 and Loaded ends as the
        /// number of loads.
        /// </summary>
        public int LoadClip(AudioClip clip) { Calls.Add("load " + clip.Name); return Loaded++; }
        /// <summary>
        /// Numbers are not reused: once voice 0 is freed, the next voice is 1, which lets a test
        /// tell a replacement from the old voice.
        /// </summary>
        public int NewVoice(int clip, bool loop) { VoiceClip[_next] = clip; if (loop) Looping.Add(_next); return _next++; }
        /// <summary>
        /// Leaves Sounding alone, so freeing a voice without stopping it would still show as sound.
        /// </summary>
        public void FreeVoice(int voice) { Calls.Add($"free {voice}"); VoiceClip.Remove(voice); }
        public void Play(int voice) { Calls.Add($"play {voice}"); Sounding.Add(voice); }
        public void Stop(int voice) { Calls.Add($"stop {voice}"); Sounding.Remove(voice); }
        public bool IsPlaying(int voice) => Sounding.Contains(voice);
        public void SetVolume(int voice, float volume) => Volume[voice] = volume;
        public void SetPitch(int voice, float pitch) => Pitch[voice] = pitch;
        /// <summary>
        /// Compares the whole entry, so voice 1 does not also count "play 10".
        /// </summary>
        public int Plays(int voice) => Calls.Count(c => c == $"play {voice}");
    }

    private readonly Engine.Engine _engine = new(new EngineOptions { ThrowOnComponentError = true });
    private readonly FakeDevice _device = new();
    private readonly AudioSync _sync;
    private static readonly AudioClip Beep = new("beep", new float[2205], 22050);   // 0.1 s

    public AudioSyncTests() { _sync = new AudioSync(_device); }
    public void Dispose() => _engine.Dispose();

    private AudioSource Source(string name, AudioClip? clip = null, bool loop = false)
        => new GameObject(name).AddComponent<AudioSource>(s => { s.Clip = clip ?? Beep; s.Loop = loop; });

    /// <summary>
    /// The step comes first, so the sync sees the sources as this frame left them.
    /// </summary>
    private void Frame(float dt = 1 / 60f)
    {
        _engine.Step(dt);
        _sync.Sync(_engine.Audio);
    }

    [Fact]
    public void Plays_once_per_play_restarts_on_replay_and_stops_with_the_engine()
    {
        var s = Source("horn");
        s.Play();
        // Two frames are about 0.03 s, well inside the 0.1 s beep, so a second play here could
        // only be a wrong restart.
        Frame(); Frame();
        Assert.Equal(1, _device.Plays(0));
        s.Play();                                  // pressed again while still sounding: from the start
        Frame();
        Assert.Equal(2, _device.Plays(0));
        s.Stop();
        Frame();
        Assert.DoesNotContain(0, _device.Sounding);
        // One more frame after the stop shows that the stop is sent once and not repeated while
        // the source stays silent.
        Frame();
        Assert.Equal(1, _device.Calls.Count(c => c == "stop 0"));
    }

    [Fact]
    public void Volume_follows_source_and_listener_and_pitch_follows_the_source()
    {
        var s = Source("engine", loop: true);
        s.Volume = 0.5f; s.Pitch = 1.5f;
        _engine.Audio.ListenerVolume = 0.6f;
        s.Play();
        Frame();
        // Source volume times listener volume: 0.5 * 0.6 = 0.3.
        Assert.Equal(0.3f, _device.Volume[0], 4);
        Assert.Equal(1.5f, _device.Pitch[0], 4);
        _engine.Audio.ListenerVolume = 0;          // muted in the settings
        s.Pitch = 0;                               // never a zero or negative pitch to the device
        Frame();
        Assert.Equal(0f, _device.Volume[0]);
        Assert.True(_device.Pitch[0] > 0);
    }

    [Fact]
    public void A_looping_source_is_restarted_when_the_device_finishes_it_and_a_single_one_is_not()
    {
        var loop = Source("loop", loop: true);
        // Five seconds long, so the clip is nowhere near its end after two frames; only the device
        // says it has finished.
        var once = Source("once", new AudioClip("long", new float[22050 * 5], 22050));
        loop.Play(); once.Play();
        Frame();
        _device.Sounding.Clear();                  // the device reached the end of both
        Frame();
        Assert.Equal(2, _device.Plays(0));
        Assert.Equal(1, _device.Plays(1));
    }

    [Fact]
    public void A_looping_source_plays_on_a_looping_voice_and_a_source_switched_to_play_once_gets_a_new_voice()
    {
        var s = Source("engine", loop: true);
        s.Play();
        Frame();
        Assert.Contains(0, _device.Looping);
        s.Loop = false;
        s.Play();
        Frame();
        // Voice 0 was made looping, so playing once needs a replacement, which the fake numbers 1.
        Assert.Contains("free 0", _device.Calls);
        Assert.DoesNotContain(1, _device.Looping);
        Assert.Equal(1, _device.Plays(1));
    }

    [Fact]
    public void Sources_sharing_a_clip_load_it_once_but_sound_on_their_own_voices()
    {
        var a = Source("a"); var b = Source("b");
        a.Play(); b.Play();
        Frame();
        Assert.Equal(1, _device.Loaded);
        // Freed voices leave this map, so two entries mean that both sources still hold a voice of
        // their own.
        Assert.Equal(2, _device.VoiceClip.Count);
        Assert.Equal(2, _device.Sounding.Count);
    }

    [Fact]
    public void A_destroyed_source_is_silenced_and_its_voice_freed()
    {
        var s = Source("tractor", loop: true);
        s.Play();
        Frame();
        GameObject.Destroy(s.GameObject);
        Frame();
        Assert.Contains("stop 0", _device.Calls);
        Assert.Contains("free 0", _device.Calls);
        Assert.Equal(0, _sync.VoiceCount);
    }

    [Fact]
    public void An_empty_clip_is_never_sent_to_the_device()
    {
        // Looping makes this the harder case: a source that keeps wanting to sound must still
        // cause no load and no play.
        var s = Source("silence", new AudioClip("empty", Array.Empty<float>(), 22050), loop: true);
        s.Play();
        Frame(); Frame();
        Assert.Equal(0, _device.Loaded);
        Assert.Empty(_device.Calls);
    }
}
