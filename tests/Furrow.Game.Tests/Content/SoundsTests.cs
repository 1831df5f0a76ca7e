namespace Furrow.Game.Tests.Content;

using Furrow.Engine;
using Furrow.Engine.Audio;
using Furrow.Engine.Storage;
using Furrow.Game.Content.Audio;
using Furrow.Game.Level;
using Xunit;

public class SoundsTests
{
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
        var rms = MathF.Sqrt(s.Average(v => v * v));
        Assert.True(rms > 0.02f, $"{name} is almost silent (rms {rms})");
        if (loops)
        {
            // The jump from the last sample back to the first is no bigger than the clip's usual step.
            var typical = Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1])).OrderBy(v => v).ElementAt((int)(s.Length * 0.999));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"{name} clicks where it loops");
        }
        else
        {
            Assert.True(MathF.Abs(s[0]) < 0.05f && MathF.Abs(s[^1]) < 0.05f, $"{name} starts or ends with a click");
        }
    }

    [Fact]
    public void The_engine_sounds_higher_as_the_tractor_goes_faster()
    {
        var idle = TractorEngineSound.PitchFor(0, 0);
        var half = TractorEngineSound.PitchFor(0.5f, 1);
        var top = TractorEngineSound.PitchFor(1, 1);
        Assert.Equal(TractorEngineSound.IdlePitch, idle);
        Assert.True(idle < half && half < top);
        Assert.Equal(TractorEngineSound.TopPitch, top, 4);
    }

    [Fact]
    public void The_first_sound_holder_stays_across_scenes_and_a_later_copy_removes_itself()
    {
        using var engine = new Engine(new EngineOptions { ThrowOnComponentError = true, Prefs = new MemoryPrefsStore() });
        engine.Scenes.Register("A", _ => SoundHolder.Place());
        engine.Scenes.Register("B", _ => SoundHolder.Place());
        engine.Scenes.LoadSceneNow("A");
        var first = KDSoundManager.Instance!;
        Assert.Equal(0.3f, first.KDGameBGMusic!.Volume, 3);
        engine.Scenes.LoadSceneNow("B");
        engine.Step(1 / 60f);
        Assert.Same(first, KDSoundManager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(engine.Objects.AllObjects(), o => o.GetComponent<KDSoundManager>() != null);
        first.KDButtonClickSound!.Play();
        Assert.Contains("click", engine.Audio.PlayHistory);
    }
}
