/*
 * Measures the synthesised cue sounds directly from their samples: length, peak, loudness, fades
 * and pitch. A table gives the allowed length of a cue and feeds the theory, which makes the clip
 * and checks its shape. The other tests compare pitches, estimated by counting zero crossings,
 * check the pitch factors for rows and parts, and check that registering the content fills the
 * host's sound clips.
 */
using Tarvo.Audio;
using Tarvo.Content;
using Tarvo.Platform.Audio;
using Tarvo.Platform.Hosting;

namespace Tarvo.Game.Tests.Audio;

/// <summary>The sounds made for the cues: each one audible, with headroom, silent at its ends, as long as its moment.</summary>
public class CueSoundTests
{
    /// <summary>
    /// A row here is what makes the theory examine a cue, so a new cue needs its own row with the
    /// shortest and longest length.
    /// </summary>
    public static TheoryData<string, float, float> Lengths => new()
    {
        // cue, shortest and longest it may be, seconds
        { SoundCues.Tap, 0.03f, 0.08f },
        { SoundCues.PickUp, 0.08f, 0.2f },
        { SoundCues.Throw, 0.2f, 0.4f },
        { SoundCues.Hit, 0.15f, 0.35f },
        { SoundCues.HitPlayer, 0.3f, 0.6f },
        { SoundCues.BlownAway, 0.3f, 0.6f },
        { SoundCues.PartLand, 0.03f, 0.1f },   // forty in a second must not smear into a hum
        { SoundCues.RowComplete, 0.5f, 1f },
        { SoundCues.LiftStart, 0.3f, 0.8f },
        { SoundCues.LiftArrive, 0.3f, 0.8f },
        { SoundCues.StagePassed, 0.4f, 0.9f },
        { SoundCues.Win, 0.8f, 1.6f },
        { SoundCues.Lose, 0.8f, 1.6f },
        { SoundCues.DeathFall, 0.6f, 1.2f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_cue_is_audible_under_0_9_of_full_scale_starts_and_ends_on_zero_and_fills_its_length(string cue, float shortest, float longest)
    {
        var clip = CueSynthesizer.Make(cue);
        var s = clip.Samples;
        Assert.Equal(cue, clip.Name);
        Assert.InRange(clip.Seconds, shortest, longest);
        // The lower bound keeps a cue from being too faint, the upper one leaves headroom below
        // full scale.
        Assert.InRange(clip.Peak, 0.3f, 0.899f);
        // Root mean square over the whole clip: a single spike in near silence could pass the peak
        // check but not this one.
        float rms = MathF.Sqrt(s.Sum(v => v * v) / s.Length);
        Assert.True(rms > 0.02f, $"{cue}: rms {rms}");
        Assert.All(s, v => Assert.True(float.IsFinite(v)));

        // Faded in and out: the first and last samples are zero, the first millisecond rises without
        // a step (a step is a click), the last is quiet.
        int ms = clip.SampleRate / 1000;
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{cue}: ends {s[0]}, {s[^1]}");
        float step = 0f;
        for (int i = 1; i < ms; i++) step = MathF.Max(step, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(step < 0.05f, $"{cue}: jumps by {step} at the start");
        // At 44100 Hz, for example, ms is 44 by integer division, so this looks at the first 11
        // samples, a quarter of a millisecond.
        Assert.True(s.Take(ms / 4).Max(MathF.Abs) < 0.25f * clip.Peak, $"{cue}: loud at once");
        Assert.True(s.TakeLast(ms).Max(MathF.Abs) < 0.1f * clip.Peak, $"{cue}: cut off at the end");

        // No long silent tail: it is still heard (above -30 dB) in the last third of its length.
        int lastHeard = Array.FindLastIndex(s, v => MathF.Abs(v) > 0.03f * clip.Peak);
        // FindLastIndex gives -1 if no sample is loud enough, and that fails here too.
        Assert.True(lastHeard > s.Length * 2 / 3, $"{cue}: silent after {lastHeard / (float)clip.SampleRate:0.000} s of {clip.Seconds:0.000} s");
    }

    [Fact]
    public void The_win_phrase_rises_the_loss_phrase_and_the_fall_go_down_and_the_players_thud_is_heavier()
    {
        // Both windows keep clear of the faded ends: Start listens from 0.02 to 0.12 s, End from
        // 0.4 to 0.1 s before the clip's end. End therefore needs a clip of at least 0.4 s.
        float Start(string cue) => SynthPitch(CueSynthesizer.Make(cue), 0.02f, 0.12f);
        float End(string cue) { var c = CueSynthesizer.Make(cue); return SynthPitch(c, c.Seconds - 0.4f, c.Seconds - 0.1f); }
        Assert.True(End(SoundCues.Win) > 1.5f * Start(SoundCues.Win), $"win {Start(SoundCues.Win)} -> {End(SoundCues.Win)} Hz");
        Assert.True(End(SoundCues.Lose) < 0.8f * Start(SoundCues.Lose), $"lose {Start(SoundCues.Lose)} -> {End(SoundCues.Lose)} Hz");
        Assert.True(SynthPitch(CueSynthesizer.Make(SoundCues.DeathFall), 0.5f, 0.7f) < 0.5f * Start(SoundCues.DeathFall));

        var hit = CueSynthesizer.Make(SoundCues.Hit);
        var heavy = CueSynthesizer.Make(SoundCues.HitPlayer);
        Assert.True(heavy.Peak > hit.Peak && heavy.Seconds > hit.Seconds);
        Assert.True(SynthPitch(heavy, 0.05f, 0.15f) < SynthPitch(hit, 0.05f, 0.15f), "the player's thud is lower");
    }

    [Fact]
    public void Rows_climb_a_scale_up_to_two_octaves_and_the_parts_of_a_piece_click_at_nearby_pitches()
    {
        var rows = Enumerable.Range(0, 20).Select(SoundCues.RowPitch).ToArray();
        Assert.Equal(1f, rows[0]);
        for (int i = 1; i < 15; i++) Assert.True(rows[i] > rows[i - 1], $"row {i} does not step up");
        // A factor of 4 is two doublings of the frequency, so two octaves, reached after fourteen
        // rising steps. Later rows stay there instead of climbing on.
        Assert.Equal(4f, rows[14], 3);
        Assert.All(rows[14..], r => Assert.Equal(4f, r, 3));
        // An index below zero falls back to the unchanged pitch.
        Assert.Equal(1f, SoundCues.RowPitch(-1));

        var parts = Enumerable.Range(0, 12).Select(SoundCues.PartPitch).ToArray();
        // The limits are one and a half semitones either way, a factor of about 0.917 to 1.091.
        Assert.All(parts, p => Assert.InRange(p, MathF.Pow(2f, -1.5f / 12f), MathF.Pow(2f, 1.5f / 12f)));
        // Only neighbours must differ; a pitch may come back further along.
        for (int i = 1; i < parts.Length; i++) Assert.NotEqual(parts[i - 1], parts[i]);
    }

    [Fact]
    public void Every_cue_is_made_when_the_content_is_registered_and_the_same_each_time()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 1, ContentRoot = TestHosts.ContentRoot });
        TarvoContent.Register(host);
        // Compares the order as well as the names, so clips must be added in the order of
        // SoundCues.All.
        Assert.Equal(SoundCues.All, host.Sound.Clips.Select(c => c.Name));
        Assert.Equal(SoundCues.All.Length, SoundCues.All.Distinct().Count());
        // Sample for sample equality: making a cue twice must give identical data, so any noise in
        // it has to be repeatable.
        Assert.Equal(CueSynthesizer.Make(SoundCues.Throw).Samples, host.Sound.Clips.Single(c => c.Name == SoundCues.Throw).Samples);
        CueSynthesizer.AddAll(host.Sound); // a second registration keeps the sounds made
        Assert.Equal(SoundCues.All.Length, host.Sound.Clips.Count);
        Assert.Throws<ArgumentException>(() => CueSynthesizer.Make("bogus"));
    }

    /// <summary>The pitch, Hz, from zero crossings between two times (seconds).</summary>
    private static float SynthPitch(SoundClip clip, float from, float to)
    {
        // Counts sign changes, zero counting as positive. A tone crosses zero twice a cycle, hence
        // the half: 20 crossings in 0.1 s are 10 cycles, or 100 Hz. The window must lie inside the
        // clip, or the loop would index past its samples.
        int a = (int)(from * clip.SampleRate), b = (int)(to * clip.SampleRate), crossings = 0;
        for (int i = a + 1; i < b; i++) if ((clip.Samples[i - 1] < 0f) != (clip.Samples[i] < 0f)) crossings++;
        return crossings * 0.5f * clip.SampleRate / (b - a);
    }
}
