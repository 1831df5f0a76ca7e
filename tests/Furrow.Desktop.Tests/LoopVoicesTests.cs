using Furrow.Desktop.Audio;
using Furrow.Engine.Audio;
using Xunit;

namespace Furrow.Desktop.Tests;

/// <summary>The looping voices as the device's thread mixes them, buffer by buffer.</summary>
public sealed class LoopVoicesTests
{
    private const int Rate = 8000;
    // 100 samples holding exactly four cycles: a loop whose seam is seamless by itself.
    private static readonly AudioClip Tone = new("tone", Enumerable.Range(0, 100).Select(i => MathF.Sin(MathF.Tau * 4 * i / 100f)).ToArray(), Rate);

    private static float[] Mix(LoopVoices voices, int samples, int buffer = 64)
    {
        var all = new float[samples];
        for (var at = 0; at < samples; at += buffer) voices.Mix(all.AsSpan(at, Math.Min(buffer, samples - at)));
        return all;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.8f)]
    [InlineData(1.9f)]
    public void A_loop_runs_on_through_its_seam_as_if_the_clip_never_ended(float pitch)
    {
        var voices = new LoopVoices(Rate);
        var v = voices.NewVoice(Tone);
        voices.SetVolume(v, 0.5f);
        voices.SetPitch(v, pitch);
        voices.Play(v);
        var output = Mix(voices, 1000); // ten turns of the clip at pitch 1, in buffers that do not line up with it
        for (var i = 0; i < output.Length; i++)
        {
            var expected = 0.5f * MathF.Sin(MathF.Tau * 4 * pitch * i / 100f);
            Assert.True(MathF.Abs(output[i] - expected) < 0.02f, $"sample {i}: {output[i]:0.000} instead of {expected:0.000}");
        }
    }

    [Fact]
    public void Volume_changes_glide_and_a_stop_fades_out_then_leaves_the_mix()
    {
        var flat = new AudioClip("flat", Enumerable.Repeat(1f, 50).ToArray(), Rate);
        var voices = new LoopVoices(Rate);
        var v = voices.NewVoice(flat);
        voices.SetVolume(v, 0.2f);
        voices.Play(v);
        Assert.Equal(0.2f, Mix(voices, 1)[0], 4); // a start is at its volume at once
        voices.SetVolume(v, 1f);
        var rising = Mix(voices, 200);
        Assert.True(rising[0] < 0.3f && rising[^1] == 1f, "the new volume is reached, not jumped to");
        var glide = 1f / (0.01f * Rate); // full scale in 10 ms
        Assert.All(rising.Zip(rising.Skip(1)), p => Assert.True(p.Second - p.First <= glide + 1e-5f));

        voices.Stop(v);
        Assert.False(voices.IsPlaying(v));
        var falling = Mix(voices, 200);
        Assert.True(falling[0] > 0.9f && falling[^1] == 0f, "the stop fades out");
        Assert.Equal(0, voices.Mixing);
        voices.Play(v); // and starts again from the start, at the volume set
        Assert.Equal(1f, Mix(voices, 1)[0], 4);
    }

    [Fact]
    public void Several_loops_add_up_and_the_sum_never_leaves_full_scale()
    {
        var flat = new AudioClip("flat", Enumerable.Repeat(0.7f, 50).ToArray(), Rate);
        var voices = new LoopVoices(Rate);
        int a = voices.NewVoice(flat), b = voices.NewVoice(flat);
        voices.SetVolume(a, 0.5f); voices.SetVolume(b, 0.25f);
        voices.Play(a); voices.Play(b);
        Assert.Equal(0.7f * 0.75f, Mix(voices, 10)[^1], 4);
        voices.SetVolume(b, 1f);
        Assert.Equal(1f, Mix(voices, 200)[^1]); // 0.35 + 0.7 held at 1
        voices.FreeVoice(a);
        Assert.Equal(0.7f, Mix(voices, 10)[^1], 4);
    }
}
