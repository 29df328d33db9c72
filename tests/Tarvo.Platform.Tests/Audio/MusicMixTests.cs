using Tarvo.Platform.Audio;

namespace Tarvo.Platform.Tests.Audio;

/// <summary>The music's level through a cue, a pause and the fade at the level's end, stepped a millisecond at a time.</summary>
public class MusicMixTests
{
    private static (float Level, float Step) Run(MusicMix mix, ref double now, double until, bool paused = false)
    {
        float level = mix.Advance(now, paused), step = 0f;
        for (; now < until; now += 0.001)
        {
            float next = mix.Advance(now, paused);
            step = MathF.Max(step, MathF.Abs(next - level));
            level = next;
        }
        return (level, step);
    }

    [Theory]
    [InlineData(1f, 0.45f)]
    [InlineData(0.5f, 0.725f)]     // a far, quiet cue ducks it less
    [InlineData(0f, 1f)]
    public void A_cue_ducks_the_music_smoothly_and_it_comes_back_after(float gain, float ducked)
    {
        var mix = new MusicMix();
        double now = 10.0;
        mix.Restart(now);
        Assert.Equal(1f, Run(mix, ref now, 11.0).Level);
        mix.CueStarted(now, 1f, gain);
        var under = Run(mix, ref now, 11.9);
        Assert.Equal(ducked, under.Level, 2);
        Assert.True(under.Step < 0.02f, $"steps by {under.Step} in a millisecond");
        var after = Run(mix, ref now, 14.0);
        Assert.Equal(1f, after.Level, 2);
        Assert.True(after.Step < 0.02f);
    }

    [Fact]
    public void Overlapping_cues_duck_as_deep_as_the_loudest_until_the_last_ends()
    {
        var mix = new MusicMix();
        double now = 0.0;
        mix.Restart(now);
        mix.CueStarted(now, 0.5f, 1f);
        Run(mix, ref now, 0.3);
        mix.CueStarted(now, 1f, 0.2f);                       // a quiet one starts under the loud one
        Assert.Equal(0.45f, Run(mix, ref now, 1.2).Level, 2);  // still as deep, and held until 1.3 s
        Assert.True(Run(mix, ref now, 3.0).Level > 0.99f);
    }

    [Fact]
    public void A_pause_softens_it_and_a_fade_takes_it_to_silence_without_a_step_and_then_ends_it()
    {
        var mix = new MusicMix();
        double now = 0.0;
        mix.Restart(now);
        Assert.Equal(MusicMix.PausedLevel, Run(mix, ref now, 1.0, paused: true).Level, 2);
        Assert.Equal(1f, Run(mix, ref now, 2.0).Level, 2);

        mix.FadeOut(now, 2.5f);
        Assert.False(mix.FadedOut(now));
        var half = Run(mix, ref now, 3.25);
        Assert.Equal(0.5f, half.Level, 2);
        mix.FadeOut(now, 0.1f);                               // a second end does not cut the fade short
        var fade = Run(mix, ref now, 4.6);
        Assert.True(fade.Level < 0.01f && fade.Step < 0.01f, $"level {fade.Level}, step {fade.Step}");
        Assert.True(mix.FadedOut(4.51));

        mix.Restart(now);                                     // the next level's loop starts at full level
        Assert.Equal(1f, mix.Advance(now + 0.01, false), 3);
    }
}
