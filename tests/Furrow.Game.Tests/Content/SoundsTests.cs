/*
 * Checks the game's sounds as raw sample data, and the objects that play them. The table in Clips
 * gives each sound's name, permitted length and whether it loops; Clip turns the name into the
 * clip, and one theory measures level, offset and the ends of the wave. Separate tests cover the
 * evenness of the engine loop, the engine's pitch against speed, and the sound holder that must
 * outlive a change of scene.
 */
namespace Furrow.Game.Tests.Content;

using Furrow.Engine;
using Furrow.Engine.Audio;
using Furrow.Engine.Storage;
using Furrow.Game.Content.Audio;
using Furrow.Game.Level;
using Xunit;

public class SoundsTests
{
    /// <summary>
    /// The name has two uses: Clip picks the clip by it, and the test compares it with the clip's
    /// own name.
    /// </summary>
    public static TheoryData<string, float, float, bool> Clips => new()
    {
        // name, shortest, longest (s), loops
        { "click", 0.03f, 0.2f, false },
        { "engine start", 1f, 3f, false },
        { "engine loop", 0.5f, 2f, true },
        { "level complete", 1.5f, 4f, false },
        { "level fail", 1.5f, 4f, false },
        { "fireworks", 2f, 6f, true },
        { "trailer attach", 0.2f, 1.5f, false },
        { "background music", 10f, 40f, true },
    };

    /// <summary>
    /// Background music comes through the default arm, and so would a misspelt name; the comparison
    /// with clip.Name then fails for the misspelt one.
    /// </summary>
    private static AudioClip Clip(string name) => name switch
    {
        "click" => GameSounds.Click,
        "engine start" => GameSounds.EngineStart,
        "engine loop" => GameSounds.EngineLoop,
        "level complete" => GameSounds.LevelComplete,
        "level fail" => GameSounds.LevelFail,
        "fireworks" => GameSounds.Fireworks,
        "trailer attach" => GameSounds.TrailerAttach,
        _ => GameSounds.Music,
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_sound_is_audible_unclipped_and_seamless_where_it_loops(string name, float shortest, float longest, bool loops)
    {
        var clip = Clip(name);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, shortest, longest);
        var s = clip.Samples;
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        // The root mean square measures the level over the whole clip, where a peak would let one
        // loud sample pass for a sound. A value of 0.02 lies about 34 dB below full scale.
        var rms = MathF.Sqrt(s.Average(v => v * v));
        Assert.True(rms > 0.02f, $"{name} is almost silent (rms {rms})");
        // No offset: a speaker would only push against it (and a loop of it thumps when it starts and stops).
        var mean = s.Average(v => (double)v);
        Assert.True(Math.Abs(mean) < 0.005, $"{name} carries an offset of {mean:0.0000}");
        if (loops)
        {
            // Across the seam the wave goes on as it does anywhere else: the jump from the last sample to
            // the first, and the change of slope there, are no bigger than 99 % of the clip's own.
            static float P99(IEnumerable<float> v) { var o = v.OrderBy(x => x).ToArray(); return o[(int)(o.Length * 0.99)]; }
            // P99 sorts the values and takes the one at 99 % of the way up: of 1000 values it
            // returns index 990, so the nine largest cannot loosen the limit. Here the values are
            // the jumps between neighbouring samples.
            var step = P99(Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1])));
            // The second difference is the change of slope at sample i: 0, 0.1, 0.3 gives 0.3 -
            // 0.2 + 0 = 0.1. It needs a neighbour on both sides, hence two values fewer than there
            // are samples.
            var bend = P99(Enumerable.Range(1, s.Length - 2).Select(i => MathF.Abs(s[i + 1] - 2 * s[i] + s[i - 1])));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= step, $"{name} jumps by {MathF.Abs(s[0] - s[^1]):0.000} where it loops (its steps: {step:0.000})");
            // Compares the slope just after the start with the slope just before the end. The jump
            // between the two ends is not part of it, as the line above has already limited that.
            var seamBend = MathF.Abs((s[1] - s[0]) - (s[^1] - s[^2]));
            Assert.True(seamBend <= bend, $"{name} changes slope by {seamBend:0.000} where it loops (elsewhere: {bend:0.000})");
        }
        else
        {
            // A sound that plays once comes out of silence and goes back to it, so both ends must
            // lie near zero or the sudden step is heard.
            Assert.True(MathF.Abs(s[0]) < 0.05f && MathF.Abs(s[^1]) < 0.05f, $"{name} starts or ends with a click");
        }
    }

    [Fact]
    public void The_running_engine_holds_its_level_all_round_its_loop()
    {
        // A steady sound: no stretch of it fades, which would be heard as a beat once a turn.
        var s = GameSounds.EngineLoop.Samples;
        var rms = MathF.Sqrt(s.Average(v => v * v));
        // A twentieth of a second of samples; at 44100 a second that would be 2205.
        var window = GameSounds.EngineLoop.SampleRate / 20;
        // Only whole windows are measured, as a shorter rest at the end would give a level that
        // can't be compared with the others.
        for (var at = 0; at + window <= s.Length; at += window)
        {
            var part = MathF.Sqrt(s.Skip(at).Take(window).Average(v => v * v));
            // A factor of 0.7 allows a dip of about 3 dB below the level of the whole loop.
            Assert.True(part > rms * 0.7f, $"the engine loop drops to {20 * MathF.Log10(part / rms):0.0} dB at {at / (float)GameSounds.EngineLoop.SampleRate:0.00} s");
        }
    }

    [Fact]
    public void The_engine_sounds_higher_as_the_tractor_goes_faster()
    {
        var idle = TractorEngineSound.PitchFor(0, 0);
        var half = TractorEngineSound.PitchFor(0.5f, 1);
        var top = TractorEngineSound.PitchFor(1, 1);
        Assert.Equal(TractorEngineSound.IdlePitch, idle);
        // The order is strict, so a pitch that stopped rising between half and full speed would
        // fail.
        Assert.True(idle < half && half < top);
        Assert.Equal(TractorEngineSound.TopPitch, top, 4);
    }

    [Fact]
    public void The_first_sound_holder_stays_across_scenes_and_a_later_copy_removes_itself()
    {
        using var engine = new Engine(new EngineOptions { ThrowOnComponentError = true, Prefs = new MemoryPrefsStore() });
        // Both scenes place a holder, so loading B creates a second one beside the one that came
        // over from A.
        engine.Scenes.Register("A", _ => SoundHolder.Place());
        engine.Scenes.Register("B", _ => SoundHolder.Place());
        engine.Scenes.LoadSceneNow("A");
        var first = KDSoundManager.Instance!;
        Assert.Equal(0.3f, first.KDGameBGMusic!.Volume, 3);
        engine.Scenes.LoadSceneNow("B");
        // The count of holders below is taken after a frame has run, so that the later copy's
        // removal has been carried out.
        engine.Step(1 / 60f);
        Assert.Same(first, KDSoundManager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(engine.Objects.AllObjects(), o => o.GetComponent<KDSoundManager>() != null);
        // Playing through the surviving holder shows that its audio sources also came through the
        // change of scene, not just the manager object.
        first.KDButtonClickSound!.Play();
        Assert.Contains("click", engine.Audio.PlayHistory);
    }
}
