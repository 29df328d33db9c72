using Tarvo.Audio;

namespace Tarvo.Game.Tests.Audio;

/// <summary>The arenas' loops: seamless where they come round, under full scale, each arena's own, and a bad score refused.</summary>
public class MusicLoopTests
{
    public static TheoryData<string> Loops => new(MusicLoops.All.Select(t => t.Name));

    private static MusicTune Tune(string name) => MusicLoops.All.Single(t => t.Name == name);

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_played_twice_is_one_unbroken_performance_and_peaks_under_full_scale(string name)
    {
        var tune = Tune(name);
        var once = MusicSynthesizer.Render(tune);
        var twice = MusicSynthesizer.Render(tune, 2);
        Assert.Equal((int)Math.Round(tune.Seconds * 44100), once.Length);
        Assert.InRange(tune.Seconds, 12f, 30f);

        // What the player hears at the loop point (the loop's end, then its start again) is what a
        // performance twice as long plays there: no note is cut and none starts twice.
        Assert.Equal(2 * once.Length, twice.Length);
        float worst = 0f;
        for (int i = 0; i < twice.Length; i++) worst = MathF.Max(worst, MathF.Abs(twice[i] - once[i % once.Length]));
        Assert.True(worst < 1e-4f, $"{name}: differs from itself by {worst} round the loop");

        // And the join is no bigger a step than the steps within the loop.
        float step = 0f;
        for (int i = 1; i < once.Length; i++) step = MathF.Max(step, MathF.Abs(once[i] - once[i - 1]));
        Assert.True(MathF.Abs(once[0] - once[^1]) <= step, $"{name}: steps by {MathF.Abs(once[0] - once[^1])} at the join");

        float peak = once.Max(MathF.Abs);
        Assert.InRange(peak, 0.6f, MusicSynthesizer.Peak + 1e-4f);
        float rms = MathF.Sqrt(once.Sum(v => v * v) / once.Length);
        Assert.True(rms > 0.08f, $"{name}: rms {rms}");    // a full mix, not a lone melody
        Assert.All(once, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void Every_arena_has_a_key_and_a_tempo_of_its_own()
    {
        Assert.Equal(MusicLoops.All.Length, MusicLoops.All.Select(t => t.Tempo).Distinct().Count());
        Assert.Equal(MusicLoops.All.Length, MusicLoops.All.Select(t => (t.Key, string.Join(",", t.Mode))).Distinct().Count());
        Assert.Equal(MusicLoops.All.Length, MusicLoops.All.Select(t => t.Name).Distinct().Count());
    }

    [Theory]
    [InlineData("1:4 1:4 1:4 1:3", "lasts 15 beats, not 16")]
    [InlineData("1:3 | 1:1 1:4 1:4 1:4", "a bar line at beat 3")]
    [InlineData("1:4 x:4 1:4 1:4", "'x:4' is a degree is -6 to 15")]
    [InlineData("1:4 1-4 1:4 1:4", "'1-4' is not degree:beats")]
    public void A_score_that_does_not_fill_its_bars_is_refused_with_the_word_at_fault(string melody, string message)
    {
        var tune = new MusicTune { Name = "test", Tempo = 120f, Key = 60, Mode = [0, 2, 4, 5, 7, 9, 11], Lead = MusicTimbre.Pluck, Chords = [1, 4, 5, 1], Melody = melody, Bass = "1:4" };
        var ex = Assert.Throws<ArgumentException>(() => MusicSynthesizer.Render(tune));
        Assert.Contains(message, ex.Message);
        Assert.Contains("'test'", ex.Message);
    }
}
