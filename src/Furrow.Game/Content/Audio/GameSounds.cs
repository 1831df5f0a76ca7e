using Furrow.Engine.Audio;

namespace Furrow.Game.Content.Audio;

/// <summary>
/// The game's sounds, made in code once per run (the clips are read-only data, so every engine may
/// share them): button click, engine start and running loop, level complete and fail jingles,
/// fireworks, the trailer hitch and the background music.
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<AudioClip> s_click = new(MakeClick);
    private static readonly Lazy<AudioClip> s_engineStart = new(MakeEngineStart);
    private static readonly Lazy<AudioClip> s_engineLoop = new(MakeEngineLoop);
    private static readonly Lazy<AudioClip> s_complete = new(MakeLevelComplete);
    private static readonly Lazy<AudioClip> s_fail = new(MakeLevelFail);
    private static readonly Lazy<AudioClip> s_fireworks = new(MakeFireworks);
    private static readonly Lazy<AudioClip> s_attach = new(MakeTrailerAttach);
    private static readonly Lazy<AudioClip> s_music = new(MakeMusic);

    public static AudioClip Click => s_click.Value;
    public static AudioClip EngineStart => s_engineStart.Value;
    /// <summary>A seamless one-second loop of the running engine; play it with a pitch that follows speed.</summary>
    public static AudioClip EngineLoop => s_engineLoop.Value;
    public static AudioClip LevelComplete => s_complete.Value;
    public static AudioClip LevelFail => s_fail.Value;
    /// <summary>A seamless loop of bursts and crackle.</summary>
    public static AudioClip Fireworks => s_fireworks.Value;
    public static AudioClip TrailerAttach => s_attach.Value;
    /// <summary>Eight bars of a light country tune that loop without a seam.</summary>
    public static AudioClip Music => s_music.Value;

    /// <summary>Starts making every sound on the thread pool, one task a sound (they are otherwise made when first asked for).</summary>
    public static void MakeAllAside()
    {
        foreach (var clip in new[] { s_music, s_engineStart, s_engineLoop, s_complete, s_fail, s_fireworks, s_attach, s_click }) _ = Task.Run(() => clip.Value);
    }

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, SoundBuffer.Rate);

    private static AudioClip MakeClick()
    {
        var b = new SoundBuffer(0.09f);
        var rng = new Random(11);
        b.Tone(0, 0.09f, 1500, 900, 0.7f, Wave.Sine, Envelope.Pluck(0.001f, 0.02f));
        b.Tone(0, 0.05f, 3100, 2900, 0.15f, Wave.Triangle, Envelope.Pluck(0.0005f, 0.008f));
        b.Noise(0, 0.02f, 3000, 3000, 0.25f, Envelope.Pluck(0.0005f, 0.004f), rng, highPass: true);
        b.FadeEnds(0.002f);
        return Clip("click", b.Finish(0.7f));
    }

    private static void EngineVoice(SoundBuffer b, float start, float duration, float f0, float f1, float gain, Envelope env)
    {
        b.Tone(start, duration, f0, f1, gain, Wave.Saw, env);
        b.Tone(start, duration, f0 * 2, f1 * 2, gain * 0.45f, Wave.Square, env);
        b.Tone(start, duration, f0 * 0.5f, f1 * 0.5f, gain * 0.8f, Wave.Sine, env);
    }

    private static AudioClip MakeEngineStart()
    {
        var b = new SoundBuffer(2.0f);
        var rng = new Random(21);
        // The starter cranks: a whine chopped by the pistons' compression strokes.
        b.Tone(0, 0.75f, 170, 240, 0.22f, Wave.Triangle, Envelope.Pad(0.05f, 0.05f), vibratoHz: 11, vibratoDepth: 0.08f);
        for (var i = 0; i < 8; i++)
            b.Noise(i * 0.09f, 0.07f, 900, 500, 0.25f, Envelope.Pluck(0.005f, 0.03f), rng);
        // It catches with a thump, revs once and settles to idle.
        b.Tone(0.72f, 0.3f, 90, 40, 0.6f, Wave.Sine, Envelope.Pluck(0.003f, 0.12f));
        EngineVoice(b, 0.72f, 0.45f, 30, 68, 0.28f, new Envelope(0.04f, 0, 1, 0.05f));
        EngineVoice(b, 1.15f, 0.85f, 68, 38, 0.28f, new Envelope(0.03f, 0, 1, 0.3f));
        b.Noise(0.72f, 1.28f, 700, 300, 0.12f, new Envelope(0.05f, 0, 1, 0.3f), rng);
        b.FadeEnds();
        return Clip("engine start", b.Finish(0.8f));
    }

    private static AudioClip MakeEngineLoop()
    {
        // Every tone has a whole number of cycles in one second and runs on past it, so what follows
        // the cut continues the start exactly; only the rattle, which does not repeat, is cross-faded.
        var b = new SoundBuffer(1.1f);
        var rng = new Random(31);
        var steady = new Envelope(0, 0, 1, 0);
        EngineVoice(b, 0, b.Seconds, 38, 38, 0.3f, steady);
        b.Tone(0, b.Seconds, 114, 114, 0.06f, Wave.Sine, steady);
        var s = b.Samples;
        // Firing pulses and a soft rattle of noise riding on them.
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SoundBuffer.Rate;
            var pulse = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 19 * t) + 0.05f * MathF.Sin(MathF.Tau * 3 * t);
            low += 0.08f * ((float)(rng.NextDouble() * 2 - 1) - low);
            s[i] = s[i] * pulse + low * 0.25f * pulse;
        }
        // The 19 Hz undertone beats with the 19 Hz pulse into a steady offset: taken out, as a speaker
        // would only push against it. Last, the loop is turned so that it starts an eighth of a firing
        // cycle in, away from the sawtooth's and the square's edges: its seam is smooth in value and slope.
        var loop = Normalise(RemoveOffset(CrossFade(s, 1.0f, 0.1f)), 0.6f);
        return Clip("engine loop", Rotate(RemoveOffset(loop), SoundBuffer.Rate / (38 * 8)));
    }

    private static AudioClip MakeLevelComplete()
    {
        var b = new SoundBuffer(2.8f);
        var rng = new Random(41);
        // C major: a rising arpeggio, then the full chord ringing over a warm pad, with sparkles.
        int[] run = { 3, 7, 10 };
        for (var i = 0; i < run.Length; i++) b.Bell(i * 0.14f, SoundBuffer.Note(run[i]), 0.6f, 0.35f);
        foreach (var n in new[] { 7, 10, 15 }) b.Bell(0.45f, SoundBuffer.Note(n), 2.2f, 0.3f);
        foreach (var n in new[] { -9, -5, -2, 3 }) b.Tone(0.42f, 2.3f, SoundBuffer.Note(n), SoundBuffer.Note(n), 0.08f, Wave.Warm, Envelope.Pad(0.06f, 1.2f), 5, 0.003f);
        b.Tone(0.42f, 1.0f, SoundBuffer.Note(-21), SoundBuffer.Note(-21), 0.3f, Wave.Triangle, Envelope.Pluck(0.01f, 0.4f));
        int[] sparkle = { 15, 19, 22, 27, 22, 19, 27 };
        for (var i = 0; i < sparkle.Length; i++)
            b.Bell(0.7f + i * 0.13f + (float)rng.NextDouble() * 0.03f, SoundBuffer.Note(sparkle[i]), 0.4f, 0.1f);
        b.FadeEnds();
        return Clip("level complete", b.Finish(0.8f));
    }

    private static AudioClip MakeLevelFail()
    {
        var b = new SoundBuffer(2.4f);
        // A gentle falling "wah-wah": three steps down and a long note that wavers.
        int[] steps = { -2, -3, -4 };
        for (var i = 0; i < steps.Length; i++)
        {
            var f = SoundBuffer.Note(steps[i]);
            b.Tone(i * 0.38f, 0.4f, f, f * 0.985f, 0.3f, Wave.Warm, new Envelope(0.03f, 0.1f, 0.8f, 0.1f));
        }
        var last = SoundBuffer.Note(-5);
        b.Tone(1.14f, 1.2f, last, last * 0.97f, 0.34f, Wave.Warm, new Envelope(0.04f, 0.2f, 0.7f, 0.6f), 5.5f, 0.012f);
        foreach (var n in new[] { -17, -14, -10 })
            b.Tone(1.14f, 1.25f, SoundBuffer.Note(n), SoundBuffer.Note(n), 0.1f, Wave.Triangle, Envelope.Pad(0.1f, 0.7f));
        b.FadeEnds();
        return Clip("level fail", b.Finish(0.75f));
    }

    private static AudioClip MakeFireworks()
    {
        const float loop = 3.0f;
        var b = new SoundBuffer(loop + 1.5f);
        var rng = new Random(51);
        float[] bursts = { 0.1f, 1.05f, 1.9f };
        foreach (var at in bursts)
        {
            var whistle = 0.45f + (float)rng.NextDouble() * 0.15f;
            b.Tone(at, whistle, 700, 2300 + (float)rng.NextDouble() * 500, 0.06f, Wave.Sine, Envelope.Pad(0.05f, 0.05f));
            var boom = at + whistle;
            b.Noise(boom, 0.9f, 500, 70, 0.9f, Envelope.Pluck(0.004f, 0.22f), rng);
            b.Tone(boom, 0.5f, 70, 38, 0.5f, Wave.Sine, Envelope.Pluck(0.003f, 0.15f));
            for (var i = 0; i < 26; i++)
                b.Noise(boom + 0.1f + (float)rng.NextDouble() * 0.8f, 0.015f, 4000, 4000, 0.3f * (float)rng.NextDouble(), Envelope.Pluck(0.0005f, 0.004f), rng, highPass: true);
        }
        // The last burst rings past the end: fold it onto the start so the loop has no seam.
        return Clip("fireworks", Normalise(Fold(b.Samples, loop), 0.8f));
    }

    private static AudioClip MakeTrailerAttach()
    {
        var b = new SoundBuffer(0.7f);
        var rng = new Random(61);
        b.Tone(0, 0.3f, 120, 55, 0.7f, Wave.Sine, Envelope.Pluck(0.002f, 0.07f));
        b.Noise(0, 0.08f, 2500, 800, 0.4f, Envelope.Pluck(0.001f, 0.02f), rng);
        foreach (var (f, fade, g) in new[] { (1250f, 0.22f, 0.22f), (2830f, 0.14f, 0.14f), (4170f, 0.08f, 0.1f) })
            b.Tone(0.003f, 0.6f, f, f, g, Wave.Sine, Envelope.Pluck(0.001f, fade));
        // The latch drops a moment later.
        b.Tone(0.13f, 0.12f, 1900, 1700, 0.15f, Wave.Triangle, Envelope.Pluck(0.001f, 0.02f));
        b.Noise(0.13f, 0.03f, 3000, 3000, 0.15f, Envelope.Pluck(0.0005f, 0.006f), rng, highPass: true);
        b.FadeEnds();
        return Clip("trailer attach", b.Finish(0.8f));
    }

    private static AudioClip MakeMusic()
    {
        const float beat = 60f / 96f;
        const int bars = 8;
        var loop = bars * 4 * beat;
        var b = new SoundBuffer(loop + 2f);
        var rng = new Random(71);
        // G – D – Em – C – G – D – C – D, each chord as (bass root, pad notes), semitones from A4.
        (int Bass, int Fifth, int[] Pad)[] chords =
        {
            (-26, -19, new[] { -14, -10, -7 }), (-19, -24, new[] { -12, -7, -3 }), (-29, -22, new[] { -14, -10, -5 }), (-21, -14, new[] { -14, -9, -5 }),
            (-26, -19, new[] { -14, -10, -7 }), (-19, -24, new[] { -12, -7, -3 }), (-21, -14, new[] { -14, -9, -5 }), (-19, -24, new[] { -12, -7, -3 }),
        };
        for (var bar = 0; bar < bars; bar++)
        {
            var t0 = bar * 4 * beat;
            var c = chords[bar];
            foreach (var n in c.Pad)
                b.Tone(t0, 4 * beat + 0.3f, SoundBuffer.Note(n), SoundBuffer.Note(n), 0.05f, Wave.Warm, Envelope.Pad(0.35f, 0.5f), 4.5f, 0.002f);
            // Boom-chick: bass on 1 and 3, a soft strum on 2 and 4.
            b.Tone(t0, beat * 1.2f, SoundBuffer.Note(c.Bass), SoundBuffer.Note(c.Bass), 0.3f, Wave.Triangle, Envelope.Pluck(0.01f, 0.35f));
            b.Tone(t0 + 2 * beat, beat * 1.2f, SoundBuffer.Note(c.Fifth), SoundBuffer.Note(c.Fifth), 0.26f, Wave.Triangle, Envelope.Pluck(0.01f, 0.35f));
            foreach (var off in new[] { 1, 3 })
                for (var i = 0; i < c.Pad.Length; i++)
                {
                    var f = SoundBuffer.Note(c.Pad[i] + 12);
                    b.Tone(t0 + off * beat + i * 0.012f, 0.4f, f, f, 0.06f, Wave.Triangle, Envelope.Pluck(0.003f, 0.1f));
                }
            // Kick on 1 and 3, shaker on the eighths.
            foreach (var k in new[] { 0, 2 }) b.Tone(t0 + k * beat, 0.25f, 95, 45, 0.35f, Wave.Sine, Envelope.Pluck(0.002f, 0.07f));
            for (var e = 0; e < 8; e++)
                b.Noise(t0 + e * beat / 2, 0.06f, 5000, 5000, e % 2 == 1 ? 0.07f : 0.035f, Envelope.Pluck(0.002f, 0.015f), rng, highPass: true);
        }
        // The tune, on the G major pentatonic: (beat, semitones from A4, length in beats).
        (float At, int Note, float Len)[] melody =
        {
            (0, 2, 1), (1, 5, 1), (2, 7, 0.5f), (2.5f, 5, 0.5f), (3, 2, 1),
            (4, 0, 1.5f), (5.5f, 2, 0.5f), (6, 0, 1), (7, -7, 1),
            (8, 7, 1), (9, 5, 1), (10, 2, 1), (11, -2, 1),
            (12, 0, 1), (13, -2, 1), (14, -5, 2),
            (16, 2, 0.5f), (16.5f, 5, 0.5f), (17, 10, 1), (18, 7, 1), (19, 5, 1),
            (20, 7, 1), (21, 5, 0.5f), (21.5f, 2, 0.5f), (22, 0, 2),
            (24, -2, 1), (25, 0, 1), (26, 2, 1), (27, 7, 1),
            (28, 5, 2), (30, 0, 1.5f),
        };
        foreach (var (at, note, len) in melody)
        {
            var f = SoundBuffer.Note(note);
            var dur = len * beat + 0.25f;
            b.Tone(at * beat, dur, f, f, 0.2f, Wave.Warm, Envelope.Pluck(0.006f, 0.25f + 0.15f * len), 5f, 0.003f);
            b.Tone(at * beat, dur * 0.6f, f * 2, f * 2, 0.04f, Wave.Sine, Envelope.Pluck(0.004f, 0.12f));
        }
        // Fold everything that rings past the end back onto the start: a seamless loop.
        return Clip("background music", Normalise(Fold(b.Samples, loop), 0.7f));
    }

    /// <summary>
    /// Cuts a mix to <paramref name="loopSeconds"/>, blending what follows the cut into the first
    /// <paramref name="fadeSeconds"/>, so the end runs on into the start without a jump.
    /// </summary>
    private static float[] CrossFade(float[] s, float loopSeconds, float fadeSeconds)
    {
        var n = (int)(loopSeconds * SoundBuffer.Rate);
        var fade = Math.Min((int)(fadeSeconds * SoundBuffer.Rate), s.Length - n);
        var outp = new float[n];
        Array.Copy(s, outp, n);
        for (var i = 0; i < fade; i++)
        {
            var k = i / (float)fade;
            outp[i] = s[i] * k + s[n + i] * (1 - k);
        }
        return outp;
    }

    /// <summary>Cuts a mix to <paramref name="loopSeconds"/> and adds what rang past the end to its start.</summary>
    private static float[] Fold(float[] s, float loopSeconds)
    {
        var n = (int)(loopSeconds * SoundBuffer.Rate);
        var outp = new float[n];
        Array.Copy(s, outp, Math.Min(n, s.Length));
        for (var i = n; i < s.Length; i++) outp[(i - n) % n] += s[i];
        return outp;
    }

    /// <summary>Takes the average out of a loop, so it swings about zero (a constant keeps its seam as it was).</summary>
    private static float[] RemoveOffset(float[] s)
    {
        var mean = 0.0;
        foreach (var v in s) mean += v;
        mean /= s.Length;
        for (var i = 0; i < s.Length; i++) s[i] -= (float)mean;
        return s;
    }

    /// <summary>The loop started <paramref name="by"/> samples later, the skipped part moved to its end.</summary>
    private static float[] Rotate(float[] s, int by)
    {
        var outp = new float[s.Length];
        for (var i = 0; i < s.Length; i++) outp[i] = s[(i + by) % s.Length];
        return outp;
    }

    private static float[] Normalise(float[] s, float peak)
    {
        var max = 0f;
        for (var i = 0; i < s.Length; i++) { s[i] = MathF.Tanh(s[i] * 1.1f); max = MathF.Max(max, MathF.Abs(s[i])); }
        if (max > 1e-6f) for (var i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }
}
