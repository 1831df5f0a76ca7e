using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Furrow.Engine.Audio;
using Raylib_cs;

namespace Furrow.Desktop.Audio;

/// <summary>
/// Plays looping clips (the engine, the music, the fireworks) without a gap at their seam. The
/// library's sounds only play once: restarting one from the frame loop left 2–25 ms of silence at
/// every turn of the engine's loop, a click a second. Here one audio stream is filled on the
/// device's own thread by <see cref="LoopVoices"/>, which reads each clip round and round, so a loop
/// never waits for a frame.
/// </summary>
internal sealed unsafe class LoopMixer : IDisposable
{
    /// <summary>Samples a second of the mixed stream; the library converts it to the device's rate.</summary>
    public const int Rate = 44100;

    // The library's stream callback carries no context, and there is one sound device in a process:
    // the voices of the mixer that owns the stream are reached through this field from the device's thread.
    private static LoopVoices? s_active;

    private readonly AudioStream _stream;
    private bool _disposed;

    public LoopMixer()
    {
        if (s_active != null) throw new InvalidOperationException("the sound device already has a loop mixer");
        Voices = new LoopVoices(Rate);
        _stream = Raylib.LoadAudioStream(Rate, 32, 1);
        s_active = Voices;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public LoopVoices Voices { get; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        output.Clear();
        s_active?.Mix(output);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream); // the device no longer calls back after this
        s_active = null;
    }
}

/// <summary>
/// The looping voices and their mixing: each voice reads its clip round and round (the last sample
/// leads on to the first) at its pitch, and a volume change glides over a few milliseconds so it does
/// not click. Called from the game's thread (play, stop, volume, pitch) and the device's (mix).
/// </summary>
internal sealed class LoopVoices(int rate)
{
    /// <summary>Seconds a volume change takes from silence to full.</summary>
    private const float VolumeGlide = 0.01f;

    private sealed class Voice
    {
        public required float[] Samples;
        public required double Step;     // clip samples per output sample at pitch 1
        public double Position;
        public float Volume;             // now (moved towards Target sample by sample)
        public float Target;
        public float Set;                // the volume asked for (Target is 0 while stopping)
        public float Pitch = 1;
        public bool Playing;
        public bool Stopping;            // fading out; leaves the mix once silent
    }

    private readonly object _gate = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _playing = new();
    private int _next;

    public int NewVoice(AudioClip clip)
    {
        lock (_gate)
        {
            var id = _next++;
            _voices[id] = new Voice { Samples = clip.Samples, Step = clip.SampleRate / (double)rate };
            return id;
        }
    }

    public void FreeVoice(int id)
    {
        lock (_gate)
        {
            if (_voices.Remove(id, out var v)) _playing.Remove(v);
        }
    }

    /// <summary>From the start of the clip (also when it was sounding).</summary>
    public void Play(int id)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(id, out var v)) return;
            v.Stopping = false;
            v.Target = v.Set;
            v.Position = 0;
            // A start begins at the set volume at once; only later changes glide.
            v.Volume = v.Target;
            if (!v.Playing) { v.Playing = true; _playing.Add(v); }
        }
    }

    /// <summary>Fades the voice out over a few milliseconds (a cut mid-wave would click).</summary>
    public void Stop(int id)
    {
        lock (_gate)
        {
            if (_voices.TryGetValue(id, out var v) && v.Playing) { v.Stopping = true; v.Target = 0; }
        }
    }

    public bool IsPlaying(int id)
    {
        lock (_gate) return _voices.TryGetValue(id, out var v) && v.Playing && !v.Stopping;
    }

    /// <summary>Voices being mixed, fading ones included.</summary>
    public int Mixing { get { lock (_gate) return _playing.Count; } }

    public void SetVolume(int id, float volume)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(id, out var v)) return;
            v.Set = Math.Clamp(volume, 0f, 1f);
            if (!v.Stopping) v.Target = v.Set;
        }
    }

    public void SetPitch(int id, float pitch)
    {
        lock (_gate) if (_voices.TryGetValue(id, out var v)) v.Pitch = pitch;
    }

    /// <summary>Adds every playing voice into <paramref name="output"/> (the device's thread; allocates nothing).</summary>
    internal void Mix(Span<float> output)
    {
        var glidePerSample = 1f / (VolumeGlide * rate);
        lock (_gate)
        {
            for (var k = _playing.Count - 1; k >= 0; k--)
            {
                var v = _playing[k];
                var s = v.Samples;
                var n = s.Length;
                var step = v.Step * v.Pitch;
                var position = v.Position;
                var volume = v.Volume;
                var target = v.Target;
                for (var i = 0; i < output.Length; i++)
                {
                    if (volume != target)
                        volume = volume < target ? MathF.Min(target, volume + glidePerSample) : MathF.Max(target, volume - glidePerSample);
                    var at = (int)position;
                    var frac = (float)(position - at);
                    var a = s[at];
                    var b = s[at + 1 == n ? 0 : at + 1]; // the last sample leads on to the first
                    output[i] += volume * (a + (b - a) * frac);
                    position += step;
                    if (position >= n) position -= n;
                }
                v.Position = position;
                v.Volume = volume;
                if (v.Stopping && volume == 0) { v.Playing = false; v.Stopping = false; _playing.RemoveAt(k); }
            }
        }
        for (var i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }
}
