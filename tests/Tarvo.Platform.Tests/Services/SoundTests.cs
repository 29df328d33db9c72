/*
 * Checks sound requests, pitch limits, the mute setting and clip registration without playing
 * audio. Tests listen to the Requested and MutedChanged events and compare what they carry with
 * the counters. The mute setting goes through a PersistentStore, so a second Sound built on the
 * same path shows what the next start would read.
 */
using Tarvo.Platform.Audio;
using Tarvo.Platform.Services;

namespace Tarvo.Platform.Tests.Services;

public class SoundTests
{
    private static Sound New(string? storePath = null) => new(new PersistentStore(new Log(), storePath));

    [Fact]
    public void Requests_are_counted_per_cue_and_announced_in_order_with_their_positions_muted_or_not()
    {
        var sound = New();
        var heard = new List<SoundRequest>();
        sound.Requested += heard.Add;

        sound.Play("tap");
        sound.PlayAt("thud", new Vec3(1f, 2f, 3f), fromPlayer: false, pitch: 0.5f);
        sound.SetMuted(true);
        // Muting does not suppress the request: it is still announced and counted, which gives
        // "thud" 2 and a total of 3.
        sound.PlayAt("thud", new Vec3(-4f, 0f, 0f), fromPlayer: true);

        Assert.Equal(
            [
                new SoundRequest("tap", default, false, false, 1f),
                new SoundRequest("thud", new Vec3(1f, 2f, 3f), true, false, 0.5f),
                new SoundRequest("thud", new Vec3(-4f, 0f, 0f), true, true, 1f),
            ], heard);
        Assert.Equal((1, 2, 0, 3), (sound.Count("tap"), sound.Count("thud"), sound.Count("never"), sound.TotalRequests));
        // Full level applies to a cue without a position and to one from the player; the
        // positioned "thud" from elsewhere is the only false.
        Assert.Equal([true, false, true], heard.Select(r => r.FullLevel));
    }

    /// <summary>
    /// NaN needs its own case because comparisons with it are false, so a test for pitch &lt;= 0
    /// alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_pitch_that_is_not_a_positive_rate_is_refused_and_not_counted(float pitch)
    {
        var sound = New();
        Assert.Throws<ArgumentOutOfRangeException>(() => sound.Play("tap", pitch));
        // The refusal must come before counting, or the rejected request would show up here.
        Assert.Equal(0, sound.Count("tap"));
    }

    [Fact]
    public void The_mute_choice_is_kept_in_the_store_for_the_next_start_but_a_run_only_mute_is_not()
    {
        var path = Path.Combine(TestHosts.TempDir(), PersistentStore.FileName);
        var first = New(path);
        Assert.False(first.Muted);
        var changes = new List<bool>();
        first.MutedChanged += changes.Add;

        first.SetMuted(true, remember: false);             // --mute: this run only
        Assert.True(first.Muted);
        // A new Sound on the same path is still unmuted, so nothing was saved by the call above.
        Assert.False(New(path).Muted);

        first.ToggleMute();                                // M: unmuted, and remembered
        first.ToggleMute();                                // M again: muted, and remembered
        // One notification per change: muted by SetMuted, unmuted, then muted again.
        Assert.Equal([true, false, true], changes);
        Assert.True(New(path).Muted);
        Assert.Equal(1, new PersistentStore(new Log(), path).GetInt(Sound.MutedKey));
    }

    [Fact]
    public void A_cue_has_one_sound()
    {
        var sound = New();
        sound.Add(new SoundClip("tap", 44100, [0f, 0.5f, 0f]));
        Assert.Throws<InvalidOperationException>(() => sound.Add(new SoundClip("tap", 44100, [0f])));
        Assert.True(sound.TryGetClip("tap", out var clip));
        // Three samples prove that the refused second clip, which has one, did not replace the
        // first.
        Assert.Equal(3, clip.Samples.Length);
        Assert.False(sound.TryGetClip("thud", out _));
        Assert.Single(sound.Clips);
    }
}
