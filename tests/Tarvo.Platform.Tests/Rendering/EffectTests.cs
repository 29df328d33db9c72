/*
 * Checks particle effects, trails, colour gradients and haptic pulses without drawing anything.
 * The particle and trail tests create a host, step it by whole frames of a sixtieth of a second
 * and read back counts and positions, so their numbers are times turned into frames. Burst builds
 * the effect that the particle tests share; the gradient and haptics tests work on plain objects
 * without a host.
 */
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Services;

namespace Tarvo.Platform.Tests.Rendering;

public class EffectTests
{
    /// <summary>
    /// Nothing is emitted until Play is called, and with no gravity a particle only flies at its
    /// start speed of 2 units a second. The lifetime of 0.5 s is 30 frames, the cycle of 1 s is 60.
    /// </summary>
    private static ParticleEffect Burst(Hosting.GameHost host, int count, bool looping = false)
    {
        var fx = new ParticleEffect { PlayOnEnable = false, Looping = looping, Duration = 1f, StartLifetime = 0.5f, StartSpeed = 2f, GravityModifier = 0f };
        fx.Bursts.Add(new ParticleBurst(0f, count));
        var e = host.CreateEntity("Burst");
        e.Position = new Vec3(0f, 1f, 0f);
        return e.AddBehaviour(fx);
    }

    [Fact]
    public void A_burst_appears_where_the_effect_stands_when_played_and_dies_after_its_lifetime()
    {
        using var host = TestHosts.Create();
        var fx = Burst(host, 12);
        Assert.False(fx.IsPlaying);
        // Moved after the effect was added but before Play, so the particles must take their place
        // from the moment of playing.
        fx.Entity.Position = new Vec3(5f, 1f, 0f);
        fx.Play();
        // The burst at time 0 is there as soon as Play returns, before any step.
        Assert.Equal(12, fx.ParticleCount);
        foreach (var p in fx.Particles) Assert.True(Vec3.Distance(p.Position, new Vec3(5f, 1f, 0f)) <= 0.1001f);

        host.Step(15); // 0.25 s: flown 0.5 units outward
        Assert.Equal(12, fx.ParticleCount);
        foreach (var p in fx.Particles) Assert.InRange(Vec3.Distance(p.Position, new Vec3(5f, 1f, 0f)), 0.45f, 0.61f);

        // 31 frames in all, just past the lifetime of 30.
        host.Step(16);
        Assert.Equal(0, fx.ParticleCount);
        // 91 frames in all, past the duration of 60 as well, so the effect itself has ended.
        host.Step(60);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Particles_are_seeded_by_their_host_so_the_same_run_shows_the_same_particles_whatever_ran_before()
    {
        // Two like effects in one host, so that the comparison also covers the order in which
        // seeds are handed out.
        Vec3[] Play(Hosting.GameHost host)
        {
            var first = Burst(host, 6);
            var second = Burst(host, 6);
            first.Play();
            second.Play();
            host.Step(3);
            return [.. first.Particles.ToArray().Select(p => p.Position), .. second.Particles.ToArray().Select(p => p.Position)];
        }

        using var a = TestHosts.Create();
        var shown = Play(a);
        // Effects of another host, before and in between, draw from their own seeds.
        using var b = TestHosts.Create();
        Burst(b, 6).Play();
        using var c = TestHosts.Create();
        Assert.Equal(shown, Play(c));
        // The one effect of this host took the first seed; the count belongs to the host and is
        // untouched by the others.
        Assert.Equal(2, b.Rendering.NextParticleSeed());
    }

    [Fact]
    public void A_looping_effect_bursts_every_cycle_a_stopped_one_lets_its_particles_play_out_and_the_cap_holds()
    {
        using var host = TestHosts.Create();
        var fx = Burst(host, 5, looping: true);
        // At 180 frames a particle outlives several cycles, so the count shows how many bursts
        // there have been.
        fx.StartLifetime = 3f;
        fx.Play();
        // Past frame 60: the bursts at 0 s and 1 s make 2 x 5.
        host.Step(61);
        Assert.Equal(10, fx.ParticleCount);
        fx.Stop();
        // Frame 122 is past the 2 s mark, where a third burst would have come had the effect not
        // been stopped.
        host.Step(61);
        Assert.Equal(10, fx.ParticleCount);
        // Frame 242: the second burst, born around frame 60, ends around frame 240.
        host.Step(120);
        Assert.Equal(0, fx.ParticleCount);

        fx.MaxParticles = 7;
        fx.Emit(20);
        Assert.Equal(7, fx.ParticleCount);
        // Deactivating the entity clears the particles at once, without a step.
        fx.Entity.SetActive(false);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void A_trail_keeps_the_points_of_its_lifetime_spaced_by_the_minimum_distance()
    {
        using var host = TestHosts.Create();
        var e = host.CreateEntity("Piece");
        var trail = e.AddBehaviour(new Trail { Lifetime = 0.5f, MinVertexDistance = 0.1f });
        for (int i = 0; i < 30; i++)
        {
            e.Position = new Vec3(i * 0.06f, 0f, 0f); // 0.06 a frame: every other frame records
            host.Step(1);
        }
        // Points at 0, 0.12, 0.24 and so on: 15 in 30 frames, give or take one at the edge of the
        // lifetime.
        Assert.InRange(trail.PointCount, 14, 16);
        // Recorded at i = 28; the last position, 1.74, is only 0.06 further and adds no point.
        Assert.Equal(1.68f, trail.GetPoint(trail.PointCount - 1).Position.X, 3);
        host.Step(40); // standing still: the old points age out; only the spot it stands on is left
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(e.Position, trail.GetPoint(0).Position);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 0f, 0.5f, 0.825f)]
    [InlineData(1f, 0f, 0f, 1f, 0.65f)]
    [InlineData(2f, 0f, 0f, 1f, 0.65f)]
    public void A_gradient_blends_colour_and_alpha_keys_and_holds_past_the_ends(float t, float r, float g, float b, float a)
    {
        var gradient = new Gradient([new(new Rgba(1, 0, 0), 0f), new(new Rgba(0, 0, 1), 1f)], [new(1f, 0f), new(0.65f, 1f)]);
        var c = gradient.Evaluate(t);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(a, c.A, 3);
        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f, 1f), Gradient.Solid(new Rgba(0.2f, 0.4f, 0.6f)).Evaluate(0.3f));

        // Keys given out of order, as a span into the same buffers, read as the same gradient.
        var again = new Gradient();
        again.SetKeys([new(Rgba.White, 0.5f), new(Rgba.White, 0.5f)], [new(1f, 0f)]);
        // Each call to SetKeys raises the version by exactly one, however many keys it replaces.
        int version = again.Version;
        again.SetKeys([new GradientColorKey(new Rgba(0, 0, 1), 1f), new GradientColorKey(new Rgba(1, 0, 0), 0f)],
            [new GradientAlphaKey(0.65f, 1f), new GradientAlphaKey(1f, 0f)]);
        Assert.Equal(version + 1, again.Version);
        Assert.Equal(c, again.Evaluate(t));
    }

    [Fact]
    public void Haptic_pulses_reach_their_listener_unless_switched_off()
    {
        var haptics = new Haptics();
        var seen = new List<HapticPulse>();
        haptics.Pulsed += seen.Add;
        haptics.Light();
        haptics.Heavy();
        haptics.Enabled = false;
        haptics.Medium();
        Assert.Equal([HapticPulse.Light, HapticPulse.Heavy], seen);
        // A pulse sent while switched off is not counted either.
        Assert.Equal(0, haptics.Count(HapticPulse.Medium));
    }
}
