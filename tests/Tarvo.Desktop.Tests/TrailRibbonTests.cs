/*
 * Checks the ribbon geometry built from a trail, without opening a window. A helper steps a host
 * while moving an entity along +x, then hands over the host, which each test disposes. The tests
 * build a ribbon for a fixed eye point at the host's current time and measure its left and right
 * edge points, where index 0 is the newest end.
 */
using Tarvo.Desktop.Rendering;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Rendering;

namespace Tarvo.Desktop.Tests;

public class TrailRibbonTests
{
    private static readonly Vec3 Eye = new(0f, 10f, -10f);

    /// <summary>An entity with a trail of 0.5 s, 0.2 wide at the entity and 0 at its end, moved along +x for <paramref name="frames"/> frames.</summary>
    private static (GameHost Host, Trail Trail) Moving(int frames)
    {
        var host = new GameHost();
        var e = host.CreateEntity("Mover");
        var trail = e.AddBehaviour(new Trail { Lifetime = 0.5f, StartWidth = 0.2f, EndWidth = 0f, MinVertexDistance = 0.01f });
        for (int i = 0; i < frames; i++)
        {
            // Each 0.1 move exceeds the 0.01 minimum vertex distance; at 60 frames a second it
            // makes 6 units a second.
            e.Position += new Vec3(0.1f, 0f, 0f);
            host.Step(1);
        }
        return (host, trail);
    }

    private static float Width(TrailRibbon r, int k) => Vec3.Distance(r.Left[k], r.Right[k]);

    [Fact]
    public void A_moving_trail_is_a_camera_facing_ribbon_that_thins_with_age_and_ends_at_its_lifetime()
    {
        // 60 frames are 1 s, twice the lifetime, so the oldest points have already expired.
        var (host, trail) = Moving(60);
        using var _ = host;
        var ribbon = new TrailRibbon();
        int n = ribbon.Build(trail, Eye, host.Time.Time);
        Assert.True(n >= 20, $"only {n} points");
        for (int k = 1; k < n; k++) Assert.True(Width(ribbon, k) <= Width(ribbon, k - 1) + 1e-5f, $"wider at point {k}");
        Assert.Equal(0.2f, Width(ribbon, 0), 2);
        Assert.Equal(0f, Width(ribbon, n - 1), 3);
        // 0.5 s of a path moving 6 units a second: 3 units long, no longer.
        var head = trail.Entity.Position;
        var tail = (ribbon.Left[n - 1] + ribbon.Right[n - 1]) * 0.5f;
        Assert.InRange(Vec3.Distance(head, tail), 2.8f, 3.05f);
        for (int k = 0; k < n; k++)
        {
            var mid = (ribbon.Left[k] + ribbon.Right[k]) * 0.5f;
            var across = ribbon.Right[k] - ribbon.Left[k];
            // Near the tail the edges almost meet, leaving no reliable direction to normalize.
            if (across.LengthSquared() < 1e-10f) continue;
            Assert.Equal(0f, Vec3.Dot(Vec3.Normalize(across), Vec3.Normalize(Eye - mid)), 3); // it faces the camera
            Assert.Equal(0f, across.X, 3);                                                   // and lies across the path
        }
        // Alpha must fall towards the tail unless the gradient has equal colours at both ends.
        Assert.True(ribbon.Colors[0].A > ribbon.Colors[n - 1].A || trail.ColorGradient.Evaluate(0f) == trail.ColorGradient.Evaluate(1f));
    }

    [Fact]
    public void A_trail_that_stops_moving_starts_at_its_newest_point_thins_out_and_is_gone_a_lifetime_later()
    {
        var (host, trail) = Moving(30);
        using var _ = host;
        var ribbon = new TrailRibbon();
        Assert.True(ribbon.Build(trail, Eye, host.Time.Time) >= 2);
        float before = Width(ribbon, 0);
        host.Step(12); // 0.2 s standing
        int n = ribbon.Build(trail, Eye, host.Time.Time);
        Assert.True(n >= 2);
        // After 0.2 s of a 0.5 s lifetime, 0.6 of the width is left, under the 0.7 limit.
        Assert.True(Width(ribbon, 0) < 0.7f * before, $"the standing end is {Width(ribbon, 0)} wide, as wide as a moving one");
        // 12 + 20 standing frames are about 0.53 s, just over the 0.5 s lifetime.
        host.Step(20); // past the lifetime
        Assert.Equal(0, ribbon.Build(trail, Eye, host.Time.Time));
    }
}
