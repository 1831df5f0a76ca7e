namespace Furrow.Game.Content.Audio;

/// <summary>
/// Small building blocks for making the game's sounds in code: a sample buffer that voices are mixed
/// into, tones with envelopes, filtered noise, and a soft limiter that keeps the mix clean.
/// </summary>
internal sealed class SoundBuffer
{
    public const int Rate = 22050;

    public SoundBuffer(float seconds) { Samples = new float[(int)(seconds * Rate)]; }

    public float[] Samples { get; }
    public int Length => Samples.Length;
    public float Seconds => Length / (float)Rate;

    /// <summary>Adds a tone: <paramref name="wave"/> at a frequency that may glide from <paramref name="f0"/> to <paramref name="f1"/>.</summary>
    public void Tone(float start, float duration, float f0, float f1, float gain, Wave wave, Envelope env, float vibratoHz = 0, float vibratoDepth = 0)
    {
        int a = (int)(start * Rate), n = (int)(duration * Rate);
        double phase = 0;
        for (var i = 0; i < n && a + i < Length; i++)
        {
            if (a + i < 0) continue;
            var t = i / (float)Rate;
            var k = n <= 1 ? 0 : i / (float)(n - 1);
            var f = f0 * MathF.Pow(f1 / f0, k);
            if (vibratoDepth > 0) f *= 1 + vibratoDepth * MathF.Sin(MathF.Tau * vibratoHz * t);
            phase += f / Rate;
            Samples[a + i] += gain * env.At(t, duration) * Osc(wave, (float)(phase - Math.Floor(phase)));
        }
    }

    /// <summary>A bell-like note: a few partials that fade at different speeds.</summary>
    public void Bell(float start, float freq, float duration, float gain)
    {
        Tone(start, duration, freq, freq, gain, Wave.Sine, Envelope.Pluck(0.004f, duration * 0.35f));
        Tone(start, duration * 0.7f, freq * 2f, freq * 2f, gain * 0.35f, Wave.Sine, Envelope.Pluck(0.003f, duration * 0.18f));
        Tone(start, duration * 0.4f, freq * 3.01f, freq * 3.01f, gain * 0.12f, Wave.Sine, Envelope.Pluck(0.002f, duration * 0.08f));
    }

    /// <summary>Adds noise through a one-pole low-pass (cutoff in Hz may glide) with an envelope.</summary>
    public void Noise(float start, float duration, float cutoff0, float cutoff1, float gain, Envelope env, Random rng, bool highPass = false)
    {
        int a = (int)(start * Rate), n = (int)(duration * Rate);
        float low = 0;
        for (var i = 0; i < n && a + i < Length; i++)
        {
            if (a + i < 0) continue;
            var t = i / (float)Rate;
            var k = n <= 1 ? 0 : i / (float)(n - 1);
            var cutoff = cutoff0 * MathF.Pow(cutoff1 / cutoff0, k);
            var alpha = 1 - MathF.Exp(-MathF.Tau * cutoff / Rate);
            var white = (float)(rng.NextDouble() * 2 - 1);
            low += alpha * (white - low);
            var v = highPass ? white - low : low;
            Samples[a + i] += gain * env.At(t, duration) * v;
        }
    }

    /// <summary>Soft-clips the mix and scales its loudest point to <paramref name="peak"/>.</summary>
    public float[] Finish(float peak = 0.8f, float drive = 1.2f)
    {
        var max = 0f;
        for (var i = 0; i < Length; i++)
        {
            Samples[i] = MathF.Tanh(Samples[i] * drive);
            max = MathF.Max(max, MathF.Abs(Samples[i]));
        }
        if (max > 1e-6f)
            for (var i = 0; i < Length; i++) Samples[i] *= peak / max;
        return Samples;
    }

    /// <summary>Fades both ends over a few milliseconds so a one-shot never clicks.</summary>
    public void FadeEnds(float seconds = 0.005f)
    {
        var n = Math.Min(Length / 2, (int)(seconds * Rate));
        for (var i = 0; i < n; i++)
        {
            var g = i / (float)n;
            Samples[i] *= g;
            Samples[Length - 1 - i] *= g;
        }
    }

    public static float Osc(Wave wave, float p) => wave switch
    {
        Wave.Sine => MathF.Sin(MathF.Tau * p),
        Wave.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
        Wave.Square => p < 0.5f ? 0.7f : -0.7f,
        Wave.Saw => 2 * p - 1,
        // A warm, slightly hollow tone: a sine with a little second and third harmonic.
        Wave.Warm => MathF.Sin(MathF.Tau * p) + 0.3f * MathF.Sin(2 * MathF.Tau * p) + 0.12f * MathF.Sin(3 * MathF.Tau * p),
        _ => 0,
    };

    /// <summary>Frequency of a note given as semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2, semitonesFromA4 / 12f);
}

internal enum Wave { Sine, Triangle, Square, Saw, Warm }

/// <summary>Attack, decay to a sustain level, release at the end of the note.</summary>
internal readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release, bool Exponential = false)
{
    /// <summary>A plucked or struck note: quick attack, then an exponential fade with the given time constant.</summary>
    public static Envelope Pluck(float attack, float fade) => new(attack, fade, 0, 0.01f, true);

    public static Envelope Pad(float attack, float release) => new(attack, 0, 1, release);

    public float At(float t, float duration)
    {
        float g;
        if (t < Attack) g = Attack <= 0 ? 1 : t / Attack;
        else if (Exponential) g = MathF.Exp(-(t - Attack) / MathF.Max(1e-4f, Decay));
        else if (t < Attack + Decay) g = 1 - (1 - Sustain) * (t - Attack) / Decay;
        else g = Sustain;
        var untilEnd = duration - t;
        if (Release > 0 && untilEnd < Release) g *= MathF.Max(0, untilEnd / Release);
        return g;
    }
}
