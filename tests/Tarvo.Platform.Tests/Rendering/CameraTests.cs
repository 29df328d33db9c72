using Tarvo.Platform.Rendering;

namespace Tarvo.Platform.Tests.Rendering;

public class CameraTests
{
    // A camera at the origin looking along +z with a 60° vertical field on a 540 x 960 screen:
    // the edges of the view lie tan(30°) x 10 = 5.7735 up or down at 10 units, 9/16 of that sideways.
    [Theory]
    [InlineData(0f, 0f, 10f, 270f, 480f)]
    [InlineData(3.247595f, 0f, 10f, 540f, 480f)]
    [InlineData(-3.247595f, 0f, 10f, 0f, 480f)]
    [InlineData(0f, 5.773503f, 10f, 270f, 960f)]
    [InlineData(0f, -2.886751f, 5f, 270f, 0f)]
    public void Projects_a_point_onto_the_screen(float x, float y, float z, float sx, float sy)
    {
        using var host = TestHosts.Create();
        var camera = TestHosts.AddCamera(host, Vec3.Zero, Quat.Identity);
        var p = camera.WorldToScreenPoint(new Vec3(x, y, z));
        Assert.Equal(sx, p.X, 2);
        Assert.Equal(sy, p.Y, 2);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact]
    public void A_camera_turned_right_sees_plus_x_ahead_and_the_screen_follows_the_window_size()
    {
        using var host = TestHosts.Create(800, 600);
        var camera = TestHosts.AddCamera(host, new Vec3(1f, 2f, 3f), MathX.Euler(0f, 90f, 0f));
        var ahead = camera.WorldToScreenPoint(new Vec3(11f, 2f, 3f));
        Assert.Equal(400f, ahead.X, 2);
        Assert.Equal(300f, ahead.Y, 2);
        Assert.Equal(10f, ahead.Z, 3);
        // Left-handed: with the camera facing +x, world -z is on the right of the picture.
        Assert.True(camera.WorldToScreenPoint(new Vec3(11f, 2f, 0f)).X > 400f);
        Assert.True(camera.WorldToScreenPoint(new Vec3(-9f, 2f, 3f)).Z < 0f);
    }

    [Fact]
    public void A_ray_through_a_screen_point_passes_through_the_world_point_that_projects_there()
    {
        using var host = TestHosts.Create();
        var camera = TestHosts.AddCamera(host, new Vec3(0f, 8f, -6f), MathX.Euler(40f, 15f, 0f), fov: 52f);
        var world = new Vec3(1.5f, 0.5f, 3f);
        var screen = camera.WorldToScreenPoint(world);
        var (origin, dir) = camera.ScreenPointToRay(new Vec2(screen.X, screen.Y));
        var along = Vec3.Dot(world - origin, dir);
        Assert.True(Vec3.Distance(origin + dir * along, world) < 1e-3f);
    }
}
