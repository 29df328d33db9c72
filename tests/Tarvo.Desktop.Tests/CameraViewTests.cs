using System.Numerics;
using Tarvo.Desktop.Rendering;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop.Tests;

// The game has a namespace of this name; the rendering camera is meant here.
using Camera = Tarvo.Platform.Rendering.Camera;

public class CameraViewTests
{
    private const float Aspect = 540f / 960f;

    /// <summary>A camera at (0, 10, -10) looking 40 degrees down, 60 degrees high, clipping at 0.3 and 100.</summary>
    private static (GameHost Host, CameraView View) View()
    {
        var host = new GameHost();
        var e = host.CreateEntity("Camera");
        e.Position = new Vec3(0f, 10f, -10f);
        e.Rotation = MathX.Euler(40f, 0f, 0f);
        var camera = e.AddBehaviour(new Camera { FieldOfView = 60f, NearClip = 0.3f, FarClip = 100f });
        return (host, new CameraView(camera, Aspect, Vec3.Zero));
    }

    [Theory]
    [InlineData(20f, 0f, 0f, 0.5f, true, true)]      // ahead, small
    [InlineData(20f, 0f, 0f, 30f, true, false)]      // ahead, larger than the view there
    [InlineData(20f, 6.4f, 0f, 1f, true, false)]     // across the right edge
    [InlineData(20f, -6.4f, 0f, 1f, true, false)]    // across the left edge
    [InlineData(20f, 0f, 11.5f, 1f, true, false)]    // across the top edge
    [InlineData(0.5f, 0f, 0f, 0.4f, true, false)]    // across the near plane
    [InlineData(-3f, 0f, 0f, 1f, false, false)]      // behind the eye
    [InlineData(99.5f, 0f, 0f, 1f, true, false)]     // across the far plane
    [InlineData(120f, 0f, 0f, 1f, false, false)]     // beyond the far plane
    [InlineData(20f, 15f, 0f, 1f, false, false)]     // off to the right
    public void A_sphere_is_seen_and_wholly_inside_as_the_view_reaches(float ahead, float right, float up, float radius, bool seen, bool inside)
    {
        var (host, view) = View();
        using var _ = host;
        var center = view.Eye + view.Forward * ahead + view.Right * right + view.Up * up;
        Assert.Equal(seen, view.SeesSphere(center, radius));
        Assert.Equal(inside, view.ContainsSphere(center, radius));
    }

    [Fact]
    public void Every_point_of_a_sphere_said_to_be_inside_lands_inside_the_clip_volume()
    {
        var (host, view) = View();
        using var _ = host;
        var random = new Random(7);
        int inside = 0;
        for (int n = 0; n < 2000; n++)
        {
            var center = view.Eye + new Vec3(Next(-40f, 40f), Next(-40f, 20f), Next(-10f, 110f));
            float radius = Next(0.05f, 6f);
            if (!view.ContainsSphere(center, radius)) continue;
            inside++;
            for (int k = 0; k < 64; k++)
            {
                var d = Vec3.Normalize(new Vec3(Next(-1f, 1f), Next(-1f, 1f), Next(-1f, 1f)) + new Vec3(1e-4f));
                var clip = Vector4.Transform(new Vector4(CameraView.Mirror(center + d * radius), 1f), view.ViewProjection);
                Assert.True(clip.W > 0f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && MathF.Abs(clip.Z) <= clip.W,
                    $"a point of the sphere at {center} radius {radius} lands outside: {clip}");
            }
        }
        Assert.True(inside > 100, $"only {inside} of the spheres were inside");

        float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);
    }
}
