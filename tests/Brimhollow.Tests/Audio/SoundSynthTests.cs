/*
 * Measures the synthesised clips' samples for loudness, peak, length and loop seams. A table of
 * names and length limits drives the first test and a shorter list of looping clips drives the
 * seam test; both look clips up by name in SoundSynth.Clips. A third test pins that collection's
 * size and checks that repeated reads give the same instances.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class SoundSynthTests
{
    public static TheoryData<string, float, float> Clips => new()
    {
        // name, shortest and longest sensible length in seconds
        { "engine", 0.5f, 2f },
        { "click", 0.01f, 0.2f },
        { "beep", 0.05f, 0.5f },
        { "horn", 0.2f, 1.5f },
        { "coin", 0.1f, 1f },
        { "hit_small", 0.05f, 0.6f },
        { "hit_big", 0.2f, 1.5f },
        { "burning", 0.5f, 4f },
        { "nitro", 0.3f, 2f },
        { "music", 4f, 30f },
        { "squeal", 0.5f, 2f },
        { "crunch", 0.2f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_audible_unclipped_and_of_a_sensible_length(string name, float minSeconds, float maxSeconds)
    {
        var clip = SoundSynth.Clips[name];
        Assert.InRange(clip.Duration, minSeconds, maxSeconds);
        Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);
        double sum = 0;
        int peak = 0;
        foreach (var s in clip.Samples)
        {
            sum += (double)s * s;
            // Widened to int first, because Math.Abs of a 16-bit -32768 would throw; as an int it
            // gives 32768, which fails the peak check below.
            peak = Math.Max(peak, Math.Abs((int)s));
        }
        // Dividing by 32768 puts the level on a 0 to 1 scale, so the 0.01 limit is about 328
        // sample units.
        double rms = Math.Sqrt(sum / clip.Samples.Length) / 32768.0;
        Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms:0.000})");
        Assert.True(peak < 32767, $"{name} clips");
    }

    [Fact]
    public void Clips_are_built_once_and_shared()
    {
        Assert.Same(SoundSynth.EngineLoop, SoundSynth.EngineLoop);
        Assert.Same(SoundSynth.Clips["music"], SoundSynth.Music);
        Assert.Equal(13, SoundSynth.Clips.Count);
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("burning")]
    [InlineData("nitro")]
    [InlineData("music")]
    [InlineData("squeal")]
    public void Loops_join_without_a_jump_at_the_seam(string name)
    {
        var s = SoundSynth.Clips[name].Samples;
        int jump = Math.Abs(s[0] - s[^1]);
        // A jump much bigger than the clip's typical step between neighbouring samples would click.
        double typical = 0;
        for (int i = 1; i < s.Length; i++) typical += Math.Abs(s[i] - s[i - 1]);
        typical /= s.Length - 1;
        // With a typical step of 50 the seam may jump by anything under 600; the 200 keeps very
        // smooth clips from failing on a tiny step.
        Assert.True(jump < typical * 8 + 200, $"{name}: seam jump {jump}, typical step {typical:0}");
    }
}
