using Tarvo.Platform.Audio;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Services;

namespace Tarvo.Platform.Tests.Audio;

/// <summary>The law of level by distance, the pan by screen place, and the voice limit, as tables.</summary>
public class SoundMixTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(4f, 1f)]          // within reach: full level
    [InlineData(8f, 0.5f)]        // -6 dB for each doubling
    [InlineData(16f, 0.25f)]
    [InlineData(28f, 0.142857f)]  // the ease to silence starts here
    [InlineData(34f, 0.058824f)]  // halfway through it: half the law
    [InlineData(40f, 0f)]
    [InlineData(400f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Level_falls_with_distance_from_the_listener(float distance, float gain) =>
        Assert.Equal(gain, VoiceMix.DistanceGain(distance), 4);

    [Theory]
    [InlineData(0.5f, 10f, 0f)]
    [InlineData(0f, 10f, -0.75f)]     // the left edge: left, but heard in both ears
    [InlineData(1f, 10f, 0.75f)]
    [InlineData(0.75f, 10f, 0.375f)]
    [InlineData(-3f, 10f, -0.75f)]    // off the screen: as hard as it goes
    [InlineData(0.9f, -2f, 0f)]       // behind the camera: centred
    public void Pan_follows_the_place_on_the_screen(float viewportX, float depth, float pan) =>
        Assert.Equal(pan, VoiceMix.Pan(viewportX, depth), 4);

    [Fact]
    public void The_player_and_the_interface_play_at_full_level_and_centred_others_by_distance_and_place()
    {
        using var host = TestHosts.Create();
        var cam = host.CreateEntity("Camera");
        cam.Position = new Vec3(0f, 10f, -10f);
        cam.Rotation = Quat.CreateFromYawPitchRoll(0f, MathF.PI / 4f, 0f);
        var camera = cam.AddBehaviour(new Camera());
        var listener = new Vec3(0f, 0f, 0f);
        var right = new Vec3(8f, 0f, 0f);

        Assert.Equal((1f, 0f), VoiceMix.For(new SoundRequest("tap", default, false, false, 1f), listener, camera));
        Assert.Equal((1f, 0f), VoiceMix.For(new SoundRequest("hit", right * 5f, true, true, 1f), listener, camera));
        var (gain, pan) = VoiceMix.For(new SoundRequest("hit", right, true, false, 1f), listener, camera);
        Assert.Equal(0.5f, gain, 4);
        Assert.True(pan > 0.3f, $"a cue to the right of the picture pans right, not {pan}");
        Assert.True(VoiceMix.For(new SoundRequest("hit", -right, true, false, 1f), listener, camera).Pan < -0.3f);
        // With no listener set, the camera is the listener.
        Assert.Equal(VoiceMix.DistanceGain(Vec3.Distance(cam.Position, right)), VoiceMix.For(new SoundRequest("hit", right, true, false, 1f), null, camera).Gain, 4);
    }

    public enum Outcome { Plays, PlaysAndCutsQuietest, PlaysAndCutsOldest, NotPlayed }

    [Theory]
    // Playing: a list of gains already sounding, oldest first; then the new cue's gain.
    [InlineData(new[] { 1f, 1f, 1f }, 0.2f, Outcome.Plays, -1)]
    [InlineData(new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f }, 1f, Outcome.PlaysAndCutsOldest, 0)]
    [InlineData(new[] { 1f, 1f, 1f, 0.3f, 1f, 1f, 1f, 1f }, 1f, Outcome.PlaysAndCutsQuietest, 3)]
    [InlineData(new[] { 0.5f, 1f, 1f, 0.3f, 1f, 1f, 0.3f, 1f }, 0.4f, Outcome.PlaysAndCutsQuietest, 3)] // the older of the quietest
    [InlineData(new[] { 0.5f, 1f, 1f, 0.3f, 1f, 1f, 0.3f, 1f }, 0.3f, Outcome.PlaysAndCutsQuietest, 3)] // as quiet: the oldest gives way
    [InlineData(new[] { 0.5f, 1f, 1f, 0.3f, 1f, 1f, 0.3f, 1f }, 0.2f, Outcome.NotPlayed, -1)]           // quieter than all: not played
    public void At_most_eight_voices_sound_and_the_quietest_then_the_oldest_gives_way(float[] playing, float gain, Outcome outcome, int cutIndex)
    {
        // Each playing voice is its own cue, so the table reads by position; the new one is cue 8.
        var pool = new VoicePool(cueCount: 9);
        for (int i = 0; i < playing.Length; i++) Assert.Equal(0, pool.Start(i, playing[i], now: i * 0.01, seconds: 5, out _, out _, out _));

        int alias = pool.Start(8, gain, now: 0.1, seconds: 5, out int cutCue, out int cutAlias, out int stop);

        Assert.Equal(outcome == Outcome.NotPlayed ? -1 : 0, alias);
        Assert.Equal(cutIndex, cutCue);
        Assert.Equal(-1, stop);
        if (cutCue >= 0)
        {
            Assert.Equal(0, cutAlias);
            Assert.Equal(VoiceState.Fading, pool.StateOf(cutCue, 0));
        }
        Assert.Equal(System.Math.Min(playing.Length + (alias >= 0 ? 1 : 0), VoicePool.MaxVoices), pool.Playing);
    }

    [Fact]
    public void Forty_parts_landing_in_one_second_never_sound_more_than_eight_at_once_and_cut_voices_fade_then_free()
    {
        var pool = new VoicePool(cueCount: 1);
        int most = 0, cuts = 0;
        double now = 0;
        for (int i = 0; i < 40; i++, now += 0.025)
        {
            pool.Retire(now);
            int alias = pool.Start(0, 1f, now, seconds: 0.5, out int cutCue, out _, out int stop);
            Assert.True(alias >= 0, $"click {i} was not played");
            Assert.Equal(-1, stop);                               // enough aliases for the fading ones
            if (cutCue >= 0) cuts++;
            most = System.Math.Max(most, pool.Playing);
        }
        Assert.Equal(VoicePool.MaxVoices, most);
        Assert.True(cuts > 0);
        Assert.InRange(pool.FadeLevel(0, 0, now), 0f, 1f);
        pool.Retire(now + 1);
        Assert.Equal(0, pool.Playing);
        for (int a = 0; a < VoicePool.AliasesPerCue; a++) Assert.Equal(VoiceState.Free, pool.StateOf(0, a));
    }

    [Fact]
    public void Mute_fades_every_voice_out_within_the_fade_time()
    {
        var pool = new VoicePool(cueCount: 2);
        pool.Start(0, 1f, 0, 2, out _, out _, out _);
        pool.Start(1, 0.5f, 0, 2, out _, out _, out _);
        pool.FadeAll(1.0);
        Assert.Equal(0, pool.Playing);
        Assert.Equal(0.5f, pool.FadeLevel(0, 0, 1.0 + VoicePool.FadeSeconds / 2), 3);
        pool.Retire(1.0 + VoicePool.FadeSeconds);
        Assert.Equal((VoiceState.Free, VoiceState.Free), (pool.StateOf(0, 0), pool.StateOf(1, 0)));
    }
}
